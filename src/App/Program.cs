using System.Globalization;
using Tumblewar.Engine;
using Tumblewar.Engine.Raylib;
using Tumblewar.Game;

namespace Tumblewar.App;

/// <summary>Entry point: plays the game (default), or runs the headless battle runner or the benchmarks.</summary>
public static class Program
{
    const string PlayUsage = "play [--map NAME | --level NAME | --scene NAME] [--fighters N] [--screenshot PATH.png] [--frames N] [--size WIDTHxHEIGHT] [--shadows none|hard|soft] [--merged] [--serial-shadows] [--late-ground] [--no-cull] " + BattleReport.Usage;
    const string SoundsUsage = "sounds-export DIR";
    const string BenchRenderUsage = "bench render [--fighters N[,N...]] [--shadows none|hard|soft[,...]] [--resolution low|medium|high] [--frames N] [--size WIDTHxHEIGHT] [--no-post] [--merged] [--serial-shadows] [--late-ground]";

    /// <summary>Runs the command named by the first argument.</summary>
    public static int Main(string[] args)
    {
        var cmd = args.Length > 0 ? args[0] : "play";
        // Full-heap collections stay out of the battles (see QuietCollections).
        QuietCollections.Enter();
        try
        {
            switch (cmd)
            {
                case "play":
                    return Play(args.AsSpan(1));
                case "sounds-export":
                    return SoundsExport(args.AsSpan(1));
                case "ui-demo":
                    return UiDemo.Run(args.AsSpan(1));
                case "sim":
                    return SimCommand.Run(args.AsSpan(1));
                case "bench" when args.Length > 1 && args[1] == "battle":
                    return BattleBench.Run(args.AsSpan(2));
                case "bench" when args.Length > 1 && args[1] == "render":
                    return BenchRender(args.AsSpan(2));
                // Playing is the default: its options may come without the command's name.
                case var option when option.StartsWith("--", StringComparison.Ordinal):
                    return Play(args);
                default:
                    Console.Error.WriteLine($"unknown command '{cmd}'; use: {PlayUsage} | {SimCommand.Usage} | {BattleBench.Usage} | {BenchRenderUsage} | {SoundsUsage}");
                    return 2;
            }
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        catch (IOException e) when (e.Message.StartsWith("could not write the screenshot", StringComparison.Ordinal))
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        catch (ArgumentException e) when (cmd == "ui-demo" || cmd == "play")
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        catch (Exception e) when (e is FighterDataException or ContentException)
        {
            // A damaged content file: the message names the file, the entry and the problem.
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }

    sealed class UsageException(string message) : Exception(message);

    static int Play(ReadOnlySpan<string> args)
    {
        var options = new WindowOptions();
        string? scene = null;
        var game = new GameOptions();
        int fightersPerTeam = 0;
        bool framesGiven = false, direct = false;
        ShadowMode? shadows = null;
        args = BattleReport.Extract(args, out var report);
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--scene": scene = Value(args, ref i); break;
                case "--map": game.MapName = Value(args, ref i); direct = true; break;
                case "--level": game.LevelName = Value(args, ref i); direct = true; break;
                case "--fighters": fightersPerTeam = PositiveInt(args, ref i); direct = true; break;
                case "--screenshot": options.ScreenshotPath = Value(args, ref i); break;
                case "--frames": options.Frames = PositiveInt(args, ref i); framesGiven = true; break;
                case "--size": (options.Width, options.Height) = Size(args, ref i); break;
                case "--shadows": shadows = Shadows(Value(args, ref i)); break;
                case "--merged": options.MergedDrawing = true; break;
                case "--serial-shadows": options.SerialShadows = true; break;
                case "--late-ground": options.LateGround = true; break;
                case "--no-cull": options.NoCulling = true; break;
                default: throw new UsageException($"unknown option '{args[i]}' for play; use: {PlayUsage}");
            }
        }
        // Without --scene the window opens the game itself: the intro, the splash and the menu, or with
        // --map, --level or --fighters the battle at once (tests, screenshots and benchmarks of the battle).
        game.Menus = !direct;
        Action<GameEngine> setup = engine =>
        {
            GameSetup.Install(engine, game);
            if (fightersPerTeam > 0) GameSetup.PlaceLineUp(engine, fightersPerTeam);
        };
        if (scene is not null && !SceneCatalog.Setups.TryGetValue(scene, out setup!))
            throw new UsageException($"no scene named '{scene}'; known scenes: {string.Join(", ", SceneCatalog.Setups.Keys)}");
        if (options.ScreenshotPath is not null)
        {
            if (!options.ScreenshotPath.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                throw new UsageException($"--screenshot needs a .png file name, got '{options.ScreenshotPath}'");
            if (!framesGiven) options.Frames = 30;
        }
        if (options.Frames > 0)
        {
            // Counted runs (screenshots, tests) advance a fixed 1/60 s per frame, so they show the same moment on any machine.
            options.FixedFrameSeconds = 1f / 60f;
            options.TargetFps = 0;
        }
        if (shadows is ShadowMode mode)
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
        engine.Physics().ThreadCount = PhysicsWorld.ThreadsFromEnvironment() ?? Math.Max(1, Environment.ProcessorCount - 1);
        return GameWindow.Run(setup, options, engine);
    }

    static int SoundsExport(ReadOnlySpan<string> args)
    {
        if (args.Length != 1) throw new UsageException($"use: {SoundsUsage}");
        foreach (var path in SoundRecipes.ExportAll(args[0])) Console.WriteLine(path);
        return 0;
    }

    static int BenchRender(ReadOnlySpan<string> args)
    {
        int[] fighters = { 200, 400 };
        ShadowMode[] shadows = { ShadowMode.None, ShadowMode.Hard };
        var resolution = ShadowResolution.Medium;
        int frames = 200;
        int width = 1280, height = 720;
        bool post = true, merged = false, serialShadows = false, lateGround = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--fighters": fighters = List<int>(args, ref i, "--fighters", s => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : null); break;
                case "--shadows": shadows = List<ShadowMode>(args, ref i, "--shadows", ShadowsOrNull); break;
                case "--resolution":
                    var r = Value(args, ref i);
                    resolution = r switch
                    {
                        "low" => ShadowResolution.Low,
                        "medium" => ShadowResolution.Medium,
                        "high" => ShadowResolution.High,
                        _ => throw new UsageException($"--resolution must be low, medium or high, got '{r}'"),
                    };
                    break;
                case "--frames": frames = PositiveInt(args, ref i); break;
                case "--size": (width, height) = Size(args, ref i); break;
                case "--no-post": post = false; break;
                case "--merged": merged = true; break;
                case "--serial-shadows": serialShadows = true; break;
                case "--late-ground": lateGround = true; break;
                default: throw new UsageException($"unknown option '{args[i]}' for bench render; use: {BenchRenderUsage}");
            }
        }
        var cases = new List<RenderBench.Case>();
        foreach (var n in fighters)
            foreach (var s in shadows) cases.Add(new RenderBench.Case(n, s, resolution));
        return RenderBench.Run(cases, warmup: 30, measured: frames, width, height, post, merged, serialShadows, lateGround);
    }

    static ShadowMode? ShadowsOrNull(string s) => s switch { "none" => ShadowMode.None, "hard" => ShadowMode.Hard, "soft" => ShadowMode.HardAndSoft, _ => null };

    static ShadowMode Shadows(string s) => ShadowsOrNull(s) ?? throw new UsageException($"--shadows must be none, hard or soft, got '{s}'");

    static string Value(ReadOnlySpan<string> args, ref int i)
    {
        if (i + 1 >= args.Length) throw new UsageException($"option '{args[i]}' needs a value");
        return args[++i];
    }

    static int PositiveInt(ReadOnlySpan<string> args, ref int i)
    {
        var name = args[i];
        var v = Value(args, ref i);
        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
            throw new UsageException($"{name} needs a whole number above 0, got '{v}'");
        return n;
    }

    static (int, int) Size(ReadOnlySpan<string> args, ref int i)
    {
        var v = Value(args, ref i);
        var parts = v.Split('x');
        if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) && w >= 64 && h >= 64 && w <= 8192 && h <= 8192)
            return (w, h);
        throw new UsageException($"--size needs WIDTHxHEIGHT in pixels (64 to 8192 each), got '{v}'");
    }

    static T[] List<T>(ReadOnlySpan<string> args, ref int i, string name, Func<string, T?> parse) where T : struct
    {
        var v = Value(args, ref i);
        var items = v.Split(',');
        var result = new T[items.Length];
        for (int k = 0; k < items.Length; k++)
            result[k] = parse(items[k]) ?? throw new UsageException($"{name}: '{items[k]}' is not a valid value");
        return result;
    }
}
