using System.Numerics;

namespace Tumblewar.Engine;

/// <summary>Builds ragdolls and matching bone rigs from a <see cref="HumanoidDescription"/>.</summary>
public static class PuppetBuilder
{
    /// <summary>
    /// Adds a <see cref="Puppet"/> to <paramref name="puppetObject"/> and creates one child per part (pelvis first), each with a body and collider,
    /// placed at rest relative to <paramref name="puppetObject"/>. <paramref name="rig"/> is the bone hierarchy the bodies follow.
    /// </summary>
    public static Puppet Build(GameObject puppetObject, HumanoidDescription description, Transform? rig)
    {
        ArgumentNullException.ThrowIfNull(puppetObject);
        ArgumentNullException.ThrowIfNull(description);
        var puppet = puppetObject.AddComponent<Puppet>();
        var parts = description.Parts;
        var made = new GameObject[parts.Count];
        var pt = puppetObject.transform;
        for (int i = 0; i < parts.Count; i++)
        {
            var p = parts[i];
            var go = new GameObject(p.Bone);
            go.transform.SetParent(pt, false);
            go.transform.localPosition = p.Center;
            if (p.Shape == PartShape.Box) go.AddComponent<BoxCollider>().size = p.Size;
            else
            {
                var c = go.AddComponent<CapsuleCollider>();
                c.radius = p.Size.X;
                c.height = p.Size.Y;
                c.direction = p.Axis;
            }
            var rb = go.AddComponent<Rigidbody>();
            rb.mass = p.Mass;
            rb.angularDrag = 0.5f;
            made[i] = go;
        }
        var joints = new List<PuppetJoint>(parts.Count);
        var bones = new List<string>(parts.Count);
        for (int i = 0; i < parts.Count; i++)
        {
            var p = parts[i];
            bones.Add(p.Bone);
            // Joint frames are kept in the child part's local space, so they survive copies at any pose.
            joints.Add(new PuppetJoint(p.Parent, p.JointAnchor - p.Center, Vector3.Normalize(p.JointAxis), p.SwingDegrees, p.TwistDegrees));
        }
        var bodies = new Rigidbody[parts.Count];
        for (int i = 0; i < parts.Count; i++) bodies[i] = made[i].GetComponent<Rigidbody>()!;
        puppet.Setup(bodies, bones, joints, rig);
        return puppet;
    }

    /// <summary>Creates a bone hierarchy "Rig" with one bone per part and per extra bone of <paramref name="description"/>, named after them, at rest under <paramref name="parent"/>.</summary>
    public static Transform BuildRig(Transform parent, HumanoidDescription description)
    {
        var rig = new GameObject("Rig");
        rig.transform.SetParent(parent, false);
        var parts = description.Parts;
        var made = new Dictionary<string, Transform>(StringComparer.Ordinal);
        for (int i = 0; i < parts.Count; i++)
        {
            var p = parts[i];
            var bone = new GameObject(p.Bone).transform;
            var up = p.Parent < 0 ? rig.transform : made[parts[p.Parent].Bone];
            bone.SetParent(up, false);
            bone.position = rig.transform.TransformPoint(p.JointAnchor);
            made[p.Bone] = bone;
        }
        foreach (var (name, parentBone, position) in description.ExtraBones)
        {
            var bone = new GameObject(name).transform;
            bone.SetParent(made[parentBone], false);
            bone.position = rig.transform.TransformPoint(position);
            made[name] = bone;
        }
        return rig.transform;
    }

    /// <summary>Finds a bone by name anywhere below <paramref name="root"/> (depth first), or null.</summary>
    public static Transform? FindBone(Transform root, string name)
    {
        if (root.gameObject.name == name) return root;
        for (int i = 0; i < root.childCount; i++)
        {
            var f = FindBone(root.GetChild(i), name);
            if (f is not null) return f;
        }
        return null;
    }
}

/// <summary>A ragdoll joint: parent part index, anchor and twist axis in the child part's local space, swing cone and twist half-range in degrees.</summary>
public readonly record struct PuppetJoint(int Parent, Vector3 AnchorInChild, Vector3 AxisInChild, float SwingDegrees, float TwistDegrees);
