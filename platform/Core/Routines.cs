namespace Kordu.Platform;

/// <summary>Waits that a routine can yield. A wait object holds only its length, so one object can be reused.</summary>
public abstract class RoutineWait
{
    internal RoutineWait() { }
}

/// <summary>Resume in the next frame (yielding none does the same).</summary>
public sealed class WaitNextFrame : RoutineWait
{
    public static readonly WaitNextFrame Instance = new();
    private WaitNextFrame() { }
}

/// <summary>Resume once this many scaled seconds have passed; stands still while the time scale is 0.</summary>
public sealed class WaitSeconds : RoutineWait
{
    public WaitSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Resume once this many real seconds have passed, whatever the time scale.</summary>
public sealed class WaitRealSeconds : RoutineWait
{
    public WaitRealSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>
/// A sequence of steps over several frames, hosted on a component. Each step yields what it waits
/// for: none or <see cref="WaitNextFrame"/>, <see cref="WaitSeconds"/>, <see cref="WaitRealSeconds"/>,
/// an <see cref="AsyncOperation"/>, or another <see cref="Routine"/>. A routine never takes two steps in
/// one frame; it ends when its host is destroyed or the host's object stops being active in the tree
/// (see <see cref="Component"/>), and takes no step while its host is marked for destruction.
/// </summary>
public sealed class Routine
{
    private readonly IEnumerator<object?> m_steps;
    internal int m_lastStepFrame;
    private WaitKind m_kind;
    private double m_deadline;
    private AsyncOperation? m_operation;
    private Routine? m_inner;

    private enum WaitKind { Frame, Scaled, Real, Operation, Routine }

    internal Routine(Component host, IEnumerator<object?> steps)
    {
        Host = host;
        m_steps = steps;
    }

    public Component Host { get; }

    /// <summary>True once the routine has taken its last step, failed, was stopped or lost its host.</summary>
    public bool IsFinished { get; private set; }

    public void Stop()
    {
        if (IsFinished) return;
        IsFinished = true;
        m_steps.Dispose();
    }

    /// <summary>Takes one step; false when the routine is over.</summary>
    internal bool Advance(FrameClock clock)
    {
        m_lastStepFrame = clock.FrameCount;
        if (!m_steps.MoveNext())
        {
            Stop();
            return false;
        }
        object? wait = m_steps.Current;
        switch (wait)
        {
            case null:
            case WaitNextFrame:
                m_kind = WaitKind.Frame;
                break;
            case WaitSeconds s:
                m_kind = WaitKind.Scaled;
                m_deadline = clock.Time + s.Seconds;
                break;
            case WaitRealSeconds r:
                m_kind = WaitKind.Real;
                m_deadline = clock.UnscaledTime + r.Seconds;
                break;
            case AsyncOperation op:
                m_kind = WaitKind.Operation;
                m_operation = op;
                break;
            case Routine inner:
                m_kind = WaitKind.Routine;
                m_inner = inner;
                break;
            default:
                throw new InvalidOperationException($"A routine on {Host} yielded '{wait.GetType().Name}', which is not something a routine can wait for.");
        }
        return true;
    }

    internal bool IsWaitOver(FrameClock clock)
    {
        switch (m_kind)
        {
            case WaitKind.Frame: return true;
            case WaitKind.Scaled: return clock.Time >= m_deadline;
            case WaitKind.Real: return clock.UnscaledTime >= m_deadline;
            case WaitKind.Operation:
                if (!m_operation!.IsDone) return false;
                m_operation = null;
                return true;
            default:
                if (!m_inner!.IsFinished) return false;
                m_inner = null;
                return true;
        }
    }
}

/// <summary>Runs the routines of one engine in frame phase 5.</summary>
public sealed class RoutineRunner
{
    private readonly Engine m_engine;
    private readonly List<Routine> m_routines = new(128);

    internal RoutineRunner(Engine engine) => m_engine = engine;

    // routines that are still running, or finished since the last routine phase
    internal int Count => m_routines.Count;

    internal Routine Start(Component host, IEnumerator<object?> steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        if (!EngineObject.IsLive(host)) throw new InvalidOperationException($"A routine cannot start on {host}: it is destroyed.");
        if (!host.SceneObject.ActiveInHierarchy)
            throw new InvalidOperationException($"A routine cannot start on {host}: its object is not active in the tree.");
        host.m_hostsRoutines = true;
        var routine = new Routine(host, steps);
        // the first step runs inside the start call; a failure there reaches the caller
        bool running;
        try
        {
            running = routine.Advance(m_engine.Clock);
        }
        catch
        {
            routine.Stop();
            throw;
        }
        if (running) m_routines.Add(routine);
        return routine;
    }

    internal void StopAll(Component host)
    {
        // stopping runs the routine's finally blocks, which may start or stop routines
        for (int i = 0; i < m_routines.Count; i++)
        {
            Routine r = m_routines[i];
            if (r.Host == host) r.Stop();
        }
    }

    /// <summary>Frame phase 5: one step of every routine whose wait is over.</summary>
    internal void Resume()
    {
        FrameClock clock = m_engine.Clock;
        SceneGraph graph = m_engine.Graph;
        int count = m_routines.Count;
        bool anyFinished = false;
        for (int i = 0; i < count; i++)
        {
            Routine r = m_routines[i];
            if (r.IsFinished) { anyFinished = true; continue; }
            if (r.Host.IsDestroyed) { r.Stop(); anyFinished = true; continue; }
            // checked before the wait, since seeing a wait over uses it up
            if (graph.HasPendingDestroys && (r.Host.m_destroyRequested || SceneGraph.IsMarked(r.Host.SceneObject))) continue;
            if (r.m_lastStepFrame == clock.FrameCount || !r.IsWaitOver(clock)) continue;
            try
            {
                if (!r.Advance(clock)) anyFinished = true;
            }
            catch (Exception e)
            {
                r.Stop();
                anyFinished = true;
                m_engine.ReportError(e, $"routine on {r.Host}");
            }
        }
        if (!anyFinished) return;
        int w = 0;
        for (int r = 0; r < m_routines.Count; r++)
        {
            Routine routine = m_routines[r];
            if (!routine.IsFinished) m_routines[w++] = routine;
        }
        m_routines.RemoveRange(w, m_routines.Count - w);
    }
}
