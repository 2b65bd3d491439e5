using Kordu.Basic;
using Kordu.Platform;

namespace Kordu.Business;

// The selection, interlude and ending views, each filled at once from the current node.
public sealed partial class SceneUIPanel
{
    // how long the ending's music may sound
    private const float EndMusicSeconds = 1.5f;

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

    private static void RequestReward(Action action)
    {
        AdEmpty? ads = AdEmpty.Instance;
        if (ads is null)
        {
            // without the ad controller no reward can ever arrive; say so rather than wait in silence
            Engine.Current.Log.Error("A rewarded advertisement was asked for, but there is no ad controller in the game.");
            return;
        }
        ads.ShowRewardPanel(null, action);
    }
}
