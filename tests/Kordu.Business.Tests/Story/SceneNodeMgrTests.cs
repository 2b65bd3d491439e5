/*
 * Checks how SceneNodeMgr reads the story file and finds a node by its index and track. A test
 * writes a story into a new engine's content, calls InitData and then looks nodes up with
 * GetSceneNode. Instance belongs to the current engine, so the engine must exist before Instance
 * is used, and a new engine starts with an unloaded manager. A file that was read is kept, even
 * when it holds no nodes, while one that gave no record is read again. Rewrite swaps the file in
 * the middle of a test to tell these cases apart.
 */
using System.Globalization;
using static Kordu.Business.Tests.Story.StoryText;

namespace Kordu.Business.Tests.Story;

public sealed class SceneNodeMgrTests
{
    /// <summary>
    /// The pair (5, 0) occurs three times, in two kinds, to show which one a lookup picks, and (5,
    /// 1) differs from it by track alone. These are only the inner elements; StoryText.File puts
    /// the document around them.
    /// </summary>
    private const string Story = """
        <SceneNodeList xsi:type="SceneStartNode" Index="0" MainCharacterNumber="-1" MusicPath="entry"/>
        <SceneNodeList xsi:type="SceneTimeNode" Index="5" MainCharacterNumber="0" DialogText="first"/>
        <SceneNodeList xsi:type="SceneTimeNode" Index="5" MainCharacterNumber="1" DialogText="other track"/>
        <SceneNodeList xsi:type="SceneEndNode" Index="5" MainCharacterNumber="0" EndDialog="second"/>
        <SceneNodeList Index="6" MainCharacterNumber="0"/>
        <SceneNodeList xsi:type="SceneTimeNode" Index="5" MainCharacterNumber="0" DialogText="third"/>
        """;

    /// <summary>
    /// The engine is created first because Instance then resolves to that engine's manager. The
    /// caller owns the returned engine and disposes it.
    /// </summary>
    private static TestEngine Loaded(string nodes = Story)
    {
        var t = new TestEngine();
        t.WriteContent("Texts/SceneNodeFile.xml", File(nodes));
        SceneNodeMgr.Instance.InitData();
        return t;
    }

    // the asset store keeps a text it has read; drop it so that a new read would see the file as it is now
    private static void Rewrite(TestEngine t, string document)
    {
        t.WriteContent("Texts/SceneNodeFile.xml", document);
        t.Engine.Assets.ReleaseUnused();
        t.Step();
    }

    [Fact]
    public void A_pair_finds_its_first_node_in_file_order_of_any_kind()
    {
        using TestEngine t = Loaded();
        SceneNodeMgr mgr = SceneNodeMgr.Instance;

        var entry = Assert.IsType<SceneStartNode>(mgr.GetSceneNode(0, -1));
        // Three nodes match (5, 0): "first", an end node "second" and "third". The earliest in the
        // file wins, and its kind plays no part.
        var first = Assert.IsType<SceneTimeNode>(mgr.GetSceneNode(5, 0));
        var other = Assert.IsType<SceneTimeNode>(mgr.GetSceneNode(5, 1));
        SceneNode plain = mgr.GetSceneNode(6, 0);

        Assert.Equal("entry", entry.MusicPath);
        Assert.Equal(("first", "other track"), (first.DialogText, other.DialogText));
        // An element without xsi:type becomes the base class itself, not one of the derived kinds.
        Assert.Equal(typeof(SceneNode), plain.GetType());
        // the very records of the list, handed out again and again
        List<SceneNode> list = TextSystem.ReadFromResourcesPath<SceneNodeFile>(PATH.PATH_FILE_SCENENODE)!.SceneNodeList;
        // Reading keeps all six elements, duplicates included; the choice among equal pairs is
        // made only at lookup.
        Assert.Equal(6, list.Count);
        Assert.Same(first, mgr.GetSceneNode(5, 0));
        Assert.Same(mgr, SceneNodeMgr.Instance);
    }

    /// <summary>
    /// Three rows use an index that exists, but only on other tracks, so matching the index alone
    /// would wrongly succeed. The others use an index that the file lacks, down to the smallest
    /// int.
    /// </summary>
    public static TheoryData<int, int, string> MissingPairs => new()
    {
        { 5, 2, "GetSceneNode() is error! index=5||mainCharacterNumber=2" },
        { 0, 0, "GetSceneNode() is error! index=0||mainCharacterNumber=0" },
        { -2, 0, "GetSceneNode() is error! index=-2||mainCharacterNumber=0" },
        { 6, -1, "GetSceneNode() is error! index=6||mainCharacterNumber=-1" },
        { int.MinValue, -10, "GetSceneNode() is error! index=-2147483648||mainCharacterNumber=-10" },
    };

    [Theory]
    [MemberData(nameof(MissingPairs))]
    public void A_pair_the_file_does_not_hold_fails_with_both_numbers_whatever_the_culture(int index, int track, string message)
    {
        using TestEngine t = Loaded();
        // The culture is put back in the finally block, so a failed assertion cannot leak it into
        // later code on this thread.
        CultureInfo before = CultureInfo.CurrentCulture;
        try
        {
            // a culture whose minus sign is not the ASCII one
            CultureInfo.CurrentCulture = new CultureInfo("sv-SE");
            // A message formatted with the current culture would carry that other minus sign and
            // fail the rows with negative numbers.
            var e = Assert.Throws<InvalidOperationException>(() => SceneNodeMgr.Instance.GetSceneNode(index, track));
            Assert.Equal(message, e.Message);
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void InitData_reads_the_file_once()
    {
        using TestEngine t = Loaded();
        SceneNode entry = SceneNodeMgr.Instance.GetSceneNode(0, -1);
        // The new file holds a different kind of node for (0, -1) and nothing for (5, 0), so a
        // second read would show in both lookups below.
        Rewrite(t, File("<SceneNodeList xsi:type=\"SceneEndNode\" Index=\"0\" MainCharacterNumber=\"-1\"/>"));

        SceneNodeMgr.Instance.InitData();

        Assert.Same(entry, SceneNodeMgr.Instance.GetSceneNode(0, -1));
        Assert.Equal("first", ((SceneTimeNode)SceneNodeMgr.Instance.GetSceneNode(5, 0)).DialogText);
        // the new text really was there to be read
        Assert.IsType<SceneEndNode>(TextSystem.ReadFromResourcesPath<SceneNodeFile>(PATH.PATH_FILE_SCENENODE)!.SceneNodeList[0]);
    }

    [Fact]
    public void A_file_without_nodes_fails_on_every_call_and_is_not_read_again()
    {
        using var t = new TestEngine();
        // A file with only an XML comment inside still gives a record, whose node list is empty.
        // That counts as read, unlike a file that gives no record.
        t.WriteContent("Texts/SceneNodeFile.xml", File("  <!-- nothing yet -->"));

        var first = Assert.Throws<InvalidOperationException>(() => SceneNodeMgr.Instance.InitData());
        Rewrite(t, File(Story));
        // The file now holds valid nodes, so this second failure shows that the empty record was
        // kept.
        var second = Assert.Throws<InvalidOperationException>(() => SceneNodeMgr.Instance.InitData());

        Assert.Equal("InitData() is error!", first.Message);
        Assert.Equal("InitData() is error!", second.Message);
        // The message ends after the two numbers, since the file was read and merely lacks the
        // pair. Before any read, the same lookup adds a hint about InitData().
        Assert.Equal("GetSceneNode() is error! index=0||mainCharacterNumber=-1",
            Assert.Throws<InvalidOperationException>(() => SceneNodeMgr.Instance.GetSceneNode(0, -1)).Message);
    }

    /// <summary>A file the reader gives nothing for, or cannot read, leaves the manager unloaded: the next call reads again.</summary>
    [Theory]
    [InlineData("<SceneNodeFile xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\" xsi:nil=\"true\"/>", typeof(InvalidOperationException))]
    [InlineData("<SceneNodeFile><SceneNodeList Index=\"x\"/></SceneNodeFile>", typeof(XmlDocumentException))]
    public void A_file_that_gives_no_record_is_read_again_by_the_next_call(string document, Type failure)
    {
        using var t = new TestEngine();
        t.WriteContent("Texts/SceneNodeFile.xml", document);

        // For xsi:nil the reader gives null and the manager raises its own error; for Index="x"
        // the reader's exception passes through unchanged.
        Exception e = Assert.Throws(failure, () => SceneNodeMgr.Instance.InitData());
        if (failure == typeof(InvalidOperationException)) Assert.Equal("InitData() is error!", e.Message);
        // The failed read left nothing to search, so lookups fail until InitData succeeds.
        Assert.Throws<InvalidOperationException>(() => SceneNodeMgr.Instance.GetSceneNode(0, -1));
        Rewrite(t, File(Story));
        SceneNodeMgr.Instance.InitData();

        Assert.IsType<SceneStartNode>(SceneNodeMgr.Instance.GetSceneNode(0, -1));
    }

    [Fact]
    public void A_missing_story_file_fails_naming_its_asset()
    {
        using var t = new TestEngine();
        var e = Assert.Throws<FileNotFoundException>(() => SceneNodeMgr.Instance.InitData());
        // The closing quote follows the name directly: the asset is named without its .xml
        // extension.
        Assert.Contains("'Texts/SceneNodeFile'", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_lookup_before_the_file_is_read_says_so()
    {
        using var t = new TestEngine();
        var e = Assert.Throws<InvalidOperationException>(() => SceneNodeMgr.Instance.GetSceneNode(0, -1));
        // The trailing colon and space introduce the extra hint, which sets this case apart from a
        // pair missing in a loaded file.
        Assert.StartsWith("GetSceneNode() is error! index=0||mainCharacterNumber=-1: ", e.Message, StringComparison.Ordinal);
        Assert.Contains("InitData()", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Each_engine_has_its_own_manager_and_story()
    {
        using TestEngine first = Loaded();
        // Taken before the second engine exists, because creating that engine makes it the current
        // one.
        SceneNodeMgr firstMgr = SceneNodeMgr.Instance;
        using var second = new TestEngine();
        second.WriteContent("Texts/SceneNodeFile.xml", File("<SceneNodeList xsi:type=\"SceneEndNode\" Index=\"0\" MainCharacterNumber=\"-1\"/>"));

        Assert.NotSame(firstMgr, SceneNodeMgr.Instance);
        // The second engine's file is written but not yet read, so this fails even though the
        // first engine's story is loaded.
        Assert.Throws<InvalidOperationException>(() => SceneNodeMgr.Instance.GetSceneNode(0, -1));
        SceneNodeMgr.Instance.InitData();
        Assert.IsType<SceneEndNode>(SceneNodeMgr.Instance.GetSceneNode(0, -1));

        // Switching back needs no new InitData: the first manager still holds its own story.
        first.Engine.MakeCurrent();
        Assert.Same(firstMgr, SceneNodeMgr.Instance);
        Assert.IsType<SceneStartNode>(SceneNodeMgr.Instance.GetSceneNode(0, -1));
    }

    [Fact]
    public void Racing_first_uses_make_one_instance()
    {
        using var t = new TestEngine();
        // The barrier holds the threads until all eight have arrived, so that their first uses of
        // Instance overlap. Its count must equal the number of threads, or they would wait
        // forever.
        using var start = new Barrier(8);
        var seen = new SceneNodeMgr[8];
        // threads take the engine of the flow that starts them
        Thread[] threads = Enumerable.Range(0, 8).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            // Each thread writes only its own slot, so the array needs no lock, and the joins
            // below make the writes visible to the assertion.
            seen[i] = SceneNodeMgr.Instance;
        })).ToArray();
        foreach (Thread thread in threads) thread.Start();
        foreach (Thread thread in threads) thread.Join();
        // Reading Instance here as well checks that the starting thread sees the same object as
        // the eight.
        Assert.All(seen, m => Assert.Same(SceneNodeMgr.Instance, m));
    }
}
