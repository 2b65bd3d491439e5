/*
 * Checks the one-shot timers of TimeSystem and the countdown of a single TimeObj. A test adds
 * timers and then calls Step with a frame time; each frame raises the root object's per-frame
 * event, which takes that time off the pending timers, newest first, and calls those with nothing
 * left. A scaled timer loses the frame time multiplied by the clock's TimeScale, an unscaled one
 * the plain frame time. Pending timers are static state that outlives scenes and the root object.
 */
namespace Kordu.Basic.Tests.Core;

public sealed class TimeSystemTests
{
    // frame times below are exact in binary, so "exactly due" is really exactly 0 left
    private static TestEngine NewEngine()
    {
        var t = new TestEngine();
        t.Engine.Modules.Override("Kordu-Business");
        return t;
    }

    /// <summary>
    /// Such a request is dropped when it is added, for either kind of timer: nothing becomes
    /// pending, and five frames of a second each call nothing. The last row has a good delay but no
    /// callback.
    /// </summary>
    [Theory]
    [InlineData(0f, false, true)]
    [InlineData(-1f, true, true)]
    [InlineData(-0.5f, false, true)]
    [InlineData(1f, false, false)]
    public void A_delay_of_zero_or_less_or_no_callback_never_calls(float delay, bool unscale, bool withCallback)
    {
        using var t = NewEngine();
        int calls = 0;
        TimeSystem.AddCallback(delay, withCallback ? () => calls++ : null, unscale);
        Assert.Equal(0, calls); // not run at once either
        Assert.Equal(0, TimeSystem.PendingCount);
        t.Step(1f, 5);
        Assert.Equal(0, calls);
        Assert.Empty(t.Errors);
    }

    /// <summary>
    /// With a delay of 0.75 and frames of 0.5 the remainder goes 0.25, -0.25, so the second tick
    /// fires. A scale of 0.5 turns 0.25 into 0.125 per tick and needs 8 ticks for one second,
    /// whereas the unscaled timer ignores the scale and needs 4.
    /// </summary>
    [Theory]
    // delay, frame time, time scale, unscaled, the step (1-based) at which it fires
    [InlineData(0.75f, 0.25f, 1f, false, 3)]
    [InlineData(0.75f, 0.5f, 1f, false, 2)]
    [InlineData(0.5f, 0.5f, 1f, false, 1)]
    [InlineData(1f, 0.25f, 0.5f, false, 8)]
    [InlineData(1f, 0.25f, 0.5f, true, 4)]
    [InlineData(1f, 0.25f, 2f, false, 2)]
    [InlineData(1f, 0.25f, 2f, true, 4)]
    public void A_timer_fires_on_the_tick_its_summed_frame_time_reaches_the_delay(float delay, float dt, float scale, bool unscale, int fireStep)
    {
        using var t = NewEngine();
        t.Engine.Clock.TimeScale = scale;
        int calls = 0;
        TimeSystem.AddCallback(delay, () => calls++, unscale);
        for (int step = 1; step <= fireStep + 3; step++)
        {
            t.Step(dt);
            Assert.Equal(step >= fireStep ? 1 : 0, calls);
        }
        Assert.Equal(0, TimeSystem.PendingCount);
    }

    /// <summary>
    /// After 0.25 the timers have 0.5 and 0.25 left; the next frame of 0.5 brings them to exactly 0
    /// and to -0.25. Both count as due, and "over" comes first because it was added later.
    /// </summary>
    [Fact]
    public void An_exact_zero_and_an_overshoot_both_fire_in_that_tick()
    {
        using var t = NewEngine();
        var fired = new List<string>();
        TimeSystem.AddCallback(0.75f, () => fired.Add("exact"), false);
        TimeSystem.AddCallback(0.5f, () => fired.Add("over"), false);
        t.Step(0.25f);
        Assert.Empty(fired);
        t.Step(0.5f);
        Assert.Equal(["over", "exact"], fired);
    }

    [Fact]
    public void Timers_due_in_the_same_tick_fire_newest_first()
    {
        using var t = NewEngine();
        var fired = new List<string>();
        TimeSystem.AddCallback(1f, () => fired.Add("first"), false);
        TimeSystem.AddCallback(1f, () => fired.Add("second"), false);
        TimeSystem.AddCallback(1f, () => fired.Add("real"), true);
        t.Step(0.5f);
        Assert.Empty(fired);
        t.Step(0.5f);
        Assert.Equal(["real", "second", "first"], fired);
        Assert.Equal(0, TimeSystem.PendingCount);
    }

    /// <summary>
    /// The first frame leaves each timer 0.5. The scaled one keeps that through eleven frames at
    /// scale 0 and then uses it up in two of 0.25, so no time is caught up.
    /// </summary>
    [Fact]
    public void A_scaled_timer_stands_still_at_time_scale_zero_while_an_unscaled_one_runs()
    {
        using var t = NewEngine();
        var fired = new List<string>();
        TimeSystem.AddCallback(1f, () => fired.Add("scaled"), false);
        TimeSystem.AddCallback(1f, () => fired.Add("unscaled"), true);
        t.Step(0.5f);
        t.Engine.Clock.TimeScale = 0f;
        t.Step(0.5f);
        Assert.Equal(["unscaled"], fired);
        t.Step(0.5f, 10);
        Assert.Equal(["unscaled"], fired);

        t.Engine.Clock.TimeScale = 1f;
        t.Step(0.25f);
        Assert.Equal(["unscaled"], fired);
        t.Step(0.25f);
        Assert.Equal(["unscaled", "scaled"], fired);
    }

    /// <summary>
    /// At 0.0001 the inner timer would be due in the first tick if that tick visited it, so its
    /// absence there shows that a running tick passes over new timers.
    /// </summary>
    [Fact]
    public void A_timer_added_by_a_callback_is_first_advanced_on_the_next_tick()
    {
        using var t = NewEngine();
        var fired = new List<string>();
        TimeSystem.AddCallback(0.5f, () =>
        {
            fired.Add("outer");
            TimeSystem.AddCallback(0.0001f, () => fired.Add("inner"), false);
        }, false);
        t.Step(0.5f);
        Assert.Equal(["outer"], fired);
        Assert.Equal(1, TimeSystem.PendingCount);
        t.Step(0.25f);
        Assert.Equal(["outer", "inner"], fired);
        Assert.Equal(0, TimeSystem.PendingCount);
    }

    /// <summary>
    /// Adding during the walk must neither skip "older" nor disturb the removal of the timer that
    /// fired. Removing the last entry instead of that one would lose "added" and run "adder" again.
    /// </summary>
    [Fact]
    public void A_callback_adding_a_timer_keeps_the_unvisited_timers_in_place()
    {
        using var t = NewEngine();
        var fired = new List<string>();
        TimeSystem.AddCallback(0.5f, () => fired.Add("older"), false);
        TimeSystem.AddCallback(0.5f, () =>
        {
            fired.Add("adder");
            TimeSystem.AddCallback(0.5f, () => fired.Add("added"), false);
        }, false);
        t.Step(0.5f);
        Assert.Equal(["adder", "older"], fired);
        t.Step(0.5f);
        Assert.Equal(["adder", "older", "added"], fired);
    }

    /// <summary>
    /// The frame of the switch counts too: 0.5 + 0.25 + 0.25 uses up the one second.
    /// </summary>
    [Fact]
    public void Pending_timers_survive_a_scene_switch()
    {
        using var t = NewEngine();
        t.Engine.Scenes.Add("01-Load", e => { });
        t.Engine.Scenes.Add("02-Menu", e => { new SceneObject("MenuThing"); });
        int calls = 0;
        TimeSystem.AddCallback(1f, () => calls++, false);
        t.Step(0.5f);
        t.Engine.Scenes.Load("02-Menu");
        t.Step(0.25f);
        Assert.Equal("02-Menu", t.Engine.Scenes.ActiveScene?.Name);
        Assert.Equal(0, calls);
        t.Step(0.25f);
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// The old timer has 0.75 left when its root is destroyed and keeps it, since the four frames
    /// without a root aren't counted. Reading GameManager.Instance then makes a new root, to which
    /// the ticking has to move.
    /// </summary>
    [Fact]
    public void Timers_go_on_ticking_on_a_root_object_made_after_the_first_was_destroyed()
    {
        using var t = NewEngine();
        var fired = new List<string>();
        TimeSystem.AddCallback(1f, () => fired.Add("old"), false);
        t.Step(0.25f);
        GameManager first = GameManager.Instance;

        // destroyed between frames; without a root object nothing ticks
        first.SceneObject.Destroy();
        t.Step(0.25f, 4);
        Assert.Empty(fired);
        Assert.Equal(1, TimeSystem.PendingCount);

        GameManager second = GameManager.Instance;
        Assert.NotSame(first, second);
        TimeSystem.AddCallback(0.5f, () => fired.Add("new"), true);
        // each frame counts once: the old timer has 0.75 s left, the new one 0.5 s
        t.Step(0.25f);
        Assert.Empty(fired);
        t.Step(0.25f);
        Assert.Equal(["new"], fired);
        t.Step(0.25f);
        Assert.Equal(["new", "old"], fired);

        // the subscription is one to the new root's per-frame event, so pausing it stops the timers
        TimeSystem.AddCallback(0.25f, () => fired.Add("paused"), false);
        second.PauseGame();
        t.Step(0.25f, 3);
        Assert.Equal(["new", "old"], fired);
        second.ResumeGame();
        t.Step(0.25f);
        Assert.Equal(["new", "old", "paused"], fired);
        Assert.Empty(t.Errors);
    }

    /// <summary>
    /// Roots come and go before the timer is added, and none is left at that moment. A tick counted
    /// twice per frame would use up 0.5 in the first frame of 0.25.
    /// </summary>
    [Fact]
    public void A_first_use_after_the_root_object_was_made_again_ticks_once_a_frame()
    {
        using var t = NewEngine();
        GameManager.Instance.SceneObject.Destroy();
        _ = GameManager.Instance;
        GameManager.Instance.SceneObject.Destroy();
        int calls = 0;

        TimeSystem.AddCallback(0.5f, () => calls++, false);
        t.Step(0.25f);
        Assert.Equal(0, calls);
        t.Step(0.25f);
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// Pausing is stronger than a time scale of 0: it holds back unscaled timers as well. Five
    /// paused seconds leave both delays whole, so each still needs its full second.
    /// </summary>
    [Fact]
    public void A_paused_game_stops_every_timer_until_it_resumes()
    {
        using var t = NewEngine();
        var fired = new List<string>();
        TimeSystem.AddCallback(1f, () => fired.Add("scaled"), false);
        TimeSystem.AddCallback(1f, () => fired.Add("unscaled"), true);
        GameManager.Instance.PauseGame();
        t.Step(1f, 5);
        Assert.Empty(fired);

        GameManager.Instance.ResumeGame();
        t.Step(0.5f);
        Assert.Empty(fired);
        t.Step(0.5f);
        Assert.Equal(["unscaled", "scaled"], fired);
    }

    /// <summary>
    /// The failing timer is removed only after its callback returns, so it stays pending with 0
    /// left and is tried again. Its exception also ends the walk before "older" is reached, which
    /// therefore still has its whole second and fires in the third tick rather than the second.
    /// </summary>
    [Fact]
    public void A_failing_callback_leaves_the_tick_and_runs_again_on_the_next()
    {
        using var t = NewEngine();
        var fired = new List<string>();
        int attempts = 0;
        TimeSystem.AddCallback(1f, () => fired.Add("older"), false);
        TimeSystem.AddCallback(0.5f, () =>
        {
            attempts++;
            if (attempts == 1) throw new InvalidOperationException("callback broke");
            fired.Add("flaky");
        }, false);

        t.Step(0.5f);
        Assert.Equal(1, attempts);
        Exception e = Assert.Single(t.Errors);
        Assert.Equal("callback broke", e.Message);
        Assert.Equal(2, TimeSystem.PendingCount);

        // the older timer was not visited in the failing tick, so it is half a second behind now
        t.Step(0.5f);
        Assert.Equal(2, attempts);
        Assert.Equal(["flaky"], fired);
        t.Step(0.5f);
        Assert.Equal(["flaky", "older"], fired);
        t.Step(0.5f, 3);
        Assert.Equal(2, attempts);
        Assert.Single(t.Errors);
        Assert.Equal(0, TimeSystem.PendingCount);
    }

    /// <summary>
    /// This timer is not added to TimeSystem, so only the calls to Caculate advance it, each by the
    /// scaled time of the current frame. The remainder goes 0.75, 0.75, 0.25, -0.25; the last one
    /// fires, and a further call returns true without running the callback again.
    /// </summary>
    [Fact]
    public void TimeObj_counts_down_and_fires_once()
    {
        using var t = NewEngine();
        int calls = 0;
        var timer = new TimeObj(() => calls++, 0.75f, unscale: false);
        t.Engine.Clock.TimeScale = 0f;
        t.Step(0.5f);
        Assert.False(timer.Caculate());
        Assert.Equal(0.75f, timer.Delay);

        t.Engine.Clock.TimeScale = 1f;
        t.Step(0.5f);
        Assert.False(timer.Caculate());
        Assert.Equal(0.25f, timer.Delay);
        t.Step(0.5f);
        Assert.True(timer.Caculate());
        Assert.Equal(1, calls);
        // the callback is dropped once it ran
        Assert.True(timer.Caculate());
        Assert.Equal(1, calls);
    }
}
