/*
 * Checks rigid bodies against numbers worked out by hand: contact reports, parenting, teleports,
 * kinematic pushing, freezing, drag, force modes, swept collision, explosions, and errors for bad
 * input. Each test starts its own engine, sets up a small scene, advances it and reads back
 * positions, velocities or the collisions gathered by a HitLog component. Changes made between
 * steps take effect in the next one, so the order of moving, stepping and reading is part of what
 * is tested. Where work may be spread over the physics threads, the same scene runs with one
 * thread and with four.
 */
using System.Numerics;
using static Tumblewar.Engine.Tests.Simulation.PhysicsFixture;

namespace Tumblewar.Engine.Tests.Simulation;

public sealed class RigidbodyTests
{
    [Fact]
    public void Falling_ball_reports_one_enter_with_impulse_equal_to_its_momentum_change()
    {
        using var e = new GameEngine();
        var ground = Ground();
        var groundLog = ground.AddComponent<HitLog>();
        var ball = Ball(new Vector3(0, 2f, 0));
        var log = ball.gameObject.AddComponent<HitLog>();
        // Holds the ball's speed from just before the step that first reports a hit. The speed is
        // sampled ahead of each tick because the contact has already stopped the ball by the time
        // the log fills; the zero check keeps later ticks from overwriting it.
        float vBefore = 0;
        for (int i = 0; i < 100; i++)
        {
            float v = ball.velocity.Y;
            e.Tick(0.02f);
            if (log.Collisions.Count == 1 && vBefore == 0) vBefore = v;
        }
        // The ball goes on resting on the ground for the remaining steps, so a single entry also
        // shows that staying in contact is not reported as a new hit.
        Assert.Single(log.Collisions);
        Assert.Single(groundLog.Collisions);
        var c = log.Collisions[0];
        Assert.Same(ground, c.gameObject);
        Assert.Null(c.rigidbody);
        // The step's impulse stops the fall (|v| before the step) and carries that step's weight (g·dt).
        float expected = 1f * (MathF.Abs(vBefore) + 9.81f * 0.02f);
        // Falling about 1.75 m gives roughly 5.9 m/s, so for 1 kg the impulse should be near 5.9 +
        // 0.2 = 6.1 N·s.
        Assert.InRange(c.impulse.Length(), expected * 0.9f, expected * 1.1f);
        Assert.True(c.impulse.Y > 0, "the ground pushes the ball up");
        Assert.Same(ball.GetComponent<SphereCollider>(), groundLog.Collisions[0].collider);
        Assert.InRange(ball.transform.position.Y, 0.2f, 0.27f);
        // Both sides hear of the same contact points: where the ball meets the ground's top, along the vertical.
        Assert.InRange(c.contactCount, 1, 4);
        Assert.Equal(c.contactCount, groundLog.Collisions[0].contactCount);
        for (int i = 0; i < c.contactCount; i++)
        {
            var p = c.GetContact(i);
            Assert.Equal(p, groundLog.Collisions[0].GetContact(i));
            Assert.InRange(p.point.Y, -0.06f, 0.06f);
            Assert.InRange(MathF.Abs(p.point.X) + MathF.Abs(p.point.Z), 0f, 0.05f);
            // Both sides receive equal contact values, so the normal is not flipped for either of
            // them; only its vertical direction is checked, not its sign.
            Assert.InRange(MathF.Abs(p.normal.Y), 0.99f, 1.01f);
        }
        // Valid indices run from 0 to contactCount − 1, so the count itself is the first one past
        // the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => c.GetContact(c.contactCount));
        Assert.Throws<ArgumentOutOfRangeException>(() => c.GetContact(-1));
    }

    [Fact]
    public void Body_moved_under_another_body_is_written_back_after_its_new_parent()
    {
        using var e = new GameEngine();
        // The child is created first: written back before its new parent, it would be carried on by the parent's move.
        var child = Ball(new Vector3(3, 10, 0), name: "child");
        var parent = Ball(new Vector3(0, 10, 0), name: "parent");
        Steps(e, 2);
        // True keeps the child's world position, so it stays 3 m to the side and both bodies go on
        // falling. A parent's move added on top would show at once: the next step drops it about
        // 0.012 m, far more than the 1e-4 allowed.
        child.transform.SetParent(parent.transform, true);
        for (int i = 0; i < 10; i++)
        {
            e.Tick(0.02f);
            Assert.True(Vector3.Distance(child.position, child.transform.position) < 1e-4f,
                $"step {i}: transform at {child.transform.position}, body at {child.position}");
        }
    }

    [Fact]
    public void Body_added_at_run_time_takes_the_colliders_of_its_object_and_children_and_follows_hand_moves()
    {
        using var e = new GameEngine();
        Ground();
        var go = new GameObject("crate");
        go.transform.position = new Vector3(0, 3, 0);
        var child = new GameObject("handle");
        child.transform.SetParent(go.transform, false);
        child.transform.localPosition = new Vector3(1, 0, 0);
        var childCol = child.AddComponent<SphereCollider>();
        childCol.radius = 0.2f;
        var own = go.AddComponent<BoxCollider>();
        // Without a rigidbody the colliders are static, so these steps must leave the object at
        // its height of 3.
        Steps(e, 5);
        Assert.Null(own.attachedRigidbody);
        Assert.Equal(3f, go.transform.position.Y, 4);

        var rb = go.AddComponent<Rigidbody>();
        // Adding the body must claim colliders that were already in the world, on the object and
        // on its child, without waiting for a step.
        Assert.Same(rb, own.attachedRigidbody);
        Assert.Same(rb, childCol.attachedRigidbody);
        Steps(e, 10);
        Assert.True(go.transform.position.Y < 2.9f, "the new body falls");
        // The ray comes down at X 1, through the handle and beside the box. The hit names the
        // child's collider but the parent's body.
        Assert.True(Physics.Raycast(new Vector3(1, 10, 0), -Vector3.UnitY, out var hit, 20f));
        Assert.Same(childCol, hit.collider);
        Assert.Same(rb, hit.rigidbody);

        // Moving the transform by hand teleports the body before the next step.
        go.transform.position = new Vector3(5, 10, 0);
        e.Tick(0.02f);
        Assert.InRange(rb.position.X, 4.99f, 5.01f);
        // Even at the roughly 2.2 m/s gained in eleven steps of falling, one tick lowers the body
        // only about 0.04 m, so this range accepts the teleport plus one step and nothing more.
        Assert.InRange(rb.position.Y, 9.9f, 10f);
    }

    [Fact]
    public void Kinematic_body_follows_its_moving_transform_and_pushes_a_dynamic_one()
    {
        using var e = new GameEngine();
        e.Physics().gravity = Vector3.Zero;
        var pusher = new GameObject("bat");
        pusher.AddComponent<BoxCollider>().size = new Vector3(0.5f, 2, 2);
        var kin = pusher.AddComponent<Rigidbody>();
        kin.isKinematic = true;
        var ball = Ball(new Vector3(1.2f, 0, 0));
        for (int i = 0; i < 25; i++)
        {
            // The bat moves 0.1 m per tick, or 5 m/s, and ends at 24 × 0.1 = 2.4. It is moved
            // through its transform alone, so the body has to pick up both the place and the push
            // from that.
            pusher.transform.position = new Vector3(i * 0.1f, 0, 0);
            e.Tick(0.02f);
        }
        Assert.InRange(kin.position.X, 2.39f, 2.41f);
        Assert.True(ball.position.X > 2.4f, $"the ball was pushed ahead of the bat (x {ball.position.X})");
    }

    [Fact]
    public void Freeze_all_stops_a_body_dead_and_velocity_can_be_set_directly()
    {
        using var e = new GameEngine();
        var rb = Ball(new Vector3(0, 5, 0));
        rb.useGravity = false;
        rb.velocity = new Vector3(3, 0, 0);
        Steps(e, 10);
        // 3 m/s for 10 steps of 0.02 s is 0.6 m.
        Assert.InRange(rb.position.X, 0.55f, 0.61f);
        Assert.Equal(5f, rb.position.Y, 4);
        // Gravity is turned back on and the sideways speed is still there when the freeze begins,
        // so the constraint has both to hold against. The position is then compared exactly, with
        // no tolerance.
        rb.useGravity = true;
        rb.constraints = RigidbodyConstraints.FreezeAll;
        var at = rb.position;
        Steps(e, 20);
        Assert.Equal(at, rb.position);
        rb.constraints = RigidbodyConstraints.None;
        Steps(e, 10);
        // Ten steps of free fall cover about 0.2 m, twice what is asked for.
        Assert.True(rb.position.Y < at.Y - 0.1f, "released, it falls");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_frozen_body_rides_along_with_the_object_it_is_put_under(bool collidersOn)
    {
        // A projectile stuck in a moving part: frozen, a child of the part; without colliders its move skips the
        // native world, and either way its pose follows the part's and nothing is pushed by it once switched off.
        using var e = new GameEngine();
        var part = new GameObject("part");
        part.transform.position = new Vector3(0, 1, 0);
        var rb = Ball(new Vector3(5, 1, 0), radius: 0.05f);
        rb.useGravity = false;
        // One step puts the body into the running world before it is frozen and moved under the
        // part.
        Steps(e, 1);
        rb.constraints = RigidbodyConstraints.FreezeAll;
        rb.transform.SetParent(part.transform, false);
        // Parenting with false reads the old position as a local offset, so the body is then set
        // explicitly to 0.1 m from the part's centre.
        rb.transform.localPosition = new Vector3(0.1f, 0, 0);
        rb.GetComponent<SphereCollider>()!.enabled = collidersOn;
        for (int s = 0; s < 10; s++)
        {
            part.transform.position += new Vector3(0, 0, 0.3f);
            // The turn grows by 9° a step, from 0° to 81°, so position and rotation both change
            // under the frozen body.
            part.transform.rotation = MathX.Euler(0, 9f * s, 0);
            Steps(e, 1);
            Assert.True(Vector3.Distance(rb.position, rb.transform.position) < 1e-4f, $"step {s}: body at {rb.position}, object at {rb.transform.position}");
            // The dot product of two equal turns is 1. A body one step behind would be 9° off and
            // give cos 4.5° ≈ 0.997, which fails.
            Assert.True(Quaternion.Dot(rb.rotation, rb.transform.rotation) > 0.9999f, $"step {s}: the body's turn lags the object's");
        }
        // The local offset turned by the part's rotation, plus the part's position: after 81° and
        // 3 m along Z this is about (0.016, 1, 2.901).
        var expected = part.transform.position + Vector3.Transform(new Vector3(0.1f, 0, 0), part.transform.rotation);
        Assert.True(Vector3.Distance(rb.position, expected) < 1e-4f, $"the body ended at {rb.position}, not with the part at {expected}");
    }

    [Fact]
    public void Drag_slows_a_body_by_the_step_rule()
    {
        using var e = new GameEngine();
        var rb = Ball(new Vector3(0, 5, 0));
        rb.useGravity = false;
        rb.drag = 20f;
        rb.velocity = new Vector3(10, 0, 0);
        e.Tick(0.02f);
        // The step divides the speed by 1 + drag × dt = 1 + 20 × 0.02 = 1.4, giving about 7.14.
        // Multiplying by 1 − 0.4 would give 6 and exponential decay 6.7, both outside the range.
        Assert.InRange(rb.velocity.X, 10f / 1.4f - 0.05f, 10f / 1.4f + 0.05f);
    }

    [Theory]
    [InlineData(ForceMode.Impulse, 2f, 1f)]
    [InlineData(ForceMode.VelocityChange, 2f, 2f)]
    [InlineData(ForceMode.Force, 2f, 0.02f)]
    [InlineData(ForceMode.Acceleration, 2f, 0.04f)]
    public void Force_modes_change_velocity_by_their_rule(ForceMode mode, float mass, float expectedDv)
    {
        using var e = new GameEngine();
        var rb = Ball(new Vector3(0, 5, 0), mass: mass);
        rb.useGravity = false;
        // The same vector of 2 is read four ways for a mass of 2: impulse 2 / 2 = 1, velocity
        // change 2, force 2 / 2 × 0.02 = 0.02, acceleration 2 × 0.02 = 0.04.
        rb.AddForce(new Vector3(2, 0, 0), mode);
        e.Tick(0.02f);
        Assert.InRange(rb.velocity.X, expectedDv * 0.98f, expectedDv * 1.02f);
        // A second tick must add nothing: a force is used up by one step and has to be applied
        // again to go on acting.
        e.Tick(0.02f);
        Assert.InRange(rb.velocity.X, expectedDv * 0.98f, expectedDv * 1.02f);
    }

    [Fact]
    public void Fast_small_ball_does_not_pass_through_a_thin_wall_when_swept()
    {
        // At 100 m/s the ball covers 2 m a step. Shifting the start by 0.037 m each run makes it
        // meet the wall at a different fraction of the step, so a sweep that works only for some
        // distances is caught.
        for (int run = 0; run < 20; run++)
        {
            using var e = new GameEngine();
            var wall = new GameObject("wall");
            wall.AddComponent<BoxCollider>().size = new Vector3(0.2f, 4, 4);
            var log = wall.AddComponent<HitLog>();
            var rb = Ball(new Vector3(-3f - run * 0.037f, 0, 0), radius: 0.05f);
            rb.useGravity = false;
            rb.collisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
            rb.velocity = new Vector3(100, 0, 0);
            Steps(e, 10);
            Assert.True(rb.position.X < 0f, $"run {run}: the ball ended at x {rb.position.X}");
            Assert.Single(log.Collisions);
            // Stopping 1 kg at 100 m/s takes 100 N·s; a much smaller value would mean the hit was
            // reported without the full speed of the ball.
            Assert.InRange(log.Collisions[0].impulse.Length(), 90f, 110f);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void A_volley_of_swept_balls_stops_at_the_wall_on_any_number_of_threads(int threads)
    {
        // Enough fast balls that their sweeps run on the physics threads: every one must still stop at the wall, once,
        // with a wall hit like a lone ball's.
        using var e = new GameEngine();
        e.Physics().ThreadCount = threads;
        var wall = new GameObject("wall");
        wall.AddComponent<BoxCollider>().size = new Vector3(0.2f, 4, 4);
        var log = wall.AddComponent<HitLog>();
        var balls = new List<Rigidbody>();
        for (int i = 0; i < 24; i++)
        {
            // Six heights 0.6 m apart and four rows 0.9 m apart give each ball its own lane, all
            // within the 4 m wall, so the balls do not meet each other. The staggered X makes them
            // reach the wall at different moments.
            var rb = Ball(new Vector3(-3f - i * 0.11f, -1.5f + (i % 6) * 0.6f, -1.5f + (i / 6) * 0.9f), radius: 0.05f, name: "ball" + i);
            rb.useGravity = false;
            rb.collisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
            rb.velocity = new Vector3(100, 0, 0);
            balls.Add(rb);
        }
        Steps(e, 10);
        foreach (var rb in balls) Assert.True(rb.position.X < 0f, $"{rb.name} ended at x {rb.position.X}");
        // The log is on the wall, so one entry per ball means no hit was lost or reported twice
        // when several balls arrive in the same step.
        Assert.Equal(balls.Count, log.Collisions.Count);
        Assert.All(log.Collisions, c => Assert.InRange(c.impulse.Length(), 90f, 110f));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void Swept_balls_see_bodies_moved_by_hand_just_before_the_step(int threads)
    {
        // Sweeps are worked out early in the step, before bodies moved by hand reach their new places: a slab moved into a
        // ball's path must still stop it, and one moved out of another's path must let it through.
        using var e = new GameEngine();
        e.Physics().ThreadCount = threads;
        Rigidbody Slab(Vector3 at, string name)
        {
            var go = new GameObject(name);
            go.transform.position = at;
            go.AddComponent<BoxCollider>().size = new Vector3(0.2f, 2, 2);
            var rb = go.AddComponent<Rigidbody>();
            // Heavy enough that a 1 kg ball at 100 m/s gives the slab only about 0.1 m/s, so it
            // stops the ball rather than being carried along.
            rb.mass = 1000f;
            rb.useGravity = false;
            return rb;
        }
        var comesIn = Slab(new Vector3(0, 0, 10), "comes in");
        var goesAway = Slab(new Vector3(0, 0, 5), "goes away");
        Rigidbody Shot(float z, string name)
        {
            var rb = Ball(new Vector3(-3f, 0, z), radius: 0.05f, name: name);
            rb.useGravity = false;
            rb.collisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
            rb.velocity = new Vector3(100, 0, 0);
            return rb;
        }
        var stopped = Shot(0, "stopped");
        var through = Shot(5, "through");
        Steps(e, 1);
        // One step of 2 m takes the ball from −3 to −1. The next would carry it to 1, straight
        // across the place where the slab is about to be put.
        Assert.InRange(stopped.position.X, -1.1f, -0.9f);
        comesIn.transform.position = new Vector3(0, 0, 0);
        goesAway.transform.position = new Vector3(0, 0, 20);
        Steps(e, 3);
        Assert.True(stopped.position.X < 0f, $"the ball ended at x {stopped.position.X}, past the slab moved into its way");
        // Unhindered, four steps of 2 m bring this ball to X 5; stopped at the slab's old place,
        // it would stay below 0.
        Assert.True(through.position.X > 2f, $"the ball ended at x {through.position.X}, stopped where the slab no longer is");
    }

    [Fact]
    public void Discrete_fast_ball_tunnels_which_is_why_sweeps_exist()
    {
        using var e = new GameEngine();
        var wall = new GameObject("wall");
        wall.AddComponent<BoxCollider>().size = new Vector3(0.2f, 4, 4);
        var rb = Ball(new Vector3(-3f, 0, 0), radius: 0.05f);
        rb.useGravity = false;
        rb.velocity = new Vector3(100, 0, 0);
        Steps(e, 10);
        // Moving 2 m a step, the ball stands at −3, −1 and 1, so at no step's end does it overlap
        // the wall, which reaches only from −0.1 to 0.1.
        Assert.True(rb.position.X > 1f);
    }

    [Fact]
    public void Explosion_pushes_away_from_the_centre_harder_when_nearer_and_tilted_up()
    {
        using var e = new GameEngine();
        e.Physics().gravity = Vector3.Zero;
        var near = Ball(new Vector3(1, 0, 0), name: "near");
        var far = Ball(new Vector3(-3, 0, 0), name: "far");
        var outside = Ball(new Vector3(0, 0, 6), name: "outside");
        // The blast does not search for bodies itself; the overlap query picks them. The ball at 6
        // m lies beyond the 5 m radius, gets no call and keeps a velocity of exactly zero.
        // Colliders without a body are skipped by the null check.
        foreach (var c in Physics.OverlapSphere(Vector3.Zero, 5f))
            c.attachedRigidbody?.AddExplosionForce(500f, Vector3.Zero, 5f, 3f);
        e.Tick(0.02f);
        Assert.True(near.velocity.X > 0 && far.velocity.X < 0, "pushed away from the centre");
        Assert.True(near.velocity.Length() > far.velocity.Length(), "nearer is pushed harder");
        Assert.True(near.velocity.Y > 0 && far.velocity.Y > 0, "tilted upwards");
        Assert.Equal(Vector3.Zero, outside.velocity);
        // Force mode: 500 × (1 − 1/5) over one 0.02 s step on 1 kg.
        Assert.InRange(near.velocity.Length(), 8f * 0.98f, 8f * 1.02f);
        var v = near.velocity;
        e.Tick(0.02f);
        // The push lasts one step: with no gravity, the speed must be the same after another tick.
        Assert.Equal(v.X, near.velocity.X, 3);
    }

    [Fact]
    public void Static_geometry_follows_its_transform_and_a_mesh_ground_holds_a_ball()
    {
        using var e = new GameEngine();
        var floor = new GameObject("floor");
        var mesh = floor.AddComponent<MeshCollider>();
        // Two triangles share the diagonal from corner 0 to corner 2, both wound so that their
        // normals point up. The ball comes down on that shared edge, at the middle of the floor.
        mesh.SetMesh(new[] { new Vector3(-10, 0, -10), new Vector3(10, 0, -10), new Vector3(10, 0, 10), new Vector3(-10, 0, 10) }, new[] { 0, 2, 1, 0, 3, 2 });
        var ball = Ball(new Vector3(0, 1, 0));
        Steps(e, 60);
        Assert.InRange(ball.position.Y, 0.2f, 0.27f);

        var post = new GameObject("post");
        post.AddComponent<BoxCollider>();
        // The post still stands at the origin, below the ray at height 5, so the ray may hit
        // nothing or something else. The name is read only when there was a hit.
        Assert.True(Physics.Raycast(new Vector3(0, 5, -5), Vector3.UnitZ, out var hit, 10f) == false || hit.collider.name != "post");
        post.transform.position = new Vector3(0, 5, 0);
        // No step runs between the move and this ray, so the query itself has to see the
        // collider's new place.
        Assert.True(Physics.Raycast(new Vector3(0, 5, -5), Vector3.UnitZ, out hit, 10f));
        Assert.Equal("post", hit.collider.name);
    }

    [Fact]
    public void Bad_mesh_data_names_the_collider_and_the_problem()
    {
        using var e = new GameEngine();
        var go = new GameObject("broken floor");
        // Three vertices allow the indices 0 to 2, so 5 points at nothing. SetMesh accepts it
        // here; the error comes with the next tick, when the collider would enter the world.
        go.AddComponent<MeshCollider>().SetMesh(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ }, new[] { 0, 1, 5 });
        var ex = Assert.Throws<InvalidOperationException>(() => e.Tick(0.02f));
        Assert.Contains("broken floor", ex.Message);
        Assert.Contains("index 5", ex.Message);
        // The bad collider stays out of the simulation; the rest of the world goes on.
        var ball = Ball(new Vector3(0, 3, 0));
        Steps(e, 5);
        Assert.True(ball.position.Y < 3f);
        // The broken mesh would have had a corner at the origin. An empty result shows it was left
        // out, and the falling ball is still nearly 3 m up.
        Assert.Empty(Physics.OverlapSphere(Vector3.Zero, 0.5f));
    }

    [Fact]
    public void Mass_must_be_positive()
    {
        using var e = new GameEngine();
        var rb = Ball(Vector3.Zero);
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => rb.mass = 0f);
        // The message carries the object's name, so the body with the bad mass can be found.
        Assert.Contains("ball", ex.Message);
    }

    // A pair that touches without pushing (here a ball leaving the ground) waits for a later step to report. Each of
    // these frees the pair's contact data in the native world without an end-of-contact call; the next step read it.
    [Theory]
    [InlineData("ground destroyed", 1)]
    [InlineData("ground deactivated", 1)]
    [InlineData("ground destroyed", 4)]
    [InlineData("ball made kinematic", 1)]
    [InlineData("ball made kinematic", 4)]
    public void A_waiting_pair_whose_contact_the_native_world_frees_leaves_the_next_step_sound(string change, int threads)
    {
        using var e = new GameEngine();
        e.Physics().ThreadCount = threads;
        var ground = Ground();
        // The ball starts slightly sunk into the ground and already moving up at 5 m/s, so the two
        // touch but no push is needed, and the pair is left waiting.
        var rb = Ball(new Vector3(0, 0.2f, 0));
        rb.useGravity = false;
        rb.velocity = new Vector3(0, 5f, 0);
        var log = rb.gameObject.AddComponent<HitLog>();
        Steps(e, 1);
        // The change happens between two steps, while the pair is still waiting to report.
        switch (change)
        {
            case "ground destroyed": EngineObject.DestroyImmediate(ground); break;
            case "ground deactivated": ground.SetActive(false); break;
            case "ball made kinematic": rb.isKinematic = true; break;
        }
        Steps(e, 5);
        Assert.Empty(log.Collisions);
        // Without the ground in its way the ball flies on; a kinematic one stays where it was put.
        if (!rb.isKinematic) Assert.True(rb.position.Y > 0.5f, $"the ball is at y {rb.position.Y}");
    }

    // A floating ball laid against another without pressing makes a pair that waits for its first push. When the other
    // turns kinematic, or comes to rest as static scenery, the native world keeps the pair (one of its bodies still moves),
    // so it reports once the floating ball is pushed into the other.
    [Theory]
    [InlineData("made kinematic", 1)]
    [InlineData("made kinematic", 4)]
    [InlineData("come to rest as scenery", 1)]
    [InlineData("come to rest as scenery", 4)]
    public void A_waiting_pair_with_a_moving_body_still_reports_after_its_other_body_stops_moving(string change, int threads)
    {
        using var e = new GameEngine();
        var world = e.Physics();
        world.ThreadCount = threads;
        Ground();
        var still = Ball(new Vector3(0, 0.25f, 0), name: "still");
        still.restsAsScenery = change == "come to rest as scenery";
        // Two balls of radius 0.25 touch at a distance of 0.5, so 0.499 makes them overlap by 1
        // mm: enough for a contact, too little for a push.
        var floating = Ball(new Vector3(0.499f, 0.25f, 0), name: "floating");
        floating.useGravity = false;
        var log = floating.gameObject.AddComponent<HitLog>();
        Steps(e, 2);
        Assert.Empty(log.Collisions);
        if (change == "made kinematic") still.isKinematic = true;
        else
        {
            // Coming to rest takes a varying number of steps, so the loop stops as soon as the
            // ball counts as scenery and gives up after 100.
            for (int i = 0; i < 100 && !still.IsScenery; i++) Steps(e, 1);
            Assert.True(still.IsScenery, "the ball on the ground came to rest within 2 s");
        }
        Steps(e, 2);
        // The change of state alone must not be reported as a hit; the pair goes on waiting.
        Assert.Empty(log.Collisions);
        floating.velocity = new Vector3(-1f, 0, 0);
        Steps(e, 3);
        var hit = Assert.Single(log.Collisions);
        Assert.Same(still.gameObject, hit.gameObject);
        // The impulse is the one received by the log's owner, so it points along +X, away from the
        // still ball. Stopping 1 kg at 1 m/s takes about 1 N·s, and half of that is enough here.
        Assert.True(hit.impulse.X > 0.5f, $"the still ball pushes the floating one back (impulse {hit.impulse})");
        if (change == "come to rest as scenery") Assert.True(still.IsScenery, "a push of 1 N·s does not bring it back");
    }
}
