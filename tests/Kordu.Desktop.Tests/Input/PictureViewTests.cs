/*
 * Starts the small story in a test engine, drives it by clicks to a chosen screen, and compares
 * the UI draw list before and after a PictureView filters it. One test hides the interface on
 * three screens, checks which elements remain, then shows it again and expects the first list
 * back. The other brings up situations where hiding must be refused and checks that the filter
 * then removes nothing.
 */
using Kordu.Desktop.Tests.Support;

namespace Kordu.Desktop.Tests.Input;

/// <summary>H hides the interface to look at the picture: when it may, and what is still drawn.</summary>
public sealed class PictureViewTests
{
    private const string S = SmallStory.Selection, D = SmallStory.Dialog, E = SmallStory.Ending;

    /// <summary>The names of the elements the renderer would draw, after the view's filter.</summary>
    private static string[] Drawn(TestEngine t, PictureView view)
    {
        var items = new List<UiDrawItem>();
        t.Engine.Ui.CollectDrawList(items);
        view.Filter(items);
        // Names alone are compared, in draw order and with repeats kept, so two people on one
        // screen give "Image-Character" twice.
        return items.Select(static i => i.Source.Node.Name).ToArray();
    }

    public static TheoryData<string, string[]> Screens => new()
    {
        // the screen, the elements left when the interface is hidden
        { "dialog", [D.Split('/')[^1], "Image-CharacterBQ"] },
        { "selection", [S.Split('/')[^1], "Image-Character", "Image-Character"] },
        { "ending", [E.Split('/')[^1], "Image-Background", "Image-Character"] },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Hidden_only_the_view_s_background_and_the_people_in_it_are_drawn(string screen, string[] kept)
    {
        using TestEngine t = SmallStory.Begin();
        var view = new PictureView(t.Engine);
        t.Click(RealGame.Start);
        t.Step();
        // The selection screen is up right after the start; the dialog needs a pick and 2.5
        // seconds more, and the ending is reached from the dialog by its first choice.
        if (screen != "selection")
        {
            t.Click(S + "/Button2");
            t.Advance(2.5f);
        }
        if (screen == "ending")
        {
            t.Click(SmallStory.Choice1);
            t.Step();
        }
        // Taken before hiding, as the baseline for Show; finding Button-Pause in it proves there
        // was interface to remove.
        string[] all = Drawn(t, view);
        Assert.True(view.TryHide());
        Assert.True(view.Hidden);
        Assert.Equal(kept, Drawn(t, view));
        Assert.Contains("Button-Pause", all);
        view.Show();
        Assert.Equal(all, Drawn(t, view));
        Assert.Empty(t.Errors);
    }

    [Theory]
    [InlineData("title")]
    [InlineData("pause menu")]
    [InlineData("ad offer")]
    public void H_does_nothing_unless_the_story_panel_is_up_with_nothing_over_it(string situation)
    {
        using TestEngine t = SmallStory.Begin();
        var view = new PictureView(t.Engine);
        if (situation != "title")
        {
            t.Click(RealGame.Start);
            t.Step();
        }
        if (situation == "pause menu") t.Click(SmallStory.PauseButton);
        if (situation == "ad offer") t.Click(S + "/Button1");
        t.Step();
        Assert.False(view.TryHide());
        Assert.False(view.Hidden);
        var items = new List<UiDrawItem>();
        t.Engine.Ui.CollectDrawList(items);
        int count = items.Count;
        view.Filter(items);
        Assert.Equal(count, items.Count);
    }
}
