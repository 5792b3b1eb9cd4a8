using System.Collections;

namespace Tumblewar.Engine;

/// <summary>A wait of a number of game seconds inside a timed sequence.</summary>
public sealed class WaitForSeconds
{
    /// <summary>Game seconds to wait.</summary>
    public float Seconds { get; }
    /// <summary>Waits <paramref name="seconds"/> of game time.</summary>
    public WaitForSeconds(float seconds) => Seconds = seconds;
}

/// <summary>A wait of a number of real seconds inside a timed sequence.</summary>
public sealed class WaitForSecondsRealtime
{
    /// <summary>Real seconds to wait.</summary>
    public float Seconds { get; }
    /// <summary>Waits <paramref name="seconds"/> of real time.</summary>
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
}

/// <summary>Handle of a running timed sequence.</summary>
public sealed class Coroutine
{
    internal readonly Behaviour Owner;
    internal readonly Stack<IEnumerator> Stack = new();
    internal double ResumeAtGame = double.NegativeInfinity;
    internal double ResumeAtReal = double.NegativeInfinity;
    internal Coroutine? WaitingFor;
    internal int LastFrameRun = -1;

    /// <summary>True once the sequence ended or was stopped.</summary>
    public bool IsFinished { get; private set; }

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Push(routine);
    }

    internal void Stop()
    {
        IsFinished = true;
        Stack.Clear();
    }
}

/// <summary>Runs the timed sequences of one engine.</summary>
public sealed class CoroutineRunner
{
    readonly GameEngine engine;
    readonly List<Coroutine> running = new();
    readonly List<Coroutine> added = new();
    bool resuming;

    internal CoroutineRunner(GameEngine engine) => this.engine = engine;

    /// <summary>Number of live sequences.</summary>
    public int Count => running.Count + added.Count;

    internal void Start(Coroutine c)
    {
        c.LastFrameRun = engine.Time.frameCount;
        Advance(c);
        if (!c.IsFinished) (resuming ? added : running).Add(c);
    }

    internal void StopFor(GameObject go)
    {
        foreach (var c in go.components)
            if (c is Behaviour b) b.StopAllCoroutines();
    }

    // Runs the sequence until its next wait (or its end).
    void Advance(Coroutine c)
    {
        while (!c.IsFinished && c.Stack.Count > 0)
        {
            var top = c.Stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch
            {
                c.Stop();
                c.Owner.coroutines?.Remove(c);
                throw;
            }
            if (c.IsFinished) return;
            if (!more)
            {
                c.Stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return;
                case WaitForSeconds w:
                    c.ResumeAtGame = engine.Time.TimeD + w.Seconds;
                    return;
                case WaitForSecondsRealtime r:
                    c.ResumeAtReal = engine.Time.UnscaledTimeD + r.Seconds;
                    return;
                case Coroutine other:
                    c.WaitingFor = other;
                    return;
                case IEnumerator nested:
                    c.Stack.Push(nested);
                    continue;
                default:
                    return; // anything else waits one frame
            }
        }
        if (!c.IsFinished)
        {
            c.Stop();
            c.Owner.coroutines?.Remove(c);
        }
    }

    internal void ResumeDue()
    {
        resuming = true;
        try
        {
            var t = engine.Time;
            for (int i = 0; i < running.Count; i++)
            {
                var c = running[i];
                if (c.IsFinished) continue;
                if (c.LastFrameRun == t.frameCount) continue;
                if (c.Owner.IsDestroyed || !c.Owner.gameObject.activeInHierarchy) { c.Stop(); continue; }
                // Frame lengths are floats summed in double: a few microseconds of slack absorb the rounding.
                if (t.TimeD + 1e-5 < c.ResumeAtGame) continue;
                if (t.UnscaledTimeD + 1e-5 < c.ResumeAtReal) continue;
                if (c.WaitingFor is { IsFinished: false }) continue;
                c.ResumeAtGame = double.NegativeInfinity;
                c.ResumeAtReal = double.NegativeInfinity;
                c.WaitingFor = null;
                c.LastFrameRun = t.frameCount;
                Advance(c);
            }
        }
        finally
        {
            resuming = false;
            running.RemoveAll(static c => c.IsFinished);
            running.AddRange(added);
            added.Clear();
        }
    }

    internal void Clear()
    {
        foreach (var c in running) c.Stop();
        running.Clear();
        added.Clear();
    }
}
