namespace Tumblewar.Game;

/// <summary>
/// The animation state and parameter names that the code sets, plays and compares. The fighters' controller definition
/// (<see cref="FighterAnimation"/>) builds its states and parameters from these, so the definition and the rules cannot
/// drift apart.
/// </summary>
public static class AnimationNames
{
    /// <summary>The fighter's idle state (layer 0).</summary>
    public const string Idle = "idle";
    /// <summary>The fighter's walking state (layer 0).</summary>
    public const string Walking = "Walking";
    /// <summary>The fighter's attack state (layer 0).</summary>
    public const string Attack = "attack";
    /// <summary>The fighter's walking parameter.</summary>
    public const string MoveParameter = "move";
    /// <summary>The fighter's attacking parameter (it bears the attack state's name).</summary>
    public const string AttackParameter = "attack";
    /// <summary>A fade panel's parameter: where a panel offers both fades, false plays the cover.</summary>
    public const string Fad = "fad";
    /// <summary>The battle screen's mode parameter: true while preparing, false during the fight.</summary>
    public const string Back = "back";
}
