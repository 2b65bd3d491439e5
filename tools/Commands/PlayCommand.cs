/*
 * Plays a list of scripts one after another and sums them up in one exit code. Execute checks the
 * options, expands folders into script files, loads each script and hands it to PlayRunner with
 * the content folder and story that apply. A script that fails or cannot be used does not stop the
 * ones after it. Passed and failed steps are reported on standard output, unusable input on
 * standard error.
 */
using System.ComponentModel;
using Spectre.Console.Cli;

namespace Kordu.Tools;

/// <summary><c>play SCRIPT...</c>: each playtest played on the real game; the first step that does not hold is reported with its line.</summary>
public sealed class PlayCommand(ToolIo io) : Command<PlayCommand.Settings>
{
    public sealed class Settings : CommandSettings
    {
        [CommandArgument(0, "<SCRIPT>")]
        [Description("Play scripts (.play files), or folders of them.")]
        public string[] Scripts { get; init; } = [];

        [CommandOption("--content <DIR>")]
        [Description("The content folder to play in (default: the script's 'content:', else the story's, else ./content).")]
        public string? Content { get; init; }

        [CommandOption("--story <FILE>")]
        [Description("Play this story file instead of the script's or the content's own.")]
        public string? Story { get; init; }
    }

    public override int Execute(CommandContext context, Settings settings, CancellationToken cancellationToken)
    {
        string? wrong = PlayRunner.NotAFolder(settings.Content, "--content") ?? PlayRunner.NotAFile(settings.Story, "--story");
        if (wrong is not null)
        {
            io.Error.WriteLine($"kordu-story: {wrong}");
            return StoryTool.Unusable;
        }
        var files = new List<string>();
        foreach (string s in settings.Scripts)
        {
            if (!Directory.Exists(s))
            {
                // A path that is not an existing folder is taken as a script file without further
                // check; loading it comes later.
                files.Add(s);
                continue;
            }
            int before = files.Count;
            // Ordinal order makes the scripts of a folder run in the same sequence on every
            // machine. Subfolders are not searched.
            files.AddRange(Directory.EnumerateFiles(s, "*.play").Where(Kordu.Platform.RegularFile.IsRegular).Order(StringComparer.Ordinal));
            if (files.Count == before)
            {
                // a run that played nothing must not read as one that passed
                io.Error.WriteLine($"kordu-story: the folder '{s}' holds no play script (*.play)");
                return StoryTool.Unusable;
            }
        }
        // The code only gets worse: Unusable replaces anything, Findings replaces only Clean. A
        // failed script followed by an unreadable one gives 2, and so does the reverse order.
        int code = StoryTool.Clean;
        foreach (string file in files)
        {
            PlayScript? script = Load(file);
            if (script is null)
            {
                code = StoryTool.Unusable;
                continue;
            }
            string? content = settings.Content ?? script.Content;
            // The ./content folder is the last resort, used only when neither the options nor the
            // script name a content folder or a story.
            if (content is null && settings.Story is null && script.Story is null && Directory.Exists("content")) content = "content";
            PlayResult result = PlayRunner.Run(script, content, settings.Story);
            if (result.Passed) io.Out.WriteLine($"{file}: passed ({result.Steps} step(s))");
            else if (result.Unusable)
            {
                io.Error.WriteLine(result.Message);
                code = StoryTool.Unusable;
            }
            else
            {
                io.Out.WriteLine(result.Message);
                if (code == StoryTool.Clean) code = StoryTool.Findings;
            }
        }
        return code;
    }

    /// <summary>
    /// Turns a script error into a printed message and null, so that Execute can go on with the
    /// next file.
    /// </summary>
    private PlayScript? Load(string file)
    {
        try
        {
            return PlayScript.Load(file);
        }
        catch (PlayScriptException e)
        {
            io.Error.WriteLine(e.Message);
            return null;
        }
    }
}
