/*
 * Drives the real menu headless, pressing buttons by object name and then reading the open panels,
 * the background fight, the controls, the stored preferences and the graphics quality. Settings
 * travel from the preferences to the controls when the panel opens, and back on Save or on the
 * defaults button. Each test starts its own app with preferences in memory, so nothing carries
 * over between tests. The sound log is emptied by reading it, so tests read it once before the
 * step whose sounds they check.
 */
using Tumblewar.Engine;

namespace Tumblewar.Game.Tests.Menus;

/// <summary>The menu's driver: panels, background fights, the level list, the settings and the quit dialog.</summary>
public sealed class MenuTests
{
    /// <summary>
    /// Comparing with the whole list demands exactly one click sound: a second sound fails the test
    /// just as silence does.
    /// </summary>
    static readonly string[] BTsoud = { "play BTsoud" };

    // A quality that no graphics level sets, so "applied" and "left alone" can be told apart.
    static void Preset(QualitySettings q)
    {
        // The three values only work as a set. Level 2 also uses Low and CloseFit and differs in
        // the shadows alone, while level 0 shares the shadows and differs in the other two.
        q.shadows = ShadowMode.HardAndSoft;
        q.shadowResolution = ShadowResolution.Low;
        q.shadowProjection = ShadowProjection.CloseFit;
    }

    static (ShadowMode, ShadowResolution, ShadowProjection) Of(QualitySettings q) => (q.shadows, q.shadowResolution, q.shadowProjection);

    /// <summary>
    /// Level 0 is the highest quality and level 2 the lowest, so a larger number means fewer
    /// shadows.
    /// </summary>
    [Theory]
    [InlineData(0, ShadowMode.HardAndSoft, ShadowResolution.High, ShadowProjection.StableFit)]
    [InlineData(1, ShadowMode.Hard, ShadowResolution.Medium, ShadowProjection.StableFit)]
    [InlineData(2, ShadowMode.None, ShadowResolution.Low, ShadowProjection.CloseFit)]
    // A stored level out of the range reads as the first start's level, normal, when the game starts.
    [InlineData(7, ShadowMode.Hard, ShadowResolution.Medium, ShadowProjection.StableFit)]
    public void The_first_menu_of_a_run_applies_the_stored_graphics_level_and_later_ones_do_not(int level, ShadowMode shadows, ShadowResolution resolution, ShadowProjection projection)
    {
        var prefs = Preferences.InMemory();
        prefs.SetString("P.ADS", "no");
        prefs.SetInt("Grafique", level);
        // Stops short of the menu, since the preset has to be in place before the first menu
        // applies the stored level over it.
        using var s = new MenuScene(prefs, toMenu: false);
        var q = s.Engine.Device.Quality;
        Preset(q);
        s.RunUntilScene("Menu");
        Assert.Equal((shadows, resolution, projection), Of(q));
        Assert.True(s.App.Justonce);

        // Coming back to the menu in the same run leaves the quality as it is.
        Preset(q);
        // The stored level changes too, so applying it again would show: level 2 becomes 0, which
        // sets High and StableFit, and the others become 2, which turns shadows off. Either would
        // differ from the preset.
        s.Prefs.SetInt("Grafique", level == 2 ? 0 : 2);
        s.Engine.Scenes.LoadScene("Menu");
        Assert.Equal((ShadowMode.HardAndSoft, ShadowResolution.Low, ShadowProjection.CloseFit), Of(q));
    }

    /// <summary>
    /// Only one panel is open at a time, and PanelOpend must follow it. The background fight
    /// belongs to the main panel: it goes when another panel opens and comes back with Back.
    /// </summary>
    [Theory]
    [InlineData("Sandbox", "panelsandbox")]
    [InlineData("Adventure", "paneladeventue")]
    [InlineData("About", "aboutpanel")]
    [InlineData("Setting", "setting")]
    public void A_main_button_opens_its_panel_without_the_fight_and_back_returns_with_one(string button, string panel)
    {
        using var s = new MenuScene();
        Assert.Equal(new[] { "panelMenu" }, s.OpenPanels());
        Assert.Same(s.G.panelMenu, s.App.PanelOpend);
        Assert.NotEqual(-1, s.FightShown());
        // Drops the sounds of the start, so the next reading holds only those of the button.
        s.TakeSounds();

        s.Press(button);
        Assert.Equal(new[] { panel }, s.OpenPanels());
        Assert.Equal(panel, s.App.PanelOpend!.name);
        Assert.Equal(-1, s.FightShown());
        Assert.Equal(BTsoud, s.TakeSounds());

        s.Press("Back");
        Assert.Equal(new[] { "panelMenu" }, s.OpenPanels());
        Assert.Same(s.G.panelMenu, s.App.PanelOpend);
        Assert.NotEqual(-1, s.FightShown());
        Assert.Equal(BTsoud, s.TakeSounds());
    }

    [Fact]
    public void Each_return_to_the_main_menu_draws_one_of_the_two_fights()
    {
        using var s = new MenuScene();
        // The fight on show after the start counts as the first draw, which makes 21 with the
        // loop. If both fights were equally likely, all 21 would agree about once in a million
        // runs, so a failure here points at the draw and not at bad luck.
        var seen = new HashSet<int> { s.FightShown() };
        for (int i = 0; i < 20; i++)
        {
            s.Press("About");
            s.Press("Back");
            seen.Add(s.FightShown());
        }
        // Sorted because a set promises no order.
        Assert.Equal(new[] { 0, 1 }, seen.Order());
    }

    /// <summary>
    /// The stored level is the index of the last open entry, so 0 opens one level and 4 opens five,
    /// indexes 0 to 4. A number past the end of the list opens all of it.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(11)]
    [InlineData(40)]
    public void The_level_list_opens_levels_up_to_the_stored_one_and_locks_the_rest(int level)
    {
        using var s = new MenuScene();
        var levels = GameContent.Of(s.Engine)!.Levels;
        var tabs = s.G.LevelTabs.transform;
        // One tab per level in the content, in the same order; the loop below relies on this to
        // match names by index.
        Assert.Equal(levels.Count, tabs.childCount);

        // A list opened with everything unlocked locks again when the stored level is lower.
        s.Prefs.SetInt("Level", levels.Count - 1);
        s.Press("Adventure");
        s.Press("Back");
        // Changed while the list is closed, so the new value only counts if opening the panel
        // reads the preference again.
        s.Prefs.SetInt("Level", level);
        s.Press("Adventure");
        for (int i = 0; i < tabs.childCount; i++)
        {
            var child = tabs.GetChild(i).gameObject;
            Assert.Equal(levels[i].Name, child.GetComponentInChildren<Text>()!.text);
            var button = child.GetComponent<Button>()!;
            Assert.True(button.interactable == i <= level, $"level {i} with \"Level\" {level}: interactable {button.interactable}");
            // Only the open levels have their colour checked; what a locked one looks like is left
            // free.
            if (i <= level) Assert.Equal(Color.white, child.GetComponent<Image>()!.color);
        }
    }

    /// <summary>
    /// The camera text drops a needless decimal (7.5, but 8), the speed always shows two, and the
    /// third value is whole. The last row stores level 5 while the app is running, past the range
    /// check made at the start, and the panel then shows it as high, like level 0.
    /// </summary>
    [Theory]
    [InlineData(7.5f, 0.5f, 12f, 2, "7.5", "0.50", "12", true, false, false)]
    [InlineData(8f, 1.25f, 10f, 1, "8", "1.25", "10", false, true, false)]
    [InlineData(20f, 2f, 30f, 0, "20", "2.00", "30", false, false, true)]
    [InlineData(3f, 0.1f, 1f, 5, "3", "0.10", "1", false, false, true)]
    public void The_settings_panel_shows_the_stored_values(float cam, float speed, float third, int grafique, string camText, string speedText, string thirdText, bool low, bool normal, bool high)
    {
        using var s = new MenuScene();
        var g = s.G;
        // Opened once with other values first, so nothing can be left over from the set-up.
        PersistedKeys.WriteDefaultSettings(s.Prefs);
        // The first opening must show another toggle than the one expected later: high when the
        // case is low, low otherwise.
        s.Prefs.SetInt("Grafique", grafique == 2 ? 0 : 2);
        s.Press("Setting");
        s.Press("Back");

        s.Prefs.SetFloat("Valuecam", cam);
        s.Prefs.SetFloat("Valuespeed", speed);
        s.Prefs.SetFloat("ValuesThird", third);
        s.Prefs.SetInt("Grafique", grafique);
        s.Press("Setting");
        Assert.Equal((cam, speed, third), (g.sildercam.value, g.silderspeed.value, g.slidethirdper.value));
        Assert.Equal((camText, speedText, thirdText), (g.valuecam.text, g.valuespeef.text, g.valuetherd.text));
        Assert.Equal((low, normal, high), (g.togellow.isOn, g.togelnormal.isOn, g.togelheight.isOn));
    }

    /// <summary>
    /// The toggles map to the stored level in reverse: low is 2, normal 1, high 0. With none on,
    /// Save stores 0, the same as high.
    /// </summary>
    [Theory]
    [InlineData(false, true, false, 1, ShadowMode.Hard)]
    [InlineData(true, false, false, 2, ShadowMode.None)]
    [InlineData(false, false, true, 0, ShadowMode.HardAndSoft)]
    [InlineData(false, false, false, 0, ShadowMode.HardAndSoft)]
    public void Save_stores_the_panel_applies_the_graphics_level_and_returns_to_the_menu(bool low, bool normal, bool high, int stored, ShadowMode shadows)
    {
        using var s = new MenuScene();
        var g = s.G;
        s.Press("Setting");
        // Moving a slider updates its text at once, as checked further down, before anything is
        // saved.
        g.sildercam.value = 13.5f;
        g.silderspeed.value = 1.75f;
        g.slidethirdper.value = 4f;
        // Switched off first, so the case with all three off can be set up through the controls.
        g.togellow.isOn = g.togelnormal.isOn = g.togelheight.isOn = false;
        g.togellow.isOn = low;
        g.togelnormal.isOn = normal;
        g.togelheight.isOn = high;
        Assert.Equal(("13.5", "1.75", "4"), (g.valuecam.text, g.valuespeef.text, g.valuetherd.text));
        // The sliders and the toggles play nothing.
        s.TakeSounds();
        // Leaves shadows at HardAndSoft, so the None of the low case and the Hard of the normal
        // case can only come from Save.
        Preset(s.Engine.Device.Quality);

        s.Press("Save");
        Assert.Equal((13.5f, 1.75f, 4f, stored), (s.Prefs.GetFloat("Valuecam"), s.Prefs.GetFloat("Valuespeed"), s.Prefs.GetFloat("ValuesThird"), s.Prefs.GetInt("Grafique")));
        Assert.Equal(shadows, s.Engine.Device.Quality.shadows);
        Assert.Equal(new[] { "panelMenu" }, s.OpenPanels());
        Assert.NotEqual(-1, s.FightShown());
        Assert.Equal(BTsoud, s.TakeSounds());
    }

    /// <summary>
    /// Switching one on clears the others, but switching the last one off picks no replacement.
    /// That is how the state with all three off, which Save must handle, can arise.
    /// </summary>
    [Fact]
    public void The_graphics_toggles_allow_at_most_one_on_and_switching_one_off_leaves_the_others()
    {
        using var s = new MenuScene();
        var g = s.G;
        s.Press("Setting");
        s.TakeSounds();
        g.togellow.isOn = true;
        Assert.Equal((true, false, false), (g.togellow.isOn, g.togelnormal.isOn, g.togelheight.isOn));
        g.togelheight.isOn = true;
        Assert.Equal((false, false, true), (g.togellow.isOn, g.togelnormal.isOn, g.togelheight.isOn));
        g.togelheight.isOn = false;
        Assert.Equal((false, false, false), (g.togellow.isOn, g.togelnormal.isOn, g.togelheight.isOn));
        Assert.Empty(s.TakeSounds());
    }

    [Fact]
    public void Defaults_are_stored_at_once_and_kept_when_leaving_by_back_but_the_graphics_level_waits()
    {
        using var s = new MenuScene();
        var g = s.G;
        // All four values differ from the defaults, so each one has to be rewritten for the test
        // to pass.
        s.Prefs.SetFloat("Valuecam", 3f);
        s.Prefs.SetFloat("Valuespeed", 1.5f);
        s.Prefs.SetFloat("ValuesThird", 25f);
        s.Prefs.SetInt("Grafique", 2);
        s.Press("Setting");
        s.TakeSounds();
        Preset(s.Engine.Device.Quality);

        // Unlike the panel buttons, this one plays no sound. It writes the preferences and
        // refreshes the controls together, without waiting for Save.
        s.Press("defult");
        Assert.Empty(s.TakeSounds());
        Assert.Equal((8f, 0.5f, 10f, 1), (s.Prefs.GetFloat("Valuecam"), s.Prefs.GetFloat("Valuespeed"), s.Prefs.GetFloat("ValuesThird"), s.Prefs.GetInt("Grafique")));
        Assert.Equal(("8", "0.50", "10"), (g.valuecam.text, g.valuespeef.text, g.valuetherd.text));
        Assert.Equal((false, true, false), (g.togellow.isOn, g.togelnormal.isOn, g.togelheight.isOn));
        // The default level 1 would set Hard, so HardAndSoft shows that the level is stored but
        // not yet applied.
        Assert.Equal(ShadowMode.HardAndSoft, s.Engine.Device.Quality.shadows);

        // Back neither undoes the defaults nor applies the graphics level; only Save does the
        // latter from this panel.
        s.Press("Back");
        Assert.Equal((8f, 0.5f, 10f, 1), (s.Prefs.GetFloat("Valuecam"), s.Prefs.GetFloat("Valuespeed"), s.Prefs.GetFloat("ValuesThird"), s.Prefs.GetInt("Grafique")));
        Assert.Equal(ShadowMode.HardAndSoft, s.Engine.Device.Quality.shadows);
    }

    [Fact]
    public void The_quit_button_asks_for_the_dialog_which_hides_the_panel_until_it_is_cancelled()
    {
        using var s = new MenuScene();
        s.TakeSounds();
        s.Press("Quit");
        Assert.Equal(BTsoud, s.TakeSounds());
        // The press only raises a flag; the dialog is looked for after frames have run, so the
        // ticks are needed before checking it.
        Assert.True(s.App.clikExit);
        s.Ticks(2);
        Assert.True(s.App.back!.activeSelf);
        Assert.Empty(s.OpenPanels());

        s.Press("否");
        s.Ticks(1);
        Assert.Equal(new[] { "panelMenu" }, s.OpenPanels());
        // The cancel flag must be down again once the panel is back, or a later frame could take
        // it for a new cancel.
        Assert.False(s.App.QuitMenuCanceld);
    }

    [Fact]
    public void The_escape_key_over_the_settings_brings_the_same_panel_back_after_cancel()
    {
        using var s = new MenuScene();
        s.Press("Setting");
        // Held for one frame and released before the next, which makes a single key press.
        s.Input.Held.Add(Key.Escape);
        s.Ticks(1);
        s.Input.Held.Remove(Key.Escape);
        s.Ticks(1);
        Assert.Empty(s.OpenPanels());
        // The panel is hidden but still remembered here, which is what lets cancel reopen the
        // settings rather than the main panel.
        Assert.Equal("setting", s.App.PanelOpend!.name);
        // Called directly instead of through the dialog's button; the panel is checked one frame
        // later.
        s.App.CancelGame();
        s.Ticks(1);
        Assert.Equal(new[] { "setting" }, s.OpenPanels());
    }
}
