using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Tumblewar.Engine;

/// <summary>
/// A shape that tells the bounding-volume tree its body's speed only up to a limit. The tree keeps each box stretched by
/// velocity × 0.1 s × (1 + a random share) and re-inserts a body (a few microseconds, on one thread) once it leaves its
/// box; contacts come from the shapes' overlap at the start of each step either way, so the stretch only trades
/// re-insertions against pairs. Walking limbs (up to about 2 m/s) get boxes that last several steps (half the
/// re-insertions of boxes stretched by a third of the speed); faster bodies (struck or tumbling ragdolls, swung props)
/// are shown at 2 m/s, so their boxes never grow long enough to pair with a crowd (at full speed a battle of 200 v 200
/// kept about 100,000 potential pairs that every step scans). Swept bodies are shown standing still, their sweep before
/// the step finding what lies ahead (in open air they are not in the tree at all).
/// </summary>
interface ITreeSpeedShape
{
    /// <summary>The highest speed the tree sees (m/s).</summary>
    const float TreeSpeedLimit = 2f;

    /// <summary>True while the body is swept: the tree then sees it standing still.</summary>
    bool Swept { get; set; }

    /// <summary>The velocity the tree sees for a body moving at <paramref name="v"/>.</summary>
    static JVector TreeVelocity(bool swept, in JVector v)
    {
        if (swept) return JVector.Zero;
        float l2 = v.LengthSquared();
        return l2 > TreeSpeedLimit * TreeSpeedLimit ? v * (TreeSpeedLimit / MathF.Sqrt(l2)) : v;
    }
}

sealed class TreeBoxShape(float x, float y, float z) : BoxShape(x, y, z), IDynamicTreeProxy, ITreeSpeedShape
{
    public bool Swept { get; set; }
    JVector IDynamicTreeProxy.Velocity => ITreeSpeedShape.TreeVelocity(Swept, Velocity);
}

sealed class TreeSphereShape(float radius) : SphereShape(radius), IDynamicTreeProxy, ITreeSpeedShape
{
    public bool Swept { get; set; }
    JVector IDynamicTreeProxy.Velocity => ITreeSpeedShape.TreeVelocity(Swept, Velocity);
}

sealed class TreeCapsuleShape(float radius, float length) : CapsuleShape(radius, length), IDynamicTreeProxy, ITreeSpeedShape
{
    public bool Swept { get; set; }
    JVector IDynamicTreeProxy.Velocity => ITreeSpeedShape.TreeVelocity(Swept, Velocity);
}

sealed class TreeTransformedShape(RigidBodyShape shape, JVector translation, JMatrix transform)
    : TransformedShape(shape, translation, transform), IDynamicTreeProxy, ITreeSpeedShape
{
    public bool Swept { get; set; }
    JVector IDynamicTreeProxy.Velocity => ITreeSpeedShape.TreeVelocity(Swept, Velocity);
}

