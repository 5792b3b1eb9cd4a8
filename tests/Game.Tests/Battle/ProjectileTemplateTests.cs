/*
 * Checks the parts a built fighter carries for its attacks: projectile, spawn point, muzzle flash,
 * blast and their sounds. Each test opens an engine, has Build make a fighter of the named type
 * from the default fighter data, and reads the fields of the controlPlayers it gets back. No frame
 * is ticked, so the assertions describe the fighter as built, before any shot. Projectiles come in
 * two forms here: templates that stand apart from the fighter, and objects that hang inside its
 * hierarchy until the shot.
 */
using Tumblewar.Engine;

namespace Tumblewar.Game.Tests.Battle;

// The shape the weapon code expects of the ranged fighters' templates: what is copied and where from.
public sealed class ProjectileTemplateTests
{
    /// <summary>
    /// The barrels are the children of the spawn point: Shotgun Man's 5 is compared with
    /// spawposion.childCount. A count of 0 also sends the row into the hand check instead of the
    /// muzzle flash check.
    /// </summary>
    public static TheoryData<string, string, int> Ranged() => new()
    {
        // type, projectile tag, barrels (0: a thrown projectile held at the hand)
        { "Archer Man", "stick", 0 },
        { "balloon Man", "Ballon", 0 },
        { "bomb Archer", "bomb", 0 },
        { "Spear Woman", "SpearStick", 0 },
        { "Rock Man", "rock", 0 },
        { "Old Man", "BigRock", 0 },
        { "Shotgun Man", "bullet", 5 },
        { "Cowboy", "bullet", 1 },
        { "Cannon Man", "bomb", 1 },
    };

    /// <summary>
    /// The controlPlayers sits on the third child of the object the builder returns, so a change in
    /// the order of those children breaks every test here. For the same reason c.transform.parent
    /// is the root of the whole fighter.
    /// </summary>
    static controlPlayers Build(string type)
        => FighterTemplates.Build(type, "red", FighterData.LoadDefault().Get(type)).transform.GetChild(2).gameObject.GetComponent<controlPlayers>()!;

    [Theory]
    [MemberData(nameof(Ranged))]
    public void Projectile_template_carries_its_rule_and_leaves_the_body_to_the_shot(string type, string tag, int barrels)
    {
        using var engine = new GameEngine();
        var c = Build(type);
        var p = c.bullet!;
        Assert.True(p.IsTemplate, "the projectile is a template of its own, not a part of the fighter");
        Assert.Equal(tag, p.tag);
        Assert.NotNull(p.GetComponent<Collider>());
        Assert.Null(p.GetComponent<Rigidbody>());
        var bc = p.GetComponent<BulletCollusion>()!;
        Assert.NotNull(bc.Hiteffect);
        // Rows with another tag pass whether or not their projectile has an AudioSource.
        if (tag is "stick" or "Ballon" or "SpearStick") Assert.NotNull(p.GetComponent<AudioSource>());
        Assert.NotNull(c.spawposion);
        // The count has to match exactly, so a thrown projectile's spawn point must have no
        // children at all.
        Assert.Equal(barrels, c.spawposion!.childCount);
        if (barrels > 0)
        {
            Assert.NotNull(c.effect);
            Assert.False(c.effect!.activeSelf, "the muzzle flash starts hidden");
        }
        else
        {
            // A thrown projectile is held in the hand: its copy goes under the spawn point's parent, the forearm's body.
            Assert.Equal("lowerArm.R", c.spawposion.parent!.gameObject.name);
        }
    }

    [Theory]
    [InlineData("Love Girl", "Heart")]
    [InlineData("Music Man", "Note")]
    public void Hearts_and_notes_are_bodiless_templates_sent_from_ahead_of_the_chest(string type, string tag)
    {
        using var engine = new GameEngine();
        var c = Build(type);
        var p = c.bullet!;
        Assert.True(p.IsTemplate);
        Assert.Equal(tag, p.tag);
        Assert.NotNull(p.GetComponent<Collider>());
        Assert.Null(p.GetComponent<Rigidbody>());
        Assert.NotNull(p.GetComponent<BulletCollusion>());
        // The spawn point hangs directly on the object that holds controlPlayers, not on a hand,
        // so the local Z below is measured from that object.
        Assert.Same(c.transform, c.spawposion!.parent);
        Assert.True(c.spawposion.localPosition.Z > 0.4f, "the spawn point lies ahead of the body, so the own ragdoll does not stop the heart");
    }

    [Fact]
    public void The_musicians_attack_sound_is_its_own_tune()
    {
        using var engine = new GameEngine();
        var music = Build("Music Man");
        var sword = Build("Sword Man");
        Assert.Equal("tune", music.SoundsFighter[0].name);
        // Slot 0 has to be a different clip object for the two fighters, while slot 1 has to be
        // the very same object in both.
        Assert.NotSame(sword.SoundsFighter[0], music.SoundsFighter[0]);
        Assert.Same(sword.SoundsFighter[1], music.SoundsFighter[1]);
    }

    [Fact]
    public void Explosion_effects_push_and_the_bazooka_rocket_blasts_by_its_particles()
    {
        using var engine = new GameEngine();
        // The bomb component is reached by two routes: through the fighter's own effectexplose, or
        // through the Hiteffect of its projectile.
        Assert.NotNull(Build("Bomber Man").effectexplose!.GetComponent<bomb>());
        Assert.NotNull(Build("Cannon Man").bullet!.GetComponent<BulletCollusion>()!.Hiteffect!.GetComponent<bomb>());
        Assert.NotNull(Build("bomb Archer").bullet!.GetComponent<BulletCollusion>()!.Hiteffect!.GetComponent<bomb>());
        // Hit flashes only show: a pushing one would shove every fighter an arrow strikes.
        Assert.Null(Build("Archer Man").bullet!.GetComponent<BulletCollusion>()!.Hiteffect!.GetComponent<bomb>());

        var bazooka = Build("Bazooka Man");
        var rocket = bazooka.bullet!;
        Assert.False(rocket.activeSelf, "the held rocket waits inactive; only its active copies fly");
        // Unlike the templates above, this projectile is part of the fighter's hierarchy.
        Assert.True(rocket.transform.IsChildOf(bazooka.transform));
        Assert.Equal(System.Numerics.Quaternion.Identity, rocket.transform.localRotation);
        Assert.Equal("Explosion", rocket.GetComponent<particalcollusion>()!.blastSound!.name);
        var fx = rocket.GetComponent<ParticleEffect>()!;
        Assert.True(fx.collision && fx.sendCollisionMessages && fx.killOnCollision);
        // Speed times lifetime is the distance a particle covers before it dies. The reach is read
        // from the fighter data, so raising stopdistance there can fail this check.
        Assert.True(fx.speed * fx.lifetime > FighterData.LoadDefault().Get("Bazooka Man").stopdistance, "the rocket flies past the bazooka's reach");
        Assert.True(fx.lifetime < 3f, "its particle dies before the copy removes itself");
    }

    [Fact]
    public void Every_sound_of_a_fighter_its_projectiles_and_effects_is_placed_in_the_world()
    {
        using var engine = new GameEngine();
        foreach (var type in WeaponRecipes.Names)
        {
            var c = Build(type);
            // The parent is the root of the whole fighter. Templates stand outside that hierarchy,
            // so they are added as roots of their own; a projectile that hangs inside the fighter,
            // like the rocket, is merely searched twice.
            var hierarchies = new List<GameObject> { c.transform.parent!.gameObject };
            foreach (var t in new[] { c.bullet, c.effect, c.effectexplose }) if (t is not null) hierarchies.Add(t);
            // The hit effect is reached through the projectile's BulletCollusion, and a null at
            // any step of the chain leaves it out.
            if (c.bullet?.GetComponent<BulletCollusion>()?.Hiteffect is { } hit) hierarchies.Add(hit);
            // Passing true takes in sources on inactive objects, such as a hidden muzzle flash.
            var sources = hierarchies.SelectMany(h => h.GetComponentsInChildren<AudioSource>(true)).ToList();
            // This also proves that the list is not empty; Assert.All below would pass on an empty
            // one.
            Assert.Contains(c.AUDS ?? c.GetComponent<AudioSource>(), sources);
            Assert.All(sources, a => Assert.True(a.spatialBlend == 1f && a.minDistance == WorldSound.MinDistance && a.maxDistance == WorldSound.MaxDistance, $"{type}: the source on '{a.gameObject.name}' is not placed"));
        }
    }

    // Type, then the sound of its projectile striking the ground and the sound its blast or effect makes on its own.
    [Theory]
    [InlineData("Archer Man", "ArrowGround", null)]
    [InlineData("balloon Man", "ArrowGround", "Balloon")]
    [InlineData("bomb Archer", "ArrowGround", "Explosion")]
    [InlineData("Spear Woman", "SpearGround", null)]
    [InlineData("Rock Man", "RockGround", null)]
    [InlineData("Old Man", "RockGround", null)]
    [InlineData("Cannon Man", null, "Explosion")]
    [InlineData("Shotgun Man", null, null)]
    public void Projectiles_carry_their_landing_and_their_effects_their_own_sound(string type, string? ground, string? effect)
    {
        using var engine = new GameEngine();
        var bc = Build(type).bullet!.GetComponent<BulletCollusion>()!;
        Assert.Equal(ground, bc.groundSound?.name);
        var own = bc.Hiteffect!.GetComponent<AudioSource>();
        Assert.Equal(effect, own?.clip?.name);
        // A missing AudioSource counts as not playing on awake. An effect without a clip of its
        // own must therefore have either no source or one that stays quiet.
        Assert.Equal(effect is not null, own?.playOnAwake ?? false);
    }

    [Theory]
    [InlineData("Bomber Man", "Explosion")]
    [InlineData("Wall Man", "WallBreak")]
    public void Blasts_and_a_breaking_wall_sound_as_they_appear(string type, string clip)
    {
        using var engine = new GameEngine();
        var c = Build(type);
        var fx = type == "Bomber Man" ? c.effectexplose! : c.effect!;
        var s = fx.GetComponent<AudioSource>()!;
        Assert.Equal(clip, s.clip!.name);
        Assert.True(s.playOnAwake);
        // A clip takes its length divided by the pitch to play: 2 seconds at pitch 0.5 last 4
        // seconds.
        Assert.True(s.clip.length / s.pitch < Blast.EffectLife, "the sound ends before its effect is removed");
    }

    [Fact]
    public void Human_cannonball_holds_a_rider_whose_sixth_child_carries_its_only_body()
    {
        using var engine = new GameEngine();
        var c = Build("Human cannonball");
        var rider = c.bullet!;
        Assert.False(rider.IsTemplate);
        Assert.True(rider.transform.IsChildOf(c.transform), "the rider is part of the fighter, shown until the shot");
        // The order of the children matters: indexes 0 to 4 are the drawn limbs and index 5
        // carries the body.
        Assert.Equal(6, rider.transform.childCount);
        var main = rider.transform.GetChild(5).gameObject;
        var rb = main.GetComponent<Rigidbody>()!;
        // While the body is kinematic, the physics does not move the rider out of its place.
        Assert.True(rb.isKinematic);
        // The search covers the whole rider, so with the body already found on the sixth child, a
        // single hit rules out one on a limb.
        Assert.Single(rider.GetComponentsInChildren<Rigidbody>(true));
        Assert.Same(c.gameObject, main.GetComponent<BulletCollusion>()!.rootpuppet);
        Assert.Equal("Rockshoting", main.tag);
        // The limbs draw at the body's pose, so the launched body takes the whole rider along.
        for (int i = 0; i < 5; i++)
            Assert.Same(main.transform, rider.transform.GetChild(i).gameObject.GetComponent<MeshRenderer>()!.follow);
    }
}
