using System.Numerics;

namespace Kordu.Desktop.Tests.Window;

/// <summary>The fit of the 1920 x 1080 canvas into windows of any shape, and the way back for the pointer.</summary>
public class LetterboxTests
{
    public static TheoryData<int, int, float, float, float, float, float> Windows => new()
    {
        // window, then scale and the canvas's place in the window
        { 1280, 720, 2f / 3f, 0, 0, 1280, 720 },
        { 1920, 1080, 1, 0, 0, 1920, 1080 },
        { 3840, 2160, 2, 0, 0, 3840, 2160 },
        // wider than 16:9: bars left and right
        { 2560, 1080, 1, 320, 0, 1920, 1080 },
        // taller: bars above and below
        { 1000, 1000, 1000f / 1920f, 0, 218.75f, 1000, 562.5f },
        { 720, 1280, 0.375f, 0, 437.5f, 720, 405 },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_canvas_keeps_its_aspect_and_is_centred(int w, int h, float scale, float x, float y, float width, float height)
    {
        Letterbox box = Letterbox.Fit(w, h);
        Assert.Equal(scale, box.Scale, 5);
        Assert.Equal(x, box.X, 2);
        Assert.Equal(y, box.Y, 2);
        Assert.Equal(width, box.Width, 2);
        Assert.Equal(height, box.Height, 2);
        // the canvas's corners and centre map to the window and back
        foreach (Vector2 p in (Vector2[])[new(0, 0), new(1920, 1080), new(960, 540), new(123.5f, 1000)])
        {
            Vector2 back = box.ToCanvas(box.ToWindow(p));
            Assert.Equal(p.X, back.X, 2);
            Assert.Equal(p.Y, back.Y, 2);
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    [InlineData(1000, 1000)]
    [InlineData(720, 1280)]
    public void The_engine_places_its_canvas_where_the_letterbox_is(int w, int h)
    {
        using var t = new TestEngine(w, h);
        Canvas canvas = UiTree.Canvas("Canvas");
        SceneObject target = UiTree.Rect("target", canvas, 1500, 200, 100, 60);
        t.Step();
        Letterbox box = Letterbox.Fit(w, h);
        Vector2 engine = t.Engine.Ui.ScreenCenterOf(target.RectNode!);
        Vector2 ours = box.ToWindow(new Vector2(1550, 230));
        Assert.Equal(engine.X, ours.X, 2);
        Assert.Equal(engine.Y, ours.Y, 2);
    }

    [Fact]
    public void Points_on_the_bars_are_not_on_the_canvas()
    {
        Letterbox box = Letterbox.Fit(2560, 1080);
        Assert.False(box.Contains(new Vector2(100, 500)));
        Assert.False(box.Contains(new Vector2(2300, 500)));
        Assert.True(box.Contains(new Vector2(320, 0)));
        Assert.False(box.Contains(new Vector2(2240, 0)));
        Assert.Equal(new Vector2(-220, 500), box.ToCanvas(new Vector2(100, 500)));
        Assert.Equal(default, Letterbox.Fit(0, 720));
    }
}
