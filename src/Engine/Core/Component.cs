namespace Tumblewar.Engine;

/// <summary>Something attached to a scene object. Engine parts (bodies, agents, renderers) and game behaviours derive from it.</summary>
public abstract class Component : EngineObject
{
    GameObject? owner;

    /// <summary>The scene object this component is attached to.</summary>
    public GameObject gameObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");

    /// <summary>The transform of the scene object.</summary>
    public Transform transform => gameObject.transform;

    /// <summary>The scene object's name.</summary>
    public override string name
    {
        get => owner?.name ?? GetType().Name;
        set => gameObject.name = value;
    }

    /// <summary>The scene object's tag.</summary>
    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    /// <summary>The engine that runs this component.</summary>
    public GameEngine Engine => gameObject.Engine;

    /// <summary>True when the scene object carries exactly this tag.</summary>
    public bool CompareTag(string t) => gameObject.tag == t;

    /// <summary>First component of type T on the same scene object, or null.</summary>
    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    /// <summary>First component of type T on this object or a descendant.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>All components of type T on this object and its descendants.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>First component of type T on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    internal void Attach(GameObject go) => owner = go;

    /// <summary>True once the engine has called the creation step.</summary>
    internal bool Awoken;

    /// <summary>Whether the engine currently treats this component as live (object active in hierarchy and, for behaviours, enabled).</summary>
    internal bool LiveState;

    /// <summary>Engine hook: the component was created (after a whole copied hierarchy exists).</summary>
    internal protected virtual void OnCreatedInternal() { }

    /// <summary>Engine hook: the component became live (its object active and itself enabled).</summary>
    internal protected virtual void OnLiveInternal() { }

    /// <summary>Engine hook: the component stopped being live.</summary>
    internal protected virtual void OnNotLiveInternal() { }

    /// <summary>Engine hook: the component is being destroyed; release what it holds.</summary>
    internal protected virtual void OnDestroyInternal() { }

    /// <summary>Engine hook: called on the copy after all fields were copied from <paramref name="original"/>.</summary>
    internal protected virtual void OnCopiedInternal(Component original) { }

    /// <summary>Engine hook: like <see cref="OnCopiedInternal(Component)"/>, with the copy's context to remap references held outside plain fields (handlers, bindings).</summary>
    internal protected virtual void OnCopiedInternal(Component original, CopyContext context) => OnCopiedInternal(original);

    /// <summary>Whether the component counts as enabled (behaviours can be switched off; other components always count).</summary>
    internal virtual bool IsEnabledForLife => true;

    // Creation runs once the object is first active in the hierarchy, even for a disabled
    // behaviour; becoming live (enable callbacks, steps) also needs the behaviour enabled.
    internal void UpdateLiveState()
    {
        if (IsDestroyed || owner is null) return;
        if (owner.activeInHierarchy && !Awoken)
        {
            Awoken = true;
            OnCreatedInternal();
            if (IsDestroyed) return;
        }
        bool live = owner.activeInHierarchy && IsEnabledForLife;
        if (live == LiveState) return;
        LiveState = live;
        if (live) OnLiveInternal();
        else OnNotLiveInternal();
    }
}
