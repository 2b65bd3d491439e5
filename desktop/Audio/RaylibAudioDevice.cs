using System.Buffers.Binary;
using Kordu.Platform;
using Raylib_cs;

namespace Kordu.Desktop;

/// <summary>
/// The engine's audio device on Raylib: the voices of <see cref="VoiceBook"/> played on the sound card,
/// each clip made into one Raylib sound when it first plays and each voice an alias of it
/// (<c>LoadSoundAlias</c>), so one-shots overlap. The engine calls <see cref="Update"/> at the end of every
/// frame, which restarts looping voices and forgets ended ones.
///
/// Raylib is only called while its audio device is ready: <see cref="Open(TextWriter)"/> starts it, and
/// when no sound device answers (<c>IsAudioDeviceReady()</c> false, as on a machine without a sound card)
/// it says so once on the writer and the device runs silent, keeping time as the headless device does,
/// so the game behaves the same. Main thread only, like Raylib's audio.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice
{
    /// <summary>The one line written when there is no sound device.</summary>
    public const string SilentNote = "No sound device is ready: the game runs silent.";

    /// <summary>A device over <paramref name="voices"/>, whose card (if any) is already started; tests give a book over a card of their own.</summary>
    public RaylibAudioDevice(VoiceBook voices)
    {
        ArgumentNullException.ThrowIfNull(voices);
        Voices = voices;
    }

    /// <summary>The voices and sounds this device keeps.</summary>
    public VoiceBook Voices { get; }

    /// <summary>True when no sound card plays: the device keeps time only.</summary>
    public bool IsSilent => Voices.IsSilent;

    /// <summary>Starts Raylib's audio device; without a sound device, a silent device that says so once on <paramref name="notes"/>.</summary>
    public static RaylibAudioDevice Open(TextWriter notes) => Open(notes, static () =>
    {
        // the game says itself whether it has sound; the libraries' own lines about it are only noise
        SoundLibraryQuiet.Apply();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        return Raylib.IsAudioDeviceReady();
    });

    /// <summary>
    /// A device over the sound card that <paramref name="startDevice"/> starts, true when it is ready;
    /// false makes it silent, said once on <paramref name="notes"/>, which also names clips that cannot play.
    /// </summary>
    public static RaylibAudioDevice Open(TextWriter notes, Func<bool> startDevice)
    {
        ArgumentNullException.ThrowIfNull(notes);
        ArgumentNullException.ThrowIfNull(startDevice);
        if (startDevice()) return new RaylibAudioDevice(new VoiceBook(new RaylibSoundOutput(), notes));
        notes.WriteLine(SilentNote);
        return new RaylibAudioDevice(new VoiceBook(output: null, notes));
    }

    public void Attach(FrameClock clock) => Voices.Attach(clock);

    public void Play(AudioSource source, AudioClip clip, AudioSettings settings) => Voices.Play(source, clip, settings);

    public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale, AudioSettings settings) =>
        Voices.PlayOneShot(source, clip, volumeScale, settings);

    public void Apply(AudioSource source, AudioSettings settings) => Voices.Apply(source, settings);

    public void Stop(AudioSource source) => Voices.Stop(source);

    public bool IsPlaying(AudioSource source) => Voices.IsPlaying(source);

    public void Release(AudioSource source) => Voices.Release(source);

    public void SetListening(bool listening) => Voices.SetListening(listening);

    public void Update() => Voices.Update();

    public void Shutdown() => Voices.Shutdown();

    /// <summary>
    /// Raylib's sounds and aliases behind integer handles. It exists only once the audio device is ready,
    /// and after <see cref="Close"/> it calls Raylib no more.
    /// </summary>
    private sealed class RaylibSoundOutput : ISoundOutput
    {
        private readonly List<Sound> m_slots = new();
        private readonly Stack<int> m_freeSlots = new();
        private bool m_closed;

        public int LoadSound(AudioClip clip)
        {
            ThrowIfClosed();
            // Raylib reads samples from a file image: a WAV of the clip's 16-bit samples
            Wave wave = Raylib.LoadWaveFromMemory(".wav", WavImage(clip));
            if (!Raylib.IsWaveValid(wave))
                throw new AudioFormatException(clip.Path, "Raylib did not take its samples.");
            Sound sound = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
            if (!Raylib.IsSoundValid(sound))
                throw new AudioFormatException(clip.Path, "Raylib could not make a sound of its samples.");
            return Keep(sound);
        }

        public int LoadAlias(int sound)
        {
            ThrowIfClosed();
            return Keep(Raylib.LoadSoundAlias(m_slots[sound]));
        }

        public void UnloadAlias(int alias)
        {
            if (m_closed) return;
            Raylib.UnloadSoundAlias(m_slots[alias]);
            Forget(alias);
        }

        public void UnloadSound(int sound)
        {
            if (m_closed) return;
            Raylib.UnloadSound(m_slots[sound]);
            Forget(sound);
        }

        public void Play(int alias)
        {
            if (!m_closed) Raylib.PlaySound(m_slots[alias]);
        }

        public void Stop(int alias)
        {
            if (!m_closed) Raylib.StopSound(m_slots[alias]);
        }

        public void SetVolume(int alias, float volume)
        {
            if (!m_closed) Raylib.SetSoundVolume(m_slots[alias], volume);
        }

        public bool IsPlaying(int alias) => !m_closed && Raylib.IsSoundPlaying(m_slots[alias]);

        public void SetMasterVolume(float volume)
        {
            if (!m_closed) Raylib.SetMasterVolume(volume);
        }

        public void Close()
        {
            if (m_closed) return;
            m_closed = true;
            m_slots.Clear();
            Raylib.CloseAudioDevice();
        }

        private int Keep(Sound sound)
        {
            if (m_freeSlots.Count > 0)
            {
                int slot = m_freeSlots.Pop();
                m_slots[slot] = sound;
                return slot;
            }
            m_slots.Add(sound);
            return m_slots.Count - 1;
        }

        private void Forget(int slot)
        {
            m_slots[slot] = default;
            m_freeSlots.Push(slot);
        }

        private void ThrowIfClosed() => ObjectDisposedException.ThrowIf(m_closed, this);
    }

    /// <summary>A WAV file of the clip's samples (16-bit PCM, its channels and rate), from which Raylib makes the clip's sound.</summary>
    public static byte[] WavImage(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ReadOnlySpan<short> pcm = clip.GetPcm16().Span;
        if (pcm.Length > (int.MaxValue - 44) / 2)
            throw new AudioFormatException(clip.Path, "it is too long to be one sound on the sound card.");
        int dataBytes = pcm.Length * 2;
        byte[] file = new byte[44 + dataBytes];
        Span<byte> f = file;
        "RIFF"u8.CopyTo(f);
        BinaryPrimitives.WriteInt32LittleEndian(f[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(f[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(f[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(f[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(f[22..], (short)clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(f[24..], clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(f[28..], clip.SampleRate * clip.Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(f[32..], (short)(clip.Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(f[34..], 16);
        "data"u8.CopyTo(f[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(f[40..], dataBytes);
        Span<byte> data = f[44..];
        for (int i = 0; i < pcm.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(data[(i * 2)..], pcm[i]);
        return file;
    }
}
