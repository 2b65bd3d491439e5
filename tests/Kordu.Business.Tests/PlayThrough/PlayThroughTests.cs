using Kordu.Business.Tests.Support;

namespace Kordu.Business.Tests.PlayThrough;

/// <summary>
/// The game played from the title panel through the real templates, scenes and pointer routing, on the
/// fixture story: every click goes through the engine's hit test, every wait is frames of 1/60 s.
/// </summary>
public sealed class PlayThroughTests
{
    private const string S = StoryGame.Selection;
    private const string D = StoryGame.Dialog;
    private const string E = StoryGame.Ending;

    [Fact]
    public void Starting_switches_to_the_story_scene_and_shows_the_entry_node_over_the_paused_title()
    {
        using StoryGame g = StoryGame.Start();
        Assert.True(g.Shows(StoryGame.Title + "/Button-StartGame"));
        Assert.Equal("00-Start", g.T.Engine.Scenes.ActiveScene!.Name);
        g.Host.ClearCalls();

        g.StartGame();

        Assert.Equal(["ADShowNative()"], g.Host.CallTexts);
        Assert.Equal("02-Menu", g.T.Engine.Scenes.ActiveScene!.Name);
        Assert.Same(g.Panel, UISystem.GetTopUIPanel());
        Assert.Equal((0, -1), g.Current);
        Assert.True(g.Shows(S));
        Assert.False(g.Shows(D));
        Assert.Equal("阿瓜", g.Text(S + "/Button1/Text"));
        Assert.Equal("老板", g.Text(S + "/Button2/Text"));
        Assert.Equal("市场的老板", g.Text(S + "/Empty-Character2/Text-Dialog"));
        // the title stays visible under the story panel but takes no clicks
        PanelGroup title = g.T.Find(StoryGame.Title).SceneObject.Get<PanelGroup>()!;
        Assert.Equal(1f, title.Alpha);
        Assert.False(title.Interactable);
        // the selection music on channel 0
        Assert.True(g.Sources[0].IsPlaying);
        Assert.Equal("Music/T-Select", g.Sources[0].Clip!.Path);
    }

    [Fact]
    public void The_ad_controller_is_live_in_the_frame_the_title_panel_first_shows()
    {
        using var t = new TestEngine(failFast: true);
        FakeHostActivity host = FakeHostActivity.Install(t, "OPPO");
        StoryGame.CopyFolder(Repo.Content(""), t.ContentRoot);
        GameScenes.Start(t.Engine);
        t.Step();
        Assert.IsType<StartPanel>(UISystem.GetTopUIPanel());
        Assert.NotNull(AdEmpty.Instance);
        Assert.Equal(AdEmpty.platformName.OPPO, AdEmpty.Instance!.CurrentPlatform);
        // the interstitial asked for by the first scene became a native advertisement on OPPO
        Assert.Equal(["ADShowNative()"], host.CallTexts);
    }

    [Fact]
    public void The_second_character_is_chosen_directly_and_the_first_only_through_a_rewarded_advertisement()
    {
        using StoryGame g = StoryGame.Start();
        g.StartGame();

        g.Click(S + "/Button1");
        Assert.True(g.Shows(S + "/Image-Ad"));
        Assert.Equal((0, -1), g.Current);
        g.Click(S + "/Image-Ad/Button-Cancel");
        Assert.False(g.Shows(S + "/Image-Ad"));
        Assert.Equal((0, -1), g.Current);

        g.Click(S + "/Button1");
        g.Click(S + "/Image-Ad/Button-Ok");
        Assert.Equal("ADShowReward(Reward)", g.Host.CallTexts[^1]);
        g.Host.Reply("fail: closed early");
        g.T.Step();
        Assert.Equal((0, -1), g.Current);
        Assert.True(g.Shows(S + "/Image-Ad"));
        g.Host.Reply("Reward");
        g.T.Step();
        Assert.Equal((1, 0), g.Current);
        Assert.True(g.Shows(D));
        Assert.True(g.Shows(D + "/Empty-Button/Text-Tavok"));
        Assert.False(g.Shows(D + "/Empty-Button/Text-LaoBan"));

        // the other track, from a fresh start
        using StoryGame h = StoryGame.Start();
        h.StartGame();
        h.Click(S + "/Button2");
        Assert.Equal((1, 1), h.Current);
        Assert.False(h.Shows(D + "/Empty-Button/Text-Tavok"));
        Assert.True(h.Shows(D + "/Empty-Button/Text-LaoBan"));
    }

    [Fact]
    public void A_dialog_node_types_a_character_every_tenth_of_a_second_with_the_typing_sound_and_stands_still_at_time_scale_zero()
    {
        using StoryGame g = StoryGame.Start();
        g.StartGame();
        g.ChooseFirstCharacter();
        AudioSource typing = g.Sources[1];

        // the line "你好" starts in the frame of the reward; nothing shows before its first 0.1 s
        Assert.Equal("", g.Text(StoryGame.DialogText));
        Assert.True(typing.IsPlaying);
        Assert.Equal(PATH.PATH_MUSIC_CODE, typing.Clip!.Path);
        g.T.Step(frames: 5);
        Assert.Equal("", g.Text(StoryGame.DialogText));
        g.T.Step();
        Assert.Equal("你", g.Text(StoryGame.DialogText));
        g.Advance(0.1f);
        Assert.Equal("你好", g.Text(StoryGame.DialogText));

        // scaled time stopped: nothing types
        g.T.Engine.Clock.TimeScale = 0f;
        g.Advance(2f);
        Assert.Equal("你好", g.Text(StoryGame.DialogText));
        g.T.Engine.Clock.TimeScale = 1f;

        // 0.5 s after the line the next one starts, with the typing sound started again; the old text stays
        // until its first character
        Assert.Equal(1, g.Starts(typing, PATH.PATH_MUSIC_CODE));
        g.Advance(0.5f);
        Assert.Equal("你好", g.Text(StoryGame.DialogText));
        Assert.Equal(2, g.Starts(typing, PATH.PATH_MUSIC_CODE));
        g.Advance(0.1f);
        Assert.Equal("早", g.Text(StoryGame.DialogText));
        Assert.Empty(g.ShownChoices());

        g.Advance(0.3f + 0.5f);
        Assert.Equal("早上好呀", g.Text(StoryGame.DialogText));
        // stopped before the choices, 0.9 s into its second play of 1 s
        Assert.False(typing.IsPlaying);
        Assert.Equal(2, g.ShownChoices().Length);
        Assert.Equal(["去市场", "回家"], g.ChoiceLabels());
    }

    [Fact]
    public void Choices_go_by_fixed_target_by_a_visited_node_and_by_a_draw_of_50_or_51()
    {
        using StoryGame g = StoryGame.Start();
        g.StartGame();
        g.ChooseFirstCharacter();
        g.FinishTyping();

        // (1,0) "回家" -> (3,0) -> (2,0): node 3 has been visited, so the first choice of (2,0) goes to 5 and
        // the buttons after it stay hidden
        g.ClickChoice(1);
        Assert.Equal((3, 0), g.Current);
        g.FinishTyping();
        g.ClickChoice(0);
        Assert.Equal((2, 0), g.Current);
        g.FinishTyping();
        Assert.Single(g.ShownChoices());
        g.ClickChoice(0);
        Assert.Equal((5, 0), g.Current);
        Assert.Empty(g.Random.Asked);

        // a fresh play: (1,0) "去市场" -> (2,0), where all three choices show; the random one draws 50 -> 4
        using StoryGame h = StoryGame.Start();
        h.StartGame();
        h.ChooseFirstCharacter();
        h.FinishTyping();
        h.ClickChoice(0);
        h.FinishTyping();
        Assert.Equal(3, h.ShownChoices().Length);
        h.Random.Then(50);
        h.ClickChoice(1);
        Assert.Equal([(0, 100)], h.Random.Asked);
        Assert.Equal((4, 0), h.Current);
        Assert.Contains(h.T.Lines, l => l.Text == "概率小于50选择");
        Assert.True(h.Shows(StoryGame.Interlude));
        Assert.Equal("夜深了", h.Text(StoryGame.Interlude + "/Text-Dialog"));

        // interlude -> ending (7,0); go back (rewarded) to (2,0) and draw 51 -> (6,0)
        h.Click(StoryGame.Interlude + "/Button-Next");
        Assert.Equal((7, 0), h.Current);
        h.Click(E + "/Button-WatchAd");
        h.Click(E + "/Image-WatchAd/Button-Ok");
        h.Host.Reply("Reward");
        h.T.Step();
        Assert.Equal((2, 0), h.Current);
        h.FinishTyping();
        h.Random.Then(51);
        h.ClickChoice(1);
        Assert.Equal((6, 0), h.Current);
        Assert.Contains(h.T.Lines, l => l.Text == "概率大于50选择");
    }

    [Fact]
    public void An_ending_plays_its_music_for_one_and_a_half_seconds_and_go_back_follows_the_history_rules()
    {
        using StoryGame g = StoryGame.Start();
        g.StartGame();
        g.ChooseFirstCharacter();
        g.FinishTyping();
        g.ClickChoice(0);
        g.FinishTyping();
        g.ClickChoice(2);
        g.Click(StoryGame.Interlude + "/Button-Next");
        Assert.Equal((7, 0), g.Current);
        Assert.Equal([(0, -1), (1, 0), (2, 0), (4, 0), (7, 0)], g.History);
        Assert.True(g.Shows(E));
        Assert.Equal("夜归结局", g.Text(E + "/Text-Dialog"));
        AudioSource music = g.Sources[0];
        Assert.Equal("Music/T-End", music.Clip!.Path);
        Assert.True(music.IsPlaying);
        g.Advance(1.4f);
        Assert.True(music.IsPlaying);
        g.Advance(0.2f);
        Assert.False(music.IsPlaying);

        // the offer is declined, then accepted: the ending and the interlude leave the history and (2,0) is
        // shown again, twice at the end of the history
        g.Click(E + "/Button-WatchAd");
        g.Click(E + "/Image-WatchAd/Button-Cancel");
        Assert.False(g.Shows(E + "/Image-WatchAd"));
        g.Click(E + "/Button-WatchAd");
        g.Click(E + "/Image-WatchAd/Button-Ok");
        Assert.False(g.Shows(E + "/Image-WatchAd"));
        Assert.Equal((7, 0), g.Current);
        g.Host.Reply("Reward");
        g.T.Step();
        Assert.Equal((2, 0), g.Current);
        Assert.Equal([(0, -1), (1, 0), (2, 0), (2, 0)], g.History);
        Assert.True(g.Shows(D));
    }

    [Fact]
    public void Restart_goes_to_the_entry_node_with_its_music_that_the_endings_pending_stop_leaves_alone()
    {
        using StoryGame g = StoryGame.Start();
        g.StartGame();
        g.Click(S + "/Button2");
        g.FinishTyping();
        g.ClickChoice(0);
        Assert.Equal((2, 1), g.Current);

        g.Advance(0.5f);
        g.Click(E + "/Button-RestartGame");
        Assert.Equal((0, -1), g.Current);
        Assert.Equal([(0, -1)], g.History);
        Assert.True(g.Shows(S));
        AudioSource music = g.Sources[0];
        Assert.Equal("Music/T-Select", music.Clip!.Path);
        // past the ending's 1.5 s the selection music still plays
        g.Advance(1.5f);
        Assert.True(music.IsPlaying);
    }

    [Fact]
    public void Back_to_title_from_the_ending_and_from_the_pause_menu_clears_the_history_and_starting_again_shows_the_entry_node()
    {
        using StoryGame g = StoryGame.Start();
        g.StartGame();
        g.Click(S + "/Button2");
        g.FinishTyping();
        g.ClickChoice(0);
        g.Click(E + "/Button-BacktoStart");
        Assert.True(g.Shows(StoryGame.Title + "/Button-StartGame"));
        Assert.False(g.Shows(StoryGame.Story));
        Assert.Empty(g.History);
        Assert.Equal((2, 1), g.Current);

        g.StartGame();
        Assert.Equal((0, -1), g.Current);
        Assert.True(g.Shows(S));

        // the pause menu opens over a line being typed, which goes on typing beneath it
        g.Click(S + "/Button2");
        g.T.Step(frames: 3);
        g.Click(StoryGame.Story + "/Button-Pause");
        Assert.True(g.Shows(StoryGame.Pause));
        g.Advance(0.3f);
        Assert.NotEqual("", g.Text(StoryGame.DialogText));
        g.Click(StoryGame.Pause + "/Button-Cancel");
        Assert.False(g.Shows(StoryGame.Pause));
        g.Click(StoryGame.Story + "/Button-Pause");
        g.Click(StoryGame.Pause + "/Button-BacktoStart");
        Assert.False(g.Shows(StoryGame.Pause));
        Assert.True(g.Shows(StoryGame.Title + "/Button-StartGame"));
        Assert.Empty(g.History);

        g.StartGame();
        Assert.Equal((0, -1), g.Current);
        Assert.True(g.Shows(S));
        Assert.Equal([(0, -1)], g.History);
    }

    [Fact]
    public void A_line_still_being_typed_is_stopped_when_another_dialog_node_starts()
    {
        using StoryGame g = StoryGame.Start();
        g.StartGame();
        g.Click(S + "/Button2");
        g.Advance(0.15f);
        Assert.Equal("老", g.Text(StoryGame.DialogText));
        // back to the title in the middle of the line, and quickly into the same node again
        g.Click(StoryGame.Story + "/Button-Pause");
        g.Click(StoryGame.Pause + "/Button-BacktoStart");
        g.StartGame();
        g.Click(S + "/Button2");
        Assert.Equal((1, 1), g.Current);

        // one run types: each tenth of a second one more character of the line, never a mix of two runs
        Assert.Equal("", g.Text(StoryGame.DialogText));
        foreach (string expected in new[] { "老", "老板", "老板来", "老板来了" })
        {
            g.Advance(0.1f);
            Assert.Equal(expected, g.Text(StoryGame.DialogText));
        }
        g.Advance(0.5f);
        Assert.Equal(["收摊"], g.ChoiceLabels());
    }

    [Fact]
    public void Starting_again_while_the_entry_node_is_current_shows_the_panel_as_it_was_left()
    {
        using StoryGame g = StoryGame.Start();
        g.StartGame();
        g.Click(StoryGame.Story + "/Button-Pause");
        g.Click(StoryGame.Pause + "/Button-BacktoStart");
        int plays = g.Host.Calls.Count;
        g.StartGame();
        Assert.Equal((0, -1), g.Current);
        Assert.True(g.Shows(S));
        // the guard let nothing in: the history was cleared and stays empty
        Assert.Empty(g.History);
        Assert.Equal(plays + 1, g.Host.Calls.Count);
    }
}
