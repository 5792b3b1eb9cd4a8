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
        ["crowd"] = e => TestScenes.Crowd(e, 60),
        ["crowd400"] = e => TestScenes.Crowd(e, 400),
        ["crowd-inside"] = TestScenes.InsideCrowd,
        ["fighter-crowd"] = e => RenderBench.StageCrowd(e, 200, post: true),
        ["advert-banner"] = e => TestScenes.HouseAdvert(e, "banner"),
        ["advert-interstitial"] = e => TestScenes.HouseAdvert(e, "interstitial"),
        ["advert-rewarded"] = e => TestScenes.HouseAdvert(e, "rewarded"),
        ["menu"] = TestScenes.Menu,
        ["lineup"] = e => LookScenes.LineUp(e, "Meadow"),
        ["lineup-winter"] = e => LookScenes.LineUp(e, "Winter"),
        ["font-measure"] = LookScenes.FontMeasure,
    };
}
