using Tumblewar.Engine;

namespace Tumblewar.Game;

/// <summary>
/// Round meshes of fighters with two coarser versions for far away: the renderer draws the first beyond its detail
/// distance and into the shadow map, the second beyond twice that distance. Each coarser version has its corners on
/// the same round surface with fewer sides, so it lies inside the finer one and a part never shadows itself. In a
/// battle most parts are far from the camera, and the software renderer's cost goes by triangles.
/// </summary>
public static class CoarseMeshes
{
    /// <summary>A capsule (see <see cref="Mesh.Capsule"/>) with its coarser versions.</summary>
    public static Mesh Capsule(float radius, float height, int direction = 1)
        => Levels(Mesh.Capsule(radius, height, direction), Mesh.Capsule(radius, height, direction, 6, 1), Mesh.Capsule(radius, height, direction, 4, 1));

    /// <summary>A sphere (see <see cref="Mesh.Sphere"/>, 12 sides, 6 rings) with its coarser versions.</summary>
    public static Mesh Sphere(float radius)
        => Levels(Mesh.Sphere(radius, 12, 6), Mesh.Sphere(radius, 6, 3), Mesh.Sphere(radius, 4, 2));

    /// <summary>A closed cylinder along Y (see <see cref="Mesh.Cylinder"/>) with its coarser versions.</summary>
    public static Mesh Cylinder(float radius, float height)
        => Levels(Mesh.Cylinder(radius, height), Mesh.Cylinder(radius, height, 6), Mesh.Cylinder(radius, height, 4));

    static Mesh Levels(Mesh detailed, Mesh coarse, Mesh coarsest)
    {
        coarse.lowDetail = coarsest;
        detailed.lowDetail = coarse;
        return detailed;
    }
}
