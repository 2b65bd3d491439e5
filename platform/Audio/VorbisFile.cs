using NVorbis;

namespace Kordu.Platform;

internal readonly record struct VorbisLayout(int Channels, int SampleRate, int FrameCount);

/// <summary>Ogg Vorbis files through NVorbis: the headers at load, the samples on first use.</summary>
internal static class VorbisFile
{
    /// <summary>Reads the layout; <paramref name="pcm"/> is set when finding the length took a full decode.</summary>
    internal static VorbisLayout Read(string path, byte[] bytes, out short[]? pcm)
    {
        pcm = null;
        try
        {
            using VorbisReader reader = Open(bytes);
            if (reader.Channels < 1) throw new AudioFormatException(path, "the Vorbis stream has no channels.");
            if (reader.SampleRate < 1) throw new AudioFormatException(path, "the Vorbis stream has no sample rate.");
            long frames = reader.TotalSamples;
            if (frames * reader.Channels > Array.MaxLength)
                throw new AudioFormatException(path, $"the Vorbis stream claims {frames} sample frames, more than we can hold.");
            if (frames <= 0)
            {
                // the total comes from the last page; when that page is damaged, count by decoding what is there
                pcm = DecodeAll(reader);
                frames = pcm.Length / reader.Channels;
                if (frames == 0) throw new AudioFormatException(path, "the Vorbis stream holds no sound; the file may be truncated or damaged.");
            }
            return new VorbisLayout(reader.Channels, reader.SampleRate, (int)frames);
        }
        catch (AudioFormatException) { throw; }
        catch (Exception e)
        {
            throw new AudioFormatException(path, $"not a readable Ogg Vorbis file ({e.Message}).", e);
        }
    }

    internal static short[] ToPcm16(string path, byte[] bytes, VorbisLayout layout)
    {
        // the length comes from the headers; the decoded samples are made to match it exactly
        var pcm = new short[layout.FrameCount * layout.Channels];
        try
        {
            using VorbisReader reader = Open(bytes);
            var buffer = new float[4096 * layout.Channels];
            int written = 0;
            while (written < pcm.Length)
            {
                int read = reader.ReadSamples(buffer, 0, Math.Min(buffer.Length, pcm.Length - written));
                if (read <= 0) break;
                for (int i = 0; i < read; i++) pcm[written + i] = WaveFile.FromFloat(buffer[i]);
                written += read;
            }
        }
        catch (Exception e)
        {
            throw new AudioFormatException(path, $"decoding the Vorbis stream failed ({e.Message}).", e);
        }
        return pcm;
    }

    private static short[] DecodeAll(VorbisReader reader)
    {
        var pcm = new List<short>(reader.SampleRate * reader.Channels);
        var buffer = new float[4096 * reader.Channels];
        int read;
        while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            for (int i = 0; i < read; i++) pcm.Add(WaveFile.FromFloat(buffer[i]));
        // whole frames only
        int whole = pcm.Count - pcm.Count % reader.Channels;
        return pcm.GetRange(0, whole).ToArray();
    }

    private static VorbisReader Open(byte[] bytes) => new(new MemoryStream(bytes, writable: false), closeOnDispose: true);
}
