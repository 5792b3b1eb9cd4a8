using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.Unmanaged;
using Batch = Jitter2.Parallelization.Parallel.Batch;

namespace Tumblewar.Engine;

/// <summary>
/// Builds the order in which the deterministic solver visits the contacts and constraints of each island, on the physics
/// threads. The library builds it on the calling thread alone (a dictionary of every awake body, then three sorts), which
/// was a third of a step with a few hundred puppets while every other thread waited. The order is a total one (island,
/// then the contact pair's or the constraint's unique key), so this build gives exactly the library's order and the same
/// positions bit for bit; a test steps the same scene both ways and compares.
/// </summary>
/// <remarks>
/// The library keeps the order in private lists of private entry types. <see cref="TryCreate"/> checks that the pinned
/// library still has them with the layout mirrored here, and gives null otherwise (the library then orders as usual).
/// A step with this build skips the library's own pass: the world's solve mode reads as an undefined value from just
/// before the step until the first sub-step begins, where the order is built and the mode set back.
/// </remarks>
internal sealed partial class IslandOrder
{
    // Mirrors of the library's entry types: same fields, same order, checked against the library's in TryCreate.
    [StructLayout(LayoutKind.Sequential)]
    struct ContactEntry { public int Index; public int IslandIndex; public ArbiterKey Key; }

    [StructLayout(LayoutKind.Sequential)]
    struct SmallEntry { public JHandle<SmallConstraintData> Handle; public int IslandIndex; public ulong ConstraintId; }

    [StructLayout(LayoutKind.Sequential)]
    struct ConstraintEntry { public JHandle<ConstraintData> Handle; public int IslandIndex; public ulong ConstraintId; }

    [StructLayout(LayoutKind.Sequential)]
    struct IslandRange { public int ContactStart, ContactEnd, SmallStart, SmallEnd, ConstraintStart, ConstraintEnd; }

    // Neither case of the step's choice between the library's two orderings.
    const SolveMode Skip = (SolveMode)0x5eed;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "solveMode")]
    static extern ref SolveMode SolveModeField(World world);

    readonly World world;
    readonly PartitionedBuffer<ConstraintData> memConstraints;
    readonly PartitionedBuffer<SmallConstraintData> memSmall;
    // The library's own lists, seen through the mirrored entry types; each grows only through its own type.
    readonly List<ContactEntry> sortedContacts;
    readonly List<SmallEntry> sortedSmall;
    readonly List<ConstraintEntry> sortedConstraints;
    readonly List<IslandRange> islandRanges;
    readonly Func<int, int> ensureContacts, ensureSmall, ensureConstraints, ensureRanges;

    readonly Action<Batch> bodyBatch, islandBatch, fillBatch;
    readonly Action<int, Action<Batch>> parallelFor;

    // Island of each awake body by the body's buffer id, valid where the stamp is this build's.
    int[] islandOf = new int[64];
    int[] islandStamp = new int[64];
    int stamp;
    volatile bool idOverflow;

    // Island of each entry (contacts, then small constraints, then constraints) and, by place in each kind's sorted
    // list, the entry that goes there.
    int[] entryIsland = new int[64];
    int[] order = new int[64];
    int[] contactCount = new int[16], smallCount = new int[16], constraintCount = new int[16];
    int contactTotal, smallTotal, constraintTotal;
    bool armed;

    IslandOrder(World world, Action<int, Action<Batch>> parallelFor, object contacts, object small, object constraints, object ranges,
        PartitionedBuffer<ConstraintData> memConstraints, PartitionedBuffer<SmallConstraintData> memSmall)
    {
        this.world = world;
        this.parallelFor = parallelFor;
        this.memConstraints = memConstraints;
        this.memSmall = memSmall;
        sortedContacts = Unsafe.As<List<ContactEntry>>(contacts);
        sortedSmall = Unsafe.As<List<SmallEntry>>(small);
        sortedConstraints = Unsafe.As<List<ConstraintEntry>>(constraints);
        islandRanges = Unsafe.As<List<IslandRange>>(ranges);
        ensureContacts = Ensure(contacts);
        ensureSmall = Ensure(small);
        ensureConstraints = Ensure(constraints);
        ensureRanges = Ensure(ranges);
        bodyBatch = BodyBatch;
        islandBatch = IslandBatch;
        fillBatch = FillBatch;
        world.PreSubStep += OnPreSubStep;
    }

    static Func<int, int> Ensure(object list) =>
        list.GetType().GetMethod(nameof(List<int>.EnsureCapacity))!.CreateDelegate<Func<int, int>>(list);

    /// <summary>
    /// The build for <paramref name="world"/>, or null when the library's private layout is not the one mirrored here.
    /// <paramref name="parallelFor"/> runs a batch action over [0, count) on the physics threads during a step.
    /// </summary>
    public static IslandOrder? TryCreate(World world, Action<int, Action<Batch>> parallelFor)
    {
        const BindingFlags F = BindingFlags.Instance | BindingFlags.NonPublic;
        var t = typeof(World);
        if (t.GetField("solveMode", F)?.FieldType != typeof(SolveMode)) return null;
        var contacts = ListOf(world, "sortedContacts", typeof(ContactEntry));
        var small = ListOf(world, "sortedSmallConstraints", typeof(SmallEntry));
        var constraints = ListOf(world, "sortedConstraints", typeof(ConstraintEntry));
        var ranges = ListOf(world, "islandRanges", typeof(IslandRange));
        if (contacts is null || small is null || constraints is null || ranges is null) return null;
        if (t.GetField("memConstraints", F)?.GetValue(world) is not PartitionedBuffer<ConstraintData> mc) return null;
        if (t.GetField("memSmallConstraints", F)?.GetValue(world) is not PartitionedBuffer<SmallConstraintData> ms) return null;
        return new IslandOrder(world, parallelFor, contacts, small, constraints, ranges, mc, ms);
    }

    // The library's list in the named field, if its entry type has the mirror's fields in the same order and size.
    static object? ListOf(World world, string field, Type mirror)
    {
        var value = typeof(World).GetField(field, BindingFlags.Instance | BindingFlags.NonPublic)?.GetValue(world);
        var type = value?.GetType();
        if (type is null || !type.IsGenericType || type.GetGenericTypeDefinition() != typeof(List<>)) return null;
        var entry = type.GetGenericArguments()[0];
        const BindingFlags F = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var theirs = entry.GetFields(F);
        var ours = mirror.GetFields(F);
        if (!entry.IsValueType || entry.IsAutoLayout || theirs.Length != ours.Length) return null;
        for (int i = 0; i < ours.Length; i++)
        {
            if (theirs[i].Name != ours[i].Name || theirs[i].FieldType != ours[i].FieldType) return null;
            if (Marshal.OffsetOf(entry, theirs[i].Name) != Marshal.OffsetOf(mirror, ours[i].Name)) return null;
        }
        return Marshal.SizeOf(entry) == Marshal.SizeOf(mirror) ? value : null;
    }

    /// <summary>
    /// Makes the next step use this build instead of the library's pass; <paramref name="solveTasks"/> is the number of
    /// batches the solver will split the islands into (the pool's thread count, or 1 for a step on the calling thread).
    /// </summary>
    public void Arm(int solveTasks)
    {
        armed = true;
        this.solveTasks = solveTasks;
        LastBuildTicks = 0;
        SolveModeField(world) = Skip;
    }

    /// <summary>Ends a step begun after <see cref="Arm"/>: the world's solve mode reads as deterministic again.</summary>
    public void Disarm()
    {
        armed = false;
        SolveModeField(world) = SolveMode.Deterministic;
    }

    void OnPreSubStep(TimeStep step)
    {
        // Only the first sub-step: the library orders once a step, after deactivation and before any solving.
        if (armed)
        {
            Disarm();
            Build();
        }
        if (splitActive) SolveSplit(step);
    }

    /// <summary>Called first after each sub-step: the split islands' velocity relaxation.</summary>
    public void AfterSubStep(TimeStep step)
    {
        if (splitActive) RelaxSplit(step);
    }

    /// <summary>Ends a step (also one that threw): the solve mode reads as deterministic and no island stays split.</summary>
    public void EndStep()
    {
        Disarm();
        if (splitActive) RestoreForces();
        splitActive = false;
    }

    /// <summary>Fills the library's island order for the coming solve (called with the step's islands final).</summary>
    void Build()
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        var par = parallelFor;
        stamp++;
        int awake = world.RigidBodies.ActiveCount;
        idOverflow = false;
        par(awake, bodyBatch);
        if (idOverflow) RecordIslandsAfterGrowing(awake);

        // The island of every contact, small constraint and constraint, in one index space in that order.
        var raw = world.RawData;
        contactTotal = raw.ActiveContacts.Length;
        smallTotal = raw.ActiveSmallConstraints.Length;
        constraintTotal = raw.ActiveConstraints.Length;
        int total = contactTotal + smallTotal + constraintTotal;
        Grow(ref entryIsland, total);
        Grow(ref order, total);
        par(total, islandBatch);

        // Counting sort by island (islands are numbered densely by their place in the world's island set): each kind's
        // entries are counted per island, and the island's slice of the kind's list is where its entries go, in index order.
        int islands = world.Islands.Count;
        Grow(ref contactCount, islands + 1);
        Grow(ref smallCount, islands + 1);
        Grow(ref constraintCount, islands + 1);
        Array.Clear(contactCount, 0, islands + 1);
        Array.Clear(smallCount, 0, islands + 1);
        Array.Clear(constraintCount, 0, islands + 1);
        var isl = entryIsland.AsSpan(0, total);
        int smallFrom = contactTotal, constraintFrom = contactTotal + smallTotal;
        for (int k = 0; k < smallFrom; k++) contactCount[isl[k] + 1]++;
        for (int k = smallFrom; k < constraintFrom; k++) smallCount[isl[k] + 1]++;
        for (int k = constraintFrom; k < total; k++) constraintCount[isl[k] + 1]++;
        int used = 0;
        for (int i = 0; i < islands; i++)
        {
            if (contactCount[i + 1] + smallCount[i + 1] + constraintCount[i + 1] != 0) used++;
            contactCount[i + 1] += contactCount[i];
            smallCount[i + 1] += smallCount[i];
            constraintCount[i + 1] += constraintCount[i];
        }
        var ranges = Fill(islandRanges, ensureRanges, used);
        Grow(ref rangeIsland, used);
        int r = 0;
        for (int i = 0; i < islands; i++)
        {
            if (contactCount[i + 1] == contactCount[i] && smallCount[i + 1] == smallCount[i] && constraintCount[i + 1] == constraintCount[i]) continue;
            rangeIsland[r] = i;
            ranges[r++] = new IslandRange
            {
                ContactStart = contactCount[i], ContactEnd = contactCount[i + 1],
                SmallStart = smallCount[i], SmallEnd = smallCount[i + 1],
                ConstraintStart = constraintCount[i], ConstraintEnd = constraintCount[i + 1],
            };
        }
        // Islands with enough work are solved by the split solve instead: they go last, out of the part of the list the
        // library reads.
        int solved = used;
        splitActive = false;
        LastSplitWork = LastSeamWork = 0;
        LastSplitTicks = LastPlanTicks = 0;
        if (SplitWork > 0)
        {
            Grow(ref splitScratch, used);
            int kept = 0, moved = 0;
            for (int i = 0; i < used; i++)
            {
                if (WorkOf(ranges[i]) >= SplitWork)
                {
                    rangeIsland[moved] = rangeIsland[i];
                    splitScratch[moved++] = ranges[i];
                }
                else ranges[kept++] = ranges[i];
            }
            splitScratch.AsSpan(0, moved).CopyTo(ranges[kept..]);
            solved = kept;
            splitActive = moved > 0;
        }
        if (solveTasks > 1 && solved > 1) Balance(ranges[..solved], Math.Min(solved, solveTasks));
        // Which entry goes to each place of the kind's list (the counts now give each island's next free place).
        var ord = order.AsSpan(0, total);
        for (int k = 0; k < smallFrom; k++) ord[contactCount[isl[k]]++] = k;
        for (int k = smallFrom; k < constraintFrom; k++) ord[smallFrom + smallCount[isl[k]]++] = k - smallFrom;
        for (int k = constraintFrom; k < total; k++) ord[constraintFrom + constraintCount[isl[k]]++] = k - constraintFrom;

        Fill(sortedContacts, ensureContacts, contactTotal);
        Fill(sortedSmall, ensureSmall, smallTotal);
        Fill(sortedConstraints, ensureConstraints, constraintTotal);
        par(used, fillBatch);
        if (splitActive)
        {
            CollectionsMarshal.SetCount(islandRanges, solved);
            long tp = System.Diagnostics.Stopwatch.GetTimestamp();
            PlanSplit(splitScratch.AsSpan(0, used - solved), rangeIsland.AsSpan(0, used - solved), islands);
            LastPlanTicks = System.Diagnostics.Stopwatch.GetTimestamp() - tp;
        }
        LastBuildTicks = System.Diagnostics.Stopwatch.GetTimestamp() - t0;
    }

    // Relative cost of one entry in the solver's passes: a contact pair has up to four points with friction, a joint
    // part one row or a few.
    const int ContactWork = 2, ConstraintWork = 1, SmallWork = 1;

    static int WorkOf(in IslandRange g) => ContactWork * (g.ContactEnd - g.ContactStart)
        + ConstraintWork * (g.ConstraintEnd - g.ConstraintStart) + SmallWork * (g.SmallEnd - g.SmallStart);

    int solveTasks = 1;
    IslandRange[] splitScratch = new IslandRange[16];
    // Island of each range while the ranges are made; then, from the start, the island of each range to split.
    int[] rangeIsland = new int[16];
    long[] byWork = new long[16];
    int[] taskLoad = new int[16], taskFill = new int[16];
    IslandRange[] placed = new IslandRange[16];

    /// <summary>
    /// Puts the islands in an order whose even split into <paramref name="tasks"/> runs of consecutive islands (the way the
    /// solver hands them to its threads) gives each run about the same work. Islands are solved apart from each other,
    /// so their order changes no result; in the order of the island set a crowd's big islands often shared a run while
    /// other threads had little to do. Largest islands first, each into the run with the least work so far that still
    /// has room.
    /// </summary>
    void Balance(Span<IslandRange> ranges, int tasks)
    {
        int n = ranges.Length;
        Grow(ref byWork, n);
        Grow(ref placed, n);
        Grow(ref taskLoad, tasks);
        Grow(ref taskFill, tasks);
        for (int i = 0; i < n; i++)
        {
            ref var g = ref ranges[i];
            int work = WorkOf(g);
            // Most work first; equal work in island order.
            byWork[i] = ((long)(int.MaxValue - work) << 32) | (uint)i;
        }
        Array.Sort(byWork, 0, n);
        Array.Clear(taskLoad, 0, tasks);
        Array.Clear(taskFill, 0, tasks);
        int per = n / tasks, extra = n % tasks;
        for (int k = 0; k < n; k++)
        {
            int i = (int)(uint)byWork[k];
            int best = -1;
            for (int t = 0; t < tasks; t++)
            {
                if (taskFill[t] == per + (t < extra ? 1 : 0)) continue;
                if (best < 0 || taskLoad[t] < taskLoad[best]) best = t;
            }
            int start = per * best + Math.Min(best, extra);
            placed[start + taskFill[best]++] = ranges[i];
            taskLoad[best] += int.MaxValue - (int)(byWork[k] >> 32);
        }
        placed.AsSpan(0, n).CopyTo(ranges);
    }

    /// <summary>How long the last build took, in stopwatch ticks (diagnostics).</summary>
    public long LastBuildTicks { get; private set; }

    static Span<T> Fill<T>(List<T> list, Func<int, int> ensure, int count)
    {
        ensure(count);
        CollectionsMarshal.SetCount(list, count);
        return CollectionsMarshal.AsSpan(list);
    }

    static void Grow<T>(ref T[] array, int count)
    {
        if (array.Length < count) array = new T[Math.Max(count, array.Length * 2)];
    }

    void BodyBatch(Batch b)
    {
        var bodies = world.RigidBodies;
        var map = islandOf;
        var stamps = islandStamp;
        int s = stamp;
        for (int i = b.Start; i < b.End; i++)
        {
            var body = bodies[i];
            int id = body.Data._index;
            if ((uint)id >= (uint)map.Length) { idOverflow = true; continue; }
            map[id] = ((IPartitionedSetIndex)body.Island).SetIndex;
            stamps[id] = s;
        }
    }

    void RecordIslandsAfterGrowing(int awake)
    {
        var bodies = world.RigidBodies;
        int max = 0;
        for (int i = 0; i < awake; i++) max = Math.Max(max, bodies[i].Data._index);
        int size = Math.Max(max + 1, islandOf.Length * 2);
        Array.Resize(ref islandOf, size);
        Array.Resize(ref islandStamp, size);
        BodyBatch(new Batch(0, awake));
    }

    // The island a contact or constraint is solved in: its first body's, or its second's when the first is static.
    int IslandOf(JHandle<RigidBodyData> b1, JHandle<RigidBodyData> b2)
    {
        int id = b1.Data.MotionType == MotionType.Static ? b2.Data._index : b1.Data._index;
        if ((uint)id >= (uint)islandStamp.Length || islandStamp[id] != stamp)
            throw new InvalidOperationException("a contact or constraint of the solve joins a body that is not awake in the physics world");
        return islandOf[id];
    }

    void IslandBatch(Batch b)
    {
        int i = b.Start;
        int end = b.End;
        var raw = world.RawData;
        var dst = entryIsland;
        int smallFrom = contactTotal, constraintFrom = contactTotal + smallTotal;
        if (i < smallFrom)
        {
            var active = raw.ActiveContacts;
            for (int e = Math.Min(end, smallFrom); i < e; i++)
            {
                ref var c = ref active[i];
                dst[i] = IslandOf(c.Body1, c.Body2);
            }
        }
        if (i < end && i < constraintFrom)
        {
            var active = raw.ActiveSmallConstraints;
            for (int e = Math.Min(end, constraintFrom); i < e; i++)
            {
                ref var d = ref active[i - smallFrom];
                dst[i] = IslandOf(d.Body1, d.Body2);
            }
        }
        if (i < end)
        {
            var active = raw.ActiveConstraints;
            for (; i < end; i++)
            {
                ref var d = ref active[i - constraintFrom];
                dst[i] = IslandOf(d.Body1, d.Body2);
            }
        }
    }

    // Writes each island's entries into its slices and puts each slice in key order.
    void FillBatch(Batch b)
    {
        var ranges = CollectionsMarshal.AsSpan(islandRanges);
        var co = CollectionsMarshal.AsSpan(sortedContacts);
        var so = CollectionsMarshal.AsSpan(sortedSmall);
        var ko = CollectionsMarshal.AsSpan(sortedConstraints);
        var raw = world.RawData;
        var contacts = raw.ActiveContacts;
        var small = raw.ActiveSmallConstraints;
        var constraints = raw.ActiveConstraints;
        var ord = order;
        var isl = entryIsland;
        int smallFrom = contactTotal, constraintFrom = contactTotal + smallTotal;
        for (int i = b.Start; i < b.End; i++)
        {
            ref var r = ref ranges[i];
            for (int p = r.ContactStart; p < r.ContactEnd; p++)
            {
                int k = ord[p];
                co[p] = new ContactEntry { Index = k, IslandIndex = isl[k], Key = contacts[k].Key };
            }
            for (int p = r.SmallStart; p < r.SmallEnd; p++)
            {
                int k = ord[smallFrom + p];
                var h = memSmall.GetHandle(ref small[k]);
                so[p] = new SmallEntry { Handle = h, IslandIndex = isl[smallFrom + k], ConstraintId = h.Data.ConstraintId };
            }
            for (int p = r.ConstraintStart; p < r.ConstraintEnd; p++)
            {
                int k = ord[constraintFrom + p];
                var h = memConstraints.GetHandle(ref constraints[k]);
                ko[p] = new ConstraintEntry { Handle = h, IslandIndex = isl[constraintFrom + k], ConstraintId = h.Data.ConstraintId };
            }
            Sort(co[r.ContactStart..r.ContactEnd], default(ByKey), ContactsByKey);
            Sort(so[r.SmallStart..r.SmallEnd], default(ById), SmallById);
            Sort(ko[r.ConstraintStart..r.ConstraintEnd], default(ById), ConstraintsById);
        }
    }

    // The library's sort for big islands takes these delegates: given a comparer, it boxes it and makes a delegate of
    // its method on every call.
    static readonly Comparison<ContactEntry> ContactsByKey = static (a, b) => default(ByKey).Compare(a, b);
    static readonly Comparison<SmallEntry> SmallById = static (a, b) => default(ById).Compare(a, b);
    static readonly Comparison<ConstraintEntry> ConstraintsById = static (a, b) => default(ById).Compare(a, b);

    // Insertion sort for the usual few entries of an island, the library's sort for big ones.
    static void Sort<T, C>(Span<T> s, C cmp, Comparison<T> big) where C : struct, IComparer<T>
    {
        if (s.Length > 24) { s.Sort(big); return; }
        for (int i = 1; i < s.Length; i++)
        {
            var x = s[i];
            int j = i - 1;
            while (j >= 0 && cmp.Compare(s[j], x) > 0) { s[j + 1] = s[j]; j--; }
            s[j + 1] = x;
        }
    }

    readonly struct ByKey : IComparer<ContactEntry>
    {
        public int Compare(ContactEntry a, ContactEntry b) =>
            a.Key.Key1 != b.Key.Key1 ? a.Key.Key1.CompareTo(b.Key.Key1) : a.Key.Key2.CompareTo(b.Key.Key2);
    }

    readonly struct ById : IComparer<ConstraintEntry>, IComparer<SmallEntry>
    {
        public int Compare(ConstraintEntry a, ConstraintEntry b) => a.ConstraintId.CompareTo(b.ConstraintId);
        public int Compare(SmallEntry a, SmallEntry b) => a.ConstraintId.CompareTo(b.ConstraintId);
    }
}
