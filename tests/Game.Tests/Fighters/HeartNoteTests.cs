using System.Numerics;
using Tumblewar.Engine;

namespace Tumblewar.Game.Tests.Fighters;

// Hearts, the musician's note loop and the shield's mirror shot. Senders face an odd direction, so a shot that
// took its direction from the spawn point or the world axes shows.
public sealed class HeartNoteTests
{
    static readonly Quaternion Facing = MathX.Euler(0f, 37f, 0f);

    static void Run(Arena arena, float seconds) => arena.Run(seconds, 0.02f);

    // A sender with a spawn point ahead of its chest (turned away, which must not matter) and a projectile template.
    static controlPlayers Sender(Arena arena, string type, Vector3 at, string tag, string team = "red")
    {
        // Light and strong damage are both 40, so a hit weighs the same whatever its impulse, and
        // it matches the threshold of 40 given to the enemy in the heart and note test.
        var f = arena.Add(team, at, type: type, light: 40f, strong: 40f);
        f.transform.rotation = Facing;
        f.spawposion = Point(f, "spawposion", new Vector3(0, 1f, 0.6f));
        f.spawposion2 = Point(f, "spawposion2", new Vector3(0.3f, 1.4f, 0.4f));
        var t = GameObject.CreateTemplate(tag + " template");
        t.tag = tag;
        t.AddComponent<SphereCollider>().radius = 0.2f;
        // The component sits on the template, so the copies made from it already carry it and a
        // test can read their rootpuppet.
        t.AddComponent<BulletCollusion>();
        f.bullet = t;
        return f;
    }

    /// <summary>
    /// Makes a child of the fighter placed in local space, so it turns and moves with its owner.
    /// Its own tilt differs from the owner's forward, which exposes a shot aimed by the spawn
    /// point.
    /// </summary>
    static Transform Point(controlPlayers f, string name, Vector3 at)
    {
        var p = new GameObject(name);
        p.transform.SetParent(f.transform, false);
        p.transform.localPosition = at;
        p.transform.localRotation = MathX.Euler(-30f, 70f, 0f);
        return p.transform;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void A_heart_floats_slowly_along_the_senders_forward_pushes_the_sender_and_vanishes_after_9_s(float timeScale)
    {
        using var arena = new Arena();
        var girl = Sender(arena, "Love Girl", Vector3.Zero, "Heart");
        // Disabled, so the one heart in the arena can come from the direct FireOn call alone.
        girl.enabled = false;
        arena.Engine.Time.timeScale = timeScale;
        var pelvis = Arena.Pelvis(girl).GetComponent<Rigidbody>()!;

        // No target is passed, so the direction has to come from the sender itself.
        girl.FireOn(null);
        arena.Engine.Tick(0.01f);

        var heart = Assert.Single(arena.Shots(girl.name));
        Assert.Same(girl.gameObject, heart.GetComponent<BulletCollusion>()!.rootpuppet);
        var rb = heart.GetComponent<Rigidbody>()!;
        Assert.False(rb.useGravity);
        Assert.Equal(CollisionDetectionMode.ContinuousDynamic, rb.collisionDetectionMode);
        Assert.Equal(1f, rb.mass);
        var forward = girl.transform.forward;
        // The speed is divided by the time scale: 2 at normal speed, and 2 / 0.5 = 4 at half
        // speed, which makes up for the slower clock.
        Assert.True(Vector3.Distance(forward * (2f / timeScale), rb.velocity) < 0.05f, $"heart velocity {rb.velocity}");
        // The body is pushed by forcePush / 70, again divided by the time scale. The check accepts
        // nine tenths of that, measured along the sender's forward.
        Assert.True(Vector3.Dot(pelvis.velocity, forward) > 0.9f * girl.forcePush / 70f / timeScale, $"body velocity {pelvis.velocity}");

        // Back at normal speed, the seconds run below are game seconds. The heart is still there
        // after 8.8 s and gone after 9.1 s, which brackets its life of 9 s.
        arena.Engine.Time.timeScale = 1f;
        Run(arena, 8.8f);
        Assert.Single(arena.Shots(girl.name));
        Run(arena, 0.3f);
        Assert.Empty(arena.Shots(girl.name));
    }

    // Sender type and its projectile's tag, then what the struck enemy ends as. Both take the shipped data: the sender's
    // damage and the knock-down threshold of the sturdiest type that a note must still freeze, so the test fails when
    // the data leaves the notes unable to freeze anybody.
    [Theory]
    [InlineData("Love Girl", "Heart")]
    [InlineData("Music Man", "Note")]
    public void A_heart_converts_and_a_note_freezes_the_enemy_it_floats_into(string type, string tag)
    {
        var data = FighterData.LoadDefault();
        using var arena = new Arena().WithGround();
        var sender = Sender(arena, type, new Vector3(-1.2f, 0, 0), tag);
        sender.Damage = new List<float>(data.Get(type).Damage);
        sender.enabled = false;
        sender.transform.rotation = MathX.Euler(0f, 90f, 0f);
        var enemy = arena.Add("bleu", Vector3.Zero, threshold: data.Get(FreezableByNotes).ForeTolosebalance);
        arena.Step(3);

        sender.spawhearth();
        Run(arena, 1.5f);

        if (tag == "Heart")
        {
            Assert.Equal("red", enemy.tag);
            Assert.False(enemy.killstatu);
        }
        else
        {
            Assert.True(enemy.killstatu);
            Assert.Same(Arena.Frozen, enemy.transform.GetChild(0).gameObject.GetComponent<MeshRenderer>()!.material);
            Assert.Equal(0f, enemy.ancontroller.speed);
        }
    }

    /// <summary>The sturdiest type a note freezes with the shipped data (the docs name the types a note freezes).</summary>
    const string FreezableByNotes = "Sword Man";

    // A musician playing to an enemy 5 m away: it is disabled so only the note loop acts, with the fight running.
    static (Arena arena, controlPlayers music, controlPlayers enemy) Concert()
    {
        var arena = new Arena();
        arena.Manage.Stfight = true;
        var music = Sender(arena, "Music Man", Vector3.Zero, "Note");
        // With a reach of 9 the enemy at 5 m is inside it; the first loop test later moves it to
        // 12 m, which is outside.
        music.stopdistance = 9f;
        var enemy = arena.Add("bleu", new Vector3(5f, 0, 0));
        music.enabled = enemy.enabled = false;
        // The loop is expected to stop this clip when it ends by itself, so the music must already
        // be playing before the loop starts.
        music.AUDS.clip = music.SoundsFighter[0];
        music.AUDS.loop = true;
        music.AUDS.Play();
        StartPlaying(music);
        return (arena, music, enemy);
    }

    // The attack moment's start of the note loop.
    static void StartPlaying(controlPlayers music)
    {
        // Attackmode is set before the coroutine starts, since a cycle that finds it cleared sends
        // nothing and ends the loop. CR_running is raised here by the caller and has to be down
        // again once the loop is over.
        music.attackmode = true;
        music.lastRoutine = music.StartCoroutine(music.spawnote());
        music.CR_running = true;
    }

    [Fact]
    public void The_note_loop_sends_a_note_every_2_s_while_the_enemy_stays_in_reach_and_ends_with_the_music_once_it_leaves()
    {
        var (arena, music, enemy) = Concert();
        using var _ = arena;
        // Nothing may appear by 1.9 s and one note must be there by 2.1 s: the loop waits before
        // its first note and does not send one at the start.
        Run(arena, 1.9f);
        Assert.Empty(arena.Shots(music.name));
        Run(arena, 0.2f);
        Assert.Single(arena.Shots(music.name));
        Run(arena, 2f);
        Assert.Equal(2, arena.Shots(music.name).Count);
        Assert.True(music.CR_running);
        Assert.True(music.AUDS.isPlaying);

        // Moves the parent, so the whole fighter goes along. The cycle that is already waiting
        // then finds the enemy at 12 m, beyond the reach of 9, and ends without a third note.
        enemy.transform.parent!.position = new Vector3(12f, 0, 0);
        Run(arena, 2f);

        Assert.Equal(2, arena.Shots(music.name).Count);
        Assert.False(music.attackmode);
        Assert.False(music.CR_running);
        Assert.False(music.AUDS.isPlaying);
        Assert.Same(music.SoundsFighter[1], music.AUDS.clip);
        // Four more seconds cover two periods, so a loop that was still alive would show itself by
        // further notes.
        Run(arena, 4f);
        Assert.Equal(2, arena.Shots(music.name).Count);
    }

    [Fact]
    public void Stopping_the_note_loop_ends_it_at_once_and_a_knock_down_ends_it_at_the_next_cycle()
    {
        var (arena, music, _) = Concert();
        using var __ = arena;
        Run(arena, 2.1f);
        // Stopped 0.1 s after the first note; the 4 s that follow would have brought two more.
        music.restcorotine();
        Run(arena, 4f);
        Assert.Single(arena.Shots(music.name));

        StartPlaying(music);
        // The damage rules clear the flag at a knock-down: the pending cycle sends nothing and ends the loop.
        music.attackmode = false;
        // Slightly more than one period, enough for the restarted loop to reach its first cycle
        // and find the flag cleared. The single note counted below is still the one from the first
        // loop.
        Run(arena, 2.1f);
        Assert.Single(arena.Shots(music.name));
        Assert.False(music.CR_running);
    }

    [Fact]
    public void A_musician_killed_while_playing_sends_no_more_notes_and_the_music_ends()
    {
        var (arena, music, _) = Concert();
        using var __ = arena;
        Run(arena, 2.1f);
        Assert.Single(arena.Shots(music.name));
        // A light hit that kills without a knock-down leaves the playing flag set.
        music.killstatu = true;
        // Attackmode is still true here, so the loop has to look at killstatu as well to fall
        // silent.
        Run(arena, 4f);
        Assert.Single(arena.Shots(music.name));
        Assert.False(music.CR_running);
        Assert.False(music.AUDS.isPlaying);
    }

    // Type name of the caught projectile's shooter, then speed, mass and whether it leaves from the second spawn point.
    [Theory]
    [InlineData("Archer Man", 40f, 1f, false)]
    [InlineData("bomb Archer", 40f, 1f, false)]
    [InlineData("Spear Woman", 30f, 1.5f, true)]
    [InlineData("Rock Man", 30f, 3f, false)]
    [InlineData("Cannon Man", 40f, 2f, false)]
    [InlineData("Shotgun Man", 70f, 1f, false)]
    [InlineData("Sword Man", 0f, 1f, false)]
    public void A_mirror_shot_flies_back_along_the_holders_forward_once(string holdertag, float speed, float mass, bool second)
    {
        using var arena = new Arena();
        var holder = Sender(arena, "Shield Man", Vector3.Zero, "stick", team: "bleu");
        // These two fields are what a catch leaves behind: the type name picks speed, mass and
        // spawn point, and the flag asks for the throw.
        holder.holdertag = holdertag;
        holder.shieldthrower = true;
        arena.Engine.Tick(0.01f);
        // The second tick shows that the request is used up: if the flag stayed set, another shot
        // would be thrown and Assert.Single would fail.
        arena.Engine.Tick(0.01f);

        Assert.False(holder.shieldthrower);
        var shot = Assert.Single(arena.Shots(holder.name));
        var from = second ? holder.spawposion2! : holder.spawposion!;
        // The shot may already have flown during the two ticks of 0.01 s, so the allowance grows
        // with its speed: 0.05 + 40 * 0.02 = 0.85 m for an arrow.
        Assert.True(Vector3.Distance(from.position, shot.transform.position) < 0.05f + speed * 0.02f);
        Assert.Same(holder.gameObject, shot.GetComponent<BulletCollusion>()!.rootpuppet);
        var rb = shot.GetComponent<Rigidbody>()!;
        Assert.Equal(mass, rb.mass);
        Assert.Equal(CollisionDetectionMode.ContinuousDynamic, rb.collisionDetectionMode);
        Assert.True(Vector3.Distance(holder.transform.forward * speed, rb.velocity) < 0.5f, $"velocity {rb.velocity}");
    }

    // Type name of the caught projectile's shooter, then whether anything is thrown back, as a slow heart.
    [Theory]
    [InlineData("Old Man", false)]
    [InlineData("Love Girl", true)]
    [InlineData("Music Man", true)]
    public void A_caught_heart_or_note_is_sent_like_a_heart_and_an_old_mans_stone_is_not_thrown(string holdertag, bool thrown)
    {
        using var arena = new Arena();
        var holder = Sender(arena, "Shield Man", Vector3.Zero, "Heart", team: "bleu");
        holder.holdertag = holdertag;
        holder.shieldthrower = true;
        arena.Engine.Tick(0.01f);
        arena.Engine.Tick(0.01f);

        var shots = arena.Shots(holder.name);
        // For an Old Man's stone the request gives no shot, although the holder has a template to
        // throw.
        Assert.Equal(thrown ? 1 : 0, shots.Count);
        if (thrown)
        {
            // Whether a heart or a note was caught, the shot floats at speed 2 without gravity,
            // unlike the fast mirror shots above.
            var rb = shots[0].GetComponent<Rigidbody>()!;
            Assert.False(rb.useGravity);
            Assert.True(Vector3.Distance(holder.transform.forward * 2f, rb.velocity) < 0.05f, $"velocity {rb.velocity}");
        }
    }

    [Fact]
    public void Two_catches_in_one_frame_give_one_mirror_shot_of_the_last_caught_projectile()
    {
        using var arena = new Arena();
        var holder = Sender(arena, "Shield Man", Vector3.Zero, "stick", team: "bleu");
        var archer = Sender(arena, "Archer Man", new Vector3(-10, 0, 0), "stick");
        var cannon = Sender(arena, "Cannon Man", new Vector3(10, 0, 0), "bomb");
        // The shooters are disabled so that they add no shots of their own; the holder stays
        // enabled to answer the catch.
        archer.enabled = cannon.enabled = false;
        // The shield: a weapon part tagged "WepanR" on the holder's body.
        var shield = holder.wepans[0];
        shield.tag = "WepanR";
        foreach (var (by, tag) in new[] { (archer, "stick"), (cannon, "bomb") })
        {
            var p = EngineObject.Instantiate(by.bullet!, new Vector3(0, 1, 0), Quaternion.Identity, arena.Container.transform);
            // The arena finds shots by name, so the caught projectiles bear their shooters' names
            // and are not counted among the holder's.
            p.name = by.name;
            p.tag = tag;
            p.AddComponent<Rigidbody>().useGravity = false;
            var bc = p.GetComponent<BulletCollusion>()!;
            bc.rootpuppet = by.gameObject;
            // Both contacts are fed before any tick, so the second overwrites the template and
            // type name that the first left with the holder.
            bc.Contact(arena.ContactFrom(shield.GetComponent<CalculeCollusion>()!, 500f));
        }
        Assert.Same(cannon.bullet, holder.bullet);
        arena.Engine.Tick(0.01f);
        arena.Engine.Tick(0.01f);

        var shot = Assert.Single(arena.Shots(holder.name));
        // The tag and the mass of 2 both belong to the cannon's ball; an arrow sent back would
        // have mass 1.
        Assert.Equal("bomb", shot.tag);
        Assert.Equal(2f, shot.GetComponent<Rigidbody>()!.mass);
        // Caught from a cannon but thrown by a holder of another type, it blasts as wide as any bomb: 5 m.
        var near = arena.Add("red", new Vector3(0, 0, 4.4f));
        near.enabled = false;
        // Puts the blast at a known place. The fighter is about 4.5 m away, sqrt(4.4 * 4.4 + 1 *
        // 1), which lies between the radius of 3 for a cannon's own ball and the 5 expected here.
        shot.transform.position = new Vector3(0, 1, 0);
        // A collider that belongs to no fighter serves as the plain surface that sets the bomb
        // off.
        shot.GetComponent<BulletCollusion>()!.Contact(new Collision { collider = arena.Container.AddComponent<BoxCollider>() });
        Assert.Equal(500f, near.forecoll);
    }
}
