using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Tumblewar.Engine;

// Swept bodies in open air fly without their shapes in the native world.
//
// A shot crossing an empty stretch leaves its box in the contact tree every step or two, and every re-insertion runs on one
// thread and walks the tree twice. While a swept body's sweep finds nothing it could meet on its path (no shape, no
// trigger, no other such body) and it touches nothing, its shapes are taken off the native body: the library integrates a
// body without shapes as any other, and the tree never sees it. The body's own sweep before every step watches the path
// (from where the body stands) and puts the shapes back, before the step's contacts are looked for, as soon as it could
// meet something, and so does another body's path that comes near: every contact the shapes would have had still comes
// about. While out, the bodies form a small list that the sweeps, the queries and the triggers look through besides the
// tree.
public sealed partial class PhysicsWorld
{
    // Bodies whose shapes are out, in the order they went out (with removals filled from the end), and their boxes as the
    // step starts (written as their poses are written back, and when they are moved by hand), side by side so that every
    // sweep can run through them.
    readonly List<Rigidbody> outBodies = new();
    JBoundingBox[] outBoxes = new JBoundingBox[16];
    // The step in which each was last seen clear.
    int[] outSeen = new int[16];

    /// <summary>Swept bodies flying with their shapes out of the native world.</summary>
    internal int BodiesInOpenAir => outBodies.Count;

    // Bodies that went out and came back in since the split counts were last read (diagnostics).
    internal int WentOut, CameIn;

    // A body may go out when nothing but its sweep decides its contacts: no contact now, no trigger of its own, no joint,
    // not a ragdoll's part, and its shapes are current.
    static bool MayGoOut(Rigidbody rb)
    {
        var nb = rb.Native!;
        return rb.PuppetOwner is null && !rb.ShapesDirty && rb.TagData is { TriggerCount: 0 } && nb.Shapes.Count > 0
            && nb.Contacts.Count == 0 && nb.Constraints.Count == 0;
    }

    // After the sweeps (calling thread, bodies in order). A body out whose path is clear flies on; one whose path is not,
    // that another body's path comes near, or that was not swept at all in this step (now slow, made kinematic or
    // frozen, no longer swept) comes back in. A body in goes out when its path is clear and nothing else's comes near it.
    void FollowOpenAir(int stamp)
    {
        var seen = outSeen;
        for (int i = 0; i < sweepCount; i++)
        {
            ref var job = ref sweepJobs[i];
            if (job.OutIndex >= 0 && job.Clear && !NearAPath(outBoxes[job.OutIndex])) seen[job.OutIndex] = stamp;
        }
        PutBackUnswept(stamp);
        for (int i = 0; i < sweepCount; i++)
        {
            ref var job = ref sweepJobs[i];
            var rb = job.Body;
            if (job.OutIndex < 0 && job.Clear && MayGoOut(rb) && !NearAPath(OutBox(rb))) TakeShapesOut(rb, stamp);
            job = default;
        }
    }

    // The boxes of this step's paths that may meet something (filled before FollowOpenAir).
    readonly List<JBoundingBox> nearPaths = new();

    bool NearAPath(in JBoundingBox box)
    {
        var list = nearPaths;
        for (int i = 0; i < list.Count; i++)
            if (!JBoundingBox.Disjoint(list[i], box)) return true;
        return false;
    }

    void TakeShapesOut(Rigidbody rb, int stamp)
    {
        var nb = rb.Native!;
        for (int i = nb.Shapes.Count - 1; i >= 0; i--) nb.RemoveShape(nb.Shapes[i], MassInertiaUpdateMode.Preserve);
        WentOut++;
        rb.ShapesOut = true;
        rb.OutIndex = outBodies.Count;
        outBodies.Add(rb);
        if (outBoxes.Length < outBodies.Count)
        {
            Array.Resize(ref outBoxes, outBodies.Count * 2);
            Array.Resize(ref outSeen, outBodies.Count * 2);
        }
        outBoxes[rb.OutIndex] = OutBox(rb);
        outSeen[rb.OutIndex] = stamp;
    }

    // Bodies out that this step's sweeps did not see clear come back in.
    void PutBackUnswept(int stamp)
    {
        for (int i = outBodies.Count - 1; i >= 0; i--)
            if (outSeen[i] != stamp) PutShapesBack(outBodies[i]);
    }

    /// <summary>Puts the shapes of <paramref name="rb"/> back into the native world if it flies in open air.</summary>
    internal void BringIn(Rigidbody rb)
    {
        if (rb.ShapesOut) PutShapesBack(rb);
    }

    void PutShapesBack(Rigidbody rb)
    {
        LeaveOpenAir(rb);
        CameIn++;
        // In the order the shapes were first added (one at a time: the list form takes them as an enumerable, boxed).
        var nb = rb.Native!;
        foreach (var c in rb.Colliders)
            foreach (var s in c.Shapes) nb.AddShape(s, MassInertiaUpdateMode.Preserve);
    }

    // Forgets that the body is out (its shapes are put back, rebuilt or dropped by the caller).
    void LeaveOpenAir(Rigidbody rb)
    {
        if (!rb.ShapesOut) return;
        rb.ShapesOut = false;
        int i = rb.OutIndex, last = outBodies.Count - 1;
        var moved = outBodies[last];
        outBodies[i] = moved;
        outBoxes[i] = outBoxes[last];
        outSeen[i] = outSeen[last];
        moved.OutIndex = i;
        outBodies.RemoveAt(last);
        rb.OutIndex = -1;
    }

    // A body that is out was moved by hand.
    void RefreshOutBox(Rigidbody rb)
    {
        if (rb.ShapesOut) outBoxes[rb.OutIndex] = OutBox(rb);
    }

    // The box that holds a body that is out, in any orientation.
    static JBoundingBox OutBox(Rigidbody rb)
    {
        var p = rb.Native!.Position;
        var r = new JVector(rb.Reach);
        return new JBoundingBox(p - r, p + r);
    }

    /// <summary>The radius around the body's centre that holds all of a shape placed in the body's frame.</summary>
    static float ReachOf(RigidBodyShape s)
    {
        switch (s)
        {
            case SphereShape sphere: return sphere.Radius;
            case TransformedShape { OriginalShape: SphereShape inner } t: return t.Translation.Length() + inner.Radius;
        }
        s.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var box);
        return JVector.Max(JVector.Abs(box.Min), JVector.Abs(box.Max)).Length();
    }

    // ---------------------------------------------------------------- what the sweeps see of them

    // The bodies out whose boxes meet the box, other than the sweeping body and those its pair rule keeps apart from it.
    bool OutStoppersIn(SweepContext ctx, in JBoundingBox box, Rigidbody self)
    {
        var list = ctx.OutCandidates;
        list.Clear();
        var boxes = outBoxes;
        for (int i = 0, n = outBodies.Count; i < n; i++)
        {
            if (JBoundingBox.Disjoint(boxes[i], box)) continue;
            var other = outBodies[i];
            if (other == self || !other.detectCollisions) continue;
            if (other.collisionGroup != 0 && other.collisionGroup == self.collisionGroup) continue;
            list.Add(other);
        }
        return list.Count > 0;
    }

    // The earliest impact of a sphere moving from pos along dir with the shapes of a body that is out (lambda ≤ 1 on a hit).
    static bool SweepOut(Rigidbody other, in SupportPrimitives.Sphere sphere, in JVector pos, in JVector dir, ref float lambda)
    {
        var nb = other.Native!;
        var op = nb.Position;
        var oo = nb.Orientation;
        bool hit = false;
        foreach (var c in other.Colliders)
            foreach (var s in c.Shapes)
            {
                if (NarrowPhase.Sweep(in sphere, in s, JQuaternion.Identity, in oo, in pos, in op, in dir, JVector.Zero, out _, out _, out _, out float l) && !(l > lambda))
                {
                    lambda = l;
                    hit = true;
                }
            }
        return hit;
    }

    // ---------------------------------------------------------------- what the queries see of them

    // Appends the shapes of bodies that are out and overlap the query shape to the results.
    void CollectOut<T>(in T query, JQuaternion orientation, JVector position, in JBoundingBox box, List<Collider> results) where T : ISupportMappable
    {
        var all = outBodies;
        for (int i = 0; i < all.Count; i++)
        {
            var rb = all[i];
            if (JBoundingBox.Disjoint(OutBox(rb), box)) continue;
            var nb = rb.Native!;
            var bo = nb.Orientation;
            var bp = nb.Position;
            foreach (var c in rb.Colliders)
                foreach (var s in c.Shapes)
                    if (!results.Contains(c) && NarrowPhase.Overlap(in query, in s, in orientation, in bo, in position, in bp)) results.Add(c);
        }
    }

    // The nearest hit of a ray on the shapes of bodies that are out, if nearer than maxLambda.
    bool RayCastOut(in JVector origin, in JVector dir, float maxLambda, Action<Collider, Rigidbody, JVector, float>? each, out Collider? collider, out JVector normal, out float lambda)
    {
        collider = null;
        normal = JVector.Zero;
        lambda = maxLambda;
        bool any = false;
        var all = outBodies;
        for (int i = 0; i < all.Count; i++)
        {
            var rb = all[i];
            var nb = rb.Native!;
            // The ray's nearest approach to the body's centre decides whether its shapes are worth testing.
            var to = nb.Position - origin;
            float along = JVector.Dot(to, dir);
            if (along < -rb.Reach || along > maxLambda + rb.Reach || (to - dir * along).LengthSquared() > rb.Reach * rb.Reach) continue;
            var q = nb.Orientation;
            var localOrigin = JVector.ConjugatedTransform(origin - nb.Position, q);
            var localDir = JVector.ConjugatedTransform(dir, q);
            foreach (var c in rb.Colliders)
                foreach (var s in c.Shapes)
                {
                    if (!s.LocalRayCast(in localOrigin, in localDir, out var n, out float l) || l > maxLambda) continue;
                    var worldNormal = JVector.Transform(n, q);
                    each?.Invoke(c, rb, worldNormal, l);
                    if (l < lambda) { lambda = l; normal = worldNormal; collider = c; any = true; }
                }
        }
        return any;
    }

    // The earliest hit of a moving sphere on the shapes of bodies that are out, if before maxLambda (a share of the sweep).
    bool SphereCastOut(float radius, in JVector origin, in JVector sweep, float maxLambda, out Collider? collider, out JVector pointB, out JVector normal, out float lambda)
    {
        collider = null;
        pointB = normal = JVector.Zero;
        lambda = maxLambda;
        bool any = false;
        var sphere = SupportPrimitives.CreateSphere(radius);
        var end = origin + sweep;
        var path = new JBoundingBox(JVector.Min(origin, end) - new JVector(radius), JVector.Max(origin, end) + new JVector(radius));
        var all = outBodies;
        for (int i = 0; i < all.Count; i++)
        {
            var rb = all[i];
            if (JBoundingBox.Disjoint(OutBox(rb), path)) continue;
            var nb = rb.Native!;
            var bp = nb.Position;
            var bo = nb.Orientation;
            foreach (var c in rb.Colliders)
                foreach (var s in c.Shapes)
                {
                    if (!NarrowPhase.Sweep(in sphere, in s, JQuaternion.Identity, in bo, in origin, in bp, in sweep, JVector.Zero, out _, out var pb, out var n, out float l) || l >= lambda) continue;
                    lambda = l; pointB = pb; normal = n; collider = c; any = true;
                }
        }
        return any;
    }
}
