namespace Tumblewar.Engine;

/// <summary>An active ragdoll (placeholder while the builder is written).</summary>
public sealed class Puppet : Component
{
    internal void ApplyImpulse(Rigidbody rb, System.Numerics.Vector3 j) => PhysicsWorld.ApplyImpulseNow(rb, j, null);
}
