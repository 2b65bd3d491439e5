/*
 * Reads the bundled font's character map through FontCoverage and checks which code points it
 * covers, then feeds it bytes that cannot be read as a font and checks that the error names the
 * file.
 */
using Kordu.Business.Tests.Support;
using Kordu.Desktop.Tests.Support;

namespace Kordu.Desktop.Tests.Render;

/// <summary>The characters the bundled font has glyphs for.</summary>
public class FontCoverageTests
{
    private static readonly string s_font = Path.Combine(Repo.Content(""), "Fonts", "WenQuanYiMicroHei.ttf");

    [Fact]
    public void The_bundled_font_covers_Latin_CJK_and_their_punctuation_and_not_what_it_lacks()
    {
        FontCoverage coverage = FontCoverage.Read(File.ReadAllBytes(s_font), "Fonts/WenQuanYiMicroHei.ttf");
        Assert.All("Az09!?,.;: 街市夏夜，。！？、；：「」『』（）《》…", c => Assert.True(coverage.Covers(c), $"'{c}' U+{(int)c:X4}"));
        Assert.False(coverage.Covers(0xE000));   // private use
        Assert.False(coverage.Covers(0x1F600));  // an emoji
        Assert.False(coverage.Covers(0x10FFFF));
    }

    [Theory]
    [InlineData(0, "not a font file")]
    [InlineData(300, "character map")]
    public void A_file_that_is_no_font_is_refused_naming_it(int keep, string says)
    {
        // Zero stands for bytes that are no font at all. With 300, the real font is cut short: its
        // start is genuine, so reading gets further and fails on the character map instead.
        byte[] bytes = keep == 0 ? "hello"u8.ToArray() : File.ReadAllBytes(s_font)[..keep];
        var e = Assert.Throws<FormatException>(() => FontCoverage.Read(bytes, "Fonts/Broken.ttf"));
        Assert.Contains("Fonts/Broken.ttf", e.Message);
        Assert.Contains(says, e.Message);
    }
}
