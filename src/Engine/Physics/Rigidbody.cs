namespace Tumblewar.Engine;

/// <summary>A rigid body simulated by the scene's physics world.</summary>
public sealed class Rigidbody : Component
{
}
