using Kordu.Platform;

namespace Kordu.Desktop;

/// <summary>
/// A sound card as <see cref="VoiceBook"/> drives it, named by integer handles: a sound holds a clip's
/// samples, and voices (aliases of a sound) play those samples, several at once. Main thread only.
/// </summary>
public interface ISoundOutput
{
    /// <summary>A sound made from the clip's samples; a clip whose samples cannot be read throws <see cref="AudioFormatException"/>.</summary>
    int LoadSound(AudioClip clip);

    /// <summary>A voice that plays the samples of <paramref name="sound"/> without copying them.</summary>
    int LoadAlias(int sound);

    void UnloadAlias(int alias);

    /// <summary>Frees a sound; its aliases have been unloaded before.</summary>
    void UnloadSound(int sound);

    /// <summary>Starts the voice from its beginning.</summary>
    void Play(int alias);

    void Stop(int alias);

    /// <summary>0 (silent) to 1 (full).</summary>
    void SetVolume(int alias, float volume);

    /// <summary>True while the voice still sounds.</summary>
    bool IsPlaying(int alias);

    /// <summary>The volume of everything, 0 to 1.</summary>
    void SetMasterVolume(float volume);

    /// <summary>Frees the card; nothing is called after it.</summary>
    void Close();
}
