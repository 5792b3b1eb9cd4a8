/*
 * Builds small layouts on a 1280x720 canvas, takes a snapshot of their elements from UiSystem and
 * runs LayoutCheck over it with the committed font's metrics. Each entry of the case table pairs a
 * builder with the one kind of fault it must produce, or null for a clean layout. xUnit receives
 * only the entry's name; the test looks up the builder and runs it on a fresh fixture, so cases
 * share nothing but the font.
 */
using System.Numerics;
using Tumblewar.Engine;

namespace Tumblewar.Engine.Tests.UI;

/// <summary>The layout check on small canvases: each case lays out a few elements and names the fault it must find, or none.</summary>
public sealed class LayoutCheckTests
{
    /// <summary>
    /// Loaded once for all cases, at the latest when CaseNames first reads the table, so an
    /// unreadable font stops every case and not just the caption ones.
    /// </summary>
    static readonly FontMetrics Font = FontMetrics.Load(FontSubsetTests.FontPath);

    static Text Label(UiFixture f, Transform parent, string text, Vector2 size, float fontSize = 24, bool wrap = true)
    {
        var go = f.Element("Text", new(0.5f, 0.5f), Vector2.Zero, size, parent);
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.wrap = wrap;
        t.alignment = TextAnchor.MiddleCenter;
        return t;
    }

    /// <summary>
    /// Takes no taps, so it is only something drawn. Its alpha is what separates the covering
    /// picture (1) from the harmless tint (0.1).
    /// </summary>
    static Image Picture(UiFixture f, Transform parent, Vector2 at, Vector2 size, float alpha)
    {
        var img = f.Element("Cover", new(0.5f, 0.5f), at, size, parent).AddComponent<Image>();
        img.color = new Color(1, 1, 1, alpha);
        img.raycastTarget = false;
        return img;
    }

    /// <summary>
    /// Buttons are placed by their centre from the parent's lower-left corner. Centres 200 and 300
    /// with width 100 give x 150..250 and 250..350, which share only an edge; moving the second to
    /// (260, 220) makes them overlap by 40x30. At x 1260 a button reaches 1310, past the window's
    /// 1280, and at 280 in a 300-wide panel it reaches 330.
    /// </summary>
    static readonly Dictionary<string, (Action<UiFixture> build, LayoutFaultKind? fault)> Cases = new()
    {
        ["two buttons apart"] = (f => { f.MakeButton("a", new(200, 200), new(100, 50)); f.MakeButton("b", new(320, 200), new(100, 50)); }, null),
        ["two buttons that touch edge to edge"] = (f => { f.MakeButton("a", new(200, 200), new(100, 50)); f.MakeButton("b", new(300, 200), new(100, 50)); }, null),
        ["two buttons over each other"] = (f => { f.MakeButton("a", new(200, 200), new(100, 50)); f.MakeButton("b", new(260, 220), new(100, 50)); }, LayoutFaultKind.Overlap),
        ["a button on its panel"] = (f => f.MakeButton("b", new(100, 50), new(100, 50), f.MakeButton("panel", new(300, 300), new(300, 200)).transform), null),
        ["a button sticking out of its panel"] = (f => f.MakeButton("b", new(280, 50), new(100, 50), f.MakeButton("panel", new(300, 300), new(300, 200)).transform), LayoutFaultKind.Outside),
        ["a button past the window's edge"] = (f => f.MakeButton("b", new(1260, 200), new(100, 50)), LayoutFaultKind.Outside),
        ["a caption that fits"] = (f => Label(f, f.MakeButton("b", new(300, 300), new(160, 60)).transform, "开始", new(160, 60)), null),
        ["a caption wider than its button"] = (f => Label(f, f.MakeButton("b", new(300, 300), new(60, 60)).transform, "开始开始开始", new(60, 60), wrap: false), LayoutFaultKind.LabelDoesNotFit),
        ["a caption that wraps past its button's height"] = (f => Label(f, f.MakeButton("b", new(300, 300), new(60, 40)).transform, "开始开始开始", new(60, 40)), LayoutFaultKind.LabelDoesNotFit),
        ["a character the font lacks"] = (f => Label(f, f.MakeButton("b", new(300, 300), new(160, 60)).transform, "开\u0E01", new(160, 60)), LayoutFaultKind.LabelDoesNotFit),
        ["a picture drawn over a caption"] = (f =>
        {
            var b = f.MakeButton("b", new(300, 300), new(160, 60)).transform;
            Label(f, b, "开始", new(160, 60));
            // Must come after the label: siblings draw in hierarchy order, so made earlier it
            // would lie under the caption and cover nothing.
            Picture(f, b, Vector2.Zero, new(120, 40), 1f);
        }, LayoutFaultKind.LabelCovered),
        ["a faint tint over a caption"] = (f =>
        {
            var b = f.MakeButton("b", new(300, 300), new(160, 60)).transform;
            Label(f, b, "开始", new(160, 60));
            Picture(f, b, Vector2.Zero, new(120, 40), 0.1f);
        }, null),
        ["overlapping buttons under an open dialog's shade"] = (f =>
        {
            f.MakeButton("a", new(200, 200), new(100, 50));
            f.MakeButton("b", new(260, 220), new(100, 50));
            // Made after both buttons, so it draws over them, while the dialog's own button is its
            // child and draws on top of it.
            var shade = f.Element("shade", Vector2.Zero, Vector2.Zero, Vector2.Zero);
            shade.GetComponent<RectTransform>()!.Stretch();
            shade.AddComponent<Image>().color = new Color(0, 0, 0, 0.4f);
            f.MakeButton("ok", new(400, 300), new(120, 60), shade.transform);
        }, null),
    };

    public static TheoryData<string> CaseNames()
    {
        // Passes names and not the entries, because xUnit can't serialize delegates, and the name
        // tells the cases apart in the results.
        var d = new TheoryData<string>();
        foreach (var k in Cases.Keys) d.Add(k);
        return d;
    }

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void The_check_finds_the_fault_of_each_layout_and_nothing_else(string name)
    {
        using var f = new UiFixture();
        var (build, fault) = Cases[name];
        build(f);
        var elements = new List<UiElement>();
        // The same size as the fixture's default window, where the canvas scale is 1, so the
        // numbers in the table are also pixels. No frame runs between building and this call.
        UiSystem.Of(f.Engine).Snapshot(1280, 720, elements);
        var faults = LayoutCheck.Check(elements, 1280, 720, Font);
        // Several faults of the expected kind are accepted, but one of another kind fails the
        // case. The count is checked as well because TrueForAll holds for an empty list.
        if (fault is null) Assert.True(faults.Count == 0, string.Join("\n", faults));
        else Assert.True(faults.Count > 0 && faults.TrueForAll(x => x.Kind == fault), $"expected {fault} only, found:\n" + string.Join("\n", faults));
    }
}
