/*
 * Checks that RegistryRefresh can skip rebuilding a KdTree without changing the answers of
 * FindClosest. A seeded random run moves, turns, adds and removes members, and after each step
 * queries one registry under the skipping policy, a second one rebuilt every time, and a plain
 * linear search. The Rebuilds and Skipped counters then show that work was really saved.
 */
using System.Numerics;
using Tumblewar.Engine;

namespace Tumblewar.Game.Tests.Fighters;

public class RegistryRefreshTests
{
    /// <summary>
    /// Linear search used as ground truth. The list must not be empty, and on a tie the earlier
    /// member wins.
    /// </summary>
    static Transform BruteClosest(List<Transform> all, Vector3 p)
    {
        Transform best = all[0];
        float bd = float.MaxValue;
        foreach (var t in all)
        {
            float d = Vector3.DistanceSquared(t.position, p);
            if (d < bd) { bd = d; best = t; }
        }
        return best;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Skipping_unmoved_rebuilds_answers_like_rebuilding_before_every_query(int seed)
    {
        using var engine = new GameEngine();
        var rng = new Random(seed);
        var members = new List<Transform>();
        var registry = new KdTree<Transform>(false);
        for (int i = 0; i < 60; i++)
        {
            var go = new GameObject("m" + i);
            go.transform.position = new Vector3(rng.NextSingle() * 80, 0, rng.NextSingle() * 60);
            members.Add(go.transform);
            registry.Add(go.transform);
        }
        var refresh = RegistryRefresh.Of(engine);
        // The oracle: a second registry of the same members, rebuilt before every query.
        var plainRegistry = new KdTree<Transform>(false);
        foreach (var m in members) plainRegistry.Add(m);
        var plain = new RegistryRefresh { RebuildEveryQuery = true };
        for (int step = 0; step < 40; step++)
        {
            int what = step % 4;   // 0: nothing moves, 1: turns only, 2: a few move, 3: a member leaves or joins
            // The target is always offset from the member's own position, so this changes rotation
            // and leaves the position alone.
            if (what == 1) foreach (var t in members) t.LookAt(t.position + new Vector3(rng.NextSingle() - 0.5f, 0, 1));
            if (what == 2) for (int k = 0; k < 3; k++) members[rng.Next(members.Count)].position += new Vector3(rng.NextSingle() * 4 - 2, 0, rng.NextSingle() * 4 - 2);
            if (what == 3)
            {
                // Steps 3, 11, 19 and so on remove a member, steps 7, 15, 23 and so on add one.
                // All three collections change together, or the comparison would be meaningless.
                if (step % 8 == 3) { registry.RemoveAt(5); plainRegistry.RemoveAt(5); members.RemoveAt(5); }
                else { var go = new GameObject("late" + step); go.transform.position = new Vector3(rng.NextSingle() * 80, 0, 0); members.Add(go.transform); registry.Add(go.transform); plainRegistry.Add(go.transform); }
            }
            for (int q = 0; q < 10; q++)
            {
                var p = new Vector3(rng.NextSingle() * 80, 0, rng.NextSingle() * 60);
                refresh.Refresh(registry);
                var found = registry.FindClosest(p)!;
                plain.Refresh(plainRegistry);
                Assert.Same(plainRegistry.FindClosest(p), found);
                // Compares distances, not members, so two members equally far from the point
                // cannot fail the test.
                Assert.Equal(Vector3.DistanceSquared(BruteClosest(members, p).position, p), Vector3.DistanceSquared(found.position, p));
            }
        }
        // At most one rebuild per step in which something changed, none otherwise.
        Assert.InRange(refresh.Rebuilds, 1, 31);
        // 40 steps of 10 queries make 400 calls, each counted as either a rebuild or a skip. The
        // limit of 31 is one first build plus the 30 steps that turn, move, add or remove.
        Assert.Equal(400 - refresh.Rebuilds, refresh.Skipped);
    }

    [Fact]
    public void Plain_policy_rebuilds_for_every_query()
    {
        using var engine = new GameEngine();
        var registry = new KdTree<Transform>(false);
        registry.Add(new GameObject("a").transform);
        var refresh = RegistryRefresh.Of(engine);
        refresh.RebuildEveryQuery = true;
        // Nothing moves between the calls, so a skipping policy would leave the count below 5.
        for (int i = 0; i < 5; i++) refresh.Refresh(registry);
        Assert.Equal(5, refresh.Rebuilds);
    }
}
