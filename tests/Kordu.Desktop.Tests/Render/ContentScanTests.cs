using Kordu.Business.Tests.Support;
using Kordu.Desktop.Tests.Support;

namespace Kordu.Desktop.Tests.Render;

/// <summary>What the window gathers from the content before the game starts: characters and pictures.</summary>
public class ContentScanTests
{
    [Fact]
    public void The_real_content_gives_its_characters_its_large_titles_and_its_pictures()
    {
        ContentScan scan = ContentScan.Of(Repo.Content(""), [typeof(Kordu.Business.GameScenes).Assembly]);
        // ASCII, the story, the templates, the scenes, and the game's code
        Assert.All("Az09~ 街市夏夜西瓜阿杰选择你的角色已暂停观看广告否是非小米平台", c => Assert.Contains(c, scan.CodePoints));
        Assert.Equal("夏市街夜".Select(c => (int)c).Order(), scan.LargeCodePoints.Order());
        Assert.Contains("Sprites/UI/title", scan.SpritePaths);
        Assert.Contains("Sprites/Backgrounds/melon_stall", scan.SpritePaths);
        Assert.Contains("Sprites/Select/ajie", scan.SpritePaths);
        Assert.Equal(scan.SpritePaths.Count, scan.SpritePaths.Distinct().Count());
        // every picture the content holds is named somewhere, and nothing else
        string[] files = Directory.EnumerateFiles(Path.Combine(Repo.Content(""), "Sprites"), "*.png", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Repo.Content(""), f)[..^4].Replace('\\', '/')).Order().ToArray();
        Assert.Equal(files, scan.SpritePaths.Order());
    }

    [Fact]
    public void Broken_or_missing_files_are_passed_over_and_their_characters_still_count()
    {
        using var folder = new TempFolder();
        folder.Write("content/Texts/SceneNodeFile.xml", "<SceneNodeFile><SceneNodeList BackgroundImagePath=\"Sprites/a\"> 雨 </SceneNodeList><broken");
        folder.Write("content/UI/A.tpl", "<Object name=\"A\"><UiText value=\"标题\" fontSize=\"96\"/><UiText value=\"小字\" fontSize=\"40\"/><UiImage sprite=\" Sprites/b \"/></Object>");
        folder.Write("content/UI/B.tpl", "<!DOCTYPE x [<!ENTITY e \"Sprites/c\">]><Object name=\"&e;\"/>");
        ContentScan scan = ContentScan.Of(Path.Combine(folder.Path, "content"), []);
        Assert.Contains('雨', scan.CodePoints);
        Assert.Contains('小', scan.CodePoints);
        Assert.Equal("标题".Select(c => (int)c).Order(), scan.LargeCodePoints.Order());
        // the broken story still named its picture before the fault; the document type is refused
        Assert.Equal(["Sprites/a", "Sprites/b"], scan.SpritePaths);
        Assert.DoesNotContain(0x0A, scan.CodePoints);
    }

    [Fact]
    public void A_content_folder_that_is_not_there_gives_ASCII_only()
    {
        ContentScan scan = ContentScan.Of("/nonexistent/content", []);
        Assert.Equal(95, scan.CodePoints.Count);
        Assert.Empty(scan.SpritePaths);
    }
}
