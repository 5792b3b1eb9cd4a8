using System.Diagnostics;

namespace Tumblewar.Engine.Raylib;

/// <summary>
/// One job at a time handed from the window's thread to a thread of its own: the window's thread begins a job and
/// later waits for it; the job's thread waits for each start, runs the job and reports it done, keeping what it threw
/// for the waiting side.
/// </summary>
internal sealed class JobHandoff : IDisposable
{
    readonly SemaphoreSlim start = new(0);
    readonly ManualResetEventSlim done = new(true);
    volatile bool stopping;
    Exception? failure;
    bool busy;

    /// <summary>Milliseconds the last job took on its thread.</summary>
    public double LastMs { get; private set; }

    /// <summary>True once <see cref="Stop"/> was called: the job's thread ends at its next start.</summary>
    public bool Stopping => stopping;

    /// <summary>Throws when a job is still running (call before writing the next job's inputs); <paramref name="what"/> names the job.</summary>
    public void CheckIdle(string what)
    {
        if (busy) throw new InvalidOperationException($"{what} is already running; wait for it first");
    }

    /// <summary>Lets the job's thread run one job, its inputs written after <see cref="CheckIdle"/>.</summary>
    public void Begin(string what)
    {
        CheckIdle(what);
        busy = true;
        done.Reset();
        start.Release();
    }

    /// <summary>Waits for the running job, if any; returns what it threw (once), or null.</summary>
    public Exception? Wait()
    {
        if (!busy) return null;
        done.Wait();
        busy = false;
        var f = failure;
        failure = null;
        return f;
    }

    /// <summary>On the job's thread: waits for the next start; false when the handoff is stopping instead.</summary>
    public bool NextStart()
    {
        start.Wait();
        return !stopping;
    }

    /// <summary>On the job's thread: runs one job, keeps what it threw and its time, and reports it done.</summary>
    public void Run(Action job)
    {
        long t0 = Stopwatch.GetTimestamp();
        try
        {
            job();
        }
        catch (Exception e)
        {
            failure = e;
        }
        LastMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        done.Set();
    }

    /// <summary>On the job's thread: reports the current job (or every later one) failed with <paramref name="e"/> and done.</summary>
    public void Fail(Exception e)
    {
        failure = e;
        done.Set();
    }

    /// <summary>On the job's thread, as it ends: nobody may wait for ever on it.</summary>
    public void Ended() => done.Set();

    /// <summary>Waits for a running job (dropping what it threw) and tells the job's thread to end; join it after.</summary>
    public void Stop()
    {
        if (busy)
        {
            done.Wait();
            busy = false;
        }
        stopping = true;
        start.Release();
    }

    /// <summary>Releases the signals; the job's thread must have ended.</summary>
    public void Dispose()
    {
        start.Dispose();
        done.Dispose();
    }
}
