using System.Globalization;
using System.Numerics;
using Tumblewar.App.Tests.Window;
using Tumblewar.Game;
using Xunit.Abstractions;

namespace Tumblewar.App.Tests;

/// <summary>
/// A whole sandbox battle in the game window on a private X server, played with real mouse clicks:
/// choose a fighter type, place three fighters on each placement area, start, wait for the result,
/// replay. Positions come from the game's own <c>play --report</c> lines; screenshots of each stage
/// are kept under the test output folder (artefacts/battle-window).
/// </summary>
[Collection(XServerCollection.Name)]
public sealed class BattleWindowTests : IClassFixture<XvfbFixture>
{
    const string FighterType = "Sword Man";
    static readonly string[] Results = { "绿色胜利", "橙色胜利", "画" };
    static readonly TimeSpan Step = TimeSpan.FromSeconds(30);
    // Six sword fighters finish in about 15 s of game time; the margin is for a heavily loaded machine.
    static readonly TimeSpan FightTimeout = TimeSpan.FromSeconds(240);

    readonly XvfbFixture x;
    readonly ITestOutputHelper output;

    public BattleWindowTests(XvfbFixture fixture, ITestOutputHelper output)
    {
        x = fixture;
        this.output = output;
    }

    [InputFact]
    public void Clicked_sandbox_battle_ends_with_a_result_and_the_replay_brings_the_same_six_fighters_back()
    {
        var shots = ReportReader.Artefacts("battle-window");
        // One physics thread is plenty for six fighters and leaves the cores to the software renderer
        // on a loaded machine.
        var env = new Dictionary<string, string?> { ["TUMBLEWAR_PHYSICS_THREADS"] = "1" };
        using var app = AppRunner.Start(new[] { "play", "--report", "--map", "Meadow" }, x.Display, env);
        var game = new ReportReader(app);
        var d = x.Display!;

        var b = game.BattleScreen(d);

        var category = Array.Find(BattleScreen.Categories, c => c.style == "melee").label;
        game.Click(d, b.Button(category));
        b = game.WaitForBlock(s => s.Buttons.ContainsKey(FighterType), Step, $"the fighter button '{FighterType}'");
        game.Shot(shots, "1-fighter-panel", output);
        game.Click(d, b.Button(FighterType));
        b = game.WaitForBlock(s => s.Areas["red"].shown && s.Areas["bleu"].shown && !s.Buttons.ContainsKey(FighterType), Step, "both placement areas");

        foreach (var team in new[] { "red", "bleu" })
        {
            for (int k = 0; k < 3; k++)
            {
                int had = b.Count(team);
                game.Click(d, b.Spots[(team, k)]);
                b = game.WaitForBlock(s => s.Count(team) > had, Step, $"a {team} fighter after tap {k + 1} on the {team} area");
                Assert.Equal(had + 1, b.Count(team));
            }
        }
        Assert.Equal((3, 3, 6), (b.Red, b.Bleu, b.Roster));
        var placed = b.Fighters;
        Assert.All(placed, f => Assert.Equal(FighterType, f.Type));
        // A tap places at the point under the pointer: each fighter stands on its own area's half of the field.
        Assert.All(placed, f => Assert.True(f.Team == "red" ? f.Position.X > 50 : f.Position.X < 50, $"{f.Name} stands at {f.Position}"));
        game.Shot(shots, "2-placed", output);

        game.Click(d, b.Button("btStart"));
        b = game.WaitForBlock(s => s.State != "preparing", Step, "the fight to start");
        float start = b.Time;
        b = game.WaitForBlock(s => s.State == "finished" || s.Time >= start + 4f, FightTimeout, "4 s of fight");
        if (b.State == "fighting") game.Shot(shots, "3-fight", output);

        b = game.WaitForBlock(s => s.State == "finished" && s.Result is not null, FightTimeout, "the result panel");
        game.Shot(shots, "4-result", output);
        Assert.Contains(b.Result, Results);
        // The text names the team left standing.
        var expected = (b.Red, b.Bleu) switch { (0, 0) => "画", (0, _) => "绿色胜利", _ => "橙色胜利" };
        Assert.True(b.Result == expected, $"result '{b.Result}' with {b.Red} red and {b.Bleu} bleu fighters left");
        Assert.False(b.Buttons.ContainsKey("btnext") || b.Buttons.ContainsKey("btRetray"), "the sandbox result offers only the replay");

        game.Click(d, b.Button("btreplay"));
        var replayed = game.WaitForLine(l => l.StartsWith("report replayed ", StringComparison.Ordinal), Step, "the replay to finish");
        Assert.Equal("report replayed red 3 bleu 3 roster 6", replayed);
        b = game.WaitForBlock(_ => true, Step, "the screen after the replay");
        game.Shot(shots, "5-replayed", output);
        Assert.Equal("preparing", b.State);
        Assert.True(b.Buttons.ContainsKey("btStart") && !b.Buttons.ContainsKey("btreplay"), "after the replay the start button is back and the result panel gone");
        Assert.Equal(placed.Select(f => (f.Name, f.Team, f.Type)), b.Fighters.Select(f => (f.Name, f.Team, f.Type)));
        foreach (var (before, after) in placed.Zip(b.Fighters))
            Assert.True(Vector3.Distance(before.Position, after.Position) < 0.5f, $"{before.Name} came back at {after.Position}, placed at {before.Position}");

        game.Quit();
    }
}

/// <summary>One block of <c>play --report</c> lines: the battle screen in one frame.</summary>
internal sealed class ReportBlock
{
    public float Time;
    public string State = "";
    public string Scene = "";
    public readonly Dictionary<string, (int x, int y)> Buttons = new();
    public readonly Dictionary<string, (bool shown, int x, int y)> Areas = new();
    public readonly Dictionary<(string team, int index), (int x, int y)> Spots = new();
    public int Red, Bleu, Roster;
    public readonly List<(string Name, string Team, Vector3 Position, string Type)> Fighters = new();
    public readonly Dictionary<string, (int x, int y)> Chests = new();
    public string? Result;
    public string SteerKeys = "", SteerFlags = "";
    public string? Rider, Caption;
    public bool Riding;
    public int Attacks;
    public Vector3 RiderPosition;
    public float RiderYaw;

    public int Count(string team) => team == "red" ? Red : Bleu;

    public (int x, int y) Button(string name)
        => Buttons.TryGetValue(name, out var p) ? p : throw new InvalidOperationException($"no button '{name}' is shown; shown: {string.Join(", ", Buttons.Keys)}");

    public static ReportBlock Parse(IReadOnlyList<string> lines)
    {
        var b = new ReportBlock();
        static int I(string s) => int.Parse(s, CultureInfo.InvariantCulture);
        static float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);
        foreach (var line in lines)
        {
            var w = line.Split(' ');
            switch (w[1])
            {
                case "frame": b.Time = F(w[4]); b.State = w[6]; b.Scene = w.Length > 8 ? w[8] : ""; break;
                case "button": b.Buttons[string.Join(' ', w[4..])] = (I(w[2]), I(w[3])); break;
                case "area": b.Areas[w[2]] = (w[3] == "shown", I(w[4]), I(w[5])); break;
                case "spot": b.Spots[(w[2], I(w[3]))] = (I(w[4]), I(w[5])); break;
                case "counts": (b.Red, b.Bleu, b.Roster) = (I(w[3]), I(w[5]), I(w[7])); break;
                case "fighter": b.Fighters.Add((w[2], w[3], new Vector3(F(w[4]), F(w[5]), F(w[6])), string.Join(' ', w[7..]))); break;
                case "result": b.Result = string.Join(' ', w[2..]); break;
                case "chest": b.Chests[w[2]] = (I(w[3]), I(w[4])); break;
                case "steer": (b.SteerKeys, b.SteerFlags) = (w[3], w[5]); break;
                case "ride": (b.Rider, b.Riding, b.Caption, b.Attacks) = (w[2], w[3] == "riding", w[5], I(w[7])); break;
                case "ridepose": (b.RiderPosition, b.RiderYaw) = (new Vector3(F(w[3]), F(w[4]), F(w[5])), F(w[6])); break;
            }
        }
        b.Fighters.Sort((p, q) => string.CompareOrdinal(p.Name, q.Name));
        return b;
    }
}

/// <summary>Reads the report lines of a running app in order: each wait starts after what the previous one consumed.</summary>
internal sealed class ReportReader(AppProcess app)
{
    static readonly TimeSpan Step = TimeSpan.FromSeconds(30);

    /// <summary>The screenshot folder <paramref name="name"/> under the test output, created and emptied of old pictures.</summary>
    public static string Artefacts(string name)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "artefacts", name);
        Directory.CreateDirectory(dir);
        foreach (var old in Directory.GetFiles(dir, "*.png")) File.Delete(old);
        return dir;
    }

    // Press, 50 ms, then hold until the game has seen the press: a slow frame cannot swallow the click.
    public void Click(string display, (int x, int y) at)
    {
        XdoTool.Run(display, "mousemove", at.x.ToString(CultureInfo.InvariantCulture), at.y.ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(50);
        XdoTool.Run(display, "mousedown", "1");
        Thread.Sleep(50);
        try
        {
            WaitForLine(l => l.StartsWith("report touch began ", StringComparison.Ordinal), Step, $"the press at {at}");
        }
        finally
        {
            XdoTool.Run(display, "mouseup", "1");
        }
        WaitForLine(l => l.StartsWith("report touch ended ", StringComparison.Ordinal), Step, $"the release at {at}");
    }

    /// <summary>Has the window write <paramref name="name"/>.png into <paramref name="dir"/> and checks it holds a picture.</summary>
    public void Shot(string dir, string name, ITestOutputHelper output)
    {
        var path = Path.Combine(dir, name + ".png");
        app.Send("screenshot " + path);
        WaitForLine(l => l == "report screenshot " + path, Step, "the screenshot " + path);
        Assert.True(new FileInfo(path).Length > 10_000, $"{path} is nearly empty");
        output.WriteLine("screenshot: " + path);
    }

    /// <summary>The battle screen once the consent question, which comes up 2 s of game time after the start (fresh preferences every run), is answered.</summary>
    public ReportBlock BattleScreen(string display)
    {
        var b = WaitForBlock(s => s.Time >= 2.5f, Step, "the battle screen");
        if (!b.Buttons.ContainsKey("不同意")) return b;
        Click(display, b.Button("不同意"));
        return WaitForBlock(s => !s.Buttons.ContainsKey("不同意"), Step, "the consent question to close");
    }

    /// <summary>Asks the app to quit and checks that it exits cleanly.</summary>
    public void Quit()
    {
        app.Send("quit");
        var r = app.WaitForExit(Step);
        Assert.True(r.ExitCode == 0, r.ToString());
    }

    int cursor;

    /// <summary>Waits for a line after the cursor; fails naming <paramref name="what"/> with the app's output.</summary>
    public string WaitForLine(Func<string, bool> match, TimeSpan timeout, string what)
    {
        int index = 0, from = cursor;
        try
        {
            var line = app.WaitForLine(l => index++ >= from && match(l), timeout);
            cursor = index;
            return line;
        }
        catch (TimeoutException e)
        {
            throw new TimeoutException($"waiting for {what}: {e.Message}", e);
        }
    }

    /// <summary>Waits for a whole block after the cursor that satisfies <paramref name="want"/>.</summary>
    public ReportBlock WaitForBlock(Func<ReportBlock, bool> want, TimeSpan timeout, string what)
    {
        var lines = new List<string>();
        ReportBlock? found = null;
        WaitForLine(l =>
        {
            if (l.StartsWith("report frame ", StringComparison.Ordinal)) lines.Clear();
            lines.Add(l);
            if (l != "report end" || !lines[0].StartsWith("report frame ", StringComparison.Ordinal)) return false;
            var b = ReportBlock.Parse(lines);
            if (!want(b)) return false;
            found = b;
            return true;
        }, timeout, what);
        return found!;
    }
}
