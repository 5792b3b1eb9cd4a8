using System.Numerics;

namespace Tumblewar.Engine;

/// <summary>
/// The root of a user-interface tree, drawn over the 3D scene. Its elements are laid out in canvas units
/// on a reference resolution that is scaled to the window: the scale blends (in log space) the width ratio
/// and the height ratio by <see cref="matchWidthOrHeight"/>.
/// </summary>
public sealed class Canvas : Behaviour
{
    /// <summary>The resolution the layout is designed for.</summary>
    public Vector2 referenceResolution = new(1280, 720);
    /// <summary>0 scales with the window width, 1 with its height, 0.5 with both equally.</summary>
    public float matchWidthOrHeight = 0.5f;
    /// <summary>Canvases with a higher order draw later (on top) and are hit first.</summary>
    public int sortingOrder;

    /// <summary>Window pixels per canvas unit from the latest layout pass.</summary>
    [NonSerialized] internal float scale = 1f;
    [NonSerialized] internal long creation;

    /// <summary>Window pixels per canvas unit from the latest layout pass.</summary>
    public float scaleFactor => scale;

    /// <summary>The scale for a window of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public float ScaleFor(float width, float height)
    {
        if (referenceResolution.X <= 0 || referenceResolution.Y <= 0 || width <= 0 || height <= 0) return 1f;
        float lw = MathF.Log2(width / referenceResolution.X), lh = MathF.Log2(height / referenceResolution.Y);
        float m = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, lw + (lh - lw) * m);
    }

    /// <inheritdoc/>
    protected override void OnEnable() => UiSystem.Of(Engine).AddCanvas(this);

    /// <inheritdoc/>
    protected override void OnDisable() => Engine.TryService<UiSystem>()?.RemoveCanvas(this);
}
