using System.Globalization;
using System.Numerics;

namespace Tumblewar.Engine;

/// <summary>A colour with red, green, blue and alpha in 0..1.</summary>
public struct Color : IEquatable<Color>
{
    /// <summary>Red.</summary>
    public float r;
    /// <summary>Green.</summary>
    public float g;
    /// <summary>Blue.</summary>
    public float b;
    /// <summary>Alpha (1 is opaque).</summary>
    public float a;

    /// <summary>Creates a colour from its four channels.</summary>
    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    /// <summary>Opaque white.</summary>
    public static Color white => new(1, 1, 1);
    /// <summary>Opaque black.</summary>
    public static Color black => new(0, 0, 0);
    /// <summary>Opaque red.</summary>
    public static Color red => new(1, 0, 0);
    /// <summary>Opaque green.</summary>
    public static Color green => new(0, 1, 0);
    /// <summary>Opaque blue.</summary>
    public static Color blue => new(0, 0, 1);
    /// <summary>Opaque yellow (1, 0.92, 0.016).</summary>
    public static Color yellow => new(1, 235f / 255f, 4f / 255f);
    /// <summary>Opaque cyan.</summary>
    public static Color cyan => new(0, 1, 1);
    /// <summary>Opaque magenta.</summary>
    public static Color magenta => new(1, 0, 1);
    /// <summary>Opaque mid grey.</summary>
    public static Color gray => new(0.5f, 0.5f, 0.5f);
    /// <summary>Opaque mid grey.</summary>
    public static Color grey => gray;
    /// <summary>Fully transparent black.</summary>
    public static Color clear => new(0, 0, 0, 0);

    /// <summary>Channel-wise product (tinting).</summary>
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);

    /// <summary>Every channel scaled by <paramref name="k"/>.</summary>
    public static Color operator *(Color x, float k) => new(x.r * k, x.g * k, x.b * k, x.a * k);

    /// <summary>Channel-wise sum.</summary>
    public static Color operator +(Color x, Color y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);

    /// <summary>Channel-wise difference.</summary>
    public static Color operator -(Color x, Color y) => new(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a);

    /// <summary>Exact channel equality.</summary>
    public static bool operator ==(Color x, Color y) => x.Equals(y);

    /// <summary>Exact channel inequality.</summary>
    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    /// <summary>Blend from <paramref name="x"/> to <paramref name="y"/> by <paramref name="t"/> clamped to 0..1.</summary>
    public static Color Lerp(Color x, Color y, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    /// <summary>The same colour with another alpha.</summary>
    public readonly Color WithAlpha(float alpha) => new(r, g, b, alpha);

    /// <summary>The channels as a vector (r, g, b, a).</summary>
    public readonly Vector4 ToVector4() => new(r, g, b, a);

    /// <summary>Channel as a byte 0..255 (clamped, rounded).</summary>
    public static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <inheritdoc/>
    public readonly bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;

    /// <inheritdoc/>
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);

    /// <inheritdoc/>
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    /// <inheritdoc/>
    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"RGBA({r:0.000}, {g:0.000}, {b:0.000}, {a:0.000})");
}

/// <summary>Conversions between colours and their HTML notation.</summary>
public static class ColorUtility
{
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
                color = new((v[0] * 16 + v[1]) / 255f, (v[2] * 16 + v[3]) / 255f, (v[4] * 16 + v[5]) / 255f,
                    hex.Length == 8 ? (v[6] * 16 + v[7]) / 255f : 1f);
                return true;
            default:
                return false;
        }
    }

    /// <summary>"RRGGBB" (upper-case hex, no '#') of a colour.</summary>
    public static string ToHtmlStringRGB(Color c) => string.Create(CultureInfo.InvariantCulture, $"{Color.ToByte(c.r):X2}{Color.ToByte(c.g):X2}{Color.ToByte(c.b):X2}");

    /// <summary>"RRGGBBAA" (upper-case hex, no '#') of a colour.</summary>
    public static string ToHtmlStringRGBA(Color c) => ToHtmlStringRGB(c) + Color.ToByte(c.a).ToString("X2", CultureInfo.InvariantCulture);

    static int HexDigit(char ch) => ch switch
    {
        >= '0' and <= '9' => ch - '0',
        >= 'a' and <= 'f' => ch - 'a' + 10,
        >= 'A' and <= 'F' => ch - 'A' + 10,
        _ => -1,
    };
}
