using System.Numerics;
using Tumblewar.Engine;
using Tumblewar.Game.Tests.Battle;

namespace Tumblewar.Game.Tests.Fighters;

// A ranged fighter that stopped at its reach with a wall, a rock or a ruin between it and its enemy fired into the
// scenery for ever, and the battle never ended. A fighter whose line to its enemy is blocked by the map's scenery walks
// on (the path goes around) until the line is clear or the enemy is within melee reach.
public sealed class SightLineTests
{
    // Obstacles of the maps that the tests shoot across, along x.
    static readonly Vector3 MeadowWall = new(50f, 0f, -30f);
    static readonly Vector3 DesertRuin = new(50f, 0f, -19f);
    static readonly Vector3 WinterIce = new(52f, 0f, -17f);

    static Vector3 Obstacle(string map) => map switch { "Meadow" => MeadowWall, "Desert" => DesertRuin, _ => WinterIce };

    public static TheoryData<string, string, float, string> AcrossScenery() => new()
    {
        { "Meadow", "Archer Man", 12f, "stick" },
        { "Meadow", "Cannon Man", 14f, "explosion" },
        { "Meadow", "Rock Man", 8.5f, "rock" },
        { "Desert", "Shotgun Man", 11f, "bullet" },
        { "Desert", "Spear Woman", 9f, "SpearStick" },
        { "Winter", "Bazooka Man", 14f, "explosion" },
        { "Winter", "Old Man", 7.5f, "BigRock" },
    };

    [Theory]
    [MemberData(nameof(AcrossScenery))]
    public void A_shooter_with_scenery_between_it_and_its_enemy_walks_round_it_and_strikes(string map, string type, float apart, string kind)
    {
        using var g = new BattleScene(ui: false, map: map);
        Assert.True(apart <= g.Content.Fighters.Get(type).stopdistance, "the enemy must stand within the shooter's reach");
        var across = new Vector3(apart / 2f, 0f, 0f);
        g.M.PlaceFighter(Obstacle(map) + across, true, type);
        g.M.PlaceFighter(Obstacle(map) - across, false, "Sword Man");
        var shooter = g.M.LstRed[0].gameObject.GetComponent<controlPlayers>()!;
        var enemy = g.M.LstBleu[0].gameObject.GetComponent<controlPlayers>()!;
        // The enemy keeps its idle stance where it was placed and takes nothing in, so the first hit stays in its record.
        enemy.enabled = false;
        g.M.Startfigt();
        for (int i = 0; i < 2500 && enemy.Tagbullethit == ""; i++) g.Tick(g.Engine.Time.fixedDeltaTime);
        Assert.True(enemy.Tagbullethit == kind, $"{type} on {map}: no {kind} hit on the enemy behind the scenery; the shooter stands at {shooter.transform.position}");
    }

    // Duels that were still undecided after an hour of game time: each side stopped at its reach with a wall, a rock or
    // an ice block between them, or with the line grazing one, and both fired into it.
    public static TheoryData<string, string, Vector3, string, Vector3> Duels() => new()
    {
        { "Meadow", "Bazooka Man", new(40f, 0f, -30f), "Bazooka Man", new(60f, 0f, -30f) },
        { "Desert", "Bazooka Man", new(36f, 0f, -19f), "Bazooka Man", new(64f, 0f, -19f) },
        { "Meadow", "Bazooka Man", new(38f, 0f, -30f), "Cannon Man", new(62f, 0f, -30f) },
        { "Winter", "Bazooka Man", new(39.2f, 0f, -6.9f), "Cannon Man", new(60.9f, 0f, -2.9f) },
        { "Desert", "Cannon Man", new(35.2f, 0f, -23.6f), "Archer Man", new(74.2f, 0f, -17.4f) },
        { "Meadow", "Shotgun Man", new(38.1f, 0f, -2.7f), "Shotgun Man", new(72.8f, 0f, -23.3f) },
        { "Meadow", "Human cannonball", new(38.9f, 0f, -20.2f), "Spear Woman", new(66.1f, 0f, -17.5f) },
        { "Meadow", "Cowboy", new(38.7f, 0f, 7.5f), "Music Man", new(64.6f, 0f, -4f) },
    };

    [Theory]
    [MemberData(nameof(Duels))]
    public void A_ranged_duel_across_scenery_ends(string map, string bleu, Vector3 bleuAt, string red, Vector3 redAt)
        => FightsToTheEnd(map, bleu, bleuAt, red, redAt);

    /// <summary>A 1 v 1 of the two types at the two places that must end within a minute of game time.</summary>
    internal static void FightsToTheEnd(string map, string bleu, Vector3 bleuAt, string red, Vector3 redAt)
    {
        using var g = new BattleScene(ui: false, map: map);
        g.M.PlaceFighter(bleuAt, false, bleu);
        g.M.PlaceFighter(redAt, true, red);
        g.M.Startfigt();
        double start = g.Engine.Time.fixedTime;
        while (g.M.Stfight && g.Engine.Time.fixedTime - start < 60.0) g.Tick(g.Engine.Time.fixedDeltaTime);
        Assert.False(g.M.Stfight, $"{bleu} against {red} on {map}: both still standing after 60 s of game time");
    }

    public static TheoryData<string, Vector3, Vector3, bool> Lines() => new()
    {
        // Straight through the low wall, and along open ground beside it.
        { "through the wall", MeadowWall + new Vector3(6f, 0f, 0f), MeadowWall - new Vector3(6f, 0f, 0f), true },
        { "past the wall's end", MeadowWall + new Vector3(6f, 0f, 4f), MeadowWall - new Vector3(6f, 0f, -4f), false },
        // A shot leaving from the hand beside the line would clip the wall's end.
        { "grazing the wall's end", MeadowWall + new Vector3(6f, 0f, 2.7f), MeadowWall - new Vector3(6f, 0f, -2.7f), true },
        // The far end stands with its back to the wall: the wall is behind it, not between.
        { "wall behind the far end", MeadowWall + new Vector3(8f, 0f, 0f), MeadowWall + new Vector3(1.1f, 0f, 0f), false },
        { "wall behind the near end", MeadowWall + new Vector3(1.1f, 0f, 0f), MeadowWall + new Vector3(8f, 0f, 0f), false },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Only_the_maps_scenery_between_the_two_ends_blocks_the_line(string what, Vector3 from, Vector3 to, bool blocked)
    {
        using var g = new BattleScene(ui: false);
        g.Tick();
        Assert.True(blocked == SightLine.Of(g.Engine).Blocked(from, to, g.M.CurrentMap!.transform), what);
    }

    // Shots that strike a fighter strike somebody: bodies on the way are no scenery.
    [Fact]
    public void A_fighter_standing_on_the_line_does_not_block_it()
    {
        using var g = new BattleScene(ui: false);
        var from = Maps.RedAreaCentre;
        var to = from - new Vector3(10f, 0f, 0f);
        g.M.PlaceFighter((from + to) / 2f, true, "Sword Man");
        g.Tick();
        var body = g.M.LstRed[0].gameObject.GetComponent<controlPlayers>()!.RootBody.transform.position;
        Assert.True(MathF.Abs(body.Z - from.Z) < 0.3f, "the fighter must stand on the line");
        Assert.False(SightLine.Of(g.Engine).Blocked(from, to, g.M.CurrentMap!.transform));
    }
}
