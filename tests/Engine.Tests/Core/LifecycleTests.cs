/*
 * Checks which lifecycle calls a behaviour gets, in what order and in which Tick. Recorder writes
 * its calls to a log and runs optional callbacks, through which a test acts in the middle of a
 * step. Awake and OnEnable run while a component is being added to an active object; Start and the
 * steps wait for Tick. Later tests cover objects created, destroyed or deactivated during these
 * calls, and handlers that throw.
 */
using System.Numerics;

namespace Tumblewar.Engine.Tests.Core;

/// <summary>Order of a behaviour's calls: creation, enable, start, steps, disable, destroy.</summary>
public sealed class LifecycleTests
{
    /// <summary>Writes "name:event" lines to a shared log; steps are logged only the first time.</summary>
    sealed class Recorder : Behaviour
    {
        // Set by Make before the component exists, so that even Awake writes to the test's log.
        [ThreadStatic] public static List<string>? NextLog;
        /// <summary>
        /// The initializer runs during construction, ahead of Awake. Without a NextLog the recorder
        /// gets a list of its own.
        /// </summary>
        public List<string> Log = NextLog ?? new();
        public int Fixed, Frames;
        public Action<Recorder>? OnFixed, OnFrame, OnAwake;
        void Add(string what) => Log.Add(gameObject.name + ":" + what);
        /// <summary>
        /// Logs before calling back, so that whatever the callback causes appears after "awake".
        /// </summary>
        protected override void Awake() { Add("awake"); OnAwake?.Invoke(this); }
        protected override void OnEnable() => Add("enable");
        protected override void Start() => Add("start");
        /// <summary>
        /// The counter goes on after the first step, so tests can compare counts while the log
        /// stays short.
        /// </summary>
        protected override void FixedUpdate() { if (Fixed++ == 0) Add("fixed"); OnFixed?.Invoke(this); }
        protected override void Update() { if (Frames++ == 0) Add("update"); OnFrame?.Invoke(this); }
        protected override void OnDisable() => Add("disable");
        protected override void OnDestroy() => Add("destroy");
    }

    /// <summary>
    /// Creates an object with a Recorder that writes to the given log. NextLog is cleared even on
    /// failure, or a later recorder on this thread would write to the wrong test's log.
    /// </summary>
    static Recorder Make(string name, List<string> log, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        Recorder.NextLog = log;
        try { return go.AddComponent<Recorder>(); }
        finally { Recorder.NextLog = null; }
    }

    [Fact]
    public void Steps_run_in_lifecycle_order_and_stop_when_inactive()
    {
        using var e = new GameEngine();
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        Assert.Equal(new[] { "a:awake", "a:enable" }, r.Log);
        e.Tick(0.02f);
        Assert.Equal(new[] { "a:awake", "a:enable", "a:start", "a:fixed", "a:update" }, r.Log);
        go.SetActive(false);
        // The call comes from SetActive itself, without waiting for a Tick.
        Assert.Equal("a:disable", r.Log[^1]);
        int frames = r.Frames, fixeds = r.Fixed;
        e.Tick(0.1f);
        Assert.Equal(frames, r.Frames);
        Assert.Equal(fixeds, r.Fixed);
        EngineObject.Destroy(go);
        e.Tick(0.02f);
        Assert.Equal("a:destroy", r.Log[^1]);
        Assert.False(EngineObject.Exists(go));
    }

    [Fact]
    public void Start_runs_once_before_the_first_step_even_when_no_physics_step_falls_in_the_frame()
    {
        using var e = new GameEngine();
        var log = new List<string>();
        var r = Make("a", log);
        e.Tick(0.005f); // less than one physics step
        Assert.Equal(new[] { "a:awake", "a:enable", "a:start", "a:update" }, log);
        // Together with the 0.005 s carried over this makes 0.025 s of game time, enough for one
        // step of 0.02 s.
        e.Tick(0.02f);
        Assert.Single(log, l => l == "a:start");
        Assert.Equal(1, r.Fixed);
    }

    [Fact]
    public void A_disabled_behaviour_is_created_but_gets_no_enable_start_or_steps_until_enabled()
    {
        using var e = new GameEngine();
        var tpl = GameObject.CreateTemplate("a");
        var r = tpl.AddComponent<Recorder>();
        // Set on the template, which has not woken, so the copy is born disabled.
        r.enabled = false;
        var copy = EngineObject.Instantiate(tpl, Vector3.Zero, Quaternion.Identity).GetComponent<Recorder>()!;
        var log = copy.Log; // a copy has its own list
        Assert.Empty(r.Log);
        // Awake depends on the object being active, not on the behaviour being enabled.
        Assert.Equal(new[] { "a:awake" }, log);
        Assert.False(copy.isActiveAndEnabled);
        HeadlessHost.Run(e, 5, 0.02f);
        Assert.Equal(0, copy.Frames);
        Assert.Equal(0, copy.Fixed);
        Assert.Equal(new[] { "a:awake" }, log);

        copy.enabled = true;
        e.Tick(0.02f);
        Assert.Equal(new[] { "a:awake", "a:enable", "a:start", "a:fixed", "a:update" }, log);
        copy.enabled = false;
        Assert.Equal("a:disable", log[^1]);
        e.Tick(0.02f);
        // Still 1 from the single frame in which it was enabled.
        Assert.Equal(1, copy.Frames);
    }

    [Fact]
    public void Nothing_under_a_template_or_an_inactive_parent_wakes_and_activating_the_parent_wakes_children()
    {
        using var e = new GameEngine();
        var log = new List<string>();
        var tpl = GameObject.CreateTemplate("tpl");
        Make("inTemplate", log, tpl.transform);
        var parent = new GameObject("parent");
        parent.SetActive(false);
        var child = Make("child", log, parent.transform);
        var grandchild = Make("grandchild", log, child.transform);
        e.Tick(0.02f);
        Assert.Empty(log);
        Assert.False(child.gameObject.activeInHierarchy);
        // activeSelf is the object's own flag and is untouched by the parent; activeInHierarchy
        // also takes the parents into account.
        Assert.True(child.gameObject.activeSelf);

        parent.SetActive(true);
        // Parents come before children, and an object is woken and enabled before the walk goes on
        // to its child. Disabling below follows the same order.
        Assert.Equal(new[] { "child:awake", "child:enable", "grandchild:awake", "grandchild:enable" }, log);
        e.Tick(0.02f);
        Assert.Contains("grandchild:update", log);

        log.Clear();
        parent.SetActive(false);
        Assert.Equal(new[] { "child:disable", "grandchild:disable" }, log);
        int frames = grandchild.Frames;
        e.Tick(0.02f);
        Assert.Equal(frames, grandchild.Frames);
    }

    [Fact]
    public void Moving_an_object_under_an_inactive_parent_deactivates_it_and_back_reactivates_it()
    {
        using var e = new GameEngine();
        var log = new List<string>();
        var r = Make("a", log);
        var off = new GameObject("off");
        off.SetActive(false);
        // Changing the parent has the same immediate effect as SetActive: the disable call has
        // been made when SetParent returns.
        r.transform.SetParent(off.transform);
        Assert.False(r.isActiveAndEnabled);
        Assert.Equal("a:disable", log[^1]);
        r.transform.SetParent(null);
        Assert.True(r.isActiveAndEnabled);
        Assert.Equal("a:enable", log[^1]);
    }

    [Fact]
    public void An_object_created_during_a_physics_step_starts_after_that_step_and_steps_from_the_next()
    {
        using var e = new GameEngine();
        var log = new List<string>();
        Recorder? spawned = null;
        var spawner = Make("spawner", log);
        spawner.OnFixed = s =>
        {
            if (spawned is not null) return;
            spawned = Make("spawned", log);
            Assert.Equal("spawned:enable", log[^1]);
        };
        // The spawner makes the object in the first step, so it takes both steps and the spawned
        // object one.
        e.Tick(0.04f); // two physics steps
        Assert.NotNull(spawned);
        int created = log.IndexOf("spawned:awake");
        Assert.True(created > log.IndexOf("spawner:fixed"));
        // Started after the first step, stepped in the second one, updated in the same frame.
        Assert.Equal(new[] { "spawned:awake", "spawned:enable", "spawned:start", "spawned:fixed", "spawned:update" },
            log.Where(l => l.StartsWith("spawned", StringComparison.Ordinal)));
        Assert.Equal(1, spawned!.Fixed);
        Assert.Equal(2, spawner.Fixed);
    }

    [Fact]
    public void An_object_created_during_a_frame_step_gets_no_update_in_that_frame_and_starts_in_the_next()
    {
        using var e = new GameEngine();
        var log = new List<string>();
        Recorder? spawned = null;
        var spawner = Make("spawner", log);
        // The assignment runs once, so later frames do not create more objects.
        spawner.OnFrame = s => spawned ??= Make("spawned", log);
        e.Tick(0.02f);
        Assert.Equal(0, spawned!.Frames);
        // Awake and OnEnable have run inside Make, but Start has to wait for the next Tick.
        Assert.DoesNotContain("spawned:start", log);
        e.Tick(0.02f);
        Assert.Equal(new[] { "spawned:awake", "spawned:enable", "spawned:start", "spawned:fixed", "spawned:update" },
            log.Where(l => l.StartsWith("spawned", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_behaviour_destroyed_before_its_first_frame_never_starts()
    {
        using var e = new GameEngine();
        var log = new List<string>();
        var r = Make("a", log);
        EngineObject.Destroy(r.gameObject);
        e.Tick(0.02f);
        // The pending request is enough to prevent Start, while disable and destroy still answer
        // the awake and enable that did happen.
        Assert.Equal(new[] { "a:awake", "a:enable", "a:disable", "a:destroy" }, log);
    }

    [Fact]
    public void A_behaviour_that_deactivates_itself_in_awake_is_not_enabled()
    {
        using var e = new GameEngine();
        var tpl = GameObject.CreateTemplate("a");
        var r = tpl.AddComponent<Recorder>();
        // Set on the template, which does not wake, so it first runs in the copy. The callback
        // gets the waking recorder as its argument and therefore deactivates the copy, not the
        // template.
        r.OnAwake = self => self.gameObject.SetActive(false);
        var copy = EngineObject.Instantiate(tpl, Vector3.Zero, Quaternion.Identity);
        e.Tick(0.02f);
        // There is no "disable" either, since the behaviour was not enabled.
        Assert.Equal(new[] { "a:awake" }, copy.GetComponent<Recorder>()!.Log);
        Assert.False(copy.activeSelf);
    }

    sealed class Thrower : Behaviour
    {
        protected override void OnDisable() => throw new InvalidOperationException("disable failed");
    }

    [Fact]
    public void A_throwing_handler_does_not_stop_the_rest_of_an_object_from_being_destroyed()
    {
        using var e = new GameEngine();
        var log = new List<string>();
        var go = new GameObject("a");
        go.AddComponent<Thrower>();
        // Set by hand because Make would create a second object, and both components must sit on
        // the same one.
        Recorder.NextLog = log;
        var r = go.AddComponent<Recorder>();
        Recorder.NextLog = null;
        // The exception does reach the caller, but after the rest of the work is done: the object
        // and its other component are destroyed by then.
        var ex = Assert.Throws<InvalidOperationException>(() => EngineObject.DestroyImmediate(go));
        Assert.Equal("disable failed", ex.Message);
        Assert.True(go.IsDestroyed);
        Assert.True(r.IsDestroyed);
        Assert.Equal("a:destroy", log[^1]);
        e.Tick(0.02f);
        Assert.Equal(0, r.Frames);
    }

    sealed class StartAction : Behaviour
    {
        public Action? OnStart;
        public int Starts;
        /// <summary>
        /// Counts before calling back, so a Start that throws is counted too.
        /// </summary>
        protected override void Start() { Starts++; OnStart?.Invoke(); }
    }

    [Fact]
    public void A_behaviour_destroyed_by_an_earlier_start_in_the_same_frame_never_starts()
    {
        using var e = new GameEngine();
        var first = new GameObject("first").AddComponent<StartAction>();
        var second = new GameObject("second").AddComponent<StartAction>();
        // Both starts are due in the same Tick, so the second must be checked again just before
        // its turn.
        first.OnStart = () => EngineObject.DestroyImmediate(second.gameObject);
        e.Tick(0.02f);
        Assert.Equal(1, first.Starts);
        Assert.Equal(0, second.Starts);
    }

    [Fact]
    public void A_start_that_throws_does_not_lose_the_starts_queued_after_it()
    {
        using var e = new GameEngine();
        var bad = new GameObject("bad").AddComponent<StartAction>();
        bad.OnStart = () => throw new InvalidOperationException("start failed");
        var good = new GameObject("good").AddComponent<StartAction>();
        Assert.Throws<InvalidOperationException>(() => e.Tick(0.02f));
        // The exception ended the Tick before this start had its turn; it stays queued for the
        // next one.
        Assert.Equal(0, good.Starts);
        e.Tick(0.02f);
        Assert.Equal(1, good.Starts);
        // A start that threw counts as done and is not tried again.
        Assert.Equal(1, bad.Starts);
    }
}
