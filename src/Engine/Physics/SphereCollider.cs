using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Tumblewar.Engine;

/// <summary>A sphere collider of <see cref="radius"/> around <see cref="Collider.center"/>.</summary>
public sealed class SphereCollider : Collider
{
    /// <summary>Radius in local space (scaled by the largest axis of the object's scale).</summary>
    public float radius = 0.5f;

    internal override void CreateShapes(List<RigidBodyShape> into, Quaternion rot, Vector3 pos, Vector3 scale)
        => into.Add(Place(new TreeSphereShape(MathF.Max(1e-3f, radius * MaxAxis(scale))), rot, pos));

    internal override float SweepRadius(Vector3 scale) => radius * MaxAxis(scale);

    static float MaxAxis(Vector3 s) => MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
}
