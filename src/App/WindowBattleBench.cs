/*
 * Times a battle drawn in a real window, frame by frame. Run parses the options and hands
 * GameWindow.Run two callbacks that share its local variables: the setup creates the runner,
 * places the fighters and starts the fight, and AfterFrame turns running counters into one
 * FrameParts per frame. AfterFrame also asks the engine to quit once the fight ends or the time
 * limit is reached. When the window has closed, the frames are grouped into stretches of five game
 * seconds, averaged by FrameParts.Mean, printed and optionally saved as CSV.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Tumblewar.Engine;
using Tumblewar.Engine.Raylib;

namespace Tumblewar.App;

/// <summary>
/// <c>bench window</c>: one whole battle of N against N melee fighters in the game window, in real time (frames as
/// fast as the machine draws them, the physics stepping on its own clock as in the game), from the start button to the
/// end. Reports the frames per second over the battle and per five seconds of game time, so the clash shows apart from
/// the approach and the end, and writes them as a CSV file.
/// </summary>
public static class WindowBattleBench
{
    /// <summary>How to call it.</summary>
    public const string Usage = "bench window [--size N] [--shadows none|hard] [--limit S] [--threads N] [--serial-frames] [--shadow-threads N] [--csv FILE]";

    /// <summary>Runs the benchmark; 2 for bad arguments, the window's code when there is no display.</summary>
    public static int Run(string[] args)
    {
        int n = 200;
        var shadows = ShadowMode.Hard;
        float limit = 240f;
        // Leaves one processor free of physics threads by default, but a machine with a single
        // processor still gets one thread, not zero.
        int threads = PhysicsWorld.ThreadsFromEnvironment() ?? Math.Max(1, Environment.ProcessorCount - 1);
        string? csv = null;
        bool serial = false;
        int? shadowThreads = null;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value; use: {Usage}");
            switch (args[i])
            {
                case "--size":
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out n) || n < 1 || n > WholeBattleBench.MaxSize)
                        throw new ArgumentException($"--size takes a whole number from 1 to {WholeBattleBench.MaxSize}");
                    break;
                case "--shadows":
                    shadows = Next() switch
                    {
                        "none" => ShadowMode.None,
                        "hard" => ShadowMode.Hard,
                        var other => throw new ArgumentException($"--shadows takes none or hard, not '{other}'"),
                    };
                    break;
                case "--limit":
                    string l = Next();
                    // NaN fails this test because NaN > 0 is false. Infinity passes: the limit is
                    // merely compared with the game time, so the time test in AfterFrame is then
                    // never met.
                    if (!float.TryParse(l, NumberStyles.Float, CultureInfo.InvariantCulture, out limit) || !(limit > 0f)) throw new ArgumentException($"--limit takes game seconds above 0, not '{l}'");
                    break;
                case "--threads": threads = PhysicsWorld.ParseThreadCount(Next()); break;
                case "--csv": csv = Next(); break;
                case "--serial-frames": serial = true; break;
                case "--shadow-threads":
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int st) || st < 1 || st > 8)
                        throw new ArgumentException("--shadow-threads takes a whole number from 1 to 8");
                    shadowThreads = st;
                    break;
                default: throw new ArgumentException($"unknown option '{args[i]}'; use: {Usage}");
            }
        }

        var frames = new List<FrameParts>();
        // Stays null until the setup callback assigns it. AfterFrame dereferences it unchecked, so
        // the setup has to come before the first frame.
        BattleRunner? runner = null;
        double startGame = 0;
        long last = 0;
        var engine = new GameEngine(Preferences.InMemory(), new HeadlessDevice(1));
        engine.Prefs.SetString("P.ADS", "no");
        var timings = new FrameTimings();
        var window = new RaylibWindow();
        if (shadowThreads is int bands) window.Renderer.ShadowThreadCount = bands;
        var process = Process.GetCurrentProcess();
        // The counters' readings at the previous frame. FrameTimings holds running totals, so a
        // frame's share is the difference between two readings.
        long physics0 = 0, systems0 = 0, logic0 = 0, steps0 = 0;
        var options = new WindowOptions { TargetFps = 0, Resizable = false, Frames = int.MaxValue, SerialFrames = serial };
        options.AfterFrame = _ =>
        {
            long now = Stopwatch.GetTimestamp();
            var r = runner!;
            Split(timings, out long physicsTicks, out long systemTicks);
            long logicTicks = timings.FixedBehaviourTicks + timings.FrameBehaviourTicks + timings.CoroutineTicks;
            // The first call has no earlier reading to subtract, so it just stores the baselines.
            // Ten calls therefore give nine recorded frames, and the time spent loading is not
            // counted as a frame.
            if (last != 0)
            {
                var rd = window.Renderer;
                // Process caches what it has read, and Refresh discards that, so the processor
                // time taken below is current.
                process.Refresh();
                frames.Add(new FrameParts
                {
                    FrameMs = (now - last) * 1000.0 / Stopwatch.Frequency,
                    GameAt = engine.Time.fixedTime - startGame,
                    Live = r.Manage.LstBleu.Count + r.Manage.LstRed.Count,
                    Steps = (int)(timings.Steps - steps0),
                    TickMs = window.TickMs,
                    PhysicsMs = FrameTimings.Ms(physicsTicks - physics0),
                    SystemsMs = FrameTimings.Ms(systemTicks - systems0),
                    LogicMs = FrameTimings.Ms(logicTicks - logic0),
                    GatherMs = rd.GatherMs,
                    ShadowMs = rd.ShadowMs,
                    DrawMs = window.DrawMs,
                    WaitMs = rd.ShadowWaitMs,
                    PresentMs = window.PresentMs,
                    TickWaitMs = window.TickWaitMs,
                    Overlapped = window.Overlapped,
                    Parts = rd.DrawnInstances,
                    Culled = rd.CulledInstances,
                    Vertices = rd.DrawnVertices,
                    CpuMs = process.TotalProcessorTime.TotalMilliseconds,
                });
            }
            physics0 = physicsTicks;
            systems0 = systemTicks;
            logic0 = logicTicks;
            steps0 = timings.Steps;
            // Uses the reading from the top of the callback, so the time spent recording falls
            // into the next frame and no wall time is lost between frames.
            last = now;
            // The frame that ends the battle or reaches the limit has already been recorded above.
            if (!r.Manage.Stfight || engine.Time.fixedTime - startGame >= limit) engine.Device.Quit();
        };
        string loadBefore = LoadAverage();
        int code;
        try
        {
            code = GameWindow.Run(e =>
            {
                e.Device.Quality.shadows = shadows;
                runner = new BattleRunner(e, "Meadow", threads);
                BattleBench.LineUp(runner, n);
                QuietCollections.CollectNow();
                runner.Start();
                startGame = e.Time.fixedTime;
                // Attached last, so that placing the fighters and the forced collection stay out
                // of the counters.
                e.Timings = timings;
            }, options, engine, window);
        }
        finally
        {
            engine.Dispose();
        }
        // A failure code from the window is passed on. With no recorded frames there is nothing to
        // average, and the indexing of the first and last frame below would throw.
        if (code != 0 || frames.Count == 0) return code;

        var inv = CultureInfo.InvariantCulture;
        double total = 0;
        foreach (var f in frames) total += f.FrameMs;
        Console.WriteLine(string.Create(inv, $"window battle {n} v {n}, shadows {shadows}, {threads} physics threads, {window.Renderer.ShadowThreads} shadow threads, {(frames[^1].Overlapped ? "the engine's frames on their own thread while the frame before is drawn" : "the engine's frames and drawing one after the other")}: {frames.Count} frames over {frames[^1].GameAt:0.0} s of game time, {frames.Count / (total / 1000):0.0} fps over the battle; load average {loadBefore} before, {LoadAverage()} after"));
        Console.WriteLine("  per five game seconds: fps and physics steps per frame; milliseconds per frame of the engine tick (physics steps");
        Console.WriteLine("  and puppets, the other step systems, game logic; on the engine's thread when frames overlap), then the window");
        Console.WriteLine("  thread's: collecting poses, submitting the shadow pass, the rest of the scene and the interface, waiting for the");
        Console.WriteLine("  shadow threads, showing the frame (the rasteriser finishing), waiting for the engine's next frame; and the");
        Console.WriteLine("  process's processor time per frame on all its threads");
        // Frames per second in windows of five game seconds, with the fighters still standing at the window's end.
        var sb = new StringBuilder("game_s_from,game_s_to,frames,fps,living_at_end,steps_per_frame,tick_ms,physics_ms,systems_ms,logic_ms,gather_ms,shadow_ms,scene_ms,shadow_wait_ms,present_ms,tick_wait_ms,cpu_ms\n");
        double from = 0;
        double worst = double.MaxValue;
        int first = 0;
        double cpuBefore = frames[0].CpuMs;
        for (int i = 0; i < frames.Count; i++)
        {
            // A stretch closes with the first frame at or past its end, and that frame still
            // belongs to it: with from = 0, frames at 4.98 s and 5.01 s are both in the first
            // stretch. The very last frame closes whatever remains, even if it is shorter.
            if (frames[i].GameAt < from + 5 && i != frames.Count - 1) continue;
            var w = FrameParts.Mean(frames, first, i + 1);
            int count = i + 1 - first;
            // Mean times count restores the summed time: 300 frames of 20 ms on average take 6 s,
            // which is 50 fps.
            double fps = count / (w.FrameMs * count / 1000);
            // CpuMs is a running total for the process, so it is differenced between the ends of
            // stretches and not averaged like the other figures.
            double cpu = (frames[i].CpuMs - cpuBefore) / count;
            var at = frames[i];
            // The draw time contains the gathering, shadow and waiting times, so the scene and
            // interface are what is left: 12 - 2 - 3 - 1 = 6 ms.
            double scene = w.DrawMs - w.GatherMs - w.ShadowMs - w.WaitMs;
            sb.Append(inv, $"{from:0},{frames[i].GameAt:0.0},{count},{fps:0.0},{frames[i].Live},{w.Steps:0.00},{w.TickMs:0.00},{w.PhysicsMs:0.00},{w.SystemsMs:0.00},{w.LogicMs:0.00},{w.GatherMs:0.00},{w.ShadowMs:0.00},{scene:0.00},{w.WaitMs:0.00},{w.PresentMs:0.00},{w.TickWaitMs:0.00},{cpu:0.0}\n");
            Console.WriteLine(string.Create(inv, $"  {from,5:0}-{frames[i].GameAt,5:0.0} s: {fps,6:0.0} fps ({frames[i].Live,3} standing)  {w.Steps:0.00} steps: tick {w.TickMs,5:0.0} (physics {w.PhysicsMs,4:0.0}, systems {w.SystemsMs,4:0.0}, logic {w.LogicMs,4:0.0})  gather {w.GatherMs,4:0.0}  shadow {w.ShadowMs,4:0.0}  scene+ui {scene,4:0.0}  wait {w.WaitMs,4:0.0}  present {w.PresentMs,4:0.0}  tick wait {w.TickWaitMs,4:0.0}  cpu {cpu,4:0} ms  ({at.Parts} parts drawn, {at.Culled} outside the view, {at.Vertices / 1000}k vertices)"));
            // A shorter last stretch is left out, as a handful of frames could pass for the
            // slowest five seconds.
            if (frames[i].GameAt >= from + 5) worst = Math.Min(worst, fps);
            // Moves on by exactly five, not to the closing frame's time, so the overshoot of one
            // stretch does not shift the next.
            from += 5;
            first = i + 1;
            cpuBefore = frames[i].CpuMs;
        }
        Console.WriteLine(string.Create(inv, $"  slowest five seconds: {worst:0.0} fps"));
        if (csv is not null) File.WriteAllText(csv, sb.ToString());
        return 0;
    }

    /// <summary>Stopwatch ticks so far in the physics and puppet systems, and in the other physics-step systems.</summary>
    static void Split(FrameTimings t, out long physics, out long systems)
    {
        physics = systems = 0;
        foreach (var (type, ticks) in t.SystemTicks)
        {
            // Matched by the type's simple name, so renaming either class would silently move its
            // time into the other sum.
            if (type.Name is "PhysicsWorld" or "PuppetSystem") physics += ticks;
            else systems += ticks;
        }
    }

    static string LoadAverage()
    {
        try
        {
            // Linux keeps the load averages over 1, 5 and 15 minutes in the first three fields.
            // Where the file does not exist, the exception is a kind of IOException and the answer
            // is "unknown".
            var parts = File.ReadAllText("/proc/loadavg").Split(' ');
            return parts.Length >= 3 ? $"{parts[0]} {parts[1]} {parts[2]}" : "unknown";
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    /// <summary>One drawn frame: its wall time and where the main thread spent it.</summary>
    struct FrameParts
    {
        /// <summary>
        /// GameAt is the game time since the start and CpuMs a running total; Mean leaves both out,
        /// and callers read them from single frames.
        /// </summary>
        public double FrameMs, GameAt, TickMs, PhysicsMs, SystemsMs, LogicMs, GatherMs, ShadowMs, DrawMs, WaitMs, PresentMs, TickWaitMs, CpuMs;
        public int Live, Steps, Parts, Culled, Vertices;
        public bool Overlapped;

        /// <summary>The mean of the frames from <paramref name="from"/> up to (not including) <paramref name="to"/>; steps as a mean too.</summary>
        public static (double FrameMs, double Steps, double TickMs, double PhysicsMs, double SystemsMs, double LogicMs, double GatherMs, double ShadowMs, double DrawMs, double WaitMs, double PresentMs, double TickWaitMs) Mean(List<FrameParts> f, int from, int to)
        {
            double fr = 0, st = 0, ti = 0, ph = 0, sy = 0, lo = 0, ga = 0, sh = 0, dr = 0, wa = 0, pr = 0, tw = 0;
            for (int i = from; i < to; i++)
            {
                var x = f[i];
                fr += x.FrameMs; st += x.Steps; ti += x.TickMs; ph += x.PhysicsMs; sy += x.SystemsMs; lo += x.LogicMs;
                ga += x.GatherMs; sh += x.ShadowMs; dr += x.DrawMs; wa += x.WaitMs; pr += x.PresentMs; tw += x.TickWaitMs;
            }
            // At least 1, so an empty range gives zeros instead of NaN. Being a double, it also
            // keeps fractions of a step: 0, 1, 1 and 0 steps average 0.5.
            double k = Math.Max(1, to - from);
            return (fr / k, st / k, ti / k, ph / k, sy / k, lo / k, ga / k, sh / k, dr / k, wa / k, pr / k, tw / k);
        }
    }
}
