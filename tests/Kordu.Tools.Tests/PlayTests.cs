/*
 * Runs play scripts against the game's real panels and checks both outcomes: a script that holds
 * passes, and one that does not is reported with file, line and reason. Some tests call PlayScript
 * and PlayRunner directly and look at the PlayResult; others go through Cli.Run and look at exit
 * codes and printed text. The last two join both: the paths command writes scripts for a fixture
 * story, and PlayRunner replays them.
 */
using Kordu.Tools.Tests.Support;
using static Kordu.Tools.Tests.Support.Fixture;

namespace Kordu.Tools.Tests;

/// <summary>Playtests on the real game: the shipped ones, a failing one, and the explorer's ways played on the real panels.</summary>
public sealed class PlayTests
{
    private static string Playtests => Path.Combine(Repo, "tools", "playtests");

    /// <summary>
    /// The cases are bare file names, sorted, and the test joins the folder back on. Subfolders are
    /// not searched, so a script counts here when it lies directly in this folder.
    /// </summary>
    public static TheoryData<string> Shipped => new(Directory.EnumerateFiles(Path.Combine(Repo, "tools", "playtests"), "*.play").Select(Path.GetFileName).Order()!);

    [Theory]
    [MemberData(nameof(Shipped))]
    public void Each_shipped_playtest_passes(string name)
    {
        PlayResult result = PlayRunner.Run(PlayScript.Load(Path.Combine(Playtests, name)));
        Assert.True(result.Passed, result.Message);
    }

    /// <summary>
    /// Each row holds the steps, the line to be blamed and a part of the message. The line is 3
    /// plus the number of the failing step: the row with five steps fails at its last one, so it
    /// expects 3 + 5 = 8.
    /// </summary>
    public static TheoryData<string, int, string> Failing => new()
    {
        { "node 0 0", 4, "expected node (0, 0), but the story panel shows (0, -1)" },
        { "select: 没有这个", 4, "no button labelled \"没有这个\" can be clicked" },
        { "click SceneStartNode-BackgroundBlack/Button1\nreward Reward", 5, "no rewarded advertisement is waiting for an answer" },
        { "select: 试玩乙\nadvance 2\nline: 别的话", 6, "expected the line \"别的话\", but the dialog shows \"乙来了。\"" },
        { "click SceneStartNode-BackgroundBlack/Button1\nclick SceneStartNode-BackgroundBlack/Image-Ad/Button-Ok\nreward Reward\nadvance 2\nselect: 抽签", 8, "a random number from 0 to 99 that the script did not fix" },
        { "text: 不在画面上", 4, "expected the text \"不在画面上\" to be shown" },
        { "click SceneStartNode-BackgroundBlack/Image-Ad/Button-Ok", 4, "is not shown" },
    };

    [Theory]
    [MemberData(nameof(Failing))]
    public void A_step_that_does_not_hold_is_reported_with_its_line(string steps, int line, string why)
    {
        // Nothing is written at this path: Parse gets the text directly, and the path serves for
        // the message prefix and as the place from which the relative story and content names
        // start.
        string file = Path.Combine(Playtests, "failing.play.tmp");
        // lines 1 and 2 name the story and the content, line 3 starts the game, the steps begin on line 4
        PlayScript script = PlayScript.Parse(file, "story: playtest-story.xml\ncontent: ../../content\nstart\n" + steps + "\nnode 1 1\n");
        // The closing "node 1 1" stands after the tested steps, so a run that went past the
        // expected failure would pass or report a later line, and the checks below would catch it.
        PlayResult result = PlayRunner.Run(script);
        Assert.False(result.Passed);
        Assert.Equal(line, result.Line);
        Assert.StartsWith($"{file}:{line}:1: error: ", result.Message);
        Assert.Contains(why, result.Message);
    }

    [Fact]
    public void A_script_that_cannot_be_read_names_its_line()
    {
        var e = Assert.Throws<PlayScriptException>(() => PlayScript.Parse("t.play", "start\nadvance soon\n"));
        Assert.Equal("t.play:2:1: error: 'advance soon': the seconds are a number from 0 to 86400", e.Message);
        (int code, _, string error) = Cli.Run("play", Write("start\njump\n", "bad.play"));
        // A script that cannot be read gives 2, which keeps it apart from a step that fails, where
        // the code is 1.
        Assert.Equal(2, code);
        Assert.Contains("bad.play:2:1: error: 'jump' is no step", error);
    }

    [Fact]
    public void The_command_exits_with_one_when_a_step_fails()
    {
        // Write puts the script into a new temporary folder, so story and content are named by
        // full paths; relative names would not lead back to the repository.
        string file = Write("story: " + Path.Combine(Playtests, "playtest-story.xml") + "\ncontent: " + RealContent + "\nstart\nnode 3 3\n", "wrong.play");
        (int code, string output, _) = Cli.Run("play", file);
        Assert.Equal(1, code);
        Assert.Contains("wrong.play:4:1: error: expected node (3, 3)", output);
    }

    [Fact]
    public void The_explorers_shortest_ways_reach_their_endings_on_the_real_panels()
    {
        // the explorer is a model of the panel's rules: its scripts, played on the real panels, must hold
        string story = Write(PathsTests.Odds);
        // Write makes a new folder on each call, so this one starts without scripts and the exact
        // list of names below can be compared.
        string dir = Path.Combine(Path.GetDirectoryName(story)!, "scripts");
        (int code, string output, string error) = Cli.Run("paths", story, "--content", Content, "--scripts", dir);
        Assert.True(code == 0, output + error);
        string[] scripts = Directory.GetFiles(dir, "*.play").Order().ToArray();
        Assert.Equal(["ending-3-0.play", "ending-4-0.play", "ending-5-0.play", "ending-7-1.play", "ending-8-1.play"], scripts.Select(Path.GetFileName));
        foreach (string script in scripts)
        {
            PlayResult result = PlayRunner.Run(PlayScript.Load(script));
            Assert.True(result.Passed, result.Message);
            // "ending-3-0" splits into "ending", "3" and "0", so the last node step of that script
            // must end in "node 3 0".
            string[] name = Path.GetFileNameWithoutExtension(script).Split('-');
            Assert.EndsWith($"node {name[1]} {name[2]}", File.ReadAllLines(script).Last(static l => l.StartsWith("node ")));
        }
    }

    [Fact]
    public void Scripts_into_dead_ends_replay_the_way_in_and_a_broken_link_fails_where_the_explorer_said()
    {
        // Track 0 has the broken link: the second choice leads from (0, 0) to index 9. Track 1 has
        // the loop: (0, 1) goes to (1, 1), which goes back to (0, 1).
        string story = Write(Story(
            Select(0, 0, 0, 1),
            Dialog(0, 0, "岔路", Choice("东", 1), Choice("西", 9)),
            End(1, 0),
            Dialog(0, 1, "转圈", Choice("走", 1)),
            Time(1, 1, 0)));
        string dir = Path.Combine(Path.GetDirectoryName(story)!, "scripts");
        (int code, string output, _) = Cli.Run("paths", story, "--content", Content, "--scripts", dir);
        Assert.Equal(1, code);
        Assert.Contains("broken: choice 2 (\"西\") leads to (9, 0), which is no node", output);
        Assert.Contains("loop: a loop of 2 states", output);

        PlayResult loop = PlayRunner.Run(PlayScript.Load(Path.Combine(dir, "loop-0-1.play")));
        Assert.True(loop.Passed, loop.Message);
        // The loop script passes because the way into the loop can be played; this one must fail,
        // as its dead link makes the game raise an error for index 9 on track 0.
        PlayResult broken = PlayRunner.Run(PlayScript.Load(Path.Combine(dir, "broken-0-0.play")));
        Assert.False(broken.Passed);
        Assert.Contains("GetSceneNode() is error! index=9||mainCharacterNumber=0", broken.Message);
    }
}
