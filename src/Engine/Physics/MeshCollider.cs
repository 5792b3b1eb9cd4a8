using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Tumblewar.Engine;

/// <summary>A triangle-mesh collider for static geometry (ground, walls); it never moves with a body.</summary>
public sealed class MeshCollider : Collider
{
    /// <summary>Vertices in local space.</summary>
    public Vector3[] vertices = Array.Empty<Vector3>();
    /// <summary>Three indices per triangle.</summary>
    public int[] indices = Array.Empty<int>();

    /// <summary>Sets the mesh and rebuilds the shapes.</summary>
    public void SetMesh(Vector3[] verts, int[] tris)
    {
        vertices = verts;
        indices = tris;
        Refresh();
    }

    internal override bool AlwaysStatic => true;

    internal override void CreateShapes(List<RigidBodyShape> into, Quaternion rot, Vector3 pos, Vector3 scale)
    {
        if (indices.Length % 3 != 0)
            throw new InvalidOperationException($"mesh collider on '{name}': the index count {indices.Length} is not a multiple of 3");
        if (indices.Length == 0) return;
        var v = new JVector[vertices.Length];
        for (int i = 0; i < v.Length; i++) v[i] = JX.J(pos + Vector3.Transform(vertices[i] * scale, rot));
        foreach (var ix in indices)
            if ((uint)ix >= (uint)v.Length)
                throw new InvalidOperationException($"mesh collider on '{name}': index {ix} is outside the {v.Length} vertices");
        var mesh = new TriangleMesh(v, indices);
        into.AddRange(TriangleShape.CreateAllShapes(mesh));
    }

    internal override float SweepRadius(Vector3 scale) => 0f;
}
