using Kordu.Platform;

namespace Kordu.Business;

// The dialog view's name plate: who says the line being played.
public sealed partial class SceneUIPanel
{
    private Node m_speakerPlate = null!;
    private UiText m_speakerText = null!;

    /// <summary>
    /// Puts <paramref name="speaker"/> on the name plate, or hides the plate for a line nobody speaks (none, or
    /// only white space). It changes with the speaker's picture, when a line starts.
    /// </summary>
    private void ShowSpeaker(string? speaker)
    {
        bool spoken = !string.IsNullOrWhiteSpace(speaker);
        if (spoken) m_speakerText.Value = speaker!;
        m_speakerPlate.SceneObject.SetActive(spoken);
    }
}
