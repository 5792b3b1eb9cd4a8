using System.CommandLine;
using System.CommandLine.Parsing;
using Tumblewar.Game;

namespace Tumblewar.App;

/// <summary>A command-line value found wrong after parsing (a level name, a thread count from the environment); exit code 2.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>
/// The executable's command line: playing (the default, with or without the word <c>play</c>), <c>sim</c>,
/// <c>bench battle</c>, <c>bench render</c>, <c>sounds-export</c> and <c>ui-demo</c>. A bad command, option or value
/// prints one line naming it and exits with <see cref="UsageExitCode"/>; <c>--help</c> lists the commands and options.
/// </summary>
public static class Cli
{
    /// <summary>Exit code for a bad command, option or value.</summary>
    public const int UsageExitCode = 2;

    /// <summary>The commands with their options and actions; the root command plays.</summary>
    public static RootCommand Build()
    {
        var root = new RootCommand("Tumblewar, a physics battle game. Without a command it plays: the window opens on the intro.");
        PlayCommand.Configure(root);
        var play = new Command("play", "Opens the game window (the default command; its options may come without the word 'play').");
        PlayCommand.Configure(play);
        root.Subcommands.Add(play);
        root.Subcommands.Add(SimCommand.Create());
        var bench = new Command("bench", "Benchmarks: 'bench battle' (headless battles), 'bench whole' and 'bench window' (whole battles) and 'bench render' (the window).");
        bench.Subcommands.Add(BattleBench.Create());
        bench.Subcommands.Add(RenderBench.Create());
        foreach (var mode in BattleBench.CreateWholeBattleModes()) bench.Subcommands.Add(mode);
        bench.SetAction(new Func<ParseResult, int>(_ => throw new UsageException("bench needs what to measure: battle or render")));
        root.Subcommands.Add(bench);
        root.Subcommands.Add(SoundsExport());
        root.Subcommands.Add(UiDemo.Create());
        return root;
    }

    /// <summary>Parses <paramref name="args"/> and runs the command; returns the exit code.</summary>
    public static int Run(string[] args, TextWriter? output = null, TextWriter? errors = null)
    {
        output ??= Console.Out;
        errors ??= Console.Error;
        var parsed = Build().Parse(args);
        if (parsed.Errors.Count > 0)
        {
            errors.WriteLine(ErrorLine(parsed));
            return UsageExitCode;
        }
        try
        {
            // Faults in the game itself keep their stack trace: only the command line's own faults are worded here.
            return parsed.Invoke(new InvocationConfiguration { Output = output, Error = errors, EnableDefaultExceptionHandler = false });
        }
        catch (UsageException e)
        {
            errors.WriteLine(e.Message);
            return UsageExitCode;
        }
        catch (IOException e) when (e.Message.StartsWith("could not write the screenshot", StringComparison.Ordinal))
        {
            errors.WriteLine(e.Message);
            return 1;
        }
        catch (Exception e) when (e is FighterDataException or ContentException)
        {
            // A damaged content file is bad input like a bad option: the message names the file, the entry and the problem.
            errors.WriteLine(e.Message);
            return UsageExitCode;
        }
    }

    /// <summary>One line for the first fault the parser found, with where to read the command's help.</summary>
    static string ErrorLine(ParseResult parsed)
    {
        var command = parsed.CommandResult.Command;
        bool root = command is RootCommand;
        string name = root ? "play" : CommandPath(parsed.CommandResult);
        string message;
        if (parsed.UnmatchedTokens.Count > 0)
        {
            var token = parsed.UnmatchedTokens[0];
            if (token.StartsWith('-')) message = $"unknown option '{token}' for {name}";
            else if (root) message = $"unknown command '{token}' (commands: {string.Join(", ", command.Subcommands.Select(c => c.Name))})";
            else message = $"unexpected argument '{token}' for {name}";
        }
        else
        {
            // A value's own fault comes before what a command's check made of it.
            var error = parsed.Errors.FirstOrDefault(e => e.SymbolResult is OptionResult or ArgumentResult) ?? parsed.Errors[0];
            message = error.SymbolResult is OptionResult { Tokens.Count: 0 } option && option.Option.Arity.MinimumNumberOfValues > 0
                ? $"option '{option.IdentifierToken?.Value ?? option.Option.Name}' needs a value"
                : error.Message.TrimEnd('.');
        }
        string help = root ? "--help" : CommandPath(parsed.CommandResult) + " --help";
        return $"{message}; see '{parsed.RootCommandResult.Command.Name} {help}'";
    }

    static string CommandPath(CommandResult r)
    {
        var names = new List<string>();
        for (SymbolResult? s = r; s is CommandResult c && c.Command is not RootCommand; s = s.Parent) names.Insert(0, c.Command.Name);
        return string.Join(' ', names);
    }

    static Command SoundsExport()
    {
        var dir = OptionValues.Argument<string>("DIR", "Folder to write the WAV files into (made when missing).", "a folder name that is not empty",
            (string s, out string v) =>
            {
                v = s;
                return !string.IsNullOrWhiteSpace(s);
            }, ArgumentArity.ExactlyOne);
        var c = new Command("sounds-export", "Writes the synthesised sounds as WAV files.") { dir };
        c.SetAction(r =>
        {
            foreach (var path in SoundRecipes.ExportAll(r.GetValue(dir)!)) r.InvocationConfiguration.Output.WriteLine(path);
            return 0;
        });
        return c;
    }
}
