using System.Numerics;
using Tumblewar.Engine;

namespace Tumblewar.Game;

/// <summary>
/// The battle maps. Each template is a ground with props and obstacles; its child 1 is the "red"
/// placement area and child 2 the "bleu" one (tagged <see cref="Tags.Redpart"/> and <see cref="Tags.Bleupart"/>, hidden until a
/// fighter type is chosen). Every map lies inside the battle camera's box, ground at height 0.
/// </summary>
public static class Maps
{
    /// <summary>Centre of every map's ground.</summary>
    public static readonly Vector3 Centre = new(50f, 0f, -10f);

    /// <summary>
    /// Height below which a body has left the map for good. Every map's ground is at 0 (its slab ends at -1) and the fall
    /// check kills a fighter below -10, so nothing that the battle still needs is down here, and nothing down here can stop
    /// a fall: shots and dropped objects that reach it are destroyed, and a dead fighter whose ragdoll reaches it is taken
    /// out of the simulation (its root deactivated).
    /// </summary>
    public const float FallenOutHeight = -40f;

    /// <summary>How far (m) beyond the ground's edge a fighter is out of the battle, wherever its height: no path leads back.</summary>
    public const float FarOffTheMap = 100f;

    /// <summary>True when <paramref name="p"/> lies more than <see cref="FarOffTheMap"/> beyond the edge of the ground.</summary>
    public static bool IsFarOffTheMap(Vector3 p)
        => MathF.Abs(p.X - Centre.X) > GroundSize.X / 2 + FarOffTheMap || MathF.Abs(p.Z - Centre.Z) > GroundSize.Y / 2 + FarOffTheMap;

    /// <summary>Ground size (x, z).</summary>
    public static readonly Vector2 GroundSize = new(84f, 60f);

    // The looks come first: the tables below read them while the class is set up.
    sealed record Look(Color Ground, Color Accent, Color Rock, Color Trunk, Color Leaves);

    static readonly Look MeadowLook = new(new Color(0.36f, 0.62f, 0.27f), new Color(0.45f, 0.72f, 0.33f), new Color(0.52f, 0.52f, 0.50f), new Color(0.42f, 0.28f, 0.16f), new Color(0.20f, 0.50f, 0.20f));
    static readonly Look DesertLook = new(new Color(0.86f, 0.74f, 0.50f), new Color(0.80f, 0.66f, 0.42f), new Color(0.70f, 0.48f, 0.32f), new Color(0.30f, 0.55f, 0.28f), new Color(0.35f, 0.62f, 0.30f));
    static readonly Look WinterLook = new(new Color(0.90f, 0.93f, 0.97f), new Color(0.80f, 0.86f, 0.94f), new Color(0.62f, 0.75f, 0.88f), new Color(0.35f, 0.25f, 0.18f), new Color(0.15f, 0.38f, 0.30f));
    // Grey flagstones, pale stone walls, slate roofs, banners.
    static readonly Look CastleLook = new(new Color(0.50f, 0.50f, 0.53f), new Color(0.40f, 0.40f, 0.43f), new Color(0.72f, 0.70f, 0.66f), new Color(0.36f, 0.38f, 0.46f), new Color(0.55f, 0.20f, 0.45f));
    // Dusty tan floor, dark red-brown rock, dead wood, dry scrub.
    static readonly Look CanyonLook = new(new Color(0.64f, 0.53f, 0.42f), new Color(0.54f, 0.44f, 0.34f), new Color(0.42f, 0.24f, 0.18f), new Color(0.30f, 0.24f, 0.20f), new Color(0.52f, 0.50f, 0.30f));

    /// <summary>Where fighters may be placed and where level enemies may stand, per map name.</summary>
    public static readonly IReadOnlyDictionary<string, MapArea> Areas = new Dictionary<string, MapArea>(StringComparer.Ordinal)
    {
        ["Meadow"] = StandardArea,
        ["Desert"] = StandardArea,
        ["Winter"] = StandardArea,
        ["Castle"] = StandardArea,
        ["Canyon"] = StandardArea,
    };

    /// <summary>The maps' ground colours, by map name (the menu's swatches and the contrast checks read them).</summary>
    public static readonly IReadOnlyDictionary<string, Color> Grounds = new Dictionary<string, Color>(StringComparer.Ordinal)
    {
        ["Meadow"] = MeadowLook.Ground,
        ["Desert"] = DesertLook.Ground,
        ["Winter"] = WinterLook.Ground,
        ["Castle"] = CastleLook.Ground,
        ["Canyon"] = CanyonLook.Ground,
    };

    /// <summary>Size of each map's two placement areas (x, z), centred on <see cref="RedAreaCentre"/> and <see cref="BleuAreaCentre"/>.</summary>
    public static readonly IReadOnlyDictionary<string, Vector2> AreaSizes = new Dictionary<string, Vector2>(StringComparer.Ordinal)
    {
        ["Meadow"] = new(22f, 40f),
        ["Desert"] = new(22f, 40f),
        ["Winter"] = new(22f, 40f),
        // The courtyard's areas lie between its outer walls and the keep, narrow and long.
        ["Castle"] = new(16f, 44f),
        // The canyon's floor is narrower: its areas are short and deep.
        ["Canyon"] = new(24f, 28f),
    };

    /// <summary>The placement areas' colours, "red" and "bleu": each team's own colour, strong enough to keep its hue over any ground.</summary>
    public static readonly Color RedArea = new(1f, 0.46f, 0.06f, 0.7f), BleuArea = new(0.12f, 0.85f, 0.25f, 0.62f);

    static MapArea StandardArea => new(Centre.X - GroundSize.X / 2 + 2, Centre.X + GroundSize.X / 2 - 2, Centre.Z - GroundSize.Y / 2 + 2, Centre.Z + GroundSize.Y / 2 - 2);

    /// <summary>The "red" placement area (x from 55 to 77).</summary>
    public static readonly Vector3 RedAreaCentre = new(66f, 0f, -10f);
    /// <summary>The "bleu" placement area (x from 23 to 45).</summary>
    public static readonly Vector3 BleuAreaCentre = new(34f, 0f, -10f);
    /// <summary>Size of the placement areas of the first maps (x, z); <see cref="AreaSizes"/> has every map's.</summary>
    public static readonly Vector2 AreaSize = new(22f, 40f);

    /// <summary>Builds every map template, in menu order.</summary>
    public static List<GameObject> BuildAll() => new() { Meadow(), Desert(), Winter(), Castle(), Canyon() };

    static GameObject Meadow()
    {
        var look = MeadowLook;
        var map = Base("Meadow", look);
        // Stretches of low stone wall between the teams with gaps to walk through, trees and boulders.
        foreach (var z in new[] { -30f, -21f, 1f, 10f })
            Obstacle(map, "Wall", new Vector3(50f, 0.7f, z), new Vector3(1.4f, 1.4f, 5f), 0f, new Color(0.55f, 0.50f, 0.44f));
        foreach (var p in new[] { new Vector2(20, 12), new Vector2(80, 14), new Vector2(14, -36), new Vector2(86, -34), new Vector2(50, 16), new Vector2(30, -38) })
            Tree(map, new Vector3(p.X, 0, p.Y), look);
        Boulder(map, new Vector3(42f, 0f, -6f), 1.3f, look.Rock);
        Boulder(map, new Vector3(58f, 0f, -14f), 1.1f, look.Rock);
        return map;
    }

    static GameObject Desert()
    {
        var look = DesertLook;
        var map = Base("Desert", look);
        // Red rock pillars and a ruined wall; cacti at the edges.
        Obstacle(map, "Pillar", new Vector3(50f, 3f, -10f), new Vector3(3f, 6f, 3f), 15f, look.Rock);
        Obstacle(map, "Pillar", new Vector3(46f, 2f, 6f), new Vector3(2.4f, 4f, 2.4f), 40f, look.Rock);
        Obstacle(map, "Pillar", new Vector3(55f, 2.5f, -28f), new Vector3(2.6f, 5f, 2.6f), 70f, look.Rock);
        Obstacle(map, "Ruin", new Vector3(50f, 1f, -19f), new Vector3(8f, 2f, 1f), 90f, look.Rock);
        foreach (var p in new[] { new Vector2(16, 14), new Vector2(84, 12), new Vector2(18, -35), new Vector2(82, -36), new Vector2(60, 15) })
            Cactus(map, new Vector3(p.X, 0, p.Y), look);
        return map;
    }

    static GameObject Winter()
    {
        var look = WinterLook;
        var map = Base("Winter", look);
        // Ice blocks scattered in the middle and pines around the field.
        Obstacle(map, "Ice", new Vector3(49f, 1f, -4f), new Vector3(3f, 2f, 3f), 20f, look.Rock);
        Obstacle(map, "Ice", new Vector3(52f, 1.25f, -17f), new Vector3(4f, 2.5f, 2.5f), -15f, look.Rock);
        Obstacle(map, "Ice", new Vector3(47f, 0.75f, -28f), new Vector3(2f, 1.5f, 2f), 45f, look.Rock);
        Obstacle(map, "Ice", new Vector3(53f, 0.75f, 9f), new Vector3(2f, 1.5f, 2f), 10f, look.Rock);
        foreach (var p in new[] { new Vector2(14, 14), new Vector2(28, 16), new Vector2(72, 16), new Vector2(86, 12), new Vector2(16, -36), new Vector2(84, -37), new Vector2(50, -38) })
            Pine(map, new Vector3(p.X, 0, p.Y), look);
        return map;
    }

    static GameObject Castle()
    {
        var look = CastleLook;
        var map = Base("Castle", look);
        // The keep's wall across the middle of the courtyard, with a gate in the centre and a passage at each end.
        foreach (var (z, length) in new[] { (-27.5f, 7f), (-15f, 12f), (5f, 12f), (17.5f, 7f) })
            Obstacle(map, "Keep wall", new Vector3(50f, 1.5f, z), new Vector3(2f, 3f, length), 0f, look.Rock);
        // Gate towers beside the gate, a well and stacks of crates in the courtyard.
        foreach (var z in new[] { -8.2f, -1.8f })
            Tower(map, new Vector3(50f, 0f, z), 1.3f, 5f, look);
        Well(map, new Vector3(38f, 0f, 8f), look);
        foreach (var p in new[] { new Vector3(61f, 0f, -30f), new Vector3(40f, 0f, -31f), new Vector3(63f, 0f, 11f) })
            Obstacle(map, "Crates", p + new Vector3(0f, 0.6f, 0f), new Vector3(1.2f, 1.2f, 1.2f), 25f, look.Trunk with { r = 0.55f, g = 0.40f, b = 0.24f });
        // Round towers at the corners of the courtyard and banners on poles along its far side.
        foreach (var p in new[] { new Vector2(10, 18), new Vector2(90, 18), new Vector2(10, -38), new Vector2(90, -38) })
            Tower(map, new Vector3(p.X, 0f, p.Y), 3f, 9f, look);
        foreach (var x in new[] { 26f, 42f, 58f, 74f })
            Banner(map, new Vector3(x, 0f, 18f), look);
        return map;
    }

    static GameObject Canyon()
    {
        var look = CanyonLook;
        var map = Base("Canyon", look);
        // Three rock ridges split the canyon floor, with ways through between them and at the ends; boulders lie in the passages.
        Obstacle(map, "Ridge", new Vector3(48f, 1.2f, -26f), new Vector3(4f, 2.4f, 10f), 8f, look.Rock);
        Obstacle(map, "Ridge", new Vector3(51f, 2.5f, -10f), new Vector3(3.5f, 5f, 11f), -6f, look.Rock);
        Obstacle(map, "Ridge", new Vector3(49f, 1.8f, 9f), new Vector3(4f, 3.6f, 10f), 12f, look.Rock);
        Boulder(map, new Vector3(54f, 0f, -18f), 1.2f, look.Rock);
        Boulder(map, new Vector3(45f, 0f, 1f), 1.0f, look.Rock);
        // Mesas along the canyon's walls, dead trees and dry scrub on its floor.
        foreach (var p in new[] { new Vector2(14, 18), new Vector2(36, 20), new Vector2(64, 20), new Vector2(86, 18), new Vector2(12, -38), new Vector2(88, -38) })
            Mesa(map, new Vector3(p.X, 0f, p.Y), look);
        foreach (var p in new[] { new Vector2(20, -34), new Vector2(80, -33), new Vector2(26, 12) })
            DeadTree(map, new Vector3(p.X, 0f, p.Y), look);
        foreach (var p in new[] { new Vector2(30, -20), new Vector2(70, 0), new Vector2(62, -36), new Vector2(38, 14) })
        {
            var scrub = Child(map, "Scrub", new Vector3(p.X, 0.25f, p.Y));
            scrub.transform.localScale = new Vector3(1.3f, 0.5f, 1.1f);
            Draw(scrub, Mesh.Sphere(0.6f), new Material("scrub", look.Leaves));
        }
        return map;
    }

    static GameObject Base(string name, Look look)
    {
        var map = GameObject.CreateTemplate(name);
        map.transform.position = Vector3.Zero;

        var ground = Child(map, "Ground", Centre + new Vector3(0, -0.5f, 0));
        var size = new Vector3(GroundSize.X, 1f, GroundSize.Y);
        ground.AddComponent<BoxCollider>().size = size;
        Draw(ground, Mesh.Box(size), new Material(name + " ground", look.Ground));

        Area(map, Teams.Red, Tags.Redpart, RedAreaCentre, AreaSizes[name], RedArea);
        Area(map, Teams.Bleu, Tags.Bleupart, BleuAreaCentre, AreaSizes[name], BleuArea);

        // A lighter border strip makes the edge of the field visible.
        var edge = Child(map, "Edge", Centre + new Vector3(0, -0.55f, 0));
        Draw(edge, Mesh.Box(new Vector3(GroundSize.X + 4f, 1f, GroundSize.Y + 4f)), new Material(name + " edge", look.Accent));
        return map;
    }

    static void Area(GameObject map, string name, string tag, Vector3 centre, Vector2 size, Color colour)
    {
        var area = Child(map, name + " area", centre + new Vector3(0, 0.03f, 0));
        area.tag = tag;
        var col = area.AddComponent<BoxCollider>();
        col.size = new Vector3(size.X, 0.06f, size.Y);
        col.isTrigger = true;
        Draw(area, Mesh.Box(new Vector3(size.X, 0.02f, size.Y)), new Material(name + " area", colour, MaterialLook.Emissive, 0.1f), shadows: false);
        // A solid border in the team's own colour: whatever the ground, the area's edge shows whose it is.
        var border = new Material(name + " area border", colour with { a = 1f }, MaterialLook.Emissive, 0.1f);
        const float w = 0.35f;
        foreach (var (at, edge) in new[]
        {
            (new Vector3(0, 0.01f, size.Y / 2 - w / 2), new Vector3(size.X, 0.03f, w)),
            (new Vector3(0, 0.01f, -size.Y / 2 + w / 2), new Vector3(size.X, 0.03f, w)),
            (new Vector3(size.X / 2 - w / 2, 0.01f, 0), new Vector3(w, 0.03f, size.Y - 2 * w)),
            (new Vector3(-size.X / 2 + w / 2, 0.01f, 0), new Vector3(w, 0.03f, size.Y - 2 * w)),
        })
            Draw(Child(area, "Border", at), Mesh.Box(edge), border, shadows: false);
        area.SetActive(false);
    }

    static GameObject Child(GameObject parent, string name, Vector3 position)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = position;
        return go;
    }

    static void Draw(GameObject go, Mesh mesh, Material material, bool shadows = true)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = material;
        r.castShadows = shadows;
    }

    static void Obstacle(GameObject map, string name, Vector3 centre, Vector3 size, float yaw, Color colour)
    {
        var go = Child(map, name, centre);
        go.transform.localRotation = MathX.Euler(0, yaw, 0);
        go.AddComponent<BoxCollider>().size = size;
        Draw(go, Mesh.Box(size), new Material(name, colour));
    }

    // An upright prop standing on the ground: a capsule collider of the given radius and height, and its mesh.
    static GameObject Stem(GameObject map, string name, Vector3 foot, float radius, float height, Mesh mesh, Material material)
    {
        var go = Child(map, name, foot + new Vector3(0, height / 2, 0));
        var c = go.AddComponent<CapsuleCollider>();
        c.radius = radius;
        c.height = height;
        Draw(go, mesh, material);
        return go;
    }

    static void Tree(GameObject map, Vector3 foot, Look look)
    {
        var trunk = Stem(map, "Tree", foot, 0.45f, 3f, Mesh.Cylinder(0.35f, 3f), new Material("trunk", look.Trunk));
        var crown = Child(trunk, "Crown", new Vector3(0, 2.4f, 0));
        Draw(crown, Mesh.Sphere(1.8f), new Material("leaves", look.Leaves));
    }

    static void Pine(GameObject map, Vector3 foot, Look look)
    {
        var trunk = Stem(map, "Pine", foot, 0.4f, 2f, Mesh.Cylinder(0.3f, 2f), new Material("trunk", look.Trunk));
        for (int i = 0; i < 3; i++)
        {
            float w = 2.6f - i * 0.7f;
            var layer = Child(trunk, "Needles", new Vector3(0, 1.4f + i * 1.1f, 0));
            layer.transform.localRotation = MathX.Euler(0, i * 30f, 0);
            Draw(layer, Mesh.Box(new Vector3(w, 1.1f, w)), new Material("needles", look.Leaves));
        }
        var cap = Child(trunk, "Snow", new Vector3(0, 4.6f, 0));
        Draw(cap, Mesh.Sphere(0.45f), new Material("snow", new Color(0.96f, 0.97f, 1f)));
    }

    static void Cactus(GameObject map, Vector3 foot, Look look)
    {
        var body = Stem(map, "Cactus", foot, 0.4f, 2.8f, Mesh.Capsule(0.35f, 2.8f), new Material("cactus", look.Trunk));
        var arm = Child(body, "Arm", new Vector3(0.55f, 0.3f, 0));
        Draw(arm, Mesh.Capsule(0.2f, 1.1f), new Material("cactus", look.Trunk));
    }

    static void Boulder(GameObject map, Vector3 foot, float radius, Color colour)
    {
        var go = Child(map, "Boulder", foot + new Vector3(0, radius * 0.6f, 0));
        go.AddComponent<SphereCollider>().radius = radius;
        go.transform.localScale = new Vector3(1.2f, 0.8f, 1f);
        Draw(go, Mesh.Sphere(radius), new Material("rock", colour));
    }

    static void Tower(GameObject map, Vector3 foot, float radius, float height, Look look)
    {
        var tower = Stem(map, "Tower", foot, radius, height, Mesh.Cylinder(radius, height), new Material("tower", look.Rock));
        var roof = Child(tower, "Roof", new Vector3(0, height / 2 + radius * 0.5f, 0));
        roof.transform.localScale = new Vector3(1f, 0.9f, 1f);
        Draw(roof, Mesh.Capsule(radius * 1.1f, radius * 2.2f), new Material("roof", look.Trunk));
    }

    static void Well(GameObject map, Vector3 foot, Look look)
    {
        Stem(map, "Well", foot, 1.1f, 1f, Mesh.Cylinder(1.1f, 1f), new Material("well", look.Rock));
        var water = Child(map, "Water", foot + new Vector3(0, 1.01f, 0));
        Draw(water, Mesh.Cylinder(0.85f, 0.02f), new Material("water", new Color(0.25f, 0.40f, 0.60f)), shadows: false);
    }

    static void Banner(GameObject map, Vector3 foot, Look look)
    {
        var pole = Stem(map, "Banner", foot, 0.12f, 5f, Mesh.Cylinder(0.08f, 5f), new Material("pole", look.Trunk));
        var cloth = Child(pole, "Cloth", new Vector3(0.7f, 1.4f, 0));
        Draw(cloth, Mesh.Box(new Vector3(1.3f, 1.8f, 0.05f)), new Material("banner", look.Leaves));
    }

    static void Mesa(GameObject map, Vector3 foot, Look look)
    {
        var mesa = Child(map, "Mesa", foot + new Vector3(0, 3f, 0));
        mesa.transform.localRotation = MathX.Euler(0, foot.X * 7f, 0);
        mesa.AddComponent<BoxCollider>().size = new Vector3(6f, 6f, 4.5f);
        Draw(mesa, Mesh.Box(new Vector3(6f, 6f, 4.5f)), new Material("mesa", look.Rock));
        var cap = Child(mesa, "Cap", new Vector3(0, 3.2f, 0));
        Draw(cap, Mesh.Box(new Vector3(6.6f, 0.6f, 5f)), new Material("mesa cap", look.Accent));
    }

    static void DeadTree(GameObject map, Vector3 foot, Look look)
    {
        var trunk = Stem(map, "Dead tree", foot, 0.3f, 3.2f, Mesh.Cylinder(0.22f, 3.2f), new Material("dead wood", look.Trunk));
        var branch = Child(trunk, "Branch", new Vector3(0.45f, 0.9f, 0));
        branch.transform.localRotation = MathX.Euler(0, 0, -50f);
        Draw(branch, Mesh.Cylinder(0.1f, 1.4f), new Material("dead wood", look.Trunk));
    }
}
