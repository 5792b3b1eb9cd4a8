using System.Numerics;
using Tumblewar.Engine;

namespace Tumblewar.Game;

/// <summary>
/// The battle screen's interface on a 1280 × 720 canvas: fighter categories and their panels, the
/// placement and fight buttons, the balance line, the help message, the joystick and attack button
/// of the camera, the result panel, the rating prompt and the reward panel, all bound to the
/// battle manager and the camera.
/// </summary>
public static class BattleScreen
{
    /// <summary>Category of a fighter type, by its attack style, with its button label.</summary>
    public static readonly (string style, string label)[] Categories =
    {
        ("melee", "近战"),
        ("throwing", "投掷"),
        ("gun", "枪炮"),
        ("special", "特殊"),
    };

    /// <summary>Name of the group that holds the category buttons.</summary>
    public const string TopBarName = "TopBar";

    /// <summary>The store page the rating button opens.</summary>
    public const string RateUrl = "https://tumblewar.example.org/rate";

    static readonly Color PanelColour = new(0.97f, 0.97f, 0.95f, 0.92f);
    static readonly Color RewardInk = new(0.75f, 0.35f, 0.0f);

    /// <summary>Size of a fighter button.</summary>
    public static readonly Vector2 FighterButton = new(124, 136);
    /// <summary>Fighter buttons per row of the fighter panel.</summary>
    public const int PerRow = 6;
    const float FighterGap = 10, PanelMargin = 14;
    // The top edge of the fighter panel, below the category row.
    const float PanelTop = 84;

    /// <summary>Builds the screen and fills the manager's and the camera's interface references.</summary>
    /// <param name="types">The placeable types in button order, with their style and price.</param>
    /// <param name="pictureOf">The picture on a type's button, or null for none.</param>
    public static GameObject Build(Manage m, CameraControl cam, IReadOnlyList<(string name, string style, int price)> types, bool showPrices, Func<string, UiPicture?>? pictureOf = null)
    {
        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<Canvas>();
        var root = canvasGo.transform;

        // Top left: selected type and performance meter. Top right: balance line. The manager's type label holds
        // the type name that taps place and is not drawn; the player reads the type's display name beside it.
        m.fighterName = Widgets.Label(root, "fighterName", new(0, 1), new(24, -24), new(270, 36), "", 24, Widgets.Ink with { a = 0f }, TextAnchor.MiddleLeft, pivot: new(0, 1));
        var shown = Widgets.Label(root, "SelectedType", new(0, 1), new(24, -24), new(270, 36), "", 24, Widgets.Ink, TextAnchor.MiddleLeft, pivot: new(0, 1));
        shown.gameObject.AddComponent<TypeLabel>().source = m.fighterName;
        m.MoneyTxt = Widgets.Label(root, "MoneyTxt", new(1, 1), new(-24, -24), new(290, 40), "", 28, Widgets.Ink, TextAnchor.MiddleRight, pivot: new(1, 1));
        m.Perf2 = Widgets.Label(root, "Perf2", new(0, 1), new(24, -64), new(80, 28), "性能", 20, Widgets.Ink, TextAnchor.MiddleLeft, pivot: new(0, 1));
        m.Perf = Widgets.Label(root, "Perf", new(0, 1), new(90, -64), new(120, 28), "好", 20, new Color(0, 1, 0), TextAnchor.MiddleLeft, pivot: new(0, 1));

        // Categories along the top, each opening its group in the fighter panel below.
        var used = new List<(string style, string label)>();
        foreach (var c in Categories)
            foreach (var t in types)
                if (t.style == c.style) { used.Add(c); break; }
        float catWidth = 150, gap = 12;
        float x0 = -(used.Count * catWidth + (used.Count - 1) * gap) / 2 + catWidth / 2;
        // The category row fades out while a fight runs (the screen's mode animation drives its group).
        var topBar = new GameObject(TopBarName);
        topBar.transform.SetParent(root, false);
        topBar.AddComponent<RectTransform>().Stretch();
        topBar.AddComponent<CanvasGroup>();
        // The panel hangs under the categories, between the left column of buttons and the right edge's leave
        // button: rows of at most PerRow fighter buttons, as many rows as the largest group needs, so it hides no
        // more of the field than it must.
        int most = 1;
        foreach (var c in used)
        {
            int n = 0;
            foreach (var t in types) if (t.style == c.style) n++;
            most = Math.Max(most, n);
        }
        int columns = Math.Min(most, PerRow), rows = (most + PerRow - 1) / PerRow;
        var panelSize = new Vector2(columns * FighterButton.X + (columns - 1) * FighterGap + 2 * PanelMargin, rows * FighterButton.Y + (rows - 1) * FighterGap + 2 * PanelMargin);
        // The panel itself is clear: each group draws its own card, as tall as its own rows.
        var panel = Widgets.Rect(root, "PanelFighter", new(0.5f, 1), new(0, -PanelTop - panelSize.Y / 2), panelSize);
        panel.AddComponent<CanvasGroup>();
        m.PanelFighter = panel;
        for (int i = 0; i < used.Count; i++)
        {
            var (style, label) = used[i];
            var bt = ButtonWith(topBar.transform, label, new(0.5f, 1), new(x0 + i * (catWidth + gap), -40), new(catWidth, 56), label, 26);
            var mine = new List<(string name, int price)>();
            foreach (var t in types) if (t.style == style) mine.Add((t.name, t.price));
            int myRows = (mine.Count + PerRow - 1) / PerRow, myColumns = Math.Min(mine.Count, PerRow);
            var cardSize = new Vector2(myColumns * FighterButton.X + (myColumns - 1) * FighterGap + 2 * PanelMargin, myRows * FighterButton.Y + (myRows - 1) * FighterGap + 2 * PanelMargin);
            var group = Panel(panel.transform, label, new(0.5f, 1), new(0, -cardSize.Y / 2), cardSize, PanelColour);
            var groupSize = group.GetComponent<RectTransform>()!.sizeDelta;
            for (int k = 0; k < mine.Count; k++)
            {
                var (name, price) = mine[k];
                // Rows fill from the top; a short last row is centred like the others.
                int row = k / PerRow, col = k % PerRow, inRow = Math.Min(PerRow, mine.Count - row * PerRow);
                float x = (col - (inRow - 1) / 2f) * (FighterButton.X + FighterGap);
                float y = groupSize.Y / 2 - PanelMargin - FighterButton.Y / 2 - row * (FighterButton.Y + FighterGap);
                var fb = ButtonWith(group.transform, name, new(0.5f, 0.5f), new(x, y), FighterButton, FighterNames.Of(name), showPrices ? 18 : 20);
                var caption = fb.GetComponentInChildren<Text>()!;
                // The type's figure on top, its name under it, and in the adventure its price at the bottom.
                caption.rectTransform.Place(new(0.5f, 0), new(0, showPrices ? 23 : 10), new(FighterButton.X - 8, showPrices ? 24 : 30), new(0.5f, 0));
                if (showPrices)
                    Widgets.Label(fb.transform, "Price", new(0.5f, 0), new(0, 3), new(FighterButton.X - 8, 20), price + "元", 15, new Color(0.1f, 0.45f, 0.75f), TextAnchor.MiddleCenter, new(0.5f, 0));
                if (pictureOf?.Invoke(name) is { } picture)
                {
                    var pic = Widgets.Rect(fb.transform, "Picture", new(0.5f, 1), new(0, -6), FighterPictures.Size, new(0.5f, 1)).AddComponent<Image>();
                    pic.picture = picture;
                    pic.raycastTarget = false;
                }
                fb.GetComponent<Button>()!.onClick.AddListener(m.GetfighterName, name);
            }
            group.SetActive(false);
            var button = bt.GetComponent<Button>()!;
            button.onClick.AddListener(m.FighterSelction, button);
        }
        panel.SetActive(false);

        // Left column: start, clear, undo, slow motion, home.
        m.btStart = ButtonWith(root, "btStart", new(0, 0.5f), new(100, 110), new(170, 70), "开始", 30, Widgets.Accent);
        m.btStart.GetComponent<Button>()!.onClick.AddListener(m.Startfigt);
        m.btClean = ButtonWith(root, "btClean", new(0, 0.5f), new(100, 25), new(170, 60), "清除", 26);
        m.btClean.GetComponent<Button>()!.onClick.AddListener(m.clearbutton);
        m.lastFightClear = ButtonWith(root, "btUndo", new(0, 0.5f), new(100, -50), new(170, 60), "撤销", 26);
        m.lastFightClear.GetComponent<Button>()!.onClick.AddListener(m.deletelastfighter);
        var slow = ButtonWith(root, "btSlow", new(0, 0.5f), new(100, -125), new(170, 60), "慢的", 26);
        slow.GetComponent<Button>()!.onClick.AddListener(m.Doslowmontion);
        m.BtslowTxt = slow.GetComponentInChildren<Text>();
        var home = ButtonWith(root, "btHome", new(0, 0.5f), new(100, -200), new(170, 60), "主页", 26);
        home.GetComponent<Button>()!.onClick.AddListener(m.Home);

        // The help message under the categories.
        m.MsgAide = Panel(root, "MsgAide", new(0.5f, 1), new(0, -108), new(640, 48), new Color(1f, 0.97f, 0.80f, 0.92f));
        Widgets.Label(m.MsgAide.transform, "Text", new(0.5f, 0.5f), Vector2.Zero, new(620, 44), "", 22, Widgets.Ink, TextAnchor.MiddleCenter);
        m.MsgAide.SetActive(false);

        // The camera's joystick (bottom right) and the third-person buttons.
        var joystick = new GameObject("joystick");
        joystick.transform.SetParent(root, false);
        // Above the bottom edge, which belongs to the advert banner when one shows.
        joystick.AddComponent<RectTransform>().Place(new(1, 0), new(-120, 200), new(200, 200), new(0.5f, 0.5f));
        Joy(joystick.transform, cam, "Zoom", "前", new(0, 66));
        Joy(joystick.transform, cam, "Back", "后", new(0, -66));
        Joy(joystick.transform, cam, "Left", "左", new(-66, 0));
        Joy(joystick.transform, cam, "Right", "右", new(66, 0));
        m.joystick = joystick;
        cam.joystick = joystick;

        var attack = ButtonWith(root, "btAttack", new(1, 0), new(-330, 160), new(120, 120), "攻击", 30, new Color(0.92f, 0.25f, 0.2f));
        attack.GetComponent<Button>()!.onClick.AddListener(cam.attack);
        attack.SetActive(false);
        cam.btAttack = attack;
        m.LeaveBut = ButtonWith(root, "LeaveBut", new(1, 1), new(-105, -110), new(150, 60), "离开", 26);
        m.LeaveBut.GetComponent<Button>()!.onClick.AddListener(cam.leave);
        m.LeaveBut.SetActive(false);

        // Result panel.
        var result = Panel(root, "NextLevel", new(0.5f, 0.5f), new(0, 40), new(560, 320), PanelColour);
        m.NextLevel = result;
        m.PNLmodefight = result;
        m.MsgTxt = Widgets.Label(result.transform, "MsgTxt", new(0.5f, 1), new(0, -70), new(520, 80), "", 56, Widgets.Ink, TextAnchor.MiddleCenter);
        m.btnext = ButtonWith(result.transform, "btnext", new(0.5f, 0), new(0, 115), new(200, 70), "下一关", 28, Widgets.Accent);
        m.btnext.GetComponent<Button>()!.onClick.AddListener(m.Next, "Next");
        m.btRetray = ButtonWith(result.transform, "btRetray", new(0.5f, 0), new(0, 115), new(200, 70), "重试", 28, Widgets.Accent);
        m.btRetray.GetComponent<Button>()!.onClick.AddListener(m.Next, "Retray");
        m.btreplay = ButtonWith(result.transform, "btreplay", new(0.5f, 0), new(0, 115), new(200, 70), "再玩一次", 28, Widgets.Accent);
        m.btreplay.GetComponent<Button>()!.onClick.AddListener(m.Next, "replay");
        m.btnads = ButtonWith(result.transform, "btnads", new(0.5f, 0), new(0, 42), new(300, 48), "看广告 +100元", 22);
        m.btnads.GetComponent<Button>()!.onClick.AddListener(m.clikads);
        m.btnads.SetActive(false);
        // The reward counter counts up on the result panel, between the result and the retry button, once a
        // rewarded advert has been watched there; "Retray" then blanks it and the reward panel shows the reward.
        m.MoneyWon = Widgets.Label(result.transform, "MoneyWon", new(0.5f, 1), new(0, -148), new(340, 64), "", 44, RewardInk, TextAnchor.MiddleCenter);
        result.SetActive(false);

        // Rating prompt.
        var rate = Panel(root, "ratepanel", new(0.5f, 0.5f), new(0, 40), new(600, 260), PanelColour);
        Widgets.Label(rate.transform, "Text", new(0.5f, 1), new(0, -70), new(560, 80), "喜欢这个游戏吗？请给我们评分！", 30, Widgets.Ink, TextAnchor.MiddleCenter);
        ButtonWith(rate.transform, "Rate", new(0.5f, 0), new(-190, 60), new(170, 64), "评分", 26, Widgets.Accent).GetComponent<Button>()!.onClick.AddListener(m.Rate, RateUrl);
        ButtonWith(rate.transform, "Later", new(0.5f, 0), new(0, 60), new(170, 64), "以后", 26).GetComponent<Button>()!.onClick.AddListener(m.Later);
        ButtonWith(rate.transform, "nothanks", new(0.5f, 0), new(190, 60), new(170, 64), "不了", 26).GetComponent<Button>()!.onClick.AddListener(m.nothanks);
        rate.SetActive(false);
        m.ratepanel = rate;

        // Reward panel: a short grow-and-settle animation that ends by paying the reward out.
        var reward = Panel(root, "Moneyrewordbt", new(0.5f, 0.5f), new(0, 60), new(360, 120), new Color(1f, 0.93f, 0.55f, 0.97f));
        Widgets.Label(reward.transform, "Reward", new(0.5f, 0.5f), Vector2.Zero, new(340, 100), Manage.RewardText, 48, RewardInk, TextAnchor.MiddleCenter);
        Widgets.Animated(reward, RewardController()).fad.modfightbutton = m.MsgAide;
        reward.SetActive(false);
        m.Moneyrewordbt = reward;

        // The battle-screen slide: "back" true while preparing, false during the fight.
        // The mode animation's end of "back to placing" hides the help line once the help is past its first stage.
        var (modeFad, modeAnim) = Widgets.Animated(canvasGo, ModeController());
        modeFad.modfightbutton = m.MsgAide;
        m.Modefight = modeAnim;
        return canvasGo;
    }

    static AnimatorController? rewardController, modeController;

    /// <summary>The reward panel's one-shot animation: it pops in and pays out at its end.</summary>
    static AnimatorController RewardController()
    {
        if (rewardController is not null) return rewardController;
        var clip = new AnimationClip("reward pop", 1.2f, loop: false)
            .SetCurve("", typeof(CanvasGroup), "alpha", new[] { new FloatKey(0f, 0f), new FloatKey(0.2f, 1f), new FloatKey(1.2f, 1f) })
            .AddEvent(1f, "addrewordmoney");
        var c = new AnimatorController("reward");
        var layer = c.AddLayer();
        var pop = layer.AddState("pop", clip);
        var done = layer.AddState("done", null);
        pop.AddTransition(done).AtExitTime(1f);
        rewardController = c;
        return c;
    }

    /// <summary>The battle screen's mode animation: "back" false fades the category row out for the fight, true brings it back.</summary>
    static AnimatorController ModeController()
    {
        if (modeController is not null) return modeController;
        var c = new AnimatorController("Modefight").AddParameter(AnimationNames.Back, true);
        var layer = c.AddLayer();
        var show = new AnimationClip("top bar in", 0.3f, loop: false)
            .SetCurve(TopBarName, typeof(CanvasGroup), "alpha", new[] { new FloatKey(0f, 0f), new FloatKey(0.3f, 1f) })
            .AddEvent(1f, "DesactiveMsgaide");
        var hide = new AnimationClip("top bar out", 0.3f, loop: false)
            .SetCurve(TopBarName, typeof(CanvasGroup), "alpha", new[] { new FloatKey(0f, 1f), new FloatKey(0.3f, 0f) });
        var placing = layer.AddState("placing", show);
        var fighting = layer.AddState("fighting", hide);
        placing.AddTransition(fighting).When(AnimationNames.Back, false);
        fighting.AddTransition(placing).When(AnimationNames.Back, true);
        modeController = c;
        return c;
    }

    static void Joy(Transform parent, CameraControl cam, string type, string label, Vector2 pos)
    {
        var b = ButtonWith(parent, type, new(0.5f, 0.5f), pos, new(64, 64), label, 26, new Color(1f, 1f, 1f, 0.85f));
        var ph = b.AddComponent<PointerHandlers>();
        ph.onPointerDown.AddListener(cam.JoustickpointerDown, type);
        ph.onPointerUp.AddListener(cam.Joustickpointerup, type);
    }

    static GameObject Panel(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color colour)
    {
        var go = Widgets.Panel(parent, name, anchor, pos, size, colour, 16);
        Edged(go.GetComponent<Image>()!);
        go.AddComponent<CanvasGroup>();
        return go;
    }

    /// <summary>The dark edge of the battle screen's buttons and panels, which keeps them visible on the palest ground.</summary>
    public static readonly Color EdgeColour = new(0.10f, 0.11f, 0.14f, 0.85f);
    /// <summary>Width of that edge in canvas units.</summary>
    public const float EdgeWidth = 2.5f;

    /// <summary>Gives a control over the field the battle screen's dark edge, so it shows on every map's ground.</summary>
    internal static void Edged(Image image)
    {
        image.outlineColor = EdgeColour;
        image.outlineWidth = EdgeWidth;
    }

    // The battle screen's buttons: white unless given a colour, a little less round than the menu's, with a dark edge.
    static GameObject ButtonWith(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, string label, float fontSize, Color? colour = null)
    {
        var b = Widgets.Button(parent, name, anchor, pos, size, label, fontSize, colour, radius: 12);
        Edged(b.image!);
        return b.gameObject;
    }
}
