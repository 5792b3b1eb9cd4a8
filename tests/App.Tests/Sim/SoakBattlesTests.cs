using System.Numerics;
using Tumblewar.Game;

namespace Tumblewar.App.Tests.Sim;

/// <summary>The soak's random battles are battles the game allows, and the same seed makes the same ones.</summary>
public sealed class SoakBattlesTests
{
    const int Count = 30;

    // One generator's worth of battles, made once: each needs the maps' colliders.
    static readonly Lazy<List<SoakBattle>> Battles = new(() => SoakCommand.MakeBattles(Count, seed: 11, SoakBattles.MaxSide, 180f));

    [Fact]
    public void Every_fighter_is_a_placeable_type_on_open_ground_of_its_own_teams_area()
    {
        var types = SoakCommand.PlaceableTypes();
        using var ground = new PlacementGround();
        foreach (var b in Battles.Value)
        {
            Assert.Contains(b.Battle.map, Maps.Areas.Keys);
            foreach (var (team, red) in new[] { (b.Battle.bleu, false), (b.Battle.red, true) })
            {
                Assert.InRange(team.Count, 1, SoakBattles.MaxSide);
                foreach (var f in team)
                {
                    Assert.Contains(f.type, types);
                    Assert.True(ground.Free(b.Battle.map, red, f.position.X, f.position.Z), $"battle {b.Index}: {f.type} at {f.position} is not open ground of the {(red ? "red" : "bleu")} area");
                }
                // A tap on a fighter takes it over instead of placing another: no two of a team stand on one spot.
                for (int i = 0; i < team.Count; i++)
                    for (int j = i + 1; j < team.Count; j++)
                        Assert.True(Vector3.Distance(team[i].position, team[j].position) >= SoakBattles.Spacing, $"battle {b.Index}: fighters {i} and {j} stand {Vector3.Distance(team[i].position, team[j].position):0.00} m apart");
            }
        }
    }

    [Fact]
    public void A_battle_file_of_the_soak_reads_back_as_sim_reads_it_to_the_same_battle()
    {
        foreach (var b in Battles.Value.Take(5))
        {
            var read = BattleFile.Parse(b.Battle.ToJson(), "soak.json", BattleRunner.MapBoundsTable(), BattleRunner.Placeable);
            Assert.Equal(b.Battle.ToJson(), read.ToJson());
            Assert.Equal(b.Battle.bleu, read.bleu);
            Assert.Equal(b.Battle.red, read.red);
        }
    }

    [Fact]
    public void The_same_seed_makes_the_same_battles_and_another_seed_others()
    {
        var again = SoakCommand.MakeBattles(8, seed: 11, SoakBattles.MaxSide, 180f);
        for (int i = 0; i < again.Count; i++)
        {
            Assert.Equal(Battles.Value[i].Battle.ToJson(), again[i].Battle.ToJson());
            Assert.Equal((Battles.Value[i].Threads, Battles.Value[i].RecheckThreads), (again[i].Threads, again[i].RecheckThreads));
        }
        var other = SoakCommand.MakeBattles(8, seed: 12, SoakBattles.MaxSide, 180f);
        Assert.NotEqual(again.Select(b => b.Battle.ToJson()), other.Select(b => b.Battle.ToJson()));
    }

    [Fact]
    public void Every_placeable_type_and_map_fights_and_the_sizes_and_thread_counts_spread()
    {
        var battles = Battles.Value;
        var fought = battles.SelectMany(b => b.Battle.bleu.Concat(b.Battle.red)).Select(f => f.type).ToHashSet();
        Assert.Equal(SoakCommand.PlaceableTypes().Order(), fought.Order());
        Assert.Equal(Maps.Areas.Keys.Order(), battles.Select(b => b.Battle.map).Distinct().Order());
        // Thirty battles draw sides from 1 to 60 and threads from 1 to 8: a generator stuck on one value shows here.
        Assert.True(battles.Select(b => b.Battle.bleu.Count).Distinct().Count() > 10);
        Assert.True(battles.Select(b => b.Threads).Distinct().Count() > 3);
        Assert.All(battles, b => Assert.InRange(b.Threads, 1, SoakBattles.MaxThreads));
    }

    [Fact]
    public void One_battle_in_ten_from_the_first_runs_again_at_another_thread_count()
    {
        foreach (var b in Battles.Value)
        {
            if (b.Index % SoakBattles.RecheckEvery != 0)
            {
                Assert.Null(b.RecheckThreads);
                continue;
            }
            Assert.NotNull(b.RecheckThreads);
            Assert.InRange(b.RecheckThreads.Value, 1, SoakBattles.MaxThreads);
            Assert.NotEqual(b.Threads, b.RecheckThreads.Value);
        }
    }

    [Theory]
    [InlineData("Meadow", false, 30f, -20f, true)]
    [InlineData("Desert", true, 70f, 0f, true)]
    [InlineData("Meadow", false, 42f, -6f, false)] // Meadow's boulder on the green area
    [InlineData("Meadow", true, 58f, -14f, false)] // and the one on the orange area
    [InlineData("Meadow", false, 42.6f, -6f, false)] // beside the boulder without room for a fighter
    [InlineData("Winter", false, 66f, -10f, false)] // the other team's area
    [InlineData("Winter", true, 50f, -10f, false)] // between the areas
    [InlineData("Desert", false, 23.1f, -10f, false)] // on the area's very edge
    [InlineData("Castle", true, 56.5f, -10f, false)] // inside the first maps' area, outside the courtyard's narrower one
    [InlineData("Canyon", false, 34f, -27f, false)] // and outside the canyon's shorter one
    public void Placement_ground_is_open_ground_inside_the_teams_area(string map, bool red, float x, float z, bool free)
    {
        using var ground = new PlacementGround();
        Assert.Equal(free, ground.Free(map, red, x, z));
    }
}
