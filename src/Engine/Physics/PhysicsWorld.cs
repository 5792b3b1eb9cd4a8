using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JThreadPool = Jitter2.Parallelization.ThreadPool;

namespace Tumblewar.Engine;

/// <summary>
/// The physics of one engine: a rigid-body world stepped once per physics step (after the puppets), its collision,
/// trigger and particle callbacks, and ray and overlap queries. Transforms and bodies are kept in sync both ways.
/// </summary>
public sealed partial class PhysicsWorld : IFixedStepSystem, IDisposable
{
    // The native thread pool is shared by the whole process; native steps of all worlds take turns.
    static readonly object PoolLock = new();

    readonly GameEngine engine;
    readonly World world;
    readonly List<Rigidbody> bodies = new();
    readonly List<Collider> statics = new();
    readonly List<Collider> triggers = new();
    readonly List<Collider> pendingColliders = new();
    readonly List<Rigidbody> dirtyBodies = new();
    readonly Dictionary<ulong, Collider> shapeOwner = new();
    readonly List<RigidBodyShape> shapeScratch = new();
    int nextId = 1;
    int nextGroup = 1;
    float dampingDt = -1f;
    int threadCount = 1;
    // The solver's island order built on the physics threads (null when the library's layout is not the expected one).
    readonly IslandOrder? islandOrder;
    // Stale pairs of the contact tree taken out between steps (null when the library's layout is not the expected one).
    readonly PairPruner? pairPruner;
    readonly Action<int, Action<Jitter2.Parallelization.Parallel.Batch>> pruneFor;

    /// <summary>The world of <paramref name="engine"/>, created on first use.</summary>
    public static PhysicsWorld Of(GameEngine engine) => engine.Service(static e => new PhysicsWorld(e));

    PhysicsWorld(GameEngine engine)
    {
        this.engine = engine;
        world = new World();
        world.SolveMode = SolveMode.Deterministic;
        islandOrder = IslandOrder.TryCreate(world, ParallelForInStep);
        pairPruner = PairPruner.TryCreate(world.DynamicTree);
        pruneFor = (n, body) => ParallelFor(n, body);
        world.DynamicTree.Filter = TreeFilter;
        world.PostSubStep += OnPostSubStep;
        world.PreStep += _ => findingContacts = true;
        world.PreSubStep += _ => findingContacts = false;
        engine.AddSystem(this);
        engine.SceneLoaded += OnSceneLoaded;
        engine.ParentChanged += OnParentChanged;
        engine.FrameStarting += OnFrameStarting;
        engine.FrameEnding += OnFrameEnding;
        beginHandler = OnBeginCollide;
        endHandler = OnEndCollide;
        rayPost = RayPostCollect;
        rayNoTriggers = NotTrigger;
        sweepNoTriggers = NotTrigger;
        rayOutCollect = RayOutCollect;
        sweepBatch = SweepBatch;
        writeBackBatch = WriteBackBatch;
        preStepBatch = PreStepBatch;
        if (ThreadsFromEnvironment() is int n) ThreadCount = n;
    }

    /// <summary>The thread count <see cref="ThreadsVariable"/> sets, or null when it is not set.</summary>
    public static int? ThreadsFromEnvironment()
        => Environment.GetEnvironmentVariable(ThreadsVariable) is { Length: > 0 } v ? ParseThreadCount(v) : null;

    /// <summary>Environment variable that sets the default physics thread count ("all" for every core).</summary>
    public const string ThreadsVariable = "TUMBLEWAR_PHYSICS_THREADS";

    /// <summary>Reads a thread-count option: a whole number from 1 up, or "all" for every core.</summary>
    public static int ParseThreadCount(string value)
    {
        if (string.Equals(value.Trim(), "all", StringComparison.OrdinalIgnoreCase)) return Environment.ProcessorCount;
        if (int.TryParse(value, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n) && n >= 1) return n;
        throw new ArgumentException($"physics thread count '{value}' is not valid: give a whole number from 1 up, or 'all'", nameof(value));
    }

    /// <inheritdoc/>
    public int Order => SystemOrder.Physics;

    /// <summary>Gravity in m/s² (default 9.81 down).</summary>
    public Vector3 gravity
    {
        get => JX.V(world.Gravity);
        set => world.Gravity = JX.J(value);
    }

    /// <summary>Threads used to step the world (1 = the calling thread only). Results are identical at any count when <see cref="Deterministic"/> is on.</summary>
    public int ThreadCount
    {
        get => threadCount;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), value, "the physics thread count must be at least 1");
            threadCount = value;
            world.ThreadModel = value > 1 ? World.ThreadModelType.Persistent : World.ThreadModelType.Regular;
        }
    }

    /// <summary>Deterministic solving: the same inputs give the same positions bit for bit at any thread count (on by default).</summary>
    public bool Deterministic
    {
        get => world.SolveMode == SolveMode.Deterministic;
        set => world.SolveMode = value ? SolveMode.Deterministic : SolveMode.Regular;
    }

    /// <summary>
    /// The deterministic solver's island order is built by the library's own pass on the calling thread instead of on the
    /// physics threads (the two give the same order; for tests that compare them).
    /// </summary>
    internal bool LibraryIslandOrder { get; set; }

    /// <summary>
    /// Solver work from which an island is solved in slabs on all physics threads (0, the default: never; each island on
    /// one thread, as the library does). Results stay the same at any thread count either way, but differ between
    /// settings. Needs the layer's island order. Off by default: over whole 200 v 200 and 500 v 500 battles it took the
    /// solve down by about a millisecond a step and changed no real-time factor beyond the runs' spread (see the battle
    /// benchmark's page), so the game keeps the library's order.
    /// </summary>
    public int SplitIslandWork
    {
        get => islandOrder?.SplitWork ?? 0;
        set { if (islandOrder is not null) islandOrder.SplitWork = value; }
    }

    /// <summary>The <see cref="SplitIslandWork"/> the slabs were measured with: about 2,000 bodies of a crowd.</summary>
    public const int SlabSplitWork = 6000;

    /// <summary>Solver work of one slab of a split island (tests lower it to cut small islands into many slabs).</summary>
    internal int SplitSlabWork
    {
        get => islandOrder?.SlabWork ?? 0;
        set { if (islandOrder is not null) islandOrder.SlabWork = value; }
    }

    /// <summary>Steps so far that solved an island in slabs (diagnostics).</summary>
    public int SplitSteps => islandOrder?.SplitSteps ?? 0;

    /// <summary>Whether the island order is built on the physics threads (false when the library's layout was not recognised).</summary>
    internal bool ThreadedIslandOrder => islandOrder is not null && !LibraryIslandOrder;

    /// <summary>Stale pairs of the contact tree are left to the tree's own slow pruning (for tests that compare the two).</summary>
    internal bool KeepStalePairs { get; set; }

    /// <summary>Whether stale pairs of the contact tree are taken out between steps (false when the library's layout was not recognised).</summary>
    internal bool PrunesPairs => pairPruner is not null && !KeepStalePairs;

    /// <summary>Potential pairs the contact tree holds now (diagnostics).</summary>
    internal int PairCount => world.DynamicTree.HashSetInfo.Count;

    /// <summary>Solver iterations per step (velocity, relaxation).</summary>
    public (int solver, int relax) SolverIterations
    {
        get => world.SolverIterations;
        set => world.SolverIterations = value;
    }

    /// <summary>Number of bodies in the simulation (for tests and benchmarks).</summary>
    public int BodyCount => bodies.Count;

    /// <summary>Number of physics steps run so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>The native world (engine internals and benchmarks only).</summary>
    internal World Native => world;

    void OnSceneLoaded(string _)
    {
        // The old scene's objects are gone; drop reports about them.
        candidates.Clear();
        candidateSet.Clear();
        triggerPairs.Clear();
        particleHits.Clear();
    }

    /// <summary>A collision group id not used before in this world (the parts of one ragdoll share one).</summary>
    public int NewCollisionGroup() => nextGroup++;

    // ---------------------------------------------------------------- bodies and colliders

    internal void AddBody(Rigidbody rb)
    {
        if (rb.Native is not null) return;
        var t = rb.transform;
        var nb = world.CreateRigidBody();
        rb.World = this;
        rb.Native = nb;
        rb.Id = nextId++;
        rb.TagData = new BodyTag { Body = rb, Group = rb.collisionGroup, DetectCollisions = rb.detectCollisions };
        nb.Tag = rb.TagData;
        nb.Position = JX.J(t.position);
        nb.Orientation = JX.J(t.rotation);
        nb.SetMassInertia(rb.mass);
        nb.BeginCollide += beginHandler;
        nb.EndCollide += endHandler;
        rb.SeenMoveCount = t.MoveCount;
        int depth = 0;
        for (var p = t.parent; p is not null; p = p.parent) depth++;
        rb.Depth = depth;
        // Parents first, so writing a parent's pose never undoes a child's.
        int at = bodies.Count;
        while (at > 0 && bodies[at - 1].Depth > depth) at--;
        bodies.Insert(at, rb);
        PartitionJoin(rb);
        ApplySettings(rb);
        if (rb.PuppetOwner is not null) UseRagdollSleep(rb);
        if (rb.restsAsScenery) JoinScenery(rb);
        if (rb.PendingVelocitySet)
        {
            rb.PendingVelocitySet = false;
            rb.velocity = rb.PendingVelocity;
            rb.angularVelocity = rb.PendingAngularVelocity;
        }
        // Colliders below this body (down to the next body) may have been static or carried by a body higher up.
        foreach (var c in rb.gameObject.GetComponentsInChildren<Collider>(true)) QueueResolve(c);
        MarkDirty(rb);
    }

    internal void RemoveBody(Rigidbody rb)
    {
        var nb = rb.Native;
        if (nb is null) return;
        PurgeCandidates(nb);
        LeaveOpenAir(rb);
        LeaveScenery(rb);
        foreach (var c in rb.Colliders)
        {
            ForgetShapes(c);
            c.Owner = null;
            triggers.Remove(c);
            if (c.LiveState) QueueResolve(c);
        }
        rb.Colliders.Clear();
        nb.BeginCollide -= beginHandler;
        nb.EndCollide -= endHandler;
        nb.Tag = null;
        world.Remove(nb);
        rb.Native = null;
        rb.TagData = null;
        rb.HasMoveTarget = false;
        rb.PendingForce = rb.PendingTorque = Vector3.Zero;
        bodies.Remove(rb);
        PartitionLeave(rb);
        dirtyBodies.Remove(rb);
        rb.ShapesDirty = false;
    }

    internal void QueueResolve(Collider c)
    {
        if (c.QueuedResolve) return;
        c.QueuedResolve = true;
        c.World = this;
        pendingColliders.Add(c);
    }

    void MarkDirty(Rigidbody rb)
    {
        if (rb.ShapesDirty) return;
        rb.ShapesDirty = true;
        dirtyBodies.Add(rb);
    }

    /// <summary>Brings pending collider and body changes into the simulation (called before every step and query).</summary>
    internal void Flush()
    {
        if (pendingColliders.Count > 0)
        {
            int done = 0;
            try
            {
                for (; done < pendingColliders.Count; done++)
                {
                    var c = pendingColliders[done];
                    c.QueuedResolve = false;
                    Resolve(c);
                }
            }
            finally
            {
                // A collider whose data is bad is dropped from the queue (its error was thrown); the rest stay queued.
                pendingColliders.RemoveRange(0, Math.Min(done + 1, pendingColliders.Count));
            }
        }
        if (dirtyBodies.Count > 0)
        {
            for (int i = 0; i < dirtyBodies.Count; i++) RebuildShapes(dirtyBodies[i]);
            dirtyBodies.Clear();
        }
    }

    void Resolve(Collider c)
    {
        DetachCollider(c);
        if (c.IsDestroyed || !c.LiveState || !c.enabled) return;
        if (c.Id == 0) c.Id = nextId++;
        c.World = this;
        var owner = c.AlwaysStatic ? null : FindOwner(c);
        if (owner is not null)
        {
            c.Owner = owner;
            owner.Colliders.Add(c);
            MarkDirty(owner);
            if (c.isTrigger) triggers.Add(c);
            return;
        }
        var t = c.transform;
        var scale = t.lossyScale;
        // Shapes first: bad data throws before anything enters the native world.
        try { c.CreateShapes(c.Shapes, Quaternion.Identity, c.center * scale, scale); }
        catch { c.Shapes.Clear(); throw; }
        var sb = world.CreateRigidBody();
        sb.Tag = new BodyTag { TriggerCount = c.isTrigger ? 1 : 0 };
        sb.Position = JX.J(t.position);
        sb.Orientation = JX.J(t.rotation);
        foreach (var s in c.Shapes) shapeOwner[s.ShapeId] = c;
        if (c.Shapes.Count > 0) sb.AddShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
        sb.MotionType = MotionType.Static;
        c.StaticBody = sb;
        c.SeenMoveCount = t.MoveCount;
        statics.Add(c);
        if (c.isTrigger) triggers.Add(c);
    }

    static Rigidbody? FindOwner(Collider c)
    {
        for (var t = c.transform; t is not null; t = t.parent)
        {
            var rb = t.gameObject.GetComponent<Rigidbody>();
            if (rb is not null && rb.Native is not null) return rb;
        }
        return null;
    }

    /// <summary>Takes a collider's shapes out of the simulation.</summary>
    internal void DetachCollider(Collider c)
    {
        if (c.Owner is { } owner)
        {
            owner.Colliders.Remove(c);
            c.Owner = null;
            // The owner's rebuild forgets only the colliders it still lists: forget this one's shapes now, or the
            // shape table keeps the collider (and its whole object) for the rest of the run.
            ForgetShapes(c);
            MarkDirty(owner);
        }
        if (c.StaticBody is { } sb)
        {
            // Removing the body frees its pairs without an end-of-contact call; the waiting ones are dropped before the
            // next step with every other pair the native world freed (DropFreedCandidates).
            ForgetShapes(c);
            sb.Tag = null;
            world.Remove(sb);
            c.StaticBody = null;
            statics.Remove(c);
        }
        triggers.Remove(c);
    }

    void ForgetShapes(Collider c)
    {
        foreach (var s in c.Shapes) shapeOwner.Remove(s.ShapeId);
        c.Shapes.Clear();
    }

    void RebuildShapes(Rigidbody rb)
    {
        rb.ShapesDirty = false;
        var nb = rb.Native;
        if (nb is null) return;
        PurgeCandidates(nb);
        LeaveOpenAir(rb);
        foreach (var c in rb.Colliders) ForgetShapes(c);
        nb.ClearShapes(MassInertiaUpdateMode.Preserve);
        var bt = rb.transform;
        var bodyPos = bt.position;
        var inv = Quaternion.Inverse(bt.rotation);
        shapeScratch.Clear();
        int trig = 0;
        float sweepRadius = float.MaxValue;
        foreach (var c in rb.Colliders)
        {
            if (c.isTrigger) trig++;
            var ct = c.transform;
            var scale = ct.lossyScale;
            if (!c.isTrigger) sweepRadius = MathF.Min(sweepRadius, c.SweepRadius(scale));
            var rot = Quaternion.Normalize(inv * ct.rotation);
            var pos = Vector3.Transform(ct.TransformPoint(c.center) - bodyPos, inv);
            c.CreateShapes(c.Shapes, rot, pos, scale);
            foreach (var s in c.Shapes) { shapeOwner[s.ShapeId] = c; shapeScratch.Add(s); }
        }
        if (rb.TagData is not null) rb.TagData.TriggerCount = trig;
        float reach = 0f;
        foreach (var s in shapeScratch) reach = MathF.Max(reach, ReachOf(s));
        rb.Reach = reach;
        rb.SweepRadius = sweepRadius == float.MaxValue ? 0f : sweepRadius;
        if (shapeScratch.Count > 0) nb.AddShapes(shapeScratch, MassInertiaUpdateMode.Preserve);
        nb.SetMassInertia(rb.mass);
        shapeScratch.Clear();
        // The mass update resets the motion type's inverse mass; put the settings back.
        ApplySettings(rb);
    }

    internal void ApplySettings(Rigidbody rb)
    {
        var nb = rb.Native;
        if (nb is null) return;
        bool frozen = (rb.constraints & RigidbodyConstraints.FreezeAll) == RigidbodyConstraints.FreezeAll;
        // A body made kinematic or frozen by hand is no longer at rest in the scenery.
        if (rb.Settled && (rb.isKinematic || frozen)) Unsettle(rb);
        var wantType = rb.Settled ? MotionType.Static : rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (nb.MotionType != wantType) SetMotionType(rb, wantType);
        nb.AllowedMotion = frozen ? MotionAxes.None : MotionAxes.All;
        rb.Frozen = frozen;
        if (frozen && wantType == MotionType.Dynamic) { nb.Velocity = JVector.Zero; nb.AngularVelocity = JVector.Zero; }
        nb.AffectedByGravity = rb.useGravity;
        float dt = engine.Time.fixedDeltaTime > 0 ? engine.Time.fixedDeltaTime : 0.02f;
        nb.Damping = (DragToDamping(rb.drag, dt), DragToDamping(rb.angularDrag, dt));
        rb.RestDamped = false;
        nb.EnableCcd = false;
        bool swept = rb.collisionDetectionMode != CollisionDetectionMode.Discrete;
        // Every shape of the body, in or out of the native world.
        foreach (var c in rb.Colliders)
            foreach (var s in c.Shapes)
                if (s is ITreeSpeedShape w) w.Swept = swept;
        if (wantType != MotionType.Static) nb.SetActivationState(true);
    }

    // Making a body kinematic or static frees its contacts with static bodies without an end-of-contact call, and keeps
    // those with moving bodies, which still report their first push. The freed ones among the pairs waiting to report are
    // dropped before the next step with every other pair the native world freed (DropFreedCandidates).
    void SetMotionType(Rigidbody rb, MotionType type) => rb.Native!.MotionType = type;

    /// <summary>A limp ragdoll jitters just above the default sleep threshold for ever; a slightly higher one lets it rest within about a second.</summary>
    internal static void UseRagdollSleep(Rigidbody rb)
    {
        if (rb.Native is { } nb) nb.DeactivationThreshold = (0.5f, 0.5f);
    }

    // Drag d divides the velocity by (1 + d·dt) per step; the native damping multiplies it by (1 − factor).
    static float DragToDamping(float drag, float dt) => Math.Clamp(1f - 1f / (1f + drag * dt), 0f, 1f);

    /// <summary>A body's collision flags changed: rebuild its shapes so the tree re-judges its pairs.</summary>
    internal void CollisionRulesChanged(Rigidbody rb)
    {
        if (rb.Native is not null) MarkDirty(rb);
    }

    /// <summary>Moves the native body to its transform's pose at once.</summary>
    // Bodies moved to their transforms by hand (diagnostics).
    internal int Teleports;

    // Contact-begin reports since the split counts were last read (diagnostics: how fast contact pairs come and go;
    // a pair of two bodies reports once for each).
    internal int PairsBegun;

    // Sweeps taken from the pre-step pass, and those worked out again after a body was moved by hand (diagnostics).
    internal int SweepsEarly, SweepsRedone;

    internal void Teleport(Rigidbody rb)
    {
        var nb = rb.Native;
        if (nb is null) return;
        if (rb.Settled) Unsettle(rb);
        var t = rb.transform;
        Teleports++;
        if (rb.Frozen && nb.MotionType == MotionType.Dynamic && nb.Shapes.Count == 0 && !rb.ShapesOut)
        {
            // A frozen body without colliders meets nothing and cannot move, so the native world need not hear of the
            // move (no bounds to refresh, nothing to wake): its pose is kept for readers only. A projectile stuck in a
            // ragdoll rides along like this every step.
            nb.Data.Position = JX.J(t.position);
            nb.Data.Orientation = JX.J(t.rotation);
        }
        else
        {
            AddMovedBoxes(rb);
            nb.Position = JX.J(t.position);
            nb.Orientation = JX.J(t.rotation);
            AddMovedBoxes(rb);
        }
        rb.SeenMoveCount = t.MoveCount;
        rb.HasMoveTarget = false;
    }

    // ---------------------------------------------------------------- forces

    internal void AddForce(Rigidbody rb, Vector3 f, Vector3? point, ForceMode mode)
    {
        if (rb.Settled) Unsettle(rb);
        var nb = rb.Native;
        if (nb is null)
        {
            if (mode == ForceMode.Impulse) { rb.PendingVelocity += f / rb.mass; rb.PendingVelocitySet = true; }
            else if (mode == ForceMode.VelocityChange) { rb.PendingVelocity += f; rb.PendingVelocitySet = true; }
            return;
        }
        switch (mode)
        {
            case ForceMode.Force:
            case ForceMode.Acceleration:
                var force = mode == ForceMode.Acceleration ? f * rb.mass : f;
                rb.PendingForce += force;
                if (point is { } p) rb.PendingTorque += Vector3.Cross(p - JX.V(nb.Position), force);
                nb.SetActivationState(true);
                break;
            case ForceMode.Impulse:
            case ForceMode.VelocityChange:
                var j = mode == ForceMode.VelocityChange ? f * rb.mass : f;
                if (rb.PuppetOwner is { } puppet && point is null) puppet.ApplyImpulse(rb, j);
                else ApplyImpulseNow(rb, j, point);
                break;
        }
    }

    internal static void ApplyImpulseNow(Rigidbody rb, Vector3 j, Vector3? point)
    {
        var nb = rb.Native;
        if (nb is null || nb.MotionType != MotionType.Dynamic) return;
        var jj = JX.J(j);
        if (point is { } p) { var pp = JX.J(p); nb.ApplyImpulse(jj, pp); }
        else nb.ApplyImpulse(jj);
        nb.SetActivationState(true);
    }

    internal void AddTorque(Rigidbody rb, Vector3 torque, ForceMode mode)
    {
        if (rb.Settled) Unsettle(rb);
        var nb = rb.Native;
        if (nb is null) return;
        switch (mode)
        {
            case ForceMode.Force: rb.PendingTorque += torque; break;
            case ForceMode.Acceleration: rb.PendingAngularAcceleration += torque; break;
            case ForceMode.Impulse:
                nb.AngularVelocity += JVector.Transform(JX.J(torque), nb.Data.InverseInertiaWorld);
                break;
            case ForceMode.VelocityChange: nb.AngularVelocity += JX.J(torque); break;
        }
        nb.SetActivationState(true);
    }

    /// <summary>Releases the native world.</summary>
    public void Dispose()
    {
        engine.SceneLoaded -= OnSceneLoaded;
        engine.ParentChanged -= OnParentChanged;
        engine.FrameStarting -= OnFrameStarting;
        engine.FrameEnding -= OnFrameEnding;
        OnFrameEnding(engine);
        engine.RemoveSystem(this);
        world.Dispose();
    }
}
