using System.Numerics;
using Tumblewar.Engine;
using Tumblewar.Game.Tests.Battle;

namespace Tumblewar.Game.Tests.Fighters;

// The whole chain with the shipped templates on a real map: a ranged fighter walks up to its reach, the attack
// start puts a projectile in hand, the attack moment throws or fires it, it flies, strikes the enemy and writes
// the pending hit of its kind. A projectile that leaves at the wrong place, in the wrong direction or blocked
// by its own fighter never gets there.
public sealed class RangedBattleTests
{
    public static TheoryData<string, string> RangedTypes() => new()
    {
        { "Archer Man", "stick" },
        { "balloon Man", "Ballon" },
        { "bomb Archer", "explosion" },
        { "Spear Woman", "SpearStick" },
        { "Rock Man", "rock" },
        { "Old Man", "BigRock" },
        { "Shotgun Man", "bullet" },
        { "Cowboy", "bullet" },
        { "Cannon Man", "explosion" },
        { "Human cannonball", "Rockshoting" },
    };

    static readonly Vector3 Spot = Maps.RedAreaCentre;

    [Theory]
    [MemberData(nameof(RangedTypes))]
    public void Projectile_strikes_a_still_enemy_at_the_attack_reach(string type, string kind)
    {
        using var g = new BattleScene(ui: false);
        float reach = g.Content.Fighters.Get(type).stopdistance;
        g.M.PlaceFighter(Spot, true, type);
        g.M.PlaceFighter(Spot - Vector3.UnitX * (reach * 0.9f), false, "Sword Man");
        var enemy = g.M.LstBleu[0].gameObject.GetComponent<controlPlayers>()!;
        // The enemy keeps its idle stance and takes nothing in, so the first hit stays in its record.
        enemy.enabled = false;
        g.M.Startfigt();
        for (int i = 0; i < 1500 && enemy.Tagbullethit == ""; i++) g.Tick(g.Engine.Time.fixedDeltaTime);
        Assert.Equal(kind, enemy.Tagbullethit);
    }
}
