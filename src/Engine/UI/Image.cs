namespace Tumblewar.Engine;

/// <summary>A filled rectangle of one colour, optionally with rounded corners.</summary>
public sealed class Image : Graphic
{
    /// <summary>Corner radius in canvas units (0 = square corners).</summary>
    public float cornerRadius;
}
