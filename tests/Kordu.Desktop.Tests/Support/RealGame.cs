using System.Reflection;
using Kordu.Business;

namespace Kordu.Desktop.Tests.Support;

/// <summary>The repository the tests were built from, to read the game's real content.</summary>
public static class Repo
{
    public static string Root { get; } = Find();

    public static string Content => Path.Combine(Root, "content");

    private static string Find()
    {
        string? built = typeof(Repo).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(static a => a.Key == "RepoRoot")?.Value;
        if (built is not null && File.Exists(Path.Combine(built, "Kordu.sln"))) return built;
        for (string? dir = AppContext.BaseDirectory; dir is not null; dir = Path.GetDirectoryName(dir))
            if (File.Exists(Path.Combine(dir, "Kordu.sln"))) return dir;
        throw new DirectoryNotFoundException($"No Kordu.sln at {built} or above {AppContext.BaseDirectory}.");
    }
}

/// <summary>The real game over a copy of the content folder, headless, started and stepped until the title panel is up.</summary>
public static class RealGame
{
    public const string Start = "UIRoot/BOTTOM/Panel-Start/Button-StartGame";
    public const string Quit = "UIRoot/BOTTOM/Panel-Start/Button-QuitGame";
    public const string Story = "UIRoot/MID/Panel-SceneUI";

    public static TestEngine Begin(int width = 1920, int height = 1080)
    {
        var t = new TestEngine(width, height);
        CopyContent(t.ContentRoot);
        GameScenes.Start(t.Engine);
        t.Step(frames: 3);
        Assert.True(t.IsShown(Start), "the title panel is not up");
        return t;
    }

    public static void CopyContent(string to)
    {
        foreach (string file in Directory.EnumerateFiles(Repo.Content, "*", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(Repo.Content, file);
            if (Path.GetFileName(relative).StartsWith('.')) continue;
            string target = Path.Combine(to, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
