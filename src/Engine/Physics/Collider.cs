using System.Numerics;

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

    /// <summary>A trigger reports overlaps but does not push.</summary>
    public bool isTrigger;

    /// <summary>Engine hook: the enabled flag changed.</summary>
    internal protected virtual void OnEnabledChanged() { }
}

/// <summary>A contact point of a collision.</summary>
public struct ContactPoint
{
    /// <summary>World position.</summary>
    public Vector3 point;
    /// <summary>Contact normal.</summary>
    public Vector3 normal;
}

/// <summary>What a collision callback receives: the other object and the contact pair's impulse in this physics step.</summary>
public sealed class Collision
{
    /// <summary>The other collider.</summary>
    public Collider collider { get; init; } = null!;
    /// <summary>The other collider's object.</summary>
    public GameObject gameObject => collider.gameObject;
    /// <summary>The other collider's transform.</summary>
    public Transform transform => collider.transform;
    /// <summary>Total impulse of the contact pair in this physics step (N·s).</summary>
    public Vector3 impulse { get; init; }
    /// <summary>Relative velocity of the two bodies at the contact.</summary>
    public Vector3 relativeVelocity { get; init; }
    /// <summary>Contact points.</summary>
    public ContactPoint[] contacts { get; init; } = Array.Empty<ContactPoint>();
}
