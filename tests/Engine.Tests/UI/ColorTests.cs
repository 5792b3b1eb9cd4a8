/*
 * Checks that ColorUtility parses HTML colours and writes them back, and that colour
 * multiplication and Lerp work on each channel, alpha included.
 */
using Tumblewar.Engine;

namespace Tumblewar.Engine.Tests.UI;

public sealed class ColorTests
{
    /// <summary>
    /// Short forms double each digit, so #F80 becomes FF 88 00, and a missing alpha becomes FF.
    /// Names ignore case. A refused text must also leave all four channels at zero, since the test
    /// compares them in that case too.
    /// </summary>
    [Theory]
    [InlineData("#22A4DD", true, 0x22, 0xA4, 0xDD, 0xFF)]
    [InlineData("#22a4dd", true, 0x22, 0xA4, 0xDD, 0xFF)]
    [InlineData("#22A4DD80", true, 0x22, 0xA4, 0xDD, 0x80)]
    [InlineData("#F80", true, 0xFF, 0x88, 0x00, 0xFF)]
    [InlineData("#F808", true, 0xFF, 0x88, 0x00, 0x88)]
    [InlineData("red", true, 0xFF, 0, 0, 0xFF)]
    [InlineData("White", true, 0xFF, 0xFF, 0xFF, 0xFF)]
    [InlineData("orange", true, 0xFF, 0xA5, 0x00, 0xFF)]
    [InlineData("22A4DD", false, 0, 0, 0, 0)]
    [InlineData("#22A4D", false, 0, 0, 0, 0)]
    [InlineData("#22A4DG", false, 0, 0, 0, 0)]
    [InlineData("#", false, 0, 0, 0, 0)]
    [InlineData("", false, 0, 0, 0, 0)]
    [InlineData(null, false, 0, 0, 0, 0)]
    [InlineData("notacolour", false, 0, 0, 0, 0)]
    public void Html_colours_parse_to_channels(string? html, bool ok, int r, int g, int b, int a)
    {
        Assert.Equal(ok, ColorUtility.TryParseHtmlString(html, out var c));
        Assert.Equal(new[] { r, g, b, a }, new[] { ColorUtility.ToByte(c.r), ColorUtility.ToByte(c.g), ColorUtility.ToByte(c.b), ColorUtility.ToByte(c.a) }.Select(x => (int)x));
    }

    [Fact]
    public void Html_round_trip_and_tint()
    {
        Assert.True(ColorUtility.TryParseHtmlString("#22A4DD", out var c));
        Assert.Equal("22A4DD", ColorUtility.ToHtmlStringRGB(c));
        Assert.Equal("22A4DDFF", ColorUtility.ToHtmlStringRGBA(c));
        // Channels multiply one by one: 1 x 0.5, 0.5 x 0.5, 0 x 1 and 1 x 0.5.
        Assert.Equal(new Color(0.5f, 0.25f, 0, 0.5f), new Color(1, 0.5f, 0, 1) * new Color(0.5f, 0.5f, 1, 0.5f));
        // Halfway between alpha 1 and 0.5 lies 0.75.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.75f), Color.Lerp(Color.white, new Color(0, 0, 0, 0.5f), 0.5f));
    }
}
