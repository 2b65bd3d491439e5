namespace Kordu.Platform;

/// <summary>
/// A control with a value that steps: set beside a button (a row of a settings panel, or its arrows), it tells
/// the keyboard's way through the buttons that Left and Right change this value instead of moving the focus.
/// A step of -1 goes down or to the previous value, +1 up or to the next; the handlers decide what that means.
/// Handlers run in the order they were added; a step runs the handlers that were there when it began.
/// </summary>
public sealed class ValueStepper : Component
{
    private Action<int>[] m_handlers = [];

    /// <summary>Adds a handler that runs after the ones already there; it gets the step's direction, -1 or +1.</summary>
    public void AddStepHandler(Action<int> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        Action<int>[] next = new Action<int>[m_handlers.Length + 1];
        m_handlers.CopyTo(next, 0);
        next[^1] = handler;
        m_handlers = next;
    }

    /// <summary>Removes every handler; a step under way still runs the ones it began with.</summary>
    public void RemoveAllStepHandlers() => m_handlers = [];

    /// <summary>
    /// Steps the value by the sign of <paramref name="direction"/> (0 does nothing); false when nothing took the
    /// step: a direction of 0, a stepper that is off, destroyed or on an inactive object, or one without handlers.
    /// A failing handler is reported as a failing click is (the engine's error policy decides whether it goes on up)
    /// and stops the handlers after it.
    /// </summary>
    public bool Step(int direction)
    {
        if (direction == 0 || !IsActiveAndEnabled) return false;
        Action<int>[] handlers = m_handlers;
        if (handlers.Length == 0) return false;
        int sign = Math.Sign(direction);
        try
        {
            for (int i = 0; i < handlers.Length; i++) handlers[i](sign);
        }
        catch (Exception e)
        {
            Engine.ReportError(e, $"step of '{Node.Path}'");
        }
        return true;
    }
}
