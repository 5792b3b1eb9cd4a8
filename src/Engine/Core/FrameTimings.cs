using System.Diagnostics;

namespace Tumblewar.Engine;

/// <summary>Accumulated wall time of the parts of the physics and frame steps; filled only while set on <see cref="GameEngine.Timings"/>.</summary>
public sealed class FrameTimings
{
    readonly Dictionary<Type, long> systemTicks = new();
    readonly Dictionary<Type, long> systemBytes = new();

    /// <summary>Physics steps measured.</summary>
    public long Steps { get; internal set; }
    /// <summary>Frames measured.</summary>
    public long Frames { get; internal set; }
    /// <summary>Stopwatch ticks spent in the behaviours' physics steps.</summary>
    public long FixedBehaviourTicks { get; internal set; }
    /// <summary>Stopwatch ticks spent in the behaviours' frame steps.</summary>
    public long FrameBehaviourTicks { get; internal set; }
    /// <summary>Stopwatch ticks spent resuming timed sequences.</summary>
    public long CoroutineTicks { get; internal set; }

    /// <summary>Stopwatch ticks per physics-step system, by the system's type.</summary>
    public IReadOnlyDictionary<Type, long> SystemTicks => systemTicks;

    /// <summary>Bytes allocated (by any thread) during each physics-step system, by the system's type.</summary>
    public IReadOnlyDictionary<Type, long> SystemBytes => systemBytes;

    /// <summary>Bytes allocated during the behaviours' physics steps.</summary>
    public long FixedBehaviourBytes { get; internal set; }

    /// <summary>Bytes allocated during the rest of the frame (frame steps, timed sequences, frame systems).</summary>
    public long FrameBytes { get; internal set; }

    /// <summary>
    /// Also count the bytes allocated per system (off unless asked for). The counts use the runtime's cheap running total,
    /// which moves in steps of a thread's allocation buffer (a few KB), so they are right on average over many steps only.
    /// </summary>
    public bool TrackAllocations { get; set; }

    // Everything allocated in the process so far, when allocations are tracked (the exact total would take a lock over
    // all threads at every call and slow the measured frame down).
    internal long AllocatedNow() => TrackAllocations ? GC.GetTotalAllocatedBytes(precise: false) : 0;

    /// <summary>Milliseconds of Stopwatch ticks.</summary>
    public static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    internal void AddSystem(IFixedStepSystem s, long ticks, long bytes)
    {
        var t = s.GetType();
        systemTicks[t] = systemTicks.TryGetValue(t, out var v) ? v + ticks : ticks;
        systemBytes[t] = systemBytes.TryGetValue(t, out var b) ? b + bytes : bytes;
    }

    /// <summary>Clears every figure.</summary>
    public void Reset()
    {
        systemTicks.Clear();
        systemBytes.Clear();
        Steps = Frames = FixedBehaviourTicks = FrameBehaviourTicks = CoroutineTicks = 0;
        FixedBehaviourBytes = FrameBytes = 0;
    }
}
