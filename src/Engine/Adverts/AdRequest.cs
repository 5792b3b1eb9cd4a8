namespace Tumblewar.Engine;

/// <summary>Size of a banner.</summary>
public enum AdSize
{
    /// <summary>The full width of the screen, at the strip height that suits the screen.</summary>
    SmartBanner,
    /// <summary>A fixed 320 × 50 strip.</summary>
    Banner,
}

/// <summary>Where a banner sits on the screen.</summary>
public enum AdPosition
{
    /// <summary>Along the bottom edge.</summary>
    Bottom,
    /// <summary>Along the top edge.</summary>
    Top,
}

/// <summary>What a banner or interstitial load asks for: named extras (for example "npa" = "1" for non-personalised adverts).</summary>
public sealed class AdRequest
{
    AdRequest(Dictionary<string, string> extras) => Extras = extras;

    /// <summary>The extras in the request, by name.</summary>
    public IReadOnlyDictionary<string, string> Extras { get; }

    /// <summary>True when the request carries the non-personalised extra "npa" = "1".</summary>
    public bool NonPersonalised => Extras.TryGetValue(AdvertProvider.NonPersonalisedKey, out var v) && v == "1";

    /// <summary>Builds an <see cref="AdRequest"/>.</summary>
    public sealed class Builder
    {
        readonly Dictionary<string, string> extras = new(StringComparer.Ordinal);

        /// <summary>Adds (or replaces) the extra <paramref name="key"/>; an empty key is refused.</summary>
        public Builder AddExtra(string key, string value)
        {
            ArgumentException.ThrowIfNullOrEmpty(key);
            ArgumentNullException.ThrowIfNull(value);
            extras[key] = value;
            return this;
        }

        /// <summary>The request with the extras added so far.</summary>
        public AdRequest Build() => new(new Dictionary<string, string>(extras, StringComparer.Ordinal));
    }
}
