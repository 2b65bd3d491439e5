using System.Globalization;

namespace Kordu.Platform;

/// <summary>
/// A sound asset: its length and layout are known at load, its samples are decoded on first use
/// (a real device asks for them, the headless device never does) and kept from then on.
///
/// Files are WAV (integer PCM of 8 to 32 bits, IEEE float) and Ogg Vorbis of one logical stream.
/// A clip lasts at most <see cref="MaxSeconds"/> seconds, at <see cref="MinSampleRate"/> to
/// <see cref="MaxSampleRate"/> sample frames a second, with <see cref="MinChannels"/> to
/// <see cref="MaxChannels"/> channels; a file outside these is refused. A file that cannot be
/// read (broken, truncated, damaged, beyond the limits, of a kind not decoded) always raises
/// <see cref="AudioFormatException"/> naming the asset path: at load from <see cref="FromFile"/>,
/// or, for a fault that only decoding the samples finds, from <see cref="GetPcm16"/>, on whichever
/// thread calls it. No length field of a file is believed beyond what the file's bytes can hold,
/// so no load or decode allocates or loops more than the file and these limits allow.
/// </summary>
public sealed class AudioClip : Asset
{
    /// <summary>The longest clip that loads, in seconds (ten minutes).</summary>
    public const int MaxSeconds = 600;

    /// <summary>The lowest sample rate that loads, in sample frames a second.</summary>
    public const int MinSampleRate = 1;

    /// <summary>The highest sample rate that loads, in sample frames a second.</summary>
    public const int MaxSampleRate = 384_000;

    /// <summary>The fewest channels a clip has.</summary>
    public const int MinChannels = 1;

    /// <summary>The most channels a clip may have.</summary>
    public const int MaxChannels = 8;

    private readonly object m_decodeLock = new();
    private Func<short[]>? m_decode;
    private short[]? m_pcm;

    private AudioClip(string path, int channels, int sampleRate, int frameCount, Func<short[]>? decode, short[]? pcm)
    {
        Path = path;
        Channels = channels;
        SampleRate = sampleRate;
        FrameCount = frameCount;
        Length = (float)((double)frameCount / sampleRate);
        m_decode = decode;
        m_pcm = pcm;
    }

    /// <summary>Seconds of sound.</summary>
    public float Length { get; }

    /// <summary>Interleaved channels: 1 is mono, 2 is stereo.</summary>
    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int SampleRate { get; }

    /// <summary>Sample frames of the clip; a frame holds one sample per channel.</summary>
    public int FrameCount { get; }

    /// <summary>True once the samples have been decoded.</summary>
    public bool IsDecoded => Volatile.Read(ref m_pcm) is not null;

    /// <summary>
    /// The clip as signed 16-bit samples, interleaved by channel (<see cref="FrameCount"/> x
    /// <see cref="Channels"/> values). The first call decodes; a broken stream throws
    /// <see cref="AudioFormatException"/> naming the asset, and so does every later call.
    /// </summary>
    public ReadOnlyMemory<short> GetPcm16()
    {
        short[]? pcm = Volatile.Read(ref m_pcm);
        if (pcm is not null) return pcm;
        // a device may decode on a loader thread while the main thread asks too
        lock (m_decodeLock)
        {
            if (m_pcm is null)
            {
                short[] decoded = m_decode!();
                if (decoded.Length != (long)FrameCount * Channels)
                    throw new AudioFormatException(Path, $"decoding gave {decoded.Length} samples where {FrameCount} frames of {Channels} channel(s) were due.");
                Volatile.Write(ref m_pcm, decoded);
                m_decode = null; // lets the file bytes go
            }
            return m_pcm;
        }
    }

    /// <summary>A clip made from samples in memory (interleaved 16-bit), for generated sounds; the limits of a file do not apply.</summary>
    public static AudioClip FromSamples(string name, ReadOnlySpan<short> interleaved, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        if (interleaved.Length % channels != 0)
            throw new ArgumentException($"{interleaved.Length} samples are not a whole number of {channels}-channel frames.", nameof(interleaved));
        return new AudioClip(name, channels, sampleRate, interleaved.Length / channels, decode: null, interleaved.ToArray());
    }

    /// <summary>
    /// Reads a sound file of the asset store; <paramref name="extension"/> (with its dot, any case)
    /// picks the format. Any fault of the file throws <see cref="AudioFormatException"/> naming
    /// <paramref name="assetPath"/>.
    /// </summary>
    internal static AudioClip FromFile(string assetPath, byte[] bytes, string extension)
    {
        ArgumentNullException.ThrowIfNull(assetPath);
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(extension);
        if (extension.Equals(".wav", StringComparison.OrdinalIgnoreCase))
        {
            WaveLayout layout = WaveFile.Read(assetPath, bytes);
            return new AudioClip(assetPath, layout.Channels, layout.SampleRate, layout.FrameCount,
                () => WaveFile.ToPcm16(bytes, layout), pcm: null);
        }
        if (extension.Equals(".ogg", StringComparison.OrdinalIgnoreCase))
        {
            VorbisLayout layout = VorbisFile.Read(assetPath, bytes, out short[]? decoded, out OggStream ogg);
            return decoded is not null
                ? new AudioClip(assetPath, layout.Channels, layout.SampleRate, layout.FrameCount, decode: null, decoded)
                : new AudioClip(assetPath, layout.Channels, layout.SampleRate, layout.FrameCount,
                    () => VorbisFile.ToPcm16(assetPath, ogg, layout), pcm: null);
        }
        throw new AudioFormatException(assetPath, $"files of the kind '{extension}' are not audio we read (only .wav and .ogg).");
    }

    /// <summary>Refuses a channel count or sample rate outside the limits.</summary>
    internal static void CheckLayout(string path, long channels, long sampleRate)
    {
        if (channels is < MinChannels or > MaxChannels)
            throw new AudioFormatException(path, $"it has {channels} channels; clips have {MinChannels} to {MaxChannels}.");
        if (sampleRate is < MinSampleRate or > MaxSampleRate)
            throw new AudioFormatException(path, $"its sample rate {sampleRate} Hz is outside the range clips may have ({MinSampleRate} to {MaxSampleRate} Hz).");
    }

    /// <summary>The most sample frames a clip at <paramref name="sampleRate"/> may have.</summary>
    internal static long MaxFrames(int sampleRate) => (long)MaxSeconds * sampleRate;

    /// <summary>Refuses a clip longer than <see cref="MaxSeconds"/>.</summary>
    internal static void CheckLength(string path, long frames, int sampleRate)
    {
        if (frames > MaxFrames(sampleRate))
            throw new AudioFormatException(path, string.Create(CultureInfo.InvariantCulture,
                $"the clip lasts {(double)frames / sampleRate:0.###} s, more than the limit of {MaxSeconds} s."));
    }
}
