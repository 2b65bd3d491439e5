/*
 * Checks when routines step, what they can wait for and what ends them. A routine is an iterator
 * handed to StartRoutine on a host component: its first step runs inside that call, and later ones
 * run in the routine phase of a frame once the yielded wait is over. Most tests record the clock's
 * frame number at each step and compare the list, with 0 standing for steps taken before the first
 * frame. The others end a routine through its host, through Stop or through an exception, then
 * check IsFinished, the engine's routine count and whether the iterator's finally block ran.
 */
using Kordu.Platform.Tests.Support;

namespace Kordu.Platform.Tests.Core;

public sealed class RoutineTests
{
    /// <summary>Notes the frame of each step: step 0 before the first wait, then one step after each wait.</summary>
    private static IEnumerator<object?> Steps(Engine engine, List<int> frames, params object?[] waits)
    {
        // An iterator body does not run until it is first advanced, so this entry shows when
        // StartRoutine took the first step.
        frames.Add(engine.Clock.FrameCount);
        foreach (object? wait in waits)
        {
            yield return wait;
            frames.Add(engine.Clock.FrameCount);
        }
    }

    private static Probe NewHost(string name = "Host") => new SceneObject(name).Add<Probe>();

    [Fact]
    public void The_first_step_runs_inside_StartRoutine_and_each_later_step_after_its_wait()
    {
        using var t = new TestEngine();
        Probe host = NewHost();
        var frames = new List<int>();

        // Three waits give four entries: 0 at once, then one in each of frames 1, 2 and 3. The
        // fourth frame below shows that nothing more is added.
        Routine r = host.StartRoutine(Steps(t.Engine, frames, null, WaitNextFrame.Instance, null));

        Assert.Equal([0], frames);
        Assert.False(r.IsFinished);
        Assert.Equal(1, t.Engine.Routines.Count);
        t.Step(frames: 4);
        Assert.Equal([0, 1, 2, 3], frames);
        Assert.True(r.IsFinished);
        Assert.Equal(0, t.Engine.Routines.Count);
    }

    [Fact]
    public void A_routine_that_ends_in_its_first_step_is_finished_at_once()
    {
        using var t = new TestEngine();
        var frames = new List<int>();
        // With no waits the iterator ends on its first advance, so the routine is not left
        // registered with the engine.
        Routine r = NewHost().StartRoutine(Steps(t.Engine, frames));
        Assert.True(r.IsFinished);
        Assert.Equal(0, t.Engine.Routines.Count);
    }

    [Fact]
    public void WaitSeconds_counts_scaled_time_and_stands_still_at_time_scale_zero()
    {
        using var t = new TestEngine();
        var frames = new List<int>();
        NewHost().StartRoutine(Steps(t.Engine, frames, new WaitSeconds(1f), new WaitSeconds(1f)));

        // Four quarter seconds make up the first wait, so the step falls in frame 4 and the second
        // wait begins there.
        t.Step(0.25f, 4);
        Assert.Equal([0, 4], frames);

        t.Step(0.25f, 2); // half of the second wait
        t.Engine.Clock.TimeScale = 0f;
        // These are frames 7 to 26, five seconds of real time that add nothing to the half second
        // already waited.
        t.Step(0.25f, 20);
        Assert.Equal([0, 4], frames);

        t.Engine.Clock.TimeScale = 1f;
        // Frame 27 brings the second wait to 0.75, still short of one second; frame 28 completes
        // it.
        t.Step(0.25f, 1);
        Assert.Equal([0, 4], frames);
        t.Step(0.25f, 1);
        Assert.Equal([0, 4, 28], frames);
    }

    [Fact]
    public void WaitRealSeconds_ignores_the_time_scale()
    {
        using var t = new TestEngine();
        // With scaled time standing still, only real time can bring the wait to its end, four
        // steps of 0.25 later.
        t.Engine.Clock.TimeScale = 0f;
        var frames = new List<int>();
        NewHost().StartRoutine(Steps(t.Engine, frames, new WaitRealSeconds(1f)));

        t.Step(0.25f, 3);
        Assert.Equal([0], frames);
        t.Step(0.25f, 1);
        Assert.Equal([0, 4], frames);
    }

    [Fact]
    public void One_wait_object_serves_several_routines_at_once()
    {
        using var t = new TestEngine();
        var shared = new WaitSeconds(1f);
        var a = new List<int>();
        var b = new List<int>();
        Probe host = NewHost();
        host.StartRoutine(Steps(t.Engine, a, shared, shared));
        // The second routine begins its wait two frames later, so the two waits overlap on the
        // same object.
        t.Step(0.25f, 2);
        host.StartRoutine(Steps(t.Engine, b, shared));

        t.Step(0.25f, 8);

        // Each routine counts from the frame in which it yielded: a from 0 and again from 4, b
        // from 2. If the progress were kept in the wait object, they would disturb each other.
        Assert.Equal([0, 4, 8], a);
        Assert.Equal([2, 6], b);
    }

    [Fact]
    public void A_routine_waiting_for_an_operation_resumes_only_once_it_is_done()
    {
        using var t = new TestEngine();
        string file = t.WriteContent("data.txt", "payload");
        FileRequest request = t.Engine.App.Request(AppServices.FileUri(file));
        bool doneWhenResumed = false;
        IEnumerator<object?> Wait()
        {
            yield return request;
            // Stays false if the routine is resumed too early, which the assertion on
            // doneWhenResumed then catches.
            doneWhenResumed = request.IsDone;
        }
        Routine r = NewHost().StartRoutine(Wait());

        int frames = 0;
        // The limit of ten frames turns a routine that is not resumed into a failed assertion
        // instead of an endless loop.
        while (!r.IsFinished && frames < 10)
        {
            t.Step();
            frames++;
        }

        Assert.True(r.IsFinished);
        Assert.True(doneWhenResumed);
        // Two frames are allowed because the request may complete after the routine phase of frame
        // 1, and the routine then sees it in frame 2.
        Assert.True(frames <= 2, $"the routine took {frames} frames to see a request done in the first");
    }

    [Fact]
    public void A_routine_waiting_for_another_resumes_once_the_other_has_finished()
    {
        using var t = new TestEngine();
        Probe host = NewHost();
        var inner = new List<int>();
        var outer = new List<int>();
        IEnumerator<object?> Outer()
        {
            outer.Add(t.Engine.Clock.FrameCount);
            // The inner routine takes its first step in this nested StartRoutine call, before the
            // outer one has yielded. It then steps in frame 1 and, four quarter seconds later, in
            // frame 5.
            yield return host.StartRoutine(Steps(t.Engine, inner, null, new WaitSeconds(1f)));
            outer.Add(t.Engine.Clock.FrameCount);
        }
        Routine r = host.StartRoutine(Outer());

        t.Step(0.25f, 6);

        Assert.Equal([0, 1, 5], inner);
        Assert.Equal(0, outer[0]);
        // Both frames are accepted, so the test does not depend on whether the outer routine is
        // looked at before or after the inner one within a frame.
        Assert.InRange(outer[1], 5, 6);
        Assert.True(r.IsFinished);
    }

    [Fact]
    public void A_routine_never_steps_twice_in_one_frame()
    {
        using var t = new TestEngine();
        var steps = new List<int>();
        string file = t.WriteContent("f.txt", "");
        FileRequest done = t.Engine.App.Request(AppServices.FileUri(file));
        // The request is completed beforehand, so that waiting for it later takes no time of its
        // own.
        t.Step();
        Assert.True(done.IsDone);
        IEnumerator<object?> Eager()
        {
            // each of these waits is over at once, so only the once-per-frame rule spaces the steps
            object?[] waits = [null, new WaitSeconds(0f), new WaitRealSeconds(0f), done, null];
            foreach (object? w in waits)
            {
                steps.Add(t.Engine.Clock.FrameCount);
                yield return w;
            }
        }
        // NewHost is called after frame 1, so the host starts and runs its first frame hook in
        // frame 2.
        Probe host = NewHost();
        // started in the per-frame phase of frame 2, just before the routine phase of that frame
        host.WhenFrame = p => { if (p.Engine.Clock.FrameCount == 2) p.StartRoutine(Eager()); };

        t.Step(frames: 6);

        // The first step is taken in frame 2 inside StartRoutine. The routine phase that follows
        // in the same frame must not advance it again, which would show as a second 2.
        Assert.Equal([2, 3, 4, 5, 6], steps);
    }

    /// <summary>
    /// The host goes by its own object, by the component alone, through its parent, or by a call
    /// made inside the routine's own step.
    /// </summary>
    [Theory]
    [InlineData("object")]
    [InlineData("component")]
    [InlineData("parent")]
    [InlineData("itself")]
    public void A_routine_ends_when_its_host_is_destroyed(string how)
    {
        using var t = new TestEngine();
        var parent = new SceneObject("Parent");
        Probe host = NewHost();
        host.Node.SetParent(parent.Node);
        int steps = 0;
        bool cleanedUp = false;
        IEnumerator<object?> Loop()
        {
            try
            {
                while (true)
                {
                    steps++;
                    // The second step falls in frame 1. The routine marks its own host while it is
                    // running and still reaches the yield, so it has to be ended from outside
                    // afterwards.
                    if (how == "itself" && steps == 2) host.SceneObject.Destroy();
                    yield return null;
                }
            }
            finally
            {
                // The finally block runs only if the engine disposes the iterator it abandons, as
                // the loop has no end of its own.
                cleanedUp = true;
            }
        }
        Routine r = host.StartRoutine(Loop());
        t.Step();
        Assert.Equal(2, steps);

        // The case "itself" is absent because the routine has already destroyed its host in frame
        // 1.
        switch (how)
        {
            case "object": host.SceneObject.Destroy(); break;
            case "component": host.Destroy(); break;
            case "parent": parent.Destroy(); break;
        }
        t.Step(frames: 3);

        Assert.Equal(2, steps);
        Assert.True(r.IsFinished);
        Assert.True(cleanedUp);
        Assert.Equal(0, t.Engine.Routines.Count);
        // A destroyed host refuses new routines at the call, instead of accepting one that would
        // not step.
        Assert.Throws<InvalidOperationException>(() => host.StartRoutine(Loop()));
    }

    /// <summary>
    /// A routine runs while its host's object is active in the tree: switching the component off does not
    /// stop it, but the object going inactive (itself or through an ancestor) ends it for good.
    /// </summary>
    [Theory]
    [InlineData("component disabled", true)]
    [InlineData("object inactive", false)]
    [InlineData("parent inactive", false)]
    [InlineData("moved under an inactive parent", false)]
    public void A_routine_runs_while_its_hosts_object_is_active_and_ends_when_it_goes_inactive(string what, bool keepsRunning)
    {
        using var t = new TestEngine();
        var parent = new SceneObject("Parent");
        var off = new SceneObject("Off");
        // Made inactive up front, so that moving the host under it switches the host off through
        // its ancestor.
        off.SetActive(false);
        Probe host = NewHost();
        host.Node.SetParent(parent.Node);
        var frames = new List<int>();
        bool cleanedUp = false;
        IEnumerator<object?> Loop()
        {
            try
            {
                while (true)
                {
                    frames.Add(t.Engine.Clock.FrameCount);
                    yield return null;
                }
            }
            finally
            {
                cleanedUp = true;
            }
        }
        Routine r = host.StartRoutine(Loop());
        t.Step();

        switch (what)
        {
            case "component disabled": host.Enabled = false; break;
            case "object inactive": host.SceneObject.SetActive(false); break;
            case "parent inactive": parent.SetActive(false); break;
            case "moved under an inactive parent": host.Node.SetParent(off.Node); break;
        }
        // Checked before the next Step: going inactive ends the routine and runs its finally block
        // within the call itself, without waiting for a frame.
        Assert.Equal(!keepsRunning, r.IsFinished);
        Assert.Equal(!keepsRunning, cleanedUp);
        t.Step(frames: 2);

        // active again: an ended routine does not come back
        host.Enabled = true;
        host.SceneObject.SetActive(true);
        parent.SetActive(true);
        // Only the case that moved the host needs this; under the inactive parent the host would
        // still be inactive, and the test would not show that an ended routine stays ended.
        if (host.Node.Parent == off.Node) host.Node.SetParent(parent.Node);
        t.Step();
        // Frames 0 and 1 come before the change. A surviving routine adds 2 and 3 while changed
        // and 4 after everything is switched back on.
        Assert.Equal(keepsRunning ? [0, 1, 2, 3, 4] : [0, 1], frames);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void A_routine_cannot_start_on_a_component_whose_object_is_inactive()
    {
        using var t = new TestEngine();
        var parent = new SceneObject("Parent");
        Probe host = NewHost();
        host.Node.SetParent(parent.Node);
        parent.SetActive(false);
        bool ran = false;
        IEnumerator<object?> Body()
        {
            // Set on the first advance of the iterator, so false below means that the refusal came
            // before any of the body ran.
            ran = true;
            yield break;
        }

        InvalidOperationException error = Assert.Throws<InvalidOperationException>(() => host.StartRoutine(Body()));

        Assert.Contains("not active", error.Message);
        Assert.Contains("Host", error.Message);
        Assert.False(ran);
        Assert.Equal(0, t.Engine.Routines.Count);
    }

    [Fact]
    public void A_routine_whose_host_is_marked_during_a_frame_takes_no_step_and_ends_at_the_frames_end()
    {
        using var t = new TestEngine();
        Probe driver = NewHost("Driver");
        Probe host = NewHost();
        var frames = new List<int>();
        bool cleanedUp = false;
        IEnumerator<object?> Loop()
        {
            try
            {
                while (true)
                {
                    frames.Add(t.Engine.Clock.FrameCount);
                    yield return null;
                }
            }
            finally
            {
                cleanedUp = true;
            }
        }
        Routine r = host.StartRoutine(Loop());
        // Starts as true so that the assertion below fails if the hook does not get to its check
        // in frame 2.
        bool finishedInFrame = true;
        driver.WhenFrame = _ =>
        {
            if (t.Engine.Clock.FrameCount != 2) return;
            host.SceneObject.Destroy();
            // The host is only marked at this point, so the routine is not finished yet although
            // it will take no further step.
            finishedInFrame = r.IsFinished;
        };

        t.Step(frames: 3);

        Assert.False(finishedInFrame);
        Assert.Equal([0, 1], frames); // the routine phase of frame 2 comes after the mark
        Assert.True(r.IsFinished);
        Assert.True(cleanedUp);
        Assert.Equal(0, t.Engine.Routines.Count);
    }

    [Fact]
    public void A_routine_that_throws_is_reported_and_ends_while_the_others_go_on()
    {
        using var t = new TestEngine();
        Probe host = NewHost();
        IEnumerator<object?> Failing()
        {
            // The first step ends here, so the exception comes up in the routine phase of frame 1
            // and not in StartRoutine.
            yield return null;
            throw new InvalidDataException("broken step");
        }
        var other = new List<int>();
        Routine bad = host.StartRoutine(Failing());
        host.StartRoutine(Steps(t.Engine, other, null, null, null));

        t.Step(frames: 3);

        Assert.True(bad.IsFinished);
        Assert.IsType<InvalidDataException>(Assert.Single(t.Errors));
        Assert.Contains(t.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("broken step"));
        // The other routine was started after the failing one and still steps in frame 1, the
        // frame of the failure.
        Assert.Equal([0, 1, 2, 3], other);
    }

    [Fact]
    public void A_failure_in_the_first_step_reaches_the_caller_of_StartRoutine()
    {
        using var t = new TestEngine();
        IEnumerator<object?> FailAtOnce()
        {
            throw new InvalidDataException("at once");
#pragma warning disable CS0162 // the yield makes this an iterator
            yield break;
#pragma warning restore CS0162
        }
        // Calling FailAtOnce just creates the iterator; the throw happens when StartRoutine
        // advances it. The caller gets the exception directly, and no routine is left behind.
        Assert.Throws<InvalidDataException>(() => NewHost().StartRoutine(FailAtOnce()));
        Assert.Equal(0, t.Engine.Routines.Count);
    }

    [Fact]
    public void Yielding_something_that_is_not_a_wait_is_reported()
    {
        using var t = new TestEngine();
        IEnumerator<object?> Odd()
        {
            yield return null;
            // Reached in frame 1. The iterator's element type is object, so the compiler accepts
            // the string and the engine has to reject it at run time, with the type named in the
            // message.
            yield return "not a wait";
        }
        Routine r = NewHost().StartRoutine(Odd());
        t.Step();
        Assert.True(r.IsFinished);
        Assert.Contains("String", Assert.Single(t.Errors).Message);
    }

    [Fact]
    public void Stop_and_StopAllRoutines_end_routines_before_their_next_step()
    {
        using var t = new TestEngine();
        Probe host = NewHost();
        Probe other = NewHost("Other");
        var a = new List<int>();
        var b = new List<int>();
        var c = new List<int>();
        Routine ra = host.StartRoutine(Steps(t.Engine, a, null, null));
        host.StartRoutine(Steps(t.Engine, b, null, null));
        other.StartRoutine(Steps(t.Engine, c, null, null));

        // Stopping before frame 1 leaves a with its entry from StartRoutine, while b, on the same
        // host, goes on.
        ra.Stop();
        t.Step();
        // This ends b after its step in frame 1; c belongs to another host and keeps stepping.
        host.StopAllRoutines();
        t.Step();

        Assert.Equal([0], a);
        Assert.Equal([0, 1], b);
        Assert.Equal([0, 1, 2], c);
    }
}
