using System.Runtime.CompilerServices;
using Kordu.Platform;

namespace Kordu.Desktop;

/// <summary>
/// The bookkeeping of the desktop audio device, without a sound library: each audio source has one clip
/// voice and any number of overlapping one-shots, kept by the engine's unscaled clock exactly as the
/// headless device keeps them (a clip started at t sounds until t + its length, a looping one until it
/// is stopped), so the game behaves the same with a sound card, without one, and in tests.
///
/// With an <see cref="ISoundOutput"/> every voice also plays on it: a clip gets one sound, made the first
/// time the clip plays, and each voice an alias of that sound (a clip voice too, so two sources can play
/// one clip); aliases of a voice that ended go back to their sound for the next voice. A sound is kept
/// while a voice uses its clip, and after that only as long as something else keeps the clip alive: when
/// the asset store has released the clip and it has been collected, <see cref="Update"/> frees the sound.
/// A clip whose samples cannot be made into a sound is named once on the error writer and its voices
/// keep time silently. Spatial blend plays no part: the desktop plays every sound 2D.
///
/// <see cref="Update"/> runs once a frame: it restarts looping voices whose pass has ended on the output,
/// forgets voices that ended, and frees the sounds of collected clips, allocating nothing.
/// Main thread only.
/// </summary>
public sealed class VoiceBook
{
    /// <summary>The sound made for one clip and the aliases it has lent out or holds for reuse.</summary>
    private sealed class ClipSound(AudioClip clip)
    {
        public readonly WeakReference<AudioClip> Clip = new(clip);
        // held while a voice uses the clip; only the weak reference is left when none does
        public AudioClip? InUse;
        public int Sound = -1;
        public bool Failed;
        public int Users;
        public readonly Stack<int> FreeAliases = new(2);
    }

    private sealed class Voice
    {
        public AudioClip? Clip;
        public ClipSound? Sound;
        public int Alias = -1;
        public double Start;
        public bool Loop;
        public float VolumeScale = 1f;

        public bool SoundsAt(double now) => Clip is not null && (Loop ? Clip.Length > 0f : now < Start + Clip.Length);

        public void SetLoop(bool loop, double now)
        {
            float length = Clip!.Length;
            if (Loop && !loop && length > 0f)
            {
                // the pass under way plays to its end, as on a real device
                double pass = Math.Floor((now - Start) / length);
                Start += pass * length;
            }
            Loop = loop;
        }
    }

    private sealed class SourceVoices(AudioSource source)
    {
        public readonly AudioSource Source = source;
        public Voice? Clip;
        public readonly List<Voice> OneShots = new(2);
        public AudioSettings Settings;
    }

    private readonly ISoundOutput? m_output;
    private readonly TextWriter m_errors;
    private readonly Dictionary<AudioSource, SourceVoices> m_byAudioSource = new();
    private readonly List<SourceVoices> m_sources = new();
    private readonly ConditionalWeakTable<AudioClip, ClipSound> m_byClip = new();
    private readonly List<ClipSound> m_sounds = new();
    private readonly Stack<Voice> m_freeVoices = new();
    private FrameClock? m_clock;

    /// <param name="output">The sound card; none keeps time silently.</param>
    /// <param name="errors">Where a clip that cannot sound is named.</param>
    public VoiceBook(ISoundOutput? output, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(errors);
        m_output = output;
        m_errors = errors;
    }

    /// <summary>True when no sound card plays: the book only keeps time.</summary>
    public bool IsSilent => m_output is null;

    /// <summary>The unscaled engine time the book plays by; 0 before it is attached.</summary>
    public double Now => m_clock?.UnscaledTime ?? 0;

    public bool IsListening { get; private set; }

    public bool IsShutDown { get; private set; }

    /// <summary>How many sources the book holds voices for.</summary>
    public int SourceCount => m_sources.Count;

    /// <summary>How many sounds are made on the output (clips that play or may play again).</summary>
    public int SoundCount => m_sounds.Count;

    /// <summary>How many aliases the output holds, lent out to voices or kept for reuse.</summary>
    public int AliasCount { get; private set; }

    /// <summary>How many one-shots of the source still sound.</summary>
    public int OneShotCount(AudioSource source)
    {
        if (!m_byAudioSource.TryGetValue(source, out SourceVoices? s)) return 0;
        EndOneShots(s, Now);
        return s.OneShots.Count;
    }

    /// <summary>True while the source's clip voice sounds, one-shots aside.</summary>
    public bool IsClipPlaying(AudioSource source) =>
        m_byAudioSource.TryGetValue(source, out SourceVoices? s) && s.Clip is not null && s.Clip.SoundsAt(Now);

    public void Attach(FrameClock clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        m_clock = clock;
    }

    public void Play(AudioSource source, AudioClip clip, AudioSettings settings)
    {
        ArgumentNullException.ThrowIfNull(clip);
        SourceVoices s = StateOf(source);
        s.Settings = settings;
        if (s.Clip is not null) End(s.Clip, stop: true);
        s.Clip = Begin(clip, settings.Loop, 1f, settings.Volume);
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale, AudioSettings settings)
    {
        ArgumentNullException.ThrowIfNull(clip);
        SourceVoices s = StateOf(source);
        s.Settings = settings;
        EndOneShots(s, Now);
        s.OneShots.Add(Begin(clip, loop: false, volumeScale, settings.Volume * volumeScale));
    }

    public void Apply(AudioSource source, AudioSettings settings)
    {
        ThrowIfShutDown();
        if (!m_byAudioSource.TryGetValue(source, out SourceVoices? s)) return;
        s.Settings = settings;
        double now = Now;
        // a clip that has run out stays silent, even when looping is switched on afterwards
        if (s.Clip is not null && !s.Clip.SoundsAt(now))
        {
            End(s.Clip, stop: false);
            s.Clip = null;
        }
        if (s.Clip is Voice clip)
        {
            clip.SetLoop(settings.Loop, now);
            SetVolume(clip, settings.Volume);
        }
        for (int i = 0; i < s.OneShots.Count; i++) SetVolume(s.OneShots[i], settings.Volume * s.OneShots[i].VolumeScale);
    }

    public void Stop(AudioSource source)
    {
        ThrowIfShutDown();
        if (!m_byAudioSource.TryGetValue(source, out SourceVoices? s)) return;
        StopAll(s);
    }

    public bool IsPlaying(AudioSource source)
    {
        ThrowIfShutDown();
        return IsClipPlaying(source) || OneShotCount(source) > 0;
    }

    public void Release(AudioSource source)
    {
        ThrowIfShutDown();
        if (!m_byAudioSource.Remove(source, out SourceVoices? s)) return;
        StopAll(s);
        m_sources.Remove(s);
    }

    public void SetListening(bool listening)
    {
        ThrowIfShutDown();
        IsListening = listening;
        m_output?.SetMasterVolume(listening ? m_masterVolume : 0f);
    }

    private float m_masterVolume = 1f;

    /// <summary>The volume of everything the book plays, from 0 to 1 (the player's setting); silent all the same while nothing listens.</summary>
    public float MasterVolume
    {
        get => m_masterVolume;
        set
        {
            if (float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A volume is a number from 0 to 1.");
            m_masterVolume = Math.Clamp(value, 0f, 1f);
            if (!IsShutDown && IsListening) m_output?.SetMasterVolume(m_masterVolume);
        }
    }

    /// <summary>The frame's work: looping voices restarted on the output, ended voices forgotten, sounds of collected clips freed.</summary>
    public void Update()
    {
        if (IsShutDown) return;
        double now = Now;
        for (int i = 0; i < m_sources.Count; i++)
        {
            SourceVoices s = m_sources[i];
            if (s.Clip is Voice clip)
            {
                if (!clip.SoundsAt(now))
                {
                    End(clip, stop: false);
                    s.Clip = null;
                }
                else if (clip.Loop && clip.Alias >= 0 && !m_output!.IsPlaying(clip.Alias))
                {
                    // a sound on the card plays once; looping is starting it again when a pass ends
                    m_output.Play(clip.Alias);
                }
            }
            EndOneShots(s, now);
        }
        FreeCollectedSounds();
    }

    /// <summary>Stops everything, frees every sound and closes the output. No call follows but <see cref="Update"/>, which does nothing.</summary>
    public void Shutdown()
    {
        if (IsShutDown) return;
        IsShutDown = true;
        for (int i = 0; i < m_sources.Count; i++) StopAll(m_sources[i]);
        m_sources.Clear();
        m_byAudioSource.Clear();
        for (int i = m_sounds.Count - 1; i >= 0; i--) Free(i);
        IsListening = false;
        m_output?.Close();
    }

    private SourceVoices StateOf(AudioSource source)
    {
        ThrowIfShutDown();
        ArgumentNullException.ThrowIfNull(source);
        if (!m_byAudioSource.TryGetValue(source, out SourceVoices? s))
        {
            s = new SourceVoices(source);
            m_byAudioSource.Add(source, s);
            m_sources.Add(s);
        }
        return s;
    }

    private Voice Begin(AudioClip clip, bool loop, float volumeScale, float volume)
    {
        Voice v = m_freeVoices.Count > 0 ? m_freeVoices.Pop() : new Voice();
        v.Clip = clip;
        v.Start = Now;
        v.Loop = loop;
        v.VolumeScale = volumeScale;
        if (m_output is not null && SoundOf(clip) is ClipSound cs)
        {
            v.Sound = cs;
            v.Alias = cs.FreeAliases.Count > 0 ? cs.FreeAliases.Pop() : NewAlias(cs);
            cs.Users++;
            cs.InUse = clip;
            m_output.SetVolume(v.Alias, Math.Clamp(volume, 0f, 1f));
            m_output.Play(v.Alias);
        }
        return v;
    }

    private int NewAlias(ClipSound cs)
    {
        int alias = m_output!.LoadAlias(cs.Sound);
        AliasCount++;
        return alias;
    }

    /// <summary>The clip's sound, made on its first play; none when its samples cannot be made into one.</summary>
    private ClipSound? SoundOf(AudioClip clip)
    {
        if (!m_byClip.TryGetValue(clip, out ClipSound? cs))
        {
            cs = new ClipSound(clip);
            m_byClip.Add(clip, cs);
            try
            {
                cs.Sound = m_output!.LoadSound(clip);
                m_sounds.Add(cs);
            }
            catch (AudioFormatException e)
            {
                // named once per clip; its voices keep time without a sound
                cs.Failed = true;
                m_errors.WriteLine($"The sound '{clip.Path}' cannot play: {e.Message}");
            }
        }
        return cs.Failed ? null : cs;
    }

    private void SetVolume(Voice v, float volume)
    {
        if (v.Alias >= 0) m_output!.SetVolume(v.Alias, Math.Clamp(volume, 0f, 1f));
    }

    /// <summary>Forgets a voice; <paramref name="stop"/> silences it on the output (a voice that ended by its length plays out its last moment).</summary>
    private void End(Voice v, bool stop)
    {
        if (v.Sound is ClipSound cs)
        {
            if (stop) m_output!.Stop(v.Alias);
            cs.FreeAliases.Push(v.Alias);
            if (--cs.Users == 0) cs.InUse = null;
        }
        v.Clip = null;
        v.Sound = null;
        v.Alias = -1;
        m_freeVoices.Push(v);
    }

    private void EndOneShots(SourceVoices s, double now)
    {
        List<Voice> shots = s.OneShots;
        // backwards, so a removal keeps the unvisited entries in place
        for (int i = shots.Count - 1; i >= 0; i--)
        {
            if (shots[i].SoundsAt(now)) continue;
            End(shots[i], stop: false);
            shots.RemoveAt(i);
        }
    }

    private void StopAll(SourceVoices s)
    {
        if (s.Clip is not null) End(s.Clip, stop: true);
        s.Clip = null;
        for (int i = 0; i < s.OneShots.Count; i++) End(s.OneShots[i], stop: true);
        s.OneShots.Clear();
    }

    private void FreeCollectedSounds()
    {
        for (int i = m_sounds.Count - 1; i >= 0; i--)
        {
            ClipSound cs = m_sounds[i];
            if (cs.Users == 0 && !cs.Clip.TryGetTarget(out _)) Free(i);
        }
    }

    private void Free(int index)
    {
        ClipSound cs = m_sounds[index];
        while (cs.FreeAliases.Count > 0)
        {
            m_output!.UnloadAlias(cs.FreeAliases.Pop());
            AliasCount--;
        }
        m_output!.UnloadSound(cs.Sound);
        cs.Sound = -1;
        m_sounds.RemoveAt(index);
    }

    private void ThrowIfShutDown() => ObjectDisposedException.ThrowIf(IsShutDown, this);
}
