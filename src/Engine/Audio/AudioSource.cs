using System.Numerics;

namespace Tumblewar.Engine;

/// <summary>
/// Plays one clip at a time, with volume, pitch and loop, and one-shots over it. With <see cref="spatialBlend"/> above 0
/// its sounds are placed at its object and heard from the listener (see <see cref="AudioSystem"/>).
/// </summary>
public sealed class AudioSource : Component
{
    float vol = 1f, pit = 1f;
    bool looping;
    [NonSerialized] internal int voice = -1;

    /// <summary>The clip to play.</summary>
    public AudioClip? clip;

    /// <summary>Plays the clip when the object becomes active.</summary>
    public bool playOnAwake;

    /// <summary>0: heard alike everywhere (music, interface); 1: placed at its object, by distance and direction from the listener.</summary>
    public float spatialBlend;

    /// <summary>Metres within which a placed sound plays at full volume; beyond, it falls off inversely with distance.</summary>
    public float minDistance = 1f;

    /// <summary>Metres at which a placed sound falls silent.</summary>
    public float maxDistance = 500f;

    AudioSystem Sys => AudioSystem.Of(Engine);

    /// <summary>Volume 0..1.</summary>
    public float volume
    {
        get => vol;
        set => vol = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback speed and pitch factor.</summary>
    public float pitch
    {
        get => pit;
        set => pit = value;
    }

    /// <summary>Whether the clip repeats.</summary>
    public bool loop
    {
        get => looping;
        set => looping = value;
    }

    /// <summary>True while the clip plays (not paused, not finished); a looping clip kept unheard by the voice limit counts as playing.</summary>
    public bool isPlaying => Sys.IsMainOf(voice, this) && !Sys.IsPaused(voice);

    /// <summary>Plays the clip from its start (again from its start if it plays already).</summary>
    public void Play()
    {
        if (clip is null) return;
        Sys.PlayMain(this);
    }

    /// <summary>Plays <paramref name="oneShot"/> once over whatever this source plays, at its volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip oneShot, float volumeScale = 1f) => Sys.PlayOneShot(this, oneShot, volumeScale);

    /// <summary>Plays <paramref name="clip"/> once at a fixed point of the running engine's world, with its own distances, whatever happens to the caller.</summary>
    public static void PlayClipAtPoint(AudioClip clip, Vector3 position, float volume = 1f, float minDistance = 1f, float maxDistance = 500f)
        => AudioSystem.Of(GameEngine.Current).PlayAt(clip, position, volume, minDistance, maxDistance);

    /// <summary>Stops playback of the clip (one-shots play on).</summary>
    public void Stop()
    {
        if (Sys.IsMainOf(voice, this)) Sys.Stop(voice);
        voice = -1;
    }

    /// <summary>Pauses playback.</summary>
    public void Pause()
    {
        if (Sys.IsMainOf(voice, this)) Sys.Pause(voice);
    }

    /// <summary>Resumes a paused clip.</summary>
    public void UnPause()
    {
        if (Sys.IsMainOf(voice, this)) Sys.Resume(voice);
    }

    /// <inheritdoc/>
    internal protected override void OnLiveInternal()
    {
        if (playOnAwake && !isPlaying) Play();
    }

    /// <inheritdoc/>
    internal protected override void OnNotLiveInternal() => Stop();
}
