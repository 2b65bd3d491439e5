/*
 * Checks the shipped UI templates against a real engine, with no game logic running. Each test
 * builds an engine over a copy of the content with ContentEngine, places one panel on its layer
 * with OnLayer, then switches nodes on or off and compares rectangles or asks Reached which button
 * takes a click. Nothing is shared between tests, since each builds and disposes its own engine.
 * Within a test the order matters, because every SetActive call changes what the later clicks can
 * hit.
 */
using Kordu.Business.Tests.Support;

namespace Kordu.Business.Tests.Content;

/// <summary>
/// The templates' part in reading: the dialog box's click target lies exactly over the dialog box, the backlog's
/// button beside the pause button can be clicked on every view, and the backlog's template has what its panel
/// looks up, laid out inside its box.
/// </summary>
public sealed class ReadingContentTests
{
    private const string Dialog = "SceneCharacterNode-Background";

    /// <summary>
    /// The caller owns the returned engine and must dispose it. Paths are kept relative to the
    /// content root, so a template name such as "UI/UIRoot" resolves in the copy as it does in the
    /// repository.
    /// </summary>
    private static TestEngine ContentEngine()
    {
        var t = new TestEngine();
        string from = Repo.Content("");
        foreach (string file in Directory.EnumerateFiles(Path.Combine(from, "UI"), "*", SearchOption.AllDirectories)
                     .Concat(Directory.EnumerateFiles(Path.Combine(from, "Sprites", "UI"), "*", SearchOption.AllDirectories)))
        {
            if (Path.GetFileName(file).StartsWith('.')) continue;
            string target = Path.Combine(t.ContentRoot, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // This overload throws when the target exists, so the copy relies on the engine's
            // content root not holding these files yet.
            File.Copy(file, target);
        }
        return t;
    }

    /// <summary>
    /// Each call instantiates a fresh UI root and hangs the template under the named layer, so the
    /// rectangles and clicks are worked out within the real hierarchy.
    /// </summary>
    private static Node OnLayer(TestEngine t, string template, string layer)
    {
        SceneObject uiRoot = ObjectTemplate.Instantiate(t.Engine.Assets.Load<ObjectTemplate>("UI/UIRoot"));
        return ObjectTemplate.Instantiate(t.Engine.Assets.Load<ObjectTemplate>(template), uiRoot.Node.Find(layer)).Node;
    }

    /// <summary>
    /// Probes a single point, the centre of the node's rectangle, and passes only if the button
    /// found there is the very one on this node and not another lying over it.
    /// </summary>
    private static bool Reached(TestEngine t, Node node) =>
        ReferenceEquals(t.Engine.Input.ButtonAt(t.Engine.Ui.ScreenCenterOf((RectNode)node)), node.SceneObject.Get<Button>());

    [Fact]
    public void The_dialog_box_click_target_covers_the_dialog_box_exactly_clear_and_below_none_of_the_choices()
    {
        using TestEngine t = ContentEngine();
        Node panel = OnLayer(t, "UI/Panel-SceneUI", "MID");
        foreach (string v in new[] { "SceneStartNode-BackgroundBlack", Dialog, "SceneTimeNode-BackgroundBlack", "SceneEndNode-BackgroundBlack" })
            panel.Find(v)!.SceneObject.SetActive(v == Dialog);
        Node target = panel.Find("Button-DialogBox")!;
        // The template ships the target switched off; this has to be checked before the next step
        // turns it on for the click tests.
        Assert.False(target.SceneObject.ActiveSelf);
        target.SceneObject.SetActive(true);
        Assert.Equal(((RectNode)panel.Find(Dialog + "/Empty-Dialog")!).Rect, ((RectNode)target).Rect);
        // clear, so it is neither drawn nor seen by the keyboard's focus, yet it takes the pointer
        Assert.Equal(0f, target.SceneObject.Get<UiImage>()!.Color.A);
        Assert.True(Reached(t, target));
        foreach (Button choice in Helper.FindChilds<Button>(panel.Find(Dialog)))
        {
            // The click target stays active here, so a choice that is reached wins over it
            // wherever the two overlap. Choices already tried stay active as well, so they must
            // not cover the later ones.
            choice.SceneObject.SetActive(true);
            Assert.True(Reached(t, choice.Node), $"'{choice.Node.Path}' is covered");
        }
        // the wait mark lies inside the dialog box, below the text's last line
        UiRect box = ((RectNode)panel.Find(Dialog + "/Empty-Dialog")!).Rect;
        UiRect mark = ((RectNode)panel.Find(Dialog + "/Empty-Dialog/Image-Wait")!).Rect;
        Assert.True(mark.X >= box.X && mark.Right <= box.Right && mark.Y >= box.Y && mark.Bottom <= box.Bottom, $"{mark} is not inside {box}");
    }

    [Theory]
    [InlineData("SceneStartNode-BackgroundBlack")]
    [InlineData(Dialog)]
    [InlineData("SceneTimeNode-BackgroundBlack")]
    [InlineData("SceneEndNode-BackgroundBlack")]
    public void The_backlog_button_beside_the_pause_button_can_be_clicked_on_every_view_and_the_pause_menu_covers_it(string view)
    {
        using TestEngine t = ContentEngine();
        Node panel = OnLayer(t, "UI/Panel-SceneUI", "MID");
        foreach (string v in new[] { "SceneStartNode-BackgroundBlack", Dialog, "SceneTimeNode-BackgroundBlack", "SceneEndNode-BackgroundBlack" })
            panel.Find(v)!.SceneObject.SetActive(v == view);
        Node backlog = panel.Find("Button-Backlog")!, pause = panel.Find("Button-Pause")!;
        Assert.True(Reached(t, backlog));
        Assert.Equal("记录", backlog.Find("Text")!.SceneObject.Get<UiText>()!.Value);
        UiRect a = ((RectNode)backlog).Rect, b = ((RectNode)pause).Rect;
        // The gap must be real, as touching edges fail. The tops may differ by a rounding error:
        // 40 and 40.005 count as one row, 40 and 40.02 do not.
        Assert.True(a.Right < b.X && Math.Abs(a.Y - b.Y) < 0.01f, $"{a} does not stand left of {b} in its row");
        // The same button was reached above with this image untouched, so losing it now is the
        // pause menu's doing.
        panel.Find("Image-Pause")!.SceneObject.SetActive(true);
        Assert.False(Reached(t, backlog));
    }

    [Fact]
    public void The_backlog_template_has_its_rows_close_button_and_scroll_bar_inside_its_box_over_a_backdrop_that_takes_the_pointer()
    {
        using TestEngine t = ContentEngine();
        Node panel = OnLayer(t, "UI/Panel-Backlog", "TOP");
        UiRect screen = ((RectNode)panel).Rect, box = ((RectNode)panel.Find("Image-Box")!).Rect;
        Assert.Equal((0f, 0f, 1920f, 1080f), (screen.X, screen.Y, screen.Width, screen.Height));
        Assert.True(panel.SceneObject.Get<UiImage>()!.TakesPointer);
        // Shared edges count as inside. A path that is not in the template throws instead of
        // returning false.
        bool Inside(string path)
        {
            UiRect r = ((RectNode)panel.Find(path)!).Rect;
            return r.X >= box.X && r.Right <= box.Right && r.Y >= box.Y && r.Bottom <= box.Bottom;
        }
        Node cancel = panel.Find("Image-Box/Button-Cancel")!;
        Assert.True(Reached(t, cancel));
        Assert.All(new[] { "Image-Box/Empty-Rows", "Image-Box/Button-Cancel", "Image-Box/Text-Title", "Image-Box/Text-Hint", "Image-Box/Image-ScrollTrack" },
            p => Assert.True(Inside(p), $"'{p}' leaves the box"));
        Node[] rows = panel.Find("Image-Box/Empty-Rows")!.Children.ToArray();
        // Both bounds are allowed, and each direct child counts as a row, so anything else placed
        // under this node would have to carry the speaker and line texts too.
        Assert.InRange(rows.Length, 10, 20);
        Assert.All(rows, r =>
        {
            Assert.NotNull(r.Find("Text-Speaker")?.SceneObject.Get<UiText>());
            UiText line = r.Find("Text-Line")!.SceneObject.Get<UiText>()!;
            Assert.True(line.Wrap);
        });
        // the list and the close button do not share a spot
        UiRect list = ((RectNode)panel.Find("Image-Box/Empty-Rows")!).Rect, close = ((RectNode)cancel).Rect;
        // Y grows downwards, so the button must end at or above the top of the rows: a bottom of
        // 180 over a list starting at 180 passes, 181 fails.
        Assert.True(close.Bottom <= list.Y);
    }
}
