namespace Kordu.Platform;

/// <summary>
/// A sound player on a scene object: one clip at a time with its own loop, volume and 2D/3D blend,
/// plus one-shots that overlap it and each other.
///
/// A sound does not outlive the source's active, enabled state: disabling the component or
/// deactivating its object stops what it plays, and playing while it is not active and enabled
/// plays nothing (an error line says so). Destroying it releases it on the device; playing on a
/// destroyed source throws <see cref="InvalidOperationException"/>, since the caller holds a dead
/// reference, while stopping one is harmless and does nothing.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? m_clip;
    private bool m_loop;
    private float m_volume = 1f;
    private float m_spatialBlend;
    // the device has been told about this source and not yet told to release it
    private bool m_onDevice;

    /// <summary>The clip that <see cref="Play"/> starts; changing it does not touch what already sounds.</summary>
    public AudioClip? Clip
    {
        get => m_clip;
        set => m_clip = value;
    }

    /// <summary>Whether the clip starts over when it ends.</summary>
    public bool Loop
    {
        get => m_loop;
        set
        {
            if (m_loop == value) return;
            m_loop = value;
            PushSettings();
        }
    }

    /// <summary>0 (silent) to 1 (full); values outside are clamped.</summary>
    public float Volume
    {
        get => m_volume;
        set
        {
            float v = Clamp01(value, nameof(Volume));
            if (m_volume == v) return;
            m_volume = v;
            PushSettings();
        }
    }

    /// <summary>0 plays fully 2D, 1 fully 3D; values outside are clamped.</summary>
    public float SpatialBlend
    {
        get => m_spatialBlend;
        set
        {
            float v = Clamp01(value, nameof(SpatialBlend));
            if (m_spatialBlend == v) return;
            m_spatialBlend = v;
            PushSettings();
        }
    }

    public AudioSettings Settings => new(m_loop, m_volume, m_spatialBlend);

    /// <summary>True while its clip or any of its one-shots still sounds.</summary>
    public bool IsPlaying => m_onDevice && !IsDestroyed && Device.IsPlaying(this);

    private IAudioDevice Device => Engine.Audio.Device;

    /// <summary>
    /// Starts the clip from its beginning, replacing what the clip voice played (also the same
    /// clip); one-shots go on. With no clip it stops and plays nothing.
    /// </summary>
    public void Play()
    {
        ThrowIfDestroyed(nameof(Play));
        if (!CanSound(nameof(Play))) return;
        if (m_clip is null)
        {
            Stop();
            return;
        }
        m_onDevice = true;
        Device.Play(this, m_clip, Settings);
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever sounds, stopping nothing; no clip plays nothing.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        ThrowIfDestroyed(nameof(PlayOneShot));
        if (float.IsNaN(volumeScale))
            throw new ArgumentOutOfRangeException(nameof(volumeScale), volumeScale, "The volume scale must be a number.");
        if (clip is null || !CanSound(nameof(PlayOneShot))) return;
        m_onDevice = true;
        Device.PlayOneShot(this, clip, Math.Max(0f, volumeScale), Settings);
    }

    /// <summary>Stops the clip and every one-shot of this source.</summary>
    public void Stop()
    {
        if (m_onDevice && !IsDestroyed) Device.Stop(this);
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy()
    {
        if (!m_onDevice) return;
        m_onDevice = false;
        Device.Release(this);
    }

    private bool CanSound(string operation)
    {
        if (IsActiveAndEnabled) return true;
        Engine.Log.Error($"{this}.{operation}: the source is disabled or its object is inactive, so nothing plays.");
        return false;
    }

    private void ThrowIfDestroyed(string operation)
    {
        if (IsDestroyed) throw new InvalidOperationException($"{this}.{operation}: the audio source is destroyed.");
    }

    private void PushSettings()
    {
        if (m_onDevice && !IsDestroyed) Device.Apply(this, Settings);
    }

    private static float Clamp01(float value, string name)
    {
        if (float.IsNaN(value)) throw new ArgumentOutOfRangeException(name, value, $"{name} must be a number from 0 to 1.");
        return Math.Clamp(value, 0f, 1f);
    }
}
