using System.Text.Json;
using Tumblewar.Engine;

namespace Tumblewar.Game;

/// <summary>A fighter data file is damaged or inconsistent; the message names the file, the entry and the problem.</summary>
public sealed class FighterDataException : Exception
{
    /// <summary>Creates the error for <paramref name="file"/>, <paramref name="entry"/> (may be empty) and <paramref name="problem"/>.</summary>
    public FighterDataException(string file, string entry, string problem, Exception? inner = null)
        : base(entry.Length > 0 ? $"{MessageText.ShowPath(file)}: entry {MessageText.Quote(entry)}: {problem}" : $"{MessageText.ShowPath(file)}: {problem}", inner)
    {
        File = file;
        Entry = entry;
        Problem = problem;
    }

    /// <summary>The file that is wrong.</summary>
    public string File { get; }
    /// <summary>The fighter type entry, or "" for the file as a whole.</summary>
    public string Entry { get; }
    /// <summary>What is wrong.</summary>
    public string Problem { get; }
}

/// <summary>The tuning of one fighter type, as the data file gives it.</summary>
public sealed class FighterInfo
{
    /// <summary>Type name.</summary>
    public string Name { get; init; } = "";
    /// <summary>Cost in the adventure budget.</summary>
    public int Price { get; init; }
    /// <summary>Hit points.</summary>
    public float Health { get; init; }
    /// <summary>Knock-down threshold.</summary>
    public float ForeTolosebalance { get; init; }
    /// <summary>Light and strong hit values.</summary>
    public float[] Damage { get; init; } = [];
    /// <summary>Forward lunge impulse at the attack moment.</summary>
    public float forcePush { get; init; }
    /// <summary>Attack reach.</summary>
    public float stopdistance { get; init; }
    /// <summary>Attack point in the attack animation (normalised time).</summary>
    public float animationFrame { get; init; }
    /// <summary>Walking speed of the navigation agent.</summary>
    public float speed { get; init; }
    /// <summary>Walking speed under direct control.</summary>
    public float speedth { get; init; }
    /// <summary>The attack animation (one of the humanoid attack clips).</summary>
    public AttackStyle style { get; init; }

    /// <summary>The weapon kind, from the fighter-type table.</summary>
    public WeaponKind Kind => FighterTypeTable.KindOf(Name);

    /// <summary>Writes these values into a fighter record (and its agent's speed when it has one).</summary>
    public void ApplyTo(controlPlayers c)
    {
        c.Fightertag = Name;
        c.Price = Price;
        c.Health = Health;
        c.ForeTolosebalance = ForeTolosebalance;
        c.Damage = new List<float>(Damage);
        c.forcePush = forcePush;
        c.stopdistance = stopdistance;
        c.animationFrame = animationFrame;
        c.speedth = speedth;
        if (c.nvg is not null) c.nvg.speed = speed;
    }
}

/// <summary>The fighter tuning file content/fighters.json: one entry per type name, read and checked at start-up.</summary>
public sealed class FighterData
{
    readonly Dictionary<string, FighterInfo> byName = new(StringComparer.Ordinal);
    readonly List<FighterInfo> ordered = new();

    static readonly string[] Keys = ["Price", "Health", "ForeTolosebalance", "Damage", "forcePush", "stopdistance", "animationFrame", "speed", "speedth", "style"];

    /// <summary>The types in file order.</summary>
    public IReadOnlyList<FighterInfo> Types => ordered;

    /// <summary>The tuning of a type name (exact match), or null.</summary>
    public FighterInfo? Find(string name) => byName.TryGetValue(name, out var i) ? i : null;

    /// <summary>The tuning of a type name; throws naming the type when the file has no such entry.</summary>
    public FighterInfo Get(string name) => Find(name) ?? throw new KeyNotFoundException($"fighters.json has no fighter type '{name}'");

    /// <summary>Where the shipped file lies: in the content folder (beside the program, or where TUMBLEWAR_CONTENT points).</summary>
    public static string DefaultPath => ContentPaths.File("fighters.json");

    /// <summary>Reads and checks the shipped file.</summary>
    public static FighterData LoadDefault() => Load(DefaultPath);

    /// <summary>Reads and checks a fighter data file.</summary>
    public static FighterData Load(string path)
    {
        return Parse(ContentPaths.Read(path, (problem, e) => new FighterDataException(path, "", problem, e)), path);
    }

    /// <summary>Parses and checks the text of a fighter data file; <paramref name="file"/> names it in errors.</summary>
    public static FighterData Parse(string json, string file) => Parse(System.Text.Encoding.UTF8.GetBytes(JsonText.WithoutByteOrderMark(json)), file);

    /// <summary>Parses and checks the UTF-8 bytes of a fighter data file; <paramref name="file"/> names it in errors.</summary>
    public static FighterData Parse(ReadOnlyMemory<byte> utf8, string file)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(utf8, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new FighterDataException(file, "", $"malformed JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}): {MessageText.Show(JsonText.Problem(e), MessageText.PathLength)}", e);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new FighterDataException(file, "", "the file must hold one object whose keys are fighter type names");
            var data = new FighterData();
            foreach (var p in root.EnumerateObject())
            {
                var name = JsonText.NameOf(p) ?? throw new FighterDataException(file, "", "a fighter type name " + JsonText.NotText);
                if (name.Length == 0) throw new FighterDataException(file, "", "a fighter type name is empty");
                if (data.byName.ContainsKey(name)) throw new FighterDataException(file, name, "the type name appears twice");
                var info = ParseEntry(file, name, p.Value);
                data.byName.Add(name, info);
                data.ordered.Add(info);
            }
            foreach (var row in FighterTypeTable.Rows)
            {
                if (!data.byName.ContainsKey(row.Name))
                    throw new FighterDataException(file, row.Name, "this named fighter type is missing");
            }
            if (data.ordered.Count == FighterTypeTable.Rows.Length)
                throw new FighterDataException(file, "", "the file lists no melee fighter type");
            return data;
        }
    }

    static FighterInfo ParseEntry(string file, string name, JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FighterDataException(file, name, "the entry must be an object");
        foreach (var p in e.EnumerateObject())
        {
            var field = JsonText.NameOf(p);
            if (field is null || Array.IndexOf(Keys, field) < 0)
                throw new FighterDataException(file, name, $"unknown field {(field is null ? "(a name that is not valid text)" : MessageText.Quote(field))} (known: {string.Join(", ", Keys)})");
        }
        float Num(string key, float min, float max, bool minExclusive = false)
        {
            if (!e.TryGetProperty(key, out var v)) throw new FighterDataException(file, name, $"field '{key}' is missing");
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out var f) || !float.IsFinite(f))
                throw new FighterDataException(file, name, $"field '{key}' must be a number");
            if (f < min || (minExclusive && f == min) || f > max)
                throw new FighterDataException(file, name, $"field '{key}' is {f}, outside {(minExclusive ? "(" : "[")}{min}, {max}]");
            return f;
        }
        float price = Num("Price", 0, 1_000_000);
        if (price != MathF.Floor(price)) throw new FighterDataException(file, name, "field 'Price' must be a whole number");
        if (!e.TryGetProperty("Damage", out var dmg)) throw new FighterDataException(file, name, "field 'Damage' is missing");
        if (dmg.ValueKind != JsonValueKind.Array || dmg.GetArrayLength() < 2)
            throw new FighterDataException(file, name, "field 'Damage' must be a list of at least 2 numbers (light hit, strong hit)");
        var damage = new float[dmg.GetArrayLength()];
        int i = 0;
        foreach (var d in dmg.EnumerateArray())
        {
            if (d.ValueKind != JsonValueKind.Number || !d.TryGetSingle(out var f) || !float.IsFinite(f) || f < 0)
                throw new FighterDataException(file, name, $"field 'Damage' entry {i} must be a number of at least 0");
            damage[i++] = f;
        }
        if (!e.TryGetProperty("style", out var st) || !JsonText.TryGetText(st, out var styleName))
            throw new FighterDataException(file, name, $"field 'style' is missing or not a string ({string.Join(", ", Enum.GetNames<AttackStyle>())})");
        // Only a name of the list: the parser would also take numbers and lists of names.
        if (Array.IndexOf(Enum.GetNames<AttackStyle>(), styleName) < 0 || !Enum.TryParse<AttackStyle>(styleName, false, out var style))
            throw new FighterDataException(file, name, $"field 'style' is {MessageText.Quote(styleName)}; use one of {string.Join(", ", Enum.GetNames<AttackStyle>())}");
        return new FighterInfo
        {
            Name = name,
            Price = (int)price,
            Health = Num("Health", 0, 1e6f, true),
            ForeTolosebalance = Num("ForeTolosebalance", 0, 1e6f, true),
            Damage = damage,
            forcePush = Num("forcePush", 0, 1e5f),
            stopdistance = Num("stopdistance", 0, 100, true),
            animationFrame = Num("animationFrame", 0, 1),
            speed = Num("speed", 0, 50, true),
            speedth = Num("speedth", 0, 50, true),
            style = style,
        };
    }
}
