/*
 * Runs the story checker on small stories put together from XML snippets and compares the kind,
 * severity, line and text of the findings. Clean supplies five nodes without an error; With swaps
 * one of them and Plus appends more, so that a test brings in its own fault. Some tests call
 * StoryChecker.Check directly, others go through the command line and also check the exit code, 1
 * for errors found and 2 for a file that cannot be read. Expected lines follow from the order of
 * the nodes: the node at position n, counted from 0, stands on line n + 2.
 */
using System.Text.Json;
using Kordu.Tools.Tests.Support;
using static Kordu.Tools.Tests.Support.Fixture;

namespace Kordu.Tools.Tests;

/// <summary>Each finding of <c>check</c> on a story that has exactly that one problem, at its line.</summary>
public sealed class CheckTests
{
    // a clean story: the selection, a dialog and an ending on track 0, an interlude and an ending on track 1
    private static string[] Clean() =>
    [
        Select(),
        Dialog(0, 0, "你好", Choice("走吧", 1)),
        End(1, 0),
        Time(0, 1, 1),
        End(1, 1),
    ];

    /// <summary>
    /// Clean returns a new array on each call, so the replacement stays within this one story.
    /// </summary>
    private static string With(int at, string node)
    {
        string[] nodes = Clean();
        nodes[at] = node;
        return Story(nodes);
    }

    private static string Plus(params string[] more) => Story([.. Clean(), .. more]);

    public static TheoryData<string, string, string, int> Faults => new()
    {
        // name, story, the one kind found, its line
        { "link to no node", With(1, Dialog(0, 0, "你好", Choice("走吧", 1), Choice("迷路", 9))), "missing-target", 3 },
        { "node no way leads to", Plus(Dialog(5, 0, "没人来过", Choice("走", 1))), "unreachable", 7 },
        { "ending no way leads to", Plus(End(6, 1)), "unreachable-ending", 7 },
        { "selection with one entry", With(0, Select(entries: 1)), "selection-entries", 2 },
        { "more choices than buttons", With(1, Dialog(0, 0, "你好", Choice("一", 1), Choice("二", 1), Choice("三", 1), Choice("四", 1), Choice("五", 1))), "too-many-choices", 3 },
        { "picture that is no asset", With(2, End(1, 0).Replace("Sprites/T/bg", "Sprites/T/nowhere")), "missing-asset", 4 },
        { "character the font cannot draw", With(2, End(1, 0, "结束\U00013000")), "font-missing-character", 4 },
        { "line too long for its box", With(1, Dialog(0, 0, new string('瓜', 400), Choice("走吧", 1))), "line-too-long", 3 },
        { "plain node", Plus("<SceneNodeList Index=\"2\" MainCharacterNumber=\"0\" />").Replace("ToIndex1=\"1\"", "ToIndex1=\"1\" ExistIndex2Random=\"true\" ToIndex1Random=\"2\""), "plain-node", 7 },
        { "two nodes of one pair", Plus(End(1, 0)), "duplicate-node", 7 },
        { "dialog without choices", With(3, Dialog(0, 1, "无路可走")), "no-choices", 5 },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_story_with_one_problem_has_exactly_that_finding_at_its_line(string name, string story, string kind, int line)
    {
        List<Finding> errors = StoryChecker.Check(Parse(story), Content).Where(static f => f.Severity == Severity.Error).ToList();

        // a selection with one entry also leaves track 1 unlinked; a dialog without choices also leaves its ending out of reach
        errors.RemoveAll(f => f.Kind != kind && kind switch
        {
            "selection-entries" => f.Kind is "unreachable" or "unreachable-ending",
            "no-choices" => f.Kind == "unreachable-ending",
            _ => false,
        });
        // Single fails both when the fault is missed and when it brings along an error that is not
        // excused above.
        Finding f = Assert.Single(errors);
        Assert.True(f.Kind == kind, $"{name}: {f}");
        Assert.Equal(line, f.Line);
        Assert.StartsWith($"story.xml:{line}:1: error: ", f.ToString());
    }

    [Fact]
    public void The_clean_fixture_has_no_problem()
    {
        List<Finding> findings = StoryChecker.Check(Parse(Story(Clean())), Content);
        Assert.DoesNotContain(findings, static f => f.Severity == Severity.Error);
    }

    [Fact]
    public void Unreachable_nodes_are_one_finding_per_track_with_ranges()
    {
        string story = Plus(
            Dialog(5, 0, "a", Choice("x", 1)), Dialog(6, 0, "b", Choice("x", 1)), Dialog(7, 0, "c", Choice("x", 1)), Dialog(9, 0, "d", Choice("x", 1)),
            Time(4, 1, 1));
        List<Finding> found = StoryChecker.Check(Parse(story), null).Where(static f => f.Kind == "unreachable").ToList();
        Assert.Equal(2, found.Count);
        Assert.Contains("nodes 5-7, 9 of track 0", found[0].Message);
        // Nodes holds index numbers, not positions in the story: node 9 stands at position 8, yet
        // 9 is expected. In the message 5, 6 and 7 fold into a range, and 9 stays apart because
        // there is no node 8.
        Assert.Equal([5, 6, 7, 9], found[0].Nodes);
        Assert.Contains("node 4 of track 1", found[1].Message);
    }

    [Fact]
    public void An_unused_picture_is_a_note_that_keeps_the_check_clean()
    {
        // The new folder name keeps other pictures out, so Lonely.png is the one unused picture.
        // The story's own pictures are not there either, which is why missing-asset is expected
        // alongside.
        string content = Path.Combine(Path.GetTempPath(), "kordu-tools-unused-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(content, "Sprites"));
        File.WriteAllBytes(Path.Combine(content, "Sprites", "Lonely.png"), [0]);
        List<Finding> findings = StoryChecker.Check(Parse(Story(Clean())), content);
        Finding unused = Assert.Single(findings, static f => f.Kind == "unused-asset");
        Assert.Equal(Severity.Note, unused.Severity);
        Assert.Contains("'Sprites/Lonely'", unused.Message);
        Assert.Contains(findings, static f => f.Kind == "missing-asset" && f.Message.Contains("'Sprites/T/bg'"));
    }

    [Fact]
    public void The_command_prints_at_most_ten_of_a_kind_unless_all_and_exits_with_one()
    {
        string[] nodes = Clean();
        // There are sixteen broken links: four from node 0 (20 to 23), two from node 1 (50 and 51)
        // and one from each of the nodes 2 to 11. Ten are printed, which leaves the 6 of the
        // closing message.
        nodes[1] = Dialog(0, 0, "你好", Enumerable.Range(0, 4).Select(static k => Choice("x", 20 + k)).ToArray());
        string[] more = Enumerable.Range(2, 10).Select(static k => Dialog(k, 0, "y", Choice("x", 40 + k))).ToArray();
        nodes[2] = Dialog(1, 0, "z", Choice("x", 50), Choice("y", 51));
        string file = Write(Story([.. nodes, .. more]));

        (int code, string output, _) = Cli.Run("check", file, "--content", Content);
        Assert.Equal(1, code);
        // The line about the remaining findings has the kind in quotes, not in square brackets, so
        // it is not counted here.
        Assert.Equal(10, output.Split('\n').Count(static l => l.Contains("[missing-target]")));
        Assert.Contains("6 more finding(s) of the kind 'missing-target' (--all shows them)", output);

        (_, string all, _) = Cli.Run("check", file, "--content", Content, "--all");
        Assert.Equal(16, all.Split('\n').Count(static l => l.Contains("[missing-target]")));
    }

    [Fact]
    public void A_file_that_cannot_be_read_exits_with_two_and_the_readers_line()
    {
        string file = Write(Story(Clean()).Replace("Index=\"1\" MainCharacterNumber=\"0\"", "Index=\"one\" MainCharacterNumber=\"0\""));
        (int code, _, string error) = Cli.Run("check", file);
        Assert.Equal(2, code);
        Assert.Contains(file + ":4:", error);
    }

    [Fact]
    public void Json_carries_the_same_findings()
    {
        string file = Write(With(1, Dialog(0, 0, "你好", Choice("走吧", 1), Choice("迷路", 9))));
        (int code, string output, _) = Cli.Run("check", file, "--content", Content, "--json");
        Assert.Equal(1, code);
        using JsonDocument doc = JsonDocument.Parse(output);
        Assert.False(doc.RootElement.GetProperty("clean").GetBoolean());
        // Notes may be in the list too, so the error is picked by severity. Its index is that of
        // the node with the choice; the missing target (9, 0) appears in the message.
        JsonElement f = doc.RootElement.GetProperty("findings").EnumerateArray().Single(static e => e.GetProperty("severity").GetString() == "error");
        Assert.Equal("missing-target", f.GetProperty("kind").GetString());
        Assert.Equal(3, f.GetProperty("line").GetInt32());
        Assert.Equal(0, f.GetProperty("index").GetInt32());
        Assert.Contains("(9, 0)", f.GetProperty("message").GetString());
    }
}
