using System.Numerics;

namespace Tumblewar.Engine;

/// <summary>
/// A* over the portals of a mesh (each portal reached at the point where the walk crosses it, the goal a node of its own), then the
/// funnel pull through the chosen portals. Buffers are allocated at bake and stamped per search, so a search allocates nothing.
/// </summary>
internal sealed class NavPathfinder
{
    readonly NavMesh m;
    float[] g = Array.Empty<float>();
    int[] parent = Array.Empty<int>();
    Vector2[] pos = Array.Empty<Vector2>();
    int[] seen = Array.Empty<int>();
    int[] closed = Array.Empty<int>();
    int[] heapNode = Array.Empty<int>();
    float[] heapKey = Array.Empty<float>();
    int heapCount;
    int stamp;
    int[] chain = Array.Empty<int>();
    Vector2[] left = Array.Empty<Vector2>(), right = Array.Empty<Vector2>();

    /// <summary>Full searches run so far.</summary>
    public int Searches;

    /// <summary>Nodes expanded by the last search (for benchmarks).</summary>
    public int LastExpanded;

    /// <summary>Length of the crossing-point walk found by the last successful search.</summary>
    public float LastCost;

    public NavPathfinder(NavMesh mesh) => m = mesh;

    public void Allocate()
    {
        int n = m.portals.Length + 1;
        g = new float[n];
        parent = new int[n];
        pos = new Vector2[n];
        seen = new int[n];
        closed = new int[n];
        heapNode = new int[Math.Max(16, n * 4)];
        heapKey = new float[heapNode.Length];
        chain = new int[n];
        left = new Vector2[n + 2];
        right = new Vector2[n + 2];
    }

    public int FindPath(Vector3 start, Vector3 goal, ref Vector3[] corners)
    {
        int sr = m.RectAt(start.X, start.Z), gr = m.RectAt(goal.X, goal.Z);
        if (sr < 0 || gr < 0) return 0;
        if (m.rectComponent[sr] != m.rectComponent[gr]) return 0;
        var s2 = new Vector2(start.X, start.Z);
        var g2 = new Vector2(goal.X, goal.Z);
        if (sr == gr) return Emit(ref corners, 0, goal);
        Searches++;
        int chainLength = Search(sr, gr, s2, g2);
        if (chainLength < 0) return 0;
        int pc = BuildPortals(sr, chainLength, s2, g2);
        int n = Funnel(pc, goal, ref corners);
        return Shortcut(start, corners, n);
    }

    /// <summary>
    /// Drops every corner whose neighbours see each other on the mesh. The funnel is tight within its corridor of
    /// rectangles; this makes the path tight across corridors the search did not pick (thin slivers between rectangles).
    /// </summary>
    int Shortcut(Vector3 start, Vector3[] corners, int n)
    {
        int w = 0;
        var anchor = start;
        for (int k = 0; k < n; k++)
        {
            if (k < n - 1 && m.LineOfSight(anchor, corners[k + 1])) continue;
            corners[w++] = corners[k];
            anchor = corners[k];
        }
        return w;
    }

    /// <summary>Dijkstra-ordered A*; returns the number of portals on the way from the start rectangle to the goal's, or -1.</summary>
    int Search(int sr, int gr, Vector2 s, Vector2 goal)
    {
        var portals = m.portals;
        float weight = m.searchHeuristicWeight;
        int goalNode = portals.Length;
        if (++stamp == int.MaxValue) { Array.Clear(seen); Array.Clear(closed); stamp = 1; }
        heapCount = 0;
        int expanded = 0;
        for (int e = m.rectPortalStart[sr]; e < m.rectPortalStart[sr + 1]; e++)
        {
            int p = m.rectPortalList[e];
            var pp = PointOn(p, s, goal);
            Relax(p, -1, Vector2.Distance(s, pp), pp, goal);
        }
        while (heapCount > 0)
        {
            int u = Pop();
            if (closed[u] == stamp) continue;
            closed[u] = stamp;
            expanded++;
            if (u == goalNode)
            {
                LastExpanded = expanded;
                LastCost = g[u];
                int n = 0;
                for (int p = parent[u]; p >= 0; p = parent[p]) chain[n++] = p;
                Array.Reverse(chain, 0, n);
                return n;
            }
            ref readonly var P = ref portals[u];
            float gu = g[u];
            var pu = pos[u];
            if (P.rectA == gr || P.rectB == gr) RelaxGoal(u, gu + Vector2.Distance(pu, goal));
            var edges = m.portalEdge;
            for (int e = m.portalEdgeStart[u], end = m.portalEdgeStart[u + 1]; e < end; e++)
            {
                int q = edges[e];
                if (closed[q] == stamp) continue;
                var pq = PointOn(q, pu, goal);
                float c = gu + Vector2.Distance(pu, pq);
                if (seen[q] == stamp && g[q] <= c) continue;
                seen[q] = stamp;
                g[q] = c;
                pos[q] = pq;
                parent[q] = u;
                Push(q, c + weight * Vector2.Distance(pq, goal));
            }
        }
        LastExpanded = expanded;
        return -1;
    }

    void Relax(int node, int from, float cost, Vector2 at, Vector2 goal)
    {
        if (seen[node] == stamp && g[node] <= cost) return;
        seen[node] = stamp;
        g[node] = cost;
        pos[node] = at;
        parent[node] = from;
        Push(node, cost + m.searchHeuristicWeight * Vector2.Distance(at, goal));
    }

    /// <summary>
    /// Where a walk from <paramref name="from"/> would cross portal <paramref name="q"/>: where the straight line to the goal
    /// meets it, or its nearer end. Costs measured through these points follow the real path far closer than portal midpoints.
    /// </summary>
    Vector2 PointOn(int q, Vector2 from, Vector2 goal)
    {
        ref readonly var Q = ref m.portals[q];
        float inset = m.cs * 0.05f;
        if (Q.alongZ)
        {
            float x = Q.a.X, z;
            float dx = goal.X - from.X;
            if (MathF.Abs(dx) > 1e-6f) z = from.Y + (x - from.X) / dx * (goal.Y - from.Y);
            else z = from.Y;
            return new Vector2(x, Math.Clamp(z, Q.a.Y + inset, Q.b.Y - inset));
        }
        else
        {
            float z = Q.a.Y, x;
            float dz = goal.Y - from.Y;
            if (MathF.Abs(dz) > 1e-6f) x = from.X + (z - from.Y) / dz * (goal.X - from.X);
            else x = from.X;
            return new Vector2(Math.Clamp(x, Q.a.X + inset, Q.b.X - inset), z);
        }
    }

    void RelaxGoal(int from, float cost)
    {
        int node = m.portals.Length;
        if (seen[node] == stamp && g[node] <= cost) return;
        seen[node] = stamp;
        g[node] = cost;
        parent[node] = from;
        Push(node, cost);
    }

    /// <summary>Left and right ends of each portal as seen walking from the start to the goal, with the start and goal as zero-width portals.</summary>
    int BuildPortals(int sr, int n, Vector2 s, Vector2 goal)
    {
        left[0] = right[0] = s;
        int cur = sr;
        float inset = 0;
        for (int i = 0; i < n; i++)
        {
            ref readonly var P = ref m.portals[chain[i]];
            int next = P.rectA == cur ? P.rectB : P.rectA;
            var R = m.rects[next];
            var dirA = Vector2.Normalize(P.b - P.a);
            var a = P.a + dirA * inset;
            var b = P.b - dirA * inset;
            if (P.alongZ)
            {
                // Edge at constant x; walking +x has +z on its left.
                bool plusX = m.ox + R.x0 * m.cs >= P.a.X - m.cs * 0.5f;
                if (plusX) { left[i + 1] = b; right[i + 1] = a; }
                else { left[i + 1] = a; right[i + 1] = b; }
            }
            else
            {
                // Edge at constant z; walking +z has -x on its left.
                bool plusZ = m.oz + R.z0 * m.cs >= P.a.Y - m.cs * 0.5f;
                if (plusZ) { left[i + 1] = a; right[i + 1] = b; }
                else { left[i + 1] = b; right[i + 1] = a; }
            }
            cur = next;
        }
        left[n + 1] = right[n + 1] = goal;
        return n + 2;
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    int Funnel(int count, Vector3 goal, ref Vector3[] corners)
    {
        int outCount = 0;
        var apex = left[0];
        var fl = left[0];
        var fr = right[0];
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        for (int i = 1; i < count; i++)
        {
            var L = left[i];
            var R = right[i];
            // Tighten the right side.
            if (Cross(fr - apex, R - apex) >= 0)
            {
                if (apex == fr || Cross(fl - apex, R - apex) < 0) { fr = R; rightIndex = i; }
                else
                {
                    // The right side crossed the left: the left point becomes a corner.
                    apex = fl; apexIndex = leftIndex;
                    outCount = EmitCorner(ref corners, outCount, apex);
                    fl = fr = apex; leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
            // Tighten the left side.
            if (Cross(fl - apex, L - apex) <= 0)
            {
                if (apex == fl || Cross(fr - apex, L - apex) > 0) { fl = L; leftIndex = i; }
                else
                {
                    apex = fr; apexIndex = rightIndex;
                    outCount = EmitCorner(ref corners, outCount, apex);
                    fl = fr = apex; leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        if (outCount > 0 && Vector2.DistanceSquared(new Vector2(corners[outCount - 1].X, corners[outCount - 1].Z), new Vector2(goal.X, goal.Z)) < 1e-10f) outCount--;
        return Emit(ref corners, outCount, goal);
    }

    int EmitCorner(ref Vector3[] corners, int n, Vector2 p)
    {
        var from = n > 0 ? new Vector2(corners[n - 1].X, corners[n - 1].Z) : left[0];
        p = AwayFromBlocked(p, from);
        if (n > 0 && Vector2.DistanceSquared(new Vector2(corners[n - 1].X, corners[n - 1].Z), p) < 1e-10f) return n;
        return Emit(ref corners, n, new Vector3(p.X, m.SampleHeight(p.X, p.Y), p.Y));
    }

    /// <summary>
    /// Funnel corners are grid vertices on the edge of the mesh; they are moved a hair away from the blocked cells
    /// around them so that the corner, and the straight lines through it, lie inside walkable cells.
    /// </summary>
    Vector2 AwayFromBlocked(Vector2 p, Vector2 from)
    {
        float gx = (p.X - m.ox) / m.cs, gz = (p.Y - m.oz) / m.cs;
        float vx = MathF.Round(gx), vz = MathF.Round(gz);
        if (MathF.Abs(gx - vx) > 1e-3f || MathF.Abs(gz - vz) > 1e-3f) return p;
        int i = (int)vx, j = (int)vz;
        var dir = Vector2.Zero;
        for (int dj = -1; dj <= 0; dj++)
            for (int di = -1; di <= 0; di++)
                if (!m.IsWalkableCell(i + di, j + dj)) dir += new Vector2(-(di + 0.5f), -(dj + 0.5f));
        if (dir.LengthSquared() > 1e-6f)
        {
            var moved = p + Vector2.Normalize(dir) * (m.cs * 0.05f);
            if (m.RectAt(moved.X, moved.Y) >= 0) return moved;
        }
        // Two blocked cells touching at this corner: step into the free cell that the way from the last corner reaches.
        for (int dj = -1; dj <= 0; dj++)
            for (int di = -1; di <= 0; di++)
            {
                if (!m.IsWalkableCell(i + di, j + dj)) continue;
                var moved = p + new Vector2(di + 0.5f, dj + 0.5f) * (m.cs * 0.07f);
                if (m.SegmentClear(from.X, from.Y, moved.X, moved.Y, out _)) return moved;
            }
        return p;
    }

    static int Emit(ref Vector3[] corners, int n, Vector3 p)
    {
        if (n >= corners.Length) Array.Resize(ref corners, Math.Max(8, corners.Length * 2));
        corners[n] = p;
        return n + 1;
    }

    void Push(int node, float key)
    {
        if (heapCount == heapNode.Length)
        {
            Array.Resize(ref heapNode, heapNode.Length * 2);
            Array.Resize(ref heapKey, heapKey.Length * 2);
        }
        int i = heapCount++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (Less(heapKey[p], heapNode[p], key, node)) break;
            heapNode[i] = heapNode[p]; heapKey[i] = heapKey[p];
            i = p;
        }
        heapNode[i] = node; heapKey[i] = key;
    }

    int Pop()
    {
        int top = heapNode[0];
        int n = --heapCount;
        if (n > 0)
        {
            int node = heapNode[n];
            float key = heapKey[n];
            int i = 0;
            while (true)
            {
                int c = 2 * i + 1;
                if (c >= n) break;
                if (c + 1 < n && Less(heapKey[c + 1], heapNode[c + 1], heapKey[c], heapNode[c])) c++;
                if (Less(key, node, heapKey[c], heapNode[c])) break;
                heapNode[i] = heapNode[c]; heapKey[i] = heapKey[c];
                i = c;
            }
            heapNode[i] = node; heapKey[i] = key;
        }
        return top;
    }

    // Ties go to the lower node number, so searches are the same on every run.
    static bool Less(float ka, int na, float kb, int nb) => ka < kb || (ka == kb && na < nb);
}
