/*
 * Walks one panel along the whole path from start-up to a click: write a template, name the panel
 * class for discovery, let the game manager show it, step the engine, click, then compare the
 * journal and the log.
 */
using Kordu.Basic.Tests.Support;

namespace Kordu.Basic.Tests.Ui;

public sealed class SmokeTests
{
    [BindUIPanel(UIPaneLLayerType.BOTTOM, "UI/Panel-A")]
    public sealed class PanelA : UIPanel
    {
        private PanelA(string path, UIPaneLLayerType type, RectNode rect) : base(path, type, rect) { }
        public override void AddCallbackToBtn(string btnName) => Journal.Add("A:" + btnName);
    }

    [Fact]
    public void Start_push_click()
    {
        using var t = new TestEngine();
        UiContent.Write(t, ("UI/Panel-A", UiContent.Panel("Panel-A", "Button-One")));
        t.Engine.Modules.Override("Kordu-Business", typeof(PanelA));
        GameManager gm = GameManager.Instance;
        gm.SHOW_FIRST_UI("UI/Panel-A");
        Assert.NotNull(UISystem.GetTopUIPanel());
        t.Step();
        Assert.Empty(t.Errors);
        UIPanel top = UISystem.GetTopUIPanel()!;
        t.Click(Helper.FindChild<RectNode>(top.m_rectTran, "Button-One"));
        Assert.Equal(["A:Button-One"], Journal.Entries);
        Assert.Empty(t.Errors);
        Assert.False(t.Engine.Log.OutputEnabled);
        // The counts are 1 and 0 because the override lists one UIPanel subclass and no
        // ManagerBase subclass.
        Assert.Contains(t.Lines, l => l.Text == "通过反射获取程序集中全体继承UIPanel类对象创建实例缓存个数:1");
        Assert.Contains(t.Lines, l => l.Text == "通过反射获取程序集中全体继承ManagerBase类对象创建实例缓存个数:0");
    }
}
