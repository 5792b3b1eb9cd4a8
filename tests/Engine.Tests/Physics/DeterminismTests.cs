using System.Numerics;
using static Tumblewar.Engine.Tests.Simulation.PhysicsFixture;

namespace Tumblewar.Engine.Tests.Simulation;

public sealed class DeterminismTests
{
    /// <summary>
    /// Writes each collision as one line of text into a list shared by the whole scene, so the list
    /// holds the order of callbacks across objects as well as their content. Sink has to be set
    /// before the first step, since a collision without it throws.
    /// </summary>
    sealed class OrderLog : Behaviour
    {
        public List<string>? Sink;
        /// <summary>
        /// The R format writes enough digits to tell any two different floats apart, so equal
        /// strings mean equal impulses and no tolerance creeps in.
        /// </summary>
        protected internal override void OnCollisionEnter(Collision c) => Sink!.Add($"{name}>{c.gameObject.name}:{c.impulse.X:R},{c.impulse.Y:R},{c.impulse.Z:R}");
    }

    // Puppets walk into each other while balls rain on them; on the way some go limp (their joint limits come on), one
    // leaves and some stand again. Returns every body's final pose and the callback log.
    // With scenery, the ragdolls' parts may rest as scenery and the run goes on while balls keep dropping on the dead, so
    // some come to rest, are struck back into the solver and come to rest again.
    static (float[] poses, List<string> log, int pairs) Run(int threads, bool libraryIslandOrder = false, bool keepStalePairs = false, bool scenery = false,
        int? splitWork = null)
    {
        using var e = new GameEngine();
        e.Physics().ThreadCount = threads;
        if (splitWork is int w)
        {
            e.Physics().SplitIslandWork = w;
            e.Physics().SplitSlabWork = 10;
        }
        e.Physics().LibraryIslandOrder = libraryIslandOrder;
        e.Physics().KeepStalePairs = keepStalePairs;
        Ground();
        var log = new List<string>();
        var characters = new List<Transform>();
        var puppets = new List<Puppet>();
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            var (root, puppet, character, _) = PuppetTests.Fighter(new Vector3(MathF.Cos(a) * 3, 0, MathF.Sin(a) * 3));
            root.name = "f" + i;
            character.forward = -new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            characters.Add(character);
            puppets.Add(puppet);
            foreach (var b in puppet.Bodies)
            {
                b.gameObject.AddComponent<OrderLog>().Sink = log;
                b.restsAsScenery = scenery;
            }
        }
        for (int i = 0; i < 20; i++)
        {
            var ball = Ball(new Vector3((i % 5) - 2, 3 + i * 0.3f, (i / 5) - 2), 0.15f, 2f, "ball" + i);
            ball.gameObject.AddComponent<OrderLog>().Sink = log;
        }
        // Swept shots cross the crowd from the side again and again, leaving stale pairs behind them.
        var shots = new List<Rigidbody>();
        for (int i = 0; i < 12; i++)
        {
            var shot = Ball(new Vector3(-12f, 0.4f + i * 0.12f, (i % 6) - 2.5f), 0.05f, 0.2f, "shot" + i);
            shot.useGravity = false;
            shot.collisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
            shot.gameObject.AddComponent<OrderLog>().Sink = log;
            shots.Add(shot);
        }
        int steps = scenery ? 400 : 150;
        for (int s = 0; s < steps; s++)
        {
            if (scenery && s >= 150 && s % 20 == 0)
            {
                var drop = Ball(new Vector3((s / 20 % 5) * 1.2f - 2.4f, 2.5f, (s / 100 % 3) - 1f), 0.2f, 30f, "drop" + s);
                drop.velocity = new Vector3(0, -8f, 0);
                drop.gameObject.AddComponent<OrderLog>().Sink = log;
            }
            if (s == 60) for (int i = 0; i < puppets.Count; i += 2) puppets[i].Kill();
            // Limits going off and on again leave the native constraint store out of creation order.
            if (s == 70) EngineObject.Destroy(puppets[3].transform.root.gameObject);
            if (s == 80) { puppets[0].Resurrect(); puppets[4].Resurrect(); }
            if (s == 100) { puppets[1].Kill(); puppets[4].Kill(); }
            if (s < 150) foreach (var c in characters) c.position += c.forward * 0.03f;
            for (int i = 0; i < shots.Count; i++)
                if (s % 25 == i % 5)
                {
                    shots[i].position = new Vector3(-12f, 0.4f + i * 0.12f, (i % 6) - 2.5f);
                    shots[i].velocity = new Vector3(60f, 0, 0);
                }
            e.Tick(0.02f);
        }
        var poses = new List<float>();
        foreach (var rb in e.FindAll<Rigidbody>())
        {
            var p = rb.position;
            var q = rb.rotation;
            poses.AddRange(new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W });
        }
        if (scenery) log.Add($"settles {e.Physics().Settles}, wakes {e.Physics().Wakes}");
        if (splitWork is not null) log.Add($"split steps {e.Physics().SplitSteps}");
        return (poses.ToArray(), log, e.Physics().PairCount);
    }

    /// <summary>
    /// Two runs on four threads show that a run repeats itself; the run on one thread shows that
    /// the split of the work does not matter. The count check comes first because two empty logs
    /// would be equal too.
    /// </summary>
    [Fact]
    public void Same_scene_gives_bit_identical_poses_and_callback_order_at_any_thread_count()
    {
        var a = Run(4);
        var b = Run(4);
        var c = Run(1);
        Assert.True(a.log.Count > 20, "the scene has contacts to compare");
        Assert.Equal(a.poses, b.poses);
        Assert.Equal(a.log, b.log);
        Assert.Equal(a.poses, c.poses);
        Assert.Equal(a.log, c.log);
    }

    [Fact]
    public void Ragdolls_resting_as_scenery_and_struck_back_give_the_same_run_at_any_thread_count()
    {
        var a = Run(4, scenery: true);
        var b = Run(1, scenery: true);
        var counts = a.log[^1];
        var parts = counts.Split(' ', ',');
        Assert.True(int.Parse(parts[1]) > 0 && int.Parse(parts[4]) > 0, $"some ragdolls came to rest and some were struck back: {counts}");
        Assert.Equal(a.poses, b.poses);
        Assert.Equal(a.log, b.log);
    }

    // A big island is solved in slabs side by side; the slabs never depend on the thread count, so neither may the run.
    // The threshold is lowered so that the crowd's island is split in most steps.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Islands_solved_in_slabs_give_the_same_run_at_any_thread_count(bool scenery)
    {
        var a = Run(4, scenery: scenery, splitWork: 40);
        var b = Run(1, scenery: scenery, splitWork: 40);
        var c = Run(3, scenery: scenery, splitWork: 40);
        int splits = int.Parse(a.log[^1].Split(' ')[^1]);
        Assert.True(splits > 50, $"the crowd's island was split in {splits} steps");
        Assert.Equal(a.poses, b.poses);
        Assert.Equal(a.log, b.log);
        Assert.Equal(a.poses, c.poses);
        Assert.Equal(a.log, c.log);
    }

    // A carpet of boxes, each touching its neighbours, drops onto the ground as one island cut into slabs. Mid-fall and at
    // rest it must be where the library's solve of the whole island on one thread puts it: each body gets its forces once
    // a sub-step, and the contacts on the slabs' seams push as hard as the others.
    [Fact]
    public void An_island_solved_in_slabs_falls_and_rests_where_the_library_s_solve_puts_it()
    {
        static (Vector3[] midFall, Vector3[] atRest, int splits) Drop(int splitWork)
        {
            using var e = new GameEngine();
            e.Physics().ThreadCount = 4;
            e.Physics().SplitIslandWork = splitWork;
            e.Physics().SplitSlabWork = 20;
            Ground();
            var boxes = new List<Rigidbody>();
            for (int i = 0; i < 40; i++)
                for (int j = 0; j < 3; j++)
                {
                    var go = new GameObject($"b{i}.{j}");
                    go.transform.position = new Vector3(i * 0.5f - 10f, 0.6f, j * 0.5f);
                    go.AddComponent<BoxCollider>().size = new Vector3(0.51f, 0.5f, 0.51f);
                    boxes.Add(go.AddComponent<Rigidbody>());
                }
            Vector3[] Poses() => boxes.Select(b => b.position).ToArray();
            Vector3[] mid = [];
            int splits = 0;
            for (int s = 1; s <= 150; s++)
            {
                // Once landed, the first boxes of the rows are shoved into the rest: the push goes on through every seam.
                if (s == 40) for (int j = 0; j < 3; j++) boxes[j].velocity = new Vector3(3f, 0, 0);
                e.Tick(0.02f);
                if (s == 10) (mid, splits) = (Poses(), e.Physics().SplitSteps);
            }
            return (mid, Poses(), splits);
        }
        var library = Drop(0);
        var slabs = Drop(40);
        Assert.Equal(0, library.splits);
        Assert.True(slabs.splits >= 9, $"the falling carpet was split in {slabs.splits} of its first 10 steps");
        float mid = 0, rest = 0;
        for (int i = 0; i < library.midFall.Length; i++)
        {
            mid = MathF.Max(mid, MathF.Abs(library.midFall[i].Y - slabs.midFall[i].Y));
            rest = MathF.Max(rest, Vector3.Distance(library.atRest[i], slabs.atRest[i]));
        }
        Assert.True(library.midFall[0].Y is > 0.35f and < 0.45f, $"mid-fall at {library.midFall[0].Y}");
        Assert.True(mid < 1e-3f, $"mid-fall a box is {mid} m higher or lower than in the library's solve");
        Assert.True(rest < 0.045f, $"at rest a box is {rest} m from the library's solve");
        Assert.All(slabs.atRest, p => Assert.InRange(p.Y, 0.24f, 0.26f));
    }

    // The layer builds the solver's island order itself and takes stale pairs out of the contact tree early; with either
    // left to the library alone the run must come out the same, bit for bit.
    [Theory]
    [InlineData("island order")]
    [InlineData("stale pairs")]
    public void The_layer_s_shortcuts_in_the_native_step_change_no_pose(string leftToTheLibrary)
    {
        // Both shortcuts must be active before the comparison means anything: if one were off, the
        // library would be compared with itself and the test would pass without testing it. This
        // engine is closed before the runs begin.
        using (var e = new GameEngine())
        {
            Assert.True(e.Physics().ThreadedIslandOrder, "the library's private island order layout is not the one the physics layer mirrors");
            Assert.True(e.Physics().PrunesPairs, "the library's private pair set layout is not the one the physics layer reads");
        }
        // Only one shortcut is switched off per case, so a failure points at the one that caused
        // it.
        bool order = leftToTheLibrary == "island order";
        var ours = Run(4);
        var library = Run(4, libraryIslandOrder: order, keepStalePairs: !order);
        Assert.Equal(library.poses, ours.poses);
        Assert.Equal(library.log, ours.log);
        // Equal poses alone would not show that pruning did anything. With 400 pairs left by the
        // library, ours must stay under 300.
        if (!order) Assert.True(ours.pairs < library.pairs * 3 / 4, $"{ours.pairs} pairs left with pruning against {library.pairs} without");
    }

    [Fact]
    public void Thread_groups_stay_right_while_bodies_come_go_and_change_parents()
    {
        // The groups are patched for the common changes (a lone body joins, a body leaves, an object without bodies gets a
        // new parent) and worked out again for the rest; after every change they must still keep writes apart.
        using var e = new GameEngine();
        var world = e.Physics();
        world.ThreadCount = 4;
        Ground();
        var group = new GameObject("group");
        var fighters = new List<GameObject>();
        for (int i = 0; i < 3; i++)
        {
            var (root, _, _, _) = PuppetTests.Fighter(new Vector3(i * 2f, 0, 0));
            root.transform.SetParent(group.transform, true);
            fighters.Add(root);
        }
        var balls = new List<Rigidbody>();
        // The changes run in this order and depend on it, since they share balls and fighters.
        // After the first two, balls holds ball0, ball1, ball2 and the sword; ball0 then leaves,
        // so balls[0] is ball1 and balls[1] is ball2. The cap and fighter 2 therefore both end up
        // under ball2, which already carries ball1.
        var steps = new (string what, Action change)[]
        {
            ("lone balls join under a shared parent", () =>
            {
                for (int i = 0; i < 3; i++)
                {
                    var b = Ball(new Vector3(i, 2, 3), name: "ball" + i);
                    b.transform.SetParent(group.transform, true);
                    balls.Add(b);
                }
            }),
            ("a weapon without a body is let go and then gets one", () =>
            {
                var sword = new GameObject("sword");
                sword.transform.SetParent(fighters[0].transform, false);
                sword.AddComponent<BoxCollider>().size = new Vector3(0.1f, 0.1f, 0.8f);
                // The sword changes parent while it still has no body and gets one only
                // afterwards, so one entry covers both a move without bodies and a body joining.
                sword.transform.SetParent(group.transform, true);
                balls.Add(sword.AddComponent<Rigidbody>());
            }),
            ("a ball leaves", () => { EngineObject.Destroy(balls[0].gameObject); balls.RemoveAt(0); }),
            ("a ball is put under another ball", () => balls[0].transform.SetParent(balls[1].transform, true)),
            ("a body joins on top of a ball", () => balls.Add(new GameObject("cap") { transform = { parent = balls[1].transform } }.AddComponent<Rigidbody>())),
            ("a fighter is moved under a ball", () => fighters[2].transform.SetParent(balls[1].transform, true)),
            ("a fighter leaves", () => EngineObject.Destroy(fighters[1])),
            ("a body without colliders joins at the top", () => new GameObject("loose").AddComponent<Rigidbody>()),
            ("waves of shots come and go", () =>
            {
                for (int w = 0; w < 5; w++)
                {
                    var shots = new List<Rigidbody>();
                    for (int i = 0; i < 40; i++) shots.Add(Ball(new Vector3(i * 0.3f, 4, -3), 0.05f, name: "shot"));
                    Steps(e, 1);
                    foreach (var s in shots) EngineObject.Destroy(s.gameObject);
                    Steps(e, 1);
                }
            }),
        };
        Steps(e, 3);
        // CheckPartition returns null when the groups hold and a description when they don't.
        // Checked before any change, it shows that the starting layout is right.
        Assert.Null(world.CheckPartition());
        foreach (var (what, change) in steps)
        {
            change();
            Steps(e, 2);
            Assert.True(world.CheckPartition() is null, $"after '{what}': {world.CheckPartition()}");
        }
    }

    /// <summary>
    /// The processor count is not a compile-time constant and can't stand in an attribute, so -1
    /// marks the case that expects it.
    /// </summary>
    [Theory]
    [InlineData("1", 1)]
    [InlineData(" 6 ", 6)]
    [InlineData("all", -1)]
    public void Thread_count_option_reads_numbers_and_all(string text, int expected)
        => Assert.Equal(expected < 0 ? Environment.ProcessorCount : expected, PhysicsWorld.ParseThreadCount(text));

    [Theory]
    [InlineData("0")]
    [InlineData("many")]
    [InlineData("-2")]
    public void Bad_thread_count_option_is_refused_with_a_message_naming_it(string text)
    {
        var ex = Assert.Throws<ArgumentException>(() => PhysicsWorld.ParseThreadCount(text));
        Assert.Contains(text, ex.Message);
    }
}
