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
    /// A melee weapon held in the hand: a part tagged "Wepan" with a box collider of <paramref name="size"/>
    /// (its length along local y), pointing down and forward from the grip, credited to the character.
    /// </summary>
    public GameObject Held(string name, Vector3 size, float gripToCentre, float tiltDegrees = 40f)
    {
        var go = FighterTemplates.Child(Forearm, name);
        go.tag = "Wepan";
        var turn = MathX.Euler(-tiltDegrees, 0f, 0f);
        go.transform.localRotation = turn;
        go.transform.localPosition = Hand + Vector3.Transform(new Vector3(0, -gripToCentre, 0), turn);
        go.AddComponent<BoxCollider>().size = size;
        go.AddComponent<CalculeCollusion>().rootPuppet = Character;
        Weapons.Add(go);
        return go;
    }

    /// <summary>A visible piece of a weapon, placed in the weapon's own space.</summary>
    public static MeshRenderer Piece(GameObject weapon, string name, Mesh mesh, Color colour, Vector3 at, Quaternion? turn = null)
    {
        var go = FighterTemplates.Child(weapon.transform, name);
        go.transform.localPosition = at;
        go.transform.localRotation = turn ?? Quaternion.Identity;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = Look(name, colour);
        return r;
    }

    /// <summary>Headgear drawn over the head part (part of the fighter's look; recoloured with it).</summary>
    public void Hat(string name, Mesh mesh, Vector3 offset, Quaternion? turn = null)
        => FighterTemplates.Skin(Character.transform, name, FindPart("head"), mesh, HatLook, offset, turn);

    Transform FindPart(string bone)
    {
        var puppet = Forearm.parent!;
        for (int i = 0; i < puppet.childCount; i++)
            if (puppet.GetChild(i).gameObject.name == bone) return puppet.GetChild(i);
        throw new InvalidOperationException($"the ragdoll has no part '{bone}'");
    }

    static readonly Material HatLook = new("hat", new Color(0.35f, 0.33f, 0.31f));
    static readonly Dictionary<(string, Color), Material> looks = new();
    static readonly Lock looksLock = new();

    static Material Look(string name, Color c)
    {
        lock (looksLock)
        {
            if (!looks.TryGetValue((name, c), out var m)) looks[(name, c)] = m = new Material(name, c);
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
        ["Sword Man"] = new("Sword Man", true, Sword),
        ["Club Man"] = new("Club Man", false, Club),
        ["Axe Man"] = new("Axe Man", true, Axe),
        ["Spear Guard"] = new("Spear Guard", true, GuardSpear),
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
}
