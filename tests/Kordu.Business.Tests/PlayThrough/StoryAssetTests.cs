/*
 * Plays a story whose nodes name missing and undecodable files and collects each load failure in a
 * list the test owns. The helper starts the game, writes the undecodable files into its copied
 * content folder and only then attaches the watcher, so a test must call it before it leaves the
 * title. The tests then walk the nodes by clicks or by setting them on the panel, and compare the
 * collected exceptions with the log lines. The last test uses the fixture story instead and
 * removes one sound that the game itself needs.
 */
namespace Kordu.Business.Tests.PlayThrough;

/// <summary>
/// Pictures and sounds the story names that cannot be loaded: each is told once a run, with the node and field
/// that name it and why, however often it is shown; the story goes on without it.
/// </summary>
public sealed class StoryAssetTests
{
    private const string StoryFile = "Texts/SceneNodeFile.xml";
    private const string Selection0 = "the selection node (Index 0, MainCharacterNumber -1)";
    private const string Dialog1 = "the dialog node (Index 1, MainCharacterNumber 1)";
    /// <summary>
    /// Cause given when no file exists at the path; a file that exists but cannot be decoded gives
    /// the decoder's own message instead.
    /// </summary>
    private const string MissingPicture = "there is no picture file (.png) of that path in the content folder";
    private const string MissingSound = "there is no sound file (.wav or .ogg) of that path in the content folder";

    /// <summary>
    /// T-Missing and T-Broken are each named by both the selection node and the dialog node, so
    /// only the first showing may be told. T-NoEnd is named once as a picture and once as a sound,
    /// which makes two separate reports. Sprites/T-One is the one asset here that loads; the
    /// fixture writes it.
    /// </summary>
    private const string Story = """
        <SceneNodeFile xmlns:xsi="http://www.w3.org/2001/XMLSchema-instance">
          <SceneNodeList xsi:type="SceneStartNode" Index="0" MainCharacterNumber="-1" MusicPath="Music/T-NoSelect">
            <SelectCharacterImagePaths>Sprites/T-Missing</SelectCharacterImagePaths><SelectCharacterImagePaths>Sprites/T-Broken</SelectCharacterImagePaths>
            <SelectCharacterDialogs>a</SelectCharacterDialogs><SelectCharacterDialogs>b</SelectCharacterDialogs>
            <SelectCharacterNames>一</SelectCharacterNames><SelectCharacterNames>二</SelectCharacterNames>
            <SelectToIndexs>1</SelectToIndexs><SelectToIndexs>1</SelectToIndexs>
            <SelectToMainCharacterNumbers>1</SelectToMainCharacterNumbers><SelectToMainCharacterNumbers>1</SelectToMainCharacterNumbers>
          </SceneNodeList>
          <SceneNodeList xsi:type="SceneCharacterNode" Index="1" MainCharacterNumber="1" BackgroundImagePath="Sprites/T-Missing">
            <CharacterNodes CharacterDialog="一" CharacterBQPath="Sprites/T-Broken" />
            <CharacterNodes CharacterDialog="二" CharacterBQPath="Sprites/T-Gone" />
            <ButtonNodes BtnText="走" BtnMusicPath="Music/T-BrokenClick" ToIndex1="2" />
          </SceneNodeList>
          <SceneNodeList xsi:type="SceneTimeNode" Index="2" MainCharacterNumber="1" BackgroundMusicPath="Music/T-NoRain" DialogText="雨" ToNextIndex="3" />
          <SceneNodeList xsi:type="SceneEndNode" Index="3" MainCharacterNumber="1" CharacterImagePath="Sprites/T-One" BackgroundImagePath="Sprites/T-NoEnd" MusicPath="Music/T-NoEnd" EndDialog="完" />
        </SceneNodeFile>
        """;

    /// <summary>
    /// Returns the game still on the title, with nothing from the story shown yet; the caller
    /// disposes it. Failures are added to the list in the order they happen.
    /// </summary>
    private static StoryGame Started(List<StoryAssetException> told)
    {
        StoryGame g = StoryGame.Start(story: Story);
        // Both files exist, so the lookup succeeds and the decoding fails. They can be written
        // only now, because the content folder comes with the started engine.
        g.T.WriteContent("Sprites/T-Broken.png", "not a picture");
        g.T.WriteContent("Music/T-BrokenClick.wav", "RIFF, but nothing more");
        StoryAssets.WatchUnloadable(g.T.Engine, told.Add);
        return g;
    }

    [Fact]
    public void Each_picture_and_sound_that_cannot_be_loaded_is_told_once_naming_node_field_and_cause()
    {
        var told = new List<StoryAssetException>();
        using StoryGame g = Started(told);

        // The route passes all four nodes: selection, dialog, interlude, ending. The dialog has
        // two lines of one character, about 0.6 s each with the pause, so the 5 s of FinishTyping
        // are enough to bring up its choice.
        g.StartGame();
        g.Click(StoryGame.Selection + "/Button2");
        g.FinishTyping();
        g.ClickChoice(0);
        g.Click(StoryGame.Interlude + "/Button-Next");
        Assert.Equal((3, 1), g.Current);

        // In the order of telling. The dialog node adds only T-Gone on being shown, since its
        // background T-Missing and its first portrait T-Broken were already told for the selection
        // node, whose name they keep.
        string[] expected =
        [
            $"{StoryFile}: the sound 'Music/T-NoSelect' (MusicPath of {Selection0}) cannot be loaded: {MissingSound}",
            $"{StoryFile}: the picture 'Sprites/T-Missing' (SelectCharacterImagePaths of entry 1 of {Selection0}) cannot be loaded: {MissingPicture}",
            $"{StoryFile}: the picture 'Sprites/T-Broken' (SelectCharacterImagePaths of entry 2 of {Selection0}) cannot be loaded: Sprites/T-Broken.png",
            $"{StoryFile}: the picture 'Sprites/T-Gone' (CharacterBQPath of line 2 of {Dialog1}) cannot be loaded: {MissingPicture}",
            $"{StoryFile}: the sound 'Music/T-BrokenClick' (BtnMusicPath of choice 1 of {Dialog1}) cannot be loaded: Audio clip 'Music/T-BrokenClick': ",
            $"{StoryFile}: the sound 'Music/T-NoRain' (BackgroundMusicPath of the interlude node (Index 2, MainCharacterNumber 1)) cannot be loaded: {MissingSound}",
            $"{StoryFile}: the sound 'Music/T-NoEnd' (MusicPath of the ending node (Index 3, MainCharacterNumber 1)) cannot be loaded: {MissingSound}",
            $"{StoryFile}: the picture 'Sprites/T-NoEnd' (BackgroundImagePath of the ending node (Index 3, MainCharacterNumber 1)) cannot be loaded: {MissingPicture}",
        ];
        // Checked before the loop, so that an extra report fails too and told[i] stays within the
        // list.
        Assert.Equal(expected.Length, told.Count);
        // Only the beginnings are compared: for the two undecodable files the decoder's own words
        // follow.
        for (int i = 0; i < expected.Length; i++)
            Assert.True(told[i].Message.StartsWith(expected[i], StringComparison.Ordinal), $"{i}: {told[i].Message}");
        // a decode error is the cause; a missing file has none
        Assert.NotNull(told[2].InnerException);
        Assert.Null(told[1].InnerException);
        Assert.Equal("Sprites/T-Missing", told[1].AssetPath);
        // the same words as error lines of the log, whose output the game has switched off
        Assert.False(g.T.Engine.Log.OutputEnabled);
        foreach (StoryAssetException e in told) Assert.Contains(g.T.Lines, l => l.Level == LogLevel.Error && l.Text == e.Message);
        // the story went on: the images are empty, the picture that loads is there
        Assert.Null(g.T.Find(StoryGame.Ending + "/Image-Background").SceneObject.Get<UiImage>()!.Sprite);
        Assert.Equal("Sprites/T-One", g.T.Find(StoryGame.Ending + "/Image-Character").SceneObject.Get<UiImage>()!.Sprite!.Path);
        // The reports are error lines in the log, yet they must not count among the engine's
        // errors.
        Assert.Empty(g.T.Errors);
    }

    [Fact]
    public void An_asset_shown_again_and_again_is_told_once()
    {
        var told = new List<StoryAssetException>();
        using StoryGame g = Started(told);
        g.StartGame();
        // The arguments are Index, then MainCharacterNumber: (1, 1) is the dialog node and (0, -1)
        // the selection node.
        SceneNode dialog = SceneNodeMgr.Instance.GetSceneNode(1, 1);
        SceneNode selection = SceneNodeMgr.Instance.GetSceneNode(0, -1);

        // Each round shows the dialog, plays the broken click sound, enters the interlude through
        // the choice and jumps back to the selection, so the same six assets are asked for again.
        for (int i = 0; i < 10; i++)
        {
            g.Panel.SetSceneNodeData(dialog);
            g.FinishTyping();
            g.ClickChoice(0);
            g.Panel.SetSceneNodeData(selection);
        }

        Assert.Single(told, static e => e.AssetPath == "Sprites/T-Missing");
        Assert.Single(told, static e => e.AssetPath == "Sprites/T-Broken");
        Assert.Single(told, static e => e.AssetPath == "Music/T-BrokenClick");
        // Three from the selection node (T-NoSelect, T-Missing, T-Broken) and three from the first
        // round (T-Gone, T-BrokenClick, T-NoRain); the ending is never reached, so its two are
        // absent.
        Assert.Equal(6, told.Count);
        Assert.Equal(6, g.T.Lines.Count(static l => l.Level == LogLevel.Error && l.Text.StartsWith(StoryFile + ": the ", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_typing_sound_of_the_game_is_told_as_the_games_own_and_assets_that_load_are_not_told()
    {
        var told = new List<StoryAssetException>();
        using StoryGame g = StoryGame.Start();
        // Deletes from the test's own copy of the content, not from the repository, and before the
        // first dialog line asks for the sound.
        File.Delete(Path.Combine(g.T.ContentRoot, "Music", "敲键盘.wav"));
        StoryAssets.WatchUnloadable(g.T.Engine, told.Add);
        g.StartGame();
        g.Click(StoryGame.Selection + "/Button2");
        g.FinishTyping();

        // A single report also shows that the assets of the selection and dialog views that do
        // load were not told.
        StoryAssetException e = Assert.Single(told);
        // No story file stands before the message, because no node names this sound.
        Assert.Equal($"the sound 'Music/敲键盘' (the typing sound of the dialog lines) cannot be loaded: {MissingSound}", e.Message);
    }
}
