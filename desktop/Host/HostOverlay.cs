namespace Kordu.Desktop;

/// <summary>One page the desktop host shows over the game: a title, a text, its buttons and an optional countdown.</summary>
public sealed class HostOverlay { public string Title = ""; public string Body = ""; public List<HostOverlayButton> Buttons = new(); public float? SecondsLeft; }

/// <summary>A button of a host overlay; pressing a disabled one does nothing.</summary>
public sealed class HostOverlayButton { public string Label = ""; public bool Enabled = true; public Action Press = static () => { }; }
