/*
 * Checks animation clips mostly by playing them on real objects and looking at what reaches the
 * components. The usual path is to create a GameEngine, build a clip, wrap it with Single, get an
 * object and its animator from Rigged, add the receiving components and only then move time. Time
 * moves either through the animator's Advance or through the engine's Tick. The panel test builds
 * its own two-state controller instead, and the last two tests sample clips directly without an
 * engine.
 */
using System.Numerics;
using Tumblewar.Engine;
using static Tumblewar.Engine.Tests.Animation.AnimatorTests;

namespace Tumblewar.Engine.Tests.Animation;

/// <summary>Clip content: sampling, events, property curves, and copies that animate their own bones.</summary>
public sealed class ClipTests
{
    /// <summary>
    /// Clips refer to these members by name in strings, so renaming one here breaks the tests
    /// without a compile error.
    /// </summary>
    sealed class Receiver : Behaviour
    {
        public readonly List<string> Calls = new();
        public float glow = 0f;
        public void Ping() => Calls.Add("ping");
        public void Say(string what) => Calls.Add("say:" + what);
        public void Hide() => gameObject.SetActive(false);
    }

    /// <summary>
    /// Level has a private setter, so a curve reaches it only through the accessors that the
    /// property test registers under "level".
    /// </summary>
    sealed class Fader : Component
    {
        public float Level { get; private set; }
        public void SetLevel(float v) => Level = v;
    }

    /// <summary>
    /// With a single state and no transitions the clip is never left, so whatever a test observes
    /// comes from that clip alone.
    /// </summary>
    static AnimatorController Single(AnimationClip clip)
    {
        var c = new AnimatorController("single:" + clip.name);
        c.AddLayer().AddState("s", clip);
        return c;
    }

    /// <summary>The reference: counts how many times an event at <paramref name="at"/> lies in (0, total] passes (and at 0 on entry).</summary>
    static int ExpectedFirings(float at, float totalPasses, bool loop)
    {
        // For a loop the pass under way counts too: 4.2 passes give 5 candidates, and with the
        // event at 0.5 the last one, 4.5, lies beyond the total, leaving 4 firings. A one-shot
        // clip has one candidate however long it plays.
        int n = 0;
        int passes = loop ? (int)MathF.Floor(totalPasses) + 1 : 1;
        for (int k = 0; k < passes; k++)
        {
            float t = k + at;
            // The small tolerance keeps an event lying right at the end of the range from being
            // lost to float rounding.
            if (t <= totalPasses + 1e-5f) n++;
        }
        return n;
    }

    /// <summary>
    /// The clip lasts 1 s, so seconds played equal passes: the rows come to 5, 4.2, 5, 5 and 3
    /// passes and expect 5, 4, 5, 1 and 1 firings.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 250, true)]  // 5 passes of a 1 s loop in small steps
    [InlineData(0.35f, 12, true)]   // big steps, each crossing a third of a pass
    [InlineData(2.5f, 2, true)]     // one step spans two and a half passes: the event fires for each
    [InlineData(0.02f, 250, false)] // a one-shot clip fires once
    [InlineData(3f, 1, false)]
    public void Event_at_half_fires_once_per_pass_including_big_steps(float step, int steps, bool loop)
    {
        using var e = new GameEngine();
        var clip = new AnimationClip("e", 1f, loop).AddEvent(0.5f, "Say", "hi");
        var (go, anim, _) = Rigged(Single(clip));
        var r = go.AddComponent<Receiver>();
        for (int i = 0; i < steps; i++) anim.Advance(step);
        Assert.Equal(ExpectedFirings(0.5f, step * steps, loop), r.Calls.Count);
        Assert.All(r.Calls, c => Assert.Equal("say:hi", c));
    }

    [Fact]
    public void Events_fire_in_time_order_and_at_zero_on_entry_without_argument()
    {
        using var e = new GameEngine();
        // The events are added out of order on purpose, so the expected order can only come from
        // their times.
        var clip = new AnimationClip("e", 1f, true).AddEvent(0.8f, "Say", "late").AddEvent(0f, "Ping").AddEvent(0.3f, "Say", "early");
        var (go, anim, _) = Rigged(Single(clip));
        var r = go.AddComponent<Receiver>();
        // One step of 1.1 s crosses 0, 0.3 and 0.8 and then the start of the second pass, which is
        // why "ping" is expected again at the end.
        anim.Advance(1.1f);
        Assert.Equal(new[] { "ping", "say:early", "say:late", "ping" }, r.Calls);
    }

    [Fact]
    public void Event_on_the_engine_step_reaches_every_behaviour_and_stops_when_it_hides_the_object()
    {
        using var e = new GameEngine();
        // Event times are fractions of the clip's length, here 0.05, 0.06 and 0.07 s. The second
        // Ping follows Hide, so a repeated "ping" would mean events still fire on a hidden object.
        var clip = new AnimationClip("e", 0.1f, true).AddEvent(0.5f, "Ping").AddEvent(0.6f, "Hide").AddEvent(0.7f, "Ping");
        var (go, anim, _) = Rigged(Single(clip));
        var a = go.AddComponent<Receiver>();
        var b = go.AddComponent<Receiver>();
        // Ten ticks cover two passes of the clip, which bounds the loop should Hide never be
        // called.
        for (int i = 0; i < 10 && go.activeSelf; i++) e.Tick(0.02f);
        Assert.False(go.activeSelf);
        Assert.Equal(new[] { "ping" }, a.Calls);
        Assert.Equal(new[] { "ping" }, b.Calls);
    }

    [Fact]
    public void Event_without_receiver_names_the_method_and_the_object()
    {
        using var e = new GameEngine();
        var clip = new AnimationClip("e", 1f, true).AddEvent(0.1f, "Nobody");
        var (_, anim, _) = Rigged(Single(clip));
        // The step passes the event at 0.1, and the error has to come out of Advance itself
        // instead of being swallowed.
        var ex = Assert.Throws<InvalidOperationException>(() => anim.Advance(0.5f));
        Assert.Contains("'Nobody'", ex.Message);
        Assert.Contains("'actor'", ex.Message);
    }

    [Fact]
    public void Property_curves_drive_fields_registered_properties_and_transforms_of_children()
    {
        AnimatableProperties.Register<Fader>("level", f => f.Level, (f, v) => f.SetLevel(v));
        using var e = new GameEngine();
        // An empty path means the animated object itself; "Panel" names a child of it.
        var clip = new AnimationClip("fade", 1f, false)
            .SetCurve("", typeof(Receiver), "glow", new[] { new FloatKey(0f, 0f), new FloatKey(1f, 1f) })
            .SetCurve("Panel", typeof(Fader), "level", new[] { new FloatKey(0f, 1f), new FloatKey(1f, 0f) })
            .SetCurve("Panel", typeof(Transform), "localPosition.x", new[] { new FloatKey(0f, -100f), new FloatKey(0.5f, 0f) });
        var (go, anim, _) = Rigged(Single(clip), AnimatorUpdateMode.Frame);
        var r = go.AddComponent<Receiver>();
        // The child's name must match the path in the clip, and it has to be in place before the
        // first tick.
        var panel = new GameObject("Panel");
        panel.transform.SetParent(go.transform, false);
        panel.transform.localPosition = new Vector3(5, 7, 9);
        var fader = panel.AddComponent<Fader>();
        for (int i = 0; i < 25; i++) e.Tick(0.01f); // 0.25 s
        Assert.Equal(0.25f, r.glow, 3);
        Assert.Equal(0.75f, fader.Level, 3);
        // The x curve climbs from -100 to 0 over 0.5 s, so 0.25 s is halfway, at -50.
        Assert.Equal(-50f, panel.transform.localPosition.X, 3);
        // Only x has a curve; y and z must keep the values set above.
        Assert.Equal(new Vector2(7f, 9f), new Vector2(panel.transform.localPosition.Y, panel.transform.localPosition.Z));
        e.Tick(0.3f); // frame steps are capped by the maximum frame step (0.333 s)
        // At 0.55 s the curve is past its last key at 0.5 s, so the last value holds; carrying the
        // slope on would give 10.
        Assert.Equal(0f, panel.transform.localPosition.X, 3);
    }

    /// <summary>
    /// The clips' events call these methods by exactly these names, letter case included.
    /// </summary>
    sealed class Panel : Behaviour
    {
        public int Shown, Gone;
        public void showbuttonslow() => Shown++;
        public void Fadout() => Gone++;
    }

    [Fact]
    public void Panel_controller_with_a_back_bool_fades_a_group_slides_a_rectangle_and_ends_in_one_event()
    {
        using var e = new GameEngine();
        // The event at 1 is the end of the clip, 0.5 s in, because event times are fractions while
        // key times are seconds.
        var show = new AnimationClip("show", 0.5f, false)
            .SetCurve("", typeof(CanvasGroup), "alpha", new[] { new FloatKey(0f, 0f), new FloatKey(0.5f, 1f) })
            .SetCurve("", typeof(RectTransform), "anchoredPosition.x", new[] { new FloatKey(0f, -300f), new FloatKey(0.5f, 0f) })
            .AddEvent(1f, "showbuttonslow");
        var hide = new AnimationClip("hide", 0.5f, false)
            .SetCurve("", typeof(CanvasGroup), "alpha", new[] { new FloatKey(0f, 1f), new FloatKey(0.5f, 0f) })
            .AddEvent(1f, "Fadout");
        var c = new AnimatorController("Modefight");
        c.AddParameter("back");
        var layer = c.AddLayer();
        var sIn = layer.AddState("in", show);
        var sOut = layer.AddState("out", hide);
        // One bool drives both directions, so each state stays on until "back" changes.
        sIn.AddTransition(sOut).When("back", true);
        sOut.AddTransition(sIn).When("back", false);

        var go = new GameObject("panel");
        var rect = go.AddComponent<RectTransform>();
        var group = go.AddComponent<CanvasGroup>();
        var panel = go.AddComponent<Panel>();
        var anim = go.AddComponent<Animator>();
        anim.updateMode = AnimatorUpdateMode.Frame;
        anim.runtimeAnimatorController = c;
        anim.SetBool("back", false);
        // Ten frames are 0.167 s, a third of the clip: alpha is near 0.333 and x near -200.
        for (int i = 0; i < 10; i++) e.Tick(1f / 60f);
        Assert.InRange(group.alpha, 0.3f, 0.36f);
        Assert.InRange(rect.anchoredPosition.X, -210f, -190f);
        for (int i = 0; i < 60; i++) e.Tick(1f / 60f);
        Assert.Equal((1f, 0f), (group.alpha, rect.anchoredPosition.X));
        Assert.Equal(1, panel.Shown); // the end event fires once although the state stays on
        anim.SetBool("back", true);
        // Forty frames are 0.667 s, enough for the whole 0.5 s hide clip and its end event.
        for (int i = 0; i < 40; i++) e.Tick(1f / 60f);
        Assert.Equal(0f, group.alpha);
        Assert.Equal(1, panel.Gone);
    }

    [Fact]
    public void Curve_on_a_missing_property_is_reported()
    {
        using var e = new GameEngine();
        // The field exists but holds a list, which a float curve cannot drive. Building the clip
        // raises nothing; the error is expected from the first Advance.
        var clip = new AnimationClip("fade", 1f, false)
            .SetCurve("", typeof(Receiver), "Calls", new[] { new FloatKey(0f, 0f) });
        var (go, anim, _) = Rigged(Single(clip));
        go.AddComponent<Receiver>();
        Assert.Contains("'Calls'", Assert.Throws<InvalidOperationException>(() => anim.Advance(0.1f)).Message);
    }

    [Theory]
    [InlineData(CurveInterpolation.Linear)]
    [InlineData(CurveInterpolation.Smooth)]
    [InlineData(CurveInterpolation.Constant)]
    public void Sampling_hits_every_key_and_stays_between_neighbours(CurveInterpolation mode)
    {
        // The keys are unevenly spaced and rise steadily, so any dip or overshoot between them
        // shows up in the walk below.
        var keys = new[] { new FloatKey(0f, 0f), new FloatKey(0.25f, 2f), new FloatKey(0.5f, 3f), new FloatKey(1f, 5f) };
        var clip = new AnimationClip("k", 1f, false).SetCurve("", typeof(Transform), "localScale.x", keys, mode);
        var curve = clip.propertyCurves[0];
        foreach (var k in keys) Assert.Equal(k.Value, curve.Evaluate(k.Time, 1f, false), 4);
        // Monotonic keys give a monotonic curve; the brute-force check walks it in small steps.
        float prev = -1f;
        for (float t = 0f; t <= 1f; t += 0.01f)
        {
            float v = curve.Evaluate(t, 1f, false);
            // The previous sample is the lower bound, so a falling curve fails, and the last key's
            // value caps overshoot; 1e-4 allows for rounding.
            Assert.InRange(v, prev - 1e-4f, 5f + 1e-4f);
            prev = v;
        }
        // 0.375 lies midway between the keys 2 and 3: linear gives 2.5, constant still holds 2,
        // and smooth is only held to a range around the middle.
        float mid = curve.Evaluate(0.375f, 1f, false);
        if (mode == CurveInterpolation.Smooth) Assert.InRange(mid, 2.3f, 2.7f);
        else Assert.Equal(mode == CurveInterpolation.Constant ? 2f : 2.5f, mid, 4);
    }

    [Fact]
    public void Looping_rotation_wraps_from_the_last_key_to_the_first()
    {
        var clip = new AnimationClip("r", 1f, true);
        // The last key is at 0.5 s in a 1 s loop, so the second half of each pass turns back from
        // 90 degrees to the first key.
        clip.SetRotationKeys("b", new[] { new RotationKey(0f, Quaternion.Identity), new RotationKey(0.5f, MathX.Euler(0, 90, 0)) }, CurveInterpolation.Linear);
        // 0.75 s is halfway through the turn back, hence 45 degrees.
        Assert.True(clip.TrySampleRotation("b", 0.75f, out var q));
        Assert.Equal(45f, MathX.Angle(Quaternion.Identity, q), 2);
        // 1.25 s wraps to 0.25 s, halfway through the turn out, which is 45 degrees again.
        Assert.True(clip.TrySampleRotation("b", 1.25f, out q));
        Assert.Equal(45f, MathX.Angle(Quaternion.Identity, q), 2);
        // A bone without keys is reported by the return value, so a caller can tell it from one
        // keyed to no rotation.
        Assert.False(clip.TrySampleRotation("other", 0f, out _));
    }
}
