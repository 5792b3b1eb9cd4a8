/*
 * Checks that the ragdoll fits the animation rig and that its physics bodies keep up with the
 * animated bones. The first test compares joint positions at rest, without stepping the engine.
 * The second walks a fighter over a floor, starts a swing on the way and records the greatest
 * distance between body and bone in each phase. Both need a GameEngine before they create objects.
 */
using System.Numerics;
using Tumblewar.Engine;

namespace Tumblewar.Game.Tests.Fighters;

/// <summary>The fighters' ragdoll on their rig: its joints on the rig's bones, and the bodies following the fighters' clips.</summary>
public sealed class FighterPuppetTests
{
    /// <summary>A bare fighter body: child 0 the puppet, child 1 props, child 2 the character with its rig.</summary>
    static (Puppet puppet, Transform character) Fighter(Vector3 at)
    {
        var root = new GameObject("Fighter");
        root.transform.position = at;
        var puppetObj = new GameObject("Puppet");
        puppetObj.transform.SetParent(root.transform, false);
        new GameObject("Props").transform.SetParent(root.transform, false);
        var character = new GameObject("Character");
        character.transform.SetParent(root.transform, false);
        var rig = FighterBody.Rig.Build(character.transform);
        return (PuppetBuilder.Build(puppetObj, FighterBody.Ragdoll, rig), character.transform);
    }

    static void Ground()
    {
        var g = new GameObject("ground");
        // The box is 1 m thick and centred at -0.5, which puts its upper face at height 0, where
        // the rig's feet are.
        g.transform.position = new Vector3(0, -0.5f, 0);
        g.AddComponent<BoxCollider>().size = new Vector3(40f, 1f, 40f);
    }

    [Fact]
    public void Ragdoll_joints_sit_on_the_animation_rig_bones_and_the_builder_rig_matches_it()
    {
        using var e = new GameEngine();
        var character = new GameObject("Character").transform;
        var rig = FighterBody.Rig.Build(character);
        var own = PuppetBuilder.BuildRig(new GameObject("Other").transform, FighterBody.Ragdoll);
        foreach (var part in FighterBody.Ragdoll.Parts)
        {
            var bone = PuppetBuilder.FindBone(rig, part.Bone)!;
            // The anchor can be compared with a world position because the character stands
            // unturned at the origin.
            Assert.True(Vector3.Distance(part.JointAnchor, bone.position) < 1e-4f, $"{part.Bone}: joint {part.JointAnchor} vs bone {bone.position}");
            Assert.True(Vector3.Distance(bone.position, PuppetBuilder.FindBone(own, part.Bone)!.position) < 1e-4f, part.Bone);
        }
        foreach (var hand in new[] { "hand.L", "hand.R" })
            Assert.True(Vector3.Distance(PuppetBuilder.FindBone(rig, hand)!.position, PuppetBuilder.FindBone(own, hand)!.position) < 1e-4f, hand);
    }

    [Fact]
    public void Puppet_follows_an_animated_walk_closely_and_catches_up_after_a_fast_swing()
    {
        using var e = new GameEngine();
        Ground();
        var (puppet, character) = Fighter(Vector3.Zero);
        var animator = FighterAnimation.AddAnimator(character.gameObject, AttackStyle.OverheadSwing);
        animator.SetBool(AnimationNames.MoveParameter, true);
        float walking = 0, swing = 0;
        for (int i = 0; i < 200; i++)
        {
            // Moves the character by hand at 1.2 m/s, 0.024 m a step. Over 200 steps that makes
            // 4.8 m, hence the range of 4 to 5 m expected of the body at the end.
            character.position += character.forward * (1.2f * 0.02f);
            if (i == 120) animator.SetBool(AnimationNames.AttackParameter, true);
            e.Tick(0.02f);
            float err = puppet.MaxPoseError();
            // Steps 0 to 50 are not measured, which gives the bodies about a second to settle into
            // the walk.
            if (i > 50 && i < 120) walking = MathF.Max(walking, err);
            if (i >= 120) swing = MathF.Max(swing, err);
        }
        Assert.True(walking < 0.1f, $"walking (feet meet the ground), a body lagged {walking:F3} m behind its bone");
        // The swing starts with a 0.05 s blend, faster than a body can follow; it must catch up once the pose holds.
        Assert.True(swing < 0.3f, $"swinging, a body lagged {swing:F3} m");
        // Measured after the last step, 1.6 s after the swing began, so the tighter 5 cm limit
        // applies to the held pose and not to the fast movement.
        Assert.InRange(puppet.MaxPoseError(), 0f, 0.05f);
        Assert.InRange(puppet.Bodies[0].position.Z, 4f, 5f);
    }
}
