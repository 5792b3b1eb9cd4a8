using System.Globalization;
using Tumblewar.App.Tests.Window;

namespace Tumblewar.App.Tests;

/// <summary>
/// The headless text measure that the screen-fit test relies on gives the widths the window's font draws: the
/// <c>font-measure</c> scene measures the game's labels both ways at every interface size.
/// </summary>
[Collection(XServerCollection.Name)]
public sealed class FontMeasureWindowTests(XvfbFixture x)
{
    [WindowFact]
    public void The_headless_measure_of_every_label_matches_the_window_font_at_every_interface_size()
    {
        using var p = AppRunner.Start(new[] { "play", "--scene", "font-measure" }, x.Display);
        var result = p.WaitForExit(AppRunner.DefaultTimeout);
        Assert.True(result.ExitCode == 0, result.ToString());
        var lines = result.Stdout.Split('\n', StringSplitOptions.TrimEntries).Where(l => l.StartsWith("font-measure ", StringComparison.Ordinal)).ToList();
        Assert.Equal("font-measure end", lines[^1]);
        var rows = lines.SkipLast(1).Select(l => l.Split(' ', 5)).ToList();
        Assert.True(rows.Count >= 100, $"only {rows.Count} measures");
        var off = rows.Where(r => MathF.Abs(float.Parse(r[2], CultureInfo.InvariantCulture) - float.Parse(r[3], CultureInfo.InvariantCulture)) > 0.5f)
            .Select(r => $"\"{r[4]}\" at {r[1]} px: window {r[2]}, headless {r[3]}").ToList();
        Assert.True(off.Count == 0, string.Join("\n", off));
    }
}
