namespace Tumblewar.Engine;

/// <summary>An on/off control; a click flips it.</summary>
public sealed class Toggle : Selectable
{
    bool on = true;

    /// <summary>The check mark, drawn only while the toggle is on.</summary>
    public Graphic? graphic;

    /// <summary>Handlers called when the state changes (dynamic handlers receive the new state).</summary>
    public readonly UiEvent<bool> onValueChanged = new();

    /// <summary>The state; setting a different value calls the handlers.</summary>
    public bool isOn
    {
        get => on;
        set
        {
            if (on == value) return;
            on = value;
            onValueChanged.Invoke(value);
        }
    }

    /// <summary>Sets the state without calling the handlers.</summary>
    public void SetIsOnWithoutNotify(bool value) => on = value;

    internal override void Click() => isOn = !isOn;

    internal protected override void OnCopiedInternal(Component original)
    {
        onValueChanged.CopyFrom(((Toggle)original).onValueChanged);
        base.OnCopiedInternal(original);
    }
}
