using Kordu.Business;
using Kordu.Business.Tests.Support;

namespace Kordu.Desktop.Tests.Support;

/// <summary>The real game over a copy of the content folder, headless, started and stepped until the title panel is up.</summary>
public static class RealGame
{
    public const string Start = "UIRoot/BOTTOM/Panel-Start/Button-StartGame";
    public const string Quit = "UIRoot/BOTTOM/Panel-Start/Button-QuitGame";
    public const string Story = "UIRoot/MID/Panel-SceneUI";

    /// <param name="persistentRoot">The persistent folder; none for the engine's own.</param>
    public static TestEngine Begin(int width = 1920, int height = 1080, string? persistentRoot = null)
    {
        var t = new TestEngine(width, height, persistentRoot: persistentRoot);
        CopyContent(t.ContentRoot);
        GameScenes.Start(t.Engine);
        t.Step(frames: 3);
        Assert.True(t.IsShown(Start), "the title panel is not up");
        return t;
    }

    public static void CopyContent(string to)
    {
        foreach (string file in Directory.EnumerateFiles(Repo.Content(""), "*", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(Repo.Content(""), file);
            // Tests the file's own name alone, so an ordinary file inside a dot-named folder is
            // still copied.
            if (Path.GetFileName(relative).StartsWith('.')) continue;
            string target = Path.Combine(to, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
