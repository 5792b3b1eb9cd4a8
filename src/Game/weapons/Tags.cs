namespace Tumblewar.Game;

/// <summary>
/// The object tags that rules compare: a projectile's tag selects its impact rule and becomes its victim's hit kind
/// (<c>Tagbullethit</c>), a part's tag says what it does when it touches. The team tags are in <see cref="Teams"/>.
/// </summary>
public static class Tags
{
    // Projectiles, by the rule their tag selects.

    /// <summary>An arrow that sticks where it lands.</summary>
    public const string Stick = "stick";
    /// <summary>A thrown spear that sticks where it lands.</summary>
    public const string SpearStick = "SpearStick";
    /// <summary>An arrow that sticks and lifts its victim on a balloon.</summary>
    public const string Ballon = "Ballon";
    /// <summary>A firework: it sticks, and its hit lands a second later with a blast.</summary>
    public const string Firework = "firework";
    /// <summary>A projectile that blasts at its first contact (a bomb arrow, a cannonball).</summary>
    public const string Bomb = "bomb";
    /// <summary>A pellet of a gun.</summary>
    public const string Bullet = "bullet";
    /// <summary>A thrown stone that stays on the ground.</summary>
    public const string Rock = "rock";
    /// <summary>A thrown boulder that grows as it rolls.</summary>
    public const string BigRock = "BigRock";
    /// <summary>A striking body that throws its victim upwards (a spell, the human cannonball in flight).</summary>
    public const string Rockshoting = "Rockshoting";
    /// <summary>A piece of the Wall Man's wall.</summary>
    public const string Wallattck = "Wallattck";
    /// <summary>A heart: it turns its victim to the shooter's side.</summary>
    public const string Heart = "Heart";
    /// <summary>A note: it freezes its victim.</summary>
    public const string Note = "Note";
    /// <summary>Anything spent: a projectile or weapon that hurts no more.</summary>
    public const string Noweapn = "Noweapn";

    // Hit kinds that no object carries.

    /// <summary>The kind of every blast's hit.</summary>
    public const string Explosion = "explosion";
    /// <summary>The kind of the Cleaning Man's suction.</summary>
    public const string Wind = "wind";

    // Parts.

    /// <summary>A melee weapon part.</summary>
    public const string Wepan = "Wepan";
    /// <summary>A shield: it catches projectiles.</summary>
    public const string WepanR = "WepanR";
    /// <summary>A flame trigger box: it burns.</summary>
    public const string Flam = "Flam";
    /// <summary>A part that counts any live trigger as a hit (the human cannonball's).</summary>
    public const string Canon = "canon";
    /// <summary>The "red" placement area's collider.</summary>
    public const string Redpart = "Redpart";
    /// <summary>The "bleu" placement area's collider.</summary>
    public const string Bleupart = "Bleupart";
    /// <summary>A menu fighter's body part that a tap pushes.</summary>
    public const string ClickOn = "clickOn";
    /// <summary>The intro's fade panel, whose end loads the menu.</summary>
    public const string Introsplash = "Introsplash";
}
