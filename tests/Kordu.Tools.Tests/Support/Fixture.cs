using System.Reflection;
using Kordu.Tools;

namespace Kordu.Tools.Tests.Support;

/// <summary>The repository, a content folder for fixture stories, and stories written from one node element a line.</summary>
internal static class Fixture
{
    public static string Repo { get; } = typeof(Fixture).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .First(static a => a.Key == "RepoRoot").Value!;

    public static string RealContent => Path.Combine(Repo, "content");

    public static string RealStory => Path.Combine(RealContent, "Texts", "SceneNodeFile.xml");

    private static readonly Lazy<string> s_content = new(MakeContent);

    /// <summary>
    /// A copy of the real content (templates, scenes, font and pictures the templates name) plus the fixture's own
    /// pictures "Sprites/T/bg" and "Sprites/T/face" and sound "Music/T-s", made once and only read.
    /// </summary>
    public static string Content => s_content.Value;

    private static string MakeContent()
    {
        string root = Path.Combine(Path.GetTempPath(), "kordu-tools-tests-" + Environment.ProcessId, "content");
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        foreach (string dir in Directory.EnumerateDirectories(RealContent, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(root, Path.GetRelativePath(RealContent, dir)));
        foreach (string file in Directory.EnumerateFiles(RealContent, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(root, Path.GetRelativePath(RealContent, file)));
        Directory.CreateDirectory(Path.Combine(root, "Sprites", "T"));
        // the checker goes by the names; the play tests never draw these pictures
        File.Copy(Directory.EnumerateFiles(Path.Combine(RealContent, "Sprites"), "*.png", SearchOption.AllDirectories).First(), Path.Combine(root, "Sprites", "T", "bg.png"));
        File.Copy(Path.Combine(root, "Sprites", "T", "bg.png"), Path.Combine(root, "Sprites", "T", "face.png"));
        File.Copy(Directory.EnumerateFiles(Path.Combine(RealContent, "Music"), "*.wav").First(), Path.Combine(root, "Music", "T-s.wav"));
        return root;
    }

    /// <summary>A story file of these node elements, one a line: node k is on line k + 2.</summary>
    public static string Story(params string[] nodes) =>
        "<SceneNodeFile xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\">\n" + string.Join("\n", nodes) + "\n</SceneNodeFile>\n";

    /// <summary>Writes a story into a new temporary file and returns its path.</summary>
    public static string Write(string text, string name = "story.xml")
    {
        string dir = Path.Combine(Path.GetTempPath(), "kordu-tools-tests-" + Environment.ProcessId, Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, name);
        File.WriteAllText(file, text);
        return file;
    }

    public static StoryDocument Parse(string text) => StoryDocument.Parse("story.xml", System.Text.Encoding.UTF8.GetBytes(text));

    public static string Select(int to0 = 0, int track0 = 0, int to1 = 0, int track1 = 1, int entries = 2) =>
        "<SceneNodeList xsi:type=\"SceneStartNode\" Index=\"0\" MainCharacterNumber=\"-1\" MusicPath=\"Music/T-s\">"
        + string.Concat(Enumerable.Range(0, entries).Select(static k => $"<SelectCharacterImagePaths>Sprites/T/face</SelectCharacterImagePaths><SelectCharacterDialogs>d{k}</SelectCharacterDialogs><SelectCharacterNames>角色{k}</SelectCharacterNames>"))
        + (entries > 0 ? $"<SelectToIndexs>{to0}</SelectToIndexs><SelectToMainCharacterNumbers>{track0}</SelectToMainCharacterNumbers>" : "")
        + (entries > 1 ? $"<SelectToIndexs>{to1}</SelectToIndexs><SelectToMainCharacterNumbers>{track1}</SelectToMainCharacterNumbers>" : "")
        + "</SceneNodeList>";

    /// <summary>A choice: ordinary target, and optionally a random alternative and a visited-node condition.</summary>
    public static string Choice(string text, int to, int? random = null, (int Pre, int To)? condition = null) =>
        $"<ButtonNodes BtnText=\"{text}\" ToIndex1=\"{to}\""
        + (random is int r ? $" ExistIndex2Random=\"true\" ToIndex1Random=\"{r}\"" : "")
        + (condition is var (pre, to3) ? $" ExistPreIndex=\"true\" PreIndex=\"{pre}\" ToIndex3=\"{to3}\"" : "")
        + " />";

    public static string Dialog(int index, int track, string line, params string[] choices) =>
        $"<SceneNodeList xsi:type=\"SceneCharacterNode\" Index=\"{index}\" MainCharacterNumber=\"{track}\" BackgroundImagePath=\"Sprites/T/bg\">"
        + $"<CharacterNodes CharacterDialog=\"{line}\" CharacterBQPath=\"Sprites/T/face\" />" + string.Concat(choices) + "</SceneNodeList>";

    public static string Time(int index, int track, int next, string text = "过了一会儿") =>
        $"<SceneNodeList xsi:type=\"SceneTimeNode\" Index=\"{index}\" MainCharacterNumber=\"{track}\" BackgroundMusicPath=\"Music/T-s\" DialogText=\"{text}\" ToNextIndex=\"{next}\" />";

    public static string End(int index, int track, string text = "结束") =>
        $"<SceneNodeList xsi:type=\"SceneEndNode\" Index=\"{index}\" MainCharacterNumber=\"{track}\" CharacterImagePath=\"Sprites/T/face\" BackgroundImagePath=\"Sprites/T/bg\" MusicPath=\"Music/T-s\" EndDialog=\"{text}\" />";
}
