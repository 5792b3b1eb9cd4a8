/*
 * Tests the saved-battles store against real files in a temporary folder. Most tests build a small
 * valid set-up with Battle, save it or plant a damaged copy of its JSON, then look at the folder,
 * the list or the exception. Saves are held to two promises: a refused or failed one changes
 * nothing in the folder, and a reader running alongside sees one whole file or the other. Listing
 * and reading are held to a third: an unusable file is reported with its fault and does not hide
 * the good ones.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text;

namespace Tumblewar.Game.Tests.Services;

/// <summary>The saved-battles folder: safe names, whole-or-nothing saves, and a list that no file in the folder can break.</summary>
public sealed class SavedBattlesTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each case, so each gets a folder of its own. It
    /// is only named here; a test that plants files must create it or save something first.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), $"tumblewar-saved-{Guid.NewGuid():N}");
    readonly SavedBattles store;

    /// <summary>
    /// The store knows just these two types, which is what makes "Laser Man" unknown further down.
    /// </summary>
    public SavedBattlesTests() => store = new SavedBattles(folder, Maps.Areas, t => t is "Sword Man" or "Axe Man");

    public void Dispose()
    {
        // Some cases never create the folder, and deleting a missing one would throw.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// The defaults give a valid set-up. Fighter 31, for example, stands in the second row at x =
    /// 30.125 - 0.8 = 29.325 and z = -35 + 1.3 = -33.7. The first red fighter's x of 70.5 matters
    /// as text too: the test of damaged files finds and replaces it in the JSON.
    /// </summary>
    static BattleFile Battle(int bleu = 2, int red = 1, string map = "Meadow")
    {
        var b = new BattleFile { map = map, seed = 0, timeLimit = SavedBattles.TimeLimit };
        // Rows of 30 along z, 1.3 m apart, the rows 0.8 m apart.
        for (int i = 0; i < bleu; i++) b.bleu.Add(new BattleFighter("Sword Man", new Vector3(30.125f - 0.8f * (i / 30), 0.06f, -35f + 1.3f * (i % 30))));
        for (int i = 0; i < red; i++) b.red.Add(new BattleFighter("Axe Man", new Vector3(70.5f + 0.8f * (i / 30), 0.06f, -35f + 1.3f * (i % 30))));
        return b;
    }

    /// <summary>
    /// Null means refused. Outer blanks are trimmed and inner ones kept; a letter with a combining
    /// accent comes back unchanged, not composed. Separators, control characters, a text-direction
    /// override and these names with dots are refused. The last two rows mark the length limit: 40
    /// characters pass, 41 do not.
    /// </summary>
    [Theory]
    [InlineData("my battle", "my battle")]
    [InlineData("  战斗 1  ", "战斗 1")]
    [InlineData("a-b_c", "a-b_c")]
    [InlineData("e\u0301te\u0301", "e\u0301te\u0301")]
    [InlineData("", null)]
    [InlineData("   ", null)]
    [InlineData("..", null)]
    [InlineData("../up", null)]
    [InlineData("a/b", null)]
    [InlineData("a\\b", null)]
    [InlineData(".hidden", null)]
    [InlineData("two.json", null)]
    [InlineData("a\u0000b", null)]
    [InlineData("a\nb", null)]
    [InlineData("a\u202eb", null)]
    [InlineData("c:x", null)]
    [InlineData("0123456789012345678901234567890123456789", "0123456789012345678901234567890123456789")]
    [InlineData("01234567890123456789012345678901234567890", null)]
    public void A_name_is_saved_only_when_it_cannot_leave_the_folder(string typed, string? saved)
    {
        Assert.Equal(saved, SavedBattles.SafeName(typed));
        if (saved is null) return;
        // The file lands in the folder itself, under that name.
        Assert.Equal(Path.GetFullPath(folder), Path.GetDirectoryName(Path.GetFullPath(store.PathOf(saved))));
    }

    [Fact]
    public void A_saved_battle_reads_back_the_same_and_leaves_no_temporary_file()
    {
        var b = Battle();
        var path = store.Save("first", b);
        Assert.Equal(store.PathOf("first"), path);
        // The reader accepts any type here, so the comparison rests on the file's content and not
        // on the store's list of types.
        var read = BattleFile.Load(path, Maps.Areas, t => true);
        Assert.Equal(b.map, read.map);
        Assert.Equal(b.timeLimit, read.timeLimit);
        Assert.Equal(b.bleu, read.bleu);
        Assert.Equal(b.red, read.red);
        Assert.Equal(["first.json"], Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData(0, 1, BattleFileProblem.EmptyTeam)]
    [InlineData(1, 0, BattleFileProblem.EmptyTeam)]
    [InlineData(BattleLimits.MaxFightersPerTeam + 1, 1, BattleFileProblem.TooManyFighters)]
    public void A_set_up_the_reader_would_refuse_is_not_saved_and_the_old_file_stays(int bleu, int red, BattleFileProblem problem)
    {
        // A good battle is saved under the same name first, so a refused save that had already
        // touched the file would show.
        store.Save("kept", Battle());
        var before = File.ReadAllText(store.PathOf("kept"));
        var bad = Battle(0, red);
        // A grid of 25 across, 0.6 m apart, keeps an oversized team compact, so that its count is
        // the fault reported and not its spacing or the map's edge. Fighter 26 stands at x = 10.6,
        // z = -37.4.
        for (int i = 0; i < bleu; i++) bad.bleu.Add(new BattleFighter("Sword Man", new Vector3(10f + i % 25 * 0.6f, 0f, -38f + i / 25 * 0.6f)));
        var e = Assert.Throws<BattleFileException>(() => store.Save("kept", bad));
        Assert.Equal(problem, e.Problem);
        Assert.Equal(before, File.ReadAllText(store.PathOf("kept")));
        Assert.Single(Directory.GetFileSystemEntries(folder));
    }

    [Fact]
    public void Fighters_standing_too_close_are_not_saved_and_the_fault_names_the_later_one()
    {
        var b = Battle();
        // Only 0.2 m from the first red fighter. Battle puts one fighter in that team, so the
        // added one has index 1, and the fault must name it rather than the one already there.
        b.red.Add(new BattleFighter("Axe Man", b.red[0].position + new Vector3(0.2f, 0, 0)));
        var e = Assert.Throws<BattleFileException>(() => store.Save("close", b));
        Assert.Equal(BattleFileProblem.TooClose, e.Problem);
        Assert.Equal(("red", 1), e.Fighter);
        // The refusal may come before the folder is even created, so a missing folder passes as
        // well as an empty one.
        Assert.False(Directory.Exists(folder) && Directory.EnumerateFileSystemEntries(folder).Any());
    }

    [Fact]
    public void A_save_that_cannot_be_written_leaves_what_was_there_and_no_temporary_file()
    {
        // A folder where the file would go: the rename over it fails, as a full disk or a lost right would.
        Directory.CreateDirectory(Path.Combine(folder, "taken.json"));
        Assert.ThrowsAny<IOException>(() => store.Save("taken", Battle()));
        Assert.True(Directory.Exists(Path.Combine(folder, "taken.json")));
        // The blocking folder is the sole entry left, so the temporary file was removed after the
        // failed rename.
        Assert.Equal(["taken.json"], Directory.GetFileSystemEntries(folder).Select(Path.GetFileName));
    }

    [Fact]
    public void A_reader_never_sees_a_part_written_save()
    {
        // Two large battles saved in turn over one name while another thread reads the file again and again: every
        // read is one of them whole. A save that wrote into the file itself would be seen cut short or mixed.
        var a = Battle(BattleLimits.MaxFightersPerTeam / 2, 100);
        var b = Battle(100, BattleLimits.MaxFightersPerTeam / 2, "Desert");
        string ta = a.ToJson(), tb = b.ToJson();
        store.Save("race", a);
        var path = store.PathOf("race");
        int reads = 0;
        bool stop = false;
        string? fault = null;
        // A thread of its own: a busy thread pool could leave a task unstarted until the saves are over.
        var reader = new Thread(() =>
        {
            // The loop also ends on the first fault, so the join below does not wait for a reader
            // that has already failed.
            while (!Volatile.Read(ref stop) && fault is null)
            {
                try
                {
                    var text = File.ReadAllText(path);
                    if (text != ta && text != tb) fault = $"a read saw {text.Length} characters that are neither save";
                }
                catch (FileNotFoundException)
                {
                    // A save that deleted the old file before moving the new one in would leave a
                    // gap, and it would show here.
                    fault = "the file was missing between two saves";
                }
                Interlocked.Increment(ref reads);
            }
        });
        reader.Start();
        // At least 40 saves, and on until the reader has read during 20 of them (a count, not a time).
        for (int i = 0; i < 10_000 && fault is null && (i < 40 || Volatile.Read(ref reads) < 20); i++) store.Save("race", i % 2 == 0 ? b : a);
        Volatile.Write(ref stop, true);
        reader.Join();
        Assert.Null(fault);
        Assert.True(reads >= 20, $"the reader read {reads} times");
    }

    [Fact]
    public void The_list_is_newest_first_and_shows_only_saves()
    {
        var now = new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);
        // Write times are set by hand, since saves made moments apart could not be told apart
        // reliably. The two of equal age show the tie rule: "also middle" comes before "middle" by
        // name, though it was saved later.
        foreach (var (name, age) in new[] { ("old", 30), ("newest", 0), ("middle", 10), ("also middle", 10) })
        {
            store.Save(name, Battle());
            File.SetLastWriteTimeUtc(store.PathOf(name), now.AddMinutes(-age));
        }
        // Three files that must stay out of the list: another extension, a leading dot on valid
        // content, and a leftover shaped like a temporary save.
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "not a battle");
        File.WriteAllText(Path.Combine(folder, ".hidden.json"), Battle().ToJson());
        File.WriteAllText(Path.Combine(folder, ".x.json.99.tmp"), "{");
        Assert.Equal(["newest", "also middle", "middle", "old"], store.List().Select(e => e.Name));
    }

    /// <summary>
    /// Listing must not throw, since nothing may have been saved yet.
    /// </summary>
    [Fact]
    public void A_missing_folder_lists_nothing()
        => Assert.Empty(new SavedBattles(Path.Combine(folder, "nowhere"), Maps.Areas, _ => true).List());

    /// <summary>
    /// Each name selects a case in the switch of the test below. A row without a case would plant
    /// nothing, and the count of two listed files would fail.
    /// </summary>
    public static TheoryData<string, BattleFileProblem> Hostile => new()
    {
        { "folder", BattleFileProblem.Unreadable },
        { "pipe", BattleFileProblem.NotABattle },
        { "link to an endless device", BattleFileProblem.NotABattle },
        { "link to nowhere", BattleFileProblem.Unreadable },
        { "empty", BattleFileProblem.NotABattle },
        { "larger than a battle file", BattleFileProblem.TooLarge },
        { "not JSON", BattleFileProblem.NotABattle },
        { "bytes that are not text", BattleFileProblem.NotABattle },
        { "unknown map", BattleFileProblem.UnknownMap },
        { "unknown type", BattleFileProblem.UnknownType },
        { "outside the map", BattleFileProblem.OutsideMap },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_file_that_cannot_be_used_is_listed_with_its_fault(string kind, BattleFileProblem problem)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "copied in.json");
        var good = Battle().ToJson();
        switch (kind)
        {
            case "folder": Directory.CreateDirectory(path); break;
            // Opening a pipe for reading blocks until something writes to it, so a store that
            // simply opened the file would hang here.
            case "pipe": Run("mkfifo", path); break;
            // This device never reaches an end, so reading to the end would not return.
            case "link to an endless device": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "link to nowhere": File.CreateSymbolicLink(path, Path.Combine(folder, "gone")); break;
            case "empty": File.WriteAllBytes(path, []); break;
            // Trailing blanks are legal JSON, so size is the one thing wrong with this file.
            case "larger than a battle file": File.WriteAllText(path, good + new string(' ', BattleFile.MaxBytes)); break;
            case "not JSON": File.WriteAllText(path, good[..(good.Length / 2)]); break;
            // The bytes 0xFF and 0xFE cannot occur in valid UTF-8. They go in after the first 20
            // characters of an otherwise good file.
            case "bytes that are not text": File.WriteAllBytes(path, [.. Encoding.UTF8.GetBytes(good[..20]), 0xFF, 0xFE, .. Encoding.UTF8.GetBytes(good[20..])]); break;
            case "unknown map": File.WriteAllText(path, good.Replace("Meadow", "Moon", StringComparison.Ordinal)); break;
            case "unknown type": File.WriteAllText(path, good.Replace("Axe Man", "Laser Man", StringComparison.Ordinal)); break;
            case "outside the map": File.WriteAllText(path, good.Replace("70.5", "700.5", StringComparison.Ordinal)); break;
        }
        // A sound battle beside the damaged one shows that a bad entry neither stops the listing
        // nor spoils its neighbour.
        store.Save("good", Battle());
        var list = store.List();
        Assert.Equal(2, list.Count);
        var hostile = store.Read(list.Single(e => e.Name == "copied in"));
        Assert.Null(hostile.Battle);
        Assert.Equal(problem, hostile.Problem!.Problem);
        Assert.NotNull(store.Read(list.Single(e => e.Name == "good")).Battle);
    }

    /// <summary>
    /// The store's own variable wins. Unset or empty, it gives way to the user data folder, which
    /// counts only when its path is absolute: "relative/data" falls back to the home folder just as
    /// a missing value does.
    /// </summary>
    [Theory]
    [InlineData("/tmp/battles", "/data", "/tmp/battles")]
    [InlineData(null, "/data", "/data/tumblewar/battles")]
    [InlineData("", "/data", "/data/tumblewar/battles")]
    [InlineData(null, "relative/data", "/home/p/.local/share/tumblewar/battles")]
    [InlineData(null, null, "/home/p/.local/share/tumblewar/battles")]
    public void The_folder_follows_the_variable_then_the_user_data_folder(string? own, string? xdg, string expected)
    {
        // The lookup is passed in as a function, so the test does not touch the real environment
        // of the process.
        string? Variable(string name) => name == SavedBattles.FolderVariable ? own : name == "XDG_DATA_HOME" ? xdg : null;
        Assert.Equal(expected, SavedBattles.DefaultFolder(Variable, "/home/p"));
    }

    static void Run(string program, params string[] args)
    {
        // Arguments are passed one by one without a shell, so the blank in "copied in.json" does
        // not split the path. The exit code is checked so that a failed command stops the test
        // here and not at a puzzling later assertion.
        using var p = Process.Start(program, args);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }
}
