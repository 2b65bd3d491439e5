namespace Kordu.Desktop.Tests.Render;

/// <summary>Esc and the focus on the host's overlays: Esc is the skip, and a button that cannot be pressed is never focused.</summary>
public class OverlayKeyTests
{
    private static OverlayPainter Painter() => new(new TextPainter(FontAtlas.BuiltIn(), null));

    private static HostOverlay Overlay(List<string> pressed, params (string Label, bool Enabled)[] buttons) => new()
    {
        Title = "模拟广告",
        Buttons = buttons.Select(b => new HostOverlayButton(b.Label, () => pressed.Add(b.Label)) { Enabled = b.Enabled }).ToList(),
    };

    public static TheoryData<(string, bool)[], string[]> EscCases => new()
    {
        // the rewarded advertisement counting down: Esc skips it
        { [("跳过", true), ("关闭", false)], ["跳过"] },
        // its countdown over: Esc still skips, it never takes the reward
        { [("跳过", true), ("关闭", true)], ["跳过"] },
        // an advertisement with one button: Esc closes it
        { [("关闭", true)], ["关闭"] },
        // nothing that can be pressed: Esc presses nothing
        { [("关闭", false)], [] },
    };

    [Theory]
    [MemberData(nameof(EscCases))]
    public void Esc_presses_the_button_that_steps_aside((string, bool)[] buttons, string[] expected)
    {
        var pressed = new List<string>();
        HostOverlay o = Overlay(pressed, buttons);
        OverlayPainter painter = Painter();
        // also with the focus on the last button
        painter.OnKey([o], FocusKey.Previous);
        painter.OnKey([o], FocusKey.Previous);
        Assert.True(painter.OnKey([o], FocusKey.Escape));
        Assert.Equal(expected, pressed);
    }

    [Fact]
    public void A_row_with_no_button_that_can_be_pressed_has_no_focus_and_Enter_presses_nothing()
    {
        var pressed = new List<string>();
        HostOverlay o = Overlay(pressed, ("跳过", false), ("关闭", false));
        OverlayPainter painter = Painter();
        foreach (FocusKey key in new[] { FocusKey.Next, FocusKey.Activate, FocusKey.Previous, FocusKey.Activate })
        {
            painter.OnKey([o], key);
            Assert.Null(painter.Focused([o]));
        }
        Assert.Empty(pressed);
        // the countdown ends: the next key shows the focus on the one that can be pressed now
        o.Buttons[1].Enabled = true;
        painter.OnKey([o], FocusKey.Activate);
        Assert.Same(o.Buttons[1], painter.Focused([o]));
        Assert.Empty(pressed);
    }
}
