using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Tumblewar.Engine;

/// <summary>A capsule collider: total <see cref="height"/> (caps included) along axis <see cref="direction"/> (0 = X, 1 = Y, 2 = Z).</summary>
public sealed class CapsuleCollider : Collider
{
    /// <summary>Radius of the caps.</summary>
    public float radius = 0.5f;
    /// <summary>Total length, caps included.</summary>
    public float height = 2f;
    /// <summary>Axis of the capsule: 0 = X, 1 = Y, 2 = Z.</summary>
    public int direction = 1;

    internal override void CreateShapes(List<RigidBodyShape> into, Quaternion rot, Vector3 pos, Vector3 scale)
    {
        var (r, h) = Scaled(scale);
        var shape = new TreeCapsuleShape(MathF.Max(1e-3f, r), MathF.Max(0f, h - 2f * r));
        // The native capsule runs along local Y; turn it onto the chosen axis.
        var axisRot = direction switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
            _ => Quaternion.Identity,
        };
        into.Add(Place(shape, Quaternion.Normalize(rot * axisRot), pos));
    }

    internal override float SweepRadius(Vector3 scale) => Scaled(scale).r;

    (float r, float h) Scaled(Vector3 scale)
    {
        var s = Abs(scale);
        float along = direction == 0 ? s.X : direction == 2 ? s.Z : s.Y;
        float across = direction == 0 ? MathF.Max(s.Y, s.Z) : direction == 2 ? MathF.Max(s.X, s.Y) : MathF.Max(s.X, s.Z);
        return (radius * across, height * along);
    }
}
