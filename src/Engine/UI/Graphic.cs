namespace Tumblewar.Engine;

/// <summary>Something drawn on a canvas: a coloured rectangle or a text. Needs a <see cref="RectTransform"/> on its object.</summary>
public abstract class Graphic : Behaviour
{
    /// <summary>The colour (alpha included).</summary>
    public Color color = Color.white;
    /// <summary>When true, a touch on this element counts as a touch on the interface and reaches its controls.</summary>
    public bool raycastTarget = true;

    /// <summary>Tint set by a control that uses this graphic (pressed, disabled); multiplies the colour.</summary>
    [NonSerialized] internal Color tint = Color.white;
    /// <summary>Visibility multiplier set by a toggle that shows this graphic only while on.</summary>
    [NonSerialized] internal float shownAlpha = 1f;

    RectTransform? rectCache;

    /// <summary>The element's layout.</summary>
    public RectTransform rectTransform
    {
        get
        {
            if (rectCache is null || rectCache.IsDestroyed) rectCache = GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
            return rectCache;
        }
    }

    internal protected override void OnCopiedInternal(Component original)
    {
        rectCache = null;
        base.OnCopiedInternal(original);
    }
}
