/*
 * Makes damaged copies of the example battles from a fixed seed, writes each to a temporary
 * folder, runs it through `sim` and judges the exit code and both output streams by one shared
 * rule. The first test calls the command inside the test process for the whole set; the second
 * starts the built program for a sample of it. Both collect their faults and assert at the end, so
 * one run shows every bad answer together.
 */
using Tumblewar.App.Tests.Window;
using Xunit.Abstractions;

namespace Tumblewar.App.Tests.Sim;

/// <summary>
/// Hundreds of damaged battle files through <c>sim</c>: each is refused in one line that names the file (exit code 2)
/// or, where the damage left a valid file, runs its half second of battle; nothing ends in an exception.
/// </summary>
[Collection(nameof(SoloPhysicsThreads))]
public sealed class BattleFileFuzzTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Both tests pass the same count and seed, so a file named in one test's failure can be looked
    /// up in the other.
    /// </summary>
    const int Count = 400, Seed = 21;
    /// <summary>
    /// xUnit builds a new instance for each test, so each has its own folder, removed by Dispose.
    /// </summary>
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("tumblewar-fuzz-");

    public void Dispose() => dir.Delete(recursive: true);

    /// <summary>
    /// Climbs from the test binaries' folder to the nearest parent that holds battles/&lt;name&gt;,
    /// so it does not depend on the build's output depth. Past the root Parent is null, and the
    /// search ends in the exception.
    /// </summary>
    static string Example(string name)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, "battles", name);
            if (File.Exists(p)) return p;
        }
        throw new FileNotFoundException("battles/" + name + " not found above " + AppContext.BaseDirectory);
    }

    string Write(DamagedFile f)
    {
        var path = Path.Combine(dir.FullName, f.Name);
        // Written as raw bytes, because encoding them as text could repair or change the damage.
        File.WriteAllBytes(path, f.Bytes);
        return path;
    }

    // What is wrong with one run's answer, or null when it is one of the two good answers.
    static string? Fault(string path, int code, string stdout, string stderr)
    {
        // A good run needs silence on stderr as well as the result line; a warning beside a result
        // counts as a fault.
        if (code == 0)
            return stderr.Length == 0 && stdout.Contains(" s of game time\n", StringComparison.Ordinal) ? null : $"ran, but printed:\n{stdout}{stderr}";
        if (code != 2) return $"exit code {code}:\n{stderr}";
        if (stdout.Length != 0) return $"refused, but printed a result:\n{stdout}";
        // The first newline must also be the last character. Empty output fails the first half, so
        // a silent refusal is a fault too.
        if (!stderr.EndsWith('\n') || stderr.IndexOf('\n') != stderr.Length - 1) return $"refused in more than one line:\n{stderr}";
        if (!stderr.StartsWith(path + ": ", StringComparison.Ordinal)) return $"refused without naming the file first:\n{stderr}";
        // Keeps a refusal from echoing a long piece of the damaged file; the path counts towards
        // the 500.
        if (stderr.Length > 500) return $"refused in a line of {stderr.Length} characters:\n{stderr[..500]}";
        return null;
    }

    [Fact]
    public void Four_hundred_damaged_battle_files_are_each_refused_in_one_line_or_run_and_none_throws()
    {
        var files = DamagedBattleFiles.Make(Count, Seed, Example);
        var faults = new List<string>();
        int refused = 0, ran = 0;
        var samples = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var f in files)
        {
            var path = Write(f);
            var o = new StringWriter();
            var e = new StringWriter();
            int code;
            try
            {
                code = Cli.Run(["sim", path, "--threads", "1", .. f.ExtraArgs], o, e);
            }
            catch (Exception x)
            {
                // An exception is noted and the loop goes on, so the remaining files are still
                // tried.
                faults.Add($"{f.Name} ({f.Damage}): {x}");
                continue;
            }
            // A file with a fault counts as neither refused nor run.
            if (Fault(path, code, o.ToString(), e.ToString()) is { } fault) faults.Add($"{f.Name} ({f.Damage}): {fault}");
            else if (code == 0) ran++;
            else
            {
                refused++;
                // One example line for each kind of problem, to show what a player reads.
                var line = e.ToString()[(path.Length + 2)..].TrimEnd();
                // Drops the text up to the next ": ", so that the same problem in different places
                // of a file is grouped together.
                var problem = line.Contains(": ", StringComparison.Ordinal) ? line[(line.IndexOf(": ", StringComparison.Ordinal) + 2)..] : line;
                // The key stops at the first digit or quote, so messages that differ only in their
                // values share it, and TryAdd keeps the first line seen.
                samples.TryAdd(System.Text.RegularExpressions.Regex.Replace(problem, "[0-9'].*", ""), line);
            }
        }
        output.WriteLine($"{files.Count} damaged files: {refused} refused in one line, {ran} still valid and run, {faults.Count} faults");
        foreach (var line in samples.Values) output.WriteLine("  " + line);
        Assert.True(faults.Count == 0, string.Join("\n\n", faults));
        // Guards the test itself: if 200 or fewer files were refused, a pass would say little
        // about refusals.
        Assert.True(refused > Count / 2, $"only {refused} of {Count} files were refused: the damage is too gentle to test anything");
    }

    [Fact]
    public void The_executable_answers_damaged_files_in_one_line_without_a_stack_trace()
    {
        // A sample of the same files through the built program: what reaches the player's terminal.
        var files = DamagedBattleFiles.Make(Count, Seed, Example);
        var faults = new List<string>();
        // Every fortieth file, ten in all, since each one starts a process of its own.
        for (int i = 0; i < files.Count; i += 40)
        {
            var path = Write(files[i]);
            var r = AppRunner.Run(["sim", path, "--threads", "1", .. files[i].ExtraArgs], display: null);
            // Looked for before the general rule, so a crash is reported as a stack trace and not
            // merely as a wrong exit code.
            if (r.Stderr.Contains("Unhandled exception", StringComparison.Ordinal) || r.Stderr.Contains("   at ", StringComparison.Ordinal))
                faults.Add($"{files[i].Name} ({files[i].Damage}): a stack trace\n{r}");
            else if (Fault(path, r.ExitCode, r.Stdout, r.Stderr) is { } fault) faults.Add($"{files[i].Name} ({files[i].Damage}): {fault}");
        }
        Assert.True(faults.Count == 0, string.Join("\n\n", faults));
    }
}
