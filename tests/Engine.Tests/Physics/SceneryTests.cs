using System.Numerics;
using static Tumblewar.Engine.Tests.Simulation.PhysicsFixture;

namespace Tumblewar.Engine.Tests.Simulation;

/// <summary>Bodies that rest as scenery: when they come to rest, what still meets them, and what brings them back.</summary>
public sealed class SceneryTests
{
    // A limp ragdoll whose parts may rest as scenery (fitted out by dress first), lying on the ground and left until it does.
    static (Puppet puppet, PhysicsWorld world) RestingCorpse(GameEngine e, Vector3 at, Action<Puppet>? dress = null)
    {
        var world = e.Physics();
        var (_, puppet, _, _) = PuppetTests.Fighter(at);
        dress?.Invoke(puppet);
        foreach (var b in puppet.Bodies) b.restsAsScenery = true;
        Steps(e, 20);
        puppet.Kill();
        for (int i = 0; i < 400 && !AllScenery(puppet); i++) Steps(e, 1);
        Assert.True(AllScenery(puppet), "the limp ragdoll came to rest within 8 s");
        // It rests where it fell, not where it began to topple.
        Assert.True(puppet.Bodies[1].position.Y < at.Y + 0.5f, $"the chest rests at y {puppet.Bodies[1].position.Y:F2}");
        return (puppet, world);
    }

    static bool AllScenery(Puppet p)
    {
        foreach (var b in p.Bodies) if (!b.IsScenery) return false;
        return true;
    }

    static bool NoneScenery(Puppet p)
    {
        foreach (var b in p.Bodies) if (b.IsScenery) return false;
        return true;
    }

    static Vector3[] Poses(Puppet p)
    {
        var a = new Vector3[p.Bodies.Count];
        for (int i = 0; i < a.Length; i++) a[i] = p.Bodies[i].position;
        return a;
    }

    [Fact]
    public void A_limp_ragdoll_at_rest_leaves_the_solver_but_still_holds_up_what_falls_on_it_and_is_found_by_queries()
    {
        using var e = new GameEngine();
        Ground();
        var (puppet, world) = RestingCorpse(e, Vector3.Zero);
        var counts = world.Counts();
        Assert.Equal(11, counts.SceneryBodies);
        Assert.Equal(11, world.SceneryBodyCount);
        Steps(e, 2);
        Assert.Equal(0, world.Counts().AwakeBodies);
        var lying = Poses(puppet);

        // Queries still find it.
        var chest = puppet.Bodies[1].position;
        Assert.True(Physics.Raycast(chest + new Vector3(0.02f, 2f, 0.01f), -Vector3.UnitY, out var hit, 5f));
        Assert.Contains(hit.rigidbody!, puppet.Bodies);

        // A ball dropped on the chest stops on it, and the corpse does not move.
        var ball = Ball(chest + new Vector3(0, 1f, 0), 0.1f, 0.5f);
        Steps(e, 100);
        Assert.True(ball.position.Y > chest.Y, $"the ball lies on the corpse (ball y {ball.position.Y:F2}, chest y {chest.Y:F2})");
        Assert.Equal(lying, Poses(puppet));
        Assert.True(AllScenery(puppet));
    }

    [Fact]
    public void A_living_or_kinematic_ragdoll_never_rests_as_scenery()
    {
        using var e = new GameEngine();
        Ground();
        var (_, standing, _, _) = PuppetTests.Fighter(Vector3.Zero);
        var (_, statue, _, _) = PuppetTests.Fighter(new Vector3(3, 0, 0));
        foreach (var b in standing.Bodies) b.restsAsScenery = true;
        foreach (var b in statue.Bodies) b.restsAsScenery = true;
        statue.Kill();
        statue.SetKinematic(true);
        Steps(e, 200);
        Assert.True(NoneScenery(standing));
        Assert.True(NoneScenery(statue));
    }

    // What brings a resting ragdoll back (the whole ragdoll, dynamic again); the struck or pushed one moves.
    [Theory]
    [InlineData("a heavy ball thrown at it", true)]
    [InlineData("an impulse by code", true)]
    [InlineData("a velocity by code", true)]
    [InlineData("a move by hand", false)]
    [InlineData("kinematic mode", false)]
    [InlineData("a resurrect", false)]
    [InlineData("its flag taken off", false)]
    public void A_resting_ragdoll_comes_back_whole(string cause, bool moves)
    {
        using var e = new GameEngine();
        Ground();
        var (puppet, world) = RestingCorpse(e, Vector3.Zero);
        var before = Poses(puppet);
        var chest = puppet.Bodies[1];
        switch (cause)
        {
            case "a heavy ball thrown at it":
                var ball = Ball(chest.position + new Vector3(-1.5f, 0.1f, 0), 0.15f, 20f);
                ball.velocity = new Vector3(12f, 0, 0);
                break;
            case "an impulse by code": chest.AddForce(new Vector3(0, 0, 200f), ForceMode.Impulse); break;
            case "a velocity by code": chest.velocity = new Vector3(0, 0, 3f); break;
            case "a move by hand": chest.position += new Vector3(0, 0.05f, 0); break;
            case "kinematic mode": puppet.SetKinematic(true); break;
            case "a resurrect": puppet.Resurrect(); break;
            case "its flag taken off": foreach (var b in puppet.Bodies) b.restsAsScenery = false; break;
        }
        Steps(e, 20);
        Assert.True(NoneScenery(puppet), $"after {cause} every part moves again");
        Assert.Equal(0, world.SceneryBodyCount);
        if (moves) Assert.True(Vector3.Distance(before[1], chest.position) > 0.05f, $"the chest moved {Vector3.Distance(before[1], chest.position):F3} m");
    }

    // Another ragdoll's own parts bring a resting one back only at the ragdoll threshold: a corpse dropped onto it (its
    // parts strike at more than the plain threshold, as a fighter's foot carrying its weight does) leaves it at rest; one
    // thrown at it brings it back.
    [Theory]
    [InlineData("dropped onto it", 0f, false)]
    [InlineData("thrown down onto it", 8f, true)]
    public void Another_ragdoll_brings_a_resting_one_back_only_when_it_strikes_hard(string how, float speed, bool comesBack)
    {
        using var e = new GameEngine();
        Ground();
        var (lying, world) = RestingCorpse(e, Vector3.Zero);
        var before = Poses(lying);
        // Built standing a little above the lying one, limp, so it falls and folds onto it.
        var (_, other, _, _) = PuppetTests.Fighter(new Vector3(0, 0.3f, 0));
        other.Kill();
        foreach (var b in other.Bodies) b.velocity = new Vector3(0, -speed, 0);
        float hardest = 0f;
        bool cameBack = false;
        var log = lying.Bodies[1].gameObject.AddComponent<HitLog>();
        for (int i = 0; i < 60; i++)
        {
            Steps(e, 1);
            foreach (var c in log.Collisions) hardest = MathF.Max(hardest, c.impulse.Length());
            cameBack |= NoneScenery(lying);
        }
        Assert.True(hardest > world.WakeImpulse, $"the other ragdoll {how} struck the chest with {hardest:F1} N·s");
        Assert.True(comesBack == cameBack, $"a ragdoll {how}: the resting one {(cameBack ? "came back" : "stayed at rest")}");
        if (!comesBack) Assert.Equal(before, Poses(lying));
    }

    [Fact]
    public void A_soft_touch_leaves_a_resting_ragdoll_where_it_lies()
    {
        using var e = new GameEngine();
        Ground();
        var (puppet, world) = RestingCorpse(e, Vector3.Zero);
        var before = Poses(puppet);
        var ball = Ball(puppet.Bodies[1].position + new Vector3(-1f, 0.05f, 0), 0.1f, 0.5f);
        ball.velocity = new Vector3(2f, 0, 0);
        Steps(e, 60);
        Assert.True(AllScenery(puppet));
        Assert.Equal(before, Poses(puppet));
        Assert.Equal(11, world.SceneryBodyCount);
    }

    [Fact]
    public void What_rested_on_a_ragdoll_comes_back_once_that_moves_away_but_what_lay_beside_it_stays()
    {
        using var e = new GameEngine();
        Ground();
        var (below, world) = RestingCorpse(e, Vector3.Zero);
        var (beside, _) = RestingCorpse(e, new Vector3(3f, 0, 0));
        // A crate comes to rest on the lower ragdoll's chest.
        var chest = below.Bodies[1].position;
        var crate = new GameObject("crate");
        crate.transform.position = chest + new Vector3(0, 0.5f, 0);
        crate.AddComponent<BoxCollider>().size = new Vector3(0.3f, 0.2f, 0.3f);
        var crateBody = crate.AddComponent<Rigidbody>();
        crateBody.mass = 2f;
        crateBody.restsAsScenery = true;
        for (int i = 0; i < 400 && !crateBody.IsScenery; i++) Steps(e, 1);
        Assert.True(crateBody.IsScenery, "the crate came to rest on the corpse");

        // Woken where it lies, the corpse still holds the crate up: the crate stays at rest.
        below.Bodies[0].WakeUp();
        Assert.True(NoneScenery(below));
        Steps(e, 5);
        Assert.True(crateBody.IsScenery, "the crate stays while the corpse under it does not move away");

        // Pushed away, it leaves the crate in the air: the crate comes back and falls.
        below.Bodies[0].AddForce(new Vector3(0, 0, 300f), ForceMode.Impulse);
        Steps(e, 5);
        Assert.True(NoneScenery(below));
        Assert.False(crateBody.IsScenery, "the crate on it came back once it moved away");
        Assert.True(AllScenery(beside), "the ragdoll beside it on the ground stays at rest");
        Assert.Equal(11, world.SceneryBodyCount);
    }

    [Fact]
    public void A_weapon_let_go_from_a_resting_ragdoll_falls_and_the_ragdoll_stays_at_rest()
    {
        using var e = new GameEngine();
        Ground();
        var sword = new GameObject("sword");
        var (puppet, world) = RestingCorpse(e, Vector3.Zero, p =>
        {
            // A weapon without a body of its own: its collider is a shape of the forearm's body.
            sword.transform.SetParent(p.Bodies[6].transform, false);
            sword.transform.localPosition = new Vector3(0, -0.3f, 0.3f);
            sword.AddComponent<BoxCollider>().size = new Vector3(0.05f, 0.05f, 0.7f);
        });
        var lying = Poses(puppet);

        // As a fighter's death lets its weapons go: the sword gets a body of its own and leaves the forearm's shapes.
        var swordBody = sword.AddComponent<Rigidbody>();
        sword.transform.SetParent(null, true);
        swordBody.velocity = new Vector3(0, 1f, 0);
        Steps(e, 30);
        Assert.True(AllScenery(puppet), "the forearm rebuilt its shapes and still rests");
        Assert.Equal(lying, Poses(puppet));
        Assert.Equal(11, world.SceneryBodyCount);
        Assert.True(swordBody.position.Y < 0.3f, $"the sword fell to the ground (y {swordBody.position.Y:F2})");
    }

    [Fact]
    public void A_resting_ragdoll_that_is_destroyed_or_switched_off_leaves_no_count_behind()
    {
        using var e = new GameEngine();
        Ground();
        var (a, world) = RestingCorpse(e, Vector3.Zero);
        var (b, _) = RestingCorpse(e, new Vector3(3f, 0, 0));
        EngineObject.Destroy(a.transform.root.gameObject);
        b.transform.root.gameObject.SetActive(false);
        Steps(e, 3);
        Assert.Equal(0, world.SceneryBodyCount);
        Assert.Equal(0, world.Counts().SceneryBodies);
        b.transform.root.gameObject.SetActive(true);
        for (int i = 0; i < 400 && !AllScenery(b); i++) Steps(e, 1);
        Assert.True(AllScenery(b), "switched on again, it comes to rest once more");
    }
}
