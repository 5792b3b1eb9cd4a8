using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Tumblewar.Engine;

// Bodies that rest as scenery (Rigidbody.restsAsScenery): once a body, or a limp ragdoll with all its parts, has been at
// rest for SettleSeconds it becomes a static body of the native world. Static bodies join no island, are not solved, and
// their pairs with other static bodies are dropped, so a pile of them costs the step nothing but the contacts that moving
// bodies make with it; moving bodies still meet it, and queries still find it. A hard contact, a push by code, a move by
// hand or a change to kinematic or frozen brings a group back, and what rested on it follows once it moves away. Every
// decision is taken on the calling thread from the step's results, in the order of the list below (answers of the tree
// sorted by body), so it is the same at any thread count.
public sealed partial class PhysicsWorld
{
    // Bodies with the flag, in the order they came (swap-removed: the order depends on the scene only).
    readonly List<Rigidbody> scenery = new();
    readonly List<Rigidbody> wakeFound = new();
    readonly List<IDynamicTreeProxy> wakeScratch = new();
    int settledCount;

    /// <summary>Game seconds a body (a limp ragdoll: every part) must stay at rest before it rests as scenery.</summary>
    public float SettleSeconds { get; set; } = 0.3f;

    /// <summary>Game seconds a ragdoll must have been limp before its parts count as at rest (a standing ragdoll gone limp without a push sags and topples slower than <see cref="SettleSpeed"/> for about 0.3 s).</summary>
    public float LimpSecondsBeforeRest { get; set; } = 1f;

    /// <summary>Speed (m/s) under which a body counts as at rest.</summary>
    public float SettleSpeed { get; set; } = 0.5f;

    /// <summary>Spin (rad/s) under which a body counts as at rest.</summary>
    public float SettleSpin { get; set; } = 3f;

    /// <summary>A contact whose impulse on a body at rest in the scenery exceeds this (N·s) brings the body's group back, and the body takes the impulse.</summary>
    public float WakeImpulse { get; set; } = 10f;

    /// <summary>
    /// The same for a contact with a ragdoll's own part (N·s): a walking ragdoll stepping over a pile or standing on it
    /// (a foot carrying the weight of a 70 kg ragdoll pushes about 14 N·s a step), a limp one sliding against another.
    /// What a ragdoll carries on its parts (a collider on a child object of a part) strikes above
    /// <see cref="WakeImpulse"/>, as every other body does.
    /// </summary>
    public float RagdollWakeImpulse { get; set; } = 50f;

    /// <summary>
    /// Drag (per second, as <see cref="Rigidbody.drag"/>) on the movement and spin of a body that may rest as scenery while it
    /// moves slower than <see cref="RestDampingSpeed"/>: what a body at rest loses to friction, so a ragdoll lying among
    /// moving ones settles instead of rocking for ever. Faster bodies (struck, thrown, falling) keep their own drag.
    /// </summary>
    public float RestDrag { get; set; } = 3f;

    /// <summary>Speed (m/s) under which <see cref="RestDrag"/> acts (spin: three times as many rad/s).</summary>
    public float RestDampingSpeed { get; set; } = 1f;

    /// <summary>Whether bodies flagged <see cref="Rigidbody.restsAsScenery"/> may come to rest as scenery at all (off: every body stays in the solver, as before the flag; for comparisons).</summary>
    public bool SceneryRest { get; set; } = true;

    /// <summary>Bodies that rest as scenery now.</summary>
    public int SceneryBodyCount => settledCount;

    // Groups that came to rest and came back since the split counts were last read (diagnostics), and in all; groups
    // brought back by a hard contact.
    internal int Settles, Wakes;
    long settlesTotal, wakesTotal, struckTotal;

    internal void SceneryFlagChanged(Rigidbody rb)
    {
        if (rb.Native is null) return;
        if (rb.restsAsScenery) JoinScenery(rb);
        else LeaveScenery(rb);
    }

    void JoinScenery(Rigidbody rb)
    {
        if (rb.SceneryIndex >= 0) return;
        rb.SceneryIndex = scenery.Count;
        rb.RestSeconds = 0f;
        scenery.Add(rb);
    }

    void LeaveScenery(Rigidbody rb)
    {
        if (rb.Settled) Unsettle(rb);
        int i = rb.SceneryIndex;
        if (i < 0) return;
        rb.SceneryIndex = -1;
        int last = scenery.Count - 1;
        if (i != last)
        {
            var moved = scenery[last];
            scenery[i] = moved;
            moved.SceneryIndex = i;
        }
        scenery.RemoveAt(last);
    }

    /// <summary>After the step: bodies that stayed at rest long enough (whole ragdolls at once) become scenery.</summary>
    void SettleResting(float dt)
    {
        if (scenery.Count == 0 || !SceneryRest) return;
        restDt = dt;
        anyDue = false;
        // Each body's own watch on the threads (it reads and writes that body alone); the decisions below in list order.
        if (scenery.Count < 512) SettleBatch(new Jitter2.Parallelization.Parallel.Batch(0, scenery.Count));
        else ParallelFor(scenery.Count, settleBatch ??= SettleBatch);
        var list = scenery;
        if (!anyDue) return;
        float due = SettleSeconds;
        for (int i = 0; i < list.Count; i++)
        {
            var rb = list[i];
            if (rb.Settled || rb.RestSeconds < due) continue;
            if (rb.PuppetOwner is { } p)
            {
                // A ragdoll rests whole, judged once at its first part.
                var parts = p.Bodies;
                if (!ReferenceEquals(parts[0], rb)) continue;
                bool all = true;
                for (int k = 0; k < parts.Count && all; k++)
                    all = parts[k].SceneryIndex >= 0 && parts[k].Native is not null && parts[k].RestSeconds >= due;
                if (!all) continue;
                for (int k = 0; k < parts.Count; k++) Settle(parts[k]);
            }
            else Settle(rb);
            Settles++;
            settlesTotal++;
        }
    }

    float restDt;
    volatile bool anyDue;
    Action<Jitter2.Parallelization.Parallel.Batch>? settleBatch;

    // How long each body of the batch has been at rest, and the rest drag of the slow ones.
    void SettleBatch(Jitter2.Parallelization.Parallel.Batch batch)
    {
        float dt = restDt;
        float v2 = SettleSpeed * SettleSpeed, w2 = SettleSpin * SettleSpin;
        float slow2 = RestDampingSpeed * RestDampingSpeed, slowSpin2 = 9f * slow2;
        float restDamping = DragToDamping(RestDrag, dt);
        var list = scenery;
        bool due = false;
        for (int i = batch.Start; i < batch.End; i++)
        {
            var rb = list[i];
            if (rb.Settled) continue;
            var nb = rb.Native!;
            if (!MayRest(rb))
            {
                if (rb.RestDamped) UndoRestDamping(rb, dt);
                rb.RestSeconds = 0f;
                if (rb.PuppetOwner is { IsAlive: true }) rb.LimpSeconds = 0f;
                continue;
            }
            ref var d = ref nb.Data;
            float sv = d.Velocity.LengthSquared(), sw = d.AngularVelocity.LengthSquared();
            bool slow = restDamping > 0f && sv < slow2 && sw < slowSpin2;
            if (slow && !rb.RestDamped)
            {
                rb.RestDamped = true;
                nb.Damping = (MathF.Max(restDamping, DragToDamping(rb.drag, dt)), MathF.Max(restDamping, DragToDamping(rb.angularDrag, dt)));
            }
            else if (!slow && rb.RestDamped) UndoRestDamping(rb, dt);
            bool still = !d.IsActive || (sv < v2 && sw < w2);
            // A ragdoll that has just gone limp starts to fold and topple as slowly as a body at rest moves.
            if (rb.PuppetOwner is not null && rb.LimpSeconds < LimpSecondsBeforeRest)
            {
                rb.LimpSeconds += dt;
                still = false;
            }
            rb.RestSeconds = still ? rb.RestSeconds + dt : 0f;
            if (rb.RestSeconds >= SettleSeconds) due = true;
        }
        if (due) anyDue = true;
    }

    void UndoRestDamping(Rigidbody rb, float dt)
    {
        rb.RestDamped = false;
        rb.Native!.Damping = (DragToDamping(rb.drag, dt), DragToDamping(rb.angularDrag, dt));
    }

    // A dynamic body of its own or of a limp ragdoll, with shapes in the native world and no force waiting for the next
    // step: the contact callbacks run before the bodies settle, and a force they add must move the body, not a static one.
    static bool MayRest(Rigidbody rb)
    {
        if (rb.PuppetOwner is { } p && (p.IsAlive || p.kinematic)) return false;
        var nb = rb.Native!;
        return nb.MotionType == MotionType.Dynamic && !rb.Frozen && !rb.ShapesOut && nb.Shapes.Count > 0 && !rb.HasMoveTarget
            && rb.PendingForce == Vector3.Zero && rb.PendingTorque == Vector3.Zero && rb.PendingAngularAcceleration == Vector3.Zero;
    }

    void Settle(Rigidbody rb)
    {
        if (rb.RestDamped) UndoRestDamping(rb, engine.Time.fixedDeltaTime > 0 ? engine.Time.fixedDeltaTime : 0.02f);
        rb.Settled = true;
        rb.RestSeconds = 0f;
        settledCount++;
        SetMotionType(rb, MotionType.Static);
    }

    /// <summary>Brings a body resting as scenery back (with its whole ragdoll); what rests on it follows once it moves away.</summary>
    internal void Unsettle(Rigidbody rb)
    {
        if (!rb.Settled) return;
        WakeGroup(rb);
    }

    // Groups that came back and may still hold up what rests on them, with the game seconds left to watch them. Waking what
    // rests on a group at once woke whole piles wave after wave, though most groups struck are barely moved; so it waits
    // until a part of the group has moved away from where it came back.
    readonly List<(Rigidbody first, float left)> watched = new();

    /// <summary>How far (m) a part that came back must move before what rests on it comes back too.</summary>
    const float SupportMoved = 0.03f;

    /// <summary>Seconds a group that came back is watched for moving away from what rests on it.</summary>
    const float SupportWatchSeconds = 2f;

    void WakeGroup(Rigidbody rb)
    {
        if (!rb.Settled) return;
        Wakes++;
        wakesTotal++;
        Rigidbody first;
        if (rb.PuppetOwner is { } p)
        {
            var parts = p.Bodies;
            first = parts[0];
            for (int k = 0; k < parts.Count; k++) WakeOne(parts[k]);
        }
        else
        {
            first = rb;
            WakeOne(rb);
        }
        watched.Add((first, SupportWatchSeconds));
    }

    void WakeOne(Rigidbody rb)
    {
        if (!rb.Settled) return;
        rb.Settled = false;
        rb.RestSeconds = 0f;
        settledCount--;
        var nb = rb.Native!;
        rb.CameBackAt = nb.Position;
        SetMotionType(rb, rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic);
        nb.SetActivationState(true);
    }

    /// <summary>After the step: what rests on a group that came back and has moved away comes back too; watches run out.</summary>
    void FollowSupports(float dt)
    {
        if (watched.Count == 0) return;
        wakeFound.Clear();
        for (int i = watched.Count - 1; i >= 0; i--)
        {
            var (first, left) = watched[i];
            bool gone = first.Native is null || first.Settled || left <= dt;
            bool moved = false;
            if (!gone)
            {
                if (first.PuppetOwner is { } p)
                {
                    var parts = p.Bodies;
                    for (int k = 0; k < parts.Count && !moved; k++) moved = MovedAway(parts[k]);
                    if (moved) for (int k = 0; k < parts.Count; k++) if (parts[k].Native is not null) FindRestingOn(parts[k]);
                }
                else if (moved = MovedAway(first)) FindRestingOn(first);
            }
            if (gone || moved) watched.RemoveAt(i);
            else watched[i] = (first, left - dt);
        }
        // The tree's answers come in an order that may differ between runs: they are taken in body order.
        wakeFound.Sort(static (a, b) => a.Id.CompareTo(b.Id));
        for (int i = 0; i < wakeFound.Count; i++) WakeGroup(wakeFound[i]);
        wakeFound.Clear();
    }

    static bool MovedAway(Rigidbody rb)
        => rb.Native is { } nb && (nb.Position - rb.CameBackAt).LengthSquared() > SupportMoved * SupportMoved;

    // Bodies resting as scenery whose shapes touch one of rb's upper half (their lowest point above its middle): what lay
    // beside it on the ground stays.
    void FindRestingOn(Rigidbody rb)
    {
        const float touch = 0.02f;
        var shapes = rb.Native!.Shapes;
        for (int s = 0; s < shapes.Count; s++)
        {
            var box = shapes[s].WorldBoundingBox;
            var grown = new JBoundingBox(box.Min - new JVector(touch), box.Max + new JVector(touch));
            wakeScratch.Clear();
            world.DynamicTree.Query(wakeScratch, grown);
            for (int i = 0; i < wakeScratch.Count; i++)
            {
                if (wakeScratch[i] is not RigidBodyShape other || other.RigidBody.Tag is not BodyTag { Body: { Settled: true } ob }) continue;
                var ob2 = other.WorldBoundingBox;
                if (JBoundingBox.Disjoint(ob2, grown) || ob2.Min.Y <= (box.Min.Y + box.Max.Y) * 0.5f) continue;
                if (!wakeFound.Contains(ob)) wakeFound.Add(ob);
            }
        }
        wakeScratch.Clear();
    }

    /// <summary>Before the callbacks: a contact hard enough on a body resting as scenery brings it back, and the body takes the contact's impulse.</summary>
    void WakeStruckScenery()
    {
        if (settledCount == 0) return;
        float min = MathF.Min(WakeImpulse, RagdollWakeImpulse), min2 = min * min;
        for (int i = 0; i < collisionEvents.Count; i++)
        {
            var e = collisionEvents[i];
            float i2 = e.ImpulseOnB.LengthSquared();
            if (i2 <= min2) continue;
            if (e.A.Owner is { Settled: true } a && i2 > StrikeThreshold2(e.B)) WakeStruck(a, -e.ImpulseOnB);
            if (e.B.Owner is { Settled: true } b && i2 > StrikeThreshold2(e.A)) WakeStruck(b, e.ImpulseOnB);
        }
    }

    // The impulse (squared) above which a contact from the striker's collider brings a body at rest back.
    float StrikeThreshold2(Collider striker)
    {
        float t = striker.Owner is { PuppetOwner: not null } o && ReferenceEquals(striker.gameObject, o.gameObject) ? RagdollWakeImpulse : WakeImpulse;
        return t * t;
    }

    void WakeStruck(Rigidbody rb, Vector3 impulse)
    {
        if (rb.Settled) struckTotal++;
        Unsettle(rb);
        // The step stopped the striker as a wall would; the body it struck now moves as if it had been free.
        if (rb.PuppetOwner is { } p) p.ApplyImpulse(rb, impulse);
        else ApplyImpulseNow(rb, impulse, null);
    }
}
