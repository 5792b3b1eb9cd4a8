using System.Numerics;
using Tumblewar.Engine;

namespace Tumblewar.Game;

/// <summary>
/// The battle scene's manager, on the object named "manage": the team registries, the roster of
/// placed fighters, the fight flag, the adventure balance, the battle screen's controls and the
/// container of everything spawned for the battle. Placement, fight flow, levels and slow motion
/// live in the other parts of this class.
/// </summary>
public sealed partial class Manage : Behaviour
{
    /// <summary>Map templates, chosen by template name.</summary>
    public List<GameObject> Maps = new();
    /// <summary>Character objects of the living "bleu" fighters.</summary>
    public KdTree<Transform> LstBleu = new(false);
    /// <summary>Character objects of the living "red" fighters.</summary>
    public KdTree<Transform> LstRed = new(false);
    List<FighterSpaw> FighterAdded = new();
    /// <summary>Adventure level groups.</summary>
    public List<GameObject> LevlCobinison = new();
    /// <summary>The battle scene's fade panel, handed to the app controller on creation.</summary>
    public GameObject? loading;
    /// <summary>The fight flag: true while a fight runs.</summary>
    public bool Stfight;
    /// <summary>Request to show the result panel at the next frame step.</summary>
    public bool PanelNextLevel;
    /// <summary>The result panel.</summary>
    public GameObject? NextLevel;
    /// <summary>The selected fighter type; its text is the type name that a tap places.</summary>
    public Text? fighterName;
    int indexbleu = -1;
    int indexred = -1;
    bool stopspaw;
    int indexofobj;
    /// <summary>Slow motion is on.</summary>
    public bool slowmon;
    float slowdownFactor = 0.3f;
    /// <summary>Container of every fighter root, the enemy level group and every projectile or effect.</summary>
    public GameObject? AllFighterInscene;
    /// <summary>Panel of fighter buttons, one child group per category.</summary>
    public GameObject? PanelFighter;
    /// <summary>The balance line.</summary>
    public Text? MoneyTxt;
    /// <summary>The result message.</summary>
    public Text? MsgTxt;
    /// <summary>Next-level button.</summary>
    public GameObject? btnext;
    /// <summary>Start-fight button.</summary>
    public GameObject? btStart;
    /// <summary>Clear-battlefield button.</summary>
    public GameObject? btClean;
    /// <summary>Retry button.</summary>
    public GameObject? btRetray;
    /// <summary>Replay button.</summary>
    public GameObject? btreplay;
    /// <summary>Watch-an-advert-for-money button.</summary>
    public GameObject? btnads;
    /// <summary>Virtual joystick.</summary>
    public GameObject? joystick;
    /// <summary>Rating prompt.</summary>
    public GameObject? ratepanel;
    /// <summary>Battle-screen animation with the boolean parameter "back".</summary>
    public Animator? Modefight;
    /// <summary>A battle-screen panel hidden when the next battle is prepared.</summary>
    public GameObject? PNLmodefight;
    /// <summary>The money-reward panel.</summary>
    public GameObject? Moneyrewordbt;
    GameObject? bleupart;
    GameObject? redPart;
    /// <summary>The battle camera, carrying <see cref="CameraControl"/>.</summary>
    public GameObject? MainCamera;
    /// <summary>Reward counter text.</summary>
    public Text? MoneyWon;
    /// <summary>Label of the slow-motion button.</summary>
    public Text? BtslowTxt;
    GameObject? currentMap;
    Button? Lastbtslected;
    string Namelevl = "";
    string mapname = "";
    /// <summary>Money won through rewarded adverts; added to every level budget.</summary>
    public int MoneyAds;
    /// <summary>The help message (an object holding a text).</summary>
    public GameObject? MsgAide;
    /// <summary>A control shown only between fights.</summary>
    public GameObject? lastFightClear;
    /// <summary>The button that ends the direct control of a fighter.</summary>
    public GameObject? LeaveBut;
    /// <summary>A fighter is under direct control.</summary>
    public bool thirdperson;
    /// <summary>Performance meter.</summary>
    public Text? Perf;
    /// <summary>Companion of the performance meter.</summary>
    public Text? Perf2;
    /// <summary>The adventure balance in "元".</summary>
    public int Money;
    bool toutchmoving;
    float acumTime;
    int RateMoment = 5;
    int cntanimationmoney;
    float avg;
    GameObject? rootthirdper;
    /// <summary>The taken-over fighter's attack point, saved for its release.</summary>
    public float framratRostore;
    AudioSource? AUDS;

    /// <inheritdoc/>
    protected override void Awake()
    {
        var prefs = Engine.Prefs;
        if (prefs.GetInt("Dointro") <= 4) prefs.SetString("Aide", "");
        var app = audiomanage.instance;
        if (app is not null)
        {
            app.fad = loading;
            var sources = app.gameObject.GetComponents<AudioSource>();
            if (sources.Length > 4) AUDS = sources[4];
            Namelevl = app.LevelName;
            mapname = app.MapName;
        }
        if (Namelevl == "") loadMaps(mapname);
        Levedesgin(Namelevl);
    }

    /// <inheritdoc/>
    protected override void Start() => ShowFirstHelp();

    /// <inheritdoc/>
    protected override void Update()
    {
        framerate();
        GetTouchInput();
        if (PanelNextLevel)
        {
            NextLevel?.SetActive(true);
            PanelNextLevel = false;
        }
        MatchFinish();
        MoneyAddanimation();
        RemoveFallenOut();
    }

    /// <summary>
    /// Creates at most one fighter of type <paramref name="fightertype"/> for the team flag
    /// <paramref name="Typefighter"/> (true = "red"); <paramref name="Rest"/> marks a replay.
    /// In the adventure mode a "bleu" fighter is charged its price and needs the balance for it.
    /// </summary>
    void Spaw(Vector3 pos, bool Typefighter, string fightertype, bool Rest)
    {
        var app = audiomanage.instance;
        app?.PlaySound("ADD");
        if (app is null) return;
        // A position that is not finite would reach the physics and the team registries: nothing is placed.
        if (!BattleLimits.IsFinite(pos)) return;
        string team = Typefighter ? Teams.Red : Teams.Bleu;
        foreach (var template in app.listFighter)
        {
            var tt = template.transform;
            if (tt.childCount < 3 || !template.CompareTag(team)) continue;
            var cp = tt.GetChild(2).gameObject.GetComponent<controlPlayers>();
            if (cp is null || cp.Fightertag != fightertype) continue;
            if (Typefighter)
            {
                var character = Place(template, pos);
                LstRed.Add(character);
                indexred++;
                character.gameObject.name = Teams.Red + indexred;
                return;
            }
            if (Namelevl == "")
            {
                var character = Place(template, pos);
                LstBleu.Add(character);
                indexbleu++;
                character.gameObject.name = Teams.Bleu + indexbleu;
                if (!Rest) addtospawfigher(pos, false, fightertype, Teams.Bleu + indexbleu);
                return;
            }
            if (Money >= cp.Price)
            {
                var character = Place(template, pos);
                LstBleu.Add(character);
                indexbleu++;
                character.gameObject.name = Teams.Bleu + indexbleu;
                Money -= cp.Price;
                if (MoneyTxt is not null) MoneyTxt.text = "你的余额 : " + Money + "元";
                if (!Rest) addtospawfigher(pos, false, fightertype, Teams.Bleu + indexbleu);
                return;
            }
            if (Engine.Prefs.GetString("Aide") == "Clicking")
            {
                var txt = MsgAide?.GetComponentInChildren<Text>(true);
                if (txt is not null) txt.text = "所选项目的钱不够";
                MsgAide?.SetActive(true);
            }
        }
    }

    // Creates the fighter at the template's own rotation under the battle container; returns its character object.
    Transform Place(GameObject template, Vector3 pos)
    {
        var root = Instantiate(template, pos, template.transform.rotation);
        if (AllFighterInscene is not null) root.transform.SetParent(AllFighterInscene.transform, true);
        return root.transform.GetChild(2);
    }

    /// <summary>Appends one roster entry.</summary>
    void addtospawfigher(Vector3 pos, bool tag, string type, string name)
        => FighterAdded.Add(new FighterSpaw { pos = pos, tag = tag, typeFighter = type, name = name });

    /// <summary>Empties the battlefield; <paramref name="type"/> true also empties the roster.</summary>
    void clear(bool type)
    {
        if (thirdperson)
        {
            thirdperson = false;
            var cam = Cam;
            if (cam is not null)
            {
                cam.thirpermove = false;
                cam.transform.SetParent(null, true);
                cam.btAttack?.SetActive(false);
                var caption = cam.AttackCaption;
                if (caption is not null) caption.text = "攻击";
            }
            LeaveBut?.SetActive(false);
        }
        if (type) FighterAdded.Clear();
        if (AllFighterInscene is not null)
        {
            var t = AllFighterInscene.transform;
            for (int i = t.childCount - 1; i >= 0; i--) DestroyImmediate(t.GetChild(i).gameObject);
        }
        LstBleu.Clear();
        LstRed.Clear();
        indexbleu = -1;
        indexred = -1;
    }

    // Read-only views for tests and the headless runner.
    internal IReadOnlyList<FighterSpaw> Roster => FighterAdded;
    internal string LevelNameInUse => Namelevl;
    internal GameObject? CurrentMap => currentMap;
    internal void SpawDirect(Vector3 pos, bool red, string type, bool rest) => Spaw(pos, red, type, rest);
    internal void ClearDirect(bool all) => clear(all);

    /// <summary>Places a fighter as a tap on its team's area does (used by the window's set-up options and the headless runner).</summary>
    internal void PlaceFighter(Vector3 pos, bool red, string type)
    {
        Spaw(pos, red, type, false);
        if (!BattleLimits.IsFinite(pos)) return;
        if (red && Namelevl == "") addtospawfigher(pos, true, type, Teams.Red + indexred);
    }
}
