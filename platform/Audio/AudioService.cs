namespace Kordu.Platform;

/// <summary>The engine's audio: the device behind the audio sources, and whether anything is listening.</summary>
public sealed class AudioService
{
    private readonly Engine m_engine;
    private readonly List<AudioListener> m_listeners = new(1);
    private bool m_shutDown;

    internal AudioService(Engine engine, IAudioDevice device)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(device);
        m_engine = engine;
        Device = device;
        device.Attach(engine.Clock);
        // silent until a listener shows up
        device.SetListening(false);
    }

    public IAudioDevice Device { get; }

    /// <summary>True while at least one audio listener is active and enabled.</summary>
    public bool IsListening => m_listeners.Count > 0;

    internal void AddListener(AudioListener listener)
    {
        if (m_shutDown || m_listeners.Contains(listener)) return;
        m_listeners.Add(listener);
        if (m_listeners.Count == 1) Device.SetListening(true);
    }

    internal void RemoveListener(AudioListener listener)
    {
        if (m_shutDown || !m_listeners.Remove(listener)) return;
        if (m_listeners.Count == 0) Device.SetListening(false);
    }

    /// <summary>The device's per-frame update; a failure of it is reported and does not end the frame.</summary>
    internal void Update()
    {
        if (m_shutDown) return;
        try
        {
            Device.Update();
        }
        catch (Exception e)
        {
            m_engine.ReportError(e, "The audio device's frame update");
        }
    }

    internal void Shutdown()
    {
        if (m_shutDown) return;
        m_shutDown = true;
        m_listeners.Clear();
        try
        {
            Device.Shutdown();
        }
        catch (Exception e)
        {
            // the engine is ending either way; a device that fails to close must not stop that
            m_engine.ReportError(e, "Shutting the audio device down");
        }
    }
}
