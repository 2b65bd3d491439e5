using System.Text.RegularExpressions;
using Kordu.Tools.Tests.Support;
using static Kordu.Tools.Tests.Support.Fixture;

namespace Kordu.Tools.Tests;

/// <summary>
/// The speaker of a line in the story tools: <c>check</c> holds the name against the font and the name plate's
/// width and notes a name still written into the line; <c>graph</c> labels a dialog node with its first line as the
/// dialog view shows it.
/// </summary>
public sealed class CheckSpeakerTests
{
    // the selection, a dialog whose lines are given, and an ending on each track
    private static string Story(params (string Text, string? Speaker)[] lines)
    {
        string dialog = Dialog(0, 0, "LINE", Choice("走吧", 1));
        string spoken = string.Concat(lines.Select(static l =>
            $"<CharacterNodes CharacterDialog=\"{l.Text}\" CharacterBQPath=\"Sprites/T/face\"{(l.Speaker is null ? "" : $" Speaker=\"{l.Speaker}\"")} />"));
        dialog = Regex.Replace(dialog, "<CharacterNodes [^>]*/>", spoken);
        return Fixture.Story(Select(), dialog, End(1, 0), Time(0, 1, 1), End(1, 1));
    }

    private static List<Finding> Findings(string story) => StoryChecker.Check(Parse(story), Content);

    public static TheoryData<string, (string, string?)[], string[]> Speakers => new()
    {
        // what, the lines, the findings as "kind: start of the message"
        { "a speaker and narration", [("你好", "周老板"), ("天黑了", null), ("嗯", "外卖小哥")], [] },
        { "a name the font cannot draw", [("你好", "周\U00013000")],
            ["font-missing-character: line 1's Speaker has a character the font 'WenQuanYiMicroHei.ttf' cannot draw: '\U00013000' (U+13000)"] },
        { "a name still written into its own line", [("周老板：你好", "周老板")],
            ["speaker-in-text: line 1 starts with its speaker's name \"周老板\", which the name plate shows already"] },
        { "a name of the story's speakers written into a line without one", [("嗯", "小雨"), ("小雨：你好", null)],
            ["speaker-in-text: line 2 names \"小雨\" in its text; give the name as the line's Speaker"] },
        { "a colon in narration that names nobody", [("嗯", "小雨"), ("手机一震，是瓜农的短信：“月底见。”", null)], [] },
        { "a speaker of white space", [("嗯", "  ")], ["blank-speaker: line 1's Speaker holds only white space"] },
    };

    [Theory]
    [MemberData(nameof(Speakers))]
    public void Each_speaker_is_checked_against_the_font_and_the_text_of_its_line(string what, (string, string?)[] lines, string[] expected)
    {
        string[] found = Findings(Story(lines)).Where(static f => f.Kind is "font-missing-character" or "speaker-in-text" or "blank-speaker" or "speaker-too-long")
            .Select(static f => $"{f.Kind}: {f.Message}").ToArray();

        Assert.True(found.Length == expected.Length && found.Zip(expected).All(static p => p.First.StartsWith(p.Second, StringComparison.Ordinal)),
            $"{what}:\n{string.Join("\n", found)}");
    }

    [Fact]
    public void A_name_too_wide_for_the_plate_is_an_error_at_its_node_and_the_widest_that_fits_is_not()
    {
        List<Finding> errors(string name) => Findings(Story(("你好", name))).Where(static f => f.Severity == Severity.Error).ToList();

        string wide = new('瓜', 20);
        Finding f = Assert.Single(errors(wide));
        Assert.Equal("speaker-too-long", f.Kind);
        Assert.Equal(3, f.Line);
        Assert.Matches(new Regex($"^line 1's speaker \"{wide}\" is [0-9]+ px wide; the name plate \\([0-9]+ x [0-9]+ at [0-9]+ px\\) holds [0-9]+ px$"), f.Message);

        // one character more than fits is the first that does not
        int fits = 1;
        while (errors(new string('瓜', fits + 1)).Count == 0) fits++;
        Assert.InRange(fits, 5, 12);
        Assert.Equal("speaker-too-long", Assert.Single(errors(new string('瓜', fits + 1))).Kind);
    }

    [Fact]
    public void The_graph_labels_a_dialog_node_with_its_first_line_as_the_plate_and_the_box_show_it()
    {
        string spoken = StoryGraph.Dot(Parse(Story(("你好", "周老板"), ("天黑了", null))));
        Assert.Contains("label=\"(0, 0) dialog\\n周老板：你好\"", spoken);

        string narrated = StoryGraph.Dot(Parse(Story(("天黑了", null), ("你好", "周老板"))));
        Assert.Contains("label=\"(0, 0) dialog\\n天黑了\"", narrated);
    }
}
