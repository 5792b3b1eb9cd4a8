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
        new(FighterTypes.ArcherMan, WeaponKind.throwing, 40f, 1f, 40f, 1f),
        new(FighterTypes.BombArcher, WeaponKind.throwing, 40f, 1f, 40f, 1f),
        new(FighterTypes.BalloonMan, WeaponKind.throwing, 40f, 1f, 40f, 1f),
        new(FighterTypes.SpearWoman, WeaponKind.throwing, 30f, 1.5f, 30f, 1.5f),
        new(FighterTypes.RockMan, WeaponKind.throwing, 30f, 3f, 30f, 3f),
        new(FighterTypes.OldMan, WeaponKind.throwing, 20f, 60f, 0f, 0f),
        new(FighterTypes.WallMan, WeaponKind.special, 0f, 0f, 0f, 1f),
        new(FighterTypes.ShotgunMan, WeaponKind.gun, 100f, 1.5f, 70f, 1f),
        new(FighterTypes.Cowboy, WeaponKind.gun, 100f, 1.5f, 70f, 1f),
        new(FighterTypes.CannonMan, WeaponKind.gun, 40f, 1.5f, 40f, 2f),
        new(FighterTypes.HumanCannonball, WeaponKind.gun, 120f, 0f, 0f, 1f),
        new(FighterTypes.BazookaMan, WeaponKind.gun, 0f, 0f, 0f, 1f),
        new(FighterTypes.Flamthrower, WeaponKind.special, 0f, 0f, 0f, 1f),
        new(FighterTypes.Wizard, WeaponKind.special, 0f, 0f, 0f, 1f),
        new(FighterTypes.WheelbrowMan, WeaponKind.special, 0f, 0f, 0f, 1f),
        new(FighterTypes.CleaningMan, WeaponKind.special, 0f, 0f, 0f, 1f),
        new(FighterTypes.MusicMan, WeaponKind.special, 0f, 0f, 0f, 0f),
        new(FighterTypes.LoveGirl, WeaponKind.special, 0f, 0f, 0f, 0f),
        new(FighterTypes.BomberMan, WeaponKind.special, 0f, 0f, 0f, 1f),
        new(FighterTypes.ShieldMan, WeaponKind.special, 0f, 0f, 0f, 1f),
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

    /// <summary>Whether the type throws: it takes its projectile in hand at the attack start and throws it at the attack moment.</summary>
    public static bool Throws(string name) => KindOf(name) == WeaponKind.throwing;
}
