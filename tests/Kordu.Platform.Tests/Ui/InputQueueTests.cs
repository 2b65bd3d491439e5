/*
 * Pins down how queued clicks are consumed when a click handler interferes with the queue, by
 * queueing again or by throwing. Both tests click one button at its screen centre and then step
 * frames, because handlers run only while a frame is stepped.
 */
using System.Numerics;
using Kordu.Platform.Tests.Support;

namespace Kordu.Platform.Tests.Ui;

public sealed class InputQueueTests
{
    [Fact]
    public void A_click_queued_by_a_click_handler_is_served_in_the_next_frame()
    {
        using var t = new TestEngine();
        Canvas canvas = UiTree.Canvas("Canvas");
        Button button = UiTree.Button("Ok", canvas, 100, 100, 200, 80);
        Vector2 at = t.Engine.Ui.ScreenCenterOf(button.SceneObject.RectNode!);
        var frames = new List<int>();
        button.AddClickHandler(() =>
        {
            frames.Add(t.Engine.Clock.FrameCount);
            // a handler that clicks again would otherwise keep its frame going for ever
            if (frames.Count < 3) t.Engine.Input.QueueClick(at);
        });

        t.Engine.Input.QueueClick(at);
        // One frame more than the three expected clicks, so a click queued beyond the limit would
        // show up.
        t.Step(frames: 4);

        Assert.Equal([1, 2, 3], frames);
    }

    [Fact]
    public void A_click_whose_handler_failed_out_of_the_frame_is_not_dispatched_again()
    {
        // With failFast the handler's exception leaves Step instead of being collected, which cuts
        // the frame short.
        using var t = new TestEngine(failFast: true);
        Canvas canvas = UiTree.Canvas("Canvas");
        Button button = UiTree.Button("Ok", canvas, 100, 100, 200, 80);
        int calls = 0;
        button.AddClickHandler(() =>
        {
            if (++calls == 1) throw new InvalidDataException("first click broke");
        });

        t.Engine.Input.QueueClick(t.Engine.Ui.ScreenCenterOf(button.SceneObject.RectNode!));
        Assert.Throws<InvalidDataException>(() => t.Step());
        // The click was already taken from the queue before its handler threw, so this frame finds
        // nothing to dispatch.
        t.Step();

        Assert.Equal(1, calls);
    }
}
