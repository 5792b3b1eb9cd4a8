namespace Tumblewar.Engine;

/// <summary>What is wrong with a laid-out interface.</summary>
public enum LayoutFaultKind
{
    /// <summary>Two elements that catch touches overlap, neither inside the other.</summary>
    Overlap,
    /// <summary>An element lies partly outside the window, or outside the panel it sits on.</summary>
    Outside,
    /// <summary>A text needs more room than its rectangle, or its ink leaves the element it sits on.</summary>
    LabelDoesNotFit,
    /// <summary>A text lies under or over an element that is not its own (another control, a picture drawn over it, another text).</summary>
    LabelCovered,
}

/// <summary>One fault of a layout: its kind, the elements concerned (their paths from the canvas) and a sentence that says it.</summary>
public readonly record struct LayoutFault(LayoutFaultKind Kind, string Element, string Other, string Message)
{
    /// <inheritdoc/>
    public override string ToString() => Message;
}

/// <summary>
/// Checks what a player sees of an interface against three rules: no control overlaps another, nothing
/// leaves the window, and every text fits inside its rectangle and the element it sits on, uncovered.
/// Only what lies at or above the top-most drawn full-window shade that catches touches (an open dialog)
/// is checked: what lies below can be neither seen clearly nor touched.
/// </summary>
public static class LayoutCheck
{
    const float Slack = 0.5f;
    // Below this alpha a graphic counts as not drawn.
    const float Unseen = 0.02f;
    // A picture drawn over a text with less alpha than this leaves the text readable.
    const float SeeThrough = 0.25f;

    /// <summary>The faults of <paramref name="elements"/> (a <see cref="UiSystem.Snapshot"/> of a window of <paramref name="width"/> × <paramref name="height"/> pixels), texts measured with <paramref name="font"/>.</summary>
    public static List<LayoutFault> Check(IReadOnlyList<UiElement> elements, float width, float height, FontMetrics font)
    {
        var faults = new List<LayoutFault>();
        int n = elements.Count;
        bool Drawn(int i) => elements[i].Alpha > Unseen && elements[i].Rect.width > 0 && elements[i].Rect.height > 0
            && (elements[i].Graphic is not Text t || !string.IsNullOrEmpty(t.text));
        bool Full(int i)
        {
            var r = elements[i].Rect;
            return r.xMin <= Slack && r.yMin <= Slack && r.xMax >= width - Slack && r.yMax >= height - Slack;
        }

        int start = 0;
        for (int i = n - 1; i >= 0; i--)
            if (elements[i].Graphic is Image && elements[i].CatchesTouches && Drawn(i) && Full(i)) { start = i; break; }

        var touch = new List<int>();
        for (int i = start; i < n; i++)
            if (elements[i].CatchesTouches && !Full(i) && elements[i].Rect.width > 0 && elements[i].Rect.height > 0) touch.Add(i);

        // Texts: their ink, measured as the renderer lays it out.
        var ink = new Dictionary<int, ScreenRect>();
        var lines = new List<string>();
        for (int i = start; i < n; i++)
        {
            if (elements[i].Graphic is not Text t || !Drawn(i)) continue;
            var r = elements[i].Rect;
            float px = t.fontSize * elements[i].Unit;
            TextLayout.Wrap(t.text, r.width + Slack, t.wrap, c => font.Advance(c, px), lines);
            float widest = 0;
            foreach (var line in lines)
            {
                float w = 0;
                foreach (var c in line) w += font.Advance(c, px);
                widest = MathF.Max(widest, w);
            }
            float block = px * t.lineSpacing * (lines.Count - 1) + px;
            int row = (int)t.alignment / 3, col = (int)t.alignment % 3;
            float x = col switch { 0 => r.xMin, 1 => r.xMin + (r.width - widest) / 2, _ => r.xMax - widest };
            float top = row switch { 0 => r.yMax, 1 => r.yMax - (r.height - block) / 2, _ => r.yMin + block };
            var box = new ScreenRect(x, top - block, widest, block);
            ink[i] = box;
            foreach (var c in t.text)
                if (!char.IsControl(c) && !font.Has(c))
                {
                    faults.Add(new(LayoutFaultKind.LabelDoesNotFit, Path(elements[i].Graphic), "",
                        $"the text \"{t.text}\" of {Path(elements[i].Graphic)} has '{c}', which the font lacks"));
                    break;
                }
            if (widest > r.width + Slack || block > r.height + Slack)
                faults.Add(new(LayoutFaultKind.LabelDoesNotFit, Path(elements[i].Graphic), "",
                    $"the text \"{t.text}\" of {Path(elements[i].Graphic)} needs {widest:0} × {block:0} px in {r.width:0} × {r.height:0}"));
            // The element it sits on: the nearest image above it in the hierarchy.
            for (int j = i - 1; j >= start; j--)
            {
                if (elements[j].Graphic is not Image || !IsAncestor(elements[j].Graphic, elements[i].Graphic)) continue;
                if (!Inside(box, elements[j].Rect))
                    faults.Add(new(LayoutFaultKind.LabelDoesNotFit, Path(elements[i].Graphic), Path(elements[j].Graphic),
                        $"the text \"{t.text}\" of {Path(elements[i].Graphic)} sticks out of {Path(elements[j].Graphic)}"));
                break;
            }
        }

        for (int i = start; i < n; i++)
        {
            if (!Drawn(i) && !elements[i].CatchesTouches) continue;
            var box = ink.TryGetValue(i, out var b) ? b : elements[i].Rect;
            if (elements[i].Graphic is Image && Full(i)) continue;
            if (box.xMin < -Slack || box.yMin < -Slack || box.xMax > width + Slack || box.yMax > height + Slack)
                faults.Add(new(LayoutFaultKind.Outside, Path(elements[i].Graphic), "",
                    $"{Path(elements[i].Graphic)} at ({box.xMin:0}, {box.yMin:0}) to ({box.xMax:0}, {box.yMax:0}) leaves the {width:0} × {height:0} window"));
        }

        // A control on a panel stays on it (a slider's knob, which catches nothing, may stand out of its track).
        for (int i = start; i < n; i++)
        {
            if (!elements[i].CatchesTouches || Full(i)) continue;
            for (int j = i - 1; j >= start; j--)
            {
                if (elements[j].Graphic is not Image || Full(j) || !Drawn(j) || !IsAncestor(elements[j].Graphic, elements[i].Graphic)) continue;
                if (!Inside(elements[i].Rect, elements[j].Rect))
                    faults.Add(new(LayoutFaultKind.Outside, Path(elements[i].Graphic), Path(elements[j].Graphic),
                        $"{Path(elements[i].Graphic)} sticks out of {Path(elements[j].Graphic)}"));
                break;
            }
        }

        for (int a = 0; a < touch.Count; a++)
            for (int c = a + 1; c < touch.Count; c++)
            {
                var (p, q) = (elements[touch[a]], elements[touch[c]]);
                if (Related(p.Graphic, q.Graphic) || !Meets(p.Rect, q.Rect)) continue;
                faults.Add(new(LayoutFaultKind.Overlap, Path(p.Graphic), Path(q.Graphic), $"{Path(p.Graphic)} overlaps {Path(q.Graphic)}"));
            }

        foreach (var (i, box) in ink)
        {
            var text = elements[i].Graphic;
            for (int j = start; j < n; j++)
            {
                if (j == i || Related(text, elements[j].Graphic)) continue;
                var other = elements[j];
                bool control = other.CatchesTouches && !Full(j);
                bool drawnOver = j > i && other.Graphic is Image && other.Alpha >= SeeThrough && !Full(j);
                bool otherText = ink.TryGetValue(j, out var otherInk) && j > i;
                bool meets = otherText ? Meets(box, otherInk) : Meets(box, other.Rect);
                if (!meets || !(control || drawnOver || otherText)) continue;
                faults.Add(new(LayoutFaultKind.LabelCovered, Path(text), Path(other.Graphic),
                    $"the text \"{((Text)text).text}\" of {Path(text)} meets {Path(other.Graphic)}"));
            }
        }
        return faults;
    }

    static bool Inside(ScreenRect inner, ScreenRect outer)
        => inner.xMin >= outer.xMin - Slack && inner.yMin >= outer.yMin - Slack && inner.xMax <= outer.xMax + Slack && inner.yMax <= outer.yMax + Slack;

    // Overlapping by more than the slack in both directions (touching edges do not count).
    static bool Meets(ScreenRect p, ScreenRect q)
        => MathF.Min(p.xMax, q.xMax) - MathF.Max(p.xMin, q.xMin) > Slack && MathF.Min(p.yMax, q.yMax) - MathF.Max(p.yMin, q.yMin) > Slack;

    static bool Related(Graphic a, Graphic b) => IsAncestor(a, b) || IsAncestor(b, a);

    /// <summary>True when <paramref name="a"/>'s object is <paramref name="b"/>'s or one of its parents.</summary>
    static bool IsAncestor(Graphic a, Graphic b)
    {
        for (var t = b.transform; t is not null; t = t.parent)
            if (t == a.transform) return true;
        return false;
    }

    /// <summary>The element's object path from its canvas, e.g. "Canvas/NextLevel/btnext".</summary>
    public static string Path(Component c)
    {
        var parts = new List<string>();
        for (var t = c.transform; t is not null; t = t.parent)
        {
            parts.Add(t.gameObject.name);
            if (t.gameObject.GetComponent<Canvas>() is not null) break;
        }
        parts.Reverse();
        return string.Join('/', parts);
    }
}
