/*
 * Runs the executable as a separate process through AppRunner and judges it by exit code, stderr
 * and stdout alone. Refused starts must end with code 2 and a message naming the cause, whether
 * that is the display, an argument, an environment variable or a content file; help must end with
 * code 0. Every run passes a null display except the one that tests an unreachable one. The tests
 * share no state, and the one that needs files on disk makes and deletes its own folder.
 */
using Tumblewar.App.Tests.Sim;
using Tumblewar.App.Tests.Window;

namespace Tumblewar.App.Tests;

/// <summary>What the executable says when it cannot open a window or is given bad arguments (no X server needed).</summary>
public sealed class CommandLineTests
{
    /// <summary>
    /// The empty string stands for no arguments at all, since an attribute row can't hold the two
    /// argument lists as simply; the body turns it into an empty array. Both rows must end alike,
    /// which shows that playing is the default command.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("play")]
    public void Play_without_a_display_exits_2_and_says_how_to_run_under_xvfb(string command)
    {
        // Without any argument the executable plays, as the README's first command starts it.
        var r = AppRunner.Run(command == "" ? [] : [command], display: null);
        // The check uses Assert.True with the run's own text as message, so a failure shows more
        // than two differing numbers.
        Assert.True(r.ExitCode == 2, r.ToString());
        Assert.Contains("needs a display", r.Stderr);
        // The whole command is matched, quotes included, so changing the suggested screen size or
        // project path in the message means changing it here too.
        Assert.Contains("xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet run --project src/App", r.Stderr);
        // One clear message, not a native crash dump.
        Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void Play_with_an_unreachable_display_exits_2()
    {
        // A display name is given this time, but a server is not expected behind number 4242. The
        // failure therefore comes from connecting, not from a missing setting, and the message
        // must repeat the name that was tried.
        var r = AppRunner.Run(new[] { "play" }, display: ":4242");
        Assert.True(r.ExitCode == 2, r.ToString());
        Assert.Contains(":4242", r.Stderr);
    }

    /// <summary>
    /// Each row pairs an argument list with text that stderr must contain, not equal. That lets the
    /// level rows stop after the first level name, so levels added behind it don't break them.
    /// Several values sit just past a limit, such as 401 fighters for a maximum of 400 or 61 for a
    /// --max-side of 60. Rows that start with an option instead of a command expect the same
    /// messages as play.
    /// </summary>
    [Theory]
    [InlineData(new[] { "play", "--frames", "abc" }, "--frames needs a whole number above 0, got 'abc'")]
    [InlineData(new[] { "play", "--frames", "0" }, "--frames needs a whole number above 0, got '0'")]
    [InlineData(new[] { "--frames", "0" }, "--frames needs a whole number above 0, got '0'")]
    [InlineData(new[] { "plya", "--map", "Desert" }, "unknown command 'plya'")]
    [InlineData(new[] { "play", "--screenshot" }, "option '--screenshot' needs a value")]
    [InlineData(new[] { "play", "--screenshot", "shot.jpg" }, "--screenshot needs a .png file name")]
    [InlineData(new[] { "play", "--scene", "nowhere" }, "--scene needs demo, orientation")]
    [InlineData(new[] { "play", "--size", "12x" }, "--size needs WIDTHxHEIGHT")]
    [InlineData(new[] { "play", "--wobble" }, "unknown option '--wobble' for play")]
    [InlineData(new[] { "play", "--time-scale", "2" }, "--time-scale is a test option and needs --report")]
    [InlineData(new[] { "play", "--report", "--time-scale", "0" }, "--time-scale needs a number from 0.1 to 10, got '0'")]
    [InlineData(new[] { "play", "--report", "--time-scale", "fast" }, "--time-scale needs a number from 0.1 to 10, got 'fast'")]
    [InlineData(new[] { "play", "--report", "--time-scale" }, "option '--time-scale' needs a value")]
    [InlineData(new[] { "bench", "render", "--shadows", "fuzzy" }, "--shadows needs a comma-separated list of none, hard or soft, got 'fuzzy'")]
    [InlineData(new[] { "--level", "NoSuch" }, "--level: no level named 'NoSuch' (levels: 初战")]
    [InlineData(new[] { "play", "--level", "NoSuch" }, "--level: no level named 'NoSuch' (levels: 初战")]
    [InlineData(new[] { "--map", "Moon" }, "--map needs Meadow, Desert, Winter, Castle or Canyon, got 'Moon'")]
    [InlineData(new[] { "--fighters", "401" }, "--fighters needs a whole number from 1 to 400, got '401'")]
    [InlineData(new[] { "--wobble" }, "unknown option '--wobble' for play")]
    [InlineData(new[] { "bench" }, "bench needs what to measure: battle or render")]
    [InlineData(new[] { "bench", "battle", "--sizes", "10,0" }, "--sizes needs a comma-separated list of whole numbers from 1 to 400, got '0'")]
    [InlineData(new[] { "bench", "battle", "--threads", "100" }, "--threads needs a whole number from 1 to 64, or 'all', got '100'")]
    [InlineData(new[] { "sounds-export" }, "Required argument 'DIR' missing for command: 'sounds-export'")]
    [InlineData(new[] { "sounds-export", " " }, "DIR needs a folder name that is not empty, got ' '")]
    [InlineData(new[] { "ui-demo", "--check-font-sizes", "30-10" }, "--check-font-sizes needs FROM-TO pixel sizes within 6-256, got '30-10'")]
    [InlineData(new[] { "sim", "--soak", "0" }, "--soak needs a whole number from 1 to 100000, got '0'")]
    [InlineData(new[] { "sim", "--soak", "5", "--max-side", "61" }, "--max-side needs a whole number from 1 to 60, got '61'")]
    [InlineData(new[] { "sim", "--soak", "5", "--threads", "2" }, "--threads does not go with --soak")]
    [InlineData(new[] { "sim", "--soak", "5", "a.json" }, "unexpected argument 'a.json' for sim --soak")]
    [InlineData(new[] { "sim", "a.json", "--seed", "3" }, "--seed needs --soak")]
    public void Bad_arguments_exit_2_naming_the_problem(string[] args, string message)
    {
        // With a null display, a play row that got past argument checking would meet the missing
        // display instead; the message check below tells the two apart, as both exit with 2.
        var r = AppRunner.Run(args, display: null);
        Assert.True(r.ExitCode == 2, r.ToString());
        Assert.Contains(message, r.Stderr);
        // One line naming the fault, not a stack trace or the whole help.
        Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>
    /// 0 and 65 lie just outside the accepted range of 1 to 64, and abc is no number at all.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("0")]
    [InlineData("65")]
    public void A_bad_physics_thread_count_in_the_environment_stops_sim_with_exit_code_2(string value)
    {
        var env = new Dictionary<string, string?> { ["TUMBLEWAR_PHYSICS_THREADS"] = value };
        // Each value is tried without and with a valid --threads 2, so the option on the command
        // line must not hide the bad variable.
        foreach (var threads in new[] { Array.Empty<string>(), new[] { "--threads", "2" } })
        {
            var r = AppRunner.Run(["sim", BattleFiles.Path("duel-2v2.json"), .. threads], display: null, env: env);
            Assert.True(r.ExitCode == 2, r.ToString());
            // The full text is compared, final newline included, so any extra warning on stderr
            // fails the test. Stdout must stay empty: the run stops before it prints any result.
            Assert.Equal($"TUMBLEWAR_PHYSICS_THREADS needs a whole number from 1 to 64, or 'all', got '{value}'\n", r.Stderr);
            Assert.Equal("", r.Stdout);
        }
    }

    /// <summary>
    /// Both texts are JSON cut off before its closing brackets, so parsing fails whatever fields
    /// the program looks for.
    /// </summary>
    [Theory]
    [InlineData("fighters.json", "{ \"types\": [ { \"name\": \"Sword Man\" ")]
    [InlineData("levels.json", "[ 1, 2 ")]
    public void A_damaged_content_file_stops_sim_with_one_line_and_exit_code_2(string file, string text)
    {
        var dir = Directory.CreateTempSubdirectory("tumblewar-content-");
        try
        {
            // Both files are copied first and only one is then overwritten, so the error can come
            // only from the damaged one and the message must name it.
            foreach (var f in new[] { "fighters.json", "levels.json" })
                File.Copy(Path.Combine(AppContext.BaseDirectory, "content", f), Path.Combine(dir.FullName, f));
            File.WriteAllText(Path.Combine(dir.FullName, file), text);
            // The variable points this child process at the temporary folder, leaving the content
            // beside the test build untouched.
            var env = new Dictionary<string, string?> { ["TUMBLEWAR_CONTENT"] = dir.FullName };
            var r = AppRunner.Run(["sim", BattleFiles.Path("level-first-bleu.json"), "--level", "初战"], display: null, env: env);
            Assert.True(r.ExitCode == 2, r.ToString());
            Assert.Contains(file, r.Stderr);
            // Only trailing newlines are trimmed and empty entries are kept, so a blank line
            // inside the message would also count as a second line.
            Assert.Single(r.Stderr.TrimEnd('\n').Split('\n'));
        }
        finally
        {
            // Runs after a failed assertion too, and removes the folder with its copies.
            dir.Delete(true);
        }
    }

    [Fact]
    public void Help_lists_the_commands_and_the_options_of_playing()
    {
        var r = AppRunner.Run(new[] { "--help" }, display: null);
        Assert.True(r.ExitCode == 0, r.ToString());
        // Options are matched together with their value placeholders, so renaming a placeholder in
        // the help, such as PATH.png, fails here as well.
        foreach (var word in new[] { "play", "sim <BATTLE.json>", "bench", "sounds-export <DIR>", "ui-demo", "--map <NAME>", "--level <NAME>", "--fighters <N>", "--screenshot <PATH.png>", "--frames <N>" })
            Assert.Contains(word, r.Stdout);
        // The options of sim are looked for in its own help, which needs a second run.
        var sim = AppRunner.Run(new[] { "sim", "--help" }, display: null);
        foreach (var word in new[] { "--threads <N|all>", "--json", "--level <NAME>", "--soak <N>", "--seed <S>", "--jobs <N>", "--max-side <N>", "--time-limit <S>", "--failures <DIR>" })
            Assert.Contains(word, sim.Stdout);
    }
}
