using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Tumblewar.Engine;

/// <summary>Base of every collider shape. Colliders without a body of their own belong to the nearest body above them.</summary>
public abstract class Collider : Component
{
    bool enabledFlag = true;

    /// <summary>Disabled colliders take no part in contacts, triggers or queries.</summary>
    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            enabledFlag = value;
            OnEnabledChanged();
        }
    }

    bool triggerFlag;

    /// <summary>A trigger reports overlaps but does not push.</summary>
    public bool isTrigger
    {
        get => triggerFlag;
        set
        {
            if (triggerFlag == value) return;
            triggerFlag = value;
            if (LiveState) PhysicsWorld.Of(Engine).QueueResolve(this);
        }
    }

    /// <summary>Shape centre in the object's local space.</summary>
    public Vector3 center;

    /// <summary>The body this collider moves with: the nearest live body on this object or above it, or null for static geometry.</summary>
    public Rigidbody? attachedRigidbody
    {
        get
        {
            if (LiveState && World is not null) World.Flush();
            return Owner;
        }
    }

    /// <summary>Rebuilds the collider's shapes after its size fields changed at run time.</summary>
    public void Refresh()
    {
        if (LiveState) PhysicsWorld.Of(Engine).QueueResolve(this);
    }

    // Native state: never copied, rebuilt by every copy when it goes live.
    [NonSerialized] internal PhysicsWorld? World;
    [NonSerialized] internal Rigidbody? Owner;
    [NonSerialized] internal RigidBody? StaticBody;
    [NonSerialized] internal readonly List<RigidBodyShape> Shapes = new();
    [NonSerialized] internal int Id;
    [NonSerialized] internal bool QueuedResolve;
    [NonSerialized] internal long SeenMoveCount = -1;

    /// <summary>True when this collider currently has shapes in the simulation.</summary>
    internal bool InSimulation => Shapes.Count > 0;

    /// <summary>Engine hook: the enabled flag changed.</summary>
    internal protected virtual void OnEnabledChanged()
    {
        if (LiveState) PhysicsWorld.Of(Engine).QueueResolve(this);
    }

    /// <summary>Mesh colliders are static geometry even under a body.</summary>
    internal virtual bool AlwaysStatic => false;

    /// <summary>Adds the native shapes of this collider, placed by <paramref name="rot"/> and <paramref name="pos"/> relative to the body that carries them.</summary>
    internal abstract void CreateShapes(List<RigidBodyShape> into, Quaternion rot, Vector3 pos, Vector3 scale);

    /// <summary>Radius of the sphere used for swept collision of a fast body.</summary>
    internal abstract float SweepRadius(Vector3 scale);

    internal protected override void OnLiveInternal() => PhysicsWorld.Of(Engine).QueueResolve(this);

    internal protected override void OnNotLiveInternal() => World?.DetachCollider(this);

    internal protected override void OnDestroyInternal() => World?.DetachCollider(this);

    internal static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    internal static RigidBodyShape Place(RigidBodyShape s, Quaternion rot, Vector3 pos)
    {
        bool noRot = MathF.Abs(rot.W) > 0.999999f;
        bool noPos = pos.LengthSquared() < 1e-12f;
        if (noRot && noPos) return s;
        return new TreeTransformedShape(s, JX.J(pos), Jitter2.LinearMath.JMatrix.CreateFromQuaternion(JX.J(rot)));
    }
}

/// <summary>A contact point of a collision.</summary>
public struct ContactPoint
{
    /// <summary>World position.</summary>
    public Vector3 point;
    /// <summary>Contact normal.</summary>
    public Vector3 normal;
}

/// <summary>Up to four contact points of one contact pair, held inline so that a collision report allocates nothing.</summary>
[System.Runtime.CompilerServices.InlineArray(4)]
internal struct ContactPoints4
{
    ContactPoint first;
}

/// <summary>
/// What a collision callback receives: the other object and the contact pair's impulse in this physics step. A value:
/// keeping one after the callback keeps a copy, and a crowd's hundreds of contacts a step allocate nothing.
/// </summary>
public readonly struct Collision
{
    readonly ContactPoints4 points;
    readonly int count;

    internal Collision(in ContactPoints4 points, int count)
    {
        this.points = points;
        this.count = count;
        collider = null!;
    }

    /// <summary>The other collider.</summary>
    public Collider collider { get; init; }
    /// <summary>The other collider's object.</summary>
    public GameObject gameObject => collider.gameObject;
    /// <summary>The other collider's transform.</summary>
    public Transform transform => collider.transform;
    /// <summary>The other collider's body, or null for static geometry.</summary>
    public Rigidbody? rigidbody { get; init; }
    /// <summary>Total impulse of the contact pair in this physics step (N·s).</summary>
    public Vector3 impulse { get; init; }
    /// <summary>Relative velocity of the two bodies at the contact.</summary>
    public Vector3 relativeVelocity { get; init; }
    /// <summary>Number of contact points (0 to 4).</summary>
    public int contactCount => count;

    /// <summary>Contact point <paramref name="index"/>, from 0 to <see cref="contactCount"/> − 1.</summary>
    public ContactPoint GetContact(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, count);
        return points[index];
    }
}
