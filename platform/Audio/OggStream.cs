using System.Buffers.Binary;

namespace Kordu.Platform;

/// <summary>
/// The packets of the one logical stream of an Ogg file, checked page by page: capture pattern,
/// version, checksum, one serial number, no missing page, packets that continue where the last
/// page said they would. The page bodies are joined, so a packet is a start and a length in
/// <see cref="Data"/>. Nothing here trusts a granule position; <see cref="LastGranule"/> is only
/// reported for the caller to weigh against what it decodes.
/// </summary>
internal sealed class OggStream
{
    private const int HeaderSize = 27;
    private const byte Continued = 0x01, FirstPage = 0x02, LastPage = 0x04;

    private readonly int[] m_start;
    private readonly int[] m_length;

    private OggStream(byte[] data, int[] start, int[] length, int count, long lastGranule, bool ended)
    {
        Data = data;
        m_start = start;
        m_length = length;
        PacketCount = count;
        LastGranule = lastGranule;
        Ended = ended;
    }

    /// <summary>The page bodies joined in order; packets are slices of it.</summary>
    public byte[] Data { get; }

    /// <summary>Complete packets, the headers included; a packet cut off by the end of the file is not counted.</summary>
    public int PacketCount { get; }

    /// <summary>The granule position of the last page, as stored: -1 when no packet ends there, anything when damaged.</summary>
    public long LastGranule { get; }

    /// <summary>True when the last page carries the end-of-stream mark.</summary>
    public bool Ended { get; }

    public ReadOnlySpan<byte> Packet(int index) => Data.AsSpan(m_start[index], m_length[index]);

    public int PacketStart(int index) => m_start[index];

    public int PacketLength(int index) => m_length[index];

    /// <summary>Reads the pages of <paramref name="bytes"/>; bytes after the end-of-stream page are ignored.</summary>
    public static OggStream Read(string path, byte[] bytes)
    {
        // a packet ends at every lacing value below 255, so there are never more packets than bytes
        var data = new byte[bytes.Length];
        var start = new List<int>();
        var length = new List<int>();
        int dataLength = 0, packetStart = 0;
        bool pending = false; // the last lacing value was 255: a packet goes on in the next page
        uint serial = 0, expectedSequence = 0;
        long lastGranule = -1;
        int pos = 0, page = 0;
        bool ended = false;

        while (pos < bytes.Length && !ended)
        {
            int left = bytes.Length - pos;
            int probe = Math.Min(4, left);
            if (!bytes.AsSpan(pos, probe).SequenceEqual("OggS"u8[..probe]))
                throw Fail(path, page == 0
                    ? "not an Ogg file: it does not start with 'OggS'."
                    : $"no Ogg page starts at byte {pos}, where page {page} should be; the file is damaged.");
            if (left < HeaderSize) throw Fail(path, $"the file is truncated inside page {page} (at byte {pos}).");
            ReadOnlySpan<byte> head = bytes.AsSpan(pos, HeaderSize);
            if (head[4] != 0) throw Fail(path, $"page {page} (at byte {pos}) has Ogg version {head[4]}; only version 0 exists.");
            byte flags = head[5];
            if ((flags & ~(Continued | FirstPage | LastPage)) != 0)
                throw Fail(path, $"page {page} (at byte {pos}) has unknown flags 0x{flags:X2}; the file is damaged.");
            long granule = BinaryPrimitives.ReadInt64LittleEndian(head[6..]);
            uint pageSerial = BinaryPrimitives.ReadUInt32LittleEndian(head[14..]);
            uint sequence = BinaryPrimitives.ReadUInt32LittleEndian(head[18..]);
            uint storedCrc = BinaryPrimitives.ReadUInt32LittleEndian(head[22..]);
            int segments = head[26];
            if (left < HeaderSize + segments)
                throw Fail(path, $"the file is truncated inside page {page} (at byte {pos}).");
            ReadOnlySpan<byte> lacing = bytes.AsSpan(pos + HeaderSize, segments);
            int bodyLength = 0;
            foreach (byte l in lacing) bodyLength += l;
            int pageLength = HeaderSize + segments + bodyLength;
            if (left < pageLength)
                throw Fail(path, $"the file is truncated inside page {page} (at byte {pos}): the page needs {pageLength} bytes, {left} are left.");
            if (OggCrc.Page(bytes.AsSpan(pos, pageLength)) != storedCrc)
                throw Fail(path, $"page {page} (at byte {pos}) fails its checksum; the file is damaged.");

            if (page == 0)
            {
                if ((flags & FirstPage) == 0) throw Fail(path, "its first page does not begin a stream.");
                serial = pageSerial;
                expectedSequence = sequence;
            }
            else
            {
                if (pageSerial != serial)
                    throw Fail(path, "it holds more than one logical stream; only files of one Vorbis stream are read.");
                if ((flags & FirstPage) != 0) throw Fail(path, $"page {page} (at byte {pos}) begins a stream a second time.");
            }
            if (sequence != expectedSequence)
                throw Fail(path, $"page {page} (at byte {pos}) has sequence number {sequence} where {expectedSequence} was due: a page is missing or out of order.");
            expectedSequence = sequence + 1;
            bool continues = (flags & Continued) != 0;
            if (continues != pending)
                throw Fail(path, pending
                    ? $"a packet left unfinished before page {page} (at byte {pos}) does not go on there."
                    : $"page {page} (at byte {pos}) continues a packet that no page began.");

            bytes.AsSpan(pos + HeaderSize + segments, bodyLength).CopyTo(data.AsSpan(dataLength));
            foreach (byte l in lacing)
            {
                dataLength += l;
                if (l < 255)
                {
                    start.Add(packetStart);
                    length.Add(dataLength - packetStart);
                    packetStart = dataLength;
                }
            }
            // a page without segments leaves an unfinished packet unfinished
            if (segments > 0) pending = lacing[^1] == 255;
            lastGranule = granule;
            ended = (flags & LastPage) != 0;
            pos += pageLength;
            page++;
        }
        if (page == 0) throw Fail(path, "the file is empty.");
        return new OggStream(data, start.ToArray(), length.ToArray(), start.Count, lastGranule, ended);
    }

    private static AudioFormatException Fail(string path, string problem) => new(path, problem);
}

/// <summary>The checksum of Ogg pages: CRC-32, polynomial 0x04C11DB7, not reflected, starting from 0.</summary>
internal static class OggCrc
{
    private static readonly uint[] s_table = MakeTable();

    /// <summary>The checksum of a whole page, computed as if its checksum field held zeros.</summary>
    public static uint Page(ReadOnlySpan<byte> page)
    {
        uint crc = 0;
        for (int i = 0; i < page.Length; i++)
        {
            byte b = i is >= 22 and < 26 ? (byte)0 : page[i];
            crc = (crc << 8) ^ s_table[(crc >> 24) ^ b];
        }
        return crc;
    }

    private static uint[] MakeTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint r = i << 24;
            for (int k = 0; k < 8; k++) r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
            table[i] = r;
        }
        return table;
    }
}
