using System.Numerics;
using Kordu.Platform;

namespace Kordu.Desktop;

/// <summary>
/// Orbits the camera on its object around <see cref="Target"/>: a turn about the vertical axis (yaw), a
/// tilt down toward the ground (pitch, kept between <see cref="MinPitch"/> and <see cref="MaxPitch"/>
/// degrees) and a zoom that scales the orthographic size the camera had when the rig started.
/// </summary>
public sealed class MazeCameraRig : Component
{
    public const float MinPitch = 15f, MaxPitch = 89f;
    public const float MinZoom = 0.1f, MaxZoom = 4f;

    /// <summary>Degrees of turn per pixel of drag.</summary>
    public const float DegreesPerPixel = 0.3f;

    private Camera? m_camera;
    private float m_baseSize;

    public Vector3 Target { get; set; }

    /// <summary>How far the camera stands back from the target; an orthographic picture does not change with it.</summary>
    public float Distance { get; set; } = 100f;

    public float Yaw { get; private set; } = 30f;

    public float Pitch { get; private set; } = 55f;

    /// <summary>The factor of the camera's starting orthographic size: below 1 closer, above 1 farther.</summary>
    public float Zoom { get; private set; } = 1f;

    protected override void OnCreate()
    {
        m_camera = SceneObject.Get<Camera>() ?? throw new InvalidOperationException($"{nameof(MazeCameraRig)} on '{SceneObject.Name}' needs a {nameof(Camera)} on the same object.");
        // the size screen adaptation chose is the size zoom 1 keeps
        m_baseSize = m_camera.OrthographicSize;
        Place();
    }

    /// <summary>Turns by a drag of <paramref name="dx"/>, <paramref name="dy"/> pixels: right turns, down tilts toward the top view.</summary>
    public void Orbit(float dx, float dy)
    {
        Yaw = (Yaw - dx * DegreesPerPixel) % 360f;
        Pitch = Math.Clamp(Pitch + dy * DegreesPerPixel, MinPitch, MaxPitch);
        Place();
    }

    /// <summary>Zooms by wheel steps: each step up comes a tenth closer.</summary>
    public void ZoomBy(float steps)
    {
        Zoom = Math.Clamp(Zoom * MathF.Pow(0.9f, steps), MinZoom, MaxZoom);
        Place();
    }

    private void Place()
    {
        if (m_camera is null) return;
        const float radians = MathF.PI / 180f;
        // looking along -Z, tilted down by the pitch, then turned about +Y by the yaw
        Node.Rotation = Quaternion.CreateFromYawPitchRoll(Yaw * radians, -Pitch * radians, 0f);
        Node.Position = Target - m_camera.ViewDirection * Distance;
        m_camera.OrthographicSize = m_baseSize * Zoom;
    }
}
