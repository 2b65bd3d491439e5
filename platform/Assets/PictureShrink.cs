namespace Kordu.Platform;

/// <summary>
/// Shrinks an RGBA picture as its rows arrive, top first: each pixel of the result is the average of the
/// part of the picture it covers (an area average, the sharpest filter that does not alias), with colours
/// weighted by their alpha, so that transparent pixels lend an edge none of their colour. Only two rows of
/// the result are held besides it, so a decode that shrinks makes no full-size copy.
/// </summary>
internal sealed class PictureShrink
{
    private readonly int m_sourceWidth, m_sourceHeight, m_width, m_height;
    // for each source column: the first result column it falls in, its share of it, and its share of the next
    private readonly int[] m_column;
    private readonly float[] m_first, m_second;
    private readonly float[] m_across;
    private float[] m_row, m_nextRow;
    private int m_rowIndex;
    private int m_sourceRow;

    public PictureShrink(int sourceWidth, int sourceHeight, int width, int height)
    {
        if (width < 1 || height < 1 || width > sourceWidth || height > sourceHeight)
            throw new ArgumentOutOfRangeException(nameof(width), $"{sourceWidth} × {sourceHeight} pixels do not shrink to {width} × {height}");
        m_sourceWidth = sourceWidth;
        m_sourceHeight = sourceHeight;
        m_width = width;
        m_height = height;
        m_column = new int[sourceWidth];
        m_first = new float[sourceWidth];
        m_second = new float[sourceWidth];
        for (int x = 0; x < sourceWidth; x++)
            (m_column[x], m_first[x], m_second[x]) = Share(x, sourceWidth, width);
        m_across = new float[width * 4];
        m_row = new float[width * 4];
        m_nextRow = new float[width * 4];
        Pixels = new byte[(long)width * height * 4];
    }

    /// <summary>The result, complete once every source row has been pushed.</summary>
    public byte[] Pixels { get; }

    /// <summary>
    /// Where source pixel <paramref name="i"/> of <paramref name="from"/> lands among <paramref name="to"/>:
    /// the result pixel it starts in, the share of its width that falls there and the share that falls in the
    /// next one (each result pixel gathers shares that add up to 1).
    /// </summary>
    internal static (int Index, float First, float Second) Share(int i, int from, int to)
    {
        double start = (double)i * to / from, end = (double)(i + 1) * to / from;
        int index = Math.Min((int)start, to - 1);
        if (end <= index + 1 || index == to - 1) return (index, (float)(Math.Min(end, to) - start), 0f);
        return (index, (float)(index + 1 - start), (float)(end - index - 1));
    }

    /// <summary>Takes the next source row, <c>4 × source width</c> bytes of RGBA.</summary>
    public void Push(ReadOnlySpan<byte> rgba)
    {
        if (m_sourceRow >= m_sourceHeight) throw new InvalidOperationException("every row of the picture has been pushed");
        (int index, float first, float second) = Share(m_sourceRow++, m_sourceHeight, m_height);
        while (m_rowIndex < index) Emit();

        // across: colours premultiplied by alpha (0..1), alpha itself in 0..255
        float[] across = m_across;
        Array.Clear(across);
        for (int x = 0, i = 0; x < m_sourceWidth; x++, i += 4)
        {
            float a = rgba[i + 3];
            float k = a * (1f / 255f);
            float r = rgba[i] * k, g = rgba[i + 1] * k, b = rgba[i + 2] * k;
            int o = m_column[x] * 4;
            float w = m_first[x];
            across[o] += r * w;
            across[o + 1] += g * w;
            across[o + 2] += b * w;
            across[o + 3] += a * w;
            w = m_second[x];
            if (w == 0f) continue;
            across[o + 4] += r * w;
            across[o + 5] += g * w;
            across[o + 6] += b * w;
            across[o + 7] += a * w;
        }

        float[] row = m_row, next = m_nextRow;
        for (int i = 0; i < across.Length; i++) row[i] += across[i] * first;
        if (second != 0f)
            for (int i = 0; i < across.Length; i++) next[i] += across[i] * second;
        if (m_sourceRow == m_sourceHeight)
            while (m_rowIndex < m_height) Emit();
    }

    // the row gathered so far is complete: write it out and start on the next
    private void Emit()
    {
        float[] row = m_row;
        Span<byte> output = Pixels.AsSpan(m_rowIndex * m_width * 4, m_width * 4);
        for (int i = 0; i < row.Length; i += 4)
        {
            float a = row[i + 3];
            if (a < 0.5f)
            {
                output.Slice(i, 4).Clear();
                continue;
            }
            float back = 255f / a;
            output[i] = ToByte(row[i] * back);
            output[i + 1] = ToByte(row[i + 1] * back);
            output[i + 2] = ToByte(row[i + 2] * back);
            output[i + 3] = ToByte(a);
        }
        Array.Clear(row);
        (m_row, m_nextRow) = (m_nextRow, m_row);
        m_rowIndex++;
    }

    private static byte ToByte(float v) => v >= 254.5f ? (byte)255 : v <= 0f ? (byte)0 : (byte)(v + 0.5f);

    /// <summary>The size a picture of <paramref name="width"/> × <paramref name="height"/> takes at <paramref name="scale"/> (never larger, at least one pixel).</summary>
    public static (int Width, int Height) SizeAt(int width, int height, float scale)
    {
        if (scale >= 1f) return (width, height);
        return (Math.Clamp((int)Math.Round(width * (double)scale), 1, width), Math.Clamp((int)Math.Round(height * (double)scale), 1, height));
    }

    /// <summary>A whole RGBA picture shrunk to <paramref name="width"/> × <paramref name="height"/>.</summary>
    public static byte[] Whole(ReadOnlySpan<byte> rgba, int sourceWidth, int sourceHeight, int width, int height)
    {
        var shrink = new PictureShrink(sourceWidth, sourceHeight, width, height);
        int stride = sourceWidth * 4;
        for (int y = 0; y < sourceHeight; y++) shrink.Push(rgba.Slice(y * stride, stride));
        return shrink.Pixels;
    }
}
