/*
 * Pins how MessageText makes foreign text fit for a one-line message: control, line-breaking and
 * direction-changing characters become escapes, and long text is cut with a note of its full
 * length. Show does the escaping and cutting, and Quote gives the same within quotes.
 */
namespace Tumblewar.Engine.Tests.Core;

/// <summary>Text from outside shown in a one-line message: escaped and cut, never breaking the line.</summary>
public sealed class MessageTextTests
{
    /// <summary>
    /// The limit counts characters of the source, not of the escaped result: "a\nbcdef" cut at 3
    /// keeps a, the newline and b, shown as four characters. A cut that would split a surrogate
    /// pair keeps the whole pair, so "ab" and an emoji survive a limit of 3.
    /// </summary>
    [Theory]
    [InlineData("Sword Man", 60, "Sword Man")]
    [InlineData("剑士", 60, "剑士")]
    [InlineData("a\nb\rc\td", 60, "a\\nb\\rc\\td")]
    [InlineData("nul\0esc\u001b[31m", 60, "nul\\u0000esc\\u001b[31m")]
    [InlineData("del\u007f c1\u0085", 60, "del\\u007f c1\\u0085")]
    [InlineData("line\u2028para\u2029", 60, "line\\u2028para\\u2029")]
    [InlineData("\u202eevil\u2066x\u200f", 60, "\\u202eevil\\u2066x\\u200f")]
    [InlineData("pair \ud83d\ude00 kept", 60, "pair \ud83d\ude00 kept")]
    [InlineData("abcdefghij", 4, "abcd… (10 characters in all)")]
    [InlineData("a\nbcdef", 3, "a\\nb… (7 characters in all)")]
    [InlineData("ab\ud83d\ude00cd", 3, "ab\ud83d\ude00… (6 characters in all)")]
    public void Text_is_escaped_and_cut(string text, int max, string shown) => Assert.Equal(shown, MessageText.Show(text, max));

    [Fact]
    public void A_surrogate_without_its_partner_is_shown_as_an_escape()
    {
        // Built in code: an attribute cannot carry a lone surrogate.
        var text = "lone " + (char)0xD800 + " high, lone " + (char)0xDC00 + " low, cut " + (char)0xD83D;
        // The last high surrogate ends the string, so there is no next character to pair it with.
        Assert.Equal("lone \\ud800 high, lone \\udc00 low, cut \\ud83d", MessageText.Show(text));
    }

    [Fact]
    public void A_ten_megabyte_name_gives_a_short_line()
    {
        var shown = MessageText.Quote(new string('x', 10_000_000) + "\n");
        Assert.True(shown.Length < 100, shown);
        // The length counts the newline too, 10,000,000 + 1, and the closing quote follows the
        // note.
        Assert.EndsWith("… (10000001 characters in all)'", shown);
        Assert.DoesNotContain('\n', shown);
    }
}
