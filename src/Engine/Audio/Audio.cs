namespace Tumblewar.Engine;

/// <summary>A sound held as mono PCM samples in memory.</summary>
public sealed class AudioClip
{
    /// <summary>Name of the clip.</summary>
    public string name { get; }
    /// <summary>Mono samples in -1..1.</summary>
    public float[] Samples { get; }
    /// <summary>Samples per second.</summary>
    public int SampleRate { get; }
    /// <summary>Duration in seconds.</summary>
    public float length => Samples.Length / (float)SampleRate;

    /// <summary>Creates a clip from mono samples.</summary>
    public AudioClip(string name, float[] samples, int sampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        this.name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    /// <summary>The samples as signed 16-bit integers.</summary>
    public short[] ToPcm16()
    {
        var r = new short[Samples.Length];
        for (int i = 0; i < r.Length; i++) r[i] = (short)Math.Clamp(MathF.Round(Samples[i] * 32767f), -32768f, 32767f);
        return r;
    }
}

/// <summary>What an audio backend does for sources; the engine keeps the source state itself.</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>True when sound really reaches a device.</summary>
    bool IsAudible { get; }
    /// <summary>Starts the source's clip from the beginning.</summary>
    void Play(AudioSource source);
    /// <summary>Stops the source.</summary>
    void Stop(AudioSource source);
    /// <summary>Pauses the source.</summary>
    void Pause(AudioSource source);
    /// <summary>Resumes a paused source.</summary>
    void Resume(AudioSource source);
    /// <summary>Applies changed volume, pitch or loop.</summary>
    void Update(AudioSource source);
    /// <summary>True while the device still plays the source (null when the backend cannot tell).</summary>
    bool? IsPlaying(AudioSource source);
    /// <summary>Sets the master volume (0..1).</summary>
    void SetMasterVolume(float volume);
    /// <summary>Called once per frame (streams, finished sounds).</summary>
    void Tick();
}

/// <summary>A backend that plays nothing (no device, or headless runs).</summary>
public class SilentAudio : IAudioBackend
{
    /// <inheritdoc/>
    public bool IsAudible => false;
    /// <inheritdoc/>
    public virtual void Play(AudioSource source) { }
    /// <inheritdoc/>
    public virtual void Stop(AudioSource source) { }
    /// <inheritdoc/>
    public virtual void Pause(AudioSource source) { }
    /// <inheritdoc/>
    public virtual void Resume(AudioSource source) { }
    /// <inheritdoc/>
    public virtual void Update(AudioSource source) { }
    /// <inheritdoc/>
    public bool? IsPlaying(AudioSource source) => null;
    /// <inheritdoc/>
    public virtual void SetMasterVolume(float volume) { }
    /// <inheritdoc/>
    public void Tick() { }
    /// <inheritdoc/>
    public void Dispose() => GC.SuppressFinalize(this);
}

/// <summary>A silent backend that records every request, for tests.</summary>
public sealed class RecordingAudio : SilentAudio
{
    /// <summary>Requests in order: "play NAME", "stop NAME", "pause NAME", "resume NAME".</summary>
    public List<string> Log { get; } = new();
    /// <summary>Last master volume set.</summary>
    public float MasterVolume { get; private set; } = 1f;
    /// <inheritdoc/>
    public override void Play(AudioSource source) => Log.Add("play " + (source.clip?.name ?? "?"));
    /// <inheritdoc/>
    public override void Stop(AudioSource source) => Log.Add("stop " + (source.clip?.name ?? "?"));
    /// <inheritdoc/>
    public override void Pause(AudioSource source) => Log.Add("pause " + (source.clip?.name ?? "?"));
    /// <inheritdoc/>
    public override void Resume(AudioSource source) => Log.Add("resume " + (source.clip?.name ?? "?"));
    /// <inheritdoc/>
    public override void SetMasterVolume(float volume) => MasterVolume = volume;
}

/// <summary>The engine's audio: the backend and the master volume.</summary>
public sealed class AudioSystem : IFrameSystem, IDisposable
{
    float master = 1f;

    /// <summary>The backend sounds go to.</summary>
    public IAudioBackend Backend { get; set; } = new SilentAudio();

    /// <summary>The audio of an engine (created on first use, registered as a frame system).</summary>
    public static AudioSystem Of(GameEngine e) => e.Service(static en => { var a = new AudioSystem(); en.AddSystem(a); return a; });

    /// <summary>Master volume, 0..1.</summary>
    public float MasterVolume
    {
        get => master;
        set { master = Math.Clamp(value, 0f, 1f); Backend.SetMasterVolume(master); }
    }

    /// <inheritdoc/>
    public int Order => 900;

    /// <inheritdoc/>
    public void FrameStep(float dt) => Backend.Tick();

    /// <inheritdoc/>
    public void Dispose() => Backend.Dispose();
}

/// <summary>Plays one clip at a time, with volume, pitch and loop.</summary>
public sealed class AudioSource : Component
{
    float vol = 1f, pit = 1f;
    bool looping;
    [NonSerialized] bool playing;
    [NonSerialized] bool paused;
    [NonSerialized] double startedAt;

    /// <summary>The clip to play.</summary>
    public AudioClip? clip;

    /// <summary>Plays the clip when the object becomes active.</summary>
    public bool playOnAwake;

    /// <summary>Backend data (a device sound), owned by the backend.</summary>
    [NonSerialized] public object? BackendData;

    AudioSystem Sys => AudioSystem.Of(Engine);

    /// <summary>Volume 0..1.</summary>
    public float volume
    {
        get => vol;
        set { vol = Math.Clamp(value, 0f, 1f); if (playing) Sys.Backend.Update(this); }
    }

    /// <summary>Playback speed and pitch factor.</summary>
    public float pitch
    {
        get => pit;
        set { pit = value; if (playing) Sys.Backend.Update(this); }
    }

    /// <summary>Whether the clip repeats.</summary>
    public bool loop
    {
        get => looping;
        set { looping = value; if (playing) Sys.Backend.Update(this); }
    }

    /// <summary>True while the clip plays (not paused, not finished).</summary>
    public bool isPlaying
    {
        get
        {
            if (!playing || paused) return false;
            if (looping || clip is null) return playing;
            var dev = Sys.Backend.IsPlaying(this);
            if (dev is bool d) return playing = d;
            double elapsed = (Engine.Time.UnscaledTimeD - startedAt) * Math.Abs(pit);
            if (elapsed >= clip.length) playing = false;
            return playing;
        }
    }

    /// <summary>Plays the clip from its start.</summary>
    public void Play()
    {
        if (clip is null) return;
        playing = true;
        paused = false;
        startedAt = Engine.Time.UnscaledTimeD;
        Sys.Backend.Play(this);
    }

    /// <summary>Plays a clip once over whatever plays.</summary>
    public void PlayOneShot(AudioClip oneShot)
    {
        var keep = clip;
        clip = oneShot;
        Play();
        clip = keep;
    }

    /// <summary>Stops playback.</summary>
    public void Stop()
    {
        if (!playing && !paused) return;
        playing = false;
        paused = false;
        Sys.Backend.Stop(this);
    }

    /// <summary>Pauses playback.</summary>
    public void Pause()
    {
        if (!playing || paused) return;
        paused = true;
        Sys.Backend.Pause(this);
    }

    /// <summary>Resumes a paused clip.</summary>
    public void UnPause()
    {
        if (!paused) return;
        paused = false;
        Sys.Backend.Resume(this);
    }

    /// <inheritdoc/>
    internal protected override void OnLiveInternal()
    {
        if (playOnAwake && !playing) Play();
    }

    /// <inheritdoc/>
    internal protected override void OnNotLiveInternal()
    {
        if (playing) Stop();
    }
}
