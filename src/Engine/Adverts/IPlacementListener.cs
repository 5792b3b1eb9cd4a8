namespace Tumblewar.Engine;

/// <summary>How a placement's showing ended.</summary>
public enum ShowResult
{
    /// <summary>Watched to the end (or an interstitial closed after it was shown).</summary>
    Finished,
    /// <summary>The player left a rewarded video before its end.</summary>
    Skipped,
    /// <summary>It could not be shown.</summary>
    Failed,
}

/// <summary>Receives the placement side's reports. They arrive on the engine's thread, in the provider's frame step.</summary>
public interface IPlacementListener
{
    /// <summary>The placement <paramref name="placementId"/> can be shown.</summary>
    void OnAdvertReady(string placementId);
    /// <summary>Something went wrong; <paramref name="message"/> says what.</summary>
    void OnAdvertError(string message);
    /// <summary>The placement <paramref name="placementId"/> went on the screen.</summary>
    void OnAdvertStart(string placementId);
    /// <summary>The showing of <paramref name="placementId"/> ended with <paramref name="result"/>.</summary>
    void OnAdvertFinish(string placementId, ShowResult result);
}

/// <summary>What a placement shows.</summary>
public enum PlacementKind
{
    /// <summary>A full-screen advert with a close button.</summary>
    Interstitial,
    /// <summary>A short video that can be skipped and reports finished at the end of its countdown.</summary>
    Rewarded,
}

/// <summary>Named values of one category handed to the placement side (for example "gdpr": "consent" = "true").</summary>
public sealed class MetaData
{
    readonly Dictionary<string, string> values = new(StringComparer.Ordinal);

    /// <summary>Creates metadata of <paramref name="category"/>; an empty category is refused.</summary>
    public MetaData(string category)
    {
        ArgumentException.ThrowIfNullOrEmpty(category);
        Category = category;
    }

    /// <summary>The category.</summary>
    public string Category { get; }

    /// <summary>The values set so far.</summary>
    public IReadOnlyDictionary<string, string> Values => values;

    /// <summary>Sets (or replaces) <paramref name="key"/>; an empty key is refused.</summary>
    public void Set(string key, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentNullException.ThrowIfNull(value);
        values[key] = value;
    }
}
