/*
 * Tests FocusRing, which moves a keyboard focus over the buttons of an engine's canvases. Most
 * tests use the four buttons of Grid; the last three use the real game to see what Esc opens and
 * closes. Press handles one key and returns whether it had an effect, while Refresh brings the
 * ring up to date with the buttons now on screen. Neither runs a frame, so a test calls Step for
 * clicks and panel changes to take effect, then Refresh before it looks at the focus again.
 */
using Kordu.Desktop.Tests.Support;

namespace Kordu.Desktop.Tests.Input;

/// <summary>The keyboard focus: which buttons it visits, in what order, what Enter and Esc do.</summary>
public class FocusRingTests
{
    /// <summary>Four buttons in a 2 x 2 grid, made in the order a, b, c, d (a top left, d bottom right).</summary>
    private static (TestEngine T, FocusRing Ring, Canvas Canvas, List<string> Clicks) Grid()
    {
        // The rows and columns are slightly out of line on purpose of the arrow tests: b is 20
        // lower than a, and c is 20 further right. An arrow search that wanted equal coordinates
        // would find nothing.
        var t = new TestEngine();
        var clicks = new List<string>();
        Canvas canvas = UiTree.Canvas("Canvas");
        UiTree.Button("a", canvas, 100, 100, 200, 100, clicks);
        UiTree.Button("b", canvas, 600, 120, 200, 100, clicks);
        UiTree.Button("c", canvas, 120, 500, 200, 100, clicks);
        UiTree.Button("d", canvas, 620, 480, 200, 100, clicks);
        t.Step();
        return (t, new FocusRing(t.Engine), canvas, clicks);
    }

    private static string? Name(FocusRing ring) => ring.Focused?.SceneObject.Name;

    /// <summary>
    /// Refresh alone gives no focus. Activate then shows it on a without clicking, four Tabs go b,
    /// c, d and round to a, and one step back from a wraps to d.
    /// </summary>
    [Fact]
    public void Tab_visits_the_buttons_in_drawing_order_and_the_first_key_only_shows_the_focus()
    {
        var (t, ring, _, clicks) = Grid();
        using (t)
        {
            ring.Refresh();
            Assert.Null(ring.Focused);
            Assert.True(ring.Press(FocusKey.Activate));
            Assert.Equal("a", Name(ring));
            // A click is delivered during a frame, so the check for no clicks means something only
            // after this step.
            t.Step();
            Assert.Empty(clicks);
            string[] seen = Enumerable.Range(0, 4).Select(_ => { ring.Press(FocusKey.Next); return Name(ring) ?? "-"; }).ToArray();
            Assert.Equal(["b", "c", "d", "a"], seen);
            ring.Press(FocusKey.Previous);
            Assert.Equal("d", Name(ring));
        }
    }

    [Fact]
    public void Shift_tab_as_the_first_key_starts_at_the_last_button()
    {
        var (t, ring, _, _) = Grid();
        using (t)
        {
            ring.Press(FocusKey.Previous);
            Assert.Equal("d", Name(ring));
        }
    }

    /// <summary>
    /// Start, key and expected target; null means that no button lies that way, so Press returns
    /// false and the focus stays put. Arrows do not wrap, unlike Tab.
    /// </summary>
    public static TheoryData<string, FocusKey, string?> Arrows => new()
    {
        { "a", FocusKey.Right, "b" },
        { "a", FocusKey.Down, "c" },
        { "a", FocusKey.Up, null },
        { "a", FocusKey.Left, null },
        { "d", FocusKey.Up, "b" },
        { "d", FocusKey.Left, "c" },
        { "b", FocusKey.Down, "d" },
        { "c", FocusKey.Right, "d" },
    };

    [Theory]
    [MemberData(nameof(Arrows))]
    public void Arrows_go_to_the_nearest_button_in_their_direction(string from, FocusKey key, string? to)
    {
        var (t, ring, _, _) = Grid();
        using (t)
        {
            // The first key only shows the focus, on a. The loop then tabs on, three times for d,
            // and ends because Tab passes all four buttons.
            ring.Press(FocusKey.Next);
            while (Name(ring) != from) ring.Press(FocusKey.Next);
            Assert.Equal(to is not null, ring.Press(key));
            Assert.Equal(to ?? from, Name(ring));
        }
    }

    /// <summary>
    /// The first Next shows a and the second moves to b. Activate only queues the click, so the
    /// list stays empty until the next frame routes it.
    /// </summary>
    [Fact]
    public void Enter_clicks_the_focused_button_through_the_pointer_routing()
    {
        var (t, ring, _, clicks) = Grid();
        using (t)
        {
            ring.Press(FocusKey.Next);
            ring.Press(FocusKey.Next);
            ring.Press(FocusKey.Activate);
            Assert.Empty(clicks);
            t.Step();
            Assert.Equal(["b"], clicks);
        }
    }

    /// <summary>
    /// Five buttons, of which four are ruled out for different reasons, leave a as the one
    /// candidate.
    /// </summary>
    [Fact]
    public void Only_buttons_a_click_would_reach_are_visited()
    {
        var (t, ring, canvas, _) = Grid();
        using (t)
        {
            // b cannot be clicked, c lies under a group that is not interactable, d is hidden by a clear cover
            t.Find("Canvas/b").SceneObject.Get<Button>()!.Interactable = false;
            t.Find("Canvas/c").SceneObject.Add<PanelGroup>().Interactable = false;
            // Spans 600 to 900 across and 450 to 650 down, so it contains d (620 to 820, 480 to
            // 580) and misses the others. Though invisible, it still takes the pointer.
            UiImage cover = UiTree.Image("cover", canvas, 600, 450, 300, 200);
            cover.Color = Rgba.Clear;
            // a button drawn fully transparent is not seen either
            Button e = UiTree.Button("e", canvas, 1200, 100, 100, 100);
            e.SceneObject.Get<UiImage>()!.Color = Rgba.Clear;
            t.Step();
            ring.Refresh();
            Assert.Equal(["a"], Enumerable.Range(0, ring.CandidateCount).Select(i => ring.CandidateAt(i).SceneObject.Name));
        }
    }

    /// <summary>
    /// Follows the focus through loss, return, a new button and Hide. Losing the focused button
    /// must not hand the focus to a neighbour, or Enter could click something the player never
    /// chose.
    /// </summary>
    [Fact]
    public void When_the_focused_button_goes_away_no_button_takes_the_focus_until_one_appears()
    {
        var (t, ring, canvas, _) = Grid();
        using (t)
        {
            ring.Press(FocusKey.Previous);
            Assert.Equal("d", Name(ring));
            t.Find("Canvas/d").SceneObject.SetActive(false);
            t.Step();
            ring.Refresh();
            Assert.Null(ring.Focused);
            Assert.Equal(default, ring.FocusedRect);
            // the next key shows it where it starts
            ring.Press(FocusKey.Next);
            Assert.Equal("a", Name(ring));
            Assert.Equal(new UiRect(100, 100, 200, 100), ring.FocusedRect);
            // a button that appears takes it, the keyboard having been used
            UiTree.Button("e", canvas, 1200, 100, 100, 100);
            t.Step();
            ring.Refresh();
            Assert.Equal("e", Name(ring));
            // Hide lasts through a Refresh: with no new button on screen, nothing brings the focus
            // back.
            ring.Hide();
            ring.Refresh();
            Assert.Null(ring.Focused);
        }
    }

    /// <summary>
    /// Refresh runs in each frame, so any garbage it made would add up. The counter covers this
    /// thread only, which keeps tests running in parallel out of the figure.
    /// </summary>
    [Fact]
    public void Refreshing_the_focus_allocates_nothing()
    {
        var (t, ring, _, _) = Grid();
        using (t)
        {
            ring.Press(FocusKey.Next);
            // One call before measuring, so that buffers or other things set up on first use are
            // not counted.
            ring.Refresh();
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++) ring.Refresh();
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
    }

    /// <summary>
    /// On the title Esc returns false. In the story it opens the pause menu, and a second Esc
    /// closes it.
    /// </summary>
    [Fact]
    public void Esc_opens_and_closes_the_pause_menu_of_the_story_panel_and_does_nothing_on_the_title()
    {
        using TestEngine t = RealGame.Begin();
        var ring = new FocusRing(t.Engine);
        Assert.False(ring.Press(FocusKey.Escape));
        t.Click(RealGame.Start);
        t.Step(frames: 3);
        Assert.True(t.IsShown(RealGame.Story));
        Assert.False(t.IsShown(RealGame.Story + "/Image-Pause"));
        // the window refreshes the focus every frame
        ring.Refresh();

        Assert.True(ring.Press(FocusKey.Escape));
        t.Step();
        Assert.True(t.IsShown(RealGame.Story + "/Image-Pause"));
        // the menu is an overlay: its first button takes the focus, which stays inside it
        ring.Refresh();
        // The first segment of the node's path is cut off and UIRoot put in its place, to match
        // the form of the paths in RealGame.
        Assert.Equal(RealGame.Story + "/Image-Pause/Button-Cancel", "UIRoot/" + ring.Focused!.Node.Path.Split('/', 2)[1]);
        ring.Press(FocusKey.Next);
        Assert.Equal(RealGame.Story + "/Image-Pause/Button-Settings", "UIRoot/" + ring.Focused!.Node.Path.Split('/', 2)[1]);
        ring.Press(FocusKey.Next);
        Assert.Equal(RealGame.Story + "/Image-Pause/Button-BacktoStart", "UIRoot/" + ring.Focused!.Node.Path.Split('/', 2)[1]);
        // The third Tab returns to Button-Cancel, so the focus circles among the menu's three
        // buttons and never reaches the story's own beneath it.
        ring.Press(FocusKey.Next);
        Assert.Equal(RealGame.Story + "/Image-Pause/Button-Cancel", "UIRoot/" + ring.Focused!.Node.Path.Split('/', 2)[1]);

        Assert.True(ring.Press(FocusKey.Escape));
        t.Step();
        Assert.False(t.IsShown(RealGame.Story + "/Image-Pause"));
        Assert.Empty(t.Errors);
    }

    /// <summary>
    /// Two panels lie on top of each other, and each Esc may close only the upper one: first the
    /// settings, with the menu still shown, then the menu.
    /// </summary>
    [Fact]
    public void Esc_closes_the_settings_over_the_pause_menu_then_the_menu()
    {
        using TestEngine t = RealGame.Begin();
        var ring = new FocusRing(t.Engine);
        t.Click(RealGame.Start);
        t.Step(frames: 3);
        ring.Refresh();
        Assert.True(ring.Press(FocusKey.Escape));
        t.Step();
        t.Click(RealGame.Story + "/Image-Pause/Button-Settings");
        t.Step();
        Assert.True(t.IsShown("UIRoot/TOP/Panel-Settings"));
        ring.Refresh();

        Assert.True(ring.Press(FocusKey.Escape));
        t.Step();
        Assert.False(t.IsShown("UIRoot/TOP/Panel-Settings"));
        Assert.True(t.IsShown(RealGame.Story + "/Image-Pause"));
        // The settings are gone, so the ring is refreshed before the next key, as the window would
        // do.
        ring.Refresh();
        Assert.True(ring.Press(FocusKey.Escape));
        t.Step();
        Assert.False(t.IsShown(RealGame.Story + "/Image-Pause"));
        Assert.Empty(t.Errors);
    }

    /// <summary>
    /// The backlog is opened from the story itself, with no pause menu in between, so one Esc must
    /// lead straight back to the story.
    /// </summary>
    [Fact]
    public void Esc_closes_the_backlog_and_the_story_is_there_as_it_was()
    {
        using TestEngine t = RealGame.Begin();
        var ring = new FocusRing(t.Engine);
        t.Click(RealGame.Start);
        t.Step(frames: 3);
        t.Click(RealGame.Story + "/Button-Backlog");
        t.Step();
        Assert.True(t.IsShown("UIRoot/TOP/Panel-Backlog"));
        ring.Refresh();

        Assert.True(ring.Press(FocusKey.Escape));
        t.Step();
        Assert.False(t.IsShown("UIRoot/TOP/Panel-Backlog"));
        Assert.True(t.IsShown(RealGame.Story));
        // Esc closed the backlog and nothing else: the pause menu stays shut
        Assert.False(t.IsShown(RealGame.Story + "/Image-Pause"));
        Assert.Empty(t.Errors);
    }
}
