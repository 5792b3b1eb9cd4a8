using System.Numerics;

namespace Tumblewar.Engine.Tests.Core;

/// <summary>Typed text and the text focus: what a name field reads, and what the rest of the game no longer sees.</summary>
public sealed class TextInputTests
{
    [Fact]
    public void Typed_text_is_read_in_the_next_frame_only_and_in_order()
    {
        using var e = new GameEngine();
        var s = new ScriptedInput();
        e.Input.Source = s;
        s.Type("ab\b");
        s.Type("c\n");
        Assert.Equal("", e.Input.inputString);
        e.Tick(0.02f);
        Assert.Equal("ab\bc\n", e.Input.inputString);
        e.Tick(0.02f);
        Assert.Equal("", e.Input.inputString);
    }

    [Fact]
    public void The_text_focus_holds_the_keys_back_but_not_the_typing_the_touches_or_the_button()
    {
        using var e = new GameEngine();
        var s = new ScriptedInput();
        e.Input.Source = s;
        s.Held.Add(Key.Z);
        e.Input.TextFocus = true;
        s.Type("z");
        s.Down(0, new Vector2(20, 20));
        e.Tick(0.02f);
        Assert.False(e.Input.GetKey(Key.Z));
        Assert.False(e.Input.GetKeyDown(Key.Z));
        Assert.Equal("z", e.Input.inputString);
        Assert.Equal(1, e.Input.touchCount);
        Assert.True(e.Input.GetMouseButtonDown(0));
        // Given back, the key that is still held reads as held again (not as freshly pressed: it went down before).
        e.Input.TextFocus = false;
        e.Tick(0.02f);
        Assert.True(e.Input.GetKey(Key.Z));
        Assert.False(e.Input.GetKeyDown(Key.Z));
    }
}
