using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;

namespace Tumblewar.Engine;

/// <summary>Maps objects of an original hierarchy to their copies while a copy is made.</summary>
public sealed class CopyContext
{
    internal readonly Dictionary<EngineObject, EngineObject> Map = new(ReferenceEqualityComparer.Instance);

    /// <summary>The copy of <paramref name="o"/> when it lies inside the copied hierarchy, otherwise <paramref name="o"/> itself.</summary>
    public T? Remap<T>(T? o) where T : EngineObject
        => o is not null && Map.TryGetValue(o, out var c) ? (T)c : o;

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
    public static T[]? CopyArray<T>(T[]? src) => src is null ? null : (T[])src.Clone();
}

/// <summary>Deep copies of scene-object hierarchies, with copy plans compiled once per component type.</summary>
public static class Instantiator
{
    sealed record Plan(Func<Component> Create, Action<Component, Component, CopyContext> Copy);

    static readonly ConcurrentDictionary<Type, Plan> plans = new();

    /// <summary>Number of component types with a compiled copy plan (for tests and benchmarks).</summary>
    public static int PlanCount => plans.Count;

    /// <summary>Copies <paramref name="original"/> and its hierarchy at a world pose, under <paramref name="parent"/> when given.</summary>
    public static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent)
        => Instantiate(original, position, rotation, parent, out _);

    internal static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent, out Dictionary<EngineObject, EngineObject> map)
    {
        if (!EngineObject.Exists(original)) throw new ArgumentException("cannot copy a destroyed or missing object", nameof(original));
        var engine = original.Engine;
        var ctx = new CopyContext();
        var pairs = new List<(Component src, Component dst)>();
        var root = CloneObjects(engine, original, null, ctx, pairs, isRoot: true);

        foreach (var (src, dst) in pairs)
        {
            if (src is Transform st) ((Transform)dst).CopyLocalFrom(st);
            else PlanFor(src.GetType()).Copy(src, dst, ctx);
        }
        foreach (var (src, dst) in pairs) if (src is not Transform) dst.OnCopiedInternal(src);

        if (parent is not null) root.transform.SetParent(parent, false);
        root.transform.SetPositionAndRotation(position, rotation);
        root.transform.localScale = original.transform.localScale;
        // The root was built inactive so that nothing woke before its fields were copied.
        root.SetActive(original.activeSelf);
        map = ctx.Map;
        return root;
    }

    static GameObject CloneObjects(GameEngine engine, GameObject src, GameObject? copyParent, CopyContext ctx, List<(Component, Component)> pairs, bool isRoot)
    {
        var go = new GameObject(engine, src.name, asTemplate: false)
        {
            tag = src.tag,
            layer = src.layer,
        };
        if (isRoot) go.SetActive(false);
        else if (!src.activeSelf) go.SetActive(false);
        ctx.Map[src] = go;
        ctx.Map[src.transform] = go.transform;
        pairs.Add((src.transform, go.transform));
        if (copyParent is not null) go.transform.SetParent(copyParent.transform, false);
        foreach (var c in src.components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var copy = PlanFor(c.GetType()).Create();
            go.AddExisting(copy, wake: false);
            ctx.Map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var ch in src.transform.children)
            CloneObjects(engine, ch.gameObject, go, ctx, pairs, isRoot: false);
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
        if (ft.IsArray && ft.GetArrayRank() == 1)
        {
            if (f.IsInitOnly) return null;
            var el = ft.GetElementType()!;
            return Expression.Assign(df, typeof(EngineObject).IsAssignableFrom(el)
                ? Expression.Call(ctx, nameof(CopyContext.RemapArray), new[] { el }, sf)
                : Expression.Call(typeof(CopyContext), nameof(CopyContext.CopyArray), new[] { el }, sf));
        }
        if (f.IsInitOnly) return null;
        // Everything else (numbers, strings, shared assets such as materials, meshes or clips) is copied as is.
        return Expression.Assign(df, sf);
    }
}
