/*
 * Checks how a hit becomes damage and what the damage does to a fighter. The path has two halves:
 * a contact or trigger on a body part writes forecoll and Tagbullethit on the victim, and
 * killing() then takes that pending hit in, lowers Health and picks graze, knock-down, conversion
 * or death. Some tests drive the first half through Contact and TriggerContact, others write the
 * two fields themselves and call killing() directly. The arena is not stepped here, so each call
 * happens exactly where the test makes it. Team registries are checked along with the fighter,
 * since death and conversion change them too.
 */
using System.Numerics;
using Tumblewar.Engine;

namespace Tumblewar.Game.Tests.Fighters;

public class DamageTests
{
    /// <summary>
    /// The victim's own light and strong values, 5 and 10, differ from the 15 and 40 expected of
    /// the attacker, so a hit valued with the wrong fighter's numbers would show.
    /// </summary>
    static (Arena arena, controlPlayers attacker, controlPlayers victim) Duel(string attackerTeam = "red")
    {
        var arena = new Arena();
        var a = arena.Add(attackerTeam, new Vector3(0, 0, 0));
        var v = arena.Add("bleu", new Vector3(1, 0, 0), health: 200f, threshold: 60f, light: 5f, strong: 10f);
        // A melee contact counts only while the attacker's attack is live, so the flag has to be
        // set before any contact is delivered.
        a.attackmode = true;
        return (arena, a, v);
    }

    [Theory]
    [InlineData(10f, 15f)]
    [InlineData(50f, 15f)]      // exactly 50 is still a light hit
    [InlineData(50.01f, 40f)]
    [InlineData(900f, 40f)]
    public void Melee_hit_value_follows_the_contact_strength(float strength, float expected)
    {
        var (arena, a, v) = Duel();
        using var _ = arena;
        var contact = arena.ContactFrom(Arena.Weapon(a), strength);
        // Contact strength is impulse divided by the physics step, so with a step of 0.02 s the
        // limit of 50 is an impulse of 1.
        Assert.Equal(strength, contact.impulse.Length() / arena.Engine.Time.fixedDeltaTime);
        Arena.Pelvis(v).Contact(contact);
        Assert.Equal(expected, v.forecoll);
        Assert.Equal("Wepan", v.Tagbullethit);
        Assert.False(a.attackmode);   // one melee hit per attack
    }

    public enum Case { Teammate, OwnWeapon, AttackNotLive, WeaponOnWeapon, UntaggedPart }

    [Theory]
    [InlineData(Case.Teammate)]
    [InlineData(Case.OwnWeapon)]
    [InlineData(Case.AttackNotLive)]
    [InlineData(Case.WeaponOnWeapon)]
    [InlineData(Case.UntaggedPart)]
    public void Melee_contacts_that_do_not_count(Case c)
    {
        // Starts from a contact that would count and spoils one condition per case; the team is
        // chosen here because it is fixed when the fighter is added.
        var (arena, a, v) = Duel(c == Case.Teammate ? "bleu" : "red");
        using var _ = arena;
        var target = Arena.Pelvis(v);
        var by = Arena.Weapon(a);
        switch (c)
        {
            case Case.OwnWeapon: target = Arena.Pelvis(a); break;
            case Case.AttackNotLive: a.attackmode = false; break;
            case Case.WeaponOnWeapon: target = Arena.Weapon(v); break;
            case Case.UntaggedPart: by = Arena.Pelvis(a); break;
        }
        // 500 is far above the strong-hit limit, so a zero afterwards means the contact was
        // rejected, not that it was weak.
        target.Contact(arena.ContactFrom(by, 500f));
        Assert.Equal(0f, v.forecoll);
        Assert.Equal(0f, a.forecoll);
        // A rejected contact must not use up the attack; the flag is false only in the case that
        // began that way.
        Assert.Equal(c != Case.AttackNotLive, a.attackmode);
    }

    [Fact]
    public void Two_hits_in_one_frame_only_the_later_counts()
    {
        var (arena, a, v) = Duel();
        using var _ = arena;
        var b = arena.Add("red", new Vector3(-1, 0, 0), light: 7f, strong: 90f);
        b.attackmode = true;
        Arena.Pelvis(v).Contact(arena.ContactFrom(Arena.Weapon(b), 500f));   // 90, would knock down
        Arena.Pelvis(v).Contact(arena.ContactFrom(Arena.Weapon(a), 10f));    // 15
        v.killing();
        // 200 - 15 = 185. Each contact overwrites the pending hit; adding them up would give 105,
        // leaving 95 health and passing the threshold of 60.
        Assert.Equal(185f, v.Health);
        Assert.False(v.checkvelocity);
        Assert.Equal(0f, v.forecoll);
    }

    static BoxCollider Flame(Arena arena, controlPlayers owner, string flameTag = "Flam")
    {
        var flame = new GameObject("flame") { tag = flameTag };
        flame.transform.SetParent(owner.transform, false);
        var box = flame.AddComponent<BoxCollider>();
        box.isTrigger = true;
        // Ties the trigger to its owner, whose identity and attackmode decide whether it may burn.
        flame.AddComponent<CalculeCollusion>().rootPuppet = owner.gameObject;
        return box;
    }

    [Theory]
    [InlineData("bleu", "Flam", "", 100f, "Flam")]        // a teammate's flame burns
    [InlineData("red", "Flam", "", 100f, "Flam")]
    [InlineData("red", "spell", "", 0f, "")]               // other triggers count only on a "canon" part
    [InlineData("red", "spell", "canon", 100f, "spell")]
    public void Trigger_hits(string ownerTeam, string triggerTag, string partTag, float forecoll, string kind)
    {
        var arena = new Arena();
        using var _ = arena;
        var owner = arena.Add(ownerTeam, new Vector3(0, 0, 0));
        var v = arena.Add("bleu", new Vector3(1, 0, 0));
        owner.attackmode = true;
        var part = Arena.Pelvis(v);
        // An empty partTag leaves the part with the tag the arena gave it.
        if (partTag.Length > 0) part.gameObject.tag = partTag;
        part.TriggerContact(Flame(arena, owner, triggerTag));
        Assert.Equal(forecoll, v.forecoll);
        Assert.Equal(kind, v.Tagbullethit);
        // Holds for the row without damage as well: a trigger contact with another fighter ends
        // the attack even when it does not hurt.
        Assert.False(owner.attackmode);
    }

    [Fact]
    public void Own_flame_and_a_flame_not_live_do_not_burn()
    {
        var arena = new Arena();
        using var _ = arena;
        var owner = arena.Add("red", new Vector3(0, 0, 0));
        var v = arena.Add("bleu", new Vector3(1, 0, 0));
        var flame = Flame(arena, owner);
        owner.attackmode = true;
        Arena.Pelvis(owner).TriggerContact(flame);
        Assert.Equal(0f, owner.forecoll);
        // Set by hand, so the second half tests an attack that is not live, whatever the first
        // contact did to the flag.
        owner.attackmode = false;
        Arena.Pelvis(v).TriggerContact(flame);
        Assert.Equal(0f, v.forecoll);
    }

    /// <summary>
    /// Each outcome is a list of words that the test searches for. The push word must come first,
    /// because it is matched with StartsWith; a word without a matching check, such as alive, tests
    /// nothing by itself.
    /// </summary>
    public static TheoryData<string, string> Reactions => new()
    {
        // kind of hit, expected outcome: push direction, limp/frozen, and the kind's extra
        { "Rockshoting", "up limp" },
        { "firework", "up limp" },
        { "explosion", "up limp" },
        { "wind", "none limp shrink" },
        { "Flam", "none limp burnt dead" },
        { "Note", "none frozen dead" },
        { "Heart", "none alive converted" },
        { "Wepan", "back limp" },
        { "anything", "back limp" },
    };

    [Theory]
    [MemberData(nameof(Reactions))]
    public void Knock_down_reaction_by_kind_of_hit(string kind, string expected)
    {
        var arena = new Arena();
        using var _ = arena;
        // The hit of 100 passes the threshold of 40 but leaves 1900 of 2000 health, so a death in
        // this test comes from the kind of hit and not from lost health.
        var v = arena.Add("red", new Vector3(0, 0, 0), health: 2000f, threshold: 40f);
        // A second red and one bleu make registry changes visible: red drops from 2 to 1 on death
        // or conversion, and bleu grows from 1 to 2 on conversion only.
        arena.Add("red", new Vector3(5, 0, 0));
        arena.Add("bleu", new Vector3(9, 0, 0));
        var body = v.RootBody;
        v.forecoll = 100f;
        v.Tagbullethit = kind;
        v.killing();

        var push = body.velocity;
        // Speeds are compared with 1 m/s instead of exact values; thrown back means against the
        // fighter's own forward direction.
        if (expected.StartsWith("up", StringComparison.Ordinal)) Assert.True(push.Y > 1f, $"pushed up: {push}");
        else if (expected.StartsWith("back", StringComparison.Ordinal)) Assert.True(Vector3.Dot(push, v.transform.forward) < -1f, $"thrown back: {push}");
        else Assert.True(push.Length() < 1f, $"no push: {push}");
        Assert.Equal(!expected.Contains("limp", StringComparison.Ordinal), v.puppt.IsAlive);
        Assert.Equal(expected.Contains("frozen", StringComparison.Ordinal), v.puppt.kinematic);
        if (expected.Contains("frozen", StringComparison.Ordinal)) Assert.Equal(0f, v.ancontroller.speed);
        Assert.Equal(expected.Contains("shrink", StringComparison.Ordinal), v.begsmall);
        bool dead = expected.Contains("dead", StringComparison.Ordinal);
        Assert.Equal(dead, v.killstatu);
        Assert.Equal(dead || kind == "Heart" ? 1 : 2, arena.Manage.LstRed.Count);
        // The look is read from the renderer on the first child, and compared by reference with
        // the arena's shared materials.
        var look = v.transform.GetChild(0).gameObject.GetComponent<MeshRenderer>()!.material;
        if (expected.Contains("burnt", StringComparison.Ordinal)) Assert.Same(Arena.Burnt, look);
        if (kind == "Note") Assert.Same(Arena.Frozen, look);
        if (expected.Contains("converted", StringComparison.Ordinal))
        {
            Assert.Equal("bleu", v.tag);
            Assert.Equal("bleu", v.FighterRoot.gameObject.tag);
            Assert.Same(Arena.Green, look);
            Assert.Equal(2, arena.Manage.LstBleu.Count);
        }
        // Knocked down but alive: lying, agent and animator off, the recovery running.
        if (!dead)
        {
            Assert.Equal(1900f, v.Health);
            Assert.True(v.checkvelocity);
            Assert.False(v.nvg.enabled);
            Assert.False(v.ancontroller.enabled);
            Assert.True(v.stopframrate);
        }
    }

    [Fact]
    public void Wall_fighter_knocked_down_hides_its_wall()
    {
        var arena = new Arena();
        using var _ = arena;
        // 500 health outlasts the hit of 100, so it is the knock-down that hides the wall and not
        // a death.
        var v = arena.Add("red", Vector3.Zero, type: "Wall Man", health: 500f);
        v.spawwall = new GameObject("wall");
        v.forecoll = 100f;
        v.Tagbullethit = "Wepan";
        v.killing();
        Assert.False(v.spawwall.activeSelf);
    }

    /// <summary>
    /// Two questions decide the row: whether the hit reaches the threshold, and whether any health
    /// is left. Exactly 0 counts as dead, as 50 - 50 shows, and death wins over knock-down:
    /// checkvelocity stays false, so no recovery starts.
    /// </summary>
    [Theory]
    [InlineData(100f, 30f, 40f, 70f, false, false)]   // graze
    [InlineData(20f, 30f, 40f, -10f, true, false)]   // graze to death: limp where it stands
    [InlineData(100f, 50f, 40f, 50f, false, true)]   // knock-down, survives
    [InlineData(50f, 50f, 40f, 0f, true, false)]     // knock-down to death
    public void Hit_outcomes(float health, float hit, float threshold, float healthAfter, bool dies, bool down)
    {
        var arena = new Arena();
        using var _ = arena;
        var v = arena.Add("bleu", Vector3.Zero, health: health, threshold: threshold);
        v.forecoll = hit;
        v.Tagbullethit = "Wepan";
        v.killing();
        Assert.Equal(healthAfter, v.Health);
        Assert.Equal(dies, v.killstatu);
        Assert.Equal(down, v.checkvelocity);
        Assert.Equal(dies ? 0 : 1, arena.Manage.LstBleu.Count);
        Assert.Equal(!(dies || down), v.puppt.IsAlive);
        Assert.Equal(0f, v.forecoll);
        if (dies) Assert.Equal("Noweapn", v.wepans[0].tag);
    }

    [Fact]
    public void Hit_on_a_dead_fighter_changes_nothing()
    {
        var arena = new Arena();
        using var _ = arena;
        var v = arena.Add("bleu", Vector3.Zero, health: 10f);
        // 10 - 15 leaves -5, so the fighter is dead before the second hit arrives.
        v.forecoll = 15f;
        v.killing();
        Assert.True(v.killstatu);
        float h = v.Health;
        v.forecoll = 500f;
        v.killing();
        Assert.Equal(h, v.Health);
        // The second hit is discarded but still cleared, so it does not stay pending on the body.
        Assert.Equal(0f, v.forecoll);
    }

    [Fact]
    public void Dead_fighter_drops_its_weapons_under_the_container()
    {
        var arena = new Arena();
        using var _ = arena;
        var v = arena.Add("bleu", Vector3.Zero, health: 10f);
        // A held projectile is dropped like a weapon, so it gets the same tag and a rigidbody of
        // its own.
        v.CloneBullet = new GameObject("held");
        v.CloneBullet.transform.SetParent(v.transform, false);
        v.forecoll = 15f;
        v.killing();
        var w = v.wepans[0];
        Assert.Same(arena.Container.transform, w.transform.parent);
        Assert.NotNull(w.GetComponent<Rigidbody>());
        Assert.Equal("Noweapn", w.tag);
        Assert.Equal("Noweapn", v.CloneBullet.tag);
        Assert.NotNull(v.CloneBullet.GetComponent<Rigidbody>());
    }

    [Theory]
    [InlineData(-10.5f)]
    [InlineData(20.5f)]
    public void Fall_check_kills(float height)
    {
        var arena = new Arena();
        using var _ = arena;
        // High health and a high threshold show that leaving the height range kills even a strong
        // fighter. KillingZon has to run before killing(), and the result is read only after both.
        var v = arena.Add("red", Vector3.Zero, health: 5000f, threshold: 600f);
        v.RootBody.transform.position = new Vector3(0, height, 0);
        v.KillingZon();
        v.killing();
        Assert.True(v.killstatu);
        Assert.Equal(0, arena.Manage.LstRed.Count);
    }

    [Fact]
    public void Knocked_down_fighter_gets_up_once_its_pelvis_slows_below_half_a_metre_per_second()
    {
        var arena = new Arena();
        using var _ = arena;
        var v = arena.Add("red", Vector3.Zero, health: 500f);
        v.forecoll = 100f;
        v.Tagbullethit = "Wepan";
        v.killing();
        Assert.True(v.checkvelocity);
        // 0.6 and 0.4 lie on either side of the limit of 0.5, so the first check must leave the
        // fighter down and the second must raise it.
        v.RootBody.velocity = new Vector3(0, 0, 0.6f);
        v.velocitycalcule();
        Assert.True(v.checkvelocity);
        Assert.False(v.puppt.IsAlive);
        v.RootBody.velocity = new Vector3(0, 0, 0.4f);
        v.velocitycalcule();
        Assert.False(v.checkvelocity);
        Assert.True(v.puppt.IsAlive);
        Assert.True(v.ancontroller.enabled);
        Assert.True(v.nvg.enabled);
        Assert.Equal(0.2f, v.getuptime);
    }

    [Fact]
    public void Heart_on_the_last_fighter_of_a_team_ends_that_team()
    {
        var arena = new Arena();
        using var _ = arena;
        var last = arena.Add("red", Vector3.Zero, health: 300f);
        arena.Add("bleu", new Vector3(3, 0, 0));
        // A hit exactly equal to the threshold already knocks down.
        last.forecoll = last.ForeTolosebalance;
        last.Tagbullethit = "Heart";
        last.killing();
        Assert.Equal(0, arena.Manage.LstRed.Count);
        Assert.Equal(2, arena.Manage.LstBleu.Count);
        Assert.False(last.killstatu);
        Assert.True(last.puppt.IsAlive);   // converted, lying, not limp
        Assert.True(last.checkvelocity);
        // Dying later, it leaves its new registry, found by its unchanged name.
        Assert.Equal("red0", last.name);
        // The second hit exceeds all the health that can be left, so this one kills. The bleu
        // registry then falls from 2 to 1, although the fighter is still named red0.
        last.forecoll = 1000f;
        last.Tagbullethit = "Wepan";
        last.killing();
        Assert.Equal(1, arena.Manage.LstBleu.Count);
    }

    [Fact]
    public void Heart_that_takes_the_last_health_converts_then_kills()
    {
        var arena = new Arena();
        using var _ = arena;
        var v = arena.Add("bleu", Vector3.Zero, health: 30f);
        arena.Add("red", new Vector3(3, 0, 0));
        // 30 - 40 is below zero, yet the team changes first. The death therefore removes the
        // fighter from red, leaving only the other red; in the reverse order red would end with 2.
        v.forecoll = 40f;
        v.Tagbullethit = "Heart";
        v.killing();
        Assert.True(v.killstatu);
        Assert.Equal("red", v.tag);
        Assert.Equal(0, arena.Manage.LstBleu.Count);
        Assert.Equal(1, arena.Manage.LstRed.Count);
        Assert.False(v.puppt.IsAlive);
    }

    [Fact]
    public void Switching_to_an_unknown_tag_changes_nothing()
    {
        var arena = new Arena();
        using var _ = arena;
        var v = arena.Add("bleu", Vector3.Zero);
        // A tag that names neither team must leave both the fighter's tag and its registry entry
        // as they were.
        v.switchteam("green");
        Assert.Equal("bleu", v.tag);
        Assert.Equal(1, arena.Manage.LstBleu.Count);
    }

    [Fact]
    public void Fighter_missing_from_its_registry_leaves_the_registries_alone_at_death()
    {
        var arena = new Arena();
        using var _ = arena;
        var a = arena.Add("bleu", Vector3.Zero, health: 5f);
        var other = arena.Add("bleu", new Vector3(2, 0, 0));
        // Index 0 is the fighter about to die, as it was added first. Its death then finds no
        // entry of its own and must not remove the neighbour's instead.
        arena.Manage.LstBleu.RemoveAt(0);
        a.forecoll = 10f;
        a.killing();
        Assert.True(a.killstatu);
        Assert.Equal(1, arena.Manage.LstBleu.Count);
        // The search starts where the dead fighter stands, so it would be returned before the
        // neighbour 2 m away if it were still listed.
        Assert.Same(other.transform, arena.Manage.LstBleu.FindClosest(Vector3.Zero));
    }
}
