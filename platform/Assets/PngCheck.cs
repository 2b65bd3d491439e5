using System.Buffers.Binary;
using System.IO.Compression;

namespace Kordu.Platform;

/// <summary>
/// Checks a PNG file before it is decoded: its signature, its header, the sprite size limits, and that
/// its image data inflates to exactly what its size needs. The decoder trusts the header and inflates
/// without bound, so a tiny file could otherwise claim gigabytes. The check inflates the data itself
/// (with the run time's fast inflater) and hands the decoder a copy whose image data is stored
/// uncompressed, which the decoder copies instead of inflating: checked, the decode costs less than before.
/// </summary>
internal static class PngCheck
{
    private const int StoredBlock = 65535; // the most bytes one stored deflate block holds

    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// The width and height, and either the file to decode or, for 8-bit RGB and RGBA images that are not
    /// interlaced, the decoded RGBA pixels, at the size <see cref="PictureShrink.SizeAt"/> gives for
    /// <paramref name="scale"/>; throws <see cref="ContentFormatException"/> naming
    /// <paramref name="file"/> when the file is not a PNG image within the limits.
    /// </summary>
    public static (int Width, int Height, byte[]? Checked, byte[]? Pixels) Check(string file, byte[] bytes, float scale = 1f)
    {
        if (bytes.Length < 8 || !bytes.AsSpan(0, 8).SequenceEqual(Signature))
            throw Fail(file, "it is not a PNG file (it does not start with the PNG signature)");
        if (bytes.Length < 8 + 8 + 13 || BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(8)) != 13
            || !bytes.AsSpan(12, 4).SequenceEqual("IHDR"u8))
            throw Fail(file, "the PNG file does not start with its IHDR header");

        uint width = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(16));
        uint height = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(20));
        int bitDepth = bytes[24], colourType = bytes[25], interlace = bytes[28];
        if (width == 0 || height == 0) throw Fail(file, $"the image is {width} × {height} pixels; a PNG image has at least one pixel");
        if (width > Sprite.MaxSide || height > Sprite.MaxSide || (ulong)width * height > Sprite.MaxPixels)
            throw Fail(file, $"the image is {width} × {height} pixels; a sprite is at most {Sprite.MaxSide} pixels a side and {Sprite.MaxPixels:N0} pixels in all");
        int channels = colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        bool depthFits = colourType switch
        {
            0 => bitDepth is 1 or 2 or 4 or 8 or 16,
            3 => bitDepth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => bitDepth is 8 or 16,
            _ => false,
        };
        if (channels == 0 || !depthFits) throw Fail(file, $"the PNG header gives colour type {colourType} with bit depth {bitDepth}, which PNG does not have");
        if (interlace > 1) throw Fail(file, $"the PNG header gives interlace method {interlace}, which PNG does not have");

        // at most 8192 x 2048 pixels of 64 bits with a filter byte a row: well inside an array
        int needed = (int)RawSize((int)width, (int)height, channels * bitDepth, interlace == 1);
        var chunks = new Chunks(file, bytes);
        if (bitDepth == 8 && interlace == 0 && colourType is 2 or 6 && !chunks.HasTransparency)
            return ((int)width, (int)height, null, Unfilter(file, bytes, chunks, (int)width, (int)height, channels, scale));
        byte[] stored = Restore(file, bytes, chunks, needed, (int)width, (int)height);
        return ((int)width, (int)height, stored, null);
    }

    /// <summary>
    /// Decodes 8-bit RGB or RGBA rows that are not interlaced straight into RGBA pixels, a row at a time: the
    /// pixels are the only large array the decode makes, where the general decoder makes several times
    /// their size in buffers that a collection must then take back. Shrunk, each row goes on to the shrink as
    /// it is decoded, and the full-size picture is never made.
    /// </summary>
    private static byte[] Unfilter(string file, byte[] bytes, Chunks chunks, int width, int height, int channels, float scale)
    {
        int stride = width * channels;
        (int shrunkWidth, int shrunkHeight) = PictureShrink.SizeAt(width, height, scale);
        PictureShrink? shrink = shrunkWidth == width && shrunkHeight == height ? null : new PictureShrink(width, height, shrunkWidth, shrunkHeight);
        byte[] pixels = shrink?.Pixels ?? new byte[(long)width * height * 4];
        byte[] previous = System.Buffers.ArrayPool<byte>.Shared.Rent(stride + 1);
        byte[] current = System.Buffers.ArrayPool<byte>.Shared.Rent(stride + 1);
        byte[]? decoded = shrink is null ? null : System.Buffers.ArrayPool<byte>.Shared.Rent(width * 4);
        try
        {
            Array.Clear(previous, 0, stride + 1);
            using var inflater = new ZLibStream(new ImageDataStream(bytes, chunks.ImageData), CompressionMode.Decompress);
            long needed = (long)height * (stride + 1);
            for (int y = 0; y < height; y++)
            {
                int filled = inflater.ReadAtLeast(current.AsSpan(0, stride + 1), stride + 1, throwOnEndOfStream: false);
                if (filled < stride + 1)
                    throw Fail(file, $"the image data holds {(long)y * (stride + 1) + filled:N0} bytes where {width} × {height} pixels need {needed:N0}");
                UnfilterRow(file, y, current[0], current.AsSpan(1, stride), previous.AsSpan(1, stride), channels);
                Span<byte> row = decoded is null ? pixels.AsSpan(y * width * 4, width * 4) : decoded.AsSpan(0, width * 4);
                if (channels == 4)
                {
                    current.AsSpan(1, stride).CopyTo(row);
                }
                else
                {
                    ReadOnlySpan<byte> rgb = current.AsSpan(1, stride);
                    for (int x = 0, i = 0, o = 0; x < width; x++, i += 3, o += 4)
                    {
                        row[o] = rgb[i];
                        row[o + 1] = rgb[i + 1];
                        row[o + 2] = rgb[i + 2];
                        row[o + 3] = 255;
                    }
                }
                shrink?.Push(row);
                (previous, current) = (current, previous);
            }
            Span<byte> more = stackalloc byte[1];
            if (inflater.Read(more) > 0)
                throw Fail(file, $"the image data inflates to more than the {needed:N0} bytes that {width} × {height} pixels need");
        }
        catch (InvalidDataException e)
        {
            throw Fail(file, $"the image data is not valid compressed data: {e.Message}", e);
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(previous);
            System.Buffers.ArrayPool<byte>.Shared.Return(current);
            if (decoded is not null) System.Buffers.ArrayPool<byte>.Shared.Return(decoded);
        }
        return pixels;
    }

    // the five filters of PNG, undone in place; bpp bytes to the left is the pixel before
    private static void UnfilterRow(string file, int y, byte filter, Span<byte> row, ReadOnlySpan<byte> above, int bpp)
    {
        switch (filter)
        {
            case 0:
                break;
            case 1:
                for (int i = bpp; i < row.Length; i++) row[i] += row[i - bpp];
                break;
            case 2:
                for (int i = 0; i < row.Length; i++) row[i] += above[i];
                break;
            case 3:
                for (int i = 0; i < bpp; i++) row[i] += (byte)(above[i] >> 1);
                for (int i = bpp; i < row.Length; i++) row[i] += (byte)((row[i - bpp] + above[i]) >> 1);
                break;
            case 4:
                for (int i = 0; i < bpp; i++) row[i] += above[i];
                for (int i = bpp; i < row.Length; i++) row[i] += Paeth(row[i - bpp], above[i], above[i - bpp]);
                break;
            default:
                throw Fail(file, $"row {y} of the image data has filter type {filter}; PNG has types 0 to 4");
        }
    }

    private static byte Paeth(byte a, byte b, byte c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>The bytes that the filtered rows of the image take: a filter byte and the packed pixels per row, per pass.</summary>
    private static long RawSize(int width, int height, int bitsPerPixel, bool interlaced)
    {
        if (!interlaced) return height * (1 + ((long)width * bitsPerPixel + 7) / 8);
        // the seven passes of Adam7: where each starts and how far it steps, across and down
        ReadOnlySpan<int> x0 = [0, 4, 0, 2, 0, 1, 0], y0 = [0, 0, 4, 0, 2, 0, 1];
        ReadOnlySpan<int> dx = [8, 8, 4, 4, 2, 2, 1], dy = [8, 8, 8, 4, 4, 2, 2];
        long total = 0;
        for (int p = 0; p < 7; p++)
        {
            long columns = (width - x0[p] + dx[p] - 1) / dx[p];
            long rows = (height - y0[p] + dy[p] - 1) / dy[p];
            if (columns > 0 && rows > 0) total += rows * (1 + (columns * bitsPerPixel + 7) / 8);
        }
        return total;
    }

    /// <summary>
    /// The file again with one IDAT chunk whose zlib stream holds the inflated data in stored blocks; the
    /// other chunks keep their place. Inflating stops as soon as the data holds more than it needs.
    /// </summary>
    private static byte[] Restore(string file, byte[] bytes, Chunks chunks, int needed, int width, int height)
    {
        int blocks = (needed + StoredBlock - 1) / StoredBlock;
        int idatLength = 2 + 5 * blocks + needed + 4; // zlib header, block headers, data, Adler-32
        var result = new byte[8 + chunks.BeforeLength + 12 + idatLength + chunks.AfterLength];
        int at = 0;
        Signature.CopyTo(result);
        at += 8;
        foreach ((int start, int length) in chunks.Before)
        {
            bytes.AsSpan(start, length).CopyTo(result.AsSpan(at));
            at += length;
        }
        BinaryPrimitives.WriteInt32BigEndian(result.AsSpan(at), idatLength);
        "IDAT"u8.CopyTo(result.AsSpan(at + 4));
        at += 8;
        result[at++] = 0x78; // deflate, 32 KB window, no dictionary; the header checks out (0x7801 % 31 == 0)
        result[at++] = 0x01;

        long inflated = 0;
        try
        {
            using var inflater = new ZLibStream(new ImageDataStream(bytes, chunks.ImageData), CompressionMode.Decompress);
            for (int b = 0, left = needed; b < blocks; b++)
            {
                int size = Math.Min(StoredBlock, left);
                left -= size;
                result[at] = (byte)(left == 0 ? 1 : 0);
                BinaryPrimitives.WriteUInt16LittleEndian(result.AsSpan(at + 1), (ushort)size);
                BinaryPrimitives.WriteUInt16LittleEndian(result.AsSpan(at + 3), (ushort)~size);
                at += 5;
                int filled = inflater.ReadAtLeast(result.AsSpan(at, size), size, throwOnEndOfStream: false);
                inflated += filled;
                if (filled < size)
                    throw Fail(file, $"the image data holds {inflated:N0} bytes where {width} × {height} pixels need {needed:N0}");
                at += size;
            }
            Span<byte> more = stackalloc byte[1];
            if (inflater.Read(more) > 0)
                throw Fail(file, $"the image data inflates to more than the {needed:N0} bytes that {width} × {height} pixels need");
        }
        catch (InvalidDataException e)
        {
            throw Fail(file, $"the image data is not valid compressed data: {e.Message}", e);
        }
        // the decoder checks neither the Adler-32 sum nor chunk CRCs; they stay 0
        at += 4 + 4;
        foreach ((int start, int length) in chunks.After)
        {
            bytes.AsSpan(start, length).CopyTo(result.AsSpan(at));
            at += length;
        }
        return result;
    }

    private static ContentFormatException Fail(string file, string detail, Exception? inner = null) =>
        new(file, 0, null, detail, inner);

    /// <summary>Where the chunks of a PNG file lie: the data of its IDAT chunks, and the other chunks before and after them.</summary>
    private sealed class Chunks
    {
        public readonly List<(int Start, int Length)> ImageData = new();
        public readonly List<(int Start, int Length)> Before = new();
        public readonly List<(int Start, int Length)> After = new();
        public int BeforeLength;
        public int AfterLength;
        public bool HasTransparency;

        public Chunks(string file, byte[] bytes)
        {
            int at = 8;
            while (true)
            {
                if (at + 12 > bytes.Length) throw Fail(file, "the PNG file ends before its IEND chunk");
                uint length = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(at));
                if (length > (uint)(bytes.Length - at - 12)) throw Fail(file, $"a PNG chunk at byte {at} runs past the end of the file");
                ReadOnlySpan<byte> type = bytes.AsSpan(at + 4, 4);
                int whole = 12 + (int)length;
                if (type.SequenceEqual("tRNS"u8)) HasTransparency = true;
                if (type.SequenceEqual("IDAT"u8))
                {
                    ImageData.Add((at + 8, (int)length));
                }
                else if (ImageData.Count == 0)
                {
                    Before.Add((at, whole));
                    BeforeLength += whole;
                }
                else
                {
                    After.Add((at, whole));
                    AfterLength += whole;
                }
                if (type.SequenceEqual("IEND"u8)) break;
                at += whole;
            }
            if (ImageData.Count == 0) throw Fail(file, "the PNG file has no image data (no IDAT chunk)");
        }
    }

    /// <summary>The IDAT chunks of a PNG file read as one stream, without copying them.</summary>
    private sealed class ImageDataStream : Stream
    {
        private readonly byte[] m_bytes;
        private readonly List<(int Start, int Length)> m_chunks;
        private int m_chunk;
        private int m_offset;

        public ImageDataStream(byte[] bytes, List<(int Start, int Length)> chunks)
        {
            m_bytes = bytes;
            m_chunks = chunks;
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            while (m_chunk < m_chunks.Count)
            {
                (int start, int length) = m_chunks[m_chunk];
                int left = length - m_offset;
                if (left > 0)
                {
                    int n = Math.Min(left, buffer.Length);
                    m_bytes.AsSpan(start + m_offset, n).CopyTo(buffer);
                    m_offset += n;
                    return n;
                }
                m_chunk++;
                m_offset = 0;
            }
            return 0;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
