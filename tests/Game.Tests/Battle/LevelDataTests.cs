/*
 * Tests how level files are read: bad text must be refused with a message that leads to the exact
 * spot, and the shipped campaign must load and cover the game's maps and fighter types. The
 * parsing tests pass JSON text straight to LevelData.Parse with a tiny world of one map and one
 * fighter type, while the campaign test reads the real content. ContentFolderTests changes an
 * environment variable that the whole process shares, so it belongs to a test collection and puts
 * the old value back.
 */
using Tumblewar.Game;

namespace Tumblewar.Game.Tests.Battle;

public sealed class LevelDataTests
{
    /// <summary>
    /// The only map the parsing tests know, so "Moon" is unknown, and an enemy at x = 500 falls
    /// outside its bounds.
    /// </summary>
    static readonly Dictionary<string, MapArea> maps = new() { ["Meadow"] = new MapArea(0, 100, -50, 50) };
    static readonly HashSet<string> types = new() { "Sword Man" };

    [Theory]
    [InlineData("{\"levels\": [", "malformed JSON")]
    [InlineData("{\"levels\": []}", "no \"levels\"")]
    [InlineData("{\"levels\": [{\"name\": \"A\", \"map\": \"Moon\", \"enemies\": [{\"type\": \"Sword Man\", \"x\": 1, \"z\": 1}]}]}", "level 1 \"A\": unknown map \"Moon\"")]
    [InlineData("{\"levels\": [{\"name\": \"A\", \"map\": \"Meadow\", \"enemies\": [{\"type\": \"Wizzard\", \"x\": 1, \"z\": 1}]}]}", "level 1 \"A\", enemy 1: unknown fighter type \"Wizzard\"")]
    [InlineData("{\"levels\": [{\"name\": \"A\", \"map\": \"Meadow\", \"enemies\": [{\"type\": \"Sword Man\", \"x\": 500, \"z\": 1}]}]}", "level 1 \"A\", enemy 1: position (500, 1) is outside the map")]
    [InlineData("{\"levels\": [{\"name\": \"A\", \"map\": \"Meadow\", \"enemies\": [{\"type\": \"Sword Man\", \"x\": 1}]}]}", "needs both")]
    [InlineData("{\"levels\": [{\"name\": \"A\", \"map\": \"Meadow\", \"enemies\": []}]}", "has no enemies")]
    [InlineData("{\"levels\": [{\"map\": \"Meadow\", \"enemies\": []}]}", "level 1: has no name")]
    [InlineData("{\"levels\": [{\"name\": \"\\ud800\", \"map\": \"Meadow\", \"enemies\": []}]}", "malformed JSON at line 1 ($.levels[0].name)")]
    [InlineData("{\"levels\": [{\"name\": \"A\\nB\\u0007\", \"map\": \"Moon\", \"enemies\": []}]}", "level 1 \"A\\nB\\u0007\": unknown map \"Moon\"")]
    [InlineData("{\"levels\": [{\"name\": \"A\", \"map\": \"Meadow\", \"enemies\": [{\"type\": \"Sword Man\", \"x\": 1e39, \"z\": 1}]}]}", "enemy 1: \"x\" and \"z\" must be finite numbers")]
    [InlineData("{\"levels\": [{\"name\": \"A\", \"map\": \"Meadow\", \"enemies\": [{\"type\": \"Sword Man\", \"x\": 10, \"z\": 1}, {\"type\": \"Sword Man\", \"x\": 10.3, \"z\": 1}]}]}", "level 1 \"A\", enemy 2: stands 0.30 m from enemy 1; two fighters must stand at least 0.4 m apart")]
    [InlineData("\uFEFF{\"levels\": []}", "no \"levels\"")]
    public void A_bad_levels_file_names_the_file_the_level_and_the_problem(string json, string expected)
    {
        var e = Assert.Throws<ContentException>(() => LevelData.Parse(json, "levels.json", maps, types));
        Assert.StartsWith("levels.json", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Duplicate_level_names_are_refused()
    {
        // The level is valid by itself, so using it twice leaves the repeated name as the only
        // problem.
        const string one = "{\"name\": \"A\", \"map\": \"Meadow\", \"enemies\": [{\"type\": \"Sword Man\", \"x\": 1, \"z\": 1}]}";
        var e = Assert.Throws<ContentException>(() => LevelData.Parse("{\"levels\": [" + one + "," + one + "]}", "levels.json", maps, types));
        // The later level is blamed, counted from 1.
        Assert.Contains("level 2 \"A\": the name is used by an earlier level", e.Message);
    }

    [Fact]
    public void The_shipped_levels_load_grow_along_the_campaign_and_bring_every_placeable_type_on_every_map()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "content", LevelData.FileName);
        var data = FighterData.LoadDefault();
        var all = LevelData.Load(path, Maps.Areas, new HashSet<string>(data.Types.Select(t => t.Name)));
        Assert.True(all.Count >= 30, $"{all.Count} levels");
        // The campaign's order follows the cheapest winning purchase that `sim` found (docs/campaign.md), not the
        // enemies' count; its later third still brings bigger and richer groups than its first.
        int third = all.Count / 3;
        // Both measures are averages per level: Size counts the enemies, Value adds up their
        // prices. With 30 levels, the first ten are compared with the last ten.
        double Size(IEnumerable<LevelInfo> ls) => ls.Average(l => l.Enemies.Count);
        double Value(IEnumerable<LevelInfo> ls) => ls.Average(l => l.Enemies.Sum(e => data.Get(e.Type).Price));
        Assert.True(Size(all.Take(third)) < Size(all.TakeLast(third)), "the last third of the levels is no bigger than the first");
        Assert.True(Value(all.Take(third)) < Value(all.TakeLast(third)), "the last third of the levels is no richer than the first");
        // What remains are the types that no level uses, so a new weapon recipe fails here until
        // some level brings it.
        var unused = WeaponRecipes.Names.Except(all.SelectMany(l => l.Enemies).Select(e => e.Type)).ToList();
        Assert.True(unused.Count == 0, "no level brings " + string.Join(", ", unused));
        // Both sides are sorted, so the comparison ignores order and fails only on a missing or an
        // extra map.
        Assert.Equal(Maps.Areas.Keys.OrderBy(k => k), all.Select(l => l.Map).Distinct().OrderBy(k => k));
    }

    [Fact]
    public void A_level_of_more_enemies_than_a_team_may_bring_is_refused()
    {
        // One enemy more than the limit, laid out in rows of 50: number 50 stands at (0, 1) and
        // number 51 at (1, 1). The spacing of 1 m is above the 0.4 m minimum, so only the count
        // breaks a rule.
        var enemies = string.Join(", ", Enumerable.Range(0, BattleLimits.MaxFightersPerTeam + 1).Select(i => $"{{\"type\": \"Sword Man\", \"x\": {i % 50}, \"z\": {i / 50}}}"));
        var e = Assert.Throws<ContentException>(() => LevelData.Parse($"{{\"levels\": [{{\"name\": \"A\", \"map\": \"Meadow\", \"enemies\": [{enemies}]}}]}}", "levels.json", maps, types));
        Assert.Equal($"levels.json: level 1 \"A\": {BattleLimits.MaxFightersPerTeam + 1} enemies; a team may bring at most {BattleLimits.MaxFightersPerTeam}", e.Message);
    }

}

/// <summary>The content folder named by its variable: a folder that holds no content is named with the variable.</summary>
[Collection(nameof(Menus.ProcessWide))]
public sealed class ContentFolderTests
{
    [Fact]
    public void A_content_variable_that_points_at_nothing_is_named_in_the_message()
    {
        var keep = Environment.GetEnvironmentVariable(ContentPaths.Variable);
        // The folder is never created, and the fresh GUID keeps the name from matching an existing
        // one.
        var nowhere = Path.Combine(Path.GetTempPath(), $"tumblewar-no-content-{Guid.NewGuid():N}");
        try
        {
            Environment.SetEnvironmentVariable(ContentPaths.Variable, nowhere);
            // The empty set of types plays no part, because reading the file fails before any
            // enemy could be checked.
            var levels = Assert.Throws<ContentException>(() => LevelData.LoadDefault(maps(), new HashSet<string>()));
            Assert.StartsWith(Path.Combine(nowhere, LevelData.FileName) + ": cannot be read: ", levels.Message);
            Assert.EndsWith($"(the content folder comes from {ContentPaths.Variable}={nowhere})", levels.Message);
            var fighters = Assert.Throws<FighterDataException>(() => FighterData.LoadDefault());
            Assert.StartsWith(Path.Combine(nowhere, "fighters.json") + ": cannot be read: ", fighters.Message);
        }
        finally
        {
            // Runs even when an assertion fails, so later tests find their content again. If the
            // variable was not set before, keep is null and this removes it.
            Environment.SetEnvironmentVariable(ContentPaths.Variable, keep);
        }

        static Dictionary<string, MapArea> maps() => new() { ["Meadow"] = new MapArea(0, 100, -50, 50) };
    }
}
