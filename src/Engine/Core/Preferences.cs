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

    /// <summary>Opens the store at <paramref name="path"/>; a damaged file is moved aside, one warning is written and the store starts empty.</summary>
    public static Preferences Open(string path, Action<string>? warn = null)
    {
        var p = new Preferences(path, warn);
        p.Load();
        return p;
    }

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

    /// <summary>Writes an integer.</summary>
    public void SetInt(string key, int value)
    {
        if (ints.TryGetValue(key, out var old) && old == value) return;
        ints[key] = value;
        dirty = true;
    }

    /// <summary>Writes a float.</summary>
    public void SetFloat(string key, float value)
    {
        if (floats.TryGetValue(key, out var old) && old.Equals(value)) return;
        floats[key] = value;
        dirty = true;
    }

    /// <summary>Writes a string.</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (strings.TryGetValue(key, out var old) && old == value) return;
        strings[key] = value;
        dirty = true;
    }

    /// <summary>Removes every value.</summary>
    public void DeleteAll()
    {
        ints.Clear(); floats.Clear(); strings.Clear();
        dirty = true;
    }

    /// <summary>Writes the file now when something changed (the engine calls this at the end of every frame).</summary>
    public void FlushIfDirty()
    {
        if (!dirty) return;
        dirty = false;
        if (FilePath is null) return;
        Save();
    }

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
        var bytes = JsonSerializer.SerializeToUtf8Bytes(shape, new JsonSerializerOptions { WriteIndented = true });
        var tmp = FilePath + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, FilePath!, overwrite: true);
    }

    void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            var text = File.ReadAllBytes(FilePath!);
            var shape = JsonSerializer.Deserialize<FileShape>(text)
                ?? throw new JsonException("the file holds null");
            foreach (var kv in shape.ints ?? new()) ints[kv.Key] = kv.Value;
            foreach (var kv in shape.floats ?? new()) floats[kv.Key] = kv.Value;
            foreach (var kv in shape.strings ?? new()) if (kv.Value is not null) strings[kv.Key] = kv.Value;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            ints.Clear(); floats.Clear(); strings.Clear();
            var aside = FilePath + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
            try
            {
                File.Move(FilePath!, aside, overwrite: false);
                warn($"warning: preferences file '{FilePath}' could not be read ({e.Message}); kept it as '{aside}' and started with empty preferences");
            }
            catch (IOException moveError)
            {
                warn($"warning: preferences file '{FilePath}' could not be read ({e.Message}) nor moved aside ({moveError.Message}); starting with empty preferences");
            }
        }
    }
}
