/*
 * Checks UISystem as a whole: the start on first use, discovery of bound panel classes, the
 * layered stack, and the end through Clear. The nested panel classes serve as data: a test passes
 * a selection of them to Start, which makes them what discovery sees. LoggingPanel writes set-up,
 * visibility changes and clearing to the shared Journal under a tag, so tests can compare whole
 * call sequences. s_made keeps the constructed panels, including one that was not registered. A
 * failed start or a Clear lasts for the life of the engine, so each case works on a fresh
 * TestEngine.
 */
using Kordu.Basic.Tests.Support;

namespace Kordu.Basic.Tests.Ui;

public sealed class UISystemTests
{
    /// <summary>
    /// Start of the log line that a successful start writes, directly followed by the number of
    /// registered panels. Two classes on one path count as 1. A test that finds no such line knows
    /// that the start did not finish.
    /// </summary>
    private const string CountLine = "通过反射获取程序集中全体继承UIPanel类对象创建实例缓存个数:";

    // panels that discovery made in this engine, in construction order
    private static readonly EngineLocal<List<UIPanel>> s_made = new(static () => new List<UIPanel>());

    /// <summary>A panel that writes every visibility change and its set-up to the journal under a short name.</summary>
    public abstract class LoggingPanel : UIPanel
    {
        protected LoggingPanel(string path, UIPaneLLayerType type, RectNode rect) : base(path, type, rect) { }
        /// <summary>
        /// Read by InitData and Hide while the base constructor is still running. The subclasses
        /// return a constant, because a field assigned in a subclass constructor body would still
        /// be null at that point.
        /// </summary>
        protected abstract string Tag { get; }
        /// <summary>
        /// As in the visibility methods below, the base call comes first, so an entry is written
        /// only when the base step has returned. The list receives a panel whose constructor has
        /// not finished yet; if a subclass throws after this call, the panel stays in the list.
        /// </summary>
        public override void InitData() { base.InitData(); s_made.Value.Add(this); Journal.Add(Tag + ":init"); }
        public override void Show() { base.Show(); Journal.Add(Tag + ":show"); }
        public override void Hide() { base.Hide(); Journal.Add(Tag + ":hide"); }
        public override void Pause() { base.Pause(); Journal.Add(Tag + ":pause"); }
        public override void Resume() { base.Resume(); Journal.Add(Tag + ":resume"); }
        public override void ClearData() => Journal.Add(Tag + ":clear");
        public override void AddCallbackToBtn(string btnName) => Journal.Add(Tag + ":" + btnName);
    }

    /// <summary>
    /// The attribute's layer and path become m_layerType and m_uiPrefabPath, and the path is the
    /// key for push and pop. PanelB, PanelM, PanelM2 and PanelT form the usual set of StartFour:
    /// one on the bottom layer, two in the middle and one on top.
    /// </summary>
    [BindUIPanel(UIPaneLLayerType.BOTTOM, "UI/Panel-B")]
    public sealed class PanelB : LoggingPanel
    {
        private PanelB(string path, UIPaneLLayerType type, RectNode rect) : base(path, type, rect) { }
        protected override string Tag => "B";
    }

    [BindUIPanel(UIPaneLLayerType.MID, "UI/Panel-M")]
    public sealed class PanelM : LoggingPanel
    {
        private PanelM(string path, UIPaneLLayerType type, RectNode rect) : base(path, type, rect) { }
        protected override string Tag => "M";
    }

    /// <summary>
    /// Shares the MID layer with PanelM, so that pushing one over the other tests replacement
    /// within a layer.
    /// </summary>
    [BindUIPanel(UIPaneLLayerType.MID, "UI/Panel-M2")]
    public sealed class PanelM2 : LoggingPanel
    {
        private PanelM2(string path, UIPaneLLayerType type, RectNode rect) : base(path, type, rect) { }
        protected override string Tag => "M2";
    }

    [BindUIPanel(UIPaneLLayerType.TOP, "UI/Panel-T")]
    public sealed class PanelT : LoggingPanel
    {
        private PanelT(string path, UIPaneLLayerType type, RectNode rect) : base(path, type, rect) { }
        protected override string Tag => "T";
    }

    // a second class under PanelM's path
    [BindUIPanel(UIPaneLLayerType.MID, "UI/Panel-M")]
    public sealed class PanelMTwin : LoggingPanel
    {
        private PanelMTwin(string path, UIPaneLLayerType type, RectNode rect) : base(path, type, rect) { }
        protected override string Tag => "Twin";
    }

    /// <summary>
    /// Its template exists, so the NOEN layer is the sole reason for the refusal, which comes
    /// before the panel is constructed.
    /// </summary>
    [BindUIPanel(UIPaneLLayerType.NOEN, "UI/Panel-None")]
    public sealed class NoenPanel : LoggingPanel
    {
        private NoenPanel(string path, UIPaneLLayerType type, RectNode rect) : base(path, type, rect) { }
        protected override string Tag => "Noen";
    }

    /// <summary>
    /// No template is written under this path, so its load fails as a missing asset.
    /// </summary>
    [BindUIPanel(UIPaneLLayerType.MID, "UI/Panel-Nowhere")]
    public sealed class MissingTemplatePanel : LoggingPanel
    {
        private MissingTemplatePanel(string path, UIPaneLLayerType type, RectNode rect) : base(path, type, rect) { }
        protected override string Tag => "Missing";
    }

    // its template file is there but is not a well-formed document
    [BindUIPanel(UIPaneLLayerType.MID, "UI/Panel-Unreadable")]
    public sealed class UnreadableTemplatePanel : LoggingPanel
    {
        private UnreadableTemplatePanel(string path, UIPaneLLayerType type, RectNode rect) : base(path, type, rect) { }
        protected override string Tag => "Unreadable";
    }

    /// <summary>
    /// Uses the same path as PanelT. If both were passed to Start, only the first would be
    /// registered and Clear would skip the other.
    /// </summary>
    [BindUIPanel(UIPaneLLayerType.TOP, "UI/Panel-T")]
    public sealed class FailingClearPanel : LoggingPanel
    {
        private FailingClearPanel(string path, UIPaneLLayerType type, RectNode rect) : base(path, type, rect) { }
        protected override string Tag => "Failing";
        public override void ClearData()
        {
            // Runs before the throw, so the journal shows that this method was reached even though
            // it failed.
            base.ClearData();
            throw new InvalidOperationException("clear broke");
        }
    }

    /// <summary>
    /// Bound to another path than FailingClearPanel, so both can be registered in one engine and
    /// fail in the same Clear.
    /// </summary>
    [BindUIPanel(UIPaneLLayerType.MID, "UI/Panel-M2")]
    public sealed class SecondFailingClearPanel : LoggingPanel
    {
        private SecondFailingClearPanel(string path, UIPaneLLayerType type, RectNode rect) : base(path, type, rect) { }
        protected override string Tag => "Failing2";
        public override void ClearData()
        {
            base.ClearData();
            throw new InvalidOperationException("clear broke too");
        }
    }

    /// <summary>
    /// The root of its template carries a plain Node where a panel needs a RectNode, which ends the
    /// start with "uiRect is NULL".
    /// </summary>
    [BindUIPanel(UIPaneLLayerType.MID, "UI/Panel-Plain")]
    public sealed class PlainNodePanel : LoggingPanel
    {
        private PlainNodePanel(string path, UIPaneLLayerType type, RectNode rect) : base(path, type, rect) { }
        protected override string Tag => "Plain";
    }

    [BindUIPanel(UIPaneLLayerType.MID, "UI/Panel-Broken")]
    public sealed class BrokenInitPanel : LoggingPanel
    {
        private BrokenInitPanel(string path, UIPaneLLayerType type, RectNode rect) : base(path, type, rect) { }
        protected override string Tag => "Broken";
        public override void InitData()
        {
            // The base call journals the set-up first; the exception then leaves through the
            // panel's constructor and ends the start.
            base.InitData();
            throw new InvalidOperationException("broken set-up");
        }
    }

    // public constructor only: discovery must not use it
    [BindUIPanel(UIPaneLLayerType.MID, "UI/Panel-Public")]
    public sealed class PublicCtorPanel : LoggingPanel
    {
        public PublicCtorPanel(string path, UIPaneLLayerType type, RectNode rect) : base(path, type, rect) { }
        protected override string Tag => "Public";
    }

    /// <summary>
    /// The constructor is private as required but takes no layer argument, so it does not match the
    /// three parameters discovery looks for.
    /// </summary>
    [BindUIPanel(UIPaneLLayerType.MID, "UI/Panel-Odd")]
    public sealed class OtherCtorPanel : LoggingPanel
    {
        private OtherCtorPanel(string path, RectNode rect) : base(path, UIPaneLLayerType.MID, rect) { }
        protected override string Tag => "Odd";
    }

    // the binding comes from the abstract base
    [BindUIPanel(UIPaneLLayerType.TOP, "UI/Panel-Inherited")]
    public abstract class BoundBase : LoggingPanel
    {
        protected BoundBase(string path, UIPaneLLayerType type, RectNode rect) : base(path, type, rect) { }
    }

    /// <summary>
    /// Has no attribute of its own, so it is registered only if the lookup also follows the base
    /// class.
    /// </summary>
    public sealed class InheritingPanel : BoundBase
    {
        private InheritingPanel(string path, UIPaneLLayerType type, RectNode rect) : base(path, type, rect) { }
        protected override string Tag => "Inh";
    }

    /// <summary>
    /// Not a UIPanel. It is mixed into a list of classes to show that discovery passes over such a
    /// type instead of failing on it.
    /// </summary>
    public sealed class NotAPanel
    {
    }

    // uses the UI system from its own set-up, while the system is still starting
    [BindUIPanel(UIPaneLLayerType.MID, "UI/Panel-M2")]
    public sealed class EagerPanel : LoggingPanel
    {
        private EagerPanel(string path, UIPaneLLayerType type, RectNode rect) : base(path, type, rect) { }
        protected override string Tag => "Eager";
        public override void InitData()
        {
            base.InitData();
            // The refusal is caught here so that the panel can finish its set-up. If it escaped,
            // it would end the start just as the exception of BrokenInitPanel does.
            try
            {
                Journal.Add("Eager:top=" + (UISystem.GetTopUIPanel()?.m_uiPrefabPath ?? "none"));
            }
            catch (InvalidOperationException)
            {
                Journal.Add("Eager:refused");
            }
        }
    }

    /// <summary>
    /// Written as a whole by Start, whatever classes a test lists. A start loads a panel template
    /// only for a class it was given, so the unusable entries at the end do not disturb the other
    /// tests. Panel-Unreadable is never closed, and so it fails while being read, before anything
    /// is made from it.
    /// </summary>
    private static readonly (string Path, string Template)[] s_templates =
    [
        ("UI/Panel-B", UiContent.Panel("Panel-B", "Button-One")),
        ("UI/Panel-M", UiContent.Panel("Panel-M", "Button-One")),
        ("UI/Panel-M2", UiContent.Panel("Panel-M2", "Button-One")),
        ("UI/Panel-T", UiContent.Panel("Panel-T", "Button-One")),
        ("UI/Panel-Broken", UiContent.Panel("Panel-Broken")),
        ("UI/Panel-Public", UiContent.Panel("Panel-Public")),
        ("UI/Panel-Odd", UiContent.Panel("Panel-Odd")),
        ("UI/Panel-None", UiContent.Panel("Panel-None")),
        ("UI/Panel-Inherited", UiContent.Panel("Panel-Inherited")),
        ("UI/Panel-Plain", """<Object name="Panel-Plain"><Node/><UiImage/></Object>"""),
        ("UI/Panel-Unreadable", "<Object name=\"Panel-Unreadable\">\n  <RectNode/>\n"),
    ];

    /// <summary>
    /// Discovery sees exactly the given classes, in the given order, which is also the order of
    /// construction, registration and clearing. UISystem is not touched here, so a test may still
    /// rewrite UI/UIRoot.tpl before its first use. The caller disposes the engine.
    /// </summary>
    private static TestEngine Start(params Type[] classes)
    {
        var t = new TestEngine();
        UiContent.Write(t, s_templates);
        t.Engine.Modules.Override("Kordu-Business", classes);
        return t;
    }

    private static TestEngine StartFour() => Start(typeof(PanelB), typeof(PanelM), typeof(PanelM2), typeof(PanelT));

    private static string Path(string tag) => "UI/Panel-" + tag;

    /// <summary>
    /// Needs a started system and fails unless exactly one constructed panel has this path, so it
    /// does not suit tests that put two classes on one path.
    /// </summary>
    private static UIPanel Panel(string tag) => Assert.Single(s_made.Value, p => p.m_uiPrefabPath == Path(tag));

    /// <summary>
    /// Names the three combinations that a stacked or hidden panel should have. Another one, such
    /// as (0, true, false) after resuming a hidden panel, comes back as the tuple's text, so a
    /// failed comparison shows the actual flags.
    /// </summary>
    private static string State(UIPanel p) => (p.m_canvasGroup.Alpha, p.m_canvasGroup.Interactable, p.m_canvasGroup.BlocksInput) switch
    {
        (1f, true, true) => "shown",
        (1f, false, true) => "paused",
        (0f, false, false) => "hidden",
        var other => other.ToString(),
    };

    /// <summary>
    /// The UI root is a top-level node, so counting root nodes by name shows whether a start made a
    /// copy (1), none (0) or started twice (2).
    /// </summary>
    private static int UiRootCopies(TestEngine t) => t.Engine.Graph.RootNodes.Count(n => n.Name == "UIRoot");

    /// <summary>The stack from bottom to top, read by popping it (which empties it).</summary>
    private static List<string> DrainStack()
    {
        var fromTop = new List<string>();
        // Each pop uncovers the panel below, and GetTopUIPanel returns null once the stack is
        // empty, which ends the loop. The panels come out from the top down, so the list is
        // reversed afterwards.
        for (UIPanel? top = UISystem.GetTopUIPanel(); top is not null; top = UISystem.GetTopUIPanel())
        {
            // Cuts off the shared prefix, so "UI/Panel-M2" becomes "M2" and can be compared with
            // the short tags.
            fromTop.Add(top.m_uiPrefabPath["UI/Panel-".Length..]);
            UISystem.PopUIPanel(top.m_uiPrefabPath);
            // Three layers allow three entries at most. The check also ends the loop if a pop were
            // to leave the top in place.
            Assert.True(fromTop.Count <= 3, "the stack holds at most one panel per layer");
        }
        fromTop.Reverse();
        return fromTop;
    }

    /// <summary>
    /// Accepts any exception type, because the callers fix the text and not the type. It fails when
    /// the action throws nothing.
    /// </summary>
    private static string Message(Action a) => Assert.ThrowsAny<Exception>(a).Message;

    // ---- start-up ----

    [Fact]
    public void The_first_push_builds_the_root_and_every_panel_and_shows_only_the_pushed_one()
    {
        using var t = Start(typeof(NotAPanel), typeof(PanelB), typeof(PanelM), typeof(PanelT));
        // Preparing the engine builds nothing. The count goes from 0 to 1 through the push alone.
        Assert.Equal(0, UiRootCopies(t));

        UIPanel b = UISystem.PushUIPanel("UI/Panel-B");

        // Panels are constructed and hidden one after another in the listed order, with NotAPanel
        // passed over. The push acts only after the last of them is ready, so B:show comes at the
        // end.
        Assert.Equal(["B:init", "B:hide", "M:init", "M:hide", "T:init", "T:hide", "B:show"], Journal.Entries);
        Assert.Equal(1, UiRootCopies(t));
        Canvas root = UISystem.UIRoot;
        Assert.True(root.SceneObject.KeptAcrossScenes);
        Assert.Null(root.Node.Parent);
        Assert.Same(UISystem.UICamera, root.Camera);
        Assert.Equal("UICamera", UISystem.UICamera.Node.Name);
        Assert.Same(root.Node, UISystem.UICamera.Node.Parent);

        foreach ((string tag, string layer) in new[] { ("B", "BOTTOM"), ("M", "MID"), ("T", "TOP") })
        {
            UIPanel p = Panel(tag);
            // The bound layer decides the parent: a panel's copy hangs directly under the root's
            // child that has the name of the layer.
            Assert.Same(Helper.FindChild(root.Node, layer), p.m_rectTran.Parent);
            Assert.Equal(Path(tag), p.m_uiPrefabPath);
        }
        Assert.Equal(UIPaneLLayerType.TOP, Panel("T").m_layerType);
        Assert.Equal("shown", State(b));
        Assert.Equal("hidden", State(Panel("M")));
        Assert.Equal("hidden", State(Panel("T")));

        LogLine line = Assert.Single(t.Lines, l => l.Text.StartsWith(CountLine, StringComparison.Ordinal));
        Assert.Equal(CountLine + "3", line.Text);
        Assert.Equal(LogLevel.Info, line.Level);

        // later uses neither copy the root again nor remake panels
        UISystem.PushUIPanel("UI/Panel-M");
        UISystem.GetTopUIPanel();
        t.Step();
        Assert.Equal(1, UiRootCopies(t));
        Assert.Equal(3, s_made.Value.Count);
        Assert.Equal(["B", "M"], DrainStack());
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void Any_first_use_starts_the_system_with_an_empty_stack()
    {
        using var t = StartFour();
        // An empty stack gives null and no error, yet this call has already started the system and
        // built the panels.
        Assert.Null(UISystem.GetTopUIPanel());
        Assert.Equal(4, s_made.Value.Count);
        Assert.All(s_made.Value, p => Assert.Equal("hidden", State(p)));
        Assert.Contains(t.Lines, l => l.Text == CountLine + "4");
    }

    [Fact]
    public void The_root_is_drawn_through_its_camera_and_the_pushed_panel_takes_clicks()
    {
        using var t = Start(typeof(PanelB));
        UIPanel b = UISystem.PushUIPanel("UI/Panel-B");
        t.Step();
        Assert.True(UISystem.UIRoot.IsDrawn);

        // With the camera's object inactive the click must not reach the button. Activating it
        // again is enough to restore clicks; the panel is not pushed a second time.
        UISystem.UICamera.SceneObject.SetActive(false);
        t.Click(Helper.FindChild<RectNode>(b.m_rectTran, "Button-One"));
        Assert.DoesNotContain("B:Button-One", Journal.Entries);

        UISystem.UICamera.SceneObject.SetActive(true);
        t.Click(Helper.FindChild<RectNode>(b.m_rectTran, "Button-One"));
        Assert.Contains("B:Button-One", Journal.Entries);
    }

    [Fact]
    public void A_binding_inherited_from_an_abstract_base_registers_the_subclass()
    {
        using var t = Start(typeof(BoundBase), typeof(InheritingPanel));
        UIPanel p = UISystem.PushUIPanel("UI/Panel-Inherited");
        Assert.IsType<InheritingPanel>(p);
        Assert.Equal(UIPaneLLayerType.TOP, p.m_layerType);
        Assert.Equal("TOP", p.m_rectTran.Parent!.Name);
        // Two classes are listed but one is counted, since an abstract class cannot be
        // instantiated.
        Assert.Contains(t.Lines, l => l.Text == CountLine + "1");
    }

    // ---- the stack ----

    public static TheoryData<string, string, string, string> PushCases => new()
    {
        // pushes, the journal of the last push, the stack bottom to top, states of B M M2 T
        { "B", "B:show", "B", "shown hidden hidden hidden" },
        { "B,M", "B:pause M:show", "B M", "paused shown hidden hidden" },
        { "B,M,B", "M:hide B:show", "B", "shown hidden hidden hidden" },
        { "B,M,M", "M:show", "B M", "paused shown hidden hidden" },
        { "B,B", "B:show", "B", "shown hidden hidden hidden" },
        { "B,M,T", "M:pause T:show", "B M T", "paused paused hidden shown" },
        { "B,M,T,B", "T:hide M:hide B:show", "B", "shown hidden hidden hidden" },
        { "B,M,T,M", "T:hide M:show", "B M", "paused shown hidden hidden" },
        { "B,M,T,T", "T:show", "B M T", "paused paused hidden shown" },
        { "B,M,M2", "M:hide B:pause M2:show", "B M2", "paused hidden shown hidden" },
        { "B,M,T,M2", "T:hide M:hide B:pause M2:show", "B M2", "paused hidden shown hidden" },
        { "M,B", "M:hide B:show", "B", "shown hidden hidden hidden" },
        { "T,M", "T:hide M:show", "M", "hidden shown hidden hidden" },
        { "B,T,M", "T:hide B:pause M:show", "B M", "paused shown hidden hidden" },
        { "M,T", "M:pause T:show", "M T", "hidden paused hidden shown" },
        { "B,T", "B:pause T:show", "B T", "paused hidden hidden shown" },
        { "M,T,B", "T:hide M:hide B:show", "B", "shown hidden hidden hidden" },
    };

    /// <summary>
    /// A push works down from the top of the stack and hides panels on the same or a higher layer.
    /// If it meets the pushed panel itself, it stops and just shows it again. If it meets a lower
    /// layer, it pauses that panel and then shows the new one. For "B,M,T,M2" the last push hides T
    /// and M, pauses B once more and shows M2, which leaves B M2. For "B,M,T,M" it hides T and
    /// shows M, and B is not touched.
    /// </summary>
    [Theory]
    [MemberData(nameof(PushCases))]
    public void Push_keeps_the_layers_strictly_increasing(string pushes, string lastJournal, string stack, string states)
    {
        using var t = StartFour();
        // Starts the system ahead of the loop. Otherwise the case with a single push would find
        // the set-up entries of the four panels in front of B:show.
        Assert.Null(UISystem.GetTopUIPanel());
        UIPanel? pushed = null;
        foreach (string tag in pushes.Split(','))
        {
            // Emptied before each push, so what is left after the loop belongs to the last one.
            Journal.Entries.Clear();
            pushed = UISystem.PushUIPanel(Path(tag));
            Assert.Same(Panel(tag), pushed);
        }

        Assert.Equal(lastJournal.Split(' '), Journal.Entries);
        Assert.Same(pushed, UISystem.GetTopUIPanel());
        // The states have to be read before DrainStack, whose pops hide and resume panels and
        // would change them.
        Assert.Equal(states, string.Join(" ", new[] { "B", "M", "M2", "T" }.Select(tag => State(Panel(tag)))));
        Assert.Equal(stack.Split(' '), DrainStack());
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void Pop_of_the_top_resumes_the_panel_below()
    {
        using var t = StartFour();
        UISystem.PushUIPanel("UI/Panel-B");
        UISystem.PushUIPanel("UI/Panel-M");
        UISystem.PushUIPanel("UI/Panel-T");
        Journal.Entries.Clear();

        UISystem.PopUIPanel("UI/Panel-T");
        // One pop resumes one panel. B stays paused until M is popped as well, and popping B
        // leaves nothing to resume.
        Assert.Equal(["T:hide", "M:resume"], Journal.Entries);
        Assert.Same(Panel("M"), UISystem.GetTopUIPanel());
        Assert.Equal("shown", State(Panel("M")));
        Assert.Equal("paused", State(Panel("B")));
        Assert.Equal("hidden", State(Panel("T")));

        UISystem.PopUIPanel("UI/Panel-M");
        Assert.Equal("shown", State(Panel("B")));
        UISystem.PopUIPanel("UI/Panel-B");
        Assert.Equal("hidden", State(Panel("B")));
        Assert.Null(UISystem.GetTopUIPanel());
    }

    /// <summary>
    /// While the stack holds a panel, a registered path that is not the top's is ignored without an
    /// error; B shows that a pop does not reach into the middle of the stack. An unregistered path
    /// throws instead, as the next test shows.
    /// </summary>
    [Theory]
    [InlineData("B")] // in the stack, not on top
    [InlineData("M2")] // registered, not in the stack
    [InlineData("T")]
    public void Pop_of_a_registered_panel_that_is_not_on_top_does_nothing(string tag)
    {
        using var t = StartFour();
        UISystem.PushUIPanel("UI/Panel-B");
        UISystem.PushUIPanel("UI/Panel-M");
        Journal.Entries.Clear();

        UISystem.PopUIPanel(Path(tag));

        Assert.Empty(Journal.Entries);
        Assert.Equal("paused", State(Panel("B")));
        Assert.Equal("shown", State(Panel("M")));
        Assert.Equal(["B", "M"], DrainStack());
    }

    /// <summary>
    /// Either condition is enough for the error: an empty stack even with a registered path, or an
    /// unregistered path even with a panel on the stack. The last row combines both.
    /// </summary>
    [Theory]
    [InlineData(false, "UI/Panel-B")]
    [InlineData(true, "UI/Panel-Load")]
    [InlineData(true, "")]
    [InlineData(true, null)]
    [InlineData(false, null)]
    public void Pop_on_an_empty_stack_or_of_an_unknown_path_fails_and_changes_nothing(bool stacked, string? path)
    {
        using var t = StartFour();
        // The start happens here, so its entries are dropped with the rest of the journal and the
        // pop meets a running system.
        Assert.Null(UISystem.GetTopUIPanel());
        if (stacked) UISystem.PushUIPanel("UI/Panel-B");
        Journal.Entries.Clear();

        // Adding null to a string adds no text, so for a null path the expected message ends at
        // the equals sign, as it does for a blank one.
        Assert.Equal("PopUIPanel() is error! uiPath=" + path, Message(() => UISystem.PopUIPanel(path)));

        Assert.Empty(Journal.Entries);
        Assert.Equal(stacked ? new[] { "B" } : Array.Empty<string>(), DrainStack());
    }

    [Theory]
    [InlineData("UI/Panel-Load")]
    [InlineData("UI/panel-b")] // paths compare exactly
    [InlineData("")]
    [InlineData(null)]
    public void Push_of_an_unknown_path_fails_and_leaves_the_stack(string? path)
    {
        using var t = StartFour();
        UISystem.PushUIPanel("UI/Panel-B");
        UISystem.PushUIPanel("UI/Panel-M");
        Journal.Entries.Clear();

        // The message is compared character for character, so rewording it in UISystem means
        // changing this expectation too.
        Assert.Equal("ShowUIPanel() is error! uiPanth=" + path, Message(() => UISystem.PushUIPanel(path)));

        // The path has to be checked before the stack is changed: the empty journal shows that
        // neither panel was hidden, paused or shown for a push that failed.
        Assert.Empty(Journal.Entries);
        Assert.Equal("paused", State(Panel("B")));
        Assert.Equal("shown", State(Panel("M")));
        Assert.Equal(["B", "M"], DrainStack());
    }

    [Fact]
    public void Push_on_a_fresh_system_of_an_unknown_path_still_starts_it()
    {
        using var t = StartFour();
        // The start comes before the path lookup, so the four panels exist although the push
        // fails. Unlike a failed start, this error does not stick: the next call works and reports
        // an empty stack.
        Assert.Equal("ShowUIPanel() is error! uiPanth=UI/Panel-Load", Message(() => UISystem.PushUIPanel("UI/Panel-Load")));
        Assert.Equal(4, s_made.Value.Count);
        Assert.Null(UISystem.GetTopUIPanel());
        Assert.Equal(1, UiRootCopies(t));
    }

    // ---- discovery ----

    [Fact]
    public void Of_two_classes_on_one_path_the_first_is_registered_and_the_second_only_constructed()
    {
        using var t = Start(typeof(PanelMTwin), typeof(PanelM));
        UIPanel top = UISystem.PushUIPanel("UI/Panel-M");

        Assert.IsType<PanelMTwin>(top);
        // PanelMTwin is listed first and so owns the path, which is why the push shows it. PanelM
        // is still built and hidden, but no path leads to it.
        Assert.Equal(["Twin:init", "Twin:hide", "M:init", "M:hide", "Twin:show"], Journal.Entries);
        Assert.Contains(t.Lines, l => l.Text == CountLine + "1");

        // the dropped one's copy stays under the layer, hidden
        UIPanel dropped = Assert.IsType<PanelM>(s_made.Value[1]);
        Assert.True(EngineObject.IsLive(dropped.m_rectTran));
        Assert.Equal("MID", dropped.m_rectTran.Parent!.Name);
        Assert.Equal("hidden", State(dropped));
        Assert.Equal(2, UISystem.UIRoot.Node.Find("MID")!.ChildCount);
    }

    /// <summary>
    /// Pairs a class that stops the start with text its error must contain: the class name for an
    /// unusable layer or constructor, the template path for a loading error, and the error's own
    /// words for the other two.
    /// </summary>
    public static TheoryData<Type, string> BrokenSetups => new()
    {
        { typeof(NoenPanel), nameof(NoenPanel) },
        { typeof(MissingTemplatePanel), "UI/Panel-Nowhere" },
        // the content error itself names the file with its extension
        { typeof(UnreadableTemplatePanel), "UI/Panel-Unreadable.tpl" },
        { typeof(PlainNodePanel), "uiRect is NULL" },
        { typeof(BrokenInitPanel), "broken set-up" },
        { typeof(PublicCtorPanel), nameof(PublicCtorPanel) },
        { typeof(OtherCtorPanel), nameof(OtherCtorPanel) },
    };

    [Theory]
    [MemberData(nameof(BrokenSetups))]
    public void A_failed_start_reaches_the_first_caller_and_every_later_use(Type broken, string inMessage)
    {
        // The good panel is listed first, so it is complete by the time the broken class fails.
        // The checks at the end need that half-built state.
        using var t = Start(typeof(PanelB), broken);

        string first = Message(() => UISystem.PushUIPanel("UI/Panel-B"));
        Assert.Contains(inMessage, first, StringComparison.Ordinal);
        // The check above would accept extra text around the expected words. For this class the
        // message must be these words and nothing more.
        if (broken == typeof(PlainNodePanel)) Assert.Equal("uiRect is NULL", first);

        Action[] laterUses =
        [
            () => UISystem.PushUIPanel("UI/Panel-B"),
            () => UISystem.PopUIPanel("UI/Panel-B"),
            () => UISystem.GetTopUIPanel(),
            () => UISystem.OpenAudioListener(true),
            () => _ = UISystem.UIRoot,
            () => _ = UISystem.UICamera,
            () => UISystem.Clear(),
            () => UISystem.PushUIPanel("UI/Panel-B"),
        ];
        // Each later use repeats the first message word for word, and Clear is no exception. The
        // push is listed once more after Clear to show that clearing does not replace the kept
        // failure with the message of a cleared system.
        foreach (Action use in laterUses) Assert.Equal(first, Message(use));

        // nothing is retried: one root copy, the good panel made once, and left hidden
        Assert.Equal(1, UiRootCopies(t));
        Assert.Single(Journal.Entries, "B:init");
        Assert.DoesNotContain("B:show", Journal.Entries);
        UIPanel b = Panel("B");
        Assert.True(EngineObject.IsLive(b.m_rectTran));
        Assert.Equal("hidden", State(b));
        Assert.DoesNotContain(t.Lines, l => l.Text.StartsWith(CountLine, StringComparison.Ordinal));
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void A_template_that_is_there_but_cannot_be_read_is_reported_with_its_cause_not_as_missing()
    {
        using var t = Start(typeof(PanelB), typeof(UnreadableTemplatePanel));
        // Loading the template directly yields the reader's own message, so the test can demand
        // that text without spelling it out. The log check further down expects a single pair of
        // error lines, so this load and the start together may write the pair just once.
        string cause = Assert.Throws<ContentFormatException>(() => t.Engine.Assets.Load<ObjectTemplate>("UI/Panel-Unreadable")).Message;

        var e = Assert.ThrowsAny<Exception>(() => UISystem.PushUIPanel("UI/Panel-B"));

        // The error adds the template path and the class that asked for it in front of the cause,
        // which has to stay at the end unchanged.
        Assert.Contains("'UI/Panel-Unreadable'", e.Message, StringComparison.Ordinal);
        Assert.Contains(nameof(UnreadableTemplatePanel), e.Message, StringComparison.Ordinal);
        Assert.EndsWith(cause, e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("not in the asset store", e.Message, StringComparison.Ordinal);
        // Keeping the first exception as the inner one preserves its type, which the message alone
        // would lose.
        Assert.IsType<ContentFormatException>(e.InnerException);
        // the loader wrote its two lines as well
        Assert.Equal(["LoadAsset() is error! assetPath = UI/Panel-Unreadable", cause],
            t.Lines.Where(static l => l.Level == LogLevel.Error).Select(static l => l.Text));

        // a template that is simply not there still says so
        using var missing = Start(typeof(MissingTemplatePanel));
        // This call has to act on the second engine. The first one would repeat its error about
        // the unreadable template.
        Assert.Contains("is not in the asset store", Message(() => UISystem.GetTopUIPanel()), StringComparison.Ordinal);
    }

    [Fact]
    public void A_UI_root_template_that_cannot_be_read_fails_the_start_with_its_cause()
    {
        using var t = Start(typeof(PanelB));
        // An unknown component name makes the template itself unreadable. That is a different case
        // from a root that loads well but has no Canvas, which has a test of its own.
        t.WriteContent("UI/UIRoot.tpl", UiContent.UIRoot.Replace("<Canvas ", "<NoSuchComponent ", StringComparison.Ordinal));
        string cause = Assert.ThrowsAny<Exception>(() => t.Engine.Assets.Load<ObjectTemplate>("UI/UIRoot")).Message;

        var e = Assert.ThrowsAny<Exception>(() => UISystem.PushUIPanel("UI/Panel-B"));

        Assert.Contains("'UI/UIRoot'", e.Message, StringComparison.Ordinal);
        Assert.EndsWith(cause, e.Message, StringComparison.Ordinal);
        Assert.IsType<ContentFormatException>(e.InnerException);
        // The root is needed before the panels, so this failure leaves neither a copy in the scene
        // nor a set-up entry in the journal.
        Assert.Equal(0, UiRootCopies(t));
        Assert.Empty(Journal.Entries);
    }

    [Theory]
    [InlineData(typeof(PublicCtorPanel))]
    [InlineData(typeof(OtherCtorPanel))]
    public void A_class_without_the_required_constructor_is_never_constructed(Type broken)
    {
        using var t = Start(broken);
        // Templates exist for both classes, so the constructor lookup is what stops the start. The
        // empty journal and list show that no other constructor was used in its place.
        Assert.ThrowsAny<Exception>(() => UISystem.GetTopUIPanel());
        Assert.Empty(Journal.Entries);
        Assert.Empty(s_made.Value);
    }

    [Fact]
    public void A_NOEN_binding_is_rejected_naming_the_class()
    {
        using var t = Start(typeof(NoenPanel), typeof(PanelB));
        string message = Message(() => UISystem.PushUIPanel("UI/Panel-B"));
        Assert.Contains(typeof(NoenPanel).FullName!, message, StringComparison.Ordinal);
        Assert.Empty(Journal.Entries); // it failed before PanelB's turn
    }

    [Theory]
    [InlineData("BOTTOM", typeof(PanelB))]
    [InlineData("MID", typeof(PanelM))]
    [InlineData("TOP", typeof(PanelT))]
    public void A_missing_layer_node_names_its_path(string layer, Type panel)
    {
        using var t = Start(panel);
        // The layer node is renamed and not removed, so only the lookup by name can fail. Each row
        // lists a panel bound to that layer, and the layer's name alone is the path in the
        // message.
        t.WriteContent("UI/UIRoot.tpl", UiContent.UIRoot.Replace($"name=\"{layer}\"", "name=\"ELSEWHERE\"", StringComparison.Ordinal));
        Assert.Equal("FindChild() error! path=" + layer, Message(() => UISystem.GetTopUIPanel()));
    }

    [Fact]
    public void A_layer_node_without_a_rect_node_names_its_path()
    {
        using var t = Start(typeof(PanelM));
        // A node named MID is present, but the lookup asks for a RectNode and reports a plain Node
        // just like a missing one. The text to replace must match UiContent.UIRoot exactly; if it
        // did not, Replace would change nothing and the start would succeed.
        t.WriteContent("UI/UIRoot.tpl", UiContent.UIRoot.Replace(
            """<Object name="MID"><RectNode anchorMin="0,0" anchorMax="1,1" size="0,0"/></Object>""",
            """<Object name="MID"><Node/></Object>""", StringComparison.Ordinal));
        Assert.Equal("FindChild() error! path=MID", Message(() => UISystem.GetTopUIPanel()));
    }

    [Fact]
    public void A_root_without_a_UICamera_fails_the_start()
    {
        using var t = Start(typeof(PanelB));
        t.WriteContent("UI/UIRoot.tpl", UiContent.UIRoot.Replace("name=\"UICamera\"", "name=\"Camera\"", StringComparison.Ordinal));
        Assert.Equal("FindChild() error! path=UICamera", Message(() => UISystem.GetTopUIPanel()));
        // The camera is looked up before the first panel is built, so PanelB leaves no entry.
        Assert.Empty(Journal.Entries);
    }

    [Theory]
    [InlineData("<Canvas referenceWidth=\"1920\" referenceHeight=\"1080\"/>", "has no Canvas on its root object")]
    [InlineData("<AudioListener/>", "has no audio listener")]
    public void A_UI_root_without_its_canvas_or_its_audio_listener_is_refused_naming_the_template(string part, string inMessage)
    {
        using var t = Start(typeof(PanelB));
        t.WriteContent("UI/UIRoot.tpl", UiContent.UIRoot.Replace(part, "", StringComparison.Ordinal));

        // the listener is looked up when it is switched, the canvas when the system starts
        string message = Message(() =>
        {
            // Without the canvas this push already throws. Without the listener it succeeds and
            // the next call throws. Message takes whichever error comes, so one body serves both
            // rows.
            UISystem.PushUIPanel("UI/Panel-B");
            UISystem.OpenAudioListener(false);
        });

        Assert.Contains("'UI/UIRoot'", message, StringComparison.Ordinal);
        Assert.Contains(inMessage, message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_UI_root_template_fails_the_start_naming_its_path()
    {
        // Start would write the root template along with the panels, so the engine is prepared by
        // hand with the panel's template alone.
        using var t = new TestEngine();
        t.WriteContent("UI/Panel-B.tpl", UiContent.Panel("Panel-B"));
        t.Engine.Modules.Override("Kordu-Business", typeof(PanelB));
        string first = Message(() => UISystem.PushUIPanel("UI/Panel-B"));
        Assert.Contains("UI/UIRoot", first, StringComparison.Ordinal);

        // the template appearing later does not revive the system
        UiContent.Write(t);
        Assert.Equal(first, Message(() => UISystem.GetTopUIPanel()));
        Assert.Empty(Journal.Entries);
        Assert.Equal(0, UiRootCopies(t));
    }

    [Fact]
    public void Using_the_system_from_a_panel_set_up_is_refused_instead_of_starting_again()
    {
        // EagerPanel stands between two ordinary panels. T must still be built after the refusal,
        // and a nested start would show up as repeated init entries and a second root copy.
        using var t = Start(typeof(PanelB), typeof(EagerPanel), typeof(PanelT));
        UIPanel b = UISystem.PushUIPanel("UI/Panel-B");

        Assert.Equal(["B:init", "B:hide", "Eager:init", "Eager:refused", "Eager:hide", "T:init", "T:hide", "B:show"], Journal.Entries);
        Assert.Equal(1, UiRootCopies(t));
        Assert.Equal(3, s_made.Value.Count);
        Assert.Same(b, UISystem.GetTopUIPanel());
    }

    // ---- audio listener, clear, scene switches ----

    [Fact]
    public void OpenAudioListener_switches_the_listener_on_the_UI_camera()
    {
        using var t = StartFour();
        AudioListener listener = UISystem.UICamera.SceneObject.Get<AudioListener>()!;
        Assert.NotNull(listener);

        UISystem.OpenAudioListener(false);
        Assert.False(listener.Enabled);
        // Repeating the same value shows that the argument sets the state and does not toggle it.
        UISystem.OpenAudioListener(false);
        Assert.False(listener.Enabled);
        UISystem.OpenAudioListener(true);
        Assert.True(listener.Enabled);
    }

    [Fact]
    public void Clear_hides_and_clears_every_panel_in_registration_order_and_ends_the_system()
    {
        // This list fixes the order of clearing. Neither the layers nor the pushes matter: T is
        // cleared before B although B lies below it and was pushed first.
        using var t = Start(typeof(PanelT), typeof(PanelB), typeof(PanelMTwin), typeof(PanelM));
        UISystem.PushUIPanel("UI/Panel-B");
        UISystem.PushUIPanel("UI/Panel-T");
        Canvas root = UISystem.UIRoot;
        Journal.Entries.Clear();

        UISystem.Clear();

        // the unregistered twin's copy is not a registered panel and is not cleared
        Assert.Equal(["T:hide", "T:clear", "B:hide", "B:clear", "Twin:hide", "Twin:clear"], Journal.Entries);
        Assert.All(s_made.Value, p => Assert.Equal("hidden", State(p)));
        // Clear ends the use of the system but does not destroy its objects; the canvas taken
        // beforehand is still live.
        Assert.True(EngineObject.IsLive(root));

        Action[] laterUses =
        [
            () => UISystem.PushUIPanel("UI/Panel-B"),
            () => UISystem.PopUIPanel("UI/Panel-B"),
            () => UISystem.GetTopUIPanel(),
            () => UISystem.OpenAudioListener(true),
            () => _ = UISystem.UIRoot,
        ];
        foreach (Action use in laterUses)
        {
            Exception e = Assert.ThrowsAny<Exception>(use);
            // A cleared system has to refuse with a message of its own. A null reference would
            // mean that the use had run on into state that is gone.
            Assert.IsNotType<NullReferenceException>(e);
            Assert.Contains("clear", e.Message, StringComparison.OrdinalIgnoreCase);
        }
        Assert.Equal(1, UiRootCopies(t));
        Assert.Equal(["T:hide", "T:clear", "B:hide", "B:clear", "Twin:hide", "Twin:clear"], Journal.Entries);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_second_clear_does_nothing_and_a_first_clear_on_a_fresh_system_starts_it_first(bool usedBefore)
    {
        using var t = Start(typeof(PanelB), typeof(PanelM));
        if (usedBefore) UISystem.PushUIPanel("UI/Panel-B");

        UISystem.Clear();
        // The two cases differ by B:show alone. Without an earlier push, Clear is the first use,
        // so it builds and hides both panels before it hides and clears them.
        string[] started = usedBefore ? ["B:init", "B:hide", "M:init", "M:hide", "B:show"] : ["B:init", "B:hide", "M:init", "M:hide"];
        Assert.Equal([.. started, "B:hide", "B:clear", "M:hide", "M:clear"], Journal.Entries);

        // Two further calls must neither throw nor add entries. Clear differs in this from the
        // other uses of a cleared system, which are refused.
        UISystem.Clear();
        UISystem.Clear();

        Assert.Equal([.. started, "B:hide", "B:clear", "M:hide", "M:clear"], Journal.Entries);
        Assert.Equal(1, UiRootCopies(t));
        Assert.Contains("clear", Message(() => UISystem.GetTopUIPanel()), StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void A_panel_failing_to_clear_reaches_the_caller_after_every_other_panel_was_cleared()
    {
        // The failing panel sits in the middle, so the entries of M prove that clearing went on
        // after the exception.
        using var t = Start(typeof(PanelB), typeof(FailingClearPanel), typeof(PanelM));
        UISystem.PushUIPanel("UI/Panel-B");
        Journal.Entries.Clear();

        // A single failure reaches the caller with the panel's own message, without a wrapper's
        // text around it.
        Assert.Equal("clear broke", Message(() => UISystem.Clear()));
        Assert.Equal(["B:hide", "B:clear", "Failing:hide", "Failing:clear", "M:hide", "M:clear"], Journal.Entries);

        // the system ended with the first call; nothing is cleared twice
        UISystem.Clear();
        // Three panels with a hide and a clear each make 6 entries. Clearing them again would add
        // more.
        Assert.Equal(6, Journal.Entries.Count);
        Assert.Contains("clear", Message(() => UISystem.PushUIPanel("UI/Panel-B")), StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void Every_panel_failing_to_clear_reaches_the_caller_together_in_registration_order()
    {
        using var t = Start(typeof(FailingClearPanel), typeof(PanelB), typeof(SecondFailingClearPanel));
        UISystem.PushUIPanel("UI/Panel-B");
        Journal.Entries.Clear();

        // With two failures neither may be lost, so they arrive together in one
        // AggregateException. Its inner exceptions follow registration order, with the good panel
        // between them cleared as usual.
        var e = Assert.Throws<AggregateException>(() => UISystem.Clear());

        Assert.Equal(["clear broke", "clear broke too"], e.InnerExceptions.Select(static x => x.Message));
        Assert.Equal(["Failing:hide", "Failing:clear", "B:hide", "B:clear", "Failing2:hide", "Failing2:clear"], Journal.Entries);
    }

    [Fact]
    public void The_root_and_the_panels_survive_a_scene_switch()
    {
        using var t = Start(typeof(PanelB), typeof(PanelM));
        UIPanel b = UISystem.PushUIPanel("UI/Panel-B");
        Canvas root = UISystem.UIRoot;
        // Serves as the control: this object is not kept across scenes, so its loss proves that
        // the switch really destroyed something.
        var local = new SceneObject("scene-local");
        t.Engine.Scenes.Add("S", e => { });

        t.Engine.Scenes.Load("S");
        t.Step();

        Assert.False(EngineObject.IsLive(local));
        Assert.True(EngineObject.IsLive(root));
        Assert.Same(root, UISystem.UIRoot);
        Assert.True(EngineObject.IsLive(UISystem.UICamera));
        Assert.All(s_made.Value, p => Assert.True(EngineObject.IsLive(p.m_rectTran)));
        Assert.Same(b, UISystem.GetTopUIPanel());

        // Live objects alone would not prove that the system still works. This push uses the stack
        // after the switch, and the click shows that the handler attached at construction still
        // reports.
        UIPanel m = UISystem.PushUIPanel("UI/Panel-M");
        t.Step();
        t.Click(Helper.FindChild<RectNode>(m.m_rectTran, "Button-One"));
        Assert.Contains("M:Button-One", Journal.Entries);
        Assert.Equal(1, UiRootCopies(t));
        Assert.Equal(2, s_made.Value.Count);
        Assert.Empty(t.Errors);
    }
}
