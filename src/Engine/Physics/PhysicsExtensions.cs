namespace Tumblewar.Engine;

/// <summary>Shortcuts to an engine's physics world.</summary>
public static class PhysicsExtensions
{
    /// <summary>The engine's physics world (created on first use).</summary>
    public static PhysicsWorld Physics(this GameEngine engine) => PhysicsWorld.Of(engine);
}
