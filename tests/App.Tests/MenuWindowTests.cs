using Tumblewar.App.Tests.Window;
using Xunit.Abstractions;

namespace Tumblewar.App.Tests;

/// <summary>
/// The plain <c>play</c> window walked with real mouse clicks: the intro and the splash hand over to the
/// consent question and then the menu; a sandbox map opens the battle through the loading fade, and the
/// quit dialog's confirmation brings the menu back. Screenshots of each stage are kept under the test
/// output folder (artefacts/menu-window).
/// </summary>
[Collection(XServerCollection.Name)]
public sealed class MenuWindowTests : IClassFixture<XvfbFixture>
{
    static readonly TimeSpan Step = TimeSpan.FromSeconds(30);

    readonly XvfbFixture x;
    readonly ITestOutputHelper output;

    public MenuWindowTests(XvfbFixture fixture, ITestOutputHelper output)
    {
        x = fixture;
        this.output = output;
    }

    [InputFact]
    public void Clicked_way_from_the_intro_through_the_menu_into_a_battle_and_back()
    {
        var shots = ReportReader.Artefacts("menu-window");
        var env = new Dictionary<string, string?> { ["TUMBLEWAR_PHYSICS_THREADS"] = "1" };
        using var app = AppRunner.Start(new[] { "play", "--report" }, x.Display, env);
        var game = new ReportReader(app);
        var d = x.Display!;

        var b = game.WaitForBlock(s => s.Scene == "Splash", Step, "the splash scene");
        // Fresh preferences: the consent question follows the splash, and the menu follows the answer.
        b = game.WaitForBlock(s => s.Buttons.ContainsKey("不同意"), Step, "the consent question");
        Assert.Equal("Splash", b.Scene);
        game.Click(d, b.Button("不同意"));
        b = game.WaitForBlock(s => s.Scene == "Menu" && s.Buttons.ContainsKey("Sandbox"), Step, "the main menu");
        Assert.Equal(new[] { "About", "Adventure", "Quit", "Sandbox", "Setting" }, b.Buttons.Keys.Order(StringComparer.Ordinal));
        float opened = b.Time;
        b = game.WaitForBlock(s => s.Time >= opened + 1f, Step, "the menu's fade-in to end");
        game.Shot(shots, "1-menu", output);

        game.Click(d, b.Button("Sandbox"));
        b = game.WaitForBlock(s => s.Buttons.ContainsKey("Winter"), Step, "the sandbox maps");
        Assert.False(b.Buttons.ContainsKey("Sandbox"), "the main menu stays open under the sandbox panel");
        game.Shot(shots, "2-sandbox", output);
        game.Click(d, b.Button("Winter"));
        b = game.WaitForBlock(s => s.Scene == "S1" && s.State == "preparing" && s.Buttons.ContainsKey("btHome"), Step, "the battle");
        float entered = b.Time;
        b = game.WaitForBlock(s => s.Time >= entered + 1f, Step, "the battle's fade-in to end");
        game.Shot(shots, "3-battle", output);

        game.Click(d, b.Button("btHome"));
        b = game.WaitForBlock(s => s.Buttons.ContainsKey("是"), Step, "the quit dialog");
        game.Click(d, b.Button("是"));
        b = game.WaitForBlock(s => s.Scene == "Menu" && s.Buttons.ContainsKey("Setting"), Step, "the menu after the battle");
        game.Click(d, b.Button("Setting"));
        b = game.WaitForBlock(s => s.Buttons.ContainsKey("Save") && s.Buttons.ContainsKey("defult"), Step, "the settings panel");
        game.Shot(shots, "4-settings", output);

        app.Send("quit");
        var r = app.WaitForExit(Step);
        Assert.True(r.ExitCode == 0, r.ToString());
    }
}
