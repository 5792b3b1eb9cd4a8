/*
 * Steps small hand-built state machines through a GameEngine and checks the state, normalized time
 * and bone pose that Animator reports. Turn makes clips whose bone angle is proportional to time,
 * ThreeStates joins three of them into a controller, and Rigged puts a controller on a one-bone
 * object. Tests then set parameters or call Play and advance with Steps or Tick. Two rules explain
 * most expected numbers: one tick of 0.02 s is one physics step, and the step that fires a
 * transition leaves the new state at time zero, so it starts to grow in the step after.
 */
using System.Numerics;
using Tumblewar.Engine;

namespace Tumblewar.Engine.Tests.Animation;

/// <summary>State machine behaviour: time, transitions, exit times, Play, controller swaps, enabled and speed.</summary>
public sealed class AnimatorTests
{
    /// <summary>
    /// Equal to the engine's physics step, so one Tick gives a physics-mode animator exactly one
    /// update. On a 1 s clip at normal speed that is 0.02 of normalized time.
    /// </summary>
    const float Step = 0.02f;

    /// <summary>An object with a one-bone rig ("Rig/b") and an animator in physics mode.</summary>
    internal static (GameObject go, Animator anim, Transform bone) Rigged(AnimatorController c, AnimatorUpdateMode mode = AnimatorUpdateMode.Physics)
    {
        // The tests here create their GameEngine before calling this, since the objects are made
        // without naming an engine.
        var go = new GameObject("actor");
        var rig = new GameObject("Rig");
        rig.transform.SetParent(go.transform, false);
        var bone = new GameObject("b");
        bone.transform.SetParent(rig.transform, false);
        // A non-zero rest position lets a test notice if the animator resets a bone's position
        // that no clip has keys for.
        bone.transform.localPosition = new Vector3(0, 1, 0);
        var anim = go.AddComponent<Animator>();
        anim.updateMode = mode;
        // Assigned last, when the rig is complete. A faulty controller does not throw here; its
        // faults come out on first use, which the test of bad definitions relies on.
        anim.runtimeAnimatorController = c;
        return (go, anim, bone.transform);
    }

    /// <summary>A clip turning bone "b" about Y from 0 to <paramref name="degrees"/> linearly over its length.</summary>
    internal static AnimationClip Turn(string name, float length, bool loop, float degrees = 90f)
    {
        var c = new AnimationClip(name, length, loop);
        // Linear keys make expected angles simple to work out: a 45 degree clip at half its length
        // gives 22.5 degrees. The key names the bone "b" alone, without the "Rig/" above it.
        c.SetRotationKeys("b", new[] { new RotationKey(0f, Quaternion.Identity), new RotationKey(length, MathX.Euler(0, degrees, 0)) }, CurveInterpolation.Linear);
        return c;
    }

    /// <summary>idle (2 s loop) / walk (1 s loop) / attack (1 s one-shot) with "move" and "attack", like the fighters'.</summary>
    internal static AnimatorController ThreeStates(float attackSpeed = 1f)
    {
        var c = new AnimatorController("test");
        c.AddParameter("move").AddParameter("attack");
        var l = c.AddLayer();
        // The first state added is the one the animator starts in unless defaultState is set. The
        // three clips turn by different angles, so a pose also hints at which state produced it.
        var idle = l.AddState("idle", Turn("idle", 2f, true, 10f));
        var walk = l.AddState("Walking", Turn("walk", 1f, true, 45f));
        var attack = l.AddState("attack", Turn("attack", 1f, false, 90f), attackSpeed);
        idle.AddTransition(walk).When("move", true);
        walk.AddTransition(idle).When("move", false);
        idle.AddTransition(attack).When("attack", true);
        // Both parts must hold: "attack" is false and one full pass is done. A test that enters by
        // Play without setting the parameter already meets the condition, so only the exit time
        // keeps it in the state.
        attack.AddTransition(idle).When("attack", false).AtExitTime(1f);
        return c;
    }

    static void Steps(GameEngine e, int n)
    {
        // Whole ticks are counted instead of seconds, so rounding cannot add or drop a step.
        for (int i = 0; i < n; i++) e.Tick(Step);
    }

    /// <summary>
    /// Every row ends below 1.0, where the exit transition would leave "attack". The last one, for
    /// example, gives 7 * 0.02 * 0.3 * 3 = 0.126.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 10)]
    [InlineData(2f, 1f, 10)]
    [InlineData(1f, 0.5f, 25)]
    [InlineData(0.3f, 3f, 7)]
    public void Normalized_time_grows_by_step_over_length_times_speeds(float animatorSpeed, float stateSpeed, int steps)
    {
        using var e = new GameEngine();
        var (_, anim, _) = Rigged(ThreeStates(stateSpeed));
        anim.speed = animatorSpeed;
        anim.Play("attack");
        Steps(e, steps);
        var info = anim.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("attack"));
        Assert.Equal(steps * Step * animatorSpeed * stateSpeed / 1f, info.normalizedTime, 4);
        // The reported length is the clip's own, 1 s, and is not divided by either speed.
        Assert.Equal(1f, info.length);
    }

    [Fact]
    public void Looping_time_keeps_growing_past_one_and_the_pose_wraps()
    {
        using var e = new GameEngine();
        var (_, anim, bone) = Rigged(ThreeStates());
        anim.SetBool("move", true);
        e.Tick(Step); // idle -> Walking
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Walking"));
        Steps(e, 75); // 1.5 passes of the 1 s walk clip
        // The time is not wrapped: 75 steps of 0.02 read as 1.5, whereas the pose uses only the
        // fraction, 0.5 of 45 degrees = 22.5.
        Assert.Equal(1.5f, anim.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
        Assert.Equal(22.5f, MathX.Angle(Quaternion.Identity, bone.localRotation), 1);
    }

    [Fact]
    public void Play_enters_at_once_and_from_its_start_or_a_given_time()
    {
        using var e = new GameEngine();
        var (_, anim, _) = Rigged(ThreeStates());
        Steps(e, 30);
        // 30 steps are 0.6 s, which is 0.3 of the 2 s clip.
        Assert.Equal(0.3f, anim.GetCurrentAnimatorStateInfo(0).normalizedTime, 3); // idle is 2 s
        // Playing the state that is already current restarts it, and the result can be read
        // without a tick.
        anim.Play("idle");
        Assert.Equal(0f, anim.GetCurrentAnimatorStateInfo(0).normalizedTime);
        anim.Play("attack", 0, 0.25f);
        var info = anim.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("attack"));
        // A state answers to its short name and to its name with the layer in front; a layer added
        // without a name is called "Base Layer".
        Assert.True(info.IsName("Base Layer.attack"));
        Assert.Equal(0.25f, info.normalizedTime);
        e.Tick(Step);
        Assert.Equal(0.27f, anim.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
    }

    [Fact]
    public void Condition_transitions_fire_in_the_step_after_the_parameter_changes()
    {
        using var e = new GameEngine();
        var (_, anim, _) = Rigged(ThreeStates());
        e.Tick(Step);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("idle"));
        anim.SetBool("move", true);
        Assert.True(anim.GetBool("move"));
        e.Tick(Step);
        var info = anim.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Walking"));
        // Zero, not 0.02: the step that fires the transition does not also advance the new state.
        Assert.Equal(0f, info.normalizedTime);
        anim.SetBool("move", false);
        e.Tick(Step);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("idle"));
    }

    [Fact]
    public void Exit_time_transition_waits_for_the_end_and_for_its_condition()
    {
        using var e = new GameEngine();
        var (_, anim, bone) = Rigged(ThreeStates());
        anim.SetBool("attack", true);
        e.Tick(Step);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("attack"));
        // Time on a one-shot clip keeps growing past its end even though the pose stops there, so
        // the state remembers that the exit time has passed. That is why one step is enough once
        // the condition is met.
        Steps(e, 60); // 1.2 passes: past the exit time, but "attack" still holds
        var info = anim.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("attack"));
        Assert.Equal(1.2f, info.normalizedTime, 3);
        Assert.Equal(90f, MathX.Angle(Quaternion.Identity, bone.localRotation), 1); // a one-shot clip holds its end pose
        anim.SetBool("attack", false);
        e.Tick(Step);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("idle"));
    }

    [Fact]
    public void Exit_time_is_not_reached_early()
    {
        using var e = new GameEngine();
        var (_, anim, _) = Rigged(ThreeStates());
        anim.Play("attack");
        // 49 steps reach 0.98. The fiftieth must count as 1.0 although the sum of fifty float
        // steps may be off by a rounding error, or the transition would come a step late.
        Steps(e, 49);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("attack"));
        e.Tick(Step); // reaches 1.0
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("idle"));
    }

    [Theory]
    // Looping state with exit time 0.5: the transition can only fire when a step crosses 0.5 + k.
    [InlineData(10, false)]  // 0.2: not reached yet
    [InlineData(30, true)]   // crosses 0.5 while the condition holds
    public void Looping_exit_time_fires_once_per_pass_when_crossed(int stepsBeforeCondition, bool conditionSetBeforeCrossing)
    {
        using var e = new GameEngine();
        var c = new AnimatorController("loop");
        c.AddParameter("go");
        var l = c.AddLayer();
        var a = l.AddState("a", Turn("a", 1f, true));
        var b = l.AddState("b", Turn("b", 1f, true));
        a.AddTransition(b).When("go", true).AtExitTime(0.5f);
        var (_, anim, _) = Rigged(c);
        // The flag picks the row in which "go" is set at 0.6, after the first pass has gone by
        // 0.5. That crossing is lost, so the state must stay until 1.5. In the other row "go" is
        // set at 0.2 and the crossing at 0.5 is used.
        Steps(e, stepsBeforeCondition);
        anim.SetBool("go", true);
        // At 0.2 the next crossing of 0.5 is 15 steps away; at 0.6 the next is at 1.5, 45 steps away.
        int until = conditionSetBeforeCrossing ? 45 : 15;
        // Stopping one step short, at 0.48 or 1.48, proves that the transition is not early; the
        // next step lands on the exit time.
        Steps(e, until - 1);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("a"));
        e.Tick(Step);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("b"));
    }

    [Fact]
    public void Any_state_transition_takes_priority_but_does_not_restart_its_own_target()
    {
        using var e = new GameEngine();
        var c = new AnimatorController("any");
        c.AddParameter("hit").AddParameter("move");
        var l = c.AddLayer();
        var idle = l.AddState("idle", Turn("i", 1f, true));
        var walk = l.AddState("walk", Turn("w", 1f, true));
        var fall = l.AddState("fall", Turn("f", 1f, false));
        idle.AddTransition(walk).When("move", true);
        // Added after the idle transition, and both conditions hold in the same step, so "fall"
        // can win only because any-state transitions are looked at first.
        l.AddAnyStateTransition(fall).When("hit", true);
        var (_, anim, _) = Rigged(c);
        anim.SetBool("move", true);
        anim.SetBool("hit", true);
        e.Tick(Step);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("fall"));
        Steps(e, 10);
        // "hit" is still true during these ten steps. If the transition could re-enter its own
        // target, the time would be stuck near zero instead of reaching 0.2.
        Assert.Equal(0.2f, anim.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
    }

    [Fact]
    public void Blend_moves_the_pose_gradually_and_reports_the_new_state_at_once()
    {
        using var e = new GameEngine();
        var c = new AnimatorController("blend");
        c.AddParameter("go");
        var l = c.AddLayer();
        var a = l.AddState("a", Turn("a", 1f, false, 0f));
        var b = l.AddState("b", Turn("b", 1f, false, 0f));
        // Replaces the keys made by Turn with one key, so "b" holds 80 degrees throughout and any
        // angle in between can come only from the blend.
        b.motion!.SetRotationKeys("b", new[] { new RotationKey(0f, MathX.Euler(0, 80, 0)) });
        a.AddTransition(b).When("go", true).Blend(0.2f);
        var (_, anim, bone) = Rigged(c);
        e.Tick(Step);
        anim.SetBool("go", true);
        e.Tick(Step);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("b"));
        Assert.True(anim.IsInTransition(0));
        Steps(e, 5); // half the blend
        // Five steps are 0.1 of the 0.2 blend, so half of 80 degrees. Six more make 0.22 in all,
        // one step past the end, which avoids testing right on the boundary.
        Assert.Equal(40f, MathX.Angle(Quaternion.Identity, bone.localRotation), 0);
        Steps(e, 6);
        Assert.False(anim.IsInTransition(0));
        Assert.Equal(80f, MathX.Angle(Quaternion.Identity, bone.localRotation), 1);
    }

    [Fact]
    public void Swapping_the_controller_mid_state_lands_in_the_new_default_state()
    {
        using var e = new GameEngine();
        var (_, anim, _) = Rigged(ThreeStates());
        anim.SetBool("attack", true);
        anim.Play("attack");
        Steps(e, 20);
        var other = new AnimatorController("other");
        other.AddParameter("attack").AddParameter("move");
        var l = other.AddLayer();
        // Added first but not the default, so landing in "start" shows that defaultState is
        // followed rather than the order of adding.
        l.AddState("warmup", Turn("w", 1f, true));
        var start = l.AddState("start", Turn("s", 1f, true));
        l.defaultState = start;
        // The swap takes effect inside the assignment: state, time and parameters are read below
        // before any tick.
        anim.runtimeAnimatorController = other;
        var info = anim.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("start"));
        Assert.Equal(0f, info.normalizedTime);
        Assert.False(anim.GetBool("attack")); // parameters start from the new controller's defaults
        e.Tick(Step);
        Assert.Equal(0.02f, anim.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
    }

    [Fact]
    public void Swapping_the_controller_keeps_the_rest_pose_of_bones_the_new_one_does_not_drive()
    {
        using var e = new GameEngine();
        var (_, anim, bone) = Rigged(ThreeStates());
        anim.Play("attack", 0, 0.9f);
        // Moves to 0.92 of a 90 degree turn, about 83 degrees, so a pose left over from the old
        // controller would be easy to see.
        e.Tick(Step);
        Assert.NotEqual(Quaternion.Identity, bone.localRotation);
        var still = new AnimatorController("still");
        var hold = new AnimationClip("hold", 1f, true);
        // Only rotation has keys. The last assertion checks that the position, which this clip
        // does not drive, is still the rest value from Rigged.
        hold.SetRotationKeys("b", new[] { new RotationKey(0f, Quaternion.Identity) });
        still.AddLayer().AddState("hold", hold);
        anim.runtimeAnimatorController = still;
        e.Tick(Step);
        Assert.Equal(0f, MathX.Angle(Quaternion.Identity, bone.localRotation), 2);
        Assert.Equal(new Vector3(0, 1, 0), bone.localPosition);
    }

    [Fact]
    public void Disabled_animator_neither_advances_nor_poses_and_keeps_its_state()
    {
        using var e = new GameEngine();
        var (_, anim, bone) = Rigged(ThreeStates());
        anim.Play("attack");
        Steps(e, 10);
        var before = bone.localRotation;
        anim.enabled = false;
        // Play still changes the state of a disabled animator. Time and pose, however, wait until
        // it is enabled again, and then continue from 0.5 to 0.52.
        anim.Play("attack", 0, 0.5f);
        Steps(e, 10);
        Assert.Equal(0.5f, anim.GetCurrentAnimatorStateInfo(0).normalizedTime);
        Assert.Equal(before, bone.localRotation);
        anim.enabled = true;
        e.Tick(Step);
        Assert.Equal(0.52f, anim.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
    }

    [Fact]
    public void Reactivated_object_restarts_from_the_default_state()
    {
        using var e = new GameEngine();
        var (go, anim, _) = Rigged(ThreeStates());
        anim.SetBool("move", true);
        Steps(e, 10);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Walking"));
        // Turning the object off and on resets both state and parameters, unlike the enabled flag,
        // which keeps the state. The reset can be read before the next tick.
        go.SetActive(false);
        e.Tick(Step);
        go.SetActive(true);
        var info = anim.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("idle"));
        Assert.Equal(0f, info.normalizedTime);
        Assert.False(anim.GetBool("move"));
    }

    [Fact]
    public void Speed_zero_freezes_time_pose_and_transitions()
    {
        using var e = new GameEngine();
        var (_, anim, bone) = Rigged(ThreeStates());
        anim.Play("attack");
        Steps(e, 10);
        var pose = bone.localRotation;
        anim.speed = 0f;
        anim.SetBool("attack", false);
        // At normal speed these 100 steps would add 2.0 and take the exit transition, since
        // "attack" is false. At speed zero the time stays at the 0.2 reached before.
        Steps(e, 100);
        var info = anim.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("attack"));
        Assert.Equal(0.2f, info.normalizedTime, 4);
        Assert.Equal(pose, bone.localRotation);
    }

    [Fact]
    public void Frame_mode_advances_per_frame_and_physics_mode_per_step()
    {
        using var e = new GameEngine();
        var (_, phys, _) = Rigged(ThreeStates());
        var (_, frame, _) = Rigged(ThreeStates(), AnimatorUpdateMode.Frame);
        var (_, real, _) = Rigged(ThreeStates(), AnimatorUpdateMode.UnscaledFrame);
        // Half speed separates the three modes: physics and frame follow scaled time, unscaled
        // follows the length passed to Tick. "attack" lasts 1 s, so normalized time equals
        // seconds.
        e.Time.timeScale = 0.5f;
        e.Time.fixedDeltaTime = 0.01f;
        phys.Play("attack");
        frame.Play("attack");
        real.Play("attack");
        e.Tick(0.1f); // 0.05 s of game time: five physics steps of 0.01 s
        Assert.Equal(0.05f, phys.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
        Assert.Equal(0.05f, frame.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
        Assert.Equal(0.1f, real.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
        // 0.004 s becomes 0.002 s of game time, less than one 0.01 s physics step, so the physics
        // animator stays put while the frame one moves to 0.052.
        e.Tick(0.004f); // 0.002 s: no physics step this frame
        Assert.Equal(0.05f, phys.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
        Assert.Equal(0.052f, frame.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
    }

    [Fact]
    public void Destroyed_animators_leave_the_system_and_the_others_keep_running()
    {
        using var e = new GameEngine();
        var objs = new List<(GameObject go, Animator a)>();
        for (int i = 0; i < 4; i++) { var (go, a, _) = Rigged(ThreeStates()); objs.Add((go, a)); }
        var sys = AnimationSystem.Of(e);
        Assert.Equal(4, sys.Count);
        // Destroy is not checked until ticks have run, as the removal need not be immediate.
        EngineObject.Destroy(objs[1].go);
        Steps(e, 5);
        Assert.Equal(3, sys.Count);
        // Five steps of 0.02 over the 2 s idle clip give 0.05. The last animator is read because
        // it comes after the removed one, so a skipped update would show.
        Assert.Equal(0.05f, objs[3].a.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
    }

    [Fact]
    public void Bad_names_and_definitions_are_reported_with_what_is_wrong()
    {
        using var e = new GameEngine();
        var (_, anim, _) = Rigged(ThreeStates());
        // Messages must quote the offending name, so that a typing mistake can be found from the
        // exception alone.
        Assert.Contains("'jump'", Assert.Throws<ArgumentException>(() => anim.Play("jump")).Message);
        Assert.Contains("'run'", Assert.Throws<ArgumentException>(() => anim.SetBool("run", true)).Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => anim.GetCurrentAnimatorStateInfo(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => anim.speed = -1f);
        // A controller in use by an animator is closed to new parameters, so its definition cannot
        // change under a running state machine.
        Assert.Throws<InvalidOperationException>(() => anim.runtimeAnimatorController!.AddParameter("late"));

        var noRule = new AnimatorController("bad");
        var l = noRule.AddLayer();
        // States may have no clip. The fault here is the transition: with neither a condition nor
        // an exit time, nothing says when it should fire.
        l.AddState("a", null).AddTransition(l.AddState("b", null));
        var (_, bad, _) = Rigged(noRule);
        Assert.Contains("neither a condition nor an exit time", Assert.Throws<InvalidOperationException>(() => bad.Play("a")).Message);

        var unknownParam = new AnimatorController("bad2");
        var l2 = unknownParam.AddLayer();
        l2.AddState("a", null).AddTransition(l2.AddState("b", null)).When("nope", true);
        var (_, bad2, _) = Rigged(unknownParam);
        Assert.Contains("'nope'", Assert.Throws<InvalidOperationException>(() => bad2.Play("a")).Message);

        var missingBone = new AnimatorController("bad3");
        var clip = new AnimationClip("c", 1f, true);
        clip.SetRotationKeys("tail", new[] { new RotationKey(0f, Quaternion.Identity) });
        missingBone.AddLayer().AddState("a", clip);
        var (_, bad3, _) = Rigged(missingBone);
        // Reading the state is enough to trigger the check, so a clip for a bone the rig lacks
        // fails on first use and not silently during posing.
        Assert.Contains("'tail'", Assert.Throws<InvalidOperationException>(() => bad3.GetCurrentAnimatorStateInfo(0)).Message);

        Assert.Throws<ArgumentOutOfRangeException>(() => new AnimationClip("z", 0f, false));
        var k = new AnimationClip("k", 1f, false);
        // Key and event times must lie within the clip's length, and two keys may not share a
        // time, since the pose at that moment would be ambiguous.
        Assert.Throws<ArgumentOutOfRangeException>(() => k.SetRotationKeys("b", new[] { new RotationKey(1.5f, Quaternion.Identity) }));
        Assert.Throws<ArgumentException>(() => k.SetRotationKeys("b", new[] { new RotationKey(0.5f, Quaternion.Identity), new RotationKey(0.5f, Quaternion.Identity) }));
        Assert.Throws<ArgumentOutOfRangeException>(() => k.AddEvent(1.5f, "x"));
    }

    [Fact]
    public void Layers_above_override_the_bones_they_animate_by_their_weight()
    {
        using var e = new GameEngine();
        var c = new AnimatorController("layers");
        c.AddParameter("go");
        var baseLayer = c.AddLayer();
        // "base" is created before "next" and so is the starting state. Both clips hold zero
        // degrees, so the rotation measured below comes from the upper layer alone.
        baseLayer.AddState("base", Turn("base", 1f, true, 0f)).AddTransition(baseLayer.AddState("next", Turn("next", 1f, true, 0f))).When("go", true);
        var upper = c.AddLayer("Upper", 0.5f);
        var hold = new AnimationClip("hold", 1f, true);
        hold.SetRotationKeys("b", new[] { new RotationKey(0f, MathX.Euler(0, 60, 0)) });
        upper.AddState("hold", hold);
        var (_, anim, bone) = Rigged(c);
        anim.SetBool("go", true);
        e.Tick(Step);
        // The upper layer holds 60 degrees at weight 0.5 over a base of zero, which gives 30.
        Assert.Equal(30f, MathX.Angle(Quaternion.Identity, bone.localRotation), 0);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("next"));
        Assert.True(anim.GetCurrentAnimatorStateInfo(1).IsName("Upper.hold"));
        // The base layer's transition in that step did not hold the upper layer back.
        Assert.Equal(0.02f, anim.GetCurrentAnimatorStateInfo(1).normalizedTime, 4);
    }
}
