namespace Tumblewar.Engine;

/// <summary>What <see cref="RecordingAudio.Mix"/> renders: the two channels and the most voices that sounded at once.</summary>
public sealed record AudioMix(float[] Left, float[] Right, int MostVoices);

/// <summary>
/// A silent backend that records every request, for tests: a log of names, and a timeline that <see cref="Mix"/>
/// renders as a device would, each request heard from the time it was made at (<see cref="IAudioBackend.SetTime"/>).
/// </summary>
public sealed class RecordingAudio : SilentAudio
{
    enum Kind : byte { Start, Stop, Pause, Resume, Set, Master }

    readonly record struct Event(double Time, Kind Kind, int Voice, AudioClip? Clip, VoiceMix Mix);

    readonly List<Event> events = new();
    readonly Dictionary<int, AudioClip> clipOf = new();
    double now;

    /// <summary>Requests in order: "play NAME", "stop NAME", "pause NAME", "resume NAME" (NAME: the voice's clip).</summary>
    public List<string> Log { get; } = new();
    /// <summary>Last master volume set.</summary>
    public float MasterVolume { get; private set; } = 1f;
    /// <summary>Voices started so far.</summary>
    public int Starts { get; private set; }

    string NameOf(int voice) => clipOf.TryGetValue(voice, out var c) ? c.name : "?";

    /// <inheritdoc/>
    public override void Start(int voice, AudioClip clip, in VoiceMix mix)
    {
        clipOf[voice] = clip;
        Starts++;
        Log.Add("play " + clip.name);
        events.Add(new Event(now, Kind.Start, voice, clip, mix));
    }

    /// <inheritdoc/>
    public override void Stop(int voice)
    {
        Log.Add("stop " + NameOf(voice));
        events.Add(new Event(now, Kind.Stop, voice, null, default));
    }

    /// <inheritdoc/>
    public override void Pause(int voice)
    {
        Log.Add("pause " + NameOf(voice));
        events.Add(new Event(now, Kind.Pause, voice, null, default));
    }

    /// <inheritdoc/>
    public override void Resume(int voice)
    {
        Log.Add("resume " + NameOf(voice));
        events.Add(new Event(now, Kind.Resume, voice, null, default));
    }

    /// <inheritdoc/>
    public override void Set(int voice, in VoiceMix mix) => events.Add(new Event(now, Kind.Set, voice, null, mix));

    /// <inheritdoc/>
    public override void SetMasterVolume(float volume)
    {
        MasterVolume = volume;
        events.Add(new Event(now, Kind.Master, -1, null, new VoiceMix(volume, 0f, 1f, false)));
    }

    /// <inheritdoc/>
    public override void SetTime(double now) => this.now = now;

    sealed class Playing
    {
        public AudioClip? Clip;
        public double Position;
        public VoiceMix Mix;
        public bool Paused;
    }

    /// <summary>
    /// Renders the recorded voices from <paramref name="from"/> to <paramref name="to"/> (real seconds) at
    /// <paramref name="sampleRate"/>: each voice's clip at its pitch (linear interpolation), gain and pan
    /// (<see cref="PanLaw"/>), summed and scaled by the master volume, with nothing clamped.
    /// </summary>
    public AudioMix Mix(double from, double to, int sampleRate = 22050)
    {
        int n = Math.Max(0, (int)Math.Round((to - from) * sampleRate));
        var left = new float[n];
        var right = new float[n];
        var count = new int[n];
        var master = new float[n];
        Array.Fill(master, 1f);
        var voices = new Dictionary<int, Playing>();
        // Events are in time order; each voice is rendered from one of its events to its next.
        var next = new int[events.Count];
        var later = new Dictionary<int, int>();
        for (int e = events.Count - 1; e >= 0; e--)
        {
            next[e] = later.TryGetValue(events[e].Voice, out var k) ? k : -1;
            later[events[e].Voice] = e;
        }
        for (int e = 0; e < events.Count; e++)
        {
            var ev = events[e];
            if (ev.Kind == Kind.Master)
            {
                for (int i = Index(ev.Time, from, sampleRate, n); i < n; i++) master[i] = ev.Mix.Gain;
                continue;
            }
            if (!voices.TryGetValue(ev.Voice, out var v)) voices[ev.Voice] = v = new Playing();
            switch (ev.Kind)
            {
                case Kind.Start: v.Clip = ev.Clip; v.Position = 0; v.Mix = ev.Mix; v.Paused = false; break;
                case Kind.Stop: v.Clip = null; break;
                case Kind.Pause: v.Paused = true; break;
                case Kind.Resume: v.Paused = false; break;
                case Kind.Set: v.Mix = ev.Mix; break;
            }
            double until = next[e] >= 0 ? events[next[e]].Time : to;
            if (v.Clip is not null && !v.Paused) Render(v, ev.Time, until, from, sampleRate, left, right, count);
        }
        int most = 0;
        for (int i = 0; i < n; i++)
        {
            left[i] *= master[i];
            right[i] *= master[i];
            most = Math.Max(most, count[i]);
        }
        return new AudioMix(left, right, most);
    }

    static int Index(double t, double from, int rate, int n) => (int)Math.Clamp(Math.Round((t - from) * rate), 0, n);

    // Plays voice v from time t0 to t1 into the buffers (advancing its position also over any part before the buffer).
    static void Render(Playing v, double t0, double t1, double from, int rate, float[] left, float[] right, int[] count)
    {
        var clip = v.Clip!;
        var s = clip.Samples;
        if (s.Length == 0 || t1 <= t0) return;
        double step = Math.Max(v.Mix.Pitch, 0.01f) * clip.SampleRate / rate;
        var (gl, gr) = PanLaw.Levels(v.Mix.Pan);
        gl *= v.Mix.Gain;
        gr *= v.Mix.Gain;
        int n = left.Length;
        long first = (long)Math.Round((t0 - from) * rate), last = (long)Math.Round((t1 - from) * rate);
        for (long i = first; i < last; i++)
        {
            if (v.Position >= s.Length)
            {
                if (!v.Mix.Loop) { v.Clip = null; return; }
                v.Position -= s.Length;
            }
            if (i >= 0 && i < n)
            {
                int k = (int)v.Position;
                double f = v.Position - k;
                float a = s[k], b = k + 1 < s.Length ? s[k + 1] : (v.Mix.Loop ? s[0] : 0f);
                float x = (float)(a + (b - a) * f);
                left[i] += x * gl;
                right[i] += x * gr;
                count[i]++;
            }
            v.Position += step;
        }
    }
}
