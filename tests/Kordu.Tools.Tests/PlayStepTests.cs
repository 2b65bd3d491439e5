using static Kordu.Tools.Tests.Support.Fixture;

namespace Kordu.Tools.Tests;

/// <summary>The <c>sound</c> and <c>choice N</c> steps on the real panels, with a small story of their own.</summary>
public sealed class PlayStepTests
{
    private const string Rain = "Music/下雨的音效", Snow = "Music/下雪";

    /// <summary>
    /// The selection plays the rain on channel 0; the second character goes to a dialog on track 1 whose three choices
    /// (of the view's four buttons) lead to two endings and to an interlude that plays the snow (as a one-shot).
    /// </summary>
    private static readonly Lazy<string> s_story = new(static () => Write(Story(
        Select(0, 0, 0, 1).Replace("MusicPath=\"Music/T-s\"", $"MusicPath=\"{Rain}\""),
        Dialog(0, 0, "甲来了", Choice("走", 1)),
        End(1, 0),
        Dialog(0, 1, "三条路", Choice("甲", 1), Choice("乙", 2), Choice("等", 4)),
        End(1, 1, "一"), End(2, 1, "二"),
        Time(4, 1, 1).Replace("Music/T-s", Snow))));

    private static PlayResult Play(string steps) =>
        // line 1 names the story, line 2 the content, line 3 starts the game: the steps begin on line 4
        PlayRunner.Run(PlayScript.Parse(Path.Combine(Path.GetDirectoryName(s_story.Value)!, "steps.play"),
            $"story: {s_story.Value}\ncontent: {Content}\nstart\n{steps}\n"));

    private const string ToTheDialog = "select: 角色1\nadvance 2";

    public static TheoryData<string> Holding => new()
    {
        $"sound 0 {Rain}",
        $"{ToTheDialog}\nchoice 1\nnode 1 1",
        $"{ToTheDialog}\nchoice 2\nnode 2 1",
        $"{ToTheDialog}\nchoice 3\nnode 4 1",
        "select: 角色1\nadvance 0.1\nsound 1 Music/敲键盘",
    };

    [Theory]
    [MemberData(nameof(Holding))]
    public void A_step_that_holds_passes(string steps)
    {
        PlayResult result = Play(steps);
        Assert.True(result.Passed, result.Message);
    }

    public static TheoryData<string, int, string> Failing => new()
    {
        // the steps, the line that fails, what it says
        { $"sound 0 {Snow}", 4, $"expected '{Snow}' to be playing on channel 0; it plays '{Rain}'" },
        { $"sound 1 {Rain}", 4, $"expected '{Rain}' to be playing on channel 1; it plays nothing" },
        { $"sound background {Rain}", 4, $"expected '{Rain}' to be playing on the background channel; it plays nothing" },
        // the interlude's sound is a one-shot, which the background channel does not play
        { $"{ToTheDialog}\nchoice 3\nnode 4 1\nsound background {Snow}", 8, $"expected '{Snow}' to be playing on the background channel; it plays nothing" },
        // the view's fourth button is there but hidden
        { $"{ToTheDialog}\nchoice 4", 6, "choice 4 is not shown: the dialog shows 3 choice(s): \"甲\", \"乙\", \"等\"" },
        // the typing sound has ended on channel 1, which still holds its clip
        { $"{ToTheDialog}\nadvance 1\nsound 1 Music/敲键盘", 7, "expected 'Music/敲键盘' to be playing on channel 1; it plays nothing" },
        { "choice 1", 4, "choice 1 is not shown: the dialog shows 0 choice(s)" },
    };

    [Theory]
    [MemberData(nameof(Failing))]
    public void A_step_that_does_not_hold_fails_at_its_line_saying_what_is_there(string steps, int line, string message)
    {
        PlayResult result = Play(steps);
        Assert.False(result.Passed);
        Assert.Equal(line, result.Line);
        Assert.EndsWith($":{line}:1: error: {message}", result.Message);
    }

    public static TheoryData<string, string> Unreadable => new()
    {
        { "choice 0", "'choice 0': choices are counted from 1" },
        { "choice two", "'two' is not a whole number" },
        { "choice", "'' is not a whole number" },
        { "sound 2 Music/下雪", "'sound 2 Music/下雪': give the channel (0, 1 or background) and the sound's path" },
        { "sound background", "'sound background': give the channel (0, 1 or background) and the sound's path" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_step_written_wrong_is_refused_at_its_line(string step, string message)
    {
        var e = Assert.Throws<PlayScriptException>(() => PlayScript.Parse("t.play", "start\n" + step + "\n"));
        Assert.Equal($"t.play:2:1: error: {message}", e.Message);
    }
}
