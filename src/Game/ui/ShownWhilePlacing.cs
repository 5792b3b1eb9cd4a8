using Tumblewar.Engine;

namespace Tumblewar.Game;

/// <summary>Shows the save and load buttons exactly while the undo button shows: while fighters can be placed.</summary>
public sealed class ShownWhilePlacing : Behaviour
{
    /// <summary>The battle manager whose undo button is followed.</summary>
    public Manage? manage;
    /// <summary>The buttons shown and hidden.</summary>
    public GameObject[] buttons = [];

    /// <inheritdoc/>
    protected override void Update()
    {
        bool show = manage?.lastFightClear is not { } undo || undo.activeSelf;
        foreach (var b in buttons)
            if (b.activeSelf != show) b.SetActive(show);
    }
}
