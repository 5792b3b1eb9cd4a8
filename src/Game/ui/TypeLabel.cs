using Tumblewar.Engine;

namespace Tumblewar.Game;

/// <summary>
/// Shows the display name of the fighter type that another text holds: the battle manager's type label
/// keeps the type name that taps place, and this label, beside it, shows the player the type's Chinese name.
/// </summary>
public sealed class TypeLabel : Behaviour
{
    /// <summary>The text that holds the type name.</summary>
    public Text? source;

    [NonSerialized] Text? own;
    [NonSerialized] string shownFor = "\u0000";

    /// <inheritdoc/>
    protected override void Update() => Refresh();

    /// <summary>Follows the source's type name at once.</summary>
    public void Refresh()
    {
        own ??= GetComponent<Text>();
        var type = source?.text ?? "";
        if (own is null || type == shownFor) return;
        shownFor = type;
        own.text = type == "" ? "" : "已选：" + FighterNames.Of(type);
    }
}
