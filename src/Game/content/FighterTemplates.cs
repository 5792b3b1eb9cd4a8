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
    public static readonly Material red = new(Teams.Red, new Color(0.95f, 0.48f, 0.12f), MaterialLook.Team);
    /// <summary>The "bleu" team's look.</summary>
    public static readonly Material green = new("green", new Color(0.22f, 0.68f, 0.30f), MaterialLook.Team);
    /// <summary>Burnt look.</summary>
    public static readonly Material Fireeffect = new("Fireeffect", new Color(0.16f, 0.10f, 0.07f), MaterialLook.Burnt);
    /// <summary>Frozen look.</summary>
    public static readonly Material Freezeffect = new("Freezeffect", new Color(0.62f, 0.84f, 1f), MaterialLook.Frozen);

    /// <summary>The ragdoll: the fighters' body, whose joints sit on the animation rig's rest bones.</summary>
    public static HumanoidDescription Body => FighterBody.Ragdoll;

    /// <summary>Builds the template of <paramref name="typeName"/> for <paramref name="team"/> ("red" or "bleu") with the tuning <paramref name="info"/>.</summary>
    public static GameObject Build(string typeName, string team, FighterInfo info)
    {
        if (team != Teams.Red && team != Teams.Bleu) throw new ArgumentException($"team must be \"red\" or \"bleu\", not \"{team}\"", nameof(team));
        if (!WeaponRecipes.TryGet(typeName, out var recipe))
            throw new ArgumentException($"no weapon recipe for fighter type '{typeName}' (known: {string.Join(", ", WeaponRecipes.Names)})", nameof(typeName));
        var teamLook = team == Teams.Red ? red : green;

        var root = GameObject.CreateTemplate(typeName);
        root.tag = team;
        // Each team faces the other's side of the field ("bleu" stands at smaller x).
        root.transform.rotation = MathX.Euler(0f, team == Teams.Bleu ? 90f : -90f, 0f);
        var puppetObj = Child(root.transform, "Puppet");
        Child(root.transform, "Props");
        var character = Child(root.transform, typeName);
        character.tag = team;

        var rig = FighterBody.Rig.Build(character.transform);
        var puppet = PuppetBuilder.Build(puppetObj, Body, rig);
        // A dead fighter's ragdoll that has come to rest lies as scenery: it still collides and can be struck, but costs
        // the physics nothing until a hard hit moves it again.
        foreach (var part in puppet.Bodies) part.restsAsScenery = true;

        // Renderers on the character's direct children, each drawing one body part.
        var parts = puppetObj.transform;
        for (int i = 0; i < parts.childCount; i++)
        {
            var part = parts.GetChild(i);
            part.gameObject.AddComponent<CalculeCollusion>().rootPuppet = character;
            var shape = Body.Parts[i];
            Skin(character.transform, part.gameObject.name, part, PartMesh(shape), teamLook);
        }

        var view = Child(character.transform, "ThirdPersonCam");
        view.transform.localPosition = new Vector3(0, 2.3f, -3.2f);
        view.transform.localRotation = MathX.Euler(15f, 0f, 0f);

        WorldSound.Add(character);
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

        int forearmIndex = PartIndex("lowerArm.R");
        var forearm = parts.GetChild(forearmIndex);
        var kit = new WeaponKit(character, forearm, HandRest("hand.R") - Body.Parts[forearmIndex].Center);
        // The sounds first, so a recipe can put its own in place.
        c.SoundsFighter = SoundRecipes.FighterSounds(typeName, recipe.Metal);
        recipe.Build(kit);
        c.wepans = kit.Weapons;
        FighterLooks.Dress(typeName, character.transform, parts);
        return root;
    }

    static int PartIndex(string bone)
    {
        for (int i = 0; i < Body.Parts.Count; i++) if (Body.Parts[i].Bone == bone) return i;
        throw new InvalidOperationException($"the humanoid has no part '{bone}'");
    }

    static Vector3 HandRest(string bone)
    {
        foreach (var (name, _, position) in Body.ExtraBones) if (name == bone) return position;
        throw new InvalidOperationException($"the humanoid has no hand bone '{bone}'");
    }

    /// <summary>Every template the battle offers: one per type of <paramref name="data"/> that has a weapon recipe and team, in data order, "red" first.</summary>
    public static List<GameObject> BuildAll(FighterData data)
    {
        var list = new List<GameObject>();
        foreach (var team in new[] { Teams.Red, Teams.Bleu })
            foreach (var info in data.Types)
                if (WeaponRecipes.TryGet(info.Name, out _)) list.Add(Build(info.Name, team, info));
        return list;
    }

    /// <summary>Adds a renderer child of the character that draws <paramref name="mesh"/> at <paramref name="follow"/>'s pose.</summary>
    /// <summary>A body part's mesh; round parts come with coarser versions for far away (<see cref="CoarseMeshes"/>).</summary>
    internal static Mesh PartMesh(HumanoidPart shape)
        => shape.Shape == PartShape.Box ? Mesh.Box(shape.Size) : CoarseMeshes.Capsule(shape.Size.X, shape.Size.Y, shape.Axis);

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
