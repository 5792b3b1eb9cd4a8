namespace Tumblewar.Engine;

/// <summary>Runs an engine's frames with no window: the base of tests and of the headless battle runner.</summary>
public static class HeadlessHost
{
    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="realSeconds"/> each.</summary>
    public static void Run(GameEngine engine, int frames, float realSeconds = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) engine.Tick(realSeconds);
    }

    /// <summary>Runs one frame per entry of <paramref name="frameSeconds"/>, each lasting that many real seconds.</summary>
    public static void Run(GameEngine engine, ReadOnlySpan<float> frameSeconds)
    {
        foreach (var s in frameSeconds) engine.Tick(s);
    }

    /// <summary>Runs frames of <paramref name="realSeconds"/> until <paramref name="done"/> is true or <paramref name="maxFrames"/> pass; returns the frames run.</summary>
    public static int RunUntil(GameEngine engine, Func<bool> done, int maxFrames, float realSeconds = 1f / 60f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return i;
            engine.Tick(realSeconds);
        }
        return maxFrames;
    }

    /// <summary>Runs frames covering <paramref name="realSecondsTotal"/> real seconds.</summary>
    public static void RunFor(GameEngine engine, float realSecondsTotal, float realSeconds = 1f / 60f)
    {
        int frames = (int)MathF.Round(realSecondsTotal / realSeconds);
        Run(engine, frames, realSeconds);
    }
}
