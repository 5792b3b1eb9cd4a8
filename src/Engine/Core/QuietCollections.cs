using System.Runtime;

namespace Tumblewar.Engine;

/// <summary>
/// Keeps the runtime's full-heap collections out of play. A battle holds a large heap, so a full collection pauses a frame
/// for tens of milliseconds, and the collector's default budgets brought one into most whole battles of 200 a side. In the
/// quiet mode the runtime avoids full blocking collections while memory allows; a full collection made at a calm moment
/// (a scene load, the end of placement) leaves the battle a compacted heap and fresh budgets. Process-wide: for the
/// executable, not for tests.
/// </summary>
public static class QuietCollections
{
    /// <summary>From now on the runtime avoids full blocking collections while memory allows (the sustained low-latency mode).</summary>
    public static void Enter() => GCSettings.LatencyMode = GCLatencyMode.SustainedLowLatency;

    /// <summary>Collects and compacts the whole heap now, at a calm moment, and stays in the quiet mode.</summary>
    public static void CollectNow()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        Enter();
    }

    /// <summary>Enters the quiet mode and collects the whole heap at every scene load of <paramref name="engine"/>, where the load's own pause hides it.</summary>
    public static void CollectAtSceneLoads(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        Enter();
        engine.SceneLoaded += _ => CollectNow();
    }
}
