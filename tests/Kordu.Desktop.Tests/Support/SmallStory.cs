/*
 * Gives tests a story small enough to predict, laid over a full copy of the real content. The node
 * paths build on the story panel's path, so a renamed panel is changed in one place. Content only
 * prepares a folder, for a caller that opens the game itself; Begin goes further and starts the
 * headless engine, handing back the TestEngine for the caller to step. Both copy the content first
 * and then replace the story file, an order that must stay.
 */
using Kordu.Business;

namespace Kordu.Desktop.Tests.Support;

/// <summary>
/// A story of a few nodes over the real content, for the keyboard and the view: the selection, then on
/// 周老板's track a dialog whose first choice leads to an ending and whose second to another dialog.
/// </summary>
public static class SmallStory
{
    public const string Selection = RealGame.Story + "/SceneStartNode-BackgroundBlack";
    public const string Dialog = RealGame.Story + "/SceneCharacterNode-Background";
    public const string Ending = RealGame.Story + "/SceneEndNode-BackgroundBlack";
    public const string Pause = RealGame.Story + "/Image-Pause";
    public const string PauseButton = RealGame.Story + "/Button-Pause";
    public const string Choice1 = Dialog + "/Empty-Choices/Button-Choice1";
    public const string Choice2 = Dialog + "/Empty-Choices/Button-Choice2";

    /// <summary>
    /// Index numbers repeat between tracks: 1 and 2 occur under MainCharacterNumber 0 and again
    /// under 1, so a node is told apart by the pair. Both selections go to index 1 and differ only
    /// in the track they set. On track 1 the first choice goes to ending 2, the second to dialog 3,
    /// whose one choice leads to ending 2 as well.
    /// </summary>
    public const string Xml = """
        <SceneNodeFile xmlns:xsi="http://www.w3.org/2001/XMLSchema-instance">
          <SceneNodeList xsi:type="SceneStartNode" Index="0" MainCharacterNumber="-1" MusicPath="Music/选择角色">
            <SelectCharacterImagePaths>Sprites/Select/ajie</SelectCharacterImagePaths><SelectCharacterImagePaths>Sprites/Select/zhou</SelectCharacterImagePaths>
            <SelectCharacterDialogs>卖瓜的小伙子</SelectCharacterDialogs><SelectCharacterDialogs>水果摊的老板</SelectCharacterDialogs>
            <SelectCharacterNames>阿杰</SelectCharacterNames><SelectCharacterNames>周老板</SelectCharacterNames>
            <SelectToIndexs>1</SelectToIndexs><SelectToIndexs>1</SelectToIndexs>
            <SelectToMainCharacterNumbers>0</SelectToMainCharacterNumbers><SelectToMainCharacterNumbers>1</SelectToMainCharacterNumbers>
          </SceneNodeList>
          <SceneNodeList xsi:type="SceneCharacterNode" Index="1" MainCharacterNumber="1" BackgroundImagePath="Sprites/Backgrounds/fruit_stall">
            <CharacterNodes CharacterDialog="又是一个热天，街上的人比昨天还多。" CharacterBQPath="Sprites/Characters/zhou" />
            <ButtonNodes BtnText="早点收摊" ToIndex1="2" />
            <ButtonNodes BtnText="再等一会儿" ToIndex1="3" />
          </SceneNodeList>
          <SceneNodeList xsi:type="SceneEndNode" Index="2" MainCharacterNumber="1" CharacterImagePath="Sprites/Characters/zhou_smile" BackgroundImagePath="Sprites/Endings/quiet" MusicPath="Music/结局-温暖" EndDialog="一个安静的夜晚。" />
          <SceneNodeList xsi:type="SceneCharacterNode" Index="3" MainCharacterNumber="1" BackgroundImagePath="Sprites/Backgrounds/market_night">
            <CharacterNodes CharacterDialog="天黑了。" CharacterBQPath="Sprites/Characters/zhou_worried" />
            <ButtonNodes BtnText="收摊回家" ToIndex1="2" />
          </SceneNodeList>
          <SceneNodeList xsi:type="SceneCharacterNode" Index="1" MainCharacterNumber="0" BackgroundImagePath="Sprites/Backgrounds/melon_stall">
            <CharacterNodes CharacterDialog="西瓜！" CharacterBQPath="Sprites/Characters/ajie" />
            <ButtonNodes BtnText="收摊" ToIndex1="2" />
          </SceneNodeList>
          <SceneNodeList xsi:type="SceneEndNode" Index="2" MainCharacterNumber="0" CharacterImagePath="Sprites/Characters/ajie" BackgroundImagePath="Sprites/Endings/sweet" MusicPath="Music/结局-温暖" EndDialog="甜。" />
        </SceneNodeFile>
        """;

    /// <summary>A copy of the real content with this story, in <paramref name="folder"/>; the folder.</summary>
    public static string Content(string folder)
    {
        // The copy does not overwrite, so a folder that already holds one of the content files
        // makes this throw.
        RealGame.CopyContent(folder);
        // Written after the copy: a story file already in place would make the copy fail.
        File.WriteAllText(Path.Combine(folder, "Texts", "SceneNodeFile.xml"), Xml);
        return folder;
    }

    /// <summary>The real game over a copy of the content with this story, stepped until the title is up.</summary>
    public static TestEngine Begin()
    {
        var t = new TestEngine();
        // Copied here rather than through RealGame.Begin, which copies and starts in one go and
        // leaves no moment to swap the story.
        RealGame.CopyContent(t.ContentRoot);
        t.WriteContent("Texts/SceneNodeFile.xml", Xml);
        GameScenes.Start(t.Engine);
        // The same three frames and the same check as RealGame.Begin, so a broken start fails here
        // and not later in a test.
        t.Step(frames: 3);
        Assert.True(t.IsShown(RealGame.Start), "the title panel is not up");
        return t;
    }
}
