using System.Numerics;

namespace Tumblewar.Engine;

/// <summary>Ray and overlap queries against the running engine's physics world.</summary>
public static class Physics
{
    static PhysicsWorld World => PhysicsWorld.Of(GameEngine.Current);

    /// <summary>Gravity of the running engine's world.</summary>
    public static Vector3 gravity
    {
        get => World.gravity;
        set => World.gravity = value;
    }

    /// <summary>The nearest collider hit along <paramref name="ray"/> within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
        => World.Raycast(ray.origin, ray.direction, out hit, maxDistance);

    /// <summary>The nearest collider hit from <paramref name="origin"/> along <paramref name="direction"/> within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
        => World.Raycast(origin, direction, out hit, maxDistance);

    /// <summary>Every collider hit along <paramref name="ray"/>, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity)
        => World.RaycastAll(ray.origin, ray.direction, maxDistance);

    /// <summary>Every collider hit from <paramref name="origin"/> along <paramref name="direction"/>, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity)
        => World.RaycastAll(origin, direction, maxDistance);

    /// <summary>Every enabled collider (triggers included) overlapping the sphere.</summary>
    public static Collider[] OverlapSphere(Vector3 centre, float radius) => World.OverlapSphere(centre, radius);

    /// <summary>Every enabled collider (triggers included) overlapping the oriented box.</summary>
    public static Collider[] OverlapBox(Vector3 centre, Vector3 halfExtents, Quaternion orientation) => World.OverlapBox(centre, halfExtents, orientation);

    /// <summary>Every enabled collider overlapping the axis-aligned box.</summary>
    public static Collider[] OverlapBox(Vector3 centre, Vector3 halfExtents) => World.OverlapBox(centre, halfExtents, Quaternion.Identity);

    /// <summary>Reports that a particle of <paramref name="effectObject"/> struck <paramref name="hitObject"/> (delivered after the next physics step).</summary>
    public static void ReportParticleHit(GameObject effectObject, GameObject hitObject) => World.ReportParticleHit(effectObject, hitObject);
}
