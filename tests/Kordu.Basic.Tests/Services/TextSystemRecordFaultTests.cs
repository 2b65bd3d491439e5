/*
 * Checks how TextSystem reads XML into records and where it places a fault. NoteRecord, Bare and
 * SpacedRecord read themselves through IXmlSerializable, while Stats is filled by XmlSerializer,
 * and faults of both kinds must be reported alike. ReadBoth and FailBoth store a document under a
 * fresh name as a persistent file and as a text asset, then read it both ways; AssertPlace
 * compares line, position and message. Positions count from one and point at an element's name,
 * not its bracket, so a root at the start of a line stands at position 2.
 */
using System.Xml;
using System.Xml.Schema;
using System.Xml.Serialization;

namespace Kordu.Basic.Tests.Services;

/// <summary>
/// Records that read themselves, and documents whose values do not fit their record: what is read, and
/// where a fault is placed.
/// </summary>
public sealed class TextSystemRecordFaultTests
{
    /// <summary>A record that reads itself, as the story file does; it notes where the reader stood when it was handed over.</summary>
    [XmlRoot("Note")]
    public sealed class NoteRecord : IXmlSerializable
    {
        public string Text { get; private set; } = "";
        public string HandedAt { get; private set; } = "";

        public XmlSchema? GetSchema() => null;

        public void ReadXml(XmlReader reader)
        {
            // Noted before anything moves the reader, so it shows whether the prolog had already
            // been passed.
            HandedAt = reader.NodeType + " " + reader.Name;
            Text = reader.GetAttribute("Text") ?? "";
            // Steps over the whole root with its children, as a self-reading record must, and on
            // to whatever follows it.
            reader.Skip();
        }

        public void WriteXml(XmlWriter writer) => writer.WriteAttributeString("Text", Text);
    }

    /// <summary>A self-reading record without a root declaration: its root is its class name, in no namespace.</summary>
    public sealed class Bare : IXmlSerializable
    {
        public XmlSchema? GetSchema() => null;
        public void ReadXml(XmlReader reader) => reader.Skip();
        public void WriteXml(XmlWriter writer) { }
    }

    /// <summary>A self-reading record whose root lies in a namespace.</summary>
    [XmlRoot("Spaced", Namespace = "urn:kordu:test")]
    public sealed class SpacedRecord : IXmlSerializable
    {
        public XmlSchema? GetSchema() => null;
        public void ReadXml(XmlReader reader) => reader.Skip();
        public void WriteXml(XmlWriter writer) { }
    }

    /// <summary>A record read by the serializer, with values in elements.</summary>
    public sealed class Stats
    {
        /// <summary>
        /// The one value taken from an attribute; the other members are elements. So the Name
        /// attribute in the attribute case sets nothing, and the fault expected there is Grade's.
        /// </summary>
        [XmlAttribute] public int Grade { get; set; }
        public string Name { get; set; } = "";
        public int Level { get; set; }
        public Inner Inner { get; set; } = new();
        /// <summary>
        /// The serializer names each item after its type, which is why a fault in the list is
        /// reported on int and not on Counts.
        /// </summary>
        public List<int> Counts { get; set; } = new();
    }

    public sealed class Inner
    {
        public double Depth { get; set; }
    }

    /// <summary>
    /// Declares the xsi prefix; a document using xsi:nil without it would fail for another reason
    /// than the one tested.
    /// </summary>
    private const string Xsi = "xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\"";

    private static TestEngine NewEngine()
    {
        var t = new TestEngine();
        t.Engine.Modules.Override("Kordu-Business");
        return t;
    }

    // a new name for every document: the asset store keeps a text asset once it is loaded
    private static (string File, string Asset) Write(TestEngine t, string document)
    {
        // The number of files already in the persistent folder gives the next name: record0, then
        // record1. This works because each call adds one file there.
        string name = "record" + Directory.GetFiles(t.Engine.App.PersistentRoot).Length;
        string file = t.Engine.App.PersistentRoot + "/" + name + ".xml";
        File.WriteAllText(file, document);
        t.WriteContent("Texts/" + name + ".xml", document);
        return (file, "Texts/" + name);
    }

    /// <summary>Reads <paramref name="document"/> as <typeparamref name="T"/> from a persistent file and from the asset store; both must agree.</summary>
    private static (T? FromFile, T? FromAsset) ReadBoth<T>(TestEngine t, string document) where T : class
    {
        (string file, string asset) = Write(t, document);
        return (TextSystem.ReadFromPersistentPath<T>(file), TextSystem.ReadFromResourcesPath<T>(asset));
    }

    /// <summary>The faults of reading <paramref name="document"/> as <typeparamref name="T"/> from a persistent file and from the asset store.</summary>
    private static (XmlDocumentException FromFile, XmlDocumentException FromAsset) FailBoth<T>(TestEngine t, string document) where T : class
    {
        (string file, string asset) = Write(t, document);
        var fromFile = Assert.Throws<XmlDocumentException>(() => TextSystem.ReadFromPersistentPath<T>(file));
        var fromAsset = Assert.Throws<XmlDocumentException>(() => TextSystem.ReadFromResourcesPath<T>(asset));
        // Each fault names its source as the caller gave it: the full path for the file, the path
        // without extension for the asset.
        Assert.Equal(file, fromFile.SourcePath);
        Assert.Equal(asset, fromAsset.SourcePath);
        return (fromFile, fromAsset);
    }

    private static void AssertPlace(XmlDocumentException e, int line, int position, params string[] details)
    {
        // Compared as a pair inside Assert.True so that a failure prints the whole message and not
        // just two numbers.
        Assert.True((line, position) == (e.Line, e.Position), $"expected line {line}, position {position}: {e.Message}");
        Assert.StartsWith($"{e.SourcePath}, line {line}, position {position}: the document cannot be read as ", e.Message, StringComparison.Ordinal);
        // a part that names nothing is left out, not said empty
        Assert.DoesNotContain(": : ", e.Message, StringComparison.Ordinal);
        foreach (string detail in details) Assert.True(e.Message.Contains(detail, StringComparison.Ordinal), $"'{detail}' is not said: {e.Message}");
    }

    // ---- records that read themselves

    [Fact]
    public void A_self_reading_record_is_handed_the_reader_at_its_root_element_after_the_prolog()
    {
        using var t = NewEngine();
        (NoteRecord? fromFile, NoteRecord? fromAsset) = ReadBoth<NoteRecord>(t,
            "<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<!-- written by hand -->\n\n<Note Text=\"雪夜\"><Inner/></Note>\n<!-- after -->\n");

        foreach (NoteRecord? note in new[] { fromFile, fromAsset })
        {
            Assert.NotNull(note);
            // Element, and not XmlDeclaration or Comment: what stands before the root has been
            // passed before ReadXml is called.
            Assert.Equal("Element Note", note.HandedAt);
            Assert.Equal("雪夜", note.Text);
        }
    }

    /// <summary>
    /// In the first document the root is on the third line behind two spaces and a bracket, so its
    /// name starts at position 4. The last two get one half right each, first the name without the
    /// namespace, then the namespace with another name: both must match.
    /// </summary>
    public static TheoryData<string, string, int, int, string[]> WrongRoots => new()
    {
        // the record, the document, where the fault is, what the message says
        { nameof(NoteRecord), "<?xml version=\"1.0\"?>\n<!-- a note -->\n  <Notes Text=\"x\"/>", 3, 4,
            ["<Notes xmlns=''> was not expected", "The root element of NoteRecord is <Note> in no namespace."] },
        { nameof(NoteRecord), "<Note xmlns=\"urn:other\"/>", 1, 2, ["<Note xmlns='urn:other'> was not expected"] },
        { nameof(Bare), "\n<Note/>", 2, 2, ["<Note xmlns=''> was not expected", "The root element of Bare is <Bare> in no namespace."] },
        { nameof(SpacedRecord), "<Spaced/>", 1, 2, ["<Spaced xmlns=''> was not expected", "in the namespace 'urn:kordu:test'"] },
        { nameof(SpacedRecord), "<x:Other xmlns:x=\"urn:kordu:test\"/>", 1, 2, ["<x:Other xmlns='urn:kordu:test'> was not expected"] },
    };

    [Theory]
    [MemberData(nameof(WrongRoots))]
    public void A_self_reading_record_under_a_wrong_root_is_refused_at_the_root_s_line(string record, string document, int line, int position, string[] details)
    {
        // The record's type comes in as a string, and the switch turns it into the generic call; a
        // name not listed is read as SpacedRecord.
        using var t = NewEngine();
        (XmlDocumentException fromFile, XmlDocumentException fromAsset) = record switch
        {
            nameof(NoteRecord) => FailBoth<NoteRecord>(t, document),
            nameof(Bare) => FailBoth<Bare>(t, document),
            _ => FailBoth<SpacedRecord>(t, document),
        };
        AssertPlace(fromFile, line, position, details);
        AssertPlace(fromAsset, line, position, details);
    }

    [Fact]
    public void Self_reading_records_under_their_own_roots_are_read()
    {
        using var t = NewEngine();
        Assert.NotNull(ReadBoth<Bare>(t, "<Bare><Anything/></Bare>").FromFile);
        Assert.NotNull(ReadBoth<SpacedRecord>(t, "<Spaced xmlns=\"urn:kordu:test\"/>").FromAsset);
        // The prefix does not count, the namespace does: this document and the one above have the
        // same root.
        Assert.NotNull(ReadBoth<SpacedRecord>(t, "<k:Spaced xmlns:k=\"urn:kordu:test\"/>").FromFile);
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData("1", true)]
    [InlineData(" true ", true)]
    [InlineData("false", false)]
    [InlineData("0", false)]
    public void A_root_marked_nil_gives_no_record_and_one_marked_not_nil_is_read(string nil, bool none)
    {
        // The root carries an attribute and a child in every case, so a missing record is due to
        // the nil mark and not to an empty element. The values are those of an XML boolean: true,
        // false, 1 and 0, with spaces around them allowed.
        using var t = NewEngine();
        (NoteRecord? fromFile, NoteRecord? fromAsset) = ReadBoth<NoteRecord>(t, $"<?xml version=\"1.0\"?>\n<Note {Xsi} Text=\"a\" xsi:nil=\"{nil}\"><Child/></Note>");

        foreach (NoteRecord? note in new[] { fromFile, fromAsset })
        {
            if (none)
            {
                Assert.Null(note);
                continue;
            }
            Assert.NotNull(note);
            // the record is handed the element itself, not the attribute the nil test looked at
            Assert.Equal(("Element Note", "a"), (note.HandedAt, note.Text));
        }
    }

    [Fact]
    public void A_nil_mark_that_is_no_boolean_is_refused_at_the_attribute_naming_it()
    {
        using var t = NewEngine();
        (XmlDocumentException fromFile, XmlDocumentException fromAsset) =
            FailBoth<NoteRecord>(t, $"<?xml version=\"1.0\"?>\n\n<Note {Xsi}\n  xsi:nil=\"maybe\"/>");
        // The prolog, an empty line and the element's start take three lines, so the attribute
        // behind two spaces is on the fourth, at position 3. An attribute has no bracket before
        // it, hence 3 and not 4.
        AssertPlace(fromFile, 4, 3, "the attribute 'xsi:nil' of <Note>", "'maybe'");
        AssertPlace(fromAsset, 4, 3, "the attribute 'xsi:nil' of <Note>");
    }

    [Fact]
    public void A_nil_root_read_from_the_streaming_location_hands_over_nothing_and_says_so()
    {
        using var t = NewEngine();
        string full = t.Engine.App.StreamingRoot + "/note.xml";
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, $"<Note {Xsi} xsi:nil=\"true\"/>");
        // Calls are counted instead of checking the argument, because a null record must not be
        // passed on at all.
        int calls = 0;

        TextSystem.ReadFromSteamingAssetsPath<NoteRecord>("note.xml", _ => calls++);
        t.Step(frames: 3);

        Assert.Equal(0, calls);
        // A nil root is well formed, so this one error is what tells that the read gave no record;
        // without it the missing callback would go unexplained.
        Exception e = Assert.Single(t.Errors);
        Assert.Contains("note.xml", e.Message, StringComparison.Ordinal);
        Assert.Contains("holds no NoteRecord", e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("<Note/>\n<Note/>", 2, 2)]
    [InlineData("<Note Text=\"a\"/>\n<!-- fine -->\n<Note", 3, 2)]
    [InlineData("<Note/>\ntext after the root", 2, 1)]
    public void What_follows_a_self_reading_record_s_root_must_be_well_formed(string document, int line, int position)
    {
        // The first root is sound in all three documents and the fault lies behind it, so reading
        // must go on to the end of the document. In the third, stray text starts the line with no
        // bracket, hence position 1 instead of 2.
        using var t = NewEngine();
        (XmlDocumentException fromFile, XmlDocumentException fromAsset) = FailBoth<NoteRecord>(t, document);
        AssertPlace(fromFile, line, position);
        AssertPlace(fromAsset, line, position);
    }

    // ---- values in elements that do not convert

    public static TheoryData<string, string, int, int, string> UnconvertibleElements => new()
    {
        // what, the document, the place of the element at fault, its name as said
        { "a value over three lines", "<Stats>\n  <Name>a</Name>\n  <Level>\n    three\n  </Level>\n</Stats>", 3, 4, "<Level>" },
        { "in a nested record", "<Stats>\n  <Level>2</Level>\n  <Inner>\n    <Depth>deep</Depth>\n  </Inner>\n</Stats>", 4, 6, "<Depth>" },
        // the reader stands on the next element when it gives up: that one is not at fault
        { "in a list, followed on its line", "<Stats>\n  <Counts><int>1</int><int>2.5</int><int>3</int></Counts>\n</Stats>", 2, 24, "<int>" },
        { "the last in its list", "<Stats>\n  <Counts>\n    <int>1</int>\n    <int>x</int></Counts>\n</Stats>", 4, 6, "<int>" },
        { "a number too large", "<Stats>\n\n  <Level>99999999999</Level>\n</Stats>", 3, 4, "<Level>" },
        // an attribute is named with its element
        { "an attribute", "<Stats Name=\"x\"\n  Grade=\"high\">\n  <Level>1</Level>\n</Stats>", 2, 3, "the attribute 'Grade' of <Stats>" },
    };

    [Theory]
    [MemberData(nameof(UnconvertibleElements))]
    public void An_element_value_that_does_not_convert_is_placed_at_its_element_and_named(string what, string document, int line, int position, string name)
    {
        // The list 1, 2.5, 3 shows how the place is found: two spaces, the 8 characters of the
        // Counts tag and the 12 of the first item put the second item's bracket at position 23 and
        // its name at 24.
        using var t = NewEngine();
        (XmlDocumentException fromFile, XmlDocumentException fromAsset) = FailBoth<Stats>(t, document);
        foreach (XmlDocumentException e in new[] { fromFile, fromAsset })
        {
            Assert.True((line, position) == (e.Line, e.Position), $"{what}: expected line {line}, position {position}: {e.Message}");
            Assert.Contains($"as Stats: {name}: ", e.Message, StringComparison.Ordinal);
            // XmlSerializer wraps a conversion fault in InvalidOperationException; it must be kept
            // as the inner exception so that the cause is not lost.
            Assert.True(e.InnerException is InvalidOperationException, what);
        }
    }

    [Theory]
    [InlineData("<?xml version=\"1.0\"?>\n<!-- stats -->\n<Other><Level>1</Level></Other>", 3, 2, "as Stats: <Other xmlns=''> was not expected.")]
    [InlineData("<Stats xmlns=\"urn:other\"/>", 1, 2, "as Stats: <Stats xmlns='urn:other'> was not expected.")]
    public void A_record_read_by_the_serializer_under_a_wrong_root_is_refused_at_the_root_s_line(string document, int line, int position, string detail)
    {
        // The wording is the same as for self-reading records, so a caller need not know which
        // kind of record was being read.
        using var t = NewEngine();
        (XmlDocumentException fromFile, XmlDocumentException fromAsset) = FailBoth<Stats>(t, document);
        AssertPlace(fromFile, line, position, detail);
        AssertPlace(fromAsset, line, position, detail);
    }

    [Theory]
    [InlineData("")]
    [InlineData("<?xml version=\"1.0\"?>\n<!-- nothing more -->\n")]
    public void A_document_without_a_root_is_refused_naming_no_element(string document)
    {
        // Without a root there is no element to name, and the test expects no particular place, so
        // the messages are looked at directly instead of through AssertPlace.
        using var t = NewEngine();
        (XmlDocumentException fromFile, XmlDocumentException fromAsset) = FailBoth<Stats>(t, document);
        foreach (XmlDocumentException e in new[] { fromFile, fromAsset })
        {
            // Cuts the message behind "as Stats: ", where an element's name would stand. A bracket
            // there would mean that an element was named, a colon that an empty name was left in.
            string detail = e.Message[(e.Message.IndexOf("as Stats: ", StringComparison.Ordinal) + "as Stats: ".Length)..];
            Assert.False(detail.StartsWith('<') || detail.StartsWith(':'), e.Message);
            Assert.DoesNotContain(": : ", e.Message, StringComparison.Ordinal);
        }
    }

    // ---- a text member that holds elements

    [Theory]
    // text before the element: the fault carries no place of its own, the reader stands at the element
    [InlineData("<?xml version=\"1.0\"?>\n<!-- x -->\n<Stats>\n  <Name>a\n    <b/>c</Name>\n</Stats>", 5, 6, "as Stats: <b>: ")]
    [InlineData("<Stats>\n  <Name>\n\n  <b>x</b>\n  </Name>\n</Stats>", 4, 4, "as Stats: <b>: ")]
    // the element first: the fault carries the place itself
    [InlineData("<Stats><Level>1</Level><Name><i>bold</i></Name></Stats>", 1, 31, "has child elements")]
    public void A_text_member_that_holds_elements_is_placed_at_the_element_found_there(string document, int line, int position, string detail)
    {
        // The place is the child element in each case, not the text member around it. In the
        // one-line document the Name tag ends at position 29, so the bracket of i is at 30 and its
        // name at 31.
        using var t = NewEngine();
        (XmlDocumentException fromFile, XmlDocumentException fromAsset) = FailBoth<Stats>(t, document);
        AssertPlace(fromFile, line, position, detail);
        AssertPlace(fromAsset, line, position, detail);
    }

    [Fact]
    public void A_good_record_with_values_in_elements_is_read()
    {
        // Level has the same line breaks around its value as in the failing case with the word
        // three, so it is the word that fails there and not the white space.
        using var t = NewEngine();
        (Stats? fromFile, _) = ReadBoth<Stats>(t,
            "<Stats>\n  <Name>雪</Name>\n  <Level>\n    7\n  </Level>\n  <Inner><Depth>1.5</Depth></Inner>\n  <Counts><int>1</int><int>2</int></Counts>\n</Stats>");
        Assert.NotNull(fromFile);
        Assert.Equal(("雪", 7, 1.5, "1 2"), (fromFile.Name, fromFile.Level, fromFile.Inner.Depth, string.Join(" ", fromFile.Counts)));
    }
}
