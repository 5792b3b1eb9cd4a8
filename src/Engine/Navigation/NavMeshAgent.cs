using System.Numerics;

namespace Tumblewar.Engine;

/// <summary>
/// Walks its object's transform over the engine's navigation mesh towards a destination (snapped onto the mesh),
/// once per physics step. A disabled agent does nothing and keeps no path.
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    /// <summary>Top speed (m/s).</summary>
    public float speed = 3.5f;
    /// <summary>Largest change of velocity per second (m/s^2).</summary>
    public float acceleration = 8f;
    /// <summary>Turning speed (degrees per second) of the transform towards the motion.</summary>
    public float angularSpeed = 120f;
    /// <summary>The agent stops once the remaining distance is at most this.</summary>
    public float stoppingDistance;
    /// <summary>Radius used to keep agents apart.</summary>
    public float radius = 0.5f;
    /// <summary>When false the agent never turns its transform.</summary>
    public bool updateRotation = true;

    [NonSerialized] NavMeshWorld? world;
    [NonSerialized] Vector3 pos;
    [NonSerialized] Vector3 lastWritten;
    [NonSerialized] bool synced;
    [NonSerialized] int component = -1;
    [NonSerialized] Vector3 dest;
    [NonSerialized] bool hasDest;
    [NonSerialized] Vector3[] corners = new Vector3[32];
    [NonSerialized] float[] suffix = new float[32];
    [NonSerialized] int cornerCount;
    [NonSerialized] int cornerIndex;
    [NonSerialized] Vector3 searchGoal;
    [NonSerialized] bool repathNeeded;
    [NonSerialized] bool arrived;
    [NonSerialized] bool stopped;
    [NonSerialized] Vector2 vel;
    [NonSerialized] int searches;

    /// <summary>How far past the stopping distance the goal must move before an arrived agent walks again (no jitter at the boundary).</summary>
    public const float RestartMargin = 0.25f;

    /// <summary>This agent's restart margin (<see cref="RestartMargin"/> unless set); 0 walks again as soon as the goal is out of the stopping distance.</summary>
    public float restartMargin = RestartMargin;

    /// <summary>Where the agent is going, as it holds it (placed on the mesh); its own position when it has none.</summary>
    public Vector3 destination
    {
        get => hasDest ? dest : transform.position;
        set => SetDestination(value);
    }

    /// <summary>When true the agent holds still (its path is kept).</summary>
    public bool isStopped
    {
        get => stopped;
        set
        {
            stopped = value;
            if (value) vel = Vector2.Zero;
        }
    }

    /// <summary>True while the agent holds a path to its destination.</summary>
    public bool hasPath => hasDest && cornerCount > 0;

    /// <summary>Always false: paths are ready as soon as the destination is set.</summary>
    public bool pathPending => false;

    /// <summary>Current velocity of the steering (m/s; y is 0).</summary>
    public Vector3 velocity => new(vel.X, 0, vel.Y);

    /// <summary>True when the agent stands on the engine's mesh.</summary>
    public bool isOnNavMesh => isActiveAndEnabled && world?.mesh is { } m && m.IsWalkable(transform.position);

    /// <summary>The corner the agent is walking to now (its position when it has no path).</summary>
    public Vector3 steeringTarget => hasPath ? corners[cornerIndex] : transform.position;

    /// <summary>Length of the path left from the agent's position to its destination; 0 without a path.</summary>
    public float remainingDistance
    {
        get
        {
            if (!hasPath) return 0;
            var p = transform.position;
            return Vector3.Distance(p, corners[cornerIndex]) + suffix[cornerIndex];
        }
    }

    /// <summary>Number of full path searches this agent has run (path reuse and straight lines do not count).</summary>
    public int PathSearches => searches;

    /// <summary>The path's corners from the current one to the destination.</summary>
    public ReadOnlySpan<Vector3> PathCorners => hasPath ? corners.AsSpan(cornerIndex, cornerCount - cornerIndex) : ReadOnlySpan<Vector3>.Empty;

    internal Vector3 Position => pos;

    internal bool IsSettled => stopped || arrived || !hasPath || vel.LengthSquared() < 0.01f * MathF.Max(speed * speed, 0.01f);

    /// <summary>Sets the destination, placed on the mesh part the agent stands on, and finds a path; false when the agent is disabled or there is no mesh.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!isActiveAndEnabled || world?.mesh is not { } m) return false;
        SyncFromTransform(m);
        if (!m.SampleNearest(target, float.MaxValue, component, out var s)) return false;
        if (hasDest && Vector3.DistanceSquared(s, dest) < 1e-10f && !repathNeeded) return true;
        dest = s;
        hasDest = true;
        UpdatePath(m);
        return true;
    }

    /// <summary>Drops the path and the destination.</summary>
    public void ResetPath()
    {
        hasDest = false;
        cornerCount = 0;
        cornerIndex = 0;
        arrived = false;
        repathNeeded = false;
    }

    /// <summary>Moves the agent to the mesh point nearest <paramref name="position"/> at once, dropping its path; false when there is no mesh.</summary>
    public bool Warp(Vector3 position)
    {
        ResetPath();
        vel = Vector2.Zero;
        if (world?.mesh is not { } m || !m.SampleNearest(position, float.MaxValue, -1, out var s)) return false;
        Place(m, s);
        return true;
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        world = NavMeshWorld.Of(Engine);
        world.Add(this);
        synced = false;
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        ResetPath();
        vel = Vector2.Zero;
        world?.Remove(this);
    }

    internal void OnMeshChanged()
    {
        ResetPath();
        synced = false;
    }

    void Place(NavMesh m, Vector3 p)
    {
        p.Y = m.SampleHeight(p.X, p.Z);
        transform.position = p;
        pos = lastWritten = p;
        component = m.ComponentAt(p);
        synced = true;
    }

    /// <summary>Takes the transform's position as the agent's, putting it back on the mesh when something moved it off.</summary>
    internal void SyncFromTransform(NavMesh m)
    {
        var p = transform.position;
        // A tolerance, because a parented transform gives back its world position with rounding.
        if (synced && Vector3.DistanceSquared(p, lastWritten) < 1e-8f) return;
        if (m.IsWalkable(p))
        {
            // Set down on the ground (for instance after the object was moved to where a fallen body lies).
            if (MathF.Abs(p.Y - m.SampleHeight(p.X, p.Z)) > 1e-4f) Place(m, p);
            else
            {
                pos = p;
                lastWritten = p;
                component = m.ComponentAt(p);
                synced = true;
            }
        }
        else if (m.SampleNearest(p, float.MaxValue, -1, out var s)) Place(m, s);
        else return;
        // Moved from outside: the old path no longer starts here.
        if (hasDest) repathNeeded = true;
    }

    internal void RetryPathIfNeeded(NavMesh m)
    {
        if (repathNeeded && hasDest) UpdatePath(m);
    }

    /// <summary>Straight line when the destination is in sight; the old path with a new end when the goal moved little; a search otherwise (within the step's budget).</summary>
    void UpdatePath(NavMesh m)
    {
        var p = pos;
        if (m.LineOfSight(p, dest))
        {
            SetStraight();
            repathNeeded = false;
            return;
        }
        float reuse = MathF.Max(0.5f, 0.15f * HorizontalDistance(p, dest));
        if (!repathNeeded && cornerCount >= 2 && cornerCount - 2 >= cornerIndex && HorizontalDistance(dest, searchGoal) <= reuse)
        {
            if (m.LineOfSight(corners[cornerCount - 2], dest))
            {
                corners[cornerCount - 1] = dest;
                RecomputeSuffix();
                return;
            }
            // The goal slipped out of sight of the last corner but not of the old end: walk on from the old end.
            if (cornerCount < corners.Length && m.LineOfSight(corners[cornerCount - 1], dest))
            {
                corners[cornerCount++] = dest;
                RecomputeSuffix();
                return;
            }
        }
        if (world is not null && world.TryTakeSearch())
        {
            searches++;
            int n = m.FindPath(p, dest, ref corners);
            world.CountSearch(m.Finder.LastExpanded);
            if (n == 0) { SetStraight(); repathNeeded = false; return; }
            cornerCount = n;
            cornerIndex = 0;
            searchGoal = dest;
            repathNeeded = false;
            RecomputeSuffix();
            return;
        }
        // Over budget: keep walking the old way towards the new end, and search in a later step.
        if (cornerCount > 0) { corners[cornerCount - 1] = dest; RecomputeSuffix(); }
        else SetStraight();
        repathNeeded = true;
    }

    void SetStraight()
    {
        corners[0] = dest;
        cornerCount = 1;
        cornerIndex = 0;
        searchGoal = dest;
        RecomputeSuffix();
    }

    void RecomputeSuffix()
    {
        if (suffix.Length < corners.Length) suffix = new float[corners.Length];
        float acc = 0;
        suffix[cornerCount - 1] = 0;
        for (int i = cornerCount - 2; i >= 0; i--)
        {
            acc += Vector3.Distance(corners[i], corners[i + 1]);
            suffix[i] = acc;
        }
    }

    static float HorizontalDistance(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    /// <summary>One physics step: follow the path, brake into the stopping distance, part from neighbours, stay on the mesh, turn.</summary>
    internal void Step(NavMesh m, float dt, int index)
    {
        PrepareStep(m, index);
        Move(m, dt, index);
    }

    /// <summary>
    /// The part of a step that may search for a path (the search scratch and the step's budget are shared, so agents
    /// take this part one after another, in order): pass the corners reached, and now and then check the next is in sight.
    /// </summary>
    internal void PrepareStep(NavMesh m, int index)
    {
        if (!hasPath || stopped) return;
        var p = pos;
        // Past corners that are reached, or whose next corner is already in sight when close.
        while (cornerIndex < cornerCount - 1)
        {
            var c = corners[cornerIndex];
            float dc = HorizontalDistance(p, c);
            if (dc < 0.1f || (dc < 1f && m.LineOfSight(p, corners[cornerIndex + 1]))) cornerIndex++;
            else break;
        }
        // Now and then (staggered over the agents) make sure the corner is still in sight: pushed by neighbours
        // round an edge, the agent searches again instead of sliding along a wall.
        if (((world!.StepCount + index) & 15) == 0 && !m.LineOfSight(p, corners[cornerIndex]))
        {
            repathNeeded = true;
            UpdatePath(m);
        }
    }

    /// <summary>
    /// The rest of a step, after <see cref="PrepareStep"/>: reads the mesh, the step's snapshot of the agents and this
    /// agent's own state, and writes only this agent and its transform, so agents on separate transforms may move at once.
    /// </summary>
    internal void Move(NavMesh m, float dt, int index)
    {
        var p = pos;
        var desired = Vector2.Zero;
        bool following = hasPath && !stopped;
        bool snapToEnd = false;
        if (following)
        {
            float rem = HorizontalDistance(p, corners[cornerIndex]) + suffix[cornerIndex];
            if (arrived) { if (rem > stoppingDistance + restartMargin) arrived = false; }
            else if (rem <= stoppingDistance + 1e-4f) arrived = true;
            if (!arrived)
            {
                var target = corners[cornerIndex];
                var to = new Vector2(target.X - p.X, target.Z - p.Z);
                float dist = to.Length();
                float s = speed;
                if (cornerIndex == cornerCount - 1)
                {
                    // Brake to stand at the stopping distance; a small floor speed makes sure it gets inside.
                    float left = MathF.Max(0, rem - stoppingDistance);
                    s = MathF.Min(speed, MathF.Max(MathF.Min(0.3f, speed), MathF.Sqrt(2 * MathF.Max(acceleration, 0.01f) * left)));
                    if (stoppingDistance <= 0 && s * dt >= dist) snapToEnd = true;
                }
                if (dist > 1e-6f) desired = to / dist * s;
            }
        }
        var goal = new Vector2(dest.X, dest.Z);
        var push = world!.Separate(index, ref desired, goal, following && !arrived);
        Vector2 move;
        if (stopped || !following || arrived)
        {
            vel = Vector2.Zero;
            move = Vector2.Zero;
        }
        else if (snapToEnd)
        {
            var e = corners[cornerCount - 1];
            move = new Vector2(e.X - p.X, e.Z - p.Z);
            vel = Vector2.Zero;
            arrived = true;
        }
        else
        {
            var dv = desired - vel;
            float maxDv = acceleration * dt;
            float l = dv.Length();
            vel = l <= maxDv || l < 1e-9f ? desired : vel + dv / l * maxDv;
            move = vel * dt;
        }
        float cap = MathF.Max(0.5f * radius, 0.01f);
        float pl = push.Length();
        if (pl > cap) push *= cap / pl;
        if (stopped) push *= 0.5f;
        var q = new Vector3(p.X + move.X + push.X, p.Y, p.Z + move.Y + push.Y);
        if (q.X != p.X || q.Z != p.Z)
        {
            q = MoveOnMesh(m, p, q);
            q.Y = m.SampleHeight(q.X, q.Z);
            if (q != p)
            {
                transform.position = q;
                pos = lastWritten = q;
            }
        }
        // The velocity is what the agent really made good: held back by a crowd or an edge, it slows down and
        // counts as settled, so the agents behind it stop pressing.
        if (vel != Vector2.Zero)
        {
            var made = new Vector2(q.X - p.X, q.Z - p.Z) / dt;
            float along = Vector2.Dot(made, vel) / vel.Length();
            if (along < vel.Length()) vel = vel / vel.Length() * MathF.Max(0, along);
        }
        if (updateRotation && vel.LengthSquared() > 0.01f)
        {
            var look = MathX.LookRotation(new Vector3(vel.X, 0, vel.Y));
            var r = transform.rotation;
            var turned = MathX.RotateTowards(r, look, angularSpeed * dt);
            if (turned != r) transform.rotation = turned;
        }
    }

    /// <summary>The move clipped to the mesh: whole, else along one axis (sliding along an edge), else none.</summary>
    static Vector3 MoveOnMesh(NavMesh m, Vector3 p, Vector3 q)
    {
        if (m.SegmentClear(p.X, p.Z, q.X, q.Z, out _) && m.IsWalkable(q)) return q;
        var qx = new Vector3(q.X, 0, p.Z);
        if (m.SegmentClear(p.X, p.Z, qx.X, qx.Z, out _) && m.IsWalkable(qx)) return qx;
        var qz = new Vector3(p.X, 0, q.Z);
        if (m.SegmentClear(p.X, p.Z, qz.X, qz.Z, out _) && m.IsWalkable(qz)) return qz;
        return p;
    }
}
