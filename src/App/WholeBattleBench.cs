/*
 * Plays battles one after another without a window and reports what their steps cost. Run turns
 * the options into lists of settings, plays a discarded warm-up battle, then calls Measure for
 * each combination and prints the results as lines and as a Markdown table. Measure sets up the
 * physics world, places the fighters, takes its baselines, and lets a callback from Fight fill a
 * Timeline, which it reduces to a Result and, on request, a CSV file and a picture. The collection
 * and allocation counters cover the whole process, so two battles must not run at once.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Tumblewar.Engine;
using Tumblewar.Game;

namespace Tumblewar.App;

/// <summary>
/// <c>bench whole</c>: N against N melee fighters from placement to the end of the battle, headless, through the
/// game's own scene and templates. Reports the real-time factor over the whole battle, the mean, 95th-percentile and peak
/// physics step, and writes a timeline per battle (step cost, living and dead fighters, awake bodies, islands) as a CSV
/// file and a picture. Runs of several sizes and settings are interleaved, so that each setting sees the same minutes of
/// a shared machine.
/// </summary>
public static class WholeBattleBench
{
    /// <summary>How to call it.</summary>
    public const string Usage = "bench whole [--sizes 100,200,500] [--corpses scenery|solved|both] [--islands whole|slabs|both] [--lineups 0,1,...] [--repeat K] [--limit S] [--threads N] [--map NAME] [--solve deterministic|regular] [--timeline DIR] [--split] [--out FILE.md]";

    /// <summary>Largest team the line-ups place.</summary>
    public const int MaxSize = 500;

    /// <summary>One battle's figures.</summary>
    internal sealed record Result(int n, string setting, int round, string outcome, float gameSeconds, int steps, double rtf, double meanMs, double p95Ms, double peakMs,
        double nativeMeanMs, int peakLargestIsland, int peakAwake, double meanLargestIsland, double meanAwake, int gen0, int gen1, int gen2, double pauseMs, double kbPerStep, string left, long rests, long wakes, long struck);

    /// <summary>Runs the benchmark; 2 for bad arguments.</summary>
    public static int Run(string[] args)
    {
        int[] sizes = [100, 200, 500];
        int repeat = 1;
        float limit = 240f;
        int threads = PhysicsWorld.ThreadsFromEnvironment() ?? Environment.ProcessorCount;
        string map = "Meadow";
        string? timelineDir = null, outPath = null;
        bool regular = false;
        // Each array lists the values to play, and the loops below visit their product: one
        // element fixes a setting, two compare both.
        bool[] sceneryModes = [true];
        bool[] slabModes = [false];
        int[] lineups = [0];
        bool split = false;
        for (int i = 0; i < args.Length; i++)
        {
            // Advances the loop's own index, so the value is consumed here and not read as an
            // option afterwards. With no argument left the index stays put, and the message still
            // names the option that lacks its value.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value; use: {Usage}");
            switch (args[i])
            {
                case "--sizes": sizes = BattleBench.Sizes(Next()); break;
                case "--repeat":
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out repeat) || repeat < 1) throw new ArgumentException("--repeat takes a whole number of at least 1");
                    break;
                case "--limit":
                    string l = Next();
                    // The test is !(limit > 0f) so that NaN is refused too, because NaN > 0 is
                    // false. Infinity has to go as well, since Measure sizes its arrays from the
                    // limit.
                    if (!float.TryParse(l, NumberStyles.Float, CultureInfo.InvariantCulture, out limit) || !(limit > 0f) || !float.IsFinite(limit)) throw new ArgumentException($"--limit takes game seconds above 0, not '{l}'");
                    break;
                case "--threads": threads = PhysicsWorld.ParseThreadCount(Next()); break;
                case "--map": map = Next(); break;
                case "--timeline": timelineDir = Next(); break;
                case "--lineups":
                    var ls = Next().Split(',');
                    lineups = new int[ls.Length];
                    for (int k = 0; k < ls.Length; k++)
                        if (!int.TryParse(ls[k], NumberStyles.None, CultureInfo.InvariantCulture, out lineups[k])) throw new ArgumentException($"--lineups takes whole numbers from 0 up, not '{ls[k]}'");
                    break;
                case "--corpses":
                    sceneryModes = Next() switch
                    {
                        "scenery" => [true],
                        "solved" => [false],
                        "both" => [false, true],
                        var other => throw new ArgumentException($"--corpses takes scenery, solved or both, not '{other}'"),
                    };
                    break;
                case "--islands":
                    slabModes = Next() switch
                    {
                        "slabs" => [true],
                        "whole" => [false],
                        "both" => [false, true],
                        var other => throw new ArgumentException($"--islands takes slabs, whole or both, not '{other}'"),
                    };
                    break;
                case "--out": outPath = Next(); break;
                case "--split": split = true; break;
                case "--solve":
                    string mode = Next();
                    if (mode is not ("deterministic" or "regular")) throw new ArgumentException($"--solve takes deterministic or regular, not '{mode}'");
                    regular = mode == "regular";
                    break;
                default: throw new ArgumentException($"unknown option '{args[i]}'; use: {Usage}");
            }
        }
        if (!Maps.Areas.ContainsKey(map)) throw new ArgumentException($"no map named '{map}' (maps: {string.Join(", ", Maps.Areas.Keys)})");

        Console.WriteLine($"whole-battle benchmark: map {map}, {threads} physics threads, {(regular ? "regular" : "deterministic")} solve, time limit {limit} s, {repeat} round(s)");
        // A throwaway battle first, so every measured run finds the code already compiled at full optimisation.
        Measure(map, 50, 0, threads, 4f, regular, true, true, "warm-up", 0, null, false);
        var runs = new List<Result>();
        // With the rounds outermost, each combination is played once before any is repeated. Two
        // rounds of three sizes with one line-up, both corpse modes and one island mode make 2 x 3
        // x 1 x 2 x 1 = 12 battles.
        for (int round = 1; round <= repeat; round++)
            foreach (int n in sizes)
                foreach (int lineup in lineups)
                    foreach (bool sceneryOn in sceneryModes)
                        foreach (bool slabs in slabModes)
                        {
                            // Islands and line-up are named when several values are compared, as
                            // in "scenery, slabs, line-up 2"; a single value would be the same on
                            // every row. Measure also builds the timeline's file name from this
                            // label.
                            string setting = (sceneryOn ? "scenery" : "solved") + (regular ? ", regular" : "")
                                + (slabModes.Length > 1 ? (slabs ? ", slabs" : ", whole islands") : "") + (lineups.Length > 1 ? $", line-up {lineup}" : "");
                            var run = Measure(map, n, lineup, threads, limit, regular, sceneryOn, slabs, setting, round, timelineDir, split);
                            runs.Add(run);
                            Console.WriteLine(Format(run));
                        }
        var md = Markdown(runs, map, threads, limit);
        Console.Write(md);
        if (outPath is not null)
        {
            // The path is made absolute first because a bare file name has an empty directory
            // part, which CreateDirectory rejects.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(outPath))!);
            File.WriteAllText(outPath, md);
            Console.WriteLine($"written to {outPath}");
        }
        return 0;
    }

    /// <summary>What is recorded after every physics step (preallocated: the recording allocates nothing per step).</summary>
    internal sealed class Timeline
    {
        /// <summary>
        /// Number of steps recorded. Index k means the same step in all the arrays, and entries
        /// from Count up are still zero, so readers must stop at Count.
        /// </summary>
        public int Count;
        public double[] StepMs, NativeMs;
        /// <summary>
        /// Gen0, Gen1 and Gen2 hold running totals since the battle's start, not collections per
        /// step. The runtime counts a collection of an older generation in the younger ones too, so
        /// Gen0 includes the other two.
        /// </summary>
        public int[] Live, Dead, Awake, Scenery, Islands, Largest, Contacts, Gen0, Gen1, Gen2;

        public Timeline(int capacity)
        {
            StepMs = new double[capacity]; NativeMs = new double[capacity];
            Live = new int[capacity]; Dead = new int[capacity]; Awake = new int[capacity]; Scenery = new int[capacity]; Islands = new int[capacity];
            Largest = new int[capacity]; Contacts = new int[capacity]; Gen0 = new int[capacity]; Gen1 = new int[capacity]; Gen2 = new int[capacity];
        }
    }

    static Result Measure(string map, int n, int lineup, int threads, float limit, bool regular, bool sceneryOn, bool slabs, string setting, int round, string? timelineDir, bool split)
    {
        // With --split: the physics step's parts and the native phases summed over the whole battle.
        var parts = new double[5];
        var phases = new Dictionary<string, double>();
        using var r = new BattleRunner(map, 1, threads);
        var world = PhysicsWorld.Of(r.Engine);
        // Touched just for the regular solve; otherwise the world keeps the value it was created
        // with.
        if (regular) world.Deterministic = false;
        world.SceneryRest = sceneryOn;
        world.SplitIslandWork = slabs ? PhysicsWorld.SlabSplitWork : 0;
        BattleBench.LineUp(r, n, lineup);
        // The fight starts on a compacted heap, as in the window after the scene load (outside the measured steps).
        QuietCollections.CollectNow();
        float dt = r.Engine.Time.fixedDeltaTime;
        // Room for every step up to the limit, rounded up, plus two spare: 240 s at a step of 0.02
        // s gives 12000 + 2 entries. The callback leaves any step beyond that out of the timeline
        // instead of growing the arrays.
        var tl = new Timeline((int)MathF.Ceiling(limit / dt) + 2);
        // Counted after the line-up and before the first blow, as the dead are worked out from it:
        // 200 placed and 150 still in the lists means 50 dead.
        int placed = r.Manage.LstBleu.Count + r.Manage.LstRed.Count;
        // These baselines come after the forced collection and the timeline's allocation, so
        // neither is charged to the battle.
        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
        long alloc0 = GC.GetTotalAllocatedBytes();
        var pause0 = GC.GetTotalPauseDuration();
        long ticks = 0;
        long last = Stopwatch.GetTimestamp();
        var result = r.Fight(limit, step =>
        {
            // A step's time runs from the end of the last recording to this point, so it covers
            // whatever Fight does between two callbacks. NativeMs is the world's own figure for
            // the native part alone.
            long now = Stopwatch.GetTimestamp();
            ticks += now - last;
            int k = tl.Count;
            if (k < tl.StepMs.Length)
            {
                tl.StepMs[k] = (now - last) * 1000.0 / Stopwatch.Frequency;
                tl.NativeMs[k] = world.LastTimings.Native;
                int live = r.Manage.LstBleu.Count + r.Manage.LstRed.Count;
                tl.Live[k] = live;
                tl.Dead[k] = placed - live;
                var c = world.Counts();
                tl.Awake[k] = c.AwakeBodies;
                tl.Scenery[k] = c.SceneryBodies;
                tl.Islands[k] = c.AwakeIslands;
                tl.Largest[k] = c.LargestIsland;
                tl.Contacts[k] = c.Contacts;
                tl.Gen0[k] = GC.CollectionCount(0) - g0;
                tl.Gen1[k] = GC.CollectionCount(1) - g1;
                tl.Gen2[k] = GC.CollectionCount(2) - g2;
                tl.Count = k + 1;
            }
            if (split)
            {
                var t = world.LastTimings;
                // PrintSplit receives the bare array, so the order of the slots is all that tells
                // the parts apart.
                parts[0] += t.Sync; parts[1] += t.Native; parts[2] += t.WriteBack; parts[3] += t.Contacts; parts[4] += t.Callbacks;
                world.AddNativePhaseTimings(phases);
            }
            // The recording is not part of the battle's cost.
            last = Stopwatch.GetTimestamp();
        });
        // Read straight after the fight, before the sorting and the report allocate memory of
        // their own.
        long allocated = GC.GetTotalAllocatedBytes() - alloc0;
        var end = world.Counts();
        // At least 1, so that the means below never divide by zero when no step was recorded.
        int steps = Math.Max(1, tl.Count);
        // A copy, because the timeline must stay in step order for the CSV file and the picture.
        // Taking just the first Count entries keeps the unused zeros from pulling the percentile
        // down.
        var sorted = new double[tl.Count];
        Array.Copy(tl.StepMs, sorted, tl.Count);
        Array.Sort(sorted);
        double total = ticks * 1000.0 / Stopwatch.Frequency;
        double native = 0;
        int peakIsland = 0, peakAwake = 0;
        double sumIsland = 0, sumAwake = 0;
        for (int i = 0; i < tl.Count; i++)
        {
            native += tl.NativeMs[i];
            sumIsland += tl.Largest[i];
            sumAwake += tl.Awake[i];
            peakIsland = Math.Max(peakIsland, tl.Largest[i]);
            peakAwake = Math.Max(peakAwake, tl.Awake[i]);
        }
        // The real-time factor is simulated seconds over measured seconds: 1000 steps of 0.02 s in
        // 10,000 ms give 20 / 10 = 2, twice as fast as real time.
        var run = new Result(n, setting, round, result.outcome, result.gameSeconds, tl.Count, tl.Count * (double)dt / (total / 1000.0), total / steps,
            Percentile(sorted, 0.95), sorted.Length > 0 ? sorted[^1] : 0, native / steps, peakIsland, peakAwake, sumIsland / steps, sumAwake / steps,
            GC.CollectionCount(0) - g0, GC.CollectionCount(1) - g1, GC.CollectionCount(2) - g2, (GC.GetTotalPauseDuration() - pause0).TotalMilliseconds, allocated / 1024.0 / steps,
            $"{r.Manage.LstBleu.Count} v {r.Manage.LstRed.Count}", end.SceneryRests, end.SceneryWakes, end.SceneryWakesStruck);
        if (split) BattleBench.PrintSplit(parts, phases, steps);
        if (timelineDir is not null)
        {
            Directory.CreateDirectory(timelineDir);
            // Size 100 with the setting "solved, slabs" in round 2 becomes
            // battle-100v100-solved-slabs-2.
            string stem = Path.Combine(timelineDir, $"battle-{n}v{n}-{setting.Replace(", ", "-")}-{round}");
            File.WriteAllText(stem + ".csv", Csv(tl, dt));
            TimelinePicture.Save(stem + ".png", $"{n} v {n}, {setting}: {result.outcome} after {result.gameSeconds:0.0} s, real-time factor {run.rtf:0.00}", tl, dt);
        }
        return run;
    }

    /// <summary>The value below which a share <paramref name="p"/> of the sorted values lie (nearest rank).</summary>
    internal static double Percentile(double[] sorted, double p)
    {
        if (sorted.Length == 0) return 0;
        // The values must be in ascending order. For 30 values and p = 0.95 the rank is 28.5
        // rounded up to 29, which is index 28. The clamp below keeps p = 0, whose rank is 0, on
        // the first value.
        int rank = (int)Math.Ceiling(p * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    static string Csv(Timeline tl, float dt)
    {
        // The names must stay in the order of the values appended below. The invariant culture
        // keeps the decimal sign a point, so that commas separate columns and nothing else.
        var sb = new StringBuilder("step,game_s,step_ms,native_ms,live,dead,awake_bodies,scenery_bodies,awake_islands,largest_island,contacts,gen0,gen1,gen2\n");
        for (int i = 0; i < tl.Count; i++)
            sb.Append(CultureInfo.InvariantCulture,
                $"{i + 1},{(i + 1) * dt:0.00},{tl.StepMs[i]:0.000},{tl.NativeMs[i]:0.000},{tl.Live[i]},{tl.Dead[i]},{tl.Awake[i]},{tl.Scenery[i]},{tl.Islands[i]},{tl.Largest[i]},{tl.Contacts[i]},{tl.Gen0[i]},{tl.Gen1[i]},{tl.Gen2[i]}\n");
        return sb.ToString();
    }

    static string Format(Result r) => string.Create(CultureInfo.InvariantCulture,
        $"{r.n,4} v {r.n,-4} {r.setting,-14} round {r.round}: {r.outcome} after {r.gameSeconds:0.0} s ({r.left} left)  rtf {r.rtf:0.00}  step mean {r.meanMs:0.00} p95 {r.p95Ms:0.00} peak {r.peakMs:0.00} ms  native {r.nativeMeanMs:0.00}  largest island {r.meanLargestIsland:0} (peak {r.peakLargestIsland})  awake {r.meanAwake:0} (peak {r.peakAwake})  GC {r.gen0}/{r.gen1}/{r.gen2} paused {r.pauseMs:0} ms  {r.kbPerStep:0.0} KB/step  scenery: {r.rests} rests, {r.wakes} wakes ({r.struck} struck)");

    static string Markdown(List<Result> runs, string map, int threads, float limit)
    {
        var sb = new StringBuilder();
        // The blank line before the closing quotes matters: a raw string drops its last line
        // break, so without it the first row would be joined to the separator line and the table
        // would break.
        sb.Append(CultureInfo.InvariantCulture, $"""

            Whole battles on "{map}", {threads} physics threads, time limit {limit} s ({System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription}, {Environment.ProcessorCount} logical cores):

            | N v N | setting | round | end | real-time factor | step mean / p95 / peak (ms) | native mean (ms) | largest island, mean (peak) | awake bodies, mean (peak) | collections (of which gen1, gen2), paused | KB allocated per step |
            |---|---|---|---|---|---|---|---|---|---|---|

            """);
        foreach (var r in runs)
            sb.Append(CultureInfo.InvariantCulture, $"| {r.n} v {r.n} | {r.setting} | {r.round} | {r.outcome} after {r.gameSeconds:0.0} s ({r.left}) | {r.rtf:0.00} | {r.meanMs:0.00} / {r.p95Ms:0.00} / {r.peakMs:0.00} | {r.nativeMeanMs:0.00} | {r.meanLargestIsland:0} ({r.peakLargestIsland}) | {r.meanAwake:0} ({r.peakAwake}) | {r.gen0} ({r.gen1}, {r.gen2}), {r.pauseMs:0} ms | {r.kbPerStep:0.0} |\n");
        return sb.ToString();
    }
}
