using System.Numerics;
using Tumblewar.Engine;

namespace Tumblewar.Game;

/// <summary>What a weapon recipe builds on: the fighter's character object and its right forearm's body part.</summary>
public sealed class WeaponKit
{
    internal WeaponKit(GameObject character, Transform forearm, Vector3 handInForearm)
    {
        Character = character;
        Forearm = forearm;
        Hand = handInForearm;
    }

    /// <summary>The character object (weapons' hits are credited to it).</summary>
    public GameObject Character { get; }
    /// <summary>The right forearm's body part; weapons hang on it so their colliders belong to its body.</summary>
    public Transform Forearm { get; }
    /// <summary>The grip point (the hand) in the forearm's space.</summary>
    public Vector3 Hand { get; }
    /// <summary>The weapon objects, main weapon first.</summary>
    public List<GameObject> Weapons { get; } = new();

    /// <summary>
    /// A melee weapon held in the hand: a part tagged <see cref="Tags.Wepan"/> with a box collider of <paramref name="size"/>
    /// (its length along local y), pointing down and forward from the grip, credited to the character.
    /// </summary>
    public GameObject Held(string name, Vector3 size, float gripToCentre, float tiltDegrees = 40f)
    {
        var go = FighterTemplates.Child(Forearm, name);
        go.tag = Tags.Wepan;
        var turn = MathX.Euler(-tiltDegrees, 0f, 0f);
        go.transform.localRotation = turn;
        go.transform.localPosition = Hand + Vector3.Transform(new Vector3(0, -gripToCentre, 0), turn);
        go.AddComponent<BoxCollider>().size = size;
        go.AddComponent<CalculeCollusion>().rootPuppet = Character;
        Weapons.Add(go);
        return go;
    }

    /// <summary>A visible piece of a weapon, placed in the weapon's own space.</summary>
    public static MeshRenderer Piece(GameObject weapon, string name, Mesh mesh, Color colour, Vector3 at, Quaternion? turn = null, MaterialLook look = MaterialLook.Plain)
    {
        var go = FighterTemplates.Child(weapon.transform, name);
        go.transform.localPosition = at;
        go.transform.localRotation = turn ?? Quaternion.Identity;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = Look(name, colour, look);
        return r;
    }

    /// <summary>Headgear drawn over the head part (part of the fighter's look; recoloured with it).</summary>
    public void Hat(string name, Mesh mesh, Vector3 offset, Quaternion? turn = null)
        => FighterTemplates.Skin(Character.transform, name, FindPart("head"), mesh, Look("hat " + Record.Fightertag, FighterLooks.HatColour(Record.Fightertag)), offset, turn);

    Transform FindPart(string bone)
    {
        var puppet = Forearm.parent!;
        for (int i = 0; i < puppet.childCount; i++)
            if (puppet.GetChild(i).gameObject.name == bone) return puppet.GetChild(i);
        throw new InvalidOperationException($"the ragdoll has no part '{bone}'");
    }

    /// <summary>The fighter record of the character object, for the recipes that set projectiles and spawn points.</summary>
    public controlPlayers Record => Character.GetComponent<controlPlayers>()!;

    /// <summary>An empty marker child of <paramref name="parent"/> at a local pose (spawn points and barrels).</summary>
    public static Transform Point(Transform parent, string name, Vector3 at, Quaternion? turn = null)
    {
        var go = FighterTemplates.Child(parent, name);
        go.transform.localPosition = at;
        go.transform.localRotation = turn ?? Quaternion.Identity;
        return go.transform;
    }

    static readonly Dictionary<(string, Color, MaterialLook), Material> looks = new();
    static readonly Lock looksLock = new();

    // One material per name, colour and look, shared by every template and copy.
    internal static Material Look(string name, Color c, MaterialLook look = MaterialLook.Plain)
    {
        lock (looksLock)
        {
            if (!looks.TryGetValue((name, c, look), out var m)) looks[(name, c, look)] = m = new Material(name, c, look);
            return m;
        }
    }
}

/// <summary>How one fighter type's weapon (and headgear) is made.</summary>
/// <param name="Type">Fighter type name.</param>
/// <param name="Metal">True when the weapon rings like metal on impact.</param>
/// <param name="Build">Builds the weapon onto the kit.</param>
public sealed record WeaponRecipe(string Type, bool Metal, Action<WeaponKit> Build);

/// <summary>The weapon recipes by fighter type. Types without one have no template yet.</summary>
public static class WeaponRecipes
{
    static readonly Color Steel = new(0.78f, 0.80f, 0.84f), Wood = new(0.50f, 0.33f, 0.18f), Dark = new(0.22f, 0.20f, 0.19f), Gold = new(0.85f, 0.68f, 0.25f);

    static readonly Dictionary<string, WeaponRecipe> recipes = new(StringComparer.Ordinal)
    {
        [FighterTypes.SwordMan] = new(FighterTypes.SwordMan, true, Sword),
        [FighterTypes.ClubMan] = new(FighterTypes.ClubMan, false, Club),
        [FighterTypes.AxeMan] = new(FighterTypes.AxeMan, true, Axe),
        [FighterTypes.SpearGuard] = new(FighterTypes.SpearGuard, true, GuardSpear),
        [FighterTypes.ArcherMan] = new(FighterTypes.ArcherMan, false, k => Bow(k, "Bow", ProjectileTemplates.Arrow("arrow", Tags.Stick, ProjectileTemplates.HitFlash("arrow hit"), Steel))),
        [FighterTypes.BombArcher] = new(FighterTypes.BombArcher, false, k => Bow(k, "Bomb Bow", ProjectileTemplates.Arrow("bomb arrow", Tags.Bomb, ProjectileTemplates.Explosion("bomb arrow blast"), ProjectileTemplates.BombTip))),
        [FighterTypes.BalloonMan] = new(FighterTypes.BalloonMan, false, k => Bow(k, "Balloon Bow", ProjectileTemplates.Arrow("balloon arrow", Tags.Ballon, ProjectileTemplates.Balloon("balloon"), new Color(0.92f, 0.16f, 0.18f)))),
        [FighterTypes.SpearWoman] = new(FighterTypes.SpearWoman, true, Javelin),
        [FighterTypes.RockMan] = new(FighterTypes.RockMan, false, k => Stone(k, "Rock", Tags.Rock, 0.15f)),
        [FighterTypes.OldMan] = new(FighterTypes.OldMan, false, k => Stone(k, "Boulder", Tags.BigRock, 0.22f)),
        [FighterTypes.ShotgunMan] = new(FighterTypes.ShotgunMan, true, Shotgun),
        [FighterTypes.Cowboy] = new(FighterTypes.Cowboy, true, Revolver),
        [FighterTypes.CannonMan] = new(FighterTypes.CannonMan, true, Cannon),
        [FighterTypes.HumanCannonball] = new(FighterTypes.HumanCannonball, true, Launcher),
        [FighterTypes.BazookaMan] = new(FighterTypes.BazookaMan, true, Bazooka),
        [FighterTypes.BomberMan] = new(FighterTypes.BomberMan, false, Bomber),
        [FighterTypes.LoveGirl] = new(FighterTypes.LoveGirl, false, LoveWand),
        [FighterTypes.MusicMan] = new(FighterTypes.MusicMan, false, Lute),
        [FighterTypes.WheelbrowMan] = new(FighterTypes.WheelbrowMan, true, Wheelbarrow),
        [FighterTypes.CleaningMan] = new(FighterTypes.CleaningMan, true, Vacuum),
        [FighterTypes.Wizard] = new(FighterTypes.Wizard, false, Staff),
        [FighterTypes.WallMan] = new(FighterTypes.WallMan, false, Mason),
        [FighterTypes.Flamthrower] = new(FighterTypes.Flamthrower, true, FlameGun),
        [FighterTypes.ShieldMan] = new(FighterTypes.ShieldMan, true, ShieldAndSword),
    };

    /// <summary>The type names that have a recipe.</summary>
    public static IEnumerable<string> Names => recipes.Keys;

    /// <summary>The recipe of a type name (exact match).</summary>
    public static bool TryGet(string type, out WeaponRecipe recipe) => recipes.TryGetValue(type, out recipe!);

    static void Sword(WeaponKit k)
    {
        // Grip in the hand, crossguard, then a 0.8 m blade.
        var w = k.Held("Sword", new Vector3(0.06f, 0.95f, 0.03f), 0.5f);
        WeaponKit.Piece(w, "blade", Mesh.Box(new Vector3(0.06f, 0.8f, 0.015f)), Steel, new Vector3(0, -0.07f, 0));
        WeaponKit.Piece(w, "guard", Mesh.Box(new Vector3(0.2f, 0.03f, 0.04f)), Gold, new Vector3(0, 0.34f, 0));
        WeaponKit.Piece(w, "grip", CoarseMeshes.Cylinder(0.018f, 0.14f), Dark, new Vector3(0, 0.42f, 0));
        k.Hat("helmet", CoarseMeshes.Sphere(0.13f), new Vector3(0, 0.06f, 0));
    }

    static void Club(WeaponKit k)
    {
        // A thick wooden club, widening towards its head.
        var w = k.Held("Club", new Vector3(0.14f, 0.75f, 0.14f), 0.38f, 30f);
        WeaponKit.Piece(w, "shaft", CoarseMeshes.Cylinder(0.035f, 0.45f), Wood, new Vector3(0, 0.12f, 0));
        WeaponKit.Piece(w, "head", CoarseMeshes.Capsule(0.075f, 0.38f), Wood, new Vector3(0, -0.2f, 0));
        k.Hat("cap", CoarseMeshes.Cylinder(0.12f, 0.08f), new Vector3(0, 0.1f, 0));
    }

    static void Axe(WeaponKit k)
    {
        // A long haft with a broad blade on one side near its end.
        var w = k.Held("Axe", new Vector3(0.26f, 0.85f, 0.05f), 0.42f, 35f);
        WeaponKit.Piece(w, "haft", CoarseMeshes.Cylinder(0.025f, 0.85f), Wood, Vector3.Zero);
        WeaponKit.Piece(w, "bit", Mesh.Box(new Vector3(0.22f, 0.2f, 0.02f)), Steel, new Vector3(0.1f, -0.32f, 0));
        k.Hat("horned helmet", CoarseMeshes.Sphere(0.125f), new Vector3(0, 0.06f, 0));
        k.Hat("horns", CoarseMeshes.Capsule(0.03f, 0.4f, 0), new Vector3(0, 0.1f, 0));
    }

    static void GuardSpear(WeaponKit k)
    {
        // A spear held low and level: long reach, a small steel point.
        var w = k.Held("Spear", new Vector3(0.05f, 1.9f, 0.05f), 0.6f, 80f);
        WeaponKit.Piece(w, "shaft", CoarseMeshes.Cylinder(0.022f, 1.8f), Wood, Vector3.Zero);
        WeaponKit.Piece(w, "point", CoarseMeshes.Capsule(0.035f, 0.2f), Steel, new Vector3(0, -0.95f, 0));
        k.Hat("kettle hat", CoarseMeshes.Cylinder(0.17f, 0.04f), new Vector3(0, 0.1f, 0));
    }

    // Local turn of a spawn point or flash on a held weapon: its forward (+Z) along the weapon's reach (local -Y).
    static readonly Quaternion AlongWeapon = MathX.Euler(90f, 0f, 0f);

    // The fighter's projectile template and the spawn point it leaves from, at <paramref name="at"/> on <paramref name="on"/>.
    static void Load(WeaponKit k, GameObject projectile, Transform on, Vector3 at)
    {
        var c = k.Record;
        c.bullet = projectile;
        c.spawposion = WeaponKit.Point(on, "spawposion", at);
    }

    // Where a thrown projectile is held: just ahead of the grip, pointing the way the fighter faces at rest.
    static void HoldAtHand(WeaponKit k, GameObject projectile) => Load(k, projectile, k.Forearm, k.Hand + new Vector3(0, -0.05f, 0.12f));

    static void Bow(WeaponKit k, string name, GameObject arrow)
    {
        // A bow held upright in the hand; the arrow is nocked at the grip.
        var w = k.Held(name, new Vector3(0.04f, 1.0f, 0.04f), 0.05f, 25f);
        WeaponKit.Piece(w, "limbs", Mesh.Box(new Vector3(0.03f, 1.0f, 0.035f)), Wood, Vector3.Zero);
        WeaponKit.Piece(w, "bowstring", Mesh.Box(new Vector3(0.006f, 0.96f, 0.006f)), Steel, new Vector3(0, 0, -0.09f));
        HoldAtHand(k, arrow);
        k.Hat("hood", CoarseMeshes.Sphere(0.125f), new Vector3(0, 0.05f, -0.02f));
    }

    static void Javelin(WeaponKit k)
    {
        // Shown in the hand until the first throw; from then on the thrown copy takes its place.
        var w = k.Held("Javelin", new Vector3(0.05f, 1.6f, 0.05f), 0.5f, 80f);
        WeaponKit.Piece(w, "shaft", Mesh.Box(new Vector3(0.035f, 1.6f, 0.035f)), Wood, Vector3.Zero);
        WeaponKit.Piece(w, "point", Mesh.Box(new Vector3(0.06f, 0.2f, 0.06f)), Steel, new Vector3(0, -0.85f, 0));
        HoldAtHand(k, ProjectileTemplates.Spear("spear", ProjectileTemplates.HitFlash("spear hit")));
        k.Hat("circlet", CoarseMeshes.Cylinder(0.13f, 0.03f), new Vector3(0, 0.08f, 0));
    }

    static void Stone(WeaponKit k, string name, string tag, float radius)
    {
        var w = k.Held(name, new Vector3(2 * radius, 0.4f, 2 * radius), 0.1f, 60f);
        WeaponKit.Piece(w, "stone", CoarseMeshes.Sphere(radius), new Color(0.52f, 0.50f, 0.47f), Vector3.Zero);
        HoldAtHand(k, ProjectileTemplates.Rock(name.ToLowerInvariant(), tag, radius, ProjectileTemplates.HitFlash(name.ToLowerInvariant() + " hit")));
    }

    // Where gun shots leave: chest high, just ahead of the body. The aiming pose raises the gun well above the head,
    // and shots leave level (along the fighter's forward), so from the muzzle they would pass over every enemy.
    static readonly Vector3 ShotOrigin = new(0.12f, 1.3f, 0.75f);

    // A gun held in the hand with a muzzle flash; the spawn point (whose children are the barrels) rides on the
    // character object at the shot origin.
    static GameObject Gun(WeaponKit k, string name, float length, float thickness, Vector3[] barrels, GameObject projectile, float flashSize)
    {
        // Short guns are held at a steeper angle, so they still point ahead of the hand at rest.
        var w = k.Held(name, new Vector3(thickness, length, thickness), length * 0.3f, length < 0.6f ? 40f : 25f);
        var muzzle = new Vector3(0, -length / 2 - 0.03f, 0);
        Load(k, projectile, k.Character.transform, ShotOrigin);
        var c = k.Record;
        for (int i = 0; i < barrels.Length; i++) WeaponKit.Point(c.spawposion!, "barrel " + i, barrels[i]);
        c.effect = ProjectileTemplates.MuzzleFlash(w.transform, "muzzle flash", muzzle, AlongWeapon, flashSize);
        return w;
    }

    static void Shotgun(WeaponKit k)
    {
        // Five barrels in a cross: one volley is five parallel pellets.
        var w = Gun(k, "Shotgun", 0.9f, 0.07f,
            [Vector3.Zero, new(0.1f, 0, 0), new(-0.1f, 0, 0), new(0, 0.1f, 0), new(0, -0.1f, 0)],
            ProjectileTemplates.Pellet("pellet", ProjectileTemplates.HitFlash("pellet hit")), 1f);
        WeaponKit.Piece(w, "barrel", CoarseMeshes.Cylinder(0.03f, 0.9f), Dark, Vector3.Zero);
        WeaponKit.Piece(w, "stock", Mesh.Box(new Vector3(0.06f, 0.3f, 0.1f)), Wood, new Vector3(0, 0.35f, -0.03f));
        k.Hat("cap", CoarseMeshes.Cylinder(0.12f, 0.07f), new Vector3(0, 0.1f, 0));
    }

    static void Revolver(WeaponKit k)
    {
        var w = Gun(k, "Revolver", 0.45f, 0.06f, [Vector3.Zero], ProjectileTemplates.Pellet("revolver pellet", ProjectileTemplates.HitFlash("revolver hit")), 0.8f);
        WeaponKit.Piece(w, "barrel", CoarseMeshes.Cylinder(0.022f, 0.45f), Steel, Vector3.Zero);
        WeaponKit.Piece(w, "handle", Mesh.Box(new Vector3(0.04f, 0.1f, 0.12f)), Wood, new Vector3(0, 0.15f, -0.06f));
        k.Hat("brim", CoarseMeshes.Cylinder(0.22f, 0.02f), new Vector3(0, 0.08f, 0));
        k.Hat("crown", CoarseMeshes.Cylinder(0.11f, 0.12f), new Vector3(0, 0.14f, 0));
    }

    static void Cannon(WeaponKit k)
    {
        var w = Gun(k, "Cannon", 1.0f, 0.28f, [Vector3.Zero], ProjectileTemplates.Cannonball("cannonball", ProjectileTemplates.Explosion("cannonball blast")), 2.5f);
        WeaponKit.Piece(w, "tube", CoarseMeshes.Cylinder(0.14f, 1.0f), Dark, Vector3.Zero);
        k.Hat("bandana", CoarseMeshes.Sphere(0.125f), new Vector3(0, 0.04f, 0));
    }

    static void Bazooka(WeaponKit k)
    {
        // A tube on the shoulder; the rocket waits at the shot origin, and each attack fires an active copy of it.
        var w = k.Held("Bazooka", new Vector3(0.2f, 1.1f, 0.2f), 0.3f, 25f);
        WeaponKit.Piece(w, "tube", CoarseMeshes.Cylinder(0.1f, 1.1f), new Color(0.3f, 0.38f, 0.22f), Vector3.Zero);
        k.Record.bullet = ProjectileTemplates.Rocket(k.Character.transform, "rocket", ShotOrigin);
        k.Hat("helmet", CoarseMeshes.Sphere(0.13f), new Vector3(0, 0.06f, 0));
    }

    static void Bomber(WeaponKit k)
    {
        // A round bomb with a lit fuse in the hand; the blast goes off where it is, half a second after the push.
        // Held out at arm's length: the box reaches from the grip to the far side of the shell.
        var w = k.Held("Bomb", new Vector3(0.3f, 0.5f, 0.3f), 0.22f, 60f);
        WeaponKit.Piece(w, "shell", CoarseMeshes.Sphere(0.15f), Dark, new Vector3(0, -0.08f, 0));
        WeaponKit.Piece(w, "fuse", Mesh.Box(new Vector3(0.02f, 0.1f, 0.02f)), ProjectileTemplates.BombTip, new Vector3(0, 0.12f, 0));
        k.Record.effectexplose = ProjectileTemplates.Explosion("bomber blast", 1.25f);
        k.Hat("cap", CoarseMeshes.Cylinder(0.12f, 0.07f), new Vector3(0, 0.1f, 0));
    }

    // Hearts and notes leave from the shot origin too, slow enough to be seen on their way.
    static void Sender(WeaponKit k, GameObject projectile) => Load(k, projectile, k.Character.transform, ShotOrigin);

    static void LoveWand(WeaponKit k)
    {
        var w = k.Held("Wand", new Vector3(0.04f, 0.5f, 0.04f), 0.2f, 40f);
        WeaponKit.Piece(w, "stick", CoarseMeshes.Cylinder(0.015f, 0.5f), Gold, Vector3.Zero);
        WeaponKit.Piece(w, "star", CoarseMeshes.Sphere(0.05f), new Color(1f, 0.35f, 0.6f), new Vector3(0, -0.27f, 0));
        Sender(k, ProjectileTemplates.Heart("heart", ProjectileTemplates.HitFlash("heart hit")));
        k.Hat("bow", CoarseMeshes.Sphere(0.13f), new Vector3(0, 0.05f, -0.02f));
    }

    static void Lute(WeaponKit k)
    {
        var w = k.Held("Lute", new Vector3(0.25f, 0.7f, 0.08f), 0.2f, 60f);
        WeaponKit.Piece(w, "body", CoarseMeshes.Sphere(0.14f), Wood, new Vector3(0, -0.2f, 0));
        WeaponKit.Piece(w, "neck", Mesh.Box(new Vector3(0.04f, 0.45f, 0.03f)), Dark, new Vector3(0, 0.12f, 0));
        Sender(k, ProjectileTemplates.Note("note", ProjectileTemplates.HitFlash("note hit")));
        // The looping tune is its attack sound: it plays from the first note until the playing stops.
        k.Record.SoundsFighter = SoundRecipes.MusicianSounds();
        k.Hat("beret", CoarseMeshes.Cylinder(0.14f, 0.05f), new Vector3(0, 0.1f, 0));
    }

    static void Launcher(WeaponKit k)
    {
        var w = k.Held("Launcher", new Vector3(0.3f, 0.9f, 0.3f), 0.3f, 25f);
        WeaponKit.Piece(w, "tube", CoarseMeshes.Cylinder(0.15f, 0.9f), new Color(0.62f, 0.18f, 0.16f), Vector3.Zero);
        // The rider lies head first ahead of the chest, where the shot leaves; its copy is what the shot launches. It
        // rides on the character object, not on a body part: a body carried by another body would be moved by the
        // physics threads.
        var rider = FighterTemplates.Child(k.Character.transform, "rider");
        rider.transform.localPosition = ShotOrigin + new Vector3(0, -0.05f, 0.1f);
        rider.transform.localRotation = MathX.Euler(90f, 0f, 0f);
        k.Record.bullet = Rider(k, rider);
        k.Hat("helmet", CoarseMeshes.Sphere(0.13f), new Vector3(0, 0.06f, 0));
    }

    static void Wheelbarrow(WeaponKit k)
    {
        // Pushed ahead on the character object, not hung on a body part: a body carried by another body would be moved
        // by the physics threads. Kinematic while carried, so it goes where the fighter walks; its front reaches past
        // the arms of the push, so the fighter's own ragdoll does not run into it.
        var barrow = FighterTemplates.Child(k.Character.transform, "Wheelbarrow");
        barrow.tag = Tags.Wepan;
        barrow.transform.localPosition = new Vector3(0, 0.5f, 1.4f);
        barrow.AddComponent<BoxCollider>().size = new Vector3(0.7f, 0.45f, 1.0f);
        barrow.AddComponent<CalculeCollusion>().rootPuppet = k.Character;
        var rb = barrow.AddComponent<Rigidbody>();
        rb.mass = 1f;
        rb.isKinematic = true;
        WeaponKit.Piece(barrow, "tray", Mesh.Box(new Vector3(0.7f, 0.3f, 0.9f)), new Color(0.25f, 0.45f, 0.7f), new Vector3(0, 0.05f, 0));
        WeaponKit.Piece(barrow, "wheel", CoarseMeshes.Cylinder(0.2f, 0.08f), Dark, new Vector3(0, -0.2f, 0.45f), MathX.Euler(0f, 0f, 90f));
        WeaponKit.Piece(barrow, "handle.L", Mesh.Box(new Vector3(0.04f, 0.04f, 0.6f)), Wood, new Vector3(-0.28f, 0.1f, -0.7f));
        WeaponKit.Piece(barrow, "handle.R", Mesh.Box(new Vector3(0.04f, 0.04f, 0.6f)), Wood, new Vector3(0.28f, 0.1f, -0.7f));
        k.Weapons.Add(barrow);
        // Bare fists for the rest of the battle, swung by the controller it switches to once the wheelbarrow is gone.
        k.Held("Fist", new Vector3(0.12f, 0.16f, 0.12f), 0.02f, 0f);
        k.Record.ANafterhit = FighterAnimation.Controller(AttackStyle.SideSwing);
        k.Hat("straw hat", CoarseMeshes.Cylinder(0.2f, 0.04f), new Vector3(0, 0.1f, 0));
    }

    static void Vacuum(WeaponKit k)
    {
        // The machine in the hand is where the sucked-in fighters are pulled to.
        var w = k.Held("Vacuum", new Vector3(0.22f, 0.6f, 0.22f), 0.25f, 70f);
        WeaponKit.Piece(w, "tank", CoarseMeshes.Cylinder(0.11f, 0.4f), new Color(0.85f, 0.2f, 0.2f), new Vector3(0, 0.05f, 0));
        WeaponKit.Piece(w, "nozzle", CoarseMeshes.Cylinder(0.06f, 0.2f), Dark, new Vector3(0, -0.28f, 0));
        // The suction box: its position is the centre and its scale the full size; square across, so it covers the
        // same ground whichever quarter the fighter faces.
        var box = FighterTemplates.Child(k.Character.transform, "zon");
        box.transform.localPosition = new Vector3(0, 1f, 3.1f);
        box.transform.localScale = new Vector3(4.6f, 2.4f, 4.6f);
        k.Record.zon = box;
        k.Hat("cap", CoarseMeshes.Cylinder(0.12f, 0.07f), new Vector3(0, 0.1f, 0));
    }

    // Where the spell is cast: level with the chest and far enough ahead that its boxes clear the Wizard's own arms.
    static readonly Vector3 SpellOrigin = new(0, 1.1f, 3.2f);

    static void Staff(WeaponKit k)
    {
        var w = k.Held("Staff", new Vector3(0.05f, 1.4f, 0.05f), 0.3f, 10f);
        WeaponKit.Piece(w, "pole", CoarseMeshes.Cylinder(0.025f, 1.4f), Wood, Vector3.Zero);
        WeaponKit.Piece(w, "gem", CoarseMeshes.Sphere(0.07f), new Color(0.7f, 0.35f, 1f), new Vector3(0, 0.72f, 0));
        Load(k, ProjectileTemplates.Spell("spell", ProjectileTemplates.HitFlash("spell hit")), k.Character.transform, SpellOrigin);
        k.Hat("pointed hat", CoarseMeshes.Capsule(0.13f, 0.45f), new Vector3(0, 0.2f, 0));
    }

    static void Mason(WeaponKit k)
    {
        // A trowel in the hand; the wall is raised on the forearm just beyond it, across the arm, so it stands
        // upright in front when the arms thrust forward.
        var w = k.Held("Trowel", new Vector3(0.1f, 0.45f, 0.03f), 0.15f, 50f);
        WeaponKit.Piece(w, "handle", CoarseMeshes.Cylinder(0.02f, 0.2f), Wood, new Vector3(0, 0.12f, 0));
        WeaponKit.Piece(w, "blade", Mesh.Box(new Vector3(0.1f, 0.25f, 0.01f)), Steel, new Vector3(0, -0.1f, 0));
        Load(k, ProjectileTemplates.Wall("wall", ProjectileTemplates.HitFlash("wall hit")), k.Forearm, k.Hand + new Vector3(0, -0.65f, 0));
        k.Record.effect = ProjectileTemplates.WallBreak("wall break");
        k.Hat("hard hat", CoarseMeshes.Sphere(0.135f), new Vector3(0, 0.07f, 0));
    }

    // A part that rides on the character object with a kinematic body of its own, so its collider goes wherever the
    // fighter walks and turns: a body carried by another body would be moved by the physics threads.
    static GameObject Carried(WeaponKit k, string name, string tag, Vector3 at)
    {
        var go = FighterTemplates.Child(k.Character.transform, name);
        go.tag = tag;
        go.transform.localPosition = at;
        go.AddComponent<CalculeCollusion>().rootPuppet = k.Character;
        var rb = go.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        return go;
    }

    // How far ahead of the nozzle the flame burns: past the fighter's reach of 4 m, where its target stands.
    const float FlameReach = 4.5f;

    static void FlameGun(WeaponKit k)
    {
        // A short gun on a hose; the flame leaves its nozzle, which is raised level with the chest when aiming.
        var w = k.Held("Flame Gun", new Vector3(0.1f, 0.6f, 0.1f), 0.2f, 40f);
        WeaponKit.Piece(w, "barrel", CoarseMeshes.Cylinder(0.04f, 0.6f), Dark, Vector3.Zero);
        WeaponKit.Piece(w, "nozzle", CoarseMeshes.Cylinder(0.06f, 0.1f), Steel, new Vector3(0, -0.32f, 0));
        WeaponKit.Piece(w, "tank", CoarseMeshes.Cylinder(0.07f, 0.28f), new Color(0.8f, 0.2f, 0.12f), new Vector3(0.08f, 0.12f, -0.06f));
        // The flame: a trigger box tagged Tags.Flam reaching ahead of the fighter, credited to it, with the fire drawn along
        // it. Hidden, and its box off, until an attack shows it; the attack moment switches the box on.
        var flame = Carried(k, "flame", Tags.Flam, ShotOrigin);
        var box = flame.AddComponent<BoxCollider>();
        box.size = new Vector3(1.2f, 1.6f, FlameReach);
        box.center = new Vector3(0, -0.3f, FlameReach / 2);
        box.isTrigger = true;
        box.enabled = false;
        var fire = flame.AddComponent<ParticleEffect>();
        fire.Configure(ParticleKind.Flames);
        // A jet along the fighter's forward that fades where the box ends.
        fire.speed = 9f;
        fire.lifetime = FlameReach / 9f;
        fire.spread = 9f;
        fire.rate = 90f;
        fire.gravity = 0f;
        fire.drag = 0f;
        fire.startSize = 0.18f;
        fire.endSize = 0.75f;
        flame.SetActive(false);
        k.Record.bullet = flame;
        k.Hat("goggles cap", CoarseMeshes.Sphere(0.13f), new Vector3(0, 0.06f, 0));
    }

    static void ShieldAndSword(WeaponKit k)
    {
        // A short sword for the blows.
        var w = k.Held("Short Sword", new Vector3(0.06f, 0.7f, 0.03f), 0.38f);
        WeaponKit.Piece(w, "blade", Mesh.Box(new Vector3(0.06f, 0.55f, 0.015f)), Steel, new Vector3(0, -0.06f, 0));
        WeaponKit.Piece(w, "guard", Mesh.Box(new Vector3(0.16f, 0.03f, 0.04f)), Gold, new Vector3(0, 0.23f, 0));
        // The shield stands before the chest, on the left so the sword arm thrusts past it. Tagged Tags.WepanR, it catches
        // what is shot at the fighter; the caught shot is thrown back from just ahead of it.
        var shield = Carried(k, "Shield", Tags.WepanR, new Vector3(-0.2f, 1.15f, 0.5f));
        shield.AddComponent<BoxCollider>().size = new Vector3(0.62f, 0.95f, 0.08f);
        WeaponKit.Piece(shield, "board", Mesh.Box(new Vector3(0.62f, 0.95f, 0.06f)), new Color(0.2f, 0.35f, 0.65f), Vector3.Zero);
        WeaponKit.Piece(shield, "rim", Mesh.Box(new Vector3(0.66f, 0.99f, 0.03f)), Steel, new Vector3(0, 0, -0.03f));
        WeaponKit.Piece(shield, "boss", CoarseMeshes.Sphere(0.08f), Gold, new Vector3(0, 0, 0.04f));
        k.Weapons.Add(shield);
        var c = k.Record;
        c.spawposion = WeaponKit.Point(k.Character.transform, "spawposion", new Vector3(-0.2f, 1.25f, 0.9f));
        c.spawposion2 = WeaponKit.Point(k.Character.transform, "spawposion2", new Vector3(-0.2f, 1.5f, 0.9f));
        k.Hat("helmet", CoarseMeshes.Sphere(0.13f), new Vector3(0, 0.06f, 0));
    }

    /// <summary>
    /// The human cannonball's small ragdoll: five limbs (children 0 to 4) drawn at the pose of the body (child 5), which
    /// carries the only rigid body. That body is kinematic and out of every contact while it sits in the launcher; the
    /// shot frees it. It hurts by its tag <see cref="Tags.Rockshoting"/> and is credited to its fighter.
    /// </summary>
    static GameObject Rider(WeaponKit k, GameObject rider)
    {
        var colour = new Color(0.95f, 0.85f, 0.2f);
        (string name, Mesh mesh, Vector3 at)[] limbs =
        [
            ("head", CoarseMeshes.Sphere(0.09f), new Vector3(0, 0.3f, 0)),
            ("arm.L", CoarseMeshes.Capsule(0.035f, 0.28f), new Vector3(-0.15f, 0.05f, 0)),
            ("arm.R", CoarseMeshes.Capsule(0.035f, 0.28f), new Vector3(0.15f, 0.05f, 0)),
            ("leg.L", CoarseMeshes.Capsule(0.045f, 0.34f), new Vector3(-0.07f, -0.35f, 0)),
            ("leg.R", CoarseMeshes.Capsule(0.045f, 0.34f), new Vector3(0.07f, -0.35f, 0)),
        ];
        var renderers = new List<MeshRenderer>();
        foreach (var (name, mesh, at) in limbs)
        {
            var limb = FighterTemplates.Child(rider.transform, name);
            limb.transform.localPosition = at;
            var r = limb.AddComponent<MeshRenderer>();
            r.mesh = mesh;
            r.material = WeaponKit.Look("rider", colour);
            renderers.Add(r);
        }
        var body = FighterTemplates.Child(rider.transform, "body");
        body.tag = Tags.Rockshoting;
        var br = body.AddComponent<MeshRenderer>();
        br.mesh = CoarseMeshes.Capsule(0.12f, 0.42f);
        br.material = WeaponKit.Look("rider", colour);
        var capsule = body.AddComponent<CapsuleCollider>();
        capsule.radius = 0.12f;
        capsule.height = 0.42f;
        var rb = body.AddComponent<Rigidbody>();
        rb.mass = 30f;
        rb.isKinematic = true;
        rb.detectCollisions = false;
        rb.collisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
        var bc = body.AddComponent<BulletCollusion>();
        bc.rootpuppet = k.Character;
        bc.Hiteffect = ProjectileTemplates.HitFlash("rider hit");
        // The limbs draw relative to the body, so the whole rider flies with it.
        foreach (var r in renderers)
        {
            var offset = r.transform.localPosition;
            r.follow = body.transform;
            r.transform.localPosition = offset;
        }
        return rider;
    }
}
