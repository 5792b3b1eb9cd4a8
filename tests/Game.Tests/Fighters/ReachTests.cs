using System.Numerics;
using Tumblewar.Engine;
using Tumblewar.Game.Tests.Battle;

namespace Tumblewar.Game.Tests.Fighters;

// A fighter stops walking and swings once its enemy is within its reach, and swings again from the
// same spot after a miss. A reach longer than the weapon's swing therefore leaves two fighters that
// settled at reach swinging at the air for good, and the battle never ends.
public sealed class ReachTests
{
    public static TheoryData<string> MeleeTypes() => new(WeaponRecipes.Names.Where(n => FighterTypeTable.KindOf(n) == WeaponKind.melee));

    // Open ground on the default map, clear of its walls and rocks.
    static readonly Vector3 Spot = Maps.RedAreaCentre;

    static (BattleScene, controlPlayers attacker, controlPlayers enemy) AtReach(string type)
    {
        var g = new BattleScene(ui: false);
        float reach = g.Content.Fighters.Get(type).stopdistance;
        g.M.PlaceFighter(Spot, true, type);
        g.M.PlaceFighter(Spot - Vector3.UnitX * reach, false, type);
        var attacker = g.M.LstRed[0].gameObject.GetComponent<controlPlayers>()!;
        var enemy = g.M.LstBleu[0].gameObject.GetComponent<controlPlayers>()!;
        return (g, attacker, enemy);
    }

    static void Step(BattleScene g) => g.Tick(g.Engine.Time.fixedDeltaTime);

    [Theory]
    [MemberData(nameof(MeleeTypes))]
    public void Weapon_lands_on_a_still_enemy_standing_at_the_attack_reach(string type)
    {
        var (g, attacker, enemy) = AtReach(type);
        using var _ = g;
        // The enemy keeps its idle stance and takes nothing in, so the first counted hit stays in its record.
        enemy.enabled = false;
        g.M.Startfigt();
        Assert.True(g.M.Stfight);
        // Attack moments are counted by the attack latch closing (it stays closed until the next idle reset).
        int moments = 0;
        bool latch = attacker.stopframrate;
        for (int i = 0; i < 1000 && enemy.forecoll == 0f && moments < 4; i++)
        {
            Step(g);
            if (attacker.stopframrate && !latch) moments++;
            latch = attacker.stopframrate;
        }
        // Let the fourth swing run to its end.
        for (int i = 0; i < 50 && enemy.forecoll == 0f; i++) Step(g);
        Assert.True(moments >= 1, "the attacker never attacked");
        Assert.True(enemy.forecoll > 0f, $"{type}: {moments} swings at an enemy {attacker.stopdistance} m away, none landed");
        Assert.Equal("Wepan", enemy.Tagbullethit);
    }

    [Theory]
    [MemberData(nameof(MeleeTypes))]
    public void Two_fighters_of_a_type_facing_each_other_at_its_reach_fight_to_the_end(string type)
    {
        var (g, _, _) = AtReach(type);
        using var __ = g;
        g.M.Startfigt();
        double start = g.Engine.Time.fixedTime;
        while (g.M.Stfight && g.Engine.Time.fixedTime - start < 90.0) Step(g);
        Assert.False(g.M.Stfight, $"{type}: both still standing after 90 s of game time");
        Assert.True(g.M.LstRed.Count == 0 || g.M.LstBleu.Count == 0);
    }
}
