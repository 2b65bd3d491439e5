namespace Kordu.Platform;

/// <summary>A scene of the scene list: its name and its index in the list.</summary>
public sealed record SceneInfo(string Name, int Index);

/// <summary>
/// The scene list and scene switching. A scene's content is the scene file "Scenes/NAME" of the
/// asset store, or a builder registered in code. A switch destroys every object whose tree is not
/// kept across scenes (their destruction hooks run before the new scene is built), builds the new
/// scene and raises <see cref="SceneLoaded"/>. Switches take effect in frame phase 6: a switch asked
/// for during a frame happens at its end, one asked for between frames at the end of the next frame.
/// </summary>
public sealed class SceneManager
{
    private readonly Engine m_engine;
    private readonly List<string> m_names = new();
    private readonly Dictionary<string, Action<Engine>> m_builders = new(StringComparer.Ordinal);

    internal SceneManager(Engine engine) => m_engine = engine;

    /// <summary>The scenes in list order; the order gives each scene's index.</summary>
    public IReadOnlyList<string> SceneList => m_names;

    /// <summary>The scene switched to last; none before the first switch.</summary>
    public SceneInfo? ActiveScene { get; private set; }

    /// <summary>The index of the active scene in the list, or -1 before the first switch.</summary>
    public int ActiveSceneIndex => ActiveScene?.Index ?? -1;

    /// <summary>
    /// Progress values that an asynchronous load reports, the first in the frame it starts, then one
    /// more per frame, before it waits for activation at 0.9. A load takes the list that stands when it
    /// starts; tests set it to follow a particular loading curve.
    /// </summary>
    public IReadOnlyList<float> AsyncProgressSteps { get; set; } = [0f, 0.45f, 0.9f];

    /// <summary>Raised after a switch, once the new scene's objects exist.</summary>
    public event Action<SceneInfo>? SceneLoaded;

    /// <summary>Appends a scene whose content is the scene file "Scenes/NAME".</summary>
    public void Add(string name) => AddCore(name, null);

    /// <summary>Appends a scene whose content a builder makes in code.</summary>
    public void Add(string name, Action<Engine> builder) => AddCore(name, builder ?? throw new ArgumentNullException(nameof(builder)));

    private void AddCore(string name, Action<Engine>? builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (m_names.Contains(name)) throw new ArgumentException($"The scene '{name}' is in the scene list already.", nameof(name));
        m_names.Add(name);
        if (builder is not null) m_builders[name] = builder;
    }

    /// <summary>The index of a scene in the list, or -1.</summary>
    public int IndexOf(string name) => m_names.IndexOf(name);

    /// <summary>Asks for a switch to the scene <paramref name="name"/>.</summary>
    public void Load(string name)
    {
        int index = RequireIndex(name);
        m_engine.Operations.Add(new SceneLoadOperation(m_engine, this, name, index, immediate: true));
    }

    /// <summary>
    /// Starts loading <paramref name="name"/> in the background. The progress climbs frame by frame to
    /// 0.9 and stays there until <see cref="SceneLoadOperation.AllowActivation"/> is true; the switch
    /// then happens in the next frame.
    /// </summary>
    public SceneLoadOperation LoadAsync(string name)
    {
        int index = RequireIndex(name);
        var op = new SceneLoadOperation(m_engine, this, name, index, immediate: false);
        m_engine.Operations.Add(op);
        return op;
    }

    private int RequireIndex(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        int index = m_names.IndexOf(name);
        if (index < 0)
            throw new ArgumentException($"There is no scene '{name}' in the scene list ({(m_names.Count == 0 ? "it is empty" : string.Join(", ", m_names))}).", nameof(name));
        // a scene file that cannot be read fails now, while the caller can still be told
        if (!m_builders.ContainsKey(name)) m_engine.Assets.RequireScene(name);
        return index;
    }

    internal void Switch(string name, int index)
    {
        m_engine.Graph.DestroyUnkept();
        // the old scene leaves now, so its hooks run before those of the new one
        m_engine.Graph.RunDestructionPass();
        var scene = new SceneInfo(name, index);
        ActiveScene = scene;
        if (m_builders.TryGetValue(name, out Action<Engine>? builder)) builder(m_engine);
        else m_engine.Assets.RequireScene(name).Build(m_engine);
        SceneLoaded?.Invoke(scene);
    }
}

/// <summary>
/// A scene switch under way. An asynchronous load reports the values of
/// <see cref="SceneManager.AsyncProgressSteps"/>: the first from the frame it starts in, the next one a
/// frame later and so on, never above 0.9; once they have all been shown it stays at 0.9. The switch
/// happens at the end of the first later frame in which the progress is 0.9 and activation is allowed.
/// </summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    private const float Loaded = 0.9f;
    private readonly IReadOnlyList<float> m_steps;
    private readonly bool m_immediate;
    private readonly SceneManager m_scenes;

    internal SceneLoadOperation(Engine engine, SceneManager scenes, string name, int index, bool immediate) : base(engine)
    {
        m_scenes = scenes;
        m_steps = scenes.AsyncProgressSteps;
        SceneName = name;
        SceneIndex = index;
        m_immediate = immediate;
        AllowActivation = true;
    }

    public string SceneName { get; }
    public int SceneIndex { get; }

    /// <summary>While false, the load stops at 0.9 and the scene is not switched to.</summary>
    public bool AllowActivation { get; set; }

    // a direct switch asked for during a frame happens at that frame's end
    internal override bool MayFinishInStartFrame => m_immediate;

    // read from the clock, so a routine sees this frame's value whichever phase it runs in
    protected override float CurrentProgress
    {
        get
        {
            if (m_immediate) return 0f;
            int frame = Engine.Clock.FrameCount - StartFrame;
            return frame < m_steps.Count ? Math.Min(m_steps[frame], Loaded) : Loaded;
        }
    }

    protected internal override bool Advance()
    {
        if (!m_immediate && (CurrentProgress < Loaded || !AllowActivation)) return false;
        m_scenes.Switch(SceneName, SceneIndex);
        return true;
    }
}
