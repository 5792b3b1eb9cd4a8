using System.Numerics;
using Tumblewar.Engine;

namespace Tumblewar.Game;

/// <summary>What the game is started with: the content it reads and the battle to open.</summary>
public sealed class GameOptions
{
    /// <summary>Sandbox map opened when no level is named.</summary>
    public string MapName { get; set; } = Scenes.DefaultMap;
    /// <summary>Adventure level to open ("" for the sandbox).</summary>
    public string LevelName { get; set; } = "";
    /// <summary>Fighter tuning; null reads content/fighters.json.</summary>
    public FighterData? Fighters { get; set; }
    /// <summary>Levels; null reads content/levels.json.</summary>
    public IReadOnlyList<LevelInfo>? Levels { get; set; }
    /// <summary>Build the battle screen's interface (tests of the battle rules can leave it out).</summary>
    public bool Interface { get; set; } = true;
    /// <summary>Start on the intro and go through the splash and the menu; false opens the battle at once (tests, the headless runner).</summary>
    public bool Menus { get; set; }
    /// <summary>The advert account values.</summary>
    public AdvertSettings Adverts { get; set; } = new();
    /// <summary>Folder of the sandbox's saved battles; null takes <see cref="SavedBattles.DefaultFolder"/> (tests give a temporary one).</summary>
    public string? BattlesFolder { get; set; }
}

/// <summary>The content every scene builder uses, read and checked once at start-up.</summary>
public sealed class GameContent
{
    internal GameContent(GameOptions options, FighterData fighters, IReadOnlyList<LevelInfo> levels)
    {
        Options = options;
        Fighters = fighters;
        Levels = levels;
    }

    /// <summary>The start options.</summary>
    public GameOptions Options { get; }
    /// <summary>Fighter tuning.</summary>
    public FighterData Fighters { get; }
    /// <summary>Adventure levels.</summary>
    public IReadOnlyList<LevelInfo> Levels { get; }

    // Map templates and level groups are made once per engine: templates live outside the scenes,
    // so building them at every battle scene load would pile them up.
    internal List<GameObject>? MapTemplates;
    internal List<GameObject>? LevelGroups;

    /// <summary>The content installed in an engine, or null.</summary>
    public static GameContent? Of(GameEngine engine) => engine.TryService<GameContent>();
}

/// <summary>The scene builders: the intro that creates the app controller, the splash, the menu and the battle scene "S1".</summary>
public static class Scenes
{
    /// <summary>The first scene: it creates the app controller and hands over to the splash.</summary>
    public const string Boot = "Intro";
    /// <summary>The splash scene, shown under the app controller's splash panel.</summary>
    public const string Splash = "Splash";
    /// <summary>The menu scene.</summary>
    public const string Menu = "Menu";
    /// <summary>The battle scene.</summary>
    public const string Battle = "S1";
    /// <summary>The sandbox map opened by default.</summary>
    public const string DefaultMap = "Meadow";

    /// <summary>Builds the app controller's object (it marks itself to survive scene loads) with its templates, sounds and panels.</summary>
    public static audiomanage BuildAppController(GameEngine engine, GameContent content)
    {
        engine.MakeCurrent();
        var go = new GameObject("AudioManager");
        go.SetActive(false);
        var app = go.AddComponent<audiomanage>();
        app.ListSound = SoundRecipes.BuildRegistry();
        app.listFighter = FighterTemplates.BuildAll(content.Fighters);
        app.LevelName = content.Options.LevelName;
        app.MapName = content.Options.MapName;
        AdvertSetup.Configure(app, content.Options.Adverts);
        AppPanels.Build(app, content.Options.Menus);
        go.SetActive(true);
        return app;
    }

    /// <summary>The intro scene: the app controller (whose splash panel covers the screen) and the intro's hand-over to the splash.</summary>
    public static void BuildBoot(GameEngine engine)
    {
        Enter(engine, "boot");
        DarkCamera();
        new GameObject("Intro").AddComponent<Intro>();
    }

    /// <summary>The splash scene: a dark view under the app controller's splash panel, whose fade hands over to the menu.</summary>
    public static void BuildSplash(GameEngine engine)
    {
        Enter(engine, "splash");
        DarkCamera();
    }

    /// <summary>Starts building a scene of the game: the engine current, its game content, and the app controller (made once).</summary>
    internal static (GameContent content, audiomanage app) Enter(GameEngine engine, string scene)
    {
        engine.MakeCurrent();
        var content = GameContent.Of(engine) ?? throw new InvalidOperationException($"GameSetup.Install must run before the {scene} scene loads");
        return (content, audiomanage.instance ?? BuildAppController(engine, content));
    }

    static void DarkCamera()
    {
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.isMain = true;
        camera.backgroundColor = Widgets.Night;
    }

    /// <summary>The battle scene: camera, light, manager with its container, maps and level groups, and the battle screen.</summary>
    public static void BuildBattle(GameEngine engine)
    {
        var (content, app) = Enter(engine, "battle");

        var sun = new GameObject("Directional Light");
        sun.transform.rotation = MathX.Euler(50f, -30f, 0f);
        sun.AddComponent<Light>();

        // The start view looks over both placement areas from the "bleu" side.
        var views = new GameObject("Camera views");
        var start = new GameObject("originalpos");
        start.transform.SetParent(views.transform, false);
        start.transform.position = Maps.Centre + new Vector3(0f, 13f, -28f);
        start.transform.localRotation = MathX.Euler(28f, 0f, 0f);
        var second = new GameObject("Secondepos");
        second.transform.SetParent(views.transform, false);
        second.transform.position = Maps.Centre + new Vector3(0f, 28f, -48f);
        second.transform.localRotation = MathX.Euler(34f, 0f, 0f);

        var camObj = new GameObject("Main Camera");
        camObj.SetActive(false);
        camObj.transform.position = start.transform.position;
        camObj.transform.rotation = start.transform.rotation;
        var camera = camObj.AddComponent<Camera>();
        camera.isMain = true;
        camera.fieldOfView = 50f;
        // The battle is heard from the camera: the fight in view loud, a far one quiet.
        camObj.AddComponent<AudioListener>();
        var cam = camObj.AddComponent<CameraControl>();
        cam.originalpos = start.transform;
        cam.Secondepos = second.transform;
        cam.postediteur = new PostProcessProfile { name = "placement", saturation = 0.9f, vignette = 0.15f };
        cam.postmodeFight = new PostProcessProfile { name = "fight", contrast = 1.08f, saturation = 1.1f, vignette = 0.25f };
        var volume = camObj.AddComponent<PostProcessVolume>();
        volume.profile = cam.postediteur;

        var manageObj = new GameObject("manage");
        manageObj.SetActive(false);
        var m = manageObj.AddComponent<Manage>();
        m.Maps = content.MapTemplates ??= Maps.BuildAll();
        m.LevlCobinison = content.LevelGroups ??= LevelGroups(app, content.Levels);
        m.MainCamera = camObj;
        m.AllFighterInscene = new GameObject("AllFighterInscene");
        // The battle's curtain uncovers the battle when it comes from the menu, and covers it when the quit dialog leaves.
        var loading = FadePanels.Curtain(null, "loading", FadePanels.RevealThenCover(), "加载中…");
        loading.SetActive(content.Options.Menus);
        m.loading = loading;
        if (content.Options.Interface)
        {
            var types = new List<(string name, string style, int price)>();
            foreach (var info in content.Fighters.Types)
                if (WeaponRecipes.TryGet(info.Name, out _)) types.Add((info.Name, info.Kind.ToString(), info.Price));
            var canvas = BattleScreen.Build(m, cam, types, app.LevelName != "", name => FighterPictures.For(content.Fighters.Get(name)));
            if (app.LevelName == "") SaveLoadScreen.Build(canvas.transform, m, SavedBattlesOf(content));
            loading.transform.SetParent(canvas.transform, false);
            loading.GetComponent<RectTransform>()!.Stretch();
        }
        manageObj.AddComponent<MapNavigation>().manage = m;

        // The manager comes up first (it creates the map), then the camera, which finds it by name.
        manageObj.SetActive(true);
        camObj.SetActive(true);
    }

    /// <summary>The saved-battles folder of the options, reading files against the maps and the placeable types.</summary>
    public static SavedBattles SavedBattlesOf(GameContent content)
    {
        var known = new HashSet<string>(StringComparer.Ordinal);
        foreach (var t in content.Fighters.Types)
            if (WeaponRecipes.TryGet(t.Name, out _)) known.Add(t.Name);
        return new SavedBattles(content.Options.BattlesFolder ?? SavedBattles.DefaultFolder(), Maps.Areas, known.Contains);
    }

    /// <summary>One level group per level: a template named after the level, tagged with its map, holding its "red" fighters.</summary>
    public static List<GameObject> LevelGroups(audiomanage app, IReadOnlyList<LevelInfo> levels)
    {
        var groups = new List<GameObject>(levels.Count);
        foreach (var level in levels)
        {
            var group = GameObject.CreateTemplate(level.Name);
            group.tag = level.Map;
            foreach (var e in level.Enemies)
            {
                var template = Template(app, e.Type, Teams.Red)
                    ?? throw new ContentException($"{LevelData.FileName}: level \"{level.Name}\": no \"red\" template for fighter type \"{e.Type}\"");
                Instantiate(template, e.Position, group.transform);
            }
            groups.Add(group);
        }
        return groups;
    }

    static void Instantiate(GameObject template, Vector3 position, Transform parent)
        => EngineObject.Instantiate(template, position, template.transform.rotation, parent);

    /// <summary>The first template of <paramref name="type"/> for <paramref name="team"/>, as the manager picks it.</summary>
    public static GameObject? Template(audiomanage app, string type, string team)
    {
        foreach (var t in app.listFighter)
            if (t.CompareTag(team) && t.transform.childCount > 2 && t.transform.GetChild(2).gameObject.GetComponent<controlPlayers>()?.Fightertag == type)
                return t;
        return null;
    }
}
