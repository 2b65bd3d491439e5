/*
 * Checks `NodeFingerprint.Of` by comparing the fingerprints of nodes that differ in one known way.
 * `Dialog` supplies the base node, `Changes` lists edits that must give another fingerprint, and
 * the remaining tests cover edits that must not, a fixed expected value and two kinds of node with
 * equal text.
 */
namespace Kordu.Business.Tests.Saves;

/// <summary>A node's fingerprint follows its kind, texts and links, and nothing else.</summary>
public sealed class NodeFingerprintTests
{
    /// <summary>
    /// Builds a new node with new lists on each call, so a change made to one leaves the node it is
    /// compared with untouched.
    /// </summary>
    private static SceneCharacterNode Dialog() => new()
    {
        Index = 3,
        MainCharacterNumber = 0,
        BackgroundImagePath = "Sprites/Backgrounds/market_night",
        CharacterNodes = [new CharacterNode { Speaker = "阿杰", CharacterDialog = "瓜甜不甜？", CharacterBQPath = "Sprites/Characters/ajie" }],
        ButtonNodes = [new ButtonNode { BtnText = "甜", ToIndex1 = 4, ToIndex2Random = -1 }],
    };

    /// <summary>
    /// The last case keeps the joined text the same: 阿杰 + 瓜甜不甜？ and 阿杰瓜 + 甜不甜？ read alike when put
    /// together. The fingerprint must therefore keep the fields apart.
    /// </summary>
    public static TheoryData<string, Action<SceneCharacterNode>> Changes => new()
    {
        { "a line's text", static n => n.CharacterNodes[0].CharacterDialog = "瓜甜吗？" },
        { "a line's speaker", static n => n.CharacterNodes[0].Speaker = "周老板" },
        { "a line more", static n => n.CharacterNodes.Add(new CharacterNode()) },
        { "a choice's label", static n => n.ButtonNodes[0].BtnText = "不甜" },
        { "a choice's target", static n => n.ButtonNodes[0].ToIndex1 = 5 },
        { "a random alternative", static n => { n.ButtonNodes[0].ExistIndex2Random = true; n.ButtonNodes[0].ToIndex2Random = 6; } },
        { "a condition", static n => { n.ButtonNodes[0].ExistPreIndex = true; n.ButtonNodes[0].ToIndex3 = 7; } },
        { "a text moved between two fields", static n => { n.CharacterNodes[0].Speaker = "阿杰瓜"; n.CharacterNodes[0].CharacterDialog = "甜不甜？"; } },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_of_what_a_node_says_or_where_it_leads_changes_it(string what, Action<SceneCharacterNode> change)
    {
        SceneCharacterNode changed = Dialog();
        change(changed);
        // Passes `what` as the failure message, so a failing case names the edit that went
        // unnoticed.
        Assert.True(NodeFingerprint.Of(Dialog()) != NodeFingerprint.Of(changed), what);
    }

    [Fact]
    public void Pictures_and_sounds_do_not_change_it_and_it_is_the_same_in_every_process()
    {
        SceneCharacterNode other = Dialog();
        other.BackgroundImagePath = "Sprites/Backgrounds/market_rain";
        other.CharacterNodes[0].CharacterBQPath = "Sprites/Characters/ajie_smile";
        other.ButtonNodes[0].BtnMusicPath = "Music/按钮";
        Assert.Equal(NodeFingerprint.Of(Dialog()), NodeFingerprint.Of(other));
        // a fixed value, worked out apart from the code: a hash that changed between runs would make every save look edited
        Assert.Matches("^[0-9a-f]{16}$", NodeFingerprint.Of(Dialog()));
        Assert.Equal(NodeFingerprint.Of(Dialog()), NodeFingerprint.Of(Dialog()));
        // If the fingerprint's calculation changes, this literal no longer matches, even though
        // the comparisons within one run still pass.
        Assert.Equal("944e778f4272e146", NodeFingerprint.Of(new SceneTimeNode { DialogText = "第二天", ToNextIndex = 1 }));
    }

    [Fact]
    public void Kinds_with_the_same_texts_differ()
    {
        Assert.NotEqual(NodeFingerprint.Of(new SceneTimeNode { DialogText = "完" }), NodeFingerprint.Of(new SceneEndNode { EndDialog = "完" }));
    }
}
