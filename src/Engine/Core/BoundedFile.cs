namespace Tumblewar.Engine;

/// <summary>A file is larger than its reader allows.</summary>
public sealed class FileTooLargeException(string message) : IOException(message);

/// <summary>Reads a whole file, but never more than a set number of bytes (an endless device or a huge file stops at the bound).</summary>
public static class BoundedFile
{
    /// <summary>The file's bytes; <see cref="FileTooLargeException"/> when it holds more than <paramref name="maxBytes"/>.</summary>
    /// <remarks>The errors are those of opening a file (missing, a folder, no right to read, a bad name) and <see cref="FileTooLargeException"/>.</remarks>
    public static byte[] Read(string path, int maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
        // A device or a pipe has no length to ask: read until the bound is passed.
        if (fs.CanSeek && fs.Length > maxBytes) throw TooLarge(maxBytes);
        var buffer = new byte[Math.Min(maxBytes + 1L, fs.CanSeek ? fs.Length + 1 : 64 * 1024)];
        int filled = 0;
        while (true)
        {
            if (filled == buffer.Length)
            {
                if (buffer.Length > maxBytes) throw TooLarge(maxBytes);
                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1L, buffer.Length * 2L));
            }
            int n = fs.Read(buffer, filled, buffer.Length - filled);
            if (n == 0) break;
            filled += n;
            if (filled > maxBytes) throw TooLarge(maxBytes);
        }
        return filled == buffer.Length ? buffer : buffer[..filled];
    }

    static FileTooLargeException TooLarge(int maxBytes) => new($"the file is larger than {Size(maxBytes)}, the most this reader takes");

    /// <summary>A byte count as a person reads it (KiB or MiB when whole).</summary>
    public static string Size(long bytes) => bytes switch
    {
        >= 1 << 20 when bytes % (1 << 20) == 0 => $"{bytes >> 20} MiB",
        >= 1 << 10 when bytes % (1 << 10) == 0 => $"{bytes >> 10} KiB",
        _ => $"{bytes} bytes",
    };
}
