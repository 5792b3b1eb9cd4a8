using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Tumblewar.App;

/// <summary>The <c>sim</c> command: runs one battle file headless and prints who is left and how it ended.</summary>
public static class SimCommand
{
    /// <summary>How to call it.</summary>
    public const string Usage = "sim BATTLE.json [--level NAME] [--json] [--threads N] [--screenshot PATH.png [--at SECONDS]]";

    /// <summary>Runs the command; 0 when the battle ran, 2 for a bad file or arguments.</summary>
    public static int Run(ReadOnlySpan<string> args, TextWriter? output = null, TextWriter? errors = null)
    {
        output ??= Console.Out;
        errors ??= Console.Error;
        string? path = null;
        string level = "";
        bool json = false;
        string? screenshot = null;
        float at = 10f;
        // The same default as the window's and the benchmarks': the environment's setting, else every core.
        int threads = Tumblewar.Engine.PhysicsWorld.ThreadsFromEnvironment() ?? Environment.ProcessorCount;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--json": json = true; break;
                case "--level":
                    if (i + 1 >= args.Length || args[i + 1].Length == 0)
                    {
                        errors.WriteLine($"--level needs the name of an adventure level; use: {Usage}");
                        return 2;
                    }
                    level = args[++i];
                    break;
                case "--threads":
                    if (i + 1 >= args.Length || !int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out threads) || threads < 1)
                    {
                        errors.WriteLine($"--threads needs a whole number of at least 1; use: {Usage}");
                        return 2;
                    }
                    i++;
                    break;
                case "--screenshot" when i + 1 < args.Length && args[i + 1].EndsWith(".png", StringComparison.OrdinalIgnoreCase):
                    screenshot = args[++i];
                    break;
                case "--at" when i + 1 < args.Length && float.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out at) && at > 0 && at < 3600:
                    i++;
                    break;
                default:
                    if (args[i].StartsWith("--", StringComparison.Ordinal) || path is not null)
                    {
                        errors.WriteLine($"unexpected argument '{args[i]}'; use: {Usage}");
                        return 2;
                    }
                    path = args[i];
                    break;
            }
        }
        if (path is null)
        {
            errors.WriteLine($"no battle file given; use: {Usage}");
            return 2;
        }
        BattleFile battle;
        try
        {
            battle = BattleFile.Load(path, BattleRunner.MapBoundsTable(), BattleRunner.Placeable, redFromLevel: level != "");
            if (level != "") CheckLevel(battle, path, level);
        }
        catch (BattleFileException e)
        {
            errors.WriteLine(e.Message);
            return 2;
        }
        if (screenshot is not null) return Screenshot(battle, threads, screenshot, at, level);
        var result = RunBattle(battle, threads, level: level);
        output.Write(json ? ToJson(battle, result) : ToText(result));
        return 0;
    }

    /// <summary>Runs a parsed battle to its end (with the plain registry policy when <paramref name="rebuildEveryQuery"/>).</summary>
    /// <remarks>With a <paramref name="level"/> the level brings the "red" team and the budget that pays for the "bleu" one.</remarks>
    public static BattleResult RunBattle(BattleFile battle, int threads, bool rebuildEveryQuery = false, string level = "")
    {
        using var runner = new BattleRunner(battle.map, battle.seed, threads, level);
        Tumblewar.Game.RegistryRefresh.Of(runner.Engine).RebuildEveryQuery = rebuildEveryQuery;
        int budget = runner.Manage.Money;
        var notBought = new List<string>();
        foreach (var f in battle.bleu)
        {
            int before = runner.Manage.LstBleu.Count;
            runner.Place(false, f.type, f.position);
            if (runner.Manage.LstBleu.Count == before) notBought.Add(f.type);
        }
        foreach (var f in battle.red) runner.Place(true, f.type, f.position);
        // The fight starts on a compacted heap: no full-heap collection comes into it (see QuietCollections).
        Tumblewar.Engine.QuietCollections.CollectNow();
        int left = runner.Manage.Money;
        var result = runner.Fight(battle.timeLimit);
        return level == "" ? result : new BattleResult
        {
            outcome = result.outcome, gameSeconds = result.gameSeconds, bleu = result.bleu, red = result.red,
            money = (budget, left), notBought = notBought,
        };
    }

    // A level battle file lists only the "bleu" team, on the level's own map.
    static void CheckLevel(BattleFile battle, string path, string level)
    {
        var known = new HashSet<string>(StringComparer.Ordinal);
        foreach (var t in Tumblewar.Game.FighterData.LoadDefault().Types)
            if (BattleRunner.Placeable(t.Name)) known.Add(t.Name);
        IReadOnlyList<Tumblewar.Game.LevelInfo> levels;
        try
        {
            levels = Tumblewar.Game.LevelData.LoadDefault(Tumblewar.Game.Maps.Areas, known);
        }
        catch (Tumblewar.Game.ContentException e)
        {
            throw new BattleFileException(e.Message, e);
        }
        var names = new List<string>();
        foreach (var l in levels)
        {
            if (l.Name != level) { names.Add(l.Name); continue; }
            if (l.Map != battle.map) throw new BattleFileException($"{path}: map: the level '{level}' is played on '{l.Map}', not '{battle.map}'");
            return;
        }
        throw new BattleFileException($"--level: no level named '{level}' (levels: {string.Join(", ", names)})");
    }

    // The same battle in the game window, captured after `at` seconds of game time at 60 frames per second.
    static int Screenshot(BattleFile battle, int threads, string path, float at, string level)
    {
        var engine = new Tumblewar.Engine.GameEngine(Tumblewar.Engine.Preferences.InMemory(), new Tumblewar.Engine.HeadlessDevice(battle.seed));
        // The picture shows the battle as a returning player sees it: the consent question was answered before.
        engine.Prefs.SetString("P.ADS", "no");
        try
        {
            var options = new Tumblewar.Engine.Raylib.WindowOptions
            {
                ScreenshotPath = path,
                Frames = (int)MathF.Ceiling(at * 60f),
                FixedFrameSeconds = 1f / 60f,
                TargetFps = 0,
            };
            return GameWindow.Run(e =>
            {
                var runner = new BattleRunner(e, battle.map, threads, level);
                foreach (var f in battle.bleu) runner.Place(false, f.type, f.position);
                foreach (var f in battle.red) runner.Place(true, f.type, f.position);
                runner.Start();
            }, options, engine);
        }
        finally
        {
            engine.Dispose();
        }
    }

    /// <summary>One line per team, then the outcome with the game time it took.</summary>
    public static string ToText(BattleResult r)
    {
        var sb = new StringBuilder();
        Team(sb, "bleu", r.bleu);
        Team(sb, "red", r.red);
        if (r.money is var (budget, left))
        {
            sb.Append(CultureInfo.InvariantCulture, $"budget: {left}元 left of {budget}元");
            if (r.notBought.Count > 0) sb.Append(CultureInfo.InvariantCulture, $"; not bought: {string.Join(", ", r.notBought)}");
            sb.Append('\n');
        }
        sb.Append(CultureInfo.InvariantCulture, $"{r.outcome} after {r.gameSeconds:0.00} s of game time\n");
        return sb.ToString();

        static void Team(StringBuilder sb, string name, SortedDictionary<string, int> left)
        {
            int total = 0;
            foreach (var n in left.Values) total += n;
            sb.Append(CultureInfo.InvariantCulture, $"{name}: {total} left");
            if (total > 0)
            {
                sb.Append(" (");
                bool first = true;
                foreach (var (type, n) in left)
                {
                    if (!first) sb.Append(", ");
                    sb.Append(CultureInfo.InvariantCulture, $"{type} {n}");
                    first = false;
                }
                sb.Append(')');
            }
            sb.Append('\n');
        }
    }

    /// <summary>The same as JSON.</summary>
    public static string ToJson(BattleFile b, BattleResult r)
    {
        var doc = new
        {
            b.map,
            b.seed,
            teams = new { bleu = new { left = Sum(r.bleu), types = r.bleu }, red = new { left = Sum(r.red), types = r.red } },
            r.outcome,
            gameSeconds = MathF.Round(r.gameSeconds, 2),
            budget = r.money is var (bud, lft) ? new { given = bud, left = lft, notBought = r.notBought } : null,
        };
        return JsonSerializer.Serialize(doc, new JsonSerializerOptions { WriteIndented = true }) + "\n";

        static int Sum(SortedDictionary<string, int> d)
        {
            int s = 0;
            foreach (var n in d.Values) s += n;
            return s;
        }
    }
}
