using System.Numerics;
using Tumblewar.Engine;

namespace Tumblewar.App;

/// <summary>
/// The window's stand-in scene until the game's scenes plug in: a ground, orange and green figures lit and
/// shadowed by the sun (one burnt, one frozen), a flame, smoke and a camera with a post-processing volume.
/// </summary>
internal static class DemoScene
{
    /// <summary>Orange of the "red" team.</summary>
    public static readonly Color Orange = new(1f, 0.45f, 0.08f);

    /// <summary>Green of the "bleu" team.</summary>
    public static readonly Color Green = new(0.18f, 0.78f, 0.22f);

    /// <summary>Builds the demo into the engine's scene.</summary>
    public static void Build(GameEngine engine)
    {
        engine.MakeCurrent();
        var figures = new StandInFigure();
        var orange = new Material("red", Orange, MaterialLook.Team);
        var green = new Material("green", Green, MaterialLook.Team);
        var burnt = new Material("Fireeffect", new Color(0.5f, 0.3f, 0.2f), MaterialLook.Burnt);
        var frozen = new Material("Freezeffect", new Color(0.6f, 0.8f, 1f), MaterialLook.Frozen);

        AddGround();
        AddSunAndCamera(new Vector3(0, 4.2f, -8.5f), new Vector3(0, 0.9f, 1.5f));

        figures.Build("red0", new Vector3(-2.6f, 0, 2.2f), 150f, orange, 40f);
        figures.Build("red1", new Vector3(-1.2f, 0, 3.6f), 170f, orange, 80f);
        figures.Build("red2", new Vector3(-3.4f, 0.18f, 0.2f), 90f, orange, 10f, MathX.Euler(0, 0, 78f));
        figures.Build("bleu0", new Vector3(2.4f, 0, 1.8f), -30f, green, 60f);
        figures.Build("bleu1", new Vector3(1.0f, 0, 4.0f), -160f, green, 25f);
        figures.Build("bleu2", new Vector3(3.2f, 0.35f, -0.2f), -60f, green, 90f, MathX.Euler(-35f, 0, 0));
        figures.Build("burnt", new Vector3(0.1f, 0.16f, 0.9f), 10f, burnt, 30f, MathX.Euler(85f, 0, 0));
        figures.Build("frozen", new Vector3(4.4f, 0, 4.6f), -120f, frozen, 70f);

        var flame = new GameObject("flame");
        flame.transform.SetPositionAndRotation(new Vector3(0.1f, 0.4f, 1.2f), MathX.Euler(-90f, 0, 0));
        flame.AddComponent<ParticleEffect>().Configure(ParticleKind.Flames);
        var smoke = new GameObject("smoke");
        smoke.transform.SetPositionAndRotation(new Vector3(0.1f, 0.9f, 1.2f), MathX.Euler(-90f, 0, 0));
        smoke.AddComponent<ParticleEffect>().Configure(ParticleKind.Smoke);
    }

    /// <summary>A gentle sandy terrain, flat where the figures stand.</summary>
    public static GameObject AddGround(float size = 80f)
    {
        var ground = new GameObject("ground");
        var r = ground.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Terrain(size, size, 64, static (x, z) =>
        {
            float d = MathF.Sqrt(x * x + z * z);
            float rim = Math.Clamp((d - 14f) / 20f, 0f, 1f);
            return rim * rim * (1.5f + 0.8f * MathF.Sin(x * 0.35f) * MathF.Cos(z * 0.3f));
        });
        r.material = new Material("ground", new Color(0.66f, 0.6f, 0.5f));
        // The ground receives shadows; drawing it into the shadow map would cost a full map of depth for nothing.
        r.castShadows = false;
        return ground;
    }

    /// <summary>The sun (shadow-casting directional light) and a camera looking from <paramref name="eye"/> at <paramref name="target"/>.</summary>
    public static Camera AddSunAndCamera(Vector3 eye, Vector3 target)
    {
        var sun = new GameObject("sun");
        sun.transform.rotation = MathX.Euler(52f, -35f, 0);
        var light = sun.AddComponent<Light>();
        light.intensity = 1.05f;

        var camObj = new GameObject("Main Camera") { tag = "MainCamera" };
        camObj.transform.position = eye;
        camObj.transform.LookAt(target);
        var cam = camObj.AddComponent<Camera>();
        cam.fieldOfView = 55f;
        var volume = camObj.AddComponent<PostProcessVolume>();
        volume.profile = new PostProcessProfile { name = "placement", exposure = 0.1f, contrast = 1.08f, saturation = 1.15f, vignette = 0.35f };
        return cam;
    }
}
