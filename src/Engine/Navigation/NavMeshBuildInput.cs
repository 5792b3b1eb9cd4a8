using System.Numerics;

namespace Tumblewar.Engine;

/// <summary>
/// Something in a scene that contributes walkable ground or obstacles to a navigation bake. Static colliders (those with
/// no body above them) implement it with the <c>Add...From</c> helpers of <see cref="NavMeshBuildInput"/>; moving ones add nothing.
/// </summary>
public interface INavMeshSource
{
    /// <summary>Adds this object's ground or obstacle shapes, in world space, to <paramref name="input"/>.</summary>
    void Describe(NavMeshBuildInput input);
}

/// <summary>Kind of an obstacle shape of a bake.</summary>
public enum NavObstacleKind
{
    /// <summary>An oriented box.</summary>
    Box,
    /// <summary>A swept sphere between two points (spheres and capsules; a vertical cylinder is a capsule with flat ends treated alike).</summary>
    Capsule,
}

/// <summary>One obstacle of a bake, in world space.</summary>
public readonly record struct NavObstacle(NavObstacleKind Kind, Vector3 Center, Vector3 HalfExtents, Quaternion Rotation, Vector3 P0, Vector3 P1, float Radius);

/// <summary>
/// A plain description of a map for baking: the walkable area, optional ground triangles, obstacles and the agent size.
/// Built by hand or from the scene's <see cref="INavMeshSource"/> components.
/// </summary>
public sealed class NavMeshBuildInput
{
    internal readonly List<NavObstacle> obstacles = new();
    internal readonly List<Vector3> groundTriangles = new();

    /// <summary>Lower corner of the baked area (x, z; y is the lowest ground height considered).</summary>
    public Vector3 boundsMin = new(-10, -1, -10);
    /// <summary>Upper corner of the baked area (x, z; y is the highest ground height considered).</summary>
    public Vector3 boundsMax = new(10, 5, 10);
    /// <summary>Height of the flat ground used when no ground triangles are given.</summary>
    public float flatGroundHeight;
    /// <summary>Radius of the agents the mesh is eroded for (metres).</summary>
    public float agentRadius = 0.4f;
    /// <summary>Height of the agents; obstacles entirely above it do not block.</summary>
    public float agentHeight = 1.8f;
    /// <summary>Obstacles whose top is at most this far above the ground are stepped over.</summary>
    public float stepHeight = 0.3f;
    /// <summary>Steepest ground slope an agent walks (degrees); steeper triangles are walls.</summary>
    public float maxSlope = 40f;
    /// <summary>Edge of one grid cell (metres).</summary>
    public float cellSize = 0.25f;

    /// <summary>The obstacles added so far.</summary>
    public IReadOnlyList<NavObstacle> Obstacles => obstacles;

    /// <summary>Number of ground triangles added so far.</summary>
    public int GroundTriangleCount => groundTriangles.Count / 3;

    /// <summary>Adds an oriented box obstacle.</summary>
    public void AddBox(Vector3 center, Vector3 halfExtents, Quaternion rotation)
    {
        if (halfExtents.X < 0 || halfExtents.Y < 0 || halfExtents.Z < 0)
            throw new ArgumentOutOfRangeException(nameof(halfExtents), halfExtents, "box half extents cannot be negative");
        obstacles.Add(new NavObstacle(NavObstacleKind.Box, center, halfExtents, Quaternion.Normalize(rotation), default, default, 0));
    }

    /// <summary>Adds a sphere obstacle.</summary>
    public void AddSphere(Vector3 center, float radius) => AddCapsule(center, center, radius);

    /// <summary>Adds a capsule obstacle: the points within <paramref name="radius"/> of the segment p0..p1.</summary>
    public void AddCapsule(Vector3 p0, Vector3 p1, float radius)
    {
        if (!(radius >= 0)) throw new ArgumentOutOfRangeException(nameof(radius), radius, "obstacle radius must be zero or more");
        obstacles.Add(new NavObstacle(NavObstacleKind.Capsule, (p0 + p1) * 0.5f, default, Quaternion.Identity, p0, p1, radius));
    }

    /// <summary>Adds an upright cylinder obstacle standing on <paramref name="baseCenter"/>.</summary>
    public void AddCylinder(Vector3 baseCenter, float radius, float height)
    {
        // A vertical segment with radius blocks the same footprint over the same height range as the cylinder.
        AddCapsule(baseCenter, baseCenter + new Vector3(0, height, 0), radius);
    }

    /// <summary>Adds triangles (world space) as candidate ground: gentle ones are walked on, steep ones become walls.</summary>
    public void AddGroundMesh(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices)
    {
        if (indices.Length % 3 != 0) throw new ArgumentException($"ground mesh index count {indices.Length} is not a multiple of 3", nameof(indices));
        for (int i = 0; i < indices.Length; i++)
        {
            int k = indices[i];
            if ((uint)k >= (uint)vertices.Length)
                throw new ArgumentOutOfRangeException(nameof(indices), k, $"ground mesh index {i} points past the {vertices.Length} vertices");
            groundTriangles.Add(vertices[k]);
        }
    }

    /// <summary>Adds a box given in the local space of <paramref name="t"/> (centre and full size, as a box collider holds them).</summary>
    public void AddBoxFrom(Transform t, Vector3 center, Vector3 size)
    {
        var s = t.lossyScale;
        var half = new Vector3(MathF.Abs(size.X * s.X), MathF.Abs(size.Y * s.Y), MathF.Abs(size.Z * s.Z)) * 0.5f;
        AddBox(t.TransformPoint(center), half, t.rotation);
    }

    /// <summary>Adds a sphere given in the local space of <paramref name="t"/> (radius scaled by the largest axis scale).</summary>
    public void AddSphereFrom(Transform t, Vector3 center, float radius)
    {
        var s = t.lossyScale;
        AddSphere(t.TransformPoint(center), radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z))));
    }

    /// <summary>Adds a capsule given in the local space of <paramref name="t"/>: total <paramref name="height"/> along axis <paramref name="direction"/> (0, 1, 2 = x, y, z).</summary>
    public void AddCapsuleFrom(Transform t, Vector3 center, float radius, float height, int direction)
    {
        if ((uint)direction > 2) throw new ArgumentOutOfRangeException(nameof(direction), direction, "capsule direction must be 0, 1 or 2 (x, y or z)");
        var s = t.lossyScale;
        float axisScale = MathF.Abs(direction == 0 ? s.X : direction == 1 ? s.Y : s.Z);
        float sideScale = direction == 0 ? MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)) : direction == 1 ? MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z)) : MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        float r = radius * sideScale;
        float halfLine = MathF.Max(0, height * axisScale * 0.5f - r);
        var axis = direction == 0 ? Vector3.UnitX : direction == 1 ? Vector3.UnitY : Vector3.UnitZ;
        var c = t.TransformPoint(center);
        var d = Vector3.Transform(axis, t.rotation) * halfLine;
        AddCapsule(c - d, c + d, r);
    }

    /// <summary>Adds a triangle mesh given in the local space of <paramref name="t"/>: gentle faces are ground, steep ones walls.</summary>
    public void AddMeshFrom(Transform t, ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices)
    {
        var world = new Vector3[vertices.Length];
        for (int i = 0; i < vertices.Length; i++) world[i] = t.TransformPoint(vertices[i]);
        AddGroundMesh(world, indices);
    }

    /// <summary>Adds a height field as ground: heights[i, j] at (origin.X + i x spacing, origin.Y + j x spacing), two triangles per square.</summary>
    public void AddHeightfield(float[,] heights, Vector2 origin, float spacing)
    {
        ArgumentNullException.ThrowIfNull(heights);
        if (!(spacing > 0)) throw new ArgumentOutOfRangeException(nameof(spacing), spacing, "height field spacing must be above 0");
        int nx = heights.GetLength(0), nz = heights.GetLength(1);
        if (nx < 2 || nz < 2) throw new ArgumentException($"height field of {nx} x {nz} samples needs at least 2 x 2", nameof(heights));
        Vector3 P(int i, int j) => new(origin.X + i * spacing, heights[i, j], origin.Y + j * spacing);
        for (int j = 0; j + 1 < nz; j++)
            for (int i = 0; i + 1 < nx; i++)
            {
                groundTriangles.Add(P(i, j)); groundTriangles.Add(P(i + 1, j)); groundTriangles.Add(P(i + 1, j + 1));
                groundTriangles.Add(P(i, j)); groundTriangles.Add(P(i + 1, j + 1)); groundTriangles.Add(P(i, j + 1));
            }
    }

    /// <summary>Adds the shapes of every live <see cref="INavMeshSource"/> component in the engine's loaded scenes.</summary>
    public void AddSceneSources(GameEngine engine)
    {
        foreach (var s in engine.FindAll<INavMeshSource>()) s.Describe(this);
    }

    /// <summary>
    /// Adds the engine's static colliders (enabled, not triggers, no body on them or above): boxes, spheres and capsules
    /// as obstacles, mesh colliders as ground (gentle faces walked on, steep ones walls). Bodies, moving or kinematic, add nothing.
    /// </summary>
    public void AddStaticColliders(GameEngine engine)
    {
        foreach (var c in engine.FindAll<Collider>())
        {
            if (!c.enabled || c.isTrigger || c.attachedRigidbody is not null || c is INavMeshSource) continue;
            switch (c)
            {
                case BoxCollider b: AddBoxFrom(b.transform, b.center, b.size); break;
                case SphereCollider sp: AddSphereFrom(sp.transform, sp.center, sp.radius); break;
                case CapsuleCollider cap: AddCapsuleFrom(cap.transform, cap.center, cap.radius, cap.height, cap.direction); break;
                case MeshCollider mc: AddMeshFrom(mc.transform, mc.vertices, mc.indices); break;
            }
        }
    }

    internal void Validate()
    {
        if (!(cellSize > 0.01f)) throw new ArgumentOutOfRangeException(nameof(cellSize), cellSize, "navigation cell size must be above 0.01 m");
        if (!(agentRadius >= 0)) throw new ArgumentOutOfRangeException(nameof(agentRadius), agentRadius, "agent radius cannot be negative");
        if (!(boundsMax.X > boundsMin.X) || !(boundsMax.Z > boundsMin.Z))
            throw new ArgumentException($"navigation bounds are empty: min {boundsMin}, max {boundsMax}");
        long cells = (long)MathF.Ceiling((boundsMax.X - boundsMin.X) / cellSize) * (long)MathF.Ceiling((boundsMax.Z - boundsMin.Z) / cellSize);
        if (cells > 16_000_000) throw new ArgumentException($"navigation grid of {cells} cells is too large; use a larger cell size");
    }
}
