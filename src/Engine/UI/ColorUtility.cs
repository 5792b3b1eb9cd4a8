/*
 * Converts colours to and from HTML text. Parsing sends text without a leading '#' to a fixed name
 * table, and turns the rest into digit values through HexDigit, after which the digit count
 * selects the layout. Formatting goes the other way through ToByte, so channels outside 0..1 are
 * clamped and the text holds 8 bits per channel. Nothing here changes after start-up, and bad
 * input is reported by the return value.
 */
using System.Globalization;

namespace Tumblewar.Engine;

/// <summary>Conversions between colours and their HTML notation.</summary>
public static class ColorUtility
{
    /// <summary>
    /// Lookup ignores case but not spaces. These values differ from some Color properties of the
    /// same name: "green" is 128/255 green here while "lime" is full green, and "yellow" has no
    /// blue.
    /// </summary>
    static readonly Dictionary<string, Color> names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = new(1, 0, 0),
        ["cyan"] = new(0, 1, 1),
        ["aqua"] = new(0, 1, 1),
        ["blue"] = new(0, 0, 1),
        ["darkblue"] = new(0, 0, 160f / 255f),
        ["lightblue"] = new(173f / 255f, 216f / 255f, 230f / 255f),
        ["purple"] = new(128f / 255f, 0, 128f / 255f),
        ["yellow"] = new(1, 1, 0),
        ["lime"] = new(0, 1, 0),
        ["fuchsia"] = new(1, 0, 1),
        ["magenta"] = new(1, 0, 1),
        ["white"] = new(1, 1, 1),
        ["silver"] = new(192f / 255f, 192f / 255f, 192f / 255f),
        ["grey"] = new(128f / 255f, 128f / 255f, 128f / 255f),
        ["gray"] = new(128f / 255f, 128f / 255f, 128f / 255f),
        ["black"] = new(0, 0, 0),
        ["orange"] = new(1, 165f / 255f, 0),
        ["brown"] = new(165f / 255f, 42f / 255f, 42f / 255f),
        ["maroon"] = new(128f / 255f, 0, 0),
        ["green"] = new(0, 128f / 255f, 0),
        ["olive"] = new(128f / 255f, 128f / 255f, 0),
        ["navy"] = new(0, 0, 128f / 255f),
        ["teal"] = new(0, 128f / 255f, 128f / 255f),
    };

    /// <summary>
    /// Parses "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" (hex digits, any case) or a basic colour name
    /// ("red", "white", "orange"...). Returns false and <see cref="Color.clear"/> on anything else.
    /// </summary>
    public static bool TryParseHtmlString(string? html, out Color color)
    {
        // Set first so that every early return below leaves the result clear.
        color = Color.clear;
        if (string.IsNullOrEmpty(html)) return false;
        if (html[0] != '#')
        {
            if (!names.TryGetValue(html, out var named)) return false;
            color = named;
            return true;
        }
        var hex = html.AsSpan(1);
        Span<int> v = stackalloc int[8];
        // Stops at eight digits to stay inside the buffer; longer text is then rejected by its
        // length in the switch.
        for (int i = 0; i < hex.Length && i < 8; i++)
        {
            int d = HexDigit(hex[i]);
            if (d < 0) return false;
            v[i] = d;
        }
        switch (hex.Length)
        {
            case 3:
            case 4:
                // Short forms repeat each digit: "#F80" is "#FF8800".
                color = new(v[0] * 17 / 255f, v[1] * 17 / 255f, v[2] * 17 / 255f, hex.Length == 4 ? v[3] * 17 / 255f : 1f);
                return true;
            case 6:
            case 8:
                // Two digits form one byte, high digit first: in "#FFA500" the green pair A5 gives
                // 10 * 16 + 5 = 165, the same as "orange". Without an alpha pair the colour is
                // opaque.
                color = new((v[0] * 16 + v[1]) / 255f, (v[2] * 16 + v[3]) / 255f, (v[4] * 16 + v[5]) / 255f,
                    hex.Length == 8 ? (v[6] * 16 + v[7]) / 255f : 1f);
                return true;
            // Reached by a lone "#" too, as its digit count is 0.
            default:
                return false;
        }
    }

    /// <summary>"RRGGBB" (upper-case hex, no '#') of a colour.</summary>
    public static string ToHtmlStringRGB(Color c) => string.Create(CultureInfo.InvariantCulture, $"{ToByte(c.r):X2}{ToByte(c.g):X2}{ToByte(c.b):X2}");

    /// <summary>"RRGGBBAA" (upper-case hex, no '#') of a colour.</summary>
    public static string ToHtmlStringRGBA(Color c) => ToHtmlStringRGB(c) + ToByte(c.a).ToString("X2", CultureInfo.InvariantCulture);

    /// <summary>A channel 0..1 as a byte 0..255 (clamped, rounded).</summary>
    public static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>
    /// Returns -1 for a non-digit, since 0 is a valid digit value.
    /// </summary>
    static int HexDigit(char ch) => ch switch
    {
        >= '0' and <= '9' => ch - '0',
        >= 'a' and <= 'f' => ch - 'a' + 10,
        >= 'A' and <= 'F' => ch - 'A' + 10,
        _ => -1,
    };
}
