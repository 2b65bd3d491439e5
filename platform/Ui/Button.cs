namespace Kordu.Platform;

/// <summary>
/// A button: a press and a release over it click it. Click handlers run in the order they were added;
/// a click runs the handlers that were there when it began.
/// </summary>
public sealed class Button : Component
{
    private Action[] m_handlers = [];

    /// <summary>False makes the button swallow the pointer without clicking.</summary>
    public bool Interactable { get; set; } = true;

    internal int HandlerCount => m_handlers.Length;

    /// <summary>Adds a handler that runs after the ones already there.</summary>
    public void AddClickHandler(Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        Action[] next = new Action[m_handlers.Length + 1];
        m_handlers.CopyTo(next, 0);
        next[^1] = handler;
        m_handlers = next;
    }

    /// <summary>Removes every handler; a click under way still runs the ones it began with.</summary>
    public void RemoveAllClickHandlers() => m_handlers = [];

    /// <summary>Runs the click handlers; a failing handler stops the ones after it.</summary>
    internal void RaiseClick()
    {
        Action[] handlers = m_handlers;
        for (int i = 0; i < handlers.Length; i++) handlers[i]();
    }
}
