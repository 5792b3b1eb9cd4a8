using System.Numerics;
using Tumblewar.Engine;

namespace Tumblewar.Game;

/// <summary>
/// The look finger shared by the battle camera and a fighter under direct control: the first touch that
/// starts outside the on-screen controls steers the view until any touch ends or it is cancelled itself.
/// Each owner keeps its own finger id, look change and gain.
/// </summary>
internal static class LookFinger
{
    /// <summary>Reads this frame's touches into <paramref name="fingerId"/> (-1 for none) and <paramref name="lookInput"/>.</summary>
    /// <remarks>The look change is the finger's travel in pixels × <paramref name="sensitivity"/> × the frame's unscaled duration, so slow motion does not slow it.</remarks>
    public static void Read(GameEngine engine, ref int fingerId, ref Vector2 lookInput, float sensitivity)
    {
        var input = engine.Input;
        float dt = engine.Time.unscaledDeltaTime;
        for (int i = 0; i < input.touchCount; i++)
        {
            var t = input.GetTouch(i);
            switch (t.phase)
            {
                case TouchPhase.Began:
                    if (!UiQuery.TouchOverControl(engine, t) && fingerId == -1)
                    {
                        fingerId = t.fingerId;
                        lookInput = Vector2.Zero;
                    }
                    break;
                case TouchPhase.Moved:
                    if (t.fingerId == fingerId) lookInput = t.deltaPosition * sensitivity * dt;
                    break;
                case TouchPhase.Stationary:
                    if (t.fingerId == fingerId) lookInput = Vector2.Zero;
                    break;
                case TouchPhase.Ended:
                    // Any finger that lifts releases the look finger.
                    fingerId = -1;
                    lookInput = Vector2.Zero;
                    break;
                case TouchPhase.Canceled:
                    if (t.fingerId == fingerId) fingerId = -1;
                    break;
            }
        }
    }
}
