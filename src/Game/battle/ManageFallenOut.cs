using Tumblewar.Engine;

namespace Tumblewar.Game;

// What falls off the map falls for ever, awake, and costs its place in every physics step. Each kind leaves at
// Maps.FallenOutHeight: a fighter sees to itself in its frame step (after its fall check made it dead), a shot in its
// own frame step; the rest that a battle drops into its container (weapons let go at death, wheelbarrows) is found here.
public sealed partial class Manage
{
    /// <summary>Game seconds between two looks through the battle container for dropped objects below the map.</summary>
    const float FallenOutSweepSeconds = 0.25f;
    float nextFallenOutSweep;
    // The full name, as this class's own Maps is its list of map templates.
    const float FallenOutHeight = global::Tumblewar.Game.Maps.FallenOutHeight;

    // A few times a second is plenty for something that falls 30 m before it gets here.
    void RemoveFallenOut()
    {
        if (Time.time < nextFallenOutSweep || AllFighterInscene is null) return;
        nextFallenOutSweep = Time.time + FallenOutSweepSeconds;
        var t = AllFighterInscene.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var go = t.GetChild(i).gameObject;
            // Fighter roots stay where they were placed while their fighters move; the level group stands on the map.
            if (!go.activeSelf || go.CompareTag(Teams.Red) || go.CompareTag(Teams.Bleu)) continue;
            if (go.transform.position.Y < FallenOutHeight) Destroy(go);
        }
    }
}
