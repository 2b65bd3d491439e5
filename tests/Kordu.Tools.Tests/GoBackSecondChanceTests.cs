using Kordu.Business;
using static Kordu.Tools.Tests.Support.Fixture;

namespace Kordu.Tools.Tests;

/// <summary>
/// The rewarded go-back of an ending is a second chance: whichever way a player came into an ending, the node it
/// returns to (two steps back in the history) still offers a way to another ending, with the history as it then
/// stands. Checked with the explorer's model of the panel, state by state, so every way in counts, not only the
/// shortest, and conditions that hide choices are taken into account.
/// </summary>
public sealed class GoBackSecondChanceTests
{
    /// <summary>Every way into an ending whose go-back offers no other ending, as a line that says where and how.</summary>
    private static List<string> WithoutSecondChance(StoryDocument story, int buttons)
    {
        var explorer = new StoryExplorer(story, buttons, goBack: true);
        Assert.False(explorer.Truncated);
        var problems = new List<string>();
        for (int s = 0; s < explorer.StateCount; s++)
        {
            SceneNode ending = story.Nodes[explorer.NodeOf(s)];
            if (ending is not SceneEndNode) continue;
            string name = $"ending ({ending.Index}, {ending.MainCharacterNumber})";
            int back = -1;
            foreach (Step step in explorer.StepsOf(s))
                if (step.Kind == StepKind.GoBack) back = step.To;
            if (back < 0)
            {
                problems.Add($"{name}: the go-back does nothing, the history is too short; way in: {PathsCommand.Way(explorer, s)}");
                continue;
            }
            SortedSet<string> reached = EndingsFrom(explorer, back);
            reached.Remove($"({ending.Index}, {ending.MainCharacterNumber})");
            if (reached.Count == 0)
            {
                SceneNode w = story.Nodes[explorer.NodeOf(back)];
                problems.Add($"{name}: the go-back returns to ({w.Index}, {w.MainCharacterNumber}), from which no other ending can be reached; way in: {PathsCommand.Way(explorer, s)}");
            }
        }
        return problems;
    }

    // the endings a player can still reach from state `from` by choices alone
    private static SortedSet<string> EndingsFrom(StoryExplorer explorer, int from)
    {
        var endings = new SortedSet<string>(StringComparer.Ordinal);
        var seen = new HashSet<int> { from };
        var queue = new Queue<int>([from]);
        while (queue.Count > 0)
        {
            int s = queue.Dequeue();
            SceneNode n = explorer.Story.Nodes[explorer.NodeOf(s)];
            if (n is SceneEndNode)
            {
                endings.Add($"({n.Index}, {n.MainCharacterNumber})");
                continue;
            }
            foreach (Step step in explorer.StepsOf(s))
                if (step.To >= 0 && step.Kind is StepKind.Select or StepKind.Choice or StepKind.Next && seen.Add(step.To)) queue.Enqueue(step.To);
        }
        return endings;
    }

    // what, a story (track 1 always holds a second ending of its own), and the endings whose go-back fails
    public static TheoryData<string, string, string[]> Stories => new()
    {
        {
            "a real choice two steps back: each ending's go-back offers the other",
            Story(Select(1, 0, 1, 0), Dialog(1, 0, "路口", Choice("左", 2), Choice("右", 3)),
                Dialog(2, 0, "左边", Choice("走", 8)), Dialog(3, 0, "右边", Choice("走", 9)), End(8, 0), End(9, 0)),
            []
        },
        {
            "an interlude two steps back leads only to the same ending",
            Story(Select(1, 0, 1, 0), Dialog(1, 0, "路口", Choice("等", 2), Choice("走", 8)),
                Time(2, 0, 3), Dialog(3, 0, "冬天", Choice("来了", 9)), End(8, 0), End(9, 0)),
            ["ending (9, 0): the go-back returns to (2, 0)"]
        },
        {
            "a single choice whose draw leads to the same ending either way, each draw a way in of its own",
            Story(Select(1, 0, 1, 0), Dialog(1, 0, "开始", Choice("去", 4), Choice("回", 8)), Dialog(4, 0, "打架", Choice("护住", 5, random: 6)),
                Dialog(5, 0, "砸了", Choice("捡", 9)), Dialog(6, 0, "伤了", Choice("忍", 9)), End(8, 0), End(9, 0)),
            ["ending (9, 0): the go-back returns to (4, 0)", "ending (9, 0): the go-back returns to (4, 0)"]
        },
        {
            "a way out that a condition hides: the node was shown, so only the first choice is offered",
            Story(Select(1, 0, 1, 0), Dialog(1, 0, "开始", Choice("去", 2), Choice("回", 8)),
                Dialog(2, 0, "记得", Choice("想起", 3, condition: (1, 3)), Choice("别处", 8)), Dialog(3, 0, "于是", Choice("走", 9)),
                End(8, 0), End(9, 0)),
            ["ending (9, 0): the go-back returns to (2, 0)"]
        },
        {
            "an ending shown second: the history is too short for a go-back",
            Story(Select(9, 0, 1, 0), Dialog(1, 0, "路口", Choice("左", 2), Choice("右", 3)),
                Dialog(2, 0, "左边", Choice("走", 8)), Dialog(3, 0, "右边", Choice("走", 7)), End(7, 0), End(8, 0), End(9, 0)),
            ["ending (9, 0): the go-back does nothing"]
        },
    };

    [Theory]
    [MemberData(nameof(Stories))]
    public void The_check_finds_each_way_into_an_ending_without_a_second_chance(string what, string story, string[] expected)
    {
        List<string> problems = WithoutSecondChance(Parse(story), buttons: 4);

        Assert.True(problems.Count == expected.Length && problems.Zip(expected).All(static p => p.First.StartsWith(p.Second, StringComparison.Ordinal)),
            $"{what}:\n{string.Join("\n", problems)}");
    }

    [Fact]
    public void Every_way_into_every_ending_of_the_shipped_story_leaves_a_second_chance_for_the_go_back()
    {
        List<string> problems = WithoutSecondChance(StoryDocument.Load(RealStory), DialogView.Read(RealContent).ButtonCount);

        Assert.True(problems.Count == 0, $"{problems.Count} way(s) in without a second chance:\n{string.Join("\n", problems.Take(20))}");
    }
}
