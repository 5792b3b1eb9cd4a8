using System.Numerics;
using Tumblewar.Engine;

namespace Tumblewar.Game;

/// <summary>
/// Brings a team registry up to this physics step's positions before a closest-enemy query.
/// A rebuild re-inserts every member at its current position in insertion order, so when no member
/// has moved since the last rebuild (and the membership is the same) a new rebuild would produce the
/// very same tree: it is skipped. One rebuild per registry per step then serves every fighter's query.
/// </summary>
public sealed class RegistryRefresh
{
    sealed class Snapshot
    {
        public Transform[] members = [];
        public Vector3[] positions = [];
        public long[] moves = [];
        public int count = -1;
    }

    readonly Dictionary<object, Snapshot> snapshots = new(ReferenceEqualityComparer.Instance);

    /// <summary>When true, every query rebuilds (the plain policy, kept for comparison and as the test oracle).</summary>
    public bool RebuildEveryQuery { get; set; }

    /// <summary>Rebuilds done so far.</summary>
    public long Rebuilds { get; private set; }

    /// <summary>Rebuilds skipped because nothing had moved.</summary>
    public long Skipped { get; private set; }

    /// <summary>The refresher of an engine (one per engine, so tests running side by side do not share it).</summary>
    public static RegistryRefresh Of(GameEngine engine) => engine.Service(static _ => new RegistryRefresh());

    /// <summary>Makes <paramref name="registry"/> reflect its members' current positions.</summary>
    public void Refresh(KdTree<Transform> registry)
    {
        if (RebuildEveryQuery)
        {
            registry.UpdatePositions();
            Rebuilds++;
            return;
        }
        if (!snapshots.TryGetValue(registry, out var s))
        {
            s = new Snapshot();
            snapshots.Add(registry, s);
        }
        if (IsCurrent(registry, s))
        {
            Skipped++;
            return;
        }
        registry.UpdatePositions();
        Rebuilds++;
        Take(registry, s);
    }

    /// <summary>Forgets every snapshot (after a registry was emptied or refilled wholesale).</summary>
    public void Reset() => snapshots.Clear();

    static bool IsCurrent(KdTree<Transform> registry, Snapshot s)
    {
        int n = registry.Count;
        if (n != s.count) return false;
        int i = 0;
        foreach (var t in registry)
        {
            if (i >= n || !ReferenceEquals(t, s.members[i])) return false;
            long mc = t.MoveCount;
            if (mc != s.moves[i])
            {
                // A turn on the spot counts as a change of the transform but leaves the tree valid.
                if (t.position != s.positions[i]) return false;
                s.moves[i] = mc;
            }
            i++;
        }
        return i == n;
    }

    static void Take(KdTree<Transform> registry, Snapshot s)
    {
        int n = registry.Count;
        if (s.members.Length < n)
        {
            int cap = Math.Max(n, s.members.Length * 2);
            s.members = new Transform[cap];
            s.positions = new Vector3[cap];
            s.moves = new long[cap];
        }
        int i = 0;
        foreach (var t in registry)
        {
            s.members[i] = t;
            s.positions[i] = t.position;
            s.moves[i] = t.MoveCount;
            i++;
        }
        s.count = i;
    }
}
