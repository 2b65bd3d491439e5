/*
 * Turns a story's nodes and links into DOT or Mermaid text and can pass DOT on to Graphviz. Dot
 * and Mermaid both take the links and the reachable nodes from StoryLinks, write the nodes grouped
 * by track and then the links. They share the helpers for node names, labels and odds, so both
 * maps name a node alike. Nodes and links are joined only by the text of these names, which is why
 * NodeId and MissingId must be used on both sides. Render needs DOT text, not Mermaid, and an
 * installed dot program.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Kordu.Business;

namespace Kordu.Tools;

/// <summary>
/// The story map: one cluster per track, nodes in file order (so the text diffs cleanly), a shape per kind,
/// the entry and unreachable nodes marked, missing targets drawn as nodes of their own, endings coloured, and
/// edges labelled with the choice text: dashed for a random alternative with its odds, dotted for the target
/// of a visited-node condition.
/// </summary>
public static class StoryGraph
{
    /// <summary>The story as Graphviz DOT.</summary>
    /// <param name="track">Only this track: its nodes and their links, with the nodes of other tracks that lead into it drawn outside its cluster.</param>
    /// <param name="topDown">Lay the map out from top to bottom rather than from left to right, which suits one track of a long story.</param>
    public static string Dot(StoryDocument story, int? track = null, bool topDown = false)
    {
        // links and reached run parallel to story.Nodes: position i stands for the same node in
        // each of them.
        List<StoryLink>[] links = StoryLinks.All(story);
        bool[] reached = StoryLinks.Reachable(story, links);
        int entry = story.Find(StoryDocument.Entry.Index, StoryDocument.Entry.Track);
        // the nodes drawn: every node, or a track's nodes and the ones that lead into them
        bool[] drawn = new bool[story.Nodes.Count];
        for (int i = 0; i < drawn.Length; i++)
            drawn[i] = !story.IsShadowed(i) && (track is null || story.Nodes[i].MainCharacterNumber == track);
        // inTrack keeps the chosen nodes as they were before the lead-in nodes are added to drawn.
        // Testing against drawn instead would pull in nodes that lead to lead-in nodes, and so on
        // back through the story. Without a track, both arrays mark the same nodes.
        bool[] inTrack = (bool[])drawn.Clone();
        if (track is not null)
            for (int i = 0; i < drawn.Length; i++)
                if (!inTrack[i] && !story.IsShadowed(i) && links[i].Any(l => l.Resolves && inTrack[l.Target])) drawn[i] = true;
        var b = new StringBuilder();
        b.Append("digraph story {\n");
        b.Append(topDown ? "  rankdir=TB;\n" : "  rankdir=LR;\n");
        b.Append("  node [fontname=\"WenQuanYi Micro Hei\", fontsize=11];\n");
        b.Append("  edge [fontname=\"WenQuanYi Micro Hei\", fontsize=9];\n");
        foreach (int t in Tracks(story))
        {
            // The track's own nodes go into a cluster below; for the other tracks only the lead-in
            // nodes are written, dashed and without a cluster around them.
            if (track is not null && t != track)
            {
                // a node of another track that leads into the one drawn, outside its cluster
                for (int i = 0; i < story.Nodes.Count; i++)
                    if (drawn[i] && !inTrack[i] && story.Nodes[i].MainCharacterNumber == t)
                        b.Append("  ").Append(NodeId(story.Nodes[i].Index, t)).Append(" [shape=").Append(Shape(story.Nodes[i]).Shape)
                            .Append(", style=dashed, label=").Append(Quote(Label(story, i, Shape(story.Nodes[i]).Kind))).Append("];\n");
                continue;
            }
            b.Append("  subgraph cluster_").Append(Id(t)).Append(" {\n");
            b.Append("    label=").Append(Quote(t < 0 ? $"selection (track {t})" : $"track {t}")).Append(";\n");
            for (int i = 0; i < story.Nodes.Count; i++)
            {
                if (story.Nodes[i].MainCharacterNumber != t || story.IsShadowed(i)) continue;
                (string shape, string kind) = Shape(story.Nodes[i]);
                var attrs = new List<string> { $"shape={shape}", $"label={Quote(Label(story, i, kind))}" };
                var styles = new List<string>();
                if (story.Nodes[i] is SceneEndNode) { styles.Add("filled"); attrs.Add("fillcolor=\"#ffd59e\""); }
                // A node of none of the four known kinds is filled red, so it stands out as a
                // plain node.
                if (story.Nodes[i] is not (SceneStartNode or SceneCharacterNode or SceneTimeNode or SceneEndNode)) { styles.Add("filled"); attrs.Add("fillcolor=\"#f4b6b6\""); }
                if (i == entry) { styles.Add("bold"); attrs.Add("penwidth=3"); attrs.Add("xlabel=\"entry\""); }
                // Reachability is judged over the whole story, even when one track is drawn, so a
                // node entered only from another track is not marked unreachable.
                if (!reached[i]) { styles.Add("dashed"); attrs.Add("color=gray50"); attrs.Add("fontcolor=gray40"); attrs.Add("xlabel=\"unreachable\""); }
                // Styles are gathered first because DOT takes one style attribute with a
                // comma-separated list, which has to be quoted: an unreachable ending gets
                // "filled,dashed".
                if (styles.Count > 0) attrs.Add($"style={Quote(string.Join(",", styles))}");
                b.Append("    ").Append(NodeId(story.Nodes[i].Index, t)).Append(" [").Append(string.Join(", ", attrs)).Append("];\n");
            }
            b.Append("  }\n");
        }
        // The set draws a target missing from several links once, and its order by track and then
        // index keeps the text the same from run to run. Links of lead-in nodes do not count, as
        // their missing targets are not drawn.
        var missing = new SortedSet<(int, int)>();
        for (int i = 0; i < links.Length; i++)
            foreach (StoryLink l in links[i])
                if (!l.Resolves && inTrack[i]) missing.Add((l.TargetTrack, l.TargetIndex));
        foreach ((int t, int index) in missing)
            b.Append("  ").Append(MissingId(index, t)).Append(" [shape=box, style=\"dashed,filled\", fillcolor=\"#fde2e2\", color=red, label=")
                .Append(Quote($"({index}, {t})\nmissing")).Append("];\n");
        for (int i = 0; i < story.Nodes.Count; i++)
        {
            if (!drawn[i]) continue;
            SceneNode n = story.Nodes[i];
            foreach (StoryLink l in links[i])
            {
                // from a node outside the track, only the links into it
                if (!inTrack[i] && !(l.Resolves && inTrack[l.Target])) continue;
                // The target's name must match the one its node was written with above. An
                // unresolved link points to the box for the missing node, for instance
                // "missing7_2" instead of "n7_2".
                string to = l.Resolves ? NodeId(l.TargetIndex, l.TargetTrack) : MissingId(l.TargetIndex, l.TargetTrack);
                b.Append("  ").Append(NodeId(n.Index, n.MainCharacterNumber)).Append(" -> ").Append(to)
                    .Append(" [").Append(EdgeAttributes(n, l, links[i])).Append("];\n");
            }
        }
        b.Append("}\n");
        return b.ToString();
    }

    /// <summary>The story as a Mermaid flowchart: random alternatives dotted, conditions thick.</summary>
    public static string Mermaid(StoryDocument story)
    {
        // Follows the same course as Dot, but always for every track and from left to right.
        // Conditions carry their link label only, without the note on the node that must have been
        // shown.
        List<StoryLink>[] links = StoryLinks.All(story);
        bool[] reached = StoryLinks.Reachable(story, links);
        var b = new StringBuilder("flowchart LR\n");
        foreach (int track in Tracks(story))
        {
            b.Append("  subgraph ").Append("cluster_").Append(Id(track)).Append("[\"").Append(track < 0 ? $"selection (track {track})" : $"track {track}").Append("\"]\n");
            for (int i = 0; i < story.Nodes.Count; i++)
            {
                if (story.Nodes[i].MainCharacterNumber != track || story.IsShadowed(i)) continue;
                (_, string kind) = Shape(story.Nodes[i]);
                // Labels are built with a line break for DOT; here it becomes a space, and
                // "(unreachable)" in the text takes the place of the dashed style.
                string label = MermaidText(Label(story, i, kind).Replace("\n", " ") + (reached[i] ? "" : " (unreachable)"));
                (string open, string close) = story.Nodes[i] switch
                {
                    SceneStartNode => ("{{", "}}"),
                    SceneTimeNode => ("([", "])"),
                    SceneEndNode => ("((", "))"),
                    SceneCharacterNode => ("[", "]"),
                    _ => ("[/", "/]"),
                };
                b.Append("    ").Append(NodeId(story.Nodes[i].Index, track)).Append(open).Append('"').Append(label).Append('"').Append(close).Append('\n');
            }
            b.Append("  end\n");
        }
        for (int i = 0; i < story.Nodes.Count; i++)
        {
            if (story.IsShadowed(i)) continue;
            SceneNode n = story.Nodes[i];
            foreach (StoryLink l in links[i])
            {
                // A missing target is declared right in the link, with its label in brackets, so
                // no separate pass over the missing nodes is needed as in Dot.
                string to = l.Resolves ? NodeId(l.TargetIndex, l.TargetTrack) : MissingId(l.TargetIndex, l.TargetTrack) + $"[\"({l.TargetIndex}, {l.TargetTrack}) missing\"]";
                string arrow = l.Kind switch { LinkKind.Random => "-.->", LinkKind.Condition => "==>", _ => "-->" };
                string label = MermaidText(EdgeLabel(l, links[i]).Replace("\n", " "));
                // The label part between bars is left out when there is no text, rather than
                // written empty.
                b.Append("  ").Append(NodeId(n.Index, n.MainCharacterNumber)).Append(' ').Append(arrow)
                    .Append(label.Length > 0 ? $"|\"{label}\"|" : "").Append(' ').Append(to).Append('\n');
            }
        }
        for (int i = 0; i < story.Nodes.Count; i++)
            if (story.Nodes[i] is SceneEndNode && !story.IsShadowed(i))
                b.Append("  style ").Append(NodeId(story.Nodes[i].Index, story.Nodes[i].MainCharacterNumber)).Append(" fill:#ffd59e\n");
        return b.ToString();
    }

    /// <summary>
    /// Renders DOT text through Graphviz's <c>dot</c> into <paramref name="file"/> as <paramref name="format"/>
    /// (svg, png). Fails with how to install it when <c>dot</c> is not there, and with its own message when it fails.
    /// </summary>
    public static void Render(string dot, string format, string file)
    {
        // The search comes first, so a missing program gives advice on installing it instead of a
        // bare start error.
        string? exe = FindDot() ?? throw new InvalidOperationException(
            "Graphviz's 'dot' is not installed, so the map cannot be drawn as " + format.ToUpperInvariant()
            + ". Install it (Debian/Ubuntu: sudo apt-get install graphviz; macOS: brew install graphviz), or write DOT text without --svg/--png.");
        // The arguments go as a list without a shell, so a file name with spaces needs no quoting.
        // The DOT text is sent on standard input as UTF-8 without a byte order mark, which keeps
        // Chinese labels intact whatever the console's encoding.
        var info = new ProcessStartInfo(exe, ["-T" + format, "-o", Path.GetFullPath(file)])
        {
            RedirectStandardInput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardInputEncoding = new UTF8Encoding(false),
        };
        using Process p = Process.Start(info) ?? throw new InvalidOperationException("Graphviz's 'dot' could not be started.");
        // Reading the errors starts before the text is written. If nobody read them, dot could
        // fill the pipe and stop, and this process would wait for it in turn.
        Task<string> errors = p.StandardError.ReadToEndAsync();
        p.StandardInput.Write(dot);
        // Closing the input tells dot that the text is complete; without it dot would wait for
        // more until the time limit.
        p.StandardInput.Close();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new InvalidOperationException("Graphviz's 'dot' took more than two minutes and was stopped.");
        }
        // The error text is awaited only on failure; warnings from a run that succeeds are not
        // shown.
        if (p.ExitCode != 0) throw new InvalidOperationException($"Graphviz's 'dot' failed (exit code {p.ExitCode}): {errors.Result.Trim()}");
    }

    /// <summary>The path of Graphviz's <c>dot</c> on the search path; none when it is not installed.</summary>
    public static string? FindDot()
    {
        // Goes through the folders in the order of PATH and takes the first match, as a shell
        // would. An unset PATH counts as not installed.
        string? path = Environment.GetEnvironmentVariable("PATH");
        if (path is null) return null;
        foreach (string dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            foreach (string name in OperatingSystem.IsWindows() ? new[] { "dot.exe" } : new[] { "dot" })
            {
                string candidate = Path.Combine(dir, name);
                if (File.Exists(candidate)) return candidate;
            }
        }
        return null;
    }

    /// <summary>
    /// Ascending order puts negative tracks first, for instance -1, 1, 2, whatever the order in the
    /// file.
    /// </summary>
    private static IEnumerable<int> Tracks(StoryDocument story) => story.Nodes.Select(static n => n.MainCharacterNumber).Distinct().Order();

    private static (string Shape, string Kind) Shape(SceneNode n) => n switch
    {
        SceneStartNode => ("house", "selection"),
        SceneCharacterNode => ("box", "dialog"),
        SceneTimeNode => ("ellipse", "interlude"),
        SceneEndNode => ("doubleoctagon", "ending"),
        _ => ("octagon", "plain node"),
    };

    /// <summary>
    /// Builds the node's text: its numbers and kind, then the start of what it says on a second
    /// line. The break is a real newline, which Quote turns into \n for DOT and Mermaid replaces
    /// with a space. A node without text gets the first line alone.
    /// </summary>
    private static string Label(StoryDocument story, int i, string kind)
    {
        SceneNode n = story.Nodes[i];
        string first = n switch
        {
            // the first line as the dialog view shows it: its speaker's name, then what they say
            SceneCharacterNode d when d.CharacterNodes.Count > 0 => string.IsNullOrWhiteSpace(d.CharacterNodes[0].Speaker)
                ? d.CharacterNodes[0].CharacterDialog
                : d.CharacterNodes[0].Speaker.Trim() + "：" + d.CharacterNodes[0].CharacterDialog,
            SceneTimeNode t => t.DialogText,
            SceneEndNode e => e.EndDialog,
            _ => "",
        } ?? "";
        first = first.Replace("\r", "").Replace('\n', ' ');
        // A text of 20 characters keeps its first 16 and gets an ellipsis; one of exactly 16 stays
        // whole.
        if (first.Length > 16) first = first[..16] + "…";
        return $"({n.Index}, {n.MainCharacterNumber}) {kind}" + (first.Length > 0 ? "\n" + first : "");
    }

    /// <summary>
    /// Adds the odds where a choice has a random alternative. The choice shows 51% only if another
    /// link of the same slot is Random, and that link shows 49%, so the pair adds up to 100; a
    /// choice without an alternative shows no odds.
    /// </summary>
    private static string EdgeLabel(StoryLink l, List<StoryLink> all)
    {
        string text = l.Label;
        switch (l.Kind)
        {
            case LinkKind.Random:
                return $"{text} (49%)";
            case LinkKind.Choice when all.Any(o => o.Slot == l.Slot && o.Kind == LinkKind.Random):
                return $"{text} (51%)";
            case LinkKind.Condition:
                return text;
            default:
                return text;
        }
    }

    /// <summary>
    /// Joins the label and the line style of one link. Red for a missing target is added
    /// independently of the kind, so a random link without a target is both dashed and red.
    /// </summary>
    private static string EdgeAttributes(SceneNode from, StoryLink l, List<StoryLink> all)
    {
        var attrs = new List<string> { $"label={Quote(EdgeLabel(l, all) + ConditionNote(from, l))}" };
        if (l.Kind == LinkKind.Random) attrs.Add("style=dashed");
        if (l.Kind == LinkKind.Condition) attrs.Add("style=dotted");
        if (!l.Resolves) attrs.Add("color=red");
        return string.Join(", ", attrs);
    }

    /// <summary>
    /// The condition's node is named by the button's PreIndex and the track of the node the link
    /// leaves. The link's slot is the position of that button in ButtonNodes.
    /// </summary>
    private static string ConditionNote(SceneNode from, StoryLink l) =>
        l.Kind == LinkKind.Condition && from is SceneCharacterNode d
            ? $"\nif ({d.ButtonNodes[l.Slot].PreIndex}, {from.MainCharacterNumber}) was shown"
            : "";

    /// <summary>
    /// A minus is not allowed in an unquoted DOT name, so -1 is written "m1". NodeId(5, -1)
    /// therefore gives "n5_m1".
    /// </summary>
    private static string Id(int track) => track < 0 ? "m" + (-track).ToString(CultureInfo.InvariantCulture) : track.ToString(CultureInfo.InvariantCulture);

    private static string NodeId(int index, int track) => $"n{Id(index)}_{Id(track)}";

    /// <summary>
    /// The prefix differs from NodeId's, so the box for a missing target cannot share a name with a
    /// node that exists.
    /// </summary>
    private static string MissingId(int index, int track) => $"missing{Id(index)}_{Id(track)}";

    /// <summary>
    /// Backslashes are doubled first; done last, this would also double the ones just added before
    /// quotes and line breaks.
    /// </summary>
    private static string Quote(string text) => "\"" + text.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\n", "\\n") + "\"";

    /// <summary>
    /// Mermaid labels stand in double quotes, so a quote inside the text is written as Mermaid's
    /// entity code instead of ending the label early.
    /// </summary>
    private static string MermaidText(string text) => text.Replace("\"", "#quot;");
}
