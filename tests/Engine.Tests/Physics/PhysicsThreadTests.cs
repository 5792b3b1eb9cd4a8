using System.Numerics;
using static Tumblewar.Engine.Tests.Simulation.PhysicsFixture;
using JThreadPool = Jitter2.Parallelization.ThreadPool;

namespace Tumblewar.Engine.Tests.Simulation;

// The physics threads are one pool per process: these tests look at its state, so nothing else may step a world meanwhile.
[CollectionDefinition(nameof(PhysicsThreadTests), DisableParallelization = true)]
public sealed class PhysicsThreadCollection;

[Collection(nameof(PhysicsThreadTests))]
public sealed class PhysicsThreadTests
{
    sealed class PoolWatch : Behaviour
    {
        public readonly List<bool> PausedInStep = new();
        protected override void FixedUpdate() => PausedInStep.Add(JThreadPool.Instance.IsPaused);
    }

    [Fact]
    public void The_physics_threads_poll_for_work_during_a_frame_and_wait_between_frames()
    {
        // Left polling, they would keep every core busy while the frame is drawn and presented.
        using var e = new GameEngine();
        e.Physics().ThreadCount = 4;
        Ground();
        for (int i = 0; i < 30; i++) Ball(new Vector3(i % 6 - 2.5f, 1f + i / 6, 0), name: "ball" + i);
        var watch = new GameObject("watch").AddComponent<PoolWatch>();
        for (int frame = 0; frame < 5; frame++)
        {
            e.Tick(e.Time.fixedDeltaTime);
            Assert.True(JThreadPool.Instance.IsPaused, $"the threads still poll after frame {frame}");
        }
        Assert.Equal(5, watch.PausedInStep.Count);
        Assert.DoesNotContain(true, watch.PausedInStep);
    }
}
