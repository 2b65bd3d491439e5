/*
 * Tests the kept UI layout from two sides: that it is never stale after a change, and that it is
 * not rebuilt without need. A shared fixture stacks overlapping buttons, so the name a click
 * records tells which element was on top at that point. Most tests first click or draw so that a
 * layout exists, then change something, and then compare clicks and draw lists with the expected
 * outcome. The last two tests cover values that canvases and groups refuse.
 */
using System.Numerics;
using Kordu.Platform.Tests.Support;

namespace Kordu.Platform.Tests.Ui;

/// <summary>
/// The layout that drawing and hit testing share is built once and kept: every change that moves an
/// element or decides whether it is there must be seen by the next draw list and the next hit test.
/// </summary>
public sealed class LayoutTests
{
    // the centre of the top button, and a point where only the full-screen button lies
    private static readonly Vector2 OnTop = new(200, 140);
    /// <summary>
    /// Must stay outside the top button, which spans (100, 100) to (300, 180), and inside the
    /// full-screen ones.
    /// </summary>
    private static readonly Vector2 Elsewhere = new(1000, 600);

    /// <summary>
    /// A back canvas with a full-screen button "Back"; over it the main canvas (drawn through a camera) with a
    /// full-screen button "Below", a full-screen "Panel" with a group holding the button "Top", and a
    /// full-screen "Overlay" image whose group lets the pointer through.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public readonly TestEngine T = new();
        public readonly List<string> Clicks = new();
        public readonly Canvas Back, Main;
        public readonly Camera Camera;
        public readonly Button Below, Top;
        public readonly SceneObject Panel;
        public readonly PanelGroup PanelGroup, OverlayGroup;

        /// <summary>
        /// The order of creation matters: later siblings lie over earlier ones, so Below, Panel and
        /// Overlay stack in that order on the main canvas. The overlay covers everything and would
        /// swallow each click if its group did not stop blocking.
        /// </summary>
        public Fixture()
        {
            Back = UiTree.Canvas("BackCanvas", sortOrder: -1);
            UiTree.Button("Back", Back, 0, 0, 1920, 1080, Clicks);
            Main = UiTree.Canvas("Canvas");
            Camera = new SceneObject("UICamera").Add<Camera>();
            Main.Camera = Camera;
            Below = UiTree.Button("Below", Main, 0, 0, 1920, 1080, Clicks);
            Panel = UiTree.Rect("Panel", Main, 0, 0, 1920, 1080);
            PanelGroup = Panel.Add<PanelGroup>();
            Top = UiTree.Button("Top", Panel.Node, 100, 100, 200, 80, Clicks);
            UiImage overlay = UiTree.Image("Overlay", Main, 0, 0, 1920, 1080);
            OverlayGroup = overlay.SceneObject.Add<PanelGroup>();
            OverlayGroup.BlocksInput = false;
        }

        public SceneObject TopObject => Top.SceneObject;

        /// <summary>Clicks each point, a frame for each; what each click reached ("" for nothing).</summary>
        public (string OnTop, string Elsewhere) ClickBoth()
        {
            Clicks.Clear();
            // Compares the count before and after the frame, so a click that reached no button
            // gives an empty string rather than the name left by an earlier click.
            string At(Vector2 p)
            {
                int before = Clicks.Count;
                T.Engine.Input.QueueClick(p);
                T.Step();
                return Clicks.Count == before ? "" : Clicks[^1];
            }
            // The points are clicked from left to right, in separate frames, so a change that
            // takes effect only at the end of a frame could show in the second result alone.
            return (At(OnTop), At(Elsewhere));
        }

        /// <summary>
        /// Returns a new list on each call, so a result taken earlier can still be compared after
        /// the next collect.
        /// </summary>
        public List<UiDrawItem> DrawItems()
        {
            var items = new List<UiDrawItem>();
            T.Engine.Ui.CollectDrawList(items);
            return items;
        }

        public List<string> Drawn() => DrawItems().Select(i => i.Source.SceneObject.Name).ToList();

        public void Dispose() => T.Dispose();
    }

    /// <summary>
    /// Maps the name of a change to the action and to what clicks at the two points must then
    /// reach. Moving the top button to x 900 puts it at (900, 100) to (1100, 180), which misses
    /// both points, so both reach Below. Moving its upper anchor to (1, 1) adds the parent's size
    /// to its own, 2120 by 1160 from (100, 100), so it covers both. An image on the panel has no
    /// button: it swallows the click elsewhere, while Top, its child, still lies over it.
    /// </summary>
    private static readonly Dictionary<string, (Action<Fixture> Change, string OnTop, string Elsewhere)> s_changes = new()
    {
        ["top button moved"] = (f => f.TopObject.RectNode!.AnchoredPosition = new Vector2(900, 100), "Below", "Below"),
        ["top button resized"] = (f => f.TopObject.RectNode!.SizeDelta = new Vector2(50, 50), "Below", "Below"),
        ["top button's upper anchor moved"] = (f => f.TopObject.RectNode!.AnchorMax = Vector2.One, "Top", "Top"),
        // past the upper anchor: a rectangle of negative size, which is empty
        ["top button's lower anchor moved"] = (f => f.TopObject.RectNode!.AnchorMin = new Vector2(0.5f, 0.5f), "Below", "Below"),
        ["top button's pivot moved"] = (f => f.TopObject.RectNode!.Pivot = Vector2.One, "Below", "Below"),
        ["top button stretched"] = (f => f.TopObject.RectNode!.Stretch(), "Top", "Top"),
        ["top button scaled down"] = (f => f.TopObject.Node.LocalScale = new Vector3(0.25f, 0.25f, 1f), "Below", "Below"),
        ["its parent scaled down"] = (f => f.Panel.Node.LocalScale = new Vector3(0.5f, 0.5f, 1f), "Below", "Below"),
        ["lower button moved over it"] = (f => f.Below.Node.SetParent(f.Panel.Node, keepWorld: false), "Below", "Below"),
        ["lower button reordered over it"] = (f => f.Below.Node.SiblingIndex = 10, "Below", "Below"),
        ["top button deactivated"] = (f => f.TopObject.SetActive(false), "Below", "Below"),
        ["its parent deactivated"] = (f => f.Panel.SetActive(false), "Below", "Below"),
        ["top button's image disabled"] = (f => f.TopObject.Get<UiImage>()!.Enabled = false, "Below", "Below"),
        ["top button's image stops taking the pointer"] = (f => f.TopObject.Get<UiImage>()!.TakesPointer = false, "Below", "Below"),
        ["top button's image removed"] = (f => f.TopObject.Get<UiImage>()!.Destroy(), "Below", "Below"),
        ["top button destroyed"] = (f => f.TopObject.Destroy(), "Below", "Below"),
        ["image added to the panel"] = (f => f.Panel.Add<UiImage>(), "Top", ""),
        ["panel group stops blocking"] = (f => f.PanelGroup.BlocksInput = false, "Below", "Below"),
        ["panel group not interactable"] = (f => f.PanelGroup.Interactable = false, "", "Below"),
        ["overlay group blocks"] = (f => f.OverlayGroup.BlocksInput = true, "", ""),
        ["overlay group disabled"] = (f => f.OverlayGroup.Enabled = false, "", ""),
        ["overlay group removed"] = (f => f.OverlayGroup.Destroy(), "", ""),
        ["back canvas sorted to the front"] = (f => f.Back.SortOrder = 1, "Back", "Back"),
        ["main canvas disabled"] = (f => f.Main.Enabled = false, "Back", "Back"),
        ["camera's object deactivated"] = (f => f.Camera.SceneObject.SetActive(false), "Back", "Back"),
        ["camera disabled"] = (f => f.Camera.Enabled = false, "Back", "Back"),
        ["camera destroyed"] = (f => f.Camera.SceneObject.Destroy(), "Back", "Back"),
        ["canvas given an inactive camera"] = (f =>
        {
            var other = new SceneObject("Other");
            // Deactivated before the camera is added and assigned, so the canvas gets a camera
            // that is inactive from the start.
            other.SetActive(false);
            f.Main.Camera = other.Add<Camera>();
        }, "Back", "Back"),
        // twice the units per pixel: the top button lies at (200, 200) on screen now
        ["canvas reference size halved"] = (f => (f.Main.ReferenceWidth, f.Main.ReferenceHeight) = (960, 540), "Below", "Below"),
        // half the pixels: the canvases cover (0, 0)-(960, 540) only
        ["screen resized"] = (f => f.T.Engine.Screen.Resize(960, 540), "Below", ""),
    };

    /// <summary>
    /// Only the names travel as theory data, since delegates cannot be serialized by the test
    /// runner; the test looks the action up again by name.
    /// </summary>
    public static TheoryData<string> Changes => new(s_changes.Keys);

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_between_frames_is_seen_by_the_next_hit_test_and_draw_list(string change)
    {
        using var f = new Fixture();
        // Clicking and drawing before the change makes sure a layout has been built and kept.
        // Without this the change would be picked up by the first build and a missing invalidation
        // would go unnoticed.
        Assert.Equal(("Top", "Below"), f.ClickBoth());
        f.DrawItems();
        (Action<Fixture> act, string onTop, string elsewhere) = s_changes[change];

        act(f);

        Assert.Equal((onTop, elsewhere), f.ClickBoth());
        // the kept layout draws what one built afresh draws
        List<UiDrawItem> drawn = f.DrawItems();
        // Throws the kept layout away, so the next collect works from a new one. Equal lists mean
        // the change left nothing outdated behind in items, order or rectangles.
        f.T.Engine.Ui.InvalidateLayout();
        Assert.Equal(f.DrawItems(), drawn);
        Assert.Empty(f.T.Errors);
    }

    [Theory]
    [InlineData("top button deactivated", "Below")]
    [InlineData("panel hidden", "Below")]
    [InlineData("top button moved", "Below")]
    [InlineData("top button destroyed", "Below")]
    [InlineData("overlay group blocks", "")]
    public void A_change_made_by_a_click_handler_is_seen_by_the_next_pointer_event_of_the_same_frame(string change, string second)
    {
        using var f = new Fixture();
        // Added after the handler that records the name, so the first click is counted as Top
        // before the change takes effect.
        f.Top.AddClickHandler(() =>
        {
            switch (change)
            {
                case "top button deactivated": f.TopObject.SetActive(false); break;
                // Alpha alone would not let the pointer through; it is the cleared BlocksInput
                // that opens the way to Below.
                case "panel hidden": (f.PanelGroup.Alpha, f.PanelGroup.Interactable, f.PanelGroup.BlocksInput) = (0f, false, false); break;
                case "top button moved": f.TopObject.RectNode!.AnchoredPosition = new Vector2(900, 100); break;
                case "top button destroyed": f.TopObject.Destroy(); break;
                case "overlay group blocks": f.OverlayGroup.BlocksInput = true; break;
            }
        });
        f.T.Step();

        f.T.Engine.Input.QueueClick(OnTop);
        // Both clicks are queued before one step, so they are dispatched in the same frame and the
        // second must be routed by the tree the first one's handler left behind.
        f.T.Engine.Input.QueueClick(OnTop);
        f.T.Step();

        // An empty second name stands for a click that was swallowed: the overlay now blocks and
        // carries no button.
        Assert.Equal(second == "" ? ["Top"] : ["Top", second], f.Clicks);
        Assert.Empty(f.T.Errors);
    }

    [Fact]
    public void The_layout_is_built_once_per_change_and_looks_are_read_live()
    {
        using var f = new Fixture();
        CanvasSystem ui = f.T.Engine.Ui;
        var items = new List<UiDrawItem>();
        ui.CollectDrawList(items);
        // The number of builds so far is the baseline; the checks below count from it, so they do
        // not depend on how many builds the setup took.
        int builds = ui.LayoutBuilds;
        UiText label = UiTree.Rect("Label", f.Top, 0, 0, 200, 80).Add<UiText>();
        ui.CollectDrawList(items);
        // Creating the label, parenting it, placing it and adding the text are several changes,
        // but they cost one build because nothing asks for the layout in between.
        Assert.Equal(builds + 1, ui.LayoutBuilds);

        // what only changes the look costs no rebuild, and the draw list shows it at once
        label.Value = "你好";
        label.FontSize = 20;
        label.Align = TextAlign.Center;
        label.Wrap = false;
        label.Color = new Rgba(1, 0, 0, 0.5f);
        f.Top.SceneObject.Get<UiImage>()!.PreserveAspect = true;
        ui.CollectDrawList(items);
        // A hit test in the middle of the look changes must be served from the same layout; the
        // build count is checked further down.
        Assert.NotNull(ui.HitTest(OnTop, out _));
        UiDrawItem text = items.Single(i => i.Source == label);
        // The font size comes back as 20 because the screen matches the canvas reference size, a
        // scale of 1.
        Assert.Equal(("你好", 20f, TextAlign.Center, false, 0.5f), (text.Text, text.FontSize, text.Align, text.Wrap, text.Color.A));
        Assert.True(items.Single(i => i.Source.SceneObject == f.TopObject && i.Kind == UiDrawKind.Image).PreserveAspect);
        // a clear element is not drawn, but stays in the layout
        label.Color = Rgba.Clear;
        ui.CollectDrawList(items);
        Assert.DoesNotContain(items, i => i.Source == label);
        // Still a single build since the baseline, after all the look changes, two collects and a
        // hit test.
        Assert.Equal(builds + 1, ui.LayoutBuilds);

        // setting what is already there (a shown panel shown again) keeps the layout
        (f.PanelGroup.Alpha, f.PanelGroup.Interactable, f.PanelGroup.BlocksInput) = (1f, true, true);
        // The setters have to compare before they invalidate: each of these assignments writes the
        // value already held.
        f.TopObject.RectNode!.AnchoredPosition = f.TopObject.RectNode.AnchoredPosition;
        f.TopObject.Node.LocalScale = Vector3.One;
        f.TopObject.Node.SiblingIndex = f.TopObject.Node.SiblingIndex;
        f.Main.SortOrder = f.Main.SortOrder;
        ui.CollectDrawList(items);
        Assert.Equal(builds + 1, ui.LayoutBuilds);

        // a real change: one build serves the draw list and every hit test after it
        f.PanelGroup.Alpha = 0.5f;
        // Group alpha, unlike an element's own colour, is part of what the layout keeps, so
        // changing it costs a build. The collect pays for it, and the three hit tests after it add
        // none.
        ui.CollectDrawList(items);
        for (int i = 0; i < 3; i++) ui.HitTest(Elsewhere, out _);
        Assert.Equal(builds + 2, ui.LayoutBuilds);
    }

    /// <summary>
    /// A destroy asked for during a frame takes the object out of drawing and pointer routing at once; it
    /// leaves the graph only at the end of the frame. Here the request is made by its flag.
    /// </summary>
    [Theory]
    [InlineData("top button object", "Below", "Below")]
    [InlineData("its parent", "Below", "Below")]
    [InlineData("top button's image", "Below", "Below")]
    [InlineData("top button's button", "", "Below")]
    [InlineData("overlay group", "", "")]
    [InlineData("main canvas", "Back", "Back")]
    [InlineData("main canvas's object", "Back", "Back")]
    [InlineData("camera", "Back", "Back")]
    [InlineData("camera's object", "Back", "Back")]
    public void What_is_about_to_be_destroyed_is_neither_drawn_nor_hit(string dying, string onTop, string elsewhere)
    {
        using var f = new Fixture();
        Assert.Equal(("Top", "Below"), f.ClickBoth());
        // The last arm stands for the camera's object, so a new case name without an arm of its
        // own would silently test that one.
        EngineObject doomed = dying switch
        {
            "top button object" => f.TopObject,
            "its parent" => f.Panel,
            "top button's image" => f.TopObject.Get<UiImage>()!,
            "top button's button" => f.Top,
            "overlay group" => f.OverlayGroup,
            "main canvas" => f.Main,
            "main canvas's object" => f.Main.SceneObject,
            "camera" => f.Camera,
            _ => f.Camera.SceneObject,
        };

        // Setting the flag directly bypasses Destroy and whatever it does to the layout, hence the
        // explicit invalidation on the next line. The object itself is still active and in the
        // tree, so only the flag can keep it out.
        doomed.m_destroyRequested = true;
        f.T.Engine.Ui.InvalidateLayout();

        // Losing just the button component leaves its image in place, which still takes the
        // pointer, so that click reaches nothing instead of falling through to Below. A dying
        // overlay group no longer lets the pointer through, so the overlay's image swallows both
        // clicks.
        Assert.Equal((onTop, elsewhere), f.ClickBoth());
        List<string> drawn = f.Drawn();
        // Limited to the cases that take the image away. When only the button component is dying,
        // the image named Top may still be drawn.
        if (dying is "top button object" or "its parent" or "top button's image") Assert.DoesNotContain("Top", drawn);
        if (dying.StartsWith("main canvas") || dying.StartsWith("camera")) Assert.Equal(["Back"], drawn);
    }

    [Fact]
    public void An_ended_engine_draws_and_hits_nothing()
    {
        // Not a using declaration, because the test ends the engine itself halfway and goes on to
        // query it.
        var f = new Fixture();
        // Shows that the tree draws something while the engine runs; otherwise the empty list
        // below would prove nothing.
        Assert.NotEmpty(f.Drawn());
        f.Dispose();

        Assert.Empty(f.Drawn());
        // Asking an ended engine does not throw: the hit is null and the out value is false.
        Assert.Null(f.T.Engine.Ui.HitTest(OnTop, out bool interactable));
        Assert.False(interactable);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_canvas_without_area_is_refused(float size)
    {
        using var t = new TestEngine();
        Canvas canvas = UiTree.Canvas("Canvas");

        Assert.Throws<ArgumentOutOfRangeException>(() => canvas.ReferenceWidth = size);
        Assert.Throws<ArgumentOutOfRangeException>(() => canvas.ReferenceHeight = size);
        // A refused value must leave the old one in place, so the canvas keeps its 1920 by 1080
        // reference size after both failed assignments.
        Assert.Equal(new UiRect(0, 0, 1920, 1080), canvas.ReferenceRect);
    }

    [Theory]
    [InlineData(-0.01f)]
    [InlineData(1.01f)]
    [InlineData(float.NaN)]
    public void A_group_alpha_outside_0_to_1_is_refused(float alpha)
    {
        using var t = new TestEngine();
        PanelGroup group = new SceneObject("Panel", rect: true).Add<PanelGroup>();
        group.Alpha = 0.25f;

        Assert.Throws<ArgumentOutOfRangeException>(() => group.Alpha = alpha);
        // The earlier alpha survives the refused assignment. NaN needs its own case because each
        // ordered comparison with it is false, so a check for below 0 or above 1 would let it
        // pass.
        Assert.Equal(0.25f, group.Alpha);
    }
}
