namespace Tumblewar.Engine;

/// <summary>
/// The placement side of the advert provider: placements by id (a default interstitial and a rewarded video),
/// ready queries, showing, metadata and listeners. Initialised with a game id; everything stays offline.
/// </summary>
public sealed class PlacementAdverts
{
    /// <summary>The placement shown by <see cref="Show()"/>: a house interstitial.</summary>
    public const string DefaultPlacementId = "video";
    /// <summary>The rewarded-video placement every account starts with.</summary>
    public const string RewardedPlacementId = "rewardedVideo";

    readonly AdvertProvider provider;
    readonly List<IPlacementListener> listeners = new();
    readonly Dictionary<string, PlacementKind> placements = new(StringComparer.Ordinal)
    {
        [DefaultPlacementId] = PlacementKind.Interstitial,
        [RewardedPlacementId] = PlacementKind.Rewarded,
    };
    readonly Dictionary<string, IReadOnlyDictionary<string, string>> metaData = new(StringComparer.Ordinal);

    internal PlacementAdverts(AdvertProvider provider) => this.provider = provider;

    /// <summary>True after a successful <see cref="Initialize"/>.</summary>
    public bool IsInitialized { get; private set; }
    /// <summary>The game id given at initialisation.</summary>
    public string GameId { get; private set; } = "";
    /// <summary>The test-mode flag given at initialisation.</summary>
    public bool TestMode { get; private set; }

    /// <summary>The latest metadata by category (each a copy of what was handed over).</summary>
    public IReadOnlyDictionary<string, IReadOnlyDictionary<string, string>> MetaDataByCategory => metaData;

    /// <summary>The listeners, in the order they were added.</summary>
    public IReadOnlyList<IPlacementListener> Listeners => listeners;

    /// <summary>Adds or redefines the placement <paramref name="placementId"/>.</summary>
    public void DefinePlacement(string placementId, PlacementKind kind)
    {
        ArgumentException.ThrowIfNullOrEmpty(placementId);
        placements[placementId] = kind;
    }

    /// <summary>Starts the placement side for <paramref name="gameId"/>; an empty id leaves it uninitialised and reports an error to the listeners.</summary>
    public void Initialize(string gameId, bool testMode)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal) { ["testMode"] = testMode ? "true" : "false" };
        if (string.IsNullOrWhiteSpace(gameId))
        {
            provider.Record(AdvertCall.InitialisePlacements, gameId ?? "", values, "no game id");
            provider.Deliver(() => Each(l => l.OnAdvertError("the placement adverts need a game id; none was set")));
            return;
        }
        GameId = gameId;
        TestMode = testMode;
        bool again = IsInitialized;
        IsInitialized = true;
        provider.Record(AdvertCall.InitialisePlacements, gameId, values, again ? "already initialised" : "initialised");
        if (again) return;
        // Listeners usually register right after this call: the ready reports go out in the next frame step.
        var ids = new List<string>(placements.Keys);
        provider.Deliver(() =>
        {
            foreach (var id in ids)
                if (IsReady(id)) Each(l => l.OnAdvertReady(id));
        });
    }

    /// <summary>Registers <paramref name="listener"/> (once).</summary>
    public void AddListener(IPlacementListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (!listeners.Contains(listener)) listeners.Add(listener);
    }

    /// <summary>Unregisters <paramref name="listener"/>.</summary>
    public void RemoveListener(IPlacementListener listener) => listeners.Remove(listener);

    /// <summary>True when the default placement can be shown now.</summary>
    public bool IsReady() => IsReady(DefaultPlacementId);

    /// <summary>True when <paramref name="placementId"/> can be shown now: initialised, a known placement, house adverts available and none on the screen.</summary>
    public bool IsReady(string placementId) => ShowProblem(placementId) is null;

    // Why <paramref name="placementId"/> cannot be shown now, or null when it can.
    string? ShowProblem(string placementId)
        => !IsInitialized ? "the placement adverts are not initialised"
            : !placements.ContainsKey(placementId) ? $"no placement named '{placementId}'"
            : !provider.Fill ? "no advert is available"
            : provider.Showing is not null ? "another advert is showing"
            : null;

    /// <summary>Shows the default placement.</summary>
    public void Show() => Show(DefaultPlacementId);

    /// <summary>Shows <paramref name="placementId"/> over the game; one that is not ready reports an error and finishes as failed.</summary>
    public void Show(string placementId)
    {
        ArgumentNullException.ThrowIfNull(placementId);
        string? problem = ShowProblem(placementId);
        if (problem is not null)
        {
            provider.Record(AdvertCall.ShowPlacement, placementId, AdvertProvider.NoValues, problem);
            provider.Deliver(() =>
            {
                Each(l => l.OnAdvertError($"could not show '{placementId}': {problem}"));
                Each(l => l.OnAdvertFinish(placementId, ShowResult.Failed));
            });
            return;
        }
        var kind = placements[placementId];
        provider.Record(AdvertCall.ShowPlacement, placementId, AdvertProvider.NoValues, "shown");
        provider.Open(new FullScreenAdvert(kind == PlacementKind.Rewarded ? FullScreenKind.Rewarded : FullScreenKind.PlacementInterstitial,
            placementId, null, kind == PlacementKind.Rewarded ? provider.RewardedSeconds : 0f));
        provider.Deliver(() => Each(l => l.OnAdvertStart(placementId)));
    }

    /// <summary>Hands <paramref name="data"/> over (a copy); later metadata of the same category replaces it.</summary>
    public void SetMetaData(MetaData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var copy = new Dictionary<string, string>(data.Values, StringComparer.Ordinal);
        metaData[data.Category] = copy;
        provider.Record(AdvertCall.SetMetaData, data.Category, copy, "accepted");
    }

    internal void Finished(string placementId, ShowResult result)
        => provider.Deliver(() => Each(l => l.OnAdvertFinish(placementId, result)));

    // Over a snapshot, so a listener may add or remove listeners while it is called.
    void Each(Action<IPlacementListener> call)
    {
        foreach (var l in listeners.ToArray()) call(l);
    }
}
