/*
 * Drives the battle camera through a headless scene and checks how its target position, look
 * angles and post-processing profile answer keys, joystick buttons and fingers. Each test ticks
 * the scene once, sets up input or calls the camera, ticks again where a frame is needed, and then
 * compares. Much of the camera's state is private and read by field name through BattleScene, so
 * renaming a field such as newpos or rightFingerId fails when the tests run, not when they
 * compile.
 */
using System.Numerics;
using Tumblewar.Engine;

namespace Tumblewar.Game.Tests.Battle;

/// <summary>The battle camera on the scene: moves within its box, key and button priority, the look finger, the pitch limit, reset and the post-processing swap.</summary>
public sealed class CameraTests
{
    /// <summary>
    /// The position the camera is heading for. Tests of single moves compare this and not the
    /// transform, which may still be catching up.
    /// </summary>
    static Vector3 Target(CameraControl c) => BattleScene.Get<Vector3>(c, "newpos");

    /// <summary>
    /// Allows for float rounding when a direction times a step has been added to a position.
    /// </summary>
    static bool Near(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;

    /// <summary>
    /// Holds the zoom button for 40 frames with a step of 5, enough travel to run into the floor
    /// and the far side of the box.
    /// </summary>
    [Fact]
    public void A_long_press_of_zoom_stops_at_the_border_of_the_box()
    {
        using var g = new BattleScene();
        g.Tick();
        var cam = g.Cam;
        BattleScene.Set(cam, "Movespeed", 5f);
        cam.JoustickpointerDown("Zoom");
        for (int i = 0; i < 40; i++)
        {
            g.Tick(0.1f);
            var p = cam.transform.position;
            Assert.True(p.Y >= 2f - 1e-4f, $"frame {i}: camera at {p}");
            // Clamping leaves a point unchanged only if it is already inside the box, so this
            // checks all six sides at once.
            Assert.Equal(CameraControl.ClampToBox(Target(cam)), Target(cam));
        }
        // Forward looks down: the target sinks to the floor of the box and runs to its far side.
        Assert.Equal(2f, Target(cam).Y);
        Assert.Equal(40f, Target(cam).Z);
        // The transform trails the target, so it only has to be within 0.1 of the floor at 2.
        Assert.True(cam.transform.position.Y < 2.1f);
    }

    /// <summary>
    /// Keys and buttons feed the same four moves, and the direction decides, not the device: key S
    /// with button Zoom goes forward, while key D with button Back goes back. Opposed or extra
    /// inputs are dropped rather than added together.
    /// </summary>
    [Theory]
    [InlineData("Z D", "", "forward")]
    [InlineData("S D", "", "back")]
    [InlineData("D Q", "", "right")]
    [InlineData("Q", "", "left")]
    [InlineData("Z", "Right", "forward")]
    [InlineData("D", "Back", "back")]
    [InlineData("", "Left", "left")]
    [InlineData("S", "Zoom", "forward")]
    public void Only_the_first_move_in_the_order_forward_back_right_left_applies(string keys, string button, string expected)
    {
        using var g = new BattleScene();
        g.Tick();
        var cam = g.Cam;
        // Removing empty entries matters for the row with no keys: splitting an empty string would
        // otherwise yield one empty name, which Enum.Parse rejects.
        foreach (var k in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries)) g.Input.Held.Add(Enum.Parse<Key>(k));
        if (button != "") cam.JoustickpointerDown(button);
        // Position and axes are taken before the tick, because the expected move is measured from
        // where the camera stood then.
        var before = Target(cam);
        var f = cam.transform.forward;
        var r = cam.transform.right;
        float step = BattleScene.Get<float>(cam, "Movespeed");
        // With a step of zero the expected move would be zero too, and every row would pass
        // without any movement.
        Assert.True(step > 0f);
        g.Tick();
        // One tick is expected to move the target by the whole Movespeed along the axis, with no
        // factor for the frame time.
        var want = expected switch
        {
            "forward" => f,
            "back" => -f,
            "right" => r,
            _ => -r,
        } * step;
        Assert.True(Near(before + want, Target(cam)), $"moved {Target(cam) - before}, expected {want}");
    }

    /// <summary>
    /// Pressing a button replaces the flag of the one before it, even while the first finger is
    /// still down.
    /// </summary>
    [Fact]
    public void Zoom_then_right_without_release_leaves_only_right_set()
    {
        using var g = new BattleScene();
        g.Tick();
        var cam = g.Cam;
        var joystick = g.M.joystick!.transform;
        // Looks only at direct children of the joystick and throws with the wanted name, so a
        // renamed button is reported clearly.
        GameObject Button(string n)
        {
            for (int i = 0; i < joystick.childCount; i++)
                if (joystick.GetChild(i).gameObject.name == n) return joystick.GetChild(i).gameObject;
            throw new InvalidOperationException(n);
        }
        // Two fingers on the joystick's buttons, the first never lifted.
        g.Input.Down(0, g.ControlPoint(Button("Zoom")));
        // The touch reaches the button during the tick; before it the flag would still be unset.
        g.Tick();
        Assert.True(cam.zom);
        g.Input.Down(1, g.ControlPoint(Button("Right")));
        g.Tick();
        Assert.Equal((false, false, true, false), (cam.zom, cam.back, cam.right, cam.left));
        var before = Target(cam);
        var r = cam.transform.right;
        g.Tick();
        Assert.True(Near(before + r * BattleScene.Get<float>(cam, "Movespeed"), Target(cam)));
        // Lifting the first finger clears only its own flag.
        g.Input.Up(0);
        g.Tick();
        Assert.Equal((false, false, true, false), (cam.zom, cam.back, cam.right, cam.left));
        g.Input.Up(1);
        g.Tick();
        Assert.False(cam.right);
        // "Up" matches none of the four moves, so no flag may be set by it.
        cam.JoustickpointerDown("Up");
        Assert.Equal((false, false, false, false), (cam.zom, cam.back, cam.right, cam.left));
    }

    /// <summary>
    /// The end of any touch drops the look finger, even when a different finger was the one lifted.
    /// The finger still down then has no effect until a new touch begins.
    /// </summary>
    [Fact]
    public void Another_fingers_end_releases_the_look_finger()
    {
        using var g = new BattleScene();
        g.Tick();
        var cam = g.Cam;
        // A fixed sensitivity makes the turn computable: 30 pixels × 2 × 0.05 s adds 3 to the
        // angle. Despite its name, cameraPitchX holds the sideways turn.
        BattleScene.Set(cam, "mouseSensitivity", 2f);
        var a = g.FreeScreen(Maps.Centre);
        var b = g.FreeScreen(Maps.Centre + new Vector3(0, 0, 10f));
        g.Input.Down(0, a);
        g.Tick();
        g.Input.Down(1, b);
        g.Tick();
        // The second touch does not take over while the first still steers.
        Assert.Equal(0, BattleScene.Get<int>(cam, "rightFingerId"));
        float yaw0 = BattleScene.Get<float>(cam, "cameraPitchX");
        // Calling Down again for a finger that is already down is how these tests drag it.
        g.Input.Down(0, a + new Vector2(30, 0));
        g.Tick(0.05f);
        float yaw1 = BattleScene.Get<float>(cam, "cameraPitchX");
        Assert.Equal(yaw0 + 30f * 2f * 0.05f, yaw1, 4);
        g.Input.Up(1);
        g.Tick();
        Assert.Equal(-1, BattleScene.Get<int>(cam, "rightFingerId"));
        // Two more drags, not one, show that the turn stays frozen.
        g.Input.Down(0, a + new Vector2(90, 0));
        g.Tick(0.05f);
        g.Input.Down(0, a + new Vector2(150, 0));
        g.Tick(0.05f);
        Assert.Equal(yaw1, BattleScene.Get<float>(cam, "cameraPitchX"));
        // A new touch becomes the look finger.
        g.Input.Down(2, b);
        g.Tick();
        Assert.Equal(2, BattleScene.Get<int>(cam, "rightFingerId"));
    }

    /// <summary>
    /// The start button is the top-most control at the chosen point, so the camera must leave the
    /// finger alone; -1 means no look finger.
    /// </summary>
    [Fact]
    public void A_touch_that_starts_over_a_control_never_steers_the_view()
    {
        using var g = new BattleScene();
        g.Tick();
        var cam = g.Cam;
        var at = g.ControlPoint(g.M.btStart!);
        g.Input.Down(0, at);
        g.Tick();
        Assert.Equal(-1, BattleScene.Get<int>(cam, "rightFingerId"));
    }

    /// <summary>
    /// Dragging towards positive y lowers the pitch value and towards negative y raises it. The
    /// drags are huge so that a single frame already reaches the limit, and two further ones must
    /// not push past it.
    /// </summary>
    [Theory]
    [InlineData(90f, -100000f, 90f)]
    [InlineData(90f, 100000f, -90f)]
    [InlineData(45f, -100000f, 45f)]
    [InlineData(45f, 100000f, -45f)]
    public void The_pitch_never_passes_the_clamp_angle(float clamp, float dragY, float pitch)
    {
        using var g = new BattleScene();
        g.Tick();
        var cam = g.Cam;
        cam.clampAngle = clamp;
        var a = g.FreeScreen(Maps.Centre);
        g.Input.Down(0, a);
        g.Tick();
        for (int i = 1; i <= 3; i++)
        {
            g.Input.Down(0, a + new Vector2(0, dragY * i));
            g.Tick();
            Assert.Equal(pitch, BattleScene.Get<float>(cam, "cameraPitchY"));
        }
        for (int i = 0; i < 60; i++) g.Tick(0.1f);
        // The camera's own pitch follows and stays within the limit.
        var fwd = cam.transform.forward;
        // Recovers the pitch from the view direction: a forward Y of -1 gives 90 degrees. The
        // clamp keeps rounding slightly beyond 1 from turning Asin into NaN.
        float seen = MathF.Asin(Math.Clamp(-fwd.Y, -1f, 1f)) * 180f / MathF.PI;
        Assert.True(MathF.Abs(seen) <= clamp + 0.5f && MathF.Abs(seen - pitch) < 1f, $"camera pitch {seen}");
    }

    /// <summary>
    /// Restpos puts the camera at Secondepos at once, and the following frames bring it to
    /// originalpos.
    /// </summary>
    [Fact]
    public void A_reset_during_a_drag_forgets_the_finger_and_restarts_from_the_second_position()
    {
        using var g = new BattleScene();
        g.Tick();
        var cam = g.Cam;
        var a = g.FreeScreen(Maps.Centre);
        g.Input.Down(0, a);
        g.Tick();
        g.Input.Down(0, a + new Vector2(40, 0));
        g.Tick();
        Assert.NotEqual(0f, BattleScene.Get<float>(cam, "cameraPitchX"));
        cam.Restpos();
        Assert.Equal(cam.Secondepos!.position, cam.transform.position);
        Assert.Equal(-1, BattleScene.Get<int>(cam, "rightFingerId"));
        // The finger is still down and moves on, but since the reset forgot it the turn must stay
        // at the angle of originalpos.
        g.Input.Down(0, a + new Vector2(120, 0));
        g.Tick();
        Assert.Equal(cam.originalpos!.localEulerAngles.Y, BattleScene.Get<float>(cam, "cameraPitchX"));
        g.Input.Up(0);
        // Half a second of frames is enough for the move to finish and moveto to drop.
        for (int i = 0; i < 30; i++) g.Tick();
        Assert.False(BattleScene.Get<bool>(cam, "moveto"));
        Assert.True(Near(cam.originalpos.position, cam.transform.position));
    }

    /// <summary>
    /// The fight has begun, yet the tick that finds a flag set only clears it: neither the profile
    /// nor the position changes in that frame.
    /// </summary>
    [Theory]
    [InlineData("Zoom")]
    [InlineData("Back")]
    [InlineData("Right")]
    [InlineData("Left")]
    public void With_the_joystick_hidden_a_set_flag_is_cleared_and_the_profile_stays(string button)
    {
        using var g = new BattleScene();
        g.Tick();
        var cam = g.Cam;
        var volume = cam.GetComponent<PostProcessVolume>()!;
        g.M.PlaceFighter(Maps.RedAreaCentre, true, "Club Man");
        g.M.PlaceFighter(Maps.BleuAreaCentre, false, "Club Man");
        g.M.joystick!.SetActive(false);
        g.M.Startfigt();
        cam.JoustickpointerDown(button);
        var before = cam.transform.position;
        g.Tick();
        Assert.Equal((false, false, false, false), (cam.zom, cam.back, cam.right, cam.left));
        Assert.Same(cam.postediteur, volume.profile);
        Assert.Equal(before, cam.transform.position);
    }

    /// <summary>
    /// Key Z is held from before the start, which delays the swap to the fight profile until the
    /// first tick without a move.
    /// </summary>
    [Fact]
    public void The_fight_profile_comes_with_the_fight_once_no_move_is_held_and_leaves_after_it()
    {
        using var g = new BattleScene();
        g.Tick();
        var cam = g.Cam;
        var volume = cam.GetComponent<PostProcessVolume>()!;
        g.M.PlaceFighter(Maps.RedAreaCentre, true, "Club Man");
        g.M.PlaceFighter(Maps.BleuAreaCentre, false, "Club Man");
        g.Input.Held.Add(Key.Z);
        g.M.Startfigt();
        g.Tick();
        Assert.Same(cam.postediteur, volume.profile);
        g.Input.Held.Clear();
        g.Tick();
        Assert.Same(cam.postmodeFight, volume.profile);
        // The match ends: the joystick is hidden and the profile waits for the next battle.
        g.M.LstRed.Clear();
        g.Tick();
        g.Tick();
        Assert.False(g.M.Stfight);
        Assert.Same(cam.postmodeFight, volume.profile);
        g.M.Next("replay");
        g.Tick();
        Assert.Same(cam.postediteur, volume.profile);
    }
}
