namespace Tumblewar.Engine.Tests.Core;

/// <summary>Game time per frame, physics steps per real second and the clock's readings.</summary>
public sealed class FrameTimingTests
{
    sealed class StepCounter : Behaviour
    {
        public int Fixed, Frames;
        public float LastFixedDelta, LastFrameDelta;
        protected override void FixedUpdate() { Fixed++; LastFixedDelta = Time.deltaTime; }
        protected override void Update() { Frames++; LastFrameDelta = Time.deltaTime; }
    }

    /// <summary>Sets the time scale the way the game does: step length and frame cap follow the scale.</summary>
    static void SetScale(GameEngine e, float s)
    {
        e.Time.timeScale = s;
        e.Time.fixedDeltaTime = 0.02f * s;
        e.Time.maximumDeltaTime = 0.15f * s;
    }

    [Theory]
    [InlineData(1f, 30)]
    [InlineData(1f, 60)]
    [InlineData(1f, 144)]
    [InlineData(0.3f, 30)]
    [InlineData(0.3f, 60)]
    [InlineData(0.3f, 144)]
    [InlineData(0.7f, 144)]
    public void Physics_steps_run_fifty_times_per_real_second_when_the_step_follows_the_scale(float scale, int fps)
    {
        using var e = new GameEngine();
        SetScale(e, scale);
        var c = new GameObject("a").AddComponent<StepCounter>();
        HeadlessHost.Run(e, fps * 4, 1f / fps);
        // Four real seconds: 200 steps, give or take the one step the accumulator may still hold.
        Assert.InRange(c.Fixed, 199, 200);
        Assert.Equal(fps * 4, c.Frames);
        Assert.Equal(0.02f * scale, c.LastFixedDelta, 6);
        Assert.Equal(scale / fps, c.LastFrameDelta, 6);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.3f)]
    public void A_long_frame_is_capped_by_the_maximum_frame_step(float scale)
    {
        using var e = new GameEngine();
        SetScale(e, scale);
        var c = new GameObject("a").AddComponent<StepCounter>();
        e.Tick(0.5f);
        // Game time of the frame is 0.15 × s, not 0.5 × s: seven steps of 0.02 × s, the rest carried over.
        Assert.Equal(0.15f * scale, c.LastFrameDelta, 6);
        Assert.Equal(7, c.Fixed);
        Assert.Equal(0.15f * scale, e.Time.time, 5);
        Assert.Equal(0.5f, e.Time.unscaledTime, 5);
        Assert.Equal(0.5f, e.Time.unscaledDeltaTime, 5);
        e.Tick(0.01f); // 0.01 real s brings the carried 0.01 × s up to a full step
        Assert.Equal(8, c.Fixed);
    }

    [Fact]
    public void A_time_scale_of_zero_pauses_game_time_and_physics_but_not_real_time()
    {
        using var e = new GameEngine();
        var c = new GameObject("a").AddComponent<StepCounter>();
        HeadlessHost.Run(e, 10, 0.02f);
        int steps = c.Fixed;
        float t = e.Time.time;
        e.Time.timeScale = 0f;
        HeadlessHost.Run(e, 10, 0.02f);
        Assert.Equal(steps, c.Fixed);
        Assert.Equal(t, e.Time.time);
        Assert.Equal(0f, c.LastFrameDelta);
        Assert.Equal(0.4f, e.Time.unscaledTime, 4);
        Assert.Equal(20, c.Frames);
    }

    sealed class Loader : Behaviour
    {
        public float SinceLoadAtUpdate;
        protected override void Update() => SinceLoadAtUpdate = Time.timeSinceLevelLoad;
    }

    [Fact]
    public void Frame_count_time_and_time_since_scene_load_advance_with_frames()
    {
        using var e = new GameEngine();
        e.Scenes.Register("A", en => new GameObject("loader").AddComponent<Loader>());
        HeadlessHost.Run(e, 30, 0.02f);
        Assert.Equal(30, e.Time.frameCount);
        Assert.Equal(0.6f, e.Time.time, 4);
        e.Scenes.LoadScene("A");
        Assert.Equal(0f, e.Time.timeSinceLevelLoad, 5);
        HeadlessHost.Run(e, 10, 0.02f);
        Assert.Equal(0.2f, e.Time.timeSinceLevelLoad, 4);
        Assert.Equal(0.8f, e.Time.time, 4);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_frame_of_bad_length_is_refused_with_a_clear_message(float seconds)
    {
        using var e = new GameEngine();
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => e.Tick(seconds));
        Assert.Equal("realSeconds", ex.ParamName);
        Assert.Throws<ArgumentOutOfRangeException>(() => e.Time.timeScale = -0.5f);
        Assert.Throws<ArgumentOutOfRangeException>(() => e.Time.fixedDeltaTime = -0.02f);
        Assert.Throws<ArgumentOutOfRangeException>(() => e.Time.maximumDeltaTime = float.NaN);
    }

    [Fact]
    public void A_mix_of_frame_lengths_gives_one_physics_step_per_step_length_of_game_time()
    {
        using var e = new GameEngine();
        SetScale(e, 0.3f);
        var c = new GameObject("a").AddComponent<StepCounter>();
        // Reference: game time is the sum of min(real × s, 0.15 × s); steps are its whole multiples of 0.02 × s.
        var frames = new List<float>();
        var rnd = new Random(5);
        for (int i = 0; i < 400; i++) frames.Add(rnd.Next(4) switch { 0 => 1f / 30, 1 => 1f / 144, 2 => 0.5f, _ => (float)rnd.NextDouble() * 0.05f });
        double game = 0;
        foreach (var f in frames) game += Math.Min(f * 0.3f, 0.15f * 0.3f);
        HeadlessHost.Run(e, frames.ToArray());
        Assert.InRange(c.Fixed, (int)Math.Floor(game / (0.02 * 0.3)) - 1, (int)Math.Floor(game / (0.02 * 0.3)));
        Assert.Equal(game, e.Time.time, 3);
    }

    sealed class Timed : Behaviour
    {
        public float Delay = 1f;
        public int StepsLived;
        public bool Scheduled;
        protected override void FixedUpdate()
        {
            StepsLived++;
            if (!Scheduled) { Scheduled = true; Destroy(gameObject, Delay); }
        }
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    [InlineData(7)]
    public void An_object_destroyed_after_a_delay_takes_part_in_the_same_physics_steps_at_any_frame_rate(int fps)
    {
        // The battle's outcome must not depend on the drawing rate: a timed lifetime ends on a step boundary.
        using var e = new GameEngine();
        SetScale(e, 1f);
        var t = new GameObject("pellet").AddComponent<Timed>();
        t.Delay = 0.5f;
        HeadlessHost.Run(e, fps * 2, 1f / fps);
        Assert.True(t.IsDestroyed);
        Assert.Equal(26, t.StepsLived); // the step that scheduled it at 0.02 s plus 25 more up to 0.52 s
    }
}
