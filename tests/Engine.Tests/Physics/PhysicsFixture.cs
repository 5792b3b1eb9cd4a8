/*
 * Puts a ground slab and balls into a scene, steps the engine and records callbacks for the tests
 * to read afterwards. The builders take no engine, so a test creates its GameEngine before calling
 * them.
 */
using System.Numerics;

namespace Tumblewar.Engine.Tests.Simulation;

/// <summary>Small scene builders shared by the physics tests.</summary>
internal static class PhysicsFixture
{
    public static GameObject Ground(float top = 0f, float size = 40f)
    {
        var g = new GameObject("ground");
        // The slab is 1 m thick, so its centre lies half a metre under the wanted surface: a top
        // of -2 puts it at -2.5.
        g.transform.position = new Vector3(0, top - 0.5f, 0);
        g.AddComponent<BoxCollider>().size = new Vector3(size, 1f, size);
        return g;
    }

    public static Rigidbody Ball(Vector3 at, float radius = 0.25f, float mass = 1f, string name = "ball")
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.AddComponent<SphereCollider>().radius = radius;
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        return rb;
    }

    public static void Steps(GameEngine e, int n)
    {
        for (int i = 0; i < n; i++) e.Tick(e.Time.fixedDeltaTime);
    }
}

/// <summary>Records the physics callbacks its object receives.</summary>
internal sealed class HitLog : Behaviour
{
    public readonly List<Collision> Collisions = new();
    public readonly List<Collider> Triggers = new();
    public readonly List<GameObject> Particles = new();
    public readonly List<int> CollisionSteps = new();
    /// <summary>
    /// Both lists grow together, so CollisionSteps[i] is the frame count at which Collisions[i]
    /// arrived.
    /// </summary>
    protected internal override void OnCollisionEnter(Collision collision)
    {
        Collisions.Add(collision);
        CollisionSteps.Add(Time.frameCount);
    }
    protected internal override void OnTriggerEnter(Collider other) => Triggers.Add(other);
    protected internal override void OnParticleCollision(GameObject other) => Particles.Add(other);
}
