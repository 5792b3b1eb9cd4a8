using Tumblewar.Engine;

namespace Tumblewar.App;

/// <summary>Entry point: plays the game (the default), or runs the headless battle runner, the benchmarks or the tools.</summary>
public static class Program
{
    /// <summary>Runs the command the arguments name (see <see cref="Cli"/>); returns its exit code.</summary>
    public static int Main(string[] args)
    {
        // Full-heap collections stay out of the battles (see QuietCollections).
        QuietCollections.Enter();
        return Cli.Run(args);
    }
}
