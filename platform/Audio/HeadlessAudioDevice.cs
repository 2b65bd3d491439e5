namespace Kordu.Platform;

/// <summary>One start of a sound on the headless device.</summary>
/// <param name="Source">The source that played.</param>
/// <param name="Clip">The clip it started.</param>
/// <param name="OneShot">True for a one-shot, false for the source's clip voice.</param>
/// <param name="Time">The unscaled engine time of the start.</param>
/// <param name="Settings">The source's settings at the start.</param>
/// <param name="VolumeScale">The one-shot's own scale; 1 for a clip voice.</param>
public readonly record struct HeadlessAudioStart(AudioSource Source, AudioClip Clip, bool OneShot, double Time, AudioSettings Settings, float VolumeScale);

/// <summary>
/// A device that makes no sound but keeps time like a real one: a clip started at unscaled time t
/// sounds while the unscaled time is before t + its length, a looping clip until it is stopped,
/// and each one-shot for its own length. The time scale does not touch sound, as on a real device.
/// Its inspection members (<see cref="Started"/>, <see cref="IsClipPlaying"/>, <see cref="OneShotCount"/>,
/// <see cref="SettingsOf"/>, <see cref="SourceCount"/>, <see cref="Holds"/>) are public on purpose:
/// they are how tests of the framework and the game, outside this assembly, hear what was played.
/// </summary>
public sealed class HeadlessAudioDevice : IAudioDevice
{
    private sealed class Voice(AudioClip clip, double start, bool loop)
    {
        public AudioClip Clip { get; } = clip;
        public double Start { get; private set; } = start;
        public bool Loop { get; private set; } = loop;

        // a looping clip of no length has nothing to repeat
        public bool SoundsAt(double now) => Loop ? Clip.Length > 0f : now < Start + Clip.Length;

        public void SetLoop(bool loop, double now)
        {
            if (Loop && !loop && Clip.Length > 0f)
            {
                // the pass under way plays to its end, as on a real device
                double pass = Math.Floor((now - Start) / Clip.Length);
                Start += pass * Clip.Length;
            }
            Loop = loop;
        }
    }

    private sealed class SourceState
    {
        public Voice? Clip;
        public readonly List<Voice> OneShots = new(2);
        public AudioSettings Settings;
    }

    private readonly Dictionary<AudioSource, SourceState> m_sources = new();
    private readonly List<HeadlessAudioStart> m_started = new();
    private FrameClock? m_clock;

    /// <summary>The unscaled engine time the device plays by; 0 before it is attached.</summary>
    public double Now => m_clock?.UnscaledTime ?? 0;

    /// <summary>False while no audio listener is active.</summary>
    public bool IsListening { get; private set; }

    public bool IsShutDown { get; private set; }

    /// <summary>Every start, clip voices and one-shots, in order.</summary>
    public IReadOnlyList<HeadlessAudioStart> Started => m_started;

    /// <summary>How many sources the device holds state for (released ones are dropped).</summary>
    public int SourceCount => m_sources.Count;

    public bool Holds(AudioSource source) => m_sources.ContainsKey(source);

    /// <summary>True while the source's clip voice sounds, one-shots aside.</summary>
    public bool IsClipPlaying(AudioSource source) =>
        m_sources.TryGetValue(source, out SourceState? s) && s.Clip is not null && s.Clip.SoundsAt(Now);

    /// <summary>How many one-shots of the source still sound.</summary>
    public int OneShotCount(AudioSource source)
    {
        if (!m_sources.TryGetValue(source, out SourceState? s)) return 0;
        Prune(s);
        return s.OneShots.Count;
    }

    /// <summary>The settings the device last got for the source, or none.</summary>
    public AudioSettings? SettingsOf(AudioSource source) =>
        m_sources.TryGetValue(source, out SourceState? s) ? s.Settings : null;

    public void Attach(FrameClock clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        m_clock = clock;
    }

    public void Play(AudioSource source, AudioClip clip, AudioSettings settings)
    {
        SourceState s = StateOf(source);
        s.Settings = settings;
        s.Clip = new Voice(clip, Now, settings.Loop);
        m_started.Add(new HeadlessAudioStart(source, clip, OneShot: false, Now, settings, 1f));
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale, AudioSettings settings)
    {
        SourceState s = StateOf(source);
        s.Settings = settings;
        Prune(s);
        s.OneShots.Add(new Voice(clip, Now, loop: false));
        m_started.Add(new HeadlessAudioStart(source, clip, OneShot: true, Now, settings, volumeScale));
    }

    public void Apply(AudioSource source, AudioSettings settings)
    {
        ThrowIfShutDown();
        if (!m_sources.TryGetValue(source, out SourceState? s)) return;
        s.Settings = settings;
        // a clip that has run out stays silent, even when looping is switched on afterwards
        if (s.Clip is not null && !s.Clip.SoundsAt(Now)) s.Clip = null;
        s.Clip?.SetLoop(settings.Loop, Now);
    }

    public void Stop(AudioSource source)
    {
        ThrowIfShutDown();
        if (!m_sources.TryGetValue(source, out SourceState? s)) return;
        s.Clip = null;
        s.OneShots.Clear();
    }

    public bool IsPlaying(AudioSource source)
    {
        ThrowIfShutDown();
        return IsClipPlaying(source) || OneShotCount(source) > 0;
    }

    public void Release(AudioSource source)
    {
        ThrowIfShutDown();
        m_sources.Remove(source);
    }

    public void SetListening(bool listening)
    {
        ThrowIfShutDown();
        IsListening = listening;
    }

    public void Shutdown()
    {
        m_sources.Clear();
        IsListening = false;
        IsShutDown = true;
    }

    private SourceState StateOf(AudioSource source)
    {
        ThrowIfShutDown();
        ArgumentNullException.ThrowIfNull(source);
        if (!m_sources.TryGetValue(source, out SourceState? s))
        {
            s = new SourceState();
            m_sources.Add(source, s);
        }
        return s;
    }

    private void Prune(SourceState s)
    {
        double now = Now;
        // backwards, so a removal keeps the unvisited entries in place
        for (int i = s.OneShots.Count - 1; i >= 0; i--)
            if (!s.OneShots[i].SoundsAt(now)) s.OneShots.RemoveAt(i);
    }

    private void ThrowIfShutDown() => ObjectDisposedException.ThrowIf(IsShutDown, this);
}
