using System.Numerics;

namespace Kordu.Platform;

public enum PointerAction { Press, Release }

/// <summary>
/// Input queued by the window between frames and handled in frame phase 2. A press and a release
/// over the same button click it; a group that is not interactable swallows the pointer. What a click
/// handler queues waits for the next frame.
/// </summary>
public sealed class InputQueue
{
    private readonly Engine m_engine;
    // events queued now, and the ones being dispatched: a click handler that queues more fills the
    // other list, so its events wait for the next frame
    private List<(PointerAction Action, Vector2 Point)> m_pointer = new(8);
    private List<(PointerAction Action, Vector2 Point)> m_dispatching = new(8);
    private readonly List<Key> m_keys = new(8);
    private readonly bool[] m_pressedThisFrame = new bool[Enum.GetValues<Key>().Length];
    private Button? m_pressed;
    private float m_queuedWheel;
    private Vector2 m_queuedWheelAt;
    private bool m_queuedSecondary;
    private Vector2 m_queuedSecondaryAt;

    internal InputQueue(Engine engine) => m_engine = engine;

    /// <summary>The last pointer position given, in screen pixels.</summary>
    public Vector2 PointerPosition { get; private set; }

    public void QueuePointer(PointerAction action, float x, float y) => m_pointer.Add((action, new Vector2(x, y)));

    /// <summary>Queues a press and a release at one screen point: a click.</summary>
    public void QueueClick(Vector2 screenPoint)
    {
        QueuePointer(PointerAction.Press, screenPoint.X, screenPoint.Y);
        QueuePointer(PointerAction.Release, screenPoint.X, screenPoint.Y);
    }

    public void QueueKey(Key key) => m_keys.Add(key);

    /// <summary>True during the frame in which the key was pressed.</summary>
    public bool WasPressed(Key key) => m_pressedThisFrame[(int)key];

    /// <summary>Queues a turn of the mouse wheel at a screen point: positive steps turn it up (away from the player).</summary>
    public void QueueWheel(float steps, Vector2 screenPoint)
    {
        m_queuedWheel += steps;
        m_queuedWheelAt = screenPoint;
    }

    /// <summary>Queues a click of the secondary (right) mouse button at a screen point; it clicks no button.</summary>
    public void QueueSecondaryClick(Vector2 screenPoint)
    {
        m_queuedSecondary = true;
        m_queuedSecondaryAt = screenPoint;
    }

    /// <summary>How far the wheel turned during this frame (positive: up); 0 when it did not.</summary>
    public float WheelSteps { get; private set; }

    /// <summary>Where the pointer was when the wheel turned this frame, in screen pixels.</summary>
    public Vector2 WheelPoint { get; private set; }

    /// <summary>True during the frame in which the secondary mouse button was clicked.</summary>
    public bool SecondaryClicked { get; private set; }

    /// <summary>Where the secondary click of this frame was, in screen pixels.</summary>
    public Vector2 SecondaryClickPoint { get; private set; }

    internal void Dispatch()
    {
        Array.Clear(m_pressedThisFrame);
        for (int i = 0; i < m_keys.Count; i++) m_pressedThisFrame[(int)m_keys[i]] = true;
        m_keys.Clear();
        (WheelSteps, WheelPoint, m_queuedWheel) = (m_queuedWheel, m_queuedWheelAt, 0f);
        (SecondaryClicked, SecondaryClickPoint, m_queuedSecondary) = (m_queuedSecondary, m_queuedSecondaryAt, false);
        if (m_pointer.Count == 0) return;
        (m_pointer, m_dispatching) = (m_dispatching, m_pointer);
        List<(PointerAction Action, Vector2 Point)> events = m_dispatching;
        try
        {
            for (int i = 0; i < events.Count; i++)
            {
                (PointerAction action, Vector2 point) = events[i];
                PointerPosition = point;
                Button? target = ButtonAt(point);
                if (action == PointerAction.Press)
                {
                    m_pressed = target;
                    continue;
                }
                Button? pressed = m_pressed;
                m_pressed = null;
                if (pressed is null || pressed != target) continue;
                try
                {
                    pressed.RaiseClick();
                }
                catch (Exception e)
                {
                    m_engine.ReportError(e, $"click on '{pressed.Node.Path}'");
                }
            }
        }
        finally
        {
            // also when a failure leaves the frame: a dispatched event is never dispatched again
            events.Clear();
        }
    }

    /// <summary>
    /// The button that a pointer at this point would use, or none: the nearest enabled button on the
    /// topmost element that takes the pointer or above it, up to its canvas. A group above that element,
    /// or that button, that is not interactable swallows the pointer (none).
    /// </summary>
    public Button? ButtonAt(Vector2 point)
    {
        Graphic? hit = m_engine.Ui.HitTest(point, out bool interactable);
        if (hit is null || !interactable) return null;
        for (Node? n = hit.Node; n is not null; n = n.Parent)
        {
            List<Component> comps = n.SceneObject.m_components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Button b && b.Enabled && !b.IsDestroyed && !b.m_destroyRequested) return b.Interactable ? b : null;
            if (n.SceneObject.Get<Canvas>() is not null) break;
        }
        return null;
    }
}
