using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

using Tumblewar.Engine;

namespace Tumblewar.Game;

/// <summary>What kind of fault made a battle file unusable, for a short message in the player's words.</summary>
public enum BattleFileProblem
{
    /// <summary>The file could not be read (missing, a folder, no right to read it).</summary>
    Unreadable,
    /// <summary>The file is larger than a battle file may be.</summary>
    TooLarge,
    /// <summary>Not JSON, or JSON that is not shaped as a battle file (fields, lists, numbers).</summary>
    NotABattle,
    /// <summary>The map is not one of the game's maps.</summary>
    UnknownMap,
    /// <summary>A fighter's type is not a placeable type.</summary>
    UnknownType,
    /// <summary>A team has no fighter.</summary>
    EmptyTeam,
    /// <summary>A team has more fighters than a team may bring.</summary>
    TooManyFighters,
    /// <summary>A fighter stands outside the map's ground.</summary>
    OutsideMap,
    /// <summary>Two fighters stand closer than a body's width.</summary>
    TooClose,
}

/// <summary>A battle file is wrong; the message names the file, the entry and the problem.</summary>
public sealed class BattleFileException : Exception
{
    /// <summary>Creates the error.</summary>
    public BattleFileException(string message, Exception? inner = null) : this(message, BattleFileProblem.Unreadable, null, inner) { }

    /// <summary>Creates the error with its kind and, where one fighter is at fault, its team ("bleu" or "red") and index.</summary>
    public BattleFileException(string message, BattleFileProblem problem, (string team, int index)? fighter = null, Exception? inner = null) : base(message, inner)
    {
        Problem = problem;
        Fighter = fighter;
    }

    /// <summary>The kind of fault.</summary>
    public BattleFileProblem Problem { get; }

    /// <summary>The fighter at fault (its team and its place in the team's list), when one is.</summary>
    public (string team, int index)? Fighter { get; }
}

/// <summary>One fighter of a battle file: its type name and where it stands.</summary>
public readonly record struct BattleFighter(string type, Vector3 position);

/// <summary>
/// A headless battle: map, seed, time limit in game seconds and the fighters of each team.
/// <code>{ "map": "Meadow", "seed": 7, "timeLimit": 180,
///   "teams": { "bleu": [ { "type": "Sword Man", "position": [30, 0, -10] } ], "red": [ ... ] } }</code>
/// Every fault of reading, parsing or checking is a <see cref="BattleFileException"/> whose one-line message
/// names the file, the entry and the problem; names from the file are shown cut and escaped.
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

    /// <summary>The largest battle file read: a file of the most fighters a side, written out with indents, takes a tenth of it.</summary>
    public const int MaxBytes = 1 << 20;

    /// <summary>The longest time limit in game seconds: one hour of game time.</summary>
    public const float MaxTimeLimit = 3600f;

    /// <summary>The lowest and highest height y of a position: fighters are dropped onto the ground from there.</summary>
    public const float MinHeight = -1f, MaxHeight = 5f;

    static readonly string[] TopKeys = ["map", "seed", "timeLimit", "teams"];
    static readonly string[] TeamKeys = [Teams.Bleu, Teams.Red];
    static readonly string[] FighterKeys = ["type", "position"];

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
        if (path.Length == 0) throw new BattleFileException("(no name): the battle file's name is empty");
        if (Directory.Exists(path)) throw new BattleFileException($"{MessageText.ShowPath(path)}: is a folder, not a battle file");
        byte[] bytes;
        try
        {
            bytes = BoundedFile.Read(path, MaxBytes);
        }
        catch (FileTooLargeException)
        {
            throw new BattleFileException($"{MessageText.ShowPath(path)}: the file is larger than {BoundedFile.Size(MaxBytes)}, the most a battle file may take", BattleFileProblem.TooLarge);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new BattleFileException($"{MessageText.ShowPath(path)}: cannot be read: {MessageText.Show(e.Message, MessageText.PathLength)}", e);
        }
        return Parse(JsonText.WithoutByteOrderMark(bytes), path, maps, knownType, redFromLevel);
    }

    /// <summary>Parses and checks the text of a battle file; <paramref name="file"/> names it in errors.</summary>
    /// <remarks>With <paramref name="redFromLevel"/> the "red" team comes from an adventure level, so the file must not list one.</remarks>
    public static BattleFile Parse(string json, string file, IReadOnlyDictionary<string, MapArea> maps, Func<string, bool> knownType, bool redFromLevel = false)
        => Parse(Encoding.UTF8.GetBytes(JsonText.WithoutByteOrderMark(json)), file, maps, knownType, redFromLevel);

    /// <summary>Parses and checks the UTF-8 bytes of a battle file; <paramref name="file"/> names it in errors.</summary>
    public static BattleFile Parse(ReadOnlyMemory<byte> utf8, string file, IReadOnlyDictionary<string, MapArea> maps, Func<string, bool> knownType, bool redFromLevel = false)
    {
        file = MessageText.ShowPath(file);
        if (utf8.Length > MaxBytes) throw new BattleFileException($"{file}: the file is larger than {BoundedFile.Size(MaxBytes)}, the most a battle file may take", BattleFileProblem.TooLarge);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(utf8, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new BattleFileException($"{file}: malformed JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}): {MessageText.Show(JsonText.Problem(e), MessageText.PathLength)}", BattleFileProblem.NotABattle, inner: e);
        }
        using (doc)
            return Read(doc.RootElement, file, maps, knownType, redFromLevel);
    }

    static BattleFile Read(JsonElement root, string file, IReadOnlyDictionary<string, MapArea> maps, Func<string, bool> knownType, bool redFromLevel)
    {
        BattleFileException Bad(string entry, string problem, BattleFileProblem kind = BattleFileProblem.NotABattle, (string, int)? fighter = null)
            => new($"{file}: {entry}: {problem}", kind, fighter);
        if (root.ValueKind != JsonValueKind.Object) throw new BattleFileException($"{file}: the file must hold one object with map, seed, timeLimit and teams", BattleFileProblem.NotABattle);
        CheckFields(root, "(the file's object)", TopKeys, n => MessageText.Show(n), _ => $"unknown field (known: {string.Join(", ", TopKeys)})", (e, p) => Bad(e, p));

        if (!root.TryGetProperty(nameof(map), out var m) || m.ValueKind != JsonValueKind.String) throw Bad(nameof(map), "missing or not a string");
        if (!JsonText.TryGetText(m, out var mapName)) throw Bad(nameof(map), JsonText.NotText);
        if (!maps.TryGetValue(mapName, out var bounds)) throw Bad(nameof(map), $"unknown map {MessageText.Quote(mapName)} (known: {string.Join(", ", maps.Keys)})", BattleFileProblem.UnknownMap);

        int seed = 0;
        if (root.TryGetProperty(nameof(seed), out var s) && (s.ValueKind != JsonValueKind.Number || !s.TryGetInt32(out seed))) throw Bad(nameof(seed), "must be a whole number");

        if (!root.TryGetProperty(nameof(timeLimit), out var tl) || tl.ValueKind != JsonValueKind.Number || !tl.TryGetSingle(out var limit) || !(limit > 0) || !float.IsFinite(limit))
            throw Bad(nameof(timeLimit), "missing or not a number of game seconds above 0");
        if (limit > MaxTimeLimit) throw Bad(nameof(timeLimit), $"is {Num(limit)} s; the most is {Num(MaxTimeLimit)} s (an hour of game time)");

        if (!root.TryGetProperty("teams", out var teams) || teams.ValueKind != JsonValueKind.Object) throw Bad("teams", "missing or not an object with \"bleu\" and \"red\" lists");
        CheckFields(teams, "teams", TeamKeys, n => "teams." + MessageText.Show(n), _ => "unknown team (use \"bleu\" and \"red\")", (e, p) => Bad(e, p));
        var bleu = Team(teams, Teams.Bleu);
        List<BattleFighter> red;
        if (redFromLevel)
        {
            if (teams.TryGetProperty(nameof(red), out _)) throw Bad("teams.red", "the level brings the \"red\" team; leave it out of the file");
            red = new List<BattleFighter>();
        }
        else red = Team(teams, Teams.Red);
        var battle = new BattleFile { map = mapName, seed = seed, timeLimit = limit, bleu = bleu, red = red };
        battle.CheckSpacing(file, [], "");
        return battle;

        List<BattleFighter> Team(JsonElement t, string team)
        {
            string where = $"teams.{team}";
            if (!t.TryGetProperty(team, out var list) || list.ValueKind != JsonValueKind.Array) throw Bad(where, "missing or not a list of fighters");
            int count = list.GetArrayLength();
            if (count == 0) throw Bad(where, "the team has no fighter", BattleFileProblem.EmptyTeam);
            if (count > BattleLimits.MaxFightersPerTeam) throw Bad(where, $"{count} fighters; a team may bring at most {BattleLimits.MaxFightersPerTeam}", BattleFileProblem.TooManyFighters);
            var result = new List<BattleFighter>(count);
            int i = 0;
            foreach (var f in list.EnumerateArray())
            {
                string entry = $"{where}[{i}]";
                if (f.ValueKind != JsonValueKind.Object) throw Bad(entry, "must be an object with type and position", fighter: (team, i));
                CheckFields(f, entry, FighterKeys, _ => entry, n => $"unknown field {MessageText.Quote(n)} (known: {string.Join(", ", FighterKeys)})", (e, p) => Bad(e, p));
                if (!f.TryGetProperty("type", out var ty) || ty.ValueKind != JsonValueKind.String) throw Bad(entry, "type missing or not a string", fighter: (team, i));
                if (!JsonText.TryGetText(ty, out var type)) throw Bad(entry, "type " + JsonText.NotText, fighter: (team, i));
                if (!knownType(type)) throw Bad(entry, $"unknown fighter type {MessageText.Quote(type)}", BattleFileProblem.UnknownType, (team, i));
                if (!f.TryGetProperty("position", out var pos) || pos.ValueKind != JsonValueKind.Array || pos.GetArrayLength() != 3)
                    throw Bad(entry, "position missing or not a list of 3 numbers [x, y, z]", fighter: (team, i));
                var c = new float[3];
                int k = 0;
                foreach (var v in pos.EnumerateArray())
                {
                    if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out c[k]) || !float.IsFinite(c[k])) throw Bad(entry, "position must hold 3 numbers [x, y, z]", fighter: (team, i));
                    k++;
                }
                var at = new Vector3(c[0], c[1], c[2]);
                if (!bounds.Contains(at.X, at.Z) || at.Y < MinHeight || at.Y > MaxHeight)
                    throw Bad(entry, $"position ({Num(at.X)}, {Num(at.Y)}, {Num(at.Z)}) is outside the map {MessageText.Quote(mapName)} (x {Num(bounds.MinX)}..{Num(bounds.MaxX)}, z {Num(bounds.MinZ)}..{Num(bounds.MaxZ)}, y {Num(MinHeight)}..{Num(MaxHeight)})", BattleFileProblem.OutsideMap, (team, i));
                result.Add(new BattleFighter(type, at));
                i++;
            }
            return result;
        }
    }

    // Undecodable, unknown and repeated field names. `holder` names the object that holds them, `entryOf` the entry
    // a field name stands for and `unknown` the problem of a name that is not in `known`.
    static void CheckFields(JsonElement obj, string holder, string[] known, Func<string, string> entryOf, Func<string, string> unknown, Func<string, string, BattleFileException> bad)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in obj.EnumerateObject())
        {
            var name = JsonText.NameOf(p) ?? throw bad(holder, "a field name " + JsonText.NotText);
            if (Array.IndexOf(known, name) < 0) throw bad(entryOf(name), unknown(name));
            if (!seen.Add(name)) throw bad(entryOf(name), $"the field {MessageText.Quote(name)} appears twice");
        }
    }

    /// <summary>
    /// Refuses fighters that stand closer on the ground than a body's width, to each other or to
    /// <paramref name="others"/> (a level's enemies, named <paramref name="othersName"/>[i] in the message).
    /// </summary>
    public void CheckSpacing(string file, IReadOnlyList<Vector3> others, string othersName)
    {
        var all = new List<Vector3>(others.Count + bleu.Count + red.Count);
        all.AddRange(others);
        foreach (var f in bleu) all.Add(f.position);
        foreach (var f in red) all.Add(f.position);
        if (BattleLimits.FirstTooClose(all) is not var (a, b)) return;
        (string team, int index)? Of(int i) => i < others.Count ? null : i < others.Count + bleu.Count ? (Teams.Bleu, i - others.Count) : (Teams.Red, i - others.Count - bleu.Count);
        string Name(int i) => Of(i) is var (team, index) ? $"teams.{team}[{index}]" : $"{othersName}[{i}]";
        float d = BattleLimits.GroundDistance(all[a], all[b]);
        throw new BattleFileException($"{MessageText.ShowPath(file)}: {Name(b)}: {BattleLimits.TooClose(d, Name(a))}", BattleFileProblem.TooClose, Of(b));
    }

    static string Num(float f) => f.ToString(CultureInfo.InvariantCulture);
}
