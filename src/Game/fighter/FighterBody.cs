using System.Numerics;
using Tumblewar.Engine;
using static Tumblewar.Engine.HumanoidRig;

namespace Tumblewar.Game;

/// <summary>
/// The fighters' proportions: a 1.8 m, 60 kg figure with its feet at y = 0, facing +Z, arms hanging. The animation
/// rig and the ragdoll are two views of one body: each ragdoll joint sits on the rest position of its rig bone.
/// </summary>
public static class FighterBody
{
    /// <summary>Total height of the figure in metres.</summary>
    public const float Height = 1.8f;

    /// <summary>The animation rig: left is -X, right is +X.</summary>
    public static HumanoidRig Rig { get; } = new(new HumanoidBone[]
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
    });

    /// <summary>Bone names of the rig's parts with bodies, pelvis first (the eleven parts of the ragdoll).</summary>
    public static readonly string[] BodyBones =
    {
        Pelvis, Chest, Head, UpperArmL, LowerArmL, UpperArmR, LowerArmR,
        UpperLegL, LowerLegL, UpperLegR, LowerLegR,
    };

    /// <summary>The ragdoll, 60 kg; its joints sit on the bones of <see cref="Rig"/>.</summary>
    public static HumanoidDescription Ragdoll { get; } = CreateRagdoll();

    static HumanoidDescription CreateRagdoll()
    {
        var down = -Vector3.UnitY;
        var up = Vector3.UnitY;
        const float ax = 0.2f, lx = 0.1f;
        // Joint anchors are the rig's rest bone positions in character space; each part spans its bone's limb.
        var parts = new List<HumanoidPart>
        {
            new(Pelvis, -1, PartShape.Box, new(0, 1.0f, 0), new(0.32f, 0.2f, 0.2f), 10f, new(0, 0.95f, 0), up, 0, 0),
            new(Chest, 0, PartShape.Box, new(0, 1.35f, 0), new(0.36f, 0.4f, 0.22f), 15f, new(0, 1.15f, 0), up, 60, 45),
            new(Head, 1, PartShape.Capsule, new(0, 1.68f, 0), new(0.1f, 0.25f, 0), 5f, new(0, 1.55f, 0), up, 60, 70),
            new(UpperArmL, 1, PartShape.Capsule, new(-ax, 1.33f, 0), new(0.05f, 0.3f, 0), 2.5f, new(-ax, 1.47f, 0), down, 175, 60),
            new(LowerArmL, 3, PartShape.Capsule, new(-ax, 1.06f, 0), new(0.045f, 0.28f, 0), 1.5f, new(-ax, 1.19f, 0), down, 150, 30),
            new(UpperArmR, 1, PartShape.Capsule, new(ax, 1.33f, 0), new(0.05f, 0.3f, 0), 2.5f, new(ax, 1.47f, 0), down, 175, 60),
            new(LowerArmR, 5, PartShape.Capsule, new(ax, 1.06f, 0), new(0.045f, 0.28f, 0), 1.5f, new(ax, 1.19f, 0), down, 150, 30),
            new(UpperLegL, 0, PartShape.Capsule, new(-lx, 0.68f, 0), new(0.07f, 0.44f, 0), 7f, new(-lx, 0.90f, 0), down, 120, 30),
            new(LowerLegL, 7, PartShape.Capsule, new(-lx, 0.235f, 0), new(0.06f, 0.46f, 0), 4f, new(-lx, 0.46f, 0), down, 150, 15),
            new(UpperLegR, 0, PartShape.Capsule, new(lx, 0.68f, 0), new(0.07f, 0.44f, 0), 7f, new(lx, 0.90f, 0), down, 120, 30),
            new(LowerLegR, 9, PartShape.Capsule, new(lx, 0.235f, 0), new(0.06f, 0.46f, 0), 4f, new(lx, 0.46f, 0), down, 150, 15),
        };
        var hands = new List<(string, string, Vector3)>
        {
            (HandL, LowerArmL, new(-ax, 0.93f, 0)),
            (HandR, LowerArmR, new(ax, 0.93f, 0)),
        };
        return new HumanoidDescription(parts, hands);
    }
}
