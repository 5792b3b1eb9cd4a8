using Tumblewar.Engine;

namespace Tumblewar.Game;

// The sandbox set-up as a battle file, and a battle file brought onto the field as the replay brings the roster back.
public sealed partial class Manage
{
    /// <summary>True in the sandbox mode (no adventure level).</summary>
    internal bool Sandbox => Namelevl == "";

    /// <summary>The sandbox map in use.</summary>
    internal string MapInUse => mapname;

    /// <summary>
    /// The placed fighters as a battle file: the map in use and the roster's type, team and position of each fighter
    /// (each team in placement order), stopped by <c>sim</c> after <paramref name="timeLimit"/> game seconds.
    /// </summary>
    internal BattleFile SetUpAsBattle(float timeLimit)
    {
        var battle = new BattleFile { map = mapname, seed = 0, timeLimit = timeLimit };
        foreach (var e in FighterAdded) (e.tag ? battle.red : battle.bleu).Add(new BattleFighter(e.typeFighter, e.pos));
        return battle;
    }

    /// <summary>
    /// Puts a saved battle on the field: the field is cleared, the battle's map replaces the one in use when they
    /// differ, the roster becomes the battle's fighters ("bleu" first) and the replay brings them back one by one.
    /// </summary>
    internal void LoadBattle(BattleFile battle)
    {
        MsgAide?.SetActive(false);
        clear(true);
        if (battle.map != mapname)
        {
            if (Exists(currentMap)) DestroyImmediate(currentMap);
            loadMaps(battle.map);
            mapname = battle.map;
            if (audiomanage.instance is { } app) app.MapName = battle.map;
            // A type is chosen already: its areas show on the new map as they did on the old one.
            if (!string.IsNullOrEmpty(fighterName?.text))
            {
                bleupart?.SetActive(true);
                redPart?.SetActive(true);
            }
        }
        // The names the replay will give them, counted from 0 per team as after any clearing.
        for (int i = 0; i < battle.bleu.Count; i++) addtospawfigher(battle.bleu[i].position, false, battle.bleu[i].type, Teams.Bleu + i);
        for (int i = 0; i < battle.red.Count; i++) addtospawfigher(battle.red[i].position, true, battle.red[i].type, Teams.Red + i);
        Cam?.Restpos();
        StartCoroutine(restructe());
    }

    /// <summary>Shows <paramref name="message"/> on the help line (a short note after a save or a load).</summary>
    internal void Note(string message)
    {
        SetAide(message);
        MsgAide?.SetActive(true);
    }
}
