namespace Tumblewar.Engine;

/// <summary>A filled rectangle of one colour, optionally with rounded corners, or a picture.</summary>
public sealed class Image : Graphic
{
    /// <summary>Corner radius in canvas units (0 = square corners).</summary>
    public float cornerRadius;
    /// <summary>Colour of a line drawn along the inside of the edge (its alpha 0 = no line).</summary>
    public Color outlineColor = new(0f, 0f, 0f, 0f);
    /// <summary>Width of that line in canvas units.</summary>
    public float outlineWidth;
    /// <summary>When set, the image shows this picture, tinted by its colour, instead of a filled rectangle.</summary>
    public UiPicture? picture;
}
