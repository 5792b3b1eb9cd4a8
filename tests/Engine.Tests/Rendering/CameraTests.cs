/*
 * Checks the conversion between pixels and world rays, and the choice of Camera.main. The test
 * framework builds a new instance for each test, so the engine field gives every test a world of
 * its own and Dispose ends it. MakeCamera relies on that engine already existing, since it builds
 * objects without naming it. The pixel values assume a view of 1280 by 720 with its centre at
 * (640, 360).
 */
using System.Numerics;

namespace Tumblewar.Engine.Tests.Rendering;

/// <summary>Screen rays and screen points in the engine's convention (pixels, origin bottom-left, +X right, +Y up), and which camera draws.</summary>
public sealed class CameraTests : IDisposable
{
    readonly GameEngine engine = new();

    public void Dispose() => engine.Dispose();

    Camera MakeCamera(string name = "cam", Vector3? at = null, Quaternion? rot = null)
    {
        var go = new GameObject(name);
        go.transform.SetPositionAndRotation(at ?? Vector3.Zero, rot ?? Quaternion.Identity);
        return go.AddComponent<Camera>();
    }

    [Theory]
    [InlineData(640, 360, 0, 0)]
    [InlineData(1280, 360, 1, 0)]
    [InlineData(0, 360, -1, 0)]
    [InlineData(640, 720, 0, 1)]
    [InlineData(640, 0, 0, -1)]
    public void Screen_rays_of_a_camera_looking_along_plus_z_spread_right_and_up(float sx, float sy, int signX, int signY)
    {
        var cam = MakeCamera();
        var r = cam.ScreenPointToRay(new Vector2(sx, sy));
        Assert.True(r.direction.Z > 0.5f);
        // Rounding to four places turns float noise at the view's centre into a plain zero.
        Assert.Equal(signX, Math.Sign(MathF.Round(r.direction.X, 4)));
        Assert.Equal(signY, Math.Sign(MathF.Round(r.direction.Y, 4)));
    }

    [Fact]
    public void World_to_screen_inverts_the_screen_ray_for_a_turned_camera()
    {
        var cam = MakeCamera(at: new Vector3(3, 4, -5), rot: MathX.Euler(25, 40, 0));
        cam.fieldOfView = 50;
        var screen = new Vector2(900, 200);
        var ray = cam.ScreenPointToRay(screen);
        // The depth 7 is arbitrary: each point in front along the ray falls on the same pixel.
        var p = cam.WorldToScreenPoint(ray.GetPoint(7f));
        Assert.Equal(screen.X, p.X, 0.05f);
        Assert.Equal(screen.Y, p.Y, 0.05f);
        Assert.True(p.Z > 0);
        // The top edge of the view at the vertical field of view's half angle.
        var top = cam.ScreenPointToRay(new Vector2(640, 720)).direction;
        var fwd = cam.transform.forward;
        Assert.Equal(25f, MathX.Angle(top, fwd), 0.05f);
    }

    [Fact]
    public void Main_camera_is_the_marked_one_else_the_first_enabled_and_follows_activation()
    {
        var first = MakeCamera("first");
        var second = MakeCamera("second");
        Assert.Same(first, Camera.main);
        second.isMain = true;
        Assert.Same(second, Camera.main);
        second.enabled = false;
        Assert.Same(first, Camera.main);
        first.gameObject.SetActive(false);
        // The second camera is still marked but disabled, and the first is inactive, so neither
        // counts.
        Assert.Null(Camera.main);
        var tagged = MakeCamera("tagged");
        tagged.gameObject.tag = "MainCamera";
        first.gameObject.SetActive(true);
        // The tag marks a camera as isMain does, so it wins over the first one, which was created
        // earlier and is active again.
        Assert.Same(tagged, Camera.main);
    }
}
