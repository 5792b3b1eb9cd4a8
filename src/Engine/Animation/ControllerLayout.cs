/*
 * Compiles an AnimatorController into index-based arrays for playback. The controller's Layout
 * property calls Build on first use and keeps the finished result, which is also what seals the
 * controller. Build takes the layers in order, giving states, bones, properties and events their
 * indices, and turns each layer's transitions into index form through Compile once that layer's
 * states are named. Bone masks come last, because their length is the bone count over all layers.
 * Bone, property, parameter and event indices are shared by the whole controller, while state
 * indices count only within their layer.
 */
namespace Tumblewar.Engine;

/// <summary>A controller compiled for playback: names resolved to indices, and every clip's tracks mapped to slots shared by all its animators.</summary>
internal sealed class ControllerLayout
{
    public AnimatorController Controller = null!;
    public string[] ParamNames = Array.Empty<string>();
    public bool[] ParamDefaults = Array.Empty<bool>();
    /// <summary>
    /// Maps a name to its position in ParamNames and ParamDefaults; the ordinal comparison makes
    /// names case-sensitive.
    /// </summary>
    public Dictionary<string, int> ParamIndex = new(StringComparer.Ordinal);
    /// <summary>Every bone any clip animates; the animator binds each to a transform.</summary>
    public string[] Bones = Array.Empty<string>();
    /// <summary>True for bones that some clip moves (not only turns).</summary>
    public bool[] BoneHasPosition = Array.Empty<bool>();
    /// <summary>
    /// One entry per distinct path, component type and property. Each entry is the first curve met
    /// for that target, so its keys belong to one clip only; a state's own curves are in
    /// StateLayout.Curves.
    /// </summary>
    public PropertyCurve[] Props = Array.Empty<PropertyCurve>();
    public LayerLayout[] Layers = Array.Empty<LayerLayout>();
    public int EventSlots;

    /// <summary>
    /// The controller must not change while this runs, since ThrowIfSealed only starts to throw
    /// once Layout has stored the result. If the build throws, nothing is stored, so the controller
    /// stays editable and the next read of Layout builds again.
    /// </summary>
    public static ControllerLayout Build(AnimatorController c)
    {
        var L = new ControllerLayout { Controller = c };
        string where = $"controller '{c.name}'";
        if (c.layers.Count == 0) throw new InvalidOperationException($"{where} has no layer");
        L.ParamNames = new string[c.parameters.Count];
        L.ParamDefaults = new bool[c.parameters.Count];
        for (int i = 0; i < c.parameters.Count; i++)
        {
            L.ParamNames[i] = c.parameters[i].name;
            L.ParamDefaults[i] = c.parameters[i].defaultValue;
            L.ParamIndex[c.parameters[i].name] = i;
        }

        var boneIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        var bones = new List<string>();
        var bonePos = new List<bool>();
        var props = new List<PropertyCurve>();
        // Returns the bone's index, adding it on first sight: tracks for Chest, Head and Chest
        // again give 0, 1, 0. The bones and bonePos lists must grow together, as the same index is
        // used for both.
        int BoneSlot(string b)
        {
            if (!boneIndex.TryGetValue(b, out int i)) { i = bones.Count; boneIndex[b] = i; bones.Add(b); bonePos.Add(false); }
            return i;
        }
        int PropSlot(PropertyCurve pc)
        {
            for (int i = 0; i < props.Count; i++)
                if (props[i].path == pc.path && props[i].componentType == pc.componentType && props[i].property == pc.property) return i;
            props.Add(pc);
            return props.Count - 1;
        }

        int eventSlots = 0;
        L.Layers = new LayerLayout[c.layers.Count];
        for (int li = 0; li < c.layers.Count; li++)
        {
            var layer = c.layers[li];
            if (layer.states.Count == 0) throw new InvalidOperationException($"{where}: layer '{layer.name}' has no state");
            var ll = new LayerLayout { Name = layer.name, Weight = li == 0 ? 1f : layer.weight };
            ll.States = new StateLayout[layer.states.Count];
            for (int si = 0; si < layer.states.Count; si++)
            {
                var st = layer.states[si];
                ll.ByName[st.name] = si;
                var clip = st.motion;
                clip?.Seal();
                // A state without a clip gets a length of 1 and no loop, and keeps the empty
                // track, curve and event arrays.
                var sl = new StateLayout
                {
                    Name = st.name,
                    FullName = layer.name + "." + st.name,
                    Speed = st.speed,
                    Length = clip?.length ?? 1f,
                    Loop = clip?.isLooping ?? false,
                    Clip = clip,
                };
                if (clip is not null)
                {
                    var rb = new List<(int, BoneTrack)>();
                    var pb = new List<(int, BoneTrack)>();
                    foreach (var tr in clip.boneTracks)
                    {
                        int b = BoneSlot(tr.bone);
                        if (tr.HasRotation) rb.Add((b, tr));
                        // A track with both kinds of key goes into both lists under the same bone
                        // index. The flag is only ever raised, so one moving clip marks the bone
                        // for the whole controller.
                        if (tr.HasPosition) { pb.Add((b, tr)); bonePos[b] = true; }
                    }
                    sl.RotBone = rb.ConvertAll(x => x.Item1).ToArray();
                    sl.RotTracks = rb.ConvertAll(x => x.Item2).ToArray();
                    sl.PosBone = pb.ConvertAll(x => x.Item1).ToArray();
                    sl.PosTracks = pb.ConvertAll(x => x.Item2).ToArray();
                    sl.Curves = clip.propertyCurves.ToArray();
                    sl.PropSlot = new int[sl.Curves.Length];
                    for (int k = 0; k < sl.Curves.Length; k++) sl.PropSlot[k] = PropSlot(sl.Curves[k]);
                    sl.Events = clip.SortedEvents;
                    // Each state reserves its own run of event slots, even if two states share a
                    // clip. States with 2, 0 and 3 events get bases 0, 2 and 2, and the total
                    // becomes 5.
                    sl.EventBase = eventSlots;
                    eventSlots += sl.Events.Length;
                }
                ll.States[si] = sl;
            }
            // The default state can be null only if it was set so after the states were added; the
            // first state then takes its place.
            ll.DefaultState = layer.defaultState is null ? 0 : ll.ByName[layer.defaultState.name];
            ll.AnyState = new TransitionLayout[layer.anyStateTransitions.Count];
            for (int k = 0; k < ll.AnyState.Length; k++)
            {
                var t = layer.anyStateTransitions[k];
                // An exit time alone is not enough here, unlike for a state's own transitions
                // below.
                if (t.conditions.Count == 0) throw new InvalidOperationException($"{where}: the transition from any state to '{t.destination.name}' in layer '{layer.name}' needs a condition, or it would fire in every step");
                ll.AnyState[k] = Compile(L, ll, t, $"{where}: any state -> '{t.destination.name}'");
            }
            // Needs a second pass because a transition may lead to a state added later, so ByName
            // must already hold the whole layer.
            for (int si = 0; si < layer.states.Count; si++)
            {
                var st = layer.states[si];
                var ts = new TransitionLayout[st.transitions.Count];
                for (int k = 0; k < ts.Length; k++)
                {
                    var t = st.transitions[k];
                    if (t.conditions.Count == 0 && !t.hasExitTime)
                        throw new InvalidOperationException($"{where}: transition '{st.name}' -> '{t.destination.name}' has neither a condition nor an exit time, so it would fire in every step");
                    ts[k] = Compile(L, ll, t, $"{where}: transition '{st.name}' -> '{t.destination.name}'");
                }
                ll.States[si].Transitions = ts;
            }
            L.Layers[li] = ll;
        }
        L.Bones = bones.ToArray();
        L.BoneHasPosition = bonePos.ToArray();
        L.Props = props.ToArray();
        L.EventSlots = eventSlots;
        for (int li = 0; li < L.Layers.Length; li++)
            foreach (var s in L.Layers[li].States)
            {
                s.RotMask = new bool[L.Bones.Length];
                s.PosMask = new bool[L.Bones.Length];
                foreach (int b in s.RotBone) s.RotMask[b] = true;
                foreach (int b in s.PosBone) s.PosMask[b] = true;
            }
        return L;
    }

    /// <summary>
    /// The destination lookup relies on AddTransition and AddAnyStateTransition refusing states of
    /// other layers. Parameter names are first checked here, since When accepts any non-empty name;
    /// this lets conditions be written before their parameters are added.
    /// </summary>
    static TransitionLayout Compile(ControllerLayout L, LayerLayout ll, AnimatorTransition t, string what)
    {
        var tl = new TransitionLayout
        {
            Destination = ll.ByName[t.destination.name],
            HasExitTime = t.hasExitTime,
            ExitTime = t.exitTime,
            Duration = t.duration,
            ToSelf = t.canTransitionToSelf,
            CondParam = new int[t.conditions.Count],
            CondValue = new bool[t.conditions.Count],
        };
        // With "move" at 0 and "attack" at 1, the fighter's idle to Walking transition becomes
        // CondParam {0, 1} and CondValue {true, false}.
        for (int i = 0; i < t.conditions.Count; i++)
        {
            var cnd = t.conditions[i];
            if (!L.ParamIndex.TryGetValue(cnd.parameter, out int pi))
                throw new InvalidOperationException($"{what}: condition on unknown parameter '{cnd.parameter}'");
            tl.CondParam[i] = pi;
            tl.CondValue[i] = cnd.value;
        }
        return tl;
    }
}

internal sealed class LayerLayout
{
    public string Name = "";
    public float Weight = 1f;
    public StateLayout[] States = Array.Empty<StateLayout>();
    public int DefaultState;
    public TransitionLayout[] AnyState = Array.Empty<TransitionLayout>();
    public Dictionary<string, int> ByName = new(StringComparer.Ordinal);
}

/// <summary>
/// RotBone[i] belongs to RotTracks[i], PosBone[i] to PosTracks[i] and PropSlot[k] to Curves[k]. The
/// masks are instead indexed by bone and are as long as ControllerLayout.Bones.
/// </summary>
internal sealed class StateLayout
{
    public string Name = "";
    public string FullName = "";
    public float Speed = 1f;
    public float Length = 1f;
    public bool Loop;
    public AnimationClip? Clip;
    public int[] RotBone = Array.Empty<int>();
    public BoneTrack[] RotTracks = Array.Empty<BoneTrack>();
    public int[] PosBone = Array.Empty<int>();
    public BoneTrack[] PosTracks = Array.Empty<BoneTrack>();
    public bool[] RotMask = Array.Empty<bool>();
    public bool[] PosMask = Array.Empty<bool>();
    public PropertyCurve[] Curves = Array.Empty<PropertyCurve>();
    public int[] PropSlot = Array.Empty<int>();
    public AnimationEvent[] Events = Array.Empty<AnimationEvent>();
    /// <summary>
    /// Event i of this state owns slot EventBase + i, which lies below ControllerLayout.EventSlots.
    /// </summary>
    public int EventBase;
    public TransitionLayout[] Transitions = Array.Empty<TransitionLayout>();
}

internal sealed class TransitionLayout
{
    /// <summary>
    /// Index into the States of the same layer.
    /// </summary>
    public int Destination;
    public int[] CondParam = Array.Empty<int>();
    public bool[] CondValue = Array.Empty<bool>();
    public bool HasExitTime;
    /// <summary>
    /// Copied even when HasExitTime is false, where it is 1 unless set, so it means something only
    /// together with that flag.
    /// </summary>
    public float ExitTime;
    public float Duration;
    public bool ToSelf;
}
