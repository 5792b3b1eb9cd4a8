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
}
