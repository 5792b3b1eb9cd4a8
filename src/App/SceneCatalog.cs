using Tumblewar.Engine;

namespace Tumblewar.App;

/// <summary>Scene set-ups that <c>play --scene NAME</c> can open.</summary>
public static class SceneCatalog
{
    /// <summary>The demo set-up's name (without --scene the window opens the game itself).</summary>
    public const string Default = "demo";

    /// <summary>Set-ups by name.</summary>
    public static Dictionary<string, Action<GameEngine>> Setups { get; } = new(StringComparer.Ordinal)
    {
        ["demo"] = DemoScene.Build,
        ["orientation"] = TestScenes.Orientation,
        ["demo-grey"] = TestScenes.DemoInGrey,
        ["input-probe"] = TestScenes.InputProbe,
        ["crowd"] = e => RenderBench.BuildCrowd(e, 60, post: true),
        ["crowd400"] = e => RenderBench.BuildCrowd(e, 400, post: true),
        ["crowd-inside"] = TestScenes.InsideCrowd,
        ["advert-banner"] = e => TestScenes.HouseAdvert(e, "banner"),
        ["advert-interstitial"] = e => TestScenes.HouseAdvert(e, "interstitial"),
        ["advert-rewarded"] = e => TestScenes.HouseAdvert(e, "rewarded"),
        ["menu"] = TestScenes.Menu,
        ["lineup"] = e => LookScenes.LineUp(e, "Meadow"),
        ["lineup-winter"] = e => LookScenes.LineUp(e, "Winter"),
        ["font-measure"] = LookScenes.FontMeasure,
    };
}
