using System.Globalization;
using Kordu.Platform;

namespace Kordu.Desktop;

/// <summary>
/// The host activity of the desktop: it answers every host method the game calls with something the
/// player sees. A rewarded advertisement is a full-window overlay with a countdown of
/// <see cref="RewardSeconds"/> seconds of real time, after which "关闭" grants it (reply "Reward"),
/// while "跳过" refuses it at any time (reply "fail: skipped"); with <see cref="Desktop.RewardMode.Auto"/>
/// or <see cref="Desktop.RewardMode.Fail"/> the reply goes at once and nothing shows. Splash, native,
/// interstitial and quit advertisements are labelled overlays that the player closes; the privacy
/// page, the further-content page and the device page are overlays with text; the banner is a strip
/// (<see cref="Banner"/>) that "DisableShowBanner" hides and "EnableShowBanner" shows again.
///
/// Every rewarded request gets exactly one reply, sent to the ad controller's object through the
/// engine's message delivery (it arrives in the next frame). The class's static field "platformName"
/// is the ad platform given on the command line. Main thread only: the game calls it from its frame,
/// the window presses its buttons between frames.
/// </summary>
public sealed class DesktopHostActivity : IHostStaticFields, IHostOverlaySource
{
    /// <summary>The scene object that receives the reward reply.</summary>
    public const string ReceiverObject = "AdEmpty";

    /// <summary>The receiving method of the reward reply.</summary>
    public const string ReceiverMethod = "ReceiveRewardFromAndroid";

    /// <summary>The reply that grants a reward.</summary>
    public const string RewardReply = "Reward";

    /// <summary>The reply when the player skipped the rewarded advertisement.</summary>
    public const string SkippedReply = "fail: skipped";

    /// <summary>The reply when rewards are refused from the command line.</summary>
    public const string NoFillReply = "fail: no fill";

    /// <summary>How long a rewarded advertisement runs before it can be closed for its reward, in real seconds.</summary>
    public const float RewardSeconds = 5f;

    /// <summary>The field of the activity's class that names the ad platform.</summary>
    public const string PlatformField = "platformName";

    public const string CloseLabel = "关闭";
    public const string SkipLabel = "跳过";

    /// <summary>What an overlay stands for; an advertisement of a kind already up is not shown twice.</summary>
    private enum Kind { Reward, Splash, Native, Interstitial, Quit, MoreContent, Privacy, Device }

    private sealed class Entry(Kind kind, HostOverlay overlay)
    {
        public Kind Kind { get; } = kind;
        public HostOverlay Overlay { get; } = overlay;
    }

    private readonly Engine m_engine;
    private readonly List<Entry> m_entries = new(4);
    private readonly List<HostOverlay> m_overlays = new(4);
    private readonly HostOverlay m_banner;
    private bool m_bannerRequested;
    private bool m_bannerEnabled = true;

    public DesktopHostActivity(Engine engine, string platformName, RewardMode rewardMode)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(platformName);
        if (!Enum.IsDefined(rewardMode)) throw new ArgumentOutOfRangeException(nameof(rewardMode), rewardMode, "Not a reward mode.");
        m_engine = engine;
        PlatformName = platformName;
        RewardMode = rewardMode;
        m_banner = new HostOverlay { Title = "模拟广告 · 横幅", Body = "这是桌面版模拟的横幅广告，不是真实广告。" };
        m_banner.Buttons.Add(new HostOverlayButton { Label = CloseLabel, Press = CloseBanner });
    }

    /// <summary>Makes a new desktop host the host activity of <paramref name="engine"/> and returns it.</summary>
    public static DesktopHostActivity Install(Engine engine, string platformName, RewardMode rewardMode)
    {
        var host = new DesktopHostActivity(engine, platformName, rewardMode);
        engine.Host.CurrentActivity = host;
        return host;
    }

    /// <summary>The value of the class's static field "platformName".</summary>
    public string PlatformName { get; }

    public RewardMode RewardMode { get; }

    /// <summary>
    /// The overlays that are up, bottom first: the last one is on top and the one the player sees. While none
    /// is up, the banner strip, when it is shown, is the one overlay (it blocks nothing).
    /// </summary>
    public IReadOnlyList<HostOverlay> Overlays
    {
        get
        {
            if (m_overlays.Count > 0) return m_overlays;
            HostOverlay? banner = Banner;
            if (banner is null) return m_overlays;
            if (m_bannerOnly.Count == 0) m_bannerOnly.Add(banner);
            return m_bannerOnly;
        }
    }

    // the banner alone, for the window to draw as a strip while no other overlay is up
    private readonly List<HostOverlay> m_bannerOnly = new(1);

    /// <summary>True while an overlay is up: the game under it takes no input then.</summary>
    public bool IsBlocking => m_overlays.Count > 0;

    /// <summary>The banner strip while it is shown, else none; it covers only its strip and blocks nothing.</summary>
    public HostOverlay? Banner => m_bannerRequested && m_bannerEnabled ? m_banner : null;

    /// <summary>
    /// Lets <paramref name="realSeconds"/> of real time pass for the overlay on top: its countdown runs
    /// (one that is covered waits, as a video does), and at its end every button of it is enabled.
    /// </summary>
    public void Update(float realSeconds)
    {
        if (float.IsNaN(realSeconds) || float.IsInfinity(realSeconds) || realSeconds < 0f)
            throw new ArgumentOutOfRangeException(nameof(realSeconds), realSeconds, "Real time passes by a finite number of seconds, 0 or more.");
        if (m_overlays.Count == 0) return;
        HostOverlay top = m_overlays[^1];
        if (top.SecondsLeft is not float left) return;
        left -= realSeconds;
        if (left > 0f)
        {
            top.SecondsLeft = left;
            return;
        }
        top.SecondsLeft = null;
        List<HostOverlayButton> buttons = top.Buttons;
        for (int i = 0; i < buttons.Count; i++) buttons[i].Enabled = true;
    }

    public bool TryGetStaticField(string name, out object? value)
    {
        value = name == PlatformField ? PlatformName : null;
        return name == PlatformField;
    }

    // ---- the host methods the game calls by name

    /// <summary>A splash-screen advertisement.</summary>
    public void ADShowKaiPing() => ShowAd(Kind.Splash, "模拟广告 · 开屏", "这是桌面版模拟的开屏广告，不是真实广告。");

    /// <summary>A banner advertisement: the strip shows until it is closed, and while the banner is enabled.</summary>
    public void ADShowBanner() => m_bannerRequested = true;

    /// <summary>A rewarded advertisement; the reply follows as the command line says.</summary>
    public void ADShowReward(string? award)
    {
        switch (RewardMode)
        {
            case RewardMode.Auto:
                Reply(RewardReply);
                return;
            case RewardMode.Fail:
                Reply(NoFillReply);
                return;
        }
        var overlay = new HostOverlay
        {
            Title = "模拟广告 · 激励视频",
            Body = string.Create(CultureInfo.InvariantCulture,
                $"这是桌面版模拟的激励视频广告，不是真实广告。\n看满 {RewardSeconds:0} 秒后点「{CloseLabel}」即可获得奖励；点「{SkipLabel}」则没有奖励。"),
            SecondsLeft = RewardSeconds,
        };
        var entry = new Entry(Kind.Reward, overlay);
        bool answered = false;
        void Answer(string reply)
        {
            // one request, one reply, however often its buttons are pressed
            if (answered) return;
            answered = true;
            Remove(entry);
            Reply(reply);
        }
        var close = new HostOverlayButton { Label = CloseLabel, Enabled = false };
        close.Press = () =>
        {
            if (close.Enabled) Answer(RewardReply);
        };
        overlay.Buttons.Add(new HostOverlayButton { Label = SkipLabel, Press = () => Answer(SkippedReply) });
        overlay.Buttons.Add(close);
        Add(entry);
    }

    /// <summary>A native advertisement.</summary>
    public void ADShowNative() => ShowAd(Kind.Native, "模拟广告 · 原生", "这是桌面版模拟的原生广告，不是真实广告。");

    /// <summary>A native advertisement, the variant by time interval.</summary>
    public void ADShowNative_IntervalTime() =>
        ShowAd(Kind.Native, "模拟广告 · 原生（按时间间隔）", "这是桌面版模拟的原生广告，按时间间隔出现，不是真实广告。");

    /// <summary>A native advertisement, the variant by count interval.</summary>
    public void ADShowNative_IntervalNumber() =>
        ShowAd(Kind.Native, "模拟广告 · 原生（按次数间隔）", "这是桌面版模拟的原生广告，按次数间隔出现，不是真实广告。");

    /// <summary>An interstitial advertisement.</summary>
    public void ADShowChaPing() => ShowAd(Kind.Interstitial, "模拟广告 · 插屏", "这是桌面版模拟的插屏广告，不是真实广告。");

    /// <summary>The quit advertisement.</summary>
    public void ADShowQuit() => ShowAd(Kind.Quit, "模拟广告 · 退出", "这是桌面版模拟的退出广告，不是真实广告。");

    /// <summary>The host's page of further content.</summary>
    public void MoreExciting() => ShowAd(Kind.MoreContent, "更多精彩（模拟页面）",
        "在手机上，这里是宿主应用推荐的更多游戏和内容。\n桌面版没有可以推荐的内容。");

    /// <summary>The host's device page: what this host is and which ad platform it serves.</summary>
    public void ADShowMobileType() => ShowAd(Kind.Device, "设备信息（模拟页面）",
        $"宿主：桌面版模拟宿主\n广告平台：{PlatformName}");

    /// <summary>The privacy-policy page.</summary>
    public void YinSiZhengCe() => ShowAd(Kind.Privacy, "隐私政策",
        "桌面版不收集、不上传任何个人信息，也不联网。\n游戏只在本机的用户文件夹里保存数据和错误日志。\n广告都是本机模拟的，没有真实的广告服务。");

    /// <summary>Stops showing the banner; it shows again on "EnableShowBanner".</summary>
    public void DisableShowBanner() => m_bannerEnabled = false;

    /// <summary>Shows the banner again, when one was asked for and not closed.</summary>
    public void EnableShowBanner() => m_bannerEnabled = true;

    /// <summary>Closes the native advertisements that are up.</summary>
    public void DestroyNativeAd()
    {
        for (int i = m_entries.Count - 1; i >= 0; i--)
            if (m_entries[i].Kind == Kind.Native) Remove(m_entries[i]);
    }

    // ---- overlays

    private void ShowAd(Kind kind, string title, string body)
    {
        for (int i = 0; i < m_entries.Count; i++)
        {
            if (m_entries[i].Kind != kind) continue;
            // the same page asked for again replaces the one that is up, on top
            Remove(m_entries[i]);
            break;
        }
        var overlay = new HostOverlay { Title = title, Body = body };
        var entry = new Entry(kind, overlay);
        overlay.Buttons.Add(new HostOverlayButton { Label = CloseLabel, Press = () => Remove(entry) });
        Add(entry);
    }

    private void Add(Entry entry)
    {
        m_entries.Add(entry);
        m_overlays.Add(entry.Overlay);
    }

    private void Remove(Entry entry)
    {
        int i = m_entries.IndexOf(entry);
        if (i < 0) return;
        m_entries.RemoveAt(i);
        m_overlays.RemoveAt(i);
    }

    private void CloseBanner() => m_bannerRequested = false;

    private void Reply(string reply)
    {
        m_engine.Log.Info($"Desktop host: the reply to ADShowReward is \"{reply}\"");
        m_engine.Host.SendMessage(ReceiverObject, ReceiverMethod, reply);
    }
}
