using System.Numerics;
using Tumblewar.Engine;

namespace Tumblewar.Engine.Tests.UI;

public sealed class UiLayoutTests
{
    // Anchors, pivot, position and size against hand-computed rectangles, at the reference size and at
    // a window twice as large (scale 2) and a wide one (scale from the width/height blend).
    public static TheoryData<float, float, float[], float[]> Cases => new()
    {
        // window, anchorMin.xy anchorMax.xy pivot.xy pos.xy size.xy -> expected x y w h in pixels
        { 1280, 720, new float[] { 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 200, 100 }, new float[] { 540, 310, 200, 100 } },
        { 1280, 720, new float[] { 1, 1, 1, 1, 1, 1, -10, -20, 200, 100 }, new float[] { 1070, 600, 200, 100 } },
        { 1280, 720, new float[] { 0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -40, -20 }, new float[] { 20, 10, 1240, 700 } },
        { 1280, 720, new float[] { 0, 1, 1, 1, 0.5f, 1, 0, 0, 0, 80 }, new float[] { 0, 640, 1280, 80 } },
        { 2560, 1440, new float[] { 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 200, 100 }, new float[] { 1080, 620, 400, 200 } },
        { 2560, 1440, new float[] { 1, 1, 1, 1, 1, 1, -10, -20, 200, 100 }, new float[] { 2140, 1200, 400, 200 } },
        { 2560, 1440, new float[] { 0, 0, 0, 0, 0, 0, 10, 10, 100, 50 }, new float[] { 20, 20, 200, 100 } },
        // 1920x720: width ratio 1.5, height ratio 1, blended at 0.5 in log space: sqrt(1.5).
        { 1920, 720, new float[] { 0, 0, 0, 0, 0, 0, 0, 0, 100, 100 }, new float[] { 0, 0, 122.474f, 122.474f } },
        { 1920, 720, new float[] { 1, 0, 1, 0, 1, 0, 0, 0, 100, 100 }, new float[] { 1920 - 122.474f, 0, 122.474f, 122.474f } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Rectangles_follow_anchors_pivot_and_window_scale(float w, float h, float[] s, float[] expected)
    {
        using var f = new UiFixture(w, h);
        var go = new GameObject("e");
        go.transform.SetParent(f.Canvas.transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = new(s[0], s[1]);
        rt.anchorMax = new(s[2], s[3]);
        rt.pivot = new(s[4], s[5]);
        rt.anchoredPosition = new(s[6], s[7]);
        rt.sizeDelta = new(s[8], s[9]);
        go.AddComponent<Image>();
        f.Frame();
        var r = rt.screenRect;
        Assert.Equal(expected[0], r.x, 0.01f);
        Assert.Equal(expected[1], r.y, 0.01f);
        Assert.Equal(expected[2], r.width, 0.01f);
        Assert.Equal(expected[3], r.height, 0.01f);
    }

    [Fact]
    public void Children_nest_in_their_parent_rectangle_and_parent_scale()
    {
        using var f = new UiFixture(2560, 1440);
        // A 400x200 panel in the top-right corner; a child stretched over its right half with a 10-unit margin.
        var panel = f.Element("panel", Vector2.One, Vector2.Zero, new(400, 200));
        panel.GetComponent<RectTransform>()!.pivot = Vector2.One;
        var child = new GameObject("child");
        child.transform.SetParent(panel.transform, false);
        var rt = child.AddComponent<RectTransform>();
        rt.anchorMin = new(0.5f, 0);
        rt.anchorMax = new(1, 1);
        rt.offsetMin = new(10, 10);
        rt.offsetMax = new(-10, -10);
        f.Frame();
        // Panel: canvas 1280x720 units, x 880..1280, y 520..720; child x 1090..1270, y 530..710; pixels ×2.
        Assert.Equal(new ScreenRect(1760, 1040, 800, 400), panel.GetComponent<RectTransform>()!.screenRect);
        Assert.Equal(new ScreenRect(2180, 1060, 360, 360), rt.screenRect);

        // Halving the panel's scale shrinks it and its child about the panel's pivot (its top-right corner).
        panel.transform.localScale = new Vector3(0.5f, 0.5f, 1);
        f.Frame();
        Assert.Equal(new ScreenRect(2160, 1240, 400, 200), panel.GetComponent<RectTransform>()!.screenRect);
        Assert.Equal(new ScreenRect(2370, 1250, 180, 180), rt.screenRect);
    }

    [Fact]
    public void Draw_list_is_in_hierarchy_order_with_group_alpha_tint_and_scaled_font()
    {
        using var f = new UiFixture(2560, 1440);
        var panel = f.Element("panel", new(0.5f, 0.5f), Vector2.Zero, new(400, 300));
        panel.AddComponent<Image>().color = new Color(0, 0, 1, 0.8f);
        var group = panel.AddComponent<CanvasGroup>();
        group.alpha = 0.5f;
        var inner = f.Element("inner", new(0.5f, 0.5f), Vector2.Zero, new(100, 50), panel.transform);
        var innerGroup = inner.AddComponent<CanvasGroup>();
        innerGroup.alpha = 0.5f;
        var label = inner.AddComponent<Text>();
        label.text = "你的余额 : 67元";
        label.fontSize = 20;
        label.color = Color.black;
        var button = f.MakeButton("b", new(100, 100), new(80, 40));
        button.interactable = false;
        var hidden = f.Element("hidden", Vector2.Zero, Vector2.Zero, new(10, 10));
        hidden.AddComponent<Image>();
        hidden.SetActive(false);
        f.Frame();

        var list = new List<UiDrawCommand>();
        UiSystem.Of(f.Engine).BuildDrawList(2560, 1440, list);
        Assert.Equal(3, list.Count);
        Assert.Equal(UiDrawKind.Rect, list[0].kind);
        Assert.Equal(0.4f, list[0].color.a, 1e-5f);
        Assert.Equal(UiDrawKind.Text, list[1].kind);
        Assert.Equal(0.25f, list[1].color.a, 1e-5f);
        Assert.Equal(40f, list[1].fontSize, 1e-4f);
        Assert.Equal("你的余额 : 67元", list[1].text);
        // The disabled button draws with the disabled tint.
        Assert.Equal(ColorBlock.defaultColorBlock.disabledColor, list[2].color);

        // A canvas nested in the panel draws once, as part of the outer canvas.
        var nested = f.Element("nested", new(0.5f, 0.5f), Vector2.Zero, new(10, 10), panel.transform);
        nested.AddComponent<Canvas>();
        nested.AddComponent<Image>();
        UiSystem.Of(f.Engine).BuildDrawList(2560, 1440, list);
        Assert.Equal(4, list.Count);
        EngineObject.DestroyImmediate(nested);

        // A zero alpha group hides its branch; ignoring parent groups restores the child's own alpha.
        group.alpha = 0;
        UiSystem.Of(f.Engine).BuildDrawList(2560, 1440, list);
        Assert.Single(list);
        innerGroup.ignoreParentGroups = true;
        UiSystem.Of(f.Engine).BuildDrawList(2560, 1440, list);
        Assert.Equal(0.5f, list[0].color.a, 1e-5f);
    }

    [Theory]
    [InlineData("你的余额 : 67元", 1000, new[] { "你的余额 : 67元" })]
    [InlineData("点击绿色区域添加", 36, new[] { "点击绿", "色区域", "添加" })]
    [InlineData("hello big world", 95, new[] { "hello big", "world" })]
    [InlineData("abcdefghij", 35, new[] { "abc", "def", "ghi", "j" })]
    [InlineData("one\ntwo", 1000, new[] { "one", "two" })]
    [InlineData("余额 : 67元", 45, new[] { "余额 :", "67元" })]
    public void Lines_break_at_spaces_and_between_cjk_characters(string text, float width, string[] expected)
    {
        // Latin characters are 10 wide, CJK 12 wide; the width checks show where breaks may fall.
        var lines = new List<string>();
        TextLayout.Wrap(text, width, true, c => TextLayout.IsWide(c) ? 12 : 10, lines);
        Assert.Equal(expected, lines);
    }
}
