/*
 * Turns a finished exploration and its analysis into JSON text, written front to back in a single
 * pass. Write streams the sections into a memory buffer through one Utf8JsonWriter, and the
 * private helpers add to whatever object is open at the time, so the order of calls is the order
 * of the output. Nodes are passed around as positions in story.Nodes and states as the explorer's
 * numbers; both are translated to index and track on output. Values that do not apply are written
 * as null rather than left out, so every name stays present.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Kordu.Business;

namespace Kordu.Tools;

/// <summary>
/// The figures of <c>paths</c> as one JSON document for editors and later tools: the same facts as the text, each
/// under a fixed name, with <c>version</c> raised whenever a name or a meaning changes (adding a name does not).
/// </summary>
public static class PathsJson
{
    /// <summary>The value of the document's <c>format</c>.</summary>
    public const string Format = "kordu-story-paths";

    /// <summary>The value of the document's <c>version</c>.</summary>
    public const int Version = 1;

    /// <summary>The document, indented; <paramref name="coverage"/> is every node's chance of being shown.</summary>
    public static string Write(StoryDocument story, StoryExplorer x, PathAnalysis a, double[] coverage, int buttons, string? content)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("format", Format);
            w.WriteNumber("version", Version);
            w.WriteString("file", story.File);
            if (content is null) w.WriteNull("contentFolder");
            else w.WriteString("contentFolder", content);
            w.WriteNumber("buttons", buttons);
            w.WriteBoolean("goBack", x.GoBack);
            w.WriteNumber("nodeCount", story.Nodes.Count);

            w.WriteStartObject("states");
            // Found can exceed the limit, which is tested before a state's steps are worked out,
            // not while they are added. With a limit of 100, if state 40 raises the total from 99
            // to 102, the document says found 102, walked 41 and complete false.
            w.WriteNumber("found", x.StateCount);
            w.WriteNumber("walked", x.ExploredCount);
            w.WriteNumber("limit", x.MaxStates);
            w.WriteBoolean("complete", !x.Truncated);
            w.WriteEndObject();

            w.WriteStartArray("endings");
            foreach (EndingResult e in a.Endings)
            {
                w.WriteStartObject();
                Node(w, story, e.Node);
                w.WriteBoolean("reachable", e.Reachable);
                w.WriteNumber("probability", e.Probability);
                w.WriteNumber("endProbability", e.EndProbability);
                // An unreachable ending has no way to it, so -1 is passed and Way writes nulls.
                Way(w, x, e.Reachable ? e.State : -1);
                w.WriteEndObject();
            }
            w.WriteEndArray();

            w.WriteStartArray("deadEnds");
            foreach (DeadEnd d in a.DeadEnds)
            {
                w.WriteStartObject();
                w.WriteString("kind", d.Kind);
                Node(w, story, d.Node);
                w.WriteString("message", d.Message);
                w.WriteNumber("probability", d.Probability);
                Way(w, x, d.State);
                w.WriteEndObject();
            }
            w.WriteEndArray();

            w.WriteStartArray("doomedNodes");
            foreach (int n in a.DoomedNodes)
            {
                w.WriteStartObject();
                Node(w, story, n);
                w.WriteEndObject();
            }
            w.WriteEndArray();

            w.WriteStartObject("loops");
            w.WriteNumber("count", a.Loops);
            w.WriteNumber("withoutWayOut", a.DeadEnds.Count(static d => d.Kind == "loop"));
            w.WriteEndObject();

            w.WriteStartObject("playThroughs");
            // A count equal to the cap is still exact; only one above it is written as the cap
            // with moreThan true. An unbounded story has a null count and moreThan false.
            bool more = !a.Unbounded && a.PlayThroughs > PathAnalysis.CountCap;
            if (a.Unbounded) w.WriteNull("count");
            else w.WriteNumber("count", (long)(more ? PathAnalysis.CountCap : a.PlayThroughs));
            w.WriteBoolean("moreThan", more);
            w.WriteBoolean("unbounded", a.Unbounded);
            w.WriteEndObject();

            double endings = a.Endings.Sum(static e => e.EndProbability), dead = a.DeadEnds.Sum(static d => d.Probability);
            w.WriteStartObject("outcomes");
            w.WriteNumber("endings", endings);
            w.WriteNumber("deadEnds", dead);
            w.WriteNumber("pastLimit", a.Cut);
            w.WriteNumber("total", endings + dead + a.Cut);
            w.WriteEndObject();

            w.WriteStartArray("nodes");
            for (int i = 0; i < story.Nodes.Count; i++)
            {
                // Shadowed nodes are left out here but counted in nodeCount, so this array can be
                // shorter than that number.
                if (story.IsShadowed(i)) continue;
                w.WriteStartObject();
                Node(w, story, i);
                // The kind is the runtime class name, so renaming a node class changes the
                // document.
                w.WriteString("kind", story.Nodes[i].GetType().Name);
                w.WriteNumber("probability", coverage[i]);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void Node(Utf8JsonWriter w, StoryDocument story, int i)
    {
        // The position i serves only for lookup; readers get the node's own index and track. A
        // line of zero or less becomes null.
        w.WriteNumber("index", story.Nodes[i].Index);
        w.WriteNumber("track", story.Nodes[i].MainCharacterNumber);
        int line = story.Lines[i];
        if (line > 0) w.WriteNumber("line", line);
        else w.WriteNull("line");
    }

    // the shortest way to a state, a step an object: where from, what the player did, where to
    private static void Way(Utf8JsonWriter w, StoryExplorer x, int state)
    {
        // State 0 is the start and passes this test: it gets 0 steps and an empty way, unlike the
        // nulls of a missing state.
        if (state < 0)
        {
            w.WriteNull("steps");
            w.WriteNull("way");
            return;
        }
        w.WriteNumber("steps", x.DepthOf(state));
        w.WriteStartArray("way");
        foreach ((int from, Step step) in x.WayTo(state))
        {
            w.WriteStartObject();
            int node = x.NodeOf(from);
            Place(w, "from", x.Story, node);
            w.WriteString("action", step.Kind switch
            {
                StepKind.Select => "select",
                StepKind.Choice => "choice",
                StepKind.Next => "next",
                StepKind.GoBack => "goBack",
                _ => "finish",
            });
            if (step.Kind is StepKind.Select or StepKind.Choice)
            {
                // Slots count from 0 but the document from 1, as the play script's choice command
                // does: slot 0 is number 1.
                w.WriteNumber("number", step.Slot + 1);
                w.WriteString("label", Label(x.Story.Nodes[node], step));
            }
            else
            {
                w.WriteNull("number");
                w.WriteNull("label");
            }
            if (step.Random is bool alternative) w.WriteString("draw", alternative ? "alternative" : "ordinary");
            else w.WriteNull("draw");
            // The target is a real state here, as a way holds only steps that first reached a
            // state; those ending in Over or Broken have negative targets that NodeOf could not
            // look up.
            Place(w, "to", x.Story, x.NodeOf(step.To));
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    /// <summary>
    /// A slot past the end of the list or a null text gives an empty label, so null is kept for
    /// steps that pick nothing.
    /// </summary>
    private static string Label(SceneNode n, Step step) => n switch
    {
        SceneStartNode s when step.Slot < s.SelectCharacterNames.Count => s.SelectCharacterNames[step.Slot] ?? "",
        SceneCharacterNode d when step.Slot < d.ButtonNodes.Count => d.ButtonNodes[step.Slot].BtnText ?? "",
        _ => "",
    };

    private static void Place(Utf8JsonWriter w, string name, StoryDocument story, int i)
    {
        w.WriteStartObject(name);
        w.WriteNumber("index", story.Nodes[i].Index);
        w.WriteNumber("track", story.Nodes[i].MainCharacterNumber);
        w.WriteEndObject();
    }
}
