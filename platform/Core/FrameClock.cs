namespace Kordu.Platform;

/// <summary>
/// The engine's clock. Time enters only through <see cref="Engine.Step"/>; nothing reads the wall clock.
/// </summary>
public sealed class FrameClock
{
    private float m_timeScale = 1f;

    /// <summary>Scaled seconds of the current frame (real frame time multiplied by the time scale).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds of the current frame, whatever the time scale.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the engine started.</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since the engine started.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Frames stepped so far; the frame being stepped counts.</summary>
    public int FrameCount { get; private set; }

    /// <summary>The one global time scale: 0 stops scaled time, 1 is normal.</summary>
    public float TimeScale
    {
        get => m_timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be a finite number of 0 or more.");
            m_timeScale = value;
        }
    }

    internal void Advance(float deltaSeconds)
    {
        FrameCount++;
        UnscaledDeltaTime = deltaSeconds;
        DeltaTime = deltaSeconds * m_timeScale;
        UnscaledTime += deltaSeconds;
        Time += DeltaTime;
    }
}
