using System.Globalization;

namespace Kordu.Tools;

/// <summary>What a step of a play script does.</summary>
public enum PlayVerb
{
    /// <summary>
    /// Start to Random act on the run, while Node to Hidden compare the scene with the script and
    /// run no frames.
    /// </summary>
    Start, Click, Select, Choice, Advance, Reward, Random, Node, Line, Option, Text, Sound, Shown, Hidden,
}

/// <summary>One step of a play script: its verb, its arguments and its line in the script.</summary>
public sealed record PlayStep(int Line, PlayVerb Verb, string Text, int Number = 0, int Number2 = 0, float Seconds = 0);

/// <summary>A play script that cannot be read: the script, the line and what is wrong.</summary>
public sealed class PlayScriptException(string message) : Exception(message);

/// <summary>
/// A playtest: one step a line, blank lines and lines starting with "#" left out. Two settings may come
/// first: <c>story: FILE</c> and <c>content: DIR</c>, relative to the script's folder. The steps:
/// <c>start</c>, <c>click PATH</c>, <c>select: LABEL</c>, <c>choice N</c>, <c>advance SECONDS</c>,
/// <c>reward Reward</c> (or a failure text), <c>random N</c>, <c>node INDEX TRACK</c>, <c>line: TEXT</c>,
/// <c>option: TEXT</c>, <c>text: TEXT</c>, <c>sound CHANNEL PATH</c>, <c>shown PATH</c>, <c>hidden PATH</c>.
/// </summary>
public sealed class PlayScript
{
    private PlayScript(string file, List<PlayStep> steps, string? story, string? content)
    {
        File = file;
        Steps = steps;
        Story = story;
        Content = content;
    }

    /// <summary>
    /// Kept as it was given, not resolved, because it opens the error messages.
    /// </summary>
    public string File { get; }
    public IReadOnlyList<PlayStep> Steps { get; }

    /// <summary>The story file the script plays, resolved against the script's folder; none for the content's own.</summary>
    public string? Story { get; }

    /// <summary>The content folder the script plays in, resolved against the script's folder; none for the default.</summary>
    public string? Content { get; }

    public static PlayScript Load(string file)
    {
        string text;
        try
        {
            // a pipe in the script's place would hold the run
            text = Kordu.Platform.RegularFile.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new PlayScriptException($"{file}: cannot be read: {e.Message}");
        }
        return Parse(file, text);
    }

    public static PlayScript Parse(string file, string text)
    {
        // Only the path's text is used, so Parse also works for a file name that does not exist on
        // disk.
        string folder = Path.GetDirectoryName(Path.GetFullPath(file)) ?? ".";
        var steps = new List<PlayStep>();
        string? story = null, content = null;
        string[] lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            // Blank lines and comments are skipped only after being counted, so the number matches
            // what an editor shows.
            int line = i + 1;
            string raw = lines[i].Trim();
            if (raw.Length == 0 || raw.StartsWith('#')) continue;
            // Always throws. The string return type exists only so that it can be passed to Need
            // and Int and stand in an expression.
            string Fail(string why) => throw new PlayScriptException($"{file}:{line}:1: error: {why}");
            int colon = raw.IndexOf(':');
            int space = raw.IndexOf(' ');
            // A colon before the first space marks the form "verb: text". "select:Go on" has its
            // colon at 6 and its space at 9, so the verb is "select" and the rest "Go on"; in
            // "click A/B:c" the space comes first and the colon stays part of the path.
            bool transcript = colon > 0 && (space < 0 || colon < space);
            string verb = transcript ? raw[..colon] : space < 0 ? raw : raw[..space];
            string rest = transcript ? raw[(colon + 1)..].Trim() : space < 0 ? "" : raw[(space + 1)..].Trim();
            switch (verb)
            {
                case "story" when transcript:
                    // Settings apply to the whole run, so they are refused once a step exists. A
                    // repeated setting replaces the earlier one, and an absolute path ignores the
                    // script's folder.
                    if (steps.Count > 0) Fail("'story:' comes before the first step");
                    story = Path.GetFullPath(Path.Combine(folder, rest));
                    break;
                case "content" when transcript:
                    if (steps.Count > 0) Fail("'content:' comes before the first step");
                    content = Path.GetFullPath(Path.Combine(folder, rest));
                    break;
                case "select" when transcript:
                    steps.Add(new PlayStep(line, PlayVerb.Select, Need(rest, "a label", Fail)));
                    break;
                case "line" when transcript:
                    // Empty text is allowed here, unlike in the other text steps, to expect an
                    // empty dialog.
                    steps.Add(new PlayStep(line, PlayVerb.Line, rest));
                    break;
                case "option" when transcript:
                    steps.Add(new PlayStep(line, PlayVerb.Option, Need(rest, "a label", Fail)));
                    break;
                case "text" when transcript:
                    steps.Add(new PlayStep(line, PlayVerb.Text, Need(rest, "a text", Fail)));
                    break;
                case "start" when !transcript && rest.Length == 0:
                    steps.Add(new PlayStep(line, PlayVerb.Start, ""));
                    break;
                case "click" when !transcript:
                    steps.Add(new PlayStep(line, PlayVerb.Click, Need(rest, "a button's path", Fail)));
                    break;
                case "shown" when !transcript:
                    steps.Add(new PlayStep(line, PlayVerb.Shown, Need(rest, "a path", Fail)));
                    break;
                case "hidden" when !transcript:
                    steps.Add(new PlayStep(line, PlayVerb.Hidden, Need(rest, "a path", Fail)));
                    break;
                case "choice" when !transcript:
                    int choice = Int(rest, Fail);
                    // The runner subtracts 1 to index the shown buttons, so 0 or less must not get
                    // through.
                    if (choice < 1) Fail($"'choice {rest}': choices are counted from 1");
                    steps.Add(new PlayStep(line, PlayVerb.Choice, "", choice));
                    break;
                case "advance" when !transcript:
                    // The negated comparison also rejects NaN, for which "seconds < 0" would be
                    // false. The upper limit keeps the frame count within an int: 86400 s at 60
                    // frames is 5,184,000.
                    if (!float.TryParse(rest, NumberStyles.Float, CultureInfo.InvariantCulture, out float seconds) || !(seconds >= 0) || seconds > 86_400)
                        Fail($"'advance {rest}': the seconds are a number from 0 to 86400");
                    steps.Add(new PlayStep(line, PlayVerb.Advance, "", Seconds: seconds));
                    break;
                case "reward" when !transcript:
                    steps.Add(new PlayStep(line, PlayVerb.Reward, Need(rest, "the host's reply (Reward, or a text with 'fail')", Fail)));
                    break;
                case "random" when !transcript:
                    int draw = Int(rest, Fail);
                    if (draw is < 0 or > 99) Fail($"'random {rest}': a draw is from 0 to 99");
                    steps.Add(new PlayStep(line, PlayVerb.Random, "", draw));
                    break;
                case "node" when !transcript:
                    // Empty entries are dropped, so several spaces between the two numbers do no
                    // harm.
                    string[] parts = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    if (parts.Length != 2) Fail($"'node {rest}': give the index and the track");
                    steps.Add(new PlayStep(line, PlayVerb.Node, "", Int(parts[0], Fail), Int(parts[1], Fail)));
                    break;
                case "sound" when !transcript:
                    // Splitting into at most two parts keeps spaces inside the path: "0 Sounds/a
                    // b" gives "0" and "Sounds/a b".
                    string[] sound = rest.Split(' ', 2, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                    if (sound.Length != 2 || sound[0] is not ("0" or "1" or "background"))
                        Fail($"'sound {rest}': give the channel (0, 1 or background) and the sound's path");
                    // The check above leaves a single digit or "background", so subtracting '0'
                    // turns "1" into 1, and -1 is the runner's mark for the background.
                    steps.Add(new PlayStep(line, PlayVerb.Sound, sound[1], sound[0] == "background" ? -1 : sound[0][0] - '0'));
                    break;
                default:
                    // Known verbs in the wrong form land here as well, such as "click: PATH" or
                    // "start" with an argument.
                    Fail($"'{raw}' is no step (start, click, select:, choice, advance, reward, random, node, line:, option:, text:, sound, shown, hidden)");
                    break;
            }
        }
        return new PlayScript(file, steps, story, content);
    }

    private static string Need(string rest, string what, Func<string, string> fail) => rest.Length > 0 ? rest : fail($"the step needs {what}");

    private static int Int(string text, Func<string, string> fail)
    {
        // Signs are accepted, but decimals and values beyond the int range fail. Since fail
        // throws, v is returned only after a successful parse.
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v)) fail($"'{text}' is not a whole number");
        return v;
    }
}
