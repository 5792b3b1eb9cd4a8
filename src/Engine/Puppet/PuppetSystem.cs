namespace Tumblewar.Engine;

/// <summary>
/// Runs every live puppet's pull towards its bones once per physics step, before the simulation, and its joint projection
/// after it. With several physics threads both ride on the physics layer's own passes over the bodies (the thread that
/// handles a ragdoll's bodies runs its pull or projection first), so neither wakes the threads once more.
/// </summary>
public sealed class PuppetSystem : IFixedStepSystem, PhysicsWorld.IRagdollPassWork
{
    readonly GameEngine engine;
    readonly List<Puppet> puppets = new();
    // Set between this system's step and the physics pre-step pass that runs the pulls.
    bool pullArmed;
    float pullDt;
    System.Numerics.Vector3 pullGravityDt;
    Transform[] sharedRigAncestors = Array.Empty<Transform>();
    readonly Dictionary<Transform, int> ancestorUse = new(ReferenceEqualityComparer.Instance);

    // Whether the puppets' bone rigs are separate subtrees (then each puppet's pull reads only its own bones).
    Transform?[] rigsSeen = Array.Empty<Transform?>();
    int rigsHierarchy = -1;
    bool rigsSeparate;
    // Every rig root, as of the last check (kept to judge later parent changes).
    readonly HashSet<Transform> rigRoots = new(ReferenceEqualityComparer.Instance);

    /// <summary>The puppet system of <paramref name="engine"/>, created on first use.</summary>
    public static PuppetSystem Of(GameEngine engine) => engine.Service(static e => new PuppetSystem(e));

    PuppetSystem(GameEngine engine)
    {
        this.engine = engine;
        engine.AddSystem(this);
        PhysicsWorld.Of(engine).RagdollWork = this;
        engine.ParentChanged += OnParentChanged;
    }

    // A new parent for an object that holds no rig (a weapon let go at a death) changes no rig's ancestors.
    void OnParentChanged(GameObject go)
    {
        if (rigsHierarchy == engine.HierarchyVersion - 1 && !go.transform.SubtreeHoldsAny(rigRoots)) rigsHierarchy = engine.HierarchyVersion;
    }

    // ---------------------------------------------------------------- shares of the physics passes

    void PhysicsWorld.IRagdollPassWork.BeforePreStep(Puppet p, int stamp)
    {
        if (!pullArmed || !p.Listed) return;
        p.PullStamp = stamp;
        p.PullDeferred = !p.TryStepConcurrently(pullDt, pullGravityDt);
    }

    void PhysicsWorld.IRagdollPassWork.AfterPreStepPass(int stamp)
    {
        if (!pullArmed) return;
        pullArmed = false;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        // Puppets that must set up joints or buffers, move kinematically or wake a sleeping part change the native world's
        // shared lists, and puppets with no body in the pass were not reached: they step here, in puppet order.
        var world = PhysicsWorld.Of(engine);
        for (int i = 0; i < puppets.Count; i++)
        {
            var p = puppets[i];
            if (p.PullStamp == stamp && !p.PullDeferred) continue;
            p.PullDeferred = false;
            p.Step(world, pullDt);
        }
        LastStepMilliseconds += System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    // Each puppet reads only its own bodies while working out the corrections.
    void PhysicsWorld.IRagdollPassWork.BeforeWriteBack(Puppet p, int stamp)
    {
        if (!p.Listed) return;
        p.ProjectStamp = stamp;
        p.ComputeJointProjection();
    }

    // The moves that touch the shared broad phase run here, in puppet order.
    void PhysicsWorld.IRagdollPassWork.AfterWriteBackPass(int stamp)
    {
        for (int i = 0; i < puppets.Count; i++)
        {
            var p = puppets[i];
            if (p.ProjectStamp != stamp) p.ComputeJointProjection();
            p.ApplyJointProjection();
        }
    }

    /// <inheritdoc/>
    public int Order => SystemOrder.Puppets;

    /// <summary>Number of live puppets.</summary>
    public int Count => puppets.Count;

    internal void Add(Puppet p)
    {
        if (!puppets.Contains(p)) puppets.Add(p);
        p.Listed = true;
    }

    internal void Remove(Puppet p)
    {
        puppets.Remove(p);
        p.Listed = false;
    }

    /// <summary>
    /// Milliseconds of the last step's pull towards the bones on the calling thread (diagnostics); with several physics
    /// threads the pulls that run on them are part of the physics step's pre-step pass instead.
    /// </summary>
    public double LastStepMilliseconds { get; private set; }

    /// <inheritdoc/>
    public void FixedStep(float dt)
    {
        if (puppets.Count == 0) return;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        try { StepAll(dt); }
        finally { LastStepMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds; }
    }

    void StepAll(float dt)
    {
        var world = PhysicsWorld.Of(engine);
        world.Flush();
        pullArmed = false;
        if (world.WorkThreads <= 1 || !RigsSeparate())
        {
            for (int i = 0; i < puppets.Count; i++) puppets[i].Step(world, dt);
            return;
        }
        // Ancestors shared by several rigs are brought up to date here, so the threads only read them.
        for (int i = 0; i < sharedRigAncestors.Length; i++) _ = sharedRigAncestors[i].position;
        pullGravityDt = world.gravity * dt;
        pullDt = dt;
        // The pulls run in the physics step's pre-step pass (nothing else steps in between).
        pullArmed = true;
    }

    bool RigsSeparate()
    {
        bool same = rigsSeen.Length == puppets.Count && rigsHierarchy == engine.HierarchyVersion;
        for (int i = 0; same && i < puppets.Count; i++) same = rigsSeen[i] == puppets[i].TargetRoot;
        if (same) return rigsSeparate;
        rigsHierarchy = engine.HierarchyVersion;
        if (rigsSeen.Length != puppets.Count) rigsSeen = new Transform?[puppets.Count];
        rigRoots.Clear();
        rigsSeparate = true;
        for (int i = 0; i < puppets.Count; i++)
        {
            var r = puppets[i].TargetRoot;
            rigsSeen[i] = r;
            if (r is not null && !rigRoots.Add(r)) rigsSeparate = false;
        }
        // One rig inside another would let two threads fill the same bone's pose cache.
        for (int i = 0; rigsSeparate && i < puppets.Count; i++)
            for (var a = puppets[i].TargetRoot?.parent; a is not null && rigsSeparate; a = a.parent)
                if (rigRoots.Contains(a)) rigsSeparate = false;
        // Ancestors above two or more rigs may be read by several threads: those are refreshed before the pull.
        ancestorUse.Clear();
        var shared = new List<Transform>();
        for (int i = 0; i < puppets.Count; i++)
            for (var a = puppets[i].TargetRoot?.parent; a is not null; a = a.parent)
            {
                int uses = ancestorUse.GetValueOrDefault(a) + 1;
                ancestorUse[a] = uses;
                if (uses == 2) shared.Add(a);
            }
        sharedRigAncestors = shared.ToArray();
        ancestorUse.Clear();
        return rigsSeparate;
    }
}
