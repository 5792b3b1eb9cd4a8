using System.Numerics;

namespace Tumblewar.Engine;

/// <summary>How a track moves between its keys.</summary>
public enum CurveInterpolation
{
    /// <summary>Holds each key's value until the next key.</summary>
    Constant,
    /// <summary>Straight blend between neighbouring keys.</summary>
    Linear,
    /// <summary>Smooth curve through the keys (Catmull-Rom tangents; flat at the ends of a clip that does not loop).</summary>
    Smooth,
}

/// <summary>A rotation key: a bone's local rotation at a time in seconds.</summary>
public readonly record struct RotationKey(float Time, Quaternion Value);

/// <summary>A position key: an offset from a bone's rest local position at a time in seconds.</summary>
public readonly record struct PositionKey(float Time, Vector3 Value);

/// <summary>A float key: a property value at a time in seconds.</summary>
public readonly record struct FloatKey(float Time, float Value);

/// <summary>An event of a clip: at a normalised time of one pass, calls a public method by name on the animator object's behaviours.</summary>
public sealed record AnimationEvent(float normalizedTime, string methodName, string? stringArgument = null);

/// <summary>Keys of one bone: local rotations and optional offsets from its rest position.</summary>
public sealed class BoneTrack
{
    internal float[] rotTimes = Array.Empty<float>();
    internal Quaternion[] rotValues = Array.Empty<Quaternion>();
    internal float[] posTimes = Array.Empty<float>();
    internal Vector3[] posValues = Array.Empty<Vector3>();

    /// <summary>The bone's name in the rig (looked up under the animator object's "Rig" child, or among its descendants).</summary>
    public string bone { get; }

    /// <summary>How the keys are joined.</summary>
    public CurveInterpolation interpolation { get; internal set; }

    /// <summary>True when the track has rotation keys.</summary>
    public bool HasRotation => rotTimes.Length > 0;

    /// <summary>True when the track has position keys.</summary>
    public bool HasPosition => posTimes.Length > 0;

    internal BoneTrack(string bone, CurveInterpolation interpolation)
    {
        this.bone = bone;
        this.interpolation = interpolation;
    }
}

/// <summary>A float curve bound to a named animatable property of a component on the animator's object or a child by path.</summary>
public sealed class PropertyCurve
{
    internal float[] times = Array.Empty<float>();
    internal float[] values = Array.Empty<float>();

    /// <summary>Path of child names from the animator's object, separated by '/'; "" for the object itself.</summary>
    public string path { get; }

    /// <summary>The component type that holds the property (<see cref="GameObject"/> for the object's own properties such as "active").</summary>
    public Type componentType { get; }

    /// <summary>The property's name as registered with <see cref="AnimatableProperties"/> (or a public float field or property).</summary>
    public string property { get; }

    /// <summary>How the keys are joined.</summary>
    public CurveInterpolation interpolation { get; }

    internal PropertyCurve(string path, Type componentType, string property, CurveInterpolation interpolation)
    {
        this.path = path;
        this.componentType = componentType;
        this.property = property;
        this.interpolation = interpolation;
    }

    /// <summary>The curve's value at <paramref name="time"/> seconds of a clip of length <paramref name="length"/>.</summary>
    public float Evaluate(float time, float length, bool loop) => Sampling.SampleFloat(times, values, interpolation, time, length, loop);
}

/// <summary>
/// An animation clip: bone rotation and position keys for a rig, float curves for component properties,
/// and events at normalised times. Key times are seconds in 0..length. A clip is frozen once an animator uses it.
/// </summary>
public sealed class AnimationClip
{
    readonly List<BoneTrack> tracks = new();
    readonly List<PropertyCurve> curves = new();
    readonly List<AnimationEvent> events = new();
    AnimationEvent[] sortedEvents = Array.Empty<AnimationEvent>();
    bool sealedFlag;

    /// <summary>The clip's name.</summary>
    public string name { get; }

    /// <summary>Length of one pass in seconds.</summary>
    public float length { get; }

    /// <summary>True when the clip repeats; otherwise it holds its last pose.</summary>
    public bool isLooping { get; }

    /// <summary>Bone tracks in the order they were added.</summary>
    public IReadOnlyList<BoneTrack> boneTracks => tracks;

    /// <summary>Property curves in the order they were added.</summary>
    public IReadOnlyList<PropertyCurve> propertyCurves => curves;

    /// <summary>Events sorted by normalised time.</summary>
    public IReadOnlyList<AnimationEvent> animationEvents => Sealed ? sortedEvents : SortEvents();

    internal bool Sealed => sealedFlag;

    internal AnimationEvent[] SortedEvents => sortedEvents;

    /// <summary>Creates an empty clip of <paramref name="length"/> seconds.</summary>
    public AnimationClip(string name, float length, bool loop)
    {
        if (!(length > 0f) || float.IsInfinity(length))
            throw new ArgumentOutOfRangeException(nameof(length), length, $"clip '{name}' needs a positive, finite length in seconds");
        this.name = name;
        this.length = length;
        isLooping = loop;
    }

    /// <summary>Sets the rotation keys of a bone (local rotations, times in seconds).</summary>
    public AnimationClip SetRotationKeys(string bone, IReadOnlyList<RotationKey> keys, CurveInterpolation interpolation = CurveInterpolation.Smooth)
    {
        var t = TrackFor(bone, interpolation);
        var times = new float[keys.Count];
        var values = new Quaternion[keys.Count];
        for (int i = 0; i < keys.Count; i++)
        {
            times[i] = keys[i].Time;
            var q = Quaternion.Normalize(keys[i].Value);
            // Keep neighbouring keys in the same hemisphere so blends take the short way.
            if (i > 0 && Quaternion.Dot(values[i - 1], q) < 0f) q = Quaternion.Negate(q);
            values[i] = q;
        }
        CheckTimes(times, $"rotation keys of bone '{bone}'");
        t.rotTimes = times;
        t.rotValues = values;
        return this;
    }

    /// <summary>Sets the rotation keys of a bone from Euler angles in degrees (x pitch, y yaw, z roll; see <see cref="MathX.Euler(float,float,float)"/>).</summary>
    public AnimationClip SetEulerKeys(string bone, IReadOnlyList<(float time, Vector3 degrees)> keys, CurveInterpolation interpolation = CurveInterpolation.Smooth)
    {
        var r = new RotationKey[keys.Count];
        for (int i = 0; i < r.Length; i++) r[i] = new RotationKey(keys[i].time, MathX.Euler(keys[i].degrees));
        return SetRotationKeys(bone, r, interpolation);
    }

    /// <summary>Sets the position keys of a bone: offsets added to its rest local position (times in seconds).</summary>
    public AnimationClip SetPositionKeys(string bone, IReadOnlyList<PositionKey> keys, CurveInterpolation interpolation = CurveInterpolation.Smooth)
    {
        var t = TrackFor(bone, interpolation);
        var times = new float[keys.Count];
        var values = new Vector3[keys.Count];
        for (int i = 0; i < keys.Count; i++) { times[i] = keys[i].Time; values[i] = keys[i].Value; }
        CheckTimes(times, $"position keys of bone '{bone}'");
        t.posTimes = times;
        t.posValues = values;
        return this;
    }

    /// <summary>Adds a float curve for a property of a component on the object at <paramref name="path"/> ("" = the animator's own object).</summary>
    public AnimationClip SetCurve(string path, Type componentType, string property, IReadOnlyList<FloatKey> keys, CurveInterpolation interpolation = CurveInterpolation.Linear)
    {
        ThrowIfSealed();
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(componentType);
        ArgumentException.ThrowIfNullOrEmpty(property);
        if (componentType != typeof(GameObject) && !typeof(Component).IsAssignableFrom(componentType))
            throw new ArgumentException($"clip '{name}': {componentType.Name} is neither a component nor GameObject", nameof(componentType));
        foreach (var c in curves)
            if (c.path == path && c.componentType == componentType && c.property == property)
                throw new ArgumentException($"clip '{name}' already has a curve for '{path}' {componentType.Name}.{property}");
        var pc = new PropertyCurve(path, componentType, property, interpolation);
        pc.times = new float[keys.Count];
        pc.values = new float[keys.Count];
        for (int i = 0; i < keys.Count; i++) { pc.times[i] = keys[i].Time; pc.values[i] = keys[i].Value; }
        CheckTimes(pc.times, $"curve '{path}' {componentType.Name}.{property}");
        curves.Add(pc);
        return this;
    }

    /// <summary>Adds an event that calls the public method <paramref name="methodName"/> (no parameter, or one string that receives <paramref name="stringArgument"/>) on every behaviour of the animator's object, enabled or not, when a pass reaches <paramref name="normalizedTime"/> (0..1).</summary>
    public AnimationClip AddEvent(float normalizedTime, string methodName, string? stringArgument = null)
    {
        ThrowIfSealed();
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        if (!(normalizedTime >= 0f && normalizedTime <= 1f))
            throw new ArgumentOutOfRangeException(nameof(normalizedTime), normalizedTime, $"event '{methodName}' of clip '{name}' must lie in 0..1 of a pass");
        events.Add(new AnimationEvent(normalizedTime, methodName, stringArgument));
        return this;
    }

    /// <summary>Samples one bone's rotation at <paramref name="time"/> seconds; false when the clip has no rotation keys for it.</summary>
    public bool TrySampleRotation(string bone, float time, out Quaternion rotation)
    {
        foreach (var t in tracks)
            if (t.bone == bone && t.HasRotation)
            {
                rotation = Sampling.SampleRotation(t.rotTimes, t.rotValues, t.interpolation, time, length, isLooping);
                return true;
            }
        rotation = Quaternion.Identity;
        return false;
    }

    internal void Seal()
    {
        if (sealedFlag) return;
        sortedEvents = SortEvents();
        sealedFlag = true;
    }

    AnimationEvent[] SortEvents()
    {
        var a = events.ToArray();
        // A stable sort keeps events at the same time in the order they were added.
        var idx = new int[a.Length];
        for (int i = 0; i < idx.Length; i++) idx[i] = i;
        Array.Sort(idx, (x, y) => a[x].normalizedTime != a[y].normalizedTime ? a[x].normalizedTime.CompareTo(a[y].normalizedTime) : x.CompareTo(y));
        var r = new AnimationEvent[a.Length];
        for (int i = 0; i < r.Length; i++) r[i] = a[idx[i]];
        return r;
    }

    BoneTrack TrackFor(string bone, CurveInterpolation interpolation)
    {
        ThrowIfSealed();
        ArgumentException.ThrowIfNullOrEmpty(bone);
        foreach (var t in tracks)
            if (t.bone == bone)
            {
                t.interpolation = interpolation;
                return t;
            }
        var nt = new BoneTrack(bone, interpolation);
        tracks.Add(nt);
        return nt;
    }

    void CheckTimes(float[] times, string what)
    {
        if (times.Length == 0) throw new ArgumentException($"clip '{name}': {what} need at least one key");
        for (int i = 0; i < times.Length; i++)
        {
            if (!(times[i] >= 0f && times[i] <= length))
                throw new ArgumentOutOfRangeException(nameof(times), times[i], $"clip '{name}': {what}: key time {times[i]} lies outside 0..{length} s");
            if (i > 0 && !(times[i] > times[i - 1]))
                throw new ArgumentException($"clip '{name}': {what}: key times must increase (key {i} at {times[i]} s)");
        }
    }

    void ThrowIfSealed()
    {
        if (sealedFlag) throw new InvalidOperationException($"clip '{name}' is in use by an animator and can no longer be changed");
    }

    /// <inheritdoc/>
    public override string ToString() => name;
}
