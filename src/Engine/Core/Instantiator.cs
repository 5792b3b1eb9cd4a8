using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;

namespace Tumblewar.Engine;

/// <summary>Maps objects of an original hierarchy to their copies while a copy is made.</summary>
public sealed class CopyContext
{
    static long lastStamp;
    internal readonly long Stamp = Interlocked.Increment(ref lastStamp);

    internal CopyContext() { }

    internal void Link(EngineObject original, EngineObject copy)
    {
        original.CopyTarget = copy;
        original.CopyStamp = Stamp;
    }

    /// <summary>The copy of <paramref name="o"/> when it lies inside the copied hierarchy, otherwise <paramref name="o"/> itself.</summary>
    public T? Remap<T>(T? o) where T : EngineObject
        => o is not null && o.CopyStamp == Stamp ? (T)o.CopyTarget! : o;

    /// <summary>A new list with every element remapped.</summary>
    public List<T>? RemapList<T>(List<T>? src) where T : EngineObject
    {
        if (src is null) return null;
        var l = new List<T>(src.Count);
        foreach (var o in src) l.Add(Remap(o)!);
        return l;
    }

    /// <summary>Refills <paramref name="dst"/> with the remapped elements of <paramref name="src"/> (for read-only list fields).</summary>
    public void RefillList<T>(List<T>? src, List<T>? dst) where T : EngineObject
    {
        if (src is null || dst is null) return;
        dst.Clear();
        foreach (var o in src) dst.Add(Remap(o)!);
    }

    /// <summary>A new array with every element remapped.</summary>
    public T[]? RemapArray<T>(T[]? src) where T : EngineObject
    {
        if (src is null) return null;
        var a = new T[src.Length];
        for (int i = 0; i < a.Length; i++) a[i] = Remap(src[i])!;
        return a;
    }

    /// <summary>The copy of <paramref name="v"/> when it is a scene object or component inside the copied hierarchy, otherwise <paramref name="v"/>.</summary>
    public T RemapAny<T>(T v)
    {
        if (typeof(T).IsValueType) return v;
        return v is EngineObject o && o.CopyStamp == Stamp ? (T)(object)o.CopyTarget! : v;
    }

    /// <summary>A new dictionary with the same comparer and its keys and values remapped.</summary>
    public Dictionary<TKey, TValue>? CopyDictionary<TKey, TValue>(Dictionary<TKey, TValue>? src) where TKey : notnull
    {
        if (src is null) return null;
        var d = new Dictionary<TKey, TValue>(src.Count, src.Comparer);
        foreach (var kv in src) d[RemapAny(kv.Key)] = RemapAny(kv.Value);
        return d;
    }

    /// <summary>Refills a read-only dictionary field with the remapped entries of another.</summary>
    public void RefillDictionary<TKey, TValue>(Dictionary<TKey, TValue>? src, Dictionary<TKey, TValue>? dst) where TKey : notnull
    {
        if (src is null || dst is null) return;
        dst.Clear();
        foreach (var kv in src) dst[RemapAny(kv.Key)] = RemapAny(kv.Value);
    }

    /// <summary>A new set with the same comparer and its elements remapped.</summary>
    public HashSet<T>? CopySet<T>(HashSet<T>? src)
    {
        if (src is null) return null;
        var h = new HashSet<T>(src.Comparer);
        foreach (var v in src) h.Add(RemapAny(v));
        return h;
    }

    /// <summary>Refills a read-only set field with the remapped elements of another.</summary>
    public void RefillSet<T>(HashSet<T>? src, HashSet<T>? dst)
    {
        if (src is null || dst is null) return;
        dst.Clear();
        foreach (var v in src) dst.Add(RemapAny(v));
    }

    /// <summary>A shallow copy of a list of plain values.</summary>
    public static List<T>? CopyList<T>(List<T>? src) => src is null ? null : new List<T>(src);

    /// <summary>Refills a read-only list field with the values of another list.</summary>
    public static void RefillPlainList<T>(List<T>? src, List<T>? dst)
    {
        if (src is null || dst is null) return;
        dst.Clear();
        dst.AddRange(src);
    }

    /// <summary>A shallow copy of an array of plain values.</summary>
    public static T[]? CopyArray<T>(T[]? src)
    {
        if (src is null) return null;
        if (src.Length == 0) return Array.Empty<T>();
        // A typed copy: cheaper than Clone, which goes through the runtime's generic object copy.
        var a = new T[src.Length];
        src.AsSpan().CopyTo(a);
        return a;
    }
}

/// <summary>
/// Deep copies of scene-object hierarchies, with copy plans compiled once per component type.
/// </summary>
/// <remarks>
/// Every field of a component is copied except [NonSerialized] ones. References to scene objects
/// and components (also inside lists, arrays, dictionaries and sets) that point into the copied
/// hierarchy are remapped to the copy; others are kept. Lists, arrays, dictionaries and sets get
/// a container of their own; other objects (meshes, materials, clips, plain data classes) and
/// structs are shared or copied as they are. Read-only fields are left as the constructor made them,
/// except read-only lists, dictionaries and sets, which are refilled.
/// </remarks>
public static class Instantiator
{
    sealed record Plan(Func<Component> Create, Action<Component, Component, CopyContext> Copy);

    static readonly ConcurrentDictionary<Type, Plan> plans = new();

    /// <summary>Number of component types with a compiled copy plan (for tests and benchmarks).</summary>
    public static int PlanCount => plans.Count;

    /// <summary>The copy plan compiled for <paramref name="t"/>, or null when none was needed yet (tests: one per type).</summary>
    internal static object? PlanOf(Type t) => plans.TryGetValue(t, out var p) ? p : null;

    /// <summary>Copies <paramref name="original"/> and its hierarchy at a world pose, under <paramref name="parent"/> when given.</summary>
    public static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent)
        => Instantiate(original, position, rotation, parent, null, out _);

    /// <summary>Copies like <see cref="Instantiate(GameObject, Vector3, Quaternion, Transform?)"/> and also gives the copy of <paramref name="wanted"/>.</summary>
    internal static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent, EngineObject? wanted, out EngineObject? wantedCopy)
    {
        if (!EngineObject.Exists(original)) throw new ArgumentException("cannot copy a destroyed or missing object", nameof(original));
        if (parent is not null && !EngineObject.Exists(parent)) throw new ArgumentException("cannot copy under a destroyed parent", nameof(parent));
        var engine = original.Engine;
        // Sizing the pair list up front saves its regrowth on every copy.
        int components = CountComponents(original);
        var ctx = new CopyContext();
        var pairs = new List<(Component src, Component dst, Plan plan)>(components);
        GameObject root;
        try
        {
            // The copy's root starts inactive so that nothing wakes before every field is copied.
            root = CloneObjects(engine, original, parent, ctx, pairs, isRoot: true);
            foreach (var (src, dst, plan) in pairs) plan.Copy(src, dst, ctx);
            foreach (var (src, dst, _) in pairs) dst.OnCopiedInternal(src, ctx);
            wantedCopy = ctx.Remap(wanted);
        }
        finally
        {
            // The originals must not keep their copies reachable.
            Unlink(original);
        }

        root.transform.SetPositionAndRotation(position, rotation);
        root.SetActive(original.activeSelf);
        return root;
    }

    static int CountComponents(GameObject go)
    {
        int n = go.components.Count - 1;
        var ch = go.transform.children;
        for (int i = 0; i < ch.Count; i++) n += CountComponents(ch[i].gameObject);
        return n;
    }

    static void Unlink(GameObject go)
    {
        go.CopyTarget = null;
        go.CopyStamp = 0;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++) { comps[i].CopyTarget = null; comps[i].CopyStamp = 0; }
        var ch = go.transform.children;
        for (int i = 0; i < ch.Count; i++) Unlink(ch[i].gameObject);
    }

    static GameObject CloneObjects(GameEngine engine, GameObject src, Transform? copyParent, CopyContext ctx, List<(Component, Component, Plan)> pairs, bool isRoot)
    {
        var go = new GameObject(engine, src.name, asTemplate: false, copyParent, startActive: !isRoot && src.activeSelf)
        {
            tag = src.tag,
            layer = src.layer,
        };
        go.transform.CopyLocalFrom(src.transform);
        ctx.Link(src, go);
        ctx.Link(src.transform, go.transform);
        var comps = src.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Transform || c.IsDestroyed) continue;
            var plan = PlanFor(c.GetType());
            var copy = plan.Create();
            go.AddExisting(copy, wake: false);
            ctx.Link(c, copy);
            pairs.Add((c, copy, plan));
        }
        var children = src.transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var ch = children[i].gameObject;
            if (ch.IsDestroyed) continue;
            CloneObjects(engine, ch, go.transform, ctx, pairs, isRoot: false);
        }
        return go;
    }

    static Plan PlanFor(Type t) => plans.GetOrAdd(t, BuildPlan);

    static Plan BuildPlan(Type type)
    {
        var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new InvalidOperationException($"component {type.Name} needs a parameterless constructor to be copied");
        var create = Expression.Lambda<Func<Component>>(Expression.Convert(Expression.New(ctor), typeof(Component))).Compile();

        var srcP = Expression.Parameter(typeof(Component), "src");
        var dstP = Expression.Parameter(typeof(Component), "dst");
        var ctxP = Expression.Parameter(typeof(CopyContext), "ctx");
        var s = Expression.Variable(type, "s");
        var d = Expression.Variable(type, "d");
        var body = new List<Expression>
        {
            Expression.Assign(s, Expression.Convert(srcP, type)),
            Expression.Assign(d, Expression.Convert(dstP, type)),
        };
        if (typeof(Behaviour).IsAssignableFrom(type))
        {
            var en = typeof(Behaviour).GetProperty(nameof(Behaviour.enabled))!;
            body.Add(Expression.Assign(Expression.Property(d, en), Expression.Property(s, en)));
        }
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(Behaviour) && t != typeof(EngineObject); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                var e = CopyField(f, s, d, ctxP);
                if (e is not null) body.Add(e);
            }
        }
        var lambda = Expression.Lambda<Action<Component, Component, CopyContext>>(Expression.Block(new[] { s, d }, body), srcP, dstP, ctxP);
        return new Plan(create, lambda.Compile());
    }

    static Expression? CopyField(FieldInfo f, Expression s, Expression d, ParameterExpression ctx)
    {
        var ft = f.FieldType;
        var sf = Expression.Field(s, f);
        var df = Expression.Field(d, f);
        if (typeof(EngineObject).IsAssignableFrom(ft))
        {
            if (f.IsInitOnly) return null;
            return Expression.Assign(df, Expression.Call(ctx, nameof(CopyContext.Remap), new[] { ft }, sf));
        }
        if (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>))
        {
            var el = ft.GetGenericArguments()[0];
            bool refs = typeof(EngineObject).IsAssignableFrom(el);
            if (f.IsInitOnly)
                return refs
                    ? Expression.Call(ctx, nameof(CopyContext.RefillList), new[] { el }, sf, df)
                    : Expression.Call(typeof(CopyContext), nameof(CopyContext.RefillPlainList), new[] { el }, sf, df);
            return Expression.Assign(df, refs
                ? Expression.Call(ctx, nameof(CopyContext.RemapList), new[] { el }, sf)
                : Expression.Call(typeof(CopyContext), nameof(CopyContext.CopyList), new[] { el }, sf));
        }
        if (ft.IsGenericType && (ft.GetGenericTypeDefinition() == typeof(Dictionary<,>) || ft.GetGenericTypeDefinition() == typeof(HashSet<>)))
        {
            // A copy gets its own container (shared ones would let copies change each other), with references remapped.
            var args = ft.GetGenericArguments();
            var name = ft.GetGenericTypeDefinition() == typeof(HashSet<>) ? nameof(CopyContext.CopySet) : nameof(CopyContext.CopyDictionary);
            var call = Expression.Call(ctx, name, args, sf);
            if (!f.IsInitOnly) return Expression.Assign(df, call);
            var refill = ft.GetGenericTypeDefinition() == typeof(HashSet<>) ? nameof(CopyContext.RefillSet) : nameof(CopyContext.RefillDictionary);
            return Expression.Call(ctx, refill, args, sf, df);
        }
        if (ft.IsArray && ft.GetArrayRank() == 1)
        {
            if (f.IsInitOnly) return null;
            var el = ft.GetElementType()!;
            return Expression.Assign(df, typeof(EngineObject).IsAssignableFrom(el)
                ? Expression.Call(ctx, nameof(CopyContext.RemapArray), new[] { el }, sf)
                : Expression.Call(typeof(CopyContext), nameof(CopyContext.CopyArray), new[] { el }, sf));
        }
        if (f.IsInitOnly) return null;
        // Everything else (numbers, strings, structs, shared assets such as materials, meshes or clips) is copied as is.
        return Expression.Assign(df, sf);
    }
}
