using System.Numerics;

namespace Tumblewar.Engine;

/// <summary>One bone of the humanoid rig: its parent, rest offset from the parent and the length of the limb it starts.</summary>
public sealed record HumanoidBone(string name, string? parent, Vector3 restPosition, float length);

/// <summary>
/// A humanoid rig whose proportions are data: the bones, parents before children, each at its rest offset from its
/// parent. The feet stand at y = 0 of the character object, facing +Z. Every bone's rest rotation is identity, so
/// clip keys are plain local rotations; limbs hang along their local -Y, the spine and head rise along +Y. The bone
/// names below are the ones clips and ragdolls refer to.
/// </summary>
public sealed class HumanoidRig
{
    /// <summary>Name of the object that holds the bones, a direct child of the character object.</summary>
    public const string RigName = "Rig";
    /// <summary>Root bone.</summary>
    public const string Pelvis = "pelvis";
    /// <summary>Spine and chest, child of the pelvis.</summary>
    public const string Chest = "chest";
    /// <summary>Head, child of the chest.</summary>
    public const string Head = "head";
    /// <summary>Left upper arm, child of the chest.</summary>
    public const string UpperArmL = "upperArm.L";
    /// <summary>Right upper arm, child of the chest.</summary>
    public const string UpperArmR = "upperArm.R";
    /// <summary>Left forearm.</summary>
    public const string LowerArmL = "lowerArm.L";
    /// <summary>Right forearm.</summary>
    public const string LowerArmR = "lowerArm.R";
    /// <summary>Left hand (no body; held weapons hang here).</summary>
    public const string HandL = "hand.L";
    /// <summary>Right hand (no body; held weapons hang here).</summary>
    public const string HandR = "hand.R";
    /// <summary>Left thigh, child of the pelvis.</summary>
    public const string UpperLegL = "upperLeg.L";
    /// <summary>Right thigh, child of the pelvis.</summary>
    public const string UpperLegR = "upperLeg.R";
    /// <summary>Left shin.</summary>
    public const string LowerLegL = "lowerLeg.L";
    /// <summary>Right shin.</summary>
    public const string LowerLegR = "lowerLeg.R";

    readonly Dictionary<string, HumanoidBone> byName = new(StringComparer.Ordinal);

    /// <summary>Creates a rig from <paramref name="bones"/>; the first is the root, and every other names an earlier bone as its parent.</summary>
    public HumanoidRig(IReadOnlyList<HumanoidBone> bones)
    {
        ArgumentNullException.ThrowIfNull(bones);
        if (bones.Count == 0) throw new ArgumentException("a rig needs at least one bone", nameof(bones));
        for (int i = 0; i < bones.Count; i++)
        {
            var b = bones[i];
            if (i == 0 && b.parent is not null)
                throw new ArgumentException($"the first bone '{b.name}' must be the root (no parent)", nameof(bones));
            if (i > 0 && (b.parent is null || !byName.ContainsKey(b.parent)))
                throw new ArgumentException($"bone '{b.name}' must name an earlier bone as its parent (it names '{b.parent}')", nameof(bones));
            if (!byName.TryAdd(b.name, b))
                throw new ArgumentException($"bone '{b.name}' is named twice", nameof(bones));
        }
        Bones = bones;
    }

    /// <summary>The bones, parents before children.</summary>
    public IReadOnlyList<HumanoidBone> Bones { get; }

    /// <summary>The bone called <paramref name="boneName"/>, or null.</summary>
    public HumanoidBone? Find(string boneName) => byName.GetValueOrDefault(boneName);

    /// <summary>Builds the "Rig" object with every bone at its rest pose as a child of <paramref name="character"/>; returns the rig's transform.</summary>
    public Transform Build(Transform character)
    {
        var rig = NewObject(character, RigName);
        var made = new Dictionary<string, Transform>(StringComparer.Ordinal);
        foreach (var b in Bones)
        {
            var parent = b.parent is null ? rig : made[b.parent];
            var t = NewObject(parent, b.name);
            t.localPosition = b.restPosition;
            made[b.name] = t;
        }
        return rig;
    }

    /// <summary>Finds a bone by name under the character's rig, or null.</summary>
    public static Transform? FindBone(Transform character, string boneName)
    {
        var rig = character.Find(RigName);
        return rig is null ? null : Search(rig, boneName);
    }

    static Transform? Search(Transform t, string boneName)
    {
        for (int i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i);
            if (c.gameObject.name == boneName) return c;
            var r = Search(c, boneName);
            if (r is not null) return r;
        }
        return null;
    }

    static Transform NewObject(Transform parent, string name)
    {
        // Created inside the parent's engine and hierarchy (also when the parent belongs to a template).
        var go = new GameObject(parent.gameObject.Engine, name, asTemplate: false);
        go.transform.SetParent(parent, false);
        return go.transform;
    }
}
