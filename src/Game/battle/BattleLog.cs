using Tumblewar.Engine;

namespace Tumblewar.Game;

/// <summary>
/// Counts what the special weapons did in the battles of one engine: fighters burnt by a flame, frozen by a note,
/// projectiles caught by a shield and thrown back. The headless runner reports them, so a battle file shows that
/// each weapon acted. Counting allocates nothing.
/// </summary>
public sealed class BattleLog
{
    /// <summary>Fighters knocked down by a flame (they burn to death).</summary>
    public int Burnt { get; private set; }
    /// <summary>Fighters knocked down by a note (they stand frozen).</summary>
    public int Frozen { get; private set; }
    /// <summary>Projectiles caught by a shield.</summary>
    public int Caught { get; private set; }
    /// <summary>Caught projectiles thrown back by their shield's holder.</summary>
    public int ThrownBack { get; private set; }

    /// <summary>The log of an engine (one per engine, so tests running side by side do not share it).</summary>
    public static BattleLog Of(GameEngine engine) => engine.Service(static _ => new BattleLog());

    internal void Burn() => Burnt++;
    internal void Freeze() => Frozen++;
    internal void Catch() => Caught++;
    internal void ThrowBack() => ThrownBack++;
}
