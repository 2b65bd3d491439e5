namespace Kordu.Desktop;

/// <summary>What the window needs of the desktop host activity: its overlays, whether they hold the game's input, and its clock.</summary>
public interface IHostOverlaySource
{
    /// <summary>The overlays that are up, the last one on top.</summary>
    IReadOnlyList<HostOverlay> Overlays { get; }

    /// <summary>True while an overlay is up that the game must take no input under.</summary>
    bool IsBlocking { get; }

    /// <summary>Advances countdowns by the real time of a frame.</summary>
    void Update(float realSeconds);
}
