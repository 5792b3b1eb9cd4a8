namespace Tumblewar.Engine;

/// <summary>Where a text sits inside its rectangle.</summary>
public enum TextAnchor
{
    /// <summary>Top, left.</summary>
    UpperLeft,
    /// <summary>Top, centred.</summary>
    UpperCenter,
    /// <summary>Top, right.</summary>
    UpperRight,
    /// <summary>Middle, left.</summary>
    MiddleLeft,
    /// <summary>Middle, centred.</summary>
    MiddleCenter,
    /// <summary>Middle, right.</summary>
    MiddleRight,
    /// <summary>Bottom, left.</summary>
    LowerLeft,
    /// <summary>Bottom, centred.</summary>
    LowerCenter,
    /// <summary>Bottom, right.</summary>
    LowerRight,
}

/// <summary>A text drawn with the interface font inside its rectangle.</summary>
public sealed class Text : Graphic
{
    /// <summary>The text; "\n" starts a new line.</summary>
    public string text = "";
    /// <summary>Glyph size in canvas units.</summary>
    public float fontSize = 24;
    /// <summary>Placement inside the rectangle.</summary>
    public TextAnchor alignment = TextAnchor.UpperLeft;
    /// <summary>When true, lines longer than the rectangle break (at spaces, or between CJK characters).</summary>
    public bool wrap = true;
    /// <summary>Line height as a multiple of the font size.</summary>
    public float lineSpacing = 1.2f;

    /// <summary>Texts are labels: by default they do not catch touches, so the control under them does.</summary>
    public Text() => raycastTarget = false;
}
