using System.Globalization;
using Tumblewar.Engine;

namespace Tumblewar.Game;

/// <summary>
/// The sandbox's load dialog: the saved battles, newest first, a page of rows at a time, each with its name, when it
/// was saved, its map and each team's fighters. A file that cannot be used shows its fault and cannot be chosen.
/// Only the files of the page shown are read, once per opening, so a folder of many or large files opens at once.
/// </summary>
public sealed class LoadPanel : Behaviour
{
    /// <summary>The battle manager the chosen battle goes to.</summary>
    public Manage? manage;
    /// <summary>The folder of saved battles.</summary>
    public SavedBattles? store;
    /// <summary>One row per place on a page: its button, its name and its summary line.</summary>
    public List<(Button button, Text name, Text detail)> rows = new();
    /// <summary>"page of pages".</summary>
    public Text? pageText;
    /// <summary>Shown when there is nothing to list.</summary>
    public Text? emptyText;
    /// <summary>The previous- and next-page buttons.</summary>
    public Button? previous, next;

    /// <summary>Ink of a row's summary line, and of the fault of a file that cannot be used.</summary>
    public static readonly Color DetailInk = new(0.35f, 0.37f, 0.42f), ProblemInk = new(0.80f, 0.15f, 0.12f);

    List<SavedBattleEntry> entries = new();
    readonly Dictionary<string, SavedBattle> read = new(StringComparer.Ordinal);
    int page;

    /// <summary>The saved battles as listed at the last opening.</summary>
    public IReadOnlyList<SavedBattleEntry> Entries => entries;

    /// <summary>The page shown, from 0.</summary>
    public int Page => page;

    int Pages => Math.Max(1, (entries.Count + Math.Max(1, rows.Count) - 1) / Math.Max(1, rows.Count));

    /// <summary>The 载入 button of the battle screen: lists the folder afresh and shows the first page.</summary>
    public void Open()
    {
        audiomanage.instance?.PlaySound("BTsoud");
        entries = store?.List() ?? new List<SavedBattleEntry>();
        read.Clear();
        page = 0;
        gameObject.SetActive(true);
        Show();
    }

    /// <summary>The dialog's 关闭 button.</summary>
    public void Close()
    {
        audiomanage.instance?.PlaySound("BTsoud");
        gameObject.SetActive(false);
    }

    /// <summary>The page buttons: "-1" for the previous page, "1" for the next.</summary>
    public void Turn(string by)
    {
        audiomanage.instance?.PlaySound("BTsoud");
        page = Math.Clamp(page + int.Parse(by, CultureInfo.InvariantCulture), 0, Pages - 1);
        Show();
    }

    /// <summary>A row's button: <paramref name="row"/> is its place on the page ("0" for the first); loads its battle.</summary>
    public void Choose(string row)
    {
        audiomanage.instance?.PlaySound("BTsoud");
        int i = page * rows.Count + int.Parse(row, CultureInfo.InvariantCulture);
        if (manage is null || i < 0 || i >= entries.Count || Read(entries[i]).Battle is not { } battle) return;
        gameObject.SetActive(false);
        manage.LoadBattle(battle);
        manage.Note("已载入「" + MessageText.Show(entries[i].Name, 24) + "」");
    }

    /// <summary>The saved battle at <paramref name="index"/> of the list, read on first asking.</summary>
    public SavedBattle Read(int index) => Read(entries[index]);

    SavedBattle Read(SavedBattleEntry e)
    {
        if (read.TryGetValue(e.Path, out var r)) return r;
        r = store!.Read(e);
        read[e.Path] = r;
        return r;
    }

    void Show()
    {
        for (int k = 0; k < rows.Count; k++)
        {
            var (button, name, detail) = rows[k];
            int i = page * rows.Count + k;
            button.gameObject.SetActive(i < entries.Count);
            if (i >= entries.Count) continue;
            var saved = Read(entries[i]);
            name.text = MessageText.Show(entries[i].Name, 24);
            string when = entries[i].Written == DateTime.MinValue ? "" : entries[i].Written.ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture) + "  ·  ";
            if (saved.Battle is { } b)
            {
                detail.text = when + SaveTexts.Summary(b);
                detail.color = DetailInk;
                button.interactable = true;
            }
            else
            {
                detail.text = when + (saved.Problem is { } p ? SaveTexts.Problem(p) : "文件已损坏");
                detail.color = ProblemInk;
                button.interactable = false;
            }
        }
        if (emptyText is not null) emptyText.text = entries.Count == 0 ? "还没有保存的战斗" : "";
        if (pageText is not null) pageText.text = entries.Count == 0 ? "" : (page + 1).ToString(CultureInfo.InvariantCulture) + " / " + Pages.ToString(CultureInfo.InvariantCulture);
        if (previous is not null) previous.interactable = page > 0;
        if (next is not null) next.interactable = page < Pages - 1;
    }
}
