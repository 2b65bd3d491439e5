using Kordu.Desktop.Tests.Support;

namespace Kordu.Desktop.Tests.Input;

/// <summary>Left and Right on a focused button with a value stepper step its value; elsewhere they move the focus as before.</summary>
public sealed class FocusRingStepperTests
{
    /// <summary>Three buttons in a row, left to right: "plain", "stepped" (with a stepper) and "right".</summary>
    private static (TestEngine T, FocusRing Ring, ValueStepper Stepper, List<int> Steps) Row()
    {
        var t = new TestEngine();
        var clicks = new List<string>();
        Canvas canvas = UiTree.Canvas("Canvas");
        UiTree.Button("plain", canvas, 100, 100, 200, 100, clicks);
        Button stepped = UiTree.Button("stepped", canvas, 500, 100, 200, 100, clicks);
        UiTree.Button("right", canvas, 900, 100, 200, 100, clicks);
        ValueStepper stepper = stepped.SceneObject.Add<ValueStepper>();
        var steps = new List<int>();
        stepper.AddStepHandler(steps.Add);
        t.Step();
        return (t, new FocusRing(t.Engine), stepper, steps);
    }

    private static string? Name(FocusRing ring) => ring.Focused?.SceneObject.Name;

    private static void FocusOn(FocusRing ring, string name)
    {
        ring.Press(FocusKey.Next);
        while (Name(ring) != name) ring.Press(FocusKey.Next);
    }

    [Fact]
    public void Left_and_Right_step_the_focused_stepper_and_leave_the_focus_where_it_is()
    {
        var (t, ring, _, steps) = Row();
        using (t)
        {
            // the first key only shows the focus, as for every key
            Assert.True(ring.Press(FocusKey.Right));
            Assert.Empty(steps);
            FocusOn(ring, "stepped");

            Assert.True(ring.Press(FocusKey.Right));
            Assert.True(ring.Press(FocusKey.Left));
            Assert.True(ring.Press(FocusKey.Left));

            Assert.Equal([1, -1, -1], steps);
            Assert.Equal("stepped", Name(ring));
            // Up and Down, and every key on a button without a stepper, move as before
            Assert.False(ring.Press(FocusKey.Down));
            FocusOn(ring, "plain");
            Assert.True(ring.Press(FocusKey.Right));
            Assert.Equal("stepped", Name(ring));
            Assert.Equal([1, -1, -1], steps);
        }
    }

    [Fact]
    public void A_stepper_that_is_off_or_has_no_handler_lets_the_arrows_move_the_focus()
    {
        var (t, ring, stepper, steps) = Row();
        using (t)
        {
            FocusOn(ring, "stepped");
            stepper.Enabled = false;
            Assert.True(ring.Press(FocusKey.Right));
            Assert.Equal("right", Name(ring));

            stepper.Enabled = true;
            stepper.RemoveAllStepHandlers();
            Assert.True(ring.Press(FocusKey.Left));
            Assert.True(ring.Press(FocusKey.Left));
            Assert.Equal("plain", Name(ring));
            Assert.Empty(steps);
        }
    }

    [Fact]
    public void A_failing_step_handler_is_reported_like_a_failing_click_and_the_ring_goes_on()
    {
        var (t, ring, stepper, steps) = Row();
        using (t)
        {
            stepper.RemoveAllStepHandlers();
            stepper.AddStepHandler(static _ => throw new InvalidOperationException("the value is stuck"));
            stepper.AddStepHandler(steps.Add);
            FocusOn(ring, "stepped");

            Assert.True(ring.Press(FocusKey.Right));

            Exception e = Assert.Single(t.Errors);
            Assert.Equal("the value is stuck", e.Message);
            Assert.Contains(t.Lines, static l => l.Level == LogLevel.Error && l.Text.StartsWith("step of 'Canvas/stepped'", StringComparison.Ordinal));
            // the handler after the failing one does not run, as for a click
            Assert.Empty(steps);
            Assert.Equal("stepped", Name(ring));
        }
    }
}
