/*
 * Plays a small made-up story through a running game and checks how the story panel copes with odd
 * nodes: repeats, missing targets, too many choices, unknown tracks and a short history. Each test
 * starts its own game, which `using` disposes at the end. It then moves the game by clicking
 * buttons or by handing a node straight to `SetSceneNodeData`, and reads back the current node,
 * the history, the visible views and the log. Expected values come from the attributes in
 * `EdgeStory`, so a change to a node there must be matched in the tests that visit it.
 */
namespace Kordu.Business.Tests.PlayThrough;

/// <summary>The story panel's edge cases, on a story made for them, over the real templates.</summary>
public sealed class StoryPanelTests
{
    private const string S = StoryGame.Selection;
    private const string D = StoryGame.Dialog;

    /// <summary>
    /// Each odd node serves a test. Indexes 9 and 99 are link targets that no node here has, node 7
    /// has no `xsi:type` and so is read as the plain base node, node 4 is on track 5, and node 6
    /// has five choices.
    /// </summary>
    private const string EdgeStory = """
        <SceneNodeFile xmlns:xsi="http://www.w3.org/2001/XMLSchema-instance">
          <SceneNodeList xsi:type="SceneStartNode" Index="0" MainCharacterNumber="-1" MusicPath="Music/T-Select">
            <SelectCharacterNames>一</SelectCharacterNames><SelectCharacterNames>二</SelectCharacterNames><SelectCharacterNames>三</SelectCharacterNames>
            <SelectCharacterDialogs>a</SelectCharacterDialogs><SelectCharacterDialogs>b</SelectCharacterDialogs><SelectCharacterDialogs>c</SelectCharacterDialogs>
            <SelectCharacterImagePaths>Sprites/T-One</SelectCharacterImagePaths><SelectCharacterImagePaths>Sprites/T-Two</SelectCharacterImagePaths><SelectCharacterImagePaths>Sprites/T-One</SelectCharacterImagePaths>
            <SelectToIndexs>9</SelectToIndexs><SelectToIndexs>1</SelectToIndexs><SelectToIndexs>9</SelectToIndexs>
            <SelectToMainCharacterNumbers>0</SelectToMainCharacterNumbers><SelectToMainCharacterNumbers>0</SelectToMainCharacterNumbers><SelectToMainCharacterNumbers>0</SelectToMainCharacterNumbers>
          </SceneNodeList>
          <SceneNodeList xsi:type="SceneCharacterNode" Index="1" MainCharacterNumber="0">
            <ButtonNodes BtnText="没有另一条路" ExistIndex2Random="true" ToIndex1Random="-1" ToIndex1="2" />
            <ButtonNodes BtnText="无处可去" ToIndex1="99" />
          </SceneNodeList>
          <SceneNodeList xsi:type="SceneCharacterNode" Index="2" MainCharacterNumber="0">
            <CharacterNodes CharacterDialog="一" />
            <ButtonNodes BtnText="来过这里" ExistPreIndex="1" PreIndex="2" ToIndex3="3" ToIndex1="1" />
            <ButtonNodes BtnText="看不见" ToIndex1="1" />
          </SceneNodeList>
          <SceneNodeList xsi:type="SceneCharacterNode" Index="3" MainCharacterNumber="0" />
          <SceneNodeList xsi:type="SceneCharacterNode" Index="4" MainCharacterNumber="5">
            <CharacterNodes CharacterDialog="他" />
          </SceneNodeList>
          <SceneNodeList xsi:type="SceneTimeNode" Index="5" MainCharacterNumber="0" DialogText="安静" ToNextIndex="1" />
          <SceneNodeList xsi:type="SceneCharacterNode" Index="6" MainCharacterNumber="0">
            <ButtonNodes BtnText="1" ToIndex1="1" /><ButtonNodes BtnText="2" ToIndex1="1" /><ButtonNodes BtnText="3" ToIndex1="1" />
            <ButtonNodes BtnText="4" ToIndex1="1" /><ButtonNodes BtnText="5" ToIndex1="1" />
          </SceneNodeList>
          <SceneNodeList Index="7" MainCharacterNumber="0" />
          <SceneNodeList xsi:type="SceneEndNode" Index="8" MainCharacterNumber="0" EndDialog="太早了" />
        </SceneNodeFile>
        """;

    /// <summary>
    /// Brings the game to the selection node (0, -1), the first history entry. With `failFast`
    /// false an exception raised by a click is collected in `T.Errors` and does not end the test.
    /// The caller disposes the game.
    /// </summary>
    private static StoryGame Started(bool failFast = true)
    {
        StoryGame g = StoryGame.Start(story: EdgeStory, failFast: failFast);
        g.StartGame();
        return g;
    }

    /// <summary>
    /// Looks in the shared `SceneNodeMgr.Instance`, so callers start the game with `EdgeStory`
    /// first.
    /// </summary>
    private static SceneNode Node(int index, int track) => SceneNodeMgr.Instance.GetSceneNode(index, track);

    [Fact]
    public void A_repeat_of_the_current_node_or_none_changes_nothing()
    {
        using StoryGame g = Started();
        SceneUIPanel panel = g.Panel;
        SceneNode entry = panel.CurSceneNode!;
        panel.SetSceneNodeData(null);
        panel.SetSceneNodeData(entry);
        // This is a different object with the same index and track. It is still taken as a repeat,
        // so the comparison goes by those two numbers and not by reference.
        panel.SetSceneNodeData(new SceneStartNode { Index = 0, MainCharacterNumber = -1 });
        Assert.Same(entry, panel.CurSceneNode);
        Assert.Equal([(0, -1)], g.History);
    }

    [Fact]
    public void A_plain_node_becomes_current_and_fails_while_the_previous_view_stays()
    {
        using StoryGame g = Started();
        var e = Assert.Throws<InvalidOperationException>(() => g.Panel.SetSceneNodeData(Node(7, 0)));
        Assert.Equal("SetSceneNodeData() is error!", e.Message);
        // The node is made current and recorded in the history before the panel finds no view for
        // its kind, so the exception does not undo either.
        Assert.Equal((7, 0), g.Current);
        Assert.Equal([(0, -1), (7, 0)], g.History);
        Assert.True(g.Shows(S));
    }

    [Fact]
    public void A_selection_with_three_entries_uses_the_first_two()
    {
        using StoryGame g = Started();
        // Only the second entry leads to an existing node: the first and third point to 9.
        // Arriving at (1, 0) therefore shows that Button2 took its text, dialog and target from
        // the same position.
        Assert.Equal("二", g.Text(S + "/Button2/Text"));
        Assert.Equal("b", g.Text(S + "/Empty-Character2/Text-Dialog"));
        g.Click(S + "/Button2");
        Assert.Equal((1, 0), g.Current);
    }

    [Fact]
    public void A_node_without_lines_shows_its_choices_at_once_and_a_random_choice_without_alternative_draws_nothing()
    {
        using StoryGame g = Started();
        g.Click(S + "/Button2");
        // inside the click's frame: no line, so the choices are up and the typing sound is stopped
        Assert.Equal(2, g.ShownChoices().Length);
        Assert.False(g.Sources[1].IsPlaying);

        // The choice is marked random, but `ToIndex1Random` is -1 and no second target is given.
        // The panel takes `ToIndex1`, which is 2, without asking the random source, yet still
        // writes the log line of the under-50 branch.
        g.ClickChoice(0);
        Assert.Empty(g.Random.Asked);
        Assert.Contains(g.T.Lines, l => l.Text == "概率小于50选择");
        Assert.Equal((2, 0), g.Current);

        // a condition on the node's own index always holds: only its button shows, and it goes to ToIndex3
        g.FinishTyping();
        Assert.Equal(["来过这里"], g.ChoiceLabels());
        g.ClickChoice(0);
        // `ToIndex3` is 3 and `ToIndex1` is 1, so the node reached tells which link was followed.
        Assert.Equal((3, 0), g.Current);
        // no choices: every choice button hidden
        Assert.Empty(g.ShownChoices());
        Assert.True(g.Shows(StoryGame.Story + "/Button-Pause"));
    }

    [Fact]
    public void A_failed_lookup_keeps_the_node_and_its_choices_for_another_click()
    {
        using StoryGame g = Started(failFast: false);
        // Node 1 offers a good choice (to 2) and a bad one (to 99). The bad one is clicked first,
        // to show that the failed lookup happens before the panel changes its node or its buttons.
        g.Click(S + "/Button2");
        g.ClickChoice(1);
        Exception e = Assert.Single(g.T.Errors);
        Assert.EndsWith(". GetSceneNode() is error! index=99||mainCharacterNumber=0", e.Message, StringComparison.Ordinal);
        Assert.Equal((1, 0), g.Current);
        Assert.Equal(2, g.ShownChoices().Length);
        g.ClickChoice(0);
        Assert.Equal((2, 0), g.Current);
    }

    [Fact]
    public void More_choices_than_buttons_is_an_error_line_naming_the_node_and_the_first_four_show()
    {
        using StoryGame g = Started();
        // Node 6 has five choices and the dialog view has four buttons. The surplus is reported as
        // a log line, not an exception, so the test goes on although `failFast` is on.
        g.Panel.SetSceneNodeData(Node(6, 0));
        Assert.Equal(4, g.ShownChoices().Length);
        Assert.Contains(g.T.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("(Index 6, MainCharacterNumber 0) has 5 choices"));
    }

    [Fact]
    public void Track_labels_follow_tracks_0_and_1_and_another_number_leaves_them()
    {
        using StoryGame g = Started();
        g.Click(S + "/Button2");
        Assert.True(g.Shows(D + "/Empty-Button/Text-Tavok"));
        Assert.False(g.Shows(D + "/Empty-Button/Text-LaoBan"));
        // Track 5 has no label of its own. The labels were set by node (1, 0) just before, so they
        // must still read as track 0.
        g.Panel.SetSceneNodeData(Node(4, 5));
        Assert.True(g.Shows(D));
        Assert.True(g.Shows(D + "/Empty-Button/Text-Tavok"));
        Assert.False(g.Shows(D + "/Empty-Button/Text-LaoBan"));
    }

    [Fact]
    public void An_interlude_without_music_shows_its_text_and_plays_nothing()
    {
        using StoryGame g = Started();
        // Node 5 has no `BackgroundMusicPath`. `Sources[2]` is where an interlude's sound would
        // play, so it must stay silent. Next then follows `ToNextIndex` 1 on the same track.
        g.Panel.SetSceneNodeData(Node(5, 0));
        Assert.True(g.Shows(StoryGame.Interlude));
        Assert.Equal("安静", g.Text(StoryGame.Interlude + "/Text-Dialog"));
        Assert.False(g.Sources[2].IsPlaying);
        g.Click(StoryGame.Interlude + "/Button-Next");
        Assert.Equal((1, 0), g.Current);
    }

    [Fact]
    public void Go_back_with_fewer_than_three_entries_does_nothing_although_the_advertisement_was_watched()
    {
        using StoryGame g = Started();
        // Jumping from the selection straight to the ending leaves two history entries, one short
        // of what going back needs.
        g.Panel.SetSceneNodeData(Node(8, 0));
        g.Click(StoryGame.Ending + "/Button-WatchAd");
        g.Click(StoryGame.Ending + "/Image-WatchAd/Button-Ok");
        g.Host.Reply("Reward");
        // Runs a frame after the host's reply, so that anything the reward sets off has happened
        // before the checks.
        g.T.Step();
        Assert.Equal((8, 0), g.Current);
        Assert.Equal([(0, -1), (8, 0)], g.History);
    }

    [Theory]
    [InlineData("VIVO", false)]
    [InlineData("OPPO", false)]
    [InlineData("MI", true)]
    public void Quitting_asks_for_a_native_advertisement_only_on_MI_then_quits(string platform, bool native)
    {
        using StoryGame g = StoryGame.Start(platform, story: EdgeStory);
        g.Host.ClearCalls();
        g.Click(StoryGame.Title + "/Button-QuitGame");
        Assert.Equal(native ? ["ADShowNative()"] : [], g.Host.CallTexts);
        Assert.Equal(!native, g.T.Lines.Any(static l => l.Text == "非小米平台，原生已禁用"));
        Assert.True(g.T.Engine.App.QuitRequested);
    }
}
