namespace Tumblewar.App.Tests.Sim;

/// <summary>Battle files that once showed a fault, kept under battles/repro so each stays mended.</summary>
[Collection(nameof(SoloPhysicsThreads))]
public class ReproBattleTests
{
    [Fact]
    public void Mixed_battle_whose_fighters_leave_static_colliders_behind_runs_to_its_end_alike_at_one_and_two_threads()
    {
        // A fighter's static collider was removed while one of its pairs waited to report a push; the next step read the
        // pair's freed contact data, at any thread count, in most runs.
        var path = BattleFiles.Path("repro/mixed-15v15.json");
        var one = SimCommandTests.Sim(path, "--threads", "1");
        Assert.True(one.code == 0, one.errors);
        var two = SimCommandTests.Sim(path, "--threads", "2");
        Assert.True(two.code == 0, two.errors);
        Assert.Equal(one.output, two.output);
    }
}
