using System.Numerics;
using System.Runtime.CompilerServices;
using static Tumblewar.Engine.Tests.Simulation.PhysicsFixture;

namespace Tumblewar.Engine.Tests.Simulation;

/// <summary>A collider that leaves the simulation leaves nothing of its object behind in the physics world.</summary>
public sealed class ColliderLifetimeTests
{
    // Builds a body with a collider on a child (as a ragdoll part carries its limbs), lets it fall and settle, takes the
    // child out of play the given way and steps on; returns a weak handle on the child's object.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference Leave(GameEngine e, string how)
    {
        var body = Ball(new Vector3(0, 1f, 0));
        var limb = new GameObject("limb");
        limb.transform.SetParent(body.transform, false);
        limb.transform.localPosition = new Vector3(0.4f, 0, 0);
        limb.AddComponent<BoxCollider>().size = new Vector3(0.2f, 0.2f, 0.2f);
        Steps(e, 20);
        switch (how)
        {
            case "the limb is destroyed": EngineObject.Destroy(limb); break;
            case "the limb is destroyed at once": EngineObject.DestroyImmediate(limb); break;
            case "the limb is deactivated, then destroyed": limb.SetActive(false); Steps(e, 2); EngineObject.Destroy(limb); break;
            case "the whole body is destroyed": EngineObject.Destroy(body.gameObject); break;
            default: throw new ArgumentException(how);
        }
        Steps(e, 20);
        return new WeakReference(limb);
    }

    [Theory]
    [InlineData("the limb is destroyed")]
    [InlineData("the limb is destroyed at once")]
    [InlineData("the limb is deactivated, then destroyed")]
    [InlineData("the whole body is destroyed")]
    public void A_collider_on_a_child_of_a_body_is_let_go_when_it_leaves(string how)
    {
        using var e = new GameEngine();
        Ground();
        var limb = Leave(e, how);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(limb.IsAlive, $"{how}: the physics world still holds the limb's object");
    }
}
