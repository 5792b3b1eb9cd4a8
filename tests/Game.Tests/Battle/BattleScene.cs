using System.Numerics;
using System.Reflection;
using Tumblewar.Engine;

namespace Tumblewar.Game.Tests.Battle;

/// <summary>
/// The battle scene "S1" brought up headless with its interface, scripted touches and keys, and a
/// recording audio backend; helpers to tap the map, read the manager's private state and list fighters.
/// </summary>
internal sealed class BattleScene : IDisposable
{
    public const float Frame60 = 1f / 60f;

    public readonly GameEngine Engine;
    public readonly ScriptedInput Input = new();
    public readonly RecordingAudio Audio = new();
    public readonly GameContent Content;

    public BattleScene(string level = "", Preferences? prefs = null, bool ui = true, string map = Scenes.DefaultMap)
    {
        Engine = new GameEngine(prefs);
        Engine.Input.Source = Input;
        AudioSystem.Of(Engine).Backend = Audio;
        // Saved battles go to a folder of this scene's own, never the user's.
        BattlesFolder = Path.Combine(Path.GetTempPath(), $"tumblewar-test-battles-{Guid.NewGuid():N}");
        Content = GameSetup.Install(Engine, new GameOptions { LevelName = level, Interface = ui, MapName = map, BattlesFolder = BattlesFolder });
    }

    /// <summary>The folder the sandbox's 保存 writes to and 载入 lists (made on the first save, removed on disposal).</summary>
    public readonly string BattlesFolder;

    /// <summary>
    /// A returning player's preferences: the consent question was answered before, so it does not come up over the
    /// field 2 s into the scene, and the settings hold their first-start values.
    /// </summary>
    public static Preferences ReturningPlayer()
    {
        var p = Preferences.InMemory();
        PersistedKeys.WriteDefaultSettings(p);
        p.SetString("P.ADS", "no");
        return p;
    }

    /// <summary>A scene on the adventure level at <paramref name="index"/>.</summary>
    public static BattleScene Level(int index, Preferences? prefs = null) => new(LevelNames[index], prefs);

    /// <summary>The adventure levels' names, in order.</summary>
    public static readonly string[] LevelNames = LevelData.LoadDefault(Maps.Areas, new HashSet<string>(WeaponRecipes.Names)).Select(l => l.Name).ToArray();

    public Manage M => GameObject.Find("manage")!.GetComponent<Manage>()!;
    public CameraControl Cam => GameObject.Find("Main Camera")!.GetComponent<CameraControl>()!;
    public HeadlessDevice Device => (HeadlessDevice)Engine.Device;
    public Preferences Prefs => Engine.Prefs;

    public void Tick(float dt = Frame60) => Engine.Tick(dt);

    public void Ticks(int n, float dt = Frame60)
    {
        for (int i = 0; i < n; i++) Engine.Tick(dt);
    }

    /// <summary>A private field of <paramref name="o"/>.</summary>
    public static T Get<T>(object o, string field) => (T)Info(o, field).GetValue(o)!;

    public static void Set(object o, string field, object? value) => Info(o, field).SetValue(o, value);

    static FieldInfo Info(object o, string field)
        => o.GetType().GetField(field, BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.Instance)
           ?? throw new MissingFieldException(o.GetType().Name, field);

    /// <summary>Where <paramref name="world"/> appears on the screen of the battle camera.</summary>
    public Vector2 Screen(Vector3 world)
    {
        var p = Camera.main!.WorldToScreenPoint(world);
        Assert.True(p.Z > 0, "the point is behind the camera");
        return new Vector2(p.X, p.Y);
    }

    /// <summary>A screen point on the map over <paramref name="world"/> that no control covers.</summary>
    public Vector2 FreeScreen(Vector3 world)
    {
        var s = Screen(world);
        Assert.False(UiSystem.Of(Engine).ControlAt(s), $"a control covers {s}");
        return s;
    }

    /// <summary>A screen point where <paramref name="control"/> (or its caption) is the top-most control.</summary>
    public Vector2 ControlPoint(GameObject control)
    {
        var ui = UiSystem.Of(Engine);
        for (int x = 0; x < 1280; x += 4)
            for (int y = 0; y < 720; y += 4)
            {
                var p = new Vector2(x, y);
                var hit = ui.Raycast(p);
                if (hit is not null && (hit.gameObject == control || hit.transform.parent?.gameObject == control)) return p;
            }
        throw new InvalidOperationException($"'{control.name}' is not on the screen");
    }

    /// <summary>
    /// Finger <paramref name="id"/> goes down at <paramref name="at"/> (one frame), stays still for one
    /// frame per entry of <paramref name="still"/> (that many real seconds each) and lifts in the next frame.
    /// </summary>
    public void Tap(Vector2 at, float[] still, int id = 0)
    {
        Input.Down(id, at);
        Tick();
        foreach (var d in still) Tick(d);
        Input.Up(id);
        Tick();
    }

    public void Tap(Vector2 at) => Tap(at, new[] { 0.05f });

    /// <summary>Selects a fighter type as its button does (this shows the placement areas).</summary>
    public void Select(string type) => M.GetfighterName(type);

    /// <summary>The fighter roots under the battle container (the level group excluded).</summary>
    public GameObject[] Fighters()
    {
        var t = M.AllFighterInscene!.transform;
        var list = new List<GameObject>();
        for (int i = 0; i < t.childCount; i++)
        {
            var go = t.GetChild(i).gameObject;
            if (go.CompareTag("red") || go.CompareTag("bleu")) list.Add(go);
        }
        return list.ToArray();
    }

    public static string[] Names(KdTree<Transform> registry) => registry.Select(t => t.gameObject.name).ToArray();

    public int Price(string type) => Content.Fighters.Get(type).Price;

    public void Dispose()
    {
        Engine.Dispose();
        if (Directory.Exists(BattlesFolder)) Directory.Delete(BattlesFolder, recursive: true);
    }
}
