using System.Globalization;
using Tumblewar.App.Tests.Window;

namespace Tumblewar.App.Tests;

/// <summary>Runs the App's ui-demo window on the virtual screen: a screenshot of the Chinese panel and a real mouse click.</summary>
[Collection(XServerCollection.Name)]
public sealed class UiWindowTests(XvfbFixture x)
{
    AppProcess StartDemo(params string[] args) => AppRunner.Start(new[] { "ui-demo" }.Concat(args), x.Display);

    static int[] Numbers(string line, string prefix) =>
        line[prefix.Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();

    [WindowFact]
    public void Panel_with_the_chinese_balance_line_renders_dark_glyphs_and_the_html_button_colour_and_atlases_hold_every_glyph()
    {
        var png = Path.Combine(Path.GetTempPath(), $"tumblewar-ui-{Guid.NewGuid():N}.png");
        try
        {
            using var p = StartDemo("--screenshot", png, "--frames", "5", "--check-font-sizes", "8-96");
            var result = p.WaitForExit(AppRunner.DefaultTimeout);
            Assert.True(result.ExitCode == 0, "ui-demo failed: " + result);
            var lines = result.Stdout.Split('\n', StringSplitOptions.TrimEntries);
            Assert.Contains(lines, l => l.StartsWith("ui-demo font ok 16 20 24 32 36 48 px", StringComparison.Ordinal));
            // Every glyph has its place in the atlas at every size from 8 to 96 px (raylib's own packer fails at some).
            Assert.Contains("ui-demo font sizes 8-96 ok", lines);
            var text = Numbers(lines.First(l => l.StartsWith("ui-demo text ", StringComparison.Ordinal)), "ui-demo text ");
            var button = Numbers(lines.First(l => l.StartsWith("ui-demo button ", StringComparison.Ordinal)), "ui-demo button ");
            var img = PngImage.Load(png);
            Assert.Equal((1280, 720), (img.Width, img.Height));

            // Dark ink inside the text rectangle, on a light panel: glyphs were drawn, not boxes or nothing.
            int dark = 0, total = 0;
            for (int y = text[1]; y < text[1] + text[3]; y++)
                for (int xx = text[0]; xx < text[0] + text[2]; xx++)
                {
                    var (r, g, b, _) = img[xx, y];
                    total++;
                    if (r + g + b < 3 * 90) dark++;
                }
            Assert.InRange(dark, 400, total / 3);
            // Ink spans the line: the left and the right halves of the text both have some.
            int mid = text[0] + text[2] / 2;
            Assert.True(CountDark(img, text[0], mid, text[1], text[3]) > 100, "no glyphs on the left half");
            Assert.True(CountDark(img, mid, text[0] + text[2], text[1], text[3]) > 100, "no glyphs on the right half");

            // The button's fill left of its label is "#22A4DD".
            var (br, bg, bb, _) = img[button[0] - 90, button[1]];
            Assert.InRange(br, 0x22 - 3, 0x22 + 3);
            Assert.InRange(bg, 0xA4 - 3, 0xA4 + 3);
            Assert.InRange(bb, 0xDD - 3, 0xDD + 3);
        }
        finally
        {
            File.Delete(png);
        }
    }

    static int CountDark(PngImage img, int x0, int x1, int y0, int h)
    {
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int xx = x0; xx < x1; xx++)
            {
                var (r, g, b, _) = img[xx, y];
                if (r + g + b < 3 * 90) n++;
            }
        return n;
    }

    [InputFact]
    public void Mouse_click_on_the_button_fires_its_handler_once_and_a_release_elsewhere_does_not()
    {
        using var p = StartDemo("--exit-after-click", "--timeout", "30");
        var button = Numbers(p.WaitForLine(l => l.StartsWith("ui-demo button ", StringComparison.Ordinal), TimeSpan.FromSeconds(30)), "ui-demo button ");
        string bx = button[0].ToString(CultureInfo.InvariantCulture), by = button[1].ToString(CultureInfo.InvariantCulture);
        string display = x.Display!;
        // Waiting for the demo's own report of each press keeps the test independent of the frame rate.
        void WaitFor(string expected, int occurrence) =>
            p.WaitForLine(_ => p.Lines.Count(l => l == expected) >= occurrence, TimeSpan.FromSeconds(20));
        // Pressed on the button, released far away: pointer-down and pointer-up, no click.
        XdoTool.Run(display, "mousemove", bx, by);
        Thread.Sleep(100);
        XdoTool.Run(display, "mousedown", "1");
        WaitFor("ui-demo pointer-down Zoom", 1);
        XdoTool.Run(display, "mousemove", "100", "100");
        Thread.Sleep(100);
        XdoTool.Run(display, "mouseup", "1");
        WaitFor("ui-demo pointer-up Zoom", 1);
        // A real click: press, 50 ms, release (a press and release within one frame would be lost).
        XdoTool.Run(display, "mousemove", bx, by);
        Thread.Sleep(100);
        XdoTool.Run(display, "mousedown", "1");
        Thread.Sleep(50);
        WaitFor("ui-demo pointer-down Zoom", 2);
        XdoTool.Run(display, "mouseup", "1");
        var result = p.WaitForExit(TimeSpan.FromSeconds(40));
        var events = result.Stdout.Split('\n', StringSplitOptions.TrimEntries).Where(l => l.StartsWith("ui-demo pointer", StringComparison.Ordinal) || l.StartsWith("ui-demo clicked", StringComparison.Ordinal)).ToArray();
        Assert.Equal(new[]
        {
            "ui-demo pointer-down Zoom", "ui-demo pointer-up Zoom",
            "ui-demo pointer-down Zoom", "ui-demo pointer-up Zoom", "ui-demo clicked attack",
        }, events);
        Assert.Equal(0, result.ExitCode);
    }
}
