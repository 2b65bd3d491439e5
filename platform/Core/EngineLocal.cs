namespace Kordu.Platform;

/// <summary>
/// A value created on first use that lives as long as the current engine. Static services keep
/// their state here, so a new engine is a fresh process for all of them.
/// </summary>
public sealed class EngineLocal<T> where T : class
{
    private readonly int m_slot;
    private readonly Func<T> m_create;

    public EngineLocal(Func<T> create)
    {
        m_create = create ?? throw new ArgumentNullException(nameof(create));
        m_slot = EngineSlots.Next();
    }

    /// <summary>The value of the current engine, created by the factory on first use.</summary>
    public T Value => Get(Engine.Current);

    /// <summary>True when the current engine already holds a value for this slot.</summary>
    public bool HasValue => Engine.Current.PeekSlot(m_slot) is not null;

    /// <summary>The value held by <paramref name="engine"/>, created on first use.</summary>
    public T Get(Engine engine)
    {
        if (engine.PeekSlot(m_slot) is T existing) return existing;
        T created = m_create();
        // the factory may itself have filled the slot (re-entrant first use); keep the first
        if (engine.PeekSlot(m_slot) is T raced) return raced;
        engine.SetSlot(m_slot, created);
        return created;
    }

    /// <summary>Replaces the value of the current engine (none drops it; the next read creates it anew).</summary>
    public void Set(T? value) => Engine.Current.SetSlot(m_slot, value);
}

// one counter for every EngineLocal<T>: a static field of the generic class would be one per T
internal static class EngineSlots
{
    private static int s_next;

    public static int Next() => Interlocked.Increment(ref s_next) - 1;
}
