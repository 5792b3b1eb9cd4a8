namespace Tumblewar.Engine;

/// <summary>How one voice sounds: its gain (0..1), its pan (-1 left, 0 centre, +1 right), its pitch and whether it repeats.</summary>
public readonly record struct VoiceMix(float Gain, float Pan, float Pitch, bool Loop);

/// <summary>
/// What an audio backend does. The engine's <see cref="AudioSystem"/> decides which voices sound and how loud;
/// a backend only plays numbered voices. A voice's number stays its own until it is stopped or its clip has ended,
/// and is then given to later voices.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>True when sound really reaches a device.</summary>
    bool IsAudible { get; }
    /// <summary>Starts voice <paramref name="voice"/> on <paramref name="clip"/> from its beginning (whatever it played before ends).</summary>
    void Start(int voice, AudioClip clip, in VoiceMix mix);
    /// <summary>Stops a voice.</summary>
    void Stop(int voice);
    /// <summary>Pauses a voice.</summary>
    void Pause(int voice);
    /// <summary>Resumes a paused voice.</summary>
    void Resume(int voice);
    /// <summary>Changes a playing voice's gain, pan, pitch or loop.</summary>
    void Set(int voice, in VoiceMix mix);
    /// <summary>Sets the master volume (0..1).</summary>
    void SetMasterVolume(float volume);
    /// <summary>The engine's real (unscaled) time in seconds, told before the requests made at that time.</summary>
    void SetTime(double now);
    /// <summary>Called at the end of every frame.</summary>
    void Tick();
}

/// <summary>
/// The pan law every backend follows: the level of each side for a pan in -1..1. It is a fast sine approximation,
/// x(3 - x²)/2 of x = (1 ± pan)/2, so a sound keeps nearly the same power across the field; the centre gives
/// 0.6875 on each side and a hard pan 1 on one side and 0 on the other.
/// </summary>
public static class PanLaw
{
    /// <summary>The left and right levels of a voice of gain 1 at <paramref name="pan"/>.</summary>
    public static (float left, float right) Levels(float pan)
    {
        float r = (1f + Math.Clamp(pan, -1f, 1f)) * 0.5f, l = 1f - r;
        return (0.5f * l * (3f - l * l), 0.5f * r * (3f - r * r));
    }
}

/// <summary>A backend that plays nothing (no device, or headless runs).</summary>
public class SilentAudio : IAudioBackend
{
    /// <inheritdoc/>
    public bool IsAudible => false;
    /// <inheritdoc/>
    public virtual void Start(int voice, AudioClip clip, in VoiceMix mix) { }
    /// <inheritdoc/>
    public virtual void Stop(int voice) { }
    /// <inheritdoc/>
    public virtual void Pause(int voice) { }
    /// <inheritdoc/>
    public virtual void Resume(int voice) { }
    /// <inheritdoc/>
    public virtual void Set(int voice, in VoiceMix mix) { }
    /// <inheritdoc/>
    public virtual void SetMasterVolume(float volume) { }
    /// <inheritdoc/>
    public virtual void SetTime(double now) { }
    /// <inheritdoc/>
    public virtual void Tick() { }
    /// <inheritdoc/>
    public void Dispose() => GC.SuppressFinalize(this);
}
