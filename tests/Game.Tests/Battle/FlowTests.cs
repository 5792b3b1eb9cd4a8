/*
 * Drives one battle scene through its cycle and checks what each stage leaves behind. A test
 * builds a `BattleScene`, ticks once before acting, places fighters, and calls `Startfigt`; the
 * following tick runs the end-of-match check on `LstRed` and `LstBleu`, and `Next` with "Next",
 * "Retray" or "replay" leaves the result. State lives in three places: the match in `g.M`, the
 * advert and rating entries in `g.Prefs`, and run-wide values in `audiomanage.instance`. `Press`
 * and `PromptPresses` repeat the start button for the rating tests, and `Near3` compares the three
 * time settings with a tolerance.
 */
using System.Numerics;
using Tumblewar.Engine;

namespace Tumblewar.Game.Tests.Battle;

/// <summary>The cycle of one battle on the scene: start behind the rating prompt, the end-of-match check, the advert counters, replay and slow motion.</summary>
public sealed class FlowTests
{
    static readonly Vector3 Bleu = Maps.BleuAreaCentre, Red = Maps.RedAreaCentre;

    /// <summary>
    /// The text is the same in both modes, but the button differs: the sandbox row expects replay,
    /// the adventure row expects retry. Next stays hidden in both, since a draw does not win the
    /// level.
    /// </summary>
    [Theory]
    [InlineData(false, "画", false, false, true)]
    [InlineData(true, "画", false, true, false)]
    public void Both_teams_emptied_in_the_same_check_is_a_draw(bool adventure, string text, bool next, bool retry, bool replay)
    {
        using var g = adventure ? BattleScene.Level(0) : new BattleScene();
        g.Tick();
        g.M.Money = 1000;
        // The adventure level brings its own red fighters, so a red one is placed just for the
        // sandbox. Without it the sandbox fight would already end at the check in the first tick
        // after the start.
        if (!adventure) g.M.PlaceFighter(Red, true, "Club Man");
        g.M.PlaceFighter(Bleu, false, "Club Man");
        g.M.Startfigt();
        // This check sees both teams alive and must leave the fight running, so the draw below can
        // come just from emptying the registries.
        g.Tick();
        Assert.True(g.M.Stfight);
        // Both registries lose their last fighters between two checks.
        g.M.LstRed.Clear();
        g.M.LstBleu.Clear();
        g.Tick();
        Assert.False(g.M.Stfight);
        Assert.Equal(text, g.M.MsgTxt!.text);
        Assert.Equal((next, retry, replay), (g.M.btnext!.activeSelf, g.M.btRetray!.activeSelf, g.M.btreplay!.activeSelf));
    }

    [Fact]
    public void Sandbox_start_with_bleu_but_no_red_ends_at_the_next_check_and_shows_the_panel_a_frame_later()
    {
        using var g = new BattleScene();
        g.Tick();
        g.M.PlaceFighter(Bleu, false, "Club Man");
        // Slow motion goes on before the start, so the match is decided at a time scale of 0.3 and
        // the assertions further down can tell the flag from the scale.
        g.M.Doslowmontion();
        g.M.Startfigt();
        Assert.True(g.M.Stfight);
        // The log is emptied after the start, so the entries found below were written by the
        // result and not by the start of the fight.
        g.Audio.Log.Clear();
        g.Tick();
        Assert.False(g.M.Stfight);
        Assert.Equal("绿色胜利", g.M.MsgTxt!.text);
        Assert.Equal((false, false, true), (g.M.btnext!.activeSelf, g.M.btRetray!.activeSelf, g.M.btreplay!.activeSelf));
        Assert.Contains("play 鼓", g.Audio.Log);
        Assert.Contains("stop MusicFight", g.Audio.Log);
        Assert.False(g.M.joystick!.activeSelf);
        Assert.False(g.M.Perf!.enabled);
        Assert.False(g.M.Perf2!.enabled);
        // The match result clears slow motion but keeps its time scale until Next.
        Assert.False(g.M.slowmon);
        Assert.Equal(0.3f, g.Engine.Time.timeScale, 6);
        // The result panel is requested in the frame of the result and shown in the next one.
        Assert.False(g.M.NextLevel!.activeSelf);
        Assert.True(g.M.PanelNextLevel);
        g.Tick();
        Assert.True(g.M.NextLevel.activeSelf);
        Assert.False(g.M.PanelNextLevel);
    }

    [Fact]
    public void Adventure_victory_resets_the_advert_bonus()
    {
        using var g = BattleScene.Level(0);
        g.Tick();
        g.M.MoneyAds = 100;
        g.M.Money = 1000;
        g.M.PlaceFighter(Bleu, false, "Club Man");
        g.M.Startfigt();
        // Emptying red after the start leaves the placed bleu fighter as the survivor, which the
        // next check reads as a victory. The bonus set to 100 must then be 0, and the advert offer
        // stays hidden because it belongs to a defeat.
        g.M.LstRed.Clear();
        g.Tick();
        Assert.Equal("胜利", g.M.MsgTxt!.text);
        Assert.Equal(0, g.M.MoneyAds);
        Assert.True(g.M.btnext!.activeSelf);
        Assert.False(g.M.btnads!.activeSelf);
    }

    /// <summary>
    /// The columns are both counters before the start, whether the offer shows, and both counters
    /// after the defeat. For (1, 5) the start raises the count to 6, the defeat finds 6 and writes
    /// 0 to both, yet the offer is still hidden in that result. For (1, 6) the start gives 7, which
    /// misses the reset. In the rows where "watchads" is 0 or 2 the count does not move.
    /// </summary>
    [Theory]
    // Never watched: the offer shows.
    [InlineData(0, 0, true, 0, 0)]
    // Watched: hidden until the sixth counted start; that defeat resets both counters.
    [InlineData(1, 0, false, 1, 1)]
    [InlineData(1, 4, false, 1, 5)]
    [InlineData(1, 5, false, 0, 0)]
    // The sixth counted start was not a defeat: the count has passed 6 and the offer stays away.
    [InlineData(1, 6, false, 1, 7)]
    [InlineData(2, 3, true, 2, 3)]
    public void Defeat_offers_the_advert_by_the_reward_counters(int watchads, int backBefore, bool offer, int watchAfter, int backAfter)
    {
        using var g = BattleScene.Level(0);
        g.Prefs.SetInt("watchads", watchads);
        g.Prefs.SetInt("backADsreword", backBefore);
        g.Tick();
        // No bleu fighter has been placed, so the check in the next tick finds just the enemies
        // and reports a defeat.
        g.M.Startfigt();
        g.Tick();
        Assert.Equal("失败", g.M.MsgTxt!.text);
        Assert.True(g.M.btRetray!.activeSelf);
        Assert.Equal(offer, g.M.btnads!.activeSelf);
        Assert.Equal(watchAfter, g.Prefs.GetInt("watchads"));
        Assert.Equal(backAfter, g.Prefs.GetInt("backADsreword"));
    }

    [Fact]
    public void After_a_watched_advert_the_offer_returns_at_the_defeat_after_the_sixth_start()
    {
        using var g = BattleScene.Level(0);
        // Seven starts would run into the rating prompt at the sixth, which would hold that fight
        // back and upset the count. "Done" switches the prompt off.
        g.Prefs.SetString("Rate", "Done");
        g.Prefs.SetInt("watchads", 1);
        g.Prefs.SetInt("backADsreword", 0);
        g.Tick();
        var offers = new List<bool>();
        // Starts one to five raise the counter from 0 to 5 with the offer hidden. The sixth makes
        // it 6, and its defeat resets both entries while still hiding the offer. The seventh then
        // finds "watchads" at 0 and shows it, hence six false values and one true.
        for (int fight = 1; fight <= 7; fight++)
        {
            g.M.Startfigt();
            g.Tick();
            Assert.Equal("失败", g.M.MsgTxt!.text);
            offers.Add(g.M.btnads!.activeSelf);
            // Retry has to hide the offer itself; otherwise a leftover button from one defeat
            // could be taken for the offer of the next.
            g.M.Next("Retray");
            Assert.False(g.M.btnads.activeSelf);
            g.Tick();
        }
        Assert.Equal(new[] { false, false, false, false, false, false, true }, offers);
        Assert.Equal(0, g.Prefs.GetInt("watchads"));
    }

    [Fact]
    public void The_reward_counter_reaches_a_hundred_in_twenty_frames_and_retry_offers_the_reward_panel()
    {
        using var g = BattleScene.Level(0);
        g.Tick();
        var app = audiomanage.instance!;
        // Setting this flag starts the count, which adds 5 a frame: 19 frames give 95. Five more
        // would give 120, but the text must stop at 100, so the extra frames test the upper limit.
        app.addmoney = true;
        g.Ticks(19);
        Assert.Equal("+95元", g.M.MoneyWon!.text);
        g.Ticks(5);
        Assert.Equal("+100元", g.M.MoneyWon.text);
        g.M.Next("Retray");
        Assert.False(app.addmoney);
        Assert.True(g.M.Moneyrewordbt!.activeSelf);
        Assert.Equal("", g.M.MoneyWon.text);
        // The private counter must be back at 0 as well as the text, or a later reward would start
        // counting from 100.
        Assert.Equal(0, BattleScene.Get<int>(g.M, "cntanimationmoney"));
    }

    // Presses start once; true when the rating prompt held the fight back.
    static bool Press(BattleScene g)
    {
        // Prompt, fight flag and start button are put back by hand, so a start can be repeated
        // many times without playing a match to its end. The rating counter is left alone, because
        // its growth from press to press is what the callers measure.
        g.M.ratepanel!.SetActive(false);
        g.M.Stfight = false;
        g.M.btStart!.SetActive(true);
        g.M.Startfigt();
        bool prompt = g.M.ratepanel.activeSelf;
        // The prompt and the fight exclude each other: a press either opens the prompt and keeps
        // the start button, or starts the fight and hides the button.
        Assert.Equal(prompt, !g.M.Stfight);
        Assert.Equal(prompt, g.M.btStart.activeSelf);
        return prompt;
    }

    /// <summary>
    /// Returns the 1-based numbers of the presses that met the prompt. Numbering restarts with each
    /// call while the scene's own counter runs on, so a result of 11 means the eleventh press since
    /// the previous call.
    /// </summary>
    static int[] PromptPresses(BattleScene g, int presses)
    {
        var at = new List<int>();
        for (int i = 1; i <= presses; i++) if (Press(g)) at.Add(i);
        return at.ToArray();
    }

    [Fact]
    public void Rating_prompt_interrupts_the_sixth_start_and_after_later_the_eleventh()
    {
        using var g = new BattleScene();
        g.Tick();
        Assert.Equal(new[] { 6 }, PromptPresses(g, 6));
        // Five presses were counted and the sixth was held back, so the counter stands at 5 and
        // not 6.
        Assert.Equal(5, audiomanage.instance!.RateCounter);
        g.M.Later();
        Assert.False(g.M.ratepanel!.activeSelf);
        Assert.Equal(new[] { 11 }, PromptPresses(g, 11));
        g.M.nothanks();
        Assert.False(g.M.ratepanel.activeSelf);
        // Twenty-five presses go well past both distances seen above, 6 and 11, so a prompt that
        // was merely postponed would show up here.
        Assert.Empty(PromptPresses(g, 25));
    }

    [Fact]
    public void No_thanks_keeps_the_prompt_away_for_the_rest_of_the_run()
    {
        using var g = new BattleScene();
        g.Tick();
        Assert.Equal(new[] { 6 }, PromptPresses(g, 6));
        g.M.nothanks();
        // The first 20 presses also move the run-wide counter beyond 5, which the check after the
        // scene reload depends on.
        Assert.Empty(PromptPresses(g, 20));
        // A new battle scene in the same run starts at 5 again, but the counter is past it.
        g.Engine.Scenes.LoadScene(Scenes.Battle);
        g.Tick();
        Assert.Empty(PromptPresses(g, 10));
    }

    /// <summary>
    /// A null in the second column means that no address may be opened. Just the http and https
    /// rows reach the device, and a refused address ends the prompt in the same way as an accepted
    /// one.
    /// </summary>
    [Theory]
    [InlineData("https://store.example.org/app?id=1", "https://store.example.org/app?id=1")]
    [InlineData("http://example.org/rate", "http://example.org/rate")]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("market://details?id=1", null)]
    [InlineData("", null)]
    public void Rate_opens_only_web_addresses_and_ends_the_prompt_for_good(string url, string? opened)
    {
        using var g = new BattleScene();
        g.Tick();
        // Six presses are needed to bring the prompt up, as `Rate` is called from it.
        PromptPresses(g, 6);
        g.M.Rate(url);
        Assert.Equal(opened is null ? Array.Empty<string>() : new[] { opened }, g.Device.OpenedUrls);
        Assert.False(g.M.ratepanel!.activeSelf);
        Assert.Equal("Done", g.Prefs.GetString("Rate"));
        // The counter is read after `Rate` and compared after twelve more starts: once "Rate"
        // holds "Done", starts are no longer counted, which is stronger than the prompt merely
        // staying hidden.
        int counter = audiomanage.instance!.RateCounter;
        Assert.Empty(PromptPresses(g, 12));
        Assert.Equal(counter, audiomanage.instance.RateCounter);
    }

    [Fact]
    public void The_interstitial_counter_runs_one_to_six_and_survives_a_restart()
    {
        // A fresh GUID in the name keeps parallel or aborted runs from reading each other's
        // counter, and the file does not exist when the first scene opens it.
        var path = Path.Combine(Path.GetTempPath(), "tumblewar-ads-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            var seen = new List<int>();
            using (var g = new BattleScene(prefs: Preferences.Open(path)))
            {
                g.Tick();
                for (int i = 0; i < 4; i++) { g.M.Next("replay"); seen.Add(g.Prefs.GetInt("Ads")); }
                g.Tick();
            }
            // A second scene on the same file stands for the restart. It must begin with the
            // stored 4 and go on to 5, instead of starting over at 1.
            using (var g = new BattleScene(prefs: Preferences.Open(path)))
            {
                Assert.Equal(4, g.Prefs.GetInt("Ads"));
                g.Tick();
                for (int i = 0; i < 3; i++) { g.M.Next("replay"); seen.Add(g.Prefs.GetInt("Ads")); }
                g.Tick();
            }
            // The stored value after 5 is 0, not 6: the sixth call wraps the counter and the
            // seventh writes 1 again.
            Assert.Equal(new[] { 1, 2, 3, 4, 5, 0, 1 }, seen);
            // Opening the file once more reads what was written to disk, not a value held in the
            // memory of the disposed scene.
            Assert.Equal(1, Preferences.Open(path).GetInt("Ads"));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Adventure_replay_pays_every_fighter_again_and_skips_one_that_no_longer_fits()
    {
        using var g = BattleScene.Level(0);
        g.Tick();
        // The advert bonus enters the retry's budget.
        g.M.MoneyAds = 30;
        // Read before the money is raised below: the level's own budget plus the 30 of the bonus
        // is what the retry should start from.
        int budget = g.M.Money + 30;
        int club = g.Price("Club Man"), axe = g.Price("Axe Man");
        // Club first, then an axe that will not fit the retry's budget after it, then a club that does.
        Assert.True(club + axe > budget && 2 * club <= budget, $"budget {budget} does not suit this roster");
        // Enough money to place three fighters now. The retry sets the budget anew, so the 1000
        // must not show up in the balance afterwards.
        g.M.Money = 1000;
        g.M.PlaceFighter(Bleu, false, "Club Man");
        g.M.PlaceFighter(Bleu + new Vector3(0, 0, 4f), false, "Axe Man");
        g.M.PlaceFighter(Bleu + new Vector3(0, 0, 8f), false, "Club Man");
        Assert.Equal(3, g.M.Roster.Count);
        g.M.Next("Retray");
        g.Ticks(12);
        Assert.Equal(budget - 2 * club, g.M.Money);
        Assert.Equal("你的余额 : " + (budget - 2 * club) + "元", g.M.MoneyTxt!.text);
        var types = g.M.LstBleu.Select(t => t.gameObject.GetComponent<controlPlayers>()!.Fightertag).ToArray();
        Assert.Equal(new[] { "Club Man", "Club Man" }, types);
        // The entry that did not fit stays in the roster.
        Assert.Equal(new[] { "Club Man", "Axe Man", "Club Man" }, g.M.Roster.Select(e => e.typeFighter));
        // The level's two enemies are back as well; replayed bleu fighters do not replace or
        // multiply them.
        Assert.Equal(2, g.M.LstRed.Count);
    }

    [Fact]
    public void Replay_brings_the_roster_back_one_fighter_each_twentieth_of_a_second()
    {
        using var g = new BattleScene();
        g.Tick();
        g.M.PlaceFighter(Red, true, "Club Man");
        g.M.PlaceFighter(Bleu, false, "Sword Man");
        g.M.PlaceFighter(Red + new Vector3(0, 0, 4f), true, "Axe Man");
        // `ToArray` takes the snapshot now. A bare `Select` runs when it is read, so the
        // comparison after the replay would set the roster against itself and could not fail.
        var before = g.M.Roster.Select(e => (e.tag, e.typeFighter, e.name, e.pos)).ToArray();
        g.M.Startfigt();
        g.M.LstBleu.Clear();
        g.Tick();
        g.M.Next("replay");
        // The first entry returns inside `Next`, without a tick. The second is due after 0.05 s:
        // 0.03 s is too early, 0.06 s brings it, and the four further ticks of 0.03 s leave ample
        // time for the third.
        Assert.Single(g.Fighters());
        g.Tick(0.03f);
        Assert.Single(g.Fighters());
        g.Tick(0.03f);
        Assert.Equal(2, g.Fighters().Length);
        g.Ticks(4, 0.03f);
        Assert.Equal(3, g.Fighters().Length);
        Assert.Equal(before, g.M.Roster.Select(e => (e.tag, e.typeFighter, e.name, e.pos)));
        // Names are given afresh per team in roster order, so the second red fighter is "red1"
        // although a bleu one was placed between the two.
        Assert.Equal(new[] { "red0", "red1" }, BattleScene.Names(g.M.LstRed));
        Assert.Equal(new[] { "bleu0" }, BattleScene.Names(g.M.LstBleu));
    }

    [Fact]
    public void Next_level_empties_the_roster_and_retry_keeps_it()
    {
        using var g = BattleScene.Level(0);
        g.Tick();
        g.M.PlaceFighter(Bleu, false, "Club Man");
        g.M.Next("Retray");
        g.Ticks(3);
        // One entry, not two: putting the fighter back on the field during a retry must not record
        // it a second time.
        Assert.Single(g.M.Roster);
        g.M.Next("Next");
        g.Ticks(3);
        Assert.Empty(g.M.Roster);
        Assert.Equal(0, g.M.LstBleu.Count);
    }

    [Fact]
    public void Two_slow_motion_presses_return_to_full_speed()
    {
        using var g = new BattleScene();
        g.Tick();
        var time = g.Engine.Time;
        // The component is picked by its position, so this index depends on the order in which the
        // audio sources were added to the object.
        var auds = audiomanage.instance!.gameObject.GetComponents<AudioSource>()[4];
        g.M.Doslowmontion();
        Assert.True(g.M.slowmon);
        Assert.Equal("Normal", g.M.BtslowTxt!.text);
        // The step and the longest frame shrink with the scale: 0.02 × 0.3 = 0.006 and 0.15 × 0.3
        // = 0.045. The number of physics steps per real second therefore stays the same.
        Assert.Equal((0.3f, 0.006f, 0.045f), (time.timeScale, time.fixedDeltaTime, time.maximumDeltaTime), new Near3());
        Assert.Equal(0.3f, auds.pitch, 6);
        g.M.Doslowmontion();
        Assert.False(g.M.slowmon);
        Assert.Equal("慢的", g.M.BtslowTxt.text);
        Assert.Equal((1f, 0.02f, 0.15f), (time.timeScale, time.fixedDeltaTime, time.maximumDeltaTime), new Near3());
        Assert.Equal(1f, auds.pitch);
    }

    [Fact]
    public void Next_restores_full_speed_after_a_match_ended_in_slow_motion()
    {
        using var g = new BattleScene();
        g.Tick();
        var time = g.Engine.Time;
        g.M.PlaceFighter(Bleu, false, "Club Man");
        g.M.Doslowmontion();
        g.M.Startfigt();
        g.Tick();
        // The flag is already false while the scale is still 0.3, so `Next` cannot rely on the
        // flag to decide whether speed has to be restored.
        Assert.False(g.M.slowmon);
        Assert.Equal(0.3f, time.timeScale, 6);
        g.M.Next("replay");
        Assert.Equal((1f, 0.02f, 0.15f), (time.timeScale, time.fixedDeltaTime, time.maximumDeltaTime), new Near3());
        Assert.Equal("慢的", g.M.BtslowTxt!.text);
        Assert.Equal(1f, audiomanage.instance!.gameObject.GetComponents<AudioSource>()[4].pitch);
        // The next press slows the game down again (the result had cleared the flag).
        g.M.Doslowmontion();
        Assert.Equal(0.3f, time.timeScale, 6);
    }

    /// <summary>
    /// Pairs of rows share a frame rate and differ in time scale, and must get the same grade. A
    /// meter fed with scaled time would see 8 frames a second at 0.3 as about 27, faster than the
    /// 15 that is graded "一般".
    /// </summary>
    [Theory]
    [InlineData(60f, 1f, "好")]
    [InlineData(60f, 0.3f, "好")]
    [InlineData(15f, 1f, "一般")]
    [InlineData(15f, 0.3f, "一般")]
    [InlineData(8f, 1f, "坏")]
    [InlineData(8f, 0.3f, "坏")]
    public void The_meter_grades_the_real_frame_rate_at_any_time_scale(float fps, float scale, string grade)
    {
        using var g = new BattleScene();
        g.Tick();
        Assert.Equal("好", g.M.Perf!.text);
        Manage.SetTimeScale(g.Engine, scale);
        // A hundred frames give the meter time to replace the "好" it starts with: about 1.7 s at
        // 60 frames a second and 12.5 s at 8.
        g.Ticks(100, 1f / fps);
        Assert.Equal(grade, g.M.Perf.text);
    }

    /// <summary>
    /// The scaled values come from float products, so exact tuple equality could fail on the last
    /// digit. Each component may differ by less than 0.000001.
    /// </summary>
    sealed class Near3 : IEqualityComparer<(float, float, float)>
    {
        public bool Equals((float, float, float) a, (float, float, float) b)
            => MathF.Abs(a.Item1 - b.Item1) < 1e-6f && MathF.Abs(a.Item2 - b.Item2) < 1e-6f && MathF.Abs(a.Item3 - b.Item3) < 1e-6f;

        /// <summary>
        /// Values that count as equal must share a hash code, and with a tolerance there is no
        /// other simple way to ensure that. One constant leaves the decision to `Equals`.
        /// </summary>
        public int GetHashCode((float, float, float) v) => 0;
    }

    [Fact]
    public void The_category_row_fades_out_for_the_fight_and_back_for_the_next_battle()
    {
        using var g = new BattleScene();
        g.Ticks(30);
        var row = GameObject.Find(BattleScreen.TopBarName)!.GetComponent<CanvasGroup>()!;
        Assert.Equal(1f, row.alpha, 3);
        g.M.PlaceFighter(Bleu, false, "Club Man");
        g.M.Startfigt();
        // Thirty frames let the fade run to its end; the alpha is compared to three decimals, so a
        // fade still under way would fail.
        g.Ticks(30);
        Assert.Equal(0f, row.alpha, 3);
        g.M.Next("replay");
        g.Ticks(30);
        Assert.Equal(1f, row.alpha, 3);
    }

    [Theory]
    [InlineData("Selected", true)]
    [InlineData("Clicking", false)]
    public void Back_in_placement_the_help_line_stays_only_while_the_help_is_in_its_first_stage(string aide, bool shown)
    {
        using var g = new BattleScene();
        g.Ticks(30);
        g.M.PlaceFighter(Bleu, false, "Club Man");
        g.M.Startfigt();
        g.Ticks(30);
        // The stage is written and the line is forced visible after the fight has begun, so its
        // state at the end is decided by the return to placement and not by what the start did to
        // it.
        g.Prefs.SetString("Aide", aide);
        g.M.MsgAide!.SetActive(true);
        g.M.Next("replay");
        g.Ticks(30);
        Assert.Equal(shown, g.M.MsgAide.activeSelf);
    }
}
