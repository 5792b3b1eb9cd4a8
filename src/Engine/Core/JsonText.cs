using System.Diagnostics.CodeAnalysis;
using System.Text.Json;

namespace Tumblewar.Engine;

/// <summary>
/// Safe reads of JSON text from files that may be damaged: a string or a field name that holds a lone surrogate
/// (an escape such as \ud800 without its partner) or bytes that are not UTF-8 is reported as not text instead
/// of failing with the reader's own error, and a leading byte-order mark is passed over.
/// </summary>
public static class JsonText
{
    /// <summary>What a message says of a string or name that <see cref="TryGetText"/> or <see cref="NameOf"/> refused.</summary>
    public const string NotText = "is not valid text (it holds a lone surrogate escape such as \\ud800, or bytes that are not UTF-8)";

    /// <summary>True with the string when <paramref name="e"/> is a JSON string that decodes to valid text.</summary>
    public static bool TryGetText(JsonElement e, [NotNullWhen(true)] out string? text)
    {
        text = null;
        if (e.ValueKind != JsonValueKind.String) return false;
        try
        {
            text = e.GetString();
        }
        catch (InvalidOperationException)
        {
            return false;
        }
        return text is not null && !HasLoneSurrogate(text);
    }

    /// <summary>The field's name, or null when it does not decode to valid text.</summary>
    public static string? NameOf(JsonProperty p)
    {
        string name;
        try
        {
            name = p.Name;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
        return HasLoneSurrogate(name) ? null : name;
    }

    /// <summary>The parser's description of a syntax fault, without the position it appends (messages give the position their own way).</summary>
    public static string Problem(JsonException e)
    {
        var m = e.Message;
        int at = m.IndexOf(" LineNumber: ", StringComparison.Ordinal);
        return at > 0 ? m[..at] : m;
    }

    /// <summary>The bytes without a leading UTF-8 byte-order mark.</summary>
    public static ReadOnlyMemory<byte> WithoutByteOrderMark(byte[] bytes)
        => bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? bytes.AsMemory(3) : bytes;

    /// <summary>The text without a leading byte-order mark.</summary>
    public static string WithoutByteOrderMark(string text) => text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;

    static bool HasLoneSurrogate(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i++;
            else if (char.IsSurrogate(s[i])) return true;
        }
        return false;
    }
}
