using Tumblewar.Engine;

namespace Tumblewar.Game.Tests.Battle;

// The shape the weapon code expects of the ranged fighters' templates: what is copied and where from.
public sealed class ProjectileTemplateTests
{
    public static TheoryData<string, string, int> Ranged() => new()
    {
        // type, projectile tag, barrels (0: a thrown projectile held at the hand)
        { "Archer Man", "stick", 0 },
        { "balloon Man", "Ballon", 0 },
        { "bomb Archer", "bomb", 0 },
        { "Spear Woman", "SpearStick", 0 },
        { "Rock Man", "rock", 0 },
        { "Old Man", "BigRock", 0 },
        { "Shotgun Man", "bullet", 5 },
        { "Cowboy", "bullet", 1 },
        { "Cannon Man", "bomb", 1 },
    };

    static controlPlayers Build(string type)
        => FighterTemplates.Build(type, "red", FighterData.LoadDefault().Get(type)).transform.GetChild(2).gameObject.GetComponent<controlPlayers>()!;

    [Theory]
    [MemberData(nameof(Ranged))]
    public void Projectile_template_carries_its_rule_and_leaves_the_body_to_the_shot(string type, string tag, int barrels)
    {
        using var engine = new GameEngine();
        var c = Build(type);
        var p = c.bullet!;
        Assert.True(p.IsTemplate, "the projectile is a template of its own, not a part of the fighter");
        Assert.Equal(tag, p.tag);
        Assert.NotNull(p.GetComponent<Collider>());
        Assert.Null(p.GetComponent<Rigidbody>());
        var bc = p.GetComponent<BulletCollusion>()!;
        Assert.NotNull(bc.Hiteffect);
        if (tag is "stick" or "Ballon" or "SpearStick") Assert.NotNull(p.GetComponent<AudioSource>());
        Assert.NotNull(c.spawposion);
        Assert.Equal(barrels, c.spawposion!.childCount);
        if (barrels > 0)
        {
            Assert.NotNull(c.effect);
            Assert.False(c.effect!.activeSelf, "the muzzle flash starts hidden");
        }
        else
        {
            // A thrown projectile is held in the hand: its copy goes under the spawn point's parent, the forearm's body.
            Assert.Equal("lowerArm.R", c.spawposion.parent!.gameObject.name);
        }
    }

    [Fact]
    public void Human_cannonball_holds_a_rider_whose_sixth_child_carries_its_only_body()
    {
        using var engine = new GameEngine();
        var c = Build("Human cannonball");
        var rider = c.bullet!;
        Assert.False(rider.IsTemplate);
        Assert.True(rider.transform.IsChildOf(c.transform), "the rider is part of the fighter, shown until the shot");
        Assert.Equal(6, rider.transform.childCount);
        var main = rider.transform.GetChild(5).gameObject;
        var rb = main.GetComponent<Rigidbody>()!;
        Assert.True(rb.isKinematic);
        Assert.Single(rider.GetComponentsInChildren<Rigidbody>(true));
        Assert.Same(c.gameObject, main.GetComponent<BulletCollusion>()!.rootpuppet);
        Assert.Equal("Rockshoting", main.tag);
        // The limbs draw at the body's pose, so the launched body takes the whole rider along.
        for (int i = 0; i < 5; i++)
            Assert.Same(main.transform, rider.transform.GetChild(i).gameObject.GetComponent<MeshRenderer>()!.follow);
    }
}
