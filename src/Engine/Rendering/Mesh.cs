using System.Numerics;

namespace Tumblewar.Engine;

/// <summary>
/// Triangle geometry shared by renderers: positions, normals and indices in engine coordinates.
/// </summary>
/// <remarks>
/// Triangles are wound so that cross(b - a, c - a) points out of the surface (the side the normal
/// faces). The drawing backend mirrors Z and flips the winding once when it uploads the mesh.
/// A mesh is uploaded once per backend; share one mesh between all renderers that show the same shape.
/// </remarks>
public sealed class Mesh
{
    /// <summary>Most vertices a mesh may have (indices are uploaded as 16-bit numbers).</summary>
    public const int MaxVertices = 65535;

    /// <summary>Name of the mesh.</summary>
    public string name { get; }
    /// <summary>Vertex positions.</summary>
    public Vector3[] vertices { get; }
    /// <summary>Unit vertex normals.</summary>
    public Vector3[] normals { get; }
    /// <summary>Three indices per triangle.</summary>
    public int[] triangles { get; }
    /// <summary>Smallest corner of the box around the vertices.</summary>
    public Vector3 boundsMin { get; }
    /// <summary>Largest corner of the box around the vertices.</summary>
    public Vector3 boundsMax { get; }

    /// <summary>Creates a mesh from arrays; checks that they agree.</summary>
    public Mesh(string name, Vector3[] vertices, Vector3[] normals, int[] triangles)
    {
        if (vertices.Length != normals.Length) throw new ArgumentException($"mesh '{name}': {vertices.Length} vertices but {normals.Length} normals");
        if (vertices.Length > MaxVertices) throw new ArgumentException($"mesh '{name}': {vertices.Length} vertices, at most {MaxVertices} are allowed");
        if (triangles.Length % 3 != 0) throw new ArgumentException($"mesh '{name}': {triangles.Length} indices is not a whole number of triangles");
        foreach (var i in triangles)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"mesh '{name}': index {i} is outside the {vertices.Length} vertices");
        this.name = name;
        this.vertices = vertices;
        this.normals = normals;
        this.triangles = triangles;
        var mn = new Vector3(float.MaxValue);
        var mx = new Vector3(float.MinValue);
        foreach (var v in vertices) { mn = Vector3.Min(mn, v); mx = Vector3.Max(mx, v); }
        if (vertices.Length == 0) mn = mx = Vector3.Zero;
        boundsMin = mn;
        boundsMax = mx;
    }

    /// <summary>A coarser version drawn beyond the render world's detail distance and into shadow maps (null = always this mesh).</summary>
    public Mesh? lowDetail { get; set; }

    /// <summary>Number of triangles.</summary>
    public int triangleCount => triangles.Length / 3;

    /// <summary>A box of the given full size, centred on the origin.</summary>
    public static Mesh Box(Vector3 size)
    {
        var h = size * 0.5f;
        var v = new List<Vector3>(24);
        var n = new List<Vector3>(24);
        var t = new List<int>(36);
        void Face(Vector3 normal, Vector3 u, Vector3 w)
        {
            // cross(u, w) == normal, so the corner order below winds outwards.
            int b = v.Count;
            var c = normal * h;
            var hu = u * h;
            var hw = w * h;
            v.Add(c - hu - hw); v.Add(c + hu - hw); v.Add(c + hu + hw); v.Add(c - hu + hw);
            for (int i = 0; i < 4; i++) n.Add(normal);
            t.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        Face(Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX);
        return new Mesh($"box {size.X}x{size.Y}x{size.Z}", v.ToArray(), n.ToArray(), t.ToArray());
    }

    /// <summary>A unit cube (size 1), centred on the origin.</summary>
    public static Mesh Cube() => Box(Vector3.One);

    /// <summary>A sphere of the given radius, centred on the origin.</summary>
    public static Mesh Sphere(float radius, int segments = 12, int rings = 8)
    {
        rings = Math.Max(rings, 2);
        var profile = new List<(float rho, float y, float nrho, float ny)>();
        for (int i = 0; i <= rings; i++)
        {
            float a = -MathF.PI / 2 + MathF.PI * i / rings;
            float c = MathF.Cos(a), s = MathF.Sin(a);
            profile.Add((radius * c, radius * s, c, s));
        }
        return Revolve($"sphere r{radius}", profile, segments, 1);
    }

    /// <summary>A capsule along <paramref name="direction"/> (0 = X, 1 = Y, 2 = Z) whose total length, caps included, is <paramref name="height"/>.</summary>
    public static Mesh Capsule(float radius, float height, int direction = 1, int segments = 10, int capRings = 4)
    {
        capRings = Math.Max(capRings, 1);
        float half = MathF.Max(height * 0.5f - radius, 0f);
        var profile = new List<(float rho, float y, float nrho, float ny)>();
        for (int i = 0; i <= capRings; i++)
        {
            float a = -MathF.PI / 2 + MathF.PI / 2 * i / capRings;
            float c = MathF.Cos(a), s = MathF.Sin(a);
            profile.Add((radius * c, -half + radius * s, c, s));
        }
        for (int i = 0; i <= capRings; i++)
        {
            float a = MathF.PI / 2 * i / capRings;
            float c = MathF.Cos(a), s = MathF.Sin(a);
            profile.Add((radius * c, half + radius * s, c, s));
        }
        return Revolve($"capsule r{radius} h{height}", profile, segments, direction);
    }

    /// <summary>A closed cylinder along Y of the given radius and height, centred on the origin.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 12)
    {
        segments = Math.Max(segments, 3);
        float h = height * 0.5f;
        var side = Revolve("side", new List<(float, float, float, float)> { (radius, -h, 1, 0), (radius, h, 1, 0) }, segments, 1);
        var v = new List<Vector3>(side.vertices);
        var n = new List<Vector3>(side.normals);
        var t = new List<int>(side.triangles);
        foreach (float y in new[] { h, -h })
        {
            int c = v.Count;
            var up = new Vector3(0, MathF.Sign(y), 0);
            v.Add(new Vector3(0, y, 0)); n.Add(up);
            for (int j = 0; j < segments; j++)
            {
                float a = MathF.Tau * j / segments;
                v.Add(new Vector3(radius * MathF.Cos(a), y, radius * MathF.Sin(a))); n.Add(up);
            }
            for (int j = 0; j < segments; j++)
            {
                int p0 = c + 1 + j, p1 = c + 1 + (j + 1) % segments;
                // Going round in increasing angle faces down; the top cap runs the other way.
                if (y > 0) t.AddRange(new[] { c, p1, p0 });
                else t.AddRange(new[] { c, p0, p1 });
            }
        }
        return new Mesh($"cylinder r{radius} h{height}", v.ToArray(), n.ToArray(), t.ToArray());
    }

    /// <summary>A flat rectangle in the XZ plane facing up, centred on the origin.</summary>
    public static Mesh Plane(float width, float depth, int cells = 1)
        => Terrain(width, depth, cells, static (_, _) => 0f, "plane");

    /// <summary>A height field over a <paramref name="width"/> by <paramref name="depth"/> rectangle centred on the origin, <paramref name="cells"/> cells a side.</summary>
    public static Mesh Terrain(float width, float depth, int cells, Func<float, float, float> height, string meshName = "terrain")
    {
        cells = Math.Max(cells, 1);
        int side = cells + 1;
        if (side * side > MaxVertices) throw new ArgumentException($"terrain of {cells} cells a side has too many vertices; use at most 254 cells", nameof(cells));
        var v = new Vector3[side * side];
        var n = new Vector3[side * side];
        float ex = width / cells, ez = depth / cells;
        for (int j = 0; j < side; j++)
            for (int i = 0; i < side; i++)
            {
                float x = -width / 2 + i * ex, z = -depth / 2 + j * ez;
                v[j * side + i] = new Vector3(x, height(x, z), z);
                float dx = (height(x + ex * 0.5f, z) - height(x - ex * 0.5f, z)) / ex;
                float dz = (height(x, z + ez * 0.5f) - height(x, z - ez * 0.5f)) / ez;
                n[j * side + i] = Vector3.Normalize(new Vector3(-dx, 1, -dz));
            }
        var t = new int[cells * cells * 6];
        int k = 0;
        for (int j = 0; j < cells; j++)
            for (int i = 0; i < cells; i++)
            {
                int a = j * side + i, b = a + 1, c = a + side, d = c + 1;
                t[k++] = a; t[k++] = c; t[k++] = b;
                t[k++] = b; t[k++] = c; t[k++] = d;
            }
        return new Mesh($"{meshName} {width}x{depth}", v, n, t);
    }

    // Turns a profile (distance from the axis, height, and the normal in that plane) about the Y axis,
    // then lays the axis along X, Y or Z.
    static Mesh Revolve(string meshName, List<(float rho, float y, float nrho, float ny)> profile, int segments, int direction)
    {
        segments = Math.Max(segments, 3);
        int rings = profile.Count;
        var v = new Vector3[rings * segments];
        var n = new Vector3[rings * segments];
        for (int i = 0; i < rings; i++)
        {
            var (rho, y, nrho, ny) = profile[i];
            for (int j = 0; j < segments; j++)
            {
                float a = MathF.Tau * j / segments;
                float c = MathF.Cos(a), s = MathF.Sin(a);
                v[i * segments + j] = Axis(new Vector3(rho * c, y, rho * s), direction);
                n[i * segments + j] = Vector3.Normalize(Axis(new Vector3(nrho * c, ny, nrho * s), direction));
            }
        }
        var t = new List<int>((rings - 1) * segments * 6);
        for (int i = 0; i < rings - 1; i++)
        {
            bool bottomPole = profile[i].rho < 1e-6f, topPole = profile[i + 1].rho < 1e-6f;
            for (int j = 0; j < segments; j++)
            {
                int jn = (j + 1) % segments;
                int a = i * segments + j, b = i * segments + jn, c = (i + 1) * segments + j, d = (i + 1) * segments + jn;
                // Up the profile and round in increasing angle: (a, c, d) and (a, d, b) face outwards.
                if (!topPole) t.AddRange(new[] { a, c, d });
                if (!bottomPole) t.AddRange(new[] { a, d, b });
            }
        }
        return new Mesh(meshName, v, n, t.ToArray());
    }

    // Cyclic permutations keep the handedness, so the winding stays outward.
    static Vector3 Axis(Vector3 p, int direction) => direction switch
    {
        0 => new Vector3(p.Y, p.Z, p.X),
        2 => new Vector3(p.Z, p.X, p.Y),
        _ => p,
    };

    /// <inheritdoc/>
    public override string ToString() => name;
}
