/*
 * Checks that CameraAdaptive sets its camera's orthographic size once, at creation, so that a view
 * designed for 16:9 keeps its width on narrower screens. Place builds the camera object in the
 * order this needs, and the tests vary the screen size of the engine made beforehand.
 */
namespace Kordu.Basic.Tests.Ui;

public sealed class CameraAdaptiveTests
{
    // made inactive, so the designed size is in place before the creation step runs
    private static (Camera Camera, CameraAdaptive Adaptive) Place(float size)
    {
        var o = new SceneObject("Main Camera");
        o.SetActive(false);
        Camera camera = o.Add<Camera>();
        CameraAdaptive adaptive = o.Add<CameraAdaptive>();
        adaptive.InitOrthograpgicSize = size;
        // Activation runs the creation step, so the camera already has its final size when this
        // returns.
        o.SetActive(true);
        return (camera, adaptive);
    }

    /// <summary>
    /// Size 5 means a view 10 high and 17.7778 wide. At 1024x768 the ratio is 1.3333, so the size
    /// becomes 17.7778 / 1.3333 / 2 = 6.6667; at 1080x1920 it is 17.7778 / 0.5625 / 2 = 15.8025.
    /// Ratios of 16:9 or more keep 5.
    /// </summary>
    public static TheoryData<int, int, float> Screens() => new()
    {
        { 1920, 1080, 5f },
        { 1280, 720, 5f },
        { 2340, 1080, 5f },
        { 1024, 768, 6.666667f },
        { 1080, 1920, 15.80247f },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Narrower_screens_than_16_to_9_widen_the_view_to_keep_the_designed_width_and_wider_ones_keep_the_height(int width, int height, float expected)
    {
        using var t = new TestEngine(width, height);

        (Camera camera, CameraAdaptive adaptive) = Place(5f);

        Assert.Equal(expected, camera.OrthographicSize, 4);
        Assert.Equal(10f * (16f / 9f), adaptive.DesignCameraWidth, 5);
        Assert.Equal(10f, adaptive.DesignCameraHeight);
        // the designed width fits the screen whenever the screen is narrower than the design
        float visibleWidth = camera.OrthographicSize * 2f * width / height;
        // The small tolerance absorbs float rounding where the two widths are equal by design.
        Assert.True(visibleWidth >= adaptive.DesignCameraWidth - 1e-3f, $"visible width {visibleWidth}");
    }

    [Fact]
    public void The_check_is_made_once_at_creation_and_a_later_screen_change_is_not_followed()
    {
        using var t = new TestEngine(1024, 768);
        (Camera camera, _) = Place(5f);

        // On this 16:9 screen a fresh check would give 5, so a component that followed the change
        // would be caught.
        t.Engine.Screen.Resize(1920, 1080);
        t.Step(frames: 2);

        Assert.Equal(6.666667f, camera.OrthographicSize, 4);
    }

    [Fact]
    public void Without_a_camera_on_its_object_the_component_says_what_it_needs()
    {
        using var t = new TestEngine(failFast: true);
        var o = new SceneObject("Lonely");
        // The object is active, so the creation step runs inside Add and its error comes out of
        // that call.
        var e = Assert.ThrowsAny<Exception>(() => o.Add<CameraAdaptive>());
        Assert.Contains("needs a Camera on the same object", e.Message);
        Assert.Contains("Lonely", e.Message);
    }
}
