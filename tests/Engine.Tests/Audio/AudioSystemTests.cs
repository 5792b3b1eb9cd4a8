using System.Numerics;

namespace Tumblewar.Engine.Tests.Audio;

/// <summary>Sounds in the world: heard from the listener by distance and direction, the voice limit, the peak budget and one-shots.</summary>
public sealed class AudioSystemTests : IDisposable
{
    const float Frame = 1f / 60f;
    const int Rate = 22050;

    readonly GameEngine engine = new();
    readonly RecordingAudio audio = new();

    public AudioSystemTests() => Sys.Backend = audio;

    public void Dispose() => engine.Dispose();

    AudioSystem Sys => AudioSystem.Of(engine);

    static AudioClip Level(string name, float value, float seconds) => new(name, Enumerable.Repeat(value, (int)(seconds * Rate)).ToArray(), Rate);

    static AudioClip Tone(string name, float peak, float seconds)
        => new(name, Enumerable.Range(0, (int)(seconds * Rate)).Select(i => peak * MathF.Sin(2 * MathF.PI * 440f * i / Rate)).ToArray(), Rate);

    static GameObject Listener(Vector3 at, float yaw = 0f)
    {
        var go = new GameObject("listener");
        go.transform.position = at;
        go.transform.rotation = MathX.Euler(0f, yaw, 0f);
        go.AddComponent<AudioListener>();
        return go;
    }

    static AudioSource Source(AudioClip clip, Vector3 at, float spatial = 1f, float min = 10f, float max = 200f, bool loop = false, float volume = 1f)
    {
        var go = new GameObject(clip.name);
        go.transform.position = at;
        var s = go.AddComponent<AudioSource>();
        s.clip = clip;
        s.spatialBlend = spatial;
        s.minDistance = min;
        s.maxDistance = max;
        s.loop = loop;
        s.volume = volume;
        return s;
    }

    void Frames(int n)
    {
        for (int i = 0; i < n; i++) engine.Tick(Frame);
    }

    static (float left, float right) At(AudioMix mix, double seconds) => (mix.Left[(int)(seconds * Rate)], mix.Right[(int)(seconds * Rate)]);

    static float Peak(AudioMix mix) => Math.Max(mix.Left.Max(Math.Abs), mix.Right.Max(Math.Abs));

    // Rows: listener yaw, source position, spatial blend, then the expected left and right levels of a clip held at 1,
    // read from one held at 0.5 (which the peak budget leaves alone) (distance gain 1 up to 10 m, 10/d beyond, fading out over the last 40 m before 200 m; the pan law gives 0.6875 a
    // side at the centre, and a pan of 0.8 gives 0.1495 and 0.9855).
    [Theory]
    [InlineData(0f, 0f, 0f, 5f, 1f, 0.6875f, 0.6875f)]
    [InlineData(0f, 0f, 0f, 40f, 1f, 0.25f * 0.6875f, 0.25f * 0.6875f)]
    [InlineData(0f, 20f, 0f, 0f, 1f, 0.5f * 0.1495f, 0.5f * 0.9855f)]
    [InlineData(0f, -20f, 0f, 0f, 1f, 0.5f * 0.9855f, 0.5f * 0.1495f)]
    [InlineData(0f, -20f, 0f, 0f, 0f, 0.6875f, 0.6875f)]
    [InlineData(0f, -20f, 0f, 0f, 0.5f, 0.75f * 0.8785f, 0.75f * 0.4365f)]
    [InlineData(0f, 0f, 0f, 180f, 1f, 10f / 180f * 0.5f * 0.6875f, 10f / 180f * 0.5f * 0.6875f)]
    [InlineData(90f, 0f, 0f, -20f, 1f, 0.5f * 0.1495f, 0.5f * 0.9855f)]
    [InlineData(90f, 0f, 0f, 20f, 1f, 0.5f * 0.9855f, 0.5f * 0.1495f)]
    public void A_placed_sound_is_heard_by_its_distance_and_direction_from_the_listener(float yaw, float x, float y, float z, float spatial, float left, float right)
    {
        Listener(Vector3.Zero, yaw);
        Source(Level("level", 0.5f, 1f), new Vector3(x, y, z), spatial).Play();
        Frames(30);
        var (l, r) = At(audio.Mix(0, 0.5), 0.25);
        Assert.Equal(left, 2 * l, 3);
        Assert.Equal(right, 2 * r, 3);
    }

    [Fact]
    public void Without_a_listener_placed_sounds_play_at_their_own_volume_and_beyond_the_last_distance_nothing_plays()
    {
        var near = Source(Level("near", 0.5f, 1f), new Vector3(0, 0, 300f));
        near.Play();
        Frames(6);
        Assert.Equal(0.5f * 0.6875f, At(audio.Mix(0, 0.1), 0.05).left, 3);

        var go = Listener(Vector3.Zero);
        var far = Source(Level("far", 0.5f, 1f), new Vector3(0, 0, 300f));
        far.Play();
        Assert.DoesNotContain("play far", audio.Log);
        Assert.False(far.isPlaying);
    }

    [Fact]
    public void A_playing_sound_follows_its_source_and_the_listener_frame_by_frame()
    {
        var listener = Listener(Vector3.Zero);
        var s = Source(Level("hum", 0.5f, 2f), new Vector3(0, 0, 40f), loop: true);
        s.Play();
        Frames(30);
        // The source comes to 20 m on the right, then the listener turns to face it.
        s.transform.position = new Vector3(20f, 0, 0);
        Frames(30);
        listener.transform.rotation = MathX.Euler(0f, 90f, 0f);
        Frames(30);
        var mix = audio.Mix(0, 1.5);
        Levels(0.5f * 0.25f * 0.6875f, 0.5f * 0.25f * 0.6875f, At(mix, 0.4));
        Levels(0.5f * 0.5f * 0.1495f, 0.5f * 0.5f * 0.9855f, At(mix, 0.9));
        Levels(0.5f * 0.5f * 0.6875f, 0.5f * 0.5f * 0.6875f, At(mix, 1.4));
    }

    static void Levels(float left, float right, (float left, float right) heard)
    {
        Assert.Equal(left, heard.left, 3);
        Assert.Equal(right, heard.right, 3);
    }

    // Distances (5 m of full volume, so nearer is louder) in the order the sounds start in one frame, with at most
    // three sounding: which start, which make way, and which are heard at the end.
    [Theory]
    [InlineData(new[] { 10, 20, 30, 40, 50 }, new[] { 10, 20, 30 }, new int[0])]
    [InlineData(new[] { 50, 40, 30, 20, 10 }, new[] { 50, 40, 30, 20, 10 }, new[] { 50, 40 })]
    [InlineData(new[] { 30, 10, 50, 20 }, new[] { 30, 10, 50, 20 }, new[] { 50 })]
    public void Beyond_the_voice_limit_the_quietest_sound_is_dropped(int[] order, int[] started, int[] stopped)
    {
        Sys.MaxWorldVoices = 3;
        Listener(Vector3.Zero);
        var sources = order.Select(d => Source(Level("d" + d, 0.1f, 1f), new Vector3(0, 0, d), min: 5f)).ToList();
        foreach (var s in sources) s.Play();
        Assert.Equal(started.Select(d => "play d" + d), audio.Log.Where(l => l.StartsWith("play", StringComparison.Ordinal)));
        Assert.Equal(stopped.Select(d => "stop d" + d), audio.Log.Where(l => l.StartsWith("stop", StringComparison.Ordinal)));
        Frames(2);
        Assert.Equal(3, Sys.SoundingWorldVoices);
        var heard = order.Order().Take(3).ToHashSet();
        Assert.All(sources, s => Assert.Equal(heard.Contains((int)s.transform.position.Z), s.isPlaying));
    }

    [Fact]
    public void A_looping_sound_that_made_way_waits_and_comes_back_when_it_is_the_louder()
    {
        Sys.MaxWorldVoices = 1;
        var listener = Listener(Vector3.Zero);
        var loop = Source(Level("loop", 0.1f, 1f), new Vector3(0, 0, 40f), loop: true);
        var shot = Source(Level("shot", 0.1f, 3f), new Vector3(0, 0, 10f));
        loop.Play();
        Frames(1);
        shot.Play();
        Frames(1);
        Assert.True(loop.isPlaying);
        listener.transform.position = new Vector3(0, 0, 39f);
        Frames(1);
        Assert.Equal(new[] { "play loop", "stop loop", "play shot", "stop shot", "play loop" }, audio.Log);
        Assert.True(loop.isPlaying);
        Assert.False(shot.isPlaying);
    }

    [Fact]
    public void A_crowd_of_sounds_started_together_stays_within_the_peak_budget_beside_flat_music_and_comes_back_up_after()
    {
        Listener(Vector3.Zero);
        var music = Source(Tone("music", 0.8f, 4f), Vector3.Zero, spatial: 0f, loop: true, volume: 0.5f);
        music.Play();
        // Twelve copies of one sound at the listener, in one frame: in phase, they would add up to 9.6.
        for (int i = 0; i < 12; i++) Source(Tone("hit", 0.8f, 0.5f), new Vector3(0, 0, 1f)).Play();
        Assert.Equal((0.9f - 0.4f) / 9.6f, Sys.WorldGain, 3);
        Frames(30);
        var mix = audio.Mix(0, 0.5);
        Assert.InRange(Peak(mix), 0.8f * 0.6875f, 0.9f * 0.6875f + 1e-3f);
        // When the crowd has ended, a single sound is soon at its own volume again.
        Frames(120);
        Assert.True(Sys.WorldGain > 0.95f, $"world gain {Sys.WorldGain}");
        Assert.Equal(1, Sys.SoundingVoices);
    }

    // A clip of 1 s, quiet (0.1) but for 0.512..0.62 s (0.8; its swell starts between two frames and in a new block of
    // the envelope): what it reaches within a window from a point in it.
    [Theory]
    [InlineData(0.0, 0.1, false, 0.1f)]
    [InlineData(0.0, 1.0, false, 0.8f)]
    [InlineData(0.42, 0.1, false, 0.8f)]
    [InlineData(0.65, 0.1, false, 0.1f)]
    [InlineData(0.95, 0.1, false, 0.1f)]
    [InlineData(1.2, 0.1, false, 0f)]
    [InlineData(0.95, 0.1, true, 0.1f)]
    [InlineData(1.45, 0.1, true, 0.8f)]
    [InlineData(0.7, 0.85, true, 0.8f)]
    public void A_clip_tells_how_loud_it_gets_within_a_window(double from, double window, bool loop, float peak)
        => Assert.Equal(peak, Swell().PeakWithin(from, window, loop), 3);

    static AudioClip Swell() => new("swell", Enumerable.Range(0, Rate).Select(i => i >= (int)(0.512 * Rate) && i < (int)(0.62 * Rate) ? 0.8f : 0.1f).ToArray(), Rate);

    [Fact]
    public void A_sound_that_swells_later_is_turned_down_before_its_loud_part_comes()
    {
        Listener(Vector3.Zero);
        Source(Tone("music", 0.8f, 4f), Vector3.Zero, spatial: 0f, loop: true, volume: 0.5f).Play();
        Source(Swell(), new Vector3(0, 0, 1f)).Play();
        // Until the swell comes near, the budget leaves the sound alone.
        Frames(12);
        Assert.Equal(1f, Sys.WorldGain, 3);
        Frames(48);
        // Both in the centre: the budget of 0.9 times the pan law's 0.6875 on each side, though they would reach 0.825.
        Assert.InRange(Peak(audio.Mix(0, 1)), 0.5f, 0.9f * 0.6875f + 1e-3f);
    }

    [Fact]
    public void One_shots_play_over_the_source_and_at_a_point_and_outlive_the_source()
    {
        Listener(Vector3.Zero);
        var s = Source(Level("main", 0.1f, 2f), new Vector3(0, 0, 5f), loop: true);
        s.Play();
        s.PlayOneShot(Level("over", 0.1f, 1f));
        AudioSource.PlayClipAtPoint(Level("point", 0.1f, 1f), new Vector3(-20f, 0, 0), 1f, 10f, 200f);
        Frames(1);
        Assert.Equal(3, Sys.SoundingVoices);
        Assert.True(s.isPlaying);
        EngineObject.Destroy(s.gameObject);
        Frames(1);
        Assert.Equal(new[] { "play main", "play over", "play point", "stop main" }, audio.Log);
        Assert.Equal(2, Sys.SoundingVoices);
        Frames(30);
        var mix = audio.Mix(0, 0.5);
        // At 0.3 s: "over" at 5 m in the centre, "point" at 20 m on the left.
        Levels(0.1f * 0.6875f + 0.05f * 0.9855f, 0.1f * 0.6875f + 0.05f * 0.1495f, At(mix, 0.3));
        Frames(60);
        Assert.Equal(0, Sys.SoundingVoices);
    }

    [Fact]
    public void Frames_of_a_hundred_moving_sounds_allocate_nothing()
    {
        Sys.Backend = new SilentAudio();
        var listener = Listener(Vector3.Zero);
        var clip = Tone("tone", 0.5f, 0.4f);
        var sources = new List<AudioSource>();
        for (int i = 0; i < 100; i++) sources.Add(Source(clip, new Vector3(i % 10 * 6f, 0, i / 10 * 6f), loop: i % 2 == 0));
        foreach (var s in sources) s.Play();
        Frames(10);
        void Walk()
        {
            for (int f = 0; f < 120; f++)
            {
                // The listener walks through the crowd, so voices rank, drop and come back; one-shots start again.
                listener.transform.position = new Vector3(f * 0.5f, 0, f * 0.4f);
                if (f % 10 == 0) sources[f / 10 * 2 + 1].Play();
                engine.Tick(Frame);
            }
        }
        // The first walk takes every path once (first uses on this test thread may set up buffers); the second is measured.
        Walk();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Walk();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(24, Sys.SoundingWorldVoices);
    }
}
