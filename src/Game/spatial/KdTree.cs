using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Tumblewar.Engine;

namespace Tumblewar.Game;

/// <summary>An item that supplies its own world position to a <see cref="KdTree{T}"/>.</summary>
public interface IKdItem
{
    /// <summary>The item's current world position.</summary>
    Vector3 KdPosition { get; }
}

/// <summary>
/// Items with a position, kept twice: as a k-d tree for nearest-neighbour queries and as a singly
/// linked list in insertion order (enumeration, indexing, removal and rebuilds). The tree does not
/// follow movement: its structure reflects the positions at insertion until <see cref="UpdatePositions()"/>.
/// Works for <see cref="Transform"/> (read directly, with its move counter), for <see cref="IKdItem"/>
/// and for any type given a position function.
/// </summary>
public class KdTree<T> : IEnumerable<T> where T : class
{
    /// <summary>One item of the tree, also a link of the insertion list.</summary>
    protected internal sealed class KdNode
    {
        /// <summary>The item.</summary>
        public T component = null!;
        /// <summary>Depth: 0 for the root.</summary>
        public int level;
        /// <summary>Child on the side of smaller values on the split axis.</summary>
        public KdNode? left;
        /// <summary>Child on the side of equal or greater values.</summary>
        public KdNode? right;
        /// <summary>Next node in insertion order.</summary>
        public KdNode? next;
        /// <summary>Scratch link used while the tree is rebuilt.</summary>
        public KdNode? _oldRef;
        // Position and move count seen when the node was last inserted: lets the tree tell whether a
        // rebuild would change anything.
        internal Vector3 insertedAt;
        internal long insertedMoves;
        // The split axis (0 x, 1 y, 2 z) of this node's level and its split value at insertion.
        internal int axis;
        internal float insertedSplit;
    }

    /// <summary>The first inserted node: root of the tree and head of the insertion list.</summary>
    protected KdNode? _root;
    /// <summary>The last inserted node: tail of the insertion list.</summary>
    protected KdNode? _last;
    /// <summary>Number of items.</summary>
    protected int _count;
    /// <summary>2D mode: only x and z count.</summary>
    protected bool _just2D;
    /// <summary>Time since the scene was loaded of the last rate-limited rebuild; -1 at construction.</summary>
    protected float _LastUpdate = -1f;
    /// <summary>Work array of the nearest-neighbour search, kept from one search to the next.</summary>
    protected KdNode?[]? _open;

    readonly Func<T, Vector3>? positionOf;
    readonly bool itemsAreTransforms;
    // For transforms: which members moved since the last rebuild or check, and each member's node, so the moved-check
    // looks only at the members that reported a move.
    readonly MoveWatch? watch;
    readonly Dictionary<Transform, KdNode>? nodeOf;
    // True when an Add may have left a structure that a rebuild at the same positions would not give.
    bool structureStale;
    // Set while every node is re-inserted in one go: nothing can move meanwhile, so the descent may
    // use the positions the nodes were just inserted at instead of asking each item again.
    bool bulkInsert;

    /// <summary>Running average of the number of nodes a search visits.</summary>
    public float AverageSearchLength { get; private set; }

    /// <summary>Running average of the level of the node a search returns.</summary>
    public float AverageSearchDeep { get; private set; }

    /// <summary>An empty tree; <paramref name="just2D"/> ignores y. Items must be transforms or <see cref="IKdItem"/>.</summary>
    public KdTree(bool just2D = false) : this(just2D, null) { }

    /// <summary>An empty tree reading each item's position with <paramref name="position"/> (null: transforms or <see cref="IKdItem"/>).</summary>
    public KdTree(bool just2D, Func<T, Vector3>? position)
    {
        _just2D = just2D;
        itemsAreTransforms = typeof(T) == typeof(Transform);
        positionOf = position;
        if (itemsAreTransforms && position is null)
        {
            watch = new MoveWatch();
            nodeOf = new Dictionary<Transform, KdNode>(ReferenceEqualityComparer.Instance);
        }
        if (position is null && !itemsAreTransforms && !typeof(IKdItem).IsAssignableFrom(typeof(T)))
            throw new ArgumentException($"KdTree<{typeof(T).Name}>: the item type is neither Transform nor IKdItem; pass a position function", nameof(position));
    }

    /// <summary>Number of items.</summary>
    public int Count => _count;

    /// <summary>Always false.</summary>
    public bool IsReadOnly => false;

    /// <summary>True in 2D mode.</summary>
    public bool Just2D => _just2D;

    /// <summary>The item <paramref name="key"/> steps along the insertion list; a negative key gives the first item.</summary>
    public T this[int key]
    {
        get
        {
            if (key >= _count || _root is null)
                throw new ArgumentOutOfRangeException(nameof(key), key, $"index must be below Count ({_count})");
            var n = _root;
            for (int i = 0; i < key; i++) n = n!.next;
            return n!.component;
        }
    }

    /// <summary>Inserts an item at its current position.</summary>
    public void Add(T item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (_root is not null) structureStale = true;
        var node = new KdNode { component = item };
        _add(node);
        Track(node);
    }

    /// <summary>Adds every item in order.</summary>
    public void AddAll(IEnumerable<T> items)
    {
        foreach (var i in items) Add(i);
    }

    /// <summary>A new tree in the same mode holding, in insertion order, the items that match.</summary>
    public KdTree<T> FindAll(Predicate<T> match)
    {
        var t = new KdTree<T>(_just2D, positionOf);
        for (var n = _root; n is not null; n = n.next)
            if (match(n.component)) t.Add(n.component);
        return t;
    }

    /// <summary>The first item in insertion order that matches, or null.</summary>
    public T? Find(Predicate<T> match)
    {
        for (var n = _root; n is not null; n = n.next)
            if (match(n.component)) return n.component;
        return null;
    }

    /// <summary>Number of items that match.</summary>
    public int CountAll(Predicate<T> match)
    {
        int c = 0;
        for (var n = _root; n is not null; n = n.next)
            if (match(n.component)) c++;
        return c;
    }

    /// <summary>Removes the item at insertion-order index <paramref name="i"/> and rebuilds; an enumeration standing on it goes on with the next item.</summary>
    public void RemoveAt(int i)
    {
        var list = _getNodes();
        if (i < 0 || i >= list.Count) throw new ArgumentOutOfRangeException(nameof(i), i, $"index must be in [0, {list.Count})");
        list.RemoveAt(i);
        Reinsert(list);
    }

    /// <summary>Removes every item that matches and rebuilds.</summary>
    public void RemoveAll(Predicate<T> match)
    {
        var list = _getNodes();
        list.RemoveAll(n => match(n.component));
        Reinsert(list);
    }

    void Reinsert(List<KdNode> list)
    {
        Clear();
        // Clear stopped watching every member; the ones kept are watched again as they are re-added.
        foreach (var n in list)
        {
            n.next = null;
            n._oldRef = null;
        }
        bulkInsert = true;
        try
        {
            foreach (var n in list)
            {
                _add(n);
                Track(n);
            }
        }
        finally
        {
            bulkInsert = false;
        }
        structureStale = false;
        watch?.Clear();
    }

    /// <summary>Empties the tree (the work array, the averages and the rebuild time stay).</summary>
    public void Clear()
    {
        if (watch is not null)
        {
            for (var n = _root; n is not null; n = n.next) watch.Unwatch(Unsafe.As<Transform>(n.component));
            nodeOf!.Clear();
            watch.Clear();
        }
        ClearStructure();
    }

    void ClearStructure()
    {
        _root = null;
        _last = null;
        _count = 0;
        structureStale = false;
    }

    /// <summary>Rebuilds at most <paramref name="rate"/> times per second of scene time.</summary>
    public void UpdatePositions(float rate) => UpdatePositions(rate, GameEngine.Current.Time.timeSinceLevelLoad);

    /// <summary>Rebuilds at most <paramref name="rate"/> times per second, with <paramref name="now"/> the time since the scene was loaded.</summary>
    public void UpdatePositions(float rate, float now)
    {
        if (now - _LastUpdate < 1f / rate) return;
        _LastUpdate = now;
        UpdatePositions();
    }

    /// <summary>Re-inserts every item at its current position, keeping the insertion order (and so the root).</summary>
    public void UpdatePositions()
    {
        for (var n = _root; n is not null; n = n.next) n._oldRef = n.next;
        var first = _root;
        // The same members come back: they stay watched.
        ClearStructure();
        bulkInsert = true;
        try
        {
            for (var n = first; n is not null; n = n._oldRef) _add(n);
        }
        finally
        {
            bulkInsert = false;
        }
        structureStale = false;
        watch?.Clear();
    }

    /// <summary>
    /// True when a rebuild could change the tree: an item has moved since it was last inserted, or
    /// an item was added since the last rebuild. For transforms only the members that reported a move
    /// since the last rebuild or check are read, so asking costs nothing while nothing moves; for other
    /// items it costs a walk of the list.
    /// </summary>
    public bool MovedSinceRebuild()
    {
        if (structureStale) return true;
        if (watch is not null && !watch.Overflowed)
        {
            // Only members that reported a move can stand elsewhere than where they were inserted.
            var moved = watch.Moved;
            for (int i = 0; i < moved.Length; i++)
                if (nodeOf!.TryGetValue(moved[i], out var node) && moved[i].position != node.insertedAt) return true;
            watch.Clear();
            return false;
        }
        for (var n = _root; n is not null; n = n.next)
        {
            if (itemsAreTransforms)
            {
                var t = Unsafe.As<Transform>(n.component);
                long mc = t.MoveCount;
                if (mc == n.insertedMoves) continue;
                // A turn on the spot changes the transform but not where it stands.
                if (t.position != n.insertedAt) return true;
                n.insertedMoves = mc;
            }
            else if (PositionOf(n.component) != n.insertedAt) return true;
        }
        watch?.Clear();
        return false;
    }

    /// <summary>Rebuilds only when <see cref="MovedSinceRebuild"/> says it could change the tree; true when it rebuilt.</summary>
    public bool UpdatePositionsIfMoved()
    {
        if (!MovedSinceRebuild()) return false;
        UpdatePositions();
        return true;
    }

    /// <summary>The items in insertion order (allocation-free with foreach).</summary>
    public Enumerator GetEnumerator() => new(this);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>A new list of the items in insertion order.</summary>
    public List<T> ToList()
    {
        var l = new List<T>(_count);
        for (var n = _root; n is not null; n = n.next) l.Add(n.component);
        return l;
    }

    /// <summary>
    /// The item nearest to <paramref name="position"/> (squared distance; the first visited wins ties), or null when
    /// empty. An item whose position is not finite is never found; from a position that is not finite nothing is.
    /// </summary>
    public T? FindClosest(Vector3 position) => _findClosest(position, null)?.component;

    /// <summary>Every item the nearest-neighbour search for <paramref name="position"/> visits, in visiting order.</summary>
    public List<T> FindClose(Vector3 position)
    {
        var l = new List<T>();
        _findClosest(position, l);
        return l;
    }

    // Watches a new member's moves (rebuilds re-insert the same members, which stay watched).
    void Track(KdNode node)
    {
        if (watch is null) return;
        var t = Unsafe.As<Transform>(node.component);
        watch.Watch(t);
        nodeOf![t] = node;
    }

    /// <summary>Inserts a node: one descent from the root, equal values go right.</summary>
    protected void _add(KdNode newNode)
    {
        _count++;
        newNode.level = 0;
        newNode.left = null;
        newNode.right = null;
        var p = PositionOf(newNode.component);
        newNode.insertedAt = p;
        newNode.insertedMoves = itemsAreTransforms ? Unsafe.As<Transform>(newNode.component).MoveCount : 0;
        var parent = _findParent(p);
        if (_last is not null) _last.next = newNode;
        _last = newNode;
        if (parent is not null)
        {
            newNode.level = parent.level + 1;
            if (Coord(p, parent.axis) < SplitForInsert(parent)) parent.left = newNode;
            else parent.right = newNode;
        }
        else _root = newNode;
        newNode.axis = AxisOf(newNode.level);
        newNode.insertedSplit = Coord(p, newNode.axis);
    }

    /// <summary>The node under which a new item at <paramref name="position"/> hangs, or null for an empty tree.</summary>
    protected KdNode? _findParent(Vector3 position)
    {
        KdNode? parent = null;
        var n = _root;
        while (n is not null)
        {
            parent = n;
            n = Coord(position, n.axis) < SplitForInsert(n) ? n.left : n.right;
        }
        return parent;
    }

    /// <summary>
    /// The nearest-neighbour search: a first-in-first-out walk over the work array, queuing the
    /// near side of every visited node and the far side only when its splitting plane is closer
    /// than the best distance so far. Allocates nothing once the array holds <see cref="Count"/> slots.
    /// </summary>
    protected KdNode? _findClosest(Vector3 position, List<T>? traversed)
    {
        if (_root is null) return null;
        var open = _open;
        if (open is null || open.Length < _count) _open = open = new KdNode?[_count];
        Array.Clear(open);
        open[0] = _root;
        int write = 1, read = 0;
        KdNode? best = null;
        float bestDist = float.MaxValue;
        while (read < open.Length && open[read] is { } node)
        {
            traversed?.Add(node.component);
            var p = PositionOf(node.component);
            float d = _distance(position, p);
            if (d < bestDist)
            {
                best = node;
                bestDist = d;
            }
            float s = Coord(position, node.axis), n = Coord(p, node.axis);
            float plane = (n - s) * (n - s);
            if (s < n)
            {
                if (node.left is not null) open[write++] = node.left;
                if (node.right is not null && plane < bestDist) open[write++] = node.right;
            }
            else
            {
                if (node.right is not null) open[write++] = node.right;
                if (node.left is not null && plane < bestDist) open[write++] = node.left;
            }
            read++;
        }
        AverageSearchLength = (read + 99f * AverageSearchLength) / 100f;
        // Items at a distance that is not a finite number (a position or a query of NaN or infinity) are never the
        // best, so a search among only such items finds nothing.
        if (best is null) return null;
        AverageSearchDeep = (best.level + 99f * AverageSearchDeep) / 100f;
        return best;
    }

    /// <summary>Squared distance (x and z only in 2D mode).</summary>
    protected float _distance(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dy = a.Y - b.Y, dz = a.Z - b.Z;
        return _just2D ? dx * dx + dz * dz : dx * dx + dy * dy + dz * dz;
    }

    /// <summary>The node's split value: its item's current coordinate on the axis of its level.</summary>
    protected float _getSplitValue(KdNode node) => Axis(node.level, PositionOf(node.component));

    float SplitForInsert(KdNode node) => bulkInsert ? node.insertedSplit : Coord(PositionOf(node.component), node.axis);

    /// <summary>The search value of <paramref name="position"/> at <paramref name="level"/>.</summary>
    protected float _getSplitValue(int level, Vector3 position) => Axis(level, position);

    /// <summary>The nodes in insertion order.</summary>
    protected List<KdNode> _getNodes()
    {
        var l = new List<KdNode>(_count);
        for (var n = _root; n is not null; n = n.next) l.Add(n);
        return l;
    }

    float Axis(int level, Vector3 p) => Coord(p, AxisOf(level));

    int AxisOf(int level) => _just2D ? ((level & 1) == 0 ? 0 : 2) : level % 3;

    // The coordinate of p on axis 0, 1 or 2, read without branching.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float Coord(Vector3 p, int axis) => Unsafe.Add(ref Unsafe.As<Vector3, float>(ref p), axis);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    Vector3 PositionOf(T item)
    {
        if (itemsAreTransforms) return Unsafe.As<Transform>(item).position;
        if (positionOf is not null) return positionOf(item);
        return ((IKdItem)item).KdPosition;
    }

    /// <summary>Walks the insertion list, reading each link only when it advances, so the current item may be removed.</summary>
    public struct Enumerator : IEnumerator<T>
    {
        readonly KdTree<T> tree;
        KdNode? current;
        bool started;

        internal Enumerator(KdTree<T> tree)
        {
            this.tree = tree;
            current = null;
            started = false;
        }

        /// <summary>The current item.</summary>
        public readonly T Current => current!.component;

        readonly object IEnumerator.Current => Current;

        /// <summary>Steps to the next item.</summary>
        public bool MoveNext()
        {
            if (!started)
            {
                started = true;
                current = tree._root;
            }
            else if (current is not null) current = current.next;
            return current is not null;
        }

        /// <summary>Not supported.</summary>
        public readonly void Reset() => throw new NotSupportedException("a KdTree enumeration cannot be reset; start a new one");

        /// <summary>Nothing to release.</summary>
        public readonly void Dispose() { }
    }
}
