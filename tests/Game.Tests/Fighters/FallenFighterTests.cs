using System.Numerics;
using Tumblewar.Engine;
using Tumblewar.Game.Tests.Battle;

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

    // A heart knocks its victim down without making it limp: its pose holds it up, hung from the character object. A
    // character that followed such a body dragged its own anchor along: the body floated up and ran off the map, never
    // slow enough to get up, and its new team could not lose it.
    [Fact]
    public void A_fighter_converted_by_a_heart_while_walking_gets_up_where_it_was_and_fights_for_its_new_team()
    {
        using var g = new BattleScene(ui: false);
        g.M.PlaceFighter(Maps.RedAreaCentre, true, "Sword Man");
        g.M.PlaceFighter(Maps.RedAreaCentre + new Vector3(8f, 0f, 12f), true, "Sword Man");
        g.M.PlaceFighter(Maps.BleuAreaCentre, false, "Sword Man");
        var convert = g.M.LstRed[0].gameObject.GetComponent<controlPlayers>()!;
        var formerMate = g.M.LstRed[1];
        g.M.Startfigt();
        for (int i = 0; i < 150; i++) g.Tick(g.Engine.Time.fixedDeltaTime);
        Assert.True(convert.nvg.velocity.Length() > 1f, "the fighter must be walking when the heart strikes");
        var struckAt = convert.RootBody.transform.position;
        convert.forecoll = convert.ForeTolosebalance;
        convert.Tagbullethit = "Heart";
        g.Tick(g.Engine.Time.fixedDeltaTime);
        Assert.Equal("bleu", convert.tag);
        Assert.True(convert.checkvelocity);
        for (int i = 0; i < 150 && convert.checkvelocity; i++) g.Tick(g.Engine.Time.fixedDeltaTime);
        var body = convert.RootBody.transform.position;
        Assert.False(convert.checkvelocity, $"still down after 3 s, its body at {body} moving at {convert.RootBody.velocity.Length():0.0} m/s");
        Assert.True(Vector3.Distance(struckAt, body) < 1.5f, $"struck at {struckAt}, up at {body}");
        for (int i = 0; i < 250 && !convert.onetimespaw; i++) g.Tick(g.Engine.Time.fixedDeltaTime);
        Assert.True(convert.onetimespaw, "the convert never attacked");
        Assert.True(Vector3.Distance(convert.nvg.destination, formerMate.position) < 1f, "the convert attacked someone else than its former team-mate");
    }
}
