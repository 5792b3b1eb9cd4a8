namespace Tumblewar.Game;

/// <summary>
/// The two team tags, on a fighter's root and character object and as the battle files' team keys. Where a team travels
/// as a flag, true means <see cref="Red"/>; the player-facing texts call <see cref="Red"/> orange and <see cref="Bleu"/> green.
/// </summary>
public static class Teams
{
    /// <summary>The orange team; the enemy in the adventure mode.</summary>
    public const string Red = "red";
    /// <summary>The green team; the player's in the adventure mode.</summary>
    public const string Bleu = "bleu";

    /// <summary>The tag of a team flag (true = <see cref="Red"/>).</summary>
    public static string Of(bool red) => red ? Red : Bleu;
}
