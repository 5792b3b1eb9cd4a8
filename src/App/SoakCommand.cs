using System.Collections.Concurrent;
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Spectre.Console;
using Tumblewar.Game;

namespace Tumblewar.App;

/// <summary>
/// <c>sim --soak N</c>: N random valid battles (<see cref="SoakBattles"/>), each run to its end by <c>sim --json</c> in a
/// process of its own (the physics threads of one process share one pool, and a crash takes only its own battle down),
/// several at a time. One battle in ten runs again at another thread count and must print the same result. The report
/// (<see cref="SoakReport"/>) goes to standard output, the progress bar to standard error; the exit code is 1 when a run
/// failed or a result depended on the thread count.
/// </summary>
internal static class SoakCommand
{
    /// <summary>Wall time after which a battle's process is stopped and counted as failed.</summary>
    public static readonly TimeSpan BattleTimeout = TimeSpan.FromMinutes(15);

    /// <summary>The soak's options of <c>sim</c>.</summary>
    internal sealed class Options
    {
        /// <summary>--soak N.</summary>
        public readonly Option<int> Count = OptionValues.Whole("--soak", "Runs N random valid battles instead of a file and reports outcomes, failures, stalls, time and memory.", 1, 100_000);

        readonly Option<int?> seed = OptionValues.Of<int?>("--seed", "S", "Seed of the soak's battles (default: a new one, printed); the same seed makes the same battles.",
            OptionValues.WholeNeeds(0, int.MaxValue), (string s, out int? v) =>
            {
                bool ok = OptionValues.TryWhole(s, 0, int.MaxValue, out var n);
                v = n;
                return ok;
            });
        readonly Option<int> jobs = OptionValues.Whole("--jobs", "Battles run at the same time, each in its own process.", 1, 64, DefaultJobs);
        readonly Option<int> maxSide = OptionValues.Whole("--max-side", "The most fighters a side.", 1, SoakBattles.MaxSide, SoakBattles.MaxSide);
        readonly Option<float> timeLimit = OptionValues.Number("--time-limit", "S", "Game seconds after which a battle stops undecided.", "game seconds from 1 to 3600", f => f >= 1 && f <= 3600, 180f);
        readonly Option<string?> folder = OptionValues.Text("--failures", "DIR", "Folder for the battle files of failed, mismatched and time-limit battles (default: tumblewar-soak-SEED in the temporary folder).");

        Option[] SoakOnly => [seed, jobs, maxSide, timeLimit, folder];

        /// <summary>Adds the options to <c>sim</c>.</summary>
        public void AddTo(Command c)
        {
            c.Options.Add(Count);
            foreach (var o in SoakOnly) c.Options.Add(o);
        }

        /// <summary>The first soak option given without --soak, or null.</summary>
        public string? Given(CommandResult r)
        {
            foreach (var o in SoakOnly)
                if (r.GetResult(o) is { Implicit: false }) return o.Name;
            return null;
        }

        /// <summary>Runs the soak the options describe.</summary>
        public int Run(ParseResult r, TextWriter output, TextWriter errors)
        {
            int s = r.GetValue(seed) ?? Random.Shared.Next();
            var dir = r.GetValue(folder) ?? Path.Combine(Path.GetTempPath(), string.Create(CultureInfo.InvariantCulture, $"tumblewar-soak-{s}"));
            return Soak(r.GetValue(Count), s, r.GetValue(maxSide), r.GetValue(timeLimit), r.GetValue(jobs), dir, output, errors);
        }
    }

    // Battles draw 1 to 8 physics threads: about this many at a time keep the cores busy without queueing.
    static int DefaultJobs => Math.Clamp(Environment.ProcessorCount / 4, 1, 16);

    /// <summary>The fighter types a tap can place, in file order.</summary>
    public static List<string> PlaceableTypes()
    {
        var types = new List<string>();
        foreach (var t in FighterData.LoadDefault().Types)
            if (BattleRunner.Placeable(t.Name)) types.Add(t.Name);
        return types;
    }

    /// <summary>Battles 0 to <paramref name="count"/> - 1 of the soak <paramref name="seed"/>.</summary>
    public static List<SoakBattle> MakeBattles(int count, int seed, int maxSide, float timeLimit)
    {
        using var ground = new PlacementGround();
        var maker = new SoakBattles(PlaceableTypes(), [.. Maps.Areas.Keys], ground.Free, maxSide, timeLimit);
        var list = new List<SoakBattle>(count);
        for (int i = 0; i < count; i++) list.Add(maker.Make(seed, i));
        return list;
    }

    static int Soak(int count, int seed, int maxSide, float timeLimit, int jobs, string folder, TextWriter output, TextWriter errors)
    {
        var clock = Stopwatch.StartNew();
        Directory.CreateDirectory(folder);
        var battles = MakeBattles(count, seed, maxSide, timeLimit);
        var work = new List<(SoakBattle battle, int threads, bool again)>();
        foreach (var b in battles)
        {
            File.WriteAllText(SoakReport.FileOf(folder, b), b.Battle.ToJson());
            work.Add((b, b.Threads, false));
            if (b.RecheckThreads is int t) work.Add((b, t, true));
        }
        // The largest battles first, so that no long one is left running alone at the end.
        work.Sort((x, y) => (y.battle.Battle.bleu.Count + y.battle.Battle.red.Count).CompareTo(x.battle.Battle.bleu.Count + x.battle.Battle.red.Count));

        var first = new ConcurrentDictionary<int, SoakRun>();
        var again = new ConcurrentDictionary<int, SoakRun>();
        int failed = 0;
        var console = AnsiConsole.Create(new AnsiConsoleSettings { Out = new AnsiConsoleOutput(errors) });
        console.Progress()
            .AutoClear(false)
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new ElapsedTimeColumn(), new RemainingTimeColumn())
            .Start(ctx =>
            {
                var task = ctx.AddTask(Describe(work.Count, 0), maxValue: work.Count);
                var options = new ParallelOptions { MaxDegreeOfParallelism = jobs };
                Parallel.ForEach(Partitioner.Create(work, EnumerablePartitionerOptions.NoBuffering), options, w =>
                {
                    var run = RunOne(SoakReport.FileOf(folder, w.battle), w.threads);
                    (w.again ? again : first)[w.battle.Index] = run;
                    if (run.Result is null) Interlocked.Increment(ref failed);
                    task.Description = Describe(work.Count, Volatile.Read(ref failed));
                    task.Increment(1);
                });
            });

        var report = new SoakReport(folder);
        foreach (var b in battles) report.Add(b, first[b.Index], again.GetValueOrDefault(b.Index));
        var keep = new HashSet<int>(report.Kept.Select(b => b.Index));
        foreach (var b in battles)
            if (!keep.Contains(b.Index)) File.Delete(SoakReport.FileOf(folder, b));
        if (report.Kept.Count == 0 && !Directory.EnumerateFileSystemEntries(folder).Any()) Directory.Delete(folder);
        foreach (var b in report.Kept)
        {
            // Each failed run's whole error output, beside the battle file.
            foreach (var run in new[] { first[b.Index], again.GetValueOrDefault(b.Index) })
                if (run is { Result: null })
                    File.WriteAllText(Path.ChangeExtension(SoakReport.FileOf(folder, b), string.Create(CultureInfo.InvariantCulture, $"threads-{run.Threads}.log")), run.Stderr + run.Stdout);
        }

        string header = string.Create(CultureInfo.InvariantCulture,
            $"soak of {count} random battles from seed {seed}: 1 to {maxSide} a side, {timeLimit:0.#} s time limit, {jobs} at a time (sim --soak {count} --seed {seed} --max-side {maxSide} --time-limit {timeLimit:0.#} makes the same battles)");
        output.Write(report.Text(header, clock.Elapsed, PeakChildBytes(), Process.GetCurrentProcess().PeakWorkingSet64));
        return report.ExitCode;
    }

    static string Describe(int total, int failed) => failed == 0 ? $"{total} battle runs" : $"{total} battle runs, {failed} failed";

    /// <summary>Runs one battle file through <c>sim --json</c> in a new process of this program.</summary>
    internal static SoakRun RunOne(string file, int threads)
    {
        var psi = SelfStart("sim", file, "--json", "--threads", threads.ToString(CultureInfo.InvariantCulture));
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("the battle's process did not start");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        bool ended = p.WaitForExit(BattleTimeout);
        if (!ended) p.Kill(entireProcessTree: true);
        p.WaitForExit();
        return new SoakRun(threads, ended ? p.ExitCode : -1, stdout.Result, stderr.Result, clock.Elapsed.TotalSeconds, !ended);
    }

    /// <summary>How to start this program again with <paramref name="args"/>: its launcher, or the dotnet host with its assembly.</summary>
    static ProcessStartInfo SelfStart(params string[] args)
    {
        var exe = Environment.ProcessPath ?? throw new InvalidOperationException("the program's own path is unknown");
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet") psi.ArgumentList.Add(typeof(SoakCommand).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct ResourceUsage
    {
        public long UserSeconds, UserMicroseconds, SystemSeconds, SystemMicroseconds;
        public long MaxResidentKilobytes;
        public long Ixrss, Idrss, Isrss, Minflt, Majflt, Nswap, Inblock, Oublock, Msgsnd, Msgrcv, Nsignals, Nvcsw, Nivcsw;
    }

    [DllImport("libc", EntryPoint = "getrusage")]
    static extern int GetResourceUsage(int who, out ResourceUsage usage);

    /// <summary>The largest resident size any finished child process reached (Linux), or null where it is not known.</summary>
    static long? PeakChildBytes()
    {
        const int Children = -1;
        if (!OperatingSystem.IsLinux()) return null;
        return GetResourceUsage(Children, out var u) == 0 ? u.MaxResidentKilobytes * 1024 : null;
    }
}
