using Tumblewar.Engine;

namespace Tumblewar.App;

/// <summary>Gives a post-processing volume another profile after a number of frames (shows that profiles swap at run time).</summary>
internal sealed class ProfileSwap : Behaviour
{
    PostProcessVolume? volume;
    PostProcessProfile? next;
    int framesLeft;

    /// <summary>Swaps <paramref name="target"/>'s profile to <paramref name="profile"/> after <paramref name="afterFrames"/> frames.</summary>
    public void Set(PostProcessVolume target, PostProcessProfile profile, int afterFrames)
    {
        volume = target;
        next = profile;
        framesLeft = afterFrames;
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (volume is null || framesLeft-- > 0) return;
        volume.profile = next;
        enabled = false;
    }
}
