using System.Numerics;
using Tumblewar.Engine;

namespace Tumblewar.Game;

/// <summary>
/// The menu scene "Menu": a meadow with two background fights (one shows at a time), the tap push on
/// their fighters, and the interface driven by <see cref="GestionButton"/>: the main menu, the sandbox
/// maps, the adventure levels, the about and settings panels, the loading curtain that hands over to
/// the battle and the curtain that uncovers the menu as it opens.
/// </summary>
public static class MenuScreen
{
    /// <summary>The sandbox maps in menu order: template name, caption and ground colour.</summary>
    public static readonly (string map, string caption, Color ground)[] MapButtons =
    {
        ("Meadow", "草地", Maps.Grounds["Meadow"]),
        ("Desert", "沙漠", Maps.Grounds["Desert"]),
        ("Winter", "雪地", Maps.Grounds["Winter"]),
        ("Castle", "城堡", Maps.Grounds["Castle"]),
        ("Canyon", "峡谷", Maps.Grounds["Canyon"]),
    };

    /// <summary>The two background fights: "red" types and "bleu" types, paired in order.</summary>
    static readonly (string[] red, string[] bleu)[] Fights =
    {
        (new[] { FighterTypes.SwordMan, FighterTypes.ClubMan, FighterTypes.AxeMan }, new[] { FighterTypes.AxeMan, FighterTypes.SwordMan, FighterTypes.ClubMan }),
        (new[] { FighterTypes.SpearGuard, FighterTypes.AxeMan, FighterTypes.ClubMan }, new[] { FighterTypes.SwordMan, FighterTypes.SpearGuard, FighterTypes.AxeMan }),
    };

    /// <summary>Where the background fights stand: between the meadow's boulders, in front of the menu camera.</summary>
    static readonly Vector3 Stage = new(50f, 0f, -10f);

    /// <summary>Slider ranges: look sensitivity, move step, third-person turn sensitivity.</summary>
    public static readonly (float min, float max) CamRange = (1f, 20f), SpeedRange = (0.1f, 2f), ThirdRange = (1f, 30f);

    /// <summary>Builds the menu scene.</summary>
    public static void Build(GameEngine engine)
    {
        var (content, app) = Scenes.Enter(engine, "menu");

        var sun = new GameObject("Directional Light");
        sun.transform.rotation = MathX.Euler(45f, -40f, 0f);
        sun.AddComponent<Light>();

        var camObj = new GameObject("Main Camera");
        camObj.transform.position = Stage + new Vector3(-6.2f, 2.3f, -6.6f);
        camObj.transform.rotation = MathX.LookRotation(Vector3.Normalize(Stage + new Vector3(0.2f, 0.6f, 3.2f) - camObj.transform.position));
        var camera = camObj.AddComponent<Camera>();
        camera.isMain = true;
        camera.fieldOfView = 45f;
        camObj.AddComponent<AudioListener>();
        camObj.AddComponent<PostProcessVolume>().profile = new PostProcessProfile { name = "menu", saturation = 1.05f, vignette = 0.3f };

        var maps = content.MapTemplates ??= Maps.BuildAll();
        EngineObject.Instantiate(maps[0], Vector3.Zero, Quaternion.Identity).name = "Stage";

        // The tap push sends a struck body away from the camera.
        var pusher = new GameObject("FightBackground");
        pusher.transform.rotation = MathX.LookRotation(-camObj.transform.forward with { Y = 0f });
        pusher.AddComponent<FightBackground>();

        var fightscene = new GameObject("fightscene");
        for (int i = 0; i < Fights.Length; i++) BuildFight(app, fightscene.transform, i);

        BuildInterface(engine, app, content, fightscene);
    }

    static void BuildFight(audiomanage app, Transform parent, int index)
    {
        var fight = new GameObject("fight " + index);
        fight.transform.SetParent(parent, false);
        fight.SetActive(false);
        var (red, bleu) = Fights[index];
        for (int k = 0; k < red.Length; k++)
        {
            // Pairs face each other across the stage, a little apart so they walk in before the first swing.
            float z = (k - 1) * 2.6f;
            Fighter(app, red[k], Teams.Red, Stage + new Vector3(1.8f, 0f, z + 0.4f), fight.transform);
            Fighter(app, bleu[k], Teams.Bleu, Stage + new Vector3(-1.8f, 0f, z), fight.transform);
        }
        fight.AddComponent<MenuFight>();
    }

    static void Fighter(audiomanage app, string type, string team, Vector3 position, Transform parent)
    {
        var template = Scenes.Template(app, type, team) ?? throw new ContentException($"the menu's background fight needs a \"{team}\" template of \"{type}\"");
        var root = EngineObject.Instantiate(template, position, template.transform.rotation, parent);
        // Taps push these bodies.
        var parts = root.transform.GetChild(0);
        for (int i = 0; i < parts.childCount; i++) parts.GetChild(i).gameObject.tag = Tags.ClickOn;
    }

    static void BuildInterface(GameEngine engine, audiomanage app, GameContent content, GameObject fightscene)
    {
        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<Canvas>();
        var root = canvasGo.transform;
        var holder = new GameObject("GestionButton");
        // Kept inactive while its fields are filled below, so the component does not come to life
        // with panels or sliders still unset. New references belong before the activation at the
        // end of this method.
        holder.SetActive(false);
        var g = holder.AddComponent<GestionButton>();
        g.fightscene = fightscene;

        g.panelMenu = MainPanel(root, g);
        g.panelsandbox = SandboxPanel(root, g);
        g.paneladeventue = AdventurePanel(root, g, content.Levels);
        g.aboutpanel = AboutPanel(root, g);
        g.setting = SettingsPanel(root, g);
        g.loading = FadePanels.Curtain(root, "loading", FadePanels.Cover(), "加载中…");
        g.loading.SetActive(false);
        // The menu opens from a dark screen, whichever scene handed over; its buttons answer through the fade.
        FadePanels.Curtain(root, "fadein", FadePanels.RevealThenCover()).GetComponent<Image>()!.raycastTarget = false;

        holder.SetActive(true);
    }

    static GameObject MainPanel(Transform root, GestionButton g)
    {
        var panel = Widgets.Fill(root, "panelMenu");
        var card = Widgets.Panel(panel.transform, "card", new(0f, 0.5f), new(230, 30), new(380, 620), new Color(0.07f, 0.08f, 0.11f, 0.78f), 24);
        var c = card.transform;
        Widgets.Label(c, "Title", new(0.5f, 1f), new(0, -70), new(360, 90), "Tumblewar", 60, Color.white);
        Widgets.Panel(c, "Orange", new(0.5f, 1f), new(-48, -122), new(84, 8), Widgets.Accent, 4);
        Widgets.Panel(c, "Green", new(0.5f, 1f), new(48, -122), new(84, 8), Widgets.Green, 4);
        Widgets.Label(c, "Subtitle", new(0.5f, 1f), new(0, -156), new(360, 40), "布娃娃物理大战", 26, new Color(0.78f, 0.80f, 0.86f));
        var size = new Vector2(300, 66);
        // The panel is bound as the handler's argument, so the handler knows which panel the tap
        // came from. Quit, further down, takes none.
        Widgets.Button(c, "Sandbox", new(0.5f, 1f), new(0, -236), size, "沙盒模式", 30, Widgets.Accent).onClick.AddListener(g.Sandbox, panel);
        Widgets.Button(c, "Adventure", new(0.5f, 1f), new(0, -316), size, "冒险模式", 30, Widgets.Green, Color.white).onClick.AddListener(g.adventure, panel);
        Widgets.Button(c, "Setting", new(0.5f, 1f), new(0, -396), size, "设置", 28).onClick.AddListener(g.Setting, panel);
        Widgets.Button(c, "About", new(0.5f, 1f), new(0, -476), size, "关于", 28).onClick.AddListener(g.about, panel);
        Widgets.Button(c, "Quit", new(0.5f, 1f), new(0, -556), size, "退出", 28, new Color(0.80f, 0.82f, 0.86f)).onClick.AddListener(g.Quit);
        // Top right: the bottom edge belongs to the banner.
        Widgets.Label(panel.transform, "Hint", new(1f, 1f), new(-30, -26), new(600, 36), "点击战士可以推倒他们", 22, new Color(1f, 1f, 1f, 0.9f), TextAnchor.MiddleRight, new Vector2(1f, 1f));
        panel.SetActive(false);
        return panel;
    }

    // A sub-panel: a shade over the scene, a card with a title and a back button to the main menu.
    static (GameObject panel, Transform card) SubPanel(Transform root, GestionButton g, string name, string title, Vector2 size)
    {
        var panel = Widgets.Fill(root, name);
        panel.AddComponent<Image>().color = new Color(0.04f, 0.05f, 0.08f, 0.45f);
        // A little above the middle, clear of the banner along the bottom edge.
        var card = Widgets.Panel(panel.transform, "card", new(0.5f, 0.5f), new(0, 24), size, Widgets.Card, 24);
        Widgets.Label(card.transform, "Title", new(0.5f, 1f), new(0, -52), new(size.X - 80, 60), title, 40, Widgets.Ink);
        var backButton = Widgets.Button(card.transform, "Back", new(0f, 1f), new(90, -52), new(120, 54), "返回", 26, new Color(0.88f, 0.89f, 0.92f));
        // Binds this sub-panel itself, which lets one back handler serve all the sub-panels.
        backButton.onClick.AddListener(g.backMenu, panel);
        panel.SetActive(false);
        return (panel, card.transform);
    }

    static GameObject SandboxPanel(Transform root, GestionButton g)
    {
        var (panel, card) = SubPanel(root, g, "panelsandbox", "选择地图", new Vector2(1100, 480));
        Widgets.Label(card, "Hint", new(0.5f, 1f), new(0, -104), new(860, 36), "在地图上自由布置双方战士", 24, Widgets.Muted);
        for (int i = 0; i < MapButtons.Length; i++)
        {
            var (map, caption, ground) = MapButtons[i];
            var b = Widgets.Button(card, map, new(0.5f, 0f), new((i - (MapButtons.Length - 1) / 2f) * 206, 170), new Vector2(190, 230), "", 30);
            b.onClick.AddListener(g.GoToMainPlay, map);
            var swatch = Widgets.Panel(b.transform, "Ground", new(0.5f, 1f), new(0, -87), new(166, 150), ground, 12);
            swatch.GetComponent<Image>()!.raycastTarget = false;
            var orange = Widgets.Panel(swatch.transform, "Orange", new(0.5f, 0.5f), new(40, 0), new(46, 96), Maps.RedArea with { a = 0.8f }, 8);
            orange.GetComponent<Image>()!.raycastTarget = false;
            var green = Widgets.Panel(swatch.transform, "Green", new(0.5f, 0.5f), new(-40, 0), new(46, 96), Maps.BleuArea with { a = 0.8f }, 8);
            green.GetComponent<Image>()!.raycastTarget = false;
            var label = b.GetComponentInChildren<Text>(true)!;
            label.text = caption;
            // Under the swatch, which ends 62 units above the bottom edge.
            label.rectTransform.Place(new(0.5f, 0f), new(0, 10), new(170, 48));
        }
        return panel;
    }

    static GameObject AdventurePanel(Transform root, GestionButton g, IReadOnlyList<LevelInfo> levels)
    {
        var (panel, card) = SubPanel(root, g, "paneladeventue", "冒险模式", new Vector2(1040, 500));
        Widgets.Label(card, "Hint", new(0.5f, 1f), new(0, -104), new(900, 36), "用预算购买绿色战士，击败橙色敌军，解锁下一关", 24, Widgets.Muted);
        var tabs = Widgets.Rect(card, "LevelTabs", new(0.5f, 0.5f), new(0, -55), new(960, 300));
        g.LevelTabs = tabs;
        // Ten to a row, three rows for a campaign of thirty; more rows shrink the buttons to fit the list's area.
        const int perRow = 10;
        int rows = Math.Max(3, (levels.Count + perRow - 1) / perRow);
        float step = 300f / rows, size = step - 8;
        for (int i = 0; i < levels.Count; i++)
        {
            int row = i / perRow, col = i % perRow;
            var pos = new Vector2((col - (perRow - 1) / 2f) * 96, ((rows - 1) / 2f - row) * step);
            var b = Widgets.Button(tabs.transform, "Level " + (i + 1), new(0.5f, 0.5f), pos, new Vector2(90, size), levels[i].Name, 21);
            // Locked until the level list opens them; a locked button keeps this grey and the disabled tint.
            b.image!.color = new Color(0.70f, 0.72f, 0.76f);
            b.colors = b.colors with { disabledColor = new Color(0.75f, 0.75f, 0.78f, 0.55f) };
            var label = b.GetComponentInChildren<Text>(true)!;
            label.rectTransform.Place(new(0.5f, 0.5f), new(0, -size * 0.14f), new(88, size * 0.5f));
            b.onClick.AddListener(g.LevlName, label);
            Widgets.Label(b.transform, "Number", new(0.5f, 1f), new(0, -size * 0.2f), new(88, size * 0.32f), "第 " + (i + 1) + " 关", 16, Widgets.Muted);
        }
        return panel;
    }

    static GameObject AboutPanel(Transform root, GestionButton g)
    {
        var (panel, card) = SubPanel(root, g, "aboutpanel", "关于", new Vector2(900, 430));
        const string body =
            "两支布娃娃战队在三维物理战场上对战，直到一方全军覆没。\n\n"
            + "沙盒模式：选择地图，自由布置橙色和绿色战士，然后开始战斗。\n"
            + "冒险模式：用预算购买绿色战士，击败每一关的橙色敌军，胜利后解锁下一关。\n\n"
            + "拖动鼠标环顾四周，用屏幕上的箭头或 Z、S、Q、D 键移动镜头；点击一名战士即可亲自操控它。";
        // The last argument puts the pivot at the top centre, so the box hangs down from 115 below
        // the card's top edge, under the title.
        var t = Widgets.Label(card, "Body", new(0.5f, 1f), new(0, -115), new(800, 290), body, 26, Widgets.Ink, TextAnchor.UpperLeft, new Vector2(0.5f, 1f));
        t.lineSpacing = 1.35f;
        return panel;
    }

    static GameObject SettingsPanel(Transform root, GestionButton g)
    {
        var (panel, card) = SubPanel(root, g, "setting", "设置", new Vector2(900, 580));
        (Slider slider, Text value) Row(string caption, float y, (float min, float max) range)
        {
            Widgets.Label(card, caption, new(0.5f, 0.5f), new(-250, y), new(300, 50), caption, 28, Widgets.Ink, TextAnchor.MiddleLeft, new Vector2(0.5f, 0.5f));
            var s = Widgets.Slider(card, caption + " slider", new(90, y), new(360, 16), range.min, range.max, Widgets.Accent);
            // Starts empty; the number is written when the panel is filled or a slider moves.
            var v = Widgets.Label(card, caption + " value", new(0.5f, 0.5f), new(340, y), new(120, 50), "", 28, Widgets.Ink, TextAnchor.MiddleRight);
            // The slider passes itself, so one handler can tell the three rows apart.
            s.onValueChanged.AddListener(g.silderchange, s);
            return (s, v);
        }
        (g.sildercam, g.valuecam) = Row("镜头灵敏度", 150, CamRange);
        (g.silderspeed, g.valuespeef) = Row("镜头移动速度", 70, SpeedRange);
        (g.slidethirdper, g.valuetherd) = Row("第三人称灵敏度", -10, ThirdRange);

        Widgets.Label(card, "画质", new(0.5f, 0.5f), new(-250, -100), new(300, 50), "画质", 28, Widgets.Ink, TextAnchor.MiddleLeft);
        g.togellow = Widgets.Toggle(card, "togellow", new(-20, -100), "低", Widgets.Accent);
        g.togelnormal = Widgets.Toggle(card, "togelnormal", new(150, -100), "中", Widgets.Accent);
        g.togelheight = Widgets.Toggle(card, "togelheight", new(320, -100), "高", Widgets.Accent);
        // Normal is the first-start level; the panel is filled from the store whenever it opens.
        g.togellow.SetIsOnWithoutNotify(false);
        // Set silently and before the listeners are attached, so building the panel does not count
        // as a quality choice.
        g.togelheight.SetIsOnWithoutNotify(false);
        foreach (var t in new[] { g.togellow, g.togelnormal, g.togelheight }) t.onValueChanged.AddListener(g.valuchange, t);

        Widgets.Button(card, "defult", new(0.5f, 0f), new(-130, 70), new(220, 66), "默认", 28, new Color(0.88f, 0.89f, 0.92f)).onClick.AddListener(g.defult);
        // Save is given the panel, whereas the defaults button beside it passes nothing.
        Widgets.Button(card, "Save", new(0.5f, 0f), new(130, 70), new(220, 66), "保存", 28, Widgets.Accent).onClick.AddListener(g.Save, panel);
        return panel;
    }
}
