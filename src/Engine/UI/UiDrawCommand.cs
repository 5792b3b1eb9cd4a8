namespace Tumblewar.Engine;

/// <summary>What a draw command draws.</summary>
public enum UiDrawKind
{
    /// <summary>A filled rectangle (optionally rounded).</summary>
    Rect,
    /// <summary>A text inside a rectangle.</summary>
    Text,
}

/// <summary>One thing to draw on top of the scene, in window pixels (origin bottom-left, y up), in drawing order.</summary>
public struct UiDrawCommand
{
    /// <summary>Rectangle or text.</summary>
    public UiDrawKind kind;
    /// <summary>The element's rectangle in window pixels.</summary>
    public ScreenRect rect;
    /// <summary>Final colour: the element's colour times its control tint times its groups' alpha.</summary>
    public Color color;
    /// <summary>Corner radius in pixels (rectangles).</summary>
    public float cornerRadius;
    /// <summary>Colour of the edge line, its alpha times the groups' alpha (rectangles; alpha 0 = none).</summary>
    public Color outlineColor;
    /// <summary>Width of the edge line in pixels (rectangles).</summary>
    public float outlineWidth;
    /// <summary>The picture shown instead of a filled rectangle, tinted by <see cref="color"/> (rectangles; null = a plain fill).</summary>
    public UiPicture? picture;
    /// <summary>The text (texts).</summary>
    public string? text;
    /// <summary>Glyph size in pixels (texts).</summary>
    public float fontSize;
    /// <summary>Placement inside the rectangle (texts).</summary>
    public TextAnchor alignment;
    /// <summary>Whether long lines break (texts).</summary>
    public bool wrap;
    /// <summary>Line height as a multiple of the font size (texts).</summary>
    public float lineSpacing;
}
