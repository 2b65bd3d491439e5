/*
 * Checks how XML records are read from the asset store, a persistent folder and a streaming
 * folder, how they are written, and how raw files are copied from streaming to persistent. A test
 * builds an engine with NewEngine, puts files in place and calls TextSystem or TextLoader. Reads
 * from the asset store and the persistent folder, and writes, finish or throw inside the call.
 * Streaming reads and copies run as routines, so their results show only after t.Step: in the
 * callback, in t.Lines for log output and in t.Errors for exceptions. SampleXml goes with
 * AssertSample, while Sample() goes with AssertSame, and the two records differ.
 */
using System.Text;
using System.Xml.Serialization;

namespace Kordu.Basic.Tests.Services;

public sealed class TextSystemTests
{
    /// <summary>
    /// XmlSerializer handles only public types, so this class and Line must stay public. Id and
    /// Level become attributes of the root element; the other properties become child elements in
    /// declaration order, with one wrapper element around each list.
    /// </summary>
    public sealed class Record
    {
        [XmlAttribute] public string Id { get; set; } = "";
        [XmlAttribute] public int Level { get; set; }
        public string Title { get; set; } = "";
        public List<Line> Lines { get; set; } = new();
        public List<string> Tags { get; set; } = new();
    }

    public sealed class Line
    {
        [XmlAttribute] public int Index { get; set; }
        [XmlAttribute] public string Speaker { get; set; } = "";
        public string Text { get; set; } = "";
    }

    // a record whose serialization fails half-way through the document
    public sealed class Exploding
    {
        /// <summary>
        /// Serialized ahead of Boom because XmlSerializer follows declaration order, so output has
        /// already begun when the fault comes. Swapping the two properties would weaken the tests
        /// of failed writes.
        /// </summary>
        public string Before { get; set; } = "a long enough value to have been written before the fault";
        /// <summary>
        /// The empty setter is needed: XmlSerializer skips a property of this kind that has no
        /// public setter, and then the getter would not run and nothing would fail.
        /// </summary>
        public string Boom { get => throw new InvalidOperationException("boom"); set { } }
    }

    /// <summary>
    /// The title holds &lt;, &gt;, &amp; and double quotes next to Chinese text, so a round trip
    /// also covers escaping. The braces after Lines and Tags add to the lists that Record creates
    /// itself, so those initializers must not be left null.
    /// </summary>
    private static Record Sample() => new()
    {
        Id = "node-7",
        Level = 3,
        Title = "雪夜 <市场> & \"西瓜\"",
        Lines =
        {
            new Line { Index = 0, Speaker = "老板", Text = "今天的西瓜很甜。" },
            new Line { Index = 1, Speaker = "我", Text = "来一个吧！" },
        },
        Tags = { "下雪", "market" },
    };

    /// <summary>
    /// The raw string drops the indentation of its closing quotes, so the text starts directly with
    /// "&lt;?xml". That matters, since an XML declaration is only allowed at the very start of a
    /// document.
    /// </summary>
    private const string SampleXml = """
        <?xml version="1.0" encoding="utf-8"?>
        <Record Id="node-7" Level="3">
          <Title>雪夜</Title>
          <Lines>
            <Line Index="0" Speaker="老板"><Text>今天的西瓜很甜。</Text></Line>
          </Lines>
          <Tags><string>下雪</string></Tags>
        </Record>
        """;

    /// <summary>
    /// Matches SampleXml, not Sample(): the title here is plain and there is one line and one tag.
    /// Change it together with SampleXml.
    /// </summary>
    private static void AssertSample(Record? r)
    {
        Assert.NotNull(r);
        Assert.Equal("node-7", r.Id);
        Assert.Equal(3, r.Level);
        Assert.Equal("雪夜", r.Title);
        // Assert.Single fails on an empty list as well as on two or more entries, and returns the
        // one entry for the next check.
        Line line = Assert.Single(r.Lines);
        Assert.Equal((0, "老板", "今天的西瓜很甜。"), (line.Index, line.Speaker, line.Text));
        Assert.Equal(["下雪"], r.Tags);
    }

    /// <summary>
    /// Compares member by member because Record and Line define no equality of their own; comparing
    /// the objects directly would only compare references. The lines are projected to tuples, which
    /// compare by value and in order.
    /// </summary>
    private static void AssertSame(Record expected, Record? actual)
    {
        Assert.NotNull(actual);
        Assert.Equal(expected.Id, actual.Id);
        Assert.Equal(expected.Level, actual.Level);
        Assert.Equal(expected.Title, actual.Title);
        Assert.Equal(expected.Lines.Select(static l => (l.Index, l.Speaker, l.Text)), actual.Lines.Select(static l => (l.Index, l.Speaker, l.Text)));
        Assert.Equal(expected.Tags, actual.Tags);
    }

    /// <summary>
    /// The module override is in place before a test makes its first TextSystem call. The caller
    /// owns the engine and disposes it with using.
    /// </summary>
    private static TestEngine NewEngine()
    {
        var t = new TestEngine();
        t.Engine.Modules.Override("Kordu-Business");
        return t;
    }

    /// <summary>
    /// Only joins the strings and creates no folder. Tests keep the result and compare it with
    /// SourcePath and the start of error messages, so the same spelling must go into the call and
    /// the check.
    /// </summary>
    private static string Persistent(TestEngine t, string name) => t.Engine.App.PersistentRoot + "/" + name;

    /// <summary>
    /// Creates the parent folder first, since File.WriteAllBytes does not. Callers pass the
    /// relative name again to the streaming read, which looks it up under StreamingRoot.
    /// </summary>
    private static string WriteStreaming(TestEngine t, string relative, byte[] bytes)
    {
        string full = t.Engine.App.StreamingRoot + "/" + relative;
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return full;
    }

    /// <summary>
    /// Compares the prefix only, because the path that was loaded follows it on the same line.
    /// </summary>
    private static bool IsLoadedLine(LogLine l) => l.Text.StartsWith("文档加载完成", StringComparison.Ordinal);

    // ---- asset store

    [Theory]
    [InlineData("Texts/Record.xml", "Texts/Record.xml")]
    [InlineData("Texts/Record.txt", "Texts/Record.xml")]
    [InlineData("Texts/Record.xml", "Texts/Record")]
    [InlineData("Texts/Record.xml", "Texts/Record.a.b")]
    [InlineData("Te.xml", "Te.xts/Record.xml")]
    public void ReadFromResourcesPath_uses_the_text_asset_named_before_the_first_dot(string file, string path)
    {
        // The lookup name is the path up to its first dot, and the file's own extension plays no
        // part. "Texts/Record.a.b" becomes "Texts/Record" and finds Record.xml, and
        // "Te.xts/Record.xml" becomes "Te" and finds Te.xml.
        using var t = NewEngine();
        t.WriteContent(file, SampleXml);
        AssertSample(TextSystem.ReadFromResourcesPath<Record>(path));
    }

    /// <summary>
    /// The counterpart of the last case above: the file does exist at the given path, but the
    /// lookup asks for "Te" and finds nothing. The message must still show the path as the caller
    /// gave it, not the shortened name.
    /// </summary>
    [Fact]
    public void ReadFromResourcesPath_cuts_inside_a_folder_name_and_misses_the_file_there()
    {
        using var t = NewEngine();
        t.WriteContent("Te.xts/Record.xml", SampleXml);
        Exception e = Assert.ThrowsAny<Exception>(() => TextSystem.ReadFromResourcesPath<Record>("Te.xts/Record.xml"));
        Assert.Contains("Te.xts/Record.xml", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ReadFromResourcesPath_of_a_missing_asset_fails_naming_the_path()
    {
        using var t = NewEngine();
        Exception e = Assert.ThrowsAny<Exception>(() => TextSystem.ReadFromResourcesPath<Record>("Texts/None.xml"));
        // Checked without the extension, so the test holds whether the message shows the whole
        // path or the part before the dot.
        Assert.Contains("Texts/None", e.Message, StringComparison.Ordinal);
        Assert.Empty(t.Lines);
    }

    [Fact]
    public void ReadFromResourcesPath_of_a_broken_document_names_path_and_line()
    {
        using var t = NewEngine();
        t.WriteContent("Texts/Record.xml", "<Record>\n  <Title>x</Titel>\n</Record>");
        var e = Assert.Throws<XmlDocumentException>(() => TextSystem.ReadFromResourcesPath<Record>("Texts/Record.xml"));
        Assert.Equal("Texts/Record.xml", e.SourcePath);
        Assert.Equal(2, e.Line);
        Assert.StartsWith("Texts/Record.xml, line 2, position ", e.Message, StringComparison.Ordinal);
    }

    // ---- persistent location

    [Fact]
    public void Write_then_read_with_the_same_full_path_gives_an_equal_record()
    {
        using var t = NewEngine();
        string path = Persistent(t, "save.xml");
        Record written = Sample();

        Assert.True(TextSystem.WriteToPersistentPath(path, written));
        Record? read = TextSystem.ReadFromPersistentPath<Record>(path);

        AssertSame(written, read);
        // A new object must come back; without this check, handing back the instance that was
        // written would pass too.
        Assert.NotSame(written, read);
    }

    [Fact]
    public void A_written_file_is_utf8_without_byte_order_mark_and_declares_utf8()
    {
        using var t = NewEngine();
        string path = Persistent(t, "save.xml");
        TextSystem.WriteToPersistentPath(path, Sample());

        // A UTF-8 mark would put EF BB BF in front, so finding "<?xml" in the first five bytes
        // rules it out.
        byte[] bytes = File.ReadAllBytes(path);
        Assert.Equal("<?xml"u8.ToArray(), bytes[..5]);
        // This decoder throws on invalid bytes instead of replacing them, so decoding is itself a
        // check that the file is UTF-8.
        string text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        // Cut at the end of the declaration, so that the encoding has to be named there and a
        // match further down cannot satisfy the check.
        string declaration = text[..text.IndexOf("?>", StringComparison.Ordinal)];
        Assert.Contains("encoding=\"utf-8\"", declaration, StringComparison.OrdinalIgnoreCase);
        // In element text <, > and & are escaped while double quotes stay as they are, and the
        // Chinese characters are written directly, not as numeric references.
        Assert.Contains("雪夜 &lt;市场&gt; &amp; \"西瓜\"", text, StringComparison.Ordinal);
        Assert.Contains("Speaker=\"老板\"", text, StringComparison.Ordinal);
    }

    public static TheoryData<string> Encodings => new() { "utf-8", "utf-16LE", "utf-16BE" };

    /// <summary>
    /// The last arm takes "utf-16BE" and would also take any unknown name, so a new entry in
    /// Encodings needs an arm of its own here.
    /// </summary>
    private static Encoding EncodingWithMark(string name) => name switch
    {
        "utf-8" => new UTF8Encoding(true),
        "utf-16LE" => new UnicodeEncoding(bigEndian: false, byteOrderMark: true),
        _ => new UnicodeEncoding(bigEndian: true, byteOrderMark: true),
    };

    private static byte[] WithMark(string name, string text)
    {
        Encoding encoding = EncodingWithMark(name);
        // The declaration has to agree with the bytes, so both UTF-16 forms declare "utf-16" and
        // leave the byte order to the mark. A document that declares no encoding passes through
        // unchanged.
        string declared = name == "utf-8" ? text : text.Replace("encoding=\"utf-8\"", "encoding=\"utf-16\"", StringComparison.Ordinal);
        // GetBytes does not emit the mark even when the encoding was built with one, so the
        // preamble is put in front by hand.
        return [.. encoding.GetPreamble(), .. encoding.GetBytes(declared)];
    }

    [Theory]
    [MemberData(nameof(Encodings))]
    public void ReadFromPersistentPath_lets_a_byte_order_mark_decide_the_encoding(string encoding)
    {
        using var t = NewEngine();
        string path = Persistent(t, "save.xml");
        File.WriteAllBytes(path, WithMark(encoding, SampleXml));
        AssertSample(TextSystem.ReadFromPersistentPath<Record>(path));
    }

    /// <summary>
    /// The file is there under the persistent folder, yet its bare name is not found: callers must
    /// pass a full path, as Persistent builds it. BareLoader, tested at the end, does look up a
    /// relative name under that folder.
    /// </summary>
    [Fact]
    public void ReadFromPersistentPath_takes_the_path_as_given()
    {
        using var t = NewEngine();
        File.WriteAllText(Persistent(t, "save.xml"), SampleXml);
        // a relative name is not put under the persistent folder
        Assert.ThrowsAny<IOException>(() => TextSystem.ReadFromPersistentPath<Record>("save.xml"));
        Assert.ThrowsAny<IOException>(() => TextSystem.ReadFromPersistentPath<Record>(Persistent(t, "none.xml")));
    }

    public static TheoryData<string, string> BrokenDocuments => new()
    {
        { "<Record>\n  <Title>x</Titel>\n</Record>", ", line 2, position " },
        { "<Record Id=\"a\">\n<Title>x</Title>\n\n", ", line 4, position " },
        { "<Record Id=\"a\" Id=\"b\"/>", ", line 1, position " },
        { "", ": " },
    };

    [Theory]
    [MemberData(nameof(BrokenDocuments))]
    public void ReadFromPersistentPath_of_a_broken_document_names_path_and_place(string document, string place)
    {
        using var t = NewEngine();
        string path = Persistent(t, "save.xml");
        File.WriteAllText(path, document);

        var e = Assert.Throws<XmlDocumentException>(() => TextSystem.ReadFromPersistentPath<Record>(path));

        Assert.Equal(path, e.SourcePath);
        Assert.StartsWith(path + place, e.Message, StringComparison.Ordinal);
        // The empty document is the case with ": ", and there Line and Position are not checked.
        if (place != ": ") Assert.True(e.Line > 0 && e.Position > 0);
        // the place is said once, in front; the reader's own closing "Line N, position M." is cut
        Assert.DoesNotContain(" Line ", e.Message, StringComparison.Ordinal);
        Assert.EndsWith(".", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ReadFromPersistentPath_refuses_a_file_too_large_for_a_document_before_reading_it()
    {
        using var t = NewEngine();
        string path = Persistent(t, "huge.xml");
        // a sparse file: its length is past the bound while nothing is stored on disk
        using (var stream = new FileStream(path, FileMode.CreateNew)) stream.SetLength(XMLLoader.MaxDocumentCharacters * 4 + 5);

        var e = Assert.Throws<XmlDocumentException>(() => TextSystem.ReadFromPersistentPath<Record>(path));

        Assert.Equal(path, e.SourcePath);
        Assert.StartsWith(path + ": ", e.Message, StringComparison.Ordinal);
        // The file length is 16,777,216 * 4 + 5 = 67,108,869. The message gives the limit in
        // characters and the size in bytes, with commas as separators, so formatting the numbers
        // by a culture with other separators would break this.
        Assert.Equal($"{path}: the document cannot be read as Record: the document is longer than the limit of 16,777,216 characters (the file has 67,108,869 bytes).", e.Message);
    }

    /// <summary>
    /// The document is well formed but has the wrong root element. The error must name both the
    /// file and the class that was asked for.
    /// </summary>
    [Fact]
    public void ReadFromPersistentPath_of_another_record_fails_naming_the_path()
    {
        using var t = NewEngine();
        string path = Persistent(t, "save.xml");
        File.WriteAllText(path, "<Other/>");
        var e = Assert.Throws<XmlDocumentException>(() => TextSystem.ReadFromPersistentPath<Record>(path));
        Assert.Contains(path, e.Message, StringComparison.Ordinal);
        Assert.Contains(nameof(Record), e.Message, StringComparison.Ordinal);
    }

    public static TheoryData<string> HostileDocuments => new()
    {
        {
            """
            <?xml version="1.0"?>
            <!DOCTYPE Record [
              <!ENTITY a "SPLAT-SPLAT-SPLAT-SPLAT">
              <!ENTITY b "&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;">
              <!ENTITY c "&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;">
              <!ENTITY d "&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;">
            ]>
            <Record><Title>&d;</Title></Record>
            """
        },
        {
            """
            <?xml version="1.0"?>
            <!DOCTYPE Record [ <!ENTITY leak SYSTEM "SECRETFILE"> ]>
            <Record><Title>&leak;</Title></Record>
            """
        },
    };

    [Theory]
    [MemberData(nameof(HostileDocuments))]
    public void A_document_with_a_doctype_is_refused_unexpanded(string document)
    {
        using var t = NewEngine();
        string secret = Persistent(t, "secret.txt");
        File.WriteAllText(secret, "TOP-SECRET-CONTENT");
        // The entity points at a file that really exists, so a reader that resolved it would have
        // content to show. The first document does not contain the word and stays as it is.
        string text = document.Replace("SECRETFILE", AppServices.FileUri(secret), StringComparison.Ordinal);
        string path = Persistent(t, "save.xml");
        File.WriteAllText(path, text);
        t.WriteContent("Texts/Hostile.xml", text);

        var fromFile = Assert.Throws<XmlDocumentException>(() => TextSystem.ReadFromPersistentPath<Record>(path));
        var fromAsset = Assert.Throws<XmlDocumentException>(() => TextSystem.ReadFromResourcesPath<Record>("Texts/Hostile.xml"));

        // Assert.True with the message as second argument shows the whole text on failure.
        Assert.True(fromFile.Message.StartsWith(path + ", line 2, position ", StringComparison.Ordinal), fromFile.Message);
        Assert.StartsWith("Texts/Hostile.xml, line 2, position ", fromAsset.Message, StringComparison.Ordinal);
        Assert.Equal(2, fromFile.Line);
        foreach (Exception e in new Exception[] { fromFile, fromAsset })
        {
            // Neither the entity text nor the content of the referenced file may turn up in the
            // message, which would mean that it had been expanded or quoted.
            Assert.DoesNotContain("SPLAT", e.Message, StringComparison.Ordinal);
            Assert.DoesNotContain("TOP-SECRET", e.Message, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The position is that of the "&lt;" of the DOCTYPE, counted from 1. A CR LF pair is one line
    /// break and a tab is one character. A DOCTYPE inside a comment does not count. In the last
    /// case the declaration takes 21 characters and the comment 9, so the DOCTYPE starts at 31.
    /// </summary>
    public static TheoryData<string, int, int> DoctypePlaces => new()
    {
        // the refusal itself carries no place; it is found in the prolog
        { "<!DOCTYPE Record>\n<Record/>", 1, 1 },
        { "<?xml version=\"1.0\"?>\r\n\r\n  <!DOCTYPE Record>\r\n<Record/>", 3, 3 },
        { "<!-- an old <!DOCTYPE x> -->\n<?pi a?>\n\t<!DOCTYPE Record [ <!ENTITY a \"x\"> ]>\n<Record/>", 3, 2 },
        // a comment alone before it, and a declaration whose text holds a comment's opening
        { "<!-- a note -->\n <!DOCTYPE Record>\n<Record/>", 2, 2 },
        { "<?xml version=\"1.0\"?><!--?>--><!DOCTYPE Record>\n<Record/>", 1, 31 },
    };

    [Theory]
    [MemberData(nameof(DoctypePlaces))]
    public void A_refused_doctype_is_named_by_line_and_position(string document, int line, int position)
    {
        using var t = NewEngine();
        string path = Persistent(t, "save.xml");
        // The persistent copy is UTF-16 with a mark and the streaming copy is UTF-8 without one.
        // Both must give the same place, so it has to be counted in characters and not in bytes.
        File.WriteAllBytes(path, WithMark("utf-16LE", document));
        WriteStreaming(t, "save.xml", Encoding.UTF8.GetBytes(document));
        int calls = 0;

        var e = Assert.Throws<XmlDocumentException>(() => TextSystem.ReadFromPersistentPath<Record>(path));
        // Unlike the persistent read, this call does not throw for a bad document. The error
        // reaches t.Errors while the frames are stepped, and its SourcePath is the relative path
        // from the call.
        TextSystem.ReadFromSteamingAssetsPath<Record>("save.xml", _ => calls++);
        t.Step(frames: 5);

        Assert.Equal((line, position), (e.Line, e.Position));
        Assert.True(e.Message.StartsWith($"{path}, line {line}, position {position}: ", StringComparison.Ordinal), e.Message);
        var streamed = Assert.IsType<XmlDocumentException>(Assert.Single(t.Errors));
        Assert.Equal(("save.xml", line, position), (streamed.SourcePath, streamed.Line, streamed.Position));
        Assert.Equal(0, calls);
    }

    [Fact]
    public void A_failed_write_leaves_the_old_file_untouched_and_no_temporary_file()
    {
        using var t = NewEngine();
        // A folder of its own, so that listing it shows exactly what the write left behind.
        string folder = Path.Combine(t.Root, "saves");
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, "save.xml");
        byte[] old = Encoding.UTF8.GetBytes("<Exploding><Before>old</Before></Exploding>");
        File.WriteAllBytes(path, old);

        // Before has been serialized when Boom throws. The old bytes survive only if the output
        // does not go straight into the target file.
        Assert.ThrowsAny<Exception>(() => TextSystem.WriteToPersistentPath(path, new Exploding()));

        Assert.Equal(old, File.ReadAllBytes(path));
        Assert.Equal([path], Directory.GetFiles(folder));
    }

    /// <summary>
    /// The same fault with no old file: neither a partial save.xml nor a temporary file may remain.
    /// </summary>
    [Fact]
    public void A_failed_write_to_a_new_path_creates_nothing()
    {
        using var t = NewEngine();
        string folder = Path.Combine(t.Root, "saves");
        Directory.CreateDirectory(folder);
        Assert.ThrowsAny<Exception>(() => TextSystem.WriteToPersistentPath(Path.Combine(folder, "save.xml"), new Exploding()));
        Assert.Empty(Directory.GetFiles(folder));
    }

    [Fact]
    public void A_write_whose_final_move_fails_raises_and_leaves_no_temporary_file()
    {
        using var t = NewEngine();
        // a folder where the file should go: the temporary file is written, the move over it fails
        string path = Persistent(t, "save.xml");
        Directory.CreateDirectory(path);
        File.WriteAllText(Path.Combine(path, "inside.txt"), "kept");

        Exception e = Assert.ThrowsAny<Exception>(() => TextSystem.WriteToPersistentPath(path, Sample()));

        // The type of the failure when a folder is in the way is left open between these two, as
        // UnauthorizedAccessException does not derive from IOException.
        Assert.True(e is IOException or UnauthorizedAccessException, e.ToString());
        // Lists folders as well as files, so the blocking folder must be the only entry and any
        // leftover temporary file would show.
        Assert.Equal([path], Directory.GetFileSystemEntries(t.Engine.App.PersistentRoot));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(path, "inside.txt")));
    }

    /// <summary>
    /// Writing does not create parent folders; the caller must have done so. The failed attempt
    /// must not leave the folder behind either.
    /// </summary>
    [Fact]
    public void A_write_into_a_missing_folder_raises()
    {
        using var t = NewEngine();
        string path = Persistent(t, "missing/save.xml");
        Assert.ThrowsAny<IOException>(() => TextSystem.WriteToPersistentPath(path, Sample()));
        Assert.False(Directory.Exists(Persistent(t, "missing")));
    }

    [Fact]
    public void A_write_replaces_a_longer_file_completely()
    {
        using var t = NewEngine();
        string path = Persistent(t, "save.xml");
        string fresh = Persistent(t, "fresh.xml");
        // Much longer than the serialized sample, so a write that overwrote the start without
        // cutting the rest would leave a tail of x characters. The comparison with a file written
        // to a fresh path would show it.
        File.WriteAllText(path, new string('x', 20000));

        Assert.True(TextSystem.WriteToPersistentPath(path, Sample()));
        TextSystem.WriteToPersistentPath(fresh, Sample());

        Assert.Equal(File.ReadAllBytes(fresh), File.ReadAllBytes(path));
        AssertSame(Sample(), TextSystem.ReadFromPersistentPath<Record>(path));
        // Only the two targets remain, so a successful write leaves no temporary file either.
        Assert.Equal(2, Directory.GetFiles(t.Engine.App.PersistentRoot).Length);
    }

    // ---- streaming location

    [Fact]
    public void ReadFromSteamingAssetsPath_hands_over_the_record_in_a_later_frame_then_logs()
    {
        using var t = NewEngine();
        WriteStreaming(t, "Texts/Record.xml", Encoding.UTF8.GetBytes(SampleXml));
        // Instance is touched and one frame stepped before startFrame is read, so work done at
        // start-up falls outside the frames being compared.
        _ = GameManager.Instance;
        t.Step();
        int startFrame = t.Engine.Clock.FrameCount;
        // The callback records the frame and whether the log line exists at that moment. After
        // stepping, both the callback and the logging have happened and their order could no
        // longer be seen.
        var got = new List<(Record Record, int Frame, bool Logged)>();

        TextSystem.ReadFromSteamingAssetsPath<Record>("Texts/Record.xml",
            r => got.Add((r, t.Engine.Clock.FrameCount, t.Lines.Any(IsLoadedLine))));
        // Nothing may arrive during the call itself: a caller cannot count on the record being
        // there when the method returns.
        Assert.Empty(got);
        t.Step(frames: 5);

        (Record record, int frame, bool loggedBefore) = Assert.Single(got);
        AssertSample(record);
        Assert.True(frame > startFrame);
        Assert.False(loggedBefore);
        LogLine line = Assert.Single(t.Lines, IsLoadedLine);
        // The log line carries the same frame as the callback. Together with loggedBefore being
        // false, this pins the order: first the callback, then the log line, within one frame.
        Assert.Equal(new LogLine(LogLevel.Info, "文档加载完成 PATH=Texts/Record.xml", frame), line);
        Assert.Empty(t.Errors);
    }

    /// <summary>
    /// With a null callback no record is handed over, so the log line and the absence of errors are
    /// the only signs that the document was read. The three encodings also cover the byte order
    /// mark on the streaming side.
    /// </summary>
    [Theory]
    [MemberData(nameof(Encodings))]
    public void ReadFromSteamingAssetsPath_without_callback_still_reads_and_logs(string encoding)
    {
        using var t = NewEngine();
        WriteStreaming(t, "Record.xml", WithMark(encoding, SampleXml));

        TextSystem.ReadFromSteamingAssetsPath<Record>("Record.xml", null);
        t.Step(frames: 5);

        Assert.Equal(LogLevel.Info, Assert.Single(t.Lines, IsLoadedLine).Level);
        Assert.Equal("文档加载完成 PATH=Record.xml", Assert.Single(t.Lines, IsLoadedLine).Text);
        Assert.Empty(t.Errors);
    }

    /// <summary>
    /// An empty file, a document that is not well formed and a well-formed one with the wrong root
    /// element: all three must end in the same kind of error, without the callback or the log line.
    /// </summary>
    public static TheoryData<string> BrokenStreamingFiles => new() { "", "<Record><Title>x</Record>", "<Other/>" };

    [Theory]
    [MemberData(nameof(BrokenStreamingFiles))]
    public void ReadFromSteamingAssetsPath_failure_calls_nothing_and_lands_in_the_errors(string content)
    {
        using var t = NewEngine();
        WriteStreaming(t, "Texts/Record.xml", Encoding.UTF8.GetBytes(content));
        int calls = 0;

        TextSystem.ReadFromSteamingAssetsPath<Record>("Texts/Record.xml", _ => calls++);
        t.Step(frames: 5);

        Assert.Equal(0, calls);
        Assert.DoesNotContain(t.Lines, IsLoadedLine);
        var e = Assert.IsType<XmlDocumentException>(Assert.Single(t.Errors));
        Assert.Contains("Texts/Record.xml", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// When the file itself cannot be fetched, the error is an IOException and not an
    /// XmlDocumentException, so callers can tell a failed request from a bad document. Its message
    /// holds the relative path in quotes as well as the full URI.
    /// </summary>
    [Fact]
    public void ReadFromSteamingAssetsPath_of_a_failed_request_reports_the_request_error_naming_the_path()
    {
        using var t = NewEngine();
        int calls = 0;

        TextSystem.ReadFromSteamingAssetsPath<Record>("Texts/Gone.xml", _ => calls++);
        t.Step(frames: 5);

        Assert.Equal(0, calls);
        Assert.DoesNotContain(t.Lines, IsLoadedLine);
        Exception e = Assert.Single(t.Errors);
        Assert.IsNotType<XmlDocumentException>(e);
        Assert.IsAssignableFrom<IOException>(e);
        Assert.Contains("'Texts/Gone.xml'", e.Message, StringComparison.Ordinal);
        // the request's own error, which names the URI
        Assert.Contains(AppServices.FileUri(t.Engine.App.StreamingRoot + "/Texts/Gone.xml"), e.Message, StringComparison.Ordinal);
    }

    // ---- paths that would leave their location

    public static TheoryData<string> EscapingPaths => new()
    {
        "../outside.xml",
        "a/../../outside.xml",
        "a/..",
        "..",
        "a\\..\\..\\outside.xml",
        "/etc/hostname",
        "\\outside.xml",
        "C:/outside.xml",
    };

    /// <summary>
    /// The path is judged by its text. A ".." segment is refused even where it would lead back to
    /// the location itself, as in "a/..", backslashes count as separators, and rooted paths and
    /// drive letters are refused too.
    /// </summary>
    [Theory]
    [MemberData(nameof(EscapingPaths))]
    public void A_streaming_path_that_could_leave_the_location_is_refused_at_the_call_naming_it(string path)
    {
        using var t = NewEngine();
        File.WriteAllText(Path.Combine(t.Root, "outside.xml"), SampleXml);
        // Instance is created before the routines are counted, so that its creation cannot change
        // the count compared below.
        _ = GameManager.Instance;
        int routines = t.Engine.Routines.Count;
        int calls = 0;

        var e = Assert.Throws<ArgumentException>(() => TextSystem.ReadFromSteamingAssetsPath<Record>(path, _ => calls++));
        Assert.Contains($"'{path}'", e.Message, StringComparison.Ordinal);
        // The refusal comes before any work is begun: no routine has been added and no operation
        // is waiting.
        Assert.Equal(routines, t.Engine.Routines.Count);
        Assert.Equal(0, t.Engine.Operations.PendingCount);

        // The result is not stepped here, so the check must run in the call itself. Inside an
        // iterator body it would wait for the first step, and this assertion would fail.
        var copy = Assert.Throws<ArgumentException>(() => TextLoader.CopyToPersistentDataPath(path));
        Assert.Contains($"'{path}'", copy.Message, StringComparison.Ordinal);

        // A loader that overrides nothing applies the same check, ahead of its own test that the
        // file is there; otherwise its plain "is error!" exception would come instead.
        var loader = new BareLoader();
        Assert.Throws<ArgumentException>(() => loader.ReadFromSteamingAssetsPath<Record>(path, _ => calls++));
        Assert.Throws<ArgumentException>(() => loader.ReadFromPersistentPath<Record>(path));

        t.Step(frames: 3);
        Assert.Equal(0, calls);
        Assert.Empty(t.Errors);
        Assert.Empty(Directory.GetFileSystemEntries(t.Engine.App.PersistentRoot));
    }

    /// <summary>
    /// Only a segment that is exactly ".." is refused. Here the dots are part of longer names, such
    /// as the folder "...", and the files are read normally.
    /// </summary>
    [Theory]
    [InlineData("a..b/c.xml")]
    [InlineData("a/..b.xml")]
    [InlineData("a/.../c.xml")]
    public void Names_that_only_contain_dots_are_not_refused(string path)
    {
        using var t = NewEngine();
        WriteStreaming(t, path, Encoding.UTF8.GetBytes(SampleXml));
        Record? got = null;
        TextSystem.ReadFromSteamingAssetsPath<Record>(path, r => got = r);
        t.Step(frames: 3);
        AssertSample(got);
    }

    // ---- where a document that is no record of its class is wrong

    public static TheoryData<string, int, string> MisfitDocuments => new()
    {
        // a value that does not convert, in an attribute and in an element; a root element of another name
        { "<Record Id=\"a\"\n        Level=\"three\"/>", 2, "'three'" },
        { "<Record>\n  <Lines>\n    <Line Index=\"1.5\"/>\n  </Lines>\n</Record>", 3, "'1.5'" },
        { "<?xml version=\"1.0\"?>\n\n<Other/>", 3, "<Other xmlns=''> was not expected" },
    };

    [Theory]
    [MemberData(nameof(MisfitDocuments))]
    public void A_value_that_does_not_convert_or_a_wrong_root_element_is_named_by_line_and_position(string document, int line, string detail)
    {
        using var t = NewEngine();
        string file = Persistent(t, "save.xml");
        File.WriteAllText(file, document);
        t.WriteContent("Texts/Record.xml", document);
        WriteStreaming(t, "Record.xml", Encoding.UTF8.GetBytes(document));

        var fromFile = Assert.Throws<XmlDocumentException>(() => TextSystem.ReadFromPersistentPath<Record>(file));
        var fromAsset = Assert.Throws<XmlDocumentException>(() => TextSystem.ReadFromResourcesPath<Record>("Texts/Record.xml"));
        TextSystem.ReadFromSteamingAssetsPath<Record>("Record.xml", null);
        t.Step(frames: 3);
        var streamed = Assert.IsType<XmlDocumentException>(Assert.Single(t.Errors));

        // Pairs each error with the path its caller passed: the full one for the persistent file,
        // the relative ones for the others.
        foreach ((XmlDocumentException e, string source) in new[] { (fromFile, file), (fromAsset, "Texts/Record.xml"), (streamed, "Record.xml") })
        {
            Assert.Equal(line, e.Line);
            Assert.True(e.Position > 0, e.Message);
            Assert.True(e.Message.StartsWith($"{source}, line {line}, position {e.Position}: ", StringComparison.Ordinal), e.Message);
            Assert.Contains(detail, e.Message, StringComparison.Ordinal);
        }
    }

    // ---- bytes that are not text of their encoding

    public static TheoryData<string, byte[], int, int, int, string> Undecodable => new()
    {
        // what, the file, byte offset of the fault, its line and position, the bad bytes as shown
        { "a stray byte", [.. "<Record>\n<Title>ab"u8, 0xFF, .. "</Title></Record>"u8], 18, 2, 10, "FF" },
        { "after a UTF-8 mark", [0xEF, 0xBB, 0xBF, .. "<Record><Title>"u8, 0xC3, 0x28, .. "</Title></Record>"u8], 18, 1, 16, "C3" },
        { "a cut-off sequence at the end", [.. "<Record/>\r\n"u8, 0xE9, 0x9B], 11, 2, 1, "E99B" },
        { "after Chinese text", [.. Encoding.UTF8.GetBytes("<Record><Title>雪夜"), 0x80, .. "</Title></Record>"u8], 21, 1, 18, "80" },
        { "a lone surrogate in UTF-16", [0xFF, 0xFE, .. Encoding.Unicode.GetBytes("<Record>"), 0x00, 0xD8, .. Encoding.Unicode.GetBytes("</Record>")], 18, 1, 9, "00D8" },
    };

    /// <summary>
    /// The offset counts bytes of the file including the mark; the position counts decoded
    /// characters from 1 without it. After a UTF-8 mark and "&lt;Record&gt;&lt;Title&gt;", the
    /// fault is at byte 3 + 15 = 18 but at position 16. After the same tags and two Chinese
    /// characters it is at byte 15 + 6 = 21 and position 18.
    /// </summary>
    [Theory]
    [MemberData(nameof(Undecodable))]
    public void Bytes_that_are_not_valid_text_are_an_error_naming_the_file_and_the_byte_offset(string what, byte[] bytes, int offset, int line, int position, string shown)
    {
        using var t = NewEngine();
        string file = Persistent(t, "save.xml");
        File.WriteAllBytes(file, bytes);
        t.WriteContent("Texts/Record.xml", bytes);
        WriteStreaming(t, "Record.xml", bytes);

        var fromFile = Assert.Throws<XmlDocumentException>(() => TextSystem.ReadFromPersistentPath<Record>(file));
        // the asset store refuses a text asset that is not valid text when it loads it
        var fromAsset = Assert.Throws<ContentFormatException>(() => TextSystem.ReadFromResourcesPath<Record>("Texts/Record.xml"));
        // The asset store gives the same line and byte offset, but through its own exception type,
        // so code that catches only XmlDocumentException misses this case.
        Assert.Equal(("Texts/Record.xml", line), (fromAsset.File, fromAsset.Line));
        Assert.Contains($"byte {offset} ", fromAsset.Message, StringComparison.Ordinal);
        TextSystem.ReadFromSteamingAssetsPath<Record>("Record.xml", null);
        t.Step(frames: 3);
        var streamed = Assert.IsType<XmlDocumentException>(Assert.Single(t.Errors));

        foreach ((XmlDocumentException e, string source) in new[] { (fromFile, file), (streamed, "Record.xml") })
        {
            Assert.Equal(source, e.SourcePath);
            Assert.Equal((line, position), (e.Line, e.Position));
            // The description in "what" only labels a failed assertion, so the failing case can be
            // recognized.
            Assert.True(e.Message.StartsWith($"{source}, line {line}, position {position}: ", StringComparison.Ordinal), what + ": " + e.Message);
            Assert.Contains($"the bytes [{shown}] at byte offset {offset} ", e.Message, StringComparison.Ordinal);
            Assert.IsType<DecoderFallbackException>(e.InnerException);
        }
    }

    // ---- copy from the streaming to the persistent location

    private static void RunCopy(TestEngine t, string path)
    {
        // The copy makes progress only as a started routine, so it is started on GameManager and
        // given five frames. The target folder must already exist, which the calling tests arrange
        // where they need it.
        GameManager.Instance.StartRoutine(TextLoader.CopyToPersistentDataPath(path));
        t.Step(frames: 5);
    }

    [Fact]
    public void CopyToPersistentDataPath_copies_the_bytes()
    {
        using var t = NewEngine();
        // These 13 bytes hold a mark, a zero, an invalid UTF-8 byte and a CR LF, so a copy that
        // went through text could not return them unchanged. The old target is 500 bytes long, so
        // leftovers would show as well.
        byte[] bytes = [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("雪夜"), 0x00, 0xFF, 0x0D, 0x0A];
        WriteStreaming(t, "a/b.xml", bytes);
        Directory.CreateDirectory(Persistent(t, "a"));
        File.WriteAllText(Persistent(t, "a/b.xml"), new string('o', 500));

        RunCopy(t, "a/b.xml");

        Assert.Equal(bytes, File.ReadAllBytes(Persistent(t, "a/b.xml")));
        Assert.Single(Directory.GetFiles(Persistent(t, "a")));
        Assert.Empty(t.Errors);
        Assert.DoesNotContain(t.Lines, static l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// An empty source is skipped without an error: it neither creates a target nor empties an
    /// existing one. Code that needs to know whether a copy took place has to look at the target.
    /// </summary>
    [Fact]
    public void CopyToPersistentDataPath_of_an_empty_source_writes_nothing()
    {
        using var t = NewEngine();
        WriteStreaming(t, "a/b.xml", []);
        WriteStreaming(t, "a/c.xml", []);
        Directory.CreateDirectory(Persistent(t, "a"));
        File.WriteAllText(Persistent(t, "a/c.xml"), "kept");

        RunCopy(t, "a/b.xml");
        RunCopy(t, "a/c.xml");

        Assert.False(File.Exists(Persistent(t, "a/b.xml")));
        Assert.Equal("kept", File.ReadAllText(Persistent(t, "a/c.xml")));
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void CopyToPersistentDataPath_of_a_missing_source_ends_silently()
    {
        using var t = NewEngine();
        Directory.CreateDirectory(Persistent(t, "a"));
        _ = GameManager.Instance;
        int routines = t.Engine.Routines.Count;

        GameManager.Instance.StartRoutine(TextLoader.CopyToPersistentDataPath("a/b.xml"));
        // The count is unchanged directly after the start, with no frame in between, so the copy
        // has already ended. A streaming read of a file that is not there reports an error
        // instead.
        Assert.Equal(routines, t.Engine.Routines.Count);
        t.Step(frames: 3);

        Assert.Empty(Directory.GetFiles(Persistent(t, "a")));
        Assert.Empty(t.Errors);
        Assert.DoesNotContain(t.Lines, static l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void CopyToPersistentDataPath_of_a_source_the_request_refuses_logs_its_error_and_keeps_the_old_file()
    {
        using var t = NewEngine();
        // a link that leads out of the application's folders: the file is there, its request is refused
        string outside = Path.Combine(t.Root, "outside.xml");
        File.WriteAllText(outside, "not for the game");
        Directory.CreateDirectory(t.Engine.App.StreamingRoot + "/a");
        File.CreateSymbolicLink(t.Engine.App.StreamingRoot + "/a/b.xml", outside);
        Directory.CreateDirectory(Persistent(t, "a"));
        File.WriteAllText(Persistent(t, "a/b.xml"), "kept");

        RunCopy(t, "a/b.xml");

        Assert.Equal("kept", File.ReadAllText(Persistent(t, "a/b.xml")));
        Assert.Single(Directory.GetFiles(Persistent(t, "a")));
        // A refused request is reported as one log line at error level, while t.Errors stays
        // empty: the copy ends normally and no exception leaves the routine.
        LogLine error = Assert.Single(t.Lines, static l => l.Level == LogLevel.Error);
        Assert.Contains("b.xml", error.Text, StringComparison.Ordinal);
        Assert.Empty(t.Errors);
    }

    /// <summary>
    /// A failure while writing, unlike a refused request, does leave the routine as an exception
    /// and lands in t.Errors. The copy does not create the target folder.
    /// </summary>
    [Fact]
    public void CopyToPersistentDataPath_into_a_missing_folder_ends_with_the_write_failure()
    {
        using var t = NewEngine();
        WriteStreaming(t, "a/b.xml", [1, 2, 3]);

        RunCopy(t, "a/b.xml");

        Assert.IsAssignableFrom<IOException>(Assert.Single(t.Errors));
        Assert.False(Directory.Exists(Persistent(t, "a")));
    }

    // ---- the defaults of a loader that overrides nothing

    private sealed class BareLoader : TextLoader { }

    /// <summary>
    /// The base methods look for a relative name in their folder and throw if the file is not
    /// there. If it is, they do nothing more: the reads return null, the callback is not called,
    /// and the write returns false without creating a file. A subclass has to override them to get
    /// records.
    /// </summary>
    [Fact]
    public void Default_loader_only_checks_that_the_file_is_there()
    {
        using var t = NewEngine();
        var loader = new BareLoader();
        WriteStreaming(t, "here.xml", Encoding.UTF8.GetBytes(SampleXml));
        File.WriteAllText(Persistent(t, "here.xml"), SampleXml);
        t.WriteContent("Texts/Record.xml", SampleXml);
        int calls = 0;

        var e1 = Assert.ThrowsAny<Exception>(() => loader.ReadFromSteamingAssetsPath<Record>("gone.xml", _ => calls++));
        Assert.Equal("ReadFromSteamingAssetsPath() is error! path=gone.xml", e1.Message);
        var e2 = Assert.ThrowsAny<Exception>(() => loader.ReadFromPersistentPath<Record>("gone.xml"));
        Assert.Equal("ReadFromPersistentPath() is error! path=gone.xml", e2.Message);

        loader.ReadFromSteamingAssetsPath<Record>("here.xml", _ => calls++);
        Assert.Null(loader.ReadFromPersistentPath<Record>("here.xml"));
        // Returns null even though this asset exists, so null from the base class does not mean
        // that the asset was not found.
        Assert.Null(loader.ReadFromResourcesPath<Record>("Texts/Record.xml"));
        Assert.False(loader.WriteToPersistentPath(Persistent(t, "new.xml"), Sample()));
        t.Step(frames: 3);

        Assert.Equal(0, calls);
        Assert.False(File.Exists(Persistent(t, "new.xml")));
        Assert.Empty(t.Lines);
        Assert.Empty(t.Errors);
    }
}
