using System.Numerics;
using Tumblewar.Engine;

namespace Tumblewar.Engine.Tests.Navigation;

public sealed class NavPathTests
{
    /// <summary>A 24 × 24 m map with random cell-aligned blocks (about a third of the area).</summary>
    static NavMesh RandomMap(int seed)
    {
        var rng = new Random(seed);
        var input = NavTestMaps.Open(12, 12, radius: 0, cell: 0.5f);
        for (int k = 0; k < 40; k++)
        {
            float x = rng.Next(-24, 24) * 0.5f, z = rng.Next(-24, 24) * 0.5f;
            float hx = rng.Next(1, 6) * 0.5f, hz = rng.Next(1, 6) * 0.5f;
            input.AddBox(new Vector3(x, 1, z), new Vector3(hx, 1, hz), Quaternion.Identity);
        }
        return NavMesh.Bake(input);
    }

    static Vector3 RandomWalkable(NavMesh m, Random rng)
    {
        while (true)
        {
            var p = new Vector3((float)rng.NextDouble() * 24 - 12, 0, (float)rng.NextDouble() * 24 - 12);
            if (m.IsWalkable(p)) return p;
        }
    }

    /// <summary>Brute force: Dijkstra by linear scans over the same portal graph (start, portal midpoints, goal).</summary>
    static float DijkstraOracle(NavMesh m, Vector3 start, Vector3 goal)
    {
        int sr = m.RectAt(start.X, start.Z), gr = m.RectAt(goal.X, goal.Z);
        var s = new Vector2(start.X, start.Z);
        var g = new Vector2(goal.X, goal.Z);
        if (sr == gr) return Vector2.Distance(s, g);
        int n = m.portals.Length;
        var dist = Enumerable.Repeat(float.PositiveInfinity, n + 1).ToArray();
        var done = new bool[n + 1];
        for (int p = 0; p < n; p++)
            if (m.portals[p].rectA == sr || m.portals[p].rectB == sr) dist[p] = Vector2.Distance(s, m.portals[p].Mid);
        while (true)
        {
            int u = -1;
            for (int i = 0; i <= n; i++) if (!done[i] && (u < 0 || dist[i] < dist[u])) u = i;
            if (u < 0 || float.IsPositiveInfinity(dist[u])) return float.PositiveInfinity;
            if (u == n) return dist[n];
            done[u] = true;
            var P = m.portals[u];
            for (int q = 0; q < n; q++)
            {
                var Q = m.portals[q];
                bool shares = Q.rectA == P.rectA || Q.rectA == P.rectB || Q.rectB == P.rectA || Q.rectB == P.rectB;
                if (q != u && shares) dist[q] = MathF.Min(dist[q], dist[u] + Vector2.Distance(P.Mid, Q.Mid));
            }
            if (P.rectA == gr || P.rectB == gr) dist[n] = MathF.Min(dist[n], dist[u] + Vector2.Distance(P.Mid, g));
        }
    }

    /// <summary>Brute force: the 8-connected grid walk (no corner cutting) by Dijkstra; any-angle paths are never longer.</summary>
    static float GridOracle(NavMesh m, Vector3 start, Vector3 goal)
    {
        m.CellAt(start.X, start.Z, out int sc);
        m.CellAt(goal.X, goal.Z, out int gc);
        var dist = new Dictionary<int, float> { [sc] = 0 };
        var pq = new PriorityQueue<int, float>();
        pq.Enqueue(sc, 0);
        var done = new HashSet<int>();
        while (pq.TryDequeue(out int c, out float d))
        {
            if (!done.Add(c)) continue;
            if (c == gc) return d * m.CellSize;
            int i = c % m.Width, j = c / m.Width;
            for (int dj = -1; dj <= 1; dj++)
                for (int di = -1; di <= 1; di++)
                {
                    if (di == 0 && dj == 0) continue;
                    if (!m.IsWalkableCell(i + di, j + dj)) continue;
                    if (di != 0 && dj != 0 && (!m.IsWalkableCell(i + di, j) || !m.IsWalkableCell(i, j + dj))) continue;
                    int k = (j + dj) * m.Width + i + di;
                    float nd = d + (di != 0 && dj != 0 ? MathF.Sqrt(2) : 1);
                    if (!dist.TryGetValue(k, out float old) || nd < old) { dist[k] = nd; pq.Enqueue(k, nd); }
                }
        }
        return float.PositiveInfinity;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Search_matches_the_brute_force_oracles_on_random_maps(int seed)
    {
        var m = RandomMap(seed);
        var rng = new Random(seed * 31);
        var corners = new Vector3[4];
        for (int t = 0; t < 25; t++)
        {
            var a = RandomWalkable(m, rng);
            var b = RandomWalkable(m, rng);
            float oracle = DijkstraOracle(m, a, b);
            float grid = GridOracle(m, a, b);
            int n = m.FindPath(a, b, ref corners);
            if (float.IsPositiveInfinity(oracle))
            {
                Assert.Equal(0, n);
                Assert.True(float.IsPositiveInfinity(grid));
                continue;
            }
            Assert.True(n > 0, $"no path from {a} to {b} though the oracle found {oracle}");
            if (m.RectAt(a.X, a.Z) != m.RectAt(b.X, b.Z)) Assert.Equal(oracle, m.Finder.LastCost, 3);
            // The pulled path runs on the mesh, ends at the goal and is no longer than the grid walk (cell ends allow a little slack).
            var prev = a;
            for (int k = 0; k < n; k++)
            {
                Assert.True(m.LineOfSight(prev, corners[k]), $"segment {prev} -> {corners[k]} leaves the mesh");
                prev = corners[k];
            }
            Assert.Equal(b, corners[n - 1]);
            float len = NavTestMaps.PathLength(a, corners.AsSpan(0, n));
            Assert.True(len >= Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z)) - 1e-3f);
            Assert.True(len <= grid * 1.05f + 2 * m.CellSize, $"path {len} much longer than the grid walk {grid}");
        }
    }

    [Fact]
    public void Path_around_a_wall_is_pulled_tight_past_its_ends()
    {
        var m = NavMesh.Bake(NavTestMaps.Wall());
        var corners = new Vector3[4];
        var a = new Vector3(-5, 0, 0);
        var b = new Vector3(5, 0, 0);
        int n = m.FindPath(a, b, ref corners);
        // Corners just past one end of the grown wall (z = ±6.4, x within ±0.9), then the goal.
        Assert.InRange(n, 2, 10);
        for (int k = 0; k < n - 1; k++)
        {
            Assert.InRange(MathF.Abs(corners[k].Z), 6.2f, 6.9f);
            Assert.InRange(MathF.Abs(corners[k].X), 0, 0.9f);
        }
        // Around the 1.3 m wide grown end: 2 × |(-5, 0) -> (-0.65, 6.4)| + 1.3 = 16.8.
        Assert.InRange(NavTestMaps.PathLength(a, corners.AsSpan(0, n)), 16.3f, 17.4f);
    }

    [Fact]
    public void Raycast_stops_at_the_wall_and_passes_beside_it()
    {
        var m = NavMesh.Bake(NavTestMaps.Wall());
        Assert.True(m.Raycast(new Vector3(-5, 0, 0), new Vector3(5, 0, 0), out var hit));
        Assert.True(hit.hit);
        Assert.InRange(hit.position.X, -0.8f, -0.6f);
        Assert.InRange(hit.distance, 4.2f, 4.4f);
        Assert.False(m.Raycast(new Vector3(-5, 0, 8), new Vector3(5, 0, 8), out hit));
        Assert.Equal(5, hit.position.X);
        // A line clipping the grown end of the wall is blocked too.
        Assert.False(m.LineOfSight(new Vector3(-5, 0, 5), new Vector3(5, 0, 7)));
    }

    public static TheoryData<float, float, float, float, bool> SampleCases => new()
    {
        // Inside the wall: snapped just beside it.
        { 0, 0, 0.7f, 5, true },
        // Outside the map: snapped to its edge (radius kept).
        { 30, 0, 20.5f, 25, true },
        // Too far for the allowed distance.
        { 30, 0, 0, 5, false },
        // Already on the mesh: unchanged.
        { 3, 3, 0, 1, true },
    };

    [Theory]
    [MemberData(nameof(SampleCases))]
    public void SamplePosition_snaps_to_the_nearest_point_on_the_mesh(float x, float z, float expectedDistance, float maxDistance, bool found)
    {
        var m = NavMesh.Bake(NavTestMaps.Wall());
        var p = new Vector3(x, 0, z);
        Assert.Equal(found, m.SamplePosition(p, out var s, maxDistance));
        if (!found) return;
        Assert.True(m.IsWalkable(s));
        Assert.Equal(expectedDistance, new Vector2(s.X - p.X, s.Z - p.Z).Length(), 0.15f);
    }
}
