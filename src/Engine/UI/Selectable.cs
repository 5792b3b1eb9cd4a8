namespace Tumblewar.Engine;

/// <summary>The tints a control gives its graphic in each state (multiplied into the graphic's colour).</summary>
public struct ColorBlock
{
    /// <summary>Tint while idle.</summary>
    public Color normalColor;
    /// <summary>Tint while a finger holds the control.</summary>
    public Color pressedColor;
    /// <summary>Tint while the control does not respond.</summary>
    public Color disabledColor;

    /// <summary>White when idle, light grey when pressed, half-transparent grey when disabled.</summary>
    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        pressedColor = new Color(200f / 255f, 200f / 255f, 200f / 255f),
        disabledColor = new Color(200f / 255f, 200f / 255f, 200f / 255f, 0.5f),
    };
}

/// <summary>Base of the controls a touch can press: buttons, toggles, sliders.</summary>
public abstract class Selectable : Behaviour
{
    /// <summary>When false, the control ignores touches and shows its disabled tint.</summary>
    public bool interactable = true;
    /// <summary>The graphic the control tints; the image on the same object when not set.</summary>
    public Graphic? targetGraphic;
    /// <summary>Tints per state.</summary>
    public ColorBlock colors = ColorBlock.defaultColorBlock;

    /// <summary>Fingers currently holding the control and over it.</summary>
    [NonSerialized] internal int pressedBy;
    /// <summary>Whether every canvas group above lets the control respond (from the latest layout pass).</summary>
    [NonSerialized] internal bool groupsAllow = true;

    /// <summary>The control's image (the target graphic, or the image on its own object).</summary>
    public Image? image
    {
        get => (targetGraphic ?? GetComponent<Image>()) as Image;
        set => targetGraphic = value;
    }

    /// <summary>True when the control responds now: interactable, active, enabled and not switched off by a canvas group.</summary>
    public bool IsInteractable() => interactable && isActiveAndEnabled && groupsAllow;

    /// <summary>True while a finger holds the control.</summary>
    public bool isPressed => pressedBy > 0;

    internal Graphic? Target => targetGraphic ?? GetComponent<Graphic>();

    internal Color CurrentTint => !IsInteractable() ? colors.disabledColor : pressedBy > 0 ? colors.pressedColor : colors.normalColor;

    /// <inheritdoc/>
    protected override void OnDisable() => pressedBy = 0;

    /// <summary>A finger went down on the control at <paramref name="position"/> (window pixels).</summary>
    internal virtual void PointerDown(System.Numerics.Vector2 position) { }

    /// <summary>A pressing finger moved to <paramref name="position"/>.</summary>
    internal virtual void PointerDrag(System.Numerics.Vector2 position) { }

    /// <summary>A finger went down and came up on the control.</summary>
    internal virtual void Click() { }
}
