/*
 * Checks the optional Speaker attribute of a CharacterNodes element in both directions. The theory
 * reads small documents from the content store and compares the text that Describe gives for them.
 * The round-trip test builds stories with Dialog, saves them with Write, loads them with ReadBack
 * and looks at the saved text itself. Each test makes its TestEngine first, because the helpers
 * need its content store or its PersistentRoot.
 */
using static Kordu.Business.Tests.Story.StoryText;

namespace Kordu.Business.Tests.Story;

/// <summary>The speaker of a line: an optional attribute of a line, read and written only there.</summary>
public sealed class StoryFileSpeakerTests
{
    private static SceneNodeFile Read(TestEngine t, string document)
    {
        // The path written here and the constant read on the next line have to name the same
        // content, so change them together.
        t.WriteContent("Texts/SceneNodeFile.xml", document);
        return TextSystem.ReadFromResourcesPath<SceneNodeFile>(PATH.PATH_FILE_SCENENODE)!;
    }

    // what, the nodes of the file, and what is read (see StoryText.Describe)
    public static TheoryData<string, string, string> Documents => new()
    {
        {
            "a line with a speaker and one without",
            """
            <SceneNodeList xsi:type="SceneCharacterNode" Index="1">
              <CharacterNodes CharacterDialog="你这瓜保熟吗？" CharacterBQPath="Sprites/girl" Speaker="小雨"/>
              <CharacterNodes CharacterDialog="天黑透了。" CharacterBQPath="Sprites/boy"/>
            </SceneNodeList>
            """,
            "SceneCharacterNode(1,0) CharacterNodes=[{CharacterDialog=\"你这瓜保熟吗？\" CharacterBQPath=\"Sprites/girl\" Speaker=\"小雨\"}, {CharacterDialog=\"天黑透了。\" CharacterBQPath=\"Sprites/boy\"}]"
        },
        {
            "the speaker may come first, and an empty one is none",
            """
            <SceneNodeList xsi:type="SceneCharacterNode">
              <CharacterNodes Speaker="周老板" CharacterDialog="嗯。"/>
              <CharacterNodes Speaker="" CharacterDialog="……"/>
            </SceneNodeList>
            """,
            "SceneCharacterNode(0,0) CharacterNodes=[{CharacterDialog=\"嗯。\" Speaker=\"周老板\"}, {CharacterDialog=\"……\"}]"
        },
        {
            "only a line has a speaker: on a node, a choice or in a namespace it is not read",
            """
            <SceneNodeList xsi:type="SceneCharacterNode" Speaker="node" xmlns:p="urn:p">
              <CharacterNodes p:Speaker="prefixed" CharacterDialog="a"/>
              <ButtonNodes Speaker="choice" BtnText="b"/>
            </SceneNodeList>
            <SceneNodeList xsi:type="SceneTimeNode" Index="2" Speaker="interlude" DialogText="c"/>
            """,
            "SceneCharacterNode(0,0) CharacterNodes=[{CharacterDialog=\"a\"}] ButtonNodes=[{BtnText=\"b\"}]\nSceneTimeNode(2,0) DialogText=\"c\""
        },
        {
            "a line break in the attribute becomes a space, a character reference keeps it",
            "<SceneNodeList xsi:type=\"SceneCharacterNode\"><CharacterNodes Speaker=\"外卖\n小哥\"/><CharacterNodes Speaker=\"王&#10;阿姨\"/></SceneNodeList>",
            "SceneCharacterNode(0,0) CharacterNodes=[{Speaker=\"外卖 小哥\"}, {Speaker=\"王\\n阿姨\"}]"
        },
    };

    /// <summary>
    /// Absent and empty speakers give the same expected text, since Describe leaves out a member at
    /// its default. The attribute counts on a CharacterNodes element without a prefix: p:Speaker,
    /// or Speaker on a node or a choice, leaves no trace in the result.
    /// </summary>
    [Theory]
    [MemberData(nameof(Documents))]
    public void A_line_names_its_speaker_by_an_optional_attribute(string what, string nodes, string expected)
    {
        using var t = new TestEngine();

        SceneNodeFile file = Read(t, File(nodes));

        // Uses Assert.True with its own message so that a failure names the row and prints both
        // descriptions whole.
        Assert.True(expected == Describe(file), $"{what}:\nexpected\n{expected}\nread\n{Describe(file)}");
    }

    /// <summary>
    /// Builds a story of one dialog node whose lines differ in text and speaker alone; an empty
    /// speaker stands for a line without one.
    /// </summary>
    private static SceneNodeFile Dialog(params (string Text, string Speaker)[] lines)
    {
        var node = new SceneCharacterNode { Index = 3, MainCharacterNumber = 1, BackgroundImagePath = "Sprites/bg" };
        foreach ((string text, string speaker) in lines)
            node.CharacterNodes.Add(new CharacterNode { CharacterDialog = text, CharacterBQPath = "Sprites/p", Speaker = speaker });
        node.ButtonNodes.Add(new ButtonNode { BtnText = "走", ToIndex1 = 4 });
        return new SceneNodeFile { SceneNodeList = { node } };
    }

    /// <summary>
    /// Saves the story under the engine's PersistentRoot and returns the file's text, so callers
    /// can check the exact markup. A save that reports false fails the test here.
    /// </summary>
    private static string Write(TestEngine t, SceneNodeFile file, string name)
    {
        string path = t.Engine.App.PersistentRoot + "/" + name;
        Assert.True(TextSystem.WriteToPersistentPath(path, file));
        return System.IO.File.ReadAllText(path);
    }

    private static SceneNodeFile ReadBack(TestEngine t, string name) =>
        TextSystem.ReadFromPersistentPath<SceneNodeFile>(t.Engine.App.PersistentRoot + "/" + name)!;

    [Fact]
    public void A_story_without_speakers_is_written_as_before_and_one_with_them_keeps_them_through_a_round_trip()
    {
        using var t = new TestEngine();

        // no speaker anywhere: not a trace of the attribute, and writing what was read gives the same bytes
        string plain = Write(t, Dialog(("天黑透了。", ""), ("他没再吭声。", "")), "plain.xml");
        Assert.DoesNotContain("Speaker", plain, StringComparison.Ordinal);
        Assert.Contains("<CharacterNodes CharacterDialog=\"天黑透了。\" CharacterBQPath=\"Sprites/p\" />", plain, StringComparison.Ordinal);
        // Write, read and write again has to give identical text, which shows that reading adds no
        // empty Speaker to the record.
        Assert.Equal(plain, Write(t, ReadBack(t, "plain.xml"), "plain-again.xml"));

        // a speaker on the line that has one, none on the other, and the same record read back
        SceneNodeFile spoken = Dialog(("小伙子，往左挪一米。", "周老板"), ("我赶紧挪开了。", ""), ("<&\"'>", "\"引号\" & <尖括号>"));
        string text = Write(t, spoken, "spoken.xml");
        // Speaker is written last, after CharacterBQPath; the closing part of the string pins that
        // order.
        Assert.Contains("CharacterDialog=\"小伙子，往左挪一米。\" CharacterBQPath=\"Sprites/p\" Speaker=\"周老板\" />", text, StringComparison.Ordinal);
        Assert.Contains("<CharacterNodes CharacterDialog=\"我赶紧挪开了。\" CharacterBQPath=\"Sprites/p\" />", text, StringComparison.Ordinal);
        SceneNodeFile read = ReadBack(t, "spoken.xml");
        Assert.Equal(Describe(spoken), Describe(read));
        Assert.Equal(text, Write(t, read, "spoken-again.xml"));
    }
}
