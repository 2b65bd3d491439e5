using Kordu.Platform;

namespace Kordu.Business;

/// <summary>
/// The game's side of the ad bridge: each operation writes its log line, then asks the host activity to
/// run one ad method by name. Every call opens fresh handles to the player class and to the activity in
/// its "currentActivity" field, and releases both, also when the call fails. Failures on the host's side
/// (no host activity, no such method, an error inside it) are dropped without a line: the caller cannot
/// tell that nothing happened. Misuse of the bridge by the game's own code is not caught.
/// </summary>
public static class AdvertisingSystem
{
    /// <summary>The field of the player class that holds the host activity.</summary>
    internal const string CurrentActivityField = "currentActivity";

    /// <summary>Splash-screen advertisement.</summary>
    public static void ADShowKaiPing() => Request("ADShowKaiPing", "ADShowKaiPing");

    /// <summary>Banner advertisement.</summary>
    public static void ADShowBanner() => Request("ADShowBanner", "ADShowBanner");

    /// <summary>Rewarded advertisement; the host answers with "ReceiveRewardFromAndroid" to the ad controller's object.</summary>
    public static void ADShowReward(string? award)
    {
        Engine.Current.Log.Info("ADShowReward:" + award);
        CallHost("ADShowReward", [award]);
    }

    /// <summary>Native advertisement.</summary>
    public static void ADShowNative() => Request("ADShowNative", "ADShowNative");

    /// <summary>Native advertisement, the variant by time interval.</summary>
    public static void ADShowNative_IntervalTime() => Request("ADShowNative_IntervalTime", "ADShowNative_IntervalTime");

    /// <summary>Native advertisement, the variant by count interval.</summary>
    public static void ADShowNative_IntervalNumber() => Request("ADShowNative_IntervalNumber", "ADShowNative_IntervalNumber");

    /// <summary>Interstitial advertisement.</summary>
    public static void ADShowChaPing() => Request("ADShowChaPing", "ADShowChaPing");

    /// <summary>Quit advertisement; the only request that writes no log line.</summary>
    public static void ADShowQuit() => CallHost("ADShowQuit", []);

    /// <summary>The host's page of further content (host method "MoreExciting").</summary>
    public static void ADShowMoreExciting() => Request("ADShowMoreExciting", "MoreExciting");

    /// <summary>The host's "ADShowMobileType".</summary>
    public static void ADShowMobileType() => Request("ADShowMobileType", "ADShowMobileType");

    /// <summary>The privacy-policy page.</summary>
    public static void YinSiZhengCe() => Request("YinSiZhengCe", "YinSiZhengCe");

    private static void Request(string logLine, string method)
    {
        // written before the bridge is touched, so it shows also when the call then fails
        Engine.Current.Log.Info(logLine);
        CallHost(method, []);
    }

    /// <summary>
    /// Calls <paramref name="method"/> on the host activity with string arguments, through fresh handles that
    /// are released whatever happens; a failure on the host's side is dropped.
    /// </summary>
    internal static void CallHost(string method, string?[] args)
    {
        HostBridge host = Engine.Current.Host;
        try
        {
            using HostClassHandle player = host.OpenPlayerClass();
            using HostObjectHandle activity = player.GetStaticObject(CurrentActivityField);
            activity.Call(method, args);
        }
        catch (HostBridgeException)
        {
            // the host's failures never reach the game; a request that failed simply showed nothing
        }
    }
}
