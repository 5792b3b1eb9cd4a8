/*
 * Feeds BattleFile.Parse one good JSON text and copies of it with one fault each. The map table
 * and the fighter type check are passed in, so the cases rest on the small Maps and Known here.
 * Bad texts are made by replacing a piece of Good, so its exact wording and spacing must change
 * together with the rows below.
 */
using Tumblewar.Game;
using System.Numerics;
using Tumblewar.App;

namespace Tumblewar.App.Tests.Sim;

public class BattleFileTests
{
    static readonly Dictionary<string, MapArea> Maps = new() { ["Flat"] = new MapArea(0, 100, -40, 20) };
    static bool Known(string t) => t is "Sword Man" or "Axe Man";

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
        // Index 1 is the second red entry, so Parse has to keep the order of the file.
        Assert.Equal(new BattleFighter("Sword Man", new Vector3(71, 0, -8)), b.red[1]);
    }

    /// <summary>
    /// A time limit of 0 gets the same message as a missing one. The 'kind' row includes "[30" in
    /// its search text because "Sword Man" appears in both teams.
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
    public void Bad_file_names_entry_and_problem(string from, string to, string expected)
    {
        var text = Good.Replace(from, to, StringComparison.Ordinal);
        // Replace returns the text unchanged when it finds nothing; this tells an outdated row
        // from a Parse that accepts a bad file.
        Assert.NotEqual(Good, text);
        var e = Assert.Throws<BattleFileException>(() => BattleFile.Parse(text, "b.json", Maps, Known));
        Assert.StartsWith(expected, e.Message);
    }
}
