using Kordu.Basic;
using Kordu.Platform;

namespace Kordu.Business;

/// <summary>
/// The title panel: "Button-StartGame" switches to the story scene and opens the story panel on the entry
/// node; "Button-Settings" opens the settings panel above it; "Button-QuitGame" quits. Its set-up reads the story, so the story is in memory before the player
/// can press anything.
/// </summary>
[BindUIPanel(UIPaneLLayerType.BOTTOM, PATH.PATH_PANEL_START)]
public sealed class StartPanel : UIPanel
{
    private StartPanel(string path, UIPaneLLayerType type, RectNode rect) : base(path, type, rect) { }

    public override void InitData()
    {
        base.InitData();
        SceneNodeMgr.Instance.InitData();
    }

    public override void AddCallbackToBtn(string btnNam)
    {
        switch (btnNam)
        {
            case "Button-StartGame":
                AdEmpty.Instance?.ADShowNative(true);
                SceneSystem.LoadScene(PATH.PATH_SCENE_MENU, ShowStory);
                break;
            case "Button-Settings":
                SettingsPanel.Open();
                break;
            case "Button-QuitGame":
                AdEmpty.Instance?.ADShowNative(false);
                Engine.Current.App.Quit();
                break;
        }
    }

    private static void ShowStory()
    {
        UIPanel pushed = UISystem.PushUIPanel(PATH.PATH_PANEL_SCENEUI);
        SceneNode first = SceneNodeMgr.Instance.GetSceneNode(0, -1, StoryLink.Start);
        if (pushed is not SceneUIPanel story)
            throw new InvalidCastException(
                $"The panel registered under '{PATH.PATH_PANEL_SCENEUI}' is a {pushed.GetType().Name}, not a {nameof(SceneUIPanel)}.");
        story.SetSceneNodeData(first);
    }
}
