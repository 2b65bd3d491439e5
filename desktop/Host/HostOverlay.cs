namespace Kordu.Desktop;

/// <summary>A window that the desktop host activity shows above the game (a simulated advertisement, a page of text).</summary>
public sealed class HostOverlay
{
    public string Title { get; set; } = "";
    public string Body { get; set; } = "";
    public IReadOnlyList<HostOverlayButton> Buttons { get; set; } = [];

    /// <summary>The countdown shown while it runs, in seconds; none for no countdown.</summary>
    public float? SecondsLeft { get; set; }
}

/// <summary>A button of a <see cref="HostOverlay"/>.</summary>
public sealed class HostOverlayButton(string label, Action press)
{
    private readonly Action m_press = press ?? throw new ArgumentNullException(nameof(press));

    public string Label { get; set; } = label ?? throw new ArgumentNullException(nameof(label));
    public bool Enabled { get; set; } = true;

    /// <summary>Does what the button does; nothing while it is not enabled.</summary>
    public void Press()
    {
        if (Enabled) m_press();
    }
}
