using System.Globalization;
using System.Numerics;
using Tumblewar.App.Tests.Window;
using Tumblewar.Game;
using Xunit.Abstractions;

namespace Tumblewar.App.Tests;

/// <summary>
/// Riding a fighter in the game window on a private X server, as a player does: during a fight, tap an archer, hold Z
/// and then the on-screen 前 and see it walk at its speed, drag and see it turn, press 攻击 and see the caption run
/// back to 攻击 with a shot made, press 离开 and see it fight on its own. Screenshots of the ride are kept under the
/// test output folder (artefacts/ride-window).
/// </summary>
[Collection(XServerCollection.Name)]
public sealed class RideWindowTests : IClassFixture<XvfbFixture>
{
    const string Rider = "Archer Man";
    static readonly TimeSpan Step = TimeSpan.FromSeconds(30);

    readonly XvfbFixture x;
    readonly ITestOutputHelper output;

    public RideWindowTests(XvfbFixture fixture, ITestOutputHelper output)
    {
        x = fixture;
        this.output = output;
    }

    static string Category(string type)
    {
        var kind = FighterTypeTable.KindOf(type).ToString();
        return Array.Find(BattleScreen.Categories, c => c.style == kind).label;
    }

    // Opens the type's category, picks the type and taps the given spot of its team's area.
    static ReportBlock Place(ReportReader game, string display, ReportBlock b, string type, string team, int spot)
    {
        game.Click(display, b.Button(Category(type)));
        b = game.WaitForBlock(s => s.Buttons.ContainsKey(type), Step, $"the fighter button '{type}'");
        game.Click(display, b.Button(type));
        b = game.WaitForBlock(s => s.Areas[team].shown && !s.Buttons.ContainsKey(type), Step, $"the {team} area after choosing {type}");
        int had = b.Count(team);
        game.Click(display, b.Spots[(team, spot)]);
        return game.WaitForBlock(s => s.Count(team) > had, Step, $"the {type} on the {team} area");
    }

    static float Heading(float from, float to) => ((to - from) % 360f + 540f) % 360f - 180f;

    static Vector3 Forward(float yawDegrees)
    {
        float a = yawDegrees * MathF.PI / 180f;
        return new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
    }

    // The walk between the block where the input was first seen and the one where it was seen released: along the
    // rider's heading, at its speed for the game time between them (one frame's worth either way).
    void AssertWalked(ReportBlock from, ReportBlock to, float speed, string how)
    {
        var moved = to.RiderPosition - from.RiderPosition;
        moved.Y = 0f;
        float seconds = to.Time - from.Time;
        float expected = speed * seconds;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{how}: {moved.Length():0.00} m in {seconds:0.00} s of game time, {expected:0.00} m expected"));
        Assert.True(seconds > 0.5f, $"{how} was held for {seconds} s of game time only");
        Assert.True(MathF.Abs(moved.Length() - expected) < 0.2f * expected + 0.15f * speed,
            $"{how}: walked {moved.Length():0.00} m in {seconds:0.00} s, {expected:0.00} m expected");
        Assert.True(Vector3.Dot(Vector3.Normalize(moved), Forward(from.RiderYaw)) > 0.95f, $"{how}: walked {moved} facing {from.RiderYaw}°");
    }

    [InputFact]
    public void A_player_rides_an_archer_walks_it_turns_it_shoots_with_it_and_hands_it_back()
    {
        var shots = ReportReader.Artefacts("ride-window");
        var env = new Dictionary<string, string?> { ["TUMBLEWAR_PHYSICS_THREADS"] = "1" };
        using var app = AppRunner.Start(new[] { "play", "--report", "--map", "Meadow" }, x.Display, env);
        var game = new ReportReader(app);
        var d = x.Display!;
        float speed = FighterData.LoadDefault().Get(Rider).speedth;

        var b = game.BattleScreen(d);
        // The archer at the back; a shield fighter well ahead of it draws the two club fighters, so none reaches the
        // archer during the ride.
        b = Place(game, d, b, Rider, "bleu", 2);
        b = Place(game, d, b, "Shield Man", "bleu", 6);
        b = Place(game, d, b, "Club Man", "red", 0);
        b = Place(game, d, b, "Club Man", "red", 1);
        var archer = b.Fighters.Single(f => f.Type == Rider).Name;
        game.Click(d, b.Button("btStart"));
        b = game.WaitForBlock(s => s.State == "fighting", Step, "the fight to start");

        // The archer has started walking up: the tap is aimed at where its chest is in the latest picture.
        for (int tries = 0; tries < 8 && !(b.Rider == archer && b.Riding); tries++)
        {
            game.Click(d, b.Chests[archer]);
            b = game.WaitForBlock(_ => true, Step, "the screen after the tap");
        }
        Assert.True(b.Rider == archer && b.Riding, $"the archer was not taken over (rider {b.Rider})");
        b = game.WaitForBlock(s => s.Buttons.ContainsKey("btAttack"), Step, "the camera on the archer's shoulder and the attack button");
        Assert.Equal("攻击", b.Caption);
        Assert.True(b.Buttons.ContainsKey("LeaveBut"), "the leave button shows");
        game.Shot(shots, "1-riding", output);

        // Z held, then the on-screen 前 held: the archer walks ahead at its speed.
        XdoTool.Run(d, "keydown", "z");
        var from = game.WaitForBlock(s => s.SteerKeys == "Z", Step, "Z to be seen held");
        Thread.Sleep(1200);
        XdoTool.Run(d, "keyup", "z");
        var to = game.WaitForBlock(s => s.SteerKeys == "-", Step, "Z to be seen released");
        AssertWalked(from, to, speed, "Z");

        var ahead = to.Button("Zoom");
        XdoTool.Run(d, "mousemove", ahead.x.ToString(CultureInfo.InvariantCulture), ahead.y.ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(50);
        XdoTool.Run(d, "mousedown", "1");
        from = game.WaitForBlock(s => s.SteerFlags == "zom", Step, "前 to be seen held");
        Thread.Sleep(1000);
        game.Shot(shots, "2-walking", output);
        XdoTool.Run(d, "mouseup", "1");
        to = game.WaitForBlock(s => s.SteerFlags == "-", Step, "前 to be seen released");
        AssertWalked(from, to, speed, "前");

        // A drag to the right, started on open ground above the archer's head, turns it to the right.
        float yaw = to.RiderYaw;
        var start = to.Chests[archer];
        start = (start.x, start.y - 120);
        XdoTool.Run(d, "mousemove", start.x.ToString(CultureInfo.InvariantCulture), start.y.ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(50);
        XdoTool.Run(d, "mousedown", "1");
        game.WaitForLine(l => l.StartsWith("report touch began ", StringComparison.Ordinal), Step, "the drag's press");
        for (int i = 1; i <= 10; i++)
        {
            XdoTool.Run(d, "mousemove", (start.x + 10 * i).ToString(CultureInfo.InvariantCulture), start.y.ToString(CultureInfo.InvariantCulture));
            Thread.Sleep(30);
        }
        XdoTool.Run(d, "mouseup", "1");
        game.WaitForLine(l => l.StartsWith("report touch ended ", StringComparison.Ordinal), Step, "the drag's release");
        // The turn eases in over a few frames.
        Thread.Sleep(700);
        b = game.WaitForBlock(_ => true, Step, "the archer after the drag");
        float turned = Heading(yaw, b.RiderYaw);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"drag: heading {yaw:0.0}° -> {b.RiderYaw:0.0}° ({turned:+0.0;-0.0}°)"));
        Assert.True(turned > 2f, $"a drag to the right turned the archer by {turned}°");
        Assert.True(b.Riding, "the drag did not take another fighter over");
        game.Shot(shots, "3-turned", output);

        // 攻击: the caption runs 3, 2, 1 and back to 攻击, and the archer has shot once.
        int attacks = b.Attacks;
        game.Click(d, b.Button("btAttack"));
        var captions = new List<string>();
        // Every change of the caption prints a block in its own frame.
        void Captions(string until) => game.WaitForBlock(s =>
        {
            if (captions.Count == 0 ? s.Caption != "攻击" : s.Caption != captions[^1]) captions.Add(s.Caption!);
            return captions.Count > 0 && s.Caption == until;
        }, Step, $"the caption {until}");
        Captions("2");
        // The picture of the shot is taken while the caption cycle goes on; its report line is checked after.
        var shotPicture = Path.Combine(shots, "4-shot.png");
        app.Send("screenshot " + shotPicture);
        Captions("攻击");
        Assert.Equal(new[] { "3", "2", "1", "攻击" }, captions);
        Assert.Contains(app.Lines, l => l == "report screenshot " + shotPicture);
        b = game.WaitForBlock(_ => true, Step, "the archer after its shot");
        Assert.Equal(attacks + 1, b.Attacks);

        // 离开: the control ends and the archer fights on by itself.
        game.Click(d, b.Button("LeaveBut"));
        b = game.WaitForBlock(s => !s.Riding, Step, "the ride to end");
        Assert.False(b.Buttons.ContainsKey("btAttack") || b.Buttons.ContainsKey("LeaveBut"), "the ride's buttons are gone");
        b = game.WaitForBlock(s => s.Attacks > attacks + 1, TimeSpan.FromSeconds(120), "the archer to shoot by itself");
        game.Shot(shots, "5-on-its-own", output);

        game.Quit();
    }
}
