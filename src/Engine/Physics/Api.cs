// API CONTRACT (to be implemented by the physics work; signatures are what the game codes against).
using System.Numerics;

namespace Tumblewar.Engine;

/// <summary>How a force is applied.</summary>
public enum ForceMode
{
    /// <summary>Continuous force (N), applied over the next physics step, mass-dependent.</summary>
    Force,
    /// <summary>Acceleration (m/s²), applied over the next step, mass-independent.</summary>
    Acceleration,
    /// <summary>Instant impulse (N·s), mass-dependent.</summary>
    Impulse,
    /// <summary>Instant velocity change (m/s), mass-independent.</summary>
    VelocityChange,
}

/// <summary>Collision detection of a body.</summary>
public enum CollisionDetectionMode
{
    /// <summary>Discrete steps.</summary>
    Discrete,
    /// <summary>Swept against static geometry.</summary>
    Continuous,
    /// <summary>Swept against everything (fast projectiles).</summary>
    ContinuousDynamic,
}

/// <summary>Motion a body may not make.</summary>
[Flags]
public enum RigidbodyConstraints
{
    /// <summary>Free.</summary>
    None = 0,
    /// <summary>No motion at all.</summary>
    FreezeAll = 1,
}

/// <summary>What a ray cast hit.</summary>
public struct RaycastHit
{
    /// <summary>The collider hit.</summary>
    public Collider collider;
    /// <summary>The body the collider belongs to, or null for static geometry.</summary>
    public Rigidbody? rigidbody;
    /// <summary>World point of the hit.</summary>
    public Vector3 point;
    /// <summary>Surface normal at the hit.</summary>
    public Vector3 normal;
    /// <summary>Distance from the ray origin.</summary>
    public float distance;
    /// <summary>The hit collider's transform.</summary>
    public readonly Transform transform => collider.transform;
}

/// <summary>A ray: origin and normalised direction.</summary>
public readonly record struct Ray(Vector3 origin, Vector3 direction)
{
    /// <summary>The point at distance <paramref name="d"/> along the ray.</summary>
    public Vector3 GetPoint(float d) => origin + direction * d;
}
