/*
 * Checks the Chinese display names against the type names that serve as keys. The first test works
 * on the data alone, the second compares the battle's buttons with FighterNames and follows one
 * choice through the label, the placement and the next battle.
 */
using Tumblewar.Engine;
using Tumblewar.Game.Tests.Battle;

namespace Tumblewar.Game.Tests.Screens;

/// <summary>The names a player reads: every type's Chinese display name on its button and in the selected-type label, the type name kept as the key.</summary>
public sealed class FighterNameTests
{
    [Fact]
    public void Every_type_of_the_tuning_file_and_of_the_type_table_has_its_own_Chinese_name()
    {
        // Distinct merges a type listed in both sources; counted twice, it would fail the check
        // below that no two types share a name.
        var types = FighterData.LoadDefault().Types.Select(t => t.Name).Concat(FighterTypeTable.Rows.Select(r => r.Name)).Distinct().ToList();
        var missing = types.Where(t => !FighterNames.Has(t)).ToList();
        Assert.True(missing.Count == 0, "no display name: " + string.Join(", ", missing));
        var names = types.Select(FighterNames.Of).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
        Assert.All(names, n => Assert.True(n.All(TextLayout.IsWide), $"'{n}' is not written in Chinese characters"));
    }

    [Fact]
    public void Buttons_show_display_names_and_a_choice_places_by_type_name_while_the_label_shows_its_display_name()
    {
        using var g = new BattleScene();
        g.Tick();
        var panel = g.M.PanelFighter!.transform;
        int buttons = 0;
        for (int i = 0; i < panel.childCount; i++)
        {
            var group = panel.GetChild(i);
            for (int k = 0; k < group.childCount; k++)
            {
                var b = group.GetChild(k).gameObject;
                Assert.Equal(FighterNames.Of(b.name), b.transform.Find("Text")!.GetComponent<Text>()!.text);
                buttons++;
            }
        }
        // Guards the loops above, which would pass without a single comparison if the panel were
        // empty.
        Assert.Equal(WeaponRecipes.Names.Count(), buttons);

        var shown = GameObject.Find("SelectedType")!.GetComponent<Text>()!;
        g.M.GetfighterName("Human cannonball");
        g.Tick();
        Assert.Equal("Human cannonball", g.M.fighterName!.text);
        Assert.Equal("已选：人肉炮弹", shown.text);
        g.M.PlaceFighter(Maps.BleuAreaCentre, false, g.M.fighterName.text);
        // The last roster entry is the fighter just placed, and it must carry the type name, not
        // the Chinese text of the label.
        Assert.Equal("Human cannonball", g.M.Roster[^1].typeFighter);
        // The next battle clears the choice, and the label with it.
        g.M.Next("replay");
        g.Tick();
        Assert.Equal("", shown.text);
    }
}
