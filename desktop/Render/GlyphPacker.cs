namespace Kordu.Desktop;

/// <summary>Where one glyph's pixels lie in an atlas: the top-left corner and the size, padding not counted.</summary>
public readonly record struct GlyphBox(int X, int Y, int Width, int Height);

/// <summary>The size of an atlas and the place of each glyph in it, in the order the glyphs were given.</summary>
public sealed class AtlasLayout(int width, int height, int padding, GlyphBox[] boxes)
{
    public int Width { get; } = width;
    public int Height { get; } = height;

    /// <summary>Clear pixels around every glyph: a glyph drawn with this margin never shows a neighbour.</summary>
    public int Padding { get; } = padding;

    public IReadOnlyList<GlyphBox> Boxes { get; } = boxes;
}

/// <summary>
/// Packs glyph bitmaps of any sizes into one atlas, each with clear padding on every side, so that no
/// glyph is ever left out and nothing lies outside the atlas. Glyphs go onto shelves, tallest first; the
/// atlas is as wide as the glyphs' area asks (a power of two) and as tall as its shelves, and it grows
/// wider until it is no taller than it is wide. Pure arithmetic, so it is tested without a window.
/// </summary>
public static class GlyphPacker
{
    /// <summary>The largest side an atlas may have: every graphics driver we meet takes textures this large.</summary>
    public const int MaxSide = 8192;

    /// <summary>Places glyphs of the given sizes (width and height in pixels, either may be 0) with <paramref name="padding"/> around each.</summary>
    public static AtlasLayout Pack(ReadOnlySpan<(int Width, int Height)> glyphs, int padding, int maxSide = MaxSide)
    {
        (int Width, int Height)[] sizes = glyphs.ToArray();
        ArgumentOutOfRangeException.ThrowIfNegative(padding);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxSide, 1);
        int n = sizes.Length;
        var order = new int[n];
        long area = 0;
        int widest = 1;
        for (int i = 0; i < n; i++)
        {
            (int w, int h) = sizes[i];
            if (w < 0 || h < 0) throw new ArgumentException($"Glyph {i} has a negative size ({w} x {h}).", nameof(glyphs));
            order[i] = i;
            if (w == 0 || h == 0) continue;
            long pw = w + 2L * padding, ph = h + 2L * padding;
            area += pw * ph;
            widest = (int)Math.Max(widest, pw);
        }
        if (widest > maxSide) throw new InvalidOperationException($"A glyph {widest} pixels wide does not fit into an atlas of at most {maxSide} pixels a side.");
        // tallest first, so each shelf wastes little above its shorter glyphs; ties by width keep the result the same every run
        Array.Sort(order, (a, b) =>
        {
            int c = sizes[b].Height.CompareTo(sizes[a].Height);
            if (c == 0) c = sizes[b].Width.CompareTo(sizes[a].Width);
            return c != 0 ? c : a.CompareTo(b);
        });

        int width = (int)Math.Min(int.MaxValue / 2, NextPowerOfTwo(Math.Max(widest, (long)Math.Ceiling(Math.Sqrt(area)))));
        var boxes = new GlyphBox[n];
        while (true)
        {
            long height = Shelve(sizes, order, padding, width, boxes);
            if (height <= width || width >= maxSide)
            {
                if (height > maxSide || width > maxSide)
                    throw new InvalidOperationException($"{n} glyphs need an atlas of {width} x {height} pixels, more than {maxSide} a side.");
                return new AtlasLayout(width, (int)Math.Max(1, height), padding, boxes);
            }
            width *= 2;
        }
    }

    // glyphs left to right on shelves as tall as their first (tallest) glyph; the height the shelves take
    private static long Shelve((int Width, int Height)[] sizes, int[] order, int padding, int width, GlyphBox[] boxes)
    {
        long x = 0, y = 0, shelf = 0;
        foreach (int i in order)
        {
            (int w, int h) = sizes[i];
            if (w == 0 || h == 0)
            {
                // nothing to draw: an empty box that overlaps nothing
                boxes[i] = new GlyphBox(0, 0, 0, 0);
                continue;
            }
            long pw = w + 2L * padding, ph = h + 2L * padding;
            if (x + pw > width)
            {
                y += shelf;
                x = 0;
                shelf = 0;
            }
            boxes[i] = new GlyphBox((int)(x + padding), (int)Math.Min(int.MaxValue, y + padding), w, h);
            x += pw;
            shelf = Math.Max(shelf, ph);
        }
        return y + shelf;
    }

    private static long NextPowerOfTwo(long v)
    {
        long p = 1;
        while (p < v) p <<= 1;
        return p;
    }
}
