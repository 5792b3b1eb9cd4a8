/*
 * Declares and checks the options, then carries a whole run from line-ups to report. The action in
 * Create resolves the defaults and hands Run one Settings record. Run writes each battle to its
 * own file, lets parallel workers run those files, and only after the last worker has finished
 * builds the table on a single thread. The workers share just the result dictionary, keyed by
 * battle index, and two counters. Progress goes to the error writer and the report to the output
 * writer, so redirected output holds only the report.
 */
using System.Collections.Concurrent;
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Spectre.Console;
using Tumblewar.Game;

namespace Tumblewar.App;

/// <summary>
/// <c>sim balance</c>: every pair of placeable types fights at equal budget (<see cref="BalanceBattles"/>), each battle
/// in a <c>sim --json</c> process of its own, several at a time, with a progress bar; then the table of win rates and
/// strength per price (<see cref="BalanceTable"/>) is printed and written as CSV, and the win rates are drawn as a
/// heatmap (<see cref="BalanceChart"/>). Battles still waiting when the wall-time bound passes are left out and counted.
/// </summary>
internal static class BalanceCommand
{
    /// <summary>The command with its options.</summary>
    public static Command Create()
    {
        var budget = OptionValues.Whole("--budget", "Money each side spends: as many fighters of its type as it buys (at least one).", 50, 20_000, 1000);
        // The empty default stands for every placeable type: the action below replaces an empty
        // list with the full one. Names are trimmed before the check, so spaces after the commas
        // do no harm.
        var types = OptionValues.List<string>("--types", "A,B,...", "Only these types (at least two; default: every placeable type).", "placeable fighter type names",
            (string s, out string v) => { v = s.Trim(); return BattleRunner.Placeable(v); }, []);
        var maps = OptionValues.List<string>("--maps", "M,...", "Only these maps (default: every map).", "map names",
            (string s, out string v) => { v = s.Trim(); return Maps.Areas.ContainsKey(v); }, []);
        var repeats = OptionValues.Whole("--repeats", "Battles of each pair, side and map, each with its own seed.", 1, 50, 1);
        // Half the logical processors, but at least one: 8 give 4 jobs, and a single one gives 1
        // rather than 0.
        var jobs = OptionValues.Whole("--jobs", "Battles run at the same time, each in its own process.", 1, 64, Math.Max(1, Environment.ProcessorCount / 2));
        var threads = OptionValues.Whole("--threads", "Physics threads of each battle.", 1, OptionValues.MaxThreads, 1);
        var timeLimit = OptionValues.Number("--time-limit", "S", "Game seconds after which a battle stops; the money still standing on each side then decides its score.",
            "game seconds from 10 to 3600", f => f >= 10 && f <= 3600, 120f);
        var minutes = OptionValues.Number("--minutes", "M", "Wall minutes after which no further battle starts; the table is made of those that ran.",
            "minutes above 0, at most 1440", f => f > 0 && f <= 1440, 60f);
        var output = OptionValues.Text("--out", "DIR", "Folder for balance.csv, balance.png and the files of failed battles (default: tumblewar-balance in the temporary folder).");
        var c = new Command("balance", "Every pair of fighter types at equal budget on both areas and every map: a table of win rates and strength per price, as text, CSV and a heatmap.")
        {
            budget, types, maps, repeats, jobs, threads, timeLimit, minutes, output,
        };
        c.SetAction(r =>
        {
            // Repeated names are dropped before the count is checked, so "A,A" is refused as a
            // single type. Without this a type would be paired with itself.
            var typeList = r.GetValue(types) is { Length: > 0 } given ? given.Distinct(StringComparer.Ordinal).ToList() : SoakCommand.PlaceableTypes();
            if (typeList.Count < 2) throw new UsageException("--types needs at least two different types");
            var mapList = r.GetValue(maps) is { Length: > 0 } m ? m.Distinct(StringComparer.Ordinal).ToList() : [.. Maps.Areas.Keys];
            var dir = r.GetValue(output) ?? Path.Combine(Path.GetTempPath(), "tumblewar-balance");
            return Run(new Settings(typeList, mapList, r.GetValue(budget), r.GetValue(repeats), r.GetValue(timeLimit), r.GetValue(jobs), r.GetValue(threads),
                TimeSpan.FromMinutes(r.GetValue(minutes)), dir), r.InvocationConfiguration.Output, r.InvocationConfiguration.Error);
        });
        return c;
    }

    /// <summary>What one run covers and how it runs.</summary>
    internal sealed record Settings(List<string> Types, List<string> Maps, int Budget, int Repeats, float TimeLimit, int Jobs, int Threads, TimeSpan WallBound, string Folder);

    static int Run(Settings s, TextWriter output, TextWriter errors)
    {
        // Started before the line-ups are made, so the wall-time bound and the reported minutes
        // include that preparation.
        var clock = Stopwatch.StartNew();
        var prices = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var t in FighterData.LoadDefault().Types) prices[t.Name] = t.Price;
        List<BalanceBattle> battles;
        // Declared outside the block because the table later asks it for the same counts the
        // battles were bought with. Make calls ground.Free, so it has to run while the ground is
        // still open.
        BalanceBattles maker;
        // The line-ups read each map's obstacles once; the counts need no map.
        using (var ground = new PlacementGround())
        {
            maker = new BalanceBattles(prices, ground.Free);
            battles = maker.Make(s.Types, s.Maps, s.Budget, s.Repeats, s.TimeLimit);
        }
        var files = Path.Combine(s.Folder, "battles");
        Directory.CreateDirectory(files);
        foreach (var b in battles) File.WriteAllText(Path.Combine(files, b.FileName), b.Battle.ToJson());
        // The largest battles first, so that no long one is left running alone at the end.
        var work = battles.OrderByDescending(b => b.Battle.bleu.Count + b.Battle.red.Count).ThenBy(b => b.Index).ToList();

        // Workers finish in no fixed order, so results are stored by battle index. An index with
        // no entry means the battle was left out, whereas a failed one has an entry with a null
        // Result.
        var results = new ConcurrentDictionary<int, SoakRun>();
        int failed = 0, skipped = 0;
        var console = AnsiConsole.Create(new AnsiConsoleSettings { Out = new AnsiConsoleOutput(errors) });
        console.Progress()
            .AutoClear(false)
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new ElapsedTimeColumn(), new RemainingTimeColumn())
            .Start(ctx =>
            {
                var task = ctx.AddTask($"{work.Count} balance battles", maxValue: work.Count);
                // NoBuffering hands out one battle at a time, in the order of the work list. The
                // default for a list would give each worker a stretch of its own, which would undo
                // the largest-first order. The call returns only when every worker is done, so the
                // code after it can read the counters plainly.
                Parallel.ForEach(System.Collections.Concurrent.Partitioner.Create(work, EnumerablePartitionerOptions.NoBuffering), new ParallelOptions { MaxDegreeOfParallelism = s.Jobs }, b =>
                {
                    // The bound is checked only before a start, and a running battle is never cut
                    // off by it. With 4 jobs, up to 4 battles can therefore end after the bound.
                    if (clock.Elapsed > s.WallBound) Interlocked.Increment(ref skipped);
                    else
                    {
                        var run = SoakCommand.RunOne(Path.Combine(files, b.FileName), s.Threads);
                        results[b.Index] = run;
                        if (run.Result is null) Interlocked.Increment(ref failed);
                    }
                    int f = Volatile.Read(ref failed), k = Volatile.Read(ref skipped);
                    task.Description = $"{work.Count} balance battles" + (f > 0 ? $", {f} failed" : "") + (k > 0 ? $", {k} left out (time bound)" : "");
                    // Left-out battles advance the bar too, so it still reaches its end.
                    task.Increment(1);
                });
            });

        // The table weighs each side by the money really spent, not by the budget: at budget 50 a
        // type priced 300 still fields one fighter and counts as 300.
        var table = new BalanceTable(s.Types, prices, t => maker.Count(t, s.Budget));
        var failures = new List<string>();
        // Going through the battles in index order, not in order of finishing, keeps the table's
        // input and the failure list in the same order from run to run.
        foreach (var b in battles)
        {
            if (!results.TryGetValue(b.Index, out var run)) continue;
            var file = Path.Combine(files, b.FileName);
            if (run.Result is { } result)
            {
                table.Add(b.Bleu, b.Red, result);
                // A battle's file goes only once its result is counted. A failed battle keeps its
                // file, which the "run again" line names, and gets a log of the same name beside
                // it.
                File.Delete(file);
                continue;
            }
            failures.Add($"{b.Bleu} against {b.Red} on {b.Battle.map}: exit code {run.ExitCode}{(run.TimedOut ? " (timed out)" : "")}; run again: sim {file}");
            File.WriteAllText(Path.ChangeExtension(file, ".log"), run.Stderr + run.Stdout);
        }
        // Files of left-out battles, or others already in the folder, keep it in place;
        // Directory.Delete would throw on a folder that is not empty.
        if (failures.Count == 0 && !Directory.EnumerateFileSystemEntries(files).Any()) Directory.Delete(files);

        var csv = Path.Combine(s.Folder, "balance.csv");
        var png = Path.Combine(s.Folder, "balance.png");
        // This works even when no battle ran: the fit then gives each type strength 1, and the win
        // rates stay empty.
        File.WriteAllText(csv, table.Csv());
        BalanceChart.Write(table, s.Budget, png);

        var inv = CultureInfo.InvariantCulture;
        output.Write(string.Create(inv,
            $"balance of {s.Types.Count} types at {s.Budget}元 a side on {string.Join(", ", s.Maps)}, {s.Repeats} repeat(s), {s.TimeLimit:0.#} s time limit: {table.Battles} battles ({table.TimeLimits} stopped by the time limit), {clock.Elapsed.TotalMinutes:0.0} min\n\n"));
        output.Write(table.Text());
        output.Write(string.Create(inv, $"\nwrote {csv}\nwrote {png}\n"));
        if (skipped > 0) output.Write(string.Create(inv, $"{skipped} battles were left out: the {s.WallBound.TotalMinutes:0.#}-minute bound passed (--minutes)\n"));
        foreach (var f in failures) output.WriteLine("failed: " + f);
        // Only failed battles make the exit code 1; battles left out by the time bound are
        // reported but still give 0.
        return failures.Count > 0 ? 1 : 0;
    }
}
