/*
 * Runs the game on autoplay over copies of the real content whose story has a broken link or
 * assets that cannot be loaded, and checks the exit code and what standard error says. ContentWith
 * builds such a folder and Selection writes the opening node that the stories share. The first
 * class runs the game inside the test process with string writers for its streams, the second
 * starts it as a child process with a window and borrows the first one's helpers. A link to no
 * node must end the run with code 1, while a missing picture or sound is only reported and the run
 * still ends with 0.
 */
using System.Diagnostics;
using Kordu.Business.Tests.Support;
using Kordu.Desktop.Tests.Support;

namespace Kordu.Desktop.Tests.Story;

/// <summary>Faults of a story that a player meets, as a headless run of the desktop game says them on standard error.</summary>
public sealed class StoryFaultRunTests
{
    /// <summary>
    /// The xsi prefix in the story texts has to be bound to this namespace for xsi:type to name the
    /// kind of each node.
    /// </summary>
    internal const string Xsi = "http://www.w3.org/2001/XMLSchema-instance";

    /// <summary>The real content with <paramref name="story"/> as its story file.</summary>
    internal static TempFolder ContentWith(string story)
    {
        // The copy comes first, so that the test's story then replaces the real one. The caller
        // owns the folder and disposes it.
        var content = new TempFolder();
        RealGame.CopyContent(content.Path);
        content.Write("Texts/SceneNodeFile.xml", story);
        return content;
    }

    /// <summary>An autoplay run over <paramref name="content"/>: its exit code, its two streams and its crash log.</summary>
    private static (int Code, string Out, string Error, string CrashLog) Autoplay(string content, params string[] more)
    {
        // A fresh user folder for each run, so the crash log read below holds nothing from another
        // run. It has to be read before the method returns and the folder is disposed.
        using var user = new TempFolder();
        var output = new StringWriter();
        var error = new StringWriter();
        // The seed is fixed to make the run repeatable, and the extra arguments go last.
        CommandLine options = CommandLine.Parse(["--headless", "--autoplay", "--seed", "4", "--ad-reward", "auto", "--content", content, .. more]);
        int code = HeadlessRun.Run(options, new RunEnvironment(output, error, user.Path));
        string logs = Path.Combine(user.Path, CrashLog.FolderName);
        // Joins the text of all the log files, or gives an empty string when the run made no log
        // folder.
        string crashLog = Directory.Exists(logs) ? string.Concat(Directory.GetFiles(logs).Select(File.ReadAllText)) : "";
        return (code, output.ToString(), error.ToString(), crashLog);
    }

    /// <summary>
    /// The two choices are built from parallel lists matched by position: the first leads to to1
    /// with main character number 0, the second to to2 with number 1. A story that uses it with 1,
    /// 1 therefore defines Index 1 twice, once for each number, so that either choice finds a node.
    /// </summary>
    internal static string Selection(string picture1, string picture2, int to1, int to2) => $"""
          <SceneNodeList xsi:type="SceneStartNode" Index="0" MainCharacterNumber="-1">
            <SelectCharacterImagePaths>{picture1}</SelectCharacterImagePaths><SelectCharacterImagePaths>{picture2}</SelectCharacterImagePaths>
            <SelectCharacterDialogs>卖瓜</SelectCharacterDialogs><SelectCharacterDialogs>看摊</SelectCharacterDialogs>
            <SelectCharacterNames>阿杰</SelectCharacterNames><SelectCharacterNames>周老板</SelectCharacterNames>
            <SelectToIndexs>{to1}</SelectToIndexs><SelectToIndexs>{to2}</SelectToIndexs>
            <SelectToMainCharacterNumbers>0</SelectToMainCharacterNumbers><SelectToMainCharacterNumbers>1</SelectToMainCharacterNumbers>
          </SceneNodeList>
        """;

    /// <summary>
    /// Both characters' dialog nodes lead to 999, so the run meets the missing node whichever
    /// choice autoplay takes.
    /// </summary>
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

        (int code, _, string error, _) = Autoplay(content.Path);

        Assert.Equal(1, code);
        // Exactly one line may carry the message. The text looked for stops before the character
        // number, because that depends on the choice taken, and the two checks below go around the
        // number for the same reason.
        string line = Assert.Single(error.Split(Environment.NewLine), static l => l.Contains("GetSceneNode() is error! index=999||mainCharacterNumber=", StringComparison.Ordinal));
        Assert.Contains("Texts/SceneNodeFile.xml: the choice 1 \"去远方\" of the dialog node (Index 1, MainCharacterNumber ", line);
        Assert.Contains(") leads by ToIndex1 to a node that the story does not have.", line);
    }

    /// <summary>
    /// Three different faults are planted: a picture with no file, a picture file that is not a
    /// PNG, and a sound with no file. Both endings name the same assets, so the choice taken does
    /// not change the expected lines.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_story_picture_or_sound_that_cannot_be_loaded_is_one_line_on_standard_error_and_in_the_crash_log_whatever_the_log_switch(bool log)
    {
        using TempFolder content = ContentWith($"""
            <SceneNodeFile xmlns:xsi="{Xsi}">
            {Selection("Sprites/Nobody", "Sprites/Nobody", 1, 1)}
              <SceneNodeList xsi:type="SceneEndNode" Index="1" MainCharacterNumber="0" BackgroundImagePath="Sprites/Torn" MusicPath="Music/Hush" EndDialog="完" />
              <SceneNodeList xsi:type="SceneEndNode" Index="1" MainCharacterNumber="1" BackgroundImagePath="Sprites/Torn" MusicPath="Music/Hush" EndDialog="完" />
            </SceneNodeFile>
            """);
        // The file exists but does not begin with the PNG signature, which gives another message
        // than a missing file.
        content.Write("Sprites/Torn.png", "torn");

        (int code, string output, string error, string crashLog) = log ? Autoplay(content.Path, "--log") : Autoplay(content.Path);

        Assert.True(code == 0, error);
        // With the log switch the ending is the last of several lines. The text ends with a line
        // break, so the split leaves an empty last element and [^2] is the last real line.
        Assert.StartsWith("Autoplay reached an ending", log ? output.Split(Environment.NewLine)[^2] : output);
        string[] lines = error.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        // One line for each asset, though both entries of the selection node name
        // 'Sprites/Nobody'.
        Assert.Equal(3, lines.Length);
        // The selection node comes before any ending, so its picture is told first, under the
        // first entry that names it. The sound and the torn picture may follow in either order.
        Assert.Equal("Texts/SceneNodeFile.xml: the picture 'Sprites/Nobody' (SelectCharacterImagePaths of entry 1 of the selection node (Index 0, "
            + "MainCharacterNumber -1)) cannot be loaded: there is no picture file (.png) of that path in the content folder", lines[0]);
        Assert.Single(lines, static l => l.Contains("the sound 'Music/Hush' (MusicPath of the ending node", StringComparison.Ordinal)
            && l.EndsWith("there is no sound file (.wav or .ogg) of that path in the content folder", StringComparison.Ordinal));
        Assert.Single(lines, static l => l.Contains("the picture 'Sprites/Torn' (BackgroundImagePath of the ending node", StringComparison.Ordinal)
            && l.EndsWith("cannot be loaded: Sprites/Torn.png: it is not a PNG file (it does not start with the PNG signature)", StringComparison.Ordinal));
        foreach (string line in lines) Assert.Contains(line, crashLog);
        // Splitting on a text that occurs n times gives n + 1 pieces, so four pieces mean three
        // entries.
        Assert.Equal(3, crashLog.Split("] A story asset cannot be loaded").Length - 1);
    }
}

/// <summary>The same faults in the real window, the program started as a person starts it.</summary>
[Collection(WindowCollection.Name)]
public sealed class StoryFaultWindowTests
{
    /// <summary>
    /// Runs the game in a child process and returns its exit code and standard error, failing the
    /// test if it has not ended after two minutes.
    /// </summary>
    private static (int Code, string Err) RunWindow(string content)
    {
        using var data = new TempFolder();
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The game's own assembly is the first argument to dotnet, followed by the game's options.
        start.ArgumentList.Add(typeof(GameWindow).Assembly.Location);
        foreach (string a in new[] { "--content", content, "--autoplay", "--seed", "4", "--ad-reward", "auto", "--vsync", "off", "--frames", "3000" })
            start.ArgumentList.Add(a);
        // Points the child's user data at the temporary folder, away from the data of whoever runs
        // the tests.
        start.Environment["XDG_DATA_HOME"] = data.Path;
        using Process p = Process.Start(start)!;
        // Both streams are read while the child runs: if one were left unread, its pipe could fill
        // and block the child, which would then never exit.
        Task<string> output = p.StandardOutput.ReadToEndAsync(), error = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the program did not end");
        _ = output.Result;
        return (p.ExitCode, error.Result);
    }

    [WindowFact]
    public void The_window_says_a_story_asset_that_cannot_be_loaded_once_and_a_broken_link_with_the_story_file()
    {
        const string Xsi = StoryFaultRunTests.Xsi;
        using TempFolder assets = StoryFaultRunTests.ContentWith($"""
            <SceneNodeFile xmlns:xsi="{Xsi}">
            {StoryFaultRunTests.Selection("Sprites/Nobody", "Sprites/Nobody", 1, 1)}
              <SceneNodeList xsi:type="SceneEndNode" Index="1" MainCharacterNumber="0" BackgroundImagePath="Sprites/Torn" EndDialog="完" />
              <SceneNodeList xsi:type="SceneEndNode" Index="1" MainCharacterNumber="1" BackgroundImagePath="Sprites/Torn" EndDialog="完" />
            </SceneNodeFile>
            """);
        assets.Write("Sprites/Torn.png", "torn");
        (int code, string err) = RunWindow(assets.Path);
        Assert.True(code == 0, err);
        // Keeps only the picture reports, so other output on standard error does not upset the
        // count.
        string[] told = err.Split('\n').Where(static l => l.StartsWith("Texts/SceneNodeFile.xml: the picture ", StringComparison.Ordinal)).ToArray();
        // Two lines for two pictures: the selection node's, told once although both entries name
        // it, and then the ending's.
        Assert.Equal(2, told.Length);
        Assert.Contains("'Sprites/Nobody'", told[0]);
        Assert.Contains("'Sprites/Torn'", told[1]);

        using TempFolder broken = StoryFaultRunTests.ContentWith($"""
            <SceneNodeFile xmlns:xsi="{Xsi}">
            {StoryFaultRunTests.Selection("", "", 1, 1)}
              <SceneNodeList xsi:type="SceneTimeNode" Index="1" MainCharacterNumber="0" DialogText="夜" ToNextIndex="999" />
              <SceneNodeList xsi:type="SceneTimeNode" Index="1" MainCharacterNumber="1" DialogText="夜" ToNextIndex="999" />
            </SceneNodeFile>
            """);
        (code, err) = RunWindow(broken.Path);
        Assert.Equal(1, code);
        // The same line must hold both the place in the story and the lookup's own message. Here
        // the link is an interlude node's ToNextIndex, so the Next button is named instead of a
        // choice.
        Assert.Contains(err.Split('\n'), static l => l.Contains("Texts/SceneNodeFile.xml: the Next button of the interlude node (Index 1, MainCharacterNumber ", StringComparison.Ordinal)
            && l.Contains("GetSceneNode() is error! index=999||mainCharacterNumber=", StringComparison.Ordinal));
    }
}
