namespace Tumblewar.App.Tests.Sim;

/// <summary>Battle files that once showed a fault, kept under battles/repro so each stays mended.</summary>
[Collection(nameof(SoloPhysicsThreads))]
public class ReproBattleTests
{
    // Each crashed in most runs, at any thread count, on the contact data of a pair that waited to report a push and
    // that the native world had freed: a fighter's static collider removed (the 15 v 15), a body made kinematic beside
    // the ground (the 4 v 17 and the sword-against-music battle of the balance table).
    [Theory]
    [InlineData("mixed-15v15.json", 2)]
    [InlineData("mixed-winter-4v17.json", 4)]
    [InlineData("crash-sword-music-desert.json", 4)]
    public void Mixed_battle_that_freed_waiting_contacts_runs_to_its_end_alike_at_one_thread_and_more(string file, int threads)
    {
        var path = BattleFiles.Path("repro/" + file);
        var one = SimCommandTests.Sim(path, "--threads", "1");
        Assert.True(one.code == 0, one.errors);
        var more = SimCommandTests.Sim(path, "--threads", threads.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(more.code == 0, more.errors);
        Assert.Equal(one.output, more.output);
    }
}
