/*
 * Drives the app controller and its advert provider in a headless engine, then checks the
 * provider's request log, the preferences and the objects on screen. Tests of start-up, the social
 * service and the advert callbacks build an App, an engine holding little more than the
 * controller; those that need a battle build a BattleScene and fetch the provider from its engine.
 * Dialog buttons are pressed through Tap, so the interface's own hit test takes part. Time moves
 * when a test ticks or runs the engine, so delays are checked by asserting just before and just
 * after they end. Preferences that steer the start are set before the scene is built.
 */
using Tumblewar.Engine;
using Tumblewar.Game.Tests.Battle;

namespace Tumblewar.Game.Tests.Services;

/// <summary>
/// The app controller's adverts against the offline provider: the consent question on the first start,
/// what each answer sends, the social set-up, the quit dialog's buttons, the cadence of interstitials and
/// the rewarded video that pays 100 into the adventure budget.
/// </summary>
public sealed class AdvertTests
{
    const float Frame = 1f / 60f;

    /// <summary>
    /// Owns the engine and disposes it with itself. The controller, the provider, the recorded
    /// sound and the scripted input all belong to that one engine, so two tests share no state
    /// through it.
    /// </summary>
    sealed class App : IDisposable
    {
        public readonly GameEngine Engine;
        public readonly ScriptedInput Input = new();
        public readonly RecordingAudio Audio = new();
        public readonly AdvertProvider Ads;
        public readonly audiomanage Controller;
        public readonly Animator SplashFade;

        /// <summary>
        /// The callback gets the provider before the controller exists; a test can make the social
        /// set-up fail there, or complete it early.
        /// </summary>
        public App(Preferences prefs, Action<AdvertProvider>? before = null)
        {
            Engine = new GameEngine(prefs);
            Engine.Input.Source = Input;
            AudioSystem.Of(Engine).Backend = Audio;
            Ads = AdvertProvider.Of(Engine);
            before?.Invoke(Ads);
            var go = new GameObject("AudioManager");
            // The object stays inactive while settings, panels and the fade animator are attached,
            // because the controller starts up on activation and needs them by then. Activating it
            // earlier would start it without its advert units.
            go.SetActive(false);
            Controller = go.AddComponent<audiomanage>();
            AdvertSetup.Configure(Controller, new AdvertSettings { GameId = "g-1", BannerUnit = "b-1", InterstitialUnit = "i-1" });
            AppPanels.Build(Controller);
            SplashFade = AppControllerTests.FadeAnimator(Controller.PanelSplash!, false);
            go.SetActive(true);
        }

        public void RunFor(float seconds) => HeadlessHost.RunFor(Engine, seconds);

        public void Dispose() => Engine.Dispose();
    }

    /// <summary>Presses and releases the middle of <paramref name="control"/> through the interface.</summary>
    static void Tap(GameEngine engine, ScriptedInput input, GameObject control)
    {
        // A frame passes before the rectangle is read, so a dialog opened since the last tick is
        // taken in. Press and release then get a frame each; within a single frame the interface
        // could not tell them apart. The release has been handled when this returns.
        engine.Tick(Frame);
        input.Down(0, control.GetComponent<RectTransform>()!.screenRect.center);
        engine.Tick(Frame);
        input.Up(0);
        engine.Tick(Frame);
    }

    /// <summary>
    /// Buttons are found by their visible label under the dialog's card, so changing a label breaks
    /// the tests that press it.
    /// </summary>
    static GameObject Button(GameObject dialog, string label) => dialog.transform.Find("card/" + label)!.gameObject;

    /// <summary>
    /// A test notes the log's count before an action and passes it as the start, which leaves just
    /// the requests that the action caused.
    /// </summary>
    static string[] Calls(AdvertProvider ads, int from = 0) => ads.Requests.Skip(from).Select(r => r.ToString()).ToArray();

    /// <summary>
    /// Logged in this order at start-up, whether consent is missing, "yes" or "no". The comparison
    /// is by exact text, so the blank before the colon matters: it stands where a call has no
    /// identifier.
    /// </summary>
    static readonly string[] StartUp =
    [
        "InitialiseBanners : initialised",
        "InitialisePlacements g-1 {testMode=false}: initialised",
        "InitialiseSocial : initialised",
    ];

    /// <summary>
    /// The first button agrees and the second declines. Agreement sends the consent metadata ahead
    /// of the loads; a refusal sends no metadata and marks both loads with npa=1 instead.
    /// ShowBanner carries no mark in either case.
    /// </summary>
    [Theory]
    [InlineData("同意", "yes", new[] { "SetMetaData gdpr {consent=true}: accepted", "LoadBanner b-1: loaded", "ShowBanner b-1: shown", "LoadInterstitial i-1: loaded" })]
    [InlineData("不同意", "no", new[] { "LoadBanner b-1 {npa=1}: loaded", "ShowBanner b-1: shown", "LoadInterstitial i-1 {npa=1}: loaded" })]
    public void First_start_asks_after_the_splash_and_the_answer_decides_what_is_sent(string button, string stored, string[] sent)
    {
        using var app = new App(Preferences.InMemory());
        var a = app.Controller;
        // The question is due about 2 s after the start: still hidden at 1.9 s, open at 2.1 s with
        // the splash gone.
        app.RunFor(1.9f);
        Assert.False(a.priv!.activeSelf);
        app.RunFor(0.2f);
        Assert.True(a.priv.activeSelf);
        Assert.False(a.PanelSplash!.activeSelf);
        // The sides are initialised, the app activated, and nothing asked for while the question waits.
        app.RunFor(5f);
        Assert.Equal([.. StartUp, "ActivateApp : activated"], Calls(app.Ads));
        Assert.False(app.Ads.BannerVisible);

        int before = app.Ads.Requests.Count;
        Tap(app.Engine, app.Input, Button(a.priv, button));
        Assert.Equal(stored, app.Engine.Prefs.GetString("P.ADS"));
        Assert.Equal(sent, Calls(app.Ads, before));
        Assert.True(app.Ads.BannerVisible);
        Assert.False(a.priv.activeSelf);
        Assert.True(a.PanelSplash.activeSelf);
        // The splash shows again for 1.2 s, then fades to the menu.
        app.RunFor(1.1f);
        Assert.False(app.SplashFade.GetBool("fad"));
        app.RunFor(0.2f);
        Assert.True(app.SplashFade.GetBool("fad"));
    }

    /// <summary>
    /// With a stored "yes" the consent metadata comes after the loads, whereas a fresh answer sends
    /// it before them. The lists are compared in order, so the two tests pin both sequences.
    /// </summary>
    [Theory]
    [InlineData("yes", new[] { "LoadBanner b-1: loaded", "ShowBanner b-1: shown", "LoadInterstitial i-1: loaded", "SetMetaData gdpr {consent=true}: accepted" })]
    [InlineData("no", new[] { "LoadBanner b-1 {npa=1}: loaded", "ShowBanner b-1: shown", "LoadInterstitial i-1 {npa=1}: loaded" })]
    public void A_later_start_requests_at_once_keeps_the_settings_and_fades_after_the_short_splash(string answer, string[] sent)
    {
        var prefs = Preferences.InMemory();
        prefs.SetString("P.ADS", answer);
        prefs.SetFloat("Valuecam", 3f);
        using var app = new App(prefs);
        // No frame has run since the constructor, so these requests come from the activation
        // itself. ActivateApp is not in the log yet.
        Assert.Equal([.. StartUp, .. sent], Calls(app.Ads));
        Assert.Equal(3f, prefs.GetFloat("Valuecam"));
        app.RunFor(1.1f);
        Assert.False(app.SplashFade.GetBool("fad"));
        app.RunFor(0.2f);
        Assert.True(app.SplashFade.GetBool("fad"));
        // That makes 4.3 s in all, well past the 2 s at which a first start would ask.
        app.RunFor(3f);
        Assert.False(app.Controller.priv!.activeSelf);
        // After a refusal the category is absent altogether, not stored as false.
        Assert.Equal(answer == "yes", app.Ads.Placements.MetaDataByCategory.ContainsKey("gdpr"));
    }

    /// <summary>
    /// A failed initialisation leaves one error and no activation. The lists are compared whole, so
    /// an extra request or error fails the test too.
    /// </summary>
    [Theory]
    [InlineData(false, false, new[] { "InitialiseSocial : initialised", "ActivateApp : activated" }, new string[0])]
    [InlineData(false, true, new[] { "InitialiseSocial : failed" }, new[] { "could not initialize" })]
    // Already initialised: the app is activated at once, without a second initialisation.
    [InlineData(true, false, new[] { "InitialiseSocial : initialised", "ActivateApp : activated" }, new string[0])]
    public void The_social_service_is_initialised_or_activated_and_a_failure_is_logged(bool initialisedBefore, bool fail, string[] social, string[] errors)
    {
        using var app = new App(Preferences.InMemory(), ads =>
        {
            ads.Social.FailInitialisation = fail;
            // This early call logs the one InitialiseSocial that the third row expects. If the
            // controller initialised again, a second would appear.
            if (initialisedBefore) ads.Social.Init(null, null);
        });
        app.RunFor(0.1f);
        // Banner and placement requests share the log, so it is narrowed to the two social calls.
        var calls = app.Ads.Requests.Where(r => r.Call is AdvertCall.InitialiseSocial or AdvertCall.ActivateApp).Select(r => r.ToString());
        Assert.Equal(social, calls);
        Assert.Equal(errors, ((HeadlessDevice)app.Engine.Device).Errors);
    }

    [Fact]
    public void While_the_social_service_hides_the_game_the_game_stands_still()
    {
        using var app = new App(Preferences.InMemory());
        app.RunFor(0.1f);
        // The report takes effect by the end of the next tick. All three time values drop to zero
        // together and must come back to 1, 0.02 and 0.15; restoring the scale alone would leave
        // the physics step at zero.
        app.Ads.Social.ReportGameShown(false);
        app.Engine.Tick(Frame);
        var t = app.Engine.Time;
        Assert.Equal((0f, 0f, 0f), (t.timeScale, t.fixedDeltaTime, t.maximumDeltaTime));
        app.Ads.Social.ReportGameShown(true);
        app.Engine.Tick(Frame);
        Assert.Equal((1f, 0.02f, 0.15f), (t.timeScale, t.fixedDeltaTime, t.maximumDeltaTime));
    }

    /// <summary>
    /// The counters start at 1 and 4, so both an increment and a reset can be seen. A finished
    /// rewarded video gives 2 and 0 and makes the reward due; a skipped or failed one, or a
    /// finished plain "video", leaves 1 and 4.
    /// </summary>
    [Theory]
    [InlineData("rewardedVideo", ShowResult.Finished, 2, 0, true)]
    [InlineData("rewardedVideo", ShowResult.Skipped, 1, 4, false)]
    [InlineData("rewardedVideo", ShowResult.Failed, 1, 4, false)]
    [InlineData("video", ShowResult.Finished, 1, 4, false)]
    public void Only_a_rewarded_video_watched_to_the_end_makes_a_reward_due_and_the_sound_always_returns(string placement, ShowResult result, int watched, int since, bool due)
    {
        var prefs = Preferences.InMemory();
        prefs.SetInt("watchads", 1);
        prefs.SetInt("backADsreword", 4);
        using var app = new App(prefs);
        var a = app.Controller;
        // The callbacks are called directly, with no advert on screen. Sound is off between them
        // and back on after the finish, whatever the result.
        a.OnAdvertStart(placement);
        Assert.Equal(0f, app.Audio.MasterVolume);
        a.OnAdvertFinish(placement, result);
        Assert.Equal(1f, app.Audio.MasterVolume);
        Assert.Equal((watched, since, due), (prefs.GetInt("watchads"), prefs.GetInt("backADsreword"), a.addmoney));
    }

    [Fact]
    public void The_quit_dialog_buttons_cancel_or_leave_the_battle_with_the_banner_back()
    {
        var prefs = Preferences.InMemory();
        // A stored answer keeps the consent question away and lets the banner load at the start.
        prefs.SetString("P.ADS", "no");
        using var g = new BattleScene(prefs: prefs);
        g.Tick();
        var app = audiomanage.instance!;
        var ads = AdvertProvider.Of(g.Engine);
        // With the banner hidden first, its return can be put down to the button that leaves the
        // battle. The cancelling button must keep it hidden.
        app.hidebanner();
        app.LevelName = "initial";
        g.M.Home();
        g.Tick();
        Assert.True(app.back!.activeSelf);

        Tap(g.Engine, g.Input, Button(app.back, "否"));
        Assert.False(app.back.activeSelf);
        Assert.True(app.QuitMenuCanceld);
        Assert.False(ads.BannerVisible);

        g.M.Home();
        g.Tick();
        // Leaving starts the fade and brings the banner back, but the device gets no request to
        // quit: the player leaves the battle, not the app.
        Tap(g.Engine, g.Input, Button(app.back, "是"));
        Assert.False(app.back.activeSelf);
        Assert.True(app.fad!.activeSelf);
        Assert.Equal("", app.LevelName);
        Assert.True(ads.BannerVisible);
        Assert.False(g.Device.QuitRequested);
    }

    [Theory]
    [InlineData("no", true)]
    // Unanswered consent: no interstitial was ever loaded, so the sixth shows none but asks for the next.
    [InlineData("", false)]
    public void Battle_preparations_show_the_placement_interstitial_at_3_and_the_interstitial_at_6(string consent, bool sixthShown)
    {
        var prefs = Preferences.InMemory();
        prefs.SetString("P.ADS", consent);
        prefs.SetString("Rate", "Done");
        using var g = new BattleScene(prefs: prefs);
        g.Tick();
        var ads = AdvertProvider.Of(g.Engine);
        var seen = new List<string>();
        // Each round prepares one battle. Round 3 shows the placement video, round 6 the loaded
        // interstitial if there is one, and the other rounds must send no request at all. Closing
        // the advert at the end of a round gives the sound back and clears the screen for the
        // next.
        for (int i = 1; i <= 6; i++)
        {
            int before = ads.Requests.Count;
            g.M.Next("replay");
            g.Tick();
            var showing = ads.Showing;
            seen.Add(showing is null ? "-" : showing.Kind + " " + showing.Id);
            if (i == 3) Assert.Equal(0f, g.Audio.MasterVolume);
            // The sixth round ends by loading the next interstitial, even when it had none to
            // show.
            if (i == 6) Assert.Equal("LoadInterstitial", ads.Requests[^1].Call.ToString());
            if (i != 3 && i != 6) Assert.Equal(before, ads.Requests.Count);
            ads.CloseShowing();
            g.Tick();
            Assert.Equal(1f, g.Audio.MasterVolume);
        }
        Assert.Equal(new[] { "-", "-", "PlacementInterstitial video", "-", "-", sixthShown ? "Interstitial tumblewar-interstitial" : "-" }, seen);
        // The stored count is back at 0, so the cycle of six can begin again.
        Assert.Equal(0, prefs.GetInt("Ads"));
    }

    // The first level, the consent and the rating answered, started with no "bleu" fighter: a defeat at once, with the advert offer.
    static BattleScene DefeatOnTheFirstLevel(bool network, out Preferences prefs)
    {
        prefs = Preferences.InMemory();
        prefs.SetString("P.ADS", "no");
        prefs.SetString("Rate", "Done");
        var g = BattleScene.Level(0, prefs);
        g.Device.NetworkReachable = network;
        g.Tick();
        g.M.Startfigt();
        g.Tick();
        return g;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_rewarded_video_after_a_defeat_pays_100_into_the_budget_once(bool network)
    {
        using var g = DefeatOnTheFirstLevel(network, out var prefs);
        var ads = AdvertProvider.Of(g.Engine);
        Assert.Equal("失败", g.M.MsgTxt!.text);
        Assert.True(g.M.btnads!.activeSelf);

        // The offer disappears once pressed, with or without a network, but a video opens only
        // with one. Everything after this depends on that difference.
        Tap(g.Engine, g.Input, g.M.btnads);
        Assert.False(g.M.btnads.activeSelf);
        Assert.Equal(network, ads.Showing is { Kind: FullScreenKind.Rewarded });
        var app = audiomanage.instance!;
        // Escape while the video covers the screen does not open the quit dialog underneath it.
        g.Input.Held.Add(Key.Escape);
        g.Tick();
        g.Input.Held.Remove(Key.Escape);
        Assert.Equal(!network, app.back!.activeSelf);
        // Offline nothing covered the screen, so Escape opened the dialog; it is cancelled so that
        // the retry below can go on.
        if (!network) app.CancelGame();
        // The video's length in frames at 60 a second, plus half a second to spare.
        g.Ticks((int)(ads.RewardedSeconds * 60) + 30);
        Assert.Null(ads.Showing);
        Assert.Equal(network, app.addmoney);
        Assert.Equal(network ? 1 : 0, prefs.GetInt("watchads"));
        Assert.Equal(network ? "+100元" : "", g.M.MoneyWon!.text);

        g.M.Next("Retray");
        // Read before any tick. The reward is due but not yet paid, so this is the budget that the
        // payment is measured against.
        int budget = g.M.Money;
        Assert.Equal(network, g.M.Moneyrewordbt!.activeSelf);
        // Two seconds of frames, enough for the reward panel to pay out and hide.
        g.Ticks(120);
        Assert.False(g.M.Moneyrewordbt.activeSelf);
        Assert.Equal(network ? 100 : 0, g.M.MoneyAds);
        Assert.Equal(budget + (network ? 100 : 0), g.M.Money);
        // Paid once: more frames and the next retry's budget add nothing beyond the 100 it keeps.
        g.Ticks(120);
        Assert.Equal(budget + (network ? 100 : 0), g.M.Money);
        g.M.Next("Retray");
        Assert.Equal(budget + (network ? 100 : 0), g.M.Money);
        Assert.False(g.M.Moneyrewordbt.activeSelf);
    }
    // The reward texts ("+5元" ... "+100元") that a player sees: drawn inside the window, opaque, with nothing drawn over their middle.
    static string[] SeenRewards(GameEngine engine)
    {
        var list = new List<UiDrawCommand>();
        UiSystem.Of(engine).BuildDrawList(1280, 720, list);
        var seen = new List<string>();
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.kind != UiDrawKind.Text || !c.text!.StartsWith('+') || !c.text.EndsWith('元')) continue;
            var r = c.rect;
            bool inside = r.xMin >= 0 && r.yMin >= 0 && r.xMax <= 1280 && r.yMax <= 720;
            // Later commands paint over earlier ones, so only those after the text can cover it. A
            // rectangle counts when it is more than half opaque and contains the text's centre;
            // one that merely clips an edge does not.
            bool covered = false;
            for (int j = i + 1; j < list.Count; j++)
                covered |= list[j].kind == UiDrawKind.Rect && list[j].color.a > 0.5f && list[j].rect.Contains(r.center);
            if (inside && c.color.a > 0.9f && !covered) seen.Add(c.text);
        }
        return seen.ToArray();
    }

    [Fact]
    public void The_reward_counter_is_seen_counting_up_and_after_the_retry_the_reward_panel_shows_the_reward()
    {
        using var g = DefeatOnTheFirstLevel(true, out _);
        var ads = AdvertProvider.Of(g.Engine);
        Tap(g.Engine, g.Input, g.M.btnads!);
        Assert.Equal(FullScreenKind.Rewarded, ads.Showing?.Kind);

        // Frame by frame, while the video plays and after it: every step of the count is on the screen in turn.
        var counted = new List<string>();
        // Runs for the length of the video and one second more. A text is added when it differs
        // from the last one added, so a step held for several frames counts once, while a step
        // that came back later would be added again and fail the comparison.
        for (int f = 0; f < (int)(ads.RewardedSeconds * 60) + 60; f++)
        {
            g.Tick();
            foreach (var t in SeenRewards(g.Engine))
                if (counted.Count == 0 || counted[^1] != t) counted.Add(t);
        }
        // Twenty steps of 5, from +5 to +100. A skipped step fails as surely as a wrong one.
        Assert.Equal(Enumerable.Range(1, 20).Select(i => "+" + 5 * i + "元"), counted);
        Assert.True(g.M.MoneyWon!.gameObject.activeInHierarchy);

        g.M.Next("Retray");
        // Taken before the first tick, while the reward is still unpaid.
        int budget = g.M.Money;
        var shown = new List<string>();
        for (int f = 0; f < 120; f++)
        {
            g.Tick();
            shown.AddRange(SeenRewards(g.Engine));
        }
        // The reward panel shows the reward for a good part of a second, then pays it out and hides.
        Assert.All(shown, t => Assert.Equal("+100元", t));
        // The check on each text passes for an empty list, so this count is what proves that the
        // reward was seen, for at least 30 sightings in the 120 frames.
        Assert.True(shown.Count >= 30, $"the reward was seen in {shown.Count} frames");
        Assert.False(g.M.Moneyrewordbt!.activeSelf);
        Assert.Equal(budget + 100, g.M.Money);
    }
}
