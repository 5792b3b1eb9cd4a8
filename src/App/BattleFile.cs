using System.Numerics;
using System.Text.Json;

using Tumblewar.Game;

namespace Tumblewar.App;

/// <summary>A battle file is wrong; the message names the file, the entry and the problem.</summary>
public sealed class BattleFileException : Exception
{
    /// <summary>Creates the error.</summary>
    public BattleFileException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>One fighter of a battle file: its type name and where it stands.</summary>
public readonly record struct BattleFighter(string type, Vector3 position);

/// <summary>
/// A headless battle: map, seed, time limit in game seconds and the fighters of each team.
/// <code>{ "map": "Meadow", "seed": 7, "timeLimit": 180,
///   "teams": { "bleu": [ { "type": "Sword Man", "position": [30, 0, -10] } ], "red": [ ... ] } }</code>
/// </summary>
public sealed class BattleFile
{
    /// <summary>Map name.</summary>
    public string map { get; init; } = "";
    /// <summary>Seed of the device's random numbers.</summary>
    public int seed { get; init; }
    /// <summary>Game seconds after which the battle stops undecided.</summary>
    public float timeLimit { get; init; }
    /// <summary>The "bleu" team.</summary>
    public List<BattleFighter> bleu { get; init; } = new();
    /// <summary>The "red" team.</summary>
    public List<BattleFighter> red { get; init; } = new();

    /// <summary>
    /// The top-level names accepted, also listed in the error for an unknown one. The comparison is
    /// case-sensitive, so "Map" is refused. A new field must be added here as well as read in
    /// Parse.
    /// </summary>
    static readonly string[] TopKeys = ["map", "seed", "timeLimit", "teams"];

    /// <summary>The battle as the text of a battle file, which <see cref="Parse"/> reads back to the same battle.</summary>
    public string ToJson()
    {
        static object Team(List<BattleFighter> team) => team.ConvertAll(f => new { f.type, position = new[] { f.position.X, f.position.Y, f.position.Z } });
        var doc = new { map, seed, timeLimit, teams = new { bleu = Team(bleu), red = Team(red) } };
        return JsonSerializer.Serialize(doc, new JsonSerializerOptions { WriteIndented = true }) + "\n";
    }

    /// <summary>Reads and checks a battle file against the known maps and fighter types.</summary>
    public static BattleFile Load(string path, IReadOnlyDictionary<string, MapArea> maps, Func<string, bool> knownType, bool redFromLevel = false)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new BattleFileException($"{path}: cannot be read: {e.Message}", e);
        }
        return Parse(text, path, maps, knownType, redFromLevel);
    }

    /// <summary>Parses and checks the text of a battle file; <paramref name="file"/> names it in errors.</summary>
    /// <remarks>With <paramref name="redFromLevel"/> the "red" team comes from an adventure level, so the file must not list one.</remarks>
    public static BattleFile Parse(string json, string file, IReadOnlyDictionary<string, MapArea> maps, Func<string, bool> knownType, bool redFromLevel = false)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            // The reader counts lines and bytes from 0, so 1 is added to both to match what an
            // editor shows.
            throw new BattleFileException($"{file}: malformed JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}): {e.Message}", e);
        }
        // The elements read below belong to the document and are valid only until it is disposed.
        // The result holds strings, numbers and vectors taken out of them, so it can outlive the
        // document.
        using (doc)
        {
            var root = doc.RootElement;
            // Returns the exception instead of throwing it, so each caller writes "throw Bad(...)"
            // and the compiler knows that the values tested before it are set afterwards.
            BattleFileException Bad(string entry, string problem) => new($"{file}: {entry}: {problem}");
            if (root.ValueKind != JsonValueKind.Object) throw new BattleFileException($"{file}: the file must hold one object with map, seed, timeLimit and teams");
            // Unknown names are looked for before missing ones, so a misspelt "timelimit" is
            // reported by that name and not as a missing "timeLimit".
            foreach (var p in root.EnumerateObject())
                if (Array.IndexOf(TopKeys, p.Name) < 0) throw Bad(p.Name, $"unknown field (known: {string.Join(", ", TopKeys)})");

            // The JSON key comes from the property's name through nameof, so renaming the property
            // changes the file format and must be matched in TopKeys.
            if (!root.TryGetProperty(nameof(map), out var m) || m.ValueKind != JsonValueKind.String) throw Bad(nameof(map), "missing or not a string");
            var mapName = m.GetString()!;
            if (!maps.TryGetValue(mapName, out var bounds)) throw Bad(nameof(map), $"unknown map '{mapName}' (known: {string.Join(", ", maps.Keys)})");

            // The seed is optional and stays 0 when absent. When present it must fit an int: 7.5,
            // 3000000000, a string and null are all refused.
            int seed = 0;
            if (root.TryGetProperty(nameof(seed), out var s) && (s.ValueKind != JsonValueKind.Number || !s.TryGetInt32(out seed))) throw Bad(nameof(seed), "must be a whole number");

            // The kind is tested first because TryGetSingle throws on anything but a number. A
            // value too large for a float, such as 1e39, does not pass, so the limit is finite and
            // above 0.
            if (!root.TryGetProperty(nameof(timeLimit), out var tl) || tl.ValueKind != JsonValueKind.Number || !tl.TryGetSingle(out var limit) || !(limit > 0) || !float.IsFinite(limit))
                throw Bad(nameof(timeLimit), "missing or not a number of game seconds above 0");

            if (!root.TryGetProperty("teams", out var teams) || teams.ValueKind != JsonValueKind.Object) throw Bad("teams", "missing or not an object with \"bleu\" and \"red\" lists");
            foreach (var p in teams.EnumerateObject())
                if (p.Name != "bleu" && p.Name != "red") throw Bad($"teams.{p.Name}", "unknown team (use \"bleu\" and \"red\")");
            var bleu = Team(teams, "bleu");
            List<BattleFighter> red;
            if (redFromLevel)
            {
                if (teams.TryGetProperty(nameof(red), out _)) throw Bad("teams.red", "the level brings the \"red\" team; leave it out of the file");
                // An empty list, not null, so readers can still loop over it. The rule that a team
                // needs at least one fighter is not applied in this case.
                red = new List<BattleFighter>();
            }
            else red = Team(teams, "red");
            return new BattleFile { map = mapName, seed = seed, timeLimit = limit, bleu = bleu, red = red };

            // Reads one team's list in file order, using the map bounds, the type test and the
            // error helper of the enclosing method. An empty list is an error.
            List<BattleFighter> Team(JsonElement t, string team)
            {
                if (!t.TryGetProperty(team, out var list) || list.ValueKind != JsonValueKind.Array) throw Bad($"teams.{team}", "missing or not a list of fighters");
                if (list.GetArrayLength() == 0) throw Bad($"teams.{team}", "the team has no fighter");
                var result = new List<BattleFighter>();
                int i = 0;
                foreach (var f in list.EnumerateArray())
                {
                    // The path used in errors counts from 0, so the third bleu fighter is
                    // "teams.bleu[2]".
                    string entry = $"teams.{team}[{i}]";
                    if (f.ValueKind != JsonValueKind.Object) throw Bad(entry, "must be an object with type and position");
                    foreach (var p in f.EnumerateObject())
                        if (p.Name != "type" && p.Name != "position") throw Bad(entry, $"unknown field '{p.Name}' (known: type, position)");
                    if (!f.TryGetProperty("type", out var ty) || ty.ValueKind != JsonValueKind.String) throw Bad(entry, "type missing or not a string");
                    var type = ty.GetString()!;
                    if (!knownType(type)) throw Bad(entry, $"unknown fighter type '{type}'");
                    // The length must be exactly 3, which keeps the index into the three-element
                    // array below in range.
                    if (!f.TryGetProperty("position", out var pos) || pos.ValueKind != JsonValueKind.Array || pos.GetArrayLength() != 3)
                        throw Bad(entry, "position missing or not a list of 3 numbers [x, y, z]");
                    var c = new float[3];
                    int k = 0;
                    foreach (var v in pos.EnumerateArray())
                    {
                        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out c[k]) || !float.IsFinite(c[k])) throw Bad(entry, "position must hold 3 numbers [x, y, z]");
                        k++;
                    }
                    var at = new Vector3(c[0], c[1], c[2]);
                    // The bounds cover the ground plane, so only x and z go to the map, while
                    // height has its own range with both ends included. For [30, 0, -10] the map
                    // tests 30 and -10, and height 0 passes; a height of 20.5 is refused on any
                    // map.
                    if (!bounds.Contains(at.X, at.Z) || at.Y < -1f || at.Y > 20f)
                        throw Bad(entry, $"position ({at.X}, {at.Y}, {at.Z}) is outside the map '{mapName}' (x {bounds.MinX}..{bounds.MaxX}, z {bounds.MinZ}..{bounds.MaxZ}, y -1..20)");
                    result.Add(new BattleFighter(type, at));
                    i++;
                }
                return result;
            }
        }
    }
}
