using Tumblewar.Engine;

namespace Tumblewar.Game;

/// <summary>
/// Brings a team registry up to this physics step's positions before a closest-enemy query.
/// A rebuild re-inserts every member at its current position in insertion order, so when no member
/// has moved since the last rebuild (and none was added) a new rebuild would produce the very same
/// tree: it is skipped (the tree's move-counter check). One rebuild per registry per step then
/// serves every fighter's query, with exactly the answers of a rebuild before each query.
/// </summary>
public sealed class RegistryRefresh
{
    /// <summary>When true, every query rebuilds (the plain policy, kept for comparison and as the test oracle).</summary>
    public bool RebuildEveryQuery { get; set; }

    /// <summary>Rebuilds done so far.</summary>
    public long Rebuilds { get; private set; }

    /// <summary>Rebuilds skipped because nothing had moved.</summary>
    public long Skipped { get; private set; }

    /// <summary>The refresher of an engine (one per engine, so tests running side by side do not share it).</summary>
    public static RegistryRefresh Of(GameEngine engine) => engine.Service(static _ => new RegistryRefresh());

    /// <summary>Makes <paramref name="registry"/> reflect its members' current positions.</summary>
    public void Refresh(KdTree<Transform> registry)
    {
        if (RebuildEveryQuery)
        {
            registry.UpdatePositions();
            Rebuilds++;
        }
        else if (registry.UpdatePositionsIfMoved())
        {
            Rebuilds++;
        }
        else
        {
            Skipped++;
        }
    }
}
