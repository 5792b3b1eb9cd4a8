using System.Numerics;
using Tumblewar.Engine;

namespace Tumblewar.Game.Tests.Fighters;

// The blasts that hurt (the fighter's own, the particle shot's) and the explosion push that only shoves.
// Fighters that should only be written are disabled, so their pending hits stay in their records.
public sealed class BlastTests
{
    static void Run(Arena arena, float seconds) => arena.Run(seconds, 0.02f);

    // Acting type, then whether the acting fighter takes its own blast.
    [Theory]
    [InlineData("Bomber Man", true)]
    [InlineData("Sword Man", false)]
    public void Fighter_blast_hits_everyone_near_without_a_team_test_and_spares_the_actor_unless_a_bomber(string type, bool selfHit)
    {
        using var arena = new Arena();
        var actor = arena.Add("red", Vector3.Zero, type: type);
        var mate = arena.Add("red", new Vector3(1.5f, 0, 0));
        var enemy = arena.Add("bleu", new Vector3(0, 0, -3f));
        var far = arena.Add("bleu", new Vector3(9f, 0, 0));
        foreach (var f in new[] { actor, mate, enemy, far }) f.enabled = false;
        var fx = GameObject.CreateTemplate("blast fx");

        actor.bomb(actor.wepans[0].transform.position, fx);

        Assert.Equal(selfHit ? 500f : 0f, actor.forecoll);
        Assert.Equal(selfHit ? "explosion" : "", actor.Tagbullethit);
        foreach (var f in new[] { mate, enemy })
        {
            Assert.Equal(500f, f.forecoll);
            Assert.Equal("explosion", f.Tagbullethit);
        }
        Assert.Equal(0f, far.forecoll);
        // The effect appears at the centre, unrotated, and is gone 2 s later.
        arena.Engine.Tick(0f);
        Assert.Equal(1, arena.Live("blast fx"));
        Run(arena, 2.1f);
        Assert.Equal(0, arena.Live("blast fx"));
    }

    [Fact]
    public void A_ragdoll_wholly_inside_is_written_once_and_the_dead_are_left_alone()
    {
        using var arena = new Arena();
        var whole = arena.AddFull("bleu", new Vector3(1f, 0, 0));
        var dead = arena.Add("bleu", new Vector3(-1f, 0, 0));
        var bomber = arena.Add("red", new Vector3(0, 0, 2f), type: "Bomber Man");
        whole.enabled = dead.enabled = bomber.enabled = false;
        dead.killstatu = true;
        dead.Tagbullethit = "stick";

        bomber.bomb(new Vector3(0, 1f, 0), null);

        // Eleven parts and a sword inside: the same 500 every time, never a sum.
        Assert.Equal(500f, whole.forecoll);
        Assert.Equal(0f, dead.forecoll);
        Assert.Equal("stick", dead.Tagbullethit);
    }

    [Fact]
    public void A_bomber_attack_goes_off_half_a_second_later_at_its_weapon_and_knocks_itself_down()
    {
        using var arena = new Arena();
        var bomber = arena.Add("red", Vector3.Zero, type: "Bomber Man", health: 1000f);
        var mate = arena.Add("red", new Vector3(1.5f, 0, 0));
        mate.enabled = false;
        bomber.effectexplose = GameObject.CreateTemplate("bomber fx");
        bomber.StartCoroutine(bomber.getupanim());

        Run(arena, 0.4f);
        Assert.Equal(0f, mate.forecoll);
        Run(arena, 0.2f);
        Assert.Equal(500f, mate.forecoll);
        // Its own blast was taken in: 500 lost, knocked down as any victim of an explosion.
        Assert.Equal(500f, bomber.Health);
        Assert.Equal("explosion", bomber.Tagbullethit);
        Assert.False(bomber.killstatu);
        Assert.Equal(1, arena.Live("bomber fx"));
    }

    // A particle shot built like the bazooka's rocket, fired from (-4, 1, 0) along +X at a fighter at the origin.
    static GameObject Rocket(Arena arena, string name)
    {
        var launcher = new GameObject("launcher");
        launcher.transform.position = new Vector3(-4f, 0, 0);
        launcher.transform.rotation = MathX.Euler(0f, 90f, 0f);
        var held = ProjectileTemplates.Rocket(launcher.transform, "rocket", new Vector3(0, 1f, 0));
        var copy = EngineObject.Instantiate(held, held.transform.position, held.transform.rotation);
        copy.name = name;
        copy.SetActive(true);
        return copy;
    }

    // Name of the particle object, then whether the struck fighter is hurt.
    [Theory]
    [InlineData("rocket", true)]
    [InlineData("bleu0", false)]
    public void A_rocket_particle_that_strikes_a_fighter_blasts_around_it_sparing_only_its_namesake(string name, bool hurt)
    {
        using var arena = new Arena().WithGround();
        var victim = arena.Add("bleu", Vector3.Zero);
        var mate = arena.Add("bleu", new Vector3(0, 0, 3f));
        victim.enabled = mate.enabled = false;
        Rocket(arena, name);

        Run(arena, 0.5f);

        Assert.Equal(hurt ? 500f : 0f, victim.forecoll);
        // The blast is around the struck object, so its neighbour is caught too.
        Assert.Equal(500f, mate.forecoll);
    }

    [Fact]
    public void A_particle_object_removes_itself_after_three_seconds_and_blasts_no_more()
    {
        using var arena = new Arena().WithGround();
        var rocket = Rocket(arena, "rocket");
        var effect = rocket.GetComponent<ParticleEffect>()!;
        Run(arena, 2.9f);
        Assert.False(rocket.IsDestroyed);
        Run(arena, 0.2f);
        Assert.True(rocket.IsDestroyed);

        // A fighter walking into the old line of fire later is never hurt by it.
        var victim = arena.Add("bleu", Vector3.Zero);
        victim.enabled = false;
        Run(arena, 1f);
        Assert.Equal(0f, victim.forecoll);
        Assert.False(effect.isPlaying);
    }

    [Fact]
    public void The_explosion_push_shoves_loose_bodies_away_and_up_over_one_step_and_hurts_nobody()
    {
        using var arena = new Arena().WithGround();
        // Away from the origin, so a push from where the template was made instead of where the copy appears shows.
        var o = new Vector3(6f, 0, 5f);
        var fighter = arena.Add("bleu", o + new Vector3(0, 0, 2f));
        fighter.enabled = false;
        var health = fighter.Health;
        // A dropped weapon lying 2 m from the centre, and a crate out of reach.
        var loose = new GameObject("dropped sword") { tag = "Noweapn" };
        loose.transform.position = o + new Vector3(2f, 0.1f, 0);
        loose.AddComponent<BoxCollider>().size = new Vector3(0.1f, 0.1f, 0.8f);
        var looseBody = loose.AddComponent<Rigidbody>();
        var crate = new GameObject("crate");
        crate.transform.position = o + new Vector3(-7f, 0.5f, 0);
        crate.AddComponent<BoxCollider>().size = Vector3.One;
        var crateBody = crate.AddComponent<Rigidbody>();
        arena.Step(5);
        var fx = ProjectileTemplates.Explosion("blast");
        EngineObject.Instantiate(fx, o + new Vector3(0, 0.1f, 0), Quaternion.Identity, arena.Container.transform);

        arena.Step(1);

        // Force 500 falling off to 0.6 at 2 m, over one 0.02 s step on 1 kg: about 6 m/s, not the 300 of an impulse.
        var v = looseBody.velocity;
        Assert.True(v.X > 2f && v.X < 9f, $"pushed away: {v}");
        Assert.True(v.Y > 1f, $"tilted upwards: {v}");
        Assert.True(crateBody.velocity.Length() < 0.1f, $"out of reach: {crateBody.velocity}");
        // The 70 kg body is nudged away as well, much less.
        Assert.True(Arena.Pelvis(fighter).GetComponent<Rigidbody>()!.velocity.Z > 0.02f);
        Assert.Equal(0f, fighter.forecoll);
        Assert.Equal(health, fighter.Health);

        // It acts only as the effect comes into being, not on every step it lasts.
        arena.Step(10);
        Assert.True(looseBody.velocity.Length() < v.Length() + 0.5f);
    }
}
