/*
 * Drives scene loading and object lookup through a GameEngine without a window. Register gives the
 * engine two small scenes whose builders run when a scene is loaded, and the Counter components
 * they add record frames, destruction and the scene name seen at the first update. The tests then
 * load scenes, advance frames with Tick or HeadlessHost.Run, and read those counters. GameObject
 * constructors take no engine, so a test creates its GameEngine first and the objects made
 * afterwards belong to it.
 */
namespace Tumblewar.Engine.Tests.Core;

/// <summary>Scene loads at once and asynchronously, objects that survive loads, and finding objects.</summary>
public sealed class SceneTests
{
    /// <summary>
    /// Its public fields stay readable through a C# reference after the engine has destroyed the
    /// component, which is how the tests observe a destruction.
    /// </summary>
    sealed class Counter : Behaviour
    {
        public int Frames;
        public bool Destroyed;
        public string SceneAtFirstFrame = "";
        protected override void Update()
        {
            // The post-increment compares the old value, so the name is recorded on the first
            // update only, while Frames ends up as the number of updates.
            if (Frames++ == 0) SceneAtFirstFrame = Engine.Scenes.ActiveSceneName;
        }
        protected override void OnDestroy() => Destroyed = true;
    }

    static void Register(GameEngine e)
    {
        e.Scenes.Register("Menu", en => new GameObject("menuThing").AddComponent<Counter>());
        // Builds a parent with a child, so that a load has a small hierarchy to create and a later
        // one has it to destroy.
        e.Scenes.Register("S1", en =>
        {
            var m = new GameObject("manage");
            m.AddComponent<Counter>();
            new GameObject("container", m.transform);
        });
    }

    [Fact]
    public void Loading_a_scene_destroys_everything_but_the_survivors_which_keep_children_and_components()
    {
        using var e = new GameEngine();
        Register(e);
        e.Scenes.LoadScene("Menu");
        var app = new GameObject("app");
        var panel = new GameObject("panel", app.transform);
        var appCounter = app.AddComponent<Counter>();
        var panelCounter = panel.AddComponent<Counter>();
        // Only the root is marked; panel has to survive as its child.
        EngineObject.DontDestroyOnLoad(app);
        // The references are taken before the load, since Find could no longer return the object
        // afterwards.
        var menuThing = GameObject.Find("menuThing")!;
        var menuCounter = menuThing.GetComponent<Counter>()!;
        HeadlessHost.Run(e, 3, 0.02f);

        e.Scenes.LoadScene("S1");
        Assert.Equal("S1", e.Scenes.ActiveSceneName);
        // No frame has run since LoadScene, so the old objects must be gone and the new ones
        // present by the time the call returns.
        Assert.False(EngineObject.Exists(menuThing));
        Assert.True(menuCounter.Destroyed);
        Assert.True(EngineObject.Exists(app));
        Assert.True(EngineObject.Exists(panel));
        Assert.Same(app.transform, panel.transform.parent);
        Assert.False(appCounter.Destroyed);
        Assert.False(panelCounter.Destroyed);
        Assert.NotNull(GameObject.Find("manage"));
        Assert.NotNull(GameObject.Find("container"));

        HeadlessHost.Run(e, 2, 0.02f);
        // Three frames before the load and two after it make 5: the load neither resets a
        // survivor's counter nor adds an update of its own.
        Assert.Equal(5, appCounter.Frames);
        Assert.Equal(5, panelCounter.Frames);

        e.Scenes.LoadScene("Menu");
        Assert.Null(GameObject.Find("manage"));
        // The mark is not used up by one load: panel comes through this second one without being
        // marked again.
        Assert.NotNull(GameObject.Find("panel"));
    }

    [Fact]
    public void Marking_a_child_marks_its_root()
    {
        using var e = new GameEngine();
        Register(e);
        var root = new GameObject("root");
        var child = new GameObject("child", root.transform);
        EngineObject.DontDestroyOnLoad(child);
        e.Scenes.LoadScene("S1");
        Assert.True(EngineObject.Exists(child));
        // Without the mark reaching the root, the load would have destroyed root and child with
        // it.
        Assert.True(EngineObject.Exists(root));
    }

    [Fact]
    public void An_asynchronous_load_takes_effect_at_the_start_of_a_later_frame()
    {
        using var e = new GameEngine();
        Register(e);
        e.Scenes.LoadScene("Menu");
        e.Tick(0.02f);
        var op = e.Scenes.LoadSceneAsync("S1");
        // The request alone changes nothing: the old scene stays active, with its objects, until
        // the next Tick.
        Assert.False(op.isDone);
        Assert.True(e.Scenes.LoadPending);
        Assert.Equal("Menu", e.Scenes.ActiveSceneName);
        Assert.NotNull(GameObject.Find("menuThing"));
        e.Tick(0.02f);
        Assert.True(op.isDone);
        Assert.Equal("S1", e.Scenes.ActiveSceneName);
        Assert.Null(GameObject.Find("menuThing"));
        var manage = GameObject.Find("manage")!.GetComponent<Counter>()!;
        // The Tick that performs the load does not update the objects it creates, so the count is
        // 0 here and 1 only after the following Tick.
        Assert.Equal(0, manage.Frames);
        e.Tick(0.02f);
        Assert.Equal(1, manage.Frames);
        // The active name has already been switched by the time a new object gets its first
        // update.
        Assert.Equal("S1", manage.SceneAtFirstFrame);
    }

    [Fact]
    public void A_later_asynchronous_request_in_the_same_frame_replaces_the_earlier_one()
    {
        using var e = new GameEngine();
        Register(e);
        var first = e.Scenes.LoadSceneAsync("S1");
        var second = e.Scenes.LoadSceneAsync("Menu");
        e.Tick(0.02f);
        Assert.True(first.IsCancelled);
        // A replaced request ends up cancelled but not done, so code that waits on an operation
        // must look at both flags.
        Assert.False(first.isDone);
        Assert.True(second.isDone);
        Assert.Equal("Menu", e.Scenes.ActiveSceneName);
    }

    [Fact]
    public void An_unknown_scene_is_refused_with_its_name()
    {
        using var e = new GameEngine();
        Register(e);
        var ex = Assert.Throws<ArgumentException>(() => e.Scenes.LoadScene("S2"));
        Assert.Contains("'S2'", ex.Message, StringComparison.Ordinal);
        // Scene names are case-sensitive, and the asynchronous call refuses a bad name at once
        // instead of in the later frame.
        Assert.Throws<ArgumentException>(() => e.Scenes.LoadSceneAsync("s1"));
    }

    [Fact]
    public void Find_returns_active_objects_only_and_compares_names_and_tags_exactly()
    {
        using var e = new GameEngine();
        var a = new GameObject("manage");
        var hidden = new GameObject("hidden", a.transform);
        hidden.SetActive(false);
        // Its own active flag stays on; it counts as inactive only because its parent is, which
        // the last two assertions separate.
        var underHidden = new GameObject("underHidden", hidden.transform);
        // Made before the real camera and under the same name, so a search that included templates
        // could return the wrong object.
        var tpl = GameObject.CreateTemplate("Main Camera");
        var cam = new GameObject("Main Camera");
        cam.tag = "red";
        var other = new GameObject("other") { tag = "red" };
        other.SetActive(false);

        Assert.Same(a, GameObject.Find("manage"));
        Assert.Null(GameObject.Find("Manage"));
        Assert.Null(GameObject.Find("hidden"));
        Assert.Null(GameObject.Find("underHidden"));
        Assert.Same(cam, GameObject.Find("Main Camera")); // the template is outside every scene
        Assert.NotSame(tpl, GameObject.Find("Main Camera"));
        // "other" carries the same tag but is inactive, so only cam is expected.
        Assert.Equal(new[] { cam }, GameObject.FindGameObjectsWithTag("red"));
        Assert.Null(GameObject.FindWithTag("Red"));
        Assert.True(cam.CompareTag("red"));
        Assert.False(underHidden.activeInHierarchy);
        Assert.True(underHidden.activeSelf);
    }
}
