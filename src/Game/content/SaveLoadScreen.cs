using System.Globalization;
using System.Numerics;
using Tumblewar.Engine;

namespace Tumblewar.Game;

/// <summary>
/// The sandbox battle screen's 保存 and 载入: two buttons under the left column, shown while fighters can be placed,
/// and their dialogs, each over a veil that keeps taps off the field while it is open.
/// </summary>
public static class SaveLoadScreen
{
    /// <summary>Rows of saved battles on one page of the load dialog.</summary>
    public const int RowsPerPage = 5;

    static readonly Color Veil = new(0.02f, 0.03f, 0.05f, 0.45f);
    static readonly Color FieldColour = new(0.90f, 0.91f, 0.93f);

    /// <summary>Builds the buttons and dialogs on <paramref name="canvas"/>, bound to <paramref name="m"/> and <paramref name="store"/>.</summary>
    public static (SavePanel save, LoadPanel load) Build(Transform canvas, Manage m, SavedBattles store)
    {
        // Under 主页 in the left column, half its width each; they come and go with 撤销, which shows while placing.
        // Made before the dialogs, so that an open dialog's veil covers them.
        var buttons = Widgets.Fill(canvas, "SaveLoad");
        var save = SaveDialog(canvas, m, store);
        var load = LoadDialog(canvas, m, store);
        // Between 主页 and the banner along the bottom edge, with the battle screen's dark edge over the field.
        var bSave = Button(buttons.transform, "btSave", new(0, 0.5f), new(57, -265), new(82, 50), "保存", 24);
        bSave.onClick.AddListener(save.Open);
        var bLoad = Button(buttons.transform, "btLoad", new(0, 0.5f), new(143, -265), new(82, 50), "载入", 24);
        bLoad.onClick.AddListener(load.Open);
        BattleScreen.Edged(bSave.image!);
        BattleScreen.Edged(bLoad.image!);
        var follow = buttons.AddComponent<ShownWhilePlacing>();
        follow.manage = m;
        follow.buttons = [bSave.gameObject, bLoad.gameObject];
        return (save, load);
    }

    static SavePanel SaveDialog(Transform canvas, Manage m, SavedBattles store)
    {
        var root = VeiledRoot(canvas, "SavePanel");
        var card = Widgets.Panel(root.transform, "Card", new(0.5f, 0.5f), new(0, 30), new(640, 320), Widgets.Card, 16);
        Widgets.Label(card.transform, "Title", new(0.5f, 1), new(0, -40), new(600, 48), "保存战斗", 32, Widgets.Ink);
        var box = Widgets.Panel(card.transform, "Field", new(0.5f, 1), new(0, -112), new(560, 60), FieldColour, 10);
        var placeholder = Widgets.Label(box.transform, "Placeholder", new(0, 0.5f), new(20, 0), new(530, 52), "", 26, Widgets.Muted, TextAnchor.MiddleLeft, new Vector2(0, 0.5f));
        var field = Widgets.Label(box.transform, "Text", new(0, 0.5f), new(16, 0), new(530, 52), "|", 26, Widgets.Ink, TextAnchor.MiddleLeft, new Vector2(0, 0.5f));
        Widgets.Label(card.transform, "Hint", new(0.5f, 1), new(0, -164), new(600, 30), "输入名字，或直接保存，使用上面的日期名字", 18, Widgets.Muted);
        var message = Widgets.Label(card.transform, "Message", new(0.5f, 1), new(0, -200), new(600, 34), "", 20, LoadPanel.ProblemInk);
        var panel = root.AddComponent<SavePanel>();
        panel.manage = m;
        panel.store = store;
        panel.field = field;
        panel.placeholder = placeholder;
        panel.message = message;
        Button(card.transform, "btSaveConfirm", new(0.5f, 0), new(-110, 50), new(190, 64), "保存", 28, Widgets.Accent).onClick.AddListener(panel.Confirm);
        Button(card.transform, "btSaveCancel", new(0.5f, 0), new(110, 50), new(190, 64), "取消", 28).onClick.AddListener(panel.Cancel);
        root.SetActive(false);
        return panel;
    }

    static LoadPanel LoadDialog(Transform canvas, Manage m, SavedBattles store)
    {
        var root = VeiledRoot(canvas, "LoadPanel");
        var card = Widgets.Panel(root.transform, "Card", new(0.5f, 0.5f), new(0, 20), new(780, 560), Widgets.Card, 16);
        Widgets.Label(card.transform, "Title", new(0.5f, 1), new(0, -38), new(740, 48), "载入战斗", 32, Widgets.Ink);
        var panel = root.AddComponent<LoadPanel>();
        panel.manage = m;
        panel.store = store;
        for (int k = 0; k < RowsPerPage; k++)
        {
            var row = Widgets.Panel(card.transform, "LoadRow" + k.ToString(CultureInfo.InvariantCulture), new(0.5f, 1), new(0, -108 - k * 74), new(720, 66), Color.white, 10);
            var button = row.AddComponent<Button>();
            var name = Widgets.Label(row.transform, "Name", new(0, 0.5f), new(18, 12), new(680, 32), "", 24, Widgets.Ink, TextAnchor.MiddleLeft, new Vector2(0, 0.5f));
            var detail = Widgets.Label(row.transform, "Detail", new(0, 0.5f), new(18, -16), new(680, 26), "", 18, LoadPanel.DetailInk, TextAnchor.MiddleLeft, new Vector2(0, 0.5f));
            button.onClick.AddListener(panel.Choose, k.ToString(CultureInfo.InvariantCulture));
            panel.rows.Add((button, name, detail));
        }
        panel.emptyText = Widgets.Label(card.transform, "Empty", new(0.5f, 0.5f), new(0, 20), new(700, 48), "", 26, Widgets.Muted);
        panel.previous = Button(card.transform, "btLoadPrevious", new(0.5f, 0), new(-250, 46), new(150, 60), "上一页", 24);
        panel.previous.onClick.AddListener(panel.Turn, "-1");
        panel.pageText = Widgets.Label(card.transform, "Page", new(0.5f, 0), new(-110, 46), new(120, 60), "", 24, Widgets.Ink);
        panel.next = Button(card.transform, "btLoadNext", new(0.5f, 0), new(30, 46), new(150, 60), "下一页", 24);
        panel.next.onClick.AddListener(panel.Turn, "1");
        Button(card.transform, "btLoadClose", new(0.5f, 0), new(240, 46), new(170, 60), "关闭", 26).onClick.AddListener(panel.Close);
        root.SetActive(false);
        return panel;
    }

    // A dialog's root: it covers the whole screen with a dim veil that catches every tap outside the dialog's card.
    static GameObject VeiledRoot(Transform canvas, string name)
    {
        var root = Widgets.Fill(canvas, name);
        root.AddComponent<Image>().color = Veil;
        return root;
    }

    static Button Button(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, string label, float fontSize, Color? colour = null)
        => Widgets.Button(parent, name, anchor, pos, size, label, fontSize, colour, radius: 12);
}
