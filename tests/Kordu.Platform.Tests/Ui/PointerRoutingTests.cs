/*
 * Tests the way of a pointer event from a screen position to the click handlers of a button.
 * Events are queued on the engine's input and take effect when a frame is stepped; the system
 * finds the topmost element at the position, and canvases, sibling order, group flags and active
 * states decide which one that is. Buttons append their name to a shared list, so the list shows
 * who was clicked and in what order. The last tests cover the mapping between canvas units and
 * screen pixels on which the routing rests.
 */
using System.Numerics;
using Kordu.Platform.Tests.Support;

namespace Kordu.Platform.Tests.Ui;

public sealed class PointerRoutingTests
{
    /// <summary>
    /// Gives the centre in screen pixels, the unit in which pointer events are queued, not in
    /// canvas units.
    /// </summary>
    private static Vector2 CenterOf(Engine e, Component c) => e.Ui.ScreenCenterOf(c.SceneObject.RectNode!);

    [Fact]
    public void A_press_and_a_release_over_the_same_button_click_it()
    {
        using var t = new TestEngine();
        var clicks = new List<string>();
        Canvas canvas = UiTree.Canvas("Canvas");
        Button ok = UiTree.Button("Ok", canvas, 100, 100, 200, 80, clicks);

        t.Click(ok.SceneObject.RectNode!);
        Assert.Equal(["Ok"], clicks);

        // press and release may come in different frames
        Vector2 at = CenterOf(t.Engine, ok);
        t.Engine.Input.QueuePointer(PointerAction.Press, at.X, at.Y);
        t.Step();
        // A press alone adds nothing; the click counts only with the release.
        Assert.Equal(["Ok"], clicks);
        // The button spans x 100 to 300 and its centre is at 200, so a release at 250 is off the
        // pressed point but still on the button.
        t.Engine.Input.QueuePointer(PointerAction.Release, at.X + 50, at.Y);
        t.Step();
        Assert.Equal(["Ok", "Ok"], clicks);
        // The position is that of the latest event and stays readable after its frame.
        Assert.Equal(new Vector2(at.X + 50, at.Y), t.Engine.Input.PointerPosition);
    }

    [Theory]
    [InlineData("other button")]
    [InlineData("empty space")]
    [InlineData("nothing pressed")]
    public void A_release_without_a_press_on_the_same_button_clicks_nothing(string pressOn)
    {
        using var t = new TestEngine();
        var clicks = new List<string>();
        Canvas canvas = UiTree.Canvas("Canvas");
        Button a = UiTree.Button("A", canvas, 100, 100, 200, 80, clicks);
        Button b = UiTree.Button("B", canvas, 400, 100, 200, 80, clicks);
        Vector2 release = CenterOf(t.Engine, b);

        // The case "nothing pressed" matches neither branch, so the release below arrives with no
        // press before it.
        if (pressOn == "other button")
        {
            Vector2 press = CenterOf(t.Engine, a);
            t.Engine.Input.QueuePointer(PointerAction.Press, press.X, press.Y);
        }
        else if (pressOn == "empty space")
        {
            // A point outside both buttons, which end at x 600 and y 180.
            t.Engine.Input.QueuePointer(PointerAction.Press, 1500, 900);
        }
        t.Engine.Input.QueuePointer(PointerAction.Release, release.X, release.Y);
        t.Step();

        Assert.Empty(clicks);
        // and a press on B then a release on A clicks nothing either
        t.Engine.Input.QueuePointer(PointerAction.Press, release.X, release.Y);
        // The opposite direction, in the same engine: the earlier unmatched release must not leave
        // anything behind that completes this pair.
        Vector2 onA = CenterOf(t.Engine, a);
        t.Engine.Input.QueuePointer(PointerAction.Release, onA.X, onA.Y);
        t.Step();
        Assert.Empty(clicks);
    }

    [Fact]
    public void The_topmost_drawn_element_wins()
    {
        using var t = new TestEngine();
        var clicks = new List<string>();
        Canvas canvas = UiTree.Canvas("Canvas");
        Button first = UiTree.Button("First", canvas, 100, 100, 200, 200, clicks);
        // Has the same rectangle as First, so a click on the centre of either goes to whichever is
        // drawn later, here Second.
        UiTree.Button("Second", canvas, 100, 100, 200, 200, clicks);
        Button parent = UiTree.Button("Parent", canvas, 600, 100, 400, 400, clicks);
        Button inner = UiTree.Button("Inner", parent, 100, 100, 100, 100, clicks);

        t.Click(first.SceneObject.RectNode!);
        t.Click(inner.SceneObject.RectNode!);
        // Inner covers (700, 200) to (800, 300) on the canvas, so this point lies on Parent only.
        t.Engine.Input.QueueClick(new Vector2(610, 110)); // the parent outside its child
        t.Step();
        // The canvas has three children, so an index of 5 lies past the end and puts First last.
        first.Node.SiblingIndex = 5; // now drawn last among the canvas's children
        t.Click(first.SceneObject.RectNode!);

        Assert.Equal(["Second", "Inner", "Parent", "First"], clicks);
    }

    [Fact]
    public void A_canvas_of_a_higher_sort_order_is_over_one_of_a_lower_order()
    {
        using var t = new TestEngine();
        var clicks = new List<string>();
        Canvas front = UiTree.Canvas("Front", sortOrder: 5);
        Canvas back = UiTree.Canvas("Back", sortOrder: 0);
        Button onFront = UiTree.Button("OnFront", front, 100, 100, 200, 200, clicks);
        UiTree.Button("OnBack", back, 100, 100, 200, 200, clicks);

        t.Click(onFront.SceneObject.RectNode!);
        // The front canvas now sorts below the other one's 0, so the same point reaches OnBack.
        front.SortOrder = -1;
        t.Click(onFront.SceneObject.RectNode!);
        front.SceneObject.SetActive(false);
        // The order changes while the front canvas is inactive. Once active again it must be
        // placed by the current values, -1 over -5, and so be on top.
        back.SortOrder = -5;
        front.SceneObject.SetActive(true);
        t.Click(onFront.SceneObject.RectNode!);

        Assert.Equal(["OnFront", "OnBack", "OnFront"], clicks);
        // The list runs in drawing order, the lowest sort order first.
        Assert.Equal([back, front], t.Engine.Ui.Canvases);
    }

    /// <summary>
    /// An overlay above a button: non-blocking groups let the pointer through, non-interactable ones swallow
    /// it, and alpha plays no part (a clear blocker blocks; a hidden panel lets through because it stops blocking).
    /// </summary>
    [Theory]
    [InlineData(1f, true, true, true, false)]
    [InlineData(0f, true, true, true, false)] // clear, but blocking
    [InlineData(1f, true, false, true, true)]
    [InlineData(1f, false, true, true, false)]
    [InlineData(1f, false, false, true, true)]
    [InlineData(0f, false, true, true, false)]
    [InlineData(0f, false, false, true, true)] // a hidden panel
    [InlineData(1f, true, true, false, true)] // the overlay's image does not take the pointer
    public void An_overlay_group_decides_whether_the_button_below_is_clicked(
        float alpha, bool interactable, bool blocks, bool takesPointer, bool belowClicked)
    {
        using var t = new TestEngine();
        var clicks = new List<string>();
        Canvas canvas = UiTree.Canvas("Canvas");
        Button below = UiTree.Button("Below", canvas, 100, 100, 200, 80, clicks);
        // Covers the whole canvas and has no button, so a click it takes leaves the list empty
        // instead of adding another name.
        UiImage overlay = UiTree.Image("Overlay", canvas, 0, 0, 1920, 1080);
        overlay.TakesPointer = takesPointer;
        PanelGroup group = overlay.SceneObject.Add<PanelGroup>();
        group.Alpha = alpha;
        group.Interactable = interactable;
        // BlocksInput is decided before Interactable: with both false the pointer passes through
        // to Below, while a group that blocks but is not interactable swallows it.
        group.BlocksInput = blocks;

        t.Click(below.SceneObject.RectNode!);

        Assert.Equal(belowClicked ? ["Below"] : [], clicks);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void A_clear_full_screen_blocker_keeps_the_pointer_from_what_lies_below()
    {
        using var t = new TestEngine();
        var clicks = new List<string>();
        Canvas canvas = UiTree.Canvas("Canvas");
        Button below = UiTree.Button("Below", canvas, 100, 100, 200, 80, clicks);
        UiImage blocker = UiTree.Image("Blocker", canvas, 0, 0, 1920, 1080);
        blocker.Color = Rgba.Clear;

        t.Click(below.SceneObject.RectNode!);
        Assert.Empty(clicks);
        var drawn = new List<UiDrawItem>();
        t.Engine.Ui.CollectDrawList(drawn);
        // The blocker is left out of drawing yet still takes the pointer, so hit testing cannot be
        // derived from the draw list.
        Assert.DoesNotContain(drawn, i => i.Source == blocker);

        // This flag, not the colour, is what opens the way to the button below.
        blocker.TakesPointer = false;
        t.Click(below.SceneObject.RectNode!);
        Assert.Equal(["Below"], clicks);
    }

    /// <summary>
    /// Flags of groups on the ancestors of a button: it takes the pointer only while every group above says
    /// so, whatever their alpha. What lies below the button then gets the pointer.
    /// </summary>
    [Theory]
    [InlineData(1f, true, true, 1f, true, true, "Top")]
    [InlineData(1f, false, true, 1f, true, true, "")]
    [InlineData(1f, false, true, 1f, true, false, "Below")]
    [InlineData(1f, true, false, 1f, true, true, "Below")]
    [InlineData(0f, true, true, 1f, true, true, "Top")]
    [InlineData(1f, true, true, 0f, true, true, "Top")]
    [InlineData(0f, false, false, 1f, true, true, "Below")] // a hidden panel above
    [InlineData(1f, true, true, 0f, false, false, "Below")] // a hidden panel inside a shown one
    [InlineData(1f, true, true, 1f, false, true, "")]
    [InlineData(0.5f, true, true, 0.5f, true, true, "Top")]
    public void Group_flags_are_inherited_down_the_tree(
        float outerAlpha, bool outerInteractable, bool outerBlocks,
        float innerAlpha, bool innerInteractable, bool innerBlocks, string clicked)
    {
        using var t = new TestEngine();
        var clicks = new List<string>();
        Canvas canvas = UiTree.Canvas("Canvas");
        UiTree.Button("Below", canvas, 100, 100, 200, 80, clicks);
        // Outer and Inner carry groups but no image, so they cannot take the pointer themselves;
        // their flags act only through the button Top inside them.
        SceneObject outer = UiTree.Rect("Outer", canvas, 0, 0, 1920, 1080);
        PanelGroup og = outer.Add<PanelGroup>();
        (og.Alpha, og.Interactable, og.BlocksInput) = (outerAlpha, outerInteractable, outerBlocks);
        SceneObject inner = UiTree.Rect("Inner", outer.Node, 0, 0, 1920, 1080);
        PanelGroup ig = inner.Add<PanelGroup>();
        (ig.Alpha, ig.Interactable, ig.BlocksInput) = (innerAlpha, innerInteractable, innerBlocks);
        Button top = UiTree.Button("Top", inner.Node, 100, 100, 200, 80, clicks);

        t.Click(top.SceneObject.RectNode!);

        // An empty name means that Top swallowed the click. With the outer group not interactable
        // and the inner one not blocking, Top does not take the pointer at all, so Below is
        // clicked: one group that stops blocking outweighs one that is not interactable.
        Assert.Equal(clicked == "" ? [] : [clicked], clicks);
    }

    [Theory]
    [InlineData("button object")]
    [InlineData("parent")]
    [InlineData("canvas")]
    [InlineData("canvas component")]
    public void Inactive_objects_take_nothing(string what)
    {
        using var t = new TestEngine();
        var clicks = new List<string>();
        Canvas canvas = UiTree.Canvas("Canvas");
        UiTree.Button("Below", canvas, 100, 100, 200, 80, clicks);
        SceneObject holder = UiTree.Rect("Holder", canvas, 0, 0, 1920, 1080);
        Button top = UiTree.Button("Top", holder.Node, 100, 100, 200, 80, clicks);
        // Measured while everything is still active, so the click goes to the same pixel in each
        // case, whatever is switched off afterwards.
        Vector2 at = CenterOf(t.Engine, top);

        switch (what)
        {
            case "button object": top.SceneObject.SetActive(false); break;
            case "parent": holder.SetActive(false); break;
            case "canvas": canvas.SceneObject.SetActive(false); break;
            case "canvas component": canvas.Enabled = false; break;
        }
        t.Engine.Input.QueueClick(at);
        t.Step();

        // Both canvas cases take Below away too, since it sits on the same canvas; in the other
        // two it is uncovered and gets the click.
        Assert.Equal(what.StartsWith("canvas") ? [] : ["Below"], clicks);
    }

    [Fact]
    public void A_button_that_is_not_interactable_swallows_the_pointer()
    {
        using var t = new TestEngine();
        var clicks = new List<string>();
        Canvas canvas = UiTree.Canvas("Canvas");
        UiTree.Button("Below", canvas, 100, 100, 200, 80, clicks);
        Button top = UiTree.Button("Top", canvas, 100, 100, 200, 80, clicks);
        top.Interactable = false;

        t.Click(top.SceneObject.RectNode!);
        // Below has the same rectangle but gets nothing: the disabled button still takes the
        // pointer and does not pass it on.
        Assert.Empty(clicks);
        top.Interactable = true;
        t.Click(top.SceneObject.RectNode!);
        Assert.Equal(["Top"], clicks);
    }

    [Fact]
    public void A_label_inside_a_button_clicks_the_button()
    {
        using var t = new TestEngine();
        var clicks = new List<string>();
        Canvas canvas = UiTree.Canvas("Canvas");
        Button button = UiTree.Button("Ok", canvas, 100, 100, 300, 100, clicks);
        // Its centre, (210, 135) on the canvas, lies over the button as well, and the label has no
        // button of its own.
        SceneObject label = UiTree.Rect("Label", button, 10, 10, 200, 50);
        label.Add<UiText>().Value = "OK";

        t.Click(label.RectNode!);

        Assert.Equal(["Ok"], clicks);
    }

    [Fact]
    public void Click_handlers_run_in_order_and_can_all_be_removed()
    {
        using var t = new TestEngine();
        var calls = new List<int>();
        Canvas canvas = UiTree.Canvas("Canvas");
        Button button = UiTree.Button("Ok", canvas, 100, 100, 200, 80);
        button.AddClickHandler(() => calls.Add(1));
        button.AddClickHandler(() => calls.Add(2));
        button.AddClickHandler(() => calls.Add(3));
        // The button was made without a click list, so there is no recording handler and the count
        // covers just these three.
        Assert.Equal(3, button.HandlerCount);

        t.Click(button.SceneObject.RectNode!);
        Assert.Equal([1, 2, 3], calls);

        button.RemoveAllClickHandlers();
        Assert.Equal(0, button.HandlerCount);
        // Clicking a button without handlers is harmless and leaves the earlier calls as they
        // were.
        t.Click(button.SceneObject.RectNode!);
        Assert.Equal([1, 2, 3], calls);
    }

    [Fact]
    public void Removing_all_handlers_during_a_click_does_not_stop_that_click()
    {
        using var t = new TestEngine();
        var calls = new List<string>();
        Canvas canvas = UiTree.Canvas("Canvas");
        Button button = UiTree.Button("Ok", canvas, 100, 100, 200, 80);
        // Changes the list of handlers while a click is going through it. The click must finish
        // with the handlers it started with, so "second" still runs and "added" has to wait.
        button.AddClickHandler(() =>
        {
            calls.Add("first");
            button.RemoveAllClickHandlers();
            button.AddClickHandler(() => calls.Add("added"));
        });
        button.AddClickHandler(() => calls.Add("second"));

        t.Click(button.SceneObject.RectNode!);
        Assert.Equal(["first", "second"], calls);
        // Now only "added" is registered. The first handler removed itself along with the others,
        // so nothing is added again.
        t.Click(button.SceneObject.RectNode!);
        Assert.Equal(["first", "second", "added"], calls);
    }

    [Fact]
    public void A_failing_click_handler_is_reported_and_the_frame_goes_on()
    {
        using var t = new TestEngine();
        Canvas canvas = UiTree.Canvas("Canvas");
        Button button = UiTree.Button("Ok", canvas, 100, 100, 200, 80);
        button.AddClickHandler(() => throw new InvalidDataException("handler broke"));
        // Counts the frames it takes part in, which shows whether the frame went on after the
        // handler threw.
        Probe after = new SceneObject("After").Add<Probe>();

        t.Click(button.SceneObject.RectNode!);

        // Without failFast the exception is collected in Errors instead of leaving the click call.
        Assert.IsType<InvalidDataException>(Assert.Single(t.Errors));
        // The log line has to carry the path of the button in the tree as well as the message, so
        // the failing handler can be found.
        Assert.Contains(t.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("Canvas/Ok") && l.Text.Contains("handler broke"));
        Assert.Equal(1, after.Frames);
    }

    /// <summary>
    /// The canvas is scaled uniformly to fit the screen and centred; a click at the pixel where a button
    /// is shown reaches it, and one just beside it does not.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(720, 1280)]
    [InlineData(3000, 1000)]
    public void A_click_is_mapped_through_the_canvas_scaling(int width, int height)
    {
        using var t = new TestEngine(width, height);
        var clicks = new List<string>();
        Canvas canvas = UiTree.Canvas("Canvas");
        Button button = UiTree.Button("Ok", canvas, 1500, 900, 300, 120, clicks);
        // The smaller ratio wins, so the whole canvas fits, and the rest is split evenly as a
        // margin. For 1024 by 768 the scale is 0.5333 (not 0.7111), the canvas is 576 pixels high
        // and the vertical offset is (768 - 576) / 2 = 96.
        float s = Math.Min(width / 1920f, height / 1080f);
        var offset = new Vector2((width - 1920 * s) / 2, (height - 1080 * s) / 2);
        Vector2 Screen(float x, float y) => offset + new Vector2(x, y) * s;

        var drawn = new List<UiDrawItem>();
        t.Engine.Ui.CollectDrawList(drawn);
        // The button adds one item, that of its image; the button component draws nothing itself.
        UiRect shown = Assert.Single(drawn).ScreenRect;
        Assert.Equal(Screen(1500, 900).X, shown.X, 0.01f);
        Assert.Equal(Screen(1500, 900).Y, shown.Y, 0.01f);
        Assert.Equal(300 * s, shown.Width, 0.01f);
        Assert.Equal(120 * s, shown.Height, 0.01f);

        // The button spans (1500, 900) to (1800, 1020). The first two points lie just inside
        // opposite corners; the next three are 5 units off its left, upper and right edges. Even
        // at the smallest scale here, 0.375, that is almost 2 pixels.
        t.Engine.Input.QueueClick(Screen(1505, 905));
        t.Engine.Input.QueueClick(Screen(1795, 1015));
        t.Engine.Input.QueueClick(Screen(1495, 905));
        t.Engine.Input.QueueClick(Screen(1505, 895));
        t.Engine.Input.QueueClick(Screen(1805, 1015));
        t.Step();
        Assert.Equal(["Ok", "Ok"], clicks);

        t.Click(button.SceneObject.RectNode!);
        Assert.Equal(3, clicks.Count);
    }

    [Fact]
    public void A_resized_screen_moves_the_mapping_at_once()
    {
        using var t = new TestEngine();
        var clicks = new List<string>();
        Canvas canvas = UiTree.Canvas("Canvas");
        UiTree.Button("Ok", canvas, 0, 0, 960, 540, clicks);

        t.Engine.Screen.Resize(960, 1080); // half the width: the canvas shrinks to 960x540, centred at y 270
        t.Engine.Input.QueueClick(new Vector2(100, 200)); // above the canvas
        // The scale is 0.5, so this point maps to ((100 - 0) / 0.5, (300 - 270) / 0.5) = (200,
        // 60), inside the button. No frame runs between the resize and the clicks.
        t.Engine.Input.QueueClick(new Vector2(100, 300));
        t.Step();

        Assert.Equal(["Ok"], clicks);
        // A screen without width is refused, as a canvas scale could not be worked out from it.
        Assert.Throws<ArgumentOutOfRangeException>(() => t.Engine.Screen.Resize(0, 100));
    }

    [Fact]
    public void Rectangles_follow_anchors_pivot_and_size_and_pass_through_plain_nodes()
    {
        using var t = new TestEngine();
        var clicks = new List<string>();
        Canvas canvas = UiTree.Canvas("Canvas");
        SceneObject panel = UiTree.Rect("Panel", canvas, 200, 100, 800, 600);
        var centred = new SceneObject("Centred", rect: true);
        centred.Node.SetParent(panel.Node, keepWorld: false);
        RectNode r = centred.RectNode!;
        r.Pivot = new Vector2(0.5f, 0.5f);
        r.AnchorMin = new Vector2(0.5f, 0.5f);
        r.AnchorMax = new Vector2(0.5f, 0.5f);
        r.AnchoredPosition = new Vector2(10, -20);
        r.SizeDelta = new Vector2(100, 50);
        var stretched = new SceneObject("Stretched", rect: true);
        stretched.Node.SetParent(panel.Node, keepWorld: false);
        stretched.RectNode!.Stretch();
        // On a stretched rectangle the size is a difference to the parent's: -20 makes it 20 units
        // narrower and lower, with 10 off each side.
        stretched.RectNode.SizeDelta = new Vector2(-20, -20);

        Assert.Equal(new UiRect(200, 100, 800, 600), panel.RectNode!.Rect);
        // The anchor is the middle of the panel, (600, 400). The offset (10, -20) puts the pivot
        // at (610, 380), and half the size taken off gives the corner (560, 355).
        Assert.Equal(new UiRect(560, 355, 100, 50), r.Rect);
        Assert.Equal(new UiRect(210, 110, 780, 580), stretched.RectNode.Rect);

        // a plain node between rectangles hands its parent's rectangle on, for drawing and for clicking alike
        var group = new SceneObject("Group");
        group.Node.SetParent(panel.Node, keepWorld: false);
        Button button = UiTree.Button("Ok", group.Node, 50, 50, 100, 100, clicks);
        // The plain node has no rectangle, so the button is placed from the panel's corner: 200 +
        // 50 and 100 + 50.
        Assert.Equal(new UiRect(250, 150, 100, 100), button.SceneObject.RectNode!.Rect);
        t.Click(button.SceneObject.RectNode!);
        Assert.Equal(["Ok"], clicks);
    }
}
