using System.Numerics;

namespace Kordu.Business.Tests.PlayThrough;

/// <summary>
/// The backlog over the real templates: what it holds after a few nodes, the ways to open, scroll and close it,
/// the playback standing still beneath it, and what a play-through is for it.
/// </summary>
public sealed class BacklogTests
{
    private const string S = StoryGame.Selection;
    private const string D = StoryGame.Dialog;
    private const string I = StoryGame.Interlude;
    private const string E = StoryGame.Ending;
    private const string Panel = "UIRoot/TOP/Panel-Backlog";
    private const string Rows = Panel + "/Image-Box/Empty-Rows";
    private const string Cancel = Panel + "/Image-Box/Button-Cancel";
    private const string OpenButton = StoryGame.Story + "/Button-Backlog";

    // track 1: a dialog of three lines, an interlude, a dialog of one line whose second choice leads to a node
    // of many lines, and an ending
    private static readonly string BacklogStory = $"""
        <SceneNodeFile xmlns:xsi="http://www.w3.org/2001/XMLSchema-instance">
          <SceneNodeList xsi:type="SceneStartNode" Index="0" MainCharacterNumber="-1">
            <SelectCharacterNames>一</SelectCharacterNames><SelectCharacterNames>二</SelectCharacterNames>
            <SelectCharacterDialogs>a</SelectCharacterDialogs><SelectCharacterDialogs>b</SelectCharacterDialogs>
            <SelectCharacterImagePaths>Sprites/T-One</SelectCharacterImagePaths><SelectCharacterImagePaths>Sprites/T-Two</SelectCharacterImagePaths>
            <SelectToIndexs>1</SelectToIndexs><SelectToIndexs>1</SelectToIndexs>
            <SelectToMainCharacterNumbers>1</SelectToMainCharacterNumbers><SelectToMainCharacterNumbers>1</SelectToMainCharacterNumbers>
          </SceneNodeList>
          <SceneNodeList xsi:type="SceneCharacterNode" Index="1" MainCharacterNumber="1">
            <CharacterNodes CharacterDialog="一二三" CharacterBQPath="Sprites/T-One" />
            <CharacterNodes CharacterDialog="四五" CharacterBQPath="Sprites/T-Two" />
            <CharacterNodes CharacterDialog="六" CharacterBQPath="Sprites/T-One" />
            <ButtonNodes BtnText="走" ToIndex1="2" />
          </SceneNodeList>
          <SceneNodeList xsi:type="SceneTimeNode" Index="2" MainCharacterNumber="1" DialogText="夜里" ToNextIndex="3" />
          <SceneNodeList xsi:type="SceneCharacterNode" Index="3" MainCharacterNumber="1">
            <CharacterNodes CharacterDialog="七八" />
            <ButtonNodes BtnText="去" ToIndex1="4" />
            <ButtonNodes BtnText="多" ToIndex1="5" />
          </SceneNodeList>
          <SceneNodeList xsi:type="SceneEndNode" Index="4" MainCharacterNumber="1" EndDialog="完" />
          <SceneNodeList xsi:type="SceneCharacterNode" Index="5" MainCharacterNumber="1">
            {string.Concat(Enumerable.Range(1, 40).Select(static k => $"""<CharacterNodes CharacterDialog="{ManyLine(k)}" />"""))}
            <ButtonNodes BtnText="完" ToIndex1="4" />
          </SceneNodeList>
        </SceneNodeFile>
        """;

    // every fifth line of the long node is long enough to take two lines or more in the backlog
    private static string ManyLine(int k) => k % 5 == 0 ? string.Concat(Enumerable.Repeat($"第{k}句很长的话", 6)) : $"第{k}句";

    private static StoryGame Started(UserData? settings = null)
    {
        StoryGame g = StoryGame.Start(story: BacklogStory);
        if (settings is not null) UserSystem.UserData = settings;
        // the speakers go straight onto the records, so that these tests stand apart from the story file's reading
        SceneCharacterNode first = (SceneCharacterNode)SceneNodeMgr.Instance.GetSceneNode(1, 1);
        first.CharacterNodes[0].Speaker = "甲";
        first.CharacterNodes[1].Speaker = "乙";
        ((SceneCharacterNode)SceneNodeMgr.Instance.GetSceneNode(3, 1)).CharacterNodes[0].Speaker = "甲";
        foreach (CharacterNode line in ((SceneCharacterNode)SceneNodeMgr.Instance.GetSceneNode(5, 1)).CharacterNodes) line.Speaker = "丙";
        g.StartGame();
        return g;
    }

    /// <summary>From the selection through the first dialog, the interlude and the second dialog to the ending.</summary>
    private static void PlayToTheEnding(StoryGame g)
    {
        g.Click(S + "/Button2");
        g.FinishTyping();
        g.ClickChoice(0);
        g.Click(I + "/Button-Next");
        g.FinishTyping();
        g.ClickChoice(0);
        Assert.Equal((4, 1), g.Current);
    }

    private static (string Speaker, string Text)[] Held(StoryGame g) =>
        Enumerable.Range(0, g.Panel.Backlog.Count).Select(i => (g.Panel.Backlog[i].Speaker, g.Panel.Backlog[i].Text)).ToArray();

    private static BacklogPanel Backlog() => (BacklogPanel)UISystem.GetTopUIPanel()!;

    private static bool StoryTakesInput(StoryGame g) => g.T.Find(StoryGame.Story).SceneObject.Get<PanelGroup>()!.Interactable;

    /// <summary>The rows shown, from the top of the list down: speaker, text and rectangle.</summary>
    private static (string Speaker, string Text, UiRect Rect)[] ShownRows(StoryGame g) =>
        g.T.Find(Rows).Children.Where(static r => r.SceneObject.ActiveSelf)
            .Select(r => (r.Find("Text-Speaker")!.SceneObject.Get<UiText>()!.Value, r.Find("Text-Line")!.SceneObject.Get<UiText>()!.Value, ((RectNode)r).Rect))
            .OrderBy(static r => r.Item3.Y).ToArray();

    private static Vector2 CentreOf(StoryGame g, string path) => g.T.Engine.Ui.ScreenCenterOf((RectNode)g.T.Find(path));

    private static void Wheel(StoryGame g, float steps, Vector2 at)
    {
        g.T.Engine.Input.QueueWheel(steps, at);
        g.T.Step();
    }

    private static void Press(StoryGame g, Key key)
    {
        g.T.Engine.Input.QueueKey(key);
        g.T.Step();
    }

    private static void RightClick(StoryGame g)
    {
        g.T.Engine.Input.QueueSecondaryClick(new Vector2(960, 540));
        g.T.Step();
    }

    [Fact]
    public void It_holds_each_line_with_its_speaker_and_the_interludes_and_endings_texts_oldest_at_the_top_newest_at_the_bottom()
    {
        using StoryGame g = Started();
        PlayToTheEnding(g);
        Assert.Equal([("甲", "一二三"), ("乙", "四五"), ("", "六"), ("", "夜里"), ("甲", "七八"), ("", "完")], Held(g));

        g.Click(OpenButton);
        Assert.True(g.Shows(Panel));
        Assert.True(g.Panel.BacklogOpen);
        (string Speaker, string Text, UiRect Rect)[] rows = ShownRows(g);
        Assert.Equal(Held(g), rows.Select(static r => (r.Speaker, r.Text)).ToArray());
        // laid from the bottom of the list area up, apart from each other; everything fits, so no scroll bar
        UiRect area = ((RectNode)g.T.Find(Rows)).Rect;
        Assert.Equal(area.Bottom, rows[^1].Rect.Bottom, 2);
        for (int i = 1; i < rows.Length; i++) Assert.True(rows[i - 1].Rect.Bottom < rows[i].Rect.Y, $"rows {i - 1} and {i} overlap");
        Assert.True(rows[0].Rect.Y >= area.Y);
        Assert.False(g.Shows(Panel + "/Image-Box/Image-ScrollTrack"));
        Assert.False(g.Shows(Panel + "/Image-Box/Text-Empty"));
    }

    [Fact]
    public void Before_any_text_it_says_it_is_empty()
    {
        using StoryGame g = Started();
        g.Click(OpenButton);
        Assert.True(g.Shows(Panel + "/Image-Box/Text-Empty"));
        Assert.Empty(ShownRows(g));
        // nothing to scroll; the wheel turned down at its end closes it
        Press(g, Key.Up);
        Wheel(g, -1f, new Vector2(960, 540));
        Assert.False(g.Shows(Panel));
    }

    public static TheoryData<string> Openers() => ["the button", "Page Up", "the wheel over the dialog box while typing", "the wheel over the dialog box with the choices up"];

    [Theory]
    [MemberData(nameof(Openers))]
    public void It_opens_from_the_button_Page_Up_or_the_wheel_turned_up_over_the_dialog_box_and_pauses_the_story_panel(string how)
    {
        using StoryGame g = Started();
        g.Click(S + "/Button2");
        g.T.Step(frames: 10);
        if (how.EndsWith("choices up", StringComparison.Ordinal)) g.FinishTyping();
        switch (how)
        {
            case "the button": g.Click(OpenButton); break;
            case "Page Up": Press(g, Key.PageUp); break;
            default: Wheel(g, 1f, CentreOf(g, D + "/Empty-Dialog")); break;
        }
        Assert.True(g.Shows(Panel));
        Assert.IsType<BacklogPanel>(UISystem.GetTopUIPanel());
        // the story panel stays drawn, as it stood, and takes no input
        Assert.True(g.Shows(D));
        Assert.False(StoryTakesInput(g));
        Assert.Equal("一二三", Held(g)[0].Text);
    }

    [Fact]
    public void The_wheel_elsewhere_or_turned_down_and_Page_Up_under_the_pause_menu_open_nothing()
    {
        using StoryGame g = Started();
        g.Click(S + "/Button2");
        g.T.Step(frames: 10);
        Wheel(g, 1f, CentreOf(g, D + "/Empty-Character/Image-CharacterBQ"));
        Wheel(g, -1f, CentreOf(g, D + "/Empty-Dialog"));
        Assert.False(g.Shows(Panel));

        g.Click(StoryGame.Story + "/Button-Pause");
        Press(g, Key.PageUp);
        Wheel(g, 1f, CentreOf(g, D + "/Empty-Dialog"));
        Assert.False(g.Shows(Panel));
        g.Click(StoryGame.Pause + "/Button-Cancel");
        Press(g, Key.PageUp);
        Assert.True(g.Shows(Panel));
    }

    public static TheoryData<string> Closers() => ["its button", "a right click", "the wheel turned down at the end"];

    [Theory]
    [MemberData(nameof(Closers))]
    public void It_closes_by_its_button_a_right_click_or_the_wheel_turned_down_past_the_end_and_the_story_takes_input_again(string how)
    {
        using StoryGame g = Started();
        PlayToTheEnding(g);
        g.Click(OpenButton);
        Assert.False(StoryTakesInput(g));
        switch (how)
        {
            case "its button": g.Click(Cancel); break;
            case "a right click": RightClick(g); break;
            default: Wheel(g, -1f, new Vector2(960, 540)); break;
        }
        Assert.False(g.Shows(Panel));
        Assert.False(g.Panel.BacklogOpen);
        Assert.Same(g.Panel, UISystem.GetTopUIPanel());
        Assert.True(StoryTakesInput(g));
        g.Click(E + "/Button-RestartGame");
        Assert.Equal((0, -1), g.Current);
    }

    [Fact]
    public void While_it_is_open_the_line_being_typed_and_the_pause_stand_still_and_go_on_where_they_stood()
    {
        using StoryGame g = Started();
        g.Click(S + "/Button2");
        g.T.Step(frames: 7);
        Assert.Equal("一", g.Text(StoryGame.DialogText));
        AudioSource typing = g.Sources[1];
        Assert.True(typing.IsPlaying);

        // opened in frame 8, four frames before the next character is due
        Press(g, Key.PageUp);
        Assert.False(typing.IsPlaying);
        for (int f = 0; f < 120; f++)
        {
            g.T.Engine.Input.QueueKey(f % 2 == 0 ? Key.Enter : Key.Space);
            g.T.Step();
        }
        Assert.Equal("一", g.Text(StoryGame.DialogText));
        RightClick(g);
        Assert.Equal("一", g.Text(StoryGame.DialogText));
        g.T.Step(frames: 3);
        Assert.Equal("一", g.Text(StoryGame.DialogText));
        g.T.Step();
        Assert.Equal("一二", g.Text(StoryGame.DialogText));
        // the rest of the line types on in silence, as a line longer than the typing sound does
        Assert.False(typing.IsPlaying);

        // the pause after the line: 30 frames, 10 of them before the backlog opens
        g.T.Step(frames: 6 + 10);
        Assert.Equal("一二三", g.Text(StoryGame.DialogText));
        g.Click(OpenButton);
        g.T.Step(frames: 300);
        g.Click(Cancel);
        g.T.Step(frames: 18);
        Assert.Equal("Sprites/T-One", g.T.Find(D + "/Empty-Character/Image-CharacterBQ").SceneObject.Get<UiImage>()!.Sprite!.Path);
        g.T.Step();
        Assert.Equal("Sprites/T-Two", g.T.Find(D + "/Empty-Character/Image-CharacterBQ").SceneObject.Get<UiImage>()!.Sprite!.Path);
        Assert.Equal(1f, g.T.Engine.Clock.TimeScale);
    }

    [Fact]
    public void The_wheel_arrows_and_page_keys_scroll_it_within_its_ends_and_the_rows_always_fit_the_list()
    {
        // lines shown whole, half a second apart: the long node fills the backlog quickly
        using StoryGame g = Started(new UserData { TextSpeed = TextSpeed.Instant });
        g.Click(S + "/Button2");
        g.FinishTyping();
        g.ClickChoice(0);
        g.Click(I + "/Button-Next");
        g.FinishTyping();
        g.ClickChoice(1);
        g.Advance(40 * 0.5f + 1f);
        Assert.Equal(45, g.Panel.Backlog.Count);
        Assert.Equal(ManyLine(40), Held(g)[^1].Text);

        g.Click(OpenButton);
        BacklogPanel b = Backlog();
        UiRect area = ((RectNode)g.T.Find(Rows)).Rect;
        void Check(int bottom)
        {
            Assert.Equal(bottom, b.BottomIndex);
            (string Speaker, string Text, UiRect Rect)[] rows = ShownRows(g);
            Assert.Equal(Enumerable.Range(b.TopIndex, b.BottomIndex - b.TopIndex + 1).Select(i => (g.Panel.Backlog[i].Speaker, g.Panel.Backlog[i].Text)),
                rows.Select(static r => (r.Speaker, r.Text)));
            Assert.True(rows[0].Rect.Y >= area.Y - 0.01f && rows[^1].Rect.Bottom <= area.Bottom + 0.01f, $"the rows leave the list at {bottom}");
            for (int i = 1; i < rows.Length; i++) Assert.True(rows[i - 1].Rect.Bottom < rows[i].Rect.Y, $"rows {i - 1} and {i} overlap at {bottom}");
            Assert.True(g.Shows(Panel + "/Image-Box/Image-ScrollTrack"));
        }

        int Page() => b.BottomIndex - b.TopIndex + 1;
        Check(44);
        Assert.InRange(Page(), 5, 12);
        Press(g, Key.Up);
        Check(43);
        Wheel(g, 3f, new Vector2(960, 540));
        Check(40);
        // a touchpad's half steps add up to one
        Wheel(g, 0.5f, new Vector2(960, 540));
        Check(40);
        Wheel(g, 0.5f, new Vector2(960, 540));
        Check(39);
        // turned down away from the end, the wheel scrolls
        Wheel(g, -2f, new Vector2(960, 540));
        Check(41);
        // a page is the texts in view
        int up = Page();
        Press(g, Key.PageUp);
        Check(41 - up);
        int down = Page();
        Press(g, Key.PageDown);
        Check(41 - up + down);
        Press(g, Key.Down);
        Press(g, Key.Down);
        Press(g, Key.Down);
        Press(g, Key.PageDown);
        Check(44);

        // to the top: the oldest text at the top of a full page
        for (int k = 0; k < 12; k++) Press(g, Key.PageUp);
        Assert.Equal(0, b.TopIndex);
        Check(b.BottomIndex);
        Assert.Equal("一二三", ShownRows(g)[0].Text);
        Assert.Equal(0f, g.T.Find(Panel + "/Image-Box/Image-ScrollTrack/Image-ScrollThumb").SceneObject.RectNode!.AnchoredPosition.Y);
        int top = b.BottomIndex;
        Press(g, Key.Up);
        Wheel(g, 5f, new Vector2(960, 540));
        Check(top);

        // opened again, it is at its newest text
        RightClick(g);
        g.Click(OpenButton);
        Check(44);
    }

    [Fact]
    public void A_restart_or_the_way_back_to_the_title_starts_a_new_backlog_and_a_playback_left_behind_writes_nothing_into_it()
    {
        using StoryGame g = Started();
        PlayToTheEnding(g);
        g.Click(E + "/Button-RestartGame");
        Assert.Equal(0, g.Panel.Backlog.Count);

        PlayToTheEnding(g);
        g.Click(E + "/Button-BacktoStart");
        Assert.Equal(0, g.Panel.Backlog.Count);

        // left for the title from the pause menu in the middle of the first line: that playback types on beneath the
        // title, but its later lines belong to no play-through
        g.StartGame();
        g.Click(S + "/Button2");
        g.T.Step(frames: 10);
        Assert.Equal([("甲", "一二三")], Held(g));
        g.Click(StoryGame.Story + "/Button-Pause");
        g.Click(StoryGame.Pause + "/Button-BacktoStart");
        Assert.Equal(0, g.Panel.Backlog.Count);
        g.Advance(3f);
        Assert.Equal(0, g.Panel.Backlog.Count);
        g.StartGame();
        g.Click(S + "/Button2");
        Assert.Equal([("甲", "一二三")], Held(g));
    }

    [Fact]
    public void The_go_back_takes_the_backlog_back_to_where_its_node_began_and_that_node_writes_its_texts_anew()
    {
        using StoryGame g = Started();
        PlayToTheEnding(g);
        g.Click(E + "/Button-WatchAd");
        g.Click(E + "/Image-WatchAd/Button-Ok");
        g.Host.Reply("Reward");
        g.T.Step();
        // back at the interlude: the ending's and the second dialog's texts are gone, the interlude's is there once
        Assert.Equal((2, 1), g.Current);
        Assert.Equal([("甲", "一二三"), ("乙", "四五"), ("", "六"), ("", "夜里")], Held(g));
    }
}
