namespace Kordu.Business.Tests.PlayThrough;

/// <summary>
/// The offers of the selection and the ending views: 暂停 is dimmed with the rest and takes no input while one is
/// up, and a rewarded advertisement that brought no reward is said on the view for a few seconds, the flow left
/// as it was.
/// </summary>
public sealed class OfferFeedbackTests
{
    private const string S = StoryGame.Selection, E = StoryGame.Ending;
    private const string PauseButton = StoryGame.Story + "/Button-Pause";
    private const string Notice = StoryGame.Story + "/Image-RewardRefused";

    private static Button Pause(StoryGame g) => g.T.Find(PauseButton).SceneObject.Get<Button>()!;

    private static bool PauseReachable(StoryGame g) =>
        ReferenceEquals(g.T.Engine.Input.ButtonAt(g.T.Engine.Ui.ScreenCenterOf(g.T.Find(PauseButton).SceneObject.RectNode!)), Pause(g));

    private static float PauseAlpha(StoryGame g) => g.T.Find(PauseButton).SceneObject.Get<PanelGroup>()?.Alpha ?? 1f;

    /// <summary>On 周老板's track of the fixture story: the selection, its dialog, its ending.</summary>
    private static void ToTheEnding(StoryGame g)
    {
        g.Click(S + "/Button2");
        g.FinishTyping();
        g.ClickChoice(0);
        Assert.Equal((2, 1), g.Current);
    }

    public static TheoryData<string, string, string> Offers => new()
    {
        // the view, the button that opens its offer, the offer
        { "selection", S + "/Button1", S + "/Image-Ad" },
        { "ending", E + "/Button-WatchAd", E + "/Image-WatchAd" },
    };

    [Theory]
    [MemberData(nameof(Offers))]
    public void While_an_offer_is_up_pause_is_dimmed_and_opens_no_menu(string view, string open, string offer)
    {
        using StoryGame g = StoryGame.Start();
        g.StartGame();
        g.T.Step();
        if (view == "ending") ToTheEnding(g);
        g.T.Step();
        Assert.True(PauseReachable(g));
        Assert.Equal(1f, PauseAlpha(g));

        g.Click(open);
        g.T.Step();
        Assert.True(g.Shows(offer));
        Assert.False(PauseReachable(g));
        Assert.True(PauseAlpha(g) < 0.5f, $"暂停 is drawn at alpha {PauseAlpha(g)} over the offer's dim backdrop");
        // a click where 暂停 is does not open the pause menu over the offer
        g.T.Click(g.T.Find(PauseButton).SceneObject.RectNode!);
        g.T.Step();
        Assert.False(g.Shows(StoryGame.Pause));

        g.Click(offer + "/Button-Cancel");
        g.T.Step();
        Assert.True(PauseReachable(g));
        Assert.Equal(1f, PauseAlpha(g));
        g.Click(PauseButton);
        Assert.True(g.Shows(StoryGame.Pause));
    }

    [Fact]
    public void The_ad_controller_s_reward_dialog_lies_over_pause_too()
    {
        using StoryGame g = StoryGame.Start();
        g.StartGame();
        g.T.Step();
        AdEmpty.Instance!.ShowRewardPanel("看一段广告，换一次机会？", () => { });
        g.T.Step();
        Assert.False(PauseReachable(g));
        g.T.Click(g.T.Find(PauseButton).SceneObject.RectNode!);
        Assert.False(g.Shows(StoryGame.Pause));
        g.Click("AdEmpty/CustomCanvas/Panel/RewardDialog/Button_No");
        Assert.True(PauseReachable(g));
    }

    public static TheoryData<string, bool> Replies => new()
    {
        { "fail: skipped", true },
        { "fail: no fill", true },
        { "no reward today", true },
        { "Reward", false },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void A_reply_without_the_reward_is_said_on_the_selection_for_a_few_seconds_and_the_offer_stays(string reply, bool refused)
    {
        using StoryGame g = StoryGame.Start();
        g.StartGame();
        g.Click(S + "/Button1");
        g.Click(S + "/Image-Ad/Button-Ok");
        Assert.False(g.Shows(Notice));
        g.Host.Reply(reply);
        g.T.Step();
        Assert.Equal(refused, g.Shows(Notice));
        if (!refused)
        {
            Assert.Equal((1, 0), g.Current);
            return;
        }
        Assert.Equal("未看完广告，未获得奖励", g.Text(Notice + "/Text"));
        // the flow is as before: the offer is still up, the story has not moved
        Assert.True(g.Shows(S + "/Image-Ad"));
        Assert.Equal((0, -1), g.Current);
        g.Advance(2.5f);
        Assert.True(g.Shows(Notice));
        g.Advance(0.6f);
        Assert.False(g.Shows(Notice));
        // asked again and granted, the story moves on
        g.Click(S + "/Image-Ad/Button-Ok");
        g.Host.Reply("Reward");
        g.T.Step();
        Assert.Equal((1, 0), g.Current);
        Assert.False(g.Shows(Notice));
    }

    [Fact]
    public void A_refused_go_back_is_said_on_the_ending_and_a_second_refusal_keeps_its_own_few_seconds()
    {
        using StoryGame g = StoryGame.Start();
        g.StartGame();
        ToTheEnding(g);
        (int, int)[] history = g.History;
        g.Click(E + "/Button-WatchAd");
        g.Click(E + "/Image-WatchAd/Button-Ok");
        g.Host.Reply("fail: skipped");
        g.T.Step();
        Assert.True(g.Shows(Notice));
        Assert.False(g.Shows(E + "/Image-WatchAd"));
        Assert.Equal(history, g.History);
        g.Advance(2f);
        g.Click(E + "/Button-WatchAd");
        g.Click(E + "/Image-WatchAd/Button-Ok");
        g.Host.Reply("fail: skipped");
        g.T.Step();
        // the first notice's time is up, the second's is not
        g.Advance(1.5f);
        Assert.True(g.Shows(Notice));
        g.Advance(1.6f);
        Assert.False(g.Shows(Notice));
    }

    [Fact]
    public void A_refusal_of_an_advertisement_the_story_did_not_ask_for_says_nothing_on_the_view()
    {
        using StoryGame g = StoryGame.Start();
        g.StartGame();
        // the story's own request, granted
        g.ChooseFirstCharacter();
        AdEmpty.Instance!.ShowRewardPanel(null, () => { });
        g.Host.Reply("fail: skipped");
        g.T.Step();
        Assert.False(g.Shows(Notice));
    }
}
