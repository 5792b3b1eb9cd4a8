namespace Tumblewar.Engine;

/// <summary>
/// The advert and social provider of one engine, entirely offline: banners and interstitials loaded by ad
/// unit, placements (a default interstitial and a rewarded video) with ready queries and a listener, consent
/// metadata, and the social service. Every request is recorded in <see cref="Requests"/>; nothing is sent over
/// the network. The adverts are our own house adverts, drawn over the game by the interface (a banner strip,
/// a full-screen interstitial with a close button, a rewarded video with a countdown). Callbacks are queued
/// and delivered on the engine's thread in this system's frame step.
/// </summary>
public sealed class AdvertProvider : IFrameSystem
{
    /// <summary>Runs after the interface (whose buttons close adverts) and before audio.</summary>
    public const int FrameOrder = 800;
    /// <summary>The request extra that asks for non-personalised adverts (value "1").</summary>
    public const string NonPersonalisedKey = "npa";

    internal static readonly IReadOnlyDictionary<string, string> NoValues = new Dictionary<string, string>();

    readonly GameEngine engine;
    readonly List<AdvertRequest> requests = new();
    readonly List<BannerView> banners = new();
    List<Action> pending = new();
    List<Action> delivering = new();
    readonly HouseAdverts house;
    float rewardedSeconds = 5f;

    AdvertProvider(GameEngine engine)
    {
        this.engine = engine;
        Placements = new PlacementAdverts(this);
        Social = new SocialService(this);
        house = new HouseAdverts(this, engine);
    }

    /// <summary>The provider of <paramref name="engine"/>, created and registered on first use.</summary>
    public static AdvertProvider Of(GameEngine engine) => engine.Service(static e =>
    {
        var p = new AdvertProvider(e);
        e.AddSystem(p);
        return p;
    });

    /// <summary>Lower runs first.</summary>
    public int Order => FrameOrder;

    /// <summary>Every request in the order it was made.</summary>
    public IReadOnlyList<AdvertRequest> Requests => requests;

    /// <summary>The requests of one kind, in order.</summary>
    public List<AdvertRequest> RequestsOf(AdvertCall call)
    {
        var list = new List<AdvertRequest>();
        foreach (var r in requests) if (r.Call == call) list.Add(r);
        return list;
    }

    /// <summary>The placement side.</summary>
    public PlacementAdverts Placements { get; }

    /// <summary>The social service.</summary>
    public SocialService Social { get; }

    /// <summary>Whether loads succeed and placements are ready (true: house adverts are always at hand; false stands for "no advert available").</summary>
    public bool Fill { get; set; } = true;

    /// <summary>Real seconds a rewarded video runs before it reports finished.</summary>
    public float RewardedSeconds
    {
        get => rewardedSeconds;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "a rewarded video lasts a finite number of seconds above 0");
            rewardedSeconds = value;
        }
    }

    /// <summary>The texts and colours of the house adverts.</summary>
    public HouseAdvertContent Content { get; set; } = new();

    /// <summary>True after <see cref="Initialize"/>.</summary>
    public bool BannersInitialised { get; private set; }

    /// <summary>The banner views that exist (released ones are dropped).</summary>
    public IReadOnlyList<BannerView> Banners => banners;

    /// <summary>True while any banner is drawn.</summary>
    public bool BannerVisible => VisibleBanner() is not null;

    /// <summary>The full-screen advert on the screen, or null.</summary>
    public FullScreenAdvert? Showing { get; private set; }

    /// <summary>The root object of the house adverts' interface, once something was drawn (null before).</summary>
    public GameObject? HouseRoot => house.Root;

    /// <summary>Starts the banner and interstitial side; <paramref name="onComplete"/> runs in the next frame step.</summary>
    public void Initialize(Action? onComplete)
    {
        Record(AdvertCall.InitialiseBanners, "", NoValues, BannersInitialised ? "already initialised" : "initialised");
        BannersInitialised = true;
        if (onComplete is not null) Deliver(onComplete);
    }

    /// <summary>The close button of an interstitial, or leaving a rewarded video early (reported as skipped).</summary>
    public void CloseShowing()
    {
        var s = Showing;
        if (s is null) return;
        End(s, s.Kind == FullScreenKind.Rewarded ? ShowResult.Skipped : ShowResult.Finished);
    }

    /// <inheritdoc/>
    public void FrameStep(float dt)
    {
        // The countdown runs on real time: adverts play over the game whatever its time scale.
        if (Showing is { Kind: FullScreenKind.Rewarded } s)
        {
            s.SecondsLeft = MathF.Max(0f, s.SecondsLeft - engine.Time.unscaledDeltaTime);
            if (s.SecondsLeft <= 0f) End(s, ShowResult.Finished);
        }
        house.Update();
        (pending, delivering) = (delivering, pending);
        try
        {
            for (int i = 0; i < delivering.Count; i++) delivering[i]();
        }
        finally
        {
            delivering.Clear();
        }
    }

    void End(FullScreenAdvert s, ShowResult result)
    {
        Showing = null;
        engine.Input.HeldBack = false;
        if (s.Interstitial is { } ad) ad.Closed();
        else Placements.Finished(s.Id, result);
        house.Sync();
    }

    internal void Open(FullScreenAdvert advert)
    {
        Showing = advert;
        // The advert covers the game: keys and buttons wait until it closes.
        engine.Input.HeldBack = true;
        house.Sync();
    }

    internal void Record(AdvertCall call, string id, IReadOnlyDictionary<string, string> values, string outcome)
        => requests.Add(new AdvertRequest(call, id, values.Count == 0 ? NoValues : new Dictionary<string, string>(values, StringComparer.Ordinal), outcome, engine.Time.frameCount));

    // Why a banner or interstitial load fails, or null when it succeeds.
    internal static string? LoadProblem(string adUnitId, bool fill)
        => string.IsNullOrWhiteSpace(adUnitId) ? "no ad unit id was set" : fill ? null : "no fill";

    internal void Deliver(Action callback) => pending.Add(callback);

    internal void Add(BannerView banner) => banners.Add(banner);

    internal void Remove(BannerView banner)
    {
        banners.Remove(banner);
        house.Sync();
    }

    internal void BannersChanged() => house.Sync();

    internal BannerView? VisibleBanner()
    {
        // The latest visible banner decides size and edge; they all show the same house strip.
        for (int i = banners.Count - 1; i >= 0; i--)
            if (banners[i].IsVisible) return banners[i];
        return null;
    }
}
