namespace Tumblewar.Engine;

/// <summary>Which operation of the advert or social provider was asked for.</summary>
public enum AdvertCall
{
    /// <summary>The banner and interstitial side was initialised.</summary>
    InitialiseBanners,
    /// <summary>A banner view was loaded with a request.</summary>
    LoadBanner,
    /// <summary>A banner view was shown.</summary>
    ShowBanner,
    /// <summary>A banner view was hidden.</summary>
    HideBanner,
    /// <summary>A banner view was released.</summary>
    DestroyBanner,
    /// <summary>An interstitial was loaded with a request.</summary>
    LoadInterstitial,
    /// <summary>An interstitial was asked to show.</summary>
    ShowInterstitial,
    /// <summary>The placement side was initialised with a game id.</summary>
    InitialisePlacements,
    /// <summary>A placement was asked to show.</summary>
    ShowPlacement,
    /// <summary>Metadata was handed to the placement side.</summary>
    SetMetaData,
    /// <summary>The social service was initialised.</summary>
    InitialiseSocial,
    /// <summary>The social service was told the app was activated.</summary>
    ActivateApp,
}

/// <summary>
/// One request the game made of the advert or social provider, as recorded for tests: the operation, the ad
/// unit, placement, game id or metadata category it named, the request's extras or metadata values, and what
/// came of it ("loaded", "shown", "not loaded", "no fill", ...).
/// </summary>
public sealed record AdvertRequest(AdvertCall Call, string Id, IReadOnlyDictionary<string, string> Values, string Outcome, int Frame)
{
    /// <summary>A short line for messages: "ShowPlacement rewardedVideo: shown".</summary>
    public override string ToString()
    {
        var values = Values.Count == 0 ? "" : " {" + string.Join(", ", Values.Select(kv => kv.Key + "=" + kv.Value)) + "}";
        return $"{Call} {Id}{values}: {Outcome}";
    }
}
