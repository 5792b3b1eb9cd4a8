namespace Tumblewar.Engine;

/// <summary>Settings of the full-screen colour pass: exposure, contrast, saturation, vignette and tint.</summary>
public sealed class PostProcessProfile
{
    /// <summary>Name of the profile.</summary>
    public string name = "profile";

    /// <summary>Exposure in stops (0 leaves brightness as is, +1 doubles it).</summary>
    public float exposure;

    /// <summary>Contrast factor around mid grey (1 leaves it as is).</summary>
    public float contrast = 1f;

    /// <summary>Saturation factor (0 grey, 1 as is).</summary>
    public float saturation = 1f;

    /// <summary>Darkening towards the corners, 0..1.</summary>
    public float vignette;

    /// <summary>Colour the image is multiplied by.</summary>
    public Color tint = Color.white;

    /// <summary>A profile that leaves the image unchanged.</summary>
    public static PostProcessProfile Neutral() => new() { name = "neutral" };

    /// <inheritdoc/>
    public override string ToString() => name;
}
