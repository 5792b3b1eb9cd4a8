using System.Numerics;
using Tumblewar.Engine;

namespace Tumblewar.Engine.Tests.Navigation;

public sealed class NavPathTests
{
    /// <summary>A 24 x 24 m map with random cell-aligned blocks (about a third of the area).</summary>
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

    /// <summary>
    /// Brute force: shortest paths bend only at the corners of blocked cells, so Dijkstra over those corners (nudged into the
    /// free cell) plus start and goal, with an edge wherever the mesh's line test passes, gives the true shortest length.
    /// </summary>
    sealed class VisibilityOracle
    {
        readonly NavMesh m;
        readonly List<Vector3> pts = new();
        readonly bool[,] sees;

        public VisibilityOracle(NavMesh mesh)
        {
            m = mesh;
            float e = m.CellSize * 0.02f;
            for (int j = 0; j <= m.Depth; j++)
                for (int i = 0; i <= m.Width; i++)
                {
                    int blocked = 0;
                    for (int dj = -1; dj <= 0; dj++)
                        for (int di = -1; di <= 0; di++) if (!m.IsWalkableCell(i + di, j + dj)) blocked++;
                    if (blocked == 0 || blocked == 4) continue;
                    var v = new Vector3(m.Origin.X + i * m.CellSize, 0, m.Origin.Y + j * m.CellSize);
                    for (int dj = -1; dj <= 0; dj++)
                        for (int di = -1; di <= 0; di++)
                            if (m.IsWalkableCell(i + di, j + dj) && (blocked == 1 || blocked == 2))
                                pts.Add(v + new Vector3(di + 0.5f, 0, dj + 0.5f) * (2 * e));
                }
            sees = new bool[pts.Count, pts.Count];
            for (int a = 0; a < pts.Count; a++)
                for (int b = a + 1; b < pts.Count; b++)
                    sees[a, b] = sees[b, a] = m.LineOfSight(pts[a], pts[b]) && m.LineOfSight(pts[b], pts[a]);
        }

        public float Shortest(Vector3 s, Vector3 g)
        {
            if (m.LineOfSight(s, g)) return D(s, g);
            int n = pts.Count;
            var dist = Enumerable.Repeat(float.PositiveInfinity, n).ToArray();
            var done = new bool[n];
            for (int i = 0; i < n; i++) if (m.LineOfSight(s, pts[i])) dist[i] = D(s, pts[i]);
            var toGoal = new bool[n];
            for (int i = 0; i < n; i++) toGoal[i] = m.LineOfSight(pts[i], g);
            float best = float.PositiveInfinity;
            while (true)
            {
                int u = -1;
                for (int i = 0; i < n; i++) if (!done[i] && (u < 0 || dist[i] < dist[u])) u = i;
                if (u < 0 || float.IsPositiveInfinity(dist[u]) || dist[u] >= best) return best;
                done[u] = true;
                if (toGoal[u]) best = MathF.Min(best, dist[u] + D(pts[u], g));
                for (int v = 0; v < n; v++)
                    if (!done[v] && sees[u, v]) dist[v] = MathF.Min(dist[v], dist[u] + D(pts[u], pts[v]));
            }
        }

        static float D(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();
    }

    [Theory]
    [InlineData(1, 1f)]
    [InlineData(2, 1f)]
    [InlineData(3, 1f)]
    [InlineData(4, 1f)]
    [InlineData(5, 1f)]
    [InlineData(1, 1.5f)]
    [InlineData(2, 1.5f)]
    [InlineData(3, 1.5f)]
    public void Search_matches_the_brute_force_shortest_path_on_random_maps(int seed, float weight)
    {
        var m = RandomMap(seed);
        m.searchHeuristicWeight = weight;
        var oracle = new VisibilityOracle(m);
        var rng = new Random(seed * 31);
        var corners = new Vector3[4];
        float ratios = 0;
        int found = 0;
        for (int t = 0; t < 30; t++)
        {
            var a = RandomWalkable(m, rng);
            var b = RandomWalkable(m, rng);
            float best = oracle.Shortest(a, b);
            int n = m.FindPath(a, b, ref corners);
            if (float.IsPositiveInfinity(best))
            {
                Assert.Equal(0, n);
                continue;
            }
            Assert.True(n > 0, $"no path from {a} to {b} though the oracle found {best}");
            // The path runs on the mesh and ends at the goal.
            var prev = a;
            for (int k = 0; k < n; k++)
            {
                Assert.True(RunsOnMesh(m, prev, corners[k]), $"segment {prev} -> {corners[k]} leaves the mesh");
                prev = corners[k];
            }
            Assert.Equal(b, corners[n - 1]);
            // Never shorter than the true shortest; with the exact search hardly longer, with a weighted one within its weight.
            float len = NavTestMaps.PathLength(a, corners.AsSpan(0, n));
            Assert.True(len >= best - 0.02f, $"path {len} shorter than the shortest {best}");
            float bound = weight == 1 ? 1.1f : weight;
            Assert.True(len <= best * bound + 0.05f, $"path {len} longer than {bound} x the shortest {best} ({a} -> {b})");
            ratios += len / MathF.Max(best, 0.01f);
            found++;
        }
        // On average the exact search is within a few percent of the shortest way.
        if (weight == 1) Assert.True(ratios / found < 1.03f, $"mean ratio {ratios / found}");
    }

    /// <summary>The line test, or (for lines exactly along a cell edge, which the strict test refuses) every point within 3 cm of the mesh.</summary>
    static bool RunsOnMesh(NavMesh m, Vector3 a, Vector3 b)
    {
        if (m.LineOfSight(a, b)) return true;
        int n = (int)(Vector3.Distance(a, b) / 0.05f) + 1;
        for (int i = 0; i <= n; i++)
            if (!m.SamplePosition(Vector3.Lerp(a, b, i / (float)n), out _, 0.03f)) return false;
        return true;
    }

    [Fact]
    public void Path_around_a_wall_is_pulled_tight_past_its_ends()
    {
        var m = NavMesh.Bake(NavTestMaps.Wall());
        var corners = new Vector3[4];
        var a = new Vector3(-5, 0, 0);
        var b = new Vector3(5, 0, 0);
        int n = m.FindPath(a, b, ref corners);
        // Corners just past one end of the grown wall (z = +-6.4, x within +-0.9), then the goal.
        Assert.InRange(n, 2, 10);
        for (int k = 0; k < n - 1; k++)
        {
            Assert.InRange(MathF.Abs(corners[k].Z), 6.2f, 6.9f);
            Assert.InRange(MathF.Abs(corners[k].X), 0, 0.9f);
        }
        // Around the 1.3 m wide grown end: 2 x |(-5, 0) -> (-0.65, 6.4)| + 1.3 = 16.8.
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

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Snapping_seeded_by_the_nearest_cell_table_matches_the_plain_ring_search(int seed)
    {
        var m = RandomMap(seed);
        var rng = new Random(seed);
        for (int t = 0; t < 400; t++)
        {
            // Points on, in and beside obstacles, and outside the map.
            var p = new Vector3((float)rng.NextDouble() * 32 - 16, 0, (float)rng.NextDouble() * 32 - 16);
            Assert.True(m.SamplePosition(p, out var fast, 100));
            // The plain ring search with no first answer is the reference.
            Assert.True(m.SampleByRings(p.X, p.Z, 100, -1, out var exact));
            float df = new Vector2(fast.X - p.X, fast.Z - p.Z).Length(), de = new Vector2(exact.X - p.X, exact.Z - p.Z).Length();
            Assert.True(m.IsWalkable(fast));
            Assert.True(df >= de - 1e-3f && df <= de + 1e-3f, $"{p}: table {fast} at {df}, rings {exact} at {de}");
        }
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
