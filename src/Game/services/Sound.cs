using Tumblewar.Engine;

namespace Tumblewar.Game;

/// <summary>One entry of the app controller's sound registry.</summary>
public sealed class Sound
{
    /// <summary>The key by which the sound is played, stopped or fetched.</summary>
    public string name = "";
    /// <summary>The sound itself.</summary>
    public AudioClip? clip;
    /// <summary>Volume given to the entry's audio source (0 to 1).</summary>
    public float volume = 1f;
    /// <summary>Pitch given to the entry's audio source (1 = normal).</summary>
    public float pitsh = 1f;
    /// <summary>Whether the audio source repeats the clip.</summary>
    public bool loop;
    /// <summary>The audio source made for this entry when the controller is created.</summary>
    [NonSerialized] public AudioSource? source;
}
