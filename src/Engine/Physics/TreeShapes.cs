using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Tumblewar.Engine;

/// <summary>
/// A shape that can hide its body's speed from the bounding-volume tree. The tree stretches each box by the body's
/// velocity so that fast bodies meet what lies ahead; for swept bodies that stretch is not needed (the sweep before each
/// step finds what lies ahead) and, at projectile speeds, makes boxes metres long that pair with half a crowd.
/// </summary>
interface ISweptShape
{
    /// <summary>True while the body is swept: the tree then sees it standing still.</summary>
    bool Swept { get; set; }
}

sealed class TreeBoxShape(float x, float y, float z) : BoxShape(x, y, z), IDynamicTreeProxy, ISweptShape
{
    public bool Swept { get; set; }
    JVector IDynamicTreeProxy.Velocity => Swept ? JVector.Zero : Velocity;
}

sealed class TreeSphereShape(float radius) : SphereShape(radius), IDynamicTreeProxy, ISweptShape
{
    public bool Swept { get; set; }
    JVector IDynamicTreeProxy.Velocity => Swept ? JVector.Zero : Velocity;
}

sealed class TreeCapsuleShape(float radius, float length) : CapsuleShape(radius, length), IDynamicTreeProxy, ISweptShape
{
    public bool Swept { get; set; }
    JVector IDynamicTreeProxy.Velocity => Swept ? JVector.Zero : Velocity;
}

sealed class TreeTransformedShape(RigidBodyShape shape, JVector translation, JMatrix transform)
    : TransformedShape(shape, translation, transform), IDynamicTreeProxy, ISweptShape
{
    public bool Swept { get; set; }
    JVector IDynamicTreeProxy.Velocity => Swept ? JVector.Zero : Velocity;
}
