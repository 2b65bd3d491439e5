namespace Kordu.Platform;

/// <summary>A drawn UI element; it takes the pointer when <see cref="TakesPointer"/> is set.</summary>
public abstract class Graphic : Component
{
    public Rgba Color { get; set; } = Rgba.White;
    public bool TakesPointer { get; set; } = true;
}
