using Kordu.Platform;

namespace Kordu.Tools;

/// <summary>
/// The host activity of a playtest: it records every call of the game, answers "platformName" with VIVO and
/// holds each rewarded request until the script answers it.
/// </summary>
public sealed class PlayHost : IHostStaticFields
{
    private readonly Engine m_engine;

    public PlayHost(Engine engine) => m_engine = engine;

    /// <summary>Every call of the game, "ADShowReward(Reward)", in order.</summary>
    public List<string> Calls { get; } = new();

    /// <summary>Rewarded requests not answered yet.</summary>
    public int PendingRewards { get; private set; }

    /// <summary>Answers the oldest rewarded request with <paramref name="reply"/>; it arrives in the next frame.</summary>
    public void Answer(string reply)
    {
        PendingRewards--;
        m_engine.Host.SendMessage("AdEmpty", "ReceiveRewardFromAndroid", reply);
    }

    public bool TryGetStaticField(string name, out object? value)
    {
        value = "VIVO";
        return name == "platformName";
    }

    public void ADShowKaiPing() => Calls.Add("ADShowKaiPing()");
    public void ADShowBanner() => Calls.Add("ADShowBanner()");
    public void ADShowNative() => Calls.Add("ADShowNative()");
    public void ADShowNative_IntervalTime() => Calls.Add("ADShowNative_IntervalTime()");
    public void ADShowNative_IntervalNumber() => Calls.Add("ADShowNative_IntervalNumber()");
    public void ADShowChaPing() => Calls.Add("ADShowChaPing()");
    public void ADShowQuit() => Calls.Add("ADShowQuit()");
    public void MoreExciting() => Calls.Add("MoreExciting()");
    public void ADShowMobileType() => Calls.Add("ADShowMobileType()");
    public void YinSiZhengCe() => Calls.Add("YinSiZhengCe()");
    public void DisableShowBanner() => Calls.Add("DisableShowBanner()");
    public void EnableShowBanner() => Calls.Add("EnableShowBanner()");
    public void DestroyNativeAd() => Calls.Add("DestroyNativeAd()");

    public void ADShowReward(string? award)
    {
        Calls.Add($"ADShowReward({award})");
        PendingRewards++;
    }
}

/// <summary>Random draws fixed by the script, in order; a draw the script did not fix fails the step that made it.</summary>
public sealed class PlayRandom : IRandomSource
{
    private readonly Queue<int> m_draws = new();

    public void Then(int draw) => m_draws.Enqueue(draw);

    public int Unused => m_draws.Count;

    public int Next(int minInclusive, int maxExclusive)
    {
        if (m_draws.Count == 0)
            throw new PlayStepException($"the game drew a random number from {minInclusive} to {maxExclusive - 1} that the script did not fix (put 'random N' before this step)");
        return m_draws.Dequeue();
    }
}

/// <summary>A step that does not hold.</summary>
public sealed class PlayStepException(string message) : Exception(message);
