using System.Numerics;
using Kordu.Basic;
using Kordu.Platform;

namespace Kordu.Business;

/// <summary>
/// The backlog (记录): the texts shown so far in this play-through, each beside its speaker, oldest at the top and
/// the newest at the bottom, where it opens. It lies over the story panel, which it pauses and which stays as it
/// stood. The wheel, the arrow keys and Page Up/Down scroll it; its "Button-Cancel", a right click or the wheel
/// turned down at the bottom close it. It shows as many texts as its rows hold, laid out from the bottom up, each
/// row as tall as its text needs at the template's font size; scrolling and closing allocate nothing.
/// </summary>
[BindUIPanel(UIPaneLLayerType.TOP, PATH.PATH_PANEL_BACKLOG)]
public sealed class BacklogPanel : UIPanel
{
    // the window's text layout puts a line 1.3 font sizes below the one before
    private const float LineSpacing = 1.3f;
    // room between two rows, in canvas units
    private const float RowGap = 18f;
    private const float MinimumThumb = 40f;

    private sealed class Row
    {
        public RectNode Rect = null!;
        public UiText Speaker = null!;
        public UiText Line = null!;
        public RectNode LineRect = null!;
    }

    private Row[] m_rows = [];
    private Vector2 m_area;
    private UiText m_empty = null!;
    private RectNode m_track = null!;
    private RectNode m_thumb = null!;

    private StoryBacklog? m_backlog;
    private bool m_open;
    private int m_openedFrame = -1;
    private int m_version;
    // the newest text shown, at the bottom, and the oldest, at the top
    private int m_bottom;
    private int m_top;
    // part of a wheel step not scrolled yet (a touchpad turns the wheel by fractions)
    private float m_wheel;

    private BacklogPanel(string path, UIPaneLLayerType type, RectNode rect) : base(path, type, rect) { }

    /// <summary>True from <see cref="Open"/> until it closes or the panel stack hides it.</summary>
    public bool IsOpen => m_open;

    /// <summary>The frame in which it last closed, so the input that closed it opens nothing in that frame.</summary>
    public int ClosedFrame { get; private set; } = -1;

    /// <summary>The index in the backlog of the text at the bottom of the list, the newest one shown.</summary>
    public int BottomIndex => m_bottom;

    /// <summary>The index in the backlog of the text at the top of the list, the oldest one shown.</summary>
    public int TopIndex => m_top;

    public override void InitData()
    {
        base.InitData();
        Node rows = Helper.FindChild(m_rectTran, "Image-Box/Empty-Rows")
            ?? throw new InvalidOperationException("FindChild() error! path=Image-Box/Empty-Rows");
        m_area = ((RectNode)rows).SizeDelta;
        IReadOnlyList<Node> children = rows.Children;
        if (children.Count == 0)
            throw new InvalidOperationException($"The backlog's template '{m_uiPrefabPath}' has no rows under 'Image-Box/Empty-Rows'.");
        m_rows = new Row[children.Count];
        for (int i = 0; i < children.Count; i++)
        {
            Node row = children[i];
            m_rows[i] = new Row
            {
                Rect = (RectNode)row,
                Speaker = Helper.FindChild<UiText>(row, "Text-Speaker"),
                Line = Helper.FindChild<UiText>(row, "Text-Line"),
                LineRect = Helper.FindChild<RectNode>(row, "Text-Line"),
            };
            row.SceneObject.SetActive(false);
        }
        m_empty = Helper.FindChild<UiText>(m_rectTran, "Image-Box/Text-Empty");
        m_track = Helper.FindChild<RectNode>(m_rectTran, "Image-Box/Image-ScrollTrack");
        m_thumb = Helper.FindChild<RectNode>(m_rectTran, "Image-Box/Image-ScrollTrack/Image-ScrollThumb");
        m_rectTran.SceneObject.Add<PanelFrameHook>().Frame = Frame;
    }

    public override void Hide()
    {
        base.Hide();
        if (!m_open) return;
        m_open = false;
        // the panel group is built before the panel's own fields matter; a frame exists once an engine steps
        ClosedFrame = Engine.Current.Clock.FrameCount;
    }

    public override void AddCallbackToBtn(string btnName)
    {
        if (btnName == "Button-Cancel") Close();
    }

    /// <summary>Shows <paramref name="backlog"/> with its newest text at the bottom; the panel must be on top of the panel stack.</summary>
    public void Open(StoryBacklog backlog)
    {
        ArgumentNullException.ThrowIfNull(backlog);
        m_backlog = backlog;
        m_open = true;
        m_openedFrame = Engine.Current.Clock.FrameCount;
        m_wheel = 0f;
        m_bottom = backlog.Count - 1;
        Refresh();
    }

    /// <summary>Closes the backlog; the story panel below takes input again and its playback goes on.</summary>
    public void Close()
    {
        if (!m_open) return;
        UISystem.PopUIPanel(m_uiPrefabPath);
        // not on top (another panel was pushed over it): it closes all the same
        if (m_open) Hide();
    }

    private void Frame()
    {
        if (!m_open || m_backlog is null) return;
        Engine engine = Engine.Current;
        if (m_backlog.Version != m_version) Refresh();
        // the key or the wheel that opened it does not scroll it too
        if (engine.Clock.FrameCount == m_openedFrame) return;
        InputQueue input = engine.Input;
        if (input.SecondaryClicked)
        {
            Close();
            return;
        }
        int steps = 0;
        float wheel = input.WheelSteps;
        if (wheel < 0f && m_bottom >= m_backlog.Count - 1)
        {
            // turned down with the newest text in view: past the end
            Close();
            return;
        }
        if (wheel != 0f)
        {
            m_wheel += wheel;
            int whole = (int)m_wheel;
            m_wheel -= whole;
            steps -= whole;
        }
        if (input.WasPressed(Key.Up)) steps--;
        if (input.WasPressed(Key.Down)) steps++;
        int page = Math.Max(1, m_bottom - m_top + 1);
        if (input.WasPressed(Key.PageUp)) steps -= page;
        if (input.WasPressed(Key.PageDown)) steps += page;
        if (steps != 0) ScrollBy(steps);
    }

    /// <summary>Moves the list by <paramref name="texts"/> (up for a negative number), keeping the page full.</summary>
    public void ScrollBy(int texts)
    {
        if (m_backlog is null || m_backlog.Count == 0) return;
        int bottom = Math.Clamp(m_bottom + texts, FirstBottom(), m_backlog.Count - 1);
        if (bottom == m_bottom) return;
        m_bottom = bottom;
        Refresh();
    }

    // the least bottom index that still fills the page from the oldest text down
    private int FirstBottom()
    {
        StoryBacklog backlog = m_backlog!;
        float y = 0f;
        int last = -1;
        for (int i = 0; i < backlog.Count && i < m_rows.Length; i++)
        {
            float h = RowHeight(backlog[i].Text);
            if (i > 0 && y + h > m_area.Y) break;
            y += h + RowGap;
            last = i;
        }
        return Math.Max(last, 0);
    }

    // lays the rows out from the bottom up, ending at m_bottom
    private void Refresh()
    {
        StoryBacklog backlog = m_backlog!;
        m_version = backlog.Version;
        int count = backlog.Count;
        m_bottom = count == 0 ? -1 : Math.Clamp(m_bottom, Math.Min(FirstBottom(), count - 1), count - 1);
        float y = m_area.Y;
        int used = 0;
        m_top = m_bottom;
        for (int e = m_bottom; e >= 0 && used < m_rows.Length; e--)
        {
            BacklogEntry entry = backlog[e];
            float h = RowHeight(entry.Text);
            // the first row is placed even when it is taller than the page
            if (used > 0 && y - h < 0f) break;
            y -= h;
            Row row = m_rows[used++];
            row.Rect.AnchoredPosition = new Vector2(0f, y);
            row.Rect.SizeDelta = new Vector2(m_area.X, h);
            row.LineRect.SizeDelta = new Vector2(row.LineRect.SizeDelta.X, h);
            row.Speaker.Value = entry.Speaker;
            row.Line.Value = entry.Text;
            row.Rect.SceneObject.SetActive(true);
            m_top = e;
            y -= RowGap;
        }
        for (int i = used; i < m_rows.Length; i++) m_rows[i].Rect.SceneObject.SetActive(false);
        m_empty.SceneObject.SetActive(count == 0);

        // the scroll bar shows only when the texts do not all fit
        bool scrolls = count > 0 && (m_top > 0 || m_bottom < count - 1);
        m_track.SceneObject.SetActive(scrolls);
        if (scrolls)
        {
            float track = m_track.SizeDelta.Y;
            float thumb = Math.Max(MinimumThumb, track * used / count);
            float top = (track - thumb) * m_top / Math.Max(1, count - used);
            m_thumb.AnchoredPosition = new Vector2(0f, top);
            m_thumb.SizeDelta = new Vector2(m_thumb.SizeDelta.X, thumb);
        }
    }

    // how tall a row's text stands: its lines as the window would break them, estimated from the characters
    private float RowHeight(string text)
    {
        Row sample = m_rows[0];
        float size = sample.Line.FontSize;
        return EstimateLines(text, sample.LineRect.SizeDelta.X / size) * size * LineSpacing;
    }

    /// <summary>
    /// How many lines <paramref name="text"/> takes in a box <paramref name="widthInEms"/> font sizes wide: a CJK or
    /// full-width character is an em wide, any other less. A character of room is kept spare, for closing
    /// punctuation that the layout moves down with the character before it.
    /// </summary>
    public static int EstimateLines(string text, float widthInEms)
    {
        ArgumentNullException.ThrowIfNull(text);
        float room = Math.Max(1f, widthInEms - 1f);
        int lines = 1;
        float x = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\n')
            {
                lines++;
                x = 0f;
                continue;
            }
            // a surrogate pair is one wide character, half of it each
            float w = char.IsSurrogate(c) ? 0.5f : c < '\u2E80' ? 0.6f : 1f;
            if (x + w > room)
            {
                lines++;
                x = 0f;
            }
            x += w;
        }
        return lines;
    }
}
