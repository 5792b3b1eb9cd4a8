/*
 * Checks what physics queries return and which objects hear of triggers, collisions and particle
 * hits. Each test creates its own GameEngine before anything else, since the objects and the
 * static Physics calls are handed no world, and disposes it at the end. Box places plain
 * colliders; Ball, Ground and Steps come from PhysicsFixture. Queries are made straight after a
 * change, without a step in between, while messages are read from HitLog components after
 * stepping.
 */
using System.Numerics;
using static Tumblewar.Engine.Tests.Simulation.PhysicsFixture;

namespace Tumblewar.Engine.Tests.Simulation;

public sealed class QueryAndTriggerTests
{
    /// <summary>
    /// The box gets no Rigidbody here, so it is static until a test adds one. The size is the full
    /// edge length: a unit box at z 5 has its near face at 4.5.
    /// </summary>
    static GameObject Box(string name, Vector3 at, Vector3 size)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    // Brute-force oracle: which of the boxes (axis-aligned, centre c, half size h) a sphere touches.
    static bool SphereTouchesBox(Vector3 c, float r, Vector3 bc, Vector3 h)
    {
        // Clamping the sphere's centre to the box gives the nearest point of the box, or the
        // centre itself when it lies inside, where d is zero. For a centre at 0 and a box from x 1
        // to 2 the nearest point is x 1, so radius 1 just touches and counts.
        var d = Vector3.Clamp(c, bc - h, bc + h) - c;
        return d.LengthSquared() <= r * r;
    }

    [Fact]
    public void Ray_reports_collider_body_point_normal_and_distance_and_skips_disabled_colliders()
    {
        using var e = new GameEngine();
        var near = Box("near", new Vector3(0, 0, 5), Vector3.One);
        var far = Box("far", new Vector3(0, 0, 10), Vector3.One);
        var rb = far.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        Assert.True(Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit, 100f));
        Assert.Same(near.GetComponent<BoxCollider>(), hit.collider);
        Assert.Null(hit.rigidbody);
        Assert.Equal(4.5f, hit.distance, 3);
        Assert.Equal(4.5f, hit.point.Z, 3);
        Assert.Equal(-1f, hit.normal.Z, 3);

        near.GetComponent<BoxCollider>()!.enabled = false;
        // The direction has length 3, yet the distance expected below is 9.5 world units, not 9.5
        // / 3: the direction must be normalised before the cast.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ * 3f, out hit, 100f));
        Assert.Same(far, hit.collider.gameObject);
        Assert.Same(rb, hit.rigidbody);
        Assert.Equal(9.5f, hit.distance, 3);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 9f), "the far box lies beyond the ray's reach");

        near.GetComponent<BoxCollider>()!.enabled = true;
        var all = Physics.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitZ), 100f);
        // No sort here: the hits must come back nearest first.
        Assert.Equal(new[] { "near", "far" }, all.Select(h => h.collider.name).ToArray());
    }

    [Fact]
    public void Overlap_queries_match_a_brute_force_scan_and_skip_disabled_and_inactive_colliders()
    {
        using var e = new GameEngine();
        var rng = new Random(7);
        var boxes = new List<(GameObject go, Vector3 c, Vector3 h)>();
        for (int i = 0; i < 60; i++)
        {
            var c = new Vector3(rng.NextSingle() * 20 - 10, rng.NextSingle() * 4, rng.NextSingle() * 20 - 10);
            var h = new Vector3(0.2f + rng.NextSingle(), 0.2f + rng.NextSingle(), 0.2f + rng.NextSingle());
            var go = Box("b" + i, c, h * 2);
            // Static boxes, kinematic bodies and triggers are mixed, and the expected list below
            // leaves none of these kinds out, so the query has to return triggers too.
            if (i % 3 == 0) go.AddComponent<Rigidbody>().isKinematic = true;
            if (i % 7 == 0) go.GetComponent<BoxCollider>()!.isTrigger = true;
            boxes.Add((go, c, h));
        }
        boxes[5].go.GetComponent<BoxCollider>()!.enabled = false;
        boxes[8].go.SetActive(false);
        for (int q = 0; q < 30; q++)
        {
            var centre = new Vector3(rng.NextSingle() * 20 - 10, rng.NextSingle() * 4, rng.NextSingle() * 20 - 10);
            float r = 0.5f + rng.NextSingle() * 3;
            // Both lists are sorted by name because the query's order is not part of the check; a
            // collider returned twice would still fail it.
            var expected = boxes.Where((b, i) => i != 5 && i != 8 && SphereTouchesBox(centre, r, b.c, b.h)).Select(b => b.go.name).OrderBy(n => n).ToArray();
            var got = Physics.OverlapSphere(centre, r).Select(c => c.name).OrderBy(n => n).ToArray();
            Assert.Equal(expected, got);
        }
    }

    [Fact]
    public void Oriented_box_overlap_honours_the_rotation()
    {
        using var e = new GameEngine();
        Box("onAxis", new Vector3(0, 0, 2.5f), new Vector3(0.2f, 0.2f, 0.2f));
        Box("diagonal", new Vector3(1.7f, 0, 1.7f), new Vector3(0.2f, 0.2f, 0.2f));
        // The three numbers are half extents: reaching 3 along z takes in the box at 2.5, where a
        // full length of 3 would stop at 1.5.
        var straight = Physics.OverlapBox(Vector3.Zero, new Vector3(0.1f, 0.1f, 3f), Quaternion.Identity);
        Assert.Equal(new[] { "onAxis" }, straight.Select(c => c.name).ToArray());
        // Turned 45 degrees about Y, the long axis runs along x = z, where the second box lies
        // about 2.4 from the centre. A turn the other way would miss both boxes.
        var turned = Physics.OverlapBox(Vector3.Zero, new Vector3(0.1f, 0.1f, 3f), MathX.Euler(0, 45, 0));
        Assert.Equal(new[] { "diagonal" }, turned.Select(c => c.name).ToArray());
    }

    [Fact]
    public void Trigger_reports_once_per_entry_to_both_sides_and_does_not_push()
    {
        using var e = new GameEngine();
        e.Physics().gravity = Vector3.Zero;
        var zone = Box("zone", Vector3.Zero, new Vector3(2, 2, 2));
        zone.GetComponent<BoxCollider>()!.isTrigger = true;
        var zoneLog = zone.AddComponent<HitLog>();
        var ball = Ball(new Vector3(-3, 0, 0));
        var ballLog = ball.gameObject.AddComponent<HitLog>();
        ball.velocity = new Vector3(5, 0, 0);
        Steps(e, 60);
        // The zone spans x -1 to 1 and the ball needs many steps to cross it, so a single entry
        // shows that staying inside is not reported again.
        Assert.Single(zoneLog.Triggers);
        Assert.Same(ball.GetComponent<SphereCollider>(), zoneLog.Triggers[0]);
        Assert.Single(ballLog.Triggers);
        Assert.Empty(ballLog.Collisions);
        Assert.Equal(5f, ball.velocity.X, 2);
        // Coming back in is a new entry.
        ball.position = new Vector3(-3, 0, 0);
        Steps(e, 40);
        Assert.Equal(2, zoneLog.Triggers.Count);
    }

    [Fact]
    public void Trigger_on_a_child_of_a_body_reports_to_the_child_and_to_the_body_object()
    {
        using var e = new GameEngine();
        e.Physics().gravity = Vector3.Zero;
        var holder = new GameObject("holder");
        var holderLog = holder.AddComponent<HitLog>();
        holder.AddComponent<Rigidbody>().isKinematic = true;
        var blade = new GameObject("blade");
        blade.transform.SetParent(holder.transform, false);
        var bladeCol = blade.AddComponent<BoxCollider>();
        bladeCol.isTrigger = true;
        var bladeLog = blade.AddComponent<HitLog>();
        var target = Box("target", new Vector3(5, 0, 0), Vector3.One);
        target.AddComponent<Rigidbody>().useGravity = false;
        var targetLog = target.AddComponent<HitLog>();
        // The holder ends at x 5, on top of the target, so the overlap lasts over several steps
        // but may be logged once only.
        for (int i = 0; i <= 10; i++) { holder.transform.position = new Vector3(i * 0.5f, 0, 0); e.Tick(0.02f); }
        Assert.Single(bladeLog.Triggers);
        Assert.Single(holderLog.Triggers);
        Assert.Same(bladeCol, targetLog.Triggers.Single());
    }

    [Fact]
    public void Collision_of_a_child_collider_reaches_the_child_and_the_body_object_once_each()
    {
        using var e = new GameEngine();
        Ground();
        var body = new GameObject("hand");
        body.transform.position = new Vector3(0, 1.5f, 0);
        var bodyLog = body.AddComponent<HitLog>();
        var rb = body.AddComponent<Rigidbody>();
        var sword = new GameObject("sword");
        sword.transform.SetParent(body.transform, false);
        // The sword spans y 0.5 to 1.5, so its lower end starts half a unit above the ground. It
        // alone can touch, as the body object has no collider.
        sword.transform.localPosition = new Vector3(0, -0.5f, 0);
        sword.AddComponent<BoxCollider>().size = new Vector3(0.1f, 1f, 0.1f);
        var swordLog = sword.AddComponent<HitLog>();
        Steps(e, 60);
        Assert.Single(swordLog.Collisions);
        Assert.Single(bodyLog.Collisions);
        Assert.Equal("ground", bodyLog.Collisions[0].gameObject.name);
        Assert.Same(rb, sword.GetComponent<BoxCollider>()!.attachedRigidbody);
    }

    [Fact]
    public void Deactivating_removes_bodies_from_queries_and_reactivating_restores_them()
    {
        using var e = new GameEngine();
        var ball = Ball(new Vector3(0, 0, 0));
        ball.useGravity = false;
        Assert.Single(Physics.OverlapSphere(Vector3.Zero, 1f));
        // No step runs between the changes and the queries, so switching off, switching on and
        // destroying must take effect at once.
        ball.gameObject.SetActive(false);
        Assert.Empty(Physics.OverlapSphere(Vector3.Zero, 1f));
        Assert.Equal(0, e.Physics().BodyCount);
        ball.gameObject.SetActive(true);
        Assert.Single(Physics.OverlapSphere(Vector3.Zero, 1f));
        EngineObject.DestroyImmediate(ball.gameObject);
        Assert.Empty(Physics.OverlapSphere(Vector3.Zero, 1f));
        Assert.Equal(0, e.Physics().BodyCount);
    }

    [Fact]
    public void Particle_hits_reach_both_objects_after_the_next_step()
    {
        using var e = new GameEngine();
        var fx = new GameObject("fx");
        var fxLog = fx.AddComponent<HitLog>();
        var victim = new GameObject("victim");
        var victimLog = victim.AddComponent<HitLog>();
        Physics.ReportParticleHit(fx, victim);
        // A reported hit is held until the next step; neither object needs a collider or a body
        // for it.
        Assert.Empty(fxLog.Particles);
        e.Tick(0.02f);
        Assert.Same(victim, fxLog.Particles.Single());
        Assert.Same(fx, victimLog.Particles.Single());
    }
}
