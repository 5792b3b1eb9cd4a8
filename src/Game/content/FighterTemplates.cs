using System.Numerics;
using Tumblewar.Engine;

namespace Tumblewar.Game;

/// <summary>
/// Fighter templates, composed from one humanoid and a weapon recipe per type. Layout of a template
/// (the root carries the team tag):
/// child 0 "Puppet": the ragdoll, eleven body parts pelvis first, each with a body, a collider and
/// <see cref="CalculeCollusion"/>; child 1 "Props"; child 2 the character object (team tag;
/// <see cref="controlPlayers"/>, animator, audio source, navigation agent) whose direct children are
/// the renderers (each following its body part), the third-person viewpoint and the "Rig" the
/// animator poses and the ragdoll follows. Weapons hang on the right forearm's body part.
/// </summary>
public static class FighterTemplates
{
    /// <summary>Team colours: "red" shows orange, "bleu" green.</summary>
    public static readonly Material red = new("red", new Color(0.95f, 0.48f, 0.12f), MaterialLook.Team);
    /// <summary>The "bleu" team's look.</summary>
    public static readonly Material green = new("green", new Color(0.22f, 0.68f, 0.30f), MaterialLook.Team);
    /// <summary>Burnt look.</summary>
    public static readonly Material Fireeffect = new("Fireeffect", new Color(0.16f, 0.10f, 0.07f), MaterialLook.Burnt);
    /// <summary>Frozen look.</summary>
    public static readonly Material Freezeffect = new("Freezeffect", new Color(0.62f, 0.84f, 1f), MaterialLook.Frozen);

    /// <summary>The ragdoll, laid over the animation rig's rest pose so every joint sits on its bone.</summary>
    public static HumanoidDescription Body { get; } = CreateBody();

    static HumanoidDescription CreateBody()
    {
        var down = -Vector3.UnitY;
        var up = Vector3.UnitY;
        // Bone pivots of the rig at rest (character space): shoulders at x = ±0.2, y = 1.47; hips at ±0.1, 0.9.
        const float ax = 0.20f, lx = 0.10f;
        var parts = new List<HumanoidPart>
        {
            new("pelvis", -1, PartShape.Box, new(0, 1.0f, 0), new(0.32f, 0.24f, 0.2f), 10f, new(0, 1.0f, 0), up, 0, 0),
            new("chest", 0, PartShape.Box, new(0, 1.34f, 0), new(0.34f, 0.38f, 0.22f), 15f, new(0, 1.15f, 0), up, 30, 30),
            new("head", 1, PartShape.Capsule, new(0, 1.67f, 0), new(0.11f, 0.26f, 0), 5f, new(0, 1.55f, 0), up, 40, 50),
            new("upperArm.L", 1, PartShape.Capsule, new(-ax, 1.33f, 0), new(0.05f, 0.3f, 0), 2.5f, new(-ax, 1.47f, 0), down, 85, 45),
            new("lowerArm.L", 3, PartShape.Capsule, new(-ax, 1.06f, 0), new(0.045f, 0.28f, 0), 1.5f, new(-ax, 1.19f, 0), down, 70, 20),
            new("upperArm.R", 1, PartShape.Capsule, new(ax, 1.33f, 0), new(0.05f, 0.3f, 0), 2.5f, new(ax, 1.47f, 0), down, 85, 45),
            new("lowerArm.R", 5, PartShape.Capsule, new(ax, 1.06f, 0), new(0.045f, 0.28f, 0), 1.5f, new(ax, 1.19f, 0), down, 70, 20),
            new("upperLeg.L", 0, PartShape.Capsule, new(-lx, 0.68f, 0), new(0.07f, 0.44f, 0), 7f, new(-lx, 0.90f, 0), down, 60, 20),
            new("lowerLeg.L", 7, PartShape.Capsule, new(-lx, 0.235f, 0), new(0.06f, 0.47f, 0), 4f, new(-lx, 0.46f, 0), down, 70, 10),
            new("upperLeg.R", 0, PartShape.Capsule, new(lx, 0.68f, 0), new(0.07f, 0.44f, 0), 7f, new(lx, 0.90f, 0), down, 60, 20),
            new("lowerLeg.R", 9, PartShape.Capsule, new(lx, 0.235f, 0), new(0.06f, 0.47f, 0), 4f, new(lx, 0.46f, 0), down, 70, 10),
        };
        var hands = new List<(string, string, Vector3)>
        {
            ("hand.L", "lowerArm.L", new(-ax, 0.93f, 0)),
            ("hand.R", "lowerArm.R", new(ax, 0.93f, 0)),
        };
        return new HumanoidDescription(parts, hands);
    }

    /// <summary>Builds the template of <paramref name="typeName"/> for <paramref name="team"/> ("red" or "bleu") with the tuning <paramref name="info"/>.</summary>
    public static GameObject Build(string typeName, string team, FighterInfo info)
    {
        if (team != "red" && team != "bleu") throw new ArgumentException($"team must be \"red\" or \"bleu\", not \"{team}\"", nameof(team));
        if (!WeaponRecipes.TryGet(typeName, out var recipe))
            throw new ArgumentException($"no weapon recipe for fighter type '{typeName}' (known: {string.Join(", ", WeaponRecipes.Names)})", nameof(typeName));
        var teamLook = team == "red" ? red : green;

        var root = GameObject.CreateTemplate(typeName);
        root.tag = team;
        // Each team faces the other's side of the field ("bleu" stands at smaller x).
        root.transform.rotation = MathX.Euler(0f, team == "bleu" ? 90f : -90f, 0f);
        var puppetObj = Child(root.transform, "Puppet");
        Child(root.transform, "Props");
        var character = Child(root.transform, typeName);
        character.tag = team;

        var rig = HumanoidRig.Build(character.transform);
        var puppet = PuppetBuilder.Build(puppetObj, Body, rig);

        // Renderers on the character's direct children, each drawing one body part.
        var parts = puppetObj.transform;
        for (int i = 0; i < parts.childCount; i++)
        {
            var part = parts.GetChild(i);
            part.gameObject.AddComponent<CalculeCollusion>().rootPuppet = character;
            var shape = Body.Parts[i];
            var mesh = shape.Shape == PartShape.Box ? Mesh.Box(shape.Size) : Mesh.Capsule(shape.Size.X, shape.Size.Y, shape.Axis);
            Skin(character.transform, part.gameObject.name, part, mesh, teamLook);
        }

        var view = Child(character.transform, "ThirdPersonCam");
        view.transform.localPosition = new Vector3(0, 2.3f, -3.2f);
        view.transform.localRotation = MathX.Euler(15f, 0f, 0f);

        character.AddComponent<AudioSource>();
        FighterAnimation.AddAnimator(character, info.style);
        var agent = character.AddComponent<NavMeshAgent>();
        agent.radius = 0.35f;
        agent.acceleration = 12f;
        agent.angularSpeed = 360f;
        var c = character.AddComponent<controlPlayers>();
        c.nvg = agent;
        c.puppt = puppet;
        c.ThirdPersonCam = view;
        c.Fireeffect = Fireeffect;
        c.Freezeffect = Freezeffect;
        c.green = green;
        c.red = red;
        info.ApplyTo(c);

        var forearm = parts.GetChild(6);
        var kit = new WeaponKit(character, forearm, new Vector3(0.2f, 0.93f, 0f) - Body.Parts[6].Center);
        recipe.Build(kit);
        c.wepans = kit.Weapons;
        c.SoundsFighter = SoundRecipes.FighterSounds(recipe.Metal);
        return root;
    }

    /// <summary>Every template the battle offers: one per melee type of <paramref name="data"/> and team, in data order, "red" first.</summary>
    public static List<GameObject> BuildAll(FighterData data)
    {
        var list = new List<GameObject>();
        foreach (var team in new[] { "red", "bleu" })
            foreach (var info in data.Types)
                if (WeaponRecipes.TryGet(info.Name, out _)) list.Add(Build(info.Name, team, info));
        return list;
    }

    /// <summary>Adds a renderer child of the character that draws <paramref name="mesh"/> at <paramref name="follow"/>'s pose.</summary>
    internal static MeshRenderer Skin(Transform character, string name, Transform follow, Mesh mesh, Material material, Vector3 offset = default, Quaternion? turn = null)
    {
        var go = Child(character, name + " skin");
        go.transform.localPosition = offset;
        go.transform.localRotation = turn ?? Quaternion.Identity;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = material;
        r.follow = follow;
        return r;
    }

    internal static GameObject Child(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        return go;
    }
}
