/*
 * Loads damaged, rearranged and oddly stamped variants of one Ogg Vorbis fixture through
 * AudioClip.FromFile, and checks which are refused, what length the rest report and when their
 * packets are decoded. The helpers either patch bytes through OggBytes.Rewrite, which then sets
 * the checksums, or move and build whole pages. A last granule position that the packets could
 * hold is taken as the length, and decoding waits for GetPcm16; otherwise the load itself decodes
 * the packets to count the frames. The expected numbers rest on the fixture's layout, so another
 * fixture would need new ones.
 */
using System.Buffers.Binary;

namespace Kordu.Platform.Tests.Audio;

/// <summary>Ogg Vorbis files whose pages or headers lie, each made from the fixture with correct checksums.</summary>
public class OggVorbisTests
{
    private const string ClipPath = "Music/Test/tone";

    // the fixture's 25 audio packets decode to 6400 frames, the last block's tail included, before
    // the end is trimmed to the stored 6000
    private const int Untrimmed = 6400;

    /// <summary>
    /// The bytes are passed in directly; the path is what the tests look for in the error messages.
    /// </summary>
    private static AudioClip Load(byte[] file) => AudioClip.FromFile(ClipPath, file, ".ogg");

    /// <summary>Changes one byte of the identification header (the first page's body).</summary>
    private static byte[] Identity(int offset, params byte[] values) =>
        OggBytes.Rewrite(OggBytes.Fixture(), (b, pages) => values.CopyTo(b, OggBytes.BodyOf(b, pages[0].Offset) + offset));

    /// <summary>
    /// Writes the four little-endian bytes at 12 to 15 of the identification header. The granule
    /// positions stay as they are, so a lower rate makes the same frames last longer.
    /// </summary>
    private static byte[] Rate(uint rate) => OggBytes.Rewrite(OggBytes.Fixture(), (b, pages) =>
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(OggBytes.BodyOf(b, pages[0].Offset) + 12), rate));

    /// <summary>Changes bytes of the setup header, which follows the comment header in the second page.</summary>
    private static byte[] Setup(int offset, params byte[] values) => OggBytes.Rewrite(OggBytes.Fixture(), (b, pages) =>
    {
        // Packets lie back to back in a page body, so the comment header's length is the distance
        // from the start of the body to the setup header.
        int comments = OggBytes.Packets(b)[1].Length;
        values.CopyTo(b, OggBytes.BodyOf(b, pages[1].Offset) + comments + offset);
    });

    /// <summary>
    /// The offset counts from the start of the page, so the header offsets in OggBytes fit.
    /// Checksums are set after the change, so a value written to the checksum field itself would be
    /// overwritten.
    /// </summary>
    private static byte[] PageByte(int page, int offset, byte value) =>
        OggBytes.Rewrite(OggBytes.Fixture(), (b, pages) => b[pages[page].Offset + offset] = value);

    /// <summary>
    /// The other pages keep their bytes, sequence numbers included, so their checksums still hold
    /// and the gap in the numbering is what the loader meets.
    /// </summary>
    private static byte[] WithoutPage(byte[] file, int page)
    {
        List<(int Offset, int Length)> pages = OggBytes.Pages(file);
        return [.. file[..pages[page].Offset], .. file[(pages[page].Offset + pages[page].Length)..]];
    }

    private static byte[] SwapPages(byte[] file, int a, int b)
    {
        List<(int Offset, int Length)> pages = OggBytes.Pages(file);
        // Each page is copied whole, with its checksum and sequence number, so only the order
        // becomes wrong. Bytes after the last whole page are not carried over.
        var parts = pages.Select(p => file.AsSpan(p.Offset, p.Length).ToArray()).ToList();
        (parts[a], parts[b]) = (parts[b], parts[a]);
        return parts.SelectMany(p => p).ToArray();
    }

    /// <summary>The setup header split over two pages: whole segments of it on the first, the rest on a continuing page.</summary>
    private static byte[] SetupAcrossPages(byte continuedFlag, byte firstPageFlagsOfAudio = 0)
    {
        List<byte[]> packets = OggBytes.Packets(OggBytes.Fixture());
        byte[] setup = packets[2];
        // The first part must be a multiple of 255 bytes, or OggBytes.Page throws: here 4 full
        // segments, 1020 bytes, with no shorter segment to end the packet.
        byte[] head = setup[..(255 * 4)], rest = setup[(255 * 4)..];
        // With Continued as the flag of page 2 this is a sound file of the fixture's own packets;
        // with 0 that page starts afresh while the setup header is still open.
        return
        [
            .. OggBytes.Page(5, 0, OggBytes.FirstPage, 0, packets[0]),
            .. OggBytes.Page(5, 1, 0, 0, [packets[1]], head),
            .. OggBytes.Page(5, 2, continuedFlag, 0, rest),
            .. OggBytes.Page(5, 3, (byte)(OggBytes.LastPage | firstPageFlagsOfAudio), 6000, packets.Skip(3).ToArray()),
        ];
    }

    /// <summary>
    /// Each row holds a name for the failure message, the file, and a piece of the error text
    /// expected. The cut points come from the fixture: page 0 takes 27 + 1 + 30 = 58 bytes, and
    /// page 2, the audio page, starts at byte 2808.
    /// </summary>
    public static TheoryData<string, byte[], string> RefusedAtLoad()
    {
        byte[] whole = OggBytes.Fixture();
        byte[] unfixed = (byte[])whole.Clone();
        // Flipped without going through Rewrite, so the checksum stored in page 2 no longer
        // matches its bytes.
        unfixed[3300] ^= 0x10;
        // Two header pages and five audio pages, numbered 0 to 6, so page 3 has audio pages on
        // both sides when it is removed or swapped.
        byte[] relaid = OggBytes.Relaid(audioPerPage: 5);
        List<(int Offset, int Length)> pages = OggBytes.Pages(whole);
        // The block size byte holds two exponents of 2, the short block's in the low four bits:
        // 0xFF gives 32768 twice, 0x9B gives 2048 and 512. In the setup header the first codebook
        // starts at byte 8 with a three-byte sync pattern, then two bytes of dimensions and three
        // of entries. At 8 Hz the stored 6000 frames last 750 s; with granule -1 the 6400 decoded
        // frames count instead and last 800 s.
        return new()
        {
            { "empty", [], "the file is empty" },
            { "a WAV file", WavBytes.Silence16(8000, 100), "does not start with 'OggS'" },
            { "checksum wrong", unfixed, "page 2 (at byte 2808) fails its checksum" },
            { "truncated in the audio page", whole[..3000], "truncated inside page 2" },
            { "truncated in a page header", whole[..2815], "truncated inside page 2" },
            { "truncated in the capture pattern", whole[..2810], "truncated inside page 2" },
            { "bytes between pages", [.. whole[..2808], 0, 0, .. whole[2808..]], "no Ogg page starts at byte 2808" },
            { "Ogg version 1", PageByte(2, 4, 1), "Ogg version 1" },
            { "unknown page flags", PageByte(2, OggBytes.Flags, 0x0C), "unknown flags 0x0C" },
            { "first page does not begin the stream", PageByte(0, OggBytes.Flags, 0), "does not begin a stream" },
            { "a second stream begins", PageByte(2, OggBytes.Flags, OggBytes.FirstPage | OggBytes.LastPage), "begins a stream a second time" },
            { "a page of another stream", PageByte(2, OggBytes.Serial, (byte)(whole[pages[2].Offset + OggBytes.Serial] + 1)), "more than one logical stream" },
            { "a page missing", WithoutPage(relaid, 3), "sequence number 4 where 3 was due" },
            { "pages out of order", SwapPages(relaid, 3, 4), "sequence number 4 where 3 was due" },
            { "continues a packet none began", PageByte(2, OggBytes.Flags, OggBytes.Continued | OggBytes.LastPage), "continues a packet that no page began" },
            { "an unfinished packet is not continued", SetupAcrossPages(continuedFlag: 0), "does not go on there" },
            { "only the first page", whole[..58], "ends inside its Vorbis headers" },
            { "headers but no audio", whole[..2808], "holds no sound" },
            { "not Vorbis", Identity(1, (byte)'x'), "not a Vorbis identification header" },
            { "Vorbis version 1", Identity(7, 1), "Vorbis version 1" },
            { "no channels", Identity(11, 0), "it has 0 channels" },
            { "nine channels", Identity(11, 9), "it has 9 channels" },
            { "sample rate 0", Rate(0), "sample rate 0 Hz" },
            { "sample rate above 384 kHz", Rate(384_001), "sample rate 384001 Hz" },
            { "sample rate of 32 bits", Rate(uint.MaxValue), "sample rate 4294967295 Hz" },
            { "blocks of 32768", Identity(28, 0xFF), "block sizes 32768 and 32768" },
            { "short block longer than the long", Identity(28, 0x9B), "block sizes 2048 and 512" },
            { "no framing bit", Identity(29, 0), "framing bit" },
            { "comment header mislabelled", OggBytes.Rewrite(whole, (b, p) => b[OggBytes.BodyOf(b, p[1].Offset)] = 4), "not a Vorbis comment header" },
            { "setup header mislabelled", Setup(0, 4), "not a Vorbis setup header" },
            { "16 million codebook entries", Setup(13, 0xFF, 0xFF, 0xFF), "more than 262144 codebook entries" },
            { "a codebook of no dimensions", Setup(11, 0, 0), "0 dimensions" },
            { "a codebook without its sync pattern", Setup(8, 0), "no sync pattern" },
            { "lasts 750 s by its last page", Rate(8), "the clip lasts 750 s, more than the limit of 600 s" },
            { "lasts 800 s by decoding", OggBytes.WithLastGranule(Rate(8), -1), "the clip lasts 800 s, more than the limit of 600 s" },
        };
    }

    [Theory]
    [MemberData(nameof(RefusedAtLoad))]
    public void A_damaged_file_is_refused_at_load_naming_the_asset_and_the_fault(string name, byte[] file, string fault)
    {
        // Only the load is inside the assertion, so a fault that showed up no sooner than decoding
        // would fail the test.
        var e = Assert.Throws<AudioFormatException>(() => Load(file));

        Assert.True(e.Message.Contains(ClipPath) && e.Message.Contains(fault), $"{name}: {e.Message}");
        Assert.Equal(ClipPath, e.AssetPath);
    }

    /// <summary>
    /// Pairs of granule position and expected frame count. 5887 and 5888 stand on either side of
    /// the lower edge of the believed range, 6400 - 2 * 256, and 6400 and 6401 on either side of
    /// the upper edge.
    /// </summary>
    public static TheoryData<long, int> LastGranules => new()
    {
        // believed: within what 25 packets of 256 frames can hold, less at most one packet trimmed off
        { 6000, 6000 },
        { 5999, 5999 },
        { 5888, 5888 },
        { 6144, 6144 },
        { Untrimmed, Untrimmed },
        // not believed, so the clip is as long as what decodes
        { 5887, Untrimmed },
        { 6401, Untrimmed },
        { 0, Untrimmed },
        { -1, Untrimmed },
        { -2, Untrimmed },
        { 1, Untrimmed },
        { 100_000, Untrimmed },
        { int.MaxValue, Untrimmed },
        { 1L << 31, Untrimmed },
        { 1L << 40, Untrimmed },
        { long.MaxValue, Untrimmed },
        { long.MinValue, Untrimmed },
    };

    [Theory]
    [MemberData(nameof(LastGranules))]
    public async Task The_last_page_gives_the_length_only_when_the_packets_could_hold_it(long granule, int frames)
    {
        byte[] file = OggBytes.WithLastGranule(OggBytes.Fixture(), granule);
        // The untouched fixture, 6000 stereo frames or 12,000 samples, is what each variant's
        // sound is held against.
        short[] reference = Load(OggBytes.Fixture()).GetPcm16().ToArray();

        // on a thread of its own: a decoder that loops forever fails the test instead of stopping the run
        Task<(AudioClip Clip, short[] Pcm)> load = Task.Run(() =>
        {
            AudioClip c = Load(file);
            return (c, c.GetPcm16().ToArray());
        });
        (AudioClip clip, short[] pcm) = await load.WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal(frames, clip.FrameCount);
        Assert.Equal(frames * 2, pcm.Length);
        // The granule position changes only where the sound stops, so the samples both clips have
        // must be equal: 11,776 of them for 5888 frames, 12,000 when the variant is the longer
        // one.
        Assert.Equal(reference.AsSpan(0, Math.Min(reference.Length, pcm.Length)).ToArray(), pcm.AsSpan(0, Math.Min(reference.Length, pcm.Length)).ToArray());
    }

    [Fact]
    public async Task A_believed_length_the_packets_fall_short_of_fails_on_decoding_every_time_and_on_any_thread()
    {
        // the last audio packet swapped for one byte that is no audio: 25 packets still, so 6400 frames are believable, but 6144 decode
        AudioClip clip = Load(OggBytes.Relaid(audioPerPage: 25, granuleOf: _ => 6400, editAudio: audio => audio[^1] = [1]));
        // The load succeeds because the granule position is believed without decoding; the
        // shortfall shows only when the packets are decoded.
        Assert.Equal(6400, clip.FrameCount);

        // The first failure comes on a pool thread, the second on the test's own. The clip still
        // counts as undecoded afterwards, so a failed decode is not kept as a result.
        var first = await Assert.ThrowsAsync<AudioFormatException>(() => Task.Run(() => clip.GetPcm16()));
        Assert.Contains(ClipPath, first.Message);
        Assert.Contains("says the sound lasts 6400 sample frames, but the packets hold only 6144", first.Message);
        Assert.Throws<AudioFormatException>(() => clip.GetPcm16());
        Assert.False(clip.IsDecoded);
    }

    [Fact]
    public void A_length_that_is_not_believed_is_counted_at_load()
    {
        AudioClip clip = Load(OggBytes.WithLastGranule(OggBytes.Fixture(), -1));

        // With no believable granule position the frame count can come only from decoding, so the
        // clip is already decoded when the load returns. 6400 frames at 8000 Hz make 0.8 s.
        Assert.True(clip.IsDecoded);
        Assert.Equal(Untrimmed / 8000f, clip.Length);
    }

    [Fact]
    public void Granule_positions_of_pages_before_the_last_do_not_matter()
    {
        // one packet a page, and the positions of the pages before the last made nonsense
        byte[] tidy = OggBytes.Relaid(audioPerPage: 1);
        // The count is the number of audio packets up to the page's end, so 25 means the last
        // page, which gets the same 6144 as the default, (25 - 1) * 256. The first three audio
        // pages get long.MaxValue - 1, -2 and -1.
        byte[] wild = OggBytes.Relaid(audioPerPage: 1, granuleOf: count => count == 25 ? 6144 : (count % 3) switch
        {
            0 => -1,
            1 => long.MaxValue - count,
            _ => -count,
        });

        AudioClip a = Load(tidy), b = Load(wild);

        Assert.Equal(6144, a.FrameCount);
        Assert.Equal(a.GetPcm16().ToArray(), b.GetPcm16().ToArray());
        // The fixture stops at 6000 frames, 12,000 samples, while this layout runs on to 6144, so
        // only the shared part is compared.
        Assert.Equal(Load(OggBytes.Fixture()).GetPcm16().ToArray(), a.GetPcm16()[..12000].ToArray());
    }

    [Fact]
    public void A_packet_may_go_on_across_pages_and_bytes_after_the_last_page_are_ignored()
    {
        // The extra bytes follow a page flagged LastPage. Stray bytes before that page are an
        // error, as the row "bytes between pages" in RefusedAtLoad shows.
        byte[] file = [.. SetupAcrossPages(OggBytes.Continued), .. "trailing tag bytes"u8];

        AudioClip clip = Load(file);

        Assert.Equal(6000, clip.FrameCount);
        Assert.Equal(Load(OggBytes.Fixture()).GetPcm16().ToArray(), clip.GetPcm16().ToArray());
    }

    [Fact]
    public void A_page_without_segments_inside_a_packet_leaves_it_going_on()
    {
        List<byte[]> packets = OggBytes.Packets(OggBytes.Fixture());
        byte[] setup = packets[2];
        // The setup header is spread over three pages: 255 bytes, then a page that is only a
        // 27-byte header, then the rest. The empty page has granule position -1, Ogg's mark for a
        // page on which no packet ends, and still takes a sequence number.
        byte[] file =
        [
            .. OggBytes.Page(5, 0, OggBytes.FirstPage, 0, packets[0]),
            .. OggBytes.Page(5, 1, 0, 0, [packets[1]], setup[..255]),
            .. OggBytes.Page(5, 2, OggBytes.Continued, -1),
            .. OggBytes.Page(5, 3, OggBytes.Continued, 0, setup[255..]),
            .. OggBytes.Page(5, 4, OggBytes.LastPage, 6000, packets.Skip(3).ToArray()),
        ];

        Assert.Equal(6000, Load(file).FrameCount);
    }

    [Fact]
    public void A_long_stream_of_many_pages_keeps_its_stored_length()
    {
        // the fixture's audio packets 40 times over: 1000 packets on 20 pages, 255,744 frames (about 32 s)
        byte[] file = OggBytes.Relaid(audioPerPage: 50, repeat: 40);

        AudioClip clip = Load(file);

        // The default granule position leaves out one block, so 1000 packets store 999 * 256,
        // which is within the 256,000 frames they could hold and is therefore believed.
        Assert.Equal(999 * 256, clip.FrameCount);
        // This has to come before GetPcm16, which decodes the clip.
        Assert.False(clip.IsDecoded);
        Assert.Equal(999 * 256 * 2, clip.GetPcm16().Length);
    }
}
