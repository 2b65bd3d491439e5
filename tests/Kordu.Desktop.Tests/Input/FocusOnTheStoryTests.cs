using Kordu.Business;
using Kordu.Desktop.Tests.Support;

namespace Kordu.Desktop.Tests.Input;

/// <summary>
/// The keyboard focus on the real story panel, refreshed every frame as the window does: where it goes when
/// choices appear, that 暂停 never takes it by itself, when Enter and Space are the game's, and what Esc closes.
/// </summary>
public sealed class FocusOnTheStoryTests
{
    private const string S = SmallStory.Selection, D = SmallStory.Dialog, E = SmallStory.Ending, P = SmallStory.Pause;

    /// <summary>Frames of 1/60 s for <paramref name="seconds"/>, the focus refreshed after each, as in the window.</summary>
    private static void Run(TestEngine t, FocusRing ring, float seconds)
    {
        int frames = Math.Max(1, (int)Math.Ceiling(seconds * 60f));
        for (int i = 0; i < frames; i++)
        {
            t.Step();
            ring.Refresh();
        }
    }

    private static string? FocusedPath(FocusRing ring) => ring.Focused is { } b ? "UIRoot/" + b.Node.Path.Split('/', 2)[1] : null;

    /// <summary>From the title to 周老板's first dialog with its choices up, by clicks.</summary>
    private static (TestEngine T, FocusRing Ring) AtTheChoices(bool keyboardUsed)
    {
        TestEngine t = SmallStory.Begin();
        var ring = new FocusRing(t.Engine);
        ring.Refresh();
        if (keyboardUsed) ring.NoteKeyboard();
        t.Click(RealGame.Start);
        Run(t, ring, 0.1f);
        t.Click(S + "/Button2");
        Run(t, ring, 0.5f);
        Assert.Null(ring.Focused);
        Run(t, ring, 2f);
        Assert.True(t.IsShown(SmallStory.Choice1));
        return (t, ring);
    }

    [Theory]
    [InlineData(true, SmallStory.Choice1)]
    [InlineData(false, null)]
    public void When_choices_appear_the_first_takes_the_focus_once_the_keyboard_was_used(bool keyboardUsed, string? focused)
    {
        (TestEngine t, FocusRing ring) = AtTheChoices(keyboardUsed);
        using (t)
        {
            Assert.Equal(focused, FocusedPath(ring));
            Assert.Equal(keyboardUsed, ring.Active);
        }
    }

    [Fact]
    public void Pause_never_takes_the_focus_by_itself_so_Enter_is_the_game_s_while_a_line_is_typed()
    {
        (TestEngine t, FocusRing ring) = AtTheChoices(keyboardUsed: true);
        using (t)
        {
            // Enter clicks the focused choice, and the game does not see the key
            Assert.False(InputPump.KeyReachesGame(FocusKey.Activate, ring));
            ring.Press(FocusKey.Next);
            Assert.Equal(SmallStory.Choice2, FocusedPath(ring));
            Assert.True(ring.Press(FocusKey.Activate));
            Run(t, ring, 1f / 60f);
            Assert.True(t.IsShown(D + "/Empty-Dialog/Text-Dialog"));
            Assert.False(t.IsShown(SmallStory.Choice1));
            // the next line is typed: no button has the focus, 暂停 least of all
            Run(t, ring, 0.2f);
            Assert.Null(ring.Focused);
            Assert.True(InputPump.KeyReachesGame(FocusKey.Activate, ring));
            Assert.False(ring.Press(FocusKey.Activate));
            Assert.Null(ring.Focused);
            Assert.False(t.IsShown(P));
            // the next node's choice takes it when it appears
            Run(t, ring, 1.5f);
            Assert.Equal(SmallStory.Choice1, FocusedPath(ring));
            // Tab reaches 记录 and 暂停, drawn in that order, when the player moves the focus there
            ring.Press(FocusKey.Next);
            Assert.Equal(SmallStory.PauseButton.Replace("Button-Pause", "Button-Backlog", StringComparison.Ordinal), FocusedPath(ring));
            ring.Press(FocusKey.Next);
            Assert.Equal(SmallStory.PauseButton, FocusedPath(ring));
            Assert.Empty(t.Errors);
        }
    }

    [Fact]
    public void Enter_with_no_focus_shows_it_on_the_first_choice_not_on_pause()
    {
        (TestEngine t, FocusRing ring) = AtTheChoices(keyboardUsed: false);
        using (t)
        {
            Assert.True(InputPump.KeyReachesGame(FocusKey.Activate, ring));
            Assert.True(ring.Press(FocusKey.Activate));
            Assert.Equal(SmallStory.Choice1, FocusedPath(ring));
            Run(t, ring, 0.1f);
            // it only showed the focus: nothing was clicked
            Assert.True(t.IsShown(SmallStory.Choice1));
            Assert.False(t.IsShown(P));
            // a key that moves no focus still reaches the game
            Assert.True(InputPump.KeyReachesGame(null, ring));
            Assert.True(InputPump.KeyReachesGame(FocusKey.Next, ring));
        }
    }

    /// <summary>A panel above the story with a close button of its own, as the backlog and the settings have.</summary>
    private static SceneObject StandInPanel(List<string> clicks)
    {
        Canvas canvas = UiTree.Canvas("StandIn", sortOrder: 5);
        UiTree.Image("Backdrop", canvas, 0, 0, 1920, 1080).Color = new Rgba(0, 0, 0, 0.7f);
        Button close = UiTree.Button("Button-Cancel", canvas, 1600, 60, 200, 90, clicks);
        close.AddClickHandler(() => canvas.SceneObject.SetActive(false));
        return canvas.SceneObject;
    }

    public static TheoryData<string, string[], string[]> Situations => new()
    {
        // what is up before Esc; what Esc has hidden; what is shown after it
        { "dialog", [], [P] },
        { "pause menu", [P], [D] },
        { "ad offer", [S + "/Image-Ad"], [S] },
        { "ad offer, then a second Esc", [S + "/Image-Ad"], [P] },
        { "watch-ad offer", [E + "/Image-WatchAd"], [E] },
        { "panel over the story", ["StandIn"], [D] },
        { "reward dialog", ["AdEmpty/CustomCanvas/Panel/RewardDialog"], [D] },
    };

    [Theory]
    [MemberData(nameof(Situations))]
    public void Esc_closes_the_topmost_of_what_is_open_and_else_opens_the_pause_menu(string situation, string[] hidden, string[] shown)
    {
        using TestEngine t = SmallStory.Begin();
        var ring = new FocusRing(t.Engine);
        var clicks = new List<string>();
        t.Click(RealGame.Start);
        Run(t, ring, 0.1f);
        bool twice = false;
        switch (situation)
        {
            case "ad offer" or "ad offer, then a second Esc":
                t.Click(S + "/Button1");
                twice = situation.EndsWith("second Esc", StringComparison.Ordinal);
                break;
            case "watch-ad offer":
                t.Click(S + "/Button2");
                Run(t, ring, 2.5f);
                t.Click(SmallStory.Choice1);
                Run(t, ring, 0.1f);
                t.Click(E + "/Button-WatchAd");
                break;
            default:
                t.Click(S + "/Button2");
                Run(t, ring, 2.5f);
                if (situation == "pause menu") t.Click(SmallStory.PauseButton);
                if (situation == "panel over the story") StandInPanel(clicks);
                if (situation == "reward dialog") AdEmpty.Instance!.ShowRewardPanel("看一段广告？", () => { });
                break;
        }
        Run(t, ring, 0.1f);
        Assert.All(hidden, path => Assert.True(t.IsShown(path), $"'{path}' is not up before Esc"));

        Assert.True(ring.Press(FocusKey.Escape));
        Run(t, ring, 0.1f);
        if (twice)
        {
            Assert.False(t.IsShown(P), "the first Esc opened the pause menu over the offer");
            Assert.True(ring.Press(FocusKey.Escape));
            Run(t, ring, 0.1f);
        }
        Assert.All(hidden, path => Assert.False(t.IsShown(path), $"'{path}' is still up after Esc"));
        Assert.All(shown, path => Assert.True(t.IsShown(path), $"'{path}' is not shown after Esc"));
        if (situation != "dialog" && !twice) Assert.False(t.IsShown(P), "Esc opened the pause menu instead");
        Assert.Equal(situation == "panel over the story" ? ["Button-Cancel"] : [], clicks);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void Esc_on_the_title_does_nothing()
    {
        using TestEngine t = SmallStory.Begin();
        var ring = new FocusRing(t.Engine);
        Assert.False(ring.Press(FocusKey.Escape));
        Run(t, ring, 0.1f);
        Assert.True(t.IsShown(RealGame.Start));
        Assert.False(t.IsShown(RealGame.Story));
    }
}
