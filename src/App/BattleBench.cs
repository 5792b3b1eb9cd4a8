using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Tumblewar.Engine;
using Tumblewar.Game;

namespace Tumblewar.App;

/// <summary>
/// The <c>bench battle</c> command: N against N melee fighters on one map, headless, through the game's
/// own scene and templates. Reports the real-time factor, milliseconds per physics step and the step's
/// split between physics (bodies and puppets), navigation, animation and game logic, for the plain
/// registry policy (rebuild before every closest-enemy query) and ours (rebuild only when a member moved).
/// </summary>
public static class BattleBench
{
    /// <summary>
    /// One measured battle. The time fields are wall milliseconds per physics step, and native and
    /// puppets are portions of physics, so they must not be added to it again. The fields rebuilds
    /// and skipped are totals for the measured steps, which the printers divide by steps when they
    /// need a rate.
    /// </summary>
    sealed record Row(int n, string policy, double rtf, double msPerStep, double physics, double puppets, double native, double navigation, double animation, double logic, double other, long rebuilds, long skipped, int steps, string state);

    /// <summary>The <c>bench battle</c> command with its options.</summary>
    public static Command Create()
    {
        var sizes = OptionValues.List("--sizes", "N[,N...]", "Fighters per team of each measured battle.", "whole numbers from 1 to 400",
            (string s, out int n) => OptionValues.TryWhole(s, 1, 400, out n), [25, 50, 100, 200]);
        var seconds = OptionValues.Number("--seconds", "S", "Game seconds measured.", "a number above 0", f => f > 0, 10f);
        var warmup = OptionValues.Number("--warmup", "S", "Game seconds of warm-up (the approach) before measuring.", "a number above 0", f => f > 0, 3f);
        var threads = OptionValues.Threads($"Physics threads (default: {PhysicsWorld.ThreadsVariable}, else every core).");
        var map = OptionValues.Choice("--map", "The map.", MapChoices(), "Meadow");
        var policy = OptionValues.Choice("--policy", "Team-registry policy: rebuild before every closest-enemy query (plain), only when a member moved, or both.",
            [("plain", "plain"), ("moved", "moved"), ("both", "both")], "both");
        var solve = OptionValues.Choice("--solve", "Physics solve mode.", [("deterministic", false), ("regular", true)], false);
        var split = OptionValues.Flag("--split", "Also prints the physics step's parts, the native phases and the memory per step.");
        var output = OptionValues.Text("--out", "FILE.md", "Writes the table as Markdown to this file.");
        var c = new Command("battle", "N against N melee fighters headless: real-time factor and milliseconds per physics step split into physics, navigation, animation and game logic.")
        {
            sizes, seconds, warmup, threads, map, policy, solve, split, output,
        };
        c.SetAction(r =>
        {
            int? fromEnvironment = OptionValues.ThreadsFromEnvironment();
            return Run(r.GetValue(sizes)!, r.GetValue(seconds), r.GetValue(warmup), r.GetValue(threads) ?? fromEnvironment ?? Math.Min(Environment.ProcessorCount, OptionValues.MaxThreads),
                r.GetValue(map)!, r.GetValue(output), r.GetValue(split), r.GetValue(solve), r.GetValue(policy)!);
        });
        return c;
    }

    /// <summary>
    /// <c>bench whole</c> and <c>bench window</c>: whole battles from placement to the end, headless or in the window.
    /// Their runners read their own options (see their usage lines); a bad one stops with its message and exit code 2.
    /// </summary>
    public static IEnumerable<Command> CreateWholeBattleModes()
    {
        yield return Mode("whole", "Whole battles headless, placement to the end: real-time factor over the battle, mean, 95th-percentile and peak step, a timeline. " + WholeBattleBench.Usage, WholeBattleBench.Run);
        yield return Mode("window", "One whole battle in the game window in real time: frames per second over the battle and per five seconds. " + WindowBattleBench.Usage, WindowBattleBench.Run);
    }

    static Command Mode(string name, string description, Func<string[], int> run)
    {
        var c = new Command(name, description) { TreatUnmatchedTokensAsErrors = false };
        c.SetAction(r =>
        {
            try
            {
                return run([.. r.UnmatchedTokens]);
            }
            catch (ArgumentException e)
            {
                r.InvocationConfiguration.Error.WriteLine(e.Message);
                return 2;
            }
        });
        return c;
    }

    static (string, string)[] MapChoices()
    {
        var maps = new List<(string, string)>();
        foreach (var m in Maps.Areas.Keys) maps.Add((m, m));
        return [.. maps];
    }

    static int Run(int[] sizes, float seconds, float warmup, int threads, string map, string? outPath, bool split, bool regular, string policy)
    {
        var rows = new List<Row>();
        Console.WriteLine($"battle benchmark: map {map}, {threads} physics threads, {(regular ? "regular" : "deterministic")} solve, {warmup} s warm-up then {seconds} s of game time measured");
        // A throwaway battle first, so every measured run finds the code already compiled at full optimisation.
        Measure(map, 50, true, threads, 1f, 3f, false, regular);
        Measure(map, 50, false, threads, 1f, 3f, false, regular);
        bool[] policies = policy switch { "plain" => [true], "moved" => [false], _ => [true, false] };
        foreach (int n in sizes)
        {
            foreach (bool plain in policies)
            {
                var row = Measure(map, n, plain, threads, warmup, seconds, split, regular);
                rows.Add(row);
                Console.WriteLine(Format(row));
            }
        }
        var md = Markdown(rows, map, threads, warmup, seconds, regular);
        if (outPath is not null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(outPath))!);
            File.WriteAllText(outPath, md);
            Console.WriteLine($"written to {outPath}");
        }
        return 0;
    }

    /// <summary>Reads a list of team sizes such as "100,200,500" (each from 1 to <see cref="WholeBattleBench.MaxSize"/>).</summary>
    internal static int[] Sizes(string list)
    {
        var parts = list.Split(',');
        var sizes = new int[parts.Length];
        for (int k = 0; k < parts.Length; k++)
            if (!int.TryParse(parts[k], NumberStyles.None, CultureInfo.InvariantCulture, out sizes[k]) || sizes[k] < 1 || sizes[k] > WholeBattleBench.MaxSize)
                throw new ArgumentException($"--sizes takes whole numbers from 1 to {WholeBattleBench.MaxSize}, not '{parts[k]}'");
        return sizes;
    }

    /// <summary>
    /// Parses with the invariant culture, so the decimal sign is a point on every machine. "NaN"
    /// fails the comparison with 0 and infinity fails the finite test; "1e1" is accepted as 10.
    /// </summary>
    static float PositiveFloat(string s, string name)
        => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && f > 0 && float.IsFinite(f) ? f : throw new ArgumentException($"{name} takes a number above 0, not '{s}'");

    /// <summary>The melee types that have a template, in file order.</summary>
    static List<string> MeleeTypes()
    {
        // Keeps a type only if its weapon kind is melee and the runner can place it. The result
        // must not be empty, because LineUp takes indexes modulo its length.
        var l = new List<string>();
        foreach (var t in FighterData.LoadDefault().Types)
            if (t.Kind == WeaponKind.melee && BattleRunner.Placeable(t.Name)) l.Add(t.Name);
        if (l.Count == 0) throw new InvalidOperationException("no melee fighter type has a template");
        return l;
    }

    /// <summary>
    /// Places n fighters per team in blocks on their areas, front rows facing the middle (see <see cref="LineUpSpots"/>);
    /// line-up <paramref name="variant"/> turns the types round by that many places, which gives another battle.
    /// </summary>
    internal static void LineUp(BattleRunner r, int n, int variant = 0)
    {
        var types = MeleeTypes();
        var turned = new List<string>(types.Count);
        for (int k = 0; k < types.Count; k++) turned.Add(types[(k + variant) % types.Count]);
        types = turned;
        var bleu = LineUpSpots(n, Maps.BleuAreaCentre, Maps.AreaSize, +1f);
        var red = LineUpSpots(n, Maps.RedAreaCentre, Maps.AreaSize, -1f);
        for (int i = 0; i < n; i++)
        {
            r.Place(false, types[i % types.Count], bleu[i]);
            r.Place(true, types[(i + 1) % types.Count], red[i]);
        }
    }

    /// <summary>Spacing of a line-up that fits; closer ones are refused (the agents' radius is 0.35 m, a ragdoll 0.5 m wide).</summary>
    internal const float LineUpSpacing = 1.8f, LineUpMinSpacing = 1.1f;

    /// <summary>
    /// Spots for <paramref name="n"/> fighters of one team in a block on its placement area of <paramref name="areaSize"/>
    /// (x across the field, z along it) around <paramref name="centre"/>: columns from 1 m inside the edge that faces the
    /// middle (<paramref name="towardMiddle"/> is +1 when the middle lies at larger x) towards the back, rows across. Up to
    /// 20 rows 1.8 m apart while the block fits; a bigger team stands closer, in as many rows as the area holds, and
    /// every spot keeps 1 m from the area's edges.
    /// </summary>
    internal static Vector3[] LineUpSpots(int n, Vector3 centre, Vector2 areaSize, float towardMiddle)
    {
        const float margin = 1f;
        float usableX = areaSize.X - 2 * margin, usableZ = areaSize.Y - 2 * margin;
        float spacing = LineUpSpacing;
        int rows = Math.Min(n, 20);
        while ((DivCeil(n, rows) - 1) * spacing > usableX)
        {
            spacing -= 0.01f;
            if (spacing < LineUpMinSpacing) throw new ArgumentException($"{n} fighters do not fit on a placement area of {areaSize.X} × {areaSize.Y} m");
            rows = Math.Min(n, (int)MathF.Floor(usableZ / spacing + 1e-4f) + 1);
        }
        var spots = new Vector3[n];
        float front = centre.X + towardMiddle * (areaSize.X / 2 - margin);
        for (int i = 0; i < n; i++)
        {
            int col = i / rows, row = i % rows;
            float z = centre.Z + (row - (rows - 1) / 2f) * spacing;
            spots[i] = new Vector3(front - towardMiddle * col * spacing, 0, z);
        }
        return spots;
    }

    static int DivCeil(int a, int b) => (a + b - 1) / b;

    /// <summary>
    /// Runs one battle from line-up to result and turns its counters into a Row. The runner is
    /// created here and disposed on return, so the next measurement starts with a new one.
    /// </summary>
    static Row Measure(string map, int n, bool plain, int threads, float warmup, float seconds, bool split, bool regular)
    {
        using var r = new BattleRunner(map, 1, threads);
        if (regular) PhysicsWorld.Of(r.Engine).Deterministic = false;
        var refresh = RegistryRefresh.Of(r.Engine);
        // Set before the fighters are placed, so the whole battle, line-up included, runs under
        // the chosen policy.
        refresh.RebuildEveryQuery = plain;
        LineUp(r, n);
        var timings = new FrameTimings { TrackAllocations = split };
        // Rounding to whole steps absorbs float error in the division. With a fixed step of 0.02
        // s, 3 s of warm-up gives 150 steps and 10 s gives 500, so steps 151 to 650 are measured.
        int warmSteps = (int)MathF.Round(warmup / r.Engine.Time.fixedDeltaTime);
        int measureSteps = (int)MathF.Round(seconds / r.Engine.Time.fixedDeltaTime);
        var wall = new Stopwatch();
        long rebuilds0 = 0, skipped0 = 0;
        double nativeMs = 0;
        var world = PhysicsWorld.Of(r.Engine);
        var parts = new double[5];
        var phases = new Dictionary<string, double>();
        int gc0 = 0, gc1 = 0, gen2a = 0, gen2b = 0;
        TimeSpan pause0 = default, pause1 = default;
        long alloc0 = 0, alloc1 = 0;
        var result = r.Fight(warmup + seconds, step =>
        {
            // The step equal to warmSteps is left out because the clock and counters only start in
            // its callback. The step that closes the window is counted.
            if (step > warmSteps && step <= warmSteps + measureSteps)
            {
                var t = world.LastTimings;
                nativeMs += t.Native;
                if (split)
                {
                    parts[0] += t.Sync; parts[1] += t.Native; parts[2] += t.WriteBack; parts[3] += t.Contacts; parts[4] += t.Callbacks;
                    world.AddNativePhaseTimings(phases);
                }
            }
            if (step == warmSteps)
            {
                // The world's work counters run from its start: read them once so the measured steps count only their own.
                if (split) world.AddNativePhaseTimings(new Dictionary<string, double>());
                // From here the engine adds to the timings object. The counters are read before
                // the clock starts, so reading them costs no measured time.
                r.Engine.Timings = timings;
                rebuilds0 = refresh.Rebuilds;
                skipped0 = refresh.Skipped;
                gc0 = GC.CollectionCount(0);
                gen2a = GC.CollectionCount(2);
                pause0 = GC.GetTotalPauseDuration();
                alloc0 = GC.GetTotalAllocatedBytes();
                wall.Start();
            }
            if (step == warmSteps + measureSteps)
            {
                // The clock stops before the other readings, for the same reason that it starts
                // after them.
                wall.Stop();
                r.Engine.Timings = null;
                gc1 = GC.CollectionCount(0);
                gen2b = GC.CollectionCount(2);
                pause1 = GC.GetTotalPauseDuration();
                alloc1 = GC.GetTotalAllocatedBytes();
            }
        });
        // A fight that ends before the last measured step never reaches the closing branch, so the
        // clock is stopped and the timings detached here. After a full run both lines change
        // nothing.
        wall.Stop();
        r.Engine.Timings = null;
        // At least 1, so the divisions below hold when no measured step was run.
        long steps = Math.Max(1, timings.Steps);
        // Adds up the ticks of the systems whose type name is listed and returns milliseconds per
        // step. The names are plain strings: if a system class is renamed, they must follow, or
        // its share silently becomes 0 and moves into "other".
        double sys(params string[] names)
        {
            long t = 0;
            foreach (var (type, ticks) in timings.SystemTicks)
                if (Array.IndexOf(names, type.Name) >= 0) t += ticks;
            return FrameTimings.Ms(t) / steps;
        }
        // Puppets are counted inside physics and read again below as a portion of it, so the
        // remainder subtracts physics alone.
        double physics = sys("PhysicsWorld", "PuppetSystem");
        double puppets = sys("PuppetSystem");
        double navigation = sys("NavMeshWorld");
        double animation = sys("AnimationSystem");
        double logic = FrameTimings.Ms(timings.FixedBehaviourTicks + timings.FrameBehaviourTicks + timings.CoroutineTicks) / steps;
        double total = wall.Elapsed.TotalMilliseconds / steps;
        // What the named parts leave of the wall time, held at 0 or above. A step of 5.0 ms with
        // 2.5 physics, 0.5 navigation, 0.5 animation and 1.0 logic leaves 0.5.
        double other = Math.Max(0, total - physics - navigation - animation - logic);
        // Simulated time over wall time: 500 steps of 0.02 s are 10 s of game time, and if they
        // took 4 s the factor is 2.5.
        double rtf = steps * (double)r.Engine.Time.fixedDeltaTime / wall.Elapsed.TotalSeconds;
        if (split)
        {
            PrintSplit(parts, phases, steps);
            var by = new StringBuilder();
            foreach (var (type, bytes) in timings.SystemBytes) by.Append(CultureInfo.InvariantCulture, $", {type.Name} {bytes / (double)steps / 1024:F1}");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  memory: {(alloc1 - alloc0) / (double)steps / 1024:F1} KB allocated per step (behaviours' physics steps {timings.FixedBehaviourBytes / (double)steps / 1024:F1}, rest of the frames {timings.FrameBytes / (double)steps / 1024:F1}{by}), {gc1 - gc0} collections ({gen2b - gen2a} of the whole heap), {(pause1 - pause0).TotalMilliseconds / steps:F3} ms paused per step"));
        }
        // Fewer counted steps than planned means the fight was over inside the window, so the
        // outcome is shown in place of the team counts.
        string state = timings.Steps < measureSteps ? $"ended early: {result.outcome} at {result.gameSeconds:0.0} s" : $"{r.Manage.LstBleu.Count} v {r.Manage.LstRed.Count} left";
        return new Row(n, plain ? "rebuild every query" : "rebuild when moved", rtf, total, physics, puppets, nativeMs / steps, navigation, animation, logic, other, refresh.Rebuilds - rebuilds0, refresh.Skipped - skipped0, (int)timings.Steps, state);
    }

    /// <summary>Prints the physics step's own parts and the native step's phases, per step (diagnostics).</summary>
    internal static void PrintSplit(double[] parts, Dictionary<string, double> phases, long steps)
    {
        var inv = CultureInfo.InvariantCulture;
        string[] names = ["sync", "native", "write-back", "contacts", "callbacks"];
        var sb = new StringBuilder("  physics step:");
        for (int i = 0; i < parts.Length; i++) sb.Append(inv, $" {names[i]} {parts[i] / steps:0.000}");
        sb.Append("\n  native phases:");
        foreach (var (k, v) in phases) sb.Append(inv, $" {k} {v / steps:0.000}");
        Console.WriteLine(sb.ToString());
    }

    /// <summary>
    /// Fixed widths keep the leading columns aligned from row to row. The rebuild total becomes a
    /// rate here: 1500 rebuilds in 500 steps print as 3.0.
    /// </summary>
    static string Format(Row r) => string.Create(CultureInfo.InvariantCulture,
        $"{r.n,4} v {r.n,-4} {r.policy,-20} rtf {r.rtf,6:0.00}  {r.msPerStep,6:0.000} ms/step  physics {r.physics:0.000} (native solver {r.native:0.000}, puppets {r.puppets:0.000})  nav {r.navigation:0.000}  anim {r.animation:0.000}  logic {r.logic:0.000}  other {r.other:0.000}  rebuilds/step {(double)r.rebuilds / Math.Max(1, r.steps):0.0}  ({r.state})");

    static string Markdown(List<Row> rows, string map, int threads, float warmup, float seconds, bool regular)
    {
        var sb = new StringBuilder();
        // The empty line that closes this text puts a line break after the table's separator row;
        // without it the first result row would be joined to that row.
        sb.Append(CultureInfo.InvariantCulture, $"""
            # Battle benchmark

            `dotnet run -c Release --project src/App -- bench battle` on {Environment.ProcessorCount} logical cores ({RuntimeInformationText()}).
            N against N melee fighters on the map "{map}", lined up in blocks on the two placement areas, fight started at once;
            physics on {threads} threads in {(regular ? "regular" : "deterministic")} mode; {warmup} s of game time warm-up (the approach), then {seconds} s measured
            (the clash). Real-time factor = simulated seconds per wall second; the split is wall milliseconds per physics step
            (physics = rigid bodies and puppets; game logic = every behaviour's physics and frame steps and the timed sequences;
            other = frame bookkeeping, destroys, audio). Rebuilds per step counts the team-registry rebuilds.

            | N v N | registry policy | real-time factor | ms / step | physics (of which native solver, puppets) | navigation | animation | game logic | other | rebuilds / step | state at the end |
            |---|---|---|---|---|---|---|---|---|---|---|

            """);
        foreach (var r in rows)
            sb.Append(CultureInfo.InvariantCulture, $"| {r.n} v {r.n} | {r.policy} | {r.rtf:0.00} | {r.msPerStep:0.000} | {r.physics:0.000} ({r.native:0.000}, {r.puppets:0.000}) | {r.navigation:0.000} | {r.animation:0.000} | {r.logic:0.000} | {r.other:0.000} | {(double)r.rebuilds / Math.Max(1, r.steps):0.0} | {r.state} |\n");
        return sb.ToString();
    }

    static string RuntimeInformationText() => System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription + ", " + System.Runtime.InteropServices.RuntimeInformation.OSDescription;
}
