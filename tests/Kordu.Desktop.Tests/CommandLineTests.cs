/*
 * Checks how CommandLine.Parse turns an argument list into options, and how it refuses a wrong one
 * with a CommandLineException. Expected results are written as the defaults with some properties
 * changed and are compared as a whole, so an option that alters an unrelated property fails too.
 * The defaults have a test of their own, since the other expectations build on them.
 */
using Kordu.Desktop;

namespace Kordu.Desktop.Tests;

public class CommandLineTests
{
    private static readonly CommandLine Defaults = new();

    /// <summary>
    /// The rows cover both spellings, "--seed 0" and "--seed=2147483647", and values in another
    /// case: oppo is stored as OPPO, and PNG in capitals is accepted. The window row 100X16384
    /// holds the smallest width and the largest height allowed; 99 and 16385 are refused further
    /// down. "-17" counts as a value although it starts with a dash.
    /// </summary>
    public static TheoryData<string[], CommandLine> GoodArguments => new()
    {
        { [], Defaults },
        { ["--content", "/tmp/c", "--frames", "12"], Defaults with { ContentRoot = "/tmp/c", Frames = 12 } },
        { ["--help"], Defaults with { ShowHelp = true } },
        { ["-h"], Defaults with { ShowHelp = true } },
        { ["--ad-platform", "MI"], Defaults with { AdPlatform = "MI" } },
        { ["--ad-platform", "oppo"], Defaults with { AdPlatform = "OPPO" } },
        { ["--ad-platform=VIVO"], Defaults with { AdPlatform = "VIVO" } },
        { ["--ad-reward", "auto"], Defaults with { AdReward = RewardMode.Auto } },
        { ["--ad-reward", "FAIL"], Defaults with { AdReward = RewardMode.Fail } },
        { ["--ad-reward=ask"], Defaults with { AdReward = RewardMode.Ask } },
        { ["--window", "1920x1080"], Defaults with { WindowWidth = 1920, WindowHeight = 1080, WindowSizeGiven = true } },
        { ["--window", "100X16384"], Defaults with { WindowWidth = 100, WindowHeight = 16384, WindowSizeGiven = true } },
        { ["--fullscreen", "--vsync"], Defaults with { Fullscreen = true, VSync = true } },
        { ["--seed", "0"], Defaults with { Seed = 0 } },
        { ["--seed", "-17"], Defaults with { Seed = -17 } },
        { ["--seed=2147483647"], Defaults with { Seed = int.MaxValue } },
        { ["--log"], Defaults with { Log = true } },
        { ["--frames", "120", "--screenshot", "out/title.PNG"], Defaults with { Frames = 120, ScreenshotFile = "out/title.PNG" } },
        { ["--autoplay", "--headless", "--seed", "3"], Defaults with { AutoPlay = true, Headless = true, Seed = 3 } },
        { ["--stats", "run.json"], Defaults with { StatsFile = "run.json" } },
        { ["--content=dir with spaces"], Defaults with { ContentRoot = "dir with spaces" } },
    };

    [Theory]
    [MemberData(nameof(GoodArguments))]
    public void Good_arguments_are_read(string[] args, CommandLine expected) => Assert.Equal(expected, CommandLine.Parse(args));

    [Fact]
    public void The_defaults_are_a_1280_by_720_window_on_VIVO_asking_for_rewards()
    {
        Assert.Equal(("VIVO", RewardMode.Ask, 1280, 720), (Defaults.AdPlatform, Defaults.AdReward, Defaults.WindowWidth, Defaults.WindowHeight));
        Assert.False(Defaults.Headless || Defaults.AutoPlay || Defaults.Log || Defaults.Fullscreen || Defaults.ShowHelp);
        Assert.True(Defaults.VSync);
        // The ?? yields null just when both are null, so one check covers the seed and the frame
        // limit.
        Assert.Null(Defaults.Seed ?? Defaults.Frames);
    }

    /// <summary>
    /// The second value is a piece of text the message must contain: the offending value in quotes,
    /// or the option at fault. Numbers fail just outside their range, as with 2147483648, one above
    /// the largest int. An option name after --content is not swallowed as its value, a switch such
    /// as --log takes no value, and --screenshot cannot go with --headless.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "'--bogus'")]
    [InlineData(new[] { "-x" }, "'-x'")]
    [InlineData(new[] { "title" }, "'title'")]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "0" }, "'0'")]
    [InlineData(new[] { "--frames", "-3" }, "'-3'")]
    [InlineData(new[] { "--frames", "ten" }, "'ten'")]
    [InlineData(new[] { "--frames", "99999999999" }, "'99999999999'")]
    [InlineData(new[] { "--content", "--frames", "2" }, "--content needs a value")]
    [InlineData(new[] { "--content=" }, "--content needs a value")]
    [InlineData(new[] { "--ad-platform", "HUAWEI" }, "'HUAWEI'")]
    [InlineData(new[] { "--ad-platform" }, "--ad-platform needs a value")]
    [InlineData(new[] { "--ad-reward", "maybe" }, "'maybe'")]
    [InlineData(new[] { "--window", "1280" }, "'1280'")]
    [InlineData(new[] { "--window", "1280x" }, "'1280x'")]
    [InlineData(new[] { "--window", "x720" }, "'x720'")]
    [InlineData(new[] { "--window", "-1280x720" }, "'-1280x720'")]
    [InlineData(new[] { "--window", "99x720" }, "'99x720'")]
    [InlineData(new[] { "--window", "1280x16385" }, "'1280x16385'")]
    [InlineData(new[] { "--seed", "1.5" }, "'1.5'")]
    [InlineData(new[] { "--seed", "2147483648" }, "'2147483648'")]
    [InlineData(new[] { "--screenshot", "shot.jpg" }, "'shot.jpg'")]
    [InlineData(new[] { "--screenshot", "shot.png", "--headless" }, "--headless")]
    [InlineData(new[] { "--stats", " " }, "--stats needs a file")]
    [InlineData(new[] { "--log=yes" }, "'yes'")]
    [InlineData(new[] { "--seed", "1", "--seed", "2" }, "--seed is given more than once")]
    [InlineData(new[] { "--autoplay", "--autoplay" }, "--autoplay is given more than once")]
    public void A_wrong_option_or_value_is_named_in_the_error(string[] args, string named)
    {
        // Assert.Throws wants exactly this type, so a FormatException or OverflowException
        // escaping from the number parsing would fail the test.
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(args));
        Assert.Contains(named, e.Message);
    }

    [Fact]
    public void The_usage_names_every_option()
    {
        // The list is kept by hand: a new option has to be added here as well for its place in the
        // usage text to be checked.
        foreach (string option in new[] { "--ad-platform", "--ad-reward", "--window", "--fullscreen", "--vsync", "--seed", "--content",
                     "--log", "--frames", "--screenshot", "--autoplay", "--headless", "--stats", "--help" })
            Assert.Contains(option, CommandLine.Usage);
    }
}
