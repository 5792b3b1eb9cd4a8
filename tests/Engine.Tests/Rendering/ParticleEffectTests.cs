/*
 * Runs particle effects through engine ticks and checks how many particles live, when they end and
 * which objects hear of a hit. ParticleEffectTests puts a simple fake wall into
 * RenderWorld.ParticleCollisions, while ParticlePhysicsTests sets no query and relies on box
 * colliders. In both, an effect is set up while its object is inactive and starts when the object
 * is activated. Recorder behaviours on the effect and on the wall collect the name of the other
 * side for each reported hit.
 */
using System.Numerics;

namespace Tumblewar.Engine.Tests.Rendering;

/// <summary>Particle effects: emission, lifetime, stopping, repeatability and collision reports to both sides.</summary>
public sealed class ParticleEffectTests : IDisposable
{
    readonly GameEngine engine = new();

    public void Dispose() => engine.Dispose();

    sealed class Recorder : Behaviour
    {
        public readonly List<string> hits = new();
        protected internal override void OnParticleCollision(GameObject other) => hits.Add(other.name);
    }

    /// <summary>A wall across +Z at a fixed distance, standing in for the physics world.</summary>
    sealed class Wall(GameObject wall, float z) : IParticleCollisionQuery
    {
        /// <summary>
        /// Reports a hit only for a step that crosses the plane towards +Z: with z = 2, a step from
        /// 1.9 to 2 hits, one from 2 to 2.1 does not. The radius is ignored, and the point takes X
        /// and Y from the end of the step, which is exact only for flight straight along Z.
        /// </summary>
        public bool Cast(Vector3 from, Vector3 to, float radius, out ParticleHit hit)
        {
            hit = default;
            if (from.Z < z && to.Z >= z)
            {
                hit = new ParticleHit { gameObject = wall, point = new Vector3(to.X, to.Y, z), normal = -Vector3.UnitZ };
                return true;
            }
            return false;
        }
    }

    ParticleEffect Effect(Action<ParticleEffect> set)
    {
        var go = new GameObject("fx");
        // The object stays inactive while set runs, because activation can emit a burst at once
        // and would otherwise use settings not yet made.
        go.SetActive(false);
        var fx = go.AddComponent<ParticleEffect>();
        set(fx);
        go.SetActive(true);
        return fx;
    }

    void Steps(int n)
    {
        // One fixed step per tick, so callers turn seconds into steps by dividing by
        // fixedDeltaTime.
        for (int i = 0; i < n; i++) engine.Tick(engine.Time.fixedDeltaTime);
    }

    [Fact]
    public void A_burst_emits_at_once_and_its_particles_die_after_their_lifetime()
    {
        var fx = Effect(f => { f.Configure(ParticleKind.Burst); f.jitter = 0; f.lifetime = 0.5f; });
        // No tick has run yet, so the burst must come from the activation itself.
        Assert.Equal(60, fx.particleCount);
        // Without jitter the particles share one lifetime of 0.5 s. Rounding up gives at least
        // 0.45 s here, when all still live, and at least 0.55 s after the next steps, when all are
        // gone.
        Steps((int)MathF.Ceiling(0.45f / engine.Time.fixedDeltaTime));
        Assert.Equal(60, fx.particleCount);
        Steps((int)MathF.Ceiling(0.1f / engine.Time.fixedDeltaTime));
        Assert.Equal(0, fx.particleCount);
        Assert.False(fx.isPlaying);
    }

    [Fact]
    public void A_steady_effect_emits_at_its_rate_until_stopped_and_deactivation_clears_it()
    {
        // With no burst, one second at 50 per second gives about 50 particles; the range allows
        // for rounding in steps. The lifetime of 10 s keeps deaths out of the count.
        var fx = Effect(f => { f.rate = 50; f.lifetime = 10; f.loop = true; f.burst = 0; });
        Steps((int)MathF.Round(1f / engine.Time.fixedDeltaTime));
        Assert.InRange(fx.particleCount, 48, 52);
        // Stopping ends emission but leaves living particles alone; deactivation below removes
        // them and takes the effect off the render world's list.
        fx.Stop();
        int n = fx.particleCount;
        Steps(10);
        Assert.Equal(n, fx.particleCount);
        fx.gameObject.SetActive(false);
        Assert.Equal(0, fx.particleCount);
        Assert.DoesNotContain(fx, RenderWorld.Of(engine).ParticleEffects);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles()
    {
        Vector3 First(int seed)
        {
            var fx = Effect(f => { f.Configure(ParticleKind.Sparks); f.seed = seed; });
            Steps(3);
            fx.GetParticle(7, out var p, out _, out _);
            // Destroying the effect at once keeps one run's particles out of the next, so only the
            // seed differs between runs.
            EngineObject.DestroyImmediate(fx.gameObject);
            return p;
        }
        Assert.Equal(First(4), First(4));
        Assert.NotEqual(First(4), First(5));
    }

    [Fact]
    public void A_particle_hit_calls_both_sides_once_and_the_particle_dies()
    {
        var wall = new GameObject("wall");
        var wallRec = wall.AddComponent<Recorder>();
        RenderWorld.Of(engine).ParticleCollisions = new Wall(wall, 2f);
        var fx = Effect(f =>
        {
            // At speed 10 the wall 2 m away is reached in about 0.2 s, far below the lifetime of 5
            // s, so the particles end by the hit and not by age.
            f.burst = 3; f.rate = 0; f.speed = 10; f.spread = 0; f.jitter = 0; f.lifetime = 5; f.gravity = 0;
            f.collision = true; f.sendCollisionMessages = true;
        });
        var fxRec = fx.gameObject.AddComponent<Recorder>();
        Steps(30);
        // Three particles give three entries on each side, so a second report for the same
        // particle would show up as a fourth.
        Assert.Equal(new[] { "wall", "wall", "wall" }, fxRec.hits);
        Assert.Equal(new[] { "fx", "fx", "fx" }, wallRec.hits);
        Assert.Equal(0, fx.particleCount);
    }

    [Fact]
    public void Without_collision_messages_particles_still_stop_at_colliders_silently()
    {
        var wall = new GameObject("wall");
        var wallRec = wall.AddComponent<Recorder>();
        RenderWorld.Of(engine).ParticleCollisions = new Wall(wall, 2f);
        // Here sendCollisionMessages keeps its default, and the test expects that to mean no
        // calls, while collision alone still ends the particles.
        var fx = Effect(f => { f.burst = 5; f.rate = 0; f.speed = 10; f.spread = 0; f.lifetime = 5; f.collision = true; });
        Steps(30);
        Assert.Empty(wallRec.hits);
        Assert.Equal(0, fx.particleCount);
    }
}

/// <summary>Particles against real physics colliders (the render world uses the scene's physics world by itself).</summary>
public sealed class ParticlePhysicsTests : IDisposable
{
    readonly GameEngine engine = new();

    public void Dispose() => engine.Dispose();

    sealed class Recorder : Behaviour
    {
        public readonly List<string> hits = new();
        protected internal override void OnParticleCollision(GameObject other) => hits.Add(other.name);
    }

    [Fact]
    public void Particles_flying_into_a_box_collider_report_the_box_and_pass_through_triggers()
    {
        // The trigger spans z 1.4 to 1.6 and the wall begins at z 2.75, so particles must cross
        // the trigger before they can reach the wall.
        var trigger = new GameObject("trigger");
        trigger.transform.position = new Vector3(0, 1, 1.5f);
        var tc = trigger.AddComponent<BoxCollider>();
        tc.size = new Vector3(4, 4, 0.2f);
        tc.isTrigger = true;
        var wall = new GameObject("wall");
        wall.transform.position = new Vector3(0, 1, 3);
        wall.AddComponent<BoxCollider>().size = new Vector3(4, 4, 0.5f);
        var wallRec = wall.AddComponent<Recorder>();
        // The result is not needed; the call asks for the engine's physics world before the effect
        // goes live.
        _ = PhysicsWorld.Of(engine);

        var go = new GameObject("fx");
        go.SetActive(false);
        go.transform.position = new Vector3(0, 1, 0);
        var fx = go.AddComponent<ParticleEffect>();
        fx.burst = 4; fx.rate = 0; fx.speed = 8; fx.spread = 5; fx.lifetime = 3; fx.gravity = 0;
        fx.collision = true; fx.sendCollisionMessages = true;
        var fxRec = go.AddComponent<Recorder>();
        go.SetActive(true);

        for (int i = 0; i < 40; i++) engine.Tick(engine.Time.fixedDeltaTime);
        Assert.Equal(4, fxRec.hits.Count);
        // Assert.All passes on an empty list, so the count checked before it is what proves that
        // hits arrived.
        Assert.All(fxRec.hits, h => Assert.Equal("wall", h));
        Assert.Equal(4, wallRec.hits.Count);
        Assert.Equal(0, fx.particleCount);
    }
}
