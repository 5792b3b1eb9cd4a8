namespace Tumblewar.Game;

// The fighter's phase, derived from its flags (the phases and their moves are described on FighterPhase).
public partial class controlPlayers
{
    /// <summary>The fighter's phase now, read from its flags and its manager's.</summary>
    public FighterPhase Phase => PhaseOf(mng is not null && mng.Stfight, killstatu, begsmall, checkvelocity, thirdperson, stopframrate, onetimespaw);

    /// <summary>The phase that a set of flags makes; <paramref name="fighting"/> is the manager's <c>Stfight</c>.</summary>
    internal static FighterPhase PhaseOf(bool fighting, bool killstatu, bool begsmall, bool checkvelocity, bool thirdperson, bool stopframrate, bool onetimespaw)
    {
        if (begsmall) return FighterPhase.ShrinkAway;
        if (killstatu) return FighterPhase.Dead;
        if (checkvelocity) return FighterPhase.KnockDown;
        if (thirdperson) return FighterPhase.DirectControl;
        if (!fighting) return FighterPhase.Placed;
        if (stopframrate) return FighterPhase.IdlePause;
        return onetimespaw ? FighterPhase.WindUp : FighterPhase.Approach;
    }
}
