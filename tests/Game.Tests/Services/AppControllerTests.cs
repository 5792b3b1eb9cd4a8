/*
 * Tests the app controller's sound list, its single instance, the quit dialog with its time scale,
 * the consent panel and the default settings. A test first makes an engine, which becomes the
 * current one, and then a controller, which attaches itself to that engine. Create fills the
 * fields while the object is inactive, because sources, menu music and default settings are all
 * produced on activation. Results are read from the recorded sound log, the preferences, the
 * panels and the headless device.
 */
using Tumblewar.Engine;

namespace Tumblewar.Game.Tests.Services;

public sealed class AppControllerTests
{
    /// <summary>
    /// The samples are silent, since only the clip's name reaches the recorded log.
    /// </summary>
    static AudioClip Clip(string name) => new(name, new float[100], 22050);

    /// <summary>Creates a controller the way a scene does: fields first, then activation (which creates it).</summary>
    static audiomanage Create(Sound[] registry, Action<audiomanage>? setUp = null)
    {
        var go = new GameObject("AudioManager");
        go.SetActive(false);
        var a = go.AddComponent<audiomanage>();
        a.ListSound = registry;
        setUp?.Invoke(a);
        go.SetActive(true);
        return a;
    }

    /// <summary>
    /// The recording backend is set before any controller exists, so the menu music started on
    /// creation is logged too. The caller disposes the engine.
    /// </summary>
    static (GameEngine engine, RecordingAudio audio) NewEngine(Preferences? prefs = null)
    {
        var e = new GameEngine(prefs);
        var rec = new RecordingAudio();
        AudioSystem.Of(e).Backend = rec;
        return (e, rec);
    }

    [Fact]
    public void Creation_makes_one_source_per_entry_in_order_and_plays_the_menu_music()
    {
        var (engine, audio) = NewEngine();
        using var _ = engine;
        var a = Create(SoundRecipes.BuildRegistry());
        var sources = a.gameObject.GetComponents<AudioSource>();
        Assert.Equal(new[] { "MusicMenu", "BTsoud", "ADD", "Hit", "MusicFight", "鼓" }, sources.Select(s => s.clip!.name));
        Assert.Equal("MusicFight", sources[4].clip!.name);
        Assert.True(sources[0].loop);
        Assert.True(sources[4].loop);
        // Source i belongs to entry i and takes over its volume and pitch, so the order of the
        // registry is also the order of the components.
        for (int i = 0; i < sources.Length; i++)
        {
            Assert.Same(a.ListSound[i].source, sources[i]);
            Assert.Equal(a.ListSound[i].volume, sources[i].volume);
            Assert.Equal(a.ListSound[i].pitsh, sources[i].pitch);
        }
        Assert.Equal(new[] { "play MusicMenu" }, audio.Log);
        Assert.Same(a, audiomanage.instance);
        // The first controller is marked to outlive scene loads.
        Assert.True(a.gameObject.SurvivesLoads);
    }

    [Fact]
    public void Sounds_are_found_by_the_first_entry_of_a_name_and_restart_on_replay()
    {
        var (engine, audio) = NewEngine();
        using var _ = engine;
        var first = new Sound { name = "X", clip = Clip("first") };
        var second = new Sound { name = "X", clip = Clip("second") };
        // Two entries share the name "X" and one is a lower-case "x", so a lookup must take the
        // first match and respect case.
        var a = Create([new Sound { name = "MusicMenu", clip = Clip("menu") }, first, second, new Sound { name = "x", clip = Clip("lower") }]);
        // Drops the menu music's entry from creation, leaving only the calls below.
        audio.Log.Clear();

        a.PlaySound("X");
        a.PlaySound("X");
        a.pausesound("X");
        a.PlaySound("X");
        a.StopSound("X");
        // Unknown names are ignored by all three calls: nothing is thrown and nothing is logged.
        a.PlaySound("nothing");
        a.StopSound("nothing");
        a.pausesound("nothing");
        Assert.Equal(new[] { "play first", "play first", "pause first", "play first", "stop first" }, audio.Log);
        Assert.Same(first, a.getsound("X"));
        Assert.Null(a.getsound("nothing"));
        Assert.Null(a.getsound("MUSICMENU"));
        Assert.False(second.source!.isPlaying);
    }

    [Fact]
    public void Instance_belongs_to_its_engine_and_is_the_first_controller()
    {
        using (var e1 = new GameEngine())
        {
            var a1 = Create([]);
            // A second controller in the same engine neither replaces the instance nor is marked
            // to survive loads.
            var again = Create([]);
            Assert.Same(a1, audiomanage.instance);
            Assert.NotSame(again, audiomanage.instance);
            Assert.False(again.gameObject.SurvivesLoads);
            // Creating an engine makes it the current one, so the instance reads null until that
            // engine has a controller of its own.
            using (var e2 = new GameEngine())
            {
                Assert.Null(audiomanage.instance);
                var a2 = Create([]);
                Assert.Same(a2, audiomanage.instance);
            }
            // The first engine is made current again explicitly, and its controller is then found
            // as before.
            e1.MakeCurrent();
            Assert.Same(a1, audiomanage.instance);
        }
        Assert.Null(audiomanage.instance);
    }

    /// <summary>
    /// The cases cover a click in slow motion, a click at normal speed and the Escape key in slow
    /// motion; all must end at normal speed with the dialog open.
    /// </summary>
    [Theory]
    [InlineData(0.3f, true, false)]
    [InlineData(1f, true, false)]
    [InlineData(0.3f, false, true)]
    public void Quit_request_opens_the_dialog_and_resets_slow_motion(float scale, bool click, bool escape)
    {
        var (engine, _) = NewEngine();
        using var __ = engine;
        var input = new ScriptedInput();
        engine.Input.Source = input;
        var dialog = new GameObject("back");
        dialog.SetActive(false);
        var a = Create([], c => c.back = dialog);
        engine.Time.timeScale = scale;
        // Both steps shrink with the scale: at 0.3 they are 0.006 and 0.045, and opening the
        // dialog must restore 0.02 and 0.15.
        engine.Time.fixedDeltaTime = 0.02f * scale;
        engine.Time.maximumDeltaTime = 0.15f * scale;
        a.clikExit = click;
        // Set beforehand so that the test can see the opening clear an earlier cancel.
        a.QuitMenuCanceld = true;
        if (escape) input.Held.Add(Key.Escape);
        engine.Tick(1f / 60f);
        Assert.True(dialog.activeSelf);
        Assert.Equal(1f, engine.Time.timeScale);
        Assert.Equal(0.02f, engine.Time.fixedDeltaTime);
        Assert.Equal(0.15f, engine.Time.maximumDeltaTime);
        Assert.False(a.clikExit);
        Assert.False(a.QuitMenuCanceld);

        // Cancelling while the key is still held has no lasting effect: the next frame reopens it.
        a.CancelGame();
        Assert.False(dialog.activeSelf);
        Assert.True(a.QuitMenuCanceld);
        engine.Tick(1f / 60f);
        // A click was used up by the first frame, so its dialog stays closed, while the held key
        // asks again each frame.
        Assert.Equal(escape, dialog.activeSelf);
    }

    [Fact]
    public void Cancel_returns_to_slow_motion_only_when_the_scale_changed_meanwhile()
    {
        var (engine, _) = NewEngine();
        using var __ = engine;
        var a = Create([], c => c.back = new GameObject("back"));
        a.CancelGame();
        Assert.Equal(1f, engine.Time.timeScale);
        // Any scale other than 1 would do to trigger the return. The result is the fixed slow
        // motion of 0.3, not the 0.7 set here, with steps of 0.02 × 0.3 = 0.006 and 0.15 × 0.3 =
        // 0.045.
        engine.Time.timeScale = 0.7f;
        a.CancelGame();
        Assert.Equal(0.3f, engine.Time.timeScale, 5);
        Assert.Equal(0.006f, engine.Time.fixedDeltaTime, 5);
        Assert.Equal(0.045f, engine.Time.maximumDeltaTime, 5);
    }

    [Fact]
    public void Privacy_request_shows_the_consent_panel_once()
    {
        var (engine, _) = NewEngine();
        using var __ = engine;
        var panel = new GameObject("priv");
        panel.SetActive(false);
        var a = Create([], c => { c.priv = panel; c.showPrivacy = true; });
        engine.Tick(1f / 60f);
        Assert.True(panel.activeSelf);
        // The frame that shows the panel also clears the request, so later frames don't show it
        // again.
        Assert.False(a.showPrivacy);
    }

    [Fact]
    public void First_start_writes_the_default_settings_until_consent_is_answered()
    {
        // The same preferences go to the second engine below, which stands for the next start of
        // the app.
        var prefs = Preferences.InMemory();
        var (engine, _) = NewEngine(prefs);
        using (engine)
        {
            var splash = new GameObject("splash");
            var consent = new GameObject("priv");
            consent.SetActive(false);
            var a = Create([], c => { c.PanelSplash = splash; c.priv = consent; });
            // The defaults are already written on creation, before the first frame.
            Assert.Equal(8f, prefs.GetFloat("Valuecam"));
            Assert.Equal(0.5f, prefs.GetFloat("Valuespeed"));
            Assert.Equal(10f, prefs.GetFloat("ValuesThird"));
            Assert.Equal(1, prefs.GetInt("Grafique"));
            // The consent prompt follows the 2 s splash.
            HeadlessHost.RunFor(engine, 1.9f);
            Assert.False(consent.activeSelf);
            HeadlessHost.RunFor(engine, 0.2f);
            Assert.True(consent.activeSelf);
            Assert.False(splash.activeSelf);
            // Refusing stores "no", closes the question and brings the splash back.
            a.Buttonnon();
            Assert.Equal("no", prefs.GetString("P.ADS"));
            Assert.False(consent.activeSelf);
            Assert.True(splash.activeSelf);
        }

        // A later start with an answer keeps the player's settings.
        prefs.SetFloat("Valuecam", 3f);
        var (engine2, _) = NewEngine(prefs);
        using (engine2)
        {
            Create([]);
            Assert.Equal(3f, prefs.GetFloat("Valuecam"));
        }

        // Still unanswered: the defaults are written again.
        var fresh = Preferences.InMemory();
        // A value of 3 without a stored answer is overwritten with 8, unlike the answered start
        // above.
        fresh.SetFloat("Valuecam", 3f);
        var (engine3, _) = NewEngine(fresh);
        using (engine3)
        {
            Create([]);
            Assert.Equal(8f, fresh.GetFloat("Valuecam"));
        }
    }

    // A fade panel's animator with only its "fad" flag (the tests look at the flag, not at a fade).
    internal static Animator FadeAnimator(GameObject panel, bool start)
    {
        var c = new AnimatorController("fade");
        c.AddParameter("fad", start);
        // The only state has no transitions, so a changed flag stays readable and moves nothing.
        c.AddLayer().AddState("still", new AnimationClip("still", 1f, loop: true));
        var a = panel.AddComponent<Animator>();
        a.runtimeAnimatorController = c;
        return a;
    }

    [Fact]
    public void Quit_confirm_leaves_the_battle_through_its_fade_and_quits_from_the_menu()
    {
        var (engine, _) = NewEngine();
        using var __ = engine;
        // The scenes are empty; Quigame's outcome differs between "S1" and "Menu", so the test
        // needs both.
        engine.Scenes.Register("S1", _ => { });
        engine.Scenes.Register("Menu", _ => { });
        engine.Scenes.LoadScene("S1");
        var dialog = new GameObject("back");
        var fade = new GameObject("loading");
        // The flag starts true and the panel inactive, so both changes made by Quigame can be
        // seen.
        var fadeAnim = FadeAnimator(fade, true);
        fade.SetActive(false);
        var a = Create([], c => { c.back = dialog; c.fad = fade; c.LevelName = "level 3"; });
        a.Quigame();
        Assert.False(dialog.activeSelf);
        Assert.True(fade.activeSelf);
        Assert.Equal("", a.LevelName);
        Assert.False(fadeAnim.GetBool("fad"));
        Assert.False(((HeadlessDevice)engine.Device).QuitRequested);

        // The controller survives the load, so the same object handles the second confirmation,
        // which now quits the application.
        engine.Scenes.LoadScene("Menu");
        a.Quigame();
        Assert.True(((HeadlessDevice)engine.Device).QuitRequested);
    }

    [Fact]
    public void Every_persisted_key_is_listed_once()
    {
        var keys = PersistedKeys.All.Select(k => k.Key).ToList();
        // Compares the whole list in order, so a key that is added, removed, repeated or moved
        // makes this fail.
        Assert.Equal(new[] { "Level", "Ads", "Rate", "Dointro", "Aide", "watchads", "backADsreword", "P.ADS", "Valuecam", "Valuespeed", "ValuesThird", "Grafique" }, keys);
    }
}
