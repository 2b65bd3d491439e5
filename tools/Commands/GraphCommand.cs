/*
 * Turns a story file into map text or pictures for the command line. Execute reads the story
 * through StoryTool, refuses a track the story does not have and a track combined with Mermaid,
 * then has StoryGraph build the DOT text once, for the pictures and the text output alike.
 * Pictures are drawn first, and the text follows unless pictures were all that was asked for.
 * Error messages go to io.Error, so standard output holds map text alone.
 */
using System.ComponentModel;
using Spectre.Console;
using Spectre.Console.Cli;

namespace Kordu.Tools;

/// <summary><c>graph FILE</c>: the story map as DOT on standard output, or drawn into a file.</summary>
public sealed class GraphCommand(ToolIo io) : Command<GraphCommand.Settings>
{
    public sealed class Settings : CommandSettings
    {
        [CommandArgument(0, "<FILE>")]
        [Description("The story file.")]
        public string File { get; init; } = "";

        [CommandOption("--svg <OUT>")]
        [Description("Draw the map into an SVG file (needs Graphviz's dot).")]
        public string? Svg { get; init; }

        [CommandOption("--png <OUT>")]
        [Description("Draw the map into a PNG file (needs Graphviz's dot).")]
        public string? Png { get; init; }

        [CommandOption("--mermaid")]
        [Description("Print Mermaid flowchart text instead of DOT.")]
        public bool Mermaid { get; init; }

        [CommandOption("--track <N>")]
        [Description("Draw only this track (its nodes, their links, and the nodes of other tracks that lead into it); DOT, SVG and PNG.")]
        public int? Track { get; init; }

        [CommandOption("--top-down")]
        [Description("Lay the map out from top to bottom instead of from left to right.")]
        public bool TopDown { get; init; }

        [CommandOption("-o|--out <OUT>")]
        [Description("Write the DOT (or Mermaid) text into a file instead of standard output.")]
        public string? Out { get; init; }

        public override ValidationResult Validate()
        {
            // The ?? chain reports the first option that names an existing folder, in the order
            // svg, png, out; an option left out gives null and passes.
            string? wrong = StoryTool.FolderAsFile(Svg, "--svg") ?? StoryTool.FolderAsFile(Png, "--png") ?? StoryTool.FolderAsFile(Out, "--out");
            return wrong is null ? ValidationResult.Success() : ValidationResult.Error(wrong);
        }
    }

    public override int Execute(CommandContext context, Settings settings, CancellationToken cancellationToken)
    {
        StoryDocument? story = StoryTool.Read(settings.File, io);
        if (story is null) return StoryTool.Unusable;
        // A null track skips this check. A number that no node carries is refused here, since
        // StoryGraph.Dot would return a map without nodes for it.
        if (settings.Track is int track && !story.Nodes.Any(n => n.MainCharacterNumber == track))
        {
            io.Error.WriteLine($"kordu-story: --track {track}: {story.File} has no node on that track (its tracks: {string.Join(", ", story.Nodes.Select(static n => n.MainCharacterNumber).Distinct().Order())})");
            return StoryTool.Unusable;
        }
        // StoryGraph.Mermaid takes no track and draws the whole story, so the pair is refused
        // rather than the track silently dropped.
        if (settings.Track is not null && settings.Mermaid)
        {
            io.Error.WriteLine("kordu-story: --track draws DOT, SVG or PNG, not Mermaid");
            return StoryTool.Unusable;
        }
        string dot = StoryGraph.Dot(story, settings.Track, settings.TopDown);
        try
        {
            // Render reports a missing, slow or failing dot as InvalidOperationException, caught
            // below. If the PNG fails after the SVG, the SVG has already been written.
            if (settings.Svg is not null) StoryGraph.Render(dot, "svg", settings.Svg);
            if (settings.Png is not null) StoryGraph.Render(dot, "png", settings.Png);
        }
        catch (InvalidOperationException e)
        {
            io.Error.WriteLine($"kordu-story: {e.Message}");
            return StoryTool.Unusable;
        }
        if (settings.Svg is not null || settings.Png is not null)
        {
            // A picture alone prints nothing; --svg with --mermaid still prints the Mermaid text,
            // and --svg with --out still writes the text file.
            if (settings.Out is null && !settings.Mermaid) return StoryTool.Clean;
        }
        string text = settings.Mermaid ? StoryGraph.Mermaid(story) : dot;
        if (settings.Out is null) io.Out.Write(text);
        else
        {
            try
            {
                File.WriteAllText(settings.Out, text);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                io.Error.WriteLine($"kordu-story: '{settings.Out}' cannot be written: {e.Message}");
                return StoryTool.Unusable;
            }
        }
        return StoryTool.Clean;
    }
}
