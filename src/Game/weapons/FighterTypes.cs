namespace Tumblewar.Game;

/// <summary>
/// The fighter type names, as <c>Fightertag</c> holds them and the data files list them. Every rule that asks for a type
/// compares with one of these, so "find references" shows all of a type's rules and a misspelt name does not compile.
/// </summary>
public static class FighterTypes
{
    /// <summary>Melee: a sword.</summary>
    public const string SwordMan = "Sword Man";
    /// <summary>Melee: a club.</summary>
    public const string ClubMan = "Club Man";
    /// <summary>Melee: an axe.</summary>
    public const string AxeMan = "Axe Man";
    /// <summary>Melee: a spear held in both hands.</summary>
    public const string SpearGuard = "Spear Guard";
    /// <summary>Throws arrows that stick.</summary>
    public const string ArcherMan = "Archer Man";
    /// <summary>Throws arrows that blast.</summary>
    public const string BombArcher = "bomb Archer";
    /// <summary>Throws arrows that lift their victim on a balloon.</summary>
    public const string BalloonMan = "balloon Man";
    /// <summary>Throws spears.</summary>
    public const string SpearWoman = "Spear Woman";
    /// <summary>Throws stones.</summary>
    public const string RockMan = "Rock Man";
    /// <summary>Throws a boulder that grows as it rolls.</summary>
    public const string OldMan = "Old Man";
    /// <summary>Raises a wall whose pieces strike.</summary>
    public const string WallMan = "Wall Man";
    /// <summary>Fires pellets from several barrels.</summary>
    public const string ShotgunMan = "Shotgun Man";
    /// <summary>Fires two volleys an attack.</summary>
    public const string Cowboy = "Cowboy";
    /// <summary>Fires cannonballs that blast.</summary>
    public const string CannonMan = "Cannon Man";
    /// <summary>Fires a ragdoll from a cannon.</summary>
    public const string HumanCannonball = "Human cannonball";
    /// <summary>Fires a rocket.</summary>
    public const string BazookaMan = "Bazooka Man";
    /// <summary>Burns with a flame box.</summary>
    public const string Flamthrower = "Flamthrower";
    /// <summary>Casts a spell that strikes for a second.</summary>
    public const string Wizard = "Wizard";
    /// <summary>Launches a wheelbarrow, then fights on foot.</summary>
    public const string WheelbrowMan = "Wheelbrow Man";
    /// <summary>Sucks fighters into a machine.</summary>
    public const string CleaningMan = "Cleaning Man";
    /// <summary>Plays notes that freeze.</summary>
    public const string MusicMan = "Music Man";
    /// <summary>Sends hearts that turn enemies to her side.</summary>
    public const string LoveGirl = "Love Girl";
    /// <summary>Goes off as a blast.</summary>
    public const string BomberMan = "Bomber Man";
    /// <summary>Catches shots on a shield and throws them back.</summary>
    public const string ShieldMan = "Shield Man";
}
