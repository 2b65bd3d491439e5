/*
 * Checks how the story reader refuses bad input: empty text, DTDs, malformed XML and documents
 * over the character limit. Texts go either straight to the parser through Fixture.Parse, which
 * names them story.xml, or into a temporary file that Cli.Run hands to a command. The expected
 * strings spell out line and column, so a change to the reader's wording or counting shows up
 * here.
 */
using Kordu.Tools.Tests.Support;
using static Kordu.Tools.Tests.Support.Fixture;

namespace Kordu.Tools.Tests;

/// <summary>A story file the reader refuses is named with a line and column an editor can jump to, in the author's terms.</summary>
public sealed class StoryReadTests
{
    private static readonly string Limit = StoryDocument.MaxCharacters.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Each expected text is matched as a prefix, so the last row can stop before the XML reader's
    /// own wording. In the row placed at 1:24, the declaration takes 21 characters and two spaces
    /// follow, so the DOCTYPE starts at column 24.
    /// </summary>
    public static TheoryData<string, string, string> Refused => new()
    {
        // name, the file's text, the whole first line of the error
        { "empty", "", "story.xml:1:1: error: the file is empty; a story file holds one <SceneNodeFile> element" },
        { "blank lines", "\n\n   \n", "story.xml:1:1: error: the file is empty; a story file holds one <SceneNodeFile> element" },
        { "a byte-order mark only", "\uFEFF", "story.xml:1:1: error: the file is empty; a story file holds one <SceneNodeFile> element" },
        { "a DTD on line 2", "<?xml version=\"1.0\"?>\n<!DOCTYPE SceneNodeFile [<!ENTITY a \"b\">]>\n<SceneNodeFile />", "story.xml:2:1: error: DTDs (<!DOCTYPE ...>) are not allowed" },
        { "a DTD after the declaration", "<?xml version=\"1.0\"?>  <!DOCTYPE SceneNodeFile>\n<SceneNodeFile />", "story.xml:1:24: error: DTDs (<!DOCTYPE ...>) are not allowed" },
        { "a fault the reader places", "<SceneNodeFile>\n  <SceneNodeList>\n</SceneNodeFile>", "story.xml:3:3: error: " },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_file_the_reader_refuses_is_placed_and_said_in_our_words(string name, string text, string expected)
    {
        var e = Assert.Throws<StoryReadException>(() => Parse(text));
        string first = e.Message.Split('\n')[0];
        Assert.True(first.StartsWith(expected, StringComparison.Ordinal), $"{name}: {first}");
        Assert.DoesNotContain(":0:", first);
        Assert.DoesNotContain("DtdProcessing", first);
    }

    [Fact]
    public void A_document_over_the_limit_is_refused_naming_the_limit_and_one_at_the_limit_is_read()
    {
        // The filler sits in a trailing XML comment, so the length can grow without changing the
        // three nodes. The Chinese text takes more bytes than characters in UTF-8, so passing at
        // the limit shows that characters are counted.
        string head = Story(Select(0, 0, 0, 0), Dialog(0, 0, "你好", Choice("走吧", 1)), End(1, 0)) + "<!--", tail = "-->";
        string At(long characters) => head + new string('x', (int)(characters - head.Length - tail.Length)) + tail;

        StoryDocument read = Parse(At(StoryDocument.MaxCharacters));
        Assert.Equal(3, read.Nodes.Count);

        var e = Assert.Throws<StoryReadException>(() => Parse(At(StoryDocument.MaxCharacters + 1)));
        Assert.Equal($"story.xml:1:1: error: the document is longer than the limit of {Limit} characters", e.Message);
        Assert.Equal("16,777,216", Limit);
    }

    [Fact]
    public void A_file_too_large_to_hold_the_limit_is_refused_before_it_is_read()
    {
        string file = Write("");
        // The using block closes the file before the command opens it. SetLength makes it
        // 16,777,216 * 4 + 5 = 67,108,869 bytes, more than the limit at four bytes a character.
        using (var f = new FileStream(file, FileMode.Open))
            f.SetLength(StoryDocument.MaxCharacters * 4 + 5);

        (int code, _, string error) = Cli.Run("check", file);
        Assert.Equal(2, code);
        Assert.Equal($"{file}:1:1: error: the document is longer than the limit of {Limit} characters", error.Trim());
    }

    [Fact]
    public void The_command_gives_the_empty_files_place()
    {
        (int code, string output, string error) = Cli.Run("paths", Write(""));
        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.EndsWith("story.xml:1:1: error: the file is empty; a story file holds one <SceneNodeFile> element", error.Trim());
    }
}
