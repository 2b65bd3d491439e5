/*
 * Runs command lines through Cli.Run and checks the exit code, standard output and the error text.
 * The table of refusals keeps each command line as one string; Args splits it and swaps the
 * capital words for real paths, which are known only at run time. The story and the script behind
 * these paths are written once, on first use, and shared by the rows. The other tests cover a
 * value that looks like an option, and scripts whose own settings name something unusable.
 */
using Kordu.Tools.Tests.Support;
using static Kordu.Tools.Tests.Support.Fixture;

namespace Kordu.Tools.Tests;

/// <summary>The command line refuses what it would otherwise leave unread, and says which word is wrong.</summary>
public sealed class CommandLineTests
{
    /// <summary>
    /// Both characters go to (0, 0), so the story needs no nodes on the second track.
    /// </summary>
    private static readonly Lazy<string> s_story = new(static () => Write(Story(Select(0, 0, 0, 0), Dialog(0, 0, "你好", Choice("走吧", 1)), End(1, 0))));

    private static string StoryFile => s_story.Value;

    /// <summary>
    /// Going through StoryFile writes the story first, so the folder exists by the time a row names
    /// it.
    /// </summary>
    private static string Folder => Path.GetDirectoryName(StoryFile)!;

    /// <summary>
    /// Holds no story or content setting of its own, so the rows can give these on the command
    /// line.
    /// </summary>
    private static readonly Lazy<string> s_script = new(static () => Write("start\n", "t.play"));

    // STORY, FOLDER and SCRIPT stand for a story file, a folder and a play script; CSVFOLDER for a folder named like a table
    private static string[] Args(string line) => line.Split(' ').Select(static w => w switch
    {
        "STORY" => StoryFile,
        "FOLDER" => Folder,
        "SCRIPT" => s_script.Value,
        "CSVFOLDER" => Directory.CreateDirectory(Path.Combine(Folder, "cover.csv")).FullName,
        _ => w,
    }).ToArray();

    /// <summary>
    /// A row's words are split at single spaces, so no word may hold one. The message is a fragment
    /// looked for inside the error: rows that would quote a temporary path start after it, as in "'
    /// is a file, not a folder".
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        // the command line, what the error says
        // an option of another command
        { "paths STORY --all", "kordu-story: paths has no option '--all' (its options: --content, --go-back, --scripts, --coverage, --no-progress, --json, --help)" },
        { "check STORY --jsn", "kordu-story: check has no option '--jsn' (its options: --content, --json, --all, --help)" },
        { "check --jsn STORY", "kordu-story: check has no option '--jsn'" },
        { "graph STORY --track -1 --svgg out.svg", "kordu-story: graph has no option '--svgg'" },
        { "play SCRIPT -x", "kordu-story: play has no option '-x'" },
        { "check STORY --json=yes", "kordu-story: the option '--json' of check takes no value ('--json=yes')" },
        { "check STORY -- --json", "kordu-story: check takes nothing after '--' ('--json' would be left unread)" },
        { "check FOLDER", "cannot be read: it is a folder, not a story file" },
        { "paths FOLDER", "cannot be read: it is a folder, not a story file" },
        { "graph FOLDER", "cannot be read: it is a folder, not a story file" },
        { "check STORY --content STORY", "is a file, not a folder" },
        { "paths STORY --content nowhere-at-all", "kordu-story: The content folder 'nowhere-at-all' does not exist." },
        { "play SCRIPT --story FOLDER", "kordu-story: --story '" },
        { "play SCRIPT --story nowhere.xml", "kordu-story: --story 'nowhere.xml' does not exist" },
        { "play SCRIPT --content STORY", "' is a file, not a folder" },
        // what would be written, said before the work
        { "paths STORY --coverage CSVFOLDER", "cover.csv' is a folder, not a file to write" },
        { "paths STORY --scripts STORY", "' is a file, not a folder to write into" },
        { "graph STORY --svg FOLDER", "' is a folder, not a file to write" },
        { "graph STORY --png FOLDER", "kordu-story: --png '" },
        { "graph STORY -o FOLDER", "kordu-story: --out '" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_word_the_command_does_not_take_is_refused_with_two_and_named(string line, string message)
    {
        (int code, string output, string error) = Cli.Run(Args(line));
        // Checked first, with both streams in the message, so a failing row shows what the command
        // said instead.
        Assert.True(code == 2, $"{line}: exit {code}\n{output}{error}");
        // Nothing on standard output shows that the refusal came before any result was printed.
        Assert.Equal("", output);
        Assert.Contains(message, error);
        // .NET reports a folder opened as a file with these words; their absence shows that the
        // command told the folder apart itself.
        Assert.DoesNotContain("Access to the path", error);
    }

    [Fact]
    public void A_value_that_starts_with_a_minus_is_a_value_not_an_option()
    {
        (int code, string output, string error) = Cli.Run("graph", StoryFile, "--track", "-1");
        // Had "-1" been read as an option, the command would have refused it with exit code 2.
        Assert.True(code == 0, error);
        // The selection stands at (0, -1), and the graph writes that place as n0_m1.
        Assert.Contains("n0_m1", output);
    }

    /// <summary>
    /// Paths in a script count from the script's own folder: "content: t.play" names the script
    /// itself, which is how it comes to be an existing file.
    /// </summary>
    public static TheoryData<string, string> ScriptSettings => new()
    {
        // the script's own settings line, what the error says
        { "story: .", "is a folder, not a story file" },
        { "story: missing.xml", "missing.xml' does not exist" },
        { "content: t.play", "t.play' is a file, not a folder" },
    };

    [Theory]
    [MemberData(nameof(ScriptSettings))]
    public void A_script_whose_story_or_content_is_not_there_cannot_be_played(string setting, string message)
    {
        string script = Write(setting + "\nstart\n", "t.play");
        (int code, string output, string error) = Cli.Run("play", script);
        Assert.True(code == 2, $"exit {code}\n{output}{error}");
        // The error opens with the script's path, not the tool's name, since the wrong word stands
        // in the script.
        Assert.Contains($"{script}: error: ", error);
        Assert.Contains(message, error);
    }
}
