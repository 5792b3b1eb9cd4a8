using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tumblewar.Engine.Raylib;

/// <summary>
/// Plays the engine's voices through raylib: each clip becomes one sound, and each voice plays an alias of it, taken
/// from that clip's pool of idle aliases (so voices overlap and no alias is made again for every play); looping voices
/// are started again when they finish. With no sound device the backend stays silent after one warning and calls
/// nothing in raylib.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend
{
    struct Slot
    {
        public AudioClip? Clip;
        public Sound Sound;
        public bool Playing, Paused, Loop, Tracked;
    }

    readonly Dictionary<AudioClip, Sound> clips = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<AudioClip, Stack<Sound>> idle = new(ReferenceEqualityComparer.Instance);
    readonly List<int> active = new();
    Slot[] slots = new Slot[64];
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

    ref Slot SlotOf(int voice)
    {
        if (voice >= slots.Length) Array.Resize(ref slots, Math.Max(voice + 1, slots.Length * 2));
        return ref slots[voice];
    }

    // Gives the slot's alias back to its clip's pool.
    void Free(ref Slot s)
    {
        if (s.Clip is null) return;
        if (RL.IsSoundValid(s.Sound))
        {
            RL.StopSound(s.Sound);
            if (!idle.TryGetValue(s.Clip, out var pool)) idle[s.Clip] = pool = new Stack<Sound>();
            pool.Push(s.Sound);
        }
        s.Clip = null;
        s.Sound = default;
        s.Playing = false;
        s.Paused = false;
    }

    /// <inheritdoc/>
    public void Start(int voice, AudioClip clip, in VoiceMix mix)
    {
        if (!ready) return;
        ref var s = ref SlotOf(voice);
        if (!ReferenceEquals(s.Clip, clip))
        {
            Free(ref s);
            s.Clip = clip;
            if (idle.TryGetValue(clip, out var pool) && pool.Count > 0) s.Sound = pool.Pop();
            else
            {
                var baseSound = ClipSound(clip);
                // An alias of an invalid sound crashes the native library, so check first.
                s.Sound = RL.IsSoundValid(baseSound) ? RL.LoadSoundAlias(baseSound) : default;
            }
        }
        if (!RL.IsSoundValid(s.Sound)) return;
        Apply(ref s, mix);
        RL.PlaySound(s.Sound);
        if (!s.Tracked) active.Add(voice);
        s.Tracked = true;
        s.Playing = true;
        s.Paused = false;
    }

    // raylib's pan runs from 1 (left) to 0 (right), measured on the mixed output of raylib 5.5; its law is the engine's PanLaw.
    static void Apply(ref Slot s, in VoiceMix mix)
    {
        RL.SetSoundVolume(s.Sound, Math.Clamp(mix.Gain, 0f, 1f));
        RL.SetSoundPan(s.Sound, (1f - Math.Clamp(mix.Pan, -1f, 1f)) * 0.5f);
        RL.SetSoundPitch(s.Sound, MathF.Max(mix.Pitch, 0.01f));
        s.Loop = mix.Loop;
    }

    bool Valid(int voice) => ready && voice < slots.Length && slots[voice].Clip is not null && RL.IsSoundValid(slots[voice].Sound);

    /// <inheritdoc/>
    public void Stop(int voice)
    {
        if (!Valid(voice)) return;
        ref var s = ref slots[voice];
        RL.StopSound(s.Sound);
        s.Playing = false;
        s.Paused = false;
    }

    /// <inheritdoc/>
    public void Pause(int voice)
    {
        if (!Valid(voice)) return;
        RL.PauseSound(slots[voice].Sound);
        slots[voice].Paused = true;
    }

    /// <inheritdoc/>
    public void Resume(int voice)
    {
        if (!Valid(voice)) return;
        RL.ResumeSound(slots[voice].Sound);
        slots[voice].Paused = false;
    }

    /// <inheritdoc/>
    public void Set(int voice, in VoiceMix mix)
    {
        if (Valid(voice)) Apply(ref slots[voice], mix);
    }

    /// <inheritdoc/>
    public void SetMasterVolume(float volume)
    {
        if (ready) RL.SetMasterVolume(Math.Clamp(volume, 0f, 1f));
    }

    /// <inheritdoc/>
    public void SetTime(double now) { }

    /// <inheritdoc/>
    public void Tick()
    {
        if (!ready) return;
        for (int i = active.Count - 1; i >= 0; i--)
        {
            ref var s = ref slots[active[i]];
            if (s.Playing && (s.Paused || RL.IsSoundPlaying(s.Sound))) continue;
            // Finished: a looping voice starts over, any other is done.
            if (s.Playing && s.Loop)
            {
                RL.PlaySound(s.Sound);
                continue;
            }
            s.Playing = false;
            s.Tracked = false;
            active.RemoveAt(i);
        }
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        if (!ready) return;
        for (int i = 0; i < slots.Length; i++) Free(ref slots[i]);
        foreach (var pool in idle.Values)
            foreach (var alias in pool)
                RL.UnloadSoundAlias(alias);
        idle.Clear();
        active.Clear();
        foreach (var s in clips.Values) if (RL.IsSoundValid(s)) RL.UnloadSound(s);
        clips.Clear();
        RL.CloseAudioDevice();
    }
}
