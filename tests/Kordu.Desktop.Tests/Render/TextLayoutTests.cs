using Kordu.Platform;

namespace Kordu.Desktop.Tests.Render;

/// <summary>Line breaking, the punctuation rule, line ends and alignment, measured by a fixed-width fake font.</summary>
public class TextLayoutTests
{
    /// <summary>CJK characters and full-width punctuation are 1 em wide, everything else half an em.</summary>
    private sealed class FixedWidth : IGlyphAdvances
    {
        public int Calls;

        public float AdvanceOf(int codePoint)
        {
            Calls++;
            return TextLayout.IsCjk(codePoint) ? 1f : 0.5f;
        }
    }

    private static readonly FixedWidth s_font = new();

    /// <summary>The lines of <paramref name="text"/> at 10 px in a box <paramref name="ems"/> CJK characters wide.</summary>
    private static string[] Lines(string text, float ems, bool wrap = true)
    {
        var layout = new TextLayout();
        layout.Layout(text, 10f, ems * 10f, 1000f, TextAlign.TopLeft, wrap, s_font);
        return Enumerable.Range(0, layout.LineCount).Select(layout.LineText).ToArray();
    }

    public static TheoryData<string, float, string[]> Wrapping => new()
    {
        // CJK breaks between any two characters
        { "街市夏夜一个夏夜", 4, ["街市夏夜", "一个夏夜"] },
        { "街市夏夜一个", 4, ["街市夏夜", "一个"] },
        // Latin text breaks after spaces; the space at a break is dropped
        { "the melon is ripe", 5.5f, ["the melon", "is ripe"] },
        { "the melon is ripe", 6, ["the melon is", "ripe"] },
        { "ab  cd", 2, ["ab", "cd"] },
        // a word longer than the line breaks where it must
        { "watermelons", 2, ["wate", "rmel", "ons"] },
        // mixed scripts break between a Latin letter and a CJK character
        { "OK西瓜很甜", 2.5f, ["OK西", "瓜很", "甜"] },
        // a CJK text in a line exactly as wide as it
        { "西瓜", 2, ["西瓜"] },
        // no wrapping: one long line
        { "街市夏夜一个夏夜", 0, ["街市夏夜一个夏夜"] },
    };

    [Theory]
    [MemberData(nameof(Wrapping))]
    public void Lines_break_between_CJK_characters_and_at_spaces(string text, float ems, string[] expected) =>
        Assert.Equal(expected, Lines(text, ems, wrap: ems > 0));

    public static TheoryData<string, float, string[]> Punctuation => new()
    {
        // the comma would start the second line: "甜" moves down with it
        { "西瓜甜，又沙", 3, ["西瓜", "甜，又", "沙"] },
        { "西瓜又甜，又沙", 3, ["西瓜又", "甜，又", "沙"] },
        { "西瓜甜。", 3, ["西瓜", "甜。"] },
        { "小雨问：", 3, ["小雨", "问："] },
        { "他说「好」。", 4, ["他说", "「好」。"] },
        { "等一下……", 3, ["等一", "下……"] },
        { "好！？", 1, ["好！？"] },
        // ASCII closing punctuation after a word that fills the line
        { "ab cd!", 2, ["ab", "cd!"] },
        { "abcd.", 2, ["abc", "d."] },
        // a line of closing punctuation alone hangs past the edge rather than loop
        { "。。。。", 1, ["。。。。"] },
        // an opening bracket does not end a line
        { "我说「好」", 3, ["我说", "「好」"] },
    };

    [Theory]
    [MemberData(nameof(Punctuation))]
    public void Closing_punctuation_never_starts_a_line(string text, float ems, string[] expected)
    {
        string[] lines = Lines(text, ems);
        Assert.Equal(expected, lines);
        Assert.All(lines.Skip(1), l => Assert.False(TextLayout.IsClosing(char.ConvertToUtf32(l, 0)), $"'{l}' starts with closing punctuation"));
    }

    public static TheoryData<string, float, string[]> LineEnds => new()
    {
        { "第一行\n第二行", 10, ["第一行", "第二行"] },
        { "a\r\nb", 10, ["a", "b"] },
        { "上\n\n下", 10, ["上", "", "下"] },
        { "末尾\n", 10, ["末尾", ""] },
        { "\n", 10, ["", ""] },
        { "", 10, [] },
        // a break forced by "\n" also holds without wrapping
        { "街市\n夏夜", 0, ["街市", "夏夜"] },
        // wrapping goes on inside each line
        { "一二三四五\n六", 2, ["一二", "三四", "五", "六"] },
    };

    [Theory]
    [MemberData(nameof(LineEnds))]
    public void Line_ends_start_a_line(string text, float ems, string[] expected) => Assert.Equal(expected, Lines(text, ems, wrap: ems > 0));

    public static TheoryData<TextAlign, float, float, float> Alignments => new()
    {
        // box 100 x 60 px, two lines of 20 px and 10 px at 10 px: line height 13 px, block 26 px
        { TextAlign.TopLeft, 0, 0, 0 },
        { TextAlign.Top, 40, 0, 45 },
        { TextAlign.TopRight, 80, 0, 90 },
        { TextAlign.Left, 0, 17, 0 },
        { TextAlign.Center, 40, 17, 45 },
        { TextAlign.Right, 80, 17, 90 },
        { TextAlign.BottomLeft, 0, 34, 0 },
        { TextAlign.Bottom, 40, 34, 45 },
        { TextAlign.BottomRight, 80, 34, 90 },
    };

    [Theory]
    [MemberData(nameof(Alignments))]
    public void Lines_are_aligned_in_the_box(TextAlign align, float firstX, float firstY, float secondX)
    {
        var layout = new TextLayout();
        layout.Layout("西瓜\n甜", 10f, 100f, 60f, align, true, s_font);
        PlacedGlyph[] g = layout.Glyphs.ToArray();
        Assert.Equal(3, g.Length);
        Assert.Equal(firstX, g[0].X, 3);
        Assert.Equal(firstY, g[0].Y, 3);
        Assert.Equal(firstX + 10f, g[1].X, 3);
        Assert.Equal(secondX, g[2].X, 3);
        Assert.Equal(firstY + 13f, g[2].Y, 3);
    }

    [Fact]
    public void Trailing_spaces_neither_widen_a_centred_line_nor_are_placed()
    {
        var layout = new TextLayout();
        layout.Layout("ab   ", 10f, 100f, 20f, TextAlign.Top, true, s_font);
        Assert.Equal(10f, layout.LineWidth(0), 3);
        Assert.Equal(45f, layout.Glyphs[0].X, 3);
        Assert.Equal(2, layout.Glyphs.Length);
    }

    [Fact]
    public void Characters_outside_the_basic_plane_are_one_glyph()
    {
        var layout = new TextLayout();
        layout.Layout("a\U0002000Bb", 10f, 100f, 20f, TextAlign.TopLeft, true, s_font);
        Assert.Equal([(int)'a', 0x2000B, 'b'], layout.Glyphs.ToArray().Select(g => g.CodePoint));
        Assert.Equal(15f, layout.Glyphs[2].X, 3);
    }

    [Fact]
    public void The_same_text_is_not_laid_out_again_and_a_change_of_any_input_is()
    {
        var font = new FixedWidth();
        var layout = new TextLayout();
        string text = "西瓜，又甜又沙的西瓜！";
        Assert.True(layout.Layout(text, 10f, 50f, 50f, TextAlign.TopLeft, true, font));
        int calls = font.Calls;
        // an equal string that is another object counts as the same text
        Assert.False(layout.Layout(new string(text.AsSpan()), 10f, 50f, 50f, TextAlign.TopLeft, true, font));
        Assert.Equal(calls, font.Calls);
        Assert.True(layout.Layout(text + "好", 10f, 50f, 50f, TextAlign.TopLeft, true, font));
        Assert.True(layout.Layout(text, 12f, 50f, 50f, TextAlign.TopLeft, true, font));
        Assert.True(layout.Layout(text, 12f, 60f, 50f, TextAlign.TopLeft, true, font));
        Assert.True(layout.Layout(text, 12f, 60f, 50f, TextAlign.Center, true, font));
        Assert.True(layout.Layout(text, 12f, 60f, 50f, TextAlign.Center, false, font));
        Assert.True(layout.Layout(text, 12f, 60f, 50f, TextAlign.Center, false, font, generation: 1));
        Assert.False(layout.Layout(text, 12f, 60f, 50f, TextAlign.Center, false, font, generation: 1));
    }

    [Fact]
    public void Laying_out_a_text_no_longer_than_before_allocates_nothing()
    {
        var layout = new TextLayout();
        string longer = string.Concat(Enumerable.Repeat("街市夏夜 the night market，", 20));
        layout.Layout(longer, 10f, 200f, 500f, TextAlign.Center, true, s_font);
        string[] texts = Enumerable.Range(1, 50).Select(n => longer[..n]).ToArray();
        layout.Layout(texts[0], 10f, 200f, 500f, TextAlign.Center, true, s_font);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i < texts.Length; i++) layout.Layout(texts[i], 10f, 200f, 500f, TextAlign.Center, true, s_font);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
