/*
 * Checks the glyph packer on made-up sizes, then the whole bake on the real font and the
 * characters the content uses. AssertPacked is the shared check: it paints each padded box into an
 * owner map and fails on the first overlap or overrun. The packer test runs it over awkward shapes
 * at several paddings; the bake test runs it for each size BakeSizes derives from window heights
 * and scales, then compares the atlas with the glyph bitmaps pixel by pixel. The scan and the font
 * file are loaded once and shared by the bake cases.
 */
using Kordu.Business.Tests.Support;

namespace Kordu.Desktop.Tests.Render;

/// <summary>The font atlas's packing: every glyph placed, padded, inside the atlas, none over another, at every window size.</summary>
public class GlyphPackerTests
{
    private static readonly string s_font = Path.Combine(Repo.Content(""), "Fonts", "WenQuanYiMicroHei.ttf");

    /// <summary>Fails naming the first glyph that lies outside the atlas or over another, padding included.</summary>
    internal static void AssertPacked(int width, int height, int padding, IReadOnlyList<GlyphBox> boxes, IReadOnlyList<(int Width, int Height)> sizes, string what)
    {
        Assert.True(width > 0 && height > 0, $"{what}: an atlas of {width} x {height}");
        // each pixel of the atlas owned by at most one padded glyph
        var owner = new int[width * height];
        // The map holds i + 1, so that 0 can mean a free pixel; the failure message takes the 1
        // off again.
        for (int i = 0; i < boxes.Count; i++)
        {
            GlyphBox b = boxes[i];
            bool empty = sizes[i].Width == 0 || sizes[i].Height == 0;
            // An empty glyph needs only a box without area, so a size such as (14, 0) need not be
            // kept; any other box must match its bitmap exactly.
            Assert.True(empty ? b.Width * b.Height == 0 : (b.Width, b.Height) == sizes[i], $"{what}: glyph {i} is {b.Width} x {b.Height}, its bitmap {sizes[i]}");
            if (empty) continue;
            // The right and bottom edges are exclusive. With padding 2, a box at X = 2 and 10 wide
            // owns columns 0 to 13, so the next glyph in that row starts at X = 16 or later, four
            // pixels clear of it.
            int x0 = b.X - padding, y0 = b.Y - padding, x1 = b.X + b.Width + padding, y1 = b.Y + b.Height + padding;
            Assert.True(x0 >= 0 && y0 >= 0 && x1 <= width && y1 <= height, $"{what}: glyph {i} at {b} (padded) leaves the atlas of {width} x {height}");
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                {
                    ref int o = ref owner[y * width + x];
                    if (o != 0) Assert.Fail($"{what}: glyph {i} at {b} lies over glyph {o - 1} at ({x}, {y})");
                    o = i + 1;
                }
        }
    }

    /// <summary>
    /// Each shape needs at least one glyph with pixels, because the test takes the tallest of those
    /// and Max throws on an empty array. "all sizes" gives widths 1 to 61 and heights 1 to 53.
    /// </summary>
    public static TheoryData<string, (int, int)[]> Shapes => new()
    {
        { "one glyph", [(10, 12)] },
        { "many equal glyphs", Enumerable.Repeat((20, 20), 300).ToArray() },
        // glyphs taller than the size they were asked at, which the library's own packer let run into the next row
        { "a few far taller than the rest", [.. Enumerable.Repeat((30, 30), 50), (30, 70), (12, 90), .. Enumerable.Repeat((30, 30), 50)] },
        { "one very wide", [(5, 5), (900, 40), (5, 5), (7, 3)] },
        { "empty glyphs among them (spaces)", [(0, 0), (14, 0), (20, 20), (0, 30), (20, 20)] },
        { "tall and thin", Enumerable.Range(1, 120).Select(i => (1 + i % 3, 10 + i)).ToArray() },
        { "all sizes", Enumerable.Range(0, 400).Select(i => (1 + i * 7 % 61, 1 + i * 13 % 53)).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_glyph_is_placed_padded_inside_the_atlas_and_over_no_other(string shape, (int, int)[] sizes)
    {
        foreach (int padding in new[] { 0, 1, 2, 4 })
        {
            AtlasLayout layout = GlyphPacker.Pack(sizes, padding);
            Assert.Equal(sizes.Length, layout.Boxes.Count);
            AssertPacked(layout.Width, layout.Height, padding, layout.Boxes, sizes, $"{shape}, padding {padding}");
            // not wasteful: no taller than wide, and about the glyphs' padded area (a power-of-two width, a last shelf)
            var drawn = sizes.Where(s => s.Item1 > 0 && s.Item2 > 0).ToArray();
            // Summed as long, as is the atlas area below, so that large sizes cannot overflow int.
            long area = drawn.Sum(s => (long)(s.Item1 + 2 * padding) * (s.Item2 + 2 * padding));
            int tallest = drawn.Max(s => s.Item2) + 2 * padding;
            Assert.True(layout.Height <= layout.Width, $"{shape}: {layout.Width} x {layout.Height}");
            // For the single 10 x 12 glyph at padding 2 the padded area is 14 x 16 = 224 and the
            // tallest is 16, so an atlas 16 wide may hold up to 4 * 224 + 16 * 16 = 1152 pixels.
            Assert.True((long)layout.Width * layout.Height <= 4 * area + (long)layout.Width * tallest, $"{shape}: {layout.Width} x {layout.Height} for {area} px");
        }
    }

    [Fact]
    public void Glyphs_that_cannot_fit_the_largest_atlas_are_refused_saying_so()
    {
        // The message counts the padding: 200 + 2 * 2 = 204, which is over 128.
        var wide = Assert.Throws<InvalidOperationException>(() => GlyphPacker.Pack([(10, 10), (200, 10)], 2, maxSide: 128));
        Assert.Contains("204 pixels wide", wide.Message);
        // Padded glyphs are 32 pixels square, so a 128 x 128 atlas has room for 4 x 4 = 16 of the
        // 100.
        var many = Assert.Throws<InvalidOperationException>(() => GlyphPacker.Pack(Enumerable.Repeat((30, 30), 100).ToArray(), 1, maxSide: 128));
        Assert.Contains("100 glyphs", many.Message);
        Assert.Contains("more than 128", many.Message);
        Assert.Throws<ArgumentException>(() => GlyphPacker.Pack([(3, -1)], 0));
    }

    /// <summary>The bake sizes of both atlases for window heights 300 to 1200 (16:9 and 1920 wide) and scales from 1/8 to 2.</summary>
    public static IEnumerable<object[]> BakeSizes()
    {
        var scales = new List<float>();
        for (int h = 300; h <= 1200; h++)
        {
            scales.Add(Letterbox.Fit(1920, h).Scale);
            // Integer division rounds the width down: height 610 gives 1084, so the 1085 case is
            // added on its own below.
            scales.Add(Letterbox.Fit(h * 16 / 9, h).Scale);
        }
        // the sizes players reported: 1085 x 610 and 1920 x 610
        scales.Add(Letterbox.Fit(1085, 610).Scale);
        // The steps are exact in binary, so the sum does not drift and scale 2 itself is included.
        for (float s = 1f / 8; s <= 2f; s += 1f / 64) scales.Add(s);
        // Many scales lead to the same bake size, so Distinct leaves one case for each pair of
        // atlas and size.
        return scales.SelectMany(s => new[] { (Large: false, Size: TextPainter.BakeSizeFor(TextPainter.MainCanvasSize, s)), (Large: true, Size: TextPainter.BakeSizeFor(TextPainter.LargeCanvasSize, s)) })
            .Distinct().OrderBy(x => x.Size).Select(x => new object[] { x.Large, x.Size });
    }

    /// <summary>
    /// Static and lazy because xUnit builds a new instance for each case; the content is scanned
    /// once, on first use.
    /// </summary>
    private static readonly Lazy<ContentScan> s_scan = new(() => ContentScan.Of(Repo.Content(""), [typeof(Kordu.Business.GameScenes).Assembly, typeof(Kordu.Basic.GameManager).Assembly, typeof(GameWindow).Assembly]));
    private static readonly Lazy<(byte[] Bytes, FontCoverage Coverage)> s_fontFile = new(() =>
    {
        byte[] bytes = File.ReadAllBytes(s_font);
        return (bytes, FontCoverage.Read(bytes, "Fonts/WenQuanYiMicroHei.ttf"));
    });

    [Theory]
    [MemberData(nameof(BakeSizes))]
    public void The_real_characters_baked_at_every_window_size_are_all_in_the_atlas_whole_and_apart(bool large, int size)
    {
        (byte[] bytes, FontCoverage coverage) = s_fontFile.Value;
        // Characters the font does not cover are left out, and the rest sorted, since the sheet is
        // expected to list its glyphs in this same order.
        int[] wanted = (large ? s_scan.Value.LargeCodePoints : s_scan.Value.CodePoints).Where(coverage.Covers).Order().ToArray();
        var bitmaps = new Dictionary<int, (int W, int H, byte[] Pixels)>();
        GlyphSheet sheet = GlyphSheet.Bake(bytes, size, wanted, (cp, w, h, pixels) => bitmaps[cp] = (w, h, pixels));

        string what = $"{(large ? "large" : "main")} atlas at {size} px";
        Assert.Equal(wanted, sheet.Glyphs.Select(g => g.CodePoint));
        Assert.Equal(sheet.Width * sheet.Height * 2, sheet.Pixels.Length);
        // A glyph the callback gave no bitmap for counts as (0, 0), so its box must be empty.
        AssertPacked(sheet.Width, sheet.Height, GlyphSheet.Padding, sheet.Glyphs.Select(g => g.Box).ToArray(),
            sheet.Glyphs.Select(g => bitmaps.TryGetValue(g.CodePoint, out var b) ? (b.W, b.H) : (0, 0)).ToArray(), what);
        foreach (BakedGlyph g in sheet.Glyphs)
        {
            // every character that draws anything has its whole bitmap in the atlas, at its box
            if (char.IsWhiteSpace((char)g.CodePoint)) continue;
            // Comes before the lookup: a box with pixels has already been matched to a recorded
            // bitmap, so the next line finds its key.
            Assert.True(g.Box.Width > 0 && g.Box.Height > 0, $"{what}: U+{g.CodePoint:X4} has no pixels");
            (int w, int h, byte[] pixels) = bitmaps[g.CodePoint];
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                    if (sheet.AlphaAt(g.Box.X + x, g.Box.Y + y) != pixels[y * w + x])
                        Assert.Fail($"{what}: U+{g.CodePoint:X4} differs from its bitmap at ({x}, {y})");
        }
        if (large) Assert.Equal("夏市街夜".Select(c => (int)c).Order(), sheet.Glyphs.Select(g => g.CodePoint));
    }

    [Fact]
    public void A_bake_of_nothing_or_of_no_font_is_refused()
    {
        // Assert.Throws wants the exact type, so an empty character list must give
        // ArgumentException itself, and size 0 the out-of-range kind.
        Assert.Throws<ArgumentException>(() => GlyphSheet.Bake(File.ReadAllBytes(s_font), 20, []));
        Assert.Throws<ArgumentOutOfRangeException>(() => GlyphSheet.Bake(File.ReadAllBytes(s_font), 0, ['A']));
    }
}
