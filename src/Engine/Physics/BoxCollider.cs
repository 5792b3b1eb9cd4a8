using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Tumblewar.Engine;

/// <summary>A box collider of <see cref="size"/> (full edge lengths) around <see cref="Collider.center"/>.</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>Full edge lengths in local space.</summary>
    public Vector3 size = Vector3.One;

    internal override void CreateShapes(List<RigidBodyShape> into, Quaternion rot, Vector3 pos, Vector3 scale)
    {
        var s = Vector3.Max(size * Abs(scale), new Vector3(1e-3f));
        into.Add(Place(new TreeBoxShape(s.X, s.Y, s.Z), rot, pos));
    }

    internal override float SweepRadius(Vector3 scale)
    {
        var s = size * Abs(scale);
        return 0.5f * MathF.Min(s.X, MathF.Min(s.Y, s.Z));
    }
}
