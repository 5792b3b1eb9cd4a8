/*
 * Drives AdvertProvider inside a running GameEngine and checks it from three sides: the list of
 * recorded requests, the callbacks a caller hears, and the house advert objects under HouseRoot. A
 * Fixture joins one engine, a scripted input source, the provider and a logging listener, and
 * disposes the engine at the end. Calls are recorded at once, while listener messages and the
 * house objects are checked after a Tick, so tests tick between acting and asserting. Setup
 * messages land in the same listener log as the ones under test, so tests clear it before the step
 * they examine.
 */
using System.Numerics;
using Tumblewar.Engine;

namespace Tumblewar.Engine.Tests.Adverts;

/// <summary>The offline advert provider: what it records, what its listener hears, and the house adverts it draws.</summary>
public sealed class AdvertProviderTests
{
    /// <summary>
    /// One frame at 60 per second. RunFor advances in whole frames of this size, so a requested
    /// length is only met to the nearest frame or so.
    /// </summary>
    const float Frame = 1f / 60f;

    sealed class Fixture : IDisposable
    {
        public readonly GameEngine Engine = new();
        public readonly ScriptedInput Input = new();
        public readonly AdvertProvider Ads;
        public readonly Listener Heard = new();

        public Fixture()
        {
            // The scripted source must be in place before the first tick, or the presses and keys
            // a test sets would not reach the engine.
            Engine.Input.Source = Input;
            Ads = AdvertProvider.Of(Engine);
        }

        public void Tick(float seconds = Frame) => Engine.Tick(seconds);

        public void RunFor(float seconds)
        {
            // The 1e-4 margin keeps rounding in t from adding a frame: 0.6 s should take 36 ticks,
            // but a sum that lands just under 0.6 would otherwise run a 37th. A length of zero or
            // less runs no ticks.
            for (float t = 0; t < seconds - 1e-4f; t += Frame) Tick();
        }

        /// <summary>The house advert element at <paramref name="path"/> under the house root.</summary>
        public GameObject House(string path) => Ads.HouseRoot!.transform.Find(path)?.gameObject ?? throw new InvalidOperationException($"no house element '{path}'");

        /// <summary>Taps the middle of a house element through the interface, as a player would.</summary>
        public void Tap(string path)
        {
            // This tick lets an advert shown a moment ago become active and take its place before
            // its rectangle is read. Press and release then get a frame each, so the interface
            // sees them as two separate events. A tap therefore costs three frames of advert time.
            Tick();
            var at = House(path).GetComponent<RectTransform>()!.screenRect.center;
            Input.Down(0, at);
            Tick();
            Input.Up(0);
            Tick();
        }

        public void Dispose() => Engine.Dispose();
    }

    // Counts the releases of the primary button that the game's behaviours see.
    sealed class ButtonWatch : Behaviour
    {
        public int Releases;
        protected override void Update()
        {
            // Input here is the engine's input as game code reads it, not the fixture's scripted
            // source, so a release withheld from the game is not counted.
            if (Input.GetMouseButtonUp(0)) Releases++;
        }
    }

    sealed class Listener : IPlacementListener
    {
        /// <summary>
        /// Callbacks are kept as text in arrival order, so one array comparison checks content,
        /// count and sequence together.
        /// </summary>
        public readonly List<string> Log = new();
        public void OnAdvertReady(string placementId) => Log.Add("ready " + placementId);
        public void OnAdvertError(string message) => Log.Add("error " + message);
        public void OnAdvertStart(string placementId) => Log.Add("start " + placementId);
        public void OnAdvertFinish(string placementId, ShowResult result) => Log.Add($"finish {placementId} {result}");
    }

    /// <summary>
    /// With no arguments this builds a request without extras, which the request log prints without
    /// braces.
    /// </summary>
    static AdRequest Request(params (string key, string value)[] extras)
    {
        var b = new AdRequest.Builder();
        foreach (var (k, v) in extras) b.AddExtra(k, v);
        return b.Build();
    }

    [Fact]
    public void Every_banner_and_interstitial_request_is_recorded_with_its_extras_and_outcome()
    {
        using var f = new Fixture();
        // A null app id is accepted here; it leaves the target blank in the first expected line,
        // "InitialiseBanners : initialised".
        f.Ads.Initialize(null);
        var banner = new BannerView("unit-b", AdSize.SmartBanner, AdPosition.Bottom);
        banner.LoadAd(Request(("npa", "1")));
        banner.Show();
        banner.Hide();
        var inter = new InterstitialAd("unit-i");
        // Shown before any load on purpose: the attempt must be logged as "not loaded" and must
        // not stop the later load and show from working.
        inter.Show();
        inter.LoadAd(Request());
        inter.Show();
        new InterstitialAd("").LoadAd(Request());
        banner.Destroy();
        // A destroyed banner may still be called; the call is logged as "released" and the banner
        // stays invisible and out of Banners.
        banner.Show();

        // No tick has run by this point, so the comparison also proves that requests are recorded
        // inside the calls themselves, in call order, failed ones included.
        Assert.Equal(new[]
        {
            "InitialiseBanners : initialised",
            "LoadBanner unit-b {npa=1}: loaded",
            "ShowBanner unit-b: shown",
            "HideBanner unit-b: hidden",
            "ShowInterstitial unit-i: not loaded",
            "LoadInterstitial unit-i: loaded",
            "ShowInterstitial unit-i: shown",
            "LoadInterstitial : no ad unit id was set",
            "DestroyBanner unit-b: released",
            "ShowBanner unit-b: released",
        }, f.Ads.Requests.Select(r => r.ToString()));
        Assert.False(banner.IsVisible);
        Assert.Empty(f.Ads.Banners);
    }

    [Fact]
    public void A_request_keeps_the_extras_it_was_built_with()
    {
        var b = new AdRequest.Builder().AddExtra("npa", "1");
        var first = b.Build();
        // Reusing the builder after Build must not reach back into the first request, so Build has
        // to copy the extras. The second "npa" replaces the first value instead of throwing, and
        // only "1" counts as non-personalised: "0" and a missing key both read as false.
        b.AddExtra("npa", "0").AddExtra("other", "x");
        Assert.True(first.NonPersonalised);
        Assert.Equal(new Dictionary<string, string> { ["npa"] = "1" }, first.Extras);
        Assert.False(b.Build().NonPersonalised);
        Assert.False(new AdRequest.Builder().Build().NonPersonalised);
        Assert.Throws<ArgumentException>(() => b.AddExtra("", "1"));
    }

    /// <summary>
    /// The first row has fill but an empty unit id, the second a valid id but no fill, so each
    /// reason is reached alone.
    /// </summary>
    [Theory]
    [InlineData(true, "", "no ad unit id was set")]
    [InlineData(false, "unit", "no fill")]
    public void A_load_that_cannot_be_served_reports_why_and_shows_nothing(bool fill, string unit, string reason)
    {
        using var f = new Fixture();
        f.Ads.Fill = fill;
        var failures = new List<string>();
        var banner = new BannerView(unit, AdSize.SmartBanner, AdPosition.Bottom);
        banner.OnAdFailedToLoad += failures.Add;
        banner.LoadAd(Request());
        banner.Show();
        var inter = new InterstitialAd(unit);
        inter.OnAdFailedToLoad += failures.Add;
        inter.LoadAd(Request());
        inter.Show();
        f.Tick();
        // One entry comes from the banner and one from the interstitial. The Show calls after the
        // failed loads add no further failure.
        Assert.Equal(new[] { reason, reason }, failures);
        Assert.False(banner.IsVisible);
        Assert.False(inter.IsLoaded());
        Assert.Null(f.Ads.Showing);
        Assert.False(f.Ads.BannerVisible);
    }

    [Fact]
    public void Banners_are_separate_views_and_the_strip_shows_while_any_is_visible()
    {
        using var f = new Fixture();
        // Both views share the unit id "b", so the provider cannot tell banners apart by id; each
        // view needs its own state.
        var first = new BannerView("b", AdSize.SmartBanner, AdPosition.Bottom);
        first.LoadAd(Request());
        var second = new BannerView("b", AdSize.SmartBanner, AdPosition.Bottom);
        // Showing an unloaded banner does nothing visible. A successful load is enough by itself:
        // neither view gets a Show between its load and the check that the strip is active.
        second.Show();
        Assert.False(second.IsVisible);
        second.LoadAd(Request());
        f.Tick();
        var strip = f.House("Banner");
        Assert.True(strip.activeSelf);
        // A full-width strip along the bottom of the window.
        var r = strip.GetComponent<RectTransform>()!.screenRect;
        // Screen coordinates start at the bottom left of a 1280 by 720 window, so a bottom strip
        // has y = 0.
        Assert.Equal((0f, 0f, 1280f), (r.x, r.y, r.width));
        Assert.InRange(r.height, 40f, 90f);
        Assert.True(UiSystem.Of(f.Engine).ControlAt(r.center));

        // Hiding the newer view leaves the older one on the screen.
        second.Hide();
        f.Tick();
        Assert.True(strip.activeSelf);
        first.Hide();
        f.Tick();
        Assert.False(strip.activeSelf);
        second.Show();
        f.Tick();
        Assert.True(strip.activeSelf);
        // Destroying the last visible view must take the strip down just as hiding it does.
        second.Destroy();
        f.Tick();
        Assert.False(strip.activeSelf);
    }

    [Fact]
    public void An_interstitial_covers_the_game_until_its_close_button_and_is_used_up()
    {
        using var f = new Fixture();
        var closed = 0;
        var inter = new InterstitialAd("i");
        inter.OnAdClosed += () => closed++;
        inter.LoadAd(Request());
        inter.Show();
        // Showing spends the load at once, before any tick, which is why the final Show in this
        // test is logged as "not loaded".
        Assert.False(inter.IsLoaded());
        Assert.True(inter.IsShowing);
        Assert.Equal(FullScreenKind.Interstitial, f.Ads.Showing!.Kind);
        f.Tick();
        Assert.True(f.House("Interstitial").activeSelf);
        // The shade takes every touch away from the game underneath, and the game's keys and buttons wait.
        Assert.True(UiSystem.Of(f.Engine).ControlAt(new Vector2(5, 5)));
        f.Input.Held.Add(Key.Escape);
        f.Tick();
        Assert.False(f.Engine.Input.GetKey(Key.Escape));

        // The watch is added while the advert is up and before the tap, so it would count the
        // closing release if that leaked through to the game.
        var watch = new GameObject("watch").AddComponent<ButtonWatch>();
        f.Tap("Interstitial/Card/Close");
        Assert.Equal(0, watch.Releases);
        // Escape has been held all along; the game sees it again once the advert has closed,
        // without a new press.
        Assert.True(f.Engine.Input.GetKey(Key.Escape));
        f.Input.Held.Remove(Key.Escape);
        Assert.Null(f.Ads.Showing);
        Assert.False(inter.IsShowing);
        Assert.False(f.House("Interstitial").activeSelf);
        Assert.Equal(1, closed);
        f.Tick();
        Assert.False(UiSystem.Of(f.Engine).ControlAt(new Vector2(5, 5)));
        // The same corner tap now goes through to the game, which proves that the zero count above
        // came from the advert and not from a watch that never runs.
        f.Input.Down(0, new Vector2(5, 5));
        f.Tick();
        f.Input.Up(0);
        f.Tick();
        Assert.Equal(1, watch.Releases);
        inter.Show();
        Assert.Equal("not loaded", f.Ads.Requests[^1].Outcome);
    }

    /// <summary>
    /// Public because a public theory method takes it as a parameter, and C# does not allow a less
    /// accessible type there.
    /// </summary>
    public enum Ending { RunOut, RunOutPaused, Skip, Close }

    [Theory]
    [InlineData(PlacementAdverts.RewardedPlacementId, Ending.RunOut, "Finished")]
    // The countdown runs on real time: a paused game does not hold the video.
    [InlineData(PlacementAdverts.RewardedPlacementId, Ending.RunOutPaused, "Finished")]
    [InlineData(PlacementAdverts.RewardedPlacementId, Ending.Skip, "Skipped")]
    [InlineData(PlacementAdverts.DefaultPlacementId, Ending.Close, "Finished")]
    public void A_placement_reports_start_then_how_it_ended(string placement, Ending ending, string result)
    {
        using var f = new Fixture();
        var p = f.Ads.Placements;
        p.Initialize("game", testMode: false);
        p.AddListener(f.Heard);
        f.Tick();
        // Drops the "ready" messages from initialisation, so the log starts with the show under
        // test.
        f.Heard.Log.Clear();
        Assert.True(p.IsReady(placement));
        p.Show(placement);
        Assert.False(p.IsReady(placement));
        f.Tick();
        Assert.Equal(new[] { "start " + placement }, f.Heard.Log);
        switch (ending)
        {
            case Ending.RunOut:
            case Ending.RunOutPaused:
                if (ending == Ending.RunOutPaused) f.Engine.Time.timeScale = 0f;
                // With the default 5 s this runs 4.5 s. About half a second remains, and the
                // countdown rounds up, so it still reads 1 and no finish has been reported. The
                // next 0.6 s carries the total to about 5.1 s, past the end.
                f.RunFor(f.Ads.RewardedSeconds - 0.5f);
                Assert.Equal("1 秒后获得奖励", f.House("Rewarded/Countdown/Text").GetComponent<Text>()!.text);
                Assert.Single(f.Heard.Log);
                f.RunFor(0.6f);
                break;
            case Ending.Skip:
                f.RunFor(1f);
                f.Tap("Rewarded/Skip");
                break;
            case Ending.Close:
                // The default placement uses the interstitial card, and closing that counts as
                // "Finished", while leaving the rewarded video early counts as "Skipped".
                f.Tap("Interstitial/Card/Close");
                break;
        }
        Assert.Equal(new[] { "start " + placement, $"finish {placement} {result}" }, f.Heard.Log);
        Assert.Null(f.Ads.Showing);
        // The placement is ready again straight after the advert ends, with no further load call.
        Assert.True(p.IsReady(placement));
        Assert.False(f.House("Rewarded").activeSelf);
        Assert.False(f.House("Interstitial").activeSelf);
    }

    /// <summary>
    /// Each row trips one check: not initialised, unknown placement, no fill, or an advert already
    /// on screen.
    /// </summary>
    [Theory]
    [InlineData(false, true, "video", false, "the placement adverts are not initialised")]
    [InlineData(true, true, "bonus", false, "no placement named 'bonus'")]
    [InlineData(true, false, "video", false, "no advert is available")]
    [InlineData(true, true, "video", true, "another advert is showing")]
    public void A_placement_that_cannot_show_reports_an_error_and_fails(bool initialise, bool fill, string placement, bool busy, string problem)
    {
        using var f = new Fixture();
        var p = f.Ads.Placements;
        if (initialise) p.Initialize("game", false);
        p.AddListener(f.Heard);
        // Fill is changed after initialisation, so availability has to be judged when the
        // placement is asked for, not remembered from the start.
        f.Ads.Fill = fill;
        if (busy) p.Show(PlacementAdverts.RewardedPlacementId);
        f.Tick();
        // In the busy row this also removes the "start" line of the advert that is occupying the
        // screen.
        f.Heard.Log.Clear();
        Assert.False(p.IsReady(placement));
        p.Show(placement);
        f.Tick();
        // A failed show still ends with a finish message, after the error, so a caller waiting for
        // the finish is not left hanging.
        Assert.Equal(new[] { $"error could not show '{placement}': {problem}", $"finish {placement} Failed" }, f.Heard.Log);
        Assert.Equal(problem, f.Ads.Requests[^1].Outcome);
    }

    [Fact]
    public void Ready_reports_reach_a_listener_added_right_after_initialisation_and_a_missing_game_id_is_an_error()
    {
        using var f = new Fixture();
        var p = f.Ads.Placements;
        // A game id of spaces counts as missing. The listener is added only after the call, yet
        // hears the error, because messages wait for the next tick.
        p.Initialize("   ", false);
        p.AddListener(f.Heard);
        f.Tick();
        Assert.False(p.IsInitialized);
        Assert.Equal(new[] { "error the placement adverts need a game id; none was set" }, f.Heard.Log);
        f.Heard.Log.Clear();

        p.Initialize("game-7", testMode: true);
        Assert.Empty(f.Heard.Log);
        f.Tick();
        Assert.Equal(new[] { "ready video", "ready rewardedVideo" }, f.Heard.Log);
        Assert.Equal(("game-7", true), (p.GameId, p.TestMode));
        Assert.Equal(new Dictionary<string, string> { ["testMode"] = "true" }, f.Ads.Requests[^1].Values);
    }

    [Fact]
    public void Metadata_is_recorded_as_it_was_handed_over()
    {
        using var f = new Fixture();
        var md = new MetaData("gdpr");
        md.Set("consent", "true");
        f.Ads.Placements.SetMetaData(md);
        // Changing the object after handing it over must not alter the stored consent, so the
        // provider keeps its own copy.
        md.Set("consent", "false");
        Assert.Equal("true", f.Ads.Placements.MetaDataByCategory["gdpr"]["consent"]);
        var r = Assert.Single(f.Ads.RequestsOf(AdvertCall.SetMetaData));
        Assert.Equal("SetMetaData gdpr {consent=true}: accepted", r.ToString());
    }

    [Theory]
    [InlineData(false, true, "initialised", "activated")]
    [InlineData(true, false, "failed", "not initialised")]
    public void The_social_service_completes_its_start_in_the_next_frame(bool fail, bool initialised, string outcome, string activation)
    {
        using var f = new Fixture();
        var social = f.Ads.Social;
        // Must be set before Init, since the outcome is decided as part of that start.
        social.FailInitialisation = fail;
        var log = new List<string>();
        social.Init(() => log.Add("done " + social.IsInitialized), shown => log.Add("shown " + shown));
        Assert.Empty(log);
        // The completion callback runs on failure too; callers have to read IsInitialized to learn
        // which it was. "done False" is the failing row.
        f.Tick();
        Assert.Equal(new[] { "done " + initialised }, log);
        social.ActivateApp();
        Assert.Equal(initialised ? 1 : 0, social.Activations);
        Assert.Equal(new[] { outcome, activation }, f.Ads.Requests.Select(r => r.Outcome));
        // Shown and hidden reports arrive in the order they were made, and arrive even when
        // initialisation failed.
        social.ReportGameShown(false);
        social.ReportGameShown(true);
        f.Tick();
        Assert.Equal(new[] { "done " + initialised, "shown False", "shown True" }, log);
    }

    [Fact]
    public void House_adverts_survive_a_scene_load_and_come_back_if_destroyed()
    {
        using var f = new Fixture();
        f.Engine.Scenes.Register("A", _ => new GameObject("thing"));
        f.Engine.Scenes.LoadScene("A");
        var banner = new BannerView("b", AdSize.SmartBanner, AdPosition.Top);
        banner.LoadAd(Request());
        f.Tick();
        // Loading the scene again clears its objects, so the strip stays active only if the house
        // root does not belong to the scene.
        f.Engine.Scenes.LoadScene("A");
        f.Tick();
        Assert.True(f.House("Banner").activeSelf);
        Assert.Equal(720f, f.House("Banner").GetComponent<RectTransform>()!.screenRect.yMax, 2);

        // Once the root is destroyed HouseRoot reads as null, and the next show and tick must
        // build a new one instead of using the dead object.
        EngineObject.DestroyImmediate(f.Ads.HouseRoot!);
        Assert.Null(f.Ads.HouseRoot);
        banner.Show();
        f.Tick();
        Assert.True(f.House("Banner").activeSelf);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_rewarded_length_must_be_a_finite_number_of_seconds_above_zero(float seconds)
    {
        // NaN needs its own row because it is neither above nor below zero, so a plain "seconds <=
        // 0" test would let it through. A rejected value leaves the default of 5 s in place.
        using var f = new Fixture();
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => f.Ads.RewardedSeconds = seconds);
        Assert.Contains("rewarded video", e.Message);
        Assert.Equal(5f, f.Ads.RewardedSeconds);
    }
}
