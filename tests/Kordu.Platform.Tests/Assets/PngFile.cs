/*
 * Builds PNG files in memory for the tests. Each encoder lays the image out as PNG expects before
 * compression, a filter byte and then the samples for each row, and passes that to Build. Build
 * compresses it and Assemble puts the signature, header, extra chunks, data and end chunk in
 * order, with Chunk adding each length and checksum. Build does not compare the data with the
 * header, so a caller can make the two disagree on purpose.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Kordu.Platform.Tests.Assets;

/// <summary>Writes minimal PNG files (unfiltered unless asked) for fixture images, and crafted ones that show a fault.</summary>
internal static class PngFile
{
    /// <summary>Colour type by channel count: 1 grey, 3 RGB, 4 RGBA; 8 bits a channel.</summary>
    public static byte[] Encode(int width, int height, byte[] pixels, int channels)
    {
        byte colourType = ColourType(channels);
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            raw.WriteByte(0); // filter: none
            raw.Write(pixels, y * width * channels, width * channels);
        }
        return Build(width, height, 8, colourType, 0, raw.ToArray());
    }

    /// <summary>The image with row y filtered by the PNG filter type <paramref name="filterOfRow"/>(y), as an encoder would.</summary>
    public static byte[] EncodeFiltered(int width, int height, byte[] pixels, int channels, Func<int, byte> filterOfRow)
    {
        int stride = width * channels;
        var raw = new MemoryStream();
        // Stays all zero for the first row, which PNG filters as if a row of zeros lay above it.
        var above = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            byte filter = filterOfRow(y);
            ReadOnlySpan<byte> row = pixels.AsSpan(y * stride, stride);
            raw.WriteByte(filter);
            for (int i = 0; i < stride; i++)
            {
                // The samples to the left, above, and above left, one whole pixel away, so red is
                // predicted from red. The first pixel of a row has no left neighbour and uses 0.
                int a = i >= channels ? row[i - channels] : 0, b = above[i], c = i >= channels ? above[i - channels] : 0;
                // A filter number outside 0 to 4 is still written to the file, with the samples
                // left as they are.
                int predicted = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) >> 1,
                    4 => Paeth(a, b, c),
                    _ => 0,
                };
                // The cast wraps modulo 256, which the decoder undoes: 10 predicted as 20 is
                // stored as 246, and 246 + 20 wraps back to 10.
                raw.WriteByte((byte)(row[i] - predicted));
            }
            // Keeps the unfiltered samples, since the decoder predicts from restored rows, and
            // only after the loop has finished with the old row.
            row.CopyTo(above);
        }
        return Build(width, height, 8, ColourType(channels), 0, raw.ToArray());
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c. Ties go to a, then b, and must do so in the
    /// decoder's order. With 10, 20 and 15 the estimate is 15, so c wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>The same image stored interlaced (Adam7): seven passes over sub-images, each row with its filter byte.</summary>
    public static byte[] EncodeInterlaced(int width, int height, byte[] pixels, int channels)
    {
        // Pass p starts at column x0[p] and row y0[p] and steps by dx[p] and dy[p]. In an 8 by 8
        // image the passes take 1, 1, 2, 4, 8, 16 and 32 pixels, 64 in all.
        int[] x0 = [0, 4, 0, 2, 0, 1, 0], y0 = [0, 0, 4, 0, 2, 0, 1];
        int[] dx = [8, 8, 4, 4, 2, 2, 1], dy = [8, 8, 8, 4, 4, 2, 2];
        var raw = new MemoryStream();
        for (int p = 0; p < 7; p++)
        {
            for (int y = y0[p]; y < height; y += dy[p])
            {
                // A pass without columns must not write even a filter byte, or the decoder would
                // read all later passes shifted. At width 4 this skips the second pass, which
                // starts at column 4.
                if (x0[p] >= width) break;
                raw.WriteByte(0);
                for (int x = x0[p]; x < width; x += dx[p])
                    raw.Write(pixels, (y * width + x) * channels, channels);
            }
        }
        return Build(width, height, 8, ColourType(channels), 1, raw.ToArray());
    }

    /// <summary>A palette image: <paramref name="indices"/> one per pixel, packed at <paramref name="bitDepth"/> bits.</summary>
    public static byte[] EncodePalette(int width, int height, byte[] indices, int bitDepth, byte[] paletteRgb)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            raw.WriteByte(0);
            int acc = 0, bits = 0;
            for (int x = 0; x < width; x++)
            {
                // The leftmost pixel ends in the highest bits: 1, 2, 3, 0 at 2 bits give 01101100.
                // An index too large for the depth would spill into the pixel before it.
                acc = (acc << bitDepth) | indices[y * width + x];
                bits += bitDepth;
                // Hit exactly only when the depth divides 8, so it has to be 1, 2, 4 or 8.
                if (bits == 8)
                {
                    raw.WriteByte((byte)acc);
                    acc = bits = 0;
                }
            }
            // Each row starts on a new byte, so a part-filled one is padded with zeros on the
            // right: 1, 2, 3 at 2 bits become 27, stored as 108.
            if (bits > 0) raw.WriteByte((byte)(acc << (8 - bits)));
        }
        return Build(width, height, (byte)bitDepth, 3, 0, raw.ToArray(), ("PLTE", paletteRgb));
    }

    /// <summary>A file with the given header and whatever filtered data the caller gives, compressed as it is.</summary>
    public static byte[] Build(int width, int height, byte bitDepth, byte colourType, byte interlace, byte[] filtered,
        params (string Type, byte[] Data)[] before)
    {
        var packed = new MemoryStream();
        // The stream must be disposed before packed is read, as that writes out the last
        // compressed bytes and the zlib checksum.
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(filtered);
        return Assemble(width, height, bitDepth, colourType, interlace, packed.ToArray(), before);
    }

    private static byte[] Assemble(int width, int height, byte bitDepth, byte colourType, byte interlace, byte[] idat,
        (string Type, byte[] Data)[] before)
    {
        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // Bytes 10 and 11, the compression and filter methods, stay 0, the only value PNG defines
        // for them.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = bitDepth;
        header[9] = colourType;
        header[12] = interlace;
        Chunk(png, "IHDR", header);
        // These go ahead of the image data because a palette has to come before the pixels that
        // use it.
        foreach ((string type, byte[] data) in before) Chunk(png, type, data);
        Chunk(png, "IDAT", idat);
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static byte ColourType(int channels) =>
        channels switch { 1 => 0, 3 => 2, 4 => 6, _ => throw new ArgumentOutOfRangeException(nameof(channels)) };

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        // The length counts the data alone, while the checksum below covers type and data but not
        // the length.
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        s.Write(four);
        byte[] typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        var crc = new Crc32Png();
        crc.Append(typeBytes);
        crc.Append(data);
        BinaryPrimitives.WriteUInt32BigEndian(four, crc.Value);
        s.Write(four);
    }

    /// <summary>The CRC-32 of PNG chunks (the common reflected polynomial 0xEDB88320).</summary>
    private sealed class Crc32Png
    {
        private static readonly uint[] s_table = MakeTable();
        private uint m_crc = 0xFFFFFFFFu;

        public uint Value => m_crc ^ 0xFFFFFFFFu;

        /// <summary>
        /// Carries on from the earlier calls, so appending the type and then the data gives the
        /// checksum of both joined.
        /// </summary>
        public void Append(ReadOnlySpan<byte> data)
        {
            foreach (byte b in data) m_crc = s_table[(m_crc ^ b) & 0xFF] ^ (m_crc >> 8);
        }

        /// <summary>
        /// Entry n is what byte n leaves in the register after eight single-bit steps, letting
        /// Append take a byte at a time. For 128, seven shifts leave 1 and the eighth gives
        /// 0xEDB88320.
        /// </summary>
        private static uint[] MakeTable()
        {
            var t = new uint[256];
            for (uint n = 0; n < 256; n++)
            {
                uint c = n;
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
                t[n] = c;
            }
            return t;
        }
    }
}
