using System.Numerics;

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
    private readonly Vector4[] m_across;
    private Vector4[] m_row, m_nextRow;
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
        // one spare at the end: a column's second share may fall past the last result pixel with a weight of 0
        m_across = new Vector4[width + 1];
        m_row = new Vector4[width];
        m_nextRow = new Vector4[width];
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
        if (rgba.Length < m_sourceWidth * 4) throw new ArgumentException($"a row of {m_sourceWidth} pixels has {m_sourceWidth * 4} bytes, not {rgba.Length}", nameof(rgba));
        (int index, float first, float second) = Share(m_sourceRow++, m_sourceHeight, m_height);
        while (m_rowIndex < index) Emit();

        // across: colours premultiplied by alpha (0..1), alpha itself in 0..255
        Vector4[] across = m_across;
        Array.Clear(across);
        int[] column = m_column;
        float[] firstShare = m_first, secondShare = m_second;
        for (int x = 0, i = 0; x < column.Length; x++, i += 4)
        {
            byte alpha = rgba[i + 3];
            var v = new Vector4(rgba[i], rgba[i + 1], rgba[i + 2], 255f);
            if (alpha != 255)
            {
                v *= alpha * (1f / 255f);
                v.W = alpha;
            }
            int o = column[x];
            across[o] += v * firstShare[x];
            across[o + 1] += v * secondShare[x];
        }

        Vector4[] row = m_row, next = m_nextRow;
        for (int j = 0; j < row.Length; j++) row[j] += across[j] * first;
        if (second != 0f)
            for (int j = 0; j < next.Length; j++) next[j] += across[j] * second;
        if (m_sourceRow == m_sourceHeight)
            while (m_rowIndex < m_height) Emit();
    }

    // the row gathered so far is complete: write it out and start on the next
    private void Emit()
    {
        Vector4[] row = m_row;
        Span<byte> output = Pixels.AsSpan(m_rowIndex * m_width * 4, m_width * 4);
        for (int j = 0, i = 0; j < row.Length; j++, i += 4)
        {
            Vector4 v = row[j];
            float a = v.W;
            if (a < 0.5f)
            {
                output.Slice(i, 4).Clear();
                continue;
            }
            float back = 255f / a;
            output[i] = ToByte(v.X * back);
            output[i + 1] = ToByte(v.Y * back);
            output[i + 2] = ToByte(v.Z * back);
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
