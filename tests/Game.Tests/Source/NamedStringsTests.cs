/*
 * Scans the game's source files as text and fails on string literals whose value already exists as
 * a named constant. The names come from reflection over the constant classes, the source folder
 * from a walk up the directory tree, and the literals from a small hand-written scanner. Each
 * literal that matches a name is reported unless its file and line are listed as having another
 * meaning. The scanner calls itself for the holes of interpolated strings, with both levels
 * advancing one shared position, and has a theory of its own.
 */
using System.Reflection;
using System.Text;

namespace Tumblewar.Game.Tests.Source;

/// <summary>
/// The strings the rules compare are written once, as constants: a literal fighter type, tag, team or animation name in
/// the game's code would be a second spelling that the compiler cannot check (a typo in it silently changes a rule).
/// </summary>
public class NamedStringsTests
{
    // The classes that hold the names; their files are the one place each value is written.
    static readonly Type[] Kinds = [typeof(FighterTypes), typeof(Tags), typeof(Teams), typeof(AnimationNames)];

    // Literals that equal a name but mean something else: the file, the code around the literal, and what it is.
    static readonly (string File, string Code, string Why)[] OtherMeanings =
    [
        ("content/Maps.cs", "new Material(\"rock\"", "the name of the map stones' material"),
        ("content/sounds/SoundRecipes.Attacks.cs", "new AudioClip(\"Heart\"", "the name of the heart's sound clip"),
        ("content/AppPanels.cs", "Dialog(root, \"back\"", "the object name of the quit dialog"),
        ("content/WeaponRecipes.cs", "WeaponKit.Piece(w, \"stick\"", "the name of the love wand's stick piece"),
    ];

    /// <summary>
    /// Climbs from the test binaries' folder to the first parent that holds the solution file, so
    /// the test needs to run from inside a checkout and throws when it does not.
    /// </summary>
    static string GameSource()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tumblewar.slnx"))) return Path.Combine(d.FullName, "src", "Game");
        throw new InvalidOperationException("repository root (Tumblewar.slnx) not found above " + AppContext.BaseDirectory);
    }

    static Dictionary<string, string> Names()
    {
        // Maps each constant's value to the name suggested in the report. IsLiteral admits const
        // fields only, not static readonly ones. When two classes share a value, TryAdd keeps the
        // one whose class comes first in Kinds.
        var names = new Dictionary<string, string>();
        foreach (var kind in Kinds)
            foreach (var f in kind.GetFields(BindingFlags.Public | BindingFlags.Static))
                if (f.IsLiteral && f.GetRawConstantValue() is string v) names.TryAdd(v, kind.Name + "." + f.Name);
        return names;
    }

    [Fact]
    public void Game_code_writes_no_literal_that_a_name_stands_for()
    {
        var root = GameSource();
        var names = Names();
        var constantFiles = new HashSet<string>();
        // Files are exempted by name alone, in whatever folder they lie, so each constant class
        // has to live in a file named after it.
        foreach (var kind in Kinds) constantFiles.Add(kind.Name + ".cs");
        var found = new List<string>();
        foreach (var path in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            // Forward slashes on every platform, because the build-folder test and the File
            // entries in OtherMeanings are written that way.
            var rel = Path.GetRelativePath(root, path).Replace(Path.DirectorySeparatorChar, '/');
            if (rel.StartsWith("bin/", StringComparison.Ordinal) || rel.StartsWith("obj/", StringComparison.Ordinal)) continue;
            if (constantFiles.Contains(Path.GetFileName(rel))) continue;
            var text = File.ReadAllText(path);
            var lines = text.Split('\n');
            foreach (var (line, value) in Literals(text))
            {
                if (!names.TryGetValue(value, out var name)) continue;
                // An exemption needs both the file and the code on the literal's line to match, so
                // it survives moved lines but not a rewritten call. Line numbers start at 1, hence
                // the subtraction.
                if (Array.Exists(OtherMeanings, o => o.File == rel && lines[line - 1].Contains(o.Code, StringComparison.Ordinal))) continue;
                found.Add($"{rel}:{line}: \"{value}\" (use {name})");
            }
        }
        Assert.True(found.Count == 0, "literal names in the game's code:\n" + string.Join("\n", found));
        // The scan sees the names where they are written, so an empty result is not vacuous.
        var own = Literals(File.ReadAllText(Path.Combine(root, "weapons", "FighterTypes.cs"))).Select(l => l.Value).ToHashSet();
        Assert.Contains("Archer Man", own);
    }

    /// <summary>
    /// Each row pairs source text with the literals expected in order. The rows cover quotes inside
    /// comments, a quote as a character literal, doubled and escaped quotes, slashes inside a
    /// string, and an interpolated string that yields only the literals in its hole.
    /// </summary>
    public static TheoryData<string, string[]> Sources => new()
    {
        { "a = \"stick\";", ["stick"] },
        { "// tagged \"stick\"\n/* \"rock\" */ b = 'x';", [] },
        { "c = @\"a \"\"b\"\" c\" + \"d\\\"e\";", ["a \"b\" c", "d\"e"] },
        { "d = $\"{(x ? \"idle\" : \"attack\")} and {{not}} {y}\" + \"move\";", ["idle", "attack", "move"] },
        { "e = '\"'; f = \"https://x\"; // \"bleu\"", ["https://x"] },
    };

    [Theory]
    [MemberData(nameof(Sources))]
    public void Scanner_finds_the_literals_of_code_and_none_of_comments(string source, string[] expected)
        => Assert.Equal(expected, Literals(source).Select(l => l.Value).ToArray());

    /// <summary>The plain string literals of C# source with their lines, comments skipped; interpolated strings count by their holes.</summary>
    static List<(int Line, string Value)> Literals(string s)
    {
        var found = new List<(int, string)>();
        int i = 0;
        Scan(s, ref i, found, untilBrace: false);
        return found;
    }

    static int LineAt(string s, int i)
    {
        int n = 1;
        for (int k = 0; k < i; k++) if (s[k] == '\n') n++;
        return n;
    }

    /// <summary>
    /// Reads code from i and leaves i after the last character consumed. With untilBrace it returns
    /// just past the brace that closes the current hole; without it, it runs to the end of the
    /// text.
    /// </summary>
    static void Scan(string s, ref int i, List<(int, string)> found, bool untilBrace)
    {
        int depth = 0;
        while (i < s.Length)
        {
            char c = s[i];
            // Comments are skipped before quotes are looked at, so quoted words in them are not
            // collected. Slashes inside a string never get here, because the string branch
            // consumes the whole literal.
            if (c == '/' && i + 1 < s.Length && s[i + 1] == '/') { while (i < s.Length && s[i] != '\n') i++; continue; }
            if (c == '/' && i + 1 < s.Length && s[i + 1] == '*') { int e = s.IndexOf("*/", i + 2, StringComparison.Ordinal); i = e < 0 ? s.Length : e + 2; continue; }
            // Character literals are stepped over so that '"' does not open a string. A backslash
            // takes the next character with it, which keeps '\'' from ending early.
            if (c == '\'') { i++; while (i < s.Length && s[i] != '\'') i += s[i] == '\\' ? 2 : 1; i++; continue; }
            if (untilBrace && c == '{') depth++;
            // Inner braces are balanced by depth. In a hole such as {new { a = 1 }.a} the first
            // closing brace finds depth 1 and lowers it to 0, and the second finds 0 and ends the
            // hole.
            if (untilBrace && c == '}' && depth-- == 0) { i++; return; }
            if (c == '"' || ((c == '@' || c == '$') && Quote(s, i)))
            {
                int start = i;
                bool verbatim = false, interpolated = false;
                // Accepts the prefix characters in either order. The loop is certain to reach a
                // quote, since the branch was entered on one or after Quote found one.
                while (s[i] != '"') { verbatim |= s[i] == '@'; interpolated |= s[i] == '$'; i++; }
                i++;
                var text = new StringBuilder();
                while (i < s.Length)
                {
                    char d = s[i];
                    // Must come before the closing-quote test, or a doubled quote would end a
                    // verbatim string halfway.
                    if (verbatim && d == '"' && i + 1 < s.Length && s[i + 1] == '"') { text.Append('"'); i += 2; continue; }
                    // Keeps the character after the backslash undecoded, so an escaped quote adds
                    // a quote and does not close the literal.
                    if (!verbatim && d == '\\') { text.Append(s[i + 1]); i += 2; continue; }
                    if (d == '"') { i++; break; }
                    if (interpolated && d == '{')
                    {
                        if (s[i + 1] == '{') { i += 2; continue; }
                        i++;
                        // The hole is scanned as ordinary code, and its literals join the same
                        // list. On return i stands after the closing brace, and the outer text
                        // goes on from there.
                        Scan(s, ref i, found, untilBrace: true);
                        continue;
                    }
                    text.Append(d);
                    i++;
                }
                // The fixed text of an interpolated string is not recorded. The line is that of
                // the prefix or opening quote, even when the literal spans several lines.
                if (!interpolated) found.Add((LineAt(s, start), text.ToString()));
                continue;
            }
            i++;
        }
    }

    // True where a literal starts with a @ or $ prefix (@"...", $"...", $@"...", @$"...").
    static bool Quote(string s, int i)
    {
        while (i < s.Length && (s[i] == '@' || s[i] == '$')) i++;
        // Here i is a copy, so looking ahead does not move the scanner. An @ in front of an
        // identifier ends on another character and gives false.
        return i < s.Length && s[i] == '"';
    }
}
