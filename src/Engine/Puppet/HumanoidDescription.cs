using System.Numerics;

namespace Tumblewar.Engine;

/// <summary>Shape of a ragdoll body part.</summary>
public enum PartShape
{
    /// <summary>A capsule of radius Size.X and total height Size.Y along the part's axis.</summary>
    Capsule,
    /// <summary>A box of full edge lengths Size.</summary>
    Box,
}

/// <summary>One body part of a humanoid ragdoll, in character space at rest (feet at y = 0, facing +Z, right is +X); the joint anchor is also its bone's rest position.</summary>
public sealed record HumanoidPart(
    string Bone,
    int Parent,
    PartShape Shape,
    Vector3 Center,
    Vector3 Size,
    float Mass,
    Vector3 JointAnchor,
    Vector3 JointAxis,
    float SwingDegrees,
    float TwistDegrees)
{
    /// <summary>Capsule axis (0 = X, 1 = Y, 2 = Z).</summary>
    public int Axis { get; init; } = 1;
}

/// <summary>The ragdoll layout of a humanoid: parts pelvis first, each with its bone name, shape, mass and joint to its parent part.</summary>
public sealed class HumanoidDescription
{
    /// <summary>Parts in build order; the first is the root (the pelvis) and has no joint.</summary>
    public IReadOnlyList<HumanoidPart> Parts { get; }

    /// <summary>Hand bones (no body; weapons hang here), with their parent bone and rest position.</summary>
    public IReadOnlyList<(string bone, string parent, Vector3 position)> ExtraBones { get; }

    /// <summary>Creates a description; the parts are checked (pelvis first, parents before children).</summary>
    public HumanoidDescription(IReadOnlyList<HumanoidPart> parts, IReadOnlyList<(string, string, Vector3)>? extraBones = null)
    {
        if (parts.Count == 0) throw new ArgumentException("a humanoid needs at least one part", nameof(parts));
        if (parts[0].Parent != -1) throw new ArgumentException($"the first part '{parts[0].Bone}' must be the root (parent -1)", nameof(parts));
        for (int i = 1; i < parts.Count; i++)
        {
            if (parts[i].Parent < 0 || parts[i].Parent >= i)
                throw new ArgumentException($"part {i} '{parts[i].Bone}' must name an earlier part as its parent (it names {parts[i].Parent})", nameof(parts));
            if (!(parts[i].Mass > 0)) throw new ArgumentException($"part '{parts[i].Bone}' needs a positive mass", nameof(parts));
        }
        Parts = parts;
        ExtraBones = extraBones ?? Array.Empty<(string, string, Vector3)>();
    }

    /// <summary>Bone names of the fighters' rig, pelvis first (the eleven parts with bodies).</summary>
    public static readonly string[] BodyBones =
    {
        "pelvis", "chest", "head", "upperArm.L", "lowerArm.L", "upperArm.R", "lowerArm.R",
        "upperLeg.L", "lowerLeg.L", "upperLeg.R", "lowerLeg.R",
    };

    /// <summary>The standard 1.8 m fighter (60 kg), arms hanging, feet at y = 0; its joints sit on the bones of <see cref="HumanoidRig"/>.</summary>
    public static HumanoidDescription Standard { get; } = CreateStandard();

    static HumanoidDescription CreateStandard()
    {
        var down = -Vector3.UnitY;
        var up = Vector3.UnitY;
        const float ax = 0.2f, lx = 0.1f;
        // Joint anchors are the rig's rest bone positions in character space; each part spans its bone's limb.
        var parts = new List<HumanoidPart>
        {
            new("pelvis", -1, PartShape.Box, new(0, 1.0f, 0), new(0.32f, 0.2f, 0.2f), 10f, new(0, 0.95f, 0), up, 0, 0),
            new("chest", 0, PartShape.Box, new(0, 1.35f, 0), new(0.36f, 0.4f, 0.22f), 15f, new(0, 1.15f, 0), up, 60, 45),
            new("head", 1, PartShape.Capsule, new(0, 1.68f, 0), new(0.1f, 0.25f, 0), 5f, new(0, 1.55f, 0), up, 60, 70),
            new("upperArm.L", 1, PartShape.Capsule, new(-ax, 1.33f, 0), new(0.05f, 0.3f, 0), 2.5f, new(-ax, 1.47f, 0), down, 175, 60),
            new("lowerArm.L", 3, PartShape.Capsule, new(-ax, 1.06f, 0), new(0.045f, 0.28f, 0), 1.5f, new(-ax, 1.19f, 0), down, 150, 30),
            new("upperArm.R", 1, PartShape.Capsule, new(ax, 1.33f, 0), new(0.05f, 0.3f, 0), 2.5f, new(ax, 1.47f, 0), down, 175, 60),
            new("lowerArm.R", 5, PartShape.Capsule, new(ax, 1.06f, 0), new(0.045f, 0.28f, 0), 1.5f, new(ax, 1.19f, 0), down, 150, 30),
            new("upperLeg.L", 0, PartShape.Capsule, new(-lx, 0.68f, 0), new(0.07f, 0.44f, 0), 7f, new(-lx, 0.90f, 0), down, 120, 30),
            new("lowerLeg.L", 7, PartShape.Capsule, new(-lx, 0.235f, 0), new(0.06f, 0.46f, 0), 4f, new(-lx, 0.46f, 0), down, 150, 15),
            new("upperLeg.R", 0, PartShape.Capsule, new(lx, 0.68f, 0), new(0.07f, 0.44f, 0), 7f, new(lx, 0.90f, 0), down, 120, 30),
            new("lowerLeg.R", 9, PartShape.Capsule, new(lx, 0.235f, 0), new(0.06f, 0.46f, 0), 4f, new(lx, 0.46f, 0), down, 150, 15),
        };
        var hands = new List<(string, string, Vector3)>
        {
            ("hand.L", "lowerArm.L", new(-ax, 0.93f, 0)),
            ("hand.R", "lowerArm.R", new(ax, 0.93f, 0)),
        };
        return new HumanoidDescription(parts, hands);
    }
}
