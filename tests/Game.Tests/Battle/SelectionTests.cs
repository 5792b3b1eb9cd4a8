/*
 * Taps the category and fighter buttons and checks which type is chosen, what the panel shows and
 * how far the help has come. Taps on named controls go through Click, and Child finds those
 * controls by name. The help keeps its progress in the preferences: "Aide" moves from "Selected"
 * to "Clicking" with the first selection, and "Dointro" counts the battles in which that happened,
 * up to the five after which the help stays away.
 */
using Tumblewar.Engine;

namespace Tumblewar.Game.Tests.Battle;

/// <summary>Choosing a fighter type with taps on the battle screen's buttons, and the help sequence of the first battles.</summary>
public sealed class SelectionTests
{
    static void Click(BattleScene g, GameObject control)
    {
        // A frame first, so the interface is laid out with what the last click showed.
        g.Tick();
        // Press and release fall in separate frames, so the interface sees the pointer go down
        // before it comes up.
        g.Input.Down(0, g.ControlPoint(control));
        g.Tick();
        g.Input.Up(0);
        g.Tick();
    }

    /// <summary>
    /// Looks at direct children only, hidden ones included, and takes the first with the name. A
    /// missing control throws with both names instead of failing later on a null.
    /// </summary>
    static GameObject Child(GameObject parent, string name)
    {
        var t = parent.transform;
        for (int i = 0; i < t.childCount; i++)
            if (t.GetChild(i).gameObject.name == name) return t.GetChild(i).gameObject;
        throw new InvalidOperationException($"no child '{name}' under '{parent.name}'");
    }

    static Color Colour(GameObject button) => button.GetComponent<Image>()!.color;

    /// <summary>
    /// An empty mode is the sandbox, the other one the first adventure level. In the adventure the
    /// red area stays hidden after a selection, as the player places on one side only.
    /// </summary>
    [Theory]
    [InlineData("", "选择任何区域并单击它以添加选定的项目", true)]
    [InlineData("adventure", "点击绿色区域添加你选择的项目", false)]
    public void Categories_open_and_close_and_the_first_selection_shows_the_second_help(string mode, string help, bool redShown)
    {
        using var g = mode == "" ? new BattleScene() : BattleScene.Level(0);
        g.Tick();
        var aide = g.M.MsgAide!;
        Assert.True(aide.activeSelf);
        Assert.Equal("使用顶部的菜单选择您的项目", aide.GetComponentInChildren<Text>(true)!.text);
        Assert.Equal("Selected", g.Prefs.GetString("Aide"));

        var canvas = GameObject.Find("Canvas")!;
        var melee = Child(Child(canvas, BattleScreen.TopBarName), "近战");
        var panel = g.M.PanelFighter!;
        ColorUtility.TryParseHtmlString("#22A4DD", out var blue);
        Click(g, melee);
        Assert.False(aide.activeSelf);
        Assert.True(panel.activeSelf);
        Assert.Equal(blue, Colour(melee));
        for (int i = 0; i < panel.transform.childCount; i++)
        {
            // Each child of the panel is the group of one category, and the comparison works both
            // ways: the tapped group must show and the others must be hidden.
            var group = panel.transform.GetChild(i).gameObject;
            Assert.Equal(group.name == "近战", group.activeSelf);
        }
        // The highlighted category pressed again closes the panel.
        Click(g, melee);
        Assert.False(panel.activeSelf);
        Assert.Equal(Color.white, Colour(melee));

        // The second tap closed the panel, so it is opened again to reach the fighter buttons.
        Click(g, melee);
        Click(g, Child(Child(panel, "近战"), "Sword Man"));
        Assert.Equal("Sword Man", g.M.fighterName!.text);
        Assert.False(panel.activeSelf);
        Assert.Equal(Color.white, Colour(melee));
        Assert.True(aide.activeSelf);
        Assert.Equal(help, aide.GetComponentInChildren<Text>(true)!.text);
        Assert.Equal("Clicking", g.Prefs.GetString("Aide"));
        Assert.Equal(1, g.Prefs.GetInt("Dointro"));
        // Child 1 of the map is the red area and child 2 the bleu one.
        var map = g.M.CurrentMap!.transform;
        Assert.True(map.GetChild(2).gameObject.activeSelf);
        Assert.Equal(redShown, map.GetChild(1).gameObject.activeSelf);

        // Later selections show the areas without a message and count nothing.
        Click(g, melee);
        Click(g, Child(Child(panel, "近战"), "Club Man"));
        Assert.Equal("Club Man", g.M.fighterName.text);
        Assert.Equal(1, g.Prefs.GetInt("Dointro"));
    }

    [Fact]
    public void Every_placeable_type_has_a_button_on_the_screen_in_its_category_and_a_tap_on_it_selects_the_type()
    {
        using var g = new BattleScene(prefs: BattleScene.ReturningPlayer());
        g.Tick();
        var canvas = GameObject.Find("Canvas")!;
        var panel = g.M.PanelFighter!;
        foreach (var info in g.Content.Fighters.Types)
        {
            // A type without a weapon recipe cannot be placed, so no button is expected for it.
            if (!WeaponRecipes.TryGet(info.Name, out _)) continue;
            var label = Array.Find(BattleScreen.Categories, c => c.style == info.Kind.ToString()).label;
            // Choosing a type closes the panel, so this tap opens it in each round and does not
            // shut a category left open.
            Click(g, Child(Child(canvas, BattleScreen.TopBarName), label));
            var button = Child(Child(panel, label), info.Name);
            // Laid out in the frame that shows it.
            g.Tick();
            var r = button.GetComponent<RectTransform>()!.screenRect;
            Assert.True(r.width > 100 && r.height > 0, $"{info.Name}'s button is {r}");
            // Wholly on the screen, and the tap at its centre lands on it, not on a neighbour.
            Assert.True(r.xMin >= 0 && r.xMax <= 1280 && r.yMin >= 0 && r.yMax <= 720, $"{info.Name}'s button lies at {r}");
            g.Input.Down(0, r.center);
            g.Tick();
            g.Input.Up(0);
            g.Tick();
            Assert.Equal(info.Name, g.M.fighterName!.text);
        }
    }

    /// <summary>
    /// With four battles counted the stored "Clicking" is reset and the help shows again; with five
    /// it is left alone and the message stays hidden.
    /// </summary>
    [Theory]
    [InlineData(4, "Clicking", "Selected")]
    [InlineData(5, "Clicking", "Clicking")]
    public void The_help_starts_again_until_it_was_shown_in_five_battles(int dointro, string stored, string after)
    {
        var prefs = Preferences.InMemory();
        prefs.SetInt("Dointro", dointro);
        prefs.SetString("Aide", stored);
        using var g = new BattleScene(prefs: prefs);
        g.Tick();
        Assert.Equal(after, g.Prefs.GetString("Aide"));
        Assert.Equal(after == "Selected", g.M.MsgAide!.activeSelf);
    }
}
