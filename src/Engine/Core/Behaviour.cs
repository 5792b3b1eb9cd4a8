using System.Collections;

namespace Tumblewar.Engine;

/// <summary>Game code attached to a scene object; the engine calls its steps and callbacks while it is enabled and its object active.</summary>
public abstract class Behaviour : Component
{
    bool enabledFlag = true;
    internal bool Started;
    internal bool Registered;
    // Slot in the engine's start queue, or -1: lets a destroyed behaviour leave the queue at once.
    internal int PendingStartIndex = -1;
    internal BehaviourHooks Hooks;
    // Created on the first timed sequence: most behaviours never start one, and copies stay lighter.
    internal List<Coroutine>? coroutines;

    /// <summary>Enabled behaviours receive steps and callbacks.</summary>
    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            enabledFlag = value;
            UpdateLiveState();
        }
    }

    /// <summary>Enabled and its object active in the hierarchy.</summary>
    public bool isActiveAndEnabled => LiveState;

    internal override bool IsEnabledForLife => enabledFlag;

    /// <summary>The running engine's clock.</summary>
    public EngineTime Time => Engine.Time;

    /// <summary>The running engine's input.</summary>
    public InputState Input => Engine.Input;

    /// <summary>Created: called once, when the object is first active.</summary>
    protected virtual void Awake() { }
    /// <summary>Called each time the behaviour becomes enabled and active.</summary>
    protected virtual void OnEnable() { }
    /// <summary>Called each time the behaviour stops being enabled and active.</summary>
    protected virtual void OnDisable() { }
    /// <summary>Called once, just before the behaviour's first step.</summary>
    protected virtual void Start() { }
    /// <summary>Called on every physics step.</summary>
    protected virtual void FixedUpdate() { }
    /// <summary>Called on every frame step.</summary>
    protected virtual void Update() { }
    /// <summary>Called once when the behaviour is destroyed.</summary>
    protected virtual void OnDestroy() { }
    /// <summary>A body of this object started touching another collider.</summary>
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    /// <summary>A collider entered a trigger on this object, or this object's collider entered a trigger.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }
    /// <summary>A particle of an effect hit this object (or this effect's particle hit <paramref name="other"/>).</summary>
    protected internal virtual void OnParticleCollision(GameObject other) { }

    internal void CallAwake() => Awake();
    internal void CallStart() => Start();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallUpdate() => Update();

    internal protected override void OnCreatedInternal()
    {
        Hooks = BehaviourHooks.For(GetType());
        Engine.Register(this);
        Awake();
    }

    internal protected override void OnLiveInternal()
    {
        OnEnable();
        if (!Started) Engine.QueueStart(this);
    }

    internal protected override void OnNotLiveInternal()
    {
        OnDisable();
    }

    internal protected override void OnDestroyInternal()
    {
        StopAllCoroutines();
        if (Awoken) OnDestroy();
    }

    /// <summary>Starts a timed sequence: it runs at once up to its first wait and resumes after the frame steps; its object must be active (the behaviour may be disabled).</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (IsDestroyed || !gameObject.activeInHierarchy)
            throw new InvalidOperationException($"cannot start a timed sequence on '{name}': its object is inactive or destroyed");
        var c = new Coroutine(this, routine);
        (coroutines ??= new()).Add(c);
        Engine.Coroutines.Start(c);
        return c;
    }

    /// <summary>Stops a timed sequence by its handle; null or finished handles are ignored.</summary>
    public void StopCoroutine(Coroutine? handle)
    {
        if (handle is null) return;
        handle.Stop();
        coroutines?.Remove(handle);
    }

    /// <summary>Stops every timed sequence this behaviour started.</summary>
    public void StopAllCoroutines()
    {
        if (coroutines is null || coroutines.Count == 0) return;
        foreach (var c in coroutines) c.Stop();
        coroutines.Clear();
    }

    /// <summary>Calls a public or private method by name after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string methodName, float delay)
    {
        var m = GetType().GetMethod(methodName, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new MissingMethodException(GetType().Name, methodName);
        StartCoroutine(InvokeLater(m, delay));
    }

    IEnumerator InvokeLater(System.Reflection.MethodInfo m, float delay)
    {
        yield return new WaitForSeconds(delay);
        m.Invoke(this, null);
    }
}

/// <summary>Which steps a behaviour type actually overrides, so the engine calls only those.</summary>
internal readonly record struct BehaviourHooks(bool FixedUpdate, bool Update)
{
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, BehaviourHooks> cache = new();

    public static BehaviourHooks For(Type t) => cache.GetOrAdd(t, static type =>
    {
        const System.Reflection.BindingFlags f = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public;
        bool Overrides(string n) => type.GetMethod(n, f, Type.EmptyTypes)?.GetBaseDefinition().DeclaringType == typeof(Behaviour)
            && type.GetMethod(n, f, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);
        return new BehaviourHooks(Overrides("FixedUpdate"), Overrides("Update"));
    });
}
