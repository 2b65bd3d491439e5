namespace Kordu.Platform.Tests.Support;

/// <summary>
/// An engine for one test, with its own content, streaming and persistent folders, and a record of
/// every log line and escaped failure.
/// </summary>
public sealed class TestEngine : IDisposable
{
    private readonly TempFolder m_folder = new();

    public TestEngine(int screenWidth = 1920, int screenHeight = 1080, IAudioDevice? audio = null, int seed = 1)
    {
        Directory.CreateDirectory(ContentRoot);
        Engine = new Engine(new EngineOptions
        {
            ContentRoot = ContentRoot,
            StreamingRoot = System.IO.Path.Combine(m_folder.Path, "streaming"),
            PersistentRoot = System.IO.Path.Combine(m_folder.Path, "user"),
            ScreenWidth = screenWidth,
            ScreenHeight = screenHeight,
            AudioDevice = audio,
            RandomSeed = seed,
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

    /// <summary>Clicks a rectangular node through the pointer routing, in the next frame.</summary>
    public void Click(RectNode rect)
    {
        Engine.Input.QueueClick(Engine.Ui.ScreenCenterOf(rect));
        Engine.Step(1f / 60f);
    }

    public void Dispose()
    {
        Engine.Dispose();
        m_folder.Dispose();
    }
}
