using Kordu.Platform;

namespace Kordu.Desktop.Tests.Render;

/// <summary>A paragraph does not end in a line of three characters or fewer when the box allows more.</summary>
public class TextLayoutLastLineTests
{
    /// <summary>CJK characters and full-width punctuation are 1 em wide, everything else half an em.</summary>
    private sealed class FixedWidth : IGlyphAdvances
    {
        public float AdvanceOf(int codePoint) => TextLayout.IsCjk(codePoint) ? 1f : 0.5f;
    }

    private static readonly FixedWidth s_font = new();

    private static TextLayout Laid(string text, float ems)
    {
        var layout = new TextLayout();
        layout.Layout(text, 10f, ems * 10f, 1000f, TextAlign.TopLeft, true, s_font);
        return layout;
    }

    private static string[] Lines(string text, float ems)
    {
        TextLayout layout = Laid(text, ems);
        return Enumerable.Range(0, layout.LineCount).Select(layout.LineText).ToArray();
    }

    public static TheoryData<string, float, string[]> Cases => new()
    {
        // the interlude's "出摊。" alone: one character comes down
        { "一二三四五六七八九十出摊。", 10, ["一二三四五六七八九", "十出摊。"] },
        // a single character: three come down
        { "一二三四五六七八九十甜", 10, ["一二三四五六七", "八九十甜"] },
        // the comma keeps its character: the break moves above both
        { "一二三四五六七八，九十", 9, ["一二三四五六七", "八，九十"] },
        // an opening bracket never ends the line above
        { "一二三四五六七八「好」", 9, ["一二三四五六七", "八「好」"] },
        // Latin text moves whole words: "ok" alone takes "market," with it
        { "we sell sweet melons at the night market, ok", 11, ["we sell sweet melons", "at the night", "market, ok"] },
        // each paragraph on its own
        { "一二三四五六七八九十出摊。\n一二三四五六七八九十甜", 10, ["一二三四五六七八九", "十出摊。", "一二三四五六七", "八九十甜"] },
        // already four: nothing moves
        { "一二三四五六七八九十出摊了。", 10, ["一二三四五六七八九十", "出摊了。"] },
        // the box allows no more: four would not fit the line
        { "一二三四五六七", 3, ["一二三", "四五六", "七"] },
        // the line above would be left with three or fewer
        { "西瓜又甜又沙", 4, ["西瓜又甜", "又沙"] },
        // no place to break that gives four: a word longer than the line
        { "ab watermelons", 5, ["ab", "watermelon", "s"] },
        // a line of one paragraph alone is not a last line to mend
        { "出摊。", 10, ["出摊。"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Characters_come_down_from_the_line_above_where_the_box_allows(string text, float ems, string[] expected)
    {
        string[] lines = Lines(text, ems);
        Assert.Equal(expected, lines);
        // the punctuation rule holds on every line
        Assert.All(lines.Skip(1), l => Assert.False(TextLayout.IsClosing(char.ConvertToUtf32(l, 0)), $"'{l}' starts with closing punctuation"));
        TextLayout layout = Laid(text, ems);
        for (int l = 0; l < layout.LineCount; l++) Assert.True(layout.LineWidth(l) <= ems * 10f || lines[l].Length == 1, $"line {l} is {layout.LineWidth(l)} px wide");
    }

    [Fact]
    public void The_glyphs_are_placed_on_the_lines_as_broken()
    {
        TextLayout layout = Laid("一二三四五六七八九十出摊。", 10);
        ReadOnlySpan<PlacedGlyph> glyphs = layout.Glyphs;
        Assert.Equal(13, glyphs.Length);
        // "十" opens the second line at its left edge
        Assert.Equal(('十', 0f, layout.LineHeight), (glyphs[9].CodePoint, glyphs[9].X, glyphs[9].Y));
        Assert.Equal(90f, layout.LineWidth(0));
        Assert.Equal(40f, layout.LineWidth(1));
    }
}
