using System.Buffers.Binary;
using Kordu.Desktop;

namespace Kordu.Tools;

/// <summary>
/// Advance widths of the bundled font read from its own tables (cmap, hhea, hmtx), as fractions of the font
/// size in the way the window's font library scales them: the advance over the height from descender to
/// ascender. With these the window's <see cref="TextLayout"/> breaks a text as the window does, without baking
/// the font into a texture.
/// </summary>
public sealed class FontMetrics : IGlyphAdvances
{
    private readonly Dictionary<int, int> m_glyphOf;
    private readonly ushort[] m_advances;
    private readonly float m_height;

    private FontMetrics(Dictionary<int, int> glyphOf, ushort[] advances, float height, FontCoverage coverage)
    {
        m_glyphOf = glyphOf;
        m_advances = advances;
        m_height = height;
        Coverage = coverage;
    }

    /// <summary>The characters the font has glyphs for.</summary>
    public FontCoverage Coverage { get; }

    /// <summary>The font's file name, for messages.</summary>
    public string File { get; private init; } = "";

    /// <summary>Reads a TrueType or OpenType file; a file without the tables fails naming it.</summary>
    public static FontMetrics Read(string file)
    {
        byte[] f = System.IO.File.ReadAllBytes(file);
        FontCoverage coverage = FontCoverage.Read(f, file);
        try
        {
            int hhea = Table(f, "hhea", file), hmtx = Table(f, "hmtx", file), cmap = Table(f, "cmap", file);
            int ascender = (short)U16(f, hhea + 4), descender = (short)U16(f, hhea + 6);
            int metrics = U16(f, hhea + 34);
            var advances = new ushort[metrics];
            for (int g = 0; g < metrics; g++) advances[g] = (ushort)U16(f, hmtx + g * 4);
            return new FontMetrics(CharacterMap(f, cmap), advances, Math.Max(1, ascender - descender), coverage) { File = file };
        }
        catch (ArgumentOutOfRangeException)
        {
            throw new FormatException($"{file}: the font's tables run past the end of the file.");
        }
    }

    public float AdvanceOf(int codePoint)
    {
        if (codePoint is ' ' or '\t') return m_glyphOf.TryGetValue(' ', out int space) ? Advance(space) : 0.3f;
        // a character the font lacks is drawn as a box of this width
        return m_glyphOf.TryGetValue(codePoint, out int g) ? Advance(g) : 0.7f;
    }

    private float Advance(int glyph) => m_advances.Length == 0 ? 0.5f : m_advances[Math.Min(glyph, m_advances.Length - 1)] / m_height;

    private static int Table(byte[] f, string tag, string file)
    {
        int tables = U16(f, 4);
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + i * 16;
            if (f.AsSpan(rec, 4).SequenceEqual(System.Text.Encoding.ASCII.GetBytes(tag))) return (int)U32(f, rec + 8);
        }
        throw new FormatException($"{file}: the font has no '{tag}' table.");
    }

    private static Dictionary<int, int> CharacterMap(byte[] f, int cmap)
    {
        int maps = U16(f, cmap + 2);
        int format4 = -1, format12 = -1;
        for (int i = 0; i < maps; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(f, rec), encoding = U16(f, rec + 2);
            if (!(platform == 0 || (platform == 3 && encoding is 1 or 10))) continue;
            int at = cmap + (int)U32(f, rec + 4);
            int format = U16(f, at);
            if (format == 12) format12 = at;
            else if (format == 4) format4 = at;
        }
        var map = new Dictionary<int, int>();
        if (format12 >= 0)
        {
            long groups = U32(f, format12 + 12);
            for (long g = 0; g < groups; g++)
            {
                int at = format12 + 16 + (int)g * 12;
                int first = (int)U32(f, at), last = (int)U32(f, at + 4), glyph = (int)U32(f, at + 8);
                for (int c = first; c <= last; c++) map[c] = glyph + (c - first);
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
                    int glyph;
                    if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                    else
                    {
                        int g = U16(f, offsets + s * 2 + rangeOffset + (c - start) * 2);
                        glyph = g == 0 ? 0 : (g + delta) & 0xFFFF;
                    }
                    if (glyph != 0) map[c] = glyph;
                }
            }
        }
        return map;
    }

    private static int U16(byte[] f, int at) => BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(at, 2));

    private static uint U32(byte[] f, int at) => BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(at, 4));
}
