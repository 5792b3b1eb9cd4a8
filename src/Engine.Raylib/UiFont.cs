using Raylib_cs;
using Tumblewar.Engine;
using RImage = Raylib_cs.Image;

namespace Tumblewar.Engine.Raylib;

/// <summary>
/// The interface font rasterised by raylib at the pixel sizes the interface asks for, one atlas per size.
/// Glyphs are packed into the atlas here rather than by raylib, whose packer can under-size the atlas
/// and leave glyphs unplaced; every atlas is checked after loading.
/// </summary>
public sealed unsafe class UiFont : IDisposable
{
    const int Padding = 2;

    readonly byte[] file;
    readonly int[] codepoints;
    readonly Dictionary<int, Font> bySize = new();

    /// <summary>The font file.</summary>
    public string Path { get; }

    /// <summary>Every character the font maps, which every atlas holds.</summary>
    public IReadOnlyList<int> Codepoints => codepoints;

    /// <summary>The default location of the interface font beside the executable.</summary>
    public static string DefaultPath => System.IO.Path.Combine(AppContext.BaseDirectory, "content", "fonts", "tumblewar-cjk.otf");

    /// <summary>Reads the font file and its character map; throws <see cref="InvalidDataException"/> naming the file when it is missing or damaged.</summary>
    public UiFont(string path)
    {
        Path = path;
        if (!File.Exists(path)) throw new InvalidDataException($"interface font '{path}' is missing (tools/make-font-subset.sh makes it)");
        file = File.ReadAllBytes(path);
        codepoints = OpenTypeCmap.ReadCodepoints(path);
        if (codepoints.Length == 0) throw new InvalidDataException($"interface font '{path}' maps no characters");
    }

    /// <summary>The atlas for glyphs of <paramref name="pixelSize"/> pixels, rasterised on first use (needs a window).</summary>
    public Font Get(int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 6, 256);
        if (bySize.TryGetValue(pixelSize, out var f)) return f;
        f = Load(pixelSize);
        bySize[pixelSize] = f;
        return f;
    }

    Font Load(int size)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
            glyphs = Raylib_cs.Raylib.LoadFontData(data, file.Length, size, cps, codepoints.Length, FontType.Default);
        if (glyphs is null) throw new InvalidDataException($"interface font '{Path}': raylib could not rasterise it at {size} px");
        int n = codepoints.Length;

        // Shelf packing into a square power-of-two atlas, grown until everything fits.
        long area = 0;
        for (int i = 0; i < n; i++) area += (long)(glyphs[i].Image.Width + 2 * Padding) * (size + 2 * Padding);
        int side = 64;
        while ((long)side * side < area * 5 / 4) side *= 2;
        var rects = new Rectangle[n];
        while (!Pack(glyphs, n, size, side, rects)) side *= 2;

        // Gray-and-alpha texels: white ink whose alpha is the glyph coverage, as raylib's own atlases are.
        int bytes = side * side * 2;
        byte* atlas = (byte*)Raylib_cs.Raylib.MemAlloc((uint)bytes);
        new Span<byte>(atlas, bytes).Clear();
        for (int p = 0; p < bytes; p += 2) atlas[p] = 255;
        for (int i = 0; i < n; i++)
        {
            var img = glyphs[i].Image;
            if (img.Data is null || img.Format != PixelFormat.UncompressedGrayscale) continue;
            byte* src = (byte*)img.Data;
            int x0 = (int)rects[i].X, y0 = (int)rects[i].Y;
            for (int y = 0; y < img.Height; y++)
                for (int x = 0; x < img.Width; x++)
                    atlas[((y0 + y) * side + x0 + x) * 2 + 1] = src[y * img.Width + x];
        }
        var image = new RImage { Data = atlas, Width = side, Height = side, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        var texture = Raylib_cs.Raylib.LoadTextureFromImage(image);
        Raylib_cs.Raylib.UnloadImage(image);
        Raylib_cs.Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);

        var recs = (Rectangle*)Raylib_cs.Raylib.MemAlloc((uint)(n * sizeof(Rectangle)));
        for (int i = 0; i < n; i++) recs[i] = rects[i];
        var font = new Font { BaseSize = size, GlyphCount = n, GlyphPadding = Padding, Texture = texture, Recs = recs, Glyphs = glyphs };
        var problem = Check(font);
        for (int i = 0; i < n && problem is null; i++)
        {
            // Every requested character must come back, in order, with ink unless it is a space.
            if (glyphs[i].Value != codepoints[i]) problem = $"glyph {i} is U+{glyphs[i].Value:X4}, expected U+{codepoints[i]:X4}";
            else if (glyphs[i].Image.Data is null && !char.IsWhiteSpace((char)codepoints[i])) problem = $"U+{codepoints[i]:X4} has no glyph image";
        }
        if (problem is not null)
        {
            Raylib_cs.Raylib.UnloadFont(font);
            throw new InvalidDataException($"interface font '{Path}' at {size} px: {problem}");
        }
        return font;
    }

    static bool Pack(GlyphInfo* glyphs, int n, int size, int side, Rectangle[] rects)
    {
        int x = Padding, y = Padding, rowH = 0;
        for (int i = 0; i < n; i++)
        {
            int w = glyphs[i].Image.Width, h = glyphs[i].Image.Height;
            if (x + w + Padding > side)
            {
                x = Padding;
                y += rowH + 2 * Padding;
                rowH = 0;
            }
            if (y + h + Padding > side || w + 2 * Padding > side) return false;
            rects[i] = new Rectangle(x, y, w, h);
            x += w + 2 * Padding;
            rowH = Math.Max(rowH, h);
        }
        return true;
    }

    /// <summary>Null when every glyph of <paramref name="font"/> has a non-empty place inside its atlas, else what is wrong.</summary>
    public static string? Check(Font font)
    {
        if (font.Texture.Id == 0) return "no atlas texture";
        if (font.Texture.Id == Raylib_cs.Raylib.GetFontDefault().Texture.Id) return "raylib fell back to its built-in font";
        if (font.Recs is null || font.Glyphs is null) return "no glyph table";
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var r = font.Recs[i];
            if (r.Width <= 0 || r.Height <= 0 || r.X < 0 || r.Y < 0 || r.X + r.Width > font.Texture.Width || r.Y + r.Height > font.Texture.Height)
                return $"glyph U+{font.Glyphs[i].Value:X4} has no place in the atlas ({r.X}, {r.Y}, {r.Width} x {r.Height})";
        }
        return null;
    }

    /// <summary>Horizontal advance of <paramref name="codepoint"/> at <paramref name="pixelSize"/> in a font loaded at its base size.</summary>
    public static float Advance(Font font, int codepoint, float pixelSize)
    {
        int index = Raylib_cs.Raylib.GetGlyphIndex(font, codepoint);
        float k = pixelSize / font.BaseSize;
        int adv = font.Glyphs[index].AdvanceX;
        return (adv == 0 ? font.Recs[index].Width : adv) * k;
    }

    /// <summary>Releases every atlas.</summary>
    public void Dispose()
    {
        foreach (var f in bySize.Values) Raylib_cs.Raylib.UnloadFont(f);
        bySize.Clear();
    }
}
