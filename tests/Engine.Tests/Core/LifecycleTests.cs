using System.Collections;
using System.Numerics;
using Tumblewar.Engine;

namespace Tumblewar.Engine.Tests.Core;

public sealed class LifecycleTests
{
    sealed class Recorder : Behaviour
    {
        public List<string> Log = new();
        public int Fixed, Frames;
        protected override void Awake() => Log.Add("awake");
        protected override void OnEnable() => Log.Add("enable");
        protected override void Start() => Log.Add("start");
        protected override void FixedUpdate() { if (Fixed++ == 0) Log.Add("fixed"); }
        protected override void Update() { if (Frames++ == 0) Log.Add("update"); }
        protected override void OnDisable() => Log.Add("disable");
        protected override void OnDestroy() => Log.Add("destroy");
    }

    [Fact]
    public void Steps_run_in_lifecycle_order_and_stop_when_inactive()
    {
        using var e = new GameEngine();
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        Assert.Equal(new[] { "awake", "enable" }, r.Log);
        e.Tick(0.02f);
        Assert.Equal(new[] { "awake", "enable", "start", "fixed", "update" }, r.Log);
        go.SetActive(false);
        int frames = r.Frames, fixeds = r.Fixed;
        e.Tick(0.1f);
        Assert.Equal(frames, r.Frames);
        Assert.Equal(fixeds, r.Fixed);
        EngineObject.Destroy(go);
        e.Tick(0.02f);
        Assert.Equal("destroy", r.Log[^1]);
        Assert.False(EngineObject.Exists(go));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.3f)]
    public void Physics_steps_run_fifty_times_per_real_second_when_step_follows_the_scale(float scale)
    {
        using var e = new GameEngine();
        e.Time.timeScale = scale;
        e.Time.fixedDeltaTime = 0.02f * scale;
        e.Time.maximumDeltaTime = 0.15f * scale;
        var r = new GameObject("a").AddComponent<Recorder>();
        HeadlessHost.Run(e, 60, 1f / 60f);
        Assert.InRange(r.Fixed, 49, 51);
    }

    sealed class Waiter : Behaviour
    {
        public float ResumedAtReal = -1;
        public IEnumerator Wait(float s)
        {
            yield return new WaitForSeconds(s);
            ResumedAtReal = Time.unscaledTime;
        }
    }

    [Fact]
    public void A_wait_counts_game_time()
    {
        using var e = new GameEngine();
        e.Time.timeScale = 0.3f;
        e.Time.fixedDeltaTime = 0.006f;
        e.Time.maximumDeltaTime = 0.045f;
        var w = new GameObject("w").AddComponent<Waiter>();
        w.StartCoroutine(w.Wait(2f));
        HeadlessHost.Run(e, 60 * 8, 1f / 60f);
        Assert.InRange(w.ResumedAtReal, 2f / 0.3f - 0.02f, 2f / 0.3f + 0.02f);
    }

    sealed class Holder : Behaviour
    {
        public GameObject? child;
        public Transform? outside;
        public List<GameObject> list = new();
        public int[] numbers = { 1, 2 };
    }

    [Fact]
    public void Instantiate_remaps_inner_references_and_keeps_outer_ones()
    {
        using var e = new GameEngine();
        var outside = new GameObject("outside");
        var tpl = GameObject.CreateTemplate("tpl");
        var child = new GameObject("child");
        child.transform.SetParent(tpl.transform, false);
        child.transform.localPosition = new Vector3(0, 1, 0);
        var h = tpl.AddComponent<Holder>();
        h.child = child;
        h.outside = outside.transform;
        h.list.Add(child);
        h.list.Add(outside);
        Assert.False(tpl.activeInHierarchy);

        var copy = EngineObject.Instantiate(tpl, new Vector3(5, 0, 0), Quaternion.Identity);
        var ch = copy.GetComponent<Holder>()!;
        Assert.True(copy.activeInHierarchy);
        Assert.NotSame(child, ch.child);
        Assert.Same(copy.transform.GetChild(0).gameObject, ch.child);
        Assert.Same(outside.transform, ch.outside);
        Assert.Same(ch.child, ch.list[0]);
        Assert.Same(outside, ch.list[1]);
        Assert.NotSame(h.list, ch.list);
        Assert.NotSame(h.numbers, ch.numbers);
        Assert.Equal(new Vector3(5, 1, 0), ch.child!.transform.position);
        Assert.Same(copy, GameObject.Find("tpl"));
    }

    [Fact]
    public void Euler_angles_are_reported_in_0_to_360_and_follow_the_turn_convention()
    {
        using var e = new GameEngine();
        var go = new GameObject("a");
        go.transform.eulerAngles = new Vector3(-30, -90, 0);
        var ea = go.transform.eulerAngles;
        Assert.Equal(330f, ea.X, 2);
        Assert.Equal(270f, ea.Y, 2);
        go.transform.eulerAngles = new Vector3(0, 90, 0);
        Assert.True(Vector3.Distance(go.transform.forward, new Vector3(1, 0, 0)) < 1e-4f);
        go.transform.eulerAngles = new Vector3(30, 0, 0);
        Assert.True(go.transform.forward.Y < -0.4f);
    }
}
