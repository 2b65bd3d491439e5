using Kordu.Platform;

namespace Kordu.Business;

/// <summary>
/// Runs a panel's per-frame work among the frame's per-frame hooks: a panel is a plain object with no hooks of
/// its own, so it puts one of these on its root, which lives as long as the panel.
/// </summary>
internal sealed class PanelFrameHook : Component
{
    /// <summary>The work of one frame.</summary>
    public Action? Frame;

    protected override void OnFrame() => Frame?.Invoke();
}
