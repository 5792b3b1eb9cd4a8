using System.Numerics;
using Tumblewar.Engine;

namespace Tumblewar.Game.Tests.Fighters;

public class PhaseTests
{
    public static TheoryData<bool, bool, bool, bool, bool, bool, bool, FighterPhase> Flags => new()
    {
        // fighting, killstatu, begsmall, checkvelocity, thirdperson, stopframrate, onetimespaw -> phase
        { false, false, false, false, false, true, false, FighterPhase.Placed },          // a new fighter before the fight
        { false, false, false, false, false, false, true, FighterPhase.Placed },          // the fight ended in a wind-up
        { true, false, false, false, false, true, false, FighterPhase.IdlePause },        // a new fighter in the fight
        { true, false, false, false, false, true, true, FighterPhase.IdlePause },         // struck, waiting for the idle reset
        { true, false, false, false, false, false, false, FighterPhase.Approach },        // after the idle reset
        { true, false, false, false, false, false, true, FighterPhase.WindUp },           // after the attack start
        { true, false, false, true, false, true, true, FighterPhase.KnockDown },          // knocked down in its wind-up
        { false, false, false, true, false, true, false, FighterPhase.KnockDown },        // knocked down before the fight
        { true, false, false, true, true, true, false, FighterPhase.KnockDown },          // knocked down under control
        { true, false, false, false, true, false, false, FighterPhase.DirectControl },
        { false, false, false, false, true, true, false, FighterPhase.DirectControl },    // taken over while placing
        { true, true, false, true, false, true, false, FighterPhase.Dead },               // killed while lying
        { true, true, false, false, true, true, false, FighterPhase.Dead },               // killed under control
        { false, true, false, false, false, true, false, FighterPhase.Dead },             // after the end of the fight
        { true, true, true, false, false, true, false, FighterPhase.ShrinkAway },         // sucked away, dead
        { true, false, true, true, false, true, false, FighterPhase.ShrinkAway },         // sucked away, still alive
    };

    [Theory]
    [MemberData(nameof(Flags))]
    public void Phase_of_the_flags(bool fighting, bool killstatu, bool begsmall, bool checkvelocity, bool thirdperson, bool stopframrate, bool onetimespaw, FighterPhase phase)
        => Assert.Equal(phase, controlPlayers.PhaseOf(fighting, killstatu, begsmall, checkvelocity, thirdperson, stopframrate, onetimespaw));

    [Fact]
    public void Attack_cycle_goes_round_idle_pause_approach_and_wind_up_once_per_attack_moment()
    {
        var arena = new Arena().WithGround();
        using var _ = arena;
        var a = arena.Add("red", Vector3.Zero, health: 1e6f, threshold: 1e6f);
        var b = arena.Add("bleu", new Vector3(1.2f, 0, 0), health: 1e6f, threshold: 1e6f);
        a.RootBody.isKinematic = true;
        b.RootBody.isKinematic = true;
        var seen = new List<FighterPhase> { a.Phase };
        arena.Manage.Stfight = true;
        int windUpsEnded = 0;
        for (int i = 0; i < 600; i++)
        {
            if (a.Phase != seen[^1]) seen.Add(a.Phase);
            arena.Step();
            if (a.Phase != seen[^1] && seen[^1] == FighterPhase.WindUp) windUpsEnded++;
        }
        Assert.True(a.AttackMoments >= 2, $"{a.AttackMoments} attack moments");
        Assert.Equal(a.AttackMoments, windUpsEnded);
        var cycle = new[] { FighterPhase.IdlePause, FighterPhase.Approach, FighterPhase.WindUp };
        Assert.Equal(FighterPhase.Placed, seen[0]);
        for (int i = 1; i < seen.Count; i++) Assert.Equal(cycle[(i - 1) % 3], seen[i]);
    }

    public enum Hit { KnockDown, Lethal, Suction }

    [Theory]
    [InlineData(Hit.KnockDown, FighterPhase.KnockDown)]
    [InlineData(Hit.Lethal, FighterPhase.Dead)]
    [InlineData(Hit.Suction, FighterPhase.ShrinkAway)]
    public void Hits_taken_in_move_the_fighter_out_of_its_attack_cycle(Hit hit, FighterPhase after)
    {
        var arena = new Arena().WithGround();
        using var _ = arena;
        var v = arena.Add("bleu", Vector3.Zero, health: 100f, threshold: 40f);
        arena.Add("red", new Vector3(15, 0, 0));   // an enemy left, so the fight goes on
        arena.Manage.Stfight = true;
        Assert.Equal(FighterPhase.IdlePause, v.Phase);
        switch (hit)
        {
            case Hit.KnockDown: v.SetPendingHit(50f, Tags.Wepan); break;
            case Hit.Lethal: v.SetPendingHit(500f, Tags.Wepan); break;
            case Hit.Suction: v.SetPendingHit(50f, Tags.Wind); break;
        }
        v.killing();
        Assert.Equal(after, v.Phase);
        if (hit != Hit.KnockDown) return;
        // Once the body has come to rest on the ground the fighter gets up and waits for its idle reset.
        for (int i = 0; i < 1000 && v.Phase == FighterPhase.KnockDown; i++) arena.Step();
        Assert.Equal(FighterPhase.IdlePause, v.Phase);
    }

    [Fact]
    public void The_last_pending_hit_before_the_frame_step_counts_alone()
    {
        var arena = new Arena();
        using var _ = arena;
        var v = arena.Add("bleu", Vector3.Zero, health: 100f, threshold: 40f);
        v.SetPendingHit(60f, Tags.Heart);
        v.SetPendingHit(30f, Tags.Wepan);
        v.killing();
        Assert.Equal(70f, v.Health);           // 30 taken, not 90
        Assert.False(v.checkvelocity);         // and below the threshold: no knock-down
        Assert.Equal(Tags.Wepan, v.Tagbullethit);
    }
}
