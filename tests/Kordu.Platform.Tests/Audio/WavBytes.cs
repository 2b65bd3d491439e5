/*
 * Assembles RIFF files in memory through a chain of calls: the constructor writes the file header,
 * Format, ExtensibleFormat, Data, Chunk and Raw append in the order they are called, and Build
 * fills in the RIFF size and returns the bytes. Nothing checks the order, the sizes or whether a
 * chunk is present, so a test can leave chunks out, repeat them or give false sizes. The static
 * number methods turn sample values into little-endian bytes for Data.
 */
using System.Buffers.Binary;
using System.Text;

namespace Kordu.Platform.Tests.Audio;

/// <summary>Builds WAV files byte by byte, so a test can make exactly the file that shows a fault.</summary>
internal sealed class WavBytes
{
    private readonly List<byte> m_bytes = new();

    /// <summary>
    /// The four zero bytes hold the place of the RIFF size until Build. They sit at offset 4, where
    /// Build writes, only if the first tag has four characters.
    /// </summary>
    public WavBytes(string form = "WAVE", string riff = "RIFF", uint? riffSize = null)
    {
        m_bytes.AddRange(Encoding.ASCII.GetBytes(riff));
        m_bytes.AddRange(new byte[4]);
        m_bytes.AddRange(Encoding.ASCII.GetBytes(form));
        RiffSize = riffSize;
    }

    /// <summary>
    /// Null lets Build work out the true size; a given number, 0 included, is written as it stands.
    /// </summary>
    private uint? RiffSize { get; }

    public const ushort Pcm = 1;
    public const ushort Float = 3;
    public const ushort Extensible = 0xFFFE;

    /// <summary>A plain 16-byte format chunk; block align defaults to what the layout needs.</summary>
    public WavBytes Format(ushort tag, int channels, int rate, int bits, int? blockAlign = null)
    {
        // Bytes per frame: 2 channels of 16 bits give 4. The division drops a remainder, so one
        // channel of 12 bits gives 1 unless the caller passes a block align.
        int align = blockAlign ?? channels * bits / 8;
        var body = new byte[16];
        BinaryPrimitives.WriteUInt16LittleEndian(body, tag);
        BinaryPrimitives.WriteUInt16LittleEndian(body.AsSpan(2), (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(body.AsSpan(4), (uint)rate);
        BinaryPrimitives.WriteUInt32LittleEndian(body.AsSpan(8), (uint)(rate * align));
        BinaryPrimitives.WriteUInt16LittleEndian(body.AsSpan(12), (ushort)align);
        BinaryPrimitives.WriteUInt16LittleEndian(body.AsSpan(14), (ushort)bits);
        return Chunk("fmt ", body);
    }

    /// <summary>A 40-byte extensible format chunk whose sub-format is <paramref name="subTag"/>.</summary>
    public WavBytes ExtensibleFormat(ushort subTag, int channels, int rate, int bits)
    {
        var body = new byte[40];
        int align = channels * bits / 8;
        BinaryPrimitives.WriteUInt16LittleEndian(body, Extensible);
        BinaryPrimitives.WriteUInt16LittleEndian(body.AsSpan(2), (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(body.AsSpan(4), (uint)rate);
        BinaryPrimitives.WriteUInt32LittleEndian(body.AsSpan(8), (uint)(rate * align));
        BinaryPrimitives.WriteUInt16LittleEndian(body.AsSpan(12), (ushort)align);
        BinaryPrimitives.WriteUInt16LittleEndian(body.AsSpan(14), (ushort)bits);
        // The number of extension bytes after this field: 18 + 22 makes the 40 of the body.
        BinaryPrimitives.WriteUInt16LittleEndian(body.AsSpan(16), 22);
        // The valid bits equal the container's bits. The channel mask after them, bytes 20 to 23,
        // stays zero.
        BinaryPrimitives.WriteUInt16LittleEndian(body.AsSpan(18), (ushort)bits);
        // The tag fills the first two bytes of the sub-format GUID, and the 14 bytes below
        // complete its 16.
        BinaryPrimitives.WriteUInt16LittleEndian(body.AsSpan(24), subTag);
        // the rest of the standard GUID xxxxxxxx-0000-0010-8000-00aa00389b71
        byte[] tail = [0x00, 0x00, 0x00, 0x00, 0x10, 0x00, 0x80, 0x00, 0x00, 0xAA, 0x00, 0x38, 0x9B, 0x71];
        tail.CopyTo(body.AsSpan(26));
        return Chunk("fmt ", body);
    }

    public WavBytes Data(byte[] samples) => Chunk("data", samples);

    /// <summary>A chunk with its true size, padded to an even length as RIFF wants.</summary>
    public WavBytes Chunk(string id, byte[] body, uint? claimedSize = null, bool pad = true)
    {
        m_bytes.AddRange(Encoding.ASCII.GetBytes(id));
        var size = new byte[4];
        // The claimed size changes only this field, not the bytes that follow. The padding byte is
        // never counted: a body of 3 bytes says 3 and takes up 4.
        BinaryPrimitives.WriteUInt32LittleEndian(size, claimedSize ?? (uint)body.Length);
        m_bytes.AddRange(size);
        m_bytes.AddRange(body);
        if (pad && body.Length % 2 == 1) m_bytes.Add(0);
        return this;
    }

    /// <summary>
    /// Adds bytes with no id, size or padding, for stray or cut-off content.
    /// </summary>
    public WavBytes Raw(params byte[] bytes)
    {
        m_bytes.AddRange(bytes);
        return this;
    }

    public byte[] Build()
    {
        byte[] bytes = m_bytes.ToArray();
        // With short tags the file can have fewer than 8 bytes, and then there is no room for the
        // size field. The size leaves out the first 8 bytes: a file of 244 bytes says 236.
        if (bytes.Length >= 8)
            BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), RiffSize ?? (uint)(bytes.Length - 8));
        return bytes;
    }

    /// <summary>A mono 16-bit file of <paramref name="frames"/> silent frames.</summary>
    public static byte[] Silence16(int rate, int frames, int channels = 1) =>
        new WavBytes().Format(Pcm, channels, rate, 16).Data(new byte[frames * channels * 2]).Build();

    public static byte[] Int16(params short[] values)
    {
        var b = new byte[values.Length * 2];
        for (int i = 0; i < values.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(i * 2), values[i]);
        return b;
    }

    /// <summary>
    /// Keeps the low 24 bits of each value, lowest byte first, so -2 becomes FE FF FF. Values
    /// outside -8,388,608 to 8,388,607 lose their upper bits.
    /// </summary>
    public static byte[] Int24(params int[] values)
    {
        var b = new byte[values.Length * 3];
        for (int i = 0; i < values.Length; i++)
        {
            b[i * 3] = (byte)values[i];
            b[i * 3 + 1] = (byte)(values[i] >> 8);
            b[i * 3 + 2] = (byte)(values[i] >> 16);
        }
        return b;
    }

    public static byte[] Int32(params int[] values)
    {
        var b = new byte[values.Length * 4];
        for (int i = 0; i < values.Length; i++) BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(i * 4), values[i]);
        return b;
    }

    /// <summary>
    /// Values are written bit for bit with no clamping, so samples beyond 1 and NaN reach the file
    /// unchanged.
    /// </summary>
    public static byte[] Float32(params float[] values)
    {
        var b = new byte[values.Length * 4];
        for (int i = 0; i < values.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(i * 4), values[i]);
        return b;
    }

    public static byte[] Float64(params double[] values)
    {
        var b = new byte[values.Length * 8];
        for (int i = 0; i < values.Length; i++) BinaryPrimitives.WriteDoubleLittleEndian(b.AsSpan(i * 8), values[i]);
        return b;
    }
}
