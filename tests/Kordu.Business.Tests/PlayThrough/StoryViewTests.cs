/*
 * Drives the story panel through its four views (selection, dialog, interlude and ending) and
 * checks pictures, texts, button handlers, sounds and native advertisement requests. A test starts
 * a game on `ViewStory`, then reaches a node either by clicking or through `Show`, which hands the
 * node directly to the panel. Effects that pile up during a run, such as log lines, host calls and
 * audio starts, are cleared or counted just before the action under test, so that the checks see
 * what this action added. The order of setup, baseline and action therefore matters.
 */
namespace Kordu.Business.Tests.PlayThrough;

/// <summary>
/// What each view of the story panel shows and plays, the handlers it leaves on its buttons and the native
/// advertisements it asks for, on a story made for them over the real templates.
/// </summary>
public sealed class StoryViewTests
{
    private const string S = StoryGame.Selection;
    private const string D = StoryGame.Dialog;
    private const string T = StoryGame.Interlude;
    private const string E = StoryGame.Ending;

    /// <summary>
    /// Index 1 exists on both tracks, so a node is identified by index and track together. Nodes 9,
    /// 10 and 11 have no pictures and serve to show that old ones are removed. Nodes 7 and 8, like
    /// 10 and 11, form pairs of the same kind, shown one after the other. Node 3 has a condition on
    /// its own index, which holds as soon as it is shown.
    /// </summary>
    private const string ViewStory = """
        <SceneNodeFile xmlns:xsi="http://www.w3.org/2001/XMLSchema-instance">
          <SceneNodeList xsi:type="SceneStartNode" Index="0" MainCharacterNumber="-1" MusicPath="Music/T-Select">
            <SelectCharacterImagePaths>Sprites/T-One</SelectCharacterImagePaths><SelectCharacterImagePaths>Sprites/T-Two</SelectCharacterImagePaths>
            <SelectCharacterDialogs>卖瓜的小伙子</SelectCharacterDialogs><SelectCharacterDialogs>市场的老板</SelectCharacterDialogs>
            <SelectCharacterNames>阿瓜</SelectCharacterNames><SelectCharacterNames>老板</SelectCharacterNames>
            <SelectToIndexs>1</SelectToIndexs><SelectToIndexs>1</SelectToIndexs>
            <SelectToMainCharacterNumbers>0</SelectToMainCharacterNumbers><SelectToMainCharacterNumbers>1</SelectToMainCharacterNumbers>
          </SceneNodeList>
          <SceneNodeList xsi:type="SceneStartNode" Index="9" MainCharacterNumber="-1">
            <SelectCharacterImagePaths /><SelectCharacterImagePaths />
            <SelectCharacterDialogs /><SelectCharacterDialogs />
            <SelectCharacterNames /><SelectCharacterNames />
            <SelectToIndexs>1</SelectToIndexs><SelectToIndexs>1</SelectToIndexs>
            <SelectToMainCharacterNumbers>0</SelectToMainCharacterNumbers><SelectToMainCharacterNumbers>1</SelectToMainCharacterNumbers>
          </SceneNodeList>
          <SceneNodeList xsi:type="SceneCharacterNode" Index="1" MainCharacterNumber="0" BackgroundImagePath="Sprites/T-Market">
            <CharacterNodes CharacterDialog="你好" CharacterBQPath="Sprites/T-One" />
            <CharacterNodes CharacterDialog="嗯" />
            <ButtonNodes BtnText="响" BtnMusicPath="Music/T-Click" ToIndex1="2" />
            <ButtonNodes BtnText="静" ToIndex1="5" />
          </SceneNodeList>
          <SceneNodeList xsi:type="SceneCharacterNode" Index="1" MainCharacterNumber="1" BackgroundImagePath="Sprites/T-Market">
            <CharacterNodes CharacterDialog="老板" CharacterBQPath="Sprites/T-Two" />
            <ButtonNodes BtnText="收" ToIndex1="4" />
          </SceneNodeList>
          <SceneNodeList xsi:type="SceneCharacterNode" Index="2" MainCharacterNumber="0">
            <ButtonNodes BtnText="走" ToIndex1="5" />
          </SceneNodeList>
          <SceneNodeList xsi:type="SceneCharacterNode" Index="3" MainCharacterNumber="0">
            <ButtonNodes BtnText="记得" BtnMusicPath="Music/T-Click" ExistPreIndex="true" PreIndex="3" ToIndex3="2" ToIndex1="5" />
          </SceneNodeList>
          <SceneNodeList xsi:type="SceneEndNode" Index="4" MainCharacterNumber="1" CharacterImagePath="Sprites/T-Two" BackgroundImagePath="Sprites/T-Market" MusicPath="Music/T-End" EndDialog="收摊" />
          <SceneNodeList xsi:type="SceneTimeNode" Index="5" MainCharacterNumber="0" BackgroundMusicPath="Music/T-End" DialogText="夜" ToNextIndex="3" />
          <SceneNodeList xsi:type="SceneCharacterNode" Index="6" MainCharacterNumber="0">
            <ButtonNodes BtnText="一" ToIndex1="2" /><ButtonNodes BtnText="二" ToIndex1="2" />
            <ButtonNodes BtnText="三" ToIndex1="2" /><ButtonNodes BtnText="四" ToIndex1="2" />
          </SceneNodeList>
          <SceneNodeList xsi:type="SceneTimeNode" Index="7" MainCharacterNumber="0" DialogText="先" ToNextIndex="1" />
          <SceneNodeList xsi:type="SceneTimeNode" Index="8" MainCharacterNumber="0" DialogText="后" ToNextIndex="2" />
          <SceneNodeList xsi:type="SceneEndNode" Index="10" MainCharacterNumber="0" EndDialog="空" />
          <SceneNodeList xsi:type="SceneEndNode" Index="11" MainCharacterNumber="0" EndDialog="又一个" />
        </SceneNodeFile>
        """;

    /// <summary>
    /// VIVO is the default because a native advertisement is refused there with a log line and
    /// makes no host call. Tests that count host calls pass MI.
    /// </summary>
    private static StoryGame Started(string platform = "VIVO")
    {
        StoryGame g = StoryGame.Start(platform, story: ViewStory);
        g.StartGame();
        return g;
    }

    /// <summary>
    /// Skips the links, so nodes that no choice leads to can be shown. The panel still adds the
    /// node to the history, as it does after a click.
    /// </summary>
    private static void Show(StoryGame g, int index, int track) => g.Panel.SetSceneNodeData(SceneNodeMgr.Instance.GetSceneNode(index, track));

    /// <summary>
    /// Null means that the image has no sprite. If the object had no `UiImage`, this would throw,
    /// so a missing component cannot pass for an empty picture.
    /// </summary>
    private static string? SpriteOf(StoryGame g, string path) => g.T.Find(path).SceneObject.Get<UiImage>()!.Sprite?.Path;

    [Fact]
    public void The_pictures_each_view_shows_are_the_nodes_paths_and_none_for_an_empty_path()
    {
        using StoryGame g = Started();
        Assert.Equal("Sprites/T-One", SpriteOf(g, S + "/Empty-Character1/Image-Character"));
        Assert.Equal("Sprites/T-Two", SpriteOf(g, S + "/Empty-Character2/Image-Character"));
        // Node 9 comes after a node with both pictures. Null here therefore means that the empty
        // path cleared the old sprites, not that none had been set. The dialog and ending checks
        // below use the same order.
        Show(g, 9, -1);
        Assert.Null(SpriteOf(g, S + "/Empty-Character1/Image-Character"));
        Assert.Null(SpriteOf(g, S + "/Empty-Character2/Image-Character"));

        Show(g, 1, 0);
        Assert.Equal("Sprites/T-Market", SpriteOf(g, D));
        Assert.Equal("Sprites/T-One", SpriteOf(g, D + "/Empty-Character/Image-CharacterBQ"));
        // the second line has no picture: the first line's goes
        g.Advance(0.2f + 0.5f + 0.05f);
        Assert.Null(SpriteOf(g, D + "/Empty-Character/Image-CharacterBQ"));
        // Node 2 has no background path, so the market picture of node 1 must not remain.
        Show(g, 2, 0);
        Assert.Null(SpriteOf(g, D));

        Show(g, 4, 1);
        Assert.Equal("Sprites/T-Two", SpriteOf(g, E + "/Image-Character"));
        Assert.Equal("Sprites/T-Market", SpriteOf(g, E + "/Image-Background"));
        Show(g, 10, 0);
        Assert.Null(SpriteOf(g, E + "/Image-Character"));
        Assert.Null(SpriteOf(g, E + "/Image-Background"));
    }

    [Fact]
    public void The_selection_view_shows_both_characters_texts_and_names()
    {
        using StoryGame g = Started();
        // The lists are matched by position: the first entry of each belongs to character 1, the
        // second to character 2.
        Assert.Equal(["卖瓜的小伙子", "市场的老板", "阿瓜", "老板"],
            new[] { "Empty-Character1/Text-Dialog", "Empty-Character2/Text-Dialog", "Button1/Text", "Button2/Text" }.Select(p => g.Text(S + "/" + p)));
    }

    [Fact]
    public void A_second_interlude_or_ending_shown_after_another_leaves_only_its_own_handlers()
    {
        using StoryGame g = Started("MI");
        Show(g, 7, 0);
        Show(g, 8, 0);
        // Node 7 leads to 1 and node 8 to 2. A handler left over from node 7 would show as another
        // current node or as more than one new history entry.
        int entries = g.History.Length;
        g.Click(T + "/Button-Next");
        Assert.Equal((2, 0), g.Current);
        Assert.Equal(entries + 1, g.History.Length);

        Show(g, 10, 0);
        Show(g, 11, 0);
        // Showing an ending asks for an advertisement too, so those calls are dropped first. One
        // remaining call after the click means that the restart handler ran once, not once per
        // ending shown.
        g.Host.ClearCalls();
        g.Click(E + "/Button-RestartGame");
        Assert.Equal(["ADShowNative()"], g.Host.CallTexts);
        // Restarting starts the history again with the selection node as its single entry.
        Assert.Equal([(0, -1)], g.History);
    }

    /// <summary>
    /// Three platforms times four places gives twelve cases.
    /// </summary>
    public static TheoryData<string, string> NativeAds()
    {
        var cases = new TheoryData<string, string>();
        foreach (string platform in new[] { "MI", "VIVO", "OPPO" })
            foreach (string where in new[] { "Next", "ending", "Restart", "Pause" })
                cases.Add(platform, where);
        return cases;
    }

    [Theory]
    [MemberData(nameof(NativeAds))]
    public void Next_the_ending_restart_and_pause_ask_for_a_native_advertisement_that_only_MI_shows(string platform, string where)
    {
        using StoryGame g = Started(platform);
        // Next and restart need their view on screen first. This comes before the baseline because
        // showing the ending makes a request of its own, which would otherwise be counted with the
        // restart click.
        if (where == "Next") Show(g, 5, 0);
        if (where == "Restart") Show(g, 4, 1);
        g.Host.ClearCalls();
        // Log lines are not cleared, so earlier refusals are counted and subtracted. In the
        // restart case on VIVO, for example, showing the ending has already written one.
        int refused = g.T.Lines.Count(static l => l.Text == "非小米平台，原生已禁用");

        switch (where)
        {
            case "Next":
                g.Click(T + "/Button-Next");
                break;
            case "ending":
                Show(g, 4, 1);
                break;
            case "Restart":
                g.Click(E + "/Button-RestartGame");
                break;
            // Pause belongs to the panel itself and not to one view, so it can be clicked while
            // the selection view is up.
            default:
                g.Click(StoryGame.Story + "/Button-Pause");
                break;
        }

        bool mi = platform == "MI";
        // Each action makes exactly one request: on MI a host call and no new refusal, elsewhere
        // no call and one new refusal.
        Assert.Equal(mi ? ["ADShowNative()"] : [], g.Host.CallTexts);
        Assert.Equal(refused + (mi ? 0 : 1), g.T.Lines.Count(static l => l.Text == "非小米平台，原生已禁用"));
    }

    [Fact]
    public void Go_back_from_an_ending_reached_as_the_third_node_shows_the_first_node_again()
    {
        using StoryGame g = Started();
        // Button2 leads to (1, 1), whose single choice leads to 4 on the same track. This gives
        // the three history entries that going back needs.
        g.Click(S + "/Button2");
        g.FinishTyping();
        g.ClickChoice(0);
        Assert.Equal([(0, -1), (1, 1), (4, 1)], g.History);

        g.Click(E + "/Button-WatchAd");
        g.Click(E + "/Image-WatchAd/Button-Ok");
        g.Host.Reply("Reward");
        g.T.Step();

        Assert.Equal((0, -1), g.Current);
        // Going back drops the last two entries but keeps the first, and showing that node again
        // records it anew, so (0, -1) appears twice.
        Assert.Equal([(0, -1), (0, -1)], g.History);
        Assert.True(g.Shows(S));
        Assert.False(g.Shows(E));
    }

    [Fact]
    public void The_track_labels_follow_each_dialog_node_after_one_of_the_other_track()
    {
        using StoryGame g = Started();
        // The order 1, 0, 1 switches the labels in both directions. The index stays 1, so the
        // change of track alone must make the panel treat the node as a new one.
        foreach (int track in new[] { 1, 0, 1 })
        {
            Show(g, 1, track);
            Assert.Equal((track == 0, track == 1), (g.Shows(D + "/Empty-Button/Text-Tavok"), g.Shows(D + "/Empty-Button/Text-LaoBan")));
        }
    }

    /// <summary>
    /// The headless device keeps a list of the sounds started. Skipping the first `since` entries
    /// leaves those started after the caller took `StartCount`.
    /// </summary>
    private static HeadlessAudioStart[] StartsSince(StoryGame g, int since) =>
        ((HeadlessAudioDevice)g.T.Engine.Audio.Device).Started.Skip(since).ToArray();

    private static int StartCount(StoryGame g) => ((HeadlessAudioDevice)g.T.Engine.Audio.Device).Started.Count;

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_choice_with_a_click_sound_plays_it_on_channel_0_and_as_a_one_shot(int node)
    {
        // node 1: an ordinary choice; node 3: a choice whose visited-node condition holds
        using StoryGame g = Started();
        // Both cases end at (2, 0) by different links: node 1 through `ToIndex1`, node 3 through
        // `ToIndex3`, because its condition on index 3 holds once it is shown.
        Show(g, node, 0);
        g.FinishTyping();
        int since = StartCount(g);

        g.ClickChoice(0);

        Assert.Equal((2, 0), g.Current);
        // The filter by clip path leaves out other sounds that may start meanwhile. The click
        // sound must start twice, first as a normal play on source 0, then as a one-shot on source
        // 2.
        Assert.Equal([(g.Sources[0], false), (g.Sources[2], true)],
            StartsSince(g, since).Where(static s => s.Clip.Path == "Music/T-Click").Select(static s => (s.Source, s.OneShot)));
    }

    [Fact]
    public void A_choice_without_a_sound_plays_nothing_and_the_interlude_it_leads_to_plays_its_own()
    {
        using StoryGame g = Started();
        Show(g, 2, 0);
        int since = StartCount(g);

        g.ClickChoice(0);

        Assert.Equal((5, 0), g.Current);
        // No filter here: a single start in all shows that the choice itself was silent and that
        // the one sound belongs to node 5.
        HeadlessAudioStart played = Assert.Single(StartsSince(g, since));
        Assert.Equal(("Music/T-End", true), (played.Clip.Path, played.OneShot));
        Assert.Same(g.Sources[2], played.Source);
    }

    [Fact]
    public void A_dialog_node_with_as_many_choices_as_buttons_shows_every_one_without_an_error_line()
    {
        using StoryGame g = Started();
        // Four choices is the upper limit. A fifth would be logged as an error and not shown.
        Show(g, 6, 0);
        Assert.Equal(["一", "二", "三", "四"], g.ChoiceLabels());
        Assert.DoesNotContain(g.T.Lines, static l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void The_story_panel_pushed_before_any_node_shows_no_view()
    {
        using StoryGame g = StoryGame.Start(story: ViewStory);
        // Pushes the panel without `StartGame`, so no node has been set. The panel itself is
        // visible while its four views stay hidden.
        UISystem.PushUIPanel(PATH.PATH_PANEL_SCENEUI);
        Assert.True(g.Shows(StoryGame.Story));
        Assert.Equal([false, false, false, false], new[] { S, D, T, E }.Select(g.Shows));
    }

    /// <summary>
    /// These are both the XML element names used to build the faulty node and the names expected in
    /// the error message.
    /// </summary>
    private static readonly string[] SelectionLists =
        ["SelectCharacterImagePaths", "SelectCharacterDialogs", "SelectCharacterNames", "SelectToIndexs", "SelectToMainCharacterNumbers"];

    public static TheoryData<string> EachSelectionList => new(SelectionLists);

    [Theory]
    [MemberData(nameof(EachSelectionList))]
    public void A_selection_node_with_one_entry_in_a_list_is_refused_naming_the_list_and_no_view_switches(string list)
    {
        // Gives the tested list one entry and the other four two. For `SelectToIndexs` that is a
        // single 0 there, and 0 and 1 in each of the others.
        string items = string.Concat(SelectionLists.Select(l => l == list ? $"<{l}>0</{l}>" : $"<{l}>0</{l}><{l}>1</{l}>"));
        string story = ViewStory.Replace("</SceneNodeFile>",
            $"<SceneNodeList xsi:type=\"SceneStartNode\" Index=\"12\" MainCharacterNumber=\"-1\">{items}</SceneNodeList></SceneNodeFile>",
            StringComparison.Ordinal);
        using StoryGame g = StoryGame.Start(story: story);
        g.StartGame();
        // Moves to the dialog view first. From the selection view, a wrong switch to the selection
        // view could not be seen.
        Show(g, 1, 0);

        var e = Assert.Throws<InvalidOperationException>(() => Show(g, 12, -1));

        Assert.Equal($"The selection node (Index 12, MainCharacterNumber -1) needs two entries in {list}, one per character.", e.Message);
        Assert.True(g.Shows(D));
        Assert.False(g.Shows(S));
    }
}
