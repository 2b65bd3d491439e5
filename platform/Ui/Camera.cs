namespace Kordu.Platform;

/// <summary>An orthographic camera: <see cref="OrthographicSize"/> is half the visible height in world units.</summary>
public sealed class Camera : Component
{
    public float OrthographicSize { get; set; } = 5f;
    public Rgba Background { get; set; } = new(0.08f, 0.08f, 0.1f, 1f);

    // a canvas drawn through this camera appears and disappears with it
    protected internal override void OnEnable() => Engine.Ui.InvalidateLayout();
    protected internal override void OnDisable() => Engine.Ui.InvalidateLayout();
}
