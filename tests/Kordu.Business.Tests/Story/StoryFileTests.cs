/*
 * Pins how a story document becomes a SceneNodeFile and back: what is read or ignored, where a
 * fault is reported, and what the writer emits or refuses. Documents go into the content store
 * through TestEngine.WriteContent and are read by TextSystem or SceneNodeMgr.InitData; written
 * stories go through files under PersistentRoot. Two tests hand a reader straight to
 * SceneNodeFile.ReadXml. Stories are compared as the text from Describe, so a change to its format
 * touches the expected strings here. A TestEngine has to exist before TextSystem or SceneNodeMgr
 * is used, as both are reached statically.
 */
using System.Reflection;
using static Kordu.Business.Tests.Story.StoryText;

namespace Kordu.Business.Tests.Story;

/// <summary>
/// Expected strings leave out members that are at their default. A choice with ExistPreIndex="1"
/// and ExistIndex2Random="0" is expected as {ExistPreIndex=true}, so these comparisons can't tell
/// an attribute that is absent from one that holds the default value.
/// </summary>
public sealed class StoryFileTests
{
    /// <summary>
    /// Reads through TextSystem alone, without SceneNodeMgr. That lets the rows check the plain
    /// list of nodes, including two nodes with the same Index and MainCharacterNumber, which a
    /// lookup by that pair could not tell apart.
    /// </summary>
    private static SceneNodeFile Read(TestEngine t, string document)
    {
        // Has to be the content that PATH.PATH_FILE_SCENENODE leads to, and the tests that call
        // InitData write to the same path.
        t.WriteContent("Texts/SceneNodeFile.xml", document);
        return TextSystem.ReadFromResourcesPath<SceneNodeFile>(PATH.PATH_FILE_SCENENODE)!;
    }

    // what, the story file (a list of nodes put into a root with the prefix xsi, or a whole document), and what
    // is read: one line per node, see StoryText.Describe
    public static TheoryData<string, string, string> Documents => new()
    {
        {
            "each kind with every field",
            """
            <SceneNodeList xsi:type="SceneStartNode" Index="0" MainCharacterNumber="-1" MusicPath="Music/下雪">
              <SelectCharacterImagePaths>Sprites/a</SelectCharacterImagePaths>
              <SelectCharacterImagePaths>Sprites/b</SelectCharacterImagePaths>
              <SelectCharacterDialogs>卖瓜的</SelectCharacterDialogs>
              <SelectCharacterDialogs>买瓜的</SelectCharacterDialogs>
              <SelectCharacterNames>老板</SelectCharacterNames>
              <SelectCharacterNames>我</SelectCharacterNames>
              <SelectToIndexs>1</SelectToIndexs>
              <SelectToIndexs>1</SelectToIndexs>
              <SelectToMainCharacterNumbers>0</SelectToMainCharacterNumbers>
              <SelectToMainCharacterNumbers>1</SelectToMainCharacterNumbers>
            </SceneNodeList>
            <SceneNodeList xsi:type="SceneCharacterNode" Index="1" MainCharacterNumber="0" BackgroundImagePath="Sprites/bg">
              <CharacterNodes CharacterDialog="今天的西瓜很甜。" CharacterBQPath="Sprites/boss"/>
              <ButtonNodes BtnText="买" BtnMusicPath="Music/支付宝到账100元" ExistPreIndex="true" PreIndex="4" ToIndex1="2"
                           ExistIndex2Random="true" ToIndex1Random="3" ToIndex3="5"/>
            </SceneNodeList>
            <SceneNodeList xsi:type="SceneTimeNode" Index="2" MainCharacterNumber="0" BackgroundMusicPath="Music/下雨的音效"
                           DialogText="三天后" ToNextIndex="3"/>
            <SceneNodeList xsi:type="SceneEndNode" Index="3" MainCharacterNumber="1" CharacterImagePath="Sprites/me"
                           BackgroundImagePath="Sprites/end" MusicPath="Music/救护车" EndDialog="完"/>
            """,
            """
            SceneStartNode(0,-1) MusicPath="Music/下雪" SelectCharacterImagePaths=["Sprites/a", "Sprites/b"] SelectCharacterDialogs=["卖瓜的", "买瓜的"] SelectCharacterNames=["老板", "我"] SelectToIndexs=[1, 1] SelectToMainCharacterNumbers=[0, 1]
            SceneCharacterNode(1,0) BackgroundImagePath="Sprites/bg" CharacterNodes=[{CharacterDialog="今天的西瓜很甜。" CharacterBQPath="Sprites/boss"}] ButtonNodes=[{BtnText="买" BtnMusicPath="Music/支付宝到账100元" ExistPreIndex=true PreIndex=4 ToIndex1=2 ExistIndex2Random=true ToIndex2Random=3 ToIndex3=5}]
            SceneTimeNode(2,0) BackgroundMusicPath="Music/下雨的音效" DialogText="三天后" ToNextIndex=3
            SceneEndNode(3,1) CharacterImagePath="Sprites/me" BackgroundImagePath="Sprites/end" MusicPath="Music/救护车" EndDialog="完"
            """
        },
        {
            "a node without a kind, or of the kind SceneNode, is a plain node in its place",
            """
            <SceneNodeList xsi:type="SceneTimeNode" Index="1"/>
            <SceneNodeList Index="2" MainCharacterNumber="1" DialogText="not a field of a plain node"/>
            <SceneNodeList xsi:type="SceneNode" Index="3"/>
            <SceneNodeList xsi:type="SceneEndNode" Index="4"/>
            """,
            "SceneTimeNode(1,0)\nSceneNode(2,1)\nSceneNode(3,0)\nSceneEndNode(4,0)"
        },
        {
            "the random target is stored as ToIndex1Random; an attribute ToIndex2Random is not read",
            """
            <SceneNodeList xsi:type="SceneCharacterNode">
              <ButtonNodes ToIndex1Random="7"/>
              <ButtonNodes ToIndex2Random="7"/>
              <ButtonNodes ToIndex1Random="-1" ToIndex2Random="9" ExistIndex2Random="1"/>
            </SceneNodeList>
            """,
            "SceneCharacterNode(0,0) ButtonNodes=[{ToIndex2Random=7}, {}, {ExistIndex2Random=true ToIndex2Random=-1}]"
        },
        {
            "one index in two tracks is two nodes, and a repeated pair is kept twice",
            """
            <SceneNodeList xsi:type="SceneTimeNode" Index="5" MainCharacterNumber="0" DialogText="a"/>
            <SceneNodeList xsi:type="SceneTimeNode" Index="5" MainCharacterNumber="1" DialogText="b"/>
            <SceneNodeList xsi:type="SceneEndNode" Index="5" MainCharacterNumber="0" EndDialog="c"/>
            """,
            "SceneTimeNode(5,0) DialogText=\"a\"\nSceneTimeNode(5,1) DialogText=\"b\"\nSceneEndNode(5,0) EndDialog=\"c\""
        },
        {
            "interleaved sequences keep each its own document order",
            """
            <SceneNodeList xsi:type="SceneStartNode" Index="0" MainCharacterNumber="-1">
              <SelectToIndexs>10</SelectToIndexs>
              <SelectCharacterNames>甲</SelectCharacterNames>
              <SelectToMainCharacterNumbers>1</SelectToMainCharacterNumbers>
              <SelectToIndexs>20</SelectToIndexs>
              <SelectCharacterNames>乙</SelectCharacterNames>
              <SelectToMainCharacterNumbers>0</SelectToMainCharacterNumbers>
              <SelectToIndexs>30</SelectToIndexs>
            </SceneNodeList>
            <SceneNodeList xsi:type="SceneCharacterNode">
              <ButtonNodes BtnText="b1"/>
              <CharacterNodes CharacterDialog="l1"/>
              <ButtonNodes BtnText="b2"/>
              <CharacterNodes CharacterDialog="l2"/>
            </SceneNodeList>
            """,
            """
            SceneStartNode(0,-1) SelectCharacterNames=["甲", "乙"] SelectToIndexs=[10, 20, 30] SelectToMainCharacterNumbers=[1, 0]
            SceneCharacterNode(0,0) CharacterNodes=[{CharacterDialog="l1"}, {CharacterDialog="l2"}] ButtonNodes=[{BtnText="b1"}, {BtnText="b2"}]
            """
        },
        {
            "a dialog node without lines or choices, and records with no attributes at all",
            """
            <SceneNodeList xsi:type="SceneCharacterNode" Index="1"/>
            <SceneNodeList xsi:type="SceneCharacterNode" Index="2"><CharacterNodes/><ButtonNodes/></SceneNodeList>
            <SceneNodeList xsi:type="SceneStartNode" Index="3"/>
            """,
            "SceneCharacterNode(1,0)\nSceneCharacterNode(2,0) CharacterNodes=[{}] ButtonNodes=[{}]\nSceneStartNode(3,0)"
        },
        {
            "integers and booleans in the syntax of XML Schema",
            """
            <SceneNodeList Index=" -1 " MainCharacterNumber="+2"/>
            <SceneNodeList Index="007" MainCharacterNumber="-0"/>
            <SceneNodeList Index="2147483647" MainCharacterNumber="-2147483648"/>
            <SceneNodeList xsi:type="SceneCharacterNode">
              <ButtonNodes ExistPreIndex="1" ExistIndex2Random="0"/>
              <ButtonNodes ExistPreIndex="true" ExistIndex2Random="false"/>
              <ButtonNodes ExistPreIndex=" true " ExistIndex2Random="&#10;1&#9;" PreIndex="&#32;4&#13;"/>
            </SceneNodeList>
            <SceneNodeList xsi:type="SceneStartNode">
              <SelectToIndexs> 5 </SelectToIndexs>
              <SelectToIndexs>
                -6
              </SelectToIndexs>
              <SelectToIndexs>&#x37;<!-- a note -->0</SelectToIndexs>
            </SceneNodeList>
            """,
            """
            SceneNode(-1,2)
            SceneNode(7,0)
            SceneNode(2147483647,-2147483648)
            SceneCharacterNode(0,0) ButtonNodes=[{ExistPreIndex=true}, {ExistPreIndex=true}, {ExistPreIndex=true PreIndex=4 ExistIndex2Random=true}]
            SceneStartNode(0,0) SelectToIndexs=[5, -6, 70]
            """
        },
        {
            "attribute values are normalised: a literal line break or tab is a space, a character reference keeps its character",
            "<SceneNodeList xsi:type=\"SceneTimeNode\" DialogText=\"一\n二\t三\r\n四&#10;五&#9;六&#13;七 &lt;&amp;&quot;&#x4E00;\"/>\n"
            + "<SceneNodeList xsi:type=\"SceneCharacterNode\"><CharacterNodes CharacterDialog=\"  两个  空格  \"/></SceneNodeList>",
            "SceneTimeNode(0,0) DialogText=\"一 二 三 四\\n五\\t六\\r七 <&\\\"一\"\nSceneCharacterNode(0,0) CharacterNodes=[{CharacterDialog=\"  两个  空格  \"}]"
        },
        {
            "a string item is the element's text as it stands, an empty element an empty item",
            """
            <SceneNodeList xsi:type="SceneStartNode">
              <SelectCharacterDialogs>  两边有空格  </SelectCharacterDialogs>
              <SelectCharacterDialogs>第一行
            第二行</SelectCharacterDialogs>
              <SelectCharacterDialogs/>
              <SelectCharacterDialogs></SelectCharacterDialogs>
              <SelectCharacterDialogs>a&amp;b<![CDATA[<c>]]>&#10;d<!-- gone -->e</SelectCharacterDialogs>
              <SelectCharacterDialogs xsi:nil="true"/>
            </SceneNodeList>
            """,
            "SceneStartNode(0,0) SelectCharacterDialogs=[\"  两边有空格  \", \"第一行\\n第二行\", \"\", \"\", \"a&b<c>\\nde\", \"\"]"
        },
        {
            "attributes of other names are ignored: other kinds' fields, other letter case, other namespaces, xsi:nil",
            """
            <SceneNodeList xsi:type="SceneTimeNode" Index="1" index="9" MusicPath="m" EndDialog="e" x:DialogText="x" xmlns:x="urn:x"/>
            <SceneNodeList xsi:type="SceneEndNode" Index="2" xsi:nil="true" EndDialog="still read"/>
            <SceneNodeList xsi:nil="true" Index="3"/>
            <SceneNodeList xsi:type="SceneCharacterNode" Index="4">
              <ButtonNodes btntext="b" ToIndex2="5" xsi:nil="true" BtnText="B"/>
              <CharacterNodes xsi:nil="true" CharacterDialog="c"/>
            </SceneNodeList>
            """,
            """
            SceneTimeNode(1,0)
            SceneEndNode(2,0) EndDialog="still read"
            SceneNode(3,0)
            SceneCharacterNode(4,0) CharacterNodes=[{CharacterDialog="c"}] ButtonNodes=[{BtnText="B"}]
            """
        },
        {
            "elements of other names, in other namespaces or in the wrong record are ignored, and so is text",
            """
            some text
            <Note Index="8"/>
            <SceneNodeList xmlns="urn:other" Index="9"/>
            <sceneNodeList Index="10"/>
            <SceneNodeList xsi:type="SceneStartNode" Index="1">
              <CharacterNodes CharacterDialog="not a field of a selection node"/>
              <SelectCharacterNames xmlns="urn:other">x</SelectCharacterNames>
              <SelectToIndexs>4</SelectToIndexs>
              text between
              <SceneNodeList Index="11"/>
            </SceneNodeList>
            <SceneNodeList xsi:type="SceneTimeNode" Index="2"><ButtonNodes BtnText="b"/></SceneNodeList>
            """,
            "SceneStartNode(1,0) SelectToIndexs=[4]\nSceneTimeNode(2,0)"
        },
        {
            "the kind attribute is told by its namespace, whatever its prefix",
            """
            <SceneNodeFile xmlns:i="http://www.w3.org/2001/XMLSchema-instance" xmlns:xsi="urn:not-the-schema-instance">
              <SceneNodeList i:type="SceneTimeNode" Index="1"/>
              <SceneNodeList xsi:type="SceneTimeNode" Index="2"/>
              <SceneNodeList xmlns:xsi="http://www.w3.org/2001/XMLSchema-instance" xsi:type="SceneEndNode" Index="3"/>
            </SceneNodeFile>
            """,
            "SceneTimeNode(1,0)\nSceneNode(2,0)\nSceneEndNode(3,0)"
        },
        {
            "a declaration, comments and a root without namespace declarations",
            """
            <?xml version="1.0" encoding="utf-8"?>
            <!-- the story -->
            <SceneNodeFile>
              <!-- the entry -->
              <SceneNodeList Index="0" MainCharacterNumber="-1"/>
            </SceneNodeFile>
            """,
            "SceneNode(0,-1)"
        },
        { "a root without nodes", "<SceneNodeFile/>", "" },
        {
            "only the 2001 schema-instance namespace names a kind: a type of the older ones is an attribute of another name",
            """
            <SceneNodeFile xmlns:a="http://www.w3.org/1999/XMLSchema-instance" xmlns:b="http://www.w3.org/2000/10/XMLSchema-instance">
              <SceneNodeList a:type="SceneTimeNode" Index="1" DialogText="not read"/>
              <SceneNodeList b:type="SceneEndNode" Index="2" EndDialog="not read"/>
              <SceneNodeList a:type="NoSuchKind" b:type="NoSuchKind" Index="3"/>
            </SceneNodeFile>
            """,
            "SceneNode(1,0)\nSceneNode(2,0)\nSceneNode(3,0)"
        },
        {
            "comments and processing instructions anywhere between elements and inside items",
            """
            <?xml version="1.0"?>
            <?story before the root?>
            <SceneNodeFile xmlns:xsi="http://www.w3.org/2001/XMLSchema-instance"><?pi?><!-- c -->
              <SceneNodeList xsi:type="SceneStartNode" Index="1"><!-- c --><?pi x?>
                <SelectCharacterNames>甲<?pi?>乙<!-- c -->丙</SelectCharacterNames><!-- c -->
                <SelectToIndexs><?pi?>1<!-- c -->2</SelectToIndexs>
              </SceneNodeList><?pi?>
              <SceneNodeList xsi:type="SceneCharacterNode" Index="2"><!-- c --><CharacterNodes CharacterDialog="a"><?pi?></CharacterNodes><!-- c --><ButtonNodes BtnText="b"><!-- c --></ButtonNodes></SceneNodeList>
            </SceneNodeFile>
            <!-- after the root --><?pi after?>
            """,
            """
            SceneStartNode(1,0) SelectCharacterNames=["甲乙丙"] SelectToIndexs=[12]
            SceneCharacterNode(2,0) CharacterNodes=[{CharacterDialog="a"}] ButtonNodes=[{BtnText="b"}]
            """
        },
        {
            "character data, character and entity references in items: text as written, numbers from their text",
            """
            <SceneNodeList xsi:type="SceneStartNode">
              <SelectToIndexs><![CDATA[ 3 ]]></SelectToIndexs>
              <SelectToIndexs>&#x31;<![CDATA[2]]>&#51;</SelectToIndexs>
              <SelectToMainCharacterNumbers>&#45;1</SelectToMainCharacterNumbers>
              <SelectCharacterNames><![CDATA[]]></SelectCharacterNames>
              <SelectCharacterNames><![CDATA[<&>]]>&lt;&gt;&amp;&apos;&quot;</SelectCharacterNames>
              <SelectCharacterNames>   </SelectCharacterNames>
              <SelectCharacterNames>&#x20;&#x9;</SelectCharacterNames>
            </SceneNodeList>
            """,
            "SceneStartNode(0,0) SelectCharacterNames=[\"\", \"<&><>&'\\\"\", \"   \", \" \\t\"] SelectToIndexs=[3, 123] SelectToMainCharacterNumbers=[-1]"
        },
        {
            "empty and self-closing elements alike: nodes, records and items",
            """
            <SceneNodeList xsi:type="SceneStartNode" Index="1"></SceneNodeList>
            <SceneNodeList xsi:type="SceneStartNode" Index="2"><SelectCharacterNames></SelectCharacterNames><SelectCharacterNames/></SceneNodeList>
            <SceneNodeList xsi:type="SceneCharacterNode" Index="3"><CharacterNodes></CharacterNodes><ButtonNodes></ButtonNodes></SceneNodeList>
            <SceneNodeList xsi:type="SceneTimeNode" Index="4"></SceneNodeList>
            <SceneNodeList Index="5"></SceneNodeList>
            """,
            "SceneStartNode(1,0)\nSceneStartNode(2,0) SelectCharacterNames=[\"\", \"\"]\nSceneCharacterNode(3,0) CharacterNodes=[{}] ButtonNodes=[{}]\nSceneTimeNode(4,0)\nSceneNode(5,0)"
        },
        {
            "what an element of no interest holds is never read, not even a kind that does not exist",
            """
            <Other><SceneNodeList xsi:type="NoSuchKind"/></Other>
            <SceneNodeList xsi:type="SceneTimeNode" Index="1"><SceneNodeList xsi:type="NoSuchKind"/><Index>9</Index></SceneNodeList>
            <SceneNodeList xsi:type="SceneCharacterNode" Index="2"><CharacterNodes><SceneNodeList xsi:type="NoSuchKind"/></CharacterNodes></SceneNodeList>
            <SceneNodeList xsi:type="SceneStartNode" Index="3"><Other><SelectToIndexs>x</SelectToIndexs></Other></SceneNodeList>
            """,
            "SceneTimeNode(1,0)\nSceneCharacterNode(2,0) CharacterNodes=[{}]\nSceneStartNode(3,0)"
        },
        {
            "a record may name its own class as its type; the root may too, or be marked as not nil",
            """
            <SceneNodeFile xmlns:xsi="http://www.w3.org/2001/XMLSchema-instance" xsi:type="SceneNodeFile" xsi:nil="false">
              <SceneNodeList xsi:type="SceneCharacterNode"><CharacterNodes xsi:type="CharacterNode" CharacterDialog="a"/><ButtonNodes xsi:type="ButtonNode" BtnText="b"/></SceneNodeList>
              <SceneNodeList xsi:type="SceneStartNode"><SelectToIndexs xsi:type="SceneNode">1</SelectToIndexs></SceneNodeList>
            </SceneNodeFile>
            """,
            "SceneCharacterNode(0,0) CharacterNodes=[{CharacterDialog=\"a\"}] ButtonNodes=[{BtnText=\"b\"}]\nSceneStartNode(0,0) SelectToIndexs=[1]"
        },
        {
            "numbers and truth values padded far beyond their length are read whole",
            "<SceneNodeList xsi:type=\"SceneCharacterNode\" Index=\"" + new string(' ', 70) + "-12" + new string(' ', 70) + "\">"
            + "<ButtonNodes ExistPreIndex=\"" + new string(' ', 40) + "1\" ToIndex3=\"" + new string(' ', 31) + "7\" ToIndex1=\"" + new string(' ', 32) + "8\"/></SceneNodeList>",
            "SceneCharacterNode(-12,0) ButtonNodes=[{ExistPreIndex=true ToIndex1=8 ToIndex3=7}]"
        },
    };

    /// <summary>
    /// Checks the reader against the structure of the document, not its layout. Names have to match
    /// in case and namespace, and what doesn't match is skipped with its whole content, so a
    /// NoSuchKind inside an ignored element does no harm. Two rules are easy to break: the member
    /// ToIndex2Random is filled from the attribute ToIndex1Random, so a choice with
    /// ToIndex1Random="-1" and ToIndex2Random="9" gives -1; and an xsi:nil on a node, a record or a
    /// string item is ignored, so such an element is still read.
    /// </summary>
    [Theory]
    [MemberData(nameof(Documents))]
    public void The_story_file_is_read_by_its_document_structure(string what, string document, string expected)
    {
        using var t = new TestEngine();
        // A row that starts with a root or an XML declaration is used as it stands, which lets it
        // choose its own prefixes and prolog. Anything else, even a row that starts with loose
        // text, is taken as the content of a root and wrapped by File, which binds the prefix xsi.
        // A new whole document with a leading comment or blank line would be wrapped by mistake.
        string whole = document.StartsWith("<SceneNodeFile", StringComparison.Ordinal) || document.StartsWith("<?xml", StringComparison.Ordinal)
            ? document
            : File(document);

        // Number and truth values are trimmed of white space before conversion, however long they
        // are: an Index of 143 characters, with 70 spaces on both sides of -12, gives -12. Text
        // values keep their spaces. In attributes a literal tab or line break turns into a space,
        // while a reference such as &#10; keeps its character.
        SceneNodeFile file = Read(t, whole);

        // Compares the whole description at once, so an extra node, a changed order or a member
        // filled by mistake fails the row as surely as a wrong value. The message carries the
        // row's name and both texts.
        Assert.True(expected == Describe(file), $"{what}:\nexpected\n{expected}\nread\n{Describe(file)}");
    }

    // what, the file, the line of the fault and what the message says after the place
    public static TheoryData<string, string, int, string> Unreadable => new()
    {
        { "an integer attribute that is not a number", File("<SceneNodeList Index=\"1\"\n    MainCharacterNumber=\"abc\"/>"), 3, "the attribute 'MainCharacterNumber' of <SceneNodeList>: The input string 'abc' was not in a correct format." },
        { "a number too large for 32 bits", File("<SceneNodeList xsi:type=\"SceneCharacterNode\">\n<ButtonNodes ToIndex1Random=\"2147483648\"/></SceneNodeList>"), 3, "the attribute 'ToIndex1Random' of <ButtonNodes>: Value was either too large or too small for an Int32." },
        { "a boolean of another spelling", File("\n<SceneNodeList xsi:type=\"SceneCharacterNode\"><ButtonNodes ExistPreIndex=\"True\"/></SceneNodeList>"), 3, "the attribute 'ExistPreIndex' of <ButtonNodes>: The string 'True' is not a valid Boolean value." },
        { "an empty integer attribute", File("<SceneNodeList Index=\"\"/>"), 2, "the attribute 'Index' of <SceneNodeList>: " },
        { "an integer item that is not a number", File("<SceneNodeList xsi:type=\"SceneStartNode\">\n  <SelectToIndexs>1</SelectToIndexs>\n  <SelectToIndexs>abc</SelectToIndexs>\n</SceneNodeList>"), 4, "<SelectToIndexs>: The input string 'abc' was not in a correct format." },
        { "an integer item over several lines, followed at once by the next", File("<SceneNodeList xsi:type=\"SceneStartNode\"><SelectToMainCharacterNumbers>\n1.5\n</SelectToMainCharacterNumbers><SelectToIndexs>1</SelectToIndexs></SceneNodeList>"), 2, "<SelectToMainCharacterNumbers>: The input string '\n1.5\n' was not in a correct format." },
        { "an empty integer item", File("<SceneNodeList xsi:type=\"SceneStartNode\">\n<SelectToIndexs/></SceneNodeList>"), 3, "<SelectToIndexs>: The input string '' was not in a correct format." },
        { "an item that holds an element", File("<SceneNodeList xsi:type=\"SceneStartNode\">\n  <SelectCharacterNames>a<b/>c</SelectCharacterNames>\n</SceneNodeList>"), 3, "<b>: " },
        { "an unknown kind", File("<SceneNodeList Index=\"0\"/>\n<SceneNodeList xsi:type=\"SceneChoiceNode\"/>"), 3, "The specified type was not recognized: name='SceneChoiceNode'" },
        { "a kind in other letter case", File("<SceneNodeList xsi:type=\"scenetimenode\"/>"), 2, "name='scenetimenode'" },
        { "a kind with spaces around it", File("<SceneNodeList xsi:type=\" SceneTimeNode \"/>"), 2, "name=' SceneTimeNode '" },
        { "a record class that is no node", File("<SceneNodeList xsi:type=\"CharacterNode\"/>"), 2, "name='CharacterNode'" },
        { "a kind of another namespace", File("<SceneNodeList xmlns:p=\"urn:p\" xsi:type=\"p:SceneTimeNode\"/>"), 2, "name='SceneTimeNode', namespace='urn:p'" },
        { "a kind on a line", File("<SceneNodeList xsi:type=\"SceneCharacterNode\">\n<CharacterNodes xsi:type=\"SceneNode\"/></SceneNodeList>"), 3, "name='SceneNode'" },
        { "a root of another name", "<?xml version=\"1.0\"?>\n<SceneNodes/>", 2, "<SceneNodes xmlns=''> was not expected." },
        { "a root in a namespace", "\n\n<SceneNodeFile xmlns=\"urn:story\"/>", 3, "<SceneNodeFile xmlns='urn:story'> was not expected." },
        { "an element that is not closed", File("<SceneNodeList Index=\"1\">\n<SceneNodeList Index=\"2\"/>"), 4, "The 'SceneNodeList' start tag on line 2 position 2 does not match the end tag of 'SceneNodeFile'." },
        { "an attribute twice", File("\n<SceneNodeList Index=\"1\" Index=\"2\"/>"), 3, "'Index' is a duplicate attribute name." },
        { "a document type declaration", "<?xml version=\"1.0\"?>\n<!DOCTYPE SceneNodeFile [ <!ENTITY a \"1\"> ]>\n<SceneNodeFile/>", 2, "DTD" },
        { "a kind whose prefix is bound to no namespace", File("<SceneNodeList Index=\"0\"/>\n<SceneNodeList xsi:type=\"q:SceneTimeNode\"/>"), 3, "the attribute 'xsi:type' of <SceneNodeList>: The specified type was not recognized: name='SceneTimeNode', whose prefix 'q' is bound to no namespace." },
        { "an empty kind", File("\n<SceneNodeList xsi:type=\"\"/>"), 3, "name='', namespace=''" },
        { "a kind after other attributes, on a line of its own", File("<SceneNodeList Index=\"0\"\n  MainCharacterNumber=\"1\"\n  xsi:type=\"SceneEnd\"/>"), 4, "the attribute 'xsi:type' of <SceneNodeList>: The specified type was not recognized: name='SceneEnd'" },
        { "a record of a choice typed as a line", File("<SceneNodeList xsi:type=\"SceneCharacterNode\">\n<ButtonNodes xsi:type=\"CharacterNode\"/></SceneNodeList>"), 3, "the attribute 'xsi:type' of <ButtonNodes>: The specified type was not recognized: name='CharacterNode'" },
        { "a root typed as another record", "<SceneNodeFile xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\"\n xsi:type=\"SceneNode\"/>", 2, "the attribute 'xsi:type' of <SceneNodeFile>: The specified type was not recognized: name='SceneNode'" },
        { "a root marked nil with a word that is not a truth value", "<SceneNodeFile xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\"\n  xsi:nil=\"yes\"/>", 2, "the attribute 'xsi:nil' of <SceneNodeFile>: The string 'yes' is not a valid Boolean value." },
        { "a number item that holds an element", File("<SceneNodeList xsi:type=\"SceneStartNode\">\n  <SelectToIndexs>1<x/></SelectToIndexs>\n</SceneNodeList>"), 3, "<x>: an item of SelectToIndexs holds only text, not an element." },
        { "a number item too large for 32 bits", File("<SceneNodeList xsi:type=\"SceneStartNode\"><SelectToMainCharacterNumbers>-2147483649</SelectToMainCharacterNumbers></SceneNodeList>"), 2, "<SelectToMainCharacterNumbers>: Value was either too large or too small for an Int32." },
        { "a number far longer than any", File("<SceneNodeList\n ToNextIndex=\"1\" xsi:type=\"SceneTimeNode\" MainCharacterNumber=\"" + new string('9', 80) + "\"/>"), 3, "the attribute 'MainCharacterNumber' of <SceneNodeList>: Value was either too large or too small for an Int32." },
        { "a truth value far longer than any", File("<SceneNodeList xsi:type=\"SceneCharacterNode\"><ButtonNodes\n ExistIndex2Random=\"" + new string('1', 40) + "\"/></SceneNodeList>"), 3, "the attribute 'ExistIndex2Random' of <ButtonNodes>: The string '" + new string('1', 40) + "' is not a valid Boolean value." },
        { "an entity that is not declared", File("<SceneNodeList xsi:type=\"SceneTimeNode\"\n DialogText=\"&nbsp;\"/>"), 3, "Reference to undeclared entity 'nbsp'." },
        { "text after the root that is not well-formed", "<SceneNodeFile/>\n<!-- the end -->\n<broken", 3, "" },
        { "a second root after a comment", "<SceneNodeFile/>\n<!-- the end -->\n<SceneNodeFile/>", 3, "There are multiple root elements." },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void An_unreadable_story_file_fails_naming_the_file_the_line_and_the_fault(string what, string document, int line, string fault)
    {
        using var t = new TestEngine();
        t.WriteContent("Texts/SceneNodeFile.xml", document);

        // Assert.Throws accepts this exact exception type, so a bare XmlException or
        // FormatException that got out of the load would fail the row.
        var e = Assert.Throws<XmlDocumentException>(() => SceneNodeMgr.Instance.InitData());

        Assert.Equal("Texts/SceneNodeFile.xml", e.SourcePath);
        // The position has to be positive here but its value is left open, since the rows give no
        // column; the test of places below pins exact columns for an item and an attribute.
        Assert.True(line == e.Line && e.Position > 0, $"{what}: line {e.Line}, position {e.Position}: {e.Message}");
        // Builds the fixed start of the message from the row's line and the position that was
        // reported, so the text and the exception's own Line and Position have to agree.
        string head = $"Texts/SceneNodeFile.xml, line {line}, position {e.Position}: the document cannot be read as SceneNodeFile: ";
        Assert.True(e.Message.StartsWith(head, StringComparison.Ordinal), $"{what}: {e.Message}");
        // Looks for the fault after the head, so that words in the path or the place can't satisfy
        // it. The order matters too: the slice needs a message at least as long as the head, which
        // the StartsWith check has just shown. Where the row's fault is empty, this check passes
        // for any wording and the row pins the place alone.
        Assert.Contains(fault, e.Message[head.Length..], StringComparison.Ordinal);
        // nothing was loaded
        Assert.Throws<InvalidOperationException>(() => SceneNodeMgr.Instance.GetSceneNode(0, 0));
    }

    /// <summary>
    /// Conversion fails once the value has been read, when a reader may already stand further on.
    /// The reported place has to be the start of the element or attribute instead, so it must be
    /// noted before the value is consumed.
    /// </summary>
    [Fact]
    public void The_place_of_a_value_that_does_not_convert_is_its_element_or_attribute()
    {
        using var t = new TestEngine();
        // an item whose end tag is on a later line, and an attribute on a line of its own
        t.WriteContent("Texts/SceneNodeFile.xml", File("""
              <SceneNodeList xsi:type="SceneStartNode">
                <SelectToIndexs>1</SelectToIndexs><SelectToIndexs>
                  x</SelectToIndexs>
              </SceneNodeList>
            """));
        var item = Assert.Throws<XmlDocumentException>(() => SceneNodeMgr.Instance.InitData());
        Assert.Equal((3, 40), (item.Line, item.Position));

        // A second engine is made while the first is still in use; both are disposed at the end of
        // the method, u before t. The InitData call below has to read the document written through
        // u.
        using var u = new TestEngine();
        u.WriteContent("Texts/SceneNodeFile.xml", File("<SceneNodeList Index=\"1\"\n      xsi:type=\"SceneTimeNode\"\n   ToNextIndex=\"y\"/>"));
        var attribute = Assert.Throws<XmlDocumentException>(() => SceneNodeMgr.Instance.InitData());
        Assert.Equal((4, 4), (attribute.Line, attribute.Position));
    }

    /// <summary>
    /// Guards against a reader or an index that loses nodes or cuts text in a large story. It goes
    /// through InitData and GetSceneNode, so loading and lookup are both covered.
    /// </summary>
    [Fact]
    public void A_story_of_ten_thousand_nodes_and_ten_million_characters_is_read_whole()
    {
        using var t = new TestEngine();
        var text = new System.Text.StringBuilder("<SceneNodeFile xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\">\n");
        string narration = new('x', 1000);
        // Two tracks share each Index: i = 0 and 1 give the pairs (0,0) and (0,1), and the last, i
        // = 9999, gives (4999,1). No pair repeats, so a lookup has one possible answer.
        for (int i = 0; i < 10_000; i++)
            text.Append("<SceneNodeList xsi:type=\"SceneTimeNode\" Index=\"").Append(i / 2).Append("\" MainCharacterNumber=\"").Append(i % 2)
                .Append("\" DialogText=\"").Append(narration).Append("\"/>\n");
        text.Append("</SceneNodeFile>");
        // The narration alone makes 10,000 times 1,000 characters, and the markup comes on top, so
        // the lower bound holds. The upper bound keeps the document within what XMLLoader accepts;
        // raising the node count or the narration length may break it.
        Assert.InRange(text.Length, 10_000_000, XMLLoader.MaxDocumentCharacters);
        t.WriteContent("Texts/SceneNodeFile.xml", text.ToString());

        SceneNodeMgr.Instance.InitData();

        // The last node in the document is the one looked up, so a read that stopped early would
        // be noticed here. IsType asks for the exact class, which also shows that the xsi:type was
        // honoured.
        var last = Assert.IsType<SceneTimeNode>(SceneNodeMgr.Instance.GetSceneNode(4999, 1));
        // Compares the full 1,000 characters, so text lost at the end of a long attribute would
        // fail the test.
        Assert.Equal(narration, last.DialogText);
    }

    // every kind, with values that a careless writer would lose: line breaks and tabs in attributes, a carriage
    // return, spaces and markup characters in items, empty strings, the extremes of the integers
    private static SceneNodeFile Awkward() => new()
    {
        SceneNodeList =
        {
            new SceneStartNode
            {
                // The order of the nodes in this list is relied on elsewhere: Unwritable casts
                // element 1 to SceneCharacterNode and element 3 to SceneEndNode, and expects an
                // added node to become element 5. The nested braces add to the lists that the
                // constructors made, so those lists have to exist in a new record.
                Index = 0, MainCharacterNumber = -1, MusicPath = "Music/下雪",
                SelectCharacterImagePaths = { "Sprites/a", "" },
                SelectCharacterDialogs = { "  两边有空格  ", "一\r\n二\r三\n四\t五" },
                SelectCharacterNames = { "<&\"'>", "   " },
                SelectToIndexs = { int.MinValue, int.MaxValue },
                SelectToMainCharacterNumbers = { 0, 1 },
            },
            new SceneCharacterNode
            {
                Index = 1, MainCharacterNumber = 0, BackgroundImagePath = "Sprites/bg",
                CharacterNodes = { new CharacterNode { CharacterDialog = "第一行\n第二行\r\n\t缩进 ", CharacterBQPath = "Sprites/boss" }, new CharacterNode() },
                ButtonNodes =
                {
                    new ButtonNode { BtnText = "买 <&\">", BtnMusicPath = "", ExistPreIndex = true, PreIndex = -4, ToIndex1 = 2, ExistIndex2Random = true, ToIndex2Random = -1, ToIndex3 = 5 },
                    new ButtonNode { ToIndex2Random = 7 },
                },
            },
            new SceneTimeNode { Index = 2, MainCharacterNumber = 1, BackgroundMusicPath = "Music/下雨的音效", DialogText = "三天后\r\n  \t", ToNextIndex = 3 },
            new SceneEndNode { Index = 3, MainCharacterNumber = 1, CharacterImagePath = "Sprites/me", BackgroundImagePath = "Sprites/end", MusicPath = "Music/救护车", EndDialog = "完" },
            new SceneNode { Index = 4, MainCharacterNumber = 0 },
        },
    };

    /// <summary>
    /// Shows that writing loses nothing, by a round trip, and then pins the markup. The round trip
    /// alone would not do for the second part: a writer and a reader that both changed an
    /// attribute's name would still agree with each other, while stored stories would no longer be
    /// read.
    /// </summary>
    [Fact]
    public void A_story_written_by_the_text_service_reads_back_the_same_in_the_same_document_structure()
    {
        using var t = new TestEngine();
        string path = t.Engine.App.PersistentRoot + "/story.xml";
        SceneNodeFile written = Awkward();

        // The result is a success flag, so it is asserted; otherwise a failed save would show up
        // later as a puzzling read.
        Assert.True(TextSystem.WriteToPersistentPath(path, written));
        SceneNodeFile read = TextSystem.ReadFromPersistentPath<SceneNodeFile>(path)!;

        Assert.Equal(Describe(written), Describe(read));
        // the same text as a story file of the asset store reads the same too
        string text = System.IO.File.ReadAllText(path);
        // Feeds the same text through the content store, so the persistent and the resource way of
        // reading are held to the same result.
        Assert.Equal(Describe(written), Describe(Read(t, text)));
        // the structure stored story files have: the kind as the schema-instance type, the random target's old name
        Assert.StartsWith("<?xml version=\"1.0\" encoding=\"utf-8\"?>", text, StringComparison.Ordinal);
        Assert.Contains($"<SceneNodeFile xmlns:xsi=\"{Xsi}\">", text, StringComparison.Ordinal);
        // Pins the order of the attributes as well: the kind comes first, then Index and
        // MainCharacterNumber.
        Assert.Contains("<SceneNodeList xsi:type=\"SceneTimeNode\" Index=\"2\" MainCharacterNumber=\"1\"", text, StringComparison.Ordinal);
        // A plain SceneNode is written without an xsi:type, which is also how the reader
        // recognises one. MainCharacterNumber is written although it is 0, so these two attributes
        // are not dropped at their default.
        Assert.Contains("<SceneNodeList Index=\"4\" MainCharacterNumber=\"0\" />", text, StringComparison.Ordinal);
        // The second choice of Awkward sets the member ToIndex2Random to 7, and it has to be
        // stored under the attribute name ToIndex1Random. Writing the member's own name would lose
        // the value, because the reader ignores that attribute.
        Assert.Contains("ToIndex1Random=\"7\"", text, StringComparison.Ordinal);
        Assert.DoesNotContain("ToIndex2Random", text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Covers the way of reading values that is taken when ReadValueChunk is not available. Text
    /// readers made from a file can hand out values in pieces, so the other tests here would not
    /// notice if this way gave different results.
    /// </summary>
    [Fact]
    public void A_reader_that_cannot_hand_out_values_in_pieces_reads_the_same()
    {
        using var t = new TestEngine();
        string path = t.Engine.App.PersistentRoot + "/story.xml";
        TextSystem.WriteToPersistentPath(path, Awkward());
        // white space kept: an item of spaces only is text of the story
        var document = new System.Xml.XmlDocument { PreserveWhitespace = true };
        document.Load(path);
        using var reader = new System.Xml.XmlNodeReader(document);
        // Checks the premise: if this reader could hand out pieces, the test would pass without
        // touching the way it is meant for.
        Assert.False(reader.CanReadValueChunk);

        var file = new SceneNodeFile();
        // The reader is handed over before its first Read, in front of the XML declaration, so
        // ReadXml has to find the root element by itself.
        file.ReadXml(reader);

        Assert.Equal(Describe(Awkward()), Describe(file));
    }

    /// <summary>
    /// The actions each spoil a fresh copy of Awkward in one place, and the third column is part of
    /// the message expected for it. Indexes in the messages count from zero: the dialog node has
    /// two lines, so a null added after them is CharacterNodes[2], and a null put in front of the
    /// choices is ButtonNodes[0].
    /// </summary>
    public static TheoryData<string, Action<SceneNodeFile>, string> Unwritable => new()
    {
        { "a missing node", f => f.SceneNodeList.Insert(2, null!), "SceneNodeList[2] is null" },
        { "a missing line", f => ((SceneCharacterNode)f.SceneNodeList[1]).CharacterNodes.Add(null!), "SceneNodeList[1].CharacterNodes[2] is null" },
        { "a missing choice", f => ((SceneCharacterNode)f.SceneNodeList[1]).ButtonNodes.Insert(0, null!), "SceneNodeList[1].ButtonNodes[0] is null" },
        { "a node of a class that is no kind", f => f.SceneNodeList.Add(new LaterNode()), "SceneNodeList[5] is a " + typeof(LaterNode).FullName + ", which is none of the story's node kinds." },
        { "a character that XML cannot hold", f => ((SceneEndNode)f.SceneNodeList[3]).EndDialog = "a\u0001b", "0x01" },
    };

    /// <summary>
    /// Derives from SceneTimeNode on purpose of the check: it passes a test such as "is
    /// SceneTimeNode", yet has to be refused. A writer that matched by base class would store it as
    /// a SceneTimeNode and change its kind on the next read.
    /// </summary>
    private sealed class LaterNode : SceneTimeNode;

    /// <summary>
    /// A failed save must not cost the player the earlier one. The test saves a good story, tries
    /// to save a spoiled one over it and compares the file's text before and after; a writer that
    /// emptied the target before the story was fully written out would fail.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unwritable))]
    public void A_story_that_cannot_be_written_fails_naming_what_and_leaves_the_file_as_it_was(string what, Action<SceneNodeFile> spoil, string fault)
    {
        using var t = new TestEngine();
        string path = t.Engine.App.PersistentRoot + "/story.xml";
        Assert.True(TextSystem.WriteToPersistentPath(path, Awkward()));
        string before = System.IO.File.ReadAllText(path);
        SceneNodeFile file = Awkward();
        // Applied to a second copy from Awkward, not to the story already saved, and only after
        // the file's text was taken.
        spoil(file);

        // ThrowsAny leaves the type open, as the rows are about the message; a result of false
        // instead of an exception would fail here.
        Exception e = Assert.ThrowsAny<Exception>(() => TextSystem.WriteToPersistentPath(path, file));

        // The fault may be wrapped by the time it arrives, so the messages of the exception and
        // its inner ones are joined before the search.
        string messages = string.Join(" | ", Chain(e).Select(static x => x.Message));
        Assert.True(messages.Contains(fault, StringComparison.Ordinal), $"{what}: {messages}");
        Assert.Equal(before, System.IO.File.ReadAllText(path));
    }

    /// <summary>
    /// Yields the exception itself first, then follows InnerException inward until it is null. The
    /// other branches of an AggregateException are not visited, as InnerException gives the first
    /// one.
    /// </summary>
    private static IEnumerable<Exception> Chain(Exception e)
    {
        for (Exception? x = e; x is not null; x = x.InnerException) yield return x;
    }

    /// <summary>
    /// Reading has to be all or nothing for the record too. The document has a good node before the
    /// bad one, so a ReadXml that cleared the list first, or added nodes to it as it went, would be
    /// caught.
    /// </summary>
    [Fact]
    public void A_story_that_cannot_be_read_leaves_the_record_it_was_read_into_as_it_was()
    {
        var file = new SceneNodeFile();
        // Keeps the reference as well as the content, so that replacing the list can be told from
        // leaving it alone.
        List<SceneNode> before = file.SceneNodeList;
        before.Add(new SceneNode { Index = 9 });
        using var reader = System.Xml.XmlReader.Create(new StringReader(File("<SceneNodeList Index=\"1\"/><SceneNodeList Index=\"x\"/>")));

        // ReadXml is called directly here, so the fault arrives as the framework's XmlException;
        // through InitData the tests above get an XmlDocumentException that also names the file.
        var e = Assert.Throws<System.Xml.XmlException>(() => file.ReadXml(reader));

        Assert.Equal((2, 42), (e.LineNumber, e.LinePosition));
        // The same list object has to be in place, and the next line shows that it still holds
        // just the node with Index 9.
        Assert.Same(before, file.SceneNodeList);
        Assert.Equal(9, Assert.Single(file.SceneNodeList).Index);
        // IXmlSerializable asks for null from GetSchema.
        Assert.Null(file.GetSchema());
    }

    // the records are plain: their properties, read and write, and a constructor that leaves every one at its default
    public static TheoryData<string, string> Records => new()
    {
        { nameof(SceneNode), "Index MainCharacterNumber" },
        { nameof(SceneStartNode), "Index MainCharacterNumber MusicPath SelectCharacterImagePaths SelectCharacterDialogs SelectCharacterNames SelectToIndexs SelectToMainCharacterNumbers" },
        { nameof(SceneCharacterNode), "Index MainCharacterNumber BackgroundImagePath CharacterNodes ButtonNodes" },
        { nameof(CharacterNode), "CharacterDialog CharacterBQPath Speaker" },
        { nameof(ButtonNode), "BtnText BtnMusicPath ExistPreIndex PreIndex ToIndex1 ExistIndex2Random ToIndex2Random ToIndex3" },
        { nameof(SceneTimeNode), "Index MainCharacterNumber BackgroundMusicPath DialogText ToNextIndex" },
        { nameof(SceneEndNode), "Index MainCharacterNumber CharacterImagePath BackgroundImagePath MusicPath EndDialog" },
        { nameof(SceneNodeFile), "SceneNodeList" },
    };

    /// <summary>
    /// Guards the shape of the record classes by reflection. A property that is added, removed,
    /// renamed or moved fails its row until the list of names in Records is brought up to date, and
    /// the inherited Index and MainCharacterNumber are expected ahead of a node's own fields.
    /// </summary>
    [Theory]
    [MemberData(nameof(Records))]
    public void A_record_has_its_fields_in_order_as_read_write_properties_starting_at_their_defaults(string name, string fields)
    {
        // Looks the class up by name in the assembly of SceneNodeMgr, so a record moved to another
        // namespace or assembly makes the lookup throw at once instead of returning null.
        Type type = typeof(SceneNodeMgr).Assembly.GetType("Kordu.Business." + name, throwOnError: true)!;
        // Needs a public constructor without parameters, and runs no initializer of the test, so
        // the values seen below are those that the class itself sets.
        object record = Activator.CreateInstance(type)!;
        PropertyInfo[] properties = Properties(type).ToArray();

        // Joining the names compares their number, spelling and order in one step.
        Assert.Equal(fields, string.Join(" ", properties.Select(static p => p.Name)));
        foreach (PropertyInfo p in properties)
        {
            // CanWrite is tested before SetMethod is used, so a property without a setter fails
            // the assertion with its name and not with a null reference.
            Assert.True(p.CanRead && p.CanWrite && p.SetMethod!.IsPublic, p.Name);
            object? value = p.GetValue(record);
            // A null matches none of these patterns, so strings have to start empty and lists have
            // to exist. The constant 0 matches a boxed int and no other number type; a property of
            // type long would fail even at zero.
            Assert.True(value is "" or 0 or false or System.Collections.ICollection { Count: 0 }, $"{name}.{p.Name} starts at {value ?? "null"}");
        }
    }
}
