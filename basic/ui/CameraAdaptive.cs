using Kordu.Platform;

namespace Kordu.Basic;

/// <summary>
/// Sits next to an orthographic camera and fits its view to the screen once, when created: the content is
/// laid out for 16:9, so on a narrower screen the view grows until the designed width is visible, and on a
/// screen as wide or wider the designed height is kept. Later changes of the screen size are not followed.
/// </summary>
public sealed class CameraAdaptive : Component
{
    private Camera? m_camera;
    private readonly float m_designScreenRatio = 16f / 9f;
    private float m_realScreenRatio;
    private float m_designCameraWidth;
    private float m_designCameraHeight;

    /// <summary>The designed orthographic size of the camera: half the visible height in world units (set in the scene).</summary>
    public float InitOrthograpgicSize;

    protected override void OnCreate()
    {
        m_camera = SceneObject.Get<Camera>()
            ?? throw new InvalidOperationException($"{nameof(CameraAdaptive)} on '{SceneObject.Name}' needs a {nameof(Camera)} on the same object.");
        m_camera.OrthographicSize = InitOrthograpgicSize;
        float s = m_camera.OrthographicSize;
        m_designCameraWidth = (s + s) * m_designScreenRatio;
        m_designCameraHeight = s + s;
        m_realScreenRatio = (float)Engine.Screen.Width / (float)Engine.Screen.Height;
        ProveWidth();
    }

    /// <summary>The visible width the camera was designed for, in world units.</summary>
    internal float DesignCameraWidth => m_designCameraWidth;

    /// <summary>The visible height the camera was designed for, in world units.</summary>
    internal float DesignCameraHeight => m_designCameraHeight;

    private void ProveWidth()
    {
        if (m_designScreenRatio > m_realScreenRatio)
            m_camera!.OrthographicSize = m_designCameraWidth / m_realScreenRatio * 0.5f;
    }
}
