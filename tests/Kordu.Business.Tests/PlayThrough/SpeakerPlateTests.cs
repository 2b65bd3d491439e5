namespace Kordu.Business.Tests.PlayThrough;

/// <summary>
/// The dialog view's name plate shows who says the line being played and is hidden for a line nobody speaks;
/// the track's badge beside it shows only which track is played, whoever speaks.
/// </summary>
public sealed class SpeakerPlateTests
{
    private const string D = StoryGame.Dialog;
    private const string Plate = D + "/Empty-Dialog/Image-Speaker";
    private const string PlateText = Plate + "/Text-Speaker";
    private const string Tavok = D + "/Empty-Button/Text-Tavok";
    private const string LaoBan = D + "/Empty-Button/Text-LaoBan";

    // track 1: four lines of 2, 3, 1 and 2 characters (0.7 s, 0.8 s, 0.6 s, 0.7 s), then a node with no lines;
    // track 0: one line whose speaker is another
    private const string SpeakerStory = """
        <SceneNodeFile xmlns:xsi="http://www.w3.org/2001/XMLSchema-instance">
          <SceneNodeList xsi:type="SceneStartNode" Index="0" MainCharacterNumber="-1">
            <SelectCharacterImagePaths /><SelectCharacterImagePaths />
            <SelectCharacterDialogs /><SelectCharacterDialogs />
            <SelectCharacterNames>甲</SelectCharacterNames><SelectCharacterNames>乙</SelectCharacterNames>
            <SelectToIndexs>0</SelectToIndexs><SelectToIndexs>0</SelectToIndexs>
            <SelectToMainCharacterNumbers>0</SelectToMainCharacterNumbers><SelectToMainCharacterNumbers>1</SelectToMainCharacterNumbers>
          </SceneNodeList>
          <SceneNodeList xsi:type="SceneCharacterNode" Index="0" MainCharacterNumber="1">
            <CharacterNodes CharacterDialog="你好" Speaker="小雨" />
            <CharacterNodes CharacterDialog="天黑了" />
            <CharacterNodes CharacterDialog="嗯" Speaker="  " />
            <CharacterNodes CharacterDialog="走吧" Speaker="周老板" />
            <ButtonNodes BtnText="走" ToIndex1="1" />
          </SceneNodeList>
          <SceneNodeList xsi:type="SceneCharacterNode" Index="1" MainCharacterNumber="1">
            <ButtonNodes BtnText="回" ToIndex1="0" />
          </SceneNodeList>
          <SceneNodeList xsi:type="SceneCharacterNode" Index="0" MainCharacterNumber="0">
            <CharacterNodes CharacterDialog="瓜熟吗" Speaker="王阿姨" />
            <ButtonNodes BtnText="熟" ToIndex1="0" />
          </SceneNodeList>
        </SceneNodeFile>
        """;

    private static (bool Shown, string Text) PlateOf(StoryGame g) => (g.Shows(Plate), g.Text(PlateText));

    [Fact]
    public void The_plate_names_the_speaker_of_each_line_as_it_starts_and_is_hidden_for_a_line_nobody_speaks()
    {
        using StoryGame g = StoryGame.Start(story: SpeakerStory);
        g.StartGame();
        g.Click(StoryGame.Selection + "/Button2");

        // the first line's speaker is up at once, before a character is typed
        Assert.Equal((true, "小雨"), PlateOf(g));
        Assert.Equal("", g.Text(StoryGame.DialogText));
        g.Advance(0.65f);
        Assert.Equal(((true, "小雨")), PlateOf(g));
        Assert.Equal("你好", g.Text(StoryGame.DialogText));

        // narration: no plate, while the previous line's text still stands until the first character
        g.Advance(0.1f);
        Assert.False(g.Shows(Plate));
        Assert.Equal("你好", g.Text(StoryGame.DialogText));
        g.Advance(0.7f);
        Assert.Equal("天黑了", g.Text(StoryGame.DialogText));
        Assert.False(g.Shows(Plate));

        // a speaker of white space is nobody
        g.Advance(0.1f);
        Assert.False(g.Shows(Plate));
        g.Advance(0.6f);
        Assert.Equal((true, "周老板"), PlateOf(g));
        g.Advance(0.7f);
        Assert.Equal(["走"], g.ChoiceLabels());
        Assert.Equal((true, "周老板"), PlateOf(g));

        // a node with no lines goes to its choices at once, and the last node's speaker does not stay
        g.ClickChoice(0);
        Assert.Equal((1, 1), g.Current);
        Assert.Equal(["回"], g.ChoiceLabels());
        Assert.False(g.Shows(Plate));
        g.ClickChoice(0);
        Assert.Equal((true, "小雨"), PlateOf(g));
    }

    [Fact]
    public void The_badge_shows_the_track_played_whoever_speaks_and_the_plate_the_speaker_whatever_the_track()
    {
        using StoryGame g = StoryGame.Start(story: SpeakerStory);
        g.StartGame();
        g.Click(StoryGame.Selection + "/Button2");
        Assert.Equal((false, true), (g.Shows(Tavok), g.Shows(LaoBan)));
        Assert.Equal("周老板篇", g.Text(LaoBan));
        Assert.Equal((true, "小雨"), PlateOf(g));

        g.Click(StoryGame.Story + "/Button-Pause");
        g.Click(StoryGame.Pause + "/Button-BacktoStart");
        g.StartGame();
        g.ChooseFirstCharacter();

        Assert.Equal((0, 0), g.Current);
        Assert.Equal((true, false), (g.Shows(Tavok), g.Shows(LaoBan)));
        Assert.Equal("阿杰篇", g.Text(Tavok));
        Assert.Equal((true, "王阿姨"), PlateOf(g));
    }
}
