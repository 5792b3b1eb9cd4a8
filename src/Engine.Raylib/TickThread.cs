using System.Runtime.ExceptionServices;

namespace Tumblewar.Engine.Raylib;

/// <summary>
/// Runs an engine's frames on a thread of its own, one at a time, while the window's thread draws and shows the
/// frame before. The engine's frames run in the same order with the same inputs as on one thread, so what they
/// compute is the same; only the drawing of one frame overlaps the computing of the next.
/// </summary>
internal sealed class TickThread : IDisposable
{
    readonly Thread thread;
    readonly JobHandoff handoff = new();
    readonly Action tick;
    GameEngine? engine;
    float seconds;

    /// <summary>Milliseconds the last frame took on the thread.</summary>
    public double LastMs => handoff.LastMs;

    public TickThread()
    {
        tick = () => engine!.Tick(seconds);
        // The engine's frames run deep call chains (scene loads, game logic): as much stack as the main thread has.
        thread = new Thread(Run, 16 * 1024 * 1024) { IsBackground = true, Name = "engine frames" };
        thread.Start();
    }

    /// <summary>Starts one frame of <paramref name="realSeconds"/> on <paramref name="e"/>; nothing else may touch the engine until <see cref="Wait"/>.</summary>
    public void Begin(GameEngine e, float realSeconds)
    {
        handoff.CheckIdle("an engine frame");
        engine = e;
        seconds = realSeconds;
        handoff.Begin("an engine frame");
    }

    /// <summary>Waits for the running frame to finish; rethrows what it threw, on the calling thread.</summary>
    public void Wait()
    {
        if (handoff.Wait() is { } f) ExceptionDispatchInfo.Capture(f).Throw();
    }

    void Run()
    {
        try
        {
            while (handoff.NextStart()) handoff.Run(tick);
        }
        finally
        {
            handoff.Ended();
        }
    }

    /// <summary>Waits for a running frame (its failure is dropped: the window is closing on another error or normally) and ends the thread.</summary>
    public void Dispose()
    {
        handoff.Stop();
        thread.Join();
        handoff.Dispose();
    }
}
