/*
 * Runs whole battles through the sim command and checks its exit code, its result text and its
 * error text. Most tests go through the Sim helper, which calls the command line in-process and
 * captures both streams; one calls SimCommand.RunBattle directly to reach a switch it passes as an
 * argument. Battles come from the example files or from JSON written to a temporary file.
 * Repeatability is tested by comparing complete outputs, between equal runs or between one thread
 * and four. Bad input must give exit code 2 and a message that names the problem.
 */
using Tumblewar.App;

namespace Tumblewar.App.Tests.Sim;

/// <summary>Multithreaded physics shares one process-wide worker pool, so these run alone.</summary>
[CollectionDefinition(nameof(SoloPhysicsThreads), DisableParallelization = true)]
public sealed class SoloPhysicsThreads;

/// <summary>
/// Shares its collection with ReproBattleTests, which also starts battles through Sim, so the two
/// classes never run at the same time.
/// </summary>
[Collection(nameof(SoloPhysicsThreads))]
public class SimCommandTests
{
    /// <summary>
    /// Puts "sim" in front of the arguments and returns the exit code with the two streams kept
    /// apart, so a test can require that one is empty while the other holds a message.
    /// </summary>
    internal static (int code, string output, string errors) Sim(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Cli.Run(["sim", .. args], o, e);
        return (code, o.ToString(), e.ToString());
    }

    [Fact]
    public void Ten_against_ten_melee_ends_with_one_team_gone_and_the_same_seed_gives_the_same_outcome()
    {
        var path = BattleFiles.Path("melee-10v10.json");
        var first = Sim(path, "--threads", "4");
        Assert.Equal(0, first.code);
        // Only a win matches here; a draw or a battle stopped by its time limit fails.
        Assert.Matches(@"(bleu|red) wins after (\d+\.\d\d) s of game time\n$", first.output);
        var m = System.Text.RegularExpressions.Regex.Match(first.output, @"after (\d+\.\d\d) s");
        // The invariant culture reads the point as the decimal sign on a machine of any language.
        // The whole output serves as the failure message, to show how the battle went.
        Assert.True(float.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) < 80f, first.output);
        Assert.Matches("(bleu|red): 0 left\n", first.output);
        // Same file and same thread count, so any difference in the text comes from the run
        // itself, such as the order in which the workers finish.
        var again = Sim(path, "--threads", "4");
        Assert.Equal(first.output, again.output);
    }

    [Fact]
    public void A_battle_of_shots_and_throws_ends_the_same_at_one_thread_and_at_four()
    {
        // Arrows, pellets, cannonballs and blasts: swept bodies worked out on the physics threads, projectiles that stick
        // and ride along, bodies made and destroyed every few steps.
        var path = BattleFiles.Path("ranged-10v10.json");
        var one = Sim(path, "--threads", "1");
        Assert.Equal(0, one.code);
        // Two undecided battles could also print equal text, so a winner is required before the
        // outputs are compared.
        Assert.Matches(@"(bleu|red) wins after", one.output);
        var four = Sim(path, "--threads", "4");
        Assert.Equal(one.output, four.output);
    }

    [Fact]
    public void Skipping_unneeded_registry_rebuilds_changes_nothing_in_a_battle()
    {
        // Loads with the runner's own map table and type check, since RunBattle takes a battle
        // that is already read.
        var battle = BattleFile.Load(BattleFiles.Path("melee-10v10.json"), BattleRunner.MapBoundsTable(), BattleRunner.Placeable);
        var ours = SimCommand.ToText(SimCommand.RunBattle(battle, 4));
        // The run that rebuilds on every query is the reference. If skipping a rebuild let a query
        // see stale data, the battles would be expected to drift apart and their texts to differ.
        var plain = SimCommand.ToText(SimCommand.RunBattle(battle, 4, rebuildEveryQuery: true));
        Assert.Equal(plain, ours);
    }

    [Fact]
    public void In_the_flame_shield_and_notes_battle_a_flame_burns_a_shield_sends_arrows_back_and_a_note_freezes_the_same_at_one_thread_and_at_four()
    {
        var path = BattleFiles.Path("flame-shield-notes.json");
        var (code, output, errors) = Sim(path, "--json", "--threads", "1");
        Assert.True(code == 0, errors);
        using var doc = System.Text.Json.JsonDocument.Parse(output);
        var events = doc.RootElement.GetProperty("events");
        // Each kind must happen at least once. Without this the comparison below could pass on a
        // battle in which no flame, shield or note did anything.
        foreach (var kind in new[] { "burnt", "frozen", "caught", "thrownBack" })
            Assert.True(events.GetProperty(kind).GetInt32() >= 1, $"no '{kind}' in {output}");
        Assert.Equal(output, Sim(path, "--json", "--threads", "4").output);
    }

    [Fact]
    public void Json_output_holds_the_same_result()
    {
        var (code, output, _) = Sim(BattleFiles.Path("duel-2v2.json"), "--json", "--threads", "2");
        Assert.Equal(0, code);
        using var doc = System.Text.Json.JsonDocument.Parse(output);
        var outcome = doc.RootElement.GetProperty("outcome").GetString();
        // A script reading the JSON can meet only these four outcomes, so a new or reworded one
        // has to be added here.
        Assert.Contains(outcome, new[] { "bleu wins", "red wins", "draw", "time limit" });
        int bleu = doc.RootElement.GetProperty("teams").GetProperty("bleu").GetProperty("left").GetInt32();
        int red = doc.RootElement.GetProperty("teams").GetProperty("red").GetProperty("left").GetInt32();
        // Checks both directions at once: "bleu wins" needs bleu standing and red at 0, and those
        // counts allow no other outcome. With "red wins", bleu 0 and red 3, both sides are false
        // and the test passes.
        Assert.Equal(outcome == "bleu wins", bleu > 0 && red == 0);
    }

    /// <summary>
    /// The first two rows are complete files with one wrong value each. The 'Moon' row also lacks
    /// teams and a time limit, yet the message must be about the map.
    /// </summary>
    [Theory]
    [InlineData("{ \"map\": \"Meadow\", \"seed\": 1, \"timeLimit\": 10, \"teams\": { \"bleu\": [ { \"type\": \"Laser Man\", \"position\": [30, 0, -10] } ], \"red\": [ { \"type\": \"Sword Man\", \"position\": [70, 0, -10] } ] } }", "teams.bleu[0]: unknown fighter type 'Laser Man'")]
    [InlineData("{ \"map\": \"Meadow\", \"seed\": 1, \"timeLimit\": 10, \"teams\": { \"bleu\": [ { \"type\": \"Sword Man\", \"position\": [300, 0, -10] } ], \"red\": [ { \"type\": \"Sword Man\", \"position\": [70, 0, -10] } ] } }", "teams.bleu[0]: position (300, 0, -10) is outside the map 'Meadow'")]
    [InlineData("{ \"map\": \"Moon\" }", "map: unknown map 'Moon'")]
    [InlineData("{ \"map\": ", "malformed JSON")]
    public void Bad_battle_file_stops_with_exit_code_2_naming_file_entry_and_problem(string json, string expected)
    {
        // The GUID keeps runs that share the temporary folder from overwriting each other's file.
        var path = Path.Combine(Path.GetTempPath(), $"tumblewar-bad-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, json);
        try
        {
            var (code, output, errors) = Sim(path);
            Assert.Equal(2, code);
            // Nothing may reach the normal output when the file is refused, so a caller that pipes
            // it never takes part of a report for a result.
            Assert.Equal("", output);
            Assert.StartsWith(path + ": ", errors);
            Assert.Contains(expected, errors);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// No test creates a.json, yet the rows that use it expect a message about the arguments, so
    /// these have to be checked before the file is opened. The thread rows lie just outside the
    /// range 1 to 64, at 0 and 65.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "no battle file given")]
    [InlineData(new[] { "a.json", "b.json" }, "unexpected argument 'b.json'")]
    [InlineData(new[] { "a.json", "--threads", "0" }, "--threads needs a whole number")]
    [InlineData(new[] { "/nonexistent/a.json" }, "/nonexistent/a.json: cannot be read")]
    [InlineData(new[] { "" }, "BATTLE.json needs a file name that is not empty, got ''")]
    [InlineData(new[] { "a.json", "--threads", "65" }, "--threads needs a whole number from 1 to 64, or 'all', got '65'")]
    [InlineData(new[] { "a.json", "--level" }, "option '--level' needs a value")]
    [InlineData(new[] { "a.json", "--at", "5" }, "--at needs --screenshot")]
    [InlineData(new[] { "a.json", "--screenshot", "a.png", "--at", "4000" }, "--at needs game seconds above 0 and below 3600, got '4000'")]
    public void Bad_arguments_stop_with_exit_code_2(string[] args, string expected)
    {
        var (code, _, errors) = Sim(args);
        Assert.Equal(2, code);
        Assert.Contains(expected, errors);
    }

    [Fact]
    public void A_level_battle_buys_the_bleu_team_from_the_level_budget_and_reports_what_is_left()
    {
        // The first level's two enemies cost 140 in all, so its budget is 94: one 60 fighter fits, the next two (50, 80) do not.
        var (code, output, errors) = Sim(BattleFiles.Path("level-first-bleu.json"), "--level", "初战", "--threads", "2");
        Assert.True(code == 0, errors);
        // After the first purchase 94 - 60 = 34 is left, less than either 50 or 80, so both
        // remaining fighters are listed as not bought.
        Assert.Contains("budget: 34元 left of 94元; not bought: Club Man, Axe Man\n", output);
        // Any outcome will do, since this test is about the purchase and not about who wins.
        Assert.Matches(@"(bleu wins|red wins|draw|time limit) after", output);
    }

    /// <summary>
    /// The second row uses a file that has a red team of its own, which clashes with the one the
    /// level supplies.
    /// </summary>
    [Theory]
    [InlineData("level-first-bleu.json", "nope", "--level: no level named 'nope'")]
    [InlineData("melee-10v10.json", "初战", "teams.red: the level brings the \"red\" team")]
    public void A_level_battle_with_a_bad_level_or_file_stops_with_exit_code_2(string file, string level, string message)
    {
        var (code, _, errors) = Sim(BattleFiles.Path(file), "--level", level);
        Assert.Equal(2, code);
        Assert.Contains(message, errors);
    }

    /// <summary>
    /// The printed time is that of the last step run, not the limit as written: 0.03 falls between
    /// the boundaries 0.02 and 0.04, so the battle ends at 0.04.
    /// </summary>
    [Theory]
    [InlineData("0.1", "0.10")]
    [InlineData("0.03", "0.04")]
    [InlineData("1", "1.00")]
    public void A_time_limit_stops_the_battle_on_the_step_boundary_it_names(string limit, string ended)
    {
        var path = Path.Combine(Path.GetTempPath(), $"tumblewar-limit-{Guid.NewGuid():N}.json");
        // With two dollar signs only double braces insert a value, so the single braces of the
        // JSON stay as they are. The limit is a string and goes in exactly as the row spells it.
        // The fighters start 60 m apart, too far to decide the battle within a second.
        File.WriteAllText(path, $$"""
            { "map": "Meadow", "seed": 1, "timeLimit": {{limit}},
              "teams": { "bleu": [ { "type": "Sword Man", "position": [20, 0, -10] } ], "red": [ { "type": "Sword Man", "position": [80, 0, -10] } ] } }
            """);
        try
        {
            var (code, output, errors) = Sim(path, "--threads", "1");
            Assert.True(code == 0, errors);
            Assert.EndsWith($"time limit after {ended} s of game time\n", output);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
