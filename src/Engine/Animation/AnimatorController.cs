namespace Tumblewar.Engine;

/// <summary>A boolean parameter of a controller with its starting value.</summary>
public sealed record AnimatorParameter(string name, bool defaultValue);

/// <summary>A transition condition: the named boolean parameter must equal <paramref name="value"/>.</summary>
public readonly record struct AnimatorCondition(string parameter, bool value);

/// <summary>A transition to <see cref="destination"/>, taken when every condition holds (and, with an exit time, when the state's time reaches it).</summary>
public sealed class AnimatorTransition
{
    readonly AnimatorController owner;
    internal readonly List<AnimatorCondition> conditionList = new();
    bool hasExit;
    float exit = 1f;
    float blend;
    bool toSelf;

    internal AnimatorTransition(AnimatorController owner, AnimatorState destination)
    {
        this.owner = owner;
        this.destination = destination;
    }

    /// <summary>The state this transition enters.</summary>
    public AnimatorState destination { get; }

    /// <summary>All conditions, which must hold together.</summary>
    public IReadOnlyList<AnimatorCondition> conditions => conditionList;

    /// <summary>When true the transition waits until the source state's normalised time reaches <see cref="exitTime"/>.</summary>
    public bool hasExitTime
    {
        get => hasExit;
        set { owner.ThrowIfSealed(); hasExit = value; }
    }

    /// <summary>Normalised time of the source state at which the transition may fire (each pass, for a looping clip).</summary>
    public float exitTime
    {
        get => exit;
        set
        {
            owner.ThrowIfSealed();
            if (!(value >= 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "exit time must be a finite number of passes, 0 or more");
            exit = value;
        }
    }

    /// <summary>Seconds over which the pose blends from the old state into the new one.</summary>
    public float duration
    {
        get => blend;
        set
        {
            owner.ThrowIfSealed();
            if (!(value >= 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "blend duration must be a finite number of seconds, 0 or more");
            blend = value;
        }
    }

    /// <summary>For transitions from any state: whether the transition may restart the state it leads to.</summary>
    public bool canTransitionToSelf
    {
        get => toSelf;
        set { owner.ThrowIfSealed(); toSelf = value; }
    }

    /// <summary>Adds a condition: parameter <paramref name="parameter"/> must equal <paramref name="value"/>.</summary>
    public AnimatorTransition When(string parameter, bool value)
    {
        owner.ThrowIfSealed();
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        conditionList.Add(new AnimatorCondition(parameter, value));
        return this;
    }

    /// <summary>Makes the transition wait for normalised time <paramref name="normalizedExitTime"/> of the source state.</summary>
    public AnimatorTransition AtExitTime(float normalizedExitTime)
    {
        exitTime = normalizedExitTime;
        hasExitTime = true;
        return this;
    }

    /// <summary>Sets the blend duration in seconds.</summary>
    public AnimatorTransition Blend(float seconds)
    {
        duration = seconds;
        return this;
    }
}

/// <summary>A state of a layer: a clip played at a speed, with its outgoing transitions (checked in the order they were added).</summary>
public sealed class AnimatorState
{
    readonly AnimatorController owner;
    internal readonly List<AnimatorTransition> transitionList = new();
    float stateSpeed;

    internal AnimatorState(AnimatorController owner, AnimatorControllerLayer layer, string name, AnimationClip? clip, float speed)
    {
        this.owner = owner;
        this.layer = layer;
        this.name = name;
        motion = clip;
        this.speed = speed;
    }

    /// <summary>The state's name, unique within its layer.</summary>
    public string name { get; }

    /// <summary>The layer that holds the state.</summary>
    public AnimatorControllerLayer layer { get; }

    /// <summary>The clip the state plays (none: the state poses nothing and one pass lasts one second).</summary>
    public AnimationClip? motion { get; }

    /// <summary>Playback speed multiplier of this state (0 or more).</summary>
    public float speed
    {
        get => stateSpeed;
        set
        {
            owner.ThrowIfSealed();
            if (!(value >= 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, $"state '{name}' needs a finite speed of 0 or more");
            stateSpeed = value;
        }
    }

    /// <summary>Outgoing transitions in priority order.</summary>
    public IReadOnlyList<AnimatorTransition> transitions => transitionList;

    /// <summary>Adds a transition from this state to <paramref name="destination"/> (same layer).</summary>
    public AnimatorTransition AddTransition(AnimatorState destination)
    {
        owner.ThrowIfSealed();
        if (destination.layer != layer) throw new ArgumentException($"transition '{name}' -> '{destination.name}' crosses layers", nameof(destination));
        var t = new AnimatorTransition(owner, destination);
        transitionList.Add(t);
        return t;
    }

    /// <inheritdoc/>
    public override string ToString() => name;
}

/// <summary>A layer of a controller: its own state machine, whose pose overrides the layers below it by <see cref="weight"/>.</summary>
public sealed class AnimatorControllerLayer
{
    readonly AnimatorController owner;
    internal readonly List<AnimatorState> stateList = new();
    internal readonly List<AnimatorTransition> anyStateList = new();
    AnimatorState? defaultStateValue;
    float layerWeight;

    internal AnimatorControllerLayer(AnimatorController owner, string name, float weight)
    {
        this.owner = owner;
        this.name = name;
        this.weight = weight;
    }

    /// <summary>The layer's name (states can be named "Layer.state" in IsName).</summary>
    public string name { get; }

    /// <summary>How much this layer overrides the ones below (0..1; the first layer always counts fully).</summary>
    public float weight
    {
        get => layerWeight;
        set
        {
            owner.ThrowIfSealed();
            if (!(value >= 0f && value <= 1f)) throw new ArgumentOutOfRangeException(nameof(value), value, $"layer '{name}' weight must lie in 0..1");
            layerWeight = value;
        }
    }

    /// <summary>States in the order they were added.</summary>
    public IReadOnlyList<AnimatorState> states => stateList;

    /// <summary>The state entered at start, after a controller swap and after reactivation; the first added state unless set.</summary>
    public AnimatorState? defaultState
    {
        get => defaultStateValue;
        set
        {
            owner.ThrowIfSealed();
            if (value is not null && value.layer != this) throw new ArgumentException($"state '{value.name}' belongs to another layer", nameof(value));
            defaultStateValue = value;
        }
    }

    /// <summary>Transitions checked from every state before the state's own ones.</summary>
    public IReadOnlyList<AnimatorTransition> anyStateTransitions => anyStateList;

    /// <summary>Adds a state playing <paramref name="clip"/> at <paramref name="speed"/>.</summary>
    public AnimatorState AddState(string name, AnimationClip? clip, float speed = 1f)
    {
        owner.ThrowIfSealed();
        ArgumentException.ThrowIfNullOrEmpty(name);
        foreach (var s in stateList)
            if (s.name == name) throw new ArgumentException($"layer '{this.name}' of controller '{owner.name}' already has a state '{name}'", nameof(name));
        var st = new AnimatorState(owner, this, name, clip, speed);
        stateList.Add(st);
        defaultStateValue ??= st;
        return st;
    }

    /// <summary>Adds a transition that may fire from whichever state is current.</summary>
    public AnimatorTransition AddAnyStateTransition(AnimatorState destination)
    {
        owner.ThrowIfSealed();
        if (destination.layer != this) throw new ArgumentException($"any-state transition to '{destination.name}' crosses layers", nameof(destination));
        var t = new AnimatorTransition(owner, destination);
        anyStateList.Add(t);
        return t;
    }

    /// <summary>The state named <paramref name="stateName"/>, or null.</summary>
    public AnimatorState? FindState(string stateName)
    {
        foreach (var s in stateList) if (s.name == stateName) return s;
        return null;
    }
}

/// <summary>
/// A controller definition: boolean parameters and layers of states and transitions. Shared by every animator that
/// uses it; it is checked and frozen when an animator first uses it.
/// </summary>
public sealed class AnimatorController
{
    readonly List<AnimatorParameter> parameterList = new();
    readonly List<AnimatorControllerLayer> layerList = new();
    ControllerLayout? layout;

    /// <summary>Creates an empty controller.</summary>
    public AnimatorController(string name) => this.name = name;

    /// <summary>The controller's name.</summary>
    public string name { get; }

    /// <summary>Parameters in the order they were added.</summary>
    public IReadOnlyList<AnimatorParameter> parameters => parameterList;

    /// <summary>Layers, bottom first.</summary>
    public IReadOnlyList<AnimatorControllerLayer> layers => layerList;

    /// <summary>True once an animator has used the controller (it can then no longer be changed).</summary>
    public bool IsSealed => layout is not null;

    /// <summary>Adds a boolean parameter.</summary>
    public AnimatorController AddParameter(string name, bool defaultValue = false)
    {
        ThrowIfSealed();
        ArgumentException.ThrowIfNullOrEmpty(name);
        foreach (var p in parameterList)
            if (p.name == name) throw new ArgumentException($"controller '{this.name}' already has a parameter '{name}'", nameof(name));
        parameterList.Add(new AnimatorParameter(name, defaultValue));
        return this;
    }

    /// <summary>Adds a layer (the first one is the base layer and counts fully whatever its weight).</summary>
    public AnimatorControllerLayer AddLayer(string name = "Base Layer", float weight = 1f)
    {
        ThrowIfSealed();
        foreach (var l in layerList)
            if (l.name == name) throw new ArgumentException($"controller '{this.name}' already has a layer '{name}'", nameof(name));
        var layer = new AnimatorControllerLayer(this, name, weight);
        layerList.Add(layer);
        return layer;
    }

    /// <summary>Checks and freezes the definition now rather than at its first use (a controller shared by several engines and threads).</summary>
    public AnimatorController Seal()
    {
        _ = Layout;
        return this;
    }

    internal void ThrowIfSealed()
    {
        if (layout is not null) throw new InvalidOperationException($"controller '{name}' is in use by an animator and can no longer be changed");
    }

    /// <summary>Checks the definition and compiles it (once); throws with a message that names what is wrong.</summary>
    internal ControllerLayout Layout
    {
        get
        {
            var l = layout;
            if (l is not null) return l;
            // Controllers may be shared by engines on several threads; the first finished build wins.
            var built = ControllerLayout.Build(this);
            return Interlocked.CompareExchange(ref layout, built, null) ?? built;
        }
    }
}
