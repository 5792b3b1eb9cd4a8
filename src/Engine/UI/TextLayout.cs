namespace Tumblewar.Engine;

/// <summary>Line breaking for interface texts, independent of how glyphs are measured.</summary>
public static class TextLayout
{
    /// <summary>
    /// Splits <paramref name="text"/> into lines no wider than <paramref name="maxWidth"/> (when
    /// <paramref name="wrap"/>), breaking after spaces, or beside a CJK ideograph or full-width sign;
    /// a word wider than the line breaks inside. "\n" always breaks. <paramref name="advance"/> gives
    /// the width of one character. Trailing spaces of a broken line are dropped.
    /// </summary>
    public static void Wrap(string text, float maxWidth, bool wrap, Func<char, float> advance, List<string> lines)
    {
        lines.Clear();
        int p = 0;
        while (true)
        {
            int nl = text.IndexOf('\n', p);
            int end = nl < 0 ? text.Length : nl;
            int e2 = end > p && text[end - 1] == '\r' ? end - 1 : end;
            if (wrap) WrapParagraph(text, p, e2, maxWidth, advance, lines);
            else lines.Add(text[p..e2]);
            if (nl < 0) break;
            p = nl + 1;
        }
    }

    static void WrapParagraph(string s, int from, int to, float maxWidth, Func<char, float> advance, List<string> lines)
    {
        int lineStart = from, breakAt = -1;
        float lineW = 0;
        for (int i = from; i < to; i++)
        {
            char ch = s[i];
            float w = advance(ch);
            while (lineW + w > maxWidth && i > lineStart && ch != ' ')
            {
                int cut = breakAt > lineStart ? breakAt : i;
                lines.Add(s[lineStart..cut].TrimEnd(' '));
                lineStart = cut;
                while (lineStart < i && s[lineStart] == ' ') lineStart++;
                lineW = 0;
                for (int k = lineStart; k < i; k++) lineW += advance(s[k]);
                breakAt = -1;
            }
            lineW += w;
            if (ch == ' ' || IsWide(ch) || (i + 1 < to && IsWide(s[i + 1]))) breakAt = i + 1;
        }
        lines.Add(s[lineStart..to].TrimEnd(' '));
    }

    /// <summary>True for CJK ideographs and signs, kana, hangul and full-width forms, beside which a line may break.</summary>
    public static bool IsWide(char c) =>
        (c >= '\u2E80' && c <= '\u9FFF') || (c >= '\uAC00' && c <= '\uD7AF') || (c >= '\uF900' && c <= '\uFAFF')
        || (c >= '\uFF00' && c <= '\uFFEF');
}
