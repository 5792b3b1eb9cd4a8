/*
 * Drives one window run from parsed options to an exit code, with printed lines as what a test
 * reads. The command's action copies the options into a WindowOptions and calls Run, which loads
 * the UI renderer, then gives GameWindow a set-up callback and a per-frame callback. The two share
 * captured locals: set-up fills in the engine, button and balance text, the click handler raises a
 * counter, and the frame callback reads them to report positions and decide when to quit. Set-up
 * must therefore run before the first frame callback. Build needs only an engine and a click
 * handler.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tumblewar.Engine;
using Tumblewar.Engine.Raylib;

namespace Tumblewar.App;

/// <summary>
/// <c>ui-demo</c>: a window with a test panel of the interface (a Chinese balance line, a button with a bound
/// string argument, pointer-down/up handlers, a slider and a toggle). It prints where the button is and one
/// line per interface event, so window tests can click it and read what happened.
/// </summary>
public static class UiDemo
{
    /// <summary>The balance line the panel shows.</summary>
    public const string BalanceLine = "你的余额 : 67元";

    /// <summary>The <c>ui-demo</c> command with its options.</summary>
    public static Command Create()
    {
        var screenshot = OptionValues.Png("--screenshot", "Renders the frames (10 unless --frames), writes this PNG and exits.");
        var frames = OptionValues.Whole("--frames", "Renders N frames, then exits.", 1, int.MaxValue);
        var size = OptionValues.Size("--size", "Window size.", 320, 180);
        var exitAfterClick = OptionValues.Flag("--exit-after-click", "Closes the window a few frames after the button was clicked.");
        var timeout = OptionValues.Number("--timeout", "SECONDS", "Closes the window after this many seconds.", "a number of seconds above 0", f => f > 0, 60f);
        var fontSizes = OptionValues.Of<(int From, int To)?>("--check-font-sizes", "FROM-TO", "Rasterises the font at every pixel size in the range and checks each atlas.",
            "FROM-TO pixel sizes within 6-256", (string s, out (int, int)? range) =>
            {
                // Set before any return, so a rejected value leaves the range null.
                range = null;
                var parts = s.Split('-');
                // Both ends must lie within 6 to 256 and be in order: "12-40" gives (12, 40) and
                // "12-12" checks one size, while "40-12", "12" and "12-" are refused.
                if (parts.Length != 2 || !OptionValues.TryWhole(parts[0], 6, 256, out var lo) || !OptionValues.TryWhole(parts[1], 6, 256, out var hi) || lo > hi) return false;
                range = (lo, hi);
                return true;
            });
        var c = new Command("ui-demo", "A window with a test panel of the interface that prints its events (window tests).")
        {
            screenshot, frames, size, exitAfterClick, timeout, fontSizes,
        };
        c.SetAction(r =>
        {
            var options = new WindowOptions { Resizable = false, ScreenshotPath = r.GetValue(screenshot), Frames = r.GetValue(frames) };
            // The pattern matches only a non-null size, so without --size the WindowOptions
            // defaults stay.
            if (r.GetValue(size) is var (w, h)) (options.Width, options.Height) = (w, h);
            return Run(options, r.GetValue(exitAfterClick), r.GetValue(timeout), r.GetValue(fontSizes));
        });
        return c;
    }

    /// <summary>Runs the demo window; returns the exit code.</summary>
    static int Run(WindowOptions options, bool exitAfterClick, double timeout, (int from, int to)? checkSizes)
    {
        if (options.ScreenshotPath is not null)
        {
            // The option accepts nothing below 1, so 0 can only mean that --frames was not given.
            if (options.Frames == 0) options.Frames = 10;
            // A fixed step makes game time depend on the frame count and not on the machine's
            // speed: 10 frames are always 1/6 s.
            options.FixedFrameSeconds = 1f / 60f;
        }

        UiRenderer ui;
        try
        {
            ui = new UiRenderer();
        }
        catch (InvalidDataException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        options.Overlays.Add(ui);
        GameEngine? engine = null;
        Button? button = null;
        Text? balance = null;
        // A quitAt of -1 means that no closing frame has been chosen yet.
        int clicks = 0, quitAt = -1;
        // Started before the window opens, so start-up and the font size check both count towards
        // the timeout.
        var clock = Stopwatch.StartNew();
        options.AfterFrame = frame =>
        {
            if (frame == 1)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ui-demo font ok {string.Join(' ', UiRenderer.PreloadSizes)} px, {ui.Font.Codepoints.Count} glyphs each, {ui.LoadMilliseconds:0} ms"));
                // Matches only when a range was given. The loop runs inside frame 1 and holds up
                // that frame until the last size is done.
                if (checkSizes is var (lo, hi))
                {
                    // Each size is rasterised and its atlas checked; a failure throws with the size and the glyph.
                    for (int size = lo; size <= hi; size++) ui.Font.Get(size);
                    Console.WriteLine($"ui-demo font sizes {lo}-{hi} ok");
                }
                var pos = Raylib_cs.Raylib.GetWindowPosition();
                int height = Raylib_cs.Raylib.GetScreenHeight();
                var b = button!.GetComponent<RectTransform>()!.screenRect;
                var t = balance!.rectTransform.screenRect;
                // Window tests work in screen pixels from the top-left corner.
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ui-demo button {pos.X + b.center.X:0} {pos.Y + height - b.center.Y:0}"));
                // Relative to the window, unlike the button line: the window position is not
                // added. The top edge comes from yMax because the y axis is flipped.
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ui-demo text {t.x:0} {height - t.yMax:0} {t.width:0} {t.height:0}"));
            }
            // Ten more frames run after the click is noticed, so one seen at frame 42 closes at
            // 52. The quitAt test keeps later frames from pushing that back.
            if (exitAfterClick && clicks > 0 && quitAt < 0) quitAt = frame + 10;
            if (frame == quitAt || clock.Elapsed.TotalSeconds > timeout) engine!.Device.Quit();
        };
        return GameWindow.Run(e =>
        {
            engine = e;
            (button, balance) = Build(e, arg =>
            {
                clicks++;
                Console.WriteLine($"ui-demo clicked {arg}");
            });
        }, options);
    }

    /// <summary>Builds the test panel; <paramref name="clicked"/> receives the button's bound argument.</summary>
    public static (Button button, Text balance) Build(GameEngine e, Action<string> clicked)
    {
        // Must come first: the GameObject constructors below take no engine and rely on the
        // current one.
        e.MakeCurrent();
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var panel = Child(canvas.transform, "Panel", new(0.5f, 0.5f), Vector2.Zero, new(640, 360));
        var panelImage = panel.AddComponent<Image>();
        panelImage.color = new Color(0.96f, 0.96f, 0.94f);
        panelImage.cornerRadius = 24;

        // Anchored to the panel's top middle: the centre is 60 below the edge, so the 60-high line
        // covers 30 to 90 below it.
        var line = Child(panel.transform, "MoneyTxt", new(0.5f, 1), new(0, -60), new(560, 60));
        var balance = line.AddComponent<Text>();
        balance.text = BalanceLine;
        balance.fontSize = 40;
        balance.color = new Color(0.08f, 0.08f, 0.1f);
        balance.alignment = TextAnchor.MiddleCenter;

        var btGo = Child(panel.transform, "btAttack", new(0.5f, 0.5f), new(0, -10), new(240, 80));
        var btImage = btGo.AddComponent<Image>();
        ColorUtility.TryParseHtmlString("#22A4DD", out var blue);
        btImage.color = blue;
        btImage.cornerRadius = 12;
        var button = btGo.AddComponent<Button>();
        // The bound string is what the handler receives, so a click prints "ui-demo clicked
        // attack".
        button.onClick.AddListener(clicked, "attack");
        var ph = btGo.AddComponent<PointerHandlers>();
        ph.onPointerDown.AddListener(s => Console.WriteLine($"ui-demo pointer-down {s}"), "Zoom");
        ph.onPointerUp.AddListener(s => Console.WriteLine($"ui-demo pointer-up {s}"), "Zoom");
        var label = Child(btGo.transform, "Text", Vector2.Zero, Vector2.Zero, Vector2.Zero).AddComponent<Text>();
        // The label is created with zero size and takes its extent from the button here.
        label.rectTransform.Stretch();
        label.text = "攻击";
        label.fontSize = 32;
        label.color = Color.white;
        label.alignment = TextAnchor.MiddleCenter;

        // Slider and toggle share a row 60 above the panel's bottom edge. Measured from the
        // middle, the slider spans -240 to 80 and the toggle 142 to 178, so they don't overlap.
        var slGo = Child(panel.transform, "Slider", new(0.5f, 0), new(-80, 60), new(320, 16));
        slGo.AddComponent<Image>().color = new Color(0.75f, 0.75f, 0.75f);
        var fill = Child(slGo.transform, "Fill", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        fill.AddComponent<Image>().color = blue;
        var slider = slGo.AddComponent<Slider>();
        slider.fillRect = fill.GetComponent<RectTransform>();
        slider.fillRect!.sizeDelta = Vector2.Zero;
        slider.minValue = 1;
        slider.maxValue = 10;
        slider.onValueChanged.AddListener(v => Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ui-demo slider {v:0.##}")));
        // Assigned after the limits, so that 5 is judged against the range 1 to 10.
        slider.value = 5;

        var tgGo = Child(panel.transform, "Toggle", new(0.5f, 0), new(160, 60), new(36, 36));
        tgGo.AddComponent<Image>().color = new Color(0.75f, 0.75f, 0.75f);
        var check = Child(tgGo.transform, "Checkmark", new(0.5f, 0.5f), Vector2.Zero, new(22, 22)).AddComponent<Image>();
        check.color = blue;
        var toggle = tgGo.AddComponent<Toggle>();
        toggle.graphic = check;
        toggle.onValueChanged.AddListener(v => Console.WriteLine($"ui-demo toggle {v}"));
        return (button, balance);
    }

    /// <summary>
    /// Makes a child whose centre lies at the offset from an anchor given as a fraction of the
    /// parent, (0.5, 1) being top middle.
    /// </summary>
    static GameObject Child(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.AddComponent<RectTransform>().Place(anchor, position, size, new Vector2(0.5f, 0.5f));
        return go;
    }
}
