using Kordu.Platform;

namespace Kordu.Basic;

/// <summary>
/// Two-dimensional sound on fixed channels: a looping background channel, a shot channel whose plays
/// overlap, and <c>m_normalSourcesCount</c> numbered channels that each play one clip at a time. The
/// sources are components of the root object's scene object, so sound goes on across scene switches;
/// clips are loaded once per path and cached, a path that gave no clip included.
///
/// The first call of any operation creates the sources (and the root object, when there is none yet).
/// A source destroyed from outside is noticed by the liveness test: the operation on its channel returns
/// quietly. When the root object itself is destroyed and a new one is made later, every channel whose
/// source died gets a new source, with the same settings, on the new root object; until then those
/// channels stay silent. After <see cref="Clear"/> nothing plays, and new root objects get no sources.
///
/// Each channel belongs to one of two volume buses of the player's record (<see cref="UserSystem.UserData"/>):
/// the music (the background channel and numbered channel <see cref="MUSIC_CHANNEL"/>, where the story's music
/// plays) at <see cref="UserData.MusicVolume"/>, and the sound effects (the other numbered channels, where the
/// typing sound plays, and the shot channel) at <see cref="UserData.EffectsVolume"/>; both under the overall
/// <see cref="UserData.SoundVolume"/>. A source's volume is its bus's volume times the overall one, set when the
/// source is made and again by <see cref="ApplyVolumes"/> after a change, which what is playing follows at once.
/// </summary>
public static class AudioSystem2D
{
    private static readonly EngineLocal<State> s_state = new(Create);

    /// <summary>The service's fields, one set per engine.</summary>
    private sealed class State
    {
        public List<AudioSource>? m_normalSourceList;
        public AudioSource? m_shotSource;
        public AudioSource? m_backgroundSource;
        public Dictionary<string, AudioClip?>? m_clipNameDic;
        public int m_normalSourcesCount;
        public int m_clipsCount;
        public bool Cleared;
        // plays started on each numbered channel, so a delayed stop can tell whether its play is still the last
        public int[] NormalPlays = [];
    }

    /// <summary>The numbered channel on the music bus; every other numbered channel is on the effects bus.</summary>
    public const int MUSIC_CHANNEL = 0;

    /// <summary>The message of an index at or beyond the numbered channels.</summary>
    private const string IndexError = "PlayAudioNormal() error!";

    private static State Create()
    {
        var s = new State { m_normalSourcesCount = 2, m_clipsCount = 10 };
        s.NormalPlays = new int[s.m_normalSourcesCount];
        s.m_normalSourceList = new List<AudioSource>(s.m_normalSourcesCount);
        s.m_clipNameDic = new Dictionary<string, AudioClip?>(s.m_clipsCount, StringComparer.Ordinal);
        // runs now on the current root object, and again on each root object made after it was destroyed
        GameManager.AttachToEveryRoot(root => PlaceSources(s, root));
        return s;
    }

    // gives every channel without a live source a new one on the root object's scene object
    private static void PlaceSources(State s, GameManager root)
    {
        if (s.Cleared || s.m_normalSourceList is null) return;
        SceneObject obj = root.SceneObject;
        List<AudioSource> list = s.m_normalSourceList;
        for (int i = 0; i < s.m_normalSourcesCount; i++)
        {
            if (i < list.Count && EngineObject.IsLive(list[i])) continue;
            AudioSource source = NewSource(obj, loop: false);
            if (i < list.Count) list[i] = source;
            else list.Add(source);
        }
        if (!EngineObject.IsLive(s.m_shotSource)) s.m_shotSource = NewSource(obj, loop: false);
        if (!EngineObject.IsLive(s.m_backgroundSource)) s.m_backgroundSource = NewSource(obj, loop: true);
        SetVolumes(s);
    }

    /// <summary>
    /// Sets every channel's volume from the player's record as it stands: the music channels to the music volume,
    /// the effects channels to the effects volume, each times the overall volume (with no record, all at full
    /// volume). What is playing follows at once. Before the first use of the service it does nothing: the sources
    /// take the volumes when they are made.
    /// </summary>
    public static void ApplyVolumes()
    {
        if (!s_state.HasValue) return;
        SetVolumes(s_state.Value);
    }

    private static void SetVolumes(State s)
    {
        if (s.Cleared || s.m_normalSourceList is null) return;
        UserData? data = UserSystem.UserData;
        float overall = Level(data?.SoundVolume);
        float music = Level(data?.MusicVolume) * overall, effects = Level(data?.EffectsVolume) * overall;
        List<AudioSource> list = s.m_normalSourceList;
        for (int i = 0; i < list.Count; i++)
            if (EngineObject.IsLive(list[i])) list[i].Volume = i == MUSIC_CHANNEL ? music : effects;
        if (EngineObject.IsLive(s.m_backgroundSource)) s.m_backgroundSource!.Volume = music;
        if (EngineObject.IsLive(s.m_shotSource)) s.m_shotSource!.Volume = effects;
    }

    // a volume of the record as a source takes it; one that is no number is taken at the default, full volume
    private static float Level(float? volume) =>
        volume is float v && !float.IsNaN(v) ? Math.Clamp(v, 0f, 1f) : UserData.DEFAULT_SOUND_VOLUME;

    private static AudioSource NewSource(SceneObject obj, bool loop)
    {
        AudioSource source = obj.Add<AudioSource>();
        source.SpatialBlend = 0f;
        source.Loop = loop;
        source.Volume = 1f;
        return source;
    }

    /// <summary>Plays <paramref name="clipPath"/> on the background channel, looping, from its beginning.</summary>
    public static void PlayBackground(string? clipPath)
    {
        State s = s_state.Value;
        AudioSource? source = s.m_backgroundSource;
        if (string.IsNullOrEmpty(clipPath) || !EngineObject.IsLive(source)) return;
        AudioClip? clip = GetClip(s, clipPath);
        source!.Stop();
        source.Clip = clip;
        source.Play();
    }

    /// <summary>Stops the background channel when it is playing.</summary>
    public static void StopPlayBackground()
    {
        AudioSource? source = s_state.Value.m_backgroundSource;
        if (source is not null && source.IsPlaying) source.Stop();
    }

    /// <summary>Plays <paramref name="clipPath"/> once on the shot channel, over the shots still sounding.</summary>
    public static void PlayShot(string? clipPath)
    {
        State s = s_state.Value;
        AudioSource? source = s.m_shotSource;
        if (string.IsNullOrEmpty(clipPath) || !EngineObject.IsLive(source)) return;
        source!.PlayOneShot(GetClip(s, clipPath));
    }

    /// <summary>
    /// Plays <paramref name="clipPath"/> on numbered channel <paramref name="index"/>, replacing what it played.
    /// An index at or beyond the channels writes the error line "PlayAudioNormal() error!" and throws
    /// <see cref="IndexOutOfRangeException"/>; a negative one throws it without the line.
    /// </summary>
    public static void PlayNormal(string? clipPath, int index)
    {
        State s = s_state.Value;
        if (string.IsNullOrEmpty(clipPath)) return;
        if (index >= s.m_normalSourcesCount)
        {
            Engine.Current.Log.Error(IndexError);
            throw new IndexOutOfRangeException(IndexError + " index=" + index);
        }
        if (index < 0) throw new IndexOutOfRangeException("PlayNormal() error! index=" + index);
        List<AudioSource>? list = s.m_normalSourceList;
        if (list is null) return; // cleared
        AudioSource source = list[index];
        if (!EngineObject.IsLive(source)) return;
        AudioClip? clip = GetClip(s, clipPath);
        source.Stop();
        source.Clip = clip;
        source.Play();
        s.NormalPlays[index]++;
    }

    /// <summary>
    /// How many plays <see cref="PlayNormal"/> has started on numbered channel <paramref name="index"/>. A caller
    /// that stops the channel later compares it with the count taken at its own play, so that it stops only
    /// its own clip and not one played since.
    /// </summary>
    public static int NormalPlayCount(int index)
    {
        State s = s_state.Value;
        if (index < 0 || index >= s.m_normalSourcesCount) throw new IndexOutOfRangeException("NormalPlayCount() error! index=" + index);
        return s.NormalPlays[index];
    }

    /// <summary>
    /// Stops numbered channel <paramref name="number"/>. A number at or beyond the channels throws
    /// <see cref="IndexOutOfRangeException"/> with the message "PlayAudioNormal() error!"; a negative one throws it too.
    /// </summary>
    public static void StopNormal(int number)
    {
        State s = s_state.Value;
        if (number >= s.m_normalSourcesCount) throw new IndexOutOfRangeException(IndexError);
        if (number < 0) throw new IndexOutOfRangeException("StopNormal() error! number=" + number);
        List<AudioSource>? list = s.m_normalSourceList;
        if (list is null) return; // cleared
        AudioSource source = list[number];
        if (EngineObject.IsLive(source)) source.Stop();
    }

    /// <summary>
    /// Tears the service down for the rest of the run: stops and destroys every source (the root object
    /// stays) and drops the clip cache. Later plays do nothing.
    /// </summary>
    public static void Clear()
    {
        State s = s_state.Value;
        s.Cleared = true;
        if (s.m_clipNameDic is not null)
        {
            s.m_clipNameDic.Clear();
            s.m_clipNameDic = null;
        }
        if (s.m_normalSourceList is not null)
        {
            List<AudioSource> list = s.m_normalSourceList;
            for (int i = list.Count - 1; i >= 0; i--)
            {
                list[i].Stop();
                list[i].Destroy();
            }
            list.Clear();
            s.m_normalSourceList = null;
        }
        if (s.m_backgroundSource is not null)
        {
            s.m_backgroundSource.Stop();
            s.m_backgroundSource.Destroy();
            s.m_backgroundSource = null;
        }
        if (s.m_shotSource is not null)
        {
            s.m_shotSource.Stop();
            s.m_shotSource.Destroy();
            s.m_shotSource = null;
        }
    }

    /// <summary>The sources of the numbered channels, the shot and the background channel, for tests; none after a clear.</summary>
    internal static (IReadOnlyList<AudioSource>? Normal, AudioSource? Shot, AudioSource? Background) Sources
    {
        get
        {
            State s = s_state.Value;
            return (s.m_normalSourceList, s.m_shotSource, s.m_backgroundSource);
        }
    }

    // the cached clip of a path, loading it on first use; a load that gave nothing is cached too
    private static AudioClip? GetClip(State s, string clipPath)
    {
        Dictionary<string, AudioClip?> cache = s.m_clipNameDic!;
        if (cache.TryGetValue(clipPath, out AudioClip? clip)) return clip;
        clip = ResourceSystem.LoadAsset<AudioClip>(clipPath);
        cache.Add(clipPath, clip);
        return clip;
    }
}
