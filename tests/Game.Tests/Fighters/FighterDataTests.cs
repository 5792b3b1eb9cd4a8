/*
 * Checks that fighter types load from JSON and that bad input is refused with a message that tells
 * where the problem is. Tests of single entries start from the shipped file, spoil one thing in it
 * and pass the text to FighterData.Parse; tests of the file's shape pass short hand-written texts.
 * Failures must surface as FighterDataException with the file name first, then the entry's name
 * where one is known.
 */
using System.Text.Json.Nodes;
using Tumblewar.Game;

namespace Tumblewar.Game.Tests.Fighters;

public class FighterDataTests
{
    /// <summary>
    /// Parses the file anew on each call, so a test may change the returned tree without affecting
    /// another test or the file.
    /// </summary>
    static JsonObject Shipped() => (JsonObject)JsonNode.Parse(File.ReadAllText(FighterData.DefaultPath))!;

    [Fact]
    public void Shipped_file_loads_with_every_named_type_and_melee_types()
    {
        var data = FighterData.LoadDefault();
        foreach (var row in FighterTypeTable.Rows) Assert.Equal(row.Kind, data.Get(row.Name).Kind);
        Assert.Equal(WeaponKind.melee, data.Get("Sword Man").Kind);
        Assert.True(data.Types.Count(t => t.Kind == WeaponKind.melee) >= 3);
        foreach (var t in data.Types) Assert.True(t.Damage.Length >= 2);
    }

    [Fact]
    public void Type_names_match_exactly_so_a_case_variant_is_melee()
    {
        Assert.Equal(WeaponKind.throwing, FighterTypeTable.KindOf("Archer Man"));
        // A name the table does not know falls back to melee, so a misspelt name changes the kind
        // without any error; Find, by contrast, returns null.
        Assert.Equal(WeaponKind.melee, FighterTypeTable.KindOf("archer man"));
        Assert.Null(FighterData.LoadDefault().Find("sword man"));
    }

    /// <summary>
    /// Several style cases are texts that .NET's enum parsing accepts by default: a number, a
    /// number with a leading space and a comma-separated list. The loader must refuse them and take
    /// single style names only.
    /// </summary>
    public static TheoryData<string, string, string> BadEntries => new()
    {
        // entry to change, JSON of the change (field=value or a removal), expected words of the message
        { "Sword Man", "Health=0", "'Health' is 0" },
        { "Sword Man", "Damage=[5]", "at least 2 numbers" },
        { "Sword Man", "Damage=[5,\"x\"]", "'Damage' entry 1" },
        { "Sword Man", "-ForeTolosebalance", "'ForeTolosebalance' is missing" },
        { "Sword Man", "Price=12.5", "whole number" },
        { "Sword Man", "animationFrame=1.5", "'animationFrame' is 1.5" },
        { "Sword Man", "style=\"laser\"", "'style' is 'laser'; use one of OverheadSwing" },
        { "Sword Man", "style=\"3\"", "'style' is '3'" },
        { "Sword Man", "style=7", "'style' is missing or not a string" },
        { "Sword Man", "style=\" 1\"", "'style' is ' 1'" },
        { "Sword Man", "style=\"OverheadSwing, Thrust\"", "'style' is 'OverheadSwing, Thrust'" },
        { "Sword Man", "style=\"\"", "'style' is ''" },
        { "Sword Man", "style=\"a\\nb\"", "'style' is 'a\\nb'" },
        { "Sword Man", "Helth=10", "unknown field 'Helth'" },
        { "Cowboy", "-", "this named fighter type is missing" },
    };

    [Theory]
    [MemberData(nameof(BadEntries))]
    public void Bad_entry_names_file_entry_and_problem(string entry, string change, string expected)
    {
        var root = Shipped();
        // A lone "-" removes the whole entry and has to be tested first, since it also starts with
        // '-'. "-Price" would remove one field, and "Price=12.5" sets Price to the JSON after the
        // first '='.
        if (change == "-") root.Remove(entry);
        else if (change.StartsWith('-')) ((JsonObject)root[entry]!).Remove(change[1..]);
        else
        {
            var eq = change.IndexOf('=');
            ((JsonObject)root[entry]!)[change[..eq]] = JsonNode.Parse(change[(eq + 1)..]);
        }
        var e = Assert.Throws<FighterDataException>(() => FighterData.Parse(root.ToJsonString(), "test/fighters.json"));
        Assert.StartsWith($"test/fighters.json: entry '{entry}': ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// Covers shapes that fail before any field value is read. Names holding half a surrogate pair
    /// are described rather than quoted, control characters are quoted in escaped form, and a
    /// leading byte order mark is skipped, so the entry behind it is still reached.
    /// </summary>
    [Theory]
    [InlineData("{ \"Sword Man\": { ", "malformed JSON (line 1")]
    [InlineData("[]", "one object")]
    [InlineData("{ \"Sword Man\": 3 }", "entry 'Sword Man': the entry must be an object")]
    [InlineData("{ \"\\ud800\": {} }", "a fighter type name is not valid text")]
    [InlineData("{ \"Sword\\u0000Man\\n\": 3 }", "entry 'Sword\\u0000Man\\n': the entry must be an object")]
    [InlineData("{ \"Sword Man\": { \"\\udc00\": 1 } }", "entry 'Sword Man': unknown field (a name that is not valid text)")]
    [InlineData("\uFEFF{ \"Sword Man\": 3 }", "entry 'Sword Man': the entry must be an object")]
    public void Bad_file_shape_is_reported(string json, string expected)
    {
        var e = Assert.Throws<FighterDataException>(() => FighterData.Parse(json, "x.json"));
        Assert.Contains(expected, e.Message);
        Assert.StartsWith("x.json: ", e.Message);
    }

    [Fact]
    public void Duplicate_type_name_is_reported()
    {
        var text = File.ReadAllText(FighterData.DefaultPath);
        // The duplicate is made in the raw text because a JsonObject holds only one value per key.
        // It relies on the shipped file having both names.
        var dup = text.Replace("\"Club Man\"", "\"Sword Man\"", StringComparison.Ordinal);
        var e = Assert.Throws<FighterDataException>(() => FighterData.Parse(dup, "f.json"));
        Assert.Equal("f.json: entry 'Sword Man': the type name appears twice", e.Message);
    }

    [Fact]
    public void Missing_file_is_reported_with_its_path()
    {
        var e = Assert.Throws<FighterDataException>(() => FighterData.Load("/nonexistent/fighters.json"));
        Assert.StartsWith("/nonexistent/fighters.json: cannot be read", e.Message);
    }

    [Fact]
    public void ApplyTo_fills_the_record()
    {
        using var engine = new Tumblewar.Engine.GameEngine();
        var go = new Tumblewar.Engine.GameObject("c");
        var c = go.AddComponent<controlPlayers>();
        // The numbers below are those of the shipped Axe Man, so rebalancing that entry means
        // updating them here.
        FighterData.LoadDefault().Get("Axe Man").ApplyTo(c);
        Assert.Equal("Axe Man", c.Fightertag);
        Assert.Equal(110f, c.Health);
        Assert.Equal(new List<float> { 18, 50 }, c.Damage);
        Assert.True(c.stopframrate);
        Assert.Equal(0.1f, c.getuptime);
    }
}
