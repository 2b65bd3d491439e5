namespace Kordu.Platform.Tests.Support;

/// <summary>
/// An engine for one test, with its own content, streaming and persistent folders, and a record of
/// every log line and escaped failure.
/// </summary>
public sealed class TestEngine : IDisposable
{
    private readonly TempFolder m_folder = new();

    /// <param name="failFast">Let the first failure that escapes a hook, handler or routine leave <see cref="Engine.Step"/>.</param>
    /// <param name="persistentRoot">The persistent folder; none for one of the test's own (a folder of a test that outlives this engine, for a restart).</param>
    public TestEngine(int screenWidth = 1920, int screenHeight = 1080, IAudioDevice? audio = null, int seed = 1, bool failFast = false, string? persistentRoot = null)
    {
        Directory.CreateDirectory(ContentRoot);
        Engine = new Engine(new EngineOptions
        {
            ContentRoot = ContentRoot,
            StreamingRoot = System.IO.Path.Combine(m_folder.Path, "streaming"),
            PersistentRoot = persistentRoot ?? System.IO.Path.Combine(m_folder.Path, "user"),
            ScreenWidth = screenWidth,
            ScreenHeight = screenHeight,
            AudioDevice = audio,
            RandomSeed = seed,
            ErrorPolicy = failFast ? UnhandledErrorPolicy.Throw : UnhandledErrorPolicy.LogAndContinue,
        });
        Engine.Log.OutputEnabled = false;
        Engine.Log.LineWritten += Lines.Add;
        Engine.UnhandledError += Errors.Add;
    }

    public Engine Engine { get; }
    public string ContentRoot => System.IO.Path.Combine(m_folder.Path, "content");
    public string Root => m_folder.Path;
    public List<LogLine> Lines { get; } = new();
    public List<Exception> Errors { get; } = new();

    /// <summary>Writes a file into the content folder.</summary>
    public string WriteContent(string relative, string text) => m_folder.Write(System.IO.Path.Combine("content", relative), text);
    public string WriteContent(string relative, byte[] bytes) => m_folder.Write(System.IO.Path.Combine("content", relative), bytes);

    /// <summary>Steps frames of <paramref name="dt"/> seconds each.</summary>
    public void Step(float dt = 1f / 60f, int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.Step(dt);
    }

    /// <summary>Steps 1/60 s frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void Advance(float seconds)
    {
        int frames = (int)Math.Ceiling(Math.Round(seconds * 60.0, 6));
        for (int i = 0; i < frames; i++) Engine.Step(1f / 60f);
    }

    /// <summary>Clicks a rectangular node through the pointer routing, in the next frame.</summary>
    public void Click(RectNode rect)
    {
        Engine.Input.QueueClick(Engine.Ui.ScreenCenterOf(rect));
        Engine.Step(1f / 60f);
    }

    /// <summary>
    /// Clicks the button at <paramref name="path"/> (see <see cref="Find"/>) through the pointer routing, in
    /// the next frame; fails when a click at its centre would not reach that button.
    /// </summary>
    public void Click(string path)
    {
        Node node = Find(path);
        RectNode rect = node as RectNode ?? throw new InvalidOperationException($"'{path}' is not a UI node; only UI nodes can be clicked.");
        System.Numerics.Vector2 centre = Engine.Ui.ScreenCenterOf(rect);
        Button? wanted = node.SceneObject.Get<Button>();
        Button? reached = Engine.Input.ButtonAt(centre);
        if (wanted is null || !ReferenceEquals(wanted, reached))
        {
            string what = reached is null ? "no button" : $"'{reached.Node.Path}'";
            throw new InvalidOperationException($"A click on '{path}' would reach {what}, not {(wanted is null ? "a button there (it has none)" : "its button")}.");
        }
        Click(rect);
    }

    /// <summary>The text of the <see cref="UiText"/> at <paramref name="path"/>.</summary>
    public string TextOf(string path) =>
        (Find(path).SceneObject.Get<UiText>() ?? throw new InvalidOperationException($"'{path}' has no text.")).Value;

    /// <summary>True when the node at <paramref name="path"/> is active and not made transparent by a panel group above it.</summary>
    public bool IsShown(string path)
    {
        Node node = Find(path);
        if (!node.SceneObject.ActiveInHierarchy) return false;
        float alpha = 1f;
        for (Node? n = node; n is not null; n = n.Parent)
            foreach (Component c in n.SceneObject.Components)
                if (c is PanelGroup g && g.Enabled) alpha *= g.Alpha;
        return alpha > 0f;
    }

    /// <summary>
    /// The node at a "/"-separated path whose first name is a top-level object of the scene
    /// ("UIRoot/MID/Panel-SceneUI/Button-Next"); fails naming the path when there is none.
    /// </summary>
    public Node Find(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        int slash = path.IndexOf('/');
        string first = slash < 0 ? path : path[..slash];
        foreach (Node root in Engine.Graph.RootNodes)
        {
            if (root.IsDestroyed || root.Name != first) continue;
            Node? found = slash < 0 ? root : root.Find(path[(slash + 1)..]);
            if (found is not null) return found;
        }
        throw new InvalidOperationException($"There is no node '{path}' in the scene.");
    }

    public void Dispose()
    {
        Engine.Dispose();
        m_folder.Dispose();
    }
}
