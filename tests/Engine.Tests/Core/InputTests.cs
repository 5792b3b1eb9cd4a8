/*
 * Drives the engine's input through a ScriptedInput set as its Source. A test changes the script,
 * calls Tick, and reads the state built for that frame; the script's state lasts until it is
 * changed, so phases and key edges come from the difference between one frame and the next.
 * Reading must follow each Tick, because ended touches and key edges last a single frame.
 */
using System.Numerics;

namespace Tumblewar.Engine.Tests.Core;

/// <summary>Touch phases, the primary button and keys as the frame loop builds them from a scripted source.</summary>
public sealed class InputTests
{
    [Fact]
    public void A_touch_goes_through_began_stationary_moved_and_ended_with_its_travel()
    {
        using var e = new GameEngine();
        var s = new ScriptedInput();
        e.Input.Source = s;
        var phases = new List<(TouchPhase, Vector2)>();
        // Runs one frame and notes what it reported, so phases holds the touches in frame order.
        void Frame()
        {
            e.Tick(0.02f);
            for (int i = 0; i < e.Input.touchCount; i++) phases.Add((e.Input.GetTouch(i).phase, e.Input.GetTouch(i).deltaPosition));
        }
        s.Down(0, new Vector2(10, 10));
        Frame();
        Assert.True(e.Input.GetMouseButtonDown(0));
        Frame();
        // A second Down for the same finger moves it: (15, 12) minus (10, 10) gives the expected
        // travel of (5, 2).
        s.Down(0, new Vector2(15, 12));
        Frame();
        s.Up(0);
        Frame();
        Assert.True(e.Input.GetMouseButtonUp(0));
        // One frame more than the touch has phases: the list must not grow, as the ended touch is
        // already gone.
        Frame();
        Assert.Equal(new[]
        {
            (TouchPhase.Began, Vector2.Zero), (TouchPhase.Stationary, Vector2.Zero),
            (TouchPhase.Moved, new Vector2(5, 2)), (TouchPhase.Ended, Vector2.Zero),
        }, phases);
        Assert.Equal(0, e.Input.touchCount);
    }

    [Fact]
    public void Each_report_of_a_touch_carries_the_time_since_its_previous_report()
    {
        using var e = new GameEngine();
        var s = new ScriptedInput();
        e.Input.Source = s;
        var times = new List<(TouchPhase, float)>();
        void Frame(float dt)
        {
            e.Tick(dt);
            for (int i = 0; i < e.Input.touchCount; i++) times.Add((e.Input.GetTouch(i).phase, e.Input.GetTouch(i).deltaTime));
        }
        s.Down(0, new Vector2(10, 10));
        Frame(0.01f);
        Frame(0.1f);
        Frame(0.2f);
        s.Down(0, new Vector2(12, 10));
        Frame(0.03f);
        s.Up(0);
        Frame(0.04f);
        // The floats are compared exactly, so each time must equal the length passed to its own
        // frame, without rounding from subtracting clock readings.
        Assert.Equal(new[]
        {
            (TouchPhase.Began, 0.01f), (TouchPhase.Stationary, 0.1f), (TouchPhase.Stationary, 0.2f),
            (TouchPhase.Moved, 0.03f), (TouchPhase.Ended, 0.04f),
        }, times);
    }

    [Fact]
    public void Losing_focus_cancels_every_touch()
    {
        using var e = new GameEngine();
        var s = new ScriptedInput();
        e.Input.Source = s;
        s.Down(0, new Vector2(1, 1));
        s.Down(3, new Vector2(5, 5));
        e.Tick(0.02f);
        // Neither finger gets an Up in the script. Both touches are still listed for one frame, as
        // Canceled, and are gone in the next.
        s.LoseFocus = true;
        e.Tick(0.02f);
        Assert.Equal(2, e.Input.touchCount);
        Assert.All(e.Input.Touches, t => Assert.Equal(TouchPhase.Canceled, t.phase));
        e.Tick(0.02f);
        Assert.Equal(0, e.Input.touchCount);
    }

    [Fact]
    public void A_key_is_down_in_its_first_frame_held_while_pressed_and_up_in_the_frame_after()
    {
        using var e = new GameEngine();
        var s = new ScriptedInput();
        e.Input.Source = s;
        s.Held.Add(Key.Escape);
        e.Tick(0.02f);
        Assert.True(e.Input.GetKeyDown(Key.Escape));
        e.Tick(0.02f);
        Assert.False(e.Input.GetKeyDown(Key.Escape));
        Assert.True(e.Input.GetKey(Key.Escape));
        // Releasing the key gives one frame in which GetKeyUp is true and GetKey is already false.
        s.Held.Clear();
        e.Tick(0.02f);
        Assert.True(e.Input.GetKeyUp(Key.Escape));
        Assert.False(e.Input.GetKey(Key.Escape));
    }
}
