using System.Numerics;
using Kordu.Platform;

namespace Kordu.Desktop;

/// <summary>The keys that move and use the keyboard focus.</summary>
public enum FocusKey { Next, Previous, Up, Down, Left, Right, Activate, Escape }

/// <summary>
/// The keyboard's way through the game's buttons. The buttons it visits are those a mouse could click
/// now: interactable, drawn, and reached by a click at their centre, so a panel or an open overlay above
/// the others (the pause menu, an ad offer, the ad controller's dialogs) keeps the focus to itself. Tab
/// visits them in drawing order, the arrow keys go to the nearest one in their direction, Enter or Space
/// clicks the focused one through the engine's pointer routing, and Esc opens or closes the story
/// panel's pause menu by clicking its buttons, so the same handlers run as for the mouse.
/// The focus shows only after a key has been used; a mouse press hides it again.
/// </summary>
public sealed class FocusRing
{
    private const string StoryPanel = "Panel-SceneUI", PauseButton = "Button-Pause", PauseMenu = "Image-Pause", PauseClose = "Image-Pause/Button-Cancel";

    private readonly Engine m_engine;
    private readonly List<UiDrawItem> m_items = new(256);
    private readonly List<(Button Button, UiRect Rect)> m_candidates = new(16);
    private Node? m_storyPanel;
    private int m_focused = -1;
    private Button? m_focusedButton;

    public FocusRing(Engine engine) => m_engine = engine ?? throw new ArgumentNullException(nameof(engine));

    /// <summary>True while the keyboard leads: the focus is shown and Enter clicks it.</summary>
    public bool Active { get; private set; }

    /// <summary>The focused button, or none.</summary>
    public Button? Focused => Active && m_focused >= 0 ? m_focusedButton : null;

    /// <summary>The focused button's rectangle in screen pixels, for drawing the ring.</summary>
    public UiRect FocusedRect => Focused is null ? default : m_candidates[m_focused].Rect;

    /// <summary>The buttons the focus can visit now, in visiting order (after <see cref="Refresh"/>).</summary>
    public int CandidateCount => m_candidates.Count;

    public Button CandidateAt(int index) => m_candidates[index].Button;

    /// <summary>
    /// Finds the buttons the focus can visit now; a focused button that can no longer be clicked hands the
    /// focus to the first one. Call it once a frame after <see cref="Engine.Step"/>; it allocates nothing.
    /// </summary>
    public void Refresh()
    {
        m_candidates.Clear();
        m_engine.Ui.CollectDrawList(m_items);
        for (int i = 0; i < m_items.Count; i++)
        {
            UiDrawItem item = m_items[i];
            if (item.Kind != UiDrawKind.Image) continue;
            Button? b = item.Source.SceneObject.Get<Button>();
            if (b is null || !b.Enabled || !b.Interactable || Contains(b)) continue;
            UiRect r = item.ScreenRect;
            if (!ReferenceEquals(m_engine.Input.ButtonAt(Centre(r)), b)) continue;
            m_candidates.Add((b, r));
        }
        // the list holds no element past the frame
        m_items.Clear();
        m_focused = m_focusedButton is null ? -1 : IndexOf(m_focusedButton);
        if (m_focused < 0 && Active && m_candidates.Count > 0) m_focused = 0;
        m_focusedButton = m_focused >= 0 ? m_candidates[m_focused].Button : null;
    }

    /// <summary>The mouse leads again: the focus is hidden.</summary>
    public void Hide()
    {
        Active = false;
        m_focused = -1;
        m_focusedButton = null;
    }

    /// <summary>Acts on a key; true when it did something (moved the focus, clicked, opened or closed the pause menu).</summary>
    public bool Press(FocusKey key)
    {
        if (key == FocusKey.Escape) return Escape();
        Refresh();
        if (m_candidates.Count == 0) return false;
        if (!Active || m_focused < 0)
        {
            // the first key shows the focus where it starts; it does not click yet
            Active = true;
            Focus(key == FocusKey.Previous ? m_candidates.Count - 1 : 0);
            return true;
        }
        switch (key)
        {
            case FocusKey.Next:
                Focus((m_focused + 1) % m_candidates.Count);
                return true;
            case FocusKey.Previous:
                Focus((m_focused + m_candidates.Count - 1) % m_candidates.Count);
                return true;
            case FocusKey.Activate:
                m_engine.Input.QueueClick(Centre(m_candidates[m_focused].Rect));
                return true;
            default:
                // a control with a value (a settings row) takes Left and Right as steps of that value
                if (key is FocusKey.Left or FocusKey.Right && m_focusedButton!.SceneObject.Get<ValueStepper>() is ValueStepper stepper
                    && stepper.Step(key == FocusKey.Left ? -1 : 1))
                    return true;
                int next = Nearest(key);
                if (next < 0) return false;
                Focus(next);
                return true;
        }
    }

    /// <summary>Esc: closes the pause menu when it is open, else opens it, when the story panel's button can be clicked.</summary>
    private bool Escape()
    {
        Node? panel = StoryPanelNode();
        if (panel is null) return false;
        Node? menu = panel.Find(PauseMenu);
        string target = menu is not null && menu.SceneObject.ActiveInHierarchy ? PauseClose : PauseButton;
        if (panel.Find(target) is not RectNode rect || rect.SceneObject.Get<Button>() is not Button button) return false;
        Vector2 centre = m_engine.Ui.ScreenCenterOf(rect);
        // covered by an overlay (an ad dialog), or not shown: the key does nothing, like a click would
        if (!ReferenceEquals(m_engine.Input.ButtonAt(centre), button)) return false;
        m_engine.Input.QueueClick(centre);
        return true;
    }

    private Node? StoryPanelNode()
    {
        if (m_storyPanel is { IsDestroyed: false }) return m_storyPanel;
        m_storyPanel = null;
        foreach (Node root in m_engine.Graph.RootNodes)
        {
            if (root.IsDestroyed || root.Name != "UIRoot") continue;
            foreach (string layer in (ReadOnlySpan<string>)["BOTTOM", "MID", "TOP"])
                if (root.Find(layer + "/" + StoryPanel) is { } found) return m_storyPanel = found;
        }
        return null;
    }

    /// <summary>The candidate nearest to the focused one in the key's direction; one straight ahead beats one off to the side.</summary>
    private int Nearest(FocusKey key)
    {
        Vector2 from = Centre(m_candidates[m_focused].Rect);
        Vector2 dir = key switch
        {
            FocusKey.Up => new Vector2(0, -1),
            FocusKey.Down => new Vector2(0, 1),
            FocusKey.Left => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        int best = -1;
        float bestScore = float.PositiveInfinity;
        for (int i = 0; i < m_candidates.Count; i++)
        {
            if (i == m_focused) continue;
            Vector2 d = Centre(m_candidates[i].Rect) - from;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float aside = MathF.Abs(dir.X == 0 ? d.X : d.Y);
            float score = along + 2f * aside;
            if (score < bestScore)
            {
                bestScore = score;
                best = i;
            }
        }
        return best;
    }

    private void Focus(int index)
    {
        m_focused = index;
        m_focusedButton = m_candidates[index].Button;
    }

    private int IndexOf(Button b)
    {
        for (int i = 0; i < m_candidates.Count; i++)
            if (ReferenceEquals(m_candidates[i].Button, b)) return i;
        return -1;
    }

    private bool Contains(Button b) => IndexOf(b) >= 0;

    private static Vector2 Centre(UiRect r) => new(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
}
