namespace Tumblewar.Engine;

/// <summary>
/// A full-screen advert of the running engine's advert provider, loaded ahead and shown once: showing draws the
/// house interstitial over the game until its close button is pressed. A shown interstitial is used up.
/// </summary>
public sealed class InterstitialAd
{
    readonly AdvertProvider provider;
    bool loaded;

    /// <summary>Creates an interstitial for <paramref name="adUnitId"/> of the running engine's provider (loads fail while the unit is empty).</summary>
    public InterstitialAd(string adUnitId)
    {
        ArgumentNullException.ThrowIfNull(adUnitId);
        provider = AdvertProvider.Of(GameEngine.Current);
        AdUnitId = adUnitId;
    }

    /// <summary>The ad unit the interstitial was made for.</summary>
    public string AdUnitId { get; }
    /// <summary>The request of the latest load.</summary>
    public AdRequest? LastRequest { get; private set; }
    /// <summary>True while it is on the screen.</summary>
    public bool IsShowing => ReferenceEquals(provider.Showing?.Interstitial, this);

    /// <summary>Called after a load succeeded.</summary>
    public event Action? OnAdLoaded;
    /// <summary>Called after a load failed, with the reason.</summary>
    public event Action<string>? OnAdFailedToLoad;
    /// <summary>Called when the player closed it.</summary>
    public event Action? OnAdClosed;

    /// <summary>True when it is loaded and not yet shown.</summary>
    public bool IsLoaded() => loaded;

    /// <summary>Loads the house interstitial with <paramref name="request"/>.</summary>
    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        LastRequest = request;
        string? problem = AdvertProvider.LoadProblem(AdUnitId, provider.Fill);
        loaded = problem is null;
        provider.Record(AdvertCall.LoadInterstitial, AdUnitId, request.Extras, problem ?? "loaded");
        if (problem is null) provider.Deliver(() => OnAdLoaded?.Invoke());
        else provider.Deliver(() => OnAdFailedToLoad?.Invoke(problem));
    }

    /// <summary>Shows it over the game when it is loaded and no other full-screen advert is up; otherwise nothing happens.</summary>
    public void Show()
    {
        if (!loaded)
        {
            provider.Record(AdvertCall.ShowInterstitial, AdUnitId, AdvertProvider.NoValues, "not loaded");
            return;
        }
        if (provider.Showing is not null)
        {
            provider.Record(AdvertCall.ShowInterstitial, AdUnitId, AdvertProvider.NoValues, "another advert is showing");
            return;
        }
        loaded = false;
        provider.Record(AdvertCall.ShowInterstitial, AdUnitId, AdvertProvider.NoValues, "shown");
        provider.Open(new FullScreenAdvert(FullScreenKind.Interstitial, AdUnitId, this, 0f));
    }

    internal void Closed() => provider.Deliver(() => OnAdClosed?.Invoke());
}
