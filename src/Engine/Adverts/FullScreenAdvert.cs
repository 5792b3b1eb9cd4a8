namespace Tumblewar.Engine;

/// <summary>Which full-screen house advert is on the screen.</summary>
public enum FullScreenKind
{
    /// <summary>An interstitial of the banner and interstitial side.</summary>
    Interstitial,
    /// <summary>The placement side's interstitial placement.</summary>
    PlacementInterstitial,
    /// <summary>The placement side's rewarded video, with its countdown.</summary>
    Rewarded,
}

/// <summary>The full-screen house advert on the screen: what it is, for which unit or placement, and the seconds left of a rewarded video.</summary>
public sealed class FullScreenAdvert
{
    internal FullScreenAdvert(FullScreenKind kind, string id, InterstitialAd? interstitial, float seconds)
    {
        Kind = kind;
        Id = id;
        Interstitial = interstitial;
        Duration = seconds;
        SecondsLeft = seconds;
    }

    /// <summary>What is showing.</summary>
    public FullScreenKind Kind { get; }
    /// <summary>The ad unit (interstitial) or placement id.</summary>
    public string Id { get; }
    /// <summary>The interstitial that is showing, if it is one.</summary>
    public InterstitialAd? Interstitial { get; }
    /// <summary>Length of a rewarded video's countdown in real seconds (0 for interstitials).</summary>
    public float Duration { get; }
    /// <summary>Real seconds left of a rewarded video's countdown.</summary>
    public float SecondsLeft { get; internal set; }
}
