using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Tumblewar.Engine;

/// <summary>
/// A shape that tells the bounding-volume tree less of its body's speed. The tree keeps each box stretched by
/// velocity × 0.1 s × (1 + a random share), so a moving body is re-inserted only every few steps; contacts come from
/// the shapes' overlap at the start of each step either way, so the stretch only trades re-insertions against pairs.
/// At the full speed a crowd of fighters swinging their limbs keeps about 100,000 potential pairs (200 v 200) that
/// every step scans; at 0.3 of it, a third as many, for a few more re-insertions. Swept bodies are shown standing
/// still: at projectile speeds the stretch made boxes metres long that paired with half a crowd.
/// </summary>
interface ITreeSpeedShape
{
    /// <summary>The share of a body's speed the tree sees.</summary>
    const float TreeSpeedShare = 0.3f;

    /// <summary>True while the body is swept: the tree then sees it standing still.</summary>
    bool Swept { get; set; }
}

sealed class TreeBoxShape(float x, float y, float z) : BoxShape(x, y, z), IDynamicTreeProxy, ITreeSpeedShape
{
    public bool Swept { get; set; }
    JVector IDynamicTreeProxy.Velocity => Swept ? JVector.Zero : Velocity * ITreeSpeedShape.TreeSpeedShare;
}

sealed class TreeSphereShape(float radius) : SphereShape(radius), IDynamicTreeProxy, ITreeSpeedShape
{
    public bool Swept { get; set; }
    JVector IDynamicTreeProxy.Velocity => Swept ? JVector.Zero : Velocity * ITreeSpeedShape.TreeSpeedShare;
}

sealed class TreeCapsuleShape(float radius, float length) : CapsuleShape(radius, length), IDynamicTreeProxy, ITreeSpeedShape
{
    public bool Swept { get; set; }
    JVector IDynamicTreeProxy.Velocity => Swept ? JVector.Zero : Velocity * ITreeSpeedShape.TreeSpeedShare;
}

sealed class TreeTransformedShape(RigidBodyShape shape, JVector translation, JMatrix transform)
    : TransformedShape(shape, translation, transform), IDynamicTreeProxy, ITreeSpeedShape
{
    public bool Swept { get; set; }
    JVector IDynamicTreeProxy.Velocity => Swept ? JVector.Zero : Velocity * ITreeSpeedShape.TreeSpeedShare;
}

