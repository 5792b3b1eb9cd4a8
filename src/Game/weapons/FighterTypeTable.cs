namespace Tumblewar.Game;

/// <summary>What kind of weapon a fighter type has; the weapon hooks act by type name, this groups the names.</summary>
public enum WeaponKind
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
/// <param name="Kind">Kind of weapon.</param>
/// <param name="ThrowSpeed">Speed of a thrown or fired projectile in m/s (0 when it makes none).</param>
/// <param name="ThrowMass">Mass of a thrown or fired projectile (0 when it makes none).</param>
/// <param name="MirrorSpeed">Speed of the copy a shield throws back when it catches this type's projectile.</param>
/// <param name="MirrorMass">Mass of that copy.</param>
public readonly record struct FighterTypeRow(string Name, WeaponKind Kind, float ThrowSpeed, float ThrowMass, float MirrorSpeed, float MirrorMass);

/// <summary>The named fighter types. Any other type name is a melee fighter.</summary>
public static class FighterTypeTable
{
    /// <summary>Every named type, in the order the type buttons list them.</summary>
    public static readonly FighterTypeRow[] Rows =
    [
        new("Archer Man", WeaponKind.throwing, 40f, 1f, 40f, 1f),
        new("bomb Archer", WeaponKind.throwing, 40f, 1f, 40f, 1f),
        new("balloon Man", WeaponKind.throwing, 40f, 1f, 40f, 1f),
        new("Spear Woman", WeaponKind.throwing, 30f, 1.5f, 30f, 1.5f),
        new("Rock Man", WeaponKind.throwing, 30f, 3f, 30f, 3f),
        new("Old Man", WeaponKind.throwing, 20f, 60f, 0f, 0f),
        new("Wall Man", WeaponKind.special, 0f, 0f, 0f, 1f),
        new("Shotgun Man", WeaponKind.gun, 100f, 1.5f, 70f, 1f),
        new("Cowboy", WeaponKind.gun, 100f, 1.5f, 70f, 1f),
        new("Cannon Man", WeaponKind.gun, 40f, 1.5f, 40f, 2f),
        new("Human cannonball", WeaponKind.gun, 120f, 0f, 0f, 1f),
        new("Bazooka Man", WeaponKind.gun, 0f, 0f, 0f, 1f),
        new("Flamthrower", WeaponKind.special, 0f, 0f, 0f, 1f),
        new("Wizard", WeaponKind.special, 0f, 0f, 0f, 1f),
        new("Wheelbrow Man", WeaponKind.special, 0f, 0f, 0f, 1f),
        new("Cleaning Man", WeaponKind.special, 0f, 0f, 0f, 1f),
        new("Music Man", WeaponKind.special, 0f, 0f, 0f, 0f),
        new("Love Girl", WeaponKind.special, 0f, 0f, 0f, 0f),
        new("Bomber Man", WeaponKind.special, 0f, 0f, 0f, 1f),
        new("Shield Man", WeaponKind.special, 0f, 0f, 0f, 1f),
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

    /// <summary>The weapon kind a type name implies: its row's, or melee for any other name.</summary>
    public static WeaponKind KindOf(string name) => TryGet(name, out var r) ? r.Kind : WeaponKind.melee;
}
