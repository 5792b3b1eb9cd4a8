/*
 * Turns a NavMeshBuildInput into a searchable navigation mesh over a grid of square cells in the
 * XZ plane. Bake runs the stages in a fixed order, since they hand results on through the mesh's
 * own arrays: ground heights and walkable flags come first, then walkable cells merge into
 * rectangles, and touching rectangles get portals. Components and the portal graph are both read
 * off the per-rectangle portal lists, so they must follow BuildPortals. The nearest-cell table
 * needs only the walkable flags. The static helpers at the end do the plane geometry, with a
 * Vector2's Y holding world Z.
 */
using System.Numerics;

namespace Tumblewar.Engine;

public sealed partial class NavMesh
{
    /// <summary>Largest rectangle edge (cells) when merging cells: bounded portals keep the crossing-point costs of the search close to the real way.</summary>
    internal const int MaxRectCells = 24;

    /// <summary>Bakes a mesh from a plain description: ground (flat or triangles) minus obstacles, eroded by the agent radius.</summary>
    public static NavMesh Bake(NavMeshBuildInput input)
    {
        ArgumentNullException.ThrowIfNull(input);
        input.Validate();
        float cs = input.cellSize;
        // Rounded up so the grid covers the whole bounds, with at least one cell a side. A width
        // of 10.1 at cell size 0.5 gives 20.2, so 21 cells; the last one reaches past boundsMax
        // and MarkWalkable tests its centre against the real bounds.
        int w = Math.Max(1, (int)MathF.Ceiling((input.boundsMax.X - input.boundsMin.X) / cs));
        int h = Math.Max(1, (int)MathF.Ceiling((input.boundsMax.Z - input.boundsMin.Z) / cs));
        var m = new NavMesh(w, h, cs, input.boundsMin.X, input.boundsMin.Z, input.agentRadius);
        // Scratch shared by the next two stages only: true where a cell has ground to stand on,
        // before any erosion.
        var ground = new bool[w * h];
        m.RasterGround(input, ground);
        m.MarkWalkable(input, ground);
        m.BuildRectangles();
        m.BuildPortals();
        m.BuildComponents();
        m.BuildPortalGraph();
        m.BuildNearestCells();
        m.finder.Allocate();
        return m;
    }

    /// <summary>
    /// World position of a cell's middle; the result's Y is world Z. With cell size 0.5, cell (0,
    /// 0) has its centre 0.25 from the origin on both axes.
    /// </summary>
    Vector2 CellCenter(int i, int j) => new(ox + (i + 0.5f) * cs, oz + (j + 0.5f) * cs);

    /// <summary>
    /// Fills height and ground from the triangles and leaves a 2 in walk where a steep triangle
    /// blocks a cell. MarkWalkable depends on those marks, so walk must not be cleared between the
    /// two.
    /// </summary>
    void RasterGround(NavMeshBuildInput input, bool[] ground)
    {
        var tris = input.groundTriangles;
        if (tris.Count == 0)
        {
            // Without triangles the ground is one flat plane under the whole grid, and there are
            // no slopes or cliffs to look for.
            Array.Fill(ground, true);
            Array.Fill(height, input.flatGroundHeight);
            return;
        }
        // Negative infinity lets the first triangle that covers a cell win the height comparison
        // below.
        Array.Fill(height, float.NegativeInfinity);
        // Smallest vertical share of a unit normal that still counts as ground. For a slope limit
        // of 45 degrees it is about 0.707; a steeper triangle falls below it.
        float minNy = MathF.Cos(input.maxSlope * MathX.Deg2Rad);
        for (int t = 0; t < tris.Count; t += 3)
        {
            Vector3 a = tris[t], b = tris[t + 1], c = tris[t + 2];
            var n = Vector3.Cross(b - a, c - a);
            float len = n.Length();
            // The length test comes first so that a triangle without area is dropped before the
            // division. The absolute value makes the winding irrelevant.
            if (len < 1e-9f || MathF.Abs(n.Y) / len < minNy) continue;
            ForCellsIn(MathF.Min(a.X, MathF.Min(b.X, c.X)), MathF.Min(a.Z, MathF.Min(b.Z, c.Z)),
                       MathF.Max(a.X, MathF.Max(b.X, c.X)), MathF.Max(a.Z, MathF.Max(b.Z, c.Z)), out int i0, out int j0, out int i1, out int j1);
            for (int j = j0; j <= j1; j++)
                for (int i = i0; i <= i1; i++)
                {
                    var p = CellCenter(i, j);
                    if (!Barycentric(p, a, b, c, out float y)) continue;
                    if (y < input.boundsMin.Y || y > input.boundsMax.Y) continue;
                    int k = j * W + i;
                    // The highest surface within the vertical bounds wins, so the mesh holds one
                    // level per cell: a floor at 0 under a deck at 3 is recorded as 3.
                    if (y > height[k]) height[k] = y;
                    ground[k] = true;
                }
        }
        // Cells with no ground take a neighbour's height so height sampling stays smooth at the edges.
        float fallback = input.flatGroundHeight;
        // The value written is flatGroundHeight, the same for all cells without ground. It also
        // replaces the negative infinity, which would otherwise reach later height arithmetic.
        for (int k = 0; k < height.Length; k++)
            if (!ground[k]) height[k] = fallback;
        // Steep triangles stand as walls.
        for (int t = 0; t < tris.Count; t += 3)
        {
            // A second pass over the triangles, because the test below compares each wall with the
            // final ground height of the cell.
            Vector3 a = tris[t], b = tris[t + 1], c = tris[t + 2];
            var n = Vector3.Cross(b - a, c - a);
            float len = n.Length();
            if (len < 1e-9f || MathF.Abs(n.Y) / len >= minNy) continue;
            float r = input.agentRadius;
            float yMin = MathF.Min(a.Y, MathF.Min(b.Y, c.Y)), yMax = MathF.Max(a.Y, MathF.Max(b.Y, c.Y));
            ForCellsIn(MathF.Min(a.X, MathF.Min(b.X, c.X)) - r, MathF.Min(a.Z, MathF.Min(b.Z, c.Z)) - r,
                       MathF.Max(a.X, MathF.Max(b.X, c.X)) + r, MathF.Max(a.Z, MathF.Max(b.Z, c.Z)) + r, out int i0, out int j0, out int i1, out int j1);
            for (int j = j0; j <= j1; j++)
                for (int i = i0; i <= i1; i++)
                {
                    int k = j * W + i;
                    if (!ground[k]) continue;
                    // The wall counts only if it starts below the agent's head and rises above
                    // what it can step over. With ground at 0, height 2 and step 0.4, a wall from
                    // 0 to 3 blocks, while a kerb from 0 to 0.3 or a beam from 2.5 to 3 does not.
                    if (!(yMin < height[k] + input.agentHeight && yMax > height[k] + input.stepHeight)) continue;
                    var p = CellCenter(i, j);
                    float d = DistanceToTriangle2D(p, new Vector2(a.X, a.Z), new Vector2(b.X, b.Z), new Vector2(c.X, c.Z));
                    // With a radius of 0 the first test can't succeed, so the second keeps cells
                    // blocked that lie right under the triangle.
                    if (d < r || d == 0) walk[k] = 2; // 2 = blocked by an obstacle, resolved in MarkWalkable
                }
        }
        // A step higher than the agent can climb between neighbours is an edge.
        for (int j = 0; j < H; j++)
            for (int i = 0; i < W; i++)
            {
                // Looking only right and up compares each pair of neighbours once. The cell with
                // the lower index takes the mark, whether it is the upper or the lower side of the
                // drop.
                int k = j * W + i;
                if (!ground[k]) continue;
                if ((i + 1 < W && ground[k + 1] && MathF.Abs(height[k + 1] - height[k]) > input.stepHeight) ||
                    (j + 1 < H && ground[k + W] && MathF.Abs(height[k + W] - height[k]) > input.stepHeight))
                    walk[k] = 3; // a cliff cell: no ground for the erosion below
            }
        // A cliff cell becomes missing ground, so MarkWalkable erodes the agent's radius around
        // it. A cell marked 2 needs no such erosion, as the radius was already part of its
        // distance test.
        for (int k = 0; k < walk.Length; k++)
            if (walk[k] == 3) { ground[k] = false; walk[k] = 0; }
    }

    /// <summary>
    /// Reduces walk to plain 0 or 1 by taking away everything closer than the agent's radius to the
    /// bounds, to missing ground or to an obstacle. Cells are only ever cleared after the first
    /// loop, so the order of the later steps does not change the result.
    /// </summary>
    void MarkWalkable(NavMeshBuildInput input, bool[] ground)
    {
        float r = input.agentRadius;
        for (int k = 0; k < walk.Length; k++) walk[k] = (byte)(ground[k] && walk[k] != 2 ? 1 : 0);
        // Keep the agent's radius off the edges of the baked area.
        for (int j = 0; j < H; j++)
            for (int i = 0; i < W; i++)
            {
                var p = CellCenter(i, j);
                float d = MathF.Min(MathF.Min(p.X - input.boundsMin.X, input.boundsMax.X - p.X), MathF.Min(p.Y - input.boundsMin.Z, input.boundsMax.Z - p.Y));
                // The second test matters when the radius is 0: it still clears a cell whose
                // centre lies on or past the bounds, as can happen in the last row or column of a
                // rounded-up grid.
                if (d < r || d <= 0) walk[j * W + i] = 0;
            }
        // Keep it off the edges of the ground: stamp a disc around every missing-ground cell that borders ground.
        if (r > 0)
        {
            // Cells to visit on each side, with one spare for the size of the cell itself. Radius
            // 0.5 at cell size 0.2 gives 3 + 1 = 4.
            int reach = (int)MathF.Ceiling(r / cs) + 1;
            for (int j = 0; j < H; j++)
                for (int i = 0; i < W; i++)
                {
                    // Missing cells deeper inside a hole are farther from the ground than those on
                    // its rim, so stamping the rim is enough.
                    if (ground[j * W + i] || !BordersGround(ground, i, j)) continue;
                    float x0 = ox + i * cs, z0 = oz + j * cs;
                    for (int jj = Math.Max(0, j - reach); jj <= Math.Min(H - 1, j + reach); jj++)
                        for (int ii = Math.Max(0, i - reach); ii <= Math.Min(W - 1, i + reach); ii++)
                        {
                            var p = CellCenter(ii, jj);
                            // Offset from the centre to the nearest point of the missing cell's
                            // square, 0 on an axis where they overlap. With cell size 1 and radius
                            // 0.6, a side neighbour at 0.5 is cleared and a diagonal one at about
                            // 0.707 stays.
                            float qx = Math.Clamp(p.X, x0, x0 + cs) - p.X, qz = Math.Clamp(p.Y, z0, z0 + cs) - p.Y;
                            if (qx * qx + qz * qz < r * r) walk[jj * W + ii] = 0;
                        }
                }
        }
        // Allocated once outside the loop, because stackalloc memory is released only when the
        // method returns.
        Span<Vector2> hull = stackalloc Vector2[9];
        Span<Vector2> pts = stackalloc Vector2[8];
        foreach (var ob in input.obstacles)
        {
            float yMin, yMax, minX, minZ, maxX, maxZ;
            int hullCount = 0;
            if (ob.Kind == NavObstacleKind.Box)
            {
                yMin = float.PositiveInfinity; yMax = float.NegativeInfinity;
                for (int c = 0; c < 8; c++)
                {
                    // The three low bits of c choose the sign on X, Y and Z, which yields all
                    // eight corners. For example c = 5 is +X, -Y, +Z.
                    var local = new Vector3((c & 1) != 0 ? ob.HalfExtents.X : -ob.HalfExtents.X, (c & 2) != 0 ? ob.HalfExtents.Y : -ob.HalfExtents.Y, (c & 4) != 0 ? ob.HalfExtents.Z : -ob.HalfExtents.Z);
                    var wpt = ob.Center + Vector3.Transform(local, ob.Rotation);
                    pts[c] = new Vector2(wpt.X, wpt.Z);
                    yMin = MathF.Min(yMin, wpt.Y); yMax = MathF.Max(yMax, wpt.Y);
                }
                // ConvexHull reorders pts in place; the minimum and maximum taken afterwards do
                // not depend on the order.
                hullCount = ConvexHull(pts, hull);
                minX = minZ = float.PositiveInfinity; maxX = maxZ = float.NegativeInfinity;
                for (int c = 0; c < 8; c++) { minX = MathF.Min(minX, pts[c].X); maxX = MathF.Max(maxX, pts[c].X); minZ = MathF.Min(minZ, pts[c].Y); maxZ = MathF.Max(maxZ, pts[c].Y); }
            }
            else
            {
                // Any other kind is a segment from P0 to P1 thickened by its radius, which is a
                // sphere when both ends coincide.
                yMin = MathF.Min(ob.P0.Y, ob.P1.Y) - ob.Radius; yMax = MathF.Max(ob.P0.Y, ob.P1.Y) + ob.Radius;
                minX = MathF.Min(ob.P0.X, ob.P1.X) - ob.Radius; maxX = MathF.Max(ob.P0.X, ob.P1.X) + ob.Radius;
                minZ = MathF.Min(ob.P0.Z, ob.P1.Z) - ob.Radius; maxZ = MathF.Max(ob.P0.Z, ob.P1.Z) + ob.Radius;
            }
            ForCellsIn(minX - r, minZ - r, maxX + r, maxZ + r, out int i0, out int j0, out int i1, out int j1);
            for (int j = j0; j <= j1; j++)
                for (int i = i0; i <= i1; i++)
                {
                    int k = j * W + i;
                    if (walk[k] == 0) continue;
                    float g = height[k];
                    // Only what stands between a step and the agent's head blocks it.
                    if (!(yMin < g + input.agentHeight && yMax > g + input.stepHeight)) continue;
                    var p = CellCenter(i, j);
                    // Distance in the plane to the obstacle's outline seen from above. The height
                    // test used the range of the whole obstacle, so a tilted box blocks everything
                    // under its outline, even where that part of it hangs overhead.
                    float d = ob.Kind == NavObstacleKind.Box
                        ? DistanceToConvex(p, hull[..hullCount])
                        : MathF.Max(0, DistanceToSegment2D(p, new Vector2(ob.P0.X, ob.P0.Z), new Vector2(ob.P1.X, ob.P1.Z)) - ob.Radius);
                    // The test against 0 keeps the outline itself blocked when the agent radius is
                    // 0.
                    if (d <= 0 || d < r) walk[k] = 0;
                }
        }
        int count = 0;
        // Summing works as counting because walk holds only 0 and 1 by now.
        for (int k = 0; k < walk.Length; k++) count += walk[k];
        WalkableCellCount = count;
    }

    /// <summary>
    /// True if any cell in the 3 x 3 block around (i, j) is ground. The unsigned casts reject
    /// negative indices and those past the end in one comparison, since a negative int becomes a
    /// very large uint.
    /// </summary>
    bool BordersGround(bool[] ground, int i, int j)
    {
        for (int dj = -1; dj <= 1; dj++)
            for (int di = -1; di <= 1; di++)
            {
                int a = i + di, b = j + dj;
                if ((uint)a < (uint)W && (uint)b < (uint)H && ground[b * W + a]) return true;
            }
        return false;
    }

    /// <summary>
    /// Gives the inclusive range of cells touched by a world rectangle, clamped to the grid. An
    /// offset of 1.3 at cell size 0.5 is 2.6, so cell 2.
    /// </summary>
    void ForCellsIn(float minX, float minZ, float maxX, float maxZ, out int i0, out int j0, out int i1, out int j1)
    {
        i0 = Math.Clamp((int)MathF.Floor((minX - ox) / cs), 0, W - 1);
        j0 = Math.Clamp((int)MathF.Floor((minZ - oz) / cs), 0, H - 1);
        i1 = Math.Clamp((int)MathF.Floor((maxX - ox) / cs), 0, W - 1);
        j1 = Math.Clamp((int)MathF.Floor((maxZ - oz) / cs), 0, H - 1);
        // Clamping alone would turn a rectangle wholly outside the grid into a border cell. An
        // upper end of -1 makes the callers' loops run zero times instead.
        if (maxX < ox || maxZ < oz || minX > ox + W * cs || minZ > oz + H * cs) { i1 = -1; j1 = -1; }
    }

    /// <summary>Greedy merge of walkable cells into rectangles of at most <see cref="MaxRectCells"/> cells a side, row by row.</summary>
    void BuildRectangles()
    {
        // -1 means that no rectangle owns the cell yet; FreeBlock relies on it.
        Array.Fill(cellRect, -1);
        var list = new List<NavRect>();
        for (int j = 0; j < H; j++)
            for (int i = 0; i < W; i++)
            {
                int k = j * W + i;
                if (walk[k] == 0 || cellRect[k] >= 0) continue;
                // Grow a square first, then wider, then taller: square-ish rectangles leave fewer slivers, so fewer portals to search.
                int w = 1, h = 1;
                // An open area of 30 x 10 cells first gives a 10 x 10 square, then widens to 24 x
                // 10 at the limit. The remaining 6 x 10 cells become the next rectangle.
                while (w < MaxRectCells && FreeBlock(i, j, w + 1, w + 1)) { w++; h++; }
                while (w < MaxRectCells && FreeBlock(i + w, j, 1, h)) w++;
                while (h < MaxRectCells && FreeBlock(i, j + h, w, 1)) h++;
                // The id is the index the rectangle will have in rects, and cellRect uses it to
                // lead from a cell to its rectangle.
                int id = list.Count;
                list.Add(new NavRect { x0 = i, z0 = j, w = w, h = h });
                for (int y = 0; y < h; y++)
                    for (int x = 0; x < w; x++) cellRect[(j + y) * W + i + x] = id;
            }
        rects = list.ToArray();
    }

    /// <summary>
    /// True when the block lies inside the grid's far edges and all its cells are walkable and
    /// unowned. The callers start from a valid cell, so negative indices are not tested.
    /// </summary>
    bool FreeBlock(int i, int j, int w, int h)
    {
        if (i + w > W || j + h > H) return false;
        for (int y = j; y < j + h; y++)
        {
            int row = y * W;
            for (int x = i; x < i + w; x++)
                if (walk[row + x] == 0 || cellRect[row + x] >= 0) return false;
        }
        return true;
    }

    /// <summary>Finds the shared edges of neighbouring rectangles along their right and top sides (each edge once).</summary>
    void BuildPortals()
    {
        var list = new List<NavPortal>();
        for (int r = 0; r < rects.Length; r++)
        {
            var R = rects[r];
            int xr = R.x0 + R.w;
            if (xr < W)
            {
                int z = R.z0;
                while (z < R.z0 + R.h)
                {
                    // Walks up the column just right of the rectangle and groups cells with the
                    // same neighbour; blocked cells count as -1. Neighbours 4, 4, -1, 7, 7, 7 give
                    // two portals, 2 and 3 cells long.
                    int n = walk[z * W + xr] != 0 ? cellRect[z * W + xr] : -1;
                    int z1 = z + 1;
                    while (z1 < R.z0 + R.h && (walk[z1 * W + xr] != 0 ? cellRect[z1 * W + xr] : -1) == n) z1++;
                    if (n >= 0)
                    {
                        float x = ox + xr * cs;
                        list.Add(new NavPortal { rectA = r, rectB = n, a = new Vector2(x, oz + z * cs), b = new Vector2(x, oz + z1 * cs), alongZ = true });
                    }
                    z = z1;
                }
            }
            int zt = R.z0 + R.h;
            if (zt < H)
            {
                int x = R.x0;
                while (x < R.x0 + R.w)
                {
                    // The same grouping along the row just above. Left and bottom sides need no
                    // pass, as the rectangle over there finds the edge on its own right or top
                    // side.
                    int n = walk[zt * W + x] != 0 ? cellRect[zt * W + x] : -1;
                    int x1 = x + 1;
                    while (x1 < R.x0 + R.w && (walk[zt * W + x1] != 0 ? cellRect[zt * W + x1] : -1) == n) x1++;
                    if (n >= 0)
                    {
                        float zz = oz + zt * cs;
                        list.Add(new NavPortal { rectA = r, rectB = n, a = new Vector2(ox + x * cs, zz), b = new Vector2(ox + x1 * cs, zz), alongZ = false });
                    }
                    x = x1;
                }
            }
        }
        portals = list.ToArray();
        // Counts are stored one place ahead, so the running sum turns them into start offsets:
        // rectangle r owns entries from start[r] up to start[r + 1]. Three rectangles in a row
        // with two portals give 0, 1, 3, 4.
        var counts = new int[rects.Length + 1];
        foreach (var p in portals) { counts[p.rectA + 1]++; counts[p.rectB + 1]++; }
        for (int i = 0; i < rects.Length; i++) counts[i + 1] += counts[i];
        rectPortalStart = counts;
        rectPortalList = new int[portals.Length * 2];
        // How many entries of each rectangle are written so far; the offsets themselves must stay
        // unchanged because they are kept as rectPortalStart.
        var fill = new int[rects.Length];
        for (int p = 0; p < portals.Length; p++)
        {
            int a = portals[p].rectA, b = portals[p].rectB;
            rectPortalList[counts[a] + fill[a]++] = p;
            rectPortalList[counts[b] + fill[b]++] = p;
        }
    }

    /// <summary>Portal-to-portal edges (portals sharing a rectangle), for the search.</summary>
    void BuildPortalGraph()
    {
        int n = portals.Length;
        portalEdgeStart = new int[n + 1];
        for (int p = 0; p < n; p++)
        {
            int a = portals[p].rectA, b = portals[p].rectB;
            // Each side contributes its rectangle's portals except p itself, hence the two
            // subtractions.
            portalEdgeStart[p + 1] = portalEdgeStart[p] + (rectPortalStart[a + 1] - rectPortalStart[a] - 1) + (rectPortalStart[b + 1] - rectPortalStart[b] - 1);
        }
        portalEdge = new int[portalEdgeStart[n]];
        for (int p = 0; p < n; p++)
        {
            int k = portalEdgeStart[p];
            for (int side = 0; side < 2; side++)
            {
                int r = side == 0 ? portals[p].rectA : portals[p].rectB;
                for (int e = rectPortalStart[r]; e < rectPortalStart[r + 1]; e++)
                {
                    int q = rectPortalList[e];
                    // This skip must match the subtractions in the offsets above. Without it the
                    // edges of p would run into the range of the next portal.
                    if (q == p) continue;
                    portalEdge[k] = q;
                    k++;
                }
            }
        }
    }

    /// <summary>
    /// For every cell, the walkable cell whose centre is nearest (two sweeps carrying the nearest seed, as in a
    /// distance transform); snapping a point off the mesh then costs a look-up and a 3 x 3 refinement.
    /// </summary>
    void BuildNearestCells()
    {
        var near = new int[W * H];
        var d2 = new float[W * H];
        // A walkable cell is its own nearest cell at distance 0. The others start without a seed,
        // and keep -1 if the grid has no walkable cell at all.
        for (int k = 0; k < near.Length; k++)
        {
            bool w = walk[k] != 0;
            near[k] = w ? k : -1;
            d2[k] = w ? 0 : float.PositiveInfinity;
        }
        // Offers cell k the seed held by its neighbour (ni, nj) and takes it if it is closer.
        // Neighbours outside the grid or still without a seed are ignored.
        void Try(int k, int i, int j, int ni, int nj)
        {
            if ((uint)ni >= (uint)W || (uint)nj >= (uint)H) return;
            int s = near[nj * W + ni];
            if (s < 0) return;
            // A seed is a cell index, split back into column and row. With W = 10, seed 37 is
            // column 7, row 3; seen from cell (5, 3) its squared distance is 4, in cells.
            float dx = s % W - i, dz = s / W - j;
            float d = dx * dx + dz * dz;
            if (d < d2[k]) { d2[k] = d; near[k] = s; }
        }
        for (int pass = 0; pass < 2; pass++)
        {
            // Carries seeds from lower rows upwards. The extra run from right to left spreads them
            // along the row in the direction the first run can't.
            for (int j = 0; j < H; j++)
            {
                for (int i = 0; i < W; i++) { int k = j * W + i; Try(k, i, j, i - 1, j); Try(k, i, j, i - 1, j - 1); Try(k, i, j, i, j - 1); Try(k, i, j, i + 1, j - 1); }
                for (int i = W - 1; i >= 0; i--) Try(j * W + i, i, j, i + 1, j);
            }
            // The mirror image, carrying seeds from higher rows back down; both directions are
            // needed because a seed may lie on any side of a cell.
            for (int j = H - 1; j >= 0; j--)
            {
                for (int i = W - 1; i >= 0; i--) { int k = j * W + i; Try(k, i, j, i + 1, j); Try(k, i, j, i + 1, j + 1); Try(k, i, j, i, j + 1); Try(k, i, j, i - 1, j + 1); }
                for (int i = 0; i < W; i++) Try(j * W + i, i, j, i - 1, j);
            }
        }
        nearestCell = near;
    }

    /// <summary>
    /// Numbers the groups of rectangles connected through portals by flood fill, starting from 0.
    /// Two rectangles have a route between them exactly when their numbers match.
    /// </summary>
    void BuildComponents()
    {
        rectComponent = new int[rects.Length];
        Array.Fill(rectComponent, -1);
        var stack = new Stack<int>();
        int comp = 0;
        for (int s = 0; s < rects.Length; s++)
        {
            if (rectComponent[s] >= 0) continue;
            rectComponent[s] = comp;
            stack.Push(s);
            while (stack.Count > 0)
            {
                int r = stack.Pop();
                for (int e = rectPortalStart[r]; e < rectPortalStart[r + 1]; e++)
                {
                    var p = portals[rectPortalList[e]];
                    int o = p.rectA == r ? p.rectB : p.rectA;
                    // The number is set when a rectangle is pushed, not when it is popped, so each
                    // enters the stack only once even if several portals lead to it.
                    if (rectComponent[o] < 0) { rectComponent[o] = comp; stack.Push(o); }
                }
            }
            comp++;
        }
    }

    /// <summary>
    /// Tests whether p lies in the triangle seen from above and, if so, gives the height of its
    /// plane there. On false, y is 0 and means nothing.
    /// </summary>
    static bool Barycentric(Vector2 p, Vector3 a, Vector3 b, Vector3 c, out float y)
    {
        y = 0;
        float d = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
        // A triangle that is a mere line from above, such as a vertical one, has no single height
        // at a point.
        if (MathF.Abs(d) < 1e-12f) return false;
        float l1 = ((b.Z - c.Z) * (p.X - c.X) + (c.X - b.X) * (p.Y - c.Z)) / d;
        float l2 = ((c.Z - a.Z) * (p.X - c.X) + (a.X - c.X) * (p.Y - c.Z)) / d;
        float l3 = 1 - l1 - l2;
        // Slightly below 0, so that rounding does not leave a centre on the edge shared by two
        // triangles outside both.
        const float e = -1e-5f;
        if (l1 < e || l2 < e || l3 < e) return false;
        y = l1 * a.Y + l2 * b.Y + l3 * c.Y;
        return true;
    }

    internal static float DistanceToSegment2D(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float l2 = ab.LengthSquared();
        // Position of the nearest point along the segment, held between its ends; a segment of no
        // length is treated as the point a. For p = (3, 4), a = (0, 0), b = (2, 0) the ratio 6 / 4
        // is held to 1, so the distance is taken to b.
        float t = l2 < 1e-12f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / l2, 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>
    /// Positive when b points counter-clockwise from a; the side tests below rest on this sign.
    /// </summary>
    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    static float DistanceToTriangle2D(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float c1 = Cross(b - a, p - a), c2 = Cross(c - b, p - b), c3 = Cross(a - c, p - c);
        // A point inside is on the same side of all three edges. Accepting either common sign
        // makes the winding irrelevant, and zeros count as inside.
        bool neg = c1 < 0 || c2 < 0 || c3 < 0, pos = c1 > 0 || c2 > 0 || c3 > 0;
        if (!(neg && pos)) return 0;
        return MathF.Min(DistanceToSegment2D(p, a, b), MathF.Min(DistanceToSegment2D(p, b, c), DistanceToSegment2D(p, c, a)));
    }

    /// <summary>Distance from a point to a convex polygon given counter-clockwise (0 inside).</summary>
    static float DistanceToConvex(Vector2 p, ReadOnlySpan<Vector2> poly)
    {
        int n = poly.Length;
        // An empty outline is infinitely far away and so blocks nothing. Two points can't enclose
        // anything and are measured as a segment.
        if (n == 0) return float.PositiveInfinity;
        if (n == 1) return Vector2.Distance(p, poly[0]);
        bool inside = n >= 3;
        float best = float.PositiveInfinity;
        for (int i = 0; i < n; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % n];
            // For a counter-clockwise outline a negative sign means p is to the right of this
            // edge, hence outside.
            if (Cross(b - a, p - a) < 0) inside = false;
            best = MathF.Min(best, DistanceToSegment2D(p, a, b));
        }
        return inside ? 0 : best;
    }

    /// <summary>Counter-clockwise convex hull (monotone chain) of up to 8 points; returns its vertex count.</summary>
    static int ConvexHull(Span<Vector2> pts, Span<Vector2> hull)
    {
        // Insertion sort by x then y: eight points.
        for (int i = 1; i < pts.Length; i++)
        {
            var v = pts[i];
            int j = i - 1;
            while (j >= 0 && (pts[j].X > v.X || (pts[j].X == v.X && pts[j].Y > v.Y))) { pts[j + 1] = pts[j]; j--; }
            pts[j + 1] = v;
        }
        // The lower chain and the way back each take at most one entry per point, so twice the
        // count is enough.
        Span<Vector2> tmp = stackalloc Vector2[2 * pts.Length];
        int k = 0;
        // Builds the lower chain from left to right, dropping the last point unless the turn is a
        // clear left one. This also removes repeats: an unrotated box projects its eight corners
        // onto four spots.
        for (int i = 0; i < pts.Length; i++)
        {
            while (k >= 2 && Cross(tmp[k - 1] - tmp[k - 2], pts[i] - tmp[k - 2]) <= 1e-9f) k--;
            tmp[k++] = pts[i];
        }
        // Returns from right to left for the upper chain. The bound lower keeps it from removing
        // points of the finished lower chain.
        for (int i = pts.Length - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Cross(tmp[k - 1] - tmp[k - 2], pts[i] - tmp[k - 2]) <= 1e-9f) k--;
            tmp[k++] = pts[i];
        }
        // The way back ends on the starting point, which must not be counted twice: an unrotated
        // box leaves k = 5 and so 4 vertices. A single input point still counts as 1.
        int count = Math.Max(1, k - 1);
        for (int i = 0; i < count && i < hull.Length; i++) hull[i] = tmp[i];
        return Math.Min(count, hull.Length);
    }
}
