using System.Numerics;
using Tumblewar.Engine;
using Tumblewar.Game;

namespace Tumblewar.App;

/// <summary>
/// Where a tap may place a fighter: inside its team's placement area, on open ground with room for a fighter
/// around the spot (a tap on a boulder or a pillar hits the obstacle, not the area). Read from each map's own
/// colliders in a headless battle scene, opened on first use and kept until disposed.
/// </summary>
internal sealed class PlacementGround : IDisposable
{
    /// <summary>How far around a spot the ground must be open: a fighter's half width with a little to spare.</summary>
    public const float Clearance = 0.6f;

    /// <summary>How far inside its area's edge a spot lies, so a fighter of one team starts wholly in its area.</summary>
    public const float EdgeMargin = 0.3f;

    readonly Dictionary<string, BattleRunner> scenes = new(StringComparer.Ordinal);

    /// <summary>The placement area of a team on <paramref name="map"/> (x and z, borders included), shrunk by <see cref="EdgeMargin"/>.</summary>
    public static MapArea Area(string map, bool red)
    {
        var c = red ? Maps.RedAreaCentre : Maps.BleuAreaCentre;
        var size = Maps.AreaSizes[map];
        float hx = size.X / 2 - EdgeMargin, hz = size.Y / 2 - EdgeMargin;
        return new MapArea(c.X - hx, c.X + hx, c.Z - hz, c.Z + hz);
    }

    /// <summary>True when a fighter of team <paramref name="red"/> may be placed at (x, z) on <paramref name="map"/>.</summary>
    public bool Free(string map, bool red, float x, float z)
    {
        if (!Area(map, red).Contains(x, z)) return false;
        if (!scenes.TryGetValue(map, out var scene)) scenes[map] = scene = new BattleRunner(map, seed: 1, threads: 1);
        scene.Engine.MakeCurrent();
        // Straight down at the spot and around it: every ray must meet the ground itself first.
        ReadOnlySpan<(float, float)> around = [(0, 0), (Clearance, 0), (-Clearance, 0), (0, Clearance), (0, -Clearance)];
        foreach (var (dx, dz) in around)
        {
            var from = new Vector3(x + dx, 30f, z + dz);
            if (!Physics.Raycast(new Ray(from, -Vector3.UnitY), out var hit, 40f, includeTriggers: false)) return false;
            if (hit.collider.gameObject.name != "Ground") return false;
        }
        return true;
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        foreach (var s in scenes.Values) s.Dispose();
        scenes.Clear();
    }
}
