/*
 * Runs the story checker over one story file and turns its findings into printed output and an
 * exit status. Execute reads the story and settles the content folder first, and gives up with the
 * unusable status when either step fails. The checker's list then goes to WriteLines or to
 * WriteJson, and the same list decides the status. A null content folder is allowed: the check
 * still runs, but covers less.
 */
using System.ComponentModel;
using System.Text.Json;
using Spectre.Console.Cli;

namespace Kordu.Tools;

/// <summary><c>check FILE</c>: the story's problems as compiler lines, or as JSON with <c>--json</c>.</summary>
public sealed class CheckCommand(ToolIo io) : Command<CheckCommand.Settings>
{
    /// <summary>How many findings of one kind are printed unless <c>--all</c>.</summary>
    public const int PerKind = 10;

    public sealed class Settings : CommandSettings
    {
        [CommandArgument(0, "<FILE>")]
        [Description("The story file (content/Texts/SceneNodeFile.xml).")]
        public string File { get; init; } = "";

        [CommandOption("--content <DIR>")]
        [Description("The content folder (default: the folder above the story's Texts folder).")]
        public string? Content { get; init; }

        [CommandOption("--json")]
        [Description("Print the findings as JSON.")]
        public bool Json { get; init; }

        /// <summary>
        /// The 10 in the description is a literal, so it must change together with PerKind. The
        /// option reaches WriteLines only; JSON output carries every finding either way.
        /// </summary>
        [CommandOption("--all")]
        [Description("Print every finding, not at most 10 of a kind.")]
        public bool All { get; init; }
    }

    public override int Execute(CommandContext context, Settings settings, CancellationToken cancellationToken)
    {
        StoryDocument? story = StoryTool.Read(settings.File, io);
        if (story is null) return StoryTool.Unusable;
        // Success can still leave content null, which the checker and both writers accept.
        if (!StoryTool.TryContent(settings.File, settings.Content, io, out string? content)) return StoryTool.Unusable;
        List<Finding> findings = StoryChecker.Check(story, content);
        if (settings.Json) WriteJson(findings, content);
        else WriteLines(findings, settings.All, content, story);
        // Only errors count here: a story with nothing but notes ends with the clean status.
        return findings.Any(static f => f.Severity == Severity.Error) ? StoryTool.Findings : StoryTool.Clean;
    }

    private void WriteLines(List<Finding> findings, bool all, string? content, StoryDocument story)
    {
        if (content is null)
            io.Out.WriteLine($"{story.File}: note: no content folder (give --content DIR): assets, the font, choice buttons and line lengths are not checked");
        // GroupBy keeps the kinds in the order of their first finding, and the checker's order
        // within each kind.
        foreach (IGrouping<string, Finding> kind in findings.GroupBy(static f => f.Kind))
        {
            int shown = 0;
            foreach (Finding f in kind)
            {
                if (!all && shown == PerKind) break;
                io.Out.WriteLine(f.ToString());
                shown++;
            }
            // With 13 findings of a kind and no --all, the loop stops at 10 and this gives 3; with
            // --all it gives 0 and no note is printed.
            int more = kind.Count() - shown;
            if (more > 0) io.Out.WriteLine($"{story.File}: note: {more} more finding(s) of the kind '{kind.Key}' (--all shows them)");
        }
        int errors = findings.Count(static f => f.Severity == Severity.Error), notes = findings.Count - errors;
        io.Out.WriteLine(errors == 0
            ? $"{story.File}: clean: {story.Nodes.Count} node(s), no problem found{(notes > 0 ? $" ({notes} note(s))" : "")}"
            : $"{story.File}: {errors} problem(s) found{(notes > 0 ? $" and {notes} note(s)" : "")}");
    }

    private void WriteJson(List<Finding> findings, string? content)
    {
        // The query is lazy and runs inside Serialize below. A line number of 0 or less becomes
        // null.
        var items = findings.Select(static f => new Dictionary<string, object?>
        {
            ["kind"] = f.Kind,
            ["severity"] = f.Severity == Severity.Error ? "error" : "note",
            ["file"] = f.File,
            ["line"] = f.Line > 0 ? f.Line : null,
            ["index"] = f.Index,
            ["track"] = f.Track,
            ["nodes"] = f.Nodes,
            ["message"] = f.Message,
        });
        var doc = new Dictionary<string, object?>
        {
            ["clean"] = findings.All(static f => f.Severity != Severity.Error),
            ["contentFolder"] = content,
            ["findings"] = items,
        };
        io.Out.WriteLine(JsonSerializer.Serialize(doc, new JsonSerializerOptions
        {
            WriteIndented = true,
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        }));
    }
}
