namespace Tumblewar.Engine;

/// <summary>
/// A banner of the running engine's advert provider. Loading fills it with the house banner (no network); once
/// loaded and shown it is drawn as a strip along its edge until hidden or released. Every view is its own banner.
/// </summary>
public sealed class BannerView
{
    readonly AdvertProvider provider;

    /// <summary>Creates a banner for <paramref name="adUnitId"/> of the running engine's provider (loads fail while the unit is empty).</summary>
    public BannerView(string adUnitId, AdSize size, AdPosition position)
    {
        ArgumentNullException.ThrowIfNull(adUnitId);
        provider = AdvertProvider.Of(GameEngine.Current);
        AdUnitId = adUnitId;
        Size = size;
        Position = position;
        provider.Add(this);
    }

    /// <summary>The ad unit the banner was made for.</summary>
    public string AdUnitId { get; }
    /// <summary>The banner's size.</summary>
    public AdSize Size { get; }
    /// <summary>The edge it sits on.</summary>
    public AdPosition Position { get; }
    /// <summary>True once a load succeeded.</summary>
    public bool IsLoaded { get; private set; }
    /// <summary>False after <see cref="Hide"/> until the next <see cref="Show"/>; a new banner shows as soon as it is loaded.</summary>
    public bool IsShown { get; private set; } = true;
    /// <summary>True after <see cref="Destroy"/>.</summary>
    public bool IsDestroyed { get; private set; }
    /// <summary>The request of the latest load.</summary>
    public AdRequest? LastRequest { get; private set; }

    /// <summary>True while the banner is drawn: loaded, shown and not released.</summary>
    public bool IsVisible => IsLoaded && IsShown && !IsDestroyed;

    /// <summary>Called after a load succeeded.</summary>
    public event Action? OnAdLoaded;
    /// <summary>Called after a load failed, with the reason.</summary>
    public event Action<string>? OnAdFailedToLoad;

    /// <summary>Loads the house banner with <paramref name="request"/>.</summary>
    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        LastRequest = request;
        if (IsDestroyed)
        {
            provider.Record(AdvertCall.LoadBanner, AdUnitId, request.Extras, "released");
            return;
        }
        string? problem = AdvertProvider.LoadProblem(AdUnitId, provider.Fill);
        provider.Record(AdvertCall.LoadBanner, AdUnitId, request.Extras, problem ?? "loaded");
        // A failed reload keeps a banner that was loaded before.
        if (problem is null) IsLoaded = true;
        provider.Deliver(problem is null ? () => OnAdLoaded?.Invoke() : () => OnAdFailedToLoad?.Invoke(problem));
        provider.BannersChanged();
    }

    /// <summary>Shows the banner (drawn once it is loaded).</summary>
    public void Show()
    {
        provider.Record(AdvertCall.ShowBanner, AdUnitId, AdvertProvider.NoValues, IsDestroyed ? "released" : IsLoaded ? "shown" : "shown when loaded");
        if (IsDestroyed) return;
        IsShown = true;
        provider.BannersChanged();
    }

    /// <summary>Hides the banner.</summary>
    public void Hide()
    {
        provider.Record(AdvertCall.HideBanner, AdUnitId, AdvertProvider.NoValues, IsDestroyed ? "released" : "hidden");
        if (IsDestroyed) return;
        IsShown = false;
        provider.BannersChanged();
    }

    /// <summary>Releases the banner; it is never drawn again.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        provider.Record(AdvertCall.DestroyBanner, AdUnitId, AdvertProvider.NoValues, "released");
        provider.Remove(this);
    }
}
