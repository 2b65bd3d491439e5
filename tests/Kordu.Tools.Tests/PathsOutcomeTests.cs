using Kordu.Tools.Tests.Support;
using static Kordu.Tools.Tests.Support.Fixture;

namespace Kordu.Tools.Tests;

/// <summary>Where play-throughs end: each ending and each dead end with its chance, adding up to one, on stories worked out here.</summary>
public sealed class PathsOutcomeTests
{
    /// <summary>
    /// Track 0: three choices at (0, 0): ending 1, a link to no node, and round by interlude 5 back to (0, 0), so the
    /// broken link takes half of track 0 (the node is shown 1.5 times on average). Track 1: (0, 1) leads to a node
    /// whose only choice is itself (stuck) or into a loop of two nodes without a way out.
    /// </summary>
    internal static string DeadEnds => Story(
        Select(0, 0, 0, 1),
        Dialog(0, 0, "岔路", Choice("东", 1), Choice("西", 9), Choice("回", 5)),
        End(1, 0),
        Time(5, 0, 0),
        Dialog(0, 1, "两条路", Choice("左", 1), Choice("右", 2)),
        Time(1, 1, 3),
        Dialog(3, 1, "卡住", Choice("原地", 3)),
        Dialog(2, 1, "绕圈", Choice("绕", 4)),
        Time(4, 1, 2));

    private static PathAnalysis Analyse(string story, bool goBack = false, int maxStates = StoryExplorer.DefaultMaxStates) =>
        new(new StoryExplorer(Parse(story), buttons: 4, goBack, maxStates: maxStates));

    private static double Sum(PathAnalysis a) => a.Endings.Sum(static e => e.EndProbability) + a.DeadEnds.Sum(static d => d.Probability) + a.Cut;

    [Fact]
    public void Each_dead_end_has_the_chance_that_a_play_through_ends_in_it()
    {
        PathAnalysis a = Analyse(DeadEnds);
        Assert.Equal(["broken", "loop", "stuck"], a.DeadEnds.Select(static d => d.Kind).Order(StringComparer.Ordinal));
        double Of(string kind) => a.DeadEnds.Single(d => d.Kind == kind).Probability;
        // (0, 0) is shown 1.5 times on average and each showing fails a third of the time: 0.5 of track 0
        Assert.Equal(0.25, Of("broken"), 12);
        Assert.Equal(0.25, Of("stuck"), 12);
        Assert.Equal(0.25, Of("loop"), 12);
        EndingResult ending = Assert.Single(a.Endings);
        Assert.Equal(0.25, ending.Probability, 12);
        Assert.Equal(0.25, ending.EndProbability, 12);
        Assert.Equal(0, a.Cut);
        Assert.Equal(1.0, Sum(a), 12);

        // a node on a loop is shown at least once less often than it is shown on average
        double[] coverage = a.Coverage();
        Assert.Equal(0.5, coverage[a.Explorer.Story.Find(0, 0)], 12);
        Assert.Equal(0.5 / 3, coverage[a.Explorer.Story.Find(5, 0)], 12);
        Assert.Equal(0.25, coverage[a.Explorer.Story.Find(3, 1)], 12);
    }

    [Fact]
    public void The_text_gives_each_dead_ends_chance_and_says_the_outcomes_add_up()
    {
        (int code, string output, _) = Cli.Run("paths", Write(DeadEnds), "--content", Content);
        Assert.Equal(1, code);
        Assert.Contains("broken: choice 2 (\"西\") leads to (9, 0), which is no node; 25 % of play-throughs end here; way in: ", output);
        Assert.Contains("stuck: every choice shown leads back to this node, and the panel ignores such a click; 25 % of play-throughs end here", output);
        Assert.Contains("has no way out and no ending; 25 % of play-throughs end here", output);
        Assert.Contains("ending (1, 0): 25 %; shortest way:", output);
        Assert.Contains("\noutcomes: endings 25 % + dead ends 75 % = 100 % of play-throughs\n", output.Replace("\r\n", "\n"));
    }

    [Fact]
    public void With_the_go_back_an_ending_can_be_shown_without_ending_the_play_through()
    {
        // every round: node 1 draws ending 2 (51) or 3 (49); at an ending two buttons in three end the play-through
        // and the go-back returns to node 0 for another round, so each ending ends as many play-throughs as its draw
        PathAnalysis a = Analyse(Story(
            Select(0, 0, 0, 0),
            Dialog(0, 0, "开始", Choice("去", 1)),
            Dialog(1, 0, "抽签", Choice("抽", 2, random: 3)),
            End(2, 0), End(3, 0)), goBack: true);
        EndingResult two = a.Endings.Single(e => a.Explorer.Story.Nodes[e.Node].Index == 2);
        EndingResult three = a.Endings.Single(e => a.Explorer.Story.Nodes[e.Node].Index == 3);
        Assert.Equal(0.51, two.EndProbability, 12);
        Assert.Equal(0.49, three.EndProbability, 12);
        Assert.Equal(0.49 / (1 - 0.51 / 3), three.Probability, 12);
        Assert.Equal(1.0, Sum(a), 12);

        (_, string output, _) = Cli.Run("paths", Write(Story(
            Select(0, 0, 0, 0),
            Dialog(0, 0, "开始", Choice("去", 1)),
            Dialog(1, 0, "抽签", Choice("抽", 2, random: 3)),
            End(2, 0), End(3, 0))), "--content", Content, "--go-back");
        Assert.Contains($"ending (3, 0): {PathsCommand.Percent(three.Probability)} show it, 49 % end there; shortest way:", output);
        Assert.Contains("outcomes: endings 100 % + dead ends 0 % = 100 % of play-throughs", output);
    }

    /// <summary>
    /// A ring of more than <see cref="PathAnalysis.DirectLimit"/> states: (0, 0) goes into the ring or to ending
    /// 900; half way round, node 200 draws ending 901 (49) or goes on round to (0, 0) (51).
    /// </summary>
    private static string Ring(int size)
    {
        var nodes = new List<string> { Select(0, 0, 0, 0), Dialog(0, 0, "圈口", Choice("进圈", 1), Choice("回家", 900)) };
        for (int i = 1; i < size; i++)
            nodes.Add(i == 200 ? Dialog(i, 0, "半圈", Choice("继续", i + 1, random: 901)) : Time(i, 0, i + 1 == size ? 0 : i + 1));
        nodes.AddRange([End(900, 0), End(901, 0)]);
        return Story([.. nodes]);
    }

    [Fact]
    public void A_loop_of_more_than_the_direct_limit_is_solved_by_sweeps_to_the_closed_form()
    {
        PathAnalysis a = Analyse(Ring(PathAnalysis.DirectLimit + 50));
        Assert.Equal(1, a.Loops);
        // h900 = 1/2 + 1/2 * 0.51 * h900; the rest ends at 901
        double home = 0.5 / (1 - 0.5 * 0.51);
        Assert.Equal(home, a.Endings.Single(e => a.Explorer.Story.Nodes[e.Node].Index == 900).Probability, 12);
        Assert.Equal(1 - home, a.Endings.Single(e => a.Explorer.Story.Nodes[e.Node].Index == 901).Probability, 12);
        Assert.Equal(1.0, a.Endings.Sum(static e => e.Probability), 12);
        Assert.Equal(1.0, Sum(a), 12);
        // the chance of reaching ending 900 solved over the ring itself, which takes going round
        Assert.Equal(home, a.Hit(s => a.Explorer.NodeOf(s) == a.Explorer.Story.Find(900, 0))[0], 12);
        // a node of the ring past the draw is shown once a play-through goes round and wins it the first time
        double[] coverage = a.Coverage();
        Assert.Equal(0.5, coverage[a.Explorer.Story.Find(100, 0)], 12);
        Assert.Equal(0.5 * 0.51, coverage[a.Explorer.Story.Find(300, 0)], 12);
        Assert.True(a.Unbounded);
    }

    [Fact]
    public void The_explorers_limit_of_states_is_a_cut_result_that_the_outcomes_account_for()
    {
        string story = GraphAndRealStoryTests.Large(200);
        PathAnalysis whole = Analyse(story);
        PathAnalysis cut = Analyse(story, maxStates: 40);
        Assert.False(whole.Explorer.Truncated);
        Assert.True(cut.Explorer.Truncated);
        Assert.InRange(cut.Explorer.ExploredCount, 1, 40);
        Assert.True(cut.Explorer.StateCount > 40);
        Assert.InRange(cut.Cut, 0.01, 1);
        Assert.Equal(1.0, Sum(cut), 9);
        // the states past the limit have no steps worked out, which makes them no stuck dead ends
        Assert.DoesNotContain(cut.DeadEnds, static d => d.Kind == "stuck");
        Assert.Equal(0, whole.Cut);

        var output = new StringWriter();
        new PathsCommand(ToolIo.Writers(output, new StringWriter())).Report(cut.Explorer.Story, cut.Explorer, cut);
        string text = output.ToString();
        Assert.Contains($"story.xml: error: exploration stopped at its limit of 40 states ({cut.Explorer.ExploredCount} of the {cut.Explorer.StateCount} states found were walked); the figures below are incomplete, and {PathsCommand.Percent(cut.Cut)} of play-throughs go on past the limit", text);
        Assert.Contains($" + past the limit of states {PathsCommand.Percent(cut.Cut)} = 100 % of play-throughs", text);
    }
}
