using System.Numerics;

namespace Tumblewar.Engine;

/// <summary>Phase of a touch in this frame.</summary>
public enum TouchPhase
{
    /// <summary>The finger touched the screen this frame.</summary>
    Began,
    /// <summary>The finger moved.</summary>
    Moved,
    /// <summary>The finger is down and did not move.</summary>
    Stationary,
    /// <summary>The finger was lifted.</summary>
    Ended,
    /// <summary>The system cancelled the touch (for example on focus loss).</summary>
    Canceled,
}

/// <summary>One touch as seen in this frame. Positions are in window pixels, origin bottom-left, y up.</summary>
public struct Touch
{
    /// <summary>Stable id while the finger is down.</summary>
    public int fingerId;
    /// <summary>Phase in this frame.</summary>
    public TouchPhase phase;
    /// <summary>Position in pixels.</summary>
    public Vector2 position;
    /// <summary>Travel since the last report.</summary>
    public Vector2 deltaPosition;
    /// <summary>Seconds since the last report.</summary>
    public float deltaTime;
}

/// <summary>Keys the game reads.</summary>
public enum Key
{
    /// <summary>No key.</summary>
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    /// <summary>Digits.</summary>
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    /// <summary>Escape (also the phone's back button).</summary>
    Escape,
    /// <summary>Space bar.</summary>
    Space,
    /// <summary>Enter.</summary>
    Enter,
    /// <summary>Arrows.</summary>
    Up, Down, Left, Right,
    /// <summary>Shift.</summary>
    LeftShift,
    /// <summary>Function keys.</summary>
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>What a backend reports for one frame.</summary>
public sealed class InputFrame
{
    /// <summary>Touches that are down, began or ended in this frame (id, position).</summary>
    public List<(int id, Vector2 position, bool down)> Pointers { get; } = new();
    /// <summary>Keys held down.</summary>
    public HashSet<Key> Held { get; } = new();
    /// <summary>The pointer (mouse) position, pixels, origin bottom-left.</summary>
    public Vector2 PointerPosition { get; set; }
    /// <summary>True when the window lost focus (cancels touches).</summary>
    public bool FocusLost { get; set; }
    /// <summary>Mouse wheel travel this frame.</summary>
    public float Wheel { get; set; }
    /// <summary>Window size in pixels.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);
    /// <summary>Text typed this frame, in order: characters, '\b' for backspace, '\n' for enter, '\u001b' for escape.</summary>
    public System.Text.StringBuilder Typed { get; } = new();
}

/// <summary>A source of input frames (a window backend or a script).</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="frame"/> with the state of this frame.</summary>
    void Poll(InputFrame frame);
}

/// <summary>Touches, keys and pointer of the current frame, built from an input source.</summary>
public sealed class InputState
{
    readonly InputFrame frame = new();
    readonly List<Touch> touches = new();
    readonly Dictionary<int, (Vector2 pos, float since)> live = new();
    readonly HashSet<Key> held = new();
    readonly HashSet<Key> heldBefore = new();
    // Scratch sets reused every frame so that reading input allocates nothing.
    readonly HashSet<int> seen = new();
    readonly List<int> vanished = new();
    bool primaryDown, primaryDownBefore;

    /// <summary>Where frames come from; null gives no input.</summary>
    public IInputSource? Source { get; set; }

    /// <summary>Number of touches this frame.</summary>
    public int touchCount => touches.Count;

    /// <summary>The touch at <paramref name="index"/> of this frame.</summary>
    public Touch GetTouch(int index) => touches[index];

    /// <summary>This frame's touches.</summary>
    public IReadOnlyList<Touch> Touches => touches;

    /// <summary>Pointer position in pixels (origin bottom-left).</summary>
    public Vector2 mousePosition { get; private set; }

    /// <summary>Mouse wheel travel this frame.</summary>
    public float mouseWheel { get; private set; }

    /// <summary>Window size in pixels.</summary>
    public Vector2 screenSize { get; private set; } = new(1280, 720);

    /// <summary>
    /// Set while something drawn over the whole game (a full-screen advert) has the player's attention: the key and
    /// button queries below then read as nothing. Touches still reach the interface, whose controls on top take them.
    /// </summary>
    public bool HeldBack { get; set; }

    /// <summary>
    /// Set while a text field takes the keyboard: the key queries then read as nothing (typing a name must not move the
    /// camera or open a dialog), while <see cref="inputString"/>, touches and the buttons work on.
    /// </summary>
    public bool TextFocus { get; set; }

    /// <summary>Text typed this frame: characters in order, '\b' for backspace, '\n' for enter, '\u001b' for escape; "" when none.</summary>
    public string inputString { get; private set; } = "";

    bool KeysBlocked => HeldBack || TextFocus;

    /// <summary>True while the key is held.</summary>
    public bool GetKey(Key k) => !KeysBlocked && held.Contains(k);

    /// <summary>True in the frame the key went down.</summary>
    public bool GetKeyDown(Key k) => !KeysBlocked && held.Contains(k) && !heldBefore.Contains(k);

    /// <summary>True in the frame the key was released.</summary>
    public bool GetKeyUp(Key k) => !KeysBlocked && !held.Contains(k) && heldBefore.Contains(k);

    /// <summary>True while the primary button (touch 0) is held.</summary>
    public bool GetMouseButton(int button) => !HeldBack && button == 0 && primaryDown;

    /// <summary>True in the frame the primary button went down.</summary>
    public bool GetMouseButtonDown(int button) => !HeldBack && button == 0 && primaryDown && !primaryDownBefore;

    /// <summary>True in the frame the primary button was released.</summary>
    public bool GetMouseButtonUp(int button) => !HeldBack && button == 0 && !primaryDown && primaryDownBefore;

    internal void BeginFrame(float realSeconds)
    {
        frame.Pointers.Clear();
        frame.Held.Clear();
        frame.FocusLost = false;
        frame.Wheel = 0;
        frame.Typed.Clear();
        Source?.Poll(frame);
        // Most frames type nothing: the empty text allocates nothing.
        inputString = frame.Typed.Length == 0 ? "" : frame.Typed.ToString();
        Apply(realSeconds);
    }

    void Apply(float dt)
    {
        heldBefore.Clear();
        heldBefore.UnionWith(held);
        held.Clear();
        held.UnionWith(frame.Held);
        mousePosition = frame.PointerPosition;
        mouseWheel = frame.Wheel;
        screenSize = frame.ScreenSize;
        primaryDownBefore = primaryDown;
        primaryDown = false;
        touches.Clear();
        seen.Clear();
        foreach (var (id, pos, down) in frame.Pointers)
        {
            if (id == 0 && down) primaryDown = true;
            seen.Add(id);
            if (frame.FocusLost && live.TryGetValue(id, out var prevF))
            {
                touches.Add(new Touch { fingerId = id, phase = TouchPhase.Canceled, position = prevF.pos, deltaTime = prevF.since + dt });
                live.Remove(id);
                continue;
            }
            if (live.TryGetValue(id, out var prev))
            {
                var delta = pos - prev.pos;
                if (!down)
                {
                    touches.Add(new Touch { fingerId = id, phase = TouchPhase.Ended, position = pos, deltaPosition = delta, deltaTime = prev.since + dt });
                    live.Remove(id);
                }
                else if (delta != Vector2.Zero)
                {
                    touches.Add(new Touch { fingerId = id, phase = TouchPhase.Moved, position = pos, deltaPosition = delta, deltaTime = prev.since + dt });
                    live[id] = (pos, 0f);
                }
                else
                {
                    // A still touch is reported too, so the next report counts from this frame
                    // (summing the still frames' times gives how long the finger was held still).
                    touches.Add(new Touch { fingerId = id, phase = TouchPhase.Stationary, position = pos, deltaTime = prev.since + dt });
                    live[id] = (pos, 0f);
                }
            }
            else if (down && !frame.FocusLost)
            {
                touches.Add(new Touch { fingerId = id, phase = TouchPhase.Began, position = pos, deltaTime = dt });
                live[id] = (pos, 0f);
            }
        }
        // A touch that vanished from the report without an up (device lost it) is cancelled.
        vanished.Clear();
        foreach (var (id, state) in live)
        {
            if (seen.Contains(id)) continue;
            touches.Add(new Touch { fingerId = id, phase = TouchPhase.Canceled, position = state.pos, deltaTime = state.since + dt });
            vanished.Add(id);
        }
        for (int i = 0; i < vanished.Count; i++) live.Remove(vanished[i]);
    }
}

/// <summary>Input played from a script, for tests: set what is down before each frame.</summary>
public sealed class ScriptedInput : IInputSource
{
    readonly Dictionary<int, (Vector2 pos, bool down)> pointers = new();
    readonly HashSet<int> releasing = new();

    /// <summary>Keys held.</summary>
    public HashSet<Key> Held { get; } = new();

    /// <summary>Pointer position.</summary>
    public Vector2 Pointer { get; set; }

    /// <summary>Window size reported.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>Set to cancel every touch in the next frame.</summary>
    public bool LoseFocus { get; set; }

    readonly System.Text.StringBuilder typing = new();

    /// <summary>Types <paramref name="text"/> in the next frame ('\b' backspace, '\n' enter, '\u001b' escape).</summary>
    public void Type(string text) => typing.Append(text);

    /// <summary>Puts finger <paramref name="id"/> down (or moves it) at <paramref name="pos"/>.</summary>
    public void Down(int id, Vector2 pos)
    {
        pointers[id] = (pos, true);
        if (id == 0) Pointer = pos;
    }

    /// <summary>Lifts finger <paramref name="id"/> in the next frame.</summary>
    public void Up(int id)
    {
        if (pointers.TryGetValue(id, out var p)) { pointers[id] = (p.pos, false); releasing.Add(id); }
    }

    /// <inheritdoc/>
    public void Poll(InputFrame frame)
    {
        foreach (var (id, (pos, down)) in pointers) frame.Pointers.Add((id, pos, down));
        foreach (var id in releasing) pointers.Remove(id);
        releasing.Clear();
        frame.Held.UnionWith(Held);
        frame.PointerPosition = Pointer;
        frame.ScreenSize = ScreenSize;
        frame.FocusLost = LoseFocus;
        frame.Typed.Append(typing);
        typing.Clear();
        if (LoseFocus) { pointers.Clear(); LoseFocus = false; }
    }
}
