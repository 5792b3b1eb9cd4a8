using System.Globalization;
using System.Text;

namespace Tumblewar.Engine;

/// <summary>
/// Puts text that came from outside (a file, a variable, an argument) into a one-line message: control
/// characters, lone surrogates and line or direction marks are shown as escapes, and a long text is cut,
/// so a bad name can neither break the line nor fill the screen.
/// </summary>
public static class MessageText
{
    /// <summary>How many characters of a name a message shows before it cuts.</summary>
    public const int NameLength = 60;

    /// <summary>How many characters of a file path a message shows before it cuts.</summary>
    public const int PathLength = 200;

    /// <summary>The text as it can stand in a message, cut after <paramref name="max"/> characters with a note of its full length.</summary>
    public static string Show(string text, int max = NameLength)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (max < 1) throw new ArgumentOutOfRangeException(nameof(max), max, "at least one character must show");
        if (text.Length <= max && !NeedsEscape(text)) return text;
        var sb = new StringBuilder(Math.Min(text.Length, max) + 32);
        int shown = 0, i = 0;
        for (; i < text.Length && shown < max; i++, shown++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                // A pair is one character; it is never split by the cut.
                sb.Append(c).Append(text[++i]);
            }
            else if (MustEscape(c)) Escape(sb, c);
            else sb.Append(c);
        }
        if (i < text.Length) sb.Append(CultureInfo.InvariantCulture, $"… ({text.Length} characters in all)");
        return sb.ToString();
    }

    /// <summary>The text in single quotes, as <see cref="Show"/> gives it.</summary>
    public static string Quote(string text, int max = NameLength) => "'" + Show(text, max) + "'";

    /// <summary>A file path as it can stand in a message.</summary>
    public static string ShowPath(string path) => Show(path, PathLength);

    static bool NeedsEscape(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { i++; continue; }
            if (MustEscape(c)) return true;
        }
        return false;
    }

    // Control characters (C0, DEL, C1), a surrogate without its partner, and the marks that break a line or turn its
    // direction round (a name could otherwise make the rest of the message read backwards).
    static bool MustEscape(char c) =>
        c < ' ' || (c >= '\u007f' && c <= '\u009f') || char.IsSurrogate(c)
        || c is '\u2028' or '\u2029' or '\u200e' or '\u200f' or '\ufeff' || (c >= '\u202a' && c <= '\u202e') || (c >= '\u2066' && c <= '\u2069');

    static void Escape(StringBuilder sb, char c)
    {
        switch (c)
        {
            case '\n': sb.Append("\\n"); break;
            case '\r': sb.Append("\\r"); break;
            case '\t': sb.Append("\\t"); break;
            default: sb.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}"); break;
        }
    }
}
