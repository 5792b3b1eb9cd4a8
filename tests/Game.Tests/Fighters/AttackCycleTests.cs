/*
 * Steps a small arena and checks when a fighter's attack cycle opens, fires and re-arms. Each test
 * builds its own arena, sets Manage.Stfight so that the fight runs, and compares what the animator
 * or the body showed before a step with the flags and the attack count found after it. Most tests
 * start from InReach, which holds both bodies kinematic; those that need real motion release the
 * red fighter's body again. The arena is disposed when its using variable goes out of scope, so
 * state is read before that point.
 */
using System.Numerics;
using Tumblewar.Engine;

namespace Tumblewar.Game.Tests.Fighters;

public class AttackCycleTests
{
    // Two fighters facing each other in reach; their bodies held in place so only the timing is at play.
    static (Arena, controlPlayers, controlPlayers) InReach(float frame = 0.5f)
    {
        var arena = new Arena().WithGround();
        // With a million health and a million threshold, ordinary hits neither kill nor knock
        // down, so no reaction cuts the cycle being timed.
        var a = arena.Add("red", new Vector3(0, 0, 0), health: 1e6f, threshold: 1e6f);
        var b = arena.Add("bleu", new Vector3(1.2f, 0, 0), health: 1e6f, threshold: 1e6f);
        a.animationFrame = frame;
        a.RootBody.isKinematic = true;
        b.RootBody.isKinematic = true;
        arena.Manage.Stfight = true;
        return (arena, a, b);
    }

    [Fact]
    public void New_fighter_neither_approaches_nor_attacks_before_its_first_idle_reset()
    {
        var arena = new Arena().WithGround();
        using var _ = arena;
        var a = arena.Add("red", new Vector3(0, 0, 0));
        arena.Add("bleu", new Vector3(6, 0, 0));
        arena.Manage.Stfight = true;
        // The waiting state: stopframrate is set, and stlocal stays false until the first idle
        // reset, which the loop below waits for.
        Assert.True(a.stopframrate);
        Assert.False(a.stlocal);
        var start = a.transform.position;
        int steps = 0;
        while (!a.stlocal)
        {
            // Read before the step, because this is the time the step itself decides on; read
            // afterwards it would already have moved on.
            float idleBefore = a.ancontroller.GetCurrentAnimatorStateInfo(0).normalizedTime;
            arena.Step();
            steps++;
            Assert.True(steps < 500, "no idle reset");
            if (a.stlocal)
            {
                // The reset comes in the first step that samples an idle time above 0.1.
                Assert.True(idleBefore > 0.1f, $"reset at idle time {idleBefore}");
                // Leaves before the checks below, which describe only the steps spent waiting.
                break;
            }
            Assert.False(a.ancontroller.GetBool("move"));
            Assert.False(a.ancontroller.GetBool("attack"));
            Assert.Equal(start, a.transform.position);
            Assert.Equal(0, arena.Count(a, "attack"));
        }
        Assert.True(a.ancontroller.GetCurrentAnimatorStateInfo(0).IsName("idle"));
        Assert.Equal(0.5f, a.getuptime);
        // In the step of the reset the approach already ran with the latch closed; walking starts in the next one.
        Assert.False(a.ancontroller.GetBool("move"));
        arena.Step();
        Assert.True(a.ancontroller.GetBool("move"));
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.3f)]
    [InlineData(0f)]
    public void Attack_moment_comes_in_the_first_step_past_the_attack_point_and_once_per_cycle(float frame)
    {
        var (arena, a, _) = InReach(frame);
        using var __ = arena;
        int moments = 0, attackEntries = 0;
        bool wasAttack = false;
        // -1 stands for no attack sample in the step before. It lies below every attack point
        // tested, even 0, so firing on the first sample of a new attack is not reported as late.
        float lastSampled = -1f;
        for (int i = 0; i < 600; i++)
        {
            var before = a.ancontroller.GetCurrentAnimatorStateInfo(0);
            arena.Step();
            int now = arena.Count(a, "attack");
            bool isAttack = before.IsName("attack");
            // Counts entries, not steps: only the change from another state into attack adds one.
            if (isAttack && !wasAttack) attackEntries++;
            wasAttack = isAttack;
            if (now > moments)
            {
                // The count may grow by one per step at most, so a double firing within a step
                // fails here.
                Assert.Equal(moments + 1, now);
                // Sampled in this step: above the attack point; the step before: not yet.
                Assert.True(before.IsName("attack"));
                Assert.True(before.normalizedTime > frame, $"fired at {before.normalizedTime}");
                Assert.True(lastSampled <= frame, $"late: the step before already sampled {lastSampled}");
                Assert.True(a.attackmode);
                Assert.True(a.stopframrate);
                moments = now;
            }
            lastSampled = isAttack ? before.normalizedTime : -1f;
        }
        Assert.True(moments >= 3, $"only {moments} attack moments in 12 s");
        // One moment for each entry into the attack state (the last cycle may be cut off by the end of the run).
        Assert.InRange(attackEntries - moments, 0, 1);
    }

    [Fact]
    public void Attack_point_never_reached_means_no_firing_and_no_re_arming()
    {
        // An attack point of 100 is never passed in these 300 steps, so the cycle stays open:
        // stlocal and stopframrate remain false, the reverse of the flags checked after a firing.
        var (arena, a, _) = InReach(100f);
        using var __ = arena;
        arena.Step(300);
        Assert.Equal(0, arena.Count(a, "attack"));
        Assert.False(a.stlocal);
        Assert.False(a.stopframrate);
        Assert.True(a.onetimespaw);
    }

    [Fact]
    public void Lunge_is_divided_by_the_time_scale()
    {
        foreach (var scale in new[] { 1f, 0.5f })
        {
            var (arena, a, _) = InReach(0.5f);
            using var __ = arena;
            // The push can show up as velocity only on a dynamic body, and gravity is off so that
            // it adds nothing.
            a.RootBody.isKinematic = false;
            a.RootBody.useGravity = false;
            a.forcePush = 140f;
            arena.Engine.Time.timeScale = scale;
            // The physics step shrinks with the time scale, so the ratio of the two is the same in
            // both runs.
            arena.Engine.Time.fixedDeltaTime = 0.02f * scale;
            var seen = Vector3.Zero;
            for (int i = 0; i < 400 && arena.Count(a, "attack") == 0; i++)
            {
                // Cleared before each step, so the speed read after it comes from that step alone
                // and not from earlier movement.
                a.RootBody.velocity = Vector3.Zero;
                arena.Step();
                seen = a.RootBody.velocity;
            }
            Assert.Equal(1, arena.Count(a, "attack"));
            float along = Vector3.Dot(seen, a.transform.forward);
            // Speed along forward times mass gives the push. At scale 1 it must lie between 112
            // and 168, at scale 0.5 between 224 and 336.
            Assert.InRange(along * a.RootBody.mass, 140f / scale * 0.8f, 140f / scale * 1.2f);
        }
    }

    [Fact]
    public void Knocked_down_fighter_gets_up_and_fights_again()
    {
        var (arena, a, _) = InReach(0.5f);
        using var __ = arena;
        a.RootBody.isKinematic = false;
        arena.Step(150);
        int before = arena.Count(a, "attack");
        Assert.True(before >= 1);
        // Writes a pending hit by hand for the next step to take in. 60 is above the threshold of
        // 40 and far below the health of 500, so the fighter goes down but lives.
        a.Health = 500f;
        a.ForeTolosebalance = 40f;
        a.forecoll = 60f;
        a.Tagbullethit = "Wepan";
        arena.Step();
        Assert.True(a.checkvelocity);
        Assert.False(a.puppt.IsAlive);
        int steps = 0;
        while (a.checkvelocity && steps++ < 1000)
        {
            float speed = a.RootBody.velocity.Length();
            arena.Step();
            // Either reading may be the one under 0.5, since the step can check the speed before
            // or after physics changes it.
            if (!a.checkvelocity) Assert.True(a.RootBody.velocity.Length() < 0.5f || speed < 0.5f);
        }
        Assert.False(a.checkvelocity, $"still down, pelvis at {a.RootBody.position} moving {a.RootBody.velocity}");
        Assert.True(a.puppt.IsAlive);
        Assert.Equal(0.2f, a.getuptime);
        int afterDown = arena.Count(a, "attack");
        arena.Step(400);
        Assert.True(arena.Count(a, "attack") > afterDown, "it attacks again after getting up");
    }
}
