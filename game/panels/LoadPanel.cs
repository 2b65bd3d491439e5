using System.Globalization;
using System.Numerics;
using Kordu.Basic;
using Kordu.Platform;

namespace Kordu.Business;

/// <summary>
/// The loading panel of a switch through the loading scene: it shows the loading percentage that the
/// scene service reports on the event bus, as a text and a bar.
/// </summary>
[BindUIPanel(UIPaneLLayerType.TOP, PATHCONST.PATH_PANEL_LOAD)]
public sealed class LoadPanel : UIPanel
{
    private UiText m_progressText = null!;
    private RectNode m_progressFill = null!;

    private LoadPanel(string path, UIPaneLLayerType type, RectNode rect) : base(path, type, rect) { }

    public override void InitData()
    {
        base.InitData();
        m_progressText = Helper.FindChild<UiText>(m_rectTran, "Text-Progress");
        m_progressFill = Helper.FindChild<RectNode>(m_rectTran, "Image-ProgressBar/Image-ProgressFill");
        EventSystem<int>.AddEvent(CEventType.LOADING_PROGRESS, ShowProgress);
        ShowProgress(0);
    }

    private void ShowProgress(int percent)
    {
        int shown = Math.Clamp(percent, 0, 100);
        m_progressText.Value = shown.ToString(CultureInfo.InvariantCulture) + "%";
        m_progressFill.AnchorMax = new Vector2(shown / 100f, 1f);
    }
}
