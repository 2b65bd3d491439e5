using static Kordu.Tools.Tests.Support.Fixture;

namespace Kordu.Tools.Tests;

/// <summary>The explorer's states and steps on stories small enough to count them by hand.</summary>
public sealed class ExplorerTests
{
    private static StoryExplorer Explore(string story, bool goBack = false, int maxStates = StoryExplorer.DefaultMaxStates) =>
        new(Parse(story), buttons: 4, goBack, maxStates: maxStates);

    private static int StateOfNode(StoryExplorer x, int index, int track) =>
        Enumerable.Range(0, x.StateCount).Single(s => x.NodeOf(s) == x.Story.Find(index, track));

    [Fact]
    public void The_first_node_of_the_file_is_a_node_like_any_other()
    {
        // (0, 0) comes first in the file, before the entry: it is a link's target and the node a condition names
        StoryExplorer x = Explore(Story(
            Dialog(0, 0, "先写的", Choice("走", 1)),
            Select(0, 0, 0, 0),
            Dialog(1, 0, "回想", Choice("忘了", 2), Choice("想起", 2, condition: (0, 3))),
            End(2, 0), End(3, 0)));
        var a = new PathAnalysis(x);
        Assert.Empty(a.DeadEnds);
        // (0, 0) is always shown, so the condition always holds and hides nothing before it: half go each way
        Assert.Equal(0.5, a.Endings.Single(e => x.Story.Nodes[e.Node].Index == 3).Probability, 12);
        Assert.Equal(0.5, a.Endings.Single(e => x.Story.Nodes[e.Node].Index == 2).Probability, 12);
    }

    [Fact]
    public void A_story_without_conditions_has_one_state_for_each_node_shown()
    {
        StoryExplorer x = Explore(PathsOutcomeTests.DeadEnds);
        // every node but none: the broken link leads to no state
        Assert.Equal(9, x.StateCount);
        Assert.Equal(0, x.FactCount);
    }

    [Fact]
    public void Two_ways_to_the_same_facts_meet_in_one_state()
    {
        // A then B, or B then A, both on to C, which reads whether each was shown
        StoryExplorer x = Explore(Story(
            Select(0, 0, 0, 0),
            Dialog(0, 0, "路口", Choice("甲路", 1), Choice("乙路", 2)),
            Dialog(1, 0, "甲", Choice("往前", 2, condition: (2, 3))),
            Dialog(2, 0, "乙", Choice("往前", 1, condition: (1, 3))),
            Dialog(3, 0, "汇合", Choice("看甲", 9, condition: (1, 7)), Choice("看乙", 9, condition: (2, 8))),
            End(7, 0), End(8, 0)));
        // the entry, the crossing, each of A and B first and second, C once, the ending: 8
        Assert.Equal(8, x.StateCount);
        Assert.Equal(1.0, new PathAnalysis(x).Endings.Single(e => x.Story.Nodes[e.Node].Index == 7).Probability, 12);
    }

    [Fact]
    public void Without_the_go_back_a_node_is_remembered_as_shown_not_how_often()
    {
        // round by interlude 5 as often as the player likes; node 1 reads whether 5 was shown
        StoryExplorer x = Explore(Story(
            Select(0, 0, 0, 0),
            Dialog(0, 0, "门口", Choice("绕", 5), Choice("走", 1)),
            Time(5, 0, 0),
            Dialog(1, 0, "回想", Choice("看", 2, condition: (5, 3))),
            End(2, 0), End(3, 0)));
        // the entry; (0, 0) before and after 5; 5; node 1 with and without 5; the two endings
        Assert.Equal(8, x.StateCount);
    }

    [Fact]
    public void The_limit_of_states_is_the_number_of_states_found_that_is_still_walked()
    {
        string story = GraphAndRealStoryTests.Large(60);
        int all = Explore(story).StateCount;
        StoryExplorer at = Explore(story, maxStates: all), under = Explore(story, maxStates: all - 1);
        Assert.False(at.Truncated);
        Assert.Equal(all, at.ExploredCount);
        Assert.True(under.Truncated);
        Assert.True(under.ExploredCount < all);
    }

    public static TheoryData<string> SelectionLists => new()
    {
        "SelectCharacterImagePaths", "SelectCharacterDialogs", "SelectCharacterNames", "SelectToIndexs", "SelectToMainCharacterNumbers",
    };

    [Theory]
    [MemberData(nameof(SelectionLists))]
    public void A_selection_short_of_one_list_fails_every_play_through(string list)
    {
        // the second entry of that one list left out
        string select = Select();
        int first = select.IndexOf($"<{list}>", StringComparison.Ordinal), second = select.IndexOf($"<{list}>", first + 1, StringComparison.Ordinal);
        int end = select.IndexOf($"</{list}>", second, StringComparison.Ordinal) + list.Length + 3;
        var a = new PathAnalysis(Explore(Story(select[..second] + select[end..], Dialog(0, 0, "a", Choice("x", 1)), End(1, 0), Dialog(0, 1, "b", Choice("x", 1)), End(1, 1))));
        DeadEnd broken = Assert.Single(a.DeadEnds);
        Assert.Equal("broken", broken.Kind);
        Assert.Contains("the selection node has fewer than two entries in a sequence; the panel fails to show it", broken.Message);
        Assert.Equal(1.0, broken.Probability);
        Assert.All(a.Endings, static e => Assert.False(e.Reachable));
    }

    [Fact]
    public void The_go_back_needs_three_nodes_shown_and_can_return_to_the_selection()
    {
        // straight from the selection to an ending: two nodes shown, so the go-back does nothing there
        StoryExplorer near = Explore(Story(Select(1, 0, 1, 0), End(1, 0)), goBack: true);
        Step only = Assert.Single(near.StepsOf(StateOfNode(near, 1, 0)).ToArray());
        Assert.Equal((StepKind.Finish, StoryExplorer.Over, 1.0), (only.Kind, only.To, only.Probability));

        // one node between: the go-back returns to the selection, the first node of the file
        StoryExplorer far = Explore(Story(Select(0, 0, 0, 0), Dialog(0, 0, "a", Choice("x", 1)), End(1, 0)), goBack: true);
        Step[] steps = far.StepsOf(StateOfNode(far, 1, 0)).ToArray();
        Step back = Assert.Single(steps, static s => s.Kind == StepKind.GoBack);
        Assert.Equal(1.0 / 3, back.Probability, 12);
        Assert.Equal(far.Story.Find(0, -1), far.NodeOf(back.To));
        var a = new PathAnalysis(far);
        Assert.Equal(1.0, a.Endings.Single().EndProbability, 12);
        Assert.True(a.Unbounded);
    }
}
