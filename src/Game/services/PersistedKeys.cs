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

/// <summary>One key of the preference store: its type, what it holds and what it may hold.</summary>
public sealed record PersistedKey(string Key, PersistedType Type, string Meaning, Tumblewar.Engine.PreferenceRule Rule);

/// <summary>
/// Every key the game keeps in the preference store (engine.Prefs). Nothing else is persisted;
/// a key never written reads as 0, 0.0 or "", which every reader treats as the first-run state.
/// </summary>
public static class PersistedKeys
{
    /// <summary>The settings the first start writes, and what a settings value out of its range reads.</summary>
    public const float DefaultValuecam = 8f, DefaultValuespeed = 0.5f, DefaultValuesThird = 10f;
    /// <summary>The graphics level the first start writes: normal.</summary>
    public const int DefaultGrafique = 1;

    /// <summary>The whole table.</summary>
    public static readonly IReadOnlyList<PersistedKey> All =
    [
        Whole("Level", "index from 0 of the highest unlocked adventure level"),
        Whole("Ads", "advert cadence counter, 0 to 5 between two battle preparations", max: 5),
        Text("Rate", "\"Done\" once the player chose to rate", "", "Done"),
        Whole("Dointro", "battles in which the placement help reached its second stage"),
        Text("Aide", "placement help stage: \"\", \"Selected\", \"Clicking\"", "", "Selected", "Clicking"),
        Whole("watchads", "completed rewarded adverts"),
        Whole("backADsreword", "fights started since the last completed rewarded advert"),
        Text("P.ADS", "consent answer: \"\" (not asked yet), \"yes\", \"no\"", "", "yes", "no"),
        Number("Valuecam", "battle camera look sensitivity (8 after the first start)", MenuScreen.CamRange, DefaultValuecam),
        Number("Valuespeed", "battle camera move step (0.5 after the first start)", MenuScreen.SpeedRange, DefaultValuespeed),
        Number("ValuesThird", "third-person turn sensitivity (10 after the first start)", MenuScreen.ThirdRange, DefaultValuesThird),
        Whole("Grafique", "graphics level: 0 high, 1 normal, 2 low (1 after the first start)", max: 2, fallback: DefaultGrafique),
    ];

    // Counters and indexes cannot be negative; a bad one reads as never written unless a fallback is given.
    static PersistedKey Whole(string key, string meaning, int max = int.MaxValue, int? fallback = null)
        => new(key, PersistedType.Int, meaning, Tumblewar.Engine.PreferenceRule.Int(key, 0, max, fallback));

    // A settings slider's value: a bad one reads as the first start's setting.
    static PersistedKey Number(string key, string meaning, (float min, float max) range, float fallback)
        => new(key, PersistedType.Float, meaning, Tumblewar.Engine.PreferenceRule.Float(key, range.min, range.max, fallback));

    // One of a few texts; a bad one reads "" (the first-run state).
    static PersistedKey Text(string key, string meaning, params string[] allowed)
        => new(key, PersistedType.String, meaning, Tumblewar.Engine.PreferenceRule.Text(key, allowed));

    /// <summary>
    /// Checks every key against its table row when the game starts: a value of the wrong type or out of range is
    /// replaced alone (one warning names the key; the file as read is kept aside), so one bad key never costs the others.
    /// </summary>
    public static void Check(Tumblewar.Engine.Preferences prefs)
    {
        var rules = new List<Tumblewar.Engine.PreferenceRule>(All.Count);
        foreach (var k in All) rules.Add(k.Rule);
        prefs.Enforce(rules);
    }

    /// <summary>The settings written on every start until the consent question is answered, and by the settings' defaults button.</summary>
    public static void WriteDefaultSettings(Tumblewar.Engine.Preferences prefs)
    {
        prefs.SetFloat("Valuecam", DefaultValuecam);
        prefs.SetFloat("Valuespeed", DefaultValuespeed);
        prefs.SetFloat("ValuesThird", DefaultValuesThird);
        prefs.SetInt("Grafique", DefaultGrafique);
    }
}
