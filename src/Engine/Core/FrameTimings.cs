using System.Diagnostics;

namespace Tumblewar.Engine;

/// <summary>Accumulated wall time of the parts of the physics and frame steps; filled only while set on <see cref="GameEngine.Timings"/>.</summary>
public sealed class FrameTimings
{
    readonly Dictionary<Type, long> systemTicks = new();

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

    /// <summary>Milliseconds of Stopwatch ticks.</summary>
    public static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    internal void AddSystem(IFixedStepSystem s, long ticks)
    {
        var t = s.GetType();
        systemTicks[t] = systemTicks.TryGetValue(t, out var v) ? v + ticks : ticks;
    }

    /// <summary>Clears every figure.</summary>
    public void Reset()
    {
        systemTicks.Clear();
        Steps = Frames = FixedBehaviourTicks = FrameBehaviourTicks = CoroutineTicks = 0;
    }
}
