using Tumblewar.App.Tests.Window;
using Xunit.Abstractions;

namespace Tumblewar.App.Tests;

/// <summary>
/// The game started as the README's first command starts it: the built launcher with no arguments, on a private X
/// server. What the screen shows is read from the X server itself; the picture is kept under the test output folder
/// (artefacts/launch-window).
/// </summary>
[Collection(XServerCollection.Name)]
public sealed class LaunchWindowTests : IClassFixture<XvfbFixture>, IDisposable
{
    readonly XvfbFixture x;
    readonly ITestOutputHelper output;
    readonly string dir = Path.Combine(Path.GetTempPath(), "tumblewar-launch-" + Guid.NewGuid().ToString("N"));

    public LaunchWindowTests(XvfbFixture fixture, ITestOutputHelper output)
    {
        x = fixture;
        this.output = output;
        Directory.CreateDirectory(dir);
    }

    public void Dispose() => Directory.Delete(dir, true);

    // Counts of the colours that the intro's title card and the consent question of the splash are made of.
    readonly record struct Colours(int Dark, int Orange, int Green, int Light, int Total)
    {
        public static Colours Of(PngImage img)
        {
            int dark = 0, orange = 0, green = 0, light = 0;
            for (int y = 0; y < img.Height; y++)
                for (int x = 0; x < img.Width; x++)
                {
                    var (r, g, b, _) = img[x, y];
                    if (r < 45 && g < 45 && b < 45) dark++;
                    if (r > 170 && g > 50 && g < 190 && b < 100 && r - g > 60) orange++;
                    if (g > 110 && g - r > 50 && g - b > 50) green++;
                    if (r > 200 && g > 200 && b > 200) light++;
                }
            return new Colours(dark, orange, green, light, img.Width * img.Height);
        }

        // The title on the night sky: the name in white over an orange and a green bar.
        public bool TitleCard => Dark > Total * 6 / 10 && Orange > 1000 && Green > 1000 && Light > 2000;

        // The consent card over the dimmed splash: a light card with an orange and a white button.
        public bool ConsentCard => Dark > Total * 4 / 10 && Light > 100_000 && Orange > 5000;
    }

    static string RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tumblewar.slnx"))) return d.FullName;
        return AppContext.BaseDirectory;
    }

    [WindowFact]
    public void Started_without_arguments_the_game_opens_its_window_on_the_intro_or_the_splash()
    {
        // The player's own configuration folder is a temporary one too, so a run that ignored the preferences
        // variable would write there and not into the real user's folder.
        var home = Path.Combine(dir, "home");
        var prefs = Path.Combine(dir, "preferences.json");
        var env = new Dictionary<string, string?>
        {
            ["TUMBLEWAR_PREFS"] = prefs,
            ["HOME"] = home,
            ["XDG_CONFIG_HOME"] = Path.Combine(home, ".config"),
            ["TUMBLEWAR_PHYSICS_THREADS"] = null,
        };
        using var app = AppRunner.StartLauncher(RepositoryRoot(), x.Display, env);
        app.WaitForLine(l => l.StartsWith("window ready", StringComparison.Ordinal), TimeSpan.FromSeconds(60));
        // A few seconds of the game's own clock: the intro hands over to the splash and its consent question.
        Thread.Sleep(TimeSpan.FromSeconds(3));
        Assert.False(app.HasExited, "the game ended on its own\n" + app.Stdout + app.Stderr);

        var screen = XScreen.CaptureWindow(x.Display!, "Tumblewar");
        Assert.True(screen is not null, "no window titled Tumblewar is on the screen");
        var shot = Path.Combine(ReportReader.Artefacts("launch-window"), "after-3-seconds.png");
        screen.Save(shot);
        output.WriteLine("screenshot: " + shot);
        Assert.True(screen.Width >= 640 && screen.Height >= 360, $"the window is only {screen.Width}x{screen.Height}");
        var c = Colours.Of(screen);
        Assert.True(c.TitleCard || c.ConsentCard, $"the screen shows neither the title card nor the consent question ({c}); see {shot}");
        Assert.False(app.HasExited, "the game ended while the screen was read\n" + app.Stdout + app.Stderr);

        app.Dispose();
        Assert.False(Directory.Exists(Path.Combine(home, ".config", "tumblewar")), "the game wrote into the configuration folder instead of TUMBLEWAR_PREFS");
    }
}
