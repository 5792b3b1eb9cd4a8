using System.Runtime.InteropServices;

namespace Tumblewar.Engine.Raylib;

/// <summary>Silences the ALSA library's own error printing, which floods standard error when there is no sound card.</summary>
internal static unsafe partial class NativeNoise
{
    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged<IntPtr, int, IntPtr, int, IntPtr, void> handler);

    // The real handler is variadic; on the supported 64-bit ABIs a callee may ignore the trailing arguments.
    [UnmanagedCallersOnly]
    static void Ignore(IntPtr file, int line, IntPtr function, int err, IntPtr format) { }

    /// <summary>Installs a handler that drops ALSA's messages; does nothing where ALSA is absent.</summary>
    public static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            snd_lib_error_set_handler(&Ignore);
        }
        catch (DllNotFoundException)
        {
            // No ALSA on this machine: the sound library will not print through it either.
        }
        catch (EntryPointNotFoundException)
        {
            // An ALSA without the handler hook: its messages stay as they are.
        }
    }
}
