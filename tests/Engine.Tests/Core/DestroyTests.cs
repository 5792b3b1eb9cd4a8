/*
 * Checks when a destroy takes effect. Destroy only files a request, which a later Tick carries
 * out, at once or after a delay counted in game time; DestroyImmediate has done its work when it
 * returns. Objects are made without being handed an engine yet show up in its Roots, so every test
 * creates its GameEngine first. The tests then ask Exists, childCount, GetComponent or Roots what
 * is left.
 */
namespace Tumblewar.Engine.Tests.Core;

/// <summary>Destroying at the end of a step, at once and after a delay in game time.</summary>
public sealed class DestroyTests
{
    /// <summary>
    /// Requests the destruction of all its children from one chosen kind of step. Seen counts the
    /// children visited and also marks the sweep as done, so later steps do not repeat it.
    /// </summary>
    sealed class ChildSweeper : Behaviour
    {
        public int Seen;
        public bool InFixedStep;
        void Sweep()
        {
            // Loops over children must see every child while destroys are only requested.
            for (int i = 0; i < transform.childCount; i++)
            {
                Seen++;
                // If this removed the child at once, childCount would shrink while i grows: of
                // five children the loop would visit three, at i = 0, 1 and 2, and Seen would end
                // at 3.
                Destroy(transform.GetChild(i).gameObject);
            }
        }
        protected override void FixedUpdate() { if (InFixedStep && Seen == 0) Sweep(); }
        protected override void Update() { if (!InFixedStep && Seen == 0) Sweep(); }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Destroying_children_in_a_loop_over_them_takes_effect_after_the_step(bool inFixedStep)
    {
        using var e = new GameEngine();
        var parent = new GameObject("parent");
        var children = Enumerable.Range(0, 5).Select(i => new GameObject("c" + i, parent.transform)).ToArray();
        var s = parent.AddComponent<ChildSweeper>();
        s.InFixedStep = inFixedStep;
        e.Tick(0.02f);
        Assert.Equal(5, s.Seen);
        Assert.Equal(0, parent.transform.childCount);
        // The array keeps its own references, so the children can still be asked about after they
        // have left the parent.
        Assert.All(children, c => Assert.False(EngineObject.Exists(c)));
    }

    [Fact]
    public void Exists_is_false_for_null_and_for_destroyed_objects_and_components()
    {
        using var e = new GameEngine();
        Assert.False(EngineObject.Exists(null));
        var go = new GameObject("a");
        var child = new GameObject("b", go.transform);
        // Sits one level below the destroyed root, so the test also covers a component of a child.
        var t = child.AddComponent<ChildSweeper>();
        Assert.True(EngineObject.Exists(go));
        EngineObject.DestroyImmediate(go);
        Assert.False(EngineObject.Exists(go));
        Assert.False(EngineObject.Exists(child));
        Assert.False(EngineObject.Exists(t));
        Assert.False(child.activeInHierarchy);
        Assert.Null(GameObject.Find("b"));
        // Destroying again is harmless.
        EngineObject.Destroy(go);
        EngineObject.DestroyImmediate(go);
        // Gives the repeated request its turn; this part passes if nothing throws.
        e.Tick(0.02f);
    }

    [Fact]
    public void Destroying_a_component_removes_only_it()
    {
        using var e = new GameEngine();
        var go = new GameObject("a");
        var s = go.AddComponent<ChildSweeper>();
        EngineObject.Destroy(s);
        Assert.Same(s, go.GetComponent<ChildSweeper>()); // still there until the end of the step
        e.Tick(0.02f);
        Assert.Null(go.GetComponent<ChildSweeper>());
        Assert.True(EngineObject.Exists(go));
        Assert.Equal(0, s.Seen);
    }

    [Fact]
    public void A_transform_cannot_be_destroyed_on_its_own()
    {
        using var e = new GameEngine();
        var go = new GameObject("a");
        // The refusal comes from the call itself, not from the Tick that would carry it out, and
        // the message names the object.
        var ex = Assert.Throws<InvalidOperationException>(() => EngineObject.Destroy(go.transform));
        Assert.Contains("'a'", ex.Message, StringComparison.Ordinal);
        Assert.Throws<InvalidOperationException>(() => EngineObject.DestroyImmediate(go.transform));
        e.Tick(0.02f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void A_delayed_destroy_counts_game_time(float scale)
    {
        using var e = new GameEngine();
        e.Time.timeScale = scale;
        e.Time.fixedDeltaTime = 0.02f * scale;
        e.Time.maximumDeltaTime = 0.15f * scale;
        var go = new GameObject("a");
        EngineObject.Destroy(go, 1f);
        // One second of game time lasts 1 / scale real seconds. At scale 0.5 that is 2 s: after
        // 1.9 s game time is 0.95 and the object lives, after 2.05 s it is 1.025 and the object is
        // gone.
        float realLife = 1f / scale;
        HeadlessHost.RunFor(e, realLife - 0.1f);
        Assert.True(EngineObject.Exists(go));
        HeadlessHost.RunFor(e, 0.15f);
        Assert.False(EngineObject.Exists(go));
    }

    [Fact]
    public void Destroying_a_child_detaches_it_from_its_parent_and_a_root_leaves_the_scene()
    {
        using var e = new GameEngine();
        var a = new GameObject("a");
        var b = new GameObject("b", a.transform);
        var c = new GameObject("c");
        EngineObject.DestroyImmediate(b);
        Assert.Equal(0, a.transform.childCount);
        EngineObject.DestroyImmediate(a);
        // No Tick has run, so the list of roots must already be up to date.
        Assert.Equal(new[] { c }, e.Roots);
    }
}
