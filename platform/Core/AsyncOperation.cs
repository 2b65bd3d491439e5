namespace Kordu.Platform;

/// <summary>
/// Work that the engine finishes in a later frame (frame phase 6). A routine can yield it to wait
/// for its completion.
/// </summary>
public abstract class AsyncOperation
{
    private Action<AsyncOperation>? m_completed;

    protected AsyncOperation(Engine engine)
    {
        Engine = engine;
        StartFrame = engine.Clock.FrameCount;
    }

    protected Engine Engine { get; }

    /// <summary>The frame in which the operation started; it completes in a later one.</summary>
    public int StartFrame { get; }

    public bool IsDone { get; private set; }

    private float m_progress;

    /// <summary>From 0 to 1; 1 once done.</summary>
    public float Progress
    {
        get => IsDone ? 1f : CurrentProgress;
        protected set => m_progress = value;
    }

    /// <summary>The progress while not done; an operation whose progress follows the clock computes it here.</summary>
    protected virtual float CurrentProgress => m_progress;

    /// <summary>Runs when the operation completes (at once if it has already).</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone) value(this);
            else m_completed += value;
        }
        remove => m_completed -= value;
    }

    /// <summary>True when the operation may complete at the end of the frame in which it started.</summary>
    internal virtual bool MayFinishInStartFrame => false;

    /// <summary>One frame of work; true when the operation is complete.</summary>
    protected internal abstract bool Advance();

    internal void Finish()
    {
        IsDone = true;
        Action<AsyncOperation>? handlers = m_completed;
        m_completed = null;
        if (handlers is null) return;
        try
        {
            handlers(this);
        }
        catch (Exception e)
        {
            Engine.ReportError(e, $"completion handler of {GetType().Name}");
        }
    }
}

/// <summary>The engine's pending asynchronous operations, completed in frame phase 6.</summary>
public sealed class OperationQueue
{
    private readonly Engine m_engine;
    private readonly List<AsyncOperation> m_pending = new(16);

    internal OperationQueue(Engine engine) => m_engine = engine;

    // operations not completed yet
    internal int PendingCount => m_pending.Count;

    internal void Add(AsyncOperation op) => m_pending.Add(op);

    internal void Complete()
    {
        int count = m_pending.Count;
        if (count == 0) return;
        bool anyDone = false;
        int frame = m_engine.Clock.FrameCount;
        for (int i = 0; i < count; i++)
        {
            AsyncOperation op = m_pending[i];
            if (op.StartFrame >= frame && !op.MayFinishInStartFrame) continue; // never in the frame it started
            bool done;
            try
            {
                done = op.Advance();
            }
            catch (Exception e)
            {
                m_engine.ReportError(e, op.GetType().Name);
                done = true;
            }
            if (done)
            {
                op.Finish();
                anyDone = true;
            }
        }
        if (anyDone) m_pending.RemoveAll(static op => op.IsDone);
    }
}
