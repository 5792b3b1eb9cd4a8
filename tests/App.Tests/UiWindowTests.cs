using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;

namespace Tumblewar.App.Tests;

/// <summary>A private virtual X screen (1280x720) for window tests, started per test class and stopped by its process id.</summary>
public sealed class UiXvfbFixture : IDisposable
{
    readonly Process? server;

    /// <summary>The DISPLAY value of the screen.</summary>
    public string Display { get; } = "";

    /// <summary>Why the screen could not be started, or null.</summary>
    public string? Problem { get; }

    public UiXvfbFixture()
    {
        if (!File.Exists("/usr/bin/Xvfb") || !File.Exists("/usr/bin/xdotool"))
        {
            Problem = "window tests need Xvfb and xdotool: apt-get install -y xvfb xauth xdotool (as .ci/run does)";
            return;
        }
        // A display number nobody holds: no lock file and no socket.
        int n = 140 + Environment.ProcessId % 200;
        while (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) n++;
        server = Process.Start(new ProcessStartInfo("/usr/bin/Xvfb", $":{n} -screen 0 1280x720x24 -nolisten tcp")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        })!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        server.BeginOutputReadLine();
        var sw = Stopwatch.StartNew();
        while (!File.Exists($"/tmp/.X11-unix/X{n}") && sw.Elapsed < TimeSpan.FromSeconds(10) && !server.HasExited) Thread.Sleep(20);
        if (!File.Exists($"/tmp/.X11-unix/X{n}")) Problem = $"Xvfb :{n} did not start";
        Display = $":{n}";
    }

    public void Dispose()
    {
        if (server is { HasExited: false })
        {
            server.Kill();
            server.WaitForExit(5000);
        }
        server?.Dispose();
    }
}

/// <summary>Runs the App's ui-demo window on the virtual screen: a screenshot of the Chinese panel and a real mouse click.</summary>
public sealed class UiWindowTests(UiXvfbFixture x) : IClassFixture<UiXvfbFixture>
{
    static readonly string App = Path.Combine(AppContext.BaseDirectory, "Tumblewar.dll");

    Process StartDemo(params string[] args)
    {
        Assert.True(x.Problem is null, x.Problem);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(App);
        psi.ArgumentList.Add("ui-demo");
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = x.Display;
        return Process.Start(psi)!;
    }

    static void Xdotool(string display, params string[] args)
    {
        var psi = new ProcessStartInfo("/usr/bin/xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        Assert.True(p.WaitForExit(10_000), "xdotool hung");
        Assert.True(p.ExitCode == 0, "xdotool failed: " + p.StandardError.ReadToEnd());
    }

    static int[] Numbers(string line, string prefix) =>
        line[prefix.Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();

    [Fact]
    public async Task Panel_with_the_chinese_balance_line_renders_dark_glyphs_and_the_html_button_colour_and_atlases_hold_every_glyph()
    {
        var png = Path.Combine(Path.GetTempPath(), $"tumblewar-ui-{Guid.NewGuid():N}.png");
        try
        {
            using var p = StartDemo("--screenshot", png, "--frames", "5", "--check-font-sizes", "8-96");
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            Assert.True(p.WaitForExit(60_000), "ui-demo did not finish");
            var output = await stdout;
            var errors = await stderr;
            Assert.True(p.ExitCode == 0, $"ui-demo failed ({p.ExitCode}): {errors}\n{output}");
            var lines = output.Split('\n', StringSplitOptions.TrimEntries);
            Assert.Contains(lines, l => l.StartsWith("ui-demo font ok 16 20 24 32 36 48 px", StringComparison.Ordinal));
            // Every glyph has its place in the atlas at every size from 8 to 96 px (raylib's own packer fails at some).
            Assert.Contains("ui-demo font sizes 8-96 ok", lines);
            var text = Numbers(lines.First(l => l.StartsWith("ui-demo text ", StringComparison.Ordinal)), "ui-demo text ");
            var button = Numbers(lines.First(l => l.StartsWith("ui-demo button ", StringComparison.Ordinal)), "ui-demo button ");
            var img = Png.Read(png);
            Assert.Equal((1280, 720), (img.Width, img.Height));

            // Dark ink inside the text rectangle, on a light panel: glyphs were drawn, not boxes or nothing.
            int dark = 0, total = 0;
            for (int y = text[1]; y < text[1] + text[3]; y++)
                for (int xx = text[0]; xx < text[0] + text[2]; xx++)
                {
                    var (r, g, b) = img.Pixel(xx, y);
                    total++;
                    if (r + g + b < 3 * 90) dark++;
                }
            Assert.InRange(dark, 400, total / 3);
            // Ink spans the line: the left and the right halves of the text both have some.
            int mid = text[0] + text[2] / 2;
            Assert.True(CountDark(img, text[0], mid, text[1], text[3]) > 100, "no glyphs on the left half");
            Assert.True(CountDark(img, mid, text[0] + text[2], text[1], text[3]) > 100, "no glyphs on the right half");

            // The button's fill left of its label is "#22A4DD".
            var (br, bg, bb) = img.Pixel(button[0] - 90, button[1]);
            Assert.InRange(br, 0x22 - 3, 0x22 + 3);
            Assert.InRange(bg, 0xA4 - 3, 0xA4 + 3);
            Assert.InRange(bb, 0xDD - 3, 0xDD + 3);
        }
        finally
        {
            File.Delete(png);
        }
    }

    static int CountDark(Png img, int x0, int x1, int y0, int h)
    {
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int xx = x0; xx < x1; xx++)
            {
                var (r, g, b) = img.Pixel(xx, y);
                if (r + g + b < 3 * 90) n++;
            }
        return n;
    }

    [Fact]
    public void Mouse_click_on_the_button_fires_its_handler_once_and_a_release_elsewhere_does_not()
    {
        using var p = StartDemo("--exit-after-click", "--timeout", "30");
        var lines = new System.Collections.Concurrent.BlockingCollection<string>();
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lines.Add(e.Data); };
        p.BeginOutputReadLine();
        var stderr = p.StandardError.ReadToEndAsync();
        var seen = new List<string>();
        int[]? button = null;
        while (button is null && lines.TryTake(out var l, TimeSpan.FromSeconds(30)))
        {
            seen.Add(l);
            if (l.StartsWith("ui-demo button ", StringComparison.Ordinal)) button = Numbers(l, "ui-demo button ");
        }
        Assert.True(button is not null, "ui-demo never showed its button: " + string.Join(" | ", seen));
        string bx = button[0].ToString(CultureInfo.InvariantCulture), by = button[1].ToString(CultureInfo.InvariantCulture);
        // Waiting for the demo's own report of each press keeps the test independent of the frame rate.
        void WaitFor(string expected)
        {
            while (lines.TryTake(out var l, TimeSpan.FromSeconds(20)))
            {
                seen.Add(l);
                if (l == expected) return;
            }
            Assert.Fail($"ui-demo never printed '{expected}': " + string.Join(" | ", seen));
        }
        // Pressed on the button, released far away: pointer-down and pointer-up, no click.
        Xdotool(x.Display, "mousemove", bx, by);
        Thread.Sleep(100);
        Xdotool(x.Display, "mousedown", "1");
        WaitFor("ui-demo pointer-down Zoom");
        Xdotool(x.Display, "mousemove", "100", "100");
        Thread.Sleep(100);
        Xdotool(x.Display, "mouseup", "1");
        WaitFor("ui-demo pointer-up Zoom");
        // A real click: press, 50 ms, release (a press and release within one frame would be lost).
        Xdotool(x.Display, "mousemove", bx, by);
        Thread.Sleep(100);
        Xdotool(x.Display, "mousedown", "1");
        Thread.Sleep(50);
        WaitFor("ui-demo pointer-down Zoom");
        Xdotool(x.Display, "mouseup", "1");
        Assert.True(p.WaitForExit(40_000), "ui-demo did not exit after the click");
        p.WaitForExit();
        while (lines.TryTake(out var l)) seen.Add(l);
        var events = seen.Where(l => l.StartsWith("ui-demo pointer", StringComparison.Ordinal) || l.StartsWith("ui-demo clicked", StringComparison.Ordinal)).ToArray();
        Assert.Equal(new[]
        {
            "ui-demo pointer-down Zoom", "ui-demo pointer-up Zoom",
            "ui-demo pointer-down Zoom", "ui-demo pointer-up Zoom", "ui-demo clicked attack",
        }, events);
        Assert.Equal(0, p.ExitCode);
    }
}

/// <summary>A minimal PNG reader for screenshots: 8-bit RGB or RGBA, not interlaced.</summary>
internal sealed class Png
{
    public int Width { get; private init; }
    public int Height { get; private init; }
    byte[] pixels = [];
    int channels;

    public (int r, int g, int b) Pixel(int x, int y)
    {
        int i = (y * Width + x) * channels;
        return (pixels[i], pixels[i + 1], pixels[i + 2]);
    }

    public static Png Read(string path)
    {
        var data = File.ReadAllBytes(path);
        if (data.Length < 8 || BinaryPrimitives.ReadUInt64BigEndian(data) != 0x89504E470D0A1A0AUL) throw new InvalidDataException($"'{path}' is not a PNG file");
        int pos = 8, width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            int len = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                width = (int)BinaryPrimitives.ReadUInt32BigEndian(body);
                height = (int)BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
                if (body[8] != 8 || body[12] != 0) throw new InvalidDataException($"'{path}': only 8-bit non-interlaced PNG is read here");
                channels = body[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"'{path}': colour type {body[9]} is not read here") };
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            pos += 12 + len;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * channels;
        var raw = new byte[(stride + 1) * height];
        z.ReadExactly(raw);
        var px = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            var src = raw.AsSpan(y * (stride + 1) + 1, stride);
            var cur = px.AsSpan(y * stride, stride);
            var prev = y > 0 ? px.AsSpan((y - 1) * stride, stride) : Span<byte>.Empty;
            for (int i = 0; i < stride; i++)
            {
                int a = i >= channels ? cur[i - channels] : 0, b = y > 0 ? prev[i] : 0, c = i >= channels && y > 0 ? prev[i - channels] : 0;
                int v = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"'{path}': bad row filter {filter}"),
                };
                cur[i] = (byte)(src[i] + v);
            }
        }
        return new Png { Width = width, Height = height, pixels = px, channels = channels };
    }

    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
