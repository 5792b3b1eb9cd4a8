using System.Numerics;

namespace Tumblewar.Game;

/// <summary>One roster entry: a fighter the player placed, as a replay brings it back.</summary>
public sealed class FighterSpaw
{
    /// <summary>Where the fighter was placed.</summary>
    public Vector3 pos;
    /// <summary>Team flag: true = "red", false = "bleu".</summary>
    public bool tag;
    /// <summary>Fighter type name.</summary>
    public string typeFighter = "";
    /// <summary>The name given to the fighter's character object.</summary>
    public string name = "";
}
