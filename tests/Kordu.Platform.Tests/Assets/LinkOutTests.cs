/*
 * Builds content folders holding symbolic links to real files elsewhere, then loads through them
 * by template reference, asynchronously, by direct path and by folder listing. The first two use
 * WithLinksOut, which offers one link that is a file and one that is a folder; the last builds its
 * own clash of names. A named load must fail with the refusal text, while a listing leaves the
 * link out without failing.
 */
using Kordu.Platform.Tests.Support;

namespace Kordu.Platform.Tests.Assets;

/// <summary>A link out of the content folder, met by every kind of load: each says it was refused for leading out, naming the path.</summary>
public sealed class LinkOutTests
{
    private const string LeadsOut = "is a link that leads outside the content folder";

    // Sprites/far.png links to a picture outside; Sprites/Far is a folder link to the folder outside
    private static TestEngine WithLinksOut()
    {
        TestEngine t = Content.NewEngine();
        string outside = Path.Combine(t.Root, "elsewhere");
        // The target exists and is a valid picture, so a failed load comes from the link and not
        // from a missing or damaged file.
        Directory.CreateDirectory(outside);
        File.WriteAllBytes(Path.Combine(outside, "far.png"), PngFile.Encode(1, 1, [1, 2, 3, 4], 4));
        Directory.CreateDirectory(Path.Combine(t.ContentRoot, "Sprites"));
        File.CreateSymbolicLink(Path.Combine(t.ContentRoot, "Sprites", "far.png"), Path.Combine(outside, "far.png"));
        Directory.CreateSymbolicLink(Path.Combine(t.ContentRoot, "Sprites", "Far"), outside);
        return t;
    }

    [Theory]
    [InlineData("Sprites/far", "the file 'Sprites/far.png'")]
    [InlineData("Sprites/Far/far", "the folder 'Sprites/Far'")]
    public void A_template_naming_a_picture_behind_a_link_out_says_the_link_leads_out(string path, string link)
    {
        using TestEngine t = WithLinksOut();
        t.WriteContent("UI/Panel.tpl", $"<Object name=\"A\">\n  <UiImage sprite=\"{path}\"/>\n</Object>");

        var e = Assert.Throws<ContentFormatException>(() => t.Engine.Assets.Load<ObjectTemplate>("UI/Panel"));

        Assert.Equal(("UI/Panel.tpl", 2), (e.File, e.Line));
        // The message names the link itself, not the asset behind it: for 'Sprites/Far/far' that
        // is the folder 'Sprites/Far'.
        Assert.Contains($"names the asset '{path}', which cannot be loaded: The asset path '{path}' is refused: {link} {LeadsOut}", e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("no Sprite at that path", e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("Sprites/far")]
    [InlineData("Sprites/Far/far")]
    public void An_asynchronous_load_behind_a_link_out_is_refused_when_it_is_asked_for(string path)
    {
        using TestEngine t = WithLinksOut();

        // Nothing is awaited here, so the exception has to come out of the LoadAsync call itself
        // and not from a task that fails later.
        var e = Assert.Throws<AssetPathException>(() => t.Engine.Assets.LoadAsync<Sprite>(path));

        Assert.Equal(path, e.AssetPath);
        Assert.Contains(LeadsOut, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_link_out_that_shares_its_name_with_a_later_file_is_still_the_file_the_path_names_and_is_not_listed()
    {
        // "A.json" comes before "A.txt" by name, so the path names the link, not the text after it
        using TestEngine t = Content.NewEngine();
        string outside = Path.Combine(t.Root, "elsewhere.json");
        File.WriteAllText(outside, "{}");
        t.WriteContent("Texts/A.txt", "inside");
        File.CreateSymbolicLink(Path.Combine(t.ContentRoot, "Texts", "A.json"), outside);

        Assert.Contains("the file 'Texts/A.json' " + LeadsOut, Assert.Throws<AssetPathException>(() => t.Engine.Assets.Load<TextAsset>("Texts/A")).Message, StringComparison.Ordinal);
        // A.txt is missing from the list too, because its path 'Texts/A' already belongs to the
        // link.
        Assert.Empty(t.Engine.Assets.LoadAll<TextAsset>("Texts"));
    }
}
