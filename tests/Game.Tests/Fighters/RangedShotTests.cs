/*
 * Checks what `FireOn` does at the attack moment, by calling it directly on fighters assembled in
 * an `Arena`, with no battle or walking around them. Gun types and the human cannonball get null
 * and make their own shots; throwing types get the projectile that `SpawBulletToshot` put in
 * `CloneBullet` beforehand. Launch speed, mass and parent are read right after the call, before
 * any physics step can change them. Tests of delayed effects then advance the arena with `Run`,
 * and those about getting up after one attack start `getupanim` themselves.
 */
using System.Numerics;
using Tumblewar.Engine;

namespace Tumblewar.Game.Tests.Fighters;

// Attack-moment shots: throwing the held projectile, gun volleys from the barrels, the Cowboy's second
// volley and the human cannonball. Fighters face an odd direction and barrels are turned every which way,
// so a shot that took its direction from the spawn point instead of the fighter shows.
public sealed class RangedShotTests
{
    /// <summary>
    /// A yaw of 37 degrees gives the forward direction both an x and a z part, so a velocity along
    /// a world axis cannot pass for one along the fighter.
    /// </summary>
    static readonly Quaternion Facing = MathX.Euler(0f, 37f, 0f);

    /// <summary>
    /// The template has a collider and `BulletCollusion` but no `Rigidbody`. The tests rely on
    /// that: a body found on a shot afterwards was added by the launch, and its absence means
    /// nothing was thrown.
    /// </summary>
    static GameObject Projectile(string name, string tag = "bullet")
    {
        var p = GameObject.CreateTemplate(name);
        p.tag = tag;
        p.AddComponent<SphereCollider>().radius = 0.05f;
        p.AddComponent<BulletCollusion>();
        return p;
    }

    // A gun fighter: a gun on its body with a spawn point whose children are the barrels, and a hidden muzzle flash.
    static controlPlayers Gunner(Arena arena, string type, int barrels)
    {
        var f = arena.Add("red", Vector3.Zero, type: type);
        f.transform.rotation = Facing;
        var gun = f.wepans[0].transform;
        var spawn = new GameObject("spawposion");
        spawn.transform.SetParent(gun, false);
        spawn.transform.localPosition = new Vector3(0, 0.2f, 0.5f);
        // Each barrel is shifted and turned further than the last: barrel 2 sits 0.2 to the side
        // with 40 degrees of pitch and 90 of yaw. Barrel 0 keeps the rotation of the spawn point,
        // so a gunner needs at least two barrels to have one turned away from it.
        for (int i = 0; i < barrels; i++)
        {
            var b = new GameObject("barrel " + i);
            b.transform.SetParent(spawn.transform, false);
            b.transform.localPosition = new Vector3(0.1f * i, 0, 0);
            b.transform.localRotation = MathX.Euler(20f * i, 45f * i, 0f);
        }
        f.spawposion = spawn.transform;
        f.bullet = Projectile("pellet");
        var flash = new GameObject("flash");
        flash.transform.SetParent(gun, false);
        // Hidden from the start, so finding it active later proves that a volley showed it.
        flash.SetActive(false);
        f.effect = flash;
        return f;
    }

    static void Run(Arena arena, float seconds) => arena.Run(seconds, 0.05f);

    /// <summary>
    /// Type, barrel count and speed. The count is what `Gunner` builds, not a property of the type:
    /// the volley has to follow the number of children under the spawn point.
    /// </summary>
    public static TheoryData<string, int, float> Guns() => new()
    {
        { "Shotgun Man", 5, 100f },
        { "Cowboy", 1, 100f },
        { "Cannon Man", 2, 40f },
    };

    [Theory]
    [MemberData(nameof(Guns))]
    public void A_volley_is_one_projectile_per_barrel_flying_parallel_along_the_fighter(string type, int barrels, float speed)
    {
        using var arena = new Arena();
        var f = Gunner(arena, type, barrels);
        // Poses are taken before firing, so the shots are compared with where the barrels stood at
        // that moment. Shot i is matched with barrel i below, which also requires the shots to
        // come in child order.
        var barrelPoses = Enumerable.Range(0, barrels).Select(i => (f.spawposion!.GetChild(i).position, f.spawposion.GetChild(i).rotation)).ToList();
        f.FireOn(null);
        Assert.True(f.effect!.activeSelf);
        var shots = arena.Shots(f.name);
        Assert.Equal(barrels, shots.Count);
        for (int i = 0; i < barrels; i++)
        {
            var s = shots[i];
            Assert.True(Vector3.Distance(barrelPoses[i].position, s.transform.position) < 1e-4f);
            Assert.True(MathX.Angle(barrelPoses[i].rotation, s.transform.rotation) < 0.01f, "a shot keeps the rotation of its barrel");
            Assert.Same(f.gameObject, s.GetComponent<BulletCollusion>()!.rootpuppet);
            var rb = s.GetComponent<Rigidbody>()!;
            Assert.Equal(1.5f, rb.mass);
            Assert.Equal(CollisionDetectionMode.ContinuousDynamic, rb.collisionDetectionMode);
            Assert.True(Vector3.Distance(f.transform.forward * speed, rb.velocity) < 1e-3f, $"shot {i} flies {rb.velocity}");
        }
        // The cannon's spawn point (its loaded ball) is hidden at the shot; it fired from its children all the same.
        Assert.Equal(type != "Cannon Man", f.spawposion!.gameObject.activeSelf);
    }

    [Fact]
    public void Cannon_fires_from_the_children_of_its_hidden_spawn_point()
    {
        using var arena = new Arena();
        var f = Gunner(arena, "Cannon Man", 1);
        // Stands for a cannon whose ball is already hidden when it fires; the barrels must still
        // be found under an inactive parent.
        f.spawposion!.gameObject.SetActive(false);
        f.FireOn(null);
        Assert.Single(arena.Shots(f.name));
        // The get-up sequence that follows the attack moment shows the loaded ball again and hides the flash.
        f.StartCoroutine(f.getupanim());
        Run(arena, 0.6f);
        Assert.True(f.spawposion.gameObject.activeSelf);
        Assert.False(f.effect!.activeSelf);
    }

    [Fact]
    public void Gun_shots_vanish_5_s_after_the_shot_and_a_thrown_arrow_stays()
    {
        using var arena = new Arena();
        var gunner = Gunner(arena, "Shotgun Man", 3);
        var archer = Archer(arena, "Archer Man");
        // This has to come before `FireOn`, since it fills `CloneBullet`. The arrow is kept in a
        // local so that its later fate can be checked whatever happens to the field.
        archer.SpawBulletToshot();
        var arrow = archer.CloneBullet!;
        gunner.FireOn(null);
        archer.FireOn(archer.CloneBullet);
        var pellets = arena.Shots(gunner.name);
        // No ground here: without gravity the shots stay above the height where fallen shots are removed.
        foreach (var shot in pellets.Append(arrow)) shot.GetComponent<Rigidbody>()!.useGravity = false;
        // The checks fall on both sides of the 5 s limit: at 4.8 s the pellets exist, at 5.2 s
        // they are gone, and at 7.2 s the arrow is still there.
        Run(arena, 4.8f);
        Assert.All(pellets, p => Assert.False(p.IsDestroyed));
        Run(arena, 0.4f);
        Assert.All(pellets, p => Assert.True(p.IsDestroyed));
        Run(arena, 2f);
        Assert.False(arrow.IsDestroyed);
    }

    [Fact]
    public void Cowboy_fires_a_second_volley_1_s_later_then_holsters_and_gets_up()
    {
        using var arena = new Arena();
        var f = Gunner(arena, "Cowboy", 1);
        var revolver = f.wepans[0];
        f.FireOn(null);
        // The count tells the volleys apart: 1 after the first, 2 after the second, and 0 again
        // once the get-up sequence has run.
        Assert.Equal(1, f.cnttwoshot);
        Run(arena, 0.9f);
        Assert.Single(arena.Shots(f.name));
        Assert.True(revolver.activeSelf);
        // Knocked about in between: the second volley goes wherever the fighter faces by then.
        f.transform.rotation = MathX.Euler(0f, -120f, 0f);
        // Brings the total to 1.1 s, just past the second volley, and early enough to see the
        // count at 2 before getting up resets it.
        Run(arena, 0.2f);
        var shots = arena.Shots(f.name);
        Assert.Equal(2, shots.Count);
        Assert.Equal(2, f.cnttwoshot);
        Assert.False(revolver.activeSelf);
        Assert.True(f.effect!.activeSelf);
        Assert.Same(f.SoundsFighter[0], f.AUDS.clip);
        // The two facings, 37 and -120 degrees, lie 157 degrees apart, so at speed 100 the
        // velocities differ by about 196 and only the second shot can match. The tolerance of 1
        // leaves room for what the physics steps since that shot have changed.
        var second = shots.Single(s => Vector3.Distance(s.GetComponent<Rigidbody>()!.velocity, f.transform.forward * 100f) < 1f);
        Assert.NotNull(second);
        // The get-up sequence started by the second volley puts the count back to rest.
        Run(arena, 0.6f);
        Assert.Equal(0, f.cnttwoshot);
        Assert.Equal(2, arena.Shots(f.name).Count);
    }

    [Theory]
    [InlineData(2, 3)]   // a count already past the second volley starts nothing more
    public void Cowboy_count_beyond_one_fires_without_follow_up(int count, int expected)
    {
        using var arena = new Arena();
        var f = Gunner(arena, "Cowboy", 1);
        f.cnttwoshot = count;
        f.FireOn(null);
        Assert.Equal(expected, f.cnttwoshot);
        Assert.True(f.wepans[0].activeSelf);
        // Runs past the 1 s delay, so a wrongly scheduled follow-up would show as a second shot.
        Run(arena, 1.2f);
        Assert.Single(arena.Shots(f.name));
    }

    // A throwing fighter: a hand on its body with the spawn point, and the projectile template.
    static controlPlayers Archer(Arena arena, string type)
    {
        // Stands 5 units from the origin, where `Gunner` puts its fighter, so one arena can hold
        // both.
        var f = arena.Add("bleu", new Vector3(5, 0, 0), type: type);
        f.transform.rotation = Facing;
        Arena.Hand(f, new Vector3(0.3f, 1.5f, 0.3f));
        f.bullet = Projectile("arrow", "stick");
        return f;
    }

    /// <summary>
    /// Type, speed and mass. Heavier projectiles do not simply fly slower: the spear and the rock
    /// share speed 30 at masses 1.5 and 3.
    /// </summary>
    public static TheoryData<string, float, float> Throws() => new()
    {
        { "Archer Man", 40f, 1f },
        { "balloon Man", 40f, 1f },
        { "bomb Archer", 40f, 1f },
        { "Spear Woman", 30f, 1.5f },
        { "Rock Man", 30f, 3f },
        { "Old Man", 20f, 60f },
    };

    [Theory]
    [MemberData(nameof(Throws))]
    public void Held_projectile_is_thrown_along_the_fighter_with_the_types_speed_and_mass(string type, float speed, float mass)
    {
        using var arena = new Arena();
        var f = Archer(arena, type);
        f.SpawBulletToshot();
        var held = f.CloneBullet!;
        f.FireOn(held);
        var rb = held.GetComponent<Rigidbody>()!;
        Assert.Equal(mass, rb.mass);
        Assert.Equal(CollisionDetectionMode.ContinuousDynamic, rb.collisionDetectionMode);
        Assert.True(Vector3.Distance(f.transform.forward * speed, rb.velocity) < 1e-3f);
        // Leaving the hand for the container matters because a child would go on following the
        // fighter's arm.
        Assert.Same(arena.Container.transform, held.transform.parent);
    }

    /// <summary>
    /// A body already on the stone makes `FireOn` leave it alone: it stays in the hand, without
    /// velocity, and keeps mass 1 instead of the 60 of a throw.
    /// </summary>
    [Fact]
    public void Old_man_whose_stone_already_has_a_body_throws_nothing()
    {
        using var arena = new Arena();
        var f = Archer(arena, "Old Man");
        f.SpawBulletToshot();
        var held = f.CloneBullet!;
        var hand = held.transform.parent;
        var rb = held.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        f.FireOn(held);
        Assert.Same(hand, held.transform.parent);
        Assert.Equal(Vector3.Zero, rb.velocity);
        Assert.Equal(1f, rb.mass);
    }

    [Theory]
    [InlineData("Sword Man")]
    [InlineData("archer man")]   // exact names only
    public void Other_types_throw_nothing(string type)
    {
        using var arena = new Arena();
        var f = Archer(arena, type);
        var stone = Projectile("stone");
        // Put in the hand directly instead of through `SpawBulletToshot`, so `FireOn` surely
        // receives a live projectile and only the type name can stop the throw.
        var held = EngineObject.Instantiate(stone, f.spawposion!.position, Quaternion.Identity, f.spawposion.parent);
        f.FireOn(held);
        Assert.Null(held.GetComponent<Rigidbody>());
        Assert.Empty(arena.Shots(f.name));
    }

    [Fact]
    public void A_held_projectile_destroyed_before_the_throw_is_no_error()
    {
        using var arena = new Arena();
        var f = Archer(arena, "Archer Man");
        f.SpawBulletToshot();
        // Destroyed at once, not at the end of the frame, so `FireOn` meets the dead projectile in
        // the very next call and has to return without throwing an exception.
        EngineObject.DestroyImmediate(f.CloneBullet);
        f.FireOn(f.CloneBullet);
        Assert.Empty(arena.Shots(f.name));
    }

    [Fact]
    public void Human_cannonball_launches_a_copy_of_its_rider_by_the_sixth_child_and_hides_the_rider()
    {
        using var arena = new Arena();
        var f = arena.Add("red", Vector3.Zero, type: "Human cannonball");
        f.transform.rotation = Facing;
        var rider = new GameObject("rider");
        rider.transform.SetParent(f.transform, false);
        rider.transform.localPosition = new Vector3(0, 1.4f, 0.6f);
        // Six children are the least that give index 5, the one that carries the body to be
        // launched.
        for (int i = 0; i < 6; i++) new GameObject("part " + i).transform.SetParent(rider.transform, false);
        var main = rider.transform.GetChild(5).gameObject;
        main.AddComponent<CapsuleCollider>();
        var body = main.AddComponent<Rigidbody>();
        // Kinematic while it sits in the launcher. The launch must switch this off on the copy
        // only, or the copy would not fly.
        body.isKinematic = true;
        f.bullet = rider;
        f.FireOn(null);
        Assert.False(rider.activeSelf);
        var c = arena.Container.transform;
        // The rider hangs under the fighter, so a direct child of the container with its name is
        // the copy; `Single` also fails if there are two.
        var copy = Enumerable.Range(0, c.childCount).Select(i => c.GetChild(i).gameObject).Single(o => o.name == "rider");
        Assert.Equal(rider.transform.position, copy.transform.position);
        var launched = copy.transform.GetChild(5).gameObject.GetComponent<Rigidbody>()!;
        Assert.False(launched.isKinematic);
        Assert.True(Vector3.Distance(f.transform.forward * 120f, launched.velocity) < 1e-3f);
        Assert.True(body.isKinematic, "the rider in the launcher stays as it was");
        // The get-up sequence that follows the attack moment shows the rider again; the copy is gone 2 s after the shot.
        f.StartCoroutine(f.getupanim());
        Run(arena, 0.6f);
        Assert.True(rider.activeSelf);
        // 0.6 s plus 1.5 s makes 2.1 s, just past the 2 s the copy lasts.
        Run(arena, 1.5f);
        Assert.True(copy.IsDestroyed);
    }
}
