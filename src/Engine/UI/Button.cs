namespace Tumblewar.Engine;

/// <summary>A control that calls its handlers when a finger goes down and comes up on it.</summary>
public sealed class Button : Selectable
{
    /// <summary>Handlers called on each click.</summary>
    public readonly UiEvent onClick = new();

    internal override void Click() => onClick.Invoke();

    internal protected override void OnCopiedInternal(Component original)
    {
        onClick.CopyFrom(((Button)original).onClick);
        base.OnCopiedInternal(original);
    }
}
