using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Tumblewar.Engine;

/// <summary>When an animator advances.</summary>
public enum AnimatorUpdateMode
{
    /// <summary>In every physics step (characters whose motion the simulation must not make depend on the frame rate).</summary>
    Physics,
    /// <summary>In every frame, by scaled game time (menus, panels).</summary>
    Frame,
    /// <summary>In every frame, by real time (panels that must move while the game is slowed or paused).</summary>
    UnscaledFrame,
}

/// <summary>A snapshot of a layer's current state: its name, normalised time, clip length and speed.</summary>
public readonly struct AnimatorStateInfo
{
    readonly string? fullName;

    internal AnimatorStateInfo(string name, string fullName, float normalizedTime, float length, float speed, bool loop)
    {
        this.name = name;
        this.fullName = fullName;
        this.normalizedTime = normalizedTime;
        this.length = length;
        this.speed = speed;
        this.loop = loop;
    }

    /// <summary>The state's name ("" when the animator has no controller).</summary>
    public string name { get; }

    /// <summary>Passes of the clip since the state was entered: 0 on entry, 1 after one clip length; it keeps growing past 1.</summary>
    public float normalizedTime { get; }

    /// <summary>Length in seconds of one pass of the state's clip at speed 1.</summary>
    public float length { get; }

    /// <summary>The state's own speed multiplier.</summary>
    public float speed { get; }

    /// <summary>True when the state's clip loops.</summary>
    public bool loop { get; }

    /// <summary>True when the state is called <paramref name="stateName"/> (or "Layer.state").</summary>
    public bool IsName(string stateName) => (name ?? "") == stateName || (fullName is not null && fullName == stateName);

    /// <inheritdoc/>
    public override string ToString() => $"{name} @ {normalizedTime:0.###}";
}

/// <summary>
/// Plays a controller on its object: boolean parameters, states and transitions per layer, poses the bones of
/// the "Rig" under its object (or of its descendants), drives property curves and calls clip events.
/// Only the settings are copied by Instantiate; bone lookups and play state are rebuilt on the copy.
/// </summary>
/// <remarks>
/// Each advance: the state's normalised time grows by step × speed × state speed ÷ clip length; the events whose
/// time the step crossed fire in time order; then the first transition that holds (any-state ones first) is taken.
/// A transition, like Play, makes its destination the current state at once with normalised time 0, and the pose
/// blends from where it was over the transition's duration. Bones that some clip of the controller animates are
/// posed in every advance, at their rest pose when the current states do not key them; properties not keyed by the
/// current states keep their values. Reactivating the object goes back to the default states and parameters.
/// </remarks>
public sealed class Animator : Component
{
    AnimatorController? controller;
    float speedValue = 1f;
    bool enabledFlag = true;
    AnimatorUpdateMode mode = AnimatorUpdateMode.Physics;

    sealed class LayerRuntime
    {
        public int State;
        public float Time;
        public bool Fresh = true;
        public bool Fading;
        public int FromState;
        public float FadeElapsed, FadeDuration;
        public Quaternion[] SnapRot = Array.Empty<Quaternion>();
        public Vector3[] SnapPos = Array.Empty<Vector3>();
        public float[] SnapProp = Array.Empty<float>();
    }

    sealed class EventReceivers
    {
        public int ComponentCount;
        public Action[] NoArg = Array.Empty<Action>();
        public Action<string>[] WithArg = Array.Empty<Action<string>>();
    }

    [NonSerialized] ControllerLayout? layout;
    [NonSerialized] Transform[] bones = Array.Empty<Transform>();
    [NonSerialized] int[] topBones = Array.Empty<int>();
    [NonSerialized] Vector3[] restPos = Array.Empty<Vector3>();
    [NonSerialized] Quaternion[] restRot = Array.Empty<Quaternion>();
    [NonSerialized] Quaternion[] outRot = Array.Empty<Quaternion>();
    [NonSerialized] Vector3[] outPos = Array.Empty<Vector3>();
    [NonSerialized] object[] propTargets = Array.Empty<object>();
    [NonSerialized] PropertyAccessor[] propAccessors = Array.Empty<PropertyAccessor>();
    [NonSerialized] bool[] paramValues = Array.Empty<bool>();
    [NonSerialized] LayerRuntime[] layerStates = Array.Empty<LayerRuntime>();
    [NonSerialized] EventReceivers?[] receivers = Array.Empty<EventReceivers?>();
    [NonSerialized] int version;
    [NonSerialized] bool resetOnLive;
    [NonSerialized] AnimationSystem? system;
    [NonSerialized] Dictionary<Transform, (Vector3 pos, Quaternion rot)>? restCache;
    [NonSerialized] Dictionary<string, (Vector3 pos, Quaternion rot)>? inheritedRest;

    static readonly ConcurrentDictionary<(Type, string), (MethodInfo? noArg, MethodInfo? withArg)> methodCache = new();

    /// <summary>The controller definition played; assigning another one lands in its default states with default parameters.</summary>
    public AnimatorController? runtimeAnimatorController
    {
        get => controller;
        set
        {
            if (ReferenceEquals(controller, value)) return;
            // Binding waits for the next use, so a controller can be assigned before the rig is built.
            controller = value;
            layout = null;
        }
    }

    /// <summary>Playback speed multiplier for every layer (0 freezes the pose).</summary>
    public float speed
    {
        get => speedValue;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, $"animator on '{name}': speed must be a finite number, 0 or more");
            speedValue = value;
        }
    }

    /// <summary>A disabled animator neither advances nor poses; its state and parameters are kept.</summary>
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

    /// <summary>Whether the animator advances per physics step or per frame.</summary>
    public AnimatorUpdateMode updateMode
    {
        get => mode;
        set => mode = value;
    }

    /// <summary>Enabled and its object active in the hierarchy.</summary>
    public bool isActiveAndEnabled => LiveState;

    /// <summary>Number of layers of the controller (0 without one).</summary>
    public int layerCount => Bound()?.Layers.Length ?? 0;

    internal override bool IsEnabledForLife => enabledFlag;

    /// <summary>Sets a boolean parameter.</summary>
    public void SetBool(string parameterName, bool value)
    {
        // The index first: looking it up may bind the controller, which replaces the value array.
        int i = ParamIndex(parameterName);
        paramValues[i] = value;
    }

    /// <summary>Reads a boolean parameter.</summary>
    public bool GetBool(string parameterName)
    {
        int i = ParamIndex(parameterName);
        return paramValues[i];
    }

    /// <summary>True when the controller has a parameter called <paramref name="parameterName"/>.</summary>
    public bool HasParameter(string parameterName) => Bound()?.ParamIndex.ContainsKey(parameterName) ?? false;

    /// <summary>Enters <paramref name="stateName"/> at once on <paramref name="layer"/>, at <paramref name="normalizedTime"/> (0 = from its start).</summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0f)
    {
        var L = Require();
        if (!float.IsFinite(normalizedTime) || normalizedTime < 0f)
            throw new ArgumentOutOfRangeException(nameof(normalizedTime), normalizedTime, $"animator on '{name}': Play needs a finite normalised time of 0 or more");
        int s = StateIndex(L, layer, stateName);
        var ls = layerStates[layer];
        ls.State = s;
        ls.Time = normalizedTime;
        ls.Fresh = true;
        ls.Fading = false;
        version++;
    }

    /// <summary>Enters <paramref name="stateName"/> from its start, blending the pose over <paramref name="seconds"/>.</summary>
    public void CrossFade(string stateName, float seconds, int layer = 0)
    {
        var L = Require();
        int s = StateIndex(L, layer, stateName);
        Enter(layer, s, seconds);
    }

    /// <summary>The current state of <paramref name="layer"/> (during a blend, the state being blended into).</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        var L = Bound();
        if (L is null) return new AnimatorStateInfo("", "", 0f, 0f, 0f, false);
        CheckLayer(L, layer);
        var ls = layerStates[layer];
        var st = L.Layers[layer].States[ls.State];
        return new AnimatorStateInfo(st.Name, st.FullName, ls.Time, st.Length, st.Speed, st.Loop);
    }

    /// <summary>True while <paramref name="layer"/> blends from its previous state into the current one.</summary>
    public bool IsInTransition(int layer)
    {
        var L = Bound();
        if (L is null) return false;
        CheckLayer(L, layer);
        return layerStates[layer].Fading;
    }

    /// <summary>Finds the bones and properties again and goes back to the default states with default parameters.</summary>
    public void Rebind()
    {
        layout = null;
        if (controller is not null) Bind();
    }

    /// <summary>Advances by <paramref name="seconds"/> of playback time (times <see cref="speed"/>) and poses, whatever the update mode; does nothing while not live.</summary>
    public void Advance(float seconds)
    {
        if (!LiveState) return;
        Step(seconds);
    }

    /// <summary>The bone transforms this animator poses, in slot order (for diagnostics and tests).</summary>
    public IReadOnlyList<Transform> BoundBones => Bound() is null ? Array.Empty<Transform>() : bones;

    // ---- engine hooks ----

    internal protected override void OnCreatedInternal()
    {
        system = AnimationSystem.Of(Engine);
        system.Register(this);
    }

    internal protected override void OnLiveInternal()
    {
        // A reactivated object starts its animation again, as a panel that is shown again replays its fade.
        if (resetOnLive && layout is not null) ResetPlayState();
        resetOnLive = false;
    }

    internal protected override void OnNotLiveInternal()
    {
        if (!gameObject.activeInHierarchy) resetOnLive = true;
    }

    internal protected override void OnDestroyInternal()
    {
        system?.Unregister(this);
        system = null;
    }

    [NonSerialized] internal int SystemSlot = -1;

    internal protected override void OnCopiedInternal(Component original)
    {
        // A copy of a posed, live animator must not take the pose of the moment for its rest pose:
        // hand the original's rest poses over by path, to be picked up when the copy binds its bones.
        if (original is not Animator src || src.restCache is null || src.restCache.Count == 0) return;
        var root = src.gameObject.transform;
        inheritedRest = new Dictionary<string, (Vector3, Quaternion)>(StringComparer.Ordinal);
        foreach (var (bone, rest) in src.restCache)
        {
            var path = PathFrom(root, bone);
            if (path is not null) inheritedRest[path] = rest;
        }
    }

    static string? PathFrom(Transform root, Transform t)
    {
        var parts = new List<string>();
        for (var c = t; c != root; c = c.parent)
        {
            if (c is null) return null;
            parts.Add(c.gameObject.name + "#" + c.GetSiblingIndex());
        }
        parts.Reverse();
        return string.Join('/', parts);
    }

    // ---- playback ----

    internal void Step(float dt)
    {
        var L = AdvanceForPose(dt);
        if (L is not null) Pose(L);
    }

    /// <summary>Advances the states by <paramref name="dt"/> (events, transitions); the layout to pose, or null when there is nothing to pose.</summary>
    internal ControllerLayout? AdvanceForPose(float dt)
    {
        var L = Bound();
        if (L is null) return null;
        float d = dt * speedValue;
        if (d > 0f)
        {
            for (int li = 0; li < L.Layers.Length; li++)
            {
                // An event may change the animator (state, controller, object): then stop advancing and pose what is there.
                // A layer's own transition also counts as a change, but only after its events, so it stops nothing.
                if (!AdvanceLayer(L, li, d, version) || layout != L) break;
            }
            if (!LiveState || IsDestroyed) return null;
            L = Bound();
        }
        return L;
    }

    /// <summary>
    /// Poses the bones for <paramref name="L"/>. Touches only this animator's bones and their subtrees when the controller
    /// animates no properties, so animators with separate rigs can pose on several threads at once.
    /// </summary>
    internal void PoseLayout(ControllerLayout L) => Pose(L);

    /// <summary>The bones this animator poses once bound (empty before).</summary>
    internal Transform[] PosedBones => bones;

    /// <summary>The posed bones with no posed bone above them.</summary>
    internal int[] TopBoneIndices => topBones;

    bool AdvanceLayer(ControllerLayout L, int li, float d, int v)
    {
        var ls = layerStates[li];
        var st = L.Layers[li].States[ls.State];
        float prev = ls.Time;
        float cur = prev + d * st.Speed / st.Length;
        ls.Time = cur;
        if (ls.Fading)
        {
            ls.FadeElapsed += d;
            if (ls.FadeElapsed >= ls.FadeDuration) ls.Fading = false;
        }
        if (!(cur > prev)) return true;
        bool fresh = ls.Fresh;
        ls.Fresh = false;
        if (st.Events.Length > 0 && !FireEvents(L, st, prev, cur, fresh, v)) return false;
        CheckTransitions(L, li, st, prev, cur);
        return true;
    }

    /// <summary>
    /// Normalised times are sums of many small float steps (50 steps of 0.02 give 0.99999994), so every crossing test
    /// shifts the step's interval by this much; the shift is the same on both ends, so nothing fires twice.
    /// </summary>
    const float Slack = 1e-5f;

    bool FireEvents(ControllerLayout L, StateLayout st, float prev, float cur, bool fresh, int v)
    {
        var evs = st.Events;
        float lo = prev + Slack, hi = cur + Slack;
        // One pass per whole normalised unit: a looping clip fires its events again each pass, also when one step spans several passes.
        int firstPass = st.Loop ? (int)MathF.Floor(prev) : 0;
        int lastPass = st.Loop ? (int)MathF.Floor(hi) : 0;
        for (int k = firstPass; k <= lastPass; k++)
        {
            for (int i = 0; i < evs.Length; i++)
            {
                float t = k + evs[i].normalizedTime;
                // On entry the interval includes its start, so an event at 0 fires when the state begins.
                bool after = fresh ? t >= prev : t > lo;
                if (!after || t > hi) continue;
                Invoke(L, st.EventBase + i, evs[i], st);
                if (version != v || layout != L || !LiveState || IsDestroyed) return false;
            }
        }
        return true;
    }

    void CheckTransitions(ControllerLayout L, int li, StateLayout st, float prev, float cur)
    {
        var ll = L.Layers[li];
        var ls = layerStates[li];
        var any = ll.AnyState;
        for (int i = 0; i < any.Length; i++)
        {
            var t = any[i];
            if (t.Destination == ls.State && !t.ToSelf) continue;
            if (Holds(t, st, prev, cur)) { Enter(li, t.Destination, t.Duration); return; }
        }
        var own = st.Transitions;
        for (int i = 0; i < own.Length; i++)
        {
            var t = own[i];
            if (Holds(t, st, prev, cur)) { Enter(li, t.Destination, t.Duration); return; }
        }
    }

    bool Holds(TransitionLayout t, StateLayout st, float prev, float cur)
    {
        var cp = t.CondParam;
        for (int c = 0; c < cp.Length; c++)
            if (paramValues[cp[c]] != t.CondValue[c]) return false;
        if (!t.HasExitTime) return true;
        float e = t.ExitTime;
        float lo = prev + Slack, hi = cur + Slack;
        if (hi < e) return false;
        if (!st.Loop || lo < e) return true;
        // A looping state offers its exit time once per pass: the step must cross e + k.
        return MathF.Floor(lo - e) < MathF.Floor(hi - e);
    }

    void Enter(int li, int state, float blendSeconds)
    {
        var ls = layerStates[li];
        if (blendSeconds > 0f)
        {
            Array.Copy(outRot, ls.SnapRot, outRot.Length);
            Array.Copy(outPos, ls.SnapPos, outPos.Length);
            for (int p = 0; p < propTargets.Length; p++) ls.SnapProp[p] = propAccessors[p].Get(propTargets[p]);
            ls.FromState = ls.State;
            ls.Fading = true;
            ls.FadeElapsed = 0f;
            ls.FadeDuration = blendSeconds;
        }
        else ls.Fading = false;
        ls.State = state;
        ls.Time = 0f;
        ls.Fresh = true;
        version++;
    }

    void Pose(ControllerLayout L)
    {
        int nb = bones.Length;
        for (int b = 0; b < nb; b++)
        {
            outRot[b] = restRot[b];
            outPos[b] = Vector3.Zero;
        }
        for (int li = 0; li < L.Layers.Length; li++)
        {
            var ll = L.Layers[li];
            float w = ll.Weight;
            if (w <= 0f) continue;
            var ls = layerStates[li];
            var st = ll.States[ls.State];
            float f = ls.Fading ? Math.Clamp(ls.FadeElapsed / ls.FadeDuration, 0f, 1f) : 1f;
            float time = st.Loop ? (ls.Time - MathF.Floor(ls.Time)) * st.Length : Math.Clamp(ls.Time, 0f, 1f) * st.Length;
            var clip = st.Clip;
            if (ls.Fading)
            {
                // Bones only the old state moved blend from where they were back to what the layers below give.
                var from = ll.States[ls.FromState];
                var fb = from.RotBone;
                for (int k = 0; k < fb.Length; k++)
                {
                    int b = fb[k];
                    if (st.RotMask[b]) continue;
                    var q = Quaternion.Lerp(ls.SnapRot[b], outRot[b], f);
                    outRot[b] = w >= 1f ? q : Quaternion.Lerp(outRot[b], q, w);
                }
                var fp = from.PosBone;
                for (int k = 0; k < fp.Length; k++)
                {
                    int b = fp[k];
                    if (st.PosMask[b]) continue;
                    var p = Vector3.Lerp(ls.SnapPos[b], outPos[b], f);
                    outPos[b] = w >= 1f ? p : Vector3.Lerp(outPos[b], p, w);
                }
            }
            if (clip is null) continue;
            var rt = st.RotTracks;
            var rb = st.RotBone;
            for (int k = 0; k < rt.Length; k++)
            {
                var tr = rt[k];
                int b = rb[k];
                var q = Sampling.SampleRotation(tr.rotTimes, tr.rotValues, tr.interpolation, time, st.Length, st.Loop);
                if (ls.Fading) q = Quaternion.Lerp(ls.SnapRot[b], q, f);
                outRot[b] = w >= 1f ? q : Quaternion.Lerp(outRot[b], q, w);
            }
            var pt = st.PosTracks;
            var pb = st.PosBone;
            for (int k = 0; k < pt.Length; k++)
            {
                var tr = pt[k];
                int b = pb[k];
                var p = Sampling.SamplePosition(tr.posTimes, tr.posValues, tr.interpolation, time, st.Length, st.Loop);
                if (ls.Fading) p = Vector3.Lerp(ls.SnapPos[b], p, f);
                outPos[b] = w >= 1f ? p : Vector3.Lerp(outPos[b], p, w);
            }
            var cv = st.Curves;
            for (int k = 0; k < cv.Length; k++)
            {
                int slot = st.PropSlot[k];
                float v = cv[k].Evaluate(time, st.Length, st.Loop);
                if (ls.Fading) v += (ls.SnapProp[slot] - v) * (1f - f);
                if (w < 1f)
                {
                    float below = propAccessors[slot].Get(propTargets[slot]);
                    v = below + (v - below) * w;
                }
                propAccessors[slot].Set(propTargets[slot], v);
            }
        }
        // Set every bone's local pose first and mark each posed subtree as moved once: marking per bone
        // would walk the pelvis's descendants again for every bone below it.
        var hasPos = L.BoneHasPosition;
        for (int b = 0; b < nb; b++)
        {
            var t = bones[b];
            t.SetLocalPoseDeferred(hasPos[b] ? restPos[b] + outPos[b] : t.localPosition, Quaternion.Normalize(outRot[b]));
        }
        var tops = topBones;
        for (int k = 0; k < tops.Length; k++) bones[tops[k]].MarkMoved();
    }

    // ---- binding ----

    ControllerLayout? Bound()
    {
        if (controller is null) return null;
        if (layout is null || !ReferenceEquals(layout.Controller, controller)) Bind();
        return layout;
    }

    ControllerLayout Require()
        => Bound() ?? throw new InvalidOperationException($"animator on '{name}' has no controller");

    int ParamIndex(string parameterName)
    {
        var L = Require();
        if (parameterName is null || !L.ParamIndex.TryGetValue(parameterName, out int i))
            throw new ArgumentException($"animator on '{name}': controller '{L.Controller.name}' has no parameter '{parameterName}'", nameof(parameterName));
        return i;
    }

    int StateIndex(ControllerLayout L, int layer, string stateName)
    {
        CheckLayer(L, layer);
        var ll = L.Layers[layer];
        if (stateName is not null)
        {
            if (ll.ByName.TryGetValue(stateName, out int s)) return s;
            string prefix = ll.Name + ".";
            if (stateName.StartsWith(prefix, StringComparison.Ordinal) && ll.ByName.TryGetValue(stateName[prefix.Length..], out s)) return s;
        }
        throw new ArgumentException($"animator on '{name}': layer '{ll.Name}' of controller '{L.Controller.name}' has no state '{stateName}'", nameof(stateName));
    }

    void CheckLayer(ControllerLayout L, int layer)
    {
        if ((uint)layer >= (uint)L.Layers.Length)
            throw new ArgumentOutOfRangeException(nameof(layer), layer, $"animator on '{name}': controller '{L.Controller.name}' has {L.Layers.Length} layer(s)");
    }

    void Bind()
    {
        var c = controller!;
        var L = c.Layout;
        var go = gameObject;
        var rig = go.transform.Find("Rig") ?? go.transform;
        var nb = L.Bones.Length;
        var bs = new Transform[nb];
        var rp = new Vector3[nb];
        var rr = new Quaternion[nb];
        for (int b = 0; b < nb; b++)
        {
            var t = FindBone(rig, L.Bones[b])
                ?? throw new InvalidOperationException($"animator on '{name}': controller '{c.name}' animates bone '{L.Bones[b]}', which is not under '{rig.name}'");
            bs[b] = t;
            // The rest pose is the bone's local pose when this animator first meets it, so a controller swap
            // does not mistake the old controller's last pose for the rest pose.
            restCache ??= new Dictionary<Transform, (Vector3, Quaternion)>(ReferenceEqualityComparer.Instance);
            if (!restCache.TryGetValue(t, out var rest))
            {
                string? path = inheritedRest is null ? null : PathFrom(go.transform, t);
                if (path is null || !inheritedRest!.TryGetValue(path, out rest)) rest = (t.localPosition, t.localRotation);
                restCache[t] = rest;
            }
            rp[b] = rest.pos;
            rr[b] = rest.rot;
        }
        var np = L.Props.Length;
        var targets = new object[np];
        var accs = new PropertyAccessor[np];
        for (int p = 0; p < np; p++)
        {
            var pc = L.Props[p];
            var holder = FindPath(go.transform, pc.path)
                ?? throw new InvalidOperationException($"animator on '{name}': controller '{c.name}' animates '{pc.path}', which is not a child path of '{go.name}'");
            object? target = pc.componentType == typeof(GameObject) ? holder.gameObject : FindComponent(holder.gameObject, pc.componentType);
            if (target is null)
                throw new InvalidOperationException($"animator on '{name}': controller '{c.name}' animates {pc.componentType.Name}.{pc.property} on '{holder.name}', which has no {pc.componentType.Name}");
            targets[p] = target;
            accs[p] = AnimatableProperties.Find(target.GetType(), pc.property)
                ?? throw new InvalidOperationException($"animator on '{name}': {target.GetType().Name} has no animatable float property '{pc.property}' (register it with AnimatableProperties or make it a public float)");
        }
        // The bones with no posed bone above them: marking these as moved covers every posed bone.
        var posed = new HashSet<Transform>(bs, ReferenceEqualityComparer.Instance);
        var tops = new List<int>();
        for (int b = 0; b < nb; b++)
        {
            bool covered = false;
            for (var p = bs[b].parent; p is not null; p = p.parent)
                if (posed.Contains(p)) { covered = true; break; }
            if (!covered) tops.Add(b);
        }
        topBones = tops.ToArray();
        bones = bs;
        restPos = rp;
        restRot = rr;
        outRot = (Quaternion[])rr.Clone();
        outPos = new Vector3[nb];
        propTargets = targets;
        propAccessors = accs;
        receivers = new EventReceivers?[L.EventSlots];
        layerStates = new LayerRuntime[L.Layers.Length];
        for (int li = 0; li < layerStates.Length; li++)
            layerStates[li] = new LayerRuntime { SnapRot = new Quaternion[nb], SnapPos = new Vector3[nb], SnapProp = new float[np] };
        paramValues = new bool[L.ParamNames.Length];
        layout = L;
        ResetPlayState();
    }

    void ResetPlayState()
    {
        var L = layout!;
        Array.Copy(L.ParamDefaults, paramValues, paramValues.Length);
        for (int li = 0; li < layerStates.Length; li++)
        {
            var ls = layerStates[li];
            ls.State = L.Layers[li].DefaultState;
            ls.Time = 0f;
            ls.Fresh = true;
            ls.Fading = false;
        }
        version++;
    }

    static Transform? FindBone(Transform root, string boneName)
    {
        if (root.gameObject.name == boneName) return root;
        for (int i = 0; i < root.childCount; i++)
        {
            var r = FindBone(root.GetChild(i), boneName);
            if (r is not null) return r;
        }
        return null;
    }

    static Transform? FindPath(Transform from, string path)
    {
        if (path.Length == 0) return from;
        var t = from;
        foreach (var part in path.Split('/'))
        {
            t = t.Find(part);
            if (t is null) return null;
        }
        return t;
    }

    static Component? FindComponent(GameObject go, Type type)
    {
        var cs = go.Components;
        for (int i = 0; i < cs.Count; i++)
            if (type.IsInstanceOfType(cs[i]) && !cs[i].IsDestroyed) return cs[i];
        return null;
    }

    // ---- events ----

    void Invoke(ControllerLayout L, int slot, AnimationEvent ev, StateLayout st)
    {
        var comps = gameObject.Components;
        var r = receivers[slot];
        if (r is null || r.ComponentCount != comps.Count) receivers[slot] = r = Resolve(ev, st, comps);
        string arg = ev.stringArgument ?? "";
        for (int i = 0; i < r.WithArg.Length; i++) r.WithArg[i](arg);
        for (int i = 0; i < r.NoArg.Length; i++) r.NoArg[i]();
    }

    EventReceivers Resolve(AnimationEvent ev, StateLayout st, IReadOnlyList<Component> comps)
    {
        var noArg = new List<Action>();
        var withArg = new List<Action<string>>();
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b.IsDestroyed) continue;
            var (m0, m1) = methodCache.GetOrAdd((b.GetType(), ev.methodName), static k => FindMethods(k.Item1, k.Item2));
            // A string argument goes to the overload that takes one; otherwise the plain method is preferred.
            if (m1 is not null && (ev.stringArgument is not null || m0 is null)) withArg.Add(BindWithArg(b, m1));
            else if (m0 is not null) noArg.Add(BindNoArg(b, m0));
        }
        if (noArg.Count == 0 && withArg.Count == 0)
            throw new InvalidOperationException($"animation event '{ev.methodName}' at {ev.normalizedTime} of clip '{st.Clip?.name}' (state '{st.Name}') has no receiver: no behaviour on '{gameObject.name}' has a public method '{ev.methodName}()' or '{ev.methodName}(string)'");
        return new EventReceivers { ComponentCount = comps.Count, NoArg = noArg.ToArray(), WithArg = withArg.ToArray() };
    }

    static (MethodInfo?, MethodInfo?) FindMethods(Type type, string methodName)
    {
        const BindingFlags f = BindingFlags.Instance | BindingFlags.Public;
        return (type.GetMethod(methodName, f, Type.EmptyTypes), type.GetMethod(methodName, f, new[] { typeof(string) }));
    }

    static Action BindNoArg(Behaviour b, MethodInfo m)
        => m.ReturnType == typeof(void) ? (Action)Delegate.CreateDelegate(typeof(Action), b, m) : () => m.Invoke(b, null);

    static Action<string> BindWithArg(Behaviour b, MethodInfo m)
        => m.ReturnType == typeof(void) ? (Action<string>)Delegate.CreateDelegate(typeof(Action<string>), b, m) : s => m.Invoke(b, new object[] { s });
}
