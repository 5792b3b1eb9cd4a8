namespace Tumblewar.Engine;

/// <summary>Named scene builders, and loading them at once or at the start of a later frame.</summary>
public sealed class SceneManager
{
    readonly GameEngine engine;
    readonly Dictionary<string, Action<GameEngine>> builders = new(StringComparer.Ordinal);
    SceneLoadOperation? pending;

    internal SceneManager(GameEngine engine) => this.engine = engine;

    /// <summary>Name of the scene loaded last ("" before any load).</summary>
    public string ActiveSceneName { get; private set; } = "";

    /// <summary>True when an asynchronous load waits to take effect.</summary>
    public bool LoadPending => pending is not null;

    /// <summary>Registers (or replaces) the builder of a scene.</summary>
    public void Register(string name, Action<GameEngine> build) => builders[name] = build;

    /// <summary>True when a builder is registered under this name.</summary>
    public bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>Names of the registered scenes.</summary>
    public IEnumerable<string> Names => builders.Keys;

    /// <summary>Loads a scene now: every object not marked to survive is destroyed, then the builder runs.</summary>
    public void LoadScene(string name)
    {
        if (!builders.TryGetValue(name, out var build))
            throw new ArgumentException($"no scene is registered under the name '{name}'", nameof(name));
        pending?.Cancel();
        pending = null;
        engine.MakeCurrent();
        engine.RaiseSceneUnloading(ActiveSceneName);
        engine.DestroySceneObjects();
        ActiveSceneName = name;
        engine.Time.LevelLoadTimeD = engine.Time.TimeD;
        build(engine);
        engine.RaiseSceneLoaded(name);
    }

    /// <summary>Asks for a scene load that takes effect at the end of this frame, so the next frame starts in the new scene; a later request in the same frame replaces it.</summary>
    public SceneLoadOperation LoadSceneAsync(string name)
    {
        if (!builders.ContainsKey(name))
            throw new ArgumentException($"no scene is registered under the name '{name}'", nameof(name));
        pending?.Cancel();
        pending = new SceneLoadOperation(name);
        return pending;
    }

    internal void ApplyPending()
    {
        if (pending is null) return;
        var op = pending;
        pending = null;
        LoadScene(op.sceneName);
        op.Complete();
    }
}

/// <summary>A requested asynchronous scene load.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string name) => sceneName = name;

    /// <summary>The scene asked for.</summary>
    public string sceneName { get; }

    /// <summary>True once the scene is loaded.</summary>
    public bool isDone { get; private set; }

    /// <summary>True when another load replaced this one before it took effect.</summary>
    public bool IsCancelled { get; private set; }

    internal void Complete() => isDone = true;

    internal void Cancel() => IsCancelled = true;
}
