using System.Numerics;
using Tumblewar.Engine;

namespace Tumblewar.Game;

/// <summary>
/// How the game places its sounds in the battle: every fighter, projectile and effect sounds from where it is,
/// at full volume within <see cref="MinDistance"/> of the camera (a fighter seen from its shoulder, the fight in
/// front of the start view fairly close), fading with distance, silent past <see cref="MaxDistance"/> (beyond the
/// largest map).
/// </summary>
public static class WorldSound
{
    /// <summary>Metres within which a sound of the battle plays at full volume.</summary>
    public const float MinDistance = 12f;
    /// <summary>Metres at which a sound of the battle falls silent.</summary>
    public const float MaxDistance = 180f;

    /// <summary>Adds a placed audio source to <paramref name="go"/>; with <paramref name="onAppear"/> it plays that clip when the object appears.</summary>
    public static AudioSource Add(GameObject go, AudioClip? onAppear = null, float volume = 1f, float pitch = 1f)
    {
        var s = go.AddComponent<AudioSource>();
        s.spatialBlend = 1f;
        s.minDistance = MinDistance;
        s.maxDistance = MaxDistance;
        s.volume = volume;
        s.pitch = pitch;
        s.clip = onAppear;
        s.playOnAwake = onAppear is not null;
        return s;
    }

    /// <summary>Plays <paramref name="clip"/> once where something struck, whatever becomes of the striker.</summary>
    public static void PlayAt(AudioClip clip, Vector3 at, float volume = 1f) => AudioSource.PlayClipAtPoint(clip, at, volume, MinDistance, MaxDistance);
}
