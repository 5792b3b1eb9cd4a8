using System.Numerics;
using Tumblewar.Engine;

namespace Tumblewar.Game.Tests.Battle;

/// <summary>
/// Riding a fighter on the battle scene with the real templates: walking by keys and joystick flags, turning by the
/// look finger, the attack button's caption cycle with a real attack, the wheelbarrow fighter's rule and every way
/// the control ends.
/// </summary>
public sealed class ThirdPersonTests
{
    // The rider stands well clear of the map's boulders; its enemy starts at the far end of the field, so nothing
    // reaches the rider within a test.
    static readonly Vector3 RiderAt = new(38f, 0f, -10f), EnemyAt = new(88f, 0f, -22f);

    /// <summary>A fight with one fighter of <paramref name="type"/> taken over by a tap on its chest.</summary>
    sealed class Ride : IDisposable
    {
        public readonly BattleScene G = new(prefs: BattleScene.ReturningPlayer());
        public readonly controlPlayers F;
        public readonly controlPlayers Enemy;

        public Ride(string type, Vector3? enemyAt = null, int settle = 30)
        {
            G.Tick();
            G.M.PlaceFighter(RiderAt, false, type);
            G.M.PlaceFighter(enemyAt ?? EnemyAt, true, "Club Man");
            F = G.M.LstBleu[0].gameObject.GetComponent<controlPlayers>()!;
            Enemy = G.M.LstRed[0].gameObject.GetComponent<controlPlayers>()!;
            G.M.Startfigt();
            G.Ticks(3);
            G.Tap(G.FreeScreen(Chest(F)));
            Assert.True(F.thirdperson, "the tap took the fighter over");
            // Past the idle pause of the take-over, so the attack cycle is armed.
            G.Ticks(settle);
        }

        public CameraControl Cam => G.Cam;
        public string Caption => Cam.AttackCaption!.text;
        public Vector3 Pos => F.transform.position;
        public float Yaw => F.transform.eulerAngles.Y;

        public void Dispose() => G.Dispose();
    }

    static Vector3 Chest(controlPlayers f) => f.FighterRoot.GetChild(0).GetChild(1).position;

    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    // Keys held and a joystick button pressed, then the direction the rider walks along its own axes and whether the
    // walking animation plays.
    [Theory]
    [InlineData("Z", "", "forward", true)]
    [InlineData("S", "", "back", true)]
    [InlineData("D", "", "right", false)]
    [InlineData("Q", "", "left", false)]
    [InlineData("Z Q", "", "forward", true)]
    [InlineData("D Q", "", "right", false)]
    [InlineData("", "Zoom", "forward", true)]
    [InlineData("", "Back", "back", true)]
    [InlineData("", "Left", "left", false)]
    [InlineData("S", "Right", "back", true)]
    [InlineData("Q", "Zoom", "forward", true)]
    public void The_rider_walks_along_its_own_axes_at_its_speed_by_the_first_move_that_applies(string keys, string button, string expected, bool walks)
    {
        using var r = new Ride("Sword Man");
        var t = r.F.transform;
        var want = expected switch { "forward" => t.forward, "back" => -t.forward, "right" => t.right, _ => -t.right };
        foreach (var k in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries)) r.G.Input.Held.Add(Enum.Parse<Key>(k));
        if (button != "") r.Cam.JoustickpointerDown(button);
        var before = r.Pos;
        const int frames = 60;
        r.G.Ticks(frames);
        var moved = Flat(r.Pos - before);
        float expectedLength = r.F.speedth * frames * BattleScene.Frame60;
        Assert.True(Vector3.Distance(moved, Flat(want) * expectedLength) < 0.1f * expectedLength,
            $"moved {moved} ({moved.Length():0.00} m), expected {Flat(want) * expectedLength}");
        Assert.Equal(walks, r.F.ancontroller.GetBool("move"));
        Assert.Equal(walks, r.F.ancontroller.GetCurrentAnimatorStateInfo(0).IsName("Walking"));
    }

    [Fact]
    public void A_drag_turns_the_rider_about_the_vertical_axis_only_and_in_slow_motion_it_walks_slower_but_turns_as_fast()
    {
        using var r = new Ride("Sword Man", settle: 300);
        float sensitivity = r.F.mouseSensitivity;
        Assert.True(sensitivity > 0f, "the turn sensitivity comes from the preferences");
        var results = new List<(float walked, float turned)>();
        foreach (bool slow in new[] { false, true })
        {
            if (slow) r.G.M.Doslowmontion();
            float yaw0 = r.F.cameraPitchX;
            var at = r.G.FreeScreen(r.F.transform.position + r.F.transform.forward * 8f);
            r.G.Input.Down(0, at);
            r.G.Tick();
            // 4 frames of 20 px to the right and 10 px up: only the right-left travel turns the rider.
            for (int i = 1; i <= 4; i++)
            {
                r.G.Input.Down(0, at + new Vector2(20 * i, 10 * i));
                r.G.Tick();
            }
            r.G.Input.Up(0);
            r.G.Tick();
            float turned = r.F.cameraPitchX - yaw0;
            Assert.Equal(4 * 20 * sensitivity * BattleScene.Frame60, turned, 3);
            r.G.Ticks(60);
            // It has eased onto its new heading, upright.
            Assert.Equal(0f, Quaternion.Dot(r.F.transform.rotation, MathX.Euler(0f, r.F.cameraPitchX, 0f)) - 1f, 3);
            var before = r.Pos;
            r.G.Input.Held.Add(Key.Z);
            r.G.Ticks(30);
            r.G.Input.Held.Remove(Key.Z);
            results.Add((Flat(r.Pos - before).Length(), turned));
        }
        Assert.Equal(results[0].turned, results[1].turned, 3);
        Assert.Equal(0.3f, results[1].walked / results[0].walked, 1);
    }

    // Type, then whether its attack point drops to 0 under control.
    [Theory]
    [InlineData("Archer Man", true)]
    [InlineData("Sword Man", false)]
    public void The_attack_button_runs_its_caption_from_3_to_2_to_1_back_to_attack_with_one_attack_made(string type, bool atOnce)
    {
        using var r = new Ride(type);
        var button = r.Cam.btAttack!;
        float attackPoint = r.G.M.framratRostore;
        Assert.True(button.activeSelf, "the attack button shows while riding in a fight");
        Assert.Equal("攻击", r.Caption);
        int attacks = r.F.AttackMoments;
        r.Cam.attack();
        Assert.Equal("3", r.Caption);
        var seen = new List<string> { r.Caption };
        bool thrown = false;
        for (int i = 0; i < 240 && r.Caption != "攻击"; i++)
        {
            // Presses during the cycle change nothing.
            r.Cam.attack();
            r.G.Tick();
            if (r.Caption != seen[^1]) seen.Add(r.Caption);
            // The arrow leaves the hand with a body of its own.
            thrown |= EngineObject.Exists(r.F.CloneBullet) && r.F.CloneBullet.GetComponent<Rigidbody>() is not null;
        }
        Assert.Equal(new[] { "3", "2", "1", "攻击" }, seen);
        Assert.Equal(attacks + 1, r.F.AttackMoments);
        Assert.Equal(atOnce ? 0f : attackPoint, r.F.animationFrame);
        Assert.Equal(type == "Archer Man", thrown);
        // Ready again: a new press starts the next attack.
        r.Cam.attack();
        Assert.Equal("3", r.Caption);
    }

    [Fact]
    public void A_ridden_musician_plays_on_with_no_enemy_in_reach_until_it_is_walked_which_stops_the_music()
    {
        using var r = new Ride("Music Man");
        r.Cam.attack();
        // Its enemy is far beyond its reach, which would end the playing of a musician on its own.
        r.G.Ticks(60 * 5);
        Assert.True(r.F.CR_running, "the note loop goes on");
        Assert.True(r.F.AUDS.isPlaying);
        int notes = 0;
        var c = r.G.M.AllFighterInscene!.transform;
        for (int i = 0; i < c.childCount; i++)
            if (c.GetChild(i).gameObject.name == r.F.name && c.GetChild(i).gameObject.CompareTag("Note")) notes++;
        Assert.Equal(2, notes);
        r.G.Input.Held.Add(Key.Z);
        r.G.Tick();
        Assert.False(r.F.CR_running);
        Assert.False(r.F.AUDS.isPlaying);
        Assert.True(r.F.stopframrate);
        r.G.Ticks(2);
        Assert.False(r.F.ancontroller.GetCurrentAnimatorStateInfo(0).IsName("attack"));
    }

    [Fact]
    public void A_press_during_the_attack_state_waits_until_the_fighter_has_left_it()
    {
        using var r = new Ride("Sword Man");
        r.F.ancontroller.SetBool("attack", true);
        r.F.ancontroller.Play("attack", 0, 0f);
        r.G.Tick();
        r.Cam.attack();
        r.G.Tick();
        Assert.True(r.Cam.attackthirdPre, "the request waits");
        Assert.False(r.F.attackEnprosses);
        r.F.ancontroller.SetBool("attack", false);
        r.F.ancontroller.Play("idle", 0, 0f);
        r.G.Ticks(2);
        Assert.False(r.Cam.attackthirdPre);
        Assert.True(r.F.attackEnprosses);
        Assert.True(r.F.ancontroller.GetCurrentAnimatorStateInfo(0).IsName("attack"));
    }

    [Fact]
    public void A_wheelbarrow_fighter_goes_its_own_way_until_its_first_attack_and_is_walked_and_turned_after()
    {
        // The enemy is near, so the wheelbarrow fighter walks up to it by itself within the test.
        using var r = new Ride("Wheelbrow Man", enemyAt: RiderAt + new Vector3(12f, 0f, 0f));
        var start = r.Pos;
        r.G.Input.Held.Add(Key.S);
        r.G.Ticks(60);
        r.G.Input.Held.Remove(Key.S);
        // Held back, yet it went towards its enemy (forward, +x), and the look finger did nothing.
        Assert.True(r.Pos.X > start.X + 1f, $"from {start} to {r.Pos}");
        Assert.False(r.F.whellbrowfirsattckth);
        r.Cam.attack();
        r.G.Tick();
        Assert.True(r.F.whellbrowfirsattckth);
        r.G.Ticks(120);
        Assert.True(r.F.nvg.isStopped, "after its first attack its agent is held");
        var before = r.Pos;
        var back = -r.F.transform.forward;
        r.G.Input.Held.Add(Key.S);
        r.G.Ticks(30);
        r.G.Input.Held.Remove(Key.S);
        var moved = Flat(r.Pos - before);
        // Less than its speed would give: the enemy it fights presses on it.
        Assert.True(Vector3.Dot(moved, Flat(back)) > 0.4f * r.F.speedth * 0.5f, $"walked {moved} against {back}");
    }

    // How the control ends; then whether the fighter is still controlled and whether the screen has left the ride.
    [Theory]
    [InlineData("leave")]
    [InlineData("death")]
    [InlineData("undo")]
    [InlineData("replay")]
    [InlineData("another")]
    public void Every_way_out_of_the_ride_ends_it(string how)
    {
        using var r = new Ride("Archer Man");
        r.G.Ticks(300);
        Assert.Same(r.F.transform, r.Cam.transform.parent);
        r.Cam.attack();
        r.G.Ticks(60);
        Assert.Equal(0f, r.F.animationFrame);
        float attackPoint = r.G.M.framratRostore;
        switch (how)
        {
            case "leave":
                r.Cam.leave();
                r.G.Tick();
                break;
            case "death":
                // Killed by a graze; the exit runs in the very frame of the death.
                r.F.forecoll = r.F.Health;
                r.F.Tagbullethit = "Wepan";
                r.F.ForeTolosebalance = r.F.Health + 1f;
                r.G.Tick();
                Assert.True(r.F.killstatu);
                break;
            case "undo":
                r.G.M.PlaceFighter(RiderAt + new Vector3(0f, 0f, 5f), false, "Sword Man");
                r.G.M.deletelastfighter();
                r.G.M.deletelastfighter();
                r.G.M.deletelastfighter();
                Assert.False(EngineObject.Exists(r.F));
                break;
            case "replay":
                r.G.M.Next("replay");
                r.G.Tick();
                break;
            case "another":
                r.G.M.PlaceFighter(RiderAt + new Vector3(0f, 0f, 5f), false, "Sword Man");
                r.G.Ticks(3);
                var other = r.G.M.LstBleu[1].gameObject.GetComponent<controlPlayers>()!;
                // The camera rides on the first one, so the tap is aimed from where it is.
                r.G.Tap(r.G.FreeScreen(Chest(other)));
                Assert.True(other.thirdperson);
                break;
        }
        if (EngineObject.Exists(r.F)) Assert.False(r.F.thirdperson);
        if (how == "another")
        {
            // Only the first one's flag is cleared: it keeps its attack point, and the control goes on with the other.
            Assert.Equal(0f, r.F.animationFrame);
            Assert.True(r.G.M.thirdperson);
            Assert.True(r.G.M.LeaveBut!.activeSelf);
            return;
        }
        Assert.False(r.G.M.thirdperson);
        Assert.False(r.G.M.LeaveBut!.activeSelf);
        Assert.False(r.Cam.btAttack!.activeSelf);
        Assert.Null(r.Cam.transform.parent);
        Assert.False(r.Cam.leavethird);
        Assert.Equal("攻击", r.Caption);
        if (EngineObject.Exists(r.F)) Assert.Equal(attackPoint, r.F.animationFrame);
    }

    [Fact]
    public void After_leaving_the_fighter_fights_on_its_own_and_the_camera_is_free_again()
    {
        using var r = new Ride("Archer Man", enemyAt: RiderAt + new Vector3(30f, 0f, 0f));
        var riding = r.Pos;
        r.G.Ticks(120);
        Assert.Equal(riding, r.Pos);
        r.Cam.leave();
        int attacks = r.F.AttackMoments;
        r.G.Ticks(600);
        Assert.True(r.F.AttackMoments > attacks, "it shot at its enemy by itself");
        Assert.Null(r.Cam.transform.parent);
    }

    [Fact]
    public void Leaving_during_the_follow_glide_ends_the_glide()
    {
        using var r = new Ride("Sword Man", settle: 0);
        // Still on its way: the glide moves a little each frame.
        Assert.True(r.Cam.thirpermove);
        r.Cam.leave();
        r.G.Tick();
        Assert.False(r.Cam.thirpermove);
        r.G.Ticks(300);
        Assert.Null(r.Cam.transform.parent);
        Assert.False(r.Cam.btAttack!.activeSelf);
    }
}
