/*
 * Decodes PNG files to RGBA bytes and writes such bytes back as PNG, leaving only the zlib
 * compression to the library. Load walks the chunks, joins the compressed data, inflates it,
 * undoes each row's filter with the help of Paeth and widens the pixels to four bytes for the
 * indexer to read. Save goes the other way with unfiltered rows, and Chunk frames each part with
 * its length and the checksum from Crc32.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tumblewar.App.Tests.Window;

/// <summary>A decoded 8-bit RGB or RGBA PNG (enough for the game's screenshots).</summary>
public sealed class PngImage
{
    /// <summary>Width in pixels.</summary>
    public int Width { get; }
    /// <summary>Height in pixels.</summary>
    public int Height { get; }
    /// <summary>
    /// Four bytes a pixel in the order red, green, blue, alpha, rows from the top without padding.
    /// The constructor keeps the caller's array itself, so later changes to that array show in the
    /// image.
    /// </summary>
    readonly byte[] rgba;

    /// <summary>An image of <paramref name="w"/> by <paramref name="h"/> pixels from RGBA bytes, rows from the top.</summary>
    public PngImage(int w, int h, byte[] data) { Width = w; Height = h; rgba = data; }

    /// <summary>The pixel at (x, y), origin top-left.</summary>
    public (byte r, byte g, byte b, byte a) this[int x, int y]
    {
        get
        {
            // At width 1280, pixel (2, 1) starts at (1280 + 2) * 4 = 5128. Callers keep x below
            // Width, since a larger x lands in the following row.
            int i = (y * Width + x) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
        }
    }

    /// <summary>Reads a PNG file; fails clearly on kinds it does not handle.</summary>
    public static PngImage Load(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 8 || bytes[0] != 0x89 || bytes[1] != (byte)'P') throw new InvalidDataException($"'{path}' is not a PNG file");
        // The chunks begin after the 8-byte signature.
        int pos = 8, w = 0, h = 0, channels = 0;
        // A PNG may split one zlib stream over several IDAT chunks, so their bodies are joined
        // here before anything is inflated.
        using var idat = new MemoryStream();
        while (pos + 8 <= bytes.Length)
        {
            // The length counts the body alone, not the type or the checksum.
            int len = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(bytes, pos + 4, 4);
            var body = bytes.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                w = BinaryPrimitives.ReadInt32BigEndian(body);
                h = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                // Byte 8 of the header is the bit depth and byte 12 the interlace method. The row
                // arithmetic below relies on one byte per channel and on rows stored in order.
                if (body[8] != 8 || body[12] != 0) throw new InvalidDataException($"'{path}': only 8-bit, non-interlaced PNG is handled");
                // Colour type 2 is RGB and 6 is RGBA; palette and grey images end in the
                // exception.
                channels = body[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"'{path}': colour type {body[9]} is not handled") };
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            // The 12 bytes are the length, the type and the trailing checksum, four each.
            pos += 12 + len;
        }
        // Writing left the position at the end, where the inflater would find no data.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = w * channels;
        // Each row carries one filter byte before its pixels: 1280 by 720 in RGB gives (3840 + 1)
        // * 720 = 2765520 bytes.
        var raw = new byte[(stride + 1) * h];
        int read = 0;
        // A read may return less than asked for, so it repeats until the buffer is full or the
        // stream ends.
        while (read < raw.Length) { int n = z.Read(raw, read, raw.Length - read); if (n == 0) break; read += n; }
        if (read != raw.Length) throw new InvalidDataException($"'{path}': image data is short");
        var cur = new byte[stride];
        // Starts as zeros, which is what PNG prescribes for the row above the first. The buffers
        // swap after each row, so this one holds the decoded row above.
        var prev = new byte[stride];
        var outp = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            int f = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, cur, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // The neighbours are the same channel one pixel left (a), above (b) and above left
                // (c), with 0 outside the image. They must be decoded values, hence the
                // left-to-right order.
                int a = i >= channels ? cur[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                int p = f switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"'{path}': bad row filter {f}"),
                };
                // Filters add modulo 256, and the cast keeps the low eight bits: 200 + 100 becomes
                // 44.
                cur[i] = (byte)(cur[i] + p);
            }
            for (int x = 0; x < w; x++)
            {
                int o = (y * w + x) * 4;
                outp[o] = cur[x * channels];
                outp[o + 1] = cur[x * channels + 1];
                outp[o + 2] = cur[x * channels + 2];
                outp[o + 3] = channels == 4 ? cur[x * channels + 3] : (byte)255;
            }
            (prev, cur) = (cur, prev);
        }
        return new PngImage(w, h, outp);
    }

    /// <summary>Writes the image as an 8-bit RGBA PNG (rows unfiltered), so a test's picture can be opened.</summary>
    public void Save(string path)
    {
        using var file = File.Create(path);
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Height);
        header[8] = 8;
        // Colour type 6 is RGBA. The three bytes left at zero select deflate, the standard row
        // filters and no interlacing.
        header[9] = 6;
        Chunk(file, "IHDR", header);
        using var packed = new MemoryStream();
        // Disposing the compressor writes its last bytes, so this block must close before the
        // packed data is read; leaveOpen keeps the memory stream usable afterwards.
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
            for (int y = 0; y < Height; y++)
            {
                // Filter type 0, so the row's bytes follow as they are.
                z.WriteByte(0);
                z.Write(rgba, y * Width * 4, Width * 4);
            }
        Chunk(file, "IDAT", packed.ToArray());
        Chunk(file, "IEND", []);
    }

    static void Chunk(Stream s, string type, byte[] body)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        s.Write(head);
        s.Write(body);
        var crc = new byte[4];
        // The checksum covers the type and the body but not the length. The first call's result
        // seeds the second, and the inversion comes once, at the end.
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(Crc32(0xFFFFFFFFu, head.AsSpan(4)), body) ^ 0xFFFFFFFFu);
        s.Write(crc);
    }

    // The CRC-32 that PNG chunks carry (polynomial 0xEDB88320), bit by bit: pictures are written once per test.
    static uint Crc32(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return crc;
    }

    static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b =
        // 20, c = 15 the estimate is 15, so c wins.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
