using System.Numerics;

namespace Tumblewar.Engine;

/// <summary>Particle collisions against the scene's physics colliders: a ray along each particle's step, lengthened by its radius.</summary>
public sealed class PhysicsParticleQuery : IParticleCollisionQuery
{
    readonly PhysicsWorld world;

    /// <summary>Queries <paramref name="world"/>.</summary>
    public PhysicsParticleQuery(PhysicsWorld world) => this.world = world;

    /// <inheritdoc/>
    public bool Cast(Vector3 from, Vector3 to, float radius, out ParticleHit hit)
    {
        hit = default;
        var d = to - from;
        float len = d.Length();
        if (len < 1e-6f) return false;
        if (!world.Raycast(from, d / len, out var rh, len + radius)) return false;
        // Triggers report to their own callbacks; particles pass through them (the nearest hit only is
        // looked at, so a collider right behind a trigger within one step of travel is missed that step).
        if (rh.collider.isTrigger) return false;
        hit = new ParticleHit { gameObject = rh.collider.gameObject, point = rh.point, normal = rh.normal, fraction = Math.Clamp(rh.distance / len, 0f, 1f) };
        return true;
    }
}
