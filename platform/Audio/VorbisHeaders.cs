using System.Buffers.Binary;

namespace Kordu.Platform;

/// <summary>What the identification header of a Vorbis stream says, checked against what a decoder can do.</summary>
internal readonly record struct VorbisIdentity(int Channels, int SampleRate, int ShortBlock, int LongBlock);

/// <summary>
/// Checks of the three Vorbis headers made before the decoder sees them, so that no header value
/// can make it allocate or loop beyond what the file holds: the identification header in full,
/// the signature of the comment header (the decoder is given an empty one, since tags are not
/// used), and the codebooks of the setup header, whose sizes decide the decoder's tables.
/// </summary>
internal static class VorbisHeaders
{
    /// <summary>
    /// The most codebook entries, and the most values of codebook lookup tables, that a setup
    /// header may describe in all. Encoders use a few thousand; this bounds the decoder's tables
    /// to a few megabytes whatever a damaged header claims.
    /// </summary>
    internal const int MaxCodebookEntries = 1 << 18;

    /// <inheritdoc cref="MaxCodebookEntries"/>
    internal const int MaxCodebookValues = 1 << 20;

    /// <summary>A comment header with no vendor and no comments.</summary>
    internal static readonly byte[] EmptyComments = [3, (byte)'v', (byte)'o', (byte)'r', (byte)'b', (byte)'i', (byte)'s', 0, 0, 0, 0, 0, 0, 0, 0, 1];

    private static ReadOnlySpan<byte> Vorbis => "vorbis"u8;

    internal static VorbisIdentity ReadIdentity(string path, ReadOnlySpan<byte> packet)
    {
        if (packet.Length < 7 || packet[0] != 1 || !packet.Slice(1, 6).SequenceEqual(Vorbis))
            throw Fail(path, "its first packet is not a Vorbis identification header; the file is not Ogg Vorbis.");
        if (packet.Length < 30) throw Fail(path, $"its Vorbis identification header is {packet.Length} bytes long; 30 are needed.");
        uint version = BinaryPrimitives.ReadUInt32LittleEndian(packet[7..]);
        if (version != 0) throw Fail(path, $"it is of Vorbis version {version}; only version 0 exists.");
        int channels = packet[11];
        uint rate = BinaryPrimitives.ReadUInt32LittleEndian(packet[12..]);
        AudioClip.CheckLayout(path, channels, rate);
        int shortExponent = packet[28] & 0x0F, longExponent = packet[28] >> 4;
        // the format allows blocks of 64 to 8192 samples, the short one no longer than the long one
        if (shortExponent is < 6 or > 13 || longExponent is < 6 or > 13 || shortExponent > longExponent)
            throw Fail(path, $"its block sizes {1 << shortExponent} and {1 << longExponent} are not valid for Vorbis (64 to 8192, short first).");
        if ((packet[29] & 1) == 0) throw Fail(path, "its identification header lacks its framing bit; the file is damaged.");
        return new VorbisIdentity(channels, (int)rate, 1 << shortExponent, 1 << longExponent);
    }

    internal static void CheckComments(string path, ReadOnlySpan<byte> packet)
    {
        if (packet.Length < 7 || packet[0] != 3 || !packet.Slice(1, 6).SequenceEqual(Vorbis))
            throw Fail(path, "its second packet is not a Vorbis comment header; the file is damaged.");
    }

    /// <summary>Checks the signature and every codebook of the setup header (the part that sizes the decoder's tables).</summary>
    internal static void CheckSetup(string path, ReadOnlySpan<byte> packet)
    {
        if (packet.Length < 7 || packet[0] != 5 || !packet.Slice(1, 6).SequenceEqual(Vorbis))
            throw Fail(path, "its third packet is not a Vorbis setup header; the file is damaged.");
        var bits = new BitReader(path, packet[7..]);
        int books = bits.Read(8) + 1;
        long entriesInAll = 0, valuesInAll = 0;
        for (int book = 0; book < books; book++)
        {
            if (bits.Read(24) != 0x564342) throw Fail(path, $"codebook {book} of its setup header has no sync pattern; the file is damaged.");
            int dimensions = bits.Read(16);
            int entries = bits.Read(24);
            if (dimensions == 0 || entries == 0)
                throw Fail(path, $"codebook {book} of its setup header has {entries} entries of {dimensions} dimensions; the file is damaged.");
            entriesInAll += entries;
            if (entriesInAll > MaxCodebookEntries)
                throw Fail(path, $"its setup header describes more than {MaxCodebookEntries} codebook entries; the file is damaged.");
            if (bits.Read(1) == 1)
            {
                // ordered: runs of entries of one length, each length one more than the last
                int current = 0, codeLength = bits.Read(5) + 1;
                while (current < entries)
                {
                    if (codeLength > 32) throw Fail(path, $"codebook {book} of its setup header has codes longer than 32 bits; the file is damaged.");
                    int run = bits.Read(BitLength(entries - current));
                    if (run > entries - current) throw Fail(path, $"codebook {book} of its setup header lists more code lengths than entries; the file is damaged.");
                    current += run;
                    codeLength++;
                }
            }
            else
            {
                bool sparse = bits.Read(1) == 1;
                for (int i = 0; i < entries; i++)
                    if (!sparse || bits.Read(1) == 1) bits.Read(5);
            }
            int lookup = bits.Read(4);
            if (lookup == 0) continue;
            if (lookup > 2) throw Fail(path, $"codebook {book} of its setup header has lookup type {lookup}; only 0, 1 and 2 exist.");
            bits.Read(32);
            bits.Read(32);
            int valueBits = bits.Read(4) + 1;
            bits.Read(1);
            // the decoder builds a table of entries x dimensions values for either type
            valuesInAll += (long)entries * dimensions;
            if (valuesInAll > MaxCodebookValues)
                throw Fail(path, $"its setup header describes codebook tables of more than {MaxCodebookValues} values; the file is damaged.");
            long stored = lookup == 1 ? LatticeValues(entries, dimensions) : (long)entries * dimensions;
            bits.Skip(stored * valueBits);
        }
    }

    /// <summary>The largest r with r^dimensions no greater than entries: the values a lattice codebook stores.</summary>
    private static long LatticeValues(int entries, int dimensions)
    {
        long r = (long)Math.Floor(Math.Pow(entries, 1.0 / dimensions));
        // the floating-point root may be one off either way
        while (r > 0 && Power(r, dimensions) > entries) r--;
        while (Power(r + 1, dimensions) <= entries) r++;
        return r;
    }

    private static long Power(long value, int exponent)
    {
        long result = 1;
        for (int i = 0; i < exponent; i++)
        {
            result *= value;
            if (result > int.MaxValue) return long.MaxValue;
        }
        return result;
    }

    private static int BitLength(int value) => 32 - int.LeadingZeroCount(value);

    private static AudioFormatException Fail(string path, string problem) => new(path, problem);

    /// <summary>Reads bits least significant first, as Vorbis packs them; reading past the end is a damaged header.</summary>
    private ref struct BitReader(string path, ReadOnlySpan<byte> bytes)
    {
        private readonly ReadOnlySpan<byte> m_bytes = bytes;
        private long m_bit;

        public int Read(int count)
        {
            if (m_bit + count > (long)m_bytes.Length * 8) throw Fail(path, "its setup header ends early; the file is damaged.");
            uint value = 0;
            for (int i = 0; i < count; i++, m_bit++)
                value |= (uint)((m_bytes[(int)(m_bit >> 3)] >> (int)(m_bit & 7)) & 1) << i;
            return (int)value;
        }

        public void Skip(long count)
        {
            if (m_bit + count > (long)m_bytes.Length * 8) throw Fail(path, "its setup header ends early; the file is damaged.");
            m_bit += count;
        }
    }
}
