using System.Numerics;
using Tumblewar.Engine;

namespace Tumblewar.Game.Tests.Fighters;

public sealed class FallenFighterTests
{
    // A wall across the field at x = 0 with one narrow gap round z = 0: the only way from one side to the other.
    static Arena WallWithGap()
    {
        var arena = new Arena();
        var ground = new GameObject("ground");
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(40f, 1f, 40f);
        var input = new NavMeshBuildInput { boundsMin = new Vector3(-20, -1, -20), boundsMax = new Vector3(20, 3, 20), agentRadius = 0.35f, cellSize = 0.25f };
        input.AddBox(new Vector3(0, 1, 10.75f), new Vector3(0.2f, 1, 10f), Quaternion.Identity);
        input.AddBox(new Vector3(0, 1, -10.75f), new Vector3(0.2f, 1, 10f), Quaternion.Identity);
        NavMeshWorld.Of(arena.Engine).Bake(input);
        AudioSystem.Of(arena.Engine).Backend = new RecordingAudio();
        return arena;
    }

    [Theory]
    [InlineData(false)] // grazed to death: the body goes limp where it stands
    [InlineData(true)]  // knocked down to death
    public void A_fallen_fighter_in_a_gap_does_not_keep_the_living_from_passing(bool knockedDown)
    {
        var arena = WallWithGap();
        using var _ = arena;
        var walker = arena.Add("red", new Vector3(-6, 0, 0));
        var fallen = arena.Add("red", new Vector3(0, 0, 0), health: 10f);
        var enemy = arena.Add("bleu", new Vector3(3, 0, 0), health: 1e6f, threshold: 1e6f);
        // The enemy waits on the far side of the gap.
        enemy.enabled = false;
        arena.Manage.Stfight = true;
        arena.Step(30);
        fallen.forecoll = knockedDown ? fallen.ForeTolosebalance : 20f;
        fallen.Tagbullethit = "Wepan";
        arena.Step();
        Assert.True(fallen.killstatu);
        var fellAt = fallen.transform.position;
        for (int i = 0; i < 500 && !walker.onetimespaw; i++) arena.Step();
        Assert.True(walker.onetimespaw, $"the walker stopped at {walker.transform.position}, {Vector3.Distance(walker.transform.position, enemy.transform.position):0.00} m from its enemy");
        // The fallen fighter's character stays where it fell.
        Assert.True(Vector3.Distance(fellAt, fallen.transform.position) < 0.05f, $"the fallen fighter moved from {fellAt} to {fallen.transform.position}");
    }
}
