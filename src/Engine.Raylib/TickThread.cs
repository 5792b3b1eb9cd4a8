using System.Diagnostics;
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
    readonly SemaphoreSlim start = new(0);
    readonly ManualResetEventSlim done = new(true);
    volatile bool stopping;
    GameEngine? engine;
    float seconds;
    Exception? failure;
    bool busy;

    /// <summary>Milliseconds the last frame took on the thread.</summary>
    public double LastMs { get; private set; }

    public TickThread()
    {
        // The engine's frames run deep call chains (scene loads, game logic): as much stack as the main thread has.
        thread = new Thread(Run, 16 * 1024 * 1024) { IsBackground = true, Name = "engine frames" };
        thread.Start();
    }

    /// <summary>Starts one frame of <paramref name="realSeconds"/> on <paramref name="e"/>; nothing else may touch the engine until <see cref="Wait"/>.</summary>
    public void Begin(GameEngine e, float realSeconds)
    {
        if (busy) throw new InvalidOperationException("an engine frame is already running; wait for it first");
        engine = e;
        seconds = realSeconds;
        busy = true;
        done.Reset();
        start.Release();
    }

    /// <summary>Waits for the running frame to finish; rethrows what it threw, on the calling thread.</summary>
    public void Wait()
    {
        if (!busy) return;
        done.Wait();
        busy = false;
        if (failure is { } f)
        {
            failure = null;
            ExceptionDispatchInfo.Capture(f).Throw();
        }
    }

    void Run()
    {
        while (true)
        {
            start.Wait();
            if (stopping) return;
            long t0 = Stopwatch.GetTimestamp();
            try
            {
                engine!.Tick(seconds);
            }
            catch (Exception e)
            {
                failure = e;
            }
            LastMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            done.Set();
        }
    }

    /// <summary>Waits for a running frame (its failure is dropped: the window is closing on another error or normally) and ends the thread.</summary>
    public void Dispose()
    {
        if (busy)
        {
            done.Wait();
            busy = false;
        }
        stopping = true;
        start.Release();
        thread.Join();
        start.Dispose();
        done.Dispose();
    }
}
