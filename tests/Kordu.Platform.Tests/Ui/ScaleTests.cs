/*
 * Builds a canvas with a parent and a button, scales some of the nodes, and compares where the
 * button ends up with figures worked out by hand in canvas units. The scaling text of a row in
 * Cases both names the row and selects its setup in the test. The same figures are then held
 * against the node's rectangle, the draw list and the clicks, so that a disagreement between them
 * shows. A second test covers a rectangle of negative width.
 */
using System.Numerics;
using Kordu.Platform.Tests.Support;

namespace Kordu.Platform.Tests.Ui;

/// <summary>
/// The scale of a UI node scales its rectangle about its pivot, and a parent's scale scales its children's
/// offsets and sizes too; drawing, hit testing, <see cref="RectNode.Rect"/> and the click helpers agree.
/// </summary>
public sealed class ScaleTests
{
    // the rectangle as four numbers, so that each row is a test case of its own
    public static TheoryData<string, float, float, float, float, float> Cases => new()
    {
        // the target is (100, 100, 200, 80) inside a parent at (100, 100, 800, 600) when nothing is scaled
        { "none", 200f, 200f, 200f, 80f, 1f },
        { "node x2 about its centre", 100f, 160f, 400f, 160f, 2f },
        { "node 2 x 0.5 about its top-left corner", 200f, 200f, 400f, 40f, 0.5f },
        { "parent x0.5 about its top-left corner", 150f, 150f, 100f, 40f, 0.5f },
        { "parent x0.5 and node x2 about its centre", 100f, 130f, 200f, 80f, 1f },
        { "node mirrored about its top-left corner", 0f, 200f, 200f, 80f, 1f },
        { "plain node between, scaled x3", 200f, 200f, 200f, 80f, 1f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Scales_place_the_rectangle_for_drawing_and_for_the_pointer(string scaling, float x, float y, float width, float height, float fontScale)
    {
        var expected = new UiRect(x, y, width, height);
        using var t = new TestEngine(1280, 720); // two thirds of the canvas's units
        const float s = 2f / 3f;
        var clicks = new List<string>();
        Canvas canvas = UiTree.Canvas("Canvas");
        SceneObject parent = UiTree.Rect("Parent", canvas, 100, 100, 800, 600);
        Component holder = parent.Node;
        if (scaling.StartsWith("plain node"))
        {
            // A node without a rectangle adds nothing to the layout: the target still lies at 100
            // + 100 = 200, and the scale of 3 is not passed on.
            var plain = new SceneObject("Plain");
            plain.Node.SetParent(parent.Node, keepWorld: false);
            plain.Node.LocalScale = new Vector3(3, 3, 1);
            holder = plain.Node;
        }
        Button target = UiTree.Button("Target", holder, 100, 100, 200, 80, clicks);
        RectNode node = target.SceneObject.RectNode!;
        UiText label = UiTree.Rect("Label", target, 0, 0, 200, 80).Add<UiText>();
        label.FontSize = 30;
        switch (scaling)
        {
            case "node x2 about its centre":
                // AnchoredPosition places the pivot, so a centred pivot needs (100 + 200 / 2, 100
                // + 80 / 2) = (200, 140) to leave the unscaled rectangle in place. Its centre on
                // the canvas is (300, 240); doubled to 400 x 160, the corner is (100, 160).
                node.Pivot = new Vector2(0.5f, 0.5f);
                node.AnchoredPosition = new Vector2(200, 140);
                node.LocalScale = new Vector3(2, 2, 1);
                break;
            case "node 2 x 0.5 about its top-left corner":
                node.LocalScale = new Vector3(2, 0.5f, 1);
                break;
            case "parent x0.5 about its top-left corner":
                parent.Node.LocalScale = new Vector3(0.5f, 0.5f, 1);
                break;
            case "parent x0.5 and node x2 about its centre":
                // The parent halves the offset as well: the centre is (100 + 200 / 2, 100 + 140 /
                // 2) = (200, 170), and the size is doubled and halved back to 200 x 80.
                parent.Node.LocalScale = new Vector3(0.5f, 0.5f, 1);
                node.Pivot = new Vector2(0.5f, 0.5f);
                node.AnchoredPosition = new Vector2(200, 140);
                node.LocalScale = new Vector3(2, 2, 1);
                break;
            case "node mirrored about its top-left corner":
                // Mirrored about its left edge at 200, the button covers 0 to 200; the expected
                // width stays positive.
                node.LocalScale = new Vector3(-1, 1, 1);
                break;
        }

        Assert.Equal(expected, node.Rect);
        var items = new List<UiDrawItem>();
        t.Engine.Ui.CollectDrawList(items);
        UiRect drawn = items.Single(i => i.Source == target.SceneObject.Get<UiImage>()).ScreenRect;
        Assert.Equal(expected.X * s, drawn.X, 0.01f);
        Assert.Equal(expected.Y * s, drawn.Y, 0.01f);
        Assert.Equal(expected.Width * s, drawn.Width, 0.01f);
        Assert.Equal(expected.Height * s, drawn.Height, 0.01f);
        Assert.Equal(30 * fontScale * s, items.Single(i => i.Source == label).FontSize, 0.01f);

        // just inside each corner clicks it, just outside does not
        Vector2 Screen(float x, float y) => new Vector2(x, y) * s;
        // Clicks are queued in screen pixels, and the one step below handles all five; the last
        // three miss to the left, to the right and below.
        t.Engine.Input.QueueClick(Screen(expected.X + 2, expected.Y + 2));
        t.Engine.Input.QueueClick(Screen(expected.Right - 2, expected.Bottom - 2));
        t.Engine.Input.QueueClick(Screen(expected.X - 2, expected.Y + 2));
        t.Engine.Input.QueueClick(Screen(expected.Right + 2, expected.Bottom - 2));
        t.Engine.Input.QueueClick(Screen(expected.X + 2, expected.Bottom + 2));
        t.Step();
        Assert.Equal(["Target", "Target"], clicks);
        // and the click helpers aim at its centre
        t.Click("Canvas/Parent/" + (holder == parent.Node ? "" : "Plain/") + "Target");
        Assert.Equal(3, clicks.Count);
    }

    [Fact]
    public void A_rectangle_that_its_anchors_leave_a_negative_size_is_empty()
    {
        using var t = new TestEngine();
        Canvas canvas = UiTree.Canvas("Canvas");
        // The width of -300 must collapse to 0 at x = 100, not flip to the span from -200 to 100.
        UiImage image = UiTree.Image("Img", canvas, 100, 100, -300, 80);

        var items = new List<UiDrawItem>();
        t.Engine.Ui.CollectDrawList(items);

        Assert.Equal(new UiRect(100, 100, 0, 80), Assert.Single(items).ScreenRect);
        Assert.Equal(new UiRect(100, 100, 0, 80), image.SceneObject.RectNode!.Rect);
        // This point would hit the flipped span, so null shows that the pointer sees the empty
        // rectangle too.
        Assert.Null(t.Engine.Ui.HitTest(new Vector2(0, 120), out _));
    }
}
