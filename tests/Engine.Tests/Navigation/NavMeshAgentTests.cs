/*
 * Runs navigation agents through a live engine and checks how they plan, walk, stop, crowd and
 * recover. A test makes a GameEngine first, since agents and objects are created without being
 * handed one, then bakes a map into that engine's NavMeshWorld, and only then gives agents a
 * destination. SetDestination answers at once with a path or a refusal, while movement happens
 * only inside NavTestMaps.Steps, so many checks are placed deliberately before or after a step.
 * RunBattle plays a whole seeded fight and returns its end positions, which the last two tests
 * compare exactly.
 */
using System.Numerics;
using Tumblewar.Engine;

namespace Tumblewar.Engine.Tests.Navigation;

public sealed class NavMeshAgentTests
{
    /// <summary>
    /// Tests against the bare wall, 0.5 m thick and 12 m long, without any agent radius. It does
    /// not use the mesh, so a wrongly baked mesh cannot hide an agent walking through the wall.
    /// </summary>
    static bool InsideWall(Vector3 p) => MathF.Abs(p.X) < 0.25f && MathF.Abs(p.Z) < 6f;

    [Fact]
    public void Agent_walks_round_a_wall_stops_within_stopping_distance_and_holds_still()
    {
        using var e = new GameEngine();
        NavMeshWorld.Of(e).Bake(NavTestMaps.Wall());
        var a = NavTestMaps.Agent(new Vector3(-5, 0, 0), stopping: 1f);
        Assert.True(a.SetDestination(new Vector3(5, 0, 0)));
        Assert.True(a.hasPath);
        // The straight distance is 10 m. Even touching the bare wall's ends at z = 6 the way is 2
        // x sqrt(25 + 36) = 15.6 m, so more than 15 shows the distance follows the detour.
        Assert.True(a.remainingDistance > 15);
        var mesh = NavMeshWorld.Of(e).mesh!;
        // Ends on arrival or after 600 steps; the check after the loop tells the two apart.
        for (int i = 0; i < 600 && a.remainingDistance > 1f; i++)
        {
            NavTestMaps.Steps(e, 1);
            var p = a.transform.position;
            Assert.True(mesh.IsWalkable(p), $"left the mesh at {p}");
            Assert.False(InsideWall(p));
            Assert.True(a.velocity.Length() <= a.speed + 1e-3f);
        }
        Assert.True(a.remainingDistance <= 1f);
        Assert.True(a.transform.position.X > 3);
        // Holds still: the same position for many steps, velocity zero, still inside the stopping distance.
        NavTestMaps.Steps(e, 5);
        // Read a few steps after arrival, so that any last braking is not taken for drift. From
        // here the position must stay exactly equal.
        var rest = a.transform.position;
        for (int i = 0; i < 300; i++)
        {
            NavTestMaps.Steps(e, 1);
            Assert.Equal(rest, a.transform.position);
        }
        Assert.Equal(Vector3.Zero, a.velocity);
        Assert.True(Vector3.Distance(a.transform.position, a.destination) <= 1f);
    }

    /// <summary>
    /// Pairs of x and z. A new row must lie off the mesh, because the test demands that the held
    /// destination differs from the target.
    /// </summary>
    public static TheoryData<float, float> OffMeshTargets => new()
    {
        { 0, 0 },     // inside the wall
        { 0, 3 },     // inside the wall, off centre
        { 30, 2 },    // outside the map
        { 4, -25 },   // outside the map on another side
    };

    [Theory]
    [MemberData(nameof(OffMeshTargets))]
    public void Destination_off_the_mesh_is_snapped_and_distances_are_measured_to_the_snapped_point(float x, float z)
    {
        using var e = new GameEngine();
        var mesh = NavMeshWorld.Of(e).Bake(NavTestMaps.Wall());
        var a = NavTestMaps.Agent(new Vector3(-5, 0, 8));
        var target = new Vector3(x, 0, z);
        Assert.True(a.SetDestination(target));
        var held = a.destination;
        Assert.NotEqual(target, held);
        Assert.True(mesh.IsWalkable(held));
        // The agent must hold exactly the point the mesh itself gives for this target. The limit
        // of 100 m is wide enough for the rows outside the map.
        Assert.True(mesh.SamplePosition(target, out var expected, 100));
        Assert.Equal(expected, held);
        // The remaining distance is the length along the corners to the snapped point, not the
        // straight line to the point asked for.
        Assert.Equal(NavTestMaps.PathLength(a.transform.position, a.PathCorners), a.remainingDistance, 0.05f);
        NavTestMaps.Steps(e, 900);
        Assert.True(a.remainingDistance < 0.05f, $"remaining {a.remainingDistance}");
        Assert.True(Vector3.Distance(a.transform.position, held) < 0.05f);
    }

    [Fact]
    public void Crowd_sent_to_one_point_ends_apart_and_outside_obstacles()
    {
        using var e = new GameEngine();
        var input = NavTestMaps.Open(15, 15);
        // The pillar's axis is only sqrt(1 + 4) = 2.24 m from the goal, so the waiting crowd is
        // pressed against it.
        input.AddCylinder(new Vector3(6, 0, 3), 1, 2);
        var mesh = NavMeshWorld.Of(e).Bake(input);
        var agents = new List<NavMeshAgent>();
        // Five rows of ten, 1.2 m apart. With a radius of 0.5 they start 0.2 m clear of each
        // other, so any overlap at the end comes from the walking.
        for (int i = 0; i < 50; i++)
            agents.Add(NavTestMaps.Agent(new Vector3(-12 + (i % 10) * 1.2f, 0, -10 + (i / 10) * 1.2f), radius: 0.5f));
        var goal = new Vector3(5, 0, 5);
        for (int s = 0; s < 1000; s++)
        {
            foreach (var a in agents) a.SetDestination(goal);
            NavTestMaps.Steps(e, 1);
        }
        float minGap = float.PositiveInfinity;
        for (int i = 0; i < agents.Count; i++)
        {
            var p = agents[i].transform.position;
            Assert.True(mesh.IsWalkable(p));
            Assert.True(new Vector2(p.X - 6, p.Z - 3).Length() > 1 + 0.2f, $"agent {i} inside the pillar at {p}");
            // Fifty discs of radius 0.5 cannot share one point: their area alone fills a circle of
            // about 3.5 m radius. The limit of 6.5 m leaves room for loose packing and for the
            // pillar.
            Assert.True(Vector2.Distance(new(p.X, p.Z), new(goal.X, goal.Z)) < 6.5f, $"agent {i} did not come near the goal: {p}");
            for (int j = i + 1; j < agents.Count; j++)
                minGap = MathF.Min(minGap, Vector3.Distance(p, agents[j].transform.position));
        }
        // Two agents just touching are 1 m apart, so half of that allows some squeezing in the
        // crush but not standing inside one another.
        Assert.True(minGap >= 0.5f, $"closest pair {minGap}");
    }

    [Fact]
    public void Path_is_reused_while_the_destination_moves_little_and_searched_again_when_it_moves_far()
    {
        using var e = new GameEngine();
        NavMeshWorld.Of(e).Bake(NavTestMaps.Wall());
        var a = NavTestMaps.Agent(new Vector3(-5, 0, 0));
        var target = new Vector3(5, 0, 0);
        a.SetDestination(target);
        Assert.Equal(1, a.PathSearches);
        // Ten shifts of about 0.04 m add up to 0.42 m. The destination and last corner must follow
        // each shift exactly, yet the search count stays at one: the end of the path is moved, not
        // searched anew.
        for (int i = 0; i < 10; i++)
        {
            target += new Vector3(0.03f, 0, 0.03f);
            a.SetDestination(target);
            NavTestMaps.Steps(e, 1);
            Assert.Equal(target, a.destination);
            Assert.Equal(target, a.PathCorners[^1]);
        }
        Assert.Equal(1, a.PathSearches);
        // A jump of over 5 m, with the wall still between the agent and the target, cannot be met
        // by moving the old path's end.
        a.SetDestination(new Vector3(5, 0, -5));
        Assert.Equal(2, a.PathSearches);
        // In plain sight the path is a straight line and needs no search.
        a.SetDestination(new Vector3(-5, 0, 5));
        Assert.Equal(2, a.PathSearches);
        // The corners leave out the agent's own position, so a straight path holds just the goal.
        Assert.Equal(1, a.PathCorners.Length);
    }

    [Fact]
    public void Disabled_agent_does_not_move_and_keeps_no_path()
    {
        using var e = new GameEngine();
        NavMeshWorld.Of(e).Bake(NavTestMaps.Open());
        var a = NavTestMaps.Agent(new Vector3(-5, 0, 0));
        a.SetDestination(new Vector3(5, 0, 0));
        NavTestMaps.Steps(e, 5);
        a.enabled = false;
        var at = a.transform.position;
        // Disabling drops the path at once, without waiting for a step, and a destination given
        // while disabled is refused by returning false.
        Assert.False(a.hasPath);
        Assert.False(a.SetDestination(new Vector3(5, 0, 3)));
        NavTestMaps.Steps(e, 50);
        Assert.Equal(at, a.transform.position);
        Assert.Equal(0, a.remainingDistance);
        // Enabling again brings back neither the old path nor the refused destination, so the
        // agent stays where it was.
        a.enabled = true;
        NavTestMaps.Steps(e, 50);
        Assert.Equal(at, a.transform.position);
    }

    [Fact]
    public void Stopped_agent_holds_its_path_and_walks_on_when_released()
    {
        using var e = new GameEngine();
        NavMeshWorld.Of(e).Bake(NavTestMaps.Open());
        var a = NavTestMaps.Agent(new Vector3(-5, 0, 0));
        a.SetDestination(new Vector3(5, 0, 0));
        NavTestMaps.Steps(e, 10);
        a.isStopped = true;
        // Read before the next step, so the stop must take hold at once: an agent that coasted
        // even slightly would fail the exact comparison.
        var at = a.transform.position;
        NavTestMaps.Steps(e, 20);
        Assert.Equal(at, a.transform.position);
        Assert.True(a.hasPath);
        a.isStopped = false;
        NavTestMaps.Steps(e, 20);
        Assert.True(a.transform.position.X > at.X + 0.5f);
        a.ResetPath();
        Assert.False(a.hasPath);
        // With no path left, the destination reads as the agent's own position.
        Assert.Equal(a.transform.position, a.destination);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Agent_turns_towards_its_motion_at_its_turning_speed_unless_told_not_to(bool updateRotation)
    {
        using var e = new GameEngine();
        NavMeshWorld.Of(e).Bake(NavTestMaps.Open());
        var a = NavTestMaps.Agent(new Vector3(0, 0, 0));
        a.updateRotation = updateRotation;
        a.angularSpeed = 90;
        // Facing +z, sent along +x: a quarter turn at 90 degrees per second takes about a second.
        a.SetDestination(new Vector3(8, 0, 0));
        // Kept for the case with turning off, where the rotation must stay exactly as it was while
        // the agent walks.
        var before = a.transform.rotation;
        for (int i = 0; i < 30; i++)
        {
            var r = a.transform.rotation;
            NavTestMaps.Steps(e, 1);
            // One step lasts 0.02 s, so the limit is 90 x 0.02 = 1.8 degrees per step; the extra
            // 0.01 takes up rounding.
            Assert.True(MathX.Angle(r, a.transform.rotation) <= 90 * 0.02f + 0.01f);
        }
        if (!updateRotation) { Assert.Equal(before, a.transform.rotation); return; }
        // Thirty steps turn at most 54 degrees. With these forty the limit is 126, enough to
        // finish the quarter turn.
        NavTestMaps.Steps(e, 40);
        Assert.True(MathX.Angle(a.transform.forward, Vector3.UnitX) < 3);
    }

    [Fact]
    public void Agent_moved_off_the_mesh_from_outside_is_put_back_on_it()
    {
        using var e = new GameEngine();
        var mesh = NavMeshWorld.Of(e).Bake(NavTestMaps.Wall());
        var a = NavTestMaps.Agent(new Vector3(-5, 0, 0));
        a.SetDestination(new Vector3(-5, 0, 5));
        NavTestMaps.Steps(e, 2);
        // This point lies inside the wall. Writing the transform goes past the agent, which has to
        // notice during its next step.
        a.transform.position = new Vector3(0, 0, 1);
        NavTestMaps.Steps(e, 1);
        Assert.True(mesh.IsWalkable(a.transform.position));
        // Disabled, lifted (as if moved to a fallen body) and enabled again: set down on the ground where it is.
        a.enabled = false;
        a.transform.position = new Vector3(-3, 0.8f, 1);
        a.enabled = true;
        a.SetDestination(new Vector3(-5, 0, 5));
        // No step has run since the agent was enabled, so the height is already corrected when
        // SetDestination returns. Only y changes; x and z stay as they were placed.
        Assert.Equal(new Vector3(-3, 0, 1), a.transform.position);
        NavTestMaps.Steps(e, 400);
        Assert.True(Vector3.Distance(a.transform.position, new Vector3(-5, 0, 5)) < 0.05f);
    }

    [Fact]
    public void Agent_on_a_child_object_walks_in_world_space_without_searching_again()
    {
        using var e = new GameEngine();
        NavMeshWorld.Of(e).Bake(NavTestMaps.Wall());
        var root = new GameObject("fighter");
        root.transform.position = new Vector3(-3, 0, 1);
        // A turned parent and a shifted child make local and world coordinates differ, so an agent
        // that mixed them up would miss the goal.
        root.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        var child = new GameObject("character");
        child.transform.SetParent(root.transform, false);
        child.transform.localPosition = new Vector3(0.3f, 0, -0.2f);
        var a = child.AddComponent<NavMeshAgent>();
        var goal = new Vector3(5, 0, 2);
        for (int i = 0; i < 500; i++)
        {
            // The same goal is given 500 times, and the count below shows that repeating it costs
            // no further search.
            a.SetDestination(goal);
            NavTestMaps.Steps(e, 1);
        }
        Assert.True(Vector3.Distance(child.transform.position, goal) < 0.05f);
        Assert.Equal(1, a.PathSearches);
    }

    [Fact]
    public void Copies_of_a_template_agent_keep_its_settings_and_walk_on_their_own()
    {
        using var e = new GameEngine();
        NavMeshWorld.Of(e).Bake(NavTestMaps.Wall());
        var template = GameObject.CreateTemplate("fighter");
        var t = template.AddComponent<NavMeshAgent>();
        // Values set on the template before copying, which both copies must carry.
        t.speed = 2;
        t.stoppingDistance = 0.5f;
        var a = EngineObject.Instantiate(template, new Vector3(-5, 0, 0), Quaternion.Identity).GetComponent<NavMeshAgent>()!;
        var b = EngineObject.Instantiate(template, new Vector3(-5, 0, 8), Quaternion.Identity).GetComponent<NavMeshAgent>()!;
        Assert.Equal(2, b.speed);
        Assert.Equal(0.5f, b.stoppingDistance);
        a.SetDestination(new Vector3(5, 0, 0));
        b.SetDestination(new Vector3(-5, 0, 3));
        NavTestMaps.Steps(e, 20);
        Assert.True(a.velocity.Length() <= 2 + 1e-3f);
        // The copies have different goals, so equal last corners would mean that they share path
        // data.
        Assert.NotEqual(a.PathCorners[^1], b.PathCorners[^1]);
        // At 2 m/s a step covers 0.04 m, so 620 steps allow about 24.8 m, well over the way round
        // the wall.
        NavTestMaps.Steps(e, 600);
        Assert.True(a.remainingDistance <= 0.5f && b.remainingDistance <= 0.5f);
        Assert.False(t.hasPath);
    }

    [Fact]
    public void Searches_over_the_budget_wait_and_every_agent_gets_its_path()
    {
        using var e = new GameEngine();
        var world = NavMeshWorld.Of(e);
        world.Bake(NavTestMaps.Wall());
        world.maxPathSearchesPerStep = 4;
        var agents = new List<NavMeshAgent>();
        // The agents stand from z = -4 to 4.7, all within the wall's length, so none of them sees
        // the goal directly.
        for (int i = 0; i < 30; i++) agents.Add(NavTestMaps.Agent(new Vector3(-6, 0, -4 + i * 0.3f), radius: 0.1f));
        // All behind the wall: each needs a search, far more than one step allows.
        foreach (var a in agents) a.SetDestination(new Vector3(6, 0, 0));
        // The calls themselves run just two searches, half the budget of four. The other 28 agents
        // wait for the steps.
        Assert.Equal(2, agents.Count(a => a.PathSearches == 1));
        // At four searches a step the 28 waiting agents need seven steps. Two a step would need
        // fourteen and fail here. Each agent must end with exactly one search, so waiting does not
        // repeat any.
        for (int s = 0; s < 12; s++) NavTestMaps.Steps(e, 1);
        Assert.All(agents, a => Assert.Equal(1, a.PathSearches));
        Assert.All(agents, a => Assert.True(a.PathCorners.Length >= 2));
    }

    /// <summary>
    /// Plays one seeded battle in its own engine and returns the end positions in agent order, so
    /// two results can be compared entry by entry.
    /// </summary>
    static List<Vector3> RunBattle(int seed, int threads = 1, int obstacles = 8)
    {
        using var e = new GameEngine();
        PhysicsWorld.Of(e).ThreadCount = threads;
        var input = NavTestMaps.Open(15, 15);
        // One generator places the boxes first and the agents after them. Changing the number or
        // order of draws changes the whole battle, and so does another obstacle count.
        var rng = new Random(seed);
        for (int k = 0; k < obstacles; k++)
            input.AddBox(new Vector3(rng.Next(-10, 10), 1, rng.Next(-10, 10)), new Vector3(1, 1, 2), Quaternion.CreateFromAxisAngle(Vector3.UnitY, k));
        NavMeshWorld.Of(e).Bake(input);
        // Every other agent stands on a child of one shared, turned parent (as fighters stand under a common group),
        // with the turns on so each move also writes a rotation.
        var group = new GameObject("group");
        group.transform.position = new Vector3(0.5f, 0, -0.25f);
        group.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
        var agents = new List<NavMeshAgent>();
        for (int i = 0; i < 40; i++)
        {
            var a = NavTestMaps.Agent(new Vector3(rng.Next(-13, 13), 0, rng.Next(-13, 13)), stopping: 1);
            if (i % 2 == 0) a.transform.SetParent(group.transform, true);
            agents.Add(a);
        }
        // Destinations are set in list order before the step, and the last agent chases the first,
        // which closes the ring.
        for (int s = 0; s < 300; s++)
        {
            // Each chases the next one: every destination moves every step.
            for (int i = 0; i < agents.Count; i++) agents[i].SetDestination(agents[(i + 1) % agents.Count].transform.position);
            NavTestMaps.Steps(e, 1);
        }
        // ToList reads the positions now. A lazy Select would read the transforms only after the
        // engine has been disposed on return.
        return agents.Select(a => a.transform.position).ToList();
    }

    /// <summary>
    /// The positions are compared without tolerance, so anything that depends on timing or on an
    /// unstable order shows up as a difference.
    /// </summary>
    [Fact]
    public void Chasing_crowd_is_deterministic()
    {
        Assert.Equal(RunBattle(7), RunBattle(7));
    }

    /// <summary>
    /// Seed and obstacle count are the same in both runs, so the thread count is the one thing that
    /// can make them differ.
    /// </summary>
    [Fact]
    public void Chasing_crowd_moves_the_same_on_several_threads_as_on_one()
    {
        // Path searches stay in agent order; the moves run on the physics threads and must give the very same positions.
        Assert.Equal(RunBattle(11, threads: 1, obstacles: 24), RunBattle(11, threads: 4, obstacles: 24));
    }
}
