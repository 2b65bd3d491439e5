using System.Buffers.Binary;

namespace Kordu.Platform.Tests.Audio;

/// <summary>
/// Seeded sweeps of damaged WAV and Ogg files. Whatever the damage, a load and a decode either give
/// a clip or throw <see cref="AudioFormatException"/> naming the asset; they end, and they allocate
/// no more than the file and the clip limits justify.
/// </summary>
public class AudioFuzzTests
{
    private const string ClipPath = "Music/Fuzz/clip";

    private sealed record Outcome(int Clips, int Refused);

    /// <summary>Loads and decodes each file; fails with the case's name on anything but a clip or the audio error.</summary>
    private static Outcome Survive(string extension, IEnumerable<(string Name, byte[] File)> cases)
    {
        int clips = 0, refused = 0;
        foreach ((string name, byte[] file) in cases)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            AudioClip? clip = null;
            try
            {
                clip = AudioClip.FromFile(ClipPath, file, extension);
                clip.GetPcm16();
                clips++;
            }
            catch (AudioFormatException e)
            {
                Assert.True(e.AssetPath == ClipPath && e.Message.Contains(ClipPath), $"{name}: {e.Message}");
                refused++;
            }
            catch (Exception e)
            {
                Assert.Fail($"{name}: {e.GetType().Name} leaves the load: {e.Message}");
            }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // the file's bytes a few times over (copies, page bodies, packets), the samples twice
            // (decoded and kept), and the decoder's tables, which the header checks hold to a few megabytes
            long samples = clip is null ? 0 : (long)clip.FrameCount * clip.Channels * 2;
            long allowance = (8L << 20) + 16L * file.Length + 2 * samples;
            Assert.True(allocated <= allowance, $"{name}: {allocated} bytes allocated for a file of {file.Length}");
            if (clip is null) continue;
            // every packet takes a byte of the file and gives at most 4096 new frames
            Assert.True(clip.FrameCount <= 4096L * file.Length, $"{name}: {clip.FrameCount} frames from {file.Length} bytes");
            Assert.True(clip.Length <= AudioClip.MaxSeconds, $"{name}: lasts {clip.Length} s");
        }
        return new Outcome(clips, refused);
    }

    /// <summary>Runs a sweep on a thread of its own, so a load that never ends fails the test instead of stopping the run.</summary>
    private static async Task<Outcome> Sweep(string extension, IEnumerable<(string, byte[])> cases) =>
        await Task.Run(() => Survive(extension, cases)).WaitAsync(TimeSpan.FromMinutes(2));

    private static IEnumerable<(string, byte[])> Truncations(byte[] file)
    {
        for (int i = 0; i < file.Length; i++) yield return ($"cut to {i} bytes", file[..i]);
    }

    private static IEnumerable<(string, byte[])> Flips(byte[] file, Random random)
    {
        for (int i = 0; i < file.Length; i++)
        {
            byte[] b = (byte[])file.Clone();
            b[i] ^= (byte)(1 << random.Next(8));
            yield return ($"bit flipped in byte {i}", b);
        }
    }

    [Fact]
    public async Task Ogg_cut_anywhere_or_with_any_bit_flipped_is_refused()
    {
        byte[] file = OggBytes.Fixture();

        Outcome cut = await Sweep(".ogg", Truncations(file));
        // every page carries a checksum, so no flip goes unseen
        Outcome flipped = await Sweep(".ogg", Flips(file, new Random(11)));

        Assert.Equal(0, cut.Clips);
        Assert.Equal(0, flipped.Clips);
    }

    private static IEnumerable<(string, byte[])> Rewrites(byte[] file, Random random, int count, Func<byte[], List<(int Offset, int Length)>, (int From, int To)> range, int maxBytes)
    {
        for (int k = 0; k < count; k++)
        {
            string what = "";
            byte[] b = OggBytes.Rewrite(file, (bytes, pages) =>
            {
                (int from, int to) = range(bytes, pages);
                int n = random.Next(1, maxBytes + 1);
                for (int j = 0; j < n; j++)
                {
                    int at = random.Next(from, to);
                    // whole words of ones and high values reach the edges of size fields
                    byte value = random.Next(4) == 0 ? (byte)0xFF : (byte)random.Next(256);
                    bytes[at] = value;
                    what += $"{at}={value} ";
                }
            });
            yield return ($"rewritten with checksums made right: {what}", b);
        }
    }

    [Fact]
    public async Task Ogg_rewritten_with_correct_checksums_loads_or_is_refused_and_never_runs_away()
    {
        byte[] file = OggBytes.Fixture();
        var random = new Random(23);

        Outcome anywhere = await Sweep(".ogg", Rewrites(file, random, 800, (_, _) => (0, file.Length), maxBytes: 3));
        Outcome identity = await Sweep(".ogg", Rewrites(file, random, 400, (b, p) => (OggBytes.BodyOf(b, p[0].Offset), p[0].Offset + p[0].Length), maxBytes: 2));
        Outcome setup = await Sweep(".ogg", Rewrites(file, random, 800, (b, p) => (OggBytes.BodyOf(b, p[1].Offset), p[1].Offset + p[1].Length), maxBytes: 4));
        Outcome audio = await Sweep(".ogg", Rewrites(file, random, 300, (b, p) => (OggBytes.BodyOf(b, p[2].Offset), p[2].Offset + p[2].Length), maxBytes: 12));

        // the sweeps reach both outcomes, so they test the decoder and not only the checks before it;
        // damaged audio packets decode to damaged sound, which is no error
        Assert.All(new[] { anywhere, identity, setup }, o => Assert.True(o.Refused > 0));
        Assert.True(audio.Clips > 0 && identity.Clips > 0 && setup.Clips > 0);
    }

    [Fact]
    public async Task Ogg_with_any_last_granule_position_loads_with_a_length_its_packets_hold()
    {
        var random = new Random(5);
        byte[] file = OggBytes.Fixture();
        IEnumerable<(string, byte[])> Granules()
        {
            for (int k = 0; k < 300; k++)
            {
                long granule = random.NextInt64(long.MinValue, long.MaxValue) >> random.Next(64);
                yield return ($"last granule {granule}", OggBytes.WithLastGranule(file, granule));
            }
        }

        Outcome outcome = await Sweep(".ogg", Granules());

        Assert.Equal(300, outcome.Clips);
    }

    /// <summary>A WAV file of stereo 16-bit PCM with a chunk of its own before the data.</summary>
    private static byte[] Wav() => new WavBytes()
        .Format(WavBytes.Pcm, 2, 22050, 16)
        .Chunk("LIST", [1, 2, 3, 4, 5])
        .Data(WavBytes.Int16(Enumerable.Range(0, 200).Select(i => (short)(i * 300)).ToArray()))
        .Build();

    [Fact]
    public async Task Wav_cut_flipped_or_with_any_size_or_format_field_loads_or_is_refused()
    {
        byte[] file = Wav();
        var random = new Random(31);
        // the offsets of the fields that sizes and layout come from
        int[] words = [4, 16, 24, 28, 40, 54];
        int[] halves = [20, 22, 32, 34];
        IEnumerable<(string, byte[])> Fields()
        {
            uint[] edges = [0, 1, 2, 0x7FFFFFFF, 0x80000000, 0xFFFFFFFE, 0xFFFFFFFF];
            foreach (int at in words)
            {
                foreach (uint value in edges.Concat(Enumerable.Range(0, 30).Select(_ => (uint)random.NextInt64(0, 1L << 32))))
                {
                    byte[] b = (byte[])file.Clone();
                    BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(at), value);
                    yield return ($"word at {at} = {value}", b);
                }
            }
            foreach (int at in halves)
            {
                foreach (ushort value in new ushort[] { 0, 1, 3, 7, 8, 9, 12, 24, 32, 64, 255, 0xFFFE, 0xFFFF }.Concat(Enumerable.Range(0, 30).Select(_ => (ushort)random.Next(65536))))
                {
                    byte[] b = (byte[])file.Clone();
                    BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(at), value);
                    yield return ($"half word at {at} = {value}", b);
                }
            }
        }

        Outcome cut = await Sweep(".wav", Truncations(file));
        Outcome flipped = await Sweep(".wav", Flips(file, random));
        Outcome fields = await Sweep(".wav", Fields());

        Assert.True(cut.Refused > 0 && flipped.Clips > 0 && flipped.Refused > 0 && fields.Clips > 0 && fields.Refused > 0);
    }
}
