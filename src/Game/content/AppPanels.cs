using System.Numerics;
using Tumblewar.Engine;

namespace Tumblewar.Game;

/// <summary>
/// The app controller's own panels, drawn over every scene: the quit dialog and the consent question,
/// each bound to the controller's operations, and the splash panel.
/// </summary>
public static class AppPanels
{
    static readonly Color Shade = new(0f, 0f, 0f, 0.45f);
    // A little less see-through than the menu's cards.
    static readonly Color Card = new(0.97f, 0.97f, 0.95f, 0.97f);

    /// <summary>
    /// Builds the panels under the controller's object and fills its panel references. With <paramref name="splash"/>
    /// the splash panel shows its title card from the start and its fade hands the splash scene over to the menu;
    /// without it (a battle opened directly) the panel stays an empty, hidden placeholder.
    /// </summary>
    public static void Build(audiomanage app, bool splash = false)
    {
        var canvasGo = new GameObject("App canvas");
        canvasGo.transform.SetParent(app.transform, false);
        // Above the scenes' own interfaces.
        canvasGo.AddComponent<Canvas>().sortingOrder = 100;
        var root = canvasGo.transform;

        app.PanelSplash = Widgets.Fill(root, "PanelSplash");
        if (splash) FadePanels.BuildSplash(app.PanelSplash);
        else app.PanelSplash.SetActive(false);

        app.back = Dialog(root, "back", "确定要退出吗？", ("是", app.Quigame), ("否", app.CancelGame));
        app.priv = Dialog(root, "priv", "我们用广告支持这款游戏。\n您同意个性化广告吗？", ("同意", app.ButtonYes), ("不同意", app.Buttonnon));
    }

    static GameObject Dialog(Transform root, string name, string question, (string label, Action click) yes, (string label, Action click) no)
    {
        // A shade over the whole screen catches touches, a card in the middle holds the question.
        var shade = Widgets.Fill(root, name);
        shade.AddComponent<Image>().color = Shade;
        var card = Widgets.Panel(shade.transform, "card", new(0.5f, 0.5f), Vector2.Zero, new(620, 300), Card);
        Widgets.Label(card.transform, "question", new(0.5f, 1f), new(0, -95), new(580, 130), question, 32, Widgets.Ink);
        Button(card.transform, yes.label, new(-140, 60), Widgets.Accent, yes.click);
        Button(card.transform, no.label, new(140, 60), new Color(1f, 1f, 1f), no.click);
        shade.SetActive(false);
        return shade;
    }

    static void Button(Transform parent, string label, Vector2 pos, Color colour, Action click)
        => Widgets.Button(parent, label, new(0.5f, 0f), pos, new(220, 72), label, 30, colour, radius: 12).onClick.AddListener(click);
}
