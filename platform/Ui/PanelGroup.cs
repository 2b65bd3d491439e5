namespace Kordu.Platform;

/// <summary>
/// Flags for a whole UI subtree: alpha multiplies down the tree; a subtree is interactable and blocks
/// input only while every group above it says so.
/// </summary>
public sealed class PanelGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksInput { get; set; } = true;
}
