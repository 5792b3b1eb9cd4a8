/*
 * Tests coroutines started on a Behaviour: when they resume, in which order relative to Update,
 * and what ends them. Host writes both its updates and its coroutine steps into one Log, so most
 * tests compare the order or number of lines there. StartCoroutine runs the body up to its first
 * yield at once; everything after that needs engine frames, run by Tick or HeadlessHost.Run.
 * Stopping, deactivating and destroying are checked through the handle's IsFinished, through lines
 * that no longer appear, or both.
 */
using System.Collections;

namespace Tumblewar.Engine.Tests.Core;

/// <summary>Timed sequences: waits in game time, one-frame waits, stopping, and their end with the object.</summary>
public sealed class CoroutineTests
{
    sealed class Host : Behaviour
    {
        public List<string> Log = new();
        public int Frames;
        protected override void Update() { Frames++; Log.Add("update " + Time.frameCount); }

        /// <summary>
        /// Logs real time, not scaled time, so a test can measure how long a scaled wait lasted.
        /// The invariant format lets the test parse the number under any system language.
        /// </summary>
        public IEnumerator Wait(float s, string tag)
        {
            yield return new WaitForSeconds(s);
            Log.Add(tag + " " + Time.unscaledTime.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture));
        }

        public IEnumerator Frames3()
        {
            Log.Add("seq 0 frame " + Time.frameCount);
            yield return null;
            Log.Add("seq 1 frame " + Time.frameCount);
            yield return null;
            Log.Add("seq 2 frame " + Time.frameCount);
        }

        /// <summary>
        /// Logs before it waits, so one line exists as soon as it is started and n completed waits
        /// leave n + 1 lines.
        /// </summary>
        public IEnumerator Forever()
        {
            while (true)
            {
                Log.Add("tick");
                yield return new WaitForSeconds(0.1f);
            }
        }

        public IEnumerator Outer()
        {
            yield return Inner();
            Log.Add("after inner " + Time.frameCount);
        }

        IEnumerator Inner()
        {
            yield return null;
            Log.Add("inner " + Time.frameCount);
        }
    }

    static Host MakeHost() => new GameObject("host").AddComponent<Host>();

    [Fact]
    public void A_two_second_wait_at_time_scale_0_3_lasts_2_over_0_3_real_seconds()
    {
        using var e = new GameEngine();
        e.Time.timeScale = 0.3f;
        e.Time.fixedDeltaTime = 0.006f;
        e.Time.maximumDeltaTime = 0.045f;
        var h = MakeHost();
        h.StartCoroutine(h.Wait(2f, "done"));
        // Eight real seconds leave room for the expected 2 / 0.3 = 6.67 s.
        HeadlessHost.Run(e, 60 * 8, 1f / 60f);
        var line = Assert.Single(h.Log, l => l.StartsWith("done", StringComparison.Ordinal));
        // Skips the five characters of "done " to reach the number.
        float at = float.Parse(line[5..], System.Globalization.CultureInfo.InvariantCulture);
        // The wait can only end on a frame, so one frame of 1/60 s either way is allowed.
        Assert.InRange(at, 2f / 0.3f - 1f / 60f, 2f / 0.3f + 1f / 60f);
    }

    [Fact]
    public void A_sequence_runs_at_once_to_its_first_wait_and_one_frame_waits_resume_after_the_frame_steps()
    {
        using var e = new GameEngine();
        var h = MakeHost();
        e.Tick(0.02f); // frame 1
        // Clears the line from frame 1, so the log begins with the coroutine.
        h.Log.Clear();
        h.StartCoroutine(h.Frames3());
        Assert.Equal(new[] { "seq 0 frame 1" }, h.Log);
        e.Tick(0.02f);
        e.Tick(0.02f);
        e.Tick(0.02f);
        // In each frame the update line comes before the resumed step. The sequence ends in frame
        // 3, so frame 4 holds an update alone.
        Assert.Equal(new[] { "seq 0 frame 1", "update 2", "seq 1 frame 2", "update 3", "seq 2 frame 3", "update 4" }, h.Log);
        Assert.Equal(0, e.Coroutines.Count);
    }

    [Fact]
    public void A_nested_sequence_is_waited_for()
    {
        using var e = new GameEngine();
        var h = MakeHost();
        h.StartCoroutine(h.Outer());
        HeadlessHost.Run(e, 3, 0.02f);
        // Starting runs Outer and Inner up to Inner's yield. In frame 1 Inner finishes and Outer
        // goes on in that same frame, so nesting costs no extra one.
        Assert.Equal(new[] { "update 1", "inner 1", "after inner 1", "update 2", "update 3" }, h.Log);
    }

    [Fact]
    public void Stopping_by_handle_ends_only_that_sequence()
    {
        using var e = new GameEngine();
        var h = MakeHost();
        var a = h.StartCoroutine(h.Wait(0.5f, "a"));
        h.StartCoroutine(h.Wait(0.5f, "b"));
        e.Tick(0.1f);
        h.StopCoroutine(a);
        Assert.True(a.IsFinished);
        // One more second is well past the 0.5 s wait, so the stopped sequence would have logged
        // by now had it survived.
        HeadlessHost.Run(e, 10, 0.1f);
        Assert.DoesNotContain(h.Log, l => l.StartsWith("a ", StringComparison.Ordinal));
        Assert.Contains(h.Log, l => l.StartsWith("b ", StringComparison.Ordinal));
        h.StopCoroutine(a); // a finished handle is ignored
        h.StopCoroutine(null);
    }

    [Fact]
    public void Deactivating_the_object_ends_its_sequences_and_they_do_not_come_back_on_reactivation()
    {
        using var e = new GameEngine();
        var h = MakeHost();
        var c = h.StartCoroutine(h.Forever());
        HeadlessHost.Run(e, 3, 0.1f);
        // The count so far is the baseline: after reactivation not one more line may appear.
        int ticks = h.Log.Count(l => l == "tick");
        h.gameObject.SetActive(false);
        Assert.True(c.IsFinished);
        h.gameObject.SetActive(true);
        HeadlessHost.Run(e, 5, 0.1f);
        Assert.Equal(ticks, h.Log.Count(l => l == "tick"));
        Assert.Equal(0, e.Coroutines.Count);
    }

    [Fact]
    public void Deactivating_a_parent_ends_the_sequences_of_behaviours_below_it()
    {
        using var e = new GameEngine();
        var parent = new GameObject("parent");
        // The child itself stays set active; only its parent is switched off, which must be enough
        // to end the sequence.
        var h = new GameObject("child", parent.transform).AddComponent<Host>();
        var c = h.StartCoroutine(h.Forever());
        parent.SetActive(false);
        Assert.True(c.IsFinished);
    }

    [Fact]
    public void Destroying_the_object_ends_its_sequences()
    {
        using var e = new GameEngine();
        var h = MakeHost();
        var c = h.StartCoroutine(h.Forever());
        e.Tick(0.1f);
        EngineObject.Destroy(h.gameObject);
        HeadlessHost.Run(e, 5, 0.1f);
        // Read after further frames, so the test does not demand that Destroy acts at once. The
        // two lines are the one at the start and the one from the single tick before it.
        Assert.True(c.IsFinished);
        Assert.Equal(2, h.Log.Count(l => l == "tick"));
    }

    [Fact]
    public void Disabling_the_behaviour_keeps_its_sequences_running()
    {
        using var e = new GameEngine();
        var h = MakeHost();
        h.StartCoroutine(h.Forever());
        h.enabled = false;
        HeadlessHost.Run(e, 5, 0.1f);
        // One line at the start plus one for each of the five 0.1 s frames.
        Assert.Equal(6, h.Log.Count(l => l == "tick"));
    }

    [Fact]
    public void A_sequence_cannot_start_on_an_inactive_object()
    {
        using var e = new GameEngine();
        var h = MakeHost();
        h.gameObject.SetActive(false);
        var ex = Assert.Throws<InvalidOperationException>(() => h.StartCoroutine(h.Forever()));
        // The message must carry the object's name, so the failing call can be traced.
        Assert.Contains("host", ex.Message, StringComparison.Ordinal);
    }

    sealed class StartsInAwake : Behaviour
    {
        public int Resumed;
        protected override void Awake() => StartCoroutine(Later());
        IEnumerator Later() { yield return null; Resumed++; }
    }

    [Fact]
    public void A_sequence_can_start_in_awake()
    {
        using var e = new GameEngine();
        var s = new GameObject("a").AddComponent<StartsInAwake>();
        e.Tick(0.02f);
        // The wait begun in Awake must already be over after the first tick.
        Assert.Equal(1, s.Resumed);
    }

    sealed class Faulty : Behaviour
    {
        public IEnumerator Boom()
        {
            // The yield puts the exception into the next frame, so it surfaces from Tick and not
            // from StartCoroutine.
            yield return null;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void An_exception_inside_a_sequence_reaches_the_caller_of_the_frame_and_ends_the_sequence()
    {
        using var e = new GameEngine();
        var f = new GameObject("f").AddComponent<Faulty>();
        var c = f.StartCoroutine(f.Boom());
        var ex = Assert.Throws<InvalidOperationException>(() => e.Tick(0.02f));
        Assert.Equal("boom", ex.Message);
        Assert.True(c.IsFinished);
        // A second tick must pass quietly: the failed sequence is not resumed and the engine still
        // runs.
        e.Tick(0.02f);
    }
}
