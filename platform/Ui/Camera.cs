using System.Numerics;

namespace Kordu.Platform;

/// <summary>
/// An orthographic camera: <see cref="OrthographicSize"/> is half the visible height in world units. A 2D
/// canvas is drawn through it; in a 3D scene it looks along its node's −Z axis, +Y being up.
/// </summary>
public sealed class Camera : Component
{
    public float OrthographicSize { get; set; } = 5f;
    public Rgba Background { get; set; } = new(0.08f, 0.08f, 0.1f, 1f);

    /// <summary>The world direction the camera looks in (its node's −Z axis).</summary>
    public Vector3 ViewDirection => Vector3.Transform(-Vector3.UnitZ, Node.Rotation);

    /// <summary>The world direction that is up in the camera's picture (its node's +Y axis).</summary>
    public Vector3 UpDirection => Vector3.Transform(Vector3.UnitY, Node.Rotation);

    // a canvas drawn through this camera appears and disappears with it
    protected internal override void OnEnable() => Engine.Ui.InvalidateLayout();
    protected internal override void OnDisable() => Engine.Ui.InvalidateLayout();
}
