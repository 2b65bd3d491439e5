using Raylib_cs;

namespace Kordu.Desktop;

/// <summary>One baked glyph: its character, where its pixels lie in the atlas and how it sits on the line.</summary>
public readonly record struct BakedGlyph(int CodePoint, GlyphBox Box, int OffsetX, int OffsetY, int AdvanceX);

/// <summary>
/// A font's glyphs rendered at one pixel size and packed into one atlas picture, in memory only: the font
/// library renders each glyph's bitmap (which needs no window), <see cref="GlyphPacker"/> places them
/// and the picture is built here, so every glyph asked for is in it, whatever its size, and nothing is
/// written or read outside a bitmap. The picture is two bytes a pixel, white and the glyph's coverage
/// as alpha, ready for an upload as a texture.
/// </summary>
public sealed class GlyphSheet
{
    /// <summary>Clear pixels around each glyph: the margin drawn with it, so bilinear filtering never picks up a neighbour.</summary>
    public const int Padding = 2;

    private GlyphSheet(int size, AtlasLayout layout, BakedGlyph[] glyphs, byte[] pixels)
    {
        Size = size;
        Width = layout.Width;
        Height = layout.Height;
        Glyphs = glyphs;
        Pixels = pixels;
    }

    /// <summary>The pixel size the glyphs are rendered at.</summary>
    public int Size { get; }

    public int Width { get; }
    public int Height { get; }

    /// <summary>One entry per character asked for, in that order.</summary>
    public IReadOnlyList<BakedGlyph> Glyphs { get; }

    /// <summary>Width x height pixels of two bytes each (grey, alpha), top row first.</summary>
    public byte[] Pixels { get; }

    /// <summary>The alpha of a pixel of the picture.</summary>
    public byte AlphaAt(int x, int y) => Pixels[(y * Width + x) * 2 + 1];

    /// <summary>
    /// Renders <paramref name="codePoints"/> of a TrueType or OpenType font file at <paramref name="size"/> pixels
    /// and packs them; <paramref name="eachBitmap"/>, when given, sees each glyph's own bitmap before it is let go
    /// (tests compare it with the picture).
    /// </summary>
    public static unsafe GlyphSheet Bake(byte[] fileData, int size, IReadOnlyList<int> codePoints, Action<int, int, int, byte[]>? eachBitmap = null)
    {
        ArgumentNullException.ThrowIfNull(fileData);
        ArgumentNullException.ThrowIfNull(codePoints);
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        int n = codePoints.Count;
        if (n == 0) throw new ArgumentException("No characters to bake.", nameof(codePoints));
        int[] cps = codePoints.ToArray();
        GlyphInfo* rendered;
        fixed (byte* data = fileData)
        fixed (int* list = cps)
            rendered = Raylib.LoadFontData(data, fileData.Length, size, list, n, FontType.Default);
        if (rendered is null) throw new InvalidOperationException($"The font could not be read to bake {n} characters at {size} px.");
        try
        {
            var sizes = new (int Width, int Height)[n];
            for (int i = 0; i < n; i++)
            {
                Image image = rendered[i].Image;
                // a glyph without a bitmap (one with no outline) takes no room
                sizes[i] = image.Data is null ? (0, 0) : (Math.Max(0, image.Width), Math.Max(0, image.Height));
            }
            AtlasLayout layout = GlyphPacker.Pack(sizes, Padding);
            var pixels = new byte[checked(layout.Width * layout.Height * 2)];
            // white everywhere; the glyphs' coverage is the alpha
            for (int p = 0; p < pixels.Length; p += 2) pixels[p] = 255;
            var glyphs = new BakedGlyph[n];
            for (int i = 0; i < n; i++)
            {
                GlyphInfo g = rendered[i];
                GlyphBox box = layout.Boxes[i];
                glyphs[i] = new BakedGlyph(cps[i], box, g.OffsetX, g.OffsetY, g.AdvanceX);
                if (box.Width == 0) continue;
                // the font library's glyph bitmaps are one byte of coverage a pixel, rows of the bitmap's width
                byte* source = (byte*)g.Image.Data;
                for (int y = 0; y < box.Height; y++)
                {
                    byte* row = source + (long)y * box.Width;
                    int to = ((box.Y + y) * layout.Width + box.X) * 2 + 1;
                    for (int x = 0; x < box.Width; x++, to += 2) pixels[to] = row[x];
                }
                if (eachBitmap is not null)
                    eachBitmap(cps[i], box.Width, box.Height, new ReadOnlySpan<byte>(source, box.Width * box.Height).ToArray());
            }
            return new GlyphSheet(size, layout, glyphs, pixels);
        }
        finally
        {
            Raylib.UnloadFontData(rendered, n);
        }
    }
}
