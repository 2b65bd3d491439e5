/*
 * Writes content that contains a DOCTYPE into a test engine's store and loads it by its path
 * without the extension. The extension picks the asset type to load, and the whole message is
 * compared, so file name, line number and wording are all pinned.
 */
using Kordu.Platform.Tests.Support;

namespace Kordu.Platform.Tests.Assets;

/// <summary>A template or scene with a document type declaration: refused in the file's own words, where the declaration stands.</summary>
public sealed class DtdRefusalTests
{
    [Theory]
    [InlineData("UI/D.tpl", "<?xml version=\"1.0\"?>\n<!DOCTYPE Object [<!ENTITY big \"x\">]>\n<Object name=\"&big;\"/>", 2)]
    [InlineData("Scenes/D.scene", "<!-- a note -->\n\n  <!DOCTYPE Scene>\n<Scene/>", 3)]
    public void A_dtd_is_said_to_be_not_allowed_at_its_line(string file, string text, int line)
    {
        using TestEngine t = Content.NewEngine();
        t.WriteContent(file, text);
        string path = file[..file.LastIndexOf('.')];

        Exception? e = Record.Exception(() => file.EndsWith(".tpl", StringComparison.Ordinal)
            ? t.Engine.Assets.Load<ObjectTemplate>(path)
            : t.Engine.Assets.Load<SceneAsset>(path));

        var refused = Assert.IsType<ContentFormatException>(e);
        Assert.Equal($"{file}, line {line}: DTDs (<!DOCTYPE ...>) are not allowed", refused.Message);
    }
}
