/*
 * Checks the humanoid rig, the walking and attack clips and the animator controller that together
 * pose a fighter. Tests of a clip alone sample its rotations directly; the others create a
 * GameEngine first, build a rigged character and read its bones. A pose is reached either with
 * Play at a normalised time followed by Advance(0), for one exact moment, or with repeated 0.02 s
 * ticks, for behaviour over time. The later tests compare thread counts and check copies made with
 * Instantiate.
 */
using System.Numerics;
using Tumblewar.Engine;

namespace Tumblewar.Game.Tests.Fighters;

/// <summary>The fighters' rig, their clips and their controller.</summary>
public sealed class FighterAnimationTests
{
    /// <summary>
    /// The animator leaves only hand.L of these 13 unposed, which is why the test over all styles
    /// expects 12 bound bones.
    /// </summary>
    static readonly string[] ContractBones =
    {
        "pelvis", "chest", "head", "upperArm.L", "upperArm.R", "lowerArm.L", "lowerArm.R",
        "hand.L", "hand.R", "upperLeg.L", "upperLeg.R", "lowerLeg.L", "lowerLeg.R",
    };

    /// <summary>
    /// The rig is built before the animator is added, so there are bones to bind. The character
    /// starts at the origin, so world heights can be read as body heights.
    /// </summary>
    static (GameObject character, Animator anim) Fighter(AttackStyle style)
    {
        var character = new GameObject("character");
        FighterBody.Rig.Build(character.transform);
        return (character, FighterAnimation.AddAnimator(character, style));
    }

    static Vector3 World(GameObject character, string bone) => HumanoidRig.FindBone(character.transform, bone)!.position;

    [Fact]
    public void Rig_has_the_contract_bones_parents_and_a_standing_rest_pose()
    {
        using var e = new GameEngine();
        var character = new GameObject("character");
        var rig = FighterBody.Rig.Build(character.transform);
        Assert.Equal("Rig", rig.gameObject.name);
        Assert.Same(character.transform, rig.parent);
        foreach (var name in ContractBones) Assert.NotNull(HumanoidRig.FindBone(character.transform, name));
        Assert.Same(rig, HumanoidRig.FindBone(character.transform, "pelvis")!.parent);
        (string child, string parent)[] parents =
        {
            ("chest", "pelvis"), ("head", "chest"), ("upperArm.L", "chest"), ("upperArm.R", "chest"),
            ("lowerArm.L", "upperArm.L"), ("hand.R", "lowerArm.R"), ("upperLeg.L", "pelvis"), ("lowerLeg.R", "upperLeg.R"),
        };
        foreach (var (child, parent) in parents)
            Assert.Equal(parent, HumanoidRig.FindBone(character.transform, child)!.parent!.gameObject.name);

        var head = FighterBody.Rig.Find("head")!;
        // A bone's position is its joint, here the base of the head, so the length is added to
        // reach the crown at 1.8 m.
        Assert.Equal(1.8f, World(character, "head").Y + head.length, 2);
        var shin = FighterBody.Rig.Find("lowerLeg.L")!;
        // The shin hangs down from the knee, so its length is subtracted: the lower end must meet
        // the floor at height 0.
        Assert.Equal(0f, World(character, "lowerLeg.L").Y - shin.length, 2);
        Assert.True(World(character, "upperArm.R").X > 0f && World(character, "upperArm.L").X < 0f, "right is +X");
    }

    [Fact]
    public void Walking_swings_the_legs_in_opposition_with_the_arms_against_them()
    {
        var walk = FighterClips.Walking;
        Assert.True(walk.isLooping);
        // At phase 0 the left foot is forward: its thigh points down-forward (negative pitch), the right thigh back.
        static float Pitch(AnimationClip c, string bone, float t)
        {
            c.TrySampleRotation(bone, t, out var q);
            // Turns the straight-down rest direction by the sampled rotation and measures its
            // angle in the YZ plane. At rest it is (0, -1, 0), giving atan2(0, 1) = 0°; a limb
            // swung 30° forward points to (0, -0.87, 0.5), giving atan2(0.5, 0.87) = 30°.
            var dir = Vector3.Transform(-Vector3.UnitY, q);
            return MathF.Atan2(dir.Z, -dir.Y) * MathX.Rad2Deg; // forward swing positive
        }
        Assert.True(Pitch(walk, "upperLeg.L", 0f) > 20f);
        Assert.True(Pitch(walk, "upperLeg.R", 0f) < -15f);
        Assert.True(Pitch(walk, "upperLeg.L", walk.length / 2) < -15f);
        Assert.True(Pitch(walk, "upperArm.L", 0f) < -15f, "left arm back while left leg forward");
        Assert.True(Pitch(walk, "upperArm.R", 0f) > 15f);
    }

    [Fact]
    public void Walking_keeps_the_lower_foot_on_the_ground_and_lifts_the_swinging_one()
    {
        using var e = new GameEngine();
        var (character, anim) = Fighter(AttackStyle.Thrust);
        float highestSwing = 0f;
        for (int i = 0; i < 32; i++)
        {
            // Jumps to phase i/32, from 0 to 31/32; phase 1 is left out because the clip loops and
            // would only repeat phase 0. Advancing by zero writes the pose to the bones without
            // moving time on, so no tick is needed.
            anim.Play("Walking", 0, i / 32f);
            anim.Advance(0f);
            float l = HumanoidRig.FindBone(character.transform, "lowerLeg.L")!.TransformPoint(new Vector3(0, -0.46f, 0)).Y;
            float r = HumanoidRig.FindBone(character.transform, "lowerLeg.R")!.TransformPoint(new Vector3(0, -0.46f, 0)).Y;
            // The lower foot carries the body, whichever leg it belongs to, so taking the minimum
            // keeps the check valid when the legs change roles. It may sink or float by 5 cm at
            // most.
            Assert.InRange(MathF.Min(l, r), -0.05f, 0.05f);
            highestSwing = MathF.Max(highestSwing, MathF.Max(l, r));
        }
        Assert.True(highestSwing > 0.1f, $"the swinging foot clears the ground ({highestSwing:0.00} m)");
    }

    /// <summary>
    /// Each style names the arm whose movement is measured: the left one for aiming, casting and
    /// playing, the right one for the swings, thrust, throw and push.
    /// </summary>
    [Theory]
    [InlineData(AttackStyle.OverheadSwing, "upperArm.R")]
    [InlineData(AttackStyle.SideSwing, "upperArm.R")]
    [InlineData(AttackStyle.Thrust, "upperArm.R")]
    [InlineData(AttackStyle.Throw, "upperArm.R")]
    [InlineData(AttackStyle.AimAndShoot, "upperArm.L")]
    [InlineData(AttackStyle.Cast, "upperArm.L")]
    [InlineData(AttackStyle.PlayInstrument, "upperArm.L")]
    [InlineData(AttackStyle.PushBlow, "upperArm.R")]
    public void Attack_clips_are_short_and_move_the_arms_a_lot(AttackStyle style, string arm)
    {
        var clip = FighterClips.Attack(style);
        Assert.InRange(clip.length, 0.3f, 1f);
        float most = 0f;
        for (int i = 0; i <= 50; i++)
        {
            Assert.True(clip.TrySampleRotation(arm, clip.length * i / 50f, out var q));
            Assert.True(float.IsFinite(q.W) && MathF.Abs(q.Length() - 1f) < 1e-3f);
            most = MathF.Max(most, MathX.Angle(Quaternion.Identity, q));
        }
        Assert.True(most > 45f, $"{style}: the arm moves {most:0}°");
        // A looping clip runs back into its own start, so only a one-shot clip has a last pose,
        // which must lie within 5° of rest.
        if (!clip.isLooping)
        {
            clip.TrySampleRotation(arm, clip.length, out var end);
            Assert.True(MathX.Angle(Quaternion.Identity, end) < 5f, $"{style} ends back at rest");
        }
    }

    [Fact]
    public void Overhead_swing_hand_goes_above_the_head_then_down_in_front()
    {
        using var e = new GameEngine();
        var (character, anim) = Fighter(AttackStyle.OverheadSwing);
        var len = FighterClips.Attack(AttackStyle.OverheadSwing).length;
        // 0.38 and 0.56 are fractions of the clip, so a change of its length leaves them at the
        // same point of the swing, while moving its keys does not.
        anim.Play("attack", 0, 0.38f);
        anim.Advance(0f);
        Assert.True(World(character, "hand.R").Y > World(character, "head").Y + 0.2f, "raised over the head");
        anim.Play("attack", 0, 0.56f);
        anim.Advance(0f);
        var hand = World(character, "hand.R");
        Assert.True(hand.Z > 0.4f && hand.Y < 1.4f, $"brought down in front, hand at {hand}");
        _ = len;
    }

    [Fact]
    public void Fighter_controller_runs_the_idle_walk_attack_cycle()
    {
        using var e = new GameEngine();
        var (_, anim) = Fighter(AttackStyle.Thrust);
        var c = anim.runtimeAnimatorController!;
        Assert.True(c.IsSealed);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("idle"));
        Assert.False(anim.GetBool("move") || anim.GetBool("attack"));

        anim.SetBool("move", true);
        e.Tick(0.02f);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Walking"));

        // The approach: "attack" on, "move" off, the attack played from its start.
        anim.SetBool("attack", true);
        anim.SetBool("move", false);
        anim.Play("attack");
        float animationFrame = 0.5f;
        int steps = 0;
        // The loop goes on while the time still equals the fraction and ends on the first step
        // past it. For a clip of 0.7 s the moment would lie at 0.35 s, or 17.5 steps, and so be
        // reached on step 18.
        while (anim.GetCurrentAnimatorStateInfo(0).normalizedTime <= animationFrame) { e.Tick(0.02f); steps++; }
        // The attack moment comes within one step of animationFrame × clip length.
        Assert.Equal(MathF.Ceiling(animationFrame * FighterClips.Attack(AttackStyle.Thrust).length / 0.02f), steps, 0);
        // 40 steps are 0.8 s. Half the clip has already played and attack clips are held to 1 s at
        // most, so the clip is over before the state is checked.
        for (int i = 0; i < 40; i++) e.Tick(0.02f);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("attack"), "the one-shot attack holds while the bool is set");
        anim.SetBool("attack", false);
        e.Tick(0.02f);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("idle"));
    }

    [Fact]
    public void Every_style_has_the_three_states_and_two_parameters()
    {
        using var e = new GameEngine();
        foreach (var style in Enum.GetValues<AttackStyle>())
        {
            var (_, anim) = Fighter(style);
            foreach (var s in new[] { "idle", "Walking", "attack" }) anim.Play(s);
            Assert.True(anim.HasParameter("move") && anim.HasParameter("attack"));
            // Fighters of one style share a single controller instance, so a change made to it
            // would reach them all.
            Assert.Same(FighterAnimation.Controller(style), anim.runtimeAnimatorController);
            // Every body bone and the weapon hand are posed; the left hand keeps its rest pose.
            Assert.Equal(12, anim.BoundBones.Count);
            Assert.All(anim.BoundBones, b => Assert.Contains(b.gameObject.name, ContractBones));
        }
    }

    [Fact]
    public void Rigs_posed_on_the_physics_threads_match_posing_on_one_thread()
    {
        // Many fighters in different states: with several physics threads the poses are written in parallel, which must
        // give the very same bones, bit for bit, as posing them one after the other.
        List<Vector3> Run(int threads)
        {
            // Each run has its own engine and fighters, so the thread count, set before the first
            // fighter exists, is the only difference between the two.
            using var e = new GameEngine();
            PhysicsWorld.Of(e).ThreadCount = threads;
            var styles = Enum.GetValues<AttackStyle>();
            var anims = new List<(GameObject c, Animator a)>();
            for (int i = 0; i < 24; i++)
            {
                var f = Fighter(styles[i % styles.Length]);
                f.character.transform.position = new Vector3(i * 2f, 0, i % 3);
                f.character.transform.rotation = MathX.Euler(0, i * 15f, 0);
                anims.Add(f);
            }
            var result = new List<Vector3>();
            for (int step = 0; step < 40; step++)
            {
                for (int i = 0; i < anims.Count; i++)
                {
                    var a = anims[i].a;
                    // Staggers the changes of state: fighter 9 starts walking at step 2 (9 % 7)
                    // and attacks at step 19 (10 + 9 % 11). Neighbours are thus in different
                    // states on the same step, and by step 20 the last attack has begun.
                    if (step == i % 7) a.SetBool("move", true);
                    if (step == 10 + i % 11) { a.SetBool("move", false); a.SetBool("attack", true); a.Play("attack"); }
                }
                // The walkers move along between steps, so later poses also depend on the character's own moves.
                foreach (var (c, _) in anims) c.transform.position += new Vector3(0, 0, 0.03f);
                e.Tick(0.02f);
            }
            // Read once after all 40 steps: 24 fighters × 13 bones give 312 world positions, in a
            // fixed order so that the two lists can be compared item by item.
            foreach (var (c, _) in anims)
                foreach (var bone in ContractBones) result.Add(World(c, bone));
            return result;
        }
        var one = Run(1);
        var many = Run(4);
        Assert.Equal(one, many);
    }

    [Fact]
    public void Copy_made_with_Instantiate_animates_its_own_bones()
    {
        using var e = new GameEngine();
        var template = GameObject.CreateTemplate("fighter");
        var character = new GameObject("character");
        character.transform.SetParent(template.transform, false);
        FighterBody.Rig.Build(character.transform);
        var anim = FighterAnimation.AddAnimator(character, AttackStyle.OverheadSwing);
        anim.speed = 1.5f;

        var copyA = EngineObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        var copyB = EngineObject.Instantiate(template, new Vector3(5, 0, 0), Quaternion.Identity);
        var animA = copyA.transform.GetChild(0).gameObject.GetComponent<Animator>()!;
        var animB = copyB.transform.GetChild(0).gameObject.GetComponent<Animator>()!;
        Assert.Equal(1.5f, animA.speed);
        animA.Play("attack");
        Steps(e, 12); // 0.36 s at speed 1.5: normalised 0.4 of the 0.9 s swing, arms raised overhead

        var armA = HumanoidRig.FindBone(copyA.transform.GetChild(0), HumanoidRig.UpperArmR)!;
        var armB = HumanoidRig.FindBone(copyB.transform.GetChild(0), HumanoidRig.UpperArmR)!;
        var armT = HumanoidRig.FindBone(character.transform, HumanoidRig.UpperArmR)!;
        // A copy whose animator was still bound to the template's bones would pose the template
        // instead of itself, so each must be bound to bones below its own root.
        Assert.All(animA.BoundBones, b => Assert.True(b.IsChildOf(copyA.transform)));
        Assert.All(animB.BoundBones, b => Assert.True(b.IsChildOf(copyB.transform)));
        Assert.True(MathX.Angle(Quaternion.Identity, armA.localRotation) > 120f, "the attacking copy raised its arm");
        Assert.True(MathX.Angle(Quaternion.Identity, armB.localRotation) < 15f, "the idle copy keeps its arm down");
        Assert.Equal(Quaternion.Identity, armT.localRotation);
    }

    [Fact]
    public void Copy_of_a_posed_fighter_keeps_the_true_rest_pose()
    {
        using var e = new GameEngine();
        var character = new GameObject("character");
        FighterBody.Rig.Build(character.transform);
        var anim = FighterAnimation.AddAnimator(character, AttackStyle.Cast);
        anim.Play("attack", 0, 0.4f);
        e.Tick(0.02f); // arms raised high
        // Copied while the bones are away from rest, so the copy's current transforms are no
        // source for its rest pose. An animator that took them as such would add its clips on top
        // of the cast.
        var copy = EngineObject.Instantiate(character, Vector3.Zero, Quaternion.Identity);
        var copyAnim = copy.GetComponent<Animator>()!;
        copyAnim.Play("idle");
        copyAnim.Advance(0f);
        // Idle starts with no pelvis offset, so the pelvis sits at its rest height, not where the cast had lifted it.
        var pelvis = HumanoidRig.FindBone(copy.transform, HumanoidRig.Pelvis)!;
        Assert.True(Vector3.Distance(FighterBody.Rig.Find(HumanoidRig.Pelvis)!.restPosition, pelvis.localPosition) < 1e-4f, $"pelvis at {pelvis.localPosition}");
    }

    /// <summary>
    /// Each tick is 0.02 s of game time, so 12 steps are 0.24 s before an animator's own speed is
    /// applied.
    /// </summary>
    static void Steps(GameEngine e, int n)
    {
        for (int i = 0; i < n; i++) e.Tick(0.02f);
    }
}
