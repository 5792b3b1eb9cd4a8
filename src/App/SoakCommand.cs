using System.CommandLine;

namespace Tumblewar.App;

/// <summary><c>sim --soak N</c>: many random battles.</summary>
internal static class SoakCommand
{
    /// <summary>The soak's options of <c>sim</c>.</summary>
    internal sealed class Options
    {
        /// <summary>--soak N.</summary>
        public readonly Option<int> Count = OptionValues.Whole("--soak", "Runs N random battles instead of a file.", 1, 100_000);

        /// <summary>Adds the options to the command.</summary>
        public void AddTo(Command c) => c.Options.Add(Count);

        /// <summary>The first soak option given without --soak, or null.</summary>
        public string? Given(System.CommandLine.Parsing.CommandResult r) => null;

        /// <summary>Runs the soak.</summary>
        public int Run(ParseResult r, TextWriter output, TextWriter errors) => throw new UsageException("--soak: not in this build yet");
    }
}
