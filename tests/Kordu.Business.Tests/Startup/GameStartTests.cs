using Kordu.Business.Tests.Support;

namespace Kordu.Business.Tests.Startup;

public sealed class GameStartTests
{
    [BindUIPanel(UIPaneLLayerType.BOTTOM, "UI/Panel-Start")]
    public sealed class TitleStandIn : UIPanel
    {
        private TitleStandIn(string path, UIPaneLLayerType type, RectNode rect) : base(path, type, rect) { }
    }

    [BindUIPanel(UIPaneLLayerType.MID, "UI/Panel-Over")]
    public sealed class OverPanel : UIPanel
    {
        private OverPanel(string path, UIPaneLLayerType type, RectNode rect) : base(path, type, rect) { }
    }

    private const string PanelTemplate = """
        <Object name="Panel">
          <RectNode anchorMin="0,0" anchorMax="1,1" size="0,0"/>
          <UiImage/>
        </Object>
        """;

    // the game's own UI root, so a broken content file fails here
    private static TestEngine StartEngine()
    {
        var t = new TestEngine();
        t.WriteContent("UI/UIRoot.tpl", File.ReadAllText(Repo.Content("UI/UIRoot.tpl")));
        t.WriteContent("UI/Panel-Start.tpl", PanelTemplate);
        t.WriteContent("UI/Panel-Over.tpl", PanelTemplate);
        t.Engine.Modules.Override(PATHCONST.PATH_ASSEMBLY_BUSINESS, typeof(TitleStandIn), typeof(OverPanel));
        t.Engine.Scenes.Add("00-Start", static _ => new SceneObject("Start").Add<GameStart>());
        t.Engine.Scenes.Add("02-Menu", static _ => new SceneObject("Menu"));
        return t;
    }

    [Fact]
    public void Opening_the_first_scene_creates_the_root_object_and_shows_the_title_panel()
    {
        using TestEngine t = StartEngine();
        t.Engine.Scenes.Load("00-Start");
        t.Step(frames: 2);

        Assert.Empty(t.Errors);
        Assert.True(GameManager.IsAlive);
        Assert.Equal("GameManager", GameManager.Instance.SceneObject.Name);
        UIPanel top = UISystem.GetTopUIPanel()!;
        Assert.Equal("UI/Panel-Start", top.m_uiPrefabPath);
        Assert.Equal(1f, top.m_canvasGroup.Alpha);
        Assert.Same(UISystem.UICamera, UISystem.UIRoot.Camera);
        // the root object's first run has happened: managers discovered, log output off
        Assert.False(t.Engine.Log.OutputEnabled);
        Assert.Contains(t.Lines, l => l.Text.EndsWith("缓存个数:0", StringComparison.Ordinal));
    }

    /// <summary>
    /// A start object that carries the root object's component too: reading the root object destroys that
    /// placed copy's object, the start object itself, while the scene is built. The start component is
    /// still enabled and shows the title; the start object leaves at the end of the frame.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_start_object_that_also_carries_the_root_objects_component_shows_the_title_panel(bool rootComponentFirst)
    {
        using TestEngine t = StartEngine();
        var startHooks = new List<string>();
        t.Engine.Scenes.Add("00-Both", _ =>
        {
            var start = new SceneObject("Start");
            start.SetActive(false); // both components are in place before any hook runs, as in a scene file
            if (rootComponentFirst) start.Add<GameManager>();
            start.Add<GameStart>();
            if (!rootComponentFirst) start.Add<GameManager>();
            start.Add<HookLog>().Lines = startHooks;
            start.SetActive(true);
        });

        t.Engine.Scenes.Load("00-Both");
        t.Step(frames: 2);

        Assert.Empty(t.Errors);
        UIPanel top = Assert.IsAssignableFrom<UIPanel>(UISystem.GetTopUIPanel());
        Assert.Equal("UI/Panel-Start", top.m_uiPrefabPath);
        Assert.Equal(1f, top.m_canvasGroup.Alpha);
        GameManager root = Assert.Single(t.Engine.Graph.FindAll<GameManager>());
        Assert.Same(root, GameManager.Instance);
        Assert.Equal("GameManager", root.SceneObject.Name);
        Assert.True(root.SceneObject.KeptAcrossScenes);
        Assert.Null(t.Engine.Graph.FindByName("Start"));
        Assert.Empty(t.Engine.Graph.FindAll<GameStart>());
        Assert.Equal(["create", "enable", "disable", "destroy"], startHooks);
        Assert.False(t.Engine.Log.OutputEnabled); // the root object's first run happened
    }

    /// <summary>Writes the hooks of its object into a list.</summary>
    public sealed class HookLog : Component
    {
        public List<string> Lines { get; set; } = new();
        protected override void OnCreate() => Lines.Add("create");
        protected override void OnEnable() => Lines.Add("enable");
        protected override void OnDisable() => Lines.Add("disable");
        protected override void OnDestroy() => Lines.Add("destroy");
    }

    [Fact]
    public void Enabling_the_start_component_again_brings_the_title_back_on_top_with_the_same_root_object()
    {
        using TestEngine t = StartEngine();
        t.Engine.Scenes.Load("00-Start");
        t.Step();
        GameManager root = GameManager.Instance;
        UISystem.PushUIPanel("UI/Panel-Over");
        Assert.Equal("UI/Panel-Over", UISystem.GetTopUIPanel()!.m_uiPrefabPath);

        GameStart start = t.Engine.Graph.FindAll<GameStart>().Single();
        start.Enabled = false;
        start.Enabled = true;
        Assert.Equal("UI/Panel-Start", UISystem.GetTopUIPanel()!.m_uiPrefabPath);

        // loading the first scene again makes a new start component but no second root object
        UISystem.PushUIPanel("UI/Panel-Over");
        t.Engine.Scenes.Load("02-Menu");
        t.Step();
        t.Engine.Scenes.Load("00-Start");
        t.Step(frames: 2);
        Assert.Empty(t.Errors);
        Assert.Same(root, GameManager.Instance);
        Assert.Single(t.Engine.Graph.FindAll<GameManager>());
        Assert.Equal("UI/Panel-Start", UISystem.GetTopUIPanel()!.m_uiPrefabPath);
    }
}
