using System.Text;
using Tumblewar.Engine;

namespace Tumblewar.Game.Tests.Menus;

/// <summary>A player's preferences file that a tool or a half-done edit has touched: the unlocked levels survive it.</summary>
public sealed class DamagedPreferencesTests : IDisposable
{
    readonly string path = Path.Combine(Path.GetTempPath(), $"tumblewar-damaged-prefs-{Guid.NewGuid():N}.json");
    readonly List<string> warnings = new();

    public void Dispose()
    {
        foreach (var f in Directory.GetFiles(Path.GetDirectoryName(path)!, Path.GetFileName(path) + "*")) File.Delete(f);
    }

    const string Answered = "\"strings\": {\"P.ADS\": \"no\", \"Rate\": \"Done\"}";

    [Theory]
    // file body, how it is written, the key named in the one warning (null: none), what the settings read
    [InlineData("{\"ints\": {\"Level\": 3, \"Grafique\": 2}, " + Answered + "}", "BOM", null, 2, 0f)]
    [InlineData("{\"ints\": {\"Level\": 3, \"Ads\": 1.5}, " + Answered + "}", "plain", "Ads", 0, 0f)]
    [InlineData("{\"ints\": {\"Level\": 3, \"Grafique\": 99}, " + Answered + "}", "plain", "Grafique", 1, 0f)]
    [InlineData("{\"ints\": {\"Level\": 3}, \"floats\": {\"Valuecam\": \"fast\"}, " + Answered + "}", "plain", "Valuecam", 0, 8f)]
    [InlineData("{\"ints\": {\"Level\": 3}, \"floats\": {\"Valuecam\": \"NaN\"}, " + Answered + "}", "BOM", "Valuecam", 0, 8f)]
    [InlineData("{\"ints\": {\"Level\": 3}, \"floats\": {\"Valuecam\": 1e30}, " + Answered + "}", "plain", "Valuecam", 0, 8f)]
    [InlineData("{\"ints\": {\"Level\": 3, \"Dointro\": -4}, " + Answered + "}", "plain", "Dointro", 0, 0f)]
    public void A_file_with_a_byte_order_mark_or_one_bad_key_keeps_the_unlocked_levels(string body, string written, string? badKey, int grafique, float valuecam)
    {
        File.WriteAllText(path, body, new UTF8Encoding(encoderShouldEmitUTF8Identifier: written == "BOM"));
        using var s = new MenuScene(Preferences.Open(path, warnings.Add));
        Assert.Equal(3, s.Prefs.GetInt("Level"));
        s.Press("Adventure");
        var tabs = s.G.LevelTabs.transform;
        for (int i = 0; i < tabs.childCount; i++)
            Assert.True(tabs.GetChild(i).gameObject.GetComponent<Button>()!.interactable == i <= 3, $"level {i}");
        Assert.Equal((grafique, valuecam), (s.Prefs.GetInt("Grafique"), s.Prefs.GetFloat("Valuecam")));
        if (badKey is null)
        {
            Assert.Empty(warnings);
            return;
        }
        var w = Assert.Single(warnings);
        Assert.Contains($"key '{badKey}'", w, StringComparison.Ordinal);
        // Nothing is lost: the file as it was read lies beside the store, which holds everything else.
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, Path.GetFileName(path) + ".damaged-*"));
        Assert.Equal(body, File.ReadAllText(aside));
        s.Ticks(1);
        Assert.Equal(3, Preferences.Open(path).GetInt("Level"));
    }
}
