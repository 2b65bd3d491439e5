/*
 * Checks the JSON that the paths command prints, in three ways. A story of three nodes is compared
 * with the whole expected text, which fixes names, order, layout and nulls. A larger story is
 * compared value by value with a PathAnalysis built directly from the same file, with Ways
 * following each listed path step by step. The last test looks at the fields of an ending that
 * cannot be reached. The exit code is 1 in all three, although the document is complete, because
 * each story has something wrong with its paths.
 */
using System.Text.Json;
using Kordu.Tools.Tests.Support;
using static Kordu.Tools.Tests.Support.Fixture;

namespace Kordu.Tools.Tests;

/// <summary><c>paths --json</c>: the text's facts in a document of a fixed shape, alone on standard output.</summary>
public sealed class PathsJsonTests
{
    /// <summary>
    /// Compares the complete text, so a renamed, moved or added property fails here; a change of
    /// the format has to be made in the expected document as well.
    /// </summary>
    [Fact]
    public void The_document_of_a_small_story_has_the_documented_shape()
    {
        // both characters go to (0, 0), whose one choice draws ending 1 (51) or a node that is not there (49)
        string file = Write(Story(
            Select(0, 0, 0, 0),
            Dialog(0, 0, "瓜摊", Choice("切开", 1, random: 9)),
            End(1, 0, "甜")));
        (int code, string output, string error) = Cli.Run("paths", file, "--json");
        Assert.Equal(1, code);
        // Without --scripts there is no note about written files, so standard error stays empty.
        Assert.Equal("", error);
        // With $$ only doubled braces interpolate, so the JSON's single ones stand as they are.
        // The path is encoded as JSON would write it, since a Windows path holds backslashes.
        // Three states are found: selection, dialog and ending; (9, 0) is no node and gets none.
        // The draw splits the dialog's probability of 1 into 0.51 for the ending and 0.49 for the
        // dead end, total 1. The dead end takes one step, not two, because its way stops at the
        // dialog whose choice is broken. Line ends are evened out on both sides, as source and
        // output may differ in them.
        Assert.Equal($$"""
            {
              "format": "kordu-story-paths",
              "version": 1,
              "file": "{{JsonEncodedText.Encode(file)}}",
              "contentFolder": null,
              "buttons": 4,
              "goBack": false,
              "nodeCount": 3,
              "states": {
                "found": 3,
                "walked": 3,
                "limit": 5000000,
                "complete": true
              },
              "endings": [
                {
                  "index": 1,
                  "track": 0,
                  "line": 4,
                  "reachable": true,
                  "probability": 0.51,
                  "endProbability": 0.51,
                  "steps": 2,
                  "way": [
                    {
                      "from": {
                        "index": 0,
                        "track": -1
                      },
                      "action": "select",
                      "number": 1,
                      "label": "角色0",
                      "draw": null,
                      "to": {
                        "index": 0,
                        "track": 0
                      }
                    },
                    {
                      "from": {
                        "index": 0,
                        "track": 0
                      },
                      "action": "choice",
                      "number": 1,
                      "label": "切开",
                      "draw": "ordinary",
                      "to": {
                        "index": 1,
                        "track": 0
                      }
                    }
                  ]
                }
              ],
              "deadEnds": [
                {
                  "kind": "broken",
                  "index": 0,
                  "track": 0,
                  "line": 3,
                  "message": "choice 1 (\"切开\") on a draw above 50 leads to (9, 0), which is no node",
                  "probability": 0.49,
                  "steps": 1,
                  "way": [
                    {
                      "from": {
                        "index": 0,
                        "track": -1
                      },
                      "action": "select",
                      "number": 1,
                      "label": "角色0",
                      "draw": null,
                      "to": {
                        "index": 0,
                        "track": 0
                      }
                    }
                  ]
                }
              ],
              "doomedNodes": [],
              "loops": {
                "count": 0,
                "withoutWayOut": 0
              },
              "playThroughs": {
                "count": 1,
                "moreThan": false,
                "unbounded": false
              },
              "outcomes": {
                "endings": 0.51,
                "deadEnds": 0.49,
                "pastLimit": 0,
                "total": 1
              },
              "nodes": [
                {
                  "index": 0,
                  "track": -1,
                  "line": 2,
                  "kind": "SceneStartNode",
                  "probability": 1
                },
                {
                  "index": 0,
                  "track": 0,
                  "line": 3,
                  "kind": "SceneCharacterNode",
                  "probability": 1
                },
                {
                  "index": 1,
                  "track": 0,
                  "line": 4,
                  "kind": "SceneEndNode",
                  "probability": 0.51
                }
              ]
            }

            """.Replace("\r\n", "\n"), output.Replace("\r\n", "\n"));
    }

    [Fact]
    public void The_document_holds_the_same_facts_as_the_analysis()
    {
        // This story has dead ends, loops and a doomed node, so the lists compared below are not
        // empty.
        string file = Write(PathsOutcomeTests.DeadEnds);
        // A folder beside the story; giving it makes the command write scripts as well as the
        // document.
        string scripts = Path.Combine(Path.GetDirectoryName(file)!, "scripts");
        (int code, string output, string error) = Cli.Run("paths", file, "--content", Content, "--json", "--scripts", scripts);
        Assert.Equal(1, code);
        // what was written is said on standard error, so standard output is the document alone
        Assert.Contains("play script(s) written to", error);
        using JsonDocument doc = JsonDocument.Parse(output);
        JsonElement root = doc.RootElement;

        // The analysis must use the settings the command used: no go-back, and the 4 buttons it
        // takes from the content folder. With other values the two could differ without a fault in
        // the JSON.
        var a = new PathAnalysis(new StoryExplorer(StoryDocument.Load(file), buttons: 4, goBack: false));
        StoryDocument story = a.Explorer.Story;
        JsonElement[] endings = root.GetProperty("endings").EnumerateArray().ToArray();
        // The counts are compared first, since the loop indexes both lists by the same k; the
        // document has to keep the analysis's order.
        Assert.Equal(a.Endings.Count, endings.Length);
        for (int k = 0; k < endings.Length; k++)
        {
            EndingResult e = a.Endings[k];
            Assert.Equal(story.Nodes[e.Node].Index, endings[k].GetProperty("index").GetInt32());
            // Compared without a tolerance: System.Text.Json writes a double so that it reads back
            // as the same value.
            Assert.Equal(e.Probability, endings[k].GetProperty("probability").GetDouble());
            Assert.Equal(a.Explorer.DepthOf(e.State), endings[k].GetProperty("steps").GetInt32());
            // Needs a reachable ending: the way of an unreachable one is null, and EnumerateArray
            // would throw on it.
            Ways(endings[k], a.Explorer, e.State);
        }
        JsonElement[] dead = root.GetProperty("deadEnds").EnumerateArray().ToArray();
        // Compares kind and probability pairwise and in order, which also settles that both lists
        // are equally long before they are indexed together.
        Assert.Equal(a.DeadEnds.Select(static d => (d.Kind, d.Probability)), dead.Select(static d => (d.GetProperty("kind").GetString()!, d.GetProperty("probability").GetDouble())));
        for (int k = 0; k < dead.Length; k++) Ways(dead[k], a.Explorer, a.DeadEnds[k].State);
        Assert.Equal(a.DoomedNodes.Select(n => story.Nodes[n].Index), root.GetProperty("doomedNodes").EnumerateArray().Select(static n => n.GetProperty("index").GetInt32()));
        // From here to the outcomes the expected values are written out rather than taken from the
        // analysis, so an error common to the analysis and the document would show.
        Assert.Equal(2, root.GetProperty("loops").GetProperty("count").GetInt32());
        Assert.Equal(1, root.GetProperty("loops").GetProperty("withoutWayOut").GetInt32());
        Assert.True(root.GetProperty("playThroughs").GetProperty("unbounded").GetBoolean());
        // Loops make the number of play-throughs unbounded, and the document then gives null
        // instead of a number.
        Assert.Equal(JsonValueKind.Null, root.GetProperty("playThroughs").GetProperty("count").ValueKind);
        // Summed probabilities can be off by a rounding error, hence the comparison to 12
        // decimals.
        Assert.Equal(1.0, root.GetProperty("outcomes").GetProperty("total").GetDouble(), 12);
        // Three quarters of the plays end in dead ends, which leaves 0.25 of the total for the
        // other outcomes.
        Assert.Equal(0.75, root.GetProperty("outcomes").GetProperty("deadEnds").GetDouble(), 12);

        // Coverage is indexed by a node's position in the story, so Find has to turn each index
        // and track from the document into that position.
        double[] coverage = a.Coverage();
        foreach (JsonElement n in root.GetProperty("nodes").EnumerateArray())
            Assert.Equal(coverage[story.Find(n.GetProperty("index").GetInt32(), n.GetProperty("track").GetInt32())], n.GetProperty("probability").GetDouble());
        // The loop above would pass on an empty or shortened list; the count rules that out.
        Assert.Equal(story.Nodes.Count, root.GetProperty("nodes").GetArrayLength());
    }

    // each step starts where the one before it ended, and the way ends at the state's node
    private static void Ways(JsonElement item, StoryExplorer x, int state)
    {
        JsonElement[] way = item.GetProperty("way").EnumerateArray().ToArray();
        // A state's depth is its number of steps, so a way of another length has lost or gained
        // one.
        Assert.Equal(x.DepthOf(state), way.Length);
        (int, int) At(JsonElement e, string name) => (e.GetProperty(name).GetProperty("index").GetInt32(), e.GetProperty(name).GetProperty("track").GetInt32());
        // Ways begin at the selection, (0, -1). Reading way[0] also means that the state must lie
        // at least one step from the start.
        Assert.Equal((0, -1), At(way[0], "from"));
        // Starts at 1 because each step is held against the one before; a way of a single step has
        // no pair to compare.
        for (int k = 1; k < way.Length; k++) Assert.Equal(At(way[k - 1], "to"), At(way[k], "from"));
        int node = x.NodeOf(state);
        Assert.Equal((x.Story.Nodes[node].Index, x.Story.Nodes[node].MainCharacterNumber), At(way[^1], "to"));
    }

    [Fact]
    public void An_ending_out_of_reach_has_no_way_and_the_go_back_is_said()
    {
        // No choice leads to (2, 0), and the go-back, which only returns to nodes already shown,
        // cannot reach it either.
        string file = Write(Story(Select(0, 0, 0, 0), Dialog(0, 0, "a", Choice("x", 1)), End(1, 0), End(2, 0)));
        (int code, string output, _) = Cli.Run("paths", file, "--json", "--go-back");
        Assert.Equal(1, code);
        using JsonDocument doc = JsonDocument.Parse(output);
        Assert.True(doc.RootElement.GetProperty("goBack").GetBoolean());
        // The second ending in the list is (2, 0), the one out of reach.
        JsonElement far = doc.RootElement.GetProperty("endings")[1];
        Assert.False(far.GetProperty("reachable").GetBoolean());
        // The properties stay in the document with the value null: GetProperty would throw if they
        // were left out.
        Assert.Equal(JsonValueKind.Null, far.GetProperty("way").ValueKind);
        Assert.Equal(JsonValueKind.Null, far.GetProperty("steps").ValueKind);
        // Unlike the way and the steps, the probability of an unreachable ending is a number, 0.
        Assert.Equal(0, far.GetProperty("probability").GetDouble());
    }
}
