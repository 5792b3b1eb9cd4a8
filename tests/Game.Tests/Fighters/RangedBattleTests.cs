using System.Numerics;
using Tumblewar.Engine;
using Tumblewar.Game.Tests.Battle;

namespace Tumblewar.Game.Tests.Fighters;

// The whole chain with the shipped templates on a real map: a ranged or special fighter walks up to its reach, the
// attack start puts a projectile (or a wall) in hand, the attack moment throws, fires, casts or lets go of it (or
// sucks the enemy in), it strikes the enemy and writes the pending hit of its kind. A projectile that leaves at the
// wrong place, in the wrong direction or blocked by its own fighter never gets there.
public sealed class RangedBattleTests
{
    public static TheoryData<string, string> RangedTypes() => new()
    {
        { "Archer Man", "stick" },
        { "balloon Man", "Ballon" },
        { "bomb Archer", "explosion" },
        { "Spear Woman", "SpearStick" },
        { "Rock Man", "rock" },
        { "Old Man", "BigRock" },
        { "Shotgun Man", "bullet" },
        { "Cowboy", "bullet" },
        { "Cannon Man", "explosion" },
        { "Human cannonball", "Rockshoting" },
        { "Bazooka Man", "explosion" },
        { "Bomber Man", "explosion" },
        { "Love Girl", "Heart" },
        { "Music Man", "Note" },
        { "Wizard", "Rockshoting" },
        { "Wall Man", "Wallattck" },
        { "Wheelbrow Man", "Wepan" },
        { "Cleaning Man", "wind" },
        { "Flamthrower", "Flam" },
    };

    static readonly Vector3 Spot = Maps.RedAreaCentre;

    [Theory]
    [InlineData("Archer Man")]
    [InlineData("Spear Woman")]
    public void A_thrown_shot_of_the_shipped_template_strikes_hard_and_sticks_or_breaks(string type)
    {
        // Through the physics, not a fed contact: a projectile that slips into the body part it strikes barely
        // pushes it, which reads as a light hit however fast it flew, and then it flies on through.
        using var arena = new Arena();
        var shooter = arena.Add("red", new Vector3(-8, 0, 0), type: type, light: 15f, strong: 40f);
        var victim = arena.Add("bleu", Vector3.Zero, health: 1000f, threshold: 500f);
        victim.enabled = false;
        Arena.Pelvis(victim).gameObject.GetComponent<Rigidbody>()!.useGravity = false;
        var template = FighterTemplates.Build(type, "red", FighterData.LoadDefault().Get(type)).transform.GetChild(2).gameObject.GetComponent<controlPlayers>()!.bullet!;
        var shot = EngineObject.Instantiate(template, new Vector3(-3, 1f, 0), MathX.LookRotation(Vector3.UnitX), arena.Container.transform);
        shot.name = shooter.name;
        shot.GetComponent<BulletCollusion>()!.rootpuppet = shooter.gameObject;
        var rb = shot.AddComponent<Rigidbody>();
        rb.collisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
        rb.useGravity = false;
        rb.velocity = Vector3.UnitX * 40f;
        arena.Step(20);
        Assert.Equal(template.tag, victim.Tagbullethit);
        Assert.Equal(40f, victim.forecoll);
        Assert.True(shot.IsDestroyed || shot.transform.parent == Arena.Pelvis(victim).transform, "the shot neither stuck nor broke");
    }

    [Theory]
    [MemberData(nameof(RangedTypes))]
    public void Projectile_strikes_a_still_enemy_at_the_attack_reach(string type, string kind)
    {
        using var g = new BattleScene(ui: false);
        float reach = g.Content.Fighters.Get(type).stopdistance;
        g.M.PlaceFighter(Spot, true, type);
        g.M.PlaceFighter(Spot - Vector3.UnitX * (reach * 0.9f), false, "Sword Man");
        var enemy = g.M.LstBleu[0].gameObject.GetComponent<controlPlayers>()!;
        // The enemy keeps its idle stance and takes nothing in, so the first hit stays in its record.
        enemy.enabled = false;
        g.M.Startfigt();
        for (int i = 0; i < 1500 && enemy.Tagbullethit == ""; i++) g.Tick(g.Engine.Time.fixedDeltaTime);
        Assert.Equal(kind, enemy.Tagbullethit);
    }

    // Two fighters of one type that meet walk into each other's reach in the same physics step, so from then on their
    // attack cycles run in step: every shot of one is in the air with the other's, on the same line in the opposite
    // direction. Shots wider than the spacing of the two lines (each leaves beside its shooter's middle) met every time
    // and stopped or blasted each other half way, and the battle never ended. Left out: the "Old Man", whose rock grows
    // in flight until no spacing lets two pass; the "Music Man", whose notes strike the other's lute, which takes the
    // blow; the "Wheelbrow Man", whose bare fists do not reach as far as its reach on foot.
    public static TheoryData<string> MirroredTypes() => new(RangedTypes().Select(row => (string)row[0]).Where(t => t != "Old Man" && t != "Music Man" && t != "Wheelbrow Man"));

    [Theory]
    [MemberData(nameof(MirroredTypes))]
    public void Two_fighters_of_a_type_facing_each_other_at_its_reach_fight_to_the_end(string type)
    {
        using var g = new BattleScene(ui: false);
        float reach = g.Content.Fighters.Get(type).stopdistance;
        g.M.PlaceFighter(Spot, true, type);
        g.M.PlaceFighter(Spot - Vector3.UnitX * reach, false, type);
        g.M.Startfigt();
        double start = g.Engine.Time.fixedTime;
        while (g.M.Stfight && g.Engine.Time.fixedTime - start < 90.0) g.Tick(g.Engine.Time.fixedDeltaTime);
        Assert.False(g.M.Stfight, $"{type}: both still standing after 90 s of game time");
    }

    // Duels of two types whose attack cycles last the same number of physics steps, placed where their shots met in
    // the air: the cannonball blasted on the rock out of reach of both, the rock fell short, and the same happened on
    // every attack for as long as the battle ran. The Castle row stands them where a large battle that ended at its time
    // limit had left exactly this pair.
    // A fighter whose shot was stopped in the air walks on before its next attack.
    public static TheoryData<string, string, Vector3, string, Vector3> ShotsMeetingInTheAir() => new()
    {
        { "Meadow", "Cannon Man", new(45f, 0f, -32f), "Rock Man", new(45f, 0f, -23f) },
        { "Castle", "Cannon Man", new(47.81f, 0f, -32.04f), "Rock Man", new(48.07f, 0f, -23.07f) },
    };

    [Theory]
    [MemberData(nameof(ShotsMeetingInTheAir))]
    public void Two_fighters_whose_shots_meet_in_the_air_fight_to_the_end(string map, string bleu, Vector3 bleuAt, string red, Vector3 redAt)
        => SightLineTests.FightsToTheEnd(map, bleu, bleuAt, red, redAt);
}
