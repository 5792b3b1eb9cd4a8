using System.Numerics;

namespace Tumblewar.Engine;

/// <summary>One bone of the humanoid rig: its parent, rest offset from the parent and the length of the limb it starts.</summary>
public sealed record HumanoidBone(string name, string? parent, Vector3 restPosition, float length);

/// <summary>
/// The fighters' humanoid rig: a 1.8 m figure with its feet at y = 0 of the character object, facing +Z, arms hanging.
/// Every bone's rest rotation is identity, so clip keys are plain local rotations; limbs hang along their local -Y,
/// the chest and head rise along +Y.
/// </summary>
public static class HumanoidRig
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

    /// <summary>Total height of the figure in metres.</summary>
    public const float Height = 1.8f;

    /// <summary>The bones, parents before children; left is -X, right is +X.</summary>
    public static IReadOnlyList<HumanoidBone> Bones { get; } = new HumanoidBone[]
    {
        new(Pelvis, null, new Vector3(0f, 0.95f, 0f), 0.20f),
        new(Chest, Pelvis, new Vector3(0f, 0.20f, 0f), 0.40f),
        new(Head, Chest, new Vector3(0f, 0.40f, 0f), 0.25f),
        new(UpperArmL, Chest, new Vector3(-0.20f, 0.32f, 0f), 0.28f),
        new(LowerArmL, UpperArmL, new Vector3(0f, -0.28f, 0f), 0.26f),
        new(HandL, LowerArmL, new Vector3(0f, -0.26f, 0f), 0.08f),
        new(UpperArmR, Chest, new Vector3(0.20f, 0.32f, 0f), 0.28f),
        new(LowerArmR, UpperArmR, new Vector3(0f, -0.28f, 0f), 0.26f),
        new(HandR, LowerArmR, new Vector3(0f, -0.26f, 0f), 0.08f),
        new(UpperLegL, Pelvis, new Vector3(-0.10f, -0.05f, 0f), 0.44f),
        new(LowerLegL, UpperLegL, new Vector3(0f, -0.44f, 0f), 0.46f),
        new(UpperLegR, Pelvis, new Vector3(0.10f, -0.05f, 0f), 0.44f),
        new(LowerLegR, UpperLegR, new Vector3(0f, -0.44f, 0f), 0.46f),
    };

    /// <summary>The bone called <paramref name="boneName"/>, or null.</summary>
    public static HumanoidBone? Find(string boneName)
    {
        foreach (var b in Bones) if (b.name == boneName) return b;
        return null;
    }

    /// <summary>Builds the "Rig" object with every bone at its rest pose as a child of <paramref name="character"/>; returns the rig's transform.</summary>
    public static Transform Build(Transform character)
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
