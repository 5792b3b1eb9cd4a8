using Tumblewar.Engine;
using Tumblewar.Engine.Raylib;

namespace Tumblewar.App;

/// <summary>Opens the game window on an engine and runs a scene set-up in it.</summary>
public static class GameWindow
{
    /// <summary>Exit code when no display is available.</summary>
    public const int NoDisplayExitCode = 2;

    /// <summary>
    /// Checks for a display, creates the engine (unless given), opens the window, runs <paramref name="setup"/>
    /// (register and load scenes here) and runs frames until the window closes; returns the exit code.
    /// A benchmark passes its own <paramref name="window"/> to read the frame's parts from it.
    /// </summary>
    public static int Run(Action<GameEngine> setup, WindowOptions options, GameEngine? engine = null, RaylibWindow? window = null)
    {
        var problem = DisplayCheck.Problem();
        if (problem is not null)
        {
            Console.Error.WriteLine(problem);
            return NoDisplayExitCode;
        }
        var own = engine is null;
        engine ??= new GameEngine(Preferences.InMemory(), new DesktopDevice(Environment.TickCount));
        try
        {
            // The interface draws over the scene and its post-processing, below any other overlay.
            if (!options.Overlays.Exists(o => o is UiRenderer))
            {
                try
                {
                    options.Overlays.Insert(0, new UiRenderer());
                }
                catch (InvalidDataException e)
                {
                    Console.Error.WriteLine(e.Message);
                    return 1;
                }
            }
            return (window ?? new RaylibWindow()).Run(engine, options, setup);
        }
        finally
        {
            if (own) engine.Dispose();
        }
    }
}
