namespace Tumblewar.Engine;

/// <summary>A step the engine runs inside every physics step, after the behaviours' physics steps (animators, puppets, agents, the simulation).</summary>
public interface IFixedStepSystem
{
    /// <summary>Lower runs first.</summary>
    int Order { get; }
    /// <summary>Advances by one physics step of <paramref name="dt"/> game seconds.</summary>
    void FixedStep(float dt);
}

/// <summary>A step the engine runs once per frame after the behaviours' frame steps (UI animation, effects).</summary>
public interface IFrameSystem
{
    /// <summary>Lower runs first.</summary>
    int Order { get; }
    /// <summary>Advances by one frame of <paramref name="dt"/> game seconds.</summary>
    void FrameStep(float dt);
}

/// <summary>Well-known orders of the built-in physics-step systems.</summary>
public static class SystemOrder
{
    /// <summary>Animators that advance per physics step go first, so puppets follow this step's pose.</summary>
    public const int Animation = 100;
    /// <summary>Navigation agents move their transforms.</summary>
    public const int Navigation = 200;
    /// <summary>Puppets pull their bodies towards the bones.</summary>
    public const int Puppets = 300;
    /// <summary>The rigid-body simulation and its callbacks.</summary>
    public const int Physics = 1000;
}

/// <summary>
/// One running engine: its scene objects, clock, timed sequences, scenes, preferences and services.
/// Several engines can run side by side (one per thread); <see cref="Current"/> is the one this thread runs.
/// </summary>
public sealed class GameEngine : IDisposable
{
    [ThreadStatic] static GameEngine? current;

    /// <summary>The engine the calling thread runs (set on creation and while it ticks).</summary>
    public static GameEngine Current => current ?? throw new InvalidOperationException("no engine is running on this thread");

    /// <summary>True when the calling thread has an engine.</summary>
    public static bool HasCurrent => current is not null;

    readonly List<GameObject> roots = new();
    readonly List<GameObject> templates = new();
    readonly List<Behaviour> fixedUpdaters = new();
    readonly List<Behaviour> updaters = new();
    readonly List<Behaviour?> pendingStart = new();
    List<EngineObject> destroyQueue = new();
    List<EngineObject> destroyBatch = new();
    readonly List<(EngineObject obj, double at)> delayedDestroy = new();
    readonly List<IFixedStepSystem> fixedSystems = new();
    readonly List<IFrameSystem> frameSystems = new();
    readonly Dictionary<Type, object> services = new();
    bool behavioursDirty;

    /// <summary>The clock.</summary>
    public EngineTime Time { get; } = new();

    /// <summary>Timed sequences.</summary>
    public CoroutineRunner Coroutines { get; }

    /// <summary>Scene registry and loading.</summary>
    public SceneManager Scenes { get; }

    /// <summary>Touches, keys and pointer of this frame.</summary>
    public InputState Input { get; } = new();

    /// <summary>The preference store.</summary>
    public Preferences Prefs { get; set; }

    /// <summary>Device services (random numbers, browser, quitting, error log).</summary>
    public IDevice Device { get; set; }

    /// <summary>When set, the frame loop measures its parts into it (benchmarks); null costs nothing.</summary>
    public FrameTimings? Timings { get; set; }

    /// <summary>Called at the start of every frame, before input is used (backends read devices here).</summary>
    public event Action<GameEngine>? FrameStarting;

    /// <summary>Called at the end of every frame, also when the frame ended with an error (systems idle their threads here).</summary>
    public event Action<GameEngine>? FrameEnding;

    /// <summary>Called after each scene load, once the new scene's objects exist.</summary>
    public event Action<string>? SceneLoaded;

    /// <summary>Called before a scene load destroys the old scene's objects.</summary>
    public event Action<string>? SceneUnloading;

    /// <summary>Creates an engine and makes it the calling thread's current one.</summary>
    public GameEngine(Preferences? prefs = null, IDevice? device = null)
    {
        Coroutines = new CoroutineRunner(this);
        Scenes = new SceneManager(this);
        Prefs = prefs ?? Preferences.InMemory();
        Device = device ?? new HeadlessDevice(0);
        current = this;
    }

    /// <summary>Makes this engine the calling thread's current one.</summary>
    public void MakeCurrent() => current = this;

    /// <summary>Root objects of the loaded scenes (templates excluded).</summary>
    public IReadOnlyList<GameObject> Roots => roots;

    /// <summary>Registers a physics-step system.</summary>
    public void AddSystem(IFixedStepSystem s)
    {
        if (fixedSystems.Contains(s)) return;
        fixedSystems.Add(s);
        fixedSystems.Sort(static (a, b) => a.Order.CompareTo(b.Order));
    }

    /// <summary>Registers a frame system.</summary>
    public void AddSystem(IFrameSystem s)
    {
        if (frameSystems.Contains(s)) return;
        frameSystems.Add(s);
        frameSystems.Sort(static (a, b) => a.Order.CompareTo(b.Order));
    }

    /// <summary>Removes a system.</summary>
    public void RemoveSystem(object s)
    {
        if (s is IFixedStepSystem f) fixedSystems.Remove(f);
        if (s is IFrameSystem r) frameSystems.Remove(r);
    }

    /// <summary>Gets or creates an engine-wide service of type T (one per engine, e.g. the physics world).</summary>
    public T Service<T>(Func<GameEngine, T> create) where T : class
    {
        if (services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = create(this);
        services[typeof(T)] = made;
        return made;
    }

    /// <summary>The engine-wide service of type T, or null when none was created.</summary>
    public T? TryService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Sets or replaces the engine-wide service of type T.</summary>
    public void SetService<T>(T service) where T : class => services[typeof(T)] = service;

    internal void AddRoot(GameObject go)
    {
        if (go.IsTemplate) templates.Add(go);
        else roots.Add(go);
    }

    /// <summary>Counts parent changes anywhere in this engine's scene, so systems can cache per-hierarchy data.</summary>
    internal int HierarchyVersion;

    /// <summary>Raised after an object got a new parent (systems that cache per hierarchy may judge the one change).</summary>
    internal event Action<GameObject>? ParentChanged;

    internal void OnParentChanged(GameObject go)
    {
        HierarchyVersion++;
        ParentChanged?.Invoke(go);
        if (go.transform.parent is null)
        {
            if (!go.IsTemplate && !roots.Contains(go)) roots.Add(go);
        }
        else roots.Remove(go);
    }

    internal void Register(Behaviour b)
    {
        if (b.Registered) return;
        b.Registered = true;
        if (b.Hooks.FixedUpdate) fixedUpdaters.Add(b);
        if (b.Hooks.Update) updaters.Add(b);
    }

    internal void QueueStart(Behaviour b)
    {
        if (b.PendingStartIndex >= 0) return;
        b.PendingStartIndex = pendingStart.Count;
        pendingStart.Add(b);
    }

    /// <summary>Runs one frame of <paramref name="realSeconds"/> real time: input, physics steps, frame steps, timed sequences, scene load.</summary>
    public void Tick(float realSeconds)
    {
        if (!(realSeconds >= 0f) || float.IsInfinity(realSeconds))
            throw new ArgumentOutOfRangeException(nameof(realSeconds), realSeconds, "a frame lasts a finite, non-negative number of real seconds");
        current = this;
        var t = Time;
        t.frameCount++;
        t.unscaledDeltaTime = realSeconds;
        t.UnscaledTimeD += realSeconds;
        FrameStarting?.Invoke(this);
        try
        {
            RunFrame(realSeconds);
        }
        finally
        {
            FrameEnding?.Invoke(this);
        }
    }

    void RunFrame(float realSeconds)
    {
        var t = Time;
        Input.BeginFrame(realSeconds);

        float dt = MathF.Min(realSeconds * t.timeScale, t.maximumDeltaTime);
        t.FrameDelta = dt;
        t.TimeD += dt;
        t.Accumulator += dt;

        Settle();
        // A small tolerance keeps float rounding from dropping a step (e.g. 0.3 s of game time at 0.006 s steps).
        while (t.fixedDeltaTime > 0 && t.Accumulator >= t.fixedDeltaTime * (1 - 1e-5))
        {
            // Delayed destroys fall due on physics-step boundaries, so an object takes part in
            // the same steps whatever the frame rate.
            RunDelayedDestroys(t.FixedTimeD);
            t.Accumulator -= t.fixedDeltaTime;
            t.FixedTimeD += t.fixedDeltaTime;
            t.InFixedStep = true;
            try
            {
                RunFixedStep(t.fixedDeltaTime);
            }
            finally
            {
                t.InFixedStep = false;
            }
            Settle();
        }
        if (t.Accumulator < 0) t.Accumulator = 0;

        // Benchmark timing hooks: read the clock only while Timings is set.
        var tm = Timings;
        long t0 = tm is null ? 0 : System.Diagnostics.Stopwatch.GetTimestamp();
        long a0 = tm is null ? 0 : tm.AllocatedNow();
        var ups = updaters;
        int n = ups.Count;
        for (int i = 0; i < n; i++)
        {
            var b = ups[i];
            if (b.LiveState && b.Started) b.CallUpdate();
        }
        FlushDestroys();
        if (tm is not null) { tm.Frames++; tm.FrameBehaviourTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0; }
        for (int i = 0; i < frameSystems.Count; i++) frameSystems[i].FrameStep(dt);
        FlushDestroys();
        if (tm is not null) t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Coroutines.ResumeDue();
        FlushDestroys();
        if (tm is not null)
        {
            tm.CoroutineTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
            tm.FrameBytes += tm.AllocatedNow() - a0;
        }
        // Without physics steps, the frame's own clock decides.
        RunDelayedDestroys(t.fixedDeltaTime > 0 ? t.FixedTimeD : t.TimeD);
        CompactBehaviours();
        Scenes.ApplyPending();
        Prefs.FlushIfDirty();
    }

    // Destroys requested so far take effect, then behaviours that became live get their Start.
    void Settle()
    {
        FlushDestroys();
        RunPendingStarts();
        FlushDestroys();
    }

    void RunFixedStep(float step)
    {
        // Benchmark timing hooks: read the clock only while Timings is set.
        var tm = Timings;
        long t0 = tm is null ? 0 : System.Diagnostics.Stopwatch.GetTimestamp();
        long a0 = tm is null ? 0 : tm.AllocatedNow();
        var fu = fixedUpdaters;
        int n = fu.Count;
        for (int i = 0; i < n; i++)
        {
            var b = fu[i];
            if (b.LiveState && b.Started) b.CallFixedUpdate();
        }
        FlushDestroys();
        if (tm is not null)
        {
            tm.Steps++;
            tm.FixedBehaviourTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
            tm.FixedBehaviourBytes += tm.AllocatedNow() - a0;
        }
        for (int i = 0; i < fixedSystems.Count; i++)
        {
            if (tm is not null) { t0 = System.Diagnostics.Stopwatch.GetTimestamp(); a0 = tm.AllocatedNow(); }
            fixedSystems[i].FixedStep(step);
            FlushDestroys();
            if (tm is not null) tm.AddSystem(fixedSystems[i], System.Diagnostics.Stopwatch.GetTimestamp() - t0, tm.AllocatedNow() - a0);
        }
    }

    void RunPendingStarts()
    {
        if (pendingStart.Count == 0) return;
        // Starts may create objects that queue more starts; run until none is left.
        int i = 0;
        try
        {
            for (; i < pendingStart.Count; i++)
            {
                var b = pendingStart[i];
                if (b is null) continue;
                b.PendingStartIndex = -1;
                // One that stopped being live before its Start queues itself again when it comes back.
                if (b.Started || b.IsDestroyed || !b.LiveState) continue;
                b.Started = true;
                b.CallStart();
            }
            pendingStart.Clear();
        }
        finally
        {
            if (pendingStart.Count > 0)
            {
                // A Start threw: drop what ran, keep the rest queued in order.
                pendingStart.RemoveRange(0, Math.Min(i + 1, pendingStart.Count));
                for (int k = 0; k < pendingStart.Count; k++) if (pendingStart[k] is { } rest) rest.PendingStartIndex = k;
            }
        }
    }

    internal void ScheduleDestroy(EngineObject obj, float delay)
    {
        if (delay <= 0f) destroyQueue.Add(obj);
        else delayedDestroy.Add((obj, (Time.InFixedStep ? Time.FixedTimeD : Time.TimeD) + delay));
    }

    void FlushDestroys()
    {
        // Destroying can queue more destroys (OnDestroy handlers); swap buffers each round.
        while (destroyQueue.Count > 0)
        {
            (destroyQueue, destroyBatch) = (destroyBatch, destroyQueue);
            try
            {
                for (int i = 0; i < destroyBatch.Count; i++) DestroyNow(destroyBatch[i]);
            }
            finally
            {
                destroyBatch.Clear();
            }
        }
    }

    void RunDelayedDestroys(double now)
    {
        if (delayedDestroy.Count == 0) return;
        // Steps are float lengths summed in double: allow a thousandth of a step of rounding.
        now += Math.Max(1e-9, Time.fixedDeltaTime * 1e-3);
        bool any = false;
        for (int i = 0; i < delayedDestroy.Count; i++)
        {
            var (obj, at) = delayedDestroy[i];
            if (at <= now) { destroyQueue.Add(obj); delayedDestroy[i] = (obj, double.NaN); any = true; }
        }
        if (!any) return;
        delayedDestroy.RemoveAll(static d => double.IsNaN(d.at));
        FlushDestroys();
    }

    internal void DestroyNow(EngineObject obj)
    {
        if (obj.IsDestroyed) return;
        if (obj is GameObject go)
        {
            // A handler may destroy another object while this one goes down: only the outermost call reuses the scratch list.
            var comps = destroyDepth++ == 0 ? destroyScratch : new List<Component>();
            try
            {
                DestroyObject(go, comps);
            }
            finally
            {
                destroyDepth--;
                comps.Clear();
            }
        }
        else if (obj is Transform)
        {
            throw new InvalidOperationException($"the transform of '{obj.name}' cannot be destroyed on its own; destroy its scene object");
        }
        else if (obj is Component c)
        {
            c.gameObject.components.Remove(c);
            behavioursDirty = true;
            ForgetPendingStart(c);
            TakeDown(c);
        }
    }

    readonly List<Component> destroyScratch = new();
    int destroyDepth;

    void DestroyObject(GameObject go, List<Component> comps)
    {
        go.MarkDestroyedRecursive(comps);
        bool wasRoot = go.transform.parent is null;
        // Detach first so nothing finds the dying hierarchy any more.
        go.transform.DetachForDestroy();
        if (wasRoot && !roots.Remove(go)) templates.Remove(go);
        List<Exception>? errors = null;
        // Every component is taken down even when a handler throws; the errors are raised afterwards.
        foreach (var c in comps)
        {
            ForgetPendingStart(c);
            try { TakeDown(c); }
            catch (Exception ex) { (errors ??= new()).Add(ex); }
        }
        go.ClearActiveAfterDestroy();
        behavioursDirty = true;
        if (errors is not null) throw errors.Count == 1 ? errors[0] : new AggregateException($"destroying '{go.name}' raised {errors.Count} errors", errors);
    }

    static void TakeDown(Component c)
    {
        try
        {
            if (c.LiveState) { c.LiveState = false; c.OnNotLiveInternal(); }
        }
        finally
        {
            c.IsDestroyed = true;
            if (c is Behaviour b) b.Registered = false;
            c.OnDestroyInternal();
        }
    }

    // A behaviour destroyed before its Start leaves the start queue at once, so a burst of
    // copies made and destroyed between frames is not kept alive by the queue.
    void ForgetPendingStart(Component c)
    {
        if (c is not Behaviour { PendingStartIndex: >= 0 } b) return;
        pendingStart[b.PendingStartIndex] = null;
        b.PendingStartIndex = -1;
    }

    void CompactBehaviours()
    {
        if (!behavioursDirty) return;
        behavioursDirty = false;
        fixedUpdaters.RemoveAll(static b => b.IsDestroyed);
        updaters.RemoveAll(static b => b.IsDestroyed);
    }

    /// <summary>Destroys every root object of the loaded scenes that is not marked to survive loads.</summary>
    internal void DestroySceneObjects()
    {
        var snapshot = roots.ToArray();
        List<Exception>? errors = null;
        foreach (var r in snapshot)
        {
            if (r.SurvivesLoads) continue;
            try { DestroyNow(r); }
            catch (Exception ex) { (errors ??= new()).Add(ex); }
        }
        destroyQueue.RemoveAll(static o => o.IsDestroyed);
        delayedDestroy.RemoveAll(static d => d.obj.IsDestroyed);
        CompactBehaviours();
        if (errors is not null) throw errors.Count == 1 ? errors[0] : new AggregateException("unloading the scene raised errors", errors);
    }

    internal void RaiseSceneUnloading(string name) => SceneUnloading?.Invoke(name);

    internal void RaiseSceneLoaded(string name) => SceneLoaded?.Invoke(name);

    /// <summary>Finds an active object by name, searching roots and their descendants in order.</summary>
    public GameObject? FindByName(string name)
    {
        foreach (var r in roots)
        {
            var f = FindIn(r, name);
            if (f is not null) return f;
        }
        return null;
    }

    static GameObject? FindIn(GameObject go, string name)
    {
        if (!go.activeInHierarchy) return null;
        if (go.name == name) return go;
        foreach (var ch in go.transform.children)
        {
            var f = FindIn(ch.gameObject, name);
            if (f is not null) return f;
        }
        return null;
    }

    /// <summary>Finds an active object with exactly this tag.</summary>
    public GameObject? FindByTag(string tag)
    {
        var all = FindAllByTag(tag);
        return all.Length > 0 ? all[0] : null;
    }

    /// <summary>Every active object with exactly this tag.</summary>
    public GameObject[] FindAllByTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var r in roots) CollectTag(r, tag, list);
        return list.ToArray();
    }

    static void CollectTag(GameObject go, string tag, List<GameObject> list)
    {
        if (!go.activeInHierarchy) return;
        if (go.tag == tag) list.Add(go);
        foreach (var ch in go.transform.children) CollectTag(ch.gameObject, tag, list);
    }

    /// <summary>Every live component of type T in the loaded scenes.</summary>
    public List<T> FindAll<T>() where T : class
    {
        var list = new List<T>();
        foreach (var r in roots) list.AddRange(r.GetComponentsInChildren<T>());
        return list;
    }

    /// <summary>Flushes preferences and releases services.</summary>
    public void Dispose()
    {
        Prefs.FlushIfDirty();
        foreach (var s in services.Values) (s as IDisposable)?.Dispose();
        services.Clear();
        if (current == this) current = null;
    }
}
