/*
 * Fights out a whole battle twice on four physics threads and compares the two results as text.
 * Run builds both teams, steps until a registry is empty or the step limit is hit, and writes
 * every fighter's health into the result, so a difference in a single fighter fails the
 * comparison.
 */
using System.Numerics;
using System.Text;
using Tumblewar.Engine;

namespace Tumblewar.Game.Tests.Fighters;

/// <summary>Multithreaded physics shares one process-wide worker pool, so these run alone.</summary>
[CollectionDefinition(nameof(SoloPhysicsThreads), DisableParallelization = true)]
public sealed class SoloPhysicsThreads;

[Collection(nameof(SoloPhysicsThreads))]
public class BattleTests
{
    static readonly string[] Melee = ["Sword Man", "Club Man", "Axe Man", "Spear Guard"];

    // Runs 10 against 10 melee fighters until one team is gone; returns how it ended, fighter by fighter.
    static (string outcome, float seconds) Run(int threads)
    {
        var arena = new Arena().WithGround(30f);
        using var _ = arena;
        var world = PhysicsWorld.Of(arena.Engine);
        world.Deterministic = true;
        world.ThreadCount = threads;
        var all = new List<controlPlayers>();
        for (int i = 0; i < 10; i++)
        {
            // Each team stands in two ranks, at 8 and 10 m from the middle, with z running from -9
            // to 9. Red's types are shifted by one, so at i = 0 a Sword Man faces a Club Man.
            all.Add(arena.AddFull("bleu", new Vector3(-8 - (i % 2) * 2, 0, i * 2 - 9), Melee[i % 4]));
            all.Add(arena.AddFull("red", new Vector3(8 + (i % 2) * 2, 0, i * 2 - 9), Melee[(i + 1) % 4]));
        }
        arena.Manage.Stfight = true;
        int steps = 0;
        // The limit of 6000 steps is 120 s, above the 90 s the test allows, so a stalled battle
        // ends and then fails with its state printed.
        while (arena.Manage.LstRed.Count > 0 && arena.Manage.LstBleu.Count > 0 && steps < 50 * 120) { arena.Step(); steps++; }
        var sb = new StringBuilder($"red {arena.Manage.LstRed.Count} bleu {arena.Manage.LstBleu.Count} at step {steps}:");
        foreach (var c in all) sb.Append($" {c.name}={c.Health}{(c.killstatu ? "+" : "")}");
        return (sb.ToString(), steps * 0.02f);
    }

    [Fact]
    public void Ten_against_ten_ends_with_one_team_gone_the_same_way_every_time()
    {
        var (first, seconds) = Run(4);
        Console.WriteLine($"{seconds} s: {first}");
        Assert.True(seconds < 90f, $"still fighting after {seconds} s: {first}");
        // The winner needs at least one fighter left, so mutual destruction does not match.
        Assert.Matches(@"^(red 0 bleu [1-9]\d?|red [1-9]\d? bleu 0) ", first);
        var (again, _) = Run(4);
        Assert.Equal(first, again);
    }
}
