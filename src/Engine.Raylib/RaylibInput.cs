using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tumblewar.Engine.Raylib;

/// <summary>
/// Reads raylib's mouse, touch and keyboard state into the engine's input frames: the left mouse button is
/// touch 0, further touch points keep their own ids, and positions are turned to the engine's convention
/// (pixels, origin bottom-left, y up).
/// </summary>
public sealed class RaylibInput : IInputSource
{
    static readonly (Key key, KeyboardKey rl)[] keyMap = BuildKeyMap();
    bool wasFocused;
    bool holdUntilRelease;
    readonly Dictionary<int, Vector2> liveTouches = new();
    readonly List<int> liftedTouches = new();

    /// <summary>Offset added to raylib's touch point ids so they never clash with the mouse's touch 0.</summary>
    public const int TouchIdBase = 1;

    static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(Key, KeyboardKey)>();
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        list.Add((Key.Escape, KeyboardKey.Escape));
        list.Add((Key.Space, KeyboardKey.Space));
        list.Add((Key.Enter, KeyboardKey.Enter));
        list.Add((Key.Enter, KeyboardKey.KpEnter));
        list.Add((Key.Up, KeyboardKey.Up));
        list.Add((Key.Down, KeyboardKey.Down));
        list.Add((Key.Left, KeyboardKey.Left));
        list.Add((Key.Right, KeyboardKey.Right));
        list.Add((Key.LeftShift, KeyboardKey.LeftShift));
        return list.ToArray();
    }

    /// <summary>The raylib key that stands for an engine key (the first one when several do).</summary>
    public static KeyboardKey ToRaylib(Key key)
    {
        foreach (var (k, rl) in keyMap) if (k == key) return rl;
        return KeyboardKey.Null;
    }

    /// <summary>Converts a raylib window position (origin top-left) to the engine's (origin bottom-left).</summary>
    public static Vector2 ToEngine(Vector2 raylibPosition, int screenHeight) => new(raylibPosition.X, screenHeight - raylibPosition.Y);

    /// <inheritdoc/>
    public void Poll(InputFrame frame)
    {
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        frame.ScreenSize = new Vector2(w, h);
        var mouse = ToEngine(RL.GetMousePosition(), h);
        frame.PointerPosition = mouse;
        frame.Wheel = RL.GetMouseWheelMove();

        // Only a change from focused to unfocused counts as losing focus: without a window manager
        // (a bare X server) the window may never report focus at all, and input must still work.
        bool focused = RL.IsWindowFocused();
        bool down = RL.IsMouseButtonDown(MouseButton.Left);
        if (wasFocused && !focused)
        {
            frame.FocusLost = true;
            holdUntilRelease = down;
        }
        wasFocused = focused;
        if (!down) holdUntilRelease = false;

        // Touch 0 is reported while down and once more when it goes up (so the engine sees the release).
        frame.Pointers.Add((0, mouse, down && !holdUntilRelease));

        // On the desktop raylib reports the mouse as one touch point; more points mean a real touch screen.
        int touches = RL.GetTouchPointCount();
        liftedTouches.Clear();
        liftedTouches.AddRange(liveTouches.Keys);
        for (int i = 1; i < touches; i++)
        {
            int id = TouchIdBase + RL.GetTouchPointId(i);
            var pos = ToEngine(RL.GetTouchPosition(i), h);
            frame.Pointers.Add((id, pos, true));
            liveTouches[id] = pos;
            liftedTouches.Remove(id);
        }
        // A point that left the list was lifted: report it up once so the engine ends it rather than cancels it.
        foreach (var id in liftedTouches)
        {
            frame.Pointers.Add((id, liveTouches[id], false));
            liveTouches.Remove(id);
        }

        foreach (var (key, rl) in keyMap)
            if (RL.IsKeyDown(rl)) frame.Held.Add(key);

        // Typed text: the characters of this frame (the window's keyboard layout applied), then the editing keys, a held
        // backspace repeating as the system repeats it.
        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
            if (c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) frame.Typed.Append(char.ConvertFromUtf32(c));
        if (RL.IsKeyPressed(KeyboardKey.Backspace) || RL.IsKeyPressedRepeat(KeyboardKey.Backspace)) frame.Typed.Append('\b');
        if (RL.IsKeyPressed(KeyboardKey.Enter) || RL.IsKeyPressed(KeyboardKey.KpEnter)) frame.Typed.Append('\n');
        if (RL.IsKeyPressed(KeyboardKey.Escape)) frame.Typed.Append('\u001b');
    }
}
