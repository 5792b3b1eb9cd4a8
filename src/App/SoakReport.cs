using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Tumblewar.Game;

namespace Tumblewar.App;

/// <summary>One run of a soak battle in its own <c>sim --json</c> process: what it printed and how it ended.</summary>
internal sealed record SoakRun(int Threads, int ExitCode, string Stdout, string Stderr, double WallSeconds, bool TimedOut)
{
    /// <summary>The result <c>sim --json</c> printed, or null when the run failed or printed something else.</summary>
    public SoakResult? Result { get; } = ExitCode == 0 && !TimedOut ? SoakResult.TryParse(Stdout) : null;
}

/// <summary>The parts of a <c>sim --json</c> result the soak reads: the outcome, the game time and the survivors.</summary>
internal sealed record SoakResult(string Outcome, float GameSeconds, IReadOnlyList<Survivor> Survivors)
{
    /// <summary>Reads <c>sim --json</c> output; null when it is not that.</summary>
    public static SoakResult? TryParse(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            var survivors = new List<Survivor>();
            foreach (var s in root.GetProperty("survivors").EnumerateArray())
            {
                var p = s.GetProperty("position");
                var near = s.GetProperty("nearestEnemy");
                survivors.Add(new Survivor(s.GetProperty("team").GetString()!, s.GetProperty("type").GetString()!,
                    new Vector3(p[0].GetSingle(), p[1].GetSingle(), p[2].GetSingle()), s.GetProperty("health").GetSingle(),
                    s.GetProperty("reach").GetSingle(), near.ValueKind == JsonValueKind.Null ? null : near.GetSingle(),
                    s.GetProperty("onMap").GetBoolean(), s.GetProperty("canHurt").GetBoolean()));
            }
            return new SoakResult(root.GetProperty("outcome").GetString()!, root.GetProperty("gameSeconds").GetSingle(), survivors);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or IndexOutOfRangeException or FormatException)
        {
            return null;
        }
    }

    /// <summary>The outcome with its game time and what each team kept, in one phrase.</summary>
    public string Summary()
    {
        int bleu = 0, red = 0;
        foreach (var s in Survivors)
            if (s.team == Teams.Bleu) bleu++;
            else red++;
        return string.Create(CultureInfo.InvariantCulture, $"{Outcome} after {GameSeconds:0.00} s (bleu {bleu} left, red {red} left)");
    }
}

/// <summary>
/// What a soak found: the outcomes, the runs that failed (with the battle's seed and file to run it again), the
/// battles whose second run at another thread count ended differently, and why the time-limit endings did not end.
/// </summary>
internal sealed class SoakReport
{
    readonly string folder;
    readonly SortedDictionary<string, int> outcomes = new(StringComparer.Ordinal);
    readonly StringBuilder failures = new(), mismatches = new(), stalls = new();
    readonly List<SoakBattle> kept = new();
    int battles, rechecked, failedBattles;
    double gameSeconds;

    /// <summary>A report whose battle files live in <paramref name="folder"/>.</summary>
    public SoakReport(string folder) => this.folder = folder;

    /// <summary>Runs that threw, crashed, hung or printed no result, on either thread count.</summary>
    public int Exceptions { get; private set; }

    /// <summary>Battles whose two thread counts gave different results.</summary>
    public int Mismatches { get; private set; }

    /// <summary>Battles stopped by their time limit.</summary>
    public int TimeLimits { get; private set; }

    /// <summary>Time-limit endings where neither side could hurt the other.</summary>
    public int Deadlocks { get; private set; }

    /// <summary>The battles whose files are worth keeping: failed, mismatched or stopped by the time limit.</summary>
    public IReadOnlyList<SoakBattle> Kept => kept;

    /// <summary>0 when nothing failed and nothing depended on the thread count, else 1.</summary>
    public int ExitCode => Exceptions + Mismatches > 0 ? 1 : 0;

    /// <summary>The file a soak battle is written to, in <paramref name="folder"/>.</summary>
    public static string FileOf(string folder, SoakBattle b) => Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"battle-{b.Index:D4}.json"));

    /// <summary>Adds a battle's run and, for a sampled one, its run at the other thread count.</summary>
    public void Add(SoakBattle b, SoakRun first, SoakRun? again)
    {
        battles++;
        bool keep = false;
        string file = FileOf(folder, b);
        var head = Head(b);
        foreach (var run in again is null ? [first] : new[] { first, again })
        {
            if (run.Result is not null) continue;
            Exceptions++;
            keep = true;
            failures.Append(CultureInfo.InvariantCulture, $"  {head} at {run.Threads} threads: {Failure(run)}\n");
            foreach (var line in Excerpt(run.Stderr)) failures.Append("      ").Append(line).Append('\n');
            failures.Append(CultureInfo.InvariantCulture, $"    re-run: {Rerun(file, run.Threads)}\n");
        }
        if (keep) failedBattles++;
        if (again is not null && first.Result is not null && again.Result is not null)
        {
            rechecked++;
            if (first.Stdout != again.Stdout)
            {
                Mismatches++;
                keep = true;
                mismatches.Append(CultureInfo.InvariantCulture, $"  {head}: {first.Threads} threads gave {first.Result.Summary()}, {again.Threads} threads gave {again.Result.Summary()}");
                mismatches.Append(first.Result.Summary() == again.Result.Summary() ? "; the survivors' places or health differ\n" : "\n");
                mismatches.Append(CultureInfo.InvariantCulture, $"    re-run: {Rerun(file, first.Threads)} --json, and again with --threads {again.Threads}\n");
            }
        }
        var result = first.Result ?? again?.Result;
        string outcome = first.Result?.Outcome ?? "exception";
        outcomes[outcome] = outcomes.GetValueOrDefault(outcome) + 1;
        if (result is not null) gameSeconds += result.GameSeconds;
        if (first.Result is { Outcome: "time limit" } stopped)
        {
            TimeLimits++;
            keep = true;
            Stall(head, stopped, file, first.Threads);
        }
        if (keep) kept.Add(b);
    }

    void Stall(string head, SoakResult r, string file, int threads)
    {
        bool bleu = r.Survivors.Any(s => s.team == Teams.Bleu && s.canHurt), red = r.Survivors.Any(s => s.team == Teams.Red && s.canHurt);
        if (!bleu && !red) Deadlocks++;
        string verdict = bleu && red ? "both sides can still hurt the other" : bleu ? "only bleu can still hurt red" : red ? "only red can still hurt bleu" : "neither side can hurt the other";
        stalls.Append(CultureInfo.InvariantCulture, $"  {head}: {r.Summary()}; {verdict}\n");
        const int Shown = 12;
        foreach (var s in r.Survivors.Take(Shown))
        {
            stalls.Append(CultureInfo.InvariantCulture, $"      {s.team} {s.type} at ({s.position.X:0.00}, {s.position.Y:0.00}, {s.position.Z:0.00}), health {s.health:0}");
            stalls.Append(s.nearestEnemy is float d ? string.Create(CultureInfo.InvariantCulture, $", {d:0.0} m from the nearest enemy") : ", no enemy left");
            stalls.Append(CultureInfo.InvariantCulture, $", reach {s.reach:0.#} m");
            if (!s.onMap) stalls.Append(", off the map");
            stalls.Append('\n');
        }
        if (r.Survivors.Count > Shown) stalls.Append(CultureInfo.InvariantCulture, $"      and {r.Survivors.Count - Shown} more\n");
        stalls.Append(CultureInfo.InvariantCulture, $"    re-run: {Rerun(file, threads)}\n");
    }

    static string Head(SoakBattle b)
        => string.Create(CultureInfo.InvariantCulture, $"battle {b.Index} (seed {b.Battle.seed}, {b.Battle.map}, {b.Battle.bleu.Count} v {b.Battle.red.Count})");

    static string Rerun(string file, int threads) => $"dotnet run --project src/App -- sim {file} --threads {threads}";

    static string Failure(SoakRun run)
    {
        if (run.TimedOut) return string.Create(CultureInfo.InvariantCulture, $"no result after {run.WallSeconds:0} s of wall time (stopped)");
        if (run.ExitCode != 0)
        {
            foreach (var line in run.Stderr.Split('\n'))
                if (line.StartsWith("Unhandled exception. ", StringComparison.Ordinal)) return line["Unhandled exception. ".Length..].Trim();
            return string.Create(CultureInfo.InvariantCulture, $"exit code {run.ExitCode}");
        }
        return "the output is not a battle result";
    }

    /// <summary>The first frames of an unhandled exception's stack in <paramref name="stderr"/>, or its last lines when it holds none.</summary>
    public static IReadOnlyList<string> Excerpt(string stderr, int frames = 8)
    {
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var stack = lines.Where(l => l.StartsWith("at ", StringComparison.Ordinal)).Take(frames).ToList();
        if (stack.Count > 0) return stack;
        return lines.Where(l => !l.StartsWith("Unhandled exception. ", StringComparison.Ordinal)).TakeLast(frames).ToList();
    }

    static string Count(int n, string noun) => string.Create(CultureInfo.InvariantCulture, $"{n} {noun}{(n == 1 ? "" : "s")}");

    /// <summary>The report: a header line, the counts, then each failure, mismatch and time-limit ending, then the cost.</summary>
    public string Text(string header, TimeSpan wall, long? peakBattleBytes, long peakOwnBytes)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append(header).Append('\n');
        sb.Append(inv, $"outcomes of {Count(battles, "battle")}: {string.Join(", ", outcomes.Select(o => $"{o.Key} {o.Value}"))}\n");
        sb.Append(inv, $"exceptions: {Exceptions}{(Exceptions > 0 ? $" (runs, in {Count(failedBattles, "battle")})" : "")}\n");
        sb.Append(failures);
        sb.Append(inv, $"determinism: {Count(rechecked, "battle")} run again at another thread count, {Mismatches} mismatched\n");
        sb.Append(mismatches);
        sb.Append(inv, $"time-limit endings: {TimeLimits}, of which {Deadlocks} with neither side able to hurt the other\n");
        sb.Append(stalls);
        sb.Append(inv, $"wall time {wall.TotalSeconds:0} s for {gameSeconds:0} s of game time ({gameSeconds / Math.Max(wall.TotalSeconds, 1e-3):0.0} game seconds per wall second)\n");
        sb.Append(inv, $"peak memory: {(peakBattleBytes is long b ? $"{b / 1048576.0:0} MiB in the largest battle process" : "battle processes not measured on this system")}, {peakOwnBytes / 1048576.0:0} MiB in the soak's own\n");
        sb.Append(kept.Count > 0 ? $"battle files of these battles: {folder}\n" : "");
        return sb.ToString();
    }
}
