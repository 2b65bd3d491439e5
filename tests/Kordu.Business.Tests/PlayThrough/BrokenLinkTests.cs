/*
 * Plays two small broken stories through `StoryGame` and checks what is reported when a link finds
 * no node. Both run with `failFast: false`, so the errors can be read from `g.T.Errors` after the
 * click. `Links` supplies the cases for the theory and `Follow` turns each case's name into
 * clicks; the two facts cover the selection's characters and the entry node. Each test also checks
 * which node is still current after the failure.
 */
namespace Kordu.Business.Tests.PlayThrough;

/// <summary>
/// Links to nodes the story does not have, from every place a link is followed: the error names the story file,
/// the node and the choice or button the link comes from, and ends with the node manager's own message; the
/// panel keeps showing what it showed.
/// </summary>
public sealed class BrokenLinkTests
{
    private const string S = StoryGame.Selection;
    private const string File = "Texts/SceneNodeFile.xml";

    /// <summary>
    /// Only indexes 0, 1 and 2 exist here. The missing targets 50 and 996 to 999 all differ, so the
    /// index in a message shows which attribute was followed. The first character leads to (1, 0),
    /// where the three choices start; the second leads to the missing (50, 1).
    /// </summary>
    private const string BrokenStory = """
        <SceneNodeFile xmlns:xsi="http://www.w3.org/2001/XMLSchema-instance">
          <SceneNodeList xsi:type="SceneStartNode" Index="0" MainCharacterNumber="-1">
            <SelectCharacterNames>阿瓜</SelectCharacterNames><SelectCharacterNames>老板</SelectCharacterNames>
            <SelectCharacterDialogs>a</SelectCharacterDialogs><SelectCharacterDialogs>b</SelectCharacterDialogs>
            <SelectCharacterImagePaths /><SelectCharacterImagePaths />
            <SelectToIndexs>1</SelectToIndexs><SelectToIndexs>50</SelectToIndexs>
            <SelectToMainCharacterNumbers>0</SelectToMainCharacterNumbers><SelectToMainCharacterNumbers>1</SelectToMainCharacterNumbers>
          </SceneNodeList>
          <SceneNodeList xsi:type="SceneCharacterNode" Index="1" MainCharacterNumber="0">
            <ButtonNodes BtnText="去远方" ToIndex1="999" />
            <ButtonNodes BtnText="碰运气" ToIndex1="2" ExistIndex2Random="true" ToIndex1Random="998" />
            <ButtonNodes BtnText="想起来" ExistPreIndex="true" PreIndex="1" ToIndex3="997" ToIndex1="2" />
          </SceneNodeList>
          <SceneNodeList xsi:type="SceneTimeNode" Index="2" MainCharacterNumber="0" DialogText="夜" ToNextIndex="996" />
        </SceneNodeFile>
        """;

    /// <summary>
    /// Each row holds the name `Follow` switches on, the index of the node that must stay current,
    /// and the exact message. Messages count choices from 1 while `ClickChoice` counts from 0, so
    /// "choice 2" is `ClickChoice(1)`.
    /// </summary>
    public static TheoryData<string, int, string> Links => new()
    {
        {
            "a choice's target", 1,
            $"{File}: the choice 1 \"去远方\" of the dialog node (Index 1, MainCharacterNumber 0) leads by ToIndex1 to a node that the story does not have. GetSceneNode() is error! index=999||mainCharacterNumber=0"
        },
        {
            "a random alternative", 1,
            $"{File}: the choice 2 \"碰运气\" of the dialog node (Index 1, MainCharacterNumber 0) leads by ToIndex1Random to a node that the story does not have. GetSceneNode() is error! index=998||mainCharacterNumber=0"
        },
        {
            "a condition's target", 1,
            $"{File}: the choice 3 \"想起来\" of the dialog node (Index 1, MainCharacterNumber 0) leads by ToIndex3 to a node that the story does not have. GetSceneNode() is error! index=997||mainCharacterNumber=0"
        },
        {
            "an interlude's next node", 2,
            $"{File}: the Next button of the interlude node (Index 2, MainCharacterNumber 0) leads by ToNextIndex to a node that the story does not have. GetSceneNode() is error! index=996||mainCharacterNumber=0"
        },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void A_link_to_no_node_names_the_story_file_and_where_it_comes_from_and_the_panel_stays(
        string what, int stays, string message)
    {
        using StoryGame g = StoryGame.Start(story: BrokenStory, failFast: false);
        g.StartGame();
        g.ChooseFirstCharacter();
        // Reaching node (1, 0) must raise nothing, or the single error expected below could come
        // from the way there.
        Assert.Empty(g.T.Errors);

        Follow(g, what);

        StoryLinkException e = Assert.IsType<StoryLinkException>(Assert.Single(g.T.Errors));
        // Compared by hand so that a failure prints the case's name beside the message received.
        Assert.True(message == e.Message, $"{what}: {e.Message}");
        Assert.Equal(File, e.StoryFile);
        Assert.Equal((stays, 0), g.Current);
        // the engine's error line carries the same words
        Assert.Contains(g.T.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(message, StringComparison.Ordinal));
    }

    /// <summary>
    /// The interlude case is the `default` branch, so a new row in `Links` without its own case
    /// here would silently follow the interlude's clicks.
    /// </summary>
    private static void Follow(StoryGame g, string what)
    {
        switch (what)
        {
            case "a choice's target":
                g.ClickChoice(0);
                break;
            case "a random alternative":
                // A draw of 51 takes `ToIndex1Random`, here 998; a draw of 50 would take
                // `ToIndex1` and reach node 2.
                g.Random.Then(51);
                g.ClickChoice(1);
                break;
            case "a condition's target":
                // `PreIndex` is 1, the node being shown and so already visited; the condition
                // holds and `ToIndex3` (997) is followed instead of the valid `ToIndex1`.
                g.ClickChoice(2);
                break;
            default:
                // The draw of 50 leads to the existing interlude 2, whose Next button then fails
                // on 996. That is why this row stays at 2 and not 1.
                g.Random.Then(50);
                g.ClickChoice(1);
                g.Click(StoryGame.Interlude + "/Button-Next");
                break;
        }
    }

    [Fact]
    public void A_character_of_the_selection_leading_to_no_node_names_the_character_and_the_selection_stays()
    {
        using StoryGame g = StoryGame.Start(story: BrokenStory, failFast: false);
        g.StartGame();

        // The second button needs no advertisement, so the link is followed at once, pairing the
        // second entries of both lists: index 50, number 1.
        g.Click(S + "/Button2");

        Exception e = Assert.Single(g.T.Errors);
        Assert.Equal($"{File}: the character 2 \"老板\" of the selection node (Index 0, MainCharacterNumber -1) leads by SelectToIndexs and "
            + "SelectToMainCharacterNumbers to a node that the story does not have. GetSceneNode() is error! index=50||mainCharacterNumber=1", e.Message);
        Assert.Equal((0, -1), g.Current);
        Assert.True(g.Shows(S));
    }

    [Fact]
    public void A_story_without_the_entry_node_fails_the_start_and_the_restart_saying_so()
    {
        const string noEntry = """
            <SceneNodeFile xmlns:xsi="http://www.w3.org/2001/XMLSchema-instance">
              <SceneNodeList xsi:type="SceneEndNode" Index="8" MainCharacterNumber="0" EndDialog="完" />
            </SceneNodeFile>
            """;
        using StoryGame g = StoryGame.Start(story: noEntry, failFast: false);

        g.StartGame();
        Exception start = Assert.Single(g.T.Errors);
        Assert.Equal($"{File}: the title's start leads to the entry node, which the story does not have. "
            + "GetSceneNode() is error! index=0||mainCharacterNumber=-1", start.Message);
        Assert.Null(g.Panel.CurSceneNode);

        // With no entry node no click leads to the ending, so it is set on the panel directly to
        // make its restart button available.
        g.Panel.SetSceneNodeData(SceneNodeMgr.Instance.GetSceneNode(8, 0));
        g.Click(StoryGame.Ending + "/Button-RestartGame");
        // Errors accumulate over the test: the failed start is still first and the restart's is at
        // index 1.
        Assert.Equal(2, g.T.Errors.Count);
        Assert.Equal($"{File}: the restart of the ending node (Index 8, MainCharacterNumber 0) leads to the entry node, which the story "
            + "does not have. GetSceneNode() is error! index=0||mainCharacterNumber=-1", g.T.Errors[1].Message);
        Assert.Equal((8, 0), g.Current);
        Assert.True(g.Shows(StoryGame.Ending));
    }
}
