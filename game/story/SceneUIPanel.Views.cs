using Kordu.Basic;
using Kordu.Platform;

namespace Kordu.Business;

// The selection, interlude and ending views, each filled at once from the current node.
public sealed partial class SceneUIPanel
{
    // how long the ending's music may sound
    private const float EndMusicSeconds = 1.5f;

    // how long the notice of a reward not granted stays up, in real seconds
    private const float RefusedNoticeSeconds = 3f;

    // the story panel's buttons beside the views, dimmed with the rest while an offer is up
    private static readonly string[] s_cornerButtons = ["Button-Pause", "Button-Backlog"];

    private Node m_refusedNotice = null!;
    private int m_refusedShown;
    private bool m_rewardAsked;

    /// <summary>
    /// While an offer of a view is up ("Image-Ad", "Image-WatchAd"), the corner buttons (暂停, and 记录 when the
    /// template has it) lie above its dim backdrop: this keeps them dimmed with the rest and takes their input,
    /// so no pause menu opens over an offer. Other modals (the pause menu, the ad controller's dialogs, the
    /// host's overlays) are drawn above them already.
    /// </summary>
    private sealed class CornerDimmer : Component
    {
        // how much of a dimmed button shows, about what the offers' backdrop leaves of the view under it
        private const float DimmedAlpha = 0.3f;

        private Node[] m_offers = [];
        private PanelGroup[] m_groups = [];
        private bool m_dimmed;

        public void Watch(Node[] offers, PanelGroup[] groups)
        {
            m_offers = offers;
            m_groups = groups;
        }

        protected override void OnFrame()
        {
            bool up = false;
            for (int i = 0; i < m_offers.Length; i++) up |= m_offers[i].SceneObject.ActiveInHierarchy;
            if (up == m_dimmed) return;
            m_dimmed = up;
            for (int i = 0; i < m_groups.Length; i++)
            {
                m_groups[i].Alpha = up ? DimmedAlpha : 1f;
                m_groups[i].Interactable = !up;
            }
        }
    }

    // run by InitData: the notice of a reward not granted, and the corner buttons dimmed under an offer
    private void InitOffers()
    {
        m_refusedNotice = FindNode(m_rectTran, "Image-RewardRefused");
        m_refusedNotice.SceneObject.SetActive(false);
        var groups = new List<PanelGroup>(s_cornerButtons.Length);
        foreach (string name in s_cornerButtons)
            if (Helper.FindChild(m_rectTran, name) is Node corner) groups.Add(corner.SceneObject.Get<PanelGroup>() ?? corner.SceneObject.Add<PanelGroup>());
        m_rectTran.SceneObject.Add<CornerDimmer>().Watch(
            [FindNode(m_sceneStartNodeTrans, "Image-Ad"), FindNode(m_sceneEndNodeTrans, "Image-WatchAd")], groups.ToArray());
    }

    private void RefreshUI_SceneStartNode()
    {
        var n = (SceneStartNode)CurSceneNode!;
        RequireTwoEntries(n);
        ShowOnly(m_sceneStartNodeTrans);
        Node view = m_sceneStartNodeTrans;
        StoryAssets.Sound(n.MusicPath, n, nameof(n.MusicPath));
        AudioSystem2D.PlayNormal(n.MusicPath, 0);
        Node offer = FindNode(view, "Image-Ad");
        offer.SceneObject.SetActive(false);
        Helper.FindChild<UiImage>(view, "Empty-Character1/Image-Character").Sprite = StoryAssets.Picture(n.SelectCharacterImagePaths[0], n, nameof(n.SelectCharacterImagePaths), "entry", 1);
        Helper.FindChild<UiImage>(view, "Empty-Character2/Image-Character").Sprite = StoryAssets.Picture(n.SelectCharacterImagePaths[1], n, nameof(n.SelectCharacterImagePaths), "entry", 2);
        Helper.FindChild<UiText>(view, "Empty-Character1/Text-Dialog").Value = n.SelectCharacterDialogs[0] ?? "";
        Helper.FindChild<UiText>(view, "Empty-Character2/Text-Dialog").Value = n.SelectCharacterDialogs[1] ?? "";
        Helper.FindChild<UiText>(view, "Button1/Text").Value = n.SelectCharacterNames[0] ?? "";
        Helper.FindChild<UiText>(view, "Button2/Text").Value = n.SelectCharacterNames[1] ?? "";

        SetHandler(view, "Button1", () => offer.SceneObject.SetActive(true));
        SetHandler(view, "Button2", () => SetSceneNodeData(
            SceneNodeMgr.Instance.GetSceneNode(n.SelectToIndexs[1], n.SelectToMainCharacterNumbers[1], StoryLink.Character(n, 1))));
        SetHandler(view, "Image-Ad/Button-Ok", () => RequestReward(() => SetSceneNodeData(
            SceneNodeMgr.Instance.GetSceneNode(n.SelectToIndexs[0], n.SelectToMainCharacterNumbers[0], StoryLink.Character(n, 0)))));
        SetHandler(view, "Image-Ad/Button-Cancel", () => offer.SceneObject.SetActive(false));
    }

    // a selection node names two characters in five parallel sequences; a shorter one cannot be shown
    private static void RequireTwoEntries(SceneStartNode n)
    {
        // Names the first short sequence in this order: with one dialog and no names,
        // SelectCharacterDialogs is reported. Entries past the second are accepted but not shown.
        string? shortOne = n.SelectCharacterImagePaths.Count < 2 ? nameof(n.SelectCharacterImagePaths)
            : n.SelectCharacterDialogs.Count < 2 ? nameof(n.SelectCharacterDialogs)
            : n.SelectCharacterNames.Count < 2 ? nameof(n.SelectCharacterNames)
            : n.SelectToIndexs.Count < 2 ? nameof(n.SelectToIndexs)
            : n.SelectToMainCharacterNumbers.Count < 2 ? nameof(n.SelectToMainCharacterNumbers)
            : null;
        if (shortOne is not null)
            throw new InvalidOperationException(
                $"The selection node (Index {n.Index}, MainCharacterNumber {n.MainCharacterNumber}) needs two entries in {shortOne}, one per character.");
    }

    private void RefreshUI_SceneTimeNode()
    {
        var n = (SceneTimeNode)CurSceneNode!;
        ShowOnly(m_sceneTimeNodeTrans);
        Node view = m_sceneTimeNodeTrans;
        StoryAssets.Sound(n.BackgroundMusicPath, n, nameof(n.BackgroundMusicPath));
        AudioSystem2D.PlayShot(n.BackgroundMusicPath);
        Helper.FindChild<UiText>(view, "Text-Dialog").Value = n.DialogText ?? "";
        RecordNarration(n.DialogText);
        SetHandler(view, "Button-Next", () =>
        {
            AdEmpty.Instance?.ADShowNative(false);
            SetSceneNodeData(SceneNodeMgr.Instance.GetSceneNode(n.ToNextIndex, n.MainCharacterNumber, StoryLink.Next(n)));
        });
    }

    private void RefreshUI_SceneEndNode()
    {
        var n = (SceneEndNode)CurSceneNode!;
        AdEmpty.Instance?.ADShowNative(false);
        ShowOnly(m_sceneEndNodeTrans);
        Node view = m_sceneEndNodeTrans;
        StoryAssets.Sound(n.MusicPath, n, nameof(n.MusicPath));
        AudioSystem2D.PlayNormal(n.MusicPath, 0);
        // the stop is meant for this ending's music only: a later play on channel 0 (the selection music
        // after a quick restart) is left alone
        int endingPlay = AudioSystem2D.NormalPlayCount(0);
        TimeSystem.AddCallback(EndMusicSeconds, () =>
        {
            if (AudioSystem2D.NormalPlayCount(0) == endingPlay) AudioSystem2D.StopNormal(0);
        }, false);
        Helper.FindChild<UiText>(view, "Text-Dialog").Value = n.EndDialog ?? "";
        RecordNarration(n.EndDialog);
        Helper.FindChild<UiImage>(view, "Image-Character").Sprite = StoryAssets.Picture(n.CharacterImagePath, n, nameof(n.CharacterImagePath));
        Helper.FindChild<UiImage>(view, "Image-Background").Sprite = StoryAssets.Picture(n.BackgroundImagePath, n, nameof(n.BackgroundImagePath));

        Node offer = FindNode(view, "Image-WatchAd");
        SetHandler(view, "Button-RestartGame", () =>
        {
            AdEmpty.Instance?.ADShowNative(false);
            StartNewPlayThrough();
            SetSceneNodeData(SceneNodeMgr.Instance.GetSceneNode(0, -1, StoryLink.Restart(n)));
        });
        SetHandler(view, "Button-BacktoStart", () =>
        {
            StartNewPlayThrough();
            UISystem.PushUIPanel(PATH.PATH_PANEL_START);
        });
        SetHandler(view, "Button-WatchAd", () => offer.SceneObject.SetActive(true));
        SetHandler(view, "Image-WatchAd/Button-Cancel", () => offer.SceneObject.SetActive(false));
        SetHandler(view, "Image-WatchAd/Button-Ok", () =>
        {
            RequestReward(() => GoBack(n));
            offer.SceneObject.SetActive(false);
        });
    }

    // runs when the reward arrives, on whatever the panel shows then
    private void GoBack(SceneEndNode from)
    {
        if (LinkedList.Count < 3) return;
        LinkedList.RemoveLast();
        LinkedList.RemoveLast();
        SceneNode w = LinkedList.Last!.Value;
        // a step back in time: the texts of w and of the two nodes left go, and w, shown again, writes its own anew
        m_backlog.TakeBackTo(LinkedList.Count);
        SetSceneNodeData(SceneNodeMgr.Instance.GetSceneNode(w.Index, w.MainCharacterNumber, StoryLink.GoBack(from)));
    }

    private void RequestReward(Action action)
    {
        AdEmpty? ads = AdEmpty.Instance;
        if (ads is null)
        {
            // without the ad controller no reward can ever arrive; say so rather than wait in silence
            Engine.Current.Log.Error("A rewarded advertisement was asked for, but there is no ad controller in the game.");
            return;
        }
        // a reply that grants nothing is said on the view (the same handler is never added twice)
        ads.RewardRefused -= OnRewardRefused;
        ads.RewardRefused += OnRewardRefused;
        m_rewardAsked = true;
        ads.ShowRewardPanel(null, () =>
        {
            m_rewardAsked = false;
            action();
        });
    }

    // the advertisement this panel asked for brought no reward: a short notice for a few seconds; the flow stays as it is
    private void OnRewardRefused()
    {
        if (!m_rewardAsked) return;
        m_rewardAsked = false;
        m_refusedNotice.SceneObject.SetActive(true);
        int shown = ++m_refusedShown;
        TimeSystem.AddCallback(RefusedNoticeSeconds, () =>
        {
            // a later notice keeps its own few seconds
            if (m_refusedShown == shown) m_refusedNotice.SceneObject.SetActive(false);
        }, true);
    }
}
