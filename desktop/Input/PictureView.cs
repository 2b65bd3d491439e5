using Kordu.Platform;

namespace Kordu.Desktop;

/// <summary>
/// H hides the whole interface to look at the story's picture: the view's background and the people in it
/// stay (the dialog's background and speaker, the ending's picture and character, the selection's two
/// characters), everything else (the dialog box, the name plate, the choices, 暂停 and its neighbours, the
/// keyboard focus) is left out of the drawing. It works while the story panel is up with nothing over it, that
/// is while its 暂停 can be clicked. Any input shows the interface again and does nothing else: a mouse press
/// (and its release), a key, a turn of the wheel, a right click; the window's own keys (F11, F12 for a
/// screenshot of the picture, the volume) keep working without showing it. While it is hidden the game's
/// time stands still, so the story does not move on unseen.
/// </summary>
public sealed class PictureView
{
    private const string StoryPanel = "Panel-SceneUI", PauseButton = "Button-Pause";

    // the view roots, whose own image is the view's background
    private static readonly string[] s_views =
        ["SceneStartNode-BackgroundBlack", "SceneCharacterNode-Background", "SceneTimeNode-BackgroundBlack", "SceneEndNode-BackgroundBlack"];

    // the pictures inside the views
    private static readonly string[] s_pictures = ["Image-Background", "Image-Character", "Image-CharacterBQ"];

    private readonly Engine m_engine;
    private Node? m_storyPanel;

    public PictureView(Engine engine) => m_engine = engine ?? throw new ArgumentNullException(nameof(engine));

    /// <summary>True while the interface is hidden.</summary>
    public bool Hidden { get; private set; }

    /// <summary>H: hides the interface when the story panel is up with nothing over it; true when it did.</summary>
    public bool TryHide()
    {
        Node? panel = StoryPanelNode();
        if (panel?.Find(PauseButton) is not RectNode rect || rect.SceneObject.Get<Button>() is not Button pause) return false;
        // the title over the story panel, a menu, an offer, a dialog or a panel above it: 暂停 cannot be clicked then
        if (!ReferenceEquals(m_engine.Input.ButtonAt(m_engine.Ui.ScreenCenterOf(rect)), pause)) return false;
        Hidden = true;
        return true;
    }

    /// <summary>Shows the interface again.</summary>
    public void Show() => Hidden = false;

    /// <summary>Takes out of a draw list what is not the picture, while the interface is hidden; allocates nothing.</summary>
    public void Filter(List<UiDrawItem> items)
    {
        if (!Hidden) return;
        Node? panel = StoryPanelNode();
        int kept = 0;
        for (int i = 0; i < items.Count; i++)
        {
            if (panel is null || !Keeps(items[i], panel)) continue;
            items[kept++] = items[i];
        }
        items.RemoveRange(kept, items.Count - kept);
    }

    private static bool Keeps(in UiDrawItem item, Node panel)
    {
        if (item.Kind != UiDrawKind.Image) return false;
        Node node = item.Source.Node;
        if (ReferenceEquals(node.Parent, panel)) return IsNamed(node.Name, s_views);
        if (!IsNamed(node.Name, s_pictures)) return false;
        // inside one of the views, a few levels down
        for (Node? n = node.Parent; n is not null; n = n.Parent)
            if (ReferenceEquals(n.Parent, panel)) return IsNamed(n.Name, s_views);
        return false;
    }

    private static bool IsNamed(string name, string[] names)
    {
        for (int i = 0; i < names.Length; i++)
            if (name == names[i]) return true;
        return false;
    }

    private Node? StoryPanelNode()
    {
        if (m_storyPanel is { IsDestroyed: false }) return m_storyPanel;
        m_storyPanel = null;
        foreach (Node root in m_engine.Graph.RootNodes)
        {
            if (root.IsDestroyed || root.Name != "UIRoot") continue;
            foreach (string layer in (ReadOnlySpan<string>)["BOTTOM", "MID", "TOP"])
                if (root.Find(layer + "/" + StoryPanel) is { } found) return m_storyPanel = found;
        }
        return null;
    }
}
