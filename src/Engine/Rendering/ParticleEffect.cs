using System.Numerics;

namespace Tumblewar.Engine;

/// <summary>
/// A simple particle effect simulated by the engine in every physics step: particles leave the object's
/// position in a cone about its forward direction, fade from a start to an end colour and size, and can
/// report the colliders they strike (<see cref="Behaviour.OnParticleCollision"/>).
/// </summary>
public sealed class ParticleEffect : Component
{
    /// <summary>One live particle.</summary>
    internal struct Particle
    {
        public Vector3 position;
        public Vector3 velocity;
        public float age;
        public float life;
        public float sizeFactor;
    }

    [NonSerialized] Particle[]? items;
    [NonSerialized] int count;
    [NonSerialized] float elapsed;
    [NonSerialized] float emitCarry;
    [NonSerialized] bool playing;
    [NonSerialized] uint rng;
    [NonSerialized] RenderWorld? world;
    [NonSerialized] List<GameObject>? hits;

    /// <summary>The preset these settings came from (informative; <see cref="Configure"/> applies one).</summary>
    public ParticleKind kind;
    /// <summary>Colour at birth.</summary>
    public Color startColor = Color.white;
    /// <summary>Colour at the end of life.</summary>
    public Color endColor = new(1, 1, 1, 0);
    /// <summary>Size in metres at birth.</summary>
    public float startSize = 0.2f;
    /// <summary>Size in metres at the end of life.</summary>
    public float endSize = 0.05f;
    /// <summary>Seconds a particle lives.</summary>
    public float lifetime = 1f;
    /// <summary>Random share (0..1) taken off or added to each particle's lifetime, speed and size.</summary>
    public float jitter = 0.3f;
    /// <summary>Speed at birth, metres per second.</summary>
    public float speed = 3f;
    /// <summary>Half-angle in degrees of the emission cone about the forward direction (180 = every direction).</summary>
    public float spread = 30f;
    /// <summary>Radius of the sphere particles start in.</summary>
    public float shapeRadius;
    /// <summary>Share of gravity acting on particles (negative rises).</summary>
    public float gravity;
    /// <summary>Speed lost per second, as a share.</summary>
    public float drag;
    /// <summary>Particles emitted at once when the effect starts.</summary>
    public int burst;
    /// <summary>Particles emitted per second while the effect plays.</summary>
    public float rate = 10f;
    /// <summary>Seconds the effect emits (each cycle when looping).</summary>
    public float duration = 1f;
    /// <summary>Whether the effect starts again after each cycle.</summary>
    public bool loop;
    /// <summary>Starts when the object becomes active.</summary>
    public bool playOnAwake = true;
    /// <summary>Most particles alive at once.</summary>
    public int maxParticles = 400;
    /// <summary>Particles glow (added to what is behind them) instead of covering it.</summary>
    public bool additive;
    /// <summary>Particles hit colliders (through the render world's collision query).</summary>
    public bool collision;
    /// <summary>A hit calls OnParticleCollision on the behaviours of this effect's object and of the struck object.</summary>
    public bool sendCollisionMessages;
    /// <summary>Radius of a particle for collisions.</summary>
    public float collisionRadius = 0.05f;
    /// <summary>A particle that hits a collider dies (otherwise it bounces).</summary>
    public bool killOnCollision = true;
    /// <summary>Particles bounce on the ground height below (with no collider needed).</summary>
    public bool bounceOnGround;
    /// <summary>Height of that ground.</summary>
    public float groundHeight;
    /// <summary>The object is destroyed once a non-looping effect has finished.</summary>
    public bool destroyWhenDone;
    /// <summary>Seed of the effect's random numbers (same seed, same particles).</summary>
    public int seed = 1;

    /// <summary>True while the effect emits or has particles alive.</summary>
    public bool isPlaying => playing || count > 0;

    /// <summary>True while the effect emits new particles.</summary>
    public bool isEmitting => playing;

    /// <summary>Particles alive now.</summary>
    public int particleCount => count;

    /// <summary>Applies a preset's settings.</summary>
    public void Configure(ParticleKind preset)
    {
        kind = preset;
        switch (preset)
        {
            case ParticleKind.Burst:
                Set(new Color(1f, 0.85f, 0.3f), new Color(0.9f, 0.15f, 0.02f, 0f), 0.35f, 0.1f, 0.6f, 7f, 180f);
                burst = 60; rate = 0; duration = 0.1f; loop = false; gravity = 0.3f; drag = 2.5f; additive = true;
                break;
            case ParticleKind.Flames:
                Set(new Color(1f, 0.8f, 0.25f), new Color(1f, 0.15f, 0f, 0f), 0.22f, 0.5f, 0.5f, 2.5f, 12f);
                burst = 0; rate = 70; duration = 1f; loop = true; gravity = -0.4f; drag = 0.5f; additive = true;
                break;
            case ParticleKind.Sparks:
                Set(new Color(1f, 0.95f, 0.6f), new Color(1f, 0.4f, 0.1f, 0.3f), 0.06f, 0.03f, 0.6f, 8f, 60f);
                burst = 30; rate = 0; duration = 0.1f; loop = false; gravity = 1f; drag = 0.3f; additive = true; bounceOnGround = true;
                break;
            case ParticleKind.Smoke:
                Set(new Color(0.32f, 0.32f, 0.32f, 0.7f), new Color(0.55f, 0.55f, 0.55f, 0f), 0.4f, 1.4f, 2.5f, 0.8f, 25f);
                burst = 0; rate = 15; duration = 1f; loop = true; gravity = -0.1f; drag = 0.5f; additive = false;
                break;
        }
    }

    void Set(Color c0, Color c1, float s0, float s1, float life, float v, float cone)
    {
        startColor = c0; endColor = c1; startSize = s0; endSize = s1; lifetime = life; speed = v; spread = cone;
    }

    /// <summary>Starts emitting (again) from the beginning of a cycle.</summary>
    public void Play()
    {
        if (rng == 0) rng = (uint)seed * 2654435761u | 1u;
        playing = true;
        elapsed = 0;
        emitCarry = 0;
        if (burst > 0) Emit(burst);
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> the live particles vanish too.</summary>
    public void Stop(bool clear = false)
    {
        playing = false;
        if (clear) count = 0;
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear() => count = 0;

    /// <summary>Emits <paramref name="n"/> particles at once.</summary>
    public void Emit(int n)
    {
        if (rng == 0) rng = (uint)seed * 2654435761u | 1u;
        int cap = Math.Max(maxParticles, 1);
        if (items is null || items.Length < cap) Array.Resize(ref items, cap);
        var t = transform;
        var origin = t.position;
        var rot = t.rotation;
        float cosMax = MathF.Cos(Math.Clamp(spread, 0f, 180f) * MathX.Deg2Rad);
        for (int k = 0; k < n && count < cap; k++)
        {
            // A direction uniformly spread over the cone's cap of the unit sphere.
            float cz = 1f - Next01() * (1f - cosMax);
            float sz = MathF.Sqrt(MathF.Max(0f, 1f - cz * cz));
            float a = Next01() * MathF.Tau;
            var dir = Vector3.Transform(new Vector3(sz * MathF.Cos(a), sz * MathF.Sin(a), cz), rot);
            var start = origin;
            if (shapeRadius > 0f) start += dir * (shapeRadius * Next01());
            float j = 1f + (Next01() * 2f - 1f) * jitter;
            items[count++] = new Particle
            {
                position = start,
                velocity = dir * speed * j,
                age = 0,
                life = MathF.Max(lifetime * (1f + (Next01() * 2f - 1f) * jitter), 1e-3f),
                sizeFactor = 1f + (Next01() * 2f - 1f) * jitter * 0.5f,
            };
        }
    }

    float Next01()
    {
        // xorshift32: cheap, allocation-free and the same on every machine.
        uint x = rng;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    /// <summary>Advances the effect by <paramref name="dt"/> game seconds (called by the render world each physics step).</summary>
    internal void Step(float dt, IParticleCollisionQuery? query)
    {
        if (playing)
        {
            elapsed += dt;
            if (rate > 0)
            {
                emitCarry += rate * dt;
                int n = (int)emitCarry;
                emitCarry -= n;
                if (n > 0) Emit(n);
            }
            if (elapsed >= duration)
            {
                if (loop) { elapsed -= MathF.Max(duration, 1e-3f); if (burst > 0) Emit(burst); }
                else playing = false;
            }
        }
        if (count == 0)
        {
            if (!playing && destroyWhenDone) Destroy(gameObject);
            return;
        }
        var arr = items!;
        var g = new Vector3(0, -9.81f * gravity, 0);
        float keep = MathF.Max(0f, 1f - drag * dt);
        bool collide = collision && query is not null;
        for (int i = 0; i < count; i++)
        {
            ref var p = ref arr[i];
            p.age += dt;
            if (p.age >= p.life) { arr[i] = arr[--count]; i--; continue; }
            p.velocity = (p.velocity + g * dt) * keep;
            var next = p.position + p.velocity * dt;
            if (collide && query!.Cast(p.position, next, collisionRadius, out var hit) && hit.gameObject is not null && hit.gameObject != gameObject)
            {
                if (sendCollisionMessages) (hits ??= new List<GameObject>()).Add(hit.gameObject);
                if (killOnCollision) { arr[i] = arr[--count]; i--; continue; }
                var n = hit.normal;
                p.position = hit.point + n * collisionRadius;
                p.velocity = (p.velocity - 2f * Vector3.Dot(p.velocity, n) * n) * 0.4f;
                continue;
            }
            if (bounceOnGround && next.Y < groundHeight && p.velocity.Y < 0)
            {
                next.Y = groundHeight;
                p.velocity = new Vector3(p.velocity.X * 0.6f, -p.velocity.Y * 0.35f, p.velocity.Z * 0.6f);
            }
            p.position = next;
        }
        if (hits is { Count: > 0 }) ReportHits();
    }

    void ReportHits()
    {
        // Callbacks run after the step's motion, so a handler that stops or destroys the effect cannot upset the loop.
        var list = hits!;
        for (int i = 0; i < list.Count; i++)
        {
            var other = list[i];
            if (!Exists(other) || IsDestroyed) continue;
            Notify(gameObject, other);
            if (Exists(other) && other != gameObject) Notify(other, gameObject);
        }
        list.Clear();
    }

    static void Notify(GameObject target, GameObject other)
    {
        if (!target.activeInHierarchy) return;
        var cs = target.Components;
        for (int i = 0; i < cs.Count; i++)
            if (cs[i] is Behaviour b && b.isActiveAndEnabled) b.OnParticleCollision(other);
    }

    /// <summary>Position, size and colour of live particle <paramref name="index"/> (for the drawing backend).</summary>
    public void GetParticle(int index, out Vector3 position, out float size, out Color color)
    {
        ref var p = ref items![index];
        float t = p.age / p.life;
        position = p.position;
        size = (startSize + (endSize - startSize) * t) * p.sizeFactor;
        color = Color.Lerp(startColor, endColor, t);
    }

    /// <inheritdoc/>
    internal protected override void OnLiveInternal()
    {
        world = RenderWorld.Of(Engine);
        RenderWorld.Add(world.particles, this);
        if (playOnAwake && !playing) Play();
    }

    /// <inheritdoc/>
    internal protected override void OnNotLiveInternal()
    {
        world?.particles.Remove(this);
        playing = false;
        count = 0;
    }
}
