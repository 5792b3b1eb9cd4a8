using System.Globalization;

namespace Tumblewar.Game;

/// <summary>The player's words for what keeps a battle from being saved or loaded, and for a saved battle's line in the list.</summary>
internal static class SaveTexts
{
    /// <summary>What is wrong with a battle file, in a short phrase, with the fighter at fault where there is one.</summary>
    public static string Problem(BattleFileException e)
    {
        string what = e.Problem switch
        {
            BattleFileProblem.Unreadable => "无法读取文件",
            BattleFileProblem.TooLarge => "文件太大",
            BattleFileProblem.NotABattle => "文件已损坏",
            BattleFileProblem.UnknownMap => "未知的地图",
            BattleFileProblem.UnknownType => "未知的战士类型",
            BattleFileProblem.EmptyTeam => "有一队没有战士",
            BattleFileProblem.TooManyFighters => "一队最多只能有 " + BattleLimits.MaxFightersPerTeam.ToString(CultureInfo.InvariantCulture) + " 名战士",
            BattleFileProblem.OutsideMap => "有战士在地图外",
            BattleFileProblem.TooClose => "有两名战士站得太近",
            _ => "文件已损坏",
        };
        return e.Fighter is var (team, index) ? what + "（" + Team(team) + "第 " + (index + 1).ToString(CultureInfo.InvariantCulture) + " 名）" : what;
    }

    /// <summary>A team's name as the result texts give it: green for "bleu", orange for "red".</summary>
    public static string Team(string team) => team == Teams.Red ? "橙队" : "绿队";

    /// <summary>A map's name as the menu shows it, or its own name when the menu has none.</summary>
    public static string Map(string map)
    {
        foreach (var (name, caption, _) in MenuScreen.MapButtons)
            if (name == map) return caption;
        return map;
    }

    /// <summary>The line under a saved battle's name: its map and each team's fighters.</summary>
    public static string Summary(BattleFile b)
        => Map(b.map) + "  ·  绿队 " + b.bleu.Count.ToString(CultureInfo.InvariantCulture) + "  ·  橙队 " + b.red.Count.ToString(CultureInfo.InvariantCulture);
}
