using System.Reflection;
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
            // an option a command does not have is refused, never taken as an argument left over
            c.UseStrictParsing();
            c.SetInterceptor(new NothingLeftOver());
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
            io.Error.WriteLine($"kordu-story: {WrongOption(args) ?? e.Message}");
            return Unusable;
        }
        catch (UsageException e)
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

    private static readonly Dictionary<string, Type> s_settings = new(StringComparer.Ordinal)
    {
        ["check"] = typeof(CheckCommand.Settings),
        ["paths"] = typeof(PathsCommand.Settings),
        ["graph"] = typeof(GraphCommand.Settings),
        ["play"] = typeof(PlayCommand.Settings),
    };

    /// <summary>
    /// The first option of <paramref name="args"/> that its command does not have, named as it was typed, with
    /// the options the command has, or a flag given a value; none when no option is wrong (the parser's own
    /// message says what is).
    /// </summary>
    internal static string? WrongOption(string[] args)
    {
        // plain locals rather than out and pattern variables, which a rewritten condition (as mutation testing makes) leaves unassigned
        Type? settings = args.Length == 0 ? null : s_settings.GetValueOrDefault(args[0]);
        if (settings is null) return null;
        var known = new Dictionary<string, bool>(StringComparer.Ordinal) { ["-h"] = false, ["--help"] = false };
        var listed = new List<string>();
        foreach (PropertyInfo p in settings.GetProperties())
        {
            CommandOptionAttribute? o = p.GetCustomAttribute<CommandOptionAttribute>();
            if (o is null) continue;
            bool takesValue = o.ValueName is not null;
            foreach (string n in o.ShortNames) known["-" + n] = takesValue;
            foreach (string n in o.LongNames)
            {
                known["--" + n] = takesValue;
                listed.Add("--" + n);
            }
        }
        listed.Add("--help");
        for (int k = 1; k < args.Length; k++)
        {
            string arg = args[k];
            if (arg == "--") break;
            if (arg.Length < 2 || arg[0] != '-') continue;
            int equals = arg.IndexOf('=');
            string name = equals < 0 ? arg : arg[..equals];
            if (known.TryGetValue(name, out bool takesValue))
            {
                if (!takesValue && equals >= 0) return $"the option '{name}' of {args[0]} takes no value ('{arg}')";
                // the value that follows may itself start with a minus (--track -1)
                if (takesValue && equals < 0) k++;
                continue;
            }
            if (char.IsAsciiDigit(name[1])) continue;
            return $"{args[0]} has no option '{name}' (its options: {string.Join(", ", listed)})";
        }
        return null;
    }

    /// <summary>Why the file <paramref name="path"/> that <paramref name="option"/> names cannot be written: it is a folder; none when it is not.</summary>
    internal static string? FolderAsFile(string? path, string option) =>
        path is not null && Directory.Exists(path) ? $"{option} '{path}' is a folder, not a file to write" : null;

    /// <summary>Why the folder <paramref name="path"/> that <paramref name="option"/> names cannot be written into: it is a file; none when it is not.</summary>
    internal static string? FileAsFolder(string? path, string option) =>
        path is not null && File.Exists(path) ? $"{option} '{path}' is a file, not a folder to write into" : null;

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

/// <summary>A command line that names something the commands do not take.</summary>
internal sealed class UsageException(string message) : Exception(message);

/// <summary>Refuses words after "--": no command takes arguments beyond its own, so they would be left unread.</summary>
internal sealed class NothingLeftOver : ICommandInterceptor
{
    public void Intercept(CommandContext context, CommandSettings settings)
    {
        IReadOnlyList<string> raw = context.Remaining.Raw;
        if (raw.Count > 0)
            throw new UsageException($"{context.Name} takes nothing after '--' ({string.Join(" ", raw.Select(static a => $"'{a}'"))} would be left unread)");
    }

    public void InterceptResult(CommandContext context, CommandSettings settings, ref int result)
    {
    }
}
