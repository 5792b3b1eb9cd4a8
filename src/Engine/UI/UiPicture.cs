namespace Tumblewar.Engine;

/// <summary>
/// A picture of a small scene for an <see cref="Image"/>: the window builds the scene in an engine of its own
/// with <see cref="Build"/>, draws it once with its renderer through that scene's main camera (a camera background
/// of alpha 0 leaves the picture's background clear) and shows the result in the image's rectangle. Without a
/// window nothing is drawn; the image lays out like any other.
/// </summary>
public sealed class UiPicture
{
    /// <summary>Creates a picture of <paramref name="width"/> × <paramref name="height"/> canvas units, named <paramref name="name"/>.</summary>
    public UiPicture(string name, int width, int height, Action<GameEngine> build)
    {
        Name = name;
        Width = width;
        Height = height;
        Build = build;
    }

    /// <summary>What the picture shows, for messages.</summary>
    public string Name { get; }

    /// <summary>Width in canvas units (the window renders it at the pixels its rectangle takes, or more).</summary>
    public int Width { get; }

    /// <summary>Height in canvas units.</summary>
    public int Height { get; }

    /// <summary>Builds the scene to draw in the engine it is given (which is current while it runs).</summary>
    public Action<GameEngine> Build { get; }
}
