/*
 * Builds menu elements in code on the engine's GameObject and component model. Rect and Fill
 * create a parented object with a RectTransform, the first at a given place and size, the second
 * stretched over its parent. Panel and Label add an Image or a Text to a Rect, and Button, Slider
 * and Toggle assemble these pieces before adding the component that reacts to input. The only
 * shared state is the read-only palette, so calls do not depend on one another.
 */
using System.Numerics;
using Tumblewar.Engine;

namespace Tumblewar.Game;

/// <summary>Small builders for the menu, splash and fade interfaces: rectangles, cards, labels, buttons, sliders and toggles.</summary>
internal static class Widgets
{
    public static readonly Color Ink = new(0.10f, 0.11f, 0.14f);
    /// <summary>
    /// The fourth component is opacity: at 0.94 a little of what lies behind a card shows through.
    /// </summary>
    public static readonly Color Card = new(0.97f, 0.97f, 0.95f, 0.94f);
    public static readonly Color Accent = new(0.98f, 0.62f, 0.16f);
    public static readonly Color Green = new(0.22f, 0.68f, 0.30f);
    public static readonly Color Night = new(0.07f, 0.08f, 0.11f);
    public static readonly Color Muted = new(0.40f, 0.42f, 0.47f);

    /// <summary>An empty element placed at <paramref name="anchor"/> of its parent.</summary>
    public static GameObject Rect(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        // Without a pivot, pos gives the element's centre; a pivot of (0, 0.5) makes it the middle
        // of the left edge instead.
        go.AddComponent<RectTransform>().Place(anchor, pos, size, pivot ?? new Vector2(0.5f, 0.5f));
        return go;
    }

    /// <summary>An element that covers its whole parent.</summary>
    public static GameObject Fill(Transform? parent, string name)
    {
        var go = new GameObject(name);
        // The parent may be null here, unlike in Rect, so this can also create an element that has
        // no parent.
        go.transform.SetParent(parent, false);
        go.AddComponent<RectTransform>().Stretch();
        return go;
    }

    /// <summary>A rounded, coloured card.</summary>
    public static GameObject Panel(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color colour, float radius = 18)
    {
        var go = Rect(parent, name, anchor, pos, size);
        var img = go.AddComponent<Image>();
        img.color = colour;
        img.cornerRadius = radius;
        return go;
    }

    /// <summary>
    /// Text in a box placed by Rect. The pivot decides which point of the box sits at pos, while
    /// align places the text inside the box, so a caption that starts at a fixed x needs both set
    /// to the left, as in Toggle.
    /// </summary>
    public static Text Label(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, string text, float fontSize, Color colour, TextAnchor align = TextAnchor.MiddleCenter, Vector2? pivot = null)
    {
        var t = Rect(parent, name, anchor, pos, size, pivot).AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = colour;
        t.alignment = align;
        return t;
    }

    /// <summary>A rounded button with a centred caption (child "Text").</summary>
    public static Button Button(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, string caption, float fontSize, Color? colour = null, Color? ink = null, float radius = 14)
    {
        var go = Panel(parent, name, anchor, pos, size, colour ?? Color.white, radius);
        var b = go.AddComponent<Button>();
        var t = Label(go.transform, "Text", new(0.5f, 0.5f), Vector2.Zero, size, caption, fontSize, ink ?? Ink);
        // Replaces the fixed placement Label has just made, so the caption covers the button.
        t.rectTransform.Stretch();
        return b;
    }

    /// <summary>A fade on <paramref name="go"/>: the fade behaviour and a frame-timed animator playing <paramref name="controller"/>.</summary>
    public static (Fad fad, Animator animator) Animated(GameObject go, AnimatorController controller)
    {
        var fad = go.AddComponent<Fad>();
        var anim = go.AddComponent<Animator>();
        anim.updateMode = AnimatorUpdateMode.Frame;
        anim.runtimeAnimatorController = controller;
        return (fad, anim);
    }

    /// <summary>A horizontal slider: a track, a fill up to the value and a round knob.</summary>
    public static Slider Slider(Transform parent, string name, Vector2 pos, Vector2 size, float min, float max, Color fill)
    {
        // A radius of half the height rounds the ends fully: a track 20 high gets radius 10.
        var track = Panel(parent, name, new(0.5f, 0.5f), pos, size, new Color(0.84f, 0.85f, 0.88f), size.Y / 2);
        var fillGo = Fill(track.transform, "Fill");
        var fillImg = fillGo.AddComponent<Image>();
        fillImg.color = fill;
        fillImg.cornerRadius = size.Y / 2;
        // Fill and knob ignore the pointer, leaving hits to the track, which carries the Slider.
        fillImg.raycastTarget = false;
        var knobArea = Fill(track.transform, "Handle Slide Area");
        var knob = new GameObject("Handle");
        knob.transform.SetParent(knobArea.transform, false);
        var knobRect = knob.AddComponent<RectTransform>();
        knobRect.pivot = new Vector2(0.5f, 0.5f);
        // Scales with the track's height: for 20 the knob is 44 wide and 24 high, and its radius
        // of 12 is half that height.
        knobRect.sizeDelta = new Vector2(size.Y * 2.2f, size.Y * 1.2f);
        var knobImg = knob.AddComponent<Image>();
        knobImg.color = Color.white;
        knobImg.cornerRadius = size.Y * 0.6f;
        knobImg.raycastTarget = false;
        var s = track.AddComponent<Slider>();
        s.minValue = min;
        s.maxValue = max;
        s.fillRect = fillGo.GetComponent<RectTransform>();
        s.handleRect = knobRect;
        return s;
    }

    /// <summary>A toggle: a rounded box with a check mark shown while on, and a caption beside it.</summary>
    public static Toggle Toggle(Transform parent, string name, Vector2 pos, string caption, Color check)
    {
        var go = Rect(parent, name, new(0.5f, 0.5f), pos, new Vector2(150, 52));
        var hit = go.AddComponent<Image>();
        // Fully transparent, this image draws nothing but gives the toggle a hit area of 150 by
        // 52, caption included; box and mark opt out of hits below.
        hit.color = new Color(1f, 1f, 1f, 0f);
        // Centred at x 26 and 40 wide, the box spans 6 to 46; the caption runs from 58 to 148,
        // inside the width of 150.
        var box = Panel(go.transform, "Background", new(0f, 0.5f), new(26, 0), new(40, 40), new Color(0.84f, 0.85f, 0.88f), 10);
        box.GetComponent<Image>()!.raycastTarget = false;
        var mark = Panel(box.transform, "Checkmark", new(0.5f, 0.5f), Vector2.Zero, new(26, 26), check, 7);
        mark.GetComponent<Image>()!.raycastTarget = false;
        Label(go.transform, "Label", new(0f, 0.5f), new(58, 0), new(90, 44), caption, 28, Ink, TextAnchor.MiddleLeft, new Vector2(0f, 0.5f));
        var t = go.AddComponent<Toggle>();
        t.targetGraphic = box.GetComponent<Image>();
        t.graphic = mark.GetComponent<Image>();
        return t;
    }
}
