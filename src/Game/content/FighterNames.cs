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
        [FighterTypes.SwordMan] = "剑士",
        [FighterTypes.ClubMan] = "棒槌兵",
        [FighterTypes.AxeMan] = "斧头兵",
        [FighterTypes.SpearGuard] = "长枪卫兵",
        [FighterTypes.ArcherMan] = "弓箭手",
        [FighterTypes.BombArcher] = "炸弹弓手",
        [FighterTypes.BalloonMan] = "气球弓手",
        [FighterTypes.SpearWoman] = "投矛女",
        [FighterTypes.RockMan] = "投石兵",
        [FighterTypes.OldMan] = "巨石老人",
        [FighterTypes.WallMan] = "砌墙工",
        [FighterTypes.ShotgunMan] = "霰弹枪手",
        [FighterTypes.Cowboy] = "牛仔",
        [FighterTypes.CannonMan] = "加农炮手",
        [FighterTypes.HumanCannonball] = "人肉炮弹",
        [FighterTypes.BazookaMan] = "火箭筒兵",
        [FighterTypes.Flamthrower] = "喷火兵",
        [FighterTypes.Wizard] = "巫师",
        [FighterTypes.WheelbrowMan] = "推车工",
        [FighterTypes.CleaningMan] = "吸尘工",
        [FighterTypes.MusicMan] = "乐师",
        [FighterTypes.LoveGirl] = "爱心女孩",
        [FighterTypes.BomberMan] = "炸弹人",
        [FighterTypes.ShieldMan] = "盾牌兵",
    };

    /// <summary>The type names that have a display name.</summary>
    public static IEnumerable<string> Types => display.Keys;

    /// <summary>The display name of <paramref name="type"/>; a type without one shows its type name, and "" stays "".</summary>
    public static string Of(string type) => display.TryGetValue(type, out var name) ? name : type;

    /// <summary>True when <paramref name="type"/> has its own display name.</summary>
    public static bool Has(string type) => display.ContainsKey(type);
}
