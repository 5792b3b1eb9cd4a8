using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JThreadPool = Jitter2.Parallelization.ThreadPool;
using Parallel = Jitter2.Parallelization.Parallel;

namespace Tumblewar.Engine;

/// <summary>
/// A count of what the native world holds: bodies (with the static scenery), awake bodies, bodies resting as scenery, awake
/// islands and the bodies of the largest, awake contact pairs and constraints, the contact tree's potential pairs; and since
/// the world began, the groups (a body, or a ragdoll) that came to rest as scenery, came back, and came back struck.
/// </summary>
public readonly record struct PhysicsCounts(int Bodies, int AwakeBodies, int SceneryBodies, int AwakeIslands, int LargestIsland, int Contacts, int Constraints, int PotentialPairs,
    long SceneryRests, long SceneryWakes, long SceneryWakesStruck);

/// <summary>Milliseconds of one physics step: the pre-step pass (transforms, sweeps and, with several threads, the puppets' pull), the native step, writing poses back (with the ragdolls' joint projection), finding new contacts and triggers, and running the callbacks.</summary>
public readonly record struct StepTimings(double Sync, double Native, double WriteBack, double Contacts, double Callbacks)
{
    /// <summary>The whole step.</summary>
    public double Total => Sync + Native + WriteBack + Contacts + Callbacks;
}

public sealed partial class PhysicsWorld
{
    /// <summary>A contact pair that began and waits for its first step with a push.</summary>
    struct Candidate
    {
        public Arbiter Arbiter;
        // The pair the arbiter held when it began: a freed arbiter goes back to the native pool and may serve another.
        public ArbiterKey Key;
        public Vector3 Impulse;
        public Vector3 RelativeVelocity;
    }

    readonly struct PendingEvent
    {
        public readonly Collider A, B;
        public readonly Vector3 ImpulseOnB;
        public readonly Vector3 RelativeVelocity;
        public readonly ContactPoints4 Contacts;
        public readonly int ContactCount;
        public readonly long Key;
        // The native shape pair: several pairs share one collider pair (a mesh's triangles), and they begin in an order
        // that varies with the threads.
        public readonly ulong Shape1, Shape2;

        public PendingEvent(Collider a, Collider b, Vector3 impulseOnB, Vector3 rel, in ContactPoints4 contacts = default, int contactCount = 0, ulong shape1 = 0, ulong shape2 = 0)
        {
            A = a; B = b; ImpulseOnB = impulseOnB; RelativeVelocity = rel; Contacts = contacts; ContactCount = contactCount;
            Key = PairKey(a.Id, b.Id);
            Shape1 = shape1; Shape2 = shape2;
        }
    }

    readonly Action<Arbiter> beginHandler;
    readonly Action<Arbiter> endHandler;
    readonly List<Candidate> candidates = new();
    readonly HashSet<Arbiter> candidateSet = new(ReferenceEqualityComparer.Instance);
    readonly List<PendingEvent> collisionEvents = new();
    readonly List<PendingEvent> triggerEvents = new();
    HashSet<long> triggerPairs = new();
    HashSet<long> triggerPairsNext = new();
    readonly List<(GameObject effect, GameObject hit)> particleHits = new();
    readonly List<(GameObject effect, GameObject hit)> particleDeliver = new();
    readonly List<IDynamicTreeProxy> queryScratch = new();
    readonly List<Collider> overlapScratch = new();
    static readonly Comparison<PendingEvent> ByKey = static (x, y) =>
    {
        int c = x.Key.CompareTo(y.Key);
        if (c != 0) return c;
        c = x.Shape1.CompareTo(y.Shape1);
        return c != 0 ? c : x.Shape2.CompareTo(y.Shape2);
    };

    // True from the native step's start to its first substep, while it looks through its pairs for contacts; the pair
    // rule also decides which pairs the tree keeps, and there it must not look at the boxes.
    volatile bool findingContacts;

    static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>Reports that a particle of <paramref name="effectObject"/> struck <paramref name="hitObject"/>; both sides' behaviours hear of it after the next physics step.</summary>
    public void ReportParticleHit(GameObject effectObject, GameObject hitObject)
    {
        ArgumentNullException.ThrowIfNull(effectObject);
        ArgumentNullException.ThrowIfNull(hitObject);
        particleHits.Add((effectObject, hitObject));
    }

    /// <inheritdoc/>
    public void FixedStep(float dt)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Flush();
        if (dt != dampingDt)
        {
            dampingDt = dt;
            foreach (var rb in bodies) ApplySettings(rb);
        }
        // Static colliders moved by hand first: the sweeps before the step must see them where they now stand (a shot in
        // open air has no shapes in the native world that would meet a wall put in its way).
        SyncMovedStatics();
        PreStep(dt);
        DropFreedCandidates();
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();

        // Native steps of different worlds in one process take turns: a multithreaded step hangs when another world
        // steps at the same time (seen with engines side by side on test threads). One engine per process never waits.
        lock (PoolLock)
        {
            bool ownOrder = ThreadedIslandOrder && world.SolveMode == SolveMode.Deterministic;
            try
            {
                int solveTasks = threadCount > 1 ? PoolAtThreadCount().ThreadCount : 1;
                if (ownOrder) islandOrder!.Arm(solveTasks);
                world.Step(dt, threadCount > 1);
            }
            finally
            {
                findingContacts = false;
                if (ownOrder) islandOrder!.EndStep();
            }
        }
        // Between steps nothing else touches the tree: its stale pairs are taken out here.
        if (PrunesPairs) pairPruner!.Run(pruneFor, threadCount);
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        StepCount++;

        PostStep();
        long t2b = System.Diagnostics.Stopwatch.GetTimestamp();
        CollectContacts();
        CollectTriggers();
        WakeStruckScenery();
        long t3 = System.Diagnostics.Stopwatch.GetTimestamp();
        Deliver();
        FollowSupports(dt);
        SettleResting(dt);
        long t4 = System.Diagnostics.Stopwatch.GetTimestamp();
        LastTimings = new StepTimings(Ms(t0, t1), Ms(t1, t2), Ms(t2, t2b), Ms(t2b, t3), Ms(t3, t4));
    }

    static double Ms(long a, long b) => (b - a) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;

    /// <summary>Adds the native step's phase timings of the last step (ms) to <paramref name="into"/>, by phase name (diagnostics).</summary>
    public void AddNativePhaseTimings(Dictionary<string, double> into)
    {
        var t = world.DebugTimings;
        var names = Enum.GetNames<World.Timings>();
        for (int i = 0; i < names.Length && i < t.Length; i++)
        {
            if (names[i] == nameof(World.Timings.Last)) continue;
            into[names[i]] = into.GetValueOrDefault(names[i]) + t[i];
        }
        // Work counts (not times): contacts and constraints the solver and the deterministic ordering pass go through.
        var raw = world.RawData;
        into["count.contacts"] = into.GetValueOrDefault("count.contacts") + raw.ActiveContacts.Length;
        into["count.constraints"] = into.GetValueOrDefault("count.constraints") + raw.ActiveConstraints.Length + raw.ActiveSmallConstraints.Length;
        into["count.islands"] = into.GetValueOrDefault("count.islands") + world.Islands.Count;
        // The deterministic solve gives each island to one thread: the largest bounds how well the solve spreads.
        int largest = 0;
        var islands = world.Islands;
        foreach (var island in islands.Active) largest = Math.Max(largest, island.Bodies.Count);
        into["count.largest-island"] = into.GetValueOrDefault("count.largest-island") + largest;
        into["count.bodies"] = into.GetValueOrDefault("count.bodies") + world.RigidBodies.Count;
        into["count.awake-bodies"] = into.GetValueOrDefault("count.awake-bodies") + world.RigidBodies.ActiveCount;
        into["count.partitions"] = into.GetValueOrDefault("count.partitions") + PartitionBuilds;
        PartitionBuilds = 0;
        into["count.moved-proxies"] = into.GetValueOrDefault("count.moved-proxies") + world.DynamicTree.UpdatedProxyCount;
        into["count.teleports"] = into.GetValueOrDefault("count.teleports") + Teleports;
        Teleports = 0;
        into["count.pairs-begun"] = into.GetValueOrDefault("count.pairs-begun") + PairsBegun;
        PairsBegun = 0;
        into["count.sweeps-early"] = into.GetValueOrDefault("count.sweeps-early") + SweepsEarly;
        into["count.sweeps-redone"] = into.GetValueOrDefault("count.sweeps-redone") + SweepsRedone;
        SweepsEarly = SweepsRedone = 0;
        into["count.scenery"] = into.GetValueOrDefault("count.scenery") + settledCount;
        into["count.settles"] = into.GetValueOrDefault("count.settles") + Settles;
        into["count.wakes"] = into.GetValueOrDefault("count.wakes") + Wakes;
        Settles = Wakes = 0;
        into["count.in-open-air"] = into.GetValueOrDefault("count.in-open-air") + outBodies.Count;
        into["count.went-out"] = into.GetValueOrDefault("count.went-out") + WentOut;
        into["count.came-in"] = into.GetValueOrDefault("count.came-in") + CameIn;
        WentOut = CameIn = 0;
        into["count.pair-set"] = into.GetValueOrDefault("count.pair-set") + world.DynamicTree.HashSetInfo.Item2;
        if (islandOrder is not null)
        {
            into["count.split-work"] = into.GetValueOrDefault("count.split-work") + islandOrder.LastSplitWork;
            into["count.seam-work"] = into.GetValueOrDefault("count.seam-work") + islandOrder.LastSeamWork;
            double ms = 1000.0 / System.Diagnostics.Stopwatch.Frequency;
            into["SplitSolve"] = into.GetValueOrDefault("SplitSolve") + islandOrder.LastSplitTicks * ms;
            into["SplitPlan"] = into.GetValueOrDefault("SplitPlan") + islandOrder.LastPlanTicks * ms;
            into["IslandOrder"] = into.GetValueOrDefault("IslandOrder") + islandOrder.LastBuildTicks * ms;
        }
        var tt = world.DynamicTree.DebugTimings;
        var tn = Enum.GetNames<DynamicTree.Timings>();
        for (int i = 0; i < tn.Length && i < tt.Length; i++)
        {
            if (tn[i] == nameof(DynamicTree.Timings.Last)) continue;
            into["tree." + tn[i]] = into.GetValueOrDefault("tree." + tn[i]) + tt[i];
        }
    }

    /// <summary>What the world holds now, counted for benchmarks and their timelines (walks the islands: not for per-step game code).</summary>
    public PhysicsCounts Counts()
    {
        int largest = 0;
        var islands = world.Islands;
        foreach (var island in islands.Active) largest = Math.Max(largest, island.Bodies.Count);
        var raw = world.RawData;
        return new PhysicsCounts(world.RigidBodies.Count, world.RigidBodies.ActiveCount, settledCount, islands.ActiveCount, largest,
            raw.ActiveContacts.Length, raw.ActiveConstraints.Length + raw.ActiveSmallConstraints.Length, world.DynamicTree.HashSetInfo.Count,
            settlesTotal, wakesTotal, struckTotal);
    }

    /// <summary>Where the last physics step's time went.</summary>
    public StepTimings LastTimings { get; private set; }

    void PreStep(float dt)
    {
        // Most bodies need nothing before the step; the threads find the few that do, which are then handled here in a fixed order
        // (moving, waking and sweeping bodies touch the world's shared structures).
        EnsurePartition();
        anyPreWork = false;
        sweepDt = dt;
        RunPreStepPass();
        int stamp = passStamp;
        if (!anyPreWork)
        {
            collectMovedBoxes = false;
            if (outBodies.Count > 0) PutBackUnswept(stamp);
            return;
        }
        sweepCount = 0;
        float invDt = 1f / dt;
        var arr = order;
        var flags = preWork;
        for (int k = 0; k < arr.Length; k++)
        {
            byte work = flags[k];
            if (work == 0) continue;
            flags[k] = 0;
            // Most swept bodies need nothing but their sweep, worked out in the pass: the body itself is not read here.
            if (work == SweptEarlyOnly) { QueueSweep(in earlyJobs[k]); SweepsEarly++; continue; }
            var rb = arr[k]!;
            var nb = rb.Native!;
            var t = rb.transform;
            bool moved = t.MoveCount != rb.SeenMoveCount;
            if (nb.MotionType == MotionType.Kinematic)
            {
                rb.FollowTransform = false;
                Vector3 tp; Quaternion tr;
                if (rb.HasMoveTarget) { tp = rb.MoveTargetPosition; tr = rb.MoveTargetRotation; }
                else if (moved) { tp = t.position; tr = t.rotation; rb.FollowTransform = true; }
                else { nb.Velocity = JVector.Zero; nb.AngularVelocity = JVector.Zero; continue; }
                var p = JX.V(nb.Position);
                var q = JX.Q(nb.Orientation);
                nb.Velocity = JX.J((tp - p) * invDt);
                nb.AngularVelocity = JX.J(JX.RotationVector(tr * Quaternion.Inverse(q)) * invDt);
                nb.SetActivationState(true);
                continue;
            }
            if (moved) Teleport(rb);
            if (rb.PendingForce != Vector3.Zero || rb.PendingTorque != Vector3.Zero || rb.PendingAngularAcceleration != Vector3.Zero)
            {
                // A force acts over exactly one step: its impulse is F·dt.
                if (nb.AllowedMotion != MotionAxes.None)
                {
                    nb.Velocity += JX.J(rb.PendingForce * (dt / rb.mass));
                    var ang = JVector.Transform(JX.J(rb.PendingTorque * dt), nb.Data.InverseInertiaWorld);
                    nb.AngularVelocity += ang + JX.J(rb.PendingAngularAcceleration * dt);
                }
                rb.PendingForce = rb.PendingTorque = rb.PendingAngularAcceleration = Vector3.Zero;
            }
            if (rb.collisionDetectionMode != CollisionDetectionMode.Discrete && nb.AllowedMotion != MotionAxes.None && rb.detectCollisions)
            {
                // A puppet that stepped on the calling thread after the pass may have pulled this part since.
                ref readonly var early = ref earlyJobs[k];
                if (early.Stamp == stamp && early.Velocity == nb.Velocity) { QueueSweep(in early); SweepsEarly++; }
                else QueueSweep(rb);
            }
        }
        RunSweeps(dt, stamp);
    }

    // The boxes of bodies moved by hand between the pre-step pass and the sweeps, where they were and where they went.
    JBoundingBox[] movedBoxes = new JBoundingBox[8];
    int movedBoxCount;
    bool collectMovedBoxes;

    internal void AddMovedBoxes(Rigidbody rb)
    {
        if (rb.ShapesOut) RefreshOutBox(rb);
        if (!collectMovedBoxes) return;
        if (rb.ShapesOut)
        {
            AddMovedBox(outBoxes[rb.OutIndex]);
            return;
        }
        var shapes = rb.Native!.Shapes;
        for (int s = 0; s < shapes.Count; s++) AddMovedBox(shapes[s].WorldBoundingBox);
    }

    void AddMovedBox(in JBoundingBox box)
    {
        if (movedBoxCount == movedBoxes.Length) Array.Resize(ref movedBoxes, movedBoxCount * 2);
        movedBoxes[movedBoxCount++] = box;
    }

    bool PathMeetsMovedBox(Rigidbody rb, float dt)
    {
        if (!SweptBox(rb, dt, out var box, out _, out float r)) return false;
        box = WholeBodyBox(rb, box, r);
        for (int i = 0; i < movedBoxCount; i++)
            if (!JBoundingBox.Disjoint(box, movedBoxes[i])) return true;
        return false;
    }

    // The box a body's sweep of this step passes through (false when the body is too slow to be swept).
    bool SweptBox(Rigidbody rb, float dt, out JBoundingBox box, out Vector3 motion, out float r)
    {
        var nb = rb.Native!;
        var v = JX.V(nb.Velocity) + (nb.AffectedByGravity ? JX.V(world.Gravity) * dt : Vector3.Zero);
        motion = v * dt;
        r = rb.SweepRadius;
        box = default;
        if (r <= 0f || motion.Length() < r) return false;
        var from = nb.Position;
        var to = from + JX.J(motion);
        box = new JBoundingBox(JVector.Min(from, to) - new JVector(r), JVector.Max(from, to) + new JVector(r));
        return true;
    }

    void SyncMovedStatics()
    {
        var list = statics;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            var t = c.transform;
            if (t.MoveCount == c.SeenMoveCount) continue;
            c.SeenMoveCount = t.MoveCount;
            var sb = c.StaticBody!;
            sb.Position = JX.J(t.position);
            sb.Orientation = JX.J(t.rotation);
        }
    }

    // ---------------------------------------------------------------- swept collision of fast bodies

    // The sweeps of one step: worked out on the physics threads against the world as it stands before any of them moves a
    // body (the tree is only read), then applied here in body order.
    struct SweepJob
    {
        public Rigidbody Body;
        // Worked out already (in the pre-step pass).
        public bool Done;
        public bool Hit;
        public Vector3 At;
        // When the earliest impact is with another swept body: that body, and where this one stands at the impact if the
        // other is placed at the impact as well (At is then where this one touches the other as it stands now).
        public Rigidbody? HitSwept;
        public Vector3 AtMeeting;
        // Nothing the body could meet lies on its path: it may fly on with its shapes out of the native world.
        public bool Clear;
        // The body's place among those in open air as the sweep saw it (-1: its shapes were in).
        public int OutIndex;
        // For a sweep of the pass: the pass it ran in and the velocity it swept with.
        public int Stamp;
        public JVector Velocity;
    }

    SweepJob[] sweepJobs = new SweepJob[16];
    int sweepCount;
    float sweepDt;
    readonly Action<Parallel.Batch> sweepBatch;

    void QueueSweep(Rigidbody rb)
    {
        if (sweepCount == sweepJobs.Length) Array.Resize(ref sweepJobs, sweepCount * 2);
        sweepJobs[sweepCount++] = new SweepJob { Body = rb };
    }

    void QueueSweep(in SweepJob done)
    {
        if (sweepCount == sweepJobs.Length) Array.Resize(ref sweepJobs, sweepCount * 2);
        sweepJobs[sweepCount++] = done;
    }

    int sweepRound;

    void RunSweeps(float dt, int stamp)
    {
        collectMovedBoxes = false;
        nearPaths.Clear();
        if (sweepCount == 0)
        {
            if (outBodies.Count > 0) PutBackUnswept(stamp);
            return;
        }
        // A body moved by hand after the pre-step pass changes what a sweep of the pass may meet if it was or is now near
        // that sweep's path: those sweeps are worked out again.
        if (movedBoxCount > 0)
            for (int i = 0; i < sweepCount; i++)
            {
                ref var job = ref sweepJobs[i];
                if (job.Done && PathMeetsMovedBox(job.Body, dt)) { job = new SweepJob { Body = job.Body }; SweepsRedone++; }
            }
        sweepDt = dt;
        int left = 0;
        for (int i = 0; i < sweepCount; i++)
            if (!sweepJobs[i].Done) left++;
        if (left >= 8) ParallelFor(sweepCount, sweepBatch);
        else if (left > 0) SweepBatch(new Parallel.Batch(0, sweepCount));
        sweepRound++;
        for (int i = 0; i < sweepCount; i++)
        {
            var b = sweepJobs[i].Body;
            b.SweepSlot = i;
            b.SweepRound = sweepRound;
        }
        for (int i = 0; i < sweepCount; i++)
        {
            ref var job = ref sweepJobs[i];
            // What may meet something this step keeps the bodies near its path in the native world too.
            if (!job.Clear && SweptBox(job.Body, dt, out var box, out _, out float r)) nearPaths.Add(WholeBodyBox(job.Body, box, r));
            if (!job.Hit) continue;
            // Place the body just inside the surface it would cross, so this step's contacts stop it. Two swept bodies
            // whose sweeps found each other both go to where they meet; one found by the other's sweep alone stays
            // where it is, and the other goes to where it touches it there.
            var at = job.At;
            if (job.HitSwept is { } o && o.SweepRound == sweepRound && ReferenceEquals(sweepJobs[o.SweepSlot].HitSwept, job.Body)) at = job.AtMeeting;
            job.Body.Native!.Position = JX.J(at);
        }
        FollowOpenAir(stamp);
        sweepCount = 0;
    }

    void SweepBatch(Parallel.Batch batch)
    {
        var ctx = sweepContext ??= new SweepContext();
        for (int i = batch.Start; i < batch.End; i++)
            if (!sweepJobs[i].Done) Sweep(ref sweepJobs[i], ctx, sweepDt);
    }

    // One sweep on a physics thread during the pre-step pass.
    void SweepEarly(ref SweepJob job)
    {
        var ctx = sweepContext ??= new SweepContext();
        Sweep(ref job, ctx, sweepDt);
    }

    /// <summary>A thread's scratch for sweeps: the tree's candidates and a stack for walking the tree.</summary>
    sealed class SweepContext
    {
        public readonly List<IDynamicTreeProxy> Candidates = new();
        public readonly List<Rigidbody> OutCandidates = new();
        public int[] Stack = new int[64];
        // The last walk met a trigger's box.
        public bool MetTrigger;
    }

    [ThreadStatic] static SweepContext? sweepContext;

    enum Meeting { Apart, Stops, Trigger }

    // Whether the sweeping body could meet the shape: be stopped by it, or enter it (a trigger).
    Meeting SweepPre(IDynamicTreeProxy proxy, Rigidbody self)
    {
        if (proxy is not RigidBodyShape s) return Meeting.Apart;
        var other = s.RigidBody;
        if (other == self.Native) return Meeting.Apart;
        if (other.Tag is BodyTag bt)
        {
            if (!bt.DetectCollisions) return Meeting.Apart;
            if (bt.Group != 0 && bt.Group == self.collisionGroup) return Meeting.Apart;
            if (bt.TriggerCount > 0 && (!shapeOwner.TryGetValue(s.ShapeId, out var c) || c.isTrigger)) return Meeting.Trigger;
        }
        return Meeting.Stops;
    }

    // The exact sweep reports grazing contacts a few hundredths of a millimetre outside a shape's box.
    const float SweepMargin = 0.01f;

    // The box of a sweep's path widened to hold the whole body on the way, not only the sphere swept.
    static JBoundingBox WholeBodyBox(Rigidbody rb, in JBoundingBox path, float r)
    {
        var grow = new JVector(MathF.Max(rb.Reach - r, 0f) + SweepMargin);
        return new JBoundingBox(path.Min - grow, path.Max + grow);
    }

    void Sweep(ref SweepJob job, SweepContext ctx, float dt)
    {
        var rb = job.Body;
        // Slow bodies are caught by the ordinary contacts.
        job.OutIndex = rb.ShapesOut ? rb.OutIndex : -1;
        if (!SweptBox(rb, dt, out var box, out var motion, out float r)) return;
        // Only what the box of the sweep's path holds can stop the body: the shapes there that the pair rule lets meet it
        // are swept against one by one, and the earliest impact wins. The box holds the whole body (the sweep is of its
        // thinnest part), so when it is empty the body meets nothing this step.
        var wide = WholeBodyBox(rb, box, r);
        bool nearby = StoppersIn(ctx, wide, rb);
        bool nearOut = outBodies.Count > 0 && OutStoppersIn(ctx, wide, rb);
        var pos = rb.Native!.Position;
        var dir = JX.J(motion);
        var sphere = SupportPrimitives.CreateSphere(r);
        float lambda = 1f;
        bool hit = false;
        // The motion relative to what the earliest impact is with, and that body when it is swept as well.
        var hitRel = dir;
        Rigidbody? hitSwept = null;
        var list = ctx.Candidates;
        for (int i = 0; i < list.Count; i++)
        {
            // Against another swept body, the motion relative to it: the time of impact is the same in both frames.
            var other = list[i] is RigidBodyShape rs && rs.RigidBody.Tag is BodyTag { Body: { } ob } ? ob : null;
            var otherMotion = other is null ? JVector.Zero : MotionIfSwept(other, dt);
            var rel = dir - otherMotion;
            if (list[i] is ISweepTestable target && target.Sweep(in sphere, JQuaternion.Identity, in pos, in rel, out _, out _, out _, out float l) && !(l > lambda))
            {
                lambda = l;
                hit = true;
                hitRel = rel;
                hitSwept = otherMotion == JVector.Zero ? null : other;
            }
        }
        list.Clear();
        var outs = ctx.OutCandidates;
        for (int i = 0; i < outs.Count; i++)
        {
            var otherMotion = MotionIfSwept(outs[i], dt);
            var rel = dir - otherMotion;
            if (SweepOut(outs[i], in sphere, in pos, in rel, ref lambda))
            {
                hit = true;
                hitRel = rel;
                hitSwept = otherMotion == JVector.Zero ? null : outs[i];
            }
        }
        outs.Clear();
        // When the swept sphere is the whole body (a ball), its sweep tells exactly whether the body touches anything in this
        // step; a body of another shape only knows that nothing lies near.
        bool sphereIsBody = rb.Reach <= r;
        job.Clear = !ctx.MetTrigger && (sphereIsBody ? !hit : !nearby && !nearOut);
        if (!hit || lambda <= 0f || lambda >= 1f) return;
        // Just inside the other, along the motion relative to it: against a body that does not move by itself that is the
        // body's own motion.
        var into = JX.V(hitRel);
        float dist = into.Length();
        float depth = MathF.Min(0.25f * r, 0.01f);
        var step = dist > 0f ? into / dist * depth : Vector3.Zero;
        job.Hit = true;
        job.At = JX.V(pos) + into * lambda + step;
        job.HitSwept = hitSwept;
        job.AtMeeting = JX.V(pos) + motion * lambda + step;
    }

    // How far another body moves in this step when it is swept as well (free, fast enough to be swept), else nothing.
    // Swept against where the other stands, two shots flying at each other were each placed where the other started,
    // side by side the wrong way round, and passed through each other. A ragdoll's part counts as standing: the
    // pre-step pass may be pulling it on another thread while this sweep runs.
    JVector MotionIfSwept(Rigidbody other, float dt)
    {
        if (other.collisionDetectionMode == CollisionDetectionMode.Discrete || !other.detectCollisions || other.PuppetOwner is not null || other.Native is not { } nb
            || nb.MotionType != MotionType.Dynamic || nb.AllowedMotion == MotionAxes.None) return JVector.Zero;
        return SweptBox(other, dt, out _, out var m, out _) ? JX.J(m) : JVector.Zero;
    }

    // Walks the tree down to the shapes in the box that could stop the body, into the context's candidates; notes a
    // trigger met on the way. True when there is any candidate.
    bool StoppersIn(SweepContext ctx, in JBoundingBox box, Rigidbody self)
    {
        var list = ctx.Candidates;
        list.Clear();
        ctx.MetTrigger = false;
        var tree = world.DynamicTree;
        var nodes = tree.Nodes;
        if (tree.Root < 0) return false;
        var stack = ctx.Stack;
        int top = 0;
        stack[top++] = tree.Root;
        while (top > 0)
        {
            ref readonly var node = ref nodes[stack[--top]];
            if (node.Proxy is { } proxy)
            {
                if (JBoundingBox.Disjoint(proxy.WorldBoundingBox, box)) continue;
                var meeting = SweepPre(proxy, self);
                if (meeting == Meeting.Trigger) ctx.MetTrigger = true;
                if (meeting != Meeting.Stops) continue;
                list.Add(proxy);
                continue;
            }
            if (top + 2 > stack.Length) Array.Resize(ref ctx.Stack, stack.Length * 2);
            stack = ctx.Stack;
            if (Meets(nodes[node.Left].ExpandedBox, box)) stack[top++] = node.Left;
            if (Meets(nodes[node.Right].ExpandedBox, box)) stack[top++] = node.Right;
        }
        return list.Count > 0;
    }

    static bool Meets(in TreeBox a, in JBoundingBox b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    // ---------------------------------------------------------------- after the step

    void OnBeginCollide(Arbiter a)
    {
        PairsBegun++;
        if (!candidateSet.Add(a)) return;
        var rel = JX.V(a.Body2.Velocity) - JX.V(a.Body1.Velocity);
        candidates.Add(new Candidate { Arbiter = a, Key = a.Handle.Data.Key, RelativeVelocity = rel });
    }

    // The native world frees a pair's contact data without an end-of-contact call when one of its bodies leaves or loses
    // the shape, or when a body turns kinematic or static while it touches another body that does not move; the arbiter
    // then goes back to a pool. A waiting pair whose arbiter no longer holds it is forgotten before the step, so the step
    // neither reads freed data nor takes the arbiter's next pair for this one (and that pair's begin is not taken for a
    // repeat). Game code changes bodies only between steps, so this one pass covers every way in.
    void DropFreedCandidates()
    {
        for (int i = candidates.Count - 1; i >= 0; i--)
        {
            var c = candidates[i];
            var h = c.Arbiter.Handle;
            if (!h.IsZero && h.Data.Key.Equals(c.Key)) continue;
            candidateSet.Remove(c.Arbiter);
            candidates.RemoveAt(i);
        }
    }

    void OnEndCollide(Arbiter a)
    {
        if (!candidateSet.Remove(a)) return;
        for (int i = 0; i < candidates.Count; i++)
            if (ReferenceEquals(candidates[i].Arbiter, a)) { candidates.RemoveAt(i); break; }
    }

    void PurgeCandidates(RigidBody nb)
    {
        for (int i = candidates.Count - 1; i >= 0; i--)
        {
            var a = candidates[i].Arbiter;
            if (a.Body1 == nb || a.Body2 == nb)
            {
                candidateSet.Remove(a);
                candidates.RemoveAt(i);
            }
        }
    }

    void OnPostSubStep(TimeStep step)
    {
        // The split islands' relaxation belongs to the sub-step: before the contact impulses are read.
        islandOrder?.AfterSubStep(step);
        var list = candidates;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            c.Impulse += SumImpulse(ref c.Arbiter.Handle.Data);
            list[i] = c;
        }
    }

    // Normal impulse on body 2 (along the contact normal) summed over the used contact points.
    static Vector3 SumImpulse(ref ContactData d)
    {
        var sum = Vector3.Zero;
        uint m = d.UsageMask;
        if ((m & ContactData.MaskContact0) != 0) sum += JX.V(d.Contact0.Normal) * d.Contact0.Impulse;
        if ((m & ContactData.MaskContact1) != 0) sum += JX.V(d.Contact1.Normal) * d.Contact1.Impulse;
        if ((m & ContactData.MaskContact2) != 0) sum += JX.V(d.Contact2.Normal) * d.Contact2.Impulse;
        if ((m & ContactData.MaskContact3) != 0) sum += JX.V(d.Contact3.Normal) * d.Contact3.Impulse;
        return sum;
    }

    void CollectContacts()
    {
        collisionEvents.Clear();
        for (int i = candidates.Count - 1; i >= 0; i--)
        {
            var c = candidates[i];
            // A pair that only came near (no push yet) waits for the step in which it really touches.
            if (c.Impulse.LengthSquared() <= 0f) { c.Impulse = Vector3.Zero; candidates[i] = c; continue; }
            candidates.RemoveAt(i);
            candidateSet.Remove(c.Arbiter);
            ref var d = ref c.Arbiter.Handle.Data;
            if (!shapeOwner.TryGetValue(d.Key.Key1, out var ca) || !shapeOwner.TryGetValue(d.Key.Key2, out var cb)) continue;
            // Order the pair as the native bodies are ordered, so the impulse sign is right.
            if (!IsOnBody(ca, c.Arbiter.Body1)) (ca, cb) = (cb, ca);
            int n = ContactsOf(ref d, c.Arbiter.Body1, out var points);
            collisionEvents.Add(new PendingEvent(ca, cb, c.Impulse, c.RelativeVelocity, points, n, d.Key.Key1, d.Key.Key2));
        }
        collisionEvents.Sort(ByKey);
    }

    static bool IsOnBody(Collider c, RigidBody nb) => c.Owner?.Native == nb || c.StaticBody == nb;

    static int ContactsOf(ref ContactData d, RigidBody b1, out ContactPoints4 points)
    {
        points = default;
        uint m = d.UsageMask;
        int i = 0;
        var p1 = JX.V(b1.Position);
        if ((m & ContactData.MaskContact0) != 0) points[i++] = new ContactPoint { point = p1 + JX.V(d.Contact0.RelativePosition1), normal = JX.V(d.Contact0.Normal) };
        if ((m & ContactData.MaskContact1) != 0) points[i++] = new ContactPoint { point = p1 + JX.V(d.Contact1.RelativePosition1), normal = JX.V(d.Contact1.Normal) };
        if ((m & ContactData.MaskContact2) != 0) points[i++] = new ContactPoint { point = p1 + JX.V(d.Contact2.RelativePosition1), normal = JX.V(d.Contact2.Normal) };
        if ((m & ContactData.MaskContact3) != 0) points[i++] = new ContactPoint { point = p1 + JX.V(d.Contact3.RelativePosition1), normal = JX.V(d.Contact3.Normal) };
        return i;
    }

    void CollectTriggers()
    {
        triggerEvents.Clear();
        triggerPairsNext.Clear();
        var list = triggers;
        for (int i = 0; i < list.Count; i++)
        {
            var trig = list[i];
            overlapScratch.Clear();
            OverlapCollider(trig, overlapScratch);
            for (int k = 0; k < overlapScratch.Count; k++)
            {
                var other = overlapScratch[k];
                if (other == trig) continue;
                // Two pieces of static geometry never report, nor do the parts of one ragdoll.
                var ra = trig.Owner;
                var rb = other.Owner;
                if (ra is null && rb is null) continue;
                if (ra is not null && ra == rb) continue;
                if (ra is not null && rb is not null && ra.collisionGroup != 0 && ra.collisionGroup == rb.collisionGroup) continue;
                long key = PairKey(trig.Id, other.Id);
                if (!triggerPairsNext.Add(key)) continue;
                if (!triggerPairs.Contains(key)) triggerEvents.Add(new PendingEvent(trig, other, Vector3.Zero, Vector3.Zero));
            }
        }
        (triggerPairs, triggerPairsNext) = (triggerPairsNext, triggerPairs);
        triggerEvents.Sort(ByKey);
    }

    void Deliver()
    {
        for (int i = 0; i < collisionEvents.Count; i++)
        {
            var e = collisionEvents[i];
            if (!e.A.LiveState || !e.B.LiveState) continue;
            var relA = e.RelativeVelocity;
            var toA = new Collision(e.Contacts, e.ContactCount) { collider = e.B, rigidbody = e.B.Owner, impulse = -e.ImpulseOnB, relativeVelocity = relA };
            var toB = new Collision(e.Contacts, e.ContactCount) { collider = e.A, rigidbody = e.A.Owner, impulse = e.ImpulseOnB, relativeVelocity = -relA };
            SendCollision(e.A, toA);
            // An earlier callback may have removed the other side.
            if (e.B.LiveState) SendCollision(e.B, toB);
        }
        collisionEvents.Clear();
        for (int i = 0; i < triggerEvents.Count; i++)
        {
            var e = triggerEvents[i];
            if (!e.A.LiveState || !e.B.LiveState) continue;
            SendTrigger(e.A, e.B);
            if (e.B.LiveState && e.A.LiveState) SendTrigger(e.B, e.A);
        }
        triggerEvents.Clear();
        if (particleHits.Count > 0)
        {
            particleDeliver.Clear();
            particleDeliver.AddRange(particleHits);
            particleHits.Clear();
            foreach (var (effect, hit) in particleDeliver)
            {
                if (EngineObject.Exists(effect) && effect.activeInHierarchy) SendParticle(effect, hit);
                if (EngineObject.Exists(hit) && hit.activeInHierarchy && EngineObject.Exists(effect)) SendParticle(hit, effect);
            }
            particleDeliver.Clear();
        }
    }

    static void SendCollision(Collider self, Collision c)
    {
        var go = self.gameObject;
        SendCollisionTo(go, c);
        var bodyGo = self.Owner?.gameObject;
        if (bodyGo is not null && bodyGo != go) SendCollisionTo(bodyGo, c);
    }

    static void SendCollisionTo(GameObject go, Collision c)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && b.LiveState && !b.IsDestroyed) b.OnCollisionEnter(c);
    }

    static void SendTrigger(Collider self, Collider other)
    {
        var go = self.gameObject;
        SendTriggerTo(go, other);
        var bodyGo = self.Owner?.gameObject;
        if (bodyGo is not null && bodyGo != go) SendTriggerTo(bodyGo, other);
    }

    static void SendTriggerTo(GameObject go, Collider other)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && b.LiveState && !b.IsDestroyed) b.OnTriggerEnter(other);
    }

    static void SendParticle(GameObject go, GameObject other)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && b.LiveState && !b.IsDestroyed) b.OnParticleCollision(other);
    }

    // ---------------------------------------------------------------- collision rules

    /// <summary>
    /// Pair rule of the bounding-volume tree (pairs it rejects never reach the contact stage): triggers push nothing, a ragdoll's
    /// own parts never meet, bodies with collisions off meet nothing. The flags it reads only change through a shape rebuild,
    /// which makes the tree ask again.
    /// </summary>
    bool TreeFilter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        // Looking for contacts, the tree asks this rule of every pair it keeps before it compares the two shapes' boxes,
        // and most boxes are apart: comparing them first spares reading the bodies (the answer for such a pair is the same).
        if (findingContacts && JBoundingBox.Disjoint(proxyA.WorldBoundingBox, proxyB.WorldBoundingBox)) return false;
        if (!World.DefaultDynamicTreeFilter(proxyA, proxyB)) return false;
        if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return true;
        if (sa.RigidBody.Tag is not BodyTag ta || sb.RigidBody.Tag is not BodyTag tb) return true;
        if (!ta.DetectCollisions || !tb.DetectCollisions) return false;
        if (ta.Group != 0 && ta.Group == tb.Group) return false;
        // Read-only lookups (the map is written on the main thread between steps), only for bodies that carry a trigger.
        if (ta.TriggerCount > 0 && shapeOwner.TryGetValue(sa.ShapeId, out var ca) && ca.isTrigger) return false;
        if (tb.TriggerCount > 0 && shapeOwner.TryGetValue(sb.ShapeId, out var cb) && cb.isTrigger) return false;
        return true;
    }
}
