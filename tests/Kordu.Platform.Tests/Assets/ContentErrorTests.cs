/*
 * Writes small content files into a test engine and checks that the asset loader either accepts
 * them or throws a ContentFormatException pointing at the right file, line and element. Most tests
 * are theories fed by the table properties above them: a row supplies the file's text or bytes and
 * what to expect, and the test method writes the file, loads it and compares. The remaining facts
 * cover the size and depth bounds, failures that cross from one file to another, failures while a
 * template is copied, and component module registration. A test builds its own engine and disposes
 * of it, so no content or cache carries over between cases. Nested and Bytes build the inputs that
 * would be awkward to write out by hand.
 */
using Kordu.Platform.Tests.Support;

namespace Kordu.Platform.Tests.Assets;

/// <summary>
/// The table properties have to stay public and static, because MemberData finds them by name
/// through reflection. Their first column serves mainly as a label that failure messages print, so
/// that a failing row can be told from its neighbours.
/// </summary>
public sealed class ContentErrorTests
{
    public static TheoryData<string, string, int, string?, string> BrokenTemplates => new()
    {
        // case, file text, line, element, a fragment of the message
        { "unknown type", "<Object name=\"A\">\n  <Nope/>\n</Object>", 2, "Nope", "no component type 'Nope'" },
        { "short name of two types", "<Object name=\"A\">\n<Twin/>\n</Object>", 2, "Twin", "Kordu.Platform.Tests.Assets.Twins.B.Twin" },
        { "unknown setting", "<Object name=\"A\">\n<RectNode/>\n  <UiText\n colour=\"#fff\"/>\n</Object>", 4, "UiText", "no setting 'colour'" },
        { "setting of a type files cannot set", "<Object name=\"A\"><Picky items=\"a,b\"/></Object>", 1, "Picky", "List<String>" },
        { "number that is not one", "<Object name=\"A\">\n<UiText fontSize=\"big\"/></Object>", 2, "UiText", "fontSize=\"big\"" },
        { "enumeration by number", "<Object name=\"A\">\n<UiText align=\"3\"/></Object>", 2, "UiText", "TopLeft" },
        { "unknown enumeration name", "<Object name=\"A\">\n<UiText align=\"Middle\"/></Object>", 2, "UiText", "Center" },
        { "vector with too few numbers", "<Object name=\"A\">\n\n<Recorder size=\"1\"/></Object>", 3, "Recorder", "x,y" },
        { "colour", "<Object name=\"A\"><UiImage color=\"#12345\"/></Object>", 1, "UiImage", "colour" },
        { "placement value", "<Object name=\"A\">\n<Node position=\"1;2\"/></Object>", 2, "Node", "position" },
        { "unknown placement attribute", "<Object name=\"A\">\n<Node anchorMin=\"0,0\"/></Object>", 2, "Node", "anchorMin" },
        { "two nodes", "<Object name=\"A\">\n<Node/>\n<RectNode/>\n</Object>", 3, "RectNode", "one node" },
        { "missing asset", "<Object name=\"A\">\n<UiImage\n sprite=\"Sprites/none\"/></Object>", 3, "UiImage", "'Sprites/none'" },
        { "refused asset path", "<Object name=\"A\">\n<UiImage sprite=\"../x\"/></Object>", 2, "UiImage", "'../x'" },
        { "reference to no object", "<Object name=\"A\">\n<Recorder target=\"B/C\"/><Object name=\"B\"/></Object>", 2, "Recorder", "'B/C'" },
        { "reference to a missing component", "<Object name=\"A\">\n<Recorder caption=\".\"/></Object>", 2, "Recorder", "UiText" },
        { "reference to a plain node as a rect", "<Object name=\"A\">\n<Recorder area=\"B\"/><Object name=\"B\"/></Object>", 2, "Recorder", "RectNode" },
        { "object without a name", "<Object name=\"A\">\n  <Object>\n  </Object>\n</Object>", 2, "Object", "name" },
        { "name with a slash", "<Object name=\"A/B\"/>", 1, "Object", "'/'" },
        { "keep below the top", "<Object name=\"A\">\n<Object name=\"B\" keep=\"true\"/></Object>", 2, "Object", "top-level" },
        { "unknown object attribute", "<Object name=\"A\" visible=\"no\"/>", 1, "Object", "visible" },
        { "text inside an element", "<Object name=\"A\">\n<UiText>Hello</UiText></Object>", 2, "UiText", "Hello" },
        { "children of a component", "<Object name=\"A\">\n<Recorder>\n<Object name=\"B\"/></Recorder></Object>", 3, "Object", "no child elements" },
        { "wrong root", "<Scene>\n</Scene>", 1, "Scene", "<Object>" },
        { "broken XML", "<Object name=\"A\">\n  <UiText>\n</Object>", 3, null, "not well-formed" },
        { "empty file", "", 1, null, "not well-formed" },
        { "DTD", "<?xml version=\"1.0\"?>\n<!DOCTYPE Object [<!ENTITY big \"x\">]>\n<Object name=\"&big;\"/>", 2, null, "DTD" },
        { "root that is not an object", "<Obj name=\"A\"/>", 1, "Obj", "holds one <Object> element as its root" },
        { "root in other letter case", "<object name=\"A\"/>", 1, "object", "holds one <Object> element as its root" },
        // numbers: NaN, infinities and values too large to place are refused wherever a number is read
        { "NaN float", "<Object name=\"A\">\n<UiText fontSize=\"NaN\"/></Object>", 2, "UiText", "'NaN' is not a number" },
        { "infinite float", "<Object name=\"A\">\n<UiText fontSize=\"-Infinity\"/></Object>", 2, "UiText", "beyond the largest number" },
        { "float that overflows", "<Object name=\"A\">\n<UiText fontSize=\"1e39\"/></Object>", 2, "UiText", "beyond the largest number" },
        { "NaN double", "<Object name=\"A\">\n<Recorder ratio=\"NaN\"/></Object>", 2, "Recorder", "'NaN' is not a number" },
        { "NaN in a vector", "<Object name=\"A\">\n<Recorder size=\"1,NaN\"/></Object>", 2, "Recorder", "'NaN' is not a number" },
        { "NaN in a four-number vector", "<Object name=\"A\">\n<Gauge range=\"0,0,0,NaN\"/></Object>", 2, "Gauge", "'NaN' is not a number" },
        { "NaN in a quaternion", "<Object name=\"A\">\n<Recorder turn=\"0,0,0,NaN\"/></Object>", 2, "Recorder", "'NaN' is not a number" },
        { "quaternion of length 0", "<Object name=\"A\">\n<Recorder turn=\"0,0,0,0\"/></Object>", 2, "Recorder", "not of length 0" },
        { "quaternion too large to normalise", "<Object name=\"A\">\n<Node rotation=\"1e20,0,0,1\"/></Object>", 2, "Node", "beyond the largest number" },
        { "position too large to place", "<Object name=\"A\">\n<Node position=\"1e10,0\"/></Object>", 2, "Node", "beyond the largest number" },
        { "angle beyond ten turns", "<Object name=\"A\">\n<Node rotation=\"4000,0,0\"/></Object>", 2, "Node", "from -3600 to 3600" },
        { "NaN colour channel", "<Object name=\"A\">\n<UiImage color=\"0,0,NaN\"/></Object>", 2, "UiImage", "'NaN' is not a number" },
        { "NaN alpha of a colour that may be none", "<Object name=\"A\">\n<Gauge shade=\"1,1,1,NaN\"/></Object>", 2, "Gauge", "'NaN' is not a number" },
        { "hex colour with a space", "<Object name=\"A\">\n<UiImage color=\"# 12345\"/></Object>", 2, "UiImage", "colour" },
        // two attributes for one thing
        { "object attributes that differ in letter case", "<Object name=\"A\" NAME=\"B\"/>", 1, "Object", "'name' and 'NAME' both set name" },
        { "node attributes that differ in letter case", "<Object name=\"A\">\n<Node position=\"1,2\" Position=\"3,4\"/></Object>", 2, "Node", "both set position" },
        { "rect position under both names", "<Object name=\"A\">\n<RectNode position=\"1,2\" anchoredPosition=\"3,4\"/></Object>", 2, "RectNode", "both set position" },
        { "rect size under both names", "<Object name=\"A\">\n<RectNode sizeDelta=\"1,2\" SIZE=\"3,4\"/></Object>", 2, "RectNode", "both set size" },
        { "component settings that differ in letter case", "<Object name=\"A\">\n<Recorder count=\"1\" Count=\"2\"/></Object>", 2, "Recorder", "both set the setting 'Count'" },
        { "a sign that folds to a letter elsewhere", "<Object name=\"A\" \u212Aeep=\"true\"/>", 1, "Object", "no attribute" },
        // UI rectangles are neither rotated nor mirrored
        { "rotated rectangle", "<Object name=\"A\">\n<RectNode rotation=\"0,0,10\"/></Object>", 2, "RectNode", "cannot be rotated" },
        { "mirrored rectangle", "<Object name=\"A\">\n<RectNode scale=\"-1,1\"/></Object>", 2, "RectNode", "negative" },
        // component types that no copy could construct
        { "abstract component", "<Object name=\"A\">\n<Shape/></Object>", 2, "Shape", "Kordu.Platform.Tests.Assets.Shape cannot be created from a content file: it is abstract" },
        { "the engine's abstract base", "<Object name=\"A\">\n<Graphic/></Object>", 2, "Graphic", "it is abstract" },
        { "component without a constructor without arguments", "<Object name=\"A\">\n<Needy/></Object>", 2, "Needy", "no constructor without arguments" },
        { "node named as a component", "<Object name=\"A\">\n<Kordu.Platform.RectNode/></Object>", 2, "Kordu.Platform.RectNode", "an object's node" },
        // nesting: refused at the first element past the bound, before any tree is built
        { "one level deeper than allowed", Nested(ContentDepth + 1, "<Object name=\"L\">\n"), ContentDepth + 1, "Object", $"more than {ContentDepth} deep" },
        { "a hundred thousand levels, never closed", Nested(100_000, "<a>"), 1, "a", $"more than {ContentDepth} deep" },
        // encodings
        { "unknown declared encoding", "<?xml version=\"1.0\" encoding=\"bogus\"?>\n<Object name=\"A\"/>", 1, null, "\"bogus\" is not supported" },
        { "declared encoding that is not Unicode", "<?xml version=\"1.0\" encoding=\"ISO-8859-1\"?>\n<Object name=\"A\"/>", 1, null, "is not accepted" },
        { "declaration against a file without a mark", "<?xml version=\"1.0\" encoding=\"utf-16\"?>\n<Object name=\"A\"/>", 1, null, "no byte-order mark, so it is read as UTF-8" },
        { "ASCII declared, other characters used", "<?xml version=\"1.0\" encoding=\"us-ascii\"?>\n<Object name=\"A\">\n<UiText value=\"é\"/></Object>", 3, null, "outside ASCII on line 3" },
    };

    /// <summary>
    /// Has to equal the loader's own nesting bound. The depth rows derive both the expected line
    /// and the message text from it, and the deep trees further down are sized by it, so a change
    /// of the bound in the loader has to be matched here.
    /// </summary>
    private const int ContentDepth = 64;

    private static string Nested(int levels, string open)
    {
        // The capacity is the exact final length, so the builder does not have to grow even for
        // the 100,000-level row.
        var text = new System.Text.StringBuilder(levels * open.Length);
        for (int i = 0; i < levels; i++) text.Append(open);
        return text.ToString();
    }

    /// <summary>
    /// Loads each broken file once and checks the error's properties as well as its text, since
    /// callers may use either. The load must throw exactly ContentFormatException: Assert.Throws
    /// does not accept a derived type.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenTemplates))]
    public void A_broken_template_fails_to_load_naming_file_line_and_element(string @case, string xml, int line, string? element, string fragment)
    {
        using TestEngine t = Content.NewEngine();
        // The text is expected to reach the disk as UTF-8 without a byte-order mark. The rows
        // about encoding declarations at the end of the table depend on that.
        t.WriteContent("UI/Broken.tpl", xml);

        var e = Assert.Throws<ContentFormatException>(() => t.Engine.Assets.Load<ObjectTemplate>("UI/Broken"));

        // The three properties are compared as one tuple inside Assert.True, because that overload
        // takes a message. A failure then shows the case, all three actual values and the error
        // text together.
        Assert.True((e.File, e.Line, e.Element) == ("UI/Broken.tpl", line, element), $"{@case}: {e.File}, {e.Line}, {e.Element}: {e.Message}");
        // The message has to repeat the position that the properties hold. The element part is
        // left out when there is no element, so a null must not show up as empty angle brackets.
        Assert.StartsWith(element is null ? $"UI/Broken.tpl, line {line}:" : $"UI/Broken.tpl, line {line}, <{element}>:", e.Message);
        Assert.Contains(fragment, e.Message);
        // A failed load must leave nothing behind in the cache, neither the broken template nor
        // anything fetched on its behalf.
        Assert.Equal(0, t.Engine.Assets.CachedCount);
    }

    /// <summary>
    /// The name needs characters outside ASCII, so that a wrong choice of encoding changes the
    /// bytes or the result. Its first letter is the byte 0xDC in Latin-1, which opens a two-byte
    /// sequence in UTF-8, and the plain n after it cannot continue one. Bytes searches for this
    /// exact XML declaration, so the two have to be changed together.
    /// </summary>
    private const string Plain = "<?xml version=\"1.0\"?>\n<Object name=\"Ünï\"/>";

    public static TheoryData<string, byte[], int, string?> Encodings => new()
    {
        // case, file bytes, line of the error (0: the file loads), a fragment of the message
        { "UTF-8", Bytes(Plain, "utf-8", false, null), 0, null },
        { "UTF-8 with a mark", Bytes(Plain, "utf-8", true, null), 0, null },
        { "UTF-8 with a mark, declared", Bytes(Plain, "utf-8", true, "UTF-8"), 0, null },
        { "UTF-16LE with a mark", Bytes(Plain, "utf-16le", true, null), 0, null },
        { "UTF-16LE with a mark, declared utf-16", Bytes(Plain, "utf-16le", true, "utf-16"), 0, null },
        { "UTF-16BE with a mark, declared utf-16be", Bytes(Plain, "utf-16be", true, "utf-16BE"), 0, null },
        { "UTF-32LE with a mark, declared utf-32", Bytes(Plain, "utf-32le", true, "utf-32"), 0, null },
        { "UTF-32BE with a mark", Bytes(Plain, "utf-32be", true, null), 0, null },
        { "ASCII declared and kept", Bytes("<?xml version=\"1.0\"?>\n<Object name=\"A\"/>", "utf-8", false, "us-ascii"), 0, null },
        { "UTF-8 mark, declared utf-16", Bytes(Plain, "utf-8", true, "utf-16"), 1, "its byte-order mark says UTF-8" },
        { "UTF-16LE mark, declared utf-8", Bytes(Plain, "utf-16le", true, "utf-8"), 1, "its byte-order mark says UTF-16LE" },
        { "UTF-16LE mark, declared utf-16be", Bytes(Plain, "utf-16le", true, "utf-16be"), 1, "its byte-order mark says UTF-16LE" },
        { "UTF-32BE mark, declared utf-32le", Bytes(Plain, "utf-32be", true, "utf-32le"), 1, "its byte-order mark says UTF-32BE" },
        { "UTF-16 without a mark", Bytes(Plain, "utf-16le", false, null), 1, "without a byte-order mark" },
        { "UTF-16BE without a mark, declared", Bytes(Plain, "utf-16be", false, "utf-16"), 1, "without a byte-order mark" },
        { "UTF-32 without a mark", Bytes(Plain, "utf-32le", false, null), 1, "without a byte-order mark" },
        { "Latin-1 bytes read as UTF-8", Bytes(Plain, "latin1", false, null), 2, "not valid UTF-8: the bytes 0xDC" },
        { "a byte no UTF-8 has, on line 3", [.. "<Object name=\"A\">\n\n<UiText value=\""u8, 0xFF, .. "\"/></Object>"u8], 3, "not valid UTF-8: the bytes 0xFF" },
        { "a cut UTF-8 sequence at the end", [.. "<Object name=\"A\"/>\r\n"u8, 0xE4, 0xB8], 2, "not valid UTF-8" },
        { "UTF-16 with an odd byte at the end", [.. Bytes(Plain, "utf-16le", true, null), 0x20], 2, "not valid UTF-16LE" },
        { "UTF-16 with a lone surrogate", [.. Bytes("<Object name=\"A\"/>", "utf-16le", true, null), 0x00, 0xD8, 0x20, 0x00], 1, "not valid UTF-16LE" },
        { "UTF-32 beyond the last code point", [.. Bytes("<Object name=\"A\"/>", "utf-32le", true, null), 0x00, 0x00, 0x11, 0x00], 1, "not valid UTF-32LE" },
    };

    /// <summary>
    /// Encodes the text as asked, while the declaration may claim something else. Keeping the two
    /// apart is what lets a row build a file whose mark and declaration disagree.
    /// </summary>
    private static byte[] Bytes(string text, string encoding, bool mark, string? declared)
    {
        // The declaration goes in before encoding, so that it is written in the file's real
        // encoding. A text without the exact XML declaration passes through unchanged.
        if (declared is not null) text = text.Replace("<?xml version=\"1.0\"?>", $"<?xml version=\"1.0\" encoding=\"{declared}\"?>", StringComparison.Ordinal);
        System.Text.Encoding e = encoding == "latin1" ? System.Text.Encoding.Latin1 : System.Text.Encoding.GetEncoding(encoding);
        byte[] body = e.GetBytes(text);
        // GetBytes does not write a byte-order mark, so the encoding's preamble is put in front by
        // hand when a mark is wanted.
        return mark ? [.. e.GetPreamble(), .. body] : body;
    }

    [Theory]
    [MemberData(nameof(Encodings))]
    public void A_file_is_Unicode_and_its_declaration_agrees_with_its_mark(string @case, byte[] bytes, int line, string? fragment)
    {
        using TestEngine t = Content.NewEngine();
        t.WriteContent("UI/Coded.tpl", bytes);

        // Loading without an error is not enough. The name is compared too, since a wrongly
        // decoded file could still be well-formed and give a garbled name.
        if (line == 0)
        {
            ObjectTemplate? template = t.Engine.Assets.Load<ObjectTemplate>("UI/Coded");
            Assert.True(template is not null, @case);
            // The expected name hangs on the case label: the ASCII row cannot hold the accented
            // name and uses A instead. Renaming that row, or starting another label with ASCII,
            // changes what is expected here.
            Assert.Equal(@case.StartsWith("ASCII", StringComparison.Ordinal) ? "A" : "Ünï", template.Name);
            return;
        }
        var e = Assert.Throws<ContentFormatException>(() => t.Engine.Assets.Load<ObjectTemplate>("UI/Coded"));
        Assert.True((e.File, e.Line) == ("UI/Coded.tpl", line), $"{@case}: {e.Message}");
        Assert.StartsWith($"UI/Coded.tpl, line {line}:", e.Message);
        Assert.Contains(fragment!, e.Message);
    }

    [Fact]
    public void A_file_larger_than_the_bound_is_refused_before_it_is_parsed()
    {
        using TestEngine t = Content.NewEngine();
        // The element takes 20 bytes and the padding 1,048,576, which makes the 1,048,596 expected
        // below. Spaces after the root element are legal XML, so size is the one reason to refuse
        // this file.
        t.WriteContent("UI/Big.tpl", "<Object name=\"Big\"/>" + new string(' ', 1 << 20));

        var e = Assert.Throws<ContentFormatException>(() => t.Engine.Assets.Load<ObjectTemplate>("UI/Big"));

        // The file name is followed directly by the reason, with no line number, as the refusal
        // comes before any line has been read.
        Assert.StartsWith("UI/Big.tpl: the file has 1,048,596 bytes; a content file holds at most 1,048,576", e.Message);
    }

    /// <summary>
    /// Each row puts one token of 200,000 characters in a different place, because names, values
    /// and paths can enter a message by different routes. The files stay well under the size bound
    /// of 1,048,576 bytes, so it is the token and not the size that causes the error.
    /// </summary>
    public static TheoryData<string, string> LongTokens => new()
    {
        { "element name", $"<Object name=\"A\"><{new string('N', 200_000)}/></Object>" },
        { "attribute name", $"<Object name=\"A\" {new string('n', 200_000)}=\"1\"/>" },
        { "attribute value", $"<Object name=\"A\"><UiText fontSize=\"{new string('9', 200_000)}\"/></Object>" },
        { "setting name", $"<Object name=\"A\"><UiText {new string('s', 200_000)}=\"1\"/></Object>" },
        { "mismatched end tag", $"<Object name=\"A\"><{new string('N', 200_000)}></Object>" },
        { "reference", $"<Object name=\"A\"><Recorder target=\"{new string('r', 200_000)}\"/></Object>" },
        { "asset path", $"<Object name=\"A\"><Recorder notes=\"{new string('p', 200_000)}\"/></Object>" },
        { "refused asset path", $"<Object name=\"A\"><Recorder notes=\"{new string('p', 200_000)}|\"/></Object>" },
    };

    /// <summary>
    /// Checks that input of any length cannot swell an error: both the message and the Element
    /// property have to stay short.
    /// </summary>
    [Theory]
    [MemberData(nameof(LongTokens))]
    public void A_long_name_or_value_is_cut_short_in_the_message(string @case, string xml)
    {
        using TestEngine t = Content.NewEngine();
        t.WriteContent("UI/Long.tpl", xml);

        var e = Assert.Throws<ContentFormatException>(() => t.Engine.Assets.Load<ObjectTemplate>("UI/Long"));

        Assert.True(e.Message.Length < 1200, $"{@case}: a message of {e.Message.Length} characters");
        // Element may be null, as a mismatched end tag is an XML error and those carry no element.
        // Where it is set, it has to be shortened as well, not just the message built from it.
        Assert.True(e.Element is null || e.Element.Length < 50, @case);
        // The prefix stops before the punctuation, because a colon or an element name may come
        // next depending on the row.
        Assert.StartsWith("UI/Long.tpl, line 1", e.Message);
    }

    [Fact]
    public void A_tree_as_deep_as_the_bound_loads_and_one_level_more_fails_at_that_element()
    {
        using TestEngine t = Content.NewEngine();
        // the root object is level 1, its component at the deepest object the last level
        string Tree(int objects) => Nested(objects, "<Object name=\"L\">\n") + "<Recorder count=\"7\"/>" + Nested(objects, "</Object>");
        // With 63 objects the Recorder is level 64 and still allowed. With 64 objects, in the next
        // file, it becomes level 65. Components count as a level just as objects do.
        t.WriteContent("UI/Deep.tpl", Tree(ContentDepth - 1));
        t.WriteContent("UI/Deeper.tpl", Tree(ContentDepth));

        // The accepted tree is copied as well as loaded, so that the copying code also has to cope
        // with the full depth.
        SceneObject copy = ObjectTemplate.Instantiate(t.Engine.Assets.Load<ObjectTemplate>("UI/Deep"));
        var e = Assert.Throws<ContentFormatException>(() => t.Engine.Assets.Load<ObjectTemplate>("UI/Deeper"));

        // The path starts below the root, so reaching the 63rd object takes 62 names. The count of
        // 7 proves that the deepest component arrived with its setting.
        Assert.Equal(7, copy.Child(string.Join("/", Enumerable.Repeat("L", ContentDepth - 2))).Get<Recorder>()!.Count);
        Assert.Equal(("UI/Deeper.tpl", ContentDepth + 1, "Recorder"), (e.File, e.Line, e.Element));
    }

    /// <summary>
    /// Loading the first file pulls in the others through the spawn settings, so the depth of one
    /// file could multiply by the length of the chain. The two runs differ just in the last file,
    /// which is either good or holds an unknown component.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_chain_of_templates_each_as_deep_as_allowed_reads_within_a_small_stack(bool brokenEnd)
    {
        using TestEngine t = Content.NewEngine();
        // Eight files of 64 levels give 512 levels in all. A reader that recursed per element, and
        // again per named file, would have to hold them all on its stack.
        const int chain = 8;
        for (int i = 0; i < chain; i++)
        {
            // each file names the next from its deepest object
            string next = i + 1 < chain ? $"<Recorder spawn=\"UI/T{i + 1}\"/>" : brokenEnd ? "<Nope/>" : "<Recorder/>";
            t.WriteContent($"UI/T{i}.tpl", $"<Object name=\"T{i}\">{Nested(ContentDepth - 2, "<Object name=\"L\">")}{next}{Nested(ContentDepth - 2, "</Object>")}</Object>");
        }
        ObjectTemplate? loaded = null;
        // Carries the exception out of the reader thread. Left uncaught there, it would end the
        // test process instead of failing this test. A stack overflow cannot be caught, so that
        // fault would still show as a crash of the run.
        Exception? failure = null;
        // a quarter of a megabyte: less than any thread gets by default, so the reader cannot lean on a big stack
        var reader = new Thread(() =>
        {
            try { loaded = t.Engine.Assets.Load<ObjectTemplate>("UI/T0"); }
            catch (Exception e) { failure = e; }
        }, maxStackSize: 256 * 1024);
        reader.Start();
        // The thread has to be finished before the two captured variables are read. Join also
        // makes its writes visible to this thread.
        reader.Join();

        if (!brokenEnd)
        {
            // Checked before the name, so that a failed load is reported with its exception rather
            // than as a missing name.
            Assert.Null(failure);
            Assert.Equal("T0", loaded?.Name);
            return;
        }
        var e = Assert.IsType<ContentFormatException>(failure);
        // The unknown component sits in the last file, yet the error names the first: each file
        // reports the failure at its own setting, and the outermost report is the one the caller
        // gets.
        Assert.Equal(("UI/T0.tpl", 1, "Recorder"), (e.File, e.Line, e.Element));
    }

    /// <summary>
    /// Most inputs begin like the real format, so that they fail inside the decoder. The PNG has
    /// the first four signature bytes and then junk. The wave header announces 16 bytes after the
    /// size field, but 8 follow, ending before the format data. The Ogg text has the page marker
    /// and no page.
    /// </summary>
    public static TheoryData<string, string, byte[], string> BrokenNamedAssets => new()
    {
        // case, the named file, its bytes, the setting written in the template
        { "sprite that does not decode", "Sprites/bad.png", [0x89, 0x50, 0x4E, 0x47, 1, 2, 3], "<UiImage sprite=\"Sprites/bad\"/>" },
        { "wave file that is cut short", "Music/bad.wav", "RIFF\u0010\0\0\0WAVEfmt "u8.ToArray(), "<Gauge clip=\"Music/bad\"/>" },
        { "Ogg file that is not one", "Music/worse.ogg", "OggS but nothing after"u8.ToArray(), "<AudioSource clip=\"Music/worse\"/>" },
        { "template that does not read", "UI/Inner.tpl", "<Object name=\"Inner\"><Nope/></Object>"u8.ToArray(), "<Recorder spawn=\"UI/Inner\"/>" },
        { "scene that does not read", "Scenes/Bad.scene", "<Scene><UiText/></Scene>"u8.ToArray(), "<Gauge scene=\"Scenes/Bad\"/>" },
    };

    [Theory]
    [MemberData(nameof(BrokenNamedAssets))]
    public void A_setting_that_names_a_broken_asset_fails_the_file_at_that_line_with_the_cause(string @case, string named, byte[] bytes, string setting)
    {
        using TestEngine t = Content.NewEngine();
        t.WriteContent(named, bytes);
        t.WriteContent("UI/Outer.tpl", $"<Object name=\"Outer\">\n\n  {setting}\n</Object>");

        var e = Assert.Throws<ContentFormatException>(() => t.Engine.Assets.Load<ObjectTemplate>("UI/Outer"));

        Assert.True((e.File, e.Line) == ("UI/Outer.tpl", 3), $"{@case}: {e.Message}");
        Assert.Contains("which cannot be loaded: ", e.Message);
        Assert.NotNull(e.InnerException);
        // The cause is wanted in both places: as the inner exception for code, and word for word
        // in the outer message for someone who reads just that.
        Assert.Contains(e.InnerException.Message, e.Message);
        Assert.Equal(0, t.Engine.Assets.CachedCount);
    }

    /// <summary>
    /// Both types load without complaint, since loading a template does not construct its
    /// components. The failure comes when the template is copied, and must still be traced back to
    /// the line in the file.
    /// </summary>
    [Theory]
    [InlineData("Fragile", "not today")]
    [InlineData("Cursed", "cursed from the start")]
    public void A_component_whose_construction_fails_fails_the_copy_naming_its_line_and_leaves_nothing(string type, string cause)
    {
        using TestEngine t = Content.NewEngine();
        ObjectTemplate template = t.LoadTemplate("UI/Breaks", $"<Object name=\"Breaks\">\n  <Recorder/>\n  <Object name=\"Child\">\n    <{type}/>\n  </Object>\n</Object>");

        // the second time a failed type initialiser is not run again, and the copy still fails the same way
        for (int attempt = 0; attempt < 2; attempt++)
        {
            var e = Assert.Throws<ContentFormatException>(() => ObjectTemplate.Instantiate(template));

            Assert.Equal(("UI/Breaks.tpl", 4, type), (e.File, e.Line, e.Element));
            // The cause is searched in ToString, which includes the inner exceptions. It need not
            // appear in the outer message itself.
            Assert.Contains(cause, e.ToString());
            // No half-built copy may stay in the scene graph. Checking inside the loop also
            // ensures that the second attempt starts from an empty one.
            Assert.Empty(t.Engine.Graph.Objects);
        }
    }

    [Fact]
    public void A_broken_asset_named_by_a_setting_fails_the_template_naming_both_files()
    {
        using TestEngine t = Content.NewEngine();
        t.WriteContent("UI/Inner.tpl", "<Object name=\"Inner\">\n<Nope/></Object>");
        t.WriteContent("UI/Outer.tpl", "<Object name=\"Outer\">\n\n<Recorder spawn=\"UI/Inner\"/></Object>");

        var e = Assert.Throws<ContentFormatException>(() => t.Engine.Assets.Load<ObjectTemplate>("UI/Outer"));

        Assert.Equal(("UI/Outer.tpl", 3), (e.File, e.Line));
        Assert.Contains("UI/Inner.tpl, line 2", e.Message);
        // Asking directly for a file that does not exist gives null rather than an exception. That
        // differs from a setting that names a missing asset, which fails its file.
        Assert.Null(t.Engine.Assets.Load<ObjectTemplate>("UI/Missing"));
        Assert.Equal(0, t.Engine.Assets.CachedCount);
    }

    [Fact]
    public void Component_types_outside_the_registered_modules_are_unknown()
    {
        using var t = new TestEngine(); // the test module is not registered
        t.WriteContent("UI/A.tpl", "<Object name=\"A\"><Recorder/></Object>");
        t.WriteContent("UI/B.tpl", "<Object name=\"B\"><RectNode/><UiText/></Object>");

        // This has to run before the module is registered further down, as the same file is
        // expected to load afterwards.
        var e = Assert.Throws<ContentFormatException>(() => t.Engine.Assets.Load<ObjectTemplate>("UI/A"));
        Assert.Contains("Kordu.Platform)", e.Message);
        // The second file uses just the engine's own types, which shows that those need no
        // registration and that the failure above did not upset the loader.
        Assert.NotNull(t.Engine.Assets.Load<ObjectTemplate>("UI/B"));

        t.Engine.Assets.RegisterComponentModule(typeof(Recorder).Assembly);
        // The same path now loads, so the earlier failure must not have been remembered for it.
        Assert.NotNull(t.Engine.Assets.Load<ObjectTemplate>("UI/A"));
    }
}
