using System.Numerics;

namespace Tumblewar.Engine;

/// <summary>
/// The interface of one engine: lays out its canvases, turns this frame's touches into presses, clicks,
/// drags and pointer-down/up calls (once per frame, after the behaviours' frame steps), answers whether a
/// touch started over a control, and lists what to draw.
/// </summary>
public sealed class UiSystem : IFrameSystem
{
    /// <summary>Runs before other frame systems, so interface handlers see the same frame as the behaviours.</summary>
    public const int FrameOrder = -1000;

    struct Element
    {
        public Graphic graphic;
        public ScreenRect screen;
        public float alpha;
        public bool blocks;
        public float unit;
    }

    sealed class Press
    {
        public int beganFrame;
        public Graphic? hit;
        public GameObject? target;
        public bool handled;
    }

    readonly GameEngine engine;
    readonly List<Canvas> canvases = new();
    readonly List<Element> elements = new();
    readonly List<Selectable> selectables = new();
    readonly List<Toggle> toggles = new();
    readonly Dictionary<int, Press> presses = new();
    readonly Stack<Press> pressPool = new();
    readonly List<int> finished = new();
    long canvasCounter;
    int layoutFrame = -1;
    Vector2 layoutSize;

    UiSystem(GameEngine engine) => this.engine = engine;

    /// <summary>Lower runs first.</summary>
    public int Order => FrameOrder;

    /// <summary>The interface system of <paramref name="e"/>, created and registered on first use.</summary>
    public static UiSystem Of(GameEngine e) => e.Service(static en =>
    {
        var s = new UiSystem(en);
        en.AddSystem(s);
        return s;
    });

    /// <summary>True when the touch <paramref name="fingerId"/> of the running engine began over a control (an element that catches touches).</summary>
    public static bool IsPointerOverControl(int fingerId)
        => GameEngine.HasCurrent && GameEngine.Current.TryService<UiSystem>() is { } s && s.PointerOverControl(fingerId);

    /// <summary>True when a control of the running engine lies under <paramref name="position"/> (window pixels, origin bottom-left).</summary>
    public static bool IsPointerOverControl(Vector2 position)
        => GameEngine.HasCurrent && GameEngine.Current.TryService<UiSystem>() is { } s && s.ControlAt(position);

    /// <summary>True when a control of the running engine lies under the pointer.</summary>
    public static bool IsPointerOverControl()
        => GameEngine.HasCurrent && IsPointerOverControl(GameEngine.Current.Input.mousePosition);

    /// <summary>True when touch <paramref name="fingerId"/> began over a control; false for unknown fingers.</summary>
    public bool PointerOverControl(int fingerId)
    {
        ResolveBegins();
        return presses.TryGetValue(fingerId, out var p) && p.hit is not null;
    }

    /// <summary>True when a control lies under <paramref name="position"/> now.</summary>
    public bool ControlAt(Vector2 position)
    {
        EnsureLayout();
        return Raycast(position) is not null;
    }

    /// <summary>The top-most touch-catching graphic under <paramref name="position"/>, or null.</summary>
    public Graphic? Raycast(Vector2 position)
    {
        for (int i = elements.Count - 1; i >= 0; i--)
        {
            var el = elements[i];
            if (el.blocks && el.graphic.raycastTarget && el.screen.Contains(position)) return el.graphic;
        }
        return null;
    }

    internal void AddCanvas(Canvas c)
    {
        if (canvases.Contains(c)) return;
        if (c.creation == 0) c.creation = ++canvasCounter;
        canvases.Add(c);
    }

    internal void RemoveCanvas(Canvas c) => canvases.Remove(c);

    /// <summary>Lays out every canvas for a window of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public void Layout(float width, float height)
    {
        layoutFrame = engine.Time.frameCount;
        layoutSize = new Vector2(width, height);
        elements.Clear();
        selectables.Clear();
        toggles.Clear();
        // Insertion sort by order, then creation: stable and allocation-free for the handful of canvases.
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && (canvases[j].sortingOrder > c.sortingOrder || (canvases[j].sortingOrder == c.sortingOrder && canvases[j].creation > c.creation)))
            {
                canvases[j + 1] = canvases[j];
                j--;
            }
            canvases[j + 1] = c;
        }
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.isActiveAndEnabled) continue;
            // A canvas inside another is laid out and drawn as part of the outer one.
            if (c.transform.parent?.gameObject.GetComponentInParent<Canvas>() is not null) continue;
            float k = c.ScaleFor(width, height);
            c.scale = k;
            var full = new ScreenRect(0, 0, width / k, height / k);
            Visit(c.gameObject, full, 0, 0, k, k, 1f, true, true, isCanvasRoot: true);
        }
    }

    void Visit(GameObject go, ScreenRect parentLocal, float ox, float oy, float kx, float ky, float alpha, bool blocks, bool groupsAllow, bool isCanvasRoot)
    {
        if (!go.activeInHierarchy) return;
        var comps = go.Components;
        RectTransform? rt = null;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is RectTransform r) { rt = r; break; }
        var local = rt is not null && !isCanvasRoot ? rt.LayoutIn(parentLocal) : parentLocal;
        var s = go.transform.localScale;
        if (!isCanvasRoot && (s.X != 1f || s.Y != 1f))
        {
            // Scale about the pivot: x -> p + s (x - p), composed with the parent's mapping.
            var pv = rt?.pivot ?? new Vector2(0.5f, 0.5f);
            float px = local.x + local.width * pv.X, py = local.y + local.height * pv.Y;
            ox += kx * px * (1 - s.X);
            oy += ky * py * (1 - s.Y);
            kx *= s.X;
            ky *= s.Y;
        }
        var screen = new ScreenRect(ox + kx * local.x, oy + ky * local.y, kx * local.width, ky * local.height);
        if (rt is not null)
        {
            rt.local = local;
            rt.screen = screen;
            rt.layoutStamp = layoutFrame;
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup g && g.isActiveAndEnabled)
            {
                if (g.ignoreParentGroups) { alpha = g.alpha; blocks = g.blocksRaycasts; groupsAllow = g.interactable; }
                else { alpha *= g.alpha; blocks &= g.blocksRaycasts; groupsAllow &= g.interactable; }
            }
        }
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Graphic gr when gr.isActiveAndEnabled:
                    elements.Add(new Element { graphic = gr, screen = screen, alpha = alpha, blocks = blocks, unit = ky });
                    break;
                case Selectable sel when sel.isActiveAndEnabled:
                    sel.groupsAllow = groupsAllow;
                    selectables.Add(sel);
                    if (sel is Toggle t) toggles.Add(t);
                    break;
            }
        }
        var ch = go.transform.children;
        for (int i = 0; i < ch.Count; i++)
            Visit(ch[i].gameObject, local, ox, oy, kx, ky, alpha, blocks, groupsAllow, false);
    }

    void EnsureLayout()
    {
        var size = engine.Input.screenSize;
        if (layoutFrame != engine.Time.frameCount || layoutSize != size) Layout(size.X, size.Y);
    }

    /// <summary>Hit-tests the touches that began this frame (once), so queries and the event pass agree.</summary>
    void ResolveBegins()
    {
        var touches = engine.Input.Touches;
        int frame = engine.Time.frameCount;
        bool laidOut = false;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.phase != TouchPhase.Began) continue;
            if (presses.TryGetValue(t.fingerId, out var p) && p.beganFrame == frame) continue;
            if (!laidOut) { EnsureLayout(); laidOut = true; }
            if (p is null)
            {
                p = pressPool.Count > 0 ? pressPool.Pop() : new Press();
                presses[t.fingerId] = p;
            }
            p.beganFrame = frame;
            p.hit = Raycast(t.position);
            p.target = p.hit is null ? null : HandlerObject(p.hit.gameObject);
            p.handled = false;
        }
    }

    /// <summary>The nearest object at or above <paramref name="go"/> that carries a control or pointer handlers.</summary>
    static GameObject? HandlerObject(GameObject go)
    {
        for (var t = go.transform; t is not null; t = t.parent)
        {
            var comps = t.gameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Selectable or PointerHandlers) return t.gameObject;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Canvas) return null;
        }
        return null;
    }

    /// <summary>Processes this frame's touches: presses, drags, clicks and pointer-down/up calls, then the control tints.</summary>
    public void FrameStep(float dt)
    {
        var size = engine.Input.screenSize;
        Layout(size.X, size.Y);
        ResolveBegins();
        var touches = engine.Input.Touches;
        finished.Clear();
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (!presses.TryGetValue(t.fingerId, out var p)) continue;
            switch (t.phase)
            {
                case TouchPhase.Began:
                    if (p.handled) break;
                    p.handled = true;
                    if (p.target is not null) Down(p.target, t.position);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    if (p.target is not null) Drag(p.target, t.position);
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    if (p.target is not null) Up(p.target, t.position, t.phase == TouchPhase.Ended);
                    finished.Add(t.fingerId);
                    break;
            }
        }
        foreach (var id in finished)
        {
            var p = presses[id];
            presses.Remove(id);
            p.hit = null;
            p.target = null;
            pressPool.Push(p);
        }
        Tint();
    }

    static void Down(GameObject target, Vector2 pos)
    {
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is PointerHandlers ph && ph.isActiveAndEnabled) ph.onPointerDown.Invoke();
            else if (comps[i] is Selectable s && s.IsInteractable())
            {
                s.pressedBy++;
                s.PointerDown(pos);
            }
        }
    }

    static void Drag(GameObject target, Vector2 pos)
    {
        if (target.IsDestroyed) return;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Selectable s && s.pressedBy > 0 && s.IsInteractable()) s.PointerDrag(pos);
    }

    void Up(GameObject target, Vector2 pos, bool ended)
    {
        if (target.IsDestroyed) return;
        var hit = ended ? Raycast(pos) : null;
        bool sameTarget = hit is not null && HandlerObject(hit.gameObject) == target;
        var comps = target.Components;
        // Pointer-up handlers run before any click, so a hold-to-move flag is cleared before the click acts.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is PointerHandlers ph && ph.isActiveAndEnabled) ph.onPointerUp.Invoke();
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Selectable s)
            {
                bool wasPressed = s.pressedBy > 0;
                if (s.pressedBy > 0) s.pressedBy--;
                // A click needs the press and the release on the same control, which must still respond.
                if (wasPressed && sameTarget && s.IsInteractable()) s.Click();
            }
        }
    }

    void Tint()
    {
        for (int i = 0; i < selectables.Count; i++)
        {
            var s = selectables[i];
            var g = s.Target;
            if (g is not null) g.tint = s.CurrentTint;
        }
        for (int i = 0; i < toggles.Count; i++)
        {
            var t = toggles[i];
            if (t.graphic is not null) t.graphic.shownAlpha = t.isOn ? 1f : 0f;
        }
    }

    /// <summary>
    /// Lays out for a window of <paramref name="width"/> × <paramref name="height"/> pixels and fills <paramref name="output"/>
    /// with every active graphic in drawing order (bottom first), drawn or not, for checks of the layout.
    /// </summary>
    public void Snapshot(int width, int height, List<UiElement> output)
    {
        output.Clear();
        Layout(width, height);
        Tint();
        foreach (var el in elements)
            output.Add(new UiElement(el.graphic, el.screen, DrawnAlpha(el), el.blocks && el.graphic.raycastTarget, el.unit));
    }

    // The alpha an element is drawn with: its colour's, its control tint's, its groups' and its toggle's.
    static float DrawnAlpha(in Element el) => el.graphic.color.a * el.graphic.tint.a * el.alpha * el.graphic.shownAlpha;

    /// <summary>Lays out for a window of <paramref name="width"/> × <paramref name="height"/> pixels and fills <paramref name="output"/> with what to draw, bottom first.</summary>
    public void BuildDrawList(int width, int height, List<UiDrawCommand> output)
    {
        output.Clear();
        Layout(width, height);
        Tint();
        for (int i = 0; i < elements.Count; i++)
        {
            var el = elements[i];
            var g = el.graphic;
            var c = g.color * g.tint;
            c.a = DrawnAlpha(el);
            if (c.a <= 0f || el.screen.width <= 0 || el.screen.height <= 0) continue;
            if (g is Image img)
            {
                output.Add(new UiDrawCommand
                {
                    kind = UiDrawKind.Rect,
                    rect = el.screen,
                    color = c,
                    cornerRadius = img.cornerRadius * el.unit,
                    outlineColor = img.outlineColor with { a = img.outlineColor.a * el.alpha * g.shownAlpha * g.tint.a },
                    outlineWidth = img.outlineWidth * el.unit,
                    picture = img.picture,
                });
            }
            else if (g is Text txt && !string.IsNullOrEmpty(txt.text))
            {
                output.Add(new UiDrawCommand
                {
                    kind = UiDrawKind.Text,
                    rect = el.screen,
                    color = c,
                    text = txt.text,
                    fontSize = txt.fontSize * el.unit,
                    alignment = txt.alignment,
                    wrap = txt.wrap,
                    lineSpacing = txt.lineSpacing,
                });
            }
        }
    }
}

/// <summary>One laid-out graphic of the interface.</summary>
/// <param name="Graphic">The image or text.</param>
/// <param name="Rect">Its rectangle in window pixels (origin bottom-left, y up).</param>
/// <param name="Alpha">The alpha it is drawn with (its colour, its control's tint, its groups and toggles); 0 draws nothing.</param>
/// <param name="CatchesTouches">True when a touch on it reaches the interface.</param>
/// <param name="Unit">Window pixels per canvas unit where it lies.</param>
public readonly record struct UiElement(Graphic Graphic, ScreenRect Rect, float Alpha, bool CatchesTouches, float Unit);
