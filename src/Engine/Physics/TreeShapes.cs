using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Tumblewar.Engine;

/// <summary>
/// A shape that tells the bounding-volume tree its body's speed only up to a limit. The tree keeps each box stretched by
/// velocity × 0.1 s × (1 + a random share) and re-inserts a body (a few microseconds, on one thread) once it leaves its
/// box; contacts come from the shapes' overlap at the start of each step either way, so the stretch only trades
/// re-insertions against pairs. Walking limbs (up to about 2 m/s) get boxes that last several steps (half the
/// re-insertions of boxes stretched by a third of the speed); faster bodies (struck or tumbling fighters, swung weapons)
/// are shown at 2 m/s, so their boxes never grow long enough to pair with a crowd (at full speed a battle of 200 v 200
/// kept about 100,000 potential pairs that every step scans). Swept bodies are shown standing still, their sweep before
/// the step finding what lies ahead, except in open air: there the sweep also looks a stretch further along the path, and
/// when nothing lies in it the box is stretched along the path up to that far, so that a shot crossing an empty field is
/// re-inserted every few steps instead of every step.
/// </summary>
interface ITreeSpeedShape
{
    /// <summary>The highest speed the tree sees (m/s).</summary>
    const float TreeSpeedLimit = 2f;

    /// <summary>True while the body is swept: the tree then sees it standing still, or moving through <see cref="ClearAhead"/>.</summary>
    bool Swept { get; set; }

    /// <summary>How far ahead of a swept body its last sweep found the path empty (m; 0 when it found something near).</summary>
    float ClearAhead { get; set; }

    /// <summary>The velocity the tree sees for a body moving at <paramref name="v"/>.</summary>
    static JVector TreeVelocity(bool swept, float clearAhead, in JVector v)
    {
        float limit = swept ? clearAhead * ClearAheadSpeed : TreeSpeedLimit;
        if (limit <= 0f) return JVector.Zero;
        float l2 = v.LengthSquared();
        return l2 > limit * limit ? v * (limit / MathF.Sqrt(l2)) : v;
    }

    /// <summary>
    /// The speed per metre of clear path: the tree stretches a box by up to twice velocity × <see cref="DynamicTree.ExpandFactor"/>,
    /// so a body shown at this speed times the clear distance never reaches past it.
    /// </summary>
    const float ClearAheadSpeed = 1f / (2f * DynamicTree.ExpandFactor);
}

sealed class TreeBoxShape(float x, float y, float z) : BoxShape(x, y, z), IDynamicTreeProxy, ITreeSpeedShape
{
    public bool Swept { get; set; }
    public float ClearAhead { get; set; }
    JVector IDynamicTreeProxy.Velocity => ITreeSpeedShape.TreeVelocity(Swept, ClearAhead, Velocity);
}

sealed class TreeSphereShape(float radius) : SphereShape(radius), IDynamicTreeProxy, ITreeSpeedShape
{
    public bool Swept { get; set; }
    public float ClearAhead { get; set; }
    JVector IDynamicTreeProxy.Velocity => ITreeSpeedShape.TreeVelocity(Swept, ClearAhead, Velocity);
}

sealed class TreeCapsuleShape(float radius, float length) : CapsuleShape(radius, length), IDynamicTreeProxy, ITreeSpeedShape
{
    public bool Swept { get; set; }
    public float ClearAhead { get; set; }
    JVector IDynamicTreeProxy.Velocity => ITreeSpeedShape.TreeVelocity(Swept, ClearAhead, Velocity);
}

sealed class TreeTransformedShape(RigidBodyShape shape, JVector translation, JMatrix transform)
    : TransformedShape(shape, translation, transform), IDynamicTreeProxy, ITreeSpeedShape
{
    public bool Swept { get; set; }
    public float ClearAhead { get; set; }
    JVector IDynamicTreeProxy.Velocity => ITreeSpeedShape.TreeVelocity(Swept, ClearAhead, Velocity);
}

