namespace Tumblewar.Engine;

/// <summary>
/// Advances the engine's animators: those in physics mode once per physics step (before navigation and puppets, so
/// puppets follow this step's pose), the others once per frame. Animators run in the order they were created.
/// </summary>
public sealed class AnimationSystem : IFixedStepSystem, IFrameSystem
{
    readonly GameEngine engine;
    readonly List<Animator?> animators = new();
    int holes;

    AnimationSystem(GameEngine engine) => this.engine = engine;

    /// <summary>The engine's animation system, created and registered on first use.</summary>
    public static AnimationSystem Of(GameEngine engine) => engine.Service(static e =>
    {
        var s = new AnimationSystem(e);
        e.AddSystem((IFixedStepSystem)s);
        e.AddSystem((IFrameSystem)s);
        return s;
    });

    /// <inheritdoc/>
    public int Order => SystemOrder.Animation;

    /// <summary>Number of animators registered (live or not).</summary>
    public int Count => animators.Count - holes;

    /// <inheritdoc/>
    public void FixedStep(float dt) => Run(AnimatorUpdateMode.Physics, dt);

    /// <inheritdoc/>
    public void FrameStep(float dt)
    {
        Run(AnimatorUpdateMode.Frame, dt);
        Run(AnimatorUpdateMode.UnscaledFrame, engine.Time.unscaledDeltaTime);
    }

    internal void Register(Animator a)
    {
        if (a.SystemSlot >= 0) return;
        a.SystemSlot = animators.Count;
        animators.Add(a);
    }

    internal void Unregister(Animator a)
    {
        int i = a.SystemSlot;
        if (i < 0 || i >= animators.Count || !ReferenceEquals(animators[i], a)) return;
        // Leave a hole: the list may be under iteration; it is closed up before the next run.
        animators[i] = null;
        a.SystemSlot = -1;
        holes++;
    }

    void Run(AnimatorUpdateMode mode, float dt)
    {
        if (holes > 0) Compact();
        // Animators created during this run (by events) start in the next one.
        int n = animators.Count;
        for (int i = 0; i < n; i++)
        {
            var a = animators[i];
            if (a is null || !a.LiveState || a.updateMode != mode) continue;
            a.Step(dt);
        }
    }

    void Compact()
    {
        int w = 0;
        for (int r = 0; r < animators.Count; r++)
        {
            var a = animators[r];
            if (a is null) continue;
            a.SystemSlot = w;
            animators[w++] = a;
        }
        animators.RemoveRange(w, animators.Count - w);
        holes = 0;
    }
}
