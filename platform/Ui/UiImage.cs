namespace Kordu.Platform;

/// <summary>A picture: a sprite tinted by a colour (a plain rectangle of the colour without a sprite).</summary>
public sealed class UiImage : Graphic
{
    public Sprite? Sprite { get; set; }

    /// <summary>Keeps the sprite's proportions inside the rectangle instead of stretching it.</summary>
    public bool PreserveAspect { get; set; }
}
