namespace Kordu.Platform;

/// <summary>
/// A drawn UI element, a <see cref="UiImage"/> or a <see cref="UiText"/>. It takes the pointer when
/// <see cref="TakesPointer"/> is set, whatever its colour's alpha: a clear element still catches clicks.
/// </summary>
public abstract class Graphic : Component
{
    private bool m_takesPointer = true;

    // the drawing walk knows images and texts only
    private protected Graphic() { }

    /// <summary>The tint; its alpha, times the alpha of the groups above, decides whether it is drawn.</summary>
    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>Whether the element catches the pointer, so that nothing below it gets it.</summary>
    public bool TakesPointer
    {
        get => m_takesPointer;
        set
        {
            if (m_takesPointer == value) return;
            m_takesPointer = value;
            Engine.Ui.InvalidateLayout();
        }
    }

    // the element enters and leaves the layout with these hooks (added, removed, activated, enabled)
    protected internal override void OnEnable() => Engine.Ui.InvalidateLayout();
    protected internal override void OnDisable() => Engine.Ui.InvalidateLayout();
}
