/*
 * Checks how a fighter takes a projectile in hand, throws it, and loses its weapons when hit. The
 * tests build a fighter in an arena, give it a hand and a plain rock where needed, then call the
 * fighter's own methods directly instead of playing out a battle. Taking in hand comes before
 * firing, because the copy left in CloneBullet is what gets fired.
 */
using System.Numerics;
using Tumblewar.Engine;

namespace Tumblewar.Game.Tests.Fighters;

public class WeaponTests
{
    /// <summary>
    /// The rock has a collider but no Rigidbody, so a body found on a copy later was added by the
    /// fighter's code.
    /// </summary>
    static GameObject Rock()
    {
        var rock = GameObject.CreateTemplate("rock");
        rock.tag = "Rockshoting";
        rock.AddComponent<SphereCollider>();
        rock.AddComponent<BulletCollusion>();
        return rock;
    }

    /// <summary>
    /// A holder does not always empty its hand: Rock Man's first weapon is hidden while he holds
    /// the copy, but Archer Man's stays visible.
    /// </summary>
    [Theory]
    [InlineData("Rock Man", true, true)]
    [InlineData("Archer Man", true, false)]
    [InlineData("Sword Man", false, false)]
    [InlineData("rock man", false, false)]   // type names match exactly
    public void Attack_start_puts_a_copy_of_the_projectile_in_hand(string type, bool holds, bool handEmptied)
    {
        var arena = new Arena();
        using var _ = arena;
        var f = arena.Add("red", Vector3.Zero, type: type);
        var hand = Arena.Hand(f, new Vector3(0, 1.5f, 0.3f));
        f.bullet = Rock();
        f.SpawBulletToshot();
        Assert.Equal(holds, EngineObject.Exists(f.CloneBullet));
        Assert.Equal(!handEmptied, f.wepans[0].activeSelf);
        if (!holds) return;
        var held = f.CloneBullet!;
        Assert.Same(hand, held.transform.parent);
        // The copy sits at the hand's first child, not at the hand itself, so the hand needs at
        // least one child.
        Assert.Equal(hand.GetChild(0).position, held.transform.position);
        Assert.Equal(f.name, held.name);
        Assert.Same(f.gameObject, held.GetComponent<BulletCollusion>()!.rootpuppet);
        Assert.Null(held.GetComponent<Rigidbody>());
    }

    /// <summary>
    /// Read from the shipped data, so a type added there is tested without a change here.
    /// </summary>
    public static TheoryData<string> ShippedTypes() => new(FighterData.LoadDefault().Types.Select(t => t.Name));

    [Theory]
    [MemberData(nameof(ShippedTypes))]
    public void Types_with_the_throwing_swing_are_the_throwers_and_throw_what_they_took_in_hand(string type)
    {
        // The animation style comes from the data file, the table from the code: the two must agree.
        bool throws = FighterData.LoadDefault().Get(type).style == AttackStyle.Throw;
        Assert.Equal(throws, FighterTypeTable.Throws(type));
        var arena = new Arena();
        using var _ = arena;
        var f = arena.Add("red", Vector3.Zero, type: type);
        Arena.Hand(f, new Vector3(0, 1.5f, 0.3f));
        f.bullet = Rock();
        f.SpawBulletToshot();
        // The wall fighter takes its wall in hand as well, but raises it instead of throwing it.
        Assert.Equal(throws || type == FighterTypes.WallMan, EngineObject.Exists(f.CloneBullet));
        // Types that took nothing in hand end here; the throwers and the wall fighter go on to
        // fire.
        if (!EngineObject.Exists(f.CloneBullet)) return;
        var held = f.CloneBullet;
        f.FireOn(held);
        var rb = held.GetComponent<Rigidbody>();
        // A thrower needs a body that is already moving. The wall fighter passes with no body or
        // with one at rest.
        Assert.Equal(throws, rb is not null && rb.velocity.Length() > 0f);
    }

    [Fact]
    public void Knocked_down_fighter_loses_its_thrown_projectile()
    {
        var arena = new Arena();
        using var _ = arena;
        var f = arena.Add("red", Vector3.Zero, type: "Archer Man", health: 500f);
        var arrow = new GameObject("red0");
        arrow.transform.SetParent(arena.Container.transform, false);   // already flying or stuck elsewhere
        f.CloneBullet = arrow;
        // A hit of 100 against 500 health knocks down without killing; the next test deals 10
        // against 5 to kill.
        f.forecoll = 100f;
        f.Tagbullethit = "Wepan";
        f.killing();
        // A zero-length frame lets a pending destroy finish without adding game time.
        arena.Engine.Tick(0f);
        Assert.True(arrow.IsDestroyed);
    }

    [Fact]
    public void Dead_flamethrower_puts_its_flame_out_and_kinematic_weapons_fall()
    {
        var arena = new Arena();
        using var _ = arena;
        var f = arena.Add("bleu", Vector3.Zero, type: "Flamthrower", health: 5f);
        var flame = new GameObject("flame");
        flame.transform.SetParent(f.transform, false);
        f.bullet = flame;
        var gun = new GameObject("gun");
        gun.transform.SetParent(f.transform, false);
        gun.AddComponent<BoxCollider>();
        // Starts kinematic, so the check below shows that the death released it.
        gun.AddComponent<Rigidbody>().isKinematic = true;
        f.wepans.Add(gun);
        f.forecoll = 10f;
        f.killing();
        Assert.False(flame.activeSelf);
        Assert.False(gun.GetComponent<Rigidbody>()!.isKinematic);
        Assert.Equal("Noweapn", gun.tag);
        Assert.Same(arena.Container.transform, gun.transform.parent);
    }
}
