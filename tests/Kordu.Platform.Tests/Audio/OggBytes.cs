using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace Kordu.Platform.Tests.Audio;

/// <summary>
/// Takes Ogg files apart and puts them together again, so a test can damage exactly one field of
/// one page and still give the page a correct checksum, the way a broken encoder or a careful
/// fuzzer would.
/// </summary>
internal static class OggBytes
{
    /// <summary>Byte offsets within a page header.</summary>
    public const int Flags = 5, Granule = 6, Serial = 14, Sequence = 18, Checksum = 22, SegmentCount = 26, HeaderSize = 27;

    /// <summary>Page flags.</summary>
    public const byte Continued = 1, FirstPage = 2, LastPage = 4;

    /// <summary>
    /// The fixture: 0.75 s of a stereo tone at 8 kHz (6000 frames) made with oggenc; pages: the
    /// identification header, the comment and setup headers, then one page of 25 audio packets,
    /// each of 256 new frames (its blocks are all 512 samples long).
    /// </summary>
    public static byte[] Fixture() => File.ReadAllBytes(FixturePath("tone-stereo-0.75s.ogg"));

    /// <summary>Offset and length of each page, in order.</summary>
    public static List<(int Offset, int Length)> Pages(byte[] file)
    {
        var pages = new List<(int, int)>();
        int pos = 0;
        while (pos + HeaderSize <= file.Length)
        {
            int segments = file[pos + SegmentCount];
            int body = 0;
            for (int i = 0; i < segments; i++) body += file[pos + HeaderSize + i];
            int length = HeaderSize + segments + body;
            if (pos + length > file.Length) break;
            pages.Add((pos, length));
            pos += length;
        }
        return pages;
    }

    /// <summary>Offset of the first body byte of a page.</summary>
    public static int BodyOf(byte[] file, int pageOffset) => pageOffset + HeaderSize + file[pageOffset + SegmentCount];

    /// <summary>A copy with <paramref name="change"/> applied, then every whole page's checksum made right.</summary>
    public static byte[] Rewrite(byte[] file, Action<byte[], List<(int Offset, int Length)>> change)
    {
        byte[] copy = (byte[])file.Clone();
        change(copy, Pages(copy));
        FixChecksums(copy);
        return copy;
    }

    /// <summary>A copy whose last page has granule position <paramref name="granule"/>, its checksum made right.</summary>
    public static byte[] WithLastGranule(byte[] file, long granule) =>
        Rewrite(file, (b, pages) => BinaryPrimitives.WriteInt64LittleEndian(b.AsSpan(pages[^1].Offset + Granule), granule));

    public static void FixChecksums(byte[] file)
    {
        foreach ((int offset, int length) in Pages(file))
            BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(offset + Checksum), Crc(file.AsSpan(offset, length)));
    }

    /// <summary>CRC-32 of a page (polynomial 0x04C11DB7, not reflected, from 0), its checksum field read as zeros.</summary>
    public static uint Crc(ReadOnlySpan<byte> page)
    {
        uint crc = 0;
        for (int i = 0; i < page.Length; i++)
        {
            crc ^= (uint)(i is >= Checksum and < Checksum + 4 ? 0 : page[i]) << 24;
            for (int k = 0; k < 8; k++) crc = (crc & 0x80000000) != 0 ? (crc << 1) ^ 0x04C11DB7 : crc << 1;
        }
        return crc;
    }

    /// <summary>The packets of a file of one stream, in order, joined across pages.</summary>
    public static List<byte[]> Packets(byte[] file)
    {
        var packets = new List<byte[]>();
        var current = new List<byte>();
        foreach ((int offset, _) in Pages(file))
        {
            int segments = file[offset + SegmentCount];
            int pos = BodyOf(file, offset);
            for (int i = 0; i < segments; i++)
            {
                int l = file[offset + HeaderSize + i];
                current.AddRange(file.AsSpan(pos, l).ToArray());
                pos += l;
                if (l < 255)
                {
                    packets.Add(current.ToArray());
                    current.Clear();
                }
            }
        }
        return packets;
    }

    /// <summary>One page holding whole packets (each laced in full), with a correct checksum.</summary>
    public static byte[] Page(uint serial, uint sequence, byte flags, long granule, params byte[][] packets) =>
        Page(serial, sequence, flags, granule, packets, openTail: []);

    /// <summary>
    /// A page of whole packets followed by <paramref name="openTail"/>, the start of a packet that
    /// goes on in the next page (a multiple of 255 bytes, laced without an end).
    /// </summary>
    public static byte[] Page(uint serial, uint sequence, byte flags, long granule, byte[][] packets, byte[] openTail)
    {
        if (openTail.Length % 255 != 0) throw new ArgumentException("An open packet fills whole segments.", nameof(openTail));
        var lacing = new List<byte>();
        var body = new List<byte>();
        foreach (byte[] p in packets)
        {
            int left = p.Length;
            while (left >= 255)
            {
                lacing.Add(255);
                left -= 255;
            }
            lacing.Add((byte)left);
            body.AddRange(p);
        }
        for (int i = 0; i < openTail.Length / 255; i++) lacing.Add(255);
        body.AddRange(openTail);
        if (lacing.Count > 255) throw new ArgumentException("Too many segments for one page.", nameof(packets));
        var page = new byte[HeaderSize + lacing.Count + body.Count];
        "OggS"u8.CopyTo(page);
        page[Flags] = flags;
        BinaryPrimitives.WriteInt64LittleEndian(page.AsSpan(Granule), granule);
        BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(Serial), serial);
        BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(Sequence), sequence);
        page[SegmentCount] = (byte)lacing.Count;
        lacing.ToArray().CopyTo(page, HeaderSize);
        body.ToArray().CopyTo(page, HeaderSize + lacing.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(Checksum), Crc(page));
        return page;
    }

    /// <summary>
    /// The fixture's packets laid out again: the three headers as oggenc puts them, then
    /// <paramref name="audioPerPage"/> audio packets a page, with <paramref name="granuleOf"/>
    /// giving each audio page's granule position from the packets up to its end.
    /// </summary>
    public static byte[] Relaid(int audioPerPage, Func<int, long>? granuleOf = null, uint serial = 77, int repeat = 1,
        Action<List<byte[]>>? editAudio = null)
    {
        List<byte[]> packets = Packets(Fixture());
        var audio = new List<byte[]>();
        for (int r = 0; r < repeat; r++) audio.AddRange(packets.Skip(3));
        editAudio?.Invoke(audio);
        granuleOf ??= count => count == 0 ? 0 : (count - 1) * 256L;
        var pages = new List<byte[]>
        {
            Page(serial, 0, FirstPage, 0, packets[0]),
            Page(serial, 1, 0, 0, packets[1], packets[2]),
        };
        for (int i = 0; i < audio.Count; i += audioPerPage)
        {
            int end = Math.Min(i + audioPerPage, audio.Count);
            byte flags = end == audio.Count ? LastPage : (byte)0;
            pages.Add(Page(serial, (uint)pages.Count, flags, granuleOf(end), audio.GetRange(i, end - i).ToArray()));
        }
        return pages.SelectMany(p => p).ToArray();
    }

    // beside the test binaries when the project copies fixtures there, else beside this source file
    public static string FixturePath(string name, [CallerFilePath] string here = "")
    {
        string copied = Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", name);
        return File.Exists(copied) ? copied : Path.Combine(Path.GetDirectoryName(here)!, "Fixtures", name);
    }
}
