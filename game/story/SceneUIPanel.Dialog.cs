using Kordu.Basic;
using Kordu.Platform;

namespace Kordu.Business;

// Dialog nodes: the lines typed out one character at a time, then the choice buttons. The reader sets the pace:
// a click on the dialog box, Enter or Space shows the line being typed whole, or ends the pause after a line.
public sealed partial class SceneUIPanel
{
    // a character's wait at the fast text speed
    private const float FastCharacterSeconds = 0.04f;

    /// <summary>
    /// The dialog playback of the current node: shows the dialog view, types every line with the typing sound
    /// (a character each 0.1 s and 0.5 s after each line, in scaled time), then sets up the choice buttons. At the
    /// start of each line it reads the player's text speed and auto-forward; without auto-forward it waits for the
    /// reader after each line, the wait mark blinking. While the backlog is open it stands still.
    /// </summary>
    private IEnumerator<object?> RefreshUI_SceneCharacterNode()
    {
        ShowOnly(m_sceneCharacterNodeTrans);
        for (int i = 0; i < m_buttons.Length; i++) m_buttons[i].SceneObject.SetActive(false);
        m_characterDialogText.Value = "";
        ShowSpeaker(null);
        var node = (SceneCharacterNode)CurSceneNode!;
        if (node.MainCharacterNumber == 1)
        {
            m_tavok.SceneObject.SetActive(false);
            m_laoban.SceneObject.SetActive(true);
        }
        else if (node.MainCharacterNumber == 0)
        {
            m_tavok.SceneObject.SetActive(true);
            m_laoban.SceneObject.SetActive(false);
        }
        m_sceneCharacterNodeTrans.SceneObject.Get<UiImage>()!.Sprite = StoryAssets.Picture(node.BackgroundImagePath, node, nameof(node.BackgroundImagePath));
        // the dialog box takes the reader's clicks until the choices are up
        m_waitMark.SceneObject.SetActive(false);
        m_dialogBox.SceneObject.SetActive(true);
        FrameClock clock = Engine.Current.Clock;
        // a run that outlives its play-through (left for the title while typing) writes nothing into the next one's backlog
        int playThrough = m_playThrough, shown = LinkedList.Count;

        List<CharacterNode> lines = node.CharacterNodes;
        for (int i = 0; i < lines.Count; i++)
        {
            CharacterNode line = lines[i];
            m_characterBQImage.Sprite = StoryAssets.Picture(line.CharacterBQPath, node, nameof(line.CharacterBQPath), "line", i + 1);
            ShowSpeaker(line.Speaker);
            // the text keeps the previous line until this line's first character is shown
            stringBuilder.Clear();
            string text = line.CharacterDialog ?? "";
            if (playThrough == m_playThrough) m_backlog.Add(line.Speaker, text, shown);
            UserData? settings = UserSystem.LoadedUserData;
            TextSpeed speed = settings?.TextSpeed ?? TextSpeed.Original;
            bool autoForward = settings?.AutoForward ?? true;
            if (speed == TextSpeed.Instant)
            {
                // nothing is typed, so there is no typing sound
                ShowWhole(text);
            }
            else
            {
                StoryAssets.Sound(PATH.PATH_MUSIC_CODE, null, "the typing sound of the dialog lines");
                AudioSystem2D.PlayNormal(PATH.PATH_MUSIC_CODE, 1);
                double wait = speed == TextSpeed.Fast ? FastCharacterSeconds : waitDialog.Seconds;
                bool silenced = false;
                for (int k = 0; k < text.Length; k++)
                {
                    stringBuilder.Append(text[k]);
                    // the wait is counted here, frame by frame, so that the reader can cut it short and the backlog hold it
                    double due = clock.Time + wait;
                    bool whole = false;
                    while (true)
                    {
                        yield return WaitNextFrame.Instance;
                        if (BacklogOpen)
                        {
                            // the line stands still, and so does its sound; the rest of it types on in silence
                            if (!silenced) AudioSystem2D.StopNormal(1);
                            silenced = true;
                            due += clock.DeltaTime;
                            continue;
                        }
                        if (ReaderGoesOn())
                        {
                            whole = true;
                            break;
                        }
                        if (clock.Time >= due) break;
                    }
                    if (whole)
                    {
                        ShowWhole(text);
                        AudioSystem2D.StopNormal(1);
                        break;
                    }
                    m_characterDialogText.Value = stringBuilder.ToString();
                }
            }

            if (autoForward)
            {
                double due = clock.Time + waitDialog2.Seconds;
                while (true)
                {
                    yield return WaitNextFrame.Instance;
                    if (BacklogOpen)
                    {
                        due += clock.DeltaTime;
                        continue;
                    }
                    if (ReaderGoesOn() || clock.Time >= due) break;
                }
            }
            else
            {
                // the mark blinks on real time, so it says "waiting" even while scaled time stands still
                m_waitMark.SceneObject.SetActive(true);
                double since = clock.UnscaledTime;
                while (true)
                {
                    yield return WaitNextFrame.Instance;
                    m_waitMark.Color = (clock.UnscaledTime - since) % WaitMarkBlinkSeconds < WaitMarkOnSeconds ? Rgba.White : WaitMarkDim;
                    if (!BacklogOpen && ReaderGoesOn()) break;
                }
                m_waitMark.Color = Rgba.White;
                m_waitMark.SceneObject.SetActive(false);
            }
        }

        m_dialogBox.SceneObject.SetActive(false);
        AudioSystem2D.StopNormal(1);
        SetUpChoices(node);
    }

    // the whole line at once, as typing it out would leave it; an empty line leaves the text as it is
    private void ShowWhole(string text)
    {
        stringBuilder.Clear();
        stringBuilder.Append(text);
        if (text.Length > 0) m_characterDialogText.Value = text;
    }

    private void SetUpChoices(SceneCharacterNode node)
    {
        List<ButtonNode> choices = node.ButtonNodes;
        int count = choices.Count;
        if (count > m_buttons.Length)
        {
            // the story and the template disagree; the choices that have a button still work
            Engine.Current.Log.Error($"The dialog node (Index {node.Index}, MainCharacterNumber {node.MainCharacterNumber}) has {count} choices; "
                + $"the dialog view of '{PATH.PATH_PANEL_SCENEUI}' has {m_buttons.Length} buttons. Choices past the last button are not shown.");
            count = m_buttons.Length;
        }
        for (int j = 0; j < count; j++)
        {
            ButtonNode b = choices[j];
            Button button = m_buttons[j];
            button.SceneObject.SetActive(true);
            button.RemoveAllClickHandlers();
            Helper.FindChild<UiText>(button.Node, "Text").Value = b.BtnText ?? "";
            int index = j;
            if (!string.IsNullOrEmpty(b.BtnMusicPath)) button.AddClickHandler(() => PlayButtonSound(node, index));
            if (b.ExistPreIndex && Visited(b.PreIndex, node.MainCharacterNumber))
            {
                // a condition that holds ends the set-up: later buttons stay hidden
                button.AddClickHandler(() => GoToPreIndex(node, index));
                return;
            }
            button.AddClickHandler(() => GoToChoice(node, index));
        }
    }

    private bool Visited(int index, int track)
    {
        foreach (SceneNode shown in LinkedList)
            if (shown.Index == index && shown.MainCharacterNumber == track) return true;
        return false;
    }

    private static void PlayButtonSound(SceneCharacterNode node, int index)
    {
        string path = node.ButtonNodes[index].BtnMusicPath;
        StoryAssets.Sound(path, node, nameof(ButtonNode.BtnMusicPath), "choice", index + 1);
        AudioSystem2D.PlayNormal(path, 0);
    }

    // the node is the one whose buttons these are; the track is that of the node shown at the click
    private void GoToPreIndex(SceneCharacterNode node, int index)
    {
        ButtonNode b = node.ButtonNodes[index];
        StoryAssets.Sound(b.BtnMusicPath, node, nameof(b.BtnMusicPath), "choice", index + 1);
        AudioSystem2D.PlayShot(b.BtnMusicPath);
        SetSceneNodeData(SceneNodeMgr.Instance.GetSceneNode(b.ToIndex3, CurSceneNode!.MainCharacterNumber, StoryLink.Choice(node, index, b, "ToIndex3")));
    }

    private void GoToChoice(SceneCharacterNode node, int index)
    {
        ButtonNode b = node.ButtonNodes[index];
        StoryAssets.Sound(b.BtnMusicPath, node, nameof(b.BtnMusicPath), "choice", index + 1);
        AudioSystem2D.PlayShot(b.BtnMusicPath);
        int target = b.ToIndex1;
        string field = "ToIndex1";
        EngineLog log = Engine.Current.Log;
        if (b.ExistIndex2Random && b.ToIndex2Random != -1)
        {
            int draw = Engine.Current.Random.Range(0, 100);
            if (draw > 50)
            {
                log.Info("概率大于50选择");
                target = b.ToIndex2Random;
                // the story file's name of the random target
                field = "ToIndex1Random";
            }
            else
            {
                log.Info("概率小于50选择");
            }
        }
        else
        {
            log.Info("概率小于50选择");
        }
        SetSceneNodeData(SceneNodeMgr.Instance.GetSceneNode(target, CurSceneNode!.MainCharacterNumber, StoryLink.Choice(node, index, b, field)));
    }
}
