using Kordu.Business;
using Kordu.Platform;

namespace Kordu.Desktop;

/// <summary>Where the story stands, as the picture preloader needs to know it.</summary>
public interface IStoryPosition
{
    /// <summary>The node the story panel shows, or none while it is not on top (the title, the loading panel).</summary>
    SceneNode? Shown { get; }

    /// <summary>The node the rewarded go-back of the ending shown would return to, if any.</summary>
    SceneNode? GoBackTarget { get; }
}

/// <summary>
/// Decodes pictures on worker threads, through the engine's asynchronous load, before a node shows them, so
/// that showing a node never decodes a picture on the main thread: a node whose picture is still being
/// decoded waits for that decode once. The pictures of the templates are decoded while the game starts and
/// held for the run. Story pictures are decoded ahead of the player: while the title is shown, those of the
/// selection and of the nodes it leads to; after that, whenever the node shown changes, those of the node
/// and of every node one step on, the node's own first. A story picture no longer wanted is let go of: the
/// store drops it once nothing shows it, and its texture follows. Holding every picture of the story instead
/// would hold more than the rest of the game together. One decode runs at a time: a decode holds about three times its picture's size while
/// it runs, and several at once would add up to a peak of their own.
/// </summary>
public sealed class PicturePreloader
{
    /// <summary>How many pictures are decoded at once.</summary>
    public const int Parallel = 1;

    /// <summary>How far ahead, in steps, story pictures are decoded.</summary>
    public const int Depth = 1;

    private readonly Engine m_engine;
    private readonly StoryLookAhead? m_lookAhead;
    private readonly IStoryPosition? m_position;
    private readonly List<(string Path, bool Template, AssetRequest<Sprite> Request)> m_running = new();
    private readonly List<Sprite> m_templates = new();
    private readonly Dictionary<string, Sprite> m_held = new(StringComparer.Ordinal);
    private readonly List<(string Path, int Steps)> m_ahead = new();
    private readonly HashSet<string> m_wanted = new(StringComparer.Ordinal);
    private readonly List<string> m_queue = new();
    private readonly List<string> m_letGo = new();
    private SceneNode? m_planFor;
    private bool m_planned;
    private int m_next;

    /// <param name="engine">The engine whose asset store decodes.</param>
    /// <param name="lookAhead">The story's links; none when there is no story to look into.</param>
    /// <param name="position">Where the story stands; none when there is no story to look into.</param>
    public PicturePreloader(Engine engine, StoryLookAhead? lookAhead, IStoryPosition? position)
    {
        m_engine = engine ?? throw new ArgumentNullException(nameof(engine));
        m_lookAhead = lookAhead;
        m_position = position;
    }

    public bool Started { get; private set; }

    /// <summary>The story pictures held now.</summary>
    public int HeldCount => m_held.Count;

    /// <summary>The template pictures held for the run.</summary>
    public int TemplateCount => m_templates.Count;

    /// <summary>Whether the story picture at <paramref name="path"/> is held now.</summary>
    public bool Holds(string path) => m_held.ContainsKey(path);

    /// <summary>The pictures being decoded now.</summary>
    internal IEnumerable<string> RunningPaths => m_running.Select(r => r.Path);

    /// <summary>True when every picture wanted now is in.</summary>
    public bool Done => Started && m_running.Count == 0 && m_next >= m_queue.Count;

    /// <summary>
    /// Starts decoding the pictures that the game reads as it starts (those of the templates) at once, so that
    /// its own load of each waits for a decode already under way instead of decoding on the main thread.
    /// </summary>
    public void Prefetch(IEnumerable<string> templateSpritePaths)
    {
        foreach (string path in templateSpritePaths) Begin(path, template: true);
    }

    /// <summary>Starts looking ahead in the story (once).</summary>
    public void Start() => Started = true;

    /// <summary>Takes the loads that finished in the last frame and follows the story; call it after <see cref="Engine.Step"/>.</summary>
    public void Update()
    {
        bool finished = Collect();
        if (Started && m_lookAhead is not null && m_position is not null)
        {
            SceneNode? shown = m_position.Shown;
            if (!m_planned || !ReferenceEquals(shown, m_planFor)) Plan(shown);
            StartMore();
        }
        // a decode leaves its buffers behind in the large-object heap, and a picture let go of lives there too:
        // a collection of the young objects never frees them (in the background, so the frame does not wait)
        if (finished || m_letGo.Count > 0)
        {
            m_letGo.Clear();
            GC.Collect(2, GCCollectionMode.Forced, blocking: false, compacting: false);
        }
    }

    private bool Collect()
    {
        bool finished = false;
        for (int i = m_running.Count - 1; i >= 0; i--)
        {
            (string path, bool template, AssetRequest<Sprite> request) = m_running[i];
            if (!request.IsDone) continue;
            m_running.RemoveAt(i);
            finished = true;
            if (request.Asset is not Sprite sprite) continue;
            if (template) m_templates.Add(sprite);
            else if (m_wanted.Contains(path)) m_held[path] = sprite;
            else LetGo(path);
        }
        return finished;
    }

    private void Plan(SceneNode? shown)
    {
        m_planned = true;
        m_planFor = shown;
        m_lookAhead!.Wanted(shown, shown is SceneEndNode ? m_position!.GoBackTarget : null, Depth, m_ahead);
        m_wanted.Clear();
        m_queue.Clear();
        m_next = 0;
        foreach ((string path, _) in m_ahead)
        {
            m_wanted.Add(path);
            if (!m_held.ContainsKey(path) && !IsRunning(path)) m_queue.Add(path);
        }
        foreach (string path in m_held.Keys)
            if (!m_wanted.Contains(path)) m_letGo.Add(path);
        foreach (string path in m_letGo)
        {
            m_held.Remove(path);
            m_engine.Assets.LetGo<Sprite>(path);
        }
    }

    private void LetGo(string path)
    {
        m_engine.Assets.LetGo<Sprite>(path);
        if (!m_letGo.Contains(path)) m_letGo.Add(path);
    }

    private bool IsRunning(string path)
    {
        foreach ((string p, _, _) in m_running)
            if (string.Equals(p, path, StringComparison.Ordinal)) return true;
        return false;
    }

    // a path the store refuses is passed over: the game names it when it loads it
    private void StartMore()
    {
        while (m_running.Count < Parallel && m_next < m_queue.Count)
        {
            string path = m_queue[m_next++];
            if (!m_held.ContainsKey(path)) Begin(path, template: false);
        }
    }

    private void Begin(string path, bool template)
    {
        try
        {
            m_running.Add((path, template, m_engine.Assets.LoadAsync<Sprite>(path)));
        }
        catch (AssetPathException)
        {
        }
    }
}
