using System.Numerics;
using Tumblewar.Game;

namespace Tumblewar.App;

/// <summary>
/// One battle of a balance run: type <see cref="Bleu"/> on the "bleu" area against type <see cref="Red"/> on the "red"
/// one, as many of each as the budget buys, on <see cref="Battle"/>'s map.
/// </summary>
internal sealed record BalanceBattle(int Index, string Bleu, string Red, int Repeat, BattleFile Battle)
{
    /// <summary>The file name of the battle in the run's folder.</summary>
    public string FileName => $"battle-{Index:D5}.json";
}

/// <summary>
/// Makes the battles of a balance run: for every pair of different types, each type on both areas, on every map and
/// for every repeat (each repeat its own seed), both teams bought with the same budget (as many as it buys, at least
/// one, at most a team's limit) and lined up as a player lines them up: rows across the front of the area, the first
/// row nearest the enemy, on free ground only.
/// </summary>
internal sealed class BalanceBattles
{
    /// <summary>Metres between neighbours of a row and between rows.</summary>
    public const float Spacing = 1.5f;

    /// <summary>The most fighters a row of a small team; a large team makes its rows longer, so it still fits the area.</summary>
    public const int RowLength = 10;

    /// <summary>A team of more fighters than this many rows of <see cref="RowLength"/> stands in this many longer rows.</summary>
    public const int Rows = 12;

    readonly IReadOnlyDictionary<string, int> prices;
    readonly Func<string, bool, float, float, bool> free;

    /// <summary>Battles of the types in <paramref name="prices"/>; <paramref name="free"/>(map, red, x, z) says where a fighter may stand.</summary>
    public BalanceBattles(IReadOnlyDictionary<string, int> prices, Func<string, bool, float, float, bool> free)
    {
        this.prices = prices;
        this.free = free;
    }

    /// <summary>How many fighters of <paramref name="type"/> the budget buys, from one to a team's limit.</summary>
    public int Count(string type, int budget) => Math.Clamp(budget / Math.Max(1, prices[type]), 1, BattleLimits.MaxFightersPerTeam);

    /// <summary>Every battle of the run, in a fixed order; battle i's seed depends only on its pair, side, map and repeat.</summary>
    public List<BalanceBattle> Make(IReadOnlyList<string> types, IReadOnlyList<string> maps, int budget, int repeats, float timeLimit)
    {
        var list = new List<BalanceBattle>();
        var lines = new Dictionary<(string map, bool red, int count), List<Vector3>>();
        for (int i = 0; i < types.Count; i++)
            for (int j = i + 1; j < types.Count; j++)
                foreach (var map in maps)
                    foreach (var (bleu, red) in new[] { (types[i], types[j]), (types[j], types[i]) })
                        for (int r = 0; r < repeats; r++)
                        {
                            var b = Team(bleu, false);
                            var o = Team(red, true);
                            int seed = Seed(bleu, red, map, r);
                            var battle = new BattleFile { map = map, seed = seed, timeLimit = timeLimit, bleu = b, red = o };
                            list.Add(new BalanceBattle(list.Count, bleu, red, r, battle));

                            List<BattleFighter> Team(string type, bool isRed)
                            {
                                int n = Count(type, budget);
                                if (!lines.TryGetValue((map, isRed, n), out var spots)) lines[(map, isRed, n)] = spots = LineUp(map, isRed, n);
                                return spots.ConvertAll(p => new BattleFighter(type, p));
                            }
                        }
        return list;
    }

    /// <summary>
    /// Where <paramref name="count"/> fighters of one team stand: rows of <see cref="RowLength"/> across the area's
    /// width, centred on its middle, the first row at the area's front edge, each next row <see cref="Spacing"/> further
    /// back; a spot that is not free ground is passed over.
    /// </summary>
    public List<Vector3> LineUp(string map, bool red, int count)
    {
        var area = PlacementGround.Area(map, red);
        // The front edge faces the other area: the highest x for "bleu", the lowest for "red".
        float front = red ? area.MinX : area.MaxX, back = red ? Spacing : -Spacing;
        float middle = (area.MinZ + area.MaxZ) / 2;
        var spots = new List<Vector3>(count);
        int length = Math.Max(RowLength, (count + Rows - 1) / Rows);
        for (int row = 0; spots.Count < count; row++)
        {
            float x = front + back * row;
            if (!area.Contains(x, middle)) throw new InvalidOperationException($"no room for {count} fighters on the {(red ? "red" : "bleu")} area of {map}");
            for (int k = 0; k < length && spots.Count < count; k++)
            {
                // Outwards from the middle: 0, +1, -1, +2, -2 ... spacings, so a short row stands in the centre.
                int step = (k + 1) / 2 * (k % 2 == 1 ? 1 : -1);
                float z = middle + step * Spacing;
                if (area.Contains(x, z) && free(map, red, x, z)) spots.Add(new Vector3(x, 0f, z));
            }
        }
        return spots;
    }

    // A seed from the battle's own set-up (a 32-bit FNV-1a hash), so that adding a type or a map changes no other battle.
    static int Seed(string bleu, string red, string map, int repeat)
    {
        uint h = 2166136261;
        foreach (var c in $"{bleu}|{red}|{map}|{repeat}")
        {
            h ^= c;
            h *= 16777619;
        }
        return (int)(h & 0x7FFFFFFF);
    }
}
