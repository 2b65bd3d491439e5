namespace Kordu.Platform;

/// <summary>
/// Work done on a worker thread that the engine completes in a later frame (frame phase 6), on the main thread:
/// a routine can wait for it, and its completion handlers learn whether it failed. The work itself must not touch
/// the scene graph or anything else that belongs to the main thread.
/// </summary>
public sealed class BackgroundWork : AsyncOperation
{
    private readonly Task m_task;

    private BackgroundWork(Engine engine, Action work) : base(engine) => m_task = Task.Run(work);

    /// <summary>Starts <paramref name="work"/> on a worker thread; it completes in the first frame after it has ended.</summary>
    public static BackgroundWork Start(Engine engine, Action work)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(work);
        var op = new BackgroundWork(engine, work);
        engine.Operations.Add(op);
        return op;
    }

    /// <summary>The failure of the work once it is done; none when it succeeded.</summary>
    public Exception? Error { get; private set; }

    /// <summary>True once the work has ended on its thread, whether or not a frame has completed it yet.</summary>
    public bool Ended => m_task.IsCompleted;

    /// <summary>
    /// Waits on the calling thread until the work has ended or <paramref name="timeout"/> has passed (at the end of a
    /// run, when no frame will come); true when it ended. It still completes in a frame as usual.
    /// </summary>
    public bool WaitEnded(TimeSpan timeout) => ((IAsyncResult)m_task).AsyncWaitHandle.WaitOne(timeout);

    /// <summary>The failure of the work when it has ended, without waiting for a frame; none while it runs or when it succeeded.</summary>
    public Exception? EndedError => m_task.IsFaulted ? Unwrap(m_task.Exception!) : null;

    protected internal override bool Advance()
    {
        if (!m_task.IsCompleted) return false;
        if (m_task.IsFaulted) Error = Unwrap(m_task.Exception!);
        return true;
    }

    private static Exception Unwrap(AggregateException e) => e.InnerExceptions.Count == 1 ? e.InnerExceptions[0] : e;
}
