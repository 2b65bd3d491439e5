namespace Kordu.Business.Tests.PlayThrough;

/// <summary>
/// The dialog playback at the reader's pace, frame by frame on frames of 1/60 s over the real templates: a click on
/// the dialog box, Enter or Space finishes the line being typed or ends its pause; the text speed and auto-forward
/// come from the player's record at the start of each line; without input every time stays as it was.
/// </summary>
public sealed class ReadingPaceTests
{
    private const string S = StoryGame.Selection;
    private const string D = StoryGame.Dialog;
    private const string DialogBox = StoryGame.Story + "/Button-DialogBox";
    private const string WaitMark = D + "/Empty-Dialog/Image-Wait";

    // track 1 (the second character, no advertisement): three lines, then one choice
    private const string PaceStory = """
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
          <SceneNodeList xsi:type="SceneEndNode" Index="2" MainCharacterNumber="1" EndDialog="完" />
        </SceneNodeFile>
        """;

    /// <summary>The game on the selection view, with the player's record set first when one is given.</summary>
    private static StoryGame Started(UserData? settings = null)
    {
        StoryGame g = StoryGame.Start(story: PaceStory);
        if (settings is not null) UserSystem.UserData = settings;
        g.StartGame();
        return g;
    }

    /// <summary>Into the dialog node: its first line starts in this click's frame, frame 0 of the timeline.</summary>
    private static void EnterDialog(StoryGame g) => g.Click(S + "/Button2");

    /// <summary>Steps <paramref name="frames"/> frames and says, for each change of the dialog text, in which frame it came.</summary>
    private static List<(int Frame, string Text)> Timeline(StoryGame g, int frames)
    {
        var changes = new List<(int, string)>();
        string last = g.Text(StoryGame.DialogText);
        for (int f = 1; f <= frames; f++)
        {
            g.T.Step();
            string now = g.Text(StoryGame.DialogText);
            if (now != last) changes.Add((f, now));
            last = now;
        }
        return changes;
    }

    private static void Press(StoryGame g, Key key)
    {
        g.T.Engine.Input.QueueKey(key);
        g.T.Step();
    }

    private static void GoOn(StoryGame g, string how)
    {
        switch (how)
        {
            case "click": g.Click(DialogBox); break;
            case "Enter": Press(g, Key.Enter); break;
            default: Press(g, Key.Space); break;
        }
    }

    private static AudioSource Typing(StoryGame g) => g.Sources[1];

    private static string Portrait(StoryGame g) =>
        g.T.Find(D + "/Empty-Character/Image-CharacterBQ").SceneObject.Get<UiImage>()!.Sprite?.Path ?? "";

    public static TheoryData<string, string, int[], string[], bool> Speeds() => new()
    {
        // a character every sixth frame (0.1 s), the next line's first character 0.5 s + 0.1 s after the last
        { "none", "", [6, 12, 18, 54, 60], ["一", "一二", "一二三", "四", "四五"], true },
        { nameof(TextSpeed.Original), "", [6, 12, 18, 54, 60], ["一", "一二", "一二三", "四", "四五"], true },
        // 0.04 s a character: each shows in the first frame that reaches it, every third frame
        { nameof(TextSpeed.Fast), "", [3, 6, 9, 42, 45], ["一", "一二", "一二三", "四", "四五"], true },
        // each line whole at its start (the first in the frame of the click), the next 0.5 s later, never a typing sound
        { nameof(TextSpeed.Instant), "一二三", [30, 60], ["四五", "六"], false },
    };

    [Theory]
    [MemberData(nameof(Speeds))]
    public void Each_text_speed_types_at_its_pace_and_without_input_the_pause_after_a_line_is_half_a_second(
        string speed, string atStart, int[] frames, string[] texts, bool typingSound)
    {
        UserData? settings = speed == "none" ? null : new UserData { TextSpeed = Enum.Parse<TextSpeed>(speed) };
        using StoryGame g = Started(settings);
        EnterDialog(g);
        Assert.Equal(atStart, g.Text(StoryGame.DialogText));
        bool soundAtStart = Typing(g).IsPlaying;
        List<(int Frame, string Text)> timeline = Timeline(g, 62);

        Assert.Equal(frames.Zip(texts).ToArray(), timeline.ToArray());
        Assert.Equal(typingSound, soundAtStart);
        Assert.Equal(typingSound ? 2 : 0, g.Starts(Typing(g), PATH.PATH_MUSIC_CODE));
        Assert.Equal(1f, g.T.Engine.Clock.TimeScale);
    }

    [Theory]
    [InlineData("click")]
    [InlineData("Enter")]
    [InlineData("Space")]
    public void Input_while_a_line_is_typed_shows_it_whole_stops_its_sound_and_the_next_line_starts_after_the_pause(string how)
    {
        using StoryGame g = Started();
        EnterDialog(g);
        g.T.Step(frames: 7);
        Assert.Equal("一", g.Text(StoryGame.DialogText));
        Assert.True(Typing(g).IsPlaying);

        GoOn(g, how);
        Assert.Equal("一二三", g.Text(StoryGame.DialogText));
        Assert.False(Typing(g).IsPlaying);
        // the line's pause is counted from the input: the next line starts 30 frames later, not before
        g.T.Step(frames: 29);
        Assert.Equal("Sprites/T-One", Portrait(g));
        Assert.Equal(1, g.Starts(Typing(g), PATH.PATH_MUSIC_CODE));
        g.T.Step();
        Assert.Equal("Sprites/T-Two", Portrait(g));
        Assert.Equal(2, g.Starts(Typing(g), PATH.PATH_MUSIC_CODE));
        Assert.Equal([(6, "四")], Timeline(g, 6));
    }

    [Theory]
    [InlineData("click")]
    [InlineData("Enter")]
    [InlineData("Space")]
    public void Input_during_the_pause_starts_the_next_line_at_once_and_after_the_last_line_the_choices(string how)
    {
        using StoryGame g = Started();
        EnterDialog(g);
        g.T.Step(frames: 20);
        Assert.Equal("一二三", g.Text(StoryGame.DialogText));

        GoOn(g, how);
        Assert.Equal("Sprites/T-Two", Portrait(g));
        Assert.Equal(2, g.Starts(Typing(g), PATH.PATH_MUSIC_CODE));
        Assert.Equal([(6, "四"), (12, "四五")], Timeline(g, 13));

        // the last line, typed whole by one input, then the pause cut short by another: the choices are up at once
        g.T.Step(frames: 30);
        GoOn(g, how);
        Assert.Equal("六", g.Text(StoryGame.DialogText));
        Assert.Empty(g.ShownChoices());
        GoOn(g, how);
        Assert.Equal(["走"], g.ChoiceLabels());
        Assert.False(Typing(g).IsPlaying);
        Assert.False(g.Shows(DialogBox));
    }

    [Fact]
    public void One_input_does_one_thing_and_keys_do_nothing_while_the_pause_menu_covers_the_dialog_box()
    {
        using StoryGame g = Started();
        EnterDialog(g);
        g.T.Step(frames: 7);
        // a click and Enter in the same frame finish the line; they do not also cut its pause short
        g.T.Engine.Input.QueueKey(Key.Enter);
        g.Click(DialogBox);
        Assert.Equal("一二三", g.Text(StoryGame.DialogText));
        g.T.Step();
        Assert.Equal("Sprites/T-One", Portrait(g));

        g.Click(StoryGame.Story + "/Button-Pause");
        Press(g, Key.Enter);
        Press(g, Key.Space);
        Assert.Equal("Sprites/T-One", Portrait(g));
        // beneath the menu the pause runs out as it would, and the next line types
        Assert.Equal([(32, "四"), (38, "四五")], Timeline(g, 38));
    }

    [Fact]
    public void Without_auto_forward_the_playback_waits_for_the_reader_after_each_line_and_before_the_choices_with_a_blinking_mark()
    {
        using StoryGame g = Started(new UserData { AutoForward = false });
        EnterDialog(g);
        Assert.False(g.Shows(WaitMark));
        g.T.Step(frames: 18);
        Assert.Equal("一二三", g.Text(StoryGame.DialogText));
        Assert.True(g.Shows(WaitMark));

        // it waits however long; the mark blinks on and off meanwhile
        var alphas = new HashSet<float>();
        UiImage mark = g.T.Find(WaitMark).SceneObject.Get<UiImage>()!;
        for (int f = 0; f < 300; f++)
        {
            g.T.Step();
            alphas.Add(mark.Color.A);
        }
        Assert.Equal("Sprites/T-One", Portrait(g));
        Assert.Equal(2, alphas.Count);
        Assert.Contains(1f, alphas);

        g.Click(DialogBox);
        Assert.False(g.Shows(WaitMark));
        Assert.Equal("Sprites/T-Two", Portrait(g));
        // a click while typing shows the line whole, and then it waits again
        g.T.Step(frames: 7);
        g.Click(DialogBox);
        Assert.Equal("四五", g.Text(StoryGame.DialogText));
        Assert.True(g.Shows(WaitMark));
        g.T.Step(frames: 120);
        Press(g, Key.Space);
        Assert.Equal("Sprites/T-One", Portrait(g));

        // the last line: no choices until the reader goes on
        g.T.Step(frames: 200);
        Assert.Equal("六", g.Text(StoryGame.DialogText));
        Assert.Empty(g.ShownChoices());
        Assert.True(g.Shows(WaitMark));
        Press(g, Key.Enter);
        Assert.Equal(["走"], g.ChoiceLabels());
        Assert.False(g.Shows(WaitMark));
    }

    [Fact]
    public void The_settings_are_read_at_the_start_of_each_line()
    {
        using StoryGame g = Started();
        EnterDialog(g);
        g.T.Step(frames: 7);
        // changed in the middle of the first line: that line keeps its pace, the next one takes the new one
        UserSystem.UserData = new UserData { TextSpeed = TextSpeed.Fast, AutoForward = false };
        Assert.Equal([(5, "一二"), (11, "一二三")], Timeline(g, 11));
        Assert.False(g.Shows(WaitMark));
        // the first line had auto-forward: its pause ran out by itself; the second types fast and then waits
        Assert.Equal([(30 + 3, "四"), (30 + 6, "四五")], Timeline(g, 36));
        g.T.Step(frames: 60);
        Assert.True(g.Shows(WaitMark));
        Assert.Equal("Sprites/T-Two", Portrait(g));
    }

    [Fact]
    public void Typing_stands_still_at_time_scale_zero_and_a_finished_line_still_takes_the_readers_input()
    {
        using StoryGame g = Started();
        EnterDialog(g);
        g.T.Step(frames: 7);
        g.T.Engine.Clock.TimeScale = 0f;
        g.T.Step(frames: 120);
        Assert.Equal("一", g.Text(StoryGame.DialogText));
        // the reader may finish the line, but its pause waits for scaled time as every wait does
        g.Click(DialogBox);
        Assert.Equal("一二三", g.Text(StoryGame.DialogText));
        g.T.Step(frames: 120);
        Assert.Equal("Sprites/T-One", Portrait(g));
        g.T.Engine.Clock.TimeScale = 1f;
        g.T.Step(frames: 30);
        Assert.Equal("Sprites/T-Two", Portrait(g));
    }
}
