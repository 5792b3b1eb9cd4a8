namespace Tumblewar.Engine;

/// <summary>
/// Collects which of the transforms it watches have moved (their own pose or an ancestor's) since it was last cleared,
/// so a caller that keeps positions of many transforms can look at the few that changed instead of all of them.
/// A watched transform reports every time its own pose is set, and when an ancestor's move reaches it while its world
/// pose is up to date (one that is already out of date has reported since it was last read). So a caller that reads
/// the position of every reported transform before it clears the list hears of every later move. A transform can
/// appear more than once; reports may come from physics threads.
/// </summary>
public sealed class MoveWatch
{
    Transform[] moved = new Transform[64];
    int count;
    bool overflowed;

    /// <summary>Starts watching <paramref name="t"/> (nothing happens if it is watched already).</summary>
    public void Watch(Transform t)
    {
        ArgumentNullException.ThrowIfNull(t);
        t.AddWatch(this);
    }

    /// <summary>Stops watching <paramref name="t"/>.</summary>
    public void Unwatch(Transform t)
    {
        ArgumentNullException.ThrowIfNull(t);
        t.RemoveWatch(this);
    }

    /// <summary>True when more transforms moved than the list could hold: the caller must check every transform it keeps.</summary>
    public bool Overflowed => overflowed;

    /// <summary>The watched transforms that moved since <see cref="Clear"/>, in report order (valid unless <see cref="Overflowed"/>).</summary>
    public ReadOnlySpan<Transform> Moved => moved.AsSpan(0, Math.Min(count, moved.Length));

    /// <summary>Forgets the reports so far (call from the main thread, outside the physics step); after an overflow the list grows.</summary>
    public void Clear()
    {
        if (overflowed) moved = new Transform[moved.Length * 2];
        else Array.Clear(moved, 0, Math.Min(count, moved.Length));
        count = 0;
        overflowed = false;
    }

    internal void Report(Transform t)
    {
        int i = Interlocked.Increment(ref count) - 1;
        if (i < moved.Length) moved[i] = t;
        else overflowed = true;
    }
}
