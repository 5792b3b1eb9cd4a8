/*
 * Checks the pose arithmetic of Transform and the angle helpers of MathX against values worked out
 * by hand, in a frame where X is right, Y is up and Z is forward. Near and SameRotation compare
 * within tolerances, because poses pass through float products and quaternions. The tests build
 * small hierarchies under a GameEngine, set local or world values and read the other side back.
 * The two last tests cover the caching behind world poses: one compares random edits with poses
 * composed afresh, the other makes sure that writing an unchanged value does not raise MoveCount.
 */
using System.Numerics;

namespace Tumblewar.Engine.Tests.Core;

/// <summary>Poses in the hierarchy, Euler angles, directions and re-parenting.</summary>
public sealed class TransformTests
{
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Compares by the angle between the rotations and not by components, since q and -q describe
    /// the same rotation.
    /// </summary>
    static void SameRotation(Quaternion expected, Quaternion actual, float degrees = 0.05f)
        => Assert.True(MathX.Angle(expected, actual) < degrees, $"expected {expected}, got {actual} ({MathX.Angle(expected, actual)}°)");

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 90, 0)]
    [InlineData(0, 0, 45)]
    [InlineData(10, 20, 30)]
    [InlineData(80, 200, 310)]
    [InlineData(-30, -90, -10)]
    [InlineData(300, 359, 1)]
    [InlineData(89, 45, 0)]
    [InlineData(0, 180, 0)]
    [InlineData(0, 720.5, 0)]
    public void Euler_angles_round_trip_through_a_rotation_and_are_reported_in_0_to_360(float x, float y, float z)
    {
        var q = MathX.Euler(x, y, z);
        var back = MathX.ToEuler(q);
        // The upper bound keeps 360 itself out: a full turn must be reported as 0, and -30 as 330.
        foreach (var a in new[] { back.X, back.Y, back.Z }) Assert.InRange(a, 0f, 359.9999f);
        SameRotation(q, MathX.Euler(back));
        // Away from the pole the angles themselves come back (folded into 0..360).
        if (MathF.Abs(MathX.DeltaAngle(0, x)) < 85f)
        {
            // DeltaAngle takes the difference around the circle, so an input of 720.5 matches a
            // result of 0.5. The guard folds the pitch the same way: 300 counts as -60 and is
            // compared, while 89 is too near the pole and is skipped.
            Assert.Equal(0f, MathX.DeltaAngle(x, back.X), 2);
            Assert.Equal(0f, MathX.DeltaAngle(y, back.Y), 2);
            Assert.Equal(0f, MathX.DeltaAngle(z, back.Z), 2);
        }
    }

    /// <summary>
    /// At a pitch of 90 or -90, yaw and roll turn about the same vertical axis, so the separate 30
    /// and 20 cannot be recovered. The result must put the whole turn into the yaw, leave the roll
    /// at 0 and still describe the same rotation.
    /// </summary>
    [Theory]
    [InlineData(90, 30, 20)]
    [InlineData(-90, 30, 20)]
    public void Euler_angles_at_the_pole_fold_the_roll_into_the_yaw_and_keep_the_rotation(float x, float y, float z)
    {
        var q = MathX.Euler(x, y, z);
        var back = MathX.ToEuler(q);
        Assert.Equal(0f, back.Z, 3);
        // The tolerance is ten times the usual one because rounding weighs more on angles taken
        // near the pole.
        SameRotation(q, MathX.Euler(back), 0.5f);
    }

    [Fact]
    public void Positive_yaw_turns_right_seen_from_above_and_positive_pitch_looks_down()
    {
        using var e = new GameEngine();
        var t = new GameObject("a").transform;
        t.eulerAngles = new Vector3(0, 90, 0);
        Near(new Vector3(1, 0, 0), t.forward);
        Near(new Vector3(0, 0, -1), t.right);
        Near(new Vector3(0, 1, 0), t.up);
        t.eulerAngles = new Vector3(30, 0, 0);
        // A pitch of 30 degrees lowers forward by sin 30 = 0.5 and leaves cos 30 = √3/2 along Z.
        Near(new Vector3(0, -0.5f, MathF.Sqrt(3) / 2), t.forward);
        Near(new Vector3(1, 0, 0), t.right);
        t.eulerAngles = new Vector3(-30, -90, 0);
        // Angles are read back in 0 to 360, so -30 becomes 330 and -90 becomes 270.
        Assert.Equal(330f, t.eulerAngles.X, 2);
        Assert.Equal(270f, t.eulerAngles.Y, 2);
    }

    [Fact]
    public void World_pose_composes_parent_position_rotation_and_scale()
    {
        using var e = new GameEngine();
        var p = new GameObject("p").transform;
        p.position = new Vector3(10, 0, 0);
        p.eulerAngles = new Vector3(0, 90, 0);
        p.localScale = new Vector3(2, 2, 2);
        var c = new GameObject("c", p).transform;
        c.localPosition = new Vector3(0, 0, 1);
        c.localEulerAngles = new Vector3(0, 90, 0);
        // Scale comes first, then rotation, then position: (0, 0, 1) doubles to (0, 0, 2), the 90
        // degree yaw turns it to (2, 0, 0), and adding (10, 0, 0) gives (12, 0, 0).
        Near(new Vector3(12, 0, 0), c.position);
        Assert.Equal(180f, c.eulerAngles.Y, 2);
        Near(new Vector3(2, 2, 2), c.lossyScale);
        Near(new Vector3(12, 0, 0), p.TransformPoint(new Vector3(0, 0, 1)));
        Near(new Vector3(0, 0, 1), p.InverseTransformPoint(c.position));

        // Setting world values writes the matching local ones.
        c.position = new Vector3(10, 4, 0);
        // The world offset from the parent is (0, 4, 0); the yaw leaves it alone and the parent's
        // scale of 2 halves it.
        Near(new Vector3(0, 2, 0), c.localPosition);
        c.rotation = Quaternion.Identity;
        // The local rotation has to cancel the parent's yaw of 90 for the world rotation to be
        // identity.
        SameRotation(MathX.Euler(0, -90, 0), c.localRotation);

        // Moving the parent moves the child.
        p.position = new Vector3(0, 0, 0);
        // The child keeps its local (0, 2, 0), which the parent's scale again makes 4 units high.
        Near(new Vector3(0, 4, 0), c.position);
    }

    [Fact]
    public void Set_parent_keeping_the_world_pose_rewrites_the_local_pose()
    {
        using var e = new GameEngine();
        var p = new GameObject("p").transform;
        p.position = new Vector3(1, 2, 3);
        p.eulerAngles = new Vector3(0, 90, 0);
        // An uneven scale makes the order matter: the offset (4, -2, -3) must first be turned back
        // to (3, -2, 4) and only then divided axis by axis, giving a local position of (1.5, -2,
        // 4).
        p.localScale = new Vector3(2, 1, 1);
        var c = new GameObject("c").transform;
        c.position = new Vector3(5, 0, 0);
        c.eulerAngles = new Vector3(0, 30, 0);
        var worldRot = c.rotation;

        c.SetParent(p, true);
        Near(new Vector3(5, 0, 0), c.position);
        SameRotation(worldRot, c.rotation);
        Assert.Same(p, c.parent);
        Assert.Equal(0, c.GetSiblingIndex());

        c.SetParent(null, true);
        Near(new Vector3(5, 0, 0), c.position);
        SameRotation(worldRot, c.rotation);
        // Detaching with a null parent puts the object back among the engine's roots.
        Assert.Contains(c.gameObject, e.Roots);
    }

    [Fact]
    public void Set_parent_without_keeping_the_world_pose_keeps_the_local_pose()
    {
        using var e = new GameEngine();
        var p = new GameObject("p").transform;
        p.position = new Vector3(1, 2, 3);
        p.eulerAngles = new Vector3(0, 90, 0);
        var c = new GameObject("c").transform;
        c.position = new Vector3(0, 0, 1);
        c.SetParent(p, false);
        Near(new Vector3(0, 0, 1), c.localPosition);
        // The kept local (0, 0, 1) is turned by the parent's yaw to (1, 0, 0) and added to (1, 2,
        // 3).
        Near(new Vector3(2, 2, 3), c.position);
        Assert.DoesNotContain(c.gameObject, e.Roots);
    }

    [Fact]
    public void An_object_cannot_become_a_child_of_its_own_descendant()
    {
        using var e = new GameEngine();
        var a = new GameObject("a").transform;
        var b = new GameObject("b", a).transform;
        var ex = Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        // The message names the object being moved, not the intended parent.
        Assert.Contains("'a'", ex.Message, StringComparison.Ordinal);
        // An object counts as its own descendant for this rule.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
    }

    [Fact]
    public void Look_at_points_forward_at_the_target_and_keeps_up_upwards()
    {
        using var e = new GameEngine();
        var t = new GameObject("a").transform;
        t.position = new Vector3(1, 1, 1);
        // The targets lie to the right, straight behind, on a slant and almost straight above; the
        // last has a sideways offset of only 0.001, close to where the heading is no longer
        // defined.
        foreach (var target in new[] { new Vector3(5, 1, 1), new Vector3(1, 1, -7), new Vector3(4, 5, 6), new Vector3(1, 9, 1.001f) })
        {
            t.LookAt(target);
            Near(Vector3.Normalize(target - t.position), t.forward);
            Assert.True(t.up.Y >= -1e-4f);
            // A level right axis means that the view has no roll.
            Assert.True(MathF.Abs(t.right.Y) < 1e-3f);
        }
        t.LookAt(t.position); // looking at its own position changes nothing
        // A zero offset gives no direction, so the orientation from the last target of the loop
        // must remain.
        Near(Vector3.Normalize(new Vector3(1, 9, 1.001f) - t.position), t.forward);
    }

    [Fact]
    public void Translate_moves_along_own_axes_and_rotate_turns_about_them()
    {
        using var e = new GameEngine();
        var t = new GameObject("a").transform;
        t.eulerAngles = new Vector3(0, 90, 0);
        t.Translate(new Vector3(0, 0, 2));
        // With a yaw of 90 the object's own Z axis points along world X, so the 2 units go there;
        // TranslateWorld below ignores the rotation.
        Near(new Vector3(2, 0, 0), t.position);
        t.TranslateWorld(new Vector3(0, 0, 2));
        Near(new Vector3(2, 0, 2), t.position);
        t.Rotate(new Vector3(0, 90, 0));
        Near(new Vector3(0, 0, -1), t.forward);
        t.RotateAround(Vector3.Zero, Vector3.UnitY, 90);
        // A quarter turn about the world's vertical axis through the origin carries (2, 0, 2) to
        // (2, 0, -2).
        Near(new Vector3(2, 0, -2), t.position);
    }

    [Fact]
    public void Children_keep_their_order_and_can_be_found_by_name_or_path()
    {
        using var e = new GameEngine();
        var root = new GameObject("root").transform;
        var a = new GameObject("a", root).transform;
        var b = new GameObject("b", root).transform;
        var c = new GameObject("c", root).transform;
        var deep = new GameObject("deep", b).transform;
        b.gameObject.SetActive(false);
        Assert.Equal(new[] { a, b, c }, Enumerable.Range(0, root.childCount).Select(root.GetChild));
        Assert.Same(b, root.Find("b")); // inactive children are found by index and by name
        Assert.Same(deep, root.Find("b/deep"));
        Assert.Null(root.Find("b/none"));
        // A path is followed from its first name, so "deep" is not found when the step before it
        // is missing, although it exists under b.
        Assert.Null(root.Find("x/deep"));
        c.SetSiblingIndex(0);
        // Moving c to the front shifts a and b back by one and keeps their order.
        Assert.Equal(new[] { c, a, b }, Enumerable.Range(0, root.childCount).Select(root.GetChild));
        Assert.Same(root, deep.root);
        Assert.True(deep.IsChildOf(root));
    }

    [Fact]
    public void Cached_world_poses_and_move_counts_follow_random_edits_reads_and_reparents()
    {
        // Poses are cached and marked out of date lazily, stopping at descendants already out of date; the move count
        // is summed up the parent chain. Random edits, reads and re-parents must leave every cached pose equal to the
        // pose composed afresh from the local poses, and every change of a world pose must raise that transform's count.
        using var engine = new GameEngine();
        // The fixed seed repeats the same sequence of edits, so a failure reported for a step can
        // be reproduced.
        var rnd = new Random(5);
        var nodes = new List<Transform>();
        for (int i = 0; i < 30; i++)
        {
            var t = new GameObject("n" + i).transform;
            // About three in four nodes get a parent, picked from those already in the list. The
            // new node is not in it yet, so no cycle can arise.
            if (i > 0 && rnd.Next(4) != 0) t.SetParent(nodes[rnd.Next(nodes.Count)], false);
            t.localPosition = new Vector3(rnd.Next(-3, 4), rnd.Next(-3, 4), rnd.Next(-3, 4));
            t.localRotation = MathX.Euler(rnd.Next(360), rnd.Next(360), 0);
            nodes.Add(t);
        }
        // The reference result: it climbs from the node to its root using local values and parent
        // links only, never the cached position or rotation under test.
        static (Vector3 p, Quaternion r) Composed(Transform t)
        {
            var p = t.localPosition;
            var r = t.localRotation;
            for (var a = t.parent; a is not null; a = a.parent)
            {
                // At each level the point gathered so far is scaled, turned and shifted by that
                // ancestor, which expresses it in the space one level up.
                p = a.localPosition + Vector3.Transform(p * a.localScale, a.localRotation);
                r = Quaternion.Normalize(a.localRotation * r);
            }
            return (p, r);
        }
        var lastPose = nodes.Select(Composed).ToArray();
        var lastCount = nodes.Select(t => t.MoveCount).ToArray();
        for (int step = 0; step < 600; step++)
        {
            var t = nodes[rnd.Next(nodes.Count)];
            // Values 4 to 6 fall into the default branch, so about three steps in seven only read.
            int op = rnd.Next(7);
            switch (op)
            {
                case 0: t.localPosition += new Vector3(rnd.Next(-1, 2), 0, rnd.Next(-1, 2)); break;
                case 1: t.localRotation = MathX.Euler(0, rnd.Next(360), 0) * t.localRotation; break;
                case 2: t.SetPositionAndRotation(new Vector3(rnd.Next(-5, 6), 1, rnd.Next(-5, 6)), MathX.Euler(0, rnd.Next(360), 0)); break;
                case 3:
                    var p = nodes[rnd.Next(nodes.Count)];
                    // A parent that is the node itself or lies below it would make SetParent
                    // throw, so such picks are skipped. Otherwise one in three detaches the node,
                    // and half of the calls keep the world pose.
                    if (p != t && !p.IsChildOf(t)) t.SetParent(rnd.Next(3) == 0 ? null : p, rnd.Next(2) == 0);
                    break;
                default:
                    // Reads bring caches up to date in between, so later moves meet a mix of fresh and stale poses.
                    for (int k = 0; k < 5; k++) _ = nodes[rnd.Next(nodes.Count)].position;
                    break;
            }
            for (int i = 0; i < nodes.Count; i++)
            {
                var now = Composed(nodes[i]);
                long count = nodes[i].MoveCount;
                // The count is a sum over the parent chain, so moving under a parent with a
                // smaller sum would lower it unless the difference is made up. A fall could bring
                // back a number that a reader has seen before and hide a move.
                Assert.True(count >= lastCount[i], $"step {step}: the move count of {nodes[i].name} fell");
                // The absolute dot product treats q and -q as equal, and its limit lies near half
                // a degree, so a turn of one degree counts as a change. The check runs one way
                // only: a count may rise without a visible move.
                bool changed = Vector3.Distance(now.p, lastPose[i].p) > 1e-4f || MathF.Abs(Quaternion.Dot(now.r, lastPose[i].r)) < 1f - 1e-5f;
                if (changed) Assert.True(count > lastCount[i], $"step {step}: {nodes[i].name} moved but its move count stayed (operation {op} on {t.name}, {lastPose[i]} -> {now})");
                // Stored after every step, so the next comparison covers exactly one operation.
                lastPose[i] = now;
                lastCount[i] = count;
                // Reading a pose brings it up to date: checking every pose at every step would hide stale ones.
                if (step % 7 == 0)
                {
                    // Looser than the default tolerance, as rounding builds up along deep parent
                    // chains.
                    Near(now.p, nodes[i].position, 1e-3f);
                    SameRotation(now.r, nodes[i].rotation, 0.05f);
                }
            }
        }
        // The last step checked inside the loop is 595, so this pass catches poses left stale by
        // the four steps after it.
        foreach (var t in nodes)
        {
            var now = Composed(t);
            Near(now.p, t.position, 1e-3f);
            SameRotation(now.r, t.rotation, 0.05f);
        }
    }

    [Fact]
    public void Setting_the_pose_a_transform_has_moves_nothing()
    {
        using var engine = new GameEngine();
        var parent = new GameObject("parent").transform;
        parent.SetPositionAndRotation(new Vector3(1, 2, 3), MathX.Euler(0, 90, 0));
        var child = new GameObject("child").transform;
        child.SetParent(parent, false);
        child.localPosition = new Vector3(0, 1, 2);
        // Brings the child's cached pose up to date before the counts are taken, since marking
        // stops at descendants that are already out of date.
        _ = child.position;
        long p0 = parent.MoveCount, c0 = child.MoveCount;
        // Each line writes back the value just read, by world and by local setters, and neither
        // count may change.
        parent.position = parent.position;
        parent.rotation = parent.rotation;
        parent.SetPositionAndRotation(parent.position, parent.rotation);
        parent.localScale = parent.localScale;
        child.localPosition = child.localPosition;
        child.localRotation = child.localRotation;
        Assert.Equal(p0, parent.MoveCount);
        Assert.Equal(c0, child.MoveCount);
        // A real change still counts, down the hierarchy.
        parent.position += new Vector3(0, 0, 1);
        // Only the parent was moved, yet the child's count must rise with it because its world
        // pose changed.
        Assert.True(parent.MoveCount > p0 && child.MoveCount > c0);
        // The parent is now at (1, 2, 4) and its yaw turns the child's (0, 1, 2) into (2, 1, 0),
        // so the child belongs at (3, 3, 4); a stale cache would still give (3, 3, 3).
        Near(parent.position + Vector3.Transform(new Vector3(0, 1, 2), parent.rotation), child.position);
    }
}
