using System.Numerics;
using Tumblewar.Engine;

namespace Tumblewar.Game;

/// <summary>
/// Whether the map's own scenery (its walls, rocks, trees: colliders without a body under the map object) stands
/// between two fighters. The test is one overlap query of a thin box laid along the line at shot height, as wide as a
/// shot and its side offset from the shooter's middle, so a shot that would graze a wall's end counts as blocked too.
/// Bodies on the way (fighters, projectiles, dropped weapons) and colliders without a body that are not the map's
/// (a spell, a held wall) do not block. An overlap query answers with a set of colliders, the same whatever order the
/// physics keeps them in, so the answer is the same at any number of physics threads (a sweep's first hit is not: a
/// sweep that starts inside several bodies reports whichever the tree walk meets first). Allocates nothing.
/// </summary>
public sealed class SightLine
{
    /// <summary>Half the width and height of the box: a shot's own radius and its side offset from the shooter's middle.</summary>
    public const float HalfWidth = 0.45f;

    /// <summary>Height of the line above each fighter's ground point: where the shots fly, between the chest and the knees.</summary>
    public const float Height = 1f;

    readonly PhysicsWorld world;
    readonly List<Collider> found = new();

    SightLine(GameEngine engine) => world = PhysicsWorld.Of(engine);

    /// <summary>The test of an engine (one per engine, so tests running side by side do not share its scratch list).</summary>
    public static SightLine Of(GameEngine engine) => engine.Service(static e => new SightLine(e));

    /// <summary>True when scenery under <paramref name="scenery"/> stands between the ground points <paramref name="from"/> and <paramref name="to"/>.</summary>
    /// <remarks>The box ends short of <paramref name="to"/> by its half width, so a wall just behind the far fighter does not count.</remarks>
    public bool Blocked(Vector3 from, Vector3 to, Transform? scenery)
    {
        if (scenery is null) return false;
        var along = to - from;
        float length = along.Length() - HalfWidth;
        if (length <= 0f) return false;
        var dir = along / along.Length();
        var centre = from + dir * (length / 2f) + new Vector3(0f, Height, 0f);
        int n = world.OverlapBox(centre, new Vector3(HalfWidth, HalfWidth, length / 2f), MathX.LookRotation(dir), found);
        bool blocked = false;
        for (int i = 0; i < n && !blocked; i++)
        {
            var c = found[i];
            blocked = c.attachedRigidbody is null && c.transform.IsChildOf(scenery);
        }
        found.Clear();
        return blocked;
    }
}
