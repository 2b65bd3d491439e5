namespace Kordu.Basic;

/// <summary>
/// The player's persistent record: the settings the desktop window uses. Each value has its default
/// here, so a file written before a setting existed reads with that setting at its default.
/// </summary>
public sealed class UserData
{
    /// <summary>The window's width when it opens, in screen pixels.</summary>
    public const int DEFAULT_WINDOW_WIDTH = 1280;

    /// <summary>The window's height when it opens, in screen pixels.</summary>
    public const int DEFAULT_WINDOW_HEIGHT = 720;

    /// <summary>The sound volume of a fresh record.</summary>
    public const float DEFAULT_SOUND_VOLUME = 1f;

    /// <summary>The window's width when it is not fullscreen, in screen pixels.</summary>
    public int WindowWidth { get; set; } = DEFAULT_WINDOW_WIDTH;

    /// <summary>The window's height when it is not fullscreen, in screen pixels.</summary>
    public int WindowHeight { get; set; } = DEFAULT_WINDOW_HEIGHT;

    /// <summary>True when the window fills the screen.</summary>
    public bool Fullscreen { get; set; }

    /// <summary>The volume of every sound, from 0 (silent) to 1 (full).</summary>
    public float SoundVolume { get; set; } = DEFAULT_SOUND_VOLUME;

    /// <summary>The volume of the music (the looping background and numbered channel 0), from 0 to 1, under <see cref="SoundVolume"/>.</summary>
    public float MusicVolume { get; set; } = DEFAULT_SOUND_VOLUME;

    /// <summary>The volume of the sound effects (the typing sound on numbered channel 1 and the one-shots), from 0 to 1, under <see cref="SoundVolume"/>.</summary>
    public float EffectsVolume { get; set; } = DEFAULT_SOUND_VOLUME;

    /// <summary>How fast dialog lines are typed.</summary>
    public TextSpeed TextSpeed { get; set; } = TextSpeed.Original;

    /// <summary>True when a dialog goes on by itself after each line (the first setting); false when it waits for the reader.</summary>
    public bool AutoForward { get; set; } = true;

    /// <summary>A copy of this record, so a caller can change one without touching the other.</summary>
    public UserData Copy() => (UserData)MemberwiseClone();

    /// <summary>True when every setting of <paramref name="other"/> is the same as this record's.</summary>
    public bool SameAs(UserData? other) =>
        other is not null && WindowWidth == other.WindowWidth && WindowHeight == other.WindowHeight
        && Fullscreen == other.Fullscreen && SoundVolume.Equals(other.SoundVolume)
        && MusicVolume.Equals(other.MusicVolume) && EffectsVolume.Equals(other.EffectsVolume)
        && TextSpeed == other.TextSpeed && AutoForward == other.AutoForward;
}

/// <summary>How fast dialog lines are typed.</summary>
public enum TextSpeed
{
    /// <summary>A character each 0.1 s, as the story was written for.</summary>
    Original,

    /// <summary>A character each 0.04 s.</summary>
    Fast,

    /// <summary>Each line shown whole at once.</summary>
    Instant,
}
