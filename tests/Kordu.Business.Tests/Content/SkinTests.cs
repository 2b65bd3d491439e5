using Kordu.Business.Tests.Support;

namespace Kordu.Business.Tests.Content;

/// <summary>
/// The UI skin: an image stretches its picture over its rectangle, so each skin picture is drawn for the
/// size of the element that shows it on the 1920 x 1080 reference, and shown untinted. A picture of
/// another size would be stretched (blurred, its rounded corners squashed); a tint would change its colours.
/// </summary>
public sealed class SkinTests
{
    private const string SkinFolder = "Sprites/UI/Skin";

    /// <summary>An engine whose content folder holds a copy of the repository's templates and UI pictures.</summary>
    private static TestEngine SkinEngine()
    {
        var t = new TestEngine();
        foreach (string folder in new[] { "UI", "Sprites/UI" })
        {
            string from = Repo.Content(folder);
            foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            {
                if (Path.GetFileName(file).StartsWith('.')) continue;
                string target = Path.Combine(t.ContentRoot, folder, Path.GetRelativePath(from, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
        }
        return t;
    }

    /// <summary>Every image of the game's panels, copied onto their layers of the UI root and all made active.</summary>
    private static List<UiImage> PanelImages(TestEngine t)
    {
        SceneObject uiRoot = ObjectTemplate.Instantiate(t.Engine.Assets.Load<ObjectTemplate>("UI/UIRoot")!);
        var images = new List<UiImage>();
        foreach ((string layer, string template) in new[] { ("BOTTOM", "UI/Panel-Start"), ("MID", "UI/Panel-SceneUI"), ("TOP", "UI/Panel-Load"), ("TOP", "UI/Panel-Backlog") })
        {
            SceneObject panel = ObjectTemplate.Instantiate(t.Engine.Assets.Load<ObjectTemplate>(template)!, uiRoot.Node.Find(layer));
            foreach (UiImage image in Helper.FindChilds<UiImage>(panel.Node))
            {
                image.SceneObject.SetActive(true);
                images.Add(image);
            }
        }
        return images;
    }

    [Fact]
    public void Every_skin_picture_has_the_size_of_the_element_that_shows_it_and_is_shown_untinted()
    {
        using TestEngine t = SkinEngine();
        List<UiImage> images = PanelImages(t);
        var skinned = images.Where(static i => i.Sprite?.Path.StartsWith(SkinFolder + "/", StringComparison.Ordinal) == true).ToList();
        Assert.NotEmpty(skinned);
        var problems = new List<string>();
        foreach (UiImage image in skinned)
        {
            Sprite s = image.Sprite!;
            UiRect r = ((RectNode)image.Node).Rect;
            if (Math.Abs(r.Width - s.Width) > 0.01f || Math.Abs(r.Height - s.Height) > 0.01f)
                problems.Add($"'{image.Node.Path}' is {r.Width} x {r.Height} but shows {s.Path}, which is {s.Width} x {s.Height}");
            if (image.Color != Rgba.White) problems.Add($"'{image.Node.Path}' tints {s.Path} with {image.Color}");
            if (image.PreserveAspect) problems.Add($"'{image.Node.Path}' fits {s.Path} by its aspect instead of covering its rectangle");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void Every_skin_picture_is_shown_by_some_element_and_its_corners_are_rounded_off_or_it_covers_the_screen()
    {
        using TestEngine t = SkinEngine();
        var shown = PanelImages(t).Where(static i => i.Sprite is not null).Select(static i => i.Sprite!.Path).ToHashSet(StringComparer.Ordinal);
        Sprite[] skin = t.Engine.Assets.LoadAll<Sprite>(SkinFolder);
        Assert.NotEmpty(skin);
        Assert.All(skin, s =>
        {
            Assert.True(shown.Contains(s.Path), $"{s.Path} is in the skin but no template shows it.");
            bool fullScreen = (s.Width, s.Height) == (1920, 1080);
            // the corner pixel lies outside the rounded shape (and its shadow): clear, unless the picture is a whole screen
            byte cornerAlpha = s.Pixels[3];
            Assert.True(fullScreen ? cornerAlpha == 255 : cornerAlpha < 40, $"{s.Path} has a corner of alpha {cornerAlpha}.");
        });
    }
}
