using System.Numerics;

namespace Tumblewar.App;

/// <summary>One battle of a soak: its number, the battle, the thread count it runs at and, for the sampled ones, the other count it runs again at.</summary>
internal sealed record SoakBattle(int Index, BattleFile Battle, int Threads, int? RecheckThreads);

/// <summary>
/// Makes the random battles of a soak: a map, 1 to <c>maxSide</c> fighters a side of types drawn from a palette of
/// one to all types per team, standing where a tap on each team's area could place them, a seed and a physics thread count. Battle
/// <c>i</c> of a soak seed is always the same battle; every tenth (from the first) also gets a second thread count
/// to check that the outcome does not depend on it. Over as many battles as there are types, every type fights.
/// </summary>
internal sealed class SoakBattles
{
    /// <summary>The most fighters a side.</summary>
    public const int MaxSide = 60;

    /// <summary>Thread counts are drawn from 1 to this.</summary>
    public const int MaxThreads = 8;

    /// <summary>One battle in this many is run again at another thread count.</summary>
    public const int RecheckEvery = 10;

    /// <summary>Closest two fighters of one team may stand (a tap on a fighter hits the fighter, not the area).</summary>
    public const float Spacing = 1.2f;

    readonly IReadOnlyList<string> types;
    readonly IReadOnlyList<string> maps;
    readonly Func<string, bool, float, float, bool> free;
    readonly int maxSide;
    readonly float timeLimit;

    /// <summary>
    /// Battles of <paramref name="types"/> on <paramref name="maps"/>, 1 to <paramref name="maxSide"/> a side, each stopped
    /// after <paramref name="timeLimit"/> game seconds; <paramref name="free"/>(map, red, x, z) says where a fighter may stand.
    /// </summary>
    public SoakBattles(IReadOnlyList<string> types, IReadOnlyList<string> maps, Func<string, bool, float, float, bool> free, int maxSide, float timeLimit)
    {
        if (types.Count == 0 || maps.Count == 0) throw new ArgumentException("a soak needs at least one fighter type and one map");
        if (maxSide < 1 || maxSide > MaxSide) throw new ArgumentOutOfRangeException(nameof(maxSide), maxSide, $"from 1 to {MaxSide} a side");
        this.types = types;
        this.maps = maps;
        this.free = free;
        this.maxSide = maxSide;
        this.timeLimit = timeLimit;
    }

    /// <summary>Battle <paramref name="index"/> of the soak <paramref name="soakSeed"/>.</summary>
    public SoakBattle Make(int soakSeed, int index)
    {
        var rng = new Random(Mix(soakSeed, index));
        string map = maps[rng.Next(maps.Count)];
        int seed = rng.Next();
        // The first type of the green palette walks through the list, so every type fights in the first battles.
        var bleu = Team(rng, map, red: false, types[index % types.Count]);
        var red = Team(rng, map, red: true, types[rng.Next(types.Count)]);
        int threads = rng.Next(1, MaxThreads + 1);
        int? recheck = index % RecheckEvery == 0 ? 1 + (threads - 1 + rng.Next(1, MaxThreads)) % MaxThreads : null;
        var battle = new BattleFile { map = map, seed = seed, timeLimit = timeLimit, bleu = bleu, red = red };
        return new SoakBattle(index, battle, threads, recheck);
    }

    List<BattleFighter> Team(Random rng, string map, bool red, string first)
    {
        var palette = new List<string> { first };
        // From one type to all of them: lone types find the duels that never end, mixed ones the meetings of weapons.
        int size = rng.Next(1, types.Count + 1);
        while (palette.Count < Math.Min(size, types.Count))
        {
            var t = types[rng.Next(types.Count)];
            if (!palette.Contains(t)) palette.Add(t);
        }
        int count = rng.Next(1, maxSide + 1);
        var area = PlacementGround.Area(map, red);
        var team = new List<BattleFighter>(count);
        for (int attempts = 0; team.Count < count; attempts++)
        {
            if (attempts > 100 * MaxSide) throw new InvalidOperationException($"no room left for fighter {team.Count + 1} of {count} on the {(red ? "red" : "bleu")} area of {map}");
            float x = MathF.Round(area.MinX + (float)rng.NextDouble() * (area.MaxX - area.MinX), 2);
            float z = MathF.Round(area.MinZ + (float)rng.NextDouble() * (area.MaxZ - area.MinZ), 2);
            var at = new Vector3(x, 0f, z);
            if (team.Exists(f => Vector3.Distance(f.position, at) < Spacing) || !free(map, red, x, z)) continue;
            team.Add(new BattleFighter(palette[rng.Next(palette.Count)], at));
        }
        return team;
    }

    // Battle i's own random numbers from the soak's seed: a 64-bit mix (SplitMix64's finaliser) of both, so that
    // neighbouring battles and neighbouring seeds do not start alike.
    static int Mix(int soakSeed, int index)
    {
        ulong z = ((ulong)(uint)soakSeed << 32 | (uint)index) + 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (int)(z & 0x7FFFFFFF);
    }
}
