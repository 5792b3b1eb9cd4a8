using System.Numerics;

namespace Tumblewar.Engine;

/// <summary>A directional light shining along its object's forward direction.</summary>
public sealed class Light : Component
{
    bool enabledFlag = true;
    [NonSerialized] RenderWorld? world;

    /// <summary>Colour of the light.</summary>
    public Color color = new(1f, 0.97f, 0.9f);

    /// <summary>Brightness factor.</summary>
    public float intensity = 1f;

    /// <summary>Whether this light casts shadows (the device quality settings decide how).</summary>
    public bool castShadows = true;

    /// <summary>Side length in metres of the area around the view that receives shadows.</summary>
    public float shadowDistance = 60f;

    /// <summary>Disabled lights give no light.</summary>
    public bool enabled
    {
        get => enabledFlag;
        set => enabledFlag = value;
    }

    /// <summary>The direction the light travels, in world space.</summary>
    public Vector3 direction => transform.forward;

    /// <inheritdoc/>
    internal protected override void OnLiveInternal()
    {
        world = RenderWorld.Of(Engine);
        RenderWorld.Add(world.lights, this);
    }

    /// <inheritdoc/>
    internal protected override void OnNotLiveInternal() => world?.lights.Remove(this);
}
