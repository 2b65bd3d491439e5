/*
 * Checks corners of story handling: a write and read round trip, the skipping of XML that a dialog
 * node has no place for, and node lookups before and after loading. Each test opens its own
 * TestEngine first and makes its TextSystem and SceneNodeMgr calls while that engine is alive. The
 * helpers come from StoryText: File wraps nodes in a root element, and Describe turns what was
 * read into one line per node, so one string comparison covers a whole story.
 */
using static Kordu.Business.Tests.Story.StoryText;

namespace Kordu.Business.Tests.Story;

/// <summary>Corners of the story file and of the node manager that the reader's and the manager's main tests pass by.</summary>
public sealed class StoryRecordGapTests
{
    [Fact]
    public void A_story_written_and_read_back_keeps_each_choices_sound_and_an_item_that_starts_with_a_carriage_return()
    {
        using var t = new TestEngine();
        string path = t.Engine.App.PersistentRoot + "/story.xml";
        var written = new SceneNodeFile
        {
            SceneNodeList =
            {
                new SceneStartNode
                {
                    // XML parsing turns a literal carriage return, alone or before a line feed,
                    // into a line feed, so these strings come back intact only if the writer
                    // escapes the character. They hold it at the start, alone, before a line feed
                    // and in the middle.
                    Index = 0, MainCharacterNumber = -1,
                    SelectCharacterDialogs = { "\r开头是回车", "\r" },
                    SelectCharacterNames = { "\r\n", "a\rb" },
                },
                new SceneCharacterNode
                {
                    Index = 1, MainCharacterNumber = 0,
                    ButtonNodes = { new ButtonNode { BtnText = "买", BtnMusicPath = "Music/支付宝到账100元" }, new ButtonNode { BtnMusicPath = "Music/下雪" } },
                },
            },
        };

        Assert.True(TextSystem.WriteToPersistentPath(path, written));
        SceneNodeFile read = TextSystem.ReadFromPersistentPath<SceneNodeFile>(path)!;

        var start = (SceneStartNode)read.SceneNodeList[0];
        Assert.Equal(["\r开头是回车", "\r"], start.SelectCharacterDialogs);
        Assert.Equal(["\r\n", "a\rb"], start.SelectCharacterNames);
        Assert.Equal(["Music/支付宝到账100元", "Music/下雪"], ((SceneCharacterNode)read.SceneNodeList[1]).ButtonNodes.Select(static b => b.BtnMusicPath));
        // Covers the properties not compared above, such as the first button's text. Describe
        // leaves out an empty string but prints a null one as null, so the two count as different.
        Assert.Equal(Describe(written), Describe(read));
    }

    [Fact]
    public void Unknown_children_and_children_of_another_namespace_of_a_dialog_node_are_skipped()
    {
        using var t = new TestEngine();
        // The CharacterNodes inside Note must vanish with its parent, so an unknown child is
        // skipped with all it contains. The button between the two dialog lines shows that items
        // of one list need not be adjacent, and the node at the end that reading goes on correctly
        // after the skips.
        t.WriteContent("Texts/SceneNodeFile.xml", File("""
            <SceneNodeList xsi:type="SceneCharacterNode" Index="1" MainCharacterNumber="0" xmlns:o="urn:other">
              <Note CharacterDialog="not a line"><CharacterNodes CharacterDialog="inside a note" /></Note>
              <o:CharacterNodes CharacterDialog="of another namespace" />
              <CharacterNodes CharacterDialog="一" />
              <o:ButtonNodes BtnText="of another namespace" />
              <SelectCharacterNames>not a field of a dialog node</SelectCharacterNames>
              <ButtonNodes BtnText="走" ToIndex1="2" />
              <CharacterNodes CharacterDialog="二" />
            </SceneNodeList>
            <SceneNodeList xsi:type="SceneTimeNode" Index="2" MainCharacterNumber="0" />
            """));

        SceneNodeFile file = TextSystem.ReadFromResourcesPath<SceneNodeFile>(PATH.PATH_FILE_SCENENODE)!;

        Assert.Equal("SceneCharacterNode(1,0) CharacterNodes=[{CharacterDialog=\"一\"}, {CharacterDialog=\"二\"}] ButtonNodes=[{BtnText=\"走\" ToIndex1=2}]\n"
            + "SceneTimeNode(2,0)", Describe(file));
    }

    [Fact]
    public void TryGetSceneNode_finds_nothing_before_the_story_is_read_and_the_first_node_of_a_pair_after()
    {
        using var t = new TestEngine();
        // Both nodes have the key (5, 0); their different types show which of them a lookup
        // returns.
        t.WriteContent("Texts/SceneNodeFile.xml", File("""
            <SceneNodeList xsi:type="SceneTimeNode" Index="5" MainCharacterNumber="0" DialogText="first" />
            <SceneNodeList xsi:type="SceneEndNode" Index="5" MainCharacterNumber="0" />
            """));
        SceneNodeMgr mgr = SceneNodeMgr.Instance;

        // The file is already in place, but only InitData below loads it; until then a lookup
        // answers false and null instead of throwing.
        Assert.False(mgr.TryGetSceneNode(5, 0, out SceneNode? before));
        Assert.Null(before);

        mgr.InitData();
        Assert.True(mgr.TryGetSceneNode(5, 0, out SceneNode? found));
        Assert.Equal("first", Assert.IsType<SceneTimeNode>(found).DialogText);
        Assert.Same(mgr.GetSceneNode(5, 0), found);
        // Both halves of the key must match: (5, 1) shares only the index with the stored nodes,
        // (6, 0) only the character number.
        Assert.False(mgr.TryGetSceneNode(5, 1, out SceneNode? other));
        Assert.Null(other);
        Assert.False(mgr.TryGetSceneNode(6, 0, out _));
    }
}
