using System.Numerics;

namespace Tumblewar.Engine;

/// <summary>
/// The layout of a user-interface element inside its parent's rectangle: anchors (fractions of the
/// parent), a pivot (fraction of itself), the pivot's offset from the anchors and the size beyond the
/// anchors' span. Units are canvas units (the canvas reference resolution); y grows upwards.
/// </summary>
public sealed class RectTransform : Component
{
    /// <summary>Lower-left anchor as a fraction of the parent rectangle.</summary>
    public Vector2 anchorMin = new(0.5f, 0.5f);
    /// <summary>Upper-right anchor as a fraction of the parent rectangle.</summary>
    public Vector2 anchorMax = new(0.5f, 0.5f);
    /// <summary>The point of this rectangle (fraction of its size) that sits at the anchored position.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);
    /// <summary>Offset of the pivot from the point the anchors give.</summary>
    public Vector2 anchoredPosition;
    /// <summary>Size added to the span between the anchors (the plain size when both anchors coincide).</summary>
    public Vector2 sizeDelta = new(100, 100);

    /// <summary>Last computed rectangle in window pixels (origin bottom-left), set by the layout pass.</summary>
    [NonSerialized] internal ScreenRect screen;
    /// <summary>Last computed rectangle in the parent's canvas units.</summary>
    [NonSerialized] internal ScreenRect local;
    /// <summary>Frame of the layout pass that last placed this element (0 = never).</summary>
    [NonSerialized] internal int layoutStamp;

    /// <summary>The rectangle in window pixels from the latest layout pass (origin bottom-left, y up).</summary>
    public ScreenRect screenRect => screen;

    /// <summary>The rectangle in canvas units (in the space of the parent, before scaling), from the latest layout pass.</summary>
    public ScreenRect rect => local;

    /// <summary>Stretches over the whole parent with no margins.</summary>
    public RectTransform Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        anchoredPosition = Vector2.Zero;
        sizeDelta = Vector2.Zero;
        return this;
    }

    /// <summary>Sets anchors and pivot at one point of the parent (fractions), a position offset and a fixed size.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivotAt = null)
    {
        anchorMin = anchor;
        anchorMax = anchor;
        pivot = pivotAt ?? anchor;
        anchoredPosition = position;
        sizeDelta = size;
        return this;
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var max = offsetMax;
            sizeDelta = max - value;
            anchoredPosition = value + sizeDelta * pivot;
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var min = offsetMin;
            sizeDelta = value - min;
            anchoredPosition = min + sizeDelta * pivot;
        }
    }

    /// <summary>The rectangle this element takes inside a parent rectangle <paramref name="parent"/> (same units).</summary>
    public ScreenRect LayoutIn(ScreenRect parent)
    {
        float ax0 = parent.x + anchorMin.X * parent.width, ax1 = parent.x + anchorMax.X * parent.width;
        float ay0 = parent.y + anchorMin.Y * parent.height, ay1 = parent.y + anchorMax.Y * parent.height;
        float w = ax1 - ax0 + sizeDelta.X, h = ay1 - ay0 + sizeDelta.Y;
        float px = ax0 + (ax1 - ax0) * pivot.X + anchoredPosition.X;
        float py = ay0 + (ay1 - ay0) * pivot.Y + anchoredPosition.Y;
        return new ScreenRect(px - w * pivot.X, py - h * pivot.Y, w, h);
    }
}
