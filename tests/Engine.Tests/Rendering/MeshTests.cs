/*
 * Checks the geometry that the Mesh shape builders produce and the validation in the Mesh
 * constructor. A theory runs over the shape names, Make turns each name into a mesh, and the test
 * walks its index array three entries at a time. The remaining tests measure capsule bounds,
 * compare a terrain with its height function and hand faulty arrays to the constructor.
 */
using System.Numerics;

namespace Tumblewar.Engine.Tests.Rendering;

/// <summary>Generated meshes: outward winding, normals that agree with it, sizes as asked, and rejected bad data.</summary>
public sealed class MeshTests
{
    /// <summary>
    /// Each name needs an arm in Make; one without it fails its case with the ArgumentException
    /// there.
    /// </summary>
    public static TheoryData<string> Shapes => new() { "box", "sphere", "capsuleX", "capsuleY", "capsuleZ", "cylinder", "plane", "terrain" };

    static Mesh Make(string shape) => shape switch
    {
        "box" => Mesh.Box(new Vector3(1, 2, 3)),
        "sphere" => Mesh.Sphere(0.5f),
        "capsuleX" => Mesh.Capsule(0.2f, 1f, 0),
        "capsuleY" => Mesh.Capsule(0.2f, 1f, 1),
        "capsuleZ" => Mesh.Capsule(0.2f, 1f, 2),
        "cylinder" => Mesh.Cylinder(0.3f, 1f),
        "plane" => Mesh.Plane(4, 2, 3),
        "terrain" => Mesh.Terrain(10, 10, 8, (x, z) => 0.3f * MathF.Sin(x) * MathF.Cos(z)),
        _ => throw new ArgumentException(shape),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Triangles_wind_outwards_and_agree_with_the_vertex_normals(string shape)
    {
        var m = Make(shape);
        // Plane and terrain are open surfaces with no inside. The other shapes surround the
        // origin, so for them outwards means away from it.
        bool convex = shape is not ("plane" or "terrain");
        Assert.True(m.triangleCount > 0);
        for (int i = 0; i < m.triangles.Length; i += 3)
        {
            int a = m.triangles[i], b = m.triangles[i + 1], c = m.triangles[i + 2];
            var va = m.vertices[a];
            // The cross product points to the side from which the corners run counter-clockwise,
            // and its length is twice the area: edges along +X and +Y give +Z.
            var face = Vector3.Cross(m.vertices[b] - va, m.vertices[c] - va);
            Assert.True(face.LengthSquared() > 1e-12f, $"{shape}: triangle {i / 3} has no area");
            var avg = m.normals[a] + m.normals[b] + m.normals[c];
            Assert.True(Vector3.Dot(face, avg) > 0, $"{shape}: triangle {i / 3} winds against its normals");
            if (convex)
            {
                var centroid = (va + m.vertices[b] + m.vertices[c]) / 3f;
                Assert.True(Vector3.Dot(face, centroid) > 0, $"{shape}: triangle {i / 3} faces inwards");
            }
        }
        foreach (var n in m.normals) Assert.InRange(n.Length(), 0.999f, 1.001f);
    }

    [Theory]
    [InlineData(0, 1f, 0.4f, 0.4f)]
    [InlineData(1, 0.4f, 1f, 0.4f)]
    [InlineData(2, 0.4f, 0.4f, 1f)]
    public void Capsule_is_as_long_as_its_height_caps_included_along_its_axis(int direction, float sx, float sy, float sz)
    {
        // The height of 1 includes two caps of radius 0.2, leaving 0.6 between them; across the
        // axis the size is the diameter, 0.4.
        var m = Mesh.Capsule(0.2f, 1f, direction, 16, 4);
        var size = m.boundsMax - m.boundsMin;
        Assert.Equal(sx, size.X, 0.02f);
        Assert.Equal(sy, size.Y, 0.02f);
        Assert.Equal(sz, size.Z, 0.02f);
    }

    [Fact]
    public void Terrain_follows_its_height_function_and_tilts_normals_down_the_slope()
    {
        // A slope of 0.5 has the unit normal (-0.5, 1, 0) / 1.118, about (-0.447, 0.894, 0), which
        // lies within the limits below.
        var m = Mesh.Terrain(10, 10, 10, (x, z) => 0.5f * x);
        foreach (var v in m.vertices) Assert.Equal(0.5f * v.X, v.Y, 1e-4f);
        // Height grows towards +X, so the surface faces back towards -X.
        foreach (var n in m.normals) Assert.True(n.X < -0.4f && n.Y > 0.8f);
    }

    [Theory]
    [InlineData(3, 3, new[] { 0, 1, 5 }, "index 5 is outside the 3 vertices")]
    [InlineData(3, 3, new[] { 0, 1 }, "is not a whole number of triangles")]
    [InlineData(3, 2, new[] { 0, 1, 2 }, "3 vertices but 2 normals")]
    public void Bad_mesh_data_is_refused_with_a_message_naming_the_fault(int verts, int normals, int[] tris, string message)
    {
        // Zero-filled vectors are enough, because each row breaks a rule about counts or indices,
        // not about positions.
        var e = Assert.Throws<ArgumentException>(() => new Mesh("bad", new Vector3[verts], new Vector3[normals], tris));
        Assert.Contains("mesh 'bad'", e.Message);
        Assert.Contains(message, e.Message);
    }
}
