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

    /// <summary>Opens the store at <paramref name="path"/>; a damaged file is moved aside, one warning is written and the store starts empty.</summary>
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
            warn($"warning: could not write preferences file '{FilePath}' ({e.Message}); the previous file is unchanged and the values stay in memory");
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

    void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            var text = File.ReadAllBytes(FilePath!);
            var shape = JsonSerializer.Deserialize<FileShape>(text, JsonOptions)
                ?? throw new JsonException("the file holds null");
            foreach (var kv in shape.ints ?? new()) ints[kv.Key] = kv.Value;
            foreach (var kv in shape.floats ?? new()) floats[kv.Key] = kv.Value;
            foreach (var kv in shape.strings ?? new()) if (kv.Value is not null) strings[kv.Key] = kv.Value;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            ints.Clear(); floats.Clear(); strings.Clear();
            var stamp = FilePath + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
            // Never overwrite an earlier damaged file: number the new one.
            var aside = stamp;
            for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++) aside = stamp + "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            try
            {
                File.Move(FilePath!, aside, overwrite: false);
                warn($"warning: preferences file '{FilePath}' could not be read ({e.Message}); kept it as '{aside}' and started with empty preferences");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                // The unreadable file stays where it is, so this store must never write over it.
                keepOffDisk = true;
                warn($"warning: preferences file '{FilePath}' could not be read ({e.Message}) nor moved aside ({moveError.Message}); starting with empty preferences kept in memory only");
            }
        }
    }
}
