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
    public const string Usage = "bench window [--size N] [--shadows none|hard] [--limit S] [--threads N] [--csv FILE]";

    /// <summary>Runs the benchmark; 2 for bad arguments, the window's code when there is no display.</summary>
    public static int Run(string[] args)
    {
        int n = 200;
        var shadows = ShadowMode.Hard;
        float limit = 240f;
        int threads = PhysicsWorld.ThreadsFromEnvironment() ?? Math.Max(1, Environment.ProcessorCount - 1);
        string? csv = null;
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
                    if (!float.TryParse(l, NumberStyles.Float, CultureInfo.InvariantCulture, out limit) || !(limit > 0f)) throw new ArgumentException($"--limit takes game seconds above 0, not '{l}'");
                    break;
                case "--threads": threads = PhysicsWorld.ParseThreadCount(Next()); break;
                case "--csv": csv = Next(); break;
                default: throw new ArgumentException($"unknown option '{args[i]}'; use: {Usage}");
            }
        }

        var frameMs = new List<double>();
        var gameAt = new List<double>();
        var live = new List<int>();
        BattleRunner? runner = null;
        double startGame = 0;
        long last = 0;
        var engine = new GameEngine(Preferences.InMemory(), new HeadlessDevice(1));
        engine.Prefs.SetString("P.ADS", "no");
        var options = new WindowOptions { TargetFps = 0, Resizable = false, Frames = int.MaxValue };
        options.AfterFrame = _ =>
        {
            long now = Stopwatch.GetTimestamp();
            var r = runner!;
            if (last != 0)
            {
                frameMs.Add((now - last) * 1000.0 / Stopwatch.Frequency);
                gameAt.Add(engine.Time.fixedTime - startGame);
                live.Add(r.Manage.LstBleu.Count + r.Manage.LstRed.Count);
            }
            last = now;
            if (!r.Manage.Stfight || engine.Time.fixedTime - startGame >= limit) engine.Device.Quit();
        };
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
            }, options, engine);
        }
        finally
        {
            engine.Dispose();
        }
        if (code != 0 || frameMs.Count == 0) return code;

        var inv = CultureInfo.InvariantCulture;
        double total = 0;
        foreach (var f in frameMs) total += f;
        Console.WriteLine(string.Create(inv, $"window battle {n} v {n}, shadows {shadows}, {threads} physics threads: {frameMs.Count} frames over {gameAt[^1]:0.0} s of game time, {frameMs.Count / (total / 1000):0.0} fps over the battle"));
        // Frames per second in windows of five game seconds, with the fighters still standing at the window's end.
        var sb = new StringBuilder("game_s_from,game_s_to,frames,fps,living_at_end\n");
        double from = 0;
        int count = 0;
        double ms = 0;
        double worst = double.MaxValue;
        for (int i = 0; i < frameMs.Count; i++)
        {
            count++;
            ms += frameMs[i];
            if (gameAt[i] >= from + 5 || i == frameMs.Count - 1)
            {
                double fps = count / (ms / 1000);
                sb.Append(inv, $"{from:0},{gameAt[i]:0.0},{count},{fps:0.0},{live[i]}\n");
                Console.WriteLine(string.Create(inv, $"  {from,5:0}-{gameAt[i],5:0.0} s: {fps,6:0.0} fps ({live[i]} standing)"));
                if (gameAt[i] >= from + 5) worst = Math.Min(worst, fps);
                from += 5;
                count = 0;
                ms = 0;
            }
        }
        Console.WriteLine(string.Create(inv, $"  slowest five seconds: {worst:0.0} fps"));
        if (csv is not null) File.WriteAllText(csv, sb.ToString());
        return 0;
    }
}
