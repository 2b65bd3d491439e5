using System.Numerics;
using Kordu.Basic;
using Kordu.Business;
using Kordu.Platform;

namespace Kordu.Desktop;

/// <summary>
/// A bot that plays the game as a restless player would, to show that a run reaches an ending. Call
/// <see cref="AfterStep"/> once after every frame. Every 0.1 to 0.5 s of real time it acts once:
/// <list type="bullet">
/// <item>while a host overlay is up it presses one of the overlay's enabled buttons, either at once
/// (one overlay in <see cref="SkipAtOnceOdds"/>) or when every button is enabled, so a rewarded
/// advertisement is sometimes skipped and mostly watched to its end;</item>
/// <item>otherwise it clicks a visible, interactable button that a click at its centre reaches, through
/// the engine's input queue (so the pointer routing decides, as for a person), or waits. Buttons named
/// with "Quit" are left alone: quitting ends the run before any ending; so are those named with "Settings",
/// since the player's settings are not the bot's to change, and the backlog's "记录", since reading the lines
/// again moves no play on. Pausing and going back to the
/// title are rare, so that a play goes forward most of the time. A dialog that waits for the reader
/// (auto-forward off) offers the clear button over its dialog box as one more.</item>
/// </list>
/// It reaches an ending when the story panel shows its ending view (<see cref="EndingView"/>). Its
/// draws come from its own seeded source: the same seed and the same game give the same run. Per-frame
/// work reuses its lists and allocates nothing in steady state.
/// </summary>
public sealed class AutoPlayer
{
    /// <summary>The story panel's ending view, below the UI root.</summary>
    public const string EndingView = "MID/Panel-SceneUI/SceneEndNode-BackgroundBlack";

    /// <summary>The story panel's wait mark, shown while a dialog waits for the reader (auto-forward off).</summary>
    public const string WaitMark = "MID/Panel-SceneUI/SceneCharacterNode-Background/Empty-Dialog/Image-Wait";

    /// <summary>The clear button over the dialog box that takes the reader's click.</summary>
    public const string DialogBox = "MID/Panel-SceneUI/Button-DialogBox";

    /// <summary>The story panel's button that opens the backlog, which the bot leaves alone: reading again moves no play on.</summary>
    public const string BacklogButton = "Button-Backlog";

    /// <summary>The top-level object of the UI.</summary>
    public const string UiRootName = "UIRoot";

    /// <summary>The shortest wait between two actions, in frames of 60 a second (0.1 s of real time).</summary>
    public const int MinGap = 6;

    /// <summary>The longest wait between two actions, in frames of 60 a second (0.5 s of real time).</summary>
    public const int MaxGap = 30;

    /// <summary>One host overlay in this many is answered at once, whatever its countdown.</summary>
    public const int SkipAtOnceOdds = 4;

    // how likely an action is: waiting weighs as much as a forward button, so a screen with only the
    // pause button up (a line being typed) is mostly left alone
    private const int ForwardWeight = 12;
    private const int RareWeight = 1;
    private const int WaitWeight = 12;

    private readonly Engine m_engine;
    private readonly DesktopHostActivity? m_host;
    private readonly Random m_random;
    private readonly List<UiDrawItem> m_drawn = new(128);
    private readonly List<Button> m_candidates = new(16);
    private readonly List<int> m_weights = new(16);
    private readonly List<HostOverlayButton> m_enabled = new(4);
    private HostOverlay? m_overlay;
    private bool m_skipOverlay;
    private Node? m_endingView;
    private Node? m_waitMark;
    private Node? m_dialogBox;
    // seconds of real time left before the next action: a fast window runs more frames a second, and a bot
    // counting frames would then act more often per line typed, pause more, and wander far longer
    private double m_wait;

    /// <param name="host">The host whose overlays the bot answers; none when the game has no desktop host.</param>
    public AutoPlayer(Engine engine, DesktopHostActivity? host, int seed)
    {
        ArgumentNullException.ThrowIfNull(engine);
        m_engine = engine;
        m_host = host;
        Seed = seed;
        m_random = new Random(seed);
        m_wait = NextWait();
    }

    private double NextWait() => m_random.Next(MinGap, MaxGap + 1) / 60.0;

    public int Seed { get; }

    /// <summary>True from the frame in which the ending view is shown.</summary>
    public bool ReachedEnding { get; private set; }

    /// <summary>The node of the ending reached, (index, track), when the story panel tells it.</summary>
    public (int Index, int Track)? Ending { get; private set; }

    /// <summary>Clicks queued on the game's buttons.</summary>
    public int Clicks { get; private set; }

    /// <summary>Host overlay buttons pressed.</summary>
    public int OverlayPresses { get; private set; }

    /// <summary>Looks for the ending, then acts when its wait is over; call it after each frame.</summary>
    public void AfterStep()
    {
        if (ReachedEnding) return;
        if (EndingShown())
        {
            ReachedEnding = true;
            if (UISystem.GetTopUIPanel() is SceneUIPanel { CurSceneNode: { } node })
                Ending = (node.Index, node.MainCharacterNumber);
            return;
        }
        // a step of 1/60 f is a hair over a sixtieth, so k steps of a fixed 60 a second end a wait of k frames
        m_wait -= m_engine.Clock.UnscaledDeltaTime;
        if (m_wait > 1e-9) return;
        m_wait = NextWait();
        if (m_host is { IsBlocking: true }) AnswerOverlay(m_host.Overlays[^1]);
        else ClickSomething();
    }

    private void AnswerOverlay(HostOverlay top)
    {
        if (!ReferenceEquals(top, m_overlay))
        {
            m_overlay = top;
            m_skipOverlay = m_random.Next(SkipAtOnceOdds) == 0;
        }
        m_enabled.Clear();
        List<HostOverlayButton> buttons = top.Buttons;
        for (int i = 0; i < buttons.Count; i++)
            if (buttons[i].Enabled) m_enabled.Add(buttons[i]);
        bool allEnabled = m_enabled.Count == buttons.Count;
        if (m_enabled.Count == 0 || (!allEnabled && !m_skipOverlay)) return;
        HostOverlayButton pick = m_enabled[m_random.Next(m_enabled.Count)];
        m_enabled.Clear();
        OverlayPresses++;
        pick.Press();
    }

    private void ClickSomething()
    {
        CollectCandidates();
        int total = WaitWeight;
        for (int i = 0; i < m_weights.Count; i++) total += m_weights[i];
        int draw = m_random.Next(total);
        Button? pick = null;
        for (int i = 0; i < m_candidates.Count; i++)
        {
            draw -= m_weights[i];
            if (draw >= 0) continue;
            pick = m_candidates[i];
            break;
        }
        m_candidates.Clear();
        if (pick is null) return;
        Clicks++;
        m_engine.Input.QueueClick(m_engine.Ui.ScreenCenterOf(pick.SceneObject.RectNode!));
    }

    /// <summary>The drawn buttons that a click at their centre would reach, with how likely each is.</summary>
    private void CollectCandidates()
    {
        m_candidates.Clear();
        m_weights.Clear();
        m_engine.Ui.CollectDrawList(m_drawn);
        for (int i = 0; i < m_drawn.Count; i++)
        {
            SceneObject obj = m_drawn[i].Source.SceneObject;
            if (obj.Get<Button>() is not Button button || obj.RectNode is not RectNode rect) continue;
            if (!button.Enabled || !button.Interactable || m_candidates.Contains(button)) continue;
            string name = obj.Name;
            if (name.Contains("Quit", StringComparison.OrdinalIgnoreCase) || name == BacklogButton) continue;
            // the player's settings are the player's: a bot that changed them would change the game under its own run
            if (name.Contains("Settings", StringComparison.OrdinalIgnoreCase)) continue;
            Vector2 centre = m_engine.Ui.ScreenCenterOf(rect);
            if (!ReferenceEquals(m_engine.Input.ButtonAt(centre), button)) continue;
            m_candidates.Add(button);
            bool rare = name.Contains("Pause", StringComparison.OrdinalIgnoreCase) || name.Contains("Back", StringComparison.OrdinalIgnoreCase);
            m_weights.Add(rare ? RareWeight : ForwardWeight);
        }
        m_drawn.Clear();
        // a dialog that waits for the reader goes on only by a click on its dialog box, which is clear and so not
        // among the drawn buttons
        if (UiNode(ref m_waitMark, WaitMark) is { SceneObject.ActiveInHierarchy: true }
            && UiNode(ref m_dialogBox, DialogBox) is { SceneObject: { ActiveInHierarchy: true } box }
            && box.Get<Button>() is Button go && box.RectNode is RectNode goRect
            && ReferenceEquals(m_engine.Input.ButtonAt(m_engine.Ui.ScreenCenterOf(goRect)), go))
        {
            m_candidates.Add(go);
            m_weights.Add(ForwardWeight);
        }
    }

    // a node below the UI root, looked up once and kept while it lives
    private Node? UiNode(ref Node? cached, string path)
    {
        if (cached is { IsDestroyed: false }) return cached;
        cached = null;
        IReadOnlyList<Node> roots = m_engine.Graph.RootNodes;
        for (int i = 0; i < roots.Count && cached is null; i++)
            if (!roots[i].IsDestroyed && roots[i].Name == UiRootName) cached = roots[i].Find(path);
        return cached;
    }

    private bool EndingShown()
    {
        if (m_endingView is null || m_endingView.IsDestroyed)
        {
            m_endingView = null;
            // the story panel is made hidden with the UI root, so the lookup succeeds early and is kept
            IReadOnlyList<Node> roots = m_engine.Graph.RootNodes;
            for (int i = 0; i < roots.Count && m_endingView is null; i++)
                if (!roots[i].IsDestroyed && roots[i].Name == UiRootName) m_endingView = roots[i].Find(EndingView);
            if (m_endingView is null) return false;
        }
        if (!m_endingView.SceneObject.ActiveInHierarchy) return false;
        for (Node? n = m_endingView; n is not null; n = n.Parent)
        {
            PanelGroup? group = n.SceneObject.Get<PanelGroup>();
            if (group is { Enabled: true, Alpha: <= 0f }) return false;
        }
        return true;
    }
}
