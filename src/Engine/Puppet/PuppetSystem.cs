using Parallel = Jitter2.Parallelization.Parallel;

namespace Tumblewar.Engine;

/// <summary>Runs every live puppet's pull towards its bones once per physics step, before the simulation.</summary>
public sealed class PuppetSystem : IFixedStepSystem
{
    readonly GameEngine engine;
    readonly List<Puppet> puppets = new();
    readonly Action<Parallel.Batch> pullBatch;
    readonly Action<Parallel.Batch> projectBatch;
    bool[] deferred = Array.Empty<bool>();
    bool anyDeferred;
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
        pullBatch = PullBatch;
        projectBatch = ProjectBatch;
        engine.AddSystem(this);
        PhysicsWorld.Of(engine).AfterNativeStep += ProjectAll;
        engine.ParentChanged += OnParentChanged;
    }

    // A new parent for an object that holds no rig (a weapon let go at a death) changes no rig's ancestors.
    void OnParentChanged(GameObject go)
    {
        if (rigsHierarchy == engine.HierarchyVersion - 1 && !go.transform.SubtreeHoldsAny(rigRoots)) rigsHierarchy = engine.HierarchyVersion;
    }

    void ProjectAll()
    {
        // Each puppet reads only its own bodies while working out the corrections; the moves themselves touch the shared
        // broad phase and run here in puppet order.
        PhysicsWorld.Of(engine).ParallelFor(puppets.Count, projectBatch);
        for (int i = 0; i < puppets.Count; i++) puppets[i].ApplyJointProjection();
    }

    void ProjectBatch(Parallel.Batch b)
    {
        for (int i = b.Start; i < b.End; i++) puppets[i].ComputeJointProjection();
    }

    /// <inheritdoc/>
    public int Order => SystemOrder.Puppets;

    /// <summary>Number of live puppets.</summary>
    public int Count => puppets.Count;

    internal void Add(Puppet p)
    {
        if (!puppets.Contains(p)) puppets.Add(p);
    }

    internal void Remove(Puppet p) => puppets.Remove(p);

    /// <summary>Milliseconds of the last step's pull towards the bones (diagnostics).</summary>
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
        if (world.WorkThreads <= 1 || !RigsSeparate())
        {
            for (int i = 0; i < puppets.Count; i++) puppets[i].Step(world, dt);
            return;
        }
        if (deferred.Length < puppets.Count) deferred = new bool[puppets.Count];
        // Ancestors shared by several rigs are brought up to date here, so the threads only read them.
        for (int i = 0; i < sharedRigAncestors.Length; i++) _ = sharedRigAncestors[i].position;
        pullGravityDt = world.gravity * dt;
        pullDt = dt;
        anyDeferred = false;
        world.ParallelFor(puppets.Count, pullBatch);
        if (!anyDeferred) return;
        // Puppets that must set up joints or buffers, move kinematically or wake a sleeping part change the native world's
        // shared lists: they step here, in puppet order.
        for (int i = 0; i < puppets.Count; i++)
        {
            if (!deferred[i]) continue;
            deferred[i] = false;
            puppets[i].Step(world, dt);
        }
    }

    void PullBatch(Parallel.Batch b)
    {
        bool any = false;
        for (int i = b.Start; i < b.End; i++)
        {
            if (puppets[i].TryStepConcurrently(pullDt, pullGravityDt)) continue;
            deferred[i] = true;
            any = true;
        }
        if (any) anyDeferred = true;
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
