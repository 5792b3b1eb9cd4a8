using System.Numerics;
using Tumblewar.Engine;

namespace Tumblewar.Game;

/// <summary>
/// What makes each fighter type recognisable from the battle camera beyond its weapon: the colour of its
/// headgear and the pieces it wears (armour, packs, beards, hair), drawn over the body parts in colours of
/// their own while the team colour stays the body's main colour. Pieces only show: they have no colliders.
/// </summary>
public static class FighterLooks
{
    static readonly Color Steel = new(0.74f, 0.77f, 0.82f), Leather = new(0.45f, 0.28f, 0.14f), Dark = new(0.16f, 0.15f, 0.15f),
        White = new(0.95f, 0.95f, 0.93f), Gold = new(0.90f, 0.72f, 0.22f), Straw = new(0.93f, 0.80f, 0.40f), Olive = new(0.36f, 0.42f, 0.22f),
        Purple = new(0.45f, 0.22f, 0.72f), Pink = new(1f, 0.45f, 0.72f), Red = new(0.80f, 0.12f, 0.16f), Blue = new(0.20f, 0.40f, 0.85f),
        Yellow = new(1f, 0.88f, 0.10f), Brown = new(0.55f, 0.35f, 0.18f), Grey = new(0.50f, 0.50f, 0.52f);

    /// <summary>One piece worn on a body part: its mesh, colour and pose in the part's space.</summary>
    public readonly record struct Piece(string Name, string Part, Mesh Mesh, Color Colour, Vector3 At, Quaternion? Turn = null);

    /// <summary>Build of a type: how its chest, hips and upper arms are drawn (their colliders keep the standard size).</summary>
    public enum Build
    {
        /// <summary>The standard body.</summary>
        Standard,
        /// <summary>Broad chest and shoulders.</summary>
        Heavy,
        /// <summary>A narrow chest and hips.</summary>
        Slim,
    }

    /// <summary>How one type looks: its headgear's colour, the pieces it wears and its build.</summary>
    public sealed record Look(Color Hat, Piece[] Pieces, Build Body = Build.Standard);

    static Piece Plate(Color c) => new("chest plate", "chest", Mesh.Box(new Vector3(0.38f, 0.3f, 0.08f)), c, new Vector3(0, 0.04f, 0.1f));
    static Piece Pad(string side, Color c) => new("shoulder pad " + side, "upperArm." + side, CoarseMeshes.Sphere(0.085f), c, new Vector3(0, 0.12f, 0));
    static Piece Pack(Color c, float size = 0.16f) => new("pack", "chest", Mesh.Box(new Vector3(0.26f, 0.3f, size)), c, new Vector3(0, 0.02f, -0.11f - size / 2));
    static Piece Belt(Color c) => new("belt", "pelvis", Mesh.Box(new Vector3(0.34f, 0.07f, 0.22f)), c, new Vector3(0, 0.08f, 0));
    static Piece Beard(Color c) => new("beard", "head", Mesh.Box(new Vector3(0.14f, 0.14f, 0.06f)), c, new Vector3(0, -0.06f, 0.09f));
    static Piece Strap(Color c) => new("strap", "chest", Mesh.Box(new Vector3(0.07f, 0.46f, 0.25f)), c, new Vector3(0, 0.02f, 0), MathX.Euler(0, 0, 40f));
    static Piece Shield(Color c) => new("buckler", "lowerArm.L", CoarseMeshes.Cylinder(0.17f, 0.04f), c, new Vector3(-0.06f, 0f, 0), MathX.Euler(0, 0, 90f));

    static readonly Dictionary<string, Look> looks = new(StringComparer.Ordinal)
    {
        // Close fighters: metal for the sword, fur and leather for the club, horns for the axe, a buckler for the guard.
        [FighterTypes.SwordMan] = new(Steel, [Plate(Steel), Pad("L", Steel), Pad("R", Steel)]),
        [FighterTypes.ClubMan] = new(Brown, [Strap(Leather), Belt(Leather)], Build.Heavy),
        [FighterTypes.AxeMan] = new(Steel, [Pad("L", Brown), Pad("R", Brown), Belt(Dark)]),
        [FighterTypes.SpearGuard] = new(Steel, [Shield(Steel), Plate(Grey)]),
        // Throwers: hoods and quivers, a floating balloon, hair, broad shoulders, a white beard.
        [FighterTypes.ArcherMan] = new(Olive, [Pack(Leather, 0.1f)], Build.Slim),
        [FighterTypes.BombArcher] = new(Dark, [Pack(Dark, 0.1f), Belt(Red)], Build.Slim),
        [FighterTypes.BalloonMan] = new(Red, [new("balloon", "chest", CoarseMeshes.Sphere(0.16f), Red, new Vector3(0.12f, 0.62f, -0.12f)), new("balloon string", "chest", Mesh.Box(new Vector3(0.01f, 0.45f, 0.01f)), White, new Vector3(0.1f, 0.32f, -0.12f))], Build.Slim),
        [FighterTypes.SpearWoman] = new(Gold, [new("hair", "head", CoarseMeshes.Capsule(0.05f, 0.3f), Brown, new Vector3(0, -0.08f, -0.1f)), Belt(Gold)], Build.Slim),
        [FighterTypes.RockMan] = new(Grey, [new("shoulder L", "upperArm.L", CoarseMeshes.Sphere(0.12f), Grey, new Vector3(0, 0.1f, 0)), new("shoulder R", "upperArm.R", CoarseMeshes.Sphere(0.12f), Grey, new Vector3(0, 0.1f, 0))], Build.Heavy),
        [FighterTypes.OldMan] = new(White, [Beard(White), new("hair", "head", CoarseMeshes.Sphere(0.115f), White, new Vector3(0, 0.04f, -0.03f))], Build.Heavy),
        // Guns: a bandolier, a wide hat, a pack of cannonballs, a striped helmet, an army helmet.
        [FighterTypes.ShotgunMan] = new(Dark, [Strap(Dark)]),
        [FighterTypes.Cowboy] = new(Brown, [Belt(Leather), new("scarf", "chest", Mesh.Box(new Vector3(0.2f, 0.08f, 0.24f)), Red, new Vector3(0, 0.19f, 0))]),
        [FighterTypes.CannonMan] = new(Red, [Pack(Dark, 0.2f)], Build.Heavy),
        [FighterTypes.HumanCannonball] = new(White, [Plate(Yellow)]),
        [FighterTypes.BazookaMan] = new(Olive, [Pack(Olive), Belt(Olive)]),
        [FighterTypes.Flamthrower] = new(Dark, [new("tanks", "chest", CoarseMeshes.Capsule(0.08f, 0.36f), Red, new Vector3(0, 0, -0.18f)), Plate(Dark)]),
        // Special fighters: their own hats and what they carry on the back.
        [FighterTypes.WallMan] = new(Yellow, [Plate(Yellow)], Build.Heavy),
        [FighterTypes.Wizard] = new(Purple, [Beard(White), new("robe", "pelvis", Mesh.Box(new Vector3(0.36f, 0.3f, 0.24f)), Purple, new Vector3(0, -0.12f, 0))], Build.Slim),
        [FighterTypes.WheelbrowMan] = new(Straw, [Strap(Blue)]),
        [FighterTypes.CleaningMan] = new(Blue, [new("tank", "chest", CoarseMeshes.Capsule(0.1f, 0.38f), Red, new Vector3(0, 0, -0.19f)), Belt(Blue)]),
        [FighterTypes.MusicMan] = new(Purple, [new("bow tie", "chest", Mesh.Box(new Vector3(0.14f, 0.06f, 0.04f)), Dark, new Vector3(0, 0.17f, 0.12f))], Build.Slim),
        [FighterTypes.LoveGirl] = new(Pink, [new("pigtail L", "head", CoarseMeshes.Sphere(0.06f), Pink, new Vector3(-0.12f, 0.02f, -0.04f)), new("pigtail R", "head", CoarseMeshes.Sphere(0.06f), Pink, new Vector3(0.12f, 0.02f, -0.04f)), new("skirt", "pelvis", Mesh.Box(new Vector3(0.38f, 0.18f, 0.26f)), Pink, new Vector3(0, -0.06f, 0))], Build.Slim),
        [FighterTypes.BomberMan] = new(Dark, [new("bomb belt", "pelvis", Mesh.Box(new Vector3(0.36f, 0.1f, 0.24f)), Dark, new Vector3(0, 0.06f, 0)), Pad("L", Dark), Pad("R", Dark)], Build.Heavy),
        [FighterTypes.ShieldMan] = new(Steel, [Plate(Steel), Pad("L", Steel), Pad("R", Steel)], Build.Heavy),
    };

    /// <summary>The types with a look of their own.</summary>
    public static IEnumerable<string> Types => looks.Keys;

    /// <summary>The look of <paramref name="type"/>, or null for a type without one (it keeps the plain body and a dark hat).</summary>
    public static Look? Of(string type) => looks.TryGetValue(type, out var l) ? l : null;

    /// <summary>Colour of <paramref name="type"/>'s headgear.</summary>
    public static Color HatColour(string type) => Of(type)?.Hat ?? new Color(0.35f, 0.33f, 0.31f);

    /// <summary>Puts <paramref name="type"/>'s pieces on the character, each following its body part among <paramref name="parts"/>.</summary>
    public static void Dress(string type, Transform character, Transform parts)
    {
        if (Of(type) is not { } look) return;
        var shape = look.Body switch
        {
            Build.Heavy => new Vector3(1.2f, 1.02f, 1.2f),
            Build.Slim => new Vector3(0.86f, 1f, 0.88f),
            _ => Vector3.One,
        };
        if (shape != Vector3.One)
            foreach (var bone in new[] { "chest", "pelvis", "upperArm.L", "upperArm.R" })
            {
                // Upper arms widen across only, so the shoulders do not grow longer.
                var skin = character.Find(bone + " skin") ?? throw new InvalidOperationException($"the character of '{type}' has no skin for '{bone}'");
                skin.localScale = bone.StartsWith("upperArm", StringComparison.Ordinal) ? new Vector3(shape.X, 1f, shape.Z) : shape;
            }
        foreach (var p in look.Pieces)
        {
            Transform? part = null;
            for (int i = 0; i < parts.childCount; i++)
                if (parts.GetChild(i).gameObject.name == p.Part) part = parts.GetChild(i);
            if (part is null) throw new InvalidOperationException($"the look of '{type}' puts '{p.Name}' on a part '{p.Part}' the ragdoll lacks");
            FighterTemplates.Skin(character, p.Name, part, p.Mesh, WeaponKit.Look(type + " " + p.Name, p.Colour), p.At, p.Turn);
        }
    }
}
