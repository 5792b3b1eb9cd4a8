using System.Numerics;

namespace Tumblewar.Engine;

/// <summary>
/// The engine's navigation: its baked mesh and its live agents, moved once per physics step
/// (after the behaviours' physics steps, before the puppets) in the order the agents came to life.
/// </summary>
public sealed class NavMeshWorld : IFixedStepSystem
{
    readonly GameEngine engine;
    readonly List<NavMeshAgent> agents = new();
    NavMesh? current;

    // Per-step snapshot of the agents (structure of arrays) and the spatial hash over it.
    float[] px = Array.Empty<float>(), pz = Array.Empty<float>(), rad = Array.Empty<float>();
    bool[] settled = Array.Empty<bool>();
    int[] next = Array.Empty<int>();
    int[] head = Array.Empty<int>();
    int hashW, hashH;
    float hashCell, hashOx, hashOz;
    int searchesThisStep;
    int nodesThisStep;
    bool inRetry;

    /// <summary>Most full path searches per physics step; agents over the budget keep their old path (or walk straight) and retry in a later step.</summary>
    public int maxPathSearchesPerStep = 24;

    /// <summary>Most portals all searches of one physics step may expand; once used up, further searches wait for a later step (keeps the worst step short).</summary>
    public int maxSearchNodesPerStep = 12000;

    /// <summary>Share of the overlap of two agents resolved in one step (0 turns separation off).</summary>
    public float separationStiffness = 0.5f;

    NavMeshWorld(GameEngine engine)
    {
        this.engine = engine;
        moveBatch = MoveBatch;
        engine.SceneUnloading += _ => mesh = null;
        engine.ParentChanged += OnParentChanged;
    }

    /// <summary>The navigation of <paramref name="engine"/> (created and registered on first use).</summary>
    public static NavMeshWorld Of(GameEngine engine) => engine.Service(static e =>
    {
        var w = new NavMeshWorld(e);
        e.AddSystem(w);
        return w;
    });

    /// <inheritdoc/>
    public int Order => SystemOrder.Navigation;

    /// <summary>The mesh agents walk on; replacing it drops every agent's path.</summary>
    public NavMesh? mesh
    {
        get => current;
        set
        {
            if (current == value) return;
            current = value;
            foreach (var a in agents) a.OnMeshChanged();
        }
    }

    /// <summary>Bakes <paramref name="input"/> and makes the result this engine's mesh.</summary>
    public NavMesh Bake(NavMeshBuildInput input)
    {
        var m = NavMesh.Bake(input);
        mesh = m;
        return m;
    }

    /// <summary>The live agents, in stepping order.</summary>
    public IReadOnlyList<NavMeshAgent> Agents => agents;

    /// <summary>Physics steps run so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>Full path searches run in the current physics step so far.</summary>
    public int SearchesThisStep => searchesThisStep;

    internal void Add(NavMeshAgent a)
    {
        if (!agents.Contains(a)) agents.Add(a);
    }

    internal void Remove(NavMeshAgent a) => agents.Remove(a);

    /// <summary>
    /// A search from the budget. Requests made while behaviours set destinations may use half of it; the other half
    /// serves the waiting agents in the navigation step, from a start that moves on every step, so none waits for ever.
    /// </summary>
    internal bool TryTakeSearch()
    {
        int maxSearches = inRetry ? maxPathSearchesPerStep : maxPathSearchesPerStep / 2;
        int maxNodes = inRetry ? maxSearchNodesPerStep : maxSearchNodesPerStep / 2;
        if (searchesThisStep >= maxSearches || nodesThisStep >= maxNodes) return false;
        searchesThisStep++;
        return true;
    }

    internal void CountSearch(int expanded) => nodesThisStep += expanded;

    /// <inheritdoc/>
    public void FixedStep(float dt)
    {
        var m = current;
        int n = agents.Count;
        if (m is null || n == 0 || dt <= 0) { searchesThisStep = 0; nodesThisStep = 0; return; }
        EnsureCapacity(n);
        float maxR = 0.05f;
        for (int i = 0; i < n; i++)
        {
            var a = agents[i];
            a.SyncFromTransform(m);
            var p = a.Position;
            px[i] = p.X; pz[i] = p.Z;
            rad[i] = a.radius;
            settled[i] = a.IsSettled;
            if (a.radius > maxR) maxR = a.radius;
        }
        BuildHash(m, n, maxR);
        // Agents refused a search earlier retry first, within what is left of the budget, from a rotating start.
        inRetry = true;
        int first = (int)(StepCount % n);
        for (int k = 0; k < n; k++) agents[(first + k) % n].RetryPathIfNeeded(m);
        inRetry = false;
        var physics = n >= MinParallel ? engine.TryService<PhysicsWorld>() : null;
        if (physics is null || physics.WorkThreads <= 1 || !AgentsSeparate())
            for (int i = 0; i < n; i++) agents[i].Step(m, dt, i);
        else
        {
            // Path searches in agent order (they share the search scratch and the budget), then the moves on the
            // physics threads. A move reads the snapshot above, never another agent's new position, so the result is
            // the same as moving the agents one after another.
            for (int i = 0; i < n; i++)
            {
                agents[i].PrepareStep(m, i);
                // Parents shared by several agents are brought up to date here, so no two threads fill their cache at once.
                _ = agents[i].transform.parent?.rotation;
            }
            moveMesh = m;
            moveDt = dt;
            physics.ParallelFor(n, moveBatch);
            moveMesh = null;
        }
        searchesThisStep = 0; nodesThisStep = 0;
        StepCount++;
    }

    const int MinParallel = 16;
    readonly Action<Jitter2.Parallelization.Parallel.Batch> moveBatch;
    NavMesh? moveMesh;
    float moveDt;

    void MoveBatch(Jitter2.Parallelization.Parallel.Batch b)
    {
        var m = moveMesh!;
        for (int i = b.Start; i < b.End; i++) agents[i].Move(m, moveDt, i);
    }

    // Whether no agent's transform lies inside another's (two threads would then mark the same transforms); cached per hierarchy.
    NavMeshAgent[] agentsSeen = Array.Empty<NavMeshAgent>();
    int agentsSeenCount = -1;
    int agentsHierarchy = -1;
    bool agentsSeparate;
    // Every agent's transform, as of the last check (kept to judge later parent changes).
    readonly HashSet<Transform> agentTransforms = new(ReferenceEqualityComparer.Instance);

    // A new parent for an object that holds no agent (a weapon let go at a death) changes no agent's ancestors.
    void OnParentChanged(GameObject go)
    {
        if (agentsHierarchy == engine.HierarchyVersion - 1 && !go.transform.SubtreeHoldsAny(agentTransforms)) agentsHierarchy = engine.HierarchyVersion;
    }

    bool AgentsSeparate()
    {
        int n = agents.Count;
        bool same = agentsSeenCount == n && agentsHierarchy == engine.HierarchyVersion;
        for (int i = 0; same && i < n; i++) same = ReferenceEquals(agentsSeen[i], agents[i]);
        if (same) return agentsSeparate;
        agentsHierarchy = engine.HierarchyVersion;
        // Kept at the largest count seen: agents leave one by one as their objects are removed.
        if (agentsSeen.Length < n) agentsSeen = new NavMeshAgent[Math.Max(n, agentsSeen.Length * 2)];
        else Array.Clear(agentsSeen, n, agentsSeen.Length - n);
        agentsSeenCount = n;
        agentTransforms.Clear();
        agentsSeparate = true;
        for (int i = 0; i < n; i++)
        {
            agentsSeen[i] = agents[i];
            if (!agentTransforms.Add(agents[i].transform)) agentsSeparate = false;
        }
        for (int i = 0; i < n && agentsSeparate; i++)
            for (var a = agents[i].transform.parent; a is not null; a = a.parent)
                if (agentTransforms.Contains(a)) { agentsSeparate = false; break; }
        return agentsSeparate;
    }

    void EnsureCapacity(int n)
    {
        if (px.Length >= n) return;
        int c = Math.Max(n, px.Length * 2);
        px = new float[c]; pz = new float[c]; rad = new float[c];
        settled = new bool[c]; next = new int[c];
    }

    void BuildHash(NavMesh m, int n, float maxR)
    {
        float cell = MathF.Max(0.5f, 2 * maxR + 0.1f);
        int w = Math.Max(1, (int)MathF.Ceiling(m.W * m.cs / cell)), h = Math.Max(1, (int)MathF.Ceiling(m.H * m.cs / cell));
        if (w * h > head.Length) head = new int[w * h];
        hashW = w; hashH = h; hashCell = cell; hashOx = m.ox; hashOz = m.oz;
        Array.Fill(head, -1, 0, w * h);
        // Insert in reverse so each bucket lists agents in ascending order.
        for (int i = n - 1; i >= 0; i--)
        {
            int b = Bucket(px[i], pz[i]);
            next[i] = head[b];
            head[b] = i;
        }
    }

    int Bucket(float x, float z)
    {
        int i = Math.Clamp((int)((x - hashOx) / hashCell), 0, hashW - 1);
        int j = Math.Clamp((int)((z - hashOz) / hashCell), 0, hashH - 1);
        return j * hashW + i;
    }

    /// <summary>
    /// Neighbour response of agent <paramref name="self"/>: the push out of overlaps (half of each overlap, both sides
    /// doing the same) and the desired velocity with most of the part that walks into settled neighbours nearer the goal
    /// removed; the light press that is left lets a crowd pack round its goal without shoving.
    /// </summary>
    internal Vector2 Separate(int self, ref Vector2 desired, Vector2 goal, bool hasGoal)
    {
        float x = px[self], z = pz[self], r = rad[self];
        int ci = Math.Clamp((int)((x - hashOx) / hashCell), 0, hashW - 1);
        int cj = Math.Clamp((int)((z - hashOz) / hashCell), 0, hashH - 1);
        var push = Vector2.Zero;
        float myGoal2 = hasGoal ? (goal.X - x) * (goal.X - x) + (goal.Y - z) * (goal.Y - z) : 0;
        for (int j = Math.Max(0, cj - 1); j <= Math.Min(hashH - 1, cj + 1); j++)
            for (int i = Math.Max(0, ci - 1); i <= Math.Min(hashW - 1, ci + 1); i++)
                for (int o = head[j * hashW + i]; o >= 0; o = next[o])
                {
                    if (o == self) continue;
                    float dx = x - px[o], dz = z - pz[o];
                    float d2 = dx * dx + dz * dz;
                    float minD = r + rad[o];
                    if (d2 >= (minD + 0.05f) * (minD + 0.05f)) continue;
                    float d = MathF.Sqrt(d2);
                    Vector2 away;
                    if (d < 1e-5f)
                    {
                        // Coincident agents part along a direction fixed by their pair, opposite for each.
                        int lo = Math.Min(self, o), hi = Math.Max(self, o);
                        float ang = (lo * 7919 + hi * 104729) % 6283 * 0.001f;
                        away = new Vector2(MathF.Cos(ang), MathF.Sin(ang));
                        if (self > o) away = -away;
                    }
                    else away = new Vector2(dx / d, dz / d);
                    if (d < minD) push += away * ((minD - d) * 0.5f);
                    if (settled[o] && hasGoal)
                    {
                        float og2 = (goal.X - px[o]) * (goal.X - px[o]) + (goal.Y - pz[o]) * (goal.Y - pz[o]);
                        float into = -Vector2.Dot(desired, away);
                        if (og2 < myGoal2 && into > 0) desired += away * (into * 0.8f);
                    }
                }
        return push * separationStiffness;
    }
}
