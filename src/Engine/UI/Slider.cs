using System.Numerics;

namespace Tumblewar.Engine;

/// <summary>A number between a minimum and a maximum, set by dragging a finger along the control (left is the minimum).</summary>
public sealed class Slider : Selectable
{
    float val;

    /// <summary>The smallest value.</summary>
    public float minValue;
    /// <summary>The largest value.</summary>
    public float maxValue = 1f;
    /// <summary>When true, values are rounded to whole numbers.</summary>
    public bool wholeNumbers;
    /// <summary>The bar that grows from the left up to the value (its anchors are set by the slider).</summary>
    public RectTransform? fillRect;
    /// <summary>The knob placed at the value (its anchors are set by the slider).</summary>
    public RectTransform? handleRect;

    /// <summary>Handlers called when the value changes (dynamic handlers receive the new value).</summary>
    public readonly UiEvent<float> onValueChanged = new();

    /// <summary>The value, clamped to the range (and rounded with <see cref="wholeNumbers"/>); a change calls the handlers.</summary>
    public float value
    {
        get => val;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction 0..1 of the range.</summary>
    public float normalizedValue
    {
        get => maxValue == minValue ? 0f : (val - minValue) / (maxValue - minValue);
        set => this.value = minValue + (maxValue - minValue) * Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Sets the value without calling the handlers.</summary>
    public void SetValueWithoutNotify(float v) => Set(v, false);

    void Set(float v, bool notify)
    {
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        UpdateVisuals(v);
        if (v == val) return;
        val = v;
        if (notify) onValueChanged.Invoke(v);
    }

    void UpdateVisuals(float v)
    {
        float t = maxValue == minValue ? 0f : (v - minValue) / (maxValue - minValue);
        if (fillRect is not null)
        {
            fillRect.anchorMin = Vector2.Zero;
            fillRect.anchorMax = new Vector2(t, 1);
        }
        if (handleRect is not null)
        {
            handleRect.anchorMin = new Vector2(t, 0);
            handleRect.anchorMax = new Vector2(t, 1);
        }
    }

    internal override void PointerDown(Vector2 position) => PointerDrag(position);

    internal override void PointerDrag(Vector2 position)
    {
        var rt = GetComponent<RectTransform>();
        if (rt is null || rt.screen.width <= 0) return;
        normalizedValue = Math.Clamp((position.X - rt.screen.x) / rt.screen.width, 0f, 1f);
    }

    internal protected override void OnCopiedInternal(Component original)
    {
        var o = (Slider)original;
        val = o.val;
        onValueChanged.CopyFrom(o.onValueChanged);
        base.OnCopiedInternal(original);
    }
}
