/*
 * Compares the map of small stories with expected DOT and Mermaid text, draws pictures through
 * dot, and walks the shipped story and a generated one. Text tests go from Story through Parse to
 * StoryGraph; command tests hand a file to Cli.Run. The exploration tests build a StoryExplorer,
 * pass it to a PathAnalysis and read both: the analysis gives endings, odds and dead ends, the
 * explorer the states and steps behind them.
 */
using Kordu.Tools.Tests.Support;
using static Kordu.Tools.Tests.Support.Fixture;

namespace Kordu.Tools.Tests;

/// <summary>A test that needs Graphviz's dot, skipped with the reason when it is not installed.</summary>
public sealed class NeedsDotFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit skips a test whose Skip is not null, so the search for dot runs when the attribute is
    /// created, before the test body.
    /// </summary>
    public NeedsDotFactAttribute()
    {
        if (StoryGraph.FindDot() is null) Skip = "Graphviz's dot is not installed (apt-get install graphviz; .ci/run installs it)";
    }
}

/// <summary>The story map, the real story, and a large generated story.</summary>
public sealed class GraphAndRealStoryTests
{
    /// <summary>
    /// One choice with three outcomes: node 1, the random alternative 7, which does not exist, and
    /// node 1 again when (0, 0) was shown. Both characters start at (0, 0), and the choice's text
    /// has quotation marks that the DOT must escape.
    /// </summary>
    private static string Three => Story(
        Select(0, 0, 0, 0),
        Dialog(0, 0, "开始", Choice("走&quot;吧&quot;", 1, random: 7, condition: (0, 1))),
        End(1, 0, "完"));

    [Fact]
    public void The_dot_of_a_three_node_story()
    {
        // Backslashes in a raw string are literal, so \n and \" here are DOT's own escapes. The
        // string's line breaks are those of the source file, so \r\n is brought to the \n that Dot
        // writes.
        Assert.Equal("""
            digraph story {
              rankdir=LR;
              node [fontname="WenQuanYi Micro Hei", fontsize=11];
              edge [fontname="WenQuanYi Micro Hei", fontsize=9];
              subgraph cluster_m1 {
                label="selection (track -1)";
                n0_m1 [shape=house, label="(0, -1) selection", penwidth=3, xlabel="entry", style="bold"];
              }
              subgraph cluster_0 {
                label="track 0";
                n0_0 [shape=box, label="(0, 0) dialog\n开始"];
                n1_0 [shape=doubleoctagon, label="(1, 0) ending\n完", fillcolor="#ffd59e", style="filled"];
              }
              missing7_0 [shape=box, style="dashed,filled", fillcolor="#fde2e2", color=red, label="(7, 0)\nmissing"];
              n0_m1 -> n0_0 [label="角色0"];
              n0_m1 -> n0_0 [label="角色1"];
              n0_0 -> n1_0 [label="走\"吧\" (51%)"];
              n0_0 -> missing7_0 [label="走\"吧\" (49%)", style=dashed, color=red];
              n0_0 -> n1_0 [label="走\"吧\"\nif (0, 0) was shown", style=dotted];
            }

            """.Replace("\r\n", "\n"), StoryGraph.Dot(Parse(Three)));
    }

    [Fact]
    public void One_track_is_drawn_with_the_nodes_that_lead_into_it_and_only_its_own_links()
    {
        // track 0 leads to a missing node; track 1 has a dialog, a missing target and an ending
        string story = Story(
            Select(0, 0, 0, 1),
            Dialog(0, 0, "甲", Choice("去", 9)),
            Dialog(0, 1, "乙", Choice("走", 1, random: 8)),
            End(1, 1, "完"));
        // The selection leads into track 1, so it stands outside the cluster, dashed, with only
        // its arrow for the second character. Track 0 and its missing target 9 leave no trace.
        Assert.Equal("""
            digraph story {
              rankdir=TB;
              node [fontname="WenQuanYi Micro Hei", fontsize=11];
              edge [fontname="WenQuanYi Micro Hei", fontsize=9];
              n0_m1 [shape=house, style=dashed, label="(0, -1) selection"];
              subgraph cluster_1 {
                label="track 1";
                n0_1 [shape=box, label="(0, 1) dialog\n乙"];
                n1_1 [shape=doubleoctagon, label="(1, 1) ending\n完", fillcolor="#ffd59e", style="filled"];
              }
              missing8_1 [shape=box, style="dashed,filled", fillcolor="#fde2e2", color=red, label="(8, 1)\nmissing"];
              n0_m1 -> n0_1 [label="角色1"];
              n0_1 -> n1_1 [label="走 (51%)"];
              n0_1 -> missing8_1 [label="走 (49%)", style=dashed, color=red];
            }

            """.Replace("\r\n", "\n"), StoryGraph.Dot(Parse(story), track: 1, topDown: true));
    }

    /// <summary>
    /// The story has no track 5; in the second row the track is valid and the clash is with the
    /// format.
    /// </summary>
    public static TheoryData<string[], string> TrackErrors => new()
    {
        { ["--track", "5"], "--track 5: " },
        { ["--track", "0", "--mermaid"], "--track draws DOT, SVG or PNG, not Mermaid" },
    };

    [Theory]
    [MemberData(nameof(TrackErrors))]
    public void A_track_that_cannot_be_drawn_is_refused(string[] options, string message)
    {
        (int code, string output, string error) = Cli.Run(["graph", Write(Three), .. options]);
        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.Contains(message, error);
    }

    [NeedsDotFact]
    public void The_shipped_story_draws_one_picture_per_track()
    {
        foreach (int track in new[] { 0, 1 })
        {
            string png = Path.Combine(Path.GetDirectoryName(Write(""))!, $"track{track}.png");
            (int code, _, string error) = Cli.Run("graph", RealStory, "--track", track.ToString(System.Globalization.CultureInfo.InvariantCulture), "--top-down", "--png", png);
            Assert.True(code == 0, error);
            // Twenty-four bytes reach just past the picture's size: 8 bytes of signature, 8 for
            // the length and type of the header chunk, then the width at 16 and the height at 20.
            byte[] head = File.ReadAllBytes(png)[..24];
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, head[..4]);
            // taller than wide: a track of the shipped story reads from top to bottom
            int width = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(16));
            int height = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(20));
            Assert.True(height > width && width < 2000, $"{width} x {height}");
        }
    }

    [Fact]
    public void Unreachable_and_plain_nodes_are_marked_and_mermaid_has_every_node()
    {
        string story = Story(Select(0, 0, 0, 0), Dialog(0, 0, "a", Choice("x", 1)), End(1, 0), End(5, 0), "<SceneNodeList Index=\"6\" MainCharacterNumber=\"0\" />");
        string dot = StoryGraph.Dot(Parse(story));
        Assert.Contains("n5_0 [shape=doubleoctagon, label=\"(5, 0) ending\\n结束\", fillcolor=\"#ffd59e\", color=gray50, fontcolor=gray40, xlabel=\"unreachable\", style=\"filled,dashed\"];", dot);
        Assert.Contains("n6_0 [shape=octagon", dot);
        string mermaid = StoryGraph.Mermaid(Parse(story));
        Assert.StartsWith("flowchart LR\n", mermaid);
        Assert.Contains("n5_0((\"(5, 0) ending 结束 (unreachable)\"))", mermaid);
        Assert.Contains("n0_0 -->|\"x\"| n1_0", mermaid);
    }

    [NeedsDotFact]
    public void Svg_and_png_are_drawn_through_dot()
    {
        string file = Write(Three);
        string svg = Path.ChangeExtension(file, ".svg"), png = Path.ChangeExtension(file, ".png");
        (int code, _, string error) = Cli.Run("graph", file, "--svg", svg, "--png", png);
        Assert.True(code == 0, error);
        Assert.Contains("<svg", File.ReadAllText(svg));
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], File.ReadAllBytes(png)[..4]);
    }

    [Fact]
    public void The_real_story_is_clean_and_every_ending_is_reached_with_no_dead_end()
    {
        // only what is true of any good story: the story itself is being rewritten
        (int check, string checkOut, string checkError) = Cli.Run("check", RealStory);
        Assert.True(check == 0, checkOut + checkError);

        StoryDocument story = StoryDocument.Load(RealStory);
        // The button count comes from the real dialog, and the go-back stays off, so the odds
        // cover the story's own links alone.
        var a = new PathAnalysis(new StoryExplorer(story, DialogView.Read(RealContent).ButtonCount, goBack: false));
        Assert.NotEmpty(a.Endings);
        Assert.All(a.Endings, e => Assert.True(e.Reachable, $"ending {story.Name(e.Node)} is not reached"));
        Assert.Empty(a.DeadEnds);
        Assert.Empty(a.DoomedNodes);
        // A dead end or a loop without a way out would keep its share of the odds, so a sum of 1
        // means that none is lost.
        Assert.Equal(1.0, a.Endings.Sum(static e => e.Probability), 9);

        // every random alternative of a node a player meets is drawn both ways somewhere, on to an ending
        var drawn = new HashSet<(int Node, int Slot, bool Random)>();
        // The pattern Random: bool matches only choices made on a draw, since it refuses null. A
        // fulfilled condition can send a choice elsewhere in one state and not in another, so the
        // sides are gathered over all states.
        for (int st = 0; st < a.Explorer.StateCount; st++)
            foreach (Step step in a.Explorer.StepsOf(st))
                if (step is { Kind: StepKind.Choice, Random: bool side, Probability: > 0 } && step.To >= 0 && a.CanEnd(step.To))
                    drawn.Add((a.Explorer.NodeOf(st), step.Slot, side));
        // Several states can share a node, hence the set; a node that no state stands on is not
        // held to the rule.
        var met = Enumerable.Range(0, a.Explorer.StateCount).Select(a.Explorer.NodeOf).ToHashSet();
        var declared = met.SelectMany(i => story.Nodes[i] is Kordu.Business.SceneCharacterNode d
            ? d.ButtonNodes.Select((b, slot) => (i, slot, b)).Where(static c => c.b.ExistIndex2Random)
            : []).ToList();
        // Assert.All passes on an empty list, so without this line a story with no draws would
        // pass unnoticed.
        Assert.NotEmpty(declared);
        Assert.All(declared, c => Assert.True(drawn.Contains((c.i, c.slot, true)) && drawn.Contains((c.i, c.slot, false)),
            $"choice {c.slot + 1} of node {story.Name(c.i)} is not drawn both ways"));

        (int paths, string pathsOut, _) = Cli.Run("paths", RealStory, "--go-back");
        Assert.True(paths == 0, pathsOut);
    }

    /// <summary>A story of <paramref name="nodes"/> nodes on one track, dense with random alternatives and conditions.</summary>
    internal static string Large(int nodes)
    {
        // Clamps to the last node, which is an ending, so links near the end of the story stay
        // valid.
        int Next(int j) => Math.Min(j, nodes - 1);
        var list = new List<string> { Select(0, 0, 0, 0) };
        for (int i = 0; i < nodes; i++)
        {
            // Choices lead only to later nodes, so there is no loop. Endings stand at 39, 79 and
            // so on, and node 38 can jump past 39 to 40 or 41, which keeps the rest in reach.
            if (i % 40 == 39 || i == nodes - 1) list.Add(End(i, 0));
            else list.Add(Dialog(i, 0, "长路", Choice("前", Next(i + 1)), Choice("跳", Next(i + 2), random: Next(i + 3)),
                Choice("想", Next(i + 1), condition: (Math.Max(0, i - 2), Next(i + 4)))));
        }
        return Story([.. list]);
    }

    [Fact]
    public void A_story_of_two_thousand_nodes_with_many_conditions_and_draws_is_explored_whole()
    {
        StoryDocument story = Parse(Large(2000));
        var x = new StoryExplorer(story, buttons: 4, goBack: false);
        var a = new PathAnalysis(x);
        // A truncated exploration would make the figures below partial. At node j the facts still
        // to be read are whether j - 2 and j - 1 were shown, at most four combinations, which is
        // within the bound of 8 states a node.
        Assert.False(x.Truncated);
        // the states stay a small multiple of the nodes: only the facts read two nodes on are kept
        Assert.True(x.StateCount < 8 * 2000, $"{x.StateCount} states");
        Assert.Equal(1.0, a.Endings.Sum(static e => e.Probability), 9);
        Assert.Empty(a.DeadEnds);
    }
}
