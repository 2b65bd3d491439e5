using Kordu.Platform;

namespace Kordu.Basic;

/// <summary>
/// Runs a callback once after a delay in seconds of frame time, advanced by the root object's
/// <see cref="GameManager.OnUpdate"/>, so pausing the game stops every timer.
/// </summary>
public static class TimeSystem
{
    private static readonly int m_listCount = 8;
    private static readonly EngineLocal<List<TimeObj>> m_timeObjList = new(Create);

    private static List<TimeObj> Create()
    {
        var list = new List<TimeObj>(m_listCount);
        // the timers belong to the engine, not to one root object: a root made after this one was
        // destroyed goes on ticking them
        GameManager.AttachToEveryRoot(static root => root.OnUpdate += IUpdate);
        return list;
    }

    /// <summary>
    /// Runs <paramref name="call"/> once after <paramref name="delay"/> seconds of scaled frame time (or real
    /// frame time when <paramref name="unscale"/> is true). A delay of 0 or less, or no callback, registers nothing.
    /// </summary>
    public static void AddCallback(float delay, MyAction? call, bool unscale)
    {
        if (delay <= 0f || call is null) return;
        m_timeObjList.Value.Add(new TimeObj(call, delay, unscale));
    }

    /// <summary>How many timers are pending.</summary>
    internal static int PendingCount => m_timeObjList.Value.Count;

    private static void IUpdate() => Tick();

    // the walk goes backwards so a removal keeps the unvisited entries in place
    internal static void Tick()
    {
        List<TimeObj> list = m_timeObjList.Value;
        if (list.Count == 0) return;
        FrameClock clock = Engine.Current.Clock;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (list[i].Caculate(clock)) list.RemoveAt(i);
        }
    }
}

/// <summary>One pending callback of <see cref="TimeSystem"/>.</summary>
public sealed class TimeObj
{
    private MyAction? m_action;
    private float m_delay;
    private readonly bool m_unscale;

    public TimeObj(MyAction action, float delay, bool unscale)
    {
        m_action = action;
        m_delay = delay;
        m_unscale = unscale;
    }

    /// <summary>Seconds still to wait; at or below 0 once due.</summary>
    internal float Delay => m_delay;

    /// <summary>Advances the timer by this frame; true when it has fired and is to be removed.</summary>
    public bool Caculate() => Caculate(Engine.Current.Clock);

    internal bool Caculate(FrameClock clock)
    {
        m_delay -= m_unscale ? clock.UnscaledDeltaTime : clock.DeltaTime;
        if (m_delay > 0f) return false;
        m_action?.Invoke();
        m_action = null;
        return true;
    }
}
