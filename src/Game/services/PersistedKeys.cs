namespace Tumblewar.Game;

/// <summary>The value type stored under a persisted key.</summary>
public enum PersistedType
{
    /// <summary>A whole number (0 when absent).</summary>
    Int,
    /// <summary>A float (0.0 when absent).</summary>
    Float,
    /// <summary>A string ("" when absent).</summary>
    String,
}

/// <summary>One key of the preference store: its type and what it holds.</summary>
public sealed record PersistedKey(string Key, PersistedType Type, string Meaning);

/// <summary>
/// Every key the game keeps in the preference store (engine.Prefs). Nothing else is persisted;
/// a key never written reads as 0, 0.0 or "", which every reader treats as the first-run state.
/// </summary>
public static class PersistedKeys
{
    /// <summary>The whole table.</summary>
    public static readonly IReadOnlyList<PersistedKey> All =
    [
        new("Level", PersistedType.Int, "index from 0 of the highest unlocked adventure level"),
        new("Ads", PersistedType.Int, "advert cadence counter, 0 to 5 between two battle preparations"),
        new("Rate", PersistedType.String, "\"Done\" once the player chose to rate"),
        new("Dointro", PersistedType.Int, "battles in which the placement help reached its second stage"),
        new("Aide", PersistedType.String, "placement help stage: \"\", \"Selected\", \"Clicking\""),
        new("watchads", PersistedType.Int, "completed rewarded adverts"),
        new("backADsreword", PersistedType.Int, "fights started since the last completed rewarded advert"),
        new("P.ADS", PersistedType.String, "consent answer: \"\" (not asked yet), \"yes\", \"no\""),
        new("Valuecam", PersistedType.Float, "battle camera look sensitivity (8 after the first start)"),
        new("Valuespeed", PersistedType.Float, "battle camera move step (0.5 after the first start)"),
        new("ValuesThird", PersistedType.Float, "third-person turn sensitivity (10 after the first start)"),
        new("Grafique", PersistedType.Int, "graphics level: 0 high, 1 normal, 2 low (1 after the first start)"),
    ];

    /// <summary>The settings written on every start until the consent question is answered, and by the settings' defaults button.</summary>
    public static void WriteDefaultSettings(Tumblewar.Engine.Preferences prefs)
    {
        prefs.SetFloat("Valuecam", 8f);
        prefs.SetFloat("Valuespeed", 0.5f);
        prefs.SetFloat("ValuesThird", 10f);
        prefs.SetInt("Grafique", 1);
    }
}
