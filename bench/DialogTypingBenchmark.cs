using System.Text;
using BenchmarkDotNet.Attributes;
using Kordu.Basic;
using Kordu.Business;
using Kordu.Platform;

namespace Kordu.Bench;

/// <summary>
/// A frame of the game while a dialog line is being typed: the whole game over the real templates and
/// scenes, the story panel on a dialog node whose line is long enough to type through the run (two such
/// nodes take turns). A character appears every sixth frame of 1/60 s and its frame makes the visible text,
/// a new string; the frames between allocate nothing, which the set-up checks frame by frame and fails
/// otherwise.
/// </summary>
[MemoryDiagnoser]
public class DialogTypingBenchmark
{
    private const int LineLength = 120;
    private string m_folder = "";
    private Engine m_engine = null!;
    private SceneUIPanel m_panel = null!;
    private UiText m_text = null!;
    private int m_next = 2;

    [GlobalSetup]
    public void Setup()
    {
        m_folder = Directory.CreateTempSubdirectory("kordu-bench-typing-").FullName;
        string content = Path.Combine(m_folder, "content");
        CopyFolder(RepoContent(), content);
        File.WriteAllText(Path.Combine(content, "Texts", "SceneNodeFile.xml"), Story());
        m_engine = new Engine(new EngineOptions
        {
            ContentRoot = content,
            PersistentRoot = Path.Combine(m_folder, "user"),
            StreamingRoot = Path.Combine(m_folder, "streaming"),
            ErrorPolicy = UnhandledErrorPolicy.Throw,
        });
        GameScenes.Start(m_engine);
        m_engine.Step(1f / 60f);
        m_engine.Step(1f / 60f);
        UISystem.GetTopUIPanel()!.AddCallbackToBtn("Button-StartGame");
        m_engine.Step(1f / 60f);
        m_panel = (SceneUIPanel)UISystem.GetTopUIPanel()!;
        m_panel.SetSceneNodeData(SceneNodeMgr.Instance.GetSceneNode(1, 0));
        m_text = Helper.FindChild<UiText>(m_panel.m_rectTran, "SceneCharacterNode-Background/Empty-Dialog/Text-Dialog");

        // warm up, then measure every frame: those without a new character must allocate nothing
        for (int i = 0; i < 600; i++) Frame();
        long worst = 0;
        int quiet = 0;
        for (int i = 0; i < 1200; i++)
        {
            string before = m_text.Value;
            long start = GC.GetAllocatedBytesForCurrentThread();
            Frame();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - start;
            if (!ReferenceEquals(before, m_text.Value)) continue;
            quiet++;
            worst = Math.Max(worst, bytes);
        }
        Console.WriteLine($"// typing check: {quiet} frames without a new character, at most {worst} bytes allocated in one");
        if (quiet < 900 || worst != 0)
            throw new InvalidOperationException($"A frame without a new character allocated {worst} bytes ({quiet} such frames seen).");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_engine.Dispose();
        Directory.Delete(m_folder, recursive: true);
    }

    /// <summary>One frame of 1/60 s while typing; one frame in six shows a new character.</summary>
    [Benchmark]
    public void TypingFrame() => Frame();

    private void Frame()
    {
        m_engine.Step(1f / 60f);
        // the line is done: the other node starts typing (once per 120 characters)
        if (m_text.Value.Length == LineLength)
        {
            m_panel.SetSceneNodeData(SceneNodeMgr.Instance.GetSceneNode(m_next, 0));
            m_next = 3 - m_next;
        }
    }

    private static string Story()
    {
        string line = string.Concat(Enumerable.Repeat("夏夜的市场里人来人往，", LineLength / 11 + 1))[..LineLength];
        var xml = new StringBuilder();
        xml.Append("""<SceneNodeFile xmlns:xsi="http://www.w3.org/2001/XMLSchema-instance">""");
        xml.Append("""<SceneNodeList xsi:type="SceneStartNode" Index="0" MainCharacterNumber="-1">""");
        foreach (string seq in new[] { "SelectCharacterImagePaths", "SelectCharacterDialogs", "SelectCharacterNames" })
            xml.Append($"<{seq}></{seq}><{seq}></{seq}>");
        xml.Append("<SelectToIndexs>1</SelectToIndexs><SelectToIndexs>1</SelectToIndexs>");
        xml.Append("<SelectToMainCharacterNumbers>0</SelectToMainCharacterNumbers><SelectToMainCharacterNumbers>1</SelectToMainCharacterNumbers>");
        xml.Append("</SceneNodeList>");
        for (int index = 1; index <= 2; index++)
            xml.Append($"""<SceneNodeList xsi:type="SceneCharacterNode" Index="{index}" MainCharacterNumber="0"><CharacterNodes CharacterDialog="{line}" /></SceneNodeList>""");
        xml.Append("</SceneNodeFile>");
        return xml.ToString();
    }

    private static string RepoContent()
    {
        for (string? dir = AppContext.BaseDirectory; dir is not null; dir = Path.GetDirectoryName(dir))
            if (File.Exists(Path.Combine(dir, "Kordu.sln"))) return Path.Combine(dir, "content");
        throw new DirectoryNotFoundException("The benchmark runs inside the repository: no Kordu.sln above " + AppContext.BaseDirectory);
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (string dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
    }
}
