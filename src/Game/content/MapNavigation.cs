using System.Numerics;
using Tumblewar.Engine;

namespace Tumblewar.Game;

/// <summary>
/// Keeps the navigation mesh on the battle's current map: whenever the manager's map instance
/// changes (scene start, retry, next level), the walkable grid is baked again from the map's ground
/// and the solid colliders standing on it.
/// </summary>
public sealed class MapNavigation : Behaviour
{
    /// <summary>The battle manager whose map is followed.</summary>
    public Manage? manage;

    [NonSerialized] GameObject? baked;

    /// <summary>Number of bakes so far.</summary>
    public int Bakes { get; private set; }

    /// <inheritdoc/>
    protected override void Start() => Refresh();

    /// <inheritdoc/>
    protected override void Update() => Refresh();

    /// <summary>Bakes when the map changed since the last bake.</summary>
    public void Refresh()
    {
        var map = manage?.CurrentMap;
        if (!Exists(map) || ReferenceEquals(map, baked)) return;
        baked = map;
        NavMeshWorld.Of(Engine).Bake(Describe(map));
        Bakes++;
    }

    /// <summary>The bake input of a map: bounds and height from its "Ground" box, every other solid collider as an obstacle.</summary>
    public static NavMeshBuildInput Describe(GameObject map)
    {
        var input = new NavMeshBuildInput { agentRadius = 0.35f, cellSize = 0.25f };
        var ground = map.transform.Find("Ground");
        if (ground?.gameObject.GetComponent<BoxCollider>() is { } g)
        {
            var half = g.size * ground.lossyScale / 2f;
            var c = ground.TransformPoint(g.center);
            input.boundsMin = new Vector3(c.X - half.X, c.Y - half.Y - 1f, c.Z - half.Z);
            input.boundsMax = new Vector3(c.X + half.X, c.Y + half.Y + 4f, c.Z + half.Z);
            input.flatGroundHeight = c.Y + half.Y;
        }
        foreach (var col in map.GetComponentsInChildren<Collider>(true))
        {
            if (col.isTrigger || col.transform == ground || !col.gameObject.activeSelf) continue;
            var t = col.transform;
            var s = t.lossyScale;
            switch (col)
            {
                case BoxCollider b:
                    input.AddBox(t.TransformPoint(b.center), b.size * s / 2f, t.rotation);
                    break;
                case SphereCollider sp:
                    input.AddSphere(t.TransformPoint(sp.center), sp.radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
                    break;
                case CapsuleCollider cap:
                {
                    var axis = cap.direction switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };
                    float r = cap.radius * MathF.Max(s.X, s.Z);
                    float half = MathF.Max(0f, cap.height / 2f - cap.radius);
                    input.AddCapsule(t.TransformPoint(cap.center - axis * half), t.TransformPoint(cap.center + axis * half), r);
                    break;
                }
            }
        }
        return input;
    }
}
