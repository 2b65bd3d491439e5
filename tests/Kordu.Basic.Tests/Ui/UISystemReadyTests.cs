/*
 * Shows that UISystem.IsReady can be read without side effects, by comparing nodes, log lines and
 * journal entries around the question. NewEngine registers ReadyPanel, whose InitData writes to
 * the Journal while the system starts, so an entry there proves that a start happened. The tests
 * then follow the answer through a first use, a clear, a second engine and a start that fails for
 * want of a UI root.
 */
using Kordu.Basic.Tests.Support;

namespace Kordu.Basic.Tests.Ui;

/// <summary>Whether the UI system has started, asked without starting it.</summary>
public sealed class UISystemReadyTests
{
    [BindUIPanel(UIPaneLLayerType.MID, "UI/Panel-Ready")]
    public sealed class ReadyPanel : UIPanel
    {
        private ReadyPanel(string path, UIPaneLLayerType type, RectNode rect) : base(path, type, rect) { }

        // what a panel sees when it asks during the system's start
        public override void InitData()
        {
            base.InitData();
            // The flag turns true only after this panel is initialised, so the entry reads
            // ready=False.
            Journal.Add("init, ready=" + UISystem.IsReady);
        }
    }

    private static TestEngine NewEngine(bool withRoot = true)
    {
        var t = new TestEngine();
        if (withRoot) UiContent.Write(t, ("UI/Panel-Ready", UiContent.Panel("Panel-Ready")));
        t.Engine.Modules.Override("Kordu-Business", typeof(ReadyPanel));
        return t;
    }

    private static int UiRootCopies(TestEngine t) => t.Engine.Graph.RootNodes.Count(static n => n.Name == "UIRoot");

    [Fact]
    public void Asking_on_a_fresh_system_says_no_and_starts_nothing()
    {
        using var t = NewEngine();
        int objects = t.Engine.Graph.FindAll<Node>().Length;

        Assert.False(UISystem.IsReady);
        Assert.False(UISystem.IsReady);

        Assert.Equal(0, UiRootCopies(t));
        Assert.Equal(objects, t.Engine.Graph.FindAll<Node>().Length);
        Assert.Empty(Journal.Entries);
        Assert.Empty(t.Lines);

        // the first real use then starts it, once
        Assert.Null(UISystem.GetTopUIPanel());
        Assert.True(UISystem.IsReady);
        Assert.Equal(1, UiRootCopies(t));
        Assert.Equal(["init, ready=False"], Journal.Entries);
    }

    [Fact]
    public void It_is_ready_from_the_first_push_until_it_is_cleared_and_each_engine_starts_unready()
    {
        using (var t = NewEngine())
        {
            UISystem.PushUIPanel("UI/Panel-Ready");
            Assert.True(UISystem.IsReady);
            t.Step();
            Assert.True(UISystem.IsReady);

            UISystem.Clear();
            Assert.False(UISystem.IsReady);
            // Clearing resets the system but leaves the UI root in the scene.
            Assert.Equal(1, UiRootCopies(t));
        }
        // The first engine is disposed by now, and its state must not carry over.
        using var next = NewEngine();
        Assert.False(UISystem.IsReady);
        Assert.Equal(0, UiRootCopies(next));
    }

    [Fact]
    public void A_start_that_failed_is_not_ready_and_asking_neither_fails_nor_tries_again()
    {
        using var t = NewEngine(withRoot: false);
        Exception first = Assert.ThrowsAny<Exception>(() => UISystem.PushUIPanel("UI/Panel-Ready"));
        // Counted after the failed start, so that the start's own log lines do not matter.
        int lines = t.Lines.Count;

        Assert.False(UISystem.IsReady);

        Assert.Equal(lines, t.Lines.Count);
        // A later use fails with the same message as the first.
        Assert.Equal(first.Message, Assert.ThrowsAny<Exception>(() => UISystem.GetTopUIPanel()).Message);
        Assert.Empty(Journal.Entries);
    }
}
