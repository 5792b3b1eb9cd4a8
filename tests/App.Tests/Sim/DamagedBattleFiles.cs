using System.Text;
using System.Text.Json.Nodes;

namespace Tumblewar.App.Tests.Sim;

/// <summary>One generated battle file: what was done to it, its bytes, and the arguments <c>sim</c> takes it with.</summary>
public sealed record DamagedFile(string Name, string Damage, byte[] Bytes, string[] ExtraArgs);

/// <summary>
/// Makes damaged battle files from the example files, the way a careless or hostile hand would: cut, flipped,
/// doubled or deleted bytes, values of the wrong kind or out of every range, names that are not text, lone
/// surrogates and control characters, deep nesting, repeated and unknown fields, crowds at one point, other
/// encodings. The same seed gives the same files. Set TUMBLEWAR_FUZZ_OUT to a folder to keep them there.
/// </summary>
public static class DamagedBattleFiles
{
    /// <summary>The example files the damage starts from, with the arguments each takes (a level file takes its level).</summary>
    static readonly (string file, string[] args)[] Bases =
    [
        ("duel-2v2.json", []),
        ("melee-10v10.json", []),
        ("ranged-10v10.json", []),
        ("level-first-bleu.json", ["--level", "初战"]),
    ];

    // Values that stand in for any value of the file: every kind, the edges of every range and past them.
    static readonly string[] Hostile =
    [
        "null", "true", "false", "\"\"", "\"\\ud800\"", "\"x\\udc00y\"", "\"\\u0000\\n\\t\\u001b[31m\"", "\"\\u202eevil\"",
        "0", "-0.0", "-1", "1e-45", "1e39", "-1e39", "3.4e38", "2147483648", "-2147483649", "3601", "0.5", "1.5", "19.5",
        "[]", "{}", "[1, 2]", "[1, 2, 3, 4]", "[\"a\", \"b\", \"c\"]", "[null, 0, 0]", "{\"type\": 1}",
    ];

    const string Marker = "@@hostile value@@";

    /// <summary>The damaged files, <paramref name="count"/> of them, made with <paramref name="seed"/>.</summary>
    public static List<DamagedFile> Make(int count, int seed, Func<string, string> exampleFile)
    {
        var rng = new Random(seed);
        var bases = new List<(string name, string text, string[] args)>();
        foreach (var (file, args) in Bases)
        {
            // The examples are cut short in game time, so a file that stays valid runs only a moment of battle.
            var node = JsonNode.Parse(File.ReadAllText(exampleFile(file)))!.AsObject();
            node["timeLimit"] = 0.5;
            bases.Add((Path.GetFileNameWithoutExtension(file), node.ToJsonString(), args));
        }
        var result = new List<DamagedFile>(count);
        for (int i = 0; i < count; i++)
        {
            var (name, text, args) = bases[i % bases.Count];
            var (damage, bytes) = Damage(rng, text);
            result.Add(new DamagedFile($"{i:000}-{name}.json", damage, bytes, args));
        }
        if (Environment.GetEnvironmentVariable("TUMBLEWAR_FUZZ_OUT") is { Length: > 0 } dir)
        {
            Directory.CreateDirectory(dir);
            foreach (var f in result) File.WriteAllBytes(Path.Combine(dir, f.Name), f.Bytes);
        }
        return result;
    }

    static (string damage, byte[] bytes) Damage(Random rng, string text)
    {
        var utf8 = Encoding.UTF8.GetBytes(text);
        switch (rng.Next(12))
        {
            case 0:
            {
                int at = rng.Next(utf8.Length);
                return ($"cut at byte {at}", utf8[..at]);
            }
            case 1:
            {
                var b = (byte[])utf8.Clone();
                int n = 1 + rng.Next(4);
                for (int k = 0; k < n; k++) b[rng.Next(b.Length)] = (byte)rng.Next(256);
                return ($"{n} bytes overwritten", b);
            }
            case 2:
            {
                int from = rng.Next(utf8.Length), len = 1 + rng.Next(Math.Min(40, utf8.Length - from));
                return ($"{len} bytes deleted at {from}", [.. utf8[..from], .. utf8[(from + len)..]]);
            }
            case 3:
            {
                int from = rng.Next(utf8.Length), len = 1 + rng.Next(Math.Min(40, utf8.Length - from));
                return ($"{len} bytes doubled at {from}", [.. utf8[..(from + len)], .. utf8[from..]]);
            }
            case 4:
            {
                var token = Encoding.UTF8.GetBytes(Hostile[rng.Next(Hostile.Length)]);
                int at = rng.Next(utf8.Length);
                return ($"a stray value inserted at {at}", [.. utf8[..at], .. token, .. utf8[at..]]);
            }
            case 5:
            {
                // The value goes in as written: a node could not hold the lone surrogates.
                var doc = JsonNode.Parse(text)!;
                var value = Hostile[rng.Next(Hostile.Length)];
                var path = Replace(rng, doc, JsonValue.Create(Marker));
                return ($"{path} replaced by {value}", Encoding.UTF8.GetBytes(doc.ToJsonString().Replace("\"" + Marker + "\"", value, StringComparison.Ordinal)));
            }
            case 6:
            {
                var doc = JsonNode.Parse(text)!;
                var path = Replace(rng, doc, null, remove: true);
                return ($"{path} removed", Encoding.UTF8.GetBytes(doc.ToJsonString()));
            }
            case 7:
            {
                // A name of every harm: long, with control characters and marks, or cut in the middle of a pair.
                string[] names = [new string('W', 1 + rng.Next(200_000)), "Sword\u0000Man", "Sword Man\n\tred: 99 left", "\u202eSword Man", "剑士" + new string('\u200f', 50)];
                var doc = JsonNode.Parse(text)!;
                var name = names[rng.Next(names.Length)];
                var path = rng.Next(2) == 0 ? Replace(rng, doc, JsonValue.Create(name)) : "map";
                if (path == "map") doc["map"] = name;
                return ($"{path} given a harmful name of {name.Length} characters", Encoding.UTF8.GetBytes(doc.ToJsonString()));
            }
            case 8:
            {
                // Crowds: many fighters at one point, or more than a team may bring.
                var doc = JsonNode.Parse(text)!;
                var team = doc["teams"]!["bleu"]!.AsArray();
                var first = team[0]!.DeepClone();
                int n = rng.Next(2) == 0 ? 2 + rng.Next(30) : 301 + rng.Next(200);
                for (int k = 0; k < n; k++) team.Add(first.DeepClone());
                return ($"{n} fighters added where the first one stands", Encoding.UTF8.GetBytes(doc.ToJsonString()));
            }
            case 9:
            {
                var nested = new StringBuilder();
                int depth = 10 + rng.Next(200);
                for (int k = 0; k < depth; k++) nested.Append("{\"a\": [");
                nested.Append('1');
                for (int k = 0; k < depth; k++) nested.Append("]}");
                return ($"nested {depth} deep", Encoding.UTF8.GetBytes(text.Insert(1, "\"deep\": " + nested + ", ")));
            }
            case 10:
            {
                string[] extras = ["\"seed\": 5, \"seed\": 6", "\"map\": \"Desert\", \"map\": \"Winter\"", "\"extra\": 1", "\"\\ud800\": 1", "\"teams\": {}"];
                var extra = extras[rng.Next(extras.Length)];
                return ($"fields added: {extra}", Encoding.UTF8.GetBytes(text.Insert(1, extra + ", ")));
            }
            default:
            {
                // Encodings: a byte-order mark (read), UTF-16 (refused), bytes that no UTF-8 text holds.
                return rng.Next(3) switch
                {
                    0 => ("a UTF-8 byte-order mark", [0xEF, 0xBB, 0xBF, .. utf8]),
                    1 => ("UTF-16 with its mark", Encoding.Unicode.GetPreamble().Concat(Encoding.Unicode.GetBytes(text)).ToArray()),
                    _ => ("a byte that no UTF-8 text holds inside a name", NotUtf8(utf8)),
                };
            }
        }
    }

    // The first type name's "M" made a lead byte with nothing after it.
    static byte[] NotUtf8(byte[] utf8)
    {
        var b = (byte[])utf8.Clone();
        b[b.AsSpan().IndexOf("Man\""u8)] = 0xC3;
        return b;
    }

    // Picks a random value in the tree and replaces (or removes) it; returns its path.
    static string Replace(Random rng, JsonNode root, JsonNode? with, bool remove = false)
    {
        var all = new List<(JsonNode parent, string key, int index, string path)>();
        void Walk(JsonNode node, string path)
        {
            switch (node)
            {
                case JsonObject o:
                    foreach (var (k, v) in o.ToList())
                    {
                        all.Add((o, k, -1, path + "." + k));
                        if (v is not null) Walk(v, path + "." + k);
                    }
                    break;
                case JsonArray a:
                    for (int i = 0; i < a.Count; i++)
                    {
                        all.Add((a, "", i, $"{path}[{i}]"));
                        if (a[i] is { } v) Walk(v, $"{path}[{i}]");
                    }
                    break;
            }
        }
        Walk(root, "");
        var (parent, key, index, p) = all[rng.Next(all.Count)];
        if (parent is JsonObject obj)
        {
            if (remove) obj.Remove(key);
            else obj[key] = with;
        }
        else
        {
            var arr = (JsonArray)parent;
            if (remove) arr.RemoveAt(index);
            else arr[index] = with;
        }
        return p.TrimStart('.');
    }
}
