namespace Tumblewar.Game;

/// <summary>
/// What the player reads for each fighter type: a Chinese display name per type name. Only the
/// interface shows these; the type names stay the keys everywhere else (templates, placement,
/// battle files, levels, the command line).
/// </summary>
public static class FighterNames
{
    static readonly Dictionary<string, string> display = new(StringComparer.Ordinal)
    {
        ["Sword Man"] = "剑士",
        ["Club Man"] = "棒槌兵",
        ["Axe Man"] = "斧头兵",
        ["Spear Guard"] = "长枪卫兵",
        ["Archer Man"] = "弓箭手",
        ["bomb Archer"] = "炸弹弓手",
        ["balloon Man"] = "气球弓手",
        ["Spear Woman"] = "投矛女",
        ["Rock Man"] = "投石兵",
        ["Old Man"] = "巨石老人",
        ["Wall Man"] = "砌墙工",
        ["Shotgun Man"] = "霰弹枪手",
        ["Cowboy"] = "牛仔",
        ["Cannon Man"] = "加农炮手",
        ["Human cannonball"] = "人肉炮弹",
        ["Bazooka Man"] = "火箭筒兵",
        ["Flamthrower"] = "喷火兵",
        ["Wizard"] = "巫师",
        ["Wheelbrow Man"] = "推车工",
        ["Cleaning Man"] = "吸尘工",
        ["Music Man"] = "乐师",
        ["Love Girl"] = "爱心女孩",
        ["Bomber Man"] = "炸弹人",
        ["Shield Man"] = "盾牌兵",
    };

    /// <summary>The type names that have a display name.</summary>
    public static IEnumerable<string> Types => display.Keys;

    /// <summary>The display name of <paramref name="type"/>; a type without one shows its type name, and "" stays "".</summary>
    public static string Of(string type) => display.TryGetValue(type, out var name) ? name : type;

    /// <summary>True when <paramref name="type"/> has its own display name.</summary>
    public static bool Has(string type) => display.ContainsKey(type);
}
