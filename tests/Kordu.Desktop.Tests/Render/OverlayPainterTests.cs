using System.Numerics;
using Raylib_cs;

namespace Kordu.Desktop.Tests.Render;

/// <summary>The host's overlays take the pointer and the keys before the game: which button a point reaches, what presses it.</summary>
public class OverlayPainterTests
{
    /// <summary>
    /// Points in the tests are in window pixels; ToWindow converts those given in the layout's own
    /// coordinates.
    /// </summary>
    private static readonly Letterbox s_box = Letterbox.Fit(1280, 720);

    private static (HostOverlay Overlay, List<string> Pressed) Offer(bool closeEnabled = true)
    {
        var pressed = new List<string>();
        var overlay = new HostOverlay
        {
            Title = "模拟广告",
            Body = "这是一段模拟的激励视频广告。",
            SecondsLeft = 3f,
            Buttons = [new HostOverlayButton("跳过", () => pressed.Add("skip")), new HostOverlayButton("关闭", () => pressed.Add("close")) { Enabled = closeEnabled }],
        };
        return (overlay, pressed);
    }

    private static Vector2 Centre(Rectangle r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);

    /// <summary>
    /// The count is needed because a button's place depends on how many share the row.
    /// </summary>
    private static Vector2 ButtonCentre(bool blocking, int level, int index, int count) =>
        Centre(OverlayPainter.ButtonRect(s_box, blocking, level, index, count));

    // the input side draws nothing: the font library's built-in font (empty without a window) is enough
    private static OverlayPainter Painter() => new(new TextPainter(FontAtlas.BuiltIn(), null));

    [Fact]
    public void A_press_and_a_release_on_the_same_enabled_button_press_it_and_nothing_else_does()
    {
        (HostOverlay o, List<string> pressed) = Offer(closeEnabled: false);
        IReadOnlyList<HostOverlay> up = [o];
        OverlayPainter painter = Painter();
        Vector2 skip = ButtonCentre(true, 0, 0, 2), close = ButtonCentre(true, 0, 1, 2);
        // If both centres were the same point, the checks below could not tell the buttons apart.
        Assert.NotEqual(skip, close);

        Assert.True(painter.OnPointer(up, true, s_box, PointerAction.Press, skip));
        Assert.True(painter.OnPointer(up, true, s_box, PointerAction.Release, skip));
        Assert.Equal(["skip"], pressed);
        // pressed on one button, released on the other
        painter.OnPointer(up, true, s_box, PointerAction.Press, skip);
        painter.OnPointer(up, true, s_box, PointerAction.Release, close);
        // a button that is not enabled does nothing
        painter.OnPointer(up, true, s_box, PointerAction.Press, close);
        painter.OnPointer(up, true, s_box, PointerAction.Release, close);
        Assert.Equal(["skip"], pressed);
        // anywhere else the blocking overlay still takes the pointer, so the game gets nothing
        Assert.True(painter.OnPointer(up, true, s_box, PointerAction.Press, new Vector2(5, 5)));
        Assert.True(painter.OnPointer(up, true, s_box, PointerAction.Release, new Vector2(5, 5)));
        // The overlay is changed while it is up: the painter reads Enabled when the event arrives,
        // so the same two events now press the button.
        o.Buttons[1].Enabled = true;
        painter.OnPointer(up, true, s_box, PointerAction.Press, close);
        painter.OnPointer(up, true, s_box, PointerAction.Release, close);
        Assert.Equal(["skip", "close"], pressed);
    }

    [Fact]
    public void Only_the_top_blocking_overlay_takes_clicks_and_with_none_up_the_game_gets_them()
    {
        (HostOverlay below, List<string> belowPressed) = Offer();
        (HostOverlay top, List<string> topPressed) = Offer();
        // With one button left on top, the point of a second button out of two hits nothing there
        // but still lies on a button of the overlay below.
        top.Buttons = [top.Buttons[0]];
        OverlayPainter painter = Painter();
        // the lower overlay's second button lies where the top one has none
        Vector2 p = ButtonCentre(true, 0, 1, 2);
        painter.OnPointer([below, top], true, s_box, PointerAction.Press, p);
        painter.OnPointer([below, top], true, s_box, PointerAction.Release, p);
        Assert.Empty(belowPressed);
        Assert.Empty(topPressed);
        // With an empty list the pointer goes to the game, even though the blocking flag is set.
        Assert.False(painter.OnPointer([], true, s_box, PointerAction.Press, p));
    }

    [Fact]
    public void A_bar_that_does_not_block_takes_only_the_clicks_on_it()
    {
        (HostOverlay banner, List<string> pressed) = Offer();
        OverlayPainter painter = Painter();
        IReadOnlyList<HostOverlay> up = [banner];
        Vector2 game = s_box.ToWindow(new Vector2(960, 300));
        Assert.False(painter.OnPointer(up, false, s_box, PointerAction.Press, game));
        Assert.False(painter.OnPointer(up, false, s_box, PointerAction.Release, game));
        Vector2 onBar = s_box.ToWindow(new Vector2(300, 1040));
        // The bar takes this press although no callback runs; the press on the close button
        // afterwards starts afresh.
        Assert.True(painter.OnPointer(up, false, s_box, PointerAction.Press, onBar));
        Vector2 close = ButtonCentre(false, 0, 1, 2);
        // Confirms that a button laid out without blocking lies low in the window, inside the bar.
        Assert.True(close.Y > s_box.ToWindow(new Vector2(0, 930)).Y);
        painter.OnPointer(up, false, s_box, PointerAction.Press, close);
        painter.OnPointer(up, false, s_box, PointerAction.Release, close);
        Assert.Equal(["close"], pressed);
    }

    [Fact]
    public void Keys_move_between_the_top_overlay_s_buttons_and_Enter_presses_the_focused_one()
    {
        (HostOverlay o, List<string> pressed) = Offer(closeEnabled: false);
        IReadOnlyList<HostOverlay> up = [o];
        OverlayPainter painter = Painter();
        Assert.Null(painter.Focused(up));
        // the first key only shows the focus, on the first enabled button
        painter.OnKey(up, FocusKey.Activate);
        Assert.Same(o.Buttons[0], painter.Focused(up));
        Assert.Empty(pressed);
        // the countdown's 关闭 cannot be pressed yet: the focus passes it over
        painter.OnKey(up, FocusKey.Next);
        Assert.Same(o.Buttons[0], painter.Focused(up));
        o.Buttons[1].Enabled = true;
        painter.OnKey(up, FocusKey.Next);
        Assert.Same(o.Buttons[1], painter.Focused(up));
        painter.OnKey(up, FocusKey.Left);
        painter.OnKey(up, FocusKey.Activate);
        Assert.Equal(["skip"], pressed);
        // a new overlay on top starts without focus
        (HostOverlay next, _) = Offer();
        Assert.Null(painter.Focused([o, next]));
        Assert.True(painter.OnKey([o, next], FocusKey.Escape));
    }
}
