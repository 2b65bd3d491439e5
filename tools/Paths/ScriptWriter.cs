using System.Globalization;
using System.Text;
using Kordu.Business;

namespace Kordu.Tools;

/// <summary>
/// Writes a way through the story as a play script that plays it on the real panels: the title's start, each
/// node checked as it is reached, the typing waited out, the random draws fixed, the rewards answered.
/// </summary>
public static class ScriptWriter
{
    public const string Selection = "SceneStartNode-BackgroundBlack";
    public const string Interlude = "SceneTimeNode-BackgroundBlack";
    public const string Ending = "SceneEndNode-BackgroundBlack";

    /// <summary>How long a dialog node types its lines, with room for the frames' rounding.</summary>
    public static double TypingSeconds(SceneCharacterNode node)
    {
        double seconds = 0;
        foreach (CharacterNode line in node.CharacterNodes) seconds += (line.CharacterDialog ?? "").Length * 0.1 + 0.5;
        return Math.Round(seconds * 1.1 + 0.5, 1);
    }

    /// <summary>The script of the way to state <paramref name="state"/>, which the script file <paramref name="scriptFile"/> will hold.</summary>
    public static string Write(StoryExplorer x, int state, string title, string scriptFile, string? contentRoot, Step? last = null)
    {
        var b = new StringBuilder();
        string folder = Path.GetDirectoryName(Path.GetFullPath(scriptFile)) ?? ".";
        b.Append("# ").Append(title).Append('\n');
        b.Append("# written by kordu-story paths; play it with: kordu-story play ").Append(Path.GetFileName(scriptFile)).Append('\n');
        b.Append("story: ").Append(Relative(folder, x.Story.File)).Append('\n');
        if (contentRoot is not null) b.Append("content: ").Append(Relative(folder, contentRoot)).Append('\n');
        b.Append("start\n");
        foreach ((int from, Step step) in x.WayTo(state)) Steps(b, x, from, step);
        if (last is Step failing)
        {
            b.Append("# the next step fails in the game: ").Append(failing.Failure).Append('\n');
            Steps(b, x, state, failing);
        }
        else
        {
            Arrive(b, x.Story.Nodes[x.NodeOf(state)]);
        }
        return b.ToString();
    }

    private static string Relative(string folder, string path) => Path.GetRelativePath(folder, Path.GetFullPath(path)).Replace('\\', '/');

    private static void Arrive(StringBuilder b, SceneNode n)
    {
        b.Append("node ").Append(n.Index.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(n.MainCharacterNumber.ToString(CultureInfo.InvariantCulture)).Append('\n');
        switch (n)
        {
            case SceneCharacterNode d:
                b.Append("advance ").Append(PlayRunner.Seconds(TypingSeconds(d))).Append('\n');
                if (d.CharacterNodes.Count > 0) b.Append("line: ").Append(OneLine(d.CharacterNodes[^1].CharacterDialog)).Append('\n');
                break;
            case SceneTimeNode t when !string.IsNullOrEmpty(t.DialogText):
                b.Append("text: ").Append(OneLine(t.DialogText)).Append('\n');
                break;
            case SceneEndNode e when !string.IsNullOrEmpty(e.EndDialog):
                b.Append("text: ").Append(OneLine(e.EndDialog)).Append('\n');
                break;
        }
    }

    // a transcript line holds one line of text; a text with line ends is checked by its node alone
    private static string OneLine(string? text) => text is null ? "" : text.Replace("\r", "").Replace('\n', ' ');

    private static void Steps(StringBuilder b, StoryExplorer x, int from, Step step)
    {
        SceneNode n = x.Story.Nodes[x.NodeOf(from)];
        Arrive(b, n);
        switch (step.Kind)
        {
            case StepKind.Select:
                b.Append("click ").Append(Selection).Append(step.Slot == 0 ? "/Button1" : "/Button2").Append('\n');
                if (step.Slot == 0)
                {
                    // the first character is unlocked by a rewarded advertisement
                    b.Append("click ").Append(Selection).Append("/Image-Ad/Button-Ok\n");
                    b.Append("reward Reward\n");
                }
                break;
            case StepKind.Choice:
                var d = (SceneCharacterNode)n;
                string label = d.ButtonNodes[step.Slot].BtnText ?? "";
                if (label.Length > 0 && !label.Contains('\n')) b.Append("option: ").Append(label).Append('\n');
                if (step.Random is bool above) b.Append("random ").Append(above ? "99" : "0").Append('\n');
                bool unique = label.Length > 0 && !label.Contains('\n') && d.ButtonNodes.Count(c => c.BtnText == label) == 1;
                if (unique) b.Append("select: ").Append(label).Append('\n');
                else b.Append("choice ").Append((step.Slot + 1).ToString(CultureInfo.InvariantCulture)).Append('\n');
                break;
            case StepKind.Next:
                b.Append("click ").Append(Interlude).Append("/Button-Next\n");
                break;
            case StepKind.GoBack:
                b.Append("click ").Append(Ending).Append("/Button-WatchAd\n");
                b.Append("click ").Append(Ending).Append("/Image-WatchAd/Button-Ok\n");
                b.Append("reward Reward\n");
                break;
        }
    }
}
