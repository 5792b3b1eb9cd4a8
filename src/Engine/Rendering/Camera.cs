using System.Numerics;

namespace Tumblewar.Engine;

/// <summary>A perspective camera looking along its object's forward direction (+Z), +X to the right of the screen, +Y up.</summary>
public sealed class Camera : Component
{
    bool enabledFlag = true;
    [NonSerialized] RenderWorld? world;

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;

    /// <summary>Nearest distance drawn, in metres.</summary>
    public float nearClipPlane = 0.1f;

    /// <summary>Farthest distance drawn, in metres.</summary>
    public float farClipPlane = 500f;

    /// <summary>Marks the camera that draws when several are enabled (an object tagged "MainCamera" counts too).</summary>
    public bool isMain;

    /// <summary>Colour behind everything.</summary>
    public Color backgroundColor = new(0.55f, 0.70f, 0.88f);

    /// <summary>Disabled cameras do not draw.</summary>
    public bool enabled
    {
        get => enabledFlag;
        set => enabledFlag = value;
    }

    /// <summary>The drawing camera of the running engine, or null when none is enabled.</summary>
    public static Camera? main => GameEngine.HasCurrent ? RenderWorld.Of(GameEngine.Current).MainCamera : null;

    /// <summary>Window size in pixels that screen points refer to.</summary>
    public Vector2 pixelSize
    {
        get
        {
            var s = Engine.Input.screenSize;
            return new Vector2(MathF.Max(s.X, 1), MathF.Max(s.Y, 1));
        }
    }

    /// <summary>Width over height of the window.</summary>
    public float aspect => pixelSize.X / pixelSize.Y;

    /// <summary>The ray from the camera through a screen point (pixels, origin bottom-left, y up).</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint)
    {
        var size = pixelSize;
        float ty = MathF.Tan(fieldOfView * MathX.Deg2Rad * 0.5f);
        float nx = screenPoint.X / size.X * 2f - 1f;
        float ny = screenPoint.Y / size.Y * 2f - 1f;
        var local = new Vector3(nx * ty * aspect, ny * ty, 1f);
        var t = transform;
        var dir = Vector3.Normalize(Vector3.Transform(local, t.rotation));
        return new Ray(t.position, dir);
    }

    /// <summary>The ray through a screen point (x, y in pixels; z ignored).</summary>
    public Ray ScreenPointToRay(Vector3 screenPoint) => ScreenPointToRay(new Vector2(screenPoint.X, screenPoint.Y));

    /// <summary>Screen position of a world point: x and y in pixels (origin bottom-left), z its distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 worldPoint)
    {
        var t = transform;
        var local = Vector3.Transform(worldPoint - t.position, Quaternion.Inverse(t.rotation));
        var size = pixelSize;
        float ty = MathF.Tan(fieldOfView * MathX.Deg2Rad * 0.5f);
        if (MathF.Abs(local.Z) < 1e-6f) return new Vector3(float.NaN, float.NaN, local.Z);
        float nx = local.X / (local.Z * ty * aspect);
        float ny = local.Y / (local.Z * ty);
        return new Vector3((nx + 1f) * 0.5f * size.X, (ny + 1f) * 0.5f * size.Y, local.Z);
    }

    /// <inheritdoc/>
    internal protected override void OnLiveInternal()
    {
        world = RenderWorld.Of(Engine);
        RenderWorld.Add(world.cameras, this);
    }

    /// <inheritdoc/>
    internal protected override void OnNotLiveInternal() => world?.cameras.Remove(this);
}
