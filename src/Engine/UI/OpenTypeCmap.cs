using System.Buffers.Binary;

namespace Tumblewar.Engine;

/// <summary>Reads which characters an OpenType or TrueType font file maps to a glyph (its 'cmap' table).</summary>
public static class OpenTypeCmap
{
    /// <summary>The code points that <paramref name="path"/> maps to a real glyph, sorted; throws <see cref="InvalidDataException"/> naming the file when it is not a readable font.</summary>
    public static int[] ReadCodepoints(string path) => ReadFile(path, data => ReadCodepoints(data));

    /// <summary>Reads the font file at <paramref name="path"/> with <paramref name="read"/>; any fault becomes an <see cref="InvalidDataException"/> naming the file.</summary>
    internal static T ReadFile<T>(string path, Func<byte[], T> read)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (IOException ex)
        {
            throw new InvalidDataException($"font '{path}' cannot be read: {ex.Message}", ex);
        }
        try
        {
            return read(data);
        }
        catch (Exception ex) when (ex is InvalidDataException or ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            throw new InvalidDataException($"font '{path}' is damaged or not a single-face OpenType font: {ex.Message}", ex);
        }
    }

    /// <summary>The code points a font file's bytes map to a real glyph (glyph id not 0), sorted.</summary>
    public static int[] ReadCodepoints(ReadOnlySpan<byte> font)
    {
        var map = ReadGlyphMap(font);
        var result = new int[map.Count];
        map.Keys.CopyTo(result, 0);
        return result;
    }

    /// <summary>The glyph id of every code point a font file's bytes map to a real glyph (glyph id not 0), by code point.</summary>
    public static SortedDictionary<int, int> ReadGlyphMap(ReadOnlySpan<byte> font)
    {
        int cmap = Table(font, 0x636D6170);
        if (cmap < 0) throw new InvalidDataException("it has no 'cmap' table");
        int encodings = U16(font, cmap + 2);
        int best = -1, bestRank = -1;
        for (int i = 0; i < encodings; i++)
        {
            int rec = cmap + 4 + 8 * i;
            int platform = U16(font, rec), encoding = U16(font, rec + 2);
            int sub = cmap + (int)U32(font, rec + 4);
            int format = U16(font, sub);
            // Prefer the full-repertoire table (format 12), then the BMP table (format 4), of a Unicode encoding.
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            int rank = !unicode ? -1 : format == 12 ? 2 : format == 4 ? 1 : -1;
            if (rank > bestRank) { best = sub; bestRank = rank; }
        }
        if (best < 0) throw new InvalidDataException("its 'cmap' has no Unicode table of format 4 or 12");
        var map = new SortedDictionary<int, int>();
        if (bestRank == 2) ReadFormat12(font, best, map);
        else ReadFormat4(font, best, map);
        return map;
    }

    /// <summary>The offset of the table tagged <paramref name="tag"/> (four ASCII letters as a big-endian number), or -1; checks the font's signature.</summary>
    internal static int Table(ReadOnlySpan<byte> font, uint tag)
    {
        uint version = U32(font, 0);
        // 0x00010000 TrueType outlines, 'OTTO' CFF outlines; 'ttcf' collections must be subset to one face first.
        if (version != 0x00010000 && version != 0x4F54544F)
            throw new InvalidDataException(version == 0x74746366 ? "it is a font collection (.ttc)" : "unknown font signature");
        int numTables = U16(font, 4);
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + 16 * i;
            if (U32(font, rec) == tag) return (int)U32(font, rec + 8);
        }
        return -1;
    }

    static void ReadFormat12(ReadOnlySpan<byte> f, int at, SortedDictionary<int, int> map)
    {
        uint groups = U32(f, at + 12);
        for (uint g = 0; g < groups; g++)
        {
            int rec = at + 16 + (int)(12 * g);
            uint start = U32(f, rec), end = U32(f, rec + 4), glyph = U32(f, rec + 8);
            if (end < start || end > 0x10FFFF) throw new InvalidDataException("bad character range in 'cmap'");
            for (uint c = start; c <= end; c++)
                if (glyph + (c - start) != 0) map[(int)c] = (int)(glyph + (c - start));
        }
    }

    static void ReadFormat4(ReadOnlySpan<byte> f, int at, SortedDictionary<int, int> map)
    {
        int segCount = U16(f, at + 6) / 2;
        int ends = at + 14, starts = ends + 2 * segCount + 2, deltas = starts + 2 * segCount, ranges = deltas + 2 * segCount;
        for (int s = 0; s < segCount; s++)
        {
            int end = U16(f, ends + 2 * s), start = U16(f, starts + 2 * s);
            int delta = (short)U16(f, deltas + 2 * s);
            int rangeAt = ranges + 2 * s, rangeOffset = U16(f, rangeAt);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    int g = U16(f, rangeAt + rangeOffset + 2 * (c - start));
                    glyph = g == 0 ? 0 : (g + delta) & 0xFFFF;
                }
                if (glyph != 0) map[c] = glyph;
            }
        }
    }

    internal static ushort U16(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt16BigEndian(f.Slice(at, 2));

    internal static uint U32(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt32BigEndian(f.Slice(at, 4));
}
