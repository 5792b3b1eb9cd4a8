namespace Tumblewar.App;

/// <summary>Entry point: plays the game (default), or runs the headless battle runner or the benchmarks.</summary>
public static class Program
{
    /// <summary>Runs the command named by the first argument.</summary>
    public static int Main(string[] args)
    {
        var cmd = args.Length > 0 ? args[0] : "play";
        switch (cmd)
        {
            case "play":
                Console.Error.WriteLine("the game window is not built yet");
                return 2;
            default:
                Console.Error.WriteLine($"unknown command '{cmd}'; use: play | sim BATTLE.json | bench");
                return 2;
        }
    }
}
