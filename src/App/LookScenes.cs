using System.Globalization;
using System.Numerics;
using Tumblewar.Engine;
using Tumblewar.Engine.Raylib;
using Tumblewar.Game;

namespace Tumblewar.App;

/// <summary>
/// Scenes for the look of the game: the type line-up for the docs (every placeable type of both teams side by
/// side, orange then green, in rows on a battle map, facing a camera a few metres away, with the interface left
/// out), and the font check that compares the headless text measure with the window's.
/// </summary>
internal static class LookScenes
{
    /// <summary>Font sizes the interface uses, in pixels at 1280 × 720.</summary>
    static readonly float[] Sizes = { 15, 16, 17, 18, 20, 21, 22, 24, 26, 28, 30, 32, 40, 56 };

    /// <summary>
    /// Prints, for the fighters' display names, the category labels and some other texts at every interface size, the
    /// width the window's font gives and the width <see cref="FontMetrics"/> gives, one line each
    /// (<c>font-measure SIZE WINDOW HEADLESS TEXT</c>), then <c>font-measure end</c>, and closes the window.
    /// </summary>
    public static void FontMeasure(GameEngine engine)
    {
        using var font = new UiFont(UiFont.DefaultPath);
        var metrics = FontMetrics.Load(UiFont.DefaultPath);
        var texts = new List<string>();
        foreach (var t in FighterNames.Types) texts.Add(FighterNames.Of(t));
        foreach (var (_, label) in BattleScreen.Categories) texts.Add(label);
        texts.AddRange(new[] { "你的余额 : 1234元", "看广告 +100元", "Tumblewar", "已选：人肉炮弹", "第 31 关" });
        foreach (var size in Sizes)
        {
            var atlas = font.Get((int)MathF.Round(size));
            foreach (var text in texts)
            {
                float window = 0, headless = 0;
                foreach (var c in text)
                {
                    window += UiFont.Advance(atlas, c, size);
                    headless += metrics.Advance(c, size);
                }
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"font-measure {size} {window:0.00} {headless:0.00} {text}"));
            }
        }
        Console.WriteLine("font-measure end");
        engine.Device.Quit();
    }

    /// <summary>The line-up on <paramref name="map"/>.</summary>
    public static void LineUp(GameEngine engine, string map)
    {
        GameSetup.Install(engine, new GameOptions { MapName = map, Interface = false });
        var stage = new GameObject("LineUp");
        EngineObject.DontDestroyOnLoad(stage);
        stage.AddComponent<LineUpStage>();
    }

    /// <summary>Waits for the battle scene, then places the line-up and points the camera at it.</summary>
    sealed class LineUpStage : Behaviour
    {
        [NonSerialized] bool placed;

        protected override void Update()
        {
            if (placed || GameObject.Find("manage")?.GetComponent<Manage>() is not { } m || audiomanage.instance is not { } app) return;
            placed = true;
            var types = BattleStage.PlaceableTypes(Engine);
            // Rows of eight pairs, each pair one type: orange on the left, green on the right.
            const int perRow = 8;
            const float pair = 2.2f, z0 = -14f, rowStep = 3.2f;
            // Facing the camera: the templates are turned while the line-up is made, and turned back after.
            var facing = MathX.Euler(0f, 180f, 0f);
            var turned = new List<(GameObject, Quaternion)>();
            foreach (var t in app.listFighter)
            {
                turned.Add((t, t.transform.rotation));
                t.transform.rotation = facing;
            }
            for (int i = 0; i < types.Count; i++)
            {
                int row = i / perRow, col = i % perRow;
                float x = Maps.Centre.X + (col - (perRow - 1) / 2f) * pair, z = z0 + row * rowStep;
                m.PlaceFighter(new Vector3(x - 0.45f, 0f, z), true, types[i]);
                m.PlaceFighter(new Vector3(x + 0.45f, 0f, z), false, types[i]);
            }
            foreach (var (t, r) in turned) t.transform.rotation = r;
            BattleStage.ClearObstacles(m);
            var eye = new Vector3(Maps.Centre.X, 7.5f, z0 - 11f);
            BattleStage.HoldCamera(eye, new Vector3(Maps.Centre.X, 0.6f, z0 + rowStep));
        }
    }
}
