namespace Kordu.Platform;

/// <summary>
/// A sound asset: its length and layout are known at load, its samples are decoded on first use
/// (a real device asks for them, the headless device never does) and kept from then on.
/// </summary>
public sealed class AudioClip : Asset
{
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
    /// <see cref="AudioFormatException"/> naming the asset.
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
                m_pcm = m_decode!();
                m_decode = null; // lets the file bytes go
            }
            return m_pcm;
        }
    }

    /// <summary>A clip made from samples in memory (interleaved 16-bit), for generated sounds.</summary>
    public static AudioClip FromSamples(string name, ReadOnlySpan<short> interleaved, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        if (interleaved.Length % channels != 0)
            throw new ArgumentException($"{interleaved.Length} samples are not a whole number of {channels}-channel frames.", nameof(interleaved));
        return new AudioClip(name, channels, sampleRate, interleaved.Length / channels, decode: null, interleaved.ToArray());
    }

    /// <summary>Reads a sound file of the asset store; <paramref name="extension"/> (with its dot, any case) picks the format.</summary>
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
            VorbisLayout layout = VorbisFile.Read(assetPath, bytes, out short[]? decoded);
            return decoded is not null
                ? new AudioClip(assetPath, layout.Channels, layout.SampleRate, layout.FrameCount, decode: null, decoded)
                : new AudioClip(assetPath, layout.Channels, layout.SampleRate, layout.FrameCount,
                    () => VorbisFile.ToPcm16(assetPath, bytes, layout), pcm: null);
        }
        throw new AudioFormatException(assetPath, $"files of the kind '{extension}' are not audio we read (only .wav and .ogg).");
    }
}
