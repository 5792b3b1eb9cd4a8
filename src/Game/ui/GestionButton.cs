using System.Globalization;
using Tumblewar.Engine;

namespace Tumblewar.Game;

/// <summary>
/// The menu scene's driver: the main menu with a background fight behind it, the sandbox, adventure,
/// about and settings panels, the hand-over to the battle through the loading panel, and the settings
/// (camera look sensitivity, camera move step, third-person turn sensitivity, graphics level).
/// </summary>
public sealed class GestionButton : Behaviour
{
    /// <summary>Holds the two background fights as its children 0 and 1.</summary>
    public GameObject fightscene = null!;
    /// <summary>The sandbox panel: one button per map.</summary>
    public GameObject panelsandbox = null!;
    /// <summary>The adventure panel with the level list.</summary>
    public GameObject paneladeventue = null!;
    /// <summary>The main menu panel.</summary>
    public GameObject panelMenu = null!;
    /// <summary>The about panel.</summary>
    public GameObject aboutpanel = null!;
    /// <summary>The settings panel.</summary>
    public GameObject setting = null!;
    /// <summary>The loading panel: its fade ends by loading the battle scene.</summary>
    public GameObject loading = null!;
    /// <summary>Parent of the level buttons, one child per adventure level in level order.</summary>
    public GameObject LevelTabs = null!;
    /// <summary>Camera look sensitivity ("Valuecam").</summary>
    public Slider sildercam = null!;
    /// <summary>Camera move step ("Valuespeed").</summary>
    public Slider silderspeed = null!;
    /// <summary>Third-person turn sensitivity ("ValuesThird").</summary>
    public Slider slidethirdper = null!;
    /// <summary>Graphics level low.</summary>
    public Toggle togellow = null!;
    /// <summary>Graphics level high.</summary>
    public Toggle togelheight = null!;
    /// <summary>Graphics level normal.</summary>
    public Toggle togelnormal = null!;
    /// <summary>Shows the value of <see cref="sildercam"/>.</summary>
    public Text valuecam = null!;
    /// <summary>Shows the value of <see cref="silderspeed"/>.</summary>
    public Text valuespeef = null!;
    /// <summary>Shows the value of <see cref="slidethirdper"/>.</summary>
    public Text valuetherd = null!;
    int rand;

    static audiomanage App => audiomanage.instance ?? throw new InvalidOperationException("the menu needs the app controller, which the boot scene creates");

    /// <summary>Opens the main menu with a background fight, and applies the stored graphics level once per run.</summary>
    protected override void Awake()
    {
        var app = App;
        ShowMenu(app);
        if (!app.Justonce)
        {
            Qulite(Engine.Prefs.GetInt("Grafique"));
            app.Justonce = true;
        }
    }

    /// <summary>Hides the open panel while the quit dialog shows and brings it back when the dialog is cancelled.</summary>
    protected override void Update()
    {
        if (Engine.Scenes.ActiveSceneName != Scenes.Menu) return;
        var app = App;
        if (app.back is { activeInHierarchy: true }) app.PanelOpend?.SetActive(false);
        else if (app.QuitMenuCanceld)
        {
            app.QuitMenuCanceld = false;
            app.PanelOpend?.SetActive(true);
        }
    }

    /// <summary>Opens the sandbox panel from <paramref name="an"/>.</summary>
    public void Sandbox(GameObject an) => Open(an, panelsandbox);

    /// <summary>Opens the adventure panel from <paramref name="an"/>, with the level list refreshed.</summary>
    public void adventure(GameObject an)
    {
        LoadLevel();
        Open(an, paneladeventue);
    }

    /// <summary>Opens the about panel from <paramref name="an"/>.</summary>
    public void about(GameObject an) => Open(an, aboutpanel);

    /// <summary>Opens the settings panel from <paramref name="an"/> and fills it from the stored settings.</summary>
    public void Setting(GameObject an)
    {
        Open(an, setting);
        getinfosetting();
    }

    void Open(GameObject an, GameObject panel)
    {
        var app = App;
        app.PlaySound("BTsoud");
        an.SetActive(false);
        app.PanelOpend = panel;
        panel.SetActive(true);
        fightscene.transform.GetChild(rand).gameObject.SetActive(false);
    }

    /// <summary>Back from <paramref name="an"/> to the main menu, with a newly drawn background fight.</summary>
    public void backMenu(GameObject an)
    {
        var app = App;
        app.PlaySound("BTsoud");
        an.SetActive(false);
        ShowMenu(app);
    }

    // The main menu in front, with one of the two background fights drawn at random.
    void ShowMenu(audiomanage app)
    {
        app.PanelOpend = panelMenu;
        panelMenu.SetActive(true);
        rand = Engine.Device.Range(0, 2);
        fightscene.transform.GetChild(rand).gameObject.SetActive(true);
    }

    /// <summary>Asks the app controller for the quit dialog.</summary>
    public void Quit()
    {
        var app = App;
        app.PlaySound("BTsoud");
        app.clikExit = true;
    }

    /// <summary>Starts a sandbox battle on the map template <paramref name="name"/>.</summary>
    public void GoToMainPlay(string name)
    {
        var app = App;
        app.PlaySound("BTsoud");
        paneladeventue.SetActive(false);
        panelsandbox.SetActive(false);
        loading.SetActive(true);
        app.MapName = name;
        app.hidebanner();
    }

    /// <summary>Starts the adventure level whose name is the text of <paramref name="name"/>.</summary>
    public void LevlName(Text name)
    {
        var app = App;
        app.PlaySound("BTsoud");
        app.LevelName = name.text;
        paneladeventue.SetActive(false);
        loading.SetActive(true);
        app.hidebanner();
    }

    // Levels 0 to "Level" are playable; the rest keep the set-up's locked look.
    void LoadLevel()
    {
        var tabs = LevelTabs.transform;
        int unlocked = Engine.Prefs.GetInt("Level");
        for (int i = 0; i < tabs.childCount; i++)
        {
            var child = tabs.GetChild(i).gameObject;
            var button = child.GetComponent<Button>();
            if (button is null) continue;
            if (i > unlocked)
            {
                button.interactable = false;
            }
            else
            {
                button.interactable = true;
                var image = child.GetComponent<Image>();
                if (image is not null) image.color = Color.white;
            }
        }
    }

    /// <summary>Stores the settings, applies the graphics level and goes back to the main menu from <paramref name="an"/>.</summary>
    public void Save(GameObject an)
    {
        var prefs = Engine.Prefs;
        prefs.SetFloat("Valuecam", sildercam.value);
        prefs.SetFloat("Valuespeed", silderspeed.value);
        prefs.SetFloat("ValuesThird", slidethirdper.value);
        prefs.SetInt("Grafique", togelnormal.isOn ? 1 : togellow.isOn ? 2 : 0);
        Qulite(prefs.GetInt("Grafique"));
        backMenu(an);
    }

    /// <summary>Writes the default settings to the store at once and shows them; the graphics level applies at the next save or run.</summary>
    public void defult()
    {
        App.settinginsta();
        getinfosetting();
    }

    /// <summary>A graphics toggle changed: switching one on switches the other two off.</summary>
    public void valuchange(Toggle tg)
    {
        if (!tg.isOn) return;
        if (tg != togellow) togellow.isOn = false;
        if (tg != togelheight) togelheight.isOn = false;
        if (tg != togelnormal) togelnormal.isOn = false;
    }

    /// <summary>A slider changed: its value text follows.</summary>
    public void silderchange(Slider sl)
    {
        var inv = CultureInfo.InvariantCulture;
        if (sl == sildercam) valuecam.text = sl.value.ToString(inv);
        else if (sl == silderspeed) valuespeef.text = sl.value.ToString("0.00", inv);
        else valuetherd.text = slidethirdper.value.ToString(inv);
    }

    // Setting a control fires its handler, so the value texts and the toggle group follow.
    void getinfosetting()
    {
        var prefs = Engine.Prefs;
        sildercam.value = prefs.GetFloat("Valuecam");
        silderspeed.value = prefs.GetFloat("Valuespeed");
        slidethirdper.value = prefs.GetFloat("ValuesThird");
        switch (prefs.GetInt("Grafique"))
        {
            case 2:
                togellow.isOn = true;
                togelheight.isOn = false;
                togelnormal.isOn = false;
                break;
            case 1:
                togelheight.isOn = false;
                togellow.isOn = false;
                togelnormal.isOn = true;
                break;
            default:
                togellow.isOn = false;
                togelheight.isOn = true;
                togelnormal.isOn = false;
                break;
        }
    }

    // The graphics level sets the device's shadow settings: 0 high, 1 normal, 2 low; any other value changes nothing.
    void Qulite(int selection)
    {
        var q = Engine.Device.Quality;
        switch (selection)
        {
            case 0:
                q.shadows = ShadowMode.HardAndSoft;
                q.shadowResolution = ShadowResolution.High;
                q.shadowProjection = ShadowProjection.StableFit;
                break;
            case 1:
                q.shadows = ShadowMode.Hard;
                q.shadowResolution = ShadowResolution.Medium;
                q.shadowProjection = ShadowProjection.StableFit;
                break;
            case 2:
                q.shadows = ShadowMode.None;
                q.shadowResolution = ShadowResolution.Low;
                q.shadowProjection = ShadowProjection.CloseFit;
                break;
        }
    }
}
