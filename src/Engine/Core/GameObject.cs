namespace Tumblewar.Engine;

/// <summary>A scene object: a name, a tag, an active flag, a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    string objName;
    bool activeSelfFlag = true;
    bool activeInHierarchyCached;
    bool template;
    internal readonly List<Component> components = new();

    /// <summary>The engine that owns this object.</summary>
    public GameEngine Engine { get; }

    /// <summary>The object's transform (always its first component).</summary>
    public Transform transform { get; }

    /// <summary>Creates an active root object in the running engine's scene.</summary>
    public GameObject(string name = "GameObject") : this(GameEngine.Current, name, false) { }

    /// <summary>Creates an object directly under <paramref name="parent"/> (at its origin), or as a root when null; under a template it never runs.</summary>
    public GameObject(string name, Transform? parent)
        : this(parent?.gameObject.Engine ?? GameEngine.Current, name, false, parent, startActive: true) { }

    /// <summary>Creates an object; templates are kept outside every scene and never run.</summary>
    internal GameObject(GameEngine engine, string name, bool asTemplate)
        : this(engine, name, asTemplate, null, startActive: true) { }

    // Creating the object under its parent at once keeps it out of the root list and never
    // lets it run on its own first (a child of a template must never wake).
    internal GameObject(GameEngine engine, string name, bool asTemplate, Transform? parent, bool startActive)
    {
        Engine = engine;
        objName = name;
        template = asTemplate;
        activeSelfFlag = startActive;
        transform = new Transform();
        transform.Attach(this);
        components.Add(transform);
        if (parent is null) engine.AddRoot(this);
        else transform.AttachToParentOnCreate(parent);
        RecomputeActive();
    }

    /// <summary>Creates a template: an inactive hierarchy kept outside every scene, to be copied with Instantiate.</summary>
    public static GameObject CreateTemplate(string name) => new(GameEngine.Current, name, true);

    /// <inheritdoc/>
    public override string name
    {
        get => objName;
        set => objName = value;
    }

    /// <summary>The tag, compared exactly; "Untagged" by default.</summary>
    public string tag { get; set; } = "Untagged";

    /// <summary>A number the game may use to group objects.</summary>
    public int layer { get; set; }

    /// <summary>True for a template root (kept outside every scene).</summary>
    public bool IsTemplate => template;

    /// <summary>True when scene loads keep this root object.</summary>
    public bool SurvivesLoads { get; set; }

    /// <summary>The object's own active flag.</summary>
    public bool activeSelf => activeSelfFlag;

    /// <summary>Active itself, with every ancestor active, not part of a template and not destroyed.</summary>
    public bool activeInHierarchy => activeInHierarchyCached;

    /// <summary>True when the object carries exactly this tag.</summary>
    public bool CompareTag(string t) => tag == t;

    /// <summary>Activates or deactivates the object; inactive objects (and their descendants) get no steps or callbacks.</summary>
    public void SetActive(bool value)
    {
        if (IsDestroyed || activeSelfFlag == value) return;
        activeSelfFlag = value;
        RecomputeActive();
    }

    internal void OnParentChanged()
    {
        Engine.OnParentChanged(this);
        RecomputeActive();
    }

    internal bool InTemplate
    {
        get
        {
            for (var t = transform; t is not null; t = t.parent) if (t.gameObject.template) return true;
            return false;
        }
    }

    internal void RecomputeActive()
    {
        if (IsDestroyed) return;
        var p = transform.parent;
        bool now = activeSelfFlag && !template && (p is null || p.gameObject.activeInHierarchyCached);
        // Descendants depend only on this object's state: nothing to do below when it did not change.
        if (now == activeInHierarchyCached) return;
        activeInHierarchyCached = now;
        if (!now) Engine.Coroutines.StopFor(this);
        // Components first, so a child's body sees its parent's state already settled.
        for (int i = 0; i < components.Count; i++) components[i].UpdateLiveState();
        var ch = transform.children;
        for (int i = 0; i < ch.Count; i++) ch[i].gameObject.RecomputeActive();
    }

    internal void ClearActiveAfterDestroy()
    {
        activeInHierarchyCached = false;
        var ch = transform.children;
        for (int i = 0; i < ch.Count; i++) ch[i].gameObject.ClearActiveAfterDestroy();
    }

    internal void ClearTemplateFlag()
    {
        template = false;
    }

    /// <summary>Adds a component of type T.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddExisting(c);
        return c;
    }

    /// <summary>Adds a component of the given type (which needs a parameterless constructor).</summary>
    public Component AddComponent(Type type)
    {
        var c = (Component)(Activator.CreateInstance(type) ?? throw new InvalidOperationException($"cannot create {type.Name}"));
        AddExisting(c);
        return c;
    }

    internal void AddExisting(Component c, bool wake = true)
    {
        c.Attach(this);
        components.Add(c);
        if (wake) c.UpdateLiveState();
    }

    /// <summary>First component of type T on this object, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        var cs = components;
        for (int i = 0; i < cs.Count; i++) if (cs[i] is T t && !cs[i].IsDestroyed) return t;
        return null;
    }

    /// <summary>True and the component when this object has one of type T.</summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>All components of type T on this object.</summary>
    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>All components on this object, the transform first.</summary>
    public IReadOnlyList<Component> Components => components;

    /// <summary>First component of type T on this object or a descendant (depth first, in child order).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy && !InTemplate) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var ch in transform.children)
        {
            if (!includeInactive && !ch.gameObject.activeSelf) continue;
            var r = ch.gameObject.GetComponentInChildren<T>(includeInactive);
            if (r is not null) return r;
        }
        return null;
    }

    /// <summary>All components of type T on this object and its descendants (depth first).</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list.ToArray();
    }

    static void Collect<T>(GameObject go, List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !go.activeSelf) return;
        foreach (var c in go.components) if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var ch in go.transform.children) Collect(ch.gameObject, list, includeInactive);
    }

    /// <summary>First component of type T on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Finds an active object by name among the loaded scenes, or null.</summary>
    public static GameObject? Find(string name) => GameEngine.Current.FindByName(name);

    /// <summary>Finds an active object with exactly this tag, or null.</summary>
    public static GameObject? FindWithTag(string tag) => GameEngine.Current.FindByTag(tag);

    /// <summary>All active objects with exactly this tag.</summary>
    public static GameObject[] FindGameObjectsWithTag(string tag) => GameEngine.Current.FindAllByTag(tag);

    internal void MarkDestroyedRecursive(List<Component> destroyedComponents)
    {
        IsDestroyed = true;
        foreach (var c in components)
        {
            if (c.IsDestroyed) continue;
            destroyedComponents.Add(c);
        }
        foreach (var ch in transform.children) ch.gameObject.MarkDestroyedRecursive(destroyedComponents);
    }

    /// <summary>Creates a child object named <paramref name="childName"/> under this one, at its origin.</summary>
    public GameObject CreateChild(string childName) => new(Engine, childName, false, transform, startActive: true);
}
