namespace Kordu.Basic.Tests.Services;

/// <summary>
/// The two refusals that the run time's XML reader tells in terms of its own settings, told in words an author can
/// act on, from each place the text service reads: the asset store, the persistent folder and the streaming folder.
/// </summary>
public sealed class XmlRefusalWordingTests
{
    public sealed class Note
    {
        public string Text { get; set; } = "";
    }

    private static TestEngine NewEngine()
    {
        var t = new TestEngine();
        t.Engine.Modules.Override("Kordu-Business");
        return t;
    }

    /// <summary>The errors of reading <paramref name="document"/> as an asset, a persistent file and a streaming file.</summary>
    private static XmlDocumentException[] ReadEverywhere(TestEngine t, string document)
    {
        t.WriteContent("Texts/Note.xml", document);
        string persistent = t.Engine.App.PersistentRoot + "/note.xml";
        File.WriteAllText(persistent, document);
        string streaming = t.Engine.App.StreamingRoot + "/note.xml";
        Directory.CreateDirectory(t.Engine.App.StreamingRoot);
        File.WriteAllText(streaming, document);

        var fromAsset = Assert.Throws<XmlDocumentException>(() => TextSystem.ReadFromResourcesPath<Note>("Texts/Note.xml"));
        var fromFile = Assert.Throws<XmlDocumentException>(() => TextSystem.ReadFromPersistentPath<Note>(persistent));
        TextSystem.ReadFromSteamingAssetsPath<Note>("note.xml", _ => Assert.Fail("a refused document was handed over"));
        t.Step(frames: 3);
        var streamed = Assert.IsType<XmlDocumentException>(Assert.Single(t.Errors));
        return [fromAsset, fromFile, streamed];
    }

    [Fact]
    public void A_document_longer_than_the_limit_says_so_and_gives_the_limit()
    {
        using var t = NewEngine();
        // one character over the limit, as a story of many megabytes is
        string document = "<Note><Text>" + new string('x', (int)XMLLoader.MaxDocumentCharacters - "<Note><Text></Text></Note>".Length + 1) + "</Text></Note>";

        foreach (XmlDocumentException e in ReadEverywhere(t, document))
        {
            Assert.EndsWith(": the document cannot be read as Note: the document is longer than the limit of 16,777,216 characters.", e.Message, StringComparison.Ordinal);
            Assert.DoesNotContain("MaxCharactersInDocument", e.Message, StringComparison.Ordinal);
            Assert.Equal(0, e.Line);
        }
    }

    [Fact]
    public void A_document_at_the_limit_is_read()
    {
        using var t = NewEngine();
        string document = "<Note><Text>" + new string('x', (int)XMLLoader.MaxDocumentCharacters - "<Note><Text></Text></Note>".Length) + "</Text></Note>";
        t.WriteContent("Texts/Note.xml", document);

        Assert.Equal(XMLLoader.MaxDocumentCharacters - 26, TextSystem.ReadFromResourcesPath<Note>("Texts/Note.xml")!.Text.Length);
    }

    [Fact]
    public void A_document_type_declaration_is_said_to_be_not_allowed_where_it_stands()
    {
        using var t = NewEngine();
        string document = "<?xml version=\"1.0\"?>\n<!DOCTYPE Note [ <!ENTITY a \"b\"> ]>\n<Note><Text>&a;</Text></Note>";

        foreach (XmlDocumentException e in ReadEverywhere(t, document))
        {
            Assert.EndsWith(", line 2, position 1: the document cannot be read as Note: DTDs (<!DOCTYPE ...>) are not allowed.", e.Message, StringComparison.Ordinal);
            Assert.DoesNotContain("DtdProcessing", e.Message, StringComparison.Ordinal);
        }
    }
}
