using System.Diagnostics;
using System.Globalization;
using System.Security;
using System.Text;
using System.Xml;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Kordu.Basic;
using Kordu.Business;
using Kordu.Platform;

namespace Kordu.Bench;

/// <summary>
/// Reading a story of 10,000 nodes of every kind (about 10 MB): a bare pass of an XML reader over the text, the
/// floor, and the same pass making strings of the values, next to the text service's read of the story as records
/// (the asset's text already in the store, the serializer already built); and looking up the first and the last
/// node of the file, which must cost the same.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class StoryReadBenchmark
{
    public const int Nodes = 10_000;

    private StoryContent m_content = null!;
    private string m_text = null!;
    private (int Index, int Track) m_first;
    private (int Index, int Track) m_last;

    private static readonly XmlReaderSettings s_bare = new() { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };

    [GlobalSetup]
    public void Setup()
    {
        m_content = StoryContent.Create(Nodes);
        m_text = m_content.Text;
        SceneNodeFile file = TextSystem.ReadFromResourcesPath<SceneNodeFile>(PATH.PATH_FILE_SCENENODE)!;
        if (file.SceneNodeList.Count != Nodes) throw new InvalidOperationException($"{file.SceneNodeList.Count} nodes read, {Nodes} written.");
        SceneNodeMgr.Instance.InitData();
        m_first = (file.SceneNodeList[0].Index, file.SceneNodeList[0].MainCharacterNumber);
        m_last = (file.SceneNodeList[^1].Index, file.SceneNodeList[^1].MainCharacterNumber);
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Read")]
    public int BareXmlReader()
    {
        using XmlReader reader = XmlReader.Create(new StringReader(m_text), s_bare);
        int nodes = 0;
        while (reader.Read()) nodes++;
        return nodes;
    }

    /// <summary>The bare pass that also makes a string of every attribute value and text, as any reader of records must.</summary>
    [Benchmark, BenchmarkCategory("Read")]
    public int BareXmlReaderWithValues()
    {
        using XmlReader reader = XmlReader.Create(new StringReader(m_text), s_bare);
        int characters = 0;
        while (reader.Read())
        {
            if (reader.NodeType == XmlNodeType.Text) characters += reader.Value.Length;
            if (!reader.MoveToFirstAttribute()) continue;
            do characters += reader.Value.Length;
            while (reader.MoveToNextAttribute());
        }
        return characters;
    }

    [Benchmark, BenchmarkCategory("Read")]
    public SceneNodeFile? ReadFromResourcesPath() => TextSystem.ReadFromResourcesPath<SceneNodeFile>(PATH.PATH_FILE_SCENENODE);

    [Benchmark(Baseline = true), BenchmarkCategory("Lookup")]
    public SceneNode GetFirstNode() => SceneNodeMgr.Instance.GetSceneNode(m_first.Index, m_first.Track);

    [Benchmark, BenchmarkCategory("Lookup")]
    public SceneNode GetLastNode() => SceneNodeMgr.Instance.GetSceneNode(m_last.Index, m_last.Track);

    [GlobalCleanup]
    public void Cleanup() => m_content.Dispose();
}

/// <summary>
/// The first read of a process, serializer construction included: run the bench with "--first-read" alone,
/// in a fresh process, and it times one read of the story through the node manager, then a second one of the
/// same text for comparison.
/// </summary>
public static class StoryFirstRead
{
    public const string Switch = "--first-read";

    public static void Run()
    {
        using StoryContent content = StoryContent.Create(StoryReadBenchmark.Nodes);
        TimeSpan pauses = GC.GetTotalPauseDuration();
        var watch = Stopwatch.StartNew();
        SceneNodeMgr.Instance.InitData();
        TimeSpan first = watch.Elapsed;
        TimeSpan firstPauses = GC.GetTotalPauseDuration() - pauses;
        pauses = GC.GetTotalPauseDuration();
        watch.Restart();
        SceneNodeFile again = TextSystem.ReadFromResourcesPath<SceneNodeFile>(PATH.PATH_FILE_SCENENODE)!;
        TimeSpan second = watch.Elapsed;
        TimeSpan secondPauses = GC.GetTotalPauseDuration() - pauses;
        // the collector's pauses are part of each time: the records of a read all outlive it
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"story of {again.SceneNodeList.Count:N0} nodes, {content.Bytes:N0} bytes: first read of the process (InitData) {first.TotalMilliseconds:F1} ms (collector pauses {firstPauses.TotalMilliseconds:F1} ms), a second read {second.TotalMilliseconds:F1} ms (pauses {secondPauses.TotalMilliseconds:F1} ms)"));
    }
}

/// <summary>A content folder holding a generated story as "Texts/SceneNodeFile.xml", with an engine over it.</summary>
public sealed class StoryContent : IDisposable
{
    private readonly string m_root;
    private readonly Engine m_engine;

    private StoryContent(string root, string text, long bytes)
    {
        m_root = root;
        Text = text;
        Bytes = bytes;
        m_engine = new Engine(new EngineOptions { ContentRoot = root, PersistentRoot = BenchPaths.User });
    }

    public string Text { get; }
    public long Bytes { get; }

    public static StoryContent Create(int nodes)
    {
        string root = Path.Combine(Path.GetTempPath(), "kordu-bench-story-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Texts"));
        string text = StoryGenerator.Generate(nodes, seed: 8);
        string file = Path.Combine(root, "Texts", "SceneNodeFile.xml");
        File.WriteAllText(file, text, new UTF8Encoding(false));
        return new StoryContent(root, text, new FileInfo(file).Length);
    }

    public void Dispose()
    {
        m_engine.Dispose();
        Directory.Delete(m_root, recursive: true);
    }
}

/// <summary>
/// A story file of every node kind, as an author would write it: a selection node in every ten, the rest mostly
/// dialog nodes of five lines and three choices, with interludes and endings; Chinese texts, one node a few lines.
/// </summary>
public static class StoryGenerator
{
    private const string Hanzi = "的一是在不了有和人这中大为上个国我以要他时来用们生到作地于出就分对成会可主发年动同工也能下过子说产种面而方后多定行学法所民得经十三之进着等部度家电力里如水化高自二理起小物现实加量都两体制机当使点从业本去把性好应开它合还因由其些然前外天政四日那社义事平形相全表间样与关各重新线内数正心反你明看原又么利比或但质气第向道命此变条只没结解问意建月公无系军很情者最立代想已通并提直题党程展五果料象员革位入常文总次品式活设及管特件长求老头基资边流路级少图山统接知较将组见计别她手角期根论运农指几九区强放决西被干做必战先回则任取据处队南给色光门即保治北造百规热领七海口东导器压志世金增争济阶油思术极交受联什认六共权收证改清己美再采转更单风切打白教速花带安场身车例真务具万每目至达走积示议声报斗完类八离华名确才科张信马节话米整空元况今集温传土许步群广石记需段研界拉林律叫且究观越织装影算低持音众书布复容儿须际商非验连断深难近矿千周委素技备半办青省列习响约支般史感劳便团往酸历市克何除消构府称太准精值号率族维划选标写存候毛亲快效斯院查江型眼王按格养易置派层片始却专状育厂京识适属圆包火住调满县局照参红细引听该铁价严";

    public static string Generate(int nodes, int seed)
    {
        var random = new Random(seed);
        var text = new StringBuilder(nodes * 1100);
        text.Append("<?xml version=\"1.0\" encoding=\"utf-8\"?>\n");
        text.Append("<SceneNodeFile xmlns:xsd=\"http://www.w3.org/2001/XMLSchema\" xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\">\n");
        for (int i = 0; i < nodes; i++)
        {
            int track = i % 2;
            switch (i % 10)
            {
                case 0:
                    text.Append(CultureInfo.InvariantCulture, $"  <SceneNodeList xsi:type=\"SceneStartNode\" Index=\"{i}\" MainCharacterNumber=\"-1\" MusicPath=\"{PATH.PATH_MUSIC_XIAXUE}\">\n");
                    for (int k = 0; k < 2; k++) text.Append(CultureInfo.InvariantCulture, $"    <SelectCharacterImagePaths>Sprites/角色{k}</SelectCharacterImagePaths>\n");
                    for (int k = 0; k < 2; k++) text.Append(CultureInfo.InvariantCulture, $"    <SelectCharacterDialogs>{Words(random, 20)}</SelectCharacterDialogs>\n");
                    for (int k = 0; k < 2; k++) text.Append(CultureInfo.InvariantCulture, $"    <SelectCharacterNames>{Words(random, 3)}</SelectCharacterNames>\n");
                    for (int k = 0; k < 2; k++) text.Append(CultureInfo.InvariantCulture, $"    <SelectToIndexs>{i + 1}</SelectToIndexs>\n");
                    for (int k = 0; k < 2; k++) text.Append(CultureInfo.InvariantCulture, $"    <SelectToMainCharacterNumbers>{k}</SelectToMainCharacterNumbers>\n");
                    text.Append("  </SceneNodeList>\n");
                    break;
                case 7:
                case 8:
                    text.Append(CultureInfo.InvariantCulture, $"  <SceneNodeList xsi:type=\"SceneTimeNode\" Index=\"{i}\" MainCharacterNumber=\"{track}\" BackgroundMusicPath=\"{PATH.PATH_MUSIC_XIAYU}\" DialogText=\"{Words(random, 60)}\" ToNextIndex=\"{i + 1}\" />\n");
                    break;
                case 9:
                    text.Append(CultureInfo.InvariantCulture, $"  <SceneNodeList xsi:type=\"SceneEndNode\" Index=\"{i}\" MainCharacterNumber=\"{track}\" CharacterImagePath=\"Sprites/结局{i % 7}\" BackgroundImagePath=\"Sprites/背景{i % 5}\" MusicPath=\"{PATH.PATH_MUSIC_JIUHUCHE}\" EndDialog=\"{Words(random, 60)}\" />\n");
                    break;
                default:
                    text.Append(CultureInfo.InvariantCulture, $"  <SceneNodeList xsi:type=\"SceneCharacterNode\" Index=\"{i}\" MainCharacterNumber=\"{track}\" BackgroundImagePath=\"Sprites/背景{i % 5}\">\n");
                    for (int k = 0; k < 5; k++)
                        text.Append(CultureInfo.InvariantCulture, $"    <CharacterNodes CharacterDialog=\"{Words(random, 28)}\" CharacterBQPath=\"Sprites/人物{random.Next(6)}\" />\n");
                    for (int k = 0; k < 3; k++)
                    {
                        bool random2 = random.Next(4) == 0;
                        bool pre = random.Next(5) == 0;
                        text.Append(CultureInfo.InvariantCulture, $"    <ButtonNodes BtnText=\"{Words(random, 8)}\" BtnMusicPath=\"{(k == 0 ? PATH.PATH_MUSIC_ZHIFUBAO : "")}\" ExistPreIndex=\"{Bool(pre)}\" PreIndex=\"{(pre ? i - 3 : 0)}\" ToIndex1=\"{i + 1}\" ExistIndex2Random=\"{Bool(random2)}\" ToIndex1Random=\"{(random2 ? i + 2 : -1)}\" ToIndex3=\"{i + 3}\" />\n");
                    }
                    text.Append("  </SceneNodeList>\n");
                    break;
            }
        }
        text.Append("</SceneNodeFile>\n");
        return text.ToString();
    }

    private static string Bool(bool value) => value ? "true" : "false";

    // Chinese words with the odd mark that must be escaped in XML
    private static string Words(Random random, int length)
    {
        var text = new StringBuilder(length + 8);
        for (int i = 0; i < length; i++)
        {
            text.Append(Hanzi[random.Next(Hanzi.Length)]);
            if (random.Next(12) == 0) text.Append(random.Next(3) switch { 0 => "，", 1 => "&", _ => "\"" });
        }
        return SecurityElement.Escape(text.ToString());
    }
}
