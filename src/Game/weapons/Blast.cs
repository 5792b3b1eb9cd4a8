using System.Numerics;
using Tumblewar.Engine;

namespace Tumblewar.Game;

/// <summary>The blast every explosion hurts through: a pending hit of 500 of kind <see cref="Tags.Explosion"/> on each living fighter with a part in a sphere.</summary>
public static class Blast
{
    /// <summary>Force of a blast's pending hit.</summary>
    public const float Force = 500f;

    /// <summary>Seconds an explosion effect made at a blast stays.</summary>
    public const float EffectLife = 2f;

    /// <summary>
    /// Writes the blast into every living fighter that has a body part (or weapon part) within <paramref name="radius"/>
    /// of <paramref name="centre"/>, except the fighter named <paramref name="spared"/> (null spares nobody). There is
    /// no team test. A fighter with several parts inside is written once per part with the same values, so nothing adds up.
    /// </summary>
    public static void Hit(Vector3 centre, float radius, string? spared)
    {
        var found = Physics.OverlapSphere(centre, radius);
        for (int i = 0; i < found.Length; i++)
        {
            var f = CalculeCollusion.FighterOf(found[i].gameObject);
            if (f is null || f.killstatu || f.name == spared) continue;
            f.SetPendingHit(Force, Tags.Explosion);
        }
    }

    /// <summary>The blast, then a copy of <paramref name="effect"/> (if any) at the centre, unrotated, under <paramref name="container"/>, gone 2 s later.</summary>
    public static void Hit(Vector3 centre, float radius, string? spared, GameObject? effect, Transform? container)
    {
        Hit(centre, radius, spared);
        MakeEffect(effect, centre, container);
    }

    /// <summary>A copy of <paramref name="effect"/> at <paramref name="at"/>, unrotated, under <paramref name="container"/>, destroyed 2 s later; nothing (null) for no effect.</summary>
    public static GameObject? MakeEffect(GameObject? effect, Vector3 at, Transform? container)
    {
        if (effect is null) return null;
        var fx = EngineObject.Instantiate(effect, at, Quaternion.Identity, container);
        EngineObject.Destroy(fx, EffectLife);
        return fx;
    }
}
