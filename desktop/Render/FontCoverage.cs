using System.Buffers.Binary;

namespace Kordu.Desktop;

/// <summary>
/// Which characters a TrueType or OpenType font has glyphs for, read from its character map (formats 4
/// and 12 of the Unicode or Windows Unicode maps). Characters outside it are drawn as a replacement box
/// instead of being baked into an atlas as empty glyphs.
/// </summary>
public sealed class FontCoverage
{
    private const uint MaxCodePoint = 0x10FFFF;

    // inclusive ranges of characters that map to a glyph other than the missing one
    private readonly List<(int First, int Last)> m_ranges;

    private FontCoverage(List<(int, int)> ranges) => m_ranges = ranges;

    /// <summary>The coverage of a font file; fails with a message naming <paramref name="file"/> when it has no usable map.</summary>
    public static FontCoverage Read(ReadOnlySpan<byte> font, string file)
    {
        var ranges = new List<(int First, int Last)>();
        Walk(font, file, (first, last, _) => Add(ranges, first, last));
        ranges.Sort();
        return new FontCoverage(Merge(ranges));
    }

    /// <summary>The coverage of a font file and the glyph of each character it covers, from one read of its map.</summary>
    public static (FontCoverage Coverage, Dictionary<int, int> GlyphOf) ReadWithGlyphs(ReadOnlySpan<byte> font, string file)
    {
        var ranges = new List<(int First, int Last)>();
        var glyphOf = new Dictionary<int, int>();
        Walk(font, file, (first, last, glyph) =>
        {
            Add(ranges, first, last);
            for (int c = first; c <= last; c++) glyphOf[c] = glyph + (c - first);
        });
        ranges.Sort();
        return (new FontCoverage(Merge(ranges)), glyphOf);
    }

    public bool Covers(int codePoint)
    {
        int lo = 0, hi = m_ranges.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            (int first, int last) = m_ranges[mid];
            if (codePoint < first) hi = mid - 1;
            else if (codePoint > last) lo = mid + 1;
            else return true;
        }
        return false;
    }

    /// <summary>
    /// Calls <paramref name="each"/>(first, last, glyph) for every run of characters in the font's map, whose
    /// glyphs follow one another from <c>glyph</c>; the missing glyph is left out, and so are characters
    /// beyond Unicode's last.
    /// </summary>
    private static void Walk(ReadOnlySpan<byte> font, string file, Action<int, int, int> each)
    {
        try
        {
            WalkMap(font, file, each);
        }
        catch (ArgumentOutOfRangeException)
        {
            throw new FormatException($"{file}: the font's character map runs past the end of the file.");
        }
    }

    private static void WalkMap(ReadOnlySpan<byte> f, string file, Action<int, int, int> each)
    {
        if (f.Length < 12) throw new FormatException($"{file}: not a font file (it has {f.Length} bytes).");
        int tables = U16(f, 4);
        int cmap = -1;
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + i * 16;
            if (f.Slice(rec, 4).SequenceEqual("cmap"u8)) cmap = (int)U32(f, rec + 8);
        }
        if (cmap < 0) throw new FormatException($"{file}: the font has no character map.");
        int maps = U16(f, cmap + 2);
        int format4 = -1, format12 = -1;
        for (int i = 0; i < maps; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(f, rec), encoding = U16(f, rec + 2);
            int at = cmap + (int)U32(f, rec + 4);
            bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode) continue;
            int format = U16(f, at);
            if (format == 12) format12 = at;
            else if (format == 4) format4 = at;
        }
        if (format12 >= 0)
        {
            long groups = U32(f, format12 + 12);
            for (long g = 0; g < groups; g++)
            {
                int at = format12 + 16 + (int)g * 12;
                uint first = U32(f, at), last = Math.Min(U32(f, at + 4), MaxCodePoint);
                uint glyph = U32(f, at + 8);
                // a group that starts at glyph 0 maps its first character to the missing glyph
                if (glyph == 0)
                {
                    first++;
                    glyph++;
                }
                if (first <= last && glyph <= int.MaxValue - (last - first)) each((int)first, (int)last, (int)glyph);
            }
        }
        else if (format4 >= 0)
        {
            int segments = U16(f, format4 + 6) / 2;
            int ends = format4 + 14, starts = ends + segments * 2 + 2, deltas = starts + segments * 2, offsets = deltas + segments * 2;
            for (int s = 0; s < segments; s++)
            {
                int end = U16(f, ends + s * 2), start = U16(f, starts + s * 2);
                int delta = (short)U16(f, deltas + s * 2), rangeOffset = U16(f, offsets + s * 2);
                for (int c = start; c <= end && c != 0xFFFF; c++)
                {
                    int glyph = rangeOffset == 0
                        ? (c + delta) & 0xFFFF
                        : GlyphFromArray(f, offsets + s * 2 + rangeOffset + (c - start) * 2, delta);
                    if (glyph != 0) each(c, c, glyph);
                }
            }
        }
        else
        {
            throw new FormatException($"{file}: the font has no Unicode character map of format 4 or 12.");
        }
    }

    private static int GlyphFromArray(ReadOnlySpan<byte> f, int at, int delta)
    {
        int g = U16(f, at);
        return g == 0 ? 0 : (g + delta) & 0xFFFF;
    }

    // a run that continues the last one extends it (format 4 gives its characters one by one)
    private static void Add(List<(int First, int Last)> ranges, int first, int last)
    {
        if (ranges.Count > 0 && ranges[^1].Last == first - 1) ranges[^1] = (ranges[^1].First, last);
        else ranges.Add((first, last));
    }

    private static List<(int, int)> Merge(List<(int First, int Last)> sorted)
    {
        var merged = new List<(int, int)>(sorted.Count);
        foreach ((int first, int last) in sorted)
        {
            if (merged.Count > 0 && first <= merged[^1].Item2 + 1) merged[^1] = (merged[^1].Item1, Math.Max(merged[^1].Item2, last));
            else merged.Add((first, last));
        }
        return merged;
    }

    private static int U16(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt16BigEndian(f.Slice(at, 2));

    private static uint U32(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt32BigEndian(f.Slice(at, 4));
}
