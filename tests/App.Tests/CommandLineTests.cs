/*
 * Passes command lines to AppRunner.Run and checks the exit code and stderr it returns: each case
 * here expects exit code 2 and a message that names the problem. Two facts cover a play command
 * with no display and with one that cannot be reached, and a theory covers rejected arguments. The
 * theory also runs without a display, so its messages have to appear even where no window could
 * open.
 */
using Tumblewar.App.Tests.Window;

namespace Tumblewar.App.Tests;

/// <summary>What the executable says when it cannot open a window or is given bad arguments (no X server needed).</summary>
public sealed class CommandLineTests
{
    [Fact]
    public void Play_without_a_display_exits_2_and_says_how_to_run_under_xvfb()
    {
        var r = AppRunner.Run(new[] { "play" }, display: null);
        Assert.True(r.ExitCode == 2, r.ToString());
        Assert.Contains("needs a display", r.Stderr);
        // Matched word for word, so a change to the suggested command in the App has to be
        // repeated here.
        Assert.Contains("xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet run --project src/App", r.Stderr);
        // One clear message, not a native crash dump.
        Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void Play_with_an_unreachable_display_exits_2()
    {
        var r = AppRunner.Run(new[] { "play" }, display: ":4242");
        Assert.True(r.ExitCode == 2, r.ToString());
        // The message has to repeat the display that was asked for.
        Assert.Contains(":4242", r.Stderr);
    }

    /// <summary>
    /// The row without a command word expects the same --frames message as the play rows.
    /// --time-scale is refused without --report; with it, 0 falls below the range and "fast" is no
    /// number.
    /// </summary>
    [Theory]
    [InlineData(new[] { "play", "--frames", "abc" }, "--frames needs a whole number above 0, got 'abc'")]
    [InlineData(new[] { "play", "--frames", "0" }, "--frames needs a whole number above 0, got '0'")]
    [InlineData(new[] { "--frames", "0" }, "--frames needs a whole number above 0, got '0'")]
    [InlineData(new[] { "plya", "--map", "Desert" }, "unknown command 'plya'")]
    [InlineData(new[] { "play", "--screenshot" }, "option '--screenshot' needs a value")]
    [InlineData(new[] { "play", "--screenshot", "shot.jpg" }, "--screenshot needs a .png file name")]
    [InlineData(new[] { "play", "--scene", "nowhere" }, "no scene named 'nowhere'")]
    [InlineData(new[] { "play", "--size", "12x" }, "--size needs WIDTHxHEIGHT")]
    [InlineData(new[] { "play", "--wobble" }, "unknown option '--wobble' for play")]
    [InlineData(new[] { "play", "--time-scale", "2" }, "--time-scale is a test option and needs --report")]
    [InlineData(new[] { "play", "--report", "--time-scale", "0" }, "--time-scale needs a number from 0.1 to 10, got '0'")]
    [InlineData(new[] { "play", "--report", "--time-scale", "fast" }, "--time-scale needs a number from 0.1 to 10, got 'fast'")]
    [InlineData(new[] { "play", "--report", "--time-scale" }, "option '--time-scale' needs a value")]
    [InlineData(new[] { "bench", "render", "--shadows", "fuzzy" }, "--shadows: 'fuzzy' is not a valid value")]
    public void Bad_arguments_exit_2_naming_the_problem(string[] args, string message)
    {
        var r = AppRunner.Run(args, display: null);
        // Passing r.ToString() puts the run's own result in the failure message, where a bare
        // comparison would show only the two codes.
        Assert.True(r.ExitCode == 2, r.ToString());
        Assert.Contains(message, r.Stderr);
    }
}
