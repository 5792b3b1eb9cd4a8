/*
 * Exercises the special attacks of four fighter types: pushed wheelbarrow, suction, spell and
 * raised wall. A builder per type (`Barrow`, `Cleaner`, `Wizard`, `Mason`) puts a fighter into an
 * `Arena` with the objects its attack needs. A test then triggers the attack moment with
 * `FireOn(null)`, or `SpawBulletToshot` for the wall, and lets time pass through `Run` or
 * `arena.Step`. Time limits are checked from both sides, just before and just after the expected
 * moment.
 */
using System.Numerics;
using Tumblewar.Engine;

namespace Tumblewar.Game.Tests.Fighters;

// The wheelbarrow launch, the suction box, the spell and its harmful window, and the wall with its removal.
// Fighters face an odd direction, so a push or a box that ignored the fighter's turn shows.
public sealed class WheelbarrowSuctionSpellWallTests
{
    static readonly Quaternion Facing = MathX.Euler(0f, 37f, 0f);

    static void Run(Arena arena, float seconds) => arena.Run(seconds, 0.05f);

    // A Wheelbrow Man pushing a kinematic wheelbarrow on its character object, with a template's odd tuning.
    static (controlPlayers f, Rigidbody barrow) Barrow(Arena arena)
    {
        var f = arena.Add("red", Vector3.Zero, type: "Wheelbrow Man", light: 40f, strong: 80f);
        f.transform.rotation = Facing;
        // These starting values differ from the ones expected after the launch (3 against 2 for
        // the distances, 4.5 against 3.5 for the speed, 0.35 against 0.5 for the frame), so a
        // value that is not reset shows up.
        f.stopdistance = 3f;
        f.nvg.stoppingDistance = 3f;
        f.nvg.speed = 4.5f;
        f.animationFrame = 0.35f;
        var w = new GameObject("Wheelbarrow") { tag = "Wepan" };
        w.transform.SetParent(f.transform, false);
        w.transform.localPosition = new Vector3(0, 0.5f, 1.4f);
        w.AddComponent<BoxCollider>().size = new Vector3(0.7f, 0.45f, 1f);
        w.AddComponent<CalculeCollusion>().rootPuppet = f.gameObject;
        var rb = w.AddComponent<Rigidbody>();
        // A mass other than 1 makes the division by mass visible in the launch speed.
        rb.mass = 2f;
        rb.isKinematic = true;
        f.wepans = new List<GameObject> { w };
        // Kept on the fighter as the controller to change to; the launch test expects this same
        // object to be in use afterwards.
        f.ANafterhit = FighterAnimation.Controller(AttackStyle.SideSwing);
        return (f, rb);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]   // slow motion: the push is divided by the time scale, so it rolls off as fast
    public void Wheelbarrow_is_let_go_forwards_and_the_fighter_goes_on_foot(float timeScale)
    {
        using var arena = new Arena();
        var (f, rb) = Barrow(arena);
        arena.Engine.Time.timeScale = timeScale;
        f.FireOn(null);
        Assert.False(rb.isKinematic);
        // With mass 2 the expected speed is 10 / 1 / 2 = 5 at normal time and 10 / 0.5 / 2 = 10 at
        // half speed, along the fighter's own forward direction.
        Assert.True(Vector3.Distance(f.transform.forward * (10f / timeScale / rb.mass), rb.velocity) < 1e-3f, $"the wheelbarrow moves {rb.velocity}");
        Assert.Same(arena.Container.transform, rb.transform.parent);
        Assert.Equal(2f, f.stopdistance);
        Assert.Equal(2f, f.nvg.stoppingDistance);
        Assert.Equal(3.5f, f.nvg.speed);
        Assert.Equal(0.5f, f.animationFrame);
        // The fighter was built with 40 and 80, so this pair can only come from the change to
        // fighting on foot.
        Assert.Equal([30f, 50f], f.Damage);
        Assert.Same(f.ANafterhit, f.ancontroller.runtimeAnimatorController);
    }

    [Fact]
    public void Second_wheelbarrow_attack_pushes_nothing()
    {
        using var arena = new Arena();
        var (f, rb) = Barrow(arena);
        f.FireOn(null);
        // The get-up sequence after the attack moment spends the wheelbarrow.
        f.StartCoroutine(f.getupanim());
        Run(arena, 0.6f);
        Assert.Equal("Noweapn", rb.gameObject.tag);
        // Clearing the velocity and choosing 7, which is neither the template's 3 nor the launch's
        // 2, makes either effect of a repeated launch visible.
        rb.velocity = Vector3.Zero;
        f.stopdistance = 7f;
        f.FireOn(null);
        Assert.Equal(Vector3.Zero, rb.velocity);
        Assert.Equal(7f, f.stopdistance);
    }

    // A Cleaning Man whose suction box (4 x 2 x 4) is centred 3 m ahead; its machine (a part naming it) is inside the box.
    static controlPlayers Cleaner(Arena arena)
    {
        var f = arena.Add("red", Vector3.Zero, type: "Cleaning Man");
        var box = new GameObject("zon");
        box.transform.SetParent(f.transform, false);
        // The fighter is not turned here, so the box covers x from -2 to 2, y from 0 to 2 and z
        // from 1 to 5 in the world. Victims below are placed against these limits.
        box.transform.localPosition = new Vector3(0, 1f, 3f);
        box.transform.localScale = new Vector3(4f, 2f, 4f);
        f.zon = box;
        f.wepans[0].transform.position = new Vector3(0.2f, 1.1f, 1.6f);
        return f;
    }

    [Fact]
    public void Suction_takes_every_living_fighter_in_the_box_team_mates_too()
    {
        using var arena = new Arena();
        var f = Cleaner(arena);
        var enemy = arena.Add("bleu", new Vector3(1.5f, 0, 4f));
        var mate = arena.Add("red", new Vector3(-1.5f, 0, 2f));
        var dead = arena.Add("bleu", new Vector3(0, 0, 3f));
        // Stands in the middle of the box, so only the death flag can keep it from being taken.
        dead.killstatu = true;
        // One metre past the far side at z = 5. The next fighter stands behind the cleaner, which
        // catches a box centred on the fighter instead of ahead of it.
        var outside = arena.Add("bleu", new Vector3(0, 0, 6f));
        var behind = arena.Add("bleu", new Vector3(0, 0, -3f));
        // Read before the attack, because each victim should record where the machine was at that
        // moment.
        var machine = f.wepans[0].transform.position;
        f.FireOn(null);
        foreach (var v in new[] { enemy, mate })
        {
            Assert.Equal(1000f, v.forecoll);
            Assert.Equal("wind", v.Tagbullethit);
            Assert.Equal(machine, v.posmachine);
        }
        // The cleaner itself is in this list: it stands at z = 0, short of the box, and must not
        // receive its own suction.
        foreach (var v in new[] { dead, outside, behind, f })
        {
            Assert.Equal(0f, v.forecoll);
            Assert.Equal("", v.Tagbullethit);
        }
    }

    [Fact]
    public void A_sucked_in_fighter_shrinks_towards_the_machine_and_is_gone()
    {
        using var arena = new Arena();
        var f = Cleaner(arena);
        var enemy = arena.Add("bleu", new Vector3(0, 0, 3f));
        var root = enemy.FighterRoot;
        f.FireOn(null);
        // `FireOn` only records the hit on the victim; the victim's own step turns it into
        // shrinking.
        arena.Step();
        Assert.True(enemy.begsmall);
        // The shrinking has to be over within these 12 steps, with the whole fighter switched off
        // at the machine's position.
        arena.Step(12);
        Assert.False(root.gameObject.activeSelf);
        Assert.True(Vector3.Distance(root.position, enemy.posmachine) < 1e-3f);
    }

    [Fact]
    public void A_fighter_above_the_suction_force_only_loses_1000_health()
    {
        using var arena = new Arena();
        var f = Cleaner(arena);
        // The threshold of 2000 is above the suction force of 1000, so the fighter is not taken.
        // The force comes off its health instead: 5000 - 1000 = 4000.
        var big = arena.Add("bleu", new Vector3(0, 0, 3f), health: 5000f, threshold: 2000f);
        f.FireOn(null);
        arena.Step();
        Assert.Equal(4000f, big.Health);
        Assert.False(big.begsmall);
        Assert.True(big.FighterRoot.gameObject.activeSelf);
    }

    // A spell template: two striking boxes and a third that the cast leaves alone.
    static GameObject SpellTemplate()
    {
        var s = GameObject.CreateTemplate("spell");
        s.tag = "Rockshoting";
        // All three start disabled, so an enabled box on the copy proves that the cast switched it
        // on.
        for (int i = 0; i < 3; i++) s.AddComponent<BoxCollider>().enabled = false;
        s.AddComponent<BulletCollusion>();
        return s;
    }

    static controlPlayers Wizard(Arena arena)
    {
        var f = arena.Add("red", Vector3.Zero, type: "Wizard", light: 30f, strong: 60f);
        f.transform.rotation = Facing;
        var spawn = new GameObject("spawposion");
        spawn.transform.SetParent(f.transform, false);
        spawn.transform.localPosition = new Vector3(0, 1.1f, 3f);
        // The extra 20 degrees add to the fighter's 37, giving 57 in the world. A spell that
        // copied the fighter's rotation instead of the spawn point's would be off by 20.
        spawn.transform.localRotation = MathX.Euler(0f, 20f, 0f);
        f.spawposion = spawn.transform;
        f.bullet = SpellTemplate();
        return f;
    }

    [Fact]
    public void Spell_is_cast_where_the_spawn_point_is_and_hurts_for_its_first_second_only()
    {
        using var arena = new Arena();
        var f = Wizard(arena);
        // Position and rotation are taken before the cast, so the comparison does not depend on
        // where the spawn point is afterwards.
        var at = (f.spawposion!.position, f.spawposion.rotation);
        f.FireOn(null);
        var spell = Assert.Single(arena.Shots(f.name));
        Assert.True(spell.activeSelf);
        Assert.True(Vector3.Distance(at.position, spell.transform.position) < 1e-4f);
        Assert.True(MathX.Angle(at.rotation, spell.transform.rotation) < 0.01f);
        Assert.Same(f.gameObject, spell.GetComponent<BulletCollusion>()!.rootpuppet);
        Assert.Null(spell.GetComponent<Rigidbody>());
        var boxes = spell.GetComponents<BoxCollider>();
        Assert.Equal([true, true, false], boxes.Select(b => b.enabled));
        // The checks fall at 0.9 s (still striking), 1.1 s (spent), 3.7 s (still visible) and 4.1
        // s (destroyed). They bracket the one-second harmful window and the four-second life.
        Run(arena, 0.9f);
        Assert.Equal("Rockshoting", spell.tag);
        Run(arena, 0.2f);
        Assert.Equal("Noweapn", spell.tag);
        Assert.All(boxes, b => Assert.False(b.enabled));
        Run(arena, 2.6f);
        Assert.False(spell.IsDestroyed, "the spell shows for 4 s");
        Run(arena, 0.4f);
        Assert.True(spell.IsDestroyed);
    }

    /// <summary>
    /// The expected force of 60 is the wizard's strong damage. At 1.2 s the window has closed, and
    /// the victim's hit fields must stay untouched.
    /// </summary>
    [Theory]
    [InlineData(0.5f, "Rockshoting", 60f)]
    [InlineData(1.2f, "", 0f)]   // spent: it strikes nobody any more
    public void Spell_strikes_a_fighter_only_while_it_is_live(float after, string kind, float force)
    {
        using var arena = new Arena();
        var f = Wizard(arena);
        var victim = arena.Add("bleu", new Vector3(4, 0, 0));
        // With its script disabled, the victim does not process the hit, so the fields can be read
        // just as the contact left them.
        victim.enabled = false;
        f.FireOn(null);
        var spell = arena.Shots(f.name)[0];
        Run(arena, after);
        // The contact is handed to the spell directly, so the result depends on the spell's state
        // and not on the two bodies really meeting.
        spell.GetComponent<BulletCollusion>()!.Contact(arena.ContactFrom(Arena.Pelvis(victim), 200f));
        Assert.Equal(kind, victim.Tagbullethit);
        Assert.Equal(force, victim.forecoll);
        Assert.False(spell.IsDestroyed, "a spell stays after a hit");
    }

    // A Wall Man whose wall template has two pieces; the break effect is a named template.
    static controlPlayers Mason(Arena arena)
    {
        var f = arena.Add("red", Vector3.Zero, type: "Wall Man");
        f.transform.rotation = Facing;
        // The spawn point is made by the hand helper under another name; the raised wall is
        // expected to share its parent.
        Arena.Hand(f, new Vector3(0.2f, 1.2f, 0.9f), "spawposion");
        var wall = GameObject.CreateTemplate("wall");
        for (int i = 0; i < 2; i++)
        {
            // Each piece carries its own collision component, so the wall's owner has to be set on
            // every piece and not just on the root.
            var piece = new GameObject("brick") { tag = "Wallattck" };
            piece.transform.SetParent(wall.transform, false);
            piece.AddComponent<BoxCollider>();
            piece.AddComponent<BulletCollusion>();
        }
        f.bullet = wall;
        f.effect = GameObject.CreateTemplate("break");
        return f;
    }

    [Fact]
    public void Wall_is_raised_in_hand_with_its_pieces_striking_for_the_wall_man()
    {
        using var arena = new Arena();
        var f = Mason(arena);
        f.SpawBulletToshot();
        var wall = f.CloneBullet!;
        Assert.Same(wall, f.spawwall);
        Assert.True(wall.activeSelf);
        // The wall hangs beside the spawn point, under the same parent, and so moves with the
        // hand.
        Assert.Same(f.spawposion!.parent, wall.transform.parent);
        // The fighter's name goes on the striking pieces only; the wall's root must not take it.
        Assert.NotEqual(f.name, wall.name);
        for (int i = 0; i < wall.transform.childCount; i++)
        {
            var piece = wall.transform.GetChild(i).gameObject;
            Assert.Equal(f.name, piece.name);
            Assert.Same(f.gameObject, piece.GetComponent<BulletCollusion>()!.rootpuppet);
        }
    }

    /// <summary>
    /// The ways a wall can reach its two-second mark: untouched, merely deactivated by a hard hit,
    /// or already destroyed along with the held projectile.
    /// </summary>
    public enum WallFate { Standing, HiddenByHardHit, RemovedWithHeldProjectile }

    /// <summary>
    /// Hiding the wall does not cancel the break, so it still leaves one effect. Destroying it
    /// early does, so no effect may appear for a wall that no longer exists.
    /// </summary>
    [Theory]
    [InlineData(WallFate.Standing, 1)]
    [InlineData(WallFate.HiddenByHardHit, 1)]
    [InlineData(WallFate.RemovedWithHeldProjectile, 0)]
    public void Wall_breaks_2_s_after_it_was_raised_unless_it_is_gone(WallFate fate, int breaks)
    {
        using var arena = new Arena();
        var f = Mason(arena);
        f.SpawBulletToshot();
        var wall = f.CloneBullet!;
        var at = wall.transform.position;
        if (fate == WallFate.HiddenByHardHit) f.KnockDownReaction("stick");
        if (fate == WallFate.RemovedWithHeldProjectile) f.destryclonebullet();
        if (fate == WallFate.HiddenByHardHit) Assert.False(wall.activeSelf);
        // 1.9 s and then 0.2 s more put the checks on either side of the two-second mark. Up to
        // the first one no effect may exist in any of the cases.
        Run(arena, 1.9f);
        Assert.Equal(0, arena.Live("break"));
        Assert.Equal(fate != WallFate.RemovedWithHeldProjectile, !wall.IsDestroyed);
        // The hit fighter can carry the hidden wall along as it falls, so the position is read
        // again just before the break.
        if (fate == WallFate.HiddenByHardHit) at = wall.transform.position;
        Run(arena, 0.2f);
        Assert.True(wall.IsDestroyed);
        Assert.Equal(breaks, arena.Live("break"));
        if (breaks > 0)
        {
            var c = arena.Container.transform;
            // The effect is looked up by name among the container's direct children, so it must
            // not hang under the wall, which is destroyed at the same time.
            var fx = Enumerable.Range(0, c.childCount).Select(i => c.GetChild(i)).First(t => t.gameObject.name == "break");
            // The effect belongs 1.4 m above the wall's position and without rotation, although
            // the mason is turned. The 5 cm allowance covers movement in the last moments before
            // the break.
            Assert.True(Vector3.Distance(at + new Vector3(0, 1.4f, 0), fx.position) < 0.05f, $"the break effect is at {fx.position}");
            Assert.Equal(Quaternion.Identity, fx.rotation);
            // The effect has to clean itself up: seen at 2.1 s, it must be gone at 4.2 s.
            Run(arena, 2.1f);
            Assert.Equal(0, arena.Live("break"));
        }
    }
}
