/*
 * Tests the fighters that FighterTemplates builds from code: first their round meshes, then the
 * object tree of each type for each team, and at the end a few placed fighters in a running scene.
 * The tree has a fixed child order that the later tests rely on: child 0 of the root is the puppet
 * of physics bodies, child 1 the props and child 2 the character with its controlPlayers. Tests
 * that build fighters create a GameEngine first and dispose of it when they end. TypesAndTeams and
 * RoundMeshes supply the theories with names, which each test turns into objects itself.
 */
using System.Numerics;
using Tumblewar.Engine;

namespace Tumblewar.Game.Tests.Battle;

public sealed class FighterTemplateTests
{
    static FighterData Data() => FighterData.LoadDefault();

    public static TheoryData<string, string> TypesAndTeams()
    {
        // Pairs each weapon name with both teams, so three names would give six cases. A name
        // added to WeaponRecipes is tested without a change here.
        var d = new TheoryData<string, string>();
        foreach (var t in WeaponRecipes.Names)
            foreach (var team in new[] { "red", "bleu" }) d.Add(t, team);
        return d;
    }

    // Distance of a point from a capsule's axis segment (the capsule's surface is at its radius).
    static float FromCapsuleAxis(Vector3 v, float height, float radius, int axis)
    {
        // Half the length of the straight part, without the round caps: height 0.45 and radius
        // 0.08 give 0.145. A height below two radii gives 0, which shrinks the segment to a point
        // and the capsule to a sphere.
        float half = MathF.Max(height * 0.5f - radius, 0f);
        // Swaps the capsule's axis into Y so that one formula serves all three directions.
        // Swapping two coordinates leaves distances unchanged.
        var p = axis switch { 0 => new Vector3(v.Y, v.X, v.Z), 2 => new Vector3(v.X, v.Z, v.Y), _ => v };
        // The nearest axis point has Y clamped to the segment. With half 0.145, the tip (0, 0.225,
        // 0) is measured from (0, 0.145, 0) and lies 0.08 away, just on the surface.
        return Vector3.Distance(p, new Vector3(0, Math.Clamp(p.Y, -half, half), 0));
    }

    /// <summary>
    /// These names must match the arms of the switch in the test below. "capsule along Y" has no
    /// arm of its own and is served by the default one, as any unmatched name would be.
    /// </summary>
    public static TheoryData<string> RoundMeshes() => new() { "capsule along Y", "capsule along X", "capsule along Z", "sphere", "cylinder" };

    /// <summary>
    /// Inside is judged against the exact round shape, with 1e-4 of slack for rounding. Testing the
    /// vertices is enough because these shapes are convex: a flat triangle between inside points
    /// stays inside.
    /// </summary>
    [Theory]
    [MemberData(nameof(RoundMeshes))]
    public void Round_meshes_have_two_coarser_versions_each_inside_the_finer_one(string kind)
    {
        // The renderer draws the coarse versions far away and into the shadow map: a coarse mesh reaching outside the
        // detailed one would shadow the part itself, and one no coarser would save nothing.
        const float r = 0.08f, h = 0.45f;
        (Mesh mesh, Func<Vector3, bool> inside) = kind switch
        {
            "capsule along X" => (CoarseMeshes.Capsule(r, h, 0), v => FromCapsuleAxis(v, h, r, 0) <= r + 1e-4f),
            "capsule along Z" => (CoarseMeshes.Capsule(r, h, 2), v => FromCapsuleAxis(v, h, r, 2) <= r + 1e-4f),
            "sphere" => (CoarseMeshes.Sphere(r), v => v.Length() <= r + 1e-4f),
            "cylinder" => (CoarseMeshes.Cylinder(r, h), v => new Vector2(v.X, v.Z).Length() <= r + 1e-4f && MathF.Abs(v.Y) <= h / 2 + 1e-4f),
            _ => (CoarseMeshes.Capsule(r, h), (Func<Vector3, bool>)(v => FromCapsuleAxis(v, h, r, 1) <= r + 1e-4f)),
        };
        int levels = 0;
        // Follows the lowDetail chain with two neighbours in hand, so each version is compared
        // with the one just before it. The null at the end of the chain stops the walk.
        for (var (finer, coarse) = (mesh, mesh.lowDetail); coarse is not null; (finer, coarse) = (coarse, coarse.lowDetail))
        {
            levels++;
            Assert.True(coarse.triangleCount < finer.triangleCount, $"level {levels} is no coarser");
            foreach (var v in coarse.vertices) Assert.True(inside(v), $"level {levels} reaches outside at {v}");
        }
        // A mesh without any coarser version never enters the loop, so only this count catches it.
        Assert.Equal(2, levels);
    }

    [Fact]
    public void Round_body_parts_and_headgear_come_with_their_coarser_versions()
    {
        // Comparing the two booleans checks both directions: a box must have no coarser version,
        // and any other shape must have one.
        foreach (var part in FighterTemplates.Body.Parts)
            Assert.True((part.Shape == PartShape.Box) == (FighterTemplates.PartMesh(part).lowDetail is null), part.Bone);
        // Every visible piece of every template that is not a box has coarser versions.
        using var engine = new GameEngine();
        foreach (var type in WeaponRecipes.Names)
        {
            var root = FighterTemplates.Build(type, "red", Data().Get(type));
            // A plain box has six faces of two triangles, 12 in all, so a higher count marks a
            // piece that needs a coarser version.
            foreach (var r in root.GetComponentsInChildren<MeshRenderer>(true))
                if (r.mesh is { } m && m.triangleCount > 12) Assert.True(m.lowDetail is not null, $"{type}: '{r.gameObject.name}' has no coarser version");
        }
    }

    [Theory]
    [MemberData(nameof(TypesAndTeams))]
    public void Template_has_the_fighter_layout(string type, string team)
    {
        using var engine = new GameEngine();
        var info = Data().Get(type);
        var root = FighterTemplates.Build(type, team, info);
        Assert.True(root.IsTemplate);
        Assert.Equal(team, root.tag);
        Assert.Equal("Puppet", root.transform.GetChild(0).gameObject.name);
        Assert.Equal("Props", root.transform.GetChild(1).gameObject.name);
        var character = root.transform.GetChild(2).gameObject;
        Assert.Equal(team, character.tag);

        var c = character.GetComponent<controlPlayers>()!;
        Assert.Equal(type, c.Fightertag);
        Assert.Equal(info.Price, c.Price);
        Assert.Equal(info.Health, c.Health);
        Assert.Equal(info.Damage, c.Damage);
        Assert.Equal(info.stopdistance, c.stopdistance);
        Assert.Equal(info.speed, c.nvg.speed);
        // The agent that holds the checked speed must be the character's own component, not
        // another one.
        Assert.Same(character.GetComponent<NavMeshAgent>(), c.nvg);
        Assert.NotNull(character.GetComponent<Animator>()!.runtimeAnimatorController);
        Assert.NotNull(character.GetComponent<AudioSource>());
        Assert.True(c.SoundsFighter.Count >= 3);
        Assert.Equal(new[] { "green", "red", "Fireeffect", "Freezeffect" }, new[] { c.green!.name, c.red!.name, c.Fireeffect!.name, c.Freezeffect!.name });
        Assert.NotNull(c.ThirdPersonCam);

        // The puppet: eleven parts, pelvis first, each a body with a collider that credits this character.
        var puppet = root.transform.GetChild(0);
        Assert.Same(puppet.gameObject.GetComponent<Puppet>(), c.puppt);
        // Order matters as well as names: the standing test below takes child 2 of the puppet as
        // the head.
        Assert.Equal(FighterBody.BodyBones, Enumerable.Range(0, puppet.childCount).Select(i => puppet.GetChild(i).gameObject.name));
        for (int i = 0; i < puppet.childCount; i++)
        {
            var part = puppet.GetChild(i).gameObject;
            Assert.NotNull(part.GetComponent<Rigidbody>());
            Assert.NotNull(part.GetComponent<Collider>());
            // Despite its name, rootPuppet must hold the character object, child 2 of the root,
            // and not the puppet.
            Assert.Same(character, part.GetComponent<CalculeCollusion>()!.rootPuppet);
        }

        // Renderers sit on the character's direct children, every one following a body part.
        var skins = Enumerable.Range(0, character.transform.childCount).Select(i => character.transform.GetChild(i).gameObject.GetComponent<MeshRenderer>()).Where(r => r is not null).ToList();
        Assert.True(skins.Count >= 11);
        // The renderers are not children of the bodies, so follow is what ties each one to a
        // moving part.
        Assert.All(skins, r => Assert.True(r!.follow is not null && r.follow.IsChildOf(puppet)));
        // The bleu team wears the material held in the field named green.
        Assert.Same(team == "red" ? c.red : c.green, skins[0]!.material);
        Assert.NotNull(character.transform.Find("Rig"));

        // The main weapon: tagged, on the right forearm's body, credited to the character, and reaching forward.
        var weapon = c.wepans[0];
        Assert.Equal("Wepan", weapon.tag);
        // This type leaves the test early, because its weapon has no forearm parent and the grip
        // and tip check below does not apply to it.
        if (type == "Wheelbrow Man")
        {
            // The wheelbarrow is pushed ahead on the character object, kinematic until it is let go.
            Assert.Same(character.transform, weapon.transform.parent);
            Assert.True(weapon.GetComponent<Rigidbody>()!.isKinematic);
            Assert.Same(character, weapon.GetComponent<CalculeCollusion>()!.rootPuppet);
            Assert.True(weapon.transform.localPosition.Z > 0.8f, $"the wheelbarrow should be ahead of the fighter: {weapon.transform.localPosition}");
            return;
        }
        Assert.Equal("lowerArm.R", weapon.transform.parent!.gameObject.name);
        Assert.Same(character, weapon.GetComponent<CalculeCollusion>()!.rootPuppet);
        var box = weapon.GetComponent<BoxCollider>()!;
        // The weapon's box runs along its local Y with the tip at the negative end: a size of 1
        // puts it at (0, -0.5, 0). Going through world space into the character's space makes +Z
        // mean forward.
        var tip = character.transform.InverseTransformPoint(weapon.transform.TransformPoint(new Vector3(0, -box.size.Y / 2, 0)));
        var grip = character.transform.InverseTransformPoint(weapon.transform.TransformPoint(new Vector3(0, box.size.Y / 2, 0)));
        // A weapon hanging straight down would have equal Z at both ends and fail.
        Assert.True(tip.Z > grip.Z + 0.2f, $"the weapon should point forward: grip {grip}, tip {tip}");
    }

    [Fact]
    public void Teams_face_each_other_and_every_recipe_type_gets_both_teams()
    {
        using var engine = new GameEngine();
        var all = FighterTemplates.BuildAll(Data());
        Assert.Equal(WeaponRecipes.Names.Count() * 2, all.Count);
        Assert.True(WeaponRecipes.Names.Count() >= 3);
        var bleu = all.First(t => t.CompareTag("bleu")).transform.GetChild(2);
        var red = all.First(t => t.CompareTag("red")).transform.GetChild(2);
        // Bleu looks along +X and red along -X. The 0.99 bound allows about 8 degrees of turn.
        Assert.True(bleu.forward.X > 0.99f);
        Assert.True(red.forward.X < -0.99f);
        // Distinct weapons per type.
        var weapons = all.Where(t => t.CompareTag("red")).Select(t => t.transform.GetChild(2).gameObject.GetComponent<controlPlayers>()!.wepans[0].name).ToList();
        // Equal counts before and after Distinct mean that no two types share a weapon name.
        Assert.Equal(weapons.Count, weapons.Distinct().Count());
    }

    [Fact]
    public void Unknown_type_or_team_is_refused_with_a_message()
    {
        using var engine = new GameEngine();
        var info = Data().Get("Sword Man");
        var e = Assert.Throws<ArgumentException>(() => FighterTemplates.Build("Stilt Walker", "red", info));
        Assert.Contains("Stilt Walker", e.Message);
        // The call never mentions Sword Man, so the message has to offer a known type beside the
        // refused one.
        Assert.Contains("Sword Man", e.Message);
        // The team tag is spelled "bleu", so the near miss "blue" must be refused too.
        Assert.Throws<ArgumentException>(() => FighterTemplates.Build("Sword Man", "blue", info));
    }

    [Fact]
    public void Placed_fighters_stand_and_agents_walk_after_the_fight_starts()
    {
        using var engine = new GameEngine();
        GameSetup.Install(engine, new GameOptions { Interface = false });
        GameSetup.PlaceLineUp(engine, 2);
        var m = GameObject.Find("manage")!.GetComponent<Manage>()!;
        Assert.Equal(2, m.LstRed.Count);
        Assert.Equal(2, m.LstBleu.Count);
        HeadlessHost.Run(engine, 60);
        foreach (var t in m.LstRed)
        {
            // The team lists hold character transforms, so the path goes up to the root, down to
            // the puppet and on to its third part.
            var head = t.parent!.GetChild(0).GetChild(2);
            Assert.True(head.position.Y > 1.5f, $"{t.name} fell over before the fight (head at {head.position})");
        }
        // Vector3 is a value type, so this keeps the old place while the fighter moves on.
        var before = m.LstBleu[0].position;
        m.Stfight = true;
        HeadlessHost.Run(engine, 120);
        Assert.True(Vector3.Distance(before, m.LstBleu[0].position) > 1f, "the fighter did not approach its enemy");
    }
}
