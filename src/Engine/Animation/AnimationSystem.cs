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

    AnimationSystem(GameEngine engine)
    {
        this.engine = engine;
        poseBatch = PoseBatch;
        engine.ParentChanged += OnParentChanged;
    }

    // A new parent for an object that holds no posed bone (a weapon let go at a death) moves no bone: the rigs stay apart.
    void OnParentChanged(GameObject go)
    {
        if (rigsHierarchy == engine.HierarchyVersion - 1 && !go.transform.SubtreeHoldsAny(posedBones)) rigsHierarchy = engine.HierarchyVersion;
    }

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
        var world = mode == AnimatorUpdateMode.Physics && n >= MinParallel ? engine.TryService<PhysicsWorld>() : null;
        if (world is null || world.WorkThreads <= 1 || !RigsSeparate())
        {
            for (int i = 0; i < n; i++)
            {
                var a = animators[i];
                if (a is null || !a.LiveState || a.updateMode != mode) continue;
                a.Step(dt);
            }
            return;
        }
        // States advance here in order (events call game code); then the poses, which only touch each animator's own rig,
        // are sampled and written on the physics threads. Animators that drive properties pose here as well.
        posing.Clear();
        for (int i = 0; i < n; i++)
        {
            var a = animators[i];
            if (a is null || !a.LiveState || a.updateMode != mode) continue;
            var L = a.AdvanceForPose(dt);
            if (L is null) continue;
            if (L.Props.Length > 0) a.PoseLayout(L);
            else posing.Add((a, L));
        }
        world.ParallelFor(posing.Count, poseBatch);
        posing.Clear();
    }

    const int MinParallel = 16;
    readonly List<(Animator animator, ControllerLayout layout)> posing = new();
    readonly Action<Jitter2.Parallelization.Parallel.Batch> poseBatch;

    void PoseBatch(Jitter2.Parallelization.Parallel.Batch b)
    {
        for (int i = b.Start; i < b.End; i++)
        {
            var (a, L) = posing[i];
            a.PoseLayout(L);
        }
    }

    // Whether no two animators pose the same transform or one inside the other's posed subtrees; cached per hierarchy.
    Transform[]?[] rigsSeen = Array.Empty<Transform[]?>();
    int rigsHierarchy = -1;
    bool rigsSeparate;
    // Every posed bone, as of the last check (kept to judge later parent changes).
    readonly HashSet<Transform> posedBones = new(ReferenceEqualityComparer.Instance);

    internal bool RigsSeparate()
    {
        int n = animators.Count;
        bool same = rigsSeen.Length == n && rigsHierarchy == engine.HierarchyVersion;
        for (int i = 0; same && i < n; i++) same = ReferenceEquals(rigsSeen[i], animators[i]?.PosedBones);
        if (same) return rigsSeparate;
        rigsHierarchy = engine.HierarchyVersion;
        if (rigsSeen.Length != n) rigsSeen = new Transform[]?[n];
        posedBones.Clear();
        rigsSeparate = true;
        for (int i = 0; i < n; i++)
        {
            var bones = animators[i]?.PosedBones;
            rigsSeen[i] = bones;
            if (bones is null) continue;
            foreach (var t in bones)
                if (!posedBones.Add(t)) rigsSeparate = false;
        }
        // A posed subtree reaching another animator's bones would have two threads marking the same transforms.
        for (int i = 0; rigsSeparate && i < n; i++)
        {
            var a = animators[i];
            if (a is null) continue;
            var bones = a.PosedBones;
            foreach (int top in a.TopBoneIndices)
                for (var p = bones[top].parent; p is not null && rigsSeparate; p = p.parent)
                    if (posedBones.Contains(p)) rigsSeparate = false;
        }
        return rigsSeparate;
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
