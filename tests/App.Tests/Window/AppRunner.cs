using System.Diagnostics;
using System.Text;

namespace Tumblewar.App.Tests.Window;

/// <summary>What a finished app run printed and returned.</summary>
public sealed record AppResult(int ExitCode, string Stdout, string Stderr)
{
    /// <inheritdoc/>
    public override string ToString() => $"exit {ExitCode}\n--- stdout ---\n{Stdout}\n--- stderr ---\n{Stderr}";
}

/// <summary>A running app process whose output is collected line by line.</summary>
public sealed class AppProcess : IDisposable
{
    readonly Process process;
    readonly StringBuilder stdout = new();
    readonly StringBuilder stderr = new();
    readonly List<string> lines = new();
    readonly object gate = new();

    internal AppProcess(ProcessStartInfo psi)
    {
        process = new Process { StartInfo = psi };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (gate) { stdout.AppendLine(e.Data); lines.Add(e.Data); Monitor.PulseAll(gate); }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (gate) stderr.AppendLine(e.Data);
        };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>Writes one line to the app's standard input (the <c>play --report</c> hook reads commands there).</summary>
    public void Send(string line)
    {
        process.StandardInput.Write(line + "\n");
        process.StandardInput.Flush();
    }

    /// <summary>True once the process has ended.</summary>
    public bool HasExited => process.HasExited;

    /// <summary>Standard output so far.</summary>
    public string Stdout { get { lock (gate) return stdout.ToString(); } }

    /// <summary>Standard error so far.</summary>
    public string Stderr { get { lock (gate) return stderr.ToString(); } }

    /// <summary>Lines of standard output so far.</summary>
    public IReadOnlyList<string> Lines { get { lock (gate) return lines.ToArray(); } }

    /// <summary>Waits until a line of standard output matches; fails with the output when it does not come in time.</summary>
    public string WaitForLine(Func<string, bool> match, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        int seen = 0;
        while (true)
        {
            bool exited = process.HasExited;
            // After the exit, one full wait flushes the remaining output before the last look.
            if (exited) process.WaitForExit();
            lock (gate)
            {
                for (; seen < lines.Count; seen++) if (match(lines[seen])) return lines[seen];
                var left = until - DateTime.UtcNow;
                if (exited || left <= TimeSpan.Zero)
                    throw new TimeoutException($"the app printed no matching line within {timeout.TotalSeconds:0.#} s (exited: {exited})\n--- stdout ---\n{stdout}\n--- stderr ---\n{stderr}");
                Monitor.Wait(gate, left < TimeSpan.FromMilliseconds(100) ? left : TimeSpan.FromMilliseconds(100));
            }
        }
    }

    /// <summary>Waits for the process to end; kills it and fails with its output when it takes longer than <paramref name="timeout"/>.</summary>
    public AppResult WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"the app did not finish within {timeout.TotalSeconds:0.#} s\n--- stdout ---\n{Stdout}\n--- stderr ---\n{Stderr}");
        }
        process.WaitForExit();
        return new AppResult(process.ExitCode, Stdout, Stderr);
    }

    bool disposed;

    /// <summary>Kills the process if it still runs (once; later calls do nothing).</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        process.Dispose();
    }
}

/// <summary>Runs the built game executable (the App's dll next to the tests) as a child process.</summary>
public static class AppRunner
{
    const string PrefsVariable = "TUMBLEWAR_PREFS";

    /// <summary>Longest a normal app run in a test may take.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(60);

    /// <summary>The App's dll, copied next to the test assembly by the project reference.</summary>
    public static string AppDll => Path.Combine(AppContext.BaseDirectory, "Tumblewar.dll");

    /// <summary>The dotnet host that runs the tests.</summary>
    public static string DotnetHost => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } p && File.Exists(p) ? p : "dotnet";

    /// <summary>
    /// Starts the app with <paramref name="args"/>; <paramref name="display"/> sets DISPLAY (null removes DISPLAY
    /// and WAYLAND_DISPLAY); <paramref name="env"/> adds or, with a null value, removes variables.
    /// </summary>
    public static AppProcess Start(IEnumerable<string> args, string? display, IReadOnlyDictionary<string, string?>? env = null)
    {
        var psi = new ProcessStartInfo(DotnetHost) { WorkingDirectory = AppContext.BaseDirectory };
        psi.ArgumentList.Add(AppDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Start(psi, display, env);
    }

    /// <summary>
    /// Starts the App's own launcher (the native executable that <c>dotnet run --project src/App</c> starts) with no
    /// arguments, from <paramref name="workingDirectory"/>, finding the runtime of the dotnet that runs the tests as
    /// <c>dotnet run</c> does.
    /// </summary>
    public static AppProcess StartLauncher(string workingDirectory, string? display, IReadOnlyDictionary<string, string?>? env = null)
    {
        var launcher = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Tumblewar.exe" : "Tumblewar");
        if (!File.Exists(launcher)) throw new FileNotFoundException("the App's launcher was not built next to the tests", launcher);
        var psi = new ProcessStartInfo(launcher) { WorkingDirectory = workingDirectory };
        var host = DotnetHost == "dotnet" ? XServer.FindOnPath("dotnet") : DotnetHost;
        if (host is not null)
        {
            var real = new FileInfo(host).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? host;
            psi.Environment["DOTNET_ROOT"] = Path.GetDirectoryName(real);
        }
        return Start(psi, display, env);
    }

    static AppProcess Start(ProcessStartInfo psi, string? display, IReadOnlyDictionary<string, string?>? env)
    {
        psi.UseShellExecute = false;
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.RedirectStandardInput = true;
        psi.StandardInputEncoding = new UTF8Encoding(false);
        psi.StandardOutputEncoding = Encoding.UTF8;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        // Every run gets fresh preferences of its own, never the user's file.
        psi.Environment[PrefsVariable] = Path.Combine(Path.GetTempPath(), $"tumblewar-test-prefs-{Guid.NewGuid():N}.json");
        if (display is null) psi.Environment.Remove("DISPLAY");
        else psi.Environment["DISPLAY"] = display;
        if (env is not null)
            foreach (var (k, v) in env)
                if (v is null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
        return new AppProcess(psi);
    }

    /// <summary>Runs the app to the end and returns what it printed.</summary>
    public static AppResult Run(IEnumerable<string> args, string? display, TimeSpan? timeout = null, IReadOnlyDictionary<string, string?>? env = null)
    {
        using var p = Start(args, display, env);
        return p.WaitForExit(timeout ?? DefaultTimeout);
    }
}

/// <summary>Injects mouse and key input into the X server with xdotool.</summary>
public static class XdoTool
{
    /// <summary>Runs xdotool with the arguments on <paramref name="display"/>; returns its standard output.</summary>
    public static string Run(string display, params string[] args)
    {
        var psi = new ProcessStartInfo(XServer.FindOnPath("xdotool") ?? "xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        var err = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(10000)) { p.Kill(); throw new TimeoutException("xdotool hung: " + string.Join(' ', args)); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed ({p.ExitCode}): {err}");
        return output;
    }

    /// <summary>The X window id of the game window (searched by its title).</summary>
    public static string FindWindow(string display, string title = "Tumblewar")
    {
        var ids = Run(display, "search", "--name", title).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (ids.Length == 0) throw new InvalidOperationException($"no window titled '{title}' on {display}");
        return ids[^1].Trim();
    }

    /// <summary>Moves the pointer to (x, y) in window pixels, origin top-left as X counts them.</summary>
    public static void MoveTo(string display, string window, int x, int y)
        => Run(display, "mousemove", "--window", window, x.ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// Clicks the left button at (x, y) in window pixels (origin top-left): press, 50 ms, release. A press and
    /// release inside one frame would be lost, because the window compares button states between frames.
    /// </summary>
    public static void Click(string display, string window, int x, int y)
    {
        MoveTo(display, window, x, y);
        Thread.Sleep(50);
        Run(display, "mousedown", "1");
        Thread.Sleep(50);
        Run(display, "mouseup", "1");
    }
}
