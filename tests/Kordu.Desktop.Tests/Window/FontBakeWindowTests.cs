/*
 * Checks that the glyph atlases hold the characters the game draws, each with pixels, at window
 * sizes that were trouble for the font library. One test opens the whole game at such sizes and
 * looks at the atlases it made; the other opens a window once and bakes atlases itself over a
 * range of heights. The expected characters come from a scan of the content and the assemblies,
 * and both tests pass their atlases to the same check.
 */
using Kordu.Business.Tests.Support;
using Kordu.Desktop.Tests.Render;
using Kordu.Desktop.Tests.Support;

namespace Kordu.Desktop.Tests.Window;

/// <summary>The font atlases baked in the real window at the sizes where the font library's own bake dropped glyphs or crashed.</summary>
[Collection(WindowCollection.Name)]
public sealed class FontBakeWindowTests : IDisposable
{
    private readonly TempFolder m_folder = new();

    /// <summary>
    /// Static and lazy, so the scan runs once though the test framework makes a new instance of the
    /// class for each case.
    /// </summary>
    private static readonly Lazy<ContentScan> s_scan = new(() => ContentScan.Of(Repo.Content(""),
        [typeof(Kordu.Business.GameScenes).Assembly, typeof(Kordu.Basic.GameManager).Assembly, typeof(GameWindow).Assembly]));

    private static void AssertHoldsAll(FontAtlas atlas, IEnumerable<int> wanted, FontCoverage coverage, string what)
    {
        BakedGlyph[] glyphs = atlas.Glyphs.ToArray();
        // Building the dictionary throws on a repeated code point, so a character baked twice
        // fails here too.
        var byCodePoint = glyphs.ToDictionary(g => g.CodePoint);
        foreach (int cp in wanted)
        {
            // A character the font has no glyph for cannot be in the atlas and is passed over;
            // only covered ones are demanded.
            if (!coverage.Covers(cp)) continue;
            Assert.True(atlas.Has(cp), $"{what}: U+{cp:X4} is not in the atlas");
            // a glyph without pixels is a dropped one, unless it is a space
            GlyphBox box = byCodePoint[cp].Box;
            Assert.True(char.IsWhiteSpace((char)cp) || (box.Width > 0 && box.Height > 0), $"{what}: U+{cp:X4} has no pixels in the atlas");
        }
        (int w, int h) = atlas.TextureSize;
        // The packing check gets the boxes of the whole atlas, not only the wanted characters.
        GlyphPackerTests.AssertPacked(w, h, GlyphSheet.Padding, glyphs.Select(g => g.Box).ToArray(),
            glyphs.Select(g => (g.Box.Width, g.Box.Height)).ToArray(), what);
    }

    /// <summary>
    /// The scale follows the tighter side. 1085 x 610 and 1920 x 610 both give 610 / 1080 = 0.565,
    /// while 1650 x 930 is held by its width: 1650 / 1920 = 0.859.
    /// </summary>
    [WindowTheory]
    [InlineData(1085, 610)]
    [InlineData(1920, 610)]
    [InlineData(1920, 428)]
    [InlineData(756, 425)]
    [InlineData(1920, 915)]
    [InlineData(1650, 930)]
    public void The_game_opens_at_a_size_the_library_could_not_bake_for_with_every_title_glyph_in_its_atlas(int width, int height)
    {
        // the library's bake crashed about every second start at some of these: a few starts each
        for (int start = 0; start < 3; start++)
        {
            using var window = new GameWindow(new WindowSettings
            {
                ContentRoot = Repo.Content(""),
                PersistentRoot = Path.Combine(m_folder.Path, "user", "Kordu"),
                Width = width,
                Height = height,
                Frames = 8,
                VSync = false,
                FixedStep = 1f / 60f,
            });
            Assert.Equal(0, window.Run());
            Assert.Null(window.Error);
            TextPainter text = window.Text!;
            FontCoverage coverage = FontCoverage.Read(File.ReadAllBytes(Path.Combine(Repo.Content(""), "Fonts", "WenQuanYiMicroHei.ttf")), "font");
            float scale = Letterbox.Fit(width, height).Scale;
            // Shows that the atlas was baked for this window's scale; at another size the glyph
            // checks below would prove nothing about it.
            Assert.Equal(TextPainter.BakeSizeFor(TextPainter.LargeCanvasSize, scale), text.Large!.BakeSize);
            AssertHoldsAll(text.Main, s_scan.Value.CodePoints, coverage, $"main atlas at {width} x {height}");
            AssertHoldsAll(text.Large, s_scan.Value.LargeCodePoints, coverage, $"large atlas at {width} x {height}");
            Assert.All(GameWindow.Title, c => Assert.True(text.Large.Has(c), $"the title's '{c}'"));
        }
    }

    [WindowFact]
    public void Atlases_baked_for_every_height_the_library_failed_at_hold_every_character_inside_their_texture()
    {
        // Run returns after two frames, but the window stays open to the end of the method. The
        // atlases below need its graphics context, and being declared later they are disposed
        // before it.
        using var window = new GameWindow(new WindowSettings
        {
            ContentRoot = Repo.Content(""),
            PersistentRoot = Path.Combine(m_folder.Path, "user", "Kordu"),
            Frames = 2,
            VSync = false,
            FixedStep = 1f / 60f,
        });
        Assert.Equal(0, window.Run());
        byte[] font = File.ReadAllBytes(Path.Combine(Repo.Content(""), "Fonts", "WenQuanYiMicroHei.ttf"));
        FontCoverage coverage = FontCoverage.Read(font, "font");
        // Heights 425 to 430, 610, and 905 to 930.
        int[] heights = [.. Enumerable.Range(425, 6), 610, .. Enumerable.Range(905, 26)];
        // Heights that come to the same bake size are baked once. The set sorts by the flag first,
        // so the main sizes come before the large ones.
        var sizes = new SortedSet<(bool Large, int Size)>();
        foreach (int h in heights)
        {
            // At a width of 1920 and these heights, the height alone sets the scale: 428 gives 428
            // / 1080 = 0.396.
            float scale = Letterbox.Fit(1920, h).Scale;
            sizes.Add((false, TextPainter.BakeSizeFor(TextPainter.MainCanvasSize, scale)));
            sizes.Add((true, TextPainter.BakeSizeFor(TextPainter.LargeCanvasSize, scale)));
        }
        foreach ((bool large, int size) in sizes)
        {
            IEnumerable<int> wanted = large ? s_scan.Value.LargeCodePoints : s_scan.Value.CodePoints;
            using var atlas = new FontAtlas(font, ".ttf", coverage, size, wanted);
            Assert.Equal(size, atlas.BakeSize);
            AssertHoldsAll(atlas, wanted, coverage, $"{(large ? "large" : "main")} atlas at {size} px");
            // baked again at another size, the atlas holds them all still
            Assert.True(atlas.Resize(size + 7));
            AssertHoldsAll(atlas, wanted, coverage, $"{(large ? "large" : "main")} atlas at {size + 7} px");
        }
        // a title of characters the font lacks gives an atlas of none, which draws boxes, not a failure
        using var none = new FontAtlas(font, ".ttf", coverage, 60, [0xE000, 0x1F600]);
        Assert.Equal(0, none.GlyphCount);
        Assert.False(none.Has(0xE000));
    }

    public void Dispose() => m_folder.Dispose();
}
