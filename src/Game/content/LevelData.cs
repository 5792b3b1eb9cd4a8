using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Tumblewar.Engine;

namespace Tumblewar.Game;

/// <summary>One enemy of an adventure level: its fighter type and its place on the map.</summary>
public sealed record LevelEnemy(string Type, float X, float Z)
{
    /// <summary>World position on the ground.</summary>
    public Vector3 Position => new(X, 0f, Z);
}

/// <summary>One adventure level: its name (also the name of its enemy group), its map and its enemies.</summary>
public sealed record LevelInfo(string Name, string Map, IReadOnlyList<LevelEnemy> Enemies);

/// <summary>A rectangle of the ground plane: the part of a map where fighters may stand.</summary>
public readonly record struct MapArea(float MinX, float MaxX, float MinZ, float MaxZ)
{
    /// <summary>True when (x, z) lies inside, borders included.</summary>
    public bool Contains(float x, float z) => x >= MinX && x <= MaxX && z >= MinZ && z <= MaxZ;
}

/// <summary>Reads and checks the adventure levels file.</summary>
public static class LevelData
{
    /// <summary>The file name under content/.</summary>
    public const string FileName = "levels.json";

    sealed class EnemyDto
    {
        [JsonPropertyName("type")] public string? Type { get; set; }
        [JsonPropertyName("x")] public float? X { get; set; }
        [JsonPropertyName("z")] public float? Z { get; set; }
    }

    sealed class LevelDto
    {
        [JsonPropertyName("name")] public string? Name { get; set; }
        [JsonPropertyName("map")] public string? Map { get; set; }
        [JsonPropertyName("enemies")] public List<EnemyDto?>? Enemies { get; set; }
    }

    sealed class FileDto
    {
        [JsonPropertyName("levels")] public List<LevelDto?>? Levels { get; set; }
    }

    /// <summary>Loads the levels file next to the program.</summary>
    public static IReadOnlyList<LevelInfo> LoadDefault(IReadOnlyDictionary<string, MapArea> maps, ICollection<string> knownTypes)
        => Load(ContentPaths.File(FileName), maps, knownTypes);

    /// <summary>Loads and checks a levels file; any fault stops with a <see cref="ContentException"/> naming the file, the level and the problem.</summary>
    public static IReadOnlyList<LevelInfo> Load(string path, IReadOnlyDictionary<string, MapArea> maps, ICollection<string> knownTypes)
    {
        return Parse(ContentPaths.Read(path, (problem, e) => new ContentException($"{MessageText.ShowPath(path)}: {problem}", e)), path, maps, knownTypes);
    }

    /// <summary>Parses and checks the text of a levels file.</summary>
    public static IReadOnlyList<LevelInfo> Parse(string json, string path, IReadOnlyDictionary<string, MapArea> maps, ICollection<string> knownTypes)
        => Parse(System.Text.Encoding.UTF8.GetBytes(JsonText.WithoutByteOrderMark(json)), path, maps, knownTypes);

    /// <summary>Parses and checks the UTF-8 bytes of a levels file.</summary>
    public static IReadOnlyList<LevelInfo> Parse(ReadOnlyMemory<byte> utf8, string path, IReadOnlyDictionary<string, MapArea> maps, ICollection<string> knownTypes)
    {
        path = MessageText.ShowPath(path);
        FileDto? dto;
        try
        {
            dto = JsonSerializer.Deserialize<FileDto>(utf8.Span, new JsonSerializerOptions { AllowTrailingCommas = true, ReadCommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            // A string that is not valid text (a lone surrogate escape) is reported here too, as a value that is not a string.
            throw new ContentException($"{path}: malformed JSON at line {(e.LineNumber ?? 0) + 1}{(e.Path is { } at ? $" ({at})" : "")}: {MessageText.Show(JsonText.Problem(e), MessageText.PathLength)}");
        }
        if (dto?.Levels is null || dto.Levels.Count == 0) throw new ContentException($"{path}: no \"levels\" list");
        var result = new List<LevelInfo>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < dto.Levels.Count; i++)
        {
            var l = dto.Levels[i];
            string where = $"{path}: level {i + 1}";
            if (l is null) throw new ContentException($"{where}: is null");
            if (string.IsNullOrWhiteSpace(l.Name)) throw new ContentException($"{where}: has no name");
            where = $"{path}: level {i + 1} {Show(l.Name)}";
            if (!names.Add(l.Name)) throw new ContentException($"{where}: the name is used by an earlier level");
            if (string.IsNullOrEmpty(l.Map) || !maps.TryGetValue(l.Map, out var area))
                throw new ContentException($"{where}: unknown map {Show(l.Map ?? "")} (known: {string.Join(", ", maps.Keys)})");
            if (l.Enemies is null || l.Enemies.Count == 0) throw new ContentException($"{where}: has no enemies");
            if (l.Enemies.Count > BattleLimits.MaxFightersPerTeam)
                throw new ContentException($"{where}: {l.Enemies.Count} enemies; a team may bring at most {BattleLimits.MaxFightersPerTeam}");
            var enemies = new List<LevelEnemy>();
            for (int j = 0; j < l.Enemies.Count; j++)
            {
                var e = l.Enemies[j];
                string ew = $"{where}, enemy {j + 1}";
                if (e is null) throw new ContentException($"{ew}: is null");
                if (string.IsNullOrEmpty(e.Type) || !knownTypes.Contains(e.Type)) throw new ContentException($"{ew}: unknown fighter type {Show(e.Type ?? "")}");
                if (e.X is not float x || e.Z is not float z) throw new ContentException($"{ew}: needs both \"x\" and \"z\"");
                if (!float.IsFinite(x) || !float.IsFinite(z)) throw new ContentException($"{ew}: \"x\" and \"z\" must be finite numbers");
                if (!area.Contains(x, z)) throw new ContentException($"{ew}: position ({Num(x)}, {Num(z)}) is outside the map {Show(l.Map)} ({Num(area.MinX)}..{Num(area.MaxX)}, {Num(area.MinZ)}..{Num(area.MaxZ)})");
                enemies.Add(new LevelEnemy(e.Type, x, z));
            }
            var placed = new List<Vector3>(enemies.Count);
            foreach (var e in enemies) placed.Add(e.Position);
            if (BattleLimits.FirstTooClose(placed) is var (a, b))
                throw new ContentException($"{where}, enemy {b + 1}: {BattleLimits.TooClose(BattleLimits.GroundDistance(placed[a], placed[b]), $"enemy {a + 1}")}");
            result.Add(new LevelInfo(l.Name, l.Map, enemies));
        }
        return result;
    }

    // Names from the file in double quotes, cut and escaped.
    static string Show(string name) => "\"" + MessageText.Show(name) + "\"";

    static string Num(float f) => f.ToString(CultureInfo.InvariantCulture);
}

/// <summary>A content file is wrong; the message names the file, the entry and the problem.</summary>
public sealed class ContentException : Exception
{
    /// <summary>Creates the error.</summary>
    public ContentException(string message) : base(message) { }
    /// <summary>Creates the error.</summary>
    public ContentException() { }
    /// <summary>Creates the error.</summary>
    public ContentException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>Where content files are found: content/ next to the program, or the folder named by TUMBLEWAR_CONTENT.</summary>
public static class ContentPaths
{
    /// <summary>The content folder.</summary>
    public static string Root
    {
        get
        {
            var env = Environment.GetEnvironmentVariable(Variable);
            return !string.IsNullOrEmpty(env) ? env : Path.Combine(AppContext.BaseDirectory, "content");
        }
    }

    /// <summary>The path of a content file.</summary>
    public static string File(string name) => Path.Combine(Root, name);

    /// <summary>The most a content file may hold (the shipped ones hold a few KiB).</summary>
    public const int MaxBytes = 1 << 20;

    /// <summary>
    /// The bytes of a content file, without a byte-order mark; a file that cannot be read stops with the error
    /// <paramref name="fault"/> makes of the problem (which names the variable that pointed there, when one did).
    /// </summary>
    public static ReadOnlyMemory<byte> Read(string path, Func<string, Exception, Exception> fault)
    {
        try
        {
            return JsonText.WithoutByteOrderMark(BoundedFile.Read(path, MaxBytes));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            var env = Environment.GetEnvironmentVariable(Variable);
            var from = string.IsNullOrEmpty(env) ? "" : $" (the content folder comes from {Variable}={MessageText.ShowPath(env)})";
            throw fault($"cannot be read: {MessageText.Show(e.Message, MessageText.PathLength)}{from}", e);
        }
    }

    /// <summary>The environment variable that points at another content folder.</summary>
    public const string Variable = "TUMBLEWAR_CONTENT";
}
