using System.Globalization;
using Kordu.Basic;
using Kordu.Business;
using Kordu.Platform;

namespace Kordu.Tools;

/// <summary>How a playtest went: passed, or the first step that did not hold with its line and why.</summary>
/// <param name="Unusable">True when the script could not be played at all: its story or content folder is not there.</param>
public sealed record PlayResult(bool Passed, int Line, string Message, int Steps, bool Unusable = false);

/// <summary>
/// Plays a script against the real game without a window: the engine over the content folder (templates,
/// scenes, sounds, pictures and the story file), the game's start-up, the recording host, random draws fixed
/// by the script, frames of 1/60 s. Clicks go through the engine's pointer routing, as a player's do.
/// </summary>
public static class PlayRunner
{
    /// <summary>The story panel, under which paths that do not start at a scene's top-level object are looked up.</summary>
    public const string StoryPanel = "UIRoot/MID/Panel-SceneUI";

    /// <summary>The title's start button.</summary>
    public const string StartButton = "UIRoot/BOTTOM/Panel-Start/Button-StartGame";

    /// <summary>The dialog view of the story panel.</summary>
    public const string DialogView = StoryPanel + "/SceneCharacterNode-Background";

    /// <param name="content">The content folder; the script's own, else the folder of its story's "Texts" folder, else this one.</param>
    /// <param name="story">A story file played instead of the content's own.</param>
    public static PlayResult Run(PlayScript script, string? content = null, string? story = null)
    {
        story ??= script.Story;
        string? wrong = NotAFile(story, "the story") ?? NotAFolder(content ?? script.Content, "the content folder");
        if (wrong is not null) return new PlayResult(false, 0, $"{script.File}: error: {wrong}", 0, Unusable: true);
        content ??= script.Content ?? (story is null ? null : ContentFolder.RootFor(story, null));
        if (content is null)
            return new PlayResult(false, 0, $"{script.File}: error: no content folder to play in (give --content DIR or 'content:' in the script)", 0, Unusable: true);
        string temp = Path.Combine(Path.GetTempPath(), "kordu-play-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(temp);
        try
        {
            string root = content;
            if (story is not null && !SameFile(story, Path.Combine(content, PATH.PATH_FILE_SCENENODE)))
            {
                // the game reads its story from the content folder: a copy of the folder carries the script's story
                root = Path.Combine(temp, "content");
                try
                {
                    CopyFolder(content, root);
                    // through a regular-file read: a pipe in the story's place would hold the copy
                    using FileStream from = RegularFile.OpenRead(story);
                    using FileStream to = File.Create(Path.Combine(root, PATH.PATH_FILE_SCENENODE));
                    from.CopyTo(to);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    return new PlayResult(false, 0, $"{script.File}: error: the content folder '{content}' with the story '{story}' cannot be copied to play in: {e.Message}", 0, Unusable: true);
                }
            }
            return Play(script, root, temp);
        }
        finally
        {
            try
            {
                Directory.Delete(temp, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>Why <paramref name="path"/>, named <paramref name="what"/>, is no file to read; none when it is one or is not given.</summary>
    internal static string? NotAFile(string? path, string what)
    {
        if (path is null || File.Exists(path)) return null;
        return Directory.Exists(path) ? $"{what} '{path}' is a folder, not a story file" : $"{what} '{path}' does not exist";
    }

    /// <summary>Why <paramref name="path"/>, named <paramref name="what"/>, is no folder; none when it is one or is not given.</summary>
    internal static string? NotAFolder(string? path, string what)
    {
        if (path is null || Directory.Exists(path)) return null;
        return File.Exists(path) ? $"{what} '{path}' is a file, not a folder" : $"{what} '{path}' does not exist";
    }

    private static PlayResult Play(PlayScript script, string root, string temp)
    {
        // The streaming and user folders lie in this run's own temporary folder, so nothing saved
        // by an earlier run is found there. Play's catch block depends on game errors being thrown
        // rather than only logged.
        using var engine = new Engine(new EngineOptions
        {
            ContentRoot = root,
            StreamingRoot = Path.Combine(temp, "streaming"),
            PersistentRoot = Path.Combine(temp, "user"),
            RandomSeed = 1,
            ErrorPolicy = UnhandledErrorPolicy.Throw,
        });
        engine.Log.OutputEnabled = false;
        var host = new PlayHost(engine);
        // The host and the random source are in place before GameScenes.Start, so calls made
        // during start-up are recorded too. The draw queue is still empty then, so a draw during
        // start-up fails the run.
        engine.Host.CurrentActivity = host;
        var random = new PlayRandom();
        engine.Random.Source = random;
        int line = 0, done = 0;
        try
        {
            GameScenes.Start(engine);
            Frames(engine, 2);
            var game = new Game(engine, host, random);
            foreach (PlayStep step in script.Steps)
            {
                line = step.Line;
                game.Do(step);
                done++;
            }
            return new PlayResult(true, 0, $"{script.File}: {done} step(s) held", done);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A step exception can be thrown from inside game code, as PlayRandom does, and arrive
            // wrapped in others. The loop walks inwards to the first PlayStepException, or to the
            // innermost exception when there is none, which is then reported as a failure of the
            // game.
            Exception why = e;
            while (why is not PlayStepException && why.InnerException is not null) why = why.InnerException;
            string message = why is PlayStepException ? why.Message : $"the game failed: {why.GetType().Name}: {why.Message}";
            // Start-up failures have no line to point to, so they name the script alone.
            string where = line > 0 ? $"{script.File}:{line}:1" : script.File;
            return new PlayResult(false, line, $"{where}: error: {message}", done);
        }
    }

    private static void Frames(Engine engine, int frames)
    {
        for (int i = 0; i < frames; i++) engine.Step(1f / 60f);
    }

    /// <summary>
    /// Paths are compared as text with letter case; two spellings of one file count as different,
    /// which only costs a copy.
    /// </summary>
    private static bool SameFile(string a, string b) =>
        string.Equals(Path.GetFullPath(a), Path.GetFullPath(b), StringComparison.Ordinal);

    // what the game could load from the folder: regular files, through links that stay inside it (a pipe would
    // hold the copy, a link out of the folder or round in a loop would copy what the game never sees)
    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (ContentWalk.Entry file in ContentWalk.Files(from))
        {
            string target = Path.Combine(to, file.RelativePath);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            using FileStream source = RegularFile.OpenRead(file.FullPath);
            using FileStream copy = File.Create(target);
            source.CopyTo(copy);
        }
    }

    /// <summary>
    /// One instance serves the whole run, because the story panel it remembers must outlive the
    /// single step.
    /// </summary>
    private sealed class Game(Engine engine, PlayHost host, PlayRandom random)
    {
        public void Do(PlayStep step)
        {
            switch (step.Verb)
            {
                case PlayVerb.Start:
                    Click(StartButton);
                    break;
                case PlayVerb.Click:
                    Click(Resolve(step.Text));
                    break;
                case PlayVerb.Select:
                    ClickButton(Labelled(step.Text));
                    break;
                case PlayVerb.Choice:
                    Button[] shown = ShownChoices();
                    // The parser rejects numbers below 1, so only the upper end needs checking
                    // here: with three choices shown, 'choice 3' takes shown[2] and 'choice 4'
                    // fails.
                    if (step.Number > shown.Length)
                        throw new PlayStepException($"choice {step.Number} is not shown: the dialog shows {shown.Length} choice(s){Labels(shown)}");
                    ClickButton(shown[step.Number - 1]);
                    break;
                case PlayVerb.Advance:
                    // Part frames round up, so 0.02 s is 1.2 and runs 2 frames. Rounding to six
                    // places first removes float noise: 0.1f * 60 is about 6.00000009, which would
                    // otherwise become 7 frames instead of 6.
                    int frames = (int)Math.Ceiling(Math.Round(step.Seconds * 60.0, 6));
                    Frames(engine, frames);
                    break;
                case PlayVerb.Reward:
                    // This check keeps the host's count of pending requests from going below zero;
                    // the frame after the answer lets the game receive it before the next step
                    // looks.
                    if (host.PendingRewards == 0) throw new PlayStepException("no rewarded advertisement is waiting for an answer");
                    host.Answer(step.Text);
                    Frames(engine, 1);
                    break;
                case PlayVerb.Random:
                    // The draw is only queued and no frame runs, so it has to stand before the
                    // step whose frames make the game draw.
                    random.Then(step.Number);
                    break;
                case PlayVerb.Node:
                    SceneNode? current = Panel()?.CurSceneNode;
                    if (current is null) throw new PlayStepException($"expected node ({step.Number}, {step.Number2}), but the story panel shows no node yet");
                    if (current.Index != step.Number || current.MainCharacterNumber != step.Number2)
                        throw new PlayStepException($"expected node ({step.Number}, {step.Number2}), but the story panel shows ({current.Index}, {current.MainCharacterNumber})");
                    break;
                case PlayVerb.Line:
                    // The whole text must match exactly. The parser lets 'line:' stand without
                    // text, which expects an empty dialog.
                    string dialog = TextOf(Find(DialogView + "/Empty-Dialog/Text-Dialog"));
                    if (!IsShown(Find(DialogView))) throw new PlayStepException($"expected the line \"{step.Text}\", but the dialog view is not shown");
                    if (dialog != step.Text) throw new PlayStepException($"expected the line \"{step.Text}\", but the dialog shows \"{dialog}\"");
                    break;
                case PlayVerb.Option:
                    Button[] choices = ShownChoices();
                    if (!choices.Any(b => LabelOf(b) == step.Text))
                        throw new PlayStepException($"expected the choice \"{step.Text}\", but the dialog shows {choices.Length} choice(s){Labels(choices)}");
                    break;
                case PlayVerb.Text:
                    // A shown text must equal the step's text as a whole; a part of a longer text
                    // does not count. The message lists up to eight non-empty texts to help find
                    // the difference.
                    if (!ShownTexts().Contains(step.Text, StringComparer.Ordinal))
                        throw new PlayStepException($"expected the text \"{step.Text}\" to be shown; it is not (shown texts: {Quote(ShownTexts().Where(static t => t.Length > 0).Take(8))})");
                    break;
                case PlayVerb.Sound:
                    // The index relies on the order of the audio components on this object:
                    // channels 0 and 1 are used directly, while 'background' arrives as -1 and
                    // reads index 3.
                    AudioSource[] sources = GameManager.Instance.SceneObject.GetAll<AudioSource>();
                    // the numbered channels come first, then the shot channel and the background
                    AudioSource source = sources[step.Number < 0 ? 3 : step.Number];
                    string channel = step.Number < 0 ? "the background channel" : $"channel {step.Number}";
                    if (!source.IsPlaying || source.Clip?.Path != step.Text)
                        throw new PlayStepException($"expected '{step.Text}' to be playing on {channel}; it plays {(source.IsPlaying ? $"'{source.Clip?.Path}'" : "nothing")}");
                    break;
                case PlayVerb.Shown:
                    if (!IsShown(Resolve(step.Text))) throw new PlayStepException($"expected '{step.Text}' to be shown; it is hidden");
                    break;
                case PlayVerb.Hidden:
                    // Resolve throws for a path that is not in the scene, so a mistyped path fails
                    // the step instead of passing as hidden.
                    if (IsShown(Resolve(step.Text))) throw new PlayStepException($"expected '{step.Text}' to be hidden; it is shown");
                    break;
            }
            // Called for its side effect: it looks for the story panel after every step that
            // holds, so the panel is remembered even if another one covers it before the first
            // 'node' step.
            Panel();
        }

        // the story panel, known from the first time it was on top; the title may be pushed over it later
        private SceneUIPanel? m_panel;

        /// <summary>
        /// Only a found panel is kept. While something else is on top the cast gives null, and the
        /// next call looks again.
        /// </summary>
        private SceneUIPanel? Panel() => m_panel ??= UISystem.GetTopUIPanel() as SceneUIPanel;

        /// <summary>
        /// The path is tried from the top of the scene first and under the story panel second, so a
        /// top-level match wins when both exist.
        /// </summary>
        private Node Resolve(string path)
        {
            Node? node = TryFind(path) ?? TryFind(StoryPanel + "/" + path);
            return node ?? throw new PlayStepException($"there is no node '{path}' in the scene (nor under '{StoryPanel}')");
        }

        private Node Find(string path) => TryFind(path) ?? throw new PlayStepException($"there is no node '{path}' in the scene");

        /// <summary>
        /// The part before the first slash must name a root and the rest is searched below it:
        /// "UIRoot/MID" looks for "MID" under "UIRoot". Several roots may share a name, so a miss
        /// in one moves on to the next; null means that none matched.
        /// </summary>
        private Node? TryFind(string path)
        {
            int slash = path.IndexOf('/');
            string first = slash < 0 ? path : path[..slash];
            foreach (Node root in engine.Graph.RootNodes)
            {
                if (root.IsDestroyed || root.Name != first) continue;
                Node? found = slash < 0 ? root : root.Find(path[(slash + 1)..]);
                if (found is not null) return found;
            }
            return null;
        }

        private void Click(string path) => Click(Resolve(path));

        private void Click(Node node)
        {
            Button button = node.SceneObject.Get<Button>() ?? throw new PlayStepException($"'{node.Path}' is no button");
            ClickButton(button);
        }

        private void ClickButton(Button button)
        {
            RectNode rect = button.SceneObject.RectNode ?? throw new PlayStepException($"'{button.Node.Path}' is no UI node");
            if (!IsShown(button.Node)) throw new PlayStepException($"the button '{button.Node.Path}' is not shown");
            System.Numerics.Vector2 centre = engine.Ui.ScreenCenterOf(rect);
            // The pointer routing is asked beforehand which button lies at the centre. If
            // something else covers it, the step fails with the name of what would be hit, instead
            // of silently clicking the wrong button.
            Button? reached = engine.Input.ButtonAt(centre);
            if (!ReferenceEquals(reached, button))
                throw new PlayStepException($"a click on '{button.Node.Path}' would reach {(reached is null ? "no button" : $"'{reached.Node.Path}'")}");
            // The click is only queued, so a frame has to run for the game to react before the
            // next step.
            engine.Input.QueueClick(centre);
            Frames(engine, 1);
        }

        /// <summary>
        /// Only buttons that are shown and would receive a click at their centre are candidates, so
        /// a covered button with the same label does not make the choice ambiguous. Exactly one
        /// must remain.
        /// </summary>
        private Button Labelled(string label)
        {
            var found = new List<Button>();
            foreach (Node root in engine.Graph.RootNodes)
            {
                if (root.IsDestroyed) continue;
                foreach (Button b in Helper.FindChilds<Button>(root))
                    if (IsShown(b.Node) && LabelOf(b) == label && ReferenceEquals(engine.Input.ButtonAt(engine.Ui.ScreenCenterOf(b.SceneObject.RectNode!)), b))
                        found.Add(b);
            }
            if (found.Count == 1) return found[0];
            if (found.Count == 0) throw new PlayStepException($"no button labelled \"{label}\" can be clicked{Labels(ShownChoices())}");
            throw new PlayStepException($"{found.Count} buttons are labelled \"{label}\"; click one by its path or use 'choice N'");
        }

        /// <summary>
        /// A button without a "Text" child or text component gets an empty label. It cannot match a
        /// 'select:' or 'option:' step, whose labels the parser requires to be non-empty.
        /// </summary>
        private static string LabelOf(Button b)
        {
            Node? text = b.Node.Find("Text");
            return text?.SceneObject.Get<UiText>()?.Value ?? "";
        }

        /// <summary>
        /// The order found here is the numbering of 'choice N'. A missing or hidden view gives an
        /// empty array, so callers report zero choices rather than a missing node.
        /// </summary>
        private Button[] ShownChoices()
        {
            Node? view = TryFind(DialogView);
            if (view is null || !IsShown(view)) return [];
            return Helper.FindChilds<Button>(view).Where(b => b.SceneObject.ActiveInHierarchy).ToArray();
        }

        /// <summary>
        /// The leading colon lets callers append the result straight to a message; with no buttons
        /// nothing is added.
        /// </summary>
        private static string Labels(Button[] buttons) =>
            buttons.Length == 0 ? "" : ": " + Quote(buttons.Select(LabelOf));

        private static string Quote(IEnumerable<string> texts) => string.Join(", ", texts.Select(static t => $"\"{t}\""));

        /// <summary>
        /// The scene is walked lazily and anew on each enumeration, so the result reflects the
        /// scene at that moment.
        /// </summary>
        private IEnumerable<string> ShownTexts()
        {
            foreach (Node root in engine.Graph.RootNodes)
            {
                if (root.IsDestroyed) continue;
                foreach (UiText t in Helper.FindChilds<UiText>(root))
                    if (IsShown(t.Node)) yield return t.Value;
            }
        }

        private static string TextOf(Node node) =>
            node.SceneObject.Get<UiText>()?.Value ?? throw new PlayStepException($"'{node.Path}' has no text");

        // active, and not made transparent by a panel group above it
        private static bool IsShown(Node node)
        {
            if (!node.SceneObject.ActiveInHierarchy) return false;
            // The factors multiply from the node itself up to its root, so a single enabled group
            // at 0 hides everything below it, while two at 0.5 leave 0.25 and count as shown.
            // Disabled groups are ignored.
            float alpha = 1f;
            for (Node? n = node; n is not null; n = n.Parent)
                foreach (Component c in n.SceneObject.Components)
                    if (c is PanelGroup g && g.Enabled) alpha *= g.Alpha;
            return alpha > 0f;
        }
    }

    /// <summary>Seconds written with a dot, whatever the culture.</summary>
    public static string Seconds(double seconds) => seconds.ToString("0.0##", CultureInfo.InvariantCulture);
}
