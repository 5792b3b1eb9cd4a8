using System.Runtime.InteropServices;

namespace Tumblewar.Engine.Raylib;

/// <summary>
/// Gives the software rasteriser's worker threads ("llvmpipe-N") of this process a lower scheduling priority than
/// the window's thread. The ground is handed to them while the window's thread goes on submitting (which on that
/// rasteriser also shades vertices and sorts triangles into tiles): with one worker per core they would otherwise
/// take its core from it, and the frame waits for the submission, not for them.
/// </summary>
internal static class RasteriserPriority
{
    /// <summary>How much nicer than the window's thread the workers run (a nice-5 thread gets a third of a core shared with a nice-0 one).</summary>
    public const int Nice = 5;

    /// <summary>
    /// Lowers every rasteriser worker thread not yet lowered; returns null, or what failed. Threads of other
    /// drivers, and systems without per-thread priorities, are left as they are.
    /// </summary>
    public static string? LowerWorkers()
    {
        if (!OperatingSystem.IsLinux() || !Directory.Exists("/proc/self/task")) return null;
        foreach (var dir in Directory.EnumerateDirectories("/proc/self/task"))
        {
            string comm;
            try
            {
                comm = File.ReadAllText(Path.Combine(dir, "comm"));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A thread that ended while the folder was read has nothing to lower.
                continue;
            }
            if (!comm.StartsWith("llvmpipe", StringComparison.Ordinal) || !int.TryParse(Path.GetFileName(dir), out int tid)) continue;
            if (setpriority(PrioProcess, (uint)tid, Nice) != 0)
                return $"could not lower the priority of rasteriser thread {tid} (error {Marshal.GetLastPInvokeError()})";
        }
        return null;
    }

    const int PrioProcess = 0;

    [DllImport("libc", SetLastError = true)]
    static extern int setpriority(int which, uint who, int prio);
}
