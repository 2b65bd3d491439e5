using System.Reflection;

namespace Kordu.Business.Tests.Support;

/// <summary>One call the game made on the host activity: the method's name and its string arguments.</summary>
public sealed record HostCall(string Method, params string?[] Arguments)
{
    public override string ToString() => $"{Method}({string.Join(", ", Arguments.Select(static a => a ?? "null"))})";
}

/// <summary>
/// A host activity for tests: it records every call of the game in order, answers the static field
/// "platformName" of its class with <see cref="PlatformName"/> (none: the class has no such field), and
/// answers "ADShowReward" with <see cref="RewardReply"/> sent as the message "ReceiveRewardFromAndroid" to
/// the object "AdEmpty", at once or when the test calls <see cref="SendReplies"/>.
/// Install it with <c>FakeHostActivity.Install(test, "MI")</c>.
/// </summary>
public sealed class FakeHostActivity : IHostStaticFields
{
    /// <summary>The object that receives the reward reply.</summary>
    public const string ReceiverObject = "AdEmpty";

    /// <summary>The receiving method of the reward reply.</summary>
    public const string ReceiverMethod = "ReceiveRewardFromAndroid";

    private readonly Engine m_engine;
    private readonly List<HostCall> m_calls = new();
    private readonly List<string?> m_held = new();
    private readonly HashSet<string> m_failing = new(StringComparer.Ordinal);

    private FakeHostActivity(Engine engine) => m_engine = engine;

    /// <summary>Makes a fake the host activity of <paramref name="test"/>'s engine and returns it.</summary>
    public static FakeHostActivity Install(TestEngine test, string? platformName = "VIVO", string? rewardReply = "Reward", bool replyAtOnce = true)
    {
        var fake = new FakeHostActivity(test.Engine)
        {
            PlatformName = platformName,
            RewardReply = rewardReply,
            ReplyAtOnce = replyAtOnce,
        };
        test.Engine.Host.CurrentActivity = fake;
        return fake;
    }

    /// <summary>The value of the class's static field "platformName"; none means the class has no such field.</summary>
    public string? PlatformName { get; set; }

    /// <summary>The reply to "ADShowReward": "Reward", a text with "fail", any other text, or none for no reply at all.</summary>
    public string? RewardReply { get; set; }

    /// <summary>True: the reply is sent during the request; false: it waits for <see cref="SendReplies"/>.</summary>
    public bool ReplyAtOnce { get; set; }

    /// <summary>Every call, in order.</summary>
    public IReadOnlyList<HostCall> Calls => m_calls;

    /// <summary>The calls as text, "ADShowReward(Reward)", in order.</summary>
    public List<string> CallTexts => m_calls.Select(static c => c.ToString()).ToList();

    /// <summary>Replies held back because <see cref="ReplyAtOnce"/> was false.</summary>
    public int HeldReplies => m_held.Count;

    /// <summary>Forgets the calls so far.</summary>
    public void ClearCalls() => m_calls.Clear();

    /// <summary>Makes <paramref name="method"/> fail inside the host from now on (it is still recorded).</summary>
    public void Fail(string method) => m_failing.Add(method);

    /// <summary>Sends the held replies, in the order of their requests; they arrive in the next frame.</summary>
    public void SendReplies()
    {
        foreach (string? reply in m_held) Reply(reply);
        m_held.Clear();
    }

    /// <summary>Sends a reply of the test's own, as the host would.</summary>
    public void Reply(string? reply) => m_engine.Host.SendMessage(ReceiverObject, ReceiverMethod, reply);

    /// <summary>Handles to the host that are open; 0 when every call released its handles.</summary>
    public int OpenHandleCount =>
        (int)(typeof(HostBridge).GetProperty("OpenHandleCount", BindingFlags.Instance | BindingFlags.NonPublic)
            ?? throw new MissingMemberException(nameof(HostBridge), "OpenHandleCount")).GetValue(m_engine.Host)!;

    public bool TryGetStaticField(string name, out object? value)
    {
        value = PlatformName;
        return name == "platformName" && PlatformName is not null;
    }

    public void ADShowKaiPing() => Record("ADShowKaiPing");
    public void ADShowBanner() => Record("ADShowBanner");
    public void ADShowNative() => Record("ADShowNative");
    public void ADShowNative_IntervalTime() => Record("ADShowNative_IntervalTime");
    public void ADShowNative_IntervalNumber() => Record("ADShowNative_IntervalNumber");
    public void ADShowChaPing() => Record("ADShowChaPing");
    public void ADShowQuit() => Record("ADShowQuit");
    public void MoreExciting() => Record("MoreExciting");
    public void ADShowMobileType() => Record("ADShowMobileType");
    public void YinSiZhengCe() => Record("YinSiZhengCe");
    public void DisableShowBanner() => Record("DisableShowBanner");
    public void EnableShowBanner() => Record("EnableShowBanner");
    public void DestroyNativeAd() => Record("DestroyNativeAd");

    public void ADShowReward(string? award)
    {
        Record("ADShowReward", award);
        if (RewardReply is null) return;
        if (ReplyAtOnce) Reply(RewardReply);
        else m_held.Add(RewardReply);
    }

    private void Record(string method, params string?[] args)
    {
        m_calls.Add(new HostCall(method, args));
        if (m_failing.Contains(method)) throw new InvalidOperationException($"the host's {method} failed");
    }
}
