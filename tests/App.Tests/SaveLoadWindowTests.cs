using System.Numerics;
using Tumblewar.App.Tests.Window;
using Tumblewar.Game;
using Xunit.Abstractions;

namespace Tumblewar.App.Tests;

/// <summary>
/// The sandbox's 保存 and 载入 in the game window on a private X server, with real clicks and typing: place fighters of
/// two types, save under a typed name, run the saved file with <c>sim</c>, clear the field, load the battle from the
/// list and see the same fighters back where they stood. Screenshots under the test output (artefacts/save-load-window).
/// </summary>
[Collection(XServerCollection.Name)]
public sealed class SaveLoadWindowTests : IClassFixture<XvfbFixture>, IDisposable
{
    static readonly TimeSpan Step = TimeSpan.FromSeconds(30);
    const string Name = "window test";

    readonly XvfbFixture x;
    readonly ITestOutputHelper output;
    readonly string folder = Path.Combine(Path.GetTempPath(), $"tumblewar-window-battles-{Guid.NewGuid():N}");

    public SaveLoadWindowTests(XvfbFixture fixture, ITestOutputHelper output)
    {
        x = fixture;
        this.output = output;
    }

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    [InputFact]
    public void Placed_fighters_saved_cleared_and_loaded_come_back_the_same()
    {
        var shots = ReportReader.Artefacts("save-load-window");
        var env = new Dictionary<string, string?> { ["TUMBLEWAR_PHYSICS_THREADS"] = "1", [SavedBattles.FolderVariable] = folder };
        using var app = AppRunner.Start(new[] { "play", "--report", "--map", "Meadow" }, x.Display, env);
        var game = new ReportReader(app);
        var d = x.Display!;
        var b = game.BattleScreen(d);

        var melee = Array.Find(BattleScreen.Categories, c => c.style == "melee").label;
        foreach (var (type, team, spots) in new[] { ("Sword Man", "bleu", new[] { 0, 4 }), ("Axe Man", "red", new[] { 0, 2, 4 }) })
        {
            game.Click(d, b.Button(melee));
            b = game.WaitForBlock(s => s.Buttons.ContainsKey(type), Step, $"the fighter button '{type}'");
            game.Click(d, b.Button(type));
            b = game.WaitForBlock(s => s.Areas[team].shown && !s.Buttons.ContainsKey(type), Step, "the placement areas");
            foreach (var k in spots)
            {
                int had = b.Count(team);
                game.Click(d, b.Spots[(team, k)]);
                b = game.WaitForBlock(s => s.Count(team) > had, Step, $"a {team} {type} after a tap on spot {k}");
            }
        }
        // A second for the fighters to settle where they were set down.
        float placedAt = b.Time;
        b = game.WaitForBlock(s => s.Time > placedAt + 1f, Step, "the placed fighters at rest");
        var placed = b.Fighters;
        Assert.Equal((3, 2, 5), (b.Red, b.Bleu, b.Roster));
        game.Shot(shots, "1-placed", output);

        game.Click(d, b.Button("btSave"));
        b = game.WaitForBlock(s => s.Buttons.ContainsKey("btSaveConfirm"), Step, "the save dialog");
        XdoTool.Run(d, "type", "--delay", "80", Name);
        // The typed name reaches the dialog before the press: the report shows no text, so the picture is taken after a short wait.
        Thread.Sleep(500);
        game.Shot(shots, "2-save-dialog", output);
        game.Click(d, b.Button("btSaveConfirm"));
        b = game.WaitForBlock(s => !s.Buttons.ContainsKey("btSaveConfirm"), Step, "the save dialog to close");
        var file = Path.Combine(folder, Name + ".json");
        Assert.Equal([file], Directory.GetFiles(folder));

        // The saved file is a battle that sim runs to its end.
        var sim = AppRunner.Run(new[] { "sim", file }, display: null, TimeSpan.FromMinutes(5), env);
        Assert.True(sim.ExitCode == 0, sim.ToString());
        Assert.Contains(" s of game time", sim.Stdout, StringComparison.Ordinal);

        game.Click(d, b.Button("btClean"));
        b = game.WaitForBlock(s => s.Roster == 0 && s.Red == 0 && s.Bleu == 0, Step, "the cleared field");

        game.Click(d, b.Button("btLoad"));
        b = game.WaitForBlock(s => s.Buttons.ContainsKey("LoadRow0"), Step, "the load dialog with the saved battle");
        Assert.False(b.Buttons.ContainsKey("LoadRow1"), "one battle was saved, one is listed");
        game.Shot(shots, "3-load-dialog", output);
        game.Click(d, b.Button("LoadRow0"));
        b = game.WaitForBlock(s => s.Red == 3 && s.Bleu == 2 && s.Roster == 5, Step, "the loaded fighters");
        float loadedAt = b.Time;
        b = game.WaitForBlock(s => s.Time > loadedAt + 1f, Step, "the loaded fighters at rest");
        game.Shot(shots, "4-loaded", output);

        Assert.Equal(placed.Select(f => (f.Name, f.Team, f.Type)), b.Fighters.Select(f => (f.Name, f.Team, f.Type)));
        foreach (var (before, after) in placed.Zip(b.Fighters))
            Assert.True(Vector3.Distance(before.Position, after.Position) < 0.5f, $"{before.Name} came back at {after.Position}, placed at {before.Position}");
        game.Quit();
    }
}
