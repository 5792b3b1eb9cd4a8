namespace Tumblewar.Engine.Tests.Core;

/// <summary>Device services: only web addresses are opened; seeded randomness.</summary>
public sealed class DeviceTests
{
    [Theory]
    [InlineData("https://example.org/app?id=1", true)]
    [InlineData("http://example.org", true)]
    [InlineData("HTTPS://EXAMPLE.ORG/", true)]
    [InlineData("  https://example.org/x  ", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("JavaScript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("ftp://example.org/file", false)]
    [InlineData("market://details?id=x", false)]
    [InlineData("mailto:someone@example.org", false)]
    [InlineData("data:text/html,<b>x</b>", false)]
    [InlineData("example.org/page", false)]
    [InlineData("../relative/page.html", false)]
    [InlineData("//example.org/page", false)]
    [InlineData("http:example.org", false)]
    [InlineData("http://", false)]
    [InlineData("https://example.org/\nrm -rf", false)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData(null, false)]
    public void Only_absolute_http_and_https_addresses_are_opened(string? url, bool opened)
    {
        var d = new HeadlessDevice(1);
        Assert.Equal(opened, d.OpenUrl(url!));
        // A refused address must leave no trace in the record, besides the false result.
        Assert.Equal(opened ? 1 : 0, d.OpenedUrls.Count);
        // The comparison is exact, so the padded address must be recorded without its leading
        // spaces and the upper-case one with a lower-case scheme.
        if (opened) Assert.StartsWith("http", d.OpenedUrls[0], StringComparison.Ordinal);
    }

    [Fact]
    public void The_same_seed_gives_the_same_whole_numbers_within_the_range()
    {
        var a = new HeadlessDevice(42);
        var b = new HeadlessDevice(42);
        var xs = Enumerable.Range(0, 50).Select(_ => a.Range(3, 9)).ToArray();
        Assert.Equal(xs, Enumerable.Range(0, 50).Select(_ => b.Range(3, 9)));
        // The upper bound is exclusive: Range(3, 9) gives 3 to 8. The fixed seed makes the checks
        // for both ends repeatable.
        Assert.All(xs, x => Assert.InRange(x, 3, 8));
        Assert.Contains(3, xs);
        Assert.Contains(8, xs);
        Assert.Equal(5, a.Range(5, 5)); // an empty range gives its start
    }

    [Fact]
    public void Quitting_and_errors_are_recorded()
    {
        using var e = new GameEngine();
        // The cast holds because an engine created without arguments uses a HeadlessDevice.
        var d = (HeadlessDevice)e.Device;
        Assert.False(d.QuitRequested);
        d.Quit();
        Assert.True(d.QuitRequested);
        d.LogError("could not initialize");
        Assert.Equal(new[] { "could not initialize" }, d.Errors);
    }
}
