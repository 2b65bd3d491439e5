/*
 * Checks what becomes of an exception thrown by a component hook, a property setter or an event
 * subscriber. The tests plant a Probe that throws in its per-frame hook, or a template with a
 * refused value, then look at the collected errors (t.Errors), the log lines (t.Lines) or the
 * exception that reaches the caller. A default TestEngine carries on with the frame after a
 * failure, while one made with failFast lets the exception leave Step.
 */
using Kordu.Platform.Tests.Assets;
using Kordu.Platform.Tests.Support;

namespace Kordu.Platform.Tests.Core;

/// <summary>Failures that escape engine-driven code reach a person: with their stack, past failing subscribers, or out of Step.</summary>
public sealed class ErrorReportingTests
{
    [Fact]
    public void The_error_line_and_the_event_keep_the_stack_trace_of_the_failure()
    {
        using var t = new TestEngine();
        new SceneObject("Bad").Add<Probe>().ThrowIn = "frame";
        t.Step();

        Exception error = Assert.Single(t.Errors);
        // Rethrowing a caught exception with "throw e" would start a new trace, so finding
        // Probe.Note here shows that the place of the throw survived.
        Assert.Contains("Probe.Note", error.StackTrace);
        LogLine line = Assert.Single(t.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains("Probe on 'Bad'.OnFrame", line.Text);
        Assert.Contains(nameof(ProbeFailure), line.Text);
        Assert.Contains("Probe.Note", line.Text);
    }

    [Fact]
    public void A_setting_refused_by_its_component_keeps_the_setter_in_the_stack_trace()
    {
        using TestEngine t = Content.NewEngine();
        ObjectTemplate template = t.LoadTemplate("UI/Picky", """<Object name="Picky"><Picky level="-1"/></Object>""");

        var e = Assert.Throws<ContentFormatException>(() => ObjectTemplate.Instantiate(template));

        // The setter runs inside Instantiate, so its own exception arrives wrapped in the content
        // error.
        Assert.IsType<ArgumentOutOfRangeException>(e.InnerException);
        Assert.Contains("set_Level", e.InnerException!.StackTrace);
    }

    [Fact]
    public void A_subscriber_that_throws_neither_silences_the_others_nor_ends_the_frame()
    {
        using var t = new TestEngine();
        var told = new List<string>();
        // The broken subscriber is added ahead of the recording one: a plain event invocation
        // would stop at it and leave told empty.
        t.Engine.UnhandledError += _ => throw new InvalidOperationException("subscriber is broken");
        t.Engine.UnhandledError += e => told.Add(e.Message);
        t.Engine.Log.LineWritten += _ => throw new InvalidOperationException("log reader is broken");
        new SceneObject("Bad").Add<Probe>().ThrowIn = "frame";
        Probe after = new SceneObject("After").Add<Probe>();

        t.Step();

        Assert.Equal(["Bad fails in frame"], told);
        Assert.Equal(1, after.Frames); // the hook after the failing one still ran in that frame
        Assert.Contains(t.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("subscriber is broken"));
        Assert.Contains(t.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("log reader is broken"));
    }

    [Fact]
    public void Under_the_throw_policy_the_first_failure_leaves_Step_with_its_own_stack()
    {
        using var t = new TestEngine(failFast: true);
        new SceneObject("Bad").Add<Probe>().ThrowIn = "frame";

        var e = Assert.Throws<ProbeFailure>(() => t.Engine.Step(1f / 60f));

        Assert.Contains("Probe.Note", e.StackTrace);
        Assert.Single(t.Errors); // it was logged and raised before it left
        t.Engine.ErrorPolicy = UnhandledErrorPolicy.LogAndContinue;
        // Bad throws again in this frame, which takes the count from one to two.
        t.Step(); // the engine can go on stepping
        Assert.Equal(2, t.Errors.Count);
    }
}
