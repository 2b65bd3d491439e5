/*
 * Checks how CommandLine.Parse reads the window options: the defaults, a full set of values, and
 * malformed input, which must throw a CommandLineException. The tests only call Parse and look at
 * its result or message.
 */
namespace Kordu.Desktop.Tests;

/// <summary>The window's options of the command line.</summary>
public class WindowOptionTests
{
    [Fact]
    public void Window_options_are_read_and_default_to_a_1280_by_720_window_with_vsync()
    {
        CommandLine none = CommandLine.Parse([]);
        Assert.Equal((1280, 720, false, true, false), (none.WindowWidth, none.WindowHeight, none.Fullscreen, none.VSync, none.Headless));
        Assert.Null(none.ScreenshotFile);
        Assert.Null(none.StatsFile);

        CommandLine c = CommandLine.Parse(["--window", "1920x1080", "--fullscreen", "--vsync", "off", "--frames", "120",
            "--screenshot", "/tmp/a.png", "--stats", "/tmp/s.json"]);
        Assert.Equal((1920, 1080, true, false, 120), (c.WindowWidth, c.WindowHeight, c.Fullscreen, c.VSync, c.Frames));
        Assert.Equal("/tmp/a.png", c.ScreenshotFile);
        Assert.Equal("/tmp/s.json", c.StatsFile);
        // Parsed separately because --headless together with --screenshot is refused, as the last
        // case below shows.
        Assert.True(CommandLine.Parse(["--headless", "--frames", "3"]).Headless);
    }

    /// <summary>
    /// The sizes cover a missing side, zero, a negative, an oversized number and inner spaces. In
    /// the last case the options clash with each other, though each has a valid form.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--window", "1280" }, "'1280'")]
    [InlineData(new[] { "--window", "1280x" }, "'1280x'")]
    [InlineData(new[] { "--window", "x720" }, "'x720'")]
    [InlineData(new[] { "--window", "0x720" }, "'0x720'")]
    [InlineData(new[] { "--window", "-1280x720" }, "'-1280x720'")]
    [InlineData(new[] { "--window", "99999x720" }, "'99999x720'")]
    [InlineData(new[] { "--window", "1280 x 720" }, "'1280 x 720'")]
    [InlineData(new[] { "--vsync", "yes" }, "'yes'")]
    [InlineData(new[] { "--screenshot" }, "--screenshot needs a value")]
    [InlineData(new[] { "--screenshot", "shots/" }, "'shots/'")]
    [InlineData(new[] { "--headless", "--screenshot", "a.png" }, "--screenshot needs a window")]
    public void A_wrong_window_option_is_named_in_the_error(string[] args, string named)
    {
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(args));
        // The quotes in the expected text pin the whole value: '1280' would not match a message
        // that quotes '1280x'.
        Assert.Contains(named, e.Message);
    }
}
