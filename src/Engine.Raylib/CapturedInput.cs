namespace Tumblewar.Engine.Raylib;

/// <summary>
/// Reads another input source on the window's thread (<see cref="Capture"/>) and hands what it read to the engine's
/// next frame, which may run on another thread while the window's thread goes on polling the system's events.
/// Without a capture waiting, a frame reads the source directly.
/// </summary>
internal sealed class CapturedInput : IInputSource
{
    readonly IInputSource inner;
    readonly InputFrame captured = new();
    bool waiting;

    public CapturedInput(IInputSource inner) => this.inner = inner;

    /// <summary>Reads the source now, for the next frame.</summary>
    public void Capture()
    {
        captured.Pointers.Clear();
        captured.Held.Clear();
        captured.FocusLost = false;
        captured.Wheel = 0;
        captured.Typed.Clear();
        inner.Poll(captured);
        waiting = true;
    }

    /// <inheritdoc/>
    public void Poll(InputFrame frame)
    {
        if (!waiting)
        {
            inner.Poll(frame);
            return;
        }
        waiting = false;
        frame.Pointers.AddRange(captured.Pointers);
        frame.Held.UnionWith(captured.Held);
        frame.PointerPosition = captured.PointerPosition;
        frame.FocusLost = captured.FocusLost;
        frame.Wheel = captured.Wheel;
        frame.ScreenSize = captured.ScreenSize;
        frame.Typed.Append(captured.Typed);
    }
}
