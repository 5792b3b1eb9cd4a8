using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Batch = Jitter2.Parallelization.Parallel.Batch;

namespace Tumblewar.Engine;

/// <summary>
/// Takes stale pairs out of the contact tree's pair set: pairs whose stretched boxes no longer meet, and pairs of two
/// proxies at rest (the tree drops both kinds itself, slowly). The tree adds a pair
/// when a re-inserted box meets another and looks at only 1/128 of its slots a step for pairs to drop, so a stale pair
/// stays for about 64 steps; every step scans all of them before comparing boxes. Swept shots, re-inserted every step,
/// left more stale pairs than live ones (5,000 against 2,200 at 200 walking puppets), and a battle of 100 a side kept
/// 42,000. This pass looks at an eighth of the slots a step on the physics threads and removes what it finds on the
/// calling thread, in slot order. A pair whose boxes are apart or whose two proxies rest gives no contact, and the tree
/// pairs the two again when either box is re-inserted over the other (a proxy that wakes is re-inserted), so the
/// simulation does not change (harness checksums are equal with it).
/// </summary>
/// <remarks>
/// The pair set is private to the pinned library. <see cref="TryCreate"/> checks its layout and gives null when it is
/// not the one read here (the tree then prunes at its own pace).
/// </remarks>
internal sealed class PairPruner
{
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "nodes")]
    static extern ref DynamicTree.Node[] Nodes(DynamicTree tree);

    // Slots scanned a step: this share of the set.
    const int ShareShift = 3;

    readonly DynamicTree tree;
    readonly FieldInfo setField, slotsField;
    readonly MethodInfo removeMethod;
    object? set;
    Func<int, bool>? remove;
    readonly Action<Batch> scanBatch;

    long[] slots = [];
    DynamicTree.Node[] nodes = [];
    int cursor, window;
    // Stale pairs found by each batch, in slot order.
    long[][] found = [];
    int[] foundCount = [];
    int batchSize;

    PairPruner(DynamicTree tree, FieldInfo setField, FieldInfo slotsField, MethodInfo removeMethod)
    {
        this.tree = tree;
        this.setField = setField;
        this.slotsField = slotsField;
        this.removeMethod = removeMethod;
        scanBatch = ScanBatch;
    }

    /// <summary>The pruner for <paramref name="tree"/>, or null when the pair set's layout is not the one read here.</summary>
    public static PairPruner? TryCreate(DynamicTree tree)
    {
        const BindingFlags F = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
        var setField = typeof(DynamicTree).GetField("potentialPairs", F);
        var setType = setField?.FieldType;
        var slotsField = setType?.GetField("Slots", F);
        var pairType = slotsField?.FieldType.GetElementType();
        var remove = setType?.GetMethod("Remove", F, [typeof(int)]);
        if (setField is null || slotsField is null || pairType is null || remove is null || remove.ReturnType != typeof(bool)) return null;
        // A pair is one 64-bit id: the smaller node index in its low half, the larger in its high half.
        var id = pairType.GetField("ID", F);
        var id1 = pairType.GetField("ID1", F);
        var id2 = pairType.GetField("ID2", F);
        if (id?.FieldType != typeof(long) || id1?.FieldType != typeof(int) || id2?.FieldType != typeof(int)) return null;
        if (pairType.GetFields(F).Length != 3 || System.Runtime.InteropServices.Marshal.SizeOf(pairType) != sizeof(long)) return null;
        if (System.Runtime.InteropServices.Marshal.OffsetOf(pairType, "ID2") != 4) return null;
        return new PairPruner(tree, setField, slotsField, remove);
    }

    /// <summary>
    /// Scans the next share of the pair set and removes its stale pairs. Call between steps, with nothing else touching the
    /// tree; <paramref name="parallel"/> runs a batch action over [0, count) on the physics threads.
    /// </summary>
    public void Run(Action<int, Action<Batch>> parallel, int threads)
    {
        var s = setField.GetValue(tree)!;
        if (!ReferenceEquals(s, set))
        {
            set = s;
            remove = removeMethod.CreateDelegate<Func<int, bool>>(s);
        }
        slots = Unsafe.As<long[]>(slotsField.GetValue(s)!);
        nodes = Nodes(tree);
        int length = slots.Length;
        if (length == 0) return;
        window = Math.Max(1, length >> ShareShift);
        cursor %= length;
        int batches = Math.Max(1, Math.Min(threads * 2, window / 256));
        batchSize = (window + batches - 1) / batches;
        if (found.Length < batches)
        {
            Array.Resize(ref found, batches);
            Array.Resize(ref foundCount, batches);
        }
        for (int b = 0; b < batches; b++) found[b] ??= new long[64];
        parallel(batches, scanBatch);

        // Removal shifts later entries of a probe run back, so each pair is looked up again; a removal may also shrink
        // the set into a new slot array (its size then differs from the one in hand).
        var rm = remove!;
        var current = slots;
        for (int b = 0; b < batches; b++)
        {
            var list = found[b];
            for (int i = 0; i < foundCount[b]; i++)
            {
                if (tree.HashSetInfo.TotalSize != current.Length) current = Unsafe.As<long[]>(slotsField.GetValue(s)!);
                int slot = SlotOf(current, list[i]);
                if (slot >= 0) rm(slot);
            }
            foundCount[b] = 0;
        }
        cursor += window;
    }

    // The slot holding the pair, found as the set finds it (hash of the two halves, then the next slots in turn).
    static int SlotOf(long[] slots, long pair)
    {
        int mask = slots.Length - 1;
        int h = HashCode.Combine((int)pair, (int)(pair >>> 32)) & mask;
        while (slots[h] != 0)
        {
            if (slots[h] == pair) return h;
            h = (h + 1) & mask;
        }
        return -1;
    }

    void ScanBatch(Batch batch)
    {
        var sl = slots;
        var nd = nodes;
        int length = sl.Length;
        for (int b = batch.Start; b < batch.End; b++)
        {
            int from = b * batchSize, to = Math.Min(window, from + batchSize);
            var list = found[b];
            int n = 0;
            for (int k = from; k < to; k++)
            {
                long pair = sl[(cursor + k) & (length - 1)];
                if (pair == 0) continue;
                int a = (int)pair, c = (int)(pair >>> 32);
                if ((uint)a >= (uint)nd.Length || (uint)c >= (uint)nd.Length) continue;
                var pa = nd[a].Proxy;
                var pc = nd[c].Proxy;
                // Two resting proxies (sleeping, or static like bodies resting as scenery) give no contact either: a pile of
                // them would keep a score of pairs per body in every step's scan.
                bool stale = pa is null || pc is null || TreeBox.Disjoint(in nd[pa.NodePtr].ExpandedBox, in nd[pc.NodePtr].ExpandedBox)
                    || (!tree.IsActive(pa) && !tree.IsActive(pc));
                if (!stale) continue;
                if (n == list.Length) found[b] = list = Grow(list);
                list[n++] = pair;
            }
            foundCount[b] = n;
        }
    }

    static long[] Grow(long[] a)
    {
        var b = new long[a.Length * 2];
        a.CopyTo(b, 0);
        return b;
    }
}
