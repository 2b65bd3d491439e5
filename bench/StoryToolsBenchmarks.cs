using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Kordu.Business;
using Kordu.Tools;

namespace Kordu.Bench;

/// <summary>
/// The story tools on generated stories of 1,000, 3,000 and 10,000 nodes over the repository's content folder:
/// <c>check</c> and <c>paths</c> as whole commands (reading, work and printing into a null writer), and the path
/// explorer alone on a story already read, whose time must grow linearly with the nodes. "generated" is the
/// story of the story-load benchmark (its tracks link across each other, so most of its links are broken and
/// play-throughs stop early); "linked" is a one-track story whose every link resolves, which the explorer
/// walks from end to end.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class StoryToolsBenchmark
{
    private string m_dir = null!;
    private string m_file = null!;
    private string m_content = null!;
    private StoryDocument m_story = null!;

    [Params(1_000, 3_000, 10_000)]
    public int Nodes { get; set; }

    [Params("generated", "linked")]
    public string Story { get; set; } = "generated";

    [GlobalSetup]
    public void Setup()
    {
        m_content = BenchContent.RepoContent();
        m_dir = Path.Combine(Path.GetTempPath(), "kordu-bench-tools-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(m_dir);
        m_file = Path.Combine(m_dir, "SceneNodeFile.xml");
        string text = Story == "linked" ? LinkedStory.Generate(Nodes) : StoryGenerator.Generate(Nodes, seed: 8);
        File.WriteAllText(m_file, text, new UTF8Encoding(false));
        m_story = StoryDocument.Load(m_file);
        if (m_story.Nodes.Count != Nodes) throw new InvalidOperationException($"{m_story.Nodes.Count} nodes read, {Nodes} written.");
        // a run that fails says so here, not as a fast benchmark
        int code = Run("paths", m_file, "--content", m_content, "--no-progress");
        if (code == StoryTool.Unusable) throw new InvalidOperationException($"paths could not use {m_file}");
        if (Story == "linked" && code != StoryTool.Clean) throw new InvalidOperationException("the linked story has a finding in paths");
    }

    [Benchmark, BenchmarkCategory("Check")]
    public int Check() => Run("check", m_file, "--content", m_content);

    [Benchmark, BenchmarkCategory("Paths")]
    public int Paths() => Run("paths", m_file, "--content", m_content, "--no-progress");

    [Benchmark, BenchmarkCategory("Explore")]
    public int Explore() => new StoryExplorer(m_story, buttons: 4, goBack: false).StateCount;

    private static int Run(params string[] args) => StoryTool.Run(args, ToolIo.Writers(TextWriter.Null, TextWriter.Null));

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(m_dir, recursive: true);
}

/// <summary>
/// A one-track story in which every link resolves: the selection leads both characters to node 1; every tenth
/// node from 5 on is an interlude, every fortieth an ending; every other node is a dialog node of three choices
/// (on to the next node with a random alternative two on, on to the next node unless the node two back was
/// shown, which leads three on, and two on), so play-throughs pass endings by and the conditions keep a few
/// facts alive at a time.
/// </summary>
public static class LinkedStory
{
    public static string Generate(int nodes)
    {
        var text = new StringBuilder(nodes * 600);
        text.Append("<?xml version=\"1.0\" encoding=\"utf-8\"?>\n");
        text.Append("<SceneNodeFile xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\">\n");
        text.Append(CultureInfo.InvariantCulture, $"  <SceneNodeList xsi:type=\"SceneStartNode\" Index=\"0\" MainCharacterNumber=\"-1\" MusicPath=\"{PATH.PATH_MUSIC_XIAXUE}\">\n");
        for (int k = 0; k < 2; k++)
            text.Append(CultureInfo.InvariantCulture,
                $"    <SelectCharacterImagePaths>Sprites/角色{k}</SelectCharacterImagePaths><SelectCharacterDialogs>选我{k}</SelectCharacterDialogs><SelectCharacterNames>人{k}</SelectCharacterNames><SelectToIndexs>1</SelectToIndexs><SelectToMainCharacterNumbers>0</SelectToMainCharacterNumbers>\n");
        text.Append("  </SceneNodeList>\n");
        int last = nodes - 1;
        int To(int i) => Math.Min(i, last);
        for (int i = 1; i < nodes; i++)
        {
            if (i % 40 == 0 || i == last)
                text.Append(CultureInfo.InvariantCulture, $"  <SceneNodeList xsi:type=\"SceneEndNode\" Index=\"{i}\" MainCharacterNumber=\"0\" CharacterImagePath=\"Sprites/结局\" BackgroundImagePath=\"Sprites/背景\" MusicPath=\"{PATH.PATH_MUSIC_JIUHUCHE}\" EndDialog=\"结局{i}\" />\n");
            else if (i % 10 == 5)
                text.Append(CultureInfo.InvariantCulture, $"  <SceneNodeList xsi:type=\"SceneTimeNode\" Index=\"{i}\" MainCharacterNumber=\"0\" BackgroundMusicPath=\"{PATH.PATH_MUSIC_XIAYU}\" DialogText=\"过了一天{i}\" ToNextIndex=\"{To(i + 1)}\" />\n");
            else
            {
                text.Append(CultureInfo.InvariantCulture, $"  <SceneNodeList xsi:type=\"SceneCharacterNode\" Index=\"{i}\" MainCharacterNumber=\"0\" BackgroundImagePath=\"Sprites/背景\">\n");
                text.Append(CultureInfo.InvariantCulture, $"    <CharacterNodes CharacterDialog=\"第{i}句\" CharacterBQPath=\"Sprites/人物\" />\n");
                text.Append(CultureInfo.InvariantCulture, $"    <ButtonNodes BtnText=\"走\" BtnMusicPath=\"\" ExistPreIndex=\"false\" PreIndex=\"0\" ToIndex1=\"{To(i + 1)}\" ExistIndex2Random=\"true\" ToIndex1Random=\"{To(i + 2)}\" ToIndex3=\"0\" />\n");
                text.Append(CultureInfo.InvariantCulture, $"    <ButtonNodes BtnText=\"想\" BtnMusicPath=\"\" ExistPreIndex=\"{(i > 2 ? "true" : "false")}\" PreIndex=\"{Math.Max(i - 2, 0)}\" ToIndex1=\"{To(i + 1)}\" ExistIndex2Random=\"false\" ToIndex1Random=\"-1\" ToIndex3=\"{To(i + 3)}\" />\n");
                text.Append(CultureInfo.InvariantCulture, $"    <ButtonNodes BtnText=\"跑\" BtnMusicPath=\"\" ExistPreIndex=\"false\" PreIndex=\"0\" ToIndex1=\"{To(i + 2)}\" ExistIndex2Random=\"false\" ToIndex1Random=\"-1\" ToIndex3=\"0\" />\n");
                text.Append("  </SceneNodeList>\n");
            }
        }
        text.Append("</SceneNodeFile>\n");
        return text.ToString();
    }
}
