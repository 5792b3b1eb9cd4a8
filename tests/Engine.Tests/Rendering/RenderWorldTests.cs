/*
 * Checks which renderers the render world lists, the pose at which a following renderer draws, and
 * what a copied figure shares with its source. The listing test switches one object off and on and
 * then destroys it, without running a tick. The pose test reads GetDrawPose directly, and the copy
 * test compares references after Instantiate.
 */
using System.Numerics;

namespace Tumblewar.Engine.Tests.Rendering;

/// <summary>Renderers register while live and draw at the pose they follow; copies share meshes and materials.</summary>
public sealed class RenderWorldTests : IDisposable
{
    readonly GameEngine engine = new();

    public void Dispose() => engine.Dispose();

    [Fact]
    public void Renderers_are_listed_only_while_their_object_is_active_and_until_destroyed()
    {
        var world = RenderWorld.Of(engine);
        var go = new GameObject("part");
        var r = go.AddComponent<MeshRenderer>();
        Assert.Contains(r, world.Renderers);
        go.SetActive(false);
        Assert.DoesNotContain(r, world.Renderers);
        go.SetActive(true);
        // Assert.Single also catches a renderer that was registered twice when its object came
        // back.
        Assert.Single(world.Renderers, x => x == r);
        EngineObject.DestroyImmediate(go);
        Assert.Empty(world.Renderers);
    }

    [Fact]
    public void A_following_renderer_draws_at_the_followed_pose_times_its_own_local_pose()
    {
        var body = new GameObject("body");
        body.transform.SetPositionAndRotation(new Vector3(1, 2, 3), MathX.Euler(0, 90, 0));
        body.transform.localScale = new Vector3(2, 2, 2);
        var shown = new GameObject("shown");
        shown.transform.localPosition = new Vector3(0, 0, 1);
        shown.transform.localRotation = MathX.Euler(10, 0, 0);
        var r = shown.AddComponent<MeshRenderer>();
        r.follow = body.transform;
        r.GetDrawPose(out var p, out var q, out var s);
        // +Z local, scaled by 2 and turned right by 90 degrees, lands 2 m along +X.
        Assert.Equal(new Vector3(3, 2, 3), p, new Vector3Comparer(1e-4f));
        // The followed rotation stands on the left and the renderer's own local one on the right;
        // swapped, the 10 degree tilt would be about another axis.
        Assert.Equal(0f, MathX.Angle(q, MathX.Euler(0, 90, 0) * MathX.Euler(10, 0, 0)), 0.01f);
        Assert.Equal(new Vector3(2, 2, 2), s);
    }

    [Fact]
    public void Copies_of_a_figure_share_its_mesh_and_material_and_remap_follow()
    {
        var mesh = Mesh.Cube();
        var mat = new Material("red", new Color(1, 0.4f, 0), MaterialLook.Team);
        var root = new GameObject("fighter");
        var body = new GameObject("pelvis");
        body.transform.SetParent(root.transform, false);
        var skin = new GameObject("skin");
        skin.transform.SetParent(root.transform, false);
        var r = skin.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = mat;
        r.follow = body.transform;
        // The source's follow points inside the copied tree, so the copy must point at its own
        // pelvis, while mesh and material lie outside the tree and stay shared.
        var copy = EngineObject.Instantiate(root, new Vector3(5, 0, 0), Quaternion.Identity);
        // Children keep the order in which they were parented: 0 is the pelvis, 1 the skin.
        var cr = copy.transform.GetChild(1).gameObject.GetComponent<MeshRenderer>()!;
        Assert.Same(mesh, cr.mesh);
        Assert.Same(mat, cr.material);
        Assert.Same(copy.transform.GetChild(0), cr.follow);
        Assert.Equal(2, RenderWorld.Of(engine).Renderers.Count);
    }

    sealed class Vector3Comparer(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
        /// <summary>
        /// Values within eps of each other count as equal and equal values need equal hashes, so a
        /// constant is used.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
