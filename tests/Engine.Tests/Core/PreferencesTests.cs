/*
 * Checks the preference store through real files: a test sets values on one Preferences, calls
 * FlushIfDirty or lets an engine tick, then opens another store on the same path to see what
 * reached the disk. Stores opened within a test share one path and one warnings list, so a warning
 * from a later store lands beside the earlier ones. xUnit builds a new instance of the class for
 * every test case, which gives each case its own random folder and an empty list; Dispose removes
 * the folder.
 */
namespace Tumblewar.Engine.Tests.Core;

/// <summary>The preference store: defaults, persistence across restarts, damaged files and interrupted writes.</summary>
public sealed class PreferencesTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "tumblewar-prefs-" + Guid.NewGuid().ToString("N"));
    readonly List<string> warnings = new();

    /// <summary>
    /// Neither the folder nor its "sub" child exists at first, so a first write succeeds only if
    /// the store creates both.
    /// </summary>
    string PrefsPath => Path.Combine(dir, "sub", "preferences.json");

    Preferences Open() => Preferences.Open(PrefsPath, warnings.Add);

    public void Dispose()
    {
        // A case that writes nothing leaves no folder behind, and Directory.Delete throws on a
        // missing one.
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
        // Opening and reading alone must not create the file.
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
        // Standard JSON has no literal for NaN, so this value needs special handling to come back
        // from the file.
        p.SetFloat("odd", float.NaN);
        p.FlushIfDirty();

        var again = Open();
        Assert.Equal(7, again.GetInt("Level"));
        Assert.Equal(0.35f, again.GetFloat("Valuecam"));
        Assert.Equal("Clicking", again.GetString("Aide"));
        Assert.Equal("你的余额", again.GetString("中文"));
        Assert.True(float.IsNaN(again.GetFloat("odd")));
        // The temporary file must be gone once a flush has succeeded.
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
        // The engine is still alive here and FlushIfDirty was not called by the test, so the 1 can
        // only have come from the write inside Tick.
        Assert.Equal(1, Open().GetInt("Rate"));
    }

    [Fact]
    public void A_key_holds_one_value_and_writing_another_type_replaces_it()
    {
        var p = Open();
        p.SetInt("k", 3);
        p.SetString("k", "x");
        // The string replaced the integer, so the integer read falls back to 0 instead of
        // returning the old 3.
        Assert.Equal(0, p.GetInt("k"));
        Assert.Equal("x", p.GetString("k"));
        p.DeleteKey("k");
        Assert.False(p.HasKey("k"));
    }

    /// <summary>
    /// The cases differ in how they fail: some are not JSON, while "null" and the array parse well
    /// but are not the expected object, and "seven" sits where a number belongs. An empty file
    /// counts as damaged too, unlike a missing one, which gives no warning.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"ints\": {\"Level\": \"seven\"}}")]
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
        Assert.Equal(content, File.ReadAllText(Assert.Single(aside)));
        // The damaged file is moved rather than copied, which leaves the path free for the next
        // write.
        Assert.False(File.Exists(PrefsPath));

        // The store works on, and a second damaged file does not replace the first one kept aside.
        p.SetInt("Level", 2);
        p.FlushIfDirty();
        Assert.Equal(2, Open().GetInt("Level"));
        File.WriteAllText(PrefsPath, "{ again");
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
        // The partial file holds 9 and the real one 4, so reading 4 shows that only the renamed
        // file counts.
        var again = Open();
        Assert.Equal(4, again.GetInt("Level"));
        Assert.Empty(warnings);
        again.SetInt("Level", 5);
        again.FlushIfDirty();
        Assert.Equal(5, Open().GetInt("Level"));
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
        // The flush reports the failure through the warning callback and does not throw.
        Assert.Contains(PrefsPath, Assert.Single(warnings), StringComparison.Ordinal);
        Assert.Equal(8, p.GetInt("Level")); // kept in memory
        Assert.Equal(4, Open().GetInt("Level"));

        // Once the obstacle is gone, the next change writes everything.
        Directory.Delete(PrefsPath + ".tmp");
        // Only "Aide" changes after the failure, so finding Level 8 on disk shows that a flush
        // writes the whole store and that the failed change was not lost.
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
            // Setting null removes the variable, which lets the next rule, the config folder, take
            // over.
            Environment.SetEnvironmentVariable(Preferences.PathVariable, null);
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", dir);
            Assert.Equal(Path.Combine(dir, "tumblewar", "preferences.json"), Preferences.DefaultPath());
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", "relative/ignored");
            // A relative folder is passed over for ".config"; only the end of the path is compared
            // because its start depends on the machine.
            Assert.EndsWith(Path.Combine(".config", "tumblewar", "preferences.json"), Preferences.DefaultPath(), StringComparison.Ordinal);
        }
        finally
        {
            Environment.SetEnvironmentVariable(Preferences.PathVariable, keepVar);
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", keepXdg);
        }
    }
}
