using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Tumblewar.Engine;
using Tumblewar.Game;

namespace Tumblewar.Bench;

/// <summary>
/// The team registry's query as the fighters use it: rebuild from the current positions, then find
/// the closest item; against a plain scan of the same transforms. Items sit on a battle-sized field.
/// </summary>
[ShortRunJob(RuntimeMoniker.Net10_0)]
[MemoryDiagnoser]
public class KdTreeBenchmarks
{
    GameEngine engine = null!;
    KdTree<Transform> tree = null!;
    Transform[] items = [];
    Vector3[] queries = [];
    int next;

    /// <summary>Number of items in the registry.</summary>
    [Params(10, 50, 200, 1000)]
    public int N { get; set; }

    /// <summary>Creates the transforms and the query points.</summary>
    [GlobalSetup]
    public void Setup()
    {
        engine = new GameEngine();
        var rnd = new Random(42);
        tree = new KdTree<Transform>(false);
        items = new Transform[N];
        for (int i = 0; i < N; i++)
        {
            var go = new GameObject("f" + i);
            go.transform.position = new Vector3(rnd.NextSingle() * 80f + 10f, 0f, rnd.NextSingle() * 60f - 40f);
            items[i] = go.transform;
            tree.Add(go.transform);
        }
        queries = new Vector3[1024];
        for (int i = 0; i < queries.Length; i++) queries[i] = new Vector3(rnd.NextSingle() * 80f + 10f, 0f, rnd.NextSingle() * 60f - 40f);
        tree.FindClosest(queries[0]);
    }

    /// <summary>Releases the engine.</summary>
    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    /// <summary>Rebuild, then query the tree (what every fighter does in every physics step).</summary>
    [Benchmark]
    public Transform? UpdateAndFindClosest()
    {
        tree.UpdatePositions();
        return tree.FindClosest(queries[next++ & 1023]);
    }

    /// <summary>Ask whether anything moved (nothing did), skip the rebuild, then query: a registry at rest.</summary>
    [Benchmark]
    public Transform? SkipRebuildAndFindClosest()
    {
        tree.UpdatePositionsIfMoved();
        return tree.FindClosest(queries[next++ & 1023]);
    }

    /// <summary>Query the tree without a rebuild (the cost a skipped rebuild leaves).</summary>
    [Benchmark]
    public Transform? FindClosestOnly() => tree.FindClosest(queries[next++ & 1023]);

    /// <summary>The plain scan over the same transforms.</summary>
    [Benchmark(Baseline = true)]
    public Transform? BruteForce()
    {
        var q = queries[next++ & 1023];
        Transform? best = null;
        float bd = float.MaxValue;
        var a = items;
        for (int i = 0; i < a.Length; i++)
        {
            float d = Vector3.DistanceSquared(a[i].position, q);
            if (d < bd)
            {
                bd = d;
                best = a[i];
            }
        }
        return best;
    }
}
