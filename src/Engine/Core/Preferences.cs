using System.Text.Json;

namespace Tumblewar.Engine;

/// <summary>
/// Integer, float and string values under string keys, persisted as one JSON file.
/// A key never written reads 0, 0.0 or "". Writes go to a temporary file that is flushed to disk
/// and then renamed over the old one, so an interrupted write leaves the previous values readable.
/// </summary>
public sealed class Preferences
{
    readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);
    readonly Action<string> warn;
    bool dirty;
    bool keepOffDisk;

    /// <summary>The file the store persists to, or null for a store kept in memory.</summary>
    public string? FilePath { get; }

    /// <summary>Environment variable that points the store at another file (tests use a temporary folder).</summary>
    public const string PathVariable = "TUMBLEWAR_PREFS";

    Preferences(string? path, Action<string>? warn)
    {
        FilePath = path;
        this.warn = warn ?? (m => Console.Error.WriteLine(m));
    }

    /// <summary>A store that is never written to disk.</summary>
    public static Preferences InMemory() => new(null, null);

    /// <summary>
    /// Opens the store at <paramref name="path"/>. A file that cannot be read at all is moved aside, one warning is
    /// written and the store starts empty; a single value that cannot be read is dropped alone with one warning
    /// naming its key, the file as read being copied aside; a byte-order mark is passed over.
    /// </summary>
    public static Preferences Open(string path, Action<string>? warn = null)
    {
        var p = new Preferences(path, warn);
        p.Load();
        return p;
    }

    /// <summary>Opens the store at <see cref="DefaultPath"/>.</summary>
    public static Preferences OpenDefault(Action<string>? warn = null) => Open(DefaultPath(), warn);

    /// <summary>The default file: $TUMBLEWAR_PREFS, else $XDG_CONFIG_HOME/tumblewar/preferences.json, else ~/.config/tumblewar/preferences.json.</summary>
    public static string DefaultPath()
    {
        var env = Environment.GetEnvironmentVariable(PathVariable);
        if (!string.IsNullOrEmpty(env)) return env;
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        var baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(baseDir, "tumblewar", "preferences.json");
    }

    /// <summary>Integer under <paramref name="key"/>, 0 when never written.</summary>
    public int GetInt(string key) => ints.TryGetValue(key, out var v) ? v : 0;

    /// <summary>Float under <paramref name="key"/>, 0 when never written.</summary>
    public float GetFloat(string key) => floats.TryGetValue(key, out var v) ? v : 0f;

    /// <summary>String under <paramref name="key"/>, "" when never written.</summary>
    public string GetString(string key) => strings.TryGetValue(key, out var v) ? v : "";

    /// <summary>True when any value was written under <paramref name="key"/>.</summary>
    public bool HasKey(string key) => ints.ContainsKey(key) || floats.ContainsKey(key) || strings.ContainsKey(key);

    /// <summary>Writes an integer (a key holds one value: a float or string under the same key is replaced).</summary>
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (ints.TryGetValue(key, out var old) && old == value) return;
        floats.Remove(key);
        strings.Remove(key);
        ints[key] = value;
        dirty = true;
    }

    /// <summary>Writes a float (a key holds one value: an integer or string under the same key is replaced).</summary>
    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (floats.TryGetValue(key, out var old) && old.Equals(value)) return;
        ints.Remove(key);
        strings.Remove(key);
        floats[key] = value;
        dirty = true;
    }

    /// <summary>Writes a string (a key holds one value: an integer or float under the same key is replaced).</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        if (strings.TryGetValue(key, out var old) && old == value) return;
        ints.Remove(key);
        floats.Remove(key);
        strings[key] = value;
        dirty = true;
    }

    /// <summary>Removes the value under <paramref name="key"/>, whatever its type.</summary>
    public void DeleteKey(string key)
    {
        if (ints.Remove(key) | floats.Remove(key) | strings.Remove(key)) dirty = true;
    }

    /// <summary>Removes every value.</summary>
    public void DeleteAll()
    {
        ints.Clear(); floats.Clear(); strings.Clear();
        dirty = true;
    }

    /// <summary>Writes the file now when something changed (the engine calls this at the end of every frame).</summary>
    /// <remarks>A failed write leaves the previous file in place, writes one warning and keeps the values in memory; the next change tries again.</remarks>
    public void FlushIfDirty()
    {
        if (!dirty) return;
        dirty = false;
        if (FilePath is null || keepOffDisk) return;
        try
        {
            Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn($"warning: could not write preferences file {Show(FilePath)} ({MessageText.Show(e.Message, MessageText.PathLength)}); the previous file is unchanged and the values stay in memory");
        }
    }

    static readonly JsonSerializerOptions JsonOptions = new()
    {
        WriteIndented = true,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    sealed class FileShape
    {
        public Dictionary<string, int> ints { get; set; } = new();
        public Dictionary<string, float> floats { get; set; } = new();
        public Dictionary<string, string> strings { get; set; } = new();
    }

    void Save()
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(FilePath!))!;
        Directory.CreateDirectory(dir);
        var shape = new FileShape
        {
            ints = new(ints, StringComparer.Ordinal),
            floats = new(floats, StringComparer.Ordinal),
            strings = new(strings, StringComparer.Ordinal),
        };
        var bytes = JsonSerializer.SerializeToUtf8Bytes(shape, JsonOptions);
        // Write and flush a temporary file beside the real one, then rename it over: readers see
        // the old file or the new one, never a half-written one.
        var tmp = FilePath + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath!, overwrite: true);
        }
        catch
        {
            if (File.Exists(tmp)) File.Delete(tmp);
            throw;
        }
    }

    /// <summary>The largest preferences file read (a store of a few dozen values takes a few hundred bytes).</summary>
    public const int MaxBytes = 1 << 20;

    // The file as read, copied aside the first time a value of it is dropped, so that nothing of it is lost.
    string? keptAside;
    // Keys whose value in the file could not be read: a rule with a fallback gives them their fallback.
    readonly HashSet<string> droppedAtLoad = new(StringComparer.Ordinal);

    void Load()
    {
        var path = FilePath!;
        if (NotAFileProblem(path) is { } problem)
        {
            // Never read, move or replace what is not an ordinary file (a folder, a device such as /dev/null).
            keepOffDisk = true;
            warn($"warning: preferences file {Show(path)} {problem}; the preferences are kept in memory only");
            return;
        }
        if (!File.Exists(path)) return;
        byte[] bytes;
        JsonDocument doc;
        try
        {
            bytes = BoundedFile.Read(path, MaxBytes);
            doc = JsonDocument.Parse(JsonText.WithoutByteOrderMark(bytes), new JsonDocumentOptions { AllowTrailingCommas = true });
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            SetAsideDamaged(e is JsonException j ? JsonText.Problem(j) : e.Message);
            return;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                SetAsideDamaged($"it holds {Kind(doc.RootElement)}, not an object of ints, floats and strings");
                return;
            }
            foreach (var section in doc.RootElement.EnumerateObject())
            {
                var name = JsonText.NameOf(section);
                if (name is not ("ints" or "floats" or "strings"))
                {
                    Drop($"the part {(name is null ? "with a name that is not valid text" : MessageText.Quote(name))} is not one of ints, floats and strings; its values are left out");
                    continue;
                }
                if (section.Value.ValueKind != JsonValueKind.Object)
                {
                    if (section.Value.ValueKind != JsonValueKind.Null) Drop($"the part '{name}' holds {Kind(section.Value)}, not an object of values; its values are left out");
                    continue;
                }
                foreach (var kv in section.Value.EnumerateObject())
                {
                    var key = JsonText.NameOf(kv);
                    if (key is null)
                    {
                        Drop($"a key in '{name}' is not valid text; its value is left out");
                        continue;
                    }
                    if (HasKey(key))
                    {
                        Drop($"key {MessageText.Quote(key)} appears twice; the first value is kept");
                        continue;
                    }
                    var v = kv.Value;
                    switch (name)
                    {
                        case "ints" when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i): ints[key] = i; break;
                        case "floats" when ReadFloat(v) is float f: floats[key] = f; break;
                        case "strings" when JsonText.TryGetText(v, out var text): strings[key] = text; break;
                        // The store once wrote a null string as null; it reads as never written.
                        case "strings" when v.ValueKind == JsonValueKind.Null: break;
                        default:
                            droppedAtLoad.Add(key);
                            Drop($"key {MessageText.Quote(key)} holds {Kind(v)}, not {(name == "ints" ? "a whole number" : name == "floats" ? "a number" : "text")}; it is left out");
                            break;
                    }
                }
            }
        }
    }

    // A float as the store writes it: a number, or NaN and the infinities by name.
    static float? ReadFloat(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Number) return v.TryGetSingle(out var f) ? f : null;
        if (!JsonText.TryGetText(v, out var s)) return null;
        return s switch { "NaN" => float.NaN, "Infinity" => float.PositiveInfinity, "-Infinity" => float.NegativeInfinity, _ => null };
    }

    // What a JSON value is, for a message; short values are shown as they are written.
    static string Kind(JsonElement v)
    {
        var raw = v.GetRawText();
        return v.ValueKind switch
        {
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "a list",
            JsonValueKind.Null => "null",
            _ when raw.Length <= 40 => MessageText.Show(raw),
            JsonValueKind.String => "a long text",
            _ => "a long number",
        };
    }

    static string Show(string path) => "'" + MessageText.ShowPath(path) + "'";

    // One value of the file cannot be used: it is dropped alone, with one warning, and the file as read is kept aside.
    void Drop(string problem)
    {
        var aside = KeepAside();
        warn($"warning: preferences file {Show(FilePath!)}: {problem}{(aside is null ? "" : $" (the file as read is kept as {Show(aside)})")}");
        // The file on disk still holds the value: write the store without it.
        dirty = true;
    }

    // Copies the file as read beside it once, under a name no earlier copy has; null when there is no file or it cannot be copied.
    string? KeepAside()
    {
        if (keptAside is not null || FilePath is null || keepOffDisk || !File.Exists(FilePath)) return keptAside;
        var aside = AsideName();
        try
        {
            File.Copy(FilePath, aside, overwrite: false);
            keptAside = aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without a copy the file on disk is the only record of the dropped value: leave it as it is.
            keepOffDisk = true;
            warn($"warning: could not copy preferences file {Show(FilePath)} aside ({MessageText.Show(e.Message, MessageText.PathLength)}); the preferences are kept in memory only");
        }
        return keptAside;
    }

    string AsideName()
    {
        var stamp = FilePath + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        // Never overwrite an earlier damaged file: number the new one.
        var aside = stamp;
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++) aside = stamp + "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return aside;
    }

    // The whole file cannot be read: it is moved aside and the store starts empty.
    void SetAsideDamaged(string problem)
    {
        ints.Clear(); floats.Clear(); strings.Clear();
        var aside = AsideName();
        try
        {
            File.Move(FilePath!, aside, overwrite: false);
            warn($"warning: preferences file {Show(FilePath!)} could not be read ({MessageText.Show(problem, MessageText.PathLength)}); kept it as {Show(aside)} and started with empty preferences");
        }
        catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
        {
            // The unreadable file stays where it is, so this store must never write over it.
            keepOffDisk = true;
            warn($"warning: preferences file {Show(FilePath!)} could not be read ({MessageText.Show(problem, MessageText.PathLength)}) nor moved aside ({MessageText.Show(moveError.Message, MessageText.PathLength)}); starting with empty preferences kept in memory only");
        }
    }

    // Why the store must not use the path as its file, or null when it may. A device or a kernel file may claim any
    // length and a rename would replace it, so only paths outside the system's special folders are taken.
    static string? NotAFileProblem(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"is not a usable file name ({e.Message})";
        }
        if (Directory.Exists(full)) return "is a folder";
        foreach (var special in SpecialFolders)
            if (full.StartsWith(special, StringComparison.Ordinal)) return $"lies in {special}, where devices and kernel files are, not saved files";
        return null;
    }

    static readonly string[] SpecialFolders = ["/dev/", "/proc/", "/sys/"];

    /// <summary>
    /// Checks the stored values against <paramref name="rules"/>: a value of another type, out of range, not among
    /// the allowed texts or not a finite number is replaced by the rule's fallback (or removed when it has none),
    /// with one warning naming the key; the file as read is kept aside first. A value the file held but that could
    /// not be read gets the fallback too. Keys without a rule are left alone.
    /// </summary>
    public void Enforce(IEnumerable<PreferenceRule> rules)
    {
        foreach (var rule in rules)
        {
            if (!HasKey(rule.Key))
            {
                // Its warning was written when the file was read.
                if (droppedAtLoad.Remove(rule.Key)) rule.WriteFallback(this);
                continue;
            }
            if (rule.Problem(this) is not { } problem) continue;
            DeleteKey(rule.Key);
            rule.WriteFallback(this);
            var aside = KeepAside();
            var now = rule.HasFallback ? $"it reads {rule.FallbackText} instead" : "it is removed and reads as never written";
            warn($"warning: preferences file {(FilePath is null ? "(in memory)" : Show(FilePath))}: key {MessageText.Quote(rule.Key)} {problem}; {now}{(aside is null ? "" : $" (the file as read is kept as {Show(aside)})")}");
        }
    }

    // What the key holds, for a rule's message.
    internal string Describe(string key)
    {
        if (ints.TryGetValue(key, out var i)) return $"the whole number {i}";
        if (floats.TryGetValue(key, out var f)) return $"the number {f.ToString(System.Globalization.CultureInfo.InvariantCulture)}";
        return strings.TryGetValue(key, out var s) ? $"the text {MessageText.Quote(s)}" : "nothing";
    }

    internal bool HoldsInt(string key) => ints.ContainsKey(key);
    internal bool HoldsFloat(string key) => floats.ContainsKey(key);
    internal bool HoldsString(string key) => strings.ContainsKey(key);
}

/// <summary>What one key of a preference store may hold, and what it reads when it holds something else.</summary>
public sealed class PreferenceRule
{
    readonly Func<Preferences, string?> problem;
    readonly Action<Preferences>? fallback;

    PreferenceRule(string key, Func<Preferences, string?> problem, Action<Preferences>? fallback, string fallbackText)
    {
        Key = key;
        this.problem = problem;
        this.fallback = fallback;
        FallbackText = fallbackText;
    }

    /// <summary>The key.</summary>
    public string Key { get; }

    /// <summary>True when a bad value is replaced by a fallback rather than removed.</summary>
    public bool HasFallback => fallback is not null;

    /// <summary>The fallback as a message shows it.</summary>
    public string FallbackText { get; }

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>; a bad value becomes <paramref name="fallback"/>, or is removed (reads 0).</summary>
    public static PreferenceRule Int(string key, int min, int max, int? fallback = null) => new(key,
        p => !p.HoldsInt(key) ? $"holds {p.Describe(key)}, not a whole number"
            : p.GetInt(key) is var v && (v < min || v > max) ? $"holds {v}, outside {min} to {max}" : null,
        fallback is int f ? p => p.SetInt(key, f) : null, fallback?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "");

    /// <summary>A finite number from <paramref name="min"/> to <paramref name="max"/>; a bad value becomes <paramref name="fallback"/>, or is removed (reads 0).</summary>
    public static PreferenceRule Float(string key, float min, float max, float? fallback = null) => new(key,
        p => !p.HoldsFloat(key) ? $"holds {p.Describe(key)}, not a number"
            : p.GetFloat(key) is var v && !float.IsFinite(v) ? $"holds {v.ToString(System.Globalization.CultureInfo.InvariantCulture)}, not a finite number"
            : v < min || v > max ? $"holds {v.ToString(System.Globalization.CultureInfo.InvariantCulture)}, outside {min.ToString(System.Globalization.CultureInfo.InvariantCulture)} to {max.ToString(System.Globalization.CultureInfo.InvariantCulture)}" : null,
        fallback is float f ? p => p.SetFloat(key, f) : null, fallback?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "");

    /// <summary>One of the <paramref name="allowed"/> texts; a bad value becomes <paramref name="fallback"/>, or is removed (reads "").</summary>
    public static PreferenceRule Text(string key, IReadOnlyCollection<string> allowed, string? fallback = null) => new(key,
        p => !p.HoldsString(key) ? $"holds {p.Describe(key)}, not a text"
            : allowed.Contains(p.GetString(key)) ? null : $"holds {p.Describe(key)}, not one of {string.Join(", ", allowed.Select(a => "'" + a + "'"))}",
        fallback is string f ? p => p.SetString(key, f) : null, fallback is null ? "" : "'" + fallback + "'");

    internal string? Problem(Preferences p) => problem(p);

    internal void WriteFallback(Preferences p) => fallback?.Invoke(p);
}
