/*
 * Answers rays, sphere sweeps and overlap tests against the physics world, and finds what a
 * trigger collider overlaps. A collider's shapes may stand in the native tree or, for bodies
 * flying in open air, outside it, so a query asks the tree first and then the open-air bodies when
 * there are some. The public queries first call SyncForQuery so that moves made by hand count, and
 * native shapes are turned into colliders through shapeOwner. The collecting queries share scratch
 * lists and ray fields, so two of them must not run at once.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Tumblewar.Engine;

public sealed partial class PhysicsWorld
{
    readonly DynamicTree.RayCastFilterPost rayPost;
    readonly DynamicTree.RayCastFilterPre rayNoTriggers;
    readonly DynamicTree.SweepCastFilterPre sweepNoTriggers;
    readonly List<RaycastHit> rayHits = new();
    readonly Action<Collider, Rigidbody, JVector, float> rayOutCollect;
    /// <summary>
    /// Start and unit direction of the RaycastAll in progress. The collecting callbacks receive
    /// only a distance and need these to work out the hit point, so they must be set before the
    /// cast.
    /// </summary>
    Vector3 rayOrigin, rayDir;
    /// <summary>
    /// The sort is not stable: hits at equal distance come out in no promised order.
    /// </summary>
    static readonly Comparison<RaycastHit> ByDistance = static (a, b) => a.distance.CompareTo(b.distance);
    static readonly Comparison<Collider> ById = static (a, b) => a.Id.CompareTo(b.Id);

    /// <summary>Prepares queries: pending colliders join the simulation and bodies whose transforms were moved by hand follow them.</summary>
    void SyncForQuery()
    {
        Flush();
        var list = bodies;
        for (int i = 0; i < list.Count; i++)
        {
            var rb = list[i];
            // A move count other than the last one seen means the transform was set by hand.
            // Kinematic bodies are left out because PreStep turns their move into a velocity;
            // until that step, queries meet them at their native pose.
            if (rb.transform.MoveCount != rb.SeenMoveCount && !rb.isKinematic) Teleport(rb);
        }
        SyncMovedStatics();
    }

    /// <summary>The nearest collider hit by a ray from <paramref name="origin"/> along <paramref name="direction"/> within <paramref name="maxDistance"/> (triggers included).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
        => Raycast(origin, direction, out hit, maxDistance, true);

    /// <summary>The nearest collider hit by a ray; with <paramref name="includeTriggers"/> false, triggers are passed through.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, bool includeTriggers)
    {
        hit = default;
        float len = direction.Length();
        // Written as a negated comparison so that a NaN distance is refused along with zero and
        // negative ones.
        if (len < 1e-12f || !(maxDistance > 0f)) return false;
        SyncForQuery();
        // With a unit direction, lambda is a distance in world units: direction (0,0,4) becomes
        // (0,0,1), and lambda 6 puts the hit 6 units along Z.
        var dir = direction / len;
        // An unlimited ray gets a huge finite length, which keeps infinity out of the cast's
        // arithmetic.
        float max = float.IsFinite(maxDistance) ? maxDistance : 1e30f;
        Collider? c = null;
        bool found = world.DynamicTree.RayCast(JX.J(origin), JX.J(dir), max, includeTriggers ? null : rayNoTriggers, null, out var proxy, out var normal, out float lambda)
            && proxy is RigidBodyShape s && shapeOwner.TryGetValue(s.ShapeId, out c);
        // Bodies flying in open air hold no triggers.
        if (outBodies.Count > 0 && RayCastOut(JX.J(origin), JX.J(dir), found ? lambda : max, null, out var outCollider, out var outNormal, out float outLambda))
        {
            // The open-air search was limited to the tree's hit distance, so what it finds
            // replaces the tree's hit without another comparison. With a tree hit at 12, it looks
            // no further than 12.
            c = outCollider;
            normal = outNormal;
            lambda = outLambda;
        }
        if (c is null) return false;
        hit = new RaycastHit { collider = c, rigidbody = c.Owner, point = origin + dir * lambda, normal = JX.V(normal), distance = lambda };
        return true;
    }

    /// <summary>Every collider hit by the ray within <paramref name="maxDistance"/>, nearest first.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity)
    {
        float len = direction.Length();
        if (len < 1e-12f || !(maxDistance > 0f)) return Array.Empty<RaycastHit>();
        SyncForQuery();
        rayHits.Clear();
        rayOrigin = origin;
        rayDir = direction / len;
        float max = float.IsFinite(maxDistance) ? maxDistance : 1e30f;
        // The post filter records every hit and rejects it, so the search goes on to the next one.
        world.DynamicTree.RayCast(JX.J(origin), JX.J(rayDir), max, null, rayPost, out _, out _, out _);
        if (outBodies.Count > 0) RayCastOut(JX.J(origin), JX.J(rayDir), max, rayOutCollect, out _, out _, out _);
        // Tree hits arrive in search order and open-air hits are appended after them, so only this
        // sort makes the nearest come first.
        rayHits.Sort(ByDistance);
        var arr = rayHits.ToArray();
        rayHits.Clear();
        return arr;
    }

    /// <summary>The first collider a sphere of <paramref name="radius"/> meets moving from <paramref name="origin"/> along <paramref name="direction"/> within <paramref name="maxDistance"/>.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, bool includeTriggers = true)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-12f || !(maxDistance > 0f) || !(radius > 0f)) return false;
        SyncForQuery();
        var dir = direction / len;
        float max = float.IsFinite(maxDistance) ? maxDistance : 1e30f;
        var o = JX.J(origin);
        // The sweep vector covers the whole path, so lambda here is a fraction from 0 to 1, not a
        // distance as in Raycast. With max 20, lambda 0.25 means 5 units travelled.
        var sweep = JX.J(dir * max);
        Collider? c = null;
        bool found = world.DynamicTree.SweepCastSphere(radius, o, sweep, 1f, includeTriggers ? null : sweepNoTriggers, null, out var proxy, out _, out var pointB, out var normal, out float lambda)
            && proxy is RigidBodyShape s && shapeOwner.TryGetValue(s.ShapeId, out c);
        if (outBodies.Count > 0 && SphereCastOut(radius, o, sweep, found ? lambda : 1f, out var outCollider, out var outPoint, out var outNormal, out float outLambda))
        {
            c = outCollider;
            pointB = outPoint;
            normal = outNormal;
            lambda = outLambda;
        }
        if (c is null) return false;
        // The distance is how far the sphere's centre travels before touching, not how far the
        // contact point lies from the origin.
        hit = new RaycastHit { collider = c, rigidbody = c.Owner, point = JX.V(pointB), normal = JX.V(normal), distance = lambda * max };
        return true;
    }

    /// <summary>
    /// A shape with no entry in shapeOwner is refused too, just like a trigger.
    /// </summary>
    bool NotTrigger(IDynamicTreeProxy proxy) => proxy is RigidBodyShape s && shapeOwner.TryGetValue(s.ShapeId, out var c) && !c.isTrigger;

    void RayOutCollect(Collider c, Rigidbody rb, JVector normal, float lambda)
        => rayHits.Add(new RaycastHit { collider = c, rigidbody = rb, point = rayOrigin + rayDir * lambda, normal = JX.V(normal), distance = lambda });

    /// <summary>
    /// Adds one entry per shape hit, so a collider made of several shapes can appear more than once
    /// in RaycastAll.
    /// </summary>
    bool RayPostCollect(DynamicTree.RayCastResult r)
    {
        if (r.Entity is RigidBodyShape s && shapeOwner.TryGetValue(s.ShapeId, out var c))
            rayHits.Add(new RaycastHit { collider = c, rigidbody = c.Owner, point = rayOrigin + rayDir * r.Lambda, normal = JX.V(r.Normal), distance = r.Lambda });
        return false;
    }

    /// <summary>Every enabled collider (triggers included) whose volume overlaps the sphere.</summary>
    public Collider[] OverlapSphere(Vector3 centre, float radius)
    {
        // CollectTriggers uses this list too, but is done with it before Deliver runs the
        // callbacks, so a callback may query.
        overlapScratch.Clear();
        OverlapSphere(centre, radius, overlapScratch);
        var arr = overlapScratch.ToArray();
        overlapScratch.Clear();
        return arr;
    }

    /// <summary>Fills <paramref name="results"/> with the colliders overlapping the sphere (ordered by creation); returns their number.</summary>
    public int OverlapSphere(Vector3 centre, float radius, List<Collider> results)
    {
        results.Clear();
        // Refuses negative and NaN radii. Zero passes and is tested as a sphere of radius 1e-5.
        if (!(radius >= 0f)) return 0;
        SyncForQuery();
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-5f));
        var c = JX.J(centre);
        var box = new JBoundingBox(c - new JVector(radius), c + new JVector(radius));
        return Collect(in sphere, JQuaternion.Identity, c, box, results);
    }

    /// <summary>Every enabled collider (triggers included) overlapping the box of <paramref name="halfExtents"/> turned by <paramref name="orientation"/>.</summary>
    public Collider[] OverlapBox(Vector3 centre, Vector3 halfExtents, Quaternion orientation)
    {
        overlapScratch.Clear();
        OverlapBox(centre, halfExtents, orientation, overlapScratch);
        var arr = overlapScratch.ToArray();
        overlapScratch.Clear();
        return arr;
    }

    /// <summary>Fills <paramref name="results"/> with the colliders overlapping the oriented box; returns their number.</summary>
    public int OverlapBox(Vector3 centre, Vector3 halfExtents, Quaternion orientation, List<Collider> results)
    {
        results.Clear();
        SyncForQuery();
        var he = Collider.Abs(halfExtents);
        // The floor gives a flat box a little thickness for the exact test.
        var boxShape = SupportPrimitives.CreateBox(JX.J(Vector3.Max(he, new Vector3(1e-5f))));
        var q = JX.J(Quaternion.Normalize(orientation));
        // The world box around the turned box: |R|·h.
        var m = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(orientation));
        // Vectors are rows here, so each world axis sums one matrix column. Half extents (2,1,1)
        // turned 90° about Z give (1,2,1).
        var ext = new Vector3(
            MathF.Abs(m.M11) * he.X + MathF.Abs(m.M21) * he.Y + MathF.Abs(m.M31) * he.Z,
            MathF.Abs(m.M12) * he.X + MathF.Abs(m.M22) * he.Y + MathF.Abs(m.M32) * he.Z,
            MathF.Abs(m.M13) * he.X + MathF.Abs(m.M23) * he.Y + MathF.Abs(m.M33) * he.Z);
        var c = JX.J(centre);
        var box = new JBoundingBox(JX.J(centre - ext), JX.J(centre + ext));
        return Collect(in boxShape, q, c, box, results);
    }

    int Collect<T>(in T query, JQuaternion orientation, JVector position, JBoundingBox box, List<Collider> results) where T : ISupportMappable
    {
        queryScratch.Clear();
        // The tree only compares boxes; these candidates still need the exact test below.
        world.DynamicTree.Query(queryScratch, box);
        for (int i = 0; i < queryScratch.Count; i++)
        {
            if (queryScratch[i] is not RigidBodyShape s || !shapeOwner.TryGetValue(s.ShapeId, out var c)) continue;
            if (c.QueuedResolve) continue;
            var body = s.RigidBody;
            var bo = body.Orientation;
            var bp = body.Position;
            if (!NarrowPhase.Overlap(in query, in s, in orientation, in bo, in position, in bp)) continue;
            // A collider with several shapes can pass more than once but is listed once.
            if (!results.Contains(c)) results.Add(c);
        }
        queryScratch.Clear();
        if (outBodies.Count > 0) CollectOut(in query, orientation, position, in box, results);
        // Sorting by id makes the result independent of the tree's layout.
        results.Sort(ById);
        return results.Count;
    }

    /// <summary>Colliders overlapping a trigger collider's own shapes.</summary>
    void OverlapCollider(Collider trig, List<Collider> results)
    {
        // Neither syncs nor clears the results, unlike the public overlaps: the caller hands over
        // an empty list, and hits from each of the trigger's shapes gather in it.
        var list = trig.Shapes;
        for (int k = 0; k < list.Count; k++)
        {
            var ts = list[k];
            var tb = ts.RigidBody;
            var to = tb.Orientation;
            var tp = tb.Position;
            queryScratch.Clear();
            var bb = ts.WorldBoundingBox;
            world.DynamicTree.Query(queryScratch, bb);
            for (int i = 0; i < queryScratch.Count; i++)
            {
                if (queryScratch[i] is not RigidBodyShape s || s == ts || !shapeOwner.TryGetValue(s.ShapeId, out var c)) continue;
                // Leaves out the trigger's other shapes, and skips the exact test for colliders
                // already found.
                if (c == trig || results.Contains(c)) continue;
                var body = s.RigidBody;
                var bo = body.Orientation;
                var bp = body.Position;
                if (NarrowPhase.Overlap(in ts, in s, in to, in bo, in tp, in bp)) results.Add(c);
            }
            if (outBodies.Count > 0) CollectOut(in ts, to, tp, in bb, results);
        }
        queryScratch.Clear();
        results.Sort(ById);
    }
}
