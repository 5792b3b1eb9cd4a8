using System.Numerics;
using Tumblewar.Engine;

namespace Tumblewar.App;

/// <summary>
/// Stand-in figures of twelve parts (pelvis, chest, head, four arm and four leg parts, a weapon) for the
/// demo scene and the renderer's test crowds (not the game's fighters, which the battle builds from its templates). The meshes are made once and shared, as game figures should.
/// </summary>
internal sealed class StandInFigure
{
    readonly Mesh pelvis = Mesh.Box(new Vector3(0.32f, 0.18f, 0.2f));
    // Few segments: on a software renderer vertex work dominates, and parts are small on screen.
    readonly Mesh chest = Mesh.Capsule(0.16f, 0.52f, 1, 8, 2);
    readonly Mesh head = Mesh.Sphere(0.13f, 8, 6);
    readonly Mesh upperArm = Mesh.Capsule(0.06f, 0.34f, 1, 6, 2);
    readonly Mesh lowerArm = Mesh.Capsule(0.05f, 0.32f, 1, 6, 2);
    readonly Mesh upperLeg = Mesh.Capsule(0.08f, 0.45f, 1, 6, 2);
    readonly Mesh lowerLeg = Mesh.Capsule(0.07f, 0.46f, 1, 6, 2);
    readonly Mesh weapon = Mesh.Box(new Vector3(0.05f, 0.05f, 0.8f));

    /// <summary>Makes the shared meshes and their two coarser levels for distant figures.</summary>
    public StandInFigure()
    {
        chest.lowDetail = Mesh.Capsule(0.16f, 0.52f, 1, 6, 1);
        head.lowDetail = Mesh.Sphere(0.13f, 6, 3);
        upperArm.lowDetail = Mesh.Capsule(0.06f, 0.34f, 1, 5, 1);
        lowerArm.lowDetail = Mesh.Capsule(0.05f, 0.32f, 1, 5, 1);
        upperLeg.lowDetail = Mesh.Capsule(0.08f, 0.45f, 1, 5, 1);
        lowerLeg.lowDetail = Mesh.Capsule(0.07f, 0.46f, 1, 5, 1);
        // Beyond twice the detail distance a part is a few pixels across: coarser still (a quarter fewer triangles per figure).
        chest.lowDetail.lowDetail = Mesh.Capsule(0.16f, 0.52f, 1, 4, 1);
        head.lowDetail.lowDetail = Mesh.Sphere(0.13f, 5, 2);
        upperArm.lowDetail.lowDetail = Mesh.Capsule(0.06f, 0.34f, 1, 3, 1);
        lowerArm.lowDetail.lowDetail = Mesh.Capsule(0.05f, 0.32f, 1, 3, 1);
        upperLeg.lowDetail.lowDetail = Mesh.Capsule(0.08f, 0.45f, 1, 4, 1);
        lowerLeg.lowDetail.lowDetail = Mesh.Capsule(0.07f, 0.46f, 1, 4, 1);
    }

    /// <summary>The skin of heads and hands.</summary>
    public Material Skin { get; } = new("skin", new Color(0.93f, 0.76f, 0.62f));

    /// <summary>The weapon's metal.</summary>
    public Material Metal { get; } = new("metal", new Color(0.55f, 0.56f, 0.6f));

    /// <summary>
    /// Builds a figure whose feet stand at <paramref name="position"/>, turned by <paramref name="yaw"/> degrees,
    /// with arms raised by <paramref name="armLift"/> degrees and the whole body tipped by <paramref name="tumble"/>.
    /// </summary>
    public GameObject Build(string name, Vector3 position, float yaw, Material body, float armLift = 15f, Quaternion? tumble = null, Material? skin = null)
    {
        var root = new GameObject(name);
        var sk = skin ?? Skin;
        Part(root, "pelvis", pelvis, body, new Vector3(0, 0.95f, 0), Quaternion.Identity);
        Part(root, "chest", chest, body, new Vector3(0, 1.27f, 0), Quaternion.Identity);
        Part(root, "head", head, sk, new Vector3(0, 1.65f, 0), Quaternion.Identity);
        for (int side = -1; side <= 1; side += 2)
        {
            string s = side < 0 ? "L" : "R";
            // Arms swing out about the shoulder; the lower arm continues the upper arm's line, bent a little forward.
            var shoulder = new Vector3(0.25f * side, 1.45f, 0);
            var upRot = MathX.Euler(-armLift * 0.6f, 0, -side * (10f + armLift));
            var elbow = shoulder + Vector3.Transform(new Vector3(0, -0.32f, 0), upRot);
            var lowRot = upRot * MathX.Euler(-35f, 0, 0);
            Part(root, "upperArm." + s, upperArm, body, shoulder + Vector3.Transform(new Vector3(0, -0.16f, 0), upRot), upRot);
            Part(root, "lowerArm." + s, lowerArm, sk, elbow + Vector3.Transform(new Vector3(0, -0.15f, 0), lowRot), lowRot);
            if (side > 0)
            {
                var hand = elbow + Vector3.Transform(new Vector3(0, -0.3f, 0), lowRot);
                Part(root, "weapon", weapon, Metal, hand + new Vector3(0, 0, 0.3f), Quaternion.Identity);
            }
            Part(root, "upperLeg." + s, upperLeg, body, new Vector3(0.1f * side, 0.66f, 0), MathX.Euler(0, 0, side * 3f));
            Part(root, "lowerLeg." + s, lowerLeg, body, new Vector3(0.11f * side, 0.24f, 0), Quaternion.Identity);
        }
        var rot = MathX.Euler(0, yaw, 0);
        if (tumble is Quaternion t) rot = t * rot;
        root.transform.SetPositionAndRotation(position, rot);
        return root;
    }

    static void Part(GameObject root, string name, Mesh mesh, Material mat, Vector3 at, Quaternion rot)
    {
        var go = new GameObject(name);
        go.transform.SetParent(root.transform, false);
        go.transform.localPosition = at;
        go.transform.localRotation = rot;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = mat;
    }
}
