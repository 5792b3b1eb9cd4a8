using System.Collections;
using Tumblewar.Engine;

namespace Tumblewar.Game;

// The cycle of one battle: start (behind the rating prompt), end-of-match check and result,
// preparing the next battle (next level, retry, replay), going home and the advert counters.
public sealed partial class Manage
{
    /// <summary>The start button.</summary>
    public void Startfigt()
    {
        audiomanage.instance?.PlaySound("BTsoud");
        MsgAide?.SetActive(false);
        if (Lastbtslected is not null)
        {
            PanelFighter?.SetActive(false);
            Paint(Lastbtslected, Color.white);
            Lastbtslected = null;
        }
        var app = audiomanage.instance;
        if (Engine.Prefs.GetString("Rate") != "Done" && app is not null)
        {
            if (RateMoment == app.RateCounter)
            {
                ratepanel?.SetActive(true);
                return;
            }
            app.RateCounter++;
        }
        StartFunction();
    }

    /// <summary>Rating prompt: rate now. Only http and https addresses are opened.</summary>
    public void Rate(string url)
    {
        audiomanage.instance?.PlaySound("BTsoud");
        Engine.Device.OpenUrl(url);
        ratepanel?.SetActive(false);
        Engine.Prefs.SetString("Rate", "Done");
    }

    /// <summary>Rating prompt: ask again later.</summary>
    public void Later()
    {
        ratepanel?.SetActive(false);
        if (audiomanage.instance is { } app) app.RateCounter = 0;
        RateMoment = 10;
    }

    /// <summary>Rating prompt: no thanks.</summary>
    public void nothanks()
    {
        ratepanel?.SetActive(false);
        if (audiomanage.instance is { } app) app.RateCounter++;
    }

    void StartFunction()
    {
        var prefs = Engine.Prefs;
        if (prefs.GetInt("watchads") == 1) prefs.SetInt("backADsreword", prefs.GetInt("backADsreword") + 1);
        btStart?.SetActive(false);
        btClean?.SetActive(false);
        if (MoneyTxt is not null) MoneyTxt.text = "";
        stopspaw = true;
        Stfight = true;
        if (Modefight is not null)
        {
            Modefight.enabled = true;
            Modefight.SetBool(AnimationNames.Back, false);
        }
        bleupart?.SetActive(false);
        redPart?.SetActive(false);
        var app = audiomanage.instance;
        app?.StopSound("MusicMenu");
        app?.PlaySound("MusicFight");
        lastFightClear?.SetActive(false);
        if (thirdperson) Cam?.btAttack?.SetActive(true);
    }

    CameraControl? Cam => MainCamera?.GetComponent<CameraControl>();

    void MatchFinish()
    {
        if (!Stfight) return;
        int red = LstRed.Count, bleu = LstBleu.Count;
        if (red > 0 && bleu > 0) return;
        var app = audiomanage.instance;
        app?.StopSound("MusicFight");
        app?.PlaySound("鼓");
        Stfight = false;
        slowmon = false;
        PanelNextLevel = true;
        joystick?.SetActive(false);
        if (Perf is not null) Perf.enabled = false;
        if (Perf2 is not null) Perf2.enabled = false;
        var cam = Cam;
        if (cam is not null)
        {
            cam.btAttack?.SetActive(false);
            cam.restButmove();
        }
        var (text, next, retry, replay) = MatchResult(red, bleu, Namelevl != "");
        if (MsgTxt is not null) MsgTxt.text = text;
        btnext?.SetActive(next);
        btRetray?.SetActive(retry);
        btreplay?.SetActive(replay);
        if (Namelevl != "")
        {
            if (red == 0 && bleu > 0) MoneyAds = 0;
            else if (bleu == 0 && red > 0) OfferAdvert();
        }
    }

    /// <summary>The result text and which of next, retry and replay show, from the two team counts.</summary>
    internal static (string text, bool next, bool retry, bool replay) MatchResult(int red, int bleu, bool adventure)
    {
        if (red == 0 && bleu == 0) return ("画", false, adventure, !adventure);
        if (red == 0) return adventure ? ("胜利", true, false, false) : ("绿色胜利", false, false, true);
        return adventure ? ("失败", false, true, false) : ("橙色胜利", false, false, true);
    }

    void OfferAdvert()
    {
        var prefs = Engine.Prefs;
        if (prefs.GetInt("watchads") == 1 && prefs.GetInt("backADsreword") == 6)
        {
            prefs.SetInt("watchads", 0);
            prefs.SetInt("backADsreword", 0);
        }
        else if (prefs.GetInt("watchads") != 1)
        {
            btnads?.SetActive(true);
        }
    }

    /// <summary>Prepares the next battle: "Next" advances the level, "Retray" reloads it, anything else replays the sandbox roster.</summary>
    public void Next(string tag)
    {
        Adsmanage();
        var app = audiomanage.instance;
        app?.PlaySound("BTsoud");
        app?.PlaySound("MusicMenu");
        PNLmodefight?.SetActive(false);
        Modefight?.SetBool(AnimationNames.Back, true);
        btStart?.SetActive(true);
        btClean?.SetActive(true);
        joystick?.SetActive(true);
        if (BtslowTxt is not null) BtslowTxt.text = "慢的";
        btnads?.SetActive(false);
        LeaveBut?.SetActive(false);
        lastFightClear?.SetActive(true);
        if (Perf is not null) Perf.enabled = true;
        if (Perf2 is not null) Perf2.enabled = true;
        if (Time.timeScale < 1f)
        {
            EndSpeedUp();
            SetTimeScale(Engine, 1f);
            slowmon = false;
            if (AUDS is not null) AUDS.pitch = 1f;
        }
        clear(false);
        if (tag == "Retray")
        {
            RetryLevel();
            addmoneyReword();
            cntanimationmoney = 0;
            if (MoneyWon is not null) MoneyWon.text = "";
        }
        if (tag == "Next") NextLevelLoad();
        if (fighterName is not null) fighterName.text = "";
        NextLevel?.SetActive(false);
        stopspaw = false;
        Cam?.Restpos();
        if (tag != "Next") StartCoroutine(restructe());
        else FighterAdded.Clear();
    }

    /// <summary>Sets the time scale with the physics step and maximum frame step that keep 50 physics steps per real second.</summary>
    internal static void SetTimeScale(GameEngine engine, float scale)
    {
        var t = engine.Time;
        t.timeScale = scale;
        t.fixedDeltaTime = 0.02f * t.timeScale;
        t.maximumDeltaTime = 0.15f * t.timeScale;
    }

    void addmoneyReword()
    {
        var app = audiomanage.instance;
        if (app is not null && app.addmoney)
        {
            app.addmoney = false;
            Moneyrewordbt?.SetActive(true);
        }
    }

    void Adsmanage()
    {
        var prefs = Engine.Prefs;
        int ads = prefs.GetInt("Ads") + 1;
        prefs.SetInt("Ads", ads);
        var app = audiomanage.instance;
        if (ads == 3) app?.Showvantriintercialads();
        if (ads == 6)
        {
            app?.showinter();
            prefs.SetInt("Ads", 0);
        }
    }

    /// <summary>Brings the roster back one fighter every 0.05 s of game time.</summary>
    /// <remarks>
    /// Placement and undo stay possible while the replay runs. The walk covers the entries that were
    /// in the roster when it began and reads them live: an entry that undo removed before its turn
    /// is not brought back, and fighters placed meanwhile are not placed a second time.
    /// </remarks>
    IEnumerator restructe()
    {
        var entries = FighterAdded.ToArray();
        foreach (var e in entries)
        {
            if (!FighterAdded.Contains(e)) continue;
            Spaw(e.pos, e.tag, e.typeFighter, true);
            yield return new WaitForSeconds(0.05f);
        }
    }

    /// <summary>The home button: stops the fight and asks the app controller for the quit dialog.</summary>
    public void Home()
    {
        audiomanage.instance?.PlaySound("BTsoud");
        Stfight = false;
        if (audiomanage.instance is { } app) app.clikExit = true;
    }

    /// <summary>The watch-an-advert button.</summary>
    public void clikads()
    {
        if (Engine.Device.NetworkReachable) audiomanage.instance?.ShowvantriintReword();
        btnads?.SetActive(false);
    }

    /// <summary>What the reward counter reaches and the reward panel shows: the 100 that a completed rewarded advert pays.</summary>
    internal const string RewardText = "+100元";

    void MoneyAddanimation()
    {
        var app = audiomanage.instance;
        if (app is null || !app.addmoney || MoneyWon is null) return;
        if (MoneyWon.text == RewardText) return;
        cntanimationmoney += 5;
        MoneyWon.text = "+" + cntanimationmoney + "元";
    }
}
