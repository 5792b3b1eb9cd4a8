/*
 * Fires small, fast bodies at walls, posts, triggers and each other and checks what they strike
 * after flying with their shapes out of the contact tree. Each test makes its own engine, places
 * objects with Shot and Wall, advances with Steps and reads the HitLog lists. Where a test asserts
 * BodiesInOpenAir before the encounter, it does so because a shot that never left the tree would
 * pass without testing anything. The distances assume steps of 0.02 s, so a shot at 60 m/s moves
 * 1.2 m a step.
 */
using System.Numerics;
using static Tumblewar.Engine.Tests.Simulation.PhysicsFixture;

namespace Tumblewar.Engine.Tests.Simulation;

/// <summary>
/// Swept bodies in open air fly with their shapes out of the native world; everything that could meet them must still
/// meet them: walls, triggers, each other, and the queries.
/// </summary>
public sealed class OpenAirTests
{
    /// <summary>
    /// Without gravity the shot keeps a straight line, so a test can work out where it will be from
    /// speed and step count alone. Its mass is Ball's default of 1, which makes impulses and speed
    /// changes equal in number.
    /// </summary>
    static Rigidbody Shot(Vector3 at, Vector3 velocity, string name = "shot", float radius = 0.05f)
    {
        var rb = Ball(at, radius: radius, name: name);
        rb.useGravity = false;
        rb.collisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
        rb.velocity = velocity;
        return rb;
    }

    /// <summary>
    /// The wall has no Rigidbody and stays where it is put. It is 0.2 m thick, so a shot moving 1.2
    /// m a step would jump over it if only its end positions were tested.
    /// </summary>
    static HitLog Wall(float x, string name = "wall")
    {
        var wall = new GameObject(name);
        wall.transform.position = new Vector3(x, 0, 0);
        wall.AddComponent<BoxCollider>().size = new Vector3(0.2f, 4, 4);
        return wall.AddComponent<HitLog>();
    }

    [Fact]
    public void A_shot_crossing_open_air_flies_out_of_the_tree_and_still_stops_at_the_wall_once()
    {
        using var e = new GameEngine();
        var log = Wall(0);
        var rb = Shot(new Vector3(-30f, 0, 0), new Vector3(60, 0, 0));
        var counts = new Dictionary<string, double>();
        for (int i = 0; i < 15; i++)
        {
            Steps(e, 1);
            e.Physics().AddNativePhaseTimings(counts);
        }
        // 15 steps of 1.2 m leave the ball 12 m short of the wall: it went out once and the tree moved nothing.
        Assert.Equal(1, e.Physics().BodiesInOpenAir);
        Assert.Equal(1, counts["count.went-out"]);
        Assert.Equal(0, counts["count.moved-proxies"]);
        // The shot is at x = -12 by now. Another 15 steps would carry it to x = 6 if nothing
        // stopped it, so ending below 0 shows that the wall did.
        Steps(e, 15);
        Assert.True(rb.position.X < 0f, $"the ball ended at x {rb.position.X}");
        Assert.Single(log.Collisions);
        // Stopping a mass of 1 from 60 m/s takes an impulse of 60; the range allows a tenth either
        // way. A marked bounce or a speed lost on the way would fall outside it.
        Assert.InRange(log.Collisions[0].impulse.Length(), 54f, 66f);
    }

    [Fact]
    public void A_fast_shot_catching_up_with_a_slower_one_in_open_air_strikes_it()
    {
        // Both fly out of the tree; the fast one's sweep finds the slow one and brings it back in for the contact.
        using var e = new GameEngine();
        var fast = Shot(new Vector3(-10f, 0, 0), new Vector3(100, 0, 0), "fast");
        var slow = Shot(new Vector3(-4f, 0, 0), new Vector3(30, 0, 0), "slow");
        var fastLog = fast.gameObject.AddComponent<HitLog>();
        var slowLog = slow.gameObject.AddComponent<HitLog>();
        // One step is enough for both to leave the tree and too few for them to meet: they start 6
        // m apart and close in by only 1.4 m a step. They touch in the fifth step, well within the
        // 12 that follow.
        Steps(e, 1);
        Assert.Equal(2, e.Physics().BodiesInOpenAir);
        Steps(e, 12);
        Assert.Single(fastLog.Collisions);
        Assert.Same(slow.gameObject, fastLog.Collisions[0].gameObject);
        Assert.Single(slowLog.Collisions);
        Assert.True(fast.position.X < slow.position.X, $"the fast shot at x {fast.position.X} passed the slow one at {slow.position.X}");
        Assert.True(slow.velocity.X > 30f, $"the slow shot was not pushed: {slow.velocity.X} m/s");
    }

    [Fact]
    public void A_shot_about_to_fly_out_stays_in_when_another_strikes_it()
    {
        // Both are new and in the tree; the slower one's own path is clear, so it would go out in the very step in which
        // the faster one's sweep finds it. The target crosses the striker's line slowly enough to be struck.
        using var e = new GameEngine();
        // The target moves 0.06 m sideways in a step, less than the 0.1 m of the two radii
        // together. The striker covers 2 m in a step and starts 1 m away, so its very first sweep
        // reaches the target.
        var target = Shot(Vector3.Zero, new Vector3(0, 0, 3), "target");
        var striker = Shot(new Vector3(-1f, 0, 0), new Vector3(100, 0, 0), "striker");
        var log = striker.gameObject.AddComponent<HitLog>();
        Steps(e, 3);
        Assert.Single(log.Collisions);
        Assert.Same(target.gameObject, log.Collisions[0].gameObject);
        // A head-on hit between equal masses would leave the target with at least 50 m/s; 20
        // leaves room for a hit off centre.
        Assert.True(target.velocity.X > 20f, $"the target was not pushed: {target.velocity.X} m/s along the striker's path");
    }

    [Fact]
    public void A_long_shot_whose_thin_sweep_misses_a_post_still_strikes_it_with_its_end()
    {
        // The sweep is of the shot's thinnest part, along its centre; its box must hold the whole shot.
        using var e = new GameEngine();
        // The post fills z from 0.35 to 0.55. The arrow lies across its path and reaches z = 0.5,
        // so its end overlaps the post by 0.15 m, while a sweep 0.05 m thick along z = 0 passes
        // well clear.
        var post = new GameObject("post");
        post.transform.position = new Vector3(0, 0, 0.45f);
        post.AddComponent<BoxCollider>().size = new Vector3(0.4f, 2, 0.2f);
        var log = post.AddComponent<HitLog>();
        var go = new GameObject("arrow");
        go.transform.position = new Vector3(-6f, 0, 0);
        go.AddComponent<BoxCollider>().size = new Vector3(0.05f, 0.05f, 1f);
        var rb = go.AddComponent<Rigidbody>();
        rb.useGravity = false;
        rb.collisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
        // At 10 m/s the arrow moves 0.2 m a step, less than the post's 0.4 m, so once it is back
        // in the tree ordinary contacts can't skip the post. The 42 steps would take it from x =
        // -6 to 2.4 unhindered.
        rb.velocity = new Vector3(10, 0, 0);
        Steps(e, 2);
        Assert.Equal(1, e.Physics().BodiesInOpenAir);
        Steps(e, 40);
        Assert.Single(log.Collisions);
        Assert.Same(go, log.Collisions[0].gameObject);
    }

    [Fact]
    public void A_shot_in_open_air_enters_a_trigger_once()
    {
        using var e = new GameEngine();
        var zone = new GameObject("zone");
        zone.transform.position = new Vector3(0, 0, 0);
        var box = zone.AddComponent<BoxCollider>();
        // The zone is 3 m long and the shot moves 0.8 m a step, so it spends several steps inside,
        // yet only one enter may be logged.
        box.size = new Vector3(3f, 2, 2);
        box.isTrigger = true;
        var log = zone.AddComponent<HitLog>();
        var rb = Shot(new Vector3(-20f, 0, 0), new Vector3(40, 0, 0));
        Steps(e, 3);
        Assert.Equal(1, e.Physics().BodiesInOpenAir);
        Steps(e, 30);
        Assert.Single(log.Triggers);
        Assert.Same(rb.GetComponent<SphereCollider>(), log.Triggers[0]);
        // After 33 steps of 0.8 m a free shot stands at x = 6.4; one that the zone had slowed or
        // stopped would be short of 5.
        Assert.True(rb.position.X > 5f, "a trigger does not stop the shot");
    }

    /// <summary>
    /// These names have to match the cases of the switch below. A name without a case would run no
    /// query and pass.
    /// </summary>
    public static TheoryData<string> Queries => new() { "ray", "ray all", "sphere cast", "overlap sphere", "overlap box" };

    [Theory]
    [MemberData(nameof(Queries))]
    public void Queries_find_a_shot_in_open_air(string query)
    {
        using var e = new GameEngine();
        // The ground lies 2 m under the flight path, too far to touch the shot, and gives the rays
        // something else to hit behind it.
        Ground(top: -2f);
        var rb = Shot(new Vector3(-20f, 0, 0), new Vector3(60, 0, 0));
        Steps(e, 2);
        Assert.Equal(1, e.Physics().BodiesInOpenAir);
        var at = rb.position;
        var shot = rb.GetComponent<SphereCollider>()!;
        var above = at + new Vector3(0, 5, 0);
        var down = -Vector3.UnitY;
        switch (query)
        {
            case "ray":
                Assert.True(Physics.Raycast(above, down, out var hit, 100f));
                Assert.Same(shot, hit.collider);
                Assert.Same(rb, hit.rigidbody);
                // The ray starts 5 m above the shot's centre and meets the sphere's top 0.05 m
                // earlier, at 4.95. The sphere cast below stops another 0.1 m short, its own
                // radius, at 4.85.
                Assert.Equal(4.95f, hit.distance, 2);
                Assert.Equal(1f, hit.normal.Y, 2);
                // Moved 0.2 m aside, the ray passes the sphere of radius 0.05 but may still hit
                // the ground, so a hit is fine as long as it is not the shot.
                Assert.False(Physics.Raycast(above + new Vector3(0.2f, 0, 0), down, out hit, 100f) && hit.collider == shot);
                break;
            case "ray all":
                var all = Physics.RaycastAll(above, down, 100f);
                // Checks the order as well as the content: the shot at 4.95 m has to come before
                // the ground at 7 m.
                Assert.Equal(new[] { "shot", "ground" }, all.Select(h => h.collider.gameObject.name));
                Assert.Equal(4.95f, all[0].distance, 2);
                break;
            case "sphere cast":
                Assert.True(Physics.SphereCast(above, 0.1f, down, out hit, 100f));
                Assert.Same(shot, hit.collider);
                Assert.Equal(4.85f, hit.distance, 2);
                break;
            case "overlap sphere":
                // The radii add up to 0.11, so centres 0.1 m apart overlap and centres 0.2 m apart
                // don't.
                Assert.Contains(shot, Physics.OverlapSphere(at + new Vector3(0.1f, 0, 0), 0.06f));
                Assert.DoesNotContain(shot, Physics.OverlapSphere(at + new Vector3(0.2f, 0, 0), 0.06f));
                break;
            case "overlap box":
                var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
                // Turned by 45 degrees, an offset of 0.2 becomes 0.141 along each of the box's own
                // axes. That is 0.041 beyond the half size of 0.1, within the shot's radius of
                // 0.05. At 0.4 the offsets are 0.283 and the gap is about 0.2, a clear miss.
                Assert.Contains(shot, Physics.OverlapBox(at + new Vector3(0.2f, 0, 0), new Vector3(0.2f, 0.1f, 0.1f), turned));
                Assert.DoesNotContain(shot, Physics.OverlapBox(at + new Vector3(0.4f, 0, 0), new Vector3(0.2f, 0.1f, 0.1f), turned));
                break;
        }
        // A query leaves the shot where it flies.
        Assert.Equal(1, e.Physics().BodiesInOpenAir);
    }

    // Swept against where the other stood, each shot was placed at the other's start: they swapped sides and passed.
    [Theory]
    [InlineData(0.8f)]
    [InlineData(2.5f)]
    public void Two_shots_flying_at_each_other_meet(float apart)
    {
        using var e = new GameEngine();
        // The two close in by 1.6 m a step. From 0.8 m apart they would swap sides within the
        // first step; from 2.5 m they are 0.9 m apart after it and meet in the second.
        var a = Shot(new Vector3(-apart / 2, 0, 0), new Vector3(40, 0, 0), "a");
        var b = Shot(new Vector3(apart / 2, 0, 0), new Vector3(-40, 0, 0), "b");
        var logA = a.gameObject.AddComponent<HitLog>();
        var logB = b.gameObject.AddComponent<HitLog>();
        Steps(e, 3);
        Assert.Single(logA.Collisions);
        Assert.Single(logB.Collisions);
        Assert.True(a.position.X < b.position.X, $"a at x {a.position.X}, b at x {b.position.X}");
    }

    [Fact]
    public void A_wall_moved_by_hand_onto_a_shot_in_open_air_stops_it()
    {
        using var e = new GameEngine();
        var log = Wall(50f);
        var rb = Shot(new Vector3(-20f, 0, 0), new Vector3(60, 0, 0));
        Steps(e, 2);
        Assert.Equal(1, e.Physics().BodiesInOpenAir);
        var wall = log.transform;
        // The wall's near face is 0.1 m before its centre, so it lands 0.02 m ahead of the shot's
        // centre, already inside its radius of 0.05. The next free step of 1.2 m would carry the
        // shot out on the far side.
        wall.position = new Vector3(rb.position.X + 0.12f, 0, 0);
        float wallX = wall.position.X;
        Steps(e, 5);
        Assert.Single(log.Collisions);
        Assert.True(rb.position.X < wallX, $"the shot ended at x {rb.position.X}, the wall stands at {wallX}");
    }

    [Fact]
    public void Mass_set_in_open_air_gives_the_inertia_of_the_shapes()
    {
        using var e = new GameEngine();
        // Two equal balls, told apart only by speed: the fast one leaves the tree, the slow one
        // moves 0.01 m a step and keeps its shapes in. The slow one then serves as the reference
        // for the inertia, so no number has to be written down here.
        var fast = Shot(new Vector3(-20f, 0, 0), new Vector3(60, 0, 0), "fast");
        var slow = Shot(new Vector3(-20f, 0, 5), new Vector3(0.5f, 0, 0), "slow");
        Steps(e, 2);
        Assert.True(fast.ShapesOut);
        Assert.False(slow.ShapesOut);
        fast.mass = 2f;
        slow.mass = 2f;
        Assert.Equal(slow.Native!.InverseInertia.M11, fast.Native!.InverseInertia.M11, 3);
    }

    /// <summary>
    /// Each name has to match a case of the switch in the test below. A misspelt one would change
    /// nothing and the test would still pass.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "slowed down", "made kinematic", "frozen", "frozen and moved by hand", "no longer swept", "collider disabled then enabled", "collider made larger",
        "collider's radius set without a refresh", "moved by hand", "deactivated then activated", "destroyed",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_shot_changed_in_open_air_comes_back_in_and_meets_the_wall(string change)
    {
        using var e = new GameEngine();
        var log = Wall(0);
        var rb = Shot(new Vector3(-20f, 0, 0), new Vector3(60, 0, 0));
        Steps(e, 2);
        Assert.Equal(1, e.Physics().BodiesInOpenAir);
        var collider = rb.GetComponent<SphereCollider>()!;
        switch (change)
        {
            case "slowed down": rb.velocity = new Vector3(1, 0, 0); break;
            case "made kinematic": rb.isKinematic = true; break;
            case "frozen": rb.constraints = RigidbodyConstraints.FreezeAll; break;
            case "frozen and moved by hand": rb.constraints = RigidbodyConstraints.FreezeAll; rb.transform.position = new Vector3(-12f, 1f, 0); break;
            case "no longer swept": rb.collisionDetectionMode = CollisionDetectionMode.Discrete; break;
            // The step in between lets the physics run with the collider off; without it the two
            // changes would come between the same two steps. The deactivated case below does the
            // same.
            case "collider disabled then enabled": collider.enabled = false; Steps(e, 1); collider.enabled = true; break;
            case "collider made larger": collider.radius = 0.3f; collider.Refresh(); break;
            // The shape keeps its size until the refresh, and so must the sweep: a larger sweep places the shot short of the
            // wall, where its contacts miss, and then starts inside the wall and lets the shot through.
            case "collider's radius set without a refresh": collider.radius = 0.3f; break;
            case "moved by hand": rb.transform.position = new Vector3(-12f, 1f, 0); break;
            case "deactivated then activated": rb.gameObject.SetActive(false); Steps(e, 1); rb.gameObject.SetActive(true); break;
            case "destroyed": EngineObject.Destroy(rb.gameObject); break;
        }
        Steps(e, 1);
        // A destroyed shot can't be sent on, so this case ends once the count shows that the body
        // is no longer kept as flying.
        if (change == "destroyed")
        {
            Assert.Equal(0, e.Physics().BodiesInOpenAir);
            return;
        }
        // Put the shot right before the wall and send it on: whatever happened, it must not pass.
        rb.isKinematic = false;
        // The settings the cases may have changed are put back before the velocity is set, so
        // every case sends off a free, swept body.
        rb.constraints = RigidbodyConstraints.None;
        rb.collisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
        rb.transform.position = new Vector3(-3f, 0, 0);
        rb.velocity = new Vector3(60, 0, 0);
        // Ten steps would cover 12 m, and the wall is 3 m away. The log has run since the start,
        // so a single collision also shows that the change itself caused none.
        Steps(e, 10);
        Assert.True(rb.position.X < 0f, $"after '{change}' the shot ended at x {rb.position.X}");
        Assert.Single(log.Collisions);
    }
}
