/*
 * Builds clips straight from bytes in memory, with no engine or asset store, to check the WAV and
 * Ogg readers behind AudioClip. Tables pair small files with the samples, layout or fault text
 * they must give, and the theories pass each row to AudioClip.FromFile. Samples are compared
 * through GetPcm16, because a clip made from a file is decoded on that first request and not at
 * load. Faults must surface as AudioFormatException, which carries the asset path.
 */
namespace Kordu.Platform.Tests.Audio;

public class AudioClipTests
{
    private const string ClipPath = "Music/Test/clip";

    /// <summary>
    /// Pcm holds the expected samples interleaved by channel, so its length is frames times
    /// channels.
    /// </summary>
    public sealed record SampleCase(string Name, byte[] File, int Channels, int Rate, short[] Pcm)
    {
        /// <summary>
        /// Replaces the record's generated text, which would show the arrays only as type names.
        /// </summary>
        public override string ToString() => Name;
    }

    // every depth stores silence, full positive, full negative and one odd value, so a wrong
    // offset, sign or byte order shows in the decoded 16-bit samples
    private static readonly SampleCase[] s_sampleCases =
    [
        new("8-bit mono", new WavBytes().Format(WavBytes.Pcm, 1, 8000, 8).Data([128, 255, 0, 192]).Build(),
            1, 8000, [0, 32512, -32768, 16384]),
        new("16-bit mono", new WavBytes().Format(WavBytes.Pcm, 1, 22050, 16).Data(WavBytes.Int16(0, 32767, -32768, 12345)).Build(),
            1, 22050, [0, 32767, -32768, 12345]),
        new("16-bit stereo", new WavBytes().Format(WavBytes.Pcm, 2, 44100, 16).Data(WavBytes.Int16(1, -1, 300, -300)).Build(),
            2, 44100, [1, -1, 300, -300]),
        new("24-bit stereo", new WavBytes().Format(WavBytes.Pcm, 2, 48000, 24).Data(WavBytes.Int24(0, 0x7FFFFF, -0x800000, 0x123456)).Build(),
            2, 48000, [0, 32767, -32768, 0x1234]),
        new("32-bit integer mono", new WavBytes().Format(WavBytes.Pcm, 1, 8000, 32).Data(WavBytes.Int32(0, int.MaxValue, int.MinValue, 0x12345678)).Build(),
            1, 8000, [0, 32767, -32768, 0x1234]),
        new("32-bit float mono, loud values clipped", new WavBytes().Format(WavBytes.Float, 1, 8000, 32).Data(WavBytes.Float32(0f, 1f, -1f, 0.5f, 2f, -3f)).Build(),
            1, 8000, [0, 32767, -32767, 16384, 32767, -32767]),
        new("64-bit float stereo", new WavBytes().Format(WavBytes.Float, 2, 8000, 64).Data(WavBytes.Float64(0.25, -0.25)).Build(),
            2, 8000, [8192, -8192]),
        new("extensible 16-bit stereo", new WavBytes().ExtensibleFormat(WavBytes.Pcm, 2, 16000, 16).Data(WavBytes.Int16(7, 8, 9, 10)).Build(),
            2, 16000, [7, 8, 9, 10]),
        new("extensible float mono", new WavBytes().ExtensibleFormat(WavBytes.Float, 1, 16000, 32).Data(WavBytes.Float32(-0.5f)).Build(),
            1, 16000, [-16384]),
    ];

    // rows by name, so that each is a test case of its own (a case holding byte arrays is not serializable)
    public static TheoryData<string> SampleCases => Names(s_sampleCases.Select(static c => c.Name));

    private static TheoryData<string> Names(IEnumerable<string> names)
    {
        var data = new TheoryData<string>();
        foreach (string name in names) data.Add(name);
        return data;
    }

    /// <summary>
    /// Integer samples keep their top 16 bits: 24-bit 0x123456 gives 0x1234. 8-bit samples are
    /// unsigned around 128, so 255 gives 127 * 256 = 32512 and 0 gives -32768. Floats are clipped
    /// to -1..1 and scaled by 32767, so -1 gives -32767 and not -32768, and 0.25 gives 8191.75,
    /// rounded to 8192.
    /// </summary>
    [Theory]
    [MemberData(nameof(SampleCases))]
    public void Wav_sample_formats_decode_to_16_bit_pcm(string name)
    {
        // Single throws on a missing or repeated name, so names in the table must be unique.
        SampleCase c = s_sampleCases.Single(x => x.Name == name);
        AudioClip clip = AudioClip.FromFile(ClipPath, c.File, ".wav");

        Assert.Equal(ClipPath, clip.Path);
        Assert.Equal(c.Channels, clip.Channels);
        Assert.Equal(c.Rate, clip.SampleRate);
        // The 24-bit stereo row has 4 samples in 2 channels, which makes 2 frames.
        Assert.Equal(c.Pcm.Length / c.Channels, clip.FrameCount);
        Assert.Equal((float)(c.Pcm.Length / c.Channels) / c.Rate, clip.Length, 6);
        Assert.Equal(c.Pcm, clip.GetPcm16().ToArray());
    }

    [Fact]
    public void Length_counts_frames_not_samples_and_decoding_waits_for_the_first_request()
    {
        // 4000 stereo frames at 8 kHz: half a second, though 8000 samples
        AudioClip clip = AudioClip.FromFile(ClipPath, WavBytes.Silence16(8000, 4000, channels: 2), ".WAV");

        Assert.Equal(0.5f, clip.Length);
        Assert.False(clip.IsDecoded);
        ReadOnlyMemory<short> first = clip.GetPcm16();
        Assert.True(clip.IsDecoded);
        Assert.Equal(8000, first.Length);
        // Equals on ReadOnlyMemory is true only for the same buffer, start and length. A second
        // decode into a new array would fail even with equal samples.
        Assert.True(first.Equals(clip.GetPcm16()), "the decoded samples are kept, not decoded again");
    }

    /// <summary>
    /// RIFF chunks start at even offsets, and the pad byte is not counted in the chunk's size. A
    /// reader that forgot it after the 3-byte LIST chunk would look for the next chunk id one byte
    /// early and miss the format. The last chunk checks that bytes after the data do not end up
    /// among the samples.
    /// </summary>
    [Fact]
    public void Unknown_and_odd_sized_chunks_are_skipped_with_their_padding()
    {
        byte[] file = new WavBytes()
            .Chunk("LIST", [1, 2, 3]) // odd size: one pad byte follows
            .Format(WavBytes.Pcm, 1, 8000, 16)
            .Chunk("junk", [9, 9, 9, 9, 9])
            .Data(WavBytes.Int16(100, -100, 5))
            .Chunk("id3 ", [1])
            .Build();

        AudioClip clip = AudioClip.FromFile(ClipPath, file, ".wav");

        Assert.Equal([100, -100, 5], clip.GetPcm16().ToArray());
    }

    [Fact]
    public void The_format_may_follow_the_data_and_a_wrong_riff_size_is_ignored()
    {
        // A RIFF size of 4 covers only the form name, so a reader that trusted it would find no
        // chunks at all. With the data first, its samples can be split into frames only once the
        // later format chunk is known.
        byte[] file = new WavBytes(riffSize: 4)
            .Data(WavBytes.Int16(1, 2, 3, 4))
            .Format(WavBytes.Pcm, 2, 8000, 16)
            .Build();

        AudioClip clip = AudioClip.FromFile(ClipPath, file, ".wav");

        Assert.Equal(2, clip.FrameCount);
        Assert.Equal([1, 2, 3, 4], clip.GetPcm16().ToArray());
    }

    [Fact]
    public void A_partial_frame_at_the_end_of_the_data_is_dropped()
    {
        // stereo 16-bit: 6 bytes are one whole frame and half of the next
        byte[] file = new WavBytes().Format(WavBytes.Pcm, 2, 8000, 16).Data(WavBytes.Int16(11, 22, 33)).Build();

        AudioClip clip = AudioClip.FromFile(ClipPath, file, ".wav");

        Assert.Equal(1, clip.FrameCount);
        Assert.Equal([11, 22], clip.GetPcm16().ToArray());
    }

    public static TheoryData<string, byte[], string> BrokenFiles()
    {
        // The whole file is 56 bytes: 12 of RIFF header, 24 of format chunk and 20 of data chunk.
        // Cutting 5 bytes leaves 7 of the 12 sample bytes, and cutting to 20 keeps the format
        // chunk's header without its body.
        byte[] whole = new WavBytes().Format(WavBytes.Pcm, 1, 8000, 16).Data(WavBytes.Int16(1, 2, 3, 4, 5, 6)).Build();
        // Each row breaks one thing, and its last value is a piece of text the message must
        // contain. The limits are crossed narrowly: 9 channels, 384001 Hz, and 1201 frames at 2
        // Hz, which last 600.5 s. A rate written as -1 must be read as unsigned, 4294967295. The
        // huge claimed sizes have only a few bytes behind them, so the claim must be compared with
        // what follows, without overflow.
        return new()
        {
            { "empty", [], "too short" },
            { "not RIFF", "OggS and then some bytes"u8.ToArray(), "does not start with 'RIFF'" },
            { "RIFF but not WAVE", new WavBytes(form: "AVI ").Format(WavBytes.Pcm, 1, 8000, 16).Build(), "'AVI '" },
            { "big-endian", new WavBytes(riff: "RIFX").Build(), "RIFX" },
            { "no format", new WavBytes().Data(WavBytes.Int16(1)).Build(), "no 'fmt ' chunk" },
            { "no data", new WavBytes().Format(WavBytes.Pcm, 1, 8000, 16).Build(), "no 'data' chunk" },
            { "truncated in the data", whole[..^5], "truncated" },
            { "truncated in the format", whole[..20], "truncated" },
            { "format chunk too short", new WavBytes().Chunk("fmt ", new byte[10]).Data([0, 0]).Build(), "at least 16" },
            { "ADPCM", new WavBytes().Format(2, 1, 8000, 4, blockAlign: 256).Data([0, 0]).Build(), "ADPCM" },
            { "12-bit integers", new WavBytes().Format(WavBytes.Pcm, 1, 8000, 12, blockAlign: 2).Data([0, 0]).Build(), "12-bit integer" },
            { "16-bit float", new WavBytes().Format(WavBytes.Float, 1, 8000, 16).Data([0, 0]).Build(), "16-bit float" },
            { "block align mismatch", new WavBytes().Format(WavBytes.Pcm, 2, 8000, 16, blockAlign: 2).Data([0, 0]).Build(), "block align is 2" },
            { "no channels", new WavBytes().Format(WavBytes.Pcm, 0, 8000, 16, blockAlign: 0).Data([0, 0]).Build(), "0 channels" },
            { "no sample rate", new WavBytes().Format(WavBytes.Pcm, 1, 0, 16).Data([0, 0]).Build(), "sample rate 0" },
            { "nine channels", new WavBytes().Format(WavBytes.Pcm, 9, 8000, 16).Data(new byte[18]).Build(), "it has 9 channels" },
            { "65535 channels", new WavBytes().Format(WavBytes.Pcm, 65535, 8000, 8, blockAlign: 65535).Data([0, 0]).Build(), "it has 65535 channels" },
            { "sample rate above 384 kHz", new WavBytes().Format(WavBytes.Pcm, 1, 384_001, 16).Data([0, 0]).Build(), "sample rate 384001 Hz" },
            { "sample rate of 32 bits", new WavBytes().Format(WavBytes.Pcm, 1, -1, 16).Data([0, 0]).Build(), "sample rate 4294967295 Hz" },
            { "data chunk of 4 GB", new WavBytes().Format(WavBytes.Pcm, 1, 8000, 16).Chunk("data", [0, 0], claimedSize: uint.MaxValue).Build(), "data chunk claims 4294967295 bytes but only 2 follow" },
            { "format chunk of 2 GB", new WavBytes().Chunk("fmt ", new byte[16], claimedSize: int.MaxValue).Build(), "'fmt ' chunk claims 2147483647 bytes" },
            { "lasts 601 s", new WavBytes().Format(WavBytes.Pcm, 1, 1, 8).Data(new byte[601]).Build(), "the clip lasts 601 s, more than the limit of 600 s" },
            { "lasts 600.5 s", new WavBytes().Format(WavBytes.Pcm, 2, 2, 16).Data(new byte[1201 * 4]).Build(), "the clip lasts 600.5 s" },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_wav_names_the_asset_and_the_fault(string name, byte[] file, string fault)
    {
        // Assert.Throws accepts this exact type only, so another exception escaping from the
        // parser fails the row.
        var e = Assert.Throws<AudioFormatException>(() => AudioClip.FromFile(ClipPath, file, ".wav"));

        Assert.True(e.Message.Contains(ClipPath) && e.Message.Contains(fault), $"{name}: {e.Message}");
        Assert.Equal(ClipPath, e.AssetPath);
    }

    /// <summary>
    /// The other side of the limits: exactly 600 s, 8 channels and 384 kHz are still accepted. Data
    /// sizes are frame size times frames: 8 channels of 2 bytes are 16 bytes a frame, 3 channels of
    /// 3 bytes are 9. The last row shows that a rate need not be one of the common ones.
    /// </summary>
    public static TheoryData<string, byte[], int, int, int> AtTheLimits => new()
    {
        { "600 s at 1 Hz", new WavBytes().Format(WavBytes.Pcm, 1, 1, 8).Data(new byte[600]).Build(), 1, 1, 600 },
        { "8 channels at 384 kHz", new WavBytes().Format(WavBytes.Pcm, 8, 384_000, 16).Data(new byte[16 * 3]).Build(), 8, 384_000, 3 },
        { "an odd rate", new WavBytes().Format(WavBytes.Pcm, 3, 11_025 + 7, 24).Data(new byte[9 * 5]).Build(), 3, 11_032, 5 },
    };

    [Theory]
    [MemberData(nameof(AtTheLimits))]
    public void Clips_at_the_limits_load(string name, byte[] file, int channels, int rate, int frames)
    {
        AudioClip clip = AudioClip.FromFile(ClipPath, file, ".wav");

        Assert.True(clip.Channels == channels && clip.SampleRate == rate && clip.FrameCount == frames, name);
        // Decoding is part of the check, since a clip that loads at a limit must also give all its
        // samples.
        Assert.Equal(channels * frames, clip.GetPcm16().Length);
    }

    [Fact]
    public void An_extension_that_is_not_audio_is_refused_by_name()
    {
        // The bytes are a valid WAV file, so the refusal comes from the extension and not from the
        // content.
        var e = Assert.Throws<AudioFormatException>(() => AudioClip.FromFile(ClipPath, WavBytes.Silence16(8000, 1), ".mp3"));

        Assert.Contains(ClipPath, e.Message);
        Assert.Contains(".mp3", e.Message);
    }

    [Fact]
    public void Ogg_vorbis_fixture_gives_its_length_layout_and_sound()
    {
        // made with oggenc from a synthesised 0.75 s stereo tone at 8 kHz (440 Hz left, 660 Hz right)
        byte[] file = OggBytes.Fixture();

        AudioClip clip = AudioClip.FromFile(ClipPath, file, ".OGG");

        Assert.Equal(2, clip.Channels);
        Assert.Equal(8000, clip.SampleRate);
        // 0.75 s is compared to three decimals, and the length is known while the clip is still
        // undecoded.
        Assert.Equal(0.75f, clip.Length, 3);
        Assert.False(clip.IsDecoded);
        short[] pcm = clip.GetPcm16().ToArray();
        Assert.Equal(clip.FrameCount * 2, pcm.Length);
        // the tone was written at an amplitude of 8000; lossy coding keeps it near that
        int peak = pcm.Max(s => Math.Abs((int)s));
        // The peak is taken over ints because Math.Abs throws on -32768 as a short. The range is
        // wide enough for coding loss but catches silence or a wrong scale.
        Assert.InRange(peak, 6000, 10000);
    }

    /// <summary>
    /// The cuts follow the page layout: 60 bytes end just inside the second page, 1800 within that
    /// page, and 3000 within the audio page, which starts at 58 + 2750 = 2808.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenOggFiles()
    {
        byte[] whole = OggBytes.Fixture();
        // the fixture's pages: identification (58 bytes), comment and setup (2750), then one audio page
        byte[] damaged = (byte[])whole.Clone();
        // XOR with a nonzero value changes each of these 200 bytes, all inside the audio page, so
        // the header pages stay intact.
        for (int i = 3000; i < 3200; i++) damaged[i] ^= 0x5A;
        return new()
        {
            { "empty", [] },
            { "a wav file", WavBytes.Silence16(8000, 100) },
            { "only the first page", whole[..60] },
            { "cut inside the setup header", whole[..1800] },
            { "cut inside the audio page", whole[..3000] },
            { "audio page damaged", damaged },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenOggFiles))]
    public void A_broken_ogg_names_the_asset(string name, byte[] file)
    {
        // a fault found in the headers throws at load; one found in the audio packets throws on decoding
        var e = Assert.Throws<AudioFormatException>(() => AudioClip.FromFile(ClipPath, file, ".ogg").GetPcm16());

        Assert.True(e.Message.Contains(ClipPath), $"{name}: {e.Message}");
    }

    /// <summary>
    /// 3000 samples in 2 channels are 1500 frames, 1.5 s at 1000 Hz. Such a clip counts as decoded
    /// from the start, and 3 samples are refused because they do not divide into stereo frames.
    /// </summary>
    [Fact]
    public void A_clip_from_samples_knows_its_length()
    {
        AudioClip clip = AudioClip.FromSamples("beep", new short[3000], channels: 2, sampleRate: 1000);

        Assert.Equal(1.5f, clip.Length);
        Assert.True(clip.IsDecoded);
        Assert.Throws<ArgumentException>(() => AudioClip.FromSamples("odd", new short[3], channels: 2, sampleRate: 1000));
    }
}
