namespace Tumblewar.Game;

/// <summary>How a fighter's attack animation moves its arms.</summary>
public enum AttackStyle
{
    /// <summary>Weapon raised over the head and brought down in front.</summary>
    OverheadSwing,
    /// <summary>Arm drawn back to the side and swept across the front.</summary>
    SideSwing,
    /// <summary>Arm pulled back and driven straight forward, with a lunge.</summary>
    Thrust,
    /// <summary>Arm wound back and up, thrown over the shoulder.</summary>
    Throw,
    /// <summary>Both arms raised to aim forward, with a recoil.</summary>
    AimAndShoot,
    /// <summary>Both arms raised high, then thrust forward.</summary>
    Cast,
    /// <summary>Holding an instrument and strumming; loops while the attack lasts.</summary>
    PlayInstrument,
    /// <summary>Both hands drawn to the chest and shoved forward.</summary>
    PushBlow,
}
