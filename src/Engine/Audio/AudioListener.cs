namespace Tumblewar.Engine;

/// <summary>Where the world's sounds are heard from: its object's position, with its right side for the pan. The one that became live last listens.</summary>
public sealed class AudioListener : Component
{
    /// <inheritdoc/>
    internal protected override void OnLiveInternal() => AudioSystem.Of(Engine).AddListener(this);

    /// <inheritdoc/>
    internal protected override void OnNotLiveInternal() => AudioSystem.Of(Engine).RemoveListener(this);
}
