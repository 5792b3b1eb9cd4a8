/*
 * Tests the k-d tree against two independent answers: a brute-force minimum distance, and a plain
 * reference model that also predicts the order in which nodes are visited. Small hand-built trees
 * then pin down the rules for equal values, ties, averages, bounds, and removal during
 * enumeration. Items can move without the tree knowing, so several tests follow one cycle: add,
 * move, ask whether anything moved, rebuild, search again. The later tests use engine transforms,
 * whose position can also change through a parent, and coordinates that are not finite.
 */
using System.Numerics;
using Tumblewar.Engine;

namespace Tumblewar.Game.Tests.Spatial;

public sealed class KdTreeTests
{
    /// <summary>
    /// A test item whose position can be changed directly. The tree is not told of the change,
    /// which is what the rebuild and moved-check tests need.
    /// </summary>
    sealed class Pt(string name, Vector3 p) : IKdItem
    {
        public string Name = name;
        public Vector3 P = p;
        public Vector3 KdPosition => P;
        public override string ToString() => Name;
    }

    // Exposes the structure for the structural cases.
    sealed class Probe(bool just2D) : KdTree<Pt>(just2D)
    {
        public KdNode? Root => _root;
        /// <summary>
        /// Length of the search's work array, or 0 while there is none.
        /// </summary>
        public int OpenLength => _open?.Length ?? 0;
    }

    /// <summary>
    /// Reference model: the insertion descent written recursively over plain arrays and the
    /// first-in-first-out search over a queue. Deliberately simple; it gives the expected item
    /// (ties included) and the visiting order.
    /// </summary>
    sealed class Reference(bool just2D)
    {
        /// <summary>
        /// Parallel lists indexed by insertion number: item i has its position, its two children
        /// and its depth at index i. A child of -1 means none, and index 0 is the root.
        /// </summary>
        readonly List<Vector3> pts = new();
        readonly List<int> left = new(), right = new(), level = new();

        /// <summary>
        /// The split axis cycles with depth: X, Y, Z in 3D, and X, Z in 2D. Level 4 therefore
        /// splits on Y in 3D but on X in 2D.
        /// </summary>
        float Axis(int lv, Vector3 p) => just2D ? (lv % 2 == 0 ? p.X : p.Z) : (lv % 3 == 0 ? p.X : lv % 3 == 1 ? p.Y : p.Z);

        /// <summary>
        /// Squared distance, so it may only be compared with other squared values such as bd in the
        /// search.
        /// </summary>
        float Dist(Vector3 a, Vector3 b) => just2D ? (a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z) : Vector3.DistanceSquared(a, b);

        public void Add(Vector3 p)
        {
            int id = pts.Count;
            pts.Add(p);
            left.Add(-1);
            right.Add(-1);
            level.Add(0);
            if (id > 0) Attach(0, id);
        }

        void Attach(int at, int id)
        {
            // Strictly smaller goes left and equal goes right. The search must use the same
            // comparison, or it would take the wrong side as the near one.
            bool goLeft = Axis(level[at], pts[id]) < Axis(level[at], pts[at]);
            var side = goLeft ? left : right;
            if (side[at] < 0)
            {
                side[at] = id;
                // The depth is known only once a free slot is found; until then the new entry
                // holds the 0 that Add gave it, which stays correct for the root alone.
                level[id] = level[at] + 1;
            }
            else Attach(side[at], id);
        }

        /// <summary>
        /// Returns the index of the closest point, or -1 when there are no points, together with
        /// each visited index in the order it was taken from the queue.
        /// </summary>
        public (int best, List<int> visited) Search(Vector3 q)
        {
            var visited = new List<int>();
            if (pts.Count == 0) return (-1, visited);
            var queue = new Queue<int>();
            queue.Enqueue(0);
            int best = -1;
            float bd = float.MaxValue;
            while (queue.Count > 0)
            {
                int n = queue.Dequeue();
                visited.Add(n);
                float d = Dist(q, pts[n]);
                // The strict comparison keeps the earlier visited point on a tie, so the visiting
                // order decides which of two equally distant items wins.
                if (d < bd) { bd = d; best = n; }
                float s = Axis(level[n], q), v = Axis(level[n], pts[n]);
                // The near side is the one an item at the query's position would have been
                // attached to.
                int near = s < v ? left[n] : right[n], far = s < v ? right[n] : left[n];
                if (near >= 0) queue.Enqueue(near);
                // The near child is queued unconditionally, the far one only if the splitting
                // plane is closer than the best point so far. With the query at 1, the split at 4
                // and a best squared distance of 9, the far side is dropped, since 9 is not below
                // 9. The test uses the best value at queueing time and is not repeated on dequeue,
                // so both the order and the pruning shape the visited list.
                if (far >= 0 && (v - s) * (v - s) < bd) queue.Enqueue(far);
            }
            return (best, visited);
        }
    }

    /// <summary>
    /// Gives the distance and not the item, because several items may share the minimum. An empty
    /// sequence gives float.MaxValue.
    /// </summary>
    static float BruteMin(IEnumerable<Pt> items, Vector3 q, bool just2D)
    {
        float best = float.MaxValue;
        foreach (var i in items)
        {
            var d = i.P - q;
            float dd = just2D ? d.X * d.X + d.Z * d.Z : d.LengthSquared();
            best = Math.Min(best, dd);
        }
        return best;
    }

    [Theory]
    [InlineData(false, 1, false)]
    [InlineData(false, 2, true)]
    [InlineData(false, 9, true)]
    [InlineData(false, 300, false)]
    [InlineData(false, 300, true)]
    [InlineData(true, 9, true)]
    [InlineData(true, 300, false)]
    [InlineData(true, 300, true)]
    public void Closest_matches_brute_force_and_the_reference_visit_order(bool just2D, int n, bool grid)
    {
        // A coarse integer grid makes equal split values and equal distances common.
        var rnd = new Random(n * 7 + (just2D ? 1 : 0) + (grid ? 100 : 0));
        // The upper bounds of Next are exclusive, so the grid has 7 × 5 × 7 = 245 points. With 300
        // items some must coincide, and in 2D mode just 49 distinct places remain.
        Vector3 Next() => grid
            ? new Vector3(rnd.Next(-3, 4), rnd.Next(-2, 3), rnd.Next(-3, 4))
            : new Vector3(rnd.NextSingle() * 100 - 50, rnd.NextSingle() * 10, rnd.NextSingle() * 100 - 50);
        var tree = new KdTree<Pt>(just2D);
        var reference = new Reference(just2D);
        var items = new List<Pt>();
        for (int i = 0; i < n; i++)
        {
            var p = new Pt("p" + i, Next());
            items.Add(p);
            tree.Add(p);
            reference.Add(p.P);
        }
        for (int q = 0; q < 200; q++)
        {
            var query = Next();
            var got = tree.FindClosest(query);
            Assert.NotNull(got);
            var d = got.P - query;
            // Exact float equality is intended: both sides subtract the query from the position
            // and square in the same way, so no rounding difference can arise.
            Assert.Equal(BruteMin(items, query, just2D), just2D ? d.X * d.X + d.Z * d.Z : d.LengthSquared());
            var (best, visited) = reference.Search(query);
            // Stricter than the distance check above: among equally distant items it must be the
            // very one the reference picks.
            Assert.Same(items[best], got);
            Assert.Equal(visited.Select(i => items[i]), tree.FindClose(query));
        }
    }

    [Fact]
    public void Empty_tree_finds_nothing_and_keeps_its_averages()
    {
        var tree = new KdTree<Pt>();
        Assert.Null(tree.FindClosest(Vector3.Zero));
        Assert.Empty(tree.FindClose(Vector3.Zero));
        Assert.Equal(0f, tree.AverageSearchLength);

        tree.Add(new Pt("a", new Vector3(1, 2, 3)));
        tree.Add(new Pt("b", new Vector3(-1, 2, 3)));
        // One search on a filled tree gives both averages a value, so the checks below can tell a
        // kept average from one that was reset.
        tree.FindClosest(Vector3.Zero);
        float len = tree.AverageSearchLength, deep = tree.AverageSearchDeep;
        tree.Clear();
        Assert.Null(tree.FindClosest(Vector3.Zero));
        // Neither Clear nor a search of the empty tree may change the averages.
        Assert.Equal(len, tree.AverageSearchLength);
        Assert.Equal(deep, tree.AverageSearchDeep);
    }

    [Fact]
    public void Averages_move_a_hundredth_of_the_way_per_search()
    {
        var tree = new KdTree<Pt>();
        var only = new Pt("a", new Vector3(5, 5, 5));
        tree.Add(only);
        Assert.Same(only, tree.FindClosest(new Vector3(-100, 40, 7)));
        // Each search sets the average to (new value + 99 × old value) / 100. One visited node
        // gives (1 + 0) / 100 = 0.01, and a closest item at the root has depth 0.
        Assert.Equal(0.01f, tree.AverageSearchLength, 6);
        Assert.Equal(0f, tree.AverageSearchDeep);

        // Root at x=0; the left child is nearer and visited second: length 2, depth 1.
        tree.Clear();
        tree.Add(new Pt("root", new Vector3(0, 0, 0)));
        tree.Add(new Pt("left", new Vector3(-10, 0, 0)));
        Assert.Equal("left", tree.FindClosest(new Vector3(-9, 0, 0))!.Name);
        // Clear kept the earlier 0.01, so the result is (2 + 0.99) / 100 = 0.0299. The depth
        // average starts from 0 and becomes 0.01.
        Assert.Equal((2f + 99f * 0.01f) / 100f, tree.AverageSearchLength, 6);
        Assert.Equal(1f / 100f, tree.AverageSearchDeep, 6);
    }

    [Fact]
    public void Equal_split_values_go_right_in_descent_and_attachment()
    {
        var tree = new Probe(false);
        var root = new Pt("root", new Vector3(2, 0, 0));
        var equal = new Pt("equal", new Vector3(2, 9, 9));
        var deeper = new Pt("deeper", new Vector3(2, 9, -1));
        tree.Add(root);
        tree.Add(equal);
        tree.Add(deeper);
        // The x of 2 is not below the root's 2, so the item goes right and the left side stays
        // empty.
        Assert.Same(equal, tree.Root!.right!.component);
        Assert.Null(tree.Root.left);
        // deeper: x equal at the root goes right; at level 1 (y) 9 equals 9, goes right again.
        Assert.Same(deeper, tree.Root.right.right!.component);
        Assert.Equal(2, tree.Root.right.right.level);
    }

    [Fact]
    public void Ties_go_to_the_node_visited_first_not_the_first_inserted()
    {
        var tree = new KdTree<Pt>();
        var root = new Pt("root", new Vector3(0, 10, 0));
        var l = new Pt("left", new Vector3(-1, 0, 0));
        var r = new Pt("right", new Vector3(1, 0, 0));
        tree.Add(root);
        tree.Add(l);
        tree.Add(r);
        // At the root s = n = 0: the right side is the near side and is queued first.
        Assert.Same(r, tree.FindClosest(Vector3.Zero));
        // The root is at squared distance 100, so the far left side is queued too, as 0 is below
        // 100. The right item then sets the best to 1, and the left one, also at 1, does not
        // replace it.
        Assert.Equal(new[] { root, r, l }, tree.FindClose(Vector3.Zero));
    }

    [Fact]
    public void Two_d_mode_ignores_height()
    {
        var flat = new KdTree<Pt>(true);
        var low = new Pt("low", new Vector3(0, 0, 0));
        var high = new Pt("high", new Vector3(0.5f, 100, 0));
        flat.Add(high);
        flat.Add(low);
        // The query is at height 100. Without height the low item is at squared distance 0 and the
        // high one at 0.25; in the 3D tree below the low one is at 10000 and the high one still at
        // 0.25.
        Assert.Same(low, flat.FindClosest(new Vector3(0, 100, 0)));
        var full = new KdTree<Pt>(false);
        full.Add(high);
        full.Add(low);
        Assert.Same(high, full.FindClosest(new Vector3(0, 100, 0)));
    }

    [Fact]
    public void Clear_empties_and_the_next_search_wipes_old_work_slots()
    {
        var tree = new Probe(false);
        // Y and z are equal for all ten, and x only grows, so each item goes to the right of the
        // one before and the tree is a single chain.
        for (int i = 0; i < 10; i++) tree.Add(new Pt("old" + i, new Vector3(i, 0, 0)));
        tree.FindClosest(new Vector3(5, 0, 0));
        // The work array has a slot for each of the ten items, even though this search can stop
        // before the end of the chain.
        Assert.Equal(10, tree.OpenLength);
        tree.Clear();
        Assert.Equal(0, tree.Count);
        Assert.Empty(tree);
        var a = new Pt("a", new Vector3(0, 0, 0));
        var b = new Pt("b", new Vector3(3, 0, 0));
        tree.Add(a);
        tree.Add(b);
        // Exactly the two new items may appear. A slot left over from the earlier search would
        // show up here as an extra, old item.
        Assert.Equal(new[] { a, b }, tree.FindClose(new Vector3(9, 0, 0)));
        // The array is kept at its grown size after Clear, although two slots would now do.
        Assert.Equal(10, tree.OpenLength);
    }

    [Fact]
    public void Removing_the_current_item_during_enumeration_goes_on_with_the_next()
    {
        var tree = new KdTree<Pt>();
        // The x values run 0, 3, 1, 4, 2, 0, so the tree branches and its shape differs from the
        // insertion order that enumeration must follow.
        var items = Enumerable.Range(0, 6).Select(i => new Pt("p" + i, new Vector3(i * 3 % 5, i, -i))).ToList();
        tree.AddAll(items);
        var seen = new List<string>();
        // Position of the current item in the shrinking list. After p1 is removed at index 1, p2
        // moves to index 1, so the index advances only when nothing was removed.
        int index = 0;
        foreach (var p in tree)
        {
            seen.Add(p.Name);
            // Drop every odd one the way the game does: by its current index.
            if (p.Name is "p1" or "p3" or "p5") tree.RemoveAt(index);
            else index++;
        }
        Assert.Equal(new[] { "p0", "p1", "p2", "p3", "p4", "p5" }, seen);
        Assert.Equal(new[] { "p0", "p2", "p4" }, tree.Select(p => p.Name));
        Assert.Equal(3, tree.Count);
        // The rebuilt tree still answers correctly.
        Assert.Same(items[4], tree.FindClosest(items[4].P));
    }

    [Fact]
    public void Removing_an_item_ahead_of_the_enumeration_skips_it()
    {
        var tree = new KdTree<Pt>();
        tree.AddAll(Enumerable.Range(0, 4).Select(i => new Pt("p" + i, new Vector3(i, 0, 0))));
        var seen = new List<string>();
        foreach (var p in tree)
        {
            seen.Add(p.Name);
            // The enumeration stands on p0 when p2 is removed at index 2, so p3 moves into its
            // place and must still be reached.
            if (p.Name == "p0") tree.RemoveAt(2);
        }
        Assert.Equal(new[] { "p0", "p1", "p3" }, seen);
    }

    [Fact]
    public void Indexer_and_RemoveAt_bounds()
    {
        var tree = new KdTree<Pt>();
        Assert.Throws<ArgumentOutOfRangeException>(() => tree[0]);
        // A negative index throws while the tree is empty; with items present it gives the first
        // one, as the read at -5 below shows.
        Assert.Throws<ArgumentOutOfRangeException>(() => tree[-1]);
        var a = new Pt("a", Vector3.Zero);
        var b = new Pt("b", Vector3.One);
        tree.Add(a);
        tree.Add(b);
        Assert.Same(a, tree[0]);
        Assert.Same(b, tree[1]);
        Assert.Same(a, tree[-5]);
        Assert.Throws<ArgumentOutOfRangeException>(() => tree[2]);
        Assert.Throws<ArgumentOutOfRangeException>(() => tree.RemoveAt(2));
        // RemoveAt is stricter than the indexer: a negative index is refused even though items
        // exist.
        Assert.Throws<ArgumentOutOfRangeException>(() => tree.RemoveAt(-1));
        // The refused removals must leave the count, the contents and the order as they were.
        Assert.Equal(2, tree.Count);
        Assert.Equal(new[] { a, b }, tree.ToList());
    }

    [Fact]
    public void Rebuild_keeps_insertion_order_and_follows_moves()
    {
        var tree = new Probe(false);
        var items = Enumerable.Range(0, 20).Select(i => new Pt("p" + i, new Vector3(i, 0, 0))).ToList();
        tree.AddAll(items);
        // Item i moves to (-i, 0, i % 3), which reverses the order along x. The tree still has the
        // old layout until UpdatePositions runs.
        foreach (var p in items) p.P = new Vector3(-p.P.X, 0, p.P.X % 3);
        tree.UpdatePositions();
        Assert.Equal(items, tree);
        // A rebuild attaches the items again in insertion order, so the first one inserted is the
        // root again wherever it has moved to.
        Assert.Same(items[0], tree.Root!.component);
        var reference = new Reference(false);
        foreach (var p in items) reference.Add(p.P);
        var q = new Vector3(-7.2f, 0, 1);
        Assert.Same(items[reference.Search(q).best], tree.FindClosest(q));
        // Item 7 now stands at (-7, 0, 1), only 0.2 from the query.
        Assert.Equal(7f, -tree.FindClosest(q)!.P.X);
    }

    [Fact]
    public void Rate_limited_rebuild_waits_a_period()
    {
        var tree = new KdTree<Pt>();
        var p = new Pt("p", Vector3.Zero);
        var other = new Pt("q", new Vector3(10, 0, 0));
        tree.Add(p);
        tree.Add(other);
        p.P = new Vector3(20, 0, 0);
        // First call: -1 start, rate 2 => now must be at least -0.5.
        tree.UpdatePositions(2f, 0f);
        Assert.False(tree.MovedSinceRebuild());
        p.P = new Vector3(30, 0, 0);
        // Only 0.4 has passed since the rebuild at time 0, so the call does nothing and the move
        // stays pending.
        tree.UpdatePositions(2f, 0.4f);
        Assert.True(tree.MovedSinceRebuild());
        // Exactly 0.5 after the last rebuild is enough, so the limit is inclusive.
        tree.UpdatePositions(2f, 0.5f);
        Assert.False(tree.MovedSinceRebuild());
    }

    [Fact]
    public void Predicates_find_count_and_remove()
    {
        var tree = new KdTree<Pt>(true);
        tree.AddAll(Enumerable.Range(0, 10).Select(i => new Pt("p" + i, new Vector3(i, i, 0))));
        // Items p3 to p9 all match, and the first in insertion order is returned.
        Assert.Equal("p3", tree.Find(p => p.P.X > 2.5f)!.Name);
        Assert.Null(tree.Find(p => p.P.X > 100));
        Assert.Equal(5, tree.CountAll(p => p.P.X % 2 == 0));
        var evens = tree.FindAll(p => p.P.X % 2 == 0);
        // FindAll returns another tree, which must take over the 2D mode or its searches would
        // start counting height.
        Assert.True(evens.Just2D);
        Assert.Equal(new[] { "p0", "p2", "p4", "p6", "p8" }, evens.Select(p => p.Name));
        tree.RemoveAll(p => p.P.X % 2 == 0);
        Assert.Equal(new[] { "p1", "p3", "p5", "p7", "p9" }, tree.Select(p => p.Name));
        Assert.Equal("p9", tree.FindClosest(new Vector3(20, 0, 0))!.Name);
    }

    [Fact]
    public void Search_allocates_nothing_once_the_work_array_is_grown()
    {
        var tree = new KdTree<Pt>();
        var rnd = new Random(3);
        for (int i = 0; i < 200; i++) tree.Add(new Pt("p" + i, new Vector3(rnd.NextSingle() * 50, 0, rnd.NextSingle() * 50)));
        // The first rounds grow the work array and let the runtime compile every path (compilation
        // can charge allocations to this thread); a later round must allocate nothing.
        long least = long.MaxValue;
        // The lowest of four rounds is what counts, so one round without allocations is enough and
        // a late compilation in another round does no harm.
        for (int round = 0; round < 4; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 1000; i++)
            {
                tree.UpdatePositions();
                tree.FindClosest(new Vector3(i % 50, 0, i % 37));
            }
            // Enumeration is measured as well, so an enumerator created on the heap would fail the
            // test.
            foreach (var _ in tree) { }
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }

    [Fact]
    public void Transforms_are_items_and_report_whether_a_rebuild_is_needed()
    {
        using var engine = new GameEngine();
        var tree = new KdTree<Transform>(false);
        var objs = Enumerable.Range(0, 5).Select(i => new GameObject("t" + i)).ToList();
        for (int i = 0; i < objs.Count; i++) objs[i].transform.position = new Vector3(i * 2, 0, 0);
        foreach (var o in objs) tree.Add(o.transform);
        // Adding does not count as a rebuild: until the first one, the tree reports that its
        // positions are out of date.
        Assert.True(tree.MovedSinceRebuild());
        // The result tells whether a rebuild was done, so a second call with nothing moved gives
        // false, as checked further down.
        Assert.True(tree.UpdatePositionsIfMoved());
        Assert.False(tree.MovedSinceRebuild());
        Assert.Same(objs[3].transform, tree.FindClosest(new Vector3(6.2f, 0, 0)));

        // Turning on the spot changes the transform but not the tree.
        objs[2].transform.rotation = Quaternion.CreateFromYawPitchRoll(1f, 0, 0);
        Assert.False(tree.MovedSinceRebuild());
        Assert.False(tree.UpdatePositionsIfMoved());

        // A parent's move moves the child too.
        var holder = new GameObject("holder");
        // The true argument keeps the world position, so attaching the child changes its parent
        // but not where it stands.
        objs[0].transform.SetParent(holder.transform, true);
        Assert.False(tree.MovedSinceRebuild());
        holder.transform.position = new Vector3(100, 0, 0);
        Assert.True(tree.MovedSinceRebuild());
        Assert.True(tree.UpdatePositionsIfMoved());
        // The child started at the origin and is carried to x = 100, 10 away from the query. The
        // next closest is the item at x = 8.
        Assert.Same(objs[0].transform, tree.FindClosest(new Vector3(90, 0, 0)));

        // The check itself must not allocate. It already ran several times above, so first-call
        // costs are not counted here.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) tree.MovedSinceRebuild();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Moved_check_matches_a_full_comparison_through_moves_turns_removals_and_shared_members()
    {
        // Two registries share some members (a fighter changing sides is in one, then the other); members move by
        // themselves or through a parent, turn on the spot, leave, come back, and many move at once (more than the
        // move list holds). After every operation the check must say exactly whether some member stands elsewhere
        // than at the last rebuild.
        using var engine = new GameEngine();
        // The fixed seed makes the whole sequence of operations repeatable, so a failing step can
        // be reproduced.
        var rnd = new Random(11);
        var holders = Enumerable.Range(0, 4).Select(i => new GameObject("holder" + i).transform).ToList();
        var objs = Enumerable.Range(0, 120).Select(i => new GameObject("m" + i).transform).ToList();
        foreach (var t in objs)
        {
            if (rnd.Next(3) == 0) t.SetParent(holders[rnd.Next(holders.Count)], false);
            t.position = new Vector3(rnd.Next(-50, 50), 0, rnd.Next(-50, 50));
        }
        var trees = new[] { new KdTree<Transform>(true), new KdTree<Transform>(true) };
        var members = new[] { new List<Transform>(), new List<Transform>() };
        // The model: for each tree, where every member stood at its last rebuild. It must be
        // refreshed whenever the tree rebuilds, or the expected answer would drift from the real
        // one.
        var seen = new[] { new Dictionary<Transform, Vector3>(), new Dictionary<Transform, Vector3>() };
        for (int i = 0; i < objs.Count; i++)
        {
            // Every third object goes to tree 1 and the others to tree 0. Every tenth also joins
            // the opposite tree, which gives 12 shared members whose moves both trees must notice
            // separately.
            int k = i % 3 == 0 ? 1 : 0;
            trees[k].Add(objs[i]);
            members[k].Add(objs[i]);
            if (i % 10 == 0) { trees[1 - k].Add(objs[i]); members[1 - k].Add(objs[i]); }
        }
        void Rebuild(int k)
        {
            trees[k].UpdatePositions();
            seen[k].Clear();
            foreach (var t in members[k]) seen[k][t] = t.position;
        }
        Rebuild(0);
        Rebuild(1);
        for (int step = 0; step < 400; step++)
        {
            // Operations 0 to 3 move one object, 4 and 5 turn one, 6 moves a parent, 7 removes a
            // member, 8 moves everything, and 9 does nothing.
            int op = rnd.Next(10);
            var t = objs[rnd.Next(objs.Count)];
            // Both offsets may come out as 0, so an object can be written to without going
            // anywhere; the check must then not report a move.
            if (op < 4) t.position += new Vector3(rnd.Next(-2, 3), 0, rnd.Next(-2, 3));
            else if (op < 6) t.rotation = Quaternion.CreateFromYawPitchRoll(rnd.NextSingle() * 6f, 0, 0);
            else if (op == 6) holders[rnd.Next(holders.Count)].position += new Vector3(rnd.Next(-1, 2), 0, 0);
            else if (op == 7)
            {
                int k = rnd.Next(2);
                // The last member is left in, so neither tree runs empty.
                if (members[k].Count > 1)
                {
                    int at = rnd.Next(members[k].Count);
                    trees[k].RemoveAt(at);
                    members[k].RemoveAt(at);
                    // RemoveAt also rebuilds the tree from current positions, so the model is
                    // refreshed for all remaining members and not just stripped of one entry.
                    seen[k].Clear();
                    foreach (var m in members[k]) seen[k][m] = m.position;
                }
            }
            else if (op == 8) foreach (var m in objs) m.position += new Vector3(0, 0, 0.5f);
            for (int k = 0; k < 2; k++)
            {
                bool expected = false;
                // Compares real positions exactly, so turns and zero moves leave the expected
                // value false, while a parent's move counts for its children.
                foreach (var m in members[k]) expected |= m.position != seen[k][m];
                Assert.Equal(expected, trees[k].MovedSinceRebuild());
                // A reported move is always followed by a rebuild, so each step starts with
                // nothing pending and its result comes from that step's operation alone. The
                // occasional rebuild of an unmoved tree must not upset later answers.
                if (expected || rnd.Next(4) == 0) Rebuild(k);
            }
        }
    }

    [Fact]
    public void An_item_type_without_a_position_is_refused_with_a_message()
    {
        // The type is refused in the constructor, before any item is added, and the message names
        // it.
        var e = Assert.Throws<ArgumentException>(() => new KdTree<string>());
        Assert.Contains("String", e.Message);
        // With a position function any type can be stored. Here the length of the text is its x,
        // so "a" stands at 1 and "aaa" at 3.
        var withFn = new KdTree<string>(false, s => new Vector3(s.Length, 0, 0));
        withFn.Add("aaa");
        withFn.Add("a");
        Assert.Equal("a", withFn.FindClosest(Vector3.Zero));
    }

    /// <summary>
    /// An item with a NaN or infinite coordinate has no finite distance and cannot be the answer,
    /// but as a node it must still lead to the finite items below it. The two expected names differ
    /// only for the NaN height, which 2D mode does not read.
    /// </summary>
    public static TheoryData<string, Vector3[], Vector3, string?, string?> NotFiniteCases => new()
    {
        // what, positions p0, p1… in insertion order, the query, the item found in 3D and in 2D mode (null: none)
        { "the only item at NaN", [new(float.NaN, 0, 0)], Vector3.Zero, null, null },
        { "the only item at infinity", [new(float.PositiveInfinity, 0, 0)], Vector3.Zero, null, null },
        { "the only item at minus infinity in z", [new(0, 0, float.NegativeInfinity)], Vector3.Zero, null, null },
        { "the only item with a NaN height", [new(1, float.NaN, 1)], Vector3.Zero, null, "p0" },
        { "a NaN root above a finite item", [new(float.NaN, float.NaN, float.NaN), new(3, 0, 0)], Vector3.Zero, "p1", "p1" },
        { "an infinite root above finite items", [new(float.PositiveInfinity, 0, 0), new(5, 0, 0), new(2, 0, 0)], Vector3.Zero, "p2", "p2" },
        { "a finite root above a NaN item", [new(4, 0, 0), new(float.NaN, 0, 0), new(9, 0, 0)], Vector3.Zero, "p0", "p0" },
        { "a query from NaN", [new(1, 0, 0), new(2, 0, 0)], new(float.NaN, 0, 0), null, null },
        { "a query from infinity", [new(1, 0, 0)], new(float.PositiveInfinity, 0, 0), null, null },
    };

    [Theory]
    [MemberData(nameof(NotFiniteCases))]
    public void Items_at_no_finite_distance_are_never_found_and_never_break_the_search(string what, Vector3[] positions, Vector3 query, string? found3D, string? found2D)
    {
        foreach (var just2D in new[] { false, true })
        {
            // In 2D mode the height does not count.
            var found = just2D ? found2D : found3D;
            var tree = new KdTree<Pt>(just2D);
            for (int i = 0; i < positions.Length; i++) tree.Add(new Pt("p" + i, positions[i]));
            // Searched once as built by Add and once after a rebuild, since both ways of building
            // the tree must cope with such values. The message names the case and the mode.
            Assert.True(found == tree.FindClosest(query)?.Name, $"{what} (2D: {just2D})");
            tree.UpdatePositions();
            Assert.True(found == tree.FindClosest(query)?.Name, $"{what} after a rebuild (2D: {just2D})");
        }
    }

    [Fact]
    public void Among_items_some_of_which_are_not_finite_the_closest_finite_one_is_found()
    {
        var rnd = new Random(5);
        // The three kinds of value that are not finite. NaN makes every ordering comparison false,
        // while an infinity as split value sends all finite items to one side.
        float[] odd = [float.NaN, float.PositiveInfinity, float.NegativeInfinity];
        var items = new List<Pt>();
        var tree = new KdTree<Pt>();
        for (int i = 0; i < 300; i++)
        {
            var p = new Vector3(rnd.NextSingle() * 100 - 50, rnd.NextSingle() * 10, rnd.NextSingle() * 100 - 50);
            // One item in five has a coordinate that is not finite.
            if (rnd.Next(5) == 0)
                p = rnd.Next(3) switch { 0 => p with { X = odd[rnd.Next(3)] }, 1 => p with { Y = odd[rnd.Next(3)] }, _ => p with { Z = odd[rnd.Next(3)] } };
            items.Add(new Pt("p" + i, p));
            tree.Add(items[^1]);
        }
        // The brute-force side leaves out the items that are not finite, since a NaN distance
        // would spoil its running minimum.
        var finite = items.Where(p => BattleLimits.IsFinite(p.P)).ToList();
        for (int q = 0; q < 200; q++)
        {
            var query = new Vector3(rnd.NextSingle() * 100 - 50, rnd.NextSingle() * 10, rnd.NextSingle() * 100 - 50);
            var got = tree.FindClosest(query);
            Assert.NotNull(got);
            Assert.True(BattleLimits.IsFinite(got.P), $"found {got} at {got.P}");
            // Compares distances and not items, so a tie cannot fail the test. A finite item
            // hidden behind a badly placed node would show up as a larger distance.
            Assert.Equal(BruteMin(finite, query, false), Vector3.DistanceSquared(got.P, query));
        }
    }
}
