/*
 * Checks the ad controller AdEmpty and the ChapingAD component against a fake host activity that
 * records the calls made to it. Tests that need no dialogs get a controller on an object of its
 * own from Bare; the others load a scene with canvas and dialogs through AdScene. A test then
 * drives the controller and compares the host's calls and the log lines; reward tests also send a
 * reply and step the engine before they look at its effect. AdEmpty.Instance is static, so each
 * test disposes its engine, and a test that loops over cases does so before it builds the next
 * one.
 */
using System.Reflection;
using Kordu.Business.Tests.Support;

namespace Kordu.Business.Tests.Ads;

public sealed class AdEmptyTests
{
    /// <summary>A controller on its own object, without the scene's canvas and dialogs.</summary>
    private static (TestEngine Test, FakeHostActivity Host, AdEmpty Controller) Bare(string? platformName = "VIVO", bool withHost = true)
    {
        var t = new TestEngine(failFast: true);
        FakeHostActivity host = FakeHostActivity.Install(t, platformName);
        // Has to come before the controller is created, because waking reads the platform from the
        // current activity. The fake itself is still returned, so a test can show that it received
        // nothing.
        if (!withHost) t.Engine.Host.CurrentActivity = null;
        // Add wakes the component at once: its log lines and its platform can be checked without a
        // step.
        AdEmpty controller = new SceneObject("AdEmpty").Add<AdEmpty>();
        return (t, host, controller);
    }

    private static List<string> Texts(TestEngine t) => t.Lines.Select(static l => l.Text).ToList();

    // ---- creation and platform detection

    public static TheoryData<string?, bool, AdEmpty.platformName> Detection => new()
    {
        { "MI", true, AdEmpty.platformName.MI },
        { "VIVO", true, AdEmpty.platformName.VIVO },
        { "OPPO", true, AdEmpty.platformName.OPPO },
        { "HUAWEI", true, AdEmpty.platformName.VIVO },
        { "mi", true, AdEmpty.platformName.VIVO },
        { "", true, AdEmpty.platformName.VIVO },
        { null, true, AdEmpty.platformName.VIVO }, // the class has no "platformName"
        { "OPPO", false, AdEmpty.platformName.VIVO }, // no host activity at all
    };

    /// <summary>
    /// The match is exact. "MI" and "OPPO" are recognised, while "mi", "HUAWEI", an empty or
    /// missing field and a missing activity leave a first controller at VIVO.
    /// </summary>
    [Theory]
    [MemberData(nameof(Detection))]
    public void The_controller_takes_the_platform_from_the_activitys_class_when_it_is_created(string? field, bool withHost, AdEmpty.platformName expected)
    {
        (TestEngine t, FakeHostActivity host, AdEmpty controller) = Bare(field, withHost);
        using (t)
        {
            Assert.Same(controller, AdEmpty.Instance);
            Assert.Equal(expected, controller.CurrentPlatform);
            Assert.Equal(["awake()...", "赋值自身instance"], Texts(t));
            Assert.True(controller.SceneObject.KeptAcrossScenes);
            Assert.Empty(host.Calls); // reading the field calls no method
            // A handle opened to read the field must be released by now; the count would otherwise
            // stay above zero.
            Assert.Equal(0, host.OpenHandleCount);
            t.Step();
            Assert.False(t.Engine.Log.OutputEnabled);
        }
    }

    [Fact]
    public void A_second_controller_destroys_its_own_object_and_detects_nothing()
    {
        (TestEngine t, FakeHostActivity host, AdEmpty first) = Bare("MI");
        using (t)
        {
            // The host now names another platform, so if the second controller detected anything
            // the check for MI below would fail.
            host.PlatformName = "OPPO";
            // Drops the first controller's waking lines, leaving the second one's to be compared
            // alone.
            t.Lines.Clear();
            var second = new SceneObject("AdEmpty");
            second.Add<AdEmpty>();

            Assert.Equal(["awake()...", "销毁自身"], Texts(t));
            Assert.True(second.IsDestroyed);
            Assert.Same(first, AdEmpty.Instance);
            Assert.Equal(AdEmpty.platformName.MI, first.CurrentPlatform);
        }
    }

    [Fact]
    public void Once_the_controller_is_gone_there_is_no_instance_and_a_later_one_keeps_a_platform_it_cannot_read()
    {
        (TestEngine t, FakeHostActivity host, AdEmpty first) = Bare("OPPO");
        using (t)
        {
            first.SceneObject.Destroy();
            Assert.Null(AdEmpty.Instance); // not the dead controller

            // "HUAWEI" is not a recognised name. A first controller would end at VIVO, but here
            // OPPO is expected, so the platform found earlier outlives the controller that found
            // it.
            host.PlatformName = "HUAWEI";
            AdEmpty next = new SceneObject("AdEmpty").Add<AdEmpty>();
            Assert.Same(next, AdEmpty.Instance);
            Assert.Equal(AdEmpty.platformName.OPPO, next.CurrentPlatform);
        }
    }

    [Fact]
    public void Without_a_live_controller_the_interstitial_component_requests_nothing_and_fails_nowhere()
    {
        // Bare is not used here, since it would create the very controller that must be absent.
        using var t = new TestEngine(failFast: true);
        FakeHostActivity host = FakeHostActivity.Install(t);
        var obj = new SceneObject("ChapingAD");
        obj.Add<ChapingAD>();
        // Switching the object off and on enables the component a second time, so the request is
        // tried both on creation and on re-enabling.
        obj.SetActive(false);
        obj.SetActive(true);
        t.Step();

        Assert.Null(AdEmpty.Instance);
        Assert.Empty(host.Calls);
        Assert.Empty(t.Errors);
    }

    // ---- platform rules

    private static readonly Dictionary<string, Action<AdEmpty>> s_ruled = new()
    {
        ["ADShowNative(false)"] = static c => c.ADShowNative(false),
        ["ADShowNative(true)"] = static c => c.ADShowNative(true),
        ["ADShowChaPing()"] = static c => c.ADShowChaPing(),
        ["ADShowChaPing_Static()"] = static _ => AdEmpty.ADShowChaPing_Static(),
        ["ADShowNative_Static()"] = static _ => AdEmpty.ADShowNative_Static(),
    };

    /// <summary>
    /// Compared as a whole string. It is the sole trace of a native request with false on VIVO or
    /// OPPO, where the host is not called.
    /// </summary>
    private const string NoNative = "非小米平台，原生已禁用";
    /// <summary>
    /// Written after the host call's own line, so it stands second in the expected array; swapping
    /// the two would fail the comparison.
    /// </summary>
    private const string OppoNative = "OPPO平台插屏自动转化为原生";

    /// <summary>
    /// With false a native request passes on MI alone; with true it passes on all three platforms.
    /// An interstitial request on OPPO becomes a native one, yet the static twin skips that rule:
    /// ADShowChaPing_Static on OPPO still reaches the host as ADShowChaPing(). The second column is
    /// a key into s_ruled, so the test data stays plain strings instead of delegates.
    /// </summary>
    public static TheoryData<string, string, string[], string[]> Rules => new()
    {
        // platform, request, host calls, log lines
        { "VIVO", "ADShowNative(false)", [], [NoNative] },
        { "MI", "ADShowNative(false)", ["ADShowNative()"], ["ADShowNative"] },
        { "OPPO", "ADShowNative(false)", [], [NoNative] },
        { "VIVO", "ADShowNative(true)", ["ADShowNative()"], ["ADShowNative"] },
        { "MI", "ADShowNative(true)", ["ADShowNative()"], ["ADShowNative"] },
        { "OPPO", "ADShowNative(true)", ["ADShowNative()"], ["ADShowNative"] },
        { "VIVO", "ADShowChaPing()", ["ADShowChaPing()"], ["ADShowChaPing"] },
        { "MI", "ADShowChaPing()", ["ADShowChaPing()"], ["ADShowChaPing"] },
        { "OPPO", "ADShowChaPing()", ["ADShowNative()"], ["ADShowNative", OppoNative] },
        { "OPPO", "ADShowChaPing_Static()", ["ADShowChaPing()"], ["ADShowChaPing"] },
        { "VIVO", "ADShowNative_Static()", ["ADShowNative()"], ["ADShowNative"] },
        { "OPPO", "ADShowNative_Static()", ["ADShowNative()"], ["ADShowNative"] },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void Native_and_interstitial_requests_follow_the_platform_rule_and_the_static_twins_do_not(
        string platform, string request, string[] calls, string[] lines)
    {
        (TestEngine t, FakeHostActivity host, AdEmpty controller) = Bare(platform);
        using (t)
        {
            // Creation has already written two lines; without this they would precede the expected
            // ones.
            t.Lines.Clear();
            s_ruled[request](controller);
            Assert.Equal(calls, host.CallTexts);
            Assert.Equal(lines, Texts(t));
        }
    }

    /// <summary>
    /// Each entry pairs an instance method with its static twin and the one host call both must
    /// produce. That call can differ from the method's name: ADShowMoreExciting arrives as
    /// MoreExciting().
    /// </summary>
    private static readonly Dictionary<string, (Action<AdEmpty> Instance, Action Static, string Call)> s_forwarded = new()
    {
        ["ADShowKaiPing"] = (static c => c.ADShowKaiPing(), AdEmpty.ADShowKaiPing_Static, "ADShowKaiPing()"),
        ["ADShowBanner"] = (static c => c.ADShowBanner(), AdEmpty.ADShowBanner_Static, "ADShowBanner()"),
        ["ADShowNative_IntervalTime"] = (static c => c.ADShowNative_IntervalTime(), AdEmpty.ADShowNative_IntervalTime_Static, "ADShowNative_IntervalTime()"),
        ["ADShowNative_IntervalNumber"] = (static c => c.ADShowNative_IntervalNumber(), AdEmpty.ADShowNative_IntervalNumber_Static, "ADShowNative_IntervalNumber()"),
        ["ADShowQuit"] = (static c => c.ADShowQuit(), AdEmpty.ADShowQuit_Static, "ADShowQuit()"),
        ["ADShowMoreExciting"] = (static c => c.ADShowMoreExciting(), AdEmpty.ADShowMoreExciting_Static, "MoreExciting()"),
        ["ADShowMobileType"] = (static c => c.ADShowMobileType(), AdEmpty.ADShowMobileType_Static, "ADShowMobileType()"),
        ["YinSiZhengCe"] = (static c => c.YinSiZhengCe(), AdEmpty.YinSiZhengCe_Static, "YinSiZhengCe()"),
    };

    /// <summary>
    /// Built from the dictionary's keys, so a new entry there becomes a test case without another
    /// edit.
    /// </summary>
    public static TheoryData<string> Forwarded => new(s_forwarded.Keys);

    [Theory]
    [MemberData(nameof(Forwarded))]
    public void The_other_requests_and_their_static_twins_go_straight_to_the_host_on_every_platform(string name)
    {
        (Action<AdEmpty> instance, Action twin, string call) = s_forwarded[name];
        // The platform is read when a controller is created, so each one needs a fresh engine,
        // host and controller.
        foreach (string platform in new[] { "VIVO", "MI", "OPPO" })
        {
            (TestEngine t, FakeHostActivity host, AdEmpty controller) = Bare(platform);
            using (t)
            {
                instance(controller);
                twin();
                // One call comes from the instance method and one from the twin. A platform rule
                // that dropped or swapped either would break the pair.
                Assert.Equal([call, call], host.CallTexts);
            }
        }
    }

    /// <summary>
    /// Holds the method's name, its log line and its host call. The last two need not agree:
    /// Btn_CloseNativeAd logs CloseNativeAd but calls DestroyNativeAd().
    /// </summary>
    public static TheoryData<string, string, string> BannerButtons => new()
    {
        { nameof(AdEmpty.Btn_DisableShowBanner), "DisableShowBanner", "DisableShowBanner()" },
        { nameof(AdEmpty.Btn_EnableShowBanner), "EnableShowBanner", "EnableShowBanner()" },
        { nameof(AdEmpty.Btn_CloseNativeAd), "CloseNativeAd", "DestroyNativeAd()" },
    };

    [Theory]
    [MemberData(nameof(BannerButtons))]
    public void The_banner_buttons_write_their_line_and_call_the_host_directly_and_a_missing_host_is_dropped(string button, string line, string call)
    {
        // Without a host the log line is still expected but no call is, and an exception would
        // come out of Invoke and fail the test.
        foreach (bool withHost in new[] { true, false })
        {
            (TestEngine t, FakeHostActivity host, AdEmpty controller) = Bare("OPPO", withHost);
            using (t)
            {
                t.Lines.Clear();
                // The lookup by name alone finds public methods only, so a button handler made
                // private would give null here.
                typeof(AdEmpty).GetMethod(button)!.Invoke(controller, null);
                Assert.Equal([line], Texts(t));
                string[] expected = withHost ? [call] : [];
                Assert.Equal(expected, host.CallTexts);
                Assert.Equal(0, host.OpenHandleCount);
            }
        }
    }

    // ---- the reward flow

    [Fact]
    public void A_reward_request_without_a_dialog_goes_out_at_once_and_its_action_runs_once_on_the_reply()
    {
        // With replyAtOnce false the host holds its replies until SendReplies, which lets the test
        // look at the state between request and reply.
        using var s = new AdScene(replyAtOnce: false);
        // Starting the scene already requests an interstitial; without this call that request
        // would show up among the calls compared below.
        s.Forget();
        int runs = 0;

        // A null question means no dialog: the action is stored in onReward and the request goes
        // out within this call.
        s.Controller.ShowRewardPanel(null, () => runs++);

        Assert.Equal(["ADShowReward(Reward)"], s.Host.CallTexts);
        Assert.Equal(["ADShowReward:Reward"], s.InfoLines);
        Assert.False(s.Test.IsShown(AdScene.RewardDialog));
        // Time is stopped by the dialog's Yes button, not by the request itself, so it keeps
        // running on this path.
        Assert.Equal(1f, s.Test.Engine.Clock.TimeScale);
        // A second passes without a reply, to show that the action waits for the host and not for
        // a timer.
        s.Test.Advance(1f);
        Assert.Equal(0, runs);

        s.Host.SendReplies();
        s.Test.Step();
        Assert.Equal(1, runs);
        // Granting empties onReward, which is why the second reply below cannot run the action
        // again.
        Assert.Null(s.Controller.onReward);

        // a second reward reply finds nothing pending
        s.Host.Reply("Reward");
        s.Test.Step();
        Assert.Equal(1, runs);
    }

    /// <summary>
    /// The reply must equal "Reward" exactly: another case, a leading space, a suffix, an empty
    /// string or null all count as no reward. A refusal leaves onReward in place, so a later
    /// correct reply can still grant it.
    /// </summary>
    [Theory]
    [InlineData("fail")]
    [InlineData("load failed: no fill")]
    [InlineData("Rewardfail")]
    [InlineData("reward")]
    [InlineData("Rewarded")]
    [InlineData(" Reward")]
    [InlineData("")]
    [InlineData(null)]
    public void A_reply_other_than_Reward_grants_nothing_keeps_the_action_and_lets_time_run_again(string? reply)
    {
        using var s = new AdScene();
        int runs = 0;
        Action action = () => runs++;
        s.Controller.onReward = action;
        // Stopped by hand, so that the 1 expected below can only come from handling the reply.
        s.Test.Engine.Clock.TimeScale = 0f;

        s.Host.Reply(reply);
        s.Test.Step();

        Assert.Equal(0, runs);
        Assert.Same(action, s.Controller.onReward);
        Assert.Equal(1f, s.Test.Engine.Clock.TimeScale);
        // Shows that the kept action still works: the count goes from 0 to 1 on the first exact
        // reply.
        s.Host.Reply("Reward");
        s.Test.Step();
        Assert.Equal(1, runs);
    }

    /// <summary>
    /// The reply handler must cope with an empty onReward and still restore the time scale, or a
    /// late reply could leave the game stopped.
    /// </summary>
    [Fact]
    public void A_reward_reply_with_nothing_pending_only_lets_time_run_again()
    {
        using var s = new AdScene();
        s.Test.Engine.Clock.TimeScale = 0f;
        s.Forget();

        s.Host.Reply("Reward");
        s.Test.Step();

        Assert.Equal(1f, s.Test.Engine.Clock.TimeScale);
        Assert.Empty(s.Host.Calls);
        Assert.Empty(s.Test.Errors);
    }

    /// <summary>
    /// Both replies start time again, but only "Reward" runs the action, so the expected count is 1
    /// or 0.
    /// </summary>
    [Theory]
    [InlineData("Reward", 1)]
    [InlineData("fail", 0)]
    public void Yes_on_the_reward_dialog_stops_scaled_time_until_the_host_replies(string reply, int expectedRuns)
    {
        using var s = new AdScene(replyAtOnce: false);
        s.Host.RewardReply = reply;
        s.Forget();
        int runs = 0;
        const string question = "观看一段广告，回到两步之前？";

        s.Controller.ShowRewardPanel(question, () => runs++);
        Assert.True(s.Test.IsShown(AdScene.RewardDialog));
        Assert.Equal(question, s.Test.TextOf(AdScene.RewardDialog + "/Text_Dialog"));
        Assert.Empty(s.Host.Calls); // the request waits for a button

        // Yes does three things before any reply arrives: it stops scaled time, hides the dialog
        // and sends one request.
        s.Test.Click(AdScene.RewardDialog + "/Button_Yes");
        Assert.Equal(0f, s.Test.Engine.Clock.TimeScale);
        Assert.False(s.Test.IsShown(AdScene.RewardDialog));
        Assert.Equal(["ADShowReward(Reward)"], s.Host.CallTexts);
        double scaled = s.Test.Engine.Clock.Time;
        // Three seconds at time scale 0 add 3 × 0 = 0 to the scaled clock, so the two readings can
        // be compared exactly.
        s.Test.Advance(3f);
        Assert.Equal(scaled, s.Test.Engine.Clock.Time);
        Assert.Equal(0, runs);

        s.Host.SendReplies();
        s.Test.Step();
        Assert.Equal(1f, s.Test.Engine.Clock.TimeScale);
        Assert.Equal(expectedRuns, runs);
        // Still a single request, so a failed reply is not followed by an automatic retry.
        Assert.Equal(["ADShowReward(Reward)"], s.Host.CallTexts);
    }

    /// <summary>
    /// No leaves onReward filled. The pending action stays until a reward reply runs it or a later
    /// request replaces it.
    /// </summary>
    [Fact]
    public void No_on_the_reward_dialog_only_hides_it_and_the_action_stays_pending()
    {
        using var s = new AdScene();
        s.Forget();
        Action action = () => { };
        s.Controller.ShowRewardPanel("看广告？", action);

        s.Test.Click(AdScene.RewardDialog + "/Button_No");

        Assert.False(s.Test.IsShown(AdScene.RewardDialog));
        Assert.Empty(s.Host.Calls);
        Assert.Equal(1f, s.Test.Engine.Clock.TimeScale);
        Assert.Same(action, s.Controller.onReward);
    }

    [Fact]
    public void The_one_argument_reward_panel_shows_the_dialog_and_requests_at_once_for_no_action()
    {
        using var s = new AdScene(replyAtOnce: false);
        s.Forget();
        // If this action survived the call below, the reply would run it and throw. The overload
        // must therefore overwrite onReward with null, not leave it alone.
        s.Controller.onReward = () => throw new InvalidOperationException("the earlier action must be replaced");

        s.Controller.ShowRewardPanel("正在请求广告");

        Assert.True(s.Test.IsShown(AdScene.RewardDialog));
        Assert.Equal("正在请求广告", s.Test.TextOf(AdScene.RewardDialog + "/Text_Dialog"));
        Assert.Equal(["ADShowReward(Reward)"], s.Host.CallTexts);
        s.Host.SendReplies();
        s.Test.Step();
        Assert.Null(s.Controller.onReward);
        // The reply does not close this dialog; it stays up until one of its buttons is pressed.
        Assert.True(s.Test.IsShown(AdScene.RewardDialog));

        // Yes on that dialog asks for another one
        s.Test.Click(AdScene.RewardDialog + "/Button_Yes");
        Assert.Equal(["ADShowReward(Reward)", "ADShowReward(Reward)"], s.Host.CallTexts);
    }

    [Fact]
    public void The_dialog_buttons_are_wired_once_however_often_the_dialogs_are_looked_up()
    {
        using var s = new AdScene(replyAtOnce: false);
        s.Forget();
        AdEmpty controller = s.Controller;
        // Reading these properties looks up the dialog and wires its buttons. If every read added
        // a handler, the single Yes click at the end would send several requests.
        Assert.Same(controller.RewardDialog, controller.RewardDialog);
        _ = controller.DialogText;
        _ = controller.LoopDialog;
        _ = controller.LoopDialog;
        // a controller that is not the live one reads the live one's dialogs
        var other = new SceneObject("Other");
        // Switched off before the component is added, so that it does not wake; a waking second
        // controller would destroy its own object.
        other.SetActive(false);
        AdEmpty stray = other.Add<AdEmpty>();
        Assert.Same(controller.RewardDialog, stray.RewardDialog);
        Assert.Same(controller.LoopDialog, stray.LoopDialog);

        controller.ShowRewardPanel("一", () => { });
        // The dialog is opened twice but answered once, so one request is expected, not one per
        // opening.
        controller.ShowRewardPanel("二", () => { });
        s.Test.Click(AdScene.RewardDialog + "/Button_Yes");

        Assert.Equal(["ADShowReward(Reward)"], s.Host.CallTexts);
    }

    [Fact]
    public void A_reward_action_that_fails_is_reported_runs_once_and_does_not_leave_the_game_frozen()
    {
        // With failFast off the action's exception is collected in Errors, where the test can read
        // it, and the run continues.
        using var s = new AdScene(replyAtOnce: false, failFast: false);
        int runs = 0;
        s.Controller.ShowRewardPanel("看广告？", () =>
        {
            // Counted before the throw, so the count shows that the action started even though it
            // never finishes.
            runs++;
            throw new InvalidOperationException("the go-back failed");
        });
        s.Test.Click(AdScene.RewardDialog + "/Button_Yes");
        Assert.Equal(0f, s.Test.Engine.Clock.TimeScale);

        s.Host.SendReplies();
        s.Test.Step();

        Assert.Equal("the go-back failed", Assert.Single(s.Test.Errors).Message);
        // Time must run again and onReward must be empty although the action threw. Otherwise the
        // game would stay stopped, and the next reward reply would repeat the failing action.
        Assert.Equal(1f, s.Test.Engine.Clock.TimeScale);
        Assert.Null(s.Controller.onReward);
        s.Host.Reply("Reward");
        s.Test.Step();
        Assert.Equal(1, runs);
    }

    [Fact]
    public void A_reward_request_made_by_the_reward_action_itself_stays_pending()
    {
        using var s = new AdScene(replyAtOnce: false);
        var ran = new List<string>();
        Action second = () => ran.Add("second");
        // The first action makes a new request while its own reply is being handled. onReward must
        // be emptied before the action runs; emptied afterwards, it would wipe out the second
        // action.
        s.Controller.ShowRewardPanel(null, () =>
        {
            ran.Add("first");
            AdEmpty.Instance!.ShowRewardPanel(null, second);
        });

        s.Host.SendReplies();
        s.Test.Step();
        Assert.Same(second, s.Controller.onReward);
        // The first SendReplies answered only the first request. The one made inside the action
        // gets its reply here, which gives the order first, second.
        s.Host.SendReplies();
        s.Test.Step();

        Assert.Equal(["first", "second"], ran);
        Assert.Null(s.Controller.onReward);
    }

    [Fact]
    public void Without_its_dialogs_in_the_scene_a_dialog_fails_naming_the_node_and_loses_nothing()
    {
        (TestEngine t, FakeHostActivity host, AdEmpty controller) = Bare();
        using (t)
        {
            // The dialog must be found before onReward is overwritten, so that a failed call
            // leaves this earlier action pending.
            Action pending = () => { };
            controller.onReward = pending;
            Assert.Null(controller.RewardDialog);
            Assert.Null(controller.LoopDialog);
            Assert.Null(controller.DialogText);

            var e = Assert.Throws<InvalidOperationException>(() => controller.ShowRewardPanel("看广告？", () => { }));
            Assert.Contains("CustomCanvas/Panel/RewardDialog/Text_Dialog", e.Message);
            Assert.Throws<InvalidOperationException>(() => controller.ShowRewardPanel("看广告？"));
            Assert.Same(pending, controller.onReward);
            // The private method is called through reflection, which wraps its exception; the real
            // one, with the node's path, is the InnerException. The direct calls above throw
            // theirs unwrapped.
            var loop = Assert.Throws<TargetInvocationException>(() => s_showLoopDialog.Invoke(controller, null));
            Assert.Contains("CustomCanvas/Panel/LoopDialog", loop.InnerException!.Message);
            Assert.Empty(host.Calls);

            // without a dialog the request needs none
            controller.ShowRewardPanel(null, () => { });
            Assert.Equal(["ADShowReward(Reward)"], host.CallTexts);
        }
    }

    [Fact]
    public void A_dialog_without_one_of_its_buttons_fails_naming_it_and_wires_nothing_until_it_is_whole()
    {
        using var t = new TestEngine(failFast: true);
        FakeHostActivity host = FakeHostActivity.Install(t);
        // Makes the component types of this assembly known to the scene loader, so that the
        // AdEmpty element below can be resolved.
        t.Engine.Assets.RegisterComponentModule(typeof(AdEmpty).Assembly);
        // LoopDialog has its Button_No but lacks Button_Yes, so the lookup finds one button and
        // fails on the other.
        t.WriteContent("Scenes/Broken.scene", """
            <Scene>
              <Object name="AdEmpty">
                <AdEmpty/>
                <Object name="CustomCanvas">
                  <RectNode anchorMin="0,0" anchorMax="1,1" size="0,0"/>
                  <Canvas/>
                  <Object name="Panel">
                    <RectNode anchorMin="0,0" anchorMax="1,1" size="0,0"/>
                    <Object name="LoopDialog">
                      <RectNode anchorMin="0,0" anchorMax="1,1" size="0,0"/>
                      <Object name="Button_No"><RectNode position="-200,0" size="200,100"/><UiImage/><Button/></Object>
                    </Object>
                  </Object>
                </Object>
              </Object>
            </Scene>
            """);
        t.Engine.Scenes.Add("Broken");
        t.Engine.Scenes.Load("Broken");
        t.Step();
        AdEmpty controller = AdEmpty.Instance!;

        // Tried twice because a failure must not be remembered as success: the second read has to
        // search again and fail in the same way.
        for (int i = 0; i < 2; i++)
        {
            var e = Assert.Throws<InvalidOperationException>(() => controller.LoopDialog);
            Assert.Contains("'CustomCanvas/Panel/LoopDialog' has no button 'Button_Yes'", e.Message);
        }
        // Supplies the missing button under the same parent, after which the same property
        // succeeds without reloading the scene.
        var yes = new SceneObject("Button_Yes", rect: true);
        yes.Add<UiImage>();
        yes.Add<Button>();
        yes.Node.SetParent(t.Find("AdEmpty/CustomCanvas/Panel/LoopDialog"));
        Assert.NotNull(controller.LoopDialog);

        t.Click("AdEmpty/CustomCanvas/Panel/LoopDialog/Button_No");
        // One click gives one request. Had the two failed lookups already wired Button_No, the
        // click would send three.
        Assert.Equal(["ADShowChaPing()"], host.CallTexts);
    }

    [Fact]
    public void The_canvas_is_the_child_of_the_controller_or_else_the_object_tagged_for_it()
    {
        (TestEngine t, _, AdEmpty controller) = Bare();
        using (t)
        {
            Assert.Null(controller.m_Canvas);
            var tagged = new SceneObject("Elsewhere") { Tag = "CustomCanvas" };
            // The earlier null must not stick: the tagged object is found although the previous
            // read found nothing.
            Assert.Same(tagged, controller.m_Canvas);
            tagged.Destroy();
            // This object has no tag, so it can only be found by its name beneath the controller.
            var child = new SceneObject("CustomCanvas");
            child.Node.SetParent(controller.Node);
            Assert.Same(child, controller.m_Canvas);
        }
    }

    // ---- the loop dialog

    private static readonly MethodInfo s_showLoopDialog =
        typeof(AdEmpty).GetMethod("ShowLoopDialog", BindingFlags.Instance | BindingFlags.NonPublic)
        ?? throw new MissingMethodException(nameof(AdEmpty), "ShowLoopDialog");

    [Fact]
    public void The_loop_dialog_is_not_offered_in_the_first_scene()
    {
        // MI is the telling platform here: elsewhere the offer makes a host call there, so an
        // empty call list also shows that the native ad was held back.
        using var s = new AdScene("MI");
        s.Forget();

        s_showLoopDialog.Invoke(s.Controller, null);

        Assert.False(s.Test.IsShown(AdScene.LoopDialog));
        Assert.Empty(s.Host.Calls);
        Assert.Empty(s.Test.Lines);
    }

    /// <summary>
    /// Only MI adds a native ad to the offer itself. No asks for an interstitial under the usual
    /// platform rule, which is why OPPO ends with ADShowNative().
    /// </summary>
    public static TheoryData<string, string[], string[]> LoopPlatforms => new()
    {
        // platform, host calls when the dialog is offered, host calls of its No
        { "VIVO", [], ["ADShowChaPing()"] },
        { "MI", ["ADShowNative()"], ["ADShowChaPing()"] },
        { "OPPO", [], ["ADShowNative()"] },
    };

    [Theory]
    [MemberData(nameof(LoopPlatforms))]
    public void Outside_the_first_scene_the_loop_dialog_offers_a_reward_or_an_interstitial(string platform, string[] offered, string[] onNo)
    {
        using var s = new AdScene(platform, replyAtOnce: false);
        // Leaves the first scene, where the dialog would be refused.
        s.SwitchTo("02-Menu");
        s.Forget();

        s_showLoopDialog.Invoke(s.Controller, null);
        Assert.True(s.Test.IsShown(AdScene.LoopDialog));
        Assert.Equal(offered, s.Host.CallTexts);
        // Removes the offer's own calls, such as MI's native ad, so that the next check sees only
        // what No causes.
        s.Host.ClearCalls();

        s.Test.Click(AdScene.LoopDialog + "/Button_No");
        Assert.False(s.Test.IsShown(AdScene.LoopDialog));
        Assert.Equal(onNo, s.Host.CallTexts);
        s.Host.ClearCalls();

        // No has hidden the dialog, so it is offered again to try Yes. The calls of this second
        // offer are dropped as well.
        s_showLoopDialog.Invoke(s.Controller, null);
        s.Host.ClearCalls();
        // A leftover action that would throw if it ran. Yes on the loop dialog must replace it
        // with none, so the reply only starts time again.
        s.Controller.onReward = () => throw new InvalidOperationException("the loop's reward has no action");
        s.Test.Click(AdScene.LoopDialog + "/Button_Yes");
        Assert.False(s.Test.IsShown(AdScene.LoopDialog));
        Assert.Equal(0f, s.Test.Engine.Clock.TimeScale);
        Assert.Equal(["ADShowReward(Reward)"], s.Host.CallTexts);
        s.Host.SendReplies();
        s.Test.Step();
        Assert.Equal(1f, s.Test.Engine.Clock.TimeScale);
        Assert.Empty(s.Test.Errors);
    }

    // ---- scenes, loading panel, interstitial on enable

    [Fact]
    public void Loading_the_first_scene_again_keeps_the_first_controller_which_still_gets_the_replies()
    {
        using var s = new AdScene();
        AdEmpty first = s.Controller;
        s.SwitchTo("02-Menu");
        Assert.Same(first, AdEmpty.Instance);
        // If the controller in the reloaded scene detected the platform, the VIVO expected below
        // would turn into OPPO.
        s.Host.PlatformName = "OPPO";
        s.Test.Lines.Clear();

        s.SwitchTo("00-Start");

        List<string> lines = Texts(s.Test);
        // Only the first two lines are compared, since other objects in the scene may write more
        // after them.
        Assert.Equal(["awake()...", "销毁自身"], lines[..2]);
        Assert.DoesNotContain("赋值自身instance", lines);
        Assert.Same(first, AdEmpty.Instance);
        Assert.Single(s.Test.Engine.Graph.FindAll<AdEmpty>());
        // Skips destroyed nodes, so the newcomer's object does not count even if it is still
        // listed among the roots.
        Assert.Single(s.Test.Engine.Graph.RootNodes, static n => n.Name == "AdEmpty" && !n.IsDestroyed);
        Assert.Equal(AdEmpty.platformName.VIVO, first.CurrentPlatform);
        Assert.Equal("UI/Panel-Start", s.Title.m_uiPrefabPath);

        int runs = 0;
        first.ShowRewardPanel("看广告？", () => runs++);
        s.Test.Click(AdScene.RewardDialog + "/Button_Yes");
        // This scene keeps the default of replying at once, so a step is enough and SendReplies is
        // not needed.
        s.Test.Step();
        Assert.Equal(1, runs);
        Assert.Empty(s.Test.Errors);
    }

    /// <summary>
    /// Scale 0 is the critical case: a timer on scaled time would never end there and the panel
    /// would stay up for good.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void The_loading_panel_shows_for_two_seconds_of_real_time_whatever_the_time_scale(float timeScale)
    {
        using var s = new AdScene();
        var panel = new SceneObject("Loading");
        panel.SetActive(false);
        s.Test.Engine.Clock.TimeScale = timeScale;

        s.Controller.Input(panel);
        Assert.True(panel.ActiveSelf);
        s.Test.Advance(1.9f);
        Assert.True(panel.ActiveSelf);
        // The total is now 1.9 + 0.15 = 2.05 seconds, just past the limit of two; the check before
        // it was just short of it.
        s.Test.Advance(0.15f);
        Assert.False(panel.ActiveSelf);
    }

    /// <summary>
    /// The request follows the platform rule, so on OPPO enabling the component asks the host for a
    /// native ad instead.
    /// </summary>
    [Theory]
    [InlineData("VIVO", "ADShowChaPing()")]
    [InlineData("OPPO", "ADShowNative()")]
    public void The_interstitial_component_requests_one_each_time_it_is_enabled(string platform, string call)
    {
        using var s = new AdScene(platform);
        Assert.Equal([call], s.Host.CallTexts); // the start of the first scene
        SceneObject obj = s.Test.Find("ChapingAD").SceneObject;

        obj.SetActive(false);
        obj.SetActive(true);
        ChapingAD component = obj.Get<ChapingAD>()!;
        component.Enabled = false;
        component.Enabled = true;
        obj.SetActive(false);

        // The three calls are the scene's start, the object switched back on and the component
        // enabled again. The last SetActive(false) adds none, so disabling requests nothing.
        Assert.Equal([call, call, call], s.Host.CallTexts);
    }
}
