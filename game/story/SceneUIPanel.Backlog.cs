using System.Numerics;
using Kordu.Basic;
using Kordu.Platform;

namespace Kordu.Business;

// The reader's controls of the story panel: the dialog box that takes clicks, the wait mark, and the backlog of
// the texts shown in this play-through with the ways to open it.
public sealed partial class SceneUIPanel
{
    // the wait mark: one blink a second, shown for most of it
    private const double WaitMarkBlinkSeconds = 1.0;
    private const double WaitMarkOnSeconds = 0.6;
    private static readonly Rgba WaitMarkDim = new(1f, 1f, 1f, 0.25f);

    private readonly StoryBacklog m_backlog = new();
    // counts the play-throughs, so a playback that outlives its own records nothing into the next
    private int m_playThrough;

    private Button m_dialogBox = null!;
    private RectNode m_dialogBoxRect = null!;
    private Node m_dialogFrame = null!;
    private UiImage m_waitMark = null!;
    private Button m_backlogButton = null!;
    private RectNode m_backlogButtonRect = null!;
    private BacklogPanel? m_backlogPanel;
    // the frame in which the dialog box was last clicked
    private int m_dialogBoxClickFrame = -1;

    /// <summary>The texts shown so far in this play-through, with their speakers, oldest first.</summary>
    public StoryBacklog Backlog => m_backlog;

    /// <summary>True while the backlog is open over the story; the dialog playback stands still meanwhile.</summary>
    public bool BacklogOpen => m_backlogPanel is { IsOpen: true };

    private void InitReading()
    {
        m_dialogFrame = FindNode(m_sceneCharacterNodeTrans, "Empty-Dialog");
        m_waitMark = Helper.FindChild<UiImage>(m_sceneCharacterNodeTrans, "Empty-Dialog/Image-Wait");
        m_waitMark.SceneObject.SetActive(false);
        // the click target lies over the dialog box, outside the dialog view, whose every button is a choice
        m_dialogBox = Helper.FindChild<Button>(m_rectTran, "Button-DialogBox");
        m_dialogBoxRect = (RectNode)m_dialogBox.Node;
        m_dialogBox.SceneObject.SetActive(false);
        m_dialogBox.AddClickHandler(() => m_dialogBoxClickFrame = Engine.Current.Clock.FrameCount);
        m_backlogButton = Helper.FindChild<Button>(m_rectTran, "Button-Backlog");
        m_backlogButtonRect = (RectNode)m_backlogButton.Node;
        m_backlogButton.AddClickHandler(OpenBacklog);
        m_rectTran.SceneObject.Add<PanelFrameHook>().Frame = ReadingFrame;
    }

    /// <summary>
    /// True in a frame in which the reader asks to go on: the dialog box was clicked, or Enter or Space was pressed
    /// while a click could reach the dialog box (so not under the pause menu, the backlog or a dialog above it).
    /// </summary>
    private bool ReaderGoesOn()
    {
        Engine engine = Engine.Current;
        if (m_dialogBoxClickFrame == engine.Clock.FrameCount) return true;
        InputQueue input = engine.Input;
        if (!input.WasPressed(Key.Enter) && !input.WasPressed(Key.Space)) return false;
        return m_dialogBox.SceneObject.ActiveInHierarchy
            && ReferenceEquals(input.ButtonAt(engine.Ui.ScreenCenterOf(m_dialogBoxRect)), m_dialogBox);
    }

    // every frame: Page Up, or the wheel turned up over the dialog box, opens the backlog
    private void ReadingFrame()
    {
        Engine engine = Engine.Current;
        InputQueue input = engine.Input;
        bool pageUp = input.WasPressed(Key.PageUp);
        bool wheelUp = input.WheelSteps > 0f;
        if (!pageUp && !wheelUp) return;
        BacklogPanel? panel = m_backlogPanel;
        if (panel is not null && (panel.IsOpen || panel.ClosedFrame == engine.Clock.FrameCount)) return;
        // as the button would: only when a click could reach it now
        bool opens = (pageUp && ReferenceEquals(input.ButtonAt(engine.Ui.ScreenCenterOf(m_backlogButtonRect)), m_backlogButton))
            || (wheelUp && OverDialogBox(engine, input.WheelPoint));
        if (opens) OpenBacklog();
    }

    // the point is on the dialog box of the shown dialog view, with nothing above it that takes the pointer
    private bool OverDialogBox(Engine engine, Vector2 point)
    {
        Graphic? hit = engine.Ui.HitTest(point, out bool interactable);
        if (hit is null || !interactable) return false;
        for (Node? n = hit.Node; n is not null; n = n.Parent)
            if (ReferenceEquals(n, m_dialogFrame) || ReferenceEquals(n, m_dialogBoxRect)) return true;
        return false;
    }

    private void OpenBacklog()
    {
        if (BacklogOpen) return;
        UIPanel pushed = UISystem.PushUIPanel(PATH.PATH_PANEL_BACKLOG);
        m_backlogPanel = pushed as BacklogPanel ?? throw new InvalidCastException(
            $"The panel registered under '{PATH.PATH_PANEL_BACKLOG}' is a {pushed.GetType().Name}, not a {nameof(BacklogPanel)}.");
        m_backlogPanel.Open(m_backlog);
    }

    // a restart or a way back to the title: the history and the backlog start again
    private void StartNewPlayThrough()
    {
        if (LinkedList.Count > 0) LinkedList.Clear();
        m_backlog.Clear();
        m_playThrough++;
    }

    // the text of an interlude or an ending shown now, the node being the history's newest entry
    private void RecordNarration(string? text) => m_backlog.Add("", text, LinkedList.Count);
}
