/*
 * Turns the provider's advert state into interface objects and holds no advert state of its own.
 * The provider calls Sync when a banner or full-screen advert changes; Sync builds the object tree
 * if needed and switches its three branches on or off. The provider's frame step calls Update,
 * which animates only a rewarded video. Buttons lead back to the provider's CloseShowing, which
 * ends the advert and calls Sync again. The node fields are filled by Build, so they may be used
 * only after it has run.
 */
using System.Numerics;

namespace Tumblewar.Engine;

/// <summary>
/// Draws the provider's house adverts with the engine's own interface: a root object that survives scene
/// loads holds a canvas above every other one, with the banner strip, the interstitial card and the rewarded
/// video. Built when something first has to show; rebuilt if the game destroyed it.
/// </summary>
internal sealed class HouseAdverts
{
    /// <summary>Above every canvas of the game (its own dialogs use 100).</summary>
    public const int SortingOrder = 1000;

    /// <summary>
    /// These colours stay the same whatever the content says; Ink is the dark text laid on
    /// accent-coloured tiles and buttons.
    /// </summary>
    static readonly Color White = new(1f, 1f, 1f);
    static readonly Color Soft = new(0.80f, 0.84f, 0.90f);
    static readonly Color Ink = new(0.10f, 0.11f, 0.14f);
    static readonly Color Sky = new(0.42f, 0.66f, 0.88f);
    static readonly Color Grass = new(0.36f, 0.62f, 0.30f);

    readonly AdvertProvider provider;
    readonly GameEngine engine;
    GameObject? root;
    GameObject? banner, interstitial, rewarded;
    RectTransform? bannerRect;
    GameObject? bannerLine, bannerAction;
    Text? countdown;
    RectTransform? progress, leftFigure, rightFigure;
    /// <summary>
    /// The whole second last written to the countdown; -1 matches no real value, because the
    /// seconds left are clamped at 0, so it forces a rewrite.
    /// </summary>
    int shownSeconds = -1;
    /// <summary>
    /// The content object whose texts and colours the present tree was built from; Build compares
    /// it by reference.
    /// </summary>
    HouseAdvertContent? builtFor;

    /// <summary>
    /// Only stores the references: it runs inside the provider's own constructor, so building waits
    /// for the first Sync that has something to show.
    /// </summary>
    public HouseAdverts(AdvertProvider provider, GameEngine engine)
    {
        this.provider = provider;
        this.engine = engine;
    }

    /// <summary>
    /// A destroyed root counts as none, which makes Update do nothing and the next Sync that has an
    /// advert to show build a new tree.
    /// </summary>
    public GameObject? Root => root is { IsDestroyed: false } ? root : null;

    /// <summary>Shows what the provider's state asks for.</summary>
    public void Sync()
    {
        var strip = provider.VisibleBanner();
        var full = provider.Showing;
        // With no tree and nothing to show there is no work. An existing tree must go on, so that
        // branches no longer wanted are switched off.
        if (Root is null && strip is null && full is null) return;
        Build();
        banner!.SetActive(strip is not null);
        if (strip is not null) PlaceBanner(strip);
        interstitial!.SetActive(full is { Kind: FullScreenKind.Interstitial or FullScreenKind.PlacementInterstitial });
        rewarded!.SetActive(full is { Kind: FullScreenKind.Rewarded });
        // The label may be new and empty, or still hold an earlier video's text, so the Update
        // below must write it even if the second is the same.
        shownSeconds = -1;
        Update();
    }

    /// <summary>Moves the rewarded video on: countdown, progress bar and the little scene.</summary>
    public void Update()
    {
        // Runs after the provider has lowered SecondsLeft. When that reaches 0 the advert has
        // already ended, so the frame step's call returns here without drawing a 0.
        if (Root is null) return;
        if (provider.Showing is not { Kind: FullScreenKind.Rewarded } s) return;
        // The share of the video already played, from 0 to 1. With 4.2 of 5 seconds left t is
        // 0.16, the countdown rounds up to 5 and the bar is 176 of 1100 wide. A zero duration
        // counts as finished, which avoids dividing by zero.
        float t = s.Duration > 0 ? 1f - s.SecondsLeft / s.Duration : 1f;
        int seconds = (int)MathF.Ceiling(s.SecondsLeft);
        // The text changes once a second; rebuilding it every frame would allocate for nothing.
        if (seconds != shownSeconds && countdown is not null)
        {
            shownSeconds = seconds;
            countdown.text = seconds + provider.Content.CountdownSuffix;
        }
        if (progress is not null) progress.sizeDelta = new Vector2(VideoWidth * t, 10f);
        // Two figures run at each other and meet in the middle as the video ends.
        float x = FiguresApart - 300f * Ease(t);
        // The sine's absolute value gives hops of 0 to 16 units, about 5.7 of them over the whole
        // video. The right figure gets 16 minus the hop, so one is up while the other is down.
        float hop = MathF.Abs(MathF.Sin(t * 18f)) * 16f;
        if (leftFigure is not null) leftFigure.anchoredPosition = new Vector2(-x, GroundY + hop);
        if (rightFigure is not null) rightFigure.anchoredPosition = new Vector2(x, GroundY + (16f - hop));
    }

    // The rewarded video's scene (its progress track is as wide), where its figures start, and the height of its ground
    // (28 % of the scene, as in every scene).
    const float VideoWidth = 1100f, VideoHeight = 560f, FiguresApart = 380f;
    /// <summary>
    /// 560 × 0.28 = 156.8, the same height Scene works out for the rewarded picture, so the moving
    /// figures keep their feet on its ground.
    /// </summary>
    const float GroundY = VideoHeight * GroundShare;
    const float GroundShare = 0.28f;

    /// <summary>
    /// Smooth start and stop: 0 gives 0, 0.5 gives 0.5 and 1 gives 1. The figures' distance from
    /// the middle thus goes from 380 through 230 to 80.
    /// </summary>
    static float Ease(float t) => t * t * (3f - 2f * t);

    void Build()
    {
        // Assigning a new content object leads to a rebuild at the next Sync. Changing a property
        // of the same object does not, because the labels and fills copied their values; only the
        // countdown suffix and the check for an empty banner action read the content afresh.
        if (Root is not null && ReferenceEquals(builtFor, provider.Content)) return;
        if (Root is { } old) EngineObject.DestroyImmediate(old);
        // The objects below are created without naming an engine, so this one has to be the
        // current one first.
        engine.MakeCurrent();
        var c = provider.Content;
        builtFor = c;
        root = new GameObject("House adverts");
        root.SurvivesLoads = true;
        root.AddComponent<Canvas>().sortingOrder = SortingOrder;
        BuildBanner(c);
        BuildInterstitial(c);
        BuildRewarded(c);
    }

    /// <summary>
    /// The parts hang from the middle of the left or right edge, so they stay centred in height
    /// whether the strip is 64 or 50 high. The branch ends inactive, as do the other two, and Sync
    /// decides what shows.
    /// </summary>
    void BuildBanner(HouseAdvertContent c)
    {
        banner = Node(root!.transform, "Banner");
        bannerRect = banner.GetComponent<RectTransform>();
        Fill(banner, c.Background);
        var edge = Node(banner.transform, "Edge");
        Strip(edge.GetComponent<RectTransform>()!, 1f, 3f);
        Fill(edge, c.Accent);
        Badge(banner.transform, c, new Vector2(0, 0.5f), new Vector2(14, 0));
        var logo = Place(Node(banner.transform, "Logo"), new(0, 0.5f), new(78, 0), new(44, 44), new(0, 0.5f));
        Fill(logo, c.Accent, 10);
        Label(logo.transform, "Mark", c.Mark, 26, Ink, TextAnchor.MiddleCenter);
        var title = Place(Node(banner.transform, "Title"), new(0, 0.5f), new(134, 0), new(200, 50), new(0, 0.5f));
        Label(title.transform, "Text", c.Title, 28, White, TextAnchor.MiddleLeft);
        bannerLine = Place(Node(banner.transform, "Line"), new(0, 0.5f), new(330, 0), new(720, 50), new(0, 0.5f));
        Label(bannerLine.transform, "Text", c.BannerLine, 21, Soft, TextAnchor.MiddleLeft);
        bannerAction = Place(Node(banner.transform, "Action"), new(1, 0.5f), new(-16, 0), new(150, 40), new(1, 0.5f));
        Fill(bannerAction, c.Accent, 20);
        Label(bannerAction.transform, "Text", c.BannerAction, 20, Ink, TextAnchor.MiddleCenter);
        banner.SetActive(false);
    }

    /// <summary>
    /// Runs on each Sync with a visible banner, since a different view may now decide the layout.
    /// Pivot and anchor share the same edge value, so the strip grows inwards from the screen edge.
    /// </summary>
    void PlaceBanner(BannerView view)
    {
        var r = bannerRect!;
        float edge = view.Position == AdPosition.Top ? 1f : 0f;
        if (view.Size == AdSize.SmartBanner)
        {
            // The full width of the screen.
            Strip(r, edge, 64f);
        }
        else r.Place(new Vector2(0.5f, edge), Vector2.Zero, new Vector2(320, 50), new Vector2(0.5f, edge));
        // A fixed-size strip has room for the badge, the logo and the title only.
        bannerLine!.SetActive(view.Size == AdSize.SmartBanner);
        // An empty action text would leave a bare coloured button, so the button is hidden then.
        bannerAction!.SetActive(view.Size == AdSize.SmartBanner && provider.Content.BannerAction != "");
    }

    /// <summary>
    /// Serves both interstitial kinds. The picture takes 30 to 410 across the 900-wide card, and
    /// the text column starts at 440.
    /// </summary>
    void BuildInterstitial(HouseAdvertContent c)
    {
        interstitial = Node(root!.transform, "Interstitial");
        interstitial.GetComponent<RectTransform>()!.Stretch();
        // The shade catches every touch, so nothing reaches the game underneath.
        Fill(interstitial, new Color(0.02f, 0.03f, 0.06f, 0.86f));
        var card = Place(Node(interstitial.transform, "Card"), new(0.5f, 0.5f), Vector2.Zero, new(900, 500), new(0.5f, 0.5f));
        Fill(card, c.Background, 28);
        // The figures stand still here, 83.6 either side of the middle, so their transforms are
        // not kept.
        Scene(card.transform, c, new(0, 0.5f), new(30, 0), new(380, 440), out _, out _, 380f * 0.22f);
        Badge(card.transform, c, new Vector2(0, 1), new Vector2(440, -48));
        var title = Place(Node(card.transform, "Title"), new(0, 1), new(440, -120), new(420, 80), new(0, 0.5f));
        Label(title.transform, "Text", c.Title, 60, White, TextAnchor.MiddleLeft);
        var head = Place(Node(card.transform, "Headline"), new(0, 1), new(440, -200), new(430, 80), new(0, 0.5f));
        Label(head.transform, "Text", c.Headline, 28, c.Accent, TextAnchor.MiddleLeft);
        var lines = Place(Node(card.transform, "Lines"), new(0, 1), new(440, -300), new(430, 110), new(0, 0.5f));
        Label(lines.transform, "Text", c.Lines, 22, Soft, TextAnchor.MiddleLeft);
        var action = Place(Node(card.transform, "Action"), new(0, 0), new(440, 44), new(260, 64), new(0, 0));
        Fill(action, c.Accent, 32);
        // This button and the corner one do the same: for an interstitial, CloseShowing ends the
        // advert as finished.
        action.AddComponent<Button>().onClick.AddListener(provider.CloseShowing);
        Label(action.transform, "Text", c.InterstitialAction, 28, Ink, TextAnchor.MiddleCenter);
        var close = Place(Node(card.transform, "Close"), new(1, 1), new(-18, -18), new(52, 52), new(1, 1));
        Fill(close, new Color(1f, 1f, 1f, 0.16f), 26);
        close.AddComponent<Button>().onClick.AddListener(provider.CloseShowing);
        Label(close.transform, "Text", c.CloseLabel, 34, White, TextAnchor.MiddleCenter);
        interstitial.SetActive(false);
    }

    /// <summary>
    /// Keeps the transforms and the label that Update changes each frame. The background is fully
    /// opaque, unlike the interstitial's shade, so the game does not show through.
    /// </summary>
    void BuildRewarded(HouseAdvertContent c)
    {
        rewarded = Node(root!.transform, "Rewarded");
        rewarded.GetComponent<RectTransform>()!.Stretch();
        Fill(rewarded, new Color(0.03f, 0.04f, 0.07f, 1f));
        Scene(rewarded.transform, c, new(0.5f, 0.5f), new(0, -10), new(VideoWidth, VideoHeight), out leftFigure, out rightFigure, FiguresApart);
        var head = Place(Node(rewarded.transform, "Headline"), new(0.5f, 0.5f), new(0, 190), new(1000, 90), new(0.5f, 0.5f));
        Label(head.transform, "Text", c.RewardedHeadline, 40, White, TextAnchor.MiddleCenter);
        var title = Place(Node(rewarded.transform, "Title"), new(0.5f, 0.5f), new(0, 120), new(1000, 60), new(0.5f, 0.5f));
        Label(title.transform, "Text", c.Title, 30, Soft, TextAnchor.MiddleCenter);
        Badge(rewarded.transform, c, new Vector2(0, 1), new Vector2(90, -40));
        // The right edge sits 200 from the screen's side; the skip button covers 190 to 90, which
        // leaves a gap of 10.
        var count = Place(Node(rewarded.transform, "Countdown"), new(1, 1), new(-200, -40), new(300, 44), new(1, 0.5f));
        countdown = Label(count.transform, "Text", "", 24, White, TextAnchor.MiddleRight);
        var skip = Place(Node(rewarded.transform, "Skip"), new(1, 1), new(-90, -40), new(100, 44), new(1, 0.5f));
        Fill(skip, new Color(1f, 1f, 1f, 0.16f), 22);
        // For a rewarded video CloseShowing reports skipped, whereas a countdown that runs out
        // reports finished.
        skip.AddComponent<Button>().onClick.AddListener(provider.CloseShowing);
        Label(skip.transform, "Text", c.SkipLabel, 22, White, TextAnchor.MiddleCenter);
        var track = Place(Node(rewarded.transform, "Track"), new(0.5f, 0), new(0, 40), new(VideoWidth, 10), new(0.5f, 0));
        Fill(track, new Color(1f, 1f, 1f, 0.18f), 5);
        // The pivot is on the left edge and the width starts at 0, so widening the bar in Update
        // makes it grow to the right only.
        var bar = Place(Node(track.transform, "Progress"), new(0, 0.5f), Vector2.Zero, new(0, 10), new(0, 0.5f));
        Fill(bar, c.Accent, 5);
        progress = bar.GetComponent<RectTransform>();
        rewarded.SetActive(false);
    }

    // A little picture: sky, ground, and two figures facing each other <paramref name="apart"/> from its middle.
    static void Scene(Transform parent, HouseAdvertContent c, Vector2 anchor, Vector2 pos, Vector2 size, out RectTransform left, out RectTransform right, float apart)
    {
        // The pivot follows the anchor across: a picture anchored left starts at that edge, one
        // anchored in the middle is centred.
        var pivot = new Vector2(anchor.X, 0.5f);
        float baseY = size.Y * GroundShare;
        var sky = Place(Node(parent, "Scene"), anchor, pos, size, pivot);
        Fill(sky, Sky, 20);
        var ground = Place(Node(sky.transform, "Ground"), new(0.5f, 0), Vector2.Zero, new(size.X, baseY), new(0.5f, 0));
        Fill(ground, Grass, 20);
        // Square top corners: the horizon runs straight across; only the picture's own corners are round.
        var horizon = Place(Node(ground.transform, "Horizon"), new(0.5f, 1), Vector2.Zero, new(size.X, baseY - 20f), new(0.5f, 1));
        // This square-cornered piece covers the ground's rounded top and stops 20 short of the
        // bottom, exactly the corner radius, so the lower corners stay round.
        Fill(horizon, Grass);
        left = Figure(sky.transform, "Left", c.Figures.left, new Vector2(-apart, baseY));
        right = Figure(sky.transform, "Right", c.Figures.right, new Vector2(apart, baseY));
        var vs = Place(Node(sky.transform, "VS"), new(0.5f, 0), new(0, baseY + 60), new(120, 60), new(0.5f, 0));
        Label(vs.transform, "Text", "VS", 40, White, TextAnchor.MiddleCenter);
    }

    // A strip across the whole width of its parent at the top (1) or bottom (0) edge.
    static void Strip(RectTransform r, float edge, float height)
    {
        r.anchorMin = new Vector2(0, edge);
        r.anchorMax = new Vector2(1, edge);
        r.pivot = new Vector2(0.5f, edge);
        r.anchoredPosition = Vector2.Zero;
        // The anchors already span the parent's width, so a width of 0 here means no difference
        // from the parent, not an invisible strip.
        r.sizeDelta = new Vector2(0, height);
    }

    /// <summary>
    /// The pivot is at the bottom centre, so the position is where the feet stand. The body fills
    /// the lower 96 of 150 and the head the top 48; a radius of half its side makes the head a
    /// circle.
    /// </summary>
    static RectTransform Figure(Transform parent, string name, Color colour, Vector2 feet)
    {
        var fig = Place(Node(parent, name), new(0.5f, 0), feet, new(70, 150), new(0.5f, 0));
        var body = Place(Node(fig.transform, "Body"), new(0.5f, 0), Vector2.Zero, new(60, 96), new(0.5f, 0));
        Fill(body, colour, 24);
        var head = Place(Node(fig.transform, "Head"), new(0.5f, 1), Vector2.Zero, new(48, 48), new(0.5f, 1));
        Fill(head, new Color(0.99f, 0.86f, 0.70f), 24);
        return fig.GetComponent<RectTransform>()!;
    }

    static void Badge(Transform parent, HouseAdvertContent c, Vector2 anchor, Vector2 pos)
    {
        var badge = Place(Node(parent, "Badge"), anchor, pos, new(54, 28), new(0, 0.5f));
        Fill(badge, new Color(1f, 1f, 1f, 0.2f), 6);
        Label(badge.transform, "Text", c.Badge, 17, White, TextAnchor.MiddleCenter);
    }

    /// <summary>
    /// Each node gets its RectTransform here, which Place, Label and the builders rely on when they
    /// fetch it.
    /// </summary>
    static GameObject Node(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.AddComponent<RectTransform>();
        return go;
    }

    /// <summary>
    /// Hands back the same object so that creating and placing fit in one expression.
    /// </summary>
    static GameObject Place(GameObject go, Vector2 anchor, Vector2 pos, Vector2 size, Vector2 pivot)
    {
        go.GetComponent<RectTransform>()!.Place(anchor, pos, size, pivot);
        return go;
    }

    static Image Fill(GameObject go, Color colour, float radius = 0f)
    {
        var img = go.AddComponent<Image>();
        img.color = colour;
        img.cornerRadius = radius;
        return img;
    }

    /// <summary>
    /// The text sits on a child stretched over the parent, so the parent can carry its own Image
    /// and size. Only the countdown keeps the returned Text.
    /// </summary>
    static Text Label(Transform parent, string name, string text, float size, Color colour, TextAnchor alignment)
    {
        var go = Node(parent, name);
        go.GetComponent<RectTransform>()!.Stretch();
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = colour;
        t.alignment = alignment;
        return t;
    }
}
