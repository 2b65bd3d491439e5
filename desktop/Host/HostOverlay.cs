namespace Kordu.Desktop;

/// <summary>A window that the desktop host activity shows above the game (a simulated advertisement, a page of text).</summary>
public sealed class HostOverlay
{
    public string Title { get; set; } = "";
    public string Body { get; set; } = "";
    public List<HostOverlayButton> Buttons { get; set; } = new();

    /// <summary>The countdown shown while it runs, in seconds; none for no countdown.</summary>
    public float? SecondsLeft { get; set; }
}

/// <summary>A button of a <see cref="HostOverlay"/>; pressing it while it is not enabled does nothing.</summary>
public sealed class HostOverlayButton
{
    private Action m_press = static () => { };
    private readonly Action m_guarded;

    public HostOverlayButton()
    {
        m_guarded = Guarded;
    }

    public HostOverlayButton(string label, Action press) : this()
    {
        Label = label ?? throw new ArgumentNullException(nameof(label));
        m_press = press ?? throw new ArgumentNullException(nameof(press));
    }

    public string Label { get; set; } = "";
    public bool Enabled { get; set; } = true;

    /// <summary>Does what the button does; setting it gives the button its action, read it to press the button.</summary>
    public Action Press
    {
        get => m_guarded;
        set => m_press = value ?? throw new ArgumentNullException(nameof(value));
    }

    private void Guarded()
    {
        if (Enabled) m_press();
    }
}
