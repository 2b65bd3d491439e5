using Kordu.Desktop;

namespace Kordu.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void Options_are_read()
    {
        CommandLine c = CommandLine.Parse(["--content", "/tmp/c", "--frames", "12"]);
        Assert.Equal("/tmp/c", c.ContentRoot);
        Assert.Equal(12, c.Frames);
        Assert.False(c.ShowHelp);
        Assert.True(CommandLine.Parse(["--help"]).ShowHelp);
        Assert.Equal(new CommandLine(null, null, false), CommandLine.Parse([]));
    }

    [Theory]
    [InlineData(new[] { "--bogus" }, "'--bogus'")]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "0" }, "'0'")]
    [InlineData(new[] { "--frames", "-3" }, "'-3'")]
    [InlineData(new[] { "--frames", "ten" }, "'ten'")]
    [InlineData(new[] { "--content", "--frames", "2" }, "--content needs a value")]
    public void A_wrong_option_is_named_in_the_error(string[] args, string named)
    {
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(args));
        Assert.Contains(named, e.Message);
    }
}
