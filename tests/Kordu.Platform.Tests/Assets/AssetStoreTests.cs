/*
 * Checks how an engine's asset store turns content files into typed assets: which file a path
 * without extension names, which class each extension gives, how text and PNG bytes are decoded,
 * and which paths, sizes and contents are refused. Each test makes its own TestEngine, writes
 * files into its content root, loads them through t.Engine.Assets and inspects the asset or the
 * exception. The larger theories take their rows from static TheoryData properties. A file has to
 * be written before the first load that should see it, because a loaded asset is served from the
 * cache afterwards.
 */
using System.Text;
using Kordu.Platform.Tests.Support;

namespace Kordu.Platform.Tests.Assets;

public sealed class AssetStoreTests
{
    /// <summary>
    /// The file is rewritten between the two loads, so getting the same object back shows that the
    /// second load did not take its content from disk. Asking for the base type Asset gives that
    /// object too, so the requested type does not lead to a second copy.
    /// </summary>
    [Fact]
    public void A_template_loads_once_and_comes_from_the_cache_after()
    {
        using TestEngine t = Content.NewEngine();
        t.WriteContent("UI/Panel.tpl", "<Object name=\"Panel-Main\"/>");

        ObjectTemplate? first = t.Engine.Assets.Load<ObjectTemplate>("UI/Panel");
        // If this content were read, the name would be Changed; the checks below still expect
        // Panel-Main.
        t.WriteContent("UI/Panel.tpl", "<Object name=\"Changed\"/>");
        ObjectTemplate? second = t.Engine.Assets.Load<ObjectTemplate>("UI/Panel");

        Assert.NotNull(first);
        Assert.Same(first, second);
        Assert.Equal("UI/Panel", first.Path);
        Assert.Equal("Panel-Main", first.Name);
        Assert.Same(first, t.Engine.Assets.Load<Asset>("UI/Panel"));
    }

    /// <summary>
    /// The kind in each row picks both the content written and the type asked for. The asset must
    /// report the path as it was given to Load: the file "Music/a.WAV" is loaded as "Music/a", and
    /// its clip has to carry "Music/a".
    /// </summary>
    [Theory]
    [InlineData("UI/a.tpl", "template")]
    [InlineData("Scenes/a.scene", "scene")]
    [InlineData("Sprites/a.png", "sprite")]
    [InlineData("Texts/a.json", "text")]
    [InlineData("Fonts/a.otf", "font")]
    [InlineData("Music/a.WAV", "audio")]
    public void Every_kind_of_asset_carries_the_path_it_was_loaded_by(string file, string kind)
    {
        using TestEngine t = Content.NewEngine();
        // Templates, scenes, sprites and clips need well-formed content, or the load would fail
        // before the path could be checked. The default case serves text and font; "{}" is enough
        // for a font because its bytes are not parsed by the load.
        switch (kind)
        {
            case "template": t.WriteContent(file, "<Object name=\"A\"/>"); break;
            case "scene": t.WriteContent(file, "<Scene/>"); break;
            case "sprite": t.WriteContent(file, PngFile.Encode(1, 1, [1, 2, 3, 4], 4)); break;
            case "audio": t.WriteContent(file, Audio.WavBytes.Silence16(8000, 10)); break;
            default: t.WriteContent(file, "{}"); break;
        }
        string path = file[..file.LastIndexOf('.')];

        Asset? asset = kind switch
        {
            "template" => t.Engine.Assets.Load<ObjectTemplate>(path),
            "scene" => t.Engine.Assets.Load<SceneAsset>(path),
            "sprite" => t.Engine.Assets.Load<Sprite>(path),
            "text" => t.Engine.Assets.Load<TextAsset>(path),
            "font" => t.Engine.Assets.Load<FontAsset>(path),
            _ => t.Engine.Assets.Load<AudioClip>(path),
        };

        // With ?. a load that gives nothing compares as null and fails the assertion, instead of
        // ending in a NullReferenceException.
        Assert.Equal(path, asset?.Path);
    }

    /// <summary>
    /// With 3 channels an alpha of 255 is added, so 10, 20, 30 becomes 10, 20, 30, 255. With 1
    /// channel the grey value is copied to red, green and blue, so 100 becomes 100, 100, 100, 255.
    /// The 4-channel row keeps 0, 255, 0, 128 unchanged, which rules out premultiplied colour: that
    /// would turn the 255 into 128.
    /// </summary>
    public static TheoryData<int, byte[], byte[]> Images => new()
    {
        // channels, stored pixels (2x2), expected RGBA
        { 4, [255, 0, 0, 255, 0, 255, 0, 128, 0, 0, 255, 0, 10, 20, 30, 40],
             [255, 0, 0, 255, 0, 255, 0, 128, 0, 0, 255, 0, 10, 20, 30, 40] },
        { 3, [255, 0, 0, 0, 255, 0, 0, 0, 255, 10, 20, 30],
             [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 10, 20, 30, 255] },
        { 1, [0, 100, 200, 255],
             [0, 0, 0, 255, 100, 100, 100, 255, 200, 200, 200, 255, 255, 255, 255, 255] },
    };

    /// <summary>
    /// The four pixels of each row all differ, so rows or columns that were swapped while decoding
    /// would show up in the comparison.
    /// </summary>
    [Theory]
    [MemberData(nameof(Images))]
    public void A_png_becomes_an_rgba_sprite_with_the_top_row_first(int channels, byte[] stored, byte[] expected)
    {
        using TestEngine t = Content.NewEngine();
        t.WriteContent("Sprites/dot.png", PngFile.Encode(2, 2, stored, channels));

        Sprite? sprite = t.Engine.Assets.Load<Sprite>("Sprites/dot");

        Assert.NotNull(sprite);
        Assert.Equal((2, 2), (sprite.Width, sprite.Height));
        Assert.Equal(expected, sprite.Pixels);
    }

    /// <summary>
    /// The file has seven bytes, fewer than the eight of a PNG signature, so decoding has to fail.
    /// The exception names the file relative to the content root and with its extension, although
    /// the load was given only the path.
    /// </summary>
    [Fact]
    public void A_png_that_cannot_be_decoded_fails_naming_its_file()
    {
        using TestEngine t = Content.NewEngine();
        t.WriteContent("Sprites/bad.png", [0x89, 0x50, 0x4E, 0x47, 1, 2, 3]);

        var e = Assert.Throws<ContentFormatException>(() => t.Engine.Assets.Load<Sprite>("Sprites/bad"));

        Assert.Equal("Sprites/bad.png", e.File);
        Assert.Contains("Sprites/bad.png", e.Message);
    }

    /// <summary>
    /// Every row holds the same text, whose characters take one, two, three and four bytes in
    /// UTF-8, the last one also a surrogate pair in UTF-16. GetBytes writes no byte order mark, so
    /// Join puts the mark in front where a row needs one.
    /// </summary>
    public static TheoryData<string, byte[]> Encodings
    {
        get
        {
            const string text = "héllo 你好 \U0001F600";
            static byte[] Join(byte[] a, byte[] b) => [.. a, .. b];
            return new()
            {
                { "UTF-8 without a mark", Encoding.UTF8.GetBytes(text) },
                { "UTF-8 with a mark", Join([0xEF, 0xBB, 0xBF], Encoding.UTF8.GetBytes(text)) },
                { "UTF-16 little-endian", Join([0xFF, 0xFE], Encoding.Unicode.GetBytes(text)) },
                { "UTF-16 big-endian", Join([0xFE, 0xFF], Encoding.BigEndianUnicode.GetBytes(text)) },
                { "UTF-32 little-endian", Join([0xFF, 0xFE, 0, 0], new UTF32Encoding(false, false).GetBytes(text)) },
                { "UTF-32 big-endian", Join([0, 0, 0xFE, 0xFF], new UTF32Encoding(true, false).GetBytes(text)) },
            };
        }
    }

    /// <summary>
    /// The UTF-32 little-endian mark begins with FF FE, which is the whole UTF-16 little-endian
    /// mark. The longer mark therefore has to be recognised first; otherwise that row would be read
    /// as UTF-16 and the text would be full of null characters.
    /// </summary>
    [Theory]
    [MemberData(nameof(Encodings))]
    public void A_text_is_utf8_unless_a_byte_order_mark_says_otherwise(string encoding, byte[] file)
    {
        using TestEngine t = Content.NewEngine();
        t.WriteContent("Texts/note.txt", file);

        TextAsset? text = t.Engine.Assets.Load<TextAsset>("Texts/note");

        Assert.NotNull(text);
        Assert.True(text.Text == "héllo 你好 \U0001F600", $"{encoding}: read as '{text.Text}'");
        // Bytes holds the file as stored, mark included, while Text leaves the mark out.
        Assert.Equal(file, text.Bytes);
    }

    public static TheoryData<string, byte[], int, string, int, int> InvalidTexts => new()
    {
        // name, file, line of the fault, encoding named, byte offset in the file (mark included), position in the line
        { "a stray byte on line 2", [(byte)'a', (byte)'\n', (byte)'b', 0xFF, (byte)'c'], 2, "UTF-8", 3, 2 },
        { "a sequence cut at the end", [(byte)'a', (byte)'\n', (byte)'\n', 0xE4, 0xBD], 3, "UTF-8", 3, 1 },
        { "after CR LF and a lone CR", [(byte)'a', (byte)'\r', (byte)'\n', (byte)'b', (byte)'\r', 0xFF], 3, "UTF-8", 5, 1 },
        { "an overlong form after a mark", [0xEF, 0xBB, 0xBF, (byte)'x', 0xC0, 0xAF], 1, "UTF-8", 4, 2 },
        { "UTF-16 with an odd byte", [0xFF, 0xFE, (byte)'a', 0, (byte)'b'], 1, "UTF-16", 4, 2 },
        { "UTF-16 with a lone surrogate", [0xFF, 0xFE, (byte)'\n', 0, 0x00, 0xD8, (byte)'b', 0], 2, "UTF-16", 4, 1 },
        { "UTF-16BE with a lone surrogate", [0xFE, 0xFF, 0, (byte)'a', 0xD8, 0x00, 0, (byte)'b'], 1, "UTF-16BE", 4, 2 },
        { "UTF-32 beyond U+10FFFF", [0xFF, 0xFE, 0, 0, (byte)'a', 0, 0, 0, 0, 0, 0x11, 0], 1, "UTF-32", 8, 2 },
        { "UTF-32BE beyond U+10FFFF", [0, 0, 0xFE, 0xFF, 0, 0x11, 0, 0], 1, "UTF-32BE", 4, 1 },
    };

    /// <summary>
    /// The place reported is the first byte of the broken sequence, not the byte where decoding
    /// gave up: for a, LF, LF, E4, BD it is offset 3, the E4.
    /// </summary>
    [Theory]
    [MemberData(nameof(InvalidTexts))]
    public void A_text_that_is_not_valid_in_its_encoding_fails_naming_the_file_line_and_place(string name, byte[] file, int line, string encoding, int offset, int position)
    {
        using TestEngine t = Content.NewEngine();
        t.WriteContent("Texts/bad.txt", file);

        // Text is read inside the delegate, so the exception is caught whether the load or the
        // property raises it. The zero count at the end shows that the refused file leaves nothing
        // in the cache.
        var e = Assert.Throws<ContentFormatException>(() => t.Engine.Assets.Load<TextAsset>("Texts/bad")?.Text);

        Assert.True(e.File == "Texts/bad.txt" && e.Line == line, $"{name}: {e.Message}");
        Assert.StartsWith($"Texts/bad.txt, line {line}: the text is not valid {encoding}", e.Message);
        Assert.True(e.Message.Contains($"at byte {offset} of the file, position {position} of the line", StringComparison.Ordinal), $"{name}: {e.Message}");
        Assert.Equal(0, t.Engine.Assets.CachedCount);
    }

    /// <summary>
    /// The files are written with mixed-case extensions and asked for without any, so matching must
    /// ignore letter case even where the file system does not. FileType comes back in lower case:
    /// ".otf" for Face.OTF.
    /// </summary>
    [Fact]
    public void Each_extension_has_its_kind_whatever_its_letter_case()
    {
        using TestEngine t = Content.NewEngine();
        t.WriteContent("Data/a.XML", "<x/>");
        t.WriteContent("Data/b.Json", "{}");
        t.WriteContent("Data/c.csv", "1,2");
        t.WriteContent("Fonts/Face.OTF", [1, 2, 3]);
        t.WriteContent("UI/Box.TPL", "<Object name=\"Box\"/>");

        Assert.Equal("<x/>", t.Engine.Assets.Load<TextAsset>("Data/a")?.Text);
        Assert.Equal("{}", t.Engine.Assets.Load<TextAsset>("Data/b")?.Text);
        Assert.Equal("1,2", t.Engine.Assets.Load<TextAsset>("Data/c")?.Text);
        FontAsset? font = t.Engine.Assets.Load<FontAsset>("Fonts/Face");
        Assert.Equal([1, 2, 3], font?.Bytes);
        Assert.Equal(".otf", font?.FileType);
        Assert.Equal("Box", t.Engine.Assets.Load<ObjectTemplate>("UI/Box")?.Name);
    }

    /// <summary>
    /// The requested type decides between two files that differ only in extension. Neither may push
    /// the other out, so the cache has to tell them apart by more than the path, and it counts 2.
    /// </summary>
    [Fact]
    public void A_text_and_a_template_of_one_path_are_two_assets()
    {
        using TestEngine t = Content.NewEngine();
        t.WriteContent("UI/Menu.xml", "<Menu/>");
        t.WriteContent("UI/Menu.tpl", "<Object name=\"Menu\"/>");

        TextAsset? text = t.Engine.Assets.Load<TextAsset>("UI/Menu");
        ObjectTemplate? template = t.Engine.Assets.Load<ObjectTemplate>("UI/Menu");

        Assert.Equal("<Menu/>", text?.Text);
        Assert.Equal("Menu", template?.Name);
        Assert.Equal(2, t.Engine.Assets.CachedCount);
    }

    /// <summary>
    /// These paths are well formed, so they give null, unlike the rows of RefusedPaths, which raise
    /// an exception.
    /// </summary>
    public static TheoryData<string> NothingThere => new()
    {
        "UI/Missing",      // no file at all
        "Nowhere/Missing", // no folder
        "UI",              // a folder is not an asset
        "UI/Other.tpl",    // paths carry no extension
        "UI/Oth",          // a prefix of a name
        "UI/Panel",        // "Panel.b.tpl" is the asset "Panel.b", not "Panel"
        "",                // the empty path names nothing
    };

    /// <summary>
    /// Both files are there for every row as near misses. The base type is asked for as well,
    /// because a load of Asset accepts a file of any kind and could match where the narrower one
    /// does not.
    /// </summary>
    [Theory]
    [MemberData(nameof(NothingThere))]
    public void A_path_without_an_asset_gives_none_and_no_log_line(string path)
    {
        using TestEngine t = Content.NewEngine();
        t.WriteContent("UI/Other.tpl", "<Object name=\"Other\"/>");
        t.WriteContent("UI/Panel.b.tpl", "<Object name=\"PanelB\"/>");

        Assert.Null(t.Engine.Assets.Load<ObjectTemplate>(path));
        Assert.Null(t.Engine.Assets.Load<Asset>(path));
        Assert.Empty(t.Lines);
    }

    /// <summary>
    /// A file of the wrong kind is treated like a missing one: null, with no error and no log line.
    /// The .md file belongs to no kind, so Load of Asset is left with hero.txt and gives a text.
    /// </summary>
    [Fact]
    public void A_file_of_another_kind_at_the_path_gives_none()
    {
        using TestEngine t = Content.NewEngine();
        t.WriteContent("Sprites/hero.txt", "not a picture");
        t.WriteContent("Sprites/hero.md", "not an asset at all");

        Assert.Null(t.Engine.Assets.Load<Sprite>("Sprites/hero"));
        Assert.Null(t.Engine.Assets.Load<ObjectTemplate>("Sprites/hero"));
        Assert.IsType<TextAsset>(t.Engine.Assets.Load<Asset>("Sprites/hero"));
        Assert.Empty(t.Lines);
    }

    /// <summary>
    /// The rule is stricter than staying inside the root: "UI/.." would end at the root itself and
    /// is refused too, as are empty and "." segments, backslashes, drive prefixes, wildcards and
    /// null characters.
    /// </summary>
    public static TheoryData<string> RefusedPaths => new()
    {
        "..",
        "../secret",
        "UI/../../secret",
        "UI/..",
        "/etc/passwd",
        "UI\\Panel",
        "..\\secret",
        "C:/Windows/win",
        "c:secret",
        "UI//Panel",
        "UI/",
        "./UI/Panel",
        "UI/./Panel",
        "UI/Pa*",
        "UI/Pa?el",
        "UI/Pa\0nel",
    };

    /// <summary>
    /// No file is written, so the refusal cannot depend on what the path would find. LoadAsync has
    /// to throw at the call and not hand back a failed request, since Assert.Throws sees only what
    /// the delegate throws; the count at the end shows that no operation was left queued.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedPaths))]
    public void A_path_that_could_leave_the_root_is_refused_by_every_load(string path)
    {
        using TestEngine t = Content.NewEngine();
        AssetStore store = t.Engine.Assets;

        foreach (Action load in new Action[]
                 {
                     () => store.Load<Asset>(path),
                     () => store.LoadAll<Asset>(path),
                     () => store.LoadAsync<Asset>(path),
                 })
        {
            var e = Assert.Throws<AssetPathException>(load);
            Assert.Equal(path, e.AssetPath);
            Assert.Contains($"'{path}'", e.Message);
        }
        Assert.Equal(0, t.Engine.Operations.PendingCount);
    }

    /// <summary>
    /// Null is kept apart from the empty path, which gives nothing in Load and the whole root in
    /// LoadAll. Assert.Throws accepts only this exact exception type, so an AssetPathException
    /// would fail here.
    /// </summary>
    [Fact]
    public void A_null_path_is_an_argument_error()
    {
        using TestEngine t = Content.NewEngine();
        AssetStore store = t.Engine.Assets;

        Assert.Throws<ArgumentNullException>(() => store.Load<Asset>(null!));
        Assert.Throws<ArgumentNullException>(() => store.LoadAll<Asset>(null!));
        Assert.Throws<ArgumentNullException>(() => store.LoadAsync<Asset>(null!));
    }

    /// <summary>
    /// LoadAll takes the asset at the path itself and those below it at any depth. The order is
    /// ordinal, so "Z" (0x5A) comes before "a" (0x61). A folder matches by its whole name: Textsx/d
    /// is left out although it starts with the same letters.
    /// </summary>
    [Fact]
    public void Load_all_of_a_folder_takes_every_asset_of_the_kind_below_it_in_path_order()
    {
        using TestEngine t = Content.NewEngine();
        t.WriteContent("Texts/b.txt", "b");
        t.WriteContent("Texts/a.txt", "a");
        t.WriteContent("Texts/sub/c.csv", "c");
        t.WriteContent("Texts/Z.json", "Z");
        t.WriteContent("Texts/a.png", PngFile.Encode(1, 1, [1, 2, 3, 4], 4));
        t.WriteContent("Texts/readme.md", "not an asset");
        t.WriteContent("Texts/.hidden.txt", "hidden");
        t.WriteContent("Textsx/d.txt", "a sibling folder, not below");
        t.WriteContent("Texts.txt", "the asset at the path itself");

        TextAsset[] texts = t.Engine.Assets.LoadAll<TextAsset>("Texts");
        Asset[] all = t.Engine.Assets.LoadAll<Asset>("Texts");

        Assert.Equal(["Texts", "Texts/Z", "Texts/a", "Texts/b", "Texts/sub/c"], texts.Select(a => a.Path));
        // The sprite and the text share the path "Texts/a", so the wider query lists that path
        // twice while the query for texts lists it once.
        Assert.Equal(["Texts", "Texts/Z", "Texts/a", "Texts/a", "Texts/b", "Texts/sub/c"], all.Select(a => a.Path));
        Assert.IsType<Sprite>(all[2]); // "a.png" before "a.txt"
        // LoadAll and Load share one cache, so both give the same object.
        Assert.Same(t.Engine.Assets.Load<TextAsset>("Texts/b"), texts[3]);
    }

    /// <summary>
    /// The path of a single asset gives an array of one, and the empty path stands for the root. A
    /// missing folder, or one without the wanted kind, gives an empty array and not an exception.
    /// </summary>
    [Fact]
    public void Load_all_of_one_asset_of_the_root_or_of_nothing()
    {
        using TestEngine t = Content.NewEngine();
        t.WriteContent("Texts/a.txt", "a");
        t.WriteContent("Other/b.txt", "b");

        Assert.Equal(["Texts/a"], t.Engine.Assets.LoadAll<TextAsset>("Texts/a").Select(a => a.Path));
        Assert.Equal(["Other/b", "Texts/a"], t.Engine.Assets.LoadAll<TextAsset>("").Select(a => a.Path));
        Assert.Empty(t.Engine.Assets.LoadAll<TextAsset>("Missing"));
        Assert.Empty(t.Engine.Assets.LoadAll<Sprite>("Texts"));
    }

    /// <summary>
    /// Each length is one byte over a limit, 1 &lt;&lt; 20 = 1,048,576 for templates and scenes and
    /// MaxFileBytes for the rest, so a limit set one byte too high would let a row pass.
    /// </summary>
    public static TheoryData<string, long> OversizedFiles => new()
    {
        { "UI/Huge.tpl", (1 << 20) + 1 },
        { "Scenes/Huge.scene", (1 << 20) + 1 },
        { "Sprites/Huge.png", AssetStore.MaxFileBytes + 1 },
        { "Music/Huge.wav", AssetStore.MaxFileBytes + 1 },
        { "Texts/Huge.txt", AssetStore.MaxFileBytes + 1 },
    };

    // sparse files: the size alone must refuse them, before a byte is read
    [Theory]
    [MemberData(nameof(OversizedFiles))]
    public void A_file_larger_than_its_kind_holds_is_refused_before_it_is_read(string file, long length)
    {
        using TestEngine t = Content.NewEngine();
        string full = t.WriteContent(file, "");
        // SetLength grows the empty file without writing its content. The stream is closed at the
        // end of this statement, before the load opens the file.
        using (var stream = new FileStream(full, FileMode.Open)) stream.SetLength(length);
        string path = file[..file.LastIndexOf('.')];
        // Taken after the file is set up, so that only the load and the checks are measured. The
        // counter covers the current thread alone. Reading even the smallest of these files into
        // an array would allocate more than the 1 << 20 bytes allowed below.
        long before = GC.GetAllocatedBytesForCurrentThread();

        Exception e = Assert.ThrowsAny<Exception>(() => t.Engine.Assets.Load<Asset>(path));

        // a clip that cannot be loaded is the audio error, any other file the content error
        Assert.IsType(file.EndsWith(".wav") ? typeof(AudioFormatException) : typeof(ContentFormatException), e);
        Assert.Contains(file.EndsWith(".wav") ? $"'{path}'" : file + ": ", e.Message);
        // N0 groups digits by the current culture, for example 1,048,577 in English, so the
        // message must be formatted under the same culture to match.
        Assert.Contains($"the file has {length:N0} bytes", e.Message);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20, "the file was read");
    }
}
