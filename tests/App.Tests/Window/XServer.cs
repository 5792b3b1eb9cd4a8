using System.Diagnostics;

namespace Tumblewar.App.Tests.Window;

/// <summary>
/// The X server the window tests draw on: a private Xvfb (1280x720x24) started once per test run on a free
/// display number, or the caller's DISPLAY when Xvfb is not installed. Stopped when the test process ends.
/// </summary>
public static class XServer
{
    static readonly object gate = new();
    static Process? xvfb;
    static string? display;

    /// <summary>Why no X server can be had (null when one can); decided without starting anything.</summary>
    public static string? UnavailableReason
    {
        get
        {
            if (FindOnPath("Xvfb") is not null) return null;
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
            return "no X server: Xvfb is not installed (apt-get install xvfb xauth) and DISPLAY is not set";
        }
    }

    /// <summary>True when xdotool is installed (input injection tests need it).</summary>
    public static bool HasXdotool => FindOnPath("xdotool") is not null;

    /// <summary>The display name (":N") of the server, starting Xvfb on first use.</summary>
    public static string Display
    {
        get
        {
            lock (gate)
            {
                if (display is not null) return display;
                var exe = FindOnPath("Xvfb");
                if (exe is null)
                {
                    display = Environment.GetEnvironmentVariable("DISPLAY")
                        ?? throw new InvalidOperationException(UnavailableReason);
                    return display;
                }
                display = StartXvfb(exe);
                AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
                return display;
            }
        }
    }

    static string StartXvfb(string exe)
    {
        var errors = new List<string>();
        for (int n = 91 + Environment.ProcessId % 50; n < 400; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            // -noreset: the server otherwise resets whenever its last client leaves, and on a loaded machine the next
            // test's window could come in the middle of that and find no server to talk to.
            foreach (var a in new[] { $":{n}", "-screen", "0", "1280x720x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var sw = Stopwatch.StartNew();
            while (sw.ElapsedMilliseconds < 5000 && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(20);
            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                xvfb = p;
                return $":{n}";
            }
            // Another run took this number at the same moment, or the server failed: try the next one.
            errors.Add($":{n} exited={p.HasExited}");
            if (!p.HasExited) p.Kill();
            p.Dispose();
            if (errors.Count >= 5) break;
        }
        throw new InvalidOperationException("Xvfb is installed but no server could be started: " + string.Join(", ", errors));
    }

    static void Stop()
    {
        lock (gate)
        {
            if (xvfb is { HasExited: false }) xvfb.Kill();
            xvfb?.Dispose();
            xvfb = null;
        }
    }

    /// <summary>The full path of an executable found on PATH, or null.</summary>
    public static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var f = Path.Combine(dir, name);
            if (File.Exists(f)) return f;
        }
        return null;
    }
}

/// <summary>A fact that needs an X server; skipped, with the reason shown, when none can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    /// <summary>Sets the skip reason when no X server can be had.</summary>
    public WindowFactAttribute()
    {
        if (XServer.UnavailableReason is { } why) Skip = why;
    }
}

/// <summary>A theory that needs an X server; skipped, with the reason shown, when none can be had.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    /// <summary>Sets the skip reason when no X server can be had.</summary>
    public WindowTheoryAttribute()
    {
        if (XServer.UnavailableReason is { } why) Skip = why;
    }
}

/// <summary>A fact that needs an X server and xdotool; skipped, with the reason shown, when either is missing.</summary>
public sealed class InputFactAttribute : FactAttribute
{
    /// <summary>Sets the skip reason when no X server or no xdotool can be had.</summary>
    public InputFactAttribute()
    {
        if (XServer.UnavailableReason is { } why) Skip = why;
        else if (!XServer.HasXdotool) Skip = "xdotool is not installed (apt-get install xdotool)";
    }
}

/// <summary>Class fixture for window tests: makes sure the X server runs before the first test of the class.</summary>
public sealed class XvfbFixture
{
    /// <summary>The display the tests' app processes use, or null when none can be had.</summary>
    public string? Display { get; } = XServer.UnavailableReason is null ? XServer.Display : null;
}

/// <summary>
/// The test classes that draw on the shared X server run one after another: a window of one test would
/// otherwise cover another's and receive its clicks, and one test's pointer moves would land in another.
/// </summary>
[CollectionDefinition(Name)]
public sealed class XServerCollection : ICollectionFixture<XvfbFixture>
{
    /// <summary>The collection's name.</summary>
    public const string Name = "X server";
}
