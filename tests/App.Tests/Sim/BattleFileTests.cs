/*
 * Checks how the text of a JSON battle file becomes a battle, and how a fault in it is reported.
 * Most tests call BattleFile.Parse on text held in memory, built from one valid sample or
 * generated, with a small map table and type check of their own, so no real map or fighter data is
 * needed. The tests of BattleFile.Load put a file in a temporary folder and look at what can go
 * wrong before parsing starts. A refusal must come as a BattleFileException whose message is one
 * line naming the place and the problem. The last test covers BattleRunner.StepsFor, which turns a
 * time limit into a number of physics steps.
 */
using Tumblewar.Game;
using System.Numerics;
using Tumblewar.App;

namespace Tumblewar.App.Tests.Sim;

public class BattleFileTests
{
    /// <summary>
    /// The bounds are x 0..100 and z -40..20, in that order. The rows about positions rely on them:
    /// x 170 falls outside, while x 70 with z -10 is inside.
    /// </summary>
    static readonly Dictionary<string, MapArea> Maps = new() { ["Flat"] = new MapArea(0, 100, -40, 20) };
    /// <summary>
    /// Only these two types count as known, so any other name, such as 'Laser Man', must be refused
    /// by Parse.
    /// </summary>
    static bool Known(string t) => t is "Sword Man" or "Axe Man";

    /// <summary>
    /// The bad-file rows edit this text by exact match, so its spacing and number spelling matter:
    /// changing "seed": 3 to "seed":3 would leave several rows with nothing to replace.
    /// </summary>
    const string Good = """
        { "map": "Flat", "seed": 3, "timeLimit": 60,
          "teams": { "bleu": [ { "type": "Sword Man", "position": [30, 0, -10] } ],
                     "red":  [ { "type": "Axe Man", "position": [70, 0, -10] }, { "type": "Sword Man", "position": [71, 0, -8] } ] } }
        """;

    [Fact]
    public void Good_file_is_read()
    {
        var b = BattleFile.Parse(Good, "b.json", Maps, Known);
        Assert.Equal("Flat", b.map);
        Assert.Equal(3, b.seed);
        Assert.Equal(60f, b.timeLimit);
        Assert.Single(b.bleu);
        // Comparing the second red fighter shows that the list keeps the file's order and that the
        // three numbers become x, y and z in turn.
        Assert.Equal(new BattleFighter("Sword Man", new Vector3(71, 0, -8)), b.red[1]);
    }

    /// <summary>
    /// Each row swaps one piece of the valid text for a faulty one and gives the start of the
    /// message it must cause. Some rows sit close to a limit: 3.4e38 still fits a float and fails
    /// on the 3600 s cap, while 1e39 does not fit and is reported as not a number. For spacing,
    /// (70.25, -10.25) lies 0.25 m from (70, -10) on both axes, and the root of 0.125 is about 0.35
    /// m, under the 0.4 m minimum.
    /// </summary>
    [Theory]
    [InlineData("\"Flat\"", "\"Hills\"", "b.json: map: unknown map 'Hills'")]
    [InlineData("\"Axe Man\"", "\"Laser Man\"", "b.json: teams.red[0]: unknown fighter type 'Laser Man'")]
    [InlineData("[70, 0, -10]", "[170, 0, -10]", "b.json: teams.red[0]: position (170, 0, -10) is outside the map 'Flat'")]
    [InlineData("[30, 0, -10]", "[30, 0]", "b.json: teams.bleu[0]: position missing or not a list of 3 numbers")]
    [InlineData("\"timeLimit\": 60", "\"timeLimit\": 0", "b.json: timeLimit: missing or not a number")]
    [InlineData("\"seed\": 3", "\"seed\": 3.5", "b.json: seed: must be a whole number")]
    [InlineData("\"red\":", "\"green\": [], \"red\":", "b.json: teams.green: unknown team")]
    [InlineData("\"type\": \"Sword Man\", \"position\": [30", "\"kind\": 1, \"type\": \"Sword Man\", \"position\": [30", "b.json: teams.bleu[0]: unknown field 'kind'")]
    [InlineData("[ { \"type\": \"Sword Man\", \"position\": [30, 0, -10] } ]", "[]", "b.json: teams.bleu: the team has no fighter")]
    [InlineData("\"seed\": 3,", "\"seed\": 3", "b.json: malformed JSON (line 1")]
    [InlineData("\"Flat\"", "\"\\ud800\"", "b.json: map: is not valid text")]
    [InlineData("\"Axe Man\"", "\"Axe \\udc00Man\"", "b.json: teams.red[0]: type is not valid text")]
    [InlineData("\"seed\": 3", "\"\\ud800x\": 1, \"seed\": 3", "b.json: (the file's object): a field name is not valid text")]
    [InlineData("\"red\":", "\"\\ud800\": [], \"red\":", "b.json: teams: a field name is not valid text")]
    [InlineData("\"type\": \"Sword Man\"", "\"\\udfff\": 1, \"type\": \"Sword Man\"", "b.json: teams.bleu[0]: a field name is not valid text")]
    [InlineData("\"seed\": 3", "\"seed\": 3, \"seed\": 4", "b.json: seed: the field 'seed' appears twice")]
    [InlineData("\"type\": \"Sword Man\"", "\"type\": \"Sword Man\", \"type\": \"Axe Man\"", "b.json: teams.bleu[0]: the field 'type' appears twice")]
    [InlineData("\"timeLimit\": 60", "\"timeLimit\": 3600.5", "b.json: timeLimit: is 3600.5 s; the most is 3600 s")]
    [InlineData("\"timeLimit\": 60", "\"timeLimit\": 3.4e38", "b.json: timeLimit: is 3.4E+38 s; the most is 3600 s")]
    [InlineData("\"timeLimit\": 60", "\"timeLimit\": 1e39", "b.json: timeLimit: missing or not a number")]
    [InlineData("[70, 0, -10]", "[70, 5.5, -10]", "b.json: teams.red[0]: position (70, 5.5, -10) is outside the map 'Flat' (x 0..100, z -40..20, y -1..5)")]
    [InlineData("[70, 0, -10]", "[70, 0, 1e39]", "b.json: teams.red[0]: position must hold 3 numbers")]
    [InlineData("[71, 0, -8]", "[70.25, 0, -10.25]", "b.json: teams.red[1]: stands 0.35 m from teams.red[0]; two fighters must stand at least 0.4 m apart")]
    [InlineData("[70, 0, -10]", "[30, 0, -10.2]", "b.json: teams.red[0]: stands 0.20 m from teams.bleu[0]")]
    [InlineData("\"Axe Man\"", "\"a\\nb\\tc\\u0000d\\u202e\"", "b.json: teams.red[0]: unknown fighter type 'a\\nb\\tc\\u0000d\\u202e'")]
    public void Bad_file_names_entry_and_problem(string from, string to, string expected)
    {
        // Replace changes each match, not just the first. A row that edits "type": "Sword Man"
        // therefore damages both teams.bleu[0] and teams.red[1], and expects the bleu entry to be
        // the one reported.
        var text = Good.Replace(from, to, StringComparison.Ordinal);
        // A row whose search text no longer occurs in the sample would test the valid file; this
        // makes that mistake plain.
        Assert.NotEqual(Good, text);
        var e = Assert.Throws<BattleFileException>(() => BattleFile.Parse(text, "b.json", Maps, Known));
        Assert.StartsWith(expected, e.Message);
    }

    /// <summary>
    /// The name is 6 characters repeated 100,000 times, so 600,000 in all. The message must give
    /// that full count, yet show only the beginning of the name.
    /// </summary>
    [Fact]
    public void A_long_name_is_cut_in_the_message_and_the_message_stays_one_line()
    {
        var name = string.Concat(Enumerable.Repeat("Laser\n", 100_000));
        // A raw line break is not allowed inside a JSON string, so each one is written as an
        // escape. The parser turns it back into one character, which is why the expected count is
        // 600,000 and not the 700,000 characters written here.
        var text = Good.Replace("\"Axe Man\"", "\"" + name.Replace("\n", "\\n", StringComparison.Ordinal) + "\"", StringComparison.Ordinal);
        var e = Assert.Throws<BattleFileException>(() => BattleFile.Parse(text, "b.json", Maps, Known));
        Assert.StartsWith("b.json: teams.red[0]: unknown fighter type 'Laser\\nLaser\\n", e.Message);
        Assert.EndsWith("… (600000 characters in all)'", e.Message);
        Assert.True(e.Message.Length < 200, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void A_team_of_more_than_the_most_fighters_is_refused_and_one_of_the_most_is_read()
    {
        // Places fighters 1 m apart in rows of 20 going towards negative z, so that neither the
        // spacing rule nor the map edge refuses them before the count does. Fighter 45, for
        // example, stands at x 5, z -2.
        string Team(int n) => string.Join(", ", Enumerable.Range(0, n).Select(i => $"{{ \"type\": \"Sword Man\", \"position\": [{i % 20}, 0, {-(i / 20)}] }}"));
        // The red fighter at (90, 10) is well away from the bleu grid. The text has no seed, and
        // the first assertion below shows that such a file is still read.
        string File(int n) => $"{{ \"map\": \"Flat\", \"timeLimit\": 60, \"teams\": {{ \"bleu\": [ {Team(n)} ], \"red\": [ {{ \"type\": \"Axe Man\", \"position\": [90, 0, 10] }} ] }} }}";
        Assert.Equal(BattleLimits.MaxFightersPerTeam, BattleFile.Parse(File(BattleLimits.MaxFightersPerTeam), "b.json", Maps, Known).bleu.Count);
        var e = Assert.Throws<BattleFileException>(() => BattleFile.Parse(File(BattleLimits.MaxFightersPerTeam + 1), "b.json", Maps, Known));
        Assert.Equal($"b.json: teams.bleu: {BattleLimits.MaxFightersPerTeam + 1} fighters; a team may bring at most {BattleLimits.MaxFightersPerTeam}", e.Message);
    }

    /// <summary>
    /// Each row names a situation that the switch sets up; a null expectation means the file must
    /// load.
    /// </summary>
    [Theory]
    [InlineData("byte-order mark", null)]
    [InlineData("folder", "is a folder, not a battle file")]
    [InlineData("empty name", "(no name): the battle file's name is empty")]
    [InlineData("endless device", "the file is larger than 1 MiB, the most a battle file may take")]
    [InlineData("larger than the most", "the file is larger than 1 MiB, the most a battle file may take")]
    [InlineData("bytes that are not UTF-8", "teams.red[0]: type is not valid text")]
    [InlineData("missing", "cannot be read")]
    public void A_file_is_read_within_bounds_and_every_fault_is_one_line(string what, string? expected)
    {
        var dir = Directory.CreateTempSubdirectory("tumblewar-battle-");
        try
        {
            var path = Path.Combine(dir.FullName, "b.json");
            switch (what)
            {
                case "byte-order mark": File.WriteAllText(path, Good, new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true)); break;
                case "folder": path = dir.FullName; break;
                case "empty name": path = ""; break;
                // This device never reaches an end, so Load has to stop by counting what it reads;
                // waiting for the end of the file would hang the test. The path exists only on
                // Unix-like systems.
                case "endless device": path = "/dev/zero"; break;
                // Trailing spaces are valid JSON, so size is the only ground for refusing this
                // file.
                case "larger than the most": File.WriteAllText(path, Good + new string(' ', BattleFile.MaxBytes)); break;
                // The sample's only 'x' is in "Axe Man", and 0xFF can't occur in UTF-8, so exactly
                // one name is spoilt and the message must point to teams.red[0].
                case "bytes that are not UTF-8": File.WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(Good).Select(b => b == (byte)'x' ? (byte)0xff : b).ToArray()); break;
                case "missing": path = Path.Combine(dir.FullName, "none.json"); break;
            }
            if (expected is null)
            {
                // Both red fighters are found only if the mark before the opening brace is
                // skipped. The return still passes through the finally block, so the folder is
                // deleted.
                Assert.Equal(2, BattleFile.Load(path, Maps, Known).red.Count);
                return;
            }
            var e = Assert.Throws<BattleFileException>(() => BattleFile.Load(path, Maps, Known));
            // Looks for the text anywhere in the message, because the temporary folder's name
            // differs from run to run.
            Assert.Contains(expected, e.Message);
            Assert.DoesNotContain('\n', e.Message);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// A limit between two boundaries rounds up: 0.03 / 0.02 is 1.5, so 2 steps, and 0.001 still
    /// takes 1. A limit meant to lie on a boundary must not gain a step from float error: 0.1f /
    /// 0.02f is slightly above 5 when worked out exactly, and a plain ceiling of that would give 6.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.02f, 5)]
    [InlineData(0.02f, 0.02f, 1)]
    [InlineData(0.03f, 0.02f, 2)]
    [InlineData(0.001f, 0.02f, 1)]
    [InlineData(90f, 0.02f, 4500)]
    [InlineData(3600f, 0.02f, 180000)]
    [InlineData(0.3f, 0.006f, 50)]
    public void A_time_limit_ends_on_the_step_boundary_it_names(float limit, float step, int steps)
        => Assert.Equal(steps, BattleRunner.StepsFor(limit, step));
}
