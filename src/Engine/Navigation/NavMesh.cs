using System.Numerics;

namespace Tumblewar.Engine;

/// <summary>Result of a line test on the navigation mesh.</summary>
public struct NavMeshHit
{
    /// <summary>The last point of the line still on the mesh (the target when nothing was hit).</summary>
    public Vector3 position;
    /// <summary>Distance along the line (x, z) from the source to <see cref="position"/>.</summary>
    public float distance;
    /// <summary>True when the line left the mesh before reaching its target.</summary>
    public bool hit;
}

/// <summary>
/// A baked navigation mesh: a grid of walkable cells (eroded by the agent radius) merged into convex
/// rectangles joined by portals, with ground heights. Paths are searched over the portals and pulled
/// tight through them. One mesh serves one engine thread at a time (its search buffers are shared).
/// </summary>
public sealed partial class NavMesh
{
    internal readonly int W, H;
    internal readonly float cs, ox, oz;
    internal readonly byte[] walk;
    internal readonly float[] height;
    internal readonly int[] cellRect;
    internal NavRect[] rects = Array.Empty<NavRect>();
    internal NavPortal[] portals = Array.Empty<NavPortal>();
    internal int[] rectPortalStart = Array.Empty<int>();
    internal int[] rectPortalList = Array.Empty<int>();
    internal int[] rectComponent = Array.Empty<int>();
    internal int[] portalEdgeStart = Array.Empty<int>();
    internal int[] portalEdge = Array.Empty<int>();
    internal int[] nearestCell = Array.Empty<int>();
    readonly NavPathfinder finder;

    internal NavPathfinder Finder => finder;

    /// <summary>
    /// Weight of the distance-to-goal estimate in the search. 1 finds the cheapest portal chain; above 1 the search
    /// expands far fewer portals and its chain costs at most this factor more (the pulled path is then tightened by line tests).
    /// </summary>
    public float searchHeuristicWeight = 1.5f;

    /// <summary>Radius of the agents the mesh was eroded for.</summary>
    public float AgentRadius { get; }

    /// <summary>Edge of one grid cell (metres).</summary>
    public float CellSize => cs;

    /// <summary>Number of grid cells along x.</summary>
    public int Width => W;

    /// <summary>Number of grid cells along z.</summary>
    public int Depth => H;

    /// <summary>Lower corner (x, z) of the grid.</summary>
    public Vector2 Origin => new(ox, oz);

    /// <summary>Number of walkable cells.</summary>
    public int WalkableCellCount { get; private set; }

    /// <summary>Number of convex rectangles the walkable area was merged into.</summary>
    public int RectangleCount => rects.Length;

    /// <summary>Number of portals between rectangles.</summary>
    public int PortalCount => portals.Length;

    /// <summary>Number of full path searches run so far (path reuse and straight lines do not count).</summary>
    public int PathSearchCount => finder.Searches;

    NavMesh(int w, int h, float cellSize, float originX, float originZ, float agentRadius)
    {
        W = w; H = h; cs = cellSize; ox = originX; oz = originZ;
        AgentRadius = agentRadius;
        walk = new byte[w * h];
        height = new float[w * h];
        cellRect = new int[w * h];
        finder = new NavPathfinder(this);
    }

    /// <summary>Bakes the scene's static colliders and <see cref="INavMeshSource"/> components within a box, for agents of <paramref name="agentRadius"/>, and makes it the engine's mesh.</summary>
    public static NavMesh Bake(GameEngine engine, Vector3 boundsMin, Vector3 boundsMax, float agentRadius, float cellSize = 0.25f)
    {
        var input = new NavMeshBuildInput { boundsMin = boundsMin, boundsMax = boundsMax, agentRadius = agentRadius, cellSize = cellSize };
        input.AddStaticColliders(engine);
        input.AddSceneSources(engine);
        var mesh = Bake(input);
        NavMeshWorld.Of(engine).mesh = mesh;
        return mesh;
    }

    /// <summary>True when the grid cell (i, j) is walkable.</summary>
    public bool IsWalkableCell(int i, int j) => (uint)i < (uint)W && (uint)j < (uint)H && walk[j * W + i] != 0;

    /// <summary>True when the point (x, z) lies on the mesh.</summary>
    public bool IsWalkable(Vector3 p) => CellAt(p.X, p.Z, out int c) && walk[c] != 0;

    internal bool CellAt(float x, float z, out int cell)
    {
        float gx = (x - ox) / cs, gz = (z - oz) / cs;
        cell = -1;
        if (!(gx >= 0 && gz >= 0)) return false;
        int i = (int)gx, j = (int)gz;
        if (i >= W || j >= H) return false;
        cell = j * W + i;
        return true;
    }

    internal int RectAt(float x, float z) => CellAt(x, z, out int c) && walk[c] != 0 ? cellRect[c] : -1;

    /// <summary>Ground height under (x, z): smooth between cell centres, the nearest cell's height outside the grid.</summary>
    public float SampleHeight(float x, float z)
    {
        float gx = (x - ox) / cs - 0.5f, gz = (z - oz) / cs - 0.5f;
        int i0 = (int)MathF.Floor(gx), j0 = (int)MathF.Floor(gz);
        float fx = gx - i0, fz = gz - j0;
        int i1 = Math.Clamp(i0 + 1, 0, W - 1), j1 = Math.Clamp(j0 + 1, 0, H - 1);
        i0 = Math.Clamp(i0, 0, W - 1); j0 = Math.Clamp(j0, 0, H - 1);
        float h00 = height[j0 * W + i0], h10 = height[j0 * W + i1], h01 = height[j1 * W + i0], h11 = height[j1 * W + i1];
        float a = h00 + (h10 - h00) * fx, b = h01 + (h11 - h01) * fx;
        return a + (b - a) * fz;
    }

    /// <summary>The point of the mesh nearest to <paramref name="point"/> (in x, z) within <paramref name="maxDistance"/>; false when there is none.</summary>
    public bool SamplePosition(Vector3 point, out Vector3 snapped, float maxDistance) => SampleNearest(point, maxDistance, -1, out snapped);

    internal bool SampleNearest(Vector3 point, float maxDistance, int component, out Vector3 snapped)
    {
        snapped = point;
        if (!(maxDistance >= 0)) return false;
        float px = point.X, pz = point.Z;
        // Fast way: the point's own cell.
        if (CellAt(px, pz, out int own) && walk[own] != 0 && (component < 0 || rectComponent[cellRect[own]] == component))
        {
            snapped = new Vector3(px, SampleHeight(px, pz), pz);
            return true;
        }
        // Otherwise the nearest walkable cell found at bake gives a first answer that bounds the exact ring search to a
        // few rings. (Outside the grid the table would answer for the point's projection, so those search unbounded.)
        float seed2 = float.PositiveInfinity, sx0 = 0, sz0 = 0;
        if (own >= 0 && nearestCell.Length > 0)
        {
            int near = nearestCell[own];
            if (near >= 0 && (component < 0 || rectComponent[cellRect[near]] == component))
                NearestInCell(px, pz, near % W, near / W, ref seed2, ref sx0, ref sz0);
        }
        return SampleByRings(px, pz, maxDistance, component, out snapped, seed2, sx0, sz0);
    }

    void NearestInCell(float px, float pz, int i, int j, ref float best2, ref float bx, ref float bz)
    {
        // The nearest point of the cell's square, kept a hair inside it so it stays on this cell.
        float x0 = ox + i * cs, z0 = oz + j * cs;
        float e = cs * 1e-3f;
        float sx = Math.Clamp(px, x0 + e, x0 + cs - e), sz = Math.Clamp(pz, z0 + e, z0 + cs - e);
        float d2 = (sx - px) * (sx - px) + (sz - pz) * (sz - pz);
        if (d2 < best2) { best2 = d2; bx = sx; bz = sz; }
    }

    /// <summary>Exact nearest point by rings of cells around the point, stopping once no ring can beat the best so far (optionally a first answer given).</summary>
    internal bool SampleByRings(float px, float pz, float maxDistance, int component, out Vector3 snapped,
        float seedDistance2 = float.PositiveInfinity, float seedX = 0, float seedZ = 0)
    {
        snapped = new Vector3(px, 0, pz);
        // Project onto the grid rectangle first: for a point outside, every cell is at least that far away.
        float gxMax = ox + W * cs, gzMax = oz + H * cs;
        float qx = Math.Clamp(px, ox, gxMax - 1e-4f), qz = Math.Clamp(pz, oz, gzMax - 1e-4f);
        float outside2 = (px - qx) * (px - qx) + (pz - qz) * (pz - qz);
        if (outside2 > maxDistance * maxDistance) return false;
        int ci = Math.Clamp((int)((qx - ox) / cs), 0, W - 1), cj = Math.Clamp((int)((qz - oz) / cs), 0, H - 1);
        float best2 = seedDistance2;
        float bx = seedX, bz = seedZ;
        int maxRing = Math.Max(W, H);
        for (int r = 0; r <= maxRing; r++)
        {
            float lower = MathF.Max(0, (r - 1) * cs);
            float lower2 = outside2 + lower * lower;
            if (lower2 > best2 || lower2 > maxDistance * maxDistance) break;
            int iMin = ci - r, iMax = ci + r, jMin = cj - r, jMax = cj + r;
            for (int j = Math.Max(jMin, 0); j <= Math.Min(jMax, H - 1); j++)
            {
                bool edgeRow = j == jMin || j == jMax;
                int step = edgeRow ? 1 : Math.Max(1, iMax - iMin);
                for (int i = iMin; i <= iMax; i += step)
                {
                    if ((uint)i >= (uint)W) continue;
                    int c = j * W + i;
                    if (walk[c] == 0) continue;
                    if (component >= 0 && rectComponent[cellRect[c]] != component) continue;
                    NearestInCell(px, pz, i, j, ref best2, ref bx, ref bz);
                }
            }
        }
        if (best2 > maxDistance * maxDistance) return false;
        snapped = new Vector3(bx, SampleHeight(bx, bz), bz);
        return true;
    }

    /// <summary>Tests the straight line from <paramref name="source"/> to <paramref name="target"/> (x, z) against the mesh's edges; true when it leaves the mesh.</summary>
    public bool Raycast(Vector3 source, Vector3 target, out NavMeshHit hit)
    {
        bool blocked = !SegmentClear(source.X, source.Z, target.X, target.Z, out float t);
        var p = blocked ? source + (target - source) * t : target;
        p.Y = SampleHeight(p.X, p.Z);
        var d = new Vector2(p.X - source.X, p.Z - source.Z).Length();
        hit = new NavMeshHit { position = p, distance = d, hit = blocked };
        return blocked;
    }

    /// <summary>True when the straight line between two points stays on the mesh.</summary>
    public bool LineOfSight(Vector3 a, Vector3 b) => SegmentClear(a.X, a.Z, b.X, b.Z, out _);

    /// <summary>
    /// Walks the segment rectangle by rectangle. Returns true when every cell it crosses is walkable;
    /// otherwise <paramref name="tBlocked"/> is where along the segment (0..1) it leaves the mesh.
    /// Passing exactly through a grid corner needs both side cells walkable, so paths never cut a blocked corner.
    /// </summary>
    internal bool SegmentClear(float ax, float az, float bx, float bz, out float tBlocked)
    {
        tBlocked = 0;
        float gax = (ax - ox) / cs, gaz = (az - oz) / cs, gbx = (bx - ox) / cs, gbz = (bz - oz) / cs;
        if (!(gax >= 0 && gaz >= 0 && gax < W && gaz < H)) return false;
        int ci = (int)gax, cj = (int)gaz;
        if (walk[cj * W + ci] == 0) return false;
        int r = cellRect[cj * W + ci];
        float dx = gbx - gax, dz = gbz - gaz;
        float t = 0;
        for (int guard = 0; guard < rects.Length + 4; guard++)
        {
            ref readonly var R = ref rects[r];
            // Exit of the segment from this rectangle (slab test in grid units).
            float txExit = dx > 0 ? (R.x0 + R.w - gax) / dx : dx < 0 ? (R.x0 - gax) / dx : float.PositiveInfinity;
            float tzExit = dz > 0 ? (R.z0 + R.h - gaz) / dz : dz < 0 ? (R.z0 - gaz) / dz : float.PositiveInfinity;
            float te = MathF.Min(txExit, tzExit);
            if (te >= 1) return true;
            if (te < t) te = t;
            t = te;
            float px = gax + dx * t, pz = gaz + dz * t;
            int ni, nj;
            const float cornerEps = 1e-5f;
            bool viaX = txExit <= tzExit;
            bool corner = MathF.Abs(txExit - tzExit) <= cornerEps * MathF.Max(1f, MathF.Abs(te));
            if (corner)
            {
                ni = dx > 0 ? R.x0 + R.w : R.x0 - 1;
                nj = dz > 0 ? R.z0 + R.h : R.z0 - 1;
                int inI = dx > 0 ? R.x0 + R.w - 1 : R.x0, inJ = dz > 0 ? R.z0 + R.h - 1 : R.z0;
                if (!IsWalkableCell(ni, inJ) || !IsWalkableCell(inI, nj)) { tBlocked = t; return false; }
            }
            else if (viaX)
            {
                ni = dx > 0 ? R.x0 + R.w : R.x0 - 1;
                int lo = Math.Clamp((int)MathF.Floor(pz - 1e-4f), R.z0, R.z0 + R.h - 1);
                int hi = Math.Clamp((int)MathF.Floor(pz + 1e-4f), R.z0, R.z0 + R.h - 1);
                if (lo != hi && (!IsWalkableCell(ni, lo) || !IsWalkableCell(ni, hi))) { tBlocked = t; return false; }
                nj = dz > 0 ? hi : lo;
            }
            else
            {
                nj = dz > 0 ? R.z0 + R.h : R.z0 - 1;
                int lo = Math.Clamp((int)MathF.Floor(px - 1e-4f), R.x0, R.x0 + R.w - 1);
                int hi = Math.Clamp((int)MathF.Floor(px + 1e-4f), R.x0, R.x0 + R.w - 1);
                if (lo != hi && (!IsWalkableCell(lo, nj) || !IsWalkableCell(hi, nj))) { tBlocked = t; return false; }
                ni = dx > 0 ? hi : lo;
            }
            if (!IsWalkableCell(ni, nj)) { tBlocked = t; return false; }
            int nr = cellRect[nj * W + ni];
            if (nr == r) return true;
            r = nr;
        }
        return true;
    }

    /// <summary>Finds a path between two points already on the mesh; corners (after the start, ending with the goal) go to <paramref name="corners"/>.</summary>
    public int FindPath(Vector3 start, Vector3 goal, ref Vector3[] corners) => finder.FindPath(start, goal, ref corners);

    internal int ComponentAt(Vector3 p)
    {
        int r = RectAt(p.X, p.Z);
        return r < 0 ? -1 : rectComponent[r];
    }
}

/// <summary>A rectangle of walkable cells (grid units).</summary>
internal struct NavRect
{
    public int x0, z0, w, h;
}

/// <summary>A shared edge between two rectangles (world x, z endpoints; a.x == b.x for an edge at constant x).</summary>
internal struct NavPortal
{
    public int rectA, rectB;
    public Vector2 a, b;
    public bool alongZ;
    public Vector2 Mid => (a + b) * 0.5f;
}
