/*
 * Drives the game headless and checks the active scene, the open panels and the logged sounds at
 * each hand-over. Most tests go through MenuScene, which presses buttons by name and advances time
 * by ticking, so a check straight after a press sees the fade under way, and one after
 * RunUntilScene or Ticks sees what it led to. The tests of Fad use FadEngine instead, whose scenes
 * build nothing, so that the component's choice of the next scene stands alone. SavedSettingsTests
 * runs two MenuScenes one after the other over a single preferences file and reads in the second
 * what the first saved.
 */
using System.Numerics;
using Tumblewar.Engine;
using Tumblewar.Game.Tests.Battle;

namespace Tumblewar.Game.Tests.Menus;

/// <summary>The hand-overs between the intro, the splash, the menu and the battle, and the fade panels that make them.</summary>
public sealed class SceneFlowTests
{
    [Fact]
    public void The_app_opens_on_the_intro_passes_the_splash_and_uncovers_the_menu()
    {
        using var s = new MenuScene(toMenu: false);
        Assert.Equal("Intro", s.Scene);
        Assert.True(s.App.PanelSplash!.activeSelf);
        float toSplash = s.RunUntilScene("Splash");
        Assert.InRange(toSplash, 0.19f, 0.25f);
        // 1.2 s after the controller's creation the splash fade starts; the menu loads at its end.
        float toMenu = s.RunUntilScene("Menu");
        // RunUntilScene counts from its own call, so the time spent on the intro is added back
        // before comparing with a delay that began at creation. With toSplash near 0.2 s, toMenu
        // comes to about 1.0 s plus the fade.
        Assert.InRange(toSplash + toMenu, 1.2f + FadePanels.FadeSeconds - 0.05f, 1.2f + FadePanels.FadeSeconds + 0.1f);
        Assert.True(s.App.PanelSplash.activeSelf);
        // Long enough for the uncovering fade: the battle test below takes 13 ticks as about half
        // a fade, so a whole one is near 26.
        s.Ticks(40);
        Assert.False(s.App.PanelSplash.activeSelf);
        Assert.Null(GameObject.Find("fadein"));
        Assert.Equal(new[] { "panelMenu" }, s.OpenPanels());
    }

    [Fact]
    public void On_a_fresh_install_the_splash_waits_for_the_consent_answer()
    {
        using var s = new MenuScene(answered: false, toMenu: false);
        // An answered install would have reached the menu after 1.2 s and one fade. Still standing
        // on the splash at 4 s shows that the question holds it there.
        HeadlessHost.RunFor(s.Engine, 4f);
        Assert.Equal("Splash", s.Scene);
        Assert.True(s.App.priv!.activeSelf);
        Assert.False(s.App.PanelSplash!.activeSelf);

        s.Press("同意");
        Assert.Equal("yes", s.Prefs.GetString("P.ADS"));
        float toMenu = s.RunUntilScene("Menu");
        // No earlier time is added here, unlike in the test above: the 1.2 s starts again from the
        // answer, however long the question stood.
        Assert.InRange(toMenu, 1.2f + FadePanels.FadeSeconds - 0.05f, 1.2f + FadePanels.FadeSeconds + 0.1f);
    }

    [Theory]
    // The back key while the question is asked does nothing.
    [InlineData(true, 3f)]
    // A quit request (the flag the quit buttons set) while it is asked is dropped too.
    [InlineData(false, 3f)]
    // The back key on the splash opens the quit dialog; the question, when it comes, cancels it and shows alone.
    [InlineData(true, 1f)]
    public void The_consent_question_stays_alone_on_top_until_it_is_answered(bool backKey, float askToQuitAt)
    {
        using var s = new MenuScene(answered: false, toMenu: false);
        HeadlessHost.RunFor(s.Engine, askToQuitAt);
        if (backKey) s.Input.Held.Add(Key.Escape);
        else s.App.clikExit = true;
        // The key stays down for a few ticks so that the game's polling sees it, and is then
        // released so that it does not count as held for the rest of the run.
        s.Ticks(3);
        s.Input.Held.Remove(Key.Escape);
        // The 2 s merely separates the rows: at 1 s the question is not up yet and the dialog
        // opens, at 3 s it is up and the dialog must stay shut.
        Assert.Equal(askToQuitAt < 2f, s.App.back!.activeInHierarchy);
        // Brings each row to about 4 s in total, 3 s more after the early request and 1 s more
        // after the late ones, so that the question is up in all of them.
        HeadlessHost.RunFor(s.Engine, 4f - askToQuitAt);
        Assert.True(s.App.priv!.activeInHierarchy);
        Assert.False(s.App.back.activeInHierarchy);

        s.Press("同意");
        s.RunUntilScene("Menu");
        s.Ticks(40);
        // Looked at again in the menu, because a request that was merely held back, not dropped,
        // would open the dialog once the question is gone.
        Assert.False(s.App.back.activeInHierarchy);
        Assert.Equal(new[] { "panelMenu" }, s.OpenPanels());
    }

    [Theory]
    [InlineData("Meadow")]
    [InlineData("Winter")]
    public void A_map_button_fades_into_a_sandbox_battle_and_the_quit_dialog_fades_back_to_the_menu(string map)
    {
        using var s = new MenuScene();
        // Kept to compare with the panel found after the battle, when the menu has been built a
        // second time.
        var firstPanel = s.G.panelMenu;
        s.Press("Sandbox");
        // Throws away the sounds of opening the sandbox panel, so that the next list holds those
        // of the map button alone.
        s.TakeSounds();
        s.Press(map);
        Assert.Equal(new[] { "play BTsoud" }, s.TakeSounds());
        Assert.True(s.G.loading.activeSelf);
        Assert.Empty(s.OpenPanels());
        Assert.Equal(map, s.App.MapName);
        // The hand-over waits for the end of the covering fade.
        Assert.InRange(s.RunUntilScene("S1"), FadePanels.FadeSeconds - 0.05f, FadePanels.FadeSeconds + 0.1f);
        var m = s.M;
        Assert.StartsWith(map, m.CurrentMap!.name);
        // An empty level name marks a sandbox battle; an adventure battle carries the name of its
        // level here.
        Assert.Equal("", m.LevelNameInUse);
        // The battle's curtain uncovers it and hides itself.
        Assert.True(m.loading!.activeSelf);
        s.Ticks(40);
        Assert.False(m.loading.activeSelf);

        s.Press("btHome");
        // The press asks for the dialog and the tick opens it, so that its confirm button is there
        // to be pressed.
        s.Ticks(1);
        s.Press("是");
        Assert.True(m.loading.activeSelf);
        // Half way through the covering fade the battle is half hidden.
        s.Ticks(13);
        Assert.Equal("S1", s.Scene);
        Assert.InRange(m.loading.GetComponent<CanvasGroup>()!.alpha, 0.3f, 0.7f);
        // The 13 ticks above used up about half of the fade, so about half of FadeSeconds is left.
        Assert.InRange(s.RunUntilScene("Menu"), FadePanels.FadeSeconds / 2 - 0.05f, FadePanels.FadeSeconds / 2 + 0.1f);
        Assert.Equal(new[] { "panelMenu" }, s.OpenPanels());
        // The app object lives on from scene to scene while the menu panels do not. Its open panel
        // must be the one of the new menu, or later presses would act on a panel of the scene that
        // was left.
        Assert.NotSame(firstPanel, s.App.PanelOpend);
        Assert.Same(s.G.panelMenu, s.App.PanelOpend);
        // FightShown gives a child index of the background fights, and -1 when none is shown.
        Assert.NotEqual(-1, s.FightShown());
    }

    /// <summary>
    /// The stage at which the battle is left, which decides the music to be changed on the way out.
    /// </summary>
    public enum LeftAt { Placement, Fight, Result }

    /// <summary>
    /// Each row lists the music entries expected after confirming. During placement the menu tune
    /// is still playing, so nothing is logged. During the fight the fight music stops and the menu
    /// tune starts. At the result the fight music has already ended, so just the menu tune starts.
    /// </summary>
    [Theory]
    [InlineData(LeftAt.Placement, new string[0], new string[0])]
    [InlineData(LeftAt.Fight, new[] { "play MusicMenu" }, new[] { "stop MusicFight" })]
    [InlineData(LeftAt.Result, new[] { "play MusicMenu" }, new string[0])]
    public void Leaving_a_battle_by_the_quit_dialog_brings_the_menu_tune_back_and_ends_the_fight_music(LeftAt when, string[] plays, string[] stops)
    {
        using var s = new MenuScene();
        s.Press("Sandbox");
        s.Press("Meadow");
        s.RunUntilScene("S1");
        s.Ticks(40);
        var m = s.M;
        if (when != LeftAt.Placement)
        {
            // One fighter on each side keeps the fight going; with a side empty it would be
            // decided at once.
            m.PlaceFighter(Maps.RedAreaCentre, true, "Club Man");
            m.PlaceFighter(Maps.BleuAreaCentre, false, "Club Man");
            m.Startfigt();
            Assert.True(m.Stfight);
        }
        if (when == LeftAt.Result)
        {
            // Emptying the red list stands in for the whole red team having fallen, and the next
            // tick then ends the fight.
            m.LstRed.Clear();
            s.Ticks(1);
            Assert.False(m.Stfight);
        }
        s.Ticks(1);
        // Entries from placing, fighting and the result are dropped, so that what follows belongs
        // to the leaving.
        s.Audio.Log.Clear();
        s.Press("btHome");
        s.Ticks(1);
        s.Press("是");
        // Read straight after the press, before any tick, so the music must change with the
        // confirmation and not when the menu loads. The space before each name keeps out sounds
        // whose names merely end in the same way.
        var log = s.Audio.Log.Where(l => l.EndsWith(" MusicMenu", StringComparison.Ordinal) || l.EndsWith(" MusicFight", StringComparison.Ordinal)).ToList();
        Assert.Equal(plays, log.Where(l => l.StartsWith("play ", StringComparison.Ordinal)));
        Assert.Equal(stops, log.Where(l => l.StartsWith("stop ", StringComparison.Ordinal)));
        s.RunUntilScene("Menu");
        // The log shows what was asked for; the sources show what is really playing once the menu
        // is back, including the placement row, where nothing was logged.
        Assert.True(s.App.getsound("MusicMenu")!.source!.isPlaying);
        Assert.False(s.App.getsound("MusicFight")!.source!.isPlaying);
    }

    [Fact]
    public void A_level_button_starts_that_adventure_level_and_leaving_clears_the_level()
    {
        using var s = new MenuScene();
        var levels = GameContent.Of(s.Engine)!.Levels;
        s.Prefs.SetInt("Level", 2);
        s.Press("Adventure");
        s.TakeSounds();
        s.Press("Level 3");
        Assert.Equal(new[] { "play BTsoud" }, s.TakeSounds());
        // Captions count from 1 and the list from 0, so "Level 3" is levels[2].
        Assert.Equal(levels[2].Name, s.App.LevelName);
        Assert.False(s.G.paneladeventue.activeSelf);
        Assert.True(s.G.loading.activeSelf);
        s.RunUntilScene("S1");
        var m = s.M;
        Assert.Equal(levels[2].Name, m.LevelNameInUse);
        // The test has placed nobody, so the red fighters come from the level itself.
        Assert.True(m.LstRed.Count > 0);

        // Leaves without the quit dialog, through the call that ends a battle, as the level name
        // has to be cleared on this way too.
        s.App.Quigame();
        s.RunUntilScene("Menu");
        Assert.Equal("", s.App.LevelName);
    }

    [Fact]
    public void A_battle_opened_directly_goes_to_the_menu_when_left()
    {
        using var engine = new GameEngine();
        // Set before Install, so that sounds played during the set-up already go to the recorder.
        AudioSystem.Of(engine).Backend = new RecordingAudio();
        GameSetup.Install(engine, new GameOptions { MapName = "Desert" });
        Assert.Equal("S1", engine.Scenes.ActiveSceneName);
        var m = GameObject.Find("manage")!.GetComponent<Manage>()!;
        // No curtain over a battle opened directly (screenshots and tests see it at once).
        Assert.False(m.loading!.activeSelf);
        audiomanage.instance!.Quigame();
        HeadlessHost.RunUntil(engine, () => engine.Scenes.ActiveSceneName == "Menu", 120);
        Assert.Equal("Menu", engine.Scenes.ActiveSceneName);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Each_background_fight_stays_on_its_stage_and_all_its_fighters_swing(int index)
    {
        using var s = new MenuScene();
        // The menu has one fight showing already. It is switched off first so that the fight under
        // test is the one left active; if both are the same, it is simply switched on again.
        s.G.fightscene.transform.GetChild(s.FightShown()).gameObject.SetActive(false);
        var fight = s.G.fightscene.transform.GetChild(index);
        fight.gameObject.SetActive(true);
        var fighters = fight.gameObject.GetComponentsInChildren<controlPlayers>();
        Assert.Equal(6, fighters.Length);
        Assert.All(fighters, f => Assert.Equal("clickOn", f.puppt.transform.GetChild(0).gameObject.tag));
        var swung = new HashSet<controlPlayers>();
        // A swing may be over within a few ticks, so the state is sampled after each one. The set
        // counts a fighter once however often it swings.
        for (int i = 0; i < 600; i++)
        {
            s.Ticks(1);
            foreach (var f in fighters)
                if (f.ancontroller.GetCurrentAnimatorStateInfo(0).IsName("attack")) swung.Add(f);
        }
        Assert.Equal(fighters.Length, swung.Count);
        // The distance is taken in three dimensions from the middle of the stage, so falling
        // through the floor fails as well as walking off. A body at (50, 0, -3) is 7 away and
        // passes; one at (50, 0, -2) is exactly 8 away and fails.
        foreach (var f in fighters)
            Assert.True(Vector3.Distance(f.RootBody.position, new Vector3(50f, 0f, -10f)) < 8f, $"{f.name} ended at {f.RootBody.position}");
    }

    [Fact]
    public void Tapping_a_background_fighter_pushes_it_away_from_the_camera_with_a_sound()
    {
        using var s = new MenuScene();
        var fight = s.G.fightscene.transform.GetChild(s.FightShown());
        var camera = Camera.main!;
        // The chest of a fighter standing clear of the main menu card, on the right of the screen.
        Rigidbody? chest = null;
        Vector3 screen = default;
        foreach (var f in fight.gameObject.GetComponentsInChildren<controlPlayers>())
        {
            var body = f.puppt.transform.GetChild(1).GetComponent<Rigidbody>()!;
            var p = camera.WorldToScreenPoint(body.position);
            // The ray must strike this very body first. Otherwise a limb or another fighter in
            // front would take the tap, and the velocity read below would be that of an untouched
            // chest.
            if (p.X > 500 && Physics.Raycast(camera.ScreenPointToRay(new Vector2(p.X, p.Y)), out var hit, 100f) && hit.collider.attachedRigidbody == body)
            {
                (chest, screen) = (body, p);
                break;
            }
        }
        Assert.NotNull(chest);
        s.TakeSounds();
        // Press and release fall in separate ticks, so that each is seen as a change of the
        // button.
        s.Input.Down(0, new Vector2(screen.X, screen.Y));
        s.Ticks(1);
        s.Input.Up(0);
        s.Ticks(1);
        Assert.Contains("play Hit", s.TakeSounds());
        // The push goes along the camera's view over the ground, into the picture.
        var away = Vector3.Normalize(camera.transform.forward with { Y = 0f });
        // The dot product is the speed along the view over the ground. With away (0, 0, -1), a
        // velocity of (0, 3, -2) gives 2 and passes, and the upward 3 adds nothing.
        Assert.True(Vector3.Dot(chest!.velocity, away) > 1.5f, $"velocity {chest.velocity} after the tap, into the picture {away}");
    }

    /// <summary>
    /// Makes an engine with the given scene active and loaders that build nothing. "Elsewhere" is a
    /// scene from which Fad has no hand-over. It must be made before the panels, as new GameObject
    /// names no engine.
    /// </summary>
    static GameEngine FadEngine(string scene)
    {
        var e = new GameEngine();
        foreach (var name in new[] { "Intro", "Splash", "Menu", "S1", "Elsewhere" }) e.Scenes.Register(name, _ => { });
        e.Scenes.LoadScene(scene);
        return e;
    }

    /// <summary>
    /// A null next means no hand-over at all; atOnce means that the scene has already changed when
    /// Fadout returns, instead of at the next tick.
    /// </summary>
    [Theory]
    [InlineData("Menu", "", "S1", false)]
    [InlineData("Splash", "", "Menu", false)]
    [InlineData("S1", "", "Menu", true)]
    [InlineData("Elsewhere", "", null, false)]
    [InlineData("Menu", "Introsplash", null, false)]
    [InlineData("Splash", "Introsplash", null, false)]
    [InlineData("S1", "Introsplash", null, false)]
    public void Fadout_hands_over_by_the_active_scene_and_an_Introsplash_panel_never_does(string scene, string tag, string? next, bool atOnce)
    {
        using var e = FadEngine(scene);
        var panel = new GameObject("panel") { tag = tag == "" ? "Untagged" : tag };
        panel.AddComponent<Fad>().Fadout();
        if (next is null)
        {
            Assert.False(e.Scenes.LoadPending);
            Assert.Equal(scene, e.Scenes.ActiveSceneName);
            return;
        }
        // From "Menu" the scene is still Menu here with a load pending, and the tick brings S1.
        // From "S1" the Menu is already active with nothing pending, and the tick must leave it
        // so.
        Assert.Equal(atOnce ? next : scene, e.Scenes.ActiveSceneName);
        Assert.Equal(!atOnce, e.Scenes.LoadPending);
        e.Tick(1f / 60f);
        Assert.Equal(next, e.Scenes.ActiveSceneName);
    }

    [Theory]
    [InlineData("Intro")]
    [InlineData("S1")]
    public void Fadin_of_an_Introsplash_panel_loads_the_menu_and_any_other_panel_hides_itself(string scene)
    {
        using (var e = FadEngine(scene))
        {
            var panel = new GameObject("panel") { tag = "Introsplash" };
            panel.AddComponent<Fad>().fadin();
            Assert.Equal("Menu", e.Scenes.ActiveSceneName);
        }
        // A fresh engine, because the first half has already moved the other one to the menu.
        using (var e = FadEngine(scene))
        {
            var panel = new GameObject("panel");
            panel.AddComponent<Fad>().fadin();
            Assert.Equal(scene, e.Scenes.ActiveSceneName);
            Assert.False(panel.activeSelf);
        }
    }

    /// <summary>
    /// "Clicking" is the one stage of the three at which the call hides the line; with "Selected"
    /// or nothing stored it stays.
    /// </summary>
    [Theory]
    [InlineData("Clicking", false)]
    [InlineData("Selected", true)]
    [InlineData("", true)]
    public void The_help_line_is_hidden_only_past_the_first_help_stage(string aide, bool stays)
    {
        using var e = FadEngine("S1");
        e.Prefs.SetString("Aide", aide);
        var help = new GameObject("MsgAide");
        var fad = new GameObject("panel").AddComponent<Fad>();
        fad.modfightbutton = help;
        fad.DesactiveMsgaide();
        Assert.Equal(stays, help.activeSelf);
    }
}

/// <summary>Settings saved in the menu outlive the run and reach the battle camera and the fighters.</summary>
public sealed class SavedSettingsTests : IDisposable
{
    readonly string path = Path.Combine(Path.GetTempPath(), $"tumblewar-menu-prefs-{Guid.NewGuid():N}.json");

    /// <summary>
    /// File.Delete does nothing when the file is missing, so a test that failed before saving still
    /// cleans up quietly.
    /// </summary>
    public void Dispose() => File.Delete(path);

    [Fact]
    public void Saved_settings_are_in_the_store_of_the_next_run_and_in_the_next_battle()
    {
        // The first run is disposed before the file is opened again, so the second can know the
        // values through the file alone.
        using (var s = new MenuScene(Preferences.Open(path)))
        {
            s.Press("Setting");
            s.G.sildercam.value = 14f;
            s.G.silderspeed.value = 0.75f;
            s.G.slidethirdper.value = 22f;
            s.G.togellow.isOn = true;
            s.Press("Save");
            s.Ticks(1);
        }

        using var again = new MenuScene(Preferences.Open(path));
        again.Press("Setting");
        // The panel has to be filled from the store: these are the controls of a new menu, which
        // nobody has moved in this run.
        Assert.Equal((14f, 0.75f, 22f), (again.G.sildercam.value, again.G.silderspeed.value, again.G.slidethirdper.value));
        Assert.True(again.G.togellow.isOn);
        // The stored level was applied when this run's menu opened.
        Assert.Equal(ShadowMode.None, again.Engine.Device.Quality.shadows);

        again.Press("Back");
        again.Press("Sandbox");
        again.Press("Meadow");
        again.RunUntilScene("S1");
        again.Ticks(1);
        var cam = GameObject.Find("Main Camera")!.GetComponent<CameraControl>()!;
        // The first two sliders end in the battle camera, 14 as its mouse sensitivity and 0.75 as
        // its speed. The third, 22, goes to the fighters and is read below from one placed after
        // the battle has opened.
        Assert.Equal((14f, 0.75f), (BattleScene.Get<float>(cam, "mouseSensitivity"), BattleScene.Get<float>(cam, "Movespeed")));
        var m = again.M;
        m.PlaceFighter(Maps.BleuAreaCentre, false, "Sword Man");
        Assert.Equal(22f, m.AllFighterInscene!.GetComponentInChildren<controlPlayers>()!.mouseSensitivity);
    }
}
