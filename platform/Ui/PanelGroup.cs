namespace Kordu.Platform;

/// <summary>
/// Flags for a whole UI subtree: alpha multiplies down the tree; a subtree is interactable and blocks
/// input only while every group above it says so. Whether an element takes the pointer follows the
/// flags, never the alpha: a clear group that blocks input still catches the pointer.
/// </summary>
public sealed class PanelGroup : Component
{
    private float m_alpha = 1f;
    private bool m_interactable = true;
    private bool m_blocksInput = true;

    /// <summary>The opacity of the subtree, from 0 (clear) to 1.</summary>
    public float Alpha
    {
        get => m_alpha;
        set
        {
            if (!(value >= 0f && value <= 1f))
                throw new ArgumentOutOfRangeException(nameof(Alpha), value, "A panel group's alpha is a number from 0 to 1.");
            if (m_alpha == value) return;
            m_alpha = value;
            Engine.Ui.InvalidateLayout();
        }
    }

    /// <summary>False makes the subtree swallow the pointer without any of its controls responding.</summary>
    public bool Interactable
    {
        get => m_interactable;
        set
        {
            if (m_interactable == value) return;
            m_interactable = value;
            Engine.Ui.InvalidateLayout();
        }
    }

    /// <summary>False lets the pointer through the subtree to what lies below.</summary>
    public bool BlocksInput
    {
        get => m_blocksInput;
        set
        {
            if (m_blocksInput == value) return;
            m_blocksInput = value;
            Engine.Ui.InvalidateLayout();
        }
    }

    // the group's flags hold only while it is on
    protected internal override void OnEnable() => Engine.Ui.InvalidateLayout();
    protected internal override void OnDisable() => Engine.Ui.InvalidateLayout();
}
