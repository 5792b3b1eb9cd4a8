/*
 * Scores made-up battle results with a balance table, checks the battles and line-ups a maker
 * builds for pairs of types, and runs the `sim balance` command from its options to its output
 * files. The table tests feed it hand-made results, so no battle is fought and each expected
 * figure can be worked out by hand. The maker's tests inspect battles it has built without running
 * them. Only the last two tests go through the command, one with a small real run and one with
 * options it refuses.
 */
using System.Numerics;
using Tumblewar.Game;

namespace Tumblewar.App.Tests.Sim;

/// <summary><c>sim balance</c>: its battles are fair line-ups the game allows, and its table reads the results as described.</summary>
public sealed class BalanceTests
{
    /// <summary>
    /// The prices differ so that a share of money cannot be mistaken for a share of heads. The
    /// literal counts below, such as the 24 battles, rest on there being three types here.
    /// </summary>
    static readonly Dictionary<string, int> Prices = new(StringComparer.Ordinal) { ["Sword Man"] = 60, ["Archer Man"] = 90, ["Cannon Man"] = 300 };

    /// <summary>
    /// Only the outcome and each survivor's team and type vary; the other values are the same for
    /// every result, so a difference in score cannot come from them.
    /// </summary>
    static SoakResult Result(string outcome, params (string team, string type)[] survivors)
        => new(outcome, 30f, survivors.Select(s => new Survivor(s.team, s.type, Vector3.Zero, 50f, 1f, null, true, true)).ToList());

    [Theory]
    [InlineData("bleu wins", 1.0)]
    [InlineData("red wins", 0.0)]
    [InlineData("draw", 0.5)]
    public void A_decided_battle_scores_its_outcome(string outcome, double score)
        => Assert.Equal(score, new BalanceTable([.. Prices.Keys], Prices, _ => 1).BleuScore(Result(outcome)));

    [Fact]
    public void A_battle_stopped_by_the_time_limit_scores_the_share_of_the_money_still_standing()
    {
        // Counting heads would give bleu 2/3; counting money gives 120 / (120 + 300), about 0.286.
        var table = new BalanceTable([.. Prices.Keys], Prices, _ => 1);
        // Two Sword Men (120) against one Cannon Man (300).
        Assert.Equal(120.0 / 420.0, table.BleuScore(Result("time limit", ("bleu", "Sword Man"), ("bleu", "Sword Man"), ("red", "Cannon Man"))), 9);
        // With nobody standing the money share would be 0 / 0, so the table has to answer an even
        // half instead of NaN.
        Assert.Equal(0.5, table.BleuScore(Result("time limit")));
    }

    [Fact]
    public void The_win_rates_of_a_pair_add_up_to_one_and_the_unmet_are_empty()
    {
        var table = new BalanceTable([.. Prices.Keys], Prices, _ => 1);
        // Sword Man scores 1 as bleu, then 0.5 and 1 as red, which makes 2.5 of 3 and leaves
        // Archer Man 0.5 of 3. Swapping the sides checks that a red win is credited to the type
        // that stood as red.
        table.Add("Sword Man", "Archer Man", Result("bleu wins"));
        table.Add("Archer Man", "Sword Man", Result("draw"));
        table.Add("Archer Man", "Sword Man", Result("red wins"));
        Assert.Equal(2.5 / 3, table.WinRate("Sword Man", "Archer Man")!.Value, 9);
        Assert.Equal(0.5 / 3, table.WinRate("Archer Man", "Sword Man")!.Value, 9);
        // Cannon Man is a known type without a battle: null keeps "never met" apart from a rate of
        // 0, which would mean it lost every time.
        Assert.Null(table.WinRate("Sword Man", "Cannon Man"));
        Assert.Null(table.Overall("Cannon Man"));
        var csv = table.Csv().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // One header and one row for each type, so Cannon Man has a row although it never fought.
        Assert.Equal(1 + Prices.Count, csv.Length);
        Assert.StartsWith("type,price,count,spent,won,strength_per_price,fair_price,vs ", csv[0], StringComparison.Ordinal);
        // Seven fixed columns and one "vs" column per type make ten fields. Split keeps empty
        // entries here, so a rate that is missing must still leave its commas in place.
        Assert.All(csv, l => Assert.Equal(7 + Prices.Count, l.Split(',').Length));
    }

    [Theory]
    // Equal money, a 4 to 1 record: four times as strong per price.
    [InlineData(1, 1, 0.8, 4.0)]
    // Twice the money and winning two in three: as strong per price as its enemy.
    [InlineData(2, 1, 2.0 / 3, 1.0)]
    // Half the money and still winning half: twice as strong per price.
    [InlineData(1, 2, 0.5, 2.0)]
    public void Strength_per_price_weighs_the_wins_by_the_money_spent(int countA, int countB, double share, double ratio)
    {
        // Both types cost 100, so the money ratio between the sides is simply countA to countB.
        var prices = new Dictionary<string, int>(StringComparer.Ordinal) { ["A"] = 100, ["B"] = 100 };
        var table = new BalanceTable(["A", "B"], prices, t => t == "A" ? countA : countB);
        // Enough games that the one drawn battle hardly shows: the ratio is compared after
        // rounding to one decimal.
        const int games = 600;
        // The first share of the games go to A and the rest to B: a share of 0.8 gives 480 wins
        // and 120 losses, the 4 to 1 record.
        for (int i = 0; i < games; i++) table.Add("A", "B", Result(i < share * games ? "bleu wins" : "red wins"));
        var s = table.Strength();
        // The one drawn battle each type plays against an average one pulls a little towards 1.
        Assert.Equal(ratio, s["A"] / s["B"], 1);
        // Strengths are relative, so their scale has to be pinned: the two multiply to 1, and a
        // ratio of 4 means about 2 for A and 0.5 for B.
        Assert.Equal(1.0, s["A"] * s["B"], 9);
        // Strongest first; in the even case A is expected ahead of B.
        Assert.Equal(ratio >= 1 ? ["A", "B"] : new[] { "B", "A" }, table.ByStrength());
    }

    /// <summary>
    /// The product goes to the nearest ten: 300 × 6.46 = 1938 gives 1940, 60 × 0.61 = 36.6 gives
    /// 40, and 170 × 0.05 = 8.5 gives 10.
    /// </summary>
    [Theory]
    [InlineData(300, 6.46, 1940)]
    [InlineData(60, 0.61, 40)]
    [InlineData(170, 0.05, 10)]
    public void The_fair_price_is_the_price_times_the_strength_in_tens(int price, double strength, int fair)
        => Assert.Equal(fair, BalanceTable.FairPrice(price, strength));

    [Fact]
    public void Every_pair_fights_on_both_areas_on_every_map_with_what_the_budget_buys()
    {
        var types = Prices.Keys.ToList();
        using var ground = new PlacementGround();
        var maker = new BalanceBattles(Prices, ground.Free);
        var battles = maker.Make(types, ["Meadow", "Desert"], 1000, repeats: 2, 90f);
        // Three types with two enemies each, two maps and two repeats: 24. A pair counts once for
        // each way round, which is how both types get to fight from both areas.
        Assert.Equal(3 * 2 * 2 * 2, battles.Count);
        foreach (var a in types)
            foreach (var b in types.Where(t => t != a))
                foreach (var map in new[] { "Meadow", "Desert" })
                    Assert.Equal(2, battles.Count(x => x.Bleu == a && x.Red == b && x.Battle.map == map));
        foreach (var x in battles)
        {
            Assert.All(x.Battle.bleu, f => Assert.Equal(x.Bleu, f.type));
            Assert.All(x.Battle.red, f => Assert.Equal(x.Red, f.type));
            // Whole fighters only: 1000 buys 16 Sword Men, 11 Archer Men or 3 Cannon Men. A type
            // dearer than the budget would still field one, so no side is empty.
            Assert.Equal(Math.Max(1, 1000 / Prices[x.Bleu]), x.Battle.bleu.Count);
            Assert.Equal(Math.Max(1, 1000 / Prices[x.Red]), x.Battle.red.Count);
            // A battle the game allows, as sim reads it.
            BattleFile.Parse(x.Battle.ToJson(), x.FileName, BattleRunner.MapBoundsTable(), BattleRunner.Placeable);
        }
        // The two repeats of a set-up differ in their seed alone.
        var pair = battles.Where(x => x.Bleu == "Sword Man" && x.Red == "Cannon Man" && x.Battle.map == "Meadow").ToList();
        Assert.NotEqual(pair[0].Battle.seed, pair[1].Battle.seed);
        Assert.Equal(pair[0].Battle.bleu, pair[1].Battle.bleu);
        // A battle's seed does not depend on the other types of the run.
        var fewer = maker.Make(["Sword Man", "Cannon Man"], ["Meadow"], 1000, 2, 90f);
        // The smaller run has the same pair on the same map, so its seeds must match one for one;
        // a seed taken from the battle's place in the list would fail here.
        Assert.Equal(pair.Select(x => x.Battle.seed), fewer.Where(x => x.Bleu == "Sword Man").Select(x => x.Battle.seed));
    }

    [Theory]
    [InlineData(false, 16)]
    [InlineData(true, 16)]
    [InlineData(false, 300)]
    public void A_team_lines_up_in_rows_from_its_front_edge_on_open_ground(bool red, int count)
    {
        // The spot in the middle of each row is refused, as an obstacle would refuse it.
        var area = PlacementGround.Area("Meadow", red);
        // Refuses a strip 0.2 wide along the middle of the area, whatever the x.
        bool Free(string map, bool r, float x, float z) => !(MathF.Abs(z - (area.MinZ + area.MaxZ) / 2) < 0.1f);
        var spots = new BalanceBattles(Prices, Free).LineUp("Meadow", red, count);
        // A refused spot must be made up for elsewhere, not cost the team a fighter.
        Assert.Equal(count, spots.Count);
        Assert.All(spots, p => Assert.True(area.Contains(p.X, p.Z) && Free("Meadow", red, p.X, p.Z), $"{p} is not open ground of the area"));
        // Bleu stands on the low-x side and red on the high-x side, so the edges that face each
        // other are bleu's MaxX and red's MinX.
        float front = red ? area.MinX : area.MaxX;
        Assert.Contains(spots, p => MathF.Abs(p.X - front) < 1e-4f);
        // Nearest the enemy first: no spot stands nearer the middle of the field than the front row.
        Assert.All(spots, p => Assert.True(red ? p.X >= front - 1e-4f : p.X <= front + 1e-4f));
        // Compares each pair of spots once, across rows as well as within them; the tolerance only
        // absorbs float rounding.
        for (int i = 0; i < spots.Count; i++)
            for (int j = i + 1; j < spots.Count; j++)
                Assert.True(Vector3.Distance(spots[i], spots[j]) >= BalanceBattles.Spacing - 1e-4f, $"{spots[i]} and {spots[j]} stand too close");
    }

    [Fact]
    public void A_quick_run_writes_the_table_the_csv_and_the_picture()
    {
        var dir = Path.Combine(Path.GetTempPath(), $"tumblewar-balance-test-{Guid.NewGuid():N}");
        try
        {
            // Two types on one map with one repeat give two battles, one for each way round, which
            // keeps a test that really fights them short.
            var (code, output, errors) = SimCommandTests.Sim("balance", "--types", "Sword Man,Archer Man", "--maps", "Meadow", "--budget", "200", "--jobs", "2", "--out", dir);
            Assert.True(code == 0, output + errors);
            Assert.Contains("balance of 2 types at 200元 a side on Meadow, 1 repeat(s), 120 s time limit: 2 battles", output, StringComparison.Ordinal);
            Assert.Contains("strength/price", output, StringComparison.Ordinal);
            // The header and one row for each of the two types.
            Assert.Equal(3, File.ReadAllLines(Path.Combine(dir, "balance.csv")).Length);
            var png = File.ReadAllBytes(Path.Combine(dir, "balance.png"));
            // Bytes 1 to 3 of a PNG file spell its name; the size rules out a picture with next to
            // nothing in it.
            Assert.True(png.Length > 5000 && png[1] == 'P' && png[2] == 'N' && png[3] == 'G', "balance.png is not a picture");
            // Battles that ran are not kept.
            Assert.False(Directory.Exists(Path.Combine(dir, "battles")));
        }
        finally
        {
            // Runs after a failed assertion too; the check covers a command that stopped before it
            // made the folder.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Each row spoils one option and leaves the others out, so the message can only be about that
    /// one. A single type is refused because it has no enemy to be paired with.
    /// </summary>
    [Theory]
    [InlineData("--types", "Sword Man", "--types needs at least two different types")]
    [InlineData("--types", "Sword Man,Laser Man", "--types needs a comma-separated list of placeable fighter type names, got 'Laser Man'")]
    [InlineData("--maps", "Moon", "--maps needs a comma-separated list of map names, got 'Moon'")]
    [InlineData("--budget", "10", "--budget needs a whole number from 50 to 20000, got '10'")]
    public void A_bad_option_stops_with_one_line_and_exit_code_2(string option, string value, string message)
    {
        var (code, _, errors) = SimCommandTests.Sim("balance", option, value);
        Assert.Equal(2, code);
        Assert.StartsWith(message, errors, StringComparison.Ordinal);
    }
}
