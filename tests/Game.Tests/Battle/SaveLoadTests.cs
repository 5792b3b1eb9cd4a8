/*
 * Works the sandbox's save and load dialogs through the interface, then checks the files on disk
 * and the fighters on the field. A test takes a scene from Scene, usually stands five fighters
 * with PlaceSome, opens a dialog with Press and fills it with Type. Press and Type each end with a
 * frame, so the assertions after them see the interface as that frame left it. Files a test needs
 * beforehand are written through Store or straight into BattlesFolder, before the load dialog is
 * opened. Field turns the standing fighters into text that can be compared before and after a
 * load.
 */
using System.Numerics;
using Tumblewar.Engine;

namespace Tumblewar.Game.Tests.Battle;

/// <summary>The sandbox's 保存 and 载入 driven by taps and typing: what is written, what is refused, and what comes back.</summary>
public sealed class SaveLoadTests
{
    /// <summary>
    /// Three bleu and two red spots give the roster of 5 and the "绿队 3 · 橙队 2" the tests expect;
    /// the interface calls bleu green and red orange. The spots of a team lie at least 5 units
    /// apart, well clear of the spacing rule that refuses two fighters 0.3 apart.
    /// </summary>
    static readonly Vector3[] BleuSpots = [new(40f, 0f, -14f), new(40f, 0f, -8f), new(36f, 0f, -11f)];
    static readonly Vector3[] RedSpots = [new(60f, 0f, -14f), new(62f, 0f, -6f)];

    static BattleScene Scene()
    {
        var g = new BattleScene(prefs: BattleScene.ReturningPlayer());
        // One frame passes before a test gets the scene, so the first tap meets an interface that
        // is already laid out.
        g.Tick();
        return g;
    }

    static void PlaceSome(BattleScene g)
    {
        // The second argument picks the team: false for bleu, true for red.
        foreach (var p in BleuSpots) g.M.PlaceFighter(p, false, "Sword Man");
        foreach (var p in RedSpots) g.M.PlaceFighter(p, true, "Archer Man");
    }

    static Transform Canvas => GameObject.Find("Canvas")!.transform;
    /// <summary>
    /// Transform.Find reaches a closed panel as well, so the tests can still read activeSelf after
    /// a dialog has shut. GameObject.Find returns null for a hidden control, and the tests use that
    /// as the sign that a button is not shown.
    /// </summary>
    static SavePanel SaveDialog => Canvas.Find("SavePanel")!.GetComponent<SavePanel>()!;
    static LoadPanel LoadDialog => Canvas.Find("LoadPanel")!.GetComponent<LoadPanel>()!;
    static string Message => SaveDialog.message!.text;

    // A tap on the control, then a frame that lays out what the tap opened.
    static void Press(BattleScene g, string name)
    {
        g.Tap(g.ControlPoint(GameObject.Find(name)!));
        g.Tick();
    }

    static void Type(BattleScene g, string text)
    {
        g.Input.Type(text);
        g.Tick();
    }

    static SavedBattles Store(BattleScene g) => Scenes.SavedBattlesOf(g.Content);

    // The living fighters by team, type and where they stand on the ground, to the centimetre.
    static List<string> Field(BattleScene g)
    {
        var list = new List<string>();
        foreach (var (team, registry) in new[] { ("bleu", g.M.LstBleu), ("red", g.M.LstRed) })
            foreach (var t in registry)
                list.Add($"{team} {t.gameObject.GetComponent<controlPlayers>()!.Fightertag} {t.position.X:0.00} {t.position.Z:0.00}");
        // Sorted so that two fields compare equal whatever the order of the registries. The height
        // is not part of a line, so a difference in Y does not show.
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    // Game time for the replay to bring back every fighter (one every 0.05 s) and for them to settle.
    static void Replay(BattleScene g) => g.Ticks(90);

    [Fact]
    public void Saving_clearing_and_loading_brings_back_the_same_fighters()
    {
        using var g = Scene();
        PlaceSome(g);
        // The fighters get time to settle before they are recorded, as the loaded ones do in
        // Replay, so both lists describe fighters at rest.
        g.Ticks(30);
        var before = Field(g);
        Press(g, "btSave");
        Type(g, "cup final\n");
        Assert.False(SaveDialog.gameObject.activeSelf);
        var saved = BattleFile.Load(Path.Combine(g.BattlesFolder, "cup final.json"), Maps.Areas, t => true);
        Assert.Equal("Meadow", saved.map);
        // The comparison is exact and in order of placing, although the fighters have had 30
        // frames to settle: the file has to hold the spots they were placed at.
        Assert.Equal(BleuSpots.Select(p => ("Sword Man", p.X, p.Z)), saved.bleu.Select(f => (f.type, f.position.X, f.position.Z)));
        Assert.Equal(RedSpots.Select(p => ("Archer Man", p.X, p.Z)), saved.red.Select(f => (f.type, f.position.X, f.position.Z)));

        Press(g, "btClean");
        Assert.Empty(Field(g));
        Press(g, "btLoad");
        Assert.Equal(["cup final"], LoadDialog.Entries.Select(e => e.Name));
        // The range takes as many characters from the end as the expected text has, so anything
        // the row shows before the map name is ignored.
        Assert.Equal("草地  ·  绿队 3  ·  橙队 2", LoadDialog.rows[0].detail.text[^("草地  ·  绿队 3  ·  橙队 2".Length)..]);
        Press(g, "LoadRow0");
        Assert.False(LoadDialog.gameObject.activeSelf);
        Replay(g);
        Assert.Equal(before, Field(g));
        // Five, not ten: the entries of the fighters placed by hand must not remain beside those
        // of the loaded battle.
        Assert.Equal(5, g.M.Roster.Count);
        // The names the replay gave match the roster, so undo takes the last one back.
        g.M.deletelastfighter();
        Assert.Equal(1, g.M.LstRed.Count);
    }

    [Fact]
    public void While_a_name_is_typed_the_keys_move_nothing_and_escape_closes_without_saving()
    {
        using var g = Scene();
        PlaceSome(g);
        Press(g, "btSave");
        var camera = g.Cam.transform.position;
        // The key stays held to the end of the test. The same key that must leave the camera alone
        // while the dialog is open has to move it once the dialog is closed.
        g.Input.Held.Add(Key.Z);
        Type(g, "zzz");
        g.Ticks(20);
        Assert.Equal(camera, g.Cam.transform.position);
        Assert.Equal("zzz", SaveDialog.Typed);
        Type(g, "\u001b");
        Assert.False(SaveDialog.gameObject.activeSelf);
        // Escape must be used up by the dialog and not also count as a request to leave.
        Assert.False(audiomanage.instance!.clikExit);
        // Even the folder is missing, which shows that no battle was written.
        Assert.False(Directory.Exists(g.BattlesFolder));
        // The keys are the camera's again.
        g.Ticks(20);
        Assert.NotEqual(camera, g.Cam.transform.position);
    }

    [Fact]
    public void A_save_with_no_name_typed_takes_the_dated_one()
    {
        using var g = Scene();
        PlaceSome(g);
        // The clock is replaced before the dialog opens, because the proposed name is already on
        // show right after that. The time 09:30:05 appears as 09-30-05, since a colon cannot stand
        // in a Windows file name.
        SaveDialog.clock = () => new DateTime(2026, 5, 1, 9, 30, 5);
        Press(g, "btSave");
        Assert.Equal("战斗 2026-05-01 09-30-05", SaveDialog.placeholder!.text);
        Press(g, "btSaveConfirm");
        Assert.True(File.Exists(Path.Combine(g.BattlesFolder, "战斗 2026-05-01 09-30-05.json")));
    }

    /// <summary>
    /// A refused character is dropped and the message stays even when a valid one follows, as in
    /// "a/b". In the last row two characters meet three backspaces, and the extra one on the empty
    /// text does nothing.
    /// </summary>
    [Theory]
    [InlineData("a/b", "ab", "名字只能用文字、数字、空格、- 和 _")]
    [InlineData("..x", "x", "名字只能用文字、数字、空格、- 和 _")]
    [InlineData("ok\bK", "oK", "")]
    [InlineData("战斗\b\b\b一", "一", "")]
    public void Typing_keeps_only_what_a_name_may_hold(string keys, string typed, string message)
    {
        using var g = Scene();
        Press(g, "btSave");
        Type(g, keys);
        Assert.Equal(typed, SaveDialog.Typed);
        Assert.Equal(message, Message);
    }

    [Theory]
    [InlineData("green only", "两队都至少要有一名战士才能保存")]
    [InlineData("two too close", "无法保存：有两名战士站得太近（橙队第 3 名）")]
    public void A_set_up_the_battle_file_would_refuse_is_not_saved_and_says_why(string setUp, string message)
    {
        using var g = Scene();
        if (setUp == "green only")
            foreach (var p in BleuSpots) g.M.PlaceFighter(p, false, "Sword Man");
        else
        {
            PlaceSome(g);
            // This is the third red fighter, 0.3 from the second, which is why the message names
            // number 3: it counts within the team and from one.
            g.M.PlaceFighter(RedSpots[1] + new Vector3(0.3f, 0f, 0f), true, "Archer Man");
        }
        Press(g, "btSave");
        Type(g, "refused\n");
        // A refused save leaves the dialog open with the reason in it, and no file is written.
        Assert.True(SaveDialog.gameObject.activeSelf);
        Assert.Equal(message, Message);
        Assert.False(File.Exists(Path.Combine(g.BattlesFolder, "refused.json")));
    }

    [Fact]
    public void A_name_in_use_is_replaced_only_on_the_second_press()
    {
        using var g = Scene();
        PlaceSome(g);
        Store(g).Save("taken", g.M.SetUpAsBattle(60f));
        var path = Path.Combine(g.BattlesFolder, "taken.json");
        var old = File.ReadAllText(path);
        // The fourth bleu fighter makes the new set-up differ from the stored one, so the count at
        // the end tells which of the two the file holds.
        g.M.PlaceFighter(new Vector3(30f, 0f, -20f), false, "Axe Man");
        Press(g, "btSave");
        Type(g, "taken\n");
        Assert.Equal("已有同名的战斗，再按一次保存将替换它", Message);
        // The first confirmation only asks; the file must still hold its old text until the second
        // one.
        Assert.Equal(old, File.ReadAllText(path));
        Press(g, "btSaveConfirm");
        Assert.False(SaveDialog.gameObject.activeSelf);
        Assert.Equal(4, BattleFile.Load(path, Maps.Areas, t => true).bleu.Count);
    }

    [Fact]
    public void A_battle_on_another_map_brings_its_map_and_the_map_is_walked_on()
    {
        using var g = Scene();
        PlaceSome(g);
        var meadow = g.M.SetUpAsBattle(60f);
        // Only the map differs from the meadow set-up; the teams are taken over as they are, so
        // the counts stay 3 and 2.
        var battle = new BattleFile { map = "Desert", seed = 0, timeLimit = 60f, bleu = meadow.bleu, red = meadow.red };
        Store(g).Save("in the desert", battle);
        g.M.PlaceFighter(new Vector3(30f, 0f, -20f), false, "Axe Man");
        // Read before the load, so that a higher count afterwards shows the navigation was baked
        // again for the new map.
        var bakes = GameObject.Find("manage")!.GetComponent<MapNavigation>()!.Bakes;
        Press(g, "btLoad");
        Assert.Equal("沙漠  ·  绿队 3  ·  橙队 2", LoadDialog.rows[0].detail.text[^"沙漠  ·  绿队 3  ·  橙队 2".Length..]);
        Press(g, "LoadRow0");
        Replay(g);
        // Only the start of the name is compared, as a map made from a template can carry
        // "(Clone)" after its name.
        Assert.StartsWith("Desert", g.M.CurrentMap!.name, StringComparison.Ordinal);
        Assert.Equal("Desert", g.M.MapInUse);
        Assert.True(GameObject.Find("manage")!.GetComponent<MapNavigation>()!.Bakes > bakes);
        // The Axe Man placed before the load is gone; the file's five stand.
        Assert.Equal(3, g.M.LstBleu.Count);
        Assert.Equal(2, g.M.LstRed.Count);
        Assert.DoesNotContain(Field(g), f => f.Contains("Axe Man", StringComparison.Ordinal));
        // The next save is of the desert.
        Assert.Equal("Desert", g.M.SetUpAsBattle(60f).map);
    }

    /// <summary>
    /// Each text has one fault: it breaks off, names an unknown map, names an unknown type, puts a
    /// fighter at X 300 outside the map, or leaves a team empty. Where the fault lies with one
    /// fighter, the message gives its team and its number counted from one.
    /// </summary>
    public static TheoryData<string, string> Damaged => new()
    {
        { "{ \"map\": \"Meadow\", \"seed\": 0, ", "文件已损坏" },
        { "{ \"map\": \"Moon\", \"seed\": 0, \"timeLimit\": 60, \"teams\": { \"bleu\": [ { \"type\": \"Sword Man\", \"position\": [30, 0, -10] } ], \"red\": [ { \"type\": \"Sword Man\", \"position\": [70, 0, -10] } ] } }", "未知的地图" },
        { "{ \"map\": \"Meadow\", \"seed\": 0, \"timeLimit\": 60, \"teams\": { \"bleu\": [ { \"type\": \"Sword Man\", \"position\": [30, 0, -10] } ], \"red\": [ { \"type\": \"Laser Man\", \"position\": [70, 0, -10] } ] } }", "未知的战士类型（橙队第 1 名）" },
        { "{ \"map\": \"Meadow\", \"seed\": 0, \"timeLimit\": 60, \"teams\": { \"bleu\": [ { \"type\": \"Sword Man\", \"position\": [300, 0, -10] } ], \"red\": [ { \"type\": \"Sword Man\", \"position\": [70, 0, -10] } ] } }", "有战士在地图外（绿队第 1 名）" },
        { "{ \"map\": \"Meadow\", \"seed\": 0, \"timeLimit\": 60, \"teams\": { \"bleu\": [], \"red\": [ { \"type\": \"Sword Man\", \"position\": [70, 0, -10] } ] } }", "有一队没有战士" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_is_listed_with_its_fault_and_cannot_be_chosen(string text, string fault)
    {
        using var g = Scene();
        PlaceSome(g);
        Store(g).Save("good", g.M.SetUpAsBattle(60f));
        File.WriteAllText(Path.Combine(g.BattlesFolder, "copied.json"), text);
        // The list is ordered by write time, newest first. A time one minute ahead puts this file
        // in row 0 and the good one in row 1.
        File.SetLastWriteTimeUtc(Path.Combine(g.BattlesFolder, "copied.json"), DateTime.UtcNow.AddMinutes(1));
        Press(g, "btLoad");
        var (button, name, detail) = LoadDialog.rows[0];
        Assert.Equal("copied", name.text);
        Assert.EndsWith(fault, detail.text, StringComparison.Ordinal);
        Assert.Equal(LoadPanel.ProblemInk, detail.color);
        Assert.False(button.interactable);
        Assert.True(LoadDialog.rows[1].button.interactable);
        // Calling Choose directly goes round the disabled button, so the panel itself has to turn
        // the damaged row down. The dialog stays open and the five fighters stay as they were.
        LoadDialog.Choose("0");
        g.Tick();
        Assert.True(LoadDialog.gameObject.activeSelf);
        Assert.Equal(5, g.M.Roster.Count);
    }

    [Fact]
    public void Many_saves_are_listed_newest_first_a_page_at_a_time()
    {
        using var g = Scene();
        PlaceSome(g);
        var store = Store(g);
        var now = DateTime.UtcNow;
        // Two more than fit on a page: with five rows that makes seven saves, "battle 0" to
        // "battle 6", five on the first page and two on the second.
        for (int i = 0; i < SaveLoadScreen.RowsPerPage + 2; i++)
        {
            store.Save("battle " + i, g.M.SetUpAsBattle(60f));
            // Times a minute apart fix the order, however quickly the files were written.
            File.SetLastWriteTimeUtc(store.PathOf("battle " + i), now.AddMinutes(i));
        }
        Press(g, "btLoad");
        // The rows are reused from page to page and the spare ones hidden, so the filter drops
        // them. The list is read anew at each call.
        var shown = () => LoadDialog.rows.Where(r => r.button.gameObject.activeSelf).Select(r => r.name.text).ToArray();
        Assert.Equal(["battle 6", "battle 5", "battle 4", "battle 3", "battle 2"], shown());
        Assert.Equal("1 / 2", LoadDialog.pageText!.text);
        Assert.False(LoadDialog.previous!.interactable);
        Press(g, "btLoadNext");
        Assert.Equal(["battle 1", "battle 0"], shown());
        Assert.False(LoadDialog.next!.interactable);
        Press(g, "btLoadPrevious");
        // Page counts from zero, while the text on the screen counts from one.
        Assert.Equal(0, LoadDialog.Page);
    }

    [Fact]
    public void Save_and_load_show_only_while_fighters_can_be_placed()
    {
        using var g = Scene();
        PlaceSome(g);
        // Without this check the nulls below would prove nothing, since a button that was never
        // there is not found either.
        Assert.NotNull(GameObject.Find("btSave"));
        g.M.Startfigt();
        g.Tick();
        Assert.Null(GameObject.Find("btSave"));
        Assert.Null(GameObject.Find("btLoad"));
    }

    [Fact]
    public void The_adventure_has_no_save_or_load()
    {
        using var g = BattleScene.Level(0, BattleScene.ReturningPlayer());
        g.Tick();
        // Transform.Find would return a hidden panel too, so null means that the adventure's
        // canvas has none.
        Assert.Null(Canvas.Find("SavePanel"));
        Assert.Null(GameObject.Find("btSave"));
    }
}
