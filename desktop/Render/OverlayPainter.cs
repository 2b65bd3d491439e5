using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Kordu.Platform;
using Raylib_cs;

namespace Kordu.Desktop;

/// <summary>
/// Draws the host activity's overlays above the game and takes the input for them first. While the host
/// blocks, each overlay is a box in the middle of a dimmed window (title, body, countdown, a row of
/// buttons), the top one takes the mouse and the keyboard, and nothing reaches the game. An overlay that
/// does not block is a bar along the bottom of the canvas; only clicks on its bar are its own.
/// Boxes and bars are laid out in canvas units, so they scale with the window like the game.
/// </summary>
public sealed class OverlayPainter
{
    private const float BoxWidth = 1100f, BoxHeight = 640f, BarHeight = 150f;
    private const float ButtonHeight = 100f, ButtonGap = 40f, BarButtonWidth = 260f, BarButtonHeight = 90f;

    /// <summary>Text layouts of one overlay, kept with it.</summary>
    private sealed class Layouts
    {
        public readonly TextLayout Title = new(), Body = new(), Countdown = new();
        public readonly List<TextLayout> Labels = new(4);
        public int CountdownSeconds = -1;
        public string CountdownText = "";
    }

    private readonly TextPainter m_text;
    private readonly ConditionalWeakTable<HostOverlay, Layouts> m_layouts = new();
    private HostOverlayButton? m_pressed;
    private HostOverlay? m_focusOverlay;
    private int m_focus = -1;

    public OverlayPainter(TextPainter text) => m_text = text ?? throw new ArgumentNullException(nameof(text));

    /// <summary>The focused button of the top overlay, or none (the keyboard has not been used on it).</summary>
    public HostOverlayButton? Focused(IReadOnlyList<HostOverlay> overlays)
    {
        if (overlays.Count == 0 || !ReferenceEquals(overlays[^1], m_focusOverlay)) return null;
        IReadOnlyList<HostOverlayButton> b = m_focusOverlay.Buttons;
        return m_focus >= 0 && m_focus < b.Count ? b[m_focus] : null;
    }

    /// <summary>The rectangle of button <paramref name="index"/> of the overlay at <paramref name="level"/> (0 the bottom), in window pixels.</summary>
    public static Rectangle ButtonRect(Letterbox box, bool blocking, int level, int index, int count)
    {
        if (blocking)
        {
            float width = MathF.Min(300f, (BoxWidth - 120f - ButtonGap * (count - 1)) / Math.Max(1, count));
            float rowWidth = count * width + (count - 1) * ButtonGap;
            float x = (Letterbox.ReferenceWidth - rowWidth) * 0.5f + index * (width + ButtonGap);
            float y = (Letterbox.ReferenceHeight + BoxHeight) * 0.5f - 40f - ButtonHeight;
            return Canvas(box, x, y, width, ButtonHeight);
        }
        float top = Letterbox.ReferenceHeight - BarHeight * (level + 1);
        float bx = Letterbox.ReferenceWidth - 40f - (count - index) * BarButtonWidth - (count - index - 1) * 24f;
        return Canvas(box, bx, top + (BarHeight - BarButtonHeight) * 0.5f, BarButtonWidth, BarButtonHeight);
    }

    /// <summary>The button under a window point, or none.</summary>
    public static HostOverlayButton? ButtonAt(IReadOnlyList<HostOverlay> overlays, bool blocking, Letterbox box, Vector2 point)
    {
        for (int level = overlays.Count - 1; level >= 0; level--)
        {
            IReadOnlyList<HostOverlayButton> buttons = overlays[level].Buttons;
            for (int i = 0; i < buttons.Count; i++)
                if (Raylib.CheckCollisionPointRec(point, ButtonRect(box, blocking, level, i, buttons.Count))) return buttons[i];
            // only the top box takes the pointer
            if (blocking) return null;
        }
        return null;
    }

    /// <summary>True when a window point lies on an overlay (its bar or a button, or anywhere while they block), so the game under it does not get it.</summary>
    public bool Covers(IReadOnlyList<HostOverlay> overlays, Letterbox box, Vector2 point) =>
        overlays.Count > 0 && (ButtonAt(overlays, blocking: false, box, point) is not null || OnBar(overlays.Count, box, point));

    /// <summary>
    /// Takes a press or release for the overlays; true when it was theirs (on a bar or a button, or any
    /// point while they block). A press and a release on the same enabled button press it.
    /// </summary>
    public bool OnPointer(IReadOnlyList<HostOverlay> overlays, bool blocking, Letterbox box, PointerAction action, Vector2 point)
    {
        if (overlays.Count == 0)
        {
            m_pressed = null;
            return false;
        }
        HostOverlayButton? hit = ButtonAt(overlays, blocking, box, point);
        bool mine = blocking || hit is not null || OnBar(overlays.Count, box, point);
        if (action == PointerAction.Press)
        {
            m_pressed = hit;
            return mine;
        }
        HostOverlayButton? pressed = m_pressed;
        m_pressed = null;
        if (pressed is not null && ReferenceEquals(pressed, hit)) pressed.Press();
        return mine || pressed is not null;
    }

    /// <summary>
    /// Takes a key while the overlays block: Tab and the arrows move between the top overlay's buttons that can
    /// be pressed (a disabled one, the countdown's "关闭", is passed over), Enter and Space press the focused one,
    /// and Esc presses the first button, the one that steps aside ("跳过", or the only "关闭"), when it can be pressed.
    /// </summary>
    public bool OnKey(IReadOnlyList<HostOverlay> overlays, FocusKey key)
    {
        if (overlays.Count == 0) return false;
        HostOverlay top = overlays[^1];
        IReadOnlyList<HostOverlayButton> buttons = top.Buttons;
        if (!ReferenceEquals(top, m_focusOverlay) || m_focus >= buttons.Count)
        {
            m_focusOverlay = top;
            m_focus = -1;
        }
        if (buttons.Count == 0 || key is FocusKey.Up or FocusKey.Down) return true;
        if (key == FocusKey.Escape)
        {
            if (buttons[0].Enabled) buttons[0].Press();
            return true;
        }
        if (m_focus < 0 || !buttons[m_focus].Enabled)
        {
            // the first key shows where the focus is: the first button that can be pressed, if any
            m_focus = NextEnabled(buttons, -1, 1);
            return true;
        }
        switch (key)
        {
            case FocusKey.Activate:
                buttons[m_focus].Press();
                break;
            case FocusKey.Next or FocusKey.Right:
                m_focus = NextEnabled(buttons, m_focus, 1);
                break;
            default:
                m_focus = NextEnabled(buttons, m_focus, -1);
                break;
        }
        return true;
    }

    // the next enabled button from index `from` (not included) in the direction, round the row; -1 for none
    private static int NextEnabled(IReadOnlyList<HostOverlayButton> buttons, int from, int step)
    {
        int n = buttons.Count;
        for (int k = 1; k <= n; k++)
        {
            int i = ((from + step * k) % n + n) % n;
            if (buttons[i].Enabled) return i;
        }
        return -1;
    }

    /// <summary>Draws every overlay, the top one last; <paramref name="pointer"/> is where the mouse is, for the hover tint.</summary>
    public void Draw(IReadOnlyList<HostOverlay> overlays, bool blocking, Letterbox box, int windowWidth, int windowHeight, Vector2 pointer, bool pointerDown)
    {
        HostOverlayButton? hovered = ButtonAt(overlays, blocking, box, pointer);
        HostOverlayButton? focused = Focused(overlays);
        for (int level = 0; level < overlays.Count; level++)
        {
            HostOverlay o = overlays[level];
            Layouts l = LayoutsOf(o);
            float s = box.Scale;
            if (blocking)
            {
                Raylib.DrawRectangle(0, 0, windowWidth, windowHeight, Palette.Backdrop);
                float x = (Letterbox.ReferenceWidth - BoxWidth) * 0.5f, y = (Letterbox.ReferenceHeight - BoxHeight) * 0.5f;
                Palette.DrawPanel(Canvas(box, x, y, BoxWidth, BoxHeight), s, Palette.Box);
                DrawText(l.Title, o.Title, Canvas(box, x + 60f, y + 40f, BoxWidth - 120f, 90f), 56f * s, TextAlign.Center, Palette.Title);
                // a short lantern-orange rule under the title
                Raylib.DrawRectangleRec(Canvas(box, x + (BoxWidth - 160f) * 0.5f, y + 132f, 160f, 4f), Palette.Accent);
                DrawText(l.Body, o.Body, Canvas(box, x + 60f, y + 150f, BoxWidth - 120f, 260f), 40f * s, TextAlign.Center, Palette.Body);
                DrawText(l.Countdown, CountdownOf(l, o.SecondsLeft), Canvas(box, x + 60f, y + 420f, BoxWidth - 120f, 60f), 40f * s, TextAlign.Center, Palette.Accent);
            }
            else
            {
                float top = Letterbox.ReferenceHeight - BarHeight * (level + 1);
                Palette.DrawPanel(Canvas(box, 12f, top + 10f, Letterbox.ReferenceWidth - 24f, BarHeight - 20f), s, Palette.Box);
                float textWidth = Letterbox.ReferenceWidth - 120f - o.Buttons.Count * (BarButtonWidth + 24f);
                DrawText(l.Title, o.Title, Canvas(box, 40f, top + 16f, textWidth, 56f), 40f * s, TextAlign.Left, Palette.Title);
                string body = o.SecondsLeft is null ? o.Body : CountdownOf(l, o.SecondsLeft);
                DrawText(l.Body, body, Canvas(box, 40f, top + 78f, textWidth, 56f), 32f * s, TextAlign.Left, Palette.Body);
            }
            IReadOnlyList<HostOverlayButton> buttons = o.Buttons;
            while (l.Labels.Count < buttons.Count) l.Labels.Add(new TextLayout());
            for (int i = 0; i < buttons.Count; i++)
            {
                HostOverlayButton b = buttons[i];
                Rectangle r = ButtonRect(box, blocking, level, i, buttons.Count);
                // the last button goes on (close, take the reward) in lantern orange; those before it step aside in green
                bool main = i == buttons.Count - 1;
                Color fill = !b.Enabled ? Palette.ButtonOff : main ? Palette.Button : Palette.ButtonAlt;
                Color text = !b.Enabled ? Palette.ButtonOffText : main ? Palette.ButtonText : Palette.ButtonAltText;
                if (b.Enabled && ReferenceEquals(b, hovered)) fill = pointerDown && ReferenceEquals(b, m_pressed) ? Palette.Pressed(fill) : Palette.Hover(fill);
                Palette.DrawButton(r, s, fill);
                // the label sits on the button's face, above its lip
                var face = new Rectangle(r.X, r.Y, r.Width, r.Height - 7f * s);
                DrawText(l.Labels[i], b.Label, face, 40f * s, TextAlign.Center, text);
                if (ReferenceEquals(b, focused)) Palette.DrawRing(r, s);
            }
        }
    }

    private Layouts LayoutsOf(HostOverlay o)
    {
        if (!m_layouts.TryGetValue(o, out Layouts? l))
        {
            l = new Layouts();
            m_layouts.Add(o, l);
        }
        return l;
    }

    // the text changes once a second, not every frame
    private static string CountdownOf(Layouts l, float? secondsLeft)
    {
        if (secondsLeft is not float left) return "";
        int seconds = (int)MathF.Ceiling(MathF.Max(0f, left));
        if (seconds != l.CountdownSeconds)
        {
            l.CountdownSeconds = seconds;
            l.CountdownText = string.Create(CultureInfo.InvariantCulture, $"{seconds} 秒");
        }
        return l.CountdownText;
    }

    private void DrawText(TextLayout layout, string text, Rectangle r, float size, TextAlign align, Color color)
    {
        if (text.Length == 0) return;
        layout.Layout(text, size, r.Width, r.Height, align, true, m_text.Main, m_text.Main.Generation);
        m_text.Draw(layout, r.X, r.Y, size, color);
    }

    private static bool OnBar(int count, Letterbox box, Vector2 point)
    {
        Rectangle bars = Canvas(box, 0f, Letterbox.ReferenceHeight - BarHeight * count, Letterbox.ReferenceWidth, BarHeight * count);
        return Raylib.CheckCollisionPointRec(point, bars);
    }

    private static Rectangle Canvas(Letterbox box, float x, float y, float w, float h)
    {
        Vector2 p = box.ToWindow(new Vector2(x, y));
        return new Rectangle(p.X, p.Y, w * box.Scale, h * box.Scale);
    }
}
