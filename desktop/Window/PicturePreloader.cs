using Kordu.Platform;

namespace Kordu.Desktop;

/// <summary>
/// Decodes the pictures that the story and the templates name on worker threads while the title panel is
/// shown, through the engine's asynchronous load, so that showing a node never decodes a picture on the
/// main thread: a node that needs a picture still being decoded waits for that decode once, and every
/// later node finds it in the asset store. The preloader holds the decoded pictures for the run, because
/// the store releases what nothing holds after each scene switch and the story may show any of them on
/// any play-through; the textures made from them follow the store's sprites as ever. One decode runs at a
/// time, in the order the story names the pictures (the selection's first): a decode holds about three
/// times its picture's size while it runs, and all at once they would double the game's memory for a
/// moment; one after the other they are all in within about a second of the title.
/// </summary>
public sealed class PicturePreloader
{
    private readonly Engine m_engine;
    private readonly List<string> m_paths;
    private readonly List<AssetRequest<Sprite>> m_running = new();
    private readonly List<Sprite> m_held = new();
    private int m_next;

    /// <summary>How many pictures are decoded at once.</summary>
    public const int Parallel = 1;

    public PicturePreloader(Engine engine, IEnumerable<string> spritePaths)
    {
        m_engine = engine ?? throw new ArgumentNullException(nameof(engine));
        m_paths = spritePaths.ToList();
    }

    public bool Started { get; private set; }

    /// <summary>The pictures decoded and held so far.</summary>
    public int HeldCount => m_held.Count;

    /// <summary>True when every load has finished.</summary>
    public bool Done => Started && m_running.Count == 0 && m_next == m_paths.Count;

    /// <summary>
    /// Starts decoding pictures that the game reads as it starts (those of the templates) at once, so that
    /// its own load of each waits for a decode already under way instead of decoding on the main thread.
    /// </summary>
    public void Prefetch(IEnumerable<string> spritePaths)
    {
        foreach (string path in spritePaths)
        {
            try
            {
                m_running.Add(m_engine.Assets.LoadAsync<Sprite>(path));
            }
            catch (AssetPathException)
            {
            }
        }
    }

    /// <summary>Starts the loads (once).</summary>
    public void Start()
    {
        if (Started) return;
        Started = true;
        StartMore();
    }

    // a path the store refuses is passed over: the game names it when it loads it
    private void StartMore()
    {
        while (m_running.Count < Parallel && m_next < m_paths.Count)
        {
            try
            {
                m_running.Add(m_engine.Assets.LoadAsync<Sprite>(m_paths[m_next]));
            }
            catch (AssetPathException)
            {
            }
            m_next++;
        }
    }

    /// <summary>Takes the loads that finished in the last frame; call it after <see cref="Engine.Step"/>.</summary>
    public void Update()
    {
        bool finished = false;
        for (int i = m_running.Count - 1; i >= 0; i--)
        {
            AssetRequest<Sprite> r = m_running[i];
            if (!r.IsDone) continue;
            if (r.Asset is Sprite s) m_held.Add(s);
            m_running.RemoveAt(i);
            finished = true;
        }
        // a decode leaves its buffers behind in the large-object heap, which a collection of the young
        // objects never frees: without this the garbage of every picture would pile up before it went (in the
        // background, so the frame does not wait for it)
        if (finished) GC.Collect(2, GCCollectionMode.Forced, blocking: false, compacting: false);
        if (Started) StartMore();
    }
}
