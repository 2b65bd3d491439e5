/*
 * Runs StoryChecker.Check over small stories that differ from a faultless one in a single place,
 * and expects exactly the finding that place deserves. Clean gives the five nodes, With swaps one
 * of them and wraps the result as story XML, and Errors parses it and keeps the findings of error
 * severity. Because the base story yields no errors, Assert.Single proves both that the broken
 * field is noticed and that its neighbours are not blamed. Later tests call the checker directly
 * where notes matter too, and one compares its findings with the output of the command line.
 */
using System.Text.RegularExpressions;
using Kordu.Tools.Tests.Support;
using static Kordu.Tools.Tests.Support.Fixture;

namespace Kordu.Tools.Tests;

/// <summary><c>check</c> field by field: every asset and text field of every node kind, the choice buttons' room, the entry, the unused assets.</summary>
public sealed class CheckFieldTests
{
    // the selection, a dialog and an ending on track 0, an interlude and an ending on track 1: no problem
    private static string[] Clean() =>
    [
        Select(),
        Dialog(0, 0, "你好", Choice("走吧", 1)),
        End(1, 0),
        Time(0, 1, 1),
        End(1, 1),
    ];

    private static string With(int at, string node)
    {
        string[] nodes = Clean();
        nodes[at] = node;
        return Story(nodes);
    }

    // the text with its n-th (from 0) "what" replaced
    private static string Nth(string text, string what, int n, string by)
    {
        // Starting at -1 makes the first search begin at 0, and each further one begins just past
        // the start of the last match. With n = 1 the loop runs twice and stops on the second
        // match. The text must hold more than n matches: a final -1 makes the slice below throw,
        // so a case whose pattern no longer occurs cannot pass unnoticed.
        int at = -1;
        for (int k = 0; k <= n; k++) at = text.IndexOf(what, at + 1, StringComparison.Ordinal);
        return text[..at] + by + text[(at + what.Length)..];
    }

    /// <summary>
    /// Drops the notes, so a story passes as empty here even when the checker has remarks such as
    /// unused assets. Without a content folder of its own, a test is checked against the fixture's
    /// Content.
    /// </summary>
    private static List<Finding> Errors(string story, string? content = null) =>
        StoryChecker.Check(Parse(story), content ?? Content).Where(static f => f.Severity == Severity.Error).ToList();

    /// <summary>
    /// Each row spoils one asset path of one node, and the expected line follows from the node's
    /// index. The numbering in the messages differs by field: SelectCharacterImagePaths counts from
    /// 0 in brackets, while lines and choices count from 1, so the second choice is "choice 2".
    /// </summary>
    public static TheoryData<string, string, string> MissingAssets => new()
    {
        // the story, the start of the message, its line
        { With(0, Select().Replace("MusicPath=\"Music/T-s\"", "MusicPath=\"Music/none\"")), "MusicPath 'Music/none' is no sound (.wav, .ogg)", "2" },
        { With(0, Nth(Select(), "Sprites/T/face", 0, "Sprites/none")), "SelectCharacterImagePaths[0] 'Sprites/none' is no picture (.png)", "2" },
        { With(0, Nth(Select(), "Sprites/T/face", 1, "Sprites/none")), "SelectCharacterImagePaths[1] 'Sprites/none' is no picture (.png)", "2" },
        { With(1, Dialog(0, 0, "你好", Choice("走吧", 1)).Replace("Sprites/T/bg", "Sprites/none")), "BackgroundImagePath 'Sprites/none' is no picture (.png)", "3" },
        { With(1, Dialog(0, 0, "你好", Choice("走吧", 1)).Replace("Sprites/T/face", "Sprites/none")), "line 1's CharacterBQPath 'Sprites/none' is no picture (.png)", "3" },
        { With(1, Dialog(0, 0, "你好", Choice("走吧", 1), Choice("留下", 1)).Replace("<ButtonNodes BtnText=\"留下\"", "<ButtonNodes BtnMusicPath=\"Music/none\" BtnText=\"留下\"")), "choice 2's BtnMusicPath 'Music/none' is no sound (.wav, .ogg)", "3" },
        { With(3, Time(0, 1, 1).Replace("Music/T-s", "Music/none")), "BackgroundMusicPath 'Music/none' is no sound (.wav, .ogg)", "5" },
        { With(2, End(1, 0).Replace("CharacterImagePath=\"Sprites/T/face\"", "CharacterImagePath=\"Sprites/none\"")), "CharacterImagePath 'Sprites/none' is no picture (.png)", "4" },
        { With(2, End(1, 0).Replace("BackgroundImagePath=\"Sprites/T/bg\"", "BackgroundImagePath=\"Sprites/none\"")), "BackgroundImagePath 'Sprites/none' is no picture (.png)", "4" },
        { With(4, End(1, 1).Replace("Music/T-s", "Music/none")), "MusicPath 'Music/none' is no sound (.wav, .ogg)", "6" },
        // an asset of the other kind is not what the field plays or shows
        { With(4, End(1, 1).Replace("Music/T-s", "Sprites/T/bg")), "MusicPath 'Sprites/T/bg' is no sound (.wav, .ogg)", "6" },
        { With(2, End(1, 0).Replace("CharacterImagePath=\"Sprites/T/face\"", "CharacterImagePath=\"Music/T-s\"")), "CharacterImagePath 'Music/T-s' is no picture (.png)", "4" },
    };

    [Theory]
    [MemberData(nameof(MissingAssets))]
    public void Each_asset_field_of_each_kind_is_checked_and_named(string story, string message, string line)
    {
        // Single is half of the test: a second error would mean that the one bad path was reported
        // twice or that another field was wrongly blamed.
        Finding f = Assert.Single(Errors(story));
        Assert.Equal("missing-asset", f.Kind);
        Assert.StartsWith(message, f.Message);
        Assert.Equal(int.Parse(line, System.Globalization.CultureInfo.InvariantCulture), f.Line);
    }

    /// <summary>
    /// This code point lies above U+FFFF, so the string holds it as two chars. The checker has to
    /// read the pair as one character to report U+13000 rather than two surrogates.
    /// </summary>
    private const string Lacking = "\U00013000";

    /// <summary>
    /// The wording depends on how many different characters are lacking, not on how often they
    /// occur. The dialog line holds U+13000 twice and still expects "a character", listed once; the
    /// interlude holds U+13000 and U+13001 and expects "characters" with both listed.
    /// </summary>
    public static TheoryData<string, string> TextFields => new()
    {
        // the story, the start of the message
        { With(0, Nth(Select(), "d1<", 0, "d1" + Lacking + "<")), "SelectCharacterDialogs[1] has a character the font 'WenQuanYiMicroHei.ttf' cannot draw: '\U00013000' (U+13000)" },
        { With(0, Nth(Select(), "角色0<", 0, "角色0" + Lacking + "<")), "SelectCharacterNames[0] has a character" },
        { With(1, Dialog(0, 0, "你好" + Lacking + "，" + Lacking, Choice("走吧", 1))), "line 1 has a character the font 'WenQuanYiMicroHei.ttf' cannot draw: '\U00013000' (U+13000)" },
        { With(1, Dialog(0, 0, "你好", Choice("走吧" + Lacking, 1))), "choice 1 has a character" },
        { With(3, Time(0, 1, 1, "过了" + Lacking + "\U00013001")), "DialogText has characters the font 'WenQuanYiMicroHei.ttf' cannot draw: '\U00013000' (U+13000), '\U00013001' (U+13001)" },
        { With(4, End(1, 1, "完" + Lacking)), "EndDialog has a character" },
    };

    [Theory]
    [MemberData(nameof(TextFields))]
    public void Each_text_field_of_each_kind_is_checked_against_the_font(string story, string message)
    {
        // The rows give only the beginning of the message, some of them stopping before the font's
        // name, hence the comparison by prefix below.
        Finding f = Assert.Single(Errors(story));
        Assert.Equal("font-missing-character", f.Kind);
        Assert.StartsWith(message, f.Message);
    }

    [Fact]
    public void A_line_break_in_a_line_is_no_character_the_font_lacks()
    {
        // &#10; is XML's reference for a line feed. A font need not have a glyph for it, so the
        // check must pass over it instead of reporting a missing character.
        Assert.Empty(Errors(With(1, Dialog(0, 0, "你好&#10;再见", Choice("走吧", 1)))));
    }

    [Fact]
    public void A_label_too_long_for_its_button_is_found_and_one_that_fits_is_not()
    {
        // Five characters repeated eight times give a label of 40, far more than one line holds.
        // The same five characters once are the counterpart that must fit.
        string label = string.Concat(Enumerable.Repeat("西瓜甜不甜", 8));
        Finding f = Assert.Single(Errors(With(1, Dialog(0, 0, "你好", Choice("走吧", 1), Choice(label, 1)))));
        Assert.Equal("label-too-long", f.Kind);
        // The line count and the button's measures are matched as any digits, so a changed layout
        // does not break the test; only the capacity of 1 line is fixed.
        Assert.Matches(new Regex($"^choice 2 \\(\"{label}\"\\) takes [0-9]+ lines; its button \\([0-9]+ x [0-9]+ at [0-9]+ px\\) holds 1$"), f.Message);

        Assert.Empty(Errors(With(1, Dialog(0, 0, "你好", Choice("走吧", 1), Choice("西瓜甜不甜", 1)))));

        // the first label too long wraps onto a second line, and one character less fits on one
        int fits = 1;
        while (Errors(With(1, Dialog(0, 0, "你好", Choice(new string('瓜', fits + 1), 1)))).Count == 0) fits++;
        // The loop tried labels of fits + 1 characters and stopped at the first that gave an
        // error, so fits is now the longest length that passed. If 9 characters were the first to
        // fail, fits would be 8, and the label checked here would have 9.
        Finding first = Assert.Single(Errors(With(1, Dialog(0, 0, "你好", Choice(new string('瓜', fits + 1), 1)))));
        Assert.Contains(" takes 2 lines; ", first.Message);
        // A wide range, since the exact number depends on the font and the button; it only catches
        // a measurement that is wildly off.
        Assert.InRange(fits, 4, 30);
    }

    [Fact]
    public void As_many_choices_as_the_view_has_buttons_is_no_finding()
    {
        // Errors filters by severity, so this shows that four choices give no error; a note would
        // not fail it.
        Assert.Empty(Errors(With(1, Dialog(0, 0, "你好", Choice("一", 1), Choice("二", 1), Choice("三", 1), Choice("四", 1)))));
    }

    [Fact]
    public void A_story_without_its_entry_has_that_one_finding_and_no_flood_of_unreachable_nodes()
    {
        // Slicing from 1 drops the selection node, which stood at the entry. The other four nodes
        // stay, now with no start to be reached from, and must not add errors of their own.
        string[] nodes = Clean();
        List<Finding> findings = StoryChecker.Check(Parse(Story(nodes[1..])), Content);
        Finding f = Assert.Single(findings, static f => f.Severity == Severity.Error);
        Assert.Equal("no-entry", f.Kind);
        // With no node to point at, the finding is placed at the start of the story, 1:1. The
        // whole string is compared, which also fixes the printed form: file, line, column,
        // severity, message and the kind in brackets.
        Assert.Equal("story.xml:1:1: error: the story has no entry node (0, -1), where every play-through starts [no-entry]", f.ToString());
    }

    [Fact]
    public void An_entry_that_is_a_dialog_is_a_note_and_the_check_says_clean()
    {
        // Position (0, -1) makes the dialog the entry. The story goes into a real file because the
        // command line further down takes a path, and both checks must read the same story for
        // their counts to agree.
        string file = Write(Story(Dialog(0, -1, "开场", Choice("走", 1)), End(1, -1)));
        List<Finding> findings = StoryChecker.Check(StoryDocument.Load(file), Content);
        Finding note = Assert.Single(findings, static f => f.Kind == "entry-kind");
        Assert.Equal(Severity.Note, note.Severity);
        Assert.Equal(2, note.Line);
        Assert.DoesNotContain(findings, static f => f.Severity == Severity.Error);

        // notes alone (this one and the real content's pictures the fixture story does not use) keep the check clean
        (int code, string output, _) = Cli.Run("check", file, "--content", Content);
        // The output is passed as the assertion's message, so a failing exit code shows what the
        // check printed.
        Assert.True(code == 0, output);
        // Counts all findings as notes, which the assertion above allows by ruling out errors.
        // More than one is required so that the total in the last line covers other notes besides
        // the entry's.
        int notes = findings.Count;
        Assert.True(notes > 1);
        Assert.Contains(": note: node (0, -1): the entry node is not a selection node (SceneStartNode) [entry-kind]", output);
        Assert.EndsWith($"{file}: clean: 2 node(s), no problem found ({notes} note(s))", output.TrimEnd());
    }

    [Fact]
    public void An_asset_that_a_node_or_a_template_uses_is_not_reported_unused()
    {
        // A content folder made for this test lets it state the full list of unused assets; the
        // Guid keeps parallel or repeated runs apart.
        string content = Path.Combine(Path.GetTempPath(), "kordu-tools-used-" + Guid.NewGuid().ToString("N"));
        foreach (string dir in new[] { "Sprites/T", "Music", "UI" }) Directory.CreateDirectory(Path.Combine(content, dir));
        // One byte per file is enough, as this kind of finding depends on the names and not on
        // what the files hold. Music/敲键盘 is also missing from the expected list below, although
        // the template written here does not name it.
        foreach (string file in new[] { "Sprites/T/bg.png", "Sprites/T/face.png", "Sprites/Lonely.png", "Music/T-s.wav", "Music/Tpl.wav", "Music/Lonely.ogg", "Music/敲键盘.wav" })
            File.WriteAllBytes(Path.Combine(content, file), [0]);
        // a sound only a template names, and a picture only one ending shows
        File.WriteAllText(Path.Combine(content, "UI", "Sounds.tpl"), "<Template><Object name=\"a\"><Player clip=\"Music/Tpl\"/></Object></Template>\n");
        // Only this ending shows Sprites/T/only, so it would turn up as unused if the checker
        // skipped the pictures of endings. Sprites/T/face stays in use through the selection and
        // the dialog.
        string[] nodes = Clean();
        nodes[2] = End(1, 0).Replace("Sprites/T/face", "Sprites/T/only");
        File.WriteAllBytes(Path.Combine(content, "Sprites", "T", "only.png"), [0]);

        // The folder is far from complete, so other kinds of findings are filtered out. The
        // comparison is exact and ordered: the sound comes before the picture, and both are named
        // without their extension, as the story's paths are.
        List<Finding> unused = StoryChecker.Check(Parse(Story(nodes)), content).Where(static f => f.Kind == "unused-asset").ToList();
        Assert.Equal(["the sound 'Music/Lonely' is used by no node, template or scene", "the picture 'Sprites/Lonely' is used by no node, template or scene"],
            unused.Select(static f => f.Message));
    }
}
