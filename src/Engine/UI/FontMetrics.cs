namespace Tumblewar.Engine;

/// <summary>
/// Horizontal advances of an OpenType font's characters, read from its 'cmap', 'hhea' and 'hmtx' tables,
/// so a text's width can be known without a window. Sizes follow the window's rasteriser: a font of n
/// pixels scales the font's ascender-to-descender height to n pixels, and each advance is cut to whole
/// pixels at the size the glyphs were rasterised at.
/// </summary>
public sealed class FontMetrics
{
    readonly Dictionary<int, int> glyphOf;
    readonly ushort[] advances;
    readonly float height;

    FontMetrics(Dictionary<int, int> glyphOf, ushort[] advances, float height)
    {
        this.glyphOf = glyphOf;
        this.advances = advances;
        this.height = height;
    }

    /// <summary>Reads the font at <paramref name="path"/>; throws <see cref="InvalidDataException"/> naming the file when it is not a readable font.</summary>
    public static FontMetrics Load(string path) => OpenTypeCmap.ReadFile(path, data => Read(data));

    /// <summary>Reads a font file's bytes.</summary>
    public static FontMetrics Read(ReadOnlySpan<byte> font)
    {
        var map = new Dictionary<int, int>(OpenTypeCmap.ReadGlyphMap(font));
        int hhea = OpenTypeCmap.Table(font, 0x68686561), hmtx = OpenTypeCmap.Table(font, 0x686D7478);
        if (hhea < 0 || hmtx < 0) throw new InvalidDataException("it has no 'hhea' or 'hmtx' table");
        short ascender = (short)OpenTypeCmap.U16(font, hhea + 4), descender = (short)OpenTypeCmap.U16(font, hhea + 6);
        int count = OpenTypeCmap.U16(font, hhea + 34);
        if (count == 0 || ascender - descender <= 0) throw new InvalidDataException("its 'hhea' table is empty");
        var advances = new ushort[count];
        for (int i = 0; i < count; i++) advances[i] = OpenTypeCmap.U16(font, hmtx + 4 * i);
        return new FontMetrics(map, advances, ascender - descender);
    }

    /// <summary>True when the font has a glyph for <paramref name="c"/>.</summary>
    public bool Has(char c) => glyphOf.ContainsKey(c);

    /// <summary>The advance of <paramref name="c"/> drawn at <paramref name="pixelSize"/> pixels (0 for a character the font lacks).</summary>
    public float Advance(char c, float pixelSize)
    {
        if (!glyphOf.TryGetValue(c, out var glyph)) return 0f;
        // Metrics past the last long entry repeat its advance.
        int units = advances[Math.Min(glyph, advances.Length - 1)];
        float baseSize = Math.Clamp(MathF.Round(pixelSize), 6f, 256f);
        return MathF.Floor(units * baseSize / height) * pixelSize / baseSize;
    }
}
