using System.CommandLine;
using Tumblewar.Engine;
using Tumblewar.Engine.Raylib;
using Tumblewar.Game;

namespace Tumblewar.App;

/// <summary>
/// Playing: the game window from the intro, or with <c>--map</c>, <c>--level</c> or <c>--fighters</c> the battle at once,
/// with <c>--scene</c> a test scene, with <c>--screenshot</c> a picture after a counted number of frames.
/// </summary>
internal sealed class PlayCommand
{
    readonly Option<string?> scene = OptionValues.OneOf("--scene", "Opens a test scene instead of the game.", SceneCatalog.Setups.Keys);
    readonly Option<string?> map = OptionValues.OneOf("--map", "Opens a sandbox battle on that map at once.", Maps.Areas.Keys);
    readonly Option<string?> level = OptionValues.Text("--level", "NAME", "Opens that adventure level at once (the levels are in content/levels.json).");
    readonly Option<int> fighters = OptionValues.Whole("--fighters", "Places a line-up of N fighters per team at the start.", 1, 400);
    readonly Option<string?> screenshot = OptionValues.Png("--screenshot", "Renders the frames, writes this PNG and exits.");
    readonly Option<int> frames = OptionValues.Whole("--frames", "Renders N frames at 1/60 s each, then exits (30 with --screenshot).", 1, int.MaxValue);
    readonly Option<(int Width, int Height)?> size = OptionValues.Size("--size", "Window size.", 64, 64);
    readonly Option<ShadowMode?> shadows = OptionValues.Of<ShadowMode?>("--shadows", "none|hard|soft", "Shadow quality (instead of the graphics level's).",
        "none, hard or soft", (string s, out ShadowMode? v) =>
        {
            bool ok = OptionValues.TryChoice(OptionValues.ShadowModes, s, out var m);
            v = m;
            return ok;
        });
    readonly Option<bool> merged = OptionValues.Flag("--merged", "Draws with merged meshes instead of instancing (renderer diagnostics).");
    readonly Option<bool> serialShadows = OptionValues.Flag("--serial-shadows", "Builds the shadow pass on the main thread (renderer diagnostics).");
    readonly Option<bool> lateGround = OptionValues.Flag("--late-ground", "Draws the ground after the figures (renderer diagnostics).");
    readonly Option<bool> noCull = OptionValues.Flag("--no-cull", "Draws what lies outside the view too (renderer diagnostics).");
    readonly Option<int> shadowThreads = OptionValues.Whole("--shadow-threads", "Draws the shadow map on N threads, each a band of its columns (renderer diagnostics).", 1, 8);
    readonly Option<bool> serialFrames = OptionValues.Flag("--serial-frames", "Runs the game's next frame after drawing this one, not while it is drawn (renderer diagnostics).");
    readonly Option<bool> report = OptionValues.Flag("--report", "Prints the battle screen's state and reads commands from standard input (window tests).");
    readonly Option<float?> timeScale = OptionValues.Of<float?>("--time-scale", "S", "Runs the game clock S times faster (with --report).",
        "a number from 0.1 to 10", (string s, out float? v) =>
        {
            bool ok = float.TryParse(s, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var f) && f >= 0.1f && f <= 10f;
            v = f;
            return ok;
        });

    /// <summary>Gives <paramref name="command"/> the options of playing and the action that opens the window.</summary>
    public static void Configure(Command command)
    {
        var p = new PlayCommand();
        foreach (var o in new Option[] { p.map, p.level, p.fighters, p.screenshot, p.frames, p.size, p.shadows, p.scene, p.merged, p.serialShadows, p.lateGround, p.noCull, p.serialFrames, p.shadowThreads, p.report, p.timeScale })
            command.Options.Add(o);
        OptionValues.Check(command, r =>
        {
            if (r.GetResult(p.timeScale) is not null && !r.GetValue(p.report)) r.AddError("--time-scale is a test option and needs --report");
        });
        command.SetAction(p.Run);
    }

    int Run(ParseResult r)
    {
        var options = new WindowOptions();
        var game = new GameOptions();
        if (r.GetValue(map) is { } m) game.MapName = m;
        if (r.GetValue(level) is { } l) game.LevelName = CheckedLevel(l);
        int fightersPerTeam = r.GetValue(fighters);
        options.ScreenshotPath = r.GetValue(screenshot);
        options.Frames = r.GetValue(frames);
        if (r.GetValue(size) is var (w, h)) (options.Width, options.Height) = (w, h);
        options.MergedDrawing = r.GetValue(merged);
        options.SerialShadows = r.GetValue(serialShadows);
        options.LateGround = r.GetValue(lateGround);
        options.NoCulling = r.GetValue(noCull);
        options.SerialFrames = r.GetValue(serialFrames);
        if (r.GetResult(shadowThreads) is not null) options.ShadowThreads = r.GetValue(shadowThreads);
        int? threads = OptionValues.ThreadsFromEnvironment();
        var report = r.GetValue(this.report) ? new BattleReport(r.GetValue(timeScale) ?? 1f) : null;

        // Without --scene the window opens the game itself: the intro, the splash and the menu, or with
        // --map, --level or --fighters the battle at once (tests, screenshots and benchmarks of the battle).
        game.Menus = r.GetResult(map) is null && r.GetResult(level) is null && fightersPerTeam == 0;
        Action<GameEngine> setup = engine =>
        {
            GameSetup.Install(engine, game);
            if (fightersPerTeam > 0) GameSetup.PlaceLineUp(engine, fightersPerTeam);
        };
        if (r.GetValue(scene) is { } name) setup = SceneCatalog.Setups[name];
        if (options.ScreenshotPath is not null && r.GetResult(frames) is null) options.Frames = 30;
        if (options.Frames > 0)
        {
            // Counted runs (screenshots, tests) advance a fixed 1/60 s per frame, so they show the same moment on any machine.
            options.FixedFrameSeconds = 1f / 60f;
            options.TargetFps = 0;
        }
        if (r.GetValue(shadows) is ShadowMode mode)
        {
            var inner = setup;
            setup = e => { e.Device.Quality.shadows = mode; inner(e); };
        }
        if (report is not null) setup = report.Attach(options, setup);
        // A player's game keeps its preferences (unlocked levels, settings, answers) in the user's
        // configuration folder; counted runs (screenshots, tests) and driven runs (--report) start fresh and write nothing.
        var prefs = options.Frames > 0 || report is not null ? Preferences.InMemory() : Preferences.Open(Preferences.DefaultPath());
        using var engine = new GameEngine(prefs, new DesktopDevice(Environment.TickCount));
        QuietCollections.CollectAtSceneLoads(engine);
        // The battle steps its physics on every core but one (left to the drawing and the sound); the threads wait while
        // a frame is drawn. The outcome is the same at any count.
        engine.Physics().ThreadCount = threads ?? Math.Max(1, Environment.ProcessorCount - 1);
        return GameWindow.Run(setup, options, engine);
    }

    /// <summary>The level's name when the level file has it; otherwise stops with the names it has.</summary>
    internal static string CheckedLevel(string name)
    {
        var names = LevelNames();
        return names.Contains(name) ? name : throw new UsageException($"--level: no level named '{name}' (levels: {string.Join(", ", names)})");
    }

    /// <summary>The adventure levels' names, in file order.</summary>
    internal static List<string> LevelNames()
    {
        var known = new HashSet<string>(StringComparer.Ordinal);
        foreach (var t in FighterData.LoadDefault().Types)
            if (BattleRunner.Placeable(t.Name)) known.Add(t.Name);
        var names = new List<string>();
        foreach (var l in LevelData.LoadDefault(Maps.Areas, known)) names.Add(l.Name);
        return names;
    }
}
