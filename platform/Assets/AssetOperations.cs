namespace Kordu.Platform;

/// <summary>
/// An asynchronous load; its asset is set when it completes, none when there is no such asset. A file that
/// cannot be read completes it with <see cref="Error"/> set.
/// </summary>
public sealed class AssetRequest<T> : AsyncOperation where T : Asset
{
    private readonly AssetStore m_store;
    private readonly AssetStore.LoadStart m_start;

    internal AssetRequest(Engine engine, AssetStore store, string path, AssetStore.LoadStart start) : base(engine)
    {
        m_store = store;
        Path = path;
        m_start = start;
    }

    public string Path { get; }

    /// <summary>The loaded asset once done; none before, and when the store has none.</summary>
    public T? Asset { get; private set; }

    /// <summary>Why the load failed (a file that cannot be read); none when it did not.</summary>
    public Exception? Error { get; private set; }

    /// <summary>Blocks until the worker decode of this load, if any, has finished (tests step deterministically after it).</summary>
    internal void WaitForWorker()
    {
        // through the wait handle, which never runs a task that has not started on the waiting thread
        if (m_start.Decode is { } decode) ((IAsyncResult)decode.Task).AsyncWaitHandle.WaitOne();
    }

    protected internal override bool Advance()
    {
        // the failure belongs to whoever waits on the request; it is not an escaped error
        if (m_start.Decode is { } decode)
        {
            if (!decode.Task.IsCompleted) return false;
            WorkerDecode.Outcome outcome = m_store.Collect(decode);
            Asset = outcome.Asset as T;
            Error = outcome.Error;
        }
        else if (m_start.ReadAtCompletion is { } file)
        {
            try
            {
                Asset = m_store.LoadCandidate(file) as T;
            }
            catch (Exception e)
            {
                Error = e;
            }
        }
        else
        {
            Asset = m_start.Asset as T;
            Error = m_start.Error;
        }
        return true;
    }
}

/// <summary>A decode running on a worker thread, shared by every load of the same asset until the main thread takes it.</summary>
internal sealed class WorkerDecode
{
    /// <summary>The decoded asset, or why it failed.</summary>
    internal readonly record struct Outcome(Asset? Asset, Exception? Error);

    public WorkerDecode((string Path, Type Kind) key, Task<Outcome> task)
    {
        Key = key;
        Task = task;
    }

    public (string Path, Type Kind) Key { get; }

    /// <summary>Never faults: a failure is the outcome's error.</summary>
    public Task<Outcome> Task { get; }
}

/// <summary>A release of the assets that nothing references any more.</summary>
public sealed class AssetReleaseOperation : AsyncOperation
{
    private readonly AssetStore m_store;

    internal AssetReleaseOperation(Engine engine, AssetStore store) : base(engine) => m_store = store;

    /// <summary>How many assets left the cache; 0 until done.</summary>
    public int ReleasedCount { get; private set; }

    protected internal override bool Advance()
    {
        ReleasedCount = m_store.ReleaseNow();
        return true;
    }
}

/// <summary>Pictures decoded again at a new picture scale; each is taken in as its decode ends, and the operation is done once all are.</summary>
internal sealed class PictureRescale : AsyncOperation
{
    private readonly AssetStore m_store;
    private readonly System.Collections.Concurrent.ConcurrentQueue<(Sprite Sprite, Sprite Decoded)> m_done;
    private readonly Task m_decoding;

    internal PictureRescale(Engine engine, AssetStore store, System.Collections.Concurrent.ConcurrentQueue<(Sprite, Sprite)> done, Task decoding) : base(engine)
    {
        m_store = store;
        m_done = done;
        m_decoding = decoding;
    }

    /// <summary>Blocks until the decodes have finished (tests step deterministically after it).</summary>
    internal void WaitForWorker() => ((IAsyncResult)m_decoding).AsyncWaitHandle.WaitOne();

    protected internal override bool Advance()
    {
        // whether the decodes had all ended is read first: what they queued before is then all there
        bool finished = m_decoding.IsCompleted;
        while (m_done.TryDequeue(out (Sprite Sprite, Sprite Decoded) next)) m_store.TakeRescaled(next.Sprite, next.Decoded);
        if (finished && m_decoding.IsFaulted) throw m_decoding.Exception!.InnerException ?? m_decoding.Exception;
        return finished;
    }
}
