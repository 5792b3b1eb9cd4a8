namespace Tumblewar.App.Tests.Window;

/// <summary>The game window on a private X server: what it draws and how it reads the mouse and keys.</summary>
[Collection(XServerCollection.Name)]
public sealed class WindowTests : IClassFixture<XvfbFixture>, IDisposable
{
    readonly XvfbFixture x;
    readonly string dir = Path.Combine(Path.GetTempPath(), "tumblewar-window-" + Guid.NewGuid().ToString("N"));

    public WindowTests(XvfbFixture fixture)
    {
        x = fixture;
        Directory.CreateDirectory(dir);
    }

    public void Dispose() => Directory.Delete(dir, true);

    PngImage Screenshot(string name, params string[] extra)
    {
        var path = Path.Combine(dir, name + ".png");
        var args = new List<string> { "play", "--screenshot", path, "--frames", "12" };
        // Without a scene of its own the picture is of the battle, opened at once on the first map.
        if (!extra.Contains("--scene")) args.AddRange(new[] { "--map", "Meadow" });
        args.AddRange(extra);
        var r = AppRunner.Run(args, x.Display);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("screenshot written", r.Stdout);
        // At most the one line saying there is no sound device: the sound library's own noise is kept out.
        Assert.True(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length <= 1, r.Stderr);
        return PngImage.Load(path);
    }

    static bool IsOrange((byte r, byte g, byte b, byte a) p) => p.r > 170 && p.g > 50 && p.g < 170 && p.b < 90 && p.r - p.g > 70;

    static bool IsGreen((byte r, byte g, byte b, byte a) p) => p.g > 110 && p.g - p.r > 50 && p.g - p.b > 50;

    // Pixels of two window-sized pictures whose colours differ by more than rounding and dithering can explain.
    static int PixelsDiffering(PngImage a, PngImage b)
    {
        int differ = 0;
        for (int y = 0; y < 720; y++)
            for (int x = 0; x < 1280; x++)
            {
                var p = a[x, y];
                var q = b[x, y];
                if (Math.Abs(p.r - q.r) + Math.Abs(p.g - q.g) + Math.Abs(p.b - q.b) > 24) differ++;
            }
        return differ;
    }

    [WindowFact]
    public void Demo_scene_screenshot_shows_lit_orange_and_green_figures()
    {
        var img = Screenshot("demo");
        Assert.Equal((1280, 720), (img.Width, img.Height));
        int orange = 0, green = 0;
        var colours = new HashSet<int>();
        for (int y = 0; y < img.Height; y += 2)
            for (int xx = 0; xx < img.Width; xx += 2)
            {
                var p = img[xx, y];
                if (IsOrange(p)) orange++;
                if (IsGreen(p)) green++;
                colours.Add((p.r >> 4) << 8 | (p.g >> 4) << 4 | p.b >> 4);
            }
        Assert.True(orange > 200, $"only {orange} orange pixels");
        Assert.True(green > 200, $"only {green} green pixels");
        // Lighting, shadows, sky and ground give many shades; a blank or flat image gives a handful.
        Assert.True(colours.Count > 60, $"only {colours.Count} distinct colours");
    }

    [WindowFact]
    public void A_screenshot_that_cannot_be_written_exits_1_naming_the_file()
    {
        var blocker = Path.Combine(dir, "file");
        File.WriteAllText(blocker, "");
        var target = Path.Combine(blocker, "shot.png");
        var r = AppRunner.Run(new[] { "play", "--screenshot", target, "--frames", "2" }, x.Display);
        Assert.True(r.ExitCode == 1, r.ToString());
        Assert.Contains($"could not write the screenshot '{target}'", r.Stderr);
    }

    [WindowFact]
    public void Shadows_darken_the_ground_and_turn_off_with_the_quality_setting()
    {
        var lit = Screenshot("shadowed", "--shadows", "hard");
        var flat = Screenshot("unshadowed", "--shadows", "none");
        // Shadowed ground is much darker than lit ground; count pixels that got darker by a clear margin.
        int darker = 0, lighter = 0;
        for (int y = 300; y < 720; y += 2)
            for (int xx = 0; xx < 1280; xx += 2)
            {
                var a = lit[xx, y];
                var b = flat[xx, y];
                int d = (b.r + b.g + b.b) - (a.r + a.g + a.b);
                if (d > 90) darker++;
                else if (d < -90) lighter++;
            }
        Assert.True(darker > 500, $"only {darker} pixels are darker with shadows");
        Assert.True(darker > 5 * lighter, $"{darker} darker but {lighter} lighter pixels");
    }

    [WindowFact]
    public void Merged_and_instanced_drawing_give_the_same_image()
    {
        var inst = Screenshot("instanced");
        var merged = Screenshot("merged", "--merged");
        int differ = 0;
        for (int y = 0; y < 720; y++)
            for (int xx = 0; xx < 1280; xx++)
            {
                var a = inst[xx, y];
                var b = merged[xx, y];
                if (Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b) > 24) differ++;
            }
        // Rounding differs between the two ways of placing vertices; shapes, light and shadows must not.
        Assert.True(differ < 200, $"{differ} pixels differ");
    }

    [WindowTheory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Shadow_threads_draw_the_same_shadows_as_the_main_thread(int threads)
    {
        // The threads each draw one band of the map's columns and copy it into the shared one: a caster lost at a
        // seam, a band left stale or a map read before it is complete shows as differing pixels. The crowd's grid
        // puts figures across the map, where the bands meet.
        var threaded = Screenshot("threaded-" + threads, "--scene", "crowd", "--shadows", "hard", "--shadow-threads", threads.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var serial = Screenshot("serial", "--scene", "crowd", "--shadows", "hard", "--serial-shadows");
        var none = Screenshot("none", "--scene", "crowd", "--shadows", "none");
        int differ = 0, shadowed = 0;
        for (int y = 0; y < 720; y++)
            for (int xx = 0; xx < 1280; xx++)
            {
                var a = threaded[xx, y];
                var b = serial[xx, y];
                var c = none[xx, y];
                if (Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b) > 24) differ++;
                if ((c.r + c.g + c.b) - (b.r + b.g + b.b) > 90) shadowed++;
            }
        Assert.True(shadowed > 500, $"only {shadowed} pixels are in shadow");
        Assert.True(differ < 20, $"{differ} pixels differ");
    }

    [WindowTheory]
    [InlineData("none", false)]
    [InlineData("hard", false)]
    [InlineData("hard", true)]
    public void The_ground_handed_to_the_rasteriser_first_gives_the_same_image_as_drawn_last(string shadows, bool serialShadows)
    {
        string[] extra = serialShadows ? ["--serial-shadows"] : [];
        // Drawn first and flushed, the ground must still be hidden where figures stand in front of it, and nothing
        // may rasterise before the shadow map it samples is complete (with shadow threads the flush must wait).
        var early = Screenshot("early-" + shadows + extra.Length, [.. extra, "--scene", "crowd", "--shadows", shadows]);
        var late = Screenshot("late-" + shadows + extra.Length, [.. extra, "--scene", "crowd", "--shadows", shadows, "--late-ground"]);
        int figure = 0;
        for (int y = 0; y < 720; y++)
            for (int xx = 0; xx < 1280; xx++)
                if (IsOrange(late[xx, y]) || IsGreen(late[xx, y])) figure++;
        Assert.True(figure > 2000, $"only {figure} figure pixels");
        int differ = PixelsDiffering(early, late);
        Assert.True(differ < 20, $"{differ} pixels differ");
    }

    [WindowTheory]
    [InlineData("hard", false)]
    [InlineData("hard", true)]
    [InlineData("none", false)]
    public void Leaving_figures_outside_the_view_out_keeps_the_image_and_their_shadows(string shadows, bool serialShadows)
    {
        // From inside the crowd, figures beside and behind the camera are left out of the camera pass; the sun
        // throws some of their shadows into view, so a caster dropped from the shadow map shows as missing shadow.
        string[] extra = serialShadows ? ["--serial-shadows"] : [];
        var culled = Screenshot("culled-" + shadows + serialShadows, [.. extra, "--scene", "crowd-inside", "--shadows", shadows]);
        var all = Screenshot("all-" + shadows + serialShadows, [.. extra, "--scene", "crowd-inside", "--shadows", shadows, "--no-cull"]);
        int differ = PixelsDiffering(culled, all);
        Assert.True(differ < 20, $"{differ} pixels differ");
    }

    [WindowTheory]
    [InlineData("hard")]
    [InlineData("none")]
    public void Frames_computed_while_the_one_before_is_drawn_give_the_same_image(string shadows)
    {
        // The engine's next frame runs while this one is drawn: poses, particles, material colours or the interface
        // read after the engine moved on, or a frame drawn twice or skipped, shows as differing pixels. The line-ups
        // stand and sway (animation and puppets move every part every frame) under the battle screen's interface.
        string[] extra = ["--fighters", "30", "--shadows", shadows];
        var overlapped = Screenshot("overlapped-" + shadows, extra);
        var serial = Screenshot("serial-frames-" + shadows, [.. extra, "--serial-frames"]);
        int figure = 0;
        for (int y = 0; y < 720; y++)
            for (int xx = 0; xx < 1280; xx++)
                if (IsOrange(serial[xx, y]) || IsGreen(serial[xx, y])) figure++;
        Assert.True(figure > 2000, $"only {figure} figure pixels");
        Assert.Equal(0, PixelsDiffering(overlapped, serial));
    }

    [WindowFact]
    public void A_profile_swapped_at_run_time_changes_the_image()
    {
        var img = Screenshot("grey", "--scene", "demo-grey");
        int coloured = 0;
        for (int y = 0; y < img.Height; y += 2)
            for (int xx = 0; xx < img.Width; xx += 2)
            {
                var p = img[xx, y];
                if (Math.Max(p.r, Math.Max(p.g, p.b)) - Math.Min(p.r, Math.Min(p.g, p.b)) > 12) coloured++;
            }
        // The demo's own profile is colourful (orange, green, sky); the grey one leaves no colour at all.
        Assert.True(coloured < 50, $"{coloured} coloured pixels after the grey profile took over");
    }

    [WindowFact]
    public void Camera_looking_along_plus_z_shows_plus_x_right_and_plus_y_up()
    {
        var img = Screenshot("orientation", "--scene", "orientation");
        (double x, double y) Centre(Func<(byte r, byte g, byte b, byte a), bool> pick)
        {
            long sx = 0, sy = 0, n = 0;
            for (int y = 0; y < img.Height; y++)
                for (int xx = 0; xx < img.Width; xx++)
                    if (pick(img[xx, y])) { sx += xx; sy += y; n++; }
            Assert.True(n > 100, "a marker is missing from the image");
            return (sx / (double)n, sy / (double)n);
        }
        var red = Centre(p => p.r > 200 && p.g < 60 && p.b < 60);
        var blue = Centre(p => p.b > 200 && p.r < 60 && p.g < 60);
        var white = Centre(p => p.r > 200 && p.g > 200 && p.b > 200);
        Assert.True(red.x > 700 && blue.x < 580, $"red (+X) at x={red.x:0}, blue (-X) at x={blue.x:0}");
        Assert.True(white.y < 300, $"white (+Y) at y={white.y:0} (image rows count down)");
    }

    [InputFact]
    public void Mouse_press_move_release_and_keys_reach_the_engine_with_y_counted_up()
    {
        using var app = AppRunner.Start(new[] { "play", "--scene", "input-probe" }, x.Display);
        app.WaitForLine(l => l.StartsWith("window ready", StringComparison.Ordinal), AppRunner.DefaultTimeout);
        var d = x.Display!;
        var win = XdoTool.FindWindow(d);
        XdoTool.MoveTo(d, win, 100, 620);
        Thread.Sleep(100);
        XdoTool.Run(d, "mousedown", "1");
        app.WaitForLine(l => l.StartsWith("touch 0 Began", StringComparison.Ordinal), TimeSpan.FromSeconds(10));
        XdoTool.MoveTo(d, win, 300, 520);
        app.WaitForLine(l => l.StartsWith("touch 0 Moved", StringComparison.Ordinal), TimeSpan.FromSeconds(10));
        XdoTool.Run(d, "mouseup", "1");
        app.WaitForLine(l => l.StartsWith("touch 0 Ended", StringComparison.Ordinal), TimeSpan.FromSeconds(10));
        XdoTool.Run(d, "keydown", "z");
        Thread.Sleep(60);
        XdoTool.Run(d, "keyup", "z");
        app.WaitForLine(l => l == "key Z", TimeSpan.FromSeconds(10));
        var lines = app.Lines;
        // Window row 620 of 720 (counted from the top) is 100 pixels above the bottom edge.
        Assert.Contains("touch 0 Began 100 100", lines);
        Assert.Contains("touch 0 Ended 300 200", lines);
        Assert.Single(lines, l => l.StartsWith("touch 0 Began", StringComparison.Ordinal));
    }

    [InputFact]
    public void The_window_resizes_and_reports_its_new_size()
    {
        using var app = AppRunner.Start(new[] { "play", "--scene", "input-probe" }, x.Display);
        app.WaitForLine(l => l == "size 1280x720", AppRunner.DefaultTimeout);
        var d = x.Display!;
        XdoTool.Run(d, "windowsize", XdoTool.FindWindow(d), "800", "500");
        app.WaitForLine(l => l == "size 800x500", TimeSpan.FromSeconds(10));
    }
}
