using Spectre.Console.Cli;

namespace Kordu.Tools;

/// <summary>
/// The story tool's command line: <c>check</c>, <c>paths</c>, <c>graph</c> and <c>play</c>, each with <c>--help</c>.
/// Exit codes: 0 clean, 1 findings (a problem, an ending out of reach, a failed playtest step), 2 unusable input.
/// </summary>
public static class StoryTool
{
    public const int Clean = 0;
    public const int Findings = 1;
    public const int Unusable = 2;

    /// <summary>Runs the command line <paramref name="args"/> writing to <paramref name="io"/>; returns the exit code.</summary>
    public static int Run(string[] args, ToolIo io)
    {
        var app = new CommandApp(new ToolRegistrar(io));
        app.Configure(c =>
        {
            c.SetApplicationName("kordu-story");
            c.ConfigureConsole(io.Console);
            c.PropagateExceptions();
            c.AddCommand<CheckCommand>("check").WithDescription("Check a story file: links, reachability, selection and dialog nodes, assets, font, line lengths.")
                .WithExample("check", "content/Texts/SceneNodeFile.xml");
            c.AddCommand<PathsCommand>("paths").WithDescription("Walk every play-through: each ending's reachability, shortest way and odds; dead ends; loops.")
                .WithExample("paths", "content/Texts/SceneNodeFile.xml", "--scripts", "out/");
            c.AddCommand<GraphCommand>("graph").WithDescription("Draw the story map as Graphviz DOT (or SVG, PNG, Mermaid).")
                .WithExample("graph", "content/Texts/SceneNodeFile.xml", "--svg", "story.svg");
            c.AddCommand<PlayCommand>("play").WithDescription("Play playtest scripts against the real game without a window.")
                .WithExample("play", "tools/playtests/selection.play");
        });
        try
        {
            return app.Run(args);
        }
        catch (CommandParseException e)
        {
            io.Error.WriteLine($"kordu-story: {e.Message}");
            return Unusable;
        }
        catch (CommandRuntimeException e)
        {
            io.Error.WriteLine($"kordu-story: {e.Message}");
            return Unusable;
        }
    }

    /// <summary>Reads the story or says why it cannot; none then.</summary>
    internal static StoryDocument? Read(string file, ToolIo io)
    {
        try
        {
            return StoryDocument.Load(file);
        }
        catch (StoryReadException e)
        {
            io.Error.WriteLine(e.Message);
            return null;
        }
    }

    /// <summary>The content folder of the story, or says why the one given is none.</summary>
    internal static bool TryContent(string story, string? given, ToolIo io, out string? content)
    {
        try
        {
            content = ContentFolder.RootFor(story, given);
            return true;
        }
        catch (DirectoryNotFoundException e)
        {
            io.Error.WriteLine($"kordu-story: {e.Message}");
            content = null;
            return false;
        }
    }
}
