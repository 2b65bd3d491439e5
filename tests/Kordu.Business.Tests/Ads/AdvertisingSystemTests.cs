/*
 * Checks that the static requests of AdvertisingSystem write their log line, reach the host
 * activity and leave no handle open. The table s_bridge holds the expected line and host call for
 * each request, and Requests crosses its names with the three host states. The first test installs
 * a fake host, spoils it as the state asks, runs the request and compares lines and calls. The
 * second swaps the host between two requests to show that nothing of the first host is kept.
 */
using Kordu.Business.Tests.Support;

namespace Kordu.Business.Tests.Ads;

public sealed class AdvertisingSystemTests
{
    /// <summary>Each operation of the bridge: its log line (none for the quit advertisement) and the host call it makes.</summary>
    private static readonly Dictionary<string, (Action Request, string? Line, string Call)> s_bridge = new()
    {
        ["ADShowKaiPing"] = (AdvertisingSystem.ADShowKaiPing, "ADShowKaiPing", "ADShowKaiPing()"),
        ["ADShowBanner"] = (AdvertisingSystem.ADShowBanner, "ADShowBanner", "ADShowBanner()"),
        ["ADShowReward(Reward)"] = (() => AdvertisingSystem.ADShowReward("Reward"), "ADShowReward:Reward", "ADShowReward(Reward)"),
        ["ADShowReward(null)"] = (() => AdvertisingSystem.ADShowReward(null), "ADShowReward:", "ADShowReward(null)"),
        ["ADShowNative"] = (AdvertisingSystem.ADShowNative, "ADShowNative", "ADShowNative()"),
        ["ADShowNative_IntervalTime"] = (AdvertisingSystem.ADShowNative_IntervalTime, "ADShowNative_IntervalTime", "ADShowNative_IntervalTime()"),
        ["ADShowNative_IntervalNumber"] = (AdvertisingSystem.ADShowNative_IntervalNumber, "ADShowNative_IntervalNumber", "ADShowNative_IntervalNumber()"),
        ["ADShowChaPing"] = (AdvertisingSystem.ADShowChaPing, "ADShowChaPing", "ADShowChaPing()"),
        ["ADShowQuit"] = (AdvertisingSystem.ADShowQuit, null, "ADShowQuit()"),
        ["ADShowMoreExciting"] = (AdvertisingSystem.ADShowMoreExciting, "ADShowMoreExciting", "MoreExciting()"),
        ["ADShowMobileType"] = (AdvertisingSystem.ADShowMobileType, "ADShowMobileType", "ADShowMobileType()"),
        ["YinSiZhengCe"] = (AdvertisingSystem.YinSiZhengCe, "YinSiZhengCe", "YinSiZhengCe()"),
    };

    /// <summary>
    /// The conditions the host can be in while a request runs; the test turns Absent into a null
    /// activity and Fails into a failing method.
    /// </summary>
    public enum HostState
    {
        /// <summary>The host activity takes the call.</summary>
        Answers,

        /// <summary>There is no host activity ("currentActivity" is empty).</summary>
        Absent,

        /// <summary>The host method fails inside the host.</summary>
        Fails,
    }

    /// <summary>
    /// Yields 12 names times 3 states, 36 cases. A row carries the name, and the test looks the
    /// delegate up by it.
    /// </summary>
    public static TheoryData<string, HostState> Requests
    {
        get
        {
            var data = new TheoryData<string, HostState>();
            foreach (string name in s_bridge.Keys)
                foreach (HostState state in Enum.GetValues<HostState>()) data.Add(name, state);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Requests))]
    public void Each_request_writes_its_line_first_calls_its_host_method_and_returns_normally_whatever_the_host_does(string name, HostState state)
    {
        using var t = new TestEngine(failFast: true);
        (Action request, string? line, string call) = s_bridge[name];
        FakeHostActivity host = FakeHostActivity.Install(t, rewardReply: null);
        // The host method is the call text up to the bracket, so "ADShowReward(null)" gives
        // "ADShowReward". The key would not do: "ADShowMoreExciting" calls "MoreExciting".
        string method = call[..call.IndexOf('(')];
        // The activity is removed after the install, so the fake can still show that it received
        // nothing.
        if (state == HostState.Absent) t.Engine.Host.CurrentActivity = null;
        if (state == HostState.Fails) host.Fail(method);

        request();

        // the line only, also when the call failed; nothing about the failure
        string[] lines = line is null ? [] : [line];
        // A failing host method has still been called, so its call is expected too.
        string[] calls = state == HostState.Absent ? [] : [call];
        Assert.Equal(lines, t.Lines.Select(static l => l.Text));
        Assert.Equal(calls, host.CallTexts);
        Assert.Equal(0, host.OpenHandleCount);
        t.Step();
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void Each_request_opens_fresh_handles_so_a_new_host_activity_is_used_at_once()
    {
        using var t = new TestEngine(failFast: true);
        FakeHostActivity first = FakeHostActivity.Install(t);
        AdvertisingSystem.ADShowBanner();
        // The second install replaces the current activity; a handle cached by the first request
        // would send the next call to the first host.
        FakeHostActivity second = FakeHostActivity.Install(t);
        AdvertisingSystem.ADShowBanner();

        Assert.Equal(["ADShowBanner()"], first.CallTexts);
        Assert.Equal(["ADShowBanner()"], second.CallTexts);
    }
}
