/*
 * Builds the sim command and runs one battle file, either headless or in the game window. Create
 * declares the options and the checks between them, and its action hands over to the soak or to
 * Run. Run loads the file, checks it against the adventure level if one is named, then goes to
 * Screenshot or to RunBattle, whose result ToText or ToJson turns into output. An empty level
 * string means "no level" throughout. Problems raised as BattleFileException end in exit code 2,
 * with the message on the error writer.
 */
using System.CommandLine;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Tumblewar.Game;

namespace Tumblewar.App;

/// <summary>The <c>sim</c> command: runs one battle file headless and prints who is left and how it ended.</summary>
public static class SimCommand
{
    /// <summary>The command with its options; a bad file or value exits with 2.</summary>
    public static Command Create()
    {
        // The argument may be missing because the soak and the balance subcommand run without a
        // battle file; the check below asks for it in the plain case.
        var file = OptionValues.Argument<string?>("BATTLE.json", "The battle file: map, seed, time limit, both teams' types and positions (examples in battles/).",
            "a file name that is not empty", OptionValues.TryNonEmpty, ArgumentArity.ZeroOrOne);
        var level = OptionValues.Text("--level", "NAME", "Plays the file's bleu team against this adventure level's enemies, bought from its budget.");
        var json = OptionValues.Flag("--json", "Prints the result as JSON, with the survivors' places.");
        var threads = OptionValues.Threads($"Physics threads (default: {Tumblewar.Engine.PhysicsWorld.ThreadsVariable}, else every core); the result is the same at any count.");
        var screenshot = OptionValues.Png("--screenshot", "Shows the battle in the window instead and writes this PNG after --at seconds of game time.");
        var at = OptionValues.Number("--at", "SECONDS", "Game seconds into the fight for --screenshot.", "game seconds above 0 and below 3600", f => f > 0 && f < 3600, 10f);
        // One instance serves the whole command: results are looked up by option object, so the
        // options added, checked and run must be the same ones.
        var soak = new SoakCommand.Options();
        var c = new Command("sim", "Runs one battle headless from a battle file and prints the survivors and the outcome; with --soak, many random battles.")
        {
            file, level, json, threads, screenshot, at,
        };
        soak.AddTo(c);
        c.Subcommands.Add(BalanceCommand.Create());
        OptionValues.Check(c, r =>
        {
            // 'sim balance' has its own options and checks.
            if (r.Children.Any(child => child is System.CommandLine.Parsing.CommandResult)) return;
            // An argument left out has no tokens, so this is null unless a file name was really
            // typed.
            var fileGiven = r.GetResult(file) is { Tokens.Count: > 0 } f ? f.Tokens[0].Value : null;
            if (r.GetResult(soak.Count) is not null)
            {
                if (fileGiven is not null) r.AddError($"unexpected argument '{fileGiven}' for sim --soak: the soak makes its own battles");
                // An option with a default, such as --at with its 10 seconds, can have a result
                // nobody typed. Implicit is false only for what stood on the command line, so
                // "--soak 5" passes while "--soak 5 --at 10" is refused.
                foreach (var o in new Option[] { level, json, threads, screenshot, at })
                    if (r.GetResult(o) is { Implicit: false }) r.AddError($"{o.Name} does not go with --soak");
                // The remaining checks demand a file, which a soak must not have.
                return;
            }
            // Only the first problem of this chain is reported: "sim --seed 3" complains that
            // --seed needs --soak and says nothing about the missing file.
            if (soak.Given(r) is { } stray) r.AddError($"{stray} needs --soak");
            else if (fileGiven is null) r.AddError("no battle file given");
            else if (r.GetResult(at) is { Implicit: false } && r.GetResult(screenshot) is null) r.AddError("--at needs --screenshot");
        });
        c.SetAction(r =>
        {
            var output = r.InvocationConfiguration.Output;
            var errors = r.InvocationConfiguration.Error;
            // A bad value in the environment stops every run: the physics world reads it when it is made.
            int? fromEnvironment = OptionValues.ThreadsFromEnvironment();
            // The option wins over the environment, and the environment over the core count, which
            // is capped at the largest count the option allows.
            int threadCount = r.GetValue(threads) ?? fromEnvironment ?? Math.Min(Environment.ProcessorCount, OptionValues.MaxThreads);
            if (r.GetResult(soak.Count) is not null) return soak.Run(r, output, errors);
            return Run(r.GetValue(file)!, r.GetValue(level) ?? "", r.GetValue(json), threadCount, r.GetValue(screenshot), r.GetValue(at), output, errors);
        });
        return c;
    }

    /// <summary>Runs the battle file at <paramref name="path"/>; 0 when the battle ran, 2 for a bad file.</summary>
    static int Run(string path, string level, bool json, int threads, string? screenshot, float at, TextWriter output, TextWriter errors)
    {
        BattleFile battle;
        try
        {
            // With a level the enemies come from the level's data, so the loader is told that the
            // file brings no red team.
            battle = BattleFile.Load(path, BattleRunner.MapBoundsTable(), BattleRunner.Placeable, redFromLevel: level != "");
            // Stays inside the try so that an unknown level or a wrong map ends in exit code 2
            // like a bad file.
            if (level != "") CheckLevel(battle, path, level);
        }
        catch (BattleFileException e)
        {
            errors.WriteLine(e.Message);
            return 2;
        }
        // The window run returns its own exit code, and neither the text nor the JSON result is
        // written.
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
        // Set before anyone is placed, so one policy holds for the whole battle.
        Tumblewar.Game.RegistryRefresh.Of(runner.Engine).RebuildEveryQuery = rebuildEveryQuery;
        // Money must be read before the first placement, as this is the budget the report shows.
        int budget = runner.Manage.Money;
        var notBought = new List<string>();
        foreach (var f in battle.bleu)
        {
            // A placement that did not happen shows only in the team's size: if it is the same
            // after Place, the fighter goes on the list. Each refusal adds an entry, so a type
            // refused twice is named twice.
            int before = runner.Manage.LstBleu.Count;
            runner.Place(false, f.type, f.position);
            if (runner.Manage.LstBleu.Count == before) notBought.Add(f.type);
        }
        foreach (var f in battle.red) runner.Place(true, f.type, f.position);
        // Read before the fight, so the amount left reflects the placements alone.
        int left = runner.Manage.Money;
        var result = runner.Fight(battle.timeLimit);
        return level == "" ? result : new BattleResult
        {
            outcome = result.outcome, gameSeconds = result.gameSeconds, bleu = result.bleu, red = result.red,
            money = (budget, left), notBought = notBought, events = result.events,
        };
    }

    // A level battle file lists only the "bleu" team, on the level's own map.
    static void CheckLevel(BattleFile battle, string path, string level)
    {
        // Names compare ordinally, so upper and lower case differ. The level loader gets just the
        // types that BattleRunner accepts for placing.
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
            // Rewrapped because Run catches only BattleFileException; the inner exception keeps
            // the cause.
            throw new BattleFileException(e.Message, e);
        }
        var names = new List<string>();
        foreach (var l in levels)
        {
            // Names of the levels passed over are kept for the final error. That line is reached
            // only when nothing matched, so the list is then complete.
            if (l.Name != level) { names.Add(l.Name); continue; }
            if (l.Map != battle.map) throw new BattleFileException($"{Tumblewar.Engine.MessageText.ShowPath(path)}: map: the level {Tumblewar.Engine.MessageText.Quote(level)} is played on '{l.Map}', not '{battle.map}'");
            // The level's enemies are not in the file, so the distance between them and the file's
            // fighters has to be checked here.
            battle.CheckSpacing(path, l.Enemies.Select(e => e.Position).ToList(), "the level's red team");
            return;
        }
        throw new BattleFileException($"--level: no level named {Tumblewar.Engine.MessageText.Quote(level)} (levels: {string.Join(", ", names)})");
    }

    // The same battle in the game window, captured after `at` seconds of game time at 60 frames per second.
    static int Screenshot(BattleFile battle, int threads, string path, float at, string level)
    {
        // This path gives the runner a ready engine instead of a seed, so the battle's seed enters
        // through the device.
        var engine = new Tumblewar.Engine.GameEngine(Tumblewar.Engine.Preferences.InMemory(), new Tumblewar.Engine.HeadlessDevice(battle.seed));
        // The picture shows the battle as a returning player sees it: the consent question was answered before.
        engine.Prefs.SetString("P.ADS", "no");
        try
        {
            // Fixed frames tie game time to the frame count, not to the wall clock: 10 seconds
            // give 600 frames. Rounding up turns 0.01 seconds (0.6 frames) into 1, so any allowed
            // time yields at least one frame.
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
                // Start only sets the battle going; the window's frames carry it on, where
                // RunBattle has Fight play it to the end.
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
        Team(sb, Teams.Bleu, r.bleu);
        Team(sb, Teams.Red, r.red);
        // The pattern matches only when money has a value, so a battle without a budget prints no
        // such line.
        if (r.money is var (budget, left))
        {
            sb.Append(CultureInfo.InvariantCulture, $"budget: {left}元 left of {budget}元");
            if (r.notBought.Count > 0) sb.Append(CultureInfo.InvariantCulture, $"; not bought: {string.Join(", ", r.notBought)}");
            sb.Append('\n');
        }
        // Only battles where a flame, a note or a shield acted say so.
        if (!r.events.None)
            sb.Append(CultureInfo.InvariantCulture, $"events: {r.events.burnt} burnt, {r.events.frozen} frozen, {r.events.caught} caught by a shield, {r.events.thrownBack} thrown back\n");
        sb.Append(CultureInfo.InvariantCulture, $"{r.outcome} after {r.gameSeconds:0.00} s of game time\n");
        return sb.ToString();

        static void Team(StringBuilder sb, string name, SortedDictionary<string, int> left)
        {
            // The total decides whether the bracket appears: A 2 and B 1 give "3 left (A 2, B 1)",
            // an empty team just "0 left". The sorted dictionary fixes the order of the types, so
            // equal results print equal text.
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
        // The member names become the JSON keys, so renaming one changes the output.
        // SoakCommand.RunOne captures this text from its child processes, so such a change reaches
        // the soak too. Without money the budget key stays, with the value null.
        var doc = new
        {
            b.map,
            b.seed,
            teams = new { bleu = new { left = Sum(r.bleu), types = r.bleu }, red = new { left = Sum(r.red), types = r.red } },
            r.outcome,
            gameSeconds = MathF.Round(r.gameSeconds, 2),
            budget = r.money is var (bud, lft) ? new { given = bud, left = lft, notBought = r.notBought } : null,
            r.events,
            survivors = r.survivors.Select(f => new
            {
                f.team,
                f.type,
                position = new[] { Round(f.position.X), Round(f.position.Y), Round(f.position.Z) },
                health = Round(f.health),
                f.reach,
                nearestEnemy = f.nearestEnemy is float d ? Round(d) : (float?)null,
                f.onMap,
                f.canHurt,
            }),
        };
        return JsonSerializer.Serialize(doc, new JsonSerializerOptions { WriteIndented = true }) + "\n";

        // Millimetres are far finer than any difference two runs of a battle would show.
        static float Round(float v) => MathF.Round(v, 3);

        static int Sum(SortedDictionary<string, int> d)
        {
            int s = 0;
            foreach (var n in d.Values) s += n;
            return s;
        }
    }
}
