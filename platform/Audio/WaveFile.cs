/*
 * Locates the samples of a RIFF WAVE file held in memory and converts them to interleaved 16-bit
 * PCM. Read walks the chunks, hands the format chunk to ReadFormat and returns a WaveLayout, which
 * holds an offset and counts but no samples. ToPcm16 then needs that layout together with the same
 * byte array. No state is kept between calls, and input that these checks refuse ends in an
 * AudioFormatException carrying the path.
 */
using System.Buffers.Binary;
using System.Text;

namespace Kordu.Platform;

/// <summary>
/// ReadFormat picks the kind and ToPcm16 switches on it. A kind added here needs an arm in both,
/// because ToPcm16 has no default case and would return all zeros.
/// </summary>
internal enum WaveSampleKind { UInt8, Int16, Int24, Int32, Float32, Float64 }

/// <summary>Where the samples of a WAV file are and how they are stored.</summary>
internal readonly record struct WaveLayout(WaveSampleKind Kind, int Channels, int SampleRate, int BlockAlign, int DataOffset, int FrameCount);

/// <summary>Reader of RIFF WAVE files: integer PCM of 8, 16, 24 and 32 bits and IEEE float.</summary>
internal static class WaveFile
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    /// <summary>
    /// The first 'fmt ' and the first 'data' chunk count, in either order; later ones and chunks
    /// with other ids are stepped over.
    /// </summary>
    internal static WaveLayout Read(string path, byte[] bytes)
    {
        if (bytes.Length < 12) throw Fail(path, $"the file is {bytes.Length} bytes long, too short for a RIFF header.");
        string riff = FourCc(bytes, 0);
        if (riff == "RIFX") throw Fail(path, "big-endian (RIFX) WAV files are not supported.");
        if (riff == "RF64") throw Fail(path, "64-bit (RF64) WAV files are not supported.");
        if (riff != "RIFF") throw Fail(path, "not a WAV file: it does not start with 'RIFF'.");
        string form = FourCc(bytes, 8);
        if (form != "WAVE") throw Fail(path, $"a RIFF file of the form '{form}', not 'WAVE'.");

        // Null and -1 mean "not found yet"; they also make the loop ignore repeated chunks.
        WaveSampleKind? kind = null;
        int channels = 0, sampleRate = 0, blockAlign = 0;
        int dataOffset = -1;
        long dataSize = 0;

        // the RIFF size is often wrong in the wild, so the chunks themselves say where the file ends
        long pos = 12;
        // A chunk header takes 8 bytes, so a shorter tail is ignored. Positions are long because a
        // size can reach 4 GiB. For example, a chunk at 12 of size 5 has its body at 20 and the
        // next chunk at 26.
        while (pos + 8 <= bytes.Length)
        {
            string id = FourCc(bytes, (int)pos);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan((int)pos + 4, 4));
            long body = pos + 8;
            long remaining = bytes.Length - body;
            // Past this check the chunk lies wholly inside the array, so the int casts below lose
            // nothing.
            if (size > remaining)
            {
                if (id == "data")
                    throw Fail(path, $"the file is truncated: its data chunk claims {size} bytes but only {remaining} follow.");
                if (id == "fmt ")
                    throw Fail(path, $"the file is truncated: its 'fmt ' chunk claims {size} bytes but only {remaining} follow.");
                break; // a cut-off chunk we would skip anyway
            }
            if (id == "fmt " && kind is null)
            {
                (kind, channels, sampleRate, blockAlign) = ReadFormat(path, bytes.AsSpan((int)body, (int)size));
            }
            else if (id == "data" && dataOffset < 0)
            {
                dataOffset = (int)body;
                dataSize = size;
            }
            // chunks are padded to an even length; the pad byte is not counted in the size
            pos = body + size + (size & 1);
        }

        if (kind is null) throw Fail(path, "the file has no 'fmt ' chunk, so its sample format is unknown.");
        if (dataOffset < 0) throw Fail(path, "the file has no 'data' chunk.");
        // a partial frame at the end carries no whole sample for every channel; it is dropped
        long frames = dataSize / blockAlign;
        // Runs on the long count, before the narrowing to int below.
        AudioClip.CheckLength(path, frames, sampleRate);
        return new WaveLayout(kind.Value, channels, sampleRate, blockAlign, dataOffset, checked((int)frames));
    }

    private static (WaveSampleKind, int, int, int) ReadFormat(string path, ReadOnlySpan<byte> fmt)
    {
        if (fmt.Length < 16) throw Fail(path, $"its 'fmt ' chunk is {fmt.Length} bytes long; at least 16 are needed.");
        ushort tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
        int channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
        uint sampleRate = BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]);
        int blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
        int bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
        // Here the tag only says that the real one is in the sub-format at offset 24. The bit
        // count stays the one from offset 14, the container size, so samples stored in 32 bits are
        // read as 32-bit whatever their precision.
        if (tag == FormatExtensible)
        {
            if (fmt.Length < 40) throw Fail(path, $"its extensible 'fmt ' chunk is {fmt.Length} bytes long; 40 are needed.");
            // the first two bytes of the sub-format GUID are the plain format tag
            tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
        }
        AudioClip.CheckLayout(path, channels, sampleRate);

        WaveSampleKind kind = (tag, bits) switch
        {
            (FormatPcm, 8) => WaveSampleKind.UInt8,
            (FormatPcm, 16) => WaveSampleKind.Int16,
            (FormatPcm, 24) => WaveSampleKind.Int24,
            (FormatPcm, 32) => WaveSampleKind.Int32,
            (FormatFloat, 32) => WaveSampleKind.Float32,
            (FormatFloat, 64) => WaveSampleKind.Float64,
            (FormatPcm, _) => throw Fail(path, $"{bits}-bit integer samples are not supported (only 8, 16, 24 and 32)."),
            (FormatFloat, _) => throw Fail(path, $"{bits}-bit float samples are not supported (only 32 and 64)."),
            _ => throw Fail(path, $"sample format {tag} ({FormatName(tag)}) is not supported; only integer PCM and IEEE float are."),
        };
        // ToPcm16 steps from sample to sample without looking at frame borders, so frames must
        // have no padding. Two channels of 24 bits need 2 * 3 = 6 bytes.
        int expectedAlign = channels * (bits / 8);
        if (blockAlign != expectedAlign)
            throw Fail(path, $"its block align is {blockAlign} bytes, but {channels} channel(s) of {bits} bits need {expectedAlign}.");
        return (kind, channels, (int)sampleRate, blockAlign);
    }

    private static string FormatName(ushort tag) => tag switch
    {
        2 => "Microsoft ADPCM",
        6 => "A-law",
        7 => "mu-law",
        0x11 => "IMA ADPCM",
        0x55 => "MP3",
        _ => "unknown",
    };

    /// <summary>
    /// The result keeps the file's order, one sample per channel for each frame in turn.
    /// </summary>
    internal static short[] ToPcm16(byte[] bytes, WaveLayout layout)
    {
        // the layout was checked against the file's length, so these products fit
        int count = checked(layout.FrameCount * layout.Channels);
        var pcm = new short[count];
        ReadOnlySpan<byte> data = bytes.AsSpan(layout.DataOffset, checked(layout.FrameCount * layout.BlockAlign));
        switch (layout.Kind)
        {
            case WaveSampleKind.UInt8:
                // 8-bit samples are unsigned with silence at 128: 0 becomes -32768, 128 becomes 0
                // and 255 becomes 32512.
                for (int i = 0; i < count; i++) pcm[i] = (short)((data[i] - 128) << 8);
                break;
            case WaveSampleKind.Int16:
                for (int i = 0; i < count; i++) pcm[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(i * 2)..]);
                break;
            case WaveSampleKind.Int24:
                // the two high bytes of a 24-bit sample are its 16-bit value
                for (int i = 0; i < count; i++) pcm[i] = (short)(data[i * 3 + 1] | (data[i * 3 + 2] << 8));
                break;
            case WaveSampleKind.Int32:
                // The shift keeps the sign and drops the low 16 bits without rounding.
                for (int i = 0; i < count; i++) pcm[i] = (short)(BinaryPrimitives.ReadInt32LittleEndian(data[(i * 4)..]) >> 16);
                break;
            case WaveSampleKind.Float32:
                for (int i = 0; i < count; i++) pcm[i] = FromFloat(BinaryPrimitives.ReadSingleLittleEndian(data[(i * 4)..]));
                break;
            case WaveSampleKind.Float64:
                // A double too large for a float becomes infinity, which FromFloat clips to full
                // scale.
                for (int i = 0; i < count; i++) pcm[i] = FromFloat((float)BinaryPrimitives.ReadDoubleLittleEndian(data[(i * 8)..]));
                break;
        }
        return pcm;
    }

    /// <summary>A float sample (-1..1, louder values clipped) as a 16-bit sample.</summary>
    internal static short FromFloat(float value)
    {
        // Clamp lets NaN through, and casting NaN to an integer gives no dependable value.
        if (float.IsNaN(value)) return 0;
        // Scaling by 32767 keeps both ends in range: 1 gives 32767 and -1 gives -32767, not
        // -32768. Halves round to even, so 0.5 (16383.5) gives 16384.
        return (short)MathF.Round(Math.Clamp(value, -1f, 1f) * short.MaxValue);
    }

    /// <summary>
    /// Ids compare by exact case and with their padding space, as in 'fmt '. The caller makes sure
    /// that four bytes follow the offset.
    /// </summary>
    private static string FourCc(byte[] bytes, int offset) => Encoding.ASCII.GetString(bytes, offset, 4);

    private static AudioFormatException Fail(string path, string problem) => new(path, problem);
}
