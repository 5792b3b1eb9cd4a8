using System.Numerics;
using Tumblewar.Engine;

namespace Tumblewar.Game.Tests.Fighters;

// Whatever falls off the map leaves the battle below Maps.FallenOutHeight instead of falling for ever: shots and dropped
// objects are destroyed, a fighter counts as dead and its ragdoll leaves the simulation.
public sealed class OffTheMapTests
{
    const float Frame = 0.02f;
    // Beyond the arena's ground (20 m from the middle): nothing below.
    static readonly Vector3 OverTheEdge = new(30f, 5f, 0f);

    public enum Dropped { ShotInFlight, ShotLeftInAHand, WeaponLetGo, WeaponOnTheGround }

    static GameObject Body(string name, string tag, Transform parent, Vector3 at, bool shot)
    {
        var go = new GameObject(name) { tag = tag };
        go.transform.SetParent(parent, false);
        go.transform.position = at;
        go.AddComponent<BoxCollider>().size = new Vector3(0.2f, 0.2f, 0.6f);
        go.AddComponent<Rigidbody>().mass = 1f;
        if (shot) go.AddComponent<BulletCollusion>();
        return go;
    }

    [Theory]
    [InlineData(Dropped.ShotInFlight, true)]
    // A shot still in the hand of a fighter who died drops from it, under the fighter, not the battle container.
    [InlineData(Dropped.ShotLeftInAHand, true)]
    // A weapon let go at death lies under the battle container.
    [InlineData(Dropped.WeaponLetGo, true)]
    [InlineData(Dropped.WeaponOnTheGround, false)]
    public void A_dropped_object_is_destroyed_soon_after_it_falls_below_the_map_and_not_before(Dropped what, bool removed)
    {
        var arena = new Arena().WithGround();
        using var _ = arena;
        var c = arena.Container.transform;
        var o = what switch
        {
            Dropped.ShotInFlight => Body("red0", "stick", c, OverTheEdge, shot: true),
            Dropped.ShotLeftInAHand => Body("red0", "Noweapn", arena.Add("red", new Vector3(18f, 0f, 0f)).transform, OverTheEdge, shot: true),
            Dropped.WeaponLetGo => Body("Sword", "Noweapn", c, OverTheEdge, shot: false),
            _ => Body("Sword", "Noweapn", c, new Vector3(0f, 0.5f, 0f), shot: false),
        };
        // Where it was in the frame step that removed it (a destroyed object keeps its last place).
        float lowest = float.PositiveInfinity;
        for (int i = 0; i < 300 && !o.IsDestroyed; i++)
        {
            arena.Engine.Tick(Frame);
            lowest = MathF.Min(lowest, o.transform.position.Y);
        }
        Assert.Equal(removed, o.IsDestroyed);
        if (removed) Assert.InRange(lowest, Maps.FallenOutHeight - 15f, Maps.FallenOutHeight);
        else Assert.True(lowest > -1f, $"the weapon on the ground sank to {lowest}");
    }

    [Fact]
    public void A_fighter_knocked_off_the_map_dies_ends_the_battle_and_its_ragdoll_leaves_the_simulation()
    {
        var arena = new Arena().WithGround();
        using var _ = arena;
        var fallen = arena.AddFull("red", OverTheEdge with { Y = 0f });
        var enemy = arena.Add("bleu", Vector3.Zero, health: 1e6f, threshold: 1e6f);
        arena.Manage.Stfight = true;
        // Knocked down where there is no ground: the limp ragdoll falls.
        fallen.forecoll = fallen.ForeTolosebalance;
        fallen.Tagbullethit = "Wepan";
        var bodies = fallen.puppt.Bodies;
        var pelvis = fallen.RootBody;
        float lowest = float.PositiveInfinity;
        bool deadInTime = false;
        for (int i = 0; i < 300 && fallen.FighterRoot.gameObject.activeSelf; i++)
        {
            arena.Engine.Tick(Frame);
            lowest = MathF.Min(lowest, pelvis.position.Y);
            if (pelvis.position.Y < -11f) deadInTime |= fallen.killstatu && arena.Manage.LstRed.Count == 0 && !arena.Manage.Stfight;
        }
        // Dead (out of its registry, so the battle ended) long before it left.
        Assert.True(deadInTime);
        Assert.False(fallen.FighterRoot.gameObject.activeSelf);
        Assert.InRange(lowest, Maps.FallenOutHeight - 15f, Maps.FallenOutHeight);
        Assert.All(bodies, b => Assert.False(b.IsSimulated));
        Assert.Equal(1, arena.Manage.LstBleu.Count);

        // The battle goes on to the next one without stumbling over what is left of it.
        arena.Run(1f, Frame);
        arena.Manage.Next("replay");
        arena.Run(0.5f, Frame);
        Assert.True(fallen.FighterRoot.gameObject.IsDestroyed);
        Assert.Equal(0, arena.Manage.LstRed.Count + arena.Manage.LstBleu.Count);
    }

    // Carried or thrown far from the ground at a height the fall check allows (a fighter was found 1.7 km away, 9 m up,
    // after 180 s), a fighter is out of the battle like one that fell, or its battle can never end.
    [Theory]
    [InlineData(0f, 0f, false)]
    [InlineData(1770f, -70f, true)]
    [InlineData(50f, -400f, true)]
    public void A_fighter_far_beyond_the_ground_dies_and_its_battle_ends(float x, float z, bool dies)
    {
        var arena = new Arena().WithGround();
        using var _ = arena;
        var far = arena.Add("red", new Vector3(30f, 0f, 0f));
        arena.Add("bleu", new Vector3(-30f, 0f, 0f), health: 1e6f, threshold: 1e6f);
        arena.Manage.Stfight = true;
        arena.Engine.Tick(Frame);
        far.RootBody.transform.position = new Vector3(x, 9f, z);
        arena.Run(0.5f, Frame);
        Assert.Equal(dies, far.killstatu);
        Assert.Equal(dies, !arena.Manage.Stfight);
    }

    [Fact]
    public void Every_map_lies_well_above_the_height_where_bodies_leave()
    {
        using var engine = new GameEngine();
        foreach (var map in Maps.BuildAll())
            foreach (var t in map.GetComponentsInChildren<Transform>(true))
                Assert.True(t.position.Y > Maps.FallenOutHeight + 30f, $"'{t.name}' of '{map.name}' lies at {t.position.Y}");
    }
}
