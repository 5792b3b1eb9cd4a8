using System.Numerics;

namespace Tumblewar.Engine;

/// <summary>What a particle struck, as reported by a <see cref="IParticleCollisionQuery"/>.</summary>
public struct ParticleHit
{
    /// <summary>The struck scene object.</summary>
    public GameObject gameObject;
    /// <summary>World point of the hit.</summary>
    public Vector3 point;
    /// <summary>Surface normal at the hit.</summary>
    public Vector3 normal;
    /// <summary>Fraction of the step travelled before the hit (0..1).</summary>
    public float fraction;
}

/// <summary>Casts a moving particle against the scene's colliders (supplied by the physics world).</summary>
public interface IParticleCollisionQuery
{
    /// <summary>True when a sphere of <paramref name="radius"/> moving from <paramref name="from"/> to <paramref name="to"/> hits a collider.</summary>
    bool Cast(Vector3 from, Vector3 to, float radius, out ParticleHit hit);
}

/// <summary>
/// The drawable things of one engine: live renderers, cameras, lights, particle effects and scene-wide
/// render settings. Components register themselves while live, so the backend never walks the hierarchy.
/// </summary>
public sealed class RenderWorld : IFixedStepSystem
{
    internal readonly List<MeshRenderer> renderers = new();
    internal readonly List<Camera> cameras = new();
    internal readonly List<Light> lights = new();
    internal readonly List<ParticleEffect> particles = new();
    readonly GameEngine engine;
    PhysicsParticleQuery? physicsQuery;

    RenderWorld(GameEngine engine) => this.engine = engine;

    /// <summary>The render world of an engine (created on first use; it steps the particle effects).</summary>
    public static RenderWorld Of(GameEngine e) => e.Service(static en => { var w = new RenderWorld(en); en.AddSystem(w); return w; });

    /// <summary>Light that reaches every surface, shadowed or not.</summary>
    public Color ambientLight = new(0.38f, 0.40f, 0.46f);

    /// <summary>Colour of the sky behind everything when the camera does not set one.</summary>
    public Color skyColour = new(0.55f, 0.70f, 0.88f);

    /// <summary>Meshes farther than this many metres from the camera draw their low-detail version.</summary>
    public float lowDetailDistance = 14f;

    /// <summary>Colliders that particles of effects with collision turned on hit; when null, the scene's physics world is used if it exists.</summary>
    public IParticleCollisionQuery? ParticleCollisions { get; set; }

    /// <summary>Live mesh renderers.</summary>
    public IReadOnlyList<MeshRenderer> Renderers => renderers;

    /// <summary>Live cameras, in the order they became live.</summary>
    public IReadOnlyList<Camera> Cameras => cameras;

    /// <summary>Live lights.</summary>
    public IReadOnlyList<Light> Lights => lights;

    /// <summary>Live particle effects.</summary>
    public IReadOnlyList<ParticleEffect> ParticleEffects => particles;

    /// <summary>The camera that draws: the first enabled one marked main (or tagged "MainCamera"), else the first enabled one.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            foreach (var c in cameras)
            {
                if (!c.enabled) continue;
                if (c.isMain || c.CompareTag("MainCamera")) return c;
                first ??= c;
            }
            return first;
        }
    }

    /// <summary>The first enabled directional light, or null.</summary>
    public Light? MainLight
    {
        get
        {
            foreach (var l in lights) if (l.enabled) return l;
            return null;
        }
    }

    /// <inheritdoc/>
    public int Order => SystemOrder.Physics + 50;

    /// <inheritdoc/>
    public void FixedStep(float dt)
    {
        if (particles.Count == 0) return;
        var query = ParticleCollisions;
        if (query is null && engine.TryService<PhysicsWorld>() is { } physics)
            query = physicsQuery ??= new PhysicsParticleQuery(physics);
        // Effects may end (and unregister) while stepping: walk a stable count backwards.
        for (int i = particles.Count - 1; i >= 0; i--)
        {
            if (i >= particles.Count) continue;
            particles[i].Step(dt, query);
        }
    }

    internal static void Add<T>(List<T> list, T item) where T : class
    {
        if (!list.Contains(item)) list.Add(item);
    }
}
