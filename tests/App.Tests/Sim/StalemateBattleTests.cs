namespace Tumblewar.App.Tests.Sim;

/// <summary>Battle files that once ran into their time limit with both sides alive and unable to hurt each other.</summary>
[Collection(nameof(SoloPhysicsThreads))]
public class StalemateBattleTests
{
    // Ranged fighters stopped at their reach with a low wall (Meadow) or the ruin (Desert) between them and their
    // enemies and fired into it for ever; in the Castle battle of the 1,000-battle soak the last Cannon Man and Rock Man
    // fired in step and their shots met halfway, every time; in the 59 v 54 the last orange fighter was carried 1.7 km
    // off the map at a height the fall check allowed.
    [Theory]
    [InlineData("repro/stalemate-meadow-15v15.json")]
    [InlineData("repro/stalemate-desert-15v15.json")]
    [InlineData("repro/cannon-rock-castle-24v26.json")]
    [InlineData("repro/far-off-the-map-59v54.json")]
    public void A_battle_that_fired_into_the_scenery_for_ever_ends_alike_at_one_and_four_threads(string file)
    {
        var path = BattleFiles.Path(file);
        var one = SimCommandTests.Sim(path, "--threads", "1");
        Assert.True(one.code == 0, one.errors);
        Assert.Matches(@"(bleu wins|red wins|draw) after", one.output);
        var four = SimCommandTests.Sim(path, "--threads", "4");
        Assert.Equal(one.output, four.output);
    }
}
