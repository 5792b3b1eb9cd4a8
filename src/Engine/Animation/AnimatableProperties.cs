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
/// setter are found by reflection when nothing is registered, compiled once into delegates; "field.x" names one float
/// of a struct field (for example a rectangle's "anchoredPosition.x" or a colour's "color.a").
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
        var obj = Expression.Parameter(typeof(object), "o");
        var val = Expression.Parameter(typeof(float), "v");
        var typed = Expression.Convert(obj, type);
        int dot = property.IndexOf('.', StringComparison.Ordinal);
        if (dot < 0)
        {
            var member = Member(typed, type, property, typeof(float));
            if (member is null) return null;
            return new PropertyAccessor(
                Expression.Lambda<Func<object, float>>(member, obj).Compile(),
                Expression.Lambda<Action<object, float>>(Expression.Assign(member, val), obj, val).Compile());
        }
        // "field.part": one float of a struct field or property (a vector's x, a colour's a), written back whole.
        var outer = Member(typed, type, property[..dot], null);
        if (outer is null || !outer.Type.IsValueType) return null;
        var inner = Member(outer, outer.Type, property[(dot + 1)..], typeof(float));
        if (inner is null) return null;
        var tmp = Expression.Variable(outer.Type, "tmp");
        var innerOfTmp = Member(tmp, outer.Type, property[(dot + 1)..], typeof(float))!;
        var setBody = Expression.Block(new[] { tmp },
            Expression.Assign(tmp, outer),
            Expression.Assign(innerOfTmp, val),
            Expression.Assign(outer, tmp));
        return new PropertyAccessor(
            Expression.Lambda<Func<object, float>>(inner, obj).Compile(),
            Expression.Lambda<Action<object, float>>(setBody, obj, val).Compile());
    }

    /// <summary>A public, writable instance field or property of <paramref name="type"/> called <paramref name="name"/> (any case), of <paramref name="wanted"/> type when given.</summary>
    static MemberExpression? Member(Expression target, Type type, string name, Type? wanted)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.IgnoreCase;
        var f = type.GetField(name, flags);
        if (f is not null && !f.IsInitOnly && (wanted is null || f.FieldType == wanted)) return Expression.Field(target, f);
        var p = type.GetProperty(name, flags);
        if (p is not null && p.CanRead && p.CanWrite && p.SetMethod!.IsPublic && p.GetIndexParameters().Length == 0 && (wanted is null || p.PropertyType == wanted))
            return Expression.Property(target, p);
        return null;
    }
}
