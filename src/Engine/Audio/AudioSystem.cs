using System.Numerics;

namespace Tumblewar.Engine;

/// <summary>
/// The engine's audio: the backend, the master volume and every voice that plays. A voice is a source's own clip, a
/// one-shot over a source, or a clip played at a point. A voice whose <see cref="AudioSource.spatialBlend"/> is above
/// 0 is a world voice: heard from the <see cref="Listener"/>, quieter with distance (full up to its minimum distance,
/// then inversely with distance, silent at its maximum) and panned by its direction.
/// <para>
/// Two rules keep a crowd of world voices clean and cheap. At most <see cref="MaxWorldVoices"/> of them sound at once:
/// a new one that would be the quietest is dropped, otherwise the quietest sounding one makes way (a looping voice
/// waits unheard and comes back when it ranks again; a one-shot is gone). And the sum over every sounding voice of
/// its gain times the largest magnitude its clip reaches in the next tenth of a second is held at or below
/// <see cref="PeakBudget"/>, so the mix cannot pass full scale: the world voices are turned down together at once
/// when the sum would exceed it (before a new voice comes in, and each frame before a swelling one gets loud), and
/// come back up over a fraction of a second. Voices of flat sources (music, interface) are never dropped or turned down.
/// </para>
/// Values changed on a source (volume, pitch, position) reach its voices at the end of the frame.
/// </summary>
public sealed class AudioSystem : IFrameSystem, IDisposable
{
    struct Voice
    {
        public AudioClip? Clip;
        public AudioSource? Source;
        public bool Live, Main, World, Sounding, Pending, Paused, Loop;
        public Vector3 Point;
        public float Volume, Scale, Pitch, Spatial, MinDistance, MaxDistance;
        public double Position, Since;
        public float Base, Pan, Audibility;
        public float SentGain, SentPan, SentPitch;
        public bool SentLoop;
    }

    // Below this a world voice counts as unheard and gets no device voice.
    const float Silent = 1e-4f;
    // Seconds over which the world voices come back up after the budget turned them down.
    const double Recovery = 0.3;
    // Seconds of each clip ahead of its voice that the budget counts: the gains are sent again every frame, so this
    // covers frames up to this long and the device's own delay; a longer frame may let a rising sound pass the budget.
    const double Lookahead = 0.1;

    readonly GameEngine engine;
    readonly List<AudioListener> listeners = new();
    Voice[] voices = new Voice[64];
    int[] free = new int[64];
    float[] rankKeys = new float[64];
    int[] rankOrder = new int[64];
    int freeCount, used;
    float master = 1f, duck = 1f;
    double told = double.NaN, lastFrame = double.NaN;

    AudioSystem(GameEngine engine) => this.engine = engine;

    // The backend hears every request at the engine's time of the frame it is made in.
    double Now()
    {
        double now = engine.Time.UnscaledTimeD;
        if (now != told)
        {
            told = now;
            Backend.SetTime(now);
        }
        return now;
    }

    /// <summary>The backend sounds go to.</summary>
    public IAudioBackend Backend { get; set; } = new SilentAudio();

    /// <summary>The audio of an engine (created on first use, registered as a frame system).</summary>
    public static AudioSystem Of(GameEngine e) => e.Service(static en => { var a = new AudioSystem(en); en.AddSystem(a); return a; });

    /// <summary>Master volume, 0..1.</summary>
    public float MasterVolume
    {
        get => master;
        set
        {
            master = Math.Clamp(value, 0f, 1f);
            Now();
            Backend.SetMasterVolume(master);
        }
    }

    /// <summary>Most world voices that sound at once.</summary>
    public int MaxWorldVoices { get; set; } = 24;

    /// <summary>What the gains times the reachable peaks of all sounding voices may add up to (1 is full scale).</summary>
    public float PeakBudget { get; set; } = 0.9f;

    /// <summary>How far to the side a world voice beside the listener is panned (0 none, 1 fully).</summary>
    public float PanWidth { get; set; } = 0.8f;

    /// <summary>The factor the budget applies to the world voices now (1 when they fit).</summary>
    public float WorldGain => duck;

    /// <summary>The live listener that became live last, or null.</summary>
    public AudioListener? Listener
    {
        get
        {
            for (int i = listeners.Count - 1; i >= 0; i--)
                if (EngineObject.Exists(listeners[i]) && listeners[i].LiveState) return listeners[i];
            return null;
        }
    }

    /// <summary>Voices that reach the backend now.</summary>
    public int SoundingVoices => CountSounding(false);

    /// <summary>World voices that reach the backend now.</summary>
    public int SoundingWorldVoices => CountSounding(true);

    int CountSounding(bool worldOnly)
    {
        int n = 0;
        for (int i = 0; i < used; i++)
            if (voices[i].Live && voices[i].Sounding && (!worldOnly || voices[i].World)) n++;
        return n;
    }

    internal void AddListener(AudioListener l)
    {
        listeners.Remove(l);
        listeners.Add(l);
    }

    internal void RemoveListener(AudioListener l) => listeners.Remove(l);

    /// <summary>The distance gain: 1 up to <paramref name="min"/>, then min/d, fading to 0 over the last fifth before <paramref name="max"/>.</summary>
    public static float Rolloff(float distance, float min, float max)
    {
        if (distance >= max) return 0f;
        float g = min / MathF.Max(distance, min);
        return g * Math.Clamp((max - distance) / (0.2f * max), 0f, 1f);
    }

    // ---- requests from sources ----

    internal int PlayMain(AudioSource s)
    {
        int i = IsMainOf(s.voice, s) ? s.voice : Allocate();
        // A restarted voice keeps its device voice: starting it again replaces what it played.
        bool wasSounding = voices[i].Live && voices[i].Sounding;
        ref var v = ref Fill(i, s.clip, s, 1f);
        v.Main = true;
        v.Sounding = wasSounding;
        s.voice = i;
        Begin(i);
        return s.voice;
    }

    internal void PlayOneShot(AudioSource s, AudioClip clip, float scale)
    {
        int i = Allocate();
        Fill(i, clip, s, scale);
        Begin(i);
    }

    internal void PlayAt(AudioClip clip, Vector3 point, float volume, float minDistance, float maxDistance)
    {
        int i = Allocate();
        ref var v = ref Fill(i, clip, null, 1f);
        v.Point = point;
        v.Volume = Math.Clamp(volume, 0f, 1f);
        v.Pitch = 1f;
        v.Spatial = 1f;
        v.MinDistance = minDistance;
        v.MaxDistance = maxDistance;
        Begin(i);
    }

    // Voice i made new, on `clip` for `source` (none: a point) at `scale` of its volume.
    ref Voice Fill(int i, AudioClip? clip, AudioSource? source, float scale)
    {
        ref var v = ref voices[i];
        v = default;
        v.Live = true;
        v.Clip = clip;
        v.Source = source;
        v.Scale = scale;
        return ref v;
    }

    internal void Stop(int i)
    {
        Now();
        if (IsLive(i)) Release(i, true);
    }

    internal void Pause(int i)
    {
        Now();
        if (!IsLive(i) || voices[i].Paused) return;
        voices[i].Paused = true;
        if (voices[i].Sounding && !voices[i].Pending) Backend.Pause(i);
    }

    internal void Resume(int i)
    {
        Now();
        if (!IsLive(i) || !voices[i].Paused) return;
        voices[i].Paused = false;
        if (voices[i].Sounding && !voices[i].Pending) Backend.Resume(i);
    }

    internal bool IsLive(int i) => i >= 0 && i < used && voices[i].Live;

    internal bool IsMainOf(int i, AudioSource s) => IsLive(i) && voices[i].Main && ReferenceEquals(voices[i].Source, s);

    internal bool IsPaused(int i) => IsLive(i) && voices[i].Paused;

    // ---- voices ----

    int Allocate()
    {
        if (freeCount > 0) return free[--freeCount];
        if (used == voices.Length)
        {
            // Grows only when more voices live at once than ever before; steady play allocates nothing.
            int n = voices.Length * 2;
            Array.Resize(ref voices, n);
            Array.Resize(ref free, n);
            Array.Resize(ref rankKeys, n);
            Array.Resize(ref rankOrder, n);
        }
        return used++;
    }

    void Release(int i, bool stopDevice)
    {
        ref var v = ref voices[i];
        if (stopDevice && v.Sounding && !v.Pending) Backend.Stop(i);
        if (v.Main && v.Source is not null && v.Source.voice == i) v.Source.voice = -1;
        v = default;
        free[freeCount++] = i;
    }

    // Takes voice i off the device: a one-shot is gone, a looping voice waits unheard.
    void Drop(int i)
    {
        ref var v = ref voices[i];
        if (!v.Loop)
        {
            Release(i, true);
            return;
        }
        if (v.Sounding && !v.Pending) Backend.Stop(i);
        v.Sounding = false;
        v.Pending = false;
    }

    // Reads what the voice's source says now (while the source lives; otherwise the voice keeps the last values).
    static void Follow(ref Voice v)
    {
        var s = v.Source;
        if (s is null || s.IsDestroyed || !s.LiveState) return;
        v.Point = s.transform.position;
        v.Volume = s.volume;
        v.Pitch = s.pitch;
        v.Spatial = Math.Clamp(s.spatialBlend, 0f, 1f);
        v.MinDistance = s.minDistance;
        v.MaxDistance = s.maxDistance;
        if (v.Main) v.Loop = s.loop;
    }

    // The voice's gain before the budget, its pan and how loud it can still get.
    void Weigh(ref Voice v, AudioListener? listener)
    {
        float gain = v.Volume * v.Scale, pan = 0f;
        v.World = v.Spatial > 0f;
        if (v.World && listener is not null)
        {
            var lt = listener.transform;
            var d = v.Point - lt.position;
            float dist = d.Length();
            gain *= 1f + (Rolloff(dist, v.MinDistance, v.MaxDistance) - 1f) * v.Spatial;
            if (dist > 1e-4f) pan = v.Spatial * PanWidth * Vector3.Dot(d / dist, lt.right);
        }
        v.Base = gain;
        v.Pan = pan;
        v.Audibility = gain * v.Clip!.PeakWithin(v.Position, Lookahead * MathF.Max(v.Pitch, 0.01f), v.Loop);
    }

    // A voice was just filled in: weigh it, make room for it or drop it, and start it within the budget.
    void Begin(int i)
    {
        ref var v = ref voices[i];
        v.Since = Now();
        if (v.Clip is null)
        {
            Release(i, true);
            return;
        }
        Follow(ref v);
        Weigh(ref v, Listener);
        if (v.World)
        {
            if (v.Audibility <= Silent)
            {
                Drop(i);
                return;
            }
            int sounding = 0, quietest = -1;
            float least = float.MaxValue;
            for (int k = 0; k < used; k++)
            {
                ref var o = ref voices[k];
                if (k == i || !o.Live || !o.Sounding || !o.World) continue;
                sounding++;
                if (o.Audibility < least)
                {
                    least = o.Audibility;
                    quietest = k;
                }
            }
            if (sounding >= MaxWorldVoices)
            {
                if (least >= v.Audibility)
                {
                    Drop(i);
                    return;
                }
                Drop(quietest);
            }
        }
        v.Sounding = true;
        v.Pending = false;
        float target = Target(i);
        if (target < duck)
        {
            // Turn the others down before the new voice comes in.
            duck = target;
            for (int k = 0; k < used; k++)
                if (k != i && voices[k].Live && voices[k].Sounding && voices[k].World && !voices[k].Pending) Send(k);
        }
        Start(i);
    }

    // The budget's factor for the world voices, with voice `extra` counted as sounding (-1: none).
    float Target(int extra)
    {
        float flat = 0f, world = 0f;
        for (int k = 0; k < used; k++)
        {
            ref var o = ref voices[k];
            if (!o.Live || o.Paused || !(o.Sounding || k == extra)) continue;
            if (o.World) world += o.Audibility;
            else flat += o.Audibility;
        }
        return world > 0f ? Math.Clamp((PeakBudget - flat) / world, 0f, 1f) : 1f;
    }

    VoiceMix MixOf(in Voice v) => new(v.World ? v.Base * duck : v.Base, v.Pan, v.Pitch, v.Loop);

    void Start(int i)
    {
        ref var v = ref voices[i];
        var mix = MixOf(v);
        Remember(ref v, mix);
        Backend.Start(i, v.Clip!, mix);
        if (v.Paused) Backend.Pause(i);
    }

    void Send(int i)
    {
        ref var v = ref voices[i];
        var mix = MixOf(v);
        if (MathF.Abs(mix.Gain - v.SentGain) < 0.002f && MathF.Abs(mix.Pan - v.SentPan) < 0.01f && mix.Pitch == v.SentPitch && mix.Loop == v.SentLoop) return;
        Remember(ref v, mix);
        Backend.Set(i, mix);
    }

    static void Remember(ref Voice v, in VoiceMix mix)
    {
        v.SentGain = mix.Gain;
        v.SentPan = mix.Pan;
        v.SentPitch = mix.Pitch;
        v.SentLoop = mix.Loop;
    }

    /// <inheritdoc/>
    public int Order => 900;

    /// <summary>Advances every voice by the frame's real time, ends finished ones, ranks the world voices and sends the changes.</summary>
    public void FrameStep(float dt)
    {
        double now = Now();
        var listener = Listener;
        int ranked = 0;
        for (int i = 0; i < used; i++)
        {
            ref var v = ref voices[i];
            if (!v.Live) continue;
            if (v.Main && v.Source is not null && v.Source.IsDestroyed)
            {
                Release(i, true);
                continue;
            }
            Follow(ref v);
            // Each voice moves on by the real time since it was last moved (or begun).
            double real = Math.Max(0, now - v.Since);
            v.Since = now;
            if (!v.Paused) v.Position += real * MathF.Max(v.Pitch, 0f);
            float length = v.Clip!.length;
            if (v.Position >= length)
            {
                // A one-shot ended by itself; a looping voice goes round.
                if (!v.Loop || length <= 0f)
                {
                    Release(i, false);
                    continue;
                }
                v.Position %= length;
            }
            Weigh(ref v, listener);
            if (v.World)
            {
                rankKeys[ranked] = -v.Audibility;
                rankOrder[ranked++] = i;
            }
        }
        Array.Sort(rankKeys, rankOrder, 0, ranked);
        for (int r = 0; r < ranked; r++)
        {
            int i = rankOrder[r];
            ref var v = ref voices[i];
            bool heard = r < MaxWorldVoices && v.Audibility > Silent;
            if (heard && !v.Sounding)
            {
                // A waiting loop comes back from its start, as the device plays it.
                v.Sounding = true;
                v.Pending = true;
                v.Position = 0;
                v.Since = now;
            }
            else if (!heard && v.Sounding)
            {
                Drop(i);
            }
        }
        float target = Target(-1);
        double frame = Math.Max(0, now - (double.IsNaN(lastFrame) ? now : lastFrame));
        lastFrame = now;
        duck = target <= duck ? target : duck + (target - duck) * (float)(1 - Math.Exp(-frame / Recovery));
        // Changes first (a lower gain goes out before new voices come in), then the starts.
        for (int i = 0; i < used; i++)
            if (voices[i].Live && voices[i].Sounding && !voices[i].Pending) Send(i);
        for (int i = 0; i < used; i++)
        {
            ref var v = ref voices[i];
            if (!v.Live || !v.Pending) continue;
            v.Pending = false;
            Start(i);
        }
        Backend.Tick();
    }

    /// <inheritdoc/>
    public void Dispose() => Backend.Dispose();
}
