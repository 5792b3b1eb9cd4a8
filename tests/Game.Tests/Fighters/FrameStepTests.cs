/*
 * Checks single frame steps of a fighter and how an attack in slow motion changes the time scale.
 * The tests write fighter fields directly, advance the game with Step or Engine.Tick and read the
 * outcome. Those about slow motion share SlowMotionDuelToTheFirstAttack, which hands over the
 * arena at the attack moment, with the scale at 0.7; the caller has to dispose that arena. Spans
 * are measured on fixedTime, so they count game seconds, not frames.
 */
using System.Numerics;
using Tumblewar.Engine;

namespace Tumblewar.Game.Tests.Fighters;

public class FrameStepTests
{
    [Fact]
    public void Shrinking_fighter_is_deactivated_in_its_ninth_frame_step()
    {
        var arena = new Arena().WithGround();
        // This second variable only disposes the arena when the test ends, also after a failed
        // assertion; the test works through the name arena.
        using var _ = arena;
        var v = arena.Add("red", Vector3.Zero);
        arena.Step();
        v.posmachine = new Vector3(10, 0, 0);
        v.begsmall = true;
        for (int i = 1; i <= 8; i++)
        {
            arena.Step();
            Assert.True(v.FighterRoot.gameObject.activeSelf, $"frame step {i}");
        }
        Assert.InRange(v.FighterRoot.localScale.X, 0.19f, 0.21f);
        // At that pace the 10 units to posmachine take at least five steps, so after eight the
        // fighter must be there, without overshooting.
        Assert.Equal(10f, v.FighterRoot.position.X, 3);   // pulled at most 2 units per frame step
        arena.Step();
        Assert.False(v.FighterRoot.gameObject.activeSelf);
        Assert.False(v.begsmall);
    }

    [Fact]
    public void Before_the_fight_a_fighter_out_of_idle_is_brought_back()
    {
        var arena = new Arena().WithGround();
        using var _ = arena;
        var v = arena.Add("red", Vector3.Zero);
        arena.Add("bleu", new Vector3(1, 0, 0));
        arena.Step();
        // The attack state and both flags are forced by hand. Stfight is never set, so a single
        // step has to clear the flags and stop the navigation.
        v.ancontroller.Play("attack", 0, 0f);
        v.ancontroller.SetBool("attack", true);
        v.ancontroller.SetBool("move", true);
        arena.Step();
        Assert.False(v.ancontroller.GetBool("attack"));
        Assert.False(v.ancontroller.GetBool("move"));
        Assert.True(v.nvg.isStopped);
    }

    [Fact]
    public void Dead_fighter_does_no_automatic_fighting()
    {
        var arena = new Arena().WithGround();
        using var _ = arena;
        var v = arena.Add("red", Vector3.Zero, health: 5f);
        arena.Add("bleu", new Vector3(1, 0, 0));
        arena.Manage.Stfight = true;
        // A pending hit of 10 against a health of 5 kills in the next step. The enemy one unit
        // away gives a living fighter somebody to attack.
        v.forecoll = 10f;
        arena.Step();
        Assert.True(v.killstatu);
        arena.Step(100);
        Assert.False(v.stlocal);
        Assert.True(v.stopframrate);
        Assert.Equal(0, arena.Count(v, "attack"));
    }

    // A duel of two fighters who cannot hurt each other, in slow motion, run up to the first attack moment of the returned attacker.
    static (Arena arena, controlPlayers attacker) SlowMotionDuelToTheFirstAttack()
    {
        var arena = new Arena().WithGround();
        var a = arena.Add("red", Vector3.Zero, health: 1e6f, threshold: 1e6f);
        arena.Add("bleu", new Vector3(1.2f, 0, 0), health: 1e6f, threshold: 1e6f);
        a.RootBody.isKinematic = true;
        // Slow motion starts before the fight, so the first attack already falls within it. A
        // second call of this method switches it off again.
        arena.Manage.Doslowmontion();
        arena.Manage.Stfight = true;
        for (int frames = 0; arena.Count(a, "attack") == 0 && frames < 2000; frames++) arena.Engine.Tick(0.02f);
        Assert.Equal(0.7f, arena.Engine.Time.timeScale);
        return (arena, a);
    }

    [Fact]
    public void Attack_in_slow_motion_speeds_the_game_up_for_one_game_second()
    {
        var (arena, a) = SlowMotionDuelToTheFirstAttack();
        using var _ = arena;
        var t = arena.Engine.Time;
        // The step lengths follow the scale: 0.7 of 0.02 is 0.014, and 0.7 of 0.15 is 0.105.
        Assert.Equal(0.7f * 0.02f, t.fixedDeltaTime, 6);
        Assert.Equal(0.7f * 0.15f, t.maximumDeltaTime, 6);
        Assert.Equal(0.3f, a.AUDS.pitch);   // set once when slow motion started, kept through the speed-up
        double started = t.fixedTime;
        for (int frames = 0; t.timeScale != 0.3f && frames < 4000; frames++) arena.Engine.Tick(0.02f);
        Assert.Equal(0.3f, t.timeScale);
        Assert.InRange(t.fixedTime - started, 0.98, 1.1);
    }

    public enum WithinTheSecond { AttackerSuckedAway, SlowMotionSwitchedOff, NextBattlePrepared }

    [Theory]
    // The attacker's deactivation within the second cannot cut it off: slow motion comes back when it is over.
    [InlineData(WithinTheSecond.AttackerSuckedAway, true)]
    // Leaving slow motion within the second ends it: its end does not throw the game back to 0.3.
    [InlineData(WithinTheSecond.SlowMotionSwitchedOff, false)]
    [InlineData(WithinTheSecond.NextBattlePrepared, false)]
    public void The_attack_speed_up_ends_after_its_second_whatever_happens_within_it(WithinTheSecond what, bool backToSlowMotion)
    {
        var (arena, a) = SlowMotionDuelToTheFirstAttack();
        using var _ = arena;
        var t = arena.Engine.Time;
        double started = t.fixedTime;
        switch (what)
        {
            case WithinTheSecond.AttackerSuckedAway:
                // The pending hit of a suction: the attacker shrinks towards the machine and its root is deactivated.
                a.Health = 100f;
                // The duel gave the attacker 1e6 for both health and threshold; with 100 and 40
                // the hit of 1000 exceeds both.
                a.ForeTolosebalance = 40f;
                a.posmachine = new Vector3(5f, 0f, 0f);
                a.forecoll = 1000f;
                a.Tagbullethit = "wind";
                // The limit of 20 ticks keeps the deactivation within the speed-up, which the
                // scale of 0.7 checked below confirms.
                for (int i = 0; i < 20 && a.FighterRoot.gameObject.activeSelf; i++) arena.Engine.Tick(0.02f);
                Assert.False(a.FighterRoot.gameObject.activeSelf);
                Assert.Equal(0.7f, t.timeScale);
                break;
            case WithinTheSecond.SlowMotionSwitchedOff:
                arena.Manage.Doslowmontion();
                break;
            case WithinTheSecond.NextBattlePrepared:
                arena.Manage.Next("replay");
                break;
        }
        // -1 stands for a scale that has not fallen to 0.3. Only the first fall is recorded,
        // counted from the attack, so the ticks spent in the switch are included.
        double droppedAt = -1;
        // Running to 1.5 game seconds goes past the end of the speed-up, so a late fall to 0.3
        // would be noticed.
        for (int frames = 0; t.fixedTime - started < 1.5 && frames < 4000; frames++)
        {
            arena.Engine.Tick(0.02f);
            if (droppedAt < 0 && t.timeScale == 0.3f) droppedAt = t.fixedTime - started;
        }
        if (backToSlowMotion)
        {
            Assert.InRange(droppedAt, 0.98, 1.1);
        }
        else
        {
            Assert.Equal(-1, droppedAt);
            Assert.Equal((1f, 0.02f, 0.15f), (t.timeScale, t.fixedDeltaTime, t.maximumDeltaTime));
        }
    }

    [Fact]
    public void Attack_without_slow_motion_leaves_the_time_scale_alone()
    {
        var arena = new Arena().WithGround();
        using var _ = arena;
        var a = arena.Add("red", Vector3.Zero, health: 1e6f, threshold: 1e6f);
        arena.Add("bleu", new Vector3(1.2f, 0, 0), health: 1e6f, threshold: 1e6f);
        arena.Manage.Stfight = true;
        // The loop stops at the first attack, so the count is 1, or 0 if none came within 300
        // steps.
        for (int i = 0; i < 300 && arena.Count(a, "attack") == 0; i++) arena.Step();
        Assert.Equal(1, arena.Count(a, "attack"));
        Assert.Equal(1f, arena.Engine.Time.timeScale);
        Assert.Equal(1f, a.AUDS.pitch);
    }
}
