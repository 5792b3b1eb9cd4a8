/*
 * Installs the whole game headless and checks what GameSetup leaves in the scene: the chosen map
 * with its navigation mesh, the level's enemies, and the objects that outlive a scene load. The
 * tests reach the game through the object named "manage", which carries both Manage and
 * MapNavigation. They tick the engine once after an install or a level change before they read the
 * mesh or the bake count.
 */
using Tumblewar.Engine;

namespace Tumblewar.Game.Tests.Battle;

public sealed class GameSetupTests
{
    [Theory]
    [InlineData("Nowhere", "", "no map named 'Nowhere'")]
    [InlineData("Meadow", "No Such Level", "no level named 'No Such Level'")]
    public void Unknown_map_or_level_stops_with_a_message_naming_it(string map, string level, string expected)
    {
        using var engine = new GameEngine();
        var e = Assert.Throws<ArgumentException>(() => GameSetup.Install(engine, new GameOptions { MapName = map, LevelName = level, Interface = false }));
        Assert.StartsWith(expected, e.Message);
        // ArgumentException adds "(Parameter '...')" to its message when it is given a parameter
        // name, so this holds the message to plain text for the player.
        Assert.DoesNotContain("Parameter", e.Message);
    }

    [Theory]
    [InlineData("Meadow")]
    [InlineData("Desert")]
    [InlineData("Winter")]
    [InlineData("Castle")]
    [InlineData("Canyon")]
    public void Every_map_opens_with_its_navigation_baked(string map)
    {
        using var engine = new GameEngine();
        GameSetup.Install(engine, new GameOptions { MapName = map, Interface = false });
        var m = GameObject.Find("manage")!.GetComponent<Manage>()!;
        Assert.StartsWith(map, m.CurrentMap!.name);
        engine.Tick(1f / 60f);
        var nav = NavMeshWorld.Of(engine).mesh;
        Assert.NotNull(nav);
        Assert.True(nav!.IsWalkable(Maps.BleuAreaCentre));
        Assert.True(nav.IsWalkable(Maps.RedAreaCentre));
        // Install and the first tick together must bake once, not once each.
        Assert.Equal(1, GameObject.Find("manage")!.GetComponent<MapNavigation>()!.Bakes);
    }

    [Theory]
    // The keep's wall south of the gate; the middle ridge of the canyon.
    [InlineData("Castle", -15f)]
    [InlineData("Canyon", -10f)]
    public void On_the_new_maps_the_way_across_goes_around_the_obstacle_between_the_areas(string map, float z)
    {
        using var engine = new GameEngine();
        GameSetup.Install(engine, new GameOptions { MapName = map, Interface = false });
        engine.Tick(1f / 60f);
        var nav = NavMeshWorld.Of(engine).mesh!;
        // Start and goal share the same z, so the straight line between them runs along X through
        // the blocked point at x = 50.
        var from = new System.Numerics.Vector3(Maps.BleuAreaCentre.X, 0, z);
        var to = new System.Numerics.Vector3(Maps.RedAreaCentre.X, 0, z);
        Assert.False(nav.IsWalkable(new System.Numerics.Vector3(50f, 0, z)), "the obstacle's middle is walkable");
        var corners = new System.Numerics.Vector3[64];
        int n = nav.FindPath(from, to, ref corners);
        // The corners leave out the start and end at the goal.
        Assert.True(n >= 2, $"the path has {n} corners: it does not turn around the obstacle");
        // The sum begins with the leg from the start, which the corners leave out. Two corners
        // give start to corner 0 plus corner 0 to the goal.
        float length = System.Numerics.Vector3.Distance(from, corners[0]);
        for (int i = 1; i < n; i++) length += System.Numerics.Vector3.Distance(corners[i - 1], corners[i]);
        // The extra metre keeps rounding from passing a straight path as a detour.
        Assert.True(length > System.Numerics.Vector3.Distance(from, to) + 1f, $"the path is {length:0.0} m long, as short as the straight line");
    }

    [Fact]
    public void Moving_to_the_next_level_bakes_its_map_again()
    {
        // A first engine is installed only to learn the first level's name, and is disposed of
        // before the engine under test is made.
        string first;
        using (var probe = new GameEngine())
        {
            var c = GameSetup.Install(probe, new GameOptions { Interface = false });
            first = c.Levels[0].Name;
        }
        using var engine = new GameEngine();
        GameSetup.Install(engine, new GameOptions { LevelName = first, Interface = false });
        var m = GameObject.Find("manage")!.GetComponent<Manage>()!;
        engine.Tick(1f / 60f);
        var map = m.CurrentMap;
        m.Next("Next");
        engine.Tick(1f / 60f);
        Assert.NotSame(map, m.CurrentMap);
        // One bake belongs to the first level and one to the next, so a skipped or repeated bake
        // changes the count.
        Assert.Equal(2, GameObject.Find("manage")!.GetComponent<MapNavigation>()!.Bakes);
        Assert.True(m.LstRed.Count > 0);
    }

    [Fact]
    public void Reloading_the_battle_scene_reuses_the_templates_and_keeps_the_app_controller()
    {
        using var engine = new GameEngine();
        GameSetup.Install(engine, new GameOptions { Interface = true });
        var app = audiomanage.instance!;
        var maps = GameObject.Find("manage")!.GetComponent<Manage>()!.Maps;
        GameSetup.PlaceLineUp(engine, 2);
        engine.Scenes.LoadScene(Scenes.Battle);
        // The manager is looked up again after the load, because the checks below concern the
        // reloaded scene's own.
        var m = GameObject.Find("manage")!.GetComponent<Manage>()!;
        Assert.Same(app, audiomanage.instance);
        Assert.Same(maps, m.Maps);
        // The fighters lined up before the load must not carry over into the new scene.
        Assert.Equal(0, m.LstRed.Count);
        Assert.Single(engine.Roots, r => r.name == "AllFighterInscene");
        Assert.Single(engine.Roots, r => r.name == "AudioManager");
        // The surviving controller must keep its six sources; setting it up again on reload would
        // add more.
        Assert.Equal(6, app.gameObject.GetComponents<AudioSource>().Length);
    }
}
