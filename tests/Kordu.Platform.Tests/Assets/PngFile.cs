using System.Buffers.Binary;
using System.IO.Compression;

namespace Kordu.Platform.Tests.Assets;

/// <summary>Writes minimal PNG files (one IDAT, no filtering) for fixture images.</summary>
internal static class PngFile
{
    /// <summary>Colour type by channel count: 1 grey, 3 RGB, 4 RGBA; 8 bits a channel.</summary>
    public static byte[] Encode(int width, int height, byte[] pixels, int channels)
    {
        byte colourType = channels switch { 1 => 0, 3 => 2, 4 => 6, _ => throw new ArgumentOutOfRangeException(nameof(channels)) };
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            raw.WriteByte(0); // filter: none
            raw.Write(pixels, y * width * channels, width * channels);
        }
        var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true)) raw.WriteTo(z);

        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = colourType;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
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

        public void Append(ReadOnlySpan<byte> data)
        {
            foreach (byte b in data) m_crc = s_table[(m_crc ^ b) & 0xFF] ^ (m_crc >> 8);
        }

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
