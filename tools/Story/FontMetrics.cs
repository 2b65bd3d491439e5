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
        byte[] f = Kordu.Platform.RegularFile.ReadAllBytes(file);
        (FontCoverage coverage, Dictionary<int, int> glyphOf) = FontCoverage.ReadWithGlyphs(f, file);
        try
        {
            int hhea = Table(f, "hhea", file), hmtx = Table(f, "hmtx", file);
            int ascender = (short)U16(f, hhea + 4), descender = (short)U16(f, hhea + 6);
            int metrics = U16(f, hhea + 34);
            var advances = new ushort[metrics];
            for (int g = 0; g < metrics; g++) advances[g] = (ushort)U16(f, hmtx + g * 4);
            return new FontMetrics(glyphOf, advances, Math.Max(1, ascender - descender), coverage) { File = file };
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

    private static int U16(byte[] f, int at) => BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(at, 2));

    private static uint U32(byte[] f, int at) => BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(at, 4));
}
