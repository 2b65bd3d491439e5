namespace Kordu.Platform;

/// <summary>An asynchronous load; its asset is set when it completes, none when there is no such asset.</summary>
public sealed class AssetRequest<T> : AsyncOperation where T : Asset
{
    private readonly AssetStore m_store;

    internal AssetRequest(Engine engine, AssetStore store, string path) : base(engine)
    {
        m_store = store;
        Path = path;
    }

    public string Path { get; }

    /// <summary>The loaded asset once done; none before, and when the store has none.</summary>
    public T? Asset { get; private set; }

    /// <summary>Why the load failed (a file that cannot be read); none when it did not.</summary>
    public Exception? Error { get; private set; }

    protected internal override bool Advance()
    {
        try
        {
            Asset = m_store.Load<T>(Path);
        }
        catch (Exception e)
        {
            // the failure belongs to whoever waits on the request; it is not an escaped error
            Error = e;
        }
        return true;
    }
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
