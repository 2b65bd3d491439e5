using System.Text;
using Kordu.Basic;
using Kordu.Platform;

namespace Kordu.Business;

/// <summary>
/// The panel on which the story is played: one view per node kind (selection, dialog, interlude, ending),
/// a pause menu, the node being shown, the history of the nodes shown in this play-through and the backlog of
/// the texts they showed.
/// <see cref="SetSceneNodeData"/> is the only way a node gets shown.
/// </summary>
[BindUIPanel(UIPaneLLayerType.MID, PATH.PATH_PANEL_SCENEUI)]
public sealed partial class SceneUIPanel : UIPanel
{
    /// <summary>The node being shown; none until the first node, never reset to none.</summary>
    public SceneNode? CurSceneNode;

    // the history, oldest first; created by InitData
    private LinkedList<SceneNode> LinkedList = null!;
    private Node m_sceneStartNodeTrans = null!;
    private Node m_sceneCharacterNodeTrans = null!;
    private UiImage m_characterBQImage = null!;
    private UiText m_characterDialogText = null!;
    private Button[] m_buttons = null!;
    private UiText m_tavok = null!;
    private UiText m_laoban = null!;
    private Node m_sceneTimeNodeTrans = null!;
    private Node m_sceneEndNodeTrans = null!;
    private Node m_pauseTran = null!;

    // field initialisers run before the base constructor, which calls InitData: these are ready by then
    private readonly StringBuilder stringBuilder = new();
    private readonly WaitSeconds waitDialog = new(0.1f);
    private readonly WaitSeconds waitDialog2 = new(0.5f);

    // the dialog playback that may still be typing; a new dialog node stops it, so two runs never
    // type into the same text
    private Routine? m_playback;

    private SceneUIPanel(string path, UIPaneLLayerType type, RectNode rect) : base(path, type, rect) { }

    /// <summary>The nodes shown since the last way back to the title, oldest first.</summary>
    public IReadOnlyCollection<SceneNode> History => LinkedList;

    public override void InitData()
    {
        base.InitData();
        m_sceneStartNodeTrans = FindNode(m_rectTran, "SceneStartNode-BackgroundBlack");
        m_sceneCharacterNodeTrans = FindNode(m_rectTran, "SceneCharacterNode-Background");
        m_sceneTimeNodeTrans = FindNode(m_rectTran, "SceneTimeNode-BackgroundBlack");
        m_sceneEndNodeTrans = FindNode(m_rectTran, "SceneEndNode-BackgroundBlack");
        m_sceneEndNodeTrans.SceneObject.SetActive(false);
        m_sceneStartNodeTrans.SceneObject.SetActive(false);
        m_sceneCharacterNodeTrans.SceneObject.SetActive(false);
        m_sceneTimeNodeTrans.SceneObject.SetActive(false);
        LinkedList = new LinkedList<SceneNode>();

        m_characterBQImage = Helper.FindChild<UiImage>(m_sceneCharacterNodeTrans, "Empty-Character/Image-CharacterBQ");
        m_characterDialogText = Helper.FindChild<UiText>(m_sceneCharacterNodeTrans, "Empty-Dialog/Text-Dialog");
        m_buttons = Helper.FindChilds<Button>(m_sceneCharacterNodeTrans);
        m_tavok = Helper.FindChild<UiText>(m_sceneCharacterNodeTrans, "Empty-Button/Text-Tavok");
        m_laoban = Helper.FindChild<UiText>(m_sceneCharacterNodeTrans, "Empty-Button/Text-LaoBan");
        m_speakerPlate = FindNode(m_sceneCharacterNodeTrans, "Empty-Dialog/Image-Speaker");
        m_speakerText = Helper.FindChild<UiText>(m_speakerPlate, "Text-Speaker");

        m_pauseTran = FindNode(m_rectTran, "Image-Pause");
        Helper.FindChild<Button>(m_rectTran, "Button-Pause").AddClickHandler(OpenPause);
        Helper.FindChild<Button>(m_pauseTran, "Button-Cancel").AddClickHandler(ClosePause);
        Helper.FindChild<Button>(m_pauseTran, "Button-BacktoStart").AddClickHandler(PauseBackToStart);
        // above the pause menu, which is still open when the settings close
        Helper.FindChild<Button>(m_pauseTran, "Button-Settings").AddClickHandler(SettingsPanel.Open);
        InitOffers();
        InitReading();
    }

    /// <summary>
    /// Shows <paramref name="sceneNode"/>: a repeat of the current node (the same object, or the same index and
    /// track) is ignored; otherwise the node becomes current, joins the history and its view is shown.
    /// </summary>
    public void SetSceneNodeData(SceneNode? sceneNode)
    {
        if (sceneNode is null) return;
        SceneNode? current = CurSceneNode;
        if (current is not null && (ReferenceEquals(current, sceneNode)
            || (current.Index == sceneNode.Index && current.MainCharacterNumber == sceneNode.MainCharacterNumber)))
            return;
        CurSceneNode = sceneNode;
        LinkedList.AddLast(sceneNode);
        switch (sceneNode)
        {
            case SceneStartNode:
                RefreshUI_SceneStartNode();
                break;
            case SceneTimeNode:
                RefreshUI_SceneTimeNode();
                break;
            case SceneCharacterNode:
                // the old run would type into the same builder and text as the new one
                m_playback?.Stop();
                m_playback = GameManager.Instance.StartRoutine(RefreshUI_SceneCharacterNode());
                break;
            case SceneEndNode:
                RefreshUI_SceneEndNode();
                break;
            default:
                throw new InvalidOperationException("SetSceneNodeData() is error!");
        }
    }

    private void OpenPause()
    {
        AdEmpty.Instance?.ADShowNative(false);
        m_pauseTran.SceneObject.SetActive(true);
    }

    private void ClosePause() => m_pauseTran.SceneObject.SetActive(false);

    private void PauseBackToStart()
    {
        StartNewPlayThrough();
        UISystem.PushUIPanel(PATH.PATH_PANEL_START);
        m_pauseTran.SceneObject.SetActive(false);
    }

    // exactly one view is visible after every refresh
    private void ShowOnly(Node view)
    {
        m_sceneStartNodeTrans.SceneObject.SetActive(ReferenceEquals(view, m_sceneStartNodeTrans));
        m_sceneCharacterNodeTrans.SceneObject.SetActive(ReferenceEquals(view, m_sceneCharacterNodeTrans));
        m_sceneTimeNodeTrans.SceneObject.SetActive(ReferenceEquals(view, m_sceneTimeNodeTrans));
        m_sceneEndNodeTrans.SceneObject.SetActive(ReferenceEquals(view, m_sceneEndNodeTrans));
        // only a dialog playback takes clicks on its dialog box
        m_dialogBox.SceneObject.SetActive(false);
    }

    private static Node FindNode(Node parent, string path) =>
        Helper.FindChild(parent, path) ?? throw new InvalidOperationException("FindChild() error! path=" + path);

    // every view button keeps exactly the handler of the latest refresh of its view
    private static void SetHandler(Node view, string path, Action handler)
    {
        Button button = Helper.FindChild<Button>(view, path);
        button.RemoveAllClickHandlers();
        button.AddClickHandler(handler);
    }
}
