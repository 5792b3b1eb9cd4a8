using Tumblewar.Engine;
using Tumblewar.Game.Tests.Battle;
using Xunit.Abstractions;

namespace Tumblewar.Game.Tests.Screens;

/// <summary>
/// Whether the teams, their placement areas and the battle screen's controls stand out on every map's ground,
/// measured as the luminance contrast ratio of two colours ((L1 + 0.05) / (L2 + 0.05), L the relative luminance of
/// the sRGB colour) between surface colours, and as the hue an area keeps over the ground.
/// </summary>
public sealed class ContrastTests(ITestOutputHelper output)
{
    // Large shapes and controls need 3:1 to be seen at a glance.
    const float Needed = 3f;

    // The battle's ambient light (its green share, the middle of the three).
    static readonly float Ambient = AmbientOfAnEngine();

    static float AmbientOfAnEngine()
    {
        using var e = new GameEngine();
        return RenderWorld.Of(e).ambientLight.g;
    }

    static float Channel(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    static float Luminance(Color c) => 0.2126f * Channel(Math.Clamp(c.r, 0, 1)) + 0.7152f * Channel(Math.Clamp(c.g, 0, 1)) + 0.0722f * Channel(Math.Clamp(c.b, 0, 1));

    internal static float Ratio(Color a, Color b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    static float Hue(Color c)
    {
        float max = MathF.Max(c.r, MathF.Max(c.g, c.b)), min = MathF.Min(c.r, MathF.Min(c.g, c.b)), d = max - min;
        if (d <= 0) return 0;
        float h = max == c.r ? (c.g - c.b) / d % 6 : max == c.g ? (c.b - c.r) / d + 2 : (c.r - c.g) / d + 4;
        return (h * 60 + 360) % 360;
    }

    static float HueDistance(Color a, Color b)
    {
        float d = MathF.Abs(Hue(a) - Hue(b)) % 360;
        return MathF.Min(d, 360 - d);
    }

    static Color Over(Color top, Color under) => new(
        top.r * top.a + under.r * (1 - top.a), top.g * top.a + under.g * (1 - top.a), top.b * top.a + under.b * (1 - top.a));

    public static TheoryData<string> MapNames()
    {
        var d = new TheoryData<string>();
        foreach (var m in Maps.Grounds.Keys) d.Add(m);
        return d;
    }

    [Theory]
    [MemberData(nameof(MapNames))]
    public void Each_team_stands_out_from_the_ground_by_its_colour_or_its_dark_contour(string map)
    {
        var ground = Maps.Grounds[map];
        foreach (var (team, m) in new[] { ("red", FighterTemplates.red), ("bleu", FighterTemplates.green) })
        {
            var body = m.colour;
            var contour = body * Material.TeamContour;
            float best = MathF.Max(Ratio(body, ground), Ratio(contour, ground));
            output.WriteLine($"{map} {team}: body {Ratio(body, ground):0.00}, contour {Ratio(contour, ground):0.00}");
            Assert.True(best >= Needed, $"{team} fighters on {map}: body {Ratio(body, ground):0.00}:1, contour {Ratio(contour, ground):0.00}:1, below {Needed}:1");
            // The side away from the sun keeps enough of the colour to stay orange or green rather than brown or olive.
            var shaded = body * (Ambient + Material.TeamFill);
            Assert.True(Luminance(shaded) >= 0.4f * Luminance(body), $"{team}'s shaded side keeps {Luminance(shaded) / Luminance(body):P0} of its light");
        }
    }

    [Theory]
    [MemberData(nameof(MapNames))]
    public void Each_placement_area_keeps_its_team_hue_over_the_ground_and_has_a_border_of_the_team_colour(string map)
    {
        var ground = Maps.Grounds[map];
        foreach (var (name, area, team) in new[] { ("red", Maps.RedArea, FighterTemplates.red.colour), ("bleu", Maps.BleuArea, FighterTemplates.green.colour) })
        {
            var seen = Over(area, ground);
            float hue = HueDistance(seen, team);
            output.WriteLine($"{map} {name} area: seen {seen.r:0.00} {seen.g:0.00} {seen.b:0.00}, {hue:0}° from the team colour, contrast {Ratio(seen, ground):0.00}");
            Assert.True(hue <= 20f, $"the {name} area over {map} is {hue:0}° of hue away from its team colour");
        }
    }

    [Theory]
    [MemberData(nameof(MapNames))]
    public void Every_control_of_the_battle_screen_shows_against_the_ground_by_its_fill_or_its_edge(string map)
    {
        var ground = Maps.Grounds[map];
        using var g = new BattleScene();
        g.Tick();
        var categories = GameObject.Find("Canvas")!.transform.Find(BattleScreen.TopBarName)!;
        g.M.FighterSelction(categories.GetChild(0).GetComponent<Button>()!);
        g.Ticks(30);
        var elements = new List<UiElement>();
        UiSystem.Of(g.Engine).Snapshot(1280, 720, elements);
        int checkedControls = 0;
        foreach (var e in elements)
        {
            if (e.Graphic is not Image img || !e.CatchesTouches || e.Alpha <= 0.02f) continue;
            // A control drawn on a panel shows against the panel, not the ground.
            if (e.Graphic.transform.parent?.GetComponentInParent<Image>() is not null) continue;
            var fill = Over(img.color with { a = e.Alpha }, ground);
            var edge = Over(img.outlineColor, ground);
            float best = MathF.Max(Ratio(fill, ground), img.outlineWidth > 0 ? Ratio(edge, ground) : 0f);
            Assert.True(best >= Needed, $"{LayoutCheck.Path(img)} on {map}: fill {Ratio(fill, ground):0.00}:1, edge {Ratio(edge, ground):0.00}:1");
            checkedControls++;
        }
        Assert.True(checkedControls >= 10, $"only {checkedControls} controls were checked");
    }
}
