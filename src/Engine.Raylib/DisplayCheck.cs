using System.Runtime.InteropServices;

namespace Tumblewar.Engine.Raylib;

/// <summary>Finds out, without touching the window library, whether a window can be opened.</summary>
public static partial class DisplayCheck
{
    /// <summary>The command that runs the game on a virtual screen.</summary>
    public const string XvfbHint = "xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet run --project src/App";

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>Null when a display can be reached, otherwise a message saying what is missing and how to run on a virtual screen.</summary>
    public static string? Problem()
    {
        // The native window library crashes the process (it cannot be caught) when it finds no display.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            var why = string.IsNullOrEmpty(wayland)
                ? "no display is set (neither DISPLAY nor WAYLAND_DISPLAY)"
                : $"WAYLAND_DISPLAY is set but DISPLAY is not, and the window needs an X11 display (XWayland)";
            return $"Tumblewar needs a display to open its window: {why}. "
                + $"To run without a screen, start it on a virtual X server: {XvfbHint}";
        }
        try
        {
            var d = XOpenDisplay(display);
            if (d == IntPtr.Zero)
                return $"Tumblewar needs a display to open its window: the display DISPLAY={display} cannot be reached. "
                    + $"To run without a screen, start it on a virtual X server: {XvfbHint}";
            XCloseDisplay(d);
            return null;
        }
        catch (DllNotFoundException)
        {
            return "Tumblewar needs the X11 client library (libX11.so.6) to open its window; install it "
                + "(on Debian: apt-get install libx11-6), or run on a virtual X server: " + XvfbHint;
        }
    }
}
