namespace Tumblewar.Engine;

/// <summary>The engine's clock: time scale, physics step length, frame durations and counters.</summary>
public sealed class EngineTime
{
    float scale = 1f;

    /// <summary>How fast game time runs against real time (0 pauses).</summary>
    public float timeScale
    {
        get => scale;
        set => scale = value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "the time scale must be a finite number, 0 or more");
    }

    float step = 0.02f, maxFrame = 0.3333333f;

    /// <summary>Length of one physics step in game seconds (0 runs no physics steps).</summary>
    public float fixedDeltaTime
    {
        get => step;
        set => step = value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "the physics step length must be a finite number of seconds, 0 or more");
    }

    /// <summary>The most game time one frame may advance.</summary>
    public float maximumDeltaTime
    {
        get => maxFrame;
        set => maxFrame = value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "the maximum frame step must be a finite number of seconds, 0 or more");
    }

    /// <summary>Game seconds of this frame; inside a physics step, the physics step length.</summary>
    public float deltaTime => InFixedStep ? fixedDeltaTime : FrameDelta;

    /// <summary>Real seconds of this frame.</summary>
    public float unscaledDeltaTime { get; internal set; }

    /// <summary>Game seconds since the engine started; inside a physics step, the time of that step.</summary>
    public float time => InFixedStep ? (float)FixedTimeD : (float)TimeD;

    /// <summary>Game time of the current or last physics step.</summary>
    public float fixedTime => (float)FixedTimeD;

    /// <summary>Real seconds since the engine started.</summary>
    public float unscaledTime => (float)UnscaledTimeD;

    /// <summary>Game seconds since the active scene was loaded.</summary>
    public float timeSinceLevelLoad => (float)(TimeD - LevelLoadTimeD);

    /// <summary>Number of frames started so far.</summary>
    public int frameCount { get; internal set; }

    /// <summary>True while the engine runs a physics step.</summary>
    public bool InFixedStep { get; internal set; }

    internal float FrameDelta;
    internal double TimeD;
    internal double FixedTimeD;
    internal double UnscaledTimeD;
    internal double LevelLoadTimeD;
    internal double Accumulator;
}
