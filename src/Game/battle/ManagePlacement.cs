using System.Numerics;
using Tumblewar.Engine;

namespace Tumblewar.Game;

// Choosing a fighter type, placing fighters by tap within the budget, undo and clear.
public sealed partial class Manage
{
    const string HighlightHtml = "#22A4DD";

    /// <summary>A category button was pressed: opens its group of fighter buttons, or closes it when it was open.</summary>
    public void FighterSelction(Button bt)
    {
        audiomanage.instance?.PlaySound("BTsoud");
        MsgAide?.SetActive(false);
        if (bt == Lastbtslected)
        {
            Paint(bt, Color.white);
            PanelFighter?.SetActive(false);
            Lastbtslected = null;
            return;
        }
        ColorUtility.TryParseHtmlString(HighlightHtml, out var blue);
        Paint(bt, blue);
        if (Lastbtslected is not null) Paint(Lastbtslected, Color.white);
        if (PanelFighter is not null)
        {
            PanelFighter.SetActive(true);
            var t = PanelFighter.transform;
            for (int i = 0; i < t.childCount; i++)
            {
                var ch = t.GetChild(i).gameObject;
                ch.SetActive(ch.name == bt.gameObject.name);
            }
        }
        Lastbtslected = bt;
    }

    static void Paint(Button b, Color c)
    {
        var img = b.GetComponent<Image>();
        if (img is not null) img.color = c;
    }

    /// <summary>A fighter button was pressed: taps now place fighters of type <paramref name="Nametag"/>.</summary>
    public void GetfighterName(string Nametag)
    {
        audiomanage.instance?.PlaySound("BTsoud");
        if (fighterName is not null) fighterName.text = Nametag;
        var prefs = Engine.Prefs;
        if (prefs.GetString("Aide") == "Selected")
        {
            if (Namelevl != "")
            {
                SetAide("点击绿色区域添加你选择的项目");
                bleupart?.SetActive(true);
            }
            else
            {
                SetAide("选择任何区域并单击它以添加选定的项目");
                bleupart?.SetActive(true);
                redPart?.SetActive(true);
            }
            MsgAide?.SetActive(true);
            prefs.SetString("Aide", "Clicking");
            prefs.SetInt("Dointro", prefs.GetInt("Dointro") + 1);
        }
        else
        {
            bleupart?.SetActive(true);
            if (Namelevl == "") redPart?.SetActive(true);
        }
        if (Lastbtslected is not null) Paint(Lastbtslected, Color.white);
        Lastbtslected = null;
        PanelFighter?.SetActive(false);
    }

    void SetAide(string message)
    {
        var txt = MsgAide?.GetComponentInChildren<Text>(true);
        if (txt is not null) txt.text = message;
    }

    /// <summary>Shows the first help message on the first frame of a battle scene whose help stage is "".</summary>
    void ShowFirstHelp()
    {
        var prefs = Engine.Prefs;
        if (prefs.GetString("Aide") != "") return;
        SetAide("使用顶部的菜单选择您的项目");
        MsgAide?.SetActive(true);
        prefs.SetString("Aide", "Selected");
    }

    void GetTouchInput()
    {
        var input = Input;
        for (int i = 0; i < input.touchCount; i++)
        {
            var t = input.GetTouch(i);
            switch (t.phase)
            {
                case TouchPhase.Began:
                    toutchmoving = UiQuery.TouchOverControl(Engine, t);
                    break;
                case TouchPhase.Moved:
                    toutchmoving = true;
                    break;
                case TouchPhase.Stationary:
                    acumTime += t.deltaTime;
                    break;
                case TouchPhase.Ended:
                    Spawplayer(toutchmoving, acumTime, t.position);
                    acumTime = 0f;
                    break;
            }
        }
    }

    /// <summary>Judges an ended touch: a short, still tap outside the controls places a fighter or takes one over.</summary>
    void Spawplayer(bool toutchbool, float acumTime, Vector2 point)
    {
        if (!(acumTime <= 0.3f) || toutchbool) return;
        var cam = Camera.main;
        if (cam is null) return;
        if (!Physics.Raycast(cam.ScreenPointToRay(point), out var hit, 100f)) return;
        string type = fighterName?.text ?? "";
        if (!stopspaw)
        {
            if (hit.collider.CompareTag(Tags.Redpart) && Namelevl == "")
            {
                Spaw(hit.point, true, type, false);
                addtospawfigher(hit.point, true, type, Teams.Red + indexred);
            }
            else if (hit.collider.CompareTag(Tags.Bleupart))
            {
                Spaw(hit.point, false, type, false);
            }
        }
        var part = hit.collider.GetComponent<CalculeCollusion>();
        if (part?.rootPuppet is GameObject f)
        {
            if (Namelevl == "" ? f.CompareTag(Teams.Bleu) || f.CompareTag(Teams.Red) : f.CompareTag(Teams.Bleu))
                thirdPerclickon(f);
        }
    }

    /// <summary>Refreshes the balance line: the adventure balance, or nothing in the sandbox.</summary>
    public void Budjet()
    {
        if (MoneyTxt is null) return;
        MoneyTxt.text = Namelevl != "" ? "你的余额 : " + Money + "元" : "";
    }

    /// <summary>Undoes the last placement.</summary>
    /// <remarks>
    /// When the fighter of the last roster entry is not on the field (a replay has not brought it
    /// back yet), the entry is still dropped and its name counter stepped back only if a registry
    /// entry was removed, so undo never leaves a roster entry that nothing can remove.
    /// </remarks>
    public void deletelastfighter()
    {
        MsgAide?.SetActive(false);
        if (FighterAdded.Count == 0) return;
        var e = FighterAdded[^1];
        if (e.tag)
        {
            if (RemoveByName(LstRed, e.name)) indexred--;
        }
        else if (RemoveByName(LstBleu, e.name)) indexbleu--;

        GameObject? fighter = null;
        if (AllFighterInscene is not null)
        {
            var t = AllFighterInscene.transform;
            for (int i = 0; i < t.childCount; i++)
            {
                var root = t.GetChild(i).gameObject;
                if ((root.CompareTag(Teams.Bleu) || root.CompareTag(Teams.Red)) && root.transform.childCount > 2
                    && root.transform.GetChild(2).gameObject.name == e.name)
                {
                    fighter = root;
                    break;
                }
            }
        }
        if (fighter is not null)
        {
            var cp = fighter.transform.GetChild(2).gameObject.GetComponent<controlPlayers>();
            if (Namelevl != "" && cp is not null)
            {
                Money += cp.Price;
                Budjet();
            }
            if (cp is not null && cp.thirdperson) cp.exittherdper();
            DestroyImmediate(fighter);
        }
        FighterAdded.RemoveAt(FighterAdded.Count - 1);
    }

    static bool RemoveByName(KdTree<Transform> registry, string name)
    {
        for (int i = 0; i < registry.Count; i++)
        {
            if (registry[i].gameObject.name == name)
            {
                registry.RemoveAt(i);
                return true;
            }
        }
        return false;
    }

    /// <summary>Clears the battlefield; in the adventure mode the level's enemies come back with a fresh budget.</summary>
    public void clearbutton()
    {
        audiomanage.instance?.PlaySound("BTsoud");
        MsgAide?.SetActive(false);
        clear(true);
        if (Namelevl != "" && !Stfight && indexofobj >= 0 && indexofobj < LevlCobinison.Count)
        {
            var tpl = LevlCobinison[indexofobj];
            var group = Instantiate(tpl, tpl.transform.position, Quaternion.Identity);
            Loidfighter(group);
        }
    }
}
