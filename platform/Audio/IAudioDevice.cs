namespace Kordu.Platform;

/// <summary>The settings of an audio source that shape how its sounds are played.</summary>
/// <param name="Loop">The clip starts over when it ends (one-shots never loop).</param>
/// <param name="Volume">0 (silent) to 1 (full).</param>
/// <param name="SpatialBlend">0 plays fully 2D, 1 fully 3D from the source's node.</param>
public readonly record struct AudioSettings(bool Loop, float Volume, float SpatialBlend);

/// <summary>
/// The sound back end. The engine calls it on the main thread only. Each audio source has one clip
/// voice (started by <see cref="Play"/>, replaced by the next Play) and any number of overlapping
/// one-shots. Every per-source call must accept a source the device has not seen yet, or has
/// released: nothing sounds for it then. A device without a sound card still answers
/// <see cref="IsPlaying"/> truthfully (by clip length on the clock) so the game behaves the same.
/// </summary>
public interface IAudioDevice
{
    /// <summary>Called once by the engine, before anything plays; the clock gives the unscaled time.</summary>
    void Attach(FrameClock clock);

    /// <summary>Starts <paramref name="clip"/> from its beginning on the source's clip voice, replacing what that voice played.</summary>
    void Play(AudioSource source, AudioClip clip, AudioSettings settings);

    /// <summary>Starts <paramref name="clip"/> once, over whatever the source sounds; the volume is the source's volume x <paramref name="volumeScale"/>.</summary>
    void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale, AudioSettings settings);

    /// <summary>The source's settings changed; they apply to what it is sounding now.</summary>
    void Apply(AudioSource source, AudioSettings settings);

    /// <summary>Stops the source's clip voice and all its one-shots.</summary>
    void Stop(AudioSource source);

    /// <summary>True while the source's clip voice or any of its one-shots still sounds.</summary>
    bool IsPlaying(AudioSource source);

    /// <summary>The source is gone: stop it and drop everything the device holds for it.</summary>
    void Release(AudioSource source);

    /// <summary>Off when no audio listener is active: the device falls silent (master volume 0) but keeps time.</summary>
    void SetListening(bool listening);

    /// <summary>
    /// Once a frame, at the end of <see cref="Engine.Step"/>: a device that plays through a sound card
    /// restarts its looping voices and forgets the ones that ended. Devices that keep time only by the
    /// clock need nothing here.
    /// </summary>
    void Update() { }

    /// <summary>The engine ends: stop everything and free the device. No call follows.</summary>
    void Shutdown();
}
