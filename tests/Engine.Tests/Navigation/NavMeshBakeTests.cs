using System.Numerics;
using Tumblewar.Engine;

namespace Tumblewar.Engine.Tests.Navigation;

public sealed class NavMeshBakeTests
{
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
        switch (shape)
        {
            case "box": input.AddBox(new Vector3(0, 1, 0), Vector3.One, Quaternion.Identity); break;
            case "box45": input.AddBox(new Vector3(0, 1, 0), Vector3.One, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4)); break;
            case "cylinder": input.AddCylinder(Vector3.Zero, 1, 2); break;
            case "low": input.AddBox(new Vector3(0, 0.1f, 0), new Vector3(1, 0.1f, 1), Quaternion.Identity); break;
            case "high": input.AddBox(new Vector3(0, 3, 0), new Vector3(1, 0.5f, 1), Quaternion.Identity); break;
        }
        var mesh = NavMesh.Bake(input);
        Assert.Equal(walkable, mesh.IsWalkable(new Vector3(x, 0, z)));
    }

    [Fact]
    public void Rectangles_cover_exactly_the_walkable_cells_and_portals_join_touching_rectangles()
    {
        var input = NavTestMaps.Wall();
        input.AddSphere(new Vector3(4, 0.5f, 4), 1.3f);
        var m = NavMesh.Bake(input);
        int covered = 0;
        foreach (var r in m.rects) covered += r.w * r.h;
        Assert.Equal(m.WalkableCellCount, covered);
        for (int k = 0; k < m.walk.Length; k++)
            if (m.walk[k] != 0)
            {
                var r = m.rects[m.cellRect[k]];
                int i = k % m.W, j = k / m.W;
                Assert.InRange(i, r.x0, r.x0 + r.w - 1);
                Assert.InRange(j, r.z0, r.z0 + r.h - 1);
            }
        foreach (var p in m.portals)
        {
            // A point just on each side of the portal's middle lies in one of its two rectangles.
            var mid = p.Mid;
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
        input.AddGroundMesh(v, new[] { 0, 2, 1, 0, 3, 2, 4, 5, 6, 4, 6, 7 });
        var m = NavMesh.Bake(input);
        Assert.Equal(0.5f, m.SampleHeight(0, 0), 2);
        Assert.Equal(0.75f, m.SampleHeight(5, -5), 2);
        Assert.False(m.IsWalkable(new Vector3(5, 0, 6)));
        Assert.True(m.IsWalkable(new Vector3(5, 0, -6)));
        Assert.True(m.SamplePosition(new Vector3(-5, 3, 0), out var s, 1));
        Assert.Equal(0.25f, s.Y, 2);
    }

    [Fact]
    public void Bad_input_is_refused_with_a_message_naming_it()
    {
        var input = NavTestMaps.Open();
        input.cellSize = 0;
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => NavMesh.Bake(input));
        Assert.Contains("cell size", ex.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => input.AddGroundMesh(new[] { Vector3.Zero }, new[] { 0, 1, 2 }));
        Assert.Throws<ArgumentOutOfRangeException>(() => input.AddSphere(Vector3.Zero, -1));
        var empty = NavTestMaps.Open();
        empty.boundsMax = empty.boundsMin;
        Assert.Throws<ArgumentException>(() => NavMesh.Bake(empty));
    }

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
        Assert.Same(m, NavMeshWorld.Of(e).mesh);
        Assert.False(m.IsWalkable(new Vector3(3, 0, 3)));
        Assert.True(m.IsWalkable(new Vector3(-3, 0, -3)));
    }
}
