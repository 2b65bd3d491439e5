namespace Kordu.Platform;

/// <summary>A text: string, size in canvas units, colour and alignment; long lines wrap inside the rectangle.</summary>
public sealed class UiText : Graphic
{
    public string Value { get; set; } = "";
    public float FontSize { get; set; } = 32f;
    public TextAlign Align { get; set; } = TextAlign.TopLeft;
    public bool Wrap { get; set; } = true;
}
