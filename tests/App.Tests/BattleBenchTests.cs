/*
 * Checks two pure calculations behind the benchmarks, with no battle run. BattleBench.LineUpSpots
 * is called for both teams and its spots are measured against the area's edges, each other and the
 * front line, then with a team it must refuse. WholeBattleBench.Percentile is checked against
 * small sorted arrays.
 */
using System.Numerics;
using Tumblewar.Game;

namespace Tumblewar.App.Tests;

/// <summary>The benchmarks' line-ups and figures: every fighter on its team's area, none on another, the percentile by rank.</summary>
public sealed class BattleBenchTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(20)]
    [InlineData(240)]
    [InlineData(241)]
    [InlineData(400)]
    [InlineData(WholeBattleBench.MaxSize)]
    public void A_line_up_fits_its_placement_area_with_room_between_the_fighters(int n)
    {
        foreach (var (centre, toward) in new[] { (Maps.BleuAreaCentre, +1f), (Maps.RedAreaCentre, -1f) })
        {
            var spots = BattleBench.LineUpSpots(n, centre, Maps.AreaSize, toward);
            Assert.Equal(n, spots.Length);
            foreach (var p in spots)
            {
                // Spots keep 1 m clear of each edge; the extra 1e-3 only absorbs float rounding.
                Assert.InRange(p.X, centre.X - Maps.AreaSize.X / 2 + 1f - 1e-3f, centre.X + Maps.AreaSize.X / 2 - 1f + 1e-3f);
                Assert.InRange(p.Z, centre.Z - Maps.AreaSize.Y / 2 + 1f - 1e-3f, centre.Z + Maps.AreaSize.Y / 2 - 1f + 1e-3f);
            }
            // One fighter forms no pair, so this stays at float.MaxValue and the spacing check is
            // skipped.
            float closest = float.MaxValue;
            for (int i = 0; i < spots.Length; i++)
                for (int k = i + 1; k < spots.Length; k++)
                    closest = MathF.Min(closest, Vector3.Distance(spots[i], spots[k]));
            if (n > 1) Assert.True(closest >= BattleBench.LineUpMinSpacing - 1e-3f, $"{n} fighters stand {closest:F2} m apart");
            // The front row stands nearest the middle of the field.
            float front = toward > 0 ? spots.Max(p => p.X) : spots.Min(p => p.X);
            // The front row must sit exactly on the 1 m margin, to three decimals, so a line-up
            // merely centred in its area fails.
            Assert.Equal(centre.X + toward * (Maps.AreaSize.X / 2 - 1f), front, 3);
        }
    }

    [Fact]
    public void A_team_too_big_for_its_area_is_refused()
        => Assert.Throws<ArgumentException>(() => BattleBench.LineUpSpots(1200, Maps.BleuAreaCentre, Maps.AreaSize, 1f));

    /// <summary>
    /// The rank is p times the count, rounded up: 0.95 of 20 gives the 19th value, 0.5 of 3 gives
    /// 1.5 and so the 2nd. An empty array yields 0 instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(new double[] { 5 }, 0.95, 5)]
    [InlineData(new double[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20 }, 0.95, 19)]
    [InlineData(new double[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20 }, 1.0, 20)]
    [InlineData(new double[] { 1, 2, 3 }, 0.5, 2)]
    [InlineData(new double[0], 0.95, 0)]
    public void The_percentile_is_the_nearest_rank(double[] sorted, double p, double expected)
        => Assert.Equal(expected, WholeBattleBench.Percentile(sorted, p));
}
