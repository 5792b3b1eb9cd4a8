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
