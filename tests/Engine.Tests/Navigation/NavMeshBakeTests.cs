/*
 * Checks what baking turns into walkable ground, from single shapes up to a whole scene. Some
 * tests fill a NavMeshBuildInput by hand and pass it to NavMesh.Bake; others build objects in a
 * GameEngine and let the bake collect colliders and INavMeshSource components. Shapes must be in
 * the input before the bake. The resulting mesh is then probed with points chosen just inside and
 * just outside the expected borders, so a wrong radius, turn or scale changes an answer.
 */
using System.Numerics;
using Tumblewar.Engine;

namespace Tumblewar.Engine.Tests.Navigation;

public sealed class NavMeshBakeTests
{
    /// <summary>
    /// Rows hold the shape, the probe's x and z, and whether it is walkable. The last box45 row
    /// depends on the turn: (1.2, 1.2) is 1.70 m from the centre and 0.70 m clear of the turned
    /// face, but only 0.28 m from the corner of an unturned box.
    /// </summary>
    public static TheoryData<string, float, float, bool> ObstacleCases => new()
    {
        // A 2 m box at the origin, agent radius 0.4: inside, within the radius, clear of it.
        { "box", 0, 0, false },
        { "box", 1.2f, 0, false },
        { "box", 1.7f, 0, true },
        // Turned by 45 degrees its corner reaches x = 1.41.
        { "box45", 1.6f, 0, false },
        { "box45", 2.1f, 0, true },
        { "box45", 1.2f, 1.2f, true },
        // Upright cylinder of radius 1.
        { "cylinder", 0.5f, 0.5f, false },
        { "cylinder", 1.2f, 0, false },
        { "cylinder", 1.7f, 0, true },
        // Too low to block (stepped over) and too high to block (walked under).
        { "low", 0, 0, true },
        { "high", 0, 0, true },
        // The agent's radius is kept off the edge of the baked area.
        { "none", 9.8f, 0, false },
        { "none", 9.3f, 0, true },
        { "none", 11f, 0, false },
    };

    [Theory]
    [MemberData(nameof(ObstacleCases))]
    public void Obstacles_are_grown_by_the_agent_radius(string shape, float x, float z, bool walkable)
    {
        var input = NavTestMaps.Open();
        // The shape "none" matches no case, which leaves the map empty so that only its edge can
        // block.
        switch (shape)
        {
            case "box": input.AddBox(new Vector3(0, 1, 0), Vector3.One, Quaternion.Identity); break;
            case "box45": input.AddBox(new Vector3(0, 1, 0), Vector3.One, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4)); break;
            case "cylinder": input.AddCylinder(Vector3.Zero, 1, 2); break;
            // AddBox takes half sizes, so this box reaches from the ground up to 0.2 m.
            case "low": input.AddBox(new Vector3(0, 0.1f, 0), new Vector3(1, 0.1f, 1), Quaternion.Identity); break;
            // The underside is at 3 - 0.5 = 2.5 m, which leaves room to walk beneath.
            case "high": input.AddBox(new Vector3(0, 3, 0), new Vector3(1, 0.5f, 1), Quaternion.Identity); break;
        }
        var mesh = NavMesh.Bake(input);
        Assert.Equal(walkable, mesh.IsWalkable(new Vector3(x, 0, z)));
    }

    [Fact]
    public void Rectangles_cover_exactly_the_walkable_cells_and_portals_join_touching_rectangles()
    {
        var input = NavTestMaps.Wall();
        // A round obstacle gives a stepped outline, so the free area has to be cut into many
        // rectangles of different sizes.
        input.AddSphere(new Vector3(4, 0.5f, 4), 1.3f);
        var m = NavMesh.Bake(input);
        int covered = 0;
        foreach (var r in m.rects) covered += r.w * r.h;
        // Equal totals alone could hide an overlap that makes up for a gap. Together with the loop
        // below, which finds each walkable cell inside its own rectangle, they prove that no cell
        // is covered twice and no blocked cell is covered.
        Assert.Equal(m.WalkableCellCount, covered);
        for (int k = 0; k < m.walk.Length; k++)
            if (m.walk[k] != 0)
            {
                var r = m.rects[m.cellRect[k]];
                // Cells are stored row by row, so k = j * W + i. A rectangle's last column is x0 +
                // w - 1.
                int i = k % m.W, j = k / m.W;
                Assert.InRange(i, r.x0, r.x0 + r.w - 1);
                Assert.InRange(j, r.z0, r.z0 + r.h - 1);
            }
        foreach (var p in m.portals)
        {
            // A point just on each side of the portal's middle lies in one of its two rectangles.
            var mid = p.Mid;
            // A portal running along z joins rectangles that are neighbours in x, so the step goes
            // across it. rectA must be the one on the lower side.
            var n = p.alongZ ? new Vector2(0.01f, 0) : new Vector2(0, 0.01f);
            int a = m.RectAt(mid.X - n.X, mid.Y - n.Y), b = m.RectAt(mid.X + n.X, mid.Y + n.Y);
            Assert.Equal(p.rectA, a);
            Assert.Equal(p.rectB, b);
        }
    }

    [Fact]
    public void Ground_mesh_gives_heights_and_steep_faces_become_walls()
    {
        var input = NavTestMaps.Open(radius: 0.3f);
        // A gentle ramp rising 1 m over 20 m along x, and a vertical face standing at x = 5 for z > 2.
        var v = new[] { new Vector3(-10, 0, -10), new Vector3(10, 1, -10), new Vector3(10, 1, 10), new Vector3(-10, 0, 10),
                        new Vector3(5, 0, 2), new Vector3(5, 0, 10), new Vector3(5, 2, 10), new Vector3(5, 2, 2) };
        // The first two triangles form the ramp and the last two the upright face.
        input.AddGroundMesh(v, new[] { 0, 2, 1, 0, 3, 2, 4, 5, 6, 4, 6, 7 });
        var m = NavMesh.Bake(input);
        // The ramp's height is (x + 10) / 20: 0.5 at x = 0, 0.75 at x = 5 and 0.25 at x = -5.
        Assert.Equal(0.5f, m.SampleHeight(0, 0), 2);
        Assert.Equal(0.75f, m.SampleHeight(5, -5), 2);
        Assert.False(m.IsWalkable(new Vector3(5, 0, 6)));
        Assert.True(m.IsWalkable(new Vector3(5, 0, -6)));
        // The query point is 2.75 m above the ramp, yet a limit of 1 m still finds it: the limit
        // does not count height, and the result is set down on the ground.
        Assert.True(m.SamplePosition(new Vector3(-5, 3, 0), out var s, 1));
        Assert.Equal(0.25f, s.Y, 2);
    }

    [Fact]
    public void Height_field_ground_carries_agents_at_its_height()
    {
        using var e = new GameEngine();
        var input = NavTestMaps.Open(radius: 0.3f);
        // A gentle hill: 0.5 m high at the centre, 0 at the edges, sampled every 2 m.
        var h = new float[11, 11];
        // The cosine is 1 at index 5 and 0 at indices 0 and 10, which gives the peak in the middle
        // and flat edges.
        for (int i = 0; i < 11; i++)
            for (int j = 0; j < 11; j++) h[i, j] = 0.5f * MathF.Cos((i - 5) / 5f * MathF.PI / 2) * MathF.Cos((j - 5) / 5f * MathF.PI / 2);
        // Eleven samples 2 m apart span 20 m, from -10 to 10.
        input.AddHeightfield(h, new Vector2(-10, -10), 2);
        var m = NavMeshWorld.Of(e).Bake(input);
        Assert.Equal(0.5f, m.SampleHeight(0, 0), 1);
        var a = NavTestMaps.Agent(new Vector3(-6, 0, 0));
        a.SetDestination(new Vector3(6, 0, 0));
        float top = 0;
        for (int s = 0; s < 300; s++)
        {
            NavTestMaps.Steps(e, 1);
            var p = a.transform.position;
            // Checked after each step, so the agent has to follow the hill all the way and not
            // just at the ends.
            Assert.Equal(m.SampleHeight(p.X, p.Z), p.Y, 3);
            top = MathF.Max(top, p.Y);
        }
        // The straight way passes over the 0.5 m peak. This guards against an agent that never
        // moved or went round the hill.
        Assert.True(top > 0.4f);
        // A single row of samples spans no area, so it is refused as soon as it is added.
        Assert.Throws<ArgumentException>(() => input.AddHeightfield(new float[1, 5], Vector2.Zero, 1));
    }

    [Fact]
    public void Bad_input_is_refused_with_a_message_naming_it()
    {
        var input = NavTestMaps.Open();
        // The cell size is a plain setting, so the bad value is found only by the bake. The faulty
        // mesh and sphere below are refused when they are added.
        input.cellSize = 0;
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => NavMesh.Bake(input));
        Assert.Contains("cell size", ex.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => input.AddGroundMesh(new[] { Vector3.Zero }, new[] { 0, 1, 2 }));
        Assert.Throws<ArgumentOutOfRangeException>(() => input.AddSphere(Vector3.Zero, -1));
        var empty = NavTestMaps.Open();
        empty.boundsMax = empty.boundsMin;
        // Assert.Throws wants exactly this type, so an ArgumentOutOfRangeException, though derived
        // from it, would fail here.
        Assert.Throws<ArgumentException>(() => NavMesh.Bake(empty));
    }

    [Fact]
    public void Shapes_given_in_a_transform_space_land_where_the_transform_puts_them()
    {
        using var e = new GameEngine();
        var go = new GameObject("crate");
        go.transform.position = new Vector3(4, 0, -3);
        go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        go.transform.localScale = new Vector3(2, 1, 1);
        var input = NavTestMaps.Open(radius: 0.2f);
        // A 1 x 2 x 4 box (local), scaled to 2 x 2 x 4 and turned a quarter: 4 m along x, 2 m along z in the world.
        input.AddBoxFrom(go.transform, new Vector3(0, 1, 0), new Vector3(1, 2, 4));
        // A capsule lying along the local x axis of a second object.
        var log = new GameObject("log");
        log.transform.position = new Vector3(-4, 0.3f, 4);
        input.AddCapsuleFrom(log.transform, Vector3.Zero, 0.3f, 4, 0);
        var m = NavMesh.Bake(input);
        // The crate covers x from 2 to 6 and z from -4 to -2. Without the turn this point would be
        // free and the next one blocked, so the pair proves that both scale and turn are applied.
        Assert.False(m.IsWalkable(new Vector3(5.6f, 0, -3)));
        Assert.True(m.IsWalkable(new Vector3(4, 0, -1.5f)));
        // This is 1.6 m from the log's centre, far beyond its radius, so it is blocked only if
        // axis 0 lays the log along x. Axis 3 does not exist and is refused below.
        Assert.False(m.IsWalkable(new Vector3(-5.6f, 0, 4)));
        Assert.True(m.IsWalkable(new Vector3(-4, 0, 4.8f)));
        Assert.Throws<ArgumentOutOfRangeException>(() => input.AddCapsuleFrom(log.transform, Vector3.Zero, 1, 2, 3));
    }

    [Fact]
    public void Static_colliders_bake_as_obstacles_and_bodies_and_triggers_do_not()
    {
        using var e = new GameEngine();
        GameObject At(string name, float x, float y, float z)
        {
            var g = new GameObject(name);
            g.transform.position = new Vector3(x, y, z);
            return g;
        }
        // The floor's top is at -0.5 + 0.5 = 0, level with the ground. It must carry agents, not
        // block them, which the last check at the origin confirms.
        var floor = At("floor", 0, -0.5f, 0).AddComponent<BoxCollider>();
        floor.size = new Vector3(40, 1, 40);
        At("wall", 3, 1, 0).AddComponent<BoxCollider>().size = new Vector3(1, 2, 6);
        At("rock", -3, 0.5f, 0).AddComponent<SphereCollider>().radius = 1;
        var crate = At("crate", 0, 0.5f, 5);
        // The Rigidbody makes this a moving thing, so its collider must leave no hole in the baked
        // mesh.
        crate.AddComponent<Rigidbody>();
        crate.AddComponent<BoxCollider>();
        var zone = At("zone", 0, 1, -5).AddComponent<BoxCollider>();
        zone.isTrigger = true;
        zone.size = new Vector3(3, 2, 3);
        var m = NavMesh.Bake(e, new Vector3(-10, -1, -10), new Vector3(10, 5, 10), 0.4f);
        Assert.False(m.IsWalkable(new Vector3(3, 0, 2)));
        Assert.False(m.IsWalkable(new Vector3(-3, 0, 0)));
        Assert.True(m.IsWalkable(new Vector3(0, 0, 5)));
        Assert.True(m.IsWalkable(new Vector3(0, 0, -5)));
        Assert.True(m.IsWalkable(new Vector3(0, 0, 0)));
    }

    /// <summary>
    /// A scene component that adds its own obstacle. The bake calls Describe, which uses the
    /// position the object has at that moment.
    /// </summary>
    sealed class Pillar : Behaviour, INavMeshSource
    {
        public void Describe(NavMeshBuildInput input) => input.AddCylinder(transform.position, 1, 2);
    }

    [Fact]
    public void Scene_sources_describe_themselves_into_the_bake()
    {
        using var e = new GameEngine();
        var go = new GameObject("pillar");
        go.transform.position = new Vector3(3, 0, 3);
        go.AddComponent<Pillar>();
        var m = NavMesh.Bake(e, new Vector3(-10, -1, -10), new Vector3(10, 5, 10), 0.4f);
        // Baking from an engine also makes the result that engine's current mesh, with no separate
        // call to set it.
        Assert.Same(m, NavMeshWorld.Of(e).mesh);
        Assert.False(m.IsWalkable(new Vector3(3, 0, 3)));
        Assert.True(m.IsWalkable(new Vector3(-3, 0, -3)));
    }
}
