using System.Numerics;

namespace Tumblewar.Engine;

/// <summary>Draws a mesh with a material at its object's pose, or at the pose of the transform it follows.</summary>
public sealed class MeshRenderer : Component
{
    bool enabledFlag = true;
    [NonSerialized] RenderWorld? world;

    /// <summary>The shape drawn.</summary>
    public Mesh? mesh;

    /// <summary>The surface drawn.</summary>
    public Material? material;

    /// <summary>When set, the renderer draws at this transform's world pose times its own local pose (so renderers can live apart from the bodies they show).</summary>
    public Transform? follow;

    /// <summary>Whether the renderer casts shadows.</summary>
    public bool castShadows = true;

    /// <summary>Disabled renderers draw nothing.</summary>
    public bool enabled
    {
        get => enabledFlag;
        set => enabledFlag = value;
    }

    /// <summary>The shared material (the same object as <see cref="material"/>).</summary>
    public Material? sharedMaterial
    {
        get => material;
        set => material = value;
    }

    /// <summary>World position, rotation and scale the renderer draws at.</summary>
    public void GetDrawPose(out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        var t = transform;
        var f = follow;
        if (f is null || f.IsDestroyed)
        {
            position = t.position;
            rotation = t.rotation;
            scale = t.lossyScale;
            return;
        }
        var fr = f.rotation;
        var fs = f.lossyScale;
        position = f.position + Vector3.Transform(t.localPosition * fs, fr);
        rotation = fr * t.localRotation;
        scale = fs * t.localScale;
    }

    /// <inheritdoc/>
    internal protected override void OnLiveInternal()
    {
        world = RenderWorld.Of(Engine);
        RenderWorld.Add(world.renderers, this);
    }

    /// <inheritdoc/>
    internal protected override void OnNotLiveInternal() => world?.renderers.Remove(this);
}
