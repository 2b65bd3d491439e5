using Spectre.Console.Testing;
using static Kordu.Tools.Tests.Support.Fixture;

namespace Kordu.Tools.Tests;

/// <summary>The progress bar of <c>paths</c>: drawn in place on a terminal, and not at all into a file, a pipe or a terminal without cursor movements.</summary>
public sealed class ProgressTests
{
    private static readonly Lazy<string> s_long = new(static () =>
    {
        // a chain long enough for the bar: the selection, 600 interludes' worth of nodes, one ending
        var nodes = new List<string> { Select(1, 0, 1, 0) };
        for (int i = 1; i < PathsCommand.ProgressFrom + 100; i++) nodes.Add(Time(i, 0, i + 1));
        nodes.Add(End(PathsCommand.ProgressFrom + 100, 0));
        return Write(Story(nodes.ToArray()));
    });

    public static TheoryData<bool, bool, string[], bool> Consoles => new()
    {
        // interactive, ANSI, options, bar drawn
        { true, true, [], true },
        { true, true, ["--coverage", "cover.csv"], true },
        { true, true, ["--no-progress"], false },
        { true, false, [], false },
        { false, true, [], false },
        { false, false, [], false },
    };

    [Theory]
    [MemberData(nameof(Consoles))]
    public void The_bar_is_drawn_in_place_only_on_a_terminal(bool interactive, bool ansi, string[] options, bool bar)
    {
        var console = new TestConsole().SupportsAnsi(ansi).EmitAnsiSequences();
        if (interactive) console.Interactive();
        var output = new StringWriter();
        string[] args = ["paths", s_long.Value, .. options.Select(static o => o.EndsWith(".csv", StringComparison.Ordinal) ? Path.Combine(Path.GetDirectoryName(s_long.Value)!, o) : o)];
        int code = StoryTool.Run(args, new ToolIo(output, new StringWriter(), console));

        Assert.Equal(0, code);
        string drawn = console.Output;
        // the plain lines never carry terminal codes, and the table follows whatever was drawn before it
        Assert.DoesNotContain('\u001b', output.ToString());
        Assert.Contains($"({PathsCommand.ProgressFrom + 100}, 0)", drawn[drawn.LastIndexOf("ending", StringComparison.Ordinal)..]);
        if (!bar)
        {
            Assert.DoesNotContain("exploring states", drawn);
            if (!ansi) Assert.DoesNotContain('\u001b', drawn);
            return;
        }
        Assert.Contains("exploring states", drawn);
        Assert.Contains("odds of the endings", drawn);
        Assert.Equal(options.Contains("--coverage"), drawn.Contains("coverage", StringComparison.Ordinal));
        // drawn with the cursor hidden, then every line of it erased and the cursor shown again before the table
        int shown = drawn.IndexOf("\u001b[?25h", StringComparison.Ordinal);
        Assert.StartsWith("\u001b[?25l", drawn);
        Assert.InRange(shown, 0, drawn.IndexOf("reachable", StringComparison.Ordinal));
        Assert.InRange(drawn.LastIndexOf("\u001b[2K\u001b[1A\u001b[2K", StringComparison.Ordinal), drawn.LastIndexOf("odds of the endings", StringComparison.Ordinal), shown);
    }
}
