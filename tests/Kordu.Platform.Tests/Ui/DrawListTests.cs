/*
 * Checks what the UI system hands to a renderer: which elements appear in the collected draw list,
 * in what order and with which resolved colours, rectangles and font sizes. Each test builds a
 * small tree under a fresh test engine, collects the list through one helper and compares names or
 * fields of the items. No frame is stepped, so a collect has to reflect the state of the tree at
 * the moment it is called.
 */
using Kordu.Platform.Tests.Support;

namespace Kordu.Platform.Tests.Ui;

public sealed class DrawListTests
{
    /// <summary>
    /// Seeds the list with a default item, so a collect that appended instead of clearing would
    /// leave a stale first entry and upset the expected counts and sequences.
    /// </summary>
    private static List<UiDrawItem> Collect(TestEngine t)
    {
        var items = new List<UiDrawItem> { default }; // the list is cleared first
        t.Engine.Ui.CollectDrawList(items);
        return items;
    }

    private static string NameOf(UiDrawItem item) => item.Source.SceneObject.Name;

    [Fact]
    public void Canvases_are_drawn_by_sort_order_and_a_node_before_its_children_in_their_order()
    {
        using var t = new TestEngine();
        Canvas front = UiTree.Canvas("Front", sortOrder: 1);
        Canvas back = UiTree.Canvas("Back", sortOrder: 0);
        Canvas backLater = UiTree.Canvas("BackLater", sortOrder: 0);
        UiTree.Image("F", front, 0, 0, 10, 10);
        UiImage b1 = UiTree.Image("B1", back, 0, 0, 10, 10);
        UiTree.Image("B1a", b1, 0, 0, 5, 5);
        UiTree.Image("B1b", b1, 0, 0, 5, 5);
        UiTree.Image("B2", back, 0, 0, 10, 10);
        UiTree.Image("L", backLater, 0, 0, 10, 10);

        // F comes last although its canvas was made first, because sort order 1 is drawn after 0.
        // Back and BackLater tie on 0 and keep the order in which they were made.
        Assert.Equal(["B1", "B1a", "B1b", "B2", "L", "F"], Collect(t).Select(NameOf));
    }

    [Fact]
    public void Alpha_multiplies_down_the_groups_and_hidden_things_are_not_drawn()
    {
        using var t = new TestEngine();
        Canvas canvas = UiTree.Canvas("Canvas");
        SceneObject panel = UiTree.Rect("Panel", canvas, 0, 0, 500, 500);
        panel.Add<PanelGroup>().Alpha = 0.5f;
        SceneObject inner = UiTree.Rect("Inner", panel.Node, 0, 0, 100, 100);
        inner.Add<PanelGroup>().Alpha = 0.5f;
        UiTree.Image("Half", inner.Node, 0, 0, 10, 10).Color = new Rgba(1, 0, 0, 0.8f);
        UiTree.Image("Plain", panel.Node, 0, 0, 10, 10);
        UiTree.Image("Clear", panel.Node, 0, 0, 10, 10).Color = Rgba.Clear;
        UiTree.Image("Off", panel.Node, 0, 0, 10, 10).SceneObject.SetActive(false);
        UiTree.Image("Disabled", panel.Node, 0, 0, 10, 10).Enabled = false;
        SceneObject hidden = UiTree.Rect("Hidden", panel.Node, 0, 0, 10, 10);
        hidden.Add<PanelGroup>().Alpha = 0f;
        UiTree.Image("UnderHidden", hidden.Node, 0, 0, 10, 10);
        // A disabled group has no say: its alpha of 0 is ignored, and the image under it keeps the
        // 0.5 of the panel.
        PanelGroup disabledGroup = UiTree.Rect("Ignored", panel.Node, 0, 0, 10, 10).Add<PanelGroup>();
        disabledGroup.Alpha = 0f;
        disabledGroup.Enabled = false;
        UiTree.Image("UnderIgnored", disabledGroup, 0, 0, 10, 10);

        List<UiDrawItem> items = Collect(t);

        Assert.Equal(["Half", "Plain", "UnderIgnored"], items.Select(NameOf));
        // The image's own 0.8 times 0.5 from each of the two groups gives 0.2; rounding to five
        // digits absorbs the float error of the product.
        Assert.Equal(new Rgba(1, 0, 0, 0.2f), items[0].Color with { A = MathF.Round(items[0].Color.A, 5) });
        Assert.Equal(0.5f, items[1].Color.A);
        Assert.Equal(0.5f, items[2].Color.A);
    }

    [Fact]
    public void A_canvas_is_drawn_only_while_it_and_its_camera_are_active()
    {
        using var t = new TestEngine();
        Canvas canvas = UiTree.Canvas("Canvas");
        UiTree.Image("Img", canvas, 0, 0, 10, 10);
        var cameraObj = new SceneObject("Camera");
        canvas.Camera = cameraObj.Add<Camera>();
        Assert.Single(Collect(t));

        // The image and the canvas stay active here; switching off the camera's object alone
        // empties the list.
        cameraObj.SetActive(false);
        Assert.Empty(Collect(t));
        cameraObj.SetActive(true);
        canvas.Enabled = false;
        Assert.Empty(Collect(t));
        canvas.Enabled = true;
        canvas.SceneObject.Destroy();
        Assert.Empty(Collect(t));
        // A destroyed canvas also leaves the system's list of canvases, not just the draw list.
        Assert.Empty(t.Engine.Ui.Canvases);
    }

    [Fact]
    public void Texts_and_images_carry_what_the_renderer_needs_in_screen_units()
    {
        using var t = new TestEngine(1280, 720);
        Canvas canvas = UiTree.Canvas("Canvas");
        UiImage image = UiTree.Image("Img", canvas, 300, 150, 600, 300);
        image.PreserveAspect = true;
        UiText text = UiTree.Rect("Txt", canvas, 0, 0, 300, 60).Add<UiText>();
        text.Value = "你好";
        text.FontSize = 48;
        text.Align = TextAlign.Center;
        text.Wrap = false;

        List<UiDrawItem> items = Collect(t);

        UiDrawItem img = items[0];
        Assert.Equal(UiDrawKind.Image, img.Kind);
        Assert.Null(img.Sprite);
        Assert.True(img.PreserveAspect);
        // The screen is 1280 wide for 1920 canvas units, a scale of 2/3: (300, 150, 600, 300)
        // becomes (200, 100, 400, 200), and the font size of 48 below becomes 32.
        Assert.Equal(new UiRect(200, 100, 400, 200), img.ScreenRect);
        UiDrawItem txt = items[1];
        Assert.Equal(UiDrawKind.Text, txt.Kind);
        Assert.Equal("你好", txt.Text);
        Assert.Equal(32f, txt.FontSize, 0.001f);
        Assert.Equal(TextAlign.Center, txt.Align);
        Assert.False(txt.Wrap);
        Assert.Same(text, txt.Source);
    }
}
