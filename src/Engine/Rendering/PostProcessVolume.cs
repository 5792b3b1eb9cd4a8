namespace Tumblewar.Engine;

/// <summary>Put on a camera's object: the camera's image goes through the colour pass of the active profile.</summary>
public sealed class PostProcessVolume : Component
{
    bool enabledFlag = true;

    /// <summary>The active profile; swap it at run time to change the look. Null draws the image unchanged.</summary>
    public PostProcessProfile? profile;

    /// <summary>A disabled volume draws the image unchanged.</summary>
    public bool enabled
    {
        get => enabledFlag;
        set => enabledFlag = value;
    }

    /// <summary>The active profile (the same as <see cref="profile"/>).</summary>
    public PostProcessProfile? sharedProfile
    {
        get => profile;
        set => profile = value;
    }
}
