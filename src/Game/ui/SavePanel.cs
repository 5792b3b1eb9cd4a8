using System.Globalization;
using System.Text;
using Tumblewar.Engine;

namespace Tumblewar.Game;

/// <summary>
/// The sandbox's save dialog: the player types a name (or keeps the dated one offered) and saves the set-up as a
/// battle file. While it is open the keyboard types into the name and moves nothing else; enter saves, escape
/// closes. A name in use is replaced only when the save is pressed a second time.
/// </summary>
public sealed class SavePanel : Behaviour
{
    /// <summary>The battle manager whose set-up is saved.</summary>
    public Manage? manage;
    /// <summary>The folder the battle goes to.</summary>
    public SavedBattles? store;
    /// <summary>The typed name, with a caret.</summary>
    public Text? field;
    /// <summary>The name taken when nothing is typed, shown in grey in the empty field.</summary>
    public Text? placeholder;
    /// <summary>What went wrong, or what a second press will do.</summary>
    public Text? message;
    /// <summary>The local time a default name is made of (tests set it).</summary>
    public Func<DateTime> clock = () => DateTime.Now;

    readonly StringBuilder typed = new();
    string defaultName = "";
    string? replaceOnSecondPress;
    bool holdsKeys;

    /// <summary>The name as typed so far.</summary>
    public string Typed => typed.ToString();

    /// <summary>The 保存 button of the battle screen: opens the dialog with an empty name and a fresh dated default.</summary>
    public void Open()
    {
        audiomanage.instance?.PlaySound("BTsoud");
        typed.Clear();
        defaultName = SavedBattles.DefaultName(clock());
        replaceOnSecondPress = null;
        Say("");
        gameObject.SetActive(true);
        Input.TextFocus = true;
        holdsKeys = true;
        Refresh();
    }

    /// <summary>The dialog's 取消 button (and escape): closes without saving.</summary>
    public void Cancel()
    {
        audiomanage.instance?.PlaySound("BTsoud");
        Close();
    }

    /// <summary>The dialog's 保存 button (and enter): saves under the typed name, or the default one when none is typed.</summary>
    public void Confirm()
    {
        audiomanage.instance?.PlaySound("BTsoud");
        if (manage is null || store is null) return;
        string? name = typed.ToString().Trim().Length == 0 ? defaultName : SavedBattles.SafeName(typed.ToString());
        if (name is null)
        {
            Say("名字不能超过 " + SavedBattles.MaxNameLength.ToString(CultureInfo.InvariantCulture) + " 个字");
            return;
        }
        var battle = manage.SetUpAsBattle(SavedBattles.TimeLimit);
        if (battle.bleu.Count == 0 || battle.red.Count == 0)
        {
            Say("两队都至少要有一名战士才能保存");
            return;
        }
        if (store.Exists(name) && replaceOnSecondPress != name)
        {
            replaceOnSecondPress = name;
            Say("已有同名的战斗，再按一次保存将替换它");
            return;
        }
        try
        {
            store.Save(name, battle);
        }
        catch (BattleFileException e)
        {
            Say("无法保存：" + SaveTexts.Problem(e));
            return;
        }
        catch (IOException)
        {
            Say("无法保存：文件夹不能写入");
            return;
        }
        Close();
        manage.Note("已保存「" + name + "」");
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        var text = Input.inputString;
        if (text.Length == 0) return;
        foreach (var c in text)
        {
            switch (c)
            {
                case '\b':
                    if (typed.Length > 0) typed.Length -= typed.Length > 1 && char.IsLowSurrogate(typed[^1]) ? 2 : 1;
                    replaceOnSecondPress = null;
                    break;
                case '\n':
                    Confirm();
                    break;
                case '\u001b':
                    Cancel();
                    break;
                default:
                    if (!SavedBattles.NameCharacter(c)) Say("名字只能用文字、数字、空格、- 和 _");
                    else if (typed.Length >= SavedBattles.MaxNameLength) Say("名字不能超过 " + SavedBattles.MaxNameLength.ToString(CultureInfo.InvariantCulture) + " 个字");
                    else
                    {
                        typed.Append(c);
                        replaceOnSecondPress = null;
                    }
                    break;
            }
            // A save or a cancel closed the dialog: what was typed after it goes nowhere.
            if (!gameObject.activeSelf) return;
        }
        Refresh();
    }

    /// <inheritdoc/>
    protected override void OnDisable() => Release();

    /// <inheritdoc/>
    protected override void OnDestroy() => Release();

    void Close()
    {
        Release();
        gameObject.SetActive(false);
    }

    // Gives the keys back to the camera and the dialogs, once.
    void Release()
    {
        if (!holdsKeys) return;
        holdsKeys = false;
        Input.TextFocus = false;
    }

    void Say(string s)
    {
        if (message is not null) message.text = s;
    }

    void Refresh()
    {
        if (field is not null) field.text = typed + "|";
        if (placeholder is not null) placeholder.text = typed.Length == 0 ? defaultName : "";
    }
}
