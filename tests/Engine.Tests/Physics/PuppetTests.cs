/*
 * Checks that a ragdoll follows an animated skeleton, goes limp, stands up again, withstands hard
 * knocks and can be copied from a template. Each test starts its own engine, builds its fighters
 * through the shared Fighter helper, steps the world and then measures the bodies. The helper
 * hands back the character and rig beside the puppet, so a test can move the target pose and see
 * how closely the bodies keep to it. Tests pick bodies by index, with the pelvis at 0, so they
 * depend on the order in which the builder makes them.
 */
using System.Numerics;
using static Tumblewar.Engine.Tests.Simulation.PhysicsFixture;

namespace Tumblewar.Engine.Tests.Simulation;

public sealed class PuppetTests
{
    /// <summary>A fighter laid out like the game's: child 0 the puppet, child 1 props, child 2 the character with its rig.</summary>
    internal static (GameObject root, Puppet puppet, Transform character, Transform rig) Fighter(Vector3 at, GameObject? asChildOf = null)
    {
        // An object passed in becomes the root itself, not the root's parent: the puppet, props
        // and character hang directly under it, and its position is overwritten. The template test
        // relies on this to fill its template.
        var root = asChildOf is null ? new GameObject("Fighter") : asChildOf;
        root.transform.position = at;
        var puppetObj = new GameObject("Puppet");
        // Parenting with false keeps the zero local offset, so the children land on the root
        // wherever it was placed.
        puppetObj.transform.SetParent(root.transform, false);
        var props = new GameObject("Props");
        props.transform.SetParent(root.transform, false);
        var character = new GameObject("Character");
        character.transform.SetParent(root.transform, false);
        var rig = TestHumanoid.Rig.Build(character.transform);
        var puppet = PuppetBuilder.Build(puppetObj, TestHumanoid.Ragdoll, rig);
        return (root, puppet, character.transform, rig);
    }

    [Fact]
    public void Builder_makes_eleven_bodies_pelvis_first_sized_for_a_tall_humanoid()
    {
        using var e = new GameEngine();
        var (_, puppet, _, _) = Fighter(Vector3.Zero);
        Assert.Equal(11, puppet.Bodies.Count);
        Assert.Equal(TestHumanoid.BodyBones, puppet.BoneNames.ToArray());
        Assert.Equal("pelvis", puppet.transform.GetChild(0).name);
        // The other tests kill, push and measure Bodies[0] as the pelvis, so the body list and the
        // child order have to agree here.
        Assert.Same(puppet.Bodies[0], puppet.transform.GetChild(0).GetComponent<Rigidbody>());
        float top = puppet.Bodies.Max(b => b.position.Y), bottom = puppet.Bodies.Min(b => b.position.Y);
        Assert.InRange(top, 1.6f, 1.7f);
        Assert.InRange(bottom, 0.2f, 0.3f);
        Assert.InRange(puppet.Bodies.Sum(b => b.mass), 55f, 80f);
        Assert.All(puppet.Bodies, b => Assert.NotEqual(0, b.collisionGroup));
    }

    [Fact]
    public void Standing_puppet_follows_its_pose_goes_limp_when_killed_and_stands_again_when_resurrected()
    {
        using var e = new GameEngine();
        Ground();
        var (_, puppet, character, rig) = Fighter(Vector3.Zero);
        Steps(e, 100);
        // Fully pulled, the ragdoll keeps only its ten ball sockets; the pull holds every part's turn.
        Assert.Equal(10, puppet.JointCount);
        Assert.False(puppet.LimitsActive);
        Assert.InRange(puppet.MaxPoseError(), 0f, 0.04f);
        Assert.InRange(puppet.MaxJointGap(), 0f, 0.02f);

        // The pose moves (the animator turns the chest); the bodies follow.
        PuppetBuilder.FindBone(rig, "chest")!.localRotation = MathX.Euler(20, 0, 0);
        Steps(e, 50);
        Assert.InRange(puppet.MaxPoseError(), 0f, 0.05f);

        puppet.Kill();
        Steps(e, 150);
        Assert.False(puppet.IsAlive);
        // Limp, nothing pulls the parts into a pose, so twenty more joints join the ten sockets
        // and the limits are on. A count still at 10 would mean the ragdoll could fold freely.
        Assert.Equal(30, puppet.JointCount);
        Assert.True(puppet.LimitsActive);
        Assert.True(puppet.Bodies[0].position.Y < 0.5f, $"limp, the pelvis drops to the ground (y {puppet.Bodies[0].position.Y})");
        Assert.InRange(puppet.MaxJointGap(), 0f, 0.03f);
        Steps(e, 150);
        Assert.All(puppet.Bodies, b => Assert.True(b.IsSleeping(), $"{b.name} still moves at {b.velocity.Length():F2} m/s"));

        // Stand up where the body lies, ramping the pull back in.
        var pelvis = puppet.Bodies[0].position;
        PuppetBuilder.FindBone(rig, "chest")!.localRotation = Quaternion.Identity;
        // The target pose is moved over the fallen pelvis, at ground height, before the pull
        // returns. Left at the old place, the pose would drag the body sideways as well as up.
        character.position = new Vector3(pelvis.X, 0, pelvis.Z);
        puppet.Resurrect();
        // One tick only: the pelvis lay below 0.5 m, so a height still under 0.6 m shows the pull
        // starting weakly.
        e.Tick(0.02f);
        Assert.True(puppet.Bodies[0].position.Y < 0.6f, "no snap: the first step after resurrecting moves the body only a little");
        Assert.Equal(30, puppet.JointCount); // the limits stay while the pull ramps in
        Steps(e, 150);
        Assert.InRange(puppet.MaxPoseError(), 0f, 0.05f);
        Assert.Equal(10, puppet.JointCount);
    }

    [Fact]
    public void Parts_the_joint_pass_moves_stay_inside_their_boxes_in_the_contact_tree()
    {
        // The next step looks for contacts before the tree is refreshed: a part left outside its box there would meet
        // others or not by how far the tree happened to stretch that box, which differs between multithreaded runs.
        using var e = new GameEngine();
        Ground();
        var (_, puppet, _, _) = Fighter(Vector3.Zero);
        Steps(e, 20);
        puppet.Kill();
        // The impulse is about 500 N·s (√(200² + 460²) ≈ 502) on a single part, which strains the
        // joints so that the joint pass has real corrections to make.
        puppet.Bodies[4].AddForce(new Vector3(0, 200, -460), ForceMode.Impulse);
        var tree = e.Physics().Native.DynamicTree;
        for (int i = 0; i < 60; i++)
        {
            e.Tick(0.02f);
            var nodes = tree.Nodes;
            foreach (var rb in puppet.Bodies)
            {
                var nb = rb.Native!;
                foreach (var shape in nb.Shapes)
                {
                    // The tight box is worked out afresh from the pose the tick left behind, then
                    // compared with the box the tree holds for the same shape.
                    shape.CalculateBoundingBox(nb.Orientation, nb.Position, out var box);
                    var proxy = (Jitter2.Collision.IDynamicTreeProxy)shape;
                    Assert.True(nodes[proxy.NodePtr].ExpandedBox.Contains(box), $"step {i}: {rb.name} lies outside its box in the tree");
                }
            }
        }
    }

    [Fact]
    public void Puppet_survives_a_500_Ns_impulse_on_one_part_without_joints_separating()
    {
        // Each part gets a fresh engine, so the second hit does not start from a ragdoll the first
        // one has already thrown. Part 0 is the pelvis.
        foreach (int part in new[] { 0, 4 })
        {
            using var e = new GameEngine();
            Ground();
            var (_, puppet, _, _) = Fighter(Vector3.Zero);
            Steps(e, 20);
            puppet.Kill();
            puppet.Bodies[part].AddForce(new Vector3(0, 200, -460), ForceMode.Impulse);
            // The widest gap over the whole flight counts, because a joint that opens on impact
            // may have closed again by the last step.
            float worst = 0;
            for (int i = 0; i < 100; i++)
            {
                e.Tick(0.02f);
                worst = MathF.Max(worst, puppet.MaxJointGap());
            }
            Assert.True(worst < 0.05f, $"part {part}: a joint opened by {worst:F3} m");
            Assert.True(puppet.Bodies[0].position.Z < -1f, "the ragdoll flew backwards");
        }
    }

    [Fact]
    public void Kinematic_mode_follows_the_bones_exactly_and_pushes_a_ball()
    {
        using var e = new GameEngine();
        e.Physics().gravity = Vector3.Zero;
        var (_, puppet, character, rig) = Fighter(Vector3.Zero);
        puppet.SetKinematic(true);
        // Without gravity the ball hangs in front of the chest until something touches it, so its
        // movement can only come from the puppet.
        var ball = Ball(new Vector3(0, 1.3f, 0.6f), radius: 0.1f);
        for (int i = 0; i < 30; i++)
        {
            // 0.05 m per 0.02 s tick is a walk of 2.5 m/s, ending at Z 29 × 0.05 = 1.45. The ball
            // started at 0.6 and must end beyond that.
            character.position = new Vector3(0, 0, i * 0.05f);
            e.Tick(0.02f);
        }
        Assert.InRange(puppet.MaxPoseError(), 0f, 1e-3f);
        Assert.True(ball.position.Z > 1.45f, $"the walking statue pushes the ball (z {ball.position.Z})");
        puppet.SetKinematic(false);
        Steps(e, 10);
        Assert.All(puppet.Bodies, b => Assert.False(b.isKinematic));
    }

    [Fact]
    public void Parts_of_one_ragdoll_ignore_each_other_but_two_ragdolls_collide()
    {
        using var e = new GameEngine();
        e.Physics().gravity = Vector3.Zero;
        var (_, a, _, _) = Fighter(Vector3.Zero);
        var (_, b, _, _) = Fighter(new Vector3(0, 0, 0.1f));
        a.Kill(); b.Kill();
        // The logs sit on the first ragdoll's parts only, and the scene has no ground, so whatever
        // they record must belong to one of the two ragdolls.
        var logs = a.Bodies.Select(r => r.gameObject.AddComponent<HitLog>()).ToArray();
        Steps(e, 5);
        var touched = logs.SelectMany(l => l.Collisions).Select(c => c.gameObject).ToArray();
        // Assert.All passes on an empty list, so without this check two ragdolls that never
        // touched would pass the next line too.
        Assert.NotEmpty(touched);
        Assert.All(touched, go => Assert.True(go.transform.IsChildOf(b.transform), $"{go.name} belongs to the same ragdoll"));
    }

    [Fact]
    public void Instantiating_a_template_with_a_puppet_gives_independent_bodies_and_joints()
    {
        using var e = new GameEngine();
        Ground();
        var template = GameObject.CreateTemplate("FighterTemplate");
        var (_, _, _, _) = Fighter(Vector3.Zero, template);
        // Parts built inside a template stay out of the physics world; only instantiating adds
        // them, 11 for each copy.
        Assert.Equal(0, e.Physics().BodyCount);
        var one = EngineObject.Instantiate(template, new Vector3(-2, 0, 0), Quaternion.Identity);
        var two = EngineObject.Instantiate(template, new Vector3(2, 0, 0), MathX.Euler(0, 90, 0));
        Assert.Equal(22, e.Physics().BodyCount);
        var p1 = one.GetComponentInChildren<Puppet>()!;
        var p2 = two.GetComponentInChildren<Puppet>()!;
        Assert.NotSame(p1.Bodies[0], p2.Bodies[0]);
        Assert.True(p1.Bodies[0].transform.IsChildOf(one.transform));
        // The copies need a group each: a group number copied along with the template would be the
        // same in both.
        Assert.NotEqual(p1.Bodies[0].collisionGroup, p2.Bodies[0].collisionGroup);
        // The quarter turn carries an offset of −0.2 along X to +0.2 along Z, and as this copy
        // stands at Z 0, the body's Z shows that offset directly.
        Assert.InRange(p2.Bodies[3].position.Z, 0.19f, 0.21f); // a right turn swings the left arm forward
        Steps(e, 10);
        Assert.Equal(10, p1.JointCount);
        Assert.Equal(10, p2.JointCount);
        p1.Kill();
        // Only the first copy is killed and pushed. If the copies shared bodies or joints, the
        // second pelvis would leave its 5 cm window around X 2.
        p1.Bodies[0].AddForce(new Vector3(0, 0, 50), ForceMode.Impulse);
        Steps(e, 20);
        Assert.InRange(p2.Bodies[0].position.X, 1.95f, 2.05f);
        Assert.InRange(p2.Bodies[0].position.Z, -0.05f, 0.05f);
        Assert.True(p1.Bodies[0].position.Z > 0.2f);

        one.SetActive(false);
        // Deactivating takes the first copy's 11 bodies out of the world but leaves its objects
        // alive, so destroying the second copy brings the count to 0.
        Assert.Equal(11, e.Physics().BodyCount);
        Assert.DoesNotContain(Physics.OverlapSphere(new Vector3(-2, 1, 0.5f), 0.6f), c => c.transform.IsChildOf(one.transform));
        EngineObject.DestroyImmediate(two);
        Assert.Equal(0, e.Physics().BodyCount);
    }
}
