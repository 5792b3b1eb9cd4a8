/*
 * Turns a stored name into a battlefield: a level group is found by its own name, and its tag
 * names the map template to load with it. The level's position in the list is kept in indexofobj,
 * from which retry, next level and the clear button work. Each path ends in Loidfighter, which
 * registers the enemies and sets the budget. The caller must run clear first, or old enemies stay
 * in LstRed and the name numbers run on.
 */
using System.Numerics;
using Tumblewar.Engine;

namespace Tumblewar.Game;

// Maps and adventure levels: loading them by name, taking a level's enemies into the battle with
// the budget they imply, retry and moving on to the next level.
public sealed partial class Manage
{
    /// <summary>
    /// The first template with this name wins; when none matches, the current map and both team
    /// areas stay as they were.
    /// </summary>
    void loadMaps(string mmapname)
    {
        foreach (var tpl in Maps)
        {
            if (tpl.name != mmapname) continue;
            currentMap = Instantiate(tpl, tpl.transform.position, tpl.transform.rotation);
            redPart = currentMap.transform.GetChild(1).gameObject;
            bleupart = currentMap.transform.GetChild(2).gameObject;
            return;
        }
    }

    void Levedesgin(string name)
    {
        if (name == "") return;
        for (int i = 0; i < LevlCobinison.Count; i++)
        {
            var group = LevlCobinison[i];
            if (group.name != name) continue;
            indexofobj = i;
            loadMaps(group.tag);
            Loidfighter(Instantiate(group, group.transform.position, Quaternion.Identity));
            return;
        }
    }

    void Loidfighter(GameObject GroupEnemi)
    {
        Money = 0;
        // Under the battle container, the whole group goes when clear empties it.
        if (AllFighterInscene is not null) GroupEnemi.transform.SetParent(AllFighterInscene.transform, true);
        var t = GroupEnemi.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var character = t.GetChild(i).GetChild(2);
            var cp = character.gameObject.GetComponent<controlPlayers>();
            if (cp is not null) Money += cp.Price;
            indexred++;
            character.gameObject.name = Teams.Red + indexred;
            LstRed.Add(character);
        }
        // Enemies costing 500 with a bonus of 100 give 100 + 500 - 166 = 434.
        Money = LevelBudget(Money, MoneyAds);
        Budjet();
    }

    /// <summary>The budget of a level whose enemies cost <paramref name="prices"/> in all: two thirds (rounded up) plus the advert bonus.</summary>
    internal static int LevelBudget(int prices, int moneyAds) => moneyAds + prices - prices / 3;

    void RetryLevel()
    {
        if (indexofobj < 0 || indexofobj >= LevlCobinison.Count) return;
        if (Exists(currentMap)) DestroyImmediate(currentMap);
        var group = LevlCobinison[indexofobj];
        loadMaps(group.tag);
        Loidfighter(Instantiate(group, group.transform.position, Quaternion.Identity));
    }

    void NextLevelLoad()
    {
        indexofobj++;
        var prefs = Engine.Prefs;
        if (indexofobj <= LevlCobinison.Count - 1)
        {
            // The saved level only rises, so replaying an earlier one loses no progress; stepping
            // past the last wraps to 0 and saves nothing.
            if (prefs.GetInt("Level") < indexofobj) prefs.SetInt("Level", indexofobj);
        }
        else indexofobj = 0;
        if (LevlCobinison.Count == 0) return;
        var group = LevlCobinison[indexofobj];
        if (audiomanage.instance is { } app) app.LevelName = group.name;
        if (Exists(currentMap)) DestroyImmediate(currentMap);
        loadMaps(group.tag);
        Loidfighter(Instantiate(group, group.transform.position, Quaternion.Identity));
    }
}
