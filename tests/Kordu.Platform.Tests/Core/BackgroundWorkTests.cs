/*
 * Pins down the two-stage ending of BackgroundWork: the delegate ends on a worker thread, but
 * IsDone turns true and Completed runs only in a later frame, on the thread that steps the engine.
 * Each test starts work on its own TestEngine, waits with WaitEnded for the first stage, then
 * calls Step for the second. Frames run only when a test steps them, so the state between the
 * stages can be asserted without a race.
 */
using Kordu.Platform.Tests.Support;

namespace Kordu.Platform.Tests.Core;

/// <summary>Work on a worker thread that a frame completes on the main thread.</summary>
public sealed class BackgroundWorkTests
{
    /// <summary>
    /// Limit for a wait between the threads, so that a hang ends in a failed assertion instead of a
    /// stuck run.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);

    [Fact]
    public void It_completes_in_the_first_frame_after_it_ended_on_the_main_thread_never_in_its_own()
    {
        using var t = new TestEngine();
        using var gate = new ManualResetEventSlim();
        int mainThread = Environment.CurrentManagedThreadId;
        int workThread = -1, completedOn = -1, completedInFrame = -1;
        BackgroundWork work = BackgroundWork.Start(t.Engine, () =>
        {
            workThread = Environment.CurrentManagedThreadId;
            gate.Wait(Bound);
        });
        work.Completed += _ => (completedOn, completedInFrame) = (Environment.CurrentManagedThreadId, t.Engine.Clock.FrameCount);

        // The gate is still closed here, so the work cannot have ended and these frames must not
        // complete it.
        t.Step(frames: 3);
        Assert.False(work.IsDone);
        gate.Set();
        Assert.True(work.WaitEnded(Bound));
        Assert.True(work.Ended);
        Assert.False(work.IsDone);
        // Read after the work ended and before the next step, so frame + 1 is the only frame
        // accepted for the completion.
        int frame = t.Engine.Clock.FrameCount;
        t.Step();

        Assert.True(work.IsDone);
        Assert.Null(work.Error);
        Assert.Equal(mainThread, completedOn);
        Assert.Equal(frame + 1, completedInFrame);
        Assert.NotEqual(mainThread, workThread);
    }

    [Fact]
    public void Work_that_ends_at_once_still_waits_for_a_later_frame()
    {
        using var t = new TestEngine();
        t.Step();
        BackgroundWork work = BackgroundWork.Start(t.Engine, static () => { });
        Assert.True(work.WaitEnded(Bound));
        Assert.False(work.IsDone);
        t.Step();
        Assert.True(work.IsDone);
    }

    [Fact]
    public void A_failure_of_the_work_is_its_error_and_no_unhandled_error_of_the_engine()
    {
        using var t = new TestEngine();
        BackgroundWork work = BackgroundWork.Start(t.Engine, static () => throw new IOException("the disk is full"));
        Assert.True(work.WaitEnded(Bound));
        Assert.Equal("the disk is full", work.EndedError?.Message);
        t.Step();

        Assert.True(work.IsDone);
        Assert.IsType<IOException>(work.Error);
        Assert.Empty(t.Errors);
    }
}
