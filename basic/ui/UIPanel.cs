using Kordu.Platform;

namespace Kordu.Basic;

/// <summary>The layers of the UI root; a panel of a higher value covers panels of lower values.</summary>
public enum UIPaneLLayerType
{
    NOEN = 0,
    BOTTOM = 1,
    MID = 2,
    TOP = 3,
}

/// <summary>Binds a panel class to its layer and its template path (the panel's key in the UI system).</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = true)]
public sealed class BindUIPanelAttribute : Attribute
{
    public BindUIPanelAttribute(UIPaneLLayerType type, string PrefabPath)
    {
        UIPanelLayerType = type;
        this.PrefabPath = PrefabPath;
    }

    public UIPaneLLayerType UIPanelLayerType { get; set; }

    public string PrefabPath { get; set; }
}

/// <summary>
/// One screen-sized piece of UI: a copied template under a layer node and this object that controls it.
/// Construction adds a panel group to the template's root, wires every button of the subtree (inactive ones
/// included) to <see cref="AddCallbackToBtn"/> with the button object's name at the click, runs
/// <see cref="InitData"/> and leaves the panel hidden. Panel classes declare a non-public constructor
/// (string, <see cref="UIPaneLLayerType"/>, <see cref="RectNode"/>) that hands the values on.
/// </summary>
public abstract class UIPanel
{
    public readonly string m_uiPrefabPath;
    public readonly UIPaneLLayerType m_layerType;
    public readonly RectNode m_rectTran;
    public readonly PanelGroup m_canvasGroup;

    protected UIPanel(string path, UIPaneLLayerType type, RectNode rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        m_uiPrefabPath = path;
        m_layerType = type;
        m_rectTran = rect;
        m_canvasGroup = rect.SceneObject.Add<PanelGroup>();
        foreach (Button button in Helper.FindChilds<Button>(rect))
        {
            SceneObject owner = button.SceneObject;
            // the name is read at the click, so a renamed button reports its new name
            button.AddClickHandler(() => AddCallbackToBtn(owner.Name));
        }
        InitData();
        Hide();
    }

    /// <summary>Visible, interactable and catching input.</summary>
    public virtual void Show()
    {
        m_canvasGroup.Alpha = 1f;
        m_canvasGroup.Interactable = true;
        m_canvasGroup.BlocksInput = true;
    }

    /// <summary>Transparent, not interactable, letting input through.</summary>
    public virtual void Hide()
    {
        m_canvasGroup.Alpha = 0f;
        m_canvasGroup.Interactable = false;
        m_canvasGroup.BlocksInput = false;
    }

    /// <summary>Still visible and catching input, but no control responds.</summary>
    public virtual void Pause() => m_canvasGroup.Interactable = false;

    public virtual void Resume() => m_canvasGroup.Interactable = true;

    /// <summary>Called with the button object's name on every click of a button of the panel.</summary>
    public virtual void AddCallbackToBtn(string btnName) { }

    /// <summary>The panel's one-time set-up, run at construction; overrides call this first.</summary>
    public virtual void InitData() { }

    /// <summary>Called once when the UI system is cleared, right after <see cref="Hide"/>.</summary>
    public virtual void ClearData() { }
}
