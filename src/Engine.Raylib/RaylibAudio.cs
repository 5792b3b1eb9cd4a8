using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tumblewar.Engine.Raylib;

/// <summary>
/// Plays engine audio sources through raylib: each clip becomes one sound, each source plays its own alias
/// of it (so sources can overlap), looping sources are started again when they finish. With no sound
/// device the backend stays silent after one warning and calls nothing in raylib.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend
{
    sealed class Voice
    {
        public AudioClip? Clip;
        public Sound Sound;
        public bool Playing;
        public bool Paused;
        public bool Loop;
    }

    readonly Dictionary<AudioClip, Sound> clips = new(ReferenceEqualityComparer.Instance);
    readonly List<(AudioSource source, Voice voice)> active = new();
    readonly List<Voice> voices = new();
    readonly bool ready;

    /// <summary>Opens the sound device; <paramref name="warn"/> receives the one line said when there is none.</summary>
    public RaylibAudio(Action<string> warn)
    {
        // raylib logs its own warning when the device fails; keep the message to our single line.
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        NativeNoise.QuietAlsa();
        RL.InitAudioDevice();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        ready = RL.IsAudioDeviceReady();
        if (!ready) warn("warning: no sound device could be opened; the game runs silent");
    }

    /// <inheritdoc/>
    public bool IsAudible => ready;

    Sound ClipSound(AudioClip clip)
    {
        if (clips.TryGetValue(clip, out var s)) return s;
        var pcm = clip.ToPcm16();
        fixed (short* data = pcm)
        {
            // LoadSoundFromWave copies the samples, so the managed buffer may be released afterwards.
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = data };
            s = RL.LoadSoundFromWave(wave);
        }
        clips[clip] = s;
        return s;
    }

    Voice? VoiceFor(AudioSource source, bool create)
    {
        if (source.BackendData is Voice v) return v;
        if (!create) return null;
        v = new Voice();
        source.BackendData = v;
        voices.Add(v);
        return v;
    }

    /// <inheritdoc/>
    public void Play(AudioSource source)
    {
        if (!ready || source.clip is null) return;
        var v = VoiceFor(source, true)!;
        if (!ReferenceEquals(v.Clip, source.clip))
        {
            if (v.Clip is not null && RL.IsSoundValid(v.Sound)) RL.UnloadSoundAlias(v.Sound);
            v.Clip = source.clip;
            var baseSound = ClipSound(source.clip);
            // An alias of an invalid sound crashes the native library, so check first.
            v.Sound = RL.IsSoundValid(baseSound) ? RL.LoadSoundAlias(baseSound) : default;
        }
        if (!RL.IsSoundValid(v.Sound)) return;
        Apply(source, v);
        RL.PlaySound(v.Sound);
        v.Playing = true;
        v.Paused = false;
        Track(source, v);
    }

    void Track(AudioSource source, Voice v)
    {
        foreach (var (s, _) in active) if (ReferenceEquals(s, source)) return;
        active.Add((source, v));
    }

    static void Apply(AudioSource source, Voice v)
    {
        RL.SetSoundVolume(v.Sound, source.volume);
        RL.SetSoundPitch(v.Sound, MathF.Max(source.pitch, 0.01f));
        v.Loop = source.loop;
    }

    /// <inheritdoc/>
    public void Stop(AudioSource source)
    {
        var v = VoiceFor(source, false);
        if (!ready || v is null || !RL.IsSoundValid(v.Sound)) return;
        RL.StopSound(v.Sound);
        v.Playing = false;
        v.Paused = false;
    }

    /// <inheritdoc/>
    public void Pause(AudioSource source)
    {
        var v = VoiceFor(source, false);
        if (!ready || v is null || !RL.IsSoundValid(v.Sound)) return;
        RL.PauseSound(v.Sound);
        v.Paused = true;
    }

    /// <inheritdoc/>
    public void Resume(AudioSource source)
    {
        var v = VoiceFor(source, false);
        if (!ready || v is null || !RL.IsSoundValid(v.Sound)) return;
        RL.ResumeSound(v.Sound);
        v.Paused = false;
    }

    /// <inheritdoc/>
    public void Update(AudioSource source)
    {
        var v = VoiceFor(source, false);
        if (!ready || v is null || !RL.IsSoundValid(v.Sound)) return;
        Apply(source, v);
    }

    /// <inheritdoc/>
    public bool? IsPlaying(AudioSource source)
    {
        if (!ready) return null;
        var v = VoiceFor(source, false);
        if (v is null || !RL.IsSoundValid(v.Sound)) return false;
        return v.Paused || RL.IsSoundPlaying(v.Sound);
    }

    /// <inheritdoc/>
    public void SetMasterVolume(float volume)
    {
        if (ready) RL.SetMasterVolume(Math.Clamp(volume, 0f, 1f));
    }

    /// <inheritdoc/>
    public void Tick()
    {
        if (!ready) return;
        for (int i = active.Count - 1; i >= 0; i--)
        {
            var (source, v) = active[i];
            if (!v.Playing || source.IsDestroyed) { if (source.IsDestroyed && RL.IsSoundValid(v.Sound)) RL.StopSound(v.Sound); active.RemoveAt(i); continue; }
            if (v.Paused || RL.IsSoundPlaying(v.Sound)) continue;
            // Finished: a looping source starts over, any other is done.
            if (v.Loop) RL.PlaySound(v.Sound);
            else { v.Playing = false; active.RemoveAt(i); }
        }
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        if (!ready) return;
        foreach (var v in voices) if (v.Clip is not null && RL.IsSoundValid(v.Sound)) RL.UnloadSoundAlias(v.Sound);
        voices.Clear();
        active.Clear();
        foreach (var s in clips.Values) if (RL.IsSoundValid(s)) RL.UnloadSound(s);
        clips.Clear();
        RL.CloseAudioDevice();
    }
}
