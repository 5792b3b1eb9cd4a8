/*
 * Checks copying of objects with their children, components and fields. Most tests build the same
 * small hierarchy with Fixture.Build, copy it with Instantiate and pass the result to
 * AssertRemapped, which compares the copy with the fixture. The rule under test is that a
 * reference to something inside the copied hierarchy becomes a reference to its counterpart in the
 * copy, while a reference to anything else stays as it is. Further tests cover pose and parent,
 * components as originals, inactive originals, refused originals, reused copy plans and copies
 * made while another one is waking.
 */
using System.Numerics;

namespace Tumblewar.Engine.Tests.Core;

/// <summary>Deep copies of hierarchies: references into the copied hierarchy are remapped, others kept.</summary>
public sealed class InstantiateTests
{
    /// <summary>
    /// Has a field for each kind of content the copy must handle: single references, collections of
    /// references, plain values, and fields marked as not copied.
    /// </summary>
    sealed class Holder : Behaviour
    {
        public GameObject? child;
        public Transform? outside;
        public Holder? peer;
        public List<GameObject> list = new();
        /// <summary>
        /// Being readonly must not exempt the field: the copy's list has to hold remapped entries,
        /// so it cannot share the original's list.
        /// </summary>
        public readonly List<Transform> fixedList = new();
        public GameObject[] array = Array.Empty<GameObject>();
        public int[] numbers = { 1, 2 };
        public Dictionary<string, Transform> byName = new();
        public HashSet<GameObject> set = new();
        public string label = "";
        public float speed;
        /// <summary>
        /// Left out of the copy. The fixture sets it to 99, and the copy must show the default of
        /// 0.
        /// </summary>
        [NonSerialized] public int runtimeOnly;
        public Vector3 offset;
        // What Awake saw: copies must wake only after every field is copied and remapped.
        [NonSerialized] public GameObject? childSeenInAwake;
        protected override void Awake() => childSeenInAwake = child;
    }

    sealed class Leaf : Behaviour
    {
        public Holder? owner;
        public Transform? sibling;
    }

    /// <summary>A template: root (Holder) with children "a" (Leaf) and "b", and "a" has a child "deep" (Leaf).</summary>
    sealed class Fixture
    {
        public GameObject Outside = null!, Tpl = null!, A = null!, B = null!, Deep = null!;
        public Holder H = null!;
        public Leaf LeafA = null!, LeafDeep = null!;

        public static Fixture Build(bool asTemplate)
        {
            var f = new Fixture();
            f.Outside = new GameObject("outside");
            // Both kinds get the same name and content, so AssertRemapped serves for either. The
            // live one wakes while it is being built, the template does not.
            f.Tpl = asTemplate ? GameObject.CreateTemplate("tpl") : new GameObject("tpl");
            f.A = new GameObject("a", f.Tpl.transform);
            f.A.transform.localPosition = new Vector3(0, 1, 0);
            f.B = new GameObject("b", f.Tpl.transform);
            f.B.tag = "bleu";
            // An inactive child must be copied too, keeping its place as the second child and its
            // own inactive flag.
            f.B.SetActive(false);
            f.Deep = new GameObject("deep", f.A.transform);
            f.Deep.transform.localPosition = new Vector3(0, 0, 2);
            // On a live object Awake runs inside this call, before child is set below, so the
            // original's childSeenInAwake stays null.
            f.H = f.Tpl.AddComponent<Holder>();
            f.LeafA = f.A.AddComponent<Leaf>();
            f.LeafDeep = f.Deep.AddComponent<Leaf>();
            var h = f.H;
            h.child = f.A;
            h.outside = f.Outside.transform;
            // A component that refers to itself: the copy must refer to itself as well.
            h.peer = h;
            // Inside and outside objects are mixed in one list, so remapping has to be decided
            // entry by entry and must keep their order.
            h.list.AddRange(new[] { f.A, f.Outside, f.Deep });
            h.fixedList.AddRange(new[] { f.B.transform, f.Outside.transform });
            h.array = new[] { f.Deep, f.Outside };
            h.byName["deep"] = f.Deep.transform;
            h.byName["outside"] = f.Outside.transform;
            h.set.Add(f.B);
            h.label = "red";
            h.speed = 2.5f;
            h.runtimeOnly = 99;
            h.offset = new Vector3(1, 2, 3);
            f.LeafA.owner = h;
            f.LeafA.sibling = f.B.transform;
            // Points two levels up, from the deepest object to the root's component.
            f.LeafDeep.owner = h;
            // Despite the field's name this is the leaf's own transform, which makes it a
            // reference that stays inside even when the leaf's object is copied alone.
            f.LeafDeep.sibling = f.Deep.transform;
            return f;
        }
    }

    /// <summary>Checks that <paramref name="copy"/> is a faithful copy of the fixture's shape, remapped onto itself.</summary>
    static void AssertRemapped(Fixture f, GameObject copy)
    {
        // The parts are found by index, so the copy must keep the order of children: "a" first,
        // "b" second.
        var a = copy.transform.GetChild(0).gameObject;
        var b = copy.transform.GetChild(1).gameObject;
        var deep = a.transform.GetChild(0).gameObject;
        var h = copy.GetComponent<Holder>()!;
        Assert.NotSame(f.H, h);
        Assert.Same(a, h.child);
        Assert.Same(h, h.peer);
        Assert.Same(f.Outside.transform, h.outside);
        Assert.Equal(new[] { a, f.Outside, deep }, h.list);
        // Equal content is not enough: a shared list would let a change to the copy alter the
        // original.
        Assert.NotSame(f.H.list, h.list);
        Assert.Equal(new[] { b.transform, f.Outside.transform }, h.fixedList);
        Assert.Equal(new[] { deep, f.Outside }, h.array);
        Assert.NotSame(f.H.array, h.array);
        Assert.Equal(new[] { 1, 2 }, h.numbers);
        Assert.NotSame(f.H.numbers, h.numbers);
        Assert.Same(deep.transform, h.byName["deep"]);
        Assert.Same(f.Outside.transform, h.byName["outside"]);
        Assert.NotSame(f.H.byName, h.byName);
        Assert.Equal(new[] { b }, h.set);
        Assert.Equal("red", h.label);
        Assert.Equal(2.5f, h.speed);
        Assert.Equal(new Vector3(1, 2, 3), h.offset);
        Assert.Equal(0, h.runtimeOnly);
        Assert.Same(h, a.GetComponent<Leaf>()!.owner);
        Assert.Same(b.transform, a.GetComponent<Leaf>()!.sibling);
        Assert.Same(h, deep.GetComponent<Leaf>()!.owner);
        Assert.Same(deep.transform, deep.GetComponent<Leaf>()!.sibling);
        Assert.Equal("bleu", b.tag);
        Assert.False(b.activeSelf);
        // The field is not copied, so its value can only come from the copy's own Awake. Seeing
        // the new "a" there shows that remapping came first.
        Assert.Same(a, h.childSeenInAwake);
    }

    [Fact]
    public void A_copy_of_a_template_holds_references_to_its_own_parts_and_keeps_outside_ones()
    {
        using var e = new GameEngine();
        var f = Fixture.Build(asTemplate: true);
        Assert.False(f.Tpl.activeInHierarchy);
        Assert.Null(f.H.childSeenInAwake); // templates never wake

        var copy = EngineObject.Instantiate(f.Tpl, new Vector3(5, 0, 0), Quaternion.Identity);
        Assert.True(copy.activeInHierarchy);
        AssertRemapped(f, copy);
        // Sum of the given position and the two local ones: (5, 0, 0) + (0, 1, 0) + (0, 0, 2).
        Assert.Equal(new Vector3(5, 1, 2), copy.transform.GetChild(0).GetChild(0).position);
        // The copy keeps the name unchanged, and the search passes over the template of the same
        // name.
        Assert.Same(copy, GameObject.Find("tpl"));
        // The template is untouched.
        Assert.Same(f.A, f.H.child);
        Assert.False(f.Tpl.activeInHierarchy);
        Assert.DoesNotContain(f.Tpl, e.Roots);
    }

    [Fact]
    public void A_live_object_can_be_copied()
    {
        using var e = new GameEngine();
        var f = Fixture.Build(asTemplate: false);
        e.Tick(0.02f);
        // Moved away from where the copy will be placed, so the check below would notice if
        // placing the copy moved the original.
        f.Tpl.transform.position = new Vector3(0, 3, 0);
        var copy = EngineObject.Instantiate(f.Tpl, new Vector3(-1, 0, 0), Quaternion.Identity);
        AssertRemapped(f, copy);
        Assert.True(copy.activeInHierarchy);
        Assert.Equal(new Vector3(0, 3, 0), f.Tpl.transform.position);
        Assert.Equal(2, e.Roots.Count(r => r.name == "tpl"));
    }

    [Fact]
    public void A_copy_of_a_copy_is_remapped_onto_itself()
    {
        using var e = new GameEngine();
        var f = Fixture.Build(asTemplate: true);
        var first = EngineObject.Instantiate(f.Tpl, Vector3.Zero, Quaternion.Identity);
        var second = EngineObject.Instantiate(first, Vector3.One, Quaternion.Identity);
        // Comparing with the first fixture works because the first copy holds the same values and
        // the same outside references.
        AssertRemapped(f, second);
        // Rules out a second copy that still points into the first one, which the check against
        // the fixture would report less plainly.
        Assert.NotSame(first.transform.GetChild(0).gameObject, second.GetComponent<Holder>()!.child);
    }

    [Fact]
    public void A_copy_is_placed_at_the_given_pose_under_the_given_parent_and_keeps_the_local_scale()
    {
        using var e = new GameEngine();
        var tpl = GameObject.CreateTemplate("tpl");
        tpl.transform.localScale = new Vector3(2, 2, 2);
        var parent = new GameObject("parent");
        parent.transform.position = new Vector3(10, 0, 0);
        // With the parent moved and turned, a pose wrongly taken as local would put the copy
        // several units away from (1, 2, 3).
        parent.transform.eulerAngles = new Vector3(0, 90, 0);
        var rot = MathX.Euler(0, 45, 0);
        var copy = EngineObject.Instantiate(tpl, new Vector3(1, 2, 3), rot, parent.transform);
        Assert.Same(parent.transform, copy.transform.parent);
        // The world pose is turned into a local one under a rotated parent and back, so small
        // rounding errors are allowed.
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), copy.transform.position) < 1e-4f);
        Assert.True(MathX.Angle(rot, copy.transform.rotation) < 0.05f);
        Assert.Equal(new Vector3(2, 2, 2), copy.transform.localScale);
        Assert.DoesNotContain(copy, e.Roots);
    }

    [Fact]
    public void Copying_a_component_returns_the_matching_component_of_the_copy()
    {
        using var e = new GameEngine();
        var f = Fixture.Build(asTemplate: true);
        // Copies the game object the component sits on and returns the component at the same place
        // in the copy.
        var leaf = EngineObject.Instantiate(f.LeafDeep, Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(f.LeafDeep, leaf);
        Assert.Equal("deep", leaf.gameObject.name);
        // No parent was given, so the copy is a root although its original sits under "a".
        Assert.Null(leaf.transform.parent);
        // Only the component's own hierarchy is copied: the owner above it is outside and kept.
        Assert.Same(f.H, leaf.owner);
        Assert.Same(leaf.transform, leaf.sibling);
    }

    [Fact]
    public void An_inactive_original_gives_an_inactive_copy_and_a_disabled_behaviour_stays_disabled()
    {
        using var e = new GameEngine();
        var go = new GameObject("off");
        var h = go.AddComponent<Holder>();
        h.enabled = false;
        go.SetActive(false);
        var copy = EngineObject.Instantiate(go, Vector3.Zero, Quaternion.Identity);
        Assert.False(copy.activeSelf);
        // Activating the object must not enable the behaviour: the two flags are copied and kept
        // separately.
        copy.SetActive(true);
        Assert.False(copy.GetComponent<Holder>()!.enabled);
    }

    [Fact]
    public void Copy_plans_are_built_once_per_component_type()
    {
        using var e = new GameEngine();
        var f = Fixture.Build(asTemplate: true);
        // The first copy makes sure that the plans read below exist. PlanOf can give null for a
        // type, and such types are filtered out.
        EngineObject.Instantiate(f.Tpl, Vector3.Zero, Quaternion.Identity);
        // The plans of this hierarchy's own types: other tests, running at the same time, may add plans of their own.
        var types = f.Tpl.GetComponentsInChildren<Component>(true).Select(c => c.GetType()).Distinct()
            .Where(t => Instantiator.PlanOf(t) is not null).ToArray();
        // Without this check an empty list would let the comparison below pass without comparing
        // anything.
        Assert.NotEmpty(types);
        var first = types.Select(Instantiator.PlanOf).ToArray();
        for (int i = 0; i < 3; i++) EngineObject.Instantiate(f.Tpl, Vector3.Zero, Quaternion.Identity);
        // Compares identity, not content: a plan rebuilt with equal content would fail.
        for (int i = 0; i < types.Length; i++) Assert.Same(first[i], Instantiator.PlanOf(types[i]));
    }

    [Fact]
    public void A_destroyed_or_missing_original_is_refused()
    {
        using var e = new GameEngine();
        var go = new GameObject("gone");
        EngineObject.DestroyImmediate(go);
        // The reference is not null but its object is dead; both cases must give exactly
        // ArgumentException, as Assert.Throws does not accept derived types.
        Assert.Throws<ArgumentException>(() => EngineObject.Instantiate(go, Vector3.Zero, Quaternion.Identity));
        Assert.Throws<ArgumentException>(() => EngineObject.Instantiate(null!, Vector3.Zero, Quaternion.Identity));
    }

    sealed class Spawner : Behaviour
    {
        public GameObject? template;
        public GameObject? child;
        [NonSerialized] public Spawner? spawned;
        /// <summary>
        /// Shared by all spawners on the thread, because the inner copy wakes while the outer Awake
        /// is still running. Without it each copy would make another one without end. It is kept
        /// per thread so that tests running in parallel do not block each other.
        /// </summary>
        [ThreadStatic] static int depth;
        protected override void Awake()
        {
            // A copy that makes another copy of its own template while waking.
            if (template is null || depth > 0) return;
            depth++;
            // The original here is the waking copy itself; template only decides whether to spawn.
            // The finally block restores depth even if the copy fails, so later spawners on this
            // thread still work.
            try { spawned = Instantiate(this, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity); }
            finally { depth--; }
        }
    }

    [Fact]
    public void A_copy_made_while_another_copy_wakes_is_remapped_onto_itself()
    {
        using var e = new GameEngine();
        var tpl = GameObject.CreateTemplate("spawner");
        var child = new GameObject("child", tpl.transform);
        var s = tpl.AddComponent<Spawner>();
        s.template = tpl;
        s.child = child;
        var copy = EngineObject.Instantiate(s, Vector3.Zero, Quaternion.Identity);
        Assert.Same(copy.transform.GetChild(0).gameObject, copy.child);
        // Set during Awake, so it is already there when the outer Instantiate returns.
        var inner = copy.spawned!;
        Assert.NotSame(copy, inner);
        Assert.Same(inner.transform.GetChild(0).gameObject, inner.child);
        // A reference to the copied root is a reference into the hierarchy: each copy points at itself.
        Assert.Same(copy.gameObject, copy.template);
        Assert.Same(inner.gameObject, inner.template);
    }

    sealed class Binding : Component
    {
        // Held outside the copied fields, as handler lists are: the copy hook remaps it.
        [NonSerialized] public Transform? bound;
        /// <summary>
        /// Runs on the copy and receives the original. Remap gives the counterpart for a transform
        /// inside the copied hierarchy and the same transform for one outside it.
        /// </summary>
        internal protected override void OnCopiedInternal(Component original, CopyContext context)
            => bound = context.Remap(((Binding)original).bound);
    }

    [Fact]
    public void A_copy_hook_can_remap_references_kept_outside_the_copied_fields()
    {
        using var e = new GameEngine();
        var tpl = GameObject.CreateTemplate("tpl");
        var child = new GameObject("child", tpl.transform);
        var outside = new GameObject("outside");
        var inner = tpl.AddComponent<Binding>();
        // The root's binding points inside the hierarchy and the child's points outside, so one
        // copy tests both answers of Remap.
        inner.bound = child.transform;
        var outer = child.AddComponent<Binding>();
        outer.bound = outside.transform;
        var copy = EngineObject.Instantiate(tpl, Vector3.Zero, Quaternion.Identity);
        Assert.Same(copy.transform.GetChild(0), copy.GetComponent<Binding>()!.bound);
        Assert.Same(outside.transform, copy.transform.GetChild(0).GetComponent<Binding>()!.bound);
    }
}
