using Kordu.Business.Tests.Support;

namespace Kordu.Business.Tests.Ads;

/// <summary>
/// The game's real first scene and UI root, with a stand-in title panel (one button low on the screen,
/// below where a dialog's box lies) and a fake host activity, loaded and stepped past the first frames.
/// </summary>
public sealed class AdScene : IDisposable
{
    public const string Dialogs = "AdEmpty/CustomCanvas/Panel";
    public const string RewardDialog = Dialogs + "/RewardDialog";
    public const string LoopDialog = Dialogs + "/LoopDialog";
    public const string TitleButton = "UIRoot/BOTTOM/Panel-Start/Button-StartGame";

    [BindUIPanel(UIPaneLLayerType.BOTTOM, "UI/Panel-Start")]
    public sealed class TitleStandIn : UIPanel
    {
        private TitleStandIn(string path, UIPaneLLayerType type, RectNode rect) : base(path, type, rect) { }

        public List<string> Clicks { get; } = new();

        public override void AddCallbackToBtn(string btnName) => Clicks.Add(btnName);
    }

    private const string TitleTemplate = """
        <Object name="Panel-Start">
          <RectNode anchorMin="0,0" anchorMax="1,1" size="0,0"/>
          <UiImage color="#203040"/>
          <Object name="Button-StartGame">
            <RectNode position="0,400" size="400,120"/>
            <UiImage/>
            <Button/>
          </Object>
        </Object>
        """;

    public AdScene(string? platformName = "VIVO", bool replyAtOnce = true, bool failFast = true)
    {
        Test = new TestEngine(failFast: failFast);
        Test.WriteContent("UI/UIRoot.tpl", File.ReadAllText(Repo.Content("UI/UIRoot.tpl")));
        Test.WriteContent("Scenes/00-Start.scene", File.ReadAllText(Repo.Content("Scenes/00-Start.scene")));
        Test.WriteContent("UI/Panel-Start.tpl", TitleTemplate);
        Engine engine = Test.Engine;
        engine.Assets.RegisterComponentModule(typeof(AdEmpty).Assembly);
        engine.Modules.Override(PATHCONST.PATH_ASSEMBLY_BUSINESS, typeof(TitleStandIn));
        engine.Scenes.Add("00-Start");
        engine.Scenes.Add("01-Load", static _ => new SceneObject("Loading"));
        engine.Scenes.Add("02-Menu", static _ => new SceneObject("Menu"));
        Host = FakeHostActivity.Install(Test, platformName, replyAtOnce: replyAtOnce);
        engine.Scenes.Load("00-Start");
        Test.Step(frames: 2);
    }

    public TestEngine Test { get; }

    public FakeHostActivity Host { get; }

    public AdEmpty Controller => AdEmpty.Instance ?? throw new InvalidOperationException("There is no live ad controller.");

    public TitleStandIn Title => (TitleStandIn)UISystem.GetTopUIPanel()!;

    /// <summary>Forgets the calls and log lines so far, so a test sees only its own.</summary>
    public void Forget()
    {
        Host.ClearCalls();
        Test.Lines.Clear();
    }

    /// <summary>The informational lines written since the last <see cref="Forget"/>.</summary>
    public List<string> InfoLines => Test.Lines.Where(static l => l.Level == LogLevel.Info).Select(static l => l.Text).ToList();

    /// <summary>Switches to <paramref name="scene"/> and steps past the switch.</summary>
    public void SwitchTo(string scene)
    {
        Test.Engine.Scenes.Load(scene);
        Test.Step(frames: 2);
    }

    public void Dispose() => Test.Dispose();
}
