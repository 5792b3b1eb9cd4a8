using System.Numerics;

namespace Tumblewar.Game;

/// <summary>
/// What a battle set up from a file (a battle file, an adventure level) may hold, so that no file can make the
/// physics explode or a run last without end: fighters a side, and how close two fighters may stand.
/// </summary>
public static class BattleLimits
{
    /// <summary>The most fighters one team may bring (the largest battles measured are 200 a side).</summary>
    public const int MaxFightersPerTeam = 300;

    /// <summary>The least distance on the ground, in metres, between two fighters: a body's width (the chest is 0.36 m) with a little to spare.</summary>
    /// <remarks>
    /// Fighters placed inside each other are pushed apart by the contact solver at once and fly. Closer to a body's width
    /// than this, only arms touch, which the solver settles gently; battle files written by placing at random keep working.
    /// </remarks>
    public const float FighterWidth = 0.4f;

    /// <summary>True when every coordinate is a finite number.</summary>
    public static bool IsFinite(Vector3 p) => float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z);

    /// <summary>Distance on the ground (x and z) between two positions.</summary>
    public static float GroundDistance(Vector3 a, Vector3 b) => MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z));

    /// <summary>What a message says of a fighter that stands <paramref name="distance"/> from <paramref name="other"/>.</summary>
    public static string TooClose(float distance, string other)
        => $"stands {distance.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)} m from {other}; two fighters must stand at least {FighterWidth.ToString(System.Globalization.CultureInfo.InvariantCulture)} m apart (a body's width)";

    /// <summary>
    /// The first pair of positions (in the order of the later one, then the earlier) that stand closer on the ground
    /// than <see cref="FighterWidth"/>, or null when every pair stands far enough apart.
    /// </summary>
    public static (int earlier, int later)? FirstTooClose(IReadOnlyList<Vector3> positions)
    {
        // Brute force: a file holds at most a few hundred fighters a side.
        for (int j = 1; j < positions.Count; j++)
            for (int i = 0; i < j; i++)
                if (GroundDistance(positions[i], positions[j]) < FighterWidth) return (i, j);
        return null;
    }
}
