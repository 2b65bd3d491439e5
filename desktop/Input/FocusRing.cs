using System.Numerics;
using Kordu.Platform;

namespace Kordu.Desktop;

/// <summary>The keys that move and use the keyboard focus.</summary>
public enum FocusKey { Next, Previous, Up, Down, Left, Right, Activate, Escape }

/// <summary>
/// The keyboard's way through the game's buttons. The buttons it visits are those a mouse could click
/// now: interactable, drawn, and reached by a click at their centre, so a panel or an open overlay above
/// the others (the pause menu, an ad offer, the ad controller's dialogs) keeps the focus to itself, and a
/// disabled button is never focused. Tab visits them in drawing order, the arrow keys go to the nearest one
/// in their direction, Enter or Space clicks the focused one through the engine's pointer routing, and Esc
/// clicks the cancel button of whatever is open on top ("Button-Cancel": the pause menu, an offer, a panel
/// over the story; the ad controller's "Button_No"), or else the story panel's pause button, so the same
/// handlers run as for the mouse.
/// The focus shows only after a key has been used; a mouse press hides it again. Once the keyboard has been
/// used in this run, buttons that appear (the choices of a dialog, the next view's buttons, an opened menu)
/// take the focus, the first of them in drawing order; the story panel's corner buttons (暂停, 记录) are
/// reached by Tab and the arrows but never take the focus by themselves, so Enter and Space, with no button
/// focused, are left to the game (the dialog playback reads them).
/// </summary>
public sealed class FocusRing
{
    private const string StoryPanel = "Panel-SceneUI", PauseButton = "Button-Pause";

    // the story panel's buttons beside the story: the focus goes there only when the player moves it there
    private static readonly string[] s_corner = ["Button-Pause", "Button-Backlog"];

    // what Esc clicks: the way out of whatever is open on top
    private static readonly string[] s_cancel = ["Button-Cancel", "Button_No"];

    private readonly Engine m_engine;
    private readonly List<UiDrawItem> m_items = new(256);
    private readonly List<(Button Button, UiRect Rect)> m_candidates = new(16);
    // the candidates of the refresh before, to tell which buttons appeared since
    private readonly List<Button> m_before = new(16);
    private bool m_refreshed;
    private Node? m_storyPanel;
    private int m_focused = -1;
    private Button? m_focusedButton;

    public FocusRing(Engine engine) => m_engine = engine ?? throw new ArgumentNullException(nameof(engine));

    /// <summary>True while the keyboard leads: the focus is shown and Enter clicks it.</summary>
    public bool Active { get; private set; }

    /// <summary>True once the player has used the keyboard on the game in this run.</summary>
    public bool KeyboardUsed { get; private set; }

    /// <summary>The focused button, or none.</summary>
    public Button? Focused => Active && m_focused >= 0 ? m_focusedButton : null;

    /// <summary>The focused button's rectangle in screen pixels, for drawing the ring.</summary>
    public UiRect FocusedRect => Focused is null ? default : m_candidates[m_focused].Rect;

    /// <summary>The buttons the focus can visit now, in visiting order (after <see cref="Refresh"/>).</summary>
    public int CandidateCount => m_candidates.Count;

    public Button CandidateAt(int index) => m_candidates[index].Button;

    /// <summary>Notes a key the game got that moves no focus (Page Up, H, ...): the keyboard has been used.</summary>
    public void NoteKeyboard() => KeyboardUsed = true;

    /// <summary>
    /// Finds the buttons the focus can visit now. A focused button that can no longer be clicked leaves no
    /// focus behind; once the keyboard has been used, the first of the buttons that appeared since the last
    /// refresh takes it (the corner buttons never do). Call it once a frame after <see cref="Engine.Step"/>;
    /// it allocates nothing.
    /// </summary>
    public void Refresh()
    {
        m_before.Clear();
        for (int i = 0; i < m_candidates.Count; i++) m_before.Add(m_candidates[i].Button);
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
        // the first refresh finds what is there; only later ones see buttons appear
        bool baseline = !m_refreshed;
        m_refreshed = true;
        if (!baseline && KeyboardUsed && FirstAppeared() is int appeared and >= 0)
        {
            Active = true;
            m_focused = appeared;
        }
        m_focusedButton = m_focused >= 0 ? m_candidates[m_focused].Button : null;
    }

    /// <summary>The mouse leads again: the focus is hidden.</summary>
    public void Hide()
    {
        Active = false;
        m_focused = -1;
        m_focusedButton = null;
    }

    /// <summary>
    /// Acts on a key; true when it did something (moved the focus, clicked, closed or opened something). Enter
    /// or Space with no button focused only shows the focus, on the first button that is not a corner button;
    /// with none but those it does nothing and is the game's.
    /// </summary>
    public bool Press(FocusKey key)
    {
        KeyboardUsed = true;
        if (key == FocusKey.Escape) return Escape();
        Refresh();
        if (m_candidates.Count == 0) return false;
        if (!Active || m_focused < 0)
        {
            // the first key shows the focus where it starts; it does not click yet
            int start = FirstOrdinary(fromEnd: key == FocusKey.Previous);
            if (start < 0)
            {
                if (key == FocusKey.Activate) return false;
                start = key == FocusKey.Previous ? m_candidates.Count - 1 : 0;
            }
            Active = true;
            Focus(start);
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

    /// <summary>
    /// Esc: clicks the topmost cancel button that a click would reach (the pause menu's, an offer's, a panel's over
    /// the story); with none open, the story panel's pause button when it can be clicked.
    /// </summary>
    private bool Escape()
    {
        m_engine.Ui.CollectDrawList(m_items);
        for (int i = m_items.Count - 1; i >= 0; i--)
        {
            UiDrawItem item = m_items[i];
            if (item.Kind != UiDrawKind.Image || !IsNamed(item.Source.SceneObject.Name, s_cancel)) continue;
            if (item.Source.SceneObject.Get<Button>() is not { Enabled: true, Interactable: true } cancel) continue;
            Vector2 at = Centre(item.ScreenRect);
            if (!ReferenceEquals(m_engine.Input.ButtonAt(at), cancel)) continue;
            m_items.Clear();
            m_engine.Input.QueueClick(at);
            return true;
        }
        m_items.Clear();
        if (StoryPanelNode()?.Find(PauseButton) is not RectNode rect || rect.SceneObject.Get<Button>() is not Button pause) return false;
        Vector2 centre = m_engine.Ui.ScreenCenterOf(rect);
        // covered (an offer, an ad dialog, the title over the story panel), dimmed or hidden: the key does nothing, like a click would
        if (!ReferenceEquals(m_engine.Input.ButtonAt(centre), pause)) return false;
        m_engine.Input.QueueClick(centre);
        return true;
    }

    // the first candidate that was not one before, leaving out the corner buttons; -1 for none
    private int FirstAppeared()
    {
        for (int i = 0; i < m_candidates.Count; i++)
        {
            Button b = m_candidates[i].Button;
            if (!m_before.Contains(b) && !IsNamed(b.SceneObject.Name, s_corner)) return i;
        }
        return -1;
    }

    // the first (or last) candidate that is not a corner button; -1 for none
    private int FirstOrdinary(bool fromEnd)
    {
        for (int k = 0; k < m_candidates.Count; k++)
        {
            int i = fromEnd ? m_candidates.Count - 1 - k : k;
            if (!IsNamed(m_candidates[i].Button.SceneObject.Name, s_corner)) return i;
        }
        return -1;
    }

    private static bool IsNamed(string name, string[] names)
    {
        for (int i = 0; i < names.Length; i++)
            if (name == names[i]) return true;
        return false;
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
