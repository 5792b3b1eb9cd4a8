/*
 * Compares the characters used in the game's source strings, JSON content and seed list with the
 * codepoints OpenTypeCmap reads from the committed font, and fails with a list of those missing.
 * Paths start from the repository root, found by walking up from the test output folder, so the
 * working tree is read and not copied files. Two further tests check the cmap reader itself: its
 * gaps and ascending order, and its error on truncated files. LayoutCheckTests measures with the
 * same font through FontPath.
 */
using System.Text.RegularExpressions;
using Tumblewar.Engine;

namespace Tumblewar.Engine.Tests.UI;

/// <summary>The committed interface font must hold every character of the game's texts (tools/make-font-subset.sh makes it).</summary>
public sealed partial class FontSubsetTests
{
    // The same extraction as tools/make-font-subset.sh: string literals of src/**/*.cs and
    // src/Game/content/**/*.json, and every character of tools/font-seed.txt.
    [GeneratedRegex("\"((?:[^\"\\\\\\n]|\\\\.)*)\"")]
    private static partial Regex Literal();

    internal static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tumblewar.slnx"))) return d.FullName;
        throw new InvalidOperationException("repository root (Tumblewar.slnx) not found above " + AppContext.BaseDirectory);
    }

    internal static string FontPath => Path.Combine(RepoRoot(), "src", "Game", "content", "fonts", "tumblewar-cjk.otf");

    static bool Skipped(string path)
    {
        // Compares whole folder names, so a folder called objects is still scanned. The caller
        // passes a path relative to the root, since a checkout below a folder named bin would
        // otherwise be skipped entirely.
        var parts = path.Split(Path.DirectorySeparatorChar);
        return parts.Contains("bin") || parts.Contains("obj");
    }

    /// <summary>Every non-ASCII character of the game's string literals and the seed list, with where it was first seen.</summary>
    internal static SortedDictionary<char, string> GameCharacters()
    {
        var root = RepoRoot();
        var found = new SortedDictionary<char, string>();
        var files = Directory.EnumerateFiles(Path.Combine(root, "src"), "*.cs", SearchOption.AllDirectories)
            .Concat(Directory.Exists(Path.Combine(root, "src", "Game", "content"))
                ? Directory.EnumerateFiles(Path.Combine(root, "src", "Game", "content"), "*.json", SearchOption.AllDirectories)
                : [])
            .Where(p => !Skipped(Path.GetRelativePath(root, p)));
        foreach (var file in files)
            foreach (Match m in Literal().Matches(File.ReadAllText(file)))
                foreach (var c in m.Groups[1].Value)
                    if (c > 0x7F) found.TryAdd(c, Path.GetRelativePath(root, file));
        foreach (var c in File.ReadAllText(Path.Combine(root, "tools", "font-seed.txt")))
            if (c > 0x7F) found.TryAdd(c, "tools/font-seed.txt");
        return found;
    }

    [Fact]
    public void Committed_font_covers_ascii_and_every_character_of_the_game_texts()
    {
        var mapped = new HashSet<int>(OpenTypeCmap.ReadCodepoints(FontPath));
        var missing = new List<string>();
        for (char c = ' '; c < 0x7F; c++)
            if (!mapped.Contains(c)) missing.Add($"'{c}' (ASCII)");
        foreach (var (c, where) in GameCharacters())
            if (!mapped.Contains(c)) missing.Add($"'{c}' U+{(int)c:X4} (first in {where})");
        Assert.True(missing.Count == 0,
            "the interface font lacks characters; run tools/make-font-subset.sh and commit the font: " + string.Join(", ", missing));
        // The known texts are in the scan, so the check above is not vacuous.
        var chars = GameCharacters();
        foreach (var c in "你的余额元攻击绿色胜利橙画") Assert.True(chars.ContainsKey(c), $"'{c}' not found in the game's texts");
    }

    [Fact]
    public void Cmap_reader_maps_exactly_the_subset_characters()
    {
        var cps = OpenTypeCmap.ReadCodepoints(FontPath);
        Assert.Contains('A', cps.Select(c => (char)c));
        Assert.Contains((int)'元', cps);
        // Stands for the characters outside the subset. Once a game text uses it, the font must
        // hold it and this line needs another character.
        Assert.DoesNotContain((int)'鬼', cps);
        Assert.DoesNotContain(0x7F, cps);
        Assert.Equal(cps.OrderBy(c => c), cps);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(200)]
    public void Damaged_font_files_are_reported_with_their_path(int keep)
    {
        var tmp = Path.Combine(Path.GetTempPath(), $"tumblewar-font-{Guid.NewGuid():N}.otf");
        try
        {
            var bytes = File.ReadAllBytes(FontPath);
            // Keeps only the start of the font: nothing, fewer bytes than the four-byte tag an
            // OpenType file opens with, or a header whose tables are cut off.
            File.WriteAllBytes(tmp, bytes.AsSpan(0, keep).ToArray());
            var ex = Assert.Throws<InvalidDataException>(() => OpenTypeCmap.ReadCodepoints(tmp));
            Assert.Contains(tmp, ex.Message);
        }
        finally
        {
            File.Delete(tmp);
        }
    }
}
