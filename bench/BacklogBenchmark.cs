using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Kordu.Basic;
using Kordu.Business;
using Kordu.Platform;

namespace Kordu.Bench;

/// <summary>
/// The backlog over the whole game and the real templates, full with its 1,000 texts (every fourth one long enough
/// for two lines), over a dialog line that waits for the reader. One operation of <see cref="OpenScrollAndClose"/> is
/// seven frames of 1/60 s: Page Up opens it, the wheel, the Up arrow, Page Up and Page Down scroll it, a right click
/// closes it and one frame follows; <see cref="FrameWhileOpen"/> is one frame with it open and no input. The set-up
/// checks frame by frame that none of them allocates, and fails otherwise.
/// </summary>
[MemoryDiagnoser]
public class BacklogBenchmark
{
    private string m_folder = "";
    private Engine m_engine = null!;
    private SceneUIPanel m_panel = null!;
    private readonly Vector2 m_middle = new(960, 540);

    [GlobalSetup(Target = nameof(OpenScrollAndClose))]
    public void SetupClosed()
    {
        Start();
        for (int i = 0; i < 50; i++) OpenScrollAndClose();
        CheckNoAllocation(() => OpenScrollAndClose(), "opening, scrolling or closing the backlog");
    }

    [GlobalSetup(Target = nameof(FrameWhileOpen))]
    public void SetupOpen()
    {
        Start();
        OpenScrollAndClose();
        Press(Key.PageUp);
        if (!m_panel.BacklogOpen) throw new InvalidOperationException("Page Up did not open the backlog.");
        CheckNoAllocation(FrameWhileOpen, "a frame with the backlog open");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_engine.Dispose();
        Directory.Delete(m_folder, recursive: true);
    }

    /// <summary>Opens the backlog, scrolls it four ways and closes it: seven frames.</summary>
    [Benchmark]
    public void OpenScrollAndClose()
    {
        Press(Key.PageUp);
        m_engine.Input.QueueWheel(2f, m_middle);
        m_engine.Step(1f / 60f);
        Press(Key.Up);
        Press(Key.PageUp);
        Press(Key.PageDown);
        m_engine.Input.QueueSecondaryClick(m_middle);
        m_engine.Step(1f / 60f);
        m_engine.Step(1f / 60f);
    }

    /// <summary>One frame with the backlog open and no input.</summary>
    [Benchmark]
    public void FrameWhileOpen() => m_engine.Step(1f / 60f);

    private void Press(Key key)
    {
        m_engine.Input.QueueKey(key);
        m_engine.Step(1f / 60f);
    }

    private void Start()
    {
        m_folder = Directory.CreateTempSubdirectory("kordu-bench-backlog-").FullName;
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
        // the line shows whole at once and then waits for the reader, so nothing types beneath the backlog
        UserSystem.UserData = new UserData { TextSpeed = TextSpeed.Instant, AutoForward = false };
        UISystem.GetTopUIPanel()!.AddCallbackToBtn("Button-StartGame");
        m_engine.Step(1f / 60f);
        m_panel = (SceneUIPanel)UISystem.GetTopUIPanel()!;
        var node = (SceneCharacterNode)SceneNodeMgr.Instance.GetSceneNode(1, 0);
        for (int i = 0; i < StoryBacklog.Capacity; i++)
        {
            CharacterNode line = node.CharacterNodes[i % node.CharacterNodes.Count];
            m_panel.Backlog.Add(line.Speaker, line.CharacterDialog, 1);
        }
        m_panel.SetSceneNodeData(node);
        for (int i = 0; i < 120; i++) m_engine.Step(1f / 60f);
    }

    private static void CheckNoAllocation(Action operation, string what)
    {
        long worst = 0;
        for (int i = 0; i < 200; i++)
        {
            long start = GC.GetAllocatedBytesForCurrentThread();
            operation();
            worst = Math.Max(worst, GC.GetAllocatedBytesForCurrentThread() - start);
        }
        Console.WriteLine($"// backlog check: {what} allocated at most {worst} bytes in one operation");
        if (worst != 0) throw new InvalidOperationException($"{what} allocated {worst} bytes.");
    }

    private static string Story()
    {
        var xml = new StringBuilder();
        xml.Append("""<SceneNodeFile xmlns:xsi="http://www.w3.org/2001/XMLSchema-instance">""");
        xml.Append("""<SceneNodeList xsi:type="SceneStartNode" Index="0" MainCharacterNumber="-1">""");
        foreach (string seq in new[] { "SelectCharacterImagePaths", "SelectCharacterDialogs", "SelectCharacterNames" })
            xml.Append($"<{seq}></{seq}><{seq}></{seq}>");
        xml.Append("<SelectToIndexs>1</SelectToIndexs><SelectToIndexs>1</SelectToIndexs>");
        xml.Append("<SelectToMainCharacterNumbers>0</SelectToMainCharacterNumbers><SelectToMainCharacterNumbers>1</SelectToMainCharacterNumbers>");
        xml.Append("</SceneNodeList>");
        xml.Append("""<SceneNodeList xsi:type="SceneCharacterNode" Index="1" MainCharacterNumber="0">""");
        for (int k = 0; k < 8; k++)
        {
            string text = k % 4 == 3 ? string.Concat(Enumerable.Repeat("夏夜的市场里人来人往，", 4)) : "夏夜的市场里人来人往。";
            xml.Append($"""<CharacterNodes CharacterDialog="{text}" />""");
        }
        xml.Append("</SceneNodeList></SceneNodeFile>");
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
