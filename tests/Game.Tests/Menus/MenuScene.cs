using Tumblewar.Engine;

namespace Tumblewar.Game.Tests.Menus;

/// <summary>
/// The app started the way the window starts it (intro, splash, menu), headless, with a recording audio
/// backend and scripted input; helpers to press the menu's buttons by object name and read its state.
/// </summary>
internal sealed class MenuScene : IDisposable
{
    public const float Frame60 = 1f / 60f;

    public readonly GameEngine Engine;
    public readonly RecordingAudio Audio = new();
    public readonly ScriptedInput Input = new();

    /// <summary>Starts the app; with <paramref name="answered"/> the consent question counts as answered, so the splash leads straight to the menu.</summary>
    public MenuScene(Preferences? prefs = null, bool answered = true, bool toMenu = true)
    {
        prefs ??= Preferences.InMemory();
        if (answered && prefs.GetString("P.ADS") == "") prefs.SetString("P.ADS", "no");
        Engine = new GameEngine(prefs);
        Engine.Input.Source = Input;
        AudioSystem.Of(Engine).Backend = Audio;
        GameSetup.Install(Engine, new GameOptions { Menus = true });
        if (toMenu) RunUntilScene("Menu");
    }

    public Preferences Prefs => Engine.Prefs;
    public audiomanage App => audiomanage.instance!;
    public GestionButton G => GameObject.Find("GestionButton")!.GetComponent<GestionButton>()!;
    /// <summary>The battle's manager, once the battle scene is loaded.</summary>
    public Manage M => GameObject.Find("manage")!.GetComponent<Manage>()!;
    public string Scene => Engine.Scenes.ActiveSceneName;

    public void Ticks(int n)
    {
        for (int i = 0; i < n; i++) Engine.Tick(Frame60);
    }

    /// <summary>Runs frames until <paramref name="scene"/> is active (at most 20 s); returns the game seconds it took.</summary>
    public float RunUntilScene(string scene)
    {
        float start = Engine.Time.time;
        int frames = HeadlessHost.RunUntil(Engine, () => Engine.Scenes.ActiveSceneName == scene, 1200);
        Assert.True(Engine.Scenes.ActiveSceneName == scene, $"still in '{Engine.Scenes.ActiveSceneName}' after {frames} frames, waiting for '{scene}'");
        return Engine.Time.time - start;
    }

    /// <summary>Presses the active button named <paramref name="name"/> (as a click would: its bound handlers run).</summary>
    public void Press(string name)
    {
        var go = GameObject.Find(name);
        Assert.True(go is not null, $"no active object named '{name}'");
        var b = go!.GetComponent<Button>();
        Assert.True(b is not null && b.IsInteractable(), $"'{name}' is not a button that responds");
        b!.onClick.Invoke();
    }

    /// <summary>Sounds played since the last call.</summary>
    public List<string> TakeSounds()
    {
        var s = Audio.Log.Where(l => l.StartsWith("play ", StringComparison.Ordinal)).ToList();
        Audio.Log.Clear();
        return s;
    }

    /// <summary>Index of the background fight on show, or -1 when none shows.</summary>
    public int FightShown()
    {
        var t = G.fightscene.transform;
        int shown = -1;
        for (int i = 0; i < t.childCount; i++)
            if (t.GetChild(i).gameObject.activeSelf)
            {
                Assert.True(shown < 0, "two background fights show at once");
                shown = i;
            }
        return shown;
    }

    /// <summary>The open panels among the menu's five.</summary>
    public string[] OpenPanels()
    {
        var g = G;
        return new[] { g.panelMenu, g.panelsandbox, g.paneladeventue, g.aboutpanel, g.setting }.Where(p => p.activeSelf).Select(p => p.name).ToArray();
    }

    public void Dispose() => Engine.Dispose();
}
