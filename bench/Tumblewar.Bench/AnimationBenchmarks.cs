using BenchmarkDotNet.Attributes;
using Tumblewar.Engine;
using Tumblewar.Game;

namespace Tumblewar.Bench;

/// <summary>One physics step of the animation system for a battle's worth of fighters (advance, transitions, pose).</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class AnimationBenchmarks
{
    GameEngine engine = null!;
    AnimationSystem system = null!;
    readonly List<Animator> animators = new();

    /// <summary>Number of fighters.</summary>
    [Params(100, 400)]
    public int Fighters { get; set; }

    /// <summary>Builds the fighters: a third idle, a third walking, a third attacking, at spread-out times.</summary>
    [GlobalSetup]
    public void Setup()
    {
        engine = new GameEngine();
        var styles = Enum.GetValues<AttackStyle>();
        for (int i = 0; i < Fighters; i++)
        {
            var character = new GameObject("fighter" + i);
            FighterBody.Rig.Build(character.transform);
            var a = FighterAnimation.AddAnimator(character, styles[i % styles.Length]);
            switch (i % 3)
            {
                case 0: a.Play(AnimationNames.Idle, 0, (i % 17) / 17f); break;
                case 1: a.SetBool(AnimationNames.MoveParameter, true); a.Play(AnimationNames.Walking, 0, (i % 13) / 13f); break;
                default: a.SetBool(AnimationNames.AttackParameter, true); a.Play(AnimationNames.Attack, 0, (i % 11) / 11f); break;
            }
            animators.Add(a);
        }
        system = AnimationSystem.Of(engine);
        // Warm every binding and sampler once.
        system.FixedStep(0.02f);
    }

    /// <summary>Releases the engine.</summary>
    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    /// <summary>One physics step: every physics-mode animator advances, checks its transitions and poses its 11 bones.</summary>
    [Benchmark]
    public void FixedStep()
    {
        system.FixedStep(0.02f);
        // Keep the attackers cycling so transitions and blends stay in the measured work.
        for (int i = 2; i < animators.Count; i += 3)
        {
            var a = animators[i];
            if (a.GetCurrentAnimatorStateInfo(0).normalizedTime > 1.2f) a.Play(AnimationNames.Attack);
        }
    }
}
