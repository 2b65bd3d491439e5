/*
 * Explores the states a player can reach in a story and reports endings, dead ends, loops and
 * their odds, as text or JSON. Execute settles the story, the content folder and the button count
 * first, because the exploration depends on them. Work then builds a StoryExplorer, a PathAnalysis
 * on top of it and, when wanted, the coverage; WithProgress wraps the same Work in a progress bar.
 * The results go to Report or PathsJson, and after that to the optional script and coverage files.
 * The exit code tells a clean story from one with findings and from input or output that could not
 * be used.
 */
using System.ComponentModel;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Kordu.Business;
using Spectre.Console;
using Spectre.Console.Cli;

namespace Kordu.Tools;

/// <summary><c>paths FILE</c>: every play-through the game allows, summed up per ending, with the dead ends and loops.</summary>
public sealed class PathsCommand(ToolIo io) : Command<PathsCommand.Settings>
{
    /// <summary>Stories with at least this many nodes show a progress bar on a terminal.</summary>
    public const int ProgressFrom = 500;

    /// <summary>How many buttons the dialog view is taken to have when there is no content folder to read it from.</summary>
    public const int ButtonsWithoutTemplate = 4;

    public sealed class Settings : CommandSettings
    {
        [CommandArgument(0, "<FILE>")]
        [Description("The story file.")]
        public string File { get; init; } = "";

        [CommandOption("--content <DIR>")]
        [Description("The content folder, whose dialog view says how many choices are shown (default: the folder above the story's Texts folder).")]
        public string? Content { get; init; }

        [CommandOption("--go-back")]
        [Description("Let the player take the rewarded go-back at endings.")]
        public bool GoBack { get; init; }

        [CommandOption("--scripts <DIR>")]
        [Description("Write a play script for the shortest way to each ending and into each dead end.")]
        public string? Scripts { get; init; }

        [CommandOption("--coverage <FILE>")]
        [Description("Write per node the probability that a play-through shows it (.csv or .json).")]
        public string? Coverage { get; init; }

        [CommandOption("--no-progress")]
        [Description("Never show the progress bar.")]
        public bool NoProgress { get; init; }

        [CommandOption("--json")]
        [Description("Print the figures as JSON (with every node's probability) instead of text.")]
        public bool Json { get; init; }

        public override ValidationResult Validate()
        {
            // The extension picks the format in WriteCoverage, where whatever is not .json becomes
            // CSV, so other endings are stopped here. Case does not matter: "odds.CSV" passes.
            if (Coverage is not null && Path.GetExtension(Coverage).ToLowerInvariant() is not (".csv" or ".json"))
                return ValidationResult.Error($"--coverage '{Coverage}': the file ends in .csv or .json");
            // said before the work, not after it when the writing fails
            string? wrong = StoryTool.FolderAsFile(Coverage, "--coverage") ?? StoryTool.FileAsFolder(Scripts, "--scripts");
            return wrong is null ? ValidationResult.Success() : ValidationResult.Error(wrong);
        }
    }

    public override int Execute(CommandContext context, Settings settings, CancellationToken cancellationToken)
    {
        StoryDocument? story = StoryTool.Read(settings.File, io);
        if (story is null) return StoryTool.Unusable;
        // False means the folder given is unusable, with the reason already printed. True with a
        // null content is no failure: the run goes on with the default button count.
        if (!StoryTool.TryContent(settings.File, settings.Content, io, out string? content)) return StoryTool.Unusable;
        int buttons = ButtonsWithoutTemplate;
        if (content is not null)
        {
            try
            {
                // The button count feeds the explorer, so a view that cannot be read ends the run
                // instead of falling back to the default, which would give figures for another
                // dialog.
                buttons = DialogView.Read(content).ButtonCount;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                io.Error.WriteLine($"kordu-story: the dialog view of '{PATH.PATH_PANEL_SCENEUI}' cannot be read: {e.Message}");
                return StoryTool.Unusable;
            }
        }
        else if (!settings.Json) io.Out.WriteLine($"{story.File}: note: no content folder: the dialog view is taken to have {ButtonsWithoutTemplate} choice buttons");

        // Three conditions must hold together: the bar is not switched off, the story has 500
        // nodes or more, and the console can redraw in place. A story of 499 nodes gets no bar.
        bool progress = !settings.NoProgress && story.Nodes.Count >= ProgressFrom && ShowsProgress(io.Console);
        (StoryExplorer x, PathAnalysis a, double[]? coverage) = progress
            ? WithProgress(story, buttons, settings)
            : Work(story, buttons, settings, null, null, null);

        // The coverage is not null here, since NeedsCoverage is true whenever Json is set.
        if (settings.Json) io.Out.WriteLine(PathsJson.Write(story, x, a, coverage!, buttons, content));
        else Report(story, x, a);
        // with --json standard output holds the document alone, so what was written is said on standard error
        TextWriter said = settings.Json ? io.Error : io.Out;
        // The figures are already printed at this point, so a failed write still leaves the report
        // on standard output but turns the exit code into Unusable.
        try
        {
            if (settings.Scripts is not null) WriteScripts(settings.Scripts, x, a, content, said);
            if (settings.Coverage is not null) WriteCoverage(settings.Coverage, story, coverage!, said);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            io.Error.WriteLine($"kordu-story: cannot write: {e.Message}");
            return StoryTool.Unusable;
        }
        // Clean asks for a complete exploration, every ending reachable, no dead end and no doomed
        // node. Loops alone do not count as findings, as a story may let the player go round and
        // still get out.
        bool clean = !x.Truncated && a.Endings.All(static e => e.Reachable) && a.DeadEnds.Count == 0 && a.DoomedNodes.Count == 0;
        return clean ? StoryTool.Clean : StoryTool.Findings;
    }

    /// <summary>
    /// True when the console can draw a progress bar in place: a terminal that takes cursor movements. Output into a
    /// file or a pipe, or a terminal without them, gets no bar, as it would pile up copies of it.
    /// </summary>
    internal static bool ShowsProgress(IAnsiConsole console) => console.Profile.Capabilities is { Interactive: true, Ansi: true };

    /// <summary>
    /// Runs Work inside the console's progress display and hands its result out through a captured
    /// local. The callbacks only move the bars; the figures are the same as without them.
    /// </summary>
    private (StoryExplorer, PathAnalysis, double[]?) WithProgress(StoryDocument story, int buttons, Settings settings)
    {
        (StoryExplorer, PathAnalysis, double[]?) result = default;
        // Start runs the delegate to its end before it returns, so result is filled when it is
        // returned below.
        io.Console.Progress().AutoClear(true).Start(ctx =>
        {
            ProgressTask explore = ctx.AddTask("exploring states", maxValue: 1);
            ProgressTask odds = ctx.AddTask("odds of the endings", maxValue: 1);
            // the coverage has a bar only when it is asked for
            ProgressTask? cover = NeedsCoverage(settings) ? ctx.AddTask("coverage", maxValue: 1) : null;
            // The number of states is not known beforehand, so the first bar stands at half and
            // shows a running count. The first report from the next stage sets it to full, and the
            // coverage callback does the same for the odds bar.
            result = Work(story, buttons, settings,
                states => { explore.Description = $"exploring states ({states:N0})"; explore.Value = 0.5; },
                (done, total) => { explore.Value = 1; odds.MaxValue = Math.Max(1, total); odds.Value = done; },
                (done, total) =>
                {
                    odds.Value = odds.MaxValue;
                    if (cover is null) return;
                    // The maximum is kept at 1 or more, so a total of zero does not leave the bar
                    // with an empty range.
                    cover.MaxValue = Math.Max(1, total);
                    cover.Value = done;
                });
            // A stage may end without a last report, so the description and the bars are brought
            // to their final values here.
            explore.Description = $"exploring states ({result.Item1.StateCount:N0})";
            explore.Value = 1;
            odds.Value = odds.MaxValue;
            cover?.Value = cover.MaxValue;
        });
        return result;
    }

    /// <summary>
    /// JSON output carries every node's probability, so it needs the coverage even when no coverage
    /// file is asked for. Execute relies on this where it uses the coverage without a null check.
    /// </summary>
    private static bool NeedsCoverage(Settings settings) => settings.Coverage is not null || settings.Json;

    private static (StoryExplorer, PathAnalysis, double[]?) Work(StoryDocument story, int buttons, Settings settings,
        Action<int>? explored, Action<int, int>? endings, Action<int, int>? nodes)
    {
        // The order is fixed: the analysis reads the explorer's states, and the coverage is
        // computed from the analysis. Null callbacks mean that nobody is told of the progress.
        var x = new StoryExplorer(story, buttons, settings.GoBack, explored);
        var a = new PathAnalysis(x, endings);
        double[]? coverage = NeedsCoverage(settings) ? a.Coverage(nodes) : null;
        return (x, a, coverage);
    }

    /// <summary>
    /// Prints the figures in a fixed order: totals and exploration errors, the table of endings, a
    /// line per ending, dead ends, outcomes, loops and the number of play-throughs. Problems carry
    /// the story file's name, and where one node is concerned its line, in the file:line:column
    /// form of compiler messages.
    /// </summary>
    internal void Report(StoryDocument story, StoryExplorer x, PathAnalysis a)
    {
        TextWriter o = io.Out;
        o.WriteLine($"{story.File}: {story.Nodes.Count} node(s), {x.StateCount:N0} state(s) explored{(x.GoBack ? ", the go-back offered at endings" : "")}");
        if (x.Truncated)
            o.WriteLine($"{story.File}: error: exploration stopped at its limit of {x.MaxStates:N0} states ({x.ExploredCount:N0} of the {x.StateCount:N0} states found were walked); the figures below are incomplete, and {Percent(a.Cut)} of play-throughs go on past the limit");
        if (x.StateCount == 0) o.WriteLine($"{story.File}: error: the entry node {StoryDocument.Entry} is missing or cannot be shown: no play-through starts");

        var table = new Table().Border(TableBorder.Simple).AddColumns("ending", "line", "reachable", "probability", "shortest way");
        // State, odds and depth are read only for a reachable ending; the others get a dash. Names
        // are escaped because the table would read square brackets in them as markup.
        foreach (EndingResult e in a.Endings)
            table.AddRow(Markup.Escape(story.Name(e.Node)), story.Lines[e.Node].ToString(CultureInfo.InvariantCulture), e.Reachable ? "yes" : "no",
                e.Reachable ? Percent(e.Probability) : "-", e.Reachable ? $"{x.DepthOf(e.State):N0} step(s)" : "-");
        io.Console.Write(table);
        foreach (EndingResult e in a.Endings)
        {
            if (!e.Reachable)
                o.WriteLine($"{story.File}:{story.Lines[e.Node]}:1: error: node {story.Name(e.Node)}: no play-through reaches this ending");
            else
                o.WriteLine($"ending {story.Name(e.Node)}: {Percent(e.Probability)}{(x.GoBack ? $" show it, {Percent(e.EndProbability)} end there" : "")}; shortest way: {Way(x, e.State)}");
        }

        // Dead ends and doomed nodes are separate lists: the first holds where play stops, the
        // second nodes from which no ending can be reached in some history. "None" is printed only
        // when both are empty.
        if (a.DeadEnds.Count == 0 && a.DoomedNodes.Count == 0) o.WriteLine("dead ends: none (from every state a player can reach, an ending can still be reached)");
        foreach (DeadEnd d in a.DeadEnds)
            o.WriteLine($"{story.File}:{story.Lines[d.Node]}:1: error: node {story.Name(d.Node)}: {d.Kind}: {d.Message}; {Percent(d.Probability)} of play-throughs end here; way in: {Way(x, d.State)}");
        // Doomed nodes are positions in story.Nodes. They are grouped by track and turned into
        // sorted node numbers, so that Ranges can write them compactly in one line per track.
        foreach (IGrouping<int, int> track in a.DoomedNodes.GroupBy(n => story.Nodes[n].MainCharacterNumber).OrderBy(static g => g.Key))
            o.WriteLine($"{story.File}: error: dead ends: from node(s) {StoryChecker.Ranges(track.Select(n => story.Nodes[n].Index).Order().ToList())} of track {track.Key} no ending can be reached (in at least one history)");
        // Without states no play-through starts, so there are no outcomes to add up.
        if (x.StateCount > 0) o.WriteLine(Outcomes(a));

        int loops = a.Loops;
        // The words "each with a way out" are added only when no dead end is of the kind "loop",
        // as such a dead end is a loop the player cannot leave.
        o.WriteLine(loops == 0 ? "loops: none" : $"loops: {loops} group(s) of states a player can go round{(a.DeadEnds.Any(static d => d.Kind == "loop") ? "" : ", each with a way out")}");
        // The cases are tried in this order: an unbounded number first, then one above CountCap,
        // given only as "more than", and last the exact count.
        o.WriteLine("play-throughs: " + (a.Unbounded
            ? "more than any number: a loop lies on a way to an ending, so play-throughs of every length exist"
            : a.PlayThroughs > PathAnalysis.CountCap ? $"more than {PathAnalysis.CountCap:N0}" : a.PlayThroughs.ToString("N0", CultureInfo.InvariantCulture))
            + " (distinct sequences of nodes shown, from the entry to an ending" + (x.GoBack ? " and the restart or the way back to the title there" : "") + ")");
    }

    /// <summary>Where every play-through ends, in one line: the endings, the dead ends and what lies past the explorer's limit, adding up to 100 %.</summary>
    internal static string Outcomes(PathAnalysis a)
    {
        // EndProbability is summed rather than Probability: with the go-back a play-through can
        // show an ending and go on, so the chances of being shown could add up to more than 100 %.
        double endings = a.Endings.Sum(static e => e.EndProbability), dead = a.DeadEnds.Sum(static d => d.Probability);
        string cut = a.Explorer.Truncated ? $" + past the limit of states {Percent(a.Cut)}" : "";
        return $"outcomes: endings {Percent(endings)} + dead ends {Percent(dead)}{cut} = {Percent(endings + dead + a.Cut)} of play-throughs";
    }

    /// <summary>
    /// Keeps up to four decimals and drops trailing zeros, with a point in every culture: 0.5 gives
    /// "50 %", one third gives "33.3333 %". A chance below 0.00005 % is printed as "0 %".
    /// </summary>
    internal static string Percent(double p) => (p * 100).ToString("0.####", CultureInfo.InvariantCulture) + " %";

    /// <summary>How many steps of a long way are printed at each end; the steps between are counted, and <c>--scripts</c> writes them all.</summary>
    public const int WayEnds = 10;

    /// <summary>A way as text: the steps with their nodes, the middle of a way of more than twice <see cref="WayEnds"/> steps left out.</summary>
    internal static string Way(StoryExplorer x, int state)
    {
        // StepInto leads from a state to the one before it, so the way is collected backwards and
        // then reversed. Depth 0 is the entry itself, which has no step into it.
        int depth = x.DepthOf(state);
        if (depth == 0) return "the entry node itself";
        // the states of the way from its end back, as far as they are printed; the middle is only walked
        var states = new List<int>(Math.Min(depth, 2 * WayEnds) + 1);
        int at = state;
        for (int k = 0; k < depth; k++)
        {
            // With depth 25, k = 0 to 10 and k = 15 to 24 are kept, and the start is added after
            // the loop: 22 states instead of 26. Up to depth 20 the two ranges cover every k.
            if (k <= WayEnds || k >= depth - WayEnds) states.Add(at);
            at = x.StepInto(at).From;
        }
        states.Add(at);
        states.Reverse();
        // The number of steps left out: 5 for depth 25, none for depth 20 or less.
        int left = depth > 2 * WayEnds ? depth - 2 * WayEnds : 0;
        var b = new StringBuilder();
        for (int k = 1; k < states.Count; k++)
        {
            int to = states[k];
            (int from, Step step) = x.StepInto(to);
            // The state at WayEnds + 1 is the first one after the gap, so the step into it belongs
            // to the steps left out. For depth 25, steps 1 to 10 are printed, steps 11 to 15 are
            // counted here, and steps 16 to 25 follow.
            if (left > 0 && k == WayEnds + 1)
            {
                b.Append(" -> ... ").Append(left.ToString("N0", CultureInfo.InvariantCulture)).Append(" step(s) more ...");
                continue;
            }
            if (b.Length > 0) b.Append(" -> ");
            b.Append(x.Story.Name(x.NodeOf(from))).Append(' ').Append(PathAnalysis.Describe(x.Story.Nodes[x.NodeOf(from)], step));
        }
        // Each step names the node it leaves, so the node the way ends in is still to be added.
        b.Append(" -> ").Append(x.Story.Name(x.NodeOf(state)));
        return b.ToString();
    }

    /// <summary>
    /// Writes one play script per reachable ending and one per dead end, creating the folder if
    /// needed. Files of the same name are overwritten; others already in the folder stay.
    /// </summary>
    private static void WriteScripts(string dir, StoryExplorer x, PathAnalysis a, string? content, TextWriter said)
    {
        Directory.CreateDirectory(dir);
        int written = 0;
        foreach (EndingResult e in a.Endings)
        {
            if (!e.Reachable) continue;
            SceneNode n = x.Story.Nodes[e.Node];
            string file = Path.Combine(dir, $"ending-{Id(n.Index)}-{Id(n.MainCharacterNumber)}.play");
            File.WriteAllText(file, ScriptWriter.Write(x, e.State, $"the shortest way to the ending {x.Story.Name(e.Node)}", file, content));
            written++;
        }
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (DeadEnd d in a.DeadEnds)
        {
            SceneNode n = x.Story.Nodes[d.Node];
            string name = $"{d.Kind}-{Id(n.Index)}-{Id(n.MainCharacterNumber)}";
            // Several dead ends can share kind, node and track. Add returns false for a name
            // already taken, so the second becomes for instance "loop-5-2-2" and the third
            // "loop-5-2-3"; without the suffix they would overwrite each other.
            for (int k = 2; !names.Add(name); k++) name = $"{d.Kind}-{Id(n.Index)}-{Id(n.MainCharacterNumber)}-{k}";
            string file = Path.Combine(dir, name + ".play");
            // The way to a broken dead end stops at the state before the step that breaks. The
            // first step from there that leads to StoryExplorer.Broken is passed on as well, so
            // the script writer knows which one fails.
            Step? failing = null;
            if (d.Kind == "broken")
                foreach (Step s in x.StepsOf(d.State))
                    if (s.To == StoryExplorer.Broken) { failing = s; break; }
            File.WriteAllText(file, ScriptWriter.Write(x, d.State, $"the way into the {d.Kind} at {x.Story.Name(d.Node)}: {d.Message}", file, content, failing));
            written++;
        }
        said.WriteLine($"scripts: {written} play script(s) written to {dir}");
    }

    /// <summary>
    /// Writes a negative number with "m" in place of the minus, so the hyphens in a file name only
    /// separate its parts: -1 gives "m1", 3 gives "3".
    /// </summary>
    private static string Id(int v) => v < 0 ? "m" + (-v).ToString(CultureInfo.InvariantCulture) : v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Writes one row per node that is not shadowed, in file order. The coverage array runs
    /// parallel to story.Nodes, so the loops keep the node's position and skip shadowed ones
    /// instead of renumbering.
    /// </summary>
    private static void WriteCoverage(string file, StoryDocument story, double[] coverage, TextWriter said)
    {
        if (Path.GetExtension(file).Equals(".json", StringComparison.OrdinalIgnoreCase))
        {
            var rows = Enumerable.Range(0, story.Nodes.Count).Where(i => !story.IsShadowed(i)).Select(i => new Dictionary<string, object>
            {
                ["index"] = story.Nodes[i].Index,
                ["track"] = story.Nodes[i].MainCharacterNumber,
                ["kind"] = story.Nodes[i].GetType().Name,
                ["line"] = story.Lines[i],
                ["probability"] = coverage[i],
            });
            File.WriteAllText(file, JsonSerializer.Serialize(rows, new JsonSerializerOptions { WriteIndented = true }) + "\n");
        }
        else
        {
            var b = new StringBuilder("index,track,kind,line,probability\n");
            for (int i = 0; i < story.Nodes.Count; i++)
            {
                if (story.IsShadowed(i)) continue;
                // The "R" format keeps enough digits to read back the same double, and the
                // invariant culture keeps a decimal comma from splitting the column.
                b.Append(CultureInfo.InvariantCulture, $"{story.Nodes[i].Index},{story.Nodes[i].MainCharacterNumber},{story.Nodes[i].GetType().Name},{story.Lines[i]},{coverage[i].ToString("R", CultureInfo.InvariantCulture)}\n");
            }
            File.WriteAllText(file, b.ToString());
        }
        said.WriteLine($"coverage: written to {file}");
    }
}
