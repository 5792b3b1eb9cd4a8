/*
 * Exercises the preference store against real files in a temporary folder of its own. Most tests
 * follow one path: set values or write a file by hand, call FlushIfDirty, then open a second store
 * on the same path, which stands for a restart since it knows only what reached the disk. The
 * stores opened through Open report into one shared warnings list, so counts there cover the whole
 * test unless it is cleared. Later tests add Enforce, which checks loaded values against rules in
 * a separate step after opening.
 */
namespace Tumblewar.Engine.Tests.Core;

/// <summary>The preference store: defaults, persistence across restarts, damaged files and interrupted writes.</summary>
public sealed class PreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets its own folder
    /// and tests cannot see each other's files.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "tumblewar-prefs-" + Guid.NewGuid().ToString("N"));
    readonly List<string> warnings = new();

    /// <summary>
    /// Nothing creates "sub" up front, so a test that only sets and flushes also shows that the
    /// store makes the missing folders itself.
    /// </summary>
    string PrefsPath => Path.Combine(dir, "sub", "preferences.json");

    Preferences Open() => Preferences.Open(PrefsPath, warnings.Add);

    /// <summary>
    /// Some tests write nothing and leave no folder, and deleting a missing one would throw.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void Keys_never_written_read_zero_zero_and_empty()
    {
        var p = Open();
        Assert.Equal(0, p.GetInt("Level"));
        Assert.Equal(0f, p.GetFloat("Valuecam"));
        Assert.Equal("", p.GetString("Aide"));
        Assert.False(p.HasKey("Level"));
        // Opening and reading alone must not create a file.
        Assert.False(File.Exists(PrefsPath));
        Assert.Empty(warnings);
    }

    [Fact]
    public void Values_survive_a_restart_of_the_store()
    {
        var p = Open();
        p.SetInt("Level", 7);
        p.SetFloat("Valuecam", 0.35f);
        p.SetString("Aide", "Clicking");
        p.SetString("中文", "你的余额");
        // JSON has no number for NaN, so this value needs a form of its own in the file to come
        // back.
        p.SetFloat("odd", float.NaN);
        // Values reach the disk here, not in the setters; without this call the second store would
        // read defaults.
        p.FlushIfDirty();

        var again = Open();
        Assert.Equal(7, again.GetInt("Level"));
        Assert.Equal(0.35f, again.GetFloat("Valuecam"));
        Assert.Equal("Clicking", again.GetString("Aide"));
        Assert.Equal("你的余额", again.GetString("中文"));
        Assert.True(float.IsNaN(again.GetFloat("odd")));
        Assert.False(File.Exists(PrefsPath + ".tmp"));
        Assert.Empty(warnings);
    }

    [Fact]
    public void The_engine_writes_changes_within_the_frame_they_happen_in()
    {
        var p = Open();
        using var e = new GameEngine(p);
        e.Tick(0.02f);
        Assert.False(File.Exists(PrefsPath)); // nothing changed, nothing written
        p.SetInt("Rate", 1);
        e.Tick(0.02f);
        // The test itself does not flush. A fresh store can read 1 only if the tick wrote it.
        Assert.Equal(1, Open().GetInt("Rate"));
    }

    [Fact]
    public void A_key_holds_one_value_and_writing_another_type_replaces_it()
    {
        var p = Open();
        p.SetInt("k", 3);
        p.SetString("k", "x");
        // One key has one slot across the types: once the text is stored, the number is gone and
        // reads as the default 0.
        Assert.Equal(0, p.GetInt("k"));
        Assert.Equal("x", p.GetString("k"));
        p.DeleteKey("k");
        Assert.False(p.HasKey("k"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("null")]
    [InlineData("")]
    [InlineData("\u0001\u00ff binary")]
    public void A_damaged_file_is_kept_aside_with_one_warning_and_the_store_starts_empty(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PrefsPath)!);
        File.WriteAllText(PrefsPath, content);
        var p = Open();
        Assert.Equal(0, p.GetInt("Level"));
        var warning = Assert.Single(warnings);
        Assert.Contains(PrefsPath, warning, StringComparison.Ordinal);
        var aside = Directory.GetFiles(Path.GetDirectoryName(PrefsPath)!, "preferences.json.damaged-*");
        // The content has to match exactly, so that a user can still rescue values from the file
        // by hand.
        Assert.Equal(content, File.ReadAllText(Assert.Single(aside)));
        // The damaged file was moved, not copied: its old place is empty until the next flush.
        Assert.False(File.Exists(PrefsPath));

        // The store works on, and a second damaged file does not replace the first one kept aside.
        p.SetInt("Level", 2);
        p.FlushIfDirty();
        Assert.Equal(2, Open().GetInt("Level"));
        File.WriteAllText(PrefsPath, "{ again");
        // Opened only for its effect of moving the damaged file aside. Two files must then exist,
        // so the second needs a name different from the first.
        Open();
        Assert.Equal(2, Directory.GetFiles(Path.GetDirectoryName(PrefsPath)!, "preferences.json.damaged-*").Length);
    }

    [Fact]
    public void A_stale_temporary_file_from_an_interrupted_write_is_ignored_and_replaced()
    {
        var p = Open();
        p.SetInt("Level", 4);
        p.FlushIfDirty();
        // A write that died before its rename leaves a partial temporary file beside the real one.
        File.WriteAllText(PrefsPath + ".tmp", "{ \"ints\": { \"Level\": 9");
        var again = Open();
        // The partial file holds 9 and is cut off in the middle, so reading 4 without a warning
        // shows that it was not looked at.
        Assert.Equal(4, again.GetInt("Level"));
        Assert.Empty(warnings);
        again.SetInt("Level", 5);
        again.FlushIfDirty();
        Assert.Equal(5, Open().GetInt("Level"));
        // The flush writes over the stale file and then renames it into place, which leaves none
        // behind.
        Assert.False(File.Exists(PrefsPath + ".tmp"));
    }

    [Fact]
    public void A_failing_temporary_write_leaves_the_old_values_readable_and_warns()
    {
        var p = Open();
        p.SetInt("Level", 4);
        p.FlushIfDirty();
        // A directory in the temporary file's place makes the write fail before any rename.
        Directory.CreateDirectory(PrefsPath + ".tmp");
        p.SetInt("Level", 8);
        p.FlushIfDirty();
        // The failed flush does not throw: the caller hears of it only through this one warning,
        // which names the path.
        Assert.Contains(PrefsPath, Assert.Single(warnings), StringComparison.Ordinal);
        Assert.Equal(8, p.GetInt("Level")); // kept in memory
        // The real file is touched only by the rename, which was not reached, so a restart still
        // finds the last complete write.
        Assert.Equal(4, Open().GetInt("Level"));

        // Once the obstacle is gone, the next change writes everything.
        Directory.Delete(PrefsPath + ".tmp");
        // Only Aide changes here, yet Level must arrive as 8 below: a flush writes the whole
        // store, not just the keys changed since the last one.
        p.SetString("Aide", "Done");
        p.FlushIfDirty();
        var again = Open();
        Assert.Equal(8, again.GetInt("Level"));
        Assert.Equal("Done", again.GetString("Aide"));
    }

    [Fact]
    public void The_default_path_follows_the_variable_then_the_user_config_folder()
    {
        // Environment variables belong to the whole process, so the old values are kept and put
        // back in the finally block even when an assertion fails.
        var keepVar = Environment.GetEnvironmentVariable(Preferences.PathVariable);
        var keepXdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        try
        {
            Environment.SetEnvironmentVariable(Preferences.PathVariable, PrefsPath);
            Assert.Equal(PrefsPath, Preferences.DefaultPath());
            // Setting null removes the variable, which lets the next source, the user config
            // folder, decide.
            Environment.SetEnvironmentVariable(Preferences.PathVariable, null);
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", dir);
            Assert.Equal(Path.Combine(dir, "tumblewar", "preferences.json"), Preferences.DefaultPath());
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", "relative/ignored");
            // A relative folder is passed over in favour of .config. Only the end of the path is
            // compared, because what comes before it depends on the machine.
            Assert.EndsWith(Path.Combine(".config", "tumblewar", "preferences.json"), Preferences.DefaultPath(), StringComparison.Ordinal);
        }
        finally
        {
            Environment.SetEnvironmentVariable(Preferences.PathVariable, keepVar);
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", keepXdg);
        }
    }

    [Fact]
    public void A_file_that_starts_with_a_byte_order_mark_is_read_as_it_is()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PrefsPath)!);
        // This encoding makes WriteAllText put the three mark bytes before the opening brace.
        File.WriteAllText(PrefsPath, "{\"ints\": {\"Level\": 3}, \"strings\": {\"P.ADS\": \"no\"}}", new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        var p = Open();
        Assert.Equal(3, p.GetInt("Level"));
        Assert.Equal("no", p.GetString("P.ADS"));
        Assert.Empty(warnings);
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(PrefsPath)!, "preferences.json.damaged-*"));
    }

    /// <summary>
    /// Each row pairs a good Level of 3 with one fault, so the test can tell a dropped value from a
    /// dropped file. 1e30 is whole but too large for an int, and is refused with the same words as
    /// 1.5. In the last row Level stands under both ints and strings; since a key holds one value,
    /// the first one read wins.
    /// </summary>
    [Theory]
    [InlineData("{\"ints\": {\"Level\": 3, \"Ads\": \"seven\"}}", "key 'Ads' holds \"seven\", not a whole number; it is left out")]
    [InlineData("{\"ints\": {\"Level\": 3, \"Ads\": 1.5}}", "key 'Ads' holds 1.5, not a whole number")]
    [InlineData("{\"ints\": {\"Level\": 3, \"Ads\": 1e30}}", "key 'Ads' holds 1e30, not a whole number")]
    [InlineData("{\"ints\": {\"Level\": 3}, \"floats\": {\"Valuecam\": \"fast\"}}", "key 'Valuecam' holds \"fast\", not a number")]
    [InlineData("{\"ints\": {\"Level\": 3}, \"floats\": {\"Valuecam\": [1]}}", "key 'Valuecam' holds a list, not a number")]
    [InlineData("{\"ints\": {\"Level\": 3}, \"strings\": {\"P.ADS\": 5}}", "key 'P.ADS' holds 5, not text")]
    [InlineData("{\"ints\": {\"Level\": 3}, \"strings\": {\"P.ADS\": \"\\ud800\"}}", "key 'P.ADS' holds \"\\ud800\", not text")]
    [InlineData("{\"ints\": {\"Level\": 3, \"\\ud800\": 1}}", "a key in 'ints' is not valid text")]
    [InlineData("{\"ints\": {\"Level\": 3}, \"extra\": {\"a\": 1}}", "the part 'extra' is not one of ints, floats and strings")]
    [InlineData("{\"ints\": {\"Level\": 3}, \"floats\": [1, 2]}", "the part 'floats' holds a list, not an object of values")]
    [InlineData("{\"ints\": {\"Level\": 3}, \"strings\": {\"Level\": \"x\"}}", "key 'Level' appears twice; the first value is kept")]
    public void A_value_that_cannot_be_read_is_dropped_alone_with_one_warning_and_the_file_kept(string content, string warning)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PrefsPath)!);
        File.WriteAllText(PrefsPath, content);
        var p = Open();
        Assert.Equal(3, p.GetInt("Level"));
        var w = Assert.Single(warnings);
        Assert.Contains(warning, w, StringComparison.Ordinal);
        Assert.Contains(PrefsPath, w, StringComparison.Ordinal);
        // The file as it was read is kept beside the store, which writes itself without the dropped value.
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(PrefsPath)!, "preferences.json.damaged-*"));
        Assert.Contains(aside, w, StringComparison.Ordinal);
        Assert.Equal(content, File.ReadAllText(aside));
        // The test has set nothing, yet the cleaned store must be on disk after this. With the bad
        // value still in the file the next Open would warn again, and with no file Level would
        // read 0.
        p.FlushIfDirty();
        warnings.Clear();
        Assert.Equal(3, Open().GetInt("Level"));
        Assert.Empty(warnings);
    }

    /// <summary>
    /// Two kinds of rule: n and f name a fallback that replaces a bad value, while count and t have
    /// none, so a bad value is removed and the key reads as never written.
    /// </summary>
    static readonly PreferenceRule[] Rules =
    [
        PreferenceRule.Int("n", 0, 5, fallback: 1),
        PreferenceRule.Int("count", 0, int.MaxValue),
        PreferenceRule.Float("f", 1f, 20f, fallback: 8f),
        PreferenceRule.Text("t", ["", "yes", "no"]),
    ];

    /// <summary>
    /// Bounds are inclusive: 5 passes for n and 20 for f. Types are not converted either: the whole
    /// number 3 lies within 1 to 20, but stored as an int under f it is refused and f reads 8.
    /// </summary>
    public static TheoryData<string, Action<Preferences>, Func<Preferences, object>, object, string?> RuleCases => new()
    {
        // key, how it is stored, how it is read back, what it reads after the check, the warning (null: none)
        { "n", p => p.SetInt("n", 5), p => p.GetInt("n"), 5, null },
        { "n", p => p.SetInt("n", 99), p => p.GetInt("n"), 1, "key 'n' holds 99, outside 0 to 5; it reads 1 instead" },
        { "n", p => p.SetInt("n", -1), p => p.GetInt("n"), 1, "key 'n' holds -1, outside 0 to 5" },
        { "n", p => p.SetFloat("n", 2.5f), p => p.GetInt("n"), 1, "key 'n' holds the number 2.5, not a whole number" },
        { "n", p => p.SetString("n", "five"), p => p.GetInt("n"), 1, "key 'n' holds the text 'five', not a whole number" },
        { "count", p => p.SetInt("count", -3), p => p.HasKey("count"), false, "key 'count' holds -3, outside 0 to 2147483647; it is removed and reads as never written" },
        { "f", p => p.SetFloat("f", 20f), p => p.GetFloat("f"), 20f, null },
        { "f", p => p.SetFloat("f", float.NaN), p => p.GetFloat("f"), 8f, "key 'f' holds NaN, not a finite number; it reads 8 instead" },
        { "f", p => p.SetFloat("f", float.PositiveInfinity), p => p.GetFloat("f"), 8f, "key 'f' holds Infinity, not a finite number" },
        { "f", p => p.SetFloat("f", 1e30f), p => p.GetFloat("f"), 8f, "key 'f' holds 1E+30, outside 1 to 20" },
        { "f", p => p.SetFloat("f", 0.5f), p => p.GetFloat("f"), 8f, "key 'f' holds 0.5, outside 1 to 20" },
        { "f", p => p.SetInt("f", 3), p => p.GetFloat("f"), 8f, "key 'f' holds the whole number 3, not a number" },
        { "t", p => p.SetString("t", "no"), p => p.GetString("t"), "no", null },
        { "t", p => p.SetString("t", "maybe"), p => p.GetString("t"), "", "key 't' holds the text 'maybe', not one of '', 'yes', 'no'; it is removed" },
        { "t", p => p.SetInt("t", 1), p => p.GetString("t"), "", "key 't' holds the whole number 1, not a text" },
    };

    [Theory]
    [MemberData(nameof(RuleCases))]
    public void A_stored_value_that_breaks_its_rule_falls_back_alone_with_one_warning(string key, Action<Preferences> store, Func<Preferences, object> read, object expected, string? warning)
    {
        var p = Open();
        p.SetInt("other", 7);
        store(p);
        // The value goes through the file first, so the rules meet it as a restarted program
        // would, NaN and Infinity included.
        p.FlushIfDirty();
        var again = Open();
        // Open knows nothing of the rules. A value of the right JSON type loads without complaint
        // and is judged only here.
        again.Enforce(Rules);
        Assert.Equal(expected, read(again));
        // No rule names this key, so it must come through unchanged whatever happens to its
        // neighbour.
        Assert.Equal(7, again.GetInt("other"));
        if (warning is null)
        {
            Assert.Empty(warnings);
            return;
        }
        var w = Assert.Single(warnings);
        Assert.Contains(warning, w, StringComparison.Ordinal);
        Assert.Contains($"'{key}'", w, StringComparison.Ordinal);
        // A broken rule also leaves a copy of the file aside, as a value that cannot be read does,
        // and the warning says where.
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(PrefsPath)!, "preferences.json.damaged-*"));
        Assert.Contains(aside, w, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("/dev/null", "lies in /dev/")]
    [InlineData("/dev/zero", "lies in /dev/")]
    [InlineData("/proc/self/status", "lies in /proc/")]
    [InlineData("(folder)", "is a folder")]
    public void A_path_that_is_no_ordinary_file_is_never_read_moved_or_replaced(string path, string warning)
    {
        // Attribute arguments must be constants, but the test folder is named at run time, so this
        // row carries a marker that is swapped for a real path.
        if (path == "(folder)")
        {
            path = Path.Combine(dir, "folder");
            Directory.CreateDirectory(path);
        }
        var p = Preferences.Open(path, warnings.Add);
        Assert.Contains(warning, Assert.Single(warnings), StringComparison.Ordinal);
        // The store still works, but without a file behind it. Reading /dev/zero, for one, would
        // not come to an end.
        Assert.Contains("kept in memory only", warnings[0], StringComparison.Ordinal);
        p.SetInt("Level", 2);
        p.FlushIfDirty();
        Assert.Equal(2, p.GetInt("Level"));
        // Still the one warning from opening: the flush neither writes nor complains again.
        Assert.Single(warnings);
        Assert.False(File.Exists(path + ".tmp"));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, Path.GetFileName(path) + ".damaged-*"));
    }

    [Fact]
    public void A_value_dropped_while_reading_gets_its_rule_s_fallback_without_a_second_warning()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PrefsPath)!);
        // All three values have the wrong type for their part, so reading drops them before any
        // rule is applied.
        File.WriteAllText(PrefsPath, "{\"ints\": {\"n\": \"two\"}, \"floats\": {\"f\": true}, \"strings\": {\"t\": 3}}");
        var p = Open();
        p.Enforce(Rules);
        // n and f get their fallbacks although no stored value is left to judge; t has no fallback
        // and stays absent.
        Assert.Equal((1, 8f, false), (p.GetInt("n"), p.GetFloat("f"), p.HasKey("t")));
        // One warning for each value dropped by Open. If Enforce reported them too, there would be
        // more than three.
        Assert.Equal(3, warnings.Count);
    }
}
