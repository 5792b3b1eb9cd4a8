/*
 * Checks that a humanoid rig built from a bone list matches that list, that bad lists are refused,
 * and that the animation system notices when one character's rig ends up under another's. The
 * first two tests work on the rig data alone. The third fills an engine with animated characters
 * from Swinging, ticks it so that the system has posed them, then changes parents and asks
 * RigsSeparate again.
 */
using System.Numerics;
using Tumblewar.Engine.Tests.Simulation;

namespace Tumblewar.Engine.Tests.Animation;

/// <summary>The humanoid rig built from its data, and the animation system telling rigs apart.</summary>
public sealed class RigTests
{
    /// <summary>A character with the test humanoid's rig and an animator that swings its right arm and hand in a loop.</summary>
    static GameObject Swinging(string name)
    {
        var clip = new AnimationClip("swing", 1f, loop: true);
        // The first and last keys are equal, so the loop closes without a jump: the arm goes from
        // 0 to -120 degrees at 0.5 s and is back at 0 at 1 s.
        clip.SetEulerKeys(HumanoidRig.UpperArmR, new (float, Vector3)[] { (0f, Vector3.Zero), (0.5f, new Vector3(-120f, 0f, 0f)), (1f, Vector3.Zero) });
        clip.SetEulerKeys(HumanoidRig.HandR, new (float, Vector3)[] { (0f, Vector3.Zero), (0.5f, new Vector3(30f, 0f, 0f)), (1f, Vector3.Zero) });
        var controller = new AnimatorController("swing");
        controller.AddLayer().AddState("swing", clip);
        var character = new GameObject(name);
        TestHumanoid.Rig.Build(character.transform);
        var a = character.AddComponent<Animator>();
        a.updateMode = AnimatorUpdateMode.Physics;
        a.runtimeAnimatorController = controller;
        return character;
    }

    [Fact]
    public void Rig_is_built_from_its_bones_at_their_rest_offsets()
    {
        using var e = new GameEngine();
        var character = new GameObject("character");
        var rig = TestHumanoid.Rig.Build(character.transform);
        Assert.Equal(HumanoidRig.RigName, rig.gameObject.name);
        foreach (var b in TestHumanoid.Rig.Bones)
        {
            var bone = HumanoidRig.FindBone(character.transform, b.name)!;
            Assert.Equal(b.restPosition, bone.localPosition);
            // A bone without a parent in the data hangs from the rig object itself, so the
            // expected name falls back to RigName.
            Assert.Equal(b.parent ?? HumanoidRig.RigName, bone.parent!.gameObject.name);
        }
        Assert.Null(HumanoidRig.FindBone(character.transform, "tail"));
        Assert.Null(TestHumanoid.Rig.Find("tail"));
    }

    [Theory]
    [InlineData("empty", "at least one bone")]
    [InlineData("root with a parent", "must be the root")]
    [InlineData("parent after the child", "must name an earlier bone")]
    [InlineData("second root", "must name an earlier bone")]
    [InlineData("a name twice", "named twice")]
    public void Rig_refuses_bones_out_of_order_or_named_twice(string problem, string message)
    {
        // Offset and size are the same for each bone, so a refusal can only come from the names,
        // the parents or their order.
        HumanoidBone B(string name, string? parent) => new(name, parent, Vector3.UnitY, 0.2f);
        HumanoidBone[] bones = problem switch
        {
            "empty" => [],
            "root with a parent" => [B("pelvis", "chest")],
            "parent after the child" => [B("pelvis", null), B("head", "chest"), B("chest", "pelvis")],
            "second root" => [B("pelvis", null), B("chest", null)],
            _ => [B("pelvis", null), B("chest", "pelvis"), B("chest", "pelvis")],
        };
        // The list is checked in the constructor, before anything is built. In "parent after the
        // child", head at index 1 names chest, which only comes at index 2.
        var e = Assert.Throws<ArgumentException>(() => new HumanoidRig(bones));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Rigs_stay_apart_through_parent_changes_that_move_no_bone_and_not_through_others()
    {
        // The parallel posing keeps its judgement across parent changes that move no posed bone (a prop let go);
        // one rig moved under another's bones must still be noticed.
        using var e = new GameEngine();
        PhysicsWorld.Of(e).ThreadCount = 4;
        var characters = new List<GameObject>();
        for (int i = 0; i < 20; i++) characters.Add(Swinging("character" + i));
        var system = AnimationSystem.Of(e);
        // The system poses the characters once before it is first asked, so the later parent
        // changes meet a judgement already made.
        e.Tick(0.02f);
        Assert.True(system.RigsSeparate());
        var prop = new GameObject("prop");
        prop.transform.SetParent(HumanoidRig.FindBone(characters[0].transform, "hand.R"), false);
        prop.transform.SetParent(null, true);
        e.Tick(0.02f);
        Assert.True(system.RigsSeparate());
        characters[1].transform.SetParent(HumanoidRig.FindBone(characters[0].transform, "hand.R"), true);
        // No tick comes between the parent change and this question, so the answer has to follow
        // the change at once.
        Assert.False(system.RigsSeparate());
    }
}
