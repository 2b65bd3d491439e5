using Kordu.Business;
using Kordu.Tools.Tests.Support;
using static Kordu.Tools.Tests.Support.Fixture;

namespace Kordu.Tools.Tests;

/// <summary>The path explorer's odds, ways, dead ends and counts on stories whose figures are worked out here.</summary>
public sealed class PathsTests
{
    /// <summary>
    /// Track 0: a random choice (51: node 1, 49: node 2) whose ordinary side holds another random choice
    /// (51: ending 3, 49: ending 4); node 2 leads to ending 5. Track 1: choice 1 waits in interlude 6 and comes
    /// back; on the second visit its condition (6 was shown) holds, it goes to ending 7 and hides choice 2, which
    /// otherwise leads to ending 8.
    /// </summary>
    public static string Odds => Story(
        Select(),
        Dialog(0, 0, "摊前", Choice("切开", 1, random: 2)),
        Dialog(1, 0, "再切", Choice("再切一个", 3, random: 4)),
        Dialog(2, 0, "生瓜", Choice("认了", 5)),
        End(3, 0, "甲"), End(4, 0, "乙"), End(5, 0, "丙"),
        Dialog(0, 1, "等雨", Choice("再等等", 6, condition: (6, 7)), Choice("走了", 8)),
        Time(6, 1, 0),
        End(7, 1, "丁"), End(8, 1, "戊"));

    private static PathAnalysis Analyse(string story, bool goBack = false) =>
        new(new StoryExplorer(Parse(story), buttons: 4, goBack));

    private static double Chance(PathAnalysis a, int index, int track) =>
        a.Endings.Single(e => a.Explorer.Story.Nodes[e.Node].Index == index && a.Explorer.Story.Nodes[e.Node].MainCharacterNumber == track).Probability;

    [Fact]
    public void Each_ending_has_the_odds_of_uniform_choices_and_the_real_draws()
    {
        PathAnalysis a = Analyse(Odds);

        // a character each half of the time
        Assert.Equal(0.5 * 0.51 * 0.51, Chance(a, 3, 0), 12);
        Assert.Equal(0.5 * 0.51 * 0.49, Chance(a, 4, 0), 12);
        Assert.Equal(0.5 * 0.49, Chance(a, 5, 0), 12);
        // half the players wait once, and then the condition sends them to 7
        Assert.Equal(0.5 * 0.5, Chance(a, 7, 1), 12);
        Assert.Equal(0.5 * 0.5, Chance(a, 8, 1), 12);
        Assert.All(a.Endings, static e => Assert.True(e.Reachable));
        Assert.Empty(a.DeadEnds);
        // 3 on track 0; on track 1 straight to 8, or by 6 to 7
        Assert.False(a.Unbounded);
        Assert.Equal(5, (int)a.PlayThroughs);
    }

    [Fact]
    public void The_shortest_way_fixes_the_draws_and_takes_the_loop_the_condition_needs()
    {
        PathAnalysis a = Analyse(Odds);
        string way4 = PathsCommand.Way(a.Explorer, a.Endings.Single(e => a.Explorer.Story.Nodes[e.Node].Index == 4).State);
        Assert.Equal("(0, -1) character 1 (\"角色0\") -> (0, 0) choice 1 (\"切开\") on a draw of 50 or less -> (1, 0) choice 1 (\"再切一个\") on a draw above 50 -> (4, 0)", way4);
        string way7 = PathsCommand.Way(a.Explorer, a.Endings.Single(e => a.Explorer.Story.Nodes[e.Node].Index == 7).State);
        Assert.Equal("(0, -1) character 2 (\"角色1\") -> (0, 1) choice 1 (\"再等等\") -> (6, 1) the interlude's button -> (0, 1) choice 1 (\"再等等\") -> (7, 1)", way7);
    }

    [Theory]
    [InlineData(20, 0)]
    [InlineData(21, 1)]
    [InlineData(35, 15)]
    public void A_long_way_prints_its_first_and_last_steps_and_counts_the_ones_between(int depth, int left)
    {
        // the selection, then interludes 1 .. depth - 1 in a row, then the ending: depth steps
        var nodes = new List<string> { Select(1, 0, 1, 0) };
        for (int i = 1; i < depth; i++) nodes.Add(Time(i, 0, i + 1));
        nodes.Add(End(depth, 0));
        PathAnalysis a = Analyse(Story(nodes.ToArray()));
        EndingResult ending = a.Endings.Single();
        Assert.Equal(depth, a.Explorer.DepthOf(ending.State));

        string way = PathsCommand.Way(a.Explorer, ending.State);
        Assert.StartsWith("(0, -1) character 1 (\"角色0\") -> (1, 0) the interlude's button -> ", way);
        Assert.EndsWith($"-> ({depth - 1}, 0) the interlude's button -> ({depth}, 0)", way);
        string[] parts = way.Split(" -> ");
        if (left == 0)
        {
            Assert.DoesNotContain("more", way);
            Assert.Equal(depth + 1, parts.Length);
            return;
        }
        // the first steps leave nodes 0 .. 9, the last ones nodes depth - 10 .. depth - 1
        int w = PathsCommand.WayEnds;
        Assert.Equal(2 * w + 2, parts.Length);
        Assert.Equal($"({w - 1}, 0) the interlude's button", parts[w - 1]);
        Assert.Equal($"... {left} step(s) more ...", parts[w]);
        Assert.Equal($"({depth - w}, 0) the interlude's button", parts[w + 1]);
        Assert.Equal(2 * w + left, depth);
    }

    [Fact]
    public void A_loop_with_a_way_out_makes_play_throughs_unbounded_but_loses_no_odds()
    {
        PathAnalysis a = Analyse(Story(
            Select(0, 0, 0, 0),
            Dialog(0, 0, "又来", Choice("再转一圈", 1), Choice("回家", 2)),
            Time(1, 0, 0),
            End(2, 0)));
        Assert.Equal(1.0, Chance(a, 2, 0), 12);
        Assert.True(a.Unbounded);
        Assert.Equal(1, a.Loops);
        Assert.Empty(a.DeadEnds);
    }

    [Fact]
    public void A_loop_without_a_way_out_is_reported_with_the_way_in_and_not_walked_for_ever()
    {
        PathAnalysis a = Analyse(Story(
            Select(0, 0, 0, 1),
            Dialog(0, 0, "转圈", Choice("走", 1)),
            Time(1, 0, 0),
            Dialog(0, 1, "好", Choice("走", 1)),
            End(1, 1)));
        DeadEnd loop = Assert.Single(a.DeadEnds);
        Assert.Equal("loop", loop.Kind);
        Assert.Contains("(0, 0), (1, 0)", loop.Message);
        Assert.Equal("(0, -1) character 1 (\"角色0\") -> (0, 0)", PathsCommand.Way(a.Explorer, loop.State));
        Assert.Equal(0.5, Chance(a, 1, 1), 12);
        Assert.Equal([1, 2], a.DoomedNodes.ToArray());
    }

    [Fact]
    public void A_choice_back_to_its_own_node_is_ignored_like_the_panel_ignores_it()
    {
        PathAnalysis a = Analyse(Story(
            Select(0, 0, 0, 1),
            // the first choice shows nothing new, so every player ends up taking the second
            Dialog(0, 0, "原地", Choice("原地踏步", 0), Choice("前进", 1)),
            End(1, 0),
            Dialog(0, 1, "卡住", Choice("原地踏步", 0)),
            End(1, 1)));
        Assert.Equal(0.5, Chance(a, 1, 0), 12);
        Assert.False(a.Endings.Single(e => a.Explorer.Story.Nodes[e.Node].MainCharacterNumber == 1).Reachable);
        DeadEnd stuck = Assert.Single(a.DeadEnds);
        Assert.Equal("stuck", stuck.Kind);
        Assert.Equal(3, stuck.Node);
    }

    [Fact]
    public void Broken_links_and_unshowable_nodes_are_dead_ends_of_their_own()
    {
        PathAnalysis a = Analyse(Story(
            Select(0, 0, 0, 1),
            Dialog(0, 0, "岔路", Choice("东", 1), Choice("西", 9)),
            End(1, 0),
            Dialog(0, 1, "怪", Choice("进去", 2)),
            "<SceneNodeList Index=\"2\" MainCharacterNumber=\"1\" />"));
        Assert.Equal(["broken", "broken"], a.DeadEnds.Select(static d => d.Kind));
        Assert.Contains("(9, 0), which is no node", a.DeadEnds[0].Message);
        Assert.Contains("a node without a kind", a.DeadEnds[1].Message);
        Assert.Equal(0.25, Chance(a, 1, 0), 12);
    }

    [Fact]
    public void The_go_back_returns_two_steps_and_one_button_in_three_takes_it()
    {
        // node 1 draws: 51 ending 2, 49 ending 3; from either ending the go-back returns to node 0
        string story = Story(
            Select(0, 0, 0, 0),
            Dialog(0, 0, "开始", Choice("去", 1)),
            Dialog(1, 0, "抽签", Choice("抽", 2, random: 3)),
            End(2, 0), End(3, 0));
        PathAnalysis without = Analyse(story);
        Assert.Equal(0.49, Chance(without, 3, 0), 12);

        PathAnalysis with = Analyse(story, goBack: true);
        // h = 0.49 + 0.51 * (1/3) * h for ending 3, and the same with the draws swapped for ending 2
        Assert.Equal(0.49 / (1 - 0.51 / 3), Chance(with, 3, 0), 12);
        Assert.Equal(0.51 / (1 - 0.49 / 3), Chance(with, 2, 0), 12);
        Assert.True(with.Unbounded);
    }

    [Fact]
    public void The_go_back_takes_the_nodes_it_leaves_out_of_the_history()
    {
        // choice 2 at node 0 opens ending 3 once node 1 was shown; the go-back from ending 2 leaves node 1,
        // so the history no longer holds it and the ending stays out of reach
        string story = Story(
            Select(0, 0, 0, 0),
            Dialog(0, 0, "门口", Choice("进去", 1), Choice("回头", 1, condition: (1, 3))),
            Dialog(1, 0, "屋里", Choice("出去", 2)),
            End(2, 0), End(3, 0));
        PathAnalysis a = Analyse(story, goBack: true);
        Assert.False(a.Endings.Single(e => a.Explorer.Story.Nodes[e.Node].Index == 3).Reachable);
        Assert.True(a.Explorer.StateCount > 3);
    }

    [Fact]
    public void Coverage_is_the_chance_a_play_through_shows_each_node_once()
    {
        PathAnalysis a = Analyse(Odds);
        double[] coverage = a.Coverage();
        StoryDocument s = a.Explorer.Story;
        double Of(int index, int track) => coverage[s.Find(index, track)];
        Assert.Equal(1.0, Of(0, -1), 12);
        Assert.Equal(0.5 * 0.51, Of(1, 0), 12);
        // shown twice by half of track 1's players, counted once
        Assert.Equal(0.5, Of(0, 1), 12);
        Assert.Equal(0.25, Of(6, 1), 12);
    }

    [Fact]
    public void Only_the_facts_a_later_condition_reads_make_states()
    {
        // ten hubs; from hub k the player goes left (100 + k) or right (200 + k) to hub k + 1, whose third choice
        // reads whether left k was shown: all the lefts and rights kept would make 2^10 histories at the last hub
        var nodes = new List<string> { Select(0, 0, 0, 0) };
        for (int k = 0; k <= 10; k++)
        {
            var choices = new List<string>();
            if (k < 10) choices.AddRange([Choice("左", 100 + k), Choice("右", 200 + k)]);
            if (k > 0) choices.Add(k < 10 ? Choice("回想", 200 + k, condition: (100 + k - 1, 100 + k)) : Choice("回想", 301, condition: (109, 300)));
            nodes.Add(Dialog(k, 0, "路口", [.. choices]));
            if (k < 10) nodes.AddRange([Time(100 + k, 0, k + 1), Time(200 + k, 0, k + 1)]);
        }
        nodes.AddRange([End(300, 0), End(301, 0)]);
        PathAnalysis a = Analyse(Story([.. nodes]));

        // at most two states a node: with and without the one fact read next
        Assert.True(a.Explorer.StateCount <= 2 * (nodes.Count - 1), $"{a.Explorer.StateCount} states");
        // left k is shown with p(k + 1) = 1/3 + p(k)/3 from p(0) = 1/2, which stays 1/2
        Assert.Equal(0.5, Chance(a, 300, 0), 12);
        Assert.Equal(0.5, Chance(a, 301, 0), 12);
    }
}
