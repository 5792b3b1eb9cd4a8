/*
 * Brings up each screen of the game, takes a snapshot of its interface and lets LayoutCheck look
 * for faults. The Screens table maps a name to a recipe that builds a scene, drives it to the
 * wanted state and hands it undisposed to the test. The Breakages table does the reverse: each
 * entry spoils a clean placement screen and names the fault that must then be found, which shows
 * that the check can see it. The test cases are the keys of the tables, so a new screen or
 * breakage needs just an entry there.
 */
using System.Numerics;
using System.Reflection;
using Tumblewar.Engine;
using Tumblewar.Game.Tests.Battle;
using Tumblewar.Game.Tests.Menus;

namespace Tumblewar.Game.Tests.Screens;

/// <summary>
/// Walks every screen of the game at 1280 × 720 (the menu and its panels, the dialogs, placement in every
/// category, the fight, riding a fighter, the result in each outcome, the rating and reward panels, the
/// adverts) and checks the laid-out interface: no control overlaps another, none leaves the window, every
/// label fits inside its control and lies uncovered. The texts are measured with the game's own font.
/// </summary>
public sealed class ScreenFitTests
{
    const int W = 1280, H = 720;

    /// <summary>
    /// Loaded once and shared. Whether a label fits depends on the widths of this font's glyphs, so
    /// the file has to lie in the content folder beside the test binaries.
    /// </summary>
    internal static readonly FontMetrics Font = FontMetrics.Load(Path.Combine(AppContext.BaseDirectory, "content", "fonts", "tumblewar-cjk.otf"));

    /// <summary>The faults of what <paramref name="engine"/> shows now.</summary>
    internal static List<LayoutFault> Faults(GameEngine engine)
    {
        // Lookups such as GameObject.Find name no engine, so the one being examined is made
        // current first.
        engine.MakeCurrent();
        var elements = new List<UiElement>();
        UiSystem.Of(engine).Snapshot(W, H, elements);
        return LayoutCheck.Check(elements, W, H, Font);
    }

    static void Ticks(GameEngine e, int n)
    {
        for (int i = 0; i < n; i++) e.Tick(1f / 60f);
    }

    /// <summary>
    /// With the consent answered and the rating marked as done, neither question can come up over
    /// the screen being checked. The recipe for the rating prompt takes its mark away again.
    /// </summary>
    static Preferences Prefs(string consent = "no")
    {
        var p = Preferences.InMemory();
        p.SetString("P.ADS", consent);
        p.SetString("Rate", "Done");
        return p;
    }

    /// <summary>
    /// Turns a style key into the caption that also names the category's button object, by which
    /// CategoryButton finds it.
    /// </summary>
    static string Category(string style) => Array.Find(BattleScreen.Categories, c => c.style == style).label;

    /// <summary>
    /// The name may be a path with slashes. A missing child throws with both names, which tells
    /// more than a null reference further on.
    /// </summary>
    static GameObject Child(GameObject parent, string name) => parent.transform.Find(name)?.gameObject ?? throw new InvalidOperationException($"no '{name}' under '{parent.name}'");

    static Button CategoryButton(string style) => Child(GameObject.Find("Canvas")!, BattleScreen.TopBarName + "/" + Category(style)).GetComponent<Button>()!;

    /// <summary>
    /// Finds non-public instance methods and no others. An exception from the called method arrives
    /// wrapped in a TargetInvocationException.
    /// </summary>
    static void Call(object o, string method, params object[] args)
        => o.GetType().GetMethod(method, BindingFlags.NonPublic | BindingFlags.Instance)!.Invoke(o, args);

    // Fighters of both teams on their areas (the adventure's orange team is its level's).
    static void Place(BattleScene g, int perTeam = 2)
    {
        for (int i = 0; i < perTeam; i++)
        {
            // An empty level name means the sandbox, where the test must fill the red side as
            // well. Fighters of a team stand 3 apart along z, at offsets 0 and 3 for the default
            // two.
            if (g.M.LevelNameInUse == "") g.M.PlaceFighter(Maps.RedAreaCentre + new Vector3(-8, 0, i * 3), true, "Sword Man");
            g.M.PlaceFighter(Maps.BleuAreaCentre + new Vector3(8, 0, i * 3), false, "Sword Man");
        }
    }

    static void Ride(BattleScene g)
    {
        // Takes the first fighter in the scene, so Place has to run before Ride; with nobody
        // placed there is no child to fetch.
        var fighter = g.M.AllFighterInscene!.transform.GetChild(0).GetChild(2).gameObject;
        Call(g.M, "thirdPerclickon", fighter);
    }

    static BattleScene Battle(string level = "", Preferences? prefs = null)
    {
        // An empty level picks the constructor for a sandbox battle.
        var g = level == "" ? new BattleScene(prefs: prefs ?? Prefs()) : new BattleScene(level, prefs ?? Prefs());
        g.Ticks(2);
        return g;
    }

    static BattleScene Adventure(Preferences? prefs = null) => Battle(BattleScene.LevelNames[0], prefs);

    static MenuScene Menu(Action<MenuScene>? then = null, Preferences? prefs = null)
    {
        var s = new MenuScene(prefs ?? Prefs());
        // The menu uncovers itself before anything is pressed, and the 40 ticks after the action
        // let the newly opened panel settle before the snapshot.
        Ticks(s.Engine, 60);
        then?.Invoke(s);
        Ticks(s.Engine, 40);
        return s;
    }

    /// <summary>Each screen: its name and how it is brought up (the scene is disposed after the check).</summary>
    static readonly Dictionary<string, Func<IDisposable>> Screens = new()
    {
        ["menu"] = () => Menu(),
        ["menu: sandbox maps"] = () => Menu(s => s.Press("Sandbox")),
        ["menu: adventure levels"] = () => Menu(s => s.Press("Adventure")),
        ["menu: about"] = () => Menu(s => s.Press("About")),
        ["menu: settings"] = () => Menu(s => s.Press("Setting")),
        ["menu: quit dialog"] = () => Menu(s => s.Press("Quit")),
        ["menu: loading"] = () => Menu(s => { s.Press("Sandbox"); Ticks(s.Engine, 30); s.Press("Meadow"); }),
        ["consent question"] = () =>
        {
            // Starts from empty preferences instead of Prefs(), whose stored answer would keep the
            // question away.
            var s = new MenuScene(Preferences.InMemory(), answered: false, toMenu: false);
            HeadlessHost.RunUntil(s.Engine, () => s.App.priv!.activeSelf, 1200);
            Ticks(s.Engine, 30);
            return s;
        },
        ["placement: help"] = () => Battle(),
        ["placement: melee"] = () => Open(Battle(), "melee"),
        ["placement: throwing"] = () => Open(Battle(), "throwing"),
        ["placement: gun"] = () => Open(Battle(), "gun"),
        ["placement: special"] = () => Open(Battle(), "special"),
        ["adventure placement: melee"] = () => Open(Adventure(), "melee"),
        ["adventure placement: throwing"] = () => Open(Adventure(), "throwing"),
        ["adventure placement: gun"] = () => Open(Adventure(), "gun"),
        ["adventure placement: special"] = () => Open(Adventure(), "special"),
        ["placement: type chosen"] = () => After(Battle(), g => { g.M.GetfighterName("Human cannonball"); Place(g); }),
        ["adventure placement: type chosen"] = () => After(Adventure(), g => { g.M.GetfighterName("Cleaning Man"); Place(g); }),
        ["fight"] = () => After(Battle(), g => { Place(g); g.M.Startfigt(); }),
        ["fight: slow motion"] = () => After(Battle(), g => { Place(g); g.M.Startfigt(); g.M.Doslowmontion(); }),
        ["ride before the fight"] = () => After(Battle(), g => { Place(g); Ride(g); }),
        ["ride in the fight"] = () => After(Battle(), g => { Place(g); Ride(g); g.M.Startfigt(); }),
        ["result: draw"] = () => After(Battle(), g => g.M.Startfigt()),
        ["result: green wins"] = () => After(Battle(), g => { g.M.PlaceFighter(Maps.BleuAreaCentre, false, "Sword Man"); g.M.Startfigt(); }),
        ["result: orange wins"] = () => After(Battle(), g => { g.M.PlaceFighter(Maps.RedAreaCentre, true, "Sword Man"); g.M.Startfigt(); }),
        ["adventure result: won"] = () => After(Adventure(), g =>
        {
            // The level supplies the orange team, so it is emptied before the start: one green
            // fighter against nobody wins without a fight. The lost result below works the other
            // way round, with no green fighter placed.
            g.M.PlaceFighter(Maps.BleuAreaCentre, false, "Sword Man");
            g.M.LstRed.Clear();
            g.M.Startfigt();
        }),
        ["adventure result: lost, advert offered"] = () => After(Adventure(), g => g.M.Startfigt()),
        ["rating prompt"] = () =>
        {
            var p = Prefs();
            // Takes away the "Done" that Prefs stores, as a rating already given would keep the
            // prompt from showing.
            p.SetString("Rate", "");
            return After(Battle(prefs: p), g => { audiomanage.instance!.RateCounter = 5; g.M.Startfigt(); });
        },
        ["reward panel"] = () => After(Adventure(), g => { audiomanage.instance!.addmoney = true; g.M.Next("Retray"); }, 20),
        ["battle: quit dialog"] = () => After(Battle(), g => audiomanage.instance!.clikExit = true),
        ["advert: interstitial"] = () => After(Battle(), g => { for (int i = 0; i < 3; i++) { g.M.Next("replay"); g.Tick(); } }),
        ["advert: rewarded video"] = () => After(Adventure(), g => { g.M.Startfigt(); g.Ticks(30); g.M.clikads(); }),
    };

    /// <summary>
    /// Hands the category's own button to the battle, as a click on it would, and so opens that
    /// category's panel.
    /// </summary>
    static BattleScene Open(BattleScene g, string style) => After(g, _ => g.M.FighterSelction(CategoryButton(style)));

    /// <summary>
    /// Acts, then lets the given number of frames pass so that panels and results have appeared
    /// before the check. It returns the same scene, so that recipes can be chained.
    /// </summary>
    static BattleScene After(BattleScene g, Action<BattleScene> act, int frames = 40)
    {
        act(g);
        g.Ticks(frames);
        return g;
    }

    /// <summary>
    /// The cases carry names and not the delegates, because the test runner can list and rerun
    /// strings one by one; each test looks its recipe up by name.
    /// </summary>
    static TheoryData<string> Keys<T>(Dictionary<string, T> table)
    {
        var d = new TheoryData<string>();
        foreach (var k in table.Keys) d.Add(k);
        return d;
    }

    /// <summary>The screens' names, for the table of cases.</summary>
    public static TheoryData<string> ScreenNames() => Keys(Screens);

    [Theory]
    [MemberData(nameof(ScreenNames))]
    public void The_screen_fits_the_window_with_no_control_over_another_and_every_label_inside_its_control(string screen)
    {
        using var s = Screens[screen]();
        // The recipes share no type but IDisposable, so the engine is fetched by kind. A recipe
        // returning a third kind of scene would fail at the cast.
        var engine = s is BattleScene b ? b.Engine : ((MenuScene)s).Engine;
        var faults = Faults(engine);
        Assert.True(faults.Count == 0, $"{screen}: {faults.Count} faults\n" + string.Join("\n", faults));
    }

    /// <summary>
    /// An anchored position counts from the anchors and the pivot, so these are copied along with
    /// it; the position alone would land elsewhere. The control keeps its own size and ends up 10
    /// units off in both directions. Both must have the same parent for this to overlap.
    /// </summary>
    static void MoveTo(GameObject control, GameObject onto)
    {
        var r = control.GetComponent<RectTransform>()!;
        var o = onto.GetComponent<RectTransform>()!;
        (r.anchorMin, r.anchorMax, r.pivot, r.anchoredPosition) = (o.anchorMin, o.anchorMax, o.pivot, o.anchoredPosition + new Vector2(10, 10));
    }

    /// <summary>Each change to the placement screen with the melee panel open, and the fault it must bring.</summary>
    static readonly Dictionary<string, (Action<BattleScene> change, LayoutFaultKind fault, string element)> Breakages = new()
    {
        ["clear moved over start"] = (g => MoveTo(g.M.btClean!, g.M.btStart!), LayoutFaultKind.Overlap, "Canvas/btStart"),
        ["a new button over start"] = (g => Widgets.Button(g.M.btStart!.transform.parent!, "btNew", new(0, 0.5f), new(150, 110), new(120, 60), "新", 26), LayoutFaultKind.Overlap, "Canvas/btNew"),
        ["start moved past the left edge"] = (g => g.M.btStart!.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(40, 110), LayoutFaultKind.Outside, "Canvas/btStart"),
        ["a fighter button pushed off its panel"] = (g => Child(g.M.PanelFighter!, "近战/Sword Man").GetComponent<RectTransform>()!.anchoredPosition += new Vector2(-200, 0), LayoutFaultKind.Outside, "Canvas/PanelFighter/近战/Sword Man"),
        ["a caption too long for its button"] = (g => Child(g.M.PanelFighter!, "近战/Sword Man/Text").GetComponent<Text>()!.text = "长枪卫兵长枪卫兵长枪卫兵", LayoutFaultKind.LabelDoesNotFit, "Canvas/PanelFighter/近战/Sword Man/Text"),
        ["a picture drawn over a caption"] = (g => Widgets.Panel(Child(g.M.PanelFighter!, "近战/Sword Man").transform, "Cover", new(0.5f, 0), new(0, 30), new(100, 30), Color.white).GetComponent<Image>()!.raycastTarget = false, LayoutFaultKind.LabelCovered, "Canvas/PanelFighter/近战/Sword Man/Text"),
        ["the help line shown over the open panel"] = (g => g.M.MsgAide!.SetActive(true), LayoutFaultKind.Overlap, "Canvas/MsgAide"),
    };

    /// <summary>The breakages' names, for the table of cases.</summary>
    public static TheoryData<string> BreakageNames() => Keys(Breakages);

    [Theory]
    [MemberData(nameof(BreakageNames))]
    public void A_control_moved_over_another_off_the_window_or_a_label_that_no_longer_fits_is_found(string breakage)
    {
        using var g = Open(Battle(), "melee");
        // The screen must be clean before the change, so that a fault found afterwards comes from
        // the change.
        Assert.Empty(Faults(g.Engine));
        var (change, fault, element) = Breakages[breakage];
        change(g);
        // Lets the interface take up the change before the second snapshot.
        g.Tick();
        var faults = Faults(g.Engine);
        // An overlap names two controls, and the expected one may be either of them: with clear
        // moved over start, btStart may be Element or Other. Further faults are allowed, since one
        // move can cause several.
        Assert.True(faults.Exists(f => f.Kind == fault && (f.Element == element || f.Other == element)),
            $"{breakage}: expected a {fault} fault of {element}, found:\n" + string.Join("\n", faults));
    }
}
