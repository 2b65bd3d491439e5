using Kordu.Platform;

namespace Kordu.Basic;

/// <summary>Identifiers of the events on the event bus.</summary>
public enum CEventType
{
    NONE = -1,
    LOADING_PROGRESS = 0,
    STARTGAME = 1,
}

// Delegates are the handler lists the bus needs: immutable, ordered, equal by function and target,
// combined by appending and removed by taking out the last contiguous occurrence.

/// <summary>A callback without arguments.</summary>
public delegate void MyAction();

/// <summary>A callback of one argument.</summary>
public delegate void MyAction<in T>(T obj);

/// <summary>A callback of two arguments.</summary>
public delegate void MyAction<in T1, in T2>(T1 obj, T2 obj2);

/// <summary>A callback of three arguments.</summary>
public delegate void MyAction<in T1, in T2, in T3>(T1 obj, T2 obj2, T3 obj3);

/// <summary>
/// The table of one bus variant: event type to handler list. After <c>Clear</c> a variant has no table;
/// a later use starts a fresh empty one.
/// </summary>
internal sealed class EventTable<THandler> where THandler : Delegate
{
    private const int InitialCapacity = 10;
    private readonly EngineLocal<Holder> m_slot = new(static () => new Holder());

    private sealed class Holder
    {
        public Dictionary<CEventType, THandler?>? Table;
    }

    public Dictionary<CEventType, THandler?> Table
    {
        get
        {
            Holder h = m_slot.Value;
            return h.Table ??= new Dictionary<CEventType, THandler?>(InitialCapacity);
        }
    }

    /// <summary>The table if it exists, without creating one.</summary>
    public Dictionary<CEventType, THandler?>? Existing => m_slot.Value.Table;

    public void Add(CEventType type, THandler? handler)
    {
        Dictionary<CEventType, THandler?> table = Table;
        handler = Exact(handler);
        table[type] = table.TryGetValue(type, out THandler? had) ? (THandler?)Delegate.Combine(had, handler) : handler;
    }

    public void Remove(CEventType type, THandler? handler)
    {
        Dictionary<CEventType, THandler?> table = Table;
        // the entry stays, holding none once its last handler is gone
        if (table.TryGetValue(type, out THandler? had)) table[type] = (THandler?)Delegate.Remove(had, Exact(handler));
    }

    /// <summary>
    /// The handler as a list of exactly <typeparamref name="THandler"/>. The callback types take their arguments
    /// contravariantly, so a handler of a wider argument type (a <c>MyAction&lt;object&gt;</c> given as a
    /// <c>MyAction&lt;string&gt;</c>) is accepted by the compiler, but delegates of different run-time types
    /// cannot be combined or removed. Each entry is re-made with the same function and object, so it stays
    /// equal to the same handler re-made later, and removal finds it.
    /// </summary>
    private static THandler? Exact(THandler? handler)
    {
        if (handler is null || handler.GetType() == typeof(THandler)) return handler;
        Delegate[] entries = handler.GetInvocationList();
        Delegate? exact = null;
        foreach (Delegate entry in entries) exact = Delegate.Combine(exact, Rebind(entry));
        return (THandler?)exact;
    }

    private static Delegate Rebind(Delegate entry)
    {
        try
        {
            return Delegate.CreateDelegate(typeof(THandler), entry.Target, entry.Method);
        }
        catch (ArgumentException)
        {
            // a function that cannot be bound again (one compiled at run time): call the entry itself; the
            // same entry object re-made this way is still equal, by its object
            return Delegate.CreateDelegate(typeof(THandler), entry, entry.GetType().GetMethod("Invoke")!);
        }
    }

    public THandler? Find(CEventType type) =>
        Existing is { } table && table.TryGetValue(type, out THandler? handler) ? handler : null;

    public void Clear()
    {
        Holder h = m_slot.Value;
        if (h.Table is null) return;
        h.Table.Clear();
        h.Table = null;
    }
}

/// <summary>The event bus for events without arguments.</summary>
public static class EventSystem
{
    private static readonly EventTable<MyAction> m_eventDic = new();

    /// <summary>Registers <paramref name="action"/> under <paramref name="type"/>, after the handlers already there.</summary>
    public static void AddEvent(CEventType type, MyAction? action) => m_eventDic.Add(type, action);

    /// <summary>Takes out the last registration of <paramref name="action"/> under <paramref name="type"/>.</summary>
    public static void RemoveEvent(CEventType type, MyAction? action) => m_eventDic.Remove(type, action);

    /// <summary>Runs the handlers that stand registered when the call begins, in order.</summary>
    public static void CallEvent(CEventType type) => m_eventDic.Find(type)?.Invoke();

    /// <summary>Drops every registration of this variant.</summary>
    public static void Clear() => m_eventDic.Clear();
}

/// <summary>The event bus for events of one argument; each argument type has its own registrations.</summary>
public static class EventSystem<T>
{
    private static readonly EventTable<MyAction<T>> m_eventDic = new();

    public static void AddEvent(CEventType type, MyAction<T>? action) => m_eventDic.Add(type, action);

    public static void RemoveEvent(CEventType type, MyAction<T>? action) => m_eventDic.Remove(type, action);

    public static void CallEvent(CEventType type, T obj) => m_eventDic.Find(type)?.Invoke(obj);

    public static void Clear() => m_eventDic.Clear();
}

/// <summary>The event bus for events of two arguments.</summary>
public static class EventSystem<T1, T2>
{
    private static readonly EventTable<MyAction<T1, T2>> m_eventDic = new();

    public static void AddEvent(CEventType type, MyAction<T1, T2>? action) => m_eventDic.Add(type, action);

    public static void RemoveEvent(CEventType type, MyAction<T1, T2>? action) => m_eventDic.Remove(type, action);

    public static void CallEvent(CEventType type, T1 obj, T2 obj2) => m_eventDic.Find(type)?.Invoke(obj, obj2);

    public static void Clear() => m_eventDic.Clear();
}

/// <summary>The event bus for events of three arguments.</summary>
public static class EventSystem<T1, T2, T3>
{
    private static readonly EventTable<MyAction<T1, T2, T3>> m_eventDic = new();

    public static void AddEvent(CEventType type, MyAction<T1, T2, T3>? action) => m_eventDic.Add(type, action);

    public static void RemoveEvent(CEventType type, MyAction<T1, T2, T3>? action) => m_eventDic.Remove(type, action);

    public static void CallEvent(CEventType type, T1 obj, T2 obj2, T3 obj3) => m_eventDic.Find(type)?.Invoke(obj, obj2, obj3);

    public static void Clear() => m_eventDic.Clear();
}
