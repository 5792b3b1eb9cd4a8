namespace Tumblewar.Engine;

/// <summary>Base of everything that lives in the engine and can be destroyed: scene objects and components.</summary>
public abstract class EngineObject
{
    /// <summary>True once the object has been destroyed; a destroyed object must not be used again.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>The object's name.</summary>
    public abstract string name { get; set; }

    // While a copy is made, each original points at its copy, stamped with that copy's number:
    // remapping a reference is then two field reads instead of a dictionary lookup.
    internal EngineObject? CopyTarget;
    internal long CopyStamp;

    /// <summary>True when <paramref name="obj"/> is neither null nor destroyed.</summary>
    public static bool Exists([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys a scene object or component at the end of the current step, or after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (!Exists(obj)) return;
        if (obj is Transform) throw new InvalidOperationException($"the transform of '{obj.name}' cannot be destroyed on its own; destroy its scene object");
        EngineOf(obj).ScheduleDestroy(obj, delay);
    }

    /// <summary>Destroys a scene object or component at once.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (!Exists(obj)) return;
        EngineOf(obj).DestroyNow(obj);
    }

    static GameEngine EngineOf(EngineObject obj) => obj switch
    {
        GameObject g => g.Engine,
        Component c => c.Engine,
        _ => GameEngine.Current,
    };

    /// <summary>Copies a scene object's hierarchy with its components at a world pose, optionally under a parent.</summary>
    public static GameObject Instantiate(GameObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
        => Instantiator.Instantiate(original, position, rotation, parent);

    /// <summary>Copies a scene object's hierarchy keeping the original's world pose, optionally under a parent (keeping the world pose).</summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null)
        => Instantiator.Instantiate(original, original.transform.position, original.transform.rotation, parent);

    /// <summary>Copies the hierarchy that holds a component and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) where T : Component
    {
        Instantiator.Instantiate(original.gameObject, position, rotation, parent, original, out var copy);
        return (T)copy!;
    }

    /// <summary>Marks a root scene object so that scene loads do not destroy it.</summary>
    public static void DontDestroyOnLoad(GameObject obj) => obj.transform.root.gameObject.SurvivesLoads = true;

    /// <inheritdoc/>
    public override string ToString() => name;
}
