namespace Kordu.Platform;

/// <summary>Base of everything the engine can destroy: scene objects and components.</summary>
public abstract class EngineObject
{
    /// <summary>True once the object has been destroyed or its engine disposed.</summary>
    public bool IsDestroyed => m_destroyed || Engine.IsDisposed;

    // read directly by the engine's hot loops, which never run on a disposed engine
    internal bool m_destroyed;

    // a destroy was asked for: the object (and everything below a marked scene object) is gone for
    // lookups, drawing and the pointer at once, and leaves the graph in the next destruction pass
    internal bool m_destroyRequested;

    /// <summary>The engine this object belongs to.</summary>
    public Engine Engine { get; }

    protected EngineObject(Engine engine) => Engine = engine;

    internal void MarkDestroyed() => m_destroyed = true;

    /// <summary>The liveness test: false for none and for a destroyed object.</summary>
    public static bool IsLive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;
}
