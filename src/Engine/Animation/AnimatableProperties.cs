using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;

namespace Tumblewar.Engine;

/// <summary>Reads and writes one float property of a target object (a component, or a scene object for its own properties).</summary>
public sealed class PropertyAccessor
{
    /// <summary>Creates an accessor from a getter and a setter.</summary>
    public PropertyAccessor(Func<object, float> get, Action<object, float> set)
    {
        Get = get;
        Set = set;
    }

    /// <summary>Reads the current value.</summary>
    public Func<object, float> Get { get; }

    /// <summary>Writes a value.</summary>
    public Action<object, float> Set { get; }
}

/// <summary>
/// The registry of float properties that clip curves can drive, by component type and property name.
/// Components register what they expose (for example a group's "alpha"); public float fields and properties with a
/// setter are found by reflection when nothing is registered, compiled once into delegates.
/// </summary>
public static class AnimatableProperties
{
    static readonly ConcurrentDictionary<(Type, string), PropertyAccessor> registered = new();
    static readonly ConcurrentDictionary<(Type, string), PropertyAccessor?> resolved = new();

    static AnimatableProperties()
    {
        RegisterVector<Transform>("localPosition", static t => t.localPosition, static (t, v) => t.localPosition = v);
        RegisterVector<Transform>("localScale", static t => t.localScale, static (t, v) => t.localScale = v);
        RegisterVector<Transform>("localEulerAngles", static t => t.localEulerAngles, static (t, v) => t.localEulerAngles = v);
        Register<GameObject>("active", static g => g.activeSelf ? 1f : 0f, static (g, v) => g.SetActive(v > 0.5f));
    }

    /// <summary>Registers (or replaces) the float property <paramref name="property"/> of type <typeparamref name="T"/> and its subtypes.</summary>
    public static void Register<T>(string property, Func<T, float> get, Action<T, float> set) where T : class
    {
        ArgumentException.ThrowIfNullOrEmpty(property);
        registered[(typeof(T), property)] = new PropertyAccessor(o => get((T)o), (o, v) => set((T)o, v));
        resolved.Clear();
    }

    /// <summary>Registers "name.x", "name.y" and "name.z" for a vector property.</summary>
    public static void RegisterVector<T>(string property, Func<T, Vector3> get, Action<T, Vector3> set) where T : class
    {
        Register<T>(property + ".x", t => get(t).X, (t, v) => { var p = get(t); p.X = v; set(t, p); });
        Register<T>(property + ".y", t => get(t).Y, (t, v) => { var p = get(t); p.Y = v; set(t, p); });
        Register<T>(property + ".z", t => get(t).Z, (t, v) => { var p = get(t); p.Z = v; set(t, p); });
    }

    /// <summary>The accessor for <paramref name="property"/> of <paramref name="type"/>, or null when the type has no such float property.</summary>
    public static PropertyAccessor? Find(Type type, string property) => resolved.GetOrAdd((type, property), static k => Resolve(k.Item1, k.Item2));

    static PropertyAccessor? Resolve(Type type, string property)
    {
        for (var t = type; t is not null; t = t.BaseType)
            if (registered.TryGetValue((t, property), out var a)) return a;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        var obj = Expression.Parameter(typeof(object), "o");
        var val = Expression.Parameter(typeof(float), "v");
        var typed = Expression.Convert(obj, type);
        MemberExpression? member = null;
        var f = type.GetField(property, flags);
        if (f is not null && f.FieldType == typeof(float) && !f.IsInitOnly) member = Expression.Field(typed, f);
        var p = member is null ? type.GetProperty(property, flags) : null;
        if (p is not null && p.PropertyType == typeof(float) && p.CanRead && p.CanWrite && p.SetMethod!.IsPublic) member = Expression.Property(typed, p);
        if (member is null) return null;
        var get = Expression.Lambda<Func<object, float>>(member, obj).Compile();
        var set = Expression.Lambda<Action<object, float>>(Expression.Assign(member, val), obj, val).Compile();
        return new PropertyAccessor(get, set);
    }
}
