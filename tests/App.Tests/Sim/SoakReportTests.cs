/*
 * Feeds hand-built runs to a SoakReport and checks its counters, exit code, kept battles and
 * printed text. Battle supplies the fixed battle, Printed turns an outcome and survivors into the
 * JSON of a finished run, and Ran wraps that as a process that exited normally. Each test passes
 * Add the first run and either a second run at another thread count or null, then reads the
 * counters before the text. A failed run or a mismatch makes the exit code 1, while a time-limit
 * ending keeps the battle but leaves the code at 0.
 */
using System.Numerics;

namespace Tumblewar.App.Tests.Sim;

/// <summary>How the soak judges its runs: failures, thread-count mismatches and time-limit endings, and its exit code.</summary>
public sealed class SoakReportTests
{
    /// <summary>
    /// Checked only as text, inside the re-run command that the report prints.
    /// </summary>
    const string Folder = "/tmp/soak";

    /// <summary>
    /// The sides differ in size, so the expected "1 v 2" would show them swapped. The closing 3 and
    /// 5 are the thread counts of the first run and the second, and the tests build their runs with
    /// the same two numbers.
    /// </summary>
    static SoakBattle Battle(int index = 7) => new(index, new BattleFile
    {
        map = "Desert", seed = 4242, timeLimit = 180,
        bleu = [new BattleFighter("Bazooka Man", new Vector3(30, 0, -10))],
        red = [new BattleFighter("Cannon Man", new Vector3(70, 0, -10)), new BattleFighter("Sword Man", new Vector3(70, 0, -5))],
    }, 3, 5);

    // What `sim --json` prints for a battle that ended with these survivors.
    static string Printed(string outcome, float seconds, params Survivor[] survivors)
        => SimCommand.ToJson(Battle().Battle, new BattleResult { outcome = outcome, gameSeconds = seconds, survivors = [.. survivors] });

    /// <summary>
    /// The height decides the map flag: the default 1 is above -2 and counts as on the map, while
    /// -40 makes the report add "off the map". Health 80, reach 18 and distance 25.5 come back in
    /// the expected survivor lines.
    /// </summary>
    static Survivor Left(string team, bool canHurt, float y = 1f) => new(team, "Bazooka Man", new Vector3(40, y, -3), 80, 18, 25.5f, y > -2f, canHurt);

    /// <summary>
    /// Exit code 0, nothing on standard error and no timeout, so only the printed text decides how
    /// the report judges this run.
    /// </summary>
    static SoakRun Ran(int threads, string stdout) => new(threads, 0, stdout, "", 1.5, false);

    /// <summary>
    /// The report takes its reason from the first line, without the "Unhandled exception. " prefix,
    /// and prints the stack frames indented below it.
    /// </summary>
    const string Crash = "Unhandled exception. System.NullReferenceException: Object reference not set to an instance of an object.\n"
        + "   at Jitter2.Unmanaged.JHandle`1.get_Data()\n   at Tumblewar.Engine.PhysicsWorld.OnPostSubStep(Single dt)\n";

    /// <summary>
    /// The rows cover a crash in the first run, a crash in the second, a plain non-zero exit, a
    /// timeout, and exit code 0 with text that is not the JSON result. The timeout row also has
    /// exit code -1, yet its reason must name the time and not the code.
    /// </summary>
    [Theory]
    [InlineData(134, "", Crash, false, false, "System.NullReferenceException: Object reference not set to an instance of an object.")]
    [InlineData(134, "", Crash, false, true, "System.NullReferenceException: Object reference not set to an instance of an object.")]
    [InlineData(1, "", "something broke\n", false, false, "exit code 1")]
    [InlineData(-1, "", "", true, false, "no result after 900 s of wall time (stopped)")]
    [InlineData(0, "bleu wins after 3.00 s\n", "", false, false, "the output is not a battle result")]
    public void A_run_without_a_result_is_a_failure_named_with_the_battles_seed_thread_count_and_file(int exitCode, string stdout, string stderr, bool timedOut, bool onRunAgain, string reason)
    {
        var report = new SoakReport(Folder);
        var b = Battle();
        // The thread count follows the slot: 3 for the first run, 5 for the second. The report
        // must therefore name the run that failed, whichever it was.
        var failed = new SoakRun(onRunAgain ? 5 : 3, exitCode, stdout, stderr, 900, timedOut);
        var ran = Ran(onRunAgain ? 3 : 5, Printed("red wins", 20));
        report.Add(b, onRunAgain ? ran : failed, onRunAgain ? failed : ran);
        // With one result missing there is nothing to compare, so the battle counts as an
        // exception and not as a mismatch too.
        Assert.Equal((1, 0, 1), (report.Exceptions, report.Mismatches, report.ExitCode));
        Assert.Equal([b], report.Kept);
        var text = report.Text("soak", TimeSpan.FromSeconds(10), 1 << 20, 1 << 20);
        Assert.Contains($"battle 7 (seed 4242, Desert, 1 v 2) at {failed.Threads} threads: {reason}\n", text);
        Assert.Contains($"re-run: dotnet run --project src/App -- sim {Folder}/battle-0007.json --threads {failed.Threads}\n", text);
        // The outcome tally follows the first run. When only the second one crashes, the battle is
        // still listed as "red wins", and the exception is counted beside it.
        Assert.Contains($"outcomes of 1 battle: {(onRunAgain ? "red wins" : "exception")} 1\nexceptions: 1 (runs, in 1 battle)\n", text);
        if (stderr == Crash) Assert.Contains("      at Jitter2.Unmanaged.JHandle`1.get_Data()\n", text);
    }

    /// <summary>
    /// The last row has the same winner and differs by 0.02 s of game time, which is already a
    /// mismatch.
    /// </summary>
    [Theory]
    [InlineData("red wins", 20f, "red wins", 20f, 0)]
    [InlineData("red wins", 20f, "bleu wins", 31f, 1)]
    [InlineData("red wins", 20f, "red wins", 20.02f, 1)]
    public void A_battle_run_again_at_another_thread_count_must_print_the_same_result(string outcome, float seconds, string outcomeAgain, float secondsAgain, int mismatches)
    {
        var report = new SoakReport(Folder);
        // Both runs get the same survivor, so only the outcome or the time can make them differ.
        report.Add(Battle(), Ran(3, Printed(outcome, seconds, Left("red", false))), Ran(5, Printed(outcomeAgain, secondsAgain, Left("red", false))));
        // One battle gives 0 or 1 mismatches, so the same number serves as the expected exit code.
        Assert.Equal((0, mismatches, mismatches), (report.Exceptions, report.Mismatches, report.ExitCode));
        Assert.Equal(mismatches, report.Kept.Count);
        var text = report.Text("soak", TimeSpan.FromSeconds(10), null, 1 << 20);
        Assert.Contains($"determinism: 1 battle run again at another thread count, {mismatches} mismatched\n", text);
        if (mismatches > 0) Assert.Contains($"3 threads gave {outcome} after {seconds:0.00} s (bleu 0 left, red 1 left), 5 threads gave {outcomeAgain}", text);
    }

    [Fact]
    public void The_same_outcome_with_survivors_elsewhere_is_a_mismatch_too()
    {
        var report = new SoakReport(Folder);
        // Outcome, time and survivor count agree; only the height differs, 1 against 1.5. A
        // comparison of the summary line alone would miss it.
        report.Add(Battle(), Ran(3, Printed("red wins", 20, Left("red", false))), Ran(5, Printed("red wins", 20, Left("red", false, y: 1.5f))));
        Assert.Equal(1, report.Mismatches);
        Assert.Contains("the survivors' places or health differ", report.Text("soak", TimeSpan.FromSeconds(1), null, 0));
    }

    /// <summary>
    /// The verdict combines the two sides' flags, and only the row where both are false counts as a
    /// deadlock.
    /// </summary>
    [Theory]
    [InlineData(true, true, "both sides can still hurt the other", 0)]
    [InlineData(true, false, "only bleu can still hurt red", 0)]
    [InlineData(false, true, "only red can still hurt bleu", 0)]
    [InlineData(false, false, "neither side can hurt the other", 1)]
    public void A_time_limit_ending_says_who_was_left_where_and_whether_each_side_could_still_hurt_the_other(bool bleuCan, bool redCan, string verdict, int deadlocks)
    {
        var report = new SoakReport(Folder);
        // Null means that the battle was not run a second time. Red drops to -40 just in the rows
        // where it cannot hurt bleu, which is when its line must end in "off the map".
        report.Add(Battle(), Ran(3, Printed("time limit", 180, Left("bleu", bleuCan), Left("red", redCan, y: redCan ? 1f : -40f))), null);
        // Even a deadlock leaves the exit code at 0; the battle is kept so that it can be looked
        // at.
        Assert.Equal((1, deadlocks, 0), (report.TimeLimits, report.Deadlocks, report.ExitCode));
        Assert.Single(report.Kept);
        var text = report.Text("soak", TimeSpan.FromSeconds(10), null, 1 << 20);
        Assert.Contains($"time limit after 180.00 s (bleu 1 left, red 1 left); {verdict}\n", text);
        Assert.Contains("      bleu Bazooka Man at (40.00, 1.00, -3.00), health 80, 25.5 m from the nearest enemy, reach 18 m\n", text);
        if (!redCan) Assert.Contains("      red Bazooka Man at (40.00, -40.00, -3.00), health 80, 25.5 m from the nearest enemy, reach 18 m, off the map\n", text);
    }

    [Fact]
    public void Battles_that_ended_cleanly_leave_no_file_and_exit_code_0()
    {
        var report = new SoakReport(Folder);
        // Battles 0 and 2 go to bleu and battle 1 is a draw. Each lasts 30 s, so 90 s of game time
        // over the 10 s of wall time passed to Text gives the 9.0 expected below.
        for (int i = 0; i < 3; i++) report.Add(Battle(i), Ran(2, Printed(i == 1 ? "draw" : "bleu wins", 30, Left("bleu", false))), null);
        Assert.Equal(0, report.ExitCode);
        Assert.Empty(report.Kept);
        var text = report.Text("soak", TimeSpan.FromSeconds(10), null, 1 << 20);
        Assert.Contains("outcomes of 3 battles: bleu wins 2, draw 1\n", text);
        Assert.Contains("wall time 10 s for 90 s of game time (9.0 game seconds per wall second)\n", text);
        Assert.DoesNotContain("battle files", text);
    }
}
