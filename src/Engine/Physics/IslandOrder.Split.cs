using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Jitter2.Unmanaged;
using Batch = Jitter2.Parallelization.Parallel.Batch;

namespace Tumblewar.Engine;

/// <summary>
/// The split solve of big islands. The deterministic solver gives each island to one thread, and in a big battle one
/// island of thousands of bodies held every other thread waiting. An island with at least <see cref="SplitWork"/> of
/// solver work is cut into slabs across its longer side, about <see cref="SlabWork"/> each (the parts of one ragdoll
/// always together). A contact or joint whose moving bodies all lie in one slab belongs to that slab; one that joins
/// two neighbouring slabs to their seam; the few that join slabs further apart to the far seam. Each solver pass runs the
/// slabs side by side, then the seams after even slabs side by side, then those after odd slabs, then the far seam on
/// the calling thread; no two groups of one round share a moving body, so which thread takes which changes nothing,
/// and inside a group the order is the library's order of the island. The cut depends only on what is the same at any
/// thread count (places, body ids, the solver's order of entries), never on the thread count itself or on the world's
/// order of awake bodies: a battle gives the same result at any count, as with the library's own solve.
/// </summary>
/// <remarks>
/// The library solves between adding each body's forces to its velocity and moving the bodies, with no hook there. So
/// split islands are left out of the library's island list; at the start of each sub-step their bodies get their
/// forces here (the library's own pass then adds nothing to them, their force change set aside until the sub-step ends)
/// and the islands are solved; their relaxation runs right after the sub-step, where nothing has touched their
/// velocities since the library's relaxation of the other islands.
/// </remarks>
internal sealed partial class IslandOrder
{
    /// <summary>The most slabs of a split island: a constant, so that the split is the same at any thread count.</summary>
    public const int SplitParts = 16;

    /// <summary>
    /// Solver work (two a contact pair, one a joint part) from which an island is split; 0 (the default) turns the split
    /// off. <see cref="PhysicsWorld.SlabSplitWork"/> is the value measured with.
    /// </summary>
    public int SplitWork { get; set; }

    /// <summary>Work a slab is cut for: a split island gets its work over this many slabs, from 2 up to <see cref="SplitParts"/>.</summary>
    public int SlabWork { get; set; } = 1500;

    /// <summary>Steps that have split an island (diagnostics).</summary>
    public int SplitSteps { get; private set; }

    /// <summary>The split islands' work in the last step, and the seams' part of it (0 when no island was split).</summary>
    public int LastSplitWork { get; private set; }
    public int LastSeamWork { get; private set; }

    const int Bins = 512;
    readonly long[] groupLoad = new long[SplitParts];
    // Groups of an island's entries: the slabs, then the seam between slabs s and s + 1 at Pairs + s, then the rest of
    // the seam (entries joining slabs further apart), solved alone.
    const int Pairs = SplitParts;
    const int Far = 2 * SplitParts - 1;
    const int Groups = 2 * SplitParts;

    bool splitActive;
    bool forcesTaken;
    TimeStep splitStep;

    // The split islands' moving bodies, island by island, their force changes while set aside, and each body's slab and
    // key by buffer id.
    JHandle<RigidBodyData>[] splitBodies = new JHandle<RigidBodyData>[64];
    JVector[] heldLinear = new JVector[64], heldAngular = new JVector[64];
    int splitBodyCount;
    int[] slabOf = new int[64], slabStamp = new int[64];
    float[] keyOf = new float[64];
    int splitStamp;
    // Key of each collision group (the place along its island's cut side of its part with the lowest body id, that id),
    // valid where the group stamp is this split's.
    float[] groupKey = new float[64];
    int[] groupStamp = new int[64];
    ulong[] groupId = new ulong[64];
    // Each split body's id and collision group (the parts of one ragdoll share one), by its place in splitBodies.
    ulong[] splitBodyIds = new ulong[64];
    int[] splitBodyGroups = new int[64];
    readonly long[] binWork = new long[Bins];
    readonly int[] slabOfBin = new int[Bins];

    // Places in each kind's sorted list of the split islands' entries, by group; each kind's group g starts at [g].
    int[] contactPlaces = new int[64], smallPlaces = new int[64], constraintPlaces = new int[64];
    readonly int[] contactStart = new int[Groups + 1], smallStart = new int[Groups + 1], constraintStart = new int[Groups + 1];
    // Group of each entry of the split islands: their contacts, then their small constraints, then their constraints.
    int[] entryGroup = new int[64];

    Action<Batch>? groupBatch;

    /// <summary>
    /// Works out the slabs and the seams of the islands in <paramref name="split"/> (of the freshly filled lists; their
    /// island numbers in <paramref name="islandsOf"/>, of <paramref name="islands"/>).
    /// </summary>
    void PlanSplit(Span<IslandRange> split, Span<int> islandsOf, int islands)
    {
        splitStamp++;
        int count = split.Length;
        // The islands in the order of their first entries: the island set's order may differ with the thread count, and
        // the slab numbers an island gets (so the order of its seams) depend on the islands before it.
        for (int i = 1; i < count; i++)
            for (int j = i; j > 0 && FirstEntry(split[j]).CompareTo(FirstEntry(split[j - 1])) < 0; j--)
            {
                (split[j], split[j - 1]) = (split[j - 1], split[j]);
                (islandsOf[j], islandsOf[j - 1]) = (islandsOf[j - 1], islandsOf[j]);
            }
        Grow(ref slabOf, islandStamp.Length);
        Grow(ref slabStamp, islandStamp.Length);
        Grow(ref keyOf, islandStamp.Length);
        Grow(ref splitSlot, islands);
        Grow(ref splitSlotStamp, islands);
        Grow(ref boxes, count);
        Grow(ref islandBodies, count + 1);
        for (int k = 0; k < count; k++)
        {
            splitSlot[islandsOf[k]] = k;
            splitSlotStamp[islandsOf[k]] = splitStamp;
            boxes[k] = new Box { MinX = float.MaxValue, MaxX = float.MinValue, MinZ = float.MaxValue, MaxZ = float.MinValue };
            islandBodies[k + 1] = 0;
        }

        // The islands' moving bodies in the world's order of awake bodies, counted by island, and each island's extent.
        var bodies = world.RigidBodies;
        int awake = bodies.ActiveCount;
        Grow(ref bodySlot, awake);
        splitBodyCount = 0;
        for (int i = 0; i < awake; i++)
        {
            ref var b = ref bodies[i].Data;
            if (b.MotionType != MotionType.Dynamic) { bodySlot[i] = -1; continue; }
            int isl = islandOf[b._index];
            if (splitSlotStamp[isl] != splitStamp) { bodySlot[i] = -1; continue; }
            int k = splitSlot[isl];
            bodySlot[i] = k;
            islandBodies[k + 1]++;
            splitBodyCount++;
            ref var box = ref boxes[k];
            float x = b.Position.X, z = b.Position.Z;
            if (x < box.MinX) box.MinX = x;
            if (x > box.MaxX) box.MaxX = x;
            if (z < box.MinZ) box.MinZ = z;
            if (z > box.MaxZ) box.MaxZ = z;
        }
        for (int k = 0; k < count; k++) islandBodies[k + 1] += islandBodies[k];
        Grow(ref splitBodies, splitBodyCount);
        Grow(ref splitBodyIds, splitBodyCount);
        Grow(ref splitBodyGroups, splitBodyCount);
        Grow(ref nextBody, count);
        islandBodies.AsSpan(0, count).CopyTo(nextBody);
        for (int i = 0; i < awake; i++)
        {
            if (bodySlot[i] < 0) continue;
            int at = nextBody[bodySlot[i]]++;
            splitBodies[at] = bodies[i].Handle;
            splitBodyIds[at] = bodies[i].RigidBodyId;
            splitBodyGroups[at] = bodies[i].Tag is BodyTag t ? t.Group : 0;
        }

        Array.Clear(groupLoad);
        LastSplitWork = 0;
        int nc = 0, ns = 0, nk = 0;
        for (int k = 0; k < count; k++)
        {
            var r = split[k];
            PlanSlabs(islandBodies[k], islandBodies[k + 1], boxes[k], WorkOf(r));
            nc += r.ContactEnd - r.ContactStart;
            ns += r.SmallEnd - r.SmallStart;
            nk += r.ConstraintEnd - r.ConstraintStart;
            LastSplitWork += WorkOf(r);
        }

        // The islands' entries by kind, each island in its order; each entry's group (on the threads); then each kind's
        // entries by group, in that order within each group. Slab s of one island and slab s of another share no body,
        // so the islands' slabs and seams are solved together.
        Grow(ref contactPos, nc);
        Grow(ref smallPos, ns);
        Grow(ref constraintPos, nk);
        int ic = 0, i_s = 0, ik = 0;
        foreach (var r in split)
        {
            for (int p = r.ContactStart; p < r.ContactEnd; p++) contactPos[ic++] = p;
            for (int p = r.SmallStart; p < r.SmallEnd; p++) smallPos[i_s++] = p;
            for (int p = r.ConstraintStart; p < r.ConstraintEnd; p++) constraintPos[ik++] = p;
        }
        splitContacts = nc;
        splitSmall = ns;
        Grow(ref entryGroup, nc + ns + nk);
        groupBatch ??= GroupBatch;
        parallelFor(nc + ns + nk, groupBatch);
        Place(ref contactPlaces, contactStart, contactPos, 0, nc);
        Place(ref smallPlaces, smallStart, smallPos, nc, ns);
        Place(ref constraintPlaces, constraintStart, constraintPos, nc + ns, nk);

        SplitSteps++;
        int slabWork = ContactWork * contactStart[Pairs] + ConstraintWork * constraintStart[Pairs] + SmallWork * smallStart[Pairs];
        LastSeamWork = LastSplitWork - slabWork;
    }

    // An island's first entry in the solver's order: its first contact pair's key, or its first joint's id.
    (ulong, ulong, ulong) FirstEntry(in IslandRange r)
    {
        if (r.ContactEnd > r.ContactStart)
        {
            var key = sortedContacts[r.ContactStart].Key;
            return (0, key.Key1, key.Key2);
        }
        if (r.ConstraintEnd > r.ConstraintStart) return (1, sortedConstraints[r.ConstraintStart].ConstraintId, 0);
        return (2, r.SmallEnd > r.SmallStart ? sortedSmall[r.SmallStart].ConstraintId : 0, 0);
    }

    // Places in the sorted lists of the split islands' entries, by kind, and how many contacts and small constraints.
    int[] contactPos = new int[64], smallPos = new int[64], constraintPos = new int[64];
    int splitContacts, splitSmall;
    // Split slot of each island (valid with the split stamp), each awake body's slot (or -1), the split bodies of each
    // slot from [slot] on, and each slot's extent.
    int[] splitSlot = new int[16], splitSlotStamp = new int[16], bodySlot = new int[64], islandBodies = new int[16], nextBody = new int[16];
    Box[] boxes = new Box[4];

    // The slabs of one island, whose moving bodies are splitBodies[from..to): each body's key along the island's longer
    // side (a ragdoll's parts all take the key of one of them), slabs of about equal bodies, and the slab of each.
    void PlanSlabs(int from, int to, Box box, int work)
    {
        bool alongX = box.MaxX - box.MinX >= box.MaxZ - box.MinZ;
        float min = alongX ? box.MinX : box.MinZ, span = alongX ? box.MaxX - box.MinX : box.MaxZ - box.MinZ;
        float scale = span > 0 ? (Bins - 1) / span : 0;
        int maxGroup = 0;
        for (int i = from; i < to; i++) maxGroup = Math.Max(maxGroup, splitBodyGroups[i]);
        if (groupKey.Length <= maxGroup)
        {
            // Stamps carry over: an earlier island of this split may have keyed groups already.
            Array.Resize(ref groupKey, Math.Max(maxGroup + 1, groupKey.Length * 2));
            Array.Resize(ref groupStamp, groupKey.Length);
            Array.Resize(ref groupId, groupKey.Length);
        }
        // The world's order of awake bodies, and the bodies' buffer places, may differ with the thread count; the body
        // ids do not. A ragdoll's key is its part with the lowest id's.
        for (int i = from; i < to; i++)
        {
            ref var b = ref splitBodies[i].Data;
            int g = splitBodyGroups[i];
            if (g == 0 || (groupStamp[g] == splitStamp && groupId[g] < splitBodyIds[i])) continue;
            groupStamp[g] = splitStamp;
            groupId[g] = splitBodyIds[i];
            groupKey[g] = alongX ? b.Position.X : b.Position.Z;
        }
        Array.Clear(binWork);
        for (int i = from; i < to; i++)
        {
            ref var b = ref splitBodies[i].Data;
            int id = b._index;
            int g = splitBodyGroups[i];
            float key = g != 0 ? groupKey[g] : alongX ? b.Position.X : b.Position.Z;
            keyOf[id] = key;
            binWork[BinOf(key, min, scale)]++;
        }

        // About SlabWork of solver work a slab, at the run of slab numbers with the least work so far (an island of few
        // slabs does not pile onto the same numbers as the one before it).
        int slabs = Math.Clamp(work / SlabWork, 2, SplitParts);
        int offset = 0;
        long least = long.MaxValue;
        for (int o = 0; o + slabs <= SplitParts; o++)
        {
            long load = 0;
            for (int j = o; j < o + slabs; j++) load += groupLoad[j];
            if (load < least) { least = load; offset = o; }
        }
        for (int j = offset; j < offset + slabs; j++) groupLoad[j] += work / slabs;
        long total = to - from, before = 0;
        for (int k = 0; k < Bins; k++)
        {
            slabOfBin[k] = offset + (total > 0 ? (int)Math.Min(slabs - 1, (2 * before + binWork[k]) * slabs / (2 * total)) : 0);
            before += binWork[k];
        }
        for (int i = from; i < to; i++)
        {
            int id = splitBodies[i].Data._index;
            slabOf[id] = slabOfBin[BinOf(keyOf[id], min, scale)];
            slabStamp[id] = splitStamp;
        }
    }

    struct Box { public float MinX, MaxX, MinZ, MaxZ; }

    static int BinOf(float key, float min, float scale) => Math.Clamp((int)((key - min) * scale), 0, Bins - 1);

    void GroupBatch(Batch b)
    {
        var contacts = world.RawData.ActiveContacts;
        var co = CollectionsMarshal.AsSpan(sortedContacts);
        var so = CollectionsMarshal.AsSpan(sortedSmall);
        var ko = CollectionsMarshal.AsSpan(sortedConstraints);
        int nc = splitContacts, ns = splitSmall;
        var dst = entryGroup;
        for (int e = b.Start; e < b.End; e++)
        {
            if (e < nc)
            {
                ref var c = ref contacts[co[contactPos[e]].Index];
                dst[e] = GroupOf(c.Body1, c.Body2);
            }
            else if (e < nc + ns)
            {
                ref var d = ref so[smallPos[e - nc]].Handle.Data;
                dst[e] = GroupOf(d.Body1, d.Body2);
            }
            else
            {
                ref var d = ref ko[constraintPos[e - nc - ns]].Handle.Data;
                dst[e] = GroupOf(d.Body1, d.Body2);
            }
        }
    }

    int GroupOf(JHandle<RigidBodyData> b1, JHandle<RigidBodyData> b2)
    {
        int s1 = SlabOf(ref b1.Data), s2 = SlabOf(ref b2.Data);
        // A moving body that is not one of the islands' awake ones (a sleeping one the island touches) has no slab: what
        // touches it is solved alone.
        if (s1 == Far || s2 == Far) return Far;
        if (s1 < 0) return s2;
        if (s2 < 0 || s1 == s2) return s1;
        int lo = Math.Min(s1, s2);
        return Math.Abs(s1 - s2) == 1 ? Pairs + lo : Far;
    }

    // A body's slab in this split: -1 for one that does not move, Far for a moving one the split did not take.
    int SlabOf(ref RigidBodyData d)
    {
        if (d.MotionType != MotionType.Dynamic) return -1;
        int id = d._index;
        return (uint)id < (uint)slabStamp.Length && slabStamp[id] == splitStamp ? slabOf[id] : Far;
    }

    // Counting sort of n entries (their groups in entryGroup from offset on, their places in pos) by group.
    void Place(ref int[] places, int[] start, int[] pos, int offset, int n)
    {
        Grow(ref places, n);
        Array.Clear(start);
        var groups = entryGroup.AsSpan(offset, n);
        for (int p = 0; p < n; p++) if (groups[p] + 1 < Groups) start[groups[p] + 1]++;
        for (int g = 0; g + 1 < Groups; g++) start[g + 1] += start[g];
        Span<int> next = stackalloc int[Groups];
        start.AsSpan(0, Groups).CopyTo(next);
        for (int p = 0; p < n; p++) places[next[groups[p]]++] = pos[p];
        start[Groups] = n;
    }

    // One solver pass over the split islands: the slabs side by side, the seams between even and following slabs side by
    // side, then between odd and following ones, then the rest of the seam.
    void Pass(Action<int> run)
    {
        passRun = run;
        Phase(0, 1, SplitParts);
        Phase(Pairs, 2, SplitParts / 2);
        Phase(Pairs + 1, 2, (SplitParts - 1) / 2);
        run(Far);
    }

    // The groups first, first + stride, ... (count of them) on the physics threads, each thread taking the next group not
    // yet taken: the groups share no moving body, so who takes which changes nothing.
    void Phase(int first, int stride, int count)
    {
        phaseFirst = first;
        phaseStride = stride;
        phaseCount = count;
        phaseNext = 0;
        grabGroups ??= _ =>
        {
            var run = passRun!;
            int i;
            while ((i = Interlocked.Increment(ref phaseNext) - 1) < phaseCount) run(phaseFirst + i * phaseStride);
        };
        parallelFor(count, grabGroups);
    }

    Action<int>? passRun;
    Action<Batch>? grabGroups;
    int phaseFirst, phaseStride, phaseCount, phaseNext;

    /// <summary>At the start of a sub-step: the split islands' bodies take their forces, and their solve runs.</summary>
    void SolveSplit(TimeStep step)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        splitStep = step;
        Grow(ref heldLinear, splitBodyCount);
        Grow(ref heldAngular, splitBodyCount);
        for (int i = 0; i < splitBodyCount; i++)
        {
            ref var b = ref splitBodies[i].Data;
            b.AngularVelocity += b.DeltaAngularVelocity;
            b.Velocity += b.DeltaVelocity;
            heldLinear[i] = b.DeltaVelocity;
            heldAngular[i] = b.DeltaAngularVelocity;
            b.DeltaVelocity = JVector.Zero;
            b.DeltaAngularVelocity = JVector.Zero;
        }
        forcesTaken = true;

        prepareGroup ??= Prepare;
        iterateGroup ??= Iterate;
        Pass(prepareGroup);
        int iterations = world.SolverIterations.solver;
        for (int k = 0; k < iterations; k++) Pass(iterateGroup);
        LastSplitTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
    }

    /// <summary>Time the split solve and relaxation took in the last step, in stopwatch ticks (diagnostics).</summary>
    public long LastSplitTicks { get; private set; }

    /// <summary>Time working out the last step's slabs took, in stopwatch ticks (diagnostics).</summary>
    public long LastPlanTicks { get; private set; }

    Action<int>? prepareGroup, iterateGroup, relaxGroup;

    /// <summary>After a sub-step: the split islands' relaxation, and their bodies' force changes back.</summary>
    void RelaxSplit(TimeStep step)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        splitStep = step;
        relaxGroup ??= Relax;
        int iterations = world.SolverIterations.relaxation;
        for (int k = 0; k < iterations; k++) Pass(relaxGroup);
        LastSplitTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        RestoreForces();
    }

    void RestoreForces()
    {
        if (!forcesTaken) return;
        forcesTaken = false;
        for (int i = 0; i < splitBodyCount; i++)
        {
            ref var b = ref splitBodies[i].Data;
            b.DeltaVelocity = heldLinear[i];
            b.DeltaAngularVelocity = heldAngular[i];
        }
    }

    // One group's pass, contacts then joints then small joints, as the library passes over an island: the preparation
    // (warm start) or one solver iteration.
    void Prepare(int s) => Solve(s, prepare: true);

    void Iterate(int s) => Solve(s, prepare: false);

    void Solve(int s, bool prepare)
    {
        var contacts = world.RawData.ActiveContacts;
        var co = CollectionsMarshal.AsSpan(sortedContacts);
        var so = CollectionsMarshal.AsSpan(sortedSmall);
        var ko = CollectionsMarshal.AsSpan(sortedConstraints);
        for (int i = contactStart[s]; i < contactStart[s + 1]; i++)
        {
            ref var c = ref contacts[co[contactPlaces[i]].Index];
            if (prepare) c.PrepareForIteration(in splitStep);
            else c.Iterate(applyBias: true);
        }
        for (int i = constraintStart[s]; i < constraintStart[s + 1]; i++)
        {
            ref var d = ref ko[constraintPlaces[i]].Handle.Data;
            if (!d.IsEnabled) continue;
            if (prepare) d.PrepareForIteration(ref d, in splitStep);
            else d.Iterate(ref d, in splitStep);
        }
        for (int i = smallStart[s]; i < smallStart[s + 1]; i++)
        {
            ref var d = ref so[smallPlaces[i]].Handle.Data;
            if (!d.IsEnabled) continue;
            if (prepare) d.PrepareForIteration(ref d, in splitStep);
            else d.Iterate(ref d, in splitStep);
        }
    }

    void Relax(int s)
    {
        var contacts = world.RawData.ActiveContacts;
        var co = CollectionsMarshal.AsSpan(sortedContacts);
        for (int i = contactStart[s]; i < contactStart[s + 1]; i++) contacts[co[contactPlaces[i]].Index].Iterate(applyBias: false);
    }
}
