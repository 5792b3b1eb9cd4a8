using System.Numerics;
using Tumblewar.Engine;
using Tumblewar.Game.Tests.Battle;

namespace Tumblewar.Game.Tests.Fighters;

// The shipped flamethrower and shield templates on a real map: the flame is shown at the approach, burns only while
// its box is on and is put out at the idle reset, the take-over and death; the shield catches a shot aimed at its
// fighter and the fighter throws a copy back.
public sealed class FlameShieldTests
{
    static readonly Vector3 Spot = Maps.RedAreaCentre;

    // A red flamethrower and a still bleu enemy within its reach, the fight started.
    static (BattleScene g, controlPlayers flamer, controlPlayers enemy) Duel()
    {
        var g = new BattleScene(prefs: BattleScene.ReturningPlayer());
        g.Tick();
        float reach = g.Content.Fighters.Get("Flamthrower").stopdistance;
        g.M.PlaceFighter(Spot, true, "Flamthrower");
        g.M.PlaceFighter(Spot - Vector3.UnitX * (reach * 0.9f), false, "Sword Man");
        var flamer = g.M.LstRed[0].gameObject.GetComponent<controlPlayers>()!;
        var enemy = g.M.LstBleu[0].gameObject.GetComponent<controlPlayers>()!;
        // The enemy keeps its stance and takes nothing in, so the burn stays in its record.
        enemy.enabled = false;
        g.M.Startfigt();
        return (g, flamer, enemy);
    }

    static BoxCollider Box(controlPlayers f) => f.bullet!.GetComponent<BoxCollider>()!;

    static bool Burning(controlPlayers f) => f.bullet!.activeSelf && Box(f).enabled;

    [Fact]
    public void The_flame_shows_at_the_attack_start_burns_only_once_its_box_is_on_and_goes_out_at_the_idle_reset()
    {
        var (g, flamer, enemy) = Duel();
        using var _ = g;
        var flame = flamer.bullet!;
        Assert.Equal("Flam", flame.tag);
        Assert.True(Box(flamer).isTrigger);
        Assert.False(flame.activeSelf);
        bool shown = false, burnt = false, wentOut = false;
        for (int i = 0; i < 600 && !wentOut; i++)
        {
            g.Tick(g.Engine.Time.fixedDeltaTime);
            // Shown from the attack start, harmless until the attack moment switches its box on.
            if (flame.activeSelf && !Box(flamer).enabled) Assert.Equal("", enemy.Tagbullethit);
            shown |= flame.activeSelf;
            if (enemy.Tagbullethit == "Flam") burnt = true;
            wentOut = burnt && !flame.activeSelf;
        }
        Assert.True(shown, "the flame was shown");
        Assert.True(burnt, "the enemy was burnt");
        Assert.True(wentOut, "the flame went out at the idle reset");
        Assert.False(Box(flamer).enabled);
    }

    // What happens while the flame burns; the flame must go out at once.
    [Theory]
    [InlineData("take-over")]
    [InlineData("death")]
    public void A_burning_flame_goes_out_at_once_when(string what)
    {
        var (g, flamer, _) = Duel();
        using var __ = g;
        for (int i = 0; i < 600 && !Burning(flamer); i++) g.Tick(g.Engine.Time.fixedDeltaTime);
        Assert.True(Burning(flamer), "the flame burns");
        if (what == "death")
        {
            flamer.forecoll = flamer.Health;
            flamer.Tagbullethit = "Wepan";
            g.Tick();
            Assert.True(flamer.killstatu);
        }
        else
        {
            g.Tap(g.FreeScreen(flamer.FighterRoot.GetChild(0).GetChild(1).position));
            Assert.True(flamer.thirdperson);
        }
        // Hidden, it is out of play; the take-over also switches its box off.
        Assert.False(flamer.bullet!.activeSelf);
        Assert.Equal(what == "death", Box(flamer).enabled);
    }

    [Fact]
    public void The_shield_catches_an_arrow_shot_at_its_fighter_and_the_fighter_throws_one_back_along_its_forward()
    {
        using var g = new BattleScene(ui: false);
        float reach = g.Content.Fighters.Get("Archer Man").stopdistance;
        g.M.PlaceFighter(Spot, true, "Archer Man");
        g.M.PlaceFighter(Spot - Vector3.UnitX * (reach * 0.9f), false, "Shield Man");
        var holder = g.M.LstBleu[0].gameObject.GetComponent<controlPlayers>()!;
        Assert.Equal("WepanR", holder.wepans[^1].tag);
        float health = holder.Health;
        var log = BattleLog.Of(g.Engine);
        g.M.Startfigt();
        for (int i = 0; i < 1500 && log.ThrownBack == 0; i++) g.Tick(g.Engine.Time.fixedDeltaTime);
        Assert.Equal(1, log.Caught);
        Assert.Equal(1, log.ThrownBack);
        Assert.Equal("Archer Man", holder.holdertag);
        // The shield took the blow: the arrow did no harm.
        Assert.Equal(health, holder.Health);
        var back = Assert.Single(Shots(g, holder.name));
        Assert.Equal("stick", back.tag);
        var v = back.GetComponent<Rigidbody>()!.velocity;
        Assert.True(Vector3.Dot(v, holder.transform.forward) > 30f, $"thrown back at {v}, the holder faces {holder.transform.forward}");
    }

    static List<GameObject> Shots(BattleScene g, string name)
    {
        var list = new List<GameObject>();
        var c = g.M.AllFighterInscene!.transform;
        for (int i = 0; i < c.childCount; i++)
        {
            var o = c.GetChild(i).gameObject;
            if (o.name == name && o.GetComponent<BulletCollusion>() is not null && !o.IsDestroyed) list.Add(o);
        }
        return list;
    }
}
