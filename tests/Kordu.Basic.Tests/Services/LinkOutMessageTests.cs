/*
 * Checks that an asset path crossing a symbolic link out of the content folder is refused, and
 * that the refusal names the link. WithLinksOut builds a fresh engine whose content holds one
 * linked file and one linked folder, both with their targets beside the content folder. One test
 * goes through ResourceSystem, which logs and returns null; the other goes through TextSystem,
 * which throws.
 */
namespace Kordu.Basic.Tests.Services;

/// <summary>A link out of the content folder, loaded through the framework's services: the refusal says why, naming the path.</summary>
public sealed class LinkOutMessageTests
{
    private const string LeadsOut = "is a link that leads outside the content folder";

    private static TestEngine WithLinksOut()
    {
        var t = new TestEngine();
        t.Engine.Modules.Override("Kordu-Business");
        string outside = Path.Combine(t.Root, "elsewhere");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "Story.xml"), "<Note/>");
        File.WriteAllText(Path.Combine(outside, "Panel.tpl"), "<Object name=\"A\"/>");
        Directory.CreateDirectory(Path.Combine(t.ContentRoot, "Texts"));
        File.CreateSymbolicLink(Path.Combine(t.ContentRoot, "Texts", "Story.xml"), Path.Combine(outside, "Story.xml"));
        // The folder itself is the link, so loading UI/Panel must name 'UI', though Panel.tpl
        // inside it is an ordinary file.
        Directory.CreateSymbolicLink(Path.Combine(t.ContentRoot, "UI"), outside);
        return t;
    }

    public sealed class Note
    {
    }

    [Theory]
    [InlineData("Texts/Story", "the file 'Texts/Story.xml'")]
    [InlineData("UI/Panel", "the folder 'UI'")]
    public void LoadAsset_writes_the_two_error_lines_with_the_refusal(string path, string link)
    {
        using TestEngine t = WithLinksOut();

        Assert.Null(ResourceSystem.LoadAsset<Asset>(path));

        // Other levels are dropped so that the count of two covers errors alone; their order
        // matters, the general line first and the reason second.
        string[] errors = t.Lines.Where(static l => l.Level == LogLevel.Error).Select(static l => l.Text).ToArray();
        Assert.Equal(2, errors.Length);
        Assert.Equal("LoadAsset() is error! assetPath = " + path, errors[0]);
        Assert.StartsWith($"The asset path '{path}' is refused: {link} {LeadsOut} (to '", errors[1], StringComparison.Ordinal);
    }

    [Fact]
    public void A_record_read_from_a_text_asset_behind_a_link_out_is_refused_not_missing()
    {
        using TestEngine t = WithLinksOut();

        var e = Assert.Throws<AssetPathException>(() => TextSystem.ReadFromResourcesPath<Note>("Texts/Story.xml"));

        Assert.Contains("the file 'Texts/Story.xml' " + LeadsOut, e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("no text asset", e.Message, StringComparison.Ordinal);
    }
}
