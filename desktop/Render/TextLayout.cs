using Kordu.Platform;

namespace Kordu.Desktop;

/// <summary>Advance widths of glyphs as fractions of the font size (an advance of 0.5 is half an em).</summary>
public interface IGlyphAdvances
{
    float AdvanceOf(int codePoint);
}

/// <summary>One placed glyph: its code point and the top-left corner of its line box, relative to the text's rectangle.</summary>
public readonly record struct PlacedGlyph(int CodePoint, float X, float Y, float Advance);

/// <summary>
/// Lays a text out into lines inside a rectangle: "\n" starts a line; with wrapping, a line breaks between
/// CJK characters and after spaces in Latin text (a word longer than the line breaks where it must), and
/// closing punctuation never starts a line: the character before it moves down with it. A paragraph does
/// not end in a line of <see cref="ShortLine"/> characters or fewer ("出摊。" alone) when the box allows:
/// characters move down from the line above, at a place where a line may break, as long as the last line
/// still fits and the line above keeps more than that many. Spaces at a break are dropped. Lines are aligned
/// by the engine's <see cref="TextAlign"/>.
/// The result lives in buffers that are reused: laying out the same text again does nothing, and a new
/// text allocates only when it is longer than any before.
/// </summary>
public sealed class TextLayout
{
    /// <summary>The distance between two lines' tops, as a multiple of the font size.</summary>
    public const float LineSpacing = 1.3f;

    /// <summary>The most characters a paragraph's last line is left with only when the box allows no more.</summary>
    public const int ShortLine = 3;

    private const string Closing = "，。！？、；：」』）》…,.!?;:)”’】〉";
    private const string Opening = "「『（《“‘【〈(";

    private string? m_text;
    private float m_size = float.NaN, m_width, m_height;
    private TextAlign m_align;
    private bool m_wrap;
    private IGlyphAdvances? m_metrics;
    private int m_generation;

    private int[] m_codePoints = new int[64];
    private float[] m_advances = new float[64];
    private int m_length;
    private PlacedGlyph[] m_glyphs = new PlacedGlyph[64];
    private int m_glyphCount;
    private (int Start, int End, float Width)[] m_lines = new (int, int, float)[8];
    private int m_lineCount;

    /// <summary>The placed glyphs of the last layout, spaces and line ends left out.</summary>
    public ReadOnlySpan<PlacedGlyph> Glyphs => m_glyphs.AsSpan(0, m_glyphCount);

    public int LineCount => m_lineCount;

    /// <summary>The height of one line in pixels.</summary>
    public float LineHeight => m_size * LineSpacing;

    /// <summary>The characters of line <paramref name="line"/>, trailing spaces left out.</summary>
    internal string LineText(int line)
    {
        var b = new System.Text.StringBuilder();
        (int start, int end, _) = m_lines[line];
        for (int k = start; k < end; k++) b.Append(char.ConvertFromUtf32(m_codePoints[k]));
        return b.ToString();
    }

    /// <summary>The width of line <paramref name="line"/> without its trailing spaces.</summary>
    public float LineWidth(int line) => m_lines[line].Width;

    /// <summary>
    /// Lays <paramref name="text"/> out at <paramref name="size"/> pixels in a rectangle of
    /// <paramref name="width"/> by <paramref name="height"/> pixels. True when it was laid out again; false
    /// when every input, <paramref name="generation"/> included (bump it when the advances change), is as
    /// last time.
    /// </summary>
    public bool Layout(string text, float size, float width, float height, TextAlign align, bool wrap,
        IGlyphAdvances metrics, int generation = 0)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(metrics);
        if (m_size == size && m_width == width && m_height == height && m_align == align && m_wrap == wrap
            && m_generation == generation && ReferenceEquals(m_metrics, metrics)
            && (ReferenceEquals(m_text, text) || string.Equals(m_text, text, StringComparison.Ordinal)))
            return false;
        m_text = text;
        m_size = size;
        m_width = width;
        m_height = height;
        m_align = align;
        m_wrap = wrap;
        m_metrics = metrics;
        m_generation = generation;
        Decode(text, size, metrics);
        BreakLines(wrap && width > 0f ? width : float.PositiveInfinity);
        Place(size, width, height, align);
        return true;
    }

    private void Decode(string text, float size, IGlyphAdvances metrics)
    {
        if (m_codePoints.Length < text.Length)
        {
            int n = Math.Max(text.Length, m_codePoints.Length * 2);
            m_codePoints = new int[n];
            m_advances = new float[n];
        }
        int count = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            int cp = c;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(c, text[i + 1]);
                i++;
            }
            if (cp == '\r') continue;
            m_codePoints[count] = cp;
            m_advances[count] = cp == '\n' ? 0f : metrics.AdvanceOf(cp) * size;
            count++;
        }
        m_length = count;
    }

    private void BreakLines(float maxWidth)
    {
        m_lineCount = 0;
        int[] cps = m_codePoints;
        float[] adv = m_advances;
        int n = m_length;
        int lineStart = 0;
        float lineWidth = 0f;
        int lastBreak = -1;
        int paragraph = 0;
        int i = 0;
        while (i < n)
        {
            int cp = cps[i];
            if (cp == '\n')
            {
                AddLine(lineStart, i);
                AvoidShortLastLine(paragraph, maxWidth);
                paragraph = m_lineCount;
                lineStart = i + 1;
                lineWidth = 0f;
                lastBreak = -1;
                i++;
                continue;
            }
            if (i > lineStart && CanBreakBefore(i)) lastBreak = i;
            if (!IsSpace(cp) && i > lineStart && lineWidth + adv[i] > maxWidth)
            {
                int next = lastBreak > lineStart ? lastBreak : ForcedBreak(lineStart, i);
                AddLine(lineStart, next);
                // the spaces at a break belong to neither line
                while (next < n && IsSpace(cps[next])) next++;
                lineStart = next;
                lineWidth = 0f;
                lastBreak = -1;
                i = next;
                continue;
            }
            lineWidth += adv[i];
            i++;
        }
        if (n > 0 && (lineStart < n || cps[n - 1] == '\n'))
        {
            AddLine(lineStart, n);
            AvoidShortLastLine(paragraph, maxWidth);
        }
    }

    /// <summary>
    /// Moves the break above a paragraph's last line up when that line holds <see cref="ShortLine"/> characters or
    /// fewer: to the nearest place where a line may break that gives it more, if it then still fits and the line
    /// above keeps more than <see cref="ShortLine"/>. The number of lines stays as it is.
    /// </summary>
    private void AvoidShortLastLine(int firstLine, float maxWidth)
    {
        if (m_lineCount - firstLine < 2) return;
        (int lastStart, int lastEnd, float lastWidth) = m_lines[m_lineCount - 1];
        int shown = Shown(lastStart, lastEnd);
        if (shown == 0 || shown > ShortLine) return;
        int aboveStart = m_lines[m_lineCount - 2].Start;
        float width = lastWidth;
        for (int b = lastStart - 1; b > aboveStart; b--)
        {
            width += m_advances[b];
            if (!IsSpace(m_codePoints[b])) shown++;
            if (shown <= ShortLine || !CanBreakBefore(b)) continue;
            // further up the line only grows and the one above only shrinks
            if (width > maxWidth || Shown(aboveStart, b) <= ShortLine) return;
            m_lineCount -= 2;
            AddLine(aboveStart, b);
            AddLine(b, lastEnd);
            return;
        }
    }

    private int Shown(int start, int end)
    {
        int count = 0;
        for (int k = start; k < end; k++)
            if (!IsSpace(m_codePoints[k])) count++;
        return count;
    }

    /// <summary>Where the next line starts when no break opportunity lies on the line: inside a word, never before closing punctuation.</summary>
    private int ForcedBreak(int lineStart, int at)
    {
        int b = at;
        while (b > lineStart && IsClosing(m_codePoints[b])) b--;
        // a line made only of closing punctuation keeps it all: it hangs past the edge
        if (b == lineStart)
        {
            b = at;
            while (b < m_length && IsClosing(m_codePoints[b])) b++;
        }
        return b;
    }

    /// <summary>True when a line may start at <paramref name="i"/> (which is above the line's start).</summary>
    private bool CanBreakBefore(int i)
    {
        int cp = m_codePoints[i], before = m_codePoints[i - 1];
        if (IsSpace(cp) || IsClosing(cp) || IsOpening(before)) return false;
        return IsSpace(before) || IsCjk(cp) || IsCjk(before);
    }

    private void AddLine(int start, int end)
    {
        int last = end;
        while (last > start && IsSpace(m_codePoints[last - 1])) last--;
        float width = 0f;
        for (int k = start; k < last; k++) width += m_advances[k];
        if (m_lineCount == m_lines.Length) Array.Resize(ref m_lines, m_lines.Length * 2);
        m_lines[m_lineCount++] = (start, last, width);
    }

    private void Place(float size, float width, float height, TextAlign align)
    {
        if (m_glyphs.Length < m_length) m_glyphs = new PlacedGlyph[Math.Max(m_length, m_glyphs.Length * 2)];
        float lineHeight = size * LineSpacing;
        float total = m_lineCount * lineHeight;
        float y = align switch
        {
            TextAlign.Left or TextAlign.Center or TextAlign.Right => (height - total) * 0.5f,
            TextAlign.BottomLeft or TextAlign.Bottom or TextAlign.BottomRight => height - total,
            _ => 0f,
        };
        int count = 0;
        for (int l = 0; l < m_lineCount; l++, y += lineHeight)
        {
            (int start, int end, float lineWidth) = m_lines[l];
            float x = align switch
            {
                TextAlign.Top or TextAlign.Center or TextAlign.Bottom => (width - lineWidth) * 0.5f,
                TextAlign.TopRight or TextAlign.Right or TextAlign.BottomRight => width - lineWidth,
                _ => 0f,
            };
            for (int k = start; k < end; k++)
            {
                int cp = m_codePoints[k];
                if (!IsSpace(cp)) m_glyphs[count++] = new PlacedGlyph(cp, x, y, m_advances[k]);
                x += m_advances[k];
            }
        }
        m_glyphCount = count;
    }

    private static bool IsSpace(int cp) => cp is ' ' or '\t' or 0x3000 or 0xA0;

    public static bool IsClosing(int cp) => cp < 0x10000 && Closing.Contains((char)cp);

    private static bool IsOpening(int cp) => cp < 0x10000 && Opening.Contains((char)cp);

    /// <summary>True for the scripts whose lines may break between any two characters (Chinese, Japanese, Korean, their punctuation and full-width forms).</summary>
    public static bool IsCjk(int cp) =>
        cp is (>= 0x1100 and <= 0x11FF) or (>= 0x2E80 and <= 0x303F) or (>= 0x3040 and <= 0x33FF)
            or (>= 0x3400 and <= 0x4DBF) or (>= 0x4E00 and <= 0x9FFF) or (>= 0xA000 and <= 0xA4CF)
            or (>= 0xAC00 and <= 0xD7AF) or (>= 0xF900 and <= 0xFAFF) or (>= 0xFE30 and <= 0xFE4F)
            or (>= 0xFF00 and <= 0xFFEF) or (>= 0x20000 and <= 0x3FFFF);
}
