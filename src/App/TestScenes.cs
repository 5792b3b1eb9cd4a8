using System.Numerics;
using Tumblewar.Engine;

namespace Tumblewar.App;

/// <summary>Small scenes the window tests open with <c>play --scene NAME</c>.</summary>
internal static class TestScenes
{
    /// <summary>
    /// A camera at the origin looking along +Z at three markers: red at +X, blue at -X, white above (+Y).
    /// A correct drawing boundary shows red on the right, blue on the left and white at the top.
    /// </summary>
    public static void Orientation(GameEngine engine)
    {
        engine.MakeCurrent();
        var cam = new GameObject("Main Camera");
        cam.AddComponent<Camera>().backgroundColor = Color.black;
        var sun = new GameObject("sun");
        sun.transform.rotation = MathX.Euler(30f, 20f, 0);
        sun.AddComponent<Light>().castShadows = false;
        var cube = Mesh.Cube();
        Marker("right", cube, new Vector3(2.5f, 0, 8), new Color(1, 0, 0), MaterialLook.Emissive);
        Marker("left", cube, new Vector3(-2.5f, 0, 8), new Color(0, 0, 1), MaterialLook.Emissive);
        Marker("up", cube, new Vector3(0, 2.2f, 8), new Color(1, 1, 1), MaterialLook.Emissive);
    }

    /// <summary>The demo scene whose camera profile is swapped, after the first frames, for one without colour.</summary>
    public static void DemoInGrey(GameEngine engine)
    {
        DemoScene.Build(engine);
        var volume = GameObject.Find("Main Camera")!.GetComponent<PostProcessVolume>()!;
        var grey = new PostProcessProfile { name = "grey", saturation = 0f };
        volume.gameObject.AddComponent<ProfileSwap>().Set(volume, grey, afterFrames: 3);
    }

    /// <summary>An empty view with a behaviour that prints input as it arrives.</summary>
    public static void InputProbe(GameEngine engine)
    {
        engine.MakeCurrent();
        var cam = new GameObject("Main Camera");
        cam.AddComponent<Camera>();
        cam.AddComponent<InputProbe>();
    }

    /// <summary>The game's battle scene with one of the house adverts over it: "banner", "interstitial" or "rewarded".</summary>
    public static void HouseAdvert(GameEngine engine, string kind)
    {
        Tumblewar.Game.GameSetup.Install(engine);
        var app = Tumblewar.Game.audiomanage.instance!;
        switch (kind)
        {
            case "banner": app.requestbanner(); break;
            case "interstitial": app.requestinter(); app.showinter(); break;
            case "rewarded": app.ShowvantriintReword(); break;
            default: throw new ArgumentException($"no house advert '{kind}'; use banner, interstitial or rewarded");
        }
    }

    static void Marker(string name, Mesh mesh, Vector3 at, Color c, MaterialLook look)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = new Material(name, c, look);
    }

    /// <summary>A crowd of <paramref name="n"/> standing stand-in figures, half orange facing half green, and the view over them (the renderer's shadow and culling checks compare pictures of it).</summary>
    public static void Crowd(GameEngine engine, int n)
    {
        engine.MakeCurrent();
        var figures = new StandInFigure();
        var orange = new Material("red", DemoScene.Orange, MaterialLook.Team);
        var green = new Material("green", DemoScene.Green, MaterialLook.Team);
        DemoScene.AddGround();
        int perRow = (int)MathF.Ceiling(MathF.Sqrt(n));
        const float spacing = 1.4f;
        float half = (perRow - 1) * spacing * 0.5f;
        for (int i = 0; i < n; i++)
        {
            int row = i / perRow, col = i % perRow;
            bool red = row < (n / perRow + 1) / 2;
            var at = new Vector3(col * spacing - half, 0, row * spacing - half);
            figures.Build((red ? "red" : "bleu") + i, at, red ? 0f : 180f, red ? orange : green, 20f + (i * 37 % 60));
        }
        float depth = perRow * spacing;
        DemoScene.AddSunAndCamera(new Vector3(0, depth * 0.55f + 3f, -depth * 0.95f - 2f), new Vector3(0, 0, 0));
    }

    /// <summary>
    /// The 60-figure crowd seen from a low camera inside it: figures stand beside and behind the view, and the
    /// sun throws some of their shadows into it (checks that leaving unseen figures out of the view keeps their shadows).
    /// </summary>
    public static void InsideCrowd(GameEngine engine)
    {
        Crowd(engine, 60);
        var cam = RenderWorld.Of(engine).MainCamera!;
        cam.transform.position = new Vector3(0.7f, 1.6f, -0.7f);
        cam.transform.LookAt(new Vector3(1.8f, 0.6f, 4f));
    }

    /// <summary>
    /// The game as the window starts it, with the consent question counted as answered ("no") when the
    /// preferences are in memory (counted runs), so a screenshot after about 110 frames shows the main menu.
    /// A player's own preference file is never written here.
    /// </summary>
    public static void Menu(GameEngine e)
    {
        if (e.Prefs.FilePath is null && e.Prefs.GetString("P.ADS") == "") e.Prefs.SetString("P.ADS", "no");
        Tumblewar.Game.GameSetup.Install(e, new Tumblewar.Game.GameOptions { Menus = true });
    }
}
