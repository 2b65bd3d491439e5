using Kordu.Basic;
using Kordu.Business;

namespace Kordu.Desktop;

/// <summary>Where the game's story panel stands: the node it shows while it is the top panel.</summary>
public sealed class StoryPanelPosition : IStoryPosition
{
    /// <summary>A node of the story the game has read; none before it has read it, or for a pair it lacks.</summary>
    public static SceneNode? Lookup(int index, int track) =>
        SceneNodeMgr.Instance.TryGetSceneNode(index, track, out SceneNode? node) ? node : null;

    public SceneNode? Shown => UISystem.IsReady && UISystem.GetTopUIPanel() is SceneUIPanel panel ? panel.CurSceneNode : null;

    // the go-back drops the last two nodes of the history and shows the one before them
    public SceneNode? GoBackTarget =>
        UISystem.IsReady && UISystem.GetTopUIPanel() is SceneUIPanel { History: LinkedList<SceneNode> { Count: >= 3 } history }
            ? history.Last!.Previous!.Previous!.Value
            : null;
}
