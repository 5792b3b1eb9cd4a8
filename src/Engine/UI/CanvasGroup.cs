namespace Tumblewar.Engine;

/// <summary>Settings shared by a whole branch of the interface: its opacity, whether its controls respond and whether it catches touches.</summary>
public sealed class CanvasGroup : Behaviour
{
    /// <summary>Opacity multiplied into every element of the branch (nested groups multiply).</summary>
    public float alpha = 1f;
    /// <summary>When false, no control in the branch responds.</summary>
    public bool interactable = true;
    /// <summary>When false, touches pass through the branch as if it were not there.</summary>
    public bool blocksRaycasts = true;
    /// <summary>When true, groups above this one do not apply to the branch.</summary>
    public bool ignoreParentGroups;
}
