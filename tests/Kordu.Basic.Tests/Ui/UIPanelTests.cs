/*
 * Checks what a single UIPanel does between construction and a click: the order of its set-up
 * steps, the group flags behind Show, Hide, Pause and Resume, and how buttons reach
 * AddCallbackToBtn. Start writes templates and replaces the classes that discovery sees; the first
 * use of UISystem then constructs the panels. Some panels put themselves into s_made during
 * InitData, from where Made fetches them, while Journal collects calls in order. Tests that click
 * run one Step after the push.
 */
using Kordu.Basic.Tests.Support;

namespace Kordu.Basic.Tests.Ui;

public sealed class UIPanelTests
{
    // panels that discovery made in this engine, so a test can reach one without pushing it
    private static readonly EngineLocal<List<UIPanel>> s_made = new(static () => new List<UIPanel>());

    /// <summary>
    /// Fails when discovery built no panel of type T, or more than one. UISystem must have been
    /// used before, since its start runs InitData and fills the list; PanelX and PanelBack are the
    /// classes here that add themselves.
    /// </summary>
    private static T Made<T>() where T : UIPanel => Assert.Single(s_made.Value.OfType<T>());

    [BindUIPanel(UIPaneLLayerType.MID, "UI/Panel-X")]
    public sealed class PanelX : UIPanel
    {
        /// <summary>
        /// Discovery looks for a non-public constructor with these three parameters and calls it
        /// itself. Making it public or changing the parameters makes the start of UISystem fail.
        /// </summary>
        private PanelX(string path, UIPaneLLayerType type, RectNode rect) : base(path, type, rect) { }
        public override void InitData() { base.InitData(); s_made.Value.Add(this); }
        public override void AddCallbackToBtn(string btnName) => Journal.Add("X:" + btnName);
        public override void ClearData() => Journal.Add("X:clear");
    }

    [BindUIPanel(UIPaneLLayerType.BOTTOM, "UI/Panel-Back")]
    public sealed class PanelBack : UIPanel
    {
        private PanelBack(string path, UIPaneLLayerType type, RectNode rect) : base(path, type, rect) { }
        public override void InitData() { base.InitData(); s_made.Value.Add(this); }
        public override void AddCallbackToBtn(string btnName) => Journal.Add("Back:" + btnName);
    }

    // records the order of its construction steps and what it could see during InitData
    [BindUIPanel(UIPaneLLayerType.MID, "UI/Panel-Order")]
    public sealed class OrderPanel : UIPanel
    {
        /// <summary>
        /// C# runs field initialisers before the base constructor. InitData is called from inside
        /// that base constructor, so it can already read this word.
        /// </summary>
        private readonly string m_word = "ready";

        /// <summary>
        /// This body runs after the base constructor, so its entry lands behind those of InitData
        /// and Hide.
        /// </summary>
        private OrderPanel(string path, UIPaneLLayerType type, RectNode rect) : base(path, type, rect) => Journal.Add("ctor");

        public override void InitData()
        {
            base.InitData();
            Button wired = Helper.FindChild<Button>(m_rectTran, "Button-One");
            // The entry freezes the state at this moment: alpha is still 1 because Hide comes
            // later, and one handler on the button shows that the wiring came earlier.
            Journal.Add($"init:{m_word}:{m_uiPrefabPath}:{m_layerType}:{m_rectTran.Name}:alpha={m_canvasGroup.Alpha}:handlers={wired.HandlerCount}");
            // a button made now is after the wiring and stays unwired
            var late = new SceneObject("Button-Late", rect: true);
            late.Node.SetParent(m_rectTran, keepWorld: false);
            late.Add<UiImage>();
            late.Add<Button>();
        }

        public override void Hide() { base.Hide(); Journal.Add("hide"); }
        public override void Show() { base.Show(); Journal.Add("show"); }
        public override void AddCallbackToBtn(string btnName) => Journal.Add("Order:" + btnName);
    }

    [BindUIPanel(UIPaneLLayerType.MID, "UI/Panel-Root")]
    public sealed class RootButtonPanel : UIPanel
    {
        private RootButtonPanel(string path, UIPaneLLayerType type, RectNode rect) : base(path, type, rect) { }
        public override void AddCallbackToBtn(string btnName) => Journal.Add("Root:" + btnName);
    }

    /// <summary>
    /// The buttons shape Panel-X alone; the other two templates have a fixed Button-One. With no
    /// classes given, discovery sees just PanelX. Nothing is constructed here, since that waits for
    /// the first use of UISystem. The caller owns the returned engine and disposes it.
    /// </summary>
    private static TestEngine Start(string[] buttons, params Type[] panels)
    {
        var t = new TestEngine();
        UiContent.Write(t,
            ("UI/Panel-X", UiContent.Panel("Panel-X", buttons)),
            ("UI/Panel-Back", UiContent.Panel("Panel-Back", "Button-One")),
            ("UI/Panel-Order", UiContent.Panel("Panel-Order", "Button-One")));
        t.Engine.Modules.Override("Kordu-Business", panels.Length == 0 ? [typeof(PanelX)] : panels);
        return t;
    }

    /// <summary>
    /// Packs the three flags into one tuple, so a single comparison covers them and a failure
    /// prints them together.
    /// </summary>
    private static (float Alpha, bool Interactable, bool Blocks) Flags(UIPanel p) =>
        (p.m_canvasGroup.Alpha, p.m_canvasGroup.Interactable, p.m_canvasGroup.BlocksInput);

    private static RectNode Rect(UIPanel p, string path) => Helper.FindChild<RectNode>(p.m_rectTran, path);

    [Fact]
    public void A_fresh_panel_is_hidden_and_holds_its_binding()
    {
        using var t = Start(["Button-One"]);
        // Called for its side effect: as the first use it starts the system, which constructs
        // PanelX and leaves it unpushed.
        UISystem.GetTopUIPanel();
        PanelX x = Made<PanelX>();

        Assert.Equal((0f, false, false), Flags(x));
        Assert.Equal("UI/Panel-X", x.m_uiPrefabPath);
        Assert.Equal(UIPaneLLayerType.MID, x.m_layerType);
        Assert.Equal("Panel-X", x.m_rectTran.Name);
        // the group is a new one on the panel's own root node
        Assert.Same(x.m_rectTran.SceneObject, x.m_canvasGroup.SceneObject);
        Assert.Same(x.m_canvasGroup, Assert.Single(x.m_rectTran.SceneObject.GetAll<PanelGroup>()));
        Assert.Empty(t.Errors);
    }

    /// <summary>
    /// Each row replays its operations on a panel that starts hidden, then compares the flags. For
    /// "Show,Pause" they go from (0, false, false) to (1, true, true) and end at (1, false, true).
    /// The row with two pauses and one Resume shows that pauses are not counted.
    /// </summary>
    [Theory]
    [InlineData("", 0f, false, false)]
    [InlineData("Show", 1f, true, true)]
    [InlineData("Show,Hide", 0f, false, false)]
    [InlineData("Show,Pause", 1f, false, true)]
    [InlineData("Pause", 0f, false, false)] // pausing a hidden panel changes nothing
    [InlineData("Resume", 0f, true, false)] // interactable, but still transparent and letting input through
    [InlineData("Show,Pause,Resume", 1f, true, true)]
    [InlineData("Show,Pause,Pause,Resume", 1f, true, true)]
    [InlineData("Show,Pause,Hide", 0f, false, false)]
    [InlineData("Show,Pause,Show", 1f, true, true)]
    [InlineData("Show,Resume", 1f, true, true)]
    [InlineData("Show,Show", 1f, true, true)]
    [InlineData("Hide,Show", 1f, true, true)]
    public void Visibility_operations_set_the_group_flags(string ops, float alpha, bool interactable, bool blocks)
    {
        using var t = Start(["Button-One"]);
        UISystem.GetTopUIPanel();
        PanelX x = Made<PanelX>();
        // Splitting a blank string gives one blank entry. Dropping it lets the row without
        // operations skip the loop instead of reaching Assert.Fail.
        foreach (string op in ops.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (op)
            {
                case "Show": x.Show(); break;
                case "Hide": x.Hide(); break;
                case "Pause": x.Pause(); break;
                case "Resume": x.Resume(); break;
                default: Assert.Fail("unknown operation " + op); break;
            }
        }
        Assert.Equal((alpha, interactable, blocks), Flags(x));
    }

    [Fact]
    public void InitData_runs_once_after_the_field_initialisers_and_the_wiring_and_before_Hide()
    {
        using var t = Start([], typeof(OrderPanel));
        UIPanel p = UISystem.PushUIPanel("UI/Panel-Order");

        Assert.Equal(
            ["init:ready:UI/Panel-Order:MID:Panel-Order:alpha=1:handlers=1", "hide", "ctor", "show"],
            Journal.Entries);

        // Pop and push again must reuse the instance. A rebuilt panel would journal a second init
        // entry and would not be the same object as p.
        UISystem.PopUIPanel("UI/Panel-Order");
        UISystem.PushUIPanel("UI/Panel-Order");
        Assert.Single(Journal.Entries, e => e.StartsWith("init:", StringComparison.Ordinal));
        Assert.Same(p, UISystem.GetTopUIPanel());
    }

    [Fact]
    public void A_button_made_in_InitData_is_not_wired()
    {
        using var t = Start([], typeof(OrderPanel));
        UIPanel p = UISystem.PushUIPanel("UI/Panel-Order");
        t.Step();
        // Drops the construction and show entries, so the comparison at the end sees click reports
        // alone.
        Journal.Entries.Clear();

        Assert.Equal(0, Helper.FindChild<Button>(p.m_rectTran, "Button-Late").HandlerCount);
        // The late button has an image and a Button, but with no handler attached its click leaves
        // no entry.
        t.Click(Rect(p, "Button-Late"));
        t.Click(Rect(p, "Button-One"));

        Assert.Equal(["Order:Button-One"], Journal.Entries);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void A_panel_without_buttons_constructs_and_reports_no_clicks()
    {
        using var t = Start([]);
        UIPanel p = UISystem.PushUIPanel("UI/Panel-X");
        t.Step();

        Assert.Same(Made<PanelX>(), p);
        Assert.Empty(Helper.FindChilds<Button>(p.m_rectTran));
        // With no button to aim at, the click goes to the panel's own root, which must not report
        // anything.
        t.Click(p.m_rectTran);
        Assert.Empty(Journal.Entries);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void Every_button_gets_one_handler_that_reports_its_name()
    {
        // A leading "!" gives an inactive button whose name lacks the mark; the lookup of
        // Button-Hidden in the next test relies on that.
        using var t = Start(["Button-One", "Button-Two", "!Button-Off"]);
        UIPanel p = UISystem.PushUIPanel("UI/Panel-X");
        t.Step();

        Assert.All(Helper.FindChilds<Button>(p.m_rectTran), b => Assert.Equal(1, b.HandlerCount));
        // Clicked in the reverse of template order, so the journal order can come from the clicks
        // alone and not from the order of the children.
        t.Click(Rect(p, "Button-Two"));
        t.Click(Rect(p, "Button-One"));
        Assert.Equal(["X:Button-Two", "X:Button-One"], Journal.Entries);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void An_inactive_button_is_wired_and_reports_once_activated()
    {
        using var t = Start(["!Button-Hidden"]);
        UIPanel p = UISystem.PushUIPanel("UI/Panel-X");
        t.Step();

        RectNode hidden = Rect(p, "Button-Hidden");
        t.Click(hidden);
        Assert.Empty(Journal.Entries); // not drawn while inactive

        // Activating the object adds no handler. The one attached at construction starts to report
        // as soon as the button can be hit, with no further Step.
        hidden.SceneObject.SetActive(true);
        t.Click(hidden);
        Assert.Equal(["X:Button-Hidden"], Journal.Entries);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void A_renamed_button_reports_the_name_it_has_at_the_click()
    {
        using var t = Start(["Button-One"]);
        UIPanel p = UISystem.PushUIPanel("UI/Panel-X");
        t.Step();

        RectNode button = Rect(p, "Button-One");
        t.Click(button);
        // A handler that had captured the name at wiring would report Button-One twice. The
        // expected second entry shows that the name is read at the click.
        button.SceneObject.Name = "Button-Renamed";
        t.Click(button);

        Assert.Equal(["X:Button-One", "X:Button-Renamed"], Journal.Entries);
    }

    [Fact]
    public void Two_buttons_of_one_name_both_report_that_name()
    {
        using var t = Start(["Button-Same", "Button-Same"]);
        UIPanel p = UISystem.PushUIPanel("UI/Panel-X");
        t.Step();

        // Taken by index, because a lookup by name cannot tell the two buttons apart.
        var first = (RectNode)p.m_rectTran.GetChild(0);
        var second = (RectNode)p.m_rectTran.GetChild(1);
        Assert.NotSame(first, second);
        t.Click(second);
        t.Click(first);

        // Both entries have the same text, so the proof lies in their number: one report for each
        // click.
        Assert.Equal(["X:Button-Same", "X:Button-Same"], Journal.Entries);
    }

    [Fact]
    public void A_button_on_the_panel_root_is_wired()
    {
        using var t = new TestEngine();
        // The Button sits on the root object itself, so the report carries the panel's own name. A
        // search through the children alone would miss it.
        UiContent.Write(t, ("UI/Panel-Root", """
            <Object name="Panel-Root">
              <RectNode anchorMin="0,0" anchorMax="1,1" size="0,0"/>
              <UiImage color="#404040"/>
              <Button/>
            </Object>
            """));
        t.Engine.Modules.Override("Kordu-Business", typeof(RootButtonPanel));
        UIPanel p = UISystem.PushUIPanel("UI/Panel-Root");
        t.Step();

        t.Click(p.m_rectTran);
        Assert.Equal(["Root:Panel-Root"], Journal.Entries);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void A_paused_panel_swallows_clicks_and_a_hidden_one_lets_them_through()
    {
        // both templates put "Button-One" at the same place; the MID panel lies over the BOTTOM one
        using var t = Start(["Button-One"], typeof(PanelBack), typeof(PanelX));
        // The BOTTOM panel has to be pushed first. In the other order the second push would hide
        // Panel-X, since a push removes panels on higher layers.
        PanelBack back = (PanelBack)UISystem.PushUIPanel("UI/Panel-Back");
        PanelX front = (PanelX)UISystem.PushUIPanel("UI/Panel-X");
        t.Step();
        RectNode button = Rect(front, "Button-One");
        // The clicks prove something only if the same screen point lies on both buttons, so this
        // is checked before them.
        Assert.Equal(t.Engine.Ui.ScreenCenterOf(Rect(back, "Button-One")), t.Engine.Ui.ScreenCenterOf(button));

        t.Click(button);
        Assert.Equal(["X:Button-One"], Journal.Entries);

        // paused in front, ready behind: the click neither works nor falls through
        front.Pause();
        // Pushing Panel-X left this panel paused. Resuming it by hand gives it a working button,
        // so a click that fell through would show up as Back:Button-One.
        back.Resume();
        t.Click(button);
        Assert.Equal(["X:Button-One"], Journal.Entries);

        front.Resume();
        t.Click(button);
        Assert.Equal(["X:Button-One", "X:Button-One"], Journal.Entries);

        // Hide turns BlocksInput off, so the next click passes to the resumed panel behind. The
        // call goes to the panel directly and not through PopUIPanel.
        front.Hide();
        t.Click(button);
        Assert.Equal(["X:Button-One", "X:Button-One", "Back:Button-One"], Journal.Entries);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void A_paused_panel_alone_ignores_clicks_until_resumed()
    {
        using var t = Start(["Button-One"]);
        UIPanel p = UISystem.PushUIPanel("UI/Panel-X");
        t.Step();

        // No other panel is on screen to take the click, so an empty journal means that the paused
        // panel itself ignored it.
        p.Pause();
        t.Click(Rect(p, "Button-One"));
        Assert.Empty(Journal.Entries);

        p.Resume();
        t.Click(Rect(p, "Button-One"));
        Assert.Equal(["X:Button-One"], Journal.Entries);
    }
}
