using Tumblewar.Engine;
using Tumblewar.Game;

namespace Tumblewar.App.Tests;

/// <summary>What <c>bench render</c> draws: the game's own fighters, placed on the battle scene as a battle places them.</summary>
public sealed class RenderBenchTests
{
    [Theory]
    [InlineData(30, true)]
    [InlineData(7, false)]
    public void The_crowd_is_the_games_fighters_half_a_team_each_every_type_in_turn(int n, bool post)
    {
        using var engine = new GameEngine(Preferences.InMemory(), new HeadlessDevice(1));
        RenderBench.StageCrowd(engine, n, post);
        for (int i = 0; i < 3; i++) engine.Tick(1f / 60f);

        var m = GameObject.Find("manage")!.GetComponent<Manage>()!;
        Assert.Equal(n / 2, m.LstBleu.Count);
        Assert.Equal(n - n / 2, m.LstRed.Count);
        // Built from the templates: each fighter carries the game's record of its type, and the types come in turn.
        var types = BattleStage.PlaceableTypes(engine);
        var placed = m.LstBleu.Concat(m.LstRed).Select(t => t.GetComponent<controlPlayers>()!.Fightertag).ToList();
        Assert.Equal(Enumerable.Range(0, n).Select(i => types[i % types.Count]).Order(StringComparer.Ordinal), placed.Order(StringComparer.Ordinal));
        // Green stands left of orange, every fighter on the map's ground near its middle.
        Assert.True(m.LstBleu.Max(t => t.position.X) <= m.LstRed.Min(t => t.position.X) + 1e-3f);
        Assert.All(m.LstBleu.Concat(m.LstRed), t => Assert.InRange(t.position.X - Maps.Centre.X, -10f, 10f));
        var cam = GameObject.Find("Main Camera")!;
        Assert.False(cam.GetComponent<CameraControl>()!.enabled);
        Assert.Equal(post, cam.GetComponent<PostProcessVolume>()!.enabled);
    }
}
