namespace Tumblewar.Game;

/// <summary>How a fighter type attacks; selects what the weapon hooks do for it.</summary>
public enum AttackStyle
{
    /// <summary>Hurts only with its own weapon colliders.</summary>
    melee,
    /// <summary>Holds a projectile from the attack start and throws it at the attack moment.</summary>
    throwing,
    /// <summary>Fires guns or a cannon at the attack moment.</summary>
    gun,
    /// <summary>A fighter with its own attack (spell, wall, wind, notes, hearts, blast, shield...).</summary>
    special,
}

/// <summary>One row of the fighter-type table: a named type and what its weapon does.</summary>
/// <param name="Name">Type name, compared exactly with <c>Fightertag</c>.</param>
/// <param name="Style">Kind of attack.</param>
/// <param name="ThrowSpeed">Speed of a thrown or fired projectile in m/s (0 when it makes none).</param>
/// <param name="ThrowMass">Mass of a thrown or fired projectile (0 when it makes none).</param>
/// <param name="MirrorSpeed">Speed of the copy a shield throws back when it catches this type's projectile.</param>
/// <param name="MirrorMass">Mass of that copy.</param>
public readonly record struct FighterTypeRow(string Name, AttackStyle Style, float ThrowSpeed, float ThrowMass, float MirrorSpeed, float MirrorMass);

/// <summary>The named fighter types. Any other type name is a melee fighter.</summary>
public static class FighterTypeTable
{
    /// <summary>Every named type, in the order the type buttons list them.</summary>
    public static readonly FighterTypeRow[] Rows =
    [
        new("Archer Man", AttackStyle.throwing, 40f, 1f, 40f, 1f),
        new("bomb Archer", AttackStyle.throwing, 40f, 1f, 40f, 1f),
        new("balloon Man", AttackStyle.throwing, 40f, 1f, 40f, 1f),
        new("Spear Woman", AttackStyle.throwing, 30f, 1.5f, 30f, 1.5f),
        new("Rock Man", AttackStyle.throwing, 30f, 3f, 30f, 3f),
        new("Old Man", AttackStyle.throwing, 20f, 60f, 0f, 0f),
        new("Wall Man", AttackStyle.special, 0f, 0f, 0f, 1f),
        new("Shotgun Man", AttackStyle.gun, 100f, 1.5f, 70f, 1f),
        new("Cowboy", AttackStyle.gun, 100f, 1.5f, 70f, 1f),
        new("Cannon Man", AttackStyle.gun, 40f, 1.5f, 40f, 2f),
        new("Human cannonball", AttackStyle.gun, 120f, 0f, 0f, 1f),
        new("Bazooka Man", AttackStyle.gun, 0f, 0f, 0f, 1f),
        new("Flamthrower", AttackStyle.special, 0f, 0f, 0f, 1f),
        new("Wizard", AttackStyle.special, 0f, 0f, 0f, 1f),
        new("Wheelbrow Man", AttackStyle.special, 0f, 0f, 0f, 1f),
        new("Cleaning Man", AttackStyle.special, 0f, 0f, 0f, 1f),
        new("Music Man", AttackStyle.special, 0f, 0f, 0f, 0f),
        new("Love Girl", AttackStyle.special, 0f, 0f, 0f, 0f),
        new("Bomber Man", AttackStyle.special, 0f, 0f, 0f, 1f),
        new("Shield Man", AttackStyle.special, 0f, 0f, 0f, 1f),
    ];

    /// <summary>The row of a named type; false for a melee type name (matching is exact, case included).</summary>
    public static bool TryGet(string name, out FighterTypeRow row)
    {
        foreach (var r in Rows)
        {
            if (r.Name == name) { row = r; return true; }
        }
        row = default;
        return false;
    }

    /// <summary>The attack style a type name implies: its row's, or melee for any other name.</summary>
    public static AttackStyle StyleOf(string name) => TryGet(name, out var r) ? r.Style : AttackStyle.melee;
}
