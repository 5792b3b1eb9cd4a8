/*
 * Builds the maps and agents the navigation tests work on, and holds their helpers for stepping an
 * engine and measuring a path. Wall starts from the rectangle that Open makes and adds one box to
 * it. Maps and agents both default to a radius of 0.4, so a test that changes one has to pass the
 * other as well if they are to agree.
 */
using System.Numerics;
using Tumblewar.Engine;

namespace Tumblewar.Engine.Tests.Navigation;

/// <summary>Small maps shared by the navigation tests.</summary>
internal static class NavTestMaps
{
    public static NavMeshBuildInput Open(float halfX = 10, float halfZ = 10, float radius = 0.4f, float cell = 0.25f) => new()
    {
        boundsMin = new Vector3(-halfX, -1, -halfZ),
        boundsMax = new Vector3(halfX, 5, halfZ),
        agentRadius = radius,
        cellSize = cell,
    };

    /// <summary>A 20 x 20 m map with a wall along z at x = 0 from z = -6 to 6 (0.5 m thick, 2 m high).</summary>
    public static NavMeshBuildInput Wall(float radius = 0.4f)
    {
        var i = Open(radius: radius);
        i.AddBox(new Vector3(0, 1, 0), new Vector3(0.25f, 1, 6), Quaternion.Identity);
        return i;
    }

    public static NavMeshAgent Agent(Vector3 at, float stopping = 0, float radius = 0.4f)
    {
        var go = new GameObject("agent");
        go.transform.position = at;
        var a = go.AddComponent<NavMeshAgent>();
        a.stoppingDistance = stopping;
        a.radius = radius;
        return a;
    }

    public static void Steps(GameEngine e, int n)
    {
        for (int i = 0; i < n; i++) e.Tick(e.Time.fixedDeltaTime);
    }

    /// <summary>
    /// Adds up the legs in the xz plane and ignores height; no corners give 0. From (0,0,0) through
    /// (3,0,4) to (3,2,4) the result is 5 + 0 = 5.
    /// </summary>
    public static float PathLength(Vector3 start, ReadOnlySpan<Vector3> corners)
    {
        float l = 0;
        var p = start;
        foreach (var c in corners) { l += new Vector2(c.X - p.X, c.Z - p.Z).Length(); p = c; }
        return l;
    }
}
