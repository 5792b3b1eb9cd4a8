using System.Numerics;
using Jitter2.Dynamics;
using Parallel = Jitter2.Parallelization.Parallel;
using JThreadPool = Jitter2.Parallelization.ThreadPool;

namespace Tumblewar.Engine;

public sealed partial class PhysicsWorld
{
    // The bodies split into groups whose transform writes never meet: a body, every body below it and every part of one
    // ragdoll share a group. Groups run in parallel; inside a group bodies keep parents-first order. The split depends only
    // on the scene, never on the thread count, so results are the same at any count.
    // Bodies by group (holes left by bodies that went since the groups were worked out are null).
    Rigidbody?[] order = Array.Empty<Rigidbody?>();
    int orderCount;
    int[] groupStart = [0];
    int groupCount;
    // Shared ancestors the groups read (never write); refreshed on the calling thread before a parallel pass, so no two
    // threads ever fill the same stale world-pose cache.
    Transform[] outerParents = Array.Empty<Transform>();
    int outerParentCount;
    bool[] deferredPose = Array.Empty<bool>();
    bool anyDeferredPose;
    bool partitionDirty = true;
    // How often the groups were worked out (diagnostics).
    internal int PartitionBuilds;
    int partitionHierarchy = -1;
    int[] unionParent = Array.Empty<int>();
    int[] groupOfRoot = Array.Empty<int>();
    readonly Dictionary<Transform, int> bodyAt = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Puppet, int> puppetFirst = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Transform, (int group, int count)> ancestorGroups = new(ReferenceEqualityComparer.Instance);
    readonly Action<Parallel.Batch> writeBackBatch;
    readonly Action<Parallel.Batch> preStepBatch;
    // What the pre-step pass left for the calling thread, by slot: nothing, work on the body, or only its sweep (worked out
    // in the pass, in earlyJobs).
    byte[] preWork = Array.Empty<byte>();
    SweepJob[] earlyJobs = Array.Empty<SweepJob>();
    const byte WorkToDo = 1, SweptEarlyOnly = 2;
    bool anyPreWork;
    // Bodies that came since the groups were worked out: a lone body (no body above, below or beside it, no ragdoll)
    // gets a group of its own at the end instead of a new split of the whole scene (a weapon dropped at a death, a shot).
    readonly List<Rigidbody> joined = new();
    int passStamp;

    /// <summary>
    /// Work for one ragdoll that rides on the layer's own parallel passes: the thread that handles a ragdoll's bodies runs it
    /// just before looking at them, so the puppets' pull needs no pass of its own before the step, nor their joint projection
    /// after it (every pass wakes all physics threads and waits for the slowest).
    /// </summary>
    internal interface IRagdollPassWork
    {
        /// <summary>On a physics thread, before the pre-step look at the bodies of <paramref name="p"/> (it may touch only its own).</summary>
        void BeforePreStep(Puppet p, int stamp);

        /// <summary>On the calling thread right after the pre-step pass: what the pass left over, in a fixed order.</summary>
        void AfterPreStepPass(int stamp);

        /// <summary>On a physics thread, before the bodies of <paramref name="p"/> are written back (it may touch only its own).</summary>
        void BeforeWriteBack(Puppet p, int stamp);

        /// <summary>On the calling thread right after the write-back pass.</summary>
        void AfterWriteBackPass(int stamp);
    }

    /// <summary>The puppet system's share of the pre-step and write-back passes (null without puppets).</summary>
    internal IRagdollPassWork? RagdollWork;

    // Slots emptied since the groups were last worked out; many of them (a long battle of shots) have the groups worked
    // out again, so a pass never walks more empty slots than live bodies.
    int emptySlots;

    /// <summary>A body came into the world: it gets a group before the next parallel pass.</summary>
    void PartitionJoin(Rigidbody rb)
    {
        rb.OrderSlot = -1;
        if (!partitionDirty) joined.Add(rb);
    }

    /// <summary>A body left the world: its slot is left empty (groups only ever need to keep bodies apart, never together).</summary>
    void PartitionLeave(Rigidbody rb)
    {
        int k = rb.OrderSlot;
        rb.OrderSlot = -1;
        if (partitionDirty) return;
        if (k >= 0 && k < orderCount && ReferenceEquals(order[k], rb))
        {
            order[k] = null;
            if (++emptySlots > Math.Max(64, bodies.Count)) MarkPartitionDirty();
            deferredPose[k] = false;
            preWork[k] = 0;
            earlyJobs[k] = default;
        }
        else joined.Remove(rb);
    }

    // A new parent for an object with no grouped body at or below it (a weapon let go at a death) changes no body's
    // ancestors: the groups stay as they are. Anything else has them worked out again.
    void OnParentChanged(GameObject go)
    {
        if (partitionDirty || partitionHierarchy != engine.HierarchyVersion - 1) return;
        if (HoldsGroupedBody(go.transform)) return;
        partitionHierarchy = engine.HierarchyVersion;
    }

    static bool HoldsGroupedBody(Transform t)
    {
        var comps = t.gameObject.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Rigidbody o && o.OrderSlot >= 0) return true;
        for (int i = 0; i < t.childCount; i++)
            if (HoldsGroupedBody(t.GetChild(i))) return true;
        return false;
    }

    /// <summary>The groups must be worked out again before the next parallel pass (a ragdoll was put together, for one).</summary>
    internal void MarkPartitionDirty()
    {
        partitionDirty = true;
        joined.Clear();
    }

    bool TryAppendJoined()
    {
        foreach (var rb in joined)
            if (!IsLoneBody(rb)) return false;
        int need = orderCount + joined.Count;
        if (order.Length < need)
        {
            int cap = Math.Max(need, order.Length * 2);
            Array.Resize(ref order, cap);
            Array.Resize(ref deferredPose, cap);
            Array.Resize(ref preWork, cap);
            Array.Resize(ref earlyJobs, cap);
        }
        if (groupStart.Length < groupCount + 1 + joined.Count) Array.Resize(ref groupStart, Math.Max(groupCount + 1 + joined.Count, groupStart.Length * 2));
        foreach (var rb in joined)
        {
            rb.OrderSlot = orderCount;
            order[orderCount++] = rb;
            groupStart[++groupCount] = orderCount;
            // Its ancestors may now sit above two groups: refresh them on the calling thread like the other shared ones
            // (refreshing one that turns out to serve a single group costs a little, nothing more).
            for (var a = rb.transform.parent; a is not null; a = a.parent)
            {
                if (Array.IndexOf(outerParents, a, 0, outerParentCount) >= 0) continue;
                if (outerParentCount == outerParents.Length) Array.Resize(ref outerParents, Math.Max(4, outerParentCount * 2));
                outerParents[outerParentCount++] = a;
            }
        }
        joined.Clear();
        return true;
    }

    // A body whose writes can meet no other body's: none shares its object, none lies above or below it, and it is no ragdoll part.
    static bool IsLoneBody(Rigidbody rb)
    {
        if (rb.PuppetOwner is not null || rb.Native is null) return false;
        if (HasOtherBody(rb.gameObject, rb)) return false;
        for (var a = rb.transform.parent; a is not null; a = a.parent)
            if (HasOtherBody(a.gameObject, rb)) return false;
        return !HasBodyBelow(rb.transform, rb);
    }

    static bool HasOtherBody(GameObject go, Rigidbody self)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Rigidbody o && !ReferenceEquals(o, self) && o.Native is not null) return true;
        return false;
    }

    static bool HasBodyBelow(Transform t, Rigidbody self)
    {
        for (int i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i);
            if (HasOtherBody(c.gameObject, self) || HasBodyBelow(c, self)) return true;
        }
        return false;
    }

    /// <summary>Physics threads used for the layer's own per-body work (1 when the world steps on the calling thread).</summary>
    internal int WorkThreads => threadCount;

    /// <summary>
    /// Runs <paramref name="body"/> over [0, <paramref name="count"/>) in contiguous batches on the physics threads (the calling thread
    /// alone when the world uses one thread). The batches only split the range; the work in each item must not depend on the split.
    /// Items of uneven cost are cut into <paramref name="batchesPerThread"/> batches a thread: a thread done with its own takes
    /// the others' that are still waiting.
    /// </summary>
    internal void ParallelFor(int count, Action<Parallel.Batch> body, int batchesPerThread = 1)
    {
        if (count <= 0) return;
        int tasks = threadCount <= 1 ? 1 : Math.Min(threadCount * batchesPerThread, count);
        if (tasks <= 1) { body(new Parallel.Batch(0, count)); return; }
        lock (PoolLock)
        {
            var pool = PoolAtThreadCount();
            // Task errors are captured by the pool and thrown again here, on the calling thread.
            try
            {
                Parallel.ForBatch(0, count, tasks, body);
            }
            finally
            {
                if (!framePolling) pool.PauseWorkers();
            }
        }
    }

    // Once resumed, the pool's threads poll for work (on every core) until told to wait. They poll through a frame, whose
    // parallel passes follow each other closely (the physics steps, posing, steering), and wait between frames, while the
    // frame is drawn and presented. Woken from waiting they take a good half millisecond to start, which is why they are
    // woken as the frame starts rather than by its first pass.
    bool framePolling;

    void OnFrameStarting(GameEngine _)
    {
        if (threadCount <= 1 || bodies.Count == 0) return;
        framePolling = true;
        lock (PoolLock) PoolAtThreadCount().ResumeWorkers();
    }

    // The library's one pool of threads, at this world's count (callers hold PoolLock).
    JThreadPool PoolAtThreadCount()
    {
        var pool = JThreadPool.Instance;
        if (pool.ThreadCount != threadCount) pool.ChangeThreadCount(threadCount);
        return pool;
    }

    // Also when the frame did not wake them: the native step leaves them polling, and a frame's last pass may have been
    // too small to use them.
    void OnFrameEnding(GameEngine _)
    {
        framePolling = false;
        if (threadCount <= 1 || !JThreadPool.InstanceInitialized) return;
        lock (PoolLock) JThreadPool.Instance.PauseWorkers();
    }

    // The same inside the native step, which already holds the pool at the right thread count.
    void ParallelForInStep(int count, Action<Parallel.Batch> body)
    {
        if (count <= 0) return;
        int tasks = Math.Min(threadCount, count);
        if (tasks <= 1) body(new Parallel.Batch(0, count));
        else Parallel.ForBatch(0, count, tasks, body);
    }

    void EnsurePartition()
    {
        if (!partitionDirty && partitionHierarchy == engine.HierarchyVersion && (joined.Count == 0 || TryAppendJoined())) return;
        partitionDirty = false;
        joined.Clear();
        emptySlots = 0;
        partitionHierarchy = engine.HierarchyVersion;
        PartitionBuilds++;
        int n = bodies.Count;

        // Depths may have changed with the hierarchy: keep parents first (stable, the list is nearly sorted).
        for (int i = 0; i < n; i++)
        {
            int depth = 0;
            for (var p = bodies[i].transform.parent; p is not null; p = p.parent) depth++;
            bodies[i].Depth = depth;
        }
        for (int i = 1; i < n; i++)
        {
            var rb = bodies[i];
            int j = i - 1;
            while (j >= 0 && bodies[j].Depth > rb.Depth) { bodies[j + 1] = bodies[j]; j--; }
            bodies[j + 1] = rb;
        }

        if (unionParent.Length < n) { unionParent = new int[n]; groupOfRoot = new int[n]; }
        bodyAt.Clear();
        puppetFirst.Clear();
        for (int i = 0; i < n; i++)
        {
            unionParent[i] = i;
            var t = bodies[i].transform;
            if (!bodyAt.TryAdd(t, i)) Union(i, bodyAt[t]);
        }
        for (int i = 0; i < n; i++)
        {
            var rb = bodies[i];
            for (var p = rb.transform.parent; p is not null; p = p.parent)
                if (bodyAt.TryGetValue(p, out int up)) { Union(i, up); break; }
            if (rb.PuppetOwner is { } puppet)
            {
                if (puppetFirst.TryGetValue(puppet, out int first)) Union(i, first);
                else puppetFirst[puppet] = i;
            }
        }

        // Groups numbered by first appearance; bodies keep their list order inside a group.
        groupCount = 0;
        for (int i = 0; i < n; i++) groupOfRoot[i] = -1;
        var sizes = new int[n + 1];
        var groupOf = new int[n];
        for (int i = 0; i < n; i++)
        {
            int r = Find(i);
            if (groupOfRoot[r] < 0) groupOfRoot[r] = groupCount++;
            groupOf[i] = groupOfRoot[r];
            sizes[groupOf[i] + 1]++;
        }
        groupStart = new int[groupCount + 1];
        for (int g = 0; g < groupCount; g++) groupStart[g + 1] = groupStart[g] + sizes[g + 1];
        order = new Rigidbody?[n];
        orderCount = n;
        deferredPose = new bool[n];
        preWork = new byte[n];
        earlyJobs = new SweepJob[n];
        var fill = new int[groupCount];
        for (int i = 0; i < n; i++)
        {
            int g = groupOf[i];
            int k = groupStart[g] + fill[g]++;
            order[k] = bodies[i];
            bodies[i].OrderSlot = k;
        }

        // Ancestors above bodies of two or more groups may be read by several threads at once: those are refreshed first.
        // An ancestor above one group only is read (and filled) by that group's own thread.
        var outer = new List<Transform>();
        for (int i = 0; i < n; i++)
        {
            var p = bodies[i].transform.parent;
            if (p is null) continue;
            int g = groupOf[i];
            for (var a = p; a is not null; a = a.parent)
            {
                // Inside the same group it is written by that group's own task.
                if (bodyAt.TryGetValue(a, out int j) && groupOf[j] == g) break;
                if (ancestorGroups.TryGetValue(a, out var use))
                {
                    if (use.group == g) break;
                    if (use.count == 1) outer.Add(a);
                    ancestorGroups[a] = (g, use.count + 1);
                }
                else ancestorGroups[a] = (g, 1);
            }
        }
        ancestorGroups.Clear();
        outerParents = outer.ToArray();
        outerParentCount = outerParents.Length;
        bodyAt.Clear();
        puppetFirst.Clear();
    }

    /// <summary>
    /// Checks the groups against the scene (tests): every live body in exactly one slot, no more empty slots than bodies
    /// (or a few dozen), no body at, above or below a body
    /// of another group, the parts of one ragdoll in one group, and every transform above bodies of two groups refreshed
    /// first. Returns the first problem found, or null.
    /// </summary>
    internal string? CheckPartition()
    {
        EnsurePartition();
        var groupOf = new Dictionary<Rigidbody, int>(ReferenceEqualityComparer.Instance);
        int empty = 0;
        for (int g = 0; g < groupCount; g++)
            for (int k = groupStart[g]; k < groupStart[g + 1]; k++)
            {
                if (order[k] is not { } rb) { empty++; continue; }
                if (!groupOf.TryAdd(rb, g)) return $"{rb.name} has two slots";
            }
        if (empty > Math.Max(64, bodies.Count)) return $"{empty} empty slots for {bodies.Count} bodies";
        foreach (var rb in bodies)
            if (!groupOf.ContainsKey(rb)) return $"{rb.name} has no group";
        if (groupOf.Count != bodies.Count) return "a body that left still has a slot";
        var users = new Dictionary<Transform, int>(ReferenceEqualityComparer.Instance);
        foreach (var rb in bodies)
        {
            int g = groupOf[rb];
            foreach (var other in bodies)
            {
                if (ReferenceEquals(other, rb) || groupOf[other] == g) continue;
                for (var a = other.transform; a is not null; a = a.parent)
                    if (ReferenceEquals(a, rb.transform)) return $"{other.name} lies at or below {rb.name} in another group";
                if (rb.PuppetOwner is not null && ReferenceEquals(rb.PuppetOwner, other.PuppetOwner)) return $"{rb.name} and {other.name} of one ragdoll in two groups";
            }
            for (var a = rb.transform.parent; a is not null; a = a.parent)
            {
                if (users.TryGetValue(a, out int u) && u != g && Array.IndexOf(outerParents, a, 0, outerParentCount) < 0)
                    return $"{a.name} lies above two groups and is not refreshed first";
                users[a] = g;
            }
        }
        return null;
    }

    int Find(int i)
    {
        while (unionParent[i] != i) { unionParent[i] = unionParent[unionParent[i]]; i = unionParent[i]; }
        return i;
    }

    void Union(int a, int b)
    {
        int ra = Find(a), rb = Find(b);
        if (ra == rb) return;
        // The smaller index stays the root, so numbering does not depend on the order of unions.
        if (ra < rb) unionParent[rb] = ra; else unionParent[ra] = rb;
    }

    /// <summary>Fills the world-pose caches of the shared ancestors before threads read them.</summary>
    void RefreshOuterParents()
    {
        var arr = outerParents;
        for (int i = 0; i < outerParentCount; i++) _ = arr[i].position;
    }

    // ---------------------------------------------------------------- before the step

    // Batches a thread for the passes over the groups: a ragdoll's group holds a dozen bodies and its pull, a lone shot's
    // one body and its sweep, and shots made late sit together at the end of the order.
    const int UnevenBatches = 4;

    /// <summary>The pre-step pass over the groups, then what the ragdolls' share of it left for the calling thread.</summary>
    void RunPreStepPass()
    {
        passStamp++;
        // The pulls in the pass read the bones' world poses up the hierarchy: shared ancestors are filled here first.
        RefreshOuterParents();
        ParallelFor(groupCount, preStepBatch, UnevenBatches);
        movedBoxCount = 0;
        collectMovedBoxes = true;
        RagdollWork?.AfterPreStepPass(passStamp);
    }

    void PreStepBatch(Parallel.Batch batch)
    {
        var arr = order;
        var starts = groupStart;
        var flags = preWork;
        var work = RagdollWork;
        int stamp = passStamp;
        bool any = false;
        for (int g = batch.Start; g < batch.End; g++)
            for (int k = starts[g]; k < starts[g + 1]; k++)
            {
                var rb = arr[k];
                if (rb is null) continue;
                // A ragdoll's parts all lie in one group, so this thread alone handles it; the first part seen runs its share.
                if (work is not null && rb.PuppetOwner is { } p && p.PassStamp != stamp)
                {
                    p.PassStamp = stamp;
                    work.BeforePreStep(p, stamp);
                }
                // The same tests as the work itself: a kinematic body is always driven; a dynamic one only when moved, pushed or swept.
                var nb = rb.Native!;
                bool driven = nb.MotionType == MotionType.Kinematic || rb.transform.MoveCount != rb.SeenMoveCount
                    || rb.PendingForce != Vector3.Zero || rb.PendingTorque != Vector3.Zero || rb.PendingAngularAcceleration != Vector3.Zero;
                bool swept = rb.collisionDetectionMode != CollisionDetectionMode.Discrete;
                if (!driven && !swept) continue;
                flags[k] = WorkToDo;
                any = true;
                // A swept body that nothing else moves or pushes this step is swept here already: the pass moves no body
                // and changes no box (the pulls only set velocities), so it sees the world the sweeps would see later,
                // unless a body is moved by hand before them (then the calling thread works them out again).
                if (!driven && nb.AllowedMotion != MotionAxes.None && rb.detectCollisions)
                {
                    ref var job = ref earlyJobs[k];
                    job = new SweepJob { Body = rb, Stamp = stamp, Velocity = nb.Velocity };
                    SweepEarly(ref job);
                    job.Done = true;
                    // A ragdoll's part may still be pulled on the calling thread; any other body is left as it is.
                    if (rb.PuppetOwner is null) flags[k] = SweptEarlyOnly;
                }
            }
        if (any) anyPreWork = true;
    }

    // ---------------------------------------------------------------- writing poses back

    void PostStep()
    {
        EnsurePartition();
        RefreshOuterParents();
        anyDeferredPose = false;
        passStamp++;
        ParallelFor(groupCount, writeBackBatch, UnevenBatches);
        RagdollWork?.AfterWriteBackPass(passStamp);
        if (!anyDeferredPose) return;
        // Moving a native body updates the shared broad phase: done here, on one thread, in a fixed order.
        var arr = order;
        var flags = deferredPose;
        for (int k = 0; k < arr.Length; k++)
        {
            if (!flags[k]) continue;
            flags[k] = false;
            var rb = arr[k]!;
            var nb = rb.Native!;
            nb.Position = JX.J(rb.DeferredPosition);
            nb.Orientation = JX.J(rb.DeferredRotation);
        }
    }

    void WriteBackBatch(Parallel.Batch batch)
    {
        var arr = order;
        var starts = groupStart;
        var work = RagdollWork;
        int stamp = passStamp;
        for (int g = batch.Start; g < batch.End; g++)
            for (int k = starts[g]; k < starts[g + 1]; k++)
            {
                if (arr[k] is not { } rb) continue;
                if (work is not null && rb.PuppetOwner is { } p && p.PassStamp != stamp)
                {
                    p.PassStamp = stamp;
                    work.BeforeWriteBack(p, stamp);
                }
                WriteBack(rb, k);
            }
    }

    void WriteBack(Rigidbody rb, int k)
    {
        var nb = rb.Native!;
        var t = rb.transform;
        ref var d = ref nb.Data;
        if (d.MotionType == MotionType.Kinematic)
        {
            if (rb.HasMoveTarget)
            {
                rb.DeferredPosition = rb.MoveTargetPosition;
                rb.DeferredRotation = rb.MoveTargetRotation;
                deferredPose[k] = true;
                anyDeferredPose = true;
                t.SetPositionAndRotation(rb.MoveTargetPosition, rb.MoveTargetRotation);
                rb.HasMoveTarget = false;
            }
            else if (rb.FollowTransform)
            {
                rb.DeferredPosition = t.position;
                rb.DeferredRotation = t.rotation;
                deferredPose[k] = true;
                anyDeferredPose = true;
            }
        }
        else if (d.IsActive && !rb.Frozen)
        {
            t.SetPositionAndRotation(JX.V(d.Position), JX.Q(d.Orientation));
            // Where the next step's sweeps find a body in open air.
            if (rb.ShapesOut) outBoxes[rb.OutIndex] = OutBox(rb);
        }
        rb.SeenMoveCount = t.MoveCount;
    }
}
