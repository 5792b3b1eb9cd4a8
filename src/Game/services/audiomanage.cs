using System.Collections;
using Tumblewar.Engine;

namespace Tumblewar.Game;

#pragma warning disable CS8981 // the app controller keeps its established lower-case name
/// <summary>
/// The app controller: lives for the whole run on an object that survives scene loads. Holds the
/// sound registry, the values that cross scene loads, the quit dialog and consent panels, and the
/// adverts (banner, interstitial, placements with their listener, consent metadata, social set-up).
/// Reached through <see cref="instance"/>, which belongs to the running engine.
/// </summary>
public sealed class audiomanage : Behaviour, IPlacementListener
#pragma warning restore CS8981
{
    // The class-wide controller, kept per engine so engines running side by side (tests) do not share it.
    sealed class Slot
    {
        public audiomanage? controller;
    }

    /// <summary>The first controller created in the running engine; never cleared.</summary>
    public static audiomanage? instance
    {
        get => GameEngine.HasCurrent ? GameEngine.Current.TryService<Slot>()?.controller : null;
        set => GameEngine.Current.Service(static _ => new Slot()).controller = value;
    }

    /// <summary>Every fighter template of both teams.</summary>
    public List<GameObject> listFighter = new();
    /// <summary>The sound registry in its fixed order (the fifth follows slow motion).</summary>
    public Sound[] ListSound = [];
    /// <summary>The menu panel that is open now.</summary>
    public GameObject? PanelOpend;
    /// <summary>Adventure level to play; "" means a sandbox battle.</summary>
    public string LevelName = "";
    /// <summary>Sandbox map to load when <see cref="LevelName"/> is "".</summary>
    public string MapName = "";
    /// <summary>Request to show the consent panel; served and cleared by the frame step.</summary>
    public bool showPrivacy;
    /// <summary>The battle scene's fade panel.</summary>
    public GameObject? fad;
    /// <summary>The splash panel.</summary>
    public GameObject? PanelSplash;
    /// <summary>The consent panel.</summary>
    public GameObject? priv;
    /// <summary>The quit dialog.</summary>
    public GameObject? back;
    /// <summary>Request to open the quit dialog; served and cleared by the frame step.</summary>
    public bool clikExit;
    /// <summary>Game id for the placement advert provider.</summary>
    public string Vantriid = "";
    string Rewordid = "rewardedVideo";
    /// <summary>The quit dialog was cancelled.</summary>
    public bool QuitMenuCanceld;
    /// <summary>A reward of money is due.</summary>
    public bool addmoney;
    /// <summary>Fight starts counted for the rating prompt, for this run.</summary>
    public int RateCounter;
    /// <summary>Banner ad unit id.</summary>
    public string baner = "";
    InterstitialAd? interad;
    BannerView? bannerV;
    /// <summary>Interstitial ad unit id.</summary>
    public string inter = "";
    /// <summary>The stored graphics level has been applied in this run.</summary>
    public bool Justonce;

    /// <inheritdoc/>
    protected override void Awake()
    {
        if (instance is null)
        {
            instance = this;
            // The advert sides are initialised at once; nothing is requested before the consent answer.
            var ads = Adverts;
            ads.Initialize(static () => { });
            ads.Placements.Initialize(Vantriid, false);
            ads.Placements.AddListener(this);
            fbinistialisation();
            DontDestroyOnLoad(gameObject);
            if (Engine.Prefs.GetString("P.ADS") != "")
            {
                requestbanner();
                requestinter();
                vantriGdprsetigng();
                StartCoroutine(loadsene());
            }
            else
            {
                settinginsta();
                StartCoroutine(privacy());
            }
        }
        foreach (var s in ListSound)
        {
            var src = gameObject.AddComponent<AudioSource>();
            s.source = src;
            src.clip = s.clip;
            src.volume = s.volume;
            src.pitch = s.pitsh;
            src.loop = s.loop;
        }
        PlaySound("MusicMenu");
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (ConsentAsked)
        {
            // The consent question stays alone on top until it is answered: the back key and a quit request do nothing.
            clikExit = false;
        }
        else if (Input.GetKey(Key.Escape) || clikExit)
        {
            if (Time.timeScale < 1f) SetTimeScale(1f);
            back?.SetActive(true);
            QuitMenuCanceld = false;
            clikExit = false;
        }
        if (showPrivacy)
        {
            AskConsent();
            showPrivacy = false;
        }
    }

    bool ConsentAsked => priv is not null && priv.activeInHierarchy;

    // The consent question comes alone: a quit dialog opened before it (the back key during the splash) is cancelled,
    // so that the answer does not uncover it.
    void AskConsent()
    {
        if (back is { activeSelf: true }) CancelGame();
        priv?.SetActive(true);
    }

    // Every change of the time scale keeps 50 physics steps per real second.
    void SetTimeScale(float scale)
    {
        var t = Time;
        t.timeScale = scale;
        t.fixedDeltaTime = 0.02f * t.timeScale;
        t.maximumDeltaTime = 0.15f * t.timeScale;
    }

    Sound? Lookup(string name)
    {
        foreach (var s in ListSound)
            if (s.name == name) return s;
        return null;
    }

    /// <summary>Starts the named sound from its beginning (the first entry of that name; none: nothing).</summary>
    public void PlaySound(string name) => Lookup(name)?.source?.Play();

    /// <summary>Stops the named sound.</summary>
    public void StopSound(string name) => Lookup(name)?.source?.Stop();

    /// <summary>Pauses the named sound.</summary>
    public void pausesound(string name) => Lookup(name)?.source?.Pause();

    /// <summary>The first registry entry of that name, or null.</summary>
    public Sound? getsound(string name) => Lookup(name);

    /// <summary>Writes the default settings (look 8, move 0.5, third-person turn 10, graphics 1).</summary>
    public void settinginsta() => PersistedKeys.WriteDefaultSettings(Engine.Prefs);

    // Consent prompt on the first start: the splash shows for 2 s, then the consent panel.
    IEnumerator privacy()
    {
        yield return new WaitForSeconds(2f);
        PanelSplash?.SetActive(false);
        AskConsent();
    }

    // Splash hand-over: after 1.2 s the splash's fade starts; its end loads the menu.
    IEnumerator loadsene()
    {
        yield return new WaitForSeconds(1.2f);
        SplashFade();
    }

    // Starts the splash panel's fade; its animation's end event loads the menu.
    void SplashFade() => PanelSplash?.GetComponent<Animator>()?.SetBool(AnimationNames.Fad, true);

    /// <summary>The consent panel's "yes".</summary>
    public void ButtonYes()
    {
        Engine.Prefs.SetString("P.ADS", "yes");
        vantriGdprsetigng();
        requestbanner();
        requestinter();
        priv?.SetActive(false);
        PanelSplash?.SetActive(true);
        StartCoroutine(loadsene());
    }

    /// <summary>The consent panel's "no".</summary>
    public void Buttonnon()
    {
        Engine.Prefs.SetString("P.ADS", "no");
        priv?.SetActive(false);
        requestbanner();
        requestinter();
        PanelSplash?.SetActive(true);
        StartCoroutine(loadsene());
    }

    /// <summary>The quit dialog's confirm: quits from the menu, otherwise fades the battle back to the menu.</summary>
    public void Quigame()
    {
        if (Engine.Scenes.ActiveSceneName == Scenes.Menu)
        {
            Engine.Device.Quit();
            return;
        }
        back?.SetActive(false);
        fad?.SetActive(true);
        LevelName = "";
        BattleFade();
        showbanner();
        MenuMusic();
    }

    // Leaving a battle for the menu: the fight music stops and the menu tune plays on, or starts again when the fight
    // had stopped it (only a match's end or the next battle would otherwise bring it back).
    void MenuMusic()
    {
        StopSound("MusicFight");
        if (Lookup("MusicMenu")?.source is { isPlaying: false }) PlaySound("MusicMenu");
    }

    // Plays the battle fade panel's covering fade; its end loads the menu.
    void BattleFade() => fad?.GetComponent<Animator>()?.SetBool(AnimationNames.Fad, false);

    /// <summary>The quit dialog's cancel: back to slow motion if the time scale was changed meanwhile.</summary>
    public void CancelGame()
    {
        if (Time.timeScale != 1f) SetTimeScale(0.3f);
        back?.SetActive(false);
        QuitMenuCanceld = true;
    }

    AdvertProvider Adverts => AdvertProvider.Of(Engine);

    // Personalised adverts only with the player's "yes"; otherwise every request asks for non-personalised ones.
    AdRequest BuildRequest()
    {
        var builder = new AdRequest.Builder();
        if (Engine.Prefs.GetString("P.ADS") != "yes") builder.AddExtra(AdvertProvider.NonPersonalisedKey, "1");
        return builder.Build();
    }

    /// <summary>Builds, loads and shows a new full-width banner at the bottom (the previous one is left as it is).</summary>
    public void requestbanner()
    {
        bannerV = new BannerView(baner, AdSize.SmartBanner, AdPosition.Bottom);
        bannerV.LoadAd(BuildRequest());
        bannerV.Show();
    }

    /// <summary>Builds and loads a new interstitial; it is shown by <see cref="showinter"/>.</summary>
    public void requestinter()
    {
        interad = new InterstitialAd(inter);
        interad.LoadAd(BuildRequest());
    }

    /// <summary>Shows the banner.</summary>
    public void showbanner() => bannerV?.Show();

    /// <summary>Hides the banner.</summary>
    public void hidebanner() => bannerV?.Hide();

    /// <summary>Shows the interstitial when it is loaded, then loads the next one in any case.</summary>
    public void showinter()
    {
        if (interad is not null && interad.IsLoaded()) interad.Show();
        requestinter();
    }

    /// <summary>Shows the placement provider's default placement when it is ready.</summary>
    public void Showvantriintercialads()
    {
        var placements = Adverts.Placements;
        if (placements.IsReady()) placements.Show();
    }

    /// <summary>Shows the rewarded placement when it is ready.</summary>
    public void ShowvantriintReword()
    {
        var placements = Adverts.Placements;
        if (placements.IsReady(Rewordid)) placements.Show(Rewordid);
    }

    // The consent metadata goes to the placement side only after a "yes".
    void vantriGdprsetigng()
    {
        if (Engine.Prefs.GetString("P.ADS") != "yes") return;
        var gdpr = new MetaData("gdpr");
        gdpr.Set("consent", "true");
        Adverts.Placements.SetMetaData(gdpr);
    }

    // The social service: activate the app, initialising the service first when needed.
    void fbinistialisation()
    {
        var social = Adverts.Social;
        if (social.IsInitialized)
        {
            social.ActivateApp();
            return;
        }
        social.Init(() =>
        {
            if (social.IsInitialized) social.ActivateApp();
            else Engine.Device.LogError("could not initialize");
        }, OnGameShown);
    }

    // While the social service covers the game, the game stands still.
    void OnGameShown(bool isGameShown) => SetTimeScale(isGameShown ? 1f : 0f);

    /// <summary>Placement listener: a placement is ready (nothing to do).</summary>
    public void OnAdvertReady(string placementId) { }

    /// <summary>Placement listener: an error (nothing to do; the advert is simply not shown).</summary>
    public void OnAdvertError(string message) { }

    /// <summary>Placement listener: an advert went on the screen; the game falls silent.</summary>
    public void OnAdvertStart(string placementId) => AudioSystem.Of(Engine).MasterVolume = 0f;

    /// <summary>Placement listener: a rewarded video watched to the end makes a reward due; the sound comes back in every case.</summary>
    public void OnAdvertFinish(string placementId, ShowResult result)
    {
        if (result == ShowResult.Finished && placementId == Rewordid)
        {
            var prefs = Engine.Prefs;
            prefs.SetInt("watchads", prefs.GetInt("watchads") + 1);
            prefs.SetInt("backADsreword", 0);
            addmoney = true;
        }
        AudioSystem.Of(Engine).MasterVolume = 1f;
    }
}
