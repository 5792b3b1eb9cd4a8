using System.Numerics;
using Tumblewar.Engine;

namespace Tumblewar.Game;

/// <summary>
/// The fighter buttons' pictures: each type's own figure with its weapon and headgear, built from its template
/// (green team, at rest) and drawn by the window's renderer the first time its button shows.
/// </summary>
public static class FighterPictures
{
    /// <summary>Size of a picture in canvas units.</summary>
    public static readonly Vector2 Size = new(112, 84);

    static readonly Dictionary<string, UiPicture> made = new(StringComparer.Ordinal);
    static readonly Lock gate = new();

    /// <summary>The picture of the type <paramref name="info"/> describes (one per type, so the window draws each once).</summary>
    public static UiPicture For(FighterInfo info)
    {
        lock (gate)
        {
            if (!made.TryGetValue(info.Name, out var p))
                made[info.Name] = p = new UiPicture(info.Name, (int)Size.X, (int)Size.Y, engine => Stage(engine, info));
            return p;
        }
    }

    /// <summary>
    /// The picture's scene in <paramref name="engine"/>: the template's visible parts copied as still meshes where it
    /// draws them, a light, and a camera from the front and a little to the side, on a clear background.
    /// </summary>
    public static void Stage(GameEngine engine, FighterInfo info)
    {
        engine.MakeCurrent();
        var template = FighterTemplates.Build(info.Name, Teams.Bleu, info);
        var root = template.transform;
        foreach (var r in template.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (r.mesh is null || r.material is null || !ShownWhenActive(r.transform, root)) continue;
            r.GetDrawPose(out var position, out var rotation, out var scale);
            var copy = new GameObject(r.gameObject.name);
            copy.transform.position = position;
            copy.transform.rotation = rotation;
            copy.transform.localScale = scale;
            var mr = copy.AddComponent<MeshRenderer>();
            mr.mesh = r.mesh;
            mr.material = r.material;
        }
        EngineObject.DestroyImmediate(template);

        var sun = new GameObject("sun");
        sun.transform.rotation = MathX.Euler(40f, -30f, 0f);
        sun.AddComponent<Light>().castShadows = false;

        // The figure faces the template's forward; the camera looks at its front from 35 degrees aside and a little
        // above, framing it from the hips up (headgear, armour and weapon), a little ahead of the body where weapons are held.
        var facing = Vector3.Transform(Vector3.UnitZ, root.rotation);
        var side = Vector3.Cross(Vector3.UnitY, facing);
        var centre = root.position + facing * 0.3f + new Vector3(0, 1.3f, 0);
        var look = Vector3.Normalize(facing * MathF.Cos(35f * MathF.PI / 180f) + side * MathF.Sin(35f * MathF.PI / 180f) + new Vector3(0, 0.3f, 0));
        var camObj = new GameObject("Main Camera");
        var cam = camObj.AddComponent<Camera>();
        cam.isMain = true;
        cam.fieldOfView = 30f;
        cam.backgroundColor = new Color(0f, 0f, 0f, 0f);
        const float halfHeight = 0.62f;
        float distance = halfHeight / MathF.Tan(cam.fieldOfView / 2f * MathF.PI / 180f);
        camObj.transform.position = centre + look * distance;
        camObj.transform.rotation = MathX.LookRotation(-look);
    }

    // Whether the part would show on a placed fighter: every object between it and the template's root is active.
    static bool ShownWhenActive(Transform t, Transform root)
    {
        for (var p = t; p is not null && p != root; p = p.parent)
            if (!p.gameObject.activeSelf) return false;
        return true;
    }
}
