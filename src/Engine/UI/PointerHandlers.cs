namespace Tumblewar.Engine;

/// <summary>
/// Handlers for a finger going down on an element and coming up again (wherever it comes up, or when
/// the touch is cancelled), used by hold-to-move buttons such as an on-screen joystick.
/// </summary>
public sealed class PointerHandlers : Behaviour
{
    /// <summary>Called when a finger goes down on the element.</summary>
    public readonly UiEvent onPointerDown = new();
    /// <summary>Called when that finger comes up or its touch is cancelled.</summary>
    public readonly UiEvent onPointerUp = new();

    internal protected override void OnCopiedInternal(Component original)
    {
        var o = (PointerHandlers)original;
        onPointerDown.CopyFrom(o.onPointerDown);
        onPointerUp.CopyFrom(o.onPointerUp);
        base.OnCopiedInternal(original);
    }
}
