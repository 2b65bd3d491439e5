/*
 * Runs the game's ad controller against DesktopHostActivity without a window. HostFixture loads
 * the controller's object into a TestEngine; the tests call the controller, press the host's
 * overlay buttons directly and read its overlays, its banner and the engine's log lines. Time
 * moves in two separate ways: T.Step runs engine frames, in which a reply is delivered, and
 * Host.Update passes real seconds to a countdown. A press therefore changes the overlays at once,
 * while a reward shows after the next T.Step.
 */
using System.Xml.Linq;
using Kordu.Business;
using Kordu.Business.Tests.Support;

namespace Kordu.Desktop.Tests.Host;

/// <summary>
/// The real ad controller of the game's first scene (its object with the canvas and both dialogs, taken
/// from the content) over the desktop host, stepped past its first frames.
/// </summary>
internal sealed class HostFixture : IDisposable
{
    public const string RewardDialog = "AdEmpty/CustomCanvas/Panel/RewardDialog";

    /// <summary>
    /// The order matters: the scene file and the component types must be known before the scene is
    /// loaded, and the host is installed before it too, so that the controller finds its platform
    /// when it starts. The two steps at the end take it past its first frames.
    /// </summary>
    public HostFixture(string platform = "VIVO", RewardMode mode = RewardMode.Ask)
    {
        T = new TestEngine(failFast: true);
        // only the controller's object: the title panel and the rest of the first scene play no part here
        XElement controller = XDocument.Load(Repo.Content("Scenes/00-Start.scene")).Root!.Elements("Object")
            .Single(static o => (string?)o.Attribute("name") == "AdEmpty");
        T.WriteContent("Scenes/Ads.scene", new XDocument(new XElement("Scene", controller)).ToString());
        Engine engine = T.Engine;
        engine.Assets.RegisterComponentModule(typeof(AdEmpty).Assembly);
        engine.Scenes.Add("Ads");
        Host = DesktopHostActivity.Install(engine, platform, mode);
        engine.Scenes.Load("Ads");
        T.Step(frames: 2);
    }

    public TestEngine T { get; }

    public DesktopHostActivity Host { get; }

    /// <summary>
    /// Read anew at each use, and throws with a clear message when the scene holds no controller.
    /// </summary>
    public AdEmpty Ads => AdEmpty.Instance ?? throw new InvalidOperationException("There is no live ad controller.");

    /// <summary>
    /// The last overlay in the list is the top one, the one whose buttons the player can reach.
    /// </summary>
    public HostOverlay Top => Host.Overlays.Count > 0 ? Host.Overlays[^1] : throw new InvalidOperationException("No overlay is up.");

    /// <summary>
    /// Searches the top overlay alone, so a button with the same label on a covered page is not
    /// found. Single throws when the label is missing or occurs twice.
    /// </summary>
    public HostOverlayButton Button(string label) => Top.Buttons.Single(b => b.Label == label);

    /// <summary>Asks for a reward for an action that counts its runs; the count is read after each step.</summary>
    public Func<int> RequestReward()
    {
        int runs = 0;
        // A null text leaves out the question to the player: the ad is requested at once, where a
        // text brings up the dialog first. Both lambdas share the one local, so the returned
        // function sees later runs.
        Ads.ShowRewardPanel(null, () => runs++);
        return () => runs;
    }

    public void Dispose() => T.Dispose();
}

public sealed class HostActivityTests
{
    [Fact]
    public void A_rewarded_ad_counts_down_five_real_seconds_then_Close_grants_the_reward_once()
    {
        using var f = new HostFixture();
        Func<int> runs = f.RequestReward();

        Assert.True(f.Host.IsBlocking);
        HostOverlay ad = f.Top;
        Assert.Contains("模拟广告", ad.Title);
        Assert.Equal(5f, ad.SecondsLeft);
        // 跳过 (skip) can be pressed from the start, 关闭 (close) after the countdown.
        Assert.Equal([("跳过", true), ("关闭", false)], ad.Buttons.Select(static b => (b.Label, b.Enabled)));

        // a press before the end of the countdown does nothing
        f.Button("关闭").Press();
        f.Host.Update(4.9f);
        f.Button("关闭").Press();
        f.T.Step();
        Assert.Same(ad, f.Top);
        // Compared to three decimals, because 5 - 4.9 is not exactly 0.1 in float.
        Assert.Equal(0.1f, ad.SecondsLeft!.Value, 3);
        Assert.Equal(0, runs());

        f.Host.Update(0.1f);
        // A finished countdown is null, not zero, the same as on a page that has none.
        Assert.Null(ad.SecondsLeft);
        Assert.All(ad.Buttons, static b => Assert.True(b.Enabled));
        HostOverlayButton close = f.Button("关闭");
        close.Press();
        Assert.False(f.Host.IsBlocking);
        // the reply arrives through the engine's message delivery, in the next frame
        Assert.Equal(0, runs());
        f.T.Step();
        Assert.Equal(1, runs());
        // The button is kept from before the overlay closed; pressing it again must not send a
        // second reply, or the reward would be granted twice.
        close.Press();
        f.T.Step(frames: 2);
        Assert.Equal(1, runs());
        Assert.Contains(f.T.Lines, static l => l.Text == "Desktop host: the reply to ADShowReward is \"Reward\"");
    }

    [Fact]
    public void Skip_at_any_time_replies_fail_skipped_and_grants_nothing()
    {
        using var f = new HostFixture();
        Func<int> runs = f.RequestReward();
        f.Host.Update(1f);
        HostOverlayButton skip = f.Button("跳过");
        skip.Press();
        // The second press hits an overlay that is already gone; the check for a single log line
        // below shows that it sends nothing.
        skip.Press();
        Assert.Empty(f.Host.Overlays);
        f.T.Step(frames: 2);
        Assert.Equal(0, runs());
        Assert.Single(f.T.Lines, static l => l.Text == "Desktop host: the reply to ADShowReward is \"fail: skipped\"");
        // A failed reply leaves the pending action in place.
        Assert.NotNull(f.Ads.onReward);
    }

    [Theory]
    [InlineData(RewardMode.Auto, "Reward", 1)]
    [InlineData(RewardMode.Fail, "fail: no fill", 0)]
    public void Auto_and_fail_reply_at_once_and_show_nothing(RewardMode mode, string reply, int expectedRuns)
    {
        using var f = new HostFixture(mode: mode);
        Func<int> runs = f.RequestReward();
        Assert.False(f.Host.IsBlocking);
        // Even without an overlay the reply needs a step to arrive: the action's count is read
        // after this frame.
        f.T.Step();
        Assert.Equal(expectedRuns, runs());
        Assert.Contains(f.T.Lines, l => l.Text == $"Desktop host: the reply to ADShowReward is \"{reply}\"");
    }

    [Fact]
    public void Yes_on_the_reward_dialog_stops_scaled_time_through_the_countdown_until_the_reply()
    {
        using var f = new HostFixture();
        int runs = 0;
        f.Ads.ShowRewardPanel("看广告解锁？", () => runs++);
        // Gives the dialog a frame to appear before its button is clicked.
        f.T.Step();
        f.T.Click(HostFixture.RewardDialog + "/Button_Yes");
        Assert.Equal(0f, f.T.Engine.Clock.TimeScale);
        Assert.True(f.Host.IsBlocking);

        // the countdown runs on real time, which a stopped time scale does not hold back
        for (int frame = 0; frame < 300; frame++)
        {
            // The 300 frames have to add up to the five seconds, since 关闭 works from then on.
            // Passing the scaled time instead would add nothing while the time scale is 0, and the
            // countdown would stand still.
            f.T.Step();
            f.Host.Update(f.T.Engine.Clock.UnscaledDeltaTime);
        }
        // The end of the countdown alone does not restart the game; time runs again when the reply
        // has been delivered, in the step after the press.
        Assert.Equal(0f, f.T.Engine.Clock.TimeScale);
        f.Button("关闭").Press();
        f.T.Step();
        Assert.Equal((1, 1f), (runs, f.T.Engine.Clock.TimeScale));
    }

    /// <summary>
    /// Each row names the platform, the call and the title of the page it must open. The platform
    /// can change the page: on OPPO the instance method ADShowChaPing opens the native page, while
    /// ADShowChaPing_Static opens the interstitial one there.
    /// </summary>
    public static TheoryData<string, Action<AdEmpty>, string> Pages => new()
    {
        { "VIVO", static a => a.ADShowKaiPing(), "模拟广告 · 开屏" },
        { "VIVO", static a => a.ADShowNative(true), "模拟广告 · 原生" },
        { "MI", static a => a.ADShowNative(false), "模拟广告 · 原生" },
        { "VIVO", static a => a.ADShowNative_IntervalTime(), "模拟广告 · 原生（按时间间隔）" },
        { "VIVO", static a => a.ADShowNative_IntervalNumber(), "模拟广告 · 原生（按次数间隔）" },
        { "VIVO", static a => a.ADShowChaPing(), "模拟广告 · 插屏" },
        { "OPPO", static a => a.ADShowChaPing(), "模拟广告 · 原生" },
        { "OPPO", static _ => AdEmpty.ADShowChaPing_Static(), "模拟广告 · 插屏" },
        { "VIVO", static a => a.ADShowQuit(), "模拟广告 · 退出" },
        { "VIVO", static a => a.ADShowMoreExciting(), "更多精彩（模拟页面）" },
        { "VIVO", static a => a.YinSiZhengCe(), "隐私政策" },
        { "MI", static a => a.ADShowMobileType(), "设备信息（模拟页面）" },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public void Each_host_method_opens_its_page_which_the_player_closes(string platform, Action<AdEmpty> call, string title)
    {
        using var f = new HostFixture(platform);
        call(f.Ads);
        HostOverlay page = Assert.Single(f.Host.Overlays);
        Assert.Equal(title, page.Title);
        Assert.NotEqual("", page.Body);
        // These pages have no countdown, so their one button can be pressed from the start.
        Assert.Null(page.SecondsLeft);
        Assert.True(f.Host.IsBlocking);
        HostOverlayButton close = Assert.Single(page.Buttons);
        Assert.Equal(("关闭", true), (close.Label, close.Enabled));
        close.Press();
        Assert.False(f.Host.IsBlocking);
        f.T.Step();
        // Closing such a page sends no reply; the game is not waiting for one.
        Assert.DoesNotContain(f.T.Lines, static l => l.Text.StartsWith("Desktop host: the reply", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("VIVO", AdEmpty.platformName.VIVO)]
    [InlineData("MI", AdEmpty.platformName.MI)]
    [InlineData("OPPO", AdEmpty.platformName.OPPO)]
    public void The_controller_reads_the_platform_from_the_host_and_the_device_page_names_it(string platform, AdEmpty.platformName expected)
    {
        // The fixture installs the host with this platform, and the controller must hold the
        // matching enum value after its first frames.
        using var f = new HostFixture(platform);
        Assert.Equal(expected, f.Ads.CurrentPlatform);
        f.Ads.ADShowMobileType();
        Assert.Contains("广告平台：" + platform, f.Top.Body);
    }

    [Fact]
    public void The_banner_is_a_strip_that_Disable_hides_Enable_shows_again_and_Close_ends()
    {
        using var f = new HostFixture();
        // Enabling brings back a banner that was shown before; without one there is nothing to
        // show.
        f.Ads.Btn_EnableShowBanner();
        Assert.Null(f.Host.Banner);

        f.Ads.ADShowBanner();
        HostOverlay banner = f.Host.Banner!;
        Assert.Contains("横幅", banner.Title);
        Assert.False(f.Host.IsBlocking);
        // the window draws what Overlays holds: the banner alone, as a strip that blocks nothing
        Assert.Same(banner, Assert.Single(f.Host.Overlays));
        AdEmpty.ADShowNative_Static();
        Assert.True(f.Host.IsBlocking);
        // While a page is up the banner leaves the list, and the same object returns once the page
        // is closed.
        Assert.DoesNotContain(banner, f.Host.Overlays);
        Assert.Single(f.Host.Overlays[^1].Buttons, static b => b.Label == "关闭").Press();
        Assert.Same(banner, Assert.Single(f.Host.Overlays));

        f.Ads.Btn_DisableShowBanner();
        Assert.Null(f.Host.Banner);
        // Asking for the banner while it is disabled does not bring it up; enabling it does, and
        // gives the same object.
        f.Ads.ADShowBanner();
        Assert.Null(f.Host.Banner);
        f.Ads.Btn_EnableShowBanner();
        Assert.Same(banner, f.Host.Banner);

        Assert.Single(banner.Buttons, static b => b.Label == "关闭").Press();
        Assert.Null(f.Host.Banner);
        // Close ends the banner, unlike Disable, so enabling is no longer enough and the game has
        // to ask for it again.
        f.Ads.Btn_EnableShowBanner();
        Assert.Null(f.Host.Banner);
        f.Ads.ADShowBanner();
        Assert.Same(banner, f.Host.Banner);
    }

    [Fact]
    public void Closing_the_native_ad_closes_only_native_pages_and_a_page_asked_for_again_is_not_doubled()
    {
        using var f = new HostFixture();
        f.Ads.ADShowChaPing();
        f.Ads.ADShowNative(true);
        f.Ads.ADShowNative_IntervalTime();
        f.Ads.ADShowChaPing();
        // Four requests leave two pages. The newer native page takes the place of the older one,
        // and the repeated interstitial moves to the top instead of appearing twice.
        Assert.Equal(["模拟广告 · 原生（按时间间隔）", "模拟广告 · 插屏"], f.Host.Overlays.Select(static o => o.Title));

        // The native page is closed although it lies under the interstitial, which stays.
        f.Ads.Btn_CloseNativeAd();
        Assert.Equal("模拟广告 · 插屏", Assert.Single(f.Host.Overlays).Title);
    }

    [Fact]
    public void Every_rewarded_request_gets_its_own_reply_and_a_covered_countdown_waits()
    {
        using var f = new HostFixture();
        Func<int> first = f.RequestReward();
        HostOverlay reward = f.Top;
        f.Ads.ADShowNative(true);
        // Six seconds would be more than the whole countdown, but they pass while another page
        // covers the ad and are not counted.
        f.Host.Update(6f);
        Assert.Equal(5f, reward.SecondsLeft);

        f.Button("关闭").Press();
        Assert.Same(reward, f.Top);
        f.Ads.ShowRewardPanel(null, null);
        Assert.Equal(2, f.Host.Overlays.Count);
        // Skips the second ad, which lies on top; the first is uncovered and its five seconds
        // start to run with the next Update.
        f.Button("跳过").Press();
        f.Host.Update(5f);
        f.Button("关闭").Press();
        f.T.Step();
        Assert.False(f.Host.IsBlocking);
        Assert.Equal(2, f.T.Lines.Count(static l => l.Text.StartsWith("Desktop host: the reply to ADShowReward", StringComparison.Ordinal)));
        // the second request replaced the pending action, so the first one's reward went to it
        Assert.Equal(0, first());
    }

    /// <summary>
    /// NaN needs a case of its own, because a comparison such as "less than zero" is false for it.
    /// The countdown must still stand at 5 afterwards, so a refused amount has taken no effect.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-0.1f)]
    [InlineData(float.PositiveInfinity)]
    public void Real_time_passes_by_a_finite_amount(float seconds)
    {
        using var f = new HostFixture();
        f.RequestReward();
        Assert.Throws<ArgumentOutOfRangeException>(() => f.Host.Update(seconds));
        Assert.Equal(5f, f.Top.SecondsLeft);
    }
}
