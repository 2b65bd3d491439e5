/*
 * Pins down the order of the phases within one engine frame and the rules for advancing the clock.
 * The tests hang callbacks on Probe hooks, click handlers, routines, file requests and scene
 * loads, and record a label or the frame number when a callback runs. Several of them step once
 * after the setup, so that the first objects get through their start in frame 1 and the phases
 * under test fall in frame 2. The remaining tests cover refused frame times, nested steps, time
 * scaling and stepping after disposal.
 */
using Kordu.Platform.Tests.Support;

namespace Kordu.Platform.Tests.Core;

public sealed class FrameOrderTests
{
    /// <summary>
    /// The first step, run inside StartRoutine, stops at the yield and records nothing. The label
    /// is added after each wait, so once per frame from the next frame on.
    /// </summary>
    private static IEnumerator<object?> Forever(List<string> order, string label)
    {
        while (true)
        {
            yield return null;
            order.Add(label);
        }
    }

    [Fact]
    public void A_frame_runs_clock_input_starts_frames_routines_completions_then_destruction()
    {
        using var t = new TestEngine();
        Engine e = t.Engine;
        var order = new List<string>();

        Canvas canvas = UiTree.Canvas("Canvas");
        Button button = UiTree.Button("Button", canvas, 100, 100, 200, 100);
        // the clock is the first phase: input already sees this frame's time
        int clickFrame = -1;
        float clickDelta = -1f;
        button.AddClickHandler(() =>
        {
            order.Add("click");
            clickFrame = e.Clock.FrameCount;
            clickDelta = e.Clock.DeltaTime;
        });
        Probe old = new SceneObject("Old").Add<Probe>();
        // Frame 1 gets Old through its start, which leaves Fresh as the one that records a start
        // in frame 2.
        t.Step();

        Probe doomed = new SceneObject("Doomed").Add<Probe>();
        doomed.WhenDestroy = _ => order.Add("destroy");
        old.WhenFrame = _ =>
        {
            order.Add("frame");
            // This only marks the object; its destroy hook runs later in the frame, after the
            // routine and the request have been recorded.
            doomed.SceneObject.Destroy();
        };
        old.StartRoutine(Forever(order, "routine"));
        Probe fresh = new SceneObject("Fresh").Add<Probe>();
        fresh.WhenStart = _ => order.Add("start");
        string file = t.WriteContent("data.txt", "x");
        e.App.Request(AppServices.FileUri(file)).Completed += _ => order.Add("request");
        // the switch finishes the destruction of the old scene first, marked objects included
        e.Scenes.Add("Next", _ => order.Add("scene"));
        // Kept across scenes, Doomed owes its "destroy" entry to the mark set in the frame hook
        // and not to the clearing of the old scene.
        doomed.SceneObject.KeepAcrossScenes();
        e.Scenes.Load("Next");
        // Queued between frames, the click is delivered by the input phase of the next Step.
        e.Input.QueueClick(e.Ui.ScreenCenterOf(button.SceneObject.RectNode!));

        e.Step(0.25f);

        Assert.Equal(["click", "start", "frame", "routine", "request", "destroy", "scene"], order);
        // The handler saw frame 2 and its 0.25 rather than the values of frame 1, so the clock had
        // moved before input was handled.
        Assert.Equal(2, clickFrame);
        Assert.Equal(0.25f, clickDelta);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void OnStart_runs_once_before_the_first_OnFrame_in_the_next_frame()
    {
        using var t = new TestEngine();
        List<string> journal = Probe.JournalOf(t.Engine);
        t.Step();
        var probe = new SceneObject("P").Add<Probe>();
        int startFrame = -1;
        probe.WhenStart = p => startFrame = p.Engine.Clock.FrameCount;

        // Create and enable have run inside Add, without a Step; start is still outstanding.
        Assert.Equal(["P.create", "P.enable"], journal);
        t.Step();
        Assert.Equal(2, startFrame);
        Assert.Equal(["P.create", "P.enable", "P.start", "P.frame"], journal);
        t.Step(frames: 2);
        Assert.Equal(["P.create", "P.enable", "P.start", "P.frame", "P.frame", "P.frame"], journal);
    }

    /// <summary>
    /// A component added in some phase of frame 2: input comes before the start phase, so a component added
    /// by a click starts in that frame; one added in any later phase starts in frame 3.
    /// </summary>
    [Theory]
    [InlineData("click", 2)]
    [InlineData("start", 3)]
    [InlineData("frame", 3)]
    [InlineData("routine", 3)]
    [InlineData("completion", 3)]
    public void A_component_added_during_a_frame_starts_in_the_right_frame(string phase, int expectedStartFrame)
    {
        using var t = new TestEngine();
        Engine e = t.Engine;
        Canvas canvas = UiTree.Canvas("Canvas");
        Button button = UiTree.Button("Button", canvas, 0, 0, 100, 100);
        Probe host = new SceneObject("Host").Add<Probe>();
        t.Step();

        // The value -1 means not seen yet: a callback that does not run leaves it there and fails
        // the comparison below.
        int startFrame = -1, firstFrame = -1;
        void AddLate()
        {
            Probe late = new SceneObject("Late").Add<Probe>();
            late.WhenStart = p => startFrame = p.Engine.Clock.FrameCount;
            // The hook runs in each frame, so the guard keeps the number of the first one.
            late.WhenFrame = p => { if (firstFrame < 0) firstFrame = p.Engine.Clock.FrameCount; };
        }

        switch (phase)
        {
            case "click":
                button.AddClickHandler(AddLate);
                e.Input.QueueClick(e.Ui.ScreenCenterOf(button.SceneObject.RectNode!));
                break;
            case "start":
                new SceneObject("Starter").Add<Probe>().WhenStart = _ => AddLate();
                break;
            case "frame":
                // The hook also runs in frames 3 and 4; without the check it would add more
                // components and startFrame would be overwritten.
                host.WhenFrame = _ => { if (e.Clock.FrameCount == 2) AddLate(); };
                break;
            case "routine":
                host.StartRoutine(AddInNextFrame(AddLate));
                break;
            case "completion":
                // Requested between frames, the file completes in frame 2, after the start phase
                // of that frame has passed.
                e.App.Request(AppServices.FileUri(t.WriteContent("f.txt", ""))).Completed += _ => AddLate();
                break;
        }

        // These are frames 2 to 4, so a component that has to wait for frame 3 still gets its
        // start and its first frame.
        t.Step(frames: 3);
        Assert.Equal(expectedStartFrame, startFrame);
        Assert.Equal(expectedStartFrame, firstFrame);
        Assert.Empty(t.Errors);
    }

    /// <summary>
    /// Runs up to the yield inside StartRoutine, while the clock still shows frame 1, and calls add
    /// in the routine phase of frame 2.
    /// </summary>
    private static IEnumerator<object?> AddInNextFrame(Action add)
    {
        yield return null;
        add();
    }

    [Fact]
    public void What_is_marked_during_a_frame_stays_live_until_the_completions_and_then_leaves()
    {
        using var t = new TestEngine();
        var order = new List<string>();
        Probe driver = new SceneObject("Driver").Add<Probe>();
        Probe doomed = new SceneObject("Doomed").Add<Probe>();
        doomed.WhenDisable = _ => order.Add("disable");
        doomed.WhenDestroy = _ => order.Add("destroy");
        t.Step();
        // The text is built when the request completes, so it captures whether Doomed is live at
        // that point and not at the time of subscribing.
        t.Engine.App.Request(AppServices.FileUri(t.WriteContent("f.txt", ""))).Completed +=
            _ => order.Add($"request, live: {EngineObject.IsLive(doomed)}");
        driver.WhenFrame = _ =>
        {
            order.Add("frame");
            doomed.SceneObject.Destroy();
        };

        t.Step();

        Assert.Equal(["frame", "request, live: True", "disable", "destroy"], order);
        Assert.False(EngineObject.IsLive(doomed));
    }

    /// <summary>
    /// NaN compares false with any number, so a check for dt &lt; 0 alone would let it through;
    /// positive infinity passes that check as well.
    /// </summary>
    [Theory]
    [InlineData(-0.01f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void Step_refuses_a_frame_time_that_is_not_a_finite_number_of_zero_or_more(float dt)
    {
        using var t = new TestEngine();
        t.Step();

        Assert.Throws<ArgumentOutOfRangeException>(() => t.Engine.Step(dt));

        // The refused call counted no frame and added no time: both values are still those of the
        // one step above.
        Assert.Equal(1, t.Engine.Clock.FrameCount);
        Assert.Equal(1f / 60f, t.Engine.Clock.Time, 1e-6);
        t.Engine.Step(0f); // the refusal left the engine able to step
        Assert.Equal(2, t.Engine.Clock.FrameCount);
    }

    [Fact]
    public void Step_from_inside_a_frame_is_refused()
    {
        using var t = new TestEngine();
        Probe probe = new SceneObject("P").Add<Probe>();
        // The nested Step throws inside the hook, so its exception is collected like any other
        // hook failure and the outer frame completes.
        probe.WhenFrame = p => p.Engine.Step(0.1f);

        t.Step();

        InvalidOperationException error = Assert.IsType<InvalidOperationException>(Assert.Single(t.Errors));
        Assert.Contains("inside a frame", error.Message);
        Assert.Equal(1, t.Engine.Clock.FrameCount);
    }

    [Fact]
    public void Scaled_time_is_real_time_times_the_time_scale()
    {
        using var t = new TestEngine();
        FrameClock clock = t.Engine.Clock;
        t.Step(0.5f);
        clock.TimeScale = 0f;
        t.Step(0.5f);
        Assert.Equal(0f, clock.DeltaTime);
        Assert.Equal(0.5f, clock.UnscaledDeltaTime);
        clock.TimeScale = 2f;
        t.Step(0.5f);

        Assert.Equal(1f, clock.DeltaTime);
        // Scaled time is 0.5 * 1 + 0.5 * 0 + 0.5 * 2 = 1.5. Real time is three times 0.5, the same
        // sum, which is why DeltaTime is checked separately in the frames where the two differ.
        Assert.Equal(1.5, clock.Time, 1e-9);
        Assert.Equal(1.5, clock.UnscaledTime, 1e-9);
        Assert.Equal(3, clock.FrameCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => clock.TimeScale = -1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => clock.TimeScale = float.NaN);
    }

    [Fact]
    public void A_disposed_engine_does_not_step()
    {
        // Disposed by hand, because the engine has to be gone before the Step under test.
        var t = new TestEngine();
        t.Dispose();
        Assert.Throws<ObjectDisposedException>(() => t.Engine.Step(0.1f));
    }
}
