using NVorbis;
using NVorbis.Contracts;

namespace Kordu.Platform;

/// <summary>The layout of an Ogg Vorbis clip; <see cref="FrameCount"/> is what the clip will decode to.</summary>
internal readonly record struct VorbisLayout(int Channels, int SampleRate, int FrameCount);

/// <summary>
/// Ogg Vorbis files: our own reading of the Ogg pages and the Vorbis headers, NVorbis for the audio
/// packets. The decoder never sees a granule position or an end-of-stream mark (on a damaged last
/// page those make it loop forever), and every decode is bounded by what the packets can hold:
/// each packet yields at most one long block of new sample frames.
/// </summary>
internal static class VorbisFile
{
    private const int HeaderPackets = 3;

    /// <summary>
    /// Reads the pages and headers. The length is taken from the last page's granule position when
    /// that is one the packets could hold; otherwise the stream is decoded here to count it, and
    /// <paramref name="pcm"/> holds the samples.
    /// </summary>
    internal static VorbisLayout Read(string path, byte[] bytes, out short[]? pcm, out OggStream ogg)
    {
        pcm = null;
        ogg = OggStream.Read(path, bytes);
        if (ogg.PacketCount < HeaderPackets)
            throw Fail(path, "the file ends inside its Vorbis headers.");
        VorbisIdentity id = VorbisHeaders.ReadIdentity(path, ogg.Packet(0));
        VorbisHeaders.CheckComments(path, ogg.Packet(1));
        VorbisHeaders.CheckSetup(path, ogg.Packet(2));
        // building the decoder reads the setup header, so a fault there shows at load
        Open(path, ogg).Dispose();

        long audioPackets = ogg.PacketCount - HeaderPackets;
        long granule = ogg.LastGranule;
        // each packet after the first adds half a short block at least and half a long block at most;
        // the end may be trimmed by less than one packet
        long fewest = (audioPackets - 1) * id.ShortBlock / 2 - id.LongBlock / 2;
        long most = audioPackets * id.LongBlock / 2;
        if (granule > 0 && granule >= fewest && granule <= most)
        {
            AudioClip.CheckLength(path, granule, id.SampleRate);
            return new VorbisLayout(id.Channels, id.SampleRate, (int)granule);
        }
        // no length to trust: -1 (no packet ends on the last page), 0, or more or less than the packets hold
        pcm = Decode(path, ogg, id, knownFrames: -1);
        if (pcm.Length == 0) throw Fail(path, "the Vorbis stream holds no sound; the file may be truncated or damaged.");
        return new VorbisLayout(id.Channels, id.SampleRate, pcm.Length / id.Channels);
    }

    /// <summary>Decodes exactly <see cref="VorbisLayout.FrameCount"/> frames; fewer in the file is a damaged file.</summary>
    internal static short[] ToPcm16(string path, OggStream ogg, VorbisLayout layout)
    {
        VorbisIdentity id = VorbisHeaders.ReadIdentity(path, ogg.Packet(0));
        return Decode(path, ogg, id, layout.FrameCount);
    }

    /// <summary>
    /// Decodes to 16-bit samples: <paramref name="knownFrames"/> frames, or with -1 everything the
    /// packets give (sound past the clip length limit is counted for the error, not kept).
    /// </summary>
    private static short[] Decode(string path, OggStream ogg, VorbisIdentity id, long knownFrames)
    {
        int channels = id.Channels;
        long audioPackets = ogg.PacketCount - HeaderPackets;
        // the decoder cannot give more: one long block for each packet, and the last one drained
        long mostFrames = (audioPackets + 1) * id.LongBlock;
        long limitFrames = AudioClip.MaxFrames(id.SampleRate);
        // a known length is decoded to its end; a counted one to the packets' end, kept up to the limit
        long wanted = knownFrames >= 0 ? knownFrames : mostFrames + 1;
        long kept = knownFrames >= 0 ? knownFrames : Math.Min(mostFrames, limitFrames);
        // a known length is allocated at once (it is bounded by the packets and the limit); a counted one grows as sound comes
        var pcm = new short[checked((int)((knownFrames >= 0 ? knownFrames : Math.Min(kept, id.SampleRate)) * channels))];
        long frames = 0;
        try
        {
            using StreamDecoder decoder = Open(path, ogg);
            var buffer = new float[id.LongBlock * channels];
            while (frames < wanted)
            {
                int ask = (int)Math.Min(buffer.Length / channels, wanted - frames) * channels;
                int read = decoder.Read(buffer, 0, ask);
                if (read <= 0) break;
                if (read % channels != 0 || read > ask) throw Fail(path, "the Vorbis decoder gave a partial sample frame.");
                // past the limit the sound is only counted, for the message
                int keep = (int)Math.Clamp((kept - frames) * channels, 0, read);
                long needed = frames * channels + keep;
                if (needed > pcm.Length)
                    Array.Resize(ref pcm, (int)Math.Min(Math.Max(needed, (long)pcm.Length * 2), kept * channels));
                for (int i = 0; i < keep; i++) pcm[frames * channels + i] = WaveFile.FromFloat(buffer[i]);
                frames += read / channels;
            }
        }
        catch (AudioFormatException) { throw; }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw Fail(path, $"decoding the Vorbis stream failed ({e.Message}).", e);
        }
        if (knownFrames >= 0)
        {
            if (frames < knownFrames)
                throw Fail(path, $"its last page says the sound lasts {knownFrames} sample frames, but the packets hold only {frames}; the file is damaged.");
            return pcm;
        }
        if (frames > mostFrames) throw Fail(path, "the Vorbis decoder gave more sound than the packets can hold.");
        AudioClip.CheckLength(path, frames, id.SampleRate);
        if (pcm.Length != frames * channels) Array.Resize(ref pcm, (int)(frames * channels));
        return pcm;
    }

    private static StreamDecoder Open(string path, OggStream ogg)
    {
        try
        {
            var decoder = new StreamDecoder(new PacketSource(ogg));
            if (decoder.Channels < 1) throw Fail(path, "the Vorbis stream has no channels.");
            return decoder;
        }
        catch (AudioFormatException) { throw; }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw Fail(path, $"its Vorbis headers cannot be read ({e.Message}).", e);
        }
    }

    private static AudioFormatException Fail(string path, string problem, Exception? inner = null) => new(path, problem, inner);

    /// <summary>
    /// The stream's packets for the decoder, without positions or an end mark, and with an empty
    /// comment header in place of the file's.
    /// </summary>
    private sealed class PacketSource(OggStream ogg) : NVorbis.Contracts.IPacketProvider
    {
        private int m_next;

        public bool CanSeek => false;

        public int StreamSerial => 0;

        public IPacket GetNextPacket() => m_next < ogg.PacketCount ? Make(m_next++) : null!;

        public IPacket PeekNextPacket() => m_next < ogg.PacketCount ? Make(m_next) : null!;

        public long SeekTo(long granulePos, int preRoll, GetPacketGranuleCount getPacketGranuleCount) =>
            throw new NotSupportedException("Clips are decoded from the start.");

        public long GetGranuleCount() => throw new NotSupportedException("The length of a clip is not taken from the decoder.");

        private Packet Make(int index) => index == 1
            ? new Packet(VorbisHeaders.EmptyComments, 0, VorbisHeaders.EmptyComments.Length, strict: true)
            : new Packet(ogg.Data, ogg.PacketStart(index), ogg.PacketLength(index), strict: index < HeaderPackets);
    }

    /// <summary>
    /// One packet. An audio packet read past its end gives zero bits, as Vorbis wants; a header read
    /// past its end is a damaged header, and stops the decoder at once.
    /// </summary>
    private sealed class Packet : DataPacket
    {
        private readonly byte[] m_data;
        private readonly int m_start, m_end;
        private readonly bool m_strict;
        private int m_pos;

        public Packet(byte[] data, int start, int length, bool strict)
        {
            m_data = data;
            m_start = m_pos = start;
            m_end = start + length;
            m_strict = strict;
        }

        protected override int TotalBits => (m_end - m_start) * 8;

        protected override int ReadNextByte()
        {
            if (m_pos < m_end) return m_data[m_pos++];
            if (m_strict) throw new InvalidDataException("a Vorbis header ends early");
            return -1;
        }

        public override void Reset()
        {
            base.Reset();
            m_pos = m_start;
        }
    }
}
