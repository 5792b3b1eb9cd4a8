using System.Numerics;
using static Tumblewar.Engine.Tests.Simulation.PhysicsFixture;

namespace Tumblewar.Engine.Tests.Simulation;

public sealed class DeterminismTests
{
    sealed class OrderLog : Behaviour
    {
        public List<string>? Sink;
        protected internal override void OnCollisionEnter(Collision c) => Sink!.Add($"{name}>{c.gameObject.name}:{c.impulse.X:R},{c.impulse.Y:R},{c.impulse.Z:R}");
    }

    // Puppets walk into each other while balls rain on them; returns every body's final pose and the callback log.
    static (float[] poses, List<string> log) Run(int threads)
    {
        using var e = new GameEngine();
        e.Physics().ThreadCount = threads;
        Ground();
        var log = new List<string>();
        var characters = new List<Transform>();
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            var (root, puppet, character, _) = PuppetTests.Fighter(new Vector3(MathF.Cos(a) * 3, 0, MathF.Sin(a) * 3));
            root.name = "f" + i;
            character.forward = -new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            characters.Add(character);
            foreach (var b in puppet.Bodies) b.gameObject.AddComponent<OrderLog>().Sink = log;
        }
        for (int i = 0; i < 20; i++)
        {
            var ball = Ball(new Vector3((i % 5) - 2, 3 + i * 0.3f, (i / 5) - 2), 0.15f, 2f, "ball" + i);
            ball.gameObject.AddComponent<OrderLog>().Sink = log;
        }
        for (int s = 0; s < 150; s++)
        {
            foreach (var c in characters) c.position += c.forward * 0.03f;
            e.Tick(0.02f);
        }
        var poses = new List<float>();
        foreach (var rb in e.FindAll<Rigidbody>())
        {
            var p = rb.position;
            var q = rb.rotation;
            poses.AddRange(new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W });
        }
        return (poses.ToArray(), log);
    }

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
}
