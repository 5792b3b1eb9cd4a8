using System.CommandLine;
using System.Diagnostics;
using System.Numerics;
using Tumblewar.Engine;
using Tumblewar.Engine.Raylib;
using Tumblewar.Game;

namespace Tumblewar.App;

/// <summary>
/// Frames per second of the window with a crowd of the game's own fighters, with and without shadows: the battle
/// scene on its default map, the fighters placed as a tap places them (each type's template with its weapons and
/// looks, every placeable type in turn), standing before the fight. One window, one phase per case, each phase
/// warmed up before it is timed. An untimed phase of the
/// first case runs first: the process's first seconds (code compiled again at a higher tier, the rasteriser's
/// shader variants) otherwise slow whichever case comes first.
/// </summary>
internal static class RenderBench
{
    internal readonly record struct Case(int Fighters, ShadowMode Shadows, ShadowResolution Resolution);

    /// <summary>The <c>bench render</c> command with its options.</summary>
    public static Command Create()
    {
        var fighters = OptionValues.List("--fighters", "N[,N...]", "Fighters of each measured case (both teams together).", "whole numbers above 0",
            (string s, out int n) => OptionValues.TryWhole(s, 1, int.MaxValue, out n), [200, 400]);
        var shadows = OptionValues.List("--shadows", "none|hard|soft[,...]", "Shadow modes of each measured case.", "none, hard or soft",
            (string s, out ShadowMode m) => OptionValues.TryChoice(OptionValues.ShadowModes, s, out m), [ShadowMode.None, ShadowMode.Hard]);
        var resolution = OptionValues.Choice("--resolution", "Shadow map resolution.",
            [("low", ShadowResolution.Low), ("medium", ShadowResolution.Medium), ("high", ShadowResolution.High)], ShadowResolution.Medium);
        var frames = OptionValues.Whole("--frames", "Frames measured per case (after 30 frames of warm-up).", 1, int.MaxValue, 200);
        var size = OptionValues.Size("--size", "Window size.", 64, 64);
        var noPost = OptionValues.Flag("--no-post", "Leaves out the post-processing pass.");
        var merged = OptionValues.Flag("--merged", "Draws with merged meshes instead of instancing.");
        var serialShadows = OptionValues.Flag("--serial-shadows", "Builds the shadow pass on the main thread.");
        var lateGround = OptionValues.Flag("--late-ground", "Draws the ground after the figures.");
        var c = new Command("render", "Frames per second of the window with a crowd of the game's fighters placed for a battle, with and without shadows (run it under Xvfb on a machine without a display).")
        {
            fighters, shadows, resolution, frames, size, noPost, merged, serialShadows, lateGround,
        };
        c.SetAction(r =>
        {
            var cases = new List<Case>();
            foreach (var n in r.GetValue(fighters)!)
                foreach (var m in r.GetValue(shadows)!) cases.Add(new Case(n, m, r.GetValue(resolution)));
            var (width, height) = r.GetValue(size) ?? (1280, 720);
            return Run(cases, warmup: 30, measured: r.GetValue(frames), width, height, !r.GetValue(noPost), r.GetValue(merged), r.GetValue(serialShadows), r.GetValue(lateGround));
        });
        return c;
    }

    /// <summary>Runs the cases; returns the exit code.</summary>
    public static int Run(IReadOnlyList<Case> timed, int warmup, int measured, int width, int height, bool post, bool merged, bool serialShadows = false, bool lateGround = false)
    {
        var cases = new List<Case>(timed.Count + 1) { timed[0] };
        cases.AddRange(timed);
        var engine = new GameEngine(Preferences.InMemory(), new HeadlessDevice(1));
        var options = new WindowOptions { MergedDrawing = merged, SerialShadows = serialShadows, LateGround = lateGround, Width = width, Height = height, TargetFps = 0, Resizable = false, FixedFrameSeconds = 1f / 60f, Frames = cases.Count * (warmup + measured) };
        var sw = new Stopwatch();
        RaylibWindow? window = null;
        int phase = 0;
        CrowdStage? stage = null;
        void Prepare(GameEngine e, Case c)
        {
            e.Device.Quality.shadows = c.Shadows;
            e.Device.Quality.shadowResolution = c.Resolution;
            stage!.Ask(c.Fighters, post);
            e.Scenes.LoadScene(Scenes.Battle);
        }
        void Setup(GameEngine e)
        {
            stage = StageCrowd(e, cases[0].Fighters, post);
            Prepare(e, cases[0]);
        }
        double tick = 0, draw = 0, present = 0, shadow = 0, wait = 0, worker = 0;
        var cpuStart = TimeSpan.Zero;
        double mainStart = 0, rasterStart = 0, shadowStart = 0, queueStart = 0;
        var self = Process.GetCurrentProcess();
        options.AfterFrame = frame =>
        {
            int inPhase = (frame - 1) % (warmup + measured) + 1;
            if (inPhase == warmup) { sw.Restart(); tick = draw = present = shadow = wait = worker = 0; self.Refresh(); cpuStart = self.TotalProcessorTime; (mainStart, rasterStart, shadowStart, queueStart) = ThreadTimes(); }
            else if (inPhase > warmup) { tick += window!.Renderer.GatherMs; shadow += window.Renderer.ShadowMs; wait += window.Renderer.ShadowWaitMs; worker += window.Renderer.ShadowWorkerMs; draw += window.DrawMs; present += window.PresentMs; }
            if (inPhase != warmup + measured) return;
            double ms = sw.Elapsed.TotalMilliseconds / measured;
            self.Refresh();
            double cpu = (self.TotalProcessorTime - cpuStart).TotalMilliseconds / measured;
            var (mainNow, rasterNow, shadowNow, queueNow) = ThreadTimes();
            double mainMs = (mainNow - mainStart) / measured, rasterMs = (rasterNow - rasterStart) / measured, shadowMs = (shadowNow - shadowStart) / measured, queueMs = (queueNow - queueStart) / measured;
            var c = cases[phase];
            if (phase == 0)
            {
                phase++;
                Prepare(engine, cases[phase]);
                return;
            }
            var r = window!.Renderer;
            string sh = c.Shadows == ShadowMode.None ? "none" : $"{(c.Shadows == ShadowMode.Hard ? "hard" : "soft")} {r.ShadowMapSize}"
                + (worker > 0 ? $" on {r.ShadowThreads} shadow thread(s) ({worker / measured:0.00} ms in the slower, main thread waited {wait / measured:0.00})" : r.ShadowThreadProblem is { } why ? $" on the main thread ({why})" : " on the main thread");
            Console.WriteLine($"render {width}x{height} {(merged ? "merged" : "instanced")}: {c.Fighters} fighters ({r.DrawnInstances} parts in view, {r.CulledInstances} outside, {r.DrawnTriangles} triangles, {r.DrawnVertices} vertices, {r.DrawCalls} draw calls), shadows {sh}: {1000.0 / ms:0.0} fps, {ms:0.00} ms per frame (gather {tick / measured:0.00}, submit {draw / measured:0.00} of which shadow pass {shadow / measured:0.00}, present {present / measured:0.00}; processor time of all threads {cpu:0.0} ms per frame: main thread {mainMs:0.0} (and {queueMs:0.0} ready but waiting for a core), shadow thread {shadowMs:0.0}, rasteriser threads {rasterMs:0.0})");
            Console.WriteLine();
            phase++;
            if (phase < cases.Count) Prepare(engine, cases[phase]);
        };
        var problem = DisplayCheck.Problem();
        if (problem is not null)
        {
            Console.Error.WriteLine(problem);
            return GameWindow.NoDisplayExitCode;
        }
        try
        {
            window = new RaylibWindow();
            return window.Run(engine, options, Setup);
        }
        finally
        {
            engine.Dispose();
        }
    }

    /// <summary>
    /// Processor milliseconds so far of the main thread (which submits, and on a software renderer also shades
    /// vertices and sorts triangles into tiles), of the renderer's shadow thread ("shadows") and of the software rasteriser's worker threads ("llvmpipe-N"), and how long the main thread waited for a core. Zero when the system does not report them.
    /// </summary>
    static (double Main, double Raster, double Shadow, double MainQueued) ThreadTimes()
    {
        double main = 0, raster = 0, shadow = 0, queued = 0;
        try
        {
            int pid = Environment.ProcessId;
            foreach (var dir in Directory.EnumerateDirectories("/proc/self/task"))
            {
                // schedstat's first field is the time the thread ran, in nanoseconds.
                var stat = File.ReadAllText(Path.Combine(dir, "schedstat"));
                int sp = stat.IndexOf(' ');
                if (sp <= 0 || !long.TryParse(stat.AsSpan(0, sp), out var ns)) continue;
                if (Path.GetFileName(dir) == pid.ToString(System.Globalization.CultureInfo.InvariantCulture))
                {
                    main = ns / 1e6;
                    // The second field is the time the thread was ready to run but waited for a core (a loaded machine).
                    int sp2 = stat.IndexOf(' ', sp + 1);
                    if (sp2 > sp && long.TryParse(stat.AsSpan(sp + 1, sp2 - sp - 1), out var q)) queued = q / 1e6;
                }
                else
                {
                    var comm = File.ReadAllText(Path.Combine(dir, "comm"));
                    if (comm.StartsWith("llvmpipe", StringComparison.Ordinal)) raster += ns / 1e6;
                    else if (comm.StartsWith("shadows", StringComparison.Ordinal)) shadow += ns / 1e6;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Threads come and go while the folder is read; a missing figure only blanks the breakdown.
        }
        return (main, raster, shadow, queued);
    }

    /// <summary>The game with its battle scene and, once the scene is up, a crowd of <paramref name="n"/> fighters seen from behind (with or without the post-processing pass).</summary>
    internal static CrowdStage StageCrowd(GameEngine engine, int n, bool post)
    {
        GameSetup.Install(engine, new GameOptions { Interface = false });
        var holder = new GameObject("RenderBenchCrowd");
        EngineObject.DontDestroyOnLoad(holder);
        var stage = holder.AddComponent<CrowdStage>();
        stage.Ask(n, post);
        return stage;
    }

    /// <summary>
    /// Places the asked crowd once the battle scene's manager is up: <c>n</c> fighters in a square grid 1.4 m apart
    /// around the middle of the map, half green ("bleu") on the left facing half orange on the right, the types taken
    /// in turn; the map's obstacles are hidden first, and the camera is held behind the crowd, looking over it.
    /// </summary>
    internal sealed class CrowdStage : Behaviour
    {
        [NonSerialized] int fighters;
        [NonSerialized] bool post, placed = true;

        /// <summary>Asks for a crowd of <paramref name="n"/> in the next battle scene.</summary>
        public void Ask(int n, bool withPost)
        {
            fighters = n;
            post = withPost;
            placed = false;
        }

        protected override void Update()
        {
            if (placed || GameObject.Find("manage")?.GetComponent<Manage>() is not { } m || m.CurrentMap is null) return;
            placed = true;
            BattleStage.ClearObstacles(m);
            var types = BattleStage.PlaceableTypes(Engine);
            int perRow = (int)MathF.Ceiling(MathF.Sqrt(fighters));
            const float spacing = 1.4f;
            float half = (perRow - 1) * spacing * 0.5f;
            for (int i = 0; i < fighters; i++)
            {
                // Filled column by column from the left: the first half green, the second orange, equal in number.
                int col = i / perRow, row = i % perRow;
                bool red = i >= fighters / 2;
                var at = Maps.Centre + new Vector3(col * spacing - half, 0f, row * spacing - half);
                m.PlaceFighter(at, red, types[i % types.Count]);
            }
            float depth = perRow * spacing;
            var cam = BattleStage.HoldCamera(Maps.Centre + new Vector3(0f, depth * 0.55f + 3f, -depth * 0.95f - 2f), Maps.Centre);
            cam.GetComponent<PostProcessVolume>()!.enabled = post;
        }
    }
}
