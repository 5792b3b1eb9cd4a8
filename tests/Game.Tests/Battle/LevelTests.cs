/*
 * Follows the adventure from level to level by calling `Next` and `clearbutton` on a scene opened
 * at a chosen index. The groups in `LevlCobinison` are the stored levels; loading one fills
 * `LstRed`, picks the map whose name starts with the group's tag, and derives `Money` from the
 * enemies' prices. "Next" moves the index and may raise the "Level" preference, while retry and
 * clear stay on the same level. Tests read the private indices through `BattleScene.Get`.
 */
using System.Numerics;
using Tumblewar.Engine;

namespace Tumblewar.Game.Tests.Battle;

/// <summary>Adventure levels on the battle scene: the budget a group implies, unlocking, wrap-around, retry and clearing.</summary>
public sealed class LevelTests
{
    static readonly Vector3 Bleu = Maps.BleuAreaCentre;

    /// <summary>
    /// Collects the fighters of a level group. Each child of the group is one fighter's root, and
    /// its third child carries the `controlPlayers` component, so the order of those children
    /// matters.
    /// </summary>
    static controlPlayers[] Enemies(GameObject group)
    {
        var list = new List<controlPlayers>();
        for (int i = 0; i < group.transform.childCount; i++) list.Add(group.transform.GetChild(i).GetChild(2).gameObject.GetComponent<controlPlayers>()!);
        return list.ToArray();
    }

    /// <summary>
    /// The rows match two thirds of the price sum, rounded up, plus the whole advert bonus. For 50
    /// + 50 that is 66.7, so 67, and 167 with a bonus of 100; for 1 + 1 it is 1.3, so 2.
    /// </summary>
    [Theory]
    [InlineData(50, 50, 0, 67)]
    [InlineData(1, 1, 0, 2)]
    [InlineData(0, 0, 0, 0)]
    [InlineData(0, 0, 40, 40)]
    [InlineData(50, 50, 100, 167)]
    public void A_loaded_group_sets_the_budget_from_its_prices(int first, int second, int moneyAds, int budget)
    {
        using var g = BattleScene.Level(0);
        g.Tick();
        var enemies = Enemies(g.M.LevlCobinison[0]);
        Assert.Equal(2, enemies.Length);
        // Prices are changed on the stored group and not on fighters in the field, so the reload
        // caused by `clearbutton` picks them up.
        enemies[0].Price = first;
        enemies[1].Price = second;
        g.M.MoneyAds = moneyAds;
        g.M.clearbutton();
        Assert.Equal(budget, g.M.Money);
        Assert.Equal("你的余额 : " + budget + "元", g.M.MoneyTxt!.text);
        // An impossible balance shows that retry computes the budget anew instead of adjusting the
        // old value. The bonus still counts, so clearing did not use it up.
        g.M.Money = -5;
        g.M.Next("Retray");
        Assert.Equal(budget, g.M.Money);
    }

    [Theory]
    // Winning level 0 unlocks level 1.
    [InlineData(0, 0, 1, 1)]
    // Winning level 0 again later keeps the higher value.
    [InlineData(0, 5, 1, 5)]
    [InlineData(3, 1, 4, 4)]
    // Winning the last level leads to the first and leaves "Level" alone.
    [InlineData(-1, 3, 0, 3)]
    [InlineData(-1, 11, 0, 11)]
    public void Moving_on_unlocks_the_next_level_and_wraps_after_the_last(int start, int stored, int next, int unlocked)
    {
        // A start of -1 stands for the last level, whose index depends on how many levels there
        // are.
        if (start < 0) start = BattleScene.LevelNames.Length - 1;
        using var g = BattleScene.Level(start);
        g.Prefs.SetInt("Level", stored);
        g.Tick();
        g.M.Next("Next");
        Assert.Equal(next, BattleScene.Get<int>(g.M, "indexofobj"));
        Assert.Equal(unlocked, g.Prefs.GetInt("Level"));
        var group = g.M.LevlCobinison[next];
        Assert.Equal(BattleScene.LevelNames[next], audiomanage.instance!.LevelName);
        Assert.StartsWith(group.tag, g.M.CurrentMap!.name);
        Assert.Equal(group.transform.childCount, g.M.LstRed.Count);
        // The budget is recomputed from the new group's prices with a bonus of 0, so money left
        // over from the previous level must not be carried on.
        Assert.Equal(Manage.LevelBudget(Enemies(group).Sum(e => e.Price), 0), g.M.Money);
    }

    [Theory]
    [InlineData("Retray")]
    [InlineData("replay")]
    public void Only_moving_on_changes_the_unlocked_level(string tag)
    {
        using var g = BattleScene.Level(2);
        // The stored value equals the current index, so a wrongly applied unlock would show as 3.
        g.Prefs.SetInt("Level", 2);
        g.Tick();
        g.M.Next(tag);
        Assert.Equal(2, g.Prefs.GetInt("Level"));
    }

    [Fact]
    public void Retry_keeps_the_level_and_builds_a_fresh_map_and_group()
    {
        using var g = BattleScene.Level(1);
        g.Tick();
        int budget = g.M.Money;
        var map = g.M.CurrentMap!;
        var enemies = g.M.LstRed.ToArray();
        g.M.Money = 1000;
        g.M.PlaceFighter(Bleu, false, "Club Man");
        g.M.Next("Retray");
        Assert.Equal(1, BattleScene.Get<int>(g.M, "indexofobj"));
        Assert.True(map.IsDestroyed);
        Assert.NotSame(map, g.M.CurrentMap);
        Assert.StartsWith(g.M.LevlCobinison[1].tag, g.M.CurrentMap!.name);
        Assert.Equal(enemies.Length, g.M.LstRed.Count);
        Assert.All(enemies, e => Assert.True(e.gameObject.IsDestroyed));
        // No tick is needed here: the first roster entry returns within `Next` and is paid from
        // the fresh budget, not from the 1000 set above.
        Assert.Equal(budget - g.Price("Club Man"), g.M.Money);
        // Only one map instance is left in the scene.
        Assert.Single(g.Engine.Roots, r => r.name.StartsWith(g.M.LevlCobinison[1].tag, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("Retray")]
    [InlineData("Next")]
    [InlineData("clear")]
    public void Enemies_are_named_from_red0_after_every_load(string how)
    {
        using var g = BattleScene.Level(0);
        g.Tick();
        if (how == "clear") g.M.clearbutton();
        else g.M.Next(how);
        g.Tick();
        int n = g.M.LstRed.Count;
        Assert.True(n > 0);
        Assert.Equal(Enumerable.Range(0, n).Select(i => "red" + i), BattleScene.Names(g.M.LstRed));
        // The index holds the last number given out, so n enemies leave it at n - 1. A counter not
        // reset by the load would go on from the old group and yield names past "red0".
        Assert.Equal(n - 1, BattleScene.Get<int>(g.M, "indexred"));
        // One level group under the container, nothing left of the old one.
        Assert.Equal(1, g.M.AllFighterInscene!.transform.childCount);
    }

    [Fact]
    public void Clearing_in_the_adventure_brings_the_enemies_back_with_a_fresh_budget_and_empties_the_roster()
    {
        using var g = BattleScene.Level(1);
        g.Tick();
        int budget = g.M.Money;
        var map = g.M.CurrentMap;
        g.M.PlaceFighter(Bleu, false, "Club Man");
        g.M.PlaceFighter(Bleu + new Vector3(0, 0, 4f), false, "Club Man");
        // Some enemies are gone, as after a lost fight.
        g.M.LstRed.RemoveAt(0);
        g.M.clearbutton();
        Assert.Equal(budget, g.M.Money);
        Assert.Empty(g.M.Roster);
        Assert.Equal(0, g.M.LstBleu.Count);
        Assert.Equal(g.M.LevlCobinison[1].transform.childCount, g.M.LstRed.Count);
        // Clearing refills the field but keeps the same map object, whereas a retry builds a new
        // one.
        Assert.Same(map, g.M.CurrentMap);
        // -1 means that no bleu number is in use, so the next fighter placed will be "bleu0".
        Assert.Equal(-1, BattleScene.Get<int>(g.M, "indexbleu"));
    }

    [Fact]
    public void Clearing_during_a_fight_brings_no_enemies_back()
    {
        using var g = BattleScene.Level(0);
        g.Tick();
        g.M.PlaceFighter(Bleu, false, "Club Man");
        g.M.Startfigt();
        g.M.clearbutton();
        // With the fight running, clearing empties the field and stops there; outside a fight the
        // same call would load the level's enemies again.
        Assert.Equal(0, g.M.LstRed.Count);
        Assert.Equal(0, g.M.AllFighterInscene!.transform.childCount);
    }
}
