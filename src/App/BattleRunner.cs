using System.Diagnostics;
using System.Numerics;
using Tumblewar.Engine;
using Tumblewar.Game;

namespace Tumblewar.App;

/// <summary>How a headless battle ended.</summary>
public sealed class BattleResult
{
    /// <summary>"bleu wins", "red wins", "draw" or "time limit".</summary>
    public string outcome { get; init; } = "";
    /// <summary>Game seconds from the start of the fight to its end (or to the time limit).</summary>
    public float gameSeconds { get; init; }
    /// <summary>Living fighters of team "bleu", by type name.</summary>
    public SortedDictionary<string, int> bleu { get; init; } = new(StringComparer.Ordinal);
    /// <summary>Living fighters of team "red", by type name.</summary>
    public SortedDictionary<string, int> red { get; init; } = new(StringComparer.Ordinal);
    /// <summary>In an adventure level: the budget the level gave and what was left after buying the "bleu" team.</summary>
    public (int budget, int left)? money { get; init; }
    /// <summary>In an adventure level: the "bleu" fighters the budget could not pay for, in file order.</summary>
    public List<string> notBought { get; init; } = new();
    /// <summary>What the special weapons did: fighters burnt and frozen, shots caught by a shield and thrown back.</summary>
    public BattleEvents events { get; init; } = new();
    /// <summary>Every living fighter at the end, "bleu" first, each team in the order of its registry.</summary>
    public List<Survivor> survivors { get; init; } = new();
}

/// <summary>The battle log's counts at the end of a battle.</summary>
public sealed record BattleEvents(int burnt = 0, int frozen = 0, int caught = 0, int thrownBack = 0)
{
    /// <summary>True when nothing was counted.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public bool None => burnt == 0 && frozen == 0 && caught == 0 && thrownBack == 0;

    /// <summary>The counts of <paramref name="log"/>.</summary>
    public static BattleEvents Of(BattleLog log) => new(log.Burnt, log.Frozen, log.Caught, log.ThrownBack);
}

/// <summary>
/// A fighter still living when the battle stopped: where its body (the pelvis) is, its health, its reach and the
/// distance to the nearest living enemy (null when none lives), whether it stands on the map (not fallen off the
/// ground) and whether it could still hurt an enemy: its weapon deals damage, it stands on the map and so does an enemy.
/// </summary>
public sealed record Survivor(string team, string type, Vector3 position, float health, float reach, float? nearestEnemy, bool onMap, bool canHurt)
{
    /// <summary>True when a fighter's body at <paramref name="p"/> stands on the map's ground: inside its outline, not fallen below it.</summary>
    public static bool OnMap(Vector3 p)
        => MathF.Abs(p.X - Maps.Centre.X) <= Maps.GroundSize.X / 2 && MathF.Abs(p.Z - Maps.Centre.Z) <= Maps.GroundSize.Y / 2 && p.Y > FallenBelow;

    /// <summary>Height under which a body has left the ground (the ground's top is at 0).</summary>
    public const float FallenBelow = -2f;
}

/// <summary>
/// Runs a battle without a window through the game's own start-up, battle scene, templates and
/// manager: fighters are placed as taps place them and the fight is started with the start button.
/// </summary>
public sealed class BattleRunner : IDisposable
{
    /// <summary>The engine the battle runs in.</summary>
    public GameEngine Engine { get; }
    /// <summary>The battle manager.</summary>
    public Manage Manage { get; }

    /// <summary>Opens the battle scene on <paramref name="map"/> with the physics in deterministic mode on <paramref name="threads"/> threads.</summary>
    public BattleRunner(string map, int seed, int threads, string level = "") : this(new GameEngine(device: new HeadlessDevice(seed)), map, threads, level) { }

    /// <summary>Opens the battle scene in <paramref name="engine"/> (a window's engine, for instance).</summary>
    /// <remarks>With a <paramref name="level"/> name the level's map, enemies and budget are loaded instead of <paramref name="map"/>.</remarks>
    public BattleRunner(GameEngine engine, string map, int threads, string level = "")
    {
        Engine = engine;
        engine.MakeCurrent();
        var world = PhysicsWorld.Of(Engine);
        world.Deterministic = true;
        world.ThreadCount = threads;
        GameSetup.Install(Engine, new GameOptions { MapName = map, LevelName = level, Interface = false });
        // The scene loads take effect in the first frame.
        Engine.Tick(0f);
        Manage = GameObject.Find("manage")?.GetComponent<Manage>() ?? throw new InvalidOperationException("the battle scene has no manager");
    }

    /// <summary>Places one fighter as a tap on its team's area would.</summary>
    public void Place(bool red, string type, Vector3 position)
    {
        Engine.MakeCurrent();
        Manage.PlaceFighter(position, red, type);
    }

    /// <summary>Presses the start button.</summary>
    public void Start()
    {
        Engine.MakeCurrent();
        Manage.Startfigt();
        if (!Manage.Stfight) throw new InvalidOperationException("the fight did not start");
    }

    /// <summary>Presses start and runs frames of one physics step each until a team is gone or <paramref name="timeLimit"/> game seconds have passed.</summary>
    public BattleResult Fight(float timeLimit, Action<int>? everyStep = null)
    {
        Start();
        double start = Engine.Time.fixedTime;
        int steps = 0, limit = StepsFor(timeLimit, Engine.Time.fixedDeltaTime);
        // Each frame of one step's length runs exactly one physics step.
        while (Manage.Stfight && steps < limit)
        {
            Engine.Tick(Engine.Time.fixedDeltaTime);
            // Counted apart from the call: a null-conditional call would skip the count with the callback.
            steps++;
            everyStep?.Invoke(steps);
        }
        float seconds = (float)(Engine.Time.fixedTime - start);
        int r = Manage.LstRed.Count, b = Manage.LstBleu.Count;
        string outcome = Manage.Stfight ? "time limit" : r == 0 && b == 0 ? "draw" : r == 0 ? "bleu wins" : "red wins";
        return new BattleResult
        {
            outcome = outcome, gameSeconds = seconds, bleu = Survivors(Manage.LstBleu), red = Survivors(Manage.LstRed),
            events = BattleEvents.Of(BattleLog.Of(Engine)),
            survivors = Standing(),
        };
    }

    /// <summary>The living fighters of both teams with what decides whether they can still fight.</summary>
    List<Survivor> Standing()
    {
        var data = FighterData.LoadDefault();
        var bleu = Bodies(Manage.LstBleu);
        var red = Bodies(Manage.LstRed);
        var list = new List<Survivor>(bleu.Count + red.Count);
        Add(Teams.Bleu, bleu, red);
        Add(Teams.Red, red, bleu);
        return list;

        void Add(string team, List<(string type, Vector3 at, float health)> own, List<(string type, Vector3 at, float health)> enemies)
        {
            bool enemyOnMap = enemies.Exists(e => Survivor.OnMap(e.at));
            foreach (var (type, at, health) in own)
            {
                float? nearest = null;
                foreach (var e in enemies)
                {
                    float d = Vector3.Distance(at, e.at);
                    if (nearest is null || d < nearest) nearest = d;
                }
                var info = data.Find(type);
                bool armed = info is not null && info.Damage.Length > 0 && info.Damage.Max() > 0;
                bool onMap = Survivor.OnMap(at);
                list.Add(new Survivor(team, type, at, health, info?.stopdistance ?? 0f, nearest, onMap, armed && onMap && enemyOnMap));
            }
        }
    }

    static List<(string type, Vector3 at, float health)> Bodies(KdTree<Transform> registry)
    {
        var l = new List<(string, Vector3, float)>();
        foreach (var t in registry)
        {
            var c = t.gameObject.GetComponent<controlPlayers>();
            if (c is null) continue;
            l.Add((c.Fightertag, c.RootBody.position, c.Health));
        }
        return l;
    }

    /// <summary>
    /// The physics steps a time limit allows: the limit ends on the first step boundary at or after it, and a limit
    /// that is a whole number of steps ends on that step (a relative millionth absorbs the rounding of the float
    /// step length and of the limit itself, as the engine's step loop does).
    /// </summary>
    public static int StepsFor(float timeLimit, float step)
    {
        if (!(timeLimit > 0) || !(step > 0) || !float.IsFinite(timeLimit) || !float.IsFinite(step))
            throw new ArgumentOutOfRangeException(nameof(timeLimit), timeLimit, $"a time limit and a step length above 0 are needed (step {step})");
        double steps = Math.Ceiling((double)timeLimit / step * (1 - 1e-6));
        return steps >= int.MaxValue ? int.MaxValue : Math.Max(1, (int)steps);
    }

    static SortedDictionary<string, int> Survivors(KdTree<Transform> registry)
    {
        var d = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var t in registry)
        {
            var type = t.gameObject.GetComponent<controlPlayers>()?.Fightertag ?? "?";
            d[type] = d.TryGetValue(type, out var n) ? n + 1 : 1;
        }
        return d;
    }

    /// <summary>The maps a battle file may name, with the ground where fighters may stand.</summary>
    public static IReadOnlyDictionary<string, MapArea> MapBoundsTable() => Maps.Areas;

    /// <summary>True for a type name that has both tuning and a template.</summary>
    public static bool Placeable(string type) => WeaponRecipes.TryGet(type, out _) && FighterData.LoadDefault().Find(type) is not null;

    /// <inheritdoc/>
    public void Dispose() => Engine.Dispose();
}
