/*
 * Exercises how the manager places, names, charges for, records and clears fighters, and how the
 * battle scene is wired up around it. Each test makes a Game, which installs the content in a
 * fresh engine with a recording audio backend and looks the manager up by its object's name. Most
 * placing goes through SpawDirect, and its results are read in three places: the objects under
 * AllFighterInscene, the team registries LstRed and LstBleu, and the Roster. The first two are
 * emptied by every clear, while the Roster can outlive one so that a set-up can be replayed.
 */
using System.Numerics;
using Tumblewar.Engine;

namespace Tumblewar.Game.Tests.Battle;

public sealed class SpawnTests
{
    sealed class Game : IDisposable
    {
        public readonly GameEngine Engine;
        public readonly RecordingAudio Audio = new();
        public readonly Manage M;
        public readonly GameContent Content;

        public Game(string level = "", bool ui = false)
        {
            Engine = new GameEngine();
            // The recording backend goes in before the content is installed, so sounds made during
            // the set-up reach it too. Tests that compare the log clear it first.
            AudioSystem.Of(Engine).Backend = Audio;
            Content = GameSetup.Install(Engine, new GameOptions { LevelName = level, Interface = ui });
            M = GameObject.Find("manage")!.GetComponent<Manage>()!;
        }

        /// <summary>
        /// Counts direct children whose own tag is a team's, so anything else kept under the same
        /// parent is left out. The array is a snapshot and does not follow later spawns.
        /// </summary>
        public GameObject[] Fighters()
        {
            var t = M.AllFighterInscene!.transform;
            var list = new List<GameObject>();
            for (int i = 0; i < t.childCount; i++)
                if (t.GetChild(i).gameObject.CompareTag("red") || t.GetChild(i).gameObject.CompareTag("bleu")) list.Add(t.GetChild(i).gameObject);
            return list.ToArray();
        }

        public void Dispose() => Engine.Dispose();
    }

    static readonly Vector3 RedSpot = Maps.RedAreaCentre, BleuSpot = Maps.BleuAreaCentre;

    [Fact]
    public void Names_count_from_zero_per_team_and_restart_after_clear()
    {
        using var g = new Game();
        // The arguments are the position, true for the red team, the type, and whether this is a
        // replay.
        g.M.SpawDirect(RedSpot, true, "Sword Man", false);
        g.M.SpawDirect(BleuSpot, false, "Club Man", false);
        g.M.SpawDirect(RedSpot + Vector3.UnitZ * 2, true, "Axe Man", false);
        g.M.SpawDirect(BleuSpot + Vector3.UnitZ * 2, false, "Sword Man", false);
        Assert.Equal(new[] { "red0", "red1" }, g.M.LstRed.Select(t => t.gameObject.name));
        Assert.Equal(new[] { "bleu0", "bleu1" }, g.M.LstBleu.Select(t => t.gameObject.name));
        // Spaw records only "bleu" fighters; the placing code records "red" ones itself.
        Assert.Equal(new[] { "bleu0", "bleu1" }, g.M.Roster.Select(r => r.name));
        // In a roster entry the tag is a flag, and false stands for the bleu team.
        Assert.All(g.M.Roster, r => Assert.False(r.tag));
        Assert.Equal("Sword Man", g.M.Roster[1].typeFighter);
        var first = g.Fighters()[0];
        Assert.Same(g.M.AllFighterInscene!.transform, first.transform.parent);
        Assert.Equal("red", first.transform.GetChild(2).gameObject.tag);
        Assert.Equal(RedSpot, first.transform.position);

        // With false the field and the registries are emptied but the two roster entries stay.
        // Numbering starts again at 0, so the replayed fighter is "bleu0" and matches its entry.
        // With true, further down, the roster goes as well.
        g.M.ClearDirect(false);
        Assert.Empty(g.Fighters());
        Assert.Equal(0, g.M.LstRed.Count);
        Assert.Equal(0, g.M.LstBleu.Count);
        Assert.Equal(2, g.M.Roster.Count);
        g.M.SpawDirect(BleuSpot, false, "Club Man", true);
        g.M.SpawDirect(RedSpot, true, "Club Man", true);
        Assert.Equal("bleu0", g.M.LstBleu[0].gameObject.name);
        Assert.Equal("red0", g.M.LstRed[0].gameObject.name);
        // A replay (Rest) adds no roster entry.
        Assert.Equal(2, g.M.Roster.Count);
        g.M.ClearDirect(true);
        Assert.Empty(g.M.Roster);
        Assert.Equal(0, g.M.LstBleu.Count);
    }

    [Fact]
    public void Every_request_plays_the_placement_sound_even_when_nothing_fits()
    {
        using var g = new Game();
        g.Audio.Log.Clear();
        g.M.SpawDirect(BleuSpot, false, "No Such Man", false);
        // The right name in the wrong case is refused like an unknown one: types are matched by
        // exact case.
        g.M.SpawDirect(BleuSpot, false, "sword man", false);
        Assert.Equal(new[] { "play ADD", "play ADD" }, g.Audio.Log);
        Assert.Empty(g.Fighters());
        Assert.Empty(g.M.Roster);
    }

    [Theory]
    [InlineData(float.NaN, 0f, 0f)]
    [InlineData(0f, float.PositiveInfinity, 0f)]
    [InlineData(0f, 0f, float.NegativeInfinity)]
    public void A_request_at_a_position_that_is_not_finite_places_and_records_nothing(float dx, float dy, float dz)
    {
        using var g = new Game();
        g.Audio.Log.Clear();
        // Adding NaN or an infinity to a finite number leaves it not finite, so exactly one
        // coordinate is bad in each row.
        var at = BleuSpot + new Vector3(dx, dy, dz);
        g.M.SpawDirect(at, false, "Sword Man", false);
        // Both ways of placing are tried, one for each team, which accounts for the two sounds in
        // the log.
        g.M.PlaceFighter(RedSpot + new Vector3(dx, dy, dz), true, "Sword Man");
        Assert.Equal(new[] { "play ADD", "play ADD" }, g.Audio.Log);
        Assert.Empty(g.Fighters());
        Assert.Equal((0, 0), (g.M.LstBleu.Count, g.M.LstRed.Count));
        Assert.Empty(g.M.Roster);
    }

    [Fact]
    public void Adventure_charges_the_price_and_places_at_exactly_the_balance()
    {
        var levelName = "";
        // The level's name is needed to construct the real game, so a throwaway one supplies it
        // and is disposed before the next engine is made.
        using (var probe = new Game()) levelName = probe.Content.Levels[0].Name;
        using var g = new Game(levelName, ui: true);
        Assert.True(g.M.LstRed.Count > 0);
        int price = g.Content.Fighters.Get("Sword Man").Price;
        // Exactly the price: the purchase must go through and leave 0, so a balance equal to the
        // price is enough.
        g.M.Money = price;
        g.M.SpawDirect(BleuSpot, false, "Sword Man", false);
        Assert.Equal(0, g.M.Money);
        Assert.Equal("你的余额 : 0元", g.M.MoneyTxt!.text);
        Assert.Equal(new[] { "bleu0" }, g.M.LstBleu.Select(t => t.gameObject.name));
        Assert.Single(g.M.Roster);

        // Short of money: nothing placed; the help line speaks only while the help is at "Clicking".
        g.Engine.Prefs.SetString("Aide", "Clicking");
        // Hidden first, so that finding it active afterwards shows the refused request brought it
        // up.
        g.M.MsgAide!.SetActive(false);
        g.M.SpawDirect(BleuSpot, false, "Sword Man", false);
        Assert.Equal(1, g.M.LstBleu.Count);
        Assert.Single(g.M.Roster);
        Assert.True(g.M.MsgAide.activeSelf);
        Assert.Equal("所选项目的钱不够", g.M.MsgAide.GetComponentInChildren<Text>(true)!.text);

        // A replay is charged again.
        g.M.Money = price + 5;
        g.M.SpawDirect(BleuSpot, false, "Sword Man", true);
        Assert.Equal(5, g.M.Money);
        Assert.Single(g.M.Roster);
    }

    [Fact]
    public void Creation_hands_the_fade_panel_over_and_follows_the_fifth_sound()
    {
        using var g = new Game(ui: true);
        var app = audiomanage.instance!;
        Assert.Same(g.M.loading, app.fad);
        Assert.Equal("Meadow", g.M.CurrentMap!.name.Replace("(Clone)", ""));
        Assert.Equal("", g.M.LevelNameInUse);
        Assert.Equal("", g.Engine.Prefs.GetString("Aide"));
        // The help state is empty after the set-up and is set to "Selected" by the first frame.
        g.Engine.Tick(1f / 60f);
        Assert.Equal("Selected", g.Engine.Prefs.GetString("Aide"));
        g.M.Doslowmontion();
        // Index 4 is the fifth source on the app object. Slow motion lowers its pitch to 0.3,
        // compared to five decimals, so the order of the sources on that object matters.
        Assert.Equal(0.3f, app.gameObject.GetComponents<AudioSource>()[4].pitch, 5);
        Assert.Equal("MusicFight", app.gameObject.GetComponents<AudioSource>()[4].clip!.name);
    }

    [Fact]
    public void Battle_scene_fills_every_editor_reference_of_the_manager()
    {
        using var g = new Game(ui: true);
        var missing = new List<string>();
        // Reflection covers each public instance field, so a newly added reference that the scene
        // leaves unset fails here by name. Value types cannot be null and strings are passed over.
        foreach (var f in typeof(Manage).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
        {
            if (f.FieldType.IsValueType || f.FieldType == typeof(string)) continue;
            if (f.GetValue(g.M) is null) missing.Add(f.Name);
        }
        Assert.Empty(missing);
        Assert.NotNull(GameObject.Find("Main Camera")!.GetComponent<CameraControl>());
        Assert.NotNull(GameObject.Find("Main Camera")!.GetComponent<Camera>());
        Assert.True(g.M.Maps.Count >= 1);
        Assert.Equal(g.Content.Levels.Count, g.M.LevlCobinison.Count);
        var map = g.M.CurrentMap!.transform;
        Assert.Equal("Redpart", map.GetChild(1).gameObject.tag);
        Assert.Equal("Bleupart", map.GetChild(2).gameObject.tag);
        // The app controller came from the boot scene and survived the load.
        Assert.Equal("S1", g.Engine.Scenes.ActiveSceneName);
        Assert.True(audiomanage.instance!.gameObject.SurvivesLoads);
        Assert.Equal(WeaponRecipes.Names.Count() * 2, audiomanage.instance.listFighter.Count);
    }

    [Fact]
    public void Result_panel_request_is_served_by_the_next_frame_step()
    {
        using var g = new Game(ui: true);
        g.Engine.Tick(1f / 60f);
        g.M.NextLevel!.SetActive(false);
        // The flag alone changes nothing; the next frame shows the panel and clears the flag, so
        // one request is served once.
        g.M.PanelNextLevel = true;
        Assert.False(g.M.NextLevel.activeSelf);
        g.Engine.Tick(1f / 60f);
        Assert.True(g.M.NextLevel.activeSelf);
        Assert.False(g.M.PanelNextLevel);
    }

    [Fact]
    public void Level_enemies_are_named_in_group_order_and_set_the_budget()
    {
        LevelInfo level;
        using (var probe = new Game()) level = probe.Content.Levels[0];
        using var g = new Game(level.Name);
        Assert.Equal(Enumerable.Range(0, level.Enemies.Count).Select(i => "red" + i), g.M.LstRed.Select(t => t.gameObject.name));
        int sum = level.Enemies.Sum(e => g.Content.Fighters.Get(e.Type).Price);
        // The budget is the enemies' total price less a third, in whole numbers: a total of 100
        // gives 100 - 33 = 67.
        Assert.Equal(sum - sum / 3, g.M.Money);
    }
}
