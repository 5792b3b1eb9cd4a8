/*
 * Checks the outcome of projectile contacts: damage, tags, sticking, shields, blasts, effects and
 * sounds. A test builds a Scene, makes a projectile with Shot, passes its Contact a collision made
 * by On, and reads the pending hit from the victim's forecoll and Tagbullethit. Outcomes that take
 * time need the clock moved afterwards: Tick(0f) carries out destructions already due without
 * letting time pass, Step runs frame steps, and Run covers seconds to get just before or just
 * after a delay.
 */
using System.Numerics;
using Tumblewar.Engine;

namespace Tumblewar.Game.Tests.Fighters;

// What a projectile does at a contact, by its tag and by what it struck. Contacts are fed with exact
// impulses, as the physics reports them, so the light/strong boundary can be hit on the dot.
public sealed class ProjectileImpactTests
{
    /// <summary>
    /// One red shooter at x = -6 and one bleu victim at the origin, in an arena of their own that
    /// goes when the scene is disposed. Further fighters are added by the tests that need them and
    /// must be disabled there if their pending hits are to be read.
    /// </summary>
    sealed class Scene : IDisposable
    {
        public readonly Arena Arena = new();
        public readonly controlPlayers Shooter, Victim;
        public readonly GameObject Ground;

        public Scene(string shooterType = "Archer Man")
        {
            // The two damages differ so that a test can tell which was dealt: 15 is the light hit,
            // 40 the strong one.
            Shooter = Arena.Add("red", new Vector3(-6, 0, 0), type: shooterType, light: 15f, strong: 40f);
            // The threshold of 100 differs from both damages of the shooter, so a hit that writes
            // the threshold itself, as a heart does, can be told from an ordinary one.
            Victim = Arena.Add("bleu", new Vector3(0, 0, 0), health: 500f, threshold: 100f);
            // The fighters take nothing in, so the pending hits and requests stay in their records to be read.
            Shooter.enabled = false;
            Victim.enabled = false;
            // Shot does not copy this template. It is there to be recognised when a shield catch
            // hands the shooter's bullet to the holder.
            Shooter.bullet = GameObject.CreateTemplate("arrow template");
            Ground = new GameObject("ground");
            Ground.AddComponent<BoxCollider>().size = new Vector3(40, 1, 40);
            // The box is 1 high, so its centre at -0.5 puts the top of the ground at height 0.
            Ground.transform.position = new Vector3(0, -0.5f, 0);
        }

        /// <summary>A projectile of the shooter in flight (or held, without a body) at <paramref name="at"/>.</summary>
        public BulletCollusion Shot(string tag, Vector3 at, bool body = true, string? name = null, controlPlayers? by = null)
        {
            by ??= Shooter;
            // The projectile bears its shooter's name unless another is given, and a blast spares
            // the fighter of that name.
            var go = new GameObject(name ?? by.name) { tag = tag };
            go.transform.SetParent(Arena.Container.transform, false);
            go.transform.position = at;
            go.AddComponent<SphereCollider>().radius = 0.05f;
            go.AddComponent<AudioSource>();
            // Without gravity the projectile stays where the test put it until a contact or a
            // velocity moves it. Leaving the body out makes it a projectile still held in the
            // hand.
            if (body) go.AddComponent<Rigidbody>().useGravity = false;
            var bc = go.AddComponent<BulletCollusion>();
            bc.rootpuppet = by.gameObject;
            var fx = GameObject.CreateTemplate("hit effect");
            // The effect's name is what Effects looks for; a test that puts another template here
            // cannot count with it.
            bc.Hiteffect = fx;
            return bc;
        }

        /// <summary>
        /// The impulse is the wanted strength times the fixed step, so dividing it by that step
        /// gives the strength back. With a step of 0.02, a strength of 500 becomes an impulse of
        /// 10.
        /// </summary>
        public Collision On(GameObject struck, float strength)
            => new() { collider = struck.GetComponent<Collider>()!, impulse = new Vector3(0, 0, strength * Arena.Engine.Time.fixedDeltaTime) };

        public GameObject VictimPelvis => Arena.Pelvis(Victim).gameObject;

        /// <summary>Records the scene's sounds.</summary>
        public RecordingAudio Listen()
        {
            // Only sounds played after this call are in the log, so it has to come before the
            // contact.
            var audio = new RecordingAudio();
            AudioSystem.Of(Arena.Engine).Backend = audio;
            return audio;
        }

        /// <summary>
        /// Counts live copies directly under the arena's container; an effect parented elsewhere
        /// would be missed.
        /// </summary>
        public int Effects() => Enumerable.Range(0, Arena.Container.transform.childCount).Count(i => Arena.Container.transform.GetChild(i).gameObject.name == "hit effect");

        public void Dispose() => Arena.Dispose();
    }

    static void Run(Arena arena, float seconds) => arena.Run(seconds, 0.05f);

    [Theory]
    [InlineData(50f, 15f)]   // at most 50 is a light hit
    [InlineData(50.5f, 40f)]
    [InlineData(5000f, 40f)]
    public void Arrow_sticks_in_the_struck_part_rides_along_and_writes_the_hit(float strength, float damage)
    {
        using var s = new Scene();
        var arrow = s.Shot("stick", new Vector3(-0.3f, 1f, 0));
        var pelvis = s.VictimPelvis;
        arrow.Contact(s.On(pelvis, strength));
        Assert.Equal(damage, s.Victim.forecoll);
        Assert.Equal("stick", s.Victim.Tagbullethit);
        // The changed tag marks the arrow as spent, while its object lives on in the body.
        Assert.Equal("Noweapn", arrow.tag);
        Assert.Same(pelvis.transform, arrow.transform.parent);
        // The arrow was made 0.3 to the side and 1 up; on sticking it moves to the very position
        // of the part, and its frozen body leaves the parent to carry it.
        Assert.Equal(pelvis.transform.position, arrow.transform.position);
        Assert.Equal(RigidbodyConstraints.FreezeAll, arrow.GetComponent<Rigidbody>()!.constraints);
        Assert.Same(s.Shooter.SoundsFighter[2], arrow.AUDS!.clip);
        // The part is knocked across the field: the arrow goes with it.
        pelvis.GetComponent<Rigidbody>()!.velocity = new Vector3(0, 0, 8f);
        s.Arena.Step(25);
        Assert.False(arrow.IsDestroyed);
        Assert.True(Vector3.Distance(pelvis.transform.position, arrow.transform.position) < 1e-3f);
        Assert.True(pelvis.transform.position.Z > 1f);
    }

    [Fact]
    public void Arrow_still_in_the_hand_that_touches_a_body_is_spent_for_good()
    {
        using var s = new Scene();
        // The missing body is what makes this arrow one that has not been shot yet.
        var arrow = s.Shot("stick", new Vector3(-0.3f, 1f, 0), body: false);
        arrow.Contact(s.On(s.VictimPelvis, 5000f));
        // Even a strength of 5000 does no damage from the hand, yet the tag is still written to
        // the victim and the arrow loses its own, so it cannot hit once it is shot.
        Assert.Equal(0f, s.Victim.forecoll);
        Assert.Equal("stick", s.Victim.Tagbullethit);
        Assert.Equal("Noweapn", arrow.tag);
        Assert.False(arrow.IsDestroyed);
        Assert.Same(s.Arena.Container.transform, arrow.transform.parent);
    }

    // Tag, then whether it is destroyed at once, and the tag it ends with.
    [Theory]
    [InlineData("stick", true, "stick")]
    [InlineData("SpearStick", true, "SpearStick")]
    [InlineData("bullet", true, "bullet")]
    [InlineData("Heart", true, "Heart")]
    [InlineData("rock", false, "Noweapn")]      // a harmless stone on the ground
    [InlineData("Rockshoting", false, "Rockshoting")]
    [InlineData("BigRock", false, "BigRock")]
    [InlineData("Noweapn", false, "Noweapn")]
    public void On_plain_ground(string tag, bool destroyed, string after)
    {
        using var s = new Scene();
        var p = s.Shot(tag, new Vector3(3, 0.1f, 3));
        p.Contact(s.On(s.Ground, 500f));
        // No time passes in this tick, so a projectile that was only due to vanish later would
        // still exist here.
        s.Arena.Engine.Tick(0f);
        Assert.Equal(destroyed, p.gameObject.IsDestroyed);
        Assert.Equal(after, p.tag);
        Assert.Equal(0f, s.Victim.forecoll);
    }

    [Theory]
    [InlineData(false, true)]   // different shooters: both fall away 1.5 s later
    [InlineData(true, false)]   // same shooter: they ignore each other
    public void Two_projectiles_meeting(bool sameShooter, bool removed)
    {
        using var s = new Scene();
        var other = s.Arena.Add("bleu", new Vector3(8, 0, 0), type: "Archer Man");
        var a = s.Shot("stick", new Vector3(2, 2, 0));
        var b = s.Shot("stick", new Vector3(2, 2, 0.1f), by: sameShooter ? s.Shooter : other);
        // Each projectile gets its own contact, as the physics reports a collision to both sides.
        a.Contact(s.On(b.gameObject, 300f));
        b.Contact(s.On(a.gameObject, 300f));
        // The checks at 1.3 s and 1.7 s enclose the delay of 1.5 s.
        Run(s.Arena, 1.3f);
        Assert.False(a.IsDestroyed || b.IsDestroyed);
        Run(s.Arena, 0.4f);
        Assert.Equal(removed, a.IsDestroyed);
        Assert.Equal(removed, b.IsDestroyed);
    }

    [Fact]
    public void Own_body_and_the_dead_are_left_alone()
    {
        using var s = new Scene();
        var own = s.Shot("stick", new Vector3(-6, 1, 0));
        own.Contact(s.On(Arena.Pelvis(s.Shooter).gameObject, 500f));
        Assert.Equal("stick", own.tag);
        Assert.Equal(0f, s.Shooter.forecoll);
        // Death is set by hand before the contact. The arrow must then keep its tag, so it stays
        // able to hit somebody else.
        s.Victim.killstatu = true;
        var late = s.Shot("stick", new Vector3(-0.3f, 1f, 0));
        late.Contact(s.On(s.VictimPelvis, 500f));
        Assert.Equal("stick", late.tag);
        Assert.Equal(0f, s.Victim.forecoll);
        Assert.Equal("", s.Victim.Tagbullethit);
    }

    [Theory]
    [InlineData("stick", 1f, 0f)]
    [InlineData("rock", 1f, 0f)]
    [InlineData("BigRock", 1.3f, 0f)]
    [InlineData("BigRock", 1.4f, 40f)]   // grown big enough to go through
    public void A_weapon_part_takes_the_blow_for_its_fighter(string tag, float scale, float damage)
    {
        using var s = new Scene();
        var p = s.Shot(tag, new Vector3(0.3f, 1f, 0.2f));
        p.transform.localScale = new Vector3(scale, scale, scale);
        // The weapon part has not been tagged as a shield here, so nothing is caught. The blow is
        // still recorded by its tag, even with a damage of 0. For a big rock the size decides: 1.3
        // is held off, 1.4 goes through with the strong damage.
        p.Contact(s.On(s.Victim.wepans[0], 500f));
        Assert.Equal(damage, s.Victim.forecoll);
        Assert.Equal(tag, s.Victim.Tagbullethit);
    }

    [Theory]
    [InlineData("stick")]
    [InlineData("Ballon")]
    [InlineData("SpearStick")]
    [InlineData("rock")]
    [InlineData("bomb")]
    public void A_shield_catches_the_projectile_and_hands_it_to_its_holder(string tag)
    {
        using var s = new Scene();
        var audio = s.Listen();
        // This tag turns the weapon part into a shield; without it the part would only take the
        // blow.
        s.Victim.wepans[0].tag = "WepanR";
        var p = s.Shot(tag, new Vector3(0.3f, 1f, 0.2f));
        p.Contact(s.On(s.Victim.wepans[0], 500f));
        s.Arena.Engine.Tick(0f);
        Assert.True(p.gameObject.IsDestroyed);
        // The catch leaves three things with the holder: the shooter's template, the shooter's
        // type name and the request to throw. The request stays set because the victim is disabled
        // and does not carry it out.
        Assert.Same(s.Shooter.bullet, s.Victim.bullet);
        Assert.Equal("Archer Man", s.Victim.holdertag);
        Assert.True(s.Victim.shieldthrower);
        Assert.Equal(0f, s.Victim.forecoll);
        // The shield rings with its holder's impact sound.
        Assert.Equal(new[] { "play bleu0.impact" }, audio.Log);
    }

    [Fact]
    public void A_big_rock_is_never_caught_and_goes_after_3_s()
    {
        using var s = new Scene("Old Man");
        s.Victim.wepans[0].tag = "WepanR";
        var p = s.Shot("BigRock", new Vector3(0.3f, 1f, 0.2f));
        p.Contact(s.On(s.Victim.wepans[0], 500f));
        Assert.False(s.Victim.shieldthrower);
        // The rock must still be there at 2.8 s and be gone at 3.2 s, on either side of the 3 s
        // delay.
        Run(s.Arena, 2.8f);
        Assert.False(p.IsDestroyed);
        Run(s.Arena, 0.4f);
        Assert.True(p.IsDestroyed);
    }

    [Fact]
    public void A_heart_passes_its_own_team_and_converts_an_enemy()
    {
        using var s = new Scene("Love Girl");
        var mate = s.Arena.Add("red", new Vector3(-3, 0, 0));
        mate.enabled = false;
        var heart = s.Shot("Heart", new Vector3(-3, 1, 0));
        // A team mate leaves the heart untouched, with its tag, no damage and no effect, so the
        // same heart can go on to the enemy below.
        heart.Contact(s.On(Arena.Pelvis(mate).gameObject, 500f));
        s.Arena.Engine.Tick(0f);
        Assert.False(heart.IsDestroyed);
        Assert.Equal("Heart", heart.tag);
        Assert.Equal(0f, mate.forecoll);
        Assert.Equal(0, s.Effects());

        // A strength of 5 would be a light hit of 15 for an arrow. The heart ignores it and writes
        // the victim's whole threshold, 100, which is what knocks the balance over.
        heart.Contact(s.On(s.VictimPelvis, 5f));
        s.Arena.Engine.Tick(0f);
        Assert.True(heart.IsDestroyed);
        Assert.Equal(s.Victim.ForeTolosebalance, s.Victim.forecoll);
        Assert.Equal("Heart", s.Victim.Tagbullethit);
        Assert.Equal(1, s.Effects());
    }

    [Fact]
    public void A_heart_caught_by_an_enemy_shield_still_converts_the_holder()
    {
        using var s = new Scene("Love Girl");
        s.Victim.wepans[0].tag = "WepanR";
        var heart = s.Shot("Heart", new Vector3(0.3f, 1f, 0.2f));
        // The shield does not protect against a heart: the holder gets the request to throw it
        // back and the converting hit from the same contact.
        heart.Contact(s.On(s.Victim.wepans[0], 500f));
        Assert.True(s.Victim.shieldthrower);
        Assert.Equal(s.Victim.ForeTolosebalance, s.Victim.forecoll);
        Assert.Equal("Heart", s.Victim.Tagbullethit);
    }

    [Theory]
    [InlineData("rock", 3f)]
    [InlineData("stick", 0f)]
    public void A_hit_on_a_body_part_leaves_its_effect_and_removes_the_projectile(string tag, float removedAfter)
    {
        using var s = new Scene();
        // The case called stick uses a SpearStick, because a plain stick stays in the struck part
        // instead of vanishing.
        var p = s.Shot(tag == "stick" ? "SpearStick" : tag, new Vector3(-0.3f, 1f, 0));
        p.Contact(s.On(s.VictimPelvis, 500f));
        s.Arena.Engine.Tick(0f);
        Assert.Equal(1, s.Effects());
        Assert.Equal(removedAfter == 0f, p.gameObject.IsDestroyed);
        // The effect is gone by 2.1 s, before the rock is; the next second brings the total to 3.1
        // s, past the rock's 3 s.
        Run(s.Arena, 2.1f);
        Assert.Equal(0, s.Effects());
        Run(s.Arena, 1f);
        Assert.True(p.IsDestroyed);
    }

    [Fact]
    public void Balloon_lifts_the_victim_without_gravity_and_lets_go_at_height_10()
    {
        using var s = new Scene("balloon Man");
        var pelvis = s.VictimPelvis;
        var body = pelvis.GetComponent<Rigidbody>()!;
        var arrow = s.Shot("Ballon", new Vector3(-0.3f, 1f, 0));
        var balloonTemplate = GameObject.CreateTemplate("balloon");
        // The balloon is made from the effect template, so a template of its own replaces the hit
        // effect. This has to be set before the contact.
        arrow.Hiteffect = balloonTemplate;
        arrow.Contact(s.On(pelvis, 30f));
        Assert.True(arrow.beganfly);
        Assert.False(body.useGravity);
        var balloon = arrow.ballon!;
        Assert.Same(s.Arena.Container.transform, balloon.transform.parent);
        Assert.Equal("Ballon", s.Victim.Tagbullethit);
        // The struck part is pushed up frame by frame, the balloon a metre above it.
        float y0 = pelvis.transform.position.Y;
        s.Arena.Step(25);
        Assert.True(pelvis.transform.position.Y > y0 + 0.05f, "the balloon did not lift the part");
        Assert.True(Vector3.Distance(pelvis.transform.position + Vector3.UnitY, balloon.transform.position) < 0.2f);
        // Past height 10 the balloon is gone and gravity is back.
        pelvis.transform.position = new Vector3(0, 10.5f, 0);
        // Moving the part above 10 by hand saves waiting for the climb; one step must be enough to
        // notice it.
        s.Arena.Step(1);
        Assert.True(balloon.IsDestroyed);
        Assert.False(arrow.beganfly);
        Assert.True(body.useGravity);
    }

    [Fact]
    public void A_balloon_arrow_removed_during_the_lift_gives_the_victim_its_gravity_back()
    {
        // The stuck arrow is its shooter's held projectile, which a knock-down of the shooter destroys wherever it is.
        using var s = new Scene("balloon Man");
        var arrow = s.Shot("Ballon", new Vector3(-0.3f, 1f, 0));
        arrow.Hiteffect = GameObject.CreateTemplate("balloon");
        arrow.Contact(s.On(s.VictimPelvis, 30f));
        // A few steps put the lift under way, so the arrow is removed while gravity is still off.
        s.Arena.Step(5);
        var balloon = arrow.ballon!;
        // Only the arrow is destroyed here. Its end must take the balloon along and restore
        // gravity, since nothing else is left to do so.
        EngineObject.Destroy(arrow.gameObject);
        s.Arena.Step(1);
        Assert.True(balloon.IsDestroyed);
        for (int i = 0; i < s.Victim.puppt.Bodies.Count; i++) Assert.True(s.Victim.puppt.Bodies[i].useGravity, $"body {i} still floats");
    }

    [Fact]
    public void Firework_sticks_and_its_hit_lands_1_s_later_even_on_the_dead()
    {
        using var s = new Scene();
        var fw = s.Shot("firework", new Vector3(-0.3f, 1f, 0));
        fw.Contact(s.On(s.VictimPelvis, 500f));
        Assert.True(fw.fireworkBool);
        Assert.Equal(0f, s.Victim.forecoll);
        // The victim was alive at the contact and dies while the firework burns. The later hit is
        // written all the same, unlike a contact with somebody already dead.
        s.Victim.killstatu = true;
        Run(s.Arena, 0.9f);
        Assert.Equal(0f, s.Victim.forecoll);
        Run(s.Arena, 0.2f);
        // The damage follows the strength at the contact: 500 is above 50, so it is the strong 40.
        Assert.Equal(40f, s.Victim.forecoll);
        Assert.Equal("firework", s.Victim.Tagbullethit);
        Assert.Equal(1, s.Effects());
    }

    [Theory]
    [InlineData("Archer Man", 4f, true)]    // radius 5
    [InlineData("Cannon Man", 4f, false)]   // a cannon's ball blasts with radius 3
    [InlineData("Cannon Man", 2f, true)]
    public void Bomb_blasts_at_the_ground_and_hits_everybody_near_but_its_shooter(string shooterType, float distance, bool hit)
    {
        using var s = new Scene(shooterType);
        // The bomb lands at z = 3 as well, so the distance parameter is the horizontal distance to
        // this fighter. He is on the shooter's team, so the blast does not spare friends.
        var mate = s.Arena.Add("red", new Vector3(distance, 0, 3), health: 1000f);
        var far = s.Arena.Add("red", new Vector3(20, 0, 3));
        // The dead fighter lies 0.5 from the bomb, well within either radius, so only his death
        // can keep his record at 0.
        var dead = s.Arena.Add("red", new Vector3(0, 0, 3.5f));
        dead.killstatu = true;
        mate.enabled = far.enabled = dead.enabled = false;
        s.Arena.Step();
        var b = s.Shot("bomb", new Vector3(0, 0.1f, 3));
        b.Contact(s.On(s.Ground, 10f));
        s.Arena.Engine.Tick(0f);
        Assert.True(b.IsDestroyed);
        Assert.Equal(1, s.Effects());
        Assert.Equal(hit ? 500f : 0f, mate.forecoll);
        Assert.Equal(hit ? "explosion" : "", mate.Tagbullethit);
        Assert.Equal(0f, far.forecoll);
        Assert.Equal(0f, dead.forecoll);
        Assert.Equal(0f, s.Shooter.forecoll);
    }

    [Fact]
    public void Bomb_touching_its_own_shooter_stays_armed_and_blasts_at_another_projectile_of_its_own()
    {
        using var s = new Scene("bomb Archer");
        s.Arena.Step();
        var b = s.Shot("bomb", new Vector3(-6, 1, 0));
        // Touching its own shooter neither sets the bomb off nor changes its tag, so it can still
        // explode later.
        b.Contact(s.On(Arena.Pelvis(s.Shooter).gameObject, 500f));
        s.Arena.Engine.Tick(0f);
        Assert.False(b.IsDestroyed);
        Assert.Equal("bomb", b.tag);
        var other = s.Shot("stick", new Vector3(-2, 1, 0));
        // From x = -2 the shooter is 4 away and the victim 2, both within the radius of 5, so only
        // the name can spare the shooter. Two arrows of one shooter ignore each other, but a bomb
        // goes off at such a contact.
        b.transform.position = new Vector3(-2, 1, 0);
        b.Contact(s.On(other.gameObject, 5f));
        s.Arena.Engine.Tick(0f);
        Assert.True(b.IsDestroyed);
        Assert.Equal(500f, s.Victim.forecoll);
        Assert.Equal(0f, s.Shooter.forecoll);   // within the blast, but it bears the shooter's name
    }

    [Fact]
    public void Arrows_face_along_their_flight_and_a_big_rock_grows_to_5()
    {
        using var s = new Scene();
        var arrow = s.Shot("stick", new Vector3(0, 5, 10));
        var dir = Vector3.Normalize(new Vector3(1, 0.5f, -2));
        arrow.GetComponent<Rigidbody>()!.velocity = dir * 30f;
        var rock = s.Shot("BigRock", new Vector3(10, 5, 10));
        // One step is enough to turn the arrow from its default direction to that of its velocity.
        s.Arena.Step(1);
        Assert.True(Vector3.Dot(arrow.transform.forward, dir) > 0.999f);
        Assert.True(rock.transform.localScale.X > 1.05f);
        s.Arena.Step(60);
        // Growth stops once the size has reached 5, and the range allows for the part of a step by
        // which it goes over.
        Assert.InRange(rock.transform.localScale.X, 5f, 5.1f);
        Assert.Equal(rock.transform.localScale.X, rock.transform.localScale.Z);
    }

    // Tag, speed at the contact, and whether its landing is heard.
    [Theory]
    [InlineData("stick", 20f, true)]
    [InlineData("SpearStick", 15f, true)]
    [InlineData("rock", 12f, true)]
    [InlineData("BigRock", 8f, true)]
    [InlineData("rock", 1f, false)]      // set down, or rolling to rest
    [InlineData("stick", 0.5f, false)]
    public void A_projectile_striking_the_ground_at_speed_is_heard_where_it_strikes(string tag, float speed, bool heard)
    {
        using var s = new Scene();
        var audio = s.Listen();
        var p = s.Shot(tag, new Vector3(3, 0.1f, 3));
        p.groundSound = Audible("landing");
        p.GetComponent<Rigidbody>()!.velocity = new Vector3(0, -speed, 0);
        // The strength is 500 in each case, so the speed alone decides whether the landing is
        // heard: 8 is loud enough, 1 is not.
        p.Contact(s.On(s.Ground, 500f));
        s.Arena.Engine.Tick(0f);
        Assert.Equal(heard ? new[] { "play landing" } : [], audio.Log);
    }

    // A sound worth hearing (a silent clip in the world is not even started).
    static AudioClip Audible(string name) => new(name, Enumerable.Repeat(0.5f, 2205).ToArray(), 22050);

    // A hit flash has no sound of its own and sounds the shooter's impact; an explosion keeps its own boom.
    [Theory]
    [InlineData("rock", false, "play impact")]
    [InlineData("bullet", false, "play impact")]
    [InlineData("bomb", true, "play Explosion")]
    public void The_effect_of_a_hit_is_heard_with_the_shooters_impact_or_its_own_sound(string tag, bool explosion, string sound)
    {
        using var s = new Scene();
        var audio = s.Listen();
        // The shooter's impact sound is replaced by one that is not silent, or it would not show
        // in the log.
        s.Shooter.SoundsFighter[2] = Audible("impact");
        var p = s.Shot(tag, new Vector3(-0.3f, 1f, 0));
        p.Hiteffect = explosion ? ProjectileTemplates.Explosion("blast") : ProjectileTemplates.HitFlash("flash");
        // The bomb explodes on the ground while the others need a body part to leave their effect.
        p.Contact(s.On(explosion ? s.Ground : s.VictimPelvis, 500f));
        s.Arena.Engine.Tick(0f);
        Assert.Equal(new[] { sound }, audio.Log);
    }

    [Fact]
    public void A_rockets_particle_is_heard_blasting_where_it_strikes()
    {
        using var s = new Scene();
        var audio = s.Listen();
        var rocket = new GameObject("rocket").AddComponent<particalcollusion>();
        rocket.blastSound = Audible("boom");
        // The blast is called directly with the struck object; no projectile and no collision take
        // part.
        rocket.bomb(s.Ground);
        Assert.Equal(new[] { "play boom" }, audio.Log);
    }
}
