using System.Numerics;
using Tumblewar.Engine;
using Tumblewar.Engine.Raylib;

namespace Tumblewar.App.Tests;

/// <summary>The one Z mirror between engine and raylib coordinates: instance matrices must agree with mirrored mesh vertices.</summary>
public sealed class DrawingBoundaryTests
{
    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 1f, 1f)]
    [InlineData(30f, 70f, -20f, 1f, 2f, 0.5f)]
    [InlineData(-80f, 200f, 45f, 0.3f, 0.3f, 3f)]
    public void Instance_matrix_maps_mirrored_vertices_to_the_mirrored_engine_pose(float ex, float ey, float ez, float sx, float sy, float sz)
    {
        var pos = new Vector3(1.5f, -2f, 4f);
        var rot = MathX.Euler(ex, ey, ez);
        var scale = new Vector3(sx, sy, sz);
        var m = RaylibRenderer.ToRaylib(pos, rot, scale);
        foreach (var v in new[] { new Vector3(1, 0, 0), new Vector3(0, 1, 0), new Vector3(0, 0, 1), new Vector3(0.3f, -0.7f, 0.2f) })
        {
            var engineWorld = pos + Vector3.Transform(v * scale, rot);
            var uploaded = new Vector3(v.X, v.Y, -v.Z);
            // raylib's layout: row r holds column-vector row r, translation in the fourth column (M14, M24, M34).
            var gl = new Vector3(
                m.M11 * uploaded.X + m.M12 * uploaded.Y + m.M13 * uploaded.Z + m.M14,
                m.M21 * uploaded.X + m.M22 * uploaded.Y + m.M23 * uploaded.Z + m.M24,
                m.M31 * uploaded.X + m.M32 * uploaded.Y + m.M33 * uploaded.Z + m.M34);
            Assert.True(Vector3.Distance(gl, new Vector3(engineWorld.X, engineWorld.Y, -engineWorld.Z)) < 1e-4f, $"{v} -> {gl}, want mirrored {engineWorld}");
        }
        Assert.Equal(new Vector4(0, 0, 0, 1), new Vector4(m.M41, m.M42, m.M43, m.M44));
    }

    [Theory]
    [InlineData(0f, 720f, 0f, 0f)]
    [InlineData(0f, 0f, 0f, 720f)]
    [InlineData(300f, 620f, 300f, 100f)]
    public void Window_positions_count_up_from_the_bottom_edge(float rx, float ry, float ex, float ey)
        => Assert.Equal(new Vector2(ex, ey), RaylibInput.ToEngine(new Vector2(rx, ry), 720));
}

/// <summary>The camera pass's test for instances wholly outside the view.</summary>
public sealed class ViewFrustumTests
{
    // Eye at the origin looking along +Z, 60 degrees high, twice as wide as high, 0.1 to 100 m: at 10 m the view
    // reaches 5.77 m up and down and 11.55 m to either side.
    static readonly RaylibRenderer.ViewFrustum Ahead = new(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX, 60f, 2f, 0.1f, 100f);

    [Theory]
    [InlineData(0f, 0f, 10f, 0.1f, true)]
    [InlineData(0f, 0f, -5f, 1f, false)]
    [InlineData(0f, 0f, -0.5f, 1f, true)] // behind the eye but reaching past the near plane
    [InlineData(9f, 0f, 10f, 0.1f, true)] // inside only because the view is wider than high
    [InlineData(14f, 0f, 10f, 1f, false)]
    [InlineData(14f, 0f, 10f, 2f, true)] // the centre is outside, its edge is not
    [InlineData(-14f, 0f, 10f, 1f, false)]
    [InlineData(-14f, 0f, 10f, 2f, true)]
    [InlineData(0f, 7.5f, 10f, 1f, false)]
    [InlineData(0f, 7.5f, 10f, 2f, true)]
    [InlineData(0f, -7.5f, 10f, 1f, false)]
    [InlineData(0f, -7.5f, 10f, 2f, true)]
    [InlineData(0f, 0f, 102f, 1f, false)]
    [InlineData(0f, 0f, 100.5f, 1f, true)]
    public void A_sphere_is_seen_unless_it_lies_wholly_outside_one_side(float x, float y, float z, float radius, bool seen)
        => Assert.Equal(seen, Ahead.Sees(new Vector3(x, y, z), radius));

    [Theory]
    [InlineData(15f, 0f, 0f, true)]
    [InlineData(5f, 0f, 10f, false)] // beside the eye
    [InlineData(-5f, 0f, 0f, false)] // behind it
    public void A_turned_camera_sees_along_its_own_forward_direction(float x, float y, float z, bool seen)
    {
        var alongX = new RaylibRenderer.ViewFrustum(new Vector3(5f, 0f, 0f), Vector3.UnitX, Vector3.UnitY, -Vector3.UnitZ, 60f, 16f / 9f, 0.1f, 100f);
        Assert.Equal(seen, alongX.Sees(new Vector3(x, y, z), 1f));
    }
}
