using Kordu.Business.Tests.Support;
using Kordu.Desktop.Tests.Support;

namespace Kordu.Desktop.Tests.Story;

/// <summary>Faults of a story that a player meets, as a headless run of the desktop game says them on standard error.</summary>
public sealed class StoryFaultRunTests
{
    private const string Xsi = "http://www.w3.org/2001/XMLSchema-instance";

    /// <summary>The real content with <paramref name="story"/> as its story file.</summary>
    private static TempFolder ContentWith(string story)
    {
        var content = new TempFolder();
        RealGame.CopyContent(content.Path);
        content.Write("Texts/SceneNodeFile.xml", story);
        return content;
    }

    private static (int Code, string Out, string Error) Autoplay(string content, params string[] more)
    {
        using var user = new TempFolder();
        var output = new StringWriter();
        var error = new StringWriter();
        CommandLine options = CommandLine.Parse(["--headless", "--autoplay", "--seed", "4", "--ad-reward", "auto", "--content", content, .. more]);
        int code = HeadlessRun.Run(options, new RunEnvironment(output, error, user.Path));
        return (code, output.ToString(), error.ToString());
    }

    private static string Selection(string picture1, string picture2, int to1, int to2) => $"""
          <SceneNodeList xsi:type="SceneStartNode" Index="0" MainCharacterNumber="-1">
            <SelectCharacterImagePaths>{picture1}</SelectCharacterImagePaths><SelectCharacterImagePaths>{picture2}</SelectCharacterImagePaths>
            <SelectCharacterDialogs>卖瓜</SelectCharacterDialogs><SelectCharacterDialogs>看摊</SelectCharacterDialogs>
            <SelectCharacterNames>阿杰</SelectCharacterNames><SelectCharacterNames>周老板</SelectCharacterNames>
            <SelectToIndexs>{to1}</SelectToIndexs><SelectToIndexs>{to2}</SelectToIndexs>
            <SelectToMainCharacterNumbers>0</SelectToMainCharacterNumbers><SelectToMainCharacterNumbers>1</SelectToMainCharacterNumbers>
          </SceneNodeList>
        """;

    [Fact]
    public void A_link_to_no_node_fails_the_run_with_an_error_line_naming_the_story_file_the_node_and_the_choice()
    {
        using TempFolder content = ContentWith($"""
            <SceneNodeFile xmlns:xsi="{Xsi}">
            {Selection("", "", 1, 1)}
              <SceneNodeList xsi:type="SceneCharacterNode" Index="1" MainCharacterNumber="0">
                <ButtonNodes BtnText="去远方" ToIndex1="999" />
              </SceneNodeList>
              <SceneNodeList xsi:type="SceneCharacterNode" Index="1" MainCharacterNumber="1">
                <ButtonNodes BtnText="去远方" ToIndex1="999" />
              </SceneNodeList>
            </SceneNodeFile>
            """);

        (int code, _, string error) = Autoplay(content.Path);

        Assert.Equal(1, code);
        string line = Assert.Single(error.Split(Environment.NewLine), static l => l.Contains("GetSceneNode() is error! index=999||mainCharacterNumber=", StringComparison.Ordinal));
        Assert.Contains("Texts/SceneNodeFile.xml: the choice 1 \"去远方\" of the dialog node (Index 1, MainCharacterNumber ", line);
        Assert.Contains(") leads by ToIndex1 to a node that the story does not have.", line);
    }
}
