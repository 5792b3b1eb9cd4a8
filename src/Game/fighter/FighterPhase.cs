namespace Tumblewar.Game;

/// <summary>
/// Where a fighter is in its life, read from its flags by <see cref="controlPlayers.Phase"/>; nothing stores it, so it
/// cannot disagree with the flags the rules act on. The attack cycle goes round
/// <see cref="IdlePause"/> → <see cref="Approach"/> → <see cref="WindUp"/> → <see cref="IdlePause"/>:
/// <list type="bullet">
/// <item><see cref="Placed"/> → <see cref="IdlePause"/>: the manager starts the fight (<c>Stfight</c>).</item>
/// <item><see cref="IdlePause"/> → <see cref="Approach"/>: the idle reset (<see cref="controlPlayers.idlDetection"/>), once the
/// <see cref="AnimationNames.Idle"/> state has passed <c>getuptime</c>.</item>
/// <item><see cref="Approach"/> → <see cref="WindUp"/>: the attack start, within <c>stopdistance</c> of the closest enemy
/// (<see cref="controlPlayers.calculedistance"/>).</item>
/// <item><see cref="WindUp"/> → <see cref="IdlePause"/>: the attack moment, once the attack state passes <c>animationFrame</c>
/// (<see cref="controlPlayers.calculeFramattack"/>); the get-up sequence then plays <see cref="AnimationNames.Idle"/> again.</item>
/// <item>Any living phase → <see cref="KnockDown"/>: a pending hit at or above <c>ForeTolosebalance</c> that leaves health
/// (<see cref="controlPlayers.killing"/>); → <see cref="IdlePause"/> when the root body part has nearly stopped and the fighter
/// gets up (<see cref="controlPlayers.velocitycalcule"/>).</item>
/// <item>Any phase → <see cref="Dead"/>: health at 0 or less. Death is final.</item>
/// <item>→ <see cref="ShrinkAway"/>: a knock-down by the Cleaning Man's suction; it ends with the fighter root deactivated.</item>
/// <item>→ <see cref="DirectControl"/>: the player takes the fighter over; it ends when the player leaves
/// (<see cref="controlPlayers.exittherdper"/>) or the fighter dies. The attack cycle's timing still runs beneath it.</item>
/// </list>
/// Where the flags of several phases are set at once, the phase is the first of <see cref="ShrinkAway"/> (a shrinking
/// fighter is dead as well), <see cref="Dead"/> (a dead one may still carry its knock-down flag), <see cref="KnockDown"/>
/// (a controlled one can be knocked down), <see cref="DirectControl"/>, <see cref="Placed"/> (the attack cycle's flags keep
/// their values while no fight runs), and then the attack cycle's phase.
/// </summary>
public enum FighterPhase
{
    /// <summary>No fight runs (before the start, after the end, or no battle at all): no automatic fighting, hits are still taken in.</summary>
    Placed,
    /// <summary>Waiting for the idle reset: a new fighter, one that has just struck, got up or was let go by the player (<c>stopframrate</c>).</summary>
    IdlePause,
    /// <summary>Walking to the closest enemy (the attack cycle re-armed: <c>stopframrate</c> and <c>onetimespaw</c> clear).</summary>
    Approach,
    /// <summary>The attack has started and its moment is still to come (<c>onetimespaw</c> set, <c>stopframrate</c> clear).</summary>
    WindUp,
    /// <summary>Under the player's control (<c>thirdperson</c>).</summary>
    DirectControl,
    /// <summary>Knocked down: the body lies limp (or frozen) until it has nearly stopped (<c>checkvelocity</c>).</summary>
    KnockDown,
    /// <summary>Dead (<c>killstatu</c>); the body stays in the scene.</summary>
    Dead,
    /// <summary>Sucked away: the fighter root shrinks towards the machine until it is deactivated (<c>begsmall</c>).</summary>
    ShrinkAway,
}
